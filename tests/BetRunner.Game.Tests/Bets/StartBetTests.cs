/*
 * Checks the opening bet: how a slider position from 0 to 1 becomes a number of bills, how the
 * bills are split between two hands, and how the bet leaves the balance when the run starts.
 * StartBetTests drives a StartBetHandler on a small fixture, while StartBetInGameTests builds the
 * game scene and reads the results from the panel, the hands and the camera. Both touch static
 * state such as MoneyController.currency, so tests dispose the fixture or reset the saved state
 * when they end.
 */
using BetRunner.Engine.Persistence;
using BetRunner.Game.Bets;
using BetRunner.Game.Cameras;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;
using BetRunner.Game.Tests.Money;
using BetRunner.Game.UI;
using Bill = BetRunner.Game.Money.Money;

namespace BetRunner.Game.Tests.Bets;

public sealed class StartBetTests
{
    // 5.2K in the balance with hundred-bills (the threshold of hundreds is 1K).
    private static (HandsFixture F, StartBetHandler Handler, List<(int Min, int Max)> Limits) HundredBills()
    {
        // The balance is a list of units in steps of a thousand, lowest first: 200 + 5 × 1000 =
        // 5200.
        var f = new HandsFixture([200, 5]);
        f.Controller.thresholds = [new MoneyController.MoneyBill(Bill.MoneyAmount.Hundred, 1, 3)];
        // The bill is chosen by the thresholds, so they are replaced before this call; 5200 lies
        // above 1000, which gives hundreds.
        f.Controller.SetNewEconomy(false);
        var limits = new List<(int, int)>();
        // The listener is attached before the handler exists, because the handler announces its
        // limits while it starts up; attached later, it would miss them.
        StartBetHandler.OnBetMoneySet += (min, max) => limits.Add((min, max));
        var handler = f.Test.Scene.CreateObject("Bet").AddComponent<StartBetHandler>();
        handler.leftHand = f.Left;
        handler.rightHand = f.Right;
        handler.gameplayController = f.Gameplay;
        f.Test.Step();
        return (f, handler, limits);
    }

    /// <summary>
    /// 5200 / 100 = 52 bills, which is below the 74 of MaxMoney, so here the balance decides the
    /// top of the slider.
    /// </summary>
    [Fact]
    public void A_5_2K_balance_with_hundred_bills_bets_at_most_52_bills()
    {
        var (f, handler, limits) = HundredBills();
        using var fixture = f;
        Assert.Equal(Bill.MoneyAmount.Hundred, MoneyController.currency);
        Assert.Equal(74, handler.MaxMoney);
        Assert.Equal([(200, 5200)], limits);
        // GetBetMoney works out the count and the money to spend but lays nothing out: after it
        // returns 52, the hands still hold the 13 bills of the middle position.
        Assert.Equal(52, handler.GetBetMoney(1f));
        Assert.Equal(5200, handler.MoneyToSpend);
        Assert.Equal(0, handler.MoneyLeft);
        // The middle position is laid out when the limits are set: 26 bills, 13 a hand.
        Assert.Equal(13, f.Left.GetMoneyCount());
        Assert.Equal(13, f.Right.GetMoneyCount());
    }

    /// <summary>
    /// At 0.135 the share is 0.135 × 52 = 7.02, so 7 is returned, yet only 600 is spent because the
    /// odd bill is dropped. At 0 the count is raised to 2, one bill a hand.
    /// </summary>
    [Theory]
    [InlineData(0f, 2, 200)]
    [InlineData(0.135f, 7, 600)]
    [InlineData(0.5f, 26, 2600)]
    public void The_slider_buys_at_least_two_bills_and_an_even_count(float value, int bills, int spend)
    {
        var (f, handler, _) = HundredBills();
        using var fixture = f;
        Assert.Equal(bills, handler.GetBetMoney(value));
        Assert.Equal(spend, handler.MoneyToSpend);
        handler.UpdateMoney(value);
        // Integer division drops the odd bill here too: 7 / 2 = 3 a hand, and 3 + 3 hundreds make
        // the 600 spent.
        Assert.Equal(bills / 2, f.Left.GetMoneyCount());
        Assert.Equal(bills / 2, f.Right.GetMoneyCount());
        Assert.Equal(spend, f.Left.totalMoney + f.Right.totalMoney);
    }

    [Fact]
    public void Starting_the_run_takes_the_bet_from_the_balance_and_no_longer_follows_the_slider()
    {
        var (f, handler, _) = HundredBills();
        using var fixture = f;
        var started = new List<(int, int)>();
        StartBetHandler.OnBetStarted += (a, e) => started.Add((a, e));
        handler.UpdateMoney(0.135f);
        f.Gameplay!.StartGameplay();
        Assert.Equal([(600, 0)], started);
        // 5200 - 600 = 4600 remains, held as 600 and 4 thousands.
        Assert.Equal([600, 4], f.Balance.moneys.Take(2).Select(u => u.amount));
        // The bet's payment does not change the bill.
        Assert.Equal(Bill.MoneyAmount.Hundred, MoneyController.currency);
        var panel = f.Test.Scene.CreateObject("Start Bet").AddComponent<StartBet>();
        // Before the start this position would lay 26 bills a hand; the left hand keeps its 3, so
        // the bet is frozen once the run begins.
        panel.UpdateSliderValue(1f);
        f.Test.Step();
        Assert.Equal(3, f.Left.GetMoneyCount());
    }

    [Fact]
    public void The_panel_writes_its_limits_and_the_chosen_bet_in_money_texts()
    {
        var (f, handler, _) = HundredBills();
        using var fixture = f;
        var panel = f.Test.Scene.CreateObject("Start Bet").AddComponent<StartBet>();
        var texts = new Engine.UI.Text[5];
        for (var i = 0; i < 5; i++) texts[i] = f.Test.Scene.CreateObject("T" + i).AddComponent<Engine.UI.Text>();
        (panel.minMoney, panel.maxMoney, panel.midMoney, panel.currentMoney, panel.moneyLeft) = (texts[0], texts[1], texts[2], texts[3], texts[4]);
        panel.Initialize();
        // The limits were first announced in the fixture's step, before this panel existed, so
        // they are set again after Initialize. The middle position then bets 26 × 100 = 2.60K and
        // leaves 5.20K - 2.60K.
        handler.SetLimits();
        Assert.Equal(["200", "5.20K", "2.60K", "2.60K", "2.60K"], texts.Select(t => t.Value));
        handler.UpdateMoney(0f);
        Assert.Equal("200", texts[3].Value);
        Assert.Equal("5.00K", texts[4].Value);
    }

    /// <summary>
    /// Half of 10 is 5, cut to the even 4, so 10 - 4 = 6 stays in the balance after the start.
    /// </summary>
    [Fact]
    public void A_balance_below_every_threshold_bets_ones_the_balance_can_pay()
    {
        // A new player's 10: ones, at most 10, the middle position is 4 (2 a hand).
        using var f = new HandsFixture([10]);
        var handler = f.Test.Scene.CreateObject("Bet").AddComponent<StartBetHandler>();
        handler.leftHand = f.Left;
        handler.rightHand = f.Right;
        handler.gameplayController = f.Gameplay;
        f.Test.Step();
        Assert.Equal(Bill.MoneyAmount.One, MoneyController.currency);
        Assert.Equal(10, handler.Max);
        Assert.Equal(2, f.Left.GetMoneyCount());
        f.Gameplay!.StartGameplay();
        Assert.Equal(6, f.Balance.moneys[0].amount);
    }
}

/// <summary>The opening bet in the whole game: hidden on level 1, the slider from level 2 on.</summary>
public sealed class StartBetInGameTests
{
    /// <summary>
    /// Starts the game on an in-memory store holding 500 + 1 × 1000 = 1.5K at the given level. The
    /// store is filled before the scene is built on it, and the steps run on until the menu is
    /// reached, where the opening bet can be read.
    /// </summary>
    private static (TestScene T, GameManager Game) Build(int level)
    {
        var prefs = Preferences.InMemory();
        SaveState.Reset(prefs);
        SaveState.StoreBalance(prefs, 500, 1);
        LevelSaveData.SetLevel(prefs, level);
        var t = new TestScene(prefs);
        GameApp.BuildScene(t.Scene, new GameStartOptions());
        var game = GameManager.Instance!;
        t.StepUntil(() => game.CurrentGameState == GameState.Menu, 1000);
        t.Step(2);
        return (t, game);
    }

    /// <summary>
    /// Sorts the left hand first, so index 0 is left and 1 is right whatever order the search finds
    /// them in.
    /// </summary>
    private static MoneyStack[] Hands(GameManager game) =>
        [.. game.levelController!.playerController!.GetComponentsInChildren<MoneyStack>().OrderBy(s => s.isLeft ? 0 : 1)];

    [Fact]
    public void On_level_1_the_slider_is_hidden_and_the_middle_bet_is_played()
    {
        var (t, game) = Build(1);
        try
        {
            // The search has to include inactive objects, because on level 1 the panel is hidden.
            var panel = t.Scene.FindObjectOfType<StartBet>(includeInactive: true)!;
            Assert.False(panel.GameObject.ActiveInHierarchy);
            var hands = Hands(game);
            // 1.5K pays for twenties (the threshold is 30 of them): at most 75 bills, the middle 37 is laid out as 36.
            Assert.Equal(Bill.MoneyAmount.Twenty, MoneyController.currency);
            Assert.Equal(18, hands[0].GetMoneyCount());
            Assert.Equal(18, hands[1].GetMoneyCount());
            game.StartGameplay();
            t.Step();
            // 36 twenties are 720, and 1500 - 720 = 780.
            Assert.Equal([780, 0], MoneySystem.Instance!.moneys.Take(2).Select(u => u.amount));
        }
        finally
        {
            // The finally block also runs when an assertion fails, so the state set up by Build is
            // not left for the next test.
            SaveState.Reset();
        }
    }

    [Fact]
    public void From_level_2_moving_the_slider_lays_the_bills_into_the_hands_at_once()
    {
        var (t, game) = Build(2);
        try
        {
            var panel = t.Scene.FindObjectOfType<StartBet>(includeInactive: true)!;
            Assert.True(panel.GameObject.ActiveInHierarchy);
            Assert.All(new[] { panel.minMoney, panel.maxMoney, panel.midMoney, panel.currentMoney, panel.moneyLeft }, text => Assert.NotEqual("", text!.Value));
            // The hands are read with no step in between, so the change has to reach them within
            // this assignment.
            panel.slider!.Value = 0f;
            var hands = Hands(game);
            Assert.Equal(1, hands[0].GetMoneyCount());
            Assert.Equal(1, hands[1].GetMoneyCount());
            // The low position is kept to show below that the text really travels, by more than
            // 100 units, besides matching the handle.
            var low = panel.currentMoney!.GetComponent<Engine.UI.RectTransform>()!.Rect.Center.X;
            panel.slider.Value = 1f;
            Assert.Equal(hands[0].GetMoneyCount(), hands[1].GetMoneyCount());
            // The bet's text follows the handle.
            Assert.Equal(panel.slider.HandleRect!.Rect.Center.X, panel.currentMoney.GetComponent<Engine.UI.RectTransform>()!.Rect.Center.X, 1);
            Assert.True(panel.currentMoney.GetComponent<Engine.UI.RectTransform>()!.Rect.Center.X > low + 100);
            Assert.True(hands[0].GetMoneyCount() > 20);
        }
        finally
        {
            SaveState.Reset();
        }
    }

    [Fact]
    public void A_revive_with_the_watch_again_bonus_gives_the_start_bills_twice_and_names_their_money()
    {
        var (t, game) = Build(1);
        try
        {
            game.StartGameplay();
            t.Step();
            var hands = Hands(game);
            // Empty hands bring the run to FinishFail, and they also make sure the bills counted
            // after the revive come from the revive alone.
            hands[0].RemoveAll();
            hands[1].RemoveAll();
            t.StepUntil(() => game.CurrentGameState == GameState.FinishFail, 400);
            game.ReviveGamePlay(true);
            t.Step();
            // 18 bills a hand at the start, twice: 72 twenties; the panel names the bonus's money, 36 twenties.
            Assert.Equal(36, hands[0].GetMoneyCount());
            Assert.Equal(36, hands[1].GetMoneyCount());
            Assert.Equal("资金720", game.VideoAgainCanvas!.Text);
            Assert.False(game.doubleMoney);
        }
        finally
        {
            SaveState.Reset();
        }
    }

    [Fact]
    public void The_game_camera_pulls_back_with_the_bills_carried_beyond_30()
    {
        var (t, game) = Build(1);
        try
        {
            game.StartGameplay();
            t.Step();
            var rig = t.Scene.FindObjectOfType<CameraController>()!;
            var follow = rig.GetCamera(CameraController.CameraType.GameCamera).GetComponent<Engine.CameraRig.CameraFollow>()!;
            var hands = Hands(game);
            hands[0].UpdateMoney();
            hands[1].UpdateMoney();
            // 36 bills: 6 steps beyond 30.
            Assert.Equal(rig.gameCameraFollowOffset.Y + rig.gameCameraFollowOffsetChangeMultiplier.Y * 6, follow.FollowOffset.Y, 3);
            // The camera counts both hands together: 18 + 14 on the left and 18 on the right make
            // 50, which is 20 beyond 30. Y rises and Z falls by one multiplier a step.
            for (var i = 0; i < 14; i++) hands[0].AddMoneyNoAnim(Bill.MoneyAmount.Current);
            Assert.Equal(rig.gameCameraFollowOffset.Y + rig.gameCameraFollowOffsetChangeMultiplier.Y * 20, follow.FollowOffset.Y, 3);
            Assert.Equal(rig.gameCameraFollowOffset.Z - rig.gameCameraFollowOffsetChangeMultiplier.Z * 20, follow.FollowOffset.Z, 3);
        }
        finally
        {
            SaveState.Reset();
        }
    }
}
