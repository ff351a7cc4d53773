/*
 * Checks how DataFolder.Resolve picks the data folder from an explicit folder and from a variable
 * lookup passed in as a delegate. Env builds that lookup from the values of a test row, so
 * XDG_DATA_HOME and HOME of the test process need not be changed.
 */
namespace BetRunner.Desktop.Tests;

public class DataFolderTests
{
    /// <summary>
    /// Other names give null, just as an unset variable would.
    /// </summary>
    private static Func<string, string?> Env(string? xdg, string? home) => name => name switch
    {
        "XDG_DATA_HOME" => xdg,
        "HOME" => home,
        _ => null,
    };

    public static TheoryData<string, string?, string?, string> Folders => new()
    {
        { "XDG_DATA_HOME first", "/xdg", "/home/p", "/xdg/BetRunner" },
        { "HOME without XDG_DATA_HOME", null, "/home/p", "/home/p/.local/share/BetRunner" },
        { "a relative XDG_DATA_HOME is ignored", "rel/xdg", "/home/p", "/home/p/.local/share/BetRunner" },
        { "a blank XDG_DATA_HOME is ignored", "  ", "/home/p", "/home/p/.local/share/BetRunner" },
    };

    [SkippableTheory]
    [MemberData(nameof(Folders))]
    public void The_user_data_folder_follows_the_xdg_rules(string name, string? xdg, string? home, string expected)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the XDG rules are the Linux ones");
        // Assert.True rather than Assert.Equal, so that a failure shows the row's name.
        Assert.True(expected == DataFolder.Resolve(null, Env(xdg, home)), name);
    }

    [SkippableTheory]
    [InlineData(null, null)]
    [InlineData("", "")]
    [InlineData("relative", "also/relative")]
    public void Without_a_home_the_game_asks_for_a_data_folder(string? xdg, string? home)
    {
        Skip.If(OperatingSystem.IsWindows(), "Windows has its own application data folder");
        var e = Assert.Throws<CommandLineException>(() => DataFolder.Resolve(null, Env(xdg, home)));
        Assert.Contains("pass --data-dir DIR", e.Message);
    }

    [Fact]
    public void A_relative_data_dir_is_made_absolute_against_the_current_folder()
    {
        // With both variables null, the explicit folder has to be enough by itself.
        var resolved = DataFolder.Resolve("some/data", Env(null, null));
        Assert.True(Path.IsPathFullyQualified(resolved));
        // Combined part by part, so the expected path has the platform's own separators.
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "some", "data"), resolved);
    }
}
