/*
 * Checks the leaderboard's arithmetic without a scene: how many ranks a bet costs, how many steps
 * a finish climbs, which scores fill the rows passed on the way, and which multiplier a pin angle
 * picks. The first two meet in a level, where the bet's loss gives the player's rank and the climb
 * starts from it. Most cases sit on or next to a border between two rules, so a changed comparison
 * or rounding shows up as a wrong number.
 */
using BetRunner.Engine;
using BetRunner.Game.Leaderboards;
using BetRunner.Game.Money;

namespace BetRunner.Game.Tests.Leaderboard;

public sealed class LeaderboardRulesTests
{
    /// <summary>
    /// The columns are world rank, bet, value of one bill and expected loss. A bet of 40 in bills
    /// of 5 is only 8 bills and costs 17 ranks, while 40 bills of 1 reach the cap of 40.
    /// </summary>
    public static TheoryData<string, int, int, int, int> RankLosses => new()
    {
        { "far down: a share of the rank per bill, capped at 40", 1076, 40, 1, 40 },
        { "a two-bill bet costs the least, 5", 1076, 2, 1, 5 },
        { "bills of 5 count as bills, not money", 1076, 40, 5, 17 },
        { "rank 300 caps at 30", 300, 200, 1, 30 },
        { "below 100 half a rank per bill, capped at 20 under 81", 80, 60, 1, 20 },
        { "rank 90: half a rank per bill, capped at 30", 90, 50, 1, 25 },
    };

    [Theory]
    [MemberData(nameof(RankLosses))]
    public void The_bet_costs_ranks_by_world_rank_and_bills(string name, int worldRank, int bet, int face, int loss)
    {
        _ = name;
        Assert.Equal(loss, LeaderboardRules.RankLoss(worldRank, bet, face));
    }

    /// <summary>
    /// Steps are cut down to whole numbers: 1076 / 35 * 2 is 61.5 and gives 61. The result is then
    /// kept between 1 and 75 and never exceeds the ranks above the player, which is why rank 1
    /// gives 0.
    /// </summary>
    public static TheoryData<string, int, float, int, bool, int, bool> Passes => new()
    {
        { "W 9: half a step per rate", 9, 2f, 100, true, 1, false },
        { "W 99: 2.5 steps per rate", 99, 2f, 200, true, 5, false },
        { "W 499: W/55 per rate", 499, 2f, 1000, true, 18, false },
        { "W 500: W/35 per rate", 500, 2f, 1000, true, 28, false },
        { "W 1076 doubled: the 61 steps", 1076, 2f, 1116, true, 61, false },
        { "a rate of 0 (a loss) counts as 0.7", 1076, 0f, 1116, false, 21, false },
        { "a rate of exactly 1 on a win: no pass", 1076, 1f, 1116, true, 30, true },
        { "a rate of exactly 1 on a loss is no win", 1076, 1f, 1116, false, 30, false },
        { "at most 75 steps", 1076, 10f, 2000, true, 75, false },
        { "a tiny rate still moves one step", 1076, 0.001f, 1116, false, 1, false },
        { "rank 2: one step to the top", 1076, 2f, 2, true, 1, false },
        { "rank 1: no step at all", 9, 2f, 1, true, 0, false },
    };

    [Theory]
    [MemberData(nameof(Passes))]
    public void The_steps_follow_rank_rate_and_the_room_to_the_top(string name, int worldRank, float winRate, int playerRank, bool isWin, int pass, bool noPass)
    {
        _ = name;
        Assert.Equal((pass, noPass), LeaderboardRules.PassAmount(worldRank, winRate, playerRank, isWin));
    }

    /// <summary>
    /// Room is the rank the player holds after the climb, and Replaced counts entries from the end
    /// of the list, with 1 as the last.
    /// </summary>
    public sealed record ListCase(string Name, int Room, bool IsWin, int[] Replaced)
    {
        /// <summary>
        /// Shows the case by its name in the test results instead of listing the record's
        /// properties.
        /// </summary>
        public override string ToString() => Name;
    }

    public static TheoryData<ListCase> ListCases() =>
    [
        new("one rank to spare: only the last entry", 2, true, [1]),
        new("two ranks: the last two", 3, true, [1, 2]),
        new("three and more on a win: the last three and the fifth from the end", 4, true, [1, 2, 3, 5]),
        new("three and more on a loss: not the third from the end", 4, false, [1, 2, 5]),
    ];

    // Each replaced entry stands exactly one step below the stepped value it replaces, so with
    // noise of at most half a step the two are told apart by their distance from the target.
    [Theory]
    [MemberData(nameof(ListCases))]
    public void The_last_scores_bracket_the_target_as_far_as_the_room_to_the_top_allows(ListCase c)
    {
        const int pass = 10;
        const int rows = 7;
        const float u = 1000f;
        var start = new UnitMoney(5000, 3);
        // Ten steps of 1000 lead from 5000 to 15000, so u is the gap between neighbouring scores.
        var target = new UnitMoney(5000 + (int)(u * pass), 3);
        var list = new UnitMoney[pass + rows];
        LeaderboardRules.CreateRandomList(list, start, target, pass, c.IsWin, playerRank: pass + c.Room, rows, new RandomSource(7));
        var n = pass + rows;
        for (var i = 0; i < n; i++)
        {
            Assert.Equal(3, list[i].exponent);
            // Entry 2 holds the start and entry 12 the target. With 17 entries the target is the
            // fifth from the end, so on a win with enough room it is expected at 14000 instead of
            // 15000.
            var stepped = start.amount + u * (i - 2);
            var fromEnd = n - i;
            var expected = c.Replaced.Contains(fromEnd) ? stepped - u : stepped;
            // Half a step of noise either way, plus 1 for rounding to whole amounts.
            Assert.InRange(list[i].amount, expected - u / 2 - 1, expected + u / 2 + 1);
        }
    }

    [Fact]
    public void Without_steps_the_list_stays_at_the_start_instead_of_dividing_by_zero()
    {
        var list = new UnitMoney[7];
        LeaderboardRules.CreateRandomList(list, new UnitMoney(300, 0), new UnitMoney(900, 0), 0, true, playerRank: 1, 7, new RandomSource(3));
        // The gap is 0 here, so the noise vanishes with it and each entry is exactly the start.
        Assert.All(list, e => Assert.Equal(300, e.amount));
    }

    /// <summary>
    /// The middle sector includes its border at 15 degrees, while the outer one begins at exactly
    /// 45, so the two borders are closed on different sides.
    /// </summary>
    public static TheoryData<string, float, int> PinAngles => new()
    {
        { "upright", 0f, 8 },
        { "15° is still the middle", 15f, 8 },
        { "-15° too", -15f, 8 },
        { "15.5° is the next sector", 15.5f, 4 },
        { "30°", 30f, 4 },
        { "44.9°", -44.9f, 2 },
        { "45° is the outer sector", 45f, 1 },
        { "lying flat", 90f, 1 },
    };

    [Theory]
    [MemberData(nameof(PinAngles))]
    public void The_pin_angle_picks_the_sector(string name, float angle, int multiplier)
    {
        _ = name;
        Assert.Equal(multiplier, Game.UI.PointMultiplyChart.MultiplierAt(angle));
    }
}
