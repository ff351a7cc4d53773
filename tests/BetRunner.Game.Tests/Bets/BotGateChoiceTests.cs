/*
 * Checks the autoplay bot in two ways. BotGateChoiceTests builds a single gate and asks
 * AutoplayBot.BestSplit how many bills the left hand should hold, without running the level.
 * BotRunTests builds the real game on in-memory preferences, makes the bot its input source and
 * steps until the road is finished, then compares hands, gate counter and run report.
 */
using System.Numerics;
using BetRunner.Game.Bets;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;
using BetRunner.Game.Runner;
using BetRunner.Game.Tests.Money;

namespace BetRunner.Game.Tests.Bets;

public sealed class BotGateChoiceTests
{
    /// <summary>
    /// A split is worth the sum of both hands after the gate, and an empty hand gains nothing. With
    /// X2 | +10 and 4 bills, 3 left gives 6 + 11 = 17, while 4 left gives 8. When all splits tie,
    /// as in X2 | X2, the current 7 stays.
    /// </summary>
    [Theory]
    // left half, right half, left bills now, all bills, the left share the bot aims for
    [InlineData(GateOperation.MultiplyMoney, 2, GateOperation.IncreaseMoney, 10, 2, 4, 3)]
    [InlineData(GateOperation.MultiplyMoney, 2, GateOperation.IncreaseMoney, 10, 13, 26, 25)]
    [InlineData(GateOperation.IncreaseMoney, 10, GateOperation.MultiplyMoney, 3, 20, 30, 1)]
    [InlineData(GateOperation.DecreaseMoney, 5, GateOperation.MultiplyMoney, 2, 10, 20, 0)]
    [InlineData(GateOperation.DivideMoney, 3, GateOperation.IncreaseMoney, 20, 10, 20, 0)]
    [InlineData(GateOperation.MultiplyMoney, 2, GateOperation.MultiplyMoney, 2, 7, 20, 7)]
    public void The_bot_shares_the_bills_so_the_gate_gives_the_most(GateOperation left, int leftAmount, GateOperation right, int rightAmount, int current, int total, int expected)
    {
        using var f = new HandsFixture();
        var gate = GateController.Build(f.Test.Scene, f.Test.Scene.CreateObject("Road").Transform, Vector3.Zero, Quaternion.Identity, 5f, new GateOps(left, leftAmount), new GateOps(right, rightAmount));
        Assert.Equal(expected, AutoplayBot.BestSplit(gate, current, total));
    }
}

/// <summary>The bot plays a whole level of the real game through the pointer.</summary>
public sealed class BotRunTests
{
    [Fact]
    public void The_bot_starts_the_run_and_grows_its_bills_at_the_gates()
    {
        var prefs = Engine.Persistence.Preferences.InMemory();
        SaveState.Reset(prefs);
        try
        {
            var t = new TestScene(prefs);
            var report = new Engine.Diagnostics.RunReport();
            GameApp.BuildScene(t.Scene, new GameStartOptions { Report = report });
            var bot = new AutoplayBot(t.Scene);
            // The bot has to be the input source before the first step, since its pointer drives
            // the whole run.
            t.Scene.InputSource = bot;
            var finished = false;
            PlayerController.OnRoadFinished += () => finished = true;
            // With full energy the bot plays the slot machine first (some 1400 frames).
            t.StepUntil(() => finished, 4500);
            var stacks = GameManager.Instance!.levelController!.playerController!.GetComponentsInChildren<MoneyStack>();
            // Level 1 starts with 2 bills a hand; its gates are X2 | +10 twice and +10 | X3 once.
            Assert.True(bot.GatesSteered >= 2);
            Assert.True(GateController.AppliedHalves >= 3);
            Assert.True(stacks.Sum(s => s.GetMoneyCount()) > 40, $"{stacks.Sum(s => s.GetMoneyCount())} bills at the end");
            var json = report.Build(0, 0);
            // The report must agree with the bills in the scene, hand by hand, not just in total.
            Assert.Equal(stacks.Single(s => s.isLeft).GetMoneyCount(), (int)json["hands"]!["left"]!);
            Assert.Equal(stacks.Single(s => !s.isLeft).GetMoneyCount(), (int)json["hands"]!["right"]!);
            Assert.Equal(GateController.AppliedHalves, (int)json["gates"]!);
        }
        finally
        {
            SaveState.Reset();
        }
    }
}
