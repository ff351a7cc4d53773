using System.Numerics;
using BetRunner.Engine.Content;
using BetRunner.Engine.Splines;
using BetRunner.Engine;
using BetRunner.Game.Flow;

namespace BetRunner.Game.Road;

/// <summary>
/// Assembles a level from its stage list: each piece starts where the previous one ended and
/// points the way it ended; the finish stretch goes at the end; the level root lists every
/// piece's path in road order for the runner.
/// </summary>
public sealed class RuntimeLevelCreator : Component
{
    public const string FinishTemplateName = "Finish";

    /// <summary>The empty level root.</summary>
    public Template sampleLevel = new("Level", scene =>
    {
        var go = scene.CreateObject("Level");
        go.AddComponent<LevelManager>();
        return go;
    });

    public Template? finishTemplate;

    /// <summary>Stage references that replace every level's own list (the executable's --stages); null keeps the levels'.</summary>
    public string? stageOverride;

    public LevelManager? levelController;

    private SplinePath? _lastSpline;
    private Dictionary<string, string> _stageIdTable = new(StringComparer.Ordinal);
    private StageLibrary? _library;

    public IReadOnlyDictionary<string, string> StageIdTable => _stageIdTable;

    private StageLibrary Library => _library ??= new StageLibrary(Scene.Resources, GameSession.Of(Scene).Get<StageItemKinds>());

    protected override void Awake() => InitializeStages();

    /// <summary>Fills the stage id table from "StagesInfo".</summary>
    public void InitializeStages()
    {
        _stageIdTable = StageLibrary.LoadTable(Scene.Resources);
        finishTemplate ??= Library.GetTemplate(FinishTemplateName);
    }

    /// <summary>
    /// The start-up check of <see cref="ValidateLevels(IEnumerable{LevelData}, IReadOnlyDictionary{string, string}, string, StageLibrary)"/>
    /// through the creator's own stage table and pieces when there is a creator (each piece is then
    /// read once, for the check and every level build after it), else through fresh ones.
    /// </summary>
    public static void ValidateLevels(RuntimeLevelCreator? creator, IEnumerable<LevelData> levels, string source, GameInstaller game)
    {
        ArgumentNullException.ThrowIfNull(game);
        if (creator is not null && creator._stageIdTable.Count > 0) ValidateLevels(levels, creator._stageIdTable, source, creator.Library);
        else ValidateLevels(levels, StageLibrary.LoadTable(game.Content), source, new StageLibrary(game.Content, game.StageItems));
    }

    /// <summary>
    /// Checks that every stage reference of every definition names a stage of the table, and reads
    /// every piece those references reach plus the finish stretch, with all their fields checked.
    /// A faulty definition or piece therefore stops the start, before any bet is taken, instead of
    /// a later level build; the error names the piece's file and field and the level that uses it.
    /// </summary>
    public static void ValidateLevels(IEnumerable<LevelData> levels, IReadOnlyDictionary<string, string> table, string source, StageLibrary pieces)
    {
        ArgumentNullException.ThrowIfNull(pieces);
        var read = new HashSet<string>(StringComparer.Ordinal);
        foreach (var level in levels)
        {
            var references = StageLibrary.References(level.stageIDs).ToList();
            if (references.All(r => r.Length == 0))
                throw new DataFormatException($"{source}: level {level.levelID} has an empty \"stageIDs\"");
            foreach (var reference in references)
            {
                if (reference.Length == 0) continue;
                var id = StageLibrary.StageIdOf(reference);
                if (!table.TryGetValue(id, out var name))
                    throw new DataFormatException($"{source}: level {level.levelID} names stage id \"{id}\" (in \"{reference}\"), which \"{StageLibrary.TableResource}\" does not list");
                if (read.Add(name)) ReadPiece(pieces, name, $"stage \"{id}\" of level {level.levelID} in {source}");
            }
        }

        if (read.Add(FinishTemplateName)) ReadPiece(pieces, FinishTemplateName, "the finish stretch every level ends with");
    }

    private static void ReadPiece(StageLibrary pieces, string name, string usedBy)
    {
        try
        {
            pieces.GetTemplate(name);
        }
        catch (DataFormatException e)
        {
            throw new DataFormatException($"{e.Message} (used by {usedBy})", e);
        }
        catch (ResourceNotFoundException e)
        {
            throw new DataFormatException($"{StageLibrary.StageFolder}{name}: the piece's file is missing (used by {usedBy}): {e.Message}", e);
        }
    }

    public LevelManager CreateLevel(LevelData levelData)
    {
        _lastSpline = null;
        var root = CreateEmptyRoad();
        root.GameObject.Name = $"Level {levelData.levelID}";
        levelController = root;

        foreach (var reference in StageLibrary.References(stageOverride ?? levelData.stageIDs))
        {
            if (reference.Length == 0) continue;
            InstantiateRoad(FindPart(StageLibrary.StageIdOf(reference), levelData.levelID), root.Transform);
        }

        var lastPiece = root.Transform.GetChild(root.Transform.ChildCount - 1).GameObject;
        var lastSpline = lastPiece.RequireComponent<SplinePath>();
        var endPoint = lastSpline.GetPointPosition(lastSpline.PointCount - 1);
        var endSample = lastSpline.Evaluate(1.0);

        var finish = Scene.Instantiate(finishTemplate!, root.Transform);
        root.finish = finish;
        finish.Transform.Position = endPoint;
        TurnAboutUp(finish.Transform, SignedAngleAboutUp(finish.Transform.Forward, endSample.Forward));
        finish.GetComponent<SplinePath>()?.Rebuild();

        root.Transform.SetParent(Transform);
        foreach (var child in root.Transform.Children)
        {
            var path = child.GameObject.GetComponent<SplinePath>();
            if (path is not null) root.splineList.Add(path);
        }

        return root;
    }

    /// <summary>The template of a stage id; a missing id is a data error naming the level and the id.</summary>
    public Template FindPart(string stageID, int levelID = 0)
    {
        if (!_stageIdTable.TryGetValue(stageID, out var name))
            throw new DataFormatException($"level {levelID}: stage id \"{stageID}\" is not in \"{StageLibrary.TableResource}\"");
        return Library.GetTemplate(name);
    }

    /// <summary>Places one piece after the last one.</summary>
    public GameObject InstantiateRoad(Template template, Transform parent)
    {
        var piece = Scene.Instantiate(template);
        piece.Transform.Position = GetStartPoint();
        piece.Transform.SetParent(parent, worldPositionStays: true);
        var spline = piece.RequireComponent<SplinePath>();
        if (_lastSpline is not null)
        {
            var previousEnd = _lastSpline.Evaluate(1.0).Forward;
            spline.Rebuild();
            var newStart = spline.Evaluate(0.0).Forward;
            TurnAboutUp(piece.Transform, SignedAngleAboutUp(newStart, previousEnd));
        }

        spline.Rebuild();
        _lastSpline = spline;
        return piece;
    }

    public GameObject AddRoad(Template template, Transform parent) => InstantiateRoad(template, parent);

    public LevelManager CreateEmptyRoad() => Scene.Instantiate(sampleLevel).RequireComponent<LevelManager>();

    /// <summary>The end of the last placed path, or the origin before the first piece.</summary>
    public Vector3 GetStartPoint() => _lastSpline is null ? Vector3.Zero : _lastSpline.EvaluatePosition(1.0);

    /// <summary>The angle in degrees that turns <paramref name="from"/> onto <paramref name="to"/> about the world up axis.</summary>
    public static float SignedAngleAboutUp(Vector3 from, Vector3 to)
    {
        var cross = from.Z * to.X - from.X * to.Z;
        var dot = from.X * to.X + from.Z * to.Z;
        return MathF.Atan2(cross, dot) * MathEx.Rad2Deg;
    }

    private static void TurnAboutUp(Transform t, float degrees) => t.LocalRotation *= MathEx.Euler(0f, degrees, 0f);
}
