/*
 * Feeds small JSON texts to the readers of the unlock list and the milestone table, and checks
 * that a broken rule raises a DataFormatException whose message starts with the source and names
 * the field. The helpers fill in valid parts, so that a row can carry a single fault. The last
 * test loads the shipped files, which ties the rules to the real content.
 */
using System.Text.Json.Nodes;
using BetRunner.Engine.Content;
using BetRunner.Game.Bets.Stations;
using BetRunner.Game.Progression;

namespace BetRunner.Game.Tests.Progression;

/// <summary>The two designer files of the progression: the unlock list and the milestones.</summary>
public sealed class ProgressionContentTests
{
    /// <summary>
    /// An entry's fields after its id, without braces, so a row can put any id in front.
    /// </summary>
    private const string Entry = "\"name\": \"轮盘\", \"fillColor\": \"#FF0000\", \"backgroundColor\": \"#220000\"";

    /// <summary>
    /// The step goes in as raw JSON text, so 100.5 is written alike under any culture.
    /// </summary>
    private static string Bets(string unit, params string[] entries) =>
        "{ \"unitProgress\": " + unit + ", \"betList\": [" + string.Join(", ", entries) + "] }";

    /// <summary>
    /// The step must lie above 0 and at most at 100, an id must be a known station kind not listed
    /// before, a name must not be blank, and both colours must be present and well formed. Indexes
    /// count from 0, so a repeated id is reported at betList[1], the second of the pair.
    /// </summary>
    public static TheoryData<string, string, string> BadBetLists => new()
    {
        { "a step of 0 never fills the bar", Bets("0", "{ \"id\": \"DiceBet\", " + Entry + " }"), "\"unitProgress\" is 0; it must be above 0 and at most 100 percent" },
        { "a step above the bar", Bets("100.5", "{ \"id\": \"DiceBet\", " + Entry + " }"), "\"unitProgress\" is 100.5" },
        { "no step", "{ \"betList\": [] }", "\"unitProgress\" is missing" },
        { "an empty id", Bets("25", "{ \"id\": \"\", " + Entry + " }"), "\"betList[0].id\" is empty" },
        { "an id that is no station kind", Bets("25", "{ \"id\": \"DiceBet\", " + Entry + " }", "{ \"id\": \"SlotBet\", " + Entry + " }"), "\"betList[1].id\" is \"SlotBet\", not a station kind (one of BingoBet, HorseBet" },
        { "a repeated id", Bets("25", "{ \"id\": \"DiceBet\", " + Entry + " }", "{ \"id\": \"DiceBet\", " + Entry + " }"), "\"betList[1].id\" repeats \"DiceBet\"" },
        { "a blank name", Bets("25", "{ \"id\": \"DiceBet\", \"name\": \" \", \"fillColor\": \"#FF0000\", \"backgroundColor\": \"#220000\" }"), "\"betList[0].name\" is empty" },
        { "a colour that is none", Bets("25", "{ \"id\": \"DiceBet\", \"name\": \"骰子\", \"fillColor\": \"red\", \"backgroundColor\": \"#220000\" }"), "\"betList[0].fillColor\" is \"red\", not a colour of the form #RRGGBB or #RRGGBBAA" },
        { "no background colour", Bets("25", "{ \"id\": \"DiceBet\", \"name\": \"骰子\", \"fillColor\": \"#FF0000\" }"), "\"backgroundColor\" is missing" },
    };

    [Theory]
    [MemberData(nameof(BadBetLists))]
    public void A_bad_unlock_list_is_an_error_naming_the_file_and_the_field(string name, string text, string expected)
    {
        _ = name;
        // The station kinds are passed in by the caller, which is how the reader can tell that
        // SlotBet is not one.
        var e = Assert.Throws<DataFormatException>(() => RewardedBetSettings.Read(JsonNode.Parse(text), RewardedBetSettings.Source, BetStations.Names));
        Assert.StartsWith(RewardedBetSettings.Source, e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The colours are fixed and valid, which leaves the levels as the place for a fault.
    /// </summary>
    private static string Milestones(params int[] levels) =>
        "{ \"milestones\": [" + string.Join(", ", levels.Select(l => "{ \"level\": " + l + ", \"fillColor\": \"#51CF66\", \"backgroundColor\": \"#1F3B2A\" }")) + "] }";

    /// <summary>
    /// Levels must rise strictly from at least 1. In 4, 14, 9 the error points at index 2, the
    /// entry that falls back, and 4, 4 fails at index 1. The colour #51CF6 has five digits where
    /// six or eight are needed.
    /// </summary>
    public static TheoryData<string, string, string> BadMilestones => new()
    {
        { "a milestone below 1", Milestones(0, 4), "\"milestones[0].level\" is 0; a milestone is the number of a level to win, at least 1" },
        { "out of order", Milestones(4, 14, 9), "\"milestones[2].level\" is 9, not above the milestone before it (14)" },
        { "a repeated level", Milestones(4, 4), "\"milestones[1].level\" is 4, not above" },
        { "none", Milestones(), "\"milestones\" is empty" },
        { "a bad colour", "{ \"milestones\": [{ \"level\": 4, \"fillColor\": \"#51CF6\", \"backgroundColor\": \"#1F3B2A\" }] }", "\"milestones[0].fillColor\" is \"#51CF6\"" },
    };

    [Theory]
    [MemberData(nameof(BadMilestones))]
    public void A_bad_milestone_table_is_an_error_naming_the_file_and_the_field(string name, string text, string expected)
    {
        _ = name;
        var e = Assert.Throws<DataFormatException>(() => ProgressionListData.Read(JsonNode.Parse(text), ProgressionListData.Source));
        Assert.StartsWith(ProgressionListData.Source, e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_files_read_in_order_with_their_colours()
    {
        var t = new TestScene();
        var bets = RewardedBetSettings.Load(t.Scene.Resources, BetStations.Names);
        // At 25 percent a win, four wins fill a bar; tests that save 75 and expect a full bar
        // after one win rely on this.
        Assert.Equal(25f, bets.unitProgress);
        // The order matters as well as the content: progress passes from RouletteBet to DiceBet,
        // the next in the list.
        Assert.Equal(["RouletteBet", "DiceBet", "PokerBet", "SoccerBet"], bets.betList.Select(b => b.id));
        Assert.Equal(Engine.Rendering.Color.FromHex("#FF6B6B"), bets.betList[0].progressVisual);
        var milestones = ProgressionListData.Load(t.Scene.Resources);
        Assert.Equal([4, 14, 24, 34], milestones.progressList.Keys);
    }
}
