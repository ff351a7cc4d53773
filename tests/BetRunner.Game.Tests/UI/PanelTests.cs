/*
 * Checks how the UI manager, the loading screen, the menu, the finish panels and the autoplay bot
 * work together through a whole game flow. FlowFixture builds the game, ToMenu carries it to the
 * first menu, and the tests then change state through the game, the panels' buttons or key
 * presses. Order matters in several places: handlers are attached before the steps whose events
 * they record, and texts are read while their screen is up. Frame counts assume 60 frames to a
 * second.
 */
using BetRunner.Engine.Input;
using BetRunner.Engine.UI;
using BetRunner.Game.Flow;
using BetRunner.Game.Publishing;
using BetRunner.Game.Tests.Flow;
using BetRunner.Game.UI;

namespace BetRunner.Game.Tests.UI;

public class PanelTests
{
    /// <summary>
    /// Records shows and hides in the order they happen. It is attached after the menu has been
    /// reached, so the log holds none of the startup's events. The name is a local of the loop
    /// body, so each pair of handlers keeps its own panel's name.
    /// </summary>
    private static List<string> Watch(UIManager ui)
    {
        var log = new List<string>();
        foreach (var panel in ui.allPanels)
        {
            var name = panel.GetType().Name;
            panel.OnPanelShown += () => log.Add("show " + name);
            panel.OnPanelHidden += () => log.Add("hide " + name);
        }

        return log;
    }

    [Fact]
    public void Switching_to_the_state_already_shown_hides_and_shows_its_panel_again_and_hides_nothing_else()
    {
        var f = new FlowFixture().ToMenu();
        var log = Watch(f.Parts.UI);
        // Asking for the current state is not ignored: the panel is hidden and then shown again,
        // in that order.
        f.Game.ChangeCurrentGameState(GameState.Menu);
        Assert.Equal(["hide MenuPanel", "show MenuPanel"], log);

        log.Clear();
        f.Game.StartGameplay();
        Assert.Equal(["hide MenuPanel", "show GameplayPanel"], log);
    }

    [Fact]
    public void The_manager_starts_with_every_panel_hidden_and_their_canvases_off()
    {
        var f = new FlowFixture();
        // Loading, menu, run, won, lost, the city's and the slot machine's.
        Assert.Equal(7, f.Parts.UI.allPanels.Count);
        // Both the manager's flag and the canvas are checked, since a panel marked hidden with its
        // canvas on would still be drawn.
        Assert.All(f.Parts.UI.allPanels, p => Assert.False(p.IsShown || p.Canvas!.Enabled));
    }

    [Fact]
    public void The_loading_screen_never_finishes_before_the_configuration_has_called_back()
    {
        var configLoadedWhenShown = new List<bool>();
        // The callback runs before the first frame, early enough to set both loading times to
        // zero. With no time to wait, the configuration is the one thing left that can hold the
        // loading screen back.
        var f = new FlowFixture(beforeFirstFrame: p =>
        {
            var loading = p.UI.loadingPanel!;
            loading.loadingDuration = 0f;
            loading.extendedDuration = 0f;
            loading.OnPanelShown += () => configLoadedWhenShown.Add(GameCtrl.isFirstLoaded);
        });
        var menuAfterConfig = new List<bool>();
        f.Game.OnGameStateChanged += (_, to) => { if (to == GameState.Menu) menuAfterConfig.Add(GameCtrl.isFirstLoaded); };

        f.Test.Step();
        Assert.Equal(GameState.Loading, f.Game.CurrentGameState);
        Assert.False(GameCtrl.isFirstLoaded); // the file is read in a later frame
        Assert.False(f.Parts.UI.loadingPanel!.IsShown);

        f.Test.StepUntil(() => f.Game.CurrentGameState == GameState.Menu, 20);
        // A single entry shows that the panel was shown once, and its value that the configuration
        // was there by then.
        Assert.Equal([true], configLoadedWhenShown);
        Assert.Equal([true], menuAfterConfig);
    }

    [Fact]
    public void The_loading_screen_stays_three_seconds_then_three_more_and_its_bar_fills_over_both()
    {
        var f = new FlowFixture();
        var loading = f.Parts.UI.loadingPanel!;
        var extended = new List<(bool Extended, int Frame)>();
        loading.OnLoadingFinished += e => extended.Add((e, f.Test.Scene.Time.FrameCount));
        // The frames are counted from the moment the screen appears and not from the scene's
        // start, because the configuration is loaded first.
        f.Test.StepUntil(() => loading.IsShown, 10);
        var shownAt = f.Test.Scene.Time.FrameCount;

        // 90 of the 360 frames in both waits together make a quarter, so the bar must read about
        // 0.25. A bar over the first wait alone would already be at a half.
        f.Test.Step(90);
        Assert.InRange(loading.Progress, 0.24f, 0.26f);
        Assert.InRange(loading.progressFill!.FillAmount, 0.24f, 0.26f);
        Assert.StartsWith("加载中……", loading.progressText!.Value);

        f.Test.StepUntil(() => f.Game.CurrentGameState == GameState.Menu, 400);
        // The event comes twice: with false after the first three seconds, then with true after
        // the extra three. The frame ranges below allow a frame or so of slack around 180 and 360.
        Assert.Equal([false, true], extended.Select(e => e.Extended));
        Assert.InRange(extended[0].Frame - shownAt, 180, 182);
        Assert.InRange(extended[1].Frame - shownAt, 360, 363);
        Assert.Equal(1f, loading.Progress);
        Assert.False(loading.IsShown);
    }

    [Fact]
    public void Every_panel_is_given_the_game_manager_before_the_first_menu()
    {
        var f = new FlowFixture();
        var seen = new List<bool>();
        // The check runs inside the state change itself, so a manager handed over after the first
        // menu appears would be caught.
        f.Game.OnGameStateChanged += (_, to) => { if (to == GameState.Menu) seen.Add(f.Parts.UI.allPanels.All(p => p.GameManager == f.Game)); };
        f.ToMenu();
        Assert.Equal([true], seen);
    }

    [Fact]
    public void The_menu_shows_the_level_number_and_the_finish_panels_buttons_lead_back_to_it()
    {
        var prefs = BetRunner.Engine.Persistence.Preferences.InMemory();
        // The level is stored before the game is built, so the menu's first text already comes
        // from it.
        prefs.SetInt("Level", 4);
        var f = new FlowFixture(prefs).ToMenu();
        var menu = (MenuPanel)f.Parts.UI.PanelFor(GameState.Menu)!;
        Assert.Equal("第 4 关", menu.levelText!.Value);

        menu.startButton!.Press();
        Assert.Equal(GameState.Gameplay, f.Game.CurrentGameState);
        Assert.Equal("第 4 关", ((GameplayPanel)f.Parts.UI.PanelFor(GameState.Gameplay)!).levelText!.Value);
        f.Parts.Gameplay.FinishGameplay(true);
        var success = (FinishSuccessPanel)f.Parts.UI.PanelFor(GameState.FinishSuccess)!;
        // The meta variant's progress bar comes first; done belongs to the board after it.
        f.Test.StepUntil(() => success.doneButton!.GameObject.ActiveSelf, 600);
        success.doneButton!.Press();
        f.Test.StepUntil(() => f.Game.CurrentGameState == GameState.Menu, 600);
        // Winning level 4 moves the number on to 5; the loss played next must leave it at 5.
        Assert.Equal("第 5 关", menu.levelText.Value);

        menu.startButton.Press();
        f.Parts.Gameplay.FinishGameplay(false);
        var fail = (FinishFailPanel)f.Parts.UI.PanelFor(GameState.FinishFail)!;
        // Set by hand so that the reset checked at the end has something to clear.
        fail.isRewardedWatched = true;
        fail.RetryButtonClicked();
        Leaderboard.FinishSteps.StepUntilState(f.Test, f.Game, GameState.Menu, 1200);
        Assert.False(fail.isRewardedWatched);
        Assert.Equal("第 5 关", menu.levelText.Value);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_worlds_labels_sink_under_a_finish_panel_and_come_back_with_the_menu(bool won)
    {
        var f = new FlowFixture().ToMenu();
        var drawn = new List<UIElement>();
        // Works out the opacity from the elements drawn now, leaving panels included, so a finish
        // panel still fading out keeps dimming the labels.
        float LabelOpacity()
        {
            UISystem.Of(f.Test.Scene).CollectElements(drawn, withLeaving: true);
            return WorldCover.LabelOpacity(drawn);
        }

        Assert.Equal(1f, LabelOpacity());
        f.Game.StartGameplay();
        f.Test.Step(5);
        // The run's own panel must not dim the world's labels; that is left to the finish panels.
        Assert.Equal(1f, LabelOpacity());

        f.Parts.Gameplay.FinishGameplay(won);
        var state = won ? GameState.FinishSuccess : GameState.FinishFail;
        var panel = f.Parts.UI.PanelFor(state)!;
        // Once its entrance is over the panel's dim sinks the signs as deep as the world behind them.
        f.Test.Step(60);
        Assert.True(panel.IsShown);
        Assert.InRange(LabelOpacity(), 0f, 0.1f);

        f.Game.ChangeCurrentGameState(GameState.Menu);
        f.Test.Step(60);
        Assert.Equal(1f, LabelOpacity());
    }

    [Fact]
    public void The_bot_taps_the_start_button_where_it_is_drawn_and_the_run_begins()
    {
        var f = new FlowFixture();
        var bot = new AutoplayBot(f.Test.Scene, f.Test.Input);
        // The bot takes the place of the scene's input and wraps the test input, so a test can
        // still press keys through it.
        f.Test.Scene.InputSource = bot;
        f.Test.StepUntil(() => f.Game.CurrentGameState == GameState.Menu, 1000);
        // Stops five frames short of the bot's thinking time, when no tap may have happened yet.
        f.Test.Step(AutoplayBot.ThinkFrames - 5);
        Assert.Equal((GameState.Menu, 0), (f.Game.CurrentGameState, bot.Taps)); // it looks before it taps
        f.Test.StepUntil(() => f.Game.CurrentGameState == GameState.Gameplay, 60);
        Assert.Equal(1, bot.Taps);
        // Two more seconds in the run must not bring a second tap.
        f.Test.Step(120);
        Assert.Equal(1, bot.Taps);
    }

    [Fact]
    public void The_bot_does_not_tap_while_the_exit_dialog_covers_the_menu()
    {
        var f = new FlowFixture();
        var bot = new AutoplayBot(f.Test.Scene, f.Test.Input);
        f.Test.Scene.InputSource = bot;
        f.Test.StepUntil(() => f.Game.CurrentGameState == GameState.Menu, 1000);
        // Escape opens the exit dialog over the menu. The state stays Menu, so the bot has to
        // notice the cover and not just the state.
        f.Test.Input.Press(KeyCode.Escape);
        f.Test.Step(120);
        Assert.Equal((GameState.Menu, 0), (f.Game.CurrentGameState, bot.Taps));
        f.Game.CloseExitGame();
        // Once the dialog is gone the bot taps by itself, which shows that the dialog was what
        // held it back.
        f.Test.StepUntil(() => f.Game.CurrentGameState == GameState.Gameplay, 60);
    }

    [Fact]
    public void Chinese_texts_a_player_reads_use_full_width_punctuation()
    {
        var f = new FlowFixture(channel: "oppo");
        var seen = new HashSet<string>();
        // Adds the texts of the scene as they stand, inactive ones included. It is called again on
        // each screen because texts change over time, and the set drops repeats.
        void Collect()
        {
            foreach (var text in f.Test.Scene.FindObjectsOfType<BetRunner.Engine.UI.Text>(includeInactive: true)) seen.Add(text.Value);
        }

        f.Test.StepUntil(() => f.Parts.UI.loadingPanel!.IsShown, 10);
        f.Test.Step(60);
        Collect();
        f.ToMenu();
        Collect();
        f.Game.ShowVideoAgainPanel("level_win_mfzs", 5);
        Collect();
        // The video offer is closed before Escape is pressed, so that the key reaches the exit
        // dialog.
        f.Game.VideoAgainCanvas!.closeBtn!.Press();
        f.Test.Input.Press(KeyCode.Escape);
        f.Test.Step();
        Assert.True(f.Game.isShowExitGame);
        Collect();
        f.Game.CloseExitGame();
        f.Game.StartGameplay();
        f.Test.Step();
        f.Parts.Gameplay.FinishGameplay(false);
        f.Test.Step(30);
        Collect();
        f.Game.RetryGameplay();
        f.Test.Step();
        f.Game.StartGameplay();
        f.Parts.Gameplay.FinishGameplay(true);
        f.Test.Step(30);
        Collect();
        // This text comes from the channel's configuration, so it is added directly instead of
        // being looked for on a screen.
        seen.Add(GameConfigs.channelConfig.contact_us);

        // Keeps texts with at least one Chinese character; pure numbers and amounts such as 1.00K
        // may use ASCII marks.
        var chinese = seen.Where(t => t.Any(c => c is >= '\u4E00' and <= '\u9FFF')).ToList();
        // These four make sure the walk really reached the win, exit, loading and contact texts;
        // otherwise an empty collection would pass the last check.
        Assert.Contains("过关！", chinese);
        Assert.Contains("确定要退出游戏吗？", chinese);
        Assert.Contains(chinese, t => t.StartsWith("加载中……", StringComparison.Ordinal));
        Assert.Contains(chinese, t => t.StartsWith("客服邮箱：", StringComparison.Ordinal));
        // Picks texts with a half-width mark or three plain dots. One such mark anywhere in a
        // Chinese text is enough to fail, and the assertion then lists the texts concerned.
        var ascii = chinese.Where(t => t.IndexOfAny(['?', '!', ',', ':', ';', '(', ')']) >= 0 || t.Contains("...", StringComparison.Ordinal)).ToList();
        Assert.Empty(ascii);
    }
}
