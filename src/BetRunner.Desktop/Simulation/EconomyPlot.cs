using System.Globalization;
using ScottPlot;

namespace BetRunner.Desktop.Simulation;

/// <summary>
/// economy.png: the balance and the wealth on a log scale (left axis) and the world rank (right
/// axis, best at the top) over the levels; the levels where an upgrade was bought are marked on
/// the balance line. Several seeds show the median with a band from the 10th to the 90th percentile.
/// </summary>
public static class EconomyPlot
{
    public const int Width = 1200;
    public const int Height = 700;

    /// <summary>How far (in powers of ten) the purchase marks sit from the balance line.</summary>
    private const double MarkOffset = 0.35;

    private static readonly Color BalanceColour = Color.FromHex("#1f77b4");
    private static readonly Color WealthColour = Color.FromHex("#2ca02c");
    private static readonly Color RankColour = Color.FromHex("#d62728");
    private static readonly Color BetUpgradeColour = Color.FromHex("#ff7f0e");
    private static readonly Color FinishUpgradeColour = Color.FromHex("#9467bd");

    /// <summary>One simulation's plot.</summary>
    public static void Single(IReadOnlyList<LevelRow> rows, string path, string title, int width = Width, int height = Height) =>
        Save(BuildSingle(rows, title), path, width, height);

    internal static Plot BuildSingle(IReadOnlyList<LevelRow> rows, string title)
    {
        var plot = NewPlot(title, rows.Count);
        var xs = rows.Select((_, i) => (double)(i + 1)).ToArray();
        Line(plot, xs, rows.Select(r => Log10(r.BalanceValue)).ToArray(), BalanceColour, "balance");
        if (rows.Any(r => r.WealthValue is not null))
            Line(plot, xs, rows.Select(r => r.WealthValue is { } w ? Log10(w) : double.NaN).ToArray(), WealthColour, "wealth");

        MarkUpgrades(plot, rows, xs);
        if (rows.Any(r => r.WorldRank is not null))
        {
            var rank = Line(plot, xs, rows.Select(r => r.WorldRank is { } k ? k : double.NaN).ToArray(), RankColour, "world rank");
            RankAxis(plot, rank, rows.Where(r => r.WorldRank is not null).Select(r => (double)r.WorldRank!.Value));
        }

        MoneyAxis(plot, rows.SelectMany(r => new[] { Log10(r.BalanceValue), r.WealthValue is { } w ? Log10(w) : double.NaN }));
        return plot;
    }

    /// <summary>Several seeds: the median balance, wealth and rank by play index, each with its 10–90 % band.</summary>
    public static void Merged(IReadOnlyList<IReadOnlyList<LevelRow>> seeds, string path, string title, int width = Width, int height = Height) =>
        Save(BuildMerged(seeds, title), path, width, height);

    internal static Plot BuildMerged(IReadOnlyList<IReadOnlyList<LevelRow>> seeds, string title)
    {
        var levels = seeds.Count == 0 ? 0 : seeds.Max(s => s.Count);
        var plot = NewPlot(title, levels);
        var xs = Enumerable.Range(1, levels).Select(i => (double)i).ToArray();
        Band(plot, xs, seeds, r => Log10(r.BalanceValue), BalanceColour, "balance");
        if (seeds.Any(s => s.Any(r => r.WealthValue is not null)))
            Band(plot, xs, seeds, r => r.WealthValue is { } w ? Log10(w) : double.NaN, WealthColour, "wealth");
        if (seeds.Any(s => s.Any(r => r.WorldRank is not null)))
        {
            var (rank, band) = Band(plot, xs, seeds, r => r.WorldRank is { } k ? k : double.NaN, RankColour, "world rank");
            band.Axes.YAxis = plot.Axes.Right;
            RankAxis(plot, rank, seeds.SelectMany(s => s).Where(r => r.WorldRank is not null).Select(r => (double)r.WorldRank!.Value));
        }

        MoneyAxis(plot, seeds.SelectMany(s => s).SelectMany(r => new[] { Log10(r.BalanceValue), r.WealthValue is { } w ? Log10(w) : double.NaN }));
        return plot;
    }

    /// <summary>The value at <paramref name="fraction"/> (0..1) of the sorted finite values, interpolated; NaN when there are none.</summary>
    public static double Percentile(IEnumerable<double> values, double fraction)
    {
        var sorted = values.Where(double.IsFinite).Order().ToArray();
        if (sorted.Length == 0) return double.NaN;
        var at = fraction * (sorted.Length - 1);
        var below = (int)Math.Floor(at);
        var above = Math.Min(below + 1, sorted.Length - 1);
        return sorted[below] + (sorted[above] - sorted[below]) * (at - below);
    }

    private static Plot NewPlot(string title, int levels)
    {
        var plot = new Plot();
        plot.Title(title);
        plot.XLabel("level played");
        plot.YLabel("money (log scale)");
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic
        {
            IntegerTicksOnly = true,
            LabelFormatter = MoneyLabel,
            MinorTickGenerator = new ScottPlot.TickGenerators.LogMinorTickGenerator(),
        };
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        plot.Axes.Bottom.Min = 0;
        plot.Axes.Bottom.Max = Math.Max(1, levels) + 1;
        // Lower right: the balance climbs from the lower left and levels off high, so that corner stays free.
        plot.ShowLegend(Alignment.LowerRight);
        return plot;
    }

    private static ScottPlot.Plottables.Scatter Line(Plot plot, double[] xs, double[] ys, Color colour, string label)
    {
        var (fx, fy) = Finite(xs, ys);
        var line = plot.Add.Scatter(fx, fy, colour);
        line.LegendText = label;
        line.LineWidth = 2;
        line.MarkerSize = 0;
        return line;
    }

    private static (ScottPlot.Plottables.Scatter Median, ScottPlot.Plottables.FillY Band) Band(
        Plot plot, double[] xs, IReadOnlyList<IReadOnlyList<LevelRow>> seeds, Func<LevelRow, double> value, Color colour, string label)
    {
        var median = new double[xs.Length];
        var low = new double[xs.Length];
        var high = new double[xs.Length];
        for (var i = 0; i < xs.Length; i++)
        {
            var at = seeds.Where(s => s.Count > i).Select(s => value(s[i])).ToArray();
            median[i] = Percentile(at, 0.5);
            low[i] = Percentile(at, 0.1);
            high[i] = Percentile(at, 0.9);
        }

        var keep = Enumerable.Range(0, xs.Length).Where(i => double.IsFinite(median[i])).ToArray();
        var band = plot.Add.FillY(keep.Select(i => xs[i]).ToArray(), keep.Select(i => low[i]).ToArray(), keep.Select(i => high[i]).ToArray());
        band.FillColor = colour.WithAlpha(0.2);
        band.LineColor = Colors.Transparent;
        band.LegendText = label + " 10–90 %";
        var line = Line(plot, xs, median, colour, label + " (median)");
        return (line, band);
    }

    private static void MarkUpgrades(Plot plot, IReadOnlyList<LevelRow> rows, double[] xs)
    {
        var bet = new List<(double X, double Y)>();
        var finish = new List<(double X, double Y)>();
        for (var i = 0; i < rows.Count; i++)
        {
            var betBefore = i == 0 ? 0 : rows[i - 1].BetUpgrade;
            var finishBefore = i == 0 ? 0 : rows[i - 1].FinishUpgrade;
            var y = Log10(rows[i].BalanceValue);
            if (!double.IsFinite(y)) continue;
            // Just above and below the line, so a level with both purchases shows both marks.
            if (rows[i].BetUpgrade > betBefore) bet.Add((xs[i], y + MarkOffset));
            if (rows[i].FinishUpgrade > finishBefore) finish.Add((xs[i], y - MarkOffset));
        }

        Markers(plot, bet, MarkerShape.FilledTriangleUp, BetUpgradeColour, "bet upgrade bought");
        Markers(plot, finish, MarkerShape.FilledDiamond, FinishUpgradeColour, "finish upgrade bought");
    }

    private static void Markers(Plot plot, List<(double X, double Y)> points, MarkerShape shape, Color colour, string label)
    {
        if (points.Count == 0) return;
        var markers = plot.Add.Markers(points.Select(p => p.X).ToArray(), points.Select(p => p.Y).ToArray(), shape, 9, colour);
        markers.LegendText = label;
    }

    /// <summary>
    /// The money axis runs up, from the least to the most money shown. Set by hand: the rank
    /// axis's inverted limits would otherwise leave the autoscaled money axis upside down too.
    /// </summary>
    private static void MoneyAxis(Plot plot, IEnumerable<double> logs)
    {
        var all = logs.Where(double.IsFinite).ToArray();
        if (all.Length == 0) return;
        var low = Math.Floor(all.Min() - MarkOffset);
        var high = Math.Ceiling(all.Max() + MarkOffset);
        if (high <= low) high = low + 1;
        plot.Axes.SetLimitsY(low, high, plot.Axes.Left);
    }

    private static void RankAxis(Plot plot, ScottPlot.Plottables.Scatter rank, IEnumerable<double> ranks)
    {
        rank.Axes.YAxis = plot.Axes.Right;
        plot.Axes.Right.Label.Text = "world rank (1 at the top)";
        var all = ranks.ToArray();
        var worst = all.Length == 0 ? 10 : all.Max();
        var best = all.Length == 0 ? 1 : all.Min();
        var margin = Math.Max(1, (worst - best) * 0.05);
        // The best rank at the top: the axis runs from the worst at the bottom to the best.
        plot.Axes.SetLimitsY(worst + margin, Math.Max(0, best - margin), plot.Axes.Right);
    }

    private static void Save(Plot plot, string path, int width, int height)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = full + ".tmp.png";
        try
        {
            plot.SavePng(temp, width, height);
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    private static (double[] X, double[] Y) Finite(double[] xs, double[] ys)
    {
        var keep = Enumerable.Range(0, xs.Length).Where(i => double.IsFinite(ys[i])).ToArray();
        return (keep.Select(i => xs[i]).ToArray(), keep.Select(i => ys[i]).ToArray());
    }

    private static double Log10(double value) => value >= 1 ? Math.Log10(value) : value > 0 ? 0 : double.NaN;

    /// <summary>The balance's unit names from the shipped content ("", "K", "M", "B", "T", "aa"...).</summary>
    private static readonly Lazy<string[]> UnitNames = new(() =>
    {
        try
        {
            var content = new BetRunner.Engine.Content.ResourceLoader(Path.Combine(AppContext.BaseDirectory, "Content"));
            return [.. Game.Money.MoneyUnits.Load(content).Select(u => u.displayName ?? "")];
        }
        catch (Exception e) when (e is IOException or BetRunner.Engine.Content.DataFormatException)
        {
            return ["", "K", "M", "B", "T"];
        }
    });

    /// <summary>A power of ten as the game writes money: 1, 10, 100, 1K, 10K... 1aa (the exponent's thousands by the game's unit names).</summary>
    internal static string MoneyLabel(double exponent)
    {
        var e = (int)Math.Round(exponent);
        if (e < 0) return string.Create(CultureInfo.InvariantCulture, $"1e{e}");
        var units = UnitNames.Value;
        var unit = e / 3;
        var mantissa = Math.Pow(10, e % 3).ToString(CultureInfo.InvariantCulture);
        return unit < units.Length ? mantissa + units[unit] : string.Create(CultureInfo.InvariantCulture, $"1e{e}");
    }
}
