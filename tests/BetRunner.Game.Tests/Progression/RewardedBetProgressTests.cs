/*
 * Checks how winning levels fills a bar towards the next locked station kind, and how a full bar
 * is claimed. Each test builds a ProgressionGame, from a fresh state or a saved text, and drives
 * its Progresser: GetProgressBet moves the bar on by one level and UnlockBet claims a full one.
 * Results are read back from the static RewardedBetSaveData, from the stored preferences and from
 * the report. That static state belongs to the game built last, so a test has to build its game
 * before it reads or steps anything.
 */
using BetRunner.Game.Flow;
using BetRunner.Game.Progression;
using BetRunner.Game.Upgrades;

namespace BetRunner.Game.Tests.Progression;

/// <summary>The unlock progress of the locked station kinds over the shipped list (a quarter per level).</summary>
public sealed class RewardedBetProgressTests
{
    private static readonly string[] ShippedOrder = ["RouletteBet", "DiceBet", "PokerBet", "SoccerBet"];

    /// <summary>
    /// Stands for one finished level: GetProgressBet is no plain read, since each call advances and
    /// saves the bar. Calling it once more than the test means to would shift every later
    /// expectation by 25.
    /// </summary>
    private static (float From, float To) Step(RewardedBetProgresser p)
    {
        var v = p.GetProgressBet();
        return (v.progressionFrom, v.progressionTo);
    }

    [Fact]
    public void A_quarter_step_fills_the_bar_on_the_fourth_level_the_next_kind_starts_at_0_and_the_full_one_waits_for_its_claim()
    {
        var g = new ProgressionGame(ABTestController.ABTestState.RewardedBet);
        var p = g.Progresser;
        Assert.True(p.CheckProgress());
        // The Select is lazy, so the four steps run while Assert.Equal walks the sequence; walking
        // it a second time would advance the bar again.
        Assert.Equal([(0f, 25f), (25f, 50f), (50f, 75f), (75f, 100f)], Enumerable.Range(0, 4).Select(_ => Step(p)));
        // The name still belongs to the bar just shown, although the saved item has already moved
        // on to DiceBet at 0. It changes only with the next step, as the check after the claim
        // shows.
        Assert.Equal("幸运轮盘", p.GetBetName());
        Assert.Equal(("DiceBet", 0f), (RewardedBetSaveData.ProgressItemId, RewardedBetSaveData.ProgressPercent));
        // Full, but not playable until it is claimed.
        Assert.Empty(RewardedBetSaveData.UnlockedBetItemIds);
        // The preferences hold the change without a separate save call, so progress made by a step
        // is already stored before the claim.
        Assert.Contains("\"ProgressItemId\":\"DiceBet\"", g.Prefs.GetString("RewardedBetSaveData"), StringComparison.Ordinal);

        p.UnlockBet();
        Assert.Equal(["RouletteBet"], RewardedBetSaveData.UnlockedBetItemIds);
        Assert.Contains("\"UnlockedBetItemIds\":[\"RouletteBet\"]", g.Prefs.GetString("RewardedBetSaveData"), StringComparison.Ordinal);
        Assert.Equal(["DiceBet", "PokerBet", "SoccerBet"], p.unlockedBetList.Select(b => b.id));
        // The claim does not touch the next kind's bar: DiceBet starts from the 0 that was saved
        // when RouletteBet filled up.
        Assert.Equal((0f, 25f), Step(p));
        Assert.Equal("骰子单双", p.GetBetName());

        // A second claim of the same bar unlocks nothing more.
        p.UnlockBet();
        Assert.Equal(["RouletteBet"], RewardedBetSaveData.UnlockedBetItemIds);
    }

    [Fact]
    public void A_full_kind_left_unclaimed_comes_back_after_the_other_locked_kinds()
    {
        var p = new ProgressionGame(ABTestController.ABTestState.RewardedBet).Progresser;
        var filled = new List<string>();
        // Four steps fill one kind, so 20 levels give five full bars: the four shipped kinds and
        // then RouletteBet again, because nothing was claimed.
        for (var level = 0; level < 20; level++)
        {
            // The id is read before the step, since the step that reaches 100 moves ProgressItemId
            // on to the next kind. A fresh save has no id yet, and the first of the list is filled
            // then.
            var name = RewardedBetSaveData.ProgressItemId ?? ShippedOrder[0];
            if (Step(p).To == 100f) filled.Add(name);
        }

        Assert.Equal([.. ShippedOrder, "RouletteBet"], filled);

        // Claiming one in the middle of the round keeps the round's order for the rest.
        var q = new ProgressionGame(ABTestController.ABTestState.RewardedBet, rewardedSave: ProgressionGame.SaveText([], "DiceBet", 75f)).Progresser;
        // DiceBet was saved at 75, so a single step fills it and the claim on the next line is
        // valid.
        Assert.Equal((75f, 100f), Step(q));
        q.UnlockBet();
        Assert.Equal("PokerBet", RewardedBetSaveData.ProgressItemId);
        // The list of locked kinds stays in shipped order, while filling goes on after the claimed
        // kind and wraps round: PokerBet, SoccerBet, then RouletteBet.
        Assert.Equal(["RouletteBet", "PokerBet", "SoccerBet"], q.unlockedBetList.Select(b => b.id));
        var order = new List<string>();
        // Twelve steps are four for each of the three kinds still locked, which is exactly one
        // round.
        for (var i = 0; i < 12; i++)
        {
            var name = RewardedBetSaveData.ProgressItemId!;
            if (Step(q).To == 100f) order.Add(name);
        }

        Assert.Equal(["PokerBet", "SoccerBet", "RouletteBet"], order);
    }

    [Fact]
    public void Once_every_kind_is_unlocked_no_bar_is_offered_and_a_win_shows_none()
    {
        var g = new ProgressionGame(ABTestController.ABTestState.RewardedBet, rewardedSave: ProgressionGame.SaveText(ShippedOrder, null, 0f));
        Assert.False(g.Progresser.CheckProgress());
        Assert.False(g.Panel.BetProgressionActive());
        // With nothing left to unlock the call answers a default value instead of failing, so a
        // caller needs CheckProgress to tell this from a real bar.
        Assert.Equal(default, g.Progresser.GetProgressBet());
        g.Win();
        // The extra steps give a panel that opens some frames after the win the chance to show up
        // and fail the test.
        g.Test.Step(10);
        Assert.Equal(GameState.FinishSuccess, g.Game.CurrentGameState);
        Assert.False(g.Panel.IsShown);
    }

    public static TheoryData<string, string, string[], float, float> SavedProgress => new()
    {
        { "the saved kind goes on filling", ProgressionGame.SaveText(["RouletteBet"], "DiceBet", 50f), ["DiceBet", "PokerBet", "SoccerBet"], 50f, 75f },
        { "a saved kind that left the list starts the list's first", ProgressionGame.SaveText([], "HorseBet", 50f), ShippedOrder, 50f, 75f },
        { "a percent above the bar is kept at its end", ProgressionGame.SaveText([], "PokerBet", 250f), ShippedOrder, 100f, 100f },
        { "a percent below the bar starts it empty", ProgressionGame.SaveText([], "PokerBet", -30f), ShippedOrder, 0f, 25f },
    };

    [Theory]
    [MemberData(nameof(SavedProgress))]
    public void The_saved_progress_is_taken_up_after_a_restart(string name, string save, string[] locked, float from, float to)
    {
        // The name only labels the row in the test output; the discard marks the parameter as
        // used.
        _ = name;
        var p = new ProgressionGame(ABTestController.ABTestState.RewardedBet, rewardedSave: save).Progresser;
        Assert.Equal(locked, p.unlockedBetList.Select(b => b.id));
        // The percent is kept even when its kind is gone: HorseBet at 50 goes on as 50 to 75 for
        // the first listed kind. Values outside 0 to 100 are clamped before the step, so 250 gives
        // 100 to 100 and -30 gives 0 to 25.
        Assert.Equal((from, to), Step(p));
    }

    [Theory]
    [InlineData(ABTestController.ABTestState.Control)]
    [InlineData(ABTestController.ABTestState.Meta)]
    [InlineData(ABTestController.ABTestState.FinishMultiplier)]
    public void Outside_the_rewarded_bet_variant_the_bar_is_not_offered(ABTestController.ABTestState variant)
    {
        // Both the progresser and the panel have to refuse, as each is asked on its own.
        var g = new ProgressionGame(variant);
        Assert.False(g.Progresser.CheckProgress());
        Assert.False(g.Panel.BetProgressionActive());
    }

    [Fact]
    public void A_claim_with_no_full_bar_unlocks_nothing()
    {
        var p = new ProgressionGame(ABTestController.ABTestState.RewardedBet).Progresser;
        // One step leaves the bar at 25, so the claim that follows finds nothing full and all four
        // kinds stay locked.
        Step(p);
        p.UnlockBet();
        Assert.Empty(RewardedBetSaveData.UnlockedBetItemIds);
        Assert.Equal(4, p.unlockedBetList.Count);
    }

    [Fact]
    public void The_report_gives_the_unlocked_ids_the_kind_being_filled_and_its_percent()
    {
        var g = new ProgressionGame(ABTestController.ABTestState.RewardedBet, rewardedSave: ProgressionGame.SaveText(["DiceBet"], "PokerBet", 25f));
        // The step raises the saved 25 to 50 before the report is built, so the report shows the
        // percent after the level and not the loaded one.
        Step(g.Progresser);
        var node = g.Report.Build(0, 0)["rewardedBets"]!;
        Assert.Equal("{\"unlocked\":[\"DiceBet\"],\"progressItem\":\"PokerBet\",\"percent\":50}", node.ToJsonString());
    }
}
