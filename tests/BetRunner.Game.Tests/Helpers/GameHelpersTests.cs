/*
 * Checks the static helpers under GameHelpers: maths, random draws, geometry, collections,
 * reflection, flag enums and debug drawing. The first class calls pure functions with worked
 * values and uses seeded or scripted random sources so that each run sees the same draws. The
 * second class needs a TestScene: a drawing helper adds lines to the scene's DebugLines feature,
 * stepping the scene ages them, and the tests read the list in between.
 */
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Rendering;
using BetRunner.Game.UtilityLibrary;

namespace BetRunner.Game.Tests.Helpers;

public class GameHelpersTests
{
    /// <summary>
    /// The result is newMin + (value - min) / (max - min) * (newMax - newMin). For 15 in 0 to 10
    /// that is 100 + 1.5 * 100 = 250, and for the falling range 200 + 0.2 * -100 = 180.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 10f, 100f, 200f, 150f)]
    [InlineData(15f, 0f, 10f, 100f, 200f, 250f)] // no clamping past the end
    [InlineData(-5f, 0f, 10f, 100f, 200f, 50f)]
    [InlineData(2f, 0f, 10f, 200f, 100f, 180f)] // a falling target range
    public void ReMapMapsLinearlyWithoutClamping(float value, float min, float max, float newMin, float newMax, float expected) =>
        Assert.Equal(expected, GameHelpers.Math.ReMap(value, min, max, newMin, newMax), 3);

    [Fact]
    public void GaussianRangeStaysInsideAndCentresOnTheMiddleWithASeventhAsSpread()
    {
        // A range of 7 makes the expected spread exactly 1 around a middle of 3.5. Over 20000
        // draws the mean strays by about 0.007, so the bounds of 0.05 are wide, and the fixed seed
        // makes the outcome repeatable.
        var random = new RandomSource(20240601);
        const int n = 20000;
        double sum = 0, sumSquares = 0;
        for (var i = 0; i < n; i++)
        {
            var x = GameHelpers.Random.GetGaussianDistributedRange(random, 0f, 7f);
            Assert.InRange(x, 0f, 7f);
            sum += x;
            sumSquares += x * x;
        }

        var mean = sum / n;
        // The standard deviation comes from the running sums, as the root of the mean square minus
        // the squared mean.
        var sd = Math.Sqrt(sumSquares / n - mean * mean);
        Assert.InRange(mean, 3.45, 3.55);
        Assert.InRange(sd, 0.95, 1.05);
    }

    [Fact]
    public void CoinDrawsAreFairOverTheSeededSource()
    {
        var random = new RandomSource(7);
        var plus = 0;
        var trues = 0;
        for (var i = 0; i < 10000; i++)
        {
            if (GameHelpers.Random.Sign(random) == 1) plus++;
            if (GameHelpers.Random.Bool(random)) trues++;
            Assert.Equal(1f, GameHelpers.Random.OnUnitCircle(random).Length(), 4);
        }

        // For 10000 fair draws the standard deviation is 50, so the bounds lie four deviations
        // from 5000.
        Assert.InRange(plus, 4800, 5200);
        Assert.InRange(trues, 4800, 5200);
    }

    /// <summary>
    /// Each row holds a name, the ends of segments a and b, whether they meet, and where. Only X
    /// and Z decide whether they meet. In the second row a rises from 0 to 4 and is crossed
    /// halfway, so the point has height 2 although b lies at 9.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, bool, Vector3> Segments => new()
    {
        { "crossing", new(0, 1, 0), new(2, 1, 2), new(0, 0, 2), new(2, 0, 0), true, new(1, 1, 1) },
        { "height follows segment a", new(0, 0, 0), new(2, 4, 2), new(0, 9, 2), new(2, 9, 0), true, new(1, 2, 1) },
        { "touching at the ends", new(0, 0, 0), new(1, 0, 0), new(1, 0, 0), new(1, 0, 5), true, new(1, 0, 0) },
        { "apart: lines cross beyond a's end", new(0, 0, 0), new(1, 0, 0), new(2, 0, -1), new(2, 0, 1), false, Vector3.Zero },
        { "parallel", new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(1, 0, 1), false, Vector3.Zero },
        { "collinear and overlapping", new(0, 0, 0), new(2, 0, 0), new(1, 0, 0), new(3, 0, 0), false, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Segments))]
    public void SegmentsIntersectInTheXzPlane(string name, Vector3 a1, Vector3 a2, Vector3 b1, Vector3 b2, bool hits, Vector3 at)
    {
        // The row's name is the failure message. On a miss the out value has to be the zero
        // vector.
        Assert.True(hits == GameHelpers.Physics.LineLineIntersection(a1, a2, b1, b2, out var hit), name);
        VectorAssert.Near(at, hit);
    }

    /// <summary>
    /// The expected points fit x = 2 sin(2πt) and y = -sin(4πt). At t = 0.125 that gives x = 2
    /// sin(π/4) and y = -1. The first half of the range draws the lobe at positive x and the second
    /// half the one at negative x.
    /// </summary>
    [Fact]
    public void FigureEightRunsOnceThroughTheOriginAndItsLobes()
    {
        var size = new Vector2(2f, 1f);
        VectorAssert.Near(Vector2.Zero, GameHelpers.Vector.SampleFromEightShape(size, 0f));
        VectorAssert.Near(new Vector2(2f * MathF.Sin(MathF.PI / 4f), -1f), GameHelpers.Vector.SampleFromEightShape(size, 0.125f));
        VectorAssert.Near(new Vector2(2f, 0f), GameHelpers.Vector.SampleFromEightShape(size, 0.25f));
        VectorAssert.Near(Vector2.Zero, GameHelpers.Vector.SampleFromEightShape(size, 0.5f));
        VectorAssert.Near(new Vector2(-2f, 0f), GameHelpers.Vector.SampleFromEightShape(size, 0.75f));
        VectorAssert.Near(Vector2.Zero, GameHelpers.Vector.SampleFromEightShape(size, 1f));
    }

    [Fact]
    public void PointsTurnAroundThePivotNotTheOrigin()
    {
        var pivot = new Vector3(1f, 0f, 1f);
        // The point's offset from the pivot is (1, 0, 0), and 90 degrees about Y turn it into (0,
        // 0, -1), which gives (1, 0, 0). Turned around the origin it would land on (1, 0, -2).
        // This overload takes Euler angles in degrees, while the quaternion below is built from
        // radians.
        VectorAssert.Near(new Vector3(1f, 0f, 0f), GameHelpers.Vector.RotatePointAroundPivot(new Vector3(2f, 0f, 1f), pivot, new Vector3(0f, 90f, 0f)));
        VectorAssert.Near(new Vector3(0f, 0f, 1f), GameHelpers.Vector.RotatePointAroundPivot(new Vector3(2f, 0f, 1f), pivot, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI)));
        Assert.Equal(MathF.PI / 2f, GameHelpers.Vector.DirectionXZToAngle(GameHelpers.Vector.AngleToDirectionXZ(MathF.PI / 2f)), 4);
        // The height difference of 18 is ignored, leaving the 3-4-5 triangle.
        Assert.Equal(5f, GameHelpers.Vector.DistanceXZ(new Vector3(0, 9, 0), new Vector3(3, -9, 4)), 4);
    }

    [Fact]
    public void ShuffleSwapsEachDrawWithTheShrinkingEnd()
    {
        // Draws 0, 0, 1: [a b c d] → swap(0,3) [d b c a] → swap(0,2) [c b d a] → swap(1,1) unchanged.
        var random = new RandomSource(new ScriptedRandom(0, 0, 1));
        var list = new List<char> { 'a', 'b', 'c', 'd' };
        list.Shuffle(random);
        Assert.Equal("cbda", new string([.. list]));
    }

    [Fact]
    public void GridRowsAndColumnsAreCopies()
    {
        var grid = new[,] { { 1, 2, 3 }, { 4, 5, 6 } };
        Assert.Equal([2, 5], grid.GetColumnCopy(1));
        var row = grid.GetRowCopy(1);
        Assert.Equal([4, 5, 6], row);
        // Writing into the returned row must leave the grid as it was.
        row[0] = 99;
        Assert.Equal(4, grid[1, 0]);
    }

    public abstract class Animal;

    public interface IPet;

    public sealed class Dog : Animal, IPet
    {
        /// <summary>
        /// The only constructor takes a string, so creating a Dog works only if the argument is
        /// passed on.
        /// </summary>
        public Dog(string name) => Name = name;

        public string Name { get; }
    }

    [Fact]
    public void TypesAreFoundByBaseAndMadeByName()
    {
        var types = GameHelpers.Reflection.GetInheritedClassTypes(typeof(Animal), typeof(IPet));
        // The search lists a type once for each base it matches, so a caller that needs distinct
        // types has to remove the repeats.
        Assert.Equal(2, types.Count(t => t == typeof(Dog))); // derives from both listed bases
        Assert.DoesNotContain(typeof(Animal), types);

        var dog = GameHelpers.Reflection.CreateInstanceFromTypeName<Animal>(typeof(Dog).FullName!, "Rex");
        Assert.Equal("Rex", Assert.IsType<Dog>(dog).Name);
        // An unknown name gives null, or the fallback type when a second name is passed. A type
        // that exists but does not fit the requested one throws instead.
        Assert.Null(GameHelpers.Reflection.CreateInstanceFromTypeName<Animal>("No.Such.Type", "Rex"));
        Assert.IsType<Dog>(GameHelpers.Reflection.CreateInstanceFromTypeName<Animal>("No.Such.Type", typeof(Dog).FullName!, ["Rex"]));
        Assert.Throws<InvalidCastException>(() => GameHelpers.Reflection.CreateInstanceFromTypeName<string>(typeof(Dog).FullName!, "Rex"));
    }

    [Flags]
    public enum Parts
    {
        Nothing = 0,
        Head = 1,
        Arm = 2,
        Leg = 4,
        /// <summary>
        /// Limbs has the value 6 and shares its bits with Arm and Leg, while 8 belongs to no
        /// member. The rows below rely on both.
        /// </summary>
        Limbs = Arm | Leg,
        Tail = 16,
    }

    /// <summary>
    /// A member is named as soon as it shares one bit with the value. Head, Leg and Tail make 21,
    /// and 21 &amp; 6 is 4, so Limbs appears although Arm is missing.
    /// </summary>
    [Theory]
    [InlineData(Parts.Head, "Head")]
    [InlineData(Parts.Arm, "Arm,Limbs")] // a combined member shares the bit
    [InlineData(Parts.Head | Parts.Leg | Parts.Tail, "Head,Leg,Limbs,Tail")]
    [InlineData(Parts.Nothing, "")] // the zero member never appears
    [InlineData((Parts)8, "")] // a bit no member has
    public void MaskNamesInDeclarationOrder(Parts value, string expected) => Assert.Equal(expected, value.ToNamesStr());

    /// <summary>
    /// Here all bits of the second value must be present: 3 &amp; 6 is 2 and not 6, so Head and Arm
    /// do not contain Limbs. The zero member asks for no bit and is contained in any value.
    /// </summary>
    [Theory]
    [InlineData(Parts.Head | Parts.Arm, Parts.Head, true)]
    [InlineData(Parts.Head | Parts.Arm, Parts.Limbs, false)]
    [InlineData(Parts.Head | Parts.Limbs, Parts.Limbs, true)]
    [InlineData(Parts.Head, Parts.Nothing, true)]
    public void IsInNeedsEveryBit(Parts values, Parts val, bool expected) => Assert.Equal(expected, values.IsIn(val));

    /// <summary>Answers integer draws from a script, then zeros.</summary>
    private sealed class ScriptedRandom(params int[] draws) : System.Random
    {
        private int _next;

        /// <summary>
        /// Only the two-argument draw is scripted; the other methods of System.Random keep their
        /// own behaviour.
        /// </summary>
        public override int Next(int minValue, int maxValue)
        {
            var v = _next < draws.Length ? draws[_next++] : 0;
            // A scripted number outside the range asked for fails the test at once, so a wrong
            // script cannot send a caller past its list.
            Assert.InRange(v, minValue, maxValue - 1);
            return v;
        }
    }
}

/// <summary>
/// The Lines list is live: a reference taken once shows later additions and removals, which several
/// tests use when they step and read it again.
/// </summary>
public class DebugDrawingTests
{
    [Fact]
    public void LinesLastTheirGameTimeAndAPauseHoldsThem()
    {
        var t = new TestScene();
        var scene = t.Scene;
        GameHelpers.Debug.DrawLine(scene, Vector3.Zero, Vector3.One, Color.Red, 0.5f);
        GameHelpers.Debug.DrawLine(scene, Vector3.Zero, Vector3.UnitX, Color.Blue, 0f);
        var lines = scene.GetFeature<DebugLines>();
        Assert.Equal(2, lines.Lines.Count);
        t.Step();
        Assert.Equal(Color.Red, Assert.Single(lines.Lines).Color); // the one-frame line is gone
        // With a time scale of 0 the 60 frames add no game time. The red line is still there after
        // 1 + 29 running frames and gone after 32.
        scene.Time.TimeScale = 0f;
        t.Step(60);
        Assert.Single(lines.Lines); // paused: no game time passes
        scene.Time.TimeScale = 1f;
        t.Step(29);
        Assert.Single(lines.Lines);
        t.Step(2);
        Assert.Empty(lines.Lines);
    }

    private sealed class DrawsEachFrame(Scene scene) : IFrameSystem
    {
        public void Run(FramePhase phase) => GameHelpers.Gizmo.DrawCircle(scene, Vector3.Zero, Vector3.UnitY, 1f, 4);
    }

    [Fact]
    public void AOneFrameLineDrawnEarlyInAFrameLastsToTheDraw()
    {
        var t = new TestScene();
        // Three frames draw four segments each, yet only the last four may remain. Lines that
        // never expired would leave 12, and lines removed in the same frame's pass would leave
        // none.
        t.Scene.AddSystem(FramePhase.Input, new DrawsEachFrame(t.Scene)); // before the lines' own pass
        t.Step(3);
        Assert.Equal(4, t.Scene.GetFeature<DebugLines>().Lines.Count); // this frame's, not the earlier ones
    }

    [Fact]
    public void CircleIsClosedOfItsSegmentsInThePlaneOfTheNormal()
    {
        var t = new TestScene();
        var center = new Vector3(1f, 2f, 3f);
        GameHelpers.Debug.DrawCircle(t.Scene, center, Vector3.UnitY, 2f, Color.Green, 1f, 8);
        var lines = t.Scene.GetFeature<DebugLines>().Lines;
        Assert.Equal(8, lines.Count);
        // The last segment ends where the first one starts, which closes the circle.
        VectorAssert.Near(lines[0].Start, lines[^1].End);
        foreach (var line in lines)
        {
            Assert.Equal(2f, Vector3.Distance(center, line.Start), 4);
            Assert.Equal(center.Y, line.Start.Y, 4); // normal up: the circle lies flat
        }

        // Zero segments must add nothing, so the count stays at the 8 from before.
        GameHelpers.Debug.DrawCircle(t.Scene, center, Vector3.UnitY, 2f, Color.Green, 1f, 0);
        Assert.Equal(8, lines.Count);
    }

    [Fact]
    public void GizmoShapesAreWhiteForOneFrameAndTextsDrawNothing()
    {
        var t = new TestScene();
        var camera = t.Scene.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        camera.AddComponent<Camera>();
        GameHelpers.Gizmo.DrawArrow(t.Scene, Vector3.Zero, Vector3.UnitX, 2f, 0.5f);
        GameHelpers.Gizmo.DrawText("hello", Color.Red, 20);
        var lines = t.Scene.GetFeature<DebugLines>().Lines;
        Assert.Equal(4, lines.Count); // the shaft and the tip's three sides
        Assert.All(lines, l => Assert.Equal(Color.White, l.Color));
        // With a length of 2 and a tip of 0.5 the shaft, which is drawn first, ends at 1.5.
        VectorAssert.Near(new Vector3(1.5f, 0f, 0f), lines[0].End);
        t.Step();
        Assert.Empty(lines);
    }

    [Fact]
    public void ArrowShorterThanItsTipIsRefused()
    {
        var t = new TestScene();
        using var log = Log.Capture();
        // A tip of 0.5 does not fit a length of 0.2, so the call logs an error and adds no line,
        // not even the shaft.
        GameHelpers.Debug.DrawArrow(t.Scene, Vector3.Zero, Vector3.UnitX, 0.2f, 0.5f, Color.Red, 1f);
        Assert.Contains("Gizmo Helper DrawArrow : Tip size can't be smaller than length!", log.Messages(LogLevel.Error));
        Assert.Empty(t.Scene.GetFeature<DebugLines>().Lines);
    }

    [Fact]
    public void BoundsDrawTwelveEdgesOfTheBox()
    {
        var t = new TestScene();
        GameHelpers.Debug.DrawBounds(t.Scene, new Bounds(Vector3.Zero, Vector3.One), Color.Red, 1f);
        var lines = t.Scene.GetFeature<DebugLines>().Lines;
        Assert.Equal(12, lines.Count);
        // Edges of length 2 from a vector of ones show that the second argument of Bounds is the
        // half size.
        Assert.All(lines, l => Assert.Equal(2f, Vector3.Distance(l.Start, l.End), 4));
    }

    [Fact]
    public void ChildrenAreDestroyedAtTheEndOfTheFrame()
    {
        var t = new TestScene();
        var parent = t.Scene.CreateObject("Parent");
        var children = Enumerable.Range(0, 3).Select(i => t.Scene.CreateObject($"Child {i}", parent.Transform)).ToList();
        parent.Transform.DestroyAllChildren();
        // Destruction has two stages: the children stop being alive at once but stay attached, so
        // the count is still 3. The end of the frame detaches them and sets IsDestroyed, and the
        // parent survives.
        Assert.Equal(3, parent.Transform.ChildCount);
        Assert.All(children, c => Assert.False(c.IsAlive));
        t.Step();
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.All(children, c => Assert.True(c.IsDestroyed));
        Assert.True(parent.IsAlive);
    }
}
