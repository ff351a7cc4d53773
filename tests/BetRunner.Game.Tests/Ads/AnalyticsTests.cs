/*
 * Checks the analytics file line by line: events are sent through the game's own entry points and
 * the JSON written to disk is compared as exact text. Open builds a scene, pins the log's clock
 * and opens the file in a private temporary folder, which Dispose removes. The file is read while
 * the log still has it open, so an event that was only buffered would be missed.
 */
using BetRunner.Engine.Diagnostics;
using BetRunner.Game.Publishing;

namespace BetRunner.Game.Tests.Ads;

public sealed class AnalyticsTests : IDisposable
{
    private const string Time = "2026-12-23T16:30:05.042Z";
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case gets its own folder and
    /// cannot read lines left by another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "betrunner-analytics-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private (TestScene Test, AnalyticsLog Log, string Path) Open()
    {
        var test = TestScene.ForSingletons();
        var log = GameSession.Of(test.Scene).Get<AnalyticsLog>();
        // The clock is pinned before an event can be written; it has to match the Time constant,
        // 42 milliseconds included, or no expected line would compare equal.
        log.Now = () => new DateTime(2026, 12, 23, 16, 30, 5, 42, DateTimeKind.Utc);
        var path = Path.Combine(_dir, "logs", AnalyticsLog.FileName);
        log.Open(path);
        return (test, log, path);
    }

    /// <summary>
    /// The parameters argument is pasted in as ready JSON, so key order and escaping must match the
    /// file exactly.
    /// </summary>
    private static string Line(string sdk, string name, string parameters) =>
        $"{{\"time\":\"{Time}\",\"sdk\":\"{sdk}\",\"name\":\"{name}\",\"params\":{parameters}}}";

    /// <summary>
    /// In the array row bet_level is given as 8 and then "9", so 9 is kept, and the trailing "odd"
    /// has no value and is dropped. A blank label leaves empty params, but a blank key or an empty
    /// map drops the whole event.
    /// </summary>
    public static TheoryData<string, string[]> Events => new()
    {
        { "loading", [Line("publisher", "app_loading_show", "{}")] },
        { "label", [Line("publisher", "shop", "{\"label\":\"打开\"}")] },
        { "blank label", [Line("publisher", "shop", "{}")] },
        { "pairs", [Line("publisher", "self_inGame", "{\"level\":\"4\",\"complete\":\"1\",\"revive\":\"0\"}")] },
        { "array value wins, odd last ignored", [Line("publisher", "self_buff", "{\"bet_level\":\"9\",\"bet_way\":\"2\"}")] },
        { "blank key", [] },
        { "empty map", [] },
        { "levels", [Line("publisher", "level_fail", "{\"level\":\"\",\"score\":\"\"}"), Line("publisher", "level_start", "{\"level\":\"7\"}"), Line("publisher", "level_finish", "{\"level\":\"7\",\"score\":\"\"}")] },
        { "video", [Line("publisher", "ad_video_ready", "{\"ad_pos\":\"gift_mfzs\"}")] },
        { "global", [Line("global", "game_started", "{\"level\":\"3\"}"), Line("global", "game_finished", "{\"level\":\"3\",\"complete\":\"false\",\"score\":\"0\"}"), Line("global", "Rewarded:Revive", "{}")] },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_event_is_one_flushed_line_of_the_analytics_file(string which, string[] expected)
    {
        var (test, log, path) = Open();
        using var capture = Engine.Diagnostics.Log.Capture();
        switch (which)
        {
            case "loading": MyGameTJ.LoadingShow(); break;
            case "label": GameTJ.CustomEvent("shop", "打开"); break;
            case "blank label": GameTJ.CustomEvent("shop", "  "); break;
            case "pairs": MyGameTJ.SelfInGame("level", 4, "complete", "1", "revive", "0"); break;
            case "array value wins, odd last ignored": MyGameTJ.SelfBuff("bet_level", 8, "bet_level", "9", "bet_way", "2", "odd"); break;
            case "blank key": GameTJ.CustomEvent("x", "k", "v", " ", "v2"); break;
            // The cast picks the overload taking key and value pairs; a bare empty collection
            // would not say which one is meant.
            case "empty map": GameTJ.CustomEvent("x", (IReadOnlyList<KeyValuePair<string, string?>>)[]); break;
            case "levels":
                // Failing before a level was entered writes an empty level. Level_Succ has no
                // argument either and reports 7, remembered from Level_Enter.
                GameTJ.Level_Fail();
                GameTJ.Level_Enter(7);
                GameTJ.Level_Succ();
                break;
            case "video":
                GameTest.isEnabled = true;
                GameTest.isSkipVideoAd = true;
                AD.OpenVideo("gift_mfzs", () => { });
                test.Step(2);
                break;
            case "global":
                var sdk = test.Scene.GetFeature<GlobalPublisherSdk>();
                sdk.GameStarted("3");
                sdk.GameFinished(false, 0, "3");
                sdk.CustomEvent("Rewarded:Revive");
                break;
        }

        // Read while the file is still open: every line is on disk the moment it happened.
        Assert.Equal(expected, ReadLines(path));
        Assert.Equal(expected.Length, log.LinesWritten);
        if (which == "blank key") Assert.Contains("=======> [Invliad] CustomEvent x - k:v, :v2", capture.Messages(LogLevel.Info));
    }

    [Fact]
    public void An_unwritable_file_warns_once_and_the_game_goes_on()
    {
        Directory.CreateDirectory(_dir);
        var blocker = Path.Combine(_dir, "logs");
        // A plain file where the log folder belongs makes the path impossible to open, whatever
        // rights the test runs with.
        File.WriteAllText(blocker, "a file where the folder should be");
        var test = TestScene.ForSingletons();
        var log = GameSession.Of(test.Scene).Get<AnalyticsLog>();
        using var capture = Engine.Diagnostics.Log.Capture();
        log.Open(Path.Combine(blocker, AnalyticsLog.FileName));
        MyGameTJ.HomeShow();
        GameTJ.Level_Enter(2);
        Assert.Equal(0, log.LinesWritten);
        // Two events follow the failed open, yet only one warning may mention analytics.
        Assert.Single(capture.Messages(LogLevel.Warning), m => m.Contains("analytics", StringComparison.Ordinal));
    }

    private static string[] ReadLines(string path)
    {
        // Sharing must include write access, because the log still holds the file open for
        // writing.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
