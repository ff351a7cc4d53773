/*
 * Checks how DrawList turns a scene into instances and draw ranges, without opening a window. Each
 * test places objects in the scene, builds a list from its RenderWorld and the camera, and
 * compares the ranges with the calls it expects. The instances lie in the same order as the
 * ranges, so a fixed index picks out a known object once the counts before it are known. The
 * camera stays at the origin, which makes an object's z its depth.
 */
using System.Numerics;
using BetRunner.Desktop.Rendering;
using BetRunner.Engine;
using BetRunner.Engine.Particles;
using BetRunner.Engine.Rendering;
using Camera = BetRunner.Engine.Rendering.Camera;
using Color = BetRunner.Engine.Rendering.Color;

namespace BetRunner.Desktop.Tests.Rendering;

/// <summary>
/// What a camera's view becomes in draw calls: one per mesh kind whatever the colours, the
/// see-through objects farthest first, and nothing of what lies outside the view.
/// </summary>
public class DrawListTests
{
    private const float Aspect = 540f / 960f;

    /// <summary>
    /// The manual clock and the fixed seed keep the scene the same from run to run.
    /// </summary>
    private readonly Scene _scene = new(new SceneOptions { Clock = new ManualClock(), Seed = 1 });
    private readonly Camera _camera;

    public DrawListTests()
    {
        // At the origin looking along +Z: the view is 60 degrees high, about 35 wide.
        _camera = _scene.CreateObject("Camera").AddComponent<Camera>();
        _camera.FieldOfView = 60f;
    }

    private RenderWorld World => _scene.GetFeature<RenderWorld>();

    /// <summary>
    /// The scale is left alone, so a cube is one unit wide, which the test of the view's edge
    /// counts on.
    /// </summary>
    private MeshRenderer Add(PrimitiveMesh mesh, Vector3 position, Color color, bool unlit = false, int layer = 0)
    {
        var go = _scene.CreateObject(mesh.ToString());
        go.Layer = layer;
        go.Transform.LocalPosition = position;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(color) { Unlit = unlit };
        return r;
    }

    /// <summary>
    /// Reduces the ranges, in drawing order, to tuples that compare by value, so one assertion
    /// covers grouping, counts and order.
    /// </summary>
    private static List<(PrimitiveMesh Mesh, int Count, DrawPass Pass)> Calls(DrawList list)
    {
        var calls = new List<(PrimitiveMesh, int, DrawPass)>();
        foreach (var r in list.Ranges) calls.Add((r.Mesh, r.Count, r.Pass));
        return calls;
    }

    [Fact]
    public void Opaque_objects_of_every_colour_and_lighting_share_one_call_per_mesh()
    {
        var colours = new List<uint>();
        for (var i = 0; i < 12; i++)
        {
            var colour = new Color(i / 12f, 1f - i / 12f, 0.5f);
            Add(PrimitiveMesh.Cube, new Vector3(i * 0.3f - 1.8f, 0f, 10f), colour, unlit: i % 3 == 0);
            colours.Add(DrawList.Pack(colour));
        }

        Add(PrimitiveMesh.Sphere, new Vector3(0f, 1f, 8f), Color.Red);
        var tinted = Add(PrimitiveMesh.Sphere, new Vector3(0f, -1f, 8f), Color.Red);
        var block = new MaterialPropertyBlock();
        // The block's blue has to win over the material's red for this one sphere, without
        // splitting the spheres into two calls.
        block.SetColor("_Color", Color.Blue);
        tinted.SetPropertyBlock(block);

        var list = new DrawList();
        list.Build(World, _camera, Aspect);

        Assert.Equal([(PrimitiveMesh.Cube, 12, DrawPass.Opaque), (PrimitiveMesh.Sphere, 2, DrawPass.Opaque)], Calls(list));
        var cubes = list.Instances.AsSpan(0, 12).ToArray();
        // The cubes keep the order in which they were added, so colours and lighting can be
        // compared as plain sequences.
        Assert.Equal(colours, cubes.Select(c => c.Color));
        Assert.Equal(Enumerable.Range(0, 12).Select(i => i % 3 == 0 ? 1f : 0f), cubes.Select(c => c.Unlit));
        // The cubes fill 0 to 11 and the plain red sphere 12, so 13 is the tinted one.
        Assert.Equal(DrawList.Pack(Color.Blue), list.Instances[13].Color);
        Assert.Equal(new Vector3(0f, -1f, 8f), list.Instances[13].Transform.Translation);
    }

    [Fact]
    public void Printed_faces_and_fogless_scenery_travel_with_each_instance_in_the_same_call()
    {
        // Bills of three denominations and a bill-less box: one call, each with its own face.
        var faces = new[] { 0, 5, 5, -1 };
        for (var i = 0; i < faces.Length; i++) Add(PrimitiveMesh.Cube, new Vector3(i * 0.5f - 1f, 0f, 10f), Color.Green).Decal = faces[i];
        var hill = Add(PrimitiveMesh.Sphere, new Vector3(0f, 0f, 200f), Color.Green, unlit: true);
        hill.Material.Fogless = true;
        var lamp = Add(PrimitiveMesh.Sphere, new Vector3(0f, 2f, 12f), Color.White, unlit: true);
        // The hill stands 200 away; the far plane is moved out so that it is not culled before its
        // flags are checked.
        _camera.FarClip = 600f;

        var list = new DrawList();
        list.Build(World, _camera, Aspect);

        Assert.Equal([(PrimitiveMesh.Cube, 4, DrawPass.Opaque), (PrimitiveMesh.Sphere, 2, DrawPass.Opaque)], Calls(list));
        Assert.Equal(faces.Select(f => (float)f), list.Instances.AsSpan(0, 4).ToArray().Select(c => c.Decal));
        var spheres = list.Instances.AsSpan(4, 2).ToArray();
        // 1 unlit, 2 more left out of the fog; spheres carry no face.
        Assert.Equal([3f, 1f], spheres.Select(c => c.Unlit).OrderByDescending(u => u));
        Assert.All(spheres, c => Assert.Equal(-1f, c.Decal));
        _ = lamp;
    }

    [Fact]
    public void See_through_objects_come_last_farthest_first_with_a_call_per_run_of_one_mesh()
    {
        var glass = new Color(0.2f, 0.4f, 1f, 0.5f);
        Add(PrimitiveMesh.Cube, new Vector3(0f, 0f, 5f), glass);
        Add(PrimitiveMesh.Cube, new Vector3(0.5f, 0f, 20f), glass);
        Add(PrimitiveMesh.Sphere, new Vector3(0f, 0.5f, 15f), glass);
        Add(PrimitiveMesh.Cube, new Vector3(-0.5f, 0f, 10f), glass);
        Add(PrimitiveMesh.Cube, new Vector3(0f, -2f, 30f), Color.White);

        var list = new DrawList();
        list.Build(World, _camera, Aspect);

        // By distance the glass runs cube 20, sphere 15, cube 10, cube 5. The sphere breaks the
        // run of cubes, so only the last two share a call; joining all three would blend the
        // sphere in the wrong order.
        Assert.Equal(
            [(PrimitiveMesh.Cube, 1, DrawPass.Opaque), (PrimitiveMesh.Cube, 1, DrawPass.Translucent), (PrimitiveMesh.Sphere, 1, DrawPass.Translucent), (PrimitiveMesh.Cube, 2, DrawPass.Translucent)],
            Calls(list));
        // The white cube leads because it is opaque, not because it is farthest. Only the first
        // InstanceCount entries belong to this build.
        Assert.Equal([30f, 20f, 15f, 10f, 5f], list.Instances.Take(list.InstanceCount).Select(i => i.Transform.Translation.Z));
    }

    [Fact]
    public void Objects_outside_the_view_or_on_a_hidden_layer_are_left_out_and_those_at_its_edge_stay()
    {
        // Half the view's width at 10 m, and the half extent of a unit cube seen from the front.
        var halfWidth = 10f * MathF.Tan(30f * MathEx.Deg2Rad) * Aspect;
        // halfWidth is 10 × 0.577 × 0.5625, about 3.25. At the depth of a cube's back face, 10.5,
        // the view reaches x = 3.41: this cube's inner side at 3.25 is still within it, the next
        // one's at 3.45 is not.
        var atEdge = Add(PrimitiveMesh.Cube, new Vector3(halfWidth + 0.5f, 0f, 10f), Color.Green);
        Add(PrimitiveMesh.Cube, new Vector3(halfWidth + 0.7f, 0f, 10f), Color.Green);
        Add(PrimitiveMesh.Cube, new Vector3(0f, 0f, -3f), Color.Green);
        Add(PrimitiveMesh.Cube, new Vector3(0f, 0f, 2000f), Color.Green);
        Add(PrimitiveMesh.Cube, new Vector3(0f, 0f, 10f), Color.Green, layer: 5);
        _camera.CullingMask = ~(1 << 5);

        var list = new DrawList();
        list.Build(World, _camera, Aspect);

        Assert.Equal([(PrimitiveMesh.Cube, 1, DrawPass.Opaque)], Calls(list));
        Assert.Equal(atEdge.Transform.Position, list.Instances[0].Transform.Translation);
        // The cubes past the edge, behind the camera and beyond the far plane count as culled; the
        // one on the hidden layer is left out without being counted.
        Assert.Equal(3, list.Culled);
    }

    [Fact]
    public void Particles_join_the_mesh_calls_when_opaque_follow_them_when_see_through_and_are_culled_one_by_one()
    {
        ParticleSystem System(Vector3 position, Color colour, int layer = 0)
        {
            var go = _scene.CreateObject("Sparks");
            go.Layer = layer;
            go.Transform.LocalPosition = position;
            var ps = go.AddComponent<ParticleSystem>();
            ps.SimulationSpace = ParticleSimulationSpace.World;
            ps.StartColor = colour;
            ps.StartSize = 0.2f;
            // With no radius the five particles start at the emitter's position, so the place
            // given to the system decides whether they are in view.
            ps.ShapeRadius = 0f;
            ps.Emit(5);
            return ps;
        }

        Add(PrimitiveMesh.Cube, new Vector3(0f, 0f, 10f), Color.White);
        System(new Vector3(0f, 0f, 12f), Color.Yellow);
        System(new Vector3(0f, 1f, 12f), Color.Yellow.WithAlpha(0.5f));
        System(new Vector3(0f, 0f, -5f), Color.Yellow);
        System(new Vector3(0f, -1f, 12f), Color.Yellow, layer: 5);
        _camera.CullingMask = ~(1 << 5);

        var list = new DrawList();
        list.Build(World, _camera, Aspect);

        // One cube and five opaque particles make 6, and the five half-transparent ones follow
        // from index 6 on. The five behind the camera are counted singly, those on layer 5 not at
        // all.
        Assert.Equal([(PrimitiveMesh.Cube, 6, DrawPass.Opaque), (PrimitiveMesh.Cube, 5, DrawPass.Translucent)], Calls(list));
        Assert.Equal(5, list.Culled);
        Assert.Equal(DrawList.Pack(Color.Yellow.WithAlpha(0.5f)), list.Instances[6].Color);
    }

    [Fact]
    public void A_new_frame_starts_from_nothing()
    {
        var moving = Add(PrimitiveMesh.Cube, new Vector3(0f, 0f, 10f), Color.White);
        Add(PrimitiveMesh.Plane, new Vector3(0f, -1f, 10f), Color.White.WithAlpha(0.3f));
        // One list is built twice on purpose: the second result must hold no range, instance or
        // culled count from the first.
        var list = new DrawList();
        list.Build(World, _camera, Aspect);
        Assert.Equal(2, list.InstanceCount);

        moving.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        list.Build(World, _camera, Aspect);
        Assert.Equal([(PrimitiveMesh.Plane, 1, DrawPass.Translucent)], Calls(list));
        Assert.Equal(1, list.InstanceCount);
        Assert.Equal(1, list.Culled);
    }
}
