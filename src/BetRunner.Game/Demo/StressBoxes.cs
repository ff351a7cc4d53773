using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Rendering;

namespace BetRunner.Game.Demo;

/// <summary>
/// Bill-sized spinning boxes in a grid at the start of the road, in view of the opening camera,
/// for measuring the renderer (--stress-boxes) in the game's scene as in the demo's. They draw
/// only: no colliders, so the game plays as without them.
/// </summary>
public static class StressBoxes
{
    public const string RootName = "Stress Boxes";

    public static GameObject? Build(Scene scene, int count)
    {
        if (count <= 0) return null;
        var root = scene.CreateObject(RootName);
        var palette = new[] { new Material(Color.FromHex("#2E9E4F")), new Material(Color.FromHex("#3B7DD8")), new Material(Color.FromHex("#D8A23B")) };
        var perRow = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (var i = 0; i < count; i++)
        {
            var go = scene.CreateObject("Stress Box", root.Transform);
            go.Transform.LocalPosition = new Vector3((i % perRow - perRow / 2f) * 0.5f, 0.1f + (i / perRow) % 3 * 0.1f, 3f + i / perRow * 0.4f);
            go.Transform.LocalScale = new Vector3(0.4f, 0.05f, 0.2f);
            var r = go.AddComponent<MeshRenderer>();
            r.Material = palette[i % palette.Length];
            go.AddComponent<Spinner>().DegreesPerSecond = 20f + i % 7 * 10f;
        }

        return root;
    }
}
