using BetRunner.Game.Money;

namespace BetRunner.Game.Tests.Money;

public sealed class MoneyValueTests
{
    public static TheoryData<long, int, long, int, long> Counts => new()
    {
        // value (amount, exponent), unit (amount, exponent), whole units in the value
        { 250, 0, 10, 0, 25 },
        { 259, 0, 10, 0, 25 },
        { 1200, 3, 20, 3, 60 },
        // 5.2K in 100-bills: the value's exponent above the bill's.
        { 5, 3, 100, 0, 50 },
        { 5200, 0, 100, 0, 52 },
        // A bill worth more per digit than the value's exponent: 3M in 500K bills.
        { 3000, 3, 500, 3, 6 },
        { 3000, 3, 1, 6, 3 },
        { 999, 0, 1, 3, 0 },
        // A bill of no value pays for nothing.
        { 100, 0, 0, 0, 0 },
        { 0, 0, 20, 3, 0 },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void Counting_bills_in_a_value_aligns_the_exponents_and_truncates(long amount, int exponent, long unit, int unitExponent, long expected) =>
        Assert.Equal(expected, new MoneyValue(amount, exponent).CountOf(new MoneyValue(unit, unitExponent)));

    public static TheoryData<long, int, long, int, long, int> Sums => new()
    {
        // a, b, sum: at the smaller exponent, nothing dropped
        { 5, 3, 250, 0, 5250, 0 },
        { 250, 0, 5, 3, 5250, 0 },
        { 7, 6, 1, 0, 7_000_001, 0 },
        { 0, 9, 12, 3, 12, 3 },
        // Beyond the 64-bit range the sum is held at its end instead of wrapping.
        { long.MaxValue, 0, 1, 0, long.MaxValue, 0 },
        { 9_000_000_000_000_000, 6, 1, 0, long.MaxValue, 0 },
    };

    [Theory]
    [MemberData(nameof(Sums))]
    public void A_sum_keeps_every_digit_at_the_smaller_exponent(long a, int ae, long b, int be, long amount, int exponent) =>
        Assert.Equal(new MoneyValue(amount, exponent), new MoneyValue(a, ae) + new MoneyValue(b, be));

    [Fact]
    public void Bills_times_face_saturate_and_read_as_int_at_the_ends_of_the_range()
    {
        Assert.Equal(new MoneyValue(1200, 3), MoneyValue.OfBills(60, 20, 3));
        Assert.Equal(long.MaxValue, MoneyValue.OfBills(long.MaxValue / 2, 999, 0).Amount);
        Assert.Equal(int.MaxValue, MoneyValue.OfBills(3_000_000, 999, 0).AmountAsInt);
        Assert.Equal(int.MinValue, new MoneyValue(-5_000_000_000, 0).AmountAsInt);
    }

    [Theory]
    [InlineData(-3)]
    [InlineData(4)]
    public void An_exponent_that_is_no_unit_exponent_is_refused(int exponent) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new MoneyValue(1, exponent));

    [Fact]
    public void The_unit_digits_are_the_amount_in_base_1000_lowest_first()
    {
        Span<int> digits = stackalloc int[7];
        var n = new MoneyValue(1_234_567, 3).UnitDigits(digits);
        Assert.Equal([567, 234, 1], digits[..n].ToArray());
        Assert.Equal(0, MoneyValue.Zero.UnitDigits(digits));
        Assert.Equal(7, new MoneyValue(long.MaxValue, 0).UnitDigits(digits));
    }
}
