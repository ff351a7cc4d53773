using System.Collections.Concurrent;
using System.Text.Json.Nodes;

namespace BetRunner.Engine.Content;

public sealed class ResourceNotFoundException(string message) : FileNotFoundException(message);

/// <summary>
/// Designer data by path from the Content folder ("Stages/Straight" finds Stages/Straight.json or
/// .txt), and the streaming-assets folder of the output. Paths never leave their folder.
/// </summary>
public sealed class ResourceLoader
{
    private static readonly string[] Extensions = ["", ".json", ".txt"];

    private readonly Dictionary<string, string> _replacements = new(StringComparer.Ordinal);

    /// <summary>Documents being parsed ahead on a worker (see <see cref="PrefetchJson"/>), each handed out once; the worker lists them first.</summary>
    private Task<ConcurrentDictionary<string, Lazy<JsonNode>>>? _prefetched;

    /// <summary>Values made from the resources once per loader (see <see cref="Shared{T}"/>).</summary>
    private readonly ConcurrentDictionary<string, Lazy<object>> _shared = new(StringComparer.Ordinal);

    /// <summary>Values the read-ahead makes after its documents, each handed out once (see <see cref="Prepare{T}"/>).</summary>
    private readonly ConcurrentDictionary<string, Lazy<object>> _prepared = new(StringComparer.Ordinal);

    public ResourceLoader(string contentRoot, string? streamingAssetsPath = null)
    {
        ContentRoot = Path.GetFullPath(contentRoot);
        StreamingAssetsPath = Path.GetFullPath(streamingAssetsPath ?? Path.Combine(ContentRoot, "StreamingAssets"));
    }

    /// <summary>
    /// Serves <paramref name="text"/> for the resource <paramref name="path"/> (without extension)
    /// instead of its file, so a tuning can be tried without touching the shipped data. The
    /// readers see it under the file's own name, so their errors still name the file and field.
    /// </summary>
    public void Replace(string path, string text)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentNullException.ThrowIfNull(text);
        _replacements[path.Replace('\\', '/')] = text;
        // What was made from the resources may have been made from the one now replaced.
        _shared.Clear();
        _prepared.Clear();
    }

    /// <summary>
    /// A value made from the resources once for this loader (recipes read into tables, sounds
    /// rendered from them) and handed to every later caller with the same key: scenes built one
    /// after another on one loader (the simulator's levels, the bench's runs, a game started
    /// again) reuse it instead of making it again. Callers asking at once wait for one making.
    /// The value must not change after it is made; replacing a resource drops every value, and
    /// a making that failed is tried again by the next caller.
    /// </summary>
    public T Shared<T>(string key, Func<T> make) where T : class
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(make);
        var entry = _shared.GetOrAdd(key, static (_, make) => new Lazy<object>(() => make(), LazyThreadSafetyMode.ExecutionAndPublication), make);
        try
        {
            return (T)entry.Value;
        }
        catch (Exception e) when (e is not InvalidCastException)
        {
            _shared.TryRemove(KeyValuePair.Create(key, entry));
            throw;
        }
    }

    /// <summary>
    /// Names a value that the read-ahead (<see cref="PrefetchJson"/>, started after this) makes on
    /// its worker once its documents are parsed, for the next <see cref="TakePrepared{T}"/> of
    /// <paramref name="key"/>: tables the game thread would otherwise read from those documents
    /// while it builds the game. Unlike <see cref="Shared{T}"/> the value goes to one taker only.
    /// </summary>
    public void Prepare<T>(string key, Func<T> make) where T : class
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(make);
        _prepared.TryAdd(key, new Lazy<object>(() => make(), LazyThreadSafetyMode.ExecutionAndPublication));
    }

    /// <summary>
    /// The value named by <see cref="Prepare{T}"/> for <paramref name="key"/>, handed out once:
    /// made, waited for while the worker makes it, or made now; a failure on the worker is thrown
    /// here, so the taker reports it as its own. Without one, <paramref name="make"/>'s value.
    /// </summary>
    public T TakePrepared<T>(string key, Func<T> make) where T : class
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(make);
        return _prepared.TryRemove(key, out var entry) ? (T)entry.Value : make();
    }

    public string ContentRoot { get; }

    public string StreamingAssetsPath { get; }

    public bool Exists(string path) => _replacements.ContainsKey(path) || Locate(ContentRoot, path) is not null;

    /// <summary>The text of a resource; a missing one is an error that names the path.</summary>
    public string LoadText(string path) =>
        _replacements.TryGetValue(path, out var replaced) ? replaced : File.ReadAllText(Locate(ContentRoot, path) ?? throw NotFound(ContentRoot, path));

    public bool TryLoadText(string path, out string text)
    {
        if (_replacements.TryGetValue(path, out var replaced))
        {
            text = replaced;
            return true;
        }

        var file = Locate(ContentRoot, path);
        text = file is null ? "" : File.ReadAllText(file);
        return file is not null;
    }

    /// <summary>Parses a resource as JSON; bad JSON is an error naming the file and the position.</summary>
    public JsonNode LoadJson(string path)
    {
        if (_replacements.TryGetValue(path, out var replaced)) return JsonDom.Parse(replaced, path + ".json");
        // A prefetched document is the caller's own (it is handed out once): the same nodes, or
        // the same error, as reading it now. Later loads of the path read the file again.
        if (_prefetched is { } ahead && ahead.Result.TryRemove(path, out var parsed)) return parsed.Value;
        return ParseJson(path);
    }

    /// <summary>
    /// Starts reading and parsing every JSON document of the content folder (its streaming assets
    /// aside) on a worker thread, so the start-up's many independent reads overlap the rest of
    /// the start and the first use of the JSON reader is paid off the game thread. A load that
    /// comes before the worker reached its document parses it on the spot (one being parsed is
    /// waited for): none is parsed twice. For the one loader a game run starts with; a document
    /// never loaded is dropped with the loader.
    /// </summary>
    public void PrefetchJson()
    {
        if (_prefetched is not null || !Directory.Exists(ContentRoot)) return;
        // The listing too is the worker's: a load waits for the list (not for the parsing), and the
        // game thread meets the folder walk's first-use costs nowhere.
        var listed = new TaskCompletionSource<ConcurrentDictionary<string, Lazy<JsonNode>>>(TaskCreationOptions.RunContinuationsAsynchronously);
        _prefetched = listed.Task;
        _ = BackgroundTask.Run("Designer data read-ahead", () =>
        {
            List<Lazy<JsonNode>> order;
            try
            {
                order = ListDocuments(out var ahead);
                listed.SetResult(ahead);
            }
            catch (Exception)
            {
                // A folder that cannot be listed: every load reads its file itself and meets the
                // error there (and none waits for a list that never comes).
                listed.SetResult(new ConcurrentDictionary<string, Lazy<JsonNode>>(StringComparer.Ordinal));
                return;
            }

            foreach (var document in order)
            {
                try
                {
                    _ = document.Value;
                }
                catch (Exception)
                {
                    // Kept in the document: the load that asks for it gets the same error.
                }
            }

            Diagnostics.StartupTrace.Mark("designer data read ahead");
            foreach (var prepared in _prepared.Values)
            {
                try
                {
                    _ = prepared.Value;
                }
                catch (Exception)
                {
                    // Kept in the entry: the taker gets the same error.
                }
            }
        });
    }

    private List<Lazy<JsonNode>> ListDocuments(out ConcurrentDictionary<string, Lazy<JsonNode>> ahead)
    {
        ahead = new ConcurrentDictionary<string, Lazy<JsonNode>>(StringComparer.Ordinal);
        var order = new List<Lazy<JsonNode>>();
        var streaming = StreamingAssetsPath.EndsWith(Path.DirectorySeparatorChar) ? StreamingAssetsPath : StreamingAssetsPath + Path.DirectorySeparatorChar;
        foreach (var file in Directory.EnumerateFiles(ContentRoot, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            if (file.StartsWith(streaming, StringComparison.Ordinal)) continue;
            var path = Path.ChangeExtension(RelativeName(file), null)!;
            var lazy = new Lazy<JsonNode>(() => ParseJson(path), LazyThreadSafetyMode.ExecutionAndPublication);
            if (ahead.TryAdd(path, lazy)) order.Add(lazy);
        }

        return order;
    }

    private JsonNode ParseJson(string path)
    {
        var file = Locate(ContentRoot, path) ?? throw NotFound(ContentRoot, path);
        return JsonDom.Parse(File.ReadAllText(file), RelativeName(file));
    }

    /// <summary>Resource paths (without extension) of the files directly inside a folder, sorted.</summary>
    public IReadOnlyList<string> List(string folder)
    {
        var dir = Resolve(ContentRoot, folder);
        if (!Directory.Exists(dir)) return [];
        return Directory.GetFiles(dir)
            .Select(f => Path.GetRelativePath(ContentRoot, f).Replace('\\', '/'))
            .Select(f => Path.ChangeExtension(f, null)!)
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>The full path of a file in the streaming-assets folder (it need not exist).</summary>
    public string StreamingAsset(string relativePath) => Resolve(StreamingAssetsPath, relativePath);

    private string RelativeName(string file) => Path.GetRelativePath(ContentRoot, file).Replace('\\', '/');

    private static string? Locate(string root, string path)
    {
        var basePath = Resolve(root, path);
        foreach (var ext in Extensions)
        {
            var candidate = basePath + ext;
            if (File.Exists(candidate)) return candidate;
        }

        return null;
    }

    private static string Resolve(string root, string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var full = Path.GetFullPath(Path.Combine(root, path.Replace('\\', '/')));
        var rootWithSeparator = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSeparator, StringComparison.Ordinal) && full != root)
            throw new ArgumentException($"resource path \"{path}\" leaves its folder {root}", nameof(path));
        return full;
    }

    private static ResourceNotFoundException NotFound(string root, string path) =>
        new($"resource \"{path}\" not found in {root} (looked for {string.Join(", ", Extensions.Select(e => path + e))})");
}
