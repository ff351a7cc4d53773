namespace BetRunner.Game.Money;

/// <summary>
/// A bill count and the bill exponent it is shown at, as the one number a label holds until its
/// text is made (<c>SetNumber</c>): the exponent in the high half, the count in the low half.
/// </summary>
public static class CountTextKey
{
    public static long Of(int count, int exponent) => ((long)exponent << 32) | (uint)count;

    public static int Count(long key) => (int)key;

    public static int Exponent(long key) => (int)(key >> 32);
}
