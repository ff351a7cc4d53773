/*
 * Plays whole levels through the finish panels and checks what they leave behind: the stored world
 * rank, the wealth, the balance, the level reports and the next game state. A test usually builds
 * the game with Game, starts a level so that the opening bet is taken, pays a reward, finishes as
 * won or lost and then steps frames until a panel or state is reached. The bet, its reward, the
 * chart's last reward and the statistics service are static, so tests set or read them through
 * their types and not through the fixture. The last tests leave the scene aside and check how the
 * name list is parsed and loaded.
 */
using BetRunner.Engine;
using BetRunner.Engine.Persistence;
using BetRunner.Game.Ads;
using BetRunner.Game.Flow;
using BetRunner.Game.Leaderboards;
using BetRunner.Game.Money;
using BetRunner.Game.Publishing;
using BetRunner.Game.UI;
using BetRunner.Game.Upgrades;
using Board = BetRunner.Game.Leaderboards.Leaderboard;

namespace BetRunner.Game.Tests.Leaderboard;

public sealed class LeaderboardFlowTests
{
    /// <summary>Records the level reports the leaderboard sends.</summary>
    private sealed class Reports : IStatisticsService
    {
        /// <summary>
        /// Kept in the order of the calls, one string each, so a test can look for a report by its
        /// text or by the start of it.
        /// </summary>
        public List<string> Lines { get; } = [];

        public void CustomEvent(string eventId) => Lines.Add(eventId);

        public void CustomEvent(string eventId, string label) => Lines.Add(eventId + ":" + label);

        /// <summary>
        /// The pairs keep the order of the map, which matters to tests that match only the
        /// beginning, such as "self_inGame:level=1,complete=1".
        /// </summary>
        public void CustomEvent(string eventId, IReadOnlyList<KeyValuePair<string, string?>> map) =>
            Lines.Add(eventId + ":" + string.Join(",", map.Select(p => p.Key + "=" + p.Value)));

        public void LevelStart(string levelName) => Lines.Add("level_start " + levelName);

        /// <summary>
        /// The score is left out of the line, so tests can match "level_finish 1" whatever the run
        /// earned.
        /// </summary>
        public void LevelFinish(string levelName, string score) => Lines.Add("level_finish " + levelName);

        public void LevelFail(string levelName, string score) => Lines.Add("level_fail " + levelName);
    }

    /// <summary>
    /// Builds the game in its menu with a known balance. The balance has to be in the preferences
    /// before the fixture builds the scene from them, while the recorder is put in afterwards and
    /// so holds only what is reported from the menu on.
    /// </summary>
    private static LeaderboardFixture Game(out Reports reports, ABTestController.ABTestState? ab = null, AdAnswer ads = AdAnswer.Watch)
    {
        var prefs = Preferences.InMemory();
        SaveState.StoreBalance(prefs, 500, 0);
        // The board's own flow: the progression variants put a progress bar before it.
        var f = new LeaderboardFixture(prefs, ab ?? ABTestController.ABTestState.Control, ads);
        reports = new Reports();
        GameTJ.Service = reports;
        return f;
    }

    /// <summary>
    /// Turns a row's height into its slot in the window, 0 at the top, by dividing its distance
    /// from the first slot by the gap between two slots. A row two gaps down gives 2; rounding
    /// absorbs small offsets, and a row scrolled out above gives a negative number.
    /// </summary>
    private static int Slot(Board board, LeaderboardItem row) =>
        (int)MathF.Round((board.InitialPositions[0].Y - row.Position.Y) / (board.InitialPositions[0].Y - board.InitialPositions[1].Y));

    [Fact]
    public void A_doubled_bet_of_40_bills_at_rank_1076_climbs_61_ranks_between_rows_that_bracket_the_player()
    {
        var f = Game(out var reports).Start();
        var face = MoneyController.currencyAmount;
        // Replaces the bet that Start took with exactly 40 bills, so that the 80 bills paid below
        // make a rate of 2 whatever the level's own bet is.
        Board._betStartMoney.amount = 40 * face;
        Board._betStartMoney.exponent = MoneyController.currencyExponent;
        // Read after Start, when the opening bet has already left the wealth, so the whole reward
        // of 80 bills shows up as the difference at the end.
        var wealthBefore = f.Wealth.Value();
        f.Pay(80).Finish(won: true);
        var board = f.Board;
        // The bet of 40 bills first costs 40 ranks, 1076 + 40 = 1116, and the climb of 61 starts
        // from there, which ends at 1116 - 61 = 1055.
        Assert.Equal((61, 1116, false), (board.pass, board.player!.rank, board.NoPass));

        FinishSteps.StepUntil(f.Test, () => f.Success.doneButton!.GameObject.ActiveSelf, 300);
        f.Success.doneButton!.Press();
        f.Test.StepUntil(() => !board.IsAnimating || f.Game.CurrentGameState == GameState.Menu, 2000);
        // Each slot of the window shows the rank that belongs there, the player's slot its own.
        var player = board.player.rank;
        Assert.Equal(1055, player);
        foreach (var row in board.rankList)
        {
            var slot = Slot(board, row);
            // Rows outside the window or faded out may carry other ranks and are skipped. One slot
            // below the player the rank must be 1056, one slot above 1054.
            if (slot < FinishPanelsBuilder.VisibleSlots && row.Alpha > 0f) Assert.Equal(player - FinishPanelsBuilder.PlayerSlot + slot, row.rank);
        }

        // First throws when no visible row stands in the neighbouring slot, so this also checks
        // that the player has a row on both sides.
        var above = board.rankList.First(r => Slot(board, r) == FinishPanelsBuilder.PlayerSlot - 1 && r.Alpha > 0f);
        var below = board.rankList.First(r => Slot(board, r) == FinishPanelsBuilder.PlayerSlot + 1 && r.Alpha > 0f);
        Assert.True(above.score.amount > board.player.score.amount, $"{above.score} above {board.player.score}");
        Assert.True(below.score.amount < board.player.score.amount, $"{below.score} below {board.player.score}");

        FinishSteps.StepUntilState(f.Test, f.Game, GameState.Menu, 300);
        Assert.Equal(1055, f.Prefs.GetInt(PlayerPrefKeys.WorldRank, 0));
        Assert.Equal(wealthBefore + 80 * face, f.Wealth.Value());
        Assert.Contains("level_finish 1", reports.Lines);
        Assert.Contains(reports.Lines, l => l.StartsWith("self_inGame:level=1,complete=1", StringComparison.Ordinal));
        // Both amounts must be empty once the level is over, or a later quit would find money to
        // give back.
        Assert.True(Board._betReward.amount == 0 && Board._betStartMoney.amount == 0);
    }

    [Fact]
    public void A_win_that_pays_nothing_moves_no_rank_but_still_ends_the_level()
    {
        var f = Game(out var reports).Start().Finish(won: true);
        var rank = f.Board.WorldRank;
        // With no climb to show, the menu has to follow the press on done within 120 frames, far
        // fewer than Done allows by default.
        f.Done(maxFrames: 120);
        Assert.Equal(rank, f.Prefs.GetInt(PlayerPrefKeys.WorldRank, 0));
        Assert.Contains("level_finish 1", reports.Lines);
    }

    [Fact]
    public void A_win_that_returns_the_bet_banks_it_once_stores_the_rank_and_reports_the_level()
    {
        var f = Game(out var reports).Start();
        var bet = Board._betStartMoney.amount;
        var wealth = f.Wealth.Value();
        // Pay takes a number of bills, so the bet is divided by the value of one bill. Reward and
        // bet are then equal, the rate is exactly 1 and the board sets NoPass.
        f.Pay(bet / MoneyController.currencyAmount).Finish(won: true);
        Assert.True(f.Board.NoPass);
        var rank = f.Board.player!.rank;
        FinishSteps.StepUntil(f.Test, () => f.Success.doneButton!.GameObject.ActiveSelf, 300);
        f.Success.doneButton!.Press();
        // Ten frames after done the reward is already banked but the menu has not come yet, which
        // is the moment a quit could pay it twice.
        f.Test.Step(10);
        Assert.Equal(0, Board._betReward.amount);
        // Leaving during the wait gives nothing back a second time.
        f.Board.OnApplicationQuit();
        Assert.Equal(wealth + bet, f.Wealth.Value());
        FinishSteps.StepUntilState(f.Test, f.Game, GameState.Menu, 200);
        Assert.Equal(rank, f.Prefs.GetInt(PlayerPrefKeys.WorldRank, 0));
        Assert.Contains("level_finish 1", reports.Lines);
    }

    [Fact]
    public void Quitting_in_a_level_gives_the_bet_back_to_the_wealth_and_the_balance()
    {
        var f = Game(out _);
        // Read before Start, unlike in the tests above, so that taking the bet and giving it back
        // are both measured against the same values.
        var (wealth, balance) = (f.Wealth.Value(), f.BalanceValue);
        f.Start();
        Assert.True(Board._betStartMoney.amount > 0);
        Assert.Equal(wealth - Board._betStartMoney.amount, f.Wealth.Value());
        Assert.Equal(balance - Board._betStartMoney.amount, f.BalanceValue);
        f.Test.Scene.GetFeature<Application>().NotifyQuitting();
        Assert.Equal((wealth, balance), (f.Wealth.Value(), f.BalanceValue));
        // The notice comes once; a second changes nothing.
        f.Test.Scene.GetFeature<Application>().NotifyQuitting();
        Assert.Equal(wealth, f.Wealth.Value());
    }

    [Fact]
    public void Quitting_before_done_banks_the_reward_into_the_wealth_and_returns_no_bet()
    {
        var f = Game(out _);
        var wealth = f.Wealth.Value();
        f.Start();
        var bet = Board._betStartMoney.amount;
        f.Pay(3 * bet / MoneyController.currencyAmount).Finish(won: true);
        // Read after the finish, since quitting here may only touch the wealth. The wealth was
        // read before the bet, so it ends two bets higher: one out, three in.
        var balance = f.BalanceValue;
        f.Test.Scene.GetFeature<Application>().NotifyQuitting();
        Assert.Equal(wealth - bet + 3 * bet, f.Wealth.Value());
        Assert.Equal(balance, f.BalanceValue);
    }

    [Fact]
    public void A_second_fail_offers_no_revive_and_falls_at_once_and_its_retry_restarts_at_once()
    {
        var f = Game(out var reports).Start().Finish(won: false);
        var fail = f.Fail;
        Assert.True(fail.reviveButton!.GameObject.ActiveSelf);
        Assert.False(fail.leaderboard!.GameObject.ActiveSelf);
        Assert.True(fail.emojiContent!.ActiveSelf);
        // Called directly instead of pressing the button and watching a video, which brings the
        // level back in one step and uses up its revive.
        fail.Revive(true, false);
        f.Test.Step();
        Assert.Equal(GameState.Gameplay, f.Game.CurrentGameState);

        f.Finish(won: false);
        Assert.False(fail.reviveButton.GameObject.ActiveSelf);
        Assert.False(fail.emojiContent.ActiveSelf);
        Assert.True(fail.leaderboard.GameObject.ActiveSelf && fail.leaderboardContent!.ActiveSelf);
        Assert.True(fail.leaderboard.IsAnimating);
        Assert.True(fail.LeaderboardStarted);
        fail.RetryButtonClicked();
        Assert.Equal(GameState.Menu, f.Game.CurrentGameState);
        Assert.False(fail.isRewardedWatched);
        // The retry returned to the menu while the board was still falling, so the fall is stepped
        // to its end before the report is looked for.
        f.Test.StepUntil(() => !fail.leaderboard.IsAnimating, 2000);
        Assert.Contains("level_fail 1", reports.Lines);
    }

    [Fact]
    public void A_retry_shows_the_board_falling_back_and_its_end_restarts_the_level()
    {
        var f = Game(out var reports).Start().Finish(won: false);
        var fail = f.Fail;
        var rank = f.Board.WorldRank;
        FinishSteps.StepUntil(f.Test, () => fail.retryButton!.IsInteractable(), 200);
        fail.RetryButtonClicked();
        Assert.True(fail.leaderboard!.GameObject.ActiveSelf);
        Assert.False(fail.reviveButton!.GameObject.ActiveSelf);
        Assert.True(GameplayController.lastLevelInterShown);
        // On a first fail the retry only starts the fall; the state changes when the board has
        // finished, not at the press.
        Assert.Equal(GameState.FinishFail, f.Game.CurrentGameState);
        FinishSteps.StepUntilState(f.Test, f.Game, GameState.Menu, 2000);
        var fallen = f.Prefs.GetInt(PlayerPrefKeys.WorldRank, 0);
        // Rank 1 is the top, so a lost level must leave a larger number than before.
        Assert.True(fallen > rank, $"the rank {rank} fell to {fallen}");
        Assert.Contains("level_fail 1", reports.Lines);
    }

    [Theory]
    [InlineData("def", 1)]
    [InlineData("oppo", 0)]
    public void The_retry_opens_the_levels_interstitial_except_on_the_oppo_channel(string channel, int interstitials)
    {
        var prefs = Preferences.InMemory();
        prefs.SetInt("Level", 2);
        var f = new LeaderboardFixture(prefs, channel: channel).Start().Finish(won: false);
        // Counted after the failed finish, so that only an interstitial opened by the retry itself
        // makes a difference.
        var before = f.Ads.InterstitialShows;
        f.Fail.RetryButtonClicked();
        Assert.Equal(interstitials, f.Ads.InterstitialShows - before);
        FinishSteps.StepUntilState(f.Test, f.Game, GameState.Menu, 2000);
    }

    [Fact]
    public void Without_a_ready_video_the_revive_is_hidden_and_the_charts_reward_only_stops_the_pin()
    {
        var f = Game(out _, ABTestController.ABTestState.FinishMultiplier, AdAnswer.NotReady).Start().Pay(10).Finish(won: true);
        var chart = f.Success.pointMultiplier!;
        Assert.True(chart.GameObject.ActiveSelf && chart.IsActive);
        Assert.False(f.Success.leaderboardParent!.ActiveSelf);
        f.Test.Step(5);
        Assert.True(chart.pin!.isEnabled);
        // No video can be shown, so the press stops the pin and nothing more: the chart stays
        // open, and the player leaves it through the no-thanks button, which opens the
        // leaderboard.
        chart.rewardButton!.Press();
        f.Test.Step(10);
        Assert.False(chart.pin.isEnabled);
        Assert.True(chart.IsActive);
        Assert.True(chart.noThanksButton!.IsInteractable());
        Assert.DoesNotContain("show rewarded video", f.Sdk.Calls);
        chart.noThanksButton.Press();
        Assert.True(f.Success.IsLeaderboardActive && f.Success.leaderboardParent.ActiveSelf);

        f.Done();
        // A second level in the same game, this time lost, because the revive button belongs to
        // the fail panel and depends on a ready video too.
        f.Start().Finish(won: false);
        Assert.False(f.Fail.reviveButton!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_watched_video_on_the_chart_banks_the_reward_times_the_sector_under_the_stopped_pin()
    {
        var f = Game(out _, ABTestController.ABTestState.FinishMultiplier).Start().Pay(10).Finish(won: true);
        GameplayPanel.lastReward = new MoneyValue(100, 0);
        var chart = f.Success.pointMultiplier!;
        chart.Activate();
        f.Test.Step();
        var balance = f.BalanceValue;
        // Upright within 15 degrees is the sector for 8, so 3 degrees turns the last reward of 100
        // into 800. No frame is stepped before the click, so the pin cannot move on.
        chart.pin!.SetAngle(3f);
        chart.RewardButtonClicked();
        Assert.False(chart.rewardButton!.IsInteractable());
        FinishSteps.StepUntil(f.Test, () => f.Sdk.Calls.Contains("custom event " + PointMultiplyChart.RewardedEvent), 1200);
        Assert.Equal(balance + 800, f.BalanceValue);
        Assert.Equal(8, chart.Multiplier);
        FinishSteps.StepUntil(f.Test, () => f.Success.IsLeaderboardActive, 200);
    }

    [Fact]
    public void The_bot_plays_the_chart_presses_done_revives_once_and_retries()
    {
        var f = Game(out _, ABTestController.ABTestState.FinishMultiplier);
        var bot = new AutoplayBot(f.Test.Scene, f.Test.Input);
        f.Test.Scene.InputSource = bot;
        f.Start().Pay(10).Finish(won: true);
        GameplayPanel.lastReward = new MoneyValue(10, 0);
        var chart = f.Success.pointMultiplier!;
        // Stays null if the chart never reports, so a missing event cannot be mistaken for a
        // reward of 0. The expected 80 is the last reward of 10 times 8, the middle sector.
        int? earned = null;
        chart.OnMultiplyEarned += m => earned = (int)m.Amount;
        FinishSteps.StepUntilState(f.Test, f.Game, GameState.Menu, 4000);
        Assert.Equal(80, earned);

        // The bot starts the next level by itself from the menu. The test only fails it twice: the
        // first time the bot takes the revive, the second time none is offered and it retries.
        FinishSteps.StepUntilState(f.Test, f.Game, GameState.Gameplay, 3000);
        f.Finish(won: false);
        FinishSteps.StepUntil(f.Test, () => f.Game.CurrentGameState == GameState.Gameplay, 1500);
        Assert.True(f.Fail.isRewardedWatched);
        f.Finish(won: false);
        FinishSteps.StepUntilState(f.Test, f.Game, GameState.Menu, 1500);
    }

    /// <summary>
    /// Only the line feed separates names. A carriage return stays part of the name, and a line
    /// feed at the very end adds no blank name.
    /// </summary>
    public static TheoryData<string, string, string[]> NameFiles => new()
    {
        { "one name a line, the last line feed closing the last", "Leo\n小王\n", ["Leo", "小王"] },
        { "without a last line feed", "Leo\n小王", ["Leo", "小王"] },
        { "Windows line ends keep their carriage return", "Leo\r\n小王\r\n", ["Leo\r", "小王\r"] },
    };

    [Theory]
    [MemberData(nameof(NameFiles))]
    public void The_names_are_the_lines_of_the_file(string name, string text, string[] names)
    {
        _ = name;
        Assert.Equal(names, LeaderboardNames.Parse(text, "names.txt"));
    }

    [Theory]
    [InlineData("", "the name list is empty")]
    [InlineData("\n", "line 1 is blank")]
    [InlineData("Leo\n\n小王\n", "line 2 is blank")]
    [InlineData("Leo\n小王\nLeo\n", "line 3 repeats the name \"Leo\"")]
    public void A_broken_name_file_names_the_file_and_the_line(string text, string message)
    {
        var e = Assert.Throws<Engine.Content.DataFormatException>(() => LeaderboardNames.Parse(text, LeaderboardNames.ResourcePath + ".txt"));
        Assert.StartsWith("Leaderboard/names.txt: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_name_list_is_long_and_mixes_Chinese_and_Latin_names()
    {
        var names = LeaderboardNames.Load(new Engine.Content.ResourceLoader(Path.Combine(AppContext.BaseDirectory, "Content")));
        Assert.True(names.Count >= 200, $"{names.Count} names");
        Assert.Contains(names, n => n.Any(c => c >= 0x4E00 && c <= 0x9FFF));
        Assert.Contains(names, n => n.Any(char.IsAsciiLetter));
        // Parsing would keep a carriage return in the name, so the shipped file must use plain
        // line feeds.
        Assert.DoesNotContain(names, n => n.Contains('\r', StringComparison.Ordinal));
    }
}
