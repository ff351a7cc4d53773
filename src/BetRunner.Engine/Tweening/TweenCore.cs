using BetRunner.Engine.Diagnostics;

namespace BetRunner.Engine.Tweening;

/// <summary>How a tween with more than one loop starts each further loop.</summary>
public enum LoopType
{
    /// <summary>Every loop plays from the start value to the end value again.</summary>
    Restart = 0,

    /// <summary>Loops alternate direction: start to end, end back to start, and so on.</summary>
    Yoyo = 1,
}

/// <summary>How a rotation tween by Euler angles turns.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end orientation (at most 180° about some axis).</summary>
    Shortest = 0,

    /// <summary>
    /// Each Euler angle runs from the current one to the given one, so the object turns the full
    /// difference, beyond 360° where the given angles ask for it.
    /// </summary>
    Beyond360 = 1,
}

/// <summary>
/// The pooled state of one tween or sequence: timing, loops, easing and callbacks. The play head
/// <see cref="Position"/> counts seconds since the delay ended, over every loop, up to
/// <see cref="FullDuration"/>. User code never sees this object, only the
/// <see cref="Tween"/> handle, whose version goes stale when the object is recycled.
/// </summary>
internal abstract class TweenCore
{
    internal TweenRunner Runner = null!;

    /// <summary>Changes whenever the object is killed, so stale handles do nothing.</summary>
    internal int Version;

    internal object? Target;
    internal float Duration;
    internal int Loops = 1;
    internal LoopType LoopType;
    internal float Delay;
    internal Ease Ease = Ease.OutQuad;
    internal float Overshoot = float.NaN;
    internal AnimationCurve? Curve;
    internal bool RealTime;
    internal bool Paused;
    internal bool Relative;
    internal SequenceCore? Parent;
    internal bool InActiveList;
    internal bool Killed;
    internal Action? OnStart;
    internal Action? OnUpdate;
    internal Action? OnStepComplete;
    internal Action? OnComplete;
    internal Action? OnKill;

    internal double DelayElapsed;
    internal bool DelayDone;
    internal bool Started;
    internal double Position;
    internal bool Completed;

    /// <summary>Set while <see cref="TweenRunner.Complete"/> plays the tween to its end.</summary>
    internal bool Completing;

    internal bool IsInfinite => Loops < 0;

    internal double FullDuration => Loops < 0 ? double.PositiveInfinity : (double)Duration * Loops;

    internal virtual void Reset()
    {
        Target = null;
        Duration = 0f;
        Loops = 1;
        LoopType = LoopType.Restart;
        Delay = 0f;
        Ease = Ease.OutQuad;
        Overshoot = float.NaN;
        Curve = null;
        RealTime = false;
        Paused = false;
        Relative = false;
        Parent = null;
        Killed = false;
        OnStart = OnUpdate = OnStepComplete = OnComplete = OnKill = null;
        DelayElapsed = 0;
        DelayDone = false;
        Started = false;
        Position = 0;
        Completed = false;
        Completing = false;
    }

    /// <summary>Reads the start values from the target; called once, when the tween first plays.</summary>
    protected abstract void Startup();

    /// <summary>Shows the tween at play-head <paramref name="to"/>, coming from <paramref name="from"/>, and raises the loop callbacks.</summary>
    protected abstract void Render(double from, double to, bool itemCallbacks);

    /// <summary>
    /// Moves the play head to <paramref name="to"/> (clamped to the tween's span), shows the
    /// tween there and raises its callbacks. <paramref name="itemCallbacks"/> says whether the
    /// callbacks placed inside sequences fire. Returns false if a callback killed the tween.
    /// </summary>
    internal bool GoTo(double to, bool itemCallbacks)
    {
        var version = Version;
        if (!Started)
        {
            Started = true;
            Startup();
            if (!SafeInvoke(OnStart, version)) return false;
        }

        var full = FullDuration;
        if (to > full) to = full;
        if (to < 0) to = 0;
        var from = Position;
        Position = to;
        Render(from, to, itemCallbacks);
        if (Version != version) return false;
        if (!SafeInvoke(OnUpdate, version)) return false;

        var atEnd = to >= full;
        if (atEnd && !Completed)
        {
            Completed = true;
            if (!SafeInvoke(OnComplete, version)) return false;
        }
        else if (!atEnd)
        {
            Completed = false;
        }

        return Version == version;
    }

    /// <summary>The loop a play-head position is in and the seconds into that loop; the very end belongs to the last loop.</summary>
    internal void Split(double t, out int loop, out double inLoop)
    {
        if (Duration <= 0f)
        {
            loop = Loops < 0 ? 0 : Math.Max(Loops - 1, 0);
            inLoop = 0;
            return;
        }

        var l = Math.Floor(t / Duration);
        if (Loops > 0 && l >= Loops)
        {
            loop = Loops - 1;
            inLoop = Duration;
            return;
        }

        loop = l > int.MaxValue ? int.MaxValue : (int)l;
        inLoop = t - l * Duration;
        if (inLoop < 0) inLoop = 0;
    }

    /// <summary>How many loops have been played to their end at play-head <paramref name="t"/>.</summary>
    internal int LoopsCompletedAt(double t)
    {
        if (Loops > 0 && t >= FullDuration) return Loops;
        if (Duration <= 0f) return 0;
        var l = Math.Floor(t / Duration);
        return l > int.MaxValue ? int.MaxValue : (int)l;
    }

    /// <summary>Whether a loop plays from the end back to the start.</summary>
    internal bool IsBackward(int loop) => LoopType == LoopType.Yoyo && (loop & 1) == 1;

    /// <summary>The eased progress for linear progress <paramref name="t"/> in 0..1.</summary>
    internal float EaseValue(float t)
    {
        if (Curve is not null)
        {
            var end = Curve.EndTime;
            return Curve.Evaluate(t * (end > 0f ? end : 1f));
        }

        return Easing.Evaluate(Ease, t, Overshoot);
    }

    /// <summary>Invokes a callback, logging what it throws; false if the tween was killed meanwhile.</summary>
    internal bool SafeInvoke(Action? action, int version)
    {
        if (action is null) return Version == version;
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"tween callback{TargetText()}");
        }

        return Version == version;
    }

    internal string TargetText() => Target switch
    {
        null => "",
        Transform t => $" of \"{t.GameObject.Name}\"",
        Component c => $" of {c}",
        GameObject g => $" of \"{g.Name}\"",
        _ => $" of {Target.GetType().Name}",
    };

    /// <summary>True when the tween's target is an engine object that has been destroyed.</summary>
    internal static bool IsDead(object? target) => target switch
    {
        null => false,
        Transform t => t.GameObject.IsDestroyed,
        Component c => c.IsDestroyed,
        GameObject g => g.IsDestroyed,
        _ => false,
    };
}
