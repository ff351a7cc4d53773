using System.Globalization;
using BetRunner.Engine.Content;

namespace BetRunner.Game.Upgrades;

/// <summary>The two upgrades; <see cref="WinRatio"/> has no levels.</summary>
public enum UpgradeType
{
    Bet = 0,
    WinRatio = 1,
    Finish = 2,
}

/// <summary>One step of a price table: the level it reaches and its price (a mantissa at a balance exponent).</summary>
public readonly record struct UpgradeValues(int level, int cost, int costExponent)
{
    /// <summary>The record that stands for "no further step".</summary>
    public static readonly UpgradeValues None = default;

    /// <summary>A cost of 0 means there is no further step: the upgrade is at its highest level.</summary>
    public bool IsNone => cost == 0;
}

/// <summary>
/// A price table: entry i takes the upgrade from level i − 1 to level i; entry 0 is never bought,
/// so the highest reachable level is the length minus one.
/// </summary>
public sealed class UpgradeSettings
{
    public UpgradeSettings(IReadOnlyList<UpgradeValues> values, string name)
    {
        upgradeValues = values;
        Name = name;
    }

    public IReadOnlyList<UpgradeValues> upgradeValues { get; }

    /// <summary>The table's field in the content file, for logs and errors.</summary>
    public string Name { get; }

    public int MaxLevel => upgradeValues.Count - 1;
}

/// <summary>
/// The four price tables of Content/Upgrades/upgrades.json: "bet" and "finish" for the normal
/// economy, "betNewEconomy" and "finishNewEconomy" for the new one. Every entry is
/// {"level", "cost", "costExponent"}; a broken table stops the start with the file and the field.
/// </summary>
public sealed class UpgradeTables
{
    public const string ResourcePath = "Upgrades/upgrades";
    public const string SourceName = ResourcePath + ".json";

    public required UpgradeSettings Bet { get; init; }

    public required UpgradeSettings Finish { get; init; }

    public required UpgradeSettings BetNewEconomy { get; init; }

    public required UpgradeSettings FinishNewEconomy { get; init; }

    /// <summary>Reads the tables; <paramref name="unitCount"/> is the number of balance units, which bounds the exponents.</summary>
    public static UpgradeTables Load(ResourceLoader resources, int unitCount) =>
        Parse(resources.LoadJson(ResourcePath), SourceName, unitCount);

    public static UpgradeTables Parse(System.Text.Json.Nodes.JsonNode? document, string source, int unitCount)
    {
        var root = JsonDom.AsObject(document, source, "(root)");
        return new UpgradeTables
        {
            Bet = Table(root, "bet", source, unitCount),
            Finish = Table(root, "finish", source, unitCount),
            BetNewEconomy = Table(root, "betNewEconomy", source, unitCount),
            FinishNewEconomy = Table(root, "finishNewEconomy", source, unitCount),
        };
    }

    private static UpgradeSettings Table(System.Text.Json.Nodes.JsonObject root, string field, string source, int unitCount)
    {
        if (!root.ContainsKey(field)) throw new DataFormatException($"{source}: \"{field}\" is missing: the price table of every upgrade and economy is needed");
        var array = JsonDom.AsArray(root[field], source, field);
        // Entry 0 is the level the upgrade starts at; with no entry after it nothing could be bought.
        if (array.Count < 2) throw new DataFormatException($"{source}: \"{field}\" has {array.Count} entr{(array.Count == 1 ? "y" : "ies")}; it needs at least 2 (entry 0 is never bought)");
        var maxExponent = 3 * (unitCount - 1);
        var values = new List<UpgradeValues>(array.Count);
        for (var i = 0; i < array.Count; i++)
        {
            var name = string.Create(CultureInfo.InvariantCulture, $"{field}[{i}]");
            var entry = JsonDom.AsObject(array[i], source, name);
            var level = JsonDom.RequireInt(entry, "level", source);
            var cost = JsonDom.RequireInt(entry, "cost", source);
            var exponent = JsonDom.RequireInt(entry, "costExponent", source);
            // A cost of 0 reads as "no further step" in the menu, so it would end the table early.
            if (cost < 1) throw new DataFormatException($"{source}: \"{name}.cost\" is {cost}; a price must be at least 1");
            if (exponent < 0 || exponent % 3 != 0 || exponent > maxExponent)
                throw new DataFormatException($"{source}: \"{name}.costExponent\" is {exponent}; it must be a multiple of 3 from 0 to {maxExponent} (the balance's units)");
            values.Add(new UpgradeValues(level, cost, exponent));
        }

        return new UpgradeSettings(values, field);
    }
}
