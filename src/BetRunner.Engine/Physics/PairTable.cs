namespace BetRunner.Engine.Physics;

/// <summary>
/// A table from pair keys to what a pair carried into the next search, refilled every step with
/// thousands of pairs in a heap: open addressing with a multiplicative hash over flat arrays, and
/// emptied by moving on a stamp instead of clearing the arrays.
/// </summary>
internal sealed class PairTable<T>
    where T : struct
{
    private long[] _keys = new long[64];
    private T[] _values = new T[64];
    private int[] _stamps = new int[64];
    private int _stamp = 1;
    private int _shift = 64 - 6;
    private int _count;

    public int Count => _count;

    public void Clear()
    {
        _count = 0;
        if (++_stamp != int.MaxValue) return;
        Array.Clear(_stamps);
        _stamp = 1;
    }

    /// <summary>Adds the key or replaces its value.</summary>
    public void Set(long key, T value)
    {
        if ((_count + 1) * 2 > _keys.Length) Grow();
        var mask = _keys.Length - 1;
        for (var i = Slot(key); ; i = (i + 1) & mask)
        {
            if (_stamps[i] != _stamp)
            {
                _stamps[i] = _stamp;
                _keys[i] = key;
                _values[i] = value;
                _count++;
                return;
            }

            if (_keys[i] != key) continue;
            _values[i] = value;
            return;
        }
    }

    public bool TryGetValue(long key, out T value)
    {
        var mask = _keys.Length - 1;
        for (var i = Slot(key); _stamps[i] == _stamp; i = (i + 1) & mask)
        {
            if (_keys[i] != key) continue;
            value = _values[i];
            return true;
        }

        value = default;
        return false;
    }

    private int Slot(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> _shift);

    private void Grow()
    {
        var keys = _keys;
        var values = _values;
        var stamps = _stamps;
        var stamp = _stamp;
        _keys = new long[keys.Length * 2];
        _values = new T[keys.Length * 2];
        _stamps = new int[keys.Length * 2];
        _shift--;
        _stamp = 1;
        _count = 0;
        for (var i = 0; i < keys.Length; i++)
            if (stamps[i] == stamp) Set(keys[i], values[i]);
    }
}
