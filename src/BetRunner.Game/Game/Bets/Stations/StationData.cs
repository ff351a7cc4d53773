/*
 * Holds one bet station's settings and reads them from JSON, refusing bad values with a
 * DataFormatException that names the source and field. Read looks the station name up in
 * BetStations, fills the fields common to all kinds, then hands over to the kind's ReadFields hook
 * for its own. ReadToss, ReadDice, ReadFootball and ReadDrink have the shape of that hook, while
 * ReadDeck, ReadPokerList and ReadNames return checked lists. A locked station also carries a
 * second StationData, read by the same path, to show in its place.
 */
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

    /// <summary>
    /// The only member an object initializer must set; the others start from the defaults given
    /// here.
    /// </summary>
    public required string station;
    public string leftLabel = "";
    public string rightLabel = "";
    public float winRatio = 50f;
    /// <summary>
    /// With this set, isLeftWinFake names the scripted winning side, and ReadDice demands faces
    /// that agree with it.
    /// </summary>
    public bool fakeWin;
    public bool isLeftWinFake;

    /// <summary>The runner's speed factor during the show; null where the kind sets its own.</summary>
    public float? speedMultiplier;
    public bool isMultiplierBet;
    /// <summary>
    /// Both amounts are read only when isMultiplierBet is true, and then lie between 1 and
    /// MaxFactor; otherwise they stay 0.
    /// </summary>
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

    /// <summary>The coin's throw (null: the coin's own), its torque.</summary>
    public System.Numerics.Vector3? throwForce;
    /// <summary>
    /// Filled by both ReadToss and ReadDice, within -1000 to 1000.
    /// </summary>
    public float throwTorque;

    /// <summary>The dice's throw (null: the dice's own) and the scripted faces.</summary>
    public System.Numerics.Vector3? diceThrowForce;
    /// <summary>
    /// The default faces 1 and 2 sum to 3, an odd sum, which counts as a left win.
    /// </summary>
    public int dice1Result = 1;
    public int dice2Result = 2;

    /// <summary>The football's flight time and its height curve (null: the ball's own).</summary>
    public float throwTime = 3f;
    public Engine.Tweening.AnimationCurve? heightCurve;

    /// <summary>Seconds a drink counter takes to count one glass.</summary>
    public float duration = 0.3f;

    /// <summary>The unlockable kind's id this station waits for, and the station shown until then; null for a plain station.</summary>
    public string? rewardedID;
    /// <summary>
    /// Set together with rewardedID, so either both are null or neither is.
    /// </summary>
    public StationData? replace;

    /// <summary>The largest payout factor of a multiplier station.</summary>
    public const int MaxFactor = 10;

    /// <summary>
    /// Reads the "bet" item at <paramref name="field"/> of <paramref name="source"/>; every wrong
    /// value is an error naming the file and the field.
    /// </summary>
    public static StationData Read(JsonObject obj, string source, string field)
    {
        // The JsonDom readers take source and field joined in one string, while DataRange takes
        // the source and the full field path separately.
        var where = $"{source} {field}";
        var name = JsonDom.RequireString(obj, "station", where);
        // The kind is resolved first because it decides below whether a speed may be given and
        // which extra fields are read.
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
        // The indexer gives null for a missing key and for a JSON null alike, so an explicit null
        // also counts as not given.
        if (obj["speedMultiplier"] is not null)
        {
            // A kind with a fixed speed refuses the field instead of ignoring it, so a stage
            // author learns that the value would have no effect.
            if (kind.FixedSpeed is { } fixedSpeed)
            {
                // The invariant culture keeps the decimal point as JSON writes it, such as 0.25,
                // whatever the machine's locale.
                var speed = fixedSpeed.ToString(System.Globalization.CultureInfo.InvariantCulture);
                // Where the kind has its own speed field, the message points to that field;
                // otherwise it asks for this one to be removed.
                throw new DataFormatException(kind.SpeedField is { } own
                    ? $"{source}: \"{field}.speedMultiplier\" is given, but a {name} takes the runner's speed from \"{own}\" (default {speed}); set that instead"
                    : $"{source}: \"{field}.speedMultiplier\" is given, but a {name} sets the runner's speed itself ({speed}); leave the field out");
            }
            // Zero is refused and 2 is the upper limit. Without the field the value stays null,
            // which leaves the speed to the kind.
            data.speedMultiplier = DataRange.Check(JsonDom.RequireFloat(obj, "speedMultiplier", where), source, $"{field}.speedMultiplier", 0f, 2f, aboveMin: true);
        }

        if (data.isMultiplierBet)
        {
            // Once the bet is a multiplier, both amounts are required. Without the flag they are
            // not looked at, even if present.
            data.leftAmount = DataRange.Check(JsonDom.RequireInt(obj, "leftAmount", where), source, $"{field}.leftAmount", 1, MaxFactor, why: ": the winning hand's pile is multiplied by it");
            data.rightAmount = DataRange.Check(JsonDom.RequireInt(obj, "rightAmount", where), source, $"{field}.rightAmount", 1, MaxFactor, why: ": the winning hand's pile is multiplied by it");
        }

        // Runs after the common fields are filled, because a hook may depend on them: ReadDice
        // compares its faces with fakeWin and isLeftWinFake. A kind without a hook adds nothing.
        kind.ReadFields?.Invoke(data, obj, source, field);
        if (obj["rewardedID"] is not null) ReadRewarded(data, obj, source, field);
        return data;
    }

    /// <summary>A locked station: the id it waits for and the plain station shown in its place until then.</summary>
    private static void ReadRewarded(StationData data, JsonObject obj, string source, string field)
    {
        var id = JsonDom.RequireString(obj, "rewardedID", $"{source} {field}");
        // Trimming makes an id of blanks only count as empty.
        if (id.Trim().Length == 0) throw new DataFormatException($"{source}: \"{field}.rewardedID\" is empty; it names the unlockable kind the station waits for");
        Progression.RewardedBetChecker.CheckId(id, source, $"{field}.rewardedID");
        if (obj["replace"] is null) throw new DataFormatException($"{source}: \"{field}.replace\" is missing; a station with \"rewardedID\" needs the bet item shown until it is unlocked");
        // Calls Read again, so the replacement passes all the same checks and its errors carry the
        // longer path, such as "field.replace.winRatio".
        var replace = Read(JsonDom.AsObject(obj["replace"], source, $"{field}.replace"), source, $"{field}.replace");
        // Keeps the chain one step long: a replacement that is itself locked is refused, so
        // showing it never needs a further lookup.
        if (replace.rewardedID is not null) throw new DataFormatException($"{source}: \"{field}.replace.rewardedID\" is given; the station shown in a locked one's place must itself be playable");
        // Stored only after every check has passed, which keeps the id and its replacement paired.
        data.rewardedID = id;
        data.replace = replace;
    }

    /// <summary>
    /// Reads a toss's optional force and torque. Without "throwForce" the field stays null and the
    /// coin's own throw applies.
    /// </summary>
    internal static void ReadToss(StationData data, JsonObject obj, string source, string field)
    {
        if (obj["throwForce"] is not null) data.throwForce = ReadVector(obj, "throwForce", source, field, 100f);
        data.throwTorque = DataRange.Check(JsonDom.OptionalFloat(obj, "throwTorque", $"{source} {field}", 0f), source, $"{field}.throwTorque", -1000f, 1000f);
    }

    internal static void ReadDice(StationData data, JsonObject obj, string source, string field)
    {
        var where = $"{source} {field}";
        // The JSON key is the same as for a coin, but the value goes to diceThrowForce, so
        // throwForce stays null for dice.
        if (obj["throwForce"] is not null) data.diceThrowForce = ReadVector(obj, "throwForce", source, field, 100f);
        data.throwTorque = DataRange.Check(JsonDom.OptionalFloat(obj, "throwTorque", where, 0f), source, $"{field}.throwTorque", -1000f, 1000f);
        data.dice1Result = DataRange.Check(JsonDom.OptionalInt(obj, "dice1Result", where, 1), source, $"{field}.dice1Result", 1, 6, why: ": a die's face");
        data.dice2Result = DataRange.Check(JsonDom.OptionalInt(obj, "dice2Result", where, 2), source, $"{field}.dice2Result", 1, 6, why: ": a die's face");
        // Compares "the sum is odd" with "left is scripted to win", and only for a scripted
        // result. Faces 1 and 2 give 3, a left win, so with isLeftWinFake false they are refused;
        // 1 and 3 give 4 and pass. A scripted right win therefore can't rely on the default faces.
        if (data.fakeWin && (data.dice1Result + data.dice2Result) % 2 == 1 != data.isLeftWinFake)
            throw new DataFormatException($"{source}: \"{field}.dice1Result\" and \"{field}.dice2Result\" sum to {data.dice1Result + data.dice2Result}, which shows the other side than \"isLeftWinFake\" scripts (an odd sum is a left win)");
    }

    internal static void ReadFootball(StationData data, JsonObject obj, string source, string field)
    {
        var where = $"{source} {field}";
        data.throwTime = DataRange.Check(JsonDom.OptionalFloat(obj, "throwTime", where, 3f), source, $"{field}.throwTime", 0f, 30f, " s", aboveMin: true);
        // Leaves the curve null, which selects the ball's own; the flight time above has already
        // been read.
        if (obj["heightCurve"] is null) return;
        var keys = JsonDom.AsArray(obj["heightCurve"], source, $"{field}.heightCurve");
        if (keys.Count == 0) throw new DataFormatException($"{source}: \"{field}.heightCurve\" has no keys; the flight needs its height over 0..1");
        var frames = new List<Engine.Tweening.Keyframe>();
        for (var i = 0; i < keys.Count; i++)
        {
            var at = $"{field}.heightCurve[{i}]";
            var key = JsonDom.AsArray(keys[i], source, at);
            // Each key must be an array of exactly two numbers. The count is tested first, so the
            // two index reads can't run past the end.
            if (key.Count != 2 || key[0] is not JsonValue tv || !tv.TryGetValue(out float time) || key[1] is not JsonValue vv || !vv.TryGetValue(out float value))
                throw new DataFormatException($"{source}: \"{at}\" must be [time, height]");
            // Time is a fraction of the flight from 0 to 1, not seconds; throwTime gives the
            // length in seconds.
            DataRange.Check(time, source, at + "[0]", 0f, 1f);
            DataRange.Check(value, source, at + "[1]", -20f, 50f, " m");
            // Times must rise strictly: 0, 0.5, 0.5 fails at the third key. The first key has
            // nothing before it to compare with, so a single key is accepted.
            if (frames.Count > 0 && time <= frames[^1].Time)
                throw new DataFormatException($"{source}: \"{at}[0]\" is {time}, not after the key before it");
            frames.Add(new Engine.Tweening.Keyframe(time, value));
        }

        data.heightCurve = new Engine.Tweening.AnimationCurve([.. frames]);
    }

    /// <summary>
    /// A duration of zero is refused, and 10 seconds is the longest allowed.
    /// </summary>
    internal static void ReadDrink(StationData data, JsonObject obj, string source, string field) =>
        data.duration = DataRange.Check(JsonDom.OptionalFloat(obj, "duration", $"{source} {field}", 0.3f), source, $"{field}.duration", 0f, 10f, " s", aboveMin: true);

    /// <summary>
    /// Reads [x, y, z] from the named field; the limit is passed on to the final range check, and
    /// both throw readers use 100.
    /// </summary>
    private static System.Numerics.Vector3 ReadVector(JsonObject obj, string name, string source, string field, float limit)
    {
        var array = JsonDom.AsArray(obj[name], source, $"{field}.{name}");
        var v = new float[3];
        // The length is checked before the loop, so a short array gets this message and a longer
        // one is not silently cut.
        if (array.Count != 3) throw new DataFormatException($"{source}: \"{field}.{name}\" must be [x, y, z]");
        for (var i = 0; i < 3; i++)
        {
            // TryGetValue writes straight into the slot, so v is complete once the loop ends
            // without an error.
            if (array[i] is not JsonValue jv || !jv.TryGetValue(out v[i]))
                throw new DataFormatException($"{source}: \"{field}.{name}[{i}]\" must be a number");
        }

        return DataRange.Finite(new System.Numerics.Vector3(v[0], v[1], v[2]), source, $"{field}.{name}", limit);
    }

    /// <summary>A deck of cards: each a number from the ace (1) to the king (13) and a colour.</summary>
    internal static List<Card> ReadDeck(JsonObject obj, string name, string source, string field)
    {
        // The cards keep their order from the file, and repeats are allowed.
        var array = JsonDom.AsArray(obj[name], source, $"{field}.{name}");
        if (array.Count == 0) throw new DataFormatException($"{source}: \"{field}.{name}\" is empty; a deck needs cards");
        var deck = new List<Card>();
        for (var i = 0; i < array.Count; i++)
        {
            var at = $"{field}.{name}[{i}]";
            var card = JsonDom.AsObject(array[i], source, at);
            // The path includes the card's index, so an error points to the exact entry, such as
            // "cards[3].number" for a list named "cards".
            var number = DataRange.Check(JsonDom.RequireInt(card, "number", $"{source} {at}"), source, $"{at}.number", LowestCard, HighestCard);
            deck.Add(new Card(number, JsonDom.RequireBool(card, "isRed", $"{source} {at}")));
        }

        return deck;
    }

    /// <summary>A poker hand's list: card numbers, the first five strong, at least one weak one after them.</summary>
    internal static List<int> ReadPokerList(JsonObject obj, string name, string source, string field)
    {
        var array = JsonDom.AsArray(obj[name], source, $"{field}.{name}");
        // Five cards or fewer are refused, so the shortest valid list has six: indexes 0 to 4 are
        // strong and index 5 onwards is weak.
        if (array.Count <= StrongCards)
            throw new DataFormatException($"{source}: \"{field}.{name}\" holds {array.Count} cards; it needs the {StrongCards} strong ones first and at least one weak one after them");
        var list = new List<int>();
        for (var i = 0; i < array.Count; i++)
        {
            var at = $"{field}.{name}[{i}]";
            // Asking for an int turns away text and fractions such as 3.5 before the range check
            // sees them.
            if (array[i] is not JsonValue v || !v.TryGetValue(out int number))
                throw new DataFormatException($"{source}: \"{at}\" must be a whole number");
            list.Add(DataRange.Check(number, source, at, LowestCard, HighestCard));
        }

        return list;
    }

    /// <summary>
    /// Reads a list of at least one name; blank entries are errors, while repeated names are
    /// accepted.
    /// </summary>
    internal static List<string> ReadNames(JsonObject obj, string name, string source, string field)
    {
        var array = JsonDom.AsArray(obj[name], source, $"{field}.{name}");
        if (array.Count == 0) throw new DataFormatException($"{source}: \"{field}.{name}\" is empty; it needs at least one name");
        var list = new List<string>();
        for (var i = 0; i < array.Count; i++)
        {
            if (array[i] is not JsonValue v || !v.TryGetValue(out string? text) || string.IsNullOrWhiteSpace(text))
                throw new DataFormatException($"{source}: \"{field}.{name}[{i}]\" must be a name that is not blank");
            // The name is kept as written, with any spaces around it.
            list.Add(text);
        }

        return list;
    }
}
