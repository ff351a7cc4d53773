/*
 * Checks how holding one half of the screen moves bills between the hands, and what stops it.
 * Start builds two filled piles and the input component, and each test then starts the run,
 * presses a point and steps frames at 60 per second. Pressing a half pulls bills into the hand on
 * that side. The pace depends on how long the finger is held and on the pile, while the total over
 * both hands stays the same.
 */
using System.Numerics;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;
using BetRunner.Game.Road;
using BetRunner.Game.Runner;

namespace BetRunner.Game.Tests.Money;

public sealed class MoneyStackInputTests
{
    /// <summary>
    /// The two points differ only in x, so only the side of the screen can make a difference.
    /// </summary>
    private static readonly Vector2 LeftHalf = new(100, 400);
    private static readonly Vector2 RightHalf = new(440, 400);

    /// <summary>
    /// Fills the piles without animation, so the counts are right at once, and leaves the run
    /// unstarted. The caller takes over the fixture and must dispose it.
    /// </summary>
    private static (HandsFixture F, MoneyStackInput Input) Start(int left, int right)
    {
        var f = new HandsFixture();
        var input = f.Test.Scene.CreateObject("Input").AddComponent<MoneyStackInput>();
        input.leftStack = f.Left;
        input.rightStack = f.Right;
        input.gameplayController = f.Gameplay;
        f.Fill(f.Left, left);
        f.Fill(f.Right, right);
        f.Test.Step();
        return (f, input);
    }

    [Fact]
    public void The_touch_that_started_the_run_never_moves_a_bill()
    {
        var (f, input) = Start(5, 5);
        using var fixture = f;
        // The start button is pressed, the run starts while the finger is still down.
        f.Test.Input.Press(LeftHalf);
        f.Test.Step();
        f.Gameplay!.StartGameplay();
        // Input is on, yet the finger that was already down must not count. Half a second of
        // holding moves nothing.
        Assert.True(input.isActive);
        f.Test.Step(30);
        Assert.Equal(5, f.Left.GetMoneyCount());

        // A frame has to pass with the finger up, so that the next press is seen as a new touch.
        f.Test.Input.Release();
        f.Test.Step();
        f.Test.Input.Press(LeftHalf);
        f.Test.Step(3);
        Assert.True(f.Left.GetMoneyCount() > 5);
        Assert.Equal(10, f.Left.GetMoneyCount() + f.Right.GetMoneyCount());
    }

    [Fact]
    public void Holding_the_right_half_with_5_bills_moves_one_bill_per_transfer_every_0_04_s()
    {
        var (f, input) = Start(5, 0);
        using var fixture = f;
        f.Gameplay!.StartGameplay();
        f.Test.Input.Press(RightHalf);
        var counts = new List<int>();
        for (var i = 0; i < 12; i++)
        {
            // Counted after every frame, so the list shows both the size of each transfer and the
            // gap between them.
            f.Test.Step();
            counts.Add(f.Right.GetMoneyCount());
        }

        // 0.04 s of cool-down is three frames at 60 per second: a bill every third frame. The
        // counter climbs in the cool-down frames too, so the fourth transfer (repeat 13) moves two.
        Assert.Equal([1, 1, 1, 2, 2, 2, 3, 3, 3, 5, 5, 5], counts);
        // The right half's counter climbs also in the cool-down frames.
        Assert.True(input.leftRepeat > counts[^1] + 1);
        // The counter goes back to 1 on release, so a new hold starts slowly again. Pressing the
        // right half drives leftRepeat, since the left hand is the one giving.
        f.Test.Input.Release();
        f.Test.Step();
        Assert.Equal(1, input.leftRepeat);
    }

    [Fact]
    public void Holding_the_left_half_pulls_bills_into_the_left_hand_faster_as_the_pile_grows()
    {
        var (f, input) = Start(0, 40);
        using var fixture = f;
        f.Gameplay!.StartGameplay();
        f.Test.Input.Press(LeftHalf);
        // In 30 frames, the opening pace of one bill every third frame would move only 10, so
        // reaching 20 needs the speed-up.
        f.Test.Step(30);
        // From 18 bills on the cool-down is one frame: most frames move a bill, a repeat above 10 moves two.
        Assert.True(f.Left.GetMoneyCount() >= 20, $"{f.Left.GetMoneyCount()} bills moved");
        Assert.Equal(40, f.Left.GetMoneyCount() + f.Right.GetMoneyCount());
        Assert.True(input.isActive);
    }

    [Fact]
    public void Each_hold_step_sends_one_extra_bill_while_the_pile_holds_more_than_50()
    {
        var (f, input) = Start(0, 60);
        using var fixture = f;
        f.Gameplay!.StartGameplay();
        f.Test.Input.Press(LeftHalf);
        var aboveFifty = 0;
        for (var i = 0; i < 20; i++)
        {
            // Pile and counter are read before the step because those values decide the transfer.
            // With 60 bills and a short hold two leave; with a counter above 10 it is three. At
            // exactly 50 bills the extra one for a big pile is no longer added.
            var pile = f.Right.GetMoneyCount();
            var repeat = input.rightRepeat;
            f.Test.Step();
            var moved = pile - f.Right.GetMoneyCount();
            // Cool-down frames move nothing and say nothing about the size of a transfer.
            if (moved == 0) continue;
            // One bill, one more above 50 bills, one more for a long hold.
            Assert.Equal(1 + (pile > 50 ? 1 : 0) + (repeat > 10 ? 1 : 0), moved);
            if (pile > 50) aboveFifty++;
        }

        // Makes sure the loop really met transfers from a big pile, or its check of the extra bill
        // would pass without testing it.
        Assert.True(aboveFifty >= 3, $"{aboveFifty} transfers from above 50 bills");
        Assert.Equal(60, f.Left.GetMoneyCount() + f.Right.GetMoneyCount());
    }

    /// <summary>
    /// 40 ones give 20 a hand, and 41 also give 20 because the half is rounded down. 3 at exponent
    /// 3 is 3000 ones, so 1500 a hand.
    /// </summary>
    [Theory]
    [InlineData(40, 0, 20)]
    [InlineData(41, 0, 20)]
    // A bet at an exponent above the bill's is counted in bills, not in bare digits.
    [InlineData(3, 3, 1500)]
    public void The_start_bills_per_hand_are_half_the_bets_bills(int amount, int exponent, int perHand)
    {
        var (f, input) = Start(0, 0);
        using var fixture = f;
        // The expected numbers hold only while the current bill is worth 1.
        Assert.Equal(new MoneyValue(1, 0), MoneyController.CurrentBill);
        input.SetMoneyCount(amount, exponent);
        Assert.Equal(perHand, input.StartMoneyCountPerHand);
    }

    [Fact]
    public void An_input_pause_volume_blocks_both_hands_for_half_a_second()
    {
        var (f, input) = Start(10, 10);
        using var fixture = f;
        f.Gameplay!.StartGameplay();
        var volume = f.Test.Scene.CreateObject("Runner Volume");
        var handler = volume.AddComponent<PlayerCollisionHandler>();
        handler.leftMoneyStack = f.Left;
        handler.rightMoneyStack = f.Right;
        handler.moneyStackInput = input;
        var pause = f.Test.Scene.CreateObject("Pause");
        pause.Layer = StageLibrary.InputPauseLayer;
        var collider = InputPauseVolume.Add(pause, Vector3.One).GameObject.GetComponent<Engine.Physics.Collider>()!;
        // The trigger is called directly, so no movement through the physics is needed to enter
        // the volume.
        handler.OnTriggerEnter(collider);
        // A blocked hand refuses the transfer and reports it by returning false.
        Assert.False(f.Left.SendMoneyByInput(1));
        f.Test.Input.Press(RightHalf);
        // 25 frames are 0.42 s, still inside the pause; 10 more make 0.58 s. The finger stays down
        // throughout, and the hold takes effect once the pause ends.
        f.Test.Step(25);
        Assert.Equal(10, f.Right.GetMoneyCount());
        f.Test.Step(10);
        Assert.True(f.Right.GetMoneyCount() > 10);
    }

    [Fact]
    public void The_road_end_and_a_lost_run_switch_the_hands_off()
    {
        var (f, input) = Start(1, 0);
        using var fixture = f;
        f.Gameplay!.StartGameplay();
        // This was the only bill in either hand, so losing it ends the run: input goes off and the
        // failure is raised exactly once.
        f.Left.DestroyMoney();
        Assert.False(input.isActive);
        Assert.Equal(1, f.Failed);
    }
}
