/*
 * Checks how the two hands' piles of bills grow, shrink, swap bills and lose them, frame by frame.
 * HandsFixture supplies both stacks, the bill pool, the gameplay state and the balance. A test
 * usually fills a pile, triggers one operation, then advances time with Test.Step (1/60 s a frame)
 * or lets queued work finish with Settle before it reads the counts. That wait matters, because
 * gates, bets and shredding change a pile over later frames. Tests that depend on the state of the
 * run call StartGameplay first.
 */
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Physics;
using BetRunner.Game.Bets;
using BetRunner.Game.Money;
using Bill = BetRunner.Game.Money.Money;

namespace BetRunner.Game.Tests.Money;

public sealed class MoneyStackTests
{
    /// <summary>
    /// Division drops the remainder (10 / 3 gives 3, 9 / 2 gives 4), and a decrease larger than the
    /// pile stops at zero: 5 from 3 leaves 0.
    /// </summary>
    public static TheoryData<GateOperation, int, int, int> GateTable => new()
    {
        // operation, gate number, bills before, bills after
        { GateOperation.MultiplyMoney, 3, 10, 30 },
        { GateOperation.DivideMoney, 3, 10, 3 },
        { GateOperation.DivideMoney, 2, 9, 4 },
        { GateOperation.IncreaseMoney, 10, 4, 14 },
        { GateOperation.DecreaseMoney, 5, 12, 7 },
        { GateOperation.DecreaseMoney, 5, 3, 0 },
    };

    [Theory]
    [MemberData(nameof(GateTable))]
    public void A_gate_half_changes_its_pile_bill_by_bill_to_the_count_of_the_table(GateOperation op, int amount, int before, int after)
    {
        using var f = new HandsFixture();
        f.Gameplay!.StartGameplay();
        f.Fill(f.Left, before);
        f.Fill(f.Right, 1);
        GateController.ActivateOperation(new GateOps(op, amount), f.Left);

        // Nothing in the first 0.05 s, then one bill a frame.
        f.Test.Step(2);
        Assert.Equal(before, f.Left.GetMoneyCount());
        // Four frames are about 0.067 s, just past the start delay, so one or two bills have
        // changed. The absolute difference serves growing and shrinking rows alike.
        f.Test.Step(2);
        Assert.InRange(Math.Abs(f.Left.GetMoneyCount() - before), 1, 2);
        f.Settle();
        Assert.Equal(after, f.Left.GetMoneyCount());
        Assert.Equal(after * MoneyController.currencyAmount, f.Left.totalMoney);
        Assert.Equal(1, GateController.AppliedHalves);
    }

    /// <summary>
    /// The multiplier of 0.1 comes on top of the full pile: 10 bills win 10 × 1.1 = 11 more, which
    /// makes 21. A bet with an explicit number multiplies the pile to that total instead, so 5
    /// bills with 3 end at 15, and on an empty pile it adds nothing.
    /// </summary>
    [Fact]
    public void A_won_bet_at_bet_upgrade_level_4_adds_the_nearest_integer_to_one_point_one_times_the_pile()
    {
        using var f = new HandsFixture();
        f.Left.betUpgradeLevel = () => 4;
        f.Gameplay!.StartGameplay();
        Assert.Equal(0.1f, f.Left.BetMultiplier, 5);
        f.Fill(f.Left, 10);
        f.Left.Double();
        f.Settle();
        Assert.Equal(21, f.Left.GetMoneyCount());

        f.Right.Double(3);
        f.Fill(f.Right, 5);
        f.Right.Double(3);
        f.Settle();
        Assert.Equal(15, f.Right.GetMoneyCount());
    }

    /// <summary>
    /// Emptying the pile and stopping the shredder are separate moments: the bills are gone within
    /// 30 frames (0.5 s), while IsShredding stays true until the run-out time has passed.
    /// </summary>
    [Fact]
    public void Shredding_15_bills_takes_one_a_frame_and_the_shredder_stops_about_1_25_s_later()
    {
        using var f = new HandsFixture();
        f.Fill(f.Left, 15);
        f.Left.RemoveAll();
        Assert.True(f.Left.IsShredding);
        var counts = new List<int>();
        for (var i = 0; i < 30; i++)
        {
            f.Test.Step();
            counts.Add(f.Left.GetMoneyCount());
        }

        Assert.Equal(0, counts[^1]);
        // Never more than one bill a frame.
        for (var i = 1; i < counts.Count; i++) Assert.InRange(counts[i - 1] - counts[i], 0, 1);
        // The shredder runs 0.05 s (start) + 15 × 0.01 s + 1.1 s.
        f.Test.Step(45); // 1.25 s in all
        Assert.True(f.Left.IsShredding);
        f.Test.Step(9);
        Assert.False(f.Left.IsShredding);
    }

    /// <summary>
    /// A large pile leaves in batches: 100 bills in 25 steps of 4. The accepted 0.7 to 0.95 s is 42
    /// to 57 frames, so there are frames between the steps in which nothing leaves; only frames
    /// with a change enter the list.
    /// </summary>
    [Fact]
    public void Shredding_100_bills_takes_4_a_step_in_25_steps_within_about_0_75_s()
    {
        using var f = new HandsFixture();
        f.Fill(f.Left, 100);
        f.Left.RemoveAll();
        var drops = new List<int>();
        var last = 100;
        var frames = 0;
        while (f.Left.GetMoneyCount() > 0 && frames < 200)
        {
            f.Test.Step();
            frames++;
            var now = f.Left.GetMoneyCount();
            if (now != last) drops.Add(last - now);
            last = now;
        }

        Assert.Equal(25, drops.Count);
        Assert.All(drops, d => Assert.Equal(4, d));
        Assert.InRange(frames / 60.0, 0.7, 0.95);
    }

    /// <summary>
    /// Callers pass this collider to OnTriggerEnter themselves, so a hit can be tested without
    /// moving a pile to the obstacle at Z 50.
    /// </summary>
    private static Collider ObstacleCollider(HandsFixture f)
    {
        var obstacle = MoneyObstacle.Build(f.Test.Scene, f.Test.Scene.CreateObject("Road").Transform, new Vector3(0, 0, 50), Quaternion.Identity, 1f, 1.7f);
        return obstacle.GameObject.GetComponent<Collider>()!;
    }

    /// <summary>
    /// Failing and finishing are two events: the failure is raised and gameplay stops at the hit,
    /// but the finish follows later. After 110 frames (1.83 s) it has not come; after 125 (2.08 s)
    /// it has come once, with false.
    /// </summary>
    [Fact]
    public void The_last_bill_lost_to_an_obstacle_ends_the_run_two_seconds_later()
    {
        using var f = new HandsFixture();
        f.Gameplay!.StartGameplay();
        f.Fill(f.Left, 1);
        var obstacle = ObstacleCollider(f);
        f.Left.GetLastMoney().OnTriggerEnter(obstacle);
        Assert.Equal(0, f.Left.GetMoneyCount());
        Assert.Equal(1, f.Failed);
        Assert.False(f.Gameplay.IsActive);
        f.Test.Step(110);
        Assert.Empty(f.Finished);
        f.Test.Step(15);
        Assert.Equal([false], f.Finished);
    }

    /// <summary>
    /// The run fails only when both hands are empty. Waiting 200 frames (3.3 s) outlasts the
    /// two-second finish delay, so a late finish would be caught too.
    /// </summary>
    [Fact]
    public void A_bill_lost_while_the_other_hand_holds_one_ends_nothing()
    {
        using var f = new HandsFixture();
        f.Gameplay!.StartGameplay();
        f.Fill(f.Left, 1);
        f.Fill(f.Right, 1);
        f.Left.GetLastMoney().OnTriggerEnter(ObstacleCollider(f));
        f.Test.Step(200);
        Assert.Equal(0, f.Failed);
        Assert.Empty(f.Finished);
        Assert.True(f.Gameplay.IsActive);
    }

    /// <summary>
    /// A hit takes the bill off the pile's count at once, while the bill itself reaches the pool
    /// later. During that flight it must ignore further hits, or one bill would be subtracted
    /// twice.
    /// </summary>
    [Fact]
    public void A_bill_flying_off_ignores_a_second_obstacle_and_returns_to_the_pool()
    {
        using var f = new HandsFixture();
        f.Gameplay!.StartGameplay();
        f.Fill(f.Left, 3);
        var bill = f.Left.GetMoneys()[1];
        var obstacle = ObstacleCollider(f);
        bill.OnTriggerEnter(obstacle);
        Assert.Equal(2, f.Left.GetMoneyCount());
        Assert.True(bill.IsFlyingOff);
        var updates = 0;
        // Subscribed after the first hit, so the counter sees only what the second one causes.
        MoneyStack.OnMoneyUpdated += (_, _, _) => updates++;
        bill.OnTriggerEnter(obstacle);
        Assert.Equal(0, updates);
        Assert.Equal(2, f.Left.GetMoneyCount());
        // The bill above the gap closes it.
        f.Test.Step(40);
        Assert.Equal(f.Left.GetMoneys()[0].Transform.LocalPosition.Y + f.Left.billThickness + f.Left.space, f.Left.GetMoneys()[1].Transform.LocalPosition.Y, 3);
        // Off the pile under physics, shrunk over a second, then idle in the pool.
        f.Test.Step(80);
        Assert.False(bill.IsVisible);
        Assert.Equal(1, f.Pool.IdleCount);
        Assert.False(bill.IsFlyingOff);
    }

    /// <summary>
    /// Neighbouring bills can touch a pickup in the same frame, so the first touch must use it up.
    /// Its 5 bills join the pile that touched it: 2 + 5 = 7, where collecting twice would give 12.
    /// </summary>
    [Fact]
    public void Two_bills_touching_one_pickup_in_a_frame_collect_it_once()
    {
        using var f = new HandsFixture();
        f.Gameplay!.StartGameplay();
        f.Fill(f.Left, 2);
        var pickup = CollectableMoney.Build(f.Test.Scene, f.Test.Scene.CreateObject("Road").Transform, Vector3.Zero, Quaternion.Identity, 5);
        var collected = new List<Vector3>();
        CollectableMoney.OnMoneyCollected += collected.Add;
        var collider = pickup.GameObject.GetComponent<Collider>()!;
        f.Left.GetMoneys()[0].OnTriggerEnter(collider);
        f.Left.GetMoneys()[1].OnTriggerEnter(collider);
        Assert.Single(collected);
        f.Settle();
        Assert.Equal(7, f.Left.GetMoneyCount());
        Assert.Equal(0, f.Right.GetMoneyCount());
    }

    /// <summary>
    /// Of 20 bills, 5 move to the right and 10 are shredded, leaving 5 in each hand and 10 idle.
    /// Filling 10 more must use exactly those idle ones; a bill lost on either route would push
    /// Created above 20.
    /// </summary>
    [Fact]
    public void Every_bill_shredded_or_sent_stays_a_pool_bill()
    {
        using var f = new HandsFixture();
        f.Fill(f.Left, 20);
        for (var i = 0; i < 5; i++) f.Left.SendMoney();
        f.Left.DecreaseMoney(10, 0f);
        f.Settle();
        f.Test.Step(40);
        Assert.Equal(5, f.Left.GetMoneyCount());
        Assert.Equal(5, f.Right.GetMoneyCount());
        Assert.Equal(10, f.Pool.IdleCount);
        f.Fill(f.Right, 10);
        Assert.Equal(20, f.Pool.Created);
        Assert.Equal(0, f.Pool.IdleCount);
    }

    /// <summary>
    /// The rows fit 0.04 s less 0.005 s for each bill above 10, with a floor of 0.001 s: 12 bills
    /// give 0.03, 17 give 0.005, and 18 would give 0 but take the floor.
    /// </summary>
    public static TheoryData<int, float> Cooldowns => new()
    {
        // bills left, cool-down in seconds
        { 5, 0.04f },
        { 10, 0.04f },
        { 12, 0.03f },
        { 17, 0.005f },
        { 18, 0.001f },
        { 200, 0.001f },
    };

    [Theory]
    [MemberData(nameof(Cooldowns))]
    public void The_input_cool_down_shortens_as_the_pile_grows(int bills, float seconds) =>
        Assert.Equal(seconds, MoneyStack.CooldownFor(bills), 4);

    /// <summary>
    /// A refused transfer returns false and moves nothing. With 5 bills left the cool-down is 0.04
    /// s, so it still blocks after one frame (0.017 s) and has passed after three (0.05 s).
    /// </summary>
    [Fact]
    public void An_input_transfer_moves_one_bill_then_waits_for_its_cool_down()
    {
        using var f = new HandsFixture();
        f.Fill(f.Left, 6);
        Assert.True(f.Left.SendMoneyByInput(1));
        Assert.Equal(5, f.Left.GetMoneyCount());
        Assert.False(f.Left.SendMoneyByInput(2));
        f.Test.Step(); // 1/60 s: still inside 0.04 s
        Assert.False(f.Left.SendMoneyByInput(2));
        f.Test.Step(2);
        Assert.True(f.Left.SendMoneyByInput(2));
        Assert.Equal(4, f.Left.GetMoneyCount());
        Assert.Equal(2, f.Right.GetMoneyCount());

        // Over 50 bills and a repeat above 10: three bills in one call.
        f.Fill(f.Right, 60);
        Assert.True(f.Right.SendMoneyByInput(11));
        Assert.Equal(59, f.Right.GetMoneyCount());
    }

    /// <summary>
    /// One bill is the base; a pile above 50 adds one, and a hold counter above 10 adds another. At
    /// exactly 50 the pile adds nothing yet.
    /// </summary>
    public static TheoryData<int, int, int> ExtraBills => new()
    {
        // bills in the pile, hold counter, bills moved by one transfer
        { 50, 1, 1 },
        { 51, 1, 2 },
        { 200, 1, 2 },
        { 50, 11, 2 },
        { 51, 11, 3 },
    };

    [Theory]
    [MemberData(nameof(ExtraBills))]
    public void A_pile_above_50_bills_sends_one_extra_bill_per_transfer(int bills, int repeat, int moved)
    {
        using var f = new HandsFixture();
        f.Fill(f.Left, bills);
        Assert.True(f.Left.SendMoneyByInput(repeat));
        Assert.Equal(bills - moved, f.Left.GetMoneyCount());
        Assert.Equal(moved, f.Right.GetMoneyCount());
    }

    /// <summary>
    /// Growth is cut to the limit of 40 even where the arithmetic leaves the int range: 2 ×
    /// int.MaxValue would wrap to -2 in 32 bits. A factor of 0 or below leaves the 7 bills in place
    /// instead of emptying the pile.
    /// </summary>
    public static TheoryData<string, int, string, int, int> Growth => new()
    {
        // name, bills before, operation, its number, bills after (the pile holds at most 40 here)
        { "an ordinary gate", 10, "multiply", 3, 30 },
        { "a multiply whose count wraps 32 bits", 2, "multiply", int.MaxValue, 40 },
        { "a multiply of a billion", 3, "multiply", 1_000_000_000, 40 },
        { "an addition of the most an int holds", 10, "increase", int.MaxValue, 40 },
        { "a multiplier bet of the most an int holds", 5, "double", int.MaxValue, 40 },
        { "a won bet on a full pile", 40, "bet", 0, 40 },
        { "two growths share the room", 5, "increase twice", 30, 40 },
        { "a multiply by 0 adds nothing", 7, "multiply", 0, 7 },
        { "a multiply by a negative number adds nothing", 7, "multiply", -5, 7 },
    };

    [Theory]
    [MemberData(nameof(Growth))]
    public void Growth_stops_at_the_piles_limit_and_never_wraps_to_a_negative_count(string name, int before, string operation, int number, int after)
    {
        _ = name;
        using var f = new HandsFixture();
        f.Left.maxBills = 40;
        f.Fill(f.Left, before);
        var completed = 0;
        switch (operation)
        {
            case "multiply": f.Left.MultiplyMoney(number, 0f, () => completed++); break;
            case "increase": f.Left.IncreaseMoney(number, 0f); break;
            // Both calls come before any frame runs, so the second must count the bills the first
            // has still to add: 5 + 30 leaves room for 5. Measured against the current count
            // alone, the pile could reach 65.
            case "increase twice": f.Left.IncreaseMoney(number, 0f); f.Left.IncreaseMoney(number, 0f); break;
            case "double": f.Left.Double(number); break;
            case "bet": f.Left.Double(); break;
        }

        f.Settle();
        Assert.Equal(0, f.Left.PendingJobs);
        Assert.Equal(after, f.Left.GetMoneyCount());
        Assert.Equal(after * MoneyController.currencyAmount, f.Left.totalMoney);
        // The callback has to run exactly once even when the multiply adds no bill, since a caller
        // may be waiting for it.
        if (operation == "multiply") Assert.Equal(1, completed);
    }

    /// <summary>
    /// The first row adds 75 × 10 = 750 to 500 and carries to [250, 1]. In the second, 60 × 20 =
    /// 1200 thousands plus 700 make 1900, hence [0, 900, 1].
    /// </summary>
    public static TheoryData<int[], int, int, int, int[]> PilesBanked => new()
    {
        // balance before (lowest unit first), bills in the pile, the bill's face and exponent, balance after
        { [500, 0, 0, 0], 75, 10, 0, [250, 1, 0, 0] },
        { [0, 700, 0, 0], 60, 20, 3, [0, 900, 1, 0] },
        { [0, 950, 0, 0], 60, 20, 3, [0, 150, 2, 0] },
        { [0, 0, 5, 0], 30, 100, 3, [0, 0, 8, 0] },
    };

    [Theory]
    [MemberData(nameof(PilesBanked))]
    public void A_pile_banks_exactly_its_bills_times_the_bill_at_the_bills_exponent(int[] before, int bills, int face, int exponent, int[] after)
    {
        using var f = new HandsFixture(before);
        // The shipped thresholds pick the bill from the balance.
        f.Controller.SetNewEconomy(false);
        Assert.Equal(new MoneyValue(face, exponent), MoneyController.CurrentBill);
        f.Fill(f.Left, bills);
        var value = f.Left.GetMoneyValue();
        Assert.Equal(MoneyValue.OfBills(bills, face, exponent), value);

        f.Balance.Bank(value);
        Assert.Equal(after, f.Balance.moneys.Select(u => u.amount));
    }

    /// <summary>
    /// Ownership changes at the moment of sending: moneyHolder and isLeft already point to the
    /// right hand while the bill is still moving. Ten frames later it rests on three bills, at 3 ×
    /// (thickness + space).
    /// </summary>
    [Fact]
    public void A_sent_bill_flies_to_the_top_of_the_other_pile()
    {
        using var f = new HandsFixture();
        f.Fill(f.Left, 1);
        f.Fill(f.Right, 3);
        var bill = f.Left.GetLastMoney();
        f.Left.SendMoney();
        Assert.True(bill.IsMoving);
        Assert.Same(f.Right, bill.moneyHolder);
        Assert.False(bill.isLeft);
        f.Test.Step(10);
        Assert.False(bill.IsMoving);
        Assert.Equal(3 * (f.Right.billThickness + f.Right.space), bill.Transform.LocalPosition.Y, 4);
        Assert.Equal(f.Right.stackPoint!.Position.X, bill.Transform.Position.X, 3);
        Assert.Equal(4 * MoneyController.currencyAmount, f.Right.totalMoney);
    }

    /// <summary>
    /// Here the hits come from the engine's collision handling as the hands move, not from direct
    /// OnTriggerEnter calls. Each hand travels 60 × 0.1 = 6 units along Z, past the objects at Z 2.
    /// </summary>
    [Fact]
    public void A_pile_walked_through_a_bar_loses_the_bills_at_its_height_and_keeps_those_below()
    {
        using var f = new HandsFixture();
        f.Gameplay!.StartGameplay();
        f.Fill(f.Left, 20);
        f.Fill(f.Right, 20);
        var road = f.Test.Scene.CreateObject("Road").Transform;
        MoneyObstacle.Build(f.Test.Scene, road, new Vector3(-0.5f, 0f, 2f), Quaternion.Identity, 1f, 1.7f);
        CollectableMoney.Build(f.Test.Scene, road, new Vector3(0.5f, 0f, 2f), Quaternion.Identity, 5);
        var collected = 0;
        CollectableMoney.OnMoneyCollected += _ => collected++;
        for (var i = 0; i < 60; i++)
        {
            f.Left.Transform.Position += new Vector3(0f, 0f, 0.1f);
            f.Right.Transform.Position += new Vector3(0f, 0f, 0.1f);
            f.Test.Step();
        }

        f.Settle();
        // The bar spans 1.62 to 1.78: the bills from about 1.45 + 9 steps up are knocked off.
        Assert.InRange(f.Left.GetMoneyCount(), 8, 11);
        // The limit lies just above the bar's lower edge, so a bill left inside the bar would
        // fail.
        Assert.All(f.Left.GetMoneys(), m => Assert.True(m.Transform.Position.Y < 1.63f));
        Assert.Equal(1, collected);
        Assert.Equal(25, f.Right.GetMoneyCount());
    }

    /// <summary>
    /// Finishing gives up the bill objects but keeps their number, so the result can still be read.
    /// A revive must reset that number, otherwise the first new bill would make 6 instead of 1.
    /// </summary>
    [Fact]
    public void A_finished_run_returns_the_bills_to_the_pool_keeps_the_count_and_a_revive_starts_afresh()
    {
        using var f = new HandsFixture();
        f.Gameplay!.StartGameplay();
        f.Fill(f.Left, 5);
        var bills = f.Left.GetMoneys().ToList();
        f.Gameplay.FinishGameplay(false);
        Assert.Equal(5, f.Left.GetMoneyCount());
        Assert.Equal(5, f.Pool.IdleCount);
        Assert.All(bills, b => Assert.False(b.IsVisible));
        f.Gameplay.Revive();
        // Bill is an alias because plain Money would mean the enclosing test namespace here.
        f.Left.AddMoneyNoAnim(Bill.MoneyAmount.Current);
        Assert.Equal(1, f.Left.GetMoneyCount());
        Assert.Equal(MoneyController.currencyAmount, f.Left.totalMoney);
        Assert.True(f.Left.GetLastMoney().IsVisible);
    }

    /// <summary>
    /// The horizontal shuffle works from the other end of the pile: SendMoney takes index 0, where
    /// the default takes the last bill. The remaining two stay in the left pile, and the sent one
    /// settles at height 0.
    /// </summary>
    [Fact]
    public void With_the_sideways_shuffle_new_bills_go_in_at_the_bottom_and_sending_takes_the_bottom_one()
    {
        using var f = new HandsFixture();
        f.Left.shuffleType = BetRunner.Game.Flow.ShuffleType.Horizontal;
        f.Right.shuffleType = BetRunner.Game.Flow.ShuffleType.Horizontal;
        f.Fill(f.Left, 3);
        var bottom = f.Left.GetMoneys()[0];
        var top = f.Left.GetMoneys()[2];
        f.Test.Step(20);
        Assert.Equal(0f, bottom.Transform.LocalPosition.Y, 3);
        Assert.True(top.Transform.LocalPosition.Y > bottom.Transform.LocalPosition.Y);
        f.Left.SendMoney();
        Assert.Same(bottom, f.Right.GetMoneys()[0]);
        Assert.Equal(2, f.Left.GetMoneyCount());
        f.Test.Step(20);
        Assert.Equal(0f, bottom.Transform.LocalPosition.Y, 3);
        Assert.Equal(f.Right.stackPoint!.Position.X, bottom.Transform.Position.X, 3);
    }
}
