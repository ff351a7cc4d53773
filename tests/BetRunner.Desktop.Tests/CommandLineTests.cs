using BetRunner.Desktop;
using BetRunner.Engine.Input;

namespace BetRunner.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Options_are_read_with_their_values()
    {
        var c = CommandLine.Parse(["--headless", "--frames", "120", "--seed", "-5", "--data-dir", "/tmp/x", "--report", "r.json"]);
        Assert.True(c.Headless);
        Assert.Equal(120, c.Frames);
        Assert.Equal(-5, c.Seed);
        Assert.Equal("/tmp/x", c.DataDir);
        Assert.Equal("r.json", c.ReportPath);
    }

    [Theory]
    [InlineData("--fly")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--headless")]
    [InlineData("--headless", "--frames", "5", "--screenshot", "a.png")]
    [InlineData("--data-dir", "--headless")]
    [InlineData("--headless", "--frames", "5", "--device-test")] // the render test needs the window
    public void Bad_command_lines_are_refused(params string[] args)
    {
        Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
    }

    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1280, 960, 370, 0, 540, 960)] // wide window: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)] // tall window: bars above and below
    public void The_play_area_keeps_nine_by_sixteen_centred(int w, int h, float x, float y, float aw, float ah)
    {
        var area = GameRun.PlayArea(w, h);
        Assert.Equal((x, y, aw, ah), (area.X, area.Y, area.Width, area.Height));
    }

    [Fact]
    public void The_demo_pointer_needs_the_demo_scene()
    {
        Assert.True(CommandLine.Parse(["--demo", "--demo-pointer"]).DemoPointer);
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(["--demo-pointer"]));
        Assert.Contains("--demo-pointer needs --demo", e.Message);
    }

    [Fact]
    public void The_channel_defaults_to_def_and_autoplay_and_presses_are_read()
    {
        Assert.Equal("def", CommandLine.Parse([]).Channel);
        var options = CommandLine.Parse(["--channel", "oppo2", "--autoplay", "--press", "Escape@600", "--press", "f2@30"]);
        Assert.Equal("oppo2", options.Channel);
        Assert.True(options.Autoplay);
        Assert.Equal([(KeyCode.Escape, 600), (KeyCode.F2, 30)], options.Presses);
    }

    [Theory]
    [InlineData("--channel", "  ", "not blank")]
    [InlineData("--press", "Escape", "KEY@FRAME")]
    [InlineData("--press", "Nokey@5", "KEY@FRAME")]
    [InlineData("--press", "Escape@0", "KEY@FRAME")]
    [InlineData("--press", "5@10", "KEY@FRAME")]
    public void Bad_values_are_refused_with_the_option_named(string option, string value, string hint)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse([option, value]));
        Assert.Contains(option, e.Message);
        Assert.Contains(hint, e.Message);
    }
}
