using BetRunner.Desktop.Audio;
using BetRunner.Desktop.Rendering;
using BetRunner.Engine;
using BetRunner.Engine.Audio;
using BetRunner.Engine.UI;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Persistence;
using BetRunner.Engine.Input;
using BetRunner.Game;
using BetRunner.Game.Flow;
using Raylib_cs;

namespace BetRunner.Desktop;

/// <summary>
/// One run of the game: opens the data folder and the log, builds the scene, then steps frames
/// headless or in the window until the frame limit, the window's close or Ctrl+C. Preferences are
/// saved and the report written on every way out, an error included.
/// </summary>
internal sealed class GameRun
{
    private const double FixedFrame = 1.0 / 60.0;
    private const int DefaultScreenshotFrames = 60;

    private readonly CommandLine _options;
    private readonly RunReport _report = new();
    private volatile bool _stopRequested;
    private int _frames;

    public GameRun(CommandLine options) => _options = options;

    public int Execute()
    {
        var dataDir = DataFolder.Resolve(_options.DataDir);
        Log.ResetCounters();
        using var fileLog = OpenLogFile(dataDir);
        var console = new ConsoleLogSink();
        Log.AddSink(console);
        Console.CancelKeyPress += OnCancel;

        Preferences? prefs = null;
        var exitCode = 0;
        try
        {
            Log.Info($"BetRunner starting; data folder {dataDir}");
            prefs = Preferences.Open(dataDir);
            if (_options.Headless) RunHeadless(prefs);
            else RunWindow(prefs);
        }
        catch (Exception e)
        {
            Log.Exception(e, "the game stopped on an error");
            exitCode = 1;
        }
        finally
        {
            // Hands the last changes to the background writer and waits for it to finish and stop.
            prefs?.Dispose();
            WriteReport();
            Console.CancelKeyPress -= OnCancel;
            Log.RemoveSink(console);
            if (fileLog is not null) Log.RemoveSink(fileLog);
        }

        return exitCode;
    }

    /// <summary>Makes the scene; <paramref name="prepare"/> connects the window's backends before the game builds it.</summary>
    private Scene CreateScene(Preferences prefs, IClock clock, Action<Scene>? prepare = null)
    {
        var scene = new Scene(new SceneOptions
        {
            Clock = clock,
            Seed = _options.Seed ?? Environment.TickCount,
            Preferences = prefs,
        });
        Log.Info($"random seed {scene.Random.Seed}");
        prepare?.Invoke(scene);
        GameApp.BuildScene(scene, new GameStartOptions
        {
            StressBoxes = _options.StressBoxes,
            Demo = _options.Demo,
            Channel = _options.Channel,
            Report = _report,
        });
        LoadingWarmup.Attach(scene);
        return scene;
    }

    private void RunHeadless(Preferences prefs)
    {
        var stepper = new FrameStepper(clock => CreateScene(prefs, clock));
        var scene = stepper.Scene;
        scene.InputSource = GameInput(scene, keyboard: null);
        var frames = _options.Frames!.Value;
        var application = scene.GetFeature<Application>();
        while (_frames < frames && !_stopRequested && !application.QuitRequested)
        {
            stepper.Step();
            _frames++;
        }

        if (application.QuitRequested) Log.Info("the game asked to quit");
    }

    private void RunWindow(Preferences prefs)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(540, 960, "BetRunner");
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        Raylib.SetWindowMinSize(180, 320);
        var audio = InitAudio();
        RaylibAudioBackend? audioBackend = null;
        try
        {
            using var text = new TextRenderer(_options.FontPath);
            using var renderer = new SceneRenderer(text);
            var input = new RaylibInput();

            // Screenshots and frame-limited runs step fixed frames, so the picture does not depend on speed.
            var fixedSteps = _options.ScreenshotPath is not null || _options.Frames is not null;
            var manual = new ManualClock();
            IClock clock = fixedSteps ? manual : new StopwatchClock();
            if (audio) audioBackend = new RaylibAudioBackend();
            var scene = CreateScene(prefs, clock, s =>
            {
                s.InputSource = input;
                UISystem.Of(s).TextMeasurer = renderer.TextMeasurer;
                if (audioBackend is not null) AudioSystem.Of(s).Backend = audioBackend;
            });
            scene.InputSource = _options.DemoPointer ? Game.Demo.UiDemo.ScriptedPointer(scene, input) : GameInput(scene, input);
            var frameLimit = _options.Frames ?? (_options.ScreenshotPath is not null ? DefaultScreenshotFrames : int.MaxValue);
            var wall = System.Diagnostics.Stopwatch.StartNew();
            _report.Add("fps", () => _frames == 0 ? null : Math.Round(_frames / wall.Elapsed.TotalSeconds, 1));
            _report.Add("drawCalls", () => renderer.DrawCalls);
            var application = scene.GetFeature<Application>();

            while (!_stopRequested && !Raylib.WindowShouldClose() && !application.QuitRequested)
            {
                Raylib.SetTargetFPS(_options.Uncapped || scene.Time.TargetFrameRate <= 0 ? 0 : scene.Time.TargetFrameRate);
                var area = PlayArea(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                input.Area = area;
                scene.Screen.Width = (int)area.Width;
                scene.Screen.Height = (int)area.Height;
                scene.Screen.Dpi = ScreenDpi();

                if (fixedSteps) manual.Advance(FixedFrame);
                scene.RunFrame();
                _frames++;

                renderer.Render(scene, (int)area.Width, (int)area.Height);
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                renderer.Present(area);
                var last = _frames >= frameLimit;
                if (last && _options.ScreenshotPath is not null) SaveScreenshot(_options.ScreenshotPath);
                Raylib.EndDrawing();
                if (last) break;
            }

            wall.Stop();
            if (application.QuitRequested) Log.Info("the game asked to quit");
        }
        finally
        {
            audioBackend?.Dispose();
            if (audio) Raylib.CloseAudioDevice();
            Raylib.CloseWindow();
        }
    }

    /// <summary>The keyboard (and mouse) with the scripted presses, or the bot playing in the mouse's place.</summary>
    private IInputSource? GameInput(Scene scene, IInputSource? keyboard)
    {
        IInputSource? source = keyboard;
        if (_options.Presses.Count > 0) source = new ScriptedKeys(scene, source, _options.Presses);
        if (_options.Autoplay)
        {
            Log.Info("autoplay: a bot plays through the pointer");
            source = new AutoplayBot(scene, source);
        }

        return source;
    }

    /// <summary>The largest 9:16 rectangle centred in the window.</summary>
    internal static Rectangle PlayArea(int windowWidth, int windowHeight)
    {
        var height = Math.Min(windowHeight, windowWidth * 16f / 9f);
        var width = height * 9f / 16f;
        width = MathF.Floor(width);
        height = MathF.Floor(height);
        return new Rectangle(MathF.Floor((windowWidth - width) / 2f), MathF.Floor((windowHeight - height) / 2f), Math.Max(1, width), Math.Max(1, height));
    }

    private static bool InitAudio()
    {
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return true;
            Log.Warning("no audio device; the game plays silently");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"audio is unavailable ({e.Message}); the game plays silently");
        }

        return false;
    }

    private static float ScreenDpi()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var millimetres = Raylib.GetMonitorPhysicalWidth(monitor);
        var pixels = Raylib.GetMonitorWidth(monitor);
        return millimetres <= 0 || pixels <= 0 ? 0f : pixels / (millimetres / 25.4f);
    }

    private static void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (!Raylib.ExportImage(image, full)) Log.Error($"screenshot could not be written to {full}");
            else Log.Info($"screenshot saved to {full}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void WriteReport()
    {
        if (_options.ReportPath is null) return;
        try
        {
            _report.Write(_options.ReportPath, _frames, Log.ErrorCount);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"the report could not be written to {_options.ReportPath}: {e.Message}");
        }
    }

    private static FileLogSink? OpenLogFile(string dataDir)
    {
        try
        {
            var sink = new FileLogSink(Path.Combine(dataDir, "logs", "betrunner.log"));
            Log.AddSink(sink);
            return sink;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"the log file could not be opened in {dataDir}: {e.Message}");
            return null;
        }
    }

    private void OnCancel(object? sender, ConsoleCancelEventArgs e)
    {
        e.Cancel = true;
        _stopRequested = true;
    }
}

/// <summary>Adds key presses at given frames to another source (or to no input at all).</summary>
internal sealed class ScriptedKeys(Scene scene, IInputSource? inner, IReadOnlyList<(KeyCode Key, int Frame)> presses) : IInputSource
{
    public void Sample(InputFrame frame)
    {
        if (inner is not null) inner.Sample(frame);
        else frame.KeysHeld.Clear();
        var current = scene.Time.FrameCount; // the frame being sampled has already begun
        foreach (var (key, at) in presses)
        {
            if (at != current) continue;
            frame.KeysPressed.Add(key);
            frame.KeysHeld.Add(key);
            Log.Info($"scripted key {key} in frame {at}");
        }
    }
}
