/*
 * Checks that an amount is scaled by thousands and followed by its unit's name, with that name
 * coming from the money system the fixture sets up.
 */
using BetRunner.Game.Money;

namespace BetRunner.Game.Tests.Money;

public sealed class MoneyUnitTextTests
{
    [Theory]
    [InlineData(1500, 0, "1.50K")]
    [InlineData(15, 3, "15K")]
    [InlineData(999, 0, "999")]
    [InlineData(2500, 3, "2.50M")]
    public void An_amount_is_followed_by_the_name_of_its_unit(int amount, int exponent, string expected)
    {
        using var f = new MoneyFixture();
        Assert.Equal(expected, MathUtils.GetMoneyStringWithDecimal(new UnitMoney(amount, exponent), 2));
    }

    [Fact]
    public void Without_a_money_system_the_name_is_missing_and_logged()
    {
        SaveState.Reset();
        using var log = BetRunner.Engine.Diagnostics.Log.Capture();
        // The number is still scaled from 1500 to 1.50; the K alone is lost.
        Assert.Equal("1.50", MathUtils.GetMoneyStringWithDecimal(new UnitMoney(1500, 0), 2));
        Assert.Single(log.Messages(BetRunner.Engine.Diagnostics.LogLevel.Error));
    }
}
