/*
 * Checks two helpers: a queue that drops its oldest items past a limit, and a frame rate test that
 * stores its verdict in the preferences. The queue tests look at the contents through the
 * read-only view, filled from one thread and then from several. The frame rate tests step a scene
 * by hand, so the measured rate follows from the step length and not from the machine's speed.
 * Make builds the scene, the component and a list of reported results; giving it the same
 * preferences twice acts as a second run of the game.
 */
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Persistence;
using BetRunner.Game.UtilityLibrary;

namespace BetRunner.Game.Tests.Helpers;

public class FixedSizedQueueTests
{
    [Fact]
    public void KeepsTheLastItemsUpToTheLimitInALiveView()
    {
        var queue = new FixedSizedQueue<int> { Limit = 3 };
        // Taken while the queue is still empty, so whatever it shows later has come in through the
        // queue and not from a snapshot.
        var view = queue.GetReadOnlyCollection();
        for (var i = 1; i <= 5; i++) queue.Enqueue(i);
        Assert.Equal([3, 4, 5], view);
        queue.Enqueue(6);
        Assert.Equal([4, 5, 6], view); // the view is the queue, not a copy

        queue.Clear();
        Assert.Empty(queue.GetReadOnlyCollection());
        queue.Enqueue(7);
        Assert.Equal([7], queue.GetReadOnlyCollection());
    }

    [Fact]
    public void ProducersOnSeveralThreadsNeverLeaveMoreThanTheLimit()
    {
        var queue = new FixedSizedQueue<(int Thread, int Item)> { Limit = 50 };
        const int threads = 6, items = 5000;
        var workers = Enumerable.Range(0, threads).Select(th => new Thread(() =>
        {
            for (var i = 0; i < items; i++) queue.Enqueue((th, i));
        })).ToList();
        workers.ForEach(w => w.Start());
        Assert.All(workers, w => Assert.True(w.Join(TimeSpan.FromSeconds(30))));

        var kept = queue.GetReadOnlyCollection().ToList();
        Assert.Equal(50, kept.Count);
        // What is kept is the tail: each thread's items appear in the order it added them.
        foreach (var group in kept.GroupBy(k => k.Thread))
        {
            var order = group.Select(g => g.Item).ToList();
            Assert.Equal(order.OrderBy(x => x), order);
            // If one item of a thread is in the tail, so is everything that thread added after it,
            // hence its last kept item is 4999. A thread that finished early may have no group
            // here at all.
            Assert.Equal(items - 1, order[^1]);
        }
    }
}

public class DynamicSettingsTests
{
    private static (TestScene Scene, DynamicSettings Settings, List<bool> Results) Make(Preferences? prefs = null)
    {
        var t = prefs is null ? new TestScene() : new TestScene(prefs);
        var settings = t.Scene.CreateObject("Dynamic Settings").AddComponent<DynamicSettings>();
        var results = new List<bool>();
        // Subscribed before the caller runs Initialize, because Initialize itself reports when a
        // fitting pass is already saved.
        settings.OnTestFinished += results.Add;
        return (t, settings, results);
    }

    [Fact]
    public void DurationZeroRunsUntilStoppedAndSavesTheResult()
    {
        var (t, settings, results) = Make();
        settings.Initialize(30, 0f);
        Assert.False(settings.IsSelfFinishedTest);
        settings.StartTest();
        // Ten seconds at 60 frames a second: with a duration of 0 no amount of time ends the test,
        // only StopTest does.
        t.Step(600);
        Assert.True(settings.IsTestActive);
        Assert.Empty(results);

        using var log = Log.Capture();
        settings.StopTest();
        Assert.Equal([true], results);
        Assert.Contains("AverageFPS:60", log.Messages(LogLevel.Info));
        Assert.Equal(DynamicSettings.TestResult.Passed, settings.SavedTestResult);
        Assert.Equal(30, settings.SavedTestMinRequiredFPS);
        settings.StopTest(); // not active any more
        Assert.Single(results);
    }

    [Fact]
    public void ASavedPassForAMinimumAnswersAtOnceAndANewMinimumTestsAgain()
    {
        var prefs = Preferences.InMemory();
        var (first, settings, _) = Make(prefs);
        settings.Initialize(30, 1f);
        settings.StartTest();
        first.Step(70);
        Assert.False(settings.IsTestActive); // stopped by itself after a second
        Assert.Equal(DynamicSettings.TestResult.Passed, settings.SavedTestResult);

        var (second, again, results) = Make(prefs);
        again.Initialize(30, 1f);
        // The result came from Initialize alone, out of the saved pass; the StartTest that follows
        // has nothing left to measure and stays inactive.
        Assert.Equal([true], results);
        again.StartTest();
        Assert.False(again.IsTestActive);

        // The saved pass is for 30, so asking for 40 neither reports nor blocks the start. The new
        // run adds the second result and replaces the saved minimum.
        again.Initialize(40, 1f);
        Assert.Equal([true], results);
        Assert.False(again.IsTestNotRequired);
        again.StartTest();
        Assert.True(again.IsTestActive);
        second.Step(70);
        Assert.Equal([true, true], results);
        Assert.Equal(40, again.SavedTestMinRequiredFPS);
    }

    [Fact]
    public void TooFewFramesFail()
    {
        var (t, settings, results) = Make();
        settings.Initialize(30, 0f);
        settings.StartTest();
        t.Step(10, 0.1); // 10 frames a second
        settings.StopTest();
        Assert.Equal([false], results);
        Assert.Equal(DynamicSettings.TestResult.Failed, settings.SavedTestResult);
    }
}
