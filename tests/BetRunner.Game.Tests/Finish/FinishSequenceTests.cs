/*
 * Checks what happens to the bills once the road ends: they leave both hands for one pile, a
 * multiplier grows that pile, the pile is banked and the level is won. The theories call the
 * arithmetic of FinishController directly, while the tests of the sequence bring a FinishFixture
 * to its pile and step frames. In those, GetMoneys or ToPile comes first, then GetReward, then a
 * wait until IsFilling clears, because pile and balance are compared after the filling is over.
 */
using System.Numerics;
using BetRunner.Game.Finish;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;

namespace BetRunner.Game.Tests.Finish;

public sealed class FinishSequenceTests
{
    /// <summary>
    /// The extra is the pile times the multiplier less one, so 180 bills at 1.5 gain 180 * 0.5 =
    /// 90. A multiplier of 1 or an empty pile adds nothing.
    /// </summary>
    [Theory]
    [InlineData(1f, 10, 0)]
    [InlineData(1.25f, 10, 3)] // 2.5 taken up to the next bill
    [InlineData(1.5f, 180, 90)]
    [InlineData(2f, 7, 7)]
    [InlineData(4f, 0, 0)]
    public void A_reward_adds_the_extra_bills_rounded_up(float multiplier, int pile, int added) =>
        Assert.Equal(added, FinishController.RewardBills(multiplier, pile));

    /// <summary>
    /// Slot 27 splits into layer 27 / 10 = 2, and the 7 left over into row 1 and column 2. The
    /// shift is added to the column after that split, so slot 4 with shift 1 lies in column 5 and
    /// does not wrap into the next row.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0)]
    [InlineData(4, 0, 4, 0, 0)]
    [InlineData(5, 0, 0, 0, 1)]
    [InlineData(9, 0, 4, 0, 1)]
    [InlineData(10, 0, 0, 1, 0)]
    [InlineData(27, 0, 2, 2, 1)]
    [InlineData(4, 1, 5, 0, 0)] // the left hand's column shift
    public void The_pile_is_five_wide_two_deep_and_grows_by_layers_of_ten(int slot, int shift, int column, int layer, int row)
    {
        var cell = FinishController.Cell;
        Assert.Equal(MoneyPool.BillSize + new Vector3(0.05f), cell);
        Assert.Equal(new Vector3(column * cell.X, layer * cell.Y, row * cell.Z), FinishController.GridPosition(slot, shift));
    }

    /// <summary>
    /// The rate is the count divided by GatherSteps, rounded up and at least 1, so one bill more
    /// than the steps already takes 2 a step. The second assertion holds the promise behind the
    /// rate: the steps are enough for the whole hand.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(FinishController.GatherSteps, 1)]
    [InlineData(FinishController.GatherSteps + 1, 2)]
    [InlineData(300, 7)]
    public void A_tall_hand_sends_several_bills_a_step_so_it_empties_within_the_gathering_steps(int count, int perStep)
    {
        Assert.Equal(perStep, FinishController.GatherBillsPerStep(count));
        Assert.True(count <= perStep * FinishController.GatherSteps);
    }

    [Fact]
    public void Hands_of_a_few_hundred_bills_are_gathered_within_a_second_and_a_half()
    {
        var f = new FinishFixture("plinko").ToPile();
        var before = f.Finish.Pile.Count;
        var stacks = new List<MoneyStack>();
        f.Game.levelController!.Runner!.GameObject.GetComponentsInChildren(stacks);
        Assert.Equal(2, stacks.Count);
        foreach (var stack in stacks)
            for (var i = 0; i < 250; i++) stack.AddMoneyNoAnim(MoneyController.currency);

        f.Finish.GetMoneys();
        var frames = 0;
        // The limit of 600 ends the loop if the bills stay in the hands; the range check below
        // then fails instead of the test hanging.
        while (f.CarriedBills() > 0 && frames < 600)
        {
            f.Test.Step();
            frames++;
        }

        // Half a second before the first bill, then at most the gathering's steps, one a frame.
        Assert.InRange(frames, 30, 30 + FinishController.GatherSteps + 5);
        Assert.Equal(before + 500, f.Finish.Pile.Count);
        // Empty hands do not mean a finished pile, as the last bills may still be in flight.
        f.Test.StepUntil(() => f.Finish.Pile.All(m => !m.IsMoving), 300);
    }

    [Fact]
    public void A_pile_of_500_bills_stays_below_the_boards_slots_in_the_finish_view()
    {
        var f = new FinishFixture("plinko").ToPile();
        var stacks = new List<MoneyStack>();
        f.Game.levelController!.Runner!.GameObject.GetComponentsInChildren(stacks);
        // The division drops a remainder: with 21 bills piled, 479 / 2 gives 239 a hand and a pile
        // of 499, close enough for a height check.
        var each = (500 - f.Finish.Pile.Count) / 2;
        foreach (var stack in stacks)
            for (var i = 0; i < each; i++) stack.AddMoneyNoAnim(MoneyController.currency);
        f.Finish.GetMoneys();
        f.Test.StepUntil(() => f.CarriedBills() == 0, 600);
        f.Test.StepUntil(() => f.Finish.Pile.All(m => !m.IsMoving), 300);
        // The finish camera's blend is over.
        f.Test.Step(120);

        var camera = f.Test.Scene.GetFeature<BetRunner.Engine.Rendering.RenderWorld>().MainCamera!;
        // A bill's position is raised by one cell height, so that its upper side is measured, and
        // the highest point on the screen counts.
        var top = f.Finish.Pile.Max(m => camera.WorldToScreenPoint(m.Transform.Position + new Vector3(0f, FinishController.Cell.Y, 0f)).Y);
        var floors = f.Test.Scene.FindObjectsOfType<BetRunner.Engine.Rendering.MeshRenderer>().Where(r => r.GameObject.Name == "Slot Floor").ToList();
        Assert.NotEmpty(floors);
        // Screen heights count from the bottom: the pile's top lies under the lowest slot.
        var slots = floors.Min(r => camera.WorldToScreenPoint(r.Transform.Position).Y);
        Assert.True(top < slots, $"the pile's top at {top} px reaches the slots at {slots} px");
    }

    /// <summary>
    /// At a multiplier of 1 RewardBills gives 0, which separates banking from adding: the pile
    /// keeps its count, yet the balance must rise by it and the level must end.
    /// </summary>
    [Fact]
    public void Both_hands_bills_fly_into_one_pile_and_a_multiplier_of_one_still_banks_the_pile_and_wins()
    {
        var f = new FinishFixture("wheel").ToPile();
        var pile = f.Finish.Pile.Count;
        Assert.True(pile >= 10, $"the first level should end with some bills, not {pile}");
        Assert.Equal(MoneyValue.OfBills(1, 1, 0), f.Finish.BillValue);
        Assert.All(f.Finish.Pile, m => Assert.Same(f.Finish.collectPoint, m.Transform.Parent));
        // Landed flat in their grid slots.
        Assert.All(f.Finish.Pile, m => Assert.False(m.IsMoving));
        // The bill's own up axis must be nearly vertical. Taking the absolute value accepts either
        // face up, and 0.99 allows a tilt of about 8 degrees.
        Assert.All(f.Finish.Pile, m => Assert.True(MathF.Abs(Vector3.Transform(Vector3.UnitY, m.Transform.LocalRotation).Y) > 0.99f, m.Transform.LocalRotation.ToString()));
        var before = f.BalanceValue;

        f.Finish.GetReward(1f, true);
        f.Test.StepUntil(() => !f.Finish.IsFilling, 60);
        Assert.Equal(pile, f.Finish.Pile.Count); // no bill added
        Assert.Equal(before + pile, f.BalanceValue); // yet the pile is banked
        // The win follows some time after the filling, so the state must not have changed yet.
        Assert.Equal(GameState.Gameplay, f.Game.CurrentGameState);

        f.Test.StepUntil(() => f.Game.CurrentGameState == GameState.FinishSuccess, 60 * 4);
        // The level counter has already moved on to 2, while the report entry read below must
        // still carry level 1.
        Assert.Equal(2, f.Game.levelController!.levelCount);
        Assert.Empty(f.Finish.Pile); // back in the pool
        var entry = Assert.Single(f.Report.Build(0, 0)["finishes"]!.AsArray())!;
        Assert.Equal(1, entry["level"]!.GetValue<int>());
        Assert.Equal("wheel", entry["mechanism"]!.GetValue<string>());
        Assert.Equal(1f, entry["multiplier"]!.GetValue<float>());
        Assert.False(entry["golden"]!.GetValue<bool>());
        Assert.Equal(pile.ToString(System.Globalization.CultureInfo.InvariantCulture), entry["reward"]!.GetValue<string>());
        Assert.Equal(1, f.Report.Build(0, 0)["levelsPlayed"]!.GetValue<int>());
    }

    /// <summary>
    /// With 20 bills, 1.5 adds 10 and makes 30, then 2 adds 30 and makes 60. The balance must rise
    /// by 60 in total; banking both piles whole would give 90.
    /// </summary>
    [Fact]
    public void A_second_reward_banks_only_the_increase_of_the_pile()
    {
        var f = new FinishFixture("wheel").ToPile();
        var pile = f.Finish.Pile.Count;
        var before = f.BalanceValue;

        f.Finish.GetReward(1.5f, false);
        f.Test.StepUntil(() => !f.Finish.IsFilling, 600);
        var first = pile + FinishController.RewardBills(1.5f, pile);
        Assert.Equal(first, f.Finish.Pile.Count);
        Assert.Equal(before + first, f.BalanceValue);
        // This is as long as the last reward is given to reach the win, so staying in Gameplay
        // shows that the false flag held the level open.
        f.Test.Step(60 * 4);
        Assert.Equal(GameState.Gameplay, f.Game.CurrentGameState); // not the last reward

        f.Finish.GetReward(2f, true);
        f.Test.StepUntil(() => !f.Finish.IsFilling, 600);
        Assert.Equal(2 * first, f.Finish.Pile.Count); // the multiplier applies to the pile as the first left it
        Assert.Equal(before + 2 * first, f.BalanceValue); // in all: the final pile, banked once
        f.Test.StepUntil(() => f.Game.CurrentGameState == GameState.FinishSuccess, 60 * 4);
    }

    [Fact]
    public void Past_the_41st_bill_several_arrive_in_one_frame()
    {
        var f = new FinishFixture("wheel").ToPile();
        var pile = f.Finish.Pile.Count;
        f.Finish.GetReward(4f, true);
        var frames = f.Test.StepUntil(() => !f.Finish.IsFilling, 6000);
        var added = FinishController.RewardBills(4f, pile);
        // Guards the frame limit below, which means something only past 41 bills. With 60 added it
        // is 41 + 19 / 2 = 50 frames, fewer than the 60 that one bill a frame would take.
        Assert.True(added > 41);
        // The first 41 take 0.4 / added seconds each; the rest come several a frame.
        Assert.True(frames < 41 + (added - 41) / 2, $"{added} bills took {frames} frames");
        Assert.Equal(pile + added, f.Finish.Pile.Count);
    }

    [Fact]
    public void The_level_number_picks_the_mechanism_and_the_command_line_can_force_one()
    {
        Assert.Equal(["wheel", "plinko"], FinishModule.Mechanisms);
        var f = new FinishFixture("wheel");
        Assert.IsType<FinishWheel>(f.Finish.ActiveFinishBet);
        // An unknown mechanism name is refused while the scene is being built, before any frame is
        // stepped.
        Assert.Throws<ArgumentException>(() => GameApp.BuildScene(new TestScene().Scene, new GameStartOptions { Finish = "slide" }));
    }
}
