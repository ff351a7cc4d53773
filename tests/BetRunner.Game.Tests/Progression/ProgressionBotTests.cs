/*
 * Runs the whole game with the autoplay bot as its input and checks what it does on the progress
 * panel: claim a full bar when a video is ready, otherwise decline or continue. The saved percent
 * decides whether the coming win fills the bar, and the ad answer whether a claim can succeed.
 */
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Input;
using BetRunner.Engine.Persistence;
using BetRunner.Game.Ads;
using BetRunner.Game.Flow;
using BetRunner.Game.Progression;
using BetRunner.Game.Upgrades;

namespace BetRunner.Game.Tests.Progression;

public sealed class ProgressionBotTests
{
    [Theory]
    [InlineData("a full bar is claimed with a video", AdAnswer.Watch, 75f, true)]
    [InlineData("a full bar without a video is declined", AdAnswer.NotReady, 75f, false)]
    [InlineData("a bar short of full is continued", AdAnswer.Watch, 25f, false)]
    public void On_the_progress_panel_the_bot_claims_when_a_video_is_ready_and_otherwise_moves_on(string name, AdAnswer answer, float percent, bool unlocked)
    {
        _ = name;
        var prefs = Preferences.InMemory();
        SaveState.Reset(prefs);
        // A win adds 25 percent, so a saved 75 becomes a full bar and a saved 25 stops at 50.
        prefs.SetString("RewardedBetSaveData", ProgressionGame.SaveText([], "RouletteBet", percent));
        var t = new TestScene(prefs);
        GameApp.BuildScene(t.Scene, new GameStartOptions { Channel = "test_ads", Ads = answer, AdPlayer = AdPlayer.Bot, AbState = ABTestController.ABTestState.RewardedBet, Report = new RunReport() });
        t.Scene.InputSource = new AutoplayBot(t.Scene, t.Input);
        var game = GameManager.Instance!;
        var panel = t.Scene.FindObjectOfType<ProgressionPanel>(includeInactive: true)!;
        var continued = 0;
        panel.OnContinueClicked += () => continued++;

        t.StepUntil(() => game.CurrentGameState == GameState.Gameplay, 3000);
        t.Step(30);
        // F2 wins the running level, so the panel opens on the next step without the bot finishing
        // the run.
        t.Input.Press(KeyCode.F2);
        t.Step();
        Assert.True(panel.IsShown);
        t.StepUntil(() => game.CurrentGameState == GameState.Menu, 60 * 30);
        Assert.Equal(GameState.Menu, game.CurrentGameState);
        Assert.Equal(1, continued);
        Assert.Equal(unlocked ? ["RouletteBet"] : [], RewardedBetSaveData.UnlockedBetItemIds);
    }
}
