using BetRunner.Engine;

namespace BetRunner.Game;

/// <summary>
/// The home of everything the game treats as class-wide or process-wide: the current bill, the
/// class-wide events, the singletons' instances, the publisher services and their stand-ins,
/// the boot state, the switches. One session exists per game scene, so a newly built scene
/// starts from fresh state and nothing needs resetting.
/// <para>
/// The rule: a member that is static in form keeps its state in a small state class of its
/// own type (usually a nested <c>SessionState</c>) and reaches it through
/// <see cref="Current"/>.<see cref="Get{T}"/>. <see cref="Current"/> is the session of
/// <see cref="Scene.Current"/>: the scene this thread constructed or stepped last. A session is
/// a scene feature; the game's scene build creates it first, and any other scene (a test that
/// builds a few components by hand) gets one on first use. Code that holds a scene reaches the
/// same session through <see cref="Of"/>.
/// The game's save classes follow the same rule with static properties, which the save system
/// reads and writes like static fields. Because the current scene is per thread, scenes stepped
/// on different threads (tests run in parallel) never see each other's state; a worker thread
/// acting for a scene calls <see cref="Scene.MakeCurrent"/> first.
/// </para>
/// </summary>
public sealed class GameSession : ISceneFeature
{
    [ThreadStatic]
    private static GameSession? t_last;

    private readonly object _sync = new();
    private object?[] _slots = new object?[32];
    private Scene? _scene;

    /// <summary>The scene this session belongs to.</summary>
    public Scene Scene => _scene ?? throw new InvalidOperationException("the game session is not attached to a scene");

    /// <summary>The session of the scene this thread constructed or stepped last.</summary>
    public static GameSession Current
    {
        get
        {
            var scene = Scene.Current
                ?? throw new InvalidOperationException("no scene was constructed or stepped on this thread, so there is no game session: class-wide game state lives in a scene's GameSession");
            var last = t_last;
            if (last is not null && ReferenceEquals(last._scene, scene)) return last;
            last = scene.GetFeature<GameSession>();
            t_last = last;
            return last;
        }
    }

    /// <summary>The session of <paramref name="scene"/>, created on first use.</summary>
    public static GameSession Of(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.GetFeature<GameSession>();
    }

    public void Attach(Scene scene) => _scene = scene;

    /// <summary>
    /// This session's one instance of a state class, made on first use. Safe to call from
    /// several threads acting for the same scene: they all get the same instance.
    /// </summary>
    public T Get<T>() where T : class, new()
    {
        var index = Slot<T>.Index;
        var slots = _slots;
        if (index < slots.Length && slots[index] is T found) return found;
        lock (_sync)
        {
            if (index >= _slots.Length) Array.Resize(ref _slots, Math.Max(index + 1, _slots.Length * 2));
            if (_slots[index] is not T made)
            {
                made = new T();
                _slots[index] = made;
            }

            return made;
        }
    }

    /// <summary>A small, fixed index per state class, so a lookup is an array read.</summary>
    private static class SlotCounter
    {
        public static int Next = -1;
    }

    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref SlotCounter.Next);
    }
}
