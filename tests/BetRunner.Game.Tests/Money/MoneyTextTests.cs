/*
 * Checks the money value types and texts that need no running game: the short decimal form,
 * arithmetic on UnitMoney, and the table of unit names. The arithmetic tests pin a deliberately
 * coarse result, since a UnitMoney holds one amount at one exponent and loses what does not fit.
 * Unit names are tested twice, on the shipped content through MoneyUnits.Load and on bad JSON
 * through MoneyUnits.Parse.
 */
using BetRunner.Engine.Content;
using BetRunner.Game.Money;
using System.Text.Json.Nodes;

namespace BetRunner.Game.Tests.Money;

public class MoneyTextTests
{
    /// <summary>
    /// From 1000 up, the amount is divided by 1000 once and its decimals are cut, so 1999 gives
    /// 1.99 and 1234567 gives 1234.56. Smaller and negative amounts are printed as they stand.
    /// </summary>
    [Theory]
    [InlineData(1999, 2, "1.99")]
    [InlineData(1005, 2, "1.00")]
    [InlineData(1000, 2, "1.00")]
    [InlineData(1234567, 2, "1234.56")]
    [InlineData(999, 2, "999")]
    [InlineData(-250, 2, "-250")]
    [InlineData(1999, 1, "1.9")]
    [InlineData(1999, 0, "1")]
    [InlineData(1999, 3, "")]
    [InlineData(5, 3, "5")]
    public void The_two_decimal_short_form(int money, int floatingNumber, string expected)
    {
        Assert.Equal(expected, MathUtils.GetMoneyStringWithDecimal(money, floatingNumber));
    }

    /// <summary>
    /// One unit apart, the sum is made at the lower exponent and scaled up from 1000 on, which
    /// drops the rest: 5000 + 250 gives 5 at exponent 3. Two units apart, the smaller operand is
    /// ignored.
    /// </summary>
    public static TheoryData<string, UnitMoney, UnitMoney, (int Amount, int Exponent)> Sums => new()
    {
        { "same exponent, not normalised", new(999, 0), new(5, 0), (1004, 0) },
        { "one unit apart, scaled up", new(5, 3, "K"), new(250, 0), (5, 3) },
        { "one unit apart, either order", new(250, 0), new(5, 3), (5, 3) },
        { "one unit apart, below 1000", new(0, 3), new(500, 0), (500, 0) },
        { "two units apart: the larger", new(5, 6), new(999, 0), (5, 6) },
        { "two units apart, either order", new(999, 0), new(7, 6), (7, 6) },
    };

    [Theory]
    [MemberData(nameof(Sums))]
    public void Sum(string name, UnitMoney a, UnitMoney b, (int Amount, int Exponent) expected)
    {
        _ = name;
        var sum = a + b;
        Assert.Equal(expected, (sum.amount, sum.exponent));
        Assert.Null(sum.displayName);
    }

    /// <summary>
    /// Only results of 1000 or more are scaled up: 5000 - 250 = 4750 becomes 4 at exponent 3, but
    /// -4750 stays at exponent 0. A far larger second operand is returned negated.
    /// </summary>
    public static TheoryData<string, UnitMoney, UnitMoney, (int Amount, int Exponent)> Differences => new()
    {
        { "same exponent", new(5, 3), new(7, 3), (-2, 3) },
        { "larger minus smaller, scaled up", new(5, 3), new(250, 0), (4, 3) },
        { "smaller minus larger", new(250, 0), new(5, 3), (-4750, 0) },
        { "one unit apart, below 1000", new(1, 3), new(200, 0), (800, 0) },
        { "two units apart, larger first", new(5, 6), new(3, 0), (5, 6) },
        { "two units apart, larger second", new(5, 0), new(7, 6), (-7, 6) },
    };

    [Theory]
    [MemberData(nameof(Differences))]
    public void Difference(string name, UnitMoney a, UnitMoney b, (int Amount, int Exponent) expected)
    {
        _ = name;
        var difference = a - b;
        Assert.Equal(expected, (difference.amount, difference.exponent));
    }

    [Fact]
    public void Copies_and_text()
    {
        var original = new UnitMoney(5, 3, "K");
        var copy = new UnitMoney(original);
        copy.amount = 6;
        Assert.Equal("5 K 3", original.ToString());
        Assert.Equal("6 K 3", copy.ToString());
        Assert.Equal("0  0", new UnitMoney().ToString());
    }

    [Fact]
    public void The_shipped_units_name_every_exponent_the_bills_reach()
    {
        var loader = new ResourceLoader(Path.Combine(AppContext.BaseDirectory, "Content"));
        var units = MoneyUnits.Load(loader);
        Assert.Equal(["", "K", "M", "B", "T"], units.Take(5).Select(u => u.displayName));
        // The largest bill is a hundred at exponent 12, and texts name up to three exponents above it.
        Assert.True(units.Count > 15 / 3);
        // A unit's position times 3 is its exponent, so the list must have no gaps.
        Assert.Equal(Enumerable.Range(0, units.Count).Select(i => 3 * i), units.Select(u => u.exponent));
    }

    /// <summary>
    /// The message must match exactly, including the position of the bad entry, so that a faulty
    /// data file can be corrected from the text alone.
    /// </summary>
    [Theory]
    [InlineData("{}", "\"displayNames\" must be an array")]
    [InlineData("{\"displayNames\":[]}", "\"displayNames\" must name at least the lowest unit")]
    [InlineData("{\"displayNames\":[\"\",3]}", "\"displayNames[1]\" must be a text")]
    [InlineData("{\"displayNames\":[\"\",\"K\",\"K\"]}", "\"displayNames[2]\" repeats the name \"K\"")]
    [InlineData("[]", "\"(root)\" must be an object")]
    public void Bad_unit_data_names_the_file_and_the_field(string json, string expected)
    {
        var e = Assert.Throws<DataFormatException>(() => MoneyUnits.Parse(JsonNode.Parse(json), "Money/units.json"));
        Assert.Equal("Money/units.json: " + expected, e.Message);
    }
}
