using BetRunner.Game.UtilityLibrary;

/// <summary>
/// Saved money, stored under "MoneySave": the banked balance and the leaderboard's money, one
/// entry per money unit, lowest unit first. The class has no namespace because its full name is
/// its storage key.
/// </summary>
[SaveDefinitionClass]
public class MoneySave
{
    /// <summary>The banked balance's unit amounts.</summary>
    public static List<int> moneys = [];

    /// <summary>The leaderboard's money, in the same layout.</summary>
    public static List<int> leaderboardMoneys = [];
}
