/*
 * Records when the two tutorial hands are active during the first ten seconds of a game and checks
 * that timeline, with the log lines, for levels 1 and 2. Run steps the game and does the
 * recording; the tests only read its result. Times are frame numbers divided by 60, and the
 * checked windows leave small gaps around each change so that a shift of a few frames does not
 * fail.
 */
using BetRunner.Engine.Diagnostics;
using BetRunner.Game.Tests.Upgrades;
using BetRunner.Game.UI;

namespace BetRunner.Game.Tests.UI;

public sealed class TutorialControllerTests
{
    /// <summary>
    /// The fixture is not taken to the menu first, so frame 0 is the game's first step and loading
    /// is part of the record.
    /// </summary>
    private static (List<(double T, bool Left, bool Right)> Seen, List<string> Errors, bool UnderLoading) Run(int level)
    {
        using var log = Log.Capture();
        var f = new UpgradesFixture(level, [500]);
        var tutorial = f.Test.Scene.FindObjectOfType<TutorialController>(includeInactive: true)!;
        var seen = new List<(double, bool, bool)>();
        var loadingAtLeft = false;
        for (var frame = 0; frame <= 600; frame++)
        {
            f.Test.Step();
            var t = frame / 60.0;
            seen.Add((t, tutorial.leftTap!.ActiveSelf, tutorial.rightTap!.ActiveSelf));
            // Sampled at one second, while the left hand should be up, to show that the hands do
            // not wait for loading to end.
            if (frame == 60) loadingAtLeft = f.Game.CurrentGameState == Game.Flow.GameState.Loading;
        }

        return (seen, [.. log.Messages(LogLevel.Info).Where(m => m.StartsWith("asdasdsadasda", StringComparison.Ordinal))], loadingAtLeft);
    }

    [Fact]
    public void On_level_1_the_left_hand_then_the_right_one_in_real_time_from_the_start_never_both()
    {
        var (seen, errors, underLoading) = Run(1);
        // Comparing the whole list fixes the order and number of the messages as well as their
        // text.
        Assert.Equal(["asdasdsadasda", "asdasdsadasda===================22222", "asdasdsadasda===================00000"], errors);
        Assert.True(underLoading);
        Assert.DoesNotContain(seen, s => s.Left && s.Right);
        // The left hand goes at about 3.5 seconds, and the right one shows from about 5.6 to 8.
        // Frame 206, at 3.43 seconds, is the last one this line checks.
        Assert.All(seen.Where(s => s.T < 3.45), s => Assert.True(s.Left, $"{s.T}"));
        Assert.All(seen.Where(s => s.T > 3.55 && s.T < 5.6), s => Assert.False(s.Left || s.Right, $"{s.T}"));
        Assert.All(seen.Where(s => s.T > 5.7 && s.T < 7.95), s => Assert.True(s.Right, $"{s.T}"));
        Assert.All(seen.Where(s => s.T > 8.05), s => Assert.False(s.Left || s.Right, $"{s.T}"));
    }

    [Fact]
    public void On_level_2_nothing_is_shown()
    {
        var (seen, errors, _) = Run(2);
        // Level 2 writes the first two messages but not the third, which level 1 writes as well.
        Assert.Equal(["asdasdsadasda", "asdasdsadasda===================22222"], errors);
        Assert.DoesNotContain(seen, s => s.Left || s.Right);
    }
}
