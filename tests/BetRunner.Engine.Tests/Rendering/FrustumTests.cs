using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Rendering;

namespace BetRunner.Engine.Tests.Rendering;

/// <summary>
/// View culling must never drop what the picture shows: objects touching a plane of the view from
/// outside stay, objects a centimetre beyond it go, for every plane, for a turned camera.
/// </summary>
public class FrustumTests
{
    private const float Fov = 60f;
    private const float Aspect = 540f / 960f;
    private const float Near = 0.3f;
    private const float Far = 120f;

    // A camera looking down a little and turned to the side, away from every axis.
    private static readonly Vector3 Eye = new(3f, 6f, -4f);
    private static readonly Quaternion Turn = MathEx.Euler(new Vector3(25f, 40f, 0f));

    private static Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Turn);

    private static Vector3 Right => Vector3.Transform(Vector3.UnitX, Turn);

    private static Vector3 Up => Vector3.Transform(Vector3.UnitY, Turn);

    private static float TanY => MathF.Tan(Fov * MathEx.Deg2Rad / 2f);

    /// <summary>A point on a plane of the view at <paramref name="depth"/> and the plane's outward normal.</summary>
    private static (Vector3 Point, Vector3 Outward) OnPlane(string plane, float depth)
    {
        var centre = Eye + Forward * depth;
        var x = depth * TanY * Aspect;
        var y = depth * TanY;
        return plane switch
        {
            "left" => (centre - Right * x, Vector3.Normalize(-Right - Forward * TanY * Aspect)),
            "right" => (centre + Right * x, Vector3.Normalize(Right - Forward * TanY * Aspect)),
            "bottom" => (centre - Up * y, Vector3.Normalize(-Up - Forward * TanY)),
            "top" => (centre + Up * y, Vector3.Normalize(Up - Forward * TanY)),
            "near" => (Eye + Forward * Near, -Forward),
            "far" => (Eye + Forward * Far, Forward),
            _ => throw new ArgumentOutOfRangeException(nameof(plane)),
        };
    }

    public static TheoryData<string, float, float, bool> PlaneCases()
    {
        var data = new TheoryData<string, float, float, bool>();
        foreach (var plane in new[] { "left", "right", "bottom", "top", "near", "far" })
        {
            foreach (var depth in new[] { 2f, 40f })
            {
                // Gap between the object's nearest face and the plane, outwards; negative: it overlaps.
                data.Add(plane, depth, -0.05f, true);
                data.Add(plane, depth, 0f, true);
                data.Add(plane, depth, 0.01f, false);
                data.Add(plane, depth, 1f, false);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(PlaneCases))]
    public void A_box_or_ball_touching_a_plane_stays_and_one_a_centimetre_beyond_goes(string plane, float depth, float gap, bool visible)
    {
        var frustum = Frustum.Perspective(Eye, Turn, Fov, Aspect, Near, Far);
        var (point, outward) = OnPlane(plane, depth);

        const float radius = 0.25f;
        Assert.Equal(visible, frustum.Intersects(point + outward * (radius + gap), radius));

        // An axis-aligned box reaches the plane with its half extents projected on the normal.
        var extents = new Vector3(0.2f, 0.1f, 0.3f);
        var reach = MathF.Abs(outward.X) * extents.X + MathF.Abs(outward.Y) * extents.Y + MathF.Abs(outward.Z) * extents.Z;
        Assert.Equal(visible, frustum.Intersects(new Bounds(point + outward * (reach + gap), extents)));
    }

    [Fact]
    public void Boxes_around_the_eye_or_the_whole_view_stay_and_boxes_behind_it_go()
    {
        var frustum = Frustum.Perspective(Eye, Turn, Fov, Aspect, Near, Far);
        Assert.True(frustum.Intersects(new Bounds(Eye, Vector3.One)));
        Assert.True(frustum.Intersects(new Bounds(Eye, new Vector3(500f))));
        Assert.True(frustum.Intersects(new Bounds(Eye + Forward * 10f, Vector3.Zero)));
        Assert.False(frustum.Intersects(new Bounds(Eye - Forward * 2f, new Vector3(0.5f))));
    }

    /// <summary>
    /// Against the projection the window uses: every sampled point of a box that lands inside the
    /// clip volume (mirrored into the right-handed GL world, as the renderer draws) proves the box
    /// visible, so the frustum must keep it.
    /// </summary>
    [Fact]
    public void No_box_with_a_point_in_the_projected_picture_is_culled()
    {
        var frustum = Frustum.Perspective(Eye, Turn, Fov, Aspect, Near, Far);
        static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);
        var viewProjection = Matrix4x4.CreateLookAt(Mirror(Eye), Mirror(Eye + Forward), Mirror(Up))
            * Matrix4x4.CreatePerspectiveFieldOfView(Fov * MathEx.Deg2Rad, Aspect, Near, Far);
        bool Projected(Vector3 p)
        {
            var c = Vector4.Transform(new Vector4(Mirror(p), 1f), viewProjection);
            return c.W > 0f && MathF.Abs(c.X) <= c.W && MathF.Abs(c.Y) <= c.W && c.Z >= 0f && c.Z <= c.W;
        }

        var random = new RandomSource(7);
        int kept = 0, culled = 0;
        for (var i = 0; i < 4000; i++)
        {
            var centre = Eye + new Vector3(random.Range(-60f, 60f), random.Range(-30f, 30f), random.Range(-60f, 60f));
            var extents = new Vector3(random.Range(0.05f, 3f), random.Range(0.05f, 3f), random.Range(0.05f, 3f));
            var box = new Bounds(centre, extents);
            var seen = false;
            for (var sx = -2; sx <= 2 && !seen; sx++)
                for (var sy = -2; sy <= 2 && !seen; sy++)
                    for (var sz = -2; sz <= 2 && !seen; sz++)
                        seen = Projected(centre + extents * new Vector3(sx, sy, sz) / 2f);

            var intersects = frustum.Intersects(box);
            if (seen) Assert.True(intersects, $"box at {centre} with half extents {extents} shows but was culled");
            if (intersects) kept++;
            else culled++;
        }

        // The sample holds both kinds, so the check above was not vacuous.
        Assert.True(kept > 200 && culled > 200, $"{kept} kept, {culled} culled");
    }

    [Fact]
    public void A_cameras_frustum_follows_its_pose_and_lens()
    {
        var t = new TestScene();
        var go = t.Scene.CreateObject("Camera");
        go.Transform.SetPositionAndRotation(Eye, Turn);
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = Fov;
        camera.NearClip = Near;
        camera.FarClip = Far;

        var frustum = Frustum.Of(camera, Aspect);
        var (edge, outward) = OnPlane("top", 20f);
        Assert.True(frustum.Intersects(edge + outward * 0.25f, 0.25f));
        Assert.False(frustum.Intersects(edge + outward * 0.3f, 0.25f));
        camera.FieldOfView = Fov + 10f;
        Assert.True(Frustum.Of(camera, Aspect).Intersects(edge + outward * 0.3f, 0.25f));
    }

    [Fact]
    public void A_mesh_renderers_bounds_hold_its_turned_and_scaled_mesh()
    {
        var t = new TestScene();
        var go = t.Scene.CreateObject("Slab");
        go.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        go.Transform.LocalRotation = MathEx.Euler(new Vector3(0f, 45f, 0f));
        go.Transform.LocalScale = new Vector3(2f, 0.1f, 1f);
        var r = go.AddComponent<MeshRenderer>();

        // Every corner of the turned unit cube lies inside the reported box.
        var bounds = r.Bounds;
        for (var corner = 0; corner < 8; corner++)
        {
            var local = new Vector3((corner & 1) == 0 ? -0.5f : 0.5f, (corner & 2) == 0 ? -0.5f : 0.5f, (corner & 4) == 0 ? -0.5f : 0.5f);
            var world = go.Transform.TransformPoint(local);
            Assert.True(new Bounds(bounds.Center, bounds.Extents + new Vector3(1e-4f)).Contains(world), $"corner {world} outside {bounds}");
        }
    }
}
