/*
 * Times a frame step and an analytics write against one prepared game scene. Setup steps the game
 * to its menu, raises the ads and throws unless all of them are up, so the frame benchmark can't
 * quietly measure a bare menu. Cleanup closes the log and then removes the data folder.
 */
using BenchmarkDotNet.Attributes;
using BetRunner.Engine;
using BetRunner.Game;
using BetRunner.Game.Ads;
using BetRunner.Game.Flow;
using BetRunner.Game.Publishing;

namespace BetRunner.Benchmarks;

/// <summary>
/// A frame of the menu with the banner and the native message panel shown and a rewarded video
/// pending (its overlay up, waiting for the player), and one analytics event written to its file.
/// </summary>
[MemoryDiagnoser]
public class AdsBenchmarks
{
    private FrameStepper _stepper = null!;
    private AnalyticsLog _analytics = null!;
    private string _folder = "";

    [GlobalSetup]
    public void Setup()
    {
        // The process id keeps benchmark processes that run at the same time out of each other's
        // folder.
        _folder = Path.Combine(Path.GetTempPath(), "betrunner-ads-bench-" + Environment.ProcessId);
        _stepper = new FrameStepper(clock => new Scene(new SceneOptions { Clock = clock, Seed = 1 }));
        var scene = _stepper.Scene;
        GameApp.BuildScene(scene, new GameStartOptions { AdPlayer = AdPlayer.Player, DataDir = _folder });
        var manager = GameManager.Instance!;
        while (manager.CurrentGameState != GameState.Menu) _stepper.Step();
        AD.OpenLoadMsg(1, true);
        // The callback throws, so a video that gets claimed stops the run with an error.
        AD.ShowRewardVideo((_, _) => throw new InvalidOperationException("nobody claims the video during the benchmark"), AD.AdNames.giftMfzs);
        for (var i = 0; i < 60; i++) _stepper.Step();
        var service = scene.FindObjectOfType<DesktopAdService>()!;
        if (!service.BannerShown || !service.NativeShown || service.Showing == FullScreenAd.None || !AD.IsVideoPending)
            throw new InvalidOperationException("the banner, the native panel and a pending video should all be up");
        _analytics = GameSession.Of(scene).Get<AnalyticsLog>();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Closed before the delete, because on Windows a file still open can block removing its
        // folder.
        _analytics.Close();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public void FrameWithAdsShownAndAVideoPending() => _stepper.Step();

    [Benchmark]
    public void AnalyticsEvent() => MyGameTJ.SelfInGame("level", 4, "complete", "1", "double", "0", "save", "0", "revive", "1");
}
