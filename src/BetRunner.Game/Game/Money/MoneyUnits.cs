using System.Text.Json.Nodes;
using BetRunner.Engine.Content;

namespace BetRunner.Game.Money;

/// <summary>The balance's units as designer data: one display name per unit, lowest unit first.</summary>
public static class MoneyUnits
{
    /// <summary>The resource path of the unit list in the content folder.</summary>
    public const string ResourcePath = "Money/units";

    private const string SourceName = "Money/units.json";

    /// <summary>Loads the unit list; errors name the file and the field.</summary>
    public static List<UnitMoney> Load(ResourceLoader resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        return Parse(resources.LoadJson(ResourcePath), SourceName);
    }

    /// <summary>Builds the units from the document <c>{"displayNames": ["", "K", ...]}</c>.</summary>
    public static List<UnitMoney> Parse(JsonNode? document, string source)
    {
        var root = JsonDom.AsObject(document, source, "(root)");
        var names = JsonDom.AsArray(root["displayNames"], source, "displayNames");
        if (names.Count == 0) throw new DataFormatException($"{source}: \"displayNames\" must name at least the lowest unit");

        var units = new List<UnitMoney>(names.Count);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < names.Count; i++)
        {
            var field = $"displayNames[{i}]";
            if (names[i] is not JsonValue value || !value.TryGetValue(out string? name) || name is null)
                throw new DataFormatException($"{source}: \"{field}\" must be a text");
            if (!seen.Add(name)) throw new DataFormatException($"{source}: \"{field}\" repeats the name \"{name}\"");
            units.Add(new UnitMoney(0, 3 * i, name));
        }

        return units;
    }
}
