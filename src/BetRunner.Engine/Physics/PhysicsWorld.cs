using System.Numerics;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Rendering;

namespace BetRunner.Engine.Physics;

/// <summary>
/// The scene's physics. Every fixed step it reads the poses of all colliders and bodies from
/// their transforms, finds overlapping pairs with a sweep along the axis where the colliders
/// spread most, simulates the dynamic bodies in sub-steps with an impulse solver (restitution,
/// Coulomb friction, split-impulse position correction, sleeping), writes the poses back and then
/// raises the trigger and collision callbacks it gathered. Overlaps are compared with the step
/// before, so an overlap reports enter once when it starts and exit once when it ends.
/// </summary>
public sealed class PhysicsWorld : ISceneFeature, IFrameSystem
{
    private readonly List<Collider> _colliders = [];
    private readonly List<Rigidbody> _bodies = [];
    private readonly uint[] _layerMatrix = new uint[32];
    private int[] _order = new int[64];
    private float[] _sortedMin = new float[64];
    private int _orderCount;
    private readonly List<CandidatePair> _contactPairs = [];
    private readonly List<ContactPoint> _contactBuffer = [];
    private readonly List<SolverContact> _solverContacts = [];
    private List<TrackedPair> _previousOverlaps = [];
    private List<TrackedPair> _currentOverlaps = [];
    private HashSet<long> _previousOverlapKeys = [];
    private HashSet<long> _currentOverlapKeys = [];
    private HashSet<long> _previousContactKeys = [];
    private HashSet<long> _currentContactKeys = [];
    private readonly List<PendingEvent> _events = [];
    private Proxy[] _proxies = new Proxy[64];
    private int _nextId;
    private bool _attachmentsDirty;
    private int _sortAxis = 2;
    private bool _dispatching;
    private int _subSteps = 4;
    private int _iterations = 10;
    private double _simulatedTime;
    private int _stepCount;

    public Scene Scene { get; private set; } = null!;

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Sub-steps of each fixed step for dynamic bodies.</summary>
    public int SubSteps
    {
        get => _subSteps;
        set => _subSteps = value is >= 1 and <= 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "sub-steps must be 1 to 32");
    }

    public int SolverIterations
    {
        get => _iterations;
        set => _iterations = value is >= 1 and <= 64 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "solver iterations must be 1 to 64");
    }

    /// <summary>Approach speeds below this do not bounce, so bodies can come to rest.</summary>
    public float BounceThreshold { get; set; } = 0.4f;

    /// <summary>Extra angular damping per second of a body that touches something: rolling and spinning resistance.</summary>
    public float ContactAngularDamping { get; set; } = 2f;

    public float SleepLinearSpeed { get; set; } = 0.05f;

    public float SleepAngularSpeed { get; set; } = 0.15f;

    /// <summary>Seconds a body must stay slow before it sleeps.</summary>
    public float SleepDelay { get; set; } = 0.3f;

    public IReadOnlyList<Collider> Colliders => _colliders;

    public IReadOnlyList<Rigidbody> Bodies => _bodies;

    /// <summary>Overlapping trigger pairs after the last step.</summary>
    public int OverlapCount => _previousOverlaps.Count;

    public void Attach(Scene scene)
    {
        Scene = scene;
        Array.Fill(_layerMatrix, uint.MaxValue);
        scene.AddSystem(FramePhase.FixedStep, this);
    }

    /// <summary>Whether colliders on these two layers touch at all (both triggers and contacts). All pairs do by default.</summary>
    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (collide)
        {
            _layerMatrix[layerA] |= 1u << layerB;
            _layerMatrix[layerB] |= 1u << layerA;
        }
        else
        {
            _layerMatrix[layerA] &= ~(1u << layerB);
            _layerMatrix[layerB] &= ~(1u << layerA);
        }
    }

    public bool GetLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (_layerMatrix[layerA] & (1u << layerB)) != 0;
    }

    public void Run(FramePhase phase)
    {
        if (phase == FramePhase.FixedStep) Step(Scene.Time.DeltaTime);
    }

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds and raises the callbacks.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0) || !float.IsFinite(dt)) throw new ArgumentOutOfRangeException(nameof(dt), dt, "step must be a positive number of seconds");
        if (_dispatching) throw new InvalidOperationException("the physics world cannot step from inside one of its callbacks");
        if (_attachmentsDirty) RefreshAttachments();

        _simulatedTime += dt;
        _stepCount++;
        ReadPoses(dt);
        FindPairs();
        var h = dt / _subSteps;
        for (var i = 0; i < _subSteps; i++) SubStep(h, dt);
        FinishBodies(dt);
        CompareOverlaps();
        DispatchEvents();
    }

    /// <summary>The first collider a ray meets within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything, bool includeTriggers = false)
    {
        hit = default;
        if (ray.Direction.LengthSquared() < 1e-12f) return false;
        if (_attachmentsDirty) RefreshAttachments();
        var dir = Vector3.Normalize(ray.Direction);
        var best = maxDistance;
        var found = false;
        foreach (var c in _colliders)
        {
            if (!includeTriggers && c.IsTrigger) continue;
            if ((layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            var shape = c.ComputeWorldShape();
            if (!Narrowphase.Raycast(shape, ray.Origin, dir, best, out var distance, out var normal)) continue;
            if (found && distance >= best) continue;
            best = distance;
            hit = new RaycastHit(c, ray.Origin + dir * distance, normal, distance);
            found = true;
        }

        return found;
    }

    /// <summary>Casts the ray from a camera through a screen point (pixels, bottom-left origin).</summary>
    public bool Raycast(Camera camera, Vector2 screenPoint, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything, bool includeTriggers = false) =>
        Raycast(camera.ScreenPointToRay(screenPoint), out hit, maxDistance, layerMask, includeTriggers);

    internal void Register(Collider c)
    {
        c.Id = _nextId++;
        SlotList.Add(_colliders, c, static (x, i) => x.Slot = i);
        c.AttachedRigidbody = FindBody(c.Transform);
        c.AttachedRigidbody?.Colliders.Add(c);
    }

    internal void Unregister(Collider c)
    {
        if (!SlotList.Remove(_colliders, c.Slot, static (x, i) => x.Slot = i)) return;
        c.Id = -1;
        c.AttachedRigidbody?.Colliders.Remove(c);
        c.AttachedRigidbody = null;
        // Whatever rested on it must fall again.
        WakeBodiesNear(c.World.Min - new Vector3(0.05f), c.World.Max + new Vector3(0.05f));
    }

    private void WakeBodiesNear(Vector3 min, Vector3 max)
    {
        foreach (var b in _bodies)
        {
            if (!b.IsSleeping) continue;
            foreach (var other in b.Colliders)
            {
                var w = other.World;
                if (w.Max.X < min.X || w.Min.X > max.X || w.Max.Y < min.Y || w.Min.Y > max.Y || w.Max.Z < min.Z || w.Min.Z > max.Z) continue;
                b.WakeUp();
                break;
            }
        }
    }

    internal void Register(Rigidbody b)
    {
        SlotList.Add(_bodies, b, static (x, i) => x.Slot = i);
        _attachmentsDirty = true;
    }

    internal void Unregister(Rigidbody b)
    {
        if (!SlotList.Remove(_bodies, b.Slot, static (x, i) => x.Slot = i)) return;
        _attachmentsDirty = true;
    }

    private static Rigidbody? FindBody(Transform t)
    {
        for (var n = t; n is not null; n = n.Parent)
        {
            foreach (var comp in n.GameObject.Components)
                if (comp is Rigidbody rb && rb.Slot >= 0) return rb;
        }

        return null;
    }

    private void RefreshAttachments()
    {
        foreach (var b in _bodies) b.Colliders.Clear();
        foreach (var c in _colliders)
        {
            c.AttachedRigidbody = FindBody(c.Transform);
            c.AttachedRigidbody?.Colliders.Add(c);
        }

        _attachmentsDirty = false;
    }

    private void ReadPoses(float dt)
    {
        foreach (var b in _bodies)
        {
            var t = b.Transform;
            var p = t.Position;
            var r = t.Rotation;
            if (b.HasWrittenPose && (p != b.LastWrittenPosition || r != b.LastWrittenRotation)) b.WakeUp();
            b.Position = p;
            b.Rotation = r;
            b.InverseMass = b.IsKinematic ? 0f : 1f / b.Mass;
            if (b.IsKinematic)
            {
                b.InverseInertiaLocal = Vector3.Zero;
                TrackKinematicMotion(b, p, r);
                continue;
            }

            b.InverseInertiaLocal = b.ComputeInverseInertia();
            if (b.Offsets.Length < b.Colliders.Count) b.Offsets = new LocalOffset[Math.Max(b.Colliders.Count, b.Offsets.Length * 2)];
            var inverse = Quaternion.Inverse(r);
            for (var i = 0; i < b.Colliders.Count; i++)
            {
                var shape = b.Colliders[i].ComputeWorldShape();
                b.Offsets[i] = new LocalOffset
                {
                    Position = Vector3.Transform(shape.Center - p, inverse),
                    Rotation = Quaternion.Normalize(inverse * shape.Rotation),
                    HalfExtents = shape.HalfExtents,
                    Radius = shape.Radius,
                };
            }
        }

        if (_proxies.Length < _colliders.Count) Array.Resize(ref _proxies, Math.Max(_colliders.Count, _proxies.Length * 2));
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            c.World = c.ComputeWorldShape();
            var body = c.AttachedRigidbody;
            var dynamic = body is not null && body.IsDynamic && c.Shape != ColliderShape.Plane;
            var min = c.World.Min;
            var max = c.World.Max;
            if (dynamic && !body!.IsSleeping)
            {
                // Room for the whole step's motion, so sub-steps need no new pair search.
                var reach = new Vector3(body.Velocity.Length() * dt * 1.5f + 0.05f);
                min -= reach;
                max += reach;
            }

            _proxies[i] = new Proxy
            {
                Min = min,
                Max = max,
                Layer = c.GameObject.Layer,
                Trigger = c.IsTrigger,
                Dynamic = dynamic && !c.IsTrigger,
                Body = body,
                Collider = c,
            };
        }
    }

    /// <summary>
    /// The velocities a kinematic body moves with, from its pose changes. The game mostly moves
    /// such bodies once per frame while steps run at their own rate: the first change seen in a
    /// frame is spread over the frame's time and holds for the frame's later steps; a body moved
    /// again within the frame (from fixed updates) is timed by the steps. It counts as stopped
    /// after a whole frame without a change. A jump of more than a metre at once is a teleport.
    /// </summary>
    private void TrackKinematicMotion(Rigidbody b, Vector3 p, Quaternion r)
    {
        var frame = Scene.InFrame ? Scene.Time.FrameCount : -_stepCount;
        if (!b.HasPreviousPose || Vector3.DistanceSquared(p, b.PreviousPosition) > 1f)
        {
            b.MotionVelocity = Vector3.Zero;
            b.MotionAngularVelocity = Vector3.Zero;
        }
        else if (p != b.PreviousPosition || r != b.PreviousRotation)
        {
            var sinceLast = (float)(_simulatedTime - b.PreviousPoseTime);
            var frameTime = Scene.Time.FrameDeltaTime;
            var elapsed = Scene.InFrame && frame != b.PreviousPoseFrame && frameTime > 0 ? frameTime : sinceLast;
            b.MotionVelocity = (p - b.PreviousPosition) / elapsed;
            var dq = r * Quaternion.Conjugate(b.PreviousRotation);
            if (dq.W < 0) dq = Quaternion.Negate(dq);
            var axis = new Vector3(dq.X, dq.Y, dq.Z);
            var sinHalf = axis.Length();
            b.MotionAngularVelocity = sinHalf > 1e-6f ? axis / sinHalf * (2f * MathF.Atan2(sinHalf, dq.W) / elapsed) : Vector3.Zero;
        }
        else
        {
            // Unchanged: later steps of the frame that moved it keep its speed.
            if (frame != b.PreviousPoseFrame)
            {
                b.MotionVelocity = Vector3.Zero;
                b.MotionAngularVelocity = Vector3.Zero;
            }

            return;
        }

        b.PreviousPosition = p;
        b.PreviousRotation = r;
        b.PreviousPoseTime = _simulatedTime;
        b.PreviousPoseFrame = frame;
        b.HasPreviousPose = true;
    }

    private void FindPairs()
    {
        var count = _colliders.Count;
        ChooseSortAxis(count);

        // The order of the last step is nearly sorted already: insertion sort it.
        if (_order.Length < count)
        {
            Array.Resize(ref _order, Math.Max(count, _order.Length * 2));
            Array.Resize(ref _sortedMin, _order.Length);
        }

        if (_orderCount != count)
        {
            for (var i = 0; i < count; i++) _order[i] = i;
            _orderCount = count;
        }

        var axis = _sortAxis;
        var order = _order;
        var mins = _sortedMin;
        for (var i = 0; i < count; i++) mins[i] = AxisOf(_proxies[order[i]].Min, axis);
        for (var i = 1; i < count; i++)
        {
            var item = order[i];
            var key = mins[i];
            var j = i - 1;
            while (j >= 0 && mins[j] > key)
            {
                order[j + 1] = order[j];
                mins[j + 1] = mins[j];
                j--;
            }

            order[j + 1] = item;
            mins[j + 1] = key;
        }

        _contactPairs.Clear();
        _currentOverlaps.Clear();
        _currentOverlapKeys.Clear();
        for (var i = 0; i < count; i++)
        {
            ref var a = ref _proxies[order[i]];
            var maxA = AxisOf(a.Max, axis);
            var maskA = _layerMatrix[a.Layer];
            for (var j = i + 1; j < count; j++)
            {
                if (mins[j] > maxA) break;
                ref var b = ref _proxies[order[j]];
                if ((maskA & (1u << b.Layer)) == 0) continue;
                if (!a.Trigger && !b.Trigger && !a.Dynamic && !b.Dynamic) continue;
                if (a.Body is not null && a.Body == b.Body) continue;
                if (a.Max.X < b.Min.X || b.Max.X < a.Min.X || a.Max.Y < b.Min.Y || b.Max.Y < a.Min.Y || a.Max.Z < b.Min.Z || b.Max.Z < a.Min.Z) continue;
                ClassifyPair(ref a, ref b);
            }
        }
    }

    private void ClassifyPair(ref Proxy a, ref Proxy b)
    {
        if (a.Trigger || b.Trigger)
        {
            if (!Narrowphase.Overlaps(a.Collider.World, b.Collider.World)) return;
            var key = PairKey(a.Collider.Id, b.Collider.Id);
            if (!_currentOverlapKeys.Add(key)) return;
            _currentOverlaps.Add(new TrackedPair(a.Collider, b.Collider, a.Collider.Id, b.Collider.Id, key));
            return;
        }

        // Solid pair with at least one dynamic body: A is always a dynamic one.
        if (a.Dynamic) _contactPairs.Add(new CandidatePair(a.Collider, b.Collider));
        else _contactPairs.Add(new CandidatePair(b.Collider, a.Collider));
    }

    private void ChooseSortAxis(int count)
    {
        // Sweep along the axis on which the colliders' centres spread most.
        Vector3 sum = default, sumSq = default;
        var n = 0;
        for (var i = 0; i < count; i++)
        {
            ref var p = ref _proxies[i];
            if (p.Collider.Shape == ColliderShape.Plane) continue;
            var c = (p.Min + p.Max) * 0.5f;
            sum += c;
            sumSq += c * c;
            n++;
        }

        if (n < 2) return;
        var mean = sum / n;
        var variance = sumSq / n - mean * mean;
        var axis = variance.X >= variance.Y && variance.X >= variance.Z ? 0 : variance.Y >= variance.Z ? 1 : 2;
        // Keep the current axis unless another spreads clearly more: switching costs a full re-sort.
        if (axis != _sortAxis && AxisOf(variance, axis) > 1.5f * AxisOf(variance, _sortAxis)) _sortAxis = axis;
    }

    private void SubStep(float h, float dt)
    {
        // Forces and gravity.
        foreach (var b in _bodies)
        {
            if (b.IsKinematic || b.IsSleeping) continue;
            var v = b.Velocity;
            var w = b.AngularVelocity;
            if (b.UseGravity) v += Gravity * h;
            v += b.AccumulatedForce * (b.InverseMass * h);
            w += ApplyInverseInertia(b, b.AccumulatedTorque) * h;
            v /= 1f + h * b.LinearDamping;
            w /= 1f + h * b.AngularDamping;
            b.SetVelocities(v, w);
            b.BiasVelocity = Vector3.Zero;
            b.BiasAngularVelocity = Vector3.Zero;
            b.HadContact = false;
        }

        GenerateContacts(h);
        SolveVelocities();
        SolvePositions(h);

        foreach (var b in _bodies)
        {
            if (b.IsKinematic || b.IsSleeping) continue;
            var v = b.Velocity;
            var w = b.AngularVelocity;
            if (b.HadContact && ContactAngularDamping > 0) w /= 1f + h * ContactAngularDamping;
            var speed = w.Length();
            if (speed > b.MaxAngularVelocity) w *= b.MaxAngularVelocity / speed;
            b.SetVelocities(v, w);
            b.Position += (v + b.BiasVelocity) * h;
            var spin = w + b.BiasAngularVelocity;
            var dq = new Quaternion(spin * (0.5f * h), 0f) * b.Rotation;
            b.Rotation = Quaternion.Normalize(new Quaternion(b.Rotation.X + dq.X, b.Rotation.Y + dq.Y, b.Rotation.Z + dq.Z, b.Rotation.W + dq.W));
        }
    }

    private void GenerateContacts(float h)
    {
        _solverContacts.Clear();
        foreach (var pair in _contactPairs)
        {
            var bodyA = pair.A.AttachedRigidbody!;
            var bodyB = pair.B.AttachedRigidbody;
            var dynamicB = bodyB is not null && bodyB.IsDynamic;
            var movingB = bodyB is not null && !dynamicB && (bodyB.MotionVelocity != Vector3.Zero || bodyB.MotionAngularVelocity != Vector3.Zero) ? bodyB : null;
            if (bodyA.IsSleeping && (!dynamicB || bodyB!.IsSleeping) && movingB is null)
            {
                // A sleeping contact still touches: when the body wakes on it, that is no new hit.
                var restingKey = PairKey(pair.A.Id, pair.B.Id);
                if (_previousContactKeys.Contains(restingKey)) _currentContactKeys.Add(restingKey);
                continue;
            }

            // Planes are only static floors; kinematic bodies stop dynamic ones like walls.
            if (pair.B.Shape == ColliderShape.Plane && dynamicB) continue;

            var shapeA = BodyShape(pair.A, bodyA);
            var shapeB = dynamicB ? BodyShape(pair.B, bodyB!) : pair.B.World;
            _contactBuffer.Clear();
            if (Narrowphase.Contacts(shapeA, shapeB, _contactBuffer) == 0) continue;

            // A moving body wakes a sleeping one it runs into.
            if (dynamicB || movingB is not null)
            {
                if (bodyA.IsSleeping) bodyA.WakeUp();
                if (dynamicB && bodyB!.IsSleeping) bodyB.WakeUp();
            }

            var restitution = (pair.A.Material.Bounciness + pair.B.Material.Bounciness) * 0.5f;
            var friction = (pair.A.Material.Friction + pair.B.Material.Friction) * 0.5f;
            var key = PairKey(pair.A.Id, pair.B.Id);
            var first = true;
            foreach (var cp in _contactBuffer)
            {
                var sc = PrepareContact(cp, bodyA, dynamicB ? bodyB : null, movingB, restitution, friction, h);
                if (first && !_currentContactKeys.Contains(key))
                {
                    _currentContactKeys.Add(key);
                    if (!_previousContactKeys.Contains(key))
                        _events.Add(new PendingEvent(EventKind.CollisionEnter, pair.A, pair.B, pair.A.Id, pair.B.Id, cp.Point, cp.Normal, sc.RelativeVelocity));
                }

                first = false;
                _solverContacts.Add(sc);
            }

            bodyA.HadContact = true;
            if (dynamicB) bodyB!.HadContact = true;
        }
    }

    private SolverContact PrepareContact(in ContactPoint cp, Rigidbody a, Rigidbody? b, Rigidbody? moving, float restitution, float friction, float h)
    {
        var n = cp.Normal;
        var sc = new SolverContact
        {
            A = a,
            B = b,
            Normal = n,
            RA = cp.Point - a.Position,
            Friction = friction,
            Penetration = cp.Penetration,
        };
        if (b is not null) sc.RB = cp.Point - b.Position;
        if (moving is not null)
        {
            // The kinematic surface's own speed at the contact: it carries and pushes what touches it.
            sc.SurfaceVelocity = moving.MotionVelocity + Vector3.Cross(moving.MotionAngularVelocity, cp.Point - moving.Position);
        }

        var rel = RelativeVelocity(ref sc);
        sc.RelativeVelocity = rel;
        var vn = Vector3.Dot(rel, n);

        // Two tangents for friction.
        var t1 = rel - vn * n;
        if (t1.LengthSquared() > 1e-10f) t1 = Vector3.Normalize(t1);
        else t1 = Vector3.Normalize(Vector3.Cross(n, MathF.Abs(n.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY));
        sc.Tangent1 = t1;
        sc.Tangent2 = Vector3.Cross(n, t1);

        sc.NormalMass = 1f / EffectiveMass(ref sc, n);
        sc.TangentMass1 = 1f / EffectiveMass(ref sc, sc.Tangent1);
        sc.TangentMass2 = 1f / EffectiveMass(ref sc, sc.Tangent2);

        // A contact within the margin may still close its gap; one that closes it this sub-step bounces.
        var gap = MathF.Max(-cp.Penetration, 0f);
        if (-vn * h <= gap) sc.TargetNormalVelocity = -gap / h;
        else if (-vn > BounceThreshold) sc.TargetNormalVelocity = -restitution * vn;
        else sc.TargetNormalVelocity = -gap / h;
        return sc;
    }

    private void SolveVelocities()
    {
        var contacts = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_solverContacts);
        for (var it = 0; it < _iterations; it++)
        {
            for (var i = 0; i < contacts.Length; i++)
            {
                ref var c = ref contacts[i];
                var rel = RelativeVelocity(ref c);
                var vn = Vector3.Dot(rel, c.Normal);
                var lambda = (c.TargetNormalVelocity - vn) * c.NormalMass;
                var old = c.NormalImpulse;
                c.NormalImpulse = MathF.Max(old + lambda, 0f);
                ApplyImpulse(ref c, c.Normal * (c.NormalImpulse - old));

                var limit = c.Friction * c.NormalImpulse;
                rel = RelativeVelocity(ref c);
                var l1 = -Vector3.Dot(rel, c.Tangent1) * c.TangentMass1;
                var o1 = c.TangentImpulse1;
                c.TangentImpulse1 = Math.Clamp(o1 + l1, -limit, limit);
                var l2 = -Vector3.Dot(rel, c.Tangent2) * c.TangentMass2;
                var o2 = c.TangentImpulse2;
                c.TangentImpulse2 = Math.Clamp(o2 + l2, -limit, limit);
                ApplyImpulse(ref c, c.Tangent1 * (c.TangentImpulse1 - o1) + c.Tangent2 * (c.TangentImpulse2 - o2));
            }
        }
    }

    private void SolvePositions(float h)
    {
        const float Slop = 0.002f;
        const float Beta = 0.25f;
        var contacts = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_solverContacts);
        for (var it = 0; it < Math.Max(2, _iterations / 2); it++)
        {
            for (var i = 0; i < contacts.Length; i++)
            {
                ref var c = ref contacts[i];
                if (c.Penetration <= Slop) continue;
                var target = Beta / h * (c.Penetration - Slop);
                var vn = Vector3.Dot(BiasRelativeVelocity(ref c), c.Normal);
                var lambda = (target - vn) * c.NormalMass;
                var old = c.BiasImpulse;
                c.BiasImpulse = MathF.Max(old + lambda, 0f);
                var impulse = c.Normal * (c.BiasImpulse - old);
                c.A.BiasVelocity += impulse * c.A.InverseMass;
                c.A.BiasAngularVelocity += ApplyInverseInertia(c.A, Vector3.Cross(c.RA, impulse));
                if (c.B is not null)
                {
                    c.B.BiasVelocity -= impulse * c.B.InverseMass;
                    c.B.BiasAngularVelocity -= ApplyInverseInertia(c.B, Vector3.Cross(c.RB, impulse));
                }
            }
        }
    }

    private void FinishBodies(float dt)
    {
        var sleepSteps = (int)MathF.Ceiling(SleepDelay / dt);
        var linSq = SleepLinearSpeed * SleepLinearSpeed;
        var angSq = SleepAngularSpeed * SleepAngularSpeed;
        foreach (var b in _bodies)
        {
            b.AccumulatedForce = Vector3.Zero;
            b.AccumulatedTorque = Vector3.Zero;
            if (b.IsKinematic || b.IsSleeping) continue;
            if (b.Velocity.LengthSquared() < linSq && b.AngularVelocity.LengthSquared() < angSq)
            {
                if (++b.SleepSteps >= sleepSteps) b.FallAsleep();
            }
            else
            {
                b.SleepSteps = 0;
            }

            var t = b.Transform;
            t.SetPositionAndRotation(b.Position, b.Rotation);
            b.LastWrittenPosition = t.Position;
            b.LastWrittenRotation = t.Rotation;
            b.HasWrittenPose = true;
        }

        // Contacts seen this step become the ones to compare the next step with.
        (_previousContactKeys, _currentContactKeys) = (_currentContactKeys, _previousContactKeys);
        _currentContactKeys.Clear();
    }

    private void CompareOverlaps()
    {
        foreach (var p in _currentOverlaps)
        {
            if (!_previousOverlapKeys.Contains(p.Key))
                _events.Add(new PendingEvent(EventKind.TriggerEnter, p.A, p.B, p.IdA, p.IdB, default, default, default));
        }

        foreach (var p in _previousOverlaps)
        {
            if (_currentOverlapKeys.Contains(p.Key)) continue;
            // A collider switched off or destroyed leaves without an exit call.
            if (p.A.Id != p.IdA || p.B.Id != p.IdB) continue;
            _events.Add(new PendingEvent(EventKind.TriggerExit, p.A, p.B, p.IdA, p.IdB, default, default, default));
        }

        (_previousOverlaps, _currentOverlaps) = (_currentOverlaps, _previousOverlaps);
        (_previousOverlapKeys, _currentOverlapKeys) = (_currentOverlapKeys, _previousOverlapKeys);
    }

    private void DispatchEvents()
    {
        if (_events.Count == 0) return;
        _dispatching = true;
        try
        {
            for (var i = 0; i < _events.Count; i++)
            {
                var e = _events[i];
                // Skip pairs whose colliders an earlier callback switched off or destroyed.
                if (e.A.Id != e.IdA || e.B.Id != e.IdB) continue;
                switch (e.Kind)
                {
                    case EventKind.TriggerEnter:
                        NotifyTrigger(e.A, e.B, enter: true);
                        if (e.A.Id == e.IdA && e.B.Id == e.IdB) NotifyTrigger(e.B, e.A, enter: true);
                        break;
                    case EventKind.TriggerExit:
                        NotifyTrigger(e.A, e.B, enter: false);
                        if (e.A.Id == e.IdA && e.B.Id == e.IdB) NotifyTrigger(e.B, e.A, enter: false);
                        break;
                    case EventKind.CollisionEnter:
                        NotifyCollision(new Collision(e.B, e.A, e.Point, e.Normal, e.RelativeVelocity), e.A);
                        if (e.A.Id == e.IdA && e.B.Id == e.IdB) NotifyCollision(new Collision(e.A, e.B, e.Point, -e.Normal, -e.RelativeVelocity), e.B);
                        break;
                }
            }
        }
        finally
        {
            _events.Clear();
            _dispatching = false;
        }
    }

    private static void NotifyTrigger(Collider self, Collider other, bool enter)
    {
        var go = self.GameObject;
        NotifyTriggerOn(go, other, enter);
        var bodyObject = self.AttachedRigidbody?.GameObject;
        if (bodyObject is not null && bodyObject != go) NotifyTriggerOn(bodyObject, other, enter);
    }

    private static void NotifyTriggerOn(GameObject go, Collider other, bool enter)
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ITriggerListener listener || !components[i].IsActiveAndEnabled || components[i].DestroyRequested) continue;
            try
            {
                if (enter) listener.OnTriggerEnter(other);
                else listener.OnTriggerExit(other);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{(enter ? "OnTriggerEnter" : "OnTriggerExit")} of {components[i]}");
            }
        }
    }

    private static void NotifyCollision(Collision collision, Collider self)
    {
        var go = self.GameObject;
        NotifyCollisionOn(go, collision);
        var bodyObject = self.AttachedRigidbody?.GameObject;
        if (bodyObject is not null && bodyObject != go) NotifyCollisionOn(bodyObject, collision);
    }

    private static void NotifyCollisionOn(GameObject go, Collision collision)
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ICollisionListener listener || !components[i].IsActiveAndEnabled || components[i].DestroyRequested) continue;
            try
            {
                listener.OnCollisionEnter(collision);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"OnCollisionEnter of {components[i]}");
            }
        }
    }

    private static WorldShape BodyShape(Collider c, Rigidbody body)
    {
        var index = body.Colliders.IndexOf(c);
        return c.ComputeWorldShape(body.Position, body.Rotation, body.Offsets[index]);
    }

    private static Vector3 RelativeVelocity(ref SolverContact c)
    {
        var v = c.A.Velocity + Vector3.Cross(c.A.AngularVelocity, c.RA) - c.SurfaceVelocity;
        if (c.B is not null) v -= c.B.Velocity + Vector3.Cross(c.B.AngularVelocity, c.RB);
        return v;
    }

    private static Vector3 BiasRelativeVelocity(ref SolverContact c)
    {
        var v = c.A.BiasVelocity + Vector3.Cross(c.A.BiasAngularVelocity, c.RA);
        if (c.B is not null) v -= c.B.BiasVelocity + Vector3.Cross(c.B.BiasAngularVelocity, c.RB);
        return v;
    }

    private static float EffectiveMass(ref SolverContact c, Vector3 dir)
    {
        var k = c.A.InverseMass + Vector3.Dot(Vector3.Cross(ApplyInverseInertia(c.A, Vector3.Cross(c.RA, dir)), c.RA), dir);
        if (c.B is not null) k += c.B.InverseMass + Vector3.Dot(Vector3.Cross(ApplyInverseInertia(c.B, Vector3.Cross(c.RB, dir)), c.RB), dir);
        return MathF.Max(k, 1e-9f);
    }

    private static void ApplyImpulse(ref SolverContact c, Vector3 impulse)
    {
        var a = c.A;
        a.SetVelocities(a.Velocity + impulse * a.InverseMass, a.AngularVelocity + ApplyInverseInertia(a, Vector3.Cross(c.RA, impulse)));
        if (c.B is null) return;
        var b = c.B;
        b.SetVelocities(b.Velocity - impulse * b.InverseMass, b.AngularVelocity - ApplyInverseInertia(b, Vector3.Cross(c.RB, impulse)));
    }

    /// <summary>World inverse inertia times a vector, for the body's pose of this sub-step.</summary>
    private static Vector3 ApplyInverseInertia(Rigidbody b, Vector3 v)
    {
        if (b.InverseMass == 0) return Vector3.Zero;
        var local = Vector3.Transform(v, Quaternion.Conjugate(b.Rotation)) * b.InverseInertiaLocal;
        return Vector3.Transform(local, b.Rotation);
    }

    private static float AxisOf(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0 to 31");
    }

    private struct Proxy
    {
        public Vector3 Min;
        public Vector3 Max;
        public int Layer;
        public bool Trigger;
        public bool Dynamic;
        public Rigidbody? Body;
        public Collider Collider;
    }

    private readonly record struct CandidatePair(Collider A, Collider B);

    private readonly record struct TrackedPair(Collider A, Collider B, int IdA, int IdB, long Key);

    private enum EventKind
    {
        TriggerEnter,
        TriggerExit,
        CollisionEnter,
    }

    private readonly record struct PendingEvent(EventKind Kind, Collider A, Collider B, int IdA, int IdB, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity);

    private struct SolverContact
    {
        public Rigidbody A;
        public Rigidbody? B;
        public Vector3 Normal;
        public Vector3 Tangent1;
        public Vector3 Tangent2;
        public Vector3 RA;
        public Vector3 RB;
        public Vector3 RelativeVelocity;
        public Vector3 SurfaceVelocity;
        public float Penetration;
        public float Friction;
        public float NormalMass;
        public float TangentMass1;
        public float TangentMass2;
        public float TargetNormalVelocity;
        public float NormalImpulse;
        public float TangentImpulse1;
        public float TangentImpulse2;
        public float BiasImpulse;
    }
}
