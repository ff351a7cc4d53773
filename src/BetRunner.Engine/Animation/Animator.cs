using BetRunner.Engine.Diagnostics;

namespace BetRunner.Engine.Animation;

/// <summary>
/// A piece of motion: a length in seconds and a function that poses an object (and its children)
/// at a normalised time from 0 (start) to 1 (end).
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, Action<GameObject, float> pose, bool loop = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!float.IsFinite(length) || length <= 0) throw new ArgumentOutOfRangeException(nameof(length), length, $"clip \"{name}\" needs a length above 0 seconds");
        Name = name;
        Length = length;
        Pose = pose ?? throw new ArgumentNullException(nameof(pose));
        Loop = loop;
    }

    public string Name { get; }

    public float Length { get; }

    public bool Loop { get; }

    public Action<GameObject, float> Pose { get; }
}

/// <summary>What a layer of an animator plays now.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// A state machine of named states, each playing a clip. States change by <see cref="Play"/>, by
/// a trigger that a transition from the current state (or from any state) listens for, or when the
/// clip of a state with an end transition finishes. Each layer plays its own state; layer 0 starts
/// in the first state added. Playback advances in the late-update phase by game time (or real
/// time with <see cref="UnscaledTime"/>) times the state's speed times the float parameter
/// "Speed" when it has been set. A disabled animator holds its pose and time.
/// Normalised time keeps counting past 1: a looping state's integer part counts its loops; a
/// state that does not loop holds its last pose.
/// </summary>
public sealed class Animator : Component
{
    public const string SpeedParameter = "Speed";
    public const int MaxLayers = 8;

    private readonly Dictionary<string, State> _states = [];
    private readonly List<AnimationClip> _clips = [];
    private readonly List<Transition> _transitions = [];
    private readonly HashSet<string> _triggers = [];
    private readonly Dictionary<string, float> _floats = [];
    private readonly Dictionary<string, bool> _bools = [];
    private readonly Layer[] _layers = new Layer[MaxLayers];
    private AnimationSystem? _system;
    private string? _defaultState;

    /// <summary>Multiplies every state's playback speed.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Play in real time, unaffected by the time scale (menus and pauses).</summary>
    public bool UnscaledTime { get; set; }

    public IReadOnlyList<AnimationClip> Clips => _clips;

    /// <summary>Raised with the layer and the state's name whenever a layer enters a state.</summary>
    public event Action<int, string>? StateEntered;

    /// <summary>Adds a state; the first one added is where layer 0 starts.</summary>
    public Animator AddState(string name, AnimationClip clip, float speed = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(clip);
        if (!float.IsFinite(speed)) throw new ArgumentOutOfRangeException(nameof(speed), speed, "state speed must be finite");
        if (!_states.TryAdd(name, new State(name, clip, speed))) throw new ArgumentException($"the animator on \"{GameObject.Name}\" already has a state \"{name}\"", nameof(name));
        if (!_clips.Contains(clip)) _clips.Add(clip);
        if (_defaultState is null)
        {
            _defaultState = name;
            if (_layers[0].State is null) Enter(0, _states[name], 0f);
        }

        return this;
    }

    /// <summary>From <paramref name="from"/> to <paramref name="to"/> when <paramref name="trigger"/> is set.</summary>
    public Animator AddTransition(string from, string trigger, string to)
    {
        RequireState(from);
        RequireState(to);
        ArgumentException.ThrowIfNullOrEmpty(trigger);
        _transitions.Add(new Transition(from, trigger, to));
        return this;
    }

    /// <summary>From whatever state plays to <paramref name="to"/> when <paramref name="trigger"/> is set.</summary>
    public Animator AddAnyStateTransition(string trigger, string to)
    {
        RequireState(to);
        ArgumentException.ThrowIfNullOrEmpty(trigger);
        _transitions.Add(new Transition(null, trigger, to));
        return this;
    }

    /// <summary>From <paramref name="from"/> to <paramref name="to"/> when the clip of <paramref name="from"/> reaches its end.</summary>
    public Animator AddEndTransition(string from, string to)
    {
        RequireState(from);
        RequireState(to);
        _transitions.Add(new Transition(from, null, to));
        return this;
    }

    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>Plays a state on a layer from a normalised time; the pose follows in this frame's animation pass.</summary>
    public void Play(string state, int layer = 0, float normalizedTime = 0f)
    {
        CheckLayer(layer);
        if (!float.IsFinite(normalizedTime)) throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "normalised time must be finite");
        if (!_states.TryGetValue(state, out var s))
        {
            Log.Warning($"Animator on \"{GameObject.Name}\": no state \"{state}\"");
            return;
        }

        Enter(layer, s, normalizedTime);
    }

    public void SetTrigger(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _triggers.Add(name);
    }

    public void ResetTrigger(string name) => _triggers.Remove(name);

    /// <summary>Whether a trigger is set and not yet used by a transition.</summary>
    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    public void SetFloat(string name, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"parameter \"{name}\" must be finite");
        _floats[name] = value;
    }

    /// <summary>A float parameter; 0 when never set.</summary>
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.GetValueOrDefault(name);

    /// <summary>The state a layer plays; an empty name when it plays none.</summary>
    public AnimatorStateInfo GetCurrentState(int layer = 0)
    {
        CheckLayer(layer);
        var l = _layers[layer];
        return l.State is null ? new AnimatorStateInfo("", 0f, 0f, false) : new AnimatorStateInfo(l.State.Name, l.Time, l.State.Clip.Length, l.State.Clip.Loop);
    }

    /// <summary>The length in seconds of the clip with this name, or of the clip of the state with this name.</summary>
    public bool TryGetClipLength(string name, out float length)
    {
        foreach (var clip in _clips)
        {
            if (clip.Name != name) continue;
            length = clip.Length;
            return true;
        }

        if (_states.TryGetValue(name, out var s))
        {
            length = s.Clip.Length;
            return true;
        }

        length = 0f;
        return false;
    }

    public float GetClipLength(string name) =>
        TryGetClipLength(name, out var length) ? length : throw new KeyNotFoundException($"the animator on \"{GameObject.Name}\" has no clip \"{name}\"");

    protected override void OnEnable()
    {
        _system = Scene.GetFeature<AnimationSystem>();
        _system.Add(this);
    }

    protected override void OnDisable() => _system?.Remove(this);

    /// <summary>Advances every layer by <paramref name="deltaTime"/> seconds and poses the object.</summary>
    internal void Advance(float deltaTime)
    {
        var speedParameter = _floats.TryGetValue(SpeedParameter, out var p) ? p : 1f;
        for (var layer = 0; layer < MaxLayers; layer++)
        {
            ref var l = ref _layers[layer];
            if (l.State is null) continue;

            TakeTriggerTransition(layer);
            if (l.JustEntered)
            {
                // A state entered since the last pass shows its start time first.
                l.JustEntered = false;
            }
            else
            {
                var length = l.State.Clip.Length;
                var before = l.Time;
                l.Time += deltaTime * l.State.Speed * Speed * speedParameter / length;
                if (FindEndTransition(l.State.Name) is { } next && CrossedEnd(l.State.Clip.Loop, before, l.Time))
                {
                    // The time past the end carries into the next state.
                    var overflow = (l.State.Clip.Loop ? l.Time - MathF.Floor(l.Time) : l.Time - 1f) * length;
                    Enter(layer, _states[next], MathF.Max(0f, overflow) / _states[next].Clip.Length);
                    l.JustEntered = false;
                }
            }

            Pose(l);
            if (!IsAlive || !GameObject.ActiveInHierarchy) return;
        }
    }

    private static bool CrossedEnd(bool loop, float before, float after) =>
        loop ? MathF.Floor(after) > MathF.Floor(before) : before < 1f && after >= 1f;

    private void TakeTriggerTransition(int layer)
    {
        ref var l = ref _layers[layer];
        foreach (var t in _transitions)
        {
            if (t.Trigger is null || !_triggers.Contains(t.Trigger)) continue;
            if (t.From is not null && t.From != l.State!.Name) continue;
            if (t.From is null && t.To == l.State!.Name) continue;
            _triggers.Remove(t.Trigger);
            Enter(layer, _states[t.To], 0f);
            return;
        }
    }

    private string? FindEndTransition(string from)
    {
        foreach (var t in _transitions)
            if (t.Trigger is null && t.From == from) return t.To;
        return null;
    }

    private void Enter(int layer, State state, float normalizedTime)
    {
        _layers[layer] = new Layer { State = state, Time = normalizedTime, JustEntered = true };
        StateEntered?.Invoke(layer, state.Name);
    }

    private void Pose(in Layer l)
    {
        var clip = l.State!.Clip;
        var t = clip.Loop ? l.Time - MathF.Floor(l.Time) : Math.Clamp(l.Time, 0f, 1f);
        try
        {
            clip.Pose(GameObject, t);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"clip \"{clip.Name}\" on \"{GameObject.Name}\"");
        }
    }

    private void RequireState(string name)
    {
        if (!_states.ContainsKey(name)) throw new ArgumentException($"the animator on \"{GameObject.Name}\" has no state \"{name}\"", nameof(name));
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or >= MaxLayers) throw new ArgumentOutOfRangeException(nameof(layer), layer, $"layers are 0 to {MaxLayers - 1}");
    }

    private sealed record State(string Name, AnimationClip Clip, float Speed);

    private readonly record struct Transition(string? From, string? Trigger, string To);

    private struct Layer
    {
        public State? State;
        public float Time;
        public bool JustEntered;
    }
}

/// <summary>Advances the scene's enabled animators once per frame, after the late updates.</summary>
public sealed class AnimationSystem : ISceneFeature, IFrameSystem
{
    private readonly List<Animator?> _animators = [];
    private int _holes;

    public Scene Scene { get; private set; } = null!;

    public void Attach(Scene scene)
    {
        Scene = scene;
        scene.AddSystem(FramePhase.LateUpdate, this);
    }

    public void Run(FramePhase phase)
    {
        var scaled = Scene.Time.DeltaTime;
        var unscaled = Scene.Time.UnscaledDeltaTime;
        // Animators enabled by a pose join next frame; disabled ones leave a hole until compaction.
        var count = _animators.Count;
        for (var i = 0; i < count; i++)
        {
            var a = _animators[i];
            if (a is null) continue;
            a.Advance(a.UnscaledTime ? unscaled : scaled);
        }

        if (_holes > 0)
        {
            _animators.RemoveAll(static a => a is null);
            _holes = 0;
        }
    }

    internal void Add(Animator a) => _animators.Add(a);

    internal void Remove(Animator a)
    {
        var i = _animators.IndexOf(a);
        if (i < 0) return;
        _animators[i] = null;
        _holes++;
    }
}
