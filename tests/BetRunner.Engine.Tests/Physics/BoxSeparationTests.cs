using System.Numerics;
using BetRunner.Engine.Physics;

namespace BetRunner.Engine.Tests.Physics;

/// <summary>
/// The solver skips the full box test of a pair while the axis that last kept it apart still
/// does. A wrong sum on any of the fifteen axes would skip pairs that really touch (bodies
/// sinking into each other) or never skip at all; both show against the full test.
/// </summary>
public class BoxSeparationTests
{
    private static readonly Vector3 Bill = new(0.17f, 0.007f, 0.085f);

    private static readonly Vector3 Bar = new(0.5f, 0.05f, 0.05f);

    public static TheoryData<Vector3, Vector3, Vector3, Vector3, Vector3, int> Apart => new()
    {
        // A's half extents and turn (degrees), B's offset, half extents and turn; the axis expected to show it (-1: an edge crossing).
        { Bill, Vector3.Zero, new Vector3(0.5f, 0f, 0f), Bill, Vector3.Zero, 0 },
        { Bill, Vector3.Zero, new Vector3(0f, 0.03f, 0f), Bill, new Vector3(0f, 30f, 0f), 1 },
        { Bill, Vector3.Zero, new Vector3(0f, 0f, -0.3f), Bill, Vector3.Zero, 2 },
        // A tilted box over a level one: the lower box's top face shows the gap.
        { new Vector3(0.2f), new Vector3(0f, 0f, 40f), new Vector3(0f, 0.5f, 0f), new Vector3(0.2f), Vector3.Zero, 4 },
        // Two long bars crossed over each other, each turned onto an edge: only the crossing of those edges separates them.
        { Bar, new Vector3(45f, 0f, 0f), new Vector3(0f, 0.15f, 0f), new Vector3(0.05f, 0.05f, 0.5f), new Vector3(0f, 0f, 45f), -1 },
    };

    [Theory]
    [MemberData(nameof(Apart))]
    public void The_axis_the_full_test_reports_separates_on_its_own(Vector3 halfA, Vector3 turnA, Vector3 offset, Vector3 halfB, Vector3 turnB, int expectedAxis)
    {
        var a = Box(Vector3.Zero, turnA, halfA);
        var b = Box(offset, turnB, halfB);
        var found = Narrowphase.Contacts(a, b, [], out var axis);
        Assert.Equal(0, found);
        Assert.InRange(axis, 0, 14);
        if (expectedAxis >= 0) Assert.Equal(expectedAxis, axis);
        else Assert.True(axis >= 6, $"an edge crossing separates the crossed bars, not axis {axis}");
        Assert.True(Narrowphase.SeparatedOn(a, b, axis));
    }

    [Fact]
    public void No_axis_separates_boxes_that_touch_and_every_reported_axis_separates()
    {
        // Bills scattered in a small heap: every pair the full test finds touching, no single axis
        // may call apart; every pair it finds apart, its axis must call apart.
        var random = new Random(7);
        var touching = 0;
        var apart = 0;
        for (var n = 0; n < 4000; n++)
        {
            var a = Box(RandomIn(random, 0.2f), RandomTurn(random), Bill);
            var b = Box(RandomIn(random, 0.2f), RandomTurn(random), n % 3 == 0 ? new Vector3(0.05f, 0.05f, 0.05f) : Bill);
            var found = Narrowphase.Contacts(a, b, [], out var axis);
            if (found > 0)
            {
                touching++;
                Assert.Equal(-1, axis);
                for (var k = 0; k < 15; k++) Assert.False(Narrowphase.SeparatedOn(a, b, k), $"case {n}: axis {k} calls touching boxes apart");
            }
            else if (axis >= 0)
            {
                apart++;
                Assert.True(Narrowphase.SeparatedOn(a, b, axis), $"case {n}: axis {axis} was reported but does not separate");
            }
        }

        Assert.True(touching > 100 && apart > 100, $"the scatter covers both cases ({touching} touching, {apart} apart)");
    }

    private static WorldShape Box(Vector3 center, Vector3 turnDegrees, Vector3 half) =>
        WorldShape.Create(ColliderShape.Box, center, MathEx.Euler(turnDegrees.X, turnDegrees.Y, turnDegrees.Z), half, 0f);

    private static Vector3 RandomIn(Random r, float size) =>
        new((float)(r.NextDouble() * 2 - 1) * size, (float)(r.NextDouble() * 2 - 1) * size * 0.3f, (float)(r.NextDouble() * 2 - 1) * size);

    private static Vector3 RandomTurn(Random r) =>
        new((float)(r.NextDouble() * 360), (float)(r.NextDouble() * 360), (float)(r.NextDouble() * 360));
}
