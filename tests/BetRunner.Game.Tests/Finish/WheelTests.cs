/*
 * Covers the finish wheel from its arithmetic to the end of a level. The static rules of
 * FinishWheel (sector, upgrade, golden value, label) and the parsing of the wheel file are checked
 * without playing. The played tests follow one path: bring a FinishFixture to its pile, stop the
 * spinning wheel, wait for its sector to be paid and the golden offer to appear, then refuse or
 * accept. Refusing wins at once, while an accepted turn spins the wheel again and its second stop
 * ends the level.
 */
using System.Text.Json.Nodes;
using BetRunner.Engine.Content;
using BetRunner.Game.Bets;
using BetRunner.Game.Finish;
using BetRunner.Game.Flow;
using BetRunner.Game.UI;

namespace BetRunner.Game.Tests.Finish;

public sealed class WheelTests
{
    /// <summary>
    /// A sector spans 36 degrees centred on its multiple of 36, so the angle is taken into one
    /// turn, raised by 18 and divided by 36. For 17.9 this gives 35.9 / 36, sector 0, and 18 gives
    /// 1. An angle of -10 becomes 350 and yields 10, so callers must wrap the index before using
    /// it.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(17.9f, 0)]
    [InlineData(18f, 1)]
    [InlineData(252f, 7)]
    [InlineData(341.9f, 9)]
    [InlineData(350f, 10)] // 10 is sector 0 again
    [InlineData(-10f, 10)]
    [InlineData(720f + 36f, 1)]
    public void The_angle_gives_the_sector_under_the_pin(float angle, int index) => Assert.Equal(index, FinishWheel.SectorAt(angle));

    /// <summary>
    /// The plain rule adds a tenth per level up to 3: 1.5 at level 5 gives 2. The range rule scales
    /// the part above 1 by a tenth per level up to 4: 1.55 at level 3 gives 1 + 0.55 * 1.3 = 1.715,
    /// cut to 1.7. A multiplier of 1 has no such part and stays 1.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 5, false, 2f)]
    [InlineData(2.8f, 5, false, 3f)] // the cap of the plain rule
    [InlineData(1.5f, 0, false, 1.5f)]
    [InlineData(2f, 5, true, 2.5f)]
    [InlineData(1f, 5, true, 1f)]
    [InlineData(3.9f, 10, true, 4f)] // the cap of the range rule
    [InlineData(1.55f, 3, true, 1.7f)] // 1.715 truncated to one decimal
    public void The_finish_upgrade_raises_every_sector_by_its_rule(float amount, int level, bool rewardRange, float expected) =>
        Assert.Equal(expected, FinishWheel.Upgraded(amount, level, rewardRange), 3);

    [Theory]
    [InlineData(1f, "1x")]
    [InlineData(1.5f, "1.5x")]
    [InlineData(2f, "2x")]
    [InlineData(2.25f, "2.25x")]
    public void A_sector_reads_its_multiplier_in_its_shortest_form(float amount, string label) => Assert.Equal(label, FinishWheel.Label(amount));

    [Fact]
    public void The_golden_offer_puts_every_shipped_sector_between_2_and_4()
    {
        var data = WheelData.Load(new TestScene().Scene.Resources);
        foreach (var (_, amount) in data.Sectors)
        {
            // Level 0 leaves the amount without any upgrade, which is the lowest start the golden
            // rule can get.
            var golden = FinishWheel.Golden(FinishWheel.Upgraded(amount, 0, false));
            Assert.InRange(golden, 2f, 4f);
        }

        // Adding 1 would give 4.5, so this checks the cap of 4.
        Assert.Equal(4f, FinishWheel.Golden(3.5f));
    }

    /// <summary>
    /// The first row has one sector too few; the others put one faulty entry at index 3 of an
    /// otherwise valid wheel. The last row gives only the start of its message.
    /// </summary>
    public static TheoryData<string, string> BadWheels => new()
    {
        { "{\"sectors\": [" + string.Join(", ", Enumerable.Repeat("{\"rewardType\": \"MultiplyMoney\", \"amount\": 2}", 9)) + "]}", "Finish/wheel.json: \"sectors\" has 9 entries; the wheel has exactly 10 sectors" },
        { Wheel("{\"rewardType\": \"IncreaseMoney\", \"amount\": 2}"), "Finish/wheel.json: \"sectors[3].rewardType\" is \"IncreaseMoney\"; only MultiplyMoney sectors pay, and a sector that pays nothing would never end the level" },
        { Wheel("{\"rewardType\": \"MultiplyMoney\", \"amount\": 0.5}"), "Finish/wheel.json: \"sectors[3].amount\" is 0.5; a multiplier must be at least 1" },
        { Wheel("{\"rewardType\": \"Double\", \"amount\": 2}"), "Finish/wheel.json: \"sectors[3].rewardType\" is \"Double\", not one of IncreaseMoney, DecreaseMoney, MultiplyMoney, DivideMoney, BetGate" },
        { Wheel("{\"rewardType\": \"MultiplyMoney\"}"), "Finish/wheel.json sectors[3]" },
    };

    /// <summary>
    /// Replaces index 3 of ten valid sectors, so the index in an error can come only from the entry
    /// under test.
    /// </summary>
    private static string Wheel(string fourth)
    {
        var sectors = Enumerable.Repeat("{\"rewardType\": \"MultiplyMoney\", \"amount\": 2}", 10).ToArray();
        sectors[3] = fourth;
        return "{\"turn\": 2, \"duration\": 5, \"sectors\": [" + string.Join(", ", sectors) + "]}";
    }

    [Theory]
    [MemberData(nameof(BadWheels))]
    public void A_broken_wheel_file_names_the_file_and_the_field(string json, string message)
    {
        var e = Assert.Throws<DataFormatException>(() => WheelData.Parse(JsonNode.Parse(json), WheelData.SourceName));
        // Only the start is compared, because the message for a missing amount goes on after the
        // part listed above.
        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The same call is made twice with only the reward type changed, so the silence of the first
    /// is due to its type and not to a missing listener.
    /// </summary>
    [Fact]
    public void A_sector_that_does_not_pay_gives_nothing_and_ends_nothing()
    {
        var f = new FinishFixture("wheel");
        var paid = new List<(float, bool)>();
        f.Wheel.OnGivingReward += (a, end) => paid.Add((a, end));
        f.Wheel.GiveReward(new WheelReward { rewardType = GateOperation.IncreaseMoney, amount = 3f }, true);
        Assert.Empty(paid);
        f.Wheel.GiveReward(new WheelReward { rewardType = GateOperation.MultiplyMoney, amount = 3f }, true);
        Assert.Equal([(3f, true)], paid);
    }

    [Fact]
    public void A_tap_stops_the_wheel_under_the_pin_pays_that_sector_then_offers_the_golden_turn_and_no_thanks_wins()
    {
        var f = new FinishFixture("wheel", BetRunner.Game.Ads.AdAnswer.NotReady).ToPile();
        var wheel = f.Wheel;
        Assert.True(wheel.IsSpinning);
        // The prompt shows a second after the road's end; the next tap is the finish's.
        f.Test.StepUntil(() => f.Panel.IsWaitingForTap, 120);
        Assert.True(f.Panel.wheelStop!.ActiveSelf);
        var paid = new List<(float Amount, bool End)>();
        wheel.OnGivingReward += (a, end) => paid.Add((a, end));
        f.Test.Input.ClickWithinOneFrame(new System.Numerics.Vector2(270, 480));
        f.Test.Step();
        Assert.False(f.Panel.IsWaitingForTap);
        Assert.False(f.Panel.wheelStop.ActiveSelf);
        f.Test.StepUntil(() => paid.Count == 1, 60 * 8);

        // CheckIndex may return 10 for sector 0, hence the remainder before indexing.
        var sector = wheel.CheckIndex() % FinishWheel.SectorCount;
        Assert.Equal(0f, wheel.Angle % FinishWheel.SectorDegrees, 2); // a sector's centre under the pin
        // The first stop pays with the end flag false, because the golden offer still has to be
        // answered.
        Assert.Equal((wheel.wheelRewards[sector].amount, false), paid[0]);
        Assert.True(wheel.pin!.GameObject.ActiveSelf);
        Assert.True(wheel.pin.GetComponent<PinTicker>()!.Ticks >= FinishWheel.SectorCount); // at least a full turn of pegs

        // The offer: without a ready video only "no thanks" is there.
        var normal = wheel.wheelRewards.Select(r => r.amount).ToList();
        f.Test.StepUntil(() => f.Offer.IsOffered, 60 * 5);
        Assert.True(wheel.goldenWheelTurnChanger!.IsGolden);
        Assert.Equal(normal.Select(FinishWheel.Golden), wheel.wheelRewards.Select(r => r.amount));
        Assert.Equal(FinishWheel.Label(wheel.wheelRewards[0].amount), wheel.wheelRewards[0].text!.Text);
        Assert.False(f.Offer.goldenTurnButton!.GameObject.ActiveSelf);
        Assert.True(f.Offer.noThanksButton!.GameObject.ActiveSelf);

        f.Offer.StartNormalReward();
        f.Test.Step();
        Assert.False(f.Offer.IsOffered);
        Assert.False(wheel.IsGoldenTurnActive);
        Assert.Equal(GameState.FinishSuccess, f.Game.CurrentGameState);
        // Refusing wins without paying the sector a second time.
        Assert.Single(paid);
    }

    [Fact]
    public void With_a_video_ready_the_golden_button_plays_it_and_the_watched_video_grants_the_second_spin()
    {
        var f = new FinishFixture("wheel").ToPile();
        // Stops the wheel directly; the tap has its own test.
        f.Wheel.StopWheel();
        f.Test.StepUntil(() => f.Offer.IsOffered, 60 * 12);
        Assert.True(f.Offer.goldenTurnButton!.GameObject.ActiveSelf);
        // Stays null until the video is answered, so the wait below can tell no answer from a
        // refusal.
        bool? granted = null;
        GoldenWheelTurn.OnGoldenWheelSelected += g => granted = g;
        f.Offer.goldenTurnButton.Press();
        f.Test.StepUntil(() => granted is not null, 60 * 60);
        Assert.True(granted);
        Assert.True(f.Wheel.IsSpinning);
        Assert.True(f.Game.doubleReward);
    }

    /// <summary>
    /// The cases are a video broken off, one watched, and one watched with play again. A broken-off
    /// video wins the level at once, a watched one grants a second spin, and play again also banks
    /// a bonus from the money left in both hands.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void The_golden_video_answer_grants_the_turn_only_when_watched_and_its_bonus_only_with_play_again(bool completed, bool again)
    {
        var f = new FinishFixture("wheel").ToPile();
        var wheel = f.Wheel;
        wheel.StopWheel();
        f.Test.StepUntil(() => f.Offer.IsOffered, 60 * 12);
        // The hands hold 37 + 5 = 42; a tenth is 4.2, which rounds up to the 5 expected below.
        f.Game.CurInGameMoneyLeft = 37;
        f.Game.CurInGameMoneyRight = 5;
        // The first reward's banking may have raised the bill; the bonus stays at the level's.
        f.Offer.levelBillExponent = () => 0;
        // Lets the banking of the first reward run out, so that the balance noted next changes
        // only through the bonus.
        f.Test.Step(200);
        var before = f.BalanceValue;
        bool? granted = null;
        GoldenWheelTurn.OnGoldenWheelSelected += g => granted = g;

        f.Offer.StartGoldenTurn(completed, again);
        f.Test.Step();
        Assert.Equal(completed, granted);
        Assert.False(f.Offer.IsOffered);
        Assert.Equal(again ? before + 5 : before, f.BalanceValue); // a tenth of 42, rounded up
        Assert.Equal(completed ? GameState.Gameplay : GameState.FinishSuccess, f.Game.CurrentGameState);
        if (!completed) return;
        Assert.True(wheel.IsSpinning); // the second spin
        // Taking the bonus empties the hand, while a plain golden turn leaves its money alone.
        Assert.Equal(again ? 0 : 37, f.Game.CurInGameMoneyLeft);
        // Play again brings up a panel, which is closed here before the wait for the wheel's
        // prompt.
        if (again) f.Test.Scene.FindObjectOfType<VideoAgainPanel>(includeInactive: true)!.OnCloseBtn();

        // The second stop pays and ends the level, marked golden in the report.
        f.Test.StepUntil(() => f.Panel.IsWaitingForTap, 120);
        f.Test.Input.ClickWithinOneFrame(new System.Numerics.Vector2(270, 480));
        f.Test.StepUntil(() => f.Game.CurrentGameState == GameState.FinishSuccess, 60 * 14);
        var finishes = f.Report.Build(0, 0)["finishes"]!.AsArray();
        // One level leaves two finish entries in the order they were paid, the plain stop first
        // and the golden one second.
        Assert.Equal([false, true], finishes.Select(e => e!["golden"]!.GetValue<bool>()));
    }
}
