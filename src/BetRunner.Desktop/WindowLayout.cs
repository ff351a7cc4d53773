namespace BetRunner.Desktop;

/// <summary>The window's opening size: the largest 9:16 size that fits the screen's work area, up to a cap.</summary>
internal static class WindowLayout
{
    public const int DefaultWidth = 540;

    public const int DefaultHeight = 960;

    /// <summary>Room kept for the window's title bar and frame, which the work area does not count.</summary>
    public const int DecorationAllowance = 40;

    /// <summary>
    /// The largest 9:16 window (whole pixels, width × 16 / 9 rounded down) that fits
    /// <paramref name="availableWidth"/> × <paramref name="availableHeight"/> less the title bar,
    /// at most <see cref="DefaultWidth"/> × <see cref="DefaultHeight"/> and never below the minimum window.
    /// </summary>
    public static (int Width, int Height) Fit(int availableWidth, int availableHeight)
    {
        var height = Math.Min(DefaultHeight, availableHeight - DecorationAllowance);
        var width = Math.Min(DefaultWidth, Math.Min(availableWidth, height * 9 / 16));
        width = Math.Max(CommandLine.MinWindowWidth, width);
        return (width, width * 16 / 9);
    }

    /// <summary>Where a window of the given size sits centred in an area.</summary>
    public static (int X, int Y) Centre(DisplayProbe.WorkArea area, int width, int height) =>
        (area.X + Math.Max(0, (area.Width - width) / 2), area.Y + Math.Max(0, (area.Height - height) / 2));
}
