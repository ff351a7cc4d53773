/*
 * Checks which cities are unlocked and at what level their buildings stand, after a start with no
 * save, a fitting save or a damaged one, and after unlocking through the controller. Each test
 * starts the game through MetaFixture and compares the controller's cities with the static
 * MetaSave, which holds one flag per city and one (city, building, level) entry per building of
 * the unlocked cities. Some tests also read the stored text or start a second game over the same
 * preferences. The last one follows the same progress into the run report.
 */
using BetRunner.Engine.Diagnostics;
using Meta.Scripts;

namespace BetRunner.Game.Tests.Meta;

public sealed class MetaCityTests
{
    /// <summary>
    /// City k opens at level 10 * k + 5, so the rows stand on both sides of the limits: 4 opens
    /// nothing, 14 is one short of city 1, and 27 is past 25, where city 2 opens.
    /// </summary>
    public static TheoryData<int, int[]> LevelsAndUnlockedCities => new()
    {
        { 4, [] },
        { 5, [0] },
        { 14, [0] },
        { 15, [0, 1] },
        { 27, [0, 1, 2] },
    };

    [Theory]
    [MemberData(nameof(LevelsAndUnlockedCities))]
    public void Without_a_save_the_cities_the_level_has_reached_are_unlocked_with_every_building_at_level_0(int level, int[] unlocked)
    {
        var f = new MetaFixture(level).ToMenu();
        var cities = f.Controller.cities;
        Assert.Equal(unlocked, cities.Where(c => c.city.isUnlocked).Select(c => c.city.ID));
        // The save keeps a flag for locked cities too, 0 in place of 1, so its index is the city
        // number.
        Assert.Equal(cities.Select(c => c.city.isUnlocked ? 1 : 0), MetaSave.Cities);
        // One entry per building of every unlocked city, city by city, in building order.
        var expected = unlocked.SelectMany(k => MetaFixture.Zeros(k, cities[k].city.metaObjects.Count)).ToList();
        Assert.Equal(expected, MetaFixture.Saved());
        // The loop takes in the locked cities as well: at level 0 a building shows its transparent
        // form and none of its step models.
        foreach (var city in cities)
        {
            foreach (var building in city.city.metaObjects)
            {
                Assert.Equal(0, building.buildings.currentLevel);
                Assert.True(building.transparentBuilding!.ActiveSelf);
                Assert.All(building.buildings.buildingData, d => Assert.False(d.building!.ActiveSelf));
            }
        }
    }

    [Fact]
    public void A_short_saved_city_list_keeps_what_it_says_and_unlocks_the_rest_by_level()
    {
        // Saved: city 0 unlocked with levels, city 1 locked; the player is at level 27.
        var save = MetaFixture.MetaText([1, 0], (0, 0, 2), (0, 1, 1), (0, 2, 0), (0, 3, 0), (0, 4, 3));
        var f = new MetaFixture(27, metaSave: save).ToMenu();
        var cities = f.Controller.cities;
        // Entries the save holds are believed (city 1 stays locked); city 2 is due at level 27.
        Assert.Equal([true, false, true, false], cities.Select(c => c.city.isUnlocked));
        // The saved list had two flags and now has one for each of the four cities.
        Assert.Equal([1, 0, 1, 0], MetaSave.Cities);
        Assert.Equal([2, 1, 0, 0, 3], cities[0].city.metaObjects.Select(b => b.buildings.currentLevel));
        var building = f.Building(0, 0);
        // Level 2 means that two steps are built, so the model shown is the one at index 1.
        Assert.Same(building.buildings.buildingData[1].building, building.buildings.activeBuilding);
        Assert.True(building.buildings.activeBuilding!.ActiveSelf);
        Assert.False(building.transparentBuilding!.ActiveSelf);
        // A saved level of 3 completes the building only if it has three steps. The content allows
        // three to five, so both sides are compared instead of expecting one answer.
        Assert.True(f.Building(0, 4).isUnlocked == (f.Building(0, 4).buildings.maxLevel == 3));
    }

    /// <summary>
    /// The expected levels list city 0's five buildings and then city 1's. A -1 among them stands
    /// for the top level of the first building, which the test fills in from the content: the saved
    /// 99 ends there, while the saved -4 ends at 0.
    /// </summary>
    public static TheoryData<string, (int, int, int)[], int[]> UnfittingSaves => new()
    {
        // City 0 has two entries only, city 1's follow: city 0's missing buildings start at 0 and
        // never take city 1's levels.
        {
            "short city",
            [(0, 0, 1), (0, 1, 2), (1, 0, 3), (1, 1, 1), (1, 2, 0), (1, 3, 0), (1, 4, 0)],
            [1, 2, 0, 0, 0, 3, 1, 0, 0, 0]
        },
        // A level above the building's steps is clamped to its last one.
        {
            "level too high",
            [(0, 0, 99), (0, 1, 0), (0, 2, 0), (0, 3, 0), (0, 4, 0), (1, 0, 0), (1, 1, -4), (1, 2, 0), (1, 3, 0), (1, 4, 0)],
            [-1, 0, 0, 0, 0, 0, 0, 0, 0, 0]
        },
    };

    [Theory]
    [MemberData(nameof(UnfittingSaves))]
    public void A_save_that_does_not_fit_the_cities_is_mended_with_one_warning_naming_the_key(string name, (int, int, int)[] saved, int[] levels)
    {
        // Captured before the game starts, because the save is read and mended during the start.
        using var log = Log.Capture();
        var f = new MetaFixture(15, metaSave: MetaFixture.MetaText([1, 1], saved)).ToMenu();
        var cities = f.Controller.cities;
        var read = cities.Take(2).SelectMany(c => c.city.metaObjects.Select(b => b.buildings.currentLevel)).ToArray();
        var max0 = f.Building(0, 0).buildings.maxLevel;
        var expected = levels.Select(l => l < 0 ? max0 : l).ToArray();
        Assert.True(expected.SequenceEqual(read), name);
        // One warning covers the whole save, even in the second case, where two entries are wrong.
        Assert.Single(log.Messages(LogLevel.Warning), m => m.StartsWith(MetaFixture.MetaSaveKey, StringComparison.Ordinal));
        // The mended save has every building once, each city's entries together, and is stored.
        var mended = MetaFixture.Saved();
        Assert.Equal(10, mended.Count);
        // Sorting by city must change nothing, which proves that no city's entries are split up.
        // The order inside a city is left open, so the next check sorts by building as well.
        Assert.Equal(mended.OrderBy(e => e.Item1).Select(e => e.Item1), mended.Select(e => e.Item1));
        Assert.Equal(read, mended.OrderBy(e => e.Item1).ThenBy(e => e.Item2).Select(e => e.Item3));
        Assert.Contains("\"z\":" + expected[0], f.StoredMetaSave, StringComparison.Ordinal);

        // Read again, the mended save fits: no further warning.
        using var again = Log.Capture();
        // Started over the same preferences, this game reads the mended text, and its level 0 is
        // not used.
        var reread = new MetaFixture(0, prefs: f.Prefs).ToMenu();
        Assert.DoesNotContain(again.Messages(LogLevel.Warning), m => m.StartsWith(MetaFixture.MetaSaveKey, StringComparison.Ordinal));
        Assert.Equal(read, reread.Controller.cities.Take(2).SelectMany(c => c.city.metaObjects.Select(b => b.buildings.currentLevel)));
    }

    [Fact]
    public void Unlocking_twice_or_out_of_range_changes_nothing_and_the_next_city_goes_in_order()
    {
        var f = new MetaFixture(5).ToMenu();
        var controller = f.Controller;
        // Saved builds a new list on each call, so this snapshot does not change with the save.
        var before = MetaFixture.Saved();
        controller.UnlockCity(0);
        controller.UnlockCity(-1);
        controller.UnlockCity(controller.cities.Count);
        Assert.Equal(before, MetaFixture.Saved());

        // The debug options' action unlocks through the controller.
        new BetRunner.Game.DebugTools.SROptions().UnlockNextCity();
        Assert.True(controller.cities[1].city.isUnlocked);
        // Its buildings are ready to be bought: each knows its first step.
        Assert.All(controller.cities[1].city.metaObjects, b => Assert.Same(b.buildings.buildingData[0], b.NextBuildingData));
        // The unlock only appends: the old entries keep their place, and city 1's follow at level
        // 0.
        Assert.Equal(before.Concat(MetaFixture.Zeros(1, controller.cities[1].city.metaObjects.Count)), MetaFixture.Saved());
        Assert.Contains("\"Cities\":[1,1,0,0]", f.StoredMetaSave, StringComparison.Ordinal);

        while (controller.cities.Any(c => !c.city.isUnlocked)) controller.UnlockNextCity();
        // All cities are open now, so one more unlock has nothing left to do and must not add
        // entries.
        var all = MetaFixture.Saved();
        controller.UnlockNextCity();
        Assert.Equal(all, MetaFixture.Saved());
        // With everything unlocked, the controller answers with the last city.
        Assert.Equal(controller.cities.Count - 1, controller.GetUnlockedCity().city.ID);
    }

    [Fact]
    public void The_report_lists_unlocked_cities_the_levels_with_zeros_while_locked_and_the_visits()
    {
        var save = MetaFixture.MetaText([1, 0], (0, 0, 2), (0, 1, 1), (0, 2, 0), (0, 3, 0), (0, 4, 1));
        var f = new MetaFixture(8, metaSave: save).ToMenu();
        f.OpenCity();
        // Closing and opening again makes the second of the two visits expected below.
        f.Game.CloseMeta();
        f.OpenCity();
        var node = f.Report.Build(0, 0)["meta"]!;
        Assert.Equal("[0]", node["unlockedCities"]!.ToJsonString());
        Assert.Equal("[2,1,0,0,1]", node["buildingLevels"]![0]!.ToJsonString());
        // City 1 is locked and has no entries in the save, yet the report still gives a zero for
        // each of its buildings.
        Assert.Equal("[0,0,0,0,0]", node["buildingLevels"]![1]!.ToJsonString());
        Assert.Equal(2, (int)node["visits"]!);
    }
}
