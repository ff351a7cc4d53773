namespace BetRunner.Engine;

/// <summary>
/// An ordered list that takes an item out by moving only the items between it and the nearer
/// end: a pile of thousands of children handed back from its front, or a pool that gives out its
/// last child, costs each removal next to nothing, where a plain list moves all the rest. Adding
/// goes at the end; the room freed at the front is used again when the end runs out.
/// </summary>
internal sealed class DequeList<T> : IReadOnlyList<T>
    where T : class
{
    private T?[] _items = [];
    private int _start;
    private int _count;
    private int _version;

    public int Count => _count;

    public T this[int index]
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get
        {
            if ((uint)index >= (uint)_count) ThrowOutside(index, _count);
            return _items[_start + index]!;
        }
    }

    public void Add(T item)
    {
        if (_start + _count == _items.Length) MakeRoom();
        _items[_start + _count] = item;
        _count++;
        _version++;
    }

    /// <summary>The index of the item, searched from the front; -1 when it is not in the list.</summary>
    public int IndexOf(T item)
    {
        var at = Array.IndexOf(_items, item, _start, _count);
        return at < 0 ? -1 : at - _start;
    }

    public bool Remove(T item)
    {
        var index = IndexOf(item);
        if (index < 0) return false;
        RemoveAt(index);
        return true;
    }

    public void RemoveAt(int index)
    {
        if ((uint)index >= (uint)_count) ThrowOutside(index, _count);
        if (index < _count / 2)
        {
            // The items before it move up one place and the front moves with them.
            Array.Copy(_items, _start, _items, _start + 1, index);
            _items[_start] = null;
            _start++;
        }
        else
        {
            Array.Copy(_items, _start + index + 1, _items, _start + index, _count - index - 1);
            _items[_start + _count - 1] = null;
        }

        _count--;
        if (_count == 0) _start = 0;
        _version++;
    }

    public void Insert(int index, T item)
    {
        if ((uint)index > (uint)_count) ThrowOutside(index, _count);
        if (_start + _count == _items.Length) MakeRoom();
        Array.Copy(_items, _start + index, _items, _start + index + 1, _count - index);
        _items[_start + index] = item;
        _count++;
        _version++;
    }

    public Enumerator GetEnumerator() => new(this);

    // Out of line, so the indexer stays small enough to be inlined into the tree walks.
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static void ThrowOutside(int index, int count) =>
        throw new ArgumentOutOfRangeException(nameof(index), index, $"the list holds {count} items");

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    // Room at the end: the free front is taken back when it is at least as big as the items,
    // otherwise the array doubles.
    private void MakeRoom()
    {
        if (_start > 0 && _start >= _count)
        {
            Array.Copy(_items, _start, _items, 0, _count);
            Array.Clear(_items, _count, _start);
            _start = 0;
            return;
        }

        var bigger = new T?[Math.Max(4, _items.Length * 2)];
        Array.Copy(_items, _start, bigger, 0, _count);
        _items = bigger;
        _start = 0;
    }

    /// <summary>Walks the items in order; it fails if the list changes meanwhile.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly DequeList<T> _list;
        private readonly int _version;
        private int _index;

        internal Enumerator(DequeList<T> list)
        {
            _list = list;
            _version = list._version;
            _index = -1;
            Current = null!;
        }

        public T Current { get; private set; }

        readonly object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (_version != _list._version) throw new InvalidOperationException("the list changed while it was walked");
            if (++_index >= _list._count) return false;
            Current = _list._items[_list._start + _index]!;
            return true;
        }

        public void Reset()
        {
            if (_version != _list._version) throw new InvalidOperationException("the list changed while it was walked");
            _index = -1;
        }

        public readonly void Dispose()
        {
        }
    }
}
