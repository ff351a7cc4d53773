using System.Numerics;

namespace BetRunner.Engine.Rendering;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

public enum CameraClear
{
    /// <summary>Clears to the sky before drawing.</summary>
    Sky = 0,

    /// <summary>Keeps what the cameras before it drew and clears depth only (an overlay camera).</summary>
    DepthOnly = 1,
}

/// <summary>
/// A perspective view along its object's forward (+Z). Screen points are in play-area pixels with
/// the origin at the bottom left; z of a screen point is the distance along the view direction.
/// </summary>
public sealed class Camera : Component
{
    private float _depth;
    private RenderWorld? _world;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    public CameraClear Clear { get; set; } = CameraClear.Sky;

    /// <summary>The layers this camera draws, one bit per <see cref="GameObject.Layer"/>; all by default.</summary>
    public int CullingMask { get; set; } = ~0;

    /// <summary>Whether objects on <paramref name="layer"/> are drawn by this camera.</summary>
    public bool Sees(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>Drawing order: lower depths draw first.</summary>
    public float Depth
    {
        get => _depth;
        set { _depth = value; _world?.Resort(); }
    }

    public float Aspect => Scene.Screen.Height <= 0 ? 9f / 16f : Scene.Screen.Width / (float)Scene.Screen.Height;

    protected override void OnEnable()
    {
        _world = Scene.GetFeature<RenderWorld>();
        _world.Add(this);
    }

    protected override void OnDisable() => _world?.Remove(this);

    /// <summary>A world point in screen pixels; z is the depth in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Transform.InverseTransformDirection(world - Transform.Position);
        var screen = Scene.Screen;
        var tan = MathF.Tan(FieldOfView * MathEx.Deg2Rad / 2f);
        var z = local.Z;
        var safeZ = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        var ndcX = local.X / (safeZ * tan * Aspect);
        var ndcY = local.Y / (safeZ * tan);
        return new Vector3((ndcX + 1f) * 0.5f * screen.Width, (ndcY + 1f) * 0.5f * screen.Height, z);
    }

    /// <summary>The ray from the camera through a screen point (pixels, bottom-left origin).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var screen = Scene.Screen;
        return ViewportPointToRay(new Vector2(screenPoint.X / Math.Max(1, screen.Width), screenPoint.Y / Math.Max(1, screen.Height)));
    }

    /// <summary>The ray through a viewport point (0..1 on both axes, bottom-left origin).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var tan = MathF.Tan(FieldOfView * MathEx.Deg2Rad / 2f);
        var local = new Vector3((viewport.X * 2f - 1f) * tan * Aspect, (viewport.Y * 2f - 1f) * tan, 1f);
        var dir = Vector3.Normalize(Transform.TransformDirection(local));
        return new Ray(Transform.Position + dir * NearClip, dir);
    }
}

/// <summary>The scene's one sun: shines along its object's forward.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = new(1f, 0.97f, 0.9f);

    public float Intensity { get; set; } = 1f;

    public Vector3 Direction => Transform.Forward;

    protected override void OnEnable() => Scene.GetFeature<RenderWorld>().Light = this;

    protected override void OnDisable()
    {
        var world = Scene.GetFeature<RenderWorld>();
        if (world.Light == this) world.Light = null;
    }
}
