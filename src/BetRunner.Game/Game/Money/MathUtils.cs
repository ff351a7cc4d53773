using System.Globalization;

namespace BetRunner.Game.Money;

/// <summary>The money texts shared by every panel.</summary>
public static class MathUtils
{
    /// <summary>
    /// The short form of an amount: below 1000 its decimal text; otherwise the thousands, a point
    /// and <paramref name="floatingNumber"/> (0 to 2) truncated digits, so 1999 reads 1.99 and
    /// 1 234 567 reads 1234.56. Other digit counts give the empty text.
    /// </summary>
    public static string GetMoneyStringWithDecimal(int money, int floatingNumber)
    {
        var inv = CultureInfo.InvariantCulture;
        if (money < 1000) return money.ToString(inv);
        return floatingNumber switch
        {
            2 => string.Create(inv, $"{money / 1000}.{money % 1000 / 100}{money % 100 / 10}"),
            1 => string.Create(inv, $"{money / 1000}.{money % 1000 / 100}"),
            0 => (money / 1000).ToString(inv),
            _ => "",
        };
    }

    /// <summary>The short form of an amount followed by its unit's name (the next unit's when it is 1000 or more).</summary>
    public static string GetMoneyStringWithDecimal(UnitMoney money, int floatingNumber)
    {
        ArgumentNullException.ThrowIfNull(money);
        var nameExponent = money.amount >= 1000 ? money.exponent + 3 : money.exponent;
        var system = MoneySystem.Instance;
        string name;
        if (system is null)
        {
            BetRunner.Engine.Diagnostics.Log.Error($"money unit names are unavailable without a MoneySystem (amount {money})");
            name = "";
        }
        else
        {
            name = system.GetMoneyNameFromExponent(nameExponent);
        }

        return GetMoneyStringWithDecimal(money.amount, floatingNumber) + name;
    }
}
