/*
 * Tests the game's own coroutine-like Task, which is aliased here over the framework's type of
 * that name. A task wraps an IEnumerator that the scene advances as frames are stepped, so tests
 * build small sequences, step a known number of frames and check events, steps and IsCompleted.
 * Starting a task does not run its body at once. Stopping is not completing, which matters to
 * everything that waits on a task: WhenAll, WhenAny and Then.
 */
using System.Collections;
using BetRunner.Engine;
using Task = BetRunner.Game.Publishing.Task;

namespace BetRunner.Game.Tests.Publishing;

public class TaskTests
{
    /// <summary>
    /// Records each index before yielding, so steps shows how far the sequence has come, and
    /// whether any step was repeated or lost.
    /// </summary>
    private static IEnumerator Frames(int count, List<int>? steps = null)
    {
        for (var i = 0; i < count; i++)
        {
            steps?.Add(i);
            yield return null;
        }
    }

    private static IEnumerator Seconds(float seconds)
    {
        yield return new WaitForSeconds(seconds);
    }

    [Fact]
    public void Tasks_are_named_in_creation_order_and_a_running_task_does_not_start_twice()
    {
        var t = TestScene.ForSingletons();
        var steps = new List<int>();
        var a = Task.Create(Frames(3, steps), autoStart: false);
        // A blank name is ignored, so the generated one stays; numbering begins at 1 in a new
        // scene.
        var b = Task.Create(Frames(1), autoStart: false).SetName("  ");
        Assert.Equal(("Task1", "Task2"), (a.Name, b.Name));
        var started = 0;
        a.OnStart(_ => started++);
        a.Start();
        // The second call must change nothing, or started would be 2 and the steps could be
        // doubled.
        a.Start();
        t.Step(10);
        Assert.Equal(1, started);
        Assert.Equal([0, 1, 2], steps);
        Assert.True(a.IsCompleted);
    }

    [Fact]
    public void A_paused_task_holds_its_sequence_and_resumes_where_it_was()
    {
        var t = TestScene.ForSingletons();
        var steps = new List<int>();
        var events = new List<string>();
        var task = Task.Start(Frames(10, steps)).OnPause(_ => events.Add("paused")).OnUnPause(_ => events.Add("unpaused")).OnComplete(_ => events.Add("completed"));
        t.Step(3);
        // The count is taken at the pause, so the test does not depend on which frame runs the
        // first step.
        var before = steps.Count;
        task.Pause();
        t.Step(20);
        Assert.Equal(before, steps.Count);
        Assert.False(task.IsCompleted);
        task.Unpause();
        t.Step(20);
        // The full range in order shows that the pause neither repeated nor skipped a step.
        Assert.Equal(Enumerable.Range(0, 10), steps);
        Assert.Equal(["paused", "unpaused", "completed"], events);
    }

    [Fact]
    public void A_stopped_task_raises_its_stop_event_and_never_completes()
    {
        var t = TestScene.ForSingletons();
        var events = new List<string>();
        var steps = new List<int>();
        var task = Task.Start(Frames(100, steps), _ => events.Add("completed")).OnStop(_ => events.Add("stopped"));
        t.Step(5);
        task.Stop();
        var at = steps.Count;
        t.Step(20);
        Assert.Equal(["stopped"], events);
        Assert.False(task.IsCompleted);
        // One further step is tolerated after the stop.
        Assert.True(steps.Count <= at + 1);
    }

    [Fact]
    public void A_task_honours_the_waits_of_its_sequence()
    {
        var t = TestScene.ForSingletons();
        var task = Task.Start(Seconds(1f));
        // Fifty frames of 1/60 s are about 0.83 s, short of the one second; twenty more make about
        // 1.17 s.
        t.Step(50);
        Assert.False(task.IsCompleted);
        t.Step(20);
        Assert.True(task.IsCompleted);
    }

    [Fact]
    public void WhenAll_waits_for_every_task_and_a_stopped_one_holds_it_forever()
    {
        var t = TestScene.ForSingletons();
        var quick = Task.Start(Frames(2));
        var slow = Task.Start(Frames(30));
        var all = Task.WhenAll(quick, slow);
        t.Step(10);
        Assert.True(quick.IsCompleted);
        Assert.False(all.IsCompleted);
        t.Step(30);
        Assert.True(all.IsCompleted);

        var stopped = Task.Start(Frames(30));
        var held = Task.WhenAll(Task.Start(Frames(1)), stopped);
        stopped.Stop();
        // Sixty frames are twice what the sequence would have needed, so only the stop can be
        // holding the combined task back.
        t.Step(60);
        Assert.False(held.IsCompleted);
    }

    [Theory]
    [InlineData(1, 10, false)]  // the first finished task is enough
    [InlineData(2, 10, true)]   // needs the slow one too
    [InlineData(5, 10, true)]   // clamped to the two tasks there are
    [InlineData(0, 10, false)]  // clamped up to one
    public void WhenAny_completes_once_count_tasks_have(int count, int frames, bool waitsForSlow)
    {
        var t = TestScene.ForSingletons();
        var quick = Task.Start(Frames(2));
        var slow = Task.Start(Frames(40));
        var any = Task.WhenAny(count, quick, slow);
        // After 10 frames the 2-frame task is done and the 40-frame one is not, so only counts
        // clamped to 1 are met. The 50 frames that follow take the total to 60, enough for both.
        t.Step(frames);
        Assert.Equal(!waitsForSlow, any.IsCompleted);
        t.Step(50);
        Assert.True(any.IsCompleted);
    }

    [Fact]
    public void Then_runs_the_follow_up_only_after_this_task_completed()
    {
        var t = TestScene.ForSingletons();
        var order = new List<string>();
        IEnumerator Mark(string name, int frames)
        {
            order.Add(name + " begins");
            for (var i = 0; i < frames; i++) yield return null;
            order.Add(name + " ends");
        }

        var first = Task.Start(Mark("first", 5));
        var next = first.Then(Mark("next", 2));
        var held = Task.Start(Mark("held", 2));
        // Passing a task that was already started makes Then pause it until the first completes.
        // No frame has run since its start, so "held begins" is not yet in the log.
        first.Then(held);
        Assert.True(held.IsPaused);
        t.Step(30);
        Assert.True(next.IsCompleted);
        Assert.True(held.IsCompleted);
        Assert.True(order.IndexOf("first ends") < order.IndexOf("next begins"));
        Assert.True(order.IndexOf("first ends") < order.IndexOf("held begins"));
    }

    [Fact]
    public void The_manager_mirrors_live_tasks_and_drops_finished_ones()
    {
        var t = TestScene.ForSingletons();
        var running = Task.Start(Frames(100));
        var done = Task.Start(Frames(1));
        t.Step(5);
        running.Pause();
        // The mirrored pause flag is read after one more frame, in which the manager can pick up
        // the change.
        t.Step();
        var infos = BetRunner.Game.Publishing.TaskManager.inst.taskInfos;
        var info = Assert.Single(infos);
        Assert.Same(running, info.task);
        Assert.True(info.pause);
        Assert.True(done.IsCompleted);
        running.Stop();
        t.Step(3);
        // The same list reference is read again, so taskInfos has to be the live list and not a
        // snapshot.
        Assert.Empty(infos);
    }
}
