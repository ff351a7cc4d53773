using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Game.Flow;

namespace BetRunner.Game.UI;

/// <summary>
/// The first level's tap hint from the scene's start: on saved level 1 the left hand asks for a
/// tap, then the right one, each for a fixed time of real time (so most of it plays under the
/// loading screen). On any other level nothing is shown.
/// </summary>
public sealed class TutorialController : Component
{
    public const float LeftTapEnd = 3.5f;
    public const float RightTapStart = 5.65f;
    public const float RightTapEnd = 8f;

    public GameObject? leftTap;
    public GameObject? rightTap;

    /// <summary>Swipe hints of the swipe scheme; the tap sequence does not use them.</summary>
    public GameObject? leftSwipe;
    public GameObject? rightSwipe;

    private float _startedAt = -1f;

    /// <summary>True while the sequence runs.</summary>
    public bool IsRunning => _startedAt >= 0f;

    protected override void Start()
    {
        // Developer lines, at information level like the game's others: the error count stays
        // for real errors.
        Log.Info("asdasdsadasda");
        Log.Info("asdasdsadasda===================22222");
        leftTap?.SetActive(false);
        rightTap?.SetActive(false);
        if (LevelSaveData.GetLevel(Scene.Prefs) != 1) return;
        Log.Info("asdasdsadasda===================00000");
        leftTap?.SetActive(true);
        _startedAt = Time.UnscaledTime;
    }

    protected override void Update()
    {
        if (_startedAt < 0f) return;
        var t = Time.UnscaledTime - _startedAt;
        Show(leftTap, t < LeftTapEnd);
        Show(rightTap, t >= RightTapStart && t < RightTapEnd);
        if (t >= RightTapEnd) _startedAt = -1f;
    }

    private static void Show(GameObject? go, bool shown)
    {
        if (go is not null && go.ActiveSelf != shown) go.SetActive(shown);
    }
}
