using System.Globalization;
using System.Text;

namespace BetRunner.Desktop;

/// <summary>
/// Keeps a second copy of the game off a data folder that one copy uses, so neither writes its
/// old state over the other's. The lock is the operating system's lock on an open file (flock on
/// Unix, a share lock on Windows), held for the life of the process: the system drops it however
/// the process ends, a crash or a kill included, so a lock can never outlive its holder. The file
/// holds the holder's process id while it runs and is emptied on a clean exit; an id found in a
/// file that can be locked is the mark of a copy that ended without releasing it, and is taken over.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "betrunner.lock";

    private readonly FileStream _stream;
    private bool _released;

    private DataFolderLock(FileStream stream, string path, int? staleHolder)
    {
        _stream = stream;
        FilePath = path;
        StaleHolder = staleHolder;
    }

    public string FilePath { get; }

    /// <summary>The process id left in the file by a copy that did not exit cleanly, if any.</summary>
    public int? StaleHolder { get; }

    /// <summary>The line that tells of a taken-over lock; null when the last copy exited cleanly.</summary>
    public string? TakeOverMessage => StaleHolder is int pid
        ? $"the data folder's lock {FilePath} was left by process {pid}, which ended without releasing it; this copy takes it over"
        : null;

    /// <summary>Takes the data folder's lock; a <see cref="DataFolderInUseException"/> when another copy holds it.</summary>
    public static DataFolderLock Acquire(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var path = Path.Combine(dataDir, FileName);
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            // Other I/O faults (a read-only disk) surface as themselves: they are no second copy.
            throw new DataFolderInUseException(dataDir, path);
        }

        try
        {
            var stale = ReadHolder(stream);
            stream.SetLength(0);
            stream.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            stream.Flush(flushToDisk: true);
            return new DataFolderLock(stream, path, stale);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>Empties the file (the mark of a clean exit) and lets the lock go.</summary>
    public void Dispose()
    {
        if (_released) return;
        _released = true;
        try
        {
            _stream.SetLength(0);
            _stream.Flush(flushToDisk: true);
        }
        catch (IOException)
        {
            // A full disk cannot keep the lock held: closing the file below releases it all the same.
        }

        _stream.Dispose();
    }

    /// <summary>
    /// The open failed on the lock itself: EWOULDBLOCK from flock on Linux (11) and macOS (35), a
    /// sharing or lock violation on Windows.
    /// </summary>
    private static bool IsHeldElsewhere(IOException e) =>
        e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    private static int? ReadHolder(FileStream stream)
    {
        if (stream.Length == 0 || stream.Length > 64) return null;
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        stream.Position = 0;
        var text = Encoding.ASCII.GetString(bytes).Trim();
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ? pid : null;
    }
}

/// <summary>Another copy of the game holds the data folder's lock.</summary>
internal sealed class DataFolderInUseException(string dataDir, string lockPath)
    : Exception($"the data folder {dataDir} is in use by another copy of BetRunner (it holds {lockPath}); close that copy first, or start this one with --data-dir and another folder")
{
    public string DataDir { get; } = dataDir;
}
