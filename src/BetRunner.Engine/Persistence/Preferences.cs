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

    private static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = 8 };
    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private bool _dirty;
    private bool _lastSaveFailed;

    private Preferences(string? path) => FilePath = path;

    /// <summary>The store's file; null for a store that lives only in memory.</summary>
    public string? FilePath { get; }

    public bool IsDirty => _dirty;

    /// <summary>
    /// True when the store's file could not be read nor moved aside: the game plays on with
    /// defaults and never writes over that file.
    /// </summary>
    public bool IsReadOnly { get; private set; }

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
        if (!IsWellFormed(value)) throw new ArgumentException($"preference \"{key}\" holds a broken surrogate pair, which the store cannot write", nameof(value));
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

    /// <summary>
    /// Writes the store now. A failed write (a full disk, a folder gone read-only, anything else) is
    /// logged once and retried at the next flush; it never reaches the caller.
    /// </summary>
    public void Save()
    {
        if (FilePath is null || IsReadOnly) { _dirty = false; return; }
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
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (!_lastSaveFailed) Log.Error($"Preferences could not be saved to {FilePath}: {e.Message}; the changes stay in memory and are retried");
            _lastSaveFailed = true;
            try { File.Delete(temp); } catch (Exception) { /* best effort */ }
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!IsWellFormed(key)) throw new ArgumentException("a preference key holds a broken surrogate pair, which the store cannot write", nameof(key));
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
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }

        var isFolder = Directory.Exists(path);
        if (!isFolder && !File.Exists(path)) return;
        try
        {
            if (isFolder) throw new UnauthorizedAccessException("it is a folder, not a file");
            ReadStore(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException
                                      or InvalidOperationException or ArgumentException)
        {
            _values.Clear();
            SetAside(path, isFolder, e.Message);
        }
    }

    /// <summary>
    /// Moves an unreadable store aside under a name no earlier backup has, so every corrupt file
    /// is kept; when that is impossible the store is left alone and never written over.
    /// </summary>
    private void SetAside(string path, bool isFolder, string reason)
    {
        var stamp = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        Exception? moveError = null;
        for (var n = 1; n < 1000; n++)
        {
            var aside = n == 1 ? stamp : stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            try
            {
                if (isFolder) Directory.Move(path, aside);
                else File.Move(path, aside, overwrite: false);
                Log.Warning($"Preferences file {path} could not be read ({reason}); moved it to {aside} and started with defaults");
                return;
            }
            catch (IOException) when (File.Exists(aside) || Directory.Exists(aside))
            {
                // Another backup took this name between the check and the move: try the next one.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                moveError = e;
                break;
            }
        }

        IsReadOnly = true;
        Log.Warning($"Preferences file {path} could not be read ({reason}) nor moved aside ({moveError?.Message ?? "no free backup name"}); playing on with defaults and leaving the file as it is: this run's changes are not saved");
    }

    /// <summary>Reads the whole store; anything it cannot take in full is a <see cref="FormatException"/>.</summary>
    private void ReadStore(byte[] bytes)
    {
        ReadOnlyMemory<byte> text = bytes;
        if (bytes.AsSpan().StartsWith(Utf8Bom)) text = text[Utf8Bom.Length..];
        using var document = JsonDocument.Parse(text, ReadOptions);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"the top level is {Describe(root)}, not an object");
        var sections = new HashSet<string>(StringComparer.Ordinal);
        foreach (var section in root.EnumerateObject())
        {
            if (!sections.Add(section.Name)) throw new FormatException($"the section \"{section.Name}\" appears twice");
            var kind = section.Name switch
            {
                "ints" => Kind.Int,
                "floats" => Kind.Float,
                "strings" => Kind.String,
                _ => throw new FormatException($"\"{section.Name}\" is not a section of the store"),
            };
            if (section.Value.ValueKind != JsonValueKind.Object)
                throw new FormatException($"the section \"{section.Name}\" is {Describe(section.Value)}, not an object");
            foreach (var item in section.Value.EnumerateObject())
            {
                var where = $"\"{section.Name}.{item.Name}\"";
                if (_values.ContainsKey(item.Name)) throw new FormatException($"the key {where} appears twice");
                _values[item.Name] = ReadEntry(item.Value, kind, where);
            }
        }
    }

    private static Entry ReadEntry(JsonElement value, Kind kind, string where)
    {
        switch (kind)
        {
            case Kind.Int:
                if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var i))
                    throw new FormatException($"{where} is {Describe(value)}, not a 32-bit integer");
                return new Entry(Kind.Int, i, 0, null);
            case Kind.Float:
                if (value.ValueKind != JsonValueKind.Number || !value.TryGetSingle(out var f) || !float.IsFinite(f))
                    throw new FormatException($"{where} is {Describe(value)}, not a finite 32-bit float");
                return new Entry(Kind.Float, 0, f, null);
            default:
                if (value.ValueKind != JsonValueKind.String) throw new FormatException($"{where} is {Describe(value)}, not a text");
                return new Entry(Kind.String, 0, 0, value.GetString());
        }
    }

    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a text",
        JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
        JsonValueKind.Null => "null",
        _ => value.GetRawText(),
    };

    /// <summary>False for text with a lone surrogate: it has no UTF-8 form, so it could not be written and read back.</summary>
    private static bool IsWellFormed(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (!char.IsSurrogate(c)) continue;
            if (!char.IsHighSurrogate(c) || i + 1 == text.Length || !char.IsLowSurrogate(text[i + 1])) return false;
            i++;
        }

        return true;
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
