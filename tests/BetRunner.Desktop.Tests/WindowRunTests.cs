/*
 * Runs the game as a child process on a virtual X screen and judges it from outside, by its exit
 * code, its console output, a screenshot and the files left in its data folder. Three of the tests
 * go through RunOnScreen, which returns only when the child has ended, so files read after it are
 * final. The close-button test starts and watches the child itself, because it must act while the
 * window is open. The stress-box test needs no screen and builds the scene inside the test
 * process.
 */
using BetRunner.Engine;
using BetRunner.Engine.Rendering;
using BetRunner.Game;
using BetRunner.Game.Demo;

namespace BetRunner.Desktop.Tests;

/// <summary>Window runs on a virtual screen: the window's size, the font check and the quiet console.</summary>
[Collection(XServerCollection.Name)]
public sealed class WindowRunTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, theory rows included, so the random name
    /// gives every case its own folder, logs and preferences.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "betrunner-window-" + Guid.NewGuid().ToString("N"));

    public WindowRunTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that cannot be removed, for example because a file is still open, must not turn
        // a passed test into a failed one.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Adds the data folder to the given arguments, so callers find the log under data/logs without
    /// naming the folder themselves. The display stays up until the child has ended, as it is
    /// disposed only on return.
    /// </summary>
    private (int Code, string Stdout, string Stderr) RunOnScreen(string screen, params string[] args)
    {
        using var display = VirtualScreen.Require(screen);
        return ChildProcess.Run([.. args, "--data-dir", Path.Combine(_dir, "data")], display.ChildEnvironment, timeoutSeconds: 180);
    }

    [SkippableTheory]
    [InlineData("1280x1024", null, 540, 960)] // the default size fits
    [InlineData("800x600", null, 315, 560)]   // the largest 9:16 that fits the screen, less the title bar
    [InlineData("800x600", "360x640", 360, 640)]
    public void The_window_opens_at_the_size_that_fits_or_the_one_asked_for(string screen, string? window, int width, int height)
    {
        var png = Path.Combine(_dir, "shot.png");
        // With no window size the option is left out altogether, so the game picks the size. On
        // 800x600 that gives a height of 560, and 560 × 9 / 16 = 315 for the width.
        string[] args = ["--demo", "--screenshot", png, "--frames", "3", .. window is null ? Array.Empty<string>() : ["--window", window]];
        var (code, stdout, stderr) = RunOnScreen(screen, args);

        Assert.True(code == 0, stdout + stderr);
        var image = Png.Read(png);
        Assert.Equal((width, height), (image.Width, image.Height));
    }

    [SkippableFact]
    public void A_normal_run_shows_only_the_warning_about_the_missing_sound_device()
    {
        var (code, stdout, stderr) = RunOnScreen("1280x1024", "--frames", "30");

        Assert.True(code == 0, stdout + stderr);
        Assert.Equal("", stdout);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The virtual screen has no sound card: ours is the only line, none of the sound libraries' own.
        Assert.True(lines.Length <= 1, stderr);
        // Silence is accepted as well: a machine that does have a sound device gives no line at
        // all.
        if (lines.Length == 1) Assert.EndsWith("[WARN] no audio device; the game plays silently", lines[0]);
        Assert.Contains("raylib: ", File.ReadAllText(Path.Combine(_dir, "data", "logs", "betrunner.log")));
    }

    [SkippableFact]
    public void A_font_option_that_is_no_font_is_refused_with_one_warning_and_the_run_goes_on()
    {
        var bad = Path.Combine(_dir, "font.ttf");
        // The name says font but the content starts like a PNG image, so only a check of the bytes
        // can refuse it.
        File.WriteAllBytes(bad, [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 0, 0, 0, 0, 0]);
        var (code, stdout, stderr) = RunOnScreen("1280x1024", "--frames", "10", "--font", bad);

        Assert.True(code == 0, stdout + stderr);
        // Only lines that name the bad file are counted, so the warning about the sound device may
        // stand beside this one.
        var warning = Assert.Single(stderr.Split('\n'), l => l.Contains(bad, StringComparison.Ordinal));
        Assert.Contains("is not a TrueType or OpenType font", warning);
        Assert.Contains("using the system's Chinese font instead", warning);
        // The log file keeps it too: the font is looked up on a worker, which must not write before the file listens.
        Assert.Contains($"[WARN] font {bad} is not a TrueType or OpenType font", File.ReadAllText(Path.Combine(_dir, "data", "logs", "betrunner.log")));
    }

    [SkippableFact]
    public void The_window_close_button_saves_the_preferences_and_writes_the_report()
    {
        // Declared before the child process, the screen is disposed after it, so the game never
        // loses its display while it still runs.
        using var screen = VirtualScreen.Require();
        var data = Path.Combine(_dir, "data");
        var report = Path.Combine(_dir, "report.json");
        using var run = ChildProcess.Start(["--verbose", "--data-dir", data, "--report", report], screen.ChildEnvironment);
        run.WaitForOutput("random seed"); // the window is open and shown by then
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Close answers false as long as it has not reached a window of that title, so it is tried
        // again every 100 ms for up to 30 s.
        while (!screen.Close("BetRunner"))
        {
            Assert.True(watch.Elapsed.TotalSeconds < 30, "the game's window never appeared: " + run.Stdout + run.Stderr);
            Thread.Sleep(100);
        }

        // The exit is awaited before any file is read, since the report and preferences are
        // checked as the finished run left them.
        Assert.Equal(0, run.WaitForExit(60));
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(report))!;
        Assert.Equal("window", json["exit"]!["reason"]!.GetValue<string>());
        Assert.True(json["frames"]!.GetValue<int>() > 0);
        Assert.NotNull(System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(data, "prefs.json"))));
        // Length throws when the file is missing, so this asks for a lock file that is still there
        // after the run and is empty.
        Assert.Equal(0, new FileInfo(Path.Combine(data, "betrunner.lock")).Length);
    }

    [Fact]
    public void Stress_boxes_are_built_into_the_game_scene_too()
    {
        // Preferences in memory keep this test off the disk, and the manual clock and fixed seed
        // make the scene the same on every run.
        var scene = new Scene(new SceneOptions { Clock = new ManualClock(), Seed = 1, Preferences = Engine.Persistence.Preferences.InMemory() });
        GameApp.BuildScene(scene, new GameStartOptions { StressBoxes = 37 });

        var root = scene.Find(StressBoxes.RootName);
        Assert.NotNull(root);
        // Only direct children of the root that carry a mesh renderer count, so helper objects
        // below it would not disturb the number.
        Assert.Equal(37, root!.Transform.Children.Count(c => c.GameObject.GetComponent<MeshRenderer>() is not null));
    }
}
