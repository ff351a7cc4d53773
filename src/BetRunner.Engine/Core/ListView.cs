namespace BetRunner.Engine;

/// <summary>
/// A read-only view of an engine-owned list (an object's children or components), indexable and
/// enumerable with <c>foreach</c> without allocating. It is a struct with a struct enumerator so
/// that walks of big trees (piles of thousands of bills) box nothing per node; as an
/// <see cref="IReadOnlyList{T}"/> it still serves LINQ and other interface callers, which box.
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
    where T : class
{
    private readonly DequeList<T> _items;

    internal ListView(DequeList<T> items) => _items = items;

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    public Enumerator GetEnumerator() => new(_items);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => _items.GetEnumerator();

    /// <summary>Walks the items in order; like a list's, it fails if the list changes meanwhile.</summary>
    public struct Enumerator
    {
        private DequeList<T>.Enumerator _inner;

        internal Enumerator(DequeList<T> items) => _inner = items.GetEnumerator();

        public readonly T Current => _inner.Current;

        public bool MoveNext() => _inner.MoveNext();
    }
}
