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
