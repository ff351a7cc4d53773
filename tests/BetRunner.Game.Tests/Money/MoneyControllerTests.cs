/*
 * Checks how the controller picks the current bill from the balance, what each denomination is
 * worth, and how broken denomination data is reported. The choice is kept in static members of
 * MoneyController, which the tests read after changing the thresholds or the balance. The data
 * tests damage a copy of the shipped JSON and pass it to Denominations.Parse directly.
 */
using System.Text.Json.Nodes;
using BetRunner.Engine.Content;
using BetRunner.Game.Money;
using Bill = BetRunner.Game.Money.Money;

namespace BetRunner.Game.Tests.Money;

public sealed class MoneyControllerTests
{
    /// <summary>
    /// Each entry gives a bill and the balance it needs as amount and exponent: 1K and 10K, in
    /// rising order.
    /// </summary>
    private static readonly List<MoneyController.MoneyBill> TwoThresholds =
    [
        new(Bill.MoneyAmount.OneK, 1, 3),
        new(Bill.MoneyAmount.TenK, 10, 3),
    ];

    /// <summary>
    /// 12K reaches the 10K threshold, 9K reaches only 1K, and 999 reaches neither and falls back to
    /// ones.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 12 }, Bill.MoneyAmount.TenK, 10, 3)]
    [InlineData(new[] { 999, 0 }, Bill.MoneyAmount.One, 1, 0)]
    [InlineData(new[] { 0, 9 }, Bill.MoneyAmount.OneK, 1, 3)]
    public void The_bill_is_the_biggest_whose_threshold_the_balance_pays(int[] balance, Bill.MoneyAmount expected, int amount, int exponent)
    {
        using var f = new HandsFixture(balance);
        f.Controller.thresholds = TwoThresholds;
        // The thresholds are assigned before this call because it chooses the bill from them.
        f.Controller.SetNewEconomy(false);
        Assert.Equal(expected, MoneyController.currency);
        Assert.Equal(amount, MoneyController.currencyAmount);
        Assert.Equal(exponent, MoneyController.currencyExponent);
        Assert.Same(f.Controller.MaterialOf(expected), f.Controller.currentMaterial);
    }

    [Fact]
    public void A_balance_that_falls_below_every_threshold_goes_back_to_ones()
    {
        using var f = new HandsFixture([0, 12]);
        f.Controller.thresholds = TwoThresholds;
        f.Controller.SetNewEconomy(false);
        var changes = new List<Bill.MoneyAmount>();
        // Subscribed after the setup, so the list holds only the change caused by the falling
        // balance.
        MoneyController.OnCurrencyChanged += changes.Add;
        f.Fill(f.Left, 2);

        // 12K down to 500: no threshold is payable; a ten-thousand bill would be money the player never had.
        f.Balance.RemoveMoney(11500, 0, 0);
        Assert.Equal(Bill.MoneyAmount.One, MoneyController.currency);
        Assert.Equal([Bill.MoneyAmount.One], changes);
        // Bills already in the hand are revalued as well: the two 10K bills are now worth 1 each,
        // for a total of 2.
        Assert.All(f.Left.GetMoneys(), m => Assert.Equal(1, m.amount));
        Assert.Equal(2, f.Left.totalMoney);
    }

    [Fact]
    public void The_shipped_denominations_have_24_values_and_looks_of_their_own()
    {
        using var f = new HandsFixture();
        Assert.Equal(24, f.Controller.bills.Count);
        Assert.Equal(24, f.Controller.moneyMaterials.Select(m => m.Color).Distinct().Count());
        Assert.Equal(24, f.Controller.moneyLabels.Distinct().Count());
        Assert.Equal("1", f.Controller.LabelOf(Bill.MoneyAmount.One));
        Assert.Equal("500K", f.Controller.LabelOf(Bill.MoneyAmount.FiveHundredK));
        Assert.Equal(100, f.Controller.GetAmount(Bill.MoneyAmount.HundredT));
        // Value is amount times ten to the exponent: 100 at exponent 12 is 100T.
        Assert.Equal(12, f.Controller.GetExponent(Bill.MoneyAmount.HundredT));
        // A new player's balance of 10 pays no threshold: ones.
        Assert.Equal(Bill.MoneyAmount.One, MoneyController.currency);
    }

    [Fact]
    public void A_denomination_missing_from_the_bills_is_worth_one_at_exponent_zero()
    {
        using var f = new HandsFixture();
        // The list is replaced by one without TwentyM. The lookup must fall back to 1 at exponent
        // 0 instead of throwing, and leave other denominations alone.
        f.Controller.bills = [.. f.Controller.bills.Where(b => b.moneyAmount != Bill.MoneyAmount.TwentyM)];
        Assert.Equal(1, f.Controller.GetAmount(Bill.MoneyAmount.TwentyM));
        Assert.Equal(0, f.Controller.GetExponent(Bill.MoneyAmount.TwentyM));
        Assert.Equal(20, f.Controller.GetAmount(Bill.MoneyAmount.Twenty));
    }

    /// <summary>
    /// Loads the data anew through its own loader for each call, because the rows below edit the
    /// tree in place.
    /// </summary>
    private static JsonObject Shipped() => (JsonObject)new Engine.Content.ResourceLoader(Path.Combine(AppContext.BaseDirectory, "Content")).LoadJson(MoneyController.ResourcePath)!;

    /// <summary>
    /// Each row holds a label, an edit that breaks one thing, and the text the error must contain.
    /// Removing index 3 takes out the hundred, so the message has to name it. An amount of 1000 is
    /// just over the limit of 999, and setting the second threshold to 1 breaks the rising order.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string> BadData => new()
    {
        { "missing bill", d => ((JsonArray)d["bills"]!).RemoveAt(3), "\"bills\" has no entry for \"Hundred\"" },
        { "unknown name", d => d["bills"]![0]!["moneyAmount"] = "Zillion", "\"bills[0].moneyAmount\" is \"Zillion\"" },
        { "bad colour", d => d["bills"]![2]!["color"] = "green", "\"bills[2].color\"" },
        { "amount too big", d => d["bills"]![1]!["amount"] = 1000, "\"bills[1].amount\" must be 1 to 999" },
        { "falling thresholds", d => d["thresholds"]![1]!["amount"] = 1, "\"thresholds[1]\"" },
        { "no thresholds", d => d.Remove("thresholdsNewAb"), "\"thresholdsNewAb\"" },
    };

    [Theory]
    [MemberData(nameof(BadData))]
    public void Broken_denomination_data_is_an_error_naming_the_file_and_the_field(string name, Action<JsonObject> breakIt, string expected)
    {
        // The name only labels the row in the test results.
        _ = name;
        var data = Shipped();
        breakIt(data);
        // Both the source and the field are required in the message, so that whoever edits the
        // data can find the mistake.
        var e = Assert.Throws<DataFormatException>(() => Denominations.Parse(data, MoneyController.SourceName, MoneyFixture.UnitNames));
        Assert.Contains(MoneyController.SourceName, e.Message);
        Assert.Contains(expected, e.Message);
    }
}
