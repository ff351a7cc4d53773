/*
 * Covers BackgroundTask.Run from both ends: where the work runs, and how its task completes when
 * the work returns or throws. Each wait is capped at 30 seconds, so a task that never completes
 * fails the test instead of hanging the run.
 */
using BetRunner.Engine;

namespace BetRunner.Engine.Tests;

public class BackgroundTaskTests
{
    [Fact]
    public async Task The_work_runs_on_a_named_background_thread_of_its_own_and_the_task_ends_with_it()
    {
        var caller = Environment.CurrentManagedThreadId;
        // Written by the worker and read after the await; null would mean that the work never ran.
        int? worker = null;
        string? name = null;
        var background = false;
        await BackgroundTask.Run("test worker", () =>
        {
            worker = Environment.CurrentManagedThreadId;
            name = Thread.CurrentThread.Name;
            background = Thread.CurrentThread.IsBackground;
        }).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.NotEqual(caller, worker);
        Assert.Equal("test worker", name);
        Assert.True(background);
    }

    [Fact]
    public async Task A_failing_work_ends_its_task_with_the_exception_instead_of_leaving_it_open()
    {
        var task = BackgroundTask.Run("failing worker", () => throw new InvalidDataException("broken recipe"));
        var error = await Assert.ThrowsAsync<InvalidDataException>(() => task.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.Equal("broken recipe", error.Message);
    }
}
