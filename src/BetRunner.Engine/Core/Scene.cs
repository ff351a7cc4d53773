using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Input;
using BetRunner.Engine.Persistence;

namespace BetRunner.Engine;

/// <summary>The points of a frame at which engine systems (tweens, physics, camera rig...) run.</summary>
public enum FramePhase
{
    /// <summary>Before the updates: input is sampled here.</summary>
    Input,

    /// <summary>After the components' updates and the coroutines: tweens and timers.</summary>
    Tweens,

    /// <summary>Once per fixed step, after the components' fixed updates: physics and its callbacks.</summary>
    FixedStep,

    /// <summary>After the components' late updates: the camera rig, animation.</summary>
    LateUpdate,

    /// <summary>After pending destruction, last of the frame: flushing preferences.</summary>
    FrameEnd,
}

/// <summary>An engine service that runs at one or more points of the frame.</summary>
public interface IFrameSystem
{
    void Run(FramePhase phase);
}

/// <summary>A per-scene service created on first use through <see cref="Scene.GetFeature{T}"/>.</summary>
public interface ISceneFeature
{
    void Attach(Scene scene);
}

public sealed class SceneOptions
{
    public IClock? Clock { get; init; }

    public int Seed { get; init; } = Environment.TickCount;

    /// <summary>A ready random source (tests pass one with chosen draws); else one is made from <see cref="Seed"/>.</summary>
    public RandomSource? Random { get; init; }

    public Preferences? Preferences { get; init; }

    public Content.ResourceLoader? Resources { get; init; }
}

/// <summary>
/// Every object of the game and the frame loop that drives them. One frame runs, in this order:
/// input sample → start of newly enabled components → update of every enabled component →
/// coroutines → tweens and timers → fixed physics steps (fixed updates, then physics with its
/// callbacks) → late update → camera rig and animation → end-of-frame waits → pending destruction
/// → frame end (preferences flushed). The host draws after <see cref="RunFrame"/> returns.
/// </summary>
public sealed class Scene
{
    private const int MaxFixedStepsPerFrame = 10;

    private readonly IClock _clock;
    private readonly List<GameObject> _roots = [];
    private readonly PassList _updaters = new(LifecycleHooks.Update);
    private readonly PassList _lateUpdaters = new(LifecycleHooks.LateUpdate);
    private readonly PassList _fixedUpdaters = new(LifecycleHooks.FixedUpdate);
    private readonly List<Component> _pendingStart = [];
    private readonly List<Component> _deferredAwake = [];
    private readonly List<GameObject> _destroyObjects = [];
    private readonly List<Component> _destroyComponents = [];
    private readonly List<(double At, GameObject? Object, Component? Component)> _delayedDestroy = [];
    // Indexed by the phase: a frame looks its lists up six times or more, and an enum-keyed
    // dictionary costs a little garbage on each look-up.
    private readonly List<IFrameSystem>[] _systems = new List<IFrameSystem>[(int)FramePhase.FrameEnd + 1];
    private readonly Dictionary<Type, ISceneFeature> _features = [];

    // Snapshots for walks whose callbacks may change the tree under them. A walk appends its
    // snapshot, visits it and cuts the buffer back to where it began, so nested walks stack up in
    // the same buffer and a steady state allocates nothing.
    private readonly List<Component> _componentSnapshots = [];
    private readonly List<Transform> _childSnapshots = [];
    private readonly List<GameObject> _objectSnapshots = [];
    private double _lastClock;
    private double _fixedAccumulator;
    private int _nextCreationIndex;
    private int _deferDepth;

    [ThreadStatic]
    private static Scene? t_current;

    public Scene(SceneOptions? options = null)
    {
        options ??= new SceneOptions();
        t_current = this;
        _clock = options.Clock ?? new StopwatchClock();
        _lastClock = _clock.Now;
        Random = options.Random ?? new RandomSource(options.Seed);
        Prefs = options.Preferences ?? Preferences.InMemory();
        Resources = options.Resources ?? new Content.ResourceLoader(Path.Combine(AppContext.BaseDirectory, "Content"));
        Coroutines = new CoroutineScheduler(this);
        for (var phase = 0; phase < _systems.Length; phase++) _systems[phase] = [];
    }

    /// <summary>
    /// The scene this thread constructed or stepped last (null before any): what code without
    /// an object of the scene at hand (class-wide state of a game) uses to find its scene.
    /// </summary>
    public static Scene? Current => t_current;

    public GameTime Time { get; } = new();

    public RandomSource Random { get; }

    public Preferences Prefs { get; }

    public Content.ResourceLoader Resources { get; }

    public ScreenInfo Screen { get; } = new();

    public InputState Input { get; } = new();

    /// <summary>Where the pointer and keys come from; null in runs without input.</summary>
    public IInputSource? InputSource { get; set; }

    public CoroutineScheduler Coroutines { get; }

    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>True while <see cref="RunFrame"/> runs.</summary>
    public bool InFrame { get; private set; }

    /// <summary>
    /// Changes whenever an object holding a switched-on interface control moves to another
    /// parent, to the root or out of the tree: what a cache made from a control's ancestors
    /// compares to know it still holds.
    /// </summary>
    internal int HierarchyVersion { get; private set; }

    internal void NoteHierarchyChanged() => HierarchyVersion++;

    /// <summary>Creates an empty active object at the origin, under <paramref name="parent"/> if given.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(this, name);
        _roots.Add(go);
        if (parent is not null) go.Transform.SetParent(parent, worldPositionStays: false);
        return go;
    }

    /// <summary>Builds a fresh copy of a template under <paramref name="parent"/>, keeping its local pose.</summary>
    public GameObject Instantiate(Template template, Transform? parent = null)
    {
        _deferDepth++;
        GameObject root;
        try
        {
            root = template.Build(this);
            if (parent is not null) root.Transform.SetParent(parent, worldPositionStays: false);
        }
        catch
        {
            EndDeferral(completed: false);
            throw;
        }

        EndDeferral(completed: true);
        return root;
    }

    /// <summary>Builds a copy of a template at a world pose, under <paramref name="parent"/> if given.</summary>
    public GameObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        _deferDepth++;
        GameObject root;
        try
        {
            root = template.Build(this);
            if (parent is not null) root.Transform.SetParent(parent, worldPositionStays: false);
            root.Transform.SetPositionAndRotation(position, rotation);
        }
        catch
        {
            EndDeferral(completed: false);
            throw;
        }

        EndDeferral(completed: true);
        return root;
    }

    /// <summary>
    /// Holds back the awake and enable calls of components added inside the scope until it ends,
    /// so that code building an object tree by hand behaves like a template.
    /// </summary>
    public IDisposable BuildScope() => new BuildScopeHandle(this);

    /// <summary>
    /// Runs <paramref name="build"/> with the awake and enable calls of the components it adds held
    /// back until it returns. A build that throws wakes nothing: the half-built tree's components
    /// would otherwise wake without the parts the rest of the build was to bring, and report those
    /// as faults of their own on top of the real one.
    /// </summary>
    public void BuildInScope(Action build)
    {
        ArgumentNullException.ThrowIfNull(build);
        _deferDepth++;
        try
        {
            build();
        }
        catch
        {
            EndDeferral(completed: false);
            throw;
        }

        EndDeferral(completed: true);
    }

    private void EndDeferral(bool completed)
    {
        _deferDepth--;
        if (_deferDepth > 0) return;
        if (completed) FlushDeferredAwake();
        else _deferredAwake.Clear();
    }

    /// <summary>Destroys an object and its subtree at the end of the frame.</summary>
    public void Destroy(GameObject? gameObject)
    {
        if (gameObject is null || gameObject.IsDestroyRequested || gameObject.IsDestroyed) return;
        MarkDestroyRequested(gameObject);
        _destroyObjects.Add(gameObject);
    }

    public void Destroy(GameObject? gameObject, float delaySeconds)
    {
        if (gameObject is null) return;
        if (delaySeconds <= 0) { Destroy(gameObject); return; }
        _delayedDestroy.Add((Time.TimeAsDouble + delaySeconds, gameObject, null));
    }

    /// <summary>Destroys one component at the end of the frame.</summary>
    public void Destroy(Component? component)
    {
        if (component is null || component.DestroyRequested || component.IsDestroyed) return;
        component.DestroyRequested = true;
        _destroyComponents.Add(component);
    }

    /// <summary>The first active object with this name, searched depth first from the roots.</summary>
    public GameObject? Find(string name)
    {
        for (var i = 0; i < _roots.Count; i++)
        {
            var found = FindIn(_roots[i], name);
            if (found is not null) return found;
        }

        return null;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        for (var i = 0; i < _roots.Count; i++)
        {
            var found = _roots[i].GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }

        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list;
    }

    /// <summary>Adds every such component of the scene to <paramref name="results"/> (not cleared first), allocating nothing else.</summary>
    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        for (var i = 0; i < _roots.Count; i++) _roots[i].GetComponentsInChildren(results, includeInactive);
    }

    public void AddSystem(FramePhase phase, IFrameSystem system) => SystemsOf(phase).Add(system);

    public void RemoveSystem(FramePhase phase, IFrameSystem system) => SystemsOf(phase).Remove(system);

    private List<IFrameSystem> SystemsOf(FramePhase phase) =>
        (uint)phase < (uint)_systems.Length ? _systems[(int)phase] : throw new ArgumentOutOfRangeException(nameof(phase), phase, "not a frame phase");

    /// <summary>The scene's instance of a feature, created and attached on first use.</summary>
    public T GetFeature<T>() where T : class, ISceneFeature, new()
    {
        // Worker threads acting for the scene (a game session's first look-up among them) may ask
        // at the same moment as the game thread: the table is locked, so a feature is made once
        // and the table is never written by two threads at a time. The lock is re-entrant, so a
        // feature may look up others while it attaches.
        lock (_features)
        {
            if (_features.TryGetValue(typeof(T), out var existing)) return (T)existing;
            var feature = new T();
            _features[typeof(T)] = feature;
            feature.Attach(this);
            return feature;
        }
    }

    /// <summary>Makes this the thread's <see cref="Current"/> scene without stepping it (a worker thread acting for it).</summary>
    public void MakeCurrent() => t_current = this;

    public bool HasFeature<T>() where T : class, ISceneFeature
    {
        lock (_features) return _features.ContainsKey(typeof(T));
    }

    /// <summary>Runs one frame with the time the clock has moved since the last one.</summary>
    public void RunFrame()
    {
        if (InFrame) throw new InvalidOperationException("RunFrame called from inside a frame");
        t_current = this;
        InFrame = true;
        try
        {
            var now = _clock.Now;
            Time.BeginFrame(now - _lastClock);
            _lastClock = now;

            Input.Sample(InputSource);
            RunSystems(FramePhase.Input);

            RunStarts();
            RunPass(_updaters);
            Coroutines.RunNormalWaits();
            RunSystems(FramePhase.Tweens);

            RunFixedSteps();

            RunPass(_lateUpdaters);
            RunSystems(FramePhase.LateUpdate);

            Coroutines.RunEndOfFrameWaits();
            RunDelayedDestroys();
            ProcessDestroys();
            CompactLists();
            RunSystems(FramePhase.FrameEnd);
            Prefs.FlushIfDirty();
        }
        finally
        {
            InFrame = false;
        }
    }

    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void AddRoot(GameObject go) => _roots.Add(go);

    // The last root first: an object made at the root and moved under its parent at once is it.
    internal void RemoveRoot(GameObject go)
    {
        var last = _roots.Count - 1;
        if (last >= 0 && _roots[last] == go) _roots.RemoveAt(last);
        else _roots.Remove(go);
    }

    internal void OnComponentAdded(Component component)
    {
        component.CreationIndex = _nextCreationIndex++;
        if (_deferDepth > 0)
        {
            _deferredAwake.Add(component);
            return;
        }

        if (component.GameObject.ActiveInHierarchy)
        {
            Awaken(component);
            RefreshLiveState(component);
        }
    }

    /// <summary>Brings a component's enabled state in line with its flag and its object's activity.</summary>
    internal void RefreshLiveState(Component component)
    {
        if (component.IsDestroyed || component.GameObjectOrNull is null) return;
        if (_deferDepth > 0 && !component.IsAwake) return;
        var shouldBeLive = component.Enabled && component.GameObject.ActiveInHierarchy;
        if (shouldBeLive && !component.IsAwake) Awaken(component);
        if (shouldBeLive == component.IsLive) return;

        component.IsLive = shouldBeLive;
        SyncPasses(component);
        if (shouldBeLive)
        {
            Invoke(component, static c => c.CallOnEnable(), "OnEnable");
            if (!component.IsStarted && !component.AwaitingStart && component.IsLive)
            {
                component.AwaitingStart = true;
                _pendingStart.Add(component);
            }
        }
        else
        {
            Invoke(component, static c => c.CallOnDisable(), "OnDisable");
        }
    }

    /// <summary>Called after an object's own flag or its parent changed.</summary>
    internal void OnHierarchyActiveMaybeChanged(GameObject go, bool wasActive)
    {
        if (go.ActiveInHierarchy == wasActive) return;
        if (!wasActive) ActivateSubtree(go);
        else DeactivateSubtree(go);
    }

    private void ActivateSubtree(GameObject go)
    {
        if (!go.ActiveSelf) return;
        // Components may deactivate things while being enabled, so walk a snapshot.
        RefreshComponents(go);
        var start = SnapshotChildren(go);
        try
        {
            for (var i = start; i < _childSnapshots.Count; i++) ActivateSubtree(_childSnapshots[i].GameObject);
        }
        finally
        {
            _childSnapshots.RemoveRange(start, _childSnapshots.Count - start);
        }
    }

    private void DeactivateSubtree(GameObject go)
    {
        RefreshComponents(go);
        Coroutines.StopAllOf(go);
        var start = SnapshotChildren(go);
        try
        {
            for (var i = start; i < _childSnapshots.Count; i++)
            {
                var child = _childSnapshots[i].GameObject;
                if (child.ActiveSelf) DeactivateSubtree(child);
            }
        }
        finally
        {
            _childSnapshots.RemoveRange(start, _childSnapshots.Count - start);
        }
    }

    private void RefreshComponents(GameObject go)
    {
        var start = SnapshotComponents(go);
        try
        {
            for (var i = start; i < _componentSnapshots.Count; i++) RefreshLiveState(_componentSnapshots[i]);
        }
        finally
        {
            _componentSnapshots.RemoveRange(start, _componentSnapshots.Count - start);
        }
    }

    private int SnapshotComponents(GameObject go)
    {
        var start = _componentSnapshots.Count;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++) _componentSnapshots.Add(components[i]);
        return start;
    }

    private int SnapshotChildren(GameObject go)
    {
        var start = _childSnapshots.Count;
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) _childSnapshots.Add(children[i]);
        return start;
    }

    private void Awaken(Component component)
    {
        if (component.IsAwake) return;
        component.IsAwake = true;
        Invoke(component, static c => c.CallAwake(), "Awake");
    }

    private void FlushDeferredAwake()
    {
        var start = _componentSnapshots.Count;
        _componentSnapshots.AddRange(_deferredAwake);
        _deferredAwake.Clear();
        try
        {
            for (var i = start; i < _componentSnapshots.Count; i++)
            {
                var c = _componentSnapshots[i];
                if (!c.IsDestroyed && c.GameObject.ActiveInHierarchy) Awaken(c);
            }

            for (var i = start; i < _componentSnapshots.Count; i++) RefreshLiveState(_componentSnapshots[i]);
        }
        finally
        {
            _componentSnapshots.RemoveRange(start, _componentSnapshots.Count - start);
        }
    }

    private void RunStarts()
    {
        // Starting may enable further components; they start in this same pass.
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            c.AwaitingStart = false;
            if (c.IsStarted || c.IsDestroyed || !c.IsLive) continue;
            c.IsStarted = true;
            Invoke(c, static x => x.CallStart(), "Start");
        }

        _pendingStart.Clear();
    }

    private static void RunPass(PassList pass) => pass.Run();

    /// <summary>
    /// Puts a component into the passes it should be in now and takes it out of the others: the
    /// passes its type has, while it is enabled on an active object and not destroyed (and for
    /// Update, while it wants updates).
    /// </summary>
    internal void SyncPasses(Component c)
    {
        var want = c.IsLive && !c.IsDestroyed ? c.Hooks : LifecycleHooks.None;
        if (!c.WantsUpdate) want &= ~LifecycleHooks.Update;
        var changed = want ^ c.Listed;
        if (changed == LifecycleHooks.None) return;
        c.Listed = want;
        Sync(_updaters, c, changed, want);
        Sync(_lateUpdaters, c, changed, want);
        Sync(_fixedUpdaters, c, changed, want);
    }

    /// <summary>The number of components each pass calls now (for tests and the bench).</summary>
    internal (int Update, int LateUpdate, int FixedUpdate) PassCounts => (_updaters.LiveCount, _lateUpdaters.LiveCount, _fixedUpdaters.LiveCount);

    private static void Sync(PassList pass, Component c, LifecycleHooks changed, LifecycleHooks want)
    {
        if ((changed & pass.Hook) == 0) return;
        if ((want & pass.Hook) != 0) pass.Add(c);
        else pass.Remove(c);
    }

    private void RunFixedSteps()
    {
        _fixedAccumulator += Time.FrameDeltaTime;
        var step = Time.FixedDeltaTime;
        var steps = 0;
        while (_fixedAccumulator >= step && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= step;
            steps++;
            Time.InFixedStep = true;
            try
            {
                RunPass(_fixedUpdaters);
                RunSystems(FramePhase.FixedStep);
                Time.FixedTime += step;
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }

        // After a long stall the backlog is dropped rather than simulated in a burst.
        if (steps == MaxFixedStepsPerFrame && _fixedAccumulator > step) _fixedAccumulator = 0;
    }

    private void RunSystems(FramePhase phase)
    {
        var list = _systems[(int)phase];
        for (var i = 0; i < list.Count; i++)
        {
            try
            {
                list[i].Run(phase);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{list[i].GetType().Name} in {phase}");
            }
        }
    }

    private void RunDelayedDestroys()
    {
        if (_delayedDestroy.Count == 0) return;
        var now = Time.TimeAsDouble;
        for (var i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            var entry = _delayedDestroy[i];
            if (entry.At > now) continue;
            _delayedDestroy.RemoveAt(i);
            if (entry.Object is not null) Destroy(entry.Object);
            if (entry.Component is not null) Destroy(entry.Component);
        }
    }

    private void ProcessDestroys()
    {
        // Destruction callbacks may destroy more; loop until nothing is pending.
        while (_destroyObjects.Count > 0 || _destroyComponents.Count > 0)
        {
            var components = _componentSnapshots.Count;
            _componentSnapshots.AddRange(_destroyComponents);
            _destroyComponents.Clear();
            try
            {
                for (var i = components; i < _componentSnapshots.Count; i++) DestroyComponentNow(_componentSnapshots[i]);
            }
            finally
            {
                _componentSnapshots.RemoveRange(components, _componentSnapshots.Count - components);
            }

            var objects = _objectSnapshots.Count;
            _objectSnapshots.AddRange(_destroyObjects);
            _destroyObjects.Clear();
            try
            {
                for (var i = objects; i < _objectSnapshots.Count; i++)
                {
                    var go = _objectSnapshots[i];
                    if (go.IsDestroyed) continue;
                    go.Transform.DetachForDestroy();
                    DestroySubtreeNow(go);
                }
            }
            finally
            {
                _objectSnapshots.RemoveRange(objects, _objectSnapshots.Count - objects);
            }
        }
    }

    private void DestroySubtreeNow(GameObject go)
    {
        var children = SnapshotChildren(go);
        try
        {
            for (var i = children; i < _childSnapshots.Count; i++) DestroySubtreeNow(_childSnapshots[i].GameObject);
        }
        finally
        {
            _childSnapshots.RemoveRange(children, _childSnapshots.Count - children);
        }

        var components = SnapshotComponents(go);
        try
        {
            for (var i = components; i < _componentSnapshots.Count; i++) DestroyComponentNow(_componentSnapshots[i]);
        }
        finally
        {
            _componentSnapshots.RemoveRange(components, _componentSnapshots.Count - components);
        }

        Coroutines.StopAllOf(go);
        go.IsDestroyed = true;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.IsLive)
        {
            c.IsLive = false;
            SyncPasses(c);
            Invoke(c, static x => x.CallOnDisable(), "OnDisable");
        }

        if (c.IsAwake) Invoke(c, static x => x.CallOnDestroy(), "OnDestroy");
        c.IsDestroyed = true;
        SyncPasses(c);
        Coroutines.StopAll(c);
        c.GameObject.RemoveComponentEntry(c);
    }

    private void CompactLists()
    {
        _updaters.Compact();
        _lateUpdaters.Compact();
        _fixedUpdaters.Compact();
    }

    private static void MarkDestroyRequested(GameObject go)
    {
        go.IsDestroyRequested = true;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++) components[i].DestroyRequested = true;
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) MarkDestroyRequested(children[i].GameObject);
    }

    private static void Invoke(Component c, Action<Component> call, string what)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{what} of {c}");
        }
    }

    // Called for roots and, below them, for children of active objects: the object's own flag
    // decides its activity.
    private static GameObject? FindIn(GameObject go, string name)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return null;
        if (go.Name == name) return go;
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindIn(children[i].GameObject, name);
            if (found is not null) return found;
        }

        return null;
    }

    private sealed class BuildScopeHandle : IDisposable
    {
        private Scene? _scene;

        public BuildScopeHandle(Scene scene)
        {
            _scene = scene;
            scene._deferDepth++;
        }

        public void Dispose()
        {
            if (_scene is null) return;
            var scene = _scene;
            _scene = null;
            scene.EndDeferral(completed: true);
        }
    }
}
