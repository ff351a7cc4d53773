using System.Text.Json.Nodes;
using BetRunner.Game.Money;

namespace BetRunner.Game.Slot;

/// <summary>The run report's "slot": the energy at exit, the bets placed and what the spins paid, as a balance text.</summary>
public static class SlotReport
{
    public static JsonNode Json(SlotController machine)
    {
        ArgumentNullException.ThrowIfNull(machine);
        return new JsonObject
        {
            ["energy"] = SlotEnergy.slotEnergy,
            ["spins"] = machine.Spins,
            ["won"] = MoneyText(machine.Won),
        };
    }

    /// <summary>Money as the balance reads: the highest 1000-based unit with two decimals of the one below, then its name.</summary>
    public static string MoneyText(MoneyValue value)
    {
        Span<int> digits = stackalloc int[8];
        var n = value.UnitDigits(digits);
        if (n == 0) return "0" + UnitName(value.Exponent);
        var top = digits[n - 1];
        var v = n > 1 ? top * 1000 + digits[n - 2] : top;
        return MathUtils.GetMoneyStringWithDecimal(v, 2) + UnitName(value.Exponent + 3 * (n - 1));
    }

    private static string UnitName(int exponent) => MoneySystem.Instance?.GetMoneyNameFromExponent(exponent) ?? "";
}
