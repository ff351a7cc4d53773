/*
 * Ties game events to the sounds they cause, using the play counts kept by the SoundManager. Each
 * test brings the game to a situation, triggers a moment through the same methods the game uses,
 * and compares all counts written as one string. An unexpected extra sound therefore fails a test
 * just as a missing one does. Counts add up over a test, so later expectations include the earlier
 * plays.
 */
using BetRunner.Engine.Persistence;
using BetRunner.Game.Audio;
using BetRunner.Game.Bets;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;
using BetRunner.Game.Tests.Flow;
using BetRunner.Game.Tests.Money;
using BetRunner.Game.UI;
using Bill = BetRunner.Game.Money.Money;

namespace BetRunner.Game.Tests.Audio;

/// <summary>The moments that play a sound, each heard once by name.</summary>
public class SoundCallerTests
{
    /// <summary>
    /// Writes the counts as name:count pairs, for example "click_btn:1 gamebgm:1". Ordinal sorting
    /// makes the text independent of the order of play; with no plays it is empty.
    /// </summary>
    private static string Heard(SoundManager sounds) =>
        string.Join(' ', sounds.Plays.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}:{p.Value}"));

    /// <summary>
    /// Pairs a moment with the expected counts. An empty string means silence, as when nothing is
    /// added or when the pile is multiplied.
    /// </summary>
    public static TheoryData<string, string> PileMoments => new()
    {
        { "increase", "money_grow:1" },
        { "increase 0", "" },
        { "decrease", "money_decrease:1" },
        { "send", "money_move:1" },
        { "shred a small pile", "money_decrease:1" },
        { "shred a big pile", "money_decrease:1" },
        { "multiply", "" },
        { "a bill hits an obstacle", "money_decrease:1" },
    };

    [Theory]
    [MemberData(nameof(PileMoments))]
    public void The_piles_play_their_moment(string moment, string heard)
    {
        using var f = new HandsFixture([500]);
        // The big pile gets 60 bills and the others 6, to show that shredding makes one sound
        // whatever the size.
        f.Fill(f.Left, moment == "shred a big pile" ? 60 : 6);
        var sounds = SoundManager.inst;
        var before = Heard(sounds);
        // Filling the pile must be silent, otherwise its sounds would be mixed into the counts
        // checked at the end.
        Assert.Equal("", before);
        switch (moment)
        {
            case "increase": f.Left.IncreaseMoney(3, 0f); break;
            case "increase 0": f.Left.IncreaseMoney(0, 0f); break;
            case "decrease": f.Left.DecreaseMoney(2, 0f); break;
            case "send": f.Left.SendMoney(); break;
            case "multiply": f.Left.MultiplyMoney(2, 0f, null); break;
            case "a bill hits an obstacle":
                var bar = f.Test.Scene.CreateObject("Obstacle");
                bar.Layer = Bill.ObstacleLayer;
                // The trigger is called directly on the third bill, so no movement or collision
                // has to be simulated.
                f.Left.GetMoneys()[2].OnTriggerEnter(bar.AddComponent<Engine.Physics.BoxCollider>());
                break;
            // Both shred cases land here, and so would a misspelled moment: a new row in the table
            // needs a case of its own.
            default: f.Left.RemoveAll(); break;
        }

        // 90 steps are one and a half seconds, so sounds that follow late or repeat are counted as
        // well.
        f.Test.Step(90);
        Assert.Equal(heard, Heard(sounds));
    }

    [Fact]
    public void The_opening_bet_is_heard_when_the_slider_moves_and_silent_when_laid_out_for_the_menu()
    {
        var prefs = Preferences.InMemory();
        SaveState.Reset(prefs);
        // A stored balance of 500 and level 2 are in place before the scene is built, because the
        // game reads its saved state while starting.
        SaveState.StoreBalance(prefs, 500, 1);
        LevelSaveData.SetLevel(prefs, 2);
        try
        {
            var t = new TestScene(prefs);
            GameApp.BuildScene(t.Scene, new GameStartOptions());
            var game = GameManager.Instance!;
            t.StepUntil(() => game.CurrentGameState == GameState.Menu, 1000);
            t.Step(2);
            var sounds = SoundManager.inst;
            // Only the music has played, so laying out the opening bet for the menu made no money
            // sound.
            Assert.Equal("gamebgm:1", Heard(sounds));

            // The search includes inactive objects, so the slider is found even if its panel is
            // not showing.
            var slider = t.Scene.FindObjectOfType<StartBet>(includeInactive: true)!.slider!;
            slider.Value = 1f;
            Assert.Equal("gamebgm:1 money_grow:1", Heard(sounds));
            slider.Value = 0f;
            Assert.Equal("gamebgm:1 money_decrease:1 money_grow:1", Heard(sounds));
        }
        finally
        {
            // Runs even when an assertion fails, so the save state is reset for whatever test
            // comes next.
            SaveState.Reset();
        }
    }

    [Fact]
    public void The_menu_music_plays_on_every_visit_without_restarting_and_the_panels_buttons_are_heard()
    {
        var f = new FlowFixture().ToMenu();
        var sounds = SoundManager.inst;
        var ui = f.Parts.UI;
        Assert.Equal("gamebgm:1", Heard(sounds));
        Assert.Equal(SoundNames.GameBgm, sounds.currBgm);

        ((MenuPanel)ui.PanelFor(GameState.Menu)!).StartButtonClicked();
        f.Test.Step();
        f.Parts.Gameplay.FinishGameplay(true);
        f.Test.Step();
        // The won level's progress bar (the game starts in the meta variant) rises with its sound.
        Assert.Equal("click_btn:1 gamebgm:1 level_win:1 progress_up:1", Heard(sounds));
        var success = (FinishSuccessPanel)ui.PanelFor(GameState.FinishSuccess)!;
        // The done button appears only after a while, so the test waits for it, up to 600 steps,
        // before clicking.
        f.Test.StepUntil(() => success.doneButton!.GameObject.ActiveInHierarchy, 600);
        success.DoneButtonClicked();
        f.Test.StepUntil(() => f.Game.CurrentGameState == GameState.Menu, 600);
        // Leaving the success panel adds money_grow, while gamebgm stays at 1 although the menu is
        // open again.
        Assert.Equal("click_btn:1 gamebgm:1 level_win:1 money_grow:1 progress_up:1", Heard(sounds));

        f.Game.StartGameplay();
        f.Test.Step();
        f.Parts.Gameplay.FinishGameplay(false);
        f.Test.Step();
        ((FinishFailPanel)ui.PanelFor(GameState.FinishFail)!).RetryButtonClicked();
        Leaderboard.FinishSteps.StepUntilState(f.Test, f.Game, GameState.Menu, 1200);
        // Back in the menu twice more, the music was asked for each time and never started again;
        // the lost level's board fell back with its sound.
        Assert.Equal("click_btn:1 gamebgm:1 level_fail:1 level_win:1 money_grow:1 progress_up:1 rank_up:1", Heard(sounds));
        // A count of 1 could also mean that the music had stopped, so the source is checked to be
        // still playing.
        Assert.True(sounds.soundDict[SoundNames.GameBgm].source.IsPlaying);
    }
}
