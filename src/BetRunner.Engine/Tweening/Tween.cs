using System.Numerics;
using BetRunner.Engine.Rendering;

namespace BetRunner.Engine.Tweening;

/// <summary>
/// A handle to a running tween (or a sequence seen as one tween). Tweens start at once: each
/// frame the scene's <see cref="TweenRunner"/> advances them, by game time unless
/// <see cref="SetRealTime"/> says real time. Settings chain (<c>t.SetEase(Ease.OutBack).SetLoops(2)</c>)
/// and belong right after creation: start values are read when the tween first plays, after its
/// delay. A finished tween is killed and its handle goes stale: every method of a stale handle
/// (or of <c>default</c>) does nothing and every query answers "not running", so a handle kept in
/// a field can be killed safely at any time. A tween inside a sequence is controlled through its
/// sequence; killing or completing it alone does nothing.
/// </summary>
public readonly struct Tween
{
    private readonly TweenCore? _core;
    private readonly int _version;

    internal Tween(TweenCore core)
    {
        _core = core;
        _version = core.Version;
    }

    internal Tween(TweenCore core, int version)
    {
        _core = core;
        _version = version;
    }

    /// <summary>The tween's state while this handle is current; null once it was killed.</summary>
    internal TweenCore? Core => _core is not null && _core.Version == _version ? _core : null;

    /// <summary>The tween exists: it has neither finished nor been killed (it may be paused or waiting for its delay).</summary>
    public bool IsActive => Core is not null;

    /// <summary>Active, not paused and not at its end (true while waiting for its delay).</summary>
    public bool IsPlaying => Core is { Paused: false, Completed: false };

    public bool IsInSequence => Core?.Parent is not null;

    /// <summary>Seconds of one loop, or of every loop (infinity for endless loops); 0 for a stale handle.</summary>
    public float Duration(bool includeLoops = true)
    {
        var c = Core;
        if (c is null) return 0f;
        return includeLoops ? (float)c.FullDuration : c.Duration;
    }

    /// <summary>Seconds played since the delay ended, over every loop or within the current one.</summary>
    public float Elapsed(bool includeLoops = true)
    {
        var c = Core;
        if (c is null) return 0f;
        if (includeLoops) return (float)c.Position;
        c.Split(c.Position, out _, out var inLoop);
        return (float)inLoop;
    }

    /// <summary>
    /// How far the tween has played, 0 to 1: over all its loops, or within the current loop (for
    /// endless loops always the latter). 0 for a stale handle.
    /// </summary>
    public float ElapsedPercentage(bool includeLoops = true)
    {
        var c = Core;
        if (c is null) return 0f;
        if (includeLoops && !c.IsInfinite)
        {
            var full = c.FullDuration;
            return full <= 0 ? (c.Completed ? 1f : 0f) : (float)Math.Clamp(c.Position / full, 0, 1);
        }

        if (c.Duration <= 0f) return c.Completed ? 1f : 0f;
        c.Split(c.Position, out _, out var inLoop);
        return (float)Math.Clamp(inLoop / c.Duration, 0, 1);
    }

    /// <summary>Loops played to their end so far.</summary>
    public int CompletedLoops => Core is { } c ? Math.Min(c.LoopsCompletedAt(c.Position), c.Loops < 0 ? int.MaxValue : c.Loops) : 0;

    public Tween SetEase(Ease ease)
    {
        if (Core is { } c)
        {
            c.Ease = ease;
            c.Overshoot = float.NaN;
            c.Curve = null;
        }

        return this;
    }

    /// <summary>An ease with its own overshoot (back eases) or amplitude (elastic eases).</summary>
    public Tween SetEase(Ease ease, float overshootOrAmplitude)
    {
        if (Core is { } c)
        {
            c.Ease = ease;
            c.Overshoot = overshootOrAmplitude;
            c.Curve = null;
        }

        return this;
    }

    /// <summary>Eases along a designer curve: the tween's progress 0..1 is read across the curve from 0 to its last key's time.</summary>
    public Tween SetEase(AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        if (Core is { } c) c.Curve = curve;
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times (−1: for ever).</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (loops == 0 || loops < -1) throw new ArgumentOutOfRangeException(nameof(loops), loops, "loops must be at least 1, or -1 for ever");
        if (Core is { } c)
        {
            ThrowIfInSequence(c, "loops");
            c.Loops = loops;
            c.LoopType = loopType;
        }

        return this;
    }

    /// <summary>Waits this many seconds before playing; start values are read after the wait.</summary>
    public Tween SetDelay(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a delay must be a finite number of at least 0");
        if (Core is { } c)
        {
            ThrowIfInSequence(c, "its delay");
            c.Delay = seconds;
        }

        return this;
    }

    /// <summary>Advances in real time, also while the time scale is 0 (a tween in a sequence follows its sequence).</summary>
    public Tween SetRealTime(bool realTime = true)
    {
        if (Core is { } c) c.RealTime = realTime;
        return this;
    }

    /// <summary>The end value is an offset from the start value.</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (Core is { } c) c.Relative = relative;
        return this;
    }

    /// <summary>
    /// The object the tween belongs to, for <see cref="KillAll(Scene, object, bool)"/>; a destroyed
    /// engine object (object, component or transform) as target stops the tween quietly.
    /// </summary>
    public Tween SetTarget(object? target)
    {
        if (Core is { } c) c.Target = target;
        return this;
    }

    /// <summary>Called once, when the tween first plays (after its delay).</summary>
    public Tween OnStart(Action action)
    {
        if (Core is { } c) c.OnStart += action;
        return this;
    }

    /// <summary>Called on every frame the tween moved, after the value was set.</summary>
    public Tween OnUpdate(Action action)
    {
        if (Core is { } c) c.OnUpdate += action;
        return this;
    }

    /// <summary>Called at the end of every loop.</summary>
    public Tween OnStepComplete(Action action)
    {
        if (Core is { } c) c.OnStepComplete += action;
        return this;
    }

    /// <summary>Called when the tween reaches its end, also through <see cref="Complete"/>.</summary>
    public Tween OnComplete(Action action)
    {
        if (Core is { } c) c.OnComplete += action;
        return this;
    }

    /// <summary>Called when the tween goes away: finished, killed, or stopped because its target was destroyed.</summary>
    public Tween OnKill(Action action)
    {
        if (Core is { } c) c.OnKill += action;
        return this;
    }

    /// <summary>Stops the tween where it is, or first plays it to its end when <paramref name="complete"/> (endless loops just stop).</summary>
    public void Kill(bool complete = false)
    {
        var c = Core;
        if (c is null || c.Parent is not null) return;
        c.Runner.KillCompleting(c, complete);
    }

    /// <summary>
    /// Jumps to the end, raises the end callbacks and kills the tween. A sequence's inner
    /// callbacks fire on the way only with <paramref name="withCallbacks"/>. Endless loops ignore it.
    /// </summary>
    public void Complete(bool withCallbacks = false)
    {
        var c = Core;
        if (c is not null) c.Runner.Complete(c, withCallbacks);
    }

    public void Pause()
    {
        if (Core is { } c) c.Paused = true;
    }

    public void Play()
    {
        if (Core is { } c) c.Paused = false;
    }

    /// <summary>Tweens a float from its current value (read when the tween starts) to <paramref name="end"/>.</summary>
    public static Tween To(Scene scene, Func<float> getter, Action<float> setter, float end, float duration)
    {
        var t = Create(scene, TweenProperty.Float, getter, setter, duration);
        t.EndArg = new Vector4(end, 0, 0, 0);
        return new Tween(t);
    }

    public static Tween To(Scene scene, Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
    {
        var t = Create(scene, TweenProperty.Vector2, getter, setter, duration);
        t.EndArg = new Vector4(end, 0, 0);
        return new Tween(t);
    }

    public static Tween To(Scene scene, Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
    {
        var t = Create(scene, TweenProperty.Vector3, getter, setter, duration);
        t.EndArg = new Vector4(end, 0);
        return new Tween(t);
    }

    /// <summary>Turns a rotation the shortest way to <paramref name="end"/> (relative: by <paramref name="end"/>).</summary>
    public static Tween To(Scene scene, Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration)
    {
        var t = Create(scene, TweenProperty.Quaternion, getter, setter, duration);
        t.EndRotationArg = Quaternion.Normalize(end);
        return new Tween(t);
    }

    /// <summary>Tweens a colour, red, green, blue and alpha together; works for anything with a colour (materials, UI images, texts).</summary>
    public static Tween To(Scene scene, Func<Color> getter, Action<Color> setter, Color end, float duration)
    {
        var t = Create(scene, TweenProperty.Color, getter, setter, duration);
        t.EndArg = new Vector4(end.R, end.G, end.B, end.A);
        return new Tween(t);
    }

    /// <summary>Tweens only the alpha of a colour; red, green and blue are read afresh every frame and kept.</summary>
    public static Tween ToAlpha(Scene scene, Func<Color> getter, Action<Color> setter, float endAlpha, float duration)
    {
        var t = Create(scene, TweenProperty.ColorAlpha, getter, setter, duration);
        t.EndArg = new Vector4(endAlpha, 0, 0, 0);
        return new Tween(t);
    }

    /// <summary>Runs a float from <paramref name="from"/> to <paramref name="to"/>, handing every value to <paramref name="setter"/>.</summary>
    public static Tween Float(Scene scene, float from, float to, float duration, Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var t = Runner(scene).CreateValue(TweenProperty.Float, null, duration);
        t.Setter = setter;
        t.SetFixedStart(new Vector4(from, 0, 0, 0));
        t.EndArg = new Vector4(to, 0, 0, 0);
        return new Tween(t);
    }

    /// <summary>
    /// Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds: game seconds
    /// (held while the time scale is 0), or real seconds with <paramref name="realTime"/>.
    /// Killing it first cancels the call; <c>Kill(complete: true)</c> makes it at once.
    /// </summary>
    public static Tween DelayedCall(Scene scene, float delay, Action callback, bool realTime = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var t = Runner(scene).CreateValue(TweenProperty.None, null, delay);
        t.Ease = Ease.Linear;
        t.RealTime = realTime;
        t.OnComplete = callback;
        return new Tween(t);
    }

    /// <summary>An empty sequence; fill it at once with <see cref="Tweening.Sequence.Append"/> and the like.</summary>
    public static Sequence Sequence(Scene scene) => new(Runner(scene).CreateSequence());

    /// <summary>Kills every tween and sequence of <paramref name="target"/>, optionally playing each to its end first; returns how many.</summary>
    public static int KillAll(Scene scene, object target, bool complete = false) => Runner(scene).KillAll(target, complete);

    public static bool IsTweening(Scene scene, object target) => Runner(scene).IsTweening(target);

    internal static TweenRunner Runner(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.GetFeature<TweenRunner>();
    }

    private static ValueTween Create(Scene scene, TweenProperty property, Delegate getter, Delegate setter, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Runner(scene).CreateValue(property, null, duration);
        t.Getter = getter;
        t.Setter = setter;
        return t;
    }

    private static void ThrowIfInSequence(TweenCore c, string what)
    {
        if (c.Parent is not null) throw new InvalidOperationException($"a tween inside a sequence cannot change {what}; set it before adding the tween");
    }
}
