/*
 * Follows a won level through the progress panel in the meta and rewarded-bet variants, up to the
 * state the game is left in. A typical test builds a ProgressionGame, wins, waits for the bar to
 * stop filling, then steps to just before a delay and just past it to pin when something appears.
 * In the meta variant the panel leaves by itself. In the bet variant it stays until a continue, a
 * decline or the wait after a video ends it, which raises OnContinueClicked.
 */
using BetRunner.Game.Ads;
using BetRunner.Game.Flow;
using BetRunner.Game.UI;
using BetRunner.Game.Progression;
using BetRunner.Game.Upgrades;

namespace BetRunner.Game.Tests.Progression;

/// <summary>The progress panel over a won level, in the whole game.</summary>
public sealed class ProgressionPanelTests
{
    /// <summary>
    /// Rounds up, so the steps cover at least the given time; callers subtract a few to stop short
    /// of a delay.
    /// </summary>
    private static int Seconds(double s) => (int)Math.Ceiling(s / TestScene.Frame);

    /// <summary>
    /// A button under an inactive parent counts as hidden, and so does a missing one.
    /// </summary>
    private static bool Shown(Engine.UI.Button? b) => b is { GameObject.ActiveInHierarchy: true };

    [Fact]
    public void Winning_a_milestone_level_fills_the_meta_bar_then_unlocks_its_city_and_makes_way()
    {
        var g = new ProgressionGame(ABTestController.ABTestState.Meta, level: 4);
        var meta = global::Meta.Scripts.MetaController.Instance!;
        Assert.False(meta.cities[0].city.isUnlocked);
        g.Win();
        Assert.True(g.Panel.IsShown);
        Assert.True(g.Panel.progressWidget!.GameObject.ActiveSelf);
        Assert.False(g.Panel.progressWidgetBet!.GameObject.ActiveSelf);
        Assert.False(Shown(g.Panel.continueButton));
        Assert.True(g.Panel.metaOpen);
        // No step has run since the win, so this is the starting fill: 3 of the 4 levels up to the
        // milestone.
        Assert.Equal(0.75f, g.Panel.progressWidget.FillAmount, 3);
        Assert.Equal(1, (int)g.Report.Build(0, 0)["sounds"]!["progress_up"]!);

        g.StepUntilFilled();
        Assert.True(meta.cities[0].city.isUnlocked);
        Assert.False(meta.cities[1].city.isUnlocked);
        Assert.Equal(1, g.Panel.unlockAnimation!.Plays);
        Assert.Equal(0, g.Panel.unlockBetAnimation!.Plays);
        var success = (FinishSuccessPanel)g.Test.Scene.FindObjectOfType<UIManager>()!.PanelFor(GameState.FinishSuccess)!;
        // Stops 5 steps short of the delay, while the panel still covers the screen; the 10 steps
        // further down cross it.
        g.Test.Step(Seconds(FinishSuccessPanel.MetaLeaderboardDelay) - 5);
        Assert.True(g.Panel.IsShown);
        // Done belongs to the board: it stays away while the bar covers the panel.
        Assert.False(success.doneButton!.GameObject.ActiveSelf);
        Assert.False(success.leaderboardContent!.ActiveSelf);
        g.Test.Step(10);
        Assert.False(g.Panel.IsShown);
        Assert.Equal(GameState.FinishSuccess, g.Game.CurrentGameState);
        Assert.True(success.leaderboardContent.ActiveSelf);
        Assert.True(success.doneButton.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_level_short_of_a_milestone_unlocks_no_city()
    {
        // Winning level 2 moves the bar from 25 to 50 percent of the way to milestone 4, so there
        // is no city to open.
        var g = new ProgressionGame(ABTestController.ABTestState.Meta, level: 2);
        g.Win();
        Assert.False(g.Panel.metaOpen);
        g.StepUntilFilled();
        g.Test.Step(Seconds(2));
        Assert.DoesNotContain(global::Meta.Scripts.MetaController.Instance!.cities, c => c.city.isUnlocked);
        Assert.Equal(0, g.Panel.unlockAnimation!.Plays);
        Assert.False(g.Panel.IsShown);
    }

    /// <summary>
    /// CityOf takes the level after the win: with 14 won it gets 15 and gives city 1. Milestones
    /// lie ten levels apart, so one city follows another.
    /// </summary>
    [Theory]
    [InlineData(4, 0)]
    [InlineData(14, 1)]
    [InlineData(24, 2)]
    [InlineData(34, 3)]
    public void The_city_a_milestone_opens_is_its_level_less_3_in_tens(int won, int city) =>
        Assert.Equal(city, FinishSuccessPanel.CityOf(won + 1));

    [Fact]
    public void A_bet_bar_short_of_full_names_the_kind_and_offers_continue_a_second_after_it_has_filled()
    {
        // Without a save the first listed kind, RouletteBet, starts at 0, and one win brings it to
        // 25 percent.
        var g = new ProgressionGame(ABTestController.ABTestState.RewardedBet);
        var continued = 0;
        g.Panel.OnContinueClicked += () => continued++;
        g.Win();
        Assert.True(g.Panel.IsShown);
        Assert.True(g.Panel.progressWidgetBet!.GameObject.ActiveSelf);
        Assert.False(g.Panel.progressWidget!.GameObject.ActiveSelf);
        Assert.Equal("幸运轮盘", g.Panel.betName!.Value);
        g.StepUntilFilled();
        Assert.Equal("25%", g.Panel.progressWidgetBet.progressText!.Value);
        Assert.False(Shown(g.Panel.claimButton) || Shown(g.Panel.noThanks));
        // Looks 3 steps before the delay ends and 3 steps after, which leaves room for rounding to
        // whole frames.
        g.Test.Step(Seconds(ProgressionPanel.ContinueDelay) - 3);
        Assert.False(Shown(g.Panel.continueButton));
        g.Test.Step(6);
        Assert.True(Shown(g.Panel.continueButton));
        g.Panel.continueButton!.Press();
        Assert.Equal(1, continued);
        Assert.False(g.Panel.IsShown);
        Assert.Equal(GameState.FinishSuccess, g.Game.CurrentGameState);
    }

    [Fact]
    public void A_full_bet_bar_offers_the_claim_and_a_decline_that_fades_in_after_2_s()
    {
        // The saved 75 plus this win's 25 fills the bar, and NotReady leaves the claim without a
        // video to play.
        var g = new ProgressionGame(ABTestController.ABTestState.RewardedBet, rewardedSave: ProgressionGame.SaveText([], "RouletteBet", 75f), ads: AdAnswer.NotReady);
        var continued = 0;
        g.Panel.OnContinueClicked += () => continued++;
        g.Win();
        g.StepUntilFilled();
        Assert.True(Shown(g.Panel.claimButton));
        Assert.True(Shown(g.Panel.noThanks));
        Assert.False(Shown(g.Panel.continueButton));
        var group = g.Panel.noThanks!.GetComponent<Engine.UI.CanvasGroup>()!;
        // The decline is active from the start but transparent and not interactable. At 1.9
        // seconds the fade has not begun, and at about 3.1 it is complete.
        g.Test.Step(Seconds(1.9));
        Assert.Equal((0f, false), (group.Alpha, group.Interactable));
        g.Test.Step(Seconds(1.2));
        Assert.Equal((1f, true), (group.Alpha, group.Interactable));

        // No video is ready: the claim does nothing, the decline ends the panel without the unlock.
        g.Panel.claimButton!.Press();
        g.Test.Step(Seconds(3));
        Assert.True(g.Panel.IsShown);
        Assert.DoesNotContain("show rewarded video", g.Sdk.Calls);
        g.Panel.noThanks.Press();
        Assert.Equal(1, continued);
        Assert.Empty(RewardedBetSaveData.UnlockedBetItemIds);
        // Declining still uses up the full bar: progress moves on to the next kind while
        // RouletteBet stays locked.
        Assert.Equal("DiceBet", RewardedBetSaveData.ProgressItemId);
    }

    [Theory]
    [InlineData(AdAnswer.Watch, true, ProgressionPanel.ClaimedWait)]
    [InlineData(AdAnswer.Fail, false, ProgressionPanel.NotClaimedWait)]
    public void The_claim_plays_the_global_video_and_unlocks_the_kind_only_when_watched(AdAnswer ads, bool watched, float wait)
    {
        var g = new ProgressionGame(ABTestController.ABTestState.RewardedBet, rewardedSave: ProgressionGame.SaveText([], "RouletteBet", 75f), ads: ads);
        var continued = 0;
        g.Panel.OnContinueClicked += () => continued++;
        g.Win();
        g.StepUntilFilled();
        g.Panel.claimButton!.Press();
        // A failing video answers at once, a watched one after its countdown and claim.
        g.Test.StepUntil(() => g.Sdk.Calls.Any(c => c.StartsWith("rewarded video", StringComparison.Ordinal)), Seconds(30));
        Assert.Contains(watched ? "rewarded video watched" : "rewarded video not watched", g.Sdk.Calls);
        // Both buttons go whatever the video's result, so a failed video leaves no second try on
        // this panel.
        Assert.False(Shown(g.Panel.claimButton) || Shown(g.Panel.noThanks));
        Assert.Equal(watched, g.Sdk.Calls.Contains("custom event " + ProgressionPanel.BetProgressEvent));
        Assert.Equal(watched ? ["RouletteBet"] : [], RewardedBetSaveData.UnlockedBetItemIds);
        Assert.Equal(watched ? 1 : 0, g.Panel.unlockBetAnimation!.Plays);
        Assert.Equal(watched, g.Panel.unlockBetAnimation.IsShown);

        // After the video the panel ends by itself, with no press, and the wait differs between a
        // watched and a failed one. The count is 0 just before the wait is over and 1 just after.
        g.Test.Step(Seconds(wait) - 3);
        Assert.Equal(0, continued);
        g.Test.Step(6);
        Assert.Equal(1, continued);
        Assert.False(g.Panel.IsShown);
    }

    [Fact]
    public void With_nothing_to_show_the_panel_ends_the_level_flow_at_once()
    {
        // The four kinds in the shipped list are already unlocked, so no item is left for the bar.
        var g = new ProgressionGame(ABTestController.ABTestState.RewardedBet, rewardedSave: ProgressionGame.SaveText(["RouletteBet", "DiceBet", "PokerBet", "SoccerBet"], null, 0f));
        g.Win();
        Assert.Equal(GameState.FinishSuccess, g.Game.CurrentGameState);
        // Called by hand, the panel finds no item and finishes the level itself, so the game is
        // back in the menu with level 2 next.
        g.Panel.ShowPanel();
        Assert.Equal(GameState.Menu, g.Game.CurrentGameState);
        Assert.Equal(2, g.Levels.levelCount);
    }
}
