using System.Runtime.InteropServices;
using System.Text;
using BetRunner.Engine.Diagnostics;

namespace BetRunner.Desktop;

/// <summary>
/// Catches what native libraries print straight to the process's error stream during one step:
/// the sound system's C libraries (ALSA and the like) write a screenful of their own lines when
/// there is no sound device. The lines go to the log file at info level instead of the console.
/// </summary>
internal static partial class NativeStderr
{
    private const int StderrFd = 2;

    public static T Capture<T>(string source, Func<T> step)
    {
        if (!OperatingSystem.IsLinux()) return step();
        var file = Path.Combine(Path.GetTempPath(), $"betrunner-stderr-{Environment.ProcessId}-{Guid.NewGuid():N}.txt");
        int saved = -1, target = -1;
        try
        {
            // .NET's own error writer keeps a duplicate of the stream it first saw; make sure it has
            // seen the real one, so nothing of ours lands in the capture.
            Console.Error.Flush();
            target = Open(file, 0x80041 /* O_WRONLY | O_CREAT | O_CLOEXEC */, 0x180 /* 0600 */);
            if (target >= 0) saved = Dup(StderrFd);
            if (saved < 0 || Dup2(target, StderrFd) < 0) return step();
            try
            {
                return step();
            }
            finally
            {
                _ = Dup2(saved, StderrFd);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return step();
        }
        finally
        {
            if (saved >= 0) _ = Close(saved);
            if (target >= 0) _ = Close(target);
            LogAndDelete(source, file);
        }
    }

    private static void LogAndDelete(string source, string file)
    {
        try
        {
            if (!File.Exists(file)) return;
            foreach (var line in File.ReadAllLines(file, Encoding.UTF8))
                if (line.Length > 0) Log.Info($"{source}: {line}");
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The captured lines are diagnostics only.
        }
    }

    private const string LibC = "libc.so.6";

    [LibraryImport(LibC, EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport(LibC, EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport(LibC, EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int fd2);

    [LibraryImport(LibC, EntryPoint = "close")]
    private static partial int Close(int fd);
}
