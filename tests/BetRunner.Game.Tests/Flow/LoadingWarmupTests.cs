using BetRunner.Game.Bets;
using BetRunner.Game.Flow;

namespace BetRunner.Game.Tests.Flow;

/// <summary>The loading screen's warm-up works in scenes of its own: the game it runs beside plays exactly as without it.</summary>
public sealed class LoadingWarmupTests
{
    private const int Frames = 2600;

    private static (string Report, int NextDraw, int Objects, double WarmupSeconds, int Gates) Play(bool warmUp)
    {
        var prefs = Engine.Persistence.Preferences.InMemory();
        SaveState.Reset(prefs);
        try
        {
            var t = new TestScene(seed: 7, prefs: prefs);
            var report = new Engine.Diagnostics.RunReport();
            GameApp.BuildScene(t.Scene, new GameStartOptions { Report = report });
            var warmup = warmUp ? LoadingWarmup.Attach(t.Scene) : null;
            t.Scene.InputSource = new AutoplayBot(t.Scene);
            if (warmup is not null)
            {
                t.StepUntil(() => warmup.Seconds > 0, 60);
                Assert.Null(warmup.Failure);
                // The scratch scenes must not stay the thread's current scene (and game session).
                Assert.Same(t.Scene, Engine.Scene.Current);
                Assert.Same(GameSession.Of(t.Scene), GameSession.Current);
            }

            // Through the loading screen, the menu, the bot's visit to the slot machine (full energy)
            // and the start of the run, past the first gates.
            while (t.Scene.Time.FrameCount < Frames) t.Step();
            var objects = t.Scene.Roots.Sum(Count);
            return (report.Build(Frames, 0).ToJsonString(), t.Scene.Random.Range(0, int.MaxValue), objects, warmup?.Seconds ?? 0, GateController.AppliedHalves);
        }
        finally
        {
            SaveState.Reset();
        }
    }

    private static int Count(Engine.GameObject go)
    {
        var n = 1;
        foreach (var child in go.Transform.Children) n += Count(child.GameObject);
        return n;
    }

    [Fact]
    public void A_game_with_the_warm_up_plays_as_one_without_it()
    {
        var plain = Play(warmUp: false);
        var warmed = Play(warmUp: true);

        Assert.True(warmed.WarmupSeconds > 0, "the warm-up never ran");
        Assert.Contains("\"Gameplay\"", plain.Report, StringComparison.Ordinal);
        Assert.True(plain.Gates > 0, "the run should have passed a gate");
        Assert.Equal(plain.Gates, warmed.Gates);
        Assert.Equal(plain.Report, warmed.Report);
        Assert.Equal(plain.NextDraw, warmed.NextDraw);
        Assert.Equal(plain.Objects, warmed.Objects);
    }
}
