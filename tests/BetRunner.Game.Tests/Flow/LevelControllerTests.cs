/*
 * Checks how LevelController chooses the level to play from a stored level number, an ordered list
 * of ids and the level definitions. The Controller helper builds a component with known data,
 * PrepareLevelOrder reads the stored number and resolves the ids, and Played creates the level and
 * returns the id of its definition. IncreaseLevel and DecreaseLevel then move the number and
 * decide between the list and a random pick. PrepareLevelOrder has to come before the others, so
 * the tests call it right after the helper.
 */
using BetRunner.Engine.Content;
using BetRunner.Engine.Diagnostics;
using BetRunner.Game.Flow;

namespace BetRunner.Game.Tests.Flow;

public class LevelControllerTests
{
    /// <summary>Three ordered definitions 10, 20, 30 and a tutorial 99 that is never random.</summary>
    private static LevelController Controller(TestScene t, bool random, string order = "10, 20, 30", int? storedLevel = null, bool onlyTutorials = false)
    {
        // The stored number goes into the preferences first, because PrepareLevelOrder reads it
        // from there. With null the key stays absent, as on a first start.
        if (storedLevel is { } l) t.Scene.Prefs.SetInt(LevelSaveData.Level, l);
        var levels = t.Scene.CreateObject("Levels").AddComponent<LevelController>();
        levels.levelOrder = order;
        // This second order takes effect only through AbStateUpdated with a true state.
        levels.levelOrderBetProgress = "30, 10";
        levels.isRandomActive = random;
        levels.levelData =
        [
            new LevelData { levelID = 99, isTutorial = true },
            new LevelData { levelID = 10, isTutorial = onlyTutorials },
            new LevelData { levelID = 20, isTutorial = onlyTutorials },
            new LevelData { levelID = 30, isTutorial = onlyTutorials },
        ];
        // Error messages quote this name, which the rejection test looks for.
        levels.dataSource = "Levels/test.json";
        return levels;
    }

    /// <summary>
    /// Playing does not move the level number, so a test can play a level and then step on with
    /// IncreaseLevel.
    /// </summary>
    private static int Played(LevelController levels)
    {
        levels.CreateLevelRuntime();
        return levels.activeLevelData!.levelID;
    }

    [Theory]
    [InlineData("5, x, 2, , 9", new[] { 5, 2, 9 })]
    [InlineData("  3,1 ,7  ", new[] { 3, 1, 7 })]
    [InlineData("1.5, -4, 0x10, 8", new[] { -4, 8 })]
    [InlineData("", new int[0])]
    public void The_order_keeps_the_whole_numbers_in_order_and_skips_the_rest(string order, int[] ids) =>
        Assert.Equal(ids, LevelController.ParseOrder(order));

    /// <summary>
    /// Numbers below 1 are raised to 1 and numbers above MaxLevel are lowered to it, so each
    /// extreme still leads to a definition in the list.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 10)]
    [InlineData(-5, 1, 10)]
    [InlineData(int.MinValue, 1, 10)]
    [InlineData(int.MaxValue, LevelSaveData.MaxLevel, 30)]
    public void A_stored_level_outside_the_valid_range_plays_a_valid_level(int stored, int playedNumber, int definition)
    {
        var t = new TestScene();
        var levels = Controller(t, random: false, storedLevel: stored);
        levels.PrepareLevelOrder();
        Assert.Equal(playedNumber, levels.levelCount);
        Assert.Equal(definition, Played(levels)); // MaxLevel is a multiple of 3: the third definition

        levels.IncreaseLevel(false);
        // From 1 the number goes to 2; from MaxLevel it stays where it is. Either way the stored
        // value must match the one in memory.
        Assert.InRange(levels.levelCount, 2, LevelSaveData.MaxLevel);
        Assert.Equal(levels.levelCount, t.Scene.Prefs.GetInt(LevelSaveData.Level));
        Played(levels);
    }

    [Fact]
    public void The_level_count_stops_at_its_ceiling_instead_of_overflowing()
    {
        var prefs = BetRunner.Engine.Persistence.Preferences.InMemory();
        LevelSaveData.SetLevel(prefs, LevelSaveData.MaxLevel - 1);
        Assert.Equal(LevelSaveData.MaxLevel, LevelSaveData.IncreaseLevel(prefs));
        Assert.Equal(LevelSaveData.MaxLevel, LevelSaveData.IncreaseLevel(prefs));
        // One step down from the ceiling gives MaxLevel - 1, which shows that the second increase
        // left nothing extra in the store.
        Assert.Equal(LevelSaveData.MaxLevel - 1, LevelSaveData.DecreaseLevel(prefs));
    }

    [Fact]
    public void Without_random_play_the_ordered_list_loops_by_play_and_after_a_restart()
    {
        // Level n plays entry (n - 1) % 3 of the list: level 3 gives index 2 and id 30, level 4
        // gives index 0 and id 10 again.
        var expected = new[] { 10, 20, 30, 10, 20, 30, 10 };

        var t = new TestScene();
        var levels = Controller(t, random: false);
        levels.PrepareLevelOrder();
        var byPlay = new List<int>();
        for (var level = 1; level <= 7; level++)
        {
            Assert.Equal(level, levels.levelCount);
            byPlay.Add(Played(levels));
            levels.IncreaseLevel(false);
        }

        Assert.Equal(expected, byPlay);

        // Each level is also loaded into a new scene from its stored number alone, so the choice
        // cannot depend on the levels played before it.
        for (var level = 1; level <= 7; level++)
        {
            var fresh = Controller(new TestScene(), random: false, storedLevel: level);
            fresh.PrepareLevelOrder();
            Assert.Equal(expected[level - 1], Played(fresh));
        }
    }

    [Fact]
    public void With_random_play_the_first_random_level_follows_the_list_by_play_but_is_the_last_listed_after_a_restart()
    {
        var t = new TestScene();
        var levels = Controller(t, random: true);
        levels.PrepareLevelOrder();
        Assert.Equal(10, Played(levels));
        levels.IncreaseLevel(false);
        Assert.Equal(20, Played(levels));
        levels.IncreaseLevel(false);
        Assert.Equal((3, false), (levels.levelCount, levels.IsRandom));
        Assert.Equal(30, Played(levels));
        levels.IncreaseLevel(false);
        Assert.Equal((4, true), (levels.levelCount, levels.IsRandom));
        Assert.Contains(Played(levels), new[] { 10, 20, 30 }); // never the tutorial

        // Reached by play, level 3 is still the last ordered level. Prepared from a stored 3, the
        // same level is already random, so the two paths place the limit one level apart; a stored
        // 2 stays in the list.
        var restarted = Controller(new TestScene(), random: true, storedLevel: 3);
        restarted.PrepareLevelOrder();
        Assert.True(restarted.IsRandom);
        var beforeEnd = Controller(new TestScene(), random: true, storedLevel: 2);
        beforeEnd.PrepareLevelOrder();
        Assert.False(beforeEnd.IsRandom);
        Assert.Equal(20, Played(beforeEnd));
    }

    [Fact]
    public void Random_levels_never_pick_a_tutorial()
    {
        var t = new TestScene(seed: 7);
        // Level 10 lies far beyond the three listed ones, so each of the 200 plays is a random
        // pick.
        var levels = Controller(t, random: true, storedLevel: 10);
        levels.PrepareLevelOrder();
        for (var i = 0; i < 200; i++)
        {
            Assert.NotEqual(99, Played(levels));
            levels.IncreaseLevel(false);
        }
    }

    [Fact]
    public void An_id_without_a_definition_is_logged_and_skipped_and_a_repeated_id_plays_twice()
    {
        var levels = Controller(new TestScene(), random: false, order: "10, 42, 10, 30");
        using var log = Log.Capture();
        levels.PrepareLevelOrder();
        Assert.Contains("Invalid level id: 42", log.Messages(LogLevel.Error));
        Assert.Equal([10, 10, 30], levels.orderedLevelData.Select(l => l.levelID));
    }

    /// <summary>
    /// In the first two rows no id resolves to a definition, which leaves the order empty. In the
    /// third the order is fine, but with nothing except tutorials there is no level for random play
    /// to draw.
    /// </summary>
    [Theory]
    [InlineData("42, x", false, false, "\"levelOrder\"")]
    [InlineData("", false, false, "\"levelOrder\"")]
    [InlineData("10, 20", true, true, "\"isRandomActive\"")]
    public void A_level_set_that_cannot_be_played_is_rejected_naming_the_file_and_the_field(string order, bool random, bool onlyTutorials, string field)
    {
        var levels = Controller(new TestScene(), random, order, onlyTutorials: onlyTutorials);
        // Capturing the log takes in the error that the unknown id 42 also causes.
        using var _ = Log.Capture();
        var e = Assert.Throws<DataFormatException>(levels.PrepareLevelOrder);
        Assert.Contains("Levels/test.json", e.Message);
        Assert.Contains(field, e.Message);
    }

    [Fact]
    public void The_start_up_check_rejects_a_data_file_whose_bet_order_names_no_level()
    {
        var catalog = new LevelCatalog
        {
            Source = "Levels/levels.json",
            levelOrder = "1",
            levelOrderBetProgress = "7, 8",
            levelData = [new LevelData { levelID = 1 }],
        };
        var e = Assert.Throws<DataFormatException>(() => LevelController.Validate(catalog));
        Assert.Contains("Levels/levels.json: \"levelOrderBetProgress\"", e.Message);
        // The counterpart with a bet order that names level 1 must pass without an exception.
        LevelController.Validate(new LevelCatalog { levelOrder = "1", levelOrderBetProgress = "1", levelData = [new LevelData { levelID = 1 }] });
    }

    [Fact]
    public void The_stored_level_starts_at_1_and_going_back_from_1_stays_there()
    {
        var t = new TestScene();
        // The literal key checks the stored name itself, so renaming it would fail here.
        Assert.False(t.Scene.Prefs.HasKey("Level"));
        var levels = Controller(t, random: false);
        levels.PrepareLevelOrder();
        Assert.Equal(1, t.Scene.Prefs.GetInt("Level"));
        levels.DecreaseLevel();
        Assert.Equal((1, 1), (levels.levelCount, t.Scene.Prefs.GetInt("Level")));
        Assert.Equal(10, Played(levels));
    }

    /// <summary>
    /// Level 4 is beyond the list, where going back would normally pick at random. With no level to
    /// draw from, the controller takes the ordered list and IsRandom stays false.
    /// </summary>
    [Fact]
    public void Going_back_beyond_the_list_with_only_tutorials_uses_the_ordered_list_instead_of_an_empty_one()
    {
        var t = new TestScene();
        var levels = Controller(t, random: false, storedLevel: 5, onlyTutorials: true);
        levels.PrepareLevelOrder();
        Assert.Empty(levels.levelDataRandom);
        levels.DecreaseLevel();
        Assert.Equal(4, levels.levelCount);
        Assert.False(levels.IsRandom);
        Assert.Contains(Played(levels), new[] { 10, 20, 30 });
    }

    [Fact]
    public void Going_back_beyond_the_list_picks_a_random_level_even_with_random_play_off()
    {
        var levels = Controller(new TestScene(), random: false, storedLevel: 5);
        levels.PrepareLevelOrder();
        // The number before the step decides: leaving 5, 4 or 3 gives a random level, since each
        // is at least the list's length of 3. Leaving 2 returns to the ordered list, so level 2 is
        // random when reached from 3.
        levels.DecreaseLevel();
        Assert.True(levels.IsRandom);
        levels.DecreaseLevel(); // from 4: still at or beyond the list's end
        levels.DecreaseLevel(); // from 3
        Assert.True(levels.IsRandom);
        levels.DecreaseLevel(); // from 2: back inside the list
        Assert.Equal((1, false), (levels.levelCount, levels.IsRandom));
    }

    [Fact]
    public void An_AB_change_prepares_the_order_again_from_the_stored_level()
    {
        var levels = Controller(new TestScene(), random: false, storedLevel: 2);
        levels.PrepareLevelOrder();
        Assert.Equal(20, Played(levels));
        // The level number stays 2 while the list under it changes: the second entry is 20 in the
        // normal order and 10 in the bet order.
        levels.AbStateUpdated(rewardedBetState: true);
        Assert.Equal([30, 10], levels.LevelOrderIDs);
        Assert.Equal((2, 10), (levels.levelCount, Played(levels)));
        levels.AbStateUpdated(rewardedBetState: false);
        Assert.Equal(20, Played(levels));
    }
}
