using System.Numerics;
using BetRunner.Game.Bets;
using BetRunner.Game.Flow;
using BetRunner.Game.Tests.Money;

namespace BetRunner.Game.Tests.Bets;

[Collection(StaticStateCollection.Name)]
public sealed class BotGateChoiceTests
{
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
