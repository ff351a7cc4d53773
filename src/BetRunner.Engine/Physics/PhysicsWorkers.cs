namespace BetRunner.Engine.Physics;

/// <summary>
/// A few threads of its own that share out the independent parts of a big physics step (a run of
/// numbered chunks, each written to slots of its own). A step hands out work every few hundred
/// microseconds with serial work in between, which the framework's pool answers late (its threads
/// are parked by then and waking them costs more than the work): these threads spin for a tenth of
/// a millisecond after each job and only then sleep until the next. The caller works on the chunks too and
/// returns once all are done. One world steps at a time: a caller that finds the threads busy (a
/// second scene stepping on another thread) does its chunks alone, with the same results.
/// </summary>
internal sealed class PhysicsWorkers
{
    /// <summary>
    /// A step's jobs follow one another within microseconds (the solver's colours, one after
    /// another) or after serial work of a few hundred; spinning longer than this mostly burns a
    /// core that the game thread or another process could use, so the thread sleeps then.
    /// </summary>
    private static readonly long SpinTicks = System.Diagnostics.Stopwatch.Frequency / 10_000;

    /// <summary>
    /// Threads besides the caller. More pay little: the serial parts of a step remain, and on a
    /// busy machine every extra spinning thread is one more that the system may stop in the middle
    /// of a chunk, which the whole step then waits for (measured with three and with seven).
    /// </summary>
    private const int MaxThreads = 3;

    private static readonly Lazy<PhysicsWorkers> SharedWorkers = new(() => new PhysicsWorkers(Math.Clamp(Environment.ProcessorCount - 1, 0, MaxThreads)));

    private readonly Lock _gate = new();
    private readonly SemaphoreSlim _wake = new(0);
    private Action<int>? _job;
    private int _chunks;
    private int _next;
    private int _done;
    private int _generation;
    private int _sleepers;
    private int _active;
    private Exception? _failure;

    private PhysicsWorkers(int threads)
    {
        Threads = threads;
        for (var i = 0; i < threads; i++)
        {
            var thread = new Thread(Loop) { IsBackground = true, Name = "Physics worker " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) };
            thread.Start();
        }
    }

    /// <summary>The threads shared by every physics world of the process (none on a single core).</summary>
    public static PhysicsWorkers Shared => SharedWorkers.Value;

    /// <summary>Threads besides the caller.</summary>
    public int Threads { get; }

    /// <summary>
    /// Runs <paramref name="job"/> for chunks 0 to <paramref name="chunks"/> - 1, on the threads and
    /// the caller, and returns when all are done; false (nothing run) while another caller has them.
    /// </summary>
    public bool TryRun(int chunks, Action<int> job)
    {
        if (Threads == 0 || !_gate.TryEnter()) return false;
        try
        {
            _failure = null;
            _chunks = chunks;
            _next = 0;
            _done = 0;
            Volatile.Write(ref _job, job);
            Interlocked.Increment(ref _generation);
            var sleeping = Interlocked.Exchange(ref _sleepers, 0);
            if (sleeping > 0) _wake.Release(sleeping);
            Work(job);
            var spin = new SpinWait();
            while (Volatile.Read(ref _done) < chunks) spin.SpinOnce(-1);
            // No thread may still be inside this job when the next one resets the chunk count.
            Interlocked.Exchange(ref _job, null);
            while (Volatile.Read(ref _active) > 0) spin.SpinOnce(-1);
            if (_failure is { } failure) throw new InvalidOperationException("a physics worker failed", failure);
            return true;
        }
        finally
        {
            _gate.Exit();
        }
    }

    private void Work(Action<int> job)
    {
        int chunk;
        while ((chunk = Interlocked.Increment(ref _next) - 1) < _chunks)
        {
            try
            {
                job(chunk);
            }
            catch (Exception ex)
            {
                Interlocked.CompareExchange(ref _failure, ex, null);
            }

            Interlocked.Increment(ref _done);
        }
    }

    private void Loop()
    {
        var seen = 0;
        var idleSince = System.Diagnostics.Stopwatch.GetTimestamp();
        while (true)
        {
            var generation = Volatile.Read(ref _generation);
            if (generation != seen)
            {
                seen = generation;
                Interlocked.Increment(ref _active);
                if (Volatile.Read(ref _job) is { } job) Work(job);
                Interlocked.Decrement(ref _active);
                idleSince = System.Diagnostics.Stopwatch.GetTimestamp();
                continue;
            }

            if (System.Diagnostics.Stopwatch.GetTimestamp() - idleSince < SpinTicks)
            {
                Thread.SpinWait(32);
                continue;
            }

            // Counted first, then the job looked at again: a job handed out in between either is
            // seen here or wakes this thread (a spare wake only loops once more).
            Interlocked.Increment(ref _sleepers);
            if (Volatile.Read(ref _generation) == seen) _wake.Wait();
            idleSince = System.Diagnostics.Stopwatch.GetTimestamp();
        }
    }
}
