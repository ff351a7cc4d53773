using BetRunner.Engine;
using BetRunner.Engine.Animation;
using BetRunner.Engine.Tweening;

namespace BetRunner.Game.Bets.Props;

/// <summary>
/// A drinker's counter display: its "Counter" clip runs 30 frames per glass over six glasses, and
/// each counted glass runs the next 30 frames over <see cref="duration"/>.
/// </summary>
public sealed class DrinkCounter : Component
{
    public const string Counter = "Counter";
    public const float ClipFrames = 181f;
    public const float FramesPerGlass = 30f;
    public const int Glasses = 6;

    public Animator? animator;
    public float duration = 0.3f;

    /// <summary>Glasses counted so far.</summary>
    public float index;
    private float _frame;
    private Tween _tween;

    /// <summary>The clip frame the display shows.</summary>
    public float Frame => _frame;

    /// <summary>Counts one more glass, never past six.</summary>
    public void UpdateCounter()
    {
        if (index >= Glasses) return;
        _tween.Kill();
        var from = index * FramesPerGlass;
        _frame = from;
        _tween = Tween.Float(Scene, from, from + FramesPerGlass, duration, f => _frame = f).SetTarget(this);
        index += 1f;
    }

    protected override void Update() => animator?.Play(Counter, 0, _frame / ClipFrames);

    protected override void OnDestroy() => Tween.KillAll(Scene, this);
}
