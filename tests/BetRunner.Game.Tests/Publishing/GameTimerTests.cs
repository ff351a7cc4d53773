/*
 * Drives the GameTimer singleton through a hand-stepped scene and counts callbacks, for timers
 * that run on seconds, on frames or on a condition. Each test calls TestScene.ForSingletons first,
 * since GameTimer.inst resolves against the current scene, and only then adds timers. Nothing
 * fires until Step runs frames, so an assertion describes the state after the frames stepped so
 * far. The tests also read the secondsTimers, frameTimers and waits lists, because a finished or
 * removed timer has to leave its list as well as fall silent.
 */
using BetRunner.Game.Publishing;

namespace BetRunner.Game.Tests.Publishing;

public class GameTimerTests
{
    [Fact]
    public void Timers_without_time_frames_or_action_are_refused_and_never_fire()
    {
        var t = TestScene.ForSingletons();
        var timer = GameTimer.inst;
        var fired = 0;
        // A refused timer shows in three ways: the add call returns null, nothing is listed, and
        // 120 frames fire nothing.
        Assert.Null(timer.AddTimer(0f, () => fired++));
        Assert.Null(timer.AddTimer(-1f, 3, () => fired++));
        Assert.Null(timer.AddFrameTimer(0, 1, () => fired++));
        Assert.Null(timer.AddTimer(1f, 1, false, null));
        t.Step(120);
        Assert.Equal(0, fired);
        Assert.Empty(timer.secondsTimers);
        Assert.Empty(timer.frameTimers);
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(1, 1)]
    [InlineData(-1, 10)] // forever: ten seconds give ten firings
    public void A_seconds_timer_fires_once_per_period_for_its_loops(int loops, int expected)
    {
        var t = TestScene.ForSingletons();
        var fired = 0;
        var info = GameTimer.inst.AddTimer(1f, loops, () => fired++)!;
        // Quarter-second frames add up exactly: ten seconds after the timer component's first frame.
        t.Step(41, 0.25);
        Assert.Equal(expected, fired);
        // A timer with a finite loop count leaves the list after its last firing, while one with
        // -1 stays until it is removed.
        Assert.Equal(loops > 0, !GameTimer.inst.secondsTimers.Contains(info));

        // For -1 this is what stops the firing; for 3 and 1 the timer is already gone, so it also
        // covers removing an unlisted one.
        GameTimer.inst.RemoveTimer(info);
        t.Step(120);
        Assert.Equal(expected, fired);
    }

    [Fact]
    public void A_paused_game_holds_game_timers_and_lets_real_time_timers_fire()
    {
        var t = TestScene.ForSingletons();
        var game = 0;
        var real = 0;
        GameTimer.inst.AddTimer(0.5f, () => game++);
        GameTimer.inst.AddUnscaleTimer(0.5f, () => real++);
        t.Scene.Time.TimeScale = 0f;
        t.Step(60);
        Assert.Equal((0, 1), (game, real));
        t.Scene.Time.TimeScale = 1f;
        // Forty default frames of 1/60 s are about 0.67 s, past the 0.5 s period. The real-time
        // count stays at 1 because an add without a loop count fires once.
        t.Step(40);
        Assert.Equal((1, 1), (game, real));
    }

    [Fact]
    public void A_timer_bound_to_a_destroyed_object_is_removed_without_firing()
    {
        var t = TestScene.ForSingletons();
        var owner = t.Scene.CreateObject("Owner");
        var fired = 0;
        GameTimer.inst.AddTimer(0.1f, -1, () => fired++)!.Bind(owner);
        GameTimer.inst.AddFrameTimer(1, -1, () => fired++)!.Bind(owner);
        // The condition already holds and the other two timers loop forever, so only the destroyed
        // owner can keep fired at 0 and empty the lists.
        GameTimer.inst.WaitUtil(() => true, () => fired++).Bind(owner);
        t.Scene.Destroy(owner);
        t.Step(30);
        Assert.Equal(0, fired);
        Assert.Empty(GameTimer.inst.secondsTimers);
        Assert.Empty(GameTimer.inst.frameTimers);
        Assert.Empty(GameTimer.inst.waits);
    }

    [Fact]
    public void Frame_timers_count_frames_and_waits_fire_once_when_their_condition_holds()
    {
        var t = TestScene.ForSingletons();
        var timer = GameTimer.inst;
        var frames = new List<int>();
        timer.AddFrameTimer(3, 2, () => frames.Add(t.Scene.Time.FrameCount));
        var open = false;
        var waited = 0;
        timer.WaitUtil(() => open, () => waited++);
        t.Step(10);
        Assert.Equal(2, frames.Count);
        // Only the gap is checked, as the first firing depends on the frame in which the component
        // starts counting.
        Assert.Equal(3, frames[1] - frames[0]);
        Assert.Equal(0, waited);
        open = true;
        t.Step(5);
        Assert.Equal(1, waited);
        Assert.Empty(timer.waits);
    }

    [Fact]
    public void Removing_by_action_drops_every_timer_with_it_and_an_absent_one_is_ignored()
    {
        var t = TestScene.ForSingletons();
        var timer = GameTimer.inst;
        var fired = 0;
        void Act() => fired++;
        timer.AddTimer(0.1f, -1, Act);
        timer.AddUnscaleTimer(0.2f, -1, Act);
        timer.AddFrameTimer(1, -1, Act);
        // Each use of Act converts to a delegate of its own, so removal has to match by delegate
        // equality rather than by reference.
        timer.RemoveTimer(Act);
        timer.RemoveFrameTimer(Act);
        timer.RemoveWaitUtil(Act);
        // The cast picks the overload that takes a timer, since a bare null would fit the action
        // overload too.
        timer.RemoveTimer((SecondsTimerInfo?)null);
        t.Step(30);
        Assert.Equal(0, fired);
    }

    [Fact]
    public void An_action_that_removes_other_timers_mid_walk_skips_nothing_that_stays()
    {
        var t = TestScene.ForSingletons();
        var timer = GameTimer.inst;
        var log = new List<string>();
        SecondsTimerInfo? first = null;
        first = timer.AddTimer(0.01f, -1, () => log.Add("first"));
        timer.AddTimer(0.01f, 1, () => log.Add("second"));
        timer.AddTimer(0.01f, 1, () =>
        {
            log.Add("third");
            // This runs while the timers are being walked and removes an entry added before the
            // current one. As "first" loops forever, only this call can leave the list empty at
            // the end.
            timer.RemoveTimer(first);
        });
        t.Step(2);
        Assert.Contains("second", log);
        Assert.Contains("third", log);
        Assert.Empty(timer.secondsTimers);
    }
}
