using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Persistence;
using BetRunner.Game.Bets;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;
using BetRunner.Game.Publishing;
using BetRunner.Game.Runner;
using BetRunner.Game.UtilityLibrary;

namespace BetRunner.Game.Tests.Flow;

/// <summary>Two builds of the whole game in one process, one after the other, with nothing reset between them.</summary>
public sealed class ConsecutiveBuildTests
{
    private sealed record Run(TestScene Test, RunReport Report, AutoplayBot Bot, List<(GameState From, GameState To)> Changes);

    private static Run Build(string channel)
    {
        var t = new TestScene(Preferences.InMemory());
        var report = new RunReport();
        GameApp.BuildScene(t.Scene, new GameStartOptions { Report = report, Channel = channel });
        var bot = new AutoplayBot(t.Scene);
        t.Scene.InputSource = bot;
        var changes = new List<(GameState, GameState)>();
        GameManager.Instance!.OnGameStateChanged += (from, to) => changes.Add((from, to));
        return new Run(t, report, bot, changes);
    }

    private static void PlayToRoadEnd(Run run)
    {
        var finished = false;
        PlayerController.OnRoadFinished += () => finished = true;
        // With full energy the bot plays the slot machine first (some 1400 frames).
        run.Test.StepUntil(() => finished, 4500);
    }

    [Fact]
    public void A_second_build_after_a_played_level_starts_clean_without_any_reset()
    {
        // The first game boots in test mode, spends its opening bet, passes gates and ends its road.
        var first = Build("test");
        PlayToRoadEnd(first);
        var firstManager = GameManager.Instance;
        var firstBalance = MoneySystem.Instance;
        var firstTimer = GameTimer.inst;
        Assert.True(GameCtrl.isFirstLoaded);
        Assert.True(GameTest.isEnabled);
        Assert.True(GateController.AppliedHalves >= 3);
        Assert.True(first.Bot.GatesSteered >= 2);
        Assert.NotEqual([10], MoneySave.moneys.Take(1));
        var firstStates = first.Changes.ToList();

        // The second game: a fresh store and the default channel. Nothing is reset in between.
        var second = Build("def");
        Assert.NotSame(firstManager, GameManager.Instance);
        Assert.NotSame(firstBalance, MoneySystem.Instance);
        Assert.NotSame(firstTimer, GameTimer.inst);
        Assert.False(GameCtrl.isFirstLoaded);
        Assert.False(GameTest.isEnabled);
        Assert.Equal(0, GateController.AppliedHalves);
        Assert.Equal(BetRunner.Game.Money.Money.MoneyAmount.One, MoneyController.currency);
        Assert.Equal("def", Platform.GetChannel());
        Assert.Same(second.Test.Scene.Prefs, SaveManager.Store);
        Assert.Equal(10, MoneySystem.Instance!.moneys[0].amount);

        // It plays the same level the same way: the same states, the same gates, the same hands.
        PlayToRoadEnd(second);
        Assert.Equal(firstStates, second.Changes);
        Assert.Equal(first.Report.Build(0, 0)["hands"]!.ToJsonString(), second.Report.Build(0, 0)["hands"]!.ToJsonString());
        Assert.Equal(first.Report.Build(0, 0)["gates"]!.ToJsonString(), second.Report.Build(0, 0)["gates"]!.ToJsonString());
        Assert.False(GameTest.isEnabled);

        // The first scene, stepped again, still sees its own state.
        first.Test.Step();
        Assert.Same(firstManager, GameManager.Instance);
        Assert.True(GameTest.isEnabled);
    }
}
