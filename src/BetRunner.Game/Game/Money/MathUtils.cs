using System.Globalization;

namespace BetRunner.Game.Money;

/// <summary>The money texts shared by every panel.</summary>
public static class MathUtils
{
    /// <summary>
    /// The long form of a balance kept in thousand-groups (the spendable balance, the wealth):
    /// from group <paramref name="startExponent"/> (or the highest) down, groups after the first
    /// padded to three digits and joined by points, until <paramref name="precision"/> groups are
    /// written, when the last group's name ends the text.
    /// </summary>
    public static string GetGroupsString(IReadOnlyList<UnitMoney> groups, float precision, int startExponent)
    {
        ArgumentNullException.ThrowIfNull(groups);
        var start = startExponent >= 0 && startExponent < groups.Count ? startExponent : groups.Count - 1;
        var sb = new System.Text.StringBuilder();
        var written = false;
        for (var i = start; i >= 0; i--)
        {
            var a = groups[i].amount;
            if (a <= 0 && !written) continue;
            if (written) sb.Append(a < 10 ? "00" : a < 100 ? "0" : "");
            sb.Append(a.ToString(CultureInfo.InvariantCulture));
            written = true;
            precision -= 1;
            if (precision < 0)
            {
                sb.Append(groups[i].displayName);
                break;
            }

            sb.Append('.');
        }

        if (sb.Length > 0 && sb[^1] == '.') sb.Length--;
        if (!written) sb.Append('0');
        return sb.ToString();
    }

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
