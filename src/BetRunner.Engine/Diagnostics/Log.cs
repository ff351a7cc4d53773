using System.Globalization;

namespace BetRunner.Engine.Diagnostics;

public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
}

/// <summary>One formatted log line as sinks and captures receive it.</summary>
public readonly record struct LogLine(DateTime Time, LogLevel Level, string Message)
{
    public override string ToString() =>
        $"{Time.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} [{LevelName(Level)}] {Message}";

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARN",
        _ => "ERROR",
    };
}

public interface ILogSink
{
    void Write(in LogLine line);
}

/// <summary>
/// The process-wide log. Lines go to every registered sink (the console and the log file in the
/// desktop build) and to the capture of the current async flow, so a test sees exactly the lines
/// its own code wrote even while other tests log in parallel.
/// </summary>
public static class Log
{
    private static readonly object SinkLock = new();
    private static ILogSink[] _sinks = [];
    private static readonly AsyncLocal<LogCapture?> CurrentCapture = new();
    private static int _errorCount;
    private static int _warningCount;

    /// <summary>Error lines written since start (or the last <see cref="ResetCounters"/>).</summary>
    public static int ErrorCount => Volatile.Read(ref _errorCount);

    public static int WarningCount => Volatile.Read(ref _warningCount);

    /// <summary>
    /// True when a line written now reaches a sink or a capture: a caller that formats a line
    /// often (the bot's decisions) asks first, so nobody listening costs no string.
    /// </summary>
    public static bool IsListening => Volatile.Read(ref _sinks).Length > 0 || CurrentCapture.Value is not null;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception exception, string context) =>
        Write(LogLevel.Error, $"{context}: {exception}");

    public static void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error) Interlocked.Increment(ref _errorCount);
        else if (level == LogLevel.Warning) Interlocked.Increment(ref _warningCount);

        var line = new LogLine(DateTime.Now, level, message);
        CurrentCapture.Value?.Add(line);
        var sinks = Volatile.Read(ref _sinks);
        foreach (var sink in sinks)
        {
            try { sink.Write(line); }
            catch (IOException) { /* a full disk must not take the game down with it */ }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (SinkLock) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (SinkLock) _sinks = _sinks.Where(s => s != sink).ToArray();
    }

    public static void ResetCounters()
    {
        Interlocked.Exchange(ref _errorCount, 0);
        Interlocked.Exchange(ref _warningCount, 0);
    }

    /// <summary>Starts capturing the lines written by the current async flow until disposed.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture(CurrentCapture.Value);
        CurrentCapture.Value = capture;
        return capture;
    }

    internal static void EndCapture(LogCapture capture)
    {
        if (CurrentCapture.Value == capture) CurrentCapture.Value = capture.Outer;
    }
}

public sealed class LogCapture : IDisposable
{
    private readonly List<LogLine> _lines = [];

    internal LogCapture(LogCapture? outer) => Outer = outer;

    internal LogCapture? Outer { get; }

    public IReadOnlyList<LogLine> Lines => _lines;

    public IEnumerable<string> Messages(LogLevel level) =>
        _lines.Where(l => l.Level == level).Select(l => l.Message);

    public int Count(LogLevel level) => _lines.Count(l => l.Level == level);

    internal void Add(in LogLine line)
    {
        lock (_lines) _lines.Add(line);
        Outer?.Add(line);
    }

    public void Dispose() => Log.EndCapture(this);
}

/// <summary>
/// The console's share of the log: by default warnings and errors only, so a player's terminal
/// shows what needs attention (the log file keeps every line). Info lines go to standard output,
/// warnings and errors to the error stream.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; init; } = LogLevel.Warning;

    public void Write(in LogLine line)
    {
        if (line.Level < MinimumLevel) return;
        var writer = line.Level == LogLevel.Info ? Console.Out : Console.Error;
        writer.WriteLine(line.ToString());
    }
}

/// <summary>Appends lines to a log file; every line is flushed so a crash keeps what led to it.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _lock = new();

    public FileLogSink(string path)
    {
        Path = path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read))
        {
            AutoFlush = true,
        };
    }

    public string Path { get; }

    public void Write(in LogLine line)
    {
        lock (_lock) _writer.WriteLine(line.ToString());
    }

    public void Dispose()
    {
        lock (_lock) _writer.Dispose();
    }
}
