/*
 * Checks when the city opens by itself after a won level, and what the autoplay bot does with it.
 * A MetaFixture is put in the menu at a chosen level and balance, then the tests step frames and
 * read the game state, the saved MetaOpenLevel and the building levels. The tests of the automatic
 * opening set isMetaVariant first and then go through WinLevel. The bot tests replace the scene's
 * input source and wait, within a frame limit, for the state to change.
 */
using BetRunner.Engine.Input;
using BetRunner.Game.Flow;
using Meta.Scripts;

namespace BetRunner.Game.Tests.Meta;

public sealed class MetaFollowTests
{
    /// <summary>Wins the level being played and returns to the menu, as the success panel does.</summary>
    private static void WinLevel(MetaFixture f)
    {
        // The order matters: a run has to be started before it can be finished, and the return to
        // the menu follows the finish. A frame is stepped after the start and after the finish.
        // Each call raises the level by one, so a fixture at level 4 is back in the menu at level
        // 5.
        f.Game.StartGameplay();
        f.Test.Step();
        f.Parts.Gameplay.FinishGameplay(true);
        f.Test.Step();
        f.Game.FullyFinishGameplay();
    }

    [Fact]
    public void The_first_return_to_the_menu_at_level_5_opens_the_city_whatever_the_balance()
    {
        // With an empty balance nothing can be bought, so affordability cannot be what opens the
        // city here.
        var f = new MetaFixture(4, money: [0]).ToMenu();
        f.Follow.isMetaVariant = () => true;
        WinLevel(f);
        f.Test.Step(2);
        Assert.Equal(GameState.Meta, f.Game.CurrentGameState);
        // The saved value is the level reached by the win, 4 + 1, not the level just played.
        Assert.Equal(5, f.Prefs.GetInt(MetaUpgradeFollowSystem.MetaOpenLevel));
    }

    /// <summary>
    /// The level after the win is compared with the last opening: 9 + 1 - 5 = 5 levels is enough, 8
    /// + 1 - 5 = 4 is not, and 11 + 1 - 5 = 7 is. The second row has the distance but no money, so
    /// both conditions are needed.
    /// </summary>
    [Theory]
    [InlineData(9, 5, true, true)]
    [InlineData(9, 5, false, false)]
    [InlineData(8, 5, true, false)]
    [InlineData(11, 5, true, true)]
    public void Later_the_city_opens_when_enough_levels_passed_and_something_can_be_bought(int level, int lastOpened, bool rich, bool opens)
    {
        // Balances list the smallest unit first, so [0, 0, 5] is five of the third unit and [0] is
        // nothing.
        var f = new MetaFixture(level, money: rich ? [0, 0, 5] : [0]).ToMenu();
        f.Prefs.SetInt(MetaUpgradeFollowSystem.MetaOpenLevel, lastOpened);
        f.Follow.isMetaVariant = () => true;
        WinLevel(f);
        f.Test.Step(3);
        Assert.Equal(opens ? GameState.Meta : GameState.Menu, f.Game.CurrentGameState);
        // When the city stays closed the saved level must not move, or the distance would start
        // again from a visit that did not happen.
        Assert.Equal(opens ? level + 1 : lastOpened, f.Prefs.GetInt(MetaUpgradeFollowSystem.MetaOpenLevel));
    }

    [Fact]
    public void In_another_variant_the_city_never_opens_by_itself()
    {
        // Level and balance would both allow an opening, which leaves the variant as the only
        // thing that can prevent it.
        var f = new MetaFixture(4, money: [0, 0, 5]).ToMenu();
        f.Follow.isMetaVariant = () => false;
        WinLevel(f);
        f.Test.Step(3);
        Assert.Equal(GameState.Menu, f.Game.CurrentGameState);
        Assert.False(f.Prefs.HasKey(MetaUpgradeFollowSystem.MetaOpenLevel));
    }

    [Fact]
    public void Every_listener_sees_the_menu_and_the_new_level_is_built_before_the_city_opens_a_frame_later()
    {
        var f = new MetaFixture(4, money: [0]).ToMenu();
        f.Follow.isMetaVariant = () => true;
        var late = new List<(GameState, GameState, bool)>();
        // Subscribed after the fixture is set up, so this handler runs behind those already
        // registered. If the city opened inside the menu notification, it would hear of Meta
        // before Menu.
        f.Game.OnGameStateChanged += (from, to) => late.Add((from, to, f.Parts.Levels.activeLevel is not null));
        WinLevel(f);
        // The menu is still the current state straight after the win, because the opening waits
        // for a later frame.
        Assert.Equal(GameState.Menu, f.Game.CurrentGameState);
        f.Test.Step(2);

        var menu = f.Changes.Single(c => c.To == GameState.Menu);
        var meta = f.Changes.Single(c => c.To == GameState.Meta);
        Assert.Equal(GameState.FinishSuccess, menu.From);
        Assert.True(meta.Frame > menu.Frame);
        // Starting and finishing the run were recorded too, so only the last two changes are
        // compared.
        Assert.Equal([(GameState.FinishSuccess, GameState.Menu), (GameState.Menu, GameState.Meta)], late.Skip(late.Count - 2).Select(c => (c.Item1, c.Item2)));
        Assert.True(late[^1].Item3, "the level is built when the city opens");
    }

    [Fact]
    public void The_bot_flies_to_the_cheapest_step_it_can_well_afford_buys_it_and_leaves()
    {
        // Level 15: cities 0 and 1 unlocked, city 1 shown on opening; city 0 holds the cheapest steps.
        var f = new MetaFixture(15, money: [0, 5]).ToMenu();
        var bot = new AutoplayBot(f.Test.Scene);
        f.Test.Scene.InputSource = bot;
        // Amount and exponent are combined to compare prices across units: 5 at exponent 3 counts
        // as 5000. Only the first step of each building is looked at, since none has been bought
        // yet.
        var cheapest = f.Controller.cities.Where(c => c.city.isUnlocked).SelectMany(c => c.city.metaObjects)
            .OrderBy(b => b.buildings.buildingData[0].buyAmount * Math.Pow(10, b.buildings.buildingData[0].buyExponent)).First();
        f.Game.OpenMeta();
        // The city on show is not the one with the cheapest step, so the bot has to fly before it
        // can buy.
        Assert.Equal(1, f.Transition.GetActiveCity()!.city.ID);

        f.Test.StepUntil(() => f.Game.CurrentGameState == GameState.Menu, 600);
        Assert.Equal(1, cheapest.buildings.currentLevel);
        // The sum over all cities shows that the one step bought was the only one.
        Assert.Equal(1, f.Controller.cities.Sum(c => c.city.metaObjects.Sum(b => b.buildings.currentLevel)));
    }

    [Fact]
    public void With_nothing_it_can_well_afford_the_bot_just_leaves()
    {
        var f = new MetaFixture(5, money: [0]).ToMenu();
        f.Test.Scene.InputSource = new AutoplayBot(f.Test.Scene);
        f.Game.OpenMeta();
        f.Test.StepUntil(() => f.Game.CurrentGameState == GameState.Menu, 300);
        Assert.All(f.Controller.cities[0].city.metaObjects, b => Assert.Equal(0, b.buildings.currentLevel));
    }

    [Fact]
    public void In_the_menu_the_bot_opens_the_city_through_its_button_when_a_step_costs_at_most_half_the_balance()
    {
        var f = new MetaFixture(6, money: [0, 0, 5]).ToMenu();
        // A precondition of the test: isMetaVariant is not replaced here, so the variant in force
        // is checked before the bot starts.
        Assert.Equal(BetRunner.Game.Upgrades.ABTestController.ABTestState.Meta, BetRunner.Game.Upgrades.ABTestController.ABState);
        f.Test.Scene.InputSource = new AutoplayBot(f.Test.Scene);
        // Waits on the recorded changes, then on the state itself, so that the visit is known to
        // have begun before its end is awaited.
        f.Test.StepUntil(() => f.Changes.Any(c => c.To == GameState.Meta), 1200);
        f.Test.StepUntil(() => f.Game.CurrentGameState != GameState.Meta, 1200);
        Assert.Equal(GameState.Menu, f.Changes.Last(c => c.From == GameState.Meta).To);
        Assert.Equal(1, f.Controller.cities[0].city.metaObjects.Sum(b => b.buildings.currentLevel));
        Assert.Equal(1, (int)f.Report.Build(0, 0)["meta"]!["visits"]!);
    }
}
