using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Input;
using BetRunner.Engine.UI;
using BetRunner.Game.UI;

namespace BetRunner.Game.Flow;

/// <summary>
/// Plays as a person would, through the same input path as the mouse: it waits until the menu is
/// shown, lets a moment pass, then presses the start button where it is drawn and lifts the finger
/// a few frames later. Keys come from the wrapped source (the keyboard in the window), so the
/// back key still works while the bot plays.
/// </summary>
public sealed class AutoplayBot : IInputSource
{
    /// <summary>Frames the bot looks at a new screen before it taps, and frames it holds a tap.</summary>
    public const int ThinkFrames = 30;
    public const int HoldFrames = 4;

    private readonly Scene _scene;
    private readonly IInputSource? _keys;
    private Phase _phase = Phase.Waiting;
    private int _framesInPhase;
    private Vector2 _target;
    private Vector2 _position;

    public AutoplayBot(Scene scene, IInputSource? keys = null)
    {
        _scene = scene;
        _keys = keys;
    }

    /// <summary>Taps made so far.</summary>
    public int Taps { get; private set; }

    private enum Phase
    {
        Waiting,
        Thinking,
        Holding,
    }

    public void Sample(InputFrame frame)
    {
        if (_keys is not null) _keys.Sample(frame);
        else frame.KeysHeld.Clear();
        frame.PointerPressed = false;
        frame.PointerReleased = false;
        _framesInPhase++;

        switch (_phase)
        {
            case Phase.Waiting:
                frame.PointerHeld = false;
                if (FindStartButton() is not null) Enter(Phase.Thinking);
                break;
            case Phase.Thinking:
                frame.PointerHeld = false;
                if (FindStartButton() is not { } rect)
                {
                    Enter(Phase.Waiting);
                }
                else if (_framesInPhase >= ThinkFrames)
                {
                    _target = rect.Center;
                    _position = _target;
                    frame.PointerPressed = true;
                    frame.PointerHeld = true;
                    Taps++;
                    Log.Info($"autoplay: tap the start button at ({_target.X:0}, {_target.Y:0})");
                    Enter(Phase.Holding);
                }

                break;
            case Phase.Holding:
                frame.PointerHeld = _framesInPhase < HoldFrames;
                if (!frame.PointerHeld)
                {
                    frame.PointerReleased = true;
                    Enter(Phase.Waiting);
                }

                break;
        }

        frame.PointerPosition = _position;
    }

    private void Enter(Phase phase)
    {
        _phase = phase;
        _framesInPhase = 0;
    }

    /// <summary>The start button's rectangle on the play area while the menu shows it and it takes presses.</summary>
    private Rect? FindStartButton()
    {
        if (GameManager.Instance is not { CurrentGameState: GameState.Menu, isShowExitGame: false }) return null;
        foreach (var element in UISystem.Of(_scene).CollectElements())
        {
            if (element.Graphic.GameObject.Name != GameUI.StartButtonName || element.Graphic is not Image) continue;
            if (element.Graphic.GetComponent<Button>() is not { } button || !button.IsInteractable() || !element.GroupInteractable) continue;
            return element.ScreenRect;
        }

        return null;
    }
}
