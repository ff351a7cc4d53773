/*
 * Checks the rules of the slot machine on a small hand-made scene: the stake, the bet, the turning
 * reels, the pay table, the payout and the switch to the out-of-energy panel. SlotFixture wires
 * the energy, the stake rules, the machine and the panel together and records their static events,
 * so tests can read Finished, Results and Started instead of subscribing. A bet runs from the
 * slider to BetPlaced, then through the lever, the reels, the result, the payout and the end of
 * the spin. Frame counts stand for time at sixty to the second, and several tests step to just
 * before and just after a moment.
 */
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Particles;
using BetRunner.Engine.UI;
using BetRunner.Game.Money;
using BetRunner.Game.Slot;
using BetRunner.Game.Tests.Money;
using Bill = BetRunner.Game.Money.Money;

namespace BetRunner.Game.Tests.Slot;

/// <summary>
/// A balance with one kind of bill, the energy on a calendar clock the test moves, the stake
/// rules, the stake panel (controls, bet button, result line) and a machine of three bare reels.
/// </summary>
internal sealed class SlotFixture : IDisposable
{
    /// <summary>
    /// Balance entries go up by thousands, so [200, 5] is 5200. Rewards left null take the pay
    /// table from the game's content; tests that need a certain result pass their own.
    /// </summary>
    public SlotFixture(int[] balance, Bill.MoneyAmount bill = Bill.MoneyAmount.Ten, int energy = 3, List<SlotReward>? rewards = null, int maxMoneyCount = 80)
    {
        Hands = new HandsFixture(balance, withGameplay: false);
        var scene = Hands.Test.Scene;
        // With a single entry the bill stays the same whatever the balance is, so the expected
        // stakes can be worked out by hand.
        Hands.Controller.thresholds = [new MoneyController.MoneyBill(bill, 1, 0)];
        Hands.Controller.SetNewEconomy(false);
        // The clock stands at the very time saved as the last play, so no waiting time has passed
        // and no unit can arrive by itself during a test.
        WallClock.Of(scene).Provider = new ManualTimeProvider(EnergyFixture.Start);
        scene.Prefs.SetInt(SlotEnergy.EnergyKey, energy);
        scene.Prefs.SetString(SlotEnergy.LastPlayTimeKey, SlotEnergy.EncodeLocalTime(EnergyFixture.Start));

        var root = scene.CreateObject("Slot");
        Energy = root.AddComponent<SlotEnergy>();
        NoMoreEnergy = scene.CreateObject("No More Energy", root.Transform);
        NoMoreEnergy.SetActive(false);
        Energy.noMoreEnergy = NoMoreEnergy;
        Rules = root.AddComponent<SlotBetController>();
        Rules.maxMoneyCount = maxMoneyCount;
        Machine = root.AddComponent<SlotController>();
        // Bare transforms are enough, since the stop position is read from a reel's rotation and
        // not from a model.
        for (var i = 0; i < 3; i++) Machine.slots.Add(scene.CreateObject($"Reel {i}", root.Transform).Transform);
        Machine.slotHand = scene.CreateObject("Lever", root.Transform).Transform;
        Machine.slotRewards = rewards ?? SlotContent.Load(scene.Resources).slotRewards;
        Machine.earnParticle = scene.CreateObject("Coins", root.Transform).AddComponent<ParticleSystem>();
        Machine.level1Win = scene.CreateObject("Win 1", root.Transform);
        Machine.level2Win = scene.CreateObject("Win 2", root.Transform);
        Bet = root.AddComponent<SlotBet>();
        Bet.slotEnergy = Energy;
        Bet.slotBetController = Rules;
        Content = scene.CreateObject("Content", root.Transform);
        Bet.content = Content;
        Bet.betButton = scene.CreateObject("Bet Button", Content.Transform).AddComponent<Button>();
        Bet.rewardEarned = scene.CreateObject("Reward", root.Transform).AddComponent<Text>();
        // The handlers are attached before the machine is activated and before any bet, so the
        // counts and lists cover the fixture's whole life.
        SlotController.OnSlotFinished += () => Finished++;
        SlotController.OnSlotRewardEarned += m => Results.Add(m);
        SlotBetController.OnBetStarted += (a, e) => Started.Add((a, e));
        // One frame is stepped between wiring and activation. The limits are then set before the
        // panel opens, and by the end of the constructor either the controls or the out-of-energy
        // panel is showing.
        Step();
        Machine.ActivateSlot();
        Rules.SetLimits();
        Bet.ActivateSlotBet();
    }

    public HandsFixture Hands { get; }

    public SlotEnergy Energy { get; }

    public GameObject NoMoreEnergy { get; }

    public SlotBetController Rules { get; }

    public SlotController Machine { get; }

    public SlotBet Bet { get; }

    public GameObject Content { get; }

    public int Finished { get; private set; }

    /// <summary>
    /// Multipliers in the order they were announced; a spin without a win adds 0 and is not left
    /// out.
    /// </summary>
    public List<float> Results { get; } = [];

    public List<(int Amount, int Exponent)> Started { get; } = [];

    public MoneySystem Balance => Hands.Balance;

    public void Step(int frames = 1) => Hands.Test.Step(frames);

    /// <summary>Steps until the spin is over.</summary>
    public void Spin()
    {
        // Finished keeps counting over the fixture's life, so the wait compares with the count
        // from before the bet. The stake is whatever the slider last gave, and the bet must be
        // payable, or no spin ever ends and the wait runs to its limit.
        var before = Finished;
        Bet.BetPlaced();
        Hands.Test.StepUntil(() => Finished > before, 1200);
    }

    public void Dispose() => Hands.Dispose();
}

public sealed class SlotLogicTests
{
    /// <summary>
    /// The highest stake is the balance counted in bills, capped at maxMoneyCount, and the slider
    /// takes a share of that count rounded down, with one bill as the least. For example 500 in
    /// tens is 50 bills; at 0.15 that gives 7.5, so 7 bills or 70. A balance of 50K would be 500
    /// hundreds, which the cap of 80 cuts to 8000.
    /// </summary>
    public static TheoryData<string, int[], Bill.MoneyAmount, int, float, int, int, int> Stakes => new()
    {
        // case, balance units, bill, maxMoneyCount, slider → min, max, stake
        { "slider 0 still one bill", [500], Bill.MoneyAmount.Ten, 80, 0f, 10, 500, 10 },
        { "the middle: an odd count", [500], Bill.MoneyAmount.Ten, 80, 0.5f, 10, 500, 250 },
        { "slider 1: the balance", [500], Bill.MoneyAmount.Ten, 80, 1f, 10, 500, 500 },
        { "seven bills", [500], Bill.MoneyAmount.Ten, 80, 0.15f, 10, 500, 70 },
        { "5.2K with hundred-bills", [200, 5], Bill.MoneyAmount.Hundred, 80, 1f, 100, 5200, 5200 },
        { "80 bills at most whatever the bill", [0, 50], Bill.MoneyAmount.Hundred, 80, 1f, 100, 8000, 8000 },
        { "a cap below 20 is raised to 20", [0, 50], Bill.MoneyAmount.Hundred, 5, 1f, 100, 2000, 2000 },
    };

    [Theory]
    [MemberData(nameof(Stakes))]
    public void The_stake_is_whole_bills_from_one_to_the_cap(string name, int[] balance, Bill.MoneyAmount bill, int cap, float slider, int min, int max, int stake)
    {
        // The case name only labels the row in the test output.
        _ = name;
        using var f = new SlotFixture(balance, bill, maxMoneyCount: cap);
        Assert.Equal((min, max), (f.Rules.Min, f.Rules.Max));
        f.Bet.UpdateSliderValue(slider);
        Assert.Equal(stake, f.Rules.MoneyToSpend);
        // The rules and the panel both hold the stake, and they have to agree, because the panel's
        // value is the one a bet hands to the machine.
        Assert.Equal(stake, f.Bet.currentBetMoney.amount);
        Assert.True(f.Bet.betButton!.Interactable);
        // No bills are laid into the hands.
        Assert.Equal(0, f.Hands.Left.GetMoneyCount() + f.Hands.Right.GetMoneyCount());
    }

    [Fact]
    public void A_bet_takes_the_stake_and_a_unit_and_hides_the_controls()
    {
        using var f = new SlotFixture([500]);
        // A tenth of 50 bills is 5 bills, a stake of 50. The balance then falls from 500 to 450 as
        // the bet is placed, before any result is known.
        f.Bet.UpdateSliderValue(0.1f);
        f.Bet.BetPlaced();
        Assert.Equal(450, f.Balance.moneys[0].amount);
        Assert.Equal([(50, 0)], f.Started);
        Assert.Equal(2, SlotEnergy.slotEnergy);
        Assert.False(f.Content.ActiveSelf);
        Assert.True(f.Machine.IsSpinning);
        // A second press while the reels turn places nothing.
        f.Bet.BetPlaced();
        Assert.Equal(1, f.Machine.Spins);
    }

    [Fact]
    public void The_lever_swings_down_and_back_and_the_stake_is_kept_as_the_reels_start()
    {
        using var f = new SlotFixture([500]);
        f.Bet.UpdateSliderValue(0.1f);
        f.Bet.BetPlaced();
        var lever = f.Machine.slotHand!;
        // Half a second brings the lever to its lowest point, 100 degrees down, and the next half
        // second brings it back up as the reels begin to turn.
        f.Step(30);
        VectorAssert.SameRotation(Engine.MathEx.Euler(-100f, 0f, 0f), lever.LocalRotation, 0.5f);
        Assert.Equal(50, f.Machine.betMoney.amount);
        // The machine must hold its own money object. If it shared the panel's, a later change of
        // the slider would alter the stake of a spin already running.
        Assert.NotSame(f.Bet.currentBetMoney, f.Machine.betMoney);
        f.Step(30);
        VectorAssert.SameRotation(Quaternion.Identity, lever.LocalRotation, 0.5f);
        Assert.True(f.Machine.IsTurning);
    }

    [Fact]
    public void A_stake_the_balance_cannot_pay_places_no_bet()
    {
        // 15 in the balance and ten-bills: the highest stake is two bills, 20.
        using var f = new SlotFixture([15]);
        f.Bet.UpdateSliderValue(1f);
        Assert.Equal(20, f.Rules.MoneyToSpend);
        Assert.False(f.Bet.betButton!.Interactable);
        f.Bet.BetPlaced();
        // Ten seconds are far longer than the lever and reels need to start, so a bet that was
        // only delayed would be caught as well.
        f.Step(600);
        Assert.Equal(15, f.Balance.moneys[0].amount);
        Assert.Equal(3, SlotEnergy.slotEnergy);
        Assert.Equal(0, f.Machine.Spins);
        Assert.Empty(f.Started);
        Assert.True(f.Content.ActiveSelf);
        // One bill can be paid again.
        f.Bet.UpdateSliderValue(0f);
        Assert.True(f.Bet.betButton.Interactable);
    }

    /// <summary>
    /// Multiplier, then whether the first and the second banner show. The first appears somewhere
    /// above 1.2 and at the latest at 1.5, the second above 1.5 and at the latest at 3.
    /// </summary>
    public static TheoryData<float, bool, bool> Banners => new()
    {
        { 1.5f, true, false },
        { 3f, true, true },
        { 1.2f, false, false },
    };

    [Theory]
    [MemberData(nameof(Banners))]
    public void A_win_pays_the_stake_times_the_multiplier_with_coins_and_banners(float multiplier, bool first, bool second)
    {
        // A row of three -1 matches any symbols, so the chosen multiplier comes up wherever the
        // reels stop.
        using var f = new SlotFixture([500], rewards: [new SlotReward(-1, -1, -1, multiplier)]);
        f.Bet.UpdateSliderValue(0.1f);
        f.Bet.BetPlaced();
        f.Hands.Test.StepUntil(() => f.Results.Count == 1, 600);
        Assert.Equal([multiplier], f.Results);
        // The result is announced before the money is paid: the balance still lacks the stake here
        // and rises about half a second later.
        Assert.Equal(450, f.Balance.moneys[0].amount);
        f.Hands.Test.Step(31);
        // The product is cut to a whole number. The float 1.2 is slightly more than 1.2 as a
        // double, so 50 times it is just over 60 and gives 60.
        var paid = (int)(50 * (double)multiplier);
        Assert.Equal(450 + paid, f.Balance.moneys[0].amount);
        Assert.Equal(new MoneyValue(paid, 0), f.Machine.Won);
        Assert.True(f.Machine.earnParticle!.IsPlaying);
        Assert.Equal(multiplier * 40f, f.Machine.earnParticle.EmissionRate);
        Assert.Equal(first, f.Machine.level1Win!.ActiveSelf);
        Assert.Equal(second, f.Machine.level2Win!.ActiveSelf);
        // The coins stop 1.5 s after the result, the spin is over 2.2 s after the payout.
        f.Hands.Test.Step(60);
        Assert.False(f.Machine.earnParticle.IsPlaying);
        Assert.Equal(0, f.Finished);
        // 31 + 60 + 75 makes 166 frames since the result. The payout at 30 frames plus 2.2
        // seconds, 132 frames, ends the spin at about 162.
        f.Hands.Test.Step(75);
        Assert.Equal(1, f.Finished);
        Assert.True(f.Content.ActiveSelf);
        f.Hands.Test.Step(60);
        Assert.False(f.Machine.level1Win.ActiveSelf);
        Assert.False(f.Machine.level2Win.ActiveSelf);
    }

    [Fact]
    public void Five_ten_bills_at_one_and_a_half_pay_75()
    {
        using var f = new SlotFixture([500], rewards: [new SlotReward(-1, -1, -1, 1.5f)]);
        f.Bet.UpdateSliderValue(0.1f);
        Assert.Equal(50, f.Bet.currentBetMoney.amount);
        f.Spin();
        // The stake leaves first and the win is added whole: 500 - 50 + 75 = 525. Won holds the 75
        // paid out, not the gain of 25.
        Assert.Equal(525, f.Balance.moneys[0].amount);
        Assert.Equal(new MoneyValue(75, 0), f.Machine.Won);
    }

    [Fact]
    public void No_win_shows_try_again_and_ends_the_spin_after_2_2_seconds()
    {
        using var f = new SlotFixture([500], rewards: [new SlotReward(0, 0, 0, 10f)]);
        // Every position of every reel shows the cherries: three 7s never come.
        f.Machine.reelSymbols = [[1, 1, 1, 1, 1, 1], [1, 1, 1, 1, 1, 1], [1, 1, 1, 1, 1, 1]];
        f.Bet.BetPlaced();
        f.Hands.Test.StepUntil(() => f.Results.Count == 1, 600);
        Assert.Equal([0f], f.Results);
        Assert.Equal("Try Again", f.Bet.rewardEarned!.Value);
        Assert.True(f.Bet.rewardEarned.GameObject.ActiveSelf);
        // The line is gone after 95 frames while the spin still runs; 40 more make 135, just past
        // the 132 frames of 2.2 seconds.
        f.Hands.Test.Step(95);
        Assert.False(f.Bet.rewardEarned.GameObject.ActiveSelf);
        Assert.Equal(0, f.Finished);
        f.Hands.Test.Step(40);
        Assert.Equal(1, f.Finished);
        // The slider was not moved, so the stake is the middle one, 25 tens or 250, and nothing
        // comes back.
        Assert.Equal(250, f.Balance.moneys[0].amount);
    }

    [Fact]
    public void The_last_unit_bets_then_the_out_of_energy_panel_opens()
    {
        using var f = new SlotFixture([500], energy: 1);
        Assert.True(f.Content.ActiveSelf);
        // With one unit left the bet is still allowed. The count is at 0 when the spin ends, so
        // the out-of-energy panel opens in place of the controls.
        f.Spin();
        Assert.Equal(0, SlotEnergy.slotEnergy);
        Assert.False(f.Content.ActiveSelf);
        Assert.True(f.NoMoreEnergy.ActiveSelf);
        Assert.True(f.Energy.IsNoMoreEnergyActive);
    }

    [Fact]
    public void Opening_with_no_energy_shows_the_out_of_energy_panel_instead_of_the_controls()
    {
        using var f = new SlotFixture([500], energy: 0);
        Assert.False(f.Content.ActiveSelf);
        Assert.True(f.NoMoreEnergy.ActiveSelf);
        // A new unit must bring the controls back on its own, without the slot being opened again.
        f.Energy.AddEnergy();
        Assert.True(f.Content.ActiveSelf);
    }

    /// <summary>
    /// Zero means no win and gets its own words. Other multipliers are written without needless
    /// decimals, so 2 reads "2X" and not "2.0X".
    /// </summary>
    [Theory]
    [InlineData(2f, "2X Earned")]
    [InlineData(1.5f, "1.5X Earned")]
    [InlineData(10f, "10X Earned")]
    [InlineData(0f, "Try Again")]
    public void The_result_line_reads_the_multiplier(float reward, string text) =>
        Assert.Equal(text, SlotBet.RewardText(reward));

    [Fact]
    public void The_pay_table_is_sorted_largest_first_and_equal_rewards_keep_the_file_order()
    {
        var a = new SlotReward(1, -1, -1, 2f);
        var b = new SlotReward(-1, -1, -1, 0.5f);
        var c = new SlotReward(-1, 2, -1, 2f);
        var d = new SlotReward(0, 0, 0, 10f);
        // 2.05 against 2 checks that fractions count in the sorting: compared as whole numbers the
        // two would tie, and this row, given last, would stay behind the others.
        var e = new SlotReward(3, -1, -1, 2.05f);
        using var f = new SlotFixture([500], rewards: [a, b, c, d, e]);
        Assert.Equal([d, e, a, c, b], f.Machine.slotRewards);
        Assert.Equal(10f, f.Machine.Lookup([0, 0, 0]));
        // Lookup returns the first matching row of the sorted table. Symbols 3, 2, 0 fit both the
        // row for 3 on the first reel and the row for 2 on the second, and the larger 2.05 wins
        // because it stands earlier.
        Assert.Equal(2.05f, f.Machine.Lookup([3, 2, 0]));
        Assert.Equal(2f, f.Machine.Lookup([1, 2, 2]));
        // The lowest row of any symbols pays for everything the others do not match.
        Assert.Equal(0.5f, f.Machine.Lookup([5, 4, 3]));
        Assert.Equal(0.5f, f.Machine.Lookup([0, 0, 1]));
    }

    /// <summary>
    /// Start rotation, whole turns, extra angle and expected position. A position covers 60 degrees
    /// and whole turns do not change it: 360 + 240 comes round to 240, position 4, and -60 is the
    /// same as 300, position 5. The angle is rounded down, so 59 + 60 = 119 is still 1, yet 359.9
    /// is close enough to the full circle to count as 0.
    /// </summary>
    public static TheoryData<string, Quaternion, int, float, int> Turns => new()
    {
        { "0°", Quaternion.Identity, 4, 120f, 2 },
        { "0° to the last symbol", Quaternion.Identity, 5, 300f, 5 },
        { "59°", AboutX(59f), 5, 60f, 1 },
        { "60°", AboutX(60f), 4, 0f, 1 },
        { "359.9°", AboutX(359.9f), 4, 0f, 0 },
        { "360°", AboutX(360f), 6, 240f, 4 },
        { "a negative axis", Quaternion.CreateFromAxisAngle(-Vector3.UnitX, 60f * MathF.PI / 180f), 4, 0f, 5 },
        { "a negative axis and a stop", Quaternion.CreateFromAxisAngle(-Vector3.UnitX, 120f * MathF.PI / 180f), 5, 180f, 1 },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void TurnSlot_knows_the_stop_position_as_the_turn_starts_and_stops_there(string name, Quaternion start, int turn, float angle, int position)
    {
        _ = name;
        using var f = new SlotFixture([500]);
        var reel = f.Machine.slots[1];
        reel.LocalRotation = start;
        var done = 0;
        // The position is returned at once, while the reel has a full second still to turn, so the
        // result can be known before the reel stops.
        Assert.Equal(position, f.Machine.TurnSlot(reel, turn, angle, 1f, () => done++));
        Assert.True(f.Machine.IsTurning);
        f.Step(30);
        Assert.Equal(0, done);
        f.Step(40);
        // Seventy frames are past the one second asked for; the count also shows that the callback
        // ran once and not again on later frames.
        Assert.Equal(1, done);
        Assert.False(f.Machine.IsTurning);
        Assert.Equal(position, SlotController.PositionOf(reel.LocalRotation));
        // Compares where the reel's up axis points, so the whole turns and the sign of the
        // quaternion, which can differ for the same rotation, play no part.
        VectorAssert.Near(Vector3.Transform(Vector3.UnitY, start * AboutX(angle)), Vector3.Transform(Vector3.UnitY, reel.LocalRotation), 1e-3f);
    }

    [Fact]
    public void A_spin_reads_each_reel_through_its_symbol_order()
    {
        using var f = new SlotFixture([500]);
        // The three orders differ, so mixing up the reels would show. Position 2, for example,
        // means symbol 2 on the first reel, 3 on the second and 4 on the third.
        f.Machine.reelSymbols = [[0, 1, 2, 3, 4, 5], [5, 4, 3, 2, 1, 0], [2, 3, 4, 5, 0, 1]];
        for (var spin = 0; spin < 3; spin++)
        {
            // Three spins use up the fixture's default energy of three, so a longer loop would
            // need more units.
            f.Spin();
            for (var r = 0; r < 3; r++)
                Assert.Equal(f.Machine.reelSymbols[r][SlotController.PositionOf(f.Machine.slots[r].LocalRotation)], f.Machine.indexes[r]);
        }

        Assert.Equal(3, f.Machine.Spins);
        Assert.Equal(3, f.Results.Count);
    }

    [Theory]
    [InlineData(0, 0, "0")]
    [InlineData(75, 0, "75")]
    [InlineData(1500, 0, "1.50K")]
    [InlineData(1234567, 0, "1.23M")]
    [InlineData(75, 3, "75K")]
    public void What_the_spins_paid_reads_as_a_balance_text(long amount, int exponent, string text)
    {
        using var f = new SlotFixture([500]);
        // The exponent counts powers of ten, so 75 with exponent 3 is 75,000 and reads "75K",
        // while 1500 with exponent 0 is scaled down to "1.50K".
        Assert.Equal(text, SlotReport.MoneyText(new MoneyValue(amount, exponent)));
    }

    /// <summary>
    /// Takes degrees, because the reel cases are written in steps of 60, and converts them to the
    /// radians the quaternion needs.
    /// </summary>
    private static Quaternion AboutX(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);
}
