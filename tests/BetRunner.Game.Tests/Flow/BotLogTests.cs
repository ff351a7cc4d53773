/*
 * Lets the bot play from the menu through the slot machine into a level while the log is captured,
 * then looks for a line of each kind of decision.
 */
using BetRunner.Engine.Diagnostics;
using BetRunner.Game.Flow;
using BetRunner.Game.Tests.Slot;

namespace BetRunner.Game.Tests.Flow;

/// <summary>The bot formats its decision lines only for a listener: a capture is one, and gets every line.</summary>
public class BotLogTests
{
    [Fact]
    public void A_captured_run_has_the_bots_decisions_from_the_menu_through_the_slot_machine_to_the_run()
    {
        using var g = new SlotGame();
        // Opened before the bot takes over the input, so its first decisions already have a
        // listener.
        using var capture = Log.Capture();
        Assert.True(Log.IsListening);
        g.Test.Scene.InputSource = new AutoplayBot(g.Test.Scene);
        g.Test.StepUntil(() => g.Game.CurrentGameState == GameState.Gameplay, 3000);
        var lines = capture.Messages(LogLevel.Info).Where(m => m.StartsWith("autoplay: ", StringComparison.Ordinal)).ToList();
        // Only the start of a line is matched, because the coordinates after it depend on the
        // layout.
        foreach (var start in (string[])["autoplay: tap \"老虎机\" at (", "autoplay: bet at the slot machine at (", "autoplay: close the slot machine at (", "autoplay: tap the start button at ("])
            Assert.Contains(lines, l => l.StartsWith(start, StringComparison.Ordinal));
        // The bot must bet exactly three times before it closes the machine.
        Assert.Equal(3, lines.Count(l => l.StartsWith("autoplay: bet at the slot machine", StringComparison.Ordinal)));
    }
}
