using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BetRunner.Engine.Diagnostics;
using Raylib_cs;

namespace BetRunner.Desktop;

/// <summary>
/// Sends the window library's own trace lines into the game's log instead of straight to the
/// console: the log file keeps all of them, the console only its warnings and errors. While a
/// step whose failure the game reports itself is running (opening the window, the audio device),
/// the library's warnings are kept to the file too, so the player reads one line of ours rather
/// than the library's list of attempts.
/// </summary>
internal static unsafe class RaylibTrace
{
    private static int _quietDepth;
    private static bool _installed;

    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    /// <summary>Runs <paramref name="step"/> with the library's warnings written to the log file only.</summary>
    public static T Quietly<T>(Func<T> step)
    {
        Interlocked.Increment(ref _quietDepth);
        try
        {
            return step();
        }
        finally
        {
            Interlocked.Decrement(ref _quietDepth);
        }
    }

    /// <summary>The level a library line is logged at.</summary>
    internal static LogLevel LevelOf(TraceLogLevel level, bool quiet) => level switch
    {
        TraceLogLevel.Warning when !quiet => LogLevel.Warning,
        TraceLogLevel.Error or TraceLogLevel.Fatal when !quiet => LogLevel.Error,
        _ => LogLevel.Info,
    };

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            Log.Write(LevelOf((TraceLogLevel)level, Volatile.Read(ref _quietDepth) > 0), "raylib: " + message);
        }
        catch (Exception)
        {
            // An exception must not unwind into native code; a lost trace line is the lesser harm.
        }
    }
}
