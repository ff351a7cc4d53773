using System.Numerics;

namespace BetRunner.Engine.Physics;

/// <summary>How bouncy and how rough a surface is. Two touching surfaces use the mean of each value.</summary>
public sealed class PhysicsMaterial
{
    public static readonly PhysicsMaterial Default = new();

    private float _friction = 0.6f;
    private float _bounciness;

    /// <summary>Coulomb friction coefficient, 0 (ice) and up.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "friction must be a finite number of at least 0");
            _friction = value;
        }
    }

    /// <summary>Restitution, 0 (no bounce) to 1 (a perfect bounce).</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            if (!float.IsFinite(value) || value is < 0 or > 1) throw new ArgumentOutOfRangeException(nameof(value), value, "bounciness must be from 0 to 1");
            _bounciness = value;
        }
    }
}

public enum ColliderShape
{
    Box = 0,
    Sphere = 1,
    Plane = 2,
}

/// <summary>
/// A physics shape on an object. Its size and centre are in the object's local space and follow
/// the object's world pose and scale. A trigger only reports overlaps; a solid collider also stops
/// dynamic bodies. A collider belongs to the nearest <see cref="Rigidbody"/> on its object or an
/// ancestor; without one it is static (the game may still move it: overlaps follow).
/// </summary>
public abstract class Collider : Component
{
    private PhysicsWorld? _world;
    private Vector3 _center;

    public abstract ColliderShape Shape { get; }

    public bool IsTrigger { get; set; }

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            HasWorld = false;
        }
    }

    public PhysicsMaterial Material { get; set; } = PhysicsMaterial.Default;

    /// <summary>The body this collider moves with, if any (refreshed when bodies come and go).</summary>
    public Rigidbody? AttachedRigidbody { get; internal set; }

    /// <summary>Unique per registration: a collider enabled again counts as a new one for overlaps.</summary>
    internal int Id { get; set; } = -1;

    internal int Slot { get; set; } = -1;

    /// <summary>World shape of the current step.</summary>
    internal WorldShape World;

    /// <summary>A body's collider at the body's pose of the current sub-step, and the sub-step it was made for.</summary>
    internal WorldShape SubStepShape;

    internal int ShapeStamp = -1;

    internal bool HasWorld;

    /// <summary>The transform's <see cref="Transform.PoseVersion"/> that <see cref="World"/> was made at.</summary>
    internal int WorldPoseVersion;

    /// <summary>The world's step in which <see cref="World"/> was last rebuilt.</summary>
    internal int WorldStep = -1;

    /// <summary>World box that contains the shape this step.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            var s = ComputeWorldShape();
            return (s.Min, s.Max);
        }
    }

    protected override void OnEnable()
    {
        _world = Scene.GetFeature<PhysicsWorld>();
        HasWorld = false;
        _world.Register(this);
    }

    protected override void OnDisable() => _world?.Unregister(this);

    /// <summary>The shape placed in the world from the object's current pose.</summary>
    internal abstract WorldShape ComputeWorldShape();

    /// <summary>The shape for a given pose of its body (for bodies between transform updates).</summary>
    internal WorldShape ComputeWorldShape(Vector3 position, Quaternion rotation, in LocalOffset offset)
    {
        var center = position + MathEx.Rotate(rotation, offset.Position);
        var rot = Quaternion.Normalize(rotation * offset.Rotation);
        return WorldShape.Create(Shape, center, rot, offset.HalfExtents, offset.Radius);
    }

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>An oriented box, <see cref="Size"/> in local units (1 m cube by default, like the cube mesh).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public override ColliderShape Shape => ColliderShape.Box;

    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!(value.X >= 0 && value.Y >= 0 && value.Z >= 0) || !float.IsFinite(value.X + value.Y + value.Z))
                throw new ArgumentOutOfRangeException(nameof(value), value, "box size must be finite and not negative");
            _size = value;
            HasWorld = false;
        }
    }

    internal override WorldShape ComputeWorldShape()
    {
        var t = Transform;
        var scale = t.LossyScale;
        var half = new Vector3(MathF.Abs(scale.X) * _size.X, MathF.Abs(scale.Y) * _size.Y, MathF.Abs(scale.Z) * _size.Z) * 0.5f;
        return WorldShape.Create(ColliderShape.Box, t.TransformPoint(Center), t.Rotation, half, 0f);
    }
}

/// <summary>A sphere of <see cref="Radius"/> (0.5 by default, like the sphere mesh), scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public override ColliderShape Shape => ColliderShape.Sphere;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "radius must be finite and not negative");
            _radius = value;
            HasWorld = false;
        }
    }

    internal override WorldShape ComputeWorldShape()
    {
        var t = Transform;
        return WorldShape.Create(ColliderShape.Sphere, t.TransformPoint(Center), t.Rotation, Vector3.Zero, _radius * MaxAbs(t.LossyScale));
    }
}

/// <summary>
/// An endless floor through the object's position, solid below its local up (+Y). Only static
/// planes are simulated; a plane on a dynamic body is ignored by the contact solver.
/// </summary>
public sealed class PlaneCollider : Collider
{
    public override ColliderShape Shape => ColliderShape.Plane;

    internal override WorldShape ComputeWorldShape()
    {
        var t = Transform;
        return WorldShape.Create(ColliderShape.Plane, t.TransformPoint(Center), t.Rotation, Vector3.Zero, 0f);
    }
}

/// <summary>A collider's pose and size relative to its body, fixed for one physics step.</summary>
internal struct LocalOffset
{
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 HalfExtents;
    public float Radius;
}

/// <summary>A collider's shape in world space with its bounding box.</summary>
internal struct WorldShape
{
    public ColliderShape Kind;
    public Vector3 Center;
    public Quaternion Rotation;
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 HalfExtents;
    public float Radius;
    public Vector3 Min, Max;

    public static WorldShape Create(ColliderShape kind, Vector3 center, Quaternion rotation, Vector3 halfExtents, float radius)
    {
        var s = new WorldShape
        {
            Kind = kind,
            Center = center,
            Rotation = rotation,
            AxisX = MathEx.Rotate(rotation, Vector3.UnitX),
            AxisY = MathEx.Rotate(rotation, Vector3.UnitY),
            AxisZ = MathEx.Rotate(rotation, Vector3.UnitZ),
            HalfExtents = halfExtents,
            Radius = radius,
        };
        switch (kind)
        {
            case ColliderShape.Sphere:
                s.Min = center - new Vector3(radius);
                s.Max = center + new Vector3(radius);
                break;
            case ColliderShape.Box:
                var e = new Vector3(
                    MathF.Abs(s.AxisX.X) * halfExtents.X + MathF.Abs(s.AxisY.X) * halfExtents.Y + MathF.Abs(s.AxisZ.X) * halfExtents.Z,
                    MathF.Abs(s.AxisX.Y) * halfExtents.X + MathF.Abs(s.AxisY.Y) * halfExtents.Y + MathF.Abs(s.AxisZ.Y) * halfExtents.Z,
                    MathF.Abs(s.AxisX.Z) * halfExtents.X + MathF.Abs(s.AxisY.Z) * halfExtents.Y + MathF.Abs(s.AxisZ.Z) * halfExtents.Z);
                s.Min = center - e;
                s.Max = center + e;
                break;
            default:
                s.Min = new Vector3(float.NegativeInfinity);
                s.Max = new Vector3(float.PositiveInfinity);
                break;
        }

        return s;
    }

    /// <summary>The local axis 0 (x), 1 (y) or 2 (z) in world space.</summary>
    public readonly Vector3 Axis(int i) => i switch { 0 => AxisX, 1 => AxisY, _ => AxisZ };

    /// <summary>The plane's normal (its local up).</summary>
    public readonly Vector3 Normal => AxisY;

    public readonly Vector3 ToLocal(Vector3 world)
    {
        var d = world - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public readonly Vector3 ToWorld(Vector3 local) => Center + AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    public readonly Vector3 Corner(int i) => ToWorld(new Vector3(
        (i & 1) == 0 ? -HalfExtents.X : HalfExtents.X,
        (i & 2) == 0 ? -HalfExtents.Y : HalfExtents.Y,
        (i & 4) == 0 ? -HalfExtents.Z : HalfExtents.Z));
}
