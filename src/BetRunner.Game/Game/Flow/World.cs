using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Rendering;

namespace BetRunner.Game.Flow;

/// <summary>What every level stands in: the sun, the sky, the ground and the render camera.</summary>
public static class World
{
    public const float GroundSize = 1600f;

    /// <summary>Metres from the camera where the road's fog begins and where it hides everything.</summary>
    public const float FogStart = 45f;
    public const float FogEnd = 160f;

    /// <summary>The sky's layout when the run has no seed of its own.</summary>
    public const int DressingSeed = 20_160_901;

    public sealed record Parts(Camera Camera, Transform Ground);

    public static Parts Build(Scene scene)
    {
        var render = scene.GetFeature<RenderWorld>();
        render.SkyTop = Color.FromHex("#4F9DEB");
        render.SkyHorizon = Color.FromHex("#D7ECFA");
        // A bright ambient and a high sun from behind the road's camera, a little to the side:
        // the runner is seen from behind on the road and from the front in the menu, and
        // neither side should sink into shade.
        render.AmbientColor = new Color(0.64f, 0.66f, 0.72f);
        // The road fades into the horizon instead of ending at a hard line; the city switches it off.
        render.FogColor = render.SkyHorizon;
        render.SetFogRange(FogStart, FogEnd);
        render.FogEnabled = true;

        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = MathEx.Euler(55f, 40f, 0f);
        sun.AddComponent<DirectionalLight>().Intensity = 0.75f;

        var ground = scene.CreateObject("Ground");
        ground.Transform.LocalScale = new Vector3(GroundSize, 1f, GroundSize);
        var renderer = ground.AddComponent<MeshRenderer>();
        renderer.Mesh = PrimitiveMesh.Plane;
        renderer.Material = new Material(Color.FromHex("#83C96B"), "Ground");

        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = "MainCamera";
        cameraObject.Transform.Position = new Vector3(0f, 7f, -7f);
        cameraObject.Transform.LookAt(new Vector3(0f, 1f, 6f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClip = 600f;
        Road.SkyDressing.Build(scene, scene.Random.Seed ?? DressingSeed, camera);
        return new Parts(camera, ground.Transform);
    }
}
