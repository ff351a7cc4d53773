namespace BetRunner.Engine;

/// <summary>
/// The components one per-frame pass (Update, LateUpdate or FixedUpdate) calls: only those whose
/// type has the method, that are enabled on an active object and (for Update) want it now. The
/// list is kept in creation order, so a frame runs them in the documented order, and it changes
/// only when a component joins or leaves, never by walking the scene.
/// </summary>
/// <remarks>
/// A component that leaves keeps its place as an empty entry with its creation index, so one
/// that comes back (a pooled object switched on again, a component re-enabled) takes that entry
/// again in O(log n) without moving the others; empty entries are squeezed out at the frame's end
/// once they are many. Outside the pass, newcomers without such an entry wait in a side list that
/// is merged in one sweep before the pass runs; during the pass a newcomer is inserted at its
/// place at once (the cursor moves with it), so a component re-enabled by an earlier one in the
/// same pass still runs in that frame, exactly as if it had never left.
/// </remarks>
internal sealed class PassList
{
    private Entry[] _entries = new Entry[64];
    private readonly List<Component> _pending = [];
    private int _count;
    private int _empty;

    public PassList(LifecycleHooks hook) => Hook = hook;

    /// <summary>The hook this pass runs.</summary>
    public LifecycleHooks Hook { get; }

    /// <summary>The entry being run, or -1 outside the pass.</summary>
    public int Cursor { get; private set; } = -1;

    /// <summary>Entries, empty ones included (before a pass, after the pending ones are merged).</summary>
    public int Count => _count;

    /// <summary>Components in the pass now (pending ones included).</summary>
    public int LiveCount => _count - _empty + _pending.Count;

    public void Add(Component c)
    {
        var i = Search(c.CreationIndex);
        if (i >= 0)
        {
            _entries[i].Component = c;
            _empty--;
            return;
        }

        if (Cursor < 0)
        {
            _pending.Add(c);
            return;
        }

        Insert(~i, c);
        if (~i <= Cursor) Cursor++;
    }

    public void Remove(Component c)
    {
        var i = Search(c.CreationIndex);
        // Not found: it is still in the pending list, which drops it when it merges.
        if (i < 0 || _entries[i].Component != c) return;
        _entries[i].Component = null;
        _empty++;
    }

    /// <summary>Calls the pass's method of every component in it, in creation order.</summary>
    public void Run()
    {
        MergePending();
        Cursor = 0;
        try
        {
            for (; Cursor < _count; Cursor++)
            {
                var c = _entries[Cursor].Component;
                if (c is null || !c.IsStarted || c.DestroyRequested || !c.IsLive) continue;
                try
                {
                    if (Hook == LifecycleHooks.Update) c.CallUpdate();
                    else if (Hook == LifecycleHooks.LateUpdate) c.CallLateUpdate();
                    else c.CallFixedUpdate();
                }
                catch (Exception e)
                {
                    Diagnostics.Log.Exception(e, $"{Hook} of {c}");
                }
            }
        }
        finally
        {
            Cursor = -1;
        }
    }

    /// <summary>Squeezes out empty entries once they are a quarter of the list (never during the pass).</summary>
    public void Compact()
    {
        if (Cursor >= 0 || _empty < 16 || _empty * 4 < _count) return;
        var write = 0;
        for (var read = 0; read < _count; read++)
        {
            if (_entries[read].Component is null) continue;
            _entries[write++] = _entries[read];
        }

        Array.Clear(_entries, write, _count - write);
        _count = write;
        _empty = 0;
    }

    private void MergePending()
    {
        if (_pending.Count == 0) return;
        // Only those still wanted, each once (one may have left and come back while waiting).
        var keep = 0;
        for (var i = 0; i < _pending.Count; i++)
        {
            var c = _pending[i];
            if ((c.Listed & Hook) != 0) _pending[keep++] = c;
        }

        _pending.RemoveRange(keep, _pending.Count - keep);
        _pending.Sort(ByCreation);
        var unique = 0;
        for (var i = 0; i < _pending.Count; i++)
            if (unique == 0 || _pending[unique - 1] != _pending[i]) _pending[unique++] = _pending[i];

        // Merged from the back into the grown array: each entry moves once.
        var total = _count + unique;
        if (total > _entries.Length) Array.Resize(ref _entries, Math.Max(total, _entries.Length * 2));
        var read = _count - 1;
        var write = total - 1;
        for (var p = unique - 1; p >= 0; p--)
        {
            var c = _pending[p];
            while (read >= 0 && _entries[read].Order > c.CreationIndex) _entries[write--] = _entries[read--];
            _entries[write--] = new Entry { Order = c.CreationIndex, Component = c };
        }

        _count = total;
        _pending.Clear();
    }

    private void Insert(int at, Component c)
    {
        if (_count == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
        Array.Copy(_entries, at, _entries, at + 1, _count - at);
        _entries[at] = new Entry { Order = c.CreationIndex, Component = c };
        _count++;
    }

    // The entry with this creation index, or the complement of where it would go.
    private int Search(int order)
    {
        var lo = 0;
        var hi = _count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var at = _entries[mid].Order;
            if (at == order) return mid;
            if (at < order) lo = mid + 1;
            else hi = mid - 1;
        }

        return ~lo;
    }

    private static readonly Comparison<Component> ByCreation = static (a, b) => a.CreationIndex.CompareTo(b.CreationIndex);

    private struct Entry
    {
        public int Order;
        public Component? Component;
    }
}
