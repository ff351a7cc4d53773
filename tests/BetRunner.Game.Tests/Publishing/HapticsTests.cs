/*
 * Checks that Haptics logs each call as text in a bounded history, while CallCount goes on
 * counting calls that the history has dropped.
 */
using BetRunner.Game.Publishing;

namespace BetRunner.Game.Tests.Publishing;

public class HapticsTests
{
    [Theory]
    [InlineData(10)]
    [InlineData(Haptics.KeptCalls * 2)]
    [InlineData(Haptics.KeptCalls * 7 + 3)]
    public void The_history_keeps_the_latest_calls_in_order_and_stays_bounded(int plays)
    {
        var haptics = new Haptics();
        haptics.SetHapticsActive(true);
        for (var i = 0; i < plays; i++) haptics.Play(i % 2 == 0 ? HapticPattern.LightImpact : HapticPattern.MediumImpact);
        haptics.SetHapticsActive(false);

        // The two extra calls are the switch on and the switch off.
        Assert.Equal(plays + 2, haptics.CallCount);
        var calls = haptics.Calls;
        Assert.InRange(calls.Count, Math.Min(plays + 2, Haptics.KeptCalls), 2 * Haptics.KeptCalls);
        Assert.Equal("off", calls[^1]);
        // The entries before the last are the latest plays, alternating as they were made.
        for (var back = 2; back <= Math.Min(plays, Haptics.KeptCalls - 1); back++)
        {
            // Position 1 from the end is "off", so 2 is the last play: with 10 plays, back = 2
            // gives play 9, which is odd and so MediumImpact.
            var play = plays - back + 1;
            Assert.Equal(play % 2 == 0 ? "play LightImpact" : "play MediumImpact", calls[^back]);
        }
    }
}
