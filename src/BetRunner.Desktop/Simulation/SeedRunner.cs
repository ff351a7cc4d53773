/*
 * Spreads a simulation over several seeds by starting this program again as a child process for
 * each one, then merges what the children wrote. Run picks the degree of parallelism and calls
 * RunWorker per seed, which builds the command line, follows the child's output for progress and
 * reads its table and summary back from its folder. The parent and its children share nothing but
 * arguments, console output, exit code and those files. Each result goes into the slot of its
 * seed, so the merged table is in seed order whichever child ends first. A failure becomes text in
 * the result, and Run turns it into the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using BetRunner.Game.Upgrades;

namespace BetRunner.Desktop.Simulation;

/// <summary>
/// <c>--seeds A-B</c>: one worker process of this executable per seed, as many at once as the
/// machine has cores, each simulating into its own folder (OUT/seeds/seed-S, with its own data
/// folder); then one levels.csv with a seed column, one economy.png with the median and its
/// 10–90 % band, and one summary.json with the spread across the seeds. A worker that fails is
/// named with its seed in the summary and on the console; the others still finish.
/// </summary>
internal static class SeedRunner
{
    public const string SeedsFolder = "seeds";

    /// <summary>
    /// How many workers run at once for <paramref name="seeds"/> seeds on <paramref name="cores"/>
    /// cores: the seeds are spread over equal rounds, as many as fit whole (at least one). One
    /// worker a core would leave a short last round (32 seeds on 15 cores: 15, 15 and 2) with most
    /// cores idle while it runs; a few workers more than cores cost far less than that tail.
    /// </summary>
    public static int Workers(int seeds, int cores)
    {
        // No seeds still gives 1, since a parallelism of 0 is not accepted by ParallelOptions.
        if (seeds <= 0) return 1;
        // The division rounds down: 32 seeds on 15 cores give 2 rounds, and 8 seeds on 16 cores
        // give 0, raised to 1.
        var rounds = Math.Max(1, seeds / Math.Max(1, cores));
        // Divides rounding up: 32 seeds in 2 rounds give 16 workers. 29 seeds on 15 cores make a
        // single round of 29, so the count can come close to twice the cores.
        return (seeds + rounds - 1) / rounds;
    }

    public static int Run(CommandLine options, (int First, int Last) range, string outDir)
    {
        // Both ends of the range count: 3 to 5 gives the seeds 3, 4 and 5.
        var seeds = Enumerable.Range(0, range.Last - range.First + 1).Select(i => range.First + i).ToArray();
        // Needs the simulate option to be set; WorkerArguments relies on the same.
        var levels = options.Simulate!.Value;
        var parallel = Workers(seeds.Length, Environment.ProcessorCount);
        var seedsDir = Path.Combine(outDir, SeedsFolder);
        Directory.CreateDirectory(seedsDir);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"simulating {levels} levels for seeds {range.First} to {range.Last}, {parallel} at once"));

        var wall = Stopwatch.StartNew();
        var progress = new int[seeds.Length];
        // Entries are null until their worker ends, which is how the progress calls below count
        // finished seeds. After the loop each entry is set.
        var results = new WorkerResult[seeds.Length];
        var printer = new Progress(seeds.Length * levels, wall);
        // Blocks until each seed is done. An iteration writes only index i of both arrays, so the
        // results need no lock.
        Parallel.For(0, seeds.Length, new ParallelOptions { MaxDegreeOfParallelism = parallel }, i =>
        {
            results[i] = RunWorker(options, seeds[i], Path.Combine(seedsDir, FolderOf(seeds[i])), done =>
            {
                // Runs on the threads that deliver the child's output, several at a time across
                // the workers.
                Interlocked.Exchange(ref progress[i], done);
                printer.Show(progress.Sum(), results.Count(r => r is not null));
            });
            // Replaces the reported count with the rows actually read, so a worker whose table is
            // missing or unreadable drops back to 0.
            Interlocked.Exchange(ref progress[i], results[i].Rows.Count);
            printer.Show(progress.Sum(), results.Count(r => r is not null));
        });
        // Stopped before the merge, so the times and rates in the summary cover only the
        // simulation.
        wall.Stop();
        printer.End();

        var all = results.SelectMany(r => r.Rows).ToList();
        LevelsCsv.Write(Path.Combine(outDir, OutputFiles.Levels), all, withSeed: true);
        var title = string.Create(CultureInfo.InvariantCulture, $"{levels} levels, seeds {range.First}-{range.Last}, {(options.AbState is { } ab ? ABTestController.NameOf(ab) : "shipped A/B state")}{(options.SettingsPath is { } s ? ", " + Path.GetFileName(s) : "")}");
        // Seeds without a row are left out, as they have no curve to draw.
        EconomyPlot.Merged([.. results.Where(r => r.Rows.Count > 0).Select(r => (IReadOnlyList<LevelRow>)r.Rows)], Path.Combine(outDir, OutputFiles.Plot), title);
        var summary = Summary(results, levels, wall.Elapsed, parallel);
        AtomicFile.WriteAllText(Path.Combine(outDir, OutputFiles.Summary), summary.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));

        var failed = results.Where(r => r.Failure is not null).ToList();
        foreach (var f in failed) Console.Error.WriteLine($"BetRunner: seed {f.Seed} failed: {f.Failure}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{results.Length - failed.Count} of {results.Length} seeds finished in {wall.Elapsed.TotalSeconds:0.0} s; files in {outDir}"));
        return failed.Count == 0 ? ExitCodes.Ok : ExitCodes.Failed;
    }

    public static string FolderOf(int seed) => "seed-" + seed.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Failure is null for a seed that succeeded. Rows may still hold levels when it is set, and
    /// ExitCode is -1 when the process did not start.
    /// </summary>
    private sealed record WorkerResult(int Seed, int ExitCode, string? Failure, List<LevelRow> Rows, JsonObject? Summary);

    private static WorkerResult RunWorker(CommandLine options, int seed, string folder, Action<int> levelDone)
    {
        var start = WorkerStart();
        // Appended after whatever WorkerStart put in the list, since the runtime needs the
        // assembly path first. Separate list entries also need no quoting for paths with spaces.
        foreach (var arg in WorkerArguments(options, seed, folder)) start.ArgumentList.Add(arg);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        // Redirecting the output streams requires starting without the shell.
        start.UseShellExecute = false;
        var errors = new List<string>();
        int exitCode;
        try
        {
            using var process = new Process { StartInfo = start };
            process.OutputDataReceived += (_, e) =>
            {
                // Picks the number between "level " and the next space: "level 12 ..." yields 12.
                // Without a second space the slice is empty, the parse fails and the line is
                // ignored.
                if (e.Data is { } line && line.StartsWith("level ", StringComparison.Ordinal)
                    && int.TryParse(line.AsSpan(6, Math.Max(0, line.IndexOf(' ', 6) - 6)), NumberStyles.None, CultureInfo.InvariantCulture, out var done))
                    levelDone(done);
            };
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is { Length: > 0 } line)
                    lock (errors) errors.Add(line);
            };
            process.Start();
            // Both streams are drained while the child runs; a full pipe that nobody reads would
            // block it and WaitForExit would not return.
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            // Without a timeout this also waits for the end of both redirected streams, so no
            // progress call comes after RunWorker returns.
            process.WaitForExit();
            exitCode = process.ExitCode;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return new WorkerResult(seed, -1, $"the worker could not start: {e.Message}", [], null);
        }

        var rows = new List<LevelRow>();
        string? failure = null;
        var csv = Path.Combine(folder, OutputFiles.Levels);
        try
        {
            // Read whatever the exit code, so the levels in a failed worker's table still enter
            // the merged one. A missing file leaves the list empty.
            if (File.Exists(csv)) rows = LevelsCsv.Read(csv, seed);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or FormatException)
        {
            failure = $"its {OutputFiles.Levels} cannot be read: {e.Message}";
        }

        JsonObject? summary = null;
        try
        {
            var path = Path.Combine(folder, OutputFiles.Summary);
            if (File.Exists(path)) summary = JsonNode.Parse(File.ReadAllText(path)) as JsonObject;
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            // Keeps a failure already noted for the table; the first problem found is the one
            // reported.
            failure ??= $"its {OutputFiles.Summary} cannot be read: {e.Message}";
        }

        // A bad exit code overrides the read errors above. The text adds the level and exception
        // from the child's summary, else its last error line, else the code alone.
        if (exitCode != ExitCodes.Ok)
        {
            var said = summary?["failure"]?["exception"]?.GetValue<string>();
            string last;
            lock (errors) last = errors.Count > 0 ? errors[^1] : "";
            failure = string.Create(CultureInfo.InvariantCulture, $"exit code {exitCode}{(said is not null ? $", level {summary!["failure"]!["level"]}: {said}" : last.Length > 0 ? $": {last}" : "")}");
        }

        return new WorkerResult(seed, exitCode, failure, rows, summary);
    }

    /// <summary>This executable: its own launcher where there is one, else the runtime with its assembly.</summary>
    private static ProcessStartInfo WorkerStart()
    {
        var launcher = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "BetRunner.exe" : "BetRunner");
        if (File.Exists(launcher)) return new ProcessStartInfo(launcher);
        // With no launcher in the folder, the assembly goes to the dotnet command, which must be
        // on the path.
        var start = new ProcessStartInfo("dotnet");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "BetRunner.dll"));
        return start;
    }

    /// <summary>The options a worker gets: the simulation's and those that shape the game, with its seed and folder.</summary>
    internal static List<string> WorkerArguments(CommandLine options, int seed, string folder)
    {
        // Passes a single seed and never the seeds range, so a worker is not asked to start
        // workers of its own.
        var args = new List<string>
        {
            "--simulate", options.Simulate!.Value.ToString(CultureInfo.InvariantCulture),
            "--seed", seed.ToString(CultureInfo.InvariantCulture),
            "--out", folder,
        };
        // From here on an option is passed only if it is set or differs from the default compared
        // here. A new option that shapes the game must be added to this list, or the workers run
        // without it.
        if (options.AbState is { } ab) args.AddRange(["--ab", ((int)ab).ToString(CultureInfo.InvariantCulture)]);
        if (options.SettingsPath is { } settings) args.AddRange(["--settings", Path.GetFullPath(settings)]);
        if (options.Channel != "def") args.AddRange(["--channel", options.Channel]);
        if (options.Stages is { } stages) args.AddRange(["--stages", string.Join(",", stages)]);
        if (options.Finish is { } finish) args.AddRange(["--finish", finish]);
        if (options.Ads != Game.Ads.AdAnswer.Watch) args.AddRange(["--ads", options.Ads.ToString().ToLowerInvariant()]);
        return args;
    }

    private static JsonObject Summary(WorkerResult[] results, int levels, TimeSpan elapsed, int parallel)
    {
        var finished = results.Where(r => r.Summary is not null).ToList();
        // Seeds without rows count as 0 here and in fails, but are left out of the reached levels
        // and balances, which need a last row.
        var played = results.Select(r => (double)r.Rows.Count).ToArray();
        var fails = results.Select(r => (double)r.Rows.Count(x => x.Outcome == "fail")).ToArray();
        var reached = results.Where(r => r.Rows.Count > 0).Select(r => (double)r.Rows[^1].Level).ToArray();
        var balances = results.Where(r => r.Rows.Count > 0).Select(r => r.Rows[^1].BalanceValue).ToArray();
        var totalLevels = results.Sum(r => r.Rows.Count);
        // Added up as long, since frames over many levels and seeds could pass the range of an
        // int.
        var frames = results.Sum(r => r.Rows.Sum(x => (long)x.Frames));
        // The rates set the work of all seeds together against one wall time, so they grow with
        // parallelism. The peak memory is the largest single worker's, not a sum.
        return new JsonObject
        {
            ["seeds"] = new JsonArray([.. results.Select(r => (JsonNode?)JsonValue.Create(r.Seed))]),
            ["levelsRequested"] = levels,
            ["parallelWorkers"] = parallel,
            ["levelsPlayed"] = Spread(played),
            ["levelReached"] = Spread(reached),
            ["fails"] = Spread(fails),
            ["wins"] = results.Sum(r => r.Rows.Count(x => x.Outcome != "fail")),
            ["revives"] = results.Sum(r => r.Rows.Count(x => x.Outcome == "revive")),
            ["finalBalanceValue"] = Spread(balances),
            ["errorsLogged"] = finished.Sum(r => r.Summary!["errorsLogged"]?.GetValue<int>() ?? 0),
            ["peakManagedBytes"] = finished.Count == 0 ? null : finished.Max(r => r.Summary!["peakManagedBytes"]?.GetValue<long>() ?? 0),
            ["wallSeconds"] = Math.Round(elapsed.TotalSeconds, 3),
            ["levelsPerSecond"] = elapsed.TotalSeconds > 0 ? Math.Round(totalLevels / elapsed.TotalSeconds, 3) : null,
            ["realTimeMultiple"] = elapsed.TotalSeconds > 0 ? Math.Round(frames * Engine.FrameStepper.DefaultFrameSeconds / elapsed.TotalSeconds, 1) : null,
            ["failedSeeds"] = new JsonArray([.. results.Where(r => r.Failure is not null).Select(r => (JsonNode?)new JsonObject { ["seed"] = r.Seed, ["exitCode"] = r.ExitCode, ["failure"] = r.Failure })]),
        };
    }

    /// <summary>The spread of one figure across the seeds: min, 10 %, median, 90 %, max.</summary>
    internal static JsonObject? Spread(double[] values)
    {
        // Min and Max throw on an empty array, so no values gives a JSON null.
        if (values.Length == 0) return null;
        return new JsonObject
        {
            ["min"] = values.Min(),
            ["p10"] = EconomyPlot.Percentile(values, 0.1),
            ["median"] = EconomyPlot.Percentile(values, 0.5),
            ["p90"] = EconomyPlot.Percentile(values, 0.9),
            ["max"] = values.Max(),
        };
    }

    /// <summary>The merged progress line, from the levels the workers report.</summary>
    private sealed class Progress(int total, Stopwatch wall)
    {
        /// <summary>
        /// Show is called from several workers' threads; the lock keeps their lines and
        /// _lastPrinted from mixing.
        /// </summary>
        private readonly object _sync = new();
        private readonly bool _inPlace = !Console.IsOutputRedirected;
        /// <summary>
        /// Starts at -1 so that the first call prints even in tenth 0.
        /// </summary>
        private int _lastPrinted = -1;

        public void Show(int done, int seedsDone)
        {
            lock (_sync)
            {
                // With 3200 levels a tenth is 320, so 640 done gives 2. Below 10 levels the
                // divisor is raised to 1 and each level is a step of its own.
                var tenth = done / Math.Max(1, total / 10);
                // Redirected output gets a new line only when the tenth changes, which keeps a log
                // short; a console is redrawn on each call.
                if (!_inPlace && tenth == _lastPrinted) return;
                _lastPrinted = tenth;
                var elapsed = wall.Elapsed;
                // Assumes the average pace so far: 200 of 800 levels in 60 s leave 600 at 0.3 s,
                // so 180 s. Nothing done yet shows zero, avoiding a division by 0.
                var left = done > 0 ? TimeSpan.FromSeconds(elapsed.TotalSeconds / done * (total - done)) : TimeSpan.Zero;
                var line = string.Create(CultureInfo.InvariantCulture, $"levels {done} of {total}, {seedsDone} seeds done, {elapsed:m\\:ss} elapsed, about {left:m\\:ss} left");
                // The carriage return goes back to the line start, and the padding covers what a
                // longer earlier line left behind.
                if (_inPlace) Console.Write("\r" + line.PadRight(79));
                else Console.WriteLine(line);
            }
        }

        public void End()
        {
            // The in-place line has no line end yet; without this the next message would continue
            // on it.
            if (_inPlace) Console.WriteLine();
        }
    }
}
