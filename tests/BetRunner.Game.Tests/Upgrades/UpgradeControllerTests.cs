/*
 * Checks how upgrade levels are stored, priced and bought, how A/B states are named and parsed,
 * and how the price tables are validated. The level tests put a lone UpgradeController over small
 * hand-made tables, while the purchase tests need UpgradesFixture for a real balance. Preferences
 * carry the state between controllers: building a second one over the same preferences plays the
 * part of a restart. The A/B state is set through a static call and decides which pair of tables
 * the controller reads.
 */
using BetRunner.Engine.Content;
using BetRunner.Engine.Persistence;
using BetRunner.Game.Money;
using BetRunner.Game.Upgrades;
using static BetRunner.Game.Upgrades.ABTestController;

namespace BetRunner.Game.Tests.Upgrades;

public sealed class UpgradeControllerTests
{
    /// <summary>
    /// The fields are level, cost and costExponent. Entry n holds the price of reaching level n, so
    /// a controller at level 0 offers entry 1, here 200.
    /// </summary>
    private static readonly UpgradeValues[] Normal = [new(0, 100, 0), new(1, 200, 0), new(2, 450, 0), new(3, 1200, 0)];
    /// <summary>
    /// The prices differ from Normal from entry 1 on, so a lookup in the wrong pair of tables shows
    /// up. The last entry is 5 with exponent 3, which is 5000.
    /// </summary>
    private static readonly UpgradeValues[] NewEconomy = [new(0, 100, 0), new(1, 300, 0), new(2, 900, 0), new(3, 5, 3)];

    /// <summary>
    /// The finish tables stop one entry earlier, at level 2 against the bet's 3, so mixing up the
    /// two kinds' last levels would fail.
    /// </summary>
    private static UpgradeTables Tables() => new()
    {
        Bet = new UpgradeSettings(Normal, "bet"),
        Finish = new UpgradeSettings(Normal[..3], "finish"),
        BetNewEconomy = new UpgradeSettings(NewEconomy, "betNewEconomy"),
        FinishNewEconomy = new UpgradeSettings(NewEconomy[..3], "finishNewEconomy"),
    };

    /// <summary>
    /// The tables are handed over before the first step, so they are in place when the controller's
    /// first frame runs. The preferences must be seeded before this call.
    /// </summary>
    private static (TestScene T, UpgradeController C) Controller(Preferences prefs)
    {
        var t = new TestScene(prefs);
        var c = t.Scene.CreateObject("Upgrades").AddComponent<UpgradeController>();
        c.Configure(Tables());
        t.Step();
        return (t, c);
    }

    /// <summary>
    /// A null saved level leaves its key unwritten, as on a fresh install. Act runs on the finished
    /// controller, and the remaining values are what is expected after it.
    /// </summary>
    public sealed record Case(string Name, int? SavedBet, int? SavedFinish, Action<UpgradeController> Act, int Bet, int Finish, UpgradeValues NextBet, UpgradeValues NextFinish)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Case> Cases() =>
    [
        new("a fresh install: both at 0, entry 1 next", null, null, _ => { }, 0, 0, Normal[1], Normal[1]),
        new("the last entry: the all-zero record", 3, 2, _ => { }, 3, 2, UpgradeValues.None, UpgradeValues.None),
        new("a rewarded step at the last level still raises it", 3, 2, c =>
        {
            // The rewarded step does not stop at the table's end: 3 becomes 4 and 2 becomes 3. The
            // lookup must therefore take levels beyond the last entry and answer None.
            c.IncreaseCurrentValueRewarded(UpgradeType.Bet);
            c.IncreaseCurrentValueRewarded(UpgradeType.Finish);
        }, 4, 3, UpgradeValues.None, UpgradeValues.None),
        new("NewEconomy swaps the tables, the levels stay", 1, 1, _ => UpdateABState(ABTestState.NewEconomy), 1, 1, NewEconomy[2], NewEconomy[2]),
        new("and back to Meta", 1, 0, _ =>
        {
            // A saved bet level of 1 reads entry 2 in whichever table is active, 900 under
            // NewEconomy and 450 again under Meta, while the level itself stays.
            UpdateABState(ABTestState.NewEconomy);
            UpdateABState(ABTestState.Meta);
        }, 1, 0, Normal[2], Normal[1]),
        new("the win ratio has no levels and no steps", 2, 0, c =>
        {
            // Neither call may spill over into another kind, so the bet stays at 2 and the finish
            // at 0.
            c.IncreaseCurrentValue(UpgradeType.WinRatio);
            c.IncreaseCurrentValueRewarded(UpgradeType.WinRatio);
            // Checked inside the action because the record has expected values only for the bet
            // and the finish.
            Assert.Equal(0, c.GetCurrentLevel(UpgradeType.WinRatio));
            Assert.Equal(UpgradeValues.None, c.GetNextValues(UpgradeType.WinRatio));
        }, 2, 0, Normal[3], Normal[1]),
    ];

    [Theory]
    [MemberData(nameof(Cases))]
    public void Levels_and_next_steps(Case c)
    {
        var prefs = Preferences.InMemory();
        if (c.SavedBet is { } bet) prefs.SetInt("BetMultiplier", bet);
        if (c.SavedFinish is { } finish) prefs.SetInt("FinishMultiplier", finish);
        var (t, controller) = Controller(prefs);

        c.Act(controller);

        Assert.Equal(c.Bet, controller.GetCurrentLevel(UpgradeType.Bet));
        Assert.Equal(c.Finish, controller.GetCurrentLevel(UpgradeType.Finish));
        Assert.Equal(c.NextBet, controller.GetNextValues(UpgradeType.Bet));
        Assert.Equal(c.NextFinish, controller.GetNextValues(UpgradeType.Finish));
        // The levels are stored as they change, and a new scene reads them back.
        Assert.Equal(c.Bet, prefs.GetInt("BetMultiplier", -1));
        // With -1 as the default, an expected level of 0 passes only if the key was really
        // written.
        Assert.Equal(c.Finish, prefs.GetInt("FinishMultiplier", -1));
        var (_, again) = Controller(prefs);
        Assert.Equal(c.Bet, again.GetCurrentLevel(UpgradeType.Bet));
        _ = t;
    }

    [Fact]
    public void Every_getter_writes_0_under_its_key_on_the_first_read_and_the_shown_flag_is_kept()
    {
        var prefs = Preferences.InMemory();
        var (_, c) = Controller(prefs);
        // The result is the saved shown flag: false at first, true once ButtonShown has stored 1.
        Assert.False(c.CheckFirstTime());
        // The test itself asks for no level, so the two level keys come from the controller's own
        // work.
        foreach (var key in new[] { "BetMultiplier", "FinishMultiplier", "HasShown" })
        {
            Assert.True(prefs.HasKey(key), key);
            Assert.Equal(0, prefs.GetInt(key, -1));
        }

        c.ButtonShown();
        Assert.Equal(1, prefs.GetInt("HasShown", 0));
        // A new controller over the same preferences answers true, which is what keeps the
        // upgrades visible after a restart.
        Assert.True(Controller(prefs).C.CheckFirstTime());
    }

    /// <summary>
    /// A cast to an enum is not checked in C#, so 7 and -1 arrive as undefined values and need the
    /// fallback.
    /// </summary>
    [Theory]
    [InlineData(0, "Control")]
    [InlineData(1, "Meta")]
    [InlineData(2, "FinishRewardRange")]
    [InlineData(3, "FinishMultiplier")]
    [InlineData(4, "RewardedBet")]
    [InlineData(5, "NewEconomy")]
    [InlineData(7, "Control")]
    [InlineData(-1, "Control")]
    public void The_cohort_of_a_state_and_anything_outside_0_to_5_is_Control(int value, string cohort) =>
        Assert.Equal(cohort, CohortName((ABTestState)value));

    /// <summary>
    /// Spaces around the text are ignored, and a number counts as a state only from 0 to 5.
    /// </summary>
    [Theory]
    [InlineData("NewEconomy", ABTestState.NewEconomy)]
    [InlineData("neweconomy", ABTestState.NewEconomy)]
    [InlineData(" REWARDEDBET ", ABTestState.RewardedBet)]
    [InlineData("0", ABTestState.Control)]
    [InlineData("5", ABTestState.NewEconomy)]
    public void A_state_is_named_in_any_case_or_numbered(string text, ABTestState expected)
    {
        Assert.True(TryParseState(text, out var state));
        Assert.Equal(expected, state);
    }

    /// <summary>
    /// Enum.TryParse on its own would accept "6", "-1", "+1" and "Control,Meta", so the parser has
    /// to be stricter than that.
    /// </summary>
    [Theory]
    [InlineData("6")]
    [InlineData("-1")]
    [InlineData("+1")]
    [InlineData("New Economy")]
    [InlineData("Control,Meta")]
    [InlineData("")]
    public void Anything_else_is_no_state(string text) => Assert.False(TryParseState(text, out _));

    [Fact]
    public void A_purchase_stores_the_level_before_it_pays_the_step_the_menu_showed()
    {
        var f = new UpgradesFixture(level: 4, balance: [900, 2]).ToMenu();
        var shown = f.Upgrades.GetNextValues(UpgradeType.Bet);
        var storedWhenPaid = new List<int>();
        // The handler reads the stored level at the moment the payment is announced, which makes
        // the order of the two visible.
        MoneySystem.OnMoneySpend += _ => storedWhenPaid.Add(f.Prefs.GetInt("BetMultiplier", -1));

        f.Upgrades.IncreaseCurrentValue(UpgradeType.Bet);

        // A single 1 proves two things: there was one payment, and the new level was already
        // stored when it came.
        Assert.Equal([1], storedWhenPaid);
        Assert.Equal(1, f.Upgrades.GetCurrentLevel(UpgradeType.Bet));
        // The sum below subtracts the cost as plain units, which is right only for exponent 0.
        Assert.Equal(0, shown.costExponent);
        // The units are added up again before comparing: 2900 less 200 is 2700, held as 700 and 2.
        Assert.Equal(2900 - shown.cost, f.Money.moneys[0].amount + 1000 * f.Money.moneys[1].amount);
    }

    [Fact]
    public void A_step_the_balance_cannot_pay_buys_nothing()
    {
        var f = new UpgradesFixture(level: 4, balance: [150]).ToMenu();
        var spent = 0;
        MoneySystem.OnMoneySpend += _ => spent++;
        // The controller is called directly, past the menu's buttons, so the refusal has to come
        // from the controller itself: 150 is below the 220 of this step.
        f.Upgrades.IncreaseCurrentValue(UpgradeType.Finish);
        Assert.Equal(0, f.Upgrades.GetCurrentLevel(UpgradeType.Finish));
        Assert.Equal(0, f.Prefs.GetInt("FinishMultiplier", -1));
        Assert.Equal(0, spent);
        Assert.Equal(150, f.Money.moneys[0].amount);
    }

    /// <summary>
    /// Each row is a label, the JSON and a fragment of the expected message. Where the message goes
    /// on to an upper limit, the fragment stops before it.
    /// </summary>
    public static TheoryData<string, string, string> BrokenTables() => new()
    {
        { "a missing table", """{"bet":[{"level":0,"cost":1,"costExponent":0},{"level":1,"cost":2,"costExponent":0}]}""", "\"finish\" is missing" },
        { "fewer than two entries", Tables("""[{"level":0,"cost":1,"costExponent":0}]"""), "\"finishNewEconomy\" has 1 entry; it needs at least 2" },
        { "a cost below 1", Tables("""[{"level":0,"cost":1,"costExponent":0},{"level":1,"cost":0,"costExponent":0}]"""), "\"finishNewEconomy[1].cost\" is 0" },
        { "an exponent that is no multiple of 3", Tables("""[{"level":0,"cost":1,"costExponent":0},{"level":1,"cost":5,"costExponent":4}]"""), "\"finishNewEconomy[1].costExponent\" is 4; it must be a multiple of 3 from 0 to" },
        { "an exponent beyond the units", Tables("""[{"level":0,"cost":1,"costExponent":0},{"level":1,"cost":5,"costExponent":999}]"""), "\"finishNewEconomy[1].costExponent\" is 999" },
        { "a negative exponent", Tables("""[{"level":0,"cost":1,"costExponent":-3},{"level":1,"cost":5,"costExponent":0}]"""), "\"finishNewEconomy[0].costExponent\" is -3" },
        { "an entry without its cost", Tables("""[{"level":0,"costExponent":0},{"level":1,"cost":5,"costExponent":0}]"""), "cost" },
    };

    /// <summary>
    /// Puts the given entries in the fourth table and valid ones in the other three, so the error
    /// has to name finishNewEconomy and the index within it.
    /// </summary>
    private static string Tables(string last)
    {
        const string good = """[{"level":0,"cost":1,"costExponent":0},{"level":1,"cost":200,"costExponent":0}]""";
        // With two dollar signs only double braces insert a value; the single ones are the JSON's
        // own.
        return $$"""{"bet":{{good}},"finish":{{good}},"betNewEconomy":{{good}},"finishNewEconomy":{{last}}}""";
    }

    [Theory]
    [MemberData(nameof(BrokenTables))]
    public void A_broken_price_table_stops_the_start_naming_the_file_and_the_field(string what, string json, string expected)
    {
        using var content = new TempContent();
        content.Write("Upgrades/upgrades.json", json);
        var t = new TestScene(resources: content.Loader);
        // The failure must come while the scene is being built, before any step is run.
        var e = Assert.Throws<DataFormatException>(() => GameApp.BuildScene(t.Scene, new GameStartOptions()));
        Assert.StartsWith("Upgrades/upgrades.json: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        // The label serves only to name the row in the runner's output.
        _ = what;
    }

    /// <summary>
    /// Brings prices of different units to one scale for comparing: 5 with exponent 3 gives 5000.
    /// </summary>
    private static double Price(UpgradeValues v) => v.cost * Math.Pow(10, v.costExponent);

    [Fact]
    public void The_shipped_tables_have_30_steps_rising_from_about_200_through_thousands_and_millions()
    {
        var tables = UpgradeTables.Load(new ResourceLoader(Path.Combine(AppContext.BaseDirectory, "Content")), 30);
        // Pairs each normal table with its NewEconomy counterpart, so the same checks run on both
        // and their ends can be compared.
        foreach (var (table, steeper) in new[] { (tables.Bet, tables.BetNewEconomy), (tables.Finish, tables.FinishNewEconomy) })
        {
            foreach (var t in new[] { table, steeper })
            {
                Assert.True(t.MaxLevel >= 30, t.Name);
                // Entry 0 is the starting level and not a step that can be bought, so it is left
                // out.
                var prices = t.upgradeValues.Skip(1).Select(Price).ToList();
                Assert.InRange(prices[0], 150, 300);
                // Zipping the list with itself moved on by one sets each price beside the next, so
                // an equal neighbour fails as well as a lower one.
                Assert.All(prices.Zip(prices.Skip(1)), p => Assert.True(p.Second > p.First, t.Name));
                // The level written in each entry must match its position, from 1 to MaxLevel
                // without a gap, because steps are looked up by level.
                Assert.Equal(Enumerable.Range(1, t.MaxLevel), t.upgradeValues.Skip(1).Select(v => v.level));
                Assert.True(prices[^1] >= 1e6, t.Name);
            }

            // Only the last prices are compared, so a NewEconomy table may be cheaper on the way
            // there.
            Assert.True(Price(steeper.upgradeValues[^1]) > Price(table.upgradeValues[^1]), steeper.Name);
        }
    }
}
