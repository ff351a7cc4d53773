using System.Text.Json;
using BetRunner.Engine.Diagnostics;

namespace BetRunner.Game.Publishing;

/// <summary>
/// The publishing layer's boot: loads gameconfig.json from the streaming assets, picks the
/// current channel's entry and sets the <see cref="GameTest"/> switches before the loading screen
/// may appear. The layer's loaders and its safe invocation of event handlers are in the files
/// beside this one.
/// </summary>
public sealed partial class GameCtrl : SingletonComponent<GameCtrl>
{
    public const string gameConfigPath = "gameconfig.json";

    private Action? handlerLoadeGameConfig;

    /// <summary>The boot state, the resource cache and the events: one set per game session.</summary>
    private sealed class SessionState
    {
        public readonly Dictionary<string, object> cachedAssets = new(StringComparer.Ordinal);
        public bool isFirstLoadedFlag;
        public Action? onFirstLoaded;
        public Action? OnOpenExitGame;
        public Action? OnEscapeKey;
    }

    private static SessionState State => GameSession.Current.Get<SessionState>();

    /// <summary>The parsed configuration file; null until its load has ended.</summary>
    public GameConfigs? gameConfig { get; private set; }

    public static bool isFirstLoaded => State.isFirstLoadedFlag;

    /// <summary>True when the screen is at least twice as high as it is wide.</summary>
    public bool isTallScreen => Scene.Screen.Height >= 2 * Scene.Screen.Width;

    /// <summary>Boots the layer once; after the boot the callback runs at once.</summary>
    public void LoadGame(Action onLoaded)
    {
        var state = State;
        if (state.isFirstLoadedFlag)
        {
            onLoaded();
            return;
        }

        if (state.onFirstLoaded is not null)
        {
            state.onFirstLoaded += onLoaded; // a second caller during the boot waits for the same load
            return;
        }

        state.onFirstLoaded = onLoaded;
        LoadGameConfigs(OnGameConfigLoaded);
    }

    /// <summary>Loads and parses gameconfig.json into <see cref="gameConfig"/>, then runs the callback.</summary>
    public void LoadGameConfigs(Action callback)
    {
        handlerLoadeGameConfig = callback;
        LoadStreamingAsset(gameConfigPath, OnLoadedGameConfig);
    }

    private void OnLoadedGameConfig(string text)
    {
        GameConfigs config;
        if (string.IsNullOrWhiteSpace(text))
        {
            Log.Error("get gameconfig fail");
            config = new GameConfigs();
        }
        else
        {
            Log.Info("get gameconfig text: " + text);
            try
            {
                config = GameConfigs.Parse(text);
            }
            catch (Exception e) when (e is JsonException or FormatException)
            {
                // Unreadable text, or JSON of another shape, counts as no configuration: every channel gets the built-in default.
                Log.Error($"get gameconfig fail: {gameConfigPath} is not a valid configuration: {e.Message}");
                config = new GameConfigs();
            }
        }

        gameConfig = config;
        var handler = handlerLoadeGameConfig;
        handlerLoadeGameConfig = null;
        handler?.Invoke();
    }

    private void OnGameConfigLoaded()
    {
        Log.Info("@@@@@@@@@@@@@@@@@ onGameConfigLoaded ");
        GameTest.CheckTestProjectId(Platform.GetPrjid());
        var channel = Platform.GetChannel();
        GameTest.isOppoChanel = channel is "oppo" or "oppo2" or "oppoml";
        var entry = gameConfig!.GetConfigOfChannel();
        if (entry.tool) GameTest.isEnabled = true;
        if (entry.skipAd) GameTest.isSkipVideoAd = true;
        if (entry.skipPlaqueAd) GameTest.isSkipPlaqueAd = true;
        if (entry.oppoHutui) GameTest.OpenHutui = true;
        if (entry.moregame) GameTest.MoreGame = true;

        var state = State;
        state.isFirstLoadedFlag = true;
        var waiting = state.onFirstLoaded;
        state.onFirstLoaded = null;
        waiting?.Invoke();
    }
}
