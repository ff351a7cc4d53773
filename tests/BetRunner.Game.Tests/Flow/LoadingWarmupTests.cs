using BetRunner.Game.Bets;
using BetRunner.Game.Flow;
using BetRunner.Game.Tests.Money;

namespace BetRunner.Game.Tests.Flow;

/// <summary>The loading screen's warm-up works in scenes of its own: the game it runs beside plays exactly as without it.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class LoadingWarmupTests
{
    private static (string Report, int NextDraw, int Objects, double WarmupSeconds) Play(bool warmUp)
    {
        HandsFixture.ResetStatics();
        TestScene.ResetStatics();
        var prefs = Engine.Persistence.Preferences.InMemory();
        SaveState.Reset(prefs);
        try
        {
            var t = new TestScene(seed: 7, prefs: prefs);
            var report = new Engine.Diagnostics.RunReport();
            GameApp.BuildScene(t.Scene, new GameStartOptions { Report = report });
            var warmup = warmUp ? LoadingWarmup.Attach(t.Scene) : null;
            t.Scene.InputSource = new AutoplayBot(t.Scene);
            // Through the loading screen, the menu and the start of the run, past the first gates.
            t.Step(900);
            var objects = t.Scene.Roots.Sum(Count);
            return (report.Build(900, 0).ToJsonString(), t.Scene.Random.Range(0, int.MaxValue), objects, warmup?.Seconds ?? 0);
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
        Assert.True(GateController.AppliedHalves > 0, "the run should have passed a gate");
        Assert.Equal(plain.Report, warmed.Report);
        Assert.Equal(plain.NextDraw, warmed.NextDraw);
        Assert.Equal(plain.Objects, warmed.Objects);
    }
}
