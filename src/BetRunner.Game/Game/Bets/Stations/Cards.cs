using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Rendering;
using BetRunner.Engine.Tweening;
using BetRunner.Game.Audio;

namespace BetRunner.Game.Bets.Stations;

/// <summary>A big playing card on an easel: face down until it turns up with its number and colour printed.</summary>
public sealed class BigCard
{
    public const float TurnSeconds = 0.35f;

    public required Transform pivot;
    public required TextLabel number;
    public required MeshRenderer suit;

    // The face is unlit so it reads white whichever way the light falls on it.
    private static readonly Material Paper = new(Color.FromHex("#FFFFFF"), "Card Face") { Unlit = true };

    public static readonly Color RedInk = Color.FromHex("#E03131");
    public static readonly Color BlackInk = Color.FromHex("#212529");

    public static BigCard Build(Scene scene, Transform parent, string name, Vector3 position, float height, Material back)
    {
        var width = height * 0.68f;
        var pivot = Diorama.Group(scene, parent, name, position);
        // Face down: the back looks at the runner until the card turns.
        pivot.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        Diorama.Box(scene, pivot.Transform, "Face", Paper, Vector3.Zero, new Vector3(width, height, 0.06f));
        Diorama.Box(scene, pivot.Transform, "Back", back, new Vector3(0f, 0f, 0.04f), new Vector3(width * 0.92f, height * 0.94f, 0.02f));
        Diorama.Box(scene, pivot.Transform, "Back Mark", Diorama.White, new Vector3(0f, 0f, 0.055f), new Vector3(width * 0.35f, width * 0.35f, 0.01f), new Vector3(0f, 0f, 45f));
        var suit = Diorama.Box(scene, pivot.Transform, "Suit", Diorama.Red, new Vector3(0f, -height * 0.22f, -0.04f), new Vector3(width * 0.28f, width * 0.28f, 0.02f), new Vector3(0f, 0f, 45f));
        suit.GameObject.SetActive(false);
        var label = Diorama.Label(scene, pivot.Transform, "Number", "", new Vector3(0f, height * 0.12f, -0.08f), height * 0.5f, BlackInk);
        label.Shadow = false;
        return new BigCard { pivot = pivot.Transform, number = label, suit = suit };
    }

    /// <summary>Turns the card up showing <paramref name="value"/> in red or black.</summary>
    public void Show(int value, bool isRed)
    {
        number.Text = value.ToString(CultureInfo.InvariantCulture);
        number.Color = isRed ? RedInk : BlackInk;
        suit.Material = isRed ? Diorama.FlatRed : Diorama.FlatBlack;
        suit.GameObject.SetActive(true);
        pivot.LocalRotateTo(Vector3.Zero, TurnSeconds);
    }

    /// <summary>The printed number, or null while the card is face down.</summary>
    public int? Shown => int.TryParse(number.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : null;

    public bool ShownRed => ReferenceEquals(suit.Material, Diorama.FlatRed);
}

/// <summary>
/// Guess the card: a second after the start a card turns up, above 5 for a left win, 5 or below
/// for a right win, drawn among the deck's cards that fit. A deck without such a card is logged
/// as an error naming the station and the deck; any card is taken then, and the station reports
/// what it shows.
/// </summary>
public class CardNumberBet : Bet
{
    public const float RevealAt = 1f;
    public const float FinishAt = 4.5f;
    public const int Middle = 5;

    public TextLabel? targetNumberMesh;
    public MeshRenderer? targetColorMesh;
    public List<Card> cards = [];
    public BigCard? bigCard;
    protected Card _card;

    protected override void Configure() => betType = BetType.CardNumberBet;

    /// <summary>True where the start sound comes before the base start's draw.</summary>
    protected virtual bool SoundsBeforeDraw => false;

    /// <summary>Whether a card shows the left hand's side.</summary>
    protected virtual bool ShowsLeft(Card card) => card.number > Middle;

    protected virtual string Wanted(bool left) => left ? "card above 5" : "card of 5 or below";

    public override void StartBet(bool isLeftBetHigher)
    {
        // The colour game sounds before its draw, the number game after it.
        if (SoundsBeforeDraw) SoundManager.inst.PlaySound(SoundNames.GameCard);
        base.StartBet(isLeftBetHigher);
        if (!SoundsBeforeDraw) SoundManager.inst.PlaySound(SoundNames.GameCard);
        _card = Draw(isWinnerLeft);
        After(RevealAt, () => bigCard?.Show(_card.number, _card.isRed));
        After(FinishAt, () => FinishBet(ShowsLeft(_card)));
    }

    /// <summary>A card of the deck that shows <paramref name="left"/>'s side, drawn uniformly among those that do.</summary>
    public Card Draw(bool left)
    {
        if (cards.Count == 0)
        {
            Log.Error($"{GetType().Name} \"{Name}\": the deck is empty; a blank 1 is shown");
            return new Card(1, false);
        }

        var fitting = 0;
        foreach (var c in cards)
            if (ShowsLeft(c) == left) fitting++;
        if (fitting == 0)
        {
            Log.Error($"{GetType().Name} \"{Name}\": the deck {Describe(cards)} has no {Wanted(left)}; any card is taken and the station shows what it is");
            return cards[Random.Range(0, cards.Count)];
        }

        var pick = Random.Range(0, fitting);
        foreach (var c in cards)
        {
            if (ShowsLeft(c) != left) continue;
            if (pick-- == 0) return c;
        }

        return cards[0];
    }

    private static string Describe(List<Card> deck) =>
        "[" + string.Join(", ", deck.Select(c => c.number.ToString(CultureInfo.InvariantCulture) + (c.isRed ? " red" : " black"))) + "]";

    internal static void ReadFields(StationData data, JsonObject obj, string source, string field) =>
        data.cards = StationData.ReadDeck(obj, "cards", source, field);

    public static Bet Build(Scene scene, GameObject root, Transform arena, StationData data) =>
        BuildCard(root.AddComponent<CardNumberBet>(), scene, arena, data);

    protected static Bet BuildCard(CardNumberBet bet, Scene scene, Transform arena, StationData data)
    {
        bet.cards = [.. data.cards];
        Diorama.Box(scene, arena, "Easel", Diorama.Wood, new Vector3(0f, 0.5f, 17.3f), new Vector3(2.6f, 1f, 0.5f));
        bet.bigCard = BigCard.Build(scene, arena, "Big Card", new Vector3(0f, 2.7f, 17f), 3.4f, Diorama.Blue);
        bet.targetNumberMesh = bet.bigCard.number;
        bet.targetColorMesh = bet.bigCard.suit;
        StationDecor.Add(scene, arena, bet, new Vector3(0f, 0f, 17f), 1f);
        return bet;
    }
}

/// <summary>Guess the colour: a second after the start a red (left win) or a black (right win) card turns up.</summary>
public sealed class CardColorBet : CardNumberBet
{
    protected override void Configure() => betType = BetType.CardColorBet;

    protected override bool SoundsBeforeDraw => true;

    protected override bool ShowsLeft(Card card) => card.isRed;

    protected override string Wanted(bool left) => left ? "red card" : "black card";

    public static new Bet Build(Scene scene, GameObject root, Transform arena, StationData data) =>
        BuildCard(root.AddComponent<CardColorBet>(), scene, arena, data);
}

/// <summary>
/// Two cards per hand: a second after the start they turn up, the winner's both from its strong
/// range (the first five of its list), the loser's from its weak range, the two of a hand
/// different numbers. A range of a single number repeats it (logged as an error).
/// </summary>
public sealed class PokerBet : Bet
{
    public const float RevealAt = 1f;
    public const float FinishAt = 4.5f;

    public List<int> leftCards = [];
    public List<int> rightCards = [];
    public BigCard? leftTargetNumberMesh;
    public BigCard? leftTarget2NumberMesh;
    public BigCard? rightTargetNumberMesh;
    public BigCard? rightTarget2NumberMesh;
    public GameObject? winnerMark;

    private int _leftCard1;
    private int _leftCard2;
    private int _rightCard1;
    private int _rightCard2;

    protected override void Configure() => betType = BetType.PokerBet;

    public override void StartBet(bool isLeftBetHigher)
    {
        SoundManager.inst.PlaySound(SoundNames.GameCard);
        base.StartBet(isLeftBetHigher);
        (_leftCard1, _leftCard2) = Hand(leftCards, strong: isWinnerLeft, "leftCards");
        (_rightCard1, _rightCard2) = Hand(rightCards, strong: !isWinnerLeft, "rightCards");
        After(RevealAt, () =>
        {
            leftTargetNumberMesh?.Show(_leftCard1, true);
            leftTarget2NumberMesh?.Show(_leftCard2, true);
            rightTargetNumberMesh?.Show(_rightCard1, false);
            rightTarget2NumberMesh?.Show(_rightCard2, false);
        });
        After(RevealAt + 1f, () =>
        {
            if (winnerMark is null) return;
            winnerMark.Transform.LocalPosition = winnerMark.Transform.LocalPosition with { X = isWinnerLeft ? -1.45f : 1.45f };
            winnerMark.SetActive(true);
        });
        After(FinishAt, () => FinishBet(isWinnerLeft));
    }

    private (int, int) Hand(List<int> list, bool strong, string listName)
    {
        var from = strong ? 0 : StationData.StrongCards;
        var to = strong ? Math.Min(StationData.StrongCards, list.Count) : list.Count;
        if (to <= from)
        {
            Log.Error($"PokerBet \"{Name}\": \"{listName}\" has no {(strong ? "strong" : "weak")} cards; an ace is shown");
            return (1, 1);
        }

        var first = list[Random.Range(from, to)];
        var others = 0;
        for (var i = from; i < to; i++)
            if (list[i] != first) others++;
        if (others == 0)
        {
            Log.Error($"PokerBet \"{Name}\": the {(strong ? "strong" : "weak")} range of \"{listName}\" holds only {first}; the hand shows it twice");
            return (first, first);
        }

        var pick = Random.Range(0, others);
        for (var i = from; i < to; i++)
        {
            if (list[i] == first) continue;
            if (pick-- == 0) return (first, list[i]);
        }

        return (first, first);
    }

    internal static void ReadFields(StationData data, JsonObject obj, string source, string field)
    {
        data.leftCards = StationData.ReadPokerList(obj, "leftCards", source, field);
        data.rightCards = StationData.ReadPokerList(obj, "rightCards", source, field);
    }

    public static Bet Build(Scene scene, GameObject root, Transform arena, StationData data)
    {
        var bet = root.AddComponent<PokerBet>();
        bet.leftCards = [.. data.leftCards];
        bet.rightCards = [.. data.rightCards];
        const float z = 16f;
        Diorama.Box(scene, arena, "Table", Grass, new Vector3(0f, 0.55f, z + 0.4f), new Vector3(6.2f, 1.1f, 1.2f));
        bet.leftTargetNumberMesh = BigCard.Build(scene, arena, "Left Card 1", new Vector3(-2.1f, 2.2f, z), 2.1f, Diorama.Red);
        bet.leftTarget2NumberMesh = BigCard.Build(scene, arena, "Left Card 2", new Vector3(-0.8f, 2.2f, z), 2.1f, Diorama.Red);
        bet.rightTargetNumberMesh = BigCard.Build(scene, arena, "Right Card 1", new Vector3(0.8f, 2.2f, z), 2.1f, Diorama.Blue);
        bet.rightTarget2NumberMesh = BigCard.Build(scene, arena, "Right Card 2", new Vector3(2.1f, 2.2f, z), 2.1f, Diorama.Blue);
        var mark = Diorama.Group(scene, arena, "Winner Mark", new Vector3(0f, 3.75f, z));
        Diorama.Box(scene, mark.Transform, "Crown", Diorama.FlatGold, Vector3.Zero, new Vector3(2.4f, 0.35f, 0.1f));
        foreach (var x in new[] { -0.9f, 0f, 0.9f }) Diorama.Box(scene, mark.Transform, "Crown Point", Diorama.FlatGold, new Vector3(x, 0.3f, 0f), new Vector3(0.3f, 0.3f, 0.1f), new Vector3(0f, 0f, 45f));
        mark.SetActive(false);
        bet.winnerMark = mark;
        StationDecor.Add(scene, arena, bet, new Vector3(0f, 0f, z), -1f);
        return bet;
    }

    private static readonly Material Grass = new(Color.FromHex("#2B8A3E"), "Card Table");

    /// <summary>The four drawn numbers: left first, left second, right first, right second.</summary>
    public (int, int, int, int) Drawn => (_leftCard1, _leftCard2, _rightCard1, _rightCard2);
}
