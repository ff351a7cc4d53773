using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Animation;
using BetRunner.Engine.Rendering;

namespace BetRunner.Game.Bets.Stations;

/// <summary>
/// Builds the stations' dioramas out of primitives: coloured boxes, spheres, cylinders and
/// planes, texts in the world, and animators whose clips pose them. Materials of the shared
/// palette are shared by every station, so equal parts draw in one batch.
/// </summary>
public static class Diorama
{
    public static readonly Material Red = new(Color.FromHex("#E03131"), "Station Red");
    public static readonly Material Yellow = new(Color.FromHex("#FCC419"), "Station Yellow");
    public static readonly Material Blue = new(Color.FromHex("#1C7ED6"), "Station Blue");
    public static readonly Material White = new(Color.FromHex("#F8F9FA"), "Station White");
    public static readonly Material Black = new(Color.FromHex("#212529"), "Station Black");
    public static readonly Material Grey = new(Color.FromHex("#868E96"), "Station Grey");
    public static readonly Material Wood = new(Color.FromHex("#A9713F"), "Station Wood");
    public static readonly Material Grass = new(Color.FromHex("#51A34F"), "Station Grass");
    public static readonly Material Skin = new(Color.FromHex("#F2C29B"), "Station Skin");
    public static readonly Material Gold = new(Color.FromHex("#FFD43B"), "Station Gold");
    public static readonly Material Glass = new(new Color(0.8f, 0.92f, 1f, 0.35f), "Station Glass");

    // Faces turned to the camera (card faces, boards) are unlit, so they read in their true colour
    // whichever way the light falls on them.
    public static readonly Material FlatRed = new(Color.FromHex("#E03131"), "Station Flat Red") { Unlit = true };
    public static readonly Material FlatBlue = new(Color.FromHex("#1C7ED6"), "Station Flat Blue") { Unlit = true };
    public static readonly Material FlatWhite = new(Color.FromHex("#FFFFFF"), "Station Flat White") { Unlit = true };
    public static readonly Material FlatGold = new(Color.FromHex("#FFD43B"), "Station Flat Gold") { Unlit = true };
    public static readonly Material FlatBlack = new(Color.FromHex("#212529"), "Station Flat Black") { Unlit = true };

    /// <summary>The side colour of a hand: red for the left, blue for the right.</summary>
    public static Material Side(bool left) => left ? Red : Blue;

    public static GameObject Group(Scene scene, Transform parent, string name, Vector3 position)
    {
        var go = scene.CreateObject(name, parent);
        go.Transform.LocalPosition = position;
        return go;
    }

    public static MeshRenderer Part(Scene scene, Transform parent, string name, PrimitiveMesh mesh, Material material, Vector3 position, Vector3 scale, Vector3 euler = default)
    {
        var go = scene.CreateObject(name, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalEulerAngles = euler;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    public static MeshRenderer Box(Scene scene, Transform parent, string name, Material material, Vector3 position, Vector3 scale, Vector3 euler = default) =>
        Part(scene, parent, name, PrimitiveMesh.Cube, material, position, scale, euler);

    public static MeshRenderer Ball(Scene scene, Transform parent, string name, Material material, Vector3 position, float diameter) =>
        Part(scene, parent, name, PrimitiveMesh.Sphere, material, position, new Vector3(diameter));

    public static MeshRenderer Cylinder(Scene scene, Transform parent, string name, Material material, Vector3 position, Vector3 scale, Vector3 euler = default) =>
        Part(scene, parent, name, PrimitiveMesh.Cylinder, material, position, scale, euler);

    public static TextLabel Label(Scene scene, Transform parent, string name, string text, Vector3 position, float size, Color color)
    {
        var go = scene.CreateObject(name, parent);
        go.Transform.LocalPosition = position;
        var t = go.AddComponent<TextLabel>();
        t.Text = text;
        t.Size = size;
        t.Color = color;
        return t;
    }

    /// <summary>A small person: legs, body in the side colour, a head with eyes, arms ending in hands.</summary>
    public static GameObject Person(Scene scene, Transform parent, string name, Material shirt, Vector3 position, float facingY)
    {
        var root = Group(scene, parent, name, position);
        root.Transform.LocalEulerAngles = new Vector3(0f, facingY, 0f);
        Box(scene, root.Transform, "Legs", Black, new Vector3(0f, 0.45f, 0f), new Vector3(0.45f, 0.9f, 0.3f));
        Box(scene, root.Transform, "Body", shirt, new Vector3(0f, 1.25f, 0f), new Vector3(0.6f, 0.75f, 0.38f));
        Ball(scene, root.Transform, "Head", Skin, new Vector3(0f, 1.9f, 0f), 0.48f);
        Ball(scene, root.Transform, "Left Eye", Black, new Vector3(-0.1f, 1.95f, 0.21f), 0.08f);
        Ball(scene, root.Transform, "Right Eye", Black, new Vector3(0.1f, 1.95f, 0.21f), 0.08f);
        foreach (var side in new[] { -1f, 1f })
        {
            var arm = Group(scene, root.Transform, side < 0 ? "Left Arm" : "Right Arm", new Vector3(side * 0.4f, 1.55f, 0f));
            Box(scene, arm.Transform, "Sleeve", shirt, new Vector3(0f, -0.3f, 0f), new Vector3(0.18f, 0.6f, 0.18f));
            Ball(scene, arm.Transform, "Hand", Skin, new Vector3(0f, -0.65f, 0f), 0.2f);
        }

        return root;
    }

    /// <summary>A clip that poses by a function of its normalised time.</summary>
    public static AnimationClip Clip(string name, float length, Action<GameObject, float> pose, bool loop = false) => new(name, length, pose, loop);

    /// <summary>A clip that holds a pose: the state an animator rests in.</summary>
    public static AnimationClip Hold(string name, Action<GameObject> pose) => new(name, 1f, (go, _) => pose(go), loop: true);

    /// <summary>The child <paramref name="path"/> of <paramref name="go"/>, which the station built itself.</summary>
    public static Transform Child(GameObject go, string path) =>
        go.Transform.Find(path) ?? throw new InvalidOperationException($"\"{go.Name}\" has no part \"{path}\"");

    public static float Smooth(float t) => t * t * (3f - 2f * t);
}
