using System.Numerics;
using System.Text.Json.Nodes;
using BetRunner.Engine;
using BetRunner.Engine.Content;
using BetRunner.Engine.Rendering;

namespace BetRunner.Game.Road;

/// <summary>
/// Builds models out of primitive meshes described in designer data: each part names a mesh, a
/// local position, rotation (Euler degrees) and scale, a colour, and may hold further parts that
/// move with it (a limb and its hand).
/// </summary>
public static class PrimitiveModel
{
    /// <summary>
    /// A template that builds the model described by <paramref name="model"/> (an object with
    /// "parts"); errors name <paramref name="source"/> and the model's <paramref name="field"/>.
    /// </summary>
    public static Template Template(JsonObject model, string source, string name, string field)
    {
        var parts = JsonDom.AsArray(model["parts"], source, $"{field}.parts");
        // Materials are shared by every copy of the model, so equal parts draw in one instanced batch.
        var built = ReadParts(parts, source, $"{field}.parts");
        // Tall scenery can fade out when the camera passes close by, so it never hides the runner.
        var fadeDistance = DataRange.Check(JsonDom.OptionalFloat(model, "fadeDistance", $"{source} {field}", 0f), source, $"{field}.fadeDistance", 0f, 1000f, " m");
        return new Template(name, scene =>
        {
            var root = scene.CreateObject(name);
            AddParts(scene, root.Transform, built);
            if (fadeDistance > 0f)
            {
                foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                    r.GameObject.AddComponent<TransparentLOD>().loadDistance = fadeDistance;
            }

            return root;
        });
    }

    private static List<ModelPart> ReadParts(JsonArray parts, string source, string field)
    {
        var list = new List<ModelPart>();
        for (var i = 0; i < parts.Count; i++)
        {
            var where = $"{field}[{i}]";
            var p = JsonDom.AsObject(parts[i], source, where);
            var meshName = JsonDom.OptionalString(p, "mesh", $"{source} {where}", "");
            PrimitiveMesh? mesh = null;
            if (meshName.Length > 0)
            {
                if (!Enum.TryParse<PrimitiveMesh>(meshName, ignoreCase: false, out var m))
                    throw new DataFormatException($"{source}: \"{where}.mesh\" is \"{meshName}\", not one of {string.Join(", ", Enum.GetNames<PrimitiveMesh>())}");
                mesh = m;
            }

            Material? material = null;
            if (mesh is not null)
            {
                var colorText = JsonDom.RequireString(p, "color", $"{source} {where}");
                Color color;
                try { color = Color.FromHex(colorText); }
                catch (FormatException e) { throw new DataFormatException($"{source}: \"{where}.color\": {e.Message}"); }
                material = new Material(color, $"{where}") { Unlit = JsonDom.OptionalBool(p, "unlit", $"{source} {where}", false) };
            }

            var children = p["parts"] is null ? [] : ReadParts(JsonDom.AsArray(p["parts"], source, $"{where}.parts"), source, $"{where}.parts");
            list.Add(new ModelPart(
                JsonDom.OptionalString(p, "name", $"{source} {where}", meshName.Length > 0 ? meshName : "Part"),
                mesh,
                material,
                ReadVector(p, "position", source, where, Vector3.Zero),
                ReadVector(p, "rotation", source, where, Vector3.Zero),
                PositiveScale(ReadVector(p, "scale", source, where, Vector3.One), source, $"{where}.scale"),
                children));
        }

        return list;
    }

    /// <summary>Reads [x, y, z]; a missing field gives the fallback.</summary>
    public static Vector3 ReadVector(JsonObject obj, string name, string source, string where, Vector3 fallback) =>
        obj[name] is null ? fallback : ReadVector(obj[name], source, $"{where}.{name}");

    /// <summary>Designer coordinates beyond this many metres lose the precision a float keeps near the origin.</summary>
    public const float MaxCoordinate = 100_000f;

    /// <summary>
    /// Reads a node that must be [x, y, z] of finite numbers (a number too large for a float would
    /// become infinite and poison every transform it reaches); errors name <paramref name="source"/>
    /// and <paramref name="field"/>.
    /// </summary>
    public static Vector3 ReadVector(JsonNode? node, string source, string field)
    {
        if (node is not JsonArray a || a.Count != 3)
            throw new DataFormatException($"{source}: \"{field}\" must be an array of three numbers");
        var v = new float[3];
        for (var i = 0; i < 3; i++)
        {
            if (a[i] is not JsonValue value || !value.TryGetValue(out double d))
                throw new DataFormatException($"{source}: \"{field}[{i}]\" must be a number");
            v[i] = (float)d;
        }

        return DataRange.Finite(new Vector3(v[0], v[1], v[2]), source, field, MaxCoordinate);
    }

    // A zero or negative scale turns a part inside out and breaks the render boxes props are placed by.
    private static Vector3 PositiveScale(Vector3 scale, string source, string field)
    {
        for (var i = 0; i < 3; i++) DataRange.Check(scale[i], source, $"{field}[{i}]", 0f, 1000f, aboveMin: true);
        return scale;
    }

    private static void AddParts(Scene scene, Transform parent, List<ModelPart> parts)
    {
        foreach (var part in parts)
        {
            var go = scene.CreateObject(part.Name, parent);
            go.Transform.LocalPosition = part.Position;
            go.Transform.LocalEulerAngles = part.Rotation;
            if (part.Mesh is { } mesh)
            {
                // Scale only the mesh, so that child parts keep their own proportions.
                var shape = part.Children.Count == 0 ? go : scene.CreateObject(part.Name + " Mesh", go.Transform);
                shape.Transform.LocalScale = part.Scale;
                var r = shape.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.Material = part.Material!;
            }

            AddParts(scene, go.Transform, part.Children);
        }
    }

    private sealed record ModelPart(string Name, PrimitiveMesh? Mesh, Material? Material, Vector3 Position, Vector3 Rotation, Vector3 Scale, List<ModelPart> Children);
}
