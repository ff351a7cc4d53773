namespace BetRunner.Engine;

/// <summary>
/// Runs one long piece of start-up work on a thread of its own. The start's workers (reading the
/// designer data ahead, making the sounds) use this instead of the thread pool: the pool's first
/// use builds its workers, gate and semaphores on the calling thread, which is the game thread
/// on the way to the first frame.
/// </summary>
public static class BackgroundTask
{
    /// <summary>Starts <paramref name="work"/> on a background thread named <paramref name="name"/>; the task ends with it, or with its exception.</summary>
    public static Task Run(string name, Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        return Run(name, () =>
        {
            work();
            return true;
        });
    }

    /// <summary>Starts <paramref name="work"/> on a background thread named <paramref name="name"/>; the task ends with its result, or with its exception.</summary>
    public static Task<T> Run<T>(string name, Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                done.SetResult(work());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        })
        {
            IsBackground = true,
            Name = name,
        };
        thread.Start();
        return done.Task;
    }
}
