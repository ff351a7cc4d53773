/*
 * Drives the real executable through ChildProcess and compares exit code, output streams, report,
 * log and data folder. The codes expected here are 0 for a normal end or a quit signal, 1 for no
 * usable display, 2 for a bad command line or no data folder, and 3 for a data folder in use.
 * Tests that need a living copy start a practically endless headless run, wait for its "random
 * seed" output, signal it, and read its report after it has exited.
 */
using System.Text.Json.Nodes;

namespace BetRunner.Desktop.Tests;

/// <summary>
/// Every way out of the real executable, in processes of their own: no display, two copies on
/// one data folder, a crashed copy's lock, and the quit signals. Each must leave its report, and
/// the ones that ran must leave their preferences.
/// </summary>
[Collection(XServerCollection.Name)]
public sealed class ExitPathTests : IDisposable
{
    /// <summary>
    /// Spelled out here as the player reads it, so a change to the executable's message must be
    /// repeated here.
    /// </summary>
    private const string NoDisplay = "no display: run with --headless --frames N, or under xvfb-run";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "betrunner-exit-" + Guid.NewGuid().ToString("N"));

    public ExitPathTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string DataDir => Path.Combine(_dir, "data");

    private JsonObject Report(string name) => JsonNode.Parse(File.ReadAllText(Path.Combine(_dir, name)))!.AsObject();

    private static string ExitReason(JsonObject report) => report["exit"]!["reason"]!.GetValue<string>();

    /// <summary>
    /// The host name ends in .invalid, a top-level domain reserved so that it does not resolve.
    /// </summary>
    public static TheoryData<string, string?> Displays => new()
    {
        { "no DISPLAY", null },
        { "a display nobody serves", ":97" },
        { "a display on a host that does not exist", "no-such-host.invalid:0" },
    };

    [Theory]
    [MemberData(nameof(Displays))]
    public void A_window_run_without_a_usable_display_says_so_in_one_line_exits_1_and_writes_its_report(string name, string? display)
    {
        // WAYLAND_DISPLAY is overridden as well, because a Wayland session on the test machine
        // could otherwise let the window open.
        var (code, stdout, stderr) = ChildProcess.Run(
            ["--frames", "10", "--data-dir", DataDir, "--report", Path.Combine(_dir, "report.json")],
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });

        Assert.True(code == 1, $"{name}: exit {code}; {stdout}{stderr}");
        // Trimming just the line ends and comparing the whole stream proves the message is the
        // single line on stderr; an extra warning or stack trace would fail here.
        Assert.Equal(NoDisplay, stderr.TrimEnd('\n'));
        Assert.Equal("", stdout);
        var report = Report("report.json");
        Assert.Equal("no display", ExitReason(report));
        Assert.Equal(1, report["errors"]!.GetValue<int>());
        Assert.Contains(NoDisplay, File.ReadAllText(Path.Combine(DataDir, "logs", "betrunner.log")));
    }

    [SkippableFact]
    public void A_display_without_OpenGL_is_reported_like_a_missing_display_not_a_crash()
    {
        // The X server runs with its GLX extension switched off: a client can connect, but gets no
        // OpenGL through it.
        using var screen = VirtualScreen.Require("800x600", "-extension", "GLX");
        var (code, stdout, stderr) = ChildProcess.Run(
            ["--frames", "10", "--data-dir", DataDir, "--report", Path.Combine(_dir, "report.json")], screen.ChildEnvironment);

        Assert.True(code == 1, $"exit {code}; {stdout}{stderr}");
        // Start and end are compared separately, as the text between them is not fixed by this
        // test.
        Assert.StartsWith("no OpenGL context:", stderr);
        Assert.EndsWith("run with --headless --frames N, or under xvfb-run", stderr.TrimEnd('\n'));
        Assert.Equal("no OpenGL", ExitReason(Report("report.json")));
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_refuses_to_start_and_the_first_plays_on()
    {
        using var first = StartLongHeadlessRun("first.json");
        // The first copy must have come this far before the second starts, or the second could win
        // the race for the folder.
        first.WaitForOutput("random seed");

        var (code, stdout, stderr) = ChildProcess.Run(
            ["--headless", "--frames", "5", "--data-dir", DataDir, "--report", Path.Combine(_dir, "second.json")]);
        Assert.True(code == 3, $"exit {code}; {stdout}{stderr}");
        Assert.Contains($"the data folder {DataDir} is in use by another copy of BetRunner", stderr);
        Assert.Contains("--data-dir", stderr);
        Assert.Equal("data folder in use", ExitReason(Report("second.json")));
        // The refused copy still writes its report, with no frame stepped.
        Assert.Equal(0, Report("second.json")["frames"]!.GetValue<int>());

        first.Signal("TERM");
        // Exit code 0 and the SIGTERM reason show that the first copy was still running and
        // unharmed by the refused one.
        Assert.Equal(0, first.WaitForExit());
        Assert.Equal("SIGTERM", ExitReason(Report("first.json")));

        // The lock went with the first copy: a third one starts.
        var (again, output, errors) = ChildProcess.Run(["--headless", "--frames", "5", "--data-dir", DataDir]);
        Assert.True(again == 0, output + errors);
        // Empty stderr matters: taking over a lock left behind prints a warning, so silence means
        // that the lock was released properly.
        Assert.Equal("", errors);
    }

    [Fact]
    public void The_lock_of_a_killed_copy_is_taken_over_with_one_warning()
    {
        using (var killed = StartLongHeadlessRun("killed.json"))
        {
            killed.WaitForOutput("random seed");
            // KILL can't be handled by a process, so this copy has no chance to release its lock.
            killed.Signal("KILL");
            // Waits until the process is really gone; the next copy would otherwise meet a living
            // owner. The exit code is ignored, since a killed process doesn't end normally.
            killed.WaitForExit();
        }

        var (code, stdout, stderr) = ChildProcess.Run(["--headless", "--frames", "5", "--data-dir", DataDir]);
        Assert.True(code == 0, stdout + stderr);
        var warning = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("[WARN] the data folder's lock", warning);
        Assert.Contains("ended without releasing it; this copy takes it over", warning);
    }

    [Theory]
    [InlineData("TERM", "SIGTERM")]
    [InlineData("INT", "SIGINT")]
    public void A_quit_signal_stops_the_run_after_its_frame_and_saves_and_reports(string signal, string reason)
    {
        using var run = StartLongHeadlessRun("report.json");
        run.WaitForOutput("random seed");
        // Lets the run go on a little past its seed output before the signal arrives.
        Thread.Sleep(300);
        run.Signal(signal);

        Assert.Equal(0, run.WaitForExit());
        var report = Report("report.json");
        Assert.Equal(reason, ExitReason(report));
        // The upper bound is one below the 2,000,000,000 frames asked for, so the run was cut
        // short. Zero is allowed for a slow machine where the signal arrives before a frame is
        // counted.
        Assert.InRange(report["frames"]!.GetValue<int>(), 0, 1_999_999_999);
        Assert.True(report.ContainsKey("state"), "the game's own report keys are written too");
        // Parse throws on a half-written file, so this checks that the preferences were saved
        // whole.
        Assert.NotNull(JsonNode.Parse(File.ReadAllText(Path.Combine(DataDir, "prefs.json"))));
        Assert.Contains($"stopped by {reason}: saving and leaving", File.ReadAllText(Path.Combine(DataDir, "logs", "betrunner.log")));
        // After a clean exit the lock file stays but is empty; Length would throw if the file were
        // gone.
        Assert.Equal(0, new FileInfo(Path.Combine(DataDir, "betrunner.lock")).Length);
    }

    /// <summary>
    /// Two billion frames still fit an int (largest value 2,147,483,647) and are far more than a
    /// test lets run, so the signals end these runs.
    /// </summary>
    private ChildProcess StartLongHeadlessRun(string report) =>
        ChildProcess.Start(["--headless", "--frames", "2000000000", "--verbose", "--data-dir", DataDir, "--report", Path.Combine(_dir, report)]);
}

/// <summary>The command line as the player meets it: help, argument errors and a missing home.</summary>
public sealed class CommandLineExitTests
{
    [Fact]
    public void Help_prints_the_usage_text_and_nothing_else()
    {
        var (code, stdout, stderr) = ChildProcess.Run(["--help"]);
        Assert.Equal(0, code);
        // Compared as a whole, so a banner or log line on stdout would fail the test.
        Assert.Equal(CommandLine.Usage + Environment.NewLine, stdout);
        Assert.Equal("", stderr);
    }

    /// <summary>
    /// The values fail in different ways: an empty text, a number beyond the int range, and a key
    /// that must be written Escape, not Esc.
    /// </summary>
    [Theory]
    [InlineData("--report", "", "BetRunner: --report needs the JSON file to write, not an empty text")]
    [InlineData("--seed", "9999999999", "BetRunner: --seed needs a whole number from -2147483648 to 2147483647, not \"9999999999\"")]
    [InlineData("--press", "Esc@3", "BetRunner: --press needs KEY@FRAME with a frame of at least 1 and one of the keys Escape, Enter")]
    public void An_argument_error_exits_2_with_what_the_option_allows(string option, string value, string message)
    {
        var (code, stdout, stderr) = ChildProcess.Run([option, value]);
        Assert.Equal(2, code);
        Assert.StartsWith(message, stderr);
        Assert.Contains("Usage: BetRunner", stderr);
        Assert.Equal("", stdout);
    }

    [SkippableFact]
    public void Without_home_or_xdg_data_home_the_game_asks_for_a_data_folder()
    {
        Skip.If(OperatingSystem.IsWindows(), "Windows has its own application data folder");
        var (code, stdout, stderr) = ChildProcess.Run(["--headless", "--frames", "3"],
            new Dictionary<string, string?> { ["HOME"] = null, ["XDG_DATA_HOME"] = null });
        Assert.Equal(2, code);
        // The whole of stderr is the message; unlike the argument errors above, the usage text
        // does not follow it.
        Assert.Equal("BetRunner: " + DataFolder.NoFolderMessage, stderr.TrimEnd('\n'));
        Assert.Equal("", stdout);
    }
}
