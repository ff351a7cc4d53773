/*
 * Runs the whole game through UpgradesFixture and checks what the menu shows and what its buttons
 * do. Each test seeds level, balance and saved keys, calls ToMenu to step until the menu state is
 * reached, then reads the panel or presses its buttons. A balance array holds the lowest unit
 * first in steps of a thousand, so [900, 5] is 5900. Changing the state to Menu again starts a new
 * visit, which resets the per-visit limits and refreshes the labels. AD, SlotEnergy and
 * SoundManager.inst are reached statically, so their state does not belong to one fixture.
 */
using BetRunner.Engine.Persistence;
using BetRunner.Game.Flow;
using BetRunner.Game.Publishing;
using BetRunner.Game.UI;
using BetRunner.Game.Upgrades;

namespace BetRunner.Game.Tests.Upgrades;

public sealed class MenuPanelTests
{
    /// <summary>
    /// ShownBefore seeds the saved HasShown key before the scene is built, while ShownFlag is the
    /// value expected under it afterwards. BetPanel also stands for the background, and FirstTip
    /// also for the left hand.
    /// </summary>
    public sealed record MenuCase(string Name, int Level, int[] Balance, bool ShownBefore, bool BetPanel, bool UpgradePanel, bool FirstTip, int ShownFlag)
    {
        /// <summary>
        /// The test runner prints this for the argument, so a failing row is known by its name.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The upgrades need level 4 and a balance of 250, unless they were shown before: the last row
    /// passes at level 2 with 100. The row [0, 1] is 1000 with an empty lowest unit, so a check of
    /// moneys[0] alone would wrongly hide the panel.
    /// </summary>
    public static TheoryData<MenuCase> MenuCases() =>
    [
        new("level 1: no bet panel, the hint", 1, [900, 5], false, false, false, true, 0),
        new("level 2: the bet panel, no upgrades", 2, [900, 5], false, true, false, false, 0),
        new("level 3: the bet panel, no upgrades", 3, [900, 5], false, true, false, false, 0),
        new("level 4 with 249: no upgrades", 4, [249], false, true, false, false, 0),
        new("level 4 with 250: the upgrades, shown for good", 4, [250], false, true, true, false, 1),
        new("level 4 with 0 units below and 1K: the upgrades", 4, [0, 1], false, true, true, false, 1),
        new("shown before, level 2 with 100 after a restart: the upgrades", 2, [100], true, true, true, false, 1),
    ];

    [Theory]
    [MemberData(nameof(MenuCases))]
    public void What_the_menu_shows_by_level_and_balance(MenuCase c)
    {
        // The key is left out altogether when the case was not shown before, so the menu has to
        // cope with a missing flag as well as a stored one.
        var f = new UpgradesFixture(c.Level, c.Balance, prefs: p => { if (c.ShownBefore) p.SetInt("HasShown", 1); }).ToMenu();
        var menu = f.Menu;
        Assert.True(menu.IsShown);
        Assert.Equal(c.BetPanel, menu.betPanel!.ActiveSelf);
        Assert.Equal(c.BetPanel, menu.panelBG!.Enabled);
        Assert.Equal(c.UpgradePanel, menu.upgradePanel!.ActiveSelf);
        Assert.Equal(c.FirstTip, menu.firstTip!.ActiveSelf);
        Assert.Equal(c.FirstTip, menu.leftTap!.ActiveSelf);
        // The default of -1 tells a stored 0 from a key that was never written: reaching the menu
        // must have written the flag even where the upgrades stay hidden.
        Assert.Equal(c.ShownFlag, f.Prefs.GetInt("HasShown", -1));
        // The wealth line from level 2 (a first launch's 10), the city waits for its scene; the slot machine is there.
        Assert.Equal(c.Level > 1, menu.yourWealth!.ActiveSelf);
        // Wealth is not the seeded balance: a case with 250 or 5900 to spend still reads 10 here.
        if (c.Level > 1) Assert.Equal("10", menu.valueText!.Value);
        Assert.False(menu.metaPanel!.ActiveSelf);
        Assert.True(menu.slotButton!.GameObject.ActiveSelf);
        Assert.Equal($"第 {c.Level} 关", menu.levelText!.Value);
        // A first run's full energy.
        Assert.Equal("3", menu.energyText!.Value);
    }

    [Fact]
    public void The_buttons_show_the_next_step_its_price_and_the_highest_level()
    {
        // Level 30 is the end of the finish table, so that kind has no step left while the bet, at
        // level 0, still has its first.
        var f = new UpgradesFixture(4, [900, 5], prefs: p => p.SetInt("FinishMultiplier", 30)).ToMenu();
        var next = f.Upgrades.GetNextValues(UpgradeType.Bet);
        // The tuple is shown, enabled, title, value. The title can be compared with the bare cost
        // only because this step is below 1000 with exponent 0, where a price carries no suffix.
        Assert.Equal((true, true, next.cost.ToString(System.Globalization.CultureInfo.InvariantCulture), "等级 1"), UpgradesFixture.Look(f.Menu.betMultiplierButton));
        Assert.True(f.Menu.betMultiplierButton.particle!.ActiveSelf);
        Assert.True(f.Menu.betMultiplierButton.autoAnim!.IsPlaying);
        // At the last level the button stays visible but disabled, with a word in place of the
        // price and the current level instead of the next one.
        Assert.Equal((true, false, "满级", "等级 30"), UpgradesFixture.Look(f.Menu.finishMultiplierButton));
        Assert.False(f.Menu.finishMultiplierButton.particle!.ActiveSelf);
        Assert.False(f.Menu.finishMultiplierButton.autoAnim!.IsPlaying);
        Assert.Equal(UpgradeValues.None, f.Upgrades.GetNextValues(UpgradeType.Finish));
    }

    /// <summary>
    /// The decimals depend on the cost, not on the full price: 1200 with exponent 3 passes 1000 and
    /// moves up a unit to 1.20M, while 14 with exponent 3 is 14000 yet stays a plain 14K.
    /// </summary>
    [Theory]
    [InlineData(365, 0, "365")]
    [InlineData(999, 0, "999")]
    [InlineData(1000, 0, "1.00K")]
    [InlineData(1234, 0, "1.23K")]
    [InlineData(1200, 3, "1.20M")]
    [InlineData(14, 3, "14K")]
    public void A_price_reads_in_thousands_with_two_decimals_from_1000_on(int cost, int exponent, string expected)
    {
        var f = new UpgradesFixture(4, [900]).ToMenu();
        Assert.Equal(expected, f.Menu.PriceText(cost, exponent));
    }

    [Fact]
    public void A_visit_offers_at_most_the_settings_number_of_paid_upgrades_of_a_kind()
    {
        // Five million covers every press below, so only the visit's limit can disable the button.
        var f = new UpgradesFixture(4, [0, 0, 5]).ToMenu();
        var limit = f.Game.activeGameSettings.maxUpgradeOneTurn;
        var bet = f.Menu.betMultiplierButton.upgradeButton!;
        for (var i = 0; i < limit; i++)
        {
            Assert.True(bet.IsEnabled);
            bet.button!.Press();
        }

        Assert.Equal(limit, f.Upgrades.GetCurrentLevel(UpgradeType.Bet));
        Assert.False(bet.IsEnabled);
        // A press on the disabled button must neither buy a level nor count.
        bet.button!.Press();
        Assert.Equal(limit, f.Upgrades.GetCurrentLevel(UpgradeType.Bet));
        // The other kind keeps its own count.
        Assert.True(f.Menu.finishMultiplierButton.upgradeButton!.IsEnabled);

        // A new visit starts the count again.
        f.Game.ChangeCurrentGameState(GameState.Menu);
        // Entering Menu from Menu still counts as a new visit, so the state change must not be
        // skipped as a repeat.
        Assert.True(bet.IsEnabled);
        Assert.Equal(0, f.Menu.BetUpgradeClicked);
    }

    [Fact]
    public void A_button_the_balance_cannot_pay_is_hidden_and_its_rewarded_step_is_named()
    {
        // With 260 the two kinds part: the finish at level 0 costs 220 and can be paid, the bet's
        // step to level 6 cannot.
        var f = new UpgradesFixture(4, [260], prefs: p => p.SetInt("BetMultiplier", 5)).ToMenu();
        var next = f.Upgrades.GetNextValues(UpgradeType.Bet);
        // Guards the setup: if the price table changes so that 260 covers this step, the test
        // stops here and not at a puzzling button check.
        Assert.True(next.cost > 260);
        Assert.False(f.Menu.betMultiplierButton.IsShown);
        // The label names the level the video would lead to, 5 + 1, not the saved one.
        Assert.Equal("等级 6", f.Menu.betRewardedButton.upgradeValue!.Value);
        Assert.True(f.Menu.betRewardedButton.IsShown);
        Assert.True(f.Menu.betRewardedButton.particle!.ActiveSelf);
        // The finish can be paid: its rewarded button stays away.
        Assert.True(f.Menu.finishMultiplierButton.upgradeButton!.IsEnabled);
        Assert.False(f.Menu.finishRewardedButton.IsShown);
    }

    [Theory]
    [InlineData(BetRunner.Game.Ads.AdAnswer.Watch, 6, true)]
    [InlineData(BetRunner.Game.Ads.AdAnswer.Skip, 5, false)]
    [InlineData(BetRunner.Game.Ads.AdAnswer.Fail, 5, false)]
    public void The_rewarded_button_plays_its_video_and_only_a_watched_one_grants_the_step(BetRunner.Game.Ads.AdAnswer answer, int level, bool granted)
    {
        var f = new UpgradesFixture(4, [260], prefs: p => p.SetInt("BetMultiplier", 5), ads: answer).ToMenu();
        f.Menu.betRewardedButton.upgradeButton!.button!.Press();
        // At 60 steps a second this is eight seconds of game time, in which the video has to end
        // and report its answer.
        f.Test.Step(60 * 8);
        Assert.Equal(level, f.Upgrades.GetCurrentLevel(UpgradeType.Bet));
        // A granted step is free, so the balance stays at 260 for all three answers.
        Assert.Equal(260, f.Money.moneys[0].amount);
        Assert.Equal(granted, f.Menu.IsRewardedWatched);
        Assert.Equal(granted, f.Test.Scene.GetFeature<GlobalPublisherSdk>().Calls.Contains("custom event Rewarded:BetUpgrade"));
        if (granted) Assert.False(f.Menu.betRewardedButton.IsShown);
    }

    [Fact]
    public void The_cross_promotion_shows_with_the_menu_and_hides_while_the_settings_are_open()
    {
        // The channel whose entry turns the cross-promotion on.
        var f = new UpgradesFixture(2, [500], channel: "oppo").ToMenu();
        Assert.True(AD.hutuiIsShowing);
        f.Menu.settingsButton!.Press();
        Assert.False(AD.hutuiIsShowing);
        // The two flags swap while the settings are open: the promotion goes off as this one goes
        // on, and closing reverses both.
        Assert.True(AD.isLoadMsgOpened);
        f.Menu.settingsPopup!.closeButton!.Press();
        Assert.True(AD.hutuiIsShowing);
        Assert.False(AD.isLoadMsgOpened);
        f.Game.StartGameplay();
        Assert.False(AD.hutuiIsShowing);
    }

    [Fact]
    public void The_tools_open_from_the_settings_and_a_level_jump_refreshes_the_menu()
    {
        var f = new UpgradesFixture(2, [500], channel: "test").ToMenu();
        var tools = f.Menu.toolsPopup!;
        Assert.False(tools.IsShown);
        f.Menu.settingsButton!.Press();
        Assert.True(AD.isLoadMsgOpened);
        f.Menu.settingsPopup!.toolsbtn!.Press();
        Assert.True(tools.IsShown);
        // Moving on from the settings to the tools ends the settings' flag too, without a press on
        // the close button.
        Assert.False(AD.isLoadMsgOpened);
        // The level is typed as text and read when OnpassLevel runs, so it has to be set first.
        tools.levelIF!.Value = "1";
        tools.OnpassLevel();
        // The test makes no state change of its own, so the jump itself must redraw the menu: from
        // level 2 to 1 the hint appears and the bet panel goes.
        Assert.Equal("第 1 关", f.Menu.levelText!.Value);
        Assert.True(f.Menu.firstTip!.ActiveSelf);
        Assert.False(f.Menu.betPanel!.ActiveSelf);
    }

    [Fact]
    public void A_rewarded_grant_closes_the_visits_offers_and_a_new_visit_opens_them()
    {
        var f = new UpgradesFixture(4, [0, 0, 5]).ToMenu();
        var sdk = f.Test.Scene.GetFeature<GlobalPublisherSdk>();

        // An unfinished video grants nothing, even when the watch-again flag comes with it.
        f.Menu.BetRewardedEnded(finished: false, again: true);
        Assert.Equal(0, f.Upgrades.GetCurrentLevel(UpgradeType.Bet));
        Assert.DoesNotContain("custom event Rewarded:BetUpgrade", sdk.Calls);

        f.Menu.BetRewardedEnded(finished: true, again: false);
        Assert.Equal(1, f.Upgrades.GetCurrentLevel(UpgradeType.Bet));
        Assert.Contains("custom event Rewarded:BetUpgrade", sdk.Calls);
        Assert.False(f.Game.VideoAgainCanvas!.IsDialogShown);
        // One grant for the bet closes the offers of both kinds. The paid buttons stay visible but
        // disabled, although the balance could pay for either.
        foreach (var money in new[] { f.Menu.betMultiplierButton, f.Menu.finishMultiplierButton })
        {
            Assert.True(money.IsShown);
            Assert.False(money.upgradeButton!.IsEnabled);
            Assert.False(money.particle!.ActiveSelf);
        }

        Assert.False(f.Menu.betRewardedButton.IsShown);
        Assert.False(f.Menu.finishRewardedButton.IsShown);
        // The two lower units are 0, so a payment would have to borrow from this one: an unchanged
        // amount shows that the press cost nothing.
        var money0 = f.Money.moneys[2].amount;
        f.Menu.finishMultiplierButton.upgradeButton!.button!.Press();
        Assert.Equal(0, f.Upgrades.GetCurrentLevel(UpgradeType.Finish));
        Assert.Equal(money0, f.Money.moneys[2].amount);

        f.Game.ChangeCurrentGameState(GameState.Menu);
        Assert.False(f.Menu.IsRewardedWatched);
        Assert.True(f.Menu.finishMultiplierButton.upgradeButton!.IsEnabled);
    }

    [Fact]
    public void The_watch_again_bonus_gives_two_levels_and_tells_the_player()
    {
        var f = new UpgradesFixture(4, [300]).ToMenu();
        // A finished video gives one level and the watch-again flag a second, so 0 becomes 2. With
        // again: false the same call gives one level and no dialog.
        f.Menu.FinishRewardedEnded(finished: true, again: true);
        Assert.Equal(2, f.Upgrades.GetCurrentLevel(UpgradeType.Finish));
        Assert.Equal(2, f.Prefs.GetInt("FinishMultiplier", -1));
        Assert.True(f.Game.VideoAgainCanvas!.IsDialogShown);
        Assert.Equal("结算收益等级+1", f.Game.VideoAgainCanvas.Text);
        Assert.Contains("custom event Rewarded:FinishUpgrade", f.Test.Scene.GetFeature<GlobalPublisherSdk>().Calls);
        Assert.Equal(300, f.Money.moneys[0].amount);
    }

    [Fact]
    public void The_first_level_hint_shows_the_left_hand_then_the_right_in_real_time_never_both()
    {
        var f = new UpgradesFixture(1, [500]).ToMenu();
        var menu = f.Menu;
        menu.RefreshMenuPanle();
        var seen = new List<(double T, bool Left, bool Right)>();
        // 601 samples at 60 a second cover 0 to 10 seconds. Each is taken before its step, so the
        // first one shows the state at time 0.
        for (var i = 0; i <= 600; i++)
        {
            seen.Add((i / 60.0, menu.leftTap!.ActiveSelf, menu.rightTap!.ActiveSelf));
            f.Test.Step();
        }

        Assert.DoesNotContain(seen, s => s.Left && s.Right);
        // The left hand shows until 3.5 s, then neither until 5 s, the right until 8 s, then
        // neither. The windows keep 0.05 s, or three steps, clear of each change so that a frame
        // of drift does not fail the test.
        Assert.All(seen.Where(s => s.T < 3.45), s => Assert.True(s.Left));
        Assert.All(seen.Where(s => s.T > 3.55 && s.T < 4.95), s => Assert.False(s.Left || s.Right));
        Assert.All(seen.Where(s => s.T > 5.05 && s.T < 7.95), s => Assert.True(s.Right));
        Assert.All(seen.Where(s => s.T > 8.05), s => Assert.False(s.Left || s.Right));
    }

    [Fact]
    public void The_menus_buttons_and_grants_are_heard()
    {
        var f = new UpgradesFixture(4, [0, 0, 5]).ToMenu();
        var sounds = Game.Audio.SoundManager.inst;
        // Counts are compared as differences, since sounds may have been played before this point.
        var before = sounds.Plays.GetValueOrDefault("upgrade_btn");
        f.Menu.betMultiplierButton.upgradeButton!.button!.Press();
        f.Menu.FinishRewardedEnded(finished: true, again: false);
        // One play comes from the paid press and one from the rewarded grant, which goes through
        // no button here.
        Assert.Equal(before + 2, sounds.Plays.GetValueOrDefault("upgrade_btn"));
        var clicks = sounds.Plays.GetValueOrDefault("click_btn");
        f.Menu.settingsButton!.Press();
        f.Menu.settingsPopup!.closeButton!.Press();
        f.Menu.startButton!.Press();
        // Settings, close and start each click once; start also switches the music, checked next.
        Assert.Equal(clicks + 3, sounds.Plays.GetValueOrDefault("click_btn"));
        Assert.Equal(Game.Audio.SoundNames.GameBgm, sounds.currBgm);
    }

    [Fact]
    public void The_energy_line_reads_the_slot_machines_energy()
    {
        var f = new UpgradesFixture(2, [500], prefs: p => p.SetInt(Game.Slot.SlotEnergy.EnergyKey, 2)).ToMenu();
        Assert.Equal("2", f.Menu.energyText!.Value);
        // Setting the energy does not redraw the label by itself in this test: the next entry to
        // the menu reads it.
        Game.Slot.SlotEnergy.slotEnergy = 1;
        f.Game.ChangeCurrentGameState(GameState.Menu);
        Assert.Equal("1", f.Menu.energyText.Value);
    }

    [Fact]
    public void The_slot_button_shows_only_while_the_scene_has_a_slot_machine_and_opens_it()
    {
        var f = new UpgradesFixture(2, [500]).ToMenu();
        var machine = f.Game.slotController;
        Assert.NotNull(machine);
        // The machine is kept in a local so it can be put back; the button follows this field when
        // the menu is entered.
        f.Game.slotController = null;
        f.Game.ChangeCurrentGameState(GameState.Menu);
        Assert.False(f.Menu.slotButton!.GameObject.ActiveSelf);
        // The handler is called directly because the button is hidden, and without a machine it
        // must leave the game in the menu.
        f.Menu.SlotButtonClicked();
        Assert.Equal(GameState.Menu, f.Game.CurrentGameState);

        f.Game.slotController = machine;
        f.Game.ChangeCurrentGameState(GameState.Menu);
        Assert.True(f.Menu.slotButton.GameObject.ActiveSelf);
        Assert.Equal("老虎机", f.Menu.slotButton.GetComponentInChildren<Engine.UI.Text>()!.Value);
        f.Menu.slotButton.Press();
        Assert.Equal(GameState.Slot, f.Game.CurrentGameState);
    }
}
