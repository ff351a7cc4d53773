/*
 * Holds one played level as a record and turns lists of such records into a comma-separated table
 * and back. Columns, Line and Read each spell out the same cell order, so a new column must go to
 * the same place in all three. Write builds the whole text in memory and lets AtomicFile swap it
 * in. Read accepts only a table whose header equals the present columns without the seed. Numbers
 * are written and parsed with the invariant culture, so a table does not depend on the machine's
 * locale.
 */
using System.Globalization;
using System.Text;

namespace BetRunner.Desktop.Simulation;

/// <summary>One played level of a simulation, as a row of levels.csv.</summary>
public sealed record LevelRow
{
    /// <summary>
    /// Not a cell in a single seed's table; Read fills it in from its argument.
    /// </summary>
    public int Seed { get; init; }
    public int Level { get; init; }
    public int Definition { get; init; }
    public string AbState { get; init; } = "";

    /// <summary>"success", "revive" (won after a revive) or "fail".</summary>
    public string Outcome { get; init; } = "";
    public string OpeningBet { get; init; } = "";
    /// <summary>
    /// Null when no bet was made. It is written as an empty cell, which reads back as null.
    /// </summary>
    public double? OpeningBetValue { get; init; }
    public int BillsLeft { get; init; }
    public int BillsRight { get; init; }
    public string Finish { get; init; } = "";
    /// <summary>
    /// Null when no reward was banked in the level.
    /// </summary>
    public float? Multiplier { get; init; }
    public float? GoldenMultiplier { get; init; }
    public string Reward { get; init; } = "";
    /// <summary>
    /// 0 both for no reward and for a reward of zero; a null Multiplier marks the first case.
    /// </summary>
    public double RewardValue { get; init; }
    public string Balance { get; init; } = "";
    public double BalanceValue { get; init; }
    public string Wealth { get; init; } = "";
    public double? WealthValue { get; init; }
    /// <summary>
    /// Null when the report gave no whole number for it.
    /// </summary>
    public int? WorldRank { get; init; }
    public int BetUpgrade { get; init; }
    public int FinishUpgrade { get; init; }
    public int BuildingsBought { get; init; }
    public int SlotSpins { get; init; }
    public double SlotWonValue { get; init; }
    public int AdsWatched { get; init; }
    public int Frames { get; init; }
    /// <summary>
    /// Written with one decimal, so a value read back is rounded to a tenth of a millisecond.
    /// </summary>
    public double WallMs { get; init; }

    /// <summary>The managed heap after a full collection at the level's end, in bytes.</summary>
    public long HeapBytes { get; init; }
}

/// <summary>levels.csv: a header line, then one line per level; texts are quoted where they need it.</summary>
public static class LevelsCsv
{
    /// <summary>The columns, in order; the seed column only in a merged table of several seeds.</summary>
    public static readonly string[] Columns =
    [
        "level", "definition", "abState", "outcome", "openingBet", "openingBetValue", "billsLeft", "billsRight",
        "finish", "multiplier", "goldenMultiplier", "reward", "rewardValue", "balance", "balanceValue",
        "wealth", "wealthValue", "worldRank", "betUpgrade", "finishUpgrade", "buildingsBought",
        "slotSpins", "slotWonValue", "adsWatched", "frames", "wallMs", "heapBytes",
    ];

    /// <summary>Columns that measure the machine rather than the game: they differ between two runs of one seed.</summary>
    public static readonly string[] TimingColumns = ["wallMs", "heapBytes"];

    public const string SeedColumn = "seed";

    /// <summary>
    /// Read compares a file's first line with this text, so renaming or moving a column makes
    /// tables written before the change unreadable.
    /// </summary>
    public static string Header(bool withSeed) => (withSeed ? SeedColumn + "," : "") + string.Join(",", Columns);

    public static string Line(LevelRow row, bool withSeed)
    {
        // Cells are matched to columns by position alone. A null still adds an empty cell, because
        // leaving it out would shift the cells after it.
        var cells = new List<string>(Columns.Length + 1);
        if (withSeed) cells.Add(Int(row.Seed));
        cells.Add(Int(row.Level));
        cells.Add(Int(row.Definition));
        cells.Add(Text(row.AbState));
        cells.Add(Text(row.Outcome));
        cells.Add(Text(row.OpeningBet));
        cells.Add(Num(row.OpeningBetValue));
        cells.Add(Int(row.BillsLeft));
        cells.Add(Int(row.BillsRight));
        cells.Add(Text(row.Finish));
        cells.Add(Num(row.Multiplier));
        cells.Add(Num(row.GoldenMultiplier));
        cells.Add(Text(row.Reward));
        cells.Add(Num(row.RewardValue));
        cells.Add(Text(row.Balance));
        cells.Add(Num(row.BalanceValue));
        cells.Add(Text(row.Wealth));
        cells.Add(Num(row.WealthValue));
        cells.Add(row.WorldRank is { } rank ? Int(rank) : "");
        cells.Add(Int(row.BetUpgrade));
        cells.Add(Int(row.FinishUpgrade));
        cells.Add(Int(row.BuildingsBought));
        cells.Add(Int(row.SlotSpins));
        cells.Add(Num(row.SlotWonValue));
        cells.Add(Int(row.AdsWatched));
        cells.Add(Int(row.Frames));
        cells.Add(row.WallMs.ToString("0.0", CultureInfo.InvariantCulture));
        cells.Add(row.HeapBytes.ToString(CultureInfo.InvariantCulture));
        return string.Join(",", cells);
    }

    /// <summary>Writes the table through a temporary file beside it, so a reader never sees half of it.</summary>
    public static void Write(string path, IEnumerable<LevelRow> rows, bool withSeed)
    {
        var text = new StringBuilder();
        // The line end is a fixed \n, so equal rows give the same text on each platform.
        text.Append(Header(withSeed)).Append('\n');
        foreach (var row in rows) text.Append(Line(row, withSeed)).Append('\n');
        AtomicFile.WriteAllText(path, text.ToString());
    }

    /// <summary>Reads a table this class wrote (one seed's, without the seed column) back into rows.</summary>
    public static List<LevelRow> Read(string path, int seed)
    {
        var lines = File.ReadAllLines(path);
        // The exact match also turns away a merged table, whose header starts with the seed
        // column. An empty file fails here too, before its first line is touched.
        if (lines.Length == 0 || lines[0] != Header(false)) throw new InvalidDataException($"{path}: not a levels table of this version (its header differs)");
        var rows = new List<LevelRow>(lines.Length - 1);
        for (var i = 1; i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            var c = Split(lines[i]);
            if (c.Count != Columns.Length) throw new InvalidDataException($"{path}: line {i + 1} has {c.Count} cells, not {Columns.Length}");
            // Initializers run in the order written, so k walks the columns. It steps after each
            // read up to worldRank, whose cell 17 is looked at twice and so does not move k; from
            // betUpgrade on it steps before each read. A column inserted here must follow the
            // style of its neighbours.
            var k = 0;
            rows.Add(new LevelRow
            {
                Seed = seed,
                Level = ParseInt(c[k++]),
                Definition = ParseInt(c[k++]),
                AbState = c[k++],
                Outcome = c[k++],
                OpeningBet = c[k++],
                OpeningBetValue = ParseNum(c[k++]),
                BillsLeft = ParseInt(c[k++]),
                BillsRight = ParseInt(c[k++]),
                Finish = c[k++],
                Multiplier = (float?)ParseNum(c[k++]),
                GoldenMultiplier = (float?)ParseNum(c[k++]),
                Reward = c[k++],
                RewardValue = ParseNum(c[k++]) ?? 0,
                Balance = c[k++],
                BalanceValue = ParseNum(c[k++]) ?? 0,
                Wealth = c[k++],
                WealthValue = ParseNum(c[k++]),
                WorldRank = c[k].Length == 0 ? null : ParseInt(c[k]),
                BetUpgrade = ParseInt(c[++k]),
                FinishUpgrade = ParseInt(c[++k]),
                BuildingsBought = ParseInt(c[++k]),
                SlotSpins = ParseInt(c[++k]),
                SlotWonValue = ParseNum(c[++k]) ?? 0,
                AdsWatched = ParseInt(c[++k]),
                Frames = ParseInt(c[++k]),
                WallMs = ParseNum(c[++k]) ?? 0,
                HeapBytes = long.Parse(c[++k], CultureInfo.InvariantCulture),
            });
        }

        return rows;
    }

    /// <summary>A line's cells; a quoted cell may hold commas and doubled quotes.</summary>
    public static List<string> Split(string line)
    {
        // For example, a,"b,""c""", gives three cells: a, then b,"c" and last an empty one.
        var cells = new List<string>();
        var cell = new StringBuilder();
        var quoted = false;
        for (var i = 0; i < line.Length; i++)
        {
            var ch = line[i];
            if (quoted)
            {
                // Must be tested before the single quote below, or the first of a doubled pair
                // would end the quoted part. The extra i++ skips the second quote.
                if (ch == '"' && i + 1 < line.Length && line[i + 1] == '"')
                {
                    cell.Append('"');
                    i++;
                }
                else if (ch == '"')
                {
                    quoted = false;
                }
                else
                {
                    cell.Append(ch);
                }
            }
            else if (ch == '"')
            {
                quoted = true;
            }
            else if (ch == ',')
            {
                cells.Add(cell.ToString());
                cell.Clear();
            }
            else
            {
                cell.Append(ch);
            }
        }

        // The last cell has no comma after it to close it. An empty line therefore gives one empty
        // cell, not none.
        cells.Add(cell.ToString());
        return cells;
    }

    private static string Int(int n) => n.ToString(CultureInfo.InvariantCulture);

    // A float as its shortest text (2.1, not 2.0999999046325684).
    private static string Num(float? value) => value is { } v ? v.ToString("R", CultureInfo.InvariantCulture) : "";

    private static string Num(double? value) => value is { } v ? v.ToString("R", CultureInfo.InvariantCulture) : "";

    /// <summary>
    /// Quotes only a text with a comma, quote or line break: a "b", c becomes "a ""b"", c".
    /// </summary>
    private static string Text(string text) =>
        text.AsSpan().IndexOfAny(",\"\n\r") >= 0 ? "\"" + text.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"" : text;

    /// <summary>
    /// Takes digits with an optional leading sign; spaces, group separators or an empty cell raise
    /// a FormatException.
    /// </summary>
    private static int ParseInt(string text) => int.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    /// <summary>
    /// Empty gives null, and the caller decides whether that stays null or becomes 0.
    /// </summary>
    private static double? ParseNum(string text) => text.Length == 0 ? null : double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
}

/// <summary>Files written whole or not at all: a temporary file beside the target, then a rename.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Errors reach the caller, and the old target stays in place until the move.
    /// </summary>
    public static void WriteAllText(string path, string text)
    {
        // A bare file name has no directory part, so the path is made full before its folder is
        // taken.
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = full + ".tmp";
        try
        {
            File.WriteAllText(temp, text);
            // After a successful move the temporary name is gone, so the cleanup below has work
            // only after a failure.
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            // A full disk leaves no half-written temporary file behind.
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
