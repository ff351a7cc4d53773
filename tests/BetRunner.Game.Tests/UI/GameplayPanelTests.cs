/*
 * Plays the run's panel and the balance panel inside a game built by FinishFixture, and reads the
 * state they expose. The panel tests start gameplay where they need it and step a few frames
 * before touching the panel, while the balance test looks its panel up in the scene without
 * starting a run. Time passes only through the fixture's steps, at 60 frames to a second, so waits
 * are written as frame counts. Clicks go in through the test input and are seen on the next step.
 */
using System.Numerics;
using BetRunner.Game.Flow;
using BetRunner.Game.Tests.Finish;
using BetRunner.Game.UI;

namespace BetRunner.Game.Tests.UI;

public sealed class GameplayPanelTests
{
    /// <summary>
    /// Two clicks at the same point must have different effects: the first is used up by the open
    /// hint, the second reaches the finish.
    /// </summary>
    [Fact]
    public void A_tap_during_the_first_bets_hint_only_closes_it_and_lets_time_run_again()
    {
        var f = new FinishFixture("wheel");
        f.Game.StartGameplay();
        f.Test.Step(5);
        var panel = f.Panel;
        panel.ActivateWheelTap();
        f.Test.Step(70);
        Assert.True(panel.IsWaitingForTap);
        var taps = 0;
        var closed = new List<bool>();
        // Both events are static, so the handlers hang on the type and not on this one panel.
        GameplayPanel.OnTapInput += () => taps++;
        GameplayPanel.CloseTip += closed.Add;
        // Time is stopped by hand here, so the later reading of 1 can only come from closing the
        // hint.
        f.Test.Scene.Time.TimeScale = 0f;
        panel.OpenOrHideYDTip(true);
        Assert.True(panel.firstTip!.ActiveSelf);

        f.Test.Input.ClickWithinOneFrame(new Vector2(270, 480));
        f.Test.Step();
        Assert.False(panel.firstTip.ActiveSelf);
        Assert.Equal([false], closed);
        Assert.Equal(1f, f.Test.Scene.Time.TimeScale);
        Assert.Equal(0, taps); // the finish did not get it
        Assert.True(panel.IsWaitingForTap);
        // A few frames between the clicks keep the second one separate from the click that closed
        // the hint.
        f.Test.Step(3);

        f.Test.Input.ClickWithinOneFrame(new Vector2(270, 480));
        f.Test.Step();
        Assert.Equal(1, taps);
        Assert.False(panel.IsWaitingForTap);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_hints_card_hides_the_bet_and_the_level_under_it_and_gives_back_what_was_shown(bool betsShown)
    {
        var f = new FinishFixture("wheel");
        f.Game.StartGameplay();
        f.Test.Step(5);
        var panel = f.Panel;
        // The badge is the parent of the level text, so the test follows the whole badge and not
        // just its number.
        var badge = panel.levelText!.Transform.Parent!.GameObject;
        panel.bets!.SetActive(betsShown);
        Assert.True(badge.ActiveSelf);

        panel.OpenOrHideYDTip(true);
        Assert.False(panel.bets.ActiveSelf);
        Assert.False(badge.ActiveSelf);
        // If this second call stored the visibility again, it would store both as hidden, and
        // closing would not bring them back.
        panel.OpenOrHideYDTip(true); // asked again while open: nothing changes
        panel.OpenOrHideYDTip(false);
        Assert.Equal(betsShown, panel.bets.ActiveSelf);
        Assert.True(badge.ActiveSelf);
    }

    [Fact]
    public void The_hint_reads_which_side_wins_and_how_to_go_on()
    {
        var f = new FinishFixture("wheel");
        var texts = new List<BetRunner.Engine.UI.Text>();
        // Nothing here opens the hint, so the search has to include inactive objects to reach its
        // texts.
        f.Panel.firstTip!.GetComponentsInChildren(texts, includeInactive: true);
        Assert.Contains(texts, t => t.Value == "正面朝上：左手赢；反面朝上：右手赢");
        Assert.Contains(texts, t => t.Value == "点击继续");
    }

    [Theory]
    [InlineData(BetRunner.Game.Ads.AdAnswer.NotReady, false)]
    [InlineData(BetRunner.Game.Ads.AdAnswer.Watch, true)]
    public void The_save_money_offer_shows_only_with_a_video_and_goes_after_five_seconds(BetRunner.Game.Ads.AdAnswer ads, bool shown)
    {
        var f = new FinishFixture("wheel", ads);
        f.Game.StartGameplay();
        f.Test.Step(5);
        // The handler may sit on the runner's own object or on a child of it, so the children are
        // searched when the first lookup finds nothing.
        var handler = f.Game.levelController!.Runner!.GetComponent<BetRunner.Game.Runner.PlayerCollisionHandler>()
            ?? f.Game.levelController.Runner.GameObject.GetComponentInChildren<BetRunner.Game.Runner.PlayerCollisionHandler>()!;
        f.Panel.OpenRewarded(handler);
        Assert.Equal(shown, f.Panel.IsRewardedShown);
        // 240 frames are four seconds, inside the offer's time; the 62 that follow make 302, two
        // frames past five seconds. With no video ready the offer stays hidden throughout.
        f.StepClosingTips(60 * 4);
        Assert.Equal(shown, f.Panel.IsRewardedShown);
        f.StepClosingTips(62);
        Assert.False(f.Panel.IsRewardedShown);
    }

    [Fact]
    public void A_second_rise_of_a_hand_within_a_tenth_of_a_second_pulses_from_the_middle()
    {
        var f = new FinishFixture("wheel");
        f.Game.StartGameplay();
        f.Test.Step(30);
        var panel = f.Panel;
        panel.UpdateMoney(true, 12, false);
        Assert.Equal((GameplayPanel.Scale, 0f), (panel.leftTextAnimator!.GetCurrentState().Name, panel.leftTextAnimator.GetCurrentState().NormalizedTime));
        // Two frames are about 0.03 s, well inside the tenth of a second, so the second rise
        // starts its pulse at 0.5 and not at 0.
        f.Test.Step(2);
        panel.UpdateMoney(true, 14, false);
        Assert.Equal(0.5f, panel.leftTextAnimator.GetCurrentState().NormalizedTime, 2);
        // The amount passed is the new total and not a difference: after 12 and then 14 the hand
        // holds 14.
        Assert.Equal(14, f.Game.CurInGameMoneyLeft);
        Assert.Equal("14", panel.leftMoneyCount!.Value);
    }
}

public sealed class CurrencyPanelTests
{
    [Fact]
    public void The_balance_panel_rereads_the_balance_on_a_spend_but_an_addition_reaches_it_only_through_its_flying_icons()
    {
        var f = new FinishFixture("wheel");
        var panel = f.Test.Scene.FindObjectOfType<CurrencyPanel>(includeInactive: true)!;
        var hud = panel.currencyHudWidget!;
        Assert.True(panel.IsShown);
        var before = hud.currencyAmountText!.Value;
        f.Balance.AddMoney(500, 0, 0);
        f.Test.Step(30);
        // Half a second after the balance grew the text is still the old one, which shows that the
        // display does not follow additions by itself.
        Assert.Equal(before, hud.currencyAmountText.Value);

        panel.AddMoney(new BetRunner.Game.Money.MoneyValue(500, 0), new Vector2(270, 480));
        // The icons must be gone first; the text may still be counting up after the last landing,
        // so it gets a wait of its own.
        f.Test.StepUntil(() => hud.Particles.All(p => !p.IsActive), 600);
        f.Test.StepUntil(() => hud.currencyAmountText.Value == f.Balance.GetMoneyStringAlternative(), 120);

        f.Balance.AddMoney(2000, 0, 0);
        f.Balance.RefreshRightUpMoney(); // a spend (or the tools' add-money) shows the balance at once
        f.Test.Step();
        Assert.Equal(f.Balance.GetMoneyStringAlternative(), hud.currencyAmountText.Value);
    }
}
