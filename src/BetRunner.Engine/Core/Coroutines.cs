using System.Collections;

namespace BetRunner.Engine;

/// <summary>Waits a number of game seconds; a time scale of 0 holds it. Instances may be cached and reused.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits a number of real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after the frame's late update, before pending destruction.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes in the first frame (checked once per frame) at which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// A running timed sequence. An iterator yields <c>null</c> (next frame), <see cref="WaitForSeconds"/>,
/// <see cref="WaitForSecondsRealtime"/>, <see cref="WaitForEndOfFrame"/>, <see cref="WaitUntil"/>,
/// <see cref="WaitWhile"/>, another iterator (run inside this one) or a <see cref="Coroutine"/>
/// (wait for it to end). It stops when stopped, when its component is destroyed or when the
/// component's object is deactivated.
/// </summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> Frames = new();

    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Frames.Push(routine);
    }

    public Component Owner { get; }

    public bool IsRunning { get; internal set; } = true;

    internal WaitKind Wait { get; set; }

    internal double ResumeAt { get; set; }

    internal int ResumeFrame { get; set; }

    internal Func<bool>? Condition { get; set; }

    internal Coroutine? Awaited { get; set; }

    internal enum WaitKind
    {
        NextFrame,
        GameTime,
        RealTime,
        EndOfFrame,
        Until,
        While,
        Coroutine,
    }
}

/// <summary>Runs the scene's coroutines: normal waits after the updates, end-of-frame waits after late update.</summary>
public sealed class CoroutineScheduler
{
    private readonly Scene _scene;
    private readonly List<Coroutine> _running = [];

    internal CoroutineScheduler(Scene scene) => _scene = scene;

    public int Count => _running.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var coroutine = new Coroutine(owner, routine);
        if (!owner.IsAlive || !owner.GameObject.ActiveInHierarchy)
        {
            coroutine.IsRunning = false;
            return coroutine;
        }

        _running.Add(coroutine);
        Advance(coroutine);
        return coroutine;
    }

    internal void Stop(Coroutine coroutine) => coroutine.IsRunning = false;

    internal void StopAll(Component owner)
    {
        foreach (var c in _running)
            if (c.Owner == owner) c.IsRunning = false;
    }

    internal void StopAllOf(GameObject gameObject)
    {
        foreach (var c in _running)
            if (c.Owner.GameObjectOrNull == gameObject) c.IsRunning = false;
    }

    internal void RunNormalWaits() => Run(endOfFrame: false);

    internal void RunEndOfFrameWaits() => Run(endOfFrame: true);

    private void Run(bool endOfFrame)
    {
        var time = _scene.Time;
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _running[i];
            if (!c.IsRunning) continue;
            if (!c.Owner.IsAlive) { c.IsRunning = false; continue; }
            if ((c.Wait == Coroutine.WaitKind.EndOfFrame) != endOfFrame) continue;

            var ready = c.Wait switch
            {
                Coroutine.WaitKind.NextFrame => time.FrameCount >= c.ResumeFrame,
                Coroutine.WaitKind.GameTime => time.TimeAsDouble >= c.ResumeAt,
                Coroutine.WaitKind.RealTime => time.UnscaledTimeAsDouble >= c.ResumeAt,
                Coroutine.WaitKind.EndOfFrame => true,
                Coroutine.WaitKind.Until => time.FrameCount >= c.ResumeFrame && c.Condition!(),
                Coroutine.WaitKind.While => time.FrameCount >= c.ResumeFrame && !c.Condition!(),
                Coroutine.WaitKind.Coroutine => !c.Awaited!.IsRunning,
                _ => true,
            };
            if (ready) Advance(c);
        }

        // Drop finished ones once per pass, keeping the start order of the rest.
        if (!endOfFrame) _running.RemoveAll(static c => !c.IsRunning);
    }

    private void Advance(Coroutine c)
    {
        var time = _scene.Time;
        while (c.IsRunning)
        {
            var top = c.Frames.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Diagnostics.Log.Exception(e, $"coroutine of {c.Owner}");
                c.IsRunning = false;
                return;
            }

            if (!moved)
            {
                c.Frames.Pop();
                if (c.Frames.Count == 0) { c.IsRunning = false; return; }
                continue;
            }

            switch (top.Current)
            {
                case null:
                    c.Wait = Coroutine.WaitKind.NextFrame;
                    c.ResumeFrame = time.FrameCount + 1;
                    return;
                case WaitForSeconds w:
                    c.Wait = Coroutine.WaitKind.GameTime;
                    c.ResumeAt = time.TimeAsDouble + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    c.Wait = Coroutine.WaitKind.RealTime;
                    c.ResumeAt = time.UnscaledTimeAsDouble + w.Seconds;
                    return;
                case WaitForEndOfFrame:
                    c.Wait = Coroutine.WaitKind.EndOfFrame;
                    return;
                case WaitUntil w:
                    if (w.Condition()) continue;
                    c.Wait = Coroutine.WaitKind.Until;
                    c.Condition = w.Condition;
                    c.ResumeFrame = time.FrameCount + 1;
                    return;
                case WaitWhile w:
                    if (!w.Condition()) continue;
                    c.Wait = Coroutine.WaitKind.While;
                    c.Condition = w.Condition;
                    c.ResumeFrame = time.FrameCount + 1;
                    return;
                case IEnumerator nested:
                    c.Frames.Push(nested);
                    continue;
                case Coroutine other:
                    if (!other.IsRunning) continue;
                    c.Wait = Coroutine.WaitKind.Coroutine;
                    c.Awaited = other;
                    return;
                default:
                    // Anything else (a number, say) waits one frame, as an engine would.
                    c.Wait = Coroutine.WaitKind.NextFrame;
                    c.ResumeFrame = time.FrameCount + 1;
                    return;
            }
        }
    }
}
