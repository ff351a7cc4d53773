using System.Numerics;
using BetRunner.Game.Bets;
using BetRunner.Game.Tests.Money;
using BetRunner.Game.UI;

namespace BetRunner.Game.Tests.Bets;

/// <summary>Each half of a gate shows a player whether it helps the pile: green-blue with a glow, or red.</summary>
public sealed class GateLookTests
{
    [Theory]
    // operation, amount, reads as good. The halves that change nothing (x1, ÷1, +0, -0) keep the
    // look of their operation: the look follows the operation, never the amount.
    [InlineData(GateOperation.IncreaseMoney, 10, true)]
    [InlineData(GateOperation.MultiplyMoney, 3, true)]
    [InlineData(GateOperation.DecreaseMoney, 5, false)]
    [InlineData(GateOperation.DivideMoney, 2, false)]
    [InlineData(GateOperation.MultiplyMoney, 1, true)]
    [InlineData(GateOperation.DivideMoney, 1, false)]
    [InlineData(GateOperation.IncreaseMoney, 0, true)]
    [InlineData(GateOperation.DecreaseMoney, 0, false)]
    public void A_half_shows_good_or_bad_by_its_operation_on_either_side(GateOperation op, int amount, bool good)
    {
        using var f = new HandsFixture();
        var road = f.Test.Scene.CreateObject("Road").Transform;
        // The same half on the left of one gate and on the right of another: the template's
        // positive-left, negative-right look must not leak through.
        var onLeft = GateController.Build(f.Test.Scene, road, Vector3.Zero, Quaternion.Identity, 5f, new GateOps(op, amount), new GateOps(GateOperation.DecreaseMoney, 1));
        var onRight = GateController.Build(f.Test.Scene, road, new Vector3(0, 0, 10), Quaternion.Identity, 5f, new GateOps(GateOperation.IncreaseMoney, 1), new GateOps(op, amount));
        f.Test.Step();

        var expected = good ? Theme.GateGood : Theme.GateBad;
        Assert.Equal(expected, onLeft.leftPoint!.DrawColor);
        Assert.Equal(expected, onRight.rightPoint!.DrawColor);
        Assert.Equal(good, onLeft.leftGlow!.Enabled);
        Assert.Equal(good, onRight.rightGlow!.Enabled);
        // The other halves stay what they are.
        Assert.Equal(Theme.GateBad, onLeft.rightPoint!.DrawColor);
        Assert.False(onLeft.rightGlow!.Enabled);
        Assert.Equal(Theme.GateGood, onRight.leftPoint!.DrawColor);
        Assert.True(onRight.leftGlow!.Enabled);
    }

    [Fact]
    public void The_two_looks_differ_at_a_glance_and_labels_carry_an_outline()
    {
        using var f = new HandsFixture();
        var gate = GateController.Build(f.Test.Scene, f.Test.Scene.CreateObject("Road").Transform, Vector3.Zero, Quaternion.Identity, 5f, new GateOps(GateOperation.MultiplyMoney, 2), new GateOps(GateOperation.DivideMoney, 2));
        f.Test.Step();
        var good = gate.leftPoint!.DrawColor;
        var bad = gate.rightPoint!.DrawColor;
        // Red against green-blue: the red channel leads on one, green and blue on the other.
        Assert.True(bad.R > bad.G + 0.4f && bad.R > bad.B + 0.4f, $"bad look {bad}");
        Assert.True(good.G > good.R + 0.4f && good.B > good.R + 0.4f, $"good look {good}");
        Assert.True(gate.leftGateOperation.text!.Outline > 0f);
        Assert.True(gate.rightGateOperation.text!.Outline > 0f);
    }

    [Fact]
    public void A_bet_gate_keeps_the_template_glow()
    {
        using var f = new HandsFixture();
        var gate = GateController.Build(f.Test.Scene, f.Test.Scene.CreateObject("Road").Transform, Vector3.Zero, Quaternion.Identity, 5f, new GateOps(GateOperation.BetGate, 2), new GateOps(GateOperation.IncreaseMoney, 3));
        f.Test.Step();
        Assert.True(gate.leftGlow!.Enabled);
        Assert.False(gate.rightGlow!.Enabled);
        Assert.Equal(Theme.GateBad, gate.rightPoint!.DrawColor);
    }
}
