/*
 * Checks how the meta variant turns the level just won into a starting and an ending fill, in
 * percent, between two milestones. ProgressionGame is given the level about to be played, while
 * the bar is worked out for the level before the current one. Some tests ask the controller
 * directly; others win a level and follow the panel, the report and the game state. The remaining
 * variants must leave both bars empty.
 */
using BetRunner.Game.Flow;
using BetRunner.Game.Upgrades;

namespace BetRunner.Game.Tests.Progression;

/// <summary>The meta city's milestone bar over the shipped milestones 4, 14, 24 and 34.</summary>
public sealed class MilestoneTests
{
    // The level just won, and the bar's fill before and after it.
    public static TheoryData<string, int, float, float> Bars => new()
    {
        { "the first level counts from level 0 towards 4", 1, 0f, 25f },
        { "the first milestone itself fills the bar", 4, 75f, 100f },
        { "the level after a milestone starts the next bar", 5, 0f, 10f },
        { "halfway to 14", 9, 40f, 50f },
        { "the second milestone", 14, 90f, 100f },
        { "between the last two", 30, 50f, 60f },
    };

    [Theory]
    [MemberData(nameof(Bars))]
    public void A_won_level_moves_the_bar_from_the_previous_milestone_towards_the_next(string name, int won, float from, float to)
    {
        _ = name;
        // The game starts one level past the win, because the bar looks back one level. With 9
        // won, the milestones around it are 4 and 14, so the fill goes from (8 - 4) / 10 = 40 to
        // (9 - 4) / 10 = 50 percent.
        var g = new ProgressionGame(ABTestController.ABTestState.Meta, level: won + 1);
        Assert.True(g.Controller.CheckProgress());
        var values = g.Controller.GetProgress();
        Assert.Equal((from, to), (values.progressionFrom, values.progressionTo), new ToleranceComparer());
        Assert.False(g.Controller.ProgressCompleted);
    }

    [Fact]
    public void The_last_milestone_completes_the_table_once_and_later_calls_give_zeros()
    {
        var g = new ProgressionGame(ABTestController.ABTestState.Meta, level: 34);
        var completed = 0;
        // Counted over the win and the extra GetProgress call below, so a second raise by either
        // would show.
        g.Controller.OnAllItemCompleted += () => completed++;
        g.Win();
        Assert.True(g.Panel.IsShown);
        Assert.True(g.Panel.metaOpen);
        Assert.Equal(1, completed);
        Assert.False(g.Panel.IsProgressionActive);
        Assert.Equal(default, g.Controller.GetProgress());
        Assert.Equal(1, completed);
        Assert.Equal("{\"next\":null,\"completed\":true}", g.Report.Build(0, 0)["progression"]!.ToJsonString());

        // Shown again on a later win, the panel finds nothing to show and ends the level at once.
        g.StepUntilFilled();
        // The panel hides by itself some time after the bar has filled; 120 steps outlast that
        // wait.
        g.Test.Step(120);
        Assert.False(g.Panel.IsShown);
        g.Continue();
        // This wins level 35, past the last milestone, and the game rests in FinishSuccess until
        // ShowPanel is called.
        g.Win();
        Assert.Equal(GameState.FinishSuccess, g.Game.CurrentGameState);
        g.Panel.ShowPanel();
        Assert.Equal(GameState.Menu, g.Game.CurrentGameState);
    }

    [Fact]
    public void Past_every_milestone_nothing_is_offered_and_the_report_names_no_next_one()
    {
        var g = new ProgressionGame(ABTestController.ABTestState.Meta, level: 36);
        Assert.False(g.Controller.CheckProgress());
        Assert.Equal(default, g.Controller.GetProgress());
        g.Win();
        Assert.False(g.Panel.IsShown);
        // The game started beyond 34 instead of crossing it, so completed stays false although no
        // next milestone is left.
        Assert.Equal("{\"next\":null,\"completed\":false}", g.Report.Build(0, 0)["progression"]!.ToJsonString());
        Assert.Equal("{\"next\":14,\"completed\":false}", new ProgressionGame(ABTestController.ABTestState.Meta, level: 5).Report.Build(0, 0)["progression"]!.ToJsonString());
    }

    [Theory]
    [InlineData(ABTestController.ABTestState.Control)]
    [InlineData(ABTestController.ABTestState.FinishRewardRange)]
    [InlineData(ABTestController.ABTestState.FinishMultiplier)]
    public void Outside_the_meta_variant_no_bar_is_set_up(ABTestController.ABTestState variant)
    {
        // Level 4 is a milestone, so the variant is the one reason for the missing bar.
        var g = new ProgressionGame(variant, level: 4);
        Assert.False(g.Controller.CheckProgress());
        g.Win();
        Assert.False(g.Panel.IsShown);
        // Showing it anyway (as a success panel might) sets up neither bar's fill.
        g.Panel.ShowPanel();
        Assert.Equal(0f, g.Panel.progressWidget!.FillAmount);
        Assert.Equal(0f, g.Panel.progressWidgetBet!.FillAmount);
        Assert.Equal(GameState.FinishSuccess, g.Game.CurrentGameState);
    }

    private sealed class ToleranceComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-3f && MathF.Abs(a.Item2 - b.Item2) < 1e-3f;

        /// <summary>
        /// Pairs within the tolerance may differ in their bits, so a constant hash keeps equal
        /// pairs in agreement.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }
}
