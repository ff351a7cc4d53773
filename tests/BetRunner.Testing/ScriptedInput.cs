using System.Numerics;
using BetRunner.Engine.Input;

namespace BetRunner.Testing;

/// <summary>
/// Keys, typed text and a pointer that a test script feeds to the scene through the normal input
/// path. Everything set between two frames arrives in the next one: a press and its release given
/// before the same frame are one click within that frame, as from a fast finger.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<KeyCode> _keys = [];
    private string _typed = "";
    private bool _held;
    private bool _pressNext;
    private bool _releaseNext;

    /// <summary>Play-area pixels, bottom-left origin; held from frame to frame.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Whether the pointer is down. Changing it gives the press or release edge in the next frame.</summary>
    public bool Held
    {
        get => _held;
        set
        {
            if (value == _held) return;
            if (value) Press(Position);
            else Release();
        }
    }

    /// <summary>The key is pressed (and held) in the next frame only.</summary>
    public void Press(KeyCode key) => _keys.Add(key);

    /// <summary>Puts the pointer down at <paramref name="at"/>; a press even while it is already down.</summary>
    public void Press(Vector2 at)
    {
        Position = at;
        _held = true;
        _pressNext = true;
    }

    /// <summary>Lifts the pointer; a release even while it is already up.</summary>
    public void Release()
    {
        _held = false;
        _releaseNext = true;
    }

    /// <summary>The next frame reports a press at <paramref name="at"/> and its release together.</summary>
    public void ClickWithinOneFrame(Vector2 at)
    {
        Press(at);
        Release();
    }

    /// <summary>Characters typed before the next frame, for input fields.</summary>
    public void Type(string text) => _typed += text;

    public void Sample(InputFrame frame)
    {
        frame.KeysHeld.Clear();
        foreach (var key in _keys)
        {
            frame.KeysPressed.Add(key);
            frame.KeysHeld.Add(key);
        }

        _keys.Clear();
        frame.TypedText.Append(_typed);
        _typed = "";
        frame.PointerPosition = Position;
        frame.PointerHeld = _held;
        frame.PointerPressed = _pressNext;
        frame.PointerReleased = _releaseNext;
        _pressNext = _releaseNext = false;
    }
}
