using System.Collections;
using System.Collections.Concurrent;

namespace BetRunner.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. The scene calls, in this order:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the component first sits on an active object (after the
/// whole template has been built, for components made by a template; the components built
/// together are all woken before any of them is enabled, so an awake one cannot yet find, say,
/// an enabled camera of the same batch: look such things up in <see cref="Start"/>);</item>
/// <item><see cref="OnEnable"/> each time it becomes enabled on an active object;</item>
/// <item><see cref="Start"/> once, before its first <see cref="Update"/>;</item>
/// <item><see cref="Update"/> every frame, <see cref="FixedUpdate"/> every physics step,
/// <see cref="LateUpdate"/> every frame after all updates, physics and tweens;</item>
/// <item><see cref="OnDisable"/> when disabled, deactivated or destroyed while enabled;</item>
/// <item><see cref="OnDestroy"/> once, at the end of the frame in which it was destroyed.</item>
/// </list>
/// Components of one phase run in the order they were created.
/// </summary>
public abstract class Component
{
    private static readonly ConcurrentDictionary<Type, LifecycleHooks> HookCache = new();
    private GameObject? _gameObject;
    private bool _enabled = true;
    private bool _wantsUpdate = true;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    internal GameObject? GameObjectOrNull => _gameObject;

    public Transform Transform => GameObject.Transform;

    public Scene Scene => GameObject.Scene;

    public GameTime Time => GameObject.Scene.Time;

    public RandomSource Random => GameObject.Scene.Random;

    public string Name => GameObject.Name;

    /// <summary>Whether the component itself is switched on (its object may still be inactive).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject is not null) Scene.RefreshLiveState(this);
        }
    }

    /// <summary>Enabled on an active object and not destroyed: the component is being called.</summary>
    public bool IsActiveAndEnabled => IsLive;

    public bool IsDestroyed { get; internal set; }

    public bool IsAlive => !IsDestroyed && !DestroyRequested && _gameObject is not null && !_gameObject.IsDestroyRequested;

    internal int CreationIndex { get; set; }

    internal bool IsAwake { get; set; }

    internal bool IsStarted { get; set; }

    internal bool IsLive { get; set; }

    internal bool DestroyRequested { get; set; }

    internal bool AwaitingStart { get; set; }

    internal LifecycleHooks Hooks { get; private set; }

    /// <summary>The passes whose lists hold this component now.</summary>
    internal LifecycleHooks Listed { get; set; }

    internal bool WantsUpdate => _wantsUpdate;

    /// <summary>
    /// Whether <see cref="Update"/> is called (true unless the component turns it off). A component
    /// with nothing to do for a while (a pooled object at rest) turns it off and then costs the
    /// frame nothing until it turns it back on; enabling, activity, <see cref="LateUpdate"/> and
    /// <see cref="FixedUpdate"/> are not affected. Turned back on during a frame's updates, the
    /// component is updated in that same frame if it comes after the one that woke it.
    /// </summary>
    protected bool UpdateWanted
    {
        get => _wantsUpdate;
        set
        {
            if (_wantsUpdate == value) return;
            _wantsUpdate = value;
            if (_gameObject is not null) Scene.SyncPasses(this);
        }
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public Coroutine StartCoroutine(IEnumerator routine) => Scene.Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine is not null && coroutine.Owner == this) Scene.Coroutines.Stop(coroutine);
    }

    public void StopAllCoroutines() => Scene.Coroutines.StopAll(this);

    protected virtual void Awake() { }

    protected virtual void OnEnable() { }

    protected virtual void Start() { }

    protected virtual void Update() { }

    protected virtual void FixedUpdate() { }

    protected virtual void LateUpdate() { }

    protected virtual void OnDisable() { }

    protected virtual void OnDestroy() { }

    internal void CallAwake() => Awake();

    internal void CallOnEnable() => OnEnable();

    internal void CallStart() => Start();

    internal void CallUpdate() => Update();

    internal void CallFixedUpdate() => FixedUpdate();

    internal void CallLateUpdate() => LateUpdate();

    internal void CallOnDisable() => OnDisable();

    internal void CallOnDestroy() => OnDestroy();

    internal void Attach(GameObject owner)
    {
        _gameObject = owner;
        Hooks = HookCache.GetOrAdd(GetType(), static (_, component) => LifecycleHooksOf(component), this);
    }

    public override string ToString() => $"{GetType().Name} on \"{_gameObject?.Name}\"";

    // A delegate over a virtual method is bound to the override the object's type runs, so its
    // method's declaring type tells whether the type overrides it, without searching the type's
    // methods by name.
    private static LifecycleHooks LifecycleHooksOf(Component component)
    {
        var hooks = LifecycleHooks.None;
        if (Overrides(component.Update)) hooks |= LifecycleHooks.Update;
        if (Overrides(component.LateUpdate)) hooks |= LifecycleHooks.LateUpdate;
        if (Overrides(component.FixedUpdate)) hooks |= LifecycleHooks.FixedUpdate;
        return hooks;
    }

    private static bool Overrides(Action hook) => hook.Method.DeclaringType != typeof(Component);
}

/// <summary>Which per-frame methods a component type overrides; only those are put in the frame lists.</summary>
[Flags]
internal enum LifecycleHooks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
}
