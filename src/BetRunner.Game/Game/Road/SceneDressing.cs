using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Rendering;
using BetRunner.Engine.Tweening;

namespace BetRunner.Game.Road;

/// <summary>
/// Fades its object out once the main camera comes within <see cref="loadDistance"/>, so scenery
/// near the camera never hides the runner. Checks only every few frames, at a period drawn per
/// object so that many of them do not all check on the same frame.
/// </summary>
public sealed class TransparentLOD : Component
{
    private const float FadeSeconds = 0.5f;

    public float loadDistance = 10f;
    public MeshRenderer? meshRenderer;

    private Camera? _camera;
    private int _frame;
    private bool _completed;

    public bool IsCompleted => _completed;

    public int CheckPeriod => _frame;

    protected override void Awake()
    {
        _camera = Scene.GetFeature<RenderWorld>().MainCamera;
        meshRenderer ??= GetComponent<MeshRenderer>();
        if (meshRenderer is not null) meshRenderer.Material = meshRenderer.Material.Clone();
        _frame = Random.Range(6, 10);
    }

    protected override void Update()
    {
        if (_completed || _camera is null || meshRenderer is null || Time.FrameCount % _frame != 0) return;
        if (Vector3.Distance(_camera.Transform.Position, Transform.Position) >= loadDistance) return;
        _completed = true;
        meshRenderer.Material.FadeTo(Scene, 0f, FadeSeconds);
        // Faded once for good: nothing is left to check.
        UpdateWanted = false;
    }
}

/// <summary>The kinds of value a <see cref="GPUInstancingParams"/> parameter carries.</summary>
public enum ParamType
{
    Color = 0,
    Texture = 1,
    Vector = 2,
    Integer = 3,
    Float = 4,
}

/// <summary>Writes per-object material values into its renderer's property block at creation.</summary>
public sealed class GPUInstancingParams : Component
{
    public sealed class Param
    {
        public string paramName = "";
        public ParamType paramType;
        public Color colorValue = Color.White;
        public string? textureValue;
        public Vector4 vectorValue;
        public int integerValue;
        public float floatValue;
    }

    public Param[] parameters = [];
    public MeshRenderer? meshRenderer;

    protected override void Awake()
    {
        meshRenderer ??= GetComponent<MeshRenderer>();
        if (meshRenderer is null) return;
        var block = new MaterialPropertyBlock();
        foreach (var p in parameters)
        {
            switch (p.paramType)
            {
                case ParamType.Color: block.SetColor(p.paramName, p.colorValue); break;
                case ParamType.Texture: block.SetTexture(p.paramName, p.textureValue); break;
                case ParamType.Vector: block.SetVector(p.paramName, p.vectorValue); break;
                case ParamType.Integer: block.SetInt(p.paramName, p.integerValue); break;
                case ParamType.Float: block.SetFloat(p.paramName, p.floatValue); break;
            }
        }

        meshRenderer.SetPropertyBlock(block);
    }
}

/// <summary>One piece of the far scenery: a cloud puff or a hill, around the camera.</summary>
public readonly record struct DressingPiece(DressingKind Kind, Vector3 Position, Vector3 Scale, float Shade);

public enum DressingKind
{
    Cloud = 0,
    Hill = 1,
}

/// <summary>
/// The far scenery of the road's world: soft clouds in the sky and a ring of low hills on the
/// horizon, laid out from a seed (the same seed, the same sky) by a small generator of its own,
/// so the game's random draws (the bets, the props) are not moved by it.
/// </summary>
public static class SkyDressing
{
    // Few, big pieces: each is a whole sphere of some 1,700 vertices for the renderer, however
    // small on the screen, and a software renderer shades vertices on one thread.
    public const int Clouds = 6;
    public const int PuffsPerCloud = 2;
    public const int Hills = 7;

    /// <summary>Clouds and hills stand this far from the camera: beyond the road's fog, which leaves them out.</summary>
    public const float CloudNear = 260f;
    public const float CloudFar = 330f;
    public const float HillNear = 340f;
    public const float HillFar = 420f;

    /// <summary>The pieces for <paramref name="seed"/>: the clouds' puffs first, then the hills, relative to the camera's ground point.</summary>
    public static List<DressingPiece> Layout(int seed)
    {
        var rng = new Mixer(seed);
        var pieces = new List<DressingPiece>(Clouds * PuffsPerCloud + Hills);
        for (var c = 0; c < Clouds; c++)
        {
            // Spread round the circle, one slot each, so no side of the sky is left bare.
            var angle = (c + rng.Next(0.15f, 0.85f)) / Clouds * MathF.Tau;
            var distance = rng.Next(CloudNear, CloudFar);
            var centre = new Vector3(MathF.Sin(angle) * distance, rng.Next(18f, 38f), MathF.Cos(angle) * distance);
            var size = rng.Next(14f, 26f);
            var across = new Vector3(MathF.Cos(angle), 0f, -MathF.Sin(angle));
            for (var p = 0; p < PuffsPerCloud; p++)
            {
                var offset = across * ((p - (PuffsPerCloud - 1) / 2f) * size * 0.7f) + new Vector3(0f, rng.Next(-0.15f, 0.25f) * size, 0f);
                var puff = size * rng.Next(0.65f, 1.05f) * (p is 0 or PuffsPerCloud - 1 ? 0.75f : 1f);
                pieces.Add(new DressingPiece(DressingKind.Cloud, centre + offset, new Vector3(puff * 1.4f, puff * 0.7f, puff), rng.Next(0.94f, 1f)));
            }
        }

        for (var h = 0; h < Hills; h++)
        {
            var angle = (h + rng.Next(0f, 1f)) / Hills * MathF.Tau;
            var distance = rng.Next(HillNear, HillFar);
            var width = rng.Next(260f, 380f);
            var height = rng.Next(10f, 24f);
            pieces.Add(new DressingPiece(DressingKind.Hill, new Vector3(MathF.Sin(angle) * distance, -height * 0.2f, MathF.Cos(angle) * distance), new Vector3(width, height, width * 0.8f), rng.Next(0f, 1f)));
        }

        return pieces;
    }

    /// <summary>Builds the pieces under a root that keeps to the main camera's ground point.</summary>
    public static GameObject Build(Scene scene, int seed, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = scene.CreateObject("Sky Dressing");
        root.AddComponent<FollowGroundPoint>().target = camera.Transform;
        // Unlit and out of the fog: seen through the haze they read as flat shapes on the horizon.
        var cloud = new Material(UI.Theme.Cloud, "Cloud") { Unlit = true, Fogless = true };
        var near = new Material(UI.Theme.HillNear, "Hill Near") { Unlit = true, Fogless = true };
        var far = new Material(UI.Theme.HillFar, "Hill Far") { Unlit = true, Fogless = true };
        var i = 0;
        foreach (var piece in Layout(seed))
        {
            var go = scene.CreateObject(piece.Kind == DressingKind.Cloud ? "Cloud" : "Hill", root.Transform);
            go.Transform.LocalPosition = piece.Position;
            go.Transform.LocalScale = piece.Scale;
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = PrimitiveMesh.Sphere;
            r.Material = piece.Kind == DressingKind.Cloud ? cloud : (i++ % 2 == 0 ? near : far);
        }

        return root;
    }

    /// <summary>A small deterministic generator (SplitMix-style), independent of the runtime's.</summary>
    private struct Mixer(int seed)
    {
        private ulong _state = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;

        public float Next(float min, float max)
        {
            _state += 0x9E3779B97F4A7C15UL;
            var z = _state;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            z ^= z >> 31;
            return min + (max - min) * ((z >> 40) / (float)(1UL << 24));
        }
    }
}

/// <summary>Keeps its object under the target's ground point (its height stays), so far scenery never comes nearer.</summary>
public sealed class FollowGroundPoint : Component
{
    public Transform? target;

    protected override void LateUpdate()
    {
        if (target is null) return;
        var p = target.Position;
        Transform.Position = new Vector3(p.X, Transform.Position.Y, p.Z);
    }
}

/// <summary>
/// Varies a placed prop so a row of the same model does not look stamped: its size and a shade of
/// its colours, both drawn from its place (the same level, the same look) rather than from the
/// game's random draws.
/// </summary>
public static class PropVariation
{
    // Never above 1: the prop's place was checked against its full-size box, and a shrunk prop
    // stays inside that box (it shrinks towards its origin, which its box holds).
    public const float MinScale = 0.72f;
    public const float MaxScale = 1f;

    /// <summary>The size factor and brightness shade (about 1) for a prop standing at <paramref name="position"/>.</summary>
    public static (float Scale, float Shade) Of(Vector3 position)
    {
        var h = Hash(position);
        var a = (h & 0xFFFF) / 65535f;
        var b = ((h >> 16) & 0xFFFF) / 65535f;
        return (MinScale + (MaxScale - MinScale) * a, 0.86f + 0.26f * b);
    }

    /// <summary>Scales <paramref name="prop"/> and lays the shade over its renderers' colours through property blocks, so instancing still applies.</summary>
    public static void Apply(GameObject prop)
    {
        ArgumentNullException.ThrowIfNull(prop);
        var (scale, shade) = Of(prop.Transform.Position);
        prop.Transform.LocalScale *= scale;
        foreach (var r in prop.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            // A prop that fades near the camera animates its own material; its block would hide that.
            if (r.GameObject.GetComponent<TransparentLOD>() is not null) continue;
            var c = r.Material.Color;
            var block = new MaterialPropertyBlock();
            block.SetColor("_Color", new Color(Math.Clamp(c.R * shade, 0f, 1f), Math.Clamp(c.G * shade, 0f, 1f), Math.Clamp(c.B * (2f - shade), 0f, 1f), c.A));
            r.SetPropertyBlock(block);
        }
    }

    private static uint Hash(Vector3 p)
    {
        unchecked
        {
            var h = (uint)BitConverter.SingleToInt32Bits(MathF.Round(p.X, 2)) * 0x9E3779B1u;
            h ^= (uint)BitConverter.SingleToInt32Bits(MathF.Round(p.Z, 2)) * 0x85EBCA77u;
            h ^= h >> 15;
            h *= 0xC2B2AE3Du;
            h ^= h >> 13;
            return h;
        }
    }
}

/// <summary>
/// The finish area's dressing: a row of flags on poles each side of the approach, and a podium
/// with a gold trim where the wheel or the board stands. Only looks: no colliders, nothing that
/// draws from the game's random source.
/// </summary>
public static class FinishDressing
{
    public const int FlagsPerSide = 4;

    private static readonly Material PoleMaterial = new(UI.Theme.Frame, "Flag Pole");
    private static readonly Material PodiumMaterial = new(UI.Theme.Podium, "Podium");
    private static readonly Material TrimMaterial = new(UI.Theme.PodiumTrim, "Podium Trim");
    private static readonly Material[] FlagMaterials =
    [
        // The same order on both sides: the flags belong to neither hand.
        new(UI.Theme.LeftHandDeep, "Flag Red") { Unlit = true },
        new(UI.Theme.RightHand, "Flag Blue") { Unlit = true },
        new(UI.Theme.Gold, "Flag Gold") { Unlit = true },
        new(UI.Theme.Good, "Flag Green") { Unlit = true },
    ];

    /// <summary>Dresses the finish under <paramref name="parent"/>: the road runs along +Z, the mechanism stands at <paramref name="stand"/>.</summary>
    public static GameObject Build(Scene scene, Transform parent, Vector3 stand, float halfWidth)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = scene.CreateObject("Finish Dressing", parent);
        for (var side = -1; side <= 1; side += 2)
        for (var i = 0; i < FlagsPerSide; i++)
        {
            var flag = scene.CreateObject("Flag", root.Transform);
            flag.Transform.LocalPosition = new Vector3(side * (halfWidth + 0.9f), 0f, -2f + i * 3.2f);
            Part(scene, flag.Transform, "Pole", PoleMaterial, PrimitiveMesh.Cylinder, new Vector3(0f, 1.6f, 0f), new Vector3(0.09f, 3.2f, 0.09f));
            // The cloth hangs towards the road, so the camera behind the runner sees it face on.
            var cloth = Part(scene, flag.Transform, "Cloth", FlagMaterials[i % FlagMaterials.Length], PrimitiveMesh.Cube, new Vector3(-side * 0.45f, 2.8f, 0f), new Vector3(0.85f, 0.55f, 0.04f));
            cloth.AddComponent<FlagWave>().phase = i * 0.9f + side;
            Part(scene, flag.Transform, "Knob", TrimMaterial, PrimitiveMesh.Cube, new Vector3(0f, 3.25f, 0f), new Vector3(0.16f, 0.16f, 0.16f));
        }

        var podium = scene.CreateObject("Podium", root.Transform);
        podium.Transform.LocalPosition = stand;
        Part(scene, podium.Transform, "Podium Base", PodiumMaterial, PrimitiveMesh.Cylinder, new Vector3(0f, 0.06f, 0f), new Vector3(7.4f, 0.12f, 3.6f));
        Part(scene, podium.Transform, "Podium Trim", TrimMaterial, PrimitiveMesh.Cylinder, new Vector3(0f, 0.03f, 0f), new Vector3(7.8f, 0.06f, 4f));
        return root;
    }

    private static GameObject Part(Scene scene, Transform parent, string name, Material material, PrimitiveMesh mesh, Vector3 position, Vector3 scale)
    {
        var go = scene.CreateObject(name, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return go;
    }
}

/// <summary>Lets a flag's cloth flutter about its pole.</summary>
public sealed class FlagWave : Component
{
    public float phase;

    private Quaternion _rest;

    protected override void Start() => _rest = Transform.LocalRotation;

    protected override void Update() =>
        Transform.LocalRotation = _rest * MathEx.Euler(0f, MathF.Sin(Time.Time * 3.1f + phase) * 9f, MathF.Sin(Time.Time * 4.3f + phase) * 3f);
}
