using System.Text.Json.Nodes;
using BetRunner.Desktop;

namespace BetRunner.Desktop.Tests;

/// <summary>Whole headless runs through the executable's own loop, read back from their reports.</summary>
public class HeadlessRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "betrunner-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private JsonObject Run(params string[] extra)
    {
        var report = Path.Combine(_dir, "report.json");
        var options = CommandLine.Parse(["--headless", "--data-dir", Path.Combine(_dir, "data"), "--report", report, .. extra]);
        Assert.Equal(0, new GameRun(options).Execute());
        return JsonNode.Parse(File.ReadAllText(report))!.AsObject();
    }

    private static List<string> Changes(JsonObject report) =>
        report["stateChanges"]!.AsArray().Select(c => $"{c!["from"]}>{c["to"]}").ToList();

    [Fact]
    public void Ten_seconds_of_frames_end_in_the_menu_on_level_1()
    {
        var report = Run("--frames", "600");
        Assert.Equal(600, report["frames"]!.GetValue<int>());
        Assert.Equal(0, report["errors"]!.GetValue<int>());
        Assert.Equal("Menu", report["state"]!.GetValue<string>());
        Assert.Equal(1, report["level"]!.GetValue<int>());
        Assert.Equal(["None>Loading", "Loading>Menu"], Changes(report));
    }

    [Fact]
    public void The_bot_starts_the_run_the_back_key_keeps_it_and_the_win_key_ends_it_in_test_mode()
    {
        // With full energy the bot first plays the slot machine until it is out of energy.
        var report = Run("--frames", "2000", "--autoplay", "--press", "Escape@1950");
        Assert.Equal("Gameplay", report["state"]!.GetValue<string>());
        Assert.Equal(["None>Loading", "Loading>Menu", "Menu>Slot", "Slot>Menu", "Menu>Gameplay"], Changes(report));
        // Three spins spend the three units; what they paid reads as a balance text.
        var slot = report["slot"]!;
        Assert.Equal(3, slot["spins"]!.GetValue<int>());
        Assert.Equal(0, slot["energy"]!.GetValue<int>());
        Assert.Matches(@"^\d+(\.\d\d)?\D*$", slot["won"]!.GetValue<string>());

        // The energy is spent now, so the bot starts the run at once.
        var won = Run("--frames", "480", "--autoplay", "--channel", "test", "--press", "F2@450");
        Assert.Equal("FinishSuccess", won["state"]!.GetValue<string>());
        Assert.Equal(2, won["level"]!.GetValue<int>());
    }

    [Fact]
    public void A_run_that_ends_inside_a_level_gives_the_bet_back_to_the_wealth_before_the_preferences_are_saved()
    {
        // The bot has started the first level when the frames run out: its bet left the wealth.
        var report = Run("--frames", "2000", "--autoplay");
        Assert.Equal("Gameplay", report["state"]!.GetValue<string>());
        Assert.Equal(10d, report["wealth"]!["value"]!.GetValue<double>());
        Assert.Equal("10", report["wealth"]!["text"]!.GetValue<string>());
        Assert.Equal(1076, report["worldRank"]!.GetValue<int>());

        var next = Run("--frames", "600");
        Assert.Equal(10d, next["wealth"]!["value"]!.GetValue<double>());
    }

    [Fact]
    public void Outside_test_mode_the_win_key_is_refused()
    {
        var report = Run("--frames", "2000", "--autoplay", "--press", "F2@1950");
        Assert.Equal("Gameplay", report["state"]!.GetValue<string>());
        Assert.Equal(1, report["level"]!.GetValue<int>());
    }
}
