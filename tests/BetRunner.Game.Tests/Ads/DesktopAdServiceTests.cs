/*
 * Runs DesktopAdService inside the assembled game, tapping the ad's buttons as a player would and
 * checking rewards, game time and layout. Menu builds the game and steps it to the main menu; Tap
 * and Reachable then work on the UI elements actually drawn, so an ad covering a button shows up
 * as a failure. Full-screen ads hold the time scale at 0, and callbacks are expected only once it
 * is back at 1. The last tests cover the ad content: its validation and its level rules.
 */
using System.Text.Json.Nodes;
using BetRunner.Engine.Content;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Input;
using BetRunner.Engine.Persistence;
using BetRunner.Engine.UI;
using BetRunner.Game.Ads;
using BetRunner.Game.Flow;
using BetRunner.Game.Publishing;
using BetRunner.Game.UI;

namespace BetRunner.Game.Tests.Ads;

public class DesktopAdServiceTests
{
    private static (TestScene Test, GameManager Game, DesktopAdService Ads, RunReport Report) Menu(AdAnswer answer = AdAnswer.Watch, AdPlayer player = AdPlayer.Player, string channel = "test_ads")
    {
        // Preferences live in memory and the save state is reset before the scene is built, so a
        // run starts without progress from another.
        var prefs = Preferences.InMemory();
        SaveState.Reset(prefs);
        var t = new TestScene(prefs);
        var report = new RunReport();
        GameApp.BuildScene(t.Scene, new GameStartOptions { Channel = channel, Ads = answer, AdPlayer = player, Report = report });
        var game = GameManager.Instance!;
        t.StepUntil(() => game.CurrentGameState == GameState.Menu, 1000);
        t.Step(2);
        return (t, game, t.Scene.FindObjectOfType<DesktopAdService>()!, report);
    }

    /// <summary>True when a tap at the button's centre lands on the button.</summary>
    private static bool Reachable(TestScene t, Button button)
    {
        // Single throws unless the button is drawn exactly once, so a hidden button fails the test
        // here instead of counting as unreachable.
        var element = UISystem.Of(t.Scene).CollectElements().Single(e => e.Graphic.GameObject == button.GameObject);
        return UISystem.Of(t.Scene).Raycast(element.ScreenRect.Center)?.GameObject == button.GameObject;
    }

    private static void Tap(TestScene t, Button button)
    {
        var element = UISystem.Of(t.Scene).CollectElements().Single(e => e.Graphic.GameObject == button.GameObject);
        // Press and release each get a frame of their own, so the UI sees the pointer go down and
        // come up again.
        t.Input.Press(element.ScreenRect.Center);
        t.Step();
        t.Input.Release();
        t.Step();
    }

    [Fact]
    public void A_rewarded_video_holds_game_time_counts_down_and_answers_after_time_is_back()
    {
        var (t, _, ads, _) = Menu();
        var answers = new List<(bool Finished, bool Again, float TimeScale)>();
        // The time scale is recorded inside the callback, since checking it afterwards would not
        // show whether time was already back when the answer came.
        AD.ShowRewardVideo((f, a) => answers.Add((f, a, t.Scene.Time.TimeScale)), AD.AdNames.giftMfzs);
        t.Step();
        Assert.Equal(FullScreenAd.Video, ads.Showing);
        Assert.Equal(0f, t.Scene.Time.TimeScale);
        // Only closing is possible during the countdown; claiming appears once the video has
        // ended.
        Assert.False(ads.ClaimButton!.GameObject.ActiveSelf);
        Assert.True(Reachable(t, ads.CloseButton!));

        t.Step(4 * 60);
        Assert.Equal(FullScreenAd.Video, ads.Showing); // still a second to go
        // 240 + 70 = 310 steps, a little over 5 seconds at 60 steps a second, just past the end of
        // the video.
        t.Step(70);
        Assert.Equal(FullScreenAd.VideoEnded, ads.Showing);
        Tap(t, ads.ClaimButton!);
        t.Step(2);
        Assert.Equal([(true, false, 1f)], answers);
        Assert.Equal(120, AD.ecpm);
        Assert.Equal(FullScreenAd.None, ads.Showing);

        // The second video offers to be watched again; watched to its end, the bonus is granted.
        AD.ShowRewardVideo((f, a) => answers.Add((f, a, t.Scene.Time.TimeScale)), AD.AdNames.giftMfzs);
        // Six seconds of steps cover the whole countdown with room to spare, and the ended video
        // waits for a tap.
        t.Step(6 * 60);
        Tap(t, ads.ClaimButton!);
        Assert.Equal(FullScreenAd.WatchAgainOffer, ads.Showing);
        Tap(t, ads.AgainButton!);
        Assert.Equal(FullScreenAd.VideoAgain, ads.Showing);
        t.Step(6 * 60);
        Tap(t, ads.ClaimButton!);
        t.Step(2);
        Assert.Equal((true, true, 1f), answers[^1]);
        // Three showings are the first video, the second and its repeat. Only two count as
        // rewarded, because the repeat adds a bonus to the second reward.
        Assert.Equal((3, 2), (ads.VideoShows, ads.VideoRewarded));
    }

    [Fact]
    public void Closing_a_video_forfeits_it_and_closing_the_second_countdown_keeps_the_first_reward()
    {
        var (t, _, ads, _) = Menu();
        var answers = new List<string>();
        AD.ShowRewardVideo((f, a) => answers.Add($"{f},{a}"), AD.AdNames.giftMfzs);
        t.Step(30);
        // Closing after half a second, well before the end, gives "False,False". In the second
        // round the first countdown was completed and claimed, so closing the repeat only loses
        // the bonus: "True,False".
        Tap(t, ads.CloseButton!);
        t.Step(2);
        AD.ShowRewardVideo((f, a) => answers.Add($"{f},{a}"), AD.AdNames.giftMfzs);
        t.Step(6 * 60);
        Tap(t, ads.ClaimButton!);
        Tap(t, ads.AgainButton!);
        t.Step(30);
        Tap(t, ads.CloseButton!);
        t.Step(2);
        Assert.Equal(["False,False", "True,False"], answers);
        Assert.Equal(1f, t.Scene.Time.TimeScale);
    }

    [Theory]
    [InlineData(AdAnswer.NotReady, "", false)]
    [InlineData(AdAnswer.Fail, "False,False", true)]
    [InlineData(AdAnswer.Skip, "False,False", true)]
    [InlineData(AdAnswer.Watch, "True,True", true)]
    public void Headless_the_service_answers_videos_by_the_ads_option(AdAnswer answer, string expected, bool ready)
    {
        var (t, _, ads, _) = Menu(answer, AdPlayer.Service);
        Assert.Equal(ready, AD.IsVideoReady(AD.AdNames.levelFailMfzs, false));
        var answers = new List<string>();
        for (var i = 0; i < 2; i++)
        {
            AD.ShowRewardVideo((f, a) => answers.Add($"{f},{a}"), AD.AdNames.levelFailMfzs);
            // StepUntil stops as soon as the answer is delivered; 20 * 60 steps is the upper
            // limit, not the expected duration.
            t.StepUntil(() => !AD.IsVideoPending, 20 * 60);
        }

        // The expected column describes the second answer. With Watch the first video has no
        // repeat, giving "True,False" and then "True,True"; with NotReady no callback runs.
        Assert.Equal(expected == "" ? [] : new[] { answer == AdAnswer.Watch ? "True,False" : expected, expected }, answers);
        // Watch shows 1 + 2 = 3 videos, counting the repeat, and Skip shows 2. Fail shows none
        // although readiness was reported as true.
        Assert.Equal(answer is AdAnswer.Watch or AdAnswer.Skip ? (answer == AdAnswer.Watch ? 3 : 2) : 0, ads.VideoShows);
    }

    [Fact]
    public void An_interstitial_closes_as_played_and_a_tap_on_its_body_is_a_click()
    {
        var (t, _, ads, report) = Menu();
        var clicks = new List<string>();
        AD.RegisterAdClicked(AD.AdNames.levelFail, () => clicks.Add("level_fail"));
        var trace = new List<string>();
        AD.OpenPlaque(AD.AdNames.levelFail, a => trace.Add($"played({a}) at {t.Scene.Time.TimeScale}"), () => trace.Add("failed"));
        t.Step();
        Assert.Equal(FullScreenAd.Interstitial, ads.Showing);
        var card = t.Scene.FindObjectsOfType<Button>().Single(b => b.GameObject.Name == "Ad Card");
        // The tap on the body reaches the click callback but leaves the ad open, as the close
        // button is still needed to finish it.
        Tap(t, card);
        Assert.Equal(["level_fail"], clicks);
        Tap(t, ads.CloseButton!);
        // The "at 1" shows that game time had resumed before the played callback ran.
        Assert.Equal(["played(False) at 1"], trace);
        var shown = report.Build(0, 0)["ads"]!.AsObject();
        Assert.Equal(1, (int)shown["interstitial"]!);
        Assert.Equal(1, (int)shown["banner"]!); // opened after loading
    }

    [Fact]
    public void The_back_key_and_the_debug_panel_leave_a_full_screen_ad_alone()
    {
        var (t, game, ads, _) = Menu();
        AD.OpenPlaque(AD.AdNames.levelFail);
        // Escape at the menu normally opens the exit dialog and F12 is the key of the debug panel;
        // with an ad up neither may react, and time must stay held.
        t.Input.Press(KeyCode.Escape);
        t.Step();
        t.Input.Press(KeyCode.F12);
        t.Step();
        Assert.False(game.isShowExitGame);
        Assert.False(t.Scene.FindObjectOfType<Game.DebugTools.DebugOptionsPanel>()!.IsShown);
        Assert.Equal(0f, t.Scene.Time.TimeScale);
        Tap(t, ads.CloseButton!);
        Assert.Equal(1f, t.Scene.Time.TimeScale);
    }

    [Fact]
    public void The_exit_dialog_keeps_its_buttons_clear_of_the_native_ad_and_the_menu_of_the_banner()
    {
        var (t, game, ads, _) = Menu();
        Assert.True(ads.BannerShown);
        var start = t.Scene.FindObjectsOfType<Button>().Single(b => b.GameObject.Name == GameUI.StartButtonName);
        Assert.True(Reachable(t, start));

        t.Input.Press(KeyCode.Escape);
        t.Step(2);
        Assert.True(game.isShowExitGame);
        Assert.True(ads.NativeShown);
        var exit = game.ExitGameCanvas!;
        // Both dialog buttons are tested by raycast while the native ad is up, so an overlap would
        // make this fail.
        Assert.True(Reachable(t, exit.surebtn!));
        Assert.True(Reachable(t, exit.canclebtn!));
        var (_, y, w, h) = ads.NativeRect;
        // The ad is as wide as the screen less 20 on either side, with a 4:3 height; a width of
        // 1080 would give 1040x780.
        Assert.Equal((t.Scene.Screen.Width - 40, (t.Scene.Screen.Width - 40) * 3 / 4), (w, h));
        Assert.True(y > t.Scene.Screen.Height / 2 - 100);
        Tap(t, exit.canclebtn!);
        Assert.False(ads.NativeShown);
        Assert.Equal(1f, t.Scene.Time.TimeScale);
    }

    [Fact]
    public void On_the_cross_promotion_channel_the_menu_shows_the_tile_and_hides_it_with_the_menu()
    {
        var (t, game, ads, _) = Menu(channel: "oppo");
        Assert.True(ads.TileShown);
        var (x, y, w, h) = ads.TileRect;
        // Tile positions are laid out for a width of 1080 and scaled to the real screen, so the
        // expected values are scaled alike and compared within one pixel.
        var k = t.Scene.Screen.Width / 1080f;
        Assert.Equal(788f * k, x, 1f);
        Assert.Equal(260f * k, w, 1f);
        Assert.True(y > 0 && h > 0);
        game.StartGameplay();
        t.Step();
        Assert.False(ads.TileShown);
    }

    [Fact]
    public void The_fail_panel_revives_once_per_level_through_the_video()
    {
        var (t, game, ads, _) = Menu();
        var fail = (FinishFailPanel)t.Scene.FindObjectOfType<UIManager>()!.PanelFor(GameState.FinishFail)!;
        game.StartGameplay();
        t.Step(5);
        // Passing false ends the level as failed, which brings up the fail panel with its revive
        // button.
        game.gameplayController!.FinishGameplay(false);
        t.Step(2);
        Assert.True(fail.reviveButton!.GameObject.ActiveSelf);
        Assert.True(Reachable(t, fail.retryButton!)); // the native ad leaves the buttons free
        Tap(t, fail.reviveButton!);
        t.Step(6 * 60);
        Tap(t, ads.ClaimButton!);
        t.Step(3);
        Assert.Equal(GameState.Gameplay, game.CurrentGameState);
        Assert.True(game.reiveGame);
        Assert.False(ads.NativeShown);

        // A second fail in the same level after the revive: the panel returns without the revive
        // button.
        game.gameplayController!.FinishGameplay(false);
        t.Step(2);
        Assert.False(fail.reviveButton!.GameObject.ActiveSelf);
        Assert.Contains("custom event Rewarded:Revive", t.Scene.GetFeature<GlobalPublisherSdk>().Calls);
    }

    /// <summary>
    /// Each row holds a field to swap into valid content and the part of the message that must name
    /// it. Leaving out "every" is an error in its own right, not a default.
    /// </summary>
    public static TheoryData<string, string> BrokenContent => new()
    {
        { "\"videoSeconds\": 0", "\"videoSeconds\" must be a duration above 0" },
        { "\"level_fail\": { \"from\": 0, \"every\": 1 }", "\"levelRules.level_fail.from\" must be a level of at least 1" },
        { "\"level_fail\": { \"from\": 2, \"every\": 0 }", "\"levelRules.level_fail.every\" must be at least 1" },
        { "\"level_fail\": { \"from\": 2 }", "\"levelRules.level_fail.every\"" },
        { "\"title\": \"  \"", "\"advertisers[0].title\" must not be empty" },
        { "\"colour\": \"green\"", "\"advertisers[0].colour\"" },
    };

    [Theory]
    [MemberData(nameof(BrokenContent))]
    public void Broken_ad_content_names_the_file_and_the_field(string broken, string expected)
    {
        var text = """
            { "videoSeconds": 5, "watchAgainEvery": 2, "ecpm": 120,
              "levelRules": { "level_fail": { "from": 2, "every": 1 } },
              "advertisers": [ { "title": "A", "colour": "#112233" } ] }
            """;
        // The key is the text up to the first colon. A level rule is replaced through its closing
        // brace because its value is an object; other values end at the next comma or brace. For
        // "videoSeconds": 0 only the 5 and its key are replaced and the comma stays.
        var key = broken[..(broken.IndexOf(':', StringComparison.Ordinal) + 1)];
        var start = text.IndexOf(key, StringComparison.Ordinal);
        var end = key.Contains("level_fail", StringComparison.Ordinal) ? text.IndexOf('}', start) + 1 : text.IndexOfAny([',', '}'], start + key.Length);
        text = text[..start] + broken + text[end..];
        var e = Assert.Throws<DataFormatException>(() => AdsContent.Parse(JsonNode.Parse(text), "Publishing/ads.json"));
        // The message must open with the name handed to Parse, so the reader knows which file to
        // correct.
        Assert.StartsWith("Publishing/ads.json: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows sit on either side of a threshold: level_fail starts at 2 and level_win at 5, while
    /// exit_game does not open at level 9.
    /// </summary>
    [Theory]
    [InlineData("level_fail", 1, false)]
    [InlineData("level_fail", 2, true)]
    [InlineData("level_win", 4, false)]
    [InlineData("level_win", 5, true)]
    [InlineData("exit_game", 9, false)]
    public void Interstitials_open_by_the_levels_of_the_content(string name, int level, bool opens)
    {
        // Reads the real content copied next to the test binaries, so changing the level rules
        // there means changing these rows.
        var content = AdsContent.Load(new ResourceLoader(Path.Combine(AppContext.BaseDirectory, "Content")));
        Assert.Equal(opens, content.OpensAtLevel(name, level));
    }
}
