namespace BetRunner.Engine.Rendering;

/// <summary>
/// What the renderer draws this frame: the enabled mesh renderers, particle systems, cameras, the
/// light, the texts, and the scene-wide ambient light and background.
/// </summary>
public sealed class RenderWorld : ISceneFeature
{
    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<Camera> _cameras = [];
    private readonly List<TextLabel> _labels = [];
    private readonly List<Particles.ParticleSystem> _particleSystems = [];

    public Scene Scene { get; private set; } = null!;

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    /// <summary>Enabled cameras, lowest depth first: each draws over the ones before it.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<TextLabel> Labels => _labels;

    /// <summary>Enabled particle systems; each draws its live particles.</summary>
    public IReadOnlyList<Particles.ParticleSystem> ParticleSystems => _particleSystems;

    public DirectionalLight? Light { get; internal set; }

    /// <summary>The faces printed on boxes, drawn once into a shared picture (bills' values).</summary>
    public DecalSet Decals { get; } = new();

    public Color AmbientColor { get; set; } = new(0.45f, 0.47f, 0.52f);

    /// <summary>The sky: a vertical gradient from the top colour to the horizon colour.</summary>
    public Color SkyTop { get; set; } = Color.FromHex("#5FA8E8");

    public Color SkyHorizon { get; set; } = Color.FromHex("#CFE8F7");

    /// <summary>Distance fog: surfaces blend into <see cref="FogColor"/> from <see cref="FogStart"/> to <see cref="FogEnd"/> metres from the camera.</summary>
    public bool FogEnabled { get; set; }

    public Color FogColor { get; set; } = Color.FromHex("#CFE8F7");

    public float FogStart { get; private set; } = 50f;

    public float FogEnd { get; private set; } = 150f;

    /// <summary>Sets the fog's range; the end lies beyond the start, both at or in front of the camera.</summary>
    public void SetFogRange(float start, float end)
    {
        if (!float.IsFinite(start) || !float.IsFinite(end) || start < 0f || end <= start)
            throw new ArgumentOutOfRangeException(nameof(end), $"the fog needs 0 <= start < end, not {start} to {end}");
        FogStart = start;
        FogEnd = end;
    }

    /// <summary>The first enabled camera tagged "MainCamera", else the deepest enabled one.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras)
                if (c.GameObject.CompareTag("MainCamera")) return c;
            return _cameras.Count > 0 ? _cameras[^1] : null;
        }
    }

    public void Attach(Scene scene) => Scene = scene;

    internal void Add(MeshRenderer r) => SlotList.Add(_renderers, r, static (x, i) => x.Slot = i);

    // Order among renderers does not matter: the renderer sorts them by itself.
    internal void Remove(MeshRenderer r) => SlotList.Remove(_renderers, r.Slot, static (x, i) => x.Slot = i);

    internal void Add(Camera c)
    {
        _cameras.Add(c);
        _cameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
    }

    internal void Remove(Camera c) => _cameras.Remove(c);

    internal void Resort() => _cameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));

    internal void Add(TextLabel l) => _labels.Add(l);

    internal void Remove(TextLabel l) => _labels.Remove(l);

    internal void Add(Particles.ParticleSystem p) => _particleSystems.Add(p);

    internal void Remove(Particles.ParticleSystem p) => _particleSystems.Remove(p);
}
