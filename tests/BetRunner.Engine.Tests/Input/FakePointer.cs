/*
 * Feeds scripted input to the engine in tests. A test sets the properties between frames, and each
 * Sample call copies them into the InputFrame. Position and Held last until changed, while typed
 * text, keys and a one-frame click are used up by the sample that reports them.
 */
using System.Numerics;
using BetRunner.Engine.Input;

namespace BetRunner.Engine.Tests.Input;

/// <summary>A scripted pointer and keyboard: edges are derived from the changes between samples.</summary>
internal sealed class FakePointer : IInputSource
{
    private bool _wasHeld;
    private bool _clickWithinFrame;

    public Vector2 Position { get; set; }

    public bool Held { get; set; }

    public string Typed { get; set; } = "";

    public HashSet<KeyCode> KeysDown { get; } = [];

    /// <summary>The next sample reports a press and its release together.</summary>
    public void ClickWithinOneFrame(Vector2 at)
    {
        Position = at;
        _clickWithinFrame = true;
    }

    public void Sample(InputFrame frame)
    {
        frame.PointerPosition = Position;
        if (_clickWithinFrame)
        {
            _clickWithinFrame = false;
            frame.PointerHeld = false;
            frame.PointerPressed = true;
            frame.PointerReleased = true;
            // The release has just been reported, so the next sample must not report it again.
            _wasHeld = false;
        }
        else
        {
            frame.PointerHeld = Held;
            // Held values of false, true, true, false give a press in the second sample and a
            // release in the fourth.
            frame.PointerPressed = Held && !_wasHeld;
            frame.PointerReleased = !Held && _wasHeld;
            _wasHeld = Held;
        }

        frame.KeysHeld.Clear();
        foreach (var k in KeysDown) { frame.KeysHeld.Add(k); frame.KeysPressed.Add(k); }
        KeysDown.Clear();
        frame.TypedText.Append(Typed);
        Typed = "";
    }
}
