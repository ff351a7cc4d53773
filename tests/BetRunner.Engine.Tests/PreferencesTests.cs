using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Persistence;

namespace BetRunner.Engine.Tests;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "betrunner-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Values_survive_a_save_and_reopen_with_their_types()
    {
        var prefs = Preferences.Open(_dir);
        prefs.SetInt("level", 7);
        prefs.SetFloat("volume", 0.25f);
        prefs.SetString("name", "玩家 \"one\"");
        prefs.Save();

        var again = Preferences.Open(_dir);
        Assert.Equal(7, again.GetInt("level"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.Equal("玩家 \"one\"", again.GetString("name"));
        Assert.Equal(0, again.GetInt("volume")); // a float is not an integer
        Assert.Equal(3, again.GetInt("missing", 3));
    }

    [Fact]
    public void A_crash_between_writing_and_renaming_leaves_the_last_saved_store()
    {
        var prefs = Preferences.Open(_dir);
        prefs.SetInt("coins", 100);
        prefs.Save();
        // The half-written temporary file of a save that never completed.
        File.WriteAllText(Path.Combine(_dir, Preferences.FileName + ".tmp"), "{\"ints\": {\"coins\": 2");

        var again = Preferences.Open(_dir);
        Assert.Equal(100, again.GetInt("coins"));
        Assert.False(File.Exists(Path.Combine(_dir, Preferences.FileName + ".tmp")));
    }

    [Theory]
    [InlineData("{\"ints\": {\"coins\": ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"ints\": {\"coins\": \"many\"}}")]
    public void A_corrupt_store_is_moved_aside_with_one_line_and_defaults_are_used(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, Preferences.FileName), content);
        using var capture = Log.Capture();

        var prefs = Preferences.Open(_dir);

        Assert.Equal(0, prefs.GetInt("coins"));
        var line = Assert.Single(capture.Lines);
        Assert.Contains(Path.Combine(_dir, Preferences.FileName), line.Message);
        var aside = Assert.Single(Directory.GetFiles(_dir, Preferences.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(Path.Combine(_dir, Preferences.FileName)));
    }

    [Fact]
    public void Changes_reach_the_disk_once_per_frame()
    {
        var prefs = Preferences.Open(_dir);
        var t = new TestScene(prefs);
        for (var i = 0; i < 10; i++) prefs.SetInt("n", i);
        Assert.Equal(0, prefs.WriteCount);

        t.Step();
        Assert.Equal(1, prefs.WriteCount);
        Assert.Equal(9, Preferences.Open(_dir).GetInt("n"));

        t.Step(1, 0);
        Assert.Equal(1, prefs.WriteCount); // nothing changed, nothing written
    }

    [Fact]
    public void Delete_all_empties_the_store()
    {
        var prefs = Preferences.Open(_dir);
        prefs.SetInt("a", 1);
        prefs.SetString("b", "x");
        prefs.DeleteAll();
        prefs.Save();
        Assert.False(Preferences.Open(_dir).HasKey("a"));
        Assert.Empty(Preferences.Open(_dir).Keys);
    }
}
