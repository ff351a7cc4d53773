using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Input;
using BetRunner.Engine.Persistence;
using BetRunner.Engine.Physics;
using BetRunner.Game;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;
using BetRunner.Game.UtilityLibrary;

namespace BetRunner.Desktop;

/// <summary>
/// The performance figures of the game on this machine, measured in one process and printed as a
/// table: the autoplay level headless with its real-time multiple, the bot's share of a frame and
/// what it allocates, a frame with 4,600 carried bills, physics with bill-sized bodies heaped on
/// pins, the game thread's cost of a save, the worst frame after the loading screen and the time
/// from the process start to the first frame. Nothing is written to the user's data folder: the
/// game runs on an in-memory store and the save figures use a temporary folder, removed after.
/// The first level runs in a fresh process, so its frames carry the first-use (JIT) costs that a
/// player meets; the second runs warm, as every later level does.
/// </summary>
internal static class Bench
{
    private const int LevelFrames = 1800;
    private const double FrameSeconds = FrameStepper.DefaultFrameSeconds;

    public static int Run(CommandLine options)
    {
        var seed = options.Seed ?? 1;
        var rows = new Rows();
        var processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();

        var cold = RunLevel(seed, processStart, warmUp: true);
        var sinceStart = (DateTime.UtcNow - processStart).TotalSeconds;
        var levelSeconds = LevelFrames * FrameSeconds;
        rows.Add(("level headless, 1,800 frames, first in the process", $"{Ms(cold.StepSeconds * 1000)} ms, {X(levelSeconds / cold.StepSeconds)} real time"));
        rows.Add(("whole process to the level's end (start, build, 1,800 frames)", $"{Ms(sinceStart * 1000)} ms, {X(levelSeconds / sinceStart)} real time"));
        rows.Add(("start to first frame", $"{Ms(cold.FirstFrameSinceStart * 1000)} ms"));
        rows.Add(("worst frame after the loading screen (first level)", $"{Ms(cold.WorstAfterLoading * 1000)} ms (frame {cold.WorstFrame}); {cold.FramesOver33} frames over 33 ms"));

        // A later level meets compiled code: the loading screen's warm-up ran once in the process.
        var warm = RunLevel(seed, processStart, warmUp: false);
        rows.Add(("level headless, 1,800 frames, warm", $"{Ms(warm.StepSeconds * 1000)} ms, {X(levelSeconds / warm.StepSeconds)} real time"));
        rows.Add(("bot's share of a headless frame (warm level)", $"{Pct(warm.BotSeconds / warm.StepSeconds)}, {warm.BotBytes / (double)LevelFrames:0} B a frame, in {warm.BotFramesAllocating} of {LevelFrames} frames (the rest of the frame: {(warm.FrameBytes - warm.BotBytes) / (double)LevelFrames:0} B)"));
        rows.Add(("allocated after the loading screen (warm level, bot included)", $"{warm.BytesAfterLoading / (double)warm.FramesAfterLoading:0} B a frame; {warm.FramesAllocatingAfterLoading} of {warm.FramesAfterLoading} frames allocate (the menu's entry, the slot's spins and wins)"));
        rows.Add(("worst frame after the loading screen (warm level)", $"{Ms(warm.WorstAfterLoading * 1000)} ms"));

        var carried = CarriedBills(seed, 4600);
        rows.Add(("frame with 4,600 carried bills (bot's part)", $"{Ms(carried.FrameMs)} ms a frame, the bot {Ms(carried.BotMs)} ms and {carried.BotBytes:0} B"));
        rows.Add(("running frame with 4,600 carried bills, allocated (bot included)", $"{carried.FrameBytes:0} B a frame; {carried.FramesAllocating} of {carried.Frames} frames allocate"));
        rows.Add(("tree walk over the runner with 4,600 carried bills", $"{Ms(carried.WalkMs)} ms and {carried.WalkBytes:0} B a walk"));

        foreach (var bodies in (ReadOnlySpan<int>)[100, 300, 1000])
        {
            var (mean, max, sleeping, rest) = Physics(bodies);
            var rested = rest > 0 ? $"all asleep {rest.ToString("0.00", CultureInfo.InvariantCulture)} s after the drop" : $"not all asleep {PhysicsRestLimitSeconds} s after the drop";
            rows.Add(($"physics, {bodies:N0} bill bodies heaped on pins", $"{Ms(mean)} ms a frame (max {Ms(max)}); {sleeping} asleep at the end; {rested}"));
        }

        var (median, worst) = Saving();
        rows.Add(("save on the game thread (money class, then the frame end's flush)", $"{Ms(median)} ms median, {Ms(worst)} ms max"));
        rows.Add(("gameplay draw calls", "window runs only: the report's \"drawCalls\" (--frames N --report FILE)"));

        return 0;
    }

    private sealed class LevelFigures
    {
        public double StepSeconds;
        public double BotSeconds;
        public long BotBytes;
        public long FrameBytes;
        public int BotFramesAllocating;
        public double FirstFrameSinceStart;
        public double WorstAfterLoading;
        public int WorstFrame;
        public int FramesOver33;
        public long BytesAfterLoading;
        public int FramesAfterLoading;
        public int FramesAllocatingAfterLoading;
    }

    private static LevelFigures RunLevel(int seed, DateTime processStart, bool warmUp)
    {
        var figures = new LevelFigures();
        var stepper = NewGame(seed, out var bot, warmUp);
        var scene = stepper.Scene;
        var afterLoading = false;
        var frameBytes = 0L;
        var total = 0L;
        for (var frame = 1; frame <= LevelFrames; frame++)
        {
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            stepper.Step();
            var ticks = Stopwatch.GetTimestamp() - t0;
            var allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
            frameBytes += allocated;
            total += ticks;
            if (frame == 1) figures.FirstFrameSinceStart = (DateTime.UtcNow - processStart).TotalSeconds;
            var seconds = ticks / (double)Stopwatch.Frequency;
            if (afterLoading)
            {
                if (seconds > figures.WorstAfterLoading)
                {
                    figures.WorstAfterLoading = seconds;
                    figures.WorstFrame = frame;
                }

                if (seconds > 0.033) figures.FramesOver33++;
                figures.FramesAfterLoading++;
                figures.BytesAfterLoading += allocated;
                if (allocated > 0) figures.FramesAllocatingAfterLoading++;
            }

            afterLoading |= GameManager.Instance is { CurrentGameState: not GameState.Loading and not GameState.None };
        }

        figures.StepSeconds = total / (double)Stopwatch.Frequency;
        figures.BotSeconds = bot.Ticks / (double)Stopwatch.Frequency;
        figures.BotBytes = bot.Bytes;
        figures.BotFramesAllocating = bot.FramesAllocating;
        figures.FrameBytes = frameBytes;
        _ = scene;
        return figures;
    }

    // The designer data read ahead as the executable's start reads them, and kept for the process
    // as the game keeps them: later scenes find what was made from them made.
    private static readonly Lazy<Engine.Content.ResourceLoader> Content = new(() =>
    {
        var content = new Engine.Content.ResourceLoader(Path.Combine(AppContext.BaseDirectory, "Content"));
        content.PrefetchJson();
        return content;
    });

    private static FrameStepper NewGame(int seed, out TimedInput bot, bool warmUp = true)
    {
        var content = Content.Value;
        var stepper = new FrameStepper(clock =>
        {
            var scene = new Scene(new SceneOptions { Clock = clock, Seed = seed, Preferences = Preferences.InMemory(), Resources = content });
            GameApp.BuildScene(scene, new GameStartOptions());
            if (warmUp) LoadingWarmup.Attach(scene);
            return scene;
        });
        bot = new TimedInput(new AutoplayBot(stepper.Scene));
        stepper.Scene.InputSource = bot;
        return stepper;
    }

    private static (double FrameMs, double BotMs, double BotBytes, double FrameBytes, int FramesAllocating, int Frames, double WalkMs, double WalkBytes) CarriedBills(int seed, int bills)
    {
        var stepper = NewGame(seed, out var bot);
        var manager = GameManager.Instance!;
        for (var i = 0; i < 2000 && manager.CurrentGameState != GameState.Gameplay; i++) stepper.Step();
        if (manager.CurrentGameState != GameState.Gameplay) throw new InvalidOperationException("the bot did not start the level");
        var runner = manager.levelController?.playerController ?? throw new InvalidOperationException("no runner");
        var stacks = runner.GetComponentsInChildren<MoneyStack>();
        for (var i = 0; i < bills; i++) stacks[i % stacks.Count].AddMoneyNoAnim(Money.MoneyAmount.Current);
        // The runner walks slowly from here on, so the measured frames never reach a gate.
        manager.levelController?.Runner?.StopTime(0.01f, 0.02f);
        stepper.Step(30);

        const int Frames = 120;
        bot.Reset();
        var framesAllocating = 0;
        var frameBytes = 0L;
        var t0 = Stopwatch.GetTimestamp();
        for (var i = 0; i < Frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            stepper.Step();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            frameBytes += allocated;
            if (allocated > 0) framesAllocating++;
        }

        var frameMs = Elapsed(t0) * 1000 / Frames;
        var botMs = bot.Ticks * 1000.0 / Stopwatch.Frequency / Frames;
        var botBytes = bot.Bytes / (double)Frames;

        const int Walks = 200;
        var found = new List<MoneyStack>(4);
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        t0 = Stopwatch.GetTimestamp();
        for (var i = 0; i < Walks; i++)
        {
            found.Clear();
            runner.GetComponentsInChildren(found);
        }

        var walkMs = Elapsed(t0) * 1000 / Walks;
        var walkBytes = (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)Walks;
        return (frameMs, botMs, botBytes, frameBytes / (double)Frames, framesAllocating, Frames, walkMs, walkBytes);
    }

    private const int PhysicsRestLimitSeconds = 20;

    /// <summary>
    /// Bill-sized boxes dropped in a heap onto a bed of pins; the frames after the first fall are
    /// timed, then the heap plays on (untimed) until every bill sleeps: the seconds from the drop
    /// until then, or 0 when it has not come to rest within the limit.
    /// </summary>
    private static (double MeanMs, double MaxMs, int Sleeping, double RestSeconds) Physics(int count)
    {
        var stepper = new FrameStepper(clock => new Scene(new SceneOptions { Clock = clock, Seed = 1 }));
        var scene = stepper.Scene;
        scene.GetFeature<PhysicsWorld>();
        var floor = scene.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.05f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(8f, 0.1f, 8f);
        for (var x = -6; x <= 6; x++)
        {
            for (var z = -6; z <= 6; z++)
            {
                var pin = scene.CreateObject("Pin");
                pin.Transform.Position = new Vector3(x * 0.22f, 0.15f, z * 0.22f);
                pin.AddComponent<BoxCollider>().Size = new Vector3(0.04f, 0.3f, 0.04f);
            }
        }

        var bodies = new List<Rigidbody>(count);
        var size = MoneyPool.BillSize;
        for (var i = 0; i < count; i++)
        {
            // Ten by ten bills a layer, a little apart, layer over layer above the pins.
            var layer = i / 100;
            var k = i % 100;
            var bill = scene.CreateObject("Bill");
            bill.Transform.Position = new Vector3((k % 10 - 4.5f) * 0.38f, 0.45f + layer * 0.06f, (k / 10 - 4.5f) * 0.2f);
            bill.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.37f, 0.05f * (i % 3), 0f);
            bill.AddComponent<BoxCollider>().Size = size;
            var body = bill.AddComponent<Rigidbody>();
            body.Mass = 0.01f;
            bodies.Add(body);
        }

        stepper.Step(60); // the heap falls onto the pins
        const int Frames = 30;
        var max = 0.0;
        var total = 0.0;
        for (var i = 0; i < Frames; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            stepper.Step();
            var ms = Elapsed(t0) * 1000;
            total += ms;
            max = Math.Max(max, ms);
        }

        var sleeping = 0;
        foreach (var b in bodies)
            if (b.IsSleeping) sleeping++;
        var frame = 60 + Frames;
        while (frame < PhysicsRestLimitSeconds * 60 && !bodies.TrueForAll(b => b.IsSleeping))
        {
            stepper.Step();
            frame++;
        }

        var rest = bodies.TrueForAll(b => b.IsSleeping) ? frame / 60.0 : 0.0;
        return (total / Frames, max, sleeping, rest);
    }

    /// <summary>The game thread's part of saving the money class to a store kept in a file, as a frame end does it.</summary>
    private static (double MedianMs, double MaxMs) Saving()
    {
        var folder = Path.Combine(Path.GetTempPath(), "betrunner-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        // A scene of its own makes a game session of its own the current one, for the save classes.
        _ = new Scene(new SceneOptions { Clock = new ManualClock(), Seed = 1 });
        var disk = Preferences.Open(folder);
        try
        {
            SaveManager.Store = disk;
            MoneySave.moneys = [.. Enumerable.Range(0, 31).Select(i => i * 31 % 1000)];
            const int Saves = 200;
            var times = new double[Saves];
            for (var i = 0; i < Saves; i++)
            {
                MoneySave.moneys[0]++; // a real change, so every save reaches the flush
                var t0 = Stopwatch.GetTimestamp();
                SaveManager.SaveClass(typeof(MoneySave));
                disk.FlushIfDirty();
                times[i] = Elapsed(t0) * 1000;
            }

            Array.Sort(times);
            return (times[Saves / 2], times[^1]);
        }
        finally
        {
            disk.Dispose();
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temporary folder is harmless.
            }
        }
    }

    private static double Elapsed(long start) => (Stopwatch.GetTimestamp() - start) / (double)Stopwatch.Frequency;

    private static string Ms(double ms) => ms.ToString(ms < 1 ? "0.000" : ms < 100 ? "0.00" : "0", CultureInfo.InvariantCulture);

    private static string X(double multiple) => multiple.ToString("0", CultureInfo.InvariantCulture) + "×";

    private static string Pct(double share) => (share * 100).ToString("0.0", CultureInfo.InvariantCulture) + " %";

    /// <summary>The table, printed a row at a time as each figure is measured.</summary>
    private sealed class Rows
    {
        private const int Width = 66;

        public Rows() => Console.WriteLine($"BetRunner bench ({Environment.ProcessorCount} cores, .NET {Environment.Version})");

        public void Add((string Measure, string Figure) row) => Console.WriteLine($"  {row.Measure.PadRight(Width)}  {row.Figure}");
    }

    /// <summary>Times what the wrapped input source (the bot) costs in each frame, and what it allocates.</summary>
    private sealed class TimedInput(IInputSource inner) : IInputSource
    {
        public long Ticks { get; private set; }

        public long Bytes { get; private set; }

        /// <summary>Frames in which the bot allocated at all (a logged decision makes its line).</summary>
        public int FramesAllocating { get; private set; }

        public void Reset()
        {
            Ticks = 0;
            Bytes = 0;
            FramesAllocating = 0;
        }

        public void Sample(InputFrame frame)
        {
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            inner.Sample(frame);
            Ticks += Stopwatch.GetTimestamp() - t0;
            var allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
            Bytes += allocated;
            if (allocated > 0) FramesAllocating++;
        }
    }
}
