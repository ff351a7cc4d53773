using System.Globalization;

namespace BetRunner.Game.Money;

/// <summary>
/// A money amount: <see cref="amount"/> × 10^<see cref="exponent"/>, the exponent a multiple of 3.
/// The balance's own units also carry their <see cref="displayName"/>.
/// </summary>
public sealed class UnitMoney
{
    /// <summary>The digits; normally 0 to 999 in the balance.</summary>
    public int amount;

    /// <summary>The unit's name; set only on the balance's own units.</summary>
    public string? displayName;

    /// <summary>The power of ten, a multiple of 3.</summary>
    public int exponent;

    public UnitMoney()
    {
    }

    public UnitMoney(UnitMoney other)
    {
        ArgumentNullException.ThrowIfNull(other);
        amount = other.amount;
        exponent = other.exponent;
        displayName = other.displayName;
    }

    public UnitMoney(int amount, int exponent)
    {
        this.amount = amount;
        this.exponent = exponent;
    }

    public UnitMoney(int amount, int exponent, string? displayName)
        : this(amount, exponent) => this.displayName = displayName;

    /// <summary>
    /// The sum, at the smaller exponent when the exponents are one unit apart (then scaled up a
    /// unit, dropping the lower part, if it reaches 1000); with exponents two or more units apart
    /// the smaller amount is too small to count and the larger operand is the result.
    /// </summary>
    public static UnitMoney operator +(UnitMoney a, UnitMoney b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        var c = Math.Abs(a.exponent - b.exponent);
        if (c == 0) return new UnitMoney(a.amount + b.amount, a.exponent);
        if (c <= 3)
        {
            var (high, low) = a.exponent > b.exponent ? (a, b) : (b, a);
            return UpScaled((long)high.amount * 1000 + low.amount, low.exponent);
        }

        return new UnitMoney(a.exponent > b.exponent ? a.amount : b.amount, Math.Max(a.exponent, b.exponent));
    }

    /// <summary>The difference, by the same rules as the sum.</summary>
    public static UnitMoney operator -(UnitMoney a, UnitMoney b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        var c = Math.Abs(a.exponent - b.exponent);
        if (c == 0) return new UnitMoney(a.amount - b.amount, a.exponent);
        if (c <= 3)
        {
            return a.exponent > b.exponent
                ? UpScaled((long)a.amount * 1000 - b.amount, b.exponent)
                : UpScaled(a.amount - (long)b.amount * 1000, a.exponent);
        }

        return a.exponent > b.exponent ? new UnitMoney(a.amount, a.exponent) : new UnitMoney(-b.amount, b.exponent);
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{amount} {displayName} {exponent}");

    private static UnitMoney UpScaled(long value, int exponent) =>
        value >= 1000 ? new UnitMoney(Saturate(value / 1000), exponent + 3) : new UnitMoney(Saturate(value), exponent);

    private static int Saturate(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
