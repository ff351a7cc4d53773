namespace BetRunner.Engine;

/// <summary>The running application as the game sees it: the game may ask it to quit.</summary>
public sealed class Application : ISceneFeature
{
    private Scene? _scene;
    private string? _persistentDataPath;

    /// <summary>True once the game has asked to quit; the host leaves its frame loop.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>
    /// The folder where the game keeps files of its own (downloads, credentials): the folder of
    /// the preference store, or, for a store held only in memory, a folder of this process under
    /// the temporary folder. A host or test may set another.
    /// </summary>
    public string PersistentDataPath
    {
        get => _persistentDataPath ??= Path.GetFullPath(_scene?.Prefs.FilePath is { } prefs
            ? Path.GetDirectoryName(prefs)!
            : Path.Combine(Path.GetTempPath(), $"betrunner-data-{Environment.ProcessId}"));
        set => _persistentDataPath = Path.GetFullPath(value);
    }

    /// <summary>
    /// Raised once when the application is about to close, on every way out, before the host saves
    /// the preferences: what the game still holds for the player (money of a level in play) is
    /// settled here.
    /// </summary>
    public event Action? Quitting;

    /// <summary>True once <see cref="NotifyQuitting"/> has run.</summary>
    public bool HasQuit { get; private set; }

    public void Attach(Scene scene) => _scene = scene;

    public void Quit() => QuitRequested = true;

    /// <summary>Raises <see cref="Quitting"/>, once; the host calls it as the run ends, however it ends.</summary>
    public void NotifyQuitting()
    {
        if (HasQuit) return;
        HasQuit = true;
        // The host may call from outside a frame: the handlers act for this scene.
        _scene?.MakeCurrent();
        Quitting?.Invoke();
    }
}
