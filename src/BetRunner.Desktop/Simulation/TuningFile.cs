using System.Text.Json.Nodes;
using BetRunner.Engine.Content;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;
using BetRunner.Game.Upgrades;

namespace BetRunner.Desktop.Simulation;

/// <summary>
/// A designer's tuning for a simulation (<c>--settings FILE</c>): values that replace those of
/// Content/Settings/GameSettings.json and whole price tables of Content/Upgrades/upgrades.json.
/// <code>
/// { "gameSettings": { "forwardSpeed": 7.5 },
///   "upgrades": { "bet": [ { "level": 0, "cost": 100, "costExponent": 0 }, ... ] } }
/// </code>
/// The merged files are read by the game's own readers before any level runs, so a tuning is held
/// to exactly the rules of the shipped data; every error starts with the tuning file's name.
/// </summary>
public sealed class TuningFile
{
    public const string GameSettingsKey = "gameSettings";
    public const string UpgradesKey = "upgrades";

    private static readonly string[] Tables = ["bet", "finish", "betNewEconomy", "finishNewEconomy"];

    private TuningFile(string name, string? gameSettings, string? upgrades)
    {
        Name = name;
        GameSettingsText = gameSettings;
        UpgradesText = upgrades;
    }

    /// <summary>The file's name as errors and the summary give it.</summary>
    public string Name { get; }

    /// <summary>The merged Settings/GameSettings.json, or null when the tuning leaves it as shipped.</summary>
    public string? GameSettingsText { get; }

    /// <summary>The merged Upgrades/upgrades.json, or null when the tuning leaves it as shipped.</summary>
    public string? UpgradesText { get; }

    /// <summary>Reads and checks a tuning against the shipped content; any fault is a <see cref="DataFormatException"/> naming the file and the field.</summary>
    public static TuningFile Load(string path, ResourceLoader shipped)
    {
        ArgumentNullException.ThrowIfNull(shipped);
        var name = Path.GetFileName(path);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFormatException($"{name}: cannot be read ({e.Message})", e);
        }

        var root = JsonDom.AsObject(JsonDom.Parse(text, name), name, "(root)");
        string? settings = null;
        string? upgrades = null;
        foreach (var (key, value) in root)
        {
            switch (key)
            {
                case GameSettingsKey:
                    settings = MergeFields(shipped.LoadJson(GameSettings.ResourcePath), JsonDom.AsObject(value, name, key), name, key, GameSettings.ResourcePath + ".json");
                    break;
                case UpgradesKey:
                    upgrades = MergeTables(shipped.LoadJson(UpgradeTables.ResourcePath), JsonDom.AsObject(value, name, key), name);
                    break;
                default:
                    throw new DataFormatException($"{name}: \"{key}\" is not a tuning; expected \"{GameSettingsKey}\" or \"{UpgradesKey}\"");
            }
        }

        var tuning = new TuningFile(name, settings, upgrades);
        tuning.Check(shipped);
        return tuning;
    }

    /// <summary>Serves the merged files in place of the shipped ones.</summary>
    public void ApplyTo(ResourceLoader content)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (GameSettingsText is not null) content.Replace(GameSettings.ResourcePath, GameSettingsText);
        if (UpgradesText is not null) content.Replace(UpgradeTables.ResourcePath, UpgradesText);
    }

    /// <summary>The game's readers on the merged files: the same rules as for the shipped data.</summary>
    private void Check(ResourceLoader shipped)
    {
        var merged = new ResourceLoader(shipped.ContentRoot, shipped.StreamingAssetsPath);
        ApplyTo(merged);
        try
        {
            if (GameSettingsText is not null) GameSettings.Load(merged);
            if (UpgradesText is not null) UpgradeTables.Load(merged, MoneyUnits.Load(merged).Count);
        }
        catch (DataFormatException e)
        {
            throw new DataFormatException($"{Name}: {e.Message}", e);
        }
    }

    private static string MergeFields(JsonNode shippedNode, JsonObject changes, string name, string section, string target)
    {
        var merged = JsonDom.AsObject(shippedNode, target, "(root)").DeepClone().AsObject();
        foreach (var (field, value) in changes)
        {
            // A misspelt field would otherwise be ignored and the run would tune nothing.
            if (!merged.ContainsKey(field))
                throw new DataFormatException($"{name}: \"{section}.{field}\" is not a field of {target}; its fields are {string.Join(", ", merged.Select(p => p.Key))}");
            merged[field] = value?.DeepClone();
        }

        return merged.ToJsonString();
    }

    private static string MergeTables(JsonNode shippedNode, JsonObject changes, string name)
    {
        var merged = JsonDom.AsObject(shippedNode, UpgradeTables.SourceName, "(root)").DeepClone().AsObject();
        foreach (var (table, value) in changes)
        {
            if (Array.IndexOf(Tables, table) < 0)
                throw new DataFormatException($"{name}: \"{UpgradesKey}.{table}\" is not a price table of {UpgradeTables.SourceName}; its tables are {string.Join(", ", Tables)}");
            merged[table] = JsonDom.AsArray(value, name, $"{UpgradesKey}.{table}").DeepClone();
        }

        return merged.ToJsonString();
    }
}
