using System.Globalization;
using BetRunner.Engine.Diagnostics;
using BetRunner.Game.Audio;

namespace BetRunner.Game.Money;

/// <summary>
/// The timed growth and shrinkage of one pile: gates, bets and pickups change a pile bill by bill
/// (0.05 s after the call, then one step every 0.01 s, in practice a bill a frame), so the change
/// is seen. The counts are worked out in 64 bits and growth is held to the pile's room, so a huge
/// gate number on a big pile adds up to the limit instead of wrapping round to a negative count.
/// </summary>
internal sealed class PileJobs
{
    private const float StartDelay = 0.05f;
    private const float BillInterval = 0.01f;

    private readonly MoneyStack _stack;
    private readonly List<Job> _jobs = new(16);

    public PileJobs(MoneyStack stack) => _stack = stack;

    private enum JobKind
    {
        Add,
        Shred,
    }

    private struct Job
    {
        public JobKind Kind;
        public int Remaining;
        public int PerStep;
        public double NextTime;
        public float Interval;
        public Action? OnComplete;
    }

    /// <summary>Steps still to come.</summary>
    public int Count => _jobs.Count;

    /// <summary>Bills that the queued additions will still add.</summary>
    public long PendingAdds
    {
        get
        {
            var n = 0L;
            foreach (var job in _jobs)
                if (job.Kind == JobKind.Add) n += (long)job.Remaining * job.PerStep;
            return n;
        }
    }

    /// <summary>How many more bills the pile may take, counting those already on their way.</summary>
    public long Room => Math.Max(0L, _stack.maxBills - (long)_stack.GetMoneyCount() - PendingAdds);

    public void Increase(long amount)
    {
        if (amount > 0) SoundManager.inst.PlaySound(SoundNames.MoneyGrow);
        QueueAdd(amount, null);
    }

    public void Decrease(long amount)
    {
        if (amount <= 0) return;
        SoundManager.inst.PlaySound(SoundNames.MoneyDecrease);
        Queue(JobKind.Shred, ToSteps(amount), 1, StartDelay, BillInterval, null);
    }

    /// <summary>Grows the pile to <paramref name="amount"/> times its count.</summary>
    public void Multiply(int amount, Action? onComplete)
    {
        var add = _stack.GetMoneyCount() * (amount - 1L);
        if (!QueueAdd(add, onComplete)) onComplete?.Invoke();
    }

    /// <summary>Shrinks the pile to its count divided by <paramref name="amount"/> (integer division); 0 shreds nothing.</summary>
    public void Divide(int amount)
    {
        if (amount == 0) return;
        var count = _stack.GetMoneyCount();
        var shred = count - Math.Clamp(count / amount, 0, count);
        if (shred > 0) Queue(JobKind.Shred, shred, 1, StartDelay, BillInterval, null);
    }

    /// <summary>The winning hand after a bet: the nearest integer to (bet share + 1) × count is added.</summary>
    public void Double(float betMultiplier)
    {
        var bills = _stack.GetMoneyCount();
        var count = Rounded((betMultiplier + 1f) * bills);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"_moneyList.Count={bills};    ===_betMultiplier={betMultiplier};   count={count}"));
        Increase(count);
    }

    /// <summary>A multiplier bet: the pile ends at <paramref name="gateMultiplier"/> times its count.</summary>
    public void Double(int gateMultiplier) => Increase(Rounded((gateMultiplier - 1f) * _stack.GetMoneyCount()));

    /// <summary>
    /// The whole pile through the shredder: under 16 bills one a step; otherwise at most four a step
    /// in a fixed 0.75 s, the remainder at once. Returns when the shredder may stop, in seconds.
    /// </summary>
    public float ShredWholePile()
    {
        var n = _stack.GetMoneyCount();
        if (n < 16)
        {
            Decrease(n);
            return n * 0.01f + 1.1f;
        }

        var rate = Math.Clamp(n / 25, 1, 4);
        var steps = n / rate;
        var atOnce = n % steps;
        for (var i = 0; i < atOnce; i++) _stack.DestroyMoney();
        SoundManager.inst.PlaySound(SoundNames.MoneyDecrease);
        Queue(JobKind.Shred, steps, rate, 0.01f, 0.75f / steps, null);
        return 1f;
    }

    public void Clear() => _jobs.Clear();

    /// <summary>Runs every step that is due at <paramref name="now"/> (game time).</summary>
    public void Tick(double now)
    {
        for (var i = 0; i < _jobs.Count; i++)
        {
            var job = _jobs[i];
            if (now + 1e-6 < job.NextTime) continue;
            for (var k = 0; k < job.PerStep; k++)
            {
                if (job.Kind == JobKind.Add) _stack.AddMoney(Money.MoneyAmount.Current);
                else _stack.DestroyMoney();
            }

            job.Remaining--;
            job.NextTime = now + job.Interval;
            if (job.Remaining <= 0)
            {
                _jobs.RemoveAt(i);
                i--;
                job.OnComplete?.Invoke();
                continue;
            }

            _jobs[i] = job;
        }
    }

    // Queues the addition held to the pile's room; false when nothing is to be added.
    private bool QueueAdd(long amount, Action? onComplete)
    {
        if (amount <= 0) return false;
        var room = Room;
        if (amount > room)
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"a pile holds at most {_stack.maxBills} bills: {amount - room} of {amount} bills to add are dropped"));
            amount = room;
            if (amount <= 0) return false;
        }

        Queue(JobKind.Add, ToSteps(amount), 1, StartDelay, BillInterval, onComplete);
        return true;
    }

    private void Queue(JobKind kind, int steps, int perStep, float delay, float interval, Action? onComplete)
    {
        _jobs.Add(new Job
        {
            Kind = kind,
            Remaining = steps,
            PerStep = perStep,
            NextTime = _stack.Time.TimeAsDouble + delay,
            Interval = interval,
            OnComplete = onComplete,
        });
    }

    private static int ToSteps(long amount) => (int)Math.Min(amount, int.MaxValue);

    // Halves go to the even neighbour; beyond the 64-bit range the count is held at its end.
    private static long Rounded(float value) => (long)MathF.Round(value, MidpointRounding.ToEven);
}
