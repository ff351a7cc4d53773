using System.Numerics;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Rendering;

namespace BetRunner.Engine.Particles;

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the system's object.</summary>
    Local = 0,

    /// <summary>Particles stay where they were emitted when the object moves.</summary>
    World = 1,
}

public enum ParticleEmitShape
{
    /// <summary>Directions within <see cref="ParticleSystem.ConeAngle"/> of the object's up (+Y).</summary>
    Cone = 0,

    /// <summary>Any direction.</summary>
    Sphere = 1,
}

/// <summary>A value drawn uniformly between two bounds for each particle.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float value) => new(value, value);

    internal float Sample(Random random) => Min + (Max - Min) * random.NextSingle();

    internal void Validate(string name, bool allowZero)
    {
        if (!float.IsFinite(Min) || !float.IsFinite(Max) || Min > Max || Min < 0 || (!allowZero && Max <= 0))
            throw new ArgumentOutOfRangeException(name, this, $"{name} must be a finite range from a low to a high value, not below 0");
    }
}

/// <summary>Particles emitted at once when the system's clock passes <see cref="Time"/> seconds.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>Colours at points of a particle's life (0 birth, 1 death), blended linearly between keys.</summary>
public sealed class ColorGradient
{
    private readonly (float Time, Color Color)[] _keys;

    public ColorGradient(params (float Time, Color Color)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a gradient needs at least one key", nameof(keys));
        foreach (var (time, _) in keys)
            if (!(time >= 0 && time <= 1)) throw new ArgumentOutOfRangeException(nameof(keys), time, "gradient key times are 0 to 1");
        _keys = keys.OrderBy(k => k.Time).ToArray();
    }

    /// <summary>From one colour to another over the life.</summary>
    public static ColorGradient Fade(Color start, Color end) => new((0f, start), (1f, end));

    public Color Evaluate(float t)
    {
        if (t <= _keys[0].Time) return _keys[0].Color;
        for (var i = 1; i < _keys.Length; i++)
        {
            if (t > _keys[i].Time) continue;
            var (t0, c0) = _keys[i - 1];
            var (t1, c1) = _keys[i];
            return Color.Lerp(c0, c1, t1 > t0 ? (t - t0) / (t1 - t0) : 1f);
        }

        return _keys[^1].Color;
    }
}

/// <summary>One live particle as the renderer draws it: world pose, edge size and colour.</summary>
public readonly record struct ParticleInstance(Vector3 Position, Quaternion Rotation, float Size, Color Color);

/// <summary>
/// Small simulated particles: emitted continuously at <see cref="EmissionRate"/> per second and in
/// bursts while playing, each with a lifetime, a start speed, size and colour, moving under
/// gravity and tinted over its life. The particles live in a fixed array of
/// <see cref="MaxParticles"/>, so playing allocates nothing; when it is full new particles are
/// dropped. The system is simulated after the late updates and drawn by the renderer as small
/// cubes (or another primitive). <see cref="ResetForPool"/> returns it to its just-created state.
/// </summary>
public sealed class ParticleSystem : Component
{
    private Particle[] _particles = new Particle[100];
    private int _count;
    private Random _random = new(0);
    private int _seed;
    private float _emitAccumulator;
    private int _nextBurst;
    private float _duration = 1f;
    private float _emissionRate = 10f;
    private FloatRange _startLifetime = 1f;
    private FloatRange _startSpeed = 2f;
    private FloatRange _startSize = 0.1f;
    private ParticleSimulation? _simulation;
    private RenderWorld? _renderWorld;

    /// <summary>
    /// Each system takes its own seed from the scene's seeded source when it is created, so a
    /// seeded run emits the same particles every time, and a pooled system reset for reuse plays
    /// its first sequence again without disturbing the scene's draws.
    /// </summary>
    protected override void Awake()
    {
        _seed = Scene.Random.Range(0, int.MaxValue);
        _random = new Random(_seed);
    }

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = float.IsFinite(value) && value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(Duration), value, "duration must be above 0 seconds");
    }

    /// <summary>Start a new cycle when one ends, instead of stopping.</summary>
    public bool Looping { get; set; }

    /// <summary>Starts playing whenever the component is enabled.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate
    {
        get => _emissionRate;
        set => _emissionRate = float.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(EmissionRate), value, "emission rate must be finite and not negative");
    }

    /// <summary>Bursts of one cycle, by time from its start.</summary>
    public List<ParticleBurst> Bursts { get; } = [];

    public int MaxParticles
    {
        get => _particles.Length;
        set
        {
            if (value is < 1 or > 100_000) throw new ArgumentOutOfRangeException(nameof(MaxParticles), value, "a system holds 1 to 100000 particles");
            if (value == _particles.Length) return;
            _particles = new Particle[value];
            _count = 0;
        }
    }

    public FloatRange StartLifetime
    {
        get => _startLifetime;
        set { value.Validate(nameof(StartLifetime), allowZero: false); _startLifetime = value; }
    }

    public FloatRange StartSpeed
    {
        get => _startSpeed;
        set { value.Validate(nameof(StartSpeed), allowZero: true); _startSpeed = value; }
    }

    public FloatRange StartSize
    {
        get => _startSize;
        set { value.Validate(nameof(StartSize), allowZero: true); _startSize = value; }
    }

    public Color StartColor { get; set; } = Color.White;

    /// <summary>When set, each particle's start colour is drawn between <see cref="StartColor"/> and this.</summary>
    public Color? StartColorAlternative { get; set; }

    /// <summary>Multiplies the start colour over each particle's life.</summary>
    public ColorGradient? ColorOverLifetime { get; set; }

    /// <summary>Size at the end of the life as a factor of the start size (linear in between).</summary>
    public float EndSizeFactor { get; set; } = 1f;

    /// <summary>How much of the world's gravity (9.81 m/s² down) pulls the particles.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Speed lost per second, as a fraction.</summary>
    public float Drag { get; set; }

    /// <summary>Highest tumbling speed in degrees per second; each particle spins about a random axis.</summary>
    public float MaxSpinSpeed { get; set; } = 180f;

    public ParticleEmitShape Shape { get; set; } = ParticleEmitShape.Cone;

    /// <summary>Half angle of the emission cone in degrees.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Particles start within this radius of the object.</summary>
    public float ShapeRadius { get; set; }

    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

    public PrimitiveMesh Mesh { get; set; } = PrimitiveMesh.Cube;

    /// <summary>Drawn in its colours only, without light.</summary>
    public bool Unlit { get; set; } = true;

    /// <summary>Simulate in real time, unaffected by the time scale.</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>True while emitting (from <see cref="Play"/> until <see cref="Stop"/> or the end of a cycle that does not loop).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Playing or still showing particles.</summary>
    public bool IsShowing => IsPlaying || _count > 0;

    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float PlaybackTime { get; private set; }

    /// <summary>Starts emitting from the beginning of a cycle (or goes on when already playing).</summary>
    public void Play()
    {
        if (IsPlaying) return;
        IsPlaying = true;
        _simulation?.Wake(this);
        PlaybackTime = 0f;
        _emitAccumulator = 0f;
        _nextBurst = 0;
        SortBursts();
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/> is set.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear) Clear();
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits particles now, playing or not.</summary>
    public void Emit(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        for (var i = 0; i < count && _count < _particles.Length; i++) Spawn();
        if (_count > 0) _simulation?.Wake(this);
    }

    /// <summary>Back to how it was created: stopped, empty, at time 0, with its first random sequence.</summary>
    public void ResetForPool()
    {
        Stop(clear: true);
        PlaybackTime = 0f;
        _emitAccumulator = 0f;
        _nextBurst = 0;
        _random = new Random(_seed);
    }

    /// <summary>A live particle in world space.</summary>
    public ParticleInstance GetInstance(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"only {_count} particles are alive");
        ref var p = ref _particles[index];
        var life = p.Age / p.Lifetime;
        var color = p.Color;
        if (ColorOverLifetime is not null)
        {
            var tint = ColorOverLifetime.Evaluate(life);
            color = new Color(color.R * tint.R, color.G * tint.G, color.B * tint.B, color.A * tint.A);
        }

        var size = p.Size * MathEx.LerpUnclamped(1f, EndSizeFactor, life);
        if (SimulationSpace == ParticleSimulationSpace.World) return new ParticleInstance(p.Position, p.Rotation, size, color);
        var t = Transform;
        return new ParticleInstance(t.TransformPoint(p.Position), Quaternion.Normalize(t.Rotation * p.Rotation), size * MaxAbs(t.LossyScale), color);
    }

    protected override void OnEnable()
    {
        _simulation = Scene.GetFeature<ParticleSimulation>();
        _simulation.Add(this);
        _renderWorld = Scene.GetFeature<RenderWorld>();
        _renderWorld.Add(this);
        if (IsShowing) _simulation.Wake(this);
        if (PlayOnEnable) Play();
    }

    protected override void OnDisable()
    {
        _simulation?.Remove(this);
        _renderWorld?.Remove(this);
    }

    // The simulation's bookkeeping: switched on, and in its list of systems with work to do.
    internal bool InSimulation { get; set; }

    internal bool InAwakeList { get; set; }

    internal void Simulate(float dt)
    {
        // A stopped system without particles (the pooled ones) has nothing to age or emit.
        if (dt <= 0 || (_count == 0 && !IsPlaying)) return;
        Age(dt);
        if (IsPlaying) RunEmission(dt);
    }

    private void Age(float dt)
    {
        var gravity = new Vector3(0f, -9.81f * GravityModifier, 0f);
        if (SimulationSpace == ParticleSimulationSpace.Local && GravityModifier != 0) gravity = Transform.InverseTransformDirection(gravity);
        var drag = 1f / (1f + Drag * dt);
        for (var i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Swap-remove: the order of particles does not matter.
                _particles[i] = _particles[--_count];
                continue;
            }

            p.Velocity = (p.Velocity + gravity * dt) * drag;
            p.Position += p.Velocity * dt;
            if (p.Spin != Vector3.Zero)
            {
                var angle = p.Spin.Length() * dt;
                p.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(p.Spin / p.Spin.Length(), angle) * p.Rotation);
            }

            i++;
        }
    }

    private void RunEmission(float dt)
    {
        var start = PlaybackTime;
        var end = PlaybackTime + dt;
        while (true)
        {
            var cycleEnd = MathF.Min(end, _duration);
            var span = cycleEnd - start;
            _emitAccumulator += _emissionRate * span;
            // A hair of tolerance so that 20 per second for 60 frames of 1/60 s makes 20, not 19.
            var whole = (int)(_emitAccumulator + 1e-4f);
            _emitAccumulator -= whole;
            Emit(whole);
            while (_nextBurst < Bursts.Count && Bursts[_nextBurst].Time <= cycleEnd)
            {
                var b = Bursts[_nextBurst++];
                Emit(Math.Max(0, b.Count));
            }

            if (end < _duration)
            {
                PlaybackTime = end;
                return;
            }

            if (!Looping)
            {
                PlaybackTime = _duration;
                IsPlaying = false;
                return;
            }

            // The next cycle begins with what is left of the frame.
            end -= _duration;
            start = 0f;
            _nextBurst = 0;
            if (end <= 0f)
            {
                PlaybackTime = 0f;
                return;
            }
        }
    }

    private void Spawn()
    {
        var r = _random;
        Vector3 dir;
        if (Shape == ParticleEmitShape.Sphere)
        {
            dir = RandomDirection(r);
        }
        else
        {
            var cosMax = MathF.Cos(Math.Clamp(ConeAngle, 0f, 180f) * MathEx.Deg2Rad);
            var y = 1f - (1f - cosMax) * r.NextSingle();
            var phi = r.NextSingle() * MathF.Tau;
            var s = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
            dir = new Vector3(s * MathF.Cos(phi), y, s * MathF.Sin(phi));
        }

        var offset = ShapeRadius > 0 ? RandomDirection(r) * (ShapeRadius * MathF.Cbrt(r.NextSingle())) : Vector3.Zero;
        var speed = _startSpeed.Sample(r);
        var color = StartColorAlternative is { } other ? Color.Lerp(StartColor, other, r.NextSingle()) : StartColor;
        var spin = MaxSpinSpeed > 0 ? RandomDirection(r) * (MaxSpinSpeed * MathEx.Deg2Rad * r.NextSingle()) : Vector3.Zero;
        var rotation = Quaternion.CreateFromAxisAngle(RandomDirection(r), r.NextSingle() * MathF.Tau);

        var position = offset;
        var velocity = dir * speed;
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            var t = Transform;
            position = t.TransformPoint(offset);
            velocity = t.TransformDirection(velocity);
            rotation = Quaternion.Normalize(t.Rotation * rotation);
        }

        _particles[_count++] = new Particle
        {
            Position = position,
            Velocity = velocity,
            Rotation = rotation,
            Spin = spin,
            Lifetime = _startLifetime.Sample(r),
            Size = _startSize.Sample(r),
            Color = color,
        };
    }

    private void SortBursts()
    {
        for (var i = 1; i < Bursts.Count; i++)
        {
            if (Bursts[i].Time >= Bursts[i - 1].Time) continue;
            Bursts.Sort(static (a, b) => a.Time.CompareTo(b.Time));
            return;
        }

        if (Bursts.Any(b => !float.IsFinite(b.Time) || b.Count < 0))
            Log.Warning($"particle system on \"{GameObject.Name}\" has a burst with a bad time or a negative count");
    }

    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    private static Vector3 RandomDirection(Random r)
    {
        var z = r.NextSingle() * 2f - 1f;
        var phi = r.NextSingle() * MathF.Tau;
        var s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(s * MathF.Cos(phi), s * MathF.Sin(phi), z);
    }

    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public Quaternion Rotation;
        public Vector3 Spin;
        public float Age;
        public float Lifetime;
        public float Size;
        public Color Color;
    }
}

/// <summary>Steps the scene's enabled particle systems once per frame, after the late updates.</summary>
public sealed class ParticleSimulation : ISceneFeature, IFrameSystem
{
    private readonly List<ParticleSystem> _systems = [];

    // The switched-on systems that play or still show particles: the only ones with anything to
    // age or emit. The pools' many stopped, empty systems cost nothing a frame.
    private readonly List<ParticleSystem> _awake = [];

    public Scene Scene { get; private set; } = null!;

    public IReadOnlyList<ParticleSystem> Systems => _systems;

    public void Attach(Scene scene)
    {
        Scene = scene;
        scene.AddSystem(FramePhase.LateUpdate, this);
    }

    public void Run(FramePhase phase)
    {
        var scaled = Scene.Time.DeltaTime;
        var unscaled = Scene.Time.UnscaledDeltaTime;
        for (var i = 0; i < _awake.Count; i++)
        {
            var s = _awake[i];
            if (s.InSimulation) s.Simulate(s.UnscaledTime ? unscaled : scaled);
        }

        // Those switched off or with nothing left to show leave, the others keep their order.
        var keep = 0;
        for (var i = 0; i < _awake.Count; i++)
        {
            var s = _awake[i];
            if (s.InSimulation && s.IsShowing) _awake[keep++] = s;
            else s.InAwakeList = false;
        }

        _awake.RemoveRange(keep, _awake.Count - keep);
    }

    internal void Add(ParticleSystem s)
    {
        _systems.Add(s);
        s.InSimulation = true;
    }

    internal void Remove(ParticleSystem s)
    {
        _systems.Remove(s);
        s.InSimulation = false;
    }

    /// <summary>A switched-on system started playing or got particles: it is simulated from now on.</summary>
    internal void Wake(ParticleSystem s)
    {
        if (!s.InSimulation || s.InAwakeList) return;
        s.InAwakeList = true;
        _awake.Add(s);
    }
}
