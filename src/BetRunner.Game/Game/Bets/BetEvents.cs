using System.Text.Json.Nodes;
using BetRunner.Engine;
using BetRunner.Game.Runner;

namespace BetRunner.Game.Bets;

/// <summary>One station's bet as it was played, for the run report.</summary>
public sealed class BetRecord
{
    public required string station;
    public BetType betType;

    /// <summary>The outcome the base start left in <see cref="Bet.isWinnerLeft"/>.</summary>
    public bool drawn;

    /// <summary>What the station's show displayed, as passed to <see cref="Bet.FinishBet"/>; null until it finishes.</summary>
    public bool? reported;

    /// <summary>The outcome raised to the runner (the scripted one of a scripted station).</summary>
    public bool? leftWin;

    public JsonObject ToJson() => new()
    {
        ["station"] = station,
        ["betType"] = betType.ToString(),
        ["drawn"] = drawn,
        ["reported"] = reported,
        ["leftWin"] = leftWin,
    };
}

/// <summary>
/// The bets' class-wide events, one set per game scene: a station's start (its two labels, for the
/// gameplay panel), a won full bet, a lost huge bet, the first-bet tip; and the bets played so far.
/// </summary>
public sealed class BetEvents : ISceneFeature
{
    private readonly List<BetRecord> _played = [];

    /// <summary>A station started: the left label's text, the right label's text, the station.</summary>
    public event Action<string, string, Bet>? OnBetStarted;

    /// <summary>A bet was won with all the carried money in one hand: that hand's bills, the runner.</summary>
    public event Action<int, PlayerCollisionHandler>? OnFullBet;

    /// <summary>A hand of at least 20 bills lost a bet; the gameplay panel offers to save the money.</summary>
    public event Action<PlayerCollisionHandler>? OnLoseHugeBet;

    /// <summary>Show (true) the first-bet tip.</summary>
    public event Action<bool>? OpenTip;

    /// <summary>Bets in the order they were played.</summary>
    public IReadOnlyList<BetRecord> Played => _played;

    public void Attach(Scene scene)
    {
    }

    public static BetEvents Of(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.GetFeature<BetEvents>();
    }

    public JsonArray PlayedJson()
    {
        var array = new JsonArray();
        foreach (var record in _played) array.Add(record.ToJson());
        return array;
    }

    internal void Started(string left, string right, Bet bet) => OnBetStarted?.Invoke(left, right, bet);

    internal void Record(BetRecord record) => _played.Add(record);

    internal void FullBet(int bills, PlayerCollisionHandler handler) => OnFullBet?.Invoke(bills, handler);

    internal void LoseHugeBet(PlayerCollisionHandler handler) => OnLoseHugeBet?.Invoke(handler);

    internal void RaiseOpenTip(bool open) => OpenTip?.Invoke(open);
}
