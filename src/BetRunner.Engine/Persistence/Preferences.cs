using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using BetRunner.Engine.Diagnostics;

namespace BetRunner.Engine.Persistence;

/// <summary>
/// The persistent store of integers, floats and strings under string keys. Changes are held in
/// memory and written by <see cref="FlushIfDirty"/> (the scene calls it at the end of every
/// frame) and <see cref="Save"/> (at exit): at most one write per frame. A write goes to a
/// temporary file that is then renamed over the store, so a crash leaves either the old or the
/// new file, never half of one.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private bool _dirty;
    private bool _lastSaveFailed;

    private Preferences(string? path) => FilePath = path;

    /// <summary>The store's file; null for a store that lives only in memory.</summary>
    public string? FilePath { get; }

    public bool IsDirty => _dirty;

    /// <summary>Writes so far; tests use it to check that changes are batched per frame.</summary>
    public int WriteCount { get; private set; }

    public static Preferences InMemory() => new(null);

    /// <summary>Opens the store in <paramref name="folder"/>, creating the folder if needed.</summary>
    public static Preferences Open(string folder)
    {
        Directory.CreateDirectory(folder);
        var prefs = new Preferences(Path.Combine(folder, FileName));
        prefs.Load();
        return prefs;
    }

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.String! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"preference \"{key}\" must be a finite number");
        Set(key, new Entry(Kind.Float, 0, value, null));
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(Kind.String, 0, 0, value));
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        _dirty = true;
    }

    public IReadOnlyCollection<string> Keys => _values.Keys;

    /// <summary>Writes pending changes, if any.</summary>
    public void FlushIfDirty()
    {
        if (_dirty) Save();
    }

    /// <summary>Writes the store now. A failed write (a full disk) is logged once and retried at the next flush.</summary>
    public void Save()
    {
        if (FilePath is null) { _dirty = false; return; }
        var temp = FilePath + ".tmp";
        try
        {
            var bytes = JsonSerializer.SerializeToUtf8Bytes(ToJson(), new JsonSerializerOptions { WriteIndented = true });
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, FilePath, overwrite: true);
            _dirty = false;
            WriteCount++;
            if (_lastSaveFailed) Log.Info($"Preferences saved to {FilePath} again");
            _lastSaveFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_lastSaveFailed) Log.Error($"Preferences could not be saved to {FilePath}: {e.Message}; the changes stay in memory and are retried");
            _lastSaveFailed = true;
            try { File.Delete(temp); } catch (IOException) { /* best effort */ }
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old.Equals(entry)) return;
        _values[key] = entry;
        _dirty = true;
    }

    private void Load()
    {
        var path = FilePath!;
        // A leftover temporary file is a write that never got renamed: the store itself is the truth.
        var temp = path + ".tmp";
        if (File.Exists(temp))
        {
            try { File.Delete(temp); } catch (IOException) { }
        }

        if (!File.Exists(path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                ?? throw new FormatException("the top level is not an object");
            Read(root, "ints", Kind.Int);
            Read(root, "floats", Kind.Float);
            Read(root, "strings", Kind.String);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException)
        {
            _values.Clear();
            var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try
            {
                File.Move(path, aside, overwrite: true);
                Log.Warning($"Preferences file {path} could not be read ({e.Message}); moved it to {aside} and started with defaults");
            }
            catch (IOException moveError)
            {
                Log.Warning($"Preferences file {path} could not be read ({e.Message}) nor moved aside ({moveError.Message}); starting with defaults");
            }
        }
    }

    private void Read(JsonObject root, string section, Kind kind)
    {
        if (root[section] is not JsonObject values) return;
        foreach (var (key, node) in values)
        {
            if (node is not JsonValue value) throw new FormatException($"\"{section}.{key}\" is not a value");
            _values[key] = kind switch
            {
                Kind.Int => new Entry(Kind.Int, value.GetValue<int>(), 0, null),
                Kind.Float => new Entry(Kind.Float, 0, value.GetValue<float>(), null),
                _ => new Entry(Kind.String, 0, 0, value.GetValue<string>()),
            };
        }
    }

    private JsonObject ToJson()
    {
        var ints = new JsonObject();
        var floats = new JsonObject();
        var strings = new JsonObject();
        foreach (var (key, e) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            switch (e.Kind)
            {
                case Kind.Int: ints[key] = e.Int; break;
                case Kind.Float: floats[key] = e.Float; break;
                default: strings[key] = e.String; break;
            }
        }

        return new JsonObject { ["ints"] = ints, ["floats"] = floats, ["strings"] = strings };
    }

    private enum Kind
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? String);
}
