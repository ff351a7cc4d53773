/*
 * Drives the game's publisher SDK and its desktop ad overlay together through a fully built game
 * scene. The private helper builds the game with a scripted ad answer, steps it to the menu and
 * hands back the scene, the SDK and the overlay. The tests then call the SDK, advance time through
 * the scene, and read the outcome from callbacks, the overlay's Showing value and the SDK's call
 * log. Time moves in steps of a sixtieth of a second, so 30 * 60 steps are 30 seconds.
 */
using BetRunner.Engine.Persistence;
using BetRunner.Game.Ads;
using BetRunner.Game.Flow;
using BetRunner.Game.Publishing;

namespace BetRunner.Game.Tests.Ads;

public class GlobalSdkAdsTests
{
    private static (TestScene Test, GlobalPublisherSdk Sdk, DesktopAdService Ads) Menu(AdAnswer answer = AdAnswer.Watch)
    {
        var prefs = Preferences.InMemory();
        // The save state is reset on the in-memory preferences before the scene is built, so the
        // game starts from known values.
        SaveState.Reset(prefs);
        var t = new TestScene(prefs);
        GameApp.BuildScene(t.Scene, new GameStartOptions { Channel = "test_ads", Ads = answer, AdPlayer = AdPlayer.Service });
        var game = GameManager.Instance!;
        t.StepUntil(() => game.CurrentGameState == GameState.Menu, 1000);
        return (t, t.Scene.GetFeature<GlobalPublisherSdk>(), t.Scene.FindObjectOfType<DesktopAdService>()!);
    }

    [Theory]
    [InlineData(AdAnswer.Watch, true, true)]
    [InlineData(AdAnswer.Skip, true, false)]
    [InlineData(AdAnswer.NotReady, false, false)]
    public void The_sdk_rewarded_video_plays_on_the_same_overlay_and_one_at_a_time(AdAnswer answer, bool available, bool watched)
    {
        var (t, sdk, ads) = Menu(answer);
        Assert.Equal(available, sdk.IsRewardedVideoAvailable());
        var heard = new List<bool>();
        sdk.ShowRewardedVideo(heard.Add);
        sdk.ShowRewardedVideo(heard.Add); // ignored while the first is pending; one not ready answers at once
        if (available) Assert.NotEqual(FullScreenAd.None, ads.Showing);
        t.StepUntil(() => ads.Showing == FullScreenAd.None, 30 * 60);
        // With an ad available the second request is swallowed, so one answer arrives: [true] for
        // Watch, [false] for Skip. With NotReady both requests answer false at once, giving two
        // entries.
        Assert.Equal(available ? [watched] : new[] { false, false }, heard);
        Assert.Equal(watched, sdk.RewardedVideoWatched);
    }

    [Fact]
    public void Interstitials_honour_the_display_conditions_and_are_dropped_under_a_full_screen_ad()
    {
        var (t, sdk, ads) = Menu();
        // The game manager set them at start: the first after 30 s, 30 s between, or after 3 games.
        Assert.False(sdk.ShowInterstitial());
        t.Step(30 * 60);
        Assert.True(sdk.ShowInterstitial());
        Assert.Equal(FullScreenAd.Interstitial, ads.Showing);
        Assert.False(sdk.ShowInterstitial());
        Assert.Contains("interstitial dropped: a full-screen ad is showing", sdk.Calls);
        t.StepUntil(() => ads.Showing == FullScreenAd.None, 200);
        // At most 200 steps, about 3.3 seconds, have passed since the last interstitial, so time
        // alone can't allow this one.
        Assert.False(sdk.ShowInterstitial()); // 30 s between
        for (var i = 0; i < 3; i++) sdk.GameFinished(false, 0, "1");
        Assert.True(sdk.ShowInterstitial()); // three games since the last one
        // Refused requests don't count: three of the five calls returned false.
        Assert.Equal(2, sdk.InterstitialsShown);
    }

    [Fact]
    public void The_cohort_is_control_and_is_reported()
    {
        var (_, sdk, _) = Menu();
        Assert.Equal("Control", sdk.GetAbCohort());
        sdk.ReportCohort();
        Assert.Contains("cohort Control", sdk.Calls);
    }
}
