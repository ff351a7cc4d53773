using BetRunner.Game;
using BetRunner.Game.UtilityLibrary;

/// <summary>
/// Saved money, stored under "MoneySave": the banked balance and the leaderboard's money, one
/// entry per money unit, lowest unit first. The class has no namespace because its full name is
/// its storage key; the values live in the game session.
/// </summary>
[SaveDefinitionClass]
public class MoneySave
{
    /// <summary>The banked balance's unit amounts.</summary>
    public static List<int> moneys { get => State.moneys; set => State.moneys = value; }

    /// <summary>The leaderboard's money, in the same layout.</summary>
    public static List<int> leaderboardMoneys { get => State.leaderboardMoneys; set => State.leaderboardMoneys = value; }

    private static SessionState State => GameSession.Current.Get<SessionState>();

    private sealed class SessionState
    {
        public List<int> moneys = [];
        public List<int> leaderboardMoneys = [];
    }
}
