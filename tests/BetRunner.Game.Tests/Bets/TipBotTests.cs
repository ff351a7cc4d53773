/*
 * Checks that TipBot leaves an open hint up for its reading time and then closes it with a single
 * tap. The hint is opened before the bot is connected, so the bot has to notice one it did not see
 * open. Turns then hands each input frame to the bot, and the test counts frames against
 * TipBot.ReadFrames.
 */
using BetRunner.Engine.Input;
using BetRunner.Game.Bets;
using BetRunner.Game.Bets.Stations;
using BetRunner.Game.UI;
using BetRunner.Game.UtilityLibrary;

namespace BetRunner.Game.Tests.Bets;

public sealed class TipBotTests
{
    [Fact]
    public void The_bot_reads_a_hint_that_opened_before_its_first_turn_then_taps_it_away_once()
    {
        using var f = new BetRunnerFixture(level: 1);
        var bot = new TipBot();
        var (bet, panel) = f.ShippedTossStation();
        f.Test.Step();
        f.Enter(bet);
        Assert.True(panel.IsTipOpen);

        // The bot takes its turns from here on, through the same input path as the mouse.
        f.Scene.InputSource = new Turns(bot, f.Scene);
        // Starting at 1 runs ReadFrames - 1 frames, the last point at which no tap may have come.
        for (var i = 1; i < TipBot.ReadFrames; i++) f.Test.Step();
        Assert.Equal(0, bot.Taps);
        Assert.True(panel.IsTipOpen);
        f.Test.Step(2);
        Assert.Equal(1, bot.Taps);
        Assert.False(panel.IsTipOpen);
        Assert.False(bet.coin!.showTip);
        f.Test.Step(TipBot.ReadFrames * 2);
        Assert.Equal(1, bot.Taps);
    }

    private sealed class Turns(TipBot bot, BetRunner.Engine.Scene scene) : IInputSource
    {
        /// <summary>
        /// The pointer state is cleared first, so a press in the frame can only be the bot's.
        /// </summary>
        public void Sample(InputFrame frame)
        {
            frame.PointerPressed = false;
            frame.PointerReleased = false;
            frame.PointerHeld = false;
            bot.Act(scene, frame);
        }
    }
}
