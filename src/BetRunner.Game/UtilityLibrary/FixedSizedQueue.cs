using System.Collections.Concurrent;

namespace BetRunner.Game.UtilityLibrary;

/// <summary>
/// A first-in first-out queue that keeps at most <see cref="Limit"/> items, dropping the oldest.
/// Several threads may feed it: adding is lock-free, trimming and clearing take the lock, so the
/// count may pass the limit for a moment between an add and its trim.
/// </summary>
public sealed class FixedSizedQueue<T>
{
    private readonly object _lock = new();
    private ConcurrentQueue<T> _queue = new();

    /// <summary>The most items kept; 0 until set.</summary>
    public int Limit { get; set; }

    public void Enqueue(T item)
    {
        var queue = Volatile.Read(ref _queue);
        queue.Enqueue(item);
        lock (_lock)
        {
            while (queue.Count > Limit && queue.TryDequeue(out _))
            {
            }
        }
    }

    public void Clear()
    {
        lock (_lock) Volatile.Write(ref _queue, new ConcurrentQueue<T>());
    }

    /// <summary>The live queue, not a copy: later additions show in it (until <see cref="Clear"/> replaces it).</summary>
    public IReadOnlyCollection<T> GetReadOnlyCollection() => Volatile.Read(ref _queue);
}
