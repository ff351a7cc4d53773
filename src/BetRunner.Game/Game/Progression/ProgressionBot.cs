using BetRunner.Engine;
using BetRunner.Engine.Input;
using BetRunner.Engine.UI;
using BetRunner.Game.Ads;
using BetRunner.Game.Flow;
using BetRunner.Game.Publishing;

namespace BetRunner.Game.Progression;

/// <summary>
/// The bot on the progress panel: it claims a full bar when the global SDK has a video ready,
/// otherwise it continues or declines as soon as those buttons take a press. While the panel
/// shows, it keeps the finger off whatever lies under it.
/// </summary>
public sealed class ProgressionBot(ProgressionPanel panel) : IBotBehaviour
{
    /// <summary>Frames the bot looks at a button before it presses it.</summary>
    public const int ThinkFrames = 20;

    private readonly BotTap _tap = new();
    private int _seen;

    /// <summary>Claims pressed by the bot.</summary>
    public int Claims { get; private set; }

    public bool Act(Scene scene, InputFrame frame)
    {
        if (_tap.Busy)
        {
            _tap.Lift(frame);
            return true;
        }

        if (!panel.IsShown)
        {
            _seen = 0;
            return false;
        }

        var claim = panel.claimButton;
        var target = claim is { GameObject.ActiveInHierarchy: true } && scene.GetFeature<GlobalPublisherSdk>().IsRewardedVideoAvailable()
            ? claim
            : Shown(panel.continueButton) ?? Shown(panel.noThanks);
        if (target is null)
        {
            _seen = 0;
            return true;
        }

        if (++_seen < ThinkFrames) return true;
        if (_tap.Press(scene, frame, target))
        {
            _seen = 0;
            if (target == claim) Claims++;
        }

        return true;
    }

    private static Button? Shown(Button? button) => button is { GameObject.ActiveInHierarchy: true } ? button : null;
}
