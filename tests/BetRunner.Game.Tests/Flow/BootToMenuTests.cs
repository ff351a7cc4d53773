/*
 * Writes one unusable gameconfig.json at a time into a temporary content folder, builds the main
 * scene on it and steps to the menu. The failure must be logged as an error and the built-in
 * channel settings must take its place.
 */
using BetRunner.Engine.Diagnostics;
using BetRunner.Game.Flow;
using BetRunner.Game.Publishing;

namespace BetRunner.Game.Tests.Flow;

/// <summary>The whole game started on configuration files it cannot use: the loading screen must still end in the menu.</summary>
public sealed class BootToMenuTests : IDisposable
{
    private readonly TempContent _content = new();

    public void Dispose()
    {
        _content.Dispose();
    }

    /// <summary>
    /// The rows go from a file that cannot be parsed to valid JSON with a null or a wrong kind ever
    /// deeper inside. The first text only names the case.
    /// </summary>
    public static TheoryData<string, string> UnusableFiles => new()
    {
        { "empty", "" },
        { "not JSON", "{\"configs\": [" },
        { "null", "null" },
        { "a list at the top", "[]" },
        { "null entry list", "{\"configs\": null}" },
        { "entry list of the wrong kind", "{\"configs\": \"def\"}" },
        { "null entry", "{\"configs\": [null]}" },
        { "null channel", "{\"configs\": [{\"channel\": null}]}" },
        { "null contact text", "{\"configs\": [{\"channel\": \"def\", \"contact_us\": null}]}" },
        { "switch of the wrong kind", "{\"configs\": [{\"channel\": \"def\", \"tool\": \"yes\"}]}" },
    };

    [Theory]
    [MemberData(nameof(UnusableFiles))]
    public void The_boot_reaches_the_menu_with_the_built_in_default(string what, string file)
    {
        _content.Write("StreamingAssets/gameconfig.json", file);
        var t = new TestScene(resources: _content.Loader);
        // The capture must start before the build, or an error logged while building would be
        // missed.
        using var log = Log.Capture();
        var parts = MainScene.Build(t.Scene, new GameStartOptions { Report = new RunReport(), Channel = "def" });
        parts.GameManager.MoneyUnits = new TestMoneyUnits(0);

        t.StepUntil(() => parts.GameManager.CurrentGameState == GameState.Menu, 1000);

        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("get gameconfig fail", StringComparison.Ordinal));
        // Comparing the JSON compares the settings by value, not by object.
        Assert.Equal(new ChannelConfig().ToJson(), GameConfigs.channelConfig.ToJson());
        Assert.False(GameTest.isEnabled, what);
    }
}
