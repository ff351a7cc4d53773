/*
 * Tests the registry that links the "type" of a stage item to the code that reads it. A registered
 * reader takes the item's JSON, with the file and field for error messages, and returns a builder.
 * The reader runs once, when a piece's template is made; the builder runs for each copy of the
 * piece.
 */
using BetRunner.Engine.Content;
using BetRunner.Game.Flow;
using BetRunner.Game.Road;

namespace BetRunner.Game.Tests.Road;

/// <summary>The stage-item kinds: a new kind is one registration; an unknown type names the file, the field and the known types.</summary>
public sealed class StageItemKindsTests
{
    /// <summary>
    /// A straight of 20 m, so an item at percent 0.5 sits 10 m along it.
    /// </summary>
    private const string Points = "\"points\": [[0,0,0],[0,0,10],[0,0,20]]";

    [Fact]
    public void A_kind_registered_in_the_session_is_read_and_built_in_every_copy_of_its_piece()
    {
        using var stages = new StageFixture();
        stages.Write("Stages/Straight.json", "{ \"id\": \"A\", " + Points + ", \"items\": [ { \"type\": \"flag\", \"percent\": 0.5, \"name\": \"Red\" } ] }");
        var t = new TestScene(resources: stages.Resources);
        var read = new List<string>();
        // This puts the built-in kinds into the session; the next line adds to that same registry,
        // before any piece is read.
        Installers.AddStageItems(t.Scene);
        GameSession.Of(t.Scene).Get<StageItemKinds>().Add("flag", (item, source, field) =>
        {
            var name = JsonDom.RequireString(item, "name", $"{source} {field}");
            read.Add($"{source} {field}");
            // The builder keeps the name already read, so building a copy touches no JSON.
            return (in StageItemPlace at) =>
            {
                var flag = at.Scene.CreateObject("Flag", at.Parent).AddComponent<Flag>();
                flag.Label = name;
                flag.Transform.LocalPosition = at.Sample.Position;
            };
        });
        var creator = t.Scene.CreateObject("Creator").AddComponent<RuntimeLevelCreator>();
        var first = creator.CreateLevel(new LevelData { levelID = 1, stageIDs = "A" });
        var second = creator.CreateLevel(new LevelData { levelID = 2, stageIDs = "A,A" });

        Assert.Equal(["Stages/Straight.json items[0]"], read); // read once, when the piece's template is made
        Assert.Equal("Red", Assert.Single(first.GameObject.GetComponentsInChildren<Flag>()).Label);
        var copies = second.GameObject.GetComponentsInChildren<Flag>();
        Assert.Equal(2, copies.Count);
        // The position is local to the piece: the flag on the second A is at 10 too, although that
        // piece starts 20 m down the road.
        Assert.All(copies, f => Assert.Equal(10f, f.Transform.LocalPosition.Z, 2));
    }

    [Fact]
    public void An_unknown_type_names_the_file_the_field_and_the_registered_types_in_order()
    {
        using var stages = new StageFixture();
        // The gate is complete and valid, so reading passes items[0] and the error has to name
        // items[1].
        stages.Write("Stages/Straight.json", "{ \"id\": \"A\", " + Points + ", \"items\": [ { \"type\": \"gate\", \"percent\": 0.2, \"left\": { \"operation\": \"IncreaseMoney\", \"amount\": 1 }, \"right\": { \"operation\": \"IncreaseMoney\", \"amount\": 2 } }, { \"type\": \"rocket\", \"percent\": 0.5 } ] }");
        var t = new TestScene(resources: stages.Resources);
        var creator = Installers.AddStageItems(t.Scene).CreateObject("Creator").AddComponent<RuntimeLevelCreator>();
        var e = Assert.Throws<DataFormatException>(() => creator.CreateLevel(new LevelData { levelID = 1, stageIDs = "A" }));
        // The message is compared whole, so registering another built-in kind, or changing their
        // order, changes this text.
        Assert.Equal("Stages/Straight.json: \"items[1].type\" is \"rocket\", not one of inputPause, finishMarker, gate, bet, pickup, obstacle, finish", e.Message);
    }

    [Fact]
    public void A_type_registered_twice_is_refused()
    {
        var kinds = new StageItemKinds();
        kinds.Add("gate", StageLibrary.ReadGate);
        // The second reader is a different one, which shows that the name alone decides and the
        // first registration isn't silently replaced.
        var e = Assert.Throws<InvalidOperationException>(() => kinds.Add("gate", StageLibrary.ReadPickup));
        Assert.Contains("\"gate\"", e.Message);
    }

    /// <summary>
    /// Defined only in this test, so the kind can't depend on anything the game knows beforehand.
    /// </summary>
    private sealed class Flag : Engine.Component
    {
        public string Label { get; set; } = "";
    }
}
