using System.Buffers;
using System.Globalization;
using System.Text.Json;
using BetRunner.Engine.Diagnostics;

namespace BetRunner.Engine.Persistence;

/// <summary>
/// The persistent store of integers, floats and strings under string keys. Changes are held in
/// memory; <see cref="FlushIfDirty"/> (the scene calls it at the end of every frame) hands a copy
/// of the changed store to one background writer, so the game thread never waits for the disk.
/// The writer keeps only the latest copy it has not started (a burst of frames with changes is
/// one write), writes it to a temporary file, forces it to the disk and renames it over the
/// store, so a crash leaves either the old or the new file, never half of one. A failed write is
/// logged once and retried. <see cref="Flush"/> waits for the writer; <see cref="Dispose"/>
/// (at exit) flushes and stops it.
/// </summary>
public sealed class Preferences : IDisposable
{
    public const string FileName = "prefs.json";

    private static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = 8 };
    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true };
    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];
    private static readonly (string Name, Kind Kind)[] Sections = [("ints", Kind.Int), ("floats", Kind.Float), ("strings", Kind.String)];
    private static readonly TimeSpan FirstRetryDelay = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan LongestRetryDelay = TimeSpan.FromSeconds(5);

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    // Shared with the writer thread, under _gate.
    private readonly object _gate = new();
    private Thread? _writer;
    private KeyValuePair<string, Entry>[]? _pending;
    private long _pendingVersion;
    private long _handedVersion;
    private long _attemptedVersion;
    private KeyValuePair<string, Entry>[]? _failed;
    private long _failedVersion;
    private bool _writing;
    private bool _retryNow;
    private bool _stopping;
    private int _writeCount;

    // The writer thread's own.
    private bool _lastSaveFailed;
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);

    private Preferences(string? path) => FilePath = path;

    /// <summary>The store's file; null for a store that lives only in memory.</summary>
    public string? FilePath { get; }

    public bool IsDirty => _dirty;

    /// <summary>
    /// True when the store's file could not be read nor moved aside: the game plays on with
    /// defaults and never writes over that file.
    /// </summary>
    public bool IsReadOnly { get; private set; }

    /// <summary>Completed writes so far; tests use it to check that changes are batched.</summary>
    public int WriteCount => Volatile.Read(ref _writeCount);

    /// <summary>
    /// Runs on the writer thread after the temporary file is on the disk and before it is renamed
    /// over the store: the moment a crash tests want to stop the process at.
    /// </summary>
    internal Action? BeforeRename { get; set; }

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

    /// <summary>Hands the changed store to the writer, if anything changed; returns at once.</summary>
    public void FlushIfDirty()
    {
        if (_dirty) HandOver();
    }

    /// <summary>
    /// Writes the store now and waits until the writer has tried. A failed write (a full disk, a
    /// folder gone read-only, anything else) is logged once and retried; it never reaches the caller.
    /// </summary>
    public void Save()
    {
        HandOver();
        WaitForWriter();
    }

    /// <summary>Hands over pending changes (and a write that failed) and waits until the writer has tried them.</summary>
    public void Flush()
    {
        FlushIfDirty();
        lock (_gate)
        {
            if (_failed is not null && _pending is null) { _retryNow = true; Monitor.PulseAll(_gate); }
        }

        WaitForWriter();
    }

    /// <summary>Flushes and stops the writer thread; the store stays usable in memory and a later change starts a new writer.</summary>
    public void Dispose()
    {
        Flush();
        Thread? writer;
        lock (_gate)
        {
            writer = _writer;
            _writer = null;
            _stopping = true;
            Monitor.PulseAll(_gate);
        }

        writer?.Join();
        lock (_gate) _stopping = false;
    }

    private void HandOver()
    {
        _dirty = false;
        if (FilePath is null || IsReadOnly) return;
        var copy = new KeyValuePair<string, Entry>[_values.Count];
        var i = 0;
        foreach (var pair in _values) copy[i++] = pair;
        lock (_gate)
        {
            _pending = copy;
            _pendingVersion = ++_handedVersion;
            if (_writer is null)
            {
                _writer = new Thread(WriterLoop) { IsBackground = true, Name = "Preferences writer" };
                _writer.Start();
            }

            Monitor.PulseAll(_gate);
        }
    }

    private void WaitForWriter()
    {
        lock (_gate)
        {
            var target = _handedVersion;
            while (_writer is not null && (_attemptedVersion < target || _writing || _retryNow)) Monitor.Wait(_gate);
        }
    }

    private void WriterLoop()
    {
        var delay = FirstRetryDelay;
        while (true)
        {
            KeyValuePair<string, Entry>[] snapshot;
            long version;
            lock (_gate)
            {
                while (_pending is null && !_retryNow)
                {
                    if (_stopping) return;
                    if (_failed is null) Monitor.Wait(_gate);
                    else if (!Monitor.Wait(_gate, delay)) break; // time to try the failed write again
                }

                if (_pending is not null)
                {
                    snapshot = _pending;
                    version = _pendingVersion;
                    _pending = null;
                }
                else if (_failed is not null)
                {
                    snapshot = _failed;
                    version = _failedVersion;
                }
                else
                {
                    _retryNow = false;
                    Monitor.PulseAll(_gate);
                    continue;
                }

                _retryNow = false;
                _writing = true;
            }

            var ok = Write(snapshot);
            lock (_gate)
            {
                _writing = false;
                _attemptedVersion = Math.Max(_attemptedVersion, version);
                if (ok)
                {
                    if (_failedVersion <= version) _failed = null;
                    delay = FirstRetryDelay;
                }
                else if (_failed is null || version >= _failedVersion)
                {
                    _failed = snapshot;
                    _failedVersion = version;
                    delay = delay * 2 > LongestRetryDelay ? LongestRetryDelay : delay * 2;
                }

                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>One write of a copy of the store, on the writer thread; false when it failed.</summary>
    private bool Write(KeyValuePair<string, Entry>[] snapshot)
    {
        var path = FilePath!;
        var temp = path + ".tmp";
        try
        {
            _buffer.ResetWrittenCount();
            using (var json = new Utf8JsonWriter(_buffer, WriterOptions)) WriteJson(json, snapshot);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(_buffer.WrittenSpan);
                stream.Flush(flushToDisk: true);
            }

            BeforeRename?.Invoke();
            File.Move(temp, path, overwrite: true);
            Interlocked.Increment(ref _writeCount);
            if (_lastSaveFailed) Log.Info($"Preferences saved to {path} again");
            _lastSaveFailed = false;
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (!_lastSaveFailed) Log.Error($"Preferences could not be saved to {path}: {e.Message}; the changes stay in memory and are retried");
            _lastSaveFailed = true;
            try { File.Delete(temp); } catch (Exception) { /* best effort */ }
            return false;
        }
    }

    private static void WriteJson(Utf8JsonWriter json, KeyValuePair<string, Entry>[] snapshot)
    {
        Array.Sort(snapshot, static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        json.WriteStartObject();
        foreach (var (section, kind) in Sections)
        {
            json.WriteStartObject(section);
            foreach (var (key, e) in snapshot)
            {
                if (e.Kind != kind) continue;
                switch (kind)
                {
                    case Kind.Int: json.WriteNumber(key, e.Int); break;
                    case Kind.Float: json.WriteNumber(key, e.Float); break;
                    default: json.WriteString(key, e.String); break;
                }
            }

            json.WriteEndObject();
        }

        json.WriteEndObject();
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

    private enum Kind
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? String);
}
