using System.Numerics;
using System.Text.Json.Nodes;
using BetRunner.Engine;
using BetRunner.Engine.Content;
using BetRunner.Game.Money;
using BetRunner.Game.Road;

namespace Meta.Scripts;

/// <summary>One level step of a building as the designer wrote it: the model shown from that level on and the step's price.</summary>
public sealed record BuildingStep(Template Model, int BuyAmount, int BuyExponent);

/// <summary>A building plot: where it stands, its see-through placeholder and its level steps.</summary>
public sealed record BuildingLayout(Vector3 Plot, float Yaw, Template Ghost, IReadOnlyList<BuildingStep> Levels);

/// <summary>A city: its name, the level that unlocks it, where it stands, its ground plate (optional) and where the meta camera looks at it from.</summary>
public sealed record CityLayout(string Name, int UnlockLevel, Vector3 Origin, Template? Ground, Vector3 CameraPosition, Vector3 CameraRotation, IReadOnlyList<BuildingLayout> Buildings);

/// <summary>
/// The meta city's designer data, "Meta/cities.json": the distance in levels between automatic
/// openings and the cities in order. A level's model is an object with "parts" as the props are
/// written, or the name of an entry of the file's "models" table (equal models share their
/// materials, so a city of equal parts draws instanced).
/// </summary>
public sealed class MetaContent
{
    public const string ResourcePath = "Meta/cities";
    public const string Source = ResourcePath + ".json";

    /// <summary>The level that unlocks city <paramref name="cityId"/>: the rule the progression and the lock notice share.</summary>
    public static int UnlockLevelOf(int cityId) => 10 * cityId + 5;

    public int MinLevelToOpenMetaPanel { get; private init; }

    public IReadOnlyList<CityLayout> Cities { get; private init; } = [];

    /// <summary>The file, read afresh for each scene; the first scene's may have been read ahead (<see cref="Prepare"/>).</summary>
    public static MetaContent Load(ResourceLoader resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        return resources.TakePrepared(Source, () => Read(resources));
    }

    /// <summary>
    /// Has the loader's read-ahead read the file, with its models, for the next <see cref="Load"/>:
    /// the longest of the installers' readings, off the game thread.
    /// </summary>
    public static void Prepare(ResourceLoader resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        resources.Prepare(Source, () => Read(resources));
    }

    private static MetaContent Read(ResourceLoader resources) => Parse(resources.LoadJson(ResourcePath), MoneyUnits.Load(resources).Count);

    /// <summary>Reads the file; <paramref name="unitCount"/> money units bound the price exponents.</summary>
    public static MetaContent Parse(JsonNode? document, int unitCount)
    {
        var root = JsonDom.AsObject(document, Source, "(root)");
        var min = JsonDom.RequireInt(root, "minLevelToOpenMetaPanel", Source);
        DataRange.Check(min, Source, "minLevelToOpenMetaPanel", 1, 1000);

        var models = new Dictionary<string, Template>(StringComparer.Ordinal);
        if (root["models"] is not null)
        {
            foreach (var (name, node) in JsonDom.AsObject(root["models"], Source, "models"))
                models[name] = PrimitiveModel.Template(JsonDom.AsObject(node, Source, $"models.{name}"), Source, name, $"models.{name}");
        }

        var list = JsonDom.AsArray(root["cities"], Source, "cities");
        if (list.Count == 0) throw new DataFormatException($"{Source}: \"cities\" must name at least one city");
        var cities = new List<CityLayout>();
        for (var k = 0; k < list.Count; k++)
            cities.Add(ReadCity(JsonDom.AsObject(list[k], Source, $"cities[{k}]"), k, models, unitCount));
        return new MetaContent { MinLevelToOpenMetaPanel = min, Cities = cities };
    }

    private static CityLayout ReadCity(JsonObject city, int k, Dictionary<string, Template> models, int unitCount)
    {
        var where = $"cities[{k}]";
        var name = JsonDom.RequireString(city, "name", $"{Source} {where}");
        var unlock = JsonDom.RequireInt(city, "unlockLevel", $"{Source} {where}");
        if (unlock != UnlockLevelOf(k))
            throw new DataFormatException($"{Source}: \"{where}.unlockLevel\" is {unlock}, but city {k} unlocks at level {UnlockLevelOf(k)} (10 × position + 5)");
        var origin = PrimitiveModel.ReadVector(city, "origin", Source, where, Vector3.Zero);
        var ground = city["ground"] is null ? null : Model(city["ground"], models, $"{where}.ground");
        var camera = JsonDom.AsObject(city["cityCamera"], Source, $"{where}.cityCamera");
        var cameraPosition = PrimitiveModel.ReadVector(camera["position"], Source, $"{where}.cityCamera.position");
        var cameraRotation = PrimitiveModel.ReadVector(camera["rotation"], Source, $"{where}.cityCamera.rotation");

        var list = JsonDom.AsArray(city["buildings"], Source, $"{where}.buildings");
        if (list.Count == 0) throw new DataFormatException($"{Source}: \"{where}.buildings\" must hold at least one building");
        var buildings = new List<BuildingLayout>();
        for (var b = 0; b < list.Count; b++)
        {
            var bw = $"{where}.buildings[{b}]";
            var building = JsonDom.AsObject(list[b], Source, bw);
            var plot = PrimitiveModel.ReadVector(building, "plot", Source, bw, Vector3.Zero);
            var yaw = JsonDom.OptionalFloat(building, "yaw", $"{Source} {bw}", 0f);
            DataRange.Check(yaw, Source, $"{bw}.yaw", -360f, 360f, " degrees");
            var ghost = Model(building["ghost"], models, $"{bw}.ghost");
            var levels = JsonDom.AsArray(building["levels"], Source, $"{bw}.levels");
            if (levels.Count == 0) throw new DataFormatException($"{Source}: \"{bw}.levels\" is empty: a building needs at least one level step");
            var steps = new List<BuildingStep>();
            for (var l = 0; l < levels.Count; l++)
            {
                var lw = $"{bw}.levels[{l}]";
                var level = JsonDom.AsObject(levels[l], Source, lw);
                var model = Model(level["model"], models, $"{lw}.model");
                var amount = JsonDom.RequireInt(level, "buyAmount", $"{Source} {lw}");
                if (amount is < 1 or > 999)
                    throw new DataFormatException($"{Source}: \"{lw}.buyAmount\" is {amount}, not a price mantissa from 1 to 999");
                var exponent = JsonDom.RequireInt(level, "buyExponent", $"{Source} {lw}");
                if (exponent < 0 || exponent % 3 != 0 || exponent / 3 >= unitCount)
                    throw new DataFormatException($"{Source}: \"{lw}.buyExponent\" is {exponent}, not a multiple of 3 from 0 to {3 * (unitCount - 1)} (the units of {MoneyUnits.ResourcePath}.json)");
                steps.Add(new BuildingStep(model, amount, exponent));
            }

            buildings.Add(new BuildingLayout(plot, yaw, ghost, steps));
        }

        return new CityLayout(name, unlock, origin, ground, cameraPosition, cameraRotation, buildings);
    }

    private static Template Model(JsonNode? node, Dictionary<string, Template> models, string field)
    {
        if (node is JsonValue value && value.TryGetValue(out string? name))
        {
            return models.TryGetValue(name, out var model)
                ? model
                : throw new DataFormatException($"{Source}: \"{field}\" names the model \"{name}\", which \"models\" does not hold (it holds {(models.Count == 0 ? "none" : string.Join(", ", models.Keys))})");
        }

        if (node is JsonObject obj) return PrimitiveModel.Template(obj, Source, field, field);
        throw new DataFormatException($"{Source}: \"{field}\" must be the name of a model or a model with \"parts\"");
    }
}
