/*
 * Checks how a level's stage list becomes a chain of road pieces, and how bad data is reported.
 * StageFixture writes a small content folder to the temp directory, and each test reads it through
 * a fresh scene and RuntimeLevelCreator. The stage table is read when the creator is added, while
 * a piece's own file is read only when a level uses it. Tests that need other content must
 * therefore write it before that point. The last test uses the shipped content instead.
 */
using System.Numerics;
using BetRunner.Engine.Content;
using BetRunner.Engine.Diagnostics;
using BetRunner.Game.Flow;
using BetRunner.Game.Road;
using static BetRunner.Testing.VectorAssert;

namespace BetRunner.Game.Tests.Road;

/// <summary>A content folder with a small stage table: a straight, a right turn, a slope and the finish.</summary>
internal sealed class StageFixture : IDisposable
{
    /// <summary>
    /// Root already has its value here, because property initializers run before the constructor
    /// body.
    /// </summary>
    public StageFixture()
    {
        Directory.CreateDirectory(Path.Combine(Root, "Stages"));
        // The last entry repeats the ID A with another name on purpose; it feeds the duplicate
        // test, and A still has to mean Straight in all the others.
        Write("StagesInfo.json", """
            { "stageInfos": [
              { "id": "A", "name": "Straight" },
              { "id": "B", "name": "RightTurn" },
              { "id": "C", "name": "Slope" },
              { "id": "A", "name": "Slope" }
            ] }
            """);
        Write("Stages/Straight.json", """{ "id": "A", "points": [[0,0,0],[0,0,10],[0,0,20]] }""");
        // A quarter turn to the right (towards +X) on a radius of 10 m.
        Write("Stages/RightTurn.json", """{ "id": "B", "points": [[0,0,0],[0,0,2],[2.93,0,7.07],[8,0,10],[10,0,10]] }""");
        // The piece climbs 2 m over a length of 20 m, so joining the next piece to it also tests
        // height.
        Write("Stages/Slope.json", """{ "id": "C", "points": [[0,0,0],[0,0,5],[0,2,15],[0,2,20]], "items": [{ "type": "inputPause", "percent": 0.5 }] }""");
        Directory.CreateDirectory(Path.Combine(Root, "Runner"));
        Write("Runner/runner.json", """{ "parts": [ { "name": "Body", "mesh": "Cube", "position": [0, 1, 0], "color": "#F2A33A" } ] }""");
        Write("Stages/Finish.json", """{ "id": "Finish", "points": [[0,0,0],[0,0,15]], "items": [{ "type": "finishMarker", "percent": 1 }] }""");
    }

    /// <summary>
    /// The GUID gives each fixture its own folder, so test classes running in parallel don't
    /// overwrite or delete each other's files.
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "betrunner-stages-" + Guid.NewGuid().ToString("N"));

    public ResourceLoader Resources => new(Root);

    /// <summary>
    /// Replaces a file that exists already. The folder must exist too, and the constructor makes
    /// only Stages and Runner.
    /// </summary>
    public void Write(string path, string text) => File.WriteAllText(Path.Combine(Root, path), text);

    public void Dispose() => Directory.Delete(Root, recursive: true);
}

public sealed class RuntimeLevelCreatorTests : IDisposable
{
    private readonly StageFixture _stages = new();

    public void Dispose() => _stages.Dispose();

    private void Write(string path, string text) => _stages.Write(path, text);

    /// <summary>
    /// The stage items are registered before the creator is added, because reading a piece looks up
    /// its item types there.
    /// </summary>
    private (TestScene Scene, RuntimeLevelCreator Creator) NewCreator()
    {
        var t = new TestScene(resources: _stages.Resources);
        var creator = Installers.AddStageItems(t.Scene).CreateObject("Level Creator").AddComponent<RuntimeLevelCreator>();
        return (t, creator);
    }

    // The road's pieces are compared to a centimetre unless a test says otherwise.
    private const float Centimetre = 1e-2f;

    [Fact]
    public void A_stage_list_builds_its_pieces_in_order_with_the_finish_last()
    {
        var (_, creator) = NewCreator();
        // The spaces and the suffix are there to be dropped: "B_2" must yield stage B. The finish
        // isn't listed; the creator appends it.
        var level = creator.CreateLevel(new LevelData { levelID = 7, stageIDs = " A, B_2 ,C " });

        Assert.Equal("Level 7", level.GameObject.Name);
        Assert.Equal(["A", "B", "C", "Finish"], level.splineList.Select(s => s.GameObject.GetComponent<Stage>()!.ID));
        Assert.Same(level.finish, level.splineList[^1].GameObject);
        Assert.Same(creator.Transform, level.Transform.Parent);
    }

    [Fact]
    public void Pieces_join_end_to_start_and_point_the_way_the_previous_one_ended()
    {
        var (_, creator) = NewCreator();
        var level = creator.CreateLevel(new LevelData { levelID = 1, stageIDs = "A, B, B, C, B" });

        Near(Vector3.Zero, level.splineList[0].EvaluatePosition(0), Centimetre);
        Near(Vector3.UnitZ, level.splineList[0].Evaluate(0).Forward, Centimetre);
        // The loop runs to the last piece, so the joint between the road and the finish is checked
        // as well.
        for (var i = 1; i < level.splineList.Count; i++)
        {
            var previous = level.splineList[i - 1].Evaluate(1);
            var next = level.splineList[i].Evaluate(0);
            Near(previous.Position, next.Position, Centimetre);
            // Both directions have length 1, so a dot product above 0.999 allows a bend of about
            // 2.6 degrees at a joint.
            Assert.True(Vector3.Dot(previous.Forward, next.Forward) > 0.999f, $"piece {i} starts at {next.Forward}, the road ran {previous.Forward}");
        }

        // Two right turns after the straight make the road run back along -Z.
        Near(-Vector3.UnitZ, level.splineList[2].Evaluate(1).Forward, 0.08f);
    }

    [Fact]
    public void A_single_piece_gets_its_finish_at_its_end_turned_to_its_end_direction()
    {
        var (_, creator) = NewCreator();
        var level = creator.CreateLevel(new LevelData { levelID = 2, stageIDs = "B" });

        var piece = level.splineList[0];
        Near(piece.GetPointPosition(piece.PointCount - 1), level.finish!.Transform.Position, Centimetre);
        // The turn ends heading towards +X, so the finish has to be rotated while the first piece
        // itself, checked below, stays unrotated.
        Near(piece.Evaluate(1).Forward, level.finish.Transform.Forward, 0.02f);
        Assert.Equal(Quaternion.Identity, piece.Transform.Rotation);
    }

    [Fact]
    public void A_repeated_stage_id_is_logged_and_the_first_entry_kept()
    {
        // The capture opens before the creator exists, since the duplicate is logged while the
        // table is read, not when a level is built.
        using var capture = Log.Capture();
        var (_, creator) = NewCreator();

        Assert.Contains("Duplicated stage id: A", capture.Messages(LogLevel.Error));
        Assert.Equal("Straight", creator.StageIdTable["A"]);
    }

    [Fact]
    public void A_missing_stage_id_fails_the_build_and_the_start_up_check_naming_the_level_and_the_id()
    {
        var (t, creator) = NewCreator();
        // "Q_3" must be reported as "Q": the suffix is gone before the ID is looked up.
        var bad = new LevelData { levelID = 9, stageIDs = "A, Q_3, C" };

        var build = Assert.Throws<DataFormatException>(() => creator.CreateLevel(bad));
        Assert.Contains("level 9", build.Message);
        Assert.Contains("\"Q\"", build.Message);

        // A good level comes first, so the message has to pick out the level at fault and not just
        // the first one. The check finds the error without building anything.
        var check = Assert.Throws<DataFormatException>(() => RuntimeLevelCreator.ValidateLevels([new LevelData { levelID = 1, stageIDs = "A" }, bad], creator.StageIdTable, "Levels/levels.json", new StageLibrary(t.Scene.Resources, GameSession.Of(t.Scene).Get<StageItemKinds>())));
        Assert.StartsWith("Levels/levels.json: level 9", check.Message);
        Assert.Contains("\"Q\"", check.Message);
    }

    [Theory]
    [InlineData("""{ "id": "X", "points": [[0,0,0]] }""", "at least two control points")]
    [InlineData("""{ "id": "X", "points": [[1,0,0],[0,0,5]] }""", "\"points[0]\" must be [0, 0, 0]")]
    [InlineData("""{ "id": "X", "points": [[0,0,0],[0,0,"far"]] }""", "\"points[1][2]\" must be a number")]
    [InlineData("""{ "id": "X", "points": [[0,0,0],[0,0,5]], "items": [{ "type": "dragon", "percent": 0.5 }] }""", "\"items[0].type\" is \"dragon\"")]
    public void A_broken_piece_is_an_error_naming_its_file_and_field(string json, string expected)
    {
        // The broken file takes the place of stage A's piece before the creator exists; the error
        // still comes only from CreateLevel, which reads the file.
        Write("Stages/Straight.json", json);
        var (_, creator) = NewCreator();
        var e = Assert.Throws<DataFormatException>(() => creator.CreateLevel(new LevelData { levelID = 1, stageIDs = "A" }));
        Assert.StartsWith("Stages/Straight.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Every_shipped_level_builds()
    {
        var t = new TestScene();
        var creator = Installers.AddStageItems(t.Scene).CreateObject("Level Creator").AddComponent<RuntimeLevelCreator>();
        var catalog = LevelCatalog.Load(t.Scene.Resources);
        RuntimeLevelCreator.ValidateLevels(catalog.levelData, creator.StageIdTable, catalog.Source, new StageLibrary(t.Scene.Resources, GameSession.Of(t.Scene).Get<StageItemKinds>()));
        Assert.True(catalog.levelData.Count >= 12);
        Assert.Contains(catalog.levelData, l => l.isTutorial);
        foreach (var level in catalog.levelData)
        {
            var built = creator.CreateLevel(level);
            // Two is the least a level can have: one stage and the finish.
            Assert.True(built.splineList.Count >= 2);
            t.Scene.Destroy(built.GameObject);
            // A frame passes after each Destroy, so that the levels don't pile up in the scene.
            t.Step();
        }
    }
}
