/*
 * Pins down how scenery is placed: the sky layout must follow from its seed, and a prop's size and
 * colour from its position. The sky tests read the plain list from SkyDressing.Layout, then build
 * it in a TestScene to see it follow the camera. The prop tests first question PropVariation.Of, a
 * calculation on a position alone, then PropVariation.Apply on real objects. Apply works from
 * where the prop stands, so the tests set the position before calling it.
 */
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Rendering;
using BetRunner.Game.Road;

namespace BetRunner.Game.Tests.Road;

/// <summary>The far scenery and the props' variety come out the same for the same seed and place.</summary>
public sealed class WorldDressingTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(20_160_901)]
    [InlineData(-7)]
    public void A_seed_always_lays_out_the_same_sky_within_its_rings(int seed)
    {
        var a = SkyDressing.Layout(seed);
        var b = SkyDressing.Layout(seed);
        // Compares the two lists entry by entry, so order counts as well as content.
        Assert.Equal(a, b);
        Assert.Equal(SkyDressing.Clouds * SkyDressing.PuffsPerCloud + SkyDressing.Hills, a.Count);
        foreach (var p in a)
        {
            // Distance on the ground plane only; height is left out because the rings are measured
            // around the origin in X and Z.
            var flat = MathF.Sqrt(p.Position.X * p.Position.X + p.Position.Z * p.Position.Z);
            if (p.Kind == DressingKind.Hill)
            {
                Assert.InRange(flat, SkyDressing.HillNear, SkyDressing.HillFar);
                Assert.True(p.Position.Y < 0f, "a hill rises from the ground");
            }
            else
            {
                // A puff may stand a little off its cloud's centre, never out of the sky's ring.
                Assert.InRange(flat, SkyDressing.CloudNear - 40f, SkyDressing.CloudFar + 40f);
                Assert.True(p.Position.Y > 0f);
            }
        }

        Assert.NotEqual(a, SkyDressing.Layout(seed + 1));
    }

    [Fact]
    public void Clouds_spread_round_the_whole_sky()
    {
        var clouds = SkyDressing.Layout(5).Where(p => p.Kind == DressingKind.Cloud).ToList();
        // Atan2 gives -π to π; adding π and dividing by a quarter turn gives 0 to 4. A cloud
        // straight along +Z has angle 0 and lands in quarter 2. An angle of exactly π would give
        // 4, which the remainder folds back to 0.
        var quarters = clouds.Select(p => (int)((MathF.Atan2(p.Position.X, p.Position.Z) + MathF.PI) / (MathF.PI / 2f)) % 4).Distinct().Count();
        Assert.Equal(4, quarters);
    }

    [Fact]
    public void The_sky_keeps_to_the_cameras_ground_point()
    {
        var t = new TestScene(seed: 4);
        var cam = t.Scene.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        var camera = cam.AddComponent<Camera>();
        var root = SkyDressing.Build(t.Scene, 4, camera);
        // The camera moves only after the sky is built, so the step has to carry the root along.
        // Its height of 9 must not be passed on: the root stays at Y 0.
        cam.Transform.Position = new Vector3(30f, 9f, 120f);
        t.Step();
        Assert.Equal(new Vector3(30f, 0f, 120f), root.Transform.Position);
        Assert.All(root.GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.Material.Fogless));
    }

    [Fact]
    public void A_props_variety_depends_on_its_place_alone_and_stays_in_range()
    {
        var places = Enumerable.Range(0, 200).Select(i => new Vector3(i * 3.7f - 300f, 0f, i * 11.3f)).ToList();
        var first = places.Select(PropVariation.Of).ToList();
        Assert.Equal(first, places.Select(PropVariation.Of).ToList());
        Assert.All(first, v => Assert.InRange(v.Scale, PropVariation.MinScale, PropVariation.MaxScale));
        // Not one size for all: the row of props must not look stamped.
        Assert.True(first.Select(v => MathF.Round(v.Scale, 2)).Distinct().Count() > 20);
    }

    [Theory]
    [InlineData(7f, 13f)]
    [InlineData(-8f, 41f)]
    [InlineData(120.5f, -3.25f)]
    public void A_varied_prop_stays_inside_the_box_its_place_was_checked_with(float x, float z)
    {
        var t = new TestScene(seed: 4);
        var prop = t.Scene.CreateObject("Rock");
        // Parts off the origin, as the shipped rocks have them.
        foreach (var (at, size) in new[] { (new Vector3(0f, 0.35f, 0f), new Vector3(1.2f, 0.7f, 0.9f)), (new Vector3(0.5f, 0.25f, 0.3f), new Vector3(0.6f, 0.5f, 0.6f)) })
        {
            var part = t.Scene.CreateObject("Part", prop.Transform);
            part.Transform.LocalPosition = at;
            part.Transform.LocalScale = size;
            part.AddComponent<MeshRenderer>();
        }

        prop.Transform.Position = new Vector3(x, 0f, z);
        // Taken after the prop is positioned and before it is varied, since this is the box the
        // result must fit.
        var before = BoundCalculator.GetBounds(prop);
        PropVariation.Apply(prop);
        var after = BoundCalculator.GetBounds(prop);
        // If the componentwise minimum of both boxes is still the old minimum, no axis reaches
        // lower than before; the maximum works the same way. There is no tolerance, so touching
        // the old box passes and crossing it does not.
        Assert.True(Vector3.Min(after.Min, before.Min) == before.Min && Vector3.Max(after.Max, before.Max) == before.Max, $"{after.Min}..{after.Max} leaves {before.Min}..{before.Max}");
    }

    [Fact]
    public void A_varied_prop_keeps_its_shared_material_and_differs_through_its_block()
    {
        var t = new TestScene(seed: 4);
        var shared = new Material(Color.FromHex("#4CB84F"));
        GameObject Tree(Vector3 at)
        {
            var go = t.Scene.CreateObject("Tree");
            go.AddComponent<MeshRenderer>().Material = shared;
            go.Transform.Position = at;
            PropVariation.Apply(go);
            return go;
        }

        var a = Tree(new Vector3(7f, 0f, 13f));
        var b = Tree(new Vector3(-8f, 0f, 41f));
        Assert.Same(shared, a.GetComponent<MeshRenderer>()!.Material);
        Assert.Same(shared, b.GetComponent<MeshRenderer>()!.Material);
        Assert.Equal(PropVariation.Of(new Vector3(7f, 0f, 13f)).Scale, a.Transform.LocalScale.X, 4);
        // The material is one shared object, so the difference in drawn colour must be held per
        // renderer. Writing it into the material would recolour both trees.
        Assert.NotEqual(a.GetComponent<MeshRenderer>()!.DrawColor, b.GetComponent<MeshRenderer>()!.DrawColor);
    }
}
