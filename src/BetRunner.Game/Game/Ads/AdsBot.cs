using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Input;
using BetRunner.Engine.UI;
using BetRunner.Game.Flow;

namespace BetRunner.Game.Ads;

/// <summary>A tap on a button through the pointer: down in one frame, up in the next, where the button is drawn.</summary>
internal sealed class BotTap
{
    private readonly List<UIElement> _elements = [];
    private int _phase;
    private System.Numerics.Vector2 _at;

    /// <summary>True while a tap is under way (the finger still has to lift).</summary>
    public bool Busy => _phase != 0;

    /// <summary>Presses the button's centre; false when it is not drawn or takes no presses.</summary>
    public bool Press(Scene scene, InputFrame frame, Button button)
    {
        UISystem.Of(scene).CollectElements(_elements);
        for (var i = 0; i < _elements.Count; i++)
        {
            var element = _elements[i];
            if (element.Graphic.GameObject != button.GameObject || !element.GroupInteractable || !button.IsInteractable()) continue;
            // A button under something else (an ad over it) is not pressed: the tap would land on what covers it.
            var centre = element.ScreenRect.Center;
            if (UISystem.Of(scene).Raycast(centre) is not { } hit || hit.GameObject != button.GameObject) return false;
            _at = centre;
            frame.PointerPosition = centre;
            frame.PointerPressed = true;
            frame.PointerHeld = true;
            _phase = 1;
            return true;
        }

        return false;
    }

    /// <summary>Lifts the finger of a tap under way.</summary>
    public void Lift(InputFrame frame)
    {
        // Where it went down: the keys' source may have moved the pointer meanwhile.
        frame.PointerPosition = _at;
        frame.PointerHeld = false;
        frame.PointerReleased = true;
        _phase = 0;
    }
}

/// <summary>
/// The bot in full-screen ads: it takes every frame while one shows. It closes interstitials
/// after half a second; a rewarded video is watched to its end, the watch-again offer taken and
/// the reward claimed (<c>--ads watch</c>), or closed after a second (<c>--ads skip</c>).
/// </summary>
public sealed class AdsBot(DesktopAdService service, AdAnswer answer) : IBotBehaviour
{
    private readonly BotTap _tap = new();

    public bool Act(Scene scene, InputFrame frame)
    {
        if (_tap.Busy)
        {
            _tap.Lift(frame);
            return true;
        }

        if (service.Showing == FullScreenAd.None) return false;
        frame.PointerHeld = false;
        var button = service.Showing switch
        {
            FullScreenAd.Interstitial when service.SecondsInStep >= DesktopAdService.BotInterstitialSeconds => service.CloseButton,
            FullScreenAd.Video or FullScreenAd.VideoAgain when answer == AdAnswer.Skip && service.SecondsInStep >= DesktopAdService.SkipAfterSeconds => service.CloseButton,
            FullScreenAd.VideoEnded or FullScreenAd.VideoAgainEnded when service.SecondsInStep >= 0.2f => service.ClaimButton,
            FullScreenAd.WatchAgainOffer when service.SecondsInStep >= 0.3f => service.AgainButton,
            _ => null,
        };
        if (button is not null) _tap.Press(scene, frame, button);
        return true;
    }
}

/// <summary>
/// The bot on the finish panels: on the fail panel it takes the revive once per level when it is
/// offered, else retries; on the success panel it presses the button. It looks for a moment first.
/// </summary>
public sealed class FinishPanelBot : IBotBehaviour
{
    public const int ThinkFrames = 45;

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
            _triedRevive = false;
        }

        // The progress panel over the success panel has its own behaviour; the look starts again after it.
        if (scene.FindObjectOfType<Progression.ProgressionPanel>() is { IsShown: true })
        {
            _frames = 0;
            return false;
        }

        frame.PointerHeld = false;
        if (++_frames < ThinkFrames) return true;
        var ui = scene.FindObjectOfType<UI.UIManager>();
        Button? button = null;
        if (ui?.PanelFor(GameState.FinishFail) is UI.FinishFailPanel { IsShown: true } fail)
            button = !_triedRevive && fail.reviveButton is { GameObject.ActiveInHierarchy: true } revive ? revive : fail.retryButton;
        else if (ui?.PanelFor(GameState.FinishSuccess) is UI.FinishSuccessPanel { IsShown: true } success)
            button = success.continueButton;
        if (button is not { GameObject.ActiveInHierarchy: true }) return true;
        if (_tap.Press(scene, frame, button))
        {
            _frames = 0;
            // One try at the revive: a video that was not watched to its end leaves the retry.
            if (button == (ui?.PanelFor(GameState.FinishFail) as UI.FinishFailPanel)?.reviveButton) _triedRevive = true;
            Log.Info($"autoplay: tap \"{button.GameObject.Name}\" on the {(_state == GameState.FinishFail ? "fail" : "success")} panel");
        }
        else
        {
            Log.Info($"autoplay: \"{button.GameObject.Name}\" cannot be tapped");
        }
        return true;
    }
}
