/*
 * Plays bet stations in a test scene and compares the clips that SoundManager counted with what
 * the player should hear. StationShowTests.Station or BetRunnerFixture builds the station, the
 * test starts or finishes the bet and steps the scene, and Heard turns the play counts into one
 * comparable string. SoundManager.inst is read only after the scene has been built, since it is
 * the static access point to that scene's sounds.
 */
using BetRunner.Game.Audio;
using BetRunner.Game.Bets;
using BetRunner.Game.Bets.Stations;
using BetRunner.Game.Tests.Bets;

namespace BetRunner.Game.Tests.Audio;

/// <summary>Each bet station is heard once by its clip, at the moment its show has it.</summary>
public class StationSoundTests
{
    /// <summary>
    /// Sorting by key makes the text independent of the order in which clips were played; with no
    /// plays it is the empty string, which the silent stations expect.
    /// </summary>
    private static string Heard(SoundManager sounds) =>
        string.Join(' ', sounds.Plays.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}:{p.Value}"));

    /// <summary>
    /// The flag is the forced winner. It decides the clip only for SoccerBet, which is listed with
    /// both sides: a left win is a goal, a right win a save.
    /// </summary>
    public static TheoryData<string, bool, string> Stations => new()
    {
        { "HorseBet", true, "game_race:1" },
        { "CarRaceBet", false, "game_race:1" },
        { "DartBet", true, "game_dart:1" },
        { "BingoBet", false, "game_bingo:1" },
        { "CardNumberBet", true, "game_card:1" },
        { "CardColorBet", false, "game_card:1" },
        { "PokerBet", true, "game_card:1" },
        { "BoxBet", true, "game_box:1" },
        { "ArmWrestlingBet", false, "game_arm:1" },
        { "RPSBet", true, "" },
        { "SkeeBallBet", false, "game_skeeball:1" },
        { "InvestBet", true, "" },
        { "SoccerBet", true, "game_goal:1" },
        { "SoccerBet", false, "game_save:1" },
        { "BubbleBet", true, "game_bubble:1" },
    };

    [Theory]
    [MemberData(nameof(Stations))]
    public void A_station_plays_its_clip_once_by_the_end_of_its_show(string kind, bool leftWins, string heard)
    {
        var (t, _, bet) = StationShowTests.Station(kind, b =>
        {
            // Forcing the outcome keeps the random draw from deciding which clip is expected.
            b.fakeWin = true;
            b.isLeftWinFake = leftWins;
        });
        var sounds = SoundManager.inst;
        bet.StartBet(true);
        t.StepUntil(() => bet.IsFinished, 600);
        // A few more steps after the finish give a late or repeated clip the chance to show up in
        // the counts.
        t.Step(6);
        Assert.Equal(heard, Heard(sounds));
    }

    [Theory]
    [InlineData("CardColorBet", 1)]
    [InlineData("PokerBet", 1)]
    [InlineData("CardNumberBet", 0)]
    [InlineData("BingoBet", 0)]
    public void Some_stations_sound_before_the_base_start_and_the_others_after_it(string kind, int heardAtTheDraw)
    {
        var (t, _, bet) = StationShowTests.Station(kind);
        _ = t;
        var sounds = SoundManager.inst;
        // Starts at -1 so that an event that never fired cannot pass for "no clip heard yet".
        var atTheDraw = -1;
        Bet.OnBetStarted += (_, _, started) =>
        {
            // OnBetStarted is static and reports any bet that starts, so the handler picks out its
            // own.
            if (started == bet) atTheDraw = sounds.Plays.Values.Sum();
        };
        bet.StartBet(false);
        Assert.Equal(heardAtTheDraw, atTheDraw);
        Assert.Equal(1, sounds.Plays.Values.Sum());
    }

    [Fact]
    public void The_bubbles_are_heard_a_second_and_a_half_after_the_start_and_the_invest_board_when_it_moves()
    {
        var (t, _, bubble) = StationShowTests.Station("BubbleBet");
        var sounds = SoundManager.inst;
        bubble.StartBet(true);
        t.Step(87); // 1.45 s
        Assert.False(sounds.Plays.ContainsKey(SoundNames.GameBubble));
        // Brings the total to 93 steps, or 1.55 s, just past the expected 1.5 s.
        t.Step(6);
        Assert.Equal(1, sounds.Plays[SoundNames.GameBubble]);

        var (invest, _, investBet) = StationShowTests.Station("InvestBet");
        var board = investBet.GetComponentInChildren<BoardAnimationTrigger>(includeInactive: true)!;
        board.MoveForward();
        // Read afresh because the second station was built after `sounds` was taken for the
        // bubbles.
        Assert.Equal(1, SoundManager.inst.Plays[SoundNames.GameInvest]);
        _ = invest;
    }

    /// <summary>
    /// The first two numbers are the bills held left and right. In the second row the losing right
    /// hand is empty, so only the winner's growth is heard; in the third the left hand loses its 2
    /// bills and the grinder runs.
    /// </summary>
    [Theory]
    [InlineData(5, 3, true, "game_grinder:1 money_decrease:1 money_grow:1")]
    [InlineData(5, 0, true, "money_grow:1")]
    [InlineData(2, 4, false, "game_grinder:1 money_decrease:1 money_grow:1")]
    public void The_losing_hand_is_ground_audibly_only_when_it_holds_bills(int left, int right, bool leftWins, string heard)
    {
        using var f = new BetRunnerFixture();
        f.Hold(left, right);
        var bet = f.Station(BetType.HorseBet);
        f.Enter(bet);
        var sounds = SoundManager.inst;
        bet.FinishBet(leftWins);
        f.Test.Step(120);
        Assert.Equal(heard, Heard(sounds));
    }
}
