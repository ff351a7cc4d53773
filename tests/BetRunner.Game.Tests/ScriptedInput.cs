/*
 * Feeds scripted pointer input to a scene: Press and Release note the change, and the next Sample
 * copies it into the InputFrame.
 */
using System.Numerics;
using BetRunner.Engine.Input;

namespace BetRunner.Game.Tests;

/// <summary>A pointer driven by the test: press, move, release, one frame at a time.</summary>
internal sealed class ScriptedInput : IInputSource
{
    private bool _pressNext;
    private bool _releaseNext;

    public Vector2 Position { get; set; }

    public bool Held { get; private set; }

    public void Press(Vector2 at)
    {
        Position = at;
        Held = true;
        _pressNext = true;
    }

    public void Release()
    {
        Held = false;
        _releaseNext = true;
    }

    public void Sample(InputFrame frame)
    {
        frame.PointerPosition = Position;
        frame.PointerHeld = Held;
        frame.PointerPressed = _pressNext;
        frame.PointerReleased = _releaseNext;
        // Cleared after one sample, so a press or release lasts a single frame while Held stays
        // until Release.
        _pressNext = _releaseNext = false;
    }
}
