/*
 * Starts the whole game through UpgradesFixture and checks what the A/B state changes in it: the
 * level order, the upgrade tables, the money stacks, the publisher's calls and the report. The
 * state and its event are static members of ABTestController, reached by name here and not through
 * the fixture. A state comes either from the fixture's ab argument at the start or from
 * UpdateABState later. UpdateABState has its effects before it returns, so the tests read them
 * without stepping the game.
 */
using BetRunner.Game.Flow;
using BetRunner.Game.Money;
using BetRunner.Game.Upgrades;
using static BetRunner.Game.Upgrades.ABTestController;

namespace BetRunner.Game.Tests.Upgrades;

/// <summary>The A/B state in the whole game: forced at start, the command line's state, changes during a run, and what follows it.</summary>
public sealed class ABStateInGameTests
{
    [Fact]
    public void Every_start_is_in_Meta_and_nothing_is_announced_for_it()
    {
        var announced = new List<ABTestState>();
        var f = new UpgradesFixture();
        // Subscribed before the way to the menu, so an announcement made on that way would be
        // caught.
        ABStateUpdated += announced.Add;
        f.ToMenu();
        Assert.Equal(ABTestState.Meta, ABState);
        Assert.Empty(announced);
        Assert.Equal("Meta", f.Report.Build(1, 0)["abState"]!.GetValue<string>());
    }

    [Fact]
    public void The_command_line_state_applies_after_Meta_and_before_the_first_level_is_built()
    {
        var f = new UpgradesFixture(level: 3, balance: [500], ab: ABTestState.RewardedBet);
        var levels = f.Game.levelController!;
        // One step is enough for the requested state to apply, and it is early enough that no
        // level exists yet.
        f.Test.Step();
        Assert.Equal(ABTestState.RewardedBet, ABState);
        // The bet-progress order is in use when the menu builds the first level.
        Assert.Equal(LevelController.ParseOrder(levels.levelOrderBetProgress), levels.LevelOrderIDs);
        Assert.Null(levels.activeLevel);
        f.ToMenu();
        // Level 3 is the third entry of the order, at index 2.
        Assert.Equal(LevelController.ParseOrder(levels.levelOrderBetProgress)[2], levels.currentLevelID);
        Assert.Equal(GameState.Menu, f.Game.CurrentGameState);
        // No level ran, so none was ended.
        Assert.DoesNotContain(f.Test.Scene.GetFeature<Game.Publishing.GlobalPublisherSdk>().Calls, c => c.StartsWith("game finished", StringComparison.Ordinal));
    }

    [Fact]
    public void Under_NewEconomy_the_tables_the_bill_thresholds_and_the_stacks_use_the_new_economy()
    {
        var f = new UpgradesFixture(level: 4, balance: [900, 9], ab: ABTestState.NewEconomy, prefs: p => p.SetInt("BetMultiplier", 6)).ToMenu();
        Assert.Same(f.Upgrades.betMultiplierUpgradeAB, f.Upgrades.BetTable);
        Assert.Same(f.Upgrades.finishMultiplierUpgradeAB, f.Upgrades.FinishTable);
        Assert.True(MoneyController.Instance!.isNewEconomy);

        // The stacks are read after the run starts, because that is when they take their bet
        // level.
        f.Game.StartGameplay();
        var stacks = f.Game.levelController!.playerController!.GetComponentsInChildren<MoneyStack>();
        Assert.Equal(2, stacks.Count);
        // Bet level 6 over the new economy's divisor of 20 gives 0.3. In the Meta state the
        // divisor is 40, as the next test shows.
        Assert.All(stacks, s => Assert.Equal(6 / 20f, s.BetMultiplier));
    }

    [Fact]
    public void The_stacks_take_the_bet_level_of_the_run_they_start()
    {
        var f = new UpgradesFixture(level: 4, balance: [900, 9]).ToMenu();
        // Each of the two calls adds one level, so the bet goes from 0 to 2 and the stacks get 2 /
        // 40 = 0.05. The finish upgrade must stay at 0 in the report.
        f.Upgrades.IncreaseCurrentValue(UpgradeType.Bet);
        f.Upgrades.IncreaseCurrentValueRewarded(UpgradeType.Bet);
        f.Game.StartGameplay();
        var stacks = f.Game.levelController!.playerController!.GetComponentsInChildren<MoneyStack>();
        Assert.All(stacks, s => Assert.Equal(2 / 40f, s.BetMultiplier));
        Assert.Equal(2, f.Report.Build(1, 0)["upgrades"]!["bet"]!.GetValue<int>());
        Assert.Equal(0, f.Report.Build(1, 0)["upgrades"]!["finish"]!.GetValue<int>());
    }

    [Fact]
    public void A_change_during_a_run_ends_it_unsuccessfully_and_returns_to_the_menu_on_the_same_level()
    {
        var f = new UpgradesFixture(level: 2, balance: [500]).ToMenu();
        f.Game.StartGameplay();
        f.Test.Step(30);
        var levels = f.Game.levelController!;
        var states = new List<GameState>();
        // Subscribed once the run is under way, so the list holds just the transitions that the
        // change of state causes.
        f.Game.OnGameStateChanged += (_, to) => states.Add(to);

        UpdateABState(ABTestState.NewEconomy);

        Assert.Equal([GameState.FinishFail, GameState.Menu], states);
        // The run ended as a failure, so the level count does not move on.
        Assert.Equal(2, levels.levelCount);
        Assert.False(f.Game.gameplayController!.IsActive);
        Assert.True(MoneyController.Instance!.isNewEconomy);
        Assert.Same(f.Upgrades.betMultiplierUpgradeAB, f.Upgrades.BetTable);
        Assert.Equal("NewEconomy", f.Report.Build(1, 0)["abState"]!.GetValue<string>());
    }

    [Fact]
    public void A_change_reports_its_cohort_and_anything_outside_the_states_reports_Control()
    {
        var f = new UpgradesFixture(2, [500]).ToMenu();
        var sdk = f.Test.Scene.GetFeature<Game.Publishing.GlobalPublisherSdk>();
        UpdateABState(ABTestState.FinishMultiplier);
        // 7 is outside the named states: the cohort falls back to Control, while the report keeps
        // the raw value, since an enum value without a name is written as its number.
        UpdateABState((ABTestState)7);
        Assert.Equal(["cohort FinishMultiplier", "cohort Control"], sdk.Calls.Where(c => c.StartsWith("cohort ", StringComparison.Ordinal)));
        Assert.Equal("7", f.Report.Build(1, 0)["abState"]!.GetValue<string>());
    }

    [Fact]
    public void The_debug_options_read_the_state_and_write_it_through_the_controller()
    {
        var f = new UpgradesFixture(2, [500]).ToMenu();
        var options = new Game.DebugTools.SROptions();
        var changed = new List<string>();
        options.OnPropertyChangedEvent += (_, name) => changed.Add(name);
        Assert.Equal(ABTestState.Meta, options.ABTestState);
        options.ABTestState = ABTestState.NewEconomy;
        Assert.Equal(ABTestState.NewEconomy, ABState);
        Assert.Equal(ABTestState.NewEconomy, options.ABTestState);
        Assert.Same(f.Upgrades.betMultiplierUpgradeAB, f.Upgrades.BetTable);
        // One write through the options raises exactly one change event, carrying the property's
        // name.
        Assert.Equal(["ABTestState"], changed);
        // Stepping wraps round at both ends: one past NewEconomy is Control, and one before
        // Control is NewEconomy.
        Assert.Equal(ABTestState.Control, Game.DebugTools.SROptions.StepState(ABTestState.NewEconomy, 1));
        Assert.Equal(ABTestState.NewEconomy, Game.DebugTools.SROptions.StepState(ABTestState.Control, -1));
    }
}
