/*
 * Checks a spline path component: its length, the position and frame at a percentage, travel by
 * distance, and how it follows its object. Percentages run from 0 to 1 and are shares of the
 * length, not of the point count. Most tests build a path through the Path helper on a fresh test
 * scene and compare it with hand-computed positions. The curved road has no simple exact length,
 * so ChordLength measures it again from evaluated positions alone.
 */
using System.Numerics;
using BetRunner.Engine.Splines;
using Xunit.Abstractions;

namespace BetRunner.Engine.Tests.Splines;

public class SplinePathTests(ITestOutputHelper output)
{
    /// <summary>
    /// Puts the path on a new object at the origin, so the local points equal world positions until
    /// a test moves the object. Passing no points gives an empty path.
    /// </summary>
    private static SplinePath Path(Scene scene, params Vector3[] points)
    {
        var path = scene.CreateObject("Road").AddComponent<SplinePath>();
        path.SetPoints(points);
        return path;
    }

    /// <summary>A winding, rising road of about 120 m with unevenly spaced points.</summary>
    private static Vector3[] WindingRoad()
    {
        var points = new List<Vector3>();
        // The gaps between points are 4, 13, 13, 4 and so on, so z runs 0, 4, 17, 30, 34 and ends
        // at 107 with a height of 4.28.
        var z = 0f;
        for (var i = 0; i < 12; i++)
        {
            points.Add(new Vector3(8f * MathF.Sin(z * 0.09f), 0.04f * z, z));
            z += i % 3 == 0 ? 4f : 13f;
        }

        return [.. points];
    }

    /// <summary>The length of the path measured independently: the sum of many short chords.</summary>
    private static double ChordLength(SplinePath path, double from, double to, int steps)
    {
        var sum = 0.0;
        var prev = path.EvaluatePosition(from);
        for (var i = 1; i <= steps; i++)
        {
            // Each sample is computed from its index, so rounding does not build up over thousands
            // of steps.
            var p = path.EvaluatePosition(from + (to - from) * i / steps);
            sum += Vector3.Distance(prev, p);
            prev = p;
        }

        return sum;
    }

    [Fact]
    public void A_straight_path_is_a_line_with_its_frame()
    {
        var t = new TestScene();
        var path = Path(t.Scene, Vector3.Zero, new Vector3(0, 0, 10));
        Assert.Equal(10f, path.Length, 4);
        // A quarter of 10 m along +Z is z = 2.5.
        VectorAssert.Near(new Vector3(0, 0, 2.5f), path.EvaluatePosition(0.25));
        var s = path.Evaluate(0.5);
        VectorAssert.Near(Vector3.UnitZ, s.Forward);
        VectorAssert.Near(Vector3.UnitX, s.Right);
        VectorAssert.Near(Vector3.UnitY, s.Up);
        Assert.Equal(0.5, s.Percent);
        // Heading along +Z with +Y up is the unturned pose, hence the identity rotation.
        VectorAssert.SameRotation(Quaternion.Identity, s.Rotation);
    }

    [Fact]
    public void One_metre_steps_along_a_curved_100_m_road_move_one_metre_each()
    {
        var t = new TestScene();
        var path = Path(t.Scene, WindingRoad());
        var length = path.Length;
        Assert.InRange(length, 100f, 200f);

        var percent = 0.0;
        var previous = path.EvaluatePosition(0);
        var steps = 0;
        var worst = 0.0;
        var worstArc = 0.0;
        // Each step starts from the percentage the last one returned, so errors in Travel would
        // add up along the road. The loop ends because Travel returns exactly 1 once the remaining
        // road is shorter than the step.
        while (percent < 1.0)
        {
            var next = path.Travel(percent, 1f);
            var position = path.EvaluatePosition(next);
            // The last step is cut short at the end of the road, so it is neither measured nor
            // counted.
            if (next < 1.0)
            {
                // The straight distance of a 1 m arc on the tightest bend here (about 6 m radius) is
                // about 1.2 mm shorter; measured along the curve the step is 1 m to a hundredth of a millimetre.
                worst = Math.Max(worst, Math.Abs(Vector3.Distance(previous, position) - 1.0));
                worstArc = Math.Max(worstArc, Math.Abs(ChordLength(path, percent, next, 200) - 1.0));
                Assert.Equal(1f, path.CalculateLength(percent, next), 1e-4f);
                steps++;
            }

            percent = next;
            previous = position;
        }

        output.WriteLine($"{steps} steps of 1 m along {length:F3} m; the worst was off by {worst * 1000:F3} mm, by arc {worstArc * 1000:F3} mm");
        // The limit of 3 mm leaves room for the chord being shorter than its arc; the limit along
        // the curve, 0.05 mm, is the strict one.
        Assert.True(worst < 0.003, $"a 1 m step was off by {worst * 1000:F2} mm");
        Assert.True(worstArc < 0.00005, $"a 1 m step was off by {worstArc * 1000:F4} mm along the curve");
        // On a road of 120.4 m, for example, 120 full steps fit and the remaining 0.4 m is the
        // uncounted one.
        Assert.Equal((int)MathF.Floor(length), steps);

        // The length agrees with one measured independently by fine chords, over the whole road and over a part.
        Assert.Equal(length, ChordLength(path, 0, 1, 20000), 0.002);
        Assert.Equal(path.CalculateLength(0.2, 0.7), ChordLength(path, 0.2, 0.7, 10000), 0.002);
        // Half of the percentage range has to be half of the length, wherever on the road it lies.
        Assert.Equal(length * 0.5f, path.CalculateLength(0.25, 0.75), 1e-3f);
    }

    [Fact]
    public void Percent_follows_the_length_not_the_spacing_of_the_points()
    {
        var t = new TestScene();
        // A short first segment and a long second one: half the length lies well inside the second.
        var path = Path(t.Scene, Vector3.Zero, new Vector3(0, 0, 1), new Vector3(0, 0, 9));
        Assert.Equal(9f, path.Length, 3);
        // Half of 9 m is 4.5 m, which is 3.5 m into the second segment. Sharing the percentage out
        // by points would give the middle point, z = 1, instead.
        VectorAssert.Near(new Vector3(0, 0, 4.5f), path.EvaluatePosition(0.5), 1e-3f);
        // The middle point lies 1 m along 9 m, so its percentage is 1/9.
        VectorAssert.Near(new Vector3(0, 0, 1f), path.EvaluatePosition(1.0 / 9.0), 1e-3f);
    }

    [Fact]
    public void Travel_stays_put_for_no_distance_and_stops_at_the_end()
    {
        var t = new TestScene();
        var path = Path(t.Scene, WindingRoad());
        // A negative distance does not travel backwards; the starting percentage comes back
        // unchanged.
        Assert.Equal(0.0, path.Travel(0, -3f));
        Assert.Equal(0.4, path.Travel(0.4, -3f));
        Assert.Equal(0.4, path.Travel(0.4, 0f));
        // Overshooting gives exactly 1, which loops that run until the percentage reaches 1 rely
        // on.
        Assert.Equal(1.0, path.Travel(0.9, 10000f));
        Assert.Equal(1.0, path.Travel(1.0, 1f));
        // A range whose end lies before its start has length zero, not a negative length.
        Assert.Equal(0f, path.CalculateLength(0.6, 0.5));
        // Percentages outside 0 to 1 are clamped, so -1 to 2 measures the whole path.
        Assert.Equal(path.Length, path.CalculateLength(-1, 2), 3);
        Assert.Equal(0.5, path.DistanceToPercent(path.Length / 2f), 5);
    }

    [Fact]
    public void The_path_passes_through_its_points_and_its_frame_is_square()
    {
        var t = new TestScene();
        var road = WindingRoad();
        var path = Path(t.Scene, road);
        Assert.Equal(road.Length, path.PointCount);
        VectorAssert.Near(road[0], path.EvaluatePosition(0));
        // The end gets a looser tolerance than the start.
        VectorAssert.Near(road[^1], path.EvaluatePosition(1), 1e-3f);
        for (var p = 0.0; p <= 1.0; p += 0.01)
        {
            var s = path.Evaluate(p);
            Assert.Equal(1f, s.Forward.Length(), 4);
            Assert.Equal(0f, Vector3.Dot(s.Forward, s.Up), 4);
            Assert.Equal(0f, Vector3.Dot(s.Forward, s.Right), 4);
            // In this left-handed frame up × forward gives right: Y × Z = X.
            VectorAssert.Near(Vector3.Cross(s.Up, s.Forward), s.Right, 1e-3f);
            // The road climbs 0.04 per unit of z, so up leans very little: 1 / sqrt(1 + 0.04²) is
            // about 0.9992.
            Assert.True(s.Up.Y > 0.99f);
            Assert.True(s.Forward.Y > 0f); // the road rises
            // Forward is the direction of travel.
            var ahead = path.EvaluatePosition(Math.Min(p + 1e-4, 1.0)) - path.EvaluatePosition(Math.Max(p - 1e-4, 0.0));
            // The difference is taken across p, and one-sided at the ends where the clamping cuts
            // it. Its length does not matter, so it is normalized before the comparison.
            Assert.True(Vector3.Dot(Vector3.Normalize(ahead), s.Forward) > 0.999f);
        }
    }

    [Fact]
    public void The_path_follows_its_object_and_a_piece_turned_onto_the_previous_end_joins_it()
    {
        var t = new TestScene();
        // Each road piece has its origin at its path's start and is placed at the previous end,
        // turned about its up axis so its start direction is the previous end direction.
        var first = Path(t.Scene, Vector3.Zero, new Vector3(0, 0, 10), new Vector3(6, 0, 20));
        var second = Path(t.Scene, Vector3.Zero, new Vector3(0, 0, 8), new Vector3(-3, 0, 15));
        // Taken before the piece is moved, to show below that placing it does not change its
        // length.
        var length = second.Length;
        var end = first.Evaluate(1);
        // Point positions are in world space, so the last point of one piece can be used directly
        // as the position of the next.
        second.Transform.Position = first.GetPointPosition(first.PointCount - 1);
        var start = second.Evaluate(0);
        var angle = SignedAngleAboutUp(start.Forward, end.Forward);
        // The new turn stands on the left, so it is applied after the existing rotation and about
        // the world's up axis.
        second.Transform.Rotation = MathEx.Euler(0, angle, 0) * second.Transform.Rotation;
        second.Rebuild();

        var joined = second.Evaluate(0);
        VectorAssert.Near(end.Position, joined.Position, 1e-4f);
        VectorAssert.Near(end.Forward, joined.Forward, 1e-4f);
        Assert.Equal(length, second.Length, 3);
        // The inner point has to move with the object as well, not just the start that was
        // aligned.
        VectorAssert.Near(second.Transform.TransformPoint(new Vector3(0, 0, 8)), second.GetPointPosition(1), 1e-4f);

        // Without an explicit rebuild the path still notices that its object moved.
        second.Transform.Position += new Vector3(0, 0, 5);
        VectorAssert.Near(end.Position + new Vector3(0, 0, 5), second.EvaluatePosition(0), 1e-4f);
        second.Transform.LocalScale = new Vector3(2f);
        // A uniform scale of 2 doubles each distance, so the length doubles too.
        Assert.Equal(2f * length, second.Length, 2);
    }

    [Fact]
    public void Short_and_repeated_point_lists_do_not_break_the_path()
    {
        var t = new TestScene();
        var empty = Path(t.Scene);
        empty.Transform.Position = new Vector3(1, 2, 3);
        Assert.Equal(0f, empty.Length);
        // Without points the path evaluates to the position of its object.
        Assert.Equal(new Vector3(1, 2, 3), empty.EvaluatePosition(0.5));
        Assert.Equal(1.0, empty.Travel(0, 5f)); // any step crosses a path of no length

        var single = Path(t.Scene, new Vector3(0, 0, 4));
        Assert.Equal(new Vector3(0, 0, 4), single.Evaluate(0.7).Position);
        // One point gives no direction, so forward falls back to +Z on this unturned object.
        VectorAssert.Near(Vector3.UnitZ, single.Evaluate(0.7).Forward);

        // The doubled points make segments of zero length, which must not yield NaN or add to the
        // total of 10 m. They still count as points, so PointCount stays 5.
        var repeated = Path(t.Scene, Vector3.Zero, Vector3.Zero, new Vector3(0, 0, 5), new Vector3(0, 0, 5), new Vector3(0, 0, 10));
        Assert.Equal(10f, repeated.Length, 3);
        VectorAssert.Near(new Vector3(0, 0, 7.5f), repeated.EvaluatePosition(0.75), 1e-3f);
        Assert.Equal(5, repeated.PointCount);
        // A coordinate that is not a number is refused when it is added, before it can spoil the
        // length.
        Assert.Throws<ArgumentOutOfRangeException>(() => repeated.AddPoint(new Vector3(float.NaN, 0, 0)));
    }

    /// <summary>
    /// Gives the turn about up, in the degrees MathEx.Euler takes, that brings one heading onto the
    /// other. From +Z to +X the cross product is +Y, so the result is 90; from +Z to -X it is -90.
    /// </summary>
    private static float SignedAngleAboutUp(Vector3 from, Vector3 to)
    {
        // Dropping the height leaves only the heading. The vectors are passed by value, so the
        // caller's are untouched.
        from.Y = 0;
        to.Y = 0;
        var angle = MathEx.Angle(from, to);
        // Left-handed, +Y up: a positive turn about up takes +Z towards +X.
        return Vector3.Cross(from, to).Y >= 0 ? angle : -angle;
    }
}
