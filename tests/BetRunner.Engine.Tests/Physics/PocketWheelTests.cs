/*
 * Throws a ball round the inside of a still wheel and checks that it settles on the floor of one
 * pocket. BuildWheel places the rim, hub and dividers as static shapes by turning +z through an
 * angle, and the test measures the ball's final angle from +z in the same sense. That shared
 * convention lets a remainder by the pocket width tell how far the ball lies from a divider.
 */
using System.Numerics;
using BetRunner.Engine.Physics;

namespace BetRunner.Engine.Tests.Physics;

public class PocketWheelTests
{
    private const int Pockets = 16;
    private const float PocketDegrees = 360f / Pockets;

    /// <summary>
    /// A flat wheel: a rim of 24 wall pieces (radius 0.6), a hub (radius 0.35) and 16 radial
    /// dividers between them, one every 22.5° from +z, turning clockwise seen from above.
    /// </summary>
    private static void BuildWheel(PhysicsFixture f)
    {
        f.Floor(plane: false);
        for (var i = 0; i < 24; i++)
        {
            var angle = i * 15f;
            var dir = Vector3.Transform(Vector3.UnitZ, MathEx.Euler(0, angle, 0));
            // Pieces 0.18 wide every 15° overlap, since about 0.16 would close the ring at the
            // inner face, so the ball meets no gap.
            f.StaticBox("Rim", dir * 0.63f + new Vector3(0, 0.1f, 0), new Vector3(0.18f, 0.2f, 0.05f), MathEx.Euler(0, angle, 0));
        }

        f.StaticSphere("Hub", Vector3.Zero, 0.35f);
        for (var k = 0; k < Pockets; k++)
        {
            var angle = k * PocketDegrees;
            var dir = Vector3.Transform(Vector3.UnitZ, MathEx.Euler(0, angle, 0));
            // Each divider reaches from radius 0.34, just inside the hub, to 0.6 at the rim, so
            // neighbouring pockets are closed off at both ends.
            f.StaticBox("Divider", dir * 0.47f + new Vector3(0, 0.03f, 0), new Vector3(0.015f, 0.06f, 0.26f), MathEx.Euler(0, angle, 0));
        }
    }

    [Theory]
    [InlineData(10f, 2.0f)]
    [InlineData(100f, 2.6f)]
    [InlineData(200f, 1.4f)]
    [InlineData(310f, 3.0f)]
    public void A_ball_thrown_round_the_rim_settles_inside_one_pocket(float startDegrees, float speed)
    {
        var f = new PhysicsFixture();
        BuildWheel(f);
        var rotation = MathEx.Euler(0, startDegrees + PocketDegrees / 2f, 0);
        var ball = f.DynamicSphere("Ball", Vector3.Transform(new Vector3(0, 0.05f, 0.55f), rotation), 0.04f,
            new PhysicsMaterial { Bounciness = 0.3f, Friction = 0.4f });
        // Turned by the same rotation as the position, the local +x direction is the tangent at
        // the ball's place, so the throw runs along the rim.
        ball.Velocity = Vector3.Transform(new Vector3(speed, 0, 0), rotation);

        f.Run(8f);
        Assert.True(f.RunWatchingSpin(ball, 1f) < 0.5f);
        var p = ball.Transform.Position;
        var radius = new Vector2(p.X, p.Z).Length();
        Assert.InRange(radius, 0.35f, 0.6f);
        Assert.InRange(p.Y, 0.035f, 0.045f); // on the floor, not on a divider
        // Atan2 can be negative; wrapping to 0 to 360 first keeps the remainder positive. A ball
        // at 100° lies 10° past the divider at 90°.
        var degrees = MathEx.WrapDegrees360(MathF.Atan2(p.X, p.Z) * MathEx.Rad2Deg);
        var within = degrees % PocketDegrees;
        Assert.InRange(within, 1f, PocketDegrees - 1f); // between two dividers
    }
}
