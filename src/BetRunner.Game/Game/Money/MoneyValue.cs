using System.Globalization;

namespace BetRunner.Game.Money;

/// <summary>
/// An amount of money with its exponent: <see cref="Amount"/> × 10^<see cref="Exponent"/>, the
/// exponent a multiple of 3 (the exponents of the balance's units and of the bills). A pile's money,
/// the current bill and the opening bet all travel in this one shape, so no caller has to know at
/// which exponent a bare count or sum was meant. The arithmetic saturates instead of wrapping.
/// </summary>
public readonly record struct MoneyValue
{
    public MoneyValue(long amount, int exponent)
    {
        if (exponent < 0 || exponent % 3 != 0)
            throw new ArgumentOutOfRangeException(nameof(exponent), exponent, "a money exponent is 0 or a positive multiple of 3");
        Amount = amount;
        Exponent = exponent;
    }

    /// <summary>No money.</summary>
    public static MoneyValue Zero => default;

    /// <summary>The digits, at <see cref="Exponent"/>.</summary>
    public long Amount { get; }

    /// <summary>The power of ten, a multiple of 3.</summary>
    public int Exponent { get; }

    public bool IsZero => Amount == 0;

    /// <summary><paramref name="bills"/> bills of <paramref name="face"/> at the bill's <paramref name="exponent"/>.</summary>
    public static MoneyValue OfBills(long bills, int face, int exponent) => new(SaturatingMultiply(bills, face), exponent);

    /// <summary><paramref name="bills"/> bills of the value <paramref name="bill"/>.</summary>
    public static MoneyValue OfBills(long bills, MoneyValue bill) => new(SaturatingMultiply(bills, bill.Amount), bill.Exponent);

    /// <summary>The amount as a 32-bit value, held at the ends of the range rather than wrapped.</summary>
    public int AmountAsInt => (int)Math.Clamp(Amount, int.MinValue, int.MaxValue);

    /// <summary>
    /// How many whole <paramref name="unit"/>s this value holds (for a bill: how many bills it pays
    /// for). A unit of no value fits 0 times, as a bill of value 0 pays for nothing.
    /// </summary>
    public long CountOf(MoneyValue unit)
    {
        if (unit.Amount == 0) return 0;
        if (Exponent == unit.Exponent) return Amount / unit.Amount;
        if (Exponent > unit.Exponent) return Scaled(Amount, (Exponent - unit.Exponent) / 3) / unit.Amount;
        // The unit is worth more per digit: scale it up to this value's exponent.
        var scaledUnit = Scaled(unit.Amount, (unit.Exponent - Exponent) / 3);
        return scaledUnit == 0 ? 0 : Amount / scaledUnit;
    }

    /// <summary>
    /// The value as amounts of the 1000-based units it spans, lowest first: entry i belongs to the
    /// exponent <see cref="Exponent"/> + 3 × i. A negative value gives negative digits.
    /// </summary>
    public int UnitDigits(Span<int> digits)
    {
        var rest = Amount;
        var n = 0;
        while (rest != 0 && n < digits.Length)
        {
            digits[n++] = (int)(rest % 1000);
            rest /= 1000;
        }

        return n;
    }

    /// <summary>The sum, at the smaller of the two exponents, so no digit is dropped (it saturates instead).</summary>
    public static MoneyValue operator +(MoneyValue a, MoneyValue b)
    {
        if (a.Amount == 0) return b;
        if (b.Amount == 0) return a;
        var exponent = Math.Min(a.Exponent, b.Exponent);
        var sum = (Int128)Scaled(a.Amount, (a.Exponent - exponent) / 3) + Scaled(b.Amount, (b.Exponent - exponent) / 3);
        return new MoneyValue(Saturate(sum), exponent);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Amount}e{Exponent}");

    private static long Scaled(long amount, int thousands)
    {
        for (var i = 0; i < thousands; i++) amount = SaturatingMultiply(amount, 1000);
        return amount;
    }

    private static long SaturatingMultiply(long a, long b)
    {
        return Saturate((Int128)a * b);
    }

    private static long Saturate(Int128 value) =>
        value > long.MaxValue ? long.MaxValue : value < long.MinValue ? long.MinValue : (long)value;
}
