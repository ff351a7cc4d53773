/*
 * Tests the screenshot gallery at two levels. GalleryTests stays in process and checks the file
 * names, the choice of bet stations and the prepared saves, which it reads back through the game's
 * own loaders. GalleryWindowTests starts the game as a child process on a virtual screen and
 * judges it by its exit code, its output and the pictures on disk. Both take names from
 * Gallery.FileNames, so the list checked in the first class is the yardstick for the second.
 */
using BetRunner.Engine;
using BetRunner.Engine.Content;
using BetRunner.Engine.Persistence;
using BetRunner.Game.Flow;
using BetRunner.Game.Slot;
using BetRunner.Game.UtilityLibrary;

namespace BetRunner.Desktop.Tests;

/// <summary>The gallery's list of screens and the save files it prepares for them.</summary>
public sealed class GalleryTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so the Guid gives each its own folder and
    /// no save or content leaks from one into the next.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "betrunner-gallery-test-" + Guid.NewGuid().ToString("N"));

    public GalleryTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one; the folder then
        // stays behind in the temp directory.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static ResourceLoader ShippedContent => new(Path.Combine(AppContext.BaseDirectory, "Content"));

    [Theory]
    [InlineData("HorseBet", "horse-bet")]
    [InlineData("RPSBet", "rps-bet")] // a run of capitals is one word
    [InlineData("AmericanFootball", "american-football")]
    [InlineData("first start", "first-start")]
    [InlineData("lost run!", "lost-run")]
    public void Names_become_readable_file_name_parts(string name, string slug)
    {
        // The closing "!" leaves no dash behind, so "lost run!" gives "lost-run".
        Assert.Equal(slug, Gallery.Slug(name));
    }

    [Fact]
    public void The_stations_are_the_stages_with_a_bet_in_the_order_the_levels_first_play_them()
    {
        var content = Path.Combine(_dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "Stages"));
        Directory.CreateDirectory(Path.Combine(content, "Levels"));
        File.WriteAllText(Path.Combine(content, "StagesInfo.json"), """
            {"stageInfos": [{"id": "A", "name": "Road"}, {"id": "X", "name": "Xbet"}, {"id": "Y", "name": "Ybet"}, {"id": "Z", "name": "Zbet"}]}
            """);
        File.WriteAllText(Path.Combine(content, "Stages", "Road.json"), """{"items": [{"type": "gate"}]}""");
        // The bet stands second here: a stage counts as a station wherever the bet is among its
        // items.
        File.WriteAllText(Path.Combine(content, "Stages", "Xbet.json"), """{"items": [{"type": "pickup"}, {"type": "bet"}]}""");
        File.WriteAllText(Path.Combine(content, "Stages", "Ybet.json"), """{"items": [{"type": "bet"}]}""");
        // A station no level plays is no screen of the game.
        File.WriteAllText(Path.Combine(content, "Stages", "Zbet.json"), """{"items": [{"type": "bet"}]}""");
        // Read in level order the ids are A, Y_2, A, A, X, Y, X_3. A has no bet, Y_2 counts as Y
        // and comes first, X follows, and the later Y and X_3 are repeats, which leaves Y, X.
        File.WriteAllText(Path.Combine(content, "Levels", "levels.json"), """
            {"levelOrder": "1, 2", "levelOrderBetProgress": "1, 2", "isRandomActive": false, "levels": [
              {"levelID": 1, "stageIDs": "A, Y_2, A", "isTutorial": true},
              {"levelID": 2, "stageIDs": "A, X, Y, X_3", "isTutorial": false}]}
            """);

        Assert.Equal(["Y", "X"], Gallery.StationIds(new ResourceLoader(content)));
    }

    [Fact]
    public void The_shipped_gallery_lists_every_screen_once_numbered_in_order_with_each_shipped_station()
    {
        var names = Gallery.FileNames(ShippedContent);

        Assert.Equal(names.Count, names.Distinct().Count());
        // The prefix is two digits and a dash, three characters, which is why the checks below
        // compare from n[3..]. A hundredth screen would widen the prefix and break them.
        for (var i = 0; i < names.Count; i++) Assert.StartsWith($"{i + 1:00}-", names[i]);
        string[] screens =
        [
            "loading", "menu-level-1", "menu-level-2-bet-slider", "run-at-gate", "run-tall-piles", "wheel", "golden-offer", "plinko",
            "success-multiplier-chart", "leaderboard", "fail-revive", "rewarded-video", "settings", "exit-dialog", "city", "slot-machine", "energy-countdown",
        ];
        foreach (var screen in screens) Assert.Single(names, n => n[3..] == screen + ".png");
        foreach (var station in Gallery.StationIds(ShippedContent)) Assert.Single(names, n => n[3..] == $"station-{Gallery.Slug(station)}.png");
        Assert.Contains("HorseBet", Gallery.StationIds(ShippedContent));
        // The README's pictures come from listed shots.
        foreach (var (shot, _) in Gallery.Thumbs) Assert.Single(names, n => n[3..] == shot + ".png");
    }

    [Fact]
    public void A_prepared_save_is_read_back_by_the_game_as_the_player_left_it()
    {
        var folder = Path.Combine(_dir, "save");
        var spent = TimeSpan.FromHours(2);
        var before = DateTimeOffset.Now;
        new Gallery.PlayerSave { Level = 5, Balance = [0, 20], SlotEnergy = 1, EnergySpentAgo = spent }.WriteTo(folder);

        using var prefs = Preferences.Open(folder);
        _ = new Scene(new SceneOptions { Preferences = prefs, Clock = new ManualClock() });
        Assert.Equal(5, LevelSaveData.GetLevel(prefs));
        // The store and the balance are static members, so the store is set before the load, and
        // the balance read below is what LoadClass put there.
        SaveManager.Store = prefs;
        SaveManager.LoadClass(typeof(MoneySave));
        Assert.Equal([0, 20], MoneySave.moneys);
        // The fallback of -1 differs from the energy written, so a missing key fails the test
        // rather than passing unnoticed.
        Assert.Equal(1, prefs.GetInt(SlotEnergy.EnergyKey, -1));
        Assert.True(SlotEnergy.TryDecodeLocalTime(prefs.GetString(SlotEnergy.LastPlayTimeKey, ""), TimeZoneInfo.Local, out var last));
        // The save counts its two hours back from a moment between "before" and this line. The
        // extra minute at the lower end leaves room for a stored text that drops the seconds.
        Assert.InRange(last, before - spent - TimeSpan.FromMinutes(1), DateTimeOffset.Now - spent);
        Assert.Equal(1, prefs.GetInt(Game.Publishing.DevicePerformanceDetecter.IsDetectedKey, 0));
    }

    [Fact]
    public void A_fresh_install_leaves_the_folder_without_saved_progress()
    {
        var folder = Path.Combine(_dir, "fresh");
        Gallery.PlayerSave.FreshInstall.WriteTo(folder);

        using var prefs = Preferences.Open(folder);
        // The keys themselves are asked for, since a getter with a fallback would hide the
        // difference between a key never written and one holding its default.
        Assert.False(prefs.HasKey(LevelSaveData.Level));
        Assert.False(prefs.HasKey(SaveManager.KeyOf(typeof(MoneySave))));
        Assert.False(prefs.HasKey(SlotEnergy.EnergyKey));
        Assert.False(prefs.HasKey(Game.Publishing.DevicePerformanceDetecter.IsDetectedKey));
    }
}

/// <summary>The gallery played for real in a window on a virtual screen.</summary>
[Collection(XServerCollection.Name)]
public sealed class GalleryWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "betrunner-gallery-window-" + Guid.NewGuid().ToString("N"));

    public GalleryWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public void The_gallery_writes_every_listed_screen_as_a_picture_with_real_content_and_the_readme_thumbnails()
    {
        using var screen = VirtualScreen.Require();
        var output = Path.Combine(_dir, "gallery");
        var thumbs = Path.Combine(_dir, "thumbs");
        // A picture of an earlier gallery whose screen is gone, and a file of the user's.
        Directory.CreateDirectory(output);
        File.WriteAllBytes(Path.Combine(output, "99-old-screen.png"), [1, 2, 3]);
        File.WriteAllText(Path.Combine(output, "notes.txt"), "mine");
        var (code, stdout, stderr) = ChildProcess.Run(["--gallery", output, "--gallery-thumbs", thumbs, "--data-dir", Path.Combine(_dir, "data")], screen.ChildEnvironment, timeoutSeconds: 300);

        // The child's output serves as the assertion's message, so a failure shows what the game
        // printed.
        Assert.True(code == 0, stdout + stderr);
        var expected = Gallery.FileNames(new Engine.Content.ResourceLoader(Path.Combine(AppContext.BaseDirectory, "Content")));
        // Comparing the whole sorted listings catches a missing picture, a leftover old one and a
        // deleted note alike. Ordinal order on both sides keeps the result independent of the
        // machine's culture.
        Assert.Equal(expected.Append("notes.txt").Order(StringComparer.Ordinal), Directory.GetFiles(output).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        foreach (var name in expected)
        {
            var image = Png.Read(Path.Combine(output, name));
            Assert.Equal((540, 960), (image.Width, image.Height));
            // A blank or single-colour frame would mean the screen was never drawn.
            Assert.True(image.DistinctColours() > 50, $"{name} has only {image.DistinctColours()} colours");
        }

        foreach (var (_, file) in Gallery.Thumbs)
        {
            var image = Png.Read(Path.Combine(thumbs, file));
            Assert.Equal((Gallery.ThumbWidth, Gallery.ThumbHeight), (image.Width, image.Height));
            Assert.True(image.DistinctColours() > 50, $"{file} has only {image.DistinctColours()} colours");
        }

        Assert.Contains($"gallery: {expected.Count} pictures in {output}", stdout);
    }

    [SkippableFact]
    public void A_screen_the_game_cannot_reach_ends_the_gallery_with_code_1_naming_it()
    {
        using var screen = VirtualScreen.Require();
        var output = Path.Combine(_dir, "gallery");
        // Without a rewarded video ready the finish never offers its golden turn.
        var (code, stdout, stderr) = ChildProcess.Run(["--gallery", output, "--ads", "notready", "--data-dir", Path.Combine(_dir, "data")], screen.ChildEnvironment, timeoutSeconds: 300);

        Assert.True(code == 1, stdout + stderr);
        // The gallery itself gives up once its frame budget is used, so the code and the screen's
        // name come from it and not from the 300-second limit on the child.
        Assert.Contains($"gallery: the screen \"golden-offer\" was not reached within {Gallery.FrameBudget} frames", stderr);
        // GetFiles throws for a missing folder, so this also requires the output folder to exist
        // after the failure.
        Assert.DoesNotContain(Directory.GetFiles(output), f => f.EndsWith("-golden-offer.png", StringComparison.Ordinal));
    }
}
