using BetRunner.Engine.Content;
using BetRunner.Engine.Persistence;

namespace BetRunner.Game.Flow;

/// <summary>One level definition: its id in the order strings, its stage list and whether it is a tutorial.</summary>
public sealed class LevelData
{
    public int levelID;
    public string stageIDs = "";
    public bool isTutorial;

    public override string ToString() => $"level {levelID}";
}

/// <summary>The stored 1-based level number, under the preference key "Level".</summary>
public static class LevelSaveData
{
    public const string Level = "Level";

    /// <summary>
    /// The highest level number kept. Far beyond any real progress, it leaves room for the sums
    /// other parts make with the number (unlock levels, the next level), so none of them overflows.
    /// </summary>
    public const int MaxLevel = int.MaxValue / 2;

    /// <summary>
    /// The stored level, kept within 1..<see cref="MaxLevel"/> (a stored 0 or below plays level 1);
    /// a fresh install stores and returns 1.
    /// </summary>
    public static int GetLevel(Preferences prefs)
    {
        if (prefs.HasKey(Level)) return Math.Clamp(prefs.GetInt(Level, 1), 1, MaxLevel);
        prefs.SetInt(Level, 1);
        return 1;
    }

    public static void SetLevel(Preferences prefs, int level) => prefs.SetInt(Level, level);

    public static int IncreaseLevel(Preferences prefs)
    {
        var level = Math.Min(GetLevel(prefs), MaxLevel - 1) + 1;
        SetLevel(prefs, level);
        return level;
    }

    public static int DecreaseLevel(Preferences prefs)
    {
        var level = Math.Max(GetLevel(prefs) - 1, 1);
        SetLevel(prefs, level);
        return level;
    }
}

/// <summary>The designer's level data file: the two order strings, random play and every definition.</summary>
public sealed class LevelCatalog
{
    public const string ResourcePath = "Levels/levels";

    public string Source { get; init; } = ResourcePath + ".json";

    public string levelOrder { get; init; } = "";

    public string levelOrderBetProgress { get; init; } = "";

    public bool isRandomActive { get; init; }

    public List<LevelData> levelData { get; init; } = [];

    /// <summary>Reads the file; malformed data is an error naming the file and the field.</summary>
    public static LevelCatalog Load(ResourceLoader resources, string path = ResourcePath)
    {
        var source = path + ".json";
        var root = JsonDom.AsObject(resources.LoadJson(path), source, "(root)");
        var levels = JsonDom.AsArray(root["levels"], source, "levels");
        var list = new List<LevelData>();
        var firstIndex = new Dictionary<int, int>();
        for (var i = 0; i < levels.Count; i++)
        {
            var entry = JsonDom.AsObject(levels[i], source, $"levels[{i}]");
            var where = $"{source} levels[{i}]";
            var id = JsonDom.RequireInt(entry, "levelID", where);
            // The order strings pick definitions by id, so a repeated id would silently hide one.
            if (!firstIndex.TryAdd(id, i))
                throw new DataFormatException($"{source}: \"levels[{i}].levelID\" repeats level id {id} of \"levels[{firstIndex[id]}]\"; level ids must be unique");
            list.Add(new LevelData
            {
                levelID = id,
                stageIDs = JsonDom.RequireString(entry, "stageIDs", where),
                isTutorial = JsonDom.OptionalBool(entry, "isTutorial", where, false),
            });
        }

        return new LevelCatalog
        {
            Source = source,
            levelOrder = JsonDom.RequireString(root, "levelOrder", source),
            levelOrderBetProgress = JsonDom.RequireString(root, "levelOrderBetProgress", source),
            isRandomActive = JsonDom.RequireBool(root, "isRandomActive", source),
            levelData = list,
        };
    }
}
