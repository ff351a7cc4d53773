/*
 * Feeds DisplayProbe.Probe made-up values of the display variables through a lookup delegate and
 * checks the flags it returns. The first two tests need no X server, while the last one starts a
 * virtual screen and probes that.
 */
namespace BetRunner.Desktop.Tests;

[Collection(XServerCollection.Name)]
public class DisplayProbeTests
{
    [SkippableTheory]
    [InlineData(null, null, false)]
    [InlineData("", "  ", false)]
    [InlineData(null, "wayland-0", true)] // the window library tries Wayland; its ready check has the last word
    public void Without_an_x_display_only_a_wayland_one_may_open_a_window(string? x11, string? wayland, bool mayOpen)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display variables are the Linux desktop's");
        var result = DisplayProbe.Probe(name => name switch { "DISPLAY" => x11, "WAYLAND_DISPLAY" => wayland, _ => null });
        Assert.Equal(mayOpen, result.HasDisplay);
        // Holds for the Wayland row too: there HasDisplay is true while Connected stays false, so
        // the two flags must not be merged.
        Assert.False(result.Connected);
    }

    [SkippableFact]
    public void A_display_that_nobody_serves_is_no_display()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display variables are the Linux desktop's");
        // A display number alone is not enough; the probe has to notice that no server answers.
        var result = DisplayProbe.Probe(name => name == "DISPLAY" ? ":96" : null);
        Assert.False(result.HasDisplay);
    }

    [SkippableFact]
    public void A_virtual_screen_is_a_display_with_opengl_and_no_work_area_without_a_window_manager()
    {
        using var screen = VirtualScreen.Require("800x600");
        var result = DisplayProbe.Probe(name => name == "DISPLAY" ? screen.Display : null);
        Assert.Equal((true, true, true), (result.HasDisplay, result.Connected, result.MayHaveOpenGl));
        Assert.Null(result.Area);
    }
}
