namespace BetRunner.Engine.Tweening;

/// <summary>
/// A handle to a timeline of tweens, callbacks and pauses that plays as one tween. Build it right
/// after <see cref="Tween.Sequence"/>, in the same frame: a tween joins with the settings it has
/// then (its delay becomes an empty stretch before it), and nothing can be added once the
/// sequence has started. Tweens in a sequence are run only by the sequence, in its time (game or
/// real), and are killed with it; nested tweens cannot loop for ever.
/// </summary>
public readonly struct Sequence
{
    private readonly SequenceCore? _core;
    private readonly int _version;

    internal Sequence(SequenceCore core)
    {
        _core = core;
        _version = core.Version;
    }

    /// <summary>The sequence as a plain tween handle (to nest it in another sequence or keep it in a field).</summary>
    public Tween AsTween => _core is null ? default : new Tween(_core, _version);

    public static implicit operator Tween(Sequence sequence) => sequence.AsTween;

    public bool IsActive => AsTween.IsActive;

    public bool IsPlaying => AsTween.IsPlaying;

    private SequenceCore? Core => _core is not null && _core.Version == _version ? _core : null;

    /// <summary>Adds a tween at the current end of the sequence.</summary>
    public Sequence Append(Tween tween)
    {
        if (Editable(tween) is { } s) s.AddTween(s.Duration, tween.Core!);
        return this;
    }

    /// <summary>Adds a tween at the start time of the item added last (tween, callback or interval), so that the two play together.</summary>
    public Sequence Join(Tween tween)
    {
        if (Editable(tween) is { } s) s.AddTween(s.LastInsertStart, tween.Core!);
        return this;
    }

    /// <summary>Adds a tween that starts <paramref name="atSeconds"/> after the sequence starts.</summary>
    public Sequence Insert(float atSeconds, Tween tween)
    {
        CheckTime(atSeconds);
        if (Editable(tween) is { } s) s.AddTween(atSeconds, tween.Core!);
        return this;
    }

    /// <summary>Adds a call at the current end of the sequence.</summary>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Editable() is { } s) s.AddCallback(s.Duration, callback);
        return this;
    }

    /// <summary>Adds a call <paramref name="atSeconds"/> after the sequence starts.</summary>
    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckTime(atSeconds);
        if (Editable() is { } s) s.AddCallback(atSeconds, callback);
        return this;
    }

    /// <summary>Adds an empty stretch at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        CheckTime(seconds);
        if (Editable() is { } s) s.AddInterval(seconds);
        return this;
    }

    /// <summary>Adds an empty stretch at the start, moving everything later.</summary>
    public Sequence PrependInterval(float seconds)
    {
        CheckTime(seconds);
        if (Editable() is { } s) s.Prepend(seconds);
        return this;
    }

    public Sequence SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        AsTween.SetLoops(loops, loopType);
        return this;
    }

    public Sequence SetDelay(float seconds)
    {
        AsTween.SetDelay(seconds);
        return this;
    }

    public Sequence SetRealTime(bool realTime = true)
    {
        AsTween.SetRealTime(realTime);
        return this;
    }

    public Sequence SetTarget(object? target)
    {
        AsTween.SetTarget(target);
        return this;
    }

    public Sequence OnStart(Action action)
    {
        AsTween.OnStart(action);
        return this;
    }

    public Sequence OnUpdate(Action action)
    {
        AsTween.OnUpdate(action);
        return this;
    }

    public Sequence OnStepComplete(Action action)
    {
        AsTween.OnStepComplete(action);
        return this;
    }

    public Sequence OnComplete(Action action)
    {
        AsTween.OnComplete(action);
        return this;
    }

    public Sequence OnKill(Action action)
    {
        AsTween.OnKill(action);
        return this;
    }

    public float Duration(bool includeLoops = true) => AsTween.Duration(includeLoops);

    public float ElapsedPercentage(bool includeLoops = true) => AsTween.ElapsedPercentage(includeLoops);

    public void Kill(bool complete = false) => AsTween.Kill(complete);

    public void Complete(bool withCallbacks = false) => AsTween.Complete(withCallbacks);

    public void Pause() => AsTween.Pause();

    public void Play() => AsTween.Play();

    private SequenceCore? Editable()
    {
        var s = Core;
        if (s is null) return null;
        if (s.Started) throw new InvalidOperationException("a sequence cannot change once it has started playing");
        return s;
    }

    private SequenceCore? Editable(Tween tween)
    {
        var child = tween.Core;
        var s = Core;
        if (s is null)
        {
            // The sequence is gone; the tween meant for it goes with it.
            tween.Kill();
            return null;
        }

        if (s.Started) throw new InvalidOperationException("a sequence cannot change once it has started playing");
        if (child is null) throw new ArgumentException("the tween has already finished or been killed", nameof(tween));
        if (ReferenceEquals(child, s)) throw new ArgumentException("a sequence cannot contain itself", nameof(tween));
        if (child.Runner != s.Runner) throw new ArgumentException("the tween belongs to another scene", nameof(tween));
        if (child.Parent is not null) throw new ArgumentException("the tween is already in a sequence", nameof(tween));
        if (child.Started || child.DelayElapsed > 0) throw new ArgumentException("the tween has already started playing; add tweens in the frame they are created", nameof(tween));
        if (child.IsInfinite) throw new ArgumentException("a tween inside a sequence cannot loop for ever", nameof(tween));
        for (var p = s.Parent; p is not null; p = p.Parent)
            if (ReferenceEquals(p, child)) throw new ArgumentException("a sequence cannot contain its own parent", nameof(tween));
        return s;
    }

    private static void CheckTime(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a time in a sequence must be a finite number of at least 0");
    }
}
