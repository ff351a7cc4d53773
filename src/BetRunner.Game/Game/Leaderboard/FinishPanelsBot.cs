using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Input;
using BetRunner.Engine.UI;
using BetRunner.Game.Ads;
using BetRunner.Game.Flow;
using BetRunner.Game.Publishing;
using BetRunner.Game.UI;

namespace BetRunner.Game.Leaderboards;

/// <summary>
/// The bot on the finish panels, as a player would: on the success panel it plays the chart
/// (the reward when a video is ready, timed for the ×8 sector; otherwise "no thanks"), waits for
/// the done button and presses it; on the fail panel it takes the revive once per level when
/// it is offered, else retries once the retry has faded in. It looks for a moment first.
/// </summary>
public sealed class FinishPanelsBot(FinishSuccessPanel success, FinishFailPanel fail) : IBotBehaviour
{
    public const int ThinkFrames = 45;

    // Within the ×8 sector with a frame's swing to spare, so the release still lands in it.
    private const float AimDegrees = 8f;

    private readonly BotTap _tap = new();
    private GameState _state;
    private int _frames;
    private bool _triedRevive;

    public bool Act(Scene scene, InputFrame frame)
    {
        if (_tap.Busy)
        {
            _tap.Lift(frame);
            return true;
        }

        if (GameManager.Instance is not { isShowExitGame: false } manager || manager.CurrentGameState is not (GameState.FinishFail or GameState.FinishSuccess))
        {
            _state = GameState.None;
            _triedRevive = false;
            return false;
        }

        if (manager.CurrentGameState != _state)
        {
            _state = manager.CurrentGameState;
            _frames = 0;
        }

        // The progress bar over the success panel has its own behaviour; the look starts again after it.
        if (success.progressionPanel is { IsShown: true })
        {
            _frames = 0;
            return false;
        }

        frame.PointerHeld = false;
        if (++_frames < ThinkFrames) return true;
        var button = _state == GameState.FinishSuccess ? SuccessButton(scene) : FailButton();
        if (button is null || !button.IsInteractable()) return true;
        if (!_tap.Press(scene, frame, button)) return true;
        _frames = 0;
        // One try at the revive: a video that was not watched to its end leaves the retry.
        if (button == fail.reviveButton) _triedRevive = true;
        if (Log.IsListening) Log.Info($"autoplay: tap \"{button.GameObject.Name}\" on the {(_state == GameState.FinishFail ? "fail" : "success")} panel");
        return true;
    }

    private Button? SuccessButton(Scene scene)
    {
        if (!success.IsShown) return null;
        if (success.pointMultiplier is { IsActive: true, GameObject.ActiveInHierarchy: true } chart)
        {
            if (!scene.GetFeature<GlobalPublisherSdk>().IsRewardedVideoAvailable()) return chart.noThanksButton;
            var angle = chart.pin?.Angle ?? 0f;
            return MathF.Abs(angle) <= AimDegrees ? chart.rewardButton : null;
        }

        return success.doneButton is { GameObject.ActiveInHierarchy: true } done ? done : null;
    }

    private Button? FailButton()
    {
        if (!fail.IsShown) return null;
        if (!_triedRevive && fail.reviveButton is { GameObject.ActiveInHierarchy: true } revive) return revive;
        return fail.retryButton is { GameObject.ActiveInHierarchy: true } retry ? retry : null;
    }
}
