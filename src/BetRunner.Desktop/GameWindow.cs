using BetRunner.Engine.Diagnostics;
using Raylib_cs;

namespace BetRunner.Desktop;

/// <summary>Opens the game's window: its size, its place on the screen and its frame pacing.</summary>
internal static class GameWindow
{
    /// <summary>
    /// Opens the window hidden, sizes it (--window, else the largest 9:16 size that fits the
    /// screen's work area) and shows it. False when the window or its OpenGL context could not be made.
    /// </summary>
    public static bool Open(CommandLine options, DisplayProbe.WorkArea? workArea)
    {
        var (width, height) = options.WindowSize ?? (WindowLayout.DefaultWidth, WindowLayout.DefaultHeight);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.HiddenWindow);
        RaylibTrace.Quietly(() =>
        {
            Raylib.InitWindow(width, height, "BetRunner");
            return true;
        });
        if (!Raylib.IsWindowReady()) return false;

        if (options.WindowSize is null) FitToScreen(workArea);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        Raylib.SetWindowMinSize(CommandLine.MinWindowWidth, CommandLine.MinWindowHeight);
        if (options.Uncapped)
        {
            // Turning the refresh wait on and off again sets the swap interval to 0 explicitly:
            // left alone, many drivers wait for the screen's refresh anyway.
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }

        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Log.Info($"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}{(options.Uncapped ? ", uncapped" : "")}");
        return true;
    }

    /// <summary>Sizes and centres the window in the work area of its monitor (the monitor itself when the desktop does not tell).</summary>
    private static void FitToScreen(DisplayProbe.WorkArea? workArea)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var position = Raylib.GetMonitorPosition(monitor);
        var screen = new DisplayProbe.WorkArea((int)position.X, (int)position.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (screen.Width <= 0 || screen.Height <= 0) return;
        var area = workArea is { } w ? Intersect(w, screen) ?? screen : screen;
        var (width, height) = WindowLayout.Fit(area.Width, area.Height);
        Raylib.SetWindowSize(width, height);
        var (x, y) = WindowLayout.Centre(area, width, height);
        Raylib.SetWindowPosition(x, y);
        Log.Info($"work area {area.Width}x{area.Height} at {area.X},{area.Y}: window {width}x{height}");
    }

    private static DisplayProbe.WorkArea? Intersect(DisplayProbe.WorkArea a, DisplayProbe.WorkArea b)
    {
        var left = Math.Max(a.X, b.X);
        var top = Math.Max(a.Y, b.Y);
        var right = Math.Min(a.X + a.Width, b.X + b.Width);
        var bottom = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return right > left && bottom > top ? new DisplayProbe.WorkArea(left, top, right - left, bottom - top) : null;
    }
}
