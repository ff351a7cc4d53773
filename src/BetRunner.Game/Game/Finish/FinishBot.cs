using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Input;
using BetRunner.Engine.UI;
using BetRunner.Game.Flow;
using BetRunner.Game.UI;

namespace BetRunner.Game.Finish;

/// <summary>
/// The bot at the finish, as a player would: it taps when the finish prompts for a tap, takes the
/// golden turn when its button is offered (no thanks otherwise), takes the save-money video when
/// it is offered and closes the watch-again panel of a video's bonus. The video itself is the ads
/// bot's, the finish panels' buttons the finish panels bot's. Each press is held a few frames and
/// released where it began.
/// </summary>
public sealed class FinishBot : IBotBehaviour
{
    public const int ThinkFrames = 20;
    public const int HoldFrames = 4;

    private readonly GoldenWheelTurn _offer;
    private GameplayPanel? _panel;
    private int _wait;
    private int _hold = -1;
    private Vector2 _position;

    public FinishBot(GoldenWheelTurn offer) => _offer = offer;

    /// <summary>Presses made so far.</summary>
    public int Presses { get; private set; }

    public bool Act(Scene scene, InputFrame frame)
    {
        if (_hold >= 0)
        {
            _hold++;
            frame.PointerPosition = _position;
            frame.PointerHeld = _hold < HoldFrames;
            if (!frame.PointerHeld)
            {
                frame.PointerReleased = true;
                _hold = -1;
            }

            return true;
        }

        if (!Target(scene, out var target, out var what))
        {
            _wait = 0;
            return false;
        }

        if (++_wait < ThinkFrames)
        {
            frame.PointerHeld = false;
            frame.PointerPosition = target;
            return true;
        }

        _wait = 0;
        _hold = 0;
        _position = target;
        frame.PointerPosition = target;
        frame.PointerPressed = true;
        frame.PointerHeld = true;
        Presses++;
        if (Log.IsListening) Log.Info($"autoplay: {what}");
        return true;
    }

    private bool Target(Scene scene, out Vector2 target, out string what)
    {
        target = default;
        what = "";
        var manager = GameManager.Instance;
        if (manager is null || manager.isShowExitGame) return false;
        // A video's play-again bonus is shown on the watch-again panel, which stops time until it is closed.
        if (manager.VideoAgainCanvas is { IsDialogShown: true } && Find(scene, GameUI.VideoAgainCloseButtonName, out target))
        {
            what = "take the play-again bonus";
            return true;
        }

        switch (manager.CurrentGameState)
        {
            case GameState.Gameplay:
                if (_offer.IsOffered)
                {
                    if (Find(scene, FinishModule.GoldenButtonName, out target)) { what = "take the golden turn"; return true; }
                    if (Find(scene, FinishModule.NoThanksButtonName, out target)) { what = "no thanks to the golden turn"; return true; }
                    return false;
                }

                _panel ??= scene.FindObjectOfType<GameplayPanel>(includeInactive: true);
                if (_panel is { IsRewardedShown: true } && Find(scene, GameUI.SaveMoneyButtonName, out target)) { what = "take the save-money video"; return true; }
                if (_panel is { IsWaitingForTap: true })
                {
                    target = new Vector2(scene.Screen.Width * 0.5f, scene.Screen.Height * 0.5f);
                    what = _panel.FinishKind == GameplayPanel.FinishUI.Plinko ? "tap to drop the ball" : "tap to stop the wheel";
                    return true;
                }

                return false;
            default:
                return false;
        }
    }

    /// <summary>The centre of the named button while it is drawn and takes presses.</summary>
    private bool Find(Scene scene, string name, out Vector2 centre)
    {
        centre = default;
        var elements = BotElements.Of(scene);
        UISystem.Of(scene).CollectElements(elements);
        foreach (var element in elements)
        {
            if (element.Graphic.GameObject.Name != name || element.Graphic is not Image) continue;
            if (element.Graphic.GetComponent<Button>() is not { } button || !button.IsInteractable() || !element.GroupInteractable || element.Alpha < 0.99f) continue;
            centre = element.ScreenRect.Center;
            return true;
        }

        return false;
    }
}
