/*
 * Covers the way from a "bet" item in a stage file to a working station in the level. Creator
 * writes a one-item stage into a temporary fixture and returns a level creator that reads it;
 * CreateLevel then parses the item and builds the station. The tests look either at the station
 * that comes out or at the DataFormatException, which must name the file and the field. The last
 * test leaves the fixture aside and walks through the shipped levels and pieces.
 */
using BetRunner.Engine.Content;
using BetRunner.Game.Bets;
using BetRunner.Game.Bets.Stations;
using BetRunner.Game.Flow;
using BetRunner.Game.Road;
using BetRunner.Game.Runner;
using BetRunner.Game.Tests.Road;

namespace BetRunner.Game.Tests.Bets;

public sealed class BetStageItemTests
{
    /// <summary>
    /// A straight path 20 units long, shared by the written stages, so that an item at percent 0.5
    /// has a road to stand on.
    /// </summary>
    private const string Points = "\"points\": [[0,0,0],[0,0,10],[0,0,20]]";
    private const string Deck = "\"cards\": [{ \"number\": 3, \"isRed\": true }, { \"number\": 9, \"isRed\": false }]";

    /// <summary>
    /// The stage is written before the scene is made on the fixture's resources, and AddStageItems
    /// registers the item kinds before the creator is added; without that the type "bet" would mean
    /// nothing to it. The item text must bring its own braces.
    /// </summary>
    private static RuntimeLevelCreator Creator(StageFixture stages, string item)
    {
        stages.Write("Stages/Straight.json", "{ \"id\": \"A\", " + Points + ", \"items\": [" + item + "] }");
        var t = new TestScene(resources: stages.Resources);
        return Installers.AddStageItems(t.Scene).CreateObject("Creator").AddComponent<RuntimeLevelCreator>();
    }

    [Fact]
    public void A_piece_places_its_station_with_the_gate_trigger_on_the_bet_layer()
    {
        using var stages = new StageFixture();
        // The values are chosen to be told apart after loading: the amounts 3 and 2 would reveal
        // swapped sides, and the two cards differ in number and colour.
        var creator = Creator(stages, "{ \"type\": \"bet\", \"percent\": 0.5, \"station\": \"CardColorBet\", \"leftLabel\": \"红牌\", \"rightLabel\": \"黑牌\", "
            + "\"winRatio\": 70, \"fakeWin\": true, \"isLeftWinFake\": true, \"speedMultiplier\": 0.4, \"isMultiplierBet\": true, \"leftAmount\": 3, \"rightAmount\": 2, " + Deck + " }");
        var level = creator.CreateLevel(new LevelData { levelID = 1, stageIDs = "A" });
        var bet = Assert.IsType<CardColorBet>(Assert.Single(level.GameObject.GetComponentsInChildren<Bet>()));
        Assert.Equal((BetType.CardColorBet, 70f, true, true, 0.4f), (bet.betType, bet.winRatio, bet.fakeWin, bet.isLeftWinFake, bet.speedMultiplier));
        Assert.Equal([new Card(3, true), new Card(9, false)], bet.cards);
        var gate = bet.gate!;
        Assert.Equal(PlayerCollisionHandler.BetLayer, gate.GameObject.Layer);
        // The runner touches the gate's collider, not the station, so the bet has to be reachable
        // by searching upward from the gate's object.
        Assert.Same(bet, gate.GameObject.GetComponentInParent<Bet>());
        Assert.Equal(("红牌", "黑牌"), (gate.leftGateOperation.text!.Text, gate.rightGateOperation.text!.Text));
        Assert.Equal((true, 3, 2), (gate.isMultiplierBet, gate.leftGateOperation.amount, gate.rightGateOperation.amount));
        Assert.NotNull(bet.gameArena);
    }

    [Fact]
    public void Kinds_that_set_the_runner_speed_themselves_keep_it()
    {
        using var stages = new StageFixture();
        // No speedMultiplier is given, so the value checked below can only come from the station
        // kind.
        var creator = Creator(stages, "{ \"type\": \"bet\", \"percent\": 0.5, \"station\": \"HorseBet\", \"leftLabel\": \"红马\", \"rightLabel\": \"蓝马\" }");
        var bet = creator.CreateLevel(new LevelData { levelID = 1, stageIDs = "A" }).GameObject.GetComponentInChildren<Bet>()!;
        Assert.Equal((BetType.HorseBet, HorseBet.RunnerSpeed), (bet.betType, bet.speedMultiplier));
    }

    /// <summary>
    /// The fields a bet item needs besides its station. It ends in a comma so that a row can append
    /// the station and its faulty field, and it serves other kinds as well as HorseBet.
    /// </summary>
    private const string Horse = "\"type\": \"bet\", \"percent\": 0.5, \"leftLabel\": \"l\", \"rightLabel\": \"r\", ";

    /// <summary>
    /// Each row is the inside of one item and a fragment of its message; the path is items[0]
    /// because the stage holds a single item. Limits are mostly probed one step outside: 101
    /// percent, an amount of 11 or a card number of 14. In the PokerBet row the right side has 6
    /// cards and is in order, so the 5 on the left, which leave no weak card, are what is reported.
    /// </summary>
    [Theory]
    [InlineData("\"type\": \"bet\", \"percent\": 0.5, \"station\": \"SlotBet\", \"leftLabel\": \"l\", \"rightLabel\": \"r\"", "\"items[0].station\" is \"SlotBet\", not one of BingoBet, HorseBet")]
    [InlineData(Horse + "\"station\": \"HorseBet\", \"winRatio\": 101", "\"items[0].winRatio\" is 101; it must be from 0 to 100 percent")]
    [InlineData(Horse + "\"station\": \"HorseBet\", \"winRatio\": -1", "\"items[0].winRatio\" is -1")]
    [InlineData(Horse + "\"station\": \"HorseBet\", \"speedMultiplier\": 0.5", "\"items[0].speedMultiplier\" is given, but a HorseBet sets the runner's speed itself (0.75)")]
    [InlineData(Horse + "\"station\": \"DartBet\", \"speedMultiplier\": 0.5", "a DartBet takes the runner's speed from \"playerSpeedMultiplier\" (default 0.7); set that instead")]
    [InlineData(Horse + "\"station\": \"BoxBet\", \"speedMultiplier\": 0", "\"items[0].speedMultiplier\" is 0; it must be above 0")]
    [InlineData(Horse + "\"station\": \"BoxBet\", \"isMultiplierBet\": true, \"leftAmount\": 3, \"rightAmount\": 11", "\"items[0].rightAmount\" is 11; it must be from 1 to 10")]
    [InlineData(Horse + "\"station\": \"BoxBet\", \"isMultiplierBet\": true, \"leftAmount\": 3", "rightAmount")]
    [InlineData("\"type\": \"bet\", \"percent\": 0.5, \"station\": \"BoxBet\", \"leftLabel\": \"l\"", "rightLabel")]
    [InlineData(Horse + "\"station\": \"CardNumberBet\", \"cards\": []", "\"items[0].cards\" is empty")]
    [InlineData(Horse + "\"station\": \"CardNumberBet\", \"cards\": [{ \"number\": 14, \"isRed\": true }]", "\"items[0].cards[0].number\" is 14; it must be from 1 to 13")]
    [InlineData(Horse + "\"station\": \"PokerBet\", \"leftCards\": [1, 2, 3, 4, 5], \"rightCards\": [1, 2, 3, 4, 5, 6]", "\"items[0].leftCards\" holds 5 cards; it needs the 5 strong ones first and at least one weak one")]
    [InlineData(Horse + "\"station\": \"InvestBet\", \"leftBrandName\": [\"a\", \"b\"], \"rightBrandName\": [\"c\", \"d\"], \"referenceIndex\": 2", "\"items[0].referenceIndex\" is 2; it must be from -1 to 1: an entry of the brand lists")]
    [InlineData(Horse + "\"station\": \"InvestBet\", \"leftBrandName\": [\"a\", \"b\"], \"rightBrandName\": [\"c\"]", "\"items[0].rightBrandName\" holds 1 names and \"items[0].leftBrandName\" 2")]
    [InlineData(Horse + "\"station\": \"DartBet\", \"finishDelay\": 0", "\"items[0].finishDelay\" is 0; it must be from 0.5 to 10 s")]
    public void A_wrong_value_is_an_error_naming_the_file_and_the_field(string item, string expected)
    {
        using var stages = new StageFixture();
        var creator = Creator(stages, "{ " + item + " }");
        // The error comes out of CreateLevel, not out of building the creator, so only this call
        // is expected to throw.
        var e = Assert.Throws<DataFormatException>(() => creator.CreateLevel(new LevelData { levelID = 1, stageIDs = "A" }));
        Assert.Contains("Stages/Straight.json", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Every_station_kind_has_a_shipped_piece_and_some_level_places_it()
    {
        var t = new TestScene();
        var table = StageLibrary.LoadTable(t.Scene.Resources);
        var catalog = LevelCatalog.Load(t.Scene.Resources);
        // One level can reference several stages and a stage can recur in many levels. The set
        // keeps each id once, so a piece is instantiated a single time below.
        var placed = catalog.levelData.SelectMany(l => StageLibrary.References(l.stageIDs).Select(StageLibrary.StageIdOf)).ToHashSet();
        var library = StationShowTests.Library(t.Scene);
        // A locked kind's slot places it too: its station waits in the slot beside the replacement.
        var placedKinds = new HashSet<string>();
        // Pieces are really instantiated and searched, and station kinds are collected by class
        // name, the same spelling that BetStations.Names uses. A kind counts as placed wherever
        // its station sits within a piece.
        foreach (var id in placed)
            foreach (var station in t.Scene.Instantiate(library.GetTemplate(table[id])).GetComponentsInChildren<Bet>(includeInactive: true))
                placedKinds.Add(station.GetType().Name);
        foreach (var kind in BetStations.Names)
        {
            // The piece of a kind is listed in the table under the kind's own name and must point
            // to a template of that name, so adding a station kind takes a table entry, a piece
            // and a level that uses it.
            Assert.Equal(kind, table[kind]);
            Assert.Contains(kind, placedKinds);
            // Asked without includeInactive, unlike the search above: in its own piece the station
            // is expected to be found directly.
            var bet = t.Scene.Instantiate(library.GetTemplate(table[kind])).GetComponentInChildren<Bet>()!;
            Assert.Equal(kind, bet.GetType().Name);
        }
    }
}
