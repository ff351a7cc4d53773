/*
 * Checks the player's balance, which is kept as four units a factor of 1000 apart, lowest first,
 * at exponents 0, 3, 6 and 9. MoneyFixture builds the system from given units or from stored
 * preferences and records the amounts raised as added or spent. Most tests make one call and then
 * compare the units, the recorded events and often the saved copy in MoneySave, because a change
 * has to reach all of them together. A refused or impossible change must leave them untouched.
 * Log.Capture is opened before the call whose messages a test checks.
 */
using BetRunner.Engine.Diagnostics;
using BetRunner.Game.Money;
using BetRunner.Game.UtilityLibrary;

namespace BetRunner.Game.Tests.Money;

public sealed class MoneySystemTests
{
    [Fact]
    public void A_new_player_starts_with_10_in_the_lowest_unit()
    {
        using var f = new MoneyFixture();
        Assert.Same(f.Money, MoneySystem.Instance);
        Assert.Equal([10, 0, 0, 0], f.Units);
        Assert.Equal([0, 3, 6, 9], f.Money.moneys.Select(u => u.exponent));
        Assert.Equal("10", f.Money.GetMoneyStringAlternative());
    }

    /// <summary>
    /// Each unit must end between 0 and 999. For example 900 + 2500 = 3400 becomes [400, 3], and
    /// 3200 - 2500 = 700 empties the second unit. Taking 1 from a million borrows through the empty
    /// thousands and gives [999, 999].
    /// </summary>
    public static TheoryData<string, int[], char, int, int, int[]> Changes => new()
    {
        // name, units before (lowest first), '+' or '-', amount, exponent, units after
        { "add with one carry", [999, 0, 0, 0], '+', 1, 0, [0, 1, 0, 0] },
        { "carry through two units", [0, 999, 999, 0], '+', 1, 3, [0, 0, 0, 1] },
        { "add a large amount (900 + 2500 is kept in range)", [900, 0, 0, 0], '+', 2500, 0, [400, 3, 0, 0] },
        { "add at a higher exponent", [5, 0, 0, 0], '+', 250, 3, [5, 250, 0, 0] },
        { "pay with one borrow", [200, 3, 0, 0], '-', 500, 0, [700, 2, 0, 0] },
        { "pay a large amount (200 - 2500 is kept in range)", [200, 3, 0, 0], '-', 2500, 0, [700, 0, 0, 0] },
        { "a large opening bet leaves no negative unit", [300, 3, 0, 0], '-', 2500, 0, [800, 0, 0, 0] },
        { "borrow through two units", [0, 0, 1, 0], '-', 1, 0, [999, 999, 0, 0] },
        { "pay exactly everything", [500, 2, 0, 0], '-', 2500, 0, [0, 0, 0, 0] },
        { "a negative addition borrows", [100, 1, 0, 0], '+', -300, 0, [800, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Changes_keep_every_unit_in_range_and_raise_one_event(string name, int[] before, char op, int amount, int exponent, int[] after)
    {
        _ = name;
        using var f = new MoneyFixture(before);
        if (op == '+') f.Money.AddMoney(amount, exponent, 0);
        else f.Money.RemoveMoney(amount, exponent, 0);

        Assert.Equal(after, f.Units);
        // The event carries the amount as passed in, once, however many carries follow. A negative
        // addition is still reported as added, with -300, and not as spent.
        Assert.Equal(op == '+' ? [amount] : [], f.Added);
        Assert.Equal(op == '-' ? [amount] : [], f.Spent);
        Assert.Equal(after, MoneySave.moneys);
    }

    /// <summary>
    /// The banked amount is a long and is split into groups of three digits. With 5 in the lowest
    /// unit, 1,234,567 gives [572, 234, 1]; 999,900 + 1100 = 1,001,000 needs two carries and gives
    /// [0, 1, 1].
    /// </summary>
    public static TheoryData<string, int[], long, int, int[]> Banked => new()
    {
        // name, units before (lowest first), value banked (amount, exponent), units after
        { "one carry", [999, 0, 0, 0], 1, 0, [0, 1, 0, 0] },
        { "a carry through two units", [0, 999, 999, 0], 1, 3, [0, 0, 0, 1] },
        { "every digit into its own unit", [5, 0, 0, 0], 1_234_567, 0, [572, 234, 1, 0] },
        { "carries from two digits at once", [900, 999, 0, 0], 1100, 0, [0, 1, 1, 0] },
        { "a value at a higher exponent", [10, 0, 0, 0], 2150, 3, [10, 150, 2, 0] },
        { "more than 32 bits", [0, 0, 0, 0], 5_006_000_000, 0, [0, 0, 6, 5] },
    };

    [Theory]
    [MemberData(nameof(Banked))]
    public void Banking_a_value_adds_exactly_its_worth_with_the_carries_as_one_addition(string name, int[] before, long amount, int exponent, int[] after)
    {
        _ = name;
        using var f = new MoneyFixture(before);
        f.Money.Bank(new MoneyValue(amount, exponent));

        Assert.Equal(after, f.Units);
        // Comparing the total worth checks the sum independently of the expected digits, so a
        // wrong table row would show up too.
        Assert.Equal(Worth(before) + amount * System.Numerics.BigInteger.Pow(10, exponent), Worth(after));
        Assert.Single(f.Added);
        Assert.Equal(after, MoneySave.moneys);
    }

    /// <summary>
    /// The digits that fit are still banked, 7 + 1 = 8 in the lowest unit and 3 in the highest; the
    /// value is not refused as a whole.
    /// </summary>
    [Fact]
    public void Banking_beyond_the_highest_unit_keeps_what_fits_and_warns_about_the_rest()
    {
        using var f = new MoneyFixture(1, 0, 0, 0);
        using var log = Log.Capture();
        // 2 units of 10^12 and 3 of 10^9: the four units reach 10^9, so the 2 are lost.
        f.Money.Bank(new MoneyValue(2_003_000_000_007, 0));
        Assert.Equal([8, 0, 0, 3], f.Units);
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("2 of the next unit was lost", StringComparison.Ordinal));
    }

    /// <summary>
    /// The negative value is rejected with an exception before any unit changes or any event is
    /// raised.
    /// </summary>
    [Fact]
    public void A_debt_cannot_be_banked()
    {
        using var f = new MoneyFixture(100, 0, 0, 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Money.Bank(new MoneyValue(-1, 0)));
        Assert.Equal([100, 0, 0, 0], f.Units);
        Assert.Empty(f.Added);
    }

    /// <summary>
    /// Works from the highest unit down, multiplying by 1000 before adding the next: [572, 234, 1,
    /// 0] runs 0, 1, 1234, 1,234,572. BigInteger keeps large totals from overflowing.
    /// </summary>
    private static System.Numerics.BigInteger Worth(int[] units)
    {
        var worth = System.Numerics.BigInteger.Zero;
        for (var i = units.Length - 1; i >= 0; i--) worth = worth * 1000 + units[i];
        return worth;
    }

    /// <summary>
    /// After 3300 - 2500 the balance is 800, so 900 must be refused. The log holds exactly one
    /// message although both calls run inside the capture, so only one of them reports the refusal.
    /// </summary>
    [Fact]
    public void A_unit_read_as_800_after_a_large_payment_cannot_pay_900()
    {
        using var f = new MoneyFixture(300, 3, 0, 0);
        f.Money.RemoveMoney(2500, 0, 0);
        Assert.Equal("800", f.Money.GetMoneyStringAlternative());

        using var log = Log.Capture();
        Assert.False(f.Money.IsMoneyExist(900, 0, true));
        f.Money.RemoveMoney(900, 0, 0);
        Assert.Equal([800, 0, 0, 0], f.Units);
        Assert.Equal([2500], f.Spent);
        Assert.Equal(["You don't have enough money 900 0 800"], log.Messages(LogLevel.Info));
    }

    /// <summary>
    /// The third argument must be 0 for an event to be raised. With 1 the balance still changes,
    /// 999 to 1000 and back, but listeners hear nothing.
    /// </summary>
    [Fact]
    public void Calls_made_as_inner_steps_raise_no_event()
    {
        using var f = new MoneyFixture(999, 0, 0, 0);
        f.Money.AddMoney(1, 0, 1);
        f.Money.RemoveMoney(1, 0, 1);
        Assert.Equal([999, 0, 0, 0], f.Units);
        Assert.Empty(f.Added);
        Assert.Empty(f.Spent);
    }

    [Theory]
    [InlineData(-3)]
    [InlineData(12)]
    [InlineData(300)]
    public void Amounts_at_an_exponent_without_a_unit_change_nothing(int exponent)
    {
        using var f = new MoneyFixture(5, 0, 0, 0);
        f.Money.AddMoney(5, exponent, 0);
        f.Money.RemoveMoney(5, exponent, 0);
        Assert.Equal([5, 0, 0, 0], f.Units);
        Assert.Empty(f.Added);
        Assert.Empty(f.Spent);
    }

    /// <summary>
    /// 999 + 2 = 1001 in the top unit keeps the 1 and has no unit for the carry, so the carry is
    /// dropped with a warning.
    /// </summary>
    [Fact]
    public void A_carry_out_of_the_highest_unit_is_lost()
    {
        using var f = new MoneyFixture(0, 0, 0, 999);
        using var log = Log.Capture();
        f.Money.AddMoney(2, 9, 0);
        Assert.Equal([0, 0, 0, 1], f.Units);
        Assert.Single(log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// Without the search only the named unit counts, so 400 cannot pay 500 although the whole
    /// balance is 1400; with it, the higher units help. The row of 999,999 against 1000 thousands
    /// misses by one, and an exponent without a unit is never affordable.
    /// </summary>
    [Theory]
    [InlineData(new[] { 400, 1, 0, 0 }, 1500, 0, true, false)]
    [InlineData(new[] { 600, 1, 0, 0 }, 1500, 0, true, true)]
    [InlineData(new[] { 400, 1, 0, 0 }, 500, 0, false, false)]
    [InlineData(new[] { 400, 1, 0, 0 }, 500, 0, true, true)]
    [InlineData(new[] { 0, 0, 1, 0 }, 1500, 0, true, true)]
    [InlineData(new[] { 999, 999, 0, 0 }, 1000, 3, true, false)]
    [InlineData(new[] { 5, 0, 0, 0 }, 5, 12, true, false)]
    [InlineData(new[] { 5, 0, 0, 0 }, 1, -3, true, false)]
    public void Affordability(int[] units, int amount, int index, bool searchInBiggerMoneys, bool expected)
    {
        using var f = new MoneyFixture(units);
        Assert.Equal(expected, f.Money.IsMoneyExist(amount, index, searchInBiggerMoneys));
    }

    [Fact]
    public void A_refused_payment_changes_nothing()
    {
        using var f = new MoneyFixture(400, 1, 0, 0);
        f.Money.RemoveMoney(1500, 0, 0);
        Assert.Equal([400, 1, 0, 0], f.Units);
        Assert.Empty(f.Spent);
    }

    /// <summary>
    /// The text shows the highest unit above zero with two decimals taken from the unit below. They
    /// are cut, not rounded: 7.999 million reads 7.99M. Below 1000 there are no decimals.
    /// </summary>
    [Theory]
    [InlineData(new[] { 250, 5, 0, 0 }, "5.25K")]
    [InlineData(new[] { 0, 5, 0, 0 }, "5.00K")]
    [InlineData(new[] { 999, 0, 0, 0 }, "999")]
    [InlineData(new[] { 0, 0, 0, 0 }, "0")]
    [InlineData(new[] { 999, 999, 7, 0 }, "7.99M")]
    public void The_balance_text(int[] units, string expected)
    {
        using var f = new MoneyFixture(units);
        Assert.Equal(expected, f.Money.GetMoneyStringAlternative());
    }

    /// <summary>
    /// This is a preview, so units, save and events must stay as they were. The amount counts at
    /// the exponent from BillExponentProvider: with 3, an argument of 2 means 2000, and 5250 - 2000
    /// reads 3.25K.
    /// </summary>
    [Fact]
    public void The_text_after_a_payment_leaves_the_balance_and_raises_nothing()
    {
        using var f = new MoneyFixture(250, 5, 0, 0);
        Assert.Equal("5.00K", f.Money.GetMoneyStringForLeftMoney(250));
        f.Money.BillExponentProvider = () => 3;
        Assert.Equal("3.25K", f.Money.GetMoneyStringForLeftMoney(2));
        Assert.Equal([250, 5, 0, 0], f.Units);
        Assert.Equal([250, 5, 0, 0], MoneySave.moneys);
        Assert.Empty(f.Added);
        Assert.Empty(f.Spent);
    }

    [Fact]
    public void The_text_after_a_payment_beyond_the_balance_is_the_current_text()
    {
        using var f = new MoneyFixture(250, 5, 0, 0);
        using var log = Log.Capture();
        Assert.Equal("5.25K", f.Money.GetMoneyStringForLeftMoney(6000));
        Assert.Equal([250, 5, 0, 0], f.Units);
        Assert.Single(log.Messages(LogLevel.Info), m => m.StartsWith("You don't have enough money 6000 0 ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Lower groups are padded to three digits and joined by dots. The precision limits how many
    /// groups follow the first: 1 gives 5.250K, 0 gives 5M, and 7 shows them down to the lowest. A
    /// start of -1 begins at the highest unit above zero, while 1 begins at the thousands.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 0, 0 }, 7f, -1, "1.000")]
    [InlineData(new[] { 3, 250, 5, 0 }, 7f, -1, "5.250.003")]
    [InlineData(new[] { 3, 250, 5, 0 }, 1f, -1, "5.250K")]
    [InlineData(new[] { 3, 250, 5, 0 }, 0f, -1, "5M")]
    [InlineData(new[] { 3, 250, 5, 0 }, 7f, 1, "250.003")]
    [InlineData(new[] { 45, 0, 0, 0 }, 7f, -1, "45")]
    [InlineData(new[] { 0, 0, 0, 0 }, 7f, -1, "0")]
    public void The_long_form(int[] units, float precision, int startExponent, string expected)
    {
        using var f = new MoneyFixture(units);
        Assert.Equal(expected, f.Money.GetMoneyString(precision, startExponent));
    }

    /// <summary>
    /// The product has to be rounded to single precision before the ceiling. Both 1f / 3f and 0.1f
    /// lie slightly above the exact fractions, so in double precision 30 × 1f / 3f would exceed 10
    /// and give 11, and 10 × 0.1f would give 2.
    /// </summary>
    [Theory]
    [InlineData(30, 1f / 3f, 10)]
    [InlineData(31, 1f / 3f, 11)]
    [InlineData(10, 0.1f, 1)]
    [InlineData(0, 5f, 0)]
    [InlineData(7, 1.5f, 11)]
    public void The_reward_count_is_the_ceiling_of_the_product(int count, float mult, int expected)
    {
        using var f = new MoneyFixture();
        using var log = Log.Capture();
        Assert.Equal(expected, f.Money.GetRewardMuilt(count, mult));
        Assert.Single(log.Messages(LogLevel.Info), m => m.StartsWith($"====count={count};   mult=", StringComparison.Ordinal));
    }

    /// <summary>
    /// A carry must not be multiplied again. For [600, 1] × 2 the lowest unit gives 1200, so 200
    /// and a carry of 1; the next gives 1 × 2 + 1 = 3. Carrying first would give 4.
    /// </summary>
    [Theory]
    [InlineData(new[] { 600, 1, 0, 0 }, 2f, new[] { 200, 3, 0, 0 })]
    [InlineData(new[] { 500, 1, 0, 0 }, 3f, new[] { 500, 4, 0, 0 })]
    [InlineData(new[] { 400, 6, 0, 0 }, 0.5f, new[] { 200, 3, 0, 0 })]
    public void Multiplying_uses_the_amounts_before_the_call(int[] units, float multiplier, int[] expected)
    {
        using var f = new MoneyFixture(units);
        f.Money.MultiplyMoney(multiplier);
        Assert.Equal(expected, f.Units);
    }

    [Fact]
    public void Refreshing_raises_a_spend_of_zero()
    {
        using var f = new MoneyFixture();
        f.Money.RefreshRightUpMoney();
        Assert.Equal([0], f.Spent);
    }

    /// <summary>
    /// Looking up an exponent that has no unit logs an error naming the exponent and the data, and
    /// does not throw.
    /// </summary>
    [Fact]
    public void Unit_names_are_looked_up_by_exponent()
    {
        using var f = new MoneyFixture();
        Assert.Equal("M", f.Money.GetMoneyNameFromExponent(6));
        Assert.Equal("K", f.Money.GetExponentDisplayName(3));
        using var log = Log.Capture();
        Assert.Equal("", f.Money.GetMoneyNameFromExponent(12));
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("exponent 12") && m.Contains("Money/units"));
    }

    /// <summary>
    /// The empty thousands are irrelevant, since the search starts from the top. Writing to the
    /// returned object must not reach the balance. GetMoneyAmount takes a unit's position, not its
    /// exponent: 2 reads the millions, and 9 is out of range and gives 0.
    /// </summary>
    [Fact]
    public void The_current_money_is_a_copy_of_the_highest_unit_above_zero()
    {
        using var f = new MoneyFixture(5, 0, 7, 0);
        var current = f.Money.GetCurrentMoney();
        Assert.Equal((7, 6, "M"), (current.amount, current.exponent, current.displayName));
        current.amount = 1;
        Assert.Equal(7, f.Money.GetMoneyAmount(2));
        Assert.Equal(0, f.Money.GetMoneyAmount(9));
    }

    /// <summary>
    /// Each change writes the store by itself, with no separate save call: 5 + 995 is stored as [0,
    /// 1], and taking 1 away as [999, 0].
    /// </summary>
    [Fact]
    public void Every_change_saves_the_balance_in_the_store()
    {
        using var f = new MoneyFixture(5, 0, 0, 0);
        f.Money.AddMoney(995, 0, 0);
        Assert.Equal("{\"moneys\":[0,1,0,0],\"leaderboardMoneys\":[]}", f.Game.Prefs.GetString("MoneySave"));
        f.Money.RemoveMoney(1, 0, 0);
        Assert.Equal("{\"moneys\":[999,0,0,0],\"leaderboardMoneys\":[]}", f.Game.Prefs.GetString("MoneySave"));
    }

    /// <summary>
    /// Loading must cope with units above 999, below zero or missing; the leaderboard list is taken
    /// over as stored.
    /// </summary>
    [Fact]
    public void A_stored_balance_loads_with_its_units_brought_into_range()
    {
        var prefs = BetRunner.Engine.Persistence.Preferences.InMemory();
        prefs.SetString("MoneySave", "{\"moneys\":[1400,-1,2],\"leaderboardMoneys\":[3]}");
        using var f = new MoneyFixture(prefs);
        // 1400 - 1000 + 2 000 000 = 2 000 400, with the missing fourth unit added as 0.
        Assert.Equal([400, 0, 2, 0], f.Units);
        Assert.Equal([3], MoneySave.leaderboardMoneys);
    }

    /// <summary>
    /// Deleting the save does not refresh the running system; Initialize has to run again to pick
    /// up the starting balance.
    /// </summary>
    [Fact]
    public void A_deleted_save_class_loads_as_a_new_player()
    {
        using var f = new MoneyFixture(5, 5, 0, 0);
        SaveManager.DeleteSaveClass(typeof(MoneySave));
        f.Money.Initialize();
        Assert.Equal([10, 0, 0, 0], f.Units);
    }

    [Fact]
    public void The_instance_is_cleared_when_destroyed()
    {
        using var f = new MoneyFixture();
        f.Game.Scene.Destroy(f.Money.GameObject);
        f.Game.Step();
        Assert.Null(MoneySystem.Instance);
    }
}
