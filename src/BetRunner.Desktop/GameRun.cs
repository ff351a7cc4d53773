using System.Text.Json.Nodes;
using BetRunner.Desktop.Audio;
using BetRunner.Desktop.Rendering;
using BetRunner.Engine;
using BetRunner.Engine.Content;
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
/// One run of the game: takes the data folder's lock, opens the log, builds the scene, then steps
/// frames headless or in the window until the frame limit, the window's close, the game's quit
/// (the exit dialog), Ctrl+C or SIGTERM. Preferences are saved, the report written and the lock
/// released on every way out, an error included.
/// </summary>
internal sealed class GameRun
{
    private const double FixedFrame = 1.0 / 60.0;
    private const int DefaultScreenshotFrames = 60;

    /// <summary>A Debug build is a development build: the scene registers the developer options without test mode.</summary>
#if DEBUG
    private const bool DevelopmentBuild = true;
#else
    private const bool DevelopmentBuild = false;
#endif

    private readonly CommandLine _options;
    private readonly RunReport _report = new();
    private volatile bool _stopRequested;
    private volatile string? _stopSignal;
    private int _frames;
    private string? _dataDir;
    private int _exitCode = ExitCodes.Ok;
    private string _exitReason = "frames";
    private Scene? _scene;
    // A window run asks the display on a worker while the data folder, the log and the preferences open.
    private Task<DisplayProbe.Result>? _display;
    // ... and finds and reads the font (fontconfig's list, the file and its check) while the window opens.
    private Task<(string Path, byte[] Data)?>? _font;

    private readonly Simulation.SimulationRun? _simulation;
    // The one loader the run's scene reads its designer data from (a simulation's carries its tuning).
    private readonly ResourceLoader _content;

    public GameRun(CommandLine options)
    {
        _options = options;
        _content = new ResourceLoader(Path.Combine(AppContext.BaseDirectory, "Content"));
    }

    /// <summary>A run that plays a simulation (headless, the bot playing) instead of a frame count.</summary>
    internal GameRun(CommandLine options, Simulation.SimulationRun simulation)
    {
        _options = options;
        _simulation = simulation;
        _content = simulation.Content;
    }

    /// <summary>The one error for --stages ids the stage table lacks; null when all are known.</summary>
    private string? UnknownStages()
    {
        if (_options.Stages is not { } stages || _options.Demo) return null;
        var content = new ResourceLoader(Path.Combine(AppContext.BaseDirectory, "Content"));
        var unknown = Game.Road.StageList.UnknownIds(content, stages);
        if (unknown.Count == 0) return null;
        return $"--stages names {string.Join(", ", unknown.Select(id => $"\"{id}\""))}, which {Game.Road.StageLibrary.TableResource}.json does not list";
    }

    public int Execute()
    {
        // The designer data are read on a worker while the process starts; the scene takes them from
        // this loader. The meta city's tables are read there too, after the documents.
        Meta.Scripts.MetaContent.Prepare(_content);
        _content.PrefetchJson();
        string dataDir;
        try
        {
            dataDir = DataFolder.Resolve(_options.DataDir);
            _dataDir = dataDir;
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine($"BetRunner: {e.Message}");
            return ExitCodes.BadArguments;
        }

        if (UnknownStages() is { } unknown)
        {
            Console.Error.WriteLine($"BetRunner: {unknown}");
            return ExitCodes.BadArguments;
        }

        Log.ResetCounters();
        var console = new ConsoleLogSink { MinimumLevel = _options.Verbose ? LogLevel.Info : LogLevel.Warning };
        Log.AddSink(console);
        using var signals = QuitSignals.Listen(OnQuitSignal);
        _report.Add("exit", () => new JsonObject { ["code"] = _exitCode, ["reason"] = _exitReason });

        DataFolderLock? folderLock = null;
        FileLogSink? fileLog = null;
        Preferences? prefs = null;
        try
        {
            folderLock = LockDataFolder(dataDir);
            fileLog = OpenLogFile(dataDir);
            Log.Info($"BetRunner starting; data folder {dataDir}");
            if (folderLock.TakeOverMessage is { } takeOver) Log.Warning(takeOver);
            // The window's workers start once both logs listen: a warning of theirs (a font file that
            // is no font) written before was lost, on the console as in the file.
            if (_simulation is null && !_options.Headless)
            {
                _display = BackgroundTask.Run("Display probe", () => DisplayProbe.Probe());
                _font = BackgroundTask.Run("Font lookup", () => TextRenderer.ChooseFont(_options.FontPath));
            }

            prefs = Preferences.Open(dataDir);
            StartupTrace.Mark("data folder locked, log and preferences open");
            if (_simulation is not null) RunSimulation(prefs, _simulation);
            else if (_options.Headless) RunHeadless(prefs);
            else if (_options.GalleryDir is { } gallery) RunGallery(gallery);
            else RunWindow(prefs);
            if (_stopSignal is not null) Log.Info($"stopped by {_stopSignal}: saving and leaving");
        }
        catch (DataFolderInUseException e)
        {
            Fail(ExitCodes.DataFolderInUse, "data folder in use", e.Message, console);
        }
        catch (StartFailure e)
        {
            Fail(ExitCodes.Failed, e.Reason, e.Message, console);
        }
        catch (GalleryFailure e)
        {
            Fail(ExitCodes.Failed, "error", e.Message, console);
        }
        catch (Exception e)
        {
            Log.Exception(e, "the game stopped on an error");
            _exitCode = ExitCodes.Failed;
            _exitReason = "error";
        }
        finally
        {
            // Every way out (the frames done, the window closed, the exit dialog, a signal, an
            // error) tells the game once, so it settles what it holds before the preferences go.
            NotifyQuitting();
            // Hands the last changes to the background writer and waits for it to finish and stop.
            prefs?.Dispose();
            WriteReport();
            Log.RemoveSink(console);
            if (fileLog is not null)
            {
                Log.RemoveSink(fileLog);
                fileLog.Dispose();
            }

            folderLock?.Dispose();
            StartupTrace.Mark("shut down");
        }

        return _exitCode;
    }

    private static DataFolderLock LockDataFolder(string dataDir)
    {
        try
        {
            return DataFolderLock.Acquire(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartFailure($"the data folder {dataDir} cannot be used: {e.Message}", "data folder unusable");
        }
    }

    /// <summary>
    /// Ends the start with one plain line on the console, the exact words the player acts on; the
    /// log file keeps it as an error line with the rest.
    /// </summary>
    private void Fail(int exitCode, string reason, string message, ConsoleLogSink console)
    {
        _exitCode = exitCode;
        _exitReason = reason;
        Log.RemoveSink(console);
        Log.Error(message);
        Log.AddSink(console);
        Console.Error.WriteLine(message);
    }

    private void NotifyQuitting()
    {
        try
        {
            _scene?.GetFeature<Application>().NotifyQuitting();
        }
        catch (Exception e)
        {
            Log.Exception(e, "the game failed while closing");
        }
    }

    private void OnQuitSignal(string signal)
    {
        _stopSignal ??= signal;
        _stopRequested = true;
    }

    /// <summary>Why a frame loop ended, for the report.</summary>
    private string EndReason(Application application, bool windowClosed) =>
        _stopSignal ?? (application.QuitRequested ? "game" : windowClosed ? "window" : "frames");

    /// <summary>Makes the scene; <paramref name="prepare"/> connects the window's backends before the game builds it.</summary>
    private Scene CreateScene(Preferences prefs, IClock clock, Action<Scene>? prepare = null) =>
        _scene = CreateScene(_options, _dataDir, _report, prefs, clock, prepare, _content);

    /// <summary>The game's scene for <paramref name="options"/>, as every run builds it (the gallery builds one per group of shots).</summary>
    internal static Scene CreateScene(CommandLine options, string? dataDir, RunReport report, Preferences prefs, IClock clock, Action<Scene>? prepare, BetRunner.Engine.Content.ResourceLoader? resources = null)
    {
        var scene = new Scene(new SceneOptions
        {
            Clock = clock,
            Seed = options.Seed ?? Environment.TickCount,
            Preferences = prefs,
            Resources = resources,
        });
        Log.Info($"random seed {scene.Random.Seed}");
        StartupTrace.Mark("scene made");
        prepare?.Invoke(scene);
        GameApp.BuildScene(scene, new GameStartOptions
        {
            StressBoxes = options.StressBoxes,
            Demo = options.Demo,
            Channel = options.Channel,
            AbState = options.AbState,
            Stages = options.Stages,
            Finish = options.Finish,
            DataDir = dataDir,
            DevelopmentBuild = DevelopmentBuild,
            Ads = options.Ads,
            // The bot plays the ads through the pointer; headless without it the service answers itself.
            AdPlayer = options.Autoplay ? Game.Ads.AdPlayer.Bot : options.Headless ? Game.Ads.AdPlayer.Service : Game.Ads.AdPlayer.Player,
            Report = report,
        });
        StartupTrace.Mark("game built");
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
            if (StartupTrace.IsEnabled && _frames is 1 or 2 or 10 or 100 or 1000) StartupTrace.Mark($"frame {_frames} done");
        }

        StartupTrace.Mark("frames done");

        if (application.QuitRequested) Log.Info("the game asked to quit");
        _exitReason = EndReason(application, windowClosed: false);
    }

    private void RunSimulation(Preferences prefs, Simulation.SimulationRun simulation)
    {
        // Calendar time follows the simulated frames, so refills and countdowns play out as in a
        // real session and a seed replays exactly.
        var stepper = new FrameStepper(clock => CreateScene(prefs, clock, s => Game.WallClock.Of(s).Provider = new Simulation.SimulatedTime(clock)));
        var scene = stepper.Scene;
        scene.InputSource = GameInput(scene, keyboard: null);
        var simulator = new Simulation.Simulator(simulation.Settings, () => _stopRequested);
        var code = simulator.Run(stepper, _report, _dataDir!);
        _frames = simulator.Frames;
        var application = scene.GetFeature<Application>();
        _exitReason = code == ExitCodes.Ok ? EndReason(application, windowClosed: false) : "error";
        if (code != ExitCodes.Ok) _exitCode = code;
    }

    /// <summary>Opens the window, or ends the start with the display's one-line reason.</summary>
    private void OpenWindow(CommandLine options)
    {
        // Without a display the window library fails half-way and its next call crashes the process.
        var display = _display is { } probing ? probing.GetAwaiter().GetResult() : DisplayProbe.Probe();
        StartupTrace.Mark("display probed");
        if (!display.HasDisplay) throw new StartFailure(DisplayProbe.NoDisplayMessage, "no display");
        if (!display.MayHaveOpenGl) throw new StartFailure(DisplayProbe.NoOpenGlMessage, "no OpenGL");
        RaylibTrace.Install();
        if (!GameWindow.Open(options, display.Area))
            throw display.Connected
                ? new StartFailure(DisplayProbe.NoOpenGlMessage, "no OpenGL")
                : new StartFailure(DisplayProbe.NoDisplayMessage, "no display");
        StartupTrace.Mark("window open");
    }

    /// <summary>The font the worker chose, or chosen now.</summary>
    private (string Path, byte[] Data)? ChosenFont() => _font is { } choosing ? choosing.GetAwaiter().GetResult() : TextRenderer.ChooseFont(_options.FontPath);

    /// <summary>--gallery: every screen of the game into the folder, in the window, without sound.</summary>
    private void RunGallery(string folder)
    {
        var options = _options with { WindowSize = _options.WindowSize ?? (WindowLayout.DefaultWidth, WindowLayout.DefaultHeight), Uncapped = true };
        OpenWindow(options);
        try
        {
            using var text = TextRenderer.WithFont(ChosenFont());
            using var renderer = new SceneRenderer(text);
            var gallery = new Gallery(options, _dataDir, text, renderer, () => _stopRequested);
            gallery.Run(folder, _options.GalleryThumbsDir);
            _frames = gallery.Frames;
            _exitReason = _stopSignal ?? (gallery.WindowClosed ? "window" : "frames");
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private void RunWindow(Preferences prefs)
    {
        OpenWindow(_options);

        var audio = InitAudio();
        StartupTrace.Mark("audio device");
        RaylibAudioBackend? audioBackend = null;
        try
        {
            using var text = TextRenderer.WithFont(ChosenFont());
            using var renderer = new SceneRenderer(text);
            StartupTrace.Mark("font and renderer");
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
                DeviceRendering.Install(s, renderer, _options.DeviceTest);
                s.GetFeature<Game.UI.SystemBrowser>().Opener = BrowserLauncher.Open;
            });
            scene.InputSource = _options.DemoPointer ? Game.Demo.UiDemo.ScriptedPointer(scene, input) : GameInput(scene, input);
            var frameLimit = _options.Frames ?? (_options.ScreenshotPath is not null ? DefaultScreenshotFrames : int.MaxValue);
            var wall = System.Diagnostics.Stopwatch.StartNew();
            _report.Add("fps", () => _frames == 0 ? null : Math.Round(_frames / wall.Elapsed.TotalSeconds, 1));
            _report.Add("drawCalls", () => renderer.DrawCalls);
            var application = scene.GetFeature<Application>();
            var windowClosed = false;
            int? targetFps = null;

            while (!_stopRequested && !application.QuitRequested)
            {
                if (Raylib.WindowShouldClose())
                {
                    windowClosed = true;
                    break;
                }

                targetFps = ApplyTargetFps(_options.Uncapped || scene.Time.TargetFrameRate <= 0 ? 0 : scene.Time.TargetFrameRate, targetFps);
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
                if (StartupTrace.IsEnabled && _frames is 1 or 2 or 10 or 100) StartupTrace.Mark($"frame {_frames} drawn");
                if (last) break;
            }

            wall.Stop();
            if (application.QuitRequested) Log.Info("the game asked to quit");
            _exitReason = EndReason(application, windowClosed);
        }
        finally
        {
            audioBackend?.Dispose();
            if (audio) Raylib.CloseAudioDevice();
            Raylib.CloseWindow();
        }
    }

    /// <summary>Sets the frame cap when it changes (the window library logs every call).</summary>
    private static int ApplyTargetFps(int wanted, int? current)
    {
        if (wanted != current) Raylib.SetTargetFPS(wanted);
        return wanted;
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

    /// <summary>Opens the audio device; without one, a single warning of ours and none of the sound libraries' own lines.</summary>
    private static bool InitAudio()
    {
        try
        {
            var ready = NativeStderr.Capture("audio", () => RaylibTrace.Quietly(() =>
            {
                Raylib.InitAudioDevice();
                return Raylib.IsAudioDeviceReady();
            }));
            if (ready) return true;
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

    internal static void SaveScreenshot(string path)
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
