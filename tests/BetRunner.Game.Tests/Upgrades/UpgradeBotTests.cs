using BetRunner.Game.Flow;
using BetRunner.Game.Upgrades;

namespace BetRunner.Game.Tests.Upgrades;

public sealed class UpgradeBotTests
{
    // The shipped tables: the bet's first step costs 200, the finish's 220.
    [Theory]
    [InlineData(800, "bet")]   // exactly a quarter
    [InlineData(799, null)]    // just above a quarter
    [InlineData(880, "bet")]   // both qualify: the cheaper
    [InlineData(2000, "bet")]
    public void The_bot_picks_the_cheaper_enabled_upgrade_costing_at_most_a_quarter_of_the_balance(int balance, string? expected)
    {
        var f = new UpgradesFixture(4, [balance % 1000, balance / 1000]).ToMenu();
        var chosen = UpgradeBot.Choose(f.Menu, f.Upgrades, UpgradeBot.Balance(f.Money));
        Assert.Equal(expected switch
        {
            "bet" => f.Menu.betMultiplierButton.upgradeButton,
            _ => null,
        }, chosen);
    }

    [Fact]
    public void A_dearer_or_disabled_button_leaves_the_other_kind_to_the_bot()
    {
        // The bet's next step (level 2) costs 270: with 880 only the finish's 220 fits a quarter.
        var f = new UpgradesFixture(4, [880], prefs: p => p.SetInt("BetMultiplier", 1)).ToMenu();
        Assert.Same(f.Menu.finishMultiplierButton.upgradeButton, UpgradeBot.Choose(f.Menu, f.Upgrades, UpgradeBot.Balance(f.Money)));
        f.Menu.finishMultiplierButton.upgradeButton!.SetEnabled(false);
        Assert.Null(UpgradeBot.Choose(f.Menu, f.Upgrades, UpgradeBot.Balance(f.Money)));
    }

    [Fact]
    public void In_the_game_the_bot_buys_through_the_pointer_while_the_rule_holds_then_starts()
    {
        // No energy for the slot machine: one visit to the menu, its buys, then the start.
        var f = new UpgradesFixture(4, [900], prefs: p => p.SetInt(Game.Slot.SlotEnergy.EnergyKey, 0));
        var bot = new AutoplayBot(f.Test.Scene);
        f.Test.Scene.InputSource = bot;
        f.Test.StepUntil(() => f.Game.CurrentGameState == GameState.Gameplay, 2000);
        // 900: the bet's 200 fits (a quarter is 225); then 700 leaves no step within a quarter.
        Assert.Equal(1, f.Upgrades.GetCurrentLevel(UpgradeType.Bet));
        Assert.Equal(0, f.Upgrades.GetCurrentLevel(UpgradeType.Finish));
        Assert.Equal(0, f.Game.upgradeController!.GetCurrentLevel(UpgradeType.WinRatio));
        Assert.False(f.Game.SettingOpen);
    }
}
