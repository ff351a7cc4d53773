/*
 * Checks how a game is put together from installers: a module passed to GameInstaller.Install adds
 * its parts before MainScene.Build adds the shipped ones. ExtraModule brings a panel and a save
 * class, and CornerHold brings a bot behaviour. The tests then step the built scene and watch the
 * panels, the save list and the bot. The last test installs a module too early and expects an
 * error that names the missing part.
 */
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Input;
using BetRunner.Engine.Persistence;
using BetRunner.Game.Flow;
using BetRunner.Game.Road;
using BetRunner.Game.UI;
using BetRunner.Game.UtilityLibrary;
using Meta.Scripts;

namespace BetRunner.Game.Tests.Flow;

/// <summary>What a new subsystem plugs in through its installer: a panel, a bot behaviour, a save class; and the order installers need.</summary>
public sealed class InstallerTests
{
    private sealed class ExtraPanel : UIPanel;

    /// <summary>A subsystem with a panel of its own, for the None state: every other state has a shipped installer's panel.</summary>
    private sealed class ExtraModule : IGameModule
    {
        /// <summary>
        /// Null until Install has run.
        /// </summary>
        public ExtraPanel? Panel { get; private set; }

        public void Install(GameInstaller game)
        {
            Panel = game.Scene.CreateObject("Extra Panel").AddComponent<ExtraPanel>();
            game.Panels.Add(GameState.None, Panel);
            game.AddSaveClass(typeof(ExtraSave));
        }
    }

    /// <summary>Holds the pointer in a corner for the first frames of the menu, then leaves the menu to the bot.</summary>
    private sealed class CornerHold(int frames) : IBotBehaviour
    {
        public int Acted { get; private set; }

        /// <summary>
        /// Returning true claims the frame, and returning false hands it on to the bot. It declines
        /// while there is no GameManager, in every state but the menu, and once the frames are used
        /// up.
        /// </summary>
        public bool Act(Scene scene, InputFrame frame)
        {
            if (GameManager.Instance?.CurrentGameState != GameState.Menu || Acted >= frames) return false;
            Acted++;
            // The pointer is moved but not held, so these frames count as no tap.
            frame.PointerHeld = false;
            frame.PointerPosition = new Vector2(1, 1);
            return true;
        }
    }

    [Fact]
    public void A_panel_registered_by_another_installer_shows_in_its_state_and_hides_in_the_others()
    {
        var t = new TestScene(Preferences.InMemory());
        var meta = new ExtraModule();
        var game = new GameInstaller(t.Scene, new GameStartOptions()).Install(meta);
        var parts = MainScene.Build(game);
        parts.GameManager.MoneyUnits = new TestMoneyUnits(0);
        t.StepUntil(() => parts.GameManager.CurrentGameState == GameState.Menu, 1000);

        Assert.Same(meta.Panel, parts.UI.PanelFor(GameState.None));
        Assert.Contains(meta.Panel!, parts.UI.allPanels);
        // Filtering by IsShown and comparing with a one-element list checks both halves at once:
        // the right panel is visible and no other is.
        parts.GameManager.ChangeCurrentGameState(GameState.None);
        Assert.Equal([meta.Panel], parts.UI.allPanels.Where(p => p.IsShown));
        parts.GameManager.ChangeCurrentGameState(GameState.Menu);
        Assert.Equal([parts.UI.PanelFor(GameState.Menu)], parts.UI.allPanels.Where(p => p.IsShown));
        // The order matters to this check: the extra class comes last although its module was
        // installed before Build.
        Assert.Equal([typeof(RewardedBetSaveData), typeof(MoneySave), typeof(MetaSave), typeof(ExtraSave)], SaveManager.SaveClassList);
    }

    [Fact]
    public void A_registered_bot_behaviour_acts_before_the_bots_own_and_the_bot_plays_on_when_it_declines()
    {
        var t = new TestScene(Preferences.InMemory());
        var hold = new CornerHold(frames: 90);
        var game = new GameInstaller(t.Scene, new GameStartOptions());
        game.Bot.Add(hold);
        var parts = MainScene.Build(game);
        parts.GameManager.MoneyUnits = new TestMoneyUnits(0);
        var bot = new AutoplayBot(t.Scene);
        t.Scene.InputSource = bot;

        // The behaviour acts for 90 frames, during which the bot taps nothing. Its 91st call
        // declines, and a single tap of the bot's own then starts the run.
        t.StepUntil(() => hold.Acted == 90, 2000);
        Assert.Equal(0, bot.Taps);
        t.StepUntil(() => parts.GameManager.CurrentGameState == GameState.Gameplay, 200);
        Assert.Equal(1, bot.Taps);
        Assert.Equal(90, hold.Acted);
    }

    [Fact]
    public void An_installer_that_needs_a_part_not_yet_installed_names_it()
    {
        var t = new TestScene(Preferences.InMemory());
        // RoadModule is installed alone, with nothing before it to offer a LevelController, so
        // Install itself throws.
        var e = Assert.Throws<InvalidOperationException>(() => new GameInstaller(t.Scene, new GameStartOptions()).Install(new RoadModule()));
        Assert.Contains("no installer so far offered a LevelController", e.Message);
    }
}

/// <summary>A subsystem's save class, kept in the game session like the game's own.</summary>
[SaveDefinitionClass]
public class ExtraSave
{
    /// <summary>
    /// The static property stores nothing itself. Both accessors go to the State object of the
    /// session that is current at the time of the call, so another session has its own count.
    /// </summary>
    public static int Visits { get => GameSession.Current.Get<State>().Visits; set => GameSession.Current.Get<State>().Visits = value; }

    private sealed class State
    {
        public int Visits;
    }
}
