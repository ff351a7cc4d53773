using System.Text.Json.Nodes;
using BetRunner.Engine.Content;
using BetRunner.Engine.Rendering;

namespace BetRunner.Game.Progression;

/// <summary>
/// One unlockable station kind: its id (a station class name), the name the player reads, and
/// the bar's colours that stand in for the fill and background pictures.
/// </summary>
public sealed record RewardedBetProgress(string id, string name, Color progressVisual, Color progressVisualBG);

/// <summary>
/// Content/Progression/rewarded_bets.json: the unlockable station kinds in unlock order and the
/// percent the bar gains per won level.
/// </summary>
public sealed class RewardedBetSettings
{
    public const string Resource = "Progression/rewarded_bets";
    public const string Source = Resource + ".json";

    public float unitProgress = 25f;

    public List<RewardedBetProgress> betList = [];

    /// <summary>Whether <paramref name="id"/> names an entry of <see cref="betList"/>.</summary>
    public bool Contains(string id)
    {
        foreach (var entry in betList)
            if (entry.id == id) return true;
        return false;
    }

    public static RewardedBetSettings Load(ResourceLoader content, IEnumerable<string> stationKinds)
    {
        ArgumentNullException.ThrowIfNull(content);
        return Read(content.LoadJson(Resource), Source, stationKinds);
    }

    /// <summary>Reads the file's root; an id that names no station kind, an empty or repeated id, or a step outside (0, 100] is an error naming the field.</summary>
    public static RewardedBetSettings Read(JsonNode? node, string source, IEnumerable<string> stationKinds)
    {
        var kinds = new HashSet<string>(stationKinds, StringComparer.Ordinal);
        var root = JsonDom.AsObject(node, source, "(root)");
        var settings = new RewardedBetSettings
        {
            // A step of 0 would never fill the bar; above 100 one level would jump past the end.
            unitProgress = DataRange.Check(JsonDom.RequireFloat(root, "unitProgress", source), source, "unitProgress", 0f, 100f, " percent", aboveMin: true),
        };
        var list = JsonDom.AsArray(root["betList"], source, "betList");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < list.Count; i++)
        {
            var field = $"betList[{i}]";
            var where = $"{source} {field}";
            var entry = JsonDom.AsObject(list[i], source, field);
            var id = JsonDom.RequireString(entry, "id", where);
            if (id.Trim().Length == 0) throw new DataFormatException($"{source}: \"{field}.id\" is empty; it must name a station kind");
            if (!kinds.Contains(id))
                throw new DataFormatException($"{source}: \"{field}.id\" is \"{id}\", not a station kind (one of {string.Join(", ", stationKinds)})");
            if (!seen.Add(id)) throw new DataFormatException($"{source}: \"{field}.id\" repeats \"{id}\"; each kind unlocks once");
            var name = JsonDom.RequireString(entry, "name", where);
            if (string.IsNullOrWhiteSpace(name)) throw new DataFormatException($"{source}: \"{field}.name\" is empty; the player reads it on the bar");
            settings.betList.Add(new RewardedBetProgress(id, name, ReadColor(entry, "fillColor", source, field), ReadColor(entry, "backgroundColor", source, field)));
        }

        return settings;
    }

    /// <summary>A "#RRGGBB" or "#RRGGBBAA" colour; anything else is an error naming the field.</summary>
    internal static Color ReadColor(JsonObject obj, string name, string source, string field)
    {
        var text = JsonDom.RequireString(obj, name, $"{source} {field}");
        try
        {
            return Color.FromHex(text);
        }
        catch (FormatException)
        {
            throw new DataFormatException($"{source}: \"{field}.{name}\" is \"{text}\", not a colour of the form #RRGGBB or #RRGGBBAA");
        }
    }
}

/// <summary>The bar's look for one milestone: colours standing in for its fill and background pictures.</summary>
public sealed record ProgressionItemVisuals(Color visual, Color background);

/// <summary>
/// Content/Progression/milestones.json: the level numbers whose win completes a milestone of the
/// meta city, in rising order, each with its bar's colours.
/// </summary>
public sealed class ProgressionListData
{
    public const string Resource = "Progression/milestones";
    public const string Source = Resource + ".json";

    /// <summary>Milestone level number to its bar's look, in rising level order.</summary>
    public SortedDictionary<int, ProgressionItemVisuals> progressList = [];

    public static ProgressionListData Load(ResourceLoader content)
    {
        ArgumentNullException.ThrowIfNull(content);
        return Read(content.LoadJson(Resource), Source);
    }

    /// <summary>Reads the file's root; a level below 1 or not above the one before it is an error naming the field.</summary>
    public static ProgressionListData Read(JsonNode? node, string source)
    {
        var root = JsonDom.AsObject(node, source, "(root)");
        var list = JsonDom.AsArray(root["milestones"], source, "milestones");
        if (list.Count == 0) throw new DataFormatException($"{source}: \"milestones\" is empty; the meta bar needs at least one milestone");
        var data = new ProgressionListData();
        var last = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var field = $"milestones[{i}]";
            var entry = JsonDom.AsObject(list[i], source, field);
            var level = JsonDom.RequireInt(entry, "level", $"{source} {field}");
            if (level < 1) throw new DataFormatException($"{source}: \"{field}.level\" is {level}; a milestone is the number of a level to win, at least 1");
            if (level <= last) throw new DataFormatException($"{source}: \"{field}.level\" is {level}, not above the milestone before it ({last}); list them in rising order");
            last = level;
            data.progressList.Add(level, new ProgressionItemVisuals(RewardedBetSettings.ReadColor(entry, "fillColor", source, field), RewardedBetSettings.ReadColor(entry, "backgroundColor", source, field)));
        }

        return data;
    }
}
