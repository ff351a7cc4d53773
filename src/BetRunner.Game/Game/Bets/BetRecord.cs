using System.Text.Json.Nodes;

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
