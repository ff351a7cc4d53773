using System.Numerics;
using System.Text.Json.Nodes;
using BetRunner.Engine;
using BetRunner.Engine.Content;
using BetRunner.Engine.Rendering;
using BetRunner.Engine.Splines;

namespace BetRunner.Game.Road;

/// <summary>
/// The stage pieces as designer data: "StagesInfo" maps stage ids to resource names, and each
/// piece under "Stages/" is a spline's control points plus the things placed along it. A piece is
/// built into a template once and then instantiated for every level that uses it.
/// </summary>
public sealed class StageLibrary
{
    public const string TableResource = "StagesInfo";
    public const string StageFolder = "Stages/";
    public const int InputPauseLayer = 8;

    /// <summary>Road widths a piece may have: the runner and both hands need 2 m; gates and labels stop reading well past 20 m.</summary>
    public const float MinRoadWidth = 2f;
    public const float MaxRoadWidth = 20f;

    /// <summary>How far a control point may lie from its piece's origin; pieces are tens of metres long.</summary>
    public const float MaxPointDistance = 10_000f;

    /// <summary>
    /// The most bills one gate half or pickup may add or shred. With this limit and the factor
    /// limit below, no single half takes a pile the game can carry past what a hand's money (a
    /// 32-bit count of bills of at most 999 each) can hold.
    /// </summary>
    public const int MaxGateBills = 1000;

    /// <summary>The largest factor of a multiply or divide half.</summary>
    public const int MaxGateFactor = 10;

    /// <summary>How far sideways from the centre line a pickup or obstacle may stand (half the widest road).</summary>
    public const float MaxSideOffset = MaxRoadWidth / 2f;

    private static readonly Material RoadMaterial = new(Color.FromHex("#5A5E69"), "Road");
    private static readonly Material EdgeMaterial = new(Color.FromHex("#F3F3F3"), "Road Edge");
    private static readonly Material SideMaterial = new(Color.FromHex("#8C7B6A"), "Road Side");
    private static readonly Material ArchMaterial = new(Color.FromHex("#FFD23F"), "Finish Arch");
    private static readonly Material ChequerDark = new(Color.FromHex("#222222"), "Finish Dark");
    private static readonly Material ChequerLight = new(Color.FromHex("#FAFAFA"), "Finish Light");

    private readonly ResourceLoader _resources;
    private readonly StageItemKinds _kinds;
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);

    public StageLibrary(ResourceLoader resources, StageItemKinds kinds)
    {
        _resources = resources;
        _kinds = kinds;
    }

    /// <summary>
    /// Reads the stage table in file order. A repeated id logs "Duplicated stage id: " with the
    /// id and keeps the first entry.
    /// </summary>
    public static Dictionary<string, string> LoadTable(ResourceLoader resources)
    {
        var source = TableResource + ".json";
        var root = JsonDom.AsObject(resources.LoadJson(TableResource), source, "(root)");
        var infos = JsonDom.AsArray(root["stageInfos"], source, "stageInfos");
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < infos.Count; i++)
        {
            var info = JsonDom.AsObject(infos[i], source, $"stageInfos[{i}]");
            var where = $"{source} stageInfos[{i}]";
            var id = JsonDom.RequireString(info, "id", where);
            var name = JsonDom.RequireString(info, "name", where);
            // A level's stage list is split at commas and cut at the first underscore, so an id
            // holding either (or blanks) could never be named by a level.
            if (id.Length == 0 || id.Trim() != id || id.IndexOfAny([',', '_']) >= 0)
                throw new DataFormatException($"{source}: \"stageInfos[{i}].id\" is \"{id}\"; a stage id must not be empty and must hold no comma, underscore or surrounding blank");
            if (string.IsNullOrWhiteSpace(name) || name.Contains("..", StringComparison.Ordinal) || name.StartsWith('/') || name.Contains('\\'))
                throw new DataFormatException($"{source}: \"stageInfos[{i}].name\" is \"{name}\"; it must name a file under \"{StageFolder}\" (no blank name, no \"..\", no leading \"/\")");
            if (!table.TryAdd(id, name)) Engine.Diagnostics.Log.Error("Duplicated stage id: " + id);
        }

        return table;
    }

    /// <summary>The stage id of one reference of a level's stage list: the text before its first underscore.</summary>
    public static string StageIdOf(string reference)
    {
        var trimmed = reference.Trim();
        var underscore = trimmed.IndexOf('_');
        return underscore < 0 ? trimmed : trimmed[..underscore];
    }

    /// <summary>The references of a stage list, trimmed, in order.</summary>
    public static IEnumerable<string> References(string stageIDs) =>
        stageIDs.Trim().Split(',').Select(static r => r.Trim());

    /// <summary>The template of the piece with this resource name, built from its data on first use.</summary>
    public Template GetTemplate(string name)
    {
        if (_templates.TryGetValue(name, out var cached)) return cached;
        var template = BuildTemplate(name);
        _templates[name] = template;
        return template;
    }

    private Template BuildTemplate(string name)
    {
        var path = StageFolder + name;
        var source = path + ".json";
        var root = JsonDom.AsObject(_resources.LoadJson(path), source, "(root)");
        var id = JsonDom.RequireString(root, "id", source);
        var width = DataRange.Check(JsonDom.OptionalFloat(root, "roadWidth", source, 5f), source, "roadWidth", MinRoadWidth, MaxRoadWidth, " m");
        var pointsArray = JsonDom.AsArray(root["points"], source, "points");
        if (pointsArray.Count < 2) throw new DataFormatException($"{source}: \"points\" needs at least two control points");
        var points = new List<Vector3>();
        for (var i = 0; i < pointsArray.Count; i++)
        {
            var field = $"points[{i}]";
            var point = DataRange.Finite(PrimitiveModel.ReadVector(pointsArray[i], source, field), source, field, MaxPointDistance);
            if (i > 0)
            {
                // A repeated point gives the path a step of no length, and a step straight up or
                // down has no direction on the ground: both leave the runner and the next piece
                // without a forward direction to turn to.
                var step = point - points[i - 1];
                if (step == Vector3.Zero)
                    throw new DataFormatException($"{source}: \"{field}\" repeats \"points[{i - 1}]\"; consecutive control points must differ");
                if (step.X == 0f && step.Z == 0f)
                    throw new DataFormatException($"{source}: \"{field}\" lies straight above or below \"points[{i - 1}]\"; every step of the road must also go along the ground");
            }

            points.Add(point);
        }

        if (points[0] != Vector3.Zero) throw new DataFormatException($"{source}: \"points[0]\" must be [0, 0, 0]: a piece starts at its own origin");

        var items = new List<StageItem>();
        if (root["items"] is not null)
        {
            var array = JsonDom.AsArray(root["items"], source, "items");
            for (var i = 0; i < array.Count; i++) items.Add(StageItem.Read(_kinds, JsonDom.AsObject(array[i], source, $"items[{i}]"), source, $"items[{i}]"));
        }

        return new Template(name, scene =>
        {
            var go = scene.CreateObject("Stage " + name);
            var stage = go.AddComponent<Stage>();
            stage.ID = id;
            stage.templateName = name;
            var spline = go.AddComponent<SplinePath>();
            spline.SetPoints(points);
            BuildRoad(scene, go.Transform, spline, width);
            foreach (var item in items) item.Build(scene, go.Transform, spline, width);
            return go;
        });
    }

    /// <summary>
    /// Lays the road along the path as short slabs with white edges. Each slab reaches well below
    /// the surface, so a raised stretch reads as an embankment standing on the ground.
    /// </summary>
    private static void BuildRoad(Scene scene, Transform parent, SplinePath spline, float width)
    {
        const float slab = 2f;
        const float depth = 3f;
        // The surface stands a little above the path so it never fights with the ground for depth.
        const float lift = 0.04f;
        var length = spline.Length;
        var count = Math.Max(1, (int)MathF.Ceiling(length / slab));
        var road = scene.CreateObject("Road", parent);
        for (var i = 0; i < count; i++)
        {
            var mid = (i + 0.5) / count;
            var sample = spline.Evaluate(mid);
            var rotation = MathEx.LookRotation(sample.Forward, Vector3.UnitY);
            // Slabs overlap enough that the outer edge of a tight curve shows no gaps.
            var pieceLength = length / count * 1.2f;
            var centre = sample.Position + Vector3.UnitY * (lift - depth / 2f);
            AddSlab(scene, road.Transform, "Slab", RoadMaterial, centre, rotation, new Vector3(width, depth, pieceLength));
            foreach (var side in new[] { -1f, 1f })
            {
                var edge = sample.Position + sample.Right * side * (width / 2f - 0.18f) + Vector3.UnitY * (lift + 0.01f);
                AddSlab(scene, road.Transform, "Edge", EdgeMaterial, edge, rotation, new Vector3(0.18f, 0.03f, pieceLength));
                var kerb = sample.Position + sample.Right * side * (width / 2f + 0.15f) + Vector3.UnitY * (lift + 0.06f - depth / 2f);
                AddSlab(scene, road.Transform, "Kerb", SideMaterial, kerb, rotation, new Vector3(0.3f, depth, pieceLength));
            }
        }
    }

    private static void AddSlab(Scene scene, Transform parent, string name, Material material, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var go = scene.CreateObject(name, parent);
        go.Transform.SetLocalPositionAndRotation(position, rotation);
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Material = material;
    }

    /// <summary>A thing placed along a piece at a percent of its path, built by its kind's builder.</summary>
    private sealed record StageItem(string Type, float Percent, StageItemBuilder Builder)
    {
        public static StageItem Read(StageItemKinds kinds, JsonObject obj, string source, string field)
        {
            var where = $"{source} {field}";
            var type = JsonDom.RequireString(obj, "type", where);
            var reader = kinds.ReaderOf(type, source, field);
            var percent = JsonDom.RequireFloat(obj, "percent", where);
            if (percent is < 0f or > 1f) throw new DataFormatException($"{source}: \"{field}.percent\" must be between 0 and 1");
            return new StageItem(type, percent, reader(obj, source, field));
        }

        public void Build(Scene scene, Transform parent, SplinePath spline, float width)
        {
            var sample = spline.Evaluate(Percent);
            var rotation = MathEx.LookRotation(sample.Forward, Vector3.UnitY);
            Builder(new StageItemPlace(scene, parent, sample, rotation, width));
        }
    }

    /// <summary>An invisible volume across the road in which the hold input pauses.</summary>
    public static StageItemBuilder ReadInputPause(JsonObject obj, string source, string field) => static (in StageItemPlace at) =>
    {
        var go = at.Scene.CreateObject("Input Pause", at.Parent);
        go.Layer = InputPauseLayer;
        go.Transform.SetLocalPositionAndRotation(at.Sample.Position + Vector3.UnitY * 1.5f, at.Rotation);
        InputPauseVolume.Add(go, new Vector3(at.RoadWidth, 3f, 1f));
    };

    /// <summary>The finish arch with its chequered line.</summary>
    public static StageItemBuilder ReadFinishMarker(JsonObject obj, string source, string field) =>
        static (in StageItemPlace at) => BuildArch(at.Scene, at.Parent, at.Sample.Position, at.Rotation, at.RoadWidth);

    /// <summary>A gate of two halves, each an operation and an amount.</summary>
    public static StageItemBuilder ReadGate(JsonObject obj, string source, string field)
    {
        var left = ReadHalf(obj, "left", source, field);
        var right = ReadHalf(obj, "right", source, field);
        return (in StageItemPlace at) => Bets.GateController.Build(at.Scene, at.Parent, at.Sample.Position, at.Rotation, at.RoadWidth, left, right);
    }

    /// <summary>A pile of bills to pick up, across the road at "x".</summary>
    public static StageItemBuilder ReadPickup(JsonObject obj, string source, string field)
    {
        var where = $"{source} {field}";
        var x = DataRange.Check(JsonDom.OptionalFloat(obj, "x", where, 0f), source, $"{field}.x", -MaxSideOffset, MaxSideOffset, " m");
        var amount = DataRange.Check(JsonDom.OptionalInt(obj, "amount", where, 5), source, $"{field}.amount", 1, MaxGateBills, " bills");
        return (in StageItemPlace at) => Money.CollectableMoney.Build(at.Scene, at.Parent, at.Sample.Position + at.Sample.Right * x, at.Rotation, amount);
    }

    /// <summary>A wall that knocks bills off, across the road at "x".</summary>
    public static StageItemBuilder ReadObstacle(JsonObject obj, string source, string field)
    {
        var where = $"{source} {field}";
        var x = DataRange.Check(JsonDom.OptionalFloat(obj, "x", where, 0f), source, $"{field}.x", -MaxSideOffset, MaxSideOffset, " m");
        var width = DataRange.Check(JsonDom.OptionalFloat(obj, "width", where, 1.2f), source, $"{field}.width", 0f, MaxRoadWidth, " m", aboveMin: true);
        var height = DataRange.Check(JsonDom.OptionalFloat(obj, "height", where, 1.9f), source, $"{field}.height", 0f, 10f, " m", aboveMin: true);
        return (in StageItemPlace at) => Money.MoneyObstacle.Build(at.Scene, at.Parent, at.Sample.Position + at.Sample.Right * x, at.Rotation, width, height);
    }

    private static Bets.GateOps ReadHalf(JsonObject obj, string name, string source, string field)
    {
        var half = JsonDom.AsObject(obj[name], source, $"{field}.{name}");
        var where = $"{source} {field}.{name}";
        var text = JsonDom.RequireString(half, "operation", where);
        if (!Enum.TryParse<Bets.GateOperation>(text, false, out var op) || !Enum.IsDefined(op) || char.IsDigit(text[0]))
            throw new DataFormatException($"{source}: \"{field}.{name}.operation\" is \"{text}\", not one of {string.Join(", ", Enum.GetNames<Bets.GateOperation>())}");
        var amount = JsonDom.RequireInt(half, "amount", where);
        var amountField = $"{field}.{name}.amount";
        if (amount < 0) throw new DataFormatException($"{source}: \"{amountField}\" is {amount}; it must not be negative");
        switch (op)
        {
            case Bets.GateOperation.MultiplyMoney:
                DataRange.Check(amount, source, amountField, 1, MaxGateFactor, why: " for a multiply: 0 would wipe the pile, and a bigger factor lets one gate outgrow what a hand can carry");
                break;
            case Bets.GateOperation.DivideMoney:
                DataRange.Check(amount, source, amountField, 1, MaxGateFactor, why: " for a divide: there is no division by 0");
                break;
            case Bets.GateOperation.IncreaseMoney:
            case Bets.GateOperation.DecreaseMoney:
                DataRange.Check(amount, source, amountField, 0, MaxGateBills, " bills");
                break;
            default:
                // A bet station's amounts are its payout multipliers.
                DataRange.Check(amount, source, amountField, 0, MaxGateFactor);
                break;
        }

        return new Bets.GateOps(op, amount);
    }

    private static void BuildArch(Scene scene, Transform parent, Vector3 position, Quaternion rotation, float width)
    {
        var arch = scene.CreateObject("Finish Marker", parent);
        arch.Transform.SetLocalPositionAndRotation(position, rotation);
        foreach (var side in new[] { -1f, 1f })
            AddSlab(scene, arch.Transform, "Post", ArchMaterial, new Vector3(side * (width / 2f + 0.3f), 2f, 0f), Quaternion.Identity, new Vector3(0.4f, 4f, 0.4f));
        AddSlab(scene, arch.Transform, "Banner", ArchMaterial, new Vector3(0f, 4.1f, 0f), Quaternion.Identity, new Vector3(width + 1.2f, 0.8f, 0.3f));
        const int columns = 8;
        for (var row = 0; row < 2; row++)
        for (var c = 0; c < columns; c++)
        {
            var material = (row + c) % 2 == 0 ? ChequerDark : ChequerLight;
            var x = -width / 2f + (c + 0.5f) * width / columns;
            AddSlab(scene, arch.Transform, "Line", material, new Vector3(x, 0.015f, (row - 0.5f) * width / columns), Quaternion.Identity, new Vector3(width / columns, 0.03f, width / columns));
        }
    }
}
