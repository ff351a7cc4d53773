/*
 * Tests the counter behind the number over a pile on its own, then the popup that shows that
 * number in a scene. The counter is given totals, not differences, and works out each change from
 * the total before it. The popup needs a scene step after a hand changes before its text can be
 * read.
 */
using BetRunner.Game.Money;

namespace BetRunner.Game.Tests.Money;

/// <summary>The "+N"/"-N" over a pile adds up a run of changes of one sign and starts again on the other.</summary>
public sealed class PileChangePopupTests
{
    /// <summary>
    /// The first total counts as a change from 0, so 10 then 7 gives +10 and, as the sign flips, -3
    /// rather than 7.
    /// </summary>
    public static TheoryData<string, (int Total, float Time)[], int> Runs() => new()
    {
        { "one gain", [(5, 0f)], 5 },
        { "a gate's bills arriving one by one", [(1, 0f), (2, 0.05f), (3, 0.1f), (4, 0.15f)], 4 },
        { "a loss after a gain starts again", [(10, 0f), (7, 0.1f)], -3 },
        { "losses in a row add up", [(10, 0f), (7, 0.1f), (5, 0.2f)], -5 },
        { "a gain after a pause starts again", [(10, 0f), (12, PileChangeCounter.MergeSeconds + 0.1f)], 2 },
        { "an unchanged total keeps the number", [(4, 0f), (4, 0.1f)], 4 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_number_on_show_sums_a_run_of_changes(string what, (int Total, float Time)[] changes, int expected)
    {
        var counter = new PileChangeCounter();
        foreach (var (total, time) in changes) counter.Record(total, time);
        Assert.True(expected == counter.Value, $"{what}: {counter.Value}");
        Assert.True(counter.IsShowing(changes[^1].Time + 0.1f));
        Assert.False(counter.IsShowing(changes[^1].Time + PileChangeCounter.ShowSeconds + 0.1f));
    }

    /// <summary>
    /// The magnitude of int.MinValue, 2147483648, does not fit an int. Its text also shows that
    /// decimals are cut, not rounded: 2147483.648K ends in .64K.
    /// </summary>
    [Theory]
    [InlineData(5, 0, "+5")]
    [InlineData(-3, 0, "-3")]
    [InlineData(1500, 0, "+1.50K")]
    [InlineData(-20, 3, "-20K")]
    [InlineData(int.MinValue, 0, "-2147483.64K")]
    public void The_text_is_a_sign_and_the_amount_as_the_hand_counter_writes_it(int value, int exponent, string text)
    {
        Assert.Equal(text, PileChangeCounter.Text(value, exponent, new Units()));
    }

    [Fact]
    public void A_popup_shows_a_hands_change_and_goes()
    {
        using var f = new HandsFixture();
        var left = PileChangePopup.Build(f.Test.Scene, f.Left);
        var right = PileChangePopup.Build(f.Test.Scene, f.Right);
        f.Test.Step();

        f.Fill(f.Left, 3);
        f.Test.Step();
        Assert.Equal("+3", left.ShownText);
        Assert.Equal("", right.ShownText);

        // Five steps beyond ShowSeconds at 60 steps a second.
        f.Test.Step((int)(PileChangeCounter.ShowSeconds * 60) + 5);
        Assert.Equal("", left.ShownText);

        f.Left.SendMoney();
        f.Test.Step();
        Assert.Equal("-1", left.ShownText);
        Assert.Equal("+1", right.ShownText);
    }

    private sealed class Units : global::BetRunner.Game.Flow.IMoneyUnitNames
    {
        public int CurrentBillExponent => 0;

        /// <summary>
        /// Names are listed per factor of 1000, so exponent 3 picks entry 1.
        /// </summary>
        public string GetExponentDisplayName(int exponent) => MoneyFixture.UnitNames[exponent / 3];
    }
}
