using BetRunner.Engine;

namespace BetRunner.Game.Publishing;

/// <summary>
/// A plain class with one lazily created instance per game session (see
/// <see cref="GameSession"/>). The first read of <see cref="inst"/> is guarded by a lock with a
/// double check, so two threads acting for the same scene never make two instances.
/// </summary>
public abstract class Singleton<T> where T : class
{
    private static readonly object SyncObject = new();

    public static T inst
    {
        get
        {
            var holder = GameSession.Current.Get<Holder>();
            if (holder.Instance is { } existing) return existing;
            lock (SyncObject)
            {
                holder.Instance ??= (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
            }

            return holder.Instance;
        }
    }

    private sealed class Holder
    {
        public volatile T? Instance;
    }
}

/// <summary>
/// A scene component of which one instance exists per game session (see <see cref="GameSession"/>).
/// Reading <see cref="inst"/> when there is none creates an object named after the type, with
/// the component on it, in the session's scene. A second instance created later switches its
/// object off at once and destroys it (at the end of the frame, the engine's only point of
/// destruction). The engine has a single scene, so surviving scene loads needs no work.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>, new()
{
    public static T inst
    {
        get
        {
            var session = GameSession.Current;
            var holder = session.Get<Holder>();
            if (holder.Instance is { IsAlive: true } live) return live;
            var scene = session.Scene;
            holder.Instance = null;
            var existing = scene.FindObjectOfType<T>(includeInactive: true);
            if (existing is { IsAlive: true })
            {
                holder.Instance = existing;
                return existing;
            }

            var go = scene.CreateObject(typeof(T).FullName!);
            var created = go.AddComponent<T>();
            holder.Instance = created;
            return created;
        }
    }

    /// <summary>True when a live instance exists in the current session's scene.</summary>
    public static bool HasInstance => GameSession.Current.Get<Holder>().Instance is { IsAlive: true };

    protected override void Awake()
    {
        var holder = GameSession.Of(Scene).Get<Holder>();
        if (holder.Instance is null || !holder.Instance.IsAlive) holder.Instance = (T)this;
        foreach (var other in Scene.FindObjectsOfType<T>(includeInactive: true))
        {
            if (other == holder.Instance || !other.IsAlive) continue;
            other.GameObject.SetActive(false);
            Scene.Destroy(other.GameObject);
        }
    }

    protected override void OnDestroy()
    {
        var holder = GameSession.Of(Scene).Get<Holder>();
        if (holder.Instance == this) holder.Instance = null;
    }

    private sealed class Holder
    {
        public T? Instance;
    }
}
