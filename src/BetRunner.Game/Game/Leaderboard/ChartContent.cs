/*
 * Turns the chart's JSON into a swing period and an animation curve, checking the data as it goes.
 * Load fetches the document and hands it to Parse, which can also be called directly with a node
 * and a source name for its error messages. Keys are added in file order, and the rules on count,
 * order and end points raise DataFormatException when broken.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using BetRunner.Engine.Content;
using BetRunner.Engine.Tweening;

namespace BetRunner.Game.Leaderboards;

/// <summary>
/// The multiplier chart's pin, "Finish/chart.json": <c>period</c>, the seconds of one swing there
/// and back, and <c>swing</c>, the pin's angle in degrees (0 upright, −90 to 90) over one period
/// as curve keys <c>{"time" 0..1, "value", "inTangent", "outTangent"}</c> from time 0 to time 1.
/// </summary>
public sealed class ChartContent
{
    public const string ResourcePath = "Finish/chart";

    private const string SourceName = ResourcePath + ".json";

    public float period = 1.6f;
    public AnimationCurve swing = new();

    public static ChartContent Load(ResourceLoader content)
    {
        ArgumentNullException.ThrowIfNull(content);
        return Parse(content.LoadJson(ResourcePath), SourceName);
    }

    public static ChartContent Parse(JsonNode? document, string source)
    {
        var root = JsonDom.AsObject(document, source, "(root)");
        var c = new ChartContent
        {
            period = DataRange.Check(JsonDom.RequireFloat(root, "period", source), source, "period", 0.2f, 30f, " s"),
        };
        var keys = JsonDom.AsArray(root["swing"], source, "swing");
        if (keys.Count < 2) throw new DataFormatException($"{source}: \"swing\" needs at least two keys");
        // Below the lowest allowed time, so a first key at 0 passes the ordering test.
        var last = -1f;
        for (var i = 0; i < keys.Count; i++)
        {
            var where = $"swing[{i}]";
            var k = JsonDom.AsObject(keys[i], source, where);
            var time = DataRange.Check(JsonDom.RequireFloat(k, "time", $"{source} {where}"), source, $"{where}.time", 0f, 1f);
            // Equal times are refused too: 0, 0.5, 0.5 fails at the third key.
            if (time <= last) throw new DataFormatException($"{source}: \"{where}.time\" must come after the key before it");
            last = time;
            var value = DataRange.Check(JsonDom.RequireFloat(k, "value", $"{source} {where}"), source, $"{where}.value", -90f, 90f, "°");
            // A tangent left out counts as 0, which makes the curve level on that side of the key.
            var inTangent = DataRange.Check(JsonDom.OptionalFloat(k, "inTangent", $"{source} {where}", 0f), source, $"{where}.inTangent", -10000f, 10000f);
            var outTangent = DataRange.Check(JsonDom.OptionalFloat(k, "outTangent", $"{source} {where}", 0f), source, $"{where}.outTangent", -10000f, 10000f);
            c.swing.AddKey(new Keyframe(time, value, inTangent, outTangent));
        }

        // The loop has already proved the times ascend within 0 to 1, so checking the two ends is
        // enough: 0, 0.4, 0.9 passes the loop and fails here. Exact comparison works because float
        // holds 0 and 1 exactly, and the two-key minimum guarantees that both indexes exist.
        if (c.swing[0].Time != 0f || c.swing[c.swing.Length - 1].Time != 1f)
            throw new DataFormatException($"{source}: \"swing\" must run from time 0 to time 1, not {c.swing[0].Time.ToString(CultureInfo.InvariantCulture)} to {c.swing[c.swing.Length - 1].Time.ToString(CultureInfo.InvariantCulture)}");
        return c;
    }
}
