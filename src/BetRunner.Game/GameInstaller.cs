using BetRunner.Engine;
using BetRunner.Engine.Content;
using BetRunner.Engine.Diagnostics;

namespace BetRunner.Game;

/// <summary>
/// A subsystem's one installer: it reads the subsystem's content, creates and wires its
/// components, and registers what it brings (stage-item kinds, panels, report keys, save classes,
/// bot behaviours).
/// </summary>
public interface IGameModule
{
    void Install(GameInstaller game);
}

/// <summary>
/// What an installer works with while a game scene is built: the scene and its session, the
/// content, the run report, the session's registries, and the parts that earlier installers
/// offered (<see cref="Offer{T}"/>, <see cref="Require{T}"/>). Installers run in the order they are
/// given; one that needs a part installed later says so in its error.
/// </summary>
public sealed class GameInstaller
{
    private readonly Dictionary<Type, object> _parts = [];
    private readonly List<Action> _afterBuild = [];
    private readonly List<string> _installed = [];

    public GameInstaller(Scene scene, GameStartOptions options)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(options);
        Scene = scene;
        Options = options;
        // The session first: whatever the installers make class-wide lives in it.
        Session = GameSession.Of(scene);
    }

    public Scene Scene { get; }

    public GameSession Session { get; }

    public GameStartOptions Options { get; }

    /// <summary>The designer data; readers name the file and the field of anything wrong.</summary>
    public ResourceLoader Content => Scene.Resources;

    /// <summary>The run's report: a subsystem adds its keys here, in install order.</summary>
    public RunReport Report => Options.Report;

    /// <summary>The stage-item kinds the pieces of the road may hold.</summary>
    public Road.StageItemKinds StageItems => Session.Get<Road.StageItemKinds>();

    /// <summary>Which panel the interface shows in which game state.</summary>
    public UI.PanelRegistry Panels => Session.Get<UI.PanelRegistry>();

    /// <summary>What the bot does in the subsystems, as a sensible player would (<c>--autoplay</c>).</summary>
    public Flow.BotBehaviours Bot => Session.Get<Flow.BotBehaviours>();

    /// <summary>Adds a save class after the game's own (which always come first, in their fixed order).</summary>
    public void AddSaveClass(Type saveClass) => UtilityLibrary.SaveManager.AddSaveClass(saveClass);

    /// <summary>Runs the installers in order.</summary>
    public GameInstaller Install(params IGameModule[] modules)
    {
        foreach (var module in modules)
        {
            module.Install(this);
            if (StartupTrace.IsEnabled) StartupTrace.Mark($"installed {module.GetType().Name}");
            _installed.Add(module.GetType().Name);
        }

        return this;
    }

    /// <summary>Offers a part to the installers that follow (one per type).</summary>
    public T Offer<T>(T part) where T : class
    {
        ArgumentNullException.ThrowIfNull(part);
        if (!_parts.TryAdd(typeof(T), part)) throw new InvalidOperationException($"a {typeof(T).Name} was already offered by an earlier installer");
        return part;
    }

    /// <summary>A part an earlier installer offered.</summary>
    public T Require<T>() where T : class =>
        _parts.TryGetValue(typeof(T), out var part)
            ? (T)part
            : throw new InvalidOperationException($"no installer so far offered a {typeof(T).Name} (installed: {(_installed.Count == 0 ? "none" : string.Join(", ", _installed))}); install the module that makes it first");

    /// <summary>A part an earlier installer offered, or null.</summary>
    public T? Find<T>() where T : class => _parts.TryGetValue(typeof(T), out var part) ? (T)part : null;

    /// <summary>Work to do once every installer has run and the scene's objects are awake.</summary>
    public void AfterBuild(Action work) => _afterBuild.Add(work);

    /// <summary>Runs the work registered with <see cref="AfterBuild"/>, in order.</summary>
    public void Finish()
    {
        foreach (var work in _afterBuild) work();
        _afterBuild.Clear();
    }
}
