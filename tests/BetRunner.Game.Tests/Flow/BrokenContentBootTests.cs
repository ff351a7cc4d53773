using BetRunner.Engine.Content;
using BetRunner.Engine.Diagnostics;
using BetRunner.Game.Flow;

namespace BetRunner.Game.Tests.Flow;

/// <summary>
/// The main scene built on a designer file cut short: the build stops with the one error that names
/// that file, and nothing of the half-built scene wakes to report faults of the parts never installed.
/// </summary>
public sealed class BrokenContentBootTests : IDisposable
{
    private readonly TempContent _content = new();

    public void Dispose()
    {
        _content.Dispose();
    }

    // Files read by installers early, in the middle and late in the install order.
    public static TheoryData<string> CutFiles => new()
    {
        "Money/denominations.json",
        "Audio/music.json",
        "Meta/cities.json",
        "Upgrades/upgrades.json",
    };

    [Theory]
    [MemberData(nameof(CutFiles))]
    public void The_build_stops_on_the_cut_file_alone(string file)
    {
        var path = Path.Combine(_content.Root, file);
        _content.Write(file, File.ReadAllText(path)[..40]);
        var t = new TestScene(resources: _content.Loader);
        using var log = Log.Capture();

        var error = Assert.Throws<DataFormatException>(() => MainScene.Build(t.Scene, new GameStartOptions { Report = new RunReport(), Channel = "def" }));
        t.Step(3);

        Assert.StartsWith(file + ": invalid JSON", error.Message, StringComparison.Ordinal);
        Assert.Empty(log.Messages(LogLevel.Error));
    }
}
