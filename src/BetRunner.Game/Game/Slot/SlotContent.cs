/*
 * Turns the slot machine's JSON into checked data and tells whether a spin's result fits a pay
 * table row. Load fetches the resource and Parse does the rest, throwing at the first fault
 * instead of returning half-filled content. The symbols are read first, because their place in the
 * list is the index that reels and pay table share: reels list names, which are turned into
 * indices, while pay table rows hold indices already. Reordering the symbols in the file therefore
 * leaves the reels right but changes what the pay table rows mean.
 */
using System.Text.Json.Nodes;
using BetRunner.Engine;
using BetRunner.Engine.Content;
using BetRunner.Engine.Rendering;
using BetRunner.Engine.Tweening;
using BetRunner.Game.Road;

namespace BetRunner.Game.Slot;

/// <summary>One row of the pay table: a symbol per reel (−1 for any) and the stake's multiplier.</summary>
public sealed class SlotReward
{
    /// <summary>
    /// Lies outside the symbol indices 0 to 5, so it cannot be mistaken for a symbol.
    /// </summary>
    public const int Any = -1;

    /// <summary>
    /// One cell per reel, in reel order. A row left at this default matches every result.
    /// </summary>
    public int[] rows = [Any, Any, Any];
    public float reward;

    public SlotReward()
    {
    }

    public SlotReward(int x, int y, int z, float reward)
    {
        rows = [x, y, z];
        this.reward = reward;
    }

    /// <summary>Whether the three reels' symbols <paramref name="indexes"/> match this row.</summary>
    public bool Matches(ReadOnlySpan<int> indexes)
    {
        // A cell of -1 is skipped, the others must be equal: rows [2, -1, 2] match the result 2,
        // 5, 2 but not 2, 5, 3.
        for (var i = 0; i < 3; i++)
            if (rows[i] != Any && rows[i] != indexes[i]) return false;
        return true;
    }
}

/// <summary>A reel symbol: its name, the short label and colour the pay table shows, and the primitive parts it is built of.</summary>
public sealed record SlotSymbol(string Name, string Label, Color Color, Template Model);

/// <summary>
/// The slot machine's designer data, "Slot/slot.json": the stake cap, the energy's developer hour
/// offset, the two win thresholds, the six symbols, each reel's order of symbols, the reels'
/// easing curve and the pay table. Every error names the file and the field.
/// </summary>
public sealed class SlotContent
{
    public const string ResourcePath = "Slot/slot";
    public const int SymbolCount = 6;
    public const int ReelCount = 3;

    /// <summary>
    /// The values set here and below count only for content made without Parse, which demands them
    /// all from the file except testHour, 0 when absent.
    /// </summary>
    public int maxMoneyCount = 80;
    public int testHour;
    public float level1WinThreshold = 1.5f;
    public float level2WinThreshold = 2.5f;
    public List<SlotSymbol> symbols = [];

    /// <summary>For each reel, the symbol index at each of its six positions (position i at i × 60°).</summary>
    public int[][] reels = [];
    public AnimationCurve reelCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public List<SlotReward> slotRewards = [];

    public static SlotContent Load(ResourceLoader resources) =>
        Parse(resources.LoadJson(ResourcePath), ResourcePath + ".json");

    /// <summary>
    /// Kept apart from the loading, so a document from any origin passes the same checks; source is
    /// the name that errors carry.
    /// </summary>
    public static SlotContent Parse(JsonNode? document, string source)
    {
        var root = JsonDom.AsObject(document, source, "(root)");
        var c = new SlotContent
        {
            maxMoneyCount = DataRange.Check(JsonDom.RequireInt(root, "maxMoneyCount", source), source, "maxMoneyCount", 1, 1_000_000, " bills"),
            testHour = DataRange.Check(JsonDom.OptionalInt(root, "testHour", source, 0), source, "testHour", -100_000, 100_000, " hours"),
            level1WinThreshold = AboveZero(JsonDom.RequireFloat(root, "level1WinThreshold", source), source, "level1WinThreshold"),
            level2WinThreshold = AboveZero(JsonDom.RequireFloat(root, "level2WinThreshold", source), source, "level2WinThreshold"),
        };

        var symbols = JsonDom.AsArray(root["symbols"], source, "symbols");
        // Pay table cells are checked against SymbolCount, not against this list, so a shorter
        // list would let a row point at a symbol that does not exist.
        if (symbols.Count != SymbolCount) throw new DataFormatException($"{source}: \"symbols\" must list {SymbolCount} symbols, not {symbols.Count}");
        var names = new List<string>();
        for (var i = 0; i < symbols.Count; i++)
        {
            var where = $"symbols[{i}]";
            var s = JsonDom.AsObject(symbols[i], source, where);
            var name = JsonDom.RequireString(s, "name", $"{source} {where}");
            // Reels find a symbol by name and IndexOf returns the first match, so the second of
            // two equal names could never be placed on a reel.
            if (names.Contains(name)) throw new DataFormatException($"{source}: \"{where}.name\" repeats \"{name}\"");
            names.Add(name);
            var label = JsonDom.OptionalString(s, "label", $"{source} {where}", name);
            Color color;
            // The colour parser knows nothing of the file, so its error is thrown again with the
            // file and field in front. A missing colour means white.
            try { color = Color.FromHex(JsonDom.OptionalString(s, "color", $"{source} {where}", "#FFFFFF")); }
            catch (FormatException e) { throw new DataFormatException($"{source}: \"{where}.color\": {e.Message}"); }
            c.symbols.Add(new SlotSymbol(name, label, color, PrimitiveModel.Template(s, source, name, where)));
        }

        var reels = JsonDom.AsArray(root["reels"], source, "reels");
        if (reels.Count != ReelCount) throw new DataFormatException($"{source}: \"reels\" must list {ReelCount} reels, not {reels.Count}");
        c.reels = new int[ReelCount][];
        for (var r = 0; r < ReelCount; r++)
        {
            var where = $"reels[{r}]";
            var reel = JsonDom.AsArray(reels[r], source, where);
            if (reel.Count != SymbolCount) throw new DataFormatException($"{source}: \"{where}\" must list {SymbolCount} symbols, not {reel.Count}");
            c.reels[r] = new int[SymbolCount];
            // Only the count and the names are checked: a reel may repeat a symbol and leave
            // another out.
            for (var i = 0; i < SymbolCount; i++)
            {
                // A number, an object or a null entry gives no name, which leads to index -1 and
                // the "not a text" message; an unknown name also gives -1 but is quoted in the
                // error. The comparison is case-sensitive.
                var name = reel[i] is JsonValue v && v.TryGetValue(out string? text) ? text : null;
                var index = name is null ? -1 : names.IndexOf(name);
                if (index < 0) throw new DataFormatException($"{source}: \"{where}[{i}]\" is {(name is null ? "not a text" : $"\"{name}\"")}, not one of the symbols {string.Join(", ", names)}");
                c.reels[r][i] = index;
            }
        }

        c.reelCurve = ReadCurve(JsonDom.AsArray(root["reelCurve"], source, "reelCurve"), source);

        var rewards = JsonDom.AsArray(root["slotRewards"], source, "slotRewards");
        if (rewards.Count == 0) throw new DataFormatException($"{source}: \"slotRewards\" must hold at least one row");
        for (var i = 0; i < rewards.Count; i++)
        {
            var where = $"slotRewards[{i}]";
            var row = JsonDom.AsObject(rewards[i], source, where);
            var cells = JsonDom.AsArray(row["rows"], source, $"{where}.rows");
            if (cells.Count != 3) throw new DataFormatException($"{source}: \"{where}.rows\" must hold three symbol indices (one per reel), not {cells.Count}");
            var reward = new SlotReward { rows = new int[3] };
            for (var k = 0; k < 3; k++)
            {
                // The number is read as a double so that a fraction can be refused rather than cut
                // off: 2 passes and becomes index 2, while 2.5, -2 and 6 throw.
                if (cells[k] is not JsonValue cell || !cell.TryGetValue(out double d) || d != Math.Floor(d) || d < SlotReward.Any || d >= SymbolCount)
                    throw new DataFormatException($"{source}: \"{where}.rows[{k}]\" must be a symbol index from -1 (any) to {SymbolCount - 1}");
                reward.rows[k] = (int)d;
            }

            reward.reward = AboveZero(JsonDom.RequireFloat(row, "reward", $"{source} {where}"), source, $"{where}.reward");
            // Rows keep the order of the file.
            c.slotRewards.Add(reward);
        }

        return c;
    }

    private static AnimationCurve ReadCurve(JsonArray keys, string source)
    {
        if (keys.Count < 2) throw new DataFormatException($"{source}: \"reelCurve\" needs at least two keys");
        var curve = new AnimationCurve();
        // Starts below the lowest allowed time, so that a first key at 0 passes the test for
        // rising times. Equal times fail too: 0, 0.5, 0.5 throws at the third key.
        var last = -1f;
        for (var i = 0; i < keys.Count; i++)
        {
            var where = $"reelCurve[{i}]";
            var k = JsonDom.AsObject(keys[i], source, where);
            var time = DataRange.Check(JsonDom.RequireFloat(k, "time", $"{source} {where}"), source, $"{where}.time", 0f, 1f);
            if (time <= last) throw new DataFormatException($"{source}: \"{where}.time\" must come after the key before it");
            last = time;
            // The range goes beyond 0 to 1 on both sides, so the curve may swing back or
            // overshoot.
            var value = DataRange.Check(JsonDom.RequireFloat(k, "value", $"{source} {where}"), source, $"{where}.value", -2f, 3f);
            var inTangent = DataRange.Check(JsonDom.OptionalFloat(k, "inTangent", $"{source} {where}", 0f), source, $"{where}.inTangent", -100f, 100f);
            var outTangent = DataRange.Check(JsonDom.OptionalFloat(k, "outTangent", $"{source} {where}", 0f), source, $"{where}.outTangent", -100f, 100f);
            curve.AddKey(new Keyframe(time, value, inTangent, outTangent));
        }

        // Times rise strictly, so the first and last keys are the curve's ends. Exact comparison
        // works because 0 and 1 have exact float values; the values at the ends are not tested
        // here.
        if (curve[0].Time != 0f || curve[curve.Length - 1].Time != 1f)
            throw new DataFormatException($"{source}: \"reelCurve\" must run from time 0 to time 1");
        return curve;
    }

    // A threshold or multiplier of 0 or less would pay nothing or take money.
    private static float AboveZero(float value, string source, string field) =>
        float.IsFinite(value) && value > 0f ? value : throw new DataFormatException($"{source}: \"{field}\" must be above 0, not {value.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
}
