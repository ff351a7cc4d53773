namespace BetRunner.Engine;

/// <summary>
/// Lists whose items remember their index (their slot), so removal is a swap with the last item
/// instead of a search. Order is not kept: use it where the order of the items does not matter.
/// </summary>
internal static class SlotList
{
    public static void Add<T>(List<T> list, T item, Action<T, int> setSlot)
    {
        setSlot(item, list.Count);
        list.Add(item);
    }

    /// <summary>Removes the item in <paramref name="slot"/>; false when the slot is empty (-1).</summary>
    public static bool Remove<T>(List<T> list, int slot, Action<T, int> setSlot)
    {
        if (slot < 0) return false;
        var removed = list[slot];
        var last = list[^1];
        list[slot] = last;
        setSlot(last, slot);
        list.RemoveAt(list.Count - 1);
        setSlot(removed, -1);
        return true;
    }
}
