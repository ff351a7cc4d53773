using System.Collections;
using System.Text;
using System.Text.Json.Nodes;
using BetRunner.Engine;
using BetRunner.Engine.Audio;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.UI;
using BetRunner.Game.Audio;

namespace BetRunner.Game.Publishing;

/// <summary>
/// The publishing layer's loaders: streaming assets, web texts and resources (with a cache).
/// Local files answer in the next frame, web requests when they complete. The web requests are
/// standard tasks, named in full here (see <see cref="Task"/> for the rule).
/// </summary>
public sealed partial class GameCtrl
{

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
        var cachedAssets = State.cachedAssets;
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

    private IEnumerator Fetch(string url, Action<byte[]?> done)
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
            System.Threading.Tasks.Task<HttpResponseMessage> request = Scene.GetFeature<PublishingWeb>().Client.GetAsync(url);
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
                    System.Threading.Tasks.Task<byte[]> read = response.Content.ReadAsByteArrayAsync();
                    while (!read.IsCompleted) yield return null;
                    if (read.IsCompletedSuccessfully) { body = read.Result; OnWebResponse(url, response); }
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

    private (byte[]? Body, string? Error) FetchNow(string url)
    {
        try
        {
            if (IsFileAddress(url)) return (File.ReadAllBytes(new Uri(url).LocalPath), null);
            using var response = Scene.GetFeature<PublishingWeb>().Client.GetAsync(url).GetAwaiter().GetResult();
            if (!response.IsSuccessStatusCode) return (null, $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            var body = response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
            OnWebResponse(url, response);
            return (body, null);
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
