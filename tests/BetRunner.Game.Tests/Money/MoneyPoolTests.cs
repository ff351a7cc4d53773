using BetRunner.Game.Money;
using Bill = BetRunner.Game.Money.Money;

namespace BetRunner.Game.Tests.Money;

public sealed class MoneyPoolTests
{
    [Fact]
    public void The_pool_grows_a_few_bills_a_frame_to_its_largest_pile_and_the_next_pile_of_that_size_builds_none()
    {
        using var f = new HandsFixture();
        f.Pool.poolSize = 4; // the fixture's pool started empty: a reserve of 4 from now on
        f.Test.Step();
        Assert.Equal(4, f.Pool.Created);
        f.Gameplay!.StartGameplay();
        f.Fill(f.Left, 150);
        Assert.Equal(150, f.Pool.Created); // beyond the reserve, the first pile had to build its bills
        Assert.Equal(150, f.Pool.Peak);

        var before = f.Pool.Created;
        f.Test.Step();
        Assert.Equal(MoneyPool.GrowthPerFrame, f.Pool.Created - before);
        f.Test.Step(10);
        Assert.Equal(150 + MoneyPool.Margin, f.Pool.Created);
        Assert.Equal(MoneyPool.Margin, f.Pool.IdleCount);

        // Back in the pool after the run, every bill is ready for the next one.
        f.Gameplay.FinishGameplay(false);
        Assert.Equal(150 + MoneyPool.Margin, f.Pool.IdleCount);
        f.Gameplay.Revive();
        f.Gameplay.StartGameplay();
        f.Fill(f.Left, 120);
        f.Fill(f.Right, 30);
        Assert.Equal(150 + MoneyPool.Margin, f.Pool.Created);
        Assert.Equal(150, f.Pool.Peak);
        Assert.All(f.Left.GetMoneys(), b => Assert.True(b.IsVisible && b.GameObject.ActiveInHierarchy));

        // A growing pile is kept a margin ahead: a new record builds, a frame at a time, before it is needed.
        for (var i = 0; i < 20; i++)
        {
            f.Left.AddMoneyNoAnim(Bill.MoneyAmount.Current);
            f.Test.Step();
        }

        Assert.Equal(170, f.Pool.Peak);
        Assert.Equal(170 + MoneyPool.Margin, f.Pool.Created);
    }

    [Fact]
    public void A_pool_of_size_0_keeps_no_reserve()
    {
        using var f = new HandsFixture();
        f.Fill(f.Left, 10);
        f.Test.Step(5);
        Assert.Equal(10, f.Pool.Created);
        Assert.Equal(0, f.Pool.IdleCount);
    }

    [Fact]
    public void A_bill_listed_by_a_finished_pile_and_reused_by_the_other_hand_leaves_both_lists_when_shredded()
    {
        // The finished run's bills went back to the pool but stay on the right hand's list; the left
        // hand's next bill may be one of them, and shredding it must take it off the right list too.
        using var f = new HandsFixture();
        f.Gameplay!.StartGameplay();
        f.Fill(f.Right, 3);
        var listed = f.Right.GetMoneys().ToList();
        f.Gameplay.FinishGameplay(false);
        f.Gameplay.Revive();
        f.Fill(f.Left, 1);
        var reused = f.Left.GetLastMoney();
        Assert.Contains(reused, listed);
        f.Left.DestroyMoney();

        Assert.Equal(0, f.Left.GetMoneyCount());
        Assert.DoesNotContain(reused, f.Right.GetMoneys());
        Assert.Equal(2, f.Right.GetMoneyCount());
    }

    [Fact]
    public void Bills_destroyed_with_what_held_them_are_not_counted_as_out_and_do_not_raise_the_peak()
    {
        using var f = new HandsFixture();
        f.Gameplay!.StartGameplay();
        f.Fill(f.Left, 40);
        Assert.Equal(40, f.Pool.Peak);

        // The level's end destroys a pile that still holds its bills (a finish pile, a runner).
        foreach (var bill in f.Left.GetMoneys().Take(25).ToList()) f.Test.Scene.Destroy(bill.GameObject);
        f.Test.Step();
        Assert.Equal(15, f.Pool.InUse);

        // The next runs of the same size take bills the pool has or builds; the peak stays the
        // largest pile there was, level after level.
        for (var run = 0; run < 3; run++)
        {
            f.Gameplay.FinishGameplay(false);
            f.Gameplay.Revive();
            f.Gameplay.StartGameplay();
            f.Fill(f.Right, 25);
            foreach (var bill in f.Right.GetMoneys().ToList()) f.Test.Scene.Destroy(bill.GameObject);
            f.Test.Step(20);
        }

        Assert.Equal(40, f.Pool.Peak);
        Assert.Equal(0, f.Pool.InUse);
    }
}
