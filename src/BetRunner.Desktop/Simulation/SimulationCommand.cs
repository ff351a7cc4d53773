using System.Globalization;
using BetRunner.Engine;
using BetRunner.Engine.Content;
using BetRunner.Game.Upgrades;

namespace BetRunner.Desktop.Simulation;

/// <summary>What a simulating game run needs beyond its options: the content (with a tuning applied) and the settings.</summary>
internal sealed record SimulationRun(ResourceLoader Content, SimulationSettings Settings);

/// <summary>
/// <c>--simulate N</c>: checks the tuning before any level runs, then plays one simulation in this
/// process, or with <c>--seeds A-B</c> one worker process per seed and merges their files.
/// </summary>
internal static class SimulationCommand
{
    /// <summary>The seed of a simulation given neither --seed nor --seeds: fixed, so a run can be repeated.</summary>
    public const int DefaultSeed = 1;

    public const string DefaultOutDir = "simulation";

    public static int Run(CommandLine options)
    {
        var outDir = Path.GetFullPath(options.OutDir ?? DefaultOutDir);
        var content = new ResourceLoader(Path.Combine(AppContext.BaseDirectory, "Content"));
        TuningFile? tuning = null;
        if (options.SettingsPath is { } settingsPath)
        {
            try
            {
                tuning = TuningFile.Load(settingsPath, content);
            }
            catch (DataFormatException e)
            {
                Console.Error.WriteLine($"BetRunner: {e.Message}");
                return ExitCodes.BadArguments;
            }

            tuning.ApplyTo(content);
        }

        if (options.Seeds is { } seeds) return SeedRunner.Run(options, seeds, outDir);

        var seed = options.Seed ?? DefaultSeed;
        var dataDir = options.DataDir;
        if (dataDir is null)
        {
            // The simulation's own save, begun afresh each time, never the player's.
            dataDir = Path.Combine(outDir, "data");
            if (!ClearOwnDataFolder(dataDir)) return ExitCodes.DataFolderInUse;
        }

        var title = string.Create(CultureInfo.InvariantCulture, $"{options.Simulate} levels, seed {seed}, {(options.AbState is { } ab ? ABTestController.NameOf(ab) : "shipped A/B state")}{(tuning is null ? "" : ", " + tuning.Name)}");
        var settings = new SimulationSettings
        {
            Levels = options.Simulate!.Value,
            OutDir = outDir,
            Seed = seed,
            TuningName = tuning?.Name,
            Title = title,
        };
        var runOptions = options with { Seed = seed, DataDir = dataDir, Autoplay = true, Headless = true };
        return new GameRun(runOptions, new SimulationRun(content, settings)).Execute();
    }

    /// <summary>Empties the simulation's default data folder unless another copy of the game holds it.</summary>
    private static bool ClearOwnDataFolder(string dataDir)
    {
        if (!Directory.Exists(dataDir)) return true;
        try
        {
            using (DataFolderLock.Acquire(dataDir))
            {
                foreach (var file in Directory.EnumerateFiles(dataDir))
                    if (Path.GetFileName(file) != DataFolderLock.FileName) File.Delete(file);
                foreach (var dir in Directory.EnumerateDirectories(dataDir)) Directory.Delete(dir, recursive: true);
            }

            return true;
        }
        catch (DataFolderInUseException e)
        {
            Console.Error.WriteLine(e.Message);
            return false;
        }
    }
}

/// <summary>Calendar time that starts at a fixed moment and moves with the simulated frames (UTC).</summary>
internal sealed class SimulatedTime(IClock clock) : TimeProvider
{
    /// <summary>The simulation's first moment: noon, so a day's refills are far from midnight.</summary>
    public static readonly DateTimeOffset Start = new(2026, 1, 5, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Start + TimeSpan.FromSeconds(clock.Now);

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
}
