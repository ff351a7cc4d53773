using System.Numerics;
using System.Runtime.InteropServices;
using BetRunner.Engine.Particles;
using BetRunner.Engine.Rendering;
using Camera = BetRunner.Engine.Rendering.Camera;
using EngineColor = BetRunner.Engine.Rendering.Color;

namespace BetRunner.Desktop.Rendering;

/// <summary>One drawn copy of a mesh: what the instanced shader reads per instance.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
internal struct InstanceData
{
    public const int Stride = 76;
    public const int ColorOffset = 64;
    public const int UnlitOffset = 68;
    public const int DecalOffset = 72;

    /// <summary>Mesh to world, row-vector convention: each row arrives in the shader as a column.</summary>
    public Matrix4x4 Transform;

    /// <summary>Red, green, blue and alpha bytes, lowest byte first.</summary>
    public uint Color;

    /// <summary>1 draws the colour alone, 0 lights it; 2 more leaves it out of the fog.</summary>
    public float Unlit;

    /// <summary>The printed face's cell in the decal picture, -1 for none.</summary>
    public float Decal;
}

/// <summary>How a run of instances is drawn.</summary>
internal enum DrawPass
{
    /// <summary>Writes depth.</summary>
    Opaque,

    /// <summary>See-through: blends over what is drawn and leaves depth alone.</summary>
    Translucent,
}

/// <summary>Instances <see cref="Start"/> to <see cref="Start"/> + <see cref="Count"/> of the list, drawn in one call.</summary>
internal readonly record struct DrawRange(PrimitiveMesh Mesh, int Start, int Count, DrawPass Pass);

/// <summary>
/// What one camera draws in a frame, as few instanced calls as the look allows. Objects outside
/// the camera's view are left out. Opaque meshes and particles go into one call per mesh, since
/// colour and lighting travel with each instance; see-through particles follow, one call per
/// mesh; see-through objects come last, farthest first, and a call covers each run of the same
/// mesh in that order, so blending sees them in the same order as when each had its own call.
/// Nothing here touches the window, so the list can be checked in tests; after the first frames
/// it allocates nothing.
/// </summary>
internal sealed class DrawList
{
    private const int MeshKinds = 4;
    private const float OpaqueAlpha = 0.999f;

    // A primitive's farthest point from its centre, for 1 m meshes: the cube's half diagonal.
    private const float ParticleRadius = 0.8660254f;

    private static readonly Matrix4x4 CylinderBase = Matrix4x4.CreateTranslation(0f, -0.5f, 0f);

    private readonly Bucket[] _opaque = NewBuckets();
    private readonly Bucket[] _translucentParticles = NewBuckets();
    private readonly Bucket _transparent = new();
    private TransparentKey[] _transparentKeys = new TransparentKey[16];
    private InstanceData[] _instances = new InstanceData[256];
    private DrawRange[] _ranges = new DrawRange[16];

    /// <summary>Every instance of the frame, in drawing order; <see cref="InstanceCount"/> are in use.</summary>
    public InstanceData[] Instances => _instances;

    public int InstanceCount { get; private set; }

    public ReadOnlySpan<DrawRange> Ranges => _ranges.AsSpan(0, RangeCount);

    public int RangeCount { get; private set; }

    /// <summary>Renderers and particles left out of the last list for lying outside the view.</summary>
    public int Culled { get; private set; }

    /// <summary>Collects what <paramref name="camera"/> sees of <paramref name="world"/> in a picture of <paramref name="aspect"/> (width over height).</summary>
    public void Build(RenderWorld world, Camera camera, float aspect)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(camera);
        foreach (var b in _opaque) b.Count = 0;
        foreach (var b in _translucentParticles) b.Count = 0;
        _transparent.Count = 0;
        InstanceCount = 0;
        RangeCount = 0;
        Culled = 0;

        var frustum = Frustum.Of(camera, aspect);
        var eye = camera.Transform.Position;
        AddRenderers(world.Renderers, camera, frustum, eye);
        AddParticles(world.ParticleSystems, camera, frustum);

        for (var mesh = 0; mesh < MeshKinds; mesh++) Emit(_opaque[mesh], (PrimitiveMesh)mesh, DrawPass.Opaque);
        for (var mesh = 0; mesh < MeshKinds; mesh++) Emit(_translucentParticles[mesh], (PrimitiveMesh)mesh, DrawPass.Translucent);
        EmitTransparent();
    }

    /// <summary>The byte colour the window draws for <paramref name="c"/>, packed red first.</summary>
    public static uint Pack(EngineColor c) =>
        Byte(c.R) | ((uint)Byte(c.G) << 8) | ((uint)Byte(c.B) << 16) | ((uint)Byte(c.A) << 24);

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static Bucket[] NewBuckets()
    {
        var buckets = new Bucket[MeshKinds];
        for (var i = 0; i < MeshKinds; i++) buckets[i] = new Bucket();
        return buckets;
    }

    private void AddRenderers(IReadOnlyList<MeshRenderer> renderers, Camera camera, in Frustum frustum, Vector3 eye)
    {
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!camera.Sees(r.GameObject.Layer)) continue;
            if (!frustum.Intersects(r.Bounds))
            {
                Culled++;
                continue;
            }

            var world = r.Transform.LocalToWorldMatrix;
            // The cylinder mesh stands on its base; ours is centred.
            if (r.Mesh == PrimitiveMesh.Cylinder) world = CylinderBase * world;
            var color = r.DrawColor;
            var instance = new InstanceData { Transform = world, Color = Pack(color), Unlit = (r.Material.Unlit ? 1f : 0f) + (r.Material.Fogless ? 2f : 0f), Decal = r.Decal };
            if (color.A >= OpaqueAlpha)
            {
                _opaque[(int)r.Mesh].Add(instance);
                continue;
            }

            var slot = _transparent.Count;
            _transparent.Add(instance);
            if (slot == _transparentKeys.Length) Array.Resize(ref _transparentKeys, slot * 2);
            _transparentKeys[slot] = new TransparentKey(Vector3.DistanceSquared(r.Transform.Position, eye), slot, r.Mesh);
        }
    }

    private void AddParticles(IReadOnlyList<ParticleSystem> systems, Camera camera, in Frustum frustum)
    {
        for (var s = 0; s < systems.Count; s++)
        {
            var system = systems[s];
            if (!camera.Sees(system.GameObject.Layer)) continue;
            var mesh = system.Mesh;
            var unlit = system.Unlit ? 1f : 0f;
            var count = system.ParticleCount;
            for (var i = 0; i < count; i++)
            {
                var p = system.GetInstance(i);
                if (p.Size <= 0f || p.Color.A <= 0.01f) continue;
                if (!frustum.Intersects(p.Position, p.Size * ParticleRadius))
                {
                    Culled++;
                    continue;
                }

                var m = Matrix4x4.CreateScale(p.Size) * Matrix4x4.CreateFromQuaternion(p.Rotation) * Matrix4x4.CreateTranslation(p.Position);
                if (mesh == PrimitiveMesh.Cylinder) m = CylinderBase * m;
                var instance = new InstanceData { Transform = m, Color = Pack(p.Color), Unlit = unlit, Decal = -1f };
                (p.Color.A >= OpaqueAlpha ? _opaque : _translucentParticles)[(int)mesh].Add(instance);
            }
        }
    }

    private void Emit(Bucket bucket, PrimitiveMesh mesh, DrawPass pass)
    {
        if (bucket.Count == 0) return;
        var start = Reserve(bucket.Count);
        Array.Copy(bucket.Items, 0, _instances, start, bucket.Count);
        AddRange(new DrawRange(mesh, start, bucket.Count, pass));
    }

    private void EmitTransparent()
    {
        var count = _transparent.Count;
        if (count == 0) return;
        Array.Sort(_transparentKeys, 0, count);
        var start = Reserve(count);
        var runStart = start;
        for (var i = 0; i < count; i++)
        {
            var key = _transparentKeys[i];
            _instances[start + i] = _transparent.Items[key.Slot];
            var last = i == count - 1 || _transparentKeys[i + 1].Mesh != key.Mesh;
            if (!last) continue;
            AddRange(new DrawRange(key.Mesh, runStart, start + i + 1 - runStart, DrawPass.Translucent));
            runStart = start + i + 1;
        }
    }

    private int Reserve(int count)
    {
        var start = InstanceCount;
        if (start + count > _instances.Length)
            Array.Resize(ref _instances, Math.Max(_instances.Length * 2, (int)BitOperations.RoundUpToPowerOf2((uint)(start + count))));
        InstanceCount = start + count;
        return start;
    }

    private void AddRange(DrawRange range)
    {
        if (RangeCount == _ranges.Length) Array.Resize(ref _ranges, RangeCount * 2);
        _ranges[RangeCount++] = range;
    }

    /// <summary>Farthest first; equally far ones in the order they were met, so the order holds from frame to frame.</summary>
    private readonly record struct TransparentKey(float DistanceSquared, int Slot, PrimitiveMesh Mesh) : IComparable<TransparentKey>
    {
        public int CompareTo(TransparentKey other)
        {
            var byDistance = other.DistanceSquared.CompareTo(DistanceSquared);
            return byDistance != 0 ? byDistance : Slot.CompareTo(other.Slot);
        }
    }

    private sealed class Bucket
    {
        public InstanceData[] Items = new InstanceData[16];
        public int Count;

        public void Add(in InstanceData item)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Count * 2);
            Items[Count++] = item;
        }
    }
}
