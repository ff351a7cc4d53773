using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using BetRunner.Engine;
using BetRunner.Engine.Audio;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.UI;
using BetRunner.Game.Audio;

namespace BetRunner.Game.Publishing;

/// <summary>
/// The publishing layer's boot: loads gameconfig.json from the streaming assets, picks the
/// current channel's entry and sets the <see cref="GameTest"/> switches before the loading screen
/// may appear. Also the layer's loaders (streaming assets, web, resources with a cache) and the
/// safe invocation of event handlers.
/// </summary>
public sealed class GameCtrl : SingletonComponent<GameCtrl>
{
    public const string gameConfigPath = "gameconfig.json";

    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private static readonly Dictionary<string, object> cachedAssets = new(StringComparer.Ordinal);
    private static bool isFirstLoadedFlag;
    private static Action? onFirstLoaded;

    private Action? handlerLoadeGameConfig;

    /// <summary>Raised by nothing in this game; kept for subscribers of the layer.</summary>
    public static event Action? OnOpenExitGame;

    public static event Action? OnEscapeKey;

    /// <summary>The parsed configuration file; null until its load has ended.</summary>
    public GameConfigs? gameConfig { get; private set; }

    public static bool isFirstLoaded => isFirstLoadedFlag;

    /// <summary>True when the screen is at least twice as high as it is wide.</summary>
    public bool isTallScreen => Scene.Screen.Height >= 2 * Scene.Screen.Width;

    /// <summary>Back to a process that has not booted (tests).</summary>
    public static void ResetBoot()
    {
        isFirstLoadedFlag = false;
        onFirstLoaded = null;
        cachedAssets.Clear();
        OnOpenExitGame = null;
        OnEscapeKey = null;
    }

    /// <summary>Boots the layer once; after the boot the callback runs at once.</summary>
    public void LoadGame(Action onLoaded)
    {
        if (isFirstLoadedFlag)
        {
            onLoaded();
            return;
        }

        if (onFirstLoaded is not null)
        {
            onFirstLoaded += onLoaded; // a second caller during the boot waits for the same load
            return;
        }

        onFirstLoaded = onLoaded;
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
            catch (JsonException e)
            {
                // Unreadable text counts as no configuration: every channel gets the built-in default.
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

        isFirstLoadedFlag = true;
        var waiting = onFirstLoaded;
        onFirstLoaded = null;
        waiting?.Invoke();
    }

    /// <summary>The address of a streaming asset: the folder, "/" unless the path has one, the path, as a file address.</summary>
    public static string StreamingAssetAddress(string streamingAssetsPath, string assetPath)
    {
        var folder = streamingAssetsPath.Replace('\\', '/').TrimEnd('/');
        var joined = folder + (assetPath.StartsWith('/') ? "" : "/") + assetPath;
        return "file:///" + joined.TrimStart('/');
    }

    /// <summary>Reads a streaming asset as text, answering in a later frame; "" when it cannot be read.</summary>
    public void LoadStreamingAsset(string assetPath, Action<string> callback)
    {
        if (string.IsNullOrWhiteSpace(assetPath))
        {
            callback("");
            return;
        }

        var address = StreamingAssetAddress(Scene.Resources.StreamingAssetsPath, assetPath);
        Log.Info("loading streaming asset : " + RedactQuery(address));
        LoadWebText(address, callback);
    }

    /// <summary>Reads a streaming asset as text at once; "" when it cannot be read.</summary>
    public string LoadStreamingAsset(string assetPath)
    {
        if (string.IsNullOrWhiteSpace(assetPath)) return "";
        var address = StreamingAssetAddress(Scene.Resources.StreamingAssetsPath, assetPath);
        Log.Info("loading streaming asset : " + RedactQuery(address));
        return LoadWebText(address);
    }

    /// <summary>
    /// Reads a streaming asset as a picture, answering in a later frame with a sprite drawn from
    /// it, or with nothing when the path is blank or the file cannot be read.
    /// </summary>
    public void LoadStreamingAsset(string assetPath, Action<Sprite?> callback)
    {
        if (string.IsNullOrWhiteSpace(assetPath))
        {
            callback(null);
            return;
        }

        var address = StreamingAssetAddress(Scene.Resources.StreamingAssetsPath, assetPath);
        Log.Info("loading streaming asset : " + RedactQuery(address));
        StartCoroutine(Fetch(address, bytes =>
        {
            if (bytes is null) { callback(null); return; }
            var file = new Uri(address).LocalPath;
            var relative = Path.GetRelativePath(Scene.Resources.ContentRoot, file).Replace('\\', '/');
            callback(new Sprite(assetPath.TrimStart('/'), SpriteShape.Rectangle, 0f, relative));
        }));
    }

    public void LoadWebText(string url, Action<string> onLoaded) =>
        StartCoroutine(Fetch(url, bytes => onLoaded(bytes is null ? "" : DecodeText(bytes))));

    public void LoadWebResource(string url, Action<byte[]?> onLoaded) => StartCoroutine(Fetch(url, onLoaded));

    /// <summary>Blocking web text load; "" on failure.</summary>
    public string LoadWebText(string url)
    {
        var (bytes, error) = FetchNow(url);
        if (error is null) return DecodeText(bytes!);
        LogRequestFailure(url, error);
        return "";
    }

    /// <summary>An asset of the resources folder (text, JSON, or a clip under "Sound/"), or null when the path holds none.</summary>
    public T? LoadResource<T>(string path) where T : class => LoadFromResources<T>(Scene, path);

    /// <summary>Cached asynchronous load: a cached path answers at once, otherwise the asset is loaded, cached and passed on.</summary>
    public void LoadResource<T>(string resPath, Action<T?> callback) where T : class
    {
        if (cachedAssets.TryGetValue(resPath, out var cached))
        {
            callback(cached as T);
            return;
        }

        LoadResourceAsync<T>(resPath, asset =>
        {
            if (asset is not null) cachedAssets[resPath] = asset;
            callback(asset);
        });
    }

    /// <summary>Loads an asset of the resources folder at the end of a later frame; null when the path holds none.</summary>
    public static void LoadResourceAsync<T>(string path, Action<T?> callback) where T : class
    {
        var ctrl = inst;
        ctrl.StartCoroutine(LoadLater(ctrl, path, callback));
    }

    /// <summary>
    /// Runs each handler of an event in subscription order, logging it first; a handler that
    /// throws is reported and the others still run.
    /// </summary>
    public static void dealEventAction(Delegate? eventAction, string name)
    {
        if (eventAction is null) return;
        foreach (var handler in eventAction.GetInvocationList())
        {
            var type = handler.Method.DeclaringType?.Name ?? "?";
            var method = handler.Method.Name;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "EscapeKey ACTION: [{0}.{1}]", type, method));
            try
            {
                handler.DynamicInvoke();
            }
            catch (Exception e)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "{0} event invoke exception, Please REMOVE the action rightly. ACTION: [{1}.{2}]", name, type, method)
                    + $": {(e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e).Message}");
            }
        }
    }

    /// <summary>Raises <see cref="OnEscapeKey"/> through the safe invocation.</summary>
    public static void RaiseEscapeKey() => dealEventAction(OnEscapeKey, nameof(OnEscapeKey));

    public static void RaiseOpenExitGame() => dealEventAction(OnOpenExitGame, nameof(OnOpenExitGame));

    /// <summary>A web address fit for the log: every query value is replaced by "***" (keys travel in queries).</summary>
    public static string RedactQuery(string url)
    {
        var q = url.IndexOf('?');
        if (q < 0) return url;
        var hash = url.IndexOf('#', q);
        var query = hash < 0 ? url[(q + 1)..] : url[(q + 1)..hash];
        var parts = query.Split('&').Select(p =>
        {
            var eq = p.IndexOf('=');
            return eq < 0 ? p : p[..(eq + 1)] + "***";
        });
        return url[..(q + 1)] + string.Join('&', parts) + (hash < 0 ? "" : url[hash..]);
    }

    internal static T? LoadFromResources<T>(Scene scene, string path) where T : class
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        // Clips are the sound bank's: a designer's WAV or the synthesized sound, made once.
        if (typeof(T) == typeof(AudioClip)) return scene.GetFeature<SoundBank>().Load(path) as T;
        if (!scene.Resources.Exists(path)) return null;
        if (typeof(T) == typeof(string)) return scene.Resources.LoadText(path) as T;
        if (typeof(T) == typeof(JsonNode)) return scene.Resources.LoadJson(path) as T;
        throw new NotSupportedException($"resources of type {typeof(T).Name} cannot be loaded (\"{path}\")");
    }

    private static IEnumerator LoadLater<T>(GameCtrl ctrl, string path, Action<T?> callback) where T : class
    {
        yield return WaitForEndOfFrame.Instance;
        callback(LoadFromResources<T>(ctrl.Scene, path));
    }

    private static IEnumerator Fetch(string url, Action<byte[]?> done)
    {
        byte[]? body = null;
        string? error = null;
        if (IsFileAddress(url))
        {
            // Local files are read in the next frame, so a run's frames do not depend on the disk's speed.
            yield return null;
            (body, error) = FetchNow(url);
        }
        else
        {
            var request = Http.GetAsync(url);
            while (!request.IsCompleted) yield return null;
            if (request.IsFaulted || request.IsCanceled)
            {
                error = request.Exception?.GetBaseException().Message ?? "the request was cancelled";
            }
            else
            {
                using var response = request.Result;
                if (!response.IsSuccessStatusCode)
                {
                    error = $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}";
                }
                else
                {
                    var read = response.Content.ReadAsByteArrayAsync();
                    while (!read.IsCompleted) yield return null;
                    if (read.IsCompletedSuccessfully) body = read.Result;
                    else error = read.Exception?.GetBaseException().Message ?? "the response could not be read";
                }
            }
        }

        if (error is not null)
        {
            LogRequestFailure(url, error);
            done(null);
        }
        else
        {
            done(body);
        }
    }

    private static (byte[]? Body, string? Error) FetchNow(string url)
    {
        try
        {
            if (IsFileAddress(url)) return (File.ReadAllBytes(new Uri(url).LocalPath), null);
            using var response = Http.GetAsync(url).GetAwaiter().GetResult();
            if (!response.IsSuccessStatusCode) return (null, $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            return (response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult(), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or HttpRequestException or UriFormatException or TaskCanceledException)
        {
            return (null, e.Message);
        }
    }

    private static bool IsFileAddress(string url) => url.StartsWith("file:", StringComparison.OrdinalIgnoreCase);

    private static void LogRequestFailure(string url, string error)
    {
        Log.Error("request failed from url : " + RedactQuery(url));
        Log.Error(RedactQuery(error));
    }

    private static string DecodeText(byte[] bytes) => new UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF');
}
