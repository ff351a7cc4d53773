/*
 * Covers `--stages` from the parsing of its text to a full game. Parsing is tested directly on
 * `CommandLine`, the exit codes and error text through child processes, and the long walk by a
 * `GameRun` inside the test process. That last test passes `AllStations` as the stage list and
 * expects the bets in the JSON report to follow the same order.
 */
using System.Text.Json.Nodes;
using BetRunner.Desktop;

namespace BetRunner.Desktop.Tests;

/// <summary>The --stages option: its parse, its errors, and a headless run through every bet station.</summary>
public sealed class StationRunTests : IDisposable
{
    /// <summary>
    /// The order matters: it is the route given to the bot, the sequence expected in the report,
    /// and the basis for the index used at the end of the walk.
    /// </summary>
    private static readonly string[] AllStations =
    [
        "BingoBet", "HorseBet", "CarRaceBet", "DartBet", "CardNumberBet", "CardColorBet", "BoxBet",
        "ArmWrestlingBet", "RPSBet", "SkeeBallBet", "PokerBet", "InvestBet", "SoccerBet", "BubbleBet",
    ];

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "betrunner-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("HorseBet", new[] { "HorseBet" })]
    [InlineData("HorseBet, BoxBet,A_2", new[] { "HorseBet", "BoxBet", "A_2" })]
    public void A_list_of_stage_references_is_read_in_order(string text, string[] expected) =>
        Assert.Equal(expected, CommandLine.Parse(["--stages", text]).Stages);

    /// <summary>
    /// In turn: an empty entry between two ids, a space inside an id, nothing but empty entries,
    /// and a suffix with no id before it.
    /// </summary>
    [Theory]
    [InlineData("A,,B")]
    [InlineData("A B")]
    [InlineData(",")]
    [InlineData("_2")]
    public void A_malformed_list_is_a_command_line_error(string text)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(["--stages", text]));
        Assert.Contains("--stages needs stage ids separated by commas", e.Message);
    }

    [Fact]
    public void Bad_lists_exit_2_the_malformed_one_with_the_usage_the_unknown_ids_in_one_error()
    {
        var (code, _, stderr) = ChildProcess.Run(["--headless", "--frames", "5", "--data-dir", Path.Combine(_dir, "a"), "--stages", "A,,B"]);
        Assert.Equal(2, code);
        Assert.Contains("Usage: BetRunner", stderr);

        (code, _, stderr) = ChildProcess.Run(["--headless", "--frames", "5", "--data-dir", Path.Combine(_dir, "b"), "--stages", "HorseBet,Nope,Z_2,Nope"]);
        Assert.Equal(2, code);
        // A single line also proves that the usage text is not printed for unknown ids. HorseBet
        // is known and left out, Nope is named once though given twice, and Z_2 is reported as Z,
        // without its suffix.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("BetRunner: --stages names \"Nope\", \"Z\", which StagesInfo.json does not list", line.TrimEnd());
    }

    [Fact]
    public void The_bot_walks_through_all_fourteen_stations_and_each_shows_what_was_drawn()
    {
        var report = Path.Combine(_dir, "report.json");
        // The frames include the bot's visit to the slot machine with full energy before the run.
        var options = CommandLine.Parse(["--headless", "--frames", "12000", "--autoplay", "--seed", "3", "--data-dir", Path.Combine(_dir, "data"), "--report", report, "--stages", string.Join(",", AllStations)]);
        // Runs in this process, so the report is complete once `Execute` returns.
        Assert.Equal(0, new GameRun(options).Execute());
        var json = JsonNode.Parse(File.ReadAllText(report))!.AsObject();
        Assert.Equal(0, json["errors"]!.GetValue<int>());
        var bets = json["bets"]!.AsArray();
        Assert.Equal(AllStations, bets.Select(b => b!["station"]!.GetValue<string>()));
        foreach (var bet in bets)
        {
            // The three flags must agree for every bet: a draw has to be reported, and the left
            // side wins exactly when `drawn` is true.
            var drawn = bet!["drawn"]!.GetValue<bool>();
            Assert.Equal(drawn, bet["reported"]!.GetValue<bool>());
            Assert.Equal(drawn, bet["leftWin"]!.GetValue<bool>());
        }

        // Index 8 is RPSBet in `AllStations`, so a station's id and its bet type can differ.
        Assert.Equal("BoxBet", bets[8]!["betType"]!.GetValue<string>());
    }
}
