using BetRunner.Game.Bets;

namespace BetRunner.Game.Tests.Bets;

public sealed class StationSplitBotTests
{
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
        if (total >= 2) Assert.InRange(split, 1, total - 1);
    }
}
