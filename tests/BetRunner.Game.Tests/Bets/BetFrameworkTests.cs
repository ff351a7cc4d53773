/*
 * Tests the protocol that Bet gives to its stations: drawing a winner, announcing the start,
 * firing delayed start events, reporting the result and clearing the play area. ProbeBet adds
 * nothing but a bet type, so what is observed comes from the base class. Station feeds it scripted
 * draws, and the tests then call StartBet and FinishBet in that order, stepping the scene between
 * them to cross each delay. A last test covers FinishBet, the separate reward mechanism, through
 * its own small subclass.
 */
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Game.Bets;

namespace BetRunner.Game.Tests.Bets;

public sealed class BetFrameworkTests
{
    /// <summary>The smallest station: the base protocol only; the test plays the show.</summary>
    private sealed class ProbeBet : Bet
    {
        /// <summary>
        /// The type is also the key under which CustomRandom keeps the streak, so the streak test
        /// has to ask for this same one.
        /// </summary>
        protected override void Configure() => betType = BetType.BoxBet;
    }

    /// <summary>
    /// The draws are handed out in place of random numbers, which makes each StartBet predictable.
    /// In these tests 10 comes out as a true draw and 90 as a false one.
    /// </summary>
    private static (TestScene T, ProbeBet Bet) Station(params int[] draws)
    {
        var t = new TestScene(random: ScriptedDraws.Source(draws));
        var root = t.Scene.CreateObject("Station");
        var bet = root.AddComponent<ProbeBet>();
        bet.gameArena = t.Scene.CreateObject("Arena", root.Transform).Transform;
        bet.gate = GateController.Build(t.Scene, root.Transform, Vector3.Zero, Quaternion.Identity, 5f, new GateOps(GateOperation.BetGate, 0), new GateOps(GateOperation.BetGate, 0));
        bet.gate.leftGateOperation.text!.Text = "红马";
        bet.gate.rightGateOperation.text!.Text = "蓝马";
        t.Step();
        return (t, bet);
    }

    /// <summary>
    /// Left wins exactly when the draw and isLeftBetHigher agree. With equal hands the flag is
    /// false, so a false draw (90) gives false == false and the left side wins.
    /// </summary>
    [Theory]
    [InlineData("a true draw, left richer: left wins", 10, true, true)]
    [InlineData("a true draw, right richer: right wins", 10, false, false)]
    [InlineData("a false draw, left richer: right wins", 90, true, false)]
    [InlineData("a false draw, equal hands (left not higher): left wins", 90, false, true)]
    public void The_draw_lets_the_richer_hand_win_and_equal_hands_count_as_right_richer(string name, int r, bool isLeftBetHigher, bool leftWins)
    {
        _ = name;
        var (_, bet) = Station(r);
        bet.StartBet(isLeftBetHigher);
        Assert.Equal(leftWins, bet.isWinnerLeft);
    }

    [Fact]
    public void The_start_announces_the_labels_and_takes_the_gate_away()
    {
        var (t, bet) = Station(10);
        var announced = new List<(string, string, Bet)>();
        Bet.OnBetStarted += (l, r, b) => announced.Add((l, r, b));
        bet.StartBet(true);
        Assert.Equal([("红马", "蓝马", (Bet)bet)], announced);
        Assert.False(bet.gate!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_scripted_station_raises_its_side_while_its_draw_still_moves_the_streak()
    {
        // The draw of 10 is true and left is richer, so an unscripted bet would go to the left.
        // The scripted side turns isWinnerLeft to false, yet the true draw still counts 1 in the
        // streak.
        var (t, bet) = Station(10, 10);
        bet.fakeWin = true;
        bet.isLeftWinFake = false;
        var raised = new List<bool>();
        bet.OnBetFinished += raised.Add;
        bet.StartBet(true);
        Assert.False(bet.isWinnerLeft);
        Assert.Equal(1, CustomRandom.Streak(BetType.BoxBet));
        // Even a show that displayed the other side is overruled.
        bet.FinishBet(true);
        Assert.Equal([false], raised);
        var record = Assert.Single(Bet.Played);
        // The record keeps the three views apart: right was drawn, the show reported left, and
        // right is what listeners were told.
        Assert.Equal((false, true, false), (record.drawn, record.reported, record.leftWin));
    }

    [Fact]
    public void Start_events_fire_at_once_and_after_their_delays_and_one_without_an_action_does_nothing()
    {
        var (t, bet) = Station(10);
        var fired = new List<string>();
        bet.onStartEvent.action = () => fired.Add("lights");
        // Has no action on purpose: its moment passes during the 54 steps below and must neither
        // throw nor add an entry.
        bet.onStartEvent.delayedAction.Add(new DelayedEvent { delay = 0.5f });
        bet.onStartEvent.delayedAction.Add(new DelayedEvent { delay = 1f, action = () => fired.Add("crowd") });
        bet.StartBet(false);
        Assert.Equal(["lights"], fired);
        // 54 steps are 0.9 s, short of the 1 s delay; the 10 further steps reach about 1.07 s.
        t.Step(54);
        Assert.Equal(["lights"], fired);
        t.Step(10);
        Assert.Equal(["lights", "crowd"], fired);
    }

    [Fact]
    public void The_play_area_shrinks_away_between_half_a_second_and_a_second_after_the_finish()
    {
        var (t, bet) = Station(10);
        bet.StartBet(true);
        bet.FinishBet(bet.isWinnerLeft);
        // 29 steps end at 0.48 s, just before the shrinking may begin, so the scale must be
        // untouched. The next 33 bring the total to 1.03 s, when it must have reached zero.
        t.Step(29);
        Assert.Equal(Vector3.One, bet.gameArena!.LocalScale);
        t.Step(33);
        Assert.Equal(Vector3.Zero, bet.gameArena.LocalScale);
    }

    [Fact]
    public void A_finish_mechanism_hands_its_reward_to_whoever_listens()
    {
        var t = new TestScene();
        var wheel = t.Scene.CreateObject("Wheel").AddComponent<ProbeFinish>();
        var rewards = new List<(float, bool)>();
        wheel.OnGivingReward += (a, f) => rewards.Add((a, f));
        // Leaves the list empty: the single entry expected below comes from Pay alone.
        wheel.DoUpgrade();
        wheel.Pay(120f, true);
        Assert.Equal([(120f, true)], rewards);
    }

    /// <summary>
    /// Opens GiveReward to the test, which can then pay out without playing a mechanism's show.
    /// </summary>
    private sealed class ProbeFinish : FinishBet
    {
        public void Pay(float amount, bool finish) => GiveReward(amount, finish);
    }
}
