using System.Numerics;
using BetRunner.Engine.Input;
using Raylib_cs;

namespace BetRunner.Desktop;

/// <summary>The window's mouse as the first touch and its keyboard, in play-area pixels (bottom-left origin).</summary>
internal sealed class RaylibInput : IInputSource
{
    private static readonly (KeyboardKey Raylib, KeyCode Engine)[] KeyMap = BuildKeyMap();

    /// <summary>The play area inside the window, in window pixels; set by the host each frame.</summary>
    public Rectangle Area { get; set; }

    public void Sample(InputFrame frame)
    {
        var mouse = Raylib.GetMousePosition();
        frame.PointerPosition = new Vector2(mouse.X - Area.X, Area.Height - (mouse.Y - Area.Y));
        frame.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.PointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        frame.PointerReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);

        frame.KeysHeld.Clear();
        foreach (var (rl, key) in KeyMap)
        {
            if (Raylib.IsKeyDown(rl)) frame.KeysHeld.Add(key);
            // Backspace repeats while held, so a text field can be cleared by holding it.
            if (Raylib.IsKeyPressed(rl) || (rl == KeyboardKey.Backspace && Raylib.IsKeyPressedRepeat(rl))) frame.KeysPressed.Add(key);
            if (Raylib.IsKeyReleased(rl)) frame.KeysReleased.Add(key);
        }

        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            frame.TypedText.Append(char.ConvertFromUtf32(c));
    }

    private static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Enter, KeyCode.Enter), (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
        };
        for (var i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (var i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (var i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return map.ToArray();
    }
}
