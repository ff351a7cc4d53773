/*
 * Checks the leaderboard wealth, a balance kept in groups of a thousand with the lowest group
 * first. The theories get their subject from Wealth, which puts the start amounts into the static
 * save and then adds the component, and they compare its groups, its cover check or its text with
 * a table. The last test starts the leaderboard twice over the same preferences to see what
 * survives. SaveManager.Store and MoneySave.leaderboardMoneys are static, so each call of Wealth
 * replaces what the one before left there.
 */
using BetRunner.Engine;
using BetRunner.Engine.Persistence;
using BetRunner.Game.Flow;
using BetRunner.Game.Leaderboards;
using BetRunner.Game.Money;

namespace BetRunner.Game.Tests.Leaderboard;

public sealed class WealthTests
{
    /// <summary>
    /// The index sets the size of a group: index i gets exponent 3 * i, so "K" is 3 and "B" is 9.
    /// An exponent of 12 is therefore the first one beyond the last group.
    /// </summary>
    private static readonly string[] Names = ["", "K", "M", "B"];

    /// <summary>
    /// The units go into the constructor with amount 0; the start amounts reach the component only
    /// through the static save, which must be filled before the component is added.
    /// </summary>
    private static LeaderBoardSave Wealth(params int[] groups)
    {
        var scene = new Scene(new SceneOptions { Preferences = Preferences.InMemory() });
        UtilityLibrary.SaveManager.Store = scene.Prefs;
        MoneySave.leaderboardMoneys = [.. groups];
        return scene.CreateObject("Wealth").AddComponent(new LeaderBoardSave(Names.Select((n, i) => new UnitMoney(0, 3 * i, n))));
    }

    public sealed record Change(string Name, int[] Before, char Op, int Amount, int Exponent, int[] After)
    {
        /// <summary>
        /// A record's generated text would print the arrays as type names, so the name alone is
        /// given to identify the case.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Groups read lowest first, so [500, 2, 0, 0] is 2,500. Taking 1,700 from it needs both
    /// thousands: 500 + 2,000 - 1,700 leaves 800. With 5 less 10 there is no higher group to borrow
    /// from, and -5 stays.
    /// </summary>
    public static TheoryData<Change> Changes() =>
    [
        new("a carry into the next group", [999, 0, 0, 0], '+', 1, 0, [0, 1, 0, 0]),
        new("a carry through two groups", [999, 999, 0, 0], '+', 1, 0, [0, 0, 1, 0]),
        new("half a million carries every thousand, not a hundred of them", [0, 0, 0, 0], '+', 500_000, 0, [0, 500, 0, 0]),
        new("an addition at a higher group", [5, 0, 0, 0], '+', 7, 3, [5, 7, 0, 0]),
        new("an exponent beyond the last group is ignored", [5, 0, 0, 0], '+', 7, 12, [5, 0, 0, 0]),
        new("a borrow of one thousand", [0, 1, 0, 0], '-', 1, 0, [999, 0, 0, 0]),
        new("a borrow of just enough thousands", [500, 2, 0, 0], '-', 1700, 0, [800, 0, 0, 0]),
        new("a borrow through two groups", [0, 0, 1, 0], '-', 1, 0, [999, 999, 0, 0]),
        new("without cover the group stays negative", [5, 0, 0, 0], '-', 10, 0, [-5, 0, 0, 0]),
        new("a negative exponent is ignored", [5, 0, 0, 0], '-', 1, -3, [5, 0, 0, 0]),
    ];

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_groups_carry_and_borrow_like_a_balance(Change c)
    {
        var wealth = Wealth(c.Before);
        if (c.Op == '+') wealth.AddMoney(c.Amount, c.Exponent);
        else wealth.RemoveMoney(c.Amount, c.Exponent, 0);
        Assert.Equal(c.After, wealth.moneys.Select(m => m.amount).ToArray());
        // Every change is saved.
        Assert.Equal(c.After, MoneySave.leaderboardMoneys.ToArray());
    }

    /// <summary>
    /// The sum of all groups counts, not the addressed group alone: 2,500 covers 1,700 but 1,500
    /// does not, and a lone million covers 1 although the two lower groups are empty.
    /// </summary>
    public static TheoryData<int[], int, int, bool> Covers => new()
    {
        { [5, 0, 0, 0], 5, 0, true },
        { [5, 0, 0, 0], 6, 0, false },
        { [500, 2, 0, 0], 1700, 0, true },
        { [500, 1, 0, 0], 1700, 0, false },
        { [0, 0, 1, 0], 1, 0, true },
        { [0, 0, 0, 0], 1, 12, false },
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void Whether_the_wealth_covers_an_amount(int[] groups, int amount, int exponent, bool covered) =>
        Assert.Equal(covered, Wealth(groups).IsMoneyExist(amount, exponent, true));

    /// <summary>
    /// Decimals are cut, not rounded: 7,999,999 gives "7.99M" and not "8.00M". The lowest group has
    /// nothing below it and shows no decimals.
    /// </summary>
    public static TheoryData<int[], string> Texts => new()
    {
        { [10, 0, 0, 0], "10" },
        { [500, 2, 0, 0], "2.50K" },
        { [999, 999, 7, 0], "7.99M" },
        { [0, 0, 0, 0], "0" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void The_menu_text_is_the_highest_group_with_two_decimals_and_its_name(int[] groups, string text) =>
        Assert.Equal(text, Wealth(groups).GetMoneyStringAlternative(2));

    [Fact]
    public void A_first_launch_has_10_and_rank_1076_and_both_survive_a_restart()
    {
        // Both fixtures use this one object; building the second over it plays the part of the
        // restart.
        var prefs = Preferences.InMemory();
        var first = new LeaderboardFixture(prefs);
        Assert.Equal([10, 0, 0], first.Wealth.moneys.Take(3).Select(m => m.amount));
        Assert.Equal(1076, first.Board.WorldRank);
        // The fallback is 0, so 1076 can only come from a rank that the first launch stored.
        Assert.Equal(1076, prefs.GetInt(PlayerPrefKeys.WorldRank, 0));
        // 10 + 1,990 is 2,000, which carries into exactly two thousands and leaves the lowest
        // group at 0.
        first.Wealth.AddMoney(1990, 0);
        // The rank is written to the preferences behind the first board, so the second board has
        // to read it from there.
        PlayerPrefKeys.SetWorldRank(prefs, 900);

        var second = new LeaderboardFixture(prefs);
        Assert.Equal([0, 2, 0], second.Wealth.moneys.Take(3).Select(m => m.amount));
        Assert.Equal("2", second.Wealth.GetMoneyStringAlternative(2)[..1]);
        Assert.Equal(900, second.Board.WorldRank);
        var report = second.Report.Build(0, 0);
        Assert.Equal(2000d, report["wealth"]!["value"]!.GetValue<double>());
        Assert.Equal("2.00K", report["wealth"]!["text"]!.GetValue<string>());
        Assert.Equal(900, report["worldRank"]!.GetValue<int>());
    }
}
