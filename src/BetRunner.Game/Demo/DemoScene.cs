/*
 * Fills a scene from code and from the JSON at DataPath. Build sets up the light and camera,
 * places props through Primitive, and gives each box read from the data a Spinner, which turns it
 * a little every frame. RigDemo, PlinkoDemo, StressBoxes and UiDemo add their own objects to the
 * same scene. RigDemo also makes its props with Primitive, so a change to that method reaches
 * both.
 */
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Content;
using BetRunner.Engine.Rendering;

namespace BetRunner.Game.Demo;

/// <summary>
/// A small scene that exercises the renderer until the game's own scene exists: a road, shaded
/// boxes that turn, a world-space label, a line of Chinese text on the screen and a pin board
/// with a falling ball beside the road.
/// </summary>
public static class DemoScene
{
    private const string DataPath = "Demo/demo";

    public static void Build(Scene scene, int stressBoxes)
    {
        var data = JsonDom.AsObject(scene.Resources.LoadJson(DataPath), DataPath, "(root)");
        var world = scene.GetFeature<RenderWorld>();
        world.AmbientColor = new Color(0.42f, 0.45f, 0.52f);

        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = MathEx.Euler(50f, -30f, 0f);
        sun.AddComponent<DirectionalLight>();

        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = "MainCamera";
        cameraObject.Transform.Position = new Vector3(0f, 5.5f, -6f);
        cameraObject.Transform.LookAt(new Vector3(0f, 0f, 8f));
        // RigDemo.Build looks this Camera up to hide the cloud layer from it, and skips that step
        // if it finds none, so the component has to be added first.
        cameraObject.AddComponent<Camera>().FieldOfView = 60f;
        RigDemo.Build(scene, cameraObject); // tweens, spline and camera rig; the rig drives this camera from now on

        // Heights are layered so that the flat surfaces don't coincide: the ground lies at -0.01,
        // the road's top at -0.05 + 0.1 / 2 = 0, and the stripes' tops at 0.005 + 0.02 / 2 =
        // 0.015.
        Primitive(scene, "Ground", PrimitiveMesh.Plane, new Vector3(0, -0.01f, 40), new Vector3(120, 1, 160), Color.FromHex("#7CC46A"));
        Primitive(scene, "Road", PrimitiveMesh.Cube, new Vector3(0, -0.05f, 40), new Vector3(5f, 0.1f, 100f), Color.FromHex("#5B5F6B"));
        for (var i = 0; i < 20; i++)
            Primitive(scene, "Stripe", PrimitiveMesh.Cube, new Vector3(0, 0.005f, i * 5f), new Vector3(0.2f, 0.02f, 2f), Color.FromHex("#F4F4F4"));

        var boxes = JsonDom.AsArray(data["boxes"], DataPath, "boxes");
        for (var i = 0; i < boxes.Count; i++)
        {
            var field = $"boxes[{i}]";
            var b = JsonDom.AsObject(boxes[i], DataPath, field);
            var size = JsonDom.RequireFloat(b, "size", DataPath);
            var color = Color.FromHex(JsonDom.RequireString(b, "color", DataPath));
            // Half the size as height rests the box on y = 0: a size of 1.2 puts the centre at
            // 0.6.
            var box = Primitive(scene, $"Box {i}", PrimitiveMesh.Cube,
                new Vector3(JsonDom.RequireFloat(b, "x", DataPath), size / 2f, JsonDom.RequireFloat(b, "z", DataPath)),
                new Vector3(size), color);
            // The index sets the pace, so neighbours turn at different speeds: box 0 at 30 degrees
            // a second, box 3 at 30 + 15 × 3 = 75.
            box.AddComponent<Spinner>().DegreesPerSecond = 30f + 15f * i;
        }

        Primitive(scene, "Ball", PrimitiveMesh.Sphere, new Vector3(-0.2f, 0.6f, 4f), new Vector3(1.2f), Color.FromHex("#C455E0"));
        Primitive(scene, "Post", PrimitiveMesh.Cylinder, new Vector3(2.8f, 1f, 5f), new Vector3(0.4f, 2f, 0.4f), Color.FromHex("#E0E0E0"));
        var glass = Primitive(scene, "Glass", PrimitiveMesh.Cube, new Vector3(0f, 1.2f, 11f), new Vector3(4.5f, 2.4f, 0.1f), new Color(0.2f, 0.55f, 1f, 0.45f));
        _ = glass;

        var label = scene.CreateObject("Title Label");
        label.Transform.Position = new Vector3(0f, 3.2f, 11f);
        var title = label.AddComponent<TextLabel>();
        title.Text = JsonDom.RequireString(data, "title", DataPath);
        title.Size = 0.9f;
        title.Color = Color.FromHex("#FFE45C");

        var banner = scene.CreateObject("Chinese Line");
        var line = banner.AddComponent<TextLabel>();
        line.Space = TextSpace.Screen;
        line.Text = JsonDom.RequireString(data, "chineseLine", DataPath);
        line.Size = 84f;
        line.ScreenPosition = new Vector2(TextLabel.ReferenceWidth / 2f, 180f);

        PlinkoDemo.Build(scene, new Vector3(-3.45f, 0f, 11f), -12f);

        StressBoxes.Build(scene, stressBoxes);
        UiDemo.Build(scene);
    }

    /// <summary>An object drawing one primitive with its own material.</summary>
    internal static GameObject Primitive(Scene scene, string name, PrimitiveMesh mesh, Vector3 position, Vector3 scale, Color color)
    {
        var go = scene.CreateObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        // A fresh material per call lets one object change colour alone; RigDemo relies on this
        // when it tweens the beacon's material.
        r.Material = new Material(color, name);
        return go;
    }
}

/// <summary>Turns its object about the vertical axis.</summary>
public sealed class Spinner : Component
{
    public float DegreesPerSecond { get; set; } = 45f;

    /// <summary>
    /// Scaling by the frame time keeps the speed independent of the frame rate: 30 degrees a second
    /// over 1/60 s adds 0.5 degrees.
    /// </summary>
    protected override void Update() =>
        Transform.LocalRotation *= MathEx.Euler(0f, DegreesPerSecond * Time.DeltaTime, 0f);
}
