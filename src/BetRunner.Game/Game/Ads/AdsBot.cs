using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Input;
using BetRunner.Engine.UI;
using BetRunner.Game.Flow;

namespace BetRunner.Game.Ads;

/// <summary>A tap on a button through the pointer: down in one frame, up in the next, where the button is drawn.</summary>
internal sealed class BotTap
{
    private int _phase;
    private System.Numerics.Vector2 _at;

    /// <summary>True while a tap is under way (the finger still has to lift).</summary>
    public bool Busy => _phase != 0;

    /// <summary>Presses the button's centre; false when it is not drawn or takes no presses.</summary>
    public bool Press(Scene scene, InputFrame frame, Button button)
    {
        var elements = BotElements.Of(scene);
        UISystem.Of(scene).CollectElements(elements);
        for (var i = 0; i < elements.Count; i++)
        {
            var element = elements[i];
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
