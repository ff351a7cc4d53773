using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Tweening;
using BetRunner.Engine.UI;
using BetRunner.Game.WidgetLibrary;

namespace BetRunner.Game.Progression;

/// <summary>
/// The unlock's show on the progress panel: a badge pops in over the full bar with a burst of
/// sparks, and the bar gives a punch. In real time, so a paused game does not hold it.
/// </summary>
public sealed class UnlockAnimation : Component
{
    public const float PopSeconds = 0.45f;

    public RectTransform? badge;
    public Text? label;
    public SparkBurst? sparks;
    public Transform? punchTarget;

    /// <summary>How often it has played since the scene started.</summary>
    public int Plays { get; private set; }

    public bool IsShown => badge is { GameObject.ActiveSelf: true };

    public void Play()
    {
        Plays++;
        if (badge is { } b)
        {
            var t = b.Transform;
            t.KillTweens();
            b.GameObject.SetActive(true);
            t.LocalScale = new Vector3(0.2f);
            t.ScaleTo(1f, PopSeconds).SetEase(Ease.OutBack).SetRealTime();
        }

        sparks?.Play();
        if (punchTarget is { } target)
        {
            target.KillTweens(complete: true);
            target.PunchScale(new Vector3(0.12f), 0.5f, 6).SetRealTime();
        }
    }

    /// <summary>Hides the badge and the sparks (the panel opens afresh).</summary>
    public void Hide()
    {
        if (badge is { } b)
        {
            b.Transform.KillTweens();
            b.GameObject.SetActive(false);
        }

        sparks?.Stop();
    }
}
