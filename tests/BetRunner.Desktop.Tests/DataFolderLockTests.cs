/*
 * Checks that a data folder has one holder at a time and that the lock file tells a clean release,
 * which leaves it empty, from a crash, which leaves a process id behind. xUnit builds a new
 * instance for each case, so each gets its own randomly named folder, deleted in Dispose.
 */
namespace BetRunner.Desktop.Tests;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "betrunner-lock-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string LockFile => Path.Combine(_dir, DataFolderLock.FileName);

    [Fact]
    public void A_held_lock_refuses_a_second_holder_until_it_is_released()
    {
        var first = DataFolderLock.Acquire(_dir);
        // The second attempt comes from the same process, so the lock must exclude that too.
        var e = Assert.Throws<DataFolderInUseException>(() => DataFolderLock.Acquire(_dir));
        Assert.Contains(_dir, e.Message);
        Assert.Contains("close that copy first, or start this one with --data-dir and another folder", e.Message);

        first.Dispose();
        using var second = DataFolderLock.Acquire(_dir);
        Assert.Null(second.StaleHolder);
    }

    [Fact]
    public void A_clean_release_empties_the_file_and_leaves_no_stale_mark()
    {
        using (var held = DataFolderLock.Acquire(_dir))
            Assert.Null(held.TakeOverMessage);
        Assert.Equal(0, new FileInfo(LockFile).Length);
        using var next = DataFolderLock.Acquire(_dir);
        Assert.Null(next.TakeOverMessage);
    }

    /// <summary>
    /// Surrounding whitespace is ignored; text or a negative number names no holder, yet the lock
    /// is still taken.
    /// </summary>
    [Theory]
    [InlineData("4242\n", 4242)]
    [InlineData("  77 ", 77)]
    [InlineData("not a process id", null)]
    [InlineData("-5", null)]
    public void A_process_id_left_in_an_unheld_lock_is_a_crashed_copy_and_is_taken_over(string content, int? stale)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(LockFile, content);
        using var taken = DataFolderLock.Acquire(_dir);
        Assert.Equal(stale, taken.StaleHolder);
        if (stale is int pid) Assert.Contains($"left by process {pid}, which ended without releasing it", taken.TakeOverMessage);
        // Released early so the file can be measured; the using then disposes it a second time,
        // which must be harmless.
        taken.Dispose();
        Assert.Equal(0, new FileInfo(LockFile).Length);
    }
}
