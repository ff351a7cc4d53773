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
}
