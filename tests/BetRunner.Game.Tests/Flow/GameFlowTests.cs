/*
 * Plays the main scene through its states, from boot and menu to a run, its end and the way back,
 * and checks what each step leaves behind. A FlowFixture builds the scene; ToMenu steps it to the
 * menu and clears the recorded changes, and Do performs one named action followed by one frame.
 * The tests then read the state changes, the calls recorded by the publisher SDK and the haptics,
 * the log and the preferences. Stored preferences are seeded before the fixture is built, and a
 * key press takes effect only with the next step. Later tests cover money texts, reward texts and
 * the debug keys.
 */
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Input;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;
using BetRunner.Game.Publishing;
using BetRunner.Game.UI;

namespace BetRunner.Game.Tests.Flow;

public class GameFlowTests
{
    /// <summary>
    /// Turns one word of a scenario into a call, so that a theory row can spell a whole run as text
    /// such as "start lose retry". Winning and losing go through the gameplay part, as in a real
    /// run; the other words call the game manager.
    /// </summary>
    private static void Do(FlowFixture f, string step)
    {
        var game = f.Game;
        switch (step)
        {
            case "start": game.StartGameplay(); break;
            case "win": f.Parts.Gameplay.FinishGameplay(true); break;
            case "lose": f.Parts.Gameplay.FinishGameplay(false); break;
            case "continue": game.FullyFinishGameplay(); break;
            case "retry": game.RetryGameplay(); break;
            case "revive": game.ReviveGamePlay(true); break;
            case "meta": game.OpenMeta(); break;
            case "closeMeta": game.CloseMeta(); break;
            case "slot": game.OpenSlotMachine(); break;
            case "closeSlot": game.CloseSlot(); break;
            // Asks for the state the game is already in, to show that a change from Menu to Menu
            // is still announced.
            case "menuAgain": game.ChangeCurrentGameState(GameState.Menu); break;
            // A misspelt word fails the test at once instead of being skipped as a step that did
            // nothing.
            default: throw new ArgumentException(step);
        }

        // One frame lets the scene react to the action, so panels and state are settled before the
        // caller looks at them or takes the next step.
        f.Test.Step();
    }

    /// <summary>
    /// Each row starts in the menu and lists every expected change as old&gt;new. For "start lose
    /// retry" the run begins, fails and returns, which gives Menu&gt;Gameplay,
    /// Gameplay&gt;FinishFail and FinishFail&gt;Menu.
    /// </summary>
    [Theory]
    [InlineData("start win continue", "Menu>Gameplay Gameplay>FinishSuccess FinishSuccess>Menu")]
    [InlineData("start lose retry", "Menu>Gameplay Gameplay>FinishFail FinishFail>Menu")]
    [InlineData("start lose revive win continue", "Menu>Gameplay Gameplay>FinishFail FinishFail>Gameplay Gameplay>FinishSuccess FinishSuccess>Menu")]
    [InlineData("start lose continue", "Menu>Gameplay Gameplay>FinishFail FinishFail>Menu")] // the A/B controller's way back
    [InlineData("meta closeMeta slot closeSlot", "Menu>Meta Meta>Menu Menu>Slot Slot>Menu")]
    [InlineData("menuAgain", "Menu>Menu")]
    public void Each_transition_raises_old_and_new_in_order_and_shows_its_panel(string steps, string expected)
    {
        var f = new FlowFixture().ToMenu();
        foreach (var step in steps.Split(' ')) Do(f, step);
        // ToMenu has cleared the changes made while booting, so the list holds only what the steps
        // caused. Comparing one joined string checks order and count together.
        Assert.Equal(expected, string.Join(' ', f.Changes.Select(c => $"{c.From}>{c.To}")));

        var shown = f.Parts.UI.allPanels.Where(p => p.IsShown).ToList();
        var state = f.Game.CurrentGameState;
        // At most one panel may be shown in whatever state a row ends. The rows here all end in
        // the menu, so the stricter checks below run for each: exactly one panel, it is the
        // menu's, and its canvas is enabled.
        Assert.True(shown.Count <= 1);
        if (state == GameState.Menu) Assert.Same(f.Parts.UI.PanelFor(GameState.Menu), Assert.Single(shown));
        if (state == GameState.Menu) Assert.True(f.Parts.UI.PanelFor(GameState.Menu)!.Canvas!.Enabled);
    }

    [Fact]
    public void The_boot_enters_loading_then_the_menu_on_level_1_and_the_report_tells_it()
    {
        // ToMenu is not used because it would clear the very changes this test reads. The fixture
        // subscribes after building the scene and still sees None to Loading, so the game enters
        // Loading during the first frames and not while being built.
        var f = new FlowFixture();
        f.Test.StepUntil(() => f.Game.CurrentGameState == GameState.Menu, 1000);
        Assert.Equal([(GameState.None, GameState.Loading), (GameState.Loading, GameState.Menu)], f.Changes);
        Assert.Equal(RemoteConfigs.TargetFrameRate, f.Test.Scene.Time.TargetFrameRate);
        Assert.Contains("interstitial conditions: first after 30 s, 30 s between, at most 3 games between, -1 after a rewarded video", f.Sdk.Calls);

        var report = f.Report.Build(0, 0);
        Assert.Equal("Menu", report["state"]!.GetValue<string>());
        Assert.Equal(1, report["level"]!.GetValue<int>());
        var changes = report["stateChanges"]!.AsArray();
        Assert.Equal(2, changes.Count);
        Assert.Equal(("Loading", "Menu"), (changes[1]!["from"]!.GetValue<string>(), changes[1]!["to"]!.GetValue<string>()));
        // The menu must come in a later frame than Loading, so the two changes may not fall
        // together in one frame.
        Assert.True(changes[1]!["frame"]!.GetValue<int>() > changes[0]!["frame"]!.GetValue<int>());
    }

    [Fact]
    public void A_won_and_a_lost_level_are_reported_with_the_number_that_was_played()
    {
        var f = new FlowFixture().ToMenu();
        Do(f, "start");
        Do(f, "win");
        // The win has already moved the count to 2 before "continue", yet the finish below must be
        // reported as level 1. The reported number therefore has to be the level that was played
        // and not the current count.
        Assert.Equal(2, f.Parts.Levels.levelCount);
        Do(f, "continue");
        Do(f, "start");
        Do(f, "lose");
        // The prefix filter drops other recorded calls, such as the one about interstitial
        // conditions, and leaves the start and finish lines in order.
        Assert.Equal(
            ["game started, level 1", "game finished, level 1, complete true, score 0", "game started, level 2", "game finished, level 2, complete false, score 0"],
            f.Sdk.Calls.Where(c => c.StartsWith("game ", StringComparison.Ordinal)));
        Assert.Equal(2, f.Parts.Levels.levelCount); // a loss keeps the level
    }

    /// <summary>
    /// The two rows sit on either side of the limit: level 2 leaves the golden turn off and level 3
    /// switches it on.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void Starting_level_3_or_later_switches_the_golden_turn_on_in_the_run_time_copy_only(int level, bool golden)
    {
        var prefs = BetRunner.Engine.Persistence.Preferences.InMemory();
        prefs.SetInt("Level", level);
        var f = new FlowFixture(prefs).ToMenu();
        Do(f, "start");
        Assert.Equal(golden, f.Game.activeGameSettings.goldenTurnActive);
        // The loaded settings must stay as the file gave them. If the switch were written there,
        // it would outlast the run it was meant for.
        Assert.False(f.Game.gameSettings.goldenTurnActive);
    }

    [Fact]
    public void Starting_a_run_clears_the_per_level_record()
    {
        var f = new FlowFixture().ToMenu();
        // Everything is first set to a value other than its default, so that the zeros and falses
        // after the start prove a reset.
        f.Game.doubleReward = f.Game.saveMOney = f.Game.reiveGame = true;
        f.Game.CurInGameMoneyLeft = 5;
        f.Game.CurInGameMoneyRight = 7;
        Do(f, "start");
        Assert.Equal((false, false, false, 0, 0), (f.Game.doubleReward, f.Game.saveMOney, f.Game.reiveGame, f.Game.CurInGameMoneyLeft, f.Game.CurInGameMoneyRight));
        Assert.True(f.Parts.Gameplay.IsActive);
    }

    [Fact]
    public void The_delayed_finish_with_no_callback_ends_the_lost_run_after_real_seconds_even_while_paused()
    {
        var f = new FlowFixture().ToMenu();
        Do(f, "start");
        using var log = Log.Capture();
        // With a delay the end comes in two parts: the run stops being active at once, and the
        // state changes only when the time is up. The null callback must be accepted without an
        // error in the log.
        f.Parts.Gameplay.FinishGameplay(false, 0.5f, null);
        Assert.False(f.Parts.Gameplay.IsActive);
        // Stops scaled time, so the delay can only run out if it is measured in real time.
        f.Test.Scene.Time.TimeScale = 0f;
        // The two step counts lie on either side of the half second. With frames of 1/60 s, 20
        // steps are about 0.33 s and 35 are about 0.58 s.
        f.Test.Step(20);
        Assert.Equal(GameState.Gameplay, f.Game.CurrentGameState);
        f.Test.Step(15);
        Assert.Equal(GameState.FinishFail, f.Game.CurrentGameState);
        Assert.Equal(0, log.Count(LogLevel.Error));
    }

    [Fact]
    public void The_delayed_finish_runs_its_callback_before_announcing_and_a_win_advances_at_once()
    {
        var f = new FlowFixture().ToMenu();
        // Vibration is off by default and must be on for the "play Success" call checked at the
        // end. Switching it on records a call of its own, so that check reads the last one.
        f.Game.IsVibrationEnabled = true;
        Do(f, "start");
        GameState? seenByCallback = null;
        // The callback notes the state it finds. Gameplay shows that it ran before the change to
        // FinishSuccess, and a null would mean that it never ran.
        f.Parts.Gameplay.FinishGameplay(true, 0.2f, () => seenByCallback = f.Game.CurrentGameState);
        // No frame has passed yet, so the level advances with the call itself and does not wait
        // for the delay.
        Assert.Equal(2, f.Parts.Levels.levelCount);
        f.Test.Step(20);
        Assert.Equal(GameState.Gameplay, seenByCallback);
        Assert.Equal(GameState.FinishSuccess, f.Game.CurrentGameState);
        Assert.Equal("play Success", f.Test.Scene.GetFeature<Haptics>().Calls[^1]);
    }

    [Fact]
    public void The_back_key_does_nothing_while_loading_and_shows_the_dialog_once_in_the_menu()
    {
        var f = new FlowFixture();
        using var log = Log.Capture();
        // Two frames are enough to enter Loading but not to leave it, so the key is pressed while
        // the game is still loading.
        f.Test.Step(2);
        f.Test.Input.Press(KeyCode.Escape);
        f.Test.Step();
        Assert.Equal(GameState.Loading, f.Game.CurrentGameState);
        Assert.DoesNotContain("exitGame", log.Messages(LogLevel.Info));
        Assert.False(f.Game.isShowExitGame);

        f.ToMenu();
        var dialog = f.Game.ExitGameCanvas!;
        f.Test.Input.Press(KeyCode.Escape);
        f.Test.Step();
        // The second press is logged again but leaves the dialog as it is. Hence the two
        // "exitGame" messages below, with one dialog shown and time stopped.
        f.Test.Input.Press(KeyCode.Escape);
        f.Test.Step();
        Assert.Equal(2, log.Messages(LogLevel.Info).Count(m => m == "exitGame"));
        Assert.True(f.Game.isShowExitGame);
        Assert.True(dialog.IsDialogShown);
        Assert.Equal(0f, f.Test.Scene.Time.TimeScale);

        // Cancelling has to undo all that opening did: hide the dialog, clear the flag and let
        // time run again, without leaving the menu.
        dialog.canclebtn!.Press();
        Assert.False(dialog.IsDialogShown);
        Assert.False(f.Game.isShowExitGame);
        Assert.Equal(1f, f.Test.Scene.Time.TimeScale);
        Assert.Equal(GameState.Menu, f.Game.CurrentGameState);
    }

    [Fact]
    public void The_exit_dialog_s_confirm_saves_the_preferences_and_asks_the_host_to_quit()
    {
        // The preferences must be on disk to be opened a second time. A fresh folder name for each
        // run keeps earlier runs from affecting the result.
        var dir = Path.Combine(Path.GetTempPath(), "betrunner-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var prefs = BetRunner.Engine.Persistence.Preferences.Open(dir);
            var f = new FlowFixture(prefs).ToMenu();
            f.Test.Input.Press(KeyCode.Escape);
            f.Test.Step();
            prefs.SetInt("IsVibrationEnabled", 1); // a change not yet flushed by a frame end
            // No step follows the press, so saving and the request to quit must both happen within
            // the button's own handler.
            f.Game.ExitGameCanvas!.surebtn!.Press();
            Assert.True(f.Test.Scene.GetFeature<Application>().QuitRequested);
            Assert.False(prefs.IsDirty);
            // Opens the folder anew, so the value comes from what was saved and not from the
            // object in memory.
            Assert.Equal(1, BetRunner.Engine.Persistence.Preferences.Open(dir).GetInt("IsVibrationEnabled"));
        }
        finally
        {
            // A folder that cannot be removed must not fail the test or hide its real result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// A win lowers the ratio by 5 and a loss raises it by 10, kept between 40 and 65. So 42
    /// becomes 37 and is lifted to 40, 60 becomes 70 and is cut to 65, and an empty store counts as
    /// 65 and drops to 60.
    /// </summary>
    [Theory]
    [InlineData(42, true, 40)]
    [InlineData(60, false, 65)]
    [InlineData(50, true, 45)]
    [InlineData(50, false, 60)]
    [InlineData(null, true, 60)] // a fresh install reads 65 first
    public void The_win_ratio_steps_and_stays_within_its_bounds(int? stored, bool success, int expected)
    {
        var prefs = BetRunner.Engine.Persistence.Preferences.InMemory();
        if (stored is { } s) prefs.SetInt(PlayerPrefKeys.CurrentGradualWinRatio, s);
        var f = new FlowFixture(prefs);
        f.Test.Step();
        f.Game.ChangeWinRatio(success);
        // Reads the key by its literal name, which pins the name under which the ratio is stored.
        // Renaming it would lose the value players already have.
        Assert.Equal(expected, prefs.GetInt("UserWorldRankScore"));
    }

    [Fact]
    public void A_fresh_install_s_first_win_ratio_read_stores_the_maximum()
    {
        var prefs = BetRunner.Engine.Persistence.Preferences.InMemory();
        var settings = new GameSettings { gradualMaxWinRatio = 65 };
        Assert.Equal(65, PlayerPrefKeys.GetWinRatio(prefs, settings));
        Assert.Equal(65, prefs.GetInt("UserWorldRankScore"));
        // The first read has stored 65, so the store is emptied to let the next reads show their
        // own starting values.
        prefs.DeleteAll();
        Assert.Equal(10, PlayerPrefKeys.GetUserWorldRankScore(prefs));
        Assert.Equal(1076, PlayerPrefKeys.GetWorldRank(prefs));
        Assert.Equal(1076, prefs.GetInt("WorldRank"));
    }

    [Fact]
    public void The_settings_toggles_read_without_writing_and_store_and_apply_only_changes()
    {
        var f = new FlowFixture();
        f.Test.Step();
        var prefs = f.Test.Scene.Prefs;
        // The music player and the two-source player write their switches as on when they are created;
        // the game manager's properties must still read without writing.
        Assert.Equal((1, 1), (prefs.GetInt("IsMusicEnabled"), prefs.GetInt("IsSoundEnabled")));
        // Removes what the two players wrote on creation, so the next reads show the defaults:
        // vibration off, music and sound on.
        prefs.DeleteKey("IsMusicEnabled");
        prefs.DeleteKey("IsSoundEnabled");
        Assert.Equal((false, true, true), (f.Game.IsVibrationEnabled, f.Game.IsMusicEnabled, f.Game.IsSoundEnabled));
        Assert.False(prefs.HasKey("IsVibrationEnabled") || prefs.HasKey("IsMusicEnabled") || prefs.HasKey("IsSoundEnabled"));

        // Music already counts as on, so setting it to true is no change and must not create the
        // key. Only the switch to false is stored.
        f.Game.IsMusicEnabled = true;
        Assert.False(prefs.HasKey("IsMusicEnabled"));
        f.Game.IsMusicEnabled = false;
        // The fallback of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, prefs.GetInt("IsMusicEnabled", -1));

        var haptics = f.Test.Scene.GetFeature<Haptics>();
        var before = haptics.CallCount;
        f.Game.IsVibrationEnabled = true;
        Assert.Equal(1, prefs.GetInt("IsVibrationEnabled"));
        Assert.Equal("on", haptics.Calls[^1]);
        // Repeating the same value must not reach the haptics again, so the count rises by one
        // over both assignments.
        f.Game.IsVibrationEnabled = true;
        Assert.Equal(before + 1, haptics.CallCount);

        prefs.SetInt("IsSoundEnabled", 2); // only exactly 1 means on
        Assert.False(f.Game.IsSoundEnabled);
    }

    /// <summary>
    /// The first three names format the given value, cut to two decimals. The gift always pays 1K
    /// here: its row passes 5000 and still expects 1K.
    /// </summary>
    [Theory]
    [InlineData("level_win_mfzs", 1234, "资金1.23K")]
    [InlineData("level_fail_mfzs", 40, "资金40")]
    [InlineData("extra_mfzs", 1005, "资金1.00K")]
    [InlineData("upgrade_dj_mfzs", 0, "投资收益等级+1")]
    [InlineData("level_up_mfzs", 0, "结算收益等级+1")]
    [InlineData("gift_mfzs", 5000, "资金1K")]
    public void Ad_names_give_their_reward_texts(string name, int value, string text)
    {
        var f = new FlowFixture();
        f.Game.MoneyUnits = new TestMoneyUnits(0);
        Assert.Equal(text, f.Game.GetAdToModelName(name, value));
        Assert.Equal(text, f.Game.modelName);
    }

    [Fact]
    public void An_unknown_ad_name_keeps_the_previous_text()
    {
        var f = new FlowFixture();
        // "level_win" lacks the ending of the known name and no text has been set yet, so the
        // result is empty. After a known name, an unknown one returns the text kept from before.
        Assert.Equal("", f.Game.GetAdToModelName("level_win", 5));
        f.Game.GetAdToModelName("gift_mfzs", 0);
        Assert.Equal("资金1K", f.Game.GetAdToModelName("no_such_ad", 5));
    }

    /// <summary>
    /// From 1000 on, the count is divided by 1000 and takes the next unit, with further digits cut
    /// and not rounded: 1999 gives 1.99K. It moves up one unit only, so 1234567 stays 1234.56K. The
    /// exponent shifts the starting unit: at 3, 999 reads 999K and 2500 reads 2.50M.
    /// </summary>
    [Theory]
    [InlineData(1234, 0, "1.23K")]
    [InlineData(1005, 0, "1.00K")]
    [InlineData(1234567, 0, "1234.56K")]
    [InlineData(1999, 0, "1.99K")]
    [InlineData(999, 0, "999")]
    [InlineData(999, 3, "999K")]
    [InlineData(2500, 3, "2.50M")]
    public void Money_texts_truncate_to_two_decimals_of_the_next_unit(int count, int exponent, string text) =>
        Assert.Equal(text, GameManager.MoneyFormat(count, exponent, new TestMoneyUnits(exponent).GetExponentDisplayName));

    [Fact]
    public void The_watch_again_panel_pauses_shows_its_text_and_its_close_resumes()
    {
        var f = new FlowFixture().ToMenu();
        // The panel shows the same reward text that the ad name gives elsewhere, and time stands
        // still until its close button is pressed.
        f.Game.ShowVideoAgainPanel("upgrade_dj_mfzs", 0);
        var panel = f.Game.VideoAgainCanvas!;
        Assert.True(panel.IsDialogShown);
        Assert.Equal("投资收益等级+1", panel.Text);
        Assert.Equal("投资收益等级+1", f.Game.titleStr);
        Assert.Equal(0f, f.Test.Scene.Time.TimeScale);
        panel.closeBtn!.Press();
        Assert.False(panel.IsDialogShown);
        Assert.Equal(1f, f.Test.Scene.Time.TimeScale);
    }

    [Fact]
    public void In_test_mode_the_debug_keys_finish_the_run_through_the_real_finish()
    {
        var f = new FlowFixture(channel: "test").ToMenu();
        Assert.True(GameTest.isEnabled);
        Do(f, "start");
        f.Test.Input.Press(KeyCode.F3);
        f.Test.Step();
        Assert.Equal(GameState.FinishFail, f.Game.CurrentGameState);
        // A retry leads back to the menu, so a second start is needed before F2 can win. The lost
        // run kept level 1, which is why the win ends on level 2.
        Do(f, "retry");
        Do(f, "start");
        f.Test.Input.Press(KeyCode.F2);
        f.Test.Step();
        Assert.Equal((GameState.FinishSuccess, 2), (f.Game.CurrentGameState, f.Parts.Levels.levelCount));
        f.Test.Input.Press(KeyCode.F2); // not in a run: nothing
        f.Test.Step();
        Assert.Equal(2, f.Parts.Levels.levelCount);
    }

    // Each key, pressed for one frame in a run, and what it does to the two piles (left, right)
    // in test mode; outside test mode no key changes anything.
    public static TheoryData<string, KeyCode, int, int> PileKeys => new()
    {
        { "Q adds a bill to the left hand", KeyCode.Q, 1, 0 },
        { "W shreds a bill of the left hand", KeyCode.W, -1, 0 },
        { "E sends a left bill to the right", KeyCode.E, -1, 1 },
        { "I adds a bill to the right hand", KeyCode.I, 0, 1 },
        { "O shreds a bill of the right hand", KeyCode.O, 0, -1 },
        { "P sends a right bill to the left", KeyCode.P, 1, -1 },
    };

    /// <summary>
    /// Runs each key in both modes. The run outside test mode must leave the piles alone, and the
    /// run in test mode must change them by the amounts in the row.
    /// </summary>
    [Theory]
    [MemberData(nameof(PileKeys))]
    public void The_pile_keys_work_in_test_mode_only(string name, KeyCode key, int left, int right)
    {
        _ = name;
        foreach (var testMode in new[] { false, true })
        {
            var f = new FlowFixture(channel: testMode ? "test" : "def").ToMenu();
            Assert.Equal(testMode, GameTest.isEnabled);
            Do(f, "start");
            var stacks = f.Parts.Levels.playerController!.GetComponentsInChildren<MoneyStack>();
            // Single also demands that the player has exactly one left and one right stack.
            var l = stacks.Single(s => s.isLeft);
            var r = stacks.Single(s => !s.isLeft);
            var before = (l.GetMoneyCount(), r.GetMoneyCount());
            // Both piles need at least one bill; otherwise the keys that shred or send one would
            // have nothing to take and the expected -1 could not occur.
            Assert.True(before.Item1 > 0 && before.Item2 > 0);
            f.Test.Input.Press(key);
            f.Test.Step();
            var expected = testMode ? (before.Item1 + left, before.Item2 + right) : before;
            Assert.Equal(expected, (l.GetMoneyCount(), r.GetMoneyCount()));
        }
    }

    [Theory]
    [InlineData(KeyCode.F2)]
    [InlineData(KeyCode.F3)]
    [InlineData(KeyCode.F5)]
    [InlineData(KeyCode.F6)]
    public void Outside_test_mode_the_keys_neither_end_the_run_nor_shred(KeyCode key)
    {
        var f = new FlowFixture().ToMenu();
        Assert.False(GameTest.isEnabled);
        Do(f, "start");
        var stacks = f.Parts.Levels.playerController!.GetComponentsInChildren<MoneyStack>();
        var before = stacks.Sum(s => s.GetMoneyCount());
        f.Test.Input.Press(key);
        // Waits as long as the F5 and F6 test below needs to empty a pile, so a shred or finish
        // that takes several frames would show up.
        f.Test.Step(90);
        Assert.Equal(GameState.Gameplay, f.Game.CurrentGameState);
        Assert.Equal(before, stacks.Sum(s => s.GetMoneyCount()));
        Assert.DoesNotContain(stacks, s => s.IsShredding);
    }

    [Fact]
    public void In_test_mode_F5_shreds_the_left_pile_and_F6_the_right()
    {
        var f = new FlowFixture(channel: "test").ToMenu();
        Do(f, "start");
        var stacks = f.Parts.Levels.playerController!.GetComponentsInChildren<MoneyStack>();
        var l = stacks.Single(s => s.isLeft);
        var r = stacks.Single(s => !s.isLeft);
        // The right pile is counted before F5, so the check after it shows that emptying the left
        // pile moved or removed nothing on the right.
        var right = r.GetMoneyCount();
        f.Test.Input.Press(KeyCode.F5);
        f.Test.Step(90);
        Assert.Equal((0, right), (l.GetMoneyCount(), r.GetMoneyCount()));
        f.Test.Input.Press(KeyCode.F6);
        f.Test.Step(90);
        Assert.Equal(0, r.GetMoneyCount());
    }
}
