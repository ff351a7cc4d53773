using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using BetRunner.Engine.Diagnostics;

namespace BetRunner.Game.Publishing;

/// <summary>
/// Where the two SDKs' analytics events go on the desktop: one JSON line per event in
/// logs/analytics.jsonl of the data folder, written and flushed the moment the event happens
/// (nothing is queued). A line is {"time", "sdk", "name", "params"}: the time in UTC (ISO 8601
/// with milliseconds), "publisher" or "global", the event's name and its parameters as texts in
/// their order. A file that cannot be written warns once; the game goes on without its lines.
/// One per game session; without <see cref="Open"/> nothing is written.
/// </summary>
public sealed class AnalyticsLog
{
    public const string FileName = "analytics.jsonl";
    public const string Publisher = "publisher";
    public const string Global = "global";

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly MemoryStream _buffer = new();
    private Utf8JsonWriter? _json;
    private FileStream? _file;
    private bool _failed;

    /// <summary>The clock of the lines' times; the wall clock unless a test sets its own.</summary>
    public Func<DateTime> Now { get; set; } = () => DateTime.UtcNow;

    public string? Path { get; private set; }

    /// <summary>Lines written to the file so far.</summary>
    public int LinesWritten { get; private set; }

    /// <summary>Starts writing to <paramref name="path"/> (appending); the folder is made when missing.</summary>
    public void Open(string path)
    {
        Close();
        Path = path;
        _failed = false;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            _file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Fail(e);
        }
    }

    public void Close()
    {
        _file?.Dispose();
        _file = null;
    }

    /// <summary>An event without parameters ({}).</summary>
    public void Write(string sdk, string name) => Write(sdk, name, static (_, _) => { }, 0);

    /// <summary>An event with a label ({"label": …}); a blank label writes {}.</summary>
    public void WriteLabel(string sdk, string name, string? label) =>
        Write(sdk, name, static (w, l) =>
        {
            if (!string.IsNullOrWhiteSpace(l)) w.WriteString("label", l);
        }, label);

    /// <summary>An event with key-value parameters, in the given order.</summary>
    public void Write(string sdk, string name, IEnumerable<KeyValuePair<string, string?>> parameters) =>
        Write(sdk, name, static (w, p) =>
        {
            foreach (var (key, value) in p) w.WriteString(key, value ?? "");
        }, parameters);

    /// <summary>An event with pairs laid out key, value, key, value ….</summary>
    public void WritePairs(string sdk, string name, params string[] pairs) =>
        Write(sdk, name, static (w, p) =>
        {
            for (var i = 0; i + 1 < p.Length; i += 2) w.WriteString(p[i], p[i + 1]);
        }, pairs);

    private void Write<T>(string sdk, string name, Action<Utf8JsonWriter, T> writeParams, T state)
    {
        if (_file is null || _failed) return;
        _buffer.SetLength(0);
        var json = _json ??= new Utf8JsonWriter(_buffer, WriterOptions);
        json.Reset(_buffer);
        json.WriteStartObject();
        json.WriteString("time", Now().ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
        json.WriteString("sdk", sdk);
        json.WriteString("name", name);
        json.WriteStartObject("params");
        writeParams(json, state);
        json.WriteEndObject();
        json.WriteEndObject();
        json.Flush();
        _buffer.WriteByte((byte)'\n');
        try
        {
            _file.Write(_buffer.GetBuffer(), 0, (int)_buffer.Length);
            _file.Flush();
            LinesWritten++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Fail(e);
        }
    }

    private void Fail(Exception e)
    {
        if (_failed) return;
        _failed = true;
        Log.Warning($"the analytics file {Path} cannot be written ({e.Message}); the game goes on without its analytics lines");
        Close();
    }
}
