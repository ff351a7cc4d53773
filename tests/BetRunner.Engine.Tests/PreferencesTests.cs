/*
 * Exercises the on-disk preference store against real files: round trips, unreadable stores,
 * crashes between writing and renaming, and the background writer. Tests that touch the disk work
 * in a folder of their own under the temp path, which Dispose removes. They usually change a
 * store, force the write with Save, Flush or Dispose, and then open a second store on the same
 * folder, because only a fresh read shows what reached the disk. Log.Capture has to start before
 * the Open call whose warning is checked. The writer tests park the writer inside BeforeRename
 * with two events, which fixes the order of the two threads.
 */
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Persistence;

namespace BetRunner.Engine.Tests;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives every case its own folder.
    /// Nothing is created here: tests that plant a file first create the folder themselves, and the
    /// others leave that to the store.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "betrunner-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests on an in-memory store never create the folder, and deleting a missing one would
        // throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Values_survive_a_save_and_reopen_with_their_types()
    {
        var prefs = Preferences.Open(_dir);
        prefs.SetInt("level", 7);
        prefs.SetFloat("volume", 0.25f);
        // Quotes and non-ASCII characters make the JSON escaping and the file encoding part of the
        // round trip.
        prefs.SetString("name", "玩家 \"one\"");
        prefs.Save();

        var again = Preferences.Open(_dir);
        Assert.Equal(7, again.GetInt("level"));
        // 0.25 is a power of two and exact in binary, so the comparison needs no tolerance.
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

        // Open has to ignore the temporary file, whose coins value starts with 2, read 100 from
        // the real store, and delete the leftover.
        var again = Preferences.Open(_dir);
        Assert.Equal(100, again.GetInt("coins"));
        Assert.False(File.Exists(Path.Combine(_dir, Preferences.FileName + ".tmp")));
    }

    /// <summary>Files the store cannot read in full, each with what makes it unreadable.</summary>
    public static TheoryData<string, string> CorruptStores => new()
    {
        { "cut short", "{\"ints\": {\"coins\": " },
        { "not JSON at all", "coins=5" },
        { "a list at the top", "[1, 2, 3]" },
        { "null at the top", "null" },
        { "a text where an integer belongs", "{\"ints\": {\"coins\": \"many\"}}" },
        { "a fraction where an integer belongs", "{\"ints\": {\"coins\": 2.5}}" },
        { "an integer beyond 32 bits", "{\"ints\": {\"coins\": 3000000000}}" },
        { "a float beyond the float range", "{\"floats\": {\"volume\": 1e39}}" },
        { "NaN spelled as a text", "{\"floats\": {\"volume\": \"NaN\"}}" },
        { "a number where a text belongs", "{\"strings\": {\"name\": 5}}" },
        { "null as a value", "{\"strings\": {\"name\": null}}" },
        { "an object as a value", "{\"ints\": {\"coins\": {\"n\": 1}}}" },
        { "a section that is a list", "{\"ints\": [1, 2]}" },
        { "a section that is null", "{\"ints\": null, \"strings\": {\"name\": \"a\"}}" },
        { "a section the store does not have", "{\"ints\": {\"coins\": 1}, \"bools\": {\"on\": true}}" },
        { "a key twice in one section", "{\"ints\": {\"coins\": 1, \"coins\": 2}}" },
        { "a key in two sections", "{\"ints\": {\"coins\": 1}, \"strings\": {\"coins\": \"x\"}}" },
        { "a section twice", "{\"ints\": {\"coins\": 1}, \"ints\": {\"level\": 2}}" },
        { "a trailing comma", "{\"ints\": {\"coins\": 1,}}" },
    };

    /// <summary>
    /// Reading is all or nothing: one bad entry rejects the whole store. In the case where "ints"
    /// is null, the valid "name" in "strings" is not kept either, so Keys is empty.
    /// </summary>
    [Theory]
    [MemberData(nameof(CorruptStores))]
    public void A_store_that_cannot_be_read_in_full_is_kept_aside_with_one_warning_and_defaults(string what, string content)
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, Preferences.FileName);
        File.WriteAllText(path, content);
        using var capture = Log.Capture();

        var prefs = Preferences.Open(_dir);

        Assert.Empty(prefs.Keys);
        // Exactly one line for the whole event, and it names both the store's path and the
        // backup's, so a user can find the old data.
        var line = Assert.Single(capture.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        var aside = Assert.Single(Directory.GetFiles(_dir, Preferences.FileName + ".corrupt-*"));
        Assert.Contains(path, line.Message);
        Assert.Contains(aside, line.Message);
        Assert.Equal(content, File.ReadAllText(aside));
        // The case's description is passed as the failure message, which tells which corrupt text
        // was being tried.
        Assert.False(File.Exists(path), what);

        // Playing on writes a fresh store and leaves the backup as it was.
        prefs.SetInt("coins", 9);
        // The move freed the store's own path, so Save creates a new file there and has no reason
        // to touch the backup.
        prefs.Save();
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Equal(9, Preferences.Open(_dir).GetInt("coins"));
    }

    [Fact]
    public void A_store_that_is_a_folder_is_unreadable_and_moved_aside_whole()
    {
        var path = Path.Combine(_dir, Preferences.FileName);
        // With a folder under the store's file name, there is no file to read. The backup must be
        // a rename of the whole folder, so the file inside it has to turn up under the new name.
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "inside.txt"), "kept");
        using var capture = Log.Capture();

        var prefs = Preferences.Open(_dir);

        Assert.Empty(prefs.Keys);
        var aside = Assert.Single(Directory.GetDirectories(_dir, Preferences.FileName + ".corrupt-*"));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside.txt")));
        Assert.Contains(aside, Assert.Single(capture.Lines).Message);
    }

    [SkippableFact]
    public void A_store_without_read_permission_is_unreadable()
    {
        Skip.If(Environment.UserName == "root", "the superuser reads any file, so permissions cannot make one unreadable");
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "file permissions are Unix modes");
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, Preferences.FileName);
        File.WriteAllText(path, "{\"ints\": {\"coins\": 5}}");
        // Mode None takes the read right even from the owner. Renaming needs rights on the
        // containing folder only, so the store can still be moved aside.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.None);
        using var capture = Log.Capture();

        Assert.Empty(Preferences.Open(_dir).Keys);
        Assert.Single(Directory.GetFiles(_dir, Preferences.FileName + ".corrupt-*"));
        Assert.Single(capture.Lines);
    }

    [Fact]
    public void Corruptions_within_one_second_keep_every_backup()
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, Preferences.FileName);
        // All three are invalid JSON and sort ordinally in the order written (f, s, t), so the
        // sorted backups can be compared with this array directly.
        string[] contents = ["{first", "{second", "{third"];
        foreach (var content in contents)
        {
            File.WriteAllText(path, content);
            // Each pass moves the file aside at once, so the backups come about within moments of
            // each other. A name built from the second alone would collide, and one backup would
            // be lost.
            Preferences.Open(_dir);
        }

        var backups = Directory.GetFiles(_dir, Preferences.FileName + ".corrupt-*").Select(File.ReadAllText).Order(StringComparer.Ordinal);
        Assert.Equal(contents, backups);
    }

    [SkippableFact]
    public void A_store_that_cannot_be_moved_aside_is_never_written_over()
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, Preferences.FileName);
        const string content = "{\"ints\": {\"coins\": ";
        File.WriteAllText(path, content);
        // A read-only folder refuses both the rename to a backup name and a new temporary file,
        // while the store in it stays readable. The file has to be planted before this call.
        Skip.IfNot(MakeFolderReadOnly(_dir, readOnly: true), "this system cannot make a folder read-only for the current user");
        try
        {
            using var capture = Log.Capture();
            var prefs = Preferences.Open(_dir);
            prefs.SetInt("coins", 3);
            prefs.Save();
            // The second Save shows that the refusal is not logged again: the capture must still
            // hold one line.
            prefs.Save();

            Assert.True(prefs.IsReadOnly);
            Assert.Equal(3, prefs.GetInt("coins")); // the run plays on in memory
            var line = Assert.Single(capture.Lines);
            Assert.Equal(LogLevel.Warning, line.Level);
            Assert.Contains(path, line.Message);
            Assert.Contains("not saved", line.Message);
            Assert.Equal(content, File.ReadAllText(path));
            // The store is the folder's only entry, so neither a temporary file nor a backup was
            // left behind.
            Assert.Equal([path], Directory.GetFileSystemEntries(_dir));
        }
        finally
        {
            // Write permission has to come back even after a failed assertion, or Dispose could
            // not delete the folder.
            MakeFolderReadOnly(_dir, readOnly: false);
        }
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_float_the_store_cannot_write_is_refused_at_the_setter_naming_the_key(float value)
    {
        var prefs = Preferences.InMemory();
        // JSON has no number literal for NaN or the infinities. Refusing them in the setter points
        // at the key and the caller, where a failure in a later save would not.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => prefs.SetFloat("volume", value));
        Assert.Contains("\"volume\"", e.Message);
        // The refusal comes before any change, so the key does not exist afterwards.
        Assert.False(prefs.HasKey("volume"));
    }

    [Fact]
    public void A_text_with_a_broken_surrogate_is_refused_at_the_setter_naming_the_key()
    {
        var prefs = Preferences.InMemory();
        var e = Assert.Throws<ArgumentException>(() => prefs.SetString("name", "ab\uD800c"));
        Assert.Contains("\"name\"", e.Message);
        // The emoji is a complete surrogate pair, so the check must look at pairing and not refuse
        // surrogates as such.
        prefs.SetString("name", "ok 😀");
        Assert.Equal("ok 😀", prefs.GetString("name"));
    }

    /// <summary>
    /// Makes the folder refuse new and renamed entries: by permissions for an ordinary user, and
    /// with the immutable attribute for the superuser, whom permissions do not stop.
    /// </summary>
    private static bool MakeFolderReadOnly(string folder, bool readOnly)
    {
        // False means the folder was not changed, and the caller skips its test.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return false;
        if (Environment.UserName != "root")
        {
            // Read and execute allow listing the folder and opening its files, but not adding,
            // renaming or removing entries. The other branch gives the owner write access back.
            File.SetUnixFileMode(folder, readOnly ? UnixFileMode.UserRead | UnixFileMode.UserExecute : UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            return true;
        }

        try
        {
            // The superuser bypasses permission bits, so the immutable attribute is set with +i
            // and cleared with -i. A non-zero exit code, as from a file system without that
            // attribute, is reported as false.
            using var chattr = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("chattr", [readOnly ? "+i" : "-i", folder])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            })!;
            chattr.WaitForExit();
            return chattr.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when there is no chattr program to run, which counts as
            // not supported.
            return false;
        }
    }

    [Fact]
    public void Changes_reach_the_disk_once_per_frame()
    {
        var prefs = Preferences.Open(_dir);
        var t = new TestScene(prefs);
        for (var i = 0; i < 10; i++) prefs.SetInt("n", i);
        // The setters change memory only, so ten changes have caused no write before the frame
        // ends.
        Assert.Equal(0, prefs.WriteCount);

        t.Step();
        prefs.Flush(); // the frame handed the store to the writer; wait for it
        Assert.Equal(1, prefs.WriteCount);
        // The single write holds the last of the ten values, 9, and none of the earlier ones.
        Assert.Equal(9, Preferences.Open(_dir).GetInt("n"));

        t.Step(1, 0);
        prefs.Flush();
        Assert.Equal(1, prefs.WriteCount); // nothing changed, nothing written
    }

    [Fact]
    public void A_crash_while_the_writer_is_between_writing_and_renaming_leaves_the_last_store()
    {
        using var prefs = Preferences.Open(_dir);
        prefs.SetInt("coins", 100);
        prefs.Save();
        using var atRename = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // The writer calls this once the temporary file is complete. It signals that the point is
        // reached, then blocks until the test lets it go on.
        prefs.BeforeRename = () => { atRename.Set(); release.Wait(); };
        prefs.SetInt("coins", 200);
        // FlushIfDirty hands the state over without waiting. A call that waited for the write
        // would deadlock here, because release is not set until later.
        prefs.FlushIfDirty();
        // The time limit turns a writer that never reaches the rename into a failure instead of a
        // hang.
        Assert.True(atRename.Wait(TimeSpan.FromSeconds(10)));

        // The disk as a process killed at this moment leaves it: the new store written in full, not renamed.
        var crashed = _dir + "-crashed";
        // This folder lies beside _dir, not in it, so Dispose does not remove it and the finally
        // block below must.
        Directory.CreateDirectory(crashed);
        foreach (var file in Directory.GetFiles(_dir)) File.Copy(file, Path.Combine(crashed, Path.GetFileName(file)));
        try
        {
            Assert.Contains("200", File.ReadAllText(Path.Combine(crashed, Preferences.FileName + ".tmp")));
            var restarted = Preferences.Open(crashed);
            // Even a complete temporary file with 200 in it is not adopted: what counts is the
            // last renamed store, with 100.
            Assert.Equal(100, restarted.GetInt("coins"));
            Assert.False(File.Exists(Path.Combine(crashed, Preferences.FileName + ".tmp")));
        }
        finally
        {
            Directory.Delete(crashed, recursive: true);
        }

        // The writer must be released before Flush, which waits for it.
        release.Set();
        prefs.Flush();
        Assert.Equal(200, Preferences.Open(_dir).GetInt("coins"));
    }

    [Fact]
    public void While_the_writer_is_busy_only_the_latest_state_is_written_next()
    {
        using var prefs = Preferences.Open(_dir);
        using var atRename = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        prefs.BeforeRename = () => { atRename.Set(); release.Wait(); };
        prefs.SetInt("n", 1);
        prefs.FlushIfDirty();
        Assert.True(atRename.Wait(TimeSpan.FromSeconds(10)));
        // The writer is already inside the delegate with n = 1, so clearing the property affects
        // later writes only.
        prefs.BeforeRename = null;

        // Frame ends while the disk is slow: none of them waits, and the states in between are never written.
        for (var i = 2; i <= 50; i++)
        {
            prefs.SetInt("n", i);
            prefs.SetString("s" + i, "v");
            prefs.FlushIfDirty();
        }

        // A write counts once it is completed, and the first one is still held before its rename.
        Assert.Equal(0, prefs.WriteCount);
        release.Set();
        prefs.Flush();
        // One write for the held state with n = 1 and one for the final state. The 49 handovers in
        // the loop collapsed into that second write.
        Assert.Equal(2, prefs.WriteCount);
        var reopened = Preferences.Open(_dir);
        Assert.Equal(50, reopened.GetInt("n"));
        // The key "n" plus "s2" to "s50", which are 49, make 50.
        Assert.Equal(50, reopened.Keys.Count);
    }

    [Fact]
    public void A_failing_write_is_logged_once_and_retried_until_it_succeeds()
    {
        using var capture = Log.Capture();
        using var prefs = Preferences.Open(_dir);
        // A folder where the temporary file belongs: no write can succeed, whoever runs the test.
        var blocker = Path.Combine(_dir, Preferences.FileName + ".tmp");
        Directory.CreateDirectory(blocker);
        prefs.SetInt("a", 1);
        prefs.Save();
        prefs.SetInt("a", 2);
        prefs.Save();
        // This makes three attempts without success, yet the capture below holds a single error
        // line.
        prefs.FlushIfDirty();

        Assert.Equal(0, prefs.WriteCount);
        var error = Assert.Single(capture.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(Path.Combine(_dir, Preferences.FileName), error.Message);

        // Once the disk takes writes again, the writer retries by itself, with no new change.
        Directory.Delete(blocker);
        // Polling with a limit, because the retry runs on the writer's own schedule and no call
        // from the test triggers it.
        Assert.True(SpinWait.SpinUntil(() => prefs.WriteCount == 1, TimeSpan.FromSeconds(20)));
        Assert.Equal(2, Preferences.Open(_dir).GetInt("a"));
        // Waits for the writer to finish before the log lines are counted. The second line, at
        // Info level, marks the end of the failure.
        prefs.Flush();
        Assert.Equal(2, capture.Lines.Count);
        Assert.Equal(LogLevel.Info, capture.Lines[1].Level);
    }

    [Fact]
    public void Dispose_writes_the_last_changes_and_a_later_change_starts_the_writer_again()
    {
        var prefs = Preferences.Open(_dir);
        prefs.SetInt("a", 1);
        prefs.FlushIfDirty();
        prefs.SetInt("b", 2); // not yet handed over by a frame end
        // Dispose must write both "a", already handed to the writer, and "b", which only memory
        // holds so far.
        prefs.Dispose();
        var reopened = Preferences.Open(_dir);
        Assert.Equal(1, reopened.GetInt("a"));
        Assert.Equal(2, reopened.GetInt("b"));

        prefs.SetInt("c", 3);
        // Disposing is not final: the store still takes changes afterwards, and a second Dispose
        // has to write them as the first did.
        prefs.Dispose();
        Assert.Equal(3, Preferences.Open(_dir).GetInt("c"));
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
