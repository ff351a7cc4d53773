/*
 * Covers the parts of the economy simulation that can be checked without playing: its options, the
 * arguments for a worker, tuning files, the table of levels and the numbers behind the plots.
 * Where two pieces must agree, the test sends the output of one through the other: worker
 * arguments go back through the parser, a tuning goes through the game's own loaders, and a
 * written table is read again. Files that a test writes go into its own temporary folder, and the
 * shipped content serves as the baseline.
 */
using BetRunner.Desktop.Simulation;
using BetRunner.Engine.Content;

namespace BetRunner.Desktop.Tests.Simulation;

/// <summary>The simulation's options, its tuning files and its table, without running the game.</summary>
public sealed class SimulationOptionsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "betrunner-tests", "simopt-" + Guid.NewGuid().ToString("N"));

    public SimulationOptionsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Each use makes a new loader. The tuning test depends on this: it changes one loader and
    /// compares it with others the tuning has not touched.
    /// </summary>
    private static ResourceLoader Shipped => new(Path.Combine(AppContext.BaseDirectory, "Content"));

    [Theory]
    [InlineData("1-32", 1, 32)]
    [InlineData("5-5", 5, 5)]
    [InlineData("-3-2", -3, 2)]
    [InlineData("-9--4", -9, -4)]
    public void Seed_ranges_are_read_with_negative_seeds(string text, int first, int last)
    {
        // A dash is both sign and separator: in "-9--4" the first belongs to -9, the second
        // separates and the third belongs to -4.
        var options = CommandLine.Parse(["--simulate", "10", "--seeds", text]);
        Assert.Equal((first, last), options.Seeds);
        Assert.Equal(10, options.Simulate);
    }

    [Theory]
    [InlineData("--simulate 0", "--simulate needs a whole number from 1")]
    [InlineData("--simulate 5 --seeds 9-3", "--seeds needs A-B")]
    [InlineData("--simulate 5 --seeds 1-", "--seeds needs A-B")]
    [InlineData("--simulate 5 --seeds 1-20000", "--seeds needs A-B")]
    [InlineData("--simulate 5 --seeds 1-4 --seed 2", "--seeds and --seed")]
    [InlineData("--simulate 5 --headless --frames 10", "--simulate runs headless")]
    [InlineData("--out sim", "--out needs --simulate")]
    [InlineData("--seeds 1-2", "--seeds needs --simulate")]
    [InlineData("--settings t.json", "--settings needs --simulate")]
    public void Bad_simulation_options_are_refused_with_what_they_need(string line, string message)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(line.Split(' ')));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_worker_gets_its_seed_folder_and_the_options_that_shape_the_game()
    {
        var options = CommandLine.Parse(["--simulate", "50", "--seeds", "1-4", "--ab", "NewEconomy", "--finish", "wheel", "--settings", "t.json", "--ads", "skip"]);
        var args = SeedRunner.WorkerArguments(options, 3, "/out/seeds/seed-3");
        // Parsing the arguments again shows that a worker can read them. The range has to become a
        // single seed on the way, as the parser refuses --seeds together with --seed.
        var parsed = CommandLine.Parse(args);
        Assert.Equal(50, parsed.Simulate);
        Assert.Equal(3, parsed.Seed);
        Assert.Null(parsed.Seeds);
        Assert.Equal("/out/seeds/seed-3", parsed.OutDir);
        Assert.Equal(Game.Upgrades.ABTestController.ABTestState.NewEconomy, parsed.AbState);
        Assert.Equal("wheel", parsed.Finish);
        Assert.Equal(Game.Ads.AdAnswer.Skip, parsed.Ads);
        // The relative t.json arrives as a full path, so it names the same file whatever folder
        // the worker starts in.
        Assert.Equal(Path.GetFullPath("t.json"), parsed.SettingsPath);
    }

    [Fact]
    public void A_tuning_replaces_the_values_and_tables_it_names_and_keeps_the_rest()
    {
        var path = Path.Combine(_dir, "tuning.json");
        File.WriteAllText(path, """
            { "gameSettings": { "forwardSpeed": 9.5, "maxUpgradeOneTurn": 1 },
              "upgrades": { "finish": [ { "level": 0, "cost": 5, "costExponent": 0 }, { "level": 1, "cost": 7, "costExponent": 3 } ] } }
            """);
        var tuning = TuningFile.Load(path, Shipped);
        var content = Shipped;
        tuning.ApplyTo(content);

        var settings = Game.Flow.GameSettings.Load(content);
        var shipped = Game.Flow.GameSettings.Load(Shipped);
        Assert.Equal(9.5f, settings.forwardSpeed);
        Assert.Equal(1, settings.maxUpgradeOneTurn);
        Assert.Equal(shipped.easierWinRatio, settings.easierWinRatio);

        var tables = Game.Upgrades.UpgradeTables.Load(content, Game.Money.MoneyUnits.Load(content).Count);
        var shippedTables = Game.Upgrades.UpgradeTables.Load(Shipped, Game.Money.MoneyUnits.Load(Shipped).Count);
        // A named table is replaced as a whole: finish holds just the two entries of the file,
        // while bet, which the file does not name, equals the shipped one.
        Assert.Equal([new(0, 5, 0), new Game.Upgrades.UpgradeValues(1, 7, 3)], tables.Finish.upgradeValues);
        Assert.Equal(shippedTables.Bet.upgradeValues, tables.Bet.upgradeValues);
    }

    [Theory]
    [InlineData("""{ "gameSettings": 5 }""", "\"gameSettings\"")]
    [InlineData("""{ "prices": {} }""", "\"prices\" is not a tuning")]
    [InlineData("""{ "gameSettings": { "easierWinRatio": 120 } }""", "\"easierWinRatio\"")]
    [InlineData("""{ "gameSettings": { "gradualMinWinRatio": 90 } }""", "\"gradualMinWinRatio\" (90) is above")]
    [InlineData("""{ "gameSettings": { "goldenTurnActive": "yes" } }""", "\"goldenTurnActive\"")]
    [InlineData("""{ "upgrades": { "betNewEconomy": {} } }""", "\"upgrades.betNewEconomy\"")]
    [InlineData("""{ "upgrades": { "shop": [] } }""", "\"upgrades.shop\" is not a price table")]
    [InlineData("""{ "upgrades": { "bet": [ { "level": 0, "cost": 1, "costExponent": 0 } ] } }""", "\"bet\" has 1 entry")]
    [InlineData("""{ "upgrades": { "bet": [ { "level": 0, "cost": 1, "costExponent": 0 }, { "level": 1, "cost": 1, "costExponent": 4 } ] } }""", "\"bet[1].costExponent\" is 4")]
    [InlineData("""{ "gameSettings": { "forwardSpeed": 7 """, "tuning.json")]
    public void A_bad_tuning_is_an_error_that_starts_with_its_file_and_names_the_field(string text, string field)
    {
        var path = Path.Combine(_dir, "tuning.json");
        File.WriteAllText(path, text);
        var e = Assert.Throws<DataFormatException>(() => TuningFile.Load(path, Shipped));
        // The message opens with the bare file name although Load was given the full path. The
        // last case breaks off in the middle of its JSON, so there only the file is looked for.
        Assert.StartsWith("tuning.json", e.Message, StringComparison.Ordinal);
        Assert.Contains(field, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_tuning_file_is_named()
    {
        var e = Assert.Throws<DataFormatException>(() => TuningFile.Load(Path.Combine(_dir, "nowhere.json"), Shipped));
        Assert.StartsWith("nowhere.json: cannot be read", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_table_reads_back_what_it_wrote_with_quoted_texts_and_empty_cells()
    {
        // The first row has a text that needs quoting, as 1,2"K holds both the separator and a
        // quote. The second leaves many members unset, and these must come back equal too.
        LevelRow[] rows =
        [
            new() { Level = 1, Definition = 4, AbState = "Meta", Outcome = "success", OpeningBet = "10", OpeningBetValue = 10, BillsLeft = 3, BillsRight = 9,
                    Finish = "plinko", Multiplier = 2.1f, Reward = "1,2\"K", RewardValue = 1200.5, Balance = "5.00K", BalanceValue = 5000,
                    Wealth = "7K", WealthValue = 7000, WorldRank = 42, BetUpgrade = 3, FinishUpgrade = 2, BuildingsBought = 1,
                    SlotSpins = 3, SlotWonValue = 105, AdsWatched = 2, Frames = 4800, WallMs = 1234.5, HeapBytes = 123456789 },
            new() { Level = 1, Definition = 4, Outcome = "fail", Frames = 700, WallMs = 10 },
        ];
        var path = Path.Combine(_dir, "levels.csv");
        LevelsCsv.Write(path, rows, withSeed: false);
        // Widened to double, 2.1f is 2.0999999046325684, so the cell is checked for the short
        // form. Index 1 is the first row after the header.
        Assert.Equal("2.1", LevelsCsv.Split(File.ReadAllLines(path)[1])[Array.IndexOf(LevelsCsv.Columns, "multiplier")]);
        var back = LevelsCsv.Read(path, seed: 9);
        // The file was written without seeds, so Read gives the 9 to each row; the rows are
        // records and compare by value.
        Assert.Equal(rows.Select(r => r with { Seed = 9 }), back);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    /// <summary>
    /// The position is fraction × (count - 1) among the sorted numbers. 10, 0, 20 and a NaN become
    /// 0, 10, 20; 0.1 × 2 = 0.2 lies a fifth of the way from 0 to 10, which gives 2.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 5 }, 0.5, 5)]
    [InlineData(new double[] { 1, 2, 3, 4 }, 0.5, 2.5)]
    [InlineData(new double[] { 10, 0, 20, double.NaN }, 0.1, 2)]
    [InlineData(new double[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 }, 0.9, 10)]
    public void Percentiles_interpolate_between_the_sorted_values_and_skip_gaps(double[] values, double fraction, double expected) =>
        Assert.Equal(expected, EconomyPlot.Percentile(values, fraction), 9);

    [Fact]
    public void Leftover_temporary_and_backup_files_are_found_in_the_data_folder()
    {
        File.WriteAllText(Path.Combine(_dir, "prefs.json"), "{}");
        File.WriteAllText(Path.Combine(_dir, "prefs.json.tmp"), "");
        Directory.CreateDirectory(Path.Combine(_dir, "logs"));
        File.WriteAllText(Path.Combine(_dir, "logs", "betrunner.log"), "");
        File.WriteAllText(Path.Combine(_dir, "logs", "old.bak"), "");
        File.WriteAllText(Path.Combine(_dir, "prefs.json.corrupt-20260101000000"), "");
        // The live prefs.json and the log are passed over. The comparison is exact, so paths must
        // be relative to the folder, use forward slashes and come sorted.
        Assert.Equal(["logs/old.bak", "prefs.json.corrupt-20260101000000", "prefs.json.tmp"], Simulator.LeftoverFiles(_dir));
    }

    /// <summary>
    /// Each name covers three powers: 12 is T, 15 is aa and 18 is ab, so 19 reads 10ab. 400 lies
    /// past the names and -2 below one unit, and both fall back to the exponent form.
    /// </summary>
    [Theory]
    [InlineData(0, "1")]
    [InlineData(2, "100")]
    [InlineData(4, "10K")]
    [InlineData(12, "1T")]
    [InlineData(15, "1aa")]
    [InlineData(19, "10ab")]
    [InlineData(400, "1e400")]
    [InlineData(-2, "1e-2")]
    public void The_money_axis_names_its_powers_of_ten_as_the_game_writes_money(double exponent, string label) =>
        Assert.Equal(label, EconomyPlot.MoneyLabel(exponent));

    [Fact]
    public void The_money_axis_runs_up_while_the_rank_axis_has_the_best_rank_at_the_top()
    {
        // Wealth is half the balance, so the smallest amount plotted is 700 / 2 = 350 and the
        // largest 2e9.
        LevelRow Row(int level, double balance, int rank) => new() { Level = level, BalanceValue = balance, WealthValue = balance / 2, WorldRank = rank };
        IReadOnlyList<LevelRow> rows = [Row(1, 700, 1006), Row(2, 4e4, 971), Row(3, 2e9, 400)];
        foreach (var plot in new[] { EconomyPlot.BuildSingle(rows, "one"), EconomyPlot.BuildMerged([rows, rows], "two") })
        {
            // Drawn first: the axes take their final limits when the plot is laid out.
            using var image = plot.GetImage(600, 400);
            var money = plot.Axes.Left.Range;
            Assert.True(money.Min < money.Max, $"money axis {money.Min}..{money.Max}");
            // The axis holds powers of ten, hence the logarithms: it must span at least 2.54 to
            // 9.30.
            Assert.True(money.Min <= Math.Log10(350) && money.Max >= Math.Log10(2e9), $"money axis {money.Min}..{money.Max}");
            var rank = plot.Axes.Right.Range;
            // A range whose Min is above its Max runs downwards, which puts the small rank numbers
            // at the top.
            Assert.True(rank.Min > rank.Max, $"rank axis {rank.Min}..{rank.Max}");
        }
    }

    /// <summary>
    /// The expected numbers fit seeds / cores rounded down, but at least 1, as the rounds, and
    /// seeds / rounds rounded up as the workers. 32 seeds on 15 cores make 2 rounds of 16, and 100
    /// make 6 rounds with 17 workers. 16 seeds run in one round instead of leaving a second for a
    /// single seed.
    /// </summary>
    [Theory]
    [InlineData(1, 15, 1)]
    [InlineData(10, 15, 10)]
    [InlineData(15, 15, 15)]
    [InlineData(16, 15, 16)]
    [InlineData(32, 15, 16)]
    [InlineData(45, 15, 15)]
    [InlineData(100, 15, 17)]
    [InlineData(7, 1, 1)]
    public void Seeds_are_spread_over_equal_rounds_rather_than_leaving_a_short_last_one(int seeds, int cores, int workers) =>
        Assert.Equal(workers, SeedRunner.Workers(seeds, cores));
}
