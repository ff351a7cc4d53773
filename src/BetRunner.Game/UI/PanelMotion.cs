using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.UI;

namespace BetRunner.Game.UI;

/// <summary>
/// A panel's entrance and exit on its own root canvas: it grows in from a little smaller while it
/// fades in, and shrinks a little while it fades out, in real time (panels also come and go while
/// game time stands still). The exit only draws: the canvas is switched off at once, so the
/// leaving panel takes no press from its first frame and everything that asks whether it is shown
/// gets the answer at once; the canvas stays drawn (<see cref="Canvas.DrawnWhileOff"/>) until the
/// fade ends.
/// </summary>
public sealed class PanelMotion : Component
{
    private CanvasGroup? _group;
    private float _startedAt = -1f;
    private bool _leaving;

    /// <summary>The motion under way is an exit.</summary>
    public bool IsLeaving => _startedAt >= 0f && _leaving;

    /// <summary>The motion under way is an entrance.</summary>
    public bool IsEntering => _startedAt >= 0f && !_leaving;

    private Canvas? Canvas => GetComponent<Canvas>();

    /// <summary>The fade's own group, apart from any group the panel uses for itself.</summary>
    private CanvasGroup Group => _group ??= GameObject.AddComponent<CanvasGroup>();

    /// <summary>Starts the entrance; the caller has switched the canvas on. An exit under way is dropped.</summary>
    public void Enter()
    {
        if (Canvas is { } canvas) canvas.DrawnWhileOff = false;
        _leaving = false;
        _startedAt = Time.UnscaledTime;
        Apply(0f);
    }

    /// <summary>
    /// Switches the canvas off now and plays the exit over what was on screen. A panel that was not
    /// on screen (its canvas already off) just stays off.
    /// </summary>
    public void Leave()
    {
        var canvas = Canvas;
        if (canvas is null) return;
        if (!canvas.Enabled)
        {
            Stop();
            return;
        }

        _leaving = true;
        // Taken up from where an unfinished entrance stands, so the panel does not jump.
        var from = IsEnteringNow(out var entered) ? 1f - entered : 0f;
        _startedAt = Time.UnscaledTime - from * Theme.PanelLeaveSeconds;
        canvas.DrawnWhileOff = true;
        canvas.Enabled = false;
        Apply(from);
    }

    /// <summary>Ends any motion at its resting look (shown at full size and opacity).</summary>
    public void Stop()
    {
        _startedAt = -1f;
        if (Canvas is { } canvas) canvas.DrawnWhileOff = false;
        Transform.LocalScale = Vector3.One;
        if (_group is not null) _group.Alpha = 1f;
    }

    protected override void Update()
    {
        if (_startedAt < 0f) return;
        var seconds = _leaving ? Theme.PanelLeaveSeconds : Theme.PanelEnterSeconds;
        var t = Math.Clamp((Time.UnscaledTime - _startedAt) / seconds, 0f, 1f);
        Apply(t);
        if (t >= 1f) Stop();
    }

    protected override void OnDestroy()
    {
        if (Canvas is { } canvas) canvas.DrawnWhileOff = false;
    }

    private bool IsEnteringNow(out float share)
    {
        share = 0f;
        if (_startedAt < 0f || _leaving) return false;
        share = Math.Clamp((Time.UnscaledTime - _startedAt) / Theme.PanelEnterSeconds, 0f, 1f);
        return true;
    }

    /// <summary>The look at share <paramref name="t"/> of the motion under way.</summary>
    private void Apply(float t)
    {
        float scale, alpha;
        if (_leaving)
        {
            var k = t * t; // slow at first, out of the way quickly
            scale = 1f + (Theme.PanelLeaveScale - 1f) * k;
            alpha = 1f - t;
        }
        else
        {
            // Eases out with a small overshoot, so the panel settles like a card put down.
            scale = Theme.PanelEnterScale + (1f - Theme.PanelEnterScale) * BackOut(t);
            alpha = MathF.Min(1f, t * 1.6f);
        }

        Transform.LocalScale = new Vector3(scale, scale, 1f);
        Group.Alpha = alpha;
    }

    private static float BackOut(float t)
    {
        const float c1 = 1.70158f;
        const float c3 = c1 + 1f;
        var u = t - 1f;
        return 1f + c3 * u * u * u + c1 * u * u;
    }
}
