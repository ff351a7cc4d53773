/*
 * Pins the streak rule of CustomRandom with scripted draws. A draw r wins for the left when r is
 * at most the percent, and after three equal results of one bet type a fourth is turned and the
 * count restarts at zero. The calls are static, so each test first creates a TestScene, whose
 * random source and streak table they then use.
 */
using BetRunner.Game.Bets;

namespace BetRunner.Game.Tests.Bets;

public sealed class CustomRandomTests
{
    /// <summary>
    /// Each row holds name, percent, force flag, draws and results. In the second row the fourth 90
    /// is turned to true and not counted, so three more false results pass before another turn
    /// could come.
    /// </summary>
    public static TheoryData<string, float, bool, int[], bool[]> Runs => new()
    {
        { "the fourth equal true draw is turned, then a new run starts", 50f, false, [10, 10, 10, 10, 10], [true, true, true, false, true] },
        { "the fourth equal false draw is turned", 50f, false, [90, 90, 90, 90, 90, 90, 90], [false, false, false, true, false, false, false] },
        { "a change of side restarts the count", 50f, false, [10, 10, 10, 90, 10, 10, 10], [true, true, true, false, true, true, true] },
        { "r equal to the percent is a left win", 50f, false, [50, 51], [true, false] },
        { "100 is never turned towards false", 100f, false, [99, 99, 99, 99, 99, 99], [true, true, true, true, true, true] },
        { "0 is never turned towards true", 0f, false, [50, 50, 50, 50, 50, 50], [false, false, false, false, false, false] },
        { "0 still wins on r = 0", 0f, false, [0], [true] },
        { "forceResult returns every draw as drawn", 50f, true, [10, 10, 10, 10, 10, 10], [true, true, true, true, true, true] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_draw_with_a_scripted_source(string name, float percent, bool force, int[] draws, bool[] expected)
    {
        _ = name;
        _ = new TestScene(random: ScriptedDraws.Source(draws));
        // ToArray runs the lazy query once and in order, which matters because each call takes a
        // draw and changes the streak.
        var results = draws.Select(_ => CustomRandom.IsLeftWin(percent, BetType.HorseBet, force)).ToArray();
        Assert.Equal(expected, results);
    }

    [Fact]
    public void Each_bet_type_keeps_its_own_streak_and_a_turned_draw_restarts_it()
    {
        _ = new TestScene(random: ScriptedDraws.Source(10, 10, 10, 10, 10, 10));
        // Three left wins fill the BoxBet count. The TossBet draw in between must neither extend
        // nor clear it, so the next BoxBet draw of 10 is turned to false.
        for (var i = 0; i < 3; i++) CustomRandom.IsLeftWin(50f, BetType.BoxBet, false);
        Assert.Equal(3, CustomRandom.Streak(BetType.BoxBet));
        Assert.True(CustomRandom.IsLeftWin(50f, BetType.TossBet, false));
        Assert.Equal(1, CustomRandom.Streak(BetType.TossBet));
        Assert.False(CustomRandom.IsLeftWin(50f, BetType.BoxBet, false));
        Assert.Equal(0, CustomRandom.Streak(BetType.BoxBet));
        Assert.True(CustomRandom.IsLeftWin(50f, BetType.BoxBet, false));
    }

    [Fact]
    public void The_streak_table_belongs_to_the_scene()
    {
        var first = new TestScene(random: ScriptedDraws.Source(10, 10, 10));
        for (var i = 0; i < 3; i++) CustomRandom.IsLeftWin(50f, BetType.DiceBet, false);
        // Time passing in the scene does not wear the streak down.
        first.Step(120);
        Assert.Equal(3, CustomRandom.Streak(BetType.DiceBet));
        _ = new TestScene();
        Assert.Equal(0, CustomRandom.Streak(BetType.DiceBet));
        // Stepping the first scene again makes its game current, with its table.
        first.Step();
        Assert.Equal(3, CustomRandom.Streak(BetType.DiceBet));
    }

    [Fact]
    public void The_developer_test_draws_like_a_station_of_that_kind()
    {
        var t = new TestScene(random: ScriptedDraws.Source(10, 10, 10, 10));
        var tool = t.Scene.CreateObject("Test Random").AddComponent<TestRandom>();
        Assert.Equal([true, true, true, false], Enumerable.Range(0, 4).Select(_ => tool.Test(50f, BetType.BingoBet)).ToArray());
    }
}
