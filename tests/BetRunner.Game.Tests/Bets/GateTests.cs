/*
 * Covers the gate from its look to its effect on the hands. The look tests build a gate, step once
 * and compare the materials and labels of its halves. The effect tests fill the two money stacks
 * of HandsFixture, start gameplay and apply a gate directly, through OnTriggerEnter or through the
 * physics world. Bills need Settle before they are counted, and GateController.AppliedHalves tells
 * how many halves took effect.
 */
using System.Numerics;
using BetRunner.Engine.Physics;
using BetRunner.Engine.Rendering;
using BetRunner.Game.Bets;
using BetRunner.Game.Flow;
using BetRunner.Game.Runner;
using BetRunner.Game.Tests.Money;

namespace BetRunner.Game.Tests.Bets;

public sealed class GateTests
{
    /// <summary>
    /// Builds a gate with amount 2 on the left and 3 on the right, steps it once, and returns it
    /// with the two materials of the template.
    /// </summary>
    private static (GateController Gate, Material Positive, Material Negative) Build(HandsFixture f, GateOperation left, GateOperation right)
    {
        var gate = GateController.Build(f.Test.Scene, f.Test.Scene.CreateObject("Road").Transform, Vector3.Zero, Quaternion.Identity, 5f, new GateOps(left, 2), new GateOps(right, 3));
        // The materials are read before the first step, while the left half still has the positive
        // look and the right half the negative one. After the step they may have been swapped.
        var positive = gate.leftPoint!.Material;
        var negative = gate.rightPoint!.Material;
        f.Test.Step();
        return (gate, positive, negative);
    }

    [Theory]
    // left, right, left takes the positive look, right takes the positive look
    [InlineData(GateOperation.IncreaseMoney, GateOperation.DecreaseMoney, true, false)]
    [InlineData(GateOperation.MultiplyMoney, GateOperation.DivideMoney, true, false)]
    [InlineData(GateOperation.DecreaseMoney, GateOperation.IncreaseMoney, false, true)]
    [InlineData(GateOperation.DivideMoney, GateOperation.MultiplyMoney, false, true)]
    [InlineData(GateOperation.IncreaseMoney, GateOperation.MultiplyMoney, true, true)]
    [InlineData(GateOperation.DivideMoney, GateOperation.DecreaseMoney, false, false)]
    public void Each_half_takes_the_look_of_its_operation(GateOperation left, GateOperation right, bool leftPositive, bool rightPositive)
    {
        using var f = new HandsFixture();
        var (gate, positive, negative) = Build(f, left, right);
        // Same compares references: a half must use one of the template's own two materials, not a
        // lookalike.
        Assert.Same(leftPositive ? positive : negative, gate.leftPoint!.Material);
        Assert.Same(rightPositive ? positive : negative, gate.rightPoint!.Material);
    }

    [Theory]
    [InlineData(GateOperation.IncreaseMoney, 2, "+2")]
    [InlineData(GateOperation.DecreaseMoney, 5, "-5")]
    [InlineData(GateOperation.MultiplyMoney, 2, "X2")]
    [InlineData(GateOperation.DivideMoney, 3, "/3")]
    public void A_label_is_the_symbol_and_the_number(GateOperation op, int amount, string text)
    {
        using var f = new HandsFixture();
        var gate = GateController.Build(f.Test.Scene, f.Test.Scene.CreateObject("Road").Transform, Vector3.Zero, Quaternion.Identity, 5f, new GateOps(op, amount), new GateOps(GateOperation.IncreaseMoney, 10));
        f.Test.Step();
        Assert.Equal(text, gate.leftGateOperation.text!.Text);
        Assert.Equal("+10", gate.rightGateOperation.text!.Text);
    }

    [Fact]
    public void A_bet_gate_keeps_its_template_look_and_texts()
    {
        using var f = new HandsFixture();
        var gate = GateController.Build(f.Test.Scene, f.Test.Scene.CreateObject("Road").Transform, Vector3.Zero, Quaternion.Identity, 5f, new GateOps(GateOperation.BetGate, 2), new GateOps(GateOperation.DivideMoney, 3));
        var negative = gate.rightPoint!.Material;
        var positive = gate.leftPoint!.Material;
        // The texts are written before the first step, so the test would fail if that step put an
        // operation label such as "/3" over them.
        gate.leftGateOperation.text!.Text = "Heads";
        gate.rightGateOperation.text!.Text = "Tails";
        f.Test.Step();
        Assert.Same(positive, gate.leftPoint.Material);
        Assert.Same(negative, gate.rightPoint.Material);
        Assert.Equal("Heads", gate.leftGateOperation.text.Text);
        Assert.Equal("Tails", gate.rightGateOperation.text.Text);
    }

    [Theory]
    [InlineData(GateOperation.IncreaseMoney)]
    [InlineData(GateOperation.DecreaseMoney)]
    [InlineData(GateOperation.MultiplyMoney)]
    [InlineData(GateOperation.DivideMoney)]
    public void An_empty_hand_is_untouched_by_any_gate(GateOperation op)
    {
        using var f = new HandsFixture();
        f.Gameplay!.StartGameplay();
        f.Fill(f.Right, 4);
        // The amount of 10 would show in the count if the operation reached the empty hand, most
        // plainly for IncreaseMoney, which would make it 10.
        GateController.ActivateOperation(new GateOps(op, 10), f.Left);
        f.Settle();
        f.Test.Step(10);
        Assert.Equal(0, f.Left.GetMoneyCount());
        Assert.Equal(0, GateController.AppliedHalves);
    }

    [Fact]
    public void The_runner_passing_a_double_gate_with_an_empty_left_hand_doubles_only_the_right()
    {
        using var f = new HandsFixture();
        f.Gameplay!.StartGameplay();
        var (gate, _, _) = Build(f, GateOperation.MultiplyMoney, GateOperation.MultiplyMoney);
        // Build gave the right half an amount of 3. Changing it after the first step still counts,
        // because the amount is used when the runner enters: 6 bills become 12.
        gate.rightGateOperation.amount = 2;
        f.Fill(f.Right, 6);
        var volume = f.Test.Scene.CreateObject("Trigger Volume");
        volume.Layer = RunnerTemplate.RunnerLayer;
        // The volume stands far from the gate at the origin, so the physics step does not trigger
        // it and the direct calls below are what enters.
        volume.Transform.Position = new Vector3(0, 0, 100);
        var collider = volume.AddComponent<BoxCollider>();
        var handler = volume.AddComponent<PlayerCollisionHandler>();
        handler.leftMoneyStack = f.Left;
        handler.rightMoneyStack = f.Right;

        // Something else entering the gate changes nothing.
        var other = f.Test.Scene.CreateObject("Bill").AddComponent<BoxCollider>();
        // This collider has no PlayerCollisionHandler and is not on the runner layer. The gate
        // must ignore it and still be ready for the runner that comes next.
        gate.OnTriggerEnter(other);
        gate.OnTriggerEnter(collider);
        f.Settle();
        Assert.Equal(0, f.Left.GetMoneyCount());
        Assert.Equal(12, f.Right.GetMoneyCount());
        // One half is counted, not two, because the half over the empty left hand had nothing to
        // work on.
        Assert.Equal(1, GateController.AppliedHalves);
    }

    [Fact]
    public void A_runner_walking_through_a_gate_in_the_physics_world_applies_both_halves_once()
    {
        using var f = new HandsFixture();
        f.Gameplay!.StartGameplay();
        var (gate, _, _) = Build(f, GateOperation.IncreaseMoney, GateOperation.DivideMoney);
        gate.Transform.Position = new Vector3(0, 0, 3);
        f.Fill(f.Left, 2);
        f.Fill(f.Right, 9);
        var volume = f.Test.Scene.CreateObject("Trigger Volume");
        volume.Layer = RunnerTemplate.RunnerLayer;
        volume.Transform.Position = new Vector3(0, 1, 0);
        var box = volume.AddComponent<BoxCollider>();
        // A trigger with a kinematic body reports overlaps without being pushed, so the test can
        // move it by hand.
        box.IsTrigger = true;
        var body = volume.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var handler = volume.AddComponent<PlayerCollisionHandler>();
        handler.leftMoneyStack = f.Left;
        handler.rightMoneyStack = f.Right;
        // Sixty steps of 0.1 carry the volume from z = 0 to z = 6, right through the gate at z =
        // 3.
        for (var i = 0; i < 60; i++)
        {
            volume.Transform.Position += new Vector3(0, 0, 0.1f);
            f.Test.Step();
        }

        f.Settle();
        // Left 2 + 2 = 4 and right 9 / 3 = 3. The volume overlaps the gate for several frames, so
        // a half applied twice would give 6 or 1.
        Assert.Equal(4, f.Left.GetMoneyCount());
        Assert.Equal(3, f.Right.GetMoneyCount());
        Assert.Equal(2, GateController.AppliedHalves);
    }
}
