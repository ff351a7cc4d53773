/*
 * Checks the pose arithmetic of transforms: the left-handed axes, Euler angles in degrees,
 * rotating vectors, parenting, and conversion between local and world space. Expected values are
 * worked out by hand or come from System.Numerics, so MathEx is measured against something
 * independent. Vectors are mostly compared with a tolerance through Near, because rotations round.
 */
using System.Numerics;
using BetRunner.Engine;
using static BetRunner.Testing.VectorAssert;

namespace BetRunner.Engine.Tests;

public class TransformTests
{
    [Fact]
    public void Axes_follow_the_left_handed_convention()
    {
        var go = new TestScene().Scene.CreateObject("A");
        // A quarter turn about Y takes +Z to +X and +X to -Z, and leaves up alone.
        go.Transform.EulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, go.Transform.Forward);
        Near(-Vector3.UnitZ, go.Transform.Right);
        Near(Vector3.UnitY, go.Transform.Up);
    }

    [Fact]
    public void Rotating_a_vector_matches_the_framework_for_any_turn()
    {
        // The fixed seed repeats the same 2000 cases on each run, so a failure can be reproduced.
        var random = new Random(5);
        for (var i = 0; i < 2000; i++)
        {
            var q = MathEx.Euler((float)random.NextDouble() * 360f, (float)random.NextDouble() * 360f, (float)random.NextDouble() * 360f);
            var v = new Vector3((float)random.NextDouble() * 20f - 10f, (float)random.NextDouble() * 20f - 10f, (float)random.NextDouble() * 20f - 10f);
            var expected = Vector3.Transform(v, q);
            Assert.True(Vector3.Distance(expected, MathEx.Rotate(q, v)) < 1e-4f, $"{v} turned by {q}: {MathEx.Rotate(q, v)}, not {expected}");
        }
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(10f, 350f, 200f)]
    [InlineData(80f, 120f, 5f)]
    public void Euler_angles_read_back_what_was_set(float x, float y, float z)
    {
        var q = MathEx.Euler(x, y, z);
        var back = MathEx.ToEuler(q);
        var q2 = MathEx.Euler(back);
        // The rotations are compared, not the angles, because different angle triples can describe
        // the same turn. The absolute value is needed since q and -q are the same rotation and
        // their dot product is -1.
        Assert.True(MathF.Abs(Quaternion.Dot(q, q2)) > 0.99999f, $"{back} differs from ({x}, {y}, {z})");
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_or_the_local_one()
    {
        var s = new TestScene().Scene;
        var parent = s.CreateObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        // The parent is moved, turned and scaled at once, so leaving out any one of the three
        // would show in the results below.
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        var keep = s.CreateObject("Keep");
        keep.Transform.Position = new Vector3(1, 2, 3);
        keep.Transform.EulerAngles = new Vector3(0, 30, 0);
        keep.Transform.SetParent(parent.Transform, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), keep.Transform.Position);
        Near(Vector3.Transform(Vector3.UnitZ, MathEx.Euler(0, 30, 0)), keep.Transform.Forward);
        // The world scale stays 1 under a parent of scale 2, so the local scale has to become 0.5.
        Near(Vector3.One, keep.Transform.LossyScale);

        var reset = s.CreateObject("Reset");
        reset.Transform.Position = new Vector3(1, 2, 3);
        reset.Transform.SetParent(parent.Transform, worldPositionStays: false);
        // The local numbers are kept exactly, so the object jumps in the world.
        Assert.Equal(new Vector3(1, 2, 3), reset.Transform.LocalPosition);
        // Local (1, 2, 3) scaled by 2 and turned 90° about Y: x' = z, z' = -x.
        Near(new Vector3(10 + 6, 4, -2), reset.Transform.Position);

        // Moving the parent by -10 in x carries the child from x = 16 to x = 6.
        parent.Transform.Position = new Vector3(0, 0, 0);
        Near(new Vector3(6, 4, -2), reset.Transform.Position);
    }

    [Fact]
    public void Parenting_under_a_descendant_is_refused()
    {
        var s = new TestScene().Scene;
        var a = s.CreateObject("A");
        // B is a child of A, so putting A under B would close a loop in the tree.
        var b = s.CreateObject("B", a.Transform);
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void Look_at_and_point_transforms_agree()
    {
        var s = new TestScene().Scene;
        var go = s.CreateObject("Eye");
        go.Transform.Position = new Vector3(0, 5, -5);
        go.Transform.LookAt(Vector3.Zero);
        // The direction from (0, 5, -5) to the origin is (0, -5, 5).
        Near(Vector3.Normalize(new Vector3(0, -5, 5)), go.Transform.Forward);

        var p = new Vector3(0.3f, -2f, 7f);
        // Going to world space and back must return the same point, whatever the pose.
        Near(p, go.Transform.InverseTransformPoint(go.Transform.TransformPoint(p)));
        Near(go.Transform.Forward, go.Transform.TransformDirection(Vector3.UnitZ));
    }
}
