using System.Numerics;

namespace BetRunner.Engine.Input;

/// <summary>Keys the game reads. Values are stable; backends map their own codes to these.</summary>
public enum KeyCode
{
    None = 0,
    Escape,
    Enter,
    Space,
    Backspace,
    Tab,
    LeftArrow,
    RightArrow,
    UpArrow,
    DownArrow,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public enum TouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}

/// <summary>What an input backend reports for one frame.</summary>
public sealed class InputFrame
{
    /// <summary>Pointer position in play-area pixels, origin bottom-left, y up.</summary>
    public Vector2 PointerPosition { get; set; }

    public bool PointerHeld { get; set; }

    /// <summary>The pointer went down since the last frame (also when it went up again already).</summary>
    public bool PointerPressed { get; set; }

    public bool PointerReleased { get; set; }

    public HashSet<KeyCode> KeysHeld { get; } = [];

    public HashSet<KeyCode> KeysPressed { get; } = [];

    public HashSet<KeyCode> KeysReleased { get; } = [];

    /// <summary>Characters typed since the last frame, for input fields.</summary>
    public System.Text.StringBuilder TypedText { get; } = new();

    public void ClearEdges()
    {
        PointerPressed = false;
        PointerReleased = false;
        KeysPressed.Clear();
        KeysReleased.Clear();
        TypedText.Clear();
    }
}

/// <summary>A backend (the window's mouse and keyboard, a test script, the bot) that fills a frame.</summary>
public interface IInputSource
{
    void Sample(InputFrame frame);
}

/// <summary>The first touch: the mouse in the desktop build.</summary>
public readonly record struct Touch(Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>
/// The input of the current frame, sampled once at its start. The pointer is the first touch:
/// its phase is Began on the frame it goes down, Moved or Stationary while held, Ended on the
/// frame it is lifted. A press and release that fall within one frame still give a Began frame
/// followed by an Ended frame, so code that waits for the lift sees it.
/// </summary>
public sealed class InputState
{
    private readonly InputFrame _frame = new();
    private Vector2 _lastPosition;
    private bool _touchActive;
    private bool _endPending;
    private bool _pressPending;

    public Vector2 PointerPosition { get; private set; }

    public Vector2 PointerDelta { get; private set; }

    public bool PointerDown { get; private set; }

    public bool PointerHeld { get; private set; }

    public bool PointerUp { get; private set; }

    /// <summary>1 while a touch exists (including its Ended frame), else 0.</summary>
    public int TouchCount { get; private set; }

    public Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0) throw new ArgumentOutOfRangeException(nameof(index), index, "no such touch");
        return Touch;
    }

    public Touch Touch { get; private set; }

    public string TypedText { get; private set; } = "";

    public bool GetKey(KeyCode key) => _frame.KeysHeld.Contains(key);

    public bool GetKeyDown(KeyCode key) => _frame.KeysPressed.Contains(key);

    public bool GetKeyUp(KeyCode key) => _frame.KeysReleased.Contains(key);

    internal void Sample(IInputSource? source)
    {
        _frame.ClearEdges();
        if (source is null)
        {
            _frame.PointerHeld = false;
            _frame.KeysHeld.Clear();
        }
        else
        {
            source.Sample(_frame);
        }

        PointerPosition = _frame.PointerPosition;
        PointerDelta = PointerPosition - _lastPosition;
        _lastPosition = PointerPosition;
        PointerDown = _frame.PointerPressed;
        PointerUp = _frame.PointerReleased;
        PointerHeld = _frame.PointerHeld;
        TypedText = _frame.TypedText.Length == 0 ? "" : _frame.TypedText.ToString();

        if (_endPending)
        {
            // Last frame's press was also its release: the touch ends now, a frame after it began.
            _endPending = false;
            _touchActive = false;
            Touch = new Touch(Touch.Position, Vector2.Zero, TouchPhase.Ended);
            TouchCount = 1;
            // A new press in the same frame begins on the next one.
            _pressPending = PointerDown;
        }
        else if (PointerDown || _pressPending)
        {
            var releasedWithin = _pressPending ? !PointerHeld : PointerUp && !PointerHeld;
            _pressPending = false;
            BeginTouch(releasedWithin);
        }
        else if (_touchActive && (PointerUp || !PointerHeld))
        {
            _touchActive = false;
            Touch = new Touch(PointerPosition, PointerDelta, TouchPhase.Ended);
            TouchCount = 1;
        }
        else if (_touchActive)
        {
            var moved = PointerDelta.LengthSquared() > 0f;
            Touch = new Touch(PointerPosition, PointerDelta, moved ? TouchPhase.Moved : TouchPhase.Stationary);
            TouchCount = 1;
        }
        else
        {
            TouchCount = 0;
        }
    }

    private void BeginTouch(bool releasedWithinFrame)
    {
        _touchActive = true;
        Touch = new Touch(PointerPosition, Vector2.Zero, TouchPhase.Began);
        // A press and release within one frame: Began now, Ended on the next frame.
        _endPending = releasedWithinFrame;
        TouchCount = 1;
    }
}

/// <summary>The size of the play area in pixels and the screen's density.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 540;

    public int Height { get; set; } = 960;

    /// <summary>Dots per inch of the display; 0 when unknown.</summary>
    public float Dpi { get; set; }
}
