/*
 * Loads the shipped designer data, checks that it is playable, then breaks it one value at a time
 * and expects a DataFormatException that names the file and the field. All tests but the first
 * work on a TempContent: they write or delete a file under its root, then either call one loader
 * directly or build the whole main scene from that folder with BuildMainScene. The change has to
 * come before the build, because stage pieces are read then and not again. The last test relies on
 * this: it deletes the stage files after the build and still creates the levels.
 */
using BetRunner.Engine.Content;
using BetRunner.Game.Flow;
using BetRunner.Game.Publishing;
using BetRunner.Game.Road;
using Xunit.Abstractions;

namespace BetRunner.Game.Tests.Flow;

/// <summary>
/// The output helper serves the table-driven test, which prints each full error text so that its
/// wording can be read in the test log.
/// </summary>
public class DesignerDataTests(ITestOutputHelper output)
{
    [Fact]
    public void The_shipped_data_loads_and_can_be_played()
    {
        // Reads the Content folder beside the test assembly directly, with no temporary copy, so
        // this test judges the data exactly as it was deployed with the build.
        var resources = new ResourceLoader(Path.Combine(AppContext.BaseDirectory, "Content"));
        var settings = GameSettings.Load(resources);
        // The order is maximum, minimum, decrease, increase. The win ratio cases in GameFlowTests
        // are worked out from these four numbers, so changing the shipped settings means changing
        // those cases too.
        Assert.Equal((65, 40, 5, 10), (settings.gradualMaxWinRatio, settings.gradualMinWinRatio, settings.gradualWinRatioDecrease, settings.gradualWinRatioIncrease));
        // There is no assertion here: Validate passes by returning, and an exception from it or
        // from the catalog's loader fails the test.
        LevelController.Validate(LevelCatalog.Load(resources));
        var publisher = PublisherSettings.Load(resources);
        Assert.Equal(4, publisher.testProjectIds.Count);
        // The publisher's own project id must stay out of the list of test ids; a copy and paste
        // slip between the two would show up here.
        Assert.DoesNotContain(publisher.projectId, publisher.testProjectIds);
        var config = GameConfigs.Parse(File.ReadAllText(resources.StreamingAsset("gameconfig.json")));
        // The flow tests start the game with these two channels: "def" leaves GameTest.isEnabled
        // false, and "test" turns it on.
        Assert.Contains(config.configs, c => c.channel == "def");
        Assert.Contains(config.configs, c => c.channel == "test" && c.tool);
    }

    /// <summary>
    /// Each row is a complete settings file, so a field left out is really absent. The rows cover a
    /// missing field, an unknown shuffle type, a minimum of 70 that is refused although the row
    /// states no maximum, and text where true or false is expected.
    /// </summary>
    [Theory]
    [InlineData("""{"inputMode": "Tap", "goldenTurnActive": false, "swipeSensitivity": 1, "moneySwitchSpeed": 1}""", "\"shuffleType\" is missing")]
    [InlineData("""{"shuffleType": "Diagonal", "inputMode": "Tap", "goldenTurnActive": false, "swipeSensitivity": 1, "moneySwitchSpeed": 1}""", "\"shuffleType\" is \"Diagonal\"")]
    [InlineData("""{"shuffleType": "Default", "inputMode": "Tap", "goldenTurnActive": false, "swipeSensitivity": 1, "moneySwitchSpeed": 1, "gradualMinWinRatio": 70}""", "\"gradualMinWinRatio\" (70) is above")]
    [InlineData("""{"shuffleType": "Default", "inputMode": "Tap", "goldenTurnActive": "no", "swipeSensitivity": 1, "moneySwitchSpeed": 1}""", "\"goldenTurnActive\" has the wrong kind")]
    public void Bad_settings_name_the_file_and_the_field(string json, string message)
    {
        using var content = new TempContent();
        content.Write("Settings/GameSettings.json", json);
        // The loader is called without a scene, so the exception can only come from reading the
        // settings.
        var e = Assert.Throws<DataFormatException>(() => GameSettings.Load(content.Loader));
        Assert.Contains("Settings/GameSettings.json", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_level_entry_without_its_id_names_the_entry()
    {
        using var content = new TempContent();
        // The first entry is complete and the second lacks its id. Entries are counted from 0, so
        // the message must say levels[1]; an error that named just the file would leave the
        // designer searching the whole table.
        content.Write("Levels/levels.json", """{"levelOrder": "1", "levelOrderBetProgress": "1", "isRandomActive": false, "levels": [{"levelID": 1, "stageIDs": "a"}, {"stageIDs": "b"}]}""");
        var e = Assert.Throws<DataFormatException>(() => LevelCatalog.Load(content.Loader));
        Assert.Contains("Levels/levels.json levels[1]: \"levelID\" is missing", e.Message);
    }

    // One bad designer value per case: the shipped file, the first occurrence of a text in it, what
    // replaces it, and the field the error must name. Every case must stop the start.
    public static TheoryData<string, string, string, string, string> BadValues => new()
    {
        // Stage pieces that a level reaches (level 1 uses A = Straight20 and B = Straight40).
        { "a control point repeats the one before it", "Stages/Straight40.json", "[0, 0, 20]", "[0, 0, 10]", "\"points[2]\" repeats \"points[1]\"" },
        { "a control point stands straight above the one before it", "Stages/Straight40.json", "[0, 0, 20]", "[0, 5, 10]", "\"points[2]\" lies straight above or below" },
        { "a control point too large for a float", "Stages/Straight40.json", "[0, 0, 40]", "[0, 0, 1e39]", "\"points[4][2]\" is too large" },
        { "a control point far from the piece", "Stages/Straight40.json", "[0, 0, 40]", "[0, 0, 20000]", "\"points[4][2]\" is 20000" },
        { "the first control point off the origin", "Stages/Straight40.json", "[0, 0, 0]", "[1, 0, 0]", "\"points[0]\" must be [0, 0, 0]" },
        { "a single control point", "Stages/Straight20.json", "[0, 0, 10],\n    [0, 0, 20]", "", "\"points\" needs at least two" },
        { "a road width of 0", "Stages/Straight40.json", "\"roadWidth\": 5.0", "\"roadWidth\": 0", "\"roadWidth\" is 0" },
        { "a road width too large for a float", "Stages/Straight40.json", "\"roadWidth\": 5.0", "\"roadWidth\": 1e39", "\"roadWidth\" is too large" },
        { "a multiply of 0", "Stages/Straight40.json", "\"MultiplyMoney\", \"amount\": 3", "\"MultiplyMoney\", \"amount\": 0", "\"items[1].right.amount\" is 0" },
        { "a divide of 0", "Stages/Straight40.json", "\"MultiplyMoney\", \"amount\": 3", "\"DivideMoney\", \"amount\": 0", "\"items[1].right.amount\" is 0" },
        { "a negative amount", "Stages/Straight40.json", "\"IncreaseMoney\", \"amount\": 10", "\"IncreaseMoney\", \"amount\": -10", "\"items[1].left.amount\" is -10" },
        { "an increase that overflows a pile", "Stages/Straight40.json", "\"IncreaseMoney\", \"amount\": 10", "\"IncreaseMoney\", \"amount\": 2147483647", "\"items[1].left.amount\" is 2147483647" },
        { "a multiply that overflows a pile", "Stages/Straight40.json", "\"MultiplyMoney\", \"amount\": 3", "\"MultiplyMoney\", \"amount\": 1000000", "\"items[1].right.amount\" is 1000000" },
        { "a gate amount too large for a whole number", "Stages/Straight40.json", "\"IncreaseMoney\", \"amount\": 10", "\"IncreaseMoney\", \"amount\": 1e12", "\"amount\" has the wrong kind" },
        { "a pickup that overflows a pile", "Stages/Straight40.json", "\"amount\": 8", "\"amount\": 5000000", "\"items[2].amount\" is 5000000" },
        { "a pickup off the road", "Stages/Straight40.json", "\"x\": -0.5, \"amount\": 8", "\"x\": -50, \"amount\": 8", "\"items[2].x\" is -50" },
        { "an obstacle of no height", "Stages/Straight40.json", "\"height\": 1.75", "\"height\": 0", "\"items[3].height\" is 0" },
        { "an item percent beyond the piece", "Stages/Straight40.json", "\"percent\": 0.8", "\"percent\": 1e39", "\"items[3].percent\" must be between 0 and 1" },
        { "a piece only a later level reaches", "Stages/SlopeDown.json", "[0, 0, 0]", "[0, 0, 0], [0, 0, 0]", "\"points[1]\" repeats \"points[0]\"" },
        { "the finish stretch", "Stages/Finish.json", "[0, 0, 20]", "[0, 0, 10]", "\"points[2]\" repeats \"points[1]\"" },
        // The stage table.
        { "a stage id with an underscore", "StagesInfo.json", "\"id\": \"A\"", "\"id\": \"A_1\"", "\"stageInfos[0].id\" is \"A_1\"" },
        { "a stage id with a comma", "StagesInfo.json", "\"id\": \"B\"", "\"id\": \"B,C\"", "\"stageInfos[1].id\" is \"B,C\"" },
        { "a stage name outside the stage folder", "StagesInfo.json", "\"name\": \"Straight20\"", "\"name\": \"../Levels/levels\"", "\"stageInfos[0].name\" is \"../Levels/levels\"" },
        // The level table.
        { "a repeated level id", "Levels/levels.json", "\"levelID\": 2,", "\"levelID\": 1,", "\"levels[1].levelID\" repeats level id 1" },
        // The settings.
        { "a forward speed of 0", "Settings/GameSettings.json", "\"forwardSpeed\": 6.5", "\"forwardSpeed\": 0", "\"forwardSpeed\" is 0" },
        { "a forward speed too large for a float", "Settings/GameSettings.json", "\"forwardSpeed\": 6.5", "\"forwardSpeed\": 1e39", "\"forwardSpeed\" is too large" },
        { "a negative bill speed", "Settings/GameSettings.json", "\"moneySwitchSpeed\": 12.0", "\"moneySwitchSpeed\": -1", "\"moneySwitchSpeed\" is -1" },
        { "a win ratio above 100 %", "Settings/GameSettings.json", "\"easierWinRatio\": 65", "\"easierWinRatio\": 150", "\"easierWinRatio\" is 150" },
        { "no upgrade a turn", "Settings/GameSettings.json", "\"maxUpgradeOneTurn\": 3", "\"maxUpgradeOneTurn\": 0", "\"maxUpgradeOneTurn\" is 0" },
        // The camera rig.
        { "a field of view of 0", "Camera/cameras.json", "\"fieldOfView\": 50", "\"fieldOfView\": 0", "\"cameras[0].fieldOfView\" is 0" },
        { "a field of view of 180", "Camera/cameras.json", "\"fieldOfView\": 60", "\"fieldOfView\": 180", "\"cameras[1].fieldOfView\" is 180" },
        { "a negative blend time", "Camera/cameras.json", "\"defaultBlendTime\": 1.0", "\"defaultBlendTime\": -1", "\"defaultBlendTime\" is -1" },
        { "a negative damping", "Camera/cameras.json", "\"damping\": [0.15", "\"damping\": [-0.15", "\"cameras[1].damping[0]\" is -0.15" },
        { "a follow offset too large for a float", "Camera/cameras.json", "\"follow\": [1.2, 2.4, 4.8]", "\"follow\": [1.2, 1e39, 4.8]", "\"cameras[0].follow[1]\" is too large" },
        // The runner's model.
        { "a runner part of no size", "Runner/runner.json", "\"scale\": [0.24, 0.9, 0.26]", "\"scale\": [0, 0.9, 0.26]", "\"(root).parts[0].parts[0].scale[0]\" is 0" },
        { "a runner part far away", "Runner/runner.json", "\"position\": [-0.17, 0.9, 0]", "\"position\": [-0.17, 1e39, 0]", "\"(root).parts[0].position[1]\" is too large" },
        // The props.
        { "a fraction of a prop", "Props/props.json", "\"propCountRange\": [18, 26]", "\"propCountRange\": [18.5, 26]", "\"propCountRange[0]\" is 18.5" },
        { "props without end", "Props/props.json", "\"propCountRange\": [18, 26]", "\"propCountRange\": [18, 1e12]", "\"propCountRange[1]\" is 1000000000000" },
        { "a prop distance too large for a float", "Props/props.json", "\"propRange\": [5.5, 9.0]", "\"propRange\": [5.5, 1e39]", "\"propRange[1]\" is too large" },
        { "a negative fade distance", "Props/props.json", "\"fadeDistance\": 7.5", "\"fadeDistance\": -1", "\"props[3].fadeDistance\" is -1" },
    };

    /// <summary>
    /// Runs once per row of BadValues, each on its own copy of the content. In the first row the
    /// text "[0, 0, 20]" in Straight40.json becomes "[0, 0, 10]", the same as the point before it,
    /// so the error must say that points[2] repeats points[1].
    /// </summary>
    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_designer_value_stops_the_start_naming_the_file_and_the_field(string name, string file, string find, string replace, string field)
    {
        // The name only labels the case in the test list. The discard counts as a use, so the
        // xUnit analyzer does not report an unused theory parameter.
        _ = name;
        using var content = new TempContent();
        var path = Path.Combine(content.Root, file);
        var text = File.ReadAllText(path);
        // Only the first match is replaced, so a row's search text must occur first at the field
        // the row expects. For example, "fieldOfView": 50 lands on cameras[0] and "fieldOfView":
        // 60 on cameras[1].
        var at = text.IndexOf(find, StringComparison.Ordinal);
        // IndexOf gives -1 when the shipped file has been edited and the text is gone. Stopping
        // here names the outdated row instead of failing on the slice below. One row searches
        // across a line break and four spaces, so even a new layout of Straight20.json can end its
        // match.
        Assert.True(at >= 0, $"{file} no longer holds {find}");
        content.Write(file, text[..at] + replace + text[(at + find.Length)..]);

        // The whole scene is built, not just the one file loaded, which shows that the bad value
        // stops the start itself and is not met later during play.
        var e = Assert.Throws<DataFormatException>(() => BuildMainScene(content));
        output.WriteLine(e.Message);
        // The file is given with forward slashes relative to the content root, and the message
        // must contain it in that same form.
        Assert.Contains(file, e.Message);
        Assert.Contains(field, e.Message);
    }

    [Fact]
    public void A_broken_piece_names_the_level_that_reaches_it_and_nothing_is_built()
    {
        using var content = new TempContent();
        content.Write("Stages/SlopeDown.json", """{ "id": "D", "points": [[0, 0, 0], [0, 0, 0]] }""");
        TestScene? scene = null;
        // The assignment happens only if BuildMainScene returns. When it throws, scene keeps its
        // null, which the last assertion reads as proof that no finished scene came out.
        var e = Assert.Throws<DataFormatException>(() => scene = BuildMainScene(content));
        // The full text is compared, including the suffix that leads from the piece back to its
        // stage id and level. Level 4 comes from the shipped level table, so reordering the levels
        // can change this expectation.
        Assert.Equal("Stages/SlopeDown.json: \"points[1]\" repeats \"points[0]\"; consecutive control points must differ (used by stage \"D\" of level 4 in Levels/levels.json)", e.Message);
        Assert.Null(scene);
    }

    [Fact]
    public void A_missing_piece_stops_the_start_naming_its_file()
    {
        using var content = new TempContent();
        // Unlike a bad value, a missing file is reported by its resource name, without ".json".
        // StartsWith leaves the end of the message open.
        content.Delete("Stages/SBend.json");
        var e = Assert.Throws<DataFormatException>(() => BuildMainScene(content));
        Assert.StartsWith("Stages/SBend: the piece's file is missing (used by stage \"S\" of level 3", e.Message);
    }

    [Fact]
    public void A_piece_is_checked_once_a_level_reaches_it()
    {
        using var content = new TempContent();
        var table = File.ReadAllText(Path.Combine(content.Root, "StagesInfo.json"));
        // Puts stage Z at the front of the table by replacing the opening of the array. Replace
        // returns the text unchanged when it finds nothing, so a different layout of the file
        // would show only in the second half, where Z would be unknown.
        content.Write("StagesInfo.json", table.Replace("\"stageInfos\": [", "\"stageInfos\": [ { \"id\": \"Z\", \"name\": \"Spare\" },", StringComparison.Ordinal));
        // The road width of 1 lies outside the allowed 2 to 20 and is the value the second half
        // expects to be refused.
        content.Write("Stages/Spare.json", """{ "id": "Z", "roadWidth": 1, "points": [[0, 0, 0], [0, 0, 10]] }""");
        BuildMainScene(content); // listed, but no level uses it yet

        var levels = File.ReadAllText(Path.Combine(content.Root, "Levels/levels.json"));
        // Now a level uses the piece. The entry "Z_1" leads to stage "Z" in the message, so the
        // underscore ends the id and the comma separates entries. That is why BadValues expects
        // ids containing either character to be refused.
        content.Write("Levels/levels.json", levels.Replace("\"stageIDs\": \"A, C, S, WL, R, U, D, A\"", "\"stageIDs\": \"A, C, Z_1\"", StringComparison.Ordinal));
        var e = Assert.Throws<DataFormatException>(() => BuildMainScene(content));
        Assert.Equal("Stages/Spare.json: \"roadWidth\" is 1; it must be from 2 to 20 m (used by stage \"Z\" of level 12 in Levels/levels.json)", e.Message);
    }

    [Fact]
    public void The_pieces_checked_at_the_start_are_the_ones_every_level_is_built_from()
    {
        // Read once: with the files gone after the start, each level still builds from the pieces read then.
        using var content = new TempContent();
        // Builds the scene by hand instead of through BuildMainScene, because the parts returned
        // by Build are needed below.
        var t = new TestScene(resources: content.Loader);
        var parts = MainScene.Build(t.Scene, new GameStartOptions());
        // From here on any attempt to read a stage file again would fail, so a level that still
        // builds must use the pieces held in memory.
        foreach (var file in Directory.GetFiles(Path.Combine(content.Root, "Stages"))) File.Delete(file);
        var levels = parts.Levels;
        var creator = Assert.IsType<RuntimeLevelCreator>(levels.runtimeLevelCreator);
        // Without this check an empty level list would skip the loop and the test would pass
        // having built nothing.
        Assert.NotEmpty(levels.levelData);
        foreach (var level in levels.levelData)
        {
            var built = creator.CreateLevel(level);
            // Two children are the least a level can have: one piece and the finish.
            Assert.True(built.Transform.ChildCount >= 2, $"level {level.levelID} has its pieces and the finish");
            // Removes each level before the next is created, so that they do not pile up in the
            // scene.
            t.Scene.Destroy(built.GameObject);
        }
    }

    /// <summary>
    /// Builds the main scene on the loader of the given content and steps no frame, so an exception
    /// seen by a caller comes from the setup and not from a running game. The scene is returned
    /// only when the build succeeds.
    /// </summary>
    private static TestScene BuildMainScene(TempContent content)
    {
        var t = new TestScene(resources: content.Loader);
        MainScene.Build(t.Scene, new GameStartOptions());
        return t;
    }
}
