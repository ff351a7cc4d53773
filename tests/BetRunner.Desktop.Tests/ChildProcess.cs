/*
 * Runs the built game under dotnet and lets a test wait for it, signal it and read what it wrote.
 * Start is the way to get an instance, and Run wraps Start, WaitForExit and the reading of both
 * streams for games that end by themselves. The output arrives on background threads, so each
 * builder is locked both where it is appended to and where it is read.
 */
using System.Diagnostics;
using System.Text;

namespace BetRunner.Desktop.Tests;

/// <summary>The real executable in a process of its own, with its output kept apart by stream.</summary>
internal sealed class ChildProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _stdout = new();
    private readonly StringBuilder _stderr = new();

    private ChildProcess(Process process)
    {
        _process = process;
        // Data is null once at the end of a stream; otherwise it is a line without its ending,
        // which AppendLine puts back.
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_stdout) _stdout.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_stderr) _stderr.AppendLine(e.Data); };
        // Both streams are read from the start, because a child whose pipe fills up would block on
        // its next write.
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public static string ExecutablePath => Path.Combine(AppContext.BaseDirectory, "BetRunner.dll");

    public int Id => _process.Id;

    public string Stdout { get { lock (_stdout) return _stdout.ToString(); } }

    public string Stderr { get { lock (_stderr) return _stderr.ToString(); } }

    /// <summary>Starts the executable; null environment values are removed (a window goes to the DISPLAY given, e.g. a <see cref="VirtualScreen"/>'s).</summary>
    public static ChildProcess Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var command = new[] { "dotnet", ExecutablePath }.Concat(args).ToList();
        var start = new ProcessStartInfo(command[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Arguments go in one by one, so a path with spaces needs no quoting.
        foreach (var a in command.Skip(1)) start.ArgumentList.Add(a);
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) start.Environment.Remove(key);
            else start.Environment[key] = value;
        }

        return new ChildProcess(Process.Start(start)!);
    }

    public static (int ExitCode, string Stdout, string Stderr) Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null,
        int timeoutSeconds = 120)
    {
        using var child = Start(args, environment);
        // The wait comes before the streams are read, so the returned texts are complete; a
        // timeout throws and the using still disposes the child.
        var code = child.WaitForExit(timeoutSeconds);
        return (code, child.Stdout, child.Stderr);
    }

    /// <summary>
    /// The timed wait does not wait for the asynchronous readers, hence the second wait before the
    /// exit code is returned. On a timeout the whole process tree is killed and the exception
    /// carries the output so far.
    /// </summary>
    public int WaitForExit(int timeoutSeconds = 120)
    {
        if (!_process.WaitForExit(timeoutSeconds * 1000))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not end within {timeoutSeconds} s; output: {Stdout}{Stderr}");
        }

        _process.WaitForExit(); // drains the output readers
        return _process.ExitCode;
    }

    /// <summary>Waits until the standard output holds <paramref name="text"/>.</summary>
    public void WaitForOutput(string text, int timeoutSeconds = 60)
    {
        var watch = Stopwatch.StartNew();
        // Searches everything captured since the start, so text written before the call counts at
        // once.
        while (!Stdout.Contains(text, StringComparison.Ordinal))
        {
            if (_process.HasExited) throw new InvalidOperationException($"the game ended before it wrote \"{text}\": {Stdout}{Stderr}");
            if (watch.Elapsed.TotalSeconds > timeoutSeconds) throw new TimeoutException($"the game did not write \"{text}\": {Stdout}{Stderr}");
            Thread.Sleep(50);
        }
    }

    /// <summary>Sends a Unix signal by name (TERM, INT, KILL) through the system's kill command.</summary>
    public void Signal(string name)
    {
        // The check covers only the delivery of the signal; a caller that needs the game to be
        // gone must still wait for its exit.
        using var kill = Process.Start("kill", ["-" + name, Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    public static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(dir => Path.Combine(dir, name))
            .FirstOrDefault(File.Exists);

    public void Dispose()
    {
        try
        {
            // A test that fails midway leaves the game running, so it is ended here with its
            // children.
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }

        _process.Dispose();
    }
}
