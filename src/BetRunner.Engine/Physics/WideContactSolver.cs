using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace BetRunner.Engine.Physics;

/// <summary>
/// The velocity iterations of the contact solver, eight touching pairs at a time. The pairs are
/// coloured so that no body appears twice in a colour; a colour's pairs are packed eight to a
/// batch (those with as many contact points side by side), field by field, and a batch runs as
/// one: the bodies' velocities are loaded and transposed into lanes, each pair's points are solved
/// one after another (normal, then both friction rows) exactly as for one pair alone, and the
/// velocities are transposed back. Batches share no body within a colour, so a heap's long chains
/// of touching bills no longer wait one contact after another. Pairs of a body already in every
/// colour are solved one by one after the batches. The same pairs in the same order give the
/// same colours, batches and results.
/// </summary>
internal sealed class WideContactSolver
{
    /// <summary>Contacts solved together.</summary>
    public const int Width = 8;

    private const int MaxColors = 64;

    // The fields of one batch, each eight floats (one a lane).
    private const int NormalX = 0;
    private const int RnA = 3;
    private const int RnB = 6;
    private const int AngNA = 9;
    private const int AngNB = 12;
    private const int Tangent1 = 15;
    private const int Tangent2 = 18;
    private const int Rt1A = 21;
    private const int Rt1B = 24;
    private const int Rt2A = 27;
    private const int Rt2B = 30;
    private const int AngT1A = 33;
    private const int AngT1B = 36;
    private const int AngT2A = 39;
    private const int AngT2B = 42;
    private const int Target = 45;
    private const int SurfaceT1 = 46;
    private const int SurfaceT2 = 47;
    private const int NormalMass = 48;
    private const int TangentMass1 = 49;
    private const int TangentMass2 = 50;
    private const int Friction = 51;
    private const int InverseNormalMass = 52;
    private const int InverseTangentMass1 = 53;
    private const int InverseTangentMass2 = 54;
    private const int InverseMassA = 55;
    private const int InverseMassB = 56;
    private const int NormalImpulse = 57;
    private const int TangentImpulse1 = 58;
    private const int TangentImpulse2 = 59;
    private const int Fields = 60;
    private const int BatchFloats = Fields * Width;

    private const int MaxPoints = 4;

    private float[] _batches = new float[BatchFloats * 16];
    private int[] _batchOffset = new int[16];
    private int[] _batchPoints = new int[16];
    private int[] _laneBodyA = new int[Width * 16];
    private int[] _laneBodyB = new int[Width * 16];
    private int[] _laneManifold = new int[Width * 16];
    private int _batchCount;

    /// <summary>Each body's velocity (x, y, z) and spin (x, y, z), eight floats a body; the last is a resting stand-in for static colliders.</summary>
    private float[] _velocities = new float[8 * 64];

    private float[] _inverseMasses = new float[64];
    private ulong[] _bodyColors = new ulong[64];
    private int[] _manifoldColor = new int[64];
    private readonly int[] _colorCount = new int[MaxColors * MaxPoints];
    private readonly int[] _colorFill = new int[MaxColors * MaxPoints];
    private readonly int[] _colorBatch = new int[MaxColors * MaxPoints];
    private int[] _overflow = new int[16];

    /// <summary>Batches shared out to a thread at a time, to solve and to pack.</summary>
    private const int ChunkBatches = 3;
    private const int PackChunkBatches = 8;
    private readonly Action<int> _packChunk;
    private PhysicsWorld.SolverContact[]? _packContacts;
    private PhysicsWorld.Manifold[]? _packManifolds;
    private PhysicsWorld.SolverBody[]? _packBodies;
    private int _packContactCount;
    private int _packManifoldCount;
    private int _packBodyCount;
    private readonly Action<int> _solveChunk;
    private readonly Action<int> _storeChunk;
    private Vector256<float>[] _chunkLargest = new Vector256<float>[16];
    private int _runFirst;
    private int _runEnd;
    private int _overflowCount;

    public WideContactSolver()
    {
        _solveChunk = SolveChunk;
        _packChunk = PackChunk;
        _storeChunk = StoreChunk;
    }

    /// <summary>Whether this machine runs eight-lane batches; without it the solver runs contact by contact.</summary>
    public static bool Supported => Avx.IsSupported && Vector256.IsHardwareAccelerated;

    /// <summary>
    /// Colours and packs the sub-step's contacts and copies the bodies' velocities in. A contact's
    /// data is read as prepared; velocities must already hold the warm start.
    /// </summary>
    /// <remarks>
    /// The batches are packed side by side on <paramref name="workers"/> when there are at least
    /// <paramref name="threadedBatchesMin"/>: each batch is cleared and filled from its own lanes'
    /// pairs, so the packing is the same on any thread.
    /// </remarks>
    public void Load(PhysicsWorld.SolverContact[] contacts, int contactCount, PhysicsWorld.Manifold[] manifolds, int manifoldCount, PhysicsWorld.SolverBody[] bodies, int bodyCount, PhysicsWorkers? workers, int threadedBatchesMin)
    {
        Layout(contacts.AsSpan(0, contactCount), manifolds.AsSpan(0, manifoldCount), bodies.AsSpan(0, bodyCount));
        var chunks = (_batchCount + PackChunkBatches - 1) / PackChunkBatches;
        if (workers is not null && _batchCount >= threadedBatchesMin && chunks > 1)
        {
            _packContacts = contacts;
            _packManifolds = manifolds;
            _packBodies = bodies;
            _packContactCount = contactCount;
            _packManifoldCount = manifoldCount;
            _packBodyCount = bodyCount;
            var done = workers.TryRun(chunks, _packChunk);
            _packContacts = null;
            _packManifolds = null;
            _packBodies = null;
            if (done) return;
        }

        PackBatches(0, _batchCount, contacts.AsSpan(0, contactCount), manifolds.AsSpan(0, manifoldCount), bodies.AsSpan(0, bodyCount));
    }

    private void PackChunk(int chunk) =>
        PackBatches(chunk * PackChunkBatches, Math.Min((chunk + 1) * PackChunkBatches, _batchCount), _packContacts.AsSpan(0, _packContactCount), _packManifolds.AsSpan(0, _packManifoldCount), _packBodies.AsSpan(0, _packBodyCount));

    /// <summary>Clears batches <paramref name="from"/> to <paramref name="to"/> and packs their lanes' contacts.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PackBatches(int from, int to, ReadOnlySpan<PhysicsWorld.SolverContact> contacts, ReadOnlySpan<PhysicsWorld.Manifold> manifolds, ReadOnlySpan<PhysicsWorld.SolverBody> bodies)
    {
        for (var batch = from; batch < to; batch++)
        {
            var offset = _batchOffset[batch];
            var points = _batchPoints[batch];
            // Lanes and points left empty solve nothing: zero masses (and the stand-in body).
            Array.Clear(_batches, offset, points * BatchFloats);
            for (var lane = 0; lane < Width; lane++)
            {
                var m = _laneManifold[batch * Width + lane];
                if (m < 0) continue;
                var manifold = manifolds[m];
                for (var p = 0; p < manifold.Count; p++)
                    Pack(_batches.AsSpan(offset + p * BatchFloats, BatchFloats), lane, contacts[manifold.Start + p], bodies);
            }
        }
    }

    /// <summary>Copies the velocities in, colours the pairs and lays out the batches and their lanes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Layout(ReadOnlySpan<PhysicsWorld.SolverContact> contacts, ReadOnlySpan<PhysicsWorld.Manifold> manifolds, ReadOnlySpan<PhysicsWorld.SolverBody> bodies)
    {
        var bodyCount = bodies.Length;
        var stand = bodyCount;
        if (_velocities.Length < (bodyCount + 1) * 8) _velocities = new float[Math.Max((bodyCount + 1) * 8, _velocities.Length * 2)];
        for (var i = 0; i < bodyCount; i++)
        {
            var o = i * 8;
            var b = bodies[i];
            _velocities[o] = b.V.X;
            _velocities[o + 1] = b.V.Y;
            _velocities[o + 2] = b.V.Z;
            _velocities[o + 3] = b.W.X;
            _velocities[o + 4] = b.W.Y;
            _velocities[o + 5] = b.W.Z;
            _velocities[o + 6] = 0f;
            _velocities[o + 7] = 0f;
        }

        Array.Clear(_velocities, stand * 8, 8);
        if (_inverseMasses.Length < bodyCount) _inverseMasses = new float[Math.Max(bodyCount, _inverseMasses.Length * 2)];
        for (var i = 0; i < bodyCount; i++) _inverseMasses[i] = bodies[i].InverseMass;

        // Greedy colours in pair order: the lowest colour neither body holds yet. Within a colour the
        // pairs go by their number of points, so a batch's lanes mostly have as many.
        if (_bodyColors.Length < bodyCount) _bodyColors = new ulong[Math.Max(bodyCount, _bodyColors.Length * 2)];
        Array.Clear(_bodyColors, 0, bodyCount);
        if (_manifoldColor.Length < manifolds.Length) _manifoldColor = new int[Math.Max(manifolds.Length, _manifoldColor.Length * 2)];
        Array.Clear(_colorCount);
        _overflowCount = 0;
        for (var m = 0; m < manifolds.Length; m++)
        {
            ref readonly var c = ref contacts[manifolds[m].Start];
            var used = _bodyColors[c.A] | (c.B >= 0 ? _bodyColors[c.B] : 0ul);
            if (used == ulong.MaxValue || manifolds[m].Count > MaxPoints)
            {
                _manifoldColor[m] = -1;
                if (_overflow.Length <= _overflowCount) Array.Resize(ref _overflow, _overflow.Length * 2);
                _overflow[_overflowCount++] = m;
                continue;
            }

            var color = BitOperations.TrailingZeroCount(~used);
            var bit = 1ul << color;
            _bodyColors[c.A] |= bit;
            if (c.B >= 0) _bodyColors[c.B] |= bit;
            var bucket = color * MaxPoints + manifolds[m].Count - 1;
            _manifoldColor[m] = bucket;
            _colorCount[bucket]++;
        }

        _batchCount = 0;
        var floats = 0;
        for (var k = 0; k < MaxColors * MaxPoints; k++)
        {
            _colorBatch[k] = _batchCount;
            _colorFill[k] = 0;
            var batches = (_colorCount[k] + Width - 1) / Width;
            if (_batchOffset.Length < _batchCount + batches)
            {
                var size = Math.Max(_batchCount + batches, _batchOffset.Length * 2);
                Array.Resize(ref _batchOffset, size);
                Array.Resize(ref _batchPoints, size);
            }

            for (var b = 0; b < batches; b++)
            {
                _batchOffset[_batchCount + b] = floats;
                _batchPoints[_batchCount + b] = k % MaxPoints + 1;
                floats += (k % MaxPoints + 1) * BatchFloats;
            }

            _batchCount += batches;
        }

        if (_batches.Length < floats) _batches = new float[Math.Max(floats, _batches.Length * 2)];
        if (_laneBodyA.Length < _batchCount * Width)
        {
            var size = Math.Max(_batchCount * Width, _laneBodyA.Length * 2);
            _laneBodyA = new int[size];
            _laneBodyB = new int[size];
            _laneManifold = new int[size];
        }

        // Lanes left empty take the stand-in body on both sides.
        Array.Fill(_laneBodyA, stand, 0, _batchCount * Width);
        Array.Fill(_laneBodyB, stand, 0, _batchCount * Width);
        Array.Fill(_laneManifold, -1, 0, _batchCount * Width);
        for (var m = 0; m < manifolds.Length; m++)
        {
            var bucket = _manifoldColor[m];
            if (bucket < 0) continue;
            var slot = _colorFill[bucket]++;
            var batch = _colorBatch[bucket] + slot / Width;
            var lane = slot % Width;
            var manifold = manifolds[m];
            ref readonly var first = ref contacts[manifold.Start];
            _laneBodyA[batch * Width + lane] = first.A;
            _laneBodyB[batch * Width + lane] = first.B >= 0 ? first.B : stand;
            _laneManifold[batch * Width + lane] = m;
        }
    }

    private static void Pack(Span<float> f, int lane, in PhysicsWorld.SolverContact c, ReadOnlySpan<PhysicsWorld.SolverBody> bodies)
    {
        Put(f, NormalX, lane, c.Normal);
        Put(f, RnA, lane, c.RnA);
        Put(f, RnB, lane, c.RnB);
        Put(f, AngNA, lane, c.AngNA);
        Put(f, AngNB, lane, c.AngNB);
        Put(f, Tangent1, lane, c.Tangent1);
        Put(f, Tangent2, lane, c.Tangent2);
        Put(f, Rt1A, lane, c.Rt1A);
        Put(f, Rt1B, lane, c.Rt1B);
        Put(f, Rt2A, lane, c.Rt2A);
        Put(f, Rt2B, lane, c.Rt2B);
        Put(f, AngT1A, lane, c.AngT1A);
        Put(f, AngT1B, lane, c.AngT1B);
        Put(f, AngT2A, lane, c.AngT2A);
        Put(f, AngT2B, lane, c.AngT2B);
        // A kinematic surface's own speed moves the rows' targets instead of being subtracted every iteration.
        f[Target * Width + lane] = c.TargetNormalVelocity + Vector3.Dot(c.SurfaceVelocity, c.Normal);
        f[SurfaceT1 * Width + lane] = Vector3.Dot(c.SurfaceVelocity, c.Tangent1);
        f[SurfaceT2 * Width + lane] = Vector3.Dot(c.SurfaceVelocity, c.Tangent2);
        f[NormalMass * Width + lane] = c.NormalMass;
        f[TangentMass1 * Width + lane] = c.TangentMass1;
        f[TangentMass2 * Width + lane] = c.TangentMass2;
        f[Friction * Width + lane] = c.Friction;
        f[InverseNormalMass * Width + lane] = 1f / c.NormalMass;
        f[InverseTangentMass1 * Width + lane] = 1f / c.TangentMass1;
        f[InverseTangentMass2 * Width + lane] = 1f / c.TangentMass2;
        f[InverseMassA * Width + lane] = bodies[c.A].InverseMass;
        f[InverseMassB * Width + lane] = c.B >= 0 ? bodies[c.B].InverseMass : 0f;
        f[NormalImpulse * Width + lane] = c.NormalImpulse;
        f[TangentImpulse1 * Width + lane] = c.TangentImpulse1;
        f[TangentImpulse2 * Width + lane] = c.TangentImpulse2;
    }

    /// <summary>Up to <paramref name="iterations"/> passes; stops after a pass whose largest velocity change is below <paramref name="converged"/>.</summary>
    // Compiled optimised from the first call: wide-vector code is not precompiled, and its first
    // tier would run a heap's first seconds many times slower.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Solve(Span<PhysicsWorld.SolverContact> contacts, ReadOnlySpan<PhysicsWorld.Manifold> manifolds, int iterations, float converged, PhysicsWorkers? workers = null, int threadedBatchesMin = 0)
    {
        // The batches of one colour share no body, so several threads may solve them at once;
        // the colours still follow one another. Each batch's result is the same on any thread.
        var threaded = workers is not null && _batchCount >= threadedBatchesMin;
        for (var it = 0; it < iterations; it++)
        {
            var largest = Vector256<float>.Zero;
            if (threaded) largest = SolveColorsThreaded(workers!);
            else
            {
                for (var b = 0; b < _batchCount; b++) largest = Vector256.Max(largest, SolveBatch(b));
            }

            var worst = 0f;
            for (var l = 0; l < Width; l++) worst = MathF.Max(worst, largest.GetElement(l));
            for (var k = 0; k < _overflowCount; k++)
            {
                var m = manifolds[_overflow[k]];
                for (var i = m.Start; i < m.Start + m.Count; i++) worst = MathF.Max(worst, SolveOne(ref contacts[i]));
            }
            if (worst < converged) break;
        }
    }

    /// <summary>One pass over the batches, colour by colour, each colour's batches shared out in runs of a few.</summary>
    private Vector256<float> SolveColorsThreaded(PhysicsWorkers workers)
    {
        var largest = Vector256<float>.Zero;
        for (var color = 0; color < MaxColors; color++)
        {
            var first = _colorBatch[color * MaxPoints];
            var end = color + 1 < MaxColors ? _colorBatch[(color + 1) * MaxPoints] : _batchCount;
            if (end == first) continue;
            var chunks = (end - first + ChunkBatches - 1) / ChunkBatches;
            if (chunks < 2)
            {
                for (var b = first; b < end; b++) largest = Vector256.Max(largest, SolveBatch(b));
                continue;
            }

            _runFirst = first;
            _runEnd = end;
            if (_chunkLargest.Length < chunks) _chunkLargest = new Vector256<float>[Math.Max(chunks, _chunkLargest.Length * 2)];
            if (!workers.TryRun(chunks, _solveChunk))
            {
                for (var c = 0; c < chunks; c++) SolveChunk(c);
            }

            for (var c = 0; c < chunks; c++) largest = Vector256.Max(largest, _chunkLargest[c]);
        }

        return largest;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SolveChunk(int chunk)
    {
        var largest = Vector256<float>.Zero;
        var end = Math.Min(_runFirst + (chunk + 1) * ChunkBatches, _runEnd);
        for (var b = _runFirst + chunk * ChunkBatches; b < end; b++) largest = Vector256.Max(largest, SolveBatch(b));
        _chunkLargest[chunk] = largest;
    }

    /// <summary>Writes the impulses back to the contacts and the velocities back to the bodies.</summary>
    /// <remarks>
    /// Each contact sits in one lane of one batch, so with at least <paramref name="threadedBatchesMin"/>
    /// batches <paramref name="workers"/> write the impulses back a run of batches each.
    /// </remarks>
    public void Store(PhysicsWorld.SolverContact[] contacts, PhysicsWorld.Manifold[] manifolds, Span<PhysicsWorld.SolverBody> bodies, PhysicsWorkers? workers = null, int threadedBatchesMin = 0)
    {
        var chunks = (_batchCount + PackChunkBatches - 1) / PackChunkBatches;
        var done = false;
        if (workers is not null && _batchCount >= threadedBatchesMin && chunks > 1)
        {
            _packContacts = contacts;
            _packManifolds = manifolds;
            done = workers.TryRun(chunks, _storeChunk);
            _packContacts = null;
            _packManifolds = null;
        }

        if (!done) StoreImpulses(0, _batchCount, contacts, manifolds);
        for (var i = 0; i < bodies.Length; i++)
        {
            var o = i * 8;
            bodies[i].V = new Vector3(_velocities[o], _velocities[o + 1], _velocities[o + 2]);
            bodies[i].W = new Vector3(_velocities[o + 3], _velocities[o + 4], _velocities[o + 5]);
        }
    }

    private void StoreChunk(int chunk) => StoreImpulses(chunk * PackChunkBatches, Math.Min((chunk + 1) * PackChunkBatches, _batchCount), _packContacts!, _packManifolds!);

    private void StoreImpulses(int from, int to, PhysicsWorld.SolverContact[] contacts, PhysicsWorld.Manifold[] manifolds)
    {
        for (var b = from; b < to; b++)
        {
            for (var lane = 0; lane < Width; lane++)
            {
                var m = _laneManifold[b * Width + lane];
                if (m < 0) continue;
                var manifold = manifolds[m];
                for (var p = 0; p < manifold.Count; p++)
                {
                    var f = _batches.AsSpan(_batchOffset[b] + p * BatchFloats, BatchFloats);
                    ref var c = ref contacts[manifold.Start + p];
                    c.NormalImpulse = f[NormalImpulse * Width + lane];
                    c.TangentImpulse1 = f[TangentImpulse1 * Width + lane];
                    c.TangentImpulse2 = f[TangentImpulse2 * Width + lane];
                }
            }
        }
    }

    private static void Put(Span<float> f, int field, int lane, Vector3 v)
    {
        f[field * Width + lane] = v.X;
        f[(field + 1) * Width + lane] = v.Y;
        f[(field + 2) * Width + lane] = v.Z;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Field(ref float batch, int field) => Vector256.LoadUnsafe(ref batch, (nuint)(field * Width));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Dot(ref float batch, int field, Vector256<float> x, Vector256<float> y, Vector256<float> z) =>
        Field(ref batch, field) * x + Field(ref batch, field + 1) * y + Field(ref batch, field + 2) * z;

    /// <summary>One batch's eight contacts; returns each lane's largest velocity change.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    private Vector256<float> SolveBatch(int b)
    {
        ref var vel = ref MemoryMarshal.GetArrayDataReference(_velocities);
        ref var laneA = ref _laneBodyA[b * Width];
        ref var laneB = ref _laneBodyB[b * Width];

        Gather(ref vel, ref laneA, out var vax, out var vay, out var vaz, out var wax, out var way, out var waz);
        Gather(ref vel, ref laneB, out var vbx, out var vby, out var vbz, out var wbx, out var wby, out var wbz);
        var largest = Vector256<float>.Zero;
        var points = _batchPoints[b];
        for (var p = 0; p < points; p++)
        {
            ref var batch = ref _batches[_batchOffset[b] + p * BatchFloats];
            var ima = Field(ref batch, InverseMassA);
            var imb = Field(ref batch, InverseMassB);

            // Normal row.
            var nx = Field(ref batch, NormalX);
            var ny = Field(ref batch, NormalX + 1);
            var nz = Field(ref batch, NormalX + 2);
            var vn = nx * vax + ny * vay + nz * vaz + Dot(ref batch, RnA, wax, way, waz) - (nx * vbx + ny * vby + nz * vbz + Dot(ref batch, RnB, wbx, wby, wbz));
            var lambda = (Field(ref batch, Target) - vn) * Field(ref batch, NormalMass);
            var old = Field(ref batch, NormalImpulse);
            var normalImpulse = Vector256.Max(old + lambda, Vector256<float>.Zero);
            normalImpulse.StoreUnsafe(ref batch, NormalImpulse * Width);
            var applied = normalImpulse - old;
            var pa = applied * ima;
            var pb = applied * imb;
            vax += nx * pa;
            vay += ny * pa;
            vaz += nz * pa;
            wax += Field(ref batch, AngNA) * applied;
            way += Field(ref batch, AngNA + 1) * applied;
            waz += Field(ref batch, AngNA + 2) * applied;
            vbx -= nx * pb;
            vby -= ny * pb;
            vbz -= nz * pb;
            wbx -= Field(ref batch, AngNB) * applied;
            wby -= Field(ref batch, AngNB + 1) * applied;
            wbz -= Field(ref batch, AngNB + 2) * applied;
            largest = Vector256.Max(largest, Vector256.Abs(applied) * Field(ref batch, InverseNormalMass));

            // Friction rows, both from the velocities after the normal row.
            var limit = Field(ref batch, Friction) * normalImpulse;
            var t1x = Field(ref batch, Tangent1);
            var t1y = Field(ref batch, Tangent1 + 1);
            var t1z = Field(ref batch, Tangent1 + 2);
            var t2x = Field(ref batch, Tangent2);
            var t2y = Field(ref batch, Tangent2 + 1);
            var t2z = Field(ref batch, Tangent2 + 2);
            var v1 = t1x * vax + t1y * vay + t1z * vaz + Dot(ref batch, Rt1A, wax, way, waz) - Field(ref batch, SurfaceT1) - (t1x * vbx + t1y * vby + t1z * vbz + Dot(ref batch, Rt1B, wbx, wby, wbz));
            var v2 = t2x * vax + t2y * vay + t2z * vaz + Dot(ref batch, Rt2A, wax, way, waz) - Field(ref batch, SurfaceT2) - (t2x * vbx + t2y * vby + t2z * vbz + Dot(ref batch, Rt2B, wbx, wby, wbz));
            var o1 = Field(ref batch, TangentImpulse1);
            var n1 = Vector256.Min(Vector256.Max(o1 - v1 * Field(ref batch, TangentMass1), -limit), limit);
            n1.StoreUnsafe(ref batch, TangentImpulse1 * Width);
            var o2 = Field(ref batch, TangentImpulse2);
            var n2 = Vector256.Min(Vector256.Max(o2 - v2 * Field(ref batch, TangentMass2), -limit), limit);
            n2.StoreUnsafe(ref batch, TangentImpulse2 * Width);
            var d1 = n1 - o1;
            var d2 = n2 - o2;
            var d1a = d1 * ima;
            var d1b = d1 * imb;
            var d2a = d2 * ima;
            var d2b = d2 * imb;
            vax += t1x * d1a + t2x * d2a;
            vay += t1y * d1a + t2y * d2a;
            vaz += t1z * d1a + t2z * d2a;
            wax += Field(ref batch, AngT1A) * d1 + Field(ref batch, AngT2A) * d2;
            way += Field(ref batch, AngT1A + 1) * d1 + Field(ref batch, AngT2A + 1) * d2;
            waz += Field(ref batch, AngT1A + 2) * d1 + Field(ref batch, AngT2A + 2) * d2;
            vbx -= t1x * d1b + t2x * d2b;
            vby -= t1y * d1b + t2y * d2b;
            vbz -= t1z * d1b + t2z * d2b;
            wbx -= Field(ref batch, AngT1B) * d1 + Field(ref batch, AngT2B) * d2;
            wby -= Field(ref batch, AngT1B + 1) * d1 + Field(ref batch, AngT2B + 1) * d2;
            wbz -= Field(ref batch, AngT1B + 2) * d1 + Field(ref batch, AngT2B + 2) * d2;
            largest = Vector256.Max(largest, Vector256.Max(Vector256.Abs(d1) * Field(ref batch, InverseTangentMass1), Vector256.Abs(d2) * Field(ref batch, InverseTangentMass2)));
        }

        // B first: several lanes may share the resting stand-in, which only ever takes zero changes,
        // while A's bodies are all different.
        Scatter(ref vel, ref laneB, vbx, vby, vbz, wbx, wby, wbz);
        Scatter(ref vel, ref laneA, vax, vay, vaz, wax, way, waz);
        return largest;
    }

    /// <summary>A contact outside the batches, on the same velocities.</summary>
    private float SolveOne(ref PhysicsWorld.SolverContact c)
    {
        ref var a = ref _velocities[c.A * 8];
        var va = new Vector3(a, Unsafe.Add(ref a, 1), Unsafe.Add(ref a, 2));
        var wa = new Vector3(Unsafe.Add(ref a, 3), Unsafe.Add(ref a, 4), Unsafe.Add(ref a, 5));
        ref var bRef = ref _velocities[(c.B >= 0 ? c.B : 0) * 8];
        Vector3 vb = default, wb = default;
        if (c.B >= 0)
        {
            vb = new Vector3(bRef, Unsafe.Add(ref bRef, 1), Unsafe.Add(ref bRef, 2));
            wb = new Vector3(Unsafe.Add(ref bRef, 3), Unsafe.Add(ref bRef, 4), Unsafe.Add(ref bRef, 5));
        }

        var ima = _inverseMasses[c.A];
        var imb = c.B >= 0 ? _inverseMasses[c.B] : 0f;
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
        var largest = MathF.Abs(applied) / c.NormalMass;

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
        va += t1 * (d1 * ima) + t2 * (d2 * ima);
        wa += c.AngT1A * d1 + c.AngT2A * d2;
        vb -= t1 * (d1 * imb) + t2 * (d2 * imb);
        wb -= c.AngT1B * d1 + c.AngT2B * d2;
        largest = MathF.Max(largest, MathF.Max(MathF.Abs(d1) / c.TangentMass1, MathF.Abs(d2) / c.TangentMass2));

        a = va.X;
        Unsafe.Add(ref a, 1) = va.Y;
        Unsafe.Add(ref a, 2) = va.Z;
        Unsafe.Add(ref a, 3) = wa.X;
        Unsafe.Add(ref a, 4) = wa.Y;
        Unsafe.Add(ref a, 5) = wa.Z;
        if (c.B >= 0)
        {
            bRef = vb.X;
            Unsafe.Add(ref bRef, 1) = vb.Y;
            Unsafe.Add(ref bRef, 2) = vb.Z;
            Unsafe.Add(ref bRef, 3) = wb.X;
            Unsafe.Add(ref bRef, 4) = wb.Y;
            Unsafe.Add(ref bRef, 5) = wb.Z;
        }

        return largest;
    }

    /// <summary>Loads eight bodies' rows and transposes them: one vector per velocity component, a lane per body.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Gather(ref float vel, ref int lanes, out Vector256<float> vx, out Vector256<float> vy, out Vector256<float> vz, out Vector256<float> wx, out Vector256<float> wy, out Vector256<float> wz)
    {
        var r0 = Vector256.LoadUnsafe(ref vel, (nuint)(lanes * 8));
        var r1 = Vector256.LoadUnsafe(ref vel, (nuint)(Unsafe.Add(ref lanes, 1) * 8));
        var r2 = Vector256.LoadUnsafe(ref vel, (nuint)(Unsafe.Add(ref lanes, 2) * 8));
        var r3 = Vector256.LoadUnsafe(ref vel, (nuint)(Unsafe.Add(ref lanes, 3) * 8));
        var r4 = Vector256.LoadUnsafe(ref vel, (nuint)(Unsafe.Add(ref lanes, 4) * 8));
        var r5 = Vector256.LoadUnsafe(ref vel, (nuint)(Unsafe.Add(ref lanes, 5) * 8));
        var r6 = Vector256.LoadUnsafe(ref vel, (nuint)(Unsafe.Add(ref lanes, 6) * 8));
        var r7 = Vector256.LoadUnsafe(ref vel, (nuint)(Unsafe.Add(ref lanes, 7) * 8));
        Transpose(r0, r1, r2, r3, r4, r5, r6, r7, out vx, out vy, out vz, out wx, out wy, out wz, out _, out _);
    }

    /// <summary>The inverse of <see cref="Gather"/>: the components back into each body's row.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Scatter(ref float vel, ref int lanes, Vector256<float> vx, Vector256<float> vy, Vector256<float> vz, Vector256<float> wx, Vector256<float> wy, Vector256<float> wz)
    {
        var zero = Vector256<float>.Zero;
        Transpose(vx, vy, vz, wx, wy, wz, zero, zero, out var r0, out var r1, out var r2, out var r3, out var r4, out var r5, out var r6, out var r7);
        r0.StoreUnsafe(ref vel, (nuint)(lanes * 8));
        r1.StoreUnsafe(ref vel, (nuint)(Unsafe.Add(ref lanes, 1) * 8));
        r2.StoreUnsafe(ref vel, (nuint)(Unsafe.Add(ref lanes, 2) * 8));
        r3.StoreUnsafe(ref vel, (nuint)(Unsafe.Add(ref lanes, 3) * 8));
        r4.StoreUnsafe(ref vel, (nuint)(Unsafe.Add(ref lanes, 4) * 8));
        r5.StoreUnsafe(ref vel, (nuint)(Unsafe.Add(ref lanes, 5) * 8));
        r6.StoreUnsafe(ref vel, (nuint)(Unsafe.Add(ref lanes, 6) * 8));
        r7.StoreUnsafe(ref vel, (nuint)(Unsafe.Add(ref lanes, 7) * 8));
    }

    /// <summary>An 8 × 8 transpose of floats.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Transpose(
        Vector256<float> r0, Vector256<float> r1, Vector256<float> r2, Vector256<float> r3, Vector256<float> r4, Vector256<float> r5, Vector256<float> r6, Vector256<float> r7,
        out Vector256<float> c0, out Vector256<float> c1, out Vector256<float> c2, out Vector256<float> c3, out Vector256<float> c4, out Vector256<float> c5, out Vector256<float> c6, out Vector256<float> c7)
    {
        var t0 = Avx.UnpackLow(r0, r1);
        var t1 = Avx.UnpackHigh(r0, r1);
        var t2 = Avx.UnpackLow(r2, r3);
        var t3 = Avx.UnpackHigh(r2, r3);
        var t4 = Avx.UnpackLow(r4, r5);
        var t5 = Avx.UnpackHigh(r4, r5);
        var t6 = Avx.UnpackLow(r6, r7);
        var t7 = Avx.UnpackHigh(r6, r7);
        var s0 = Avx.Shuffle(t0, t2, 0x44);
        var s1 = Avx.Shuffle(t0, t2, 0xEE);
        var s2 = Avx.Shuffle(t1, t3, 0x44);
        var s3 = Avx.Shuffle(t1, t3, 0xEE);
        var s4 = Avx.Shuffle(t4, t6, 0x44);
        var s5 = Avx.Shuffle(t4, t6, 0xEE);
        var s6 = Avx.Shuffle(t5, t7, 0x44);
        var s7 = Avx.Shuffle(t5, t7, 0xEE);
        c0 = Avx.Permute2x128(s0, s4, 0x20);
        c1 = Avx.Permute2x128(s1, s5, 0x20);
        c2 = Avx.Permute2x128(s2, s6, 0x20);
        c3 = Avx.Permute2x128(s3, s7, 0x20);
        c4 = Avx.Permute2x128(s0, s4, 0x31);
        c5 = Avx.Permute2x128(s1, s5, 0x31);
        c6 = Avx.Permute2x128(s2, s6, 0x31);
        c7 = Avx.Permute2x128(s3, s7, 0x31);
    }
}
