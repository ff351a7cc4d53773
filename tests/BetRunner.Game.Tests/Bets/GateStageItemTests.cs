/*
 * Checks how gates, pickups and obstacles written in a stage file become scene objects. Each test
 * writes a small JSON stage through StageFixture, registers the stage items with
 * Installers.AddStageItems and has RuntimeLevelCreator build a level from stage A. One test looks
 * at the components, labels and layers that result; the other expects CreateLevel to throw an
 * error that names the file and the field.
 */
using BetRunner.Engine.Content;
using BetRunner.Game.Bets;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;
using BetRunner.Game.Road;
using BetRunner.Game.Tests.Road;
using BetRunner.Game.Tests.Flow;
using Bill = BetRunner.Game.Money.Money;

namespace BetRunner.Game.Tests.Bets;

public sealed class GateStageItemTests
{
    /// <summary>
    /// A JSON fragment with no comma at its end, so the text spliced in after it has to bring its
    /// own.
    /// </summary>
    private const string Points = "\"points\": [[0,0,0],[0,0,10],[0,0,20]]";

    [Fact]
    public void A_stage_places_its_gates_pickups_and_obstacles_on_their_layers()
    {
        using var stages = new StageFixture();
        stages.Write("Stages/Straight.json", "{ \"id\": \"A\", " + Points + ", \"items\": ["
            + "{ \"type\": \"gate\", \"percent\": 0.5, \"left\": { \"operation\": \"DivideMoney\", \"amount\": 3 }, \"right\": { \"operation\": \"IncreaseMoney\", \"amount\": 10 } },"
            + "{ \"type\": \"pickup\", \"percent\": 0.3, \"x\": -0.5, \"amount\": 7 },"
            + "{ \"type\": \"obstacle\", \"percent\": 0.8, \"x\": 0.5, \"width\": 1.0, \"height\": 1.8 } ] }");
        var t = new TestScene(resources: stages.Resources);
        // The stage is found by its id: stageIDs "A" matches the "id" in the file, not the file
        // name Straight.json.
        var level = Installers.AddStageItems(t.Scene).CreateObject("Creator").AddComponent<RuntimeLevelCreator>().CreateLevel(new LevelData { levelID = 1, stageIDs = "A" });
        t.Step();
        var gate = Assert.Single(level.GameObject.GetComponentsInChildren<GateController>());
        Assert.Equal(GateOperation.DivideMoney, gate.leftGateOperation.gateOperation);
        Assert.Equal("/3", gate.leftGateOperation.text!.Text);
        Assert.Equal("+10", gate.rightGateOperation.text!.Text);
        var pickup = Assert.Single(level.GameObject.GetComponentsInChildren<CollectableMoney>());
        Assert.Equal(7, pickup.amount);
        Assert.Equal(Bill.PickupLayer, pickup.GameObject.Layer);
        // The negative x of the item, -0.5, must land on the negative X side of this road, which
        // runs straight along Z.
        Assert.True(pickup.Transform.Position.X < 0f);
        var obstacle = Assert.Single(level.GameObject.GetComponentsInChildren<MoneyObstacle>());
        Assert.Equal(Bill.ObstacleLayer, obstacle.GameObject.Layer);
    }

    /// <summary>
    /// Each row breaks one thing: an unknown operation, a missing half, a divide by 0, a pickup of
    /// 0 bills, a negative width. The expected text carries the index and path of the field, so a
    /// designer can find it in the file.
    /// </summary>
    [Theory]
    [InlineData("{ \"type\": \"gate\", \"percent\": 0.5, \"left\": { \"operation\": \"Square\", \"amount\": 3 }, \"right\": { \"operation\": \"IncreaseMoney\", \"amount\": 1 } }", "\"items[0].left.operation\" is \"Square\"")]
    [InlineData("{ \"type\": \"gate\", \"percent\": 0.5, \"left\": { \"operation\": \"IncreaseMoney\", \"amount\": 3 } }", "items[0].right")]
    [InlineData("{ \"type\": \"gate\", \"percent\": 0.5, \"left\": { \"operation\": \"IncreaseMoney\", \"amount\": 3 }, \"right\": { \"operation\": \"DivideMoney\", \"amount\": 0 } }", "\"items[0].right.amount\" is 0; it must be from 1 to 10 for a divide")]
    [InlineData("{ \"type\": \"pickup\", \"percent\": 0.5, \"amount\": 0 }", "\"items[0].amount\" is 0; it must be from 1 to 1000 bills")]
    [InlineData("{ \"type\": \"obstacle\", \"percent\": 0.5, \"width\": -1 }", "\"items[0].width\" is -1; it must be above 0")]
    public void A_broken_item_is_an_error_naming_the_file_and_the_field(string item, string expected)
    {
        using var stages = new StageFixture();
        stages.Write("Stages/Straight.json", "{ \"id\": \"A\", " + Points + ", \"items\": [" + item + "] }");
        var t = new TestScene(resources: stages.Resources);
        var creator = Installers.AddStageItems(t.Scene).CreateObject("Creator").AddComponent<RuntimeLevelCreator>();
        // Reading happens while the level is created, so the error comes from CreateLevel and not
        // from the setup above.
        var e = Assert.Throws<DataFormatException>(() => creator.CreateLevel(new LevelData { levelID = 1, stageIDs = "A" }));
        Assert.Contains("Stages/Straight.json", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
