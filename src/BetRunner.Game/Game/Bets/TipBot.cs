using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Input;
using BetRunner.Game.Flow;
using BetRunner.Game.Runner;
using BetRunner.Game.UI;

namespace BetRunner.Game.Bets;

/// <summary>
/// The bot before the first bet's hint: it waits a moment, as a reader would, then taps once in
/// the middle of the screen, which dismisses the hint.
/// </summary>
public sealed class TipBot : IBotBehaviour
{
    /// <summary>Frames the bot reads the hint before it taps.</summary>
    public const int ReadFrames = 45;

    private bool _subscribed;
    private bool _open;
    private int _frames;
    private bool _tapped;

    public int Taps { get; private set; }

    public bool Act(Scene scene, InputFrame frame)
    {
        if (!_subscribed)
        {
            _subscribed = true;
            PlayerCollisionHandler.OpenTip += open =>
            {
                _open = open;
                _frames = 0;
            };
            GameplayPanel.CloseTip += open => _open = open;
        }

        var centre = new Vector2(scene.Screen.Width * 0.5f, scene.Screen.Height * 0.5f);
        if (_tapped)
        {
            _tapped = false;
            frame.PointerReleased = true;
            frame.PointerPosition = centre;
            return true;
        }

        if (!_open) return false;
        if (++_frames < ReadFrames) return true;
        _tapped = true;
        Taps++;
        Log.Info("autoplay: tap away the first bet's hint");
        frame.PointerPressed = true;
        frame.PointerHeld = true;
        frame.PointerPosition = centre;
        return true;
    }
}
