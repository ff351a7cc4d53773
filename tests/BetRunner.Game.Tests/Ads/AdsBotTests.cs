/*
 * Plays the assembled game with AutoplayBot supplying the input, fails the level twice, and checks
 * how the bot gets out of each fail under a given ad answer. State changes are recorded from the
 * game's event and ad counts are read from the run report.
 */
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Input;
using BetRunner.Engine.Persistence;
using BetRunner.Game.Ads;
using BetRunner.Game.Flow;

namespace BetRunner.Game.Tests.Ads;

public class AdsBotTests
{
    [Theory]
    [InlineData(AdAnswer.Watch, 1, 1)]
    [InlineData(AdAnswer.Skip, 0, 0)]
    [InlineData(AdAnswer.NotReady, 0, 0)]
    public void The_bot_revives_once_when_offered_and_then_retries(AdAnswer answer, int revives, int rewarded)
    {
        var prefs = Preferences.InMemory();
        SaveState.Reset(prefs);
        var t = new TestScene(prefs);
        var report = new RunReport();
        GameApp.BuildScene(t.Scene, new GameStartOptions { Channel = "test_ads", Ads = answer, AdPlayer = AdPlayer.Bot, Report = report });
        t.Scene.InputSource = new AutoplayBot(t.Scene, t.Input);
        var game = GameManager.Instance!;
        var changes = new List<(GameState, GameState)>();
        game.OnGameStateChanged += (a, b) => changes.Add((a, b));

        for (var fails = 0; fails < 2; fails++)
        {
            t.StepUntil(() => game.CurrentGameState == GameState.Gameplay, 3000);
            t.Step(30);
            t.Input.Press(KeyCode.F3);
            t.Step();
            Assert.Equal(GameState.FinishFail, game.CurrentGameState);
            t.StepUntil(() => game.CurrentGameState != GameState.FinishFail, 3000);
        }

        t.StepUntil(() => game.CurrentGameState == GameState.Gameplay, 3000);
        // Leaving the fail screen straight to Gameplay is a revive, going to Menu is a retry. Two
        // fails mean the two counts add up to 2.
        var revived = changes.Count(c => c == (GameState.FinishFail, GameState.Gameplay));
        var retried = changes.Count(c => c == (GameState.FinishFail, GameState.Menu));
        Assert.Equal((revives, 2 - revives), (revived, retried));
        var ads = report.Build(0, 0)["ads"]!.AsObject();
        Assert.Equal(rewarded, (int)ads["videoRewarded"]!);
        // Watch gives one video, as the revive is spent by the second fail; Skip earns no revive,
        // so both fails show one, giving 2; NotReady gives 0.
        Assert.Equal(answer == AdAnswer.NotReady ? 0 : 1 + (answer == AdAnswer.Skip ? 1 : 0), (int)ads["video"]!);
    }
}
