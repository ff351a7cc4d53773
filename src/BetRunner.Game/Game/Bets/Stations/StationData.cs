using System.Text.Json.Nodes;
using BetRunner.Engine.Content;

namespace BetRunner.Game.Bets.Stations;

/// <summary>One card of a card station's deck: its number and whether it is red.</summary>
public readonly record struct Card(int number, bool isRed);

/// <summary>
/// A bet station as a stage piece describes it: the kind, the gate's two choices, the draw's
/// settings, an optional payout factor per side, and the kind's own template fields.
/// </summary>
public sealed class StationData
{
    /// <summary>Card numbers run from the ace to the king.</summary>
    public const int LowestCard = 1;
    public const int HighestCard = 13;

    /// <summary>A poker hand's first five cards are its strong ones, the rest its weak ones.</summary>
    public const int StrongCards = 5;

    public required string station;
    public string leftLabel = "";
    public string rightLabel = "";
    public float winRatio = 50f;
    public bool fakeWin;
    public bool isLeftWinFake;

    /// <summary>The runner's speed factor during the show; null where the kind sets its own.</summary>
    public float? speedMultiplier;
    public bool isMultiplierBet;
    public int leftAmount;
    public int rightAmount;

    public List<Card> cards = [];
    public List<int> leftCards = [];
    public List<int> rightCards = [];
    public List<string> leftBrandName = [];
    public List<string> rightBrandName = [];
    public int referenceIndex = -1;
    public float delay = 0.5f;
    public float finishDelay = 3f;
    public float playerSpeedMultiplier = 0.7f;
    public float returnBackDelay = 3f;
    public float speedMultiplierCoef = 0.75f;

    /// <summary>The largest payout factor of a multiplier station.</summary>
    public const int MaxFactor = 10;

    /// <summary>
    /// Reads the "bet" item at <paramref name="field"/> of <paramref name="source"/>; every wrong
    /// value is an error naming the file and the field.
    /// </summary>
    public static StationData Read(JsonObject obj, string source, string field)
    {
        var where = $"{source} {field}";
        var name = JsonDom.RequireString(obj, "station", where);
        if (!BetStations.TryGet(name, out var kind))
            throw new DataFormatException($"{source}: \"{field}.station\" is \"{name}\", not one of {string.Join(", ", BetStations.Names)}");
        var data = new StationData
        {
            station = name,
            leftLabel = JsonDom.RequireString(obj, "leftLabel", where),
            rightLabel = JsonDom.RequireString(obj, "rightLabel", where),
            winRatio = DataRange.Check(JsonDom.OptionalFloat(obj, "winRatio", where, 50f), source, $"{field}.winRatio", 0f, 100f, " percent"),
            fakeWin = JsonDom.OptionalBool(obj, "fakeWin", where, false),
            isLeftWinFake = JsonDom.OptionalBool(obj, "isLeftWinFake", where, false),
            isMultiplierBet = JsonDom.OptionalBool(obj, "isMultiplierBet", where, false),
        };
        if (obj["speedMultiplier"] is not null)
        {
            if (kind.FixedSpeed is { } fixedSpeed)
            {
                var speed = fixedSpeed.ToString(System.Globalization.CultureInfo.InvariantCulture);
                throw new DataFormatException(kind.SpeedField is { } own
                    ? $"{source}: \"{field}.speedMultiplier\" is given, but a {name} takes the runner's speed from \"{own}\" (default {speed}); set that instead"
                    : $"{source}: \"{field}.speedMultiplier\" is given, but a {name} sets the runner's speed itself ({speed}); leave the field out");
            }
            data.speedMultiplier = DataRange.Check(JsonDom.RequireFloat(obj, "speedMultiplier", where), source, $"{field}.speedMultiplier", 0f, 2f, aboveMin: true);
        }

        if (data.isMultiplierBet)
        {
            data.leftAmount = DataRange.Check(JsonDom.RequireInt(obj, "leftAmount", where), source, $"{field}.leftAmount", 1, MaxFactor, why: ": the winning hand's pile is multiplied by it");
            data.rightAmount = DataRange.Check(JsonDom.RequireInt(obj, "rightAmount", where), source, $"{field}.rightAmount", 1, MaxFactor, why: ": the winning hand's pile is multiplied by it");
        }

        kind.ReadFields?.Invoke(data, obj, source, field);
        return data;
    }

    /// <summary>A deck of cards: each a number from the ace (1) to the king (13) and a colour.</summary>
    internal static List<Card> ReadDeck(JsonObject obj, string name, string source, string field)
    {
        var array = JsonDom.AsArray(obj[name], source, $"{field}.{name}");
        if (array.Count == 0) throw new DataFormatException($"{source}: \"{field}.{name}\" is empty; a deck needs cards");
        var deck = new List<Card>();
        for (var i = 0; i < array.Count; i++)
        {
            var at = $"{field}.{name}[{i}]";
            var card = JsonDom.AsObject(array[i], source, at);
            var number = DataRange.Check(JsonDom.RequireInt(card, "number", $"{source} {at}"), source, $"{at}.number", LowestCard, HighestCard);
            deck.Add(new Card(number, JsonDom.RequireBool(card, "isRed", $"{source} {at}")));
        }

        return deck;
    }

    /// <summary>A poker hand's list: card numbers, the first five strong, at least one weak one after them.</summary>
    internal static List<int> ReadPokerList(JsonObject obj, string name, string source, string field)
    {
        var array = JsonDom.AsArray(obj[name], source, $"{field}.{name}");
        if (array.Count <= StrongCards)
            throw new DataFormatException($"{source}: \"{field}.{name}\" holds {array.Count} cards; it needs the {StrongCards} strong ones first and at least one weak one after them");
        var list = new List<int>();
        for (var i = 0; i < array.Count; i++)
        {
            var at = $"{field}.{name}[{i}]";
            if (array[i] is not JsonValue v || !v.TryGetValue(out int number))
                throw new DataFormatException($"{source}: \"{at}\" must be a whole number");
            list.Add(DataRange.Check(number, source, at, LowestCard, HighestCard));
        }

        return list;
    }

    internal static List<string> ReadNames(JsonObject obj, string name, string source, string field)
    {
        var array = JsonDom.AsArray(obj[name], source, $"{field}.{name}");
        if (array.Count == 0) throw new DataFormatException($"{source}: \"{field}.{name}\" is empty; it needs at least one name");
        var list = new List<string>();
        for (var i = 0; i < array.Count; i++)
        {
            if (array[i] is not JsonValue v || !v.TryGetValue(out string? text) || string.IsNullOrWhiteSpace(text))
                throw new DataFormatException($"{source}: \"{field}.{name}[{i}]\" must be a name that is not blank");
            list.Add(text);
        }

        return list;
    }
}
