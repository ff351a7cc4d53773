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
