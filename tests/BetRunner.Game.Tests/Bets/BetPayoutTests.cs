/*
 * Follows a bet from the runner walking into a station to the money, face, camera and speed that
 * result. BetRunnerFixture supplies the runner, hands and recorded events; a test fills the hands
 * with Hold, builds a station, walks in with Enter and ends the show itself with FinishBet. That
 * order matters, because Enter starts the bet with the hands as they are at that moment. Since
 * payouts and offers arrive after delays, the tests step the scene before they look at them.
 */
using BetRunner.Game.Bets;
using BetRunner.Game.Runner;
using static BetRunner.Game.Cameras.CameraController;

namespace BetRunner.Game.Tests.Bets;

public sealed class BetPayoutTests
{
    /// <summary>
    /// Scene steps in one second, used to write waiting times as step counts.
    /// </summary>
    private const int Second = 60;

    /// <summary>
    /// One row of the payout table. ToString returns only the name, so a failing row is reported by
    /// its description and not by eleven values.
    /// </summary>
    public sealed record End(string Name, int Left, int Right, bool LeftWins, int LeftFactor, int RightFactor, int LeftAfter, int RightAfter, BetEmoji Face, int FullBet, bool HugeLoss)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// The losing pile goes to 0 and the winning one doubles, 9 to 18, unless the station
    /// multiplies: there 4 bills at factor 5 become 20. The face follows the ratio of the winning
    /// to the losing pile, while an empty losing pile makes a full bet, even at 0 against 0. The
    /// huge loss rows, 20 and 19 lost bills, mark the edge of the offer.
    /// </summary>
    public static TheoryData<End> Ends => new()
    {
        // name, left bills, right bills, left wins, left and right factor (0: no multiplier station), bills after, face, full bet bills (-1: none), huge loss
        new End("9 vs 1: a big win (9 >= 9 x 1)", 9, 1, true, 0, 0, 18, 0, BetEmoji.BigWin, -1, false),
        new End("6 vs 4: a win", 6, 4, true, 0, 0, 12, 0, BetEmoji.Win, -1, false),
        new End("equal piles: neutral", 5, 5, false, 0, 0, 0, 10, BetEmoji.Neutral, -1, false),
        new End("5 beats 20: negative, and the 20 lost bills are offered back", 5, 20, true, 0, 0, 10, 0, BetEmoji.Negative, -1, true),
        new End("5 beats 19: negative, too few lost for the offer", 5, 19, true, 0, 0, 10, 0, BetEmoji.Negative, -1, false),
        new End("an empty hand wins: lose", 0, 4, true, 0, 0, 0, 0, BetEmoji.Lose, -1, false),
        new End("everything on the winner: a full bet", 10, 0, true, 0, 0, 20, 0, BetEmoji.BigWin, 10, false),
        new End("0 vs 0: a full bet and a big win", 0, 0, false, 0, 0, 0, 0, BetEmoji.BigWin, 0, false),
        new End("a multiplier station pays the winner's factor", 3, 4, false, 2, 5, 0, 20, BetEmoji.Win, -1, false),
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void The_end_of_a_bet(End c)
    {
        var (left, right, leftWins, leftFactor, rightFactor) = (c.Left, c.Right, c.LeftWins, c.LeftFactor, c.RightFactor);
        var (leftAfter, rightAfter, face, fullBet, hugeLoss) = (c.LeftAfter, c.RightAfter, c.Face, c.FullBet, c.HugeLoss);
        using var f = new BetRunnerFixture();
        f.Hold(left, right);
        var bet = f.Station(BetType.HorseBet, multiplier: leftFactor > 0, leftAmount: leftFactor, rightAmount: rightFactor);
        f.Enter(bet);
        // Unscaled time is used so that a change of the time scale cannot distort the measured
        // delay.
        var end = f.Scene.Time.UnscaledTime;
        bet.FinishBet(leftWins);

        // An ordinary bet shows its face within the FinishBet call. A full bet shows none at first
        // and brings its face about 2.5 s later, so the test has to step until it appears.
        if (fullBet < 0)
        {
            Assert.Equal(face, f.Handler.LastEmoji);
        }
        else
        {
            Assert.Equal(BetEmoji.None, f.Handler.LastEmoji);
            f.Test.StepUntil(() => f.Handler.LastEmoji != BetEmoji.None, 4 * Second);
            Assert.Equal(2.5f, f.Scene.Time.UnscaledTime - end, 1);
            Assert.Equal(face, f.Handler.LastEmoji);
        }

        // Three seconds let the payout run, and Settle then brings the piles to rest; counting
        // earlier could catch bills still on their way.
        f.Test.Step(3 * Second);
        f.Hands.Settle();
        Assert.Equal((leftAfter, rightAfter), (f.Hands.Left.GetMoneyCount(), f.Hands.Right.GetMoneyCount()));
        if (fullBet < 0) Assert.Empty(f.FullBets);
        else Assert.Equal(fullBet, Assert.Single(f.FullBets).Bills);
        Assert.Equal(hugeLoss, f.HugeLosses.Count == 1);
        // 20 is the number of lost bills on offer, and the false says that it was not the left
        // hand that lost them.
        if (hugeLoss) Assert.Equal((20, false), (f.Handler.RewardedCount, f.Handler.IsLeftHandLose));
    }

    [Fact]
    public void A_full_bet_stops_the_runner_and_names_the_bills_half_a_second_after_the_end()
    {
        using var f = new BetRunnerFixture();
        f.Hold(0, 12);
        var bet = f.Station(BetType.BoxBet);
        f.Enter(bet);
        f.Test.Step(Second);
        var end = f.Scene.Time.UnscaledTime;
        // Right wins while left holds nothing, so the whole stake of 12 was on the winner, which
        // is what makes this a full bet.
        bet.FinishBet(false);
        f.Test.StepUntil(() => f.FullBets.Count > 0, Second);
        Assert.Equal(0.5f, f.FullBets[0].At - end, 1);
        Assert.Equal(12, f.FullBets[0].Bills);
        Assert.Equal(0f, f.Runner.SpeedMultiplier, 2);
        // A second after the end the runner walks on again; the hands come back half a second later.
        f.Test.Step(Second + 20);
        Assert.True(f.Runner.SpeedMultiplier > 0.5f);
        Assert.True(f.Hands.Left.isActive && f.Hands.Right.isActive);
    }

    [Fact]
    public void A_second_huge_loss_offers_nothing_once_the_money_was_saved()
    {
        using var f = new BetRunnerFixture();
        f.Hold(5, 20);
        // 5 beating 20 is the very case that gets an offer in the table above; only this flag
        // holds it back. The face is still Negative, so the loss itself is judged as before.
        f.Handler.IsRewardedWatched = true;
        var bet = f.Station(BetType.BoxBet);
        f.Enter(bet);
        bet.FinishBet(true);
        Assert.Equal(BetEmoji.Negative, f.Handler.LastEmoji);
        Assert.Empty(f.HugeLosses);
    }

    [Fact]
    public void Walking_into_a_station_blocks_the_hands_starts_the_bet_and_slows_to_its_speed()
    {
        using var f = new BetRunnerFixture();
        f.Hold(7, 3);
        var bet = f.Station(BetType.CarRaceBet, speed: 0.4f);
        var outcomes = new List<bool>();
        bet.OnBetFinished += outcomes.Add;
        f.Enter(bet);
        Assert.True(bet.IsStarted);
        Assert.False(f.Hands.Left.isActive || f.Hands.Right.isActive || f.Input.isActive);
        // This draw is not scripted, so the expected winner is derived from the streak: above 0
        // after a true draw, and then the richer left hand wins.
        Assert.Equal(CameraType.CarRaceBetCamera, f.Cameras.activeCameraType);
        // The left hand carries more, so a left win is the drawn "richer wins" of a true draw.
        Assert.Equal(CustomRandom.Streak(BetType.CarRaceBet) > 0, bet.isWinnerLeft);
        // Slowing down takes time: the station's speed is checked after about a second, not right
        // after entering.
        f.Test.Step(Second + 2);
        Assert.Equal(0.4f, f.Runner.SpeedMultiplier, 2);
        bet.FinishBet(true);
        Assert.Equal([true], outcomes);
        Assert.Equal(CameraType.GameCamera, f.Cameras.activeCameraType);
        // 40 steps, 0.67 s after the finish, the input is still blocked; 20 more make a full
        // second, by which the hands are active again.
        f.Test.Step(40);
        Assert.False(f.Input.isActive);
        f.Test.Step(20);
        Assert.True(f.Hands.Left.isActive && f.Hands.Right.isActive);
    }

    /// <summary>
    /// Several kinds share a camera, such as the three card stations. The last row is a number
    /// outside the listed kinds and shows that an unknown type falls back to the game camera and
    /// does not throw.
    /// </summary>
    public static TheoryData<BetType, CameraType> CameraTable => new()
    {
        { BetType.TossBet, CameraType.TossBet },
        { BetType.HorseBet, CameraType.HorseBet },
        { BetType.RouletteBet, CameraType.RouletteBet },
        { BetType.CarRaceBet, CameraType.CarRaceBetCamera },
        { BetType.DiceBet, CameraType.DiceBet },
        { BetType.CardNumberBet, CameraType.CardGuessCamera },
        { BetType.CardColorBet, CameraType.CardGuessCamera },
        { BetType.BoxBet, CameraType.BoxBet },
        { BetType.PokerBet, CameraType.CardGuessCamera },
        { BetType.PlinkoBet, CameraType.GameCamera },
        { BetType.InvestBet, CameraType.InvestBet },
        { BetType.DrinkBet, CameraType.DrinkBet },
        { BetType.SoccerBet, CameraType.SoccerBet },
        { BetType.AmericanFootball, CameraType.HorseBet },
        { BetType.BubbleBet, CameraType.BoxBet },
        { BetType.BingoBet, CameraType.GameCamera },
        { (BetType)99, CameraType.GameCamera },
    };

    [Theory]
    [MemberData(nameof(CameraTable))]
    public void Each_kind_of_station_has_its_camera(BetType betType, CameraType camera) =>
        Assert.Equal(camera, PlayerCollisionHandler.GetCameraType(betType));

    /// <summary>
    /// Both conditions are needed: a toss on level 2 and another station on level 1 leave the time
    /// scale at 1 and raise no tip.
    /// </summary>
    [Theory]
    [InlineData(1, BetType.TossBet, true)]
    [InlineData(2, BetType.TossBet, false)]
    [InlineData(1, BetType.HorseBet, false)]
    public void The_first_levels_coin_toss_stops_time_for_the_tip(int level, BetType betType, bool tip)
    {
        using var f = new BetRunnerFixture(level);
        f.Hold(2, 2);
        f.Enter(f.Station(betType));
        Assert.Equal(tip ? [true] : [], f.Tips);
        Assert.Equal(tip ? 0f : 1f, f.Scene.Time.TimeScale);
    }
}
