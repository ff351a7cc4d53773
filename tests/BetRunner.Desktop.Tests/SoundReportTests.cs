using System.Text.Json.Nodes;
using BetRunner.Game.Audio;

namespace BetRunner.Desktop.Tests;

/// <summary>The sounds of a whole headless run, as its report counts them.</summary>
public sealed class SoundReportTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "betrunner-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_bot_run_to_a_won_level_plays_only_listed_sounds_and_logs_no_missing_clip()
    {
        var report = Path.Combine(_dir, "report.json");
        var data = Path.Combine(_dir, "data");
        var options = CommandLine.Parse(["--headless", "--frames", "1500", "--autoplay", "--press", "F2@1300", "--seed", "5", "--data-dir", data, "--report", report]);
        Assert.Equal(0, new GameRun(options).Execute());

        var json = JsonNode.Parse(File.ReadAllText(report))!.AsObject();
        var sounds = json["sounds"]!.AsObject();
        Assert.All(sounds, s => Assert.Contains(s.Key, SoundNames.All));
        Assert.All(sounds, s => Assert.True(s.Value!.GetValue<int>() > 0, s.Key));
        foreach (var expected in new[] { SoundNames.GameBgm, SoundNames.ClickBtn, SoundNames.MoneyMove, SoundNames.LevelWin })
            Assert.True(sounds.ContainsKey(expected), $"no \"{expected}\" in {sounds.ToJsonString()}");
        Assert.Equal(1, sounds[SoundNames.GameBgm]!.GetValue<int>());

        // The log's sinks are the process's, so this file may also hold lines of runs in parallel tests; none may miss a clip.
        var log = File.ReadAllText(Path.Combine(data, "logs", "betrunner.log"));
        Assert.DoesNotContain("has no clip", log);
        Assert.DoesNotContain("cannot be used", log);
    }
}
