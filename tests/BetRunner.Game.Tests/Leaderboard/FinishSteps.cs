using BetRunner.Game.Ads;
using BetRunner.Game.Flow;
using BetRunner.Testing;

namespace BetRunner.Game.Tests.Leaderboard;

/// <summary>Steps a game scene through the finish panels as a player would, closing the interstitials the retry opens.</summary>
internal static class FinishSteps
{
    public static void StepUntil(TestScene t, Func<bool> condition, int maxFrames)
    {
        var ads = t.Scene.FindObjectOfType<DesktopAdService>();
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            if (ads is { Showing: FullScreenAd.Interstitial, CloseButton: { } close }) close.Press();
            t.Step();
        }

        Assert.True(condition(), $"not reached in {maxFrames} frames");
    }

    public static void StepUntilState(TestScene t, GameManager game, GameState state, int maxFrames) =>
        StepUntil(t, () => game.CurrentGameState == state, maxFrames);
}
