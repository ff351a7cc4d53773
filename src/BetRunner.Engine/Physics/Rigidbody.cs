using System.Numerics;

namespace BetRunner.Engine.Physics;

public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next physics step.</summary>
    Force = 0,

    /// <summary>An instant change of momentum (newton seconds).</summary>
    Impulse = 1,

    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange = 2,

    /// <summary>An acceleration, applied over the next physics step, whatever the mass.</summary>
    Acceleration = 3,
}

/// <summary>
/// Makes its object a physics body. A dynamic body is moved by the world: gravity, forces,
/// contacts. A kinematic body is moved by the game and only pushes (it stops dynamic bodies like a
/// wall and reports overlaps). The body reads its object's pose at every step, so the game may
/// also move a dynamic body (a tween turning it, a teleport); it writes the pose back after the step.
/// Velocities are in world space; angular velocity in radians per second.
/// </summary>
public sealed class Rigidbody : Component
{
    private PhysicsWorld? _world;
    private float _mass = 1f;
    private float _linearDamping;
    private float _angularDamping = 0.05f;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private bool _isKinematic;
    private bool _useGravity = true;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0) throw new ArgumentOutOfRangeException(nameof(value), value, "mass must be a finite number above 0");
            _mass = value;
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            if (_useGravity == value) return;
            _useGravity = value;
            WakeUp();
        }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            WakeUp();
        }
    }

    /// <summary>Linear damping per second: velocity shrinks by 1 / (1 + damping × dt) each step.</summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set => _linearDamping = NonNegative(value, nameof(LinearDamping));
    }

    public float AngularDamping
    {
        get => _angularDamping;
        set => _angularDamping = NonNegative(value, nameof(AngularDamping));
    }

    /// <summary>Angular speed is capped at this many radians per second.</summary>
    public float MaxAngularVelocity { get; set; } = 50f;

    /// <summary>
    /// The body's velocity. A kinematic body reports the motion the game gives it (a tween, a pose
    /// set every frame), as measured by the physics steps; setting it has no effect on such a body.
    /// </summary>
    public Vector3 Velocity
    {
        get => _isKinematic ? MotionVelocity : _velocity;
        set
        {
            _velocity = Finite(value, nameof(Velocity));
            WakeUp();
        }
    }

    /// <summary>Angular velocity in radians per second, world axes; for a kinematic body the turning the game gives it.</summary>
    public Vector3 AngularVelocity
    {
        get => _isKinematic ? MotionAngularVelocity : _angularVelocity;
        set
        {
            _angularVelocity = Finite(value, nameof(AngularVelocity));
            WakeUp();
        }
    }

    /// <summary>A sleeping body is at rest and skipped by the solver until something wakes it.</summary>
    public bool IsSleeping { get; private set; }

    public bool IsDynamic => !_isKinematic;

    internal int Slot { get; set; } = -1;

    // Per-step state of the simulation.
    internal Vector3 Position;
    internal Quaternion Rotation = Quaternion.Identity;
    internal Vector3 LastWrittenPosition;
    internal Quaternion LastWrittenRotation;
    internal bool HasWrittenPose;
    internal Vector3 AccumulatedForce;
    internal Vector3 AccumulatedTorque;
    internal Vector3 InverseInertiaLocal;
    internal float InverseMass;
    internal int SleepSteps;
    internal bool HadContact;
    internal int SolverIndex = -1;

    /// <summary>How far any point of the body may have moved since the step began (speed times time, turning included).</summary>
    internal float StepDrift;

    /// <summary>No point of the body's colliders lies farther than this from its position (as placed in sub-step <see cref="ReachStamp"/>).</summary>
    internal float Reach;
    internal int ReachStamp;
    internal bool WokeThisStep;

    /// <summary>Asleep and not moved by the game since: its shapes of the last step still hold.</summary>
    internal bool PoseKept;

    /// <summary>The bodies this one fell asleep with; null while awake or put to sleep by the game.</summary>
    internal SleepingIsland? Island;

    // A kinematic body's motion over the last step, from its pose change: what it carries and pushes with.
    internal Vector3 MotionVelocity;
    internal Vector3 MotionAngularVelocity;
    internal Vector3 PreviousPosition;
    internal Quaternion PreviousRotation;
    internal bool HasPreviousPose;
    internal double PreviousPoseTime;
    internal int PreviousPoseFrame;
    internal readonly List<Collider> Colliders = [];
    internal LocalOffset[] Offsets = new LocalOffset[1];

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        force = Finite(force, nameof(force));
        switch (mode)
        {
            case ForceMode.Force: AccumulatedForce += force; break;
            case ForceMode.Acceleration: AccumulatedForce += force * _mass; break;
            case ForceMode.Impulse: _velocity += force / _mass; break;
            case ForceMode.VelocityChange: _velocity += force; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown force mode");
        }

        WakeUp();
    }

    /// <summary>A torque (world axis × strength); impulses change angular momentum through the body's inertia.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        torque = Finite(torque, nameof(torque));
        switch (mode)
        {
            case ForceMode.Force: AccumulatedTorque += torque; break;
            case ForceMode.Acceleration: AccumulatedTorque += ApplyInertia(torque); break;
            case ForceMode.Impulse: _angularVelocity += ApplyInverseInertia(torque); break;
            case ForceMode.VelocityChange: _angularVelocity += torque; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown force mode");
        }

        WakeUp();
    }

    /// <summary>A force applied at a world point: it also turns the body about its centre.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(worldPoint - Transform.Position, force), mode);
    }

    /// <summary>Wakes the body, and with it every body it fell asleep with (the heap it rests in).</summary>
    public void WakeUp()
    {
        if (IsSleeping && Island is { } island && _world is not null)
        {
            _world.WakeIsland(island);
            return;
        }

        Wake(_world is { InSubSteps: true });
    }

    /// <summary>Stops the body and lets it sleep until woken.</summary>
    public void Sleep()
    {
        _velocity = Vector3.Zero;
        _angularVelocity = Vector3.Zero;
        IsSleeping = true;
    }

    internal void Wake(bool duringStep)
    {
        if (IsSleeping && duringStep) WokeThisStep = true;
        IsSleeping = false;
        SleepSteps = 0;
        Island = null;
    }

    protected override void OnEnable()
    {
        _world = Scene.GetFeature<PhysicsWorld>();
        _world.Register(this);
        HasWrittenPose = false;
        HasPreviousPose = false;
        WakeUp();
    }

    protected override void OnDisable() => _world?.Unregister(this);

    internal void SetVelocities(Vector3 linear, Vector3 angular)
    {
        _velocity = linear;
        _angularVelocity = angular;
    }

    internal void FallAsleep(SleepingIsland island)
    {
        _velocity = Vector3.Zero;
        _angularVelocity = Vector3.Zero;
        IsSleeping = true;
        Island = island;
    }

    internal Vector3 ApplyInverseInertia(Vector3 worldVector)
    {
        var rot = Transform.Rotation;
        var local = MathEx.Rotate(Quaternion.Inverse(rot), worldVector) * ComputeInverseInertia();
        return MathEx.Rotate(rot, local);
    }

    private Vector3 ApplyInertia(Vector3 worldVector)
    {
        var rot = Transform.Rotation;
        var inv = ComputeInverseInertia();
        var local = MathEx.Rotate(Quaternion.Inverse(rot), worldVector);
        local = new Vector3(inv.X > 0 ? local.X / inv.X : 0, inv.Y > 0 ? local.Y / inv.Y : 0, inv.Z > 0 ? local.Z / inv.Z : 0);
        return MathEx.Rotate(rot, local);
    }

    /// <summary>The inverse principal moments of inertia from the body's first solid collider.</summary>
    internal Vector3 ComputeInverseInertia()
    {
        Collider? shape = null;
        foreach (var c in Colliders)
        {
            if (!c.IsTrigger && c.Shape != ColliderShape.Plane) { shape = c; break; }
        }

        float ix, iy, iz;
        if (shape is null)
        {
            // A body without a shape turns like a 1 m ball.
            ix = iy = iz = 0.4f * _mass * 0.25f;
        }
        else
        {
            var s = shape.ComputeWorldShape();
            if (s.Kind == ColliderShape.Sphere)
            {
                ix = iy = iz = 0.4f * _mass * s.Radius * s.Radius;
            }
            else
            {
                var e = s.HalfExtents * 2f;
                ix = _mass / 12f * (e.Y * e.Y + e.Z * e.Z);
                iy = _mass / 12f * (e.X * e.X + e.Z * e.Z);
                iz = _mass / 12f * (e.X * e.X + e.Y * e.Y);
            }
        }

        const float Min = 1e-7f;
        return new Vector3(1f / MathF.Max(ix, Min), 1f / MathF.Max(iy, Min), 1f / MathF.Max(iz, Min));
    }

    private static float NonNegative(float value, string name)
    {
        if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(name, value, "damping must be a finite number of at least 0");
        return value;
    }

    private static Vector3 Finite(Vector3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) throw new ArgumentOutOfRangeException(name, v, "must be finite");
        return v;
    }
}

/// <summary>Bodies that touched each other when they fell asleep together; they wake together.</summary>
internal sealed class SleepingIsland
{
    public readonly List<Rigidbody> Bodies = [];

    /// <summary>The contacts its bodies rested on, raised as ongoing again when the island wakes.</summary>
    public readonly List<PhysicsWorld.ContactRecord> Contacts = [];
}
