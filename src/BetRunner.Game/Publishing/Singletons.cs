using BetRunner.Engine;

namespace BetRunner.Game.Publishing;

/// <summary>
/// A plain class with one lazily created instance. The first read of <see cref="inst"/> is
/// guarded by a lock with a double check, so two threads never make two instances.
/// </summary>
public abstract class Singleton<T> where T : class
{
    private static readonly object SyncObject = new();
    private static T? _inst;

    public static T inst
    {
        get
        {
            if (_inst is not null) return _inst;
            lock (SyncObject)
            {
                _inst ??= (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
            }

            return _inst;
        }
    }

    /// <summary>Drops the instance; the next read makes a new one (tests, a full reset).</summary>
    public static void ResetInstance()
    {
        lock (SyncObject) _inst = null;
    }
}

/// <summary>The scene in which scene singletons are created on demand.</summary>
public static class SingletonHost
{
    /// <summary>Set when the main scene is built; a singleton read with no scene set is an error.</summary>
    public static Scene? Scene { get; set; }
}

/// <summary>
/// A scene component of which one instance exists. Reading <see cref="inst"/> when there is none
/// creates a scene object named after the type with the component on it. A second instance
/// created later switches its object off at once and destroys it (at the end of the frame, the
/// engine's only point of destruction). The engine has a single scene, so surviving scene loads
/// needs no work.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>, new()
{
    private static T? _inst;

    public static T inst
    {
        get
        {
            if (_inst is { IsAlive: true } live && live.Scene == SingletonHost.Scene) return live;
            var scene = SingletonHost.Scene
                ?? throw new InvalidOperationException($"{typeof(T).FullName}.inst was read before SingletonHost.Scene was set");
            _inst = null;
            var existing = scene.FindObjectOfType<T>(includeInactive: true);
            if (existing is { IsAlive: true })
            {
                _inst = existing;
                return existing;
            }

            var go = scene.CreateObject(typeof(T).FullName!);
            var created = go.AddComponent<T>();
            _inst = created;
            return created;
        }
    }

    /// <summary>True when a live instance exists in the host scene.</summary>
    public static bool HasInstance => _inst is { IsAlive: true } live && live.Scene == SingletonHost.Scene;

    /// <summary>Forgets the instance (tests, or a new scene); it is not destroyed.</summary>
    public static void ResetInstance() => _inst = null;

    protected override void Awake()
    {
        if (_inst is null || !_inst.IsAlive || _inst.Scene != Scene) _inst = (T)this;
        foreach (var other in Scene.FindObjectsOfType<T>(includeInactive: true))
        {
            if (other == _inst || !other.IsAlive) continue;
            other.GameObject.SetActive(false);
            Scene.Destroy(other.GameObject);
        }
    }

    protected override void OnDestroy()
    {
        if (_inst == this) _inst = null;
    }
}
