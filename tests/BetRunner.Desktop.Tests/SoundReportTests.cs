using System.Diagnostics;
using System.Text.Json.Nodes;
using BetRunner.Game.Audio;

namespace BetRunner.Desktop.Tests;

/// <summary>
/// The sounds of a whole headless run, as its report counts them. The run is a process of its own:
/// the game's class-wide state and the log's counters are the process's, shared with the other
/// test classes' runs.
/// </summary>
public sealed class SoundReportTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "betrunner-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    // The test channel lets F2 (a developer key) finish the run as a win.
    [Fact]
    public async Task A_bot_run_to_a_won_level_plays_only_listed_sounds_and_logs_no_missing_clip()
    {
        var report = Path.Combine(_dir, "report.json");
        var data = Path.Combine(_dir, "data");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The frames include the bot's visit to the slot machine with full energy before the run.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "BetRunner.dll"), "--headless", "--frames", "3000", "--autoplay", "--press", "F2@2800", "--channel", "test", "--seed", "5", "--data-dir", data, "--report", report })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(120));
        Assert.True(p.ExitCode == 0, await output + await error);

        var json = JsonNode.Parse(File.ReadAllText(report))!.AsObject();
        Assert.Equal(0, json["errors"]!.GetValue<int>());
        // The bot presses the success panel's button, so the run is won somewhere in the changes.
        Assert.Contains(json["stateChanges"]!.AsArray(), c => c!["to"]!.GetValue<string>() == "FinishSuccess");
        var sounds = json["sounds"]!.AsObject();
        Assert.All(sounds, s => Assert.Contains(s.Key, SoundNames.All));
        Assert.All(sounds, s => Assert.True(s.Value!.GetValue<int>() > 0, s.Key));
        foreach (var expected in new[] { SoundNames.GameBgm, SoundNames.ClickBtn, SoundNames.MoneyMove, SoundNames.LevelWin })
            Assert.True(sounds.ContainsKey(expected), $"no \"{expected}\" in {sounds.ToJsonString()}");
        Assert.Equal(1, sounds[SoundNames.GameBgm]!.GetValue<int>());

        var log = File.ReadAllText(Path.Combine(data, "logs", "betrunner.log"));
        Assert.DoesNotContain("has no clip", log);
        Assert.DoesNotContain("cannot be used", log);
    }
}
