using System.Globalization;
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Game.Money;

namespace BetRunner.Game.Leaderboards;

/// <summary>
/// The leaderboard's arithmetic, apart from its rows: how many ranks a level's bet costs, how many
/// ranks the showing moves, and the generated scores of the other players.
/// </summary>
public static class LeaderboardRules
{
    /// <summary>The highest rank a row shows.</summary>
    public const int LowestRank = 100000;

    /// <summary>The most rank steps one showing animates.</summary>
    public const int MaxPass = 75;

    /// <summary>
    /// Ranks the level's bet costs before the climb: a share of the world rank per bill of the bet,
    /// at least 5 and at most 20, 30 or 40 by how far down the player stands.
    /// </summary>
    public static int RankLoss(int worldRank, int betAmount, int billFace)
    {
        var b = worldRank < 100 ? 0.5f : worldRank / 500f;
        var k = billFace <= 0 ? betAmount : betAmount / billFace;
        var cap = worldRank > 300 ? 40 : worldRank > 80 ? 30 : 20;
        return (int)Math.Clamp(b * k, 5f, cap);
    }

    /// <summary>
    /// The rank steps of a showing. <paramref name="winRate"/> is the reward over the bet (0.7 is
    /// taken for a reward of exactly 0); <c>noPass</c> is a win that returned just the bet. The
    /// steps never take the player above rank 1: next to the top they may be 0.
    /// </summary>
    public static (int Pass, bool NoPass) PassAmount(int worldRank, float winRate, int playerRank, bool isWin)
    {
        var b = worldRank <= 9 ? 0.5f : worldRank <= 99 ? 2.5f : worldRank <= 499 ? worldRank / 55f : worldRank / 35f;
        var c = winRate == 0f ? 0.7f : winRate;
        var noPass = isWin && c == 1f;
        var high = Math.Clamp(playerRank - 1, 0, MaxPass);
        // The low end first: a room of 0 ranks wins over the one-step minimum.
        var value = MathF.Max(b * c, 1f);
        value = MathF.Min(value, high);
        return ((int)value, noPass);
    }

    /// <summary>
    /// The other players' scores of a showing: <paramref name="pass"/> + <paramref name="rows"/>
    /// entries stepping from a little below <paramref name="startPoint"/> towards
    /// <paramref name="targetPoint"/>, each with some noise, and the last few replaced by scores
    /// just around the target, so that the rows the player ends among bracket its final score.
    /// With no steps the list stays flat at the start (there is no distance to share out).
    /// </summary>
    public static void CreateRandomList(UnitMoney[] into, UnitMoney startPoint, UnitMoney targetPoint, int pass, bool isWin, int playerRank, int rows, RandomSource random)
    {
        ArgumentNullException.ThrowIfNull(into);
        ArgumentNullException.ThrowIfNull(startPoint);
        ArgumentNullException.ThrowIfNull(targetPoint);
        ArgumentNullException.ThrowIfNull(random);
        var n = pass + rows;
        if (into.Length < n) throw new ArgumentException($"the score list holds {into.Length} entries, {n} are needed", nameof(into));
        var distance = (float)targetPoint.amount - startPoint.amount;
        var u = pass > 0 ? distance / pass : 0f;
        // A developer line: it is written at info level, so the run's error count stays the count of real errors.
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"=============创建排行榜的数据； =》 player.rank={playerRank}; pass={pass}; isWin={isWin}; startPoint={startPoint.amount}; targetPoint={targetPoint.amount}; distance={distance}; u={u}; rows={rows}"));
        var exponent = targetPoint.exponent;
        for (var i = 0; i < n; i++) Set(into, i, Noise(random, u) + u * (i - 2) + startPoint.amount, exponent);

        var room = playerRank - pass;
        if (room >= 4)
        {
            if (isWin) Set(into, n - 3, targetPoint.amount + u + Noise(random, u), exponent);
            Set(into, n - 5, targetPoint.amount - u + Noise(random, u), exponent);
        }

        if (room > 2) Set(into, n - 2, targetPoint.amount + 2 * u + Noise(random, u), exponent);
        if (room >= 2) Set(into, n - 1, targetPoint.amount + 3 * u + Noise(random, u), exponent);
    }

    /// <summary>A uniform draw between −u/2 and u/2.</summary>
    private static float Noise(RandomSource random, float u) => u == 0f ? 0f : random.Range(-u / 2f, u / 2f);

    private static void Set(UnitMoney[] into, int i, float value, int exponent)
    {
        if (i < 0 || i >= into.Length) return;
        var entry = into[i] ??= new UnitMoney();
        entry.amount = (int)Math.Clamp(MathF.Truncate(value), int.MinValue, int.MaxValue);
        entry.exponent = exponent;
    }
}
