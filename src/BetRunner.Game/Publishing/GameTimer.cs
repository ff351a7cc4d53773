/*
 * Runs delayed, repeating and conditional callbacks from three lists that the component's
 * per-frame update walks in turn: seconds timers, then frame timers, then waits. The add methods
 * append an entry and return it as a handle, which a caller can bind to a scene object or pass to
 * a remove method. An entry leaves its list when its firings are used up, its condition has been
 * met, its bound object has ended or a caller removes it. Callbacks run inside the walk and may
 * themselves add or remove entries.
 */
using BetRunner.Engine;

namespace BetRunner.Game.Publishing;

/// <summary>What every timer shares: an optional binding to a scene object whose end removes the timer.</summary>
public abstract class TimerInfo
{
    /// <summary>
    /// Kept apart from the reference so that "never bound" and "bound to null" differ: the second
    /// counts as ended.
    /// </summary>
    public bool isBinded;
    public GameObject? bindObject;

    /// <summary>True when not bound, or when the bound object still exists.</summary>
    public bool isValidForBind => !isBinded || bindObject is { IsAlive: true };

    /// <summary>
    /// Binding to null makes the entry invalid, so the next tick drops it without running its
    /// action.
    /// </summary>
    public TimerInfo Bind(GameObject obj)
    {
        isBinded = true;
        bindObject = obj;
        return this;
    }
}

public sealed class SecondsTimerInfo : TimerInfo
{
    public float seconds;
    /// <summary>
    /// Time gathered since the last firing; it restarts at 0, so any excess is lost. With 0.5 s and
    /// frames of 0.3 s, it fires at 0.6 s and then counts from 0 again.
    /// </summary>
    public float secondsPassed;

    /// <summary>Firings left: above 0 that many, below 0 forever, 0 finished.</summary>
    public int loops;

    /// <summary>Counts real time, so a paused game does not hold it.</summary>
    public bool unscale;

    public Action? action;
}

public sealed class FrameTimerInfo : TimerInfo
{
    public int frames;
    public int framesPassed;
    public int loops;
    public Action? action;
}

public sealed class WaitConditionInfo : TimerInfo
{
    public Func<bool>? condition;
    public Action? action;
    public bool isDone;
}

/// <summary>
/// Seconds timers (game or real time), frame timers and wait-until conditions, ticked once per
/// frame in its update. Lists are walked from the last entry so entries can leave mid-walk.
/// </summary>
public sealed class GameTimer : SingletonComponent<GameTimer>
{
    /// <summary>
    /// Walked backwards, so of two timers due in the same frame the later added fires first.
    /// </summary>
    public List<SecondsTimerInfo> secondsTimers { get; } = [];

    public List<FrameTimerInfo> frameTimers { get; } = [];

    public List<WaitConditionInfo> waits { get; } = [];

    /// <summary>Raised every frame after the timers, with the game and the real seconds of the frame.</summary>
    public event Action<float, float>? OnMonoUpdate;

    public SecondsTimerInfo? AddTimer(float seconds, Action act) => AddTimer(seconds, 1, false, act);

    public SecondsTimerInfo? AddTimer(float seconds, int loops, Action act) => AddTimer(seconds, loops, false, act);

    public SecondsTimerInfo? AddUnscaleTimer(float seconds, Action act) => AddTimer(seconds, 1, true, act);

    public SecondsTimerInfo? AddUnscaleTimer(float seconds, int loops, Action act) => AddTimer(seconds, loops, true, act);

    public SecondsTimerInfo? AddTimer(float seconds, int loops, bool unscale, Action? act)
    {
        // Written as a negated comparison so that NaN is refused along with zero and negative
        // durations; callers must expect null.
        if (!(seconds > 0) || act is null) return null;
        var timer = new SecondsTimerInfo { seconds = seconds, loops = loops, unscale = unscale, action = act };
        secondsTimers.Add(timer);
        return timer;
    }

    public FrameTimerInfo? AddFrameTimer(Action act) => AddFrameTimer(1, 1, act);

    public FrameTimerInfo? AddFrameTimer(int frames, Action act) => AddFrameTimer(frames, 1, act);

    public FrameTimerInfo? AddFrameTimer(int frames, int loops, Action? act)
    {
        if (frames < 1 || act is null) return null;
        var timer = new FrameTimerInfo { frames = frames, loops = loops, action = act };
        frameTimers.Add(timer);
        return timer;
    }

    /// <summary>
    /// The condition is first tested during a tick, not here, even if it already holds.
    /// </summary>
    public WaitConditionInfo WaitUtil(Func<bool> condition, Action act)
    {
        var wait = new WaitConditionInfo { condition = condition, action = act };
        waits.Add(wait);
        return wait;
    }

    public void RemoveTimer(SecondsTimerInfo? timerInfo)
    {
        if (timerInfo is not null) secondsTimers.Remove(timerInfo);
    }

    /// <summary>Removes every seconds timer with this action.</summary>
    public void RemoveTimer(Action act) => secondsTimers.RemoveAll(t => t.action == act);

    public void RemoveFrameTimer(FrameTimerInfo? timerInfo)
    {
        if (timerInfo is not null) frameTimers.Remove(timerInfo);
    }

    /// <summary>
    /// Delegates are equal when method and target match, so pass the same delegate that was added;
    /// a lambda written anew will not match.
    /// </summary>
    public void RemoveFrameTimer(Action act) => frameTimers.RemoveAll(t => t.action == act);

    public void RemoveWaitUtil(WaitConditionInfo? wait)
    {
        if (wait is not null) waits.Remove(wait);
    }

    public void RemoveWaitUtil(Action act) => waits.RemoveAll(w => w.action == act);

    protected override void Update()
    {
        onFrame(Time.DeltaTime, Time.UnscaledDeltaTime);
        OnMonoUpdate?.Invoke(Time.DeltaTime, Time.UnscaledDeltaTime);
    }

    /// <summary>One tick of every timer and wait.</summary>
    internal void onFrame(float deltaTime, float unscaledDeltaTime)
    {
        for (var i = secondsTimers.Count - 1; i >= 0; i--)
        {
            if (i >= secondsTimers.Count) continue; // an action removed several timers
            var timer = secondsTimers[i];
            if (!timer.isValidForBind)
            {
                secondsTimers.RemoveAt(i);
                continue;
            }

            SecondsPass(timer, deltaTime, unscaledDeltaTime);
            // Removes by reference, not by index, because the action may have shifted the list or
            // already removed this timer.
            if (timer.loops == 0) secondsTimers.Remove(timer);
        }

        // The count is read only now, so a one-frame timer added by a seconds timer's action fires
        // in this same frame.
        for (var i = frameTimers.Count - 1; i >= 0; i--)
        {
            if (i >= frameTimers.Count) continue;
            var timer = frameTimers[i];
            if (!timer.isValidForBind)
            {
                frameTimers.RemoveAt(i);
                continue;
            }

            FramePass(timer);
            if (timer.loops == 0) frameTimers.Remove(timer);
        }

        for (var i = waits.Count - 1; i >= 0; i--)
        {
            if (i >= waits.Count) continue;
            var wait = waits[i];
            if (!wait.isValidForBind)
            {
                waits.RemoveAt(i);
                continue;
            }

            // Setting isDone from outside cancels the wait: its condition is not asked and it is
            // removed below.
            if (!wait.isDone && wait.condition?.Invoke() == true)
            {
                wait.action?.Invoke();
                wait.isDone = true;
            }

            if (wait.isDone) waits.Remove(wait);
        }
    }

    private static void SecondsPass(SecondsTimerInfo timer, float deltaTime, float unscaledDeltaTime)
    {
        // A timer added with 0 loops, or set to 0 by its owner, ends here without firing.
        if (timer.loops == 0) return;
        timer.secondsPassed += timer.unscale ? unscaledDeltaTime : deltaTime;
        if (timer.secondsPassed < timer.seconds) return;
        timer.action?.Invoke();
        // Counted after the action, so a repeating action can stop its timer by setting loops to
        // 0. A count of 3 goes 2, 1, 0, while a negative count stays unchanged and repeats.
        if (timer.loops > 0) timer.loops--;
        if (timer.loops != 0) timer.secondsPassed = 0;
    }

    private static void FramePass(FrameTimerInfo timer)
    {
        if (timer.loops == 0) return;
        // The current tick counts, so frames = 3 fires on the third tick.
        timer.framesPassed++;
        if (timer.framesPassed < timer.frames) return;
        timer.action?.Invoke();
        if (timer.loops > 0) timer.loops--;
        if (timer.loops != 0) timer.framesPassed = 0;
    }
}
