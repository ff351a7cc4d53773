/*
 * Runs the built BetRunner.dll in child processes and judges it by exit code, output and the files
 * it leaves. Run starts a process, waits for it and returns both output streams joined. The window
 * test runs the program twice on one data folder: the first run measures and stores a verdict, the
 * second must find it there.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace BetRunner.Desktop.Tests;

/// <summary>The executable's --device-test: the render test in the real window, its verdict kept for later runs.</summary>
[Collection(XServerCollection.Name)]
public sealed class DeviceTestRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "betrunner-device-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a test whose runs created no folder
        // ends quietly too.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static string Executable => Path.Combine(AppContext.BaseDirectory, "BetRunner.dll");

    [Fact]
    public void HeadlessItPrintsTheUsageAndExits2()
    {
        var (code, output) = Run("dotnet", [Executable, "--headless", "--frames", "5", "--device-test", "--data-dir", Path.Combine(_dir, "data")]);
        Assert.Equal(2, code);
        Assert.Contains("--device-test needs the window", output);
        Assert.Contains("Usage: BetRunner", output);
    }

    [SkippableFact]
    public void TheWindowMeasuresStoresTheVerdictAndReportsIt()
    {
        var data = Path.Combine(_dir, "data");
        var report = Path.Combine(_dir, "report.json");
        int code;
        string output;
        // The screen is disposed as soon as the measuring run ends; the later headless run does
        // without it.
        using (var screen = VirtualScreen.Require("1280x1024"))
            (code, output) = Run("dotnet", [Executable, "--device-test", "--data-dir", data, "--report", report], 180, screen.ChildEnvironment);

        Assert.True(code == 0, output);
        var perf = JsonNode.Parse(File.ReadAllText(report))!["devicePerf"]!;
        Assert.True((double)perf["drawsPerMs"]! > 0);
        var low = (bool)perf["lowQuality"]!;
        // Ties the verdict to the measured speed: 119.9 draws per millisecond must be reported as
        // low quality, exactly 120 must not.
        Assert.Equal(low, (double)perf["drawsPerMs"]! < 120);
        var log = File.ReadAllText(Path.Combine(data, "logs", "betrunner.log"));
        // The log line has no-break spaces (U+00A0); a search text typed with ordinary spaces
        // would not match.
        Assert.Contains("Performance\u00A0test\u00A0draw\u00A0mesh\u00A0time(MS):\u00A0", log);

        // A later headless run knows the stored verdict but measured nothing itself.
        var later = Path.Combine(_dir, "later.json");
        (code, output) = Run("dotnet", [Executable, "--headless", "--frames", "3", "--data-dir", data, "--report", later]);
        Assert.True(code == 0, output);
        var stored = JsonNode.Parse(File.ReadAllText(later))!["devicePerf"]!;
        // The indexer gives null for a missing key as well as for a JSON null, so either form
        // passes.
        Assert.Null(stored["drawsPerMs"]);
        Assert.Equal(low, (bool)stored["lowQuality"]!);
    }

    private static (int ExitCode, string Output) Run(string fileName, IEnumerable<string> args, int timeoutSeconds = 120, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo(fileName) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            // A null value removes a variable the child would otherwise inherit from the test
            // process.
            if (value is null) start.Environment.Remove(key);
            else start.Environment[key] = value;
        }

        using var p = Process.Start(start)!;
        // Both reads start before the wait: a child that fills an unread pipe blocks and would
        // never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{fileName} {string.Join(' ', args)} did not finish");
        }

        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
