using BetRunner.Engine;

namespace BetRunner.Game.Bets;

/// <summary>
/// The outcome draw of every bet station: a uniform draw against a percent, with at most three
/// equal results in a row per <see cref="BetType"/>; the fourth is turned over and the run starts
/// again. The streak table lives in the game session: it lasts from level to level and a new game
/// scene starts without one. Draws come from the scene's seeded random source, so a seed replays
/// the same outcomes.
/// </summary>
public static class CustomRandom
{
    /// <summary>Equal draws in a row after which the next one is turned over.</summary>
    public const int StreakLimit = 4;

    private sealed class SessionState
    {
        public readonly Dictionary<BetType, int> BetResults = [];
        public bool IsInit;
    }

    private static SessionState State => GameSession.Current.Get<SessionState>();

    /// <summary>The signed length of the current run of equal draws for <paramref name="betType"/> (positive for true).</summary>
    public static int Streak(BetType betType) => State.BetResults.GetValueOrDefault(betType);

    /// <summary>
    /// True for "left" with <paramref name="leftWinPercent"/> percent (r in 0..99, r &lt;= percent, so
    /// 50 gives 51 values of 100 and 0 still one). Unless <paramref name="forceResult"/>, a fourth
    /// equal draw is turned over, except in the direction a percent of 100 or 0 forces.
    /// </summary>
    public static bool IsLeftWin(float leftWinPercent, BetType betType, bool forceResult)
    {
        var session = GameSession.Current;
        var state = session.Get<SessionState>();
        var results = state.BetResults;
        if (!state.IsInit)
        {
            foreach (var type in Enum.GetValues<BetType>()) results[type] = 0;
            state.IsInit = true;
        }

        var r = session.Scene.Random.Range(0, 100);
        var result = r <= leftWinPercent;
        var dir = result ? 1 : -1;
        var c = results.GetValueOrDefault(betType);
        if (c * dir < 0) c = 0;
        c += dir;
        results[betType] = c;
        if (forceResult) return result;
        // The turned result is not counted: the next run starts from nothing.
        if (leftWinPercent != 100f && c >= StreakLimit)
        {
            results[betType] = 0;
            return false;
        }

        if (leftWinPercent != 0f && c <= -StreakLimit)
        {
            results[betType] = 0;
            return true;
        }

        return result;
    }
}

/// <summary>A developer tool: draws as a station of the given kind would, from the game's draw.</summary>
public sealed class TestRandom : Component
{
    public bool Test(float leftWinPercent, BetType bet) => CustomRandom.IsLeftWin(leftWinPercent, bet, false);
}
