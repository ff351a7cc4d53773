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

    private bool _open;
    private int _frames;
    private bool _tapped;

    /// <summary>
    /// Made by its installer, with the game's scene current: the hint's class-wide events belong
    /// to that scene's session. Listening from here, rather than from the first turn, costs no
    /// frame an allocation and hears a hint that opens before the bot's first turn.
    /// </summary>
    public TipBot()
    {
        PlayerCollisionHandler.OpenTip += OnOpenTip;
        GameplayPanel.CloseTip += OnCloseTip;
    }

    public int Taps { get; private set; }

    private void OnOpenTip(bool open)
    {
        _open = open;
        _frames = 0;
    }

    private void OnCloseTip(bool open) => _open = open;

    public bool Act(Scene scene, InputFrame frame)
    {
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
