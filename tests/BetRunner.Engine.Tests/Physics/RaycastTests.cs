/*
 * Checks which collider a ray reports first, by distance, layer mask, trigger switch and current
 * transform. Most cases fire along +z through the row of objects that Lane sets up, so the
 * expected distances follow from its positions and sizes. The rays are cast without stepping the
 * scene, which means the queries must work from where the objects stand at that moment.
 */
using System.Numerics;
using BetRunner.Engine.Physics;
using BetRunner.Engine.Rendering;

namespace BetRunner.Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>Along +z from the origin: a trigger at 2, a sphere on layer 12 at 4, a box at 6, a wall-like plane at 9.</summary>
    private static PhysicsFixture Lane()
    {
        var f = new PhysicsFixture();
        f.StaticBox("Trigger", new Vector3(0, 0, 2), new Vector3(1f), layer: 8, trigger: true);
        f.StaticSphere("Ball", new Vector3(0, 0, 4), 0.5f, layer: 12);
        // Turned by 45°, the box points an edge at the ray, so the hit comes at 6 - 0.7071 =
        // 5.2929 rather than 5.5.
        f.StaticBox("Box", new Vector3(0, 0, 6), new Vector3(1f), MathEx.Euler(0, 45f, 0), layer: 3);
        var wall = f.Scene.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0, 0, 9);
        wall.Transform.Rotation = MathEx.Euler(-90f, 0, 0); // its up faces -z, towards the ray
        wall.AddComponent<PlaneCollider>();
        return f;
    }

    [Theory]
    [InlineData(LayerMask.Everything, true, "Trigger", 1.5f)]
    [InlineData(LayerMask.Everything, false, "Ball", 3.5f)]
    [InlineData(~(1 << 12), false, "Box", 5.2929f)]
    [InlineData(1 << 0, false, "Wall", 9f)]
    [InlineData(1 << 8, false, null, 0f)]
    [InlineData(1 << 8, true, "Trigger", 1.5f)]
    public void The_first_hit_respects_the_layer_mask_and_the_trigger_switch(int mask, bool triggers, string? expected, float distance)
    {
        var f = Lane();
        var found = f.World.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit, 100f, mask, triggers);
        Assert.Equal(expected is not null, found);
        // With no hit expected there is nothing meaningful in hit to compare.
        if (expected is null) return;
        Assert.Equal(expected, hit.GameObject.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(0, 0, distance), hit.Point) < 1e-3f);
        // The limit allows for the turned box, whose faces meet the ray at 45° and give about
        // -0.7071; the others face it squarely.
        Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitZ) < -0.7f, "the normal faces the ray");
    }

    [Fact]
    public void A_hit_beyond_the_maximum_distance_or_behind_the_origin_is_not_found()
    {
        var f = Lane();
        // The ball's surface is at 3.5, past the limit of 3. The trigger at 1.5 is within reach,
        // so this also relies on triggers being left out by default.
        Assert.False(f.World.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _, 3f));
        Assert.False(f.World.Raycast(new Ray(new Vector3(0, 0, 20), Vector3.UnitZ), out _));
        // A ray without a direction must report no hit instead of a result worked out from a zero
        // length.
        Assert.False(f.World.Raycast(new Ray(Vector3.Zero, Vector3.Zero), out _));
    }

    [Fact]
    public void A_ray_from_the_camera_through_the_screen_centre_hits_what_is_in_front()
    {
        var f = Lane();
        // The screen size is set so that (540, 960) is its exact centre, where the ray follows the
        // camera's view direction to the ball.
        f.Scene.Screen.Width = 1080;
        f.Scene.Screen.Height = 1920;
        var cam = f.Scene.CreateObject("Camera");
        cam.Transform.Position = new Vector3(0, 3, -4);
        cam.Transform.LookAt(new Vector3(0, 0, 4));
        var camera = cam.AddComponent<Camera>();
        Assert.True(f.World.Raycast(camera, new Vector2(540, 960), out var hit));
        Assert.Equal("Ball", hit.GameObject.Name);

        // The top of the screen looks over everything but the wall.
        Assert.True(f.World.Raycast(camera, new Vector2(540, 1900), out hit));
        Assert.Equal("Wall", hit.GameObject.Name);
    }

    [Fact]
    public void Colliders_follow_their_objects_moved_since_the_last_step()
    {
        var f = Lane();
        // No step follows the move, so a world still using the old place would report the ball
        // instead of the box behind it.
        f.Scene.Find("Ball")!.Transform.Position = new Vector3(5, 0, 4);
        Assert.True(f.World.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Equal("Box", hit.GameObject.Name);

        // A scaled sphere grows with its largest axis.
        var ball = f.Scene.Find("Ball")!;
        ball.Transform.LocalScale = new Vector3(1, 3, 1);
        Assert.True(f.World.Raycast(new Ray(new Vector3(5, 0, 0), Vector3.UnitZ), out hit));
        // The largest scale, 3 on y, makes the radius 1.5 along z too, so the surface is met at 4
        // - 1.5 = 2.5.
        Assert.Equal(2.5f, hit.Distance, 3);
    }
}
