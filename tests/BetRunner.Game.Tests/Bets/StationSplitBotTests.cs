/*
 * Checks that StationSplitBot.CautiousSplit picks the left share whose worse outcome is largest,
 * the outcomes being left share times left factor and right share times right factor. A table
 * holds worked cases, while the wider sweep compares the bot with BySearch, which tries the splits
 * one by one. Where two shares are equally good, the one nearer the current left count is
 * expected.
 */
using BetRunner.Game.Bets;

namespace BetRunner.Game.Tests.Bets;

public sealed class StationSplitBotTests
{
    /// <summary>
    /// With 11 bills at 2:2, shares 5 and 6 both secure 10, so the current count decides: 0 gives 5
    /// and 9 gives 6. With 20 bills at 1:10, share 18 secures 18 but 19 secures only 10.
    /// </summary>
    [Theory]
    // all bills, left bills now, left factor, right factor, the left share the bot aims for
    [InlineData(10, 9, 2, 2, 5)]
    [InlineData(11, 0, 2, 2, 5)]
    [InlineData(11, 9, 2, 2, 6)]
    [InlineData(2, 2, 2, 2, 1)]
    [InlineData(12, 6, 3, 1, 3)]
    [InlineData(10, 5, 2, 3, 6)]
    [InlineData(20, 10, 1, 10, 18)]
    [InlineData(1, 1, 2, 2, 1)]
    public void The_worse_outcome_is_made_as_good_as_it_can_be_and_no_hand_is_emptied(int total, int current, int leftFactor, int rightFactor, int expected)
    {
        var split = StationSplitBot.CautiousSplit(total, leftFactor, rightFactor, current);
        Assert.Equal(expected, split);
        // A single bill cannot fill two hands, so the rule holds from two bills up.
        if (total >= 2) Assert.InRange(split, 1, total - 1);
    }

    public static TheoryData<int, int> Factors => new()
    {
        { 2, 2 }, { 3, 1 }, { 1, 10 }, { 7, 3 }, { 2, 5 }, { 1, 1 }, { 4, 6 },
    };

    /// <summary>The share by trying every split: the definition the quick answer must always meet.</summary>
    private static int BySearch(int total, int leftFactor, int rightFactor, int current)
    {
        var best = -1;
        var bestWorst = long.MinValue;
        for (var l = 1; l < total; l++)
        {
            var worst = Math.Min((long)l * leftFactor, (long)(total - l) * rightFactor);
            // With positive factors the worse outcome rises and then falls strictly, so only two
            // neighbouring shares can tie, and current is never equally near to both.
            if (worst > bestWorst || (worst == bestWorst && Math.Abs(l - current) < Math.Abs(best - current)))
            {
                best = l;
                bestWorst = worst;
            }
        }

        return best;
    }

    [Theory]
    [MemberData(nameof(Factors))]
    public void The_share_is_the_best_of_every_possible_split_for_any_pile(int leftFactor, int rightFactor)
    {
        for (var total = 2; total <= 120; total++)
        {
            // The step is held at 1 or more because total / 7 is 0 below seven bills, and the loop
            // would then never end.
            for (var current = 0; current <= total; current += Math.Max(1, total / 7))
                Assert.True(BySearch(total, leftFactor, rightFactor, current) == StationSplitBot.CautiousSplit(total, leftFactor, rightFactor, current),
                    $"{total} bills, {current} on the left, factors {leftFactor}:{rightFactor}");
        }

        foreach (var total in new[] { 999, 4_600, 100_003 })
            Assert.Equal(BySearch(total, leftFactor, rightFactor, total / 3), StationSplitBot.CautiousSplit(total, leftFactor, rightFactor, total / 3));
    }
}
