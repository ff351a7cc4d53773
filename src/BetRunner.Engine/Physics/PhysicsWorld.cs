using System.Numerics;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Rendering;

namespace BetRunner.Engine.Physics;

/// <summary>
/// The scene's physics. Every fixed step it reads the poses of all colliders and bodies from
/// their transforms, finds overlapping pairs with a sweep along the axis where the colliders
/// spread most (static colliders and sleeping bodies only look for active ones), simulates the
/// awake bodies in sub-steps with an impulse solver (restitution, Coulomb friction, split-impulse
/// position correction; impulses warm-started from the last sub-step, iterations stopped once
/// converged), puts islands of touching bodies to sleep and wakes them as a whole, writes the
/// poses back and then raises the trigger and collision callbacks it gathered. Overlaps are
/// compared with the step before, so an overlap reports enter once when it starts and exit once
/// when it ends. Everything runs in the order of the lists (never a hash set's), so the same
/// seed plays the same way. Big steps share their independent parts (each pair's shape test, each
/// contact's preparation, the wide solver's batches within a colour) with a few physics threads;
/// each part writes slots of its own and the results are taken up in list order, so the threads
/// change nothing in the outcome.
/// </summary>
public sealed class PhysicsWorld : ISceneFeature, IFrameSystem
{
    private readonly List<Collider> _colliders = [];
    private readonly List<Rigidbody> _bodies = [];
    private readonly uint[] _layerMatrix = new uint[32];
    private int[] _order = new int[64];
    private float[] _sortedMin = new float[64];
    private int[] _activeAt = new int[64];
    private SortedBox[] _sortedBoxes = new SortedBox[64];
    private int _orderCount;
    private CandidatePair[] _pairs = new CandidatePair[64];
    private int _pairCount;
    private readonly List<ContactPoint> _contactBuffer = [];
    private SolverContact[] _solverContacts = new SolverContact[64];
    private Manifold[] _manifolds = new Manifold[64];

    // Each pair's contacts from the shape tests, in slots of their own (a count of NotTested for a
    // pair left for the pass in pair order), and the pair and bodies of each solver contact.
    private const int MaxPairPoints = 8;
    private const int NotTested = -1;
    private ContactPoint[] _found = new ContactPoint[64 * MaxPairPoints];
    private int[] _foundCount = new int[64];
    private ContactSource[] _contactOf = new ContactSource[64];
    private readonly List<(int Event, int Contact)> _enterContacts = [];

    // Work shared with the physics threads goes in runs of a fixed length, so how it is split
    // never depends on the threads.
    private const int SweepChunkProxies = 64;
    private const int ShapeChunkBodies = 64;
    private const int TestChunkPairs = 32;
    private const int PrepareChunkContacts = 64;
    private const int WarmChunkBodies = 64;
    private readonly Action<int> _sweepChunk;
    private readonly Action<int> _shapeChunk;
    private readonly Action<int> _testChunk;
    private readonly Action<int> _prepareChunk;
    private readonly Action<int> _warmChunk;
    private readonly Action<int> _keepChunk;

    // The warm start shared out by body: where each body's contacts start in the list, and the list.
    private int[] _warmStart = new int[65];
    private int[] _warmFill = new int[64];
    private int[] _warmContacts = new int[128];
    private SweepChunk?[] _sweepChunks = [];
    private int _sweepCount;
    private int _sweepActive;
    private int _testCount;
    private float _subStepLength;
    private bool _parallel = true;

    [ThreadStatic]
    private static List<ContactPoint>? t_contactBuffer;
    private int _manifoldCount;
    private int _solverContactCount;
    private SolverBody[] _solverBodies = new SolverBody[64];
    private readonly WideContactSolver? _wide = WideContactSolver.Supported ? new WideContactSolver() : null;
    private Rigidbody[] _solverOwners = new Rigidbody[64];
    private int _solverBodyCount;
    private CachedImpulse[] _cache = new CachedImpulse[64];
    private CachedImpulse[] _nextCache = new CachedImpulse[64];
    private readonly PairTable<(int Start, int Count, int SeparatedBy)> _cacheByPair = new();

    // The last exact overlap test of each trigger pair and the step it was made in: while neither
    // shape has been rebuilt since, the answer holds (a runner's volume resting in a gate, a
    // pickup in its zone) and the narrow phase is skipped. Ids are never reused, so an entry never
    // speaks for another pair; the table is dropped whole when it grows large.
    private readonly Dictionary<long, (bool Overlaps, int Step)> _triggerTests = [];
    private const int MaxTriggerTests = 8192;
    private List<ContactRecord> _previousContacts = [];
    private List<ContactRecord> _currentContacts = [];
    private int[] _islandParent = new int[64];
    private int[] _islandSlowest = new int[64];
    private SleepingIsland?[] _islandOf = new SleepingIsland?[64];
    private readonly Stack<SleepingIsland> _islandPool = new();
    private bool _inSubSteps;
    private int _subStepStamp;
    private bool _skipsApartPairs = true;
    private bool _testsRestingPairsFirst = true;

    /// <summary>The pairs that hold impulses in the cache, as the last sub-step kept them; unknown right after a pair search.</summary>
    private readonly List<int> _cachedPairs = [];
    private bool _cachedPairsKnown;

    /// <summary>Room for rounding in the shapes' boxes, well above a float's error at a few metres.</summary>
    private const float ApartSlack = 1e-4f;
    private bool _pairsStale;
    private List<TrackedPair> _previousOverlaps = [];
    private List<TrackedPair> _currentOverlaps = [];
    private HashSet<long> _previousOverlapKeys = [];
    private HashSet<long> _currentOverlapKeys = [];
    private HashSet<long> _previousContactKeys = [];
    private HashSet<long> _currentContactKeys = [];
    private readonly List<PendingEvent> _events = [];
    private Proxy[] _proxies = new Proxy[64];
    private int _proxyCount;
    private int _nextId;
    private bool _attachmentsDirty;
    private int _sortAxis = 2;
    private bool _dispatching;
    private int _subSteps = 4;
    private int _iterations = 10;
    private double _simulatedTime;
    private int _stepCount;



    public PhysicsWorld()
    {
        _testChunk = TestChunk;
        _sweepChunk = SweepChunkAt;
        _shapeChunk = ShapeChunk;
        _prepareChunk = PrepareChunk;
        _warmChunk = WarmChunk;
        _keepChunk = KeepChunk;
    }

    public Scene Scene { get; private set; } = null!;

    internal bool InSubSteps => _inSubSteps;

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Sub-steps of each fixed step for dynamic bodies.</summary>
    public int SubSteps
    {
        get => _subSteps;
        set => _subSteps = value is >= 1 and <= 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "sub-steps must be 1 to 32");
    }

    /// <summary>Whether the velocity iterations run eight contacts at a time where the machine can; off, contact by contact (as on machines without wide vectors).</summary>
    internal bool UseWideSolver { get; set; } = true;

    /// <summary>
    /// Fewer contacts than this are solved one by one: colouring and packing a few pairs costs more
    /// than the batches save (about even near three hundred contacts, twice as fast at five thousand).
    /// </summary>
    internal int WideSolverMinContacts { get; set; } = 256;

    /// <summary>
    /// Sub-steps with fewer shape tests (or contacts to prepare) than this do them on the calling
    /// thread. Heaps of 300 bills (300 to 2,000 pairs, 300 to 1,300 contacts) run as fast alone
    /// as with the threads, and one near a lower line switched between the two ways from step to
    /// step, each with code of its own still being compiled by the runtime while the heap moved.
    /// </summary>
    internal int ParallelMinimum { get; set; } = 2048;

    /// <summary>
    /// Pair searches with fewer active colliders than this sweep on the calling thread. A heap of
    /// a thousand bills sweeps in well over a millisecond alone; the runs of the sorted list need
    /// no more than one pass each, so they pay from a few hundred.
    /// </summary>
    internal int ParallelSweepMinimum { get; set; } = 512;

    /// <summary>
    /// Velocity iterations over fewer batches than this stay on the calling thread: each colour
    /// waits for the one before, so a colour must hold several batches to be worth sharing out
    /// (below two hundred batches the threads saved nothing measurable).
    /// </summary>
    internal int ParallelBatchesMinimum { get; set; } = 192;

    /// <summary>Whether pairs found apart by more than their bodies can have moved since skip their shape tests; off, every pair is tested every sub-step, with the same results.</summary>
    internal bool SkipsApartPairs
    {
        get => _skipsApartPairs;
        set => _skipsApartPairs = value;
    }

    /// <summary>Whether a pair of an awake body and a sleeping one is tested in the first look at the pairs (on the physics threads in big steps); off, in the pass in pair order, with the same results.</summary>
    internal bool TestsRestingPairsFirst
    {
        get => _testsRestingPairsFirst;
        set => _testsRestingPairsFirst = value;
    }

    /// <summary>Whether big steps share their work with the physics threads; off, everything runs on the calling thread, with the same results.</summary>
    internal bool UseThreads
    {
        get => _parallel;
        set => _parallel = value;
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
        ResetIslands();
        FindPairs();
        _pairsStale = false;
        var h = dt / _subSteps;
        foreach (var b in _bodies) b.StepDrift = 0f;
        _inSubSteps = true;
        try
        {
            for (var i = 0; i < _subSteps; i++) SubStep(h);
        }
        finally
        {
            _inSubSteps = false;
        }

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
        // A new shape on a sleeping body changes what it rests on.
        c.AttachedRigidbody?.WakeUp();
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
        // The bodies it slept with may have rested on it.
        if (b.Island is { } island) WakeIsland(island);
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
            b.WokeThisStep = false;
            var t = b.Transform;
            var p = t.Position;
            var r = t.Rotation;
            var moved = !b.HasWrittenPose || p != b.LastWrittenPosition || r != b.LastWrittenRotation;
            if (moved && b.HasWrittenPose) b.WakeUp();
            // A body asleep where it was left keeps its shapes and inertia from when it fell asleep.
            b.PoseKept = !moved && b.IsSleeping && b.IsDynamic;
            if (b.PoseKept) continue;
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
                    Position = MathEx.Rotate(inverse, shape.Center - p),
                    Rotation = Quaternion.Normalize(inverse * shape.Rotation),
                    HalfExtents = shape.HalfExtents,
                    Radius = shape.Radius,
                };
            }
        }

        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.AttachedRigidbody is { PoseKept: true } && c.HasWorld) continue;
            // A collider whose object has not moved since (the road, the gates, the pins) keeps
            // its shape: no pose is read and no shape rebuilt.
            var pose = c.Transform.PoseVersion;
            if (c.HasWorld && c.WorldPoseVersion == pose) continue;
            c.World = c.ComputeWorldShape();
            c.WorldPoseVersion = pose;
            c.WorldStep = _stepCount;
            c.HasWorld = true;
        }

        BuildProxies(dt);
    }

    /// <summary>
    /// The broad phase's boxes and kinds. A sleeping body's solid colliders only pair with awake
    /// bodies and moving kinematic ones: a resting heap costs no narrow phase at all.
    /// </summary>
    private void BuildProxies(float dt)
    {
        if (_proxies.Length < _colliders.Count) Array.Resize(ref _proxies, Math.Max(_colliders.Count, _proxies.Length * 2));
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var body = c.AttachedRigidbody;
            var solid = !c.IsTrigger;
            var dynamic = body is not null && body.IsDynamic && c.Shape != ColliderShape.Plane;
            var min = c.World.Min;
            var max = c.World.Max;
            if (dynamic && !body!.IsSleeping)
            {
                // Room for the whole step's motion, turning included, so sub-steps need no new
                // pair search; the margin is kept small, as thin bills lie close in a heap.
                var radius = (max - min).Length() * 0.5f;
                var reach = new Vector3((body.Velocity.Length() + body.AngularVelocity.Length() * radius) * dt * 1.5f + 0.01f);
                min -= reach;
                max += reach;
            }

            _proxies[i] = new Proxy
            {
                Min = min,
                Max = max,
                Layer = c.GameObject.Layer,
                Trigger = c.IsTrigger,
                Dynamic = dynamic && solid && !body!.IsSleeping,
                Resting = dynamic && solid && body!.IsSleeping,
                Mover = solid && body is { IsKinematic: true } && (body.MotionVelocity != Vector3.Zero || body.MotionAngularVelocity != Vector3.Zero),
                Body = body,
                Collider = c,
                Id = c.Id,
                BodyDynamic = body is not null && body.IsDynamic,
                Plane = c.Shape == ColliderShape.Plane,
            };
        }

        // Slots past the colliders of now would still name colliders long destroyed, and through
        // each one its whole object tree: a level left behind would stay in memory for good.
        if (_proxyCount > _colliders.Count) Array.Clear(_proxies, _colliders.Count, _proxyCount - _colliders.Count);
        _proxyCount = _colliders.Count;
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
        _cachedPairsKnown = false;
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

        // Static colliders and sleeping bodies never pair with each other: each of them only looks
        // through the active ones (triggers, awake and moving bodies) that start within its span,
        // so a resting heap on a board of pins costs a pass over the sorted list and no more.
        if (_activeAt.Length < count) Array.Resize(ref _activeAt, Math.Max(count, _activeAt.Length * 2));
        var activeCount = 0;
        for (var i = 0; i < count; i++)
        {
            ref var p = ref _proxies[order[i]];
            if (p.Trigger || p.Dynamic || p.Mover) _activeAt[activeCount++] = i;
        }

        // The boxes in sweep order, side by side, so the inner loops reject most candidates
        // without reaching into the proxies.
        if (_sortedBoxes.Length < count) _sortedBoxes = new SortedBox[Math.Max(count, _sortedBoxes.Length * 2)];
        var boxes = _sortedBoxes;
        for (var i = 0; i < count; i++)
        {
            ref var p = ref _proxies[order[i]];
            boxes[i] = new SortedBox { Min = p.Min, Max = p.Max };
        }

        var previousPairs = _pairCount;
        _pairCount = 0;
        _currentOverlaps.Clear();
        _currentOverlapKeys.Clear();
        _sweepCount = count;
        _sweepActive = activeCount;
        var chunks = (count + SweepChunkProxies - 1) / SweepChunkProxies;
        if (_parallel && activeCount >= ParallelSweepMinimum && chunks > 1)
        {
            // Runs of the sorted list side by side, each gathering its pairs apart; taken up in
            // the order of the runs, they are the pairs of one sweep in the same order.
            if (_sweepChunks.Length < chunks) Array.Resize(ref _sweepChunks, chunks);
            for (var c = 0; c < chunks; c++) _sweepChunks[c] ??= new SweepChunk();
            if (!PhysicsWorkers.Shared.TryRun(chunks, _sweepChunk))
            {
                for (var c = 0; c < chunks; c++) SweepChunkAt(c);
            }

            for (var c = 0; c < chunks; c++)
            {
                var chunk = _sweepChunks[c]!;
                if (_pairs.Length < _pairCount + chunk.PairCount) Array.Resize(ref _pairs, Math.Max(_pairCount + chunk.PairCount, _pairs.Length * 2));
                Array.Copy(chunk.Pairs, 0, _pairs, _pairCount, chunk.PairCount);
                _pairCount += chunk.PairCount;
                // The run's copies would keep colliders alive after they are gone.
                Array.Clear(chunk.Pairs, 0, chunk.PairCount);
                chunk.PairCount = 0;
                for (var t = 0; t < chunk.TriggerCount; t++)
                    ClassifyPair(ref _proxies[chunk.Triggers[t].A], ref _proxies[chunk.Triggers[t].B], null);
                chunk.TriggerCount = 0;
            }
        }
        else
        {
            Sweep(0, count, null);
        }

        // As with the proxies: no stale pair keeps a destroyed collider alive.
        if (previousPairs > _pairCount) Array.Clear(_pairs, _pairCount, previousPairs - _pairCount);
    }

    private void SweepChunkAt(int chunk) => Sweep(chunk * SweepChunkProxies, Math.Min((chunk + 1) * SweepChunkProxies, _sweepCount), _sweepChunks[chunk]);

    /// <summary>
    /// Finds the pairs of the sorted proxies <paramref name="from"/> to <paramref name="to"/> with
    /// those after them; into <paramref name="into"/> when given (then only reading the world),
    /// else straight into the step's lists.
    /// </summary>
    private void Sweep(int from, int to, SweepChunk? into)
    {
        var count = _sweepCount;
        var activeCount = _sweepActive;
        var axis = _sortAxis;
        var order = _order;
        var mins = _sortedMin;
        var boxes = _sortedBoxes;
        // The first active proxy at or after the start.
        int low = 0, high = activeCount;
        while (low < high)
        {
            var mid = (low + high) >> 1;
            if (_activeAt[mid] < from) low = mid + 1;
            else high = mid;
        }

        var nextActive = low;
        for (var i = from; i < to; i++)
        {
            while (nextActive < activeCount && _activeAt[nextActive] <= i) nextActive++;
            ref var a = ref _proxies[order[i]];
            var maxA = AxisOf(a.Max, axis);
            var boxMin = a.Min;
            var boxMax = a.Max;
            if (a.Trigger || a.Dynamic || a.Mover)
            {
                for (var j = i + 1; j < count; j++)
                {
                    if (mins[j] > maxA) break;
                    ref var other = ref boxes[j];
                    if (boxMax.X < other.Min.X || other.Max.X < boxMin.X || boxMax.Y < other.Min.Y || other.Max.Y < boxMin.Y || boxMax.Z < other.Min.Z || other.Max.Z < boxMin.Z) continue;
                    TestPair(ref a, ref _proxies[order[j]], into, order[i], order[j]);
                }
            }
            else
            {
                for (var k = nextActive; k < activeCount; k++)
                {
                    var j = _activeAt[k];
                    if (mins[j] > maxA) break;
                    ref var other = ref boxes[j];
                    if (boxMax.X < other.Min.X || other.Max.X < boxMin.X || boxMax.Y < other.Min.Y || other.Max.Y < boxMin.Y || boxMax.Z < other.Min.Z || other.Max.Z < boxMin.Z) continue;
                    TestPair(ref a, ref _proxies[order[j]], into, order[i], order[j]);
                }
            }
        }
    }

    private void TestPair(ref Proxy a, ref Proxy b, SweepChunk? into, int proxyA, int proxyB)
    {
        if ((_layerMatrix[a.Layer] & (1u << b.Layer)) == 0) return;
        // Solid pairs need an awake body, or a sleeping one that a moving kinematic body may push.
        if (!a.Trigger && !b.Trigger && !a.Dynamic && !b.Dynamic && !(a.Resting && b.Mover) && !(a.Mover && b.Resting)) return;
        if (a.Body is not null && a.Body == b.Body) return;
        if (a.Max.X < b.Min.X || b.Max.X < a.Min.X || a.Max.Y < b.Min.Y || b.Max.Y < a.Min.Y || a.Max.Z < b.Min.Z || b.Max.Z < a.Min.Z) return;
        if (into is not null && (a.Trigger || b.Trigger))
        {
            // Trigger pairs keep tables of their own: they are looked at when the runs are taken up.
            if (into.Triggers.Length <= into.TriggerCount) Array.Resize(ref into.Triggers, into.Triggers.Length * 2);
            into.Triggers[into.TriggerCount++] = (proxyA, proxyB);
            return;
        }

        ClassifyPair(ref a, ref b, into);
    }

    private void ClassifyPair(ref Proxy a, ref Proxy b, SweepChunk? into)
    {
        if (a.Trigger || b.Trigger)
        {
            var key = PairKey(a.Collider.Id, b.Collider.Id);
            if (!TriggerShapesOverlap(a.Collider, b.Collider, key)) return;
            if (!_currentOverlapKeys.Add(key)) return;
            _currentOverlaps.Add(new TrackedPair(a.Collider, b.Collider, a.Collider.Id, b.Collider.Id, key));
            return;
        }

        // Solid pair with at least one dynamic body: A is always a dynamic one.
        // Read from the proxies only: the colliders and bodies of thousands of pairs lie all over memory.
        var swap = !a.Dynamic && !a.Resting;
        ref var first = ref swap ? ref b : ref a;
        ref var second = ref swap ? ref a : ref b;
        var pairKey = PairKey(first.Id, second.Id);
        _cacheByPair.TryGetValue(pairKey, out var cached);
        ref var slot = ref NewPair(into);
        slot = new CandidatePair
        {
            A = first.Collider,
            B = second.Collider,
            BodyA = first.Body!,
            BodyB = second.Body,
            DynamicB = second.BodyDynamic,
            MovingB = second.Mover,
            OnPlane = second.Plane,
            Key = pairKey,
            CacheStart = cached.Start,
            CacheCount = cached.Count,
            SeparatedBy = cached.SeparatedBy,
        };
    }

    /// <summary>The slot of a new solid pair: at the end of the step's pairs, or of a run's.</summary>
    private ref CandidatePair NewPair(SweepChunk? into)
    {
        if (into is null)
        {
            if (_pairs.Length <= _pairCount) Array.Resize(ref _pairs, _pairs.Length * 2);
            return ref _pairs[_pairCount++];
        }

        if (into.Pairs.Length <= into.PairCount) Array.Resize(ref into.Pairs, into.Pairs.Length * 2);
        return ref into.Pairs[into.PairCount++];
    }

    private bool TriggerShapesOverlap(Collider a, Collider b, long key)
    {
        if (_triggerTests.TryGetValue(key, out var last) && a.WorldStep <= last.Step && b.WorldStep <= last.Step) return last.Overlaps;
        var overlaps = Narrowphase.Overlaps(a.World, b.World);
        if (_triggerTests.Count >= MaxTriggerTests) _triggerTests.Clear();
        _triggerTests[key] = (overlaps, _stepCount);
        return overlaps;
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

    private void SubStep(float h)
    {
        if (_pairsStale)
        {
            // Islands woken during this step take part from here on, with their own pairs.
            RememberCache();
            BuildProxies(h * _subSteps);
            FindPairs();
            _pairsStale = false;
        }

        // Forces and gravity; the awake bodies become the solver's bodies.
        // The owners of last sub-step's bodies are let go first: a slot left over would keep a
        // destroyed body (and its object tree) alive.
        Array.Clear(_solverOwners, 0, _solverBodyCount);
        _solverBodyCount = 0;
        foreach (var b in _bodies)
        {
            b.SolverIndex = -1;
            if (b.IsKinematic || b.IsSleeping) continue;
            var index = AddSolverBody(b);
            ref var sb = ref _solverBodies[index];
            var v = b.Velocity;
            var w = b.AngularVelocity;
            if (b.UseGravity) v += Gravity * h;
            v += b.AccumulatedForce * (b.InverseMass * h);
            w += MulInertia(ref sb, b.AccumulatedTorque) * h;
            v /= 1f + h * b.LinearDamping;
            w /= 1f + h * b.AngularDamping;
            sb.V = v;
            sb.W = w;
            b.HadContact = false;
        }

        _subStepStamp++;
        GenerateContacts(h);
        WarmStart();
        SolveVelocities();
        SolvePositions(h);
        StoreImpulses();

        for (var i = 0; i < _solverBodyCount; i++)
        {
            ref var sb = ref _solverBodies[i];
            var b = _solverOwners[i];
            var v = sb.V;
            var w = sb.W;
            if (b.HadContact && ContactAngularDamping > 0) w /= 1f + h * ContactAngularDamping;
            var speed = w.Length();
            if (speed > b.MaxAngularVelocity) w *= b.MaxAngularVelocity / speed;
            b.SetVelocities(v, w);
            var move = v + sb.BiasV;
            b.Position += move * h;
            var spin = w + sb.BiasW;
            // A point at distance r turns through at most |spin| h r. A body whose shapes were not
            // all placed this sub-step has no known reach: its pairs are tested as usual.
            b.StepDrift = b.ReachStamp == _subStepStamp ? b.StepDrift + (move.Length() + spin.Length() * b.Reach) * h : float.PositiveInfinity;
            var dq = new Quaternion(spin * (0.5f * h), 0f) * b.Rotation;
            b.Rotation = Quaternion.Normalize(new Quaternion(b.Rotation.X + dq.X, b.Rotation.Y + dq.Y, b.Rotation.Z + dq.Z, b.Rotation.W + dq.W));
        }
    }

    /// <summary>Gives an awake dynamic body its slot in the solver (its velocities and world inverse inertia for this sub-step).</summary>
    private int AddSolverBody(Rigidbody b)
    {
        if (b.SolverIndex >= 0) return b.SolverIndex;
        if (_solverBodies.Length <= _solverBodyCount)
        {
            Array.Resize(ref _solverBodies, _solverBodies.Length * 2);
            Array.Resize(ref _solverOwners, _solverBodies.Length);
        }

        var index = _solverBodyCount++;
        var q = b.Rotation;
        var ax = MathEx.Rotate(q, Vector3.UnitX);
        var ay = MathEx.Rotate(q, Vector3.UnitY);
        var az = MathEx.Rotate(q, Vector3.UnitZ);
        var d = b.InverseInertiaLocal;
        _solverBodies[index] = new SolverBody
        {
            V = b.Velocity,
            W = b.AngularVelocity,
            InverseMass = b.InverseMass,
            I0 = d.X * ax.X * ax + d.Y * ay.X * ay + d.Z * az.X * az,
            I1 = d.X * ax.Y * ax + d.Y * ay.Y * ay + d.Z * az.Y * az,
            I2 = d.X * ax.Z * ax + d.Y * ay.Z * ay + d.Z * az.Z * az,
        };
        _solverOwners[index] = b;
        b.SolverIndex = index;
        return index;
    }

    private void GenerateContacts(float h)
    {
        _solverContactCount = 0;
        _manifoldCount = 0;
        var pairs = _pairs.AsSpan(0, _pairCount);
        if (_foundCount.Length < pairs.Length)
        {
            _foundCount = new int[Math.Max(pairs.Length, _foundCount.Length * 2)];
            _found = new ContactPoint[_foundCount.Length * MaxPairPoints];
        }

        // The shape tests of the pairs are independent of each other: each writes only its own
        // slots, so they may run on several threads, and the contacts are then taken up in pair
        // order below, whatever thread found them. First the shapes of the awake bodies they read,
        // one body's colliders at a time.
        var threaded = _parallel && pairs.Length >= ParallelMinimum;
        if (!threaded || !PhysicsWorkers.Shared.TryRun((_solverBodyCount + ShapeChunkBodies - 1) / ShapeChunkBodies, _shapeChunk))
            BuildBodyShapes(0, _solverBodyCount);
        _testCount = pairs.Length;
        if (!threaded || !PhysicsWorkers.Shared.TryRun((pairs.Length + TestChunkPairs - 1) / TestChunkPairs, _testChunk))
            FirstTests(0, pairs.Length, _contactBuffer);

        for (var p = 0; p < pairs.Length; p++)
        {
            var found = _foundCount[p];
            if (found == 0) continue;
            ref var pair = ref pairs[p];
            if (found == NotTested)
            {
                // Left for now above: a sleeping body's pair, tested here unless it still needs
                // no test (a body woken since by a pair before it counts as awake).
                if (SkipsTest(ref pair)) continue;
                BodyShape(pair.A, pair.BodyA);
                if (pair.DynamicB) BodyShape(pair.B, pair.BodyB!);
                _foundCount[p] = 0;
                TestPairs(p, p + 1, _contactBuffer);
                found = _foundCount[p];
                if (found == 0) continue;
            }

            var bodyA = pair.BodyA;
            var bodyB = pair.BodyB;
            var dynamicB = pair.DynamicB;
            var movingB = pair.MovingB ? bodyB : null;

            // A moving body wakes a sleeping one it runs into, and with it the island it rests in.
            if (dynamicB || movingB is not null)
            {
                if (bodyA.IsSleeping) bodyA.WakeUp();
                if (dynamicB && bodyB!.IsSleeping) bodyB.WakeUp();
            }

            // Still asleep: touched by a body that only wakes later in this loop.
            if (bodyA.IsSleeping) continue;
            var ia = AddSolverBody(bodyA);
            var ib = dynamicB && !bodyB!.IsSleeping ? AddSolverBody(bodyB) : -1;
            if (dynamicB) Union(bodyA.Slot, bodyB!.Slot);

            pair.SolverStart = _solverContactCount;
            if (_solverContacts.Length < _solverContactCount + found)
            {
                var size = Math.Max(_solverContactCount + found, _solverContacts.Length * 2);
                Array.Resize(ref _solverContacts, size);
                Array.Resize(ref _contactOf, size);
            }

            for (var k = 0; k < found; k++) _contactOf[_solverContactCount + k] = new ContactSource(p, ia, ib);
            if (!pair.Recorded)
            {
                // Once a step: every contact of the pair in every sub-step reads them.
                pair.Restitution = (pair.A.Material.Bounciness + pair.B.Material.Bounciness) * 0.5f;
                pair.Friction = (pair.A.Material.Friction + pair.B.Material.Friction) * 0.5f;
            }

            if (!pair.Recorded && _currentContactKeys.Add(pair.Key))
            {
                _currentContacts.Add(new ContactRecord(pair.A, pair.B, pair.A.Id, pair.B.Id, pair.Key));
                if (!_previousContactKeys.Contains(pair.Key))
                {
                    // Its relative velocity is filled in once the contact is prepared.
                    ref readonly var cp = ref _found[p * MaxPairPoints];
                    _enterContacts.Add((_events.Count, _solverContactCount));
                    _events.Add(new PendingEvent(EventKind.CollisionEnter, pair.A, pair.B, pair.A.Id, pair.B.Id, cp.Point, cp.Normal, default));
                }
            }

            _solverContactCount += found;
            pair.SolverCount = found;
            if (_manifolds.Length <= _manifoldCount) Array.Resize(ref _manifolds, _manifolds.Length * 2);
            _manifolds[_manifoldCount++] = new Manifold(pair.SolverStart, pair.SolverCount);
            pair.Recorded = true;
            bodyA.HadContact = true;
            if (dynamicB) bodyB!.HadContact = true;
        }

        // Each contact is prepared from its own point and the bodies' velocities (which nothing
        // changes before the warm start), so big steps prepare them side by side.
        _subStepLength = h;
        if (_solverContactCount < ParallelMinimum || !_parallel || !PhysicsWorkers.Shared.TryRun((_solverContactCount + PrepareChunkContacts - 1) / PrepareChunkContacts, _prepareChunk))
            PrepareContacts(0, _solverContactCount);
        foreach (var (eventIndex, contact) in _enterContacts) _events[eventIndex] = _events[eventIndex] with { RelativeVelocity = _solverContacts[contact].RelativeVelocity };
        _enterContacts.Clear();
    }

    private void PrepareChunk(int chunk) => PrepareContacts(chunk * PrepareChunkContacts, Math.Min((chunk + 1) * PrepareChunkContacts, _solverContactCount));

    private void PrepareContacts(int from, int to)
    {
        var h = _subStepLength;
        for (var i = from; i < to; i++)
        {
            var source = _contactOf[i];
            ref var pair = ref _pairs[source.Pair];
            var bodyA = pair.BodyA;
            var bodyB = pair.BodyB;
            var movingB = pair.MovingB ? bodyB : null;
            ref var sc = ref _solverContacts[i];
            PrepareContact(ref sc, _found[source.Pair * MaxPairPoints + i - pair.SolverStart], source.A, source.B, bodyA, source.B >= 0 ? bodyB : null, movingB, pair.Restitution, pair.Friction, h);
            WarmStartFromCache(ref sc, ref pair);
        }
    }

    /// <summary>Whether a pair needs no shape test in this sub-step.</summary>
    private static bool SkipsTest(ref CandidatePair pair)
    {
        // Resting contacts of sleeping bodies are kept as they are (see KeepRestingContacts).
        if (pair.BodyA.IsSleeping && (!pair.DynamicB || pair.BodyB!.IsSleeping) && !pair.MovingB) return true;
        // Planes are only static floors; kinematic bodies stop dynamic ones like walls.
        return pair.OnPlane && pair.DynamicB;
    }

    /// <summary>One thread's share of the shape tests: a fixed run of pairs, so the split does not depend on the threads.</summary>
    private void TestChunk(int chunk)
    {
        var buffer = t_contactBuffer ??= new List<ContactPoint>(MaxPairPoints);
        FirstTests(chunk * TestChunkPairs, Math.Min((chunk + 1) * TestChunkPairs, _testCount), buffer);
    }

    private void ShapeChunk(int chunk) => BuildBodyShapes(chunk * ShapeChunkBodies, Math.Min((chunk + 1) * ShapeChunkBodies, _solverBodyCount));

    /// <summary>Places the colliders of the solver's bodies <paramref name="from"/> to <paramref name="to"/> at their poses of this sub-step.</summary>
    private void BuildBodyShapes(int from, int to)
    {
        for (var i = from; i < to; i++)
        {
            var body = _solverOwners[i];
            var colliders = body.Colliders;
            var reach = 0f;
            for (var k = 0; k < colliders.Count; k++)
            {
                var c = colliders[k];
                c.SubStepShape = c.ComputeWorldShape(body.Position, body.Rotation, body.Offsets[k]);
                c.ShapeStamp = _subStepStamp;
                ref readonly var shape = ref c.SubStepShape;
                // Every point of the shape lies in its box: the box's centre distance plus its half diagonal bounds them.
                reach = MathF.Max(reach, Vector3.Distance((shape.Min + shape.Max) * 0.5f, body.Position) + (shape.Max - shape.Min).Length() * 0.5f);
            }

            body.Reach = reach;
            body.ReachStamp = _subStepStamp;
        }
    }

    /// <summary>
    /// The first look at pairs <paramref name="from"/> to <paramref name="to"/>: those that need a
    /// test are tested; those that need none now are left untested for the pass in pair order,
    /// which wakes bodies (and may then test them).
    /// </summary>
    /// <remarks>
    /// A pair that needs a test now still needs it in that pass, as bodies only wake there; and a
    /// sleeping body's shape is where it lay, so a pair of an awake body and a sleeping one is
    /// tested here as it would be there, its sleeping shape placed on the spot (the colliders'
    /// shapes of the sub-step are only written by the calling thread).
    /// </remarks>
    private void FirstTests(int from, int to, List<ContactPoint> buffer)
    {
        for (var p = from; p < to; p++)
        {
            ref var pair = ref _pairs[p];
            pair.SolverCount = 0;
            if (SkipsTest(ref pair))
            {
                _foundCount[p] = NotTested;
                continue;
            }

            _foundCount[p] = 0;
            var sleepingA = pair.BodyA.IsSleeping;
            var sleepingB = pair.DynamicB && pair.BodyB!.IsSleeping;
            if (!sleepingA && !sleepingB)
            {
                TestPairs(p, p + 1, buffer);
                continue;
            }

            if (!_testsRestingPairsFirst)
            {
                _foundCount[p] = NotTested;
                continue;
            }

            var restingA = sleepingA ? RestingShape(pair.A, pair.BodyA) : default;
            var restingB = sleepingB ? RestingShape(pair.B, pair.BodyB!) : default;
            ref readonly var shapeA = ref sleepingA ? ref restingA : ref pair.A.SubStepShape;
            ref readonly var shapeB = ref sleepingB ? ref restingB : ref pair.DynamicB ? ref pair.B.SubStepShape : ref pair.B.World;
            TestPair(p, ref pair, shapeA, shapeB, buffer);
        }
    }

    /// <summary>A sleeping body's collider where it lies: what <see cref="BodyShape"/> would place, without keeping it.</summary>
    private static WorldShape RestingShape(Collider c, Rigidbody body) => c.ComputeWorldShape(body.Position, body.Rotation, body.Offsets[body.Colliders.IndexOf(c)]);

    /// <summary>
    /// The shape tests of pairs <paramref name="from"/> to <paramref name="to"/> whose shapes are
    /// built: each pair's contacts go to its own slots. Reads only the shapes and the pair.
    /// </summary>
    private void TestPairs(int from, int to, List<ContactPoint> buffer)
    {
        for (var p = from; p < to; p++)
        {
            if (_foundCount[p] == NotTested) continue;
            ref var pair = ref _pairs[p];
            // By reference: a world shape is over a hundred bytes, and most pairs end at the box test.
            TestPair(p, ref pair, pair.A.SubStepShape, pair.DynamicB ? ref pair.B.SubStepShape : ref pair.B.World, buffer);
        }
    }

    /// <summary>One pair's shape test on the given shapes; its contacts go to its own slots.</summary>
    private void TestPair(int p, ref CandidatePair pair, in WorldShape shapeA, in WorldShape shapeB, List<ContactPoint> buffer)
    {
        // Found apart earlier in the step by more than both bodies have moved since: still apart.
        var drift = pair.BodyA.StepDrift + (pair.DynamicB ? pair.BodyB!.StepDrift : 0f);
        if (drift < pair.ApartBudget && _skipsApartPairs) return;
        // The step's pairs were found with boxes grown by the whole step's motion; in a heap a
        // third of them are still apart at this sub-step's poses, which their tight boxes show
        // cheaply (more than the contact margin apart, so the narrow phase would find nothing).
        if (Apart(shapeA, shapeB))
        {
            // Their boxes stay apart by the margin until the bodies' points have moved, between
            // them, the gap less the margin (less a little for rounding in the boxes).
            pair.ApartBudget = drift + Gap(shapeA, shapeB) - Narrowphase.ContactMargin - ApartSlack;
            return;
        }

        // Most of the rest are two bills still apart: the axis that showed it last time usually still does.
        if (pair.SeparatedBy > 0 && Narrowphase.SeparatedOn(shapeA, shapeB, pair.SeparatedBy - 1)) return;
        buffer.Clear();
        var found = Narrowphase.Contacts(shapeA, shapeB, buffer, out var separatingAxis);
        pair.SeparatedBy = separatingAxis + 1;
        found = Math.Min(found, MaxPairPoints);
        for (var k = 0; k < found; k++) _found[p * MaxPairPoints + k] = buffer[k];
        _foundCount[p] = found;
    }

    /// <summary>The widest gap between the two shapes' boxes along a world axis (negative when they overlap).</summary>
    private static float Gap(in WorldShape a, in WorldShape b) =>
        MathF.Max(MathF.Max(MathF.Max(a.Min.X - b.Max.X, b.Min.X - a.Max.X), MathF.Max(a.Min.Y - b.Max.Y, b.Min.Y - a.Max.Y)), MathF.Max(a.Min.Z - b.Max.Z, b.Min.Z - a.Max.Z));

    private static bool Apart(in WorldShape a, in WorldShape b)
    {
        const float M = Narrowphase.ContactMargin;
        return a.Min.X > b.Max.X + M || b.Min.X > a.Max.X + M || a.Min.Y > b.Max.Y + M || b.Min.Y > a.Max.Y + M || a.Min.Z > b.Max.Z + M || b.Min.Z > a.Max.Z + M;
    }

    private void PrepareContact(ref SolverContact sc, in ContactPoint cp, int ia, int ib, Rigidbody a, Rigidbody? b, Rigidbody? moving, float restitution, float friction, float h)
    {
        var n = cp.Normal;
        // Every field is written below, straight into the slot: a new contact built whole would be
        // cleared and copied over, some three hundred bytes twice for each contact of each sub-step.
        sc.A = ia;
        sc.B = ib;
        sc.Normal = n;
        sc.Point = cp.Point;
        sc.Friction = friction;
        sc.Penetration = cp.Penetration;
        sc.NormalImpulse = 0f;
        sc.TangentImpulse1 = 0f;
        sc.TangentImpulse2 = 0f;
        sc.BiasImpulse = 0f;
        var ra = cp.Point - a.Position;
        var rb = b is not null ? cp.Point - b.Position : Vector3.Zero;
        // The kinematic surface's own speed at the contact: it carries and pushes what touches it.
        sc.SurfaceVelocity = moving is not null ? moving.MotionVelocity + Vector3.Cross(moving.MotionAngularVelocity, cp.Point - moving.Position) : Vector3.Zero;

        ref var sa = ref _solverBodies[ia];
        var rel = sa.V + Vector3.Cross(sa.W, ra) - sc.SurfaceVelocity;
        if (ib >= 0)
        {
            ref var sbB = ref _solverBodies[ib];
            rel -= sbB.V + Vector3.Cross(sbB.W, rb);
        }

        sc.RelativeVelocity = rel;
        var vn = Vector3.Dot(rel, n);

        // Two tangents for friction.
        var t1 = rel - vn * n;
        if (t1.LengthSquared() > 1e-10f) t1 = Vector3.Normalize(t1);
        else t1 = Vector3.Normalize(Vector3.Cross(n, MathF.Abs(n.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY));
        sc.Tangent1 = t1;
        sc.Tangent2 = Vector3.Cross(n, t1);

        sc.NormalMass = 1f / Direction(ia, ib, ra, rb, n, out sc.RnA, out sc.RnB, out sc.AngNA, out sc.AngNB);
        sc.TangentMass1 = 1f / Direction(ia, ib, ra, rb, sc.Tangent1, out sc.Rt1A, out sc.Rt1B, out sc.AngT1A, out sc.AngT1B);
        sc.TangentMass2 = 1f / Direction(ia, ib, ra, rb, sc.Tangent2, out sc.Rt2A, out sc.Rt2B, out sc.AngT2A, out sc.AngT2B);

        // A contact within the margin may still close its gap; one that closes it this sub-step bounces.
        var gap = MathF.Max(-cp.Penetration, 0f);
        if (-vn * h <= gap) sc.TargetNormalVelocity = -gap / h;
        else if (-vn > BounceThreshold) sc.TargetNormalVelocity = -restitution * vn;
        else sc.TargetNormalVelocity = -gap / h;
    }

    /// <summary>The lever arms and turning responses of both bodies for one direction; returns the inverse effective mass.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private float Direction(int ia, int ib, Vector3 ra, Vector3 rb, Vector3 dir, out Vector3 rdA, out Vector3 rdB, out Vector3 angA, out Vector3 angB)
    {
        ref var a = ref _solverBodies[ia];
        rdA = Vector3.Cross(ra, dir);
        angA = MulInertia(ref a, rdA);
        var k = a.InverseMass + Vector3.Dot(rdA, angA);
        if (ib >= 0)
        {
            ref var b = ref _solverBodies[ib];
            rdB = Vector3.Cross(rb, dir);
            angB = MulInertia(ref b, rdB);
            k += b.InverseMass + Vector3.Dot(rdB, angB);
        }
        else
        {
            rdB = Vector3.Zero;
            angB = Vector3.Zero;
        }

        return MathF.Max(k, 1e-9f);
    }

    /// <summary>
    /// Starts a contact from the impulses that the same pair's nearest contact carried in the last
    /// sub-step: a resting heap then needs few iterations to hold its weight.
    /// </summary>
    private void WarmStartFromCache(ref SolverContact sc, ref CandidatePair pair)
    {
        const float MatchDistanceSquared = 0.02f * 0.02f;
        var best = -1;
        var bestDistance = MatchDistanceSquared;
        for (var i = pair.CacheStart; i < pair.CacheStart + pair.CacheCount; i++)
        {
            var d = Vector3.DistanceSquared(_cache[i].Point, sc.Point);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }

        if (best < 0) return;
        ref var cached = ref _cache[best];
        sc.NormalImpulse = cached.NormalImpulse;
        var limit = sc.Friction * sc.NormalImpulse;
        sc.TangentImpulse1 = Math.Clamp(Vector3.Dot(cached.FrictionImpulse, sc.Tangent1), -limit, limit);
        sc.TangentImpulse2 = Math.Clamp(Vector3.Dot(cached.FrictionImpulse, sc.Tangent2), -limit, limit);
    }

    private void WarmStart()
    {
        if (_parallel && _solverContactCount >= ParallelMinimum && WarmStartByBody()) return;
        var contacts = _solverContacts.AsSpan(0, _solverContactCount);
        for (var i = 0; i < contacts.Length; i++)
        {
            ref var c = ref contacts[i];
            if (c.NormalImpulse == 0f && c.TangentImpulse1 == 0f && c.TangentImpulse2 == 0f) continue;
            ApplyImpulse(ref c, c.NormalImpulse, c.Normal, c.AngNA, c.AngNB);
            ApplyImpulse(ref c, c.TangentImpulse1, c.Tangent1, c.AngT1A, c.AngT1B);
            ApplyImpulse(ref c, c.TangentImpulse2, c.Tangent2, c.AngT2A, c.AngT2B);
        }
    }

    /// <summary>
    /// The warm start of a big sub-step on the physics threads, body by body: each body takes up
    /// the impulses of its own contacts in contact order, as the pass over the contacts gives them
    /// to it, so its velocities come out the same to the bit. Returns false when the threads were busy.
    /// </summary>
    private bool WarmStartByBody()
    {
        // Each body's contacts, in contact order: a count per body, their starts, then the
        // contacts (twice the index, plus one on the B side).
        var bodies = _solverBodyCount;
        if (_warmStart.Length < bodies + 1) _warmStart = new int[Math.Max(bodies + 1, _warmStart.Length * 2)];
        if (_warmContacts.Length < _solverContactCount * 2) _warmContacts = new int[Math.Max(_solverContactCount * 2, _warmContacts.Length * 2)];
        var start = _warmStart;
        Array.Clear(start, 0, bodies + 1);
        var sources = _contactOf;
        for (var i = 0; i < _solverContactCount; i++)
        {
            var source = sources[i];
            start[source.A + 1]++;
            if (source.B >= 0) start[source.B + 1]++;
        }

        for (var b = 0; b < bodies; b++) start[b + 1] += start[b];
        if (_warmFill.Length < bodies) _warmFill = new int[Math.Max(bodies, _warmFill.Length * 2)];
        Array.Copy(start, _warmFill, bodies);
        var fill = _warmFill;
        var list = _warmContacts;
        for (var i = 0; i < _solverContactCount; i++)
        {
            var source = sources[i];
            list[fill[source.A]++] = i * 2;
            if (source.B >= 0) list[fill[source.B]++] = i * 2 + 1;
        }

        return PhysicsWorkers.Shared.TryRun((bodies + WarmChunkBodies - 1) / WarmChunkBodies, _warmChunk);
    }

    private void WarmChunk(int chunk)
    {
        var contacts = _solverContacts;
        var list = _warmContacts;
        var end = Math.Min((chunk + 1) * WarmChunkBodies, _solverBodyCount);
        for (var body = chunk * WarmChunkBodies; body < end; body++)
        {
            ref var sb = ref _solverBodies[body];
            for (var k = _warmStart[body]; k < _warmStart[body + 1]; k++)
            {
                var entry = list[k];
                ref var c = ref contacts[entry >> 1];
                if (c.NormalImpulse == 0f && c.TangentImpulse1 == 0f && c.TangentImpulse2 == 0f) continue;
                // The same sums as ApplyImpulse's for this side, in the same order.
                if ((entry & 1) == 0)
                {
                    sb.V += c.Normal * (c.NormalImpulse * sb.InverseMass);
                    sb.W += c.AngNA * c.NormalImpulse;
                    sb.V += c.Tangent1 * (c.TangentImpulse1 * sb.InverseMass);
                    sb.W += c.AngT1A * c.TangentImpulse1;
                    sb.V += c.Tangent2 * (c.TangentImpulse2 * sb.InverseMass);
                    sb.W += c.AngT2A * c.TangentImpulse2;
                }
                else
                {
                    sb.V -= c.Normal * (c.NormalImpulse * sb.InverseMass);
                    sb.W -= c.AngNB * c.NormalImpulse;
                    sb.V -= c.Tangent1 * (c.TangentImpulse1 * sb.InverseMass);
                    sb.W -= c.AngT1B * c.TangentImpulse1;
                    sb.V -= c.Tangent2 * (c.TangentImpulse2 * sb.InverseMass);
                    sb.W -= c.AngT2B * c.TangentImpulse2;
                }
            }
        }
    }

    /// <summary>Keeps each pair's impulses for the next sub-step (and, at the step's end, for the next step).</summary>
    private void StoreImpulses()
    {
        if (_nextCache.Length < _solverContactCount) Array.Resize(ref _nextCache, Math.Max(_solverContactCount, _nextCache.Length * 2));
        var count = 0;
        var pairs = _pairs.AsSpan(0, _pairCount);
        // Only the pairs with impulses kept from the last sub-step need theirs cleared (all of them
        // after a pair search, which takes the cache up from the last step); then the pairs with
        // contacts now, which are the manifolds, in pair order.
        if (_cachedPairsKnown)
        {
            foreach (var p in _cachedPairs) pairs[p].CacheCount = 0;
        }
        else
        {
            for (var p = 0; p < pairs.Length; p++) pairs[p].CacheCount = 0;
        }

        _cachedPairs.Clear();
        // The manifolds lie one after another in the solver's list from its start, so each
        // contact's impulses keep its own index in the cache and big sub-steps copy them side by side.
        foreach (var manifold in _manifolds.AsSpan(0, _manifoldCount))
        {
            var p = _contactOf[manifold.Start].Pair;
            _cachedPairs.Add(p);
            ref var pair = ref pairs[p];
            pair.CacheStart = count;
            pair.CacheCount = pair.SolverCount;
            count += pair.SolverCount;
        }

        if (!_parallel || _solverContactCount < ParallelMinimum || !PhysicsWorkers.Shared.TryRun((_solverContactCount + PrepareChunkContacts - 1) / PrepareChunkContacts, _keepChunk))
            KeepImpulses(0, _solverContactCount);
        (_cache, _nextCache) = (_nextCache, _cache);
        _cachedPairsKnown = true;
    }

    private void KeepChunk(int chunk) => KeepImpulses(chunk * PrepareChunkContacts, Math.Min((chunk + 1) * PrepareChunkContacts, _solverContactCount));

    private void KeepImpulses(int from, int to)
    {
        var contacts = _solverContacts;
        var next = _nextCache;
        for (var i = from; i < to; i++)
        {
            ref var c = ref contacts[i];
            next[i] = new CachedImpulse
            {
                Point = c.Point,
                NormalImpulse = c.NormalImpulse,
                FrictionImpulse = c.Tangent1 * c.TangentImpulse1 + c.Tangent2 * c.TangentImpulse2,
            };
        }
    }

    /// <summary>Pair key to its cached impulses, so the pairs found in the next search take them up.</summary>
    private void RememberCache()
    {
        _cacheByPair.Clear();
        for (var p = 0; p < _pairCount; p++)
        {
            ref var pair = ref _pairs[p];
            if (pair.CacheCount > 0 || pair.SeparatedBy > 0) _cacheByPair.Set(pair.Key, (pair.CacheStart, pair.CacheCount, pair.SeparatedBy));
        }
    }

    /// <summary>
    /// Sequential impulses until every contact's correction falls below a tenth of a
    /// millimetre per second, or the iterations run out. (A looser bound saves iterations but
    /// leaves a big heap jittering for seconds longer before its island can sleep.)
    /// </summary>
    private void SolveVelocities()
    {
        const float Converged = 1e-4f;
        if (_wide is not null && UseWideSolver && _solverContactCount >= WideSolverMinContacts)
        {
            var all = _solverContacts.AsSpan(0, _solverContactCount);
            var solverBodies = _solverBodies.AsSpan(0, _solverBodyCount);
            var pairs = _manifolds.AsSpan(0, _manifoldCount);
            var workers = _parallel ? PhysicsWorkers.Shared : null;
            _wide.Load(_solverContacts, _solverContactCount, _manifolds, _manifoldCount, _solverBodies, _solverBodyCount, workers, ParallelBatchesMinimum);
            _wide.Solve(all, pairs, _iterations, Converged, workers, ParallelBatchesMinimum);
            _wide.Store(_solverContacts, _manifolds, solverBodies, workers, ParallelBatchesMinimum);
            return;
        }

        var contacts = _solverContacts.AsSpan(0, _solverContactCount);
        var manifolds = _manifolds.AsSpan(0, _manifoldCount);
        var bodies = _solverBodies;
        for (var it = 0; it < _iterations; it++)
        {
            var largest = 0f;
            foreach (var m in manifolds)
            {
                // The contacts of one pair share their two bodies: their velocities stay in
                // registers through the pair. Without a body B its lever arms and responses are
                // zero, so zero velocities give the same sums.
                ref var first = ref contacts[m.Start];
                ref var a = ref bodies[first.A];
                var va = a.V;
                var wa = a.W;
                var ima = a.InverseMass;
                var hasB = first.B >= 0;
                Vector3 vb = default, wb = default;
                var imb = 0f;
                if (hasB)
                {
                    ref var b = ref bodies[first.B];
                    vb = b.V;
                    wb = b.W;
                    imb = b.InverseMass;
                }

                for (var i = m.Start; i < m.Start + m.Count; i++)
                {
                    ref var c = ref contacts[i];
                    var sv = c.SurfaceVelocity;
                    var n = c.Normal;
                    var vn = Vector3.Dot(va, n) + Vector3.Dot(wa, c.RnA) - Vector3.Dot(sv, n) - (Vector3.Dot(vb, n) + Vector3.Dot(wb, c.RnB));
                    var lambda = (c.TargetNormalVelocity - vn) * c.NormalMass;
                    var old = c.NormalImpulse;
                    var normalImpulse = MathF.Max(old + lambda, 0f);
                    c.NormalImpulse = normalImpulse;
                    var applied = normalImpulse - old;
                    va += n * (applied * ima);
                    wa += c.AngNA * applied;
                    vb -= n * (applied * imb);
                    wb -= c.AngNB * applied;
                    largest = MathF.Max(largest, MathF.Abs(applied) / c.NormalMass);

                    var limit = c.Friction * normalImpulse;
                    var t1 = c.Tangent1;
                    var t2 = c.Tangent2;
                    var v1 = Vector3.Dot(va, t1) + Vector3.Dot(wa, c.Rt1A) - Vector3.Dot(sv, t1) - (Vector3.Dot(vb, t1) + Vector3.Dot(wb, c.Rt1B));
                    var v2 = Vector3.Dot(va, t2) + Vector3.Dot(wa, c.Rt2A) - Vector3.Dot(sv, t2) - (Vector3.Dot(vb, t2) + Vector3.Dot(wb, c.Rt2B));
                    var o1 = c.TangentImpulse1;
                    var n1 = Math.Clamp(o1 - v1 * c.TangentMass1, -limit, limit);
                    c.TangentImpulse1 = n1;
                    var o2 = c.TangentImpulse2;
                    var n2 = Math.Clamp(o2 - v2 * c.TangentMass2, -limit, limit);
                    c.TangentImpulse2 = n2;
                    var d1 = n1 - o1;
                    var d2 = n2 - o2;
                    va += t1 * (d1 * ima);
                    wa += c.AngT1A * d1;
                    vb -= t1 * (d1 * imb);
                    wb -= c.AngT1B * d1;
                    va += t2 * (d2 * ima);
                    wa += c.AngT2A * d2;
                    vb -= t2 * (d2 * imb);
                    wb -= c.AngT2B * d2;
                    largest = MathF.Max(largest, MathF.Max(MathF.Abs(d1) / c.TangentMass1, MathF.Abs(d2) / c.TangentMass2));
                }

                a.V = va;
                a.W = wa;
                if (hasB)
                {
                    ref var b = ref bodies[first.B];
                    b.V = vb;
                    b.W = wb;
                }
            }

            if (largest < Converged) break;
        }
    }

    private void SolvePositions(float h)
    {
        const float Slop = 0.002f;
        const float Beta = 0.25f;
        const float Converged = 1e-4f;
        var contacts = _solverContacts.AsSpan(0, _solverContactCount);
        var bodies = _solverBodies;
        for (var it = 0; it < Math.Max(2, _iterations / 2); it++)
        {
            var largest = 0f;
            for (var i = 0; i < contacts.Length; i++)
            {
                ref var c = ref contacts[i];
                if (c.Penetration <= Slop) continue;
                var target = Beta / h * (c.Penetration - Slop);
                ref var a = ref bodies[c.A];
                var vn = Vector3.Dot(a.BiasV, c.Normal) + Vector3.Dot(a.BiasW, c.RnA);
                if (c.B >= 0)
                {
                    ref var bb = ref bodies[c.B];
                    vn -= Vector3.Dot(bb.BiasV, c.Normal) + Vector3.Dot(bb.BiasW, c.RnB);
                }

                var lambda = (target - vn) * c.NormalMass;
                var old = c.BiasImpulse;
                c.BiasImpulse = MathF.Max(old + lambda, 0f);
                var applied = c.BiasImpulse - old;
                a.BiasV += c.Normal * (applied * a.InverseMass);
                a.BiasW += c.AngNA * applied;
                if (c.B >= 0)
                {
                    ref var bb = ref bodies[c.B];
                    bb.BiasV -= c.Normal * (applied * bb.InverseMass);
                    bb.BiasW -= c.AngNB * applied;
                }

                largest = MathF.Max(largest, MathF.Abs(applied) / c.NormalMass);
            }

            if (largest < Converged) break;
        }
    }

    private void FinishBodies(float dt)
    {
        var sleepSteps = (int)MathF.Ceiling(SleepDelay / dt);
        var linSq = SleepLinearSpeed * SleepLinearSpeed;
        var angSq = SleepAngularSpeed * SleepAngularSpeed;
        var count = _bodies.Count;
        if (_islandSlowest.Length < count) Array.Resize(ref _islandSlowest, Math.Max(count, _islandSlowest.Length * 2));
        Array.Fill(_islandSlowest, int.MaxValue, 0, count);
        for (var i = 0; i < count; i++)
        {
            var b = _bodies[i];
            b.AccumulatedForce = Vector3.Zero;
            b.AccumulatedTorque = Vector3.Zero;
            if (b.IsKinematic || b.IsSleeping) continue;
            if (b.Velocity.LengthSquared() < linSq && b.AngularVelocity.LengthSquared() < angSq) b.SleepSteps++;
            else b.SleepSteps = 0;
            var root = Find(i);
            _islandSlowest[root] = Math.Min(_islandSlowest[root], b.SleepSteps);

            var t = b.Transform;
            t.SetPositionAndRotation(b.Position, b.Rotation);
            b.LastWrittenPosition = t.Position;
            b.LastWrittenRotation = t.Rotation;
            b.HasWrittenPose = true;
        }

        // An island (bodies that touch each other, through any chain) sleeps as a whole once
        // every body in it has been slow for the delay: a heap does not keep itself awake by
        // waking the neighbours of each bill that dozes off.
        for (var i = 0; i < count; i++)
        {
            var b = _bodies[i];
            if (b.IsKinematic || b.IsSleeping) continue;
            var root = Find(i);
            if (_islandSlowest[root] < sleepSteps) continue;
            var island = _islandOf[root];
            if (island is null)
            {
                island = _islandPool.Count > 0 ? _islandPool.Pop() : new SleepingIsland();
                _islandOf[root] = island;
            }

            island.Bodies.Add(b);
            b.FallAsleep(island);
        }

        Array.Clear(_islandOf, 0, count);
        KeepRestingContacts();
        RememberCache();

        // Contacts seen this step become the ones to compare the next step with.
        (_previousContactKeys, _currentContactKeys) = (_currentContactKeys, _previousContactKeys);
        (_previousContacts, _currentContacts) = (_currentContacts, _previousContacts);
        _currentContactKeys.Clear();
        _currentContacts.Clear();
    }

    /// <summary>
    /// Contacts of sleeping bodies are not looked at, yet they still touch. Those of an island that
    /// fell asleep are stowed in the island and come back when it wakes, so a body that wakes where
    /// it lay raises no new collision enter and a resting heap costs nothing per step. Contacts of
    /// bodies woken during the step, whose pairs the step may not have reached, and of bodies the
    /// game put to sleep are carried over to the next step.
    /// </summary>
    private void KeepRestingContacts()
    {
        foreach (var r in _previousContacts)
        {
            if (_currentContactKeys.Contains(r.Key)) continue;
            if (r.A.Id != r.IdA || r.B.Id != r.IdB) continue;
            var a = r.A.AttachedRigidbody;
            var b = r.B.AttachedRigidbody;
            if (a is null || !Carried(a) || (b is not null && b.IsDynamic && !Carried(b))) continue;
            _currentContactKeys.Add(r.Key);
            _currentContacts.Add(r);
        }

        var write = 0;
        for (var i = 0; i < _currentContacts.Count; i++)
        {
            var r = _currentContacts[i];
            var a = r.A.AttachedRigidbody;
            var b = r.B.AttachedRigidbody;
            if (a is { IsSleeping: true, Island: { } island } && (b is null || !b.IsDynamic || b.IsSleeping))
            {
                island.Contacts.Add(r);
                continue;
            }

            _currentContacts[write++] = r;
        }

        _currentContacts.RemoveRange(write, _currentContacts.Count - write);
    }

    private static bool Carried(Rigidbody b) => (b.IsSleeping && b.Island is null) || b.WokeThisStep;

    /// <summary>Wakes every body of a sleeping island; called by <see cref="Rigidbody.WakeUp"/>.</summary>
    internal void WakeIsland(SleepingIsland island)
    {
        foreach (var b in island.Bodies)
            if (b.Island == island) b.Wake(_inSubSteps);
        island.Bodies.Clear();
        // Its contacts count as touching since the last step: no enter when they are seen again.
        foreach (var r in island.Contacts)
        {
            if (r.A.Id != r.IdA || r.B.Id != r.IdB || !_previousContactKeys.Add(r.Key)) continue;
            _previousContacts.Add(r);
        }

        island.Contacts.Clear();
        _islandPool.Push(island);
        if (_inSubSteps) _pairsStale = true;
    }

    private void ResetIslands()
    {
        var count = _bodies.Count;
        if (_islandParent.Length < count)
        {
            var size = Math.Max(count, _islandParent.Length * 2);
            Array.Resize(ref _islandParent, size);
            Array.Resize(ref _islandOf, size);
        }

        for (var i = 0; i < count; i++) _islandParent[i] = i;
    }

    private int Find(int i)
    {
        var parent = _islandParent;
        while (parent[i] != i)
        {
            parent[i] = parent[parent[i]];
            i = parent[i];
        }

        return i;
    }

    private void Union(int a, int b)
    {
        var ra = Find(a);
        var rb = Find(b);
        // The lower slot is the root, so the result does not depend on the order of the unions.
        if (ra < rb) _islandParent[rb] = ra;
        else if (rb < ra) _islandParent[ra] = rb;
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

    /// <summary>A body's collider placed at the body's pose of this sub-step, built once per sub-step however many pairs it is in.</summary>
    private ref readonly WorldShape BodyShape(Collider c, Rigidbody body)
    {
        if (c.ShapeStamp == _subStepStamp) return ref c.SubStepShape;
        var index = body.Colliders.IndexOf(c);
        c.SubStepShape = c.ComputeWorldShape(body.Position, body.Rotation, body.Offsets[index]);
        c.ShapeStamp = _subStepStamp;
        return ref c.SubStepShape;
    }

    private void ApplyImpulse(ref SolverContact c, float lambda, Vector3 dir, Vector3 angA, Vector3 angB)
    {
        ref var a = ref _solverBodies[c.A];
        a.V += dir * (lambda * a.InverseMass);
        a.W += angA * lambda;
        if (c.B < 0) return;
        ref var b = ref _solverBodies[c.B];
        b.V -= dir * (lambda * b.InverseMass);
        b.W -= angB * lambda;
    }

    /// <summary>World inverse inertia times a vector, for the body's pose of this sub-step.</summary>
    private static Vector3 MulInertia(ref SolverBody b, Vector3 v) => new(Vector3.Dot(b.I0, v), Vector3.Dot(b.I1, v), Vector3.Dot(b.I2, v));

    private static float AxisOf(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0 to 31");
    }

    /// <summary>The pairs one run of the sorted proxies found, before they join the step's.</summary>
    private sealed class SweepChunk
    {
        public CandidatePair[] Pairs = new CandidatePair[64];
        public int PairCount;
        public (int A, int B)[] Triggers = new (int A, int B)[16];
        public int TriggerCount;
    }

    private struct SortedBox
    {
        public Vector3 Min;
        public Vector3 Max;
    }

    private struct Proxy
    {
        public Vector3 Min;
        public Vector3 Max;
        public int Layer;
        public bool Trigger;
        public bool Dynamic;
        public bool Resting;
        public bool Mover;
        public Rigidbody? Body;
        public Collider Collider;
        public int Id;

        /// <summary>On a dynamic body, awake or asleep.</summary>
        public bool BodyDynamic;

        public bool Plane;
    }

    /// <summary>A solid pair of the step; A is a dynamic body. Where its contacts sit in the solver and in the impulse cache.</summary>
    private struct CandidatePair
    {
        public Collider A;
        public Collider B;

        // What the step's sub-steps ask of the pair's bodies, looked up once when it is found.
        public Rigidbody BodyA;
        public Rigidbody? BodyB;
        public bool DynamicB;

        /// <summary>B is a kinematic body that moves in this step.</summary>
        public bool MovingB;

        /// <summary>B is a plane.</summary>
        public bool OnPlane;
        public long Key;
        public int CacheStart;
        public int CacheCount;
        public int SolverStart;
        public int SolverCount;

        /// <summary>One more than the box-box axis that last kept the pair apart; 0 when none did.</summary>
        public int SeparatedBy;

        /// <summary>Its contact is already among the step's contacts (checked once, not every sub-step).</summary>
        public bool Recorded;

        /// <summary>
        /// While the drift of its bodies in this step stays below this, the pair's boxes are still
        /// more than the contact margin apart and it needs no shape test (0, never, until found apart).
        /// </summary>
        public float ApartBudget;

        /// <summary>The pair's bounce and friction, the means of its two materials' (set when it first has contacts in the step).</summary>
        public float Restitution;
        public float Friction;
    }

    /// <summary>An awake dynamic body's velocities during a sub-step, with its world inverse inertia (rows).</summary>
    internal struct SolverBody
    {
        public Vector3 V;
        public Vector3 W;
        public Vector3 BiasV;
        public Vector3 BiasW;
        public Vector3 I0;
        public Vector3 I1;
        public Vector3 I2;
        public float InverseMass;
    }

    /// <summary>The pair a solver contact comes from and its bodies' solver slots (B -1 for none).</summary>
    private readonly record struct ContactSource(int Pair, int A, int B);

    /// <summary>Where one pair's contacts sit in the solver's list.</summary>
    internal readonly record struct Manifold(int Start, int Count);

    private struct CachedImpulse
    {
        public Vector3 Point;
        public float NormalImpulse;
        public Vector3 FrictionImpulse;
    }

    internal readonly record struct ContactRecord(Collider A, Collider B, int IdA, int IdB, long Key);

    private readonly record struct TrackedPair(Collider A, Collider B, int IdA, int IdB, long Key);

    private enum EventKind
    {
        TriggerEnter,
        TriggerExit,
        CollisionEnter,
    }

    private readonly record struct PendingEvent(EventKind Kind, Collider A, Collider B, int IdA, int IdB, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity);

    /// <summary>One contact in the solver; B is -1 for a static or kinematic collider. Lever arms are crossed with each direction once.</summary>
    internal struct SolverContact
    {
        public int A;
        public int B;
        public Vector3 Point;
        public Vector3 Normal;
        public Vector3 Tangent1;
        public Vector3 Tangent2;
        public Vector3 RnA;
        public Vector3 RnB;
        public Vector3 Rt1A;
        public Vector3 Rt1B;
        public Vector3 Rt2A;
        public Vector3 Rt2B;
        public Vector3 AngNA;
        public Vector3 AngNB;
        public Vector3 AngT1A;
        public Vector3 AngT1B;
        public Vector3 AngT2A;
        public Vector3 AngT2B;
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

