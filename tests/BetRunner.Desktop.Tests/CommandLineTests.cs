using BetRunner.Desktop;
using BetRunner.Engine.Input;

namespace BetRunner.Desktop.Tests;

public class CommandLineTests
{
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
