/*
 * Starts the game executable with `--simulate` in child processes and judges each run by its exit
 * code, its output and the levels table, plot and summary it leaves in its out folder. Single-seed
 * runs go through `Simulate`, which fixes three levels; the multi-seed tests call
 * `ChildProcess.Run` themselves to choose their own level count and seed range. `Table` reads the
 * levels file back as rows of text with the header at index 0, so level rows start at 1. Tests
 * that pass a tuning file or prepare a held folder must create the directory before starting the
 * child.
 */
using System.Text.Json.Nodes;
using BetRunner.Desktop.Simulation;
using SkiaSharp;

namespace BetRunner.Desktop.Tests.Simulation;

/// <summary>Whole simulations through the executable, in processes of their own, read back from their files.</summary>
public sealed class SimulationRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every test and every theory row, so the random suffix gives
    /// each its own folder and parallel runs never meet. Nothing is created here: a test that
    /// writes into it first has to make it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "betrunner-tests", "sim-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test may end before the folder exists; the resulting DirectoryNotFoundException is an
        // IOException, so it is swallowed here and cannot hide the test's own result.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The count of 3 is what the assertions on four table lines and on "level 3 of 3" rest on.
    /// `extra` is appended last, and `outName` keeps several runs of one test apart under `_dir`.
    /// </summary>
    private (int Code, string Stdout, string Stderr) Simulate(string outName, params string[] extra) =>
        ChildProcess.Run(["--simulate", "3", "--out", Path.Combine(_dir, outName), .. extra], timeoutSeconds: 240);

    private static List<string[]> Table(string path) =>
        [.. File.ReadAllLines(path).Select(l => LevelsCsv.Split(l).ToArray())];

    [Fact]
    public void A_short_simulation_writes_the_table_the_plot_and_the_summary_of_every_level()
    {
        var (code, stdout, stderr) = Simulate("run", "--seed", "7");
        Assert.True(code == 0, stdout + stderr);
        var outDir = Path.Combine(_dir, "run");

        var table = Table(Path.Combine(outDir, OutputFiles.Levels));
        Assert.Equal(LevelsCsv.Columns, table[0]);
        // One header line and three levels.
        Assert.Equal(4, table.Count);
        // Cells are found by column name, so reordering the columns does not break the test; an
        // unknown name gives index -1 and throws.
        string Cell(int row, string column) => table[row][Array.IndexOf(LevelsCsv.Columns, column)];
        for (var row = 1; row <= 3; row++)
        {
            Assert.Equal(LevelsCsv.Columns.Length, table[row].Length);
            Assert.Contains(Cell(row, "outcome"), new[] { "success", "revive", "fail" });
            Assert.Contains(Cell(row, "finish"), new[] { "wheel", "plinko" });
            Assert.True(double.Parse(Cell(row, "balanceValue"), System.Globalization.CultureInfo.InvariantCulture) > 0);
            Assert.NotEqual("", Cell(row, "balance"));
            Assert.True(int.Parse(Cell(row, "frames"), System.Globalization.CultureInfo.InvariantCulture) > 600);
        }

        // The bot plays level 1 first; a won level is followed by the next number.
        Assert.Equal("1", Cell(1, "level"));
        // A revived level counts as won here: only "fail" leaves the next level number unchecked.
        if (Cell(1, "outcome") != "fail") Assert.Equal("2", Cell(2, "level"));
        // Level 1 plays the slider's middle: a bet was laid and taken from the balance.
        Assert.NotEqual("", Cell(1, "openingBet"));

        using (var bitmap = SKBitmap.Decode(Path.Combine(outDir, OutputFiles.Plot)))
        {
            Assert.NotNull(bitmap);
            Assert.Equal((EconomyPlot.Width, EconomyPlot.Height), (bitmap.Width, bitmap.Height));
        }

        var summary = JsonNode.Parse(File.ReadAllText(Path.Combine(outDir, OutputFiles.Summary)))!.AsObject();
        Assert.Equal(3, summary["levelsPlayed"]!.GetValue<int>());
        // The table knows three outcomes but the summary only two counts, so a revived level has
        // to be in exactly one of them for the sum to reach 3.
        Assert.Equal(3, summary["wins"]!.GetValue<int>() + summary["fails"]!.GetValue<int>());
        Assert.Equal(0, summary["errorsLogged"]!.GetValue<int>());
        // The indexer gives null both for an absent key and for a JSON null, so either form
        // passes.
        Assert.Null(summary["failure"]);
        Assert.Empty(summary["leftoverFiles"]!.AsArray());
        Assert.True(summary["frameMs"]!["worst"]!.GetValue<double>() >= summary["frameMs"]!["median"]!.GetValue<double>());
        Assert.True(summary["peakManagedBytes"]!.GetValue<long>() > 0);
        Assert.Contains("level 3 of 3", stdout, StringComparison.Ordinal);
    }

    [Fact]
    public void Two_runs_of_one_seed_and_tuning_give_the_same_table_apart_from_the_timing()
    {
        var tuning = Path.Combine(_dir, "tuning.json");
        // The child has not run yet, and WriteAllText does not create missing folders.
        Directory.CreateDirectory(_dir);
        File.WriteAllText(tuning, """{ "gameSettings": { "forwardSpeed": 8 } }""");
        var first = Simulate("a", "--seed", "3", "--settings", tuning);
        var second = Simulate("b", "--seed", "3", "--settings", tuning);
        Assert.True(first.Code == 0, first.Stdout + first.Stderr);
        Assert.True(second.Code == 0, second.Stdout + second.Stderr);

        // Timing cells differ between equal games, so their positions are collected and those
        // cells dropped from every row, header included. With positions {2}, a row "1", "success",
        // "12" becomes "1,success".
        var timing = LevelsCsv.TimingColumns.Select(c => Array.IndexOf(LevelsCsv.Columns, c)).ToHashSet();
        static List<string> Without(List<string[]> table, HashSet<int> skip) =>
            [.. table.Select(cells => string.Join(",", cells.Where((_, i) => !skip.Contains(i))))];
        var a = Without(Table(Path.Combine(_dir, "a", OutputFiles.Levels)), timing);
        var b = Without(Table(Path.Combine(_dir, "b", OutputFiles.Levels)), timing);
        // Without this count, two tables that were both cut short would still compare as equal.
        Assert.Equal(4, a.Count);
        Assert.Equal(a, b);

        // Another seed plays another game: the table is not the same whatever the seed.
        var other = Simulate("c", "--seed", "4", "--settings", tuning);
        // Checked before the comparison, because a failed run would also leave a different table
        // and pass for the wrong reason.
        Assert.True(other.Code == 0, other.Stdout + other.Stderr);
        Assert.NotEqual(a, Without(Table(Path.Combine(_dir, "c", OutputFiles.Levels)), timing));
    }

    /// <summary>
    /// Three kinds of refusal: a known field with a value that is not accepted, a key that does not
    /// exist, and a bad value inside a list, named by its index. The misspelled key in the second
    /// row is the input under test; correcting it would turn the row into a valid tuning.
    /// </summary>
    [Theory]
    [InlineData("""{ "gameSettings": { "forwardSpeed": 0 } }""", "\"forwardSpeed\"")]
    [InlineData("""{ "gameSettings": { "fowardSpeed": 7 } }""", "\"gameSettings.fowardSpeed\" is not a field of Settings/GameSettings.json")]
    [InlineData("""{ "upgrades": { "bet": [ { "level": 0, "cost": 100, "costExponent": 0 }, { "level": 1, "cost": 0, "costExponent": 0 } ] } }""", "\"bet[1].cost\"")]
    public void A_bad_tuning_stops_before_any_level_with_the_file_and_the_field(string tuningText, string field)
    {
        Directory.CreateDirectory(_dir);
        var tuning = Path.Combine(_dir, "bad-tuning.json");
        File.WriteAllText(tuning, tuningText);
        var (code, stdout, stderr) = Simulate("bad", "--settings", tuning);
        Assert.Equal(ExitCodes.BadArguments, code);
        Assert.Contains("bad-tuning.json", stderr, StringComparison.Ordinal);
        Assert.Contains(field, stderr, StringComparison.Ordinal);
        // Silence about level 1, no levels file and no data folder together show that the tuning
        // is checked before the run sets anything up.
        Assert.DoesNotContain("level 1 of", stdout, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_dir, "bad", OutputFiles.Levels)));
        Assert.False(Directory.Exists(Path.Combine(_dir, "bad", "data")));
    }

    [Fact]
    public void Several_seeds_run_as_workers_and_merge_into_one_table_plot_and_summary()
    {
        // The range includes both ends: seeds 11, 12 and 13 at two levels each give six rows.
        var (code, stdout, stderr) = ChildProcess.Run(["--simulate", "2", "--seeds", "11-13", "--out", Path.Combine(_dir, "seeds")], timeoutSeconds: 240);
        Assert.True(code == 0, stdout + stderr);
        var outDir = Path.Combine(_dir, "seeds");

        var table = Table(Path.Combine(outDir, OutputFiles.Levels));
        // The merged table puts the seed in front of the usual columns, which is why `r[0]` is the
        // seed below.
        Assert.Equal([LevelsCsv.SeedColumn, .. LevelsCsv.Columns], table[0]);
        // Rows must come grouped in seed order, whichever worker finishes first.
        Assert.Equal(["11", "11", "12", "12", "13", "13"], table.Skip(1).Select(r => r[0]));
        // Each worker kept its own data folder and files.
        foreach (var seed in new[] { 11, 12, 13 })
        {
            var folder = Path.Combine(outDir, SeedRunner.SeedsFolder, SeedRunner.FolderOf(seed));
            Assert.True(File.Exists(Path.Combine(folder, OutputFiles.Summary)));
            Assert.True(File.Exists(Path.Combine(folder, "data", "prefs.json")));
        }

        using (var bitmap = SKBitmap.Decode(Path.Combine(outDir, OutputFiles.Plot))) Assert.NotNull(bitmap);
        var summary = JsonNode.Parse(File.ReadAllText(Path.Combine(outDir, OutputFiles.Summary)))!.AsObject();
        Assert.Equal(3, summary["seeds"]!.AsArray().Count);
        // In the merged summary this is a spread over the seeds, not the plain integer of a single
        // run. Each seed played two levels, so both ends are 2.
        Assert.Equal(2, summary["levelsPlayed"]!["min"]!.GetValue<double>());
        Assert.Equal(2, summary["levelsPlayed"]!["max"]!.GetValue<double>());
        Assert.Empty(summary["failedSeeds"]!.AsArray());
        var balances = summary["finalBalanceValue"]!;
        Assert.True(balances["min"]!.GetValue<double>() <= balances["median"]!.GetValue<double>());
        Assert.True(balances["median"]!.GetValue<double>() <= balances["max"]!.GetValue<double>());
    }

    [Fact]
    public void A_worker_that_fails_is_named_with_its_seed_and_the_others_finish()
    {
        // A data folder held by another copy of the game stops that seed's worker at its start.
        var outDir = Path.Combine(_dir, "held");
        var held = Path.Combine(outDir, SeedRunner.SeedsFolder, SeedRunner.FolderOf(22), "data");
        Directory.CreateDirectory(held);
        // The folder has to exist before it can be locked. The using declaration keeps the lock
        // until the method returns, so it covers the whole child run and is released before
        // `Dispose` deletes the tree.
        using var folderLock = DataFolderLock.Acquire(held);
        var (code, stdout, stderr) = ChildProcess.Run(["--simulate", "1", "--seeds", "21-22", "--out", outDir], timeoutSeconds: 240);
        // One failed seed makes the whole run fail, although seed 21 completes and its results are
        // still merged.
        Assert.Equal(ExitCodes.Failed, code);
        Assert.Contains("seed 22 failed", stderr, StringComparison.Ordinal);

        var summary = JsonNode.Parse(File.ReadAllText(Path.Combine(outDir, OutputFiles.Summary)))!.AsObject();
        var failed = Assert.Single(summary["failedSeeds"]!.AsArray());
        Assert.Equal(22, failed!["seed"]!.GetValue<int>());
        var table = Table(Path.Combine(outDir, OutputFiles.Levels));
        Assert.Equal(["21"], table.Skip(1).Select(r => r[0]));
    }

    [Fact]
    public void A_level_that_never_ends_stops_the_simulation_with_the_level_named_and_what_it_has_written()
    {
        // A tuning that makes the road all but endless: the first level cannot be finished.
        Directory.CreateDirectory(_dir);
        var tuning = Path.Combine(_dir, "crawl.json");
        // Small but above zero, so it passes the check that refuses a speed of 0 and the run
        // really starts.
        File.WriteAllText(tuning, """{ "gameSettings": { "forwardSpeed": 0.01 } }""");
        var (code, stdout, stderr) = Simulate("stall", "--settings", tuning);
        Assert.Equal(ExitCodes.Failed, code);
        Assert.Contains("stopped in level 1", stderr, StringComparison.Ordinal);
        var outDir = Path.Combine(_dir, "stall");

        var summary = JsonNode.Parse(File.ReadAllText(Path.Combine(outDir, OutputFiles.Summary)))!.AsObject();
        Assert.Equal(1, summary["failure"]!["level"]!.GetValue<int>());
        Assert.Contains($"did not end within {Simulator.StallFrames} frames", summary["failure"]!["exception"]!.GetValue<string>(), StringComparison.Ordinal);
        // The stalled level is not counted as played, so the table checked below holds its header
        // and no rows.
        Assert.Equal(0, summary["levelsPlayed"]!.GetValue<int>());
        // The summary gives the file name alone, without the folder it was passed with.
        Assert.Equal("crawl.json", summary["settings"]!.GetValue<string>());
        Assert.Equal([LevelsCsv.Columns], Table(Path.Combine(outDir, OutputFiles.Levels)));
        using var bitmap = SKBitmap.Decode(Path.Combine(outDir, OutputFiles.Plot));
        Assert.NotNull(bitmap);
        _ = stdout;
    }
}
