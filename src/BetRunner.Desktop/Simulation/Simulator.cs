using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Game.Flow;

namespace BetRunner.Desktop.Simulation;

/// <summary>
/// One simulation: the real game scene, played by the bot frame after frame without pacing for a
/// number of whole levels, recorded level by level. Writes levels.csv, economy.png and
/// summary.json into the output folder, also when a level fails (with what it has).
/// </summary>
public sealed class Simulator
{
    /// <summary>A level that runs this long (about 28 minutes of play) has stalled: the bot found no way on.</summary>
    public const int StallFrames = 100_000;

    /// <summary>The level after which the heap is first measured; the leak check compares the last level against it.</summary>
    public const int HeapBaselineLevel = 20;

    private readonly SimulationSettings _settings;
    private readonly Func<bool> _stopRequested;
    private readonly FrameCosts _costs = new();
    private readonly List<LevelRow> _rows = [];
    private long _peakManaged;

    public Simulator(SimulationSettings settings, Func<bool> stopRequested)
    {
        _settings = settings;
        _stopRequested = stopRequested;
    }

    /// <summary>The frames stepped, loading included.</summary>
    public int Frames { get; private set; }

    public IReadOnlyList<LevelRow> Rows => _rows;

    /// <summary>Plays the levels on <paramref name="stepper"/>'s scene and writes the files; returns the exit code.</summary>
    public int Run(FrameStepper stepper, RunReport report, string dataDir)
    {
        ArgumentNullException.ThrowIfNull(stepper);
        var wall = Stopwatch.StartNew();
        var progress = new Progress(_settings.Levels, _settings.ProgressOut);
        string? failure = null;
        int? failedLevel = null;
        LevelRecorder? recorder = null;
        var pending = 0;
        try
        {
            // The scene's first frame wakes and starts the game, which then offers its manager.
            StepTimed(stepper);
            recorder = new LevelRecorder(stepper.Scene, report);
            recorder.RowCompleted = _ => pending++;
            while (_rows.Count < _settings.Levels && !_stopRequested())
            {
                StepTimed(stepper);
                recorder.AfterFrame();
                if (pending > 0)
                {
                    pending = 0;
                    var row = recorder.Rows[^1] with { Seed = _settings.Seed, HeapBytes = HeapAfterCollection() };
                    _rows.Add(row);
                    progress.Level(_rows.Count, row.Balance, wall.Elapsed);
                }

                if (recorder.FramesInLevel > StallFrames)
                    throw new InvalidOperationException($"level {recorder.CurrentLevel} did not end within {StallFrames} frames (the game is in {GameManager.Instance?.CurrentGameState})");
            }
        }
        catch (Exception e)
        {
            failedLevel = recorder?.CurrentLevel;
            failure = $"{e.GetType().Name}: {e.Message}";
            Log.Exception(e, $"the simulation stopped in level {failedLevel?.ToString(CultureInfo.InvariantCulture) ?? "(loading)"}");
        }
        finally
        {
            recorder?.Dispose();
        }

        progress.Done(_rows.Count, wall.Elapsed);
        wall.Stop();
        Write(wall.Elapsed, failure, failedLevel, dataDir);
        if (failure is not null)
        {
            Console.Error.WriteLine($"BetRunner: the simulation stopped in level {failedLevel?.ToString(CultureInfo.InvariantCulture) ?? "(loading)"}: {failure}");
            return ExitCodes.Failed;
        }

        return ExitCodes.Ok;
    }

    private void StepTimed(FrameStepper stepper)
    {
        var t0 = Stopwatch.GetTimestamp();
        stepper.Step();
        _costs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        Frames++;
        if ((Frames & 63) == 0) _peakManaged = Math.Max(_peakManaged, GC.GetTotalMemory(false));
    }

    private long HeapAfterCollection()
    {
        _peakManaged = Math.Max(_peakManaged, GC.GetTotalMemory(false));
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(true);
    }

    private void Write(TimeSpan elapsed, string? failure, int? failedLevel, string dataDir)
    {
        var outDir = Path.GetFullPath(_settings.OutDir);
        Directory.CreateDirectory(outDir);
        LevelsCsv.Write(Path.Combine(outDir, OutputFiles.Levels), _rows, withSeed: false);
        try
        {
            EconomyPlot.Single(_rows, Path.Combine(outDir, OutputFiles.Plot), _settings.Title);
        }
        catch (Exception e)
        {
            // The table and the summary matter more than the picture: they are written all the same.
            Log.Exception(e, "the economy plot could not be drawn");
        }

        var summary = Summary(elapsed, failure, failedLevel, dataDir);
        AtomicFile.WriteAllText(Path.Combine(outDir, OutputFiles.Summary), summary.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    private JsonObject Summary(TimeSpan elapsed, string? failure, int? failedLevel, string dataDir)
    {
        var frames = _rows.Sum(r => (long)r.Frames);
        var seconds = elapsed.TotalSeconds;
        var baseline = _rows.Count >= HeapBaselineLevel ? _rows[HeapBaselineLevel - 1].HeapBytes : (long?)null;
        var last = _rows.Count > 0 ? _rows[^1].HeapBytes : (long?)null;
        return new JsonObject
        {
            ["seed"] = _settings.Seed,
            ["abState"] = _rows.Count > 0 ? _rows[^1].AbState : null,
            ["settings"] = _settings.TuningName,
            ["levelsRequested"] = _settings.Levels,
            ["levelsPlayed"] = _rows.Count,
            // Ctrl+C or SIGTERM: the files hold the levels played until then.
            ["stoppedEarly"] = failure is null && _rows.Count < _settings.Levels,
            ["wins"] = _rows.Count(r => r.Outcome != "fail"),
            ["fails"] = _rows.Count(r => r.Outcome == "fail"),
            ["revives"] = _rows.Count(r => r.Outcome == "revive"),
            ["lastLevel"] = _rows.Count > 0 ? _rows[^1].Level : null,
            ["finalBalance"] = _rows.Count > 0 ? _rows[^1].Balance : null,
            ["finalBalanceValue"] = _rows.Count > 0 ? _rows[^1].BalanceValue : null,
            ["frameMs"] = new JsonObject { ["median"] = Round(_costs.Median), ["worst"] = Round(_costs.Worst), ["frames"] = Frames },
            ["levelsPerSecond"] = seconds > 0 ? Round(_rows.Count / seconds) : null,
            ["realTimeMultiple"] = seconds > 0 ? Round(frames * FrameStepper.DefaultFrameSeconds / seconds) : null,
            ["wallSeconds"] = Round(seconds),
            ["peakManagedBytes"] = _peakManaged,
            ["heap"] = new JsonObject
            {
                ["afterLevel20"] = baseline,
                ["afterLastLevel"] = last,
                ["growth"] = baseline is { } b && last is { } l && b > 0 ? Round((l - b) / (double)b) : null,
            },
            ["errorsLogged"] = Log.ErrorCount,
            ["leftoverFiles"] = new JsonArray([.. LeftoverFiles(dataDir).Select(f => (JsonNode?)JsonValue.Create(f))]),
            ["failure"] = failure is null ? null : new JsonObject { ["level"] = failedLevel, ["exception"] = failure },
        };
    }

    /// <summary>Temporary and backup files in the data folder: a finished run must leave none.</summary>
    public static IEnumerable<string> LeftoverFiles(string dataDir)
    {
        if (!Directory.Exists(dataDir)) return [];
        return Directory.EnumerateFiles(dataDir, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(dataDir, f).Replace('\\', '/'))
            .Where(f => f.EndsWith(".tmp", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".bak", StringComparison.OrdinalIgnoreCase)
                || f.EndsWith('~') || f.EndsWith(".unreadable", StringComparison.Ordinal) || f.Contains(".corrupt-", StringComparison.Ordinal) || f.Contains(".tmp.", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    private static double Round(double value) => Math.Round(value, 3);

    /// <summary>Frame costs in 10 µs buckets up to 200 ms (and one above): the median without keeping every frame.</summary>
    private sealed class FrameCosts
    {
        private const double Bucket = 0.01;
        private readonly int[] _counts = new int[20_001];
        private long _total;

        public double Worst { get; private set; }

        public void Add(double ms)
        {
            _counts[Math.Min(_counts.Length - 1, (int)(ms / Bucket))]++;
            _total++;
            Worst = Math.Max(Worst, ms);
        }

        public double Median
        {
            get
            {
                var half = (_total + 1) / 2;
                long seen = 0;
                for (var i = 0; i < _counts.Length; i++)
                {
                    seen += _counts[i];
                    if (seen >= half) return (i + 0.5) * Bucket;
                }

                return 0;
            }
        }
    }

    /// <summary>The progress line: redrawn in place on a terminal, a line every ten levels otherwise.</summary>
    private sealed class Progress(int levels, TextWriter? output)
    {
        private readonly bool _inPlace = output is not null && !Console.IsOutputRedirected && ReferenceEquals(output, Console.Out);

        public void Level(int done, string balance, TimeSpan elapsed)
        {
            if (output is null) return;
            if (!_inPlace && done % 10 != 0 && done != levels) return;
            var left = done > 0 ? TimeSpan.FromSeconds(elapsed.TotalSeconds / done * (levels - done)) : TimeSpan.Zero;
            var line = string.Create(CultureInfo.InvariantCulture, $"level {done} of {levels}, balance {balance}, {Clock(elapsed)} elapsed, about {Clock(left)} left");
            if (_inPlace) output.Write("\r" + line.PadRight(79));
            else output.WriteLine(line);
            output.Flush();
        }

        public void Done(int done, TimeSpan elapsed)
        {
            if (output is null) return;
            if (_inPlace) output.WriteLine();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"simulated {done} level{(done == 1 ? "" : "s")} in {Clock(elapsed)}"));
        }

        private static string Clock(TimeSpan t) => t.TotalHours >= 1 ? t.ToString(@"h\:mm\:ss", CultureInfo.InvariantCulture) : t.ToString(@"m\:ss", CultureInfo.InvariantCulture);
    }
}

/// <summary>What one simulation is asked for.</summary>
public sealed record SimulationSettings
{
    public required int Levels { get; init; }
    public required string OutDir { get; init; }
    public int Seed { get; init; }
    public string? TuningName { get; init; }

    /// <summary>The plot's title line.</summary>
    public string Title { get; init; } = "";

    /// <summary>Where the progress line goes (null: nowhere).</summary>
    public TextWriter? ProgressOut { get; init; } = Console.Out;
}

/// <summary>The names of the files a simulation writes.</summary>
public static class OutputFiles
{
    public const string Levels = "levels.csv";
    public const string Plot = "economy.png";
    public const string Summary = "summary.json";
}
