/*
 * Tests two components that change the look of one object while the material it shares with others
 * stays as it was. TransparentLOD does it by giving the renderer its own copy of the material and
 * fading that, GPUInstancingParams by laying values over the material.
 */
using System.Numerics;
using BetRunner.Engine.Rendering;
using BetRunner.Game.Flow;
using BetRunner.Game.Road;

namespace BetRunner.Game.Tests.Road;

public sealed class SceneDressingTests
{
    [Fact]
    public void Scenery_fades_once_the_camera_comes_close_checking_only_every_few_frames()
    {
        var t = new TestScene(seed: 3);
        var cam = t.Scene.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -50);
        var shared = new Material(Color.FromHex("#C9483B"));
        var house = t.Scene.CreateObject("House");
        var r = house.AddComponent<MeshRenderer>();
        r.Material = shared;
        // Added after the material is set, because the component copies the renderer's material as
        // it is added.
        var lod = house.AddComponent<TransparentLOD>();

        Assert.NotSame(shared, r.Material); // a private copy: other houses keep their look
        Assert.InRange(lod.CheckPeriod, 6, 9);
        // With a period of at most 9, twenty frames hold at least two checks, and both must leave
        // a camera 50 m away without effect.
        t.Step(20);
        Assert.False(lod.IsCompleted);

        cam.Transform.Position = new Vector3(0, 0, -5);
        var framesToNotice = 0;
        while (!lod.IsCompleted) { t.Step(); framesToNotice++; }
        Assert.InRange(framesToNotice, 1, lod.CheckPeriod);
        // Checks fall on frames whose number is a multiple of the period, so noticing the camera
        // takes one period at most.
        Assert.Equal(0, t.Scene.Time.FrameCount % lod.CheckPeriod);

        t.Step(40);
        Assert.Equal(0f, r.Material.Color.A, 3);
        // Alpha is set to 0 on both sides to compare red, green and blue alone: the fade may
        // change nothing else.
        Assert.Equal(shared.Color with { A = 0f }, r.Material.Color with { A = 0f });
        Assert.Equal(1f, shared.Color.A);
    }

    [Fact]
    public void Per_object_values_lie_over_the_shared_material()
    {
        var t = new TestScene();
        var shared = new Material(Color.White);
        var go = t.Scene.CreateObject("Tree");
        var r = go.AddComponent<MeshRenderer>();
        r.Material = shared;
        using (t.Scene.BuildScope())
        {
            var p = go.AddComponent<GPUInstancingParams>();
            p.parameters =
            [
                new GPUInstancingParams.Param { paramName = "_Color", paramType = ParamType.Color, colorValue = Color.FromHex("#3FA34D") },
                new GPUInstancingParams.Param { paramName = "_Wind", paramType = ParamType.Float, floatValue = 0.4f },
            ];
        }

        Assert.Equal(Color.FromHex("#3FA34D"), r.DrawColor);
        Assert.Equal(Color.White, shared.Color);
        Assert.True(r.GetPropertyBlock()!.TryGet<float>("_Wind", out var wind) && wind == 0.4f);
    }
}
