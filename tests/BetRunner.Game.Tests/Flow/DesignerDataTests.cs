using BetRunner.Engine.Content;
using BetRunner.Game.Flow;
using BetRunner.Game.Publishing;

namespace BetRunner.Game.Tests.Flow;

public class DesignerDataTests
{
    [Fact]
    public void The_shipped_data_loads_and_can_be_played()
    {
        var resources = new ResourceLoader(Path.Combine(AppContext.BaseDirectory, "Content"));
        var settings = GameSettings.Load(resources);
        Assert.Equal((65, 40, 5, 10), (settings.gradualMaxWinRatio, settings.gradualMinWinRatio, settings.gradualWinRatioDecrease, settings.gradualWinRatioIncrease));
        LevelController.Validate(LevelCatalog.Load(resources));
        var publisher = PublisherSettings.Load(resources);
        Assert.Equal(4, publisher.testProjectIds.Count);
        Assert.DoesNotContain(publisher.projectId, publisher.testProjectIds);
        var config = GameConfigs.Parse(File.ReadAllText(resources.StreamingAsset("gameconfig.json")));
        Assert.Contains(config.configs, c => c.channel == "def");
        Assert.Contains(config.configs, c => c.channel == "test" && c.tool);
    }

    [Theory]
    [InlineData("""{"inputMode": "Tap", "goldenTurnActive": false, "swipeSensitivity": 1, "moneySwitchSpeed": 1}""", "\"shuffleType\" is missing")]
    [InlineData("""{"shuffleType": "Diagonal", "inputMode": "Tap", "goldenTurnActive": false, "swipeSensitivity": 1, "moneySwitchSpeed": 1}""", "\"shuffleType\" is \"Diagonal\"")]
    [InlineData("""{"shuffleType": "Default", "inputMode": "Tap", "goldenTurnActive": false, "swipeSensitivity": 1, "moneySwitchSpeed": 1, "gradualMinWinRatio": 70}""", "\"gradualMinWinRatio\" (70) is above")]
    [InlineData("""{"shuffleType": "Default", "inputMode": "Tap", "goldenTurnActive": "no", "swipeSensitivity": 1, "moneySwitchSpeed": 1}""", "\"goldenTurnActive\" has the wrong kind")]
    public void Bad_settings_name_the_file_and_the_field(string json, string message)
    {
        using var content = new TempContent();
        content.Write("Settings/GameSettings.json", json);
        var e = Assert.Throws<DataFormatException>(() => GameSettings.Load(content.Loader));
        Assert.Contains("Settings/GameSettings.json", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_level_entry_without_its_id_names_the_entry()
    {
        using var content = new TempContent();
        content.Write("Levels/levels.json", """{"levelOrder": "1", "levelOrderBetProgress": "1", "isRandomActive": false, "levels": [{"levelID": 1, "stageIDs": "a"}, {"stageIDs": "b"}]}""");
        var e = Assert.Throws<DataFormatException>(() => LevelCatalog.Load(content.Loader));
        Assert.Contains("Levels/levels.json levels[1]: \"levelID\" is missing", e.Message);
    }
}
