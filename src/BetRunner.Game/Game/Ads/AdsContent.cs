/*
 * Turns the ad service's JSON into a checked, read-only settings object and answers whether an
 * interstitial position opens at a given level. Load fetches the node and hands it to Parse, which
 * checks each value before building the result, so a bad file ends in a DataFormatException naming
 * the source and the field instead of a half-filled object. OpensAtLevel then looks up the
 * position's LevelRule and relies on the ranges Parse has enforced.
 */
using System.Text.Json.Nodes;
using BetRunner.Engine.Content;
using BetRunner.Engine.Rendering;

namespace BetRunner.Game.Ads;

/// <summary>The per-level rule of an interstitial position: it opens at level <see cref="From"/> and every <see cref="Every"/> levels after.</summary>
public readonly record struct LevelRule(int From, int Every)
{
    /// <summary>
    /// From 3 and Every 2 open levels 3, 5 and 7. The first test is needed because level 1 would
    /// otherwise pass, -2 % 2 being 0. Every must not be 0, or the remainder throws; Parse rejects
    /// anything below 1.
    /// </summary>
    public bool OpensAt(int level) => level >= From && (level - From) % Every == 0;
}

public sealed record Advertiser(string Title, Color Colour);

/// <summary>
/// The desktop ad service's designer data (Content/Publishing/ads.json): the rewarded video's
/// length, how often a video offers to be watched again, the eCPM it reports, the interstitial
/// positions' level rules (positions not listed never open) and the advertisers on the cards.
/// </summary>
public sealed class AdsContent
{
    public const string ResourcePath = "Publishing/ads";

    /// <summary>
    /// The initial values here and below apply only to an instance made without Parse, which sets
    /// all five.
    /// </summary>
    public float videoSeconds { get; init; } = 5f;

    public int watchAgainEvery { get; init; } = 2;

    public int ecpm { get; init; }

    public IReadOnlyDictionary<string, LevelRule> levelRules { get; init; } = new Dictionary<string, LevelRule>();

    public IReadOnlyList<Advertiser> advertisers { get; init; } = [];

    /// <summary>
    /// Names from a parsed file match by exact case, since Parse builds the dictionary with an
    /// ordinal comparer.
    /// </summary>
    public bool OpensAtLevel(string adName, int level) => levelRules.TryGetValue(adName, out var rule) && rule.OpensAt(level);

    public static AdsContent Load(ResourceLoader resources, string path = ResourcePath) =>
        Parse(resources.LoadJson(path), path + ".json");

    public static AdsContent Parse(JsonNode? node, string source)
    {
        var root = JsonDom.AsObject(node, source, "(root)");
        var seconds = JsonDom.RequireFloat(root, "videoSeconds", source);
        // Written as a negation so that NaN, which fails every comparison, is rejected too;
        // infinity passes the first test and needs its own.
        if (!(seconds > 0f) || float.IsInfinity(seconds)) throw new DataFormatException($"{source}: \"videoSeconds\" must be a duration above 0 seconds, not {seconds}");
        var every = JsonDom.RequireInt(root, "watchAgainEvery", source);
        if (every < 1) throw new DataFormatException($"{source}: \"watchAgainEvery\" must be at least 1 (every video), not {every}");
        var ecpm = JsonDom.RequireInt(root, "ecpm", source);
        if (ecpm < 0) throw new DataFormatException($"{source}: \"ecpm\" must not be negative, not {ecpm}");

        var rules = new Dictionary<string, LevelRule>(StringComparer.Ordinal);
        foreach (var (name, value) in JsonDom.AsObject(root["levelRules"], source, "levelRules"))
        {
            var field = $"levelRules.{name}";
            var rule = JsonDom.AsObject(value, source, field);
            var from = Nested(() => JsonDom.RequireInt(rule, "from", source), "from", field);
            var step = Nested(() => JsonDom.RequireInt(rule, "every", source), "every", field);
            if (from < 1) throw new DataFormatException($"{source}: \"{field}.from\" must be a level of at least 1, not {from}");
            // Keeps the divisor in LevelRule.OpensAt from being zero.
            if (step < 1) throw new DataFormatException($"{source}: \"{field}.every\" must be at least 1, not {step}");
            rules[name] = new LevelRule(from, step);
        }

        var list = JsonDom.AsArray(root["advertisers"], source, "advertisers");
        if (list.Count == 0) throw new DataFormatException($"{source}: \"advertisers\" must list at least one advertiser");
        var advertisers = new List<Advertiser>();
        for (var i = 0; i < list.Count; i++)
        {
            var field = $"advertisers[{i}]";
            var entry = JsonDom.AsObject(list[i], source, field);
            var title = Nested(() => JsonDom.RequireString(entry, "title", source), "title", field);
            if (string.IsNullOrWhiteSpace(title)) throw new DataFormatException($"{source}: \"{field}.title\" must not be empty");
            var colourText = Nested(() => JsonDom.RequireString(entry, "colour", source), "colour", field);
            Color colour;
            try
            {
                colour = Color.FromHex(colourText);
            }
            catch (FormatException e)
            {
                // Rethrown as the exception type of the other checks, with the file and field
                // added and the cause kept inside.
                throw new DataFormatException($"{source}: \"{field}.colour\" {e.Message}", e);
            }

            // The blank check above means the trimmed title still has text.
            advertisers.Add(new Advertiser(title.Trim(), colour));
        }

        return new AdsContent { videoSeconds = seconds, watchAgainEvery = every, ecpm = ecpm, levelRules = rules, advertisers = advertisers };
    }

    /// <summary>Reads a field of a nested object, naming its whole path in the error.</summary>
    private static T Nested<T>(Func<T> read, string name, string parent)
    {
        try
        {
            return read();
        }
        catch (DataFormatException e)
        {
            // The reader knows only the short name, so its quoted form is swapped for the full
            // path: "title" becomes "advertisers[0].title". A message without the quoted name
            // passes through unchanged.
            throw new DataFormatException(e.Message.Replace($"\"{name}\"", $"\"{parent}.{name}\"", StringComparison.Ordinal), e);
        }
    }
}
