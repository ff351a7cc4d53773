using BetRunner.Engine.Diagnostics;

namespace BetRunner.Engine.Tweening;

/// <summary>
/// The scene's tween engine: it owns every running tween and sequence, steps them once per frame
/// in <see cref="FramePhase.Tweens"/> (after the components' updates and the coroutines) and keeps
/// finished ones in pools, so that running tweens allocate nothing from frame to frame.
/// Game-time tweens advance by the frame's scaled time (a time scale of 0 holds them), real-time
/// tweens by the unscaled time. A tween whose target object has been destroyed is killed quietly.
/// Tweens created while the runner steps join from the next frame on.
/// </summary>
public sealed class TweenRunner : ISceneFeature, IFrameSystem
{
    private readonly List<TweenCore> _active = [];
    private readonly Stack<ValueTween> _valuePool = new();
    private readonly Stack<SequenceCore> _sequencePool = new();
    private Scene _scene = null!;
    private bool _running;

    public Scene Scene => _scene;

    /// <summary>Top-level tweens and sequences that are alive (playing, paused or waiting for their delay).</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in _active)
                if (!t.Killed && t.Parent is null) n++;
            return n;
        }
    }

    /// <summary>Tween objects waiting in the pools for reuse.</summary>
    internal int PooledCount => _valuePool.Count + _sequencePool.Count;

    public void Attach(Scene scene)
    {
        _scene = scene;
        scene.AddSystem(FramePhase.Tweens, this);
    }

    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.Tweens) return;
        var time = _scene.Time;
        var scaled = time.FrameDeltaTime;
        var unscaled = time.UnscaledDeltaTime;
        _running = true;
        try
        {
            var count = _active.Count;
            for (var i = 0; i < count; i++)
            {
                var t = _active[i];
                if (t.Killed || t.Parent is not null || t.Paused) continue;
                try
                {
                    Step(t, t.RealTime ? unscaled : scaled);
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"tween{t.TargetText()} stopped");
                    Kill(t);
                }
            }
        }
        finally
        {
            _running = false;
            Sweep();
        }
    }

    /// <summary>Kills every top-level tween and sequence whose target is <paramref name="target"/>; returns how many.</summary>
    public int KillAll(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var n = 0;
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _active[i];
            if (t.Killed || t.Parent is not null || !ReferenceEquals(t.Target, target)) continue;
            KillCompleting(t, complete);
            n++;
        }

        if (!_running) Sweep();
        return n;
    }

    /// <summary>Kills every tween of the scene.</summary>
    public void KillAll()
    {
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _active[i];
            if (!t.Killed && t.Parent is null) Kill(t);
        }

        if (!_running) Sweep();
    }

    /// <summary>Whether any live top-level tween or sequence has <paramref name="target"/> as its target.</summary>
    public bool IsTweening(object target)
    {
        foreach (var t in _active)
            if (!t.Killed && t.Parent is null && ReferenceEquals(t.Target, target)) return true;
        return false;
    }

    internal ValueTween CreateValue(TweenProperty property, object? target, float duration)
    {
        if (!float.IsFinite(duration) || duration < 0f)
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "a tween's duration must be a finite number of at least 0");
        var t = _valuePool.Count > 0 ? _valuePool.Pop() : new ValueTween();
        t.Reset();
        t.Runner = this;
        t.Property = property;
        t.Target = target;
        t.Duration = duration;
        Track(t);
        return t;
    }

    internal SequenceCore CreateSequence()
    {
        var s = _sequencePool.Count > 0 ? _sequencePool.Pop() : new SequenceCore();
        s.Reset();
        s.Runner = this;
        Track(s);
        return s;
    }

    /// <summary>Plays a tween to its end at once (an infinite one is left as it is) and kills it.</summary>
    internal void Complete(TweenCore t, bool withCallbacks)
    {
        // A callback raised on the way to the end (its own update, say) that asks for the end
        // again is already being served: going there a second time would recurse without end.
        if (t.Killed || t.Parent is not null || t.IsInfinite || t.Completing) return;
        if (TweenCore.IsDead(t.Target))
        {
            Kill(t);
            return;
        }

        t.DelayDone = true;
        t.Completing = true;
        try
        {
            if (!t.GoTo(t.FullDuration, withCallbacks)) return;
        }
        catch (Exception e)
        {
            Log.Exception(e, $"tween{t.TargetText()} stopped");
        }
        finally
        {
            t.Completing = false;
        }

        Kill(t);
    }

    /// <summary>Kills a tween, first playing it to its end when <paramref name="complete"/>.</summary>
    internal void KillCompleting(TweenCore t, bool complete)
    {
        // Asked from a callback of a completion under way: that completion ends and kills it.
        if (complete && t.Completing) return;
        if (complete) Complete(t, withCallbacks: false);
        Kill(t);
    }

    internal void Kill(TweenCore t)
    {
        if (t.Killed) return;
        var version = t.Version;
        t.Killed = true;
        t.Version++;
        t.SafeInvoke(t.OnKill, version + 1);
        if (t is SequenceCore s)
        {
            foreach (var item in s.Items)
                if (item.Tween is { } child) Kill(child);
        }

        if (!t.InActiveList) Recycle(t);
    }

    private void Track(TweenCore t)
    {
        t.InActiveList = true;
        _active.Add(t);
    }

    private void Step(TweenCore t, float dt)
    {
        if (TweenCore.IsDead(t.Target))
        {
            Kill(t);
            return;
        }

        double delta = dt;
        if (!t.DelayDone)
        {
            t.DelayElapsed += delta;
            if (t.DelayElapsed < t.Delay) return;
            delta = t.DelayElapsed - t.Delay;
            t.DelayDone = true;
        }

        if (!t.GoTo(t.Position + delta, itemCallbacks: true)) return;
        if (t.Completed) Kill(t);
    }

    /// <summary>Drops killed tweens and those taken into sequences from the active list, keeping the order of the rest.</summary>
    private void Sweep()
    {
        var write = 0;
        for (var read = 0; read < _active.Count; read++)
        {
            var t = _active[read];
            if (t.Killed || t.Parent is not null)
            {
                t.InActiveList = false;
                if (t.Killed) Recycle(t);
                continue;
            }

            _active[write++] = t;
        }

        _active.RemoveRange(write, _active.Count - write);
    }

    private void Recycle(TweenCore t)
    {
        // Drop references so pooled objects keep nothing alive.
        var version = t.Version;
        t.Reset();
        t.Version = version;
        t.Killed = true;
        if (t is ValueTween v) _valuePool.Push(v);
        else if (t is SequenceCore s) _sequencePool.Push(s);
    }
}
