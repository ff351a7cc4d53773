/*
 * Checks road items with a "rewardedID", which are built as two stations under one
 * RewardedBetChecker with only one of them active. Creator writes a stage file with a single item
 * and prepares a scene, with or without the list of unlockable ids; CreateLevel then builds the
 * road, and Slot reads which station is shown and which is hidden. What decides is whether the id
 * is in the static RewardedBetSaveData.UnlockedBetItemIds, so the tests change that list and then
 * look at a newly built level. The last test takes the same path through a real win, claim and
 * continue.
 */
using BetRunner.Engine;
using BetRunner.Engine.Content;
using BetRunner.Game.Bets;
using BetRunner.Game.Flow;
using BetRunner.Game.Progression;
using BetRunner.Game.Road;
using BetRunner.Game.Tests.Road;
using BetRunner.Game.Upgrades;

namespace BetRunner.Game.Tests.Progression;

/// <summary>Station slots that wait for an unlockable kind: the replacement until it is unlocked, then the station.</summary>
public sealed class RewardedSlotTests
{
    private const string Points = "\"points\": [[0,0,0],[0,0,10],[0,0,20]]";
    /// <summary>
    /// This fragment closes an item and so has no trailing comma, whereas Locked ends in one and
    /// must be followed by another field to give valid JSON.
    /// </summary>
    private const string Replace = "\"replace\": { \"station\": \"HorseBet\", \"leftLabel\": \"红马\", \"rightLabel\": \"蓝马\" }";
    private const string Locked = "\"type\": \"bet\", \"percent\": 0.5, \"station\": \"RouletteBet\", \"leftLabel\": \"红\", \"rightLabel\": \"黑\", ";

    /// <summary>
    /// Builds the creator over a road of one item. The temporary stage files have to be written
    /// before a level is created, and CreateLevel, not this method, is where a faulty item throws.
    /// </summary>
    private static RuntimeLevelCreator Creator(StageFixture stages, string item, bool withList = true)
    {
        stages.Write("Stages/Straight.json", "{ \"id\": \"A\", " + Points + ", \"items\": [" + item + "] }");
        // The shipped unlock list, from a scene of its own; the level's scene is made current after it.
        var shipped = RewardedBetSettings.Load(new TestScene().Scene.Resources, Game.Bets.Stations.BetStations.Names);
        var t = new TestScene(resources: stages.Resources);
        // Without the list KnownBets is not assigned, which is the state the test of unlisted ids
        // relies on.
        if (withList) RewardedBetChecker.KnownBets = shipped;
        return Installers.AddStageItems(t.Scene).CreateObject("Creator").AddComponent<RuntimeLevelCreator>();
    }

    /// <summary>
    /// Reads a slot as type names. The search without includeInactive finds only the active
    /// station, so Single proves that exactly one is shown; the second search must find both, each
    /// directly under the checker. A level with more than one slot would fail here.
    /// </summary>
    private static (string Shown, string Hidden) Slot(Component level)
    {
        var checker = Assert.Single(level.GameObject.GetComponentsInChildren<RewardedBetChecker>());
        var active = Assert.Single(level.GameObject.GetComponentsInChildren<Bet>());
        var all = level.GameObject.GetComponentsInChildren<Bet>(includeInactive: true);
        Assert.Equal(2, all.Count);
        Assert.All(all, b => Assert.Same(checker.Transform, b.Transform.Parent));
        return (active.GetType().Name, all.Single(b => b != active).GetType().Name);
    }

    [Fact]
    public void A_slot_shows_the_replacement_until_its_kind_is_unlocked_and_the_station_after()
    {
        using var stages = new StageFixture();
        var creator = Creator(stages, "{ " + Locked + "\"rewardedID\": \"RouletteBet\", " + Replace + " }");
        var level = new LevelData { levelID = 1, stageIDs = "A" };
        Assert.Equal(("HorseBet", "RouletteBet"), Slot(creator.CreateLevel(level)));
        // Unlocking a different kind must leave the slot alone, so the replacement is expected
        // again before RouletteBet itself is added.
        RewardedBetSaveData.UnlockedBetItemIds.Add("DiceBet");
        Assert.Equal(("HorseBet", "RouletteBet"), Slot(creator.CreateLevel(level)));
        RewardedBetSaveData.UnlockedBetItemIds.Add("RouletteBet");
        var built = creator.CreateLevel(level);
        Assert.Equal(("RouletteBet", "HorseBet"), Slot(built));
        // The replacement's own fields come from the replace item.
        var shown = built.GameObject.GetComponentsInChildren<Bet>(includeInactive: true).Single(b => b is BetRunner.Game.Bets.Stations.HorseBet);
        Assert.Equal(("红马", "蓝马"), (shown.gate!.leftGateOperation.text!.Text, shown.gate.rightGateOperation.text!.Text));
    }

    /// <summary>
    /// The rows go from the id to the replacement: an id outside the list, a blank one, no
    /// replacement, a replacement lacking a label, one with a value out of range, and one that is
    /// itself a rewarded slot, so slots cannot be nested. Fields of the replacement are reported
    /// with their full path, such as items[0].replace.winRatio.
    /// </summary>
    [Theory]
    [InlineData(Locked + "\"rewardedID\": \"HorseBet\", " + Replace, "\"items[0].rewardedID\" is \"HorseBet\", not an id of Progression/rewarded_bets.json \"betList\" (RouletteBet, DiceBet, PokerBet, SoccerBet)")]
    [InlineData(Locked + "\"rewardedID\": \" \", " + Replace, "\"items[0].rewardedID\" is empty")]
    [InlineData(Locked + "\"rewardedID\": \"RouletteBet\"", "\"items[0].replace\" is missing")]
    [InlineData(Locked + "\"rewardedID\": \"RouletteBet\", \"replace\": { \"station\": \"HorseBet\", \"leftLabel\": \"l\" }", "\"rightLabel\"")]
    [InlineData(Locked + "\"rewardedID\": \"RouletteBet\", \"replace\": { \"station\": \"HorseBet\", \"leftLabel\": \"l\", \"rightLabel\": \"r\", \"winRatio\": 120 }", "\"items[0].replace.winRatio\" is 120")]
    [InlineData(Locked + "\"rewardedID\": \"RouletteBet\", \"replace\": { \"station\": \"DiceBet\", \"leftLabel\": \"l\", \"rightLabel\": \"r\", \"rewardedID\": \"DiceBet\", " + Replace + " }", "\"items[0].replace.rewardedID\" is given")]
    public void A_wrong_slot_is_an_error_naming_the_file_and_the_field(string item, string expected)
    {
        using var stages = new StageFixture();
        var creator = Creator(stages, "{ " + item + " }");
        var e = Assert.Throws<DataFormatException>(() => creator.CreateLevel(new LevelData { levelID = 1, stageIDs = "A" }));
        // The message begins with the stage file's path, so an author can find the faulty file
        // without a stack trace.
        Assert.StartsWith("Stages/Straight.json", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_road_built_without_the_unlock_list_takes_any_id_and_shows_the_replacement()
    {
        using var stages = new StageFixture();
        // With no list there is nothing to check the id against, so "NotListed" passes. It is not
        // among the unlocked ids either, hence the replacement is shown.
        var creator = Creator(stages, "{ " + Locked + "\"rewardedID\": \"NotListed\", " + Replace + " }", withList: false);
        Assert.Equal(("HorseBet", "RouletteBet"), Slot(creator.CreateLevel(new LevelData { levelID = 1, stageIDs = "A" })));
    }

    [Fact]
    public void In_play_the_slot_of_the_shipped_level_changes_once_the_claimed_kind_is_unlocked()
    {
        // DiceBet is saved at 75, so the single win below fills the bar and makes the claim
        // possible.
        var g = new ProgressionGame(ABTestController.ABTestState.RewardedBet, rewardedSave: ProgressionGame.SaveText([], "DiceBet", 75f), stages: ["RewardedDiceBet"]);
        Assert.Equal(("BingoBet", "DiceBet"), Slot(g.Levels.ActiveLevelManager!));
        g.Win();
        // The claim is pressed only after the bar has finished filling; the wait after it allows
        // up to 1800 steps for the panel to close.
        g.StepUntilFilled();
        g.Panel.claimButton!.Press();
        g.Test.StepUntil(() => !g.Panel.IsShown, 60 * 30);
        Assert.Equal(["DiceBet"], RewardedBetSaveData.UnlockedBetItemIds);
        // The level on screen was built before the claim. Continuing to the menu brings up a level
        // built with DiceBet unlocked, and there the two stations have changed places.
        g.Continue();
        Assert.Equal(GameState.Menu, g.Game.CurrentGameState);
        Assert.Equal(("DiceBet", "BingoBet"), Slot(g.Levels.ActiveLevelManager!));
    }
}
