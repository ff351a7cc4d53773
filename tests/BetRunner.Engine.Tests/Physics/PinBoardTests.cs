/*
 * Drops a ball through a board of pins and checks that it comes to rest in a single slot.
 * BuildBoard lays out pins, walls, panes and dividers and returns the slot triggers, which count
 * entries by objects tagged "Ball". The tests therefore tag the ball before the first step, run
 * eight seconds and then read the counts. One test checks the resting place closely, the other
 * that different starts spread over several slots.
 */
using System.Numerics;
using BetRunner.Engine.Physics;

namespace BetRunner.Engine.Tests.Physics;

public class PinBoardTests
{
    private const float SlotWidth = 0.3f;
    private const int Slots = 6;

    /// <summary>Counts the ball's entries into one bottom slot.</summary>
    private sealed class Slot : Component, ITriggerListener
    {
        public int Index { get; set; }

        public int Entries { get; private set; }

        public void OnTriggerEnter(Collider other)
        {
            if (other.GameObject.CompareTag("Ball")) Entries++;
        }

        public void OnTriggerExit(Collider other) { }
    }

    /// <summary>
    /// A small upright board in the x-y plane: five staggered rows of pins, walls at the sides, a
    /// front and a back pane that keep the ball in the plane, dividers and six slot triggers. Every
    /// gap (pin to pin, pin to wall) is wider than the ball, so it cannot wedge.
    /// </summary>
    private static List<Slot> BuildBoard(PhysicsFixture f)
    {
        var pinMaterial = new PhysicsMaterial { Bounciness = 0.3f, Friction = 0.2f };
        // Six slots of 0.3 give 0.9, so the board's inside runs from x = -0.9 to 0.9.
        var half = Slots * SlotWidth / 2f;
        f.StaticBox("Floor", new Vector3(0, -0.05f, 0), new Vector3(2.4f, 0.1f, 0.4f));
        f.StaticBox("Left Wall", new Vector3(-half - 0.05f, 1.2f, 0), new Vector3(0.1f, 2.4f, 0.4f));
        f.StaticBox("Right Wall", new Vector3(half + 0.05f, 1.2f, 0), new Vector3(0.1f, 2.4f, 0.4f));
        // The panes' inner faces are at z = ±0.055, which leaves a ball of radius 0.05 just 0.005
        // of play on either side.
        f.StaticBox("Back", new Vector3(0, 1.2f, 0.065f), new Vector3(2f, 2.4f, 0.02f));
        f.StaticBox("Front", new Vector3(0, 1.2f, -0.065f), new Vector3(2f, 2.4f, 0.02f));
        for (var row = 0; row < 5; row++)
        {
            var y = 0.6f + row * 0.3f;
            var count = row % 2 == 0 ? Slots : Slots - 1;
            // Even rows hold six pins from -0.75 to 0.75, above the slot centres; odd rows hold
            // five from -0.6 to 0.6, above the dividers. The narrowest gap, from an end pin to the
            // wall, is 0.12 against a ball 0.1 wide.
            var start = row % 2 == 0 ? -half + SlotWidth / 2f : -half + SlotWidth;
            for (var k = 0; k < count; k++)
                f.StaticSphere("Pin", new Vector3(start + k * SlotWidth, y, 0), 0.03f).GetComponent<Collider>()!.Material = pinMaterial;
        }

        var slots = new List<Slot>();
        for (var i = 0; i < Slots; i++)
        {
            if (i > 0) f.StaticBox("Divider", new Vector3(-half + i * SlotWidth, 0.15f, 0), new Vector3(0.03f, 0.3f, 0.2f));
            // The trigger is 0.04 narrower than its slot and ends at y = 0.24, below the divider
            // tops at 0.3, so a ball rolling over a divider is not counted until it has dropped
            // in.
            var slot = f.StaticBox($"Slot {i}", new Vector3(-half + (i + 0.5f) * SlotWidth, 0.12f, 0), new Vector3(SlotWidth - 0.04f, 0.24f, 0.16f), trigger: true);
            var s = slot.AddComponent<Slot>();
            s.Index = i;
            slots.Add(s);
        }

        return slots;
    }

    [Theory]
    [InlineData(-0.37f, 0.2f)]
    [InlineData(-0.05f, -0.4f)]
    [InlineData(0.11f, 0.0f)]
    [InlineData(0.23f, 0.5913f)]
    [InlineData(0.41f, -0.4199f)]
    [InlineData(-0.66f, 0.4231f)]
    public void A_dropped_ball_bounces_through_the_pins_and_ends_in_one_slot(float startX, float sideSpeed)
    {
        var f = new PhysicsFixture();
        var slots = BuildBoard(f);
        var ball = f.DynamicSphere("Ball", new Vector3(startX, 2.2f, 0), 0.05f, new PhysicsMaterial { Bounciness = 0.3f, Friction = 0.2f });
        ball.GameObject.Tag = "Ball";
        ball.Velocity = new Vector3(sideSpeed, 0, 0);

        f.Run(8f);
        // A total of exactly one also rules out a ball that left a slot and came back, and it lets
        // Single below find its slot.
        Assert.True(slots.Sum(s => s.Entries) == 1, $"ball at {ball.Transform.Position}, entries {string.Join(",", slots.Select(s => s.Entries))}, sleeping {ball.IsSleeping}");
        var slot = slots.Single(s => s.Entries == 1);
        var p = ball.Transform.Position;
        // For slot 2 the range is -0.3 to 0.
        Assert.InRange(p.X, -0.9f + slot.Index * SlotWidth, -0.9f + (slot.Index + 1) * SlotWidth);
        // A ball of radius 0.05 lying on the floor has its centre at about 0.05; one perched on a
        // divider or pin would be far higher.
        Assert.InRange(p.Y, 0.045f, 0.06f);
        Assert.Equal(0f, p.Z, 3);
        Assert.True(f.RunWatchingSpin(ball, 1f) < 0.5f);
    }

    [Fact]
    public void Different_starts_reach_different_slots()
    {
        var reached = new HashSet<int>();
        // These starts have no sideways speed, so the pins alone must deflect the ball. From 0.4
        // it meets the top-row pin at 0.45 off centre; from 0.25 it passes that row and meets the
        // pin at 0.3 below. Each drop gets a fresh board, so counts never mix.
        foreach (var x in new[] { -0.7f, -0.4f, -0.1f, 0.1f, 0.4f, 0.7f, 0.25f, -0.25f })
        {
            var f = new PhysicsFixture();
            var slots = BuildBoard(f);
            var ball = f.DynamicSphere("Ball", new Vector3(x, 2.2f, 0), 0.05f, new PhysicsMaterial { Bounciness = 0.3f, Friction = 0.2f });
            ball.GameObject.Tag = "Ball";
            f.Run(8f);
            foreach (var s in slots)
                if (s.Entries > 0) reached.Add(s.Index);
        }

        // The pins spread the ball: not every drop ends in the same slot.
        Assert.True(reached.Count >= 3, $"slots reached: {string.Join(", ", reached)}");
    }
}
