using System.Diagnostics;
using System.Globalization;
using System.Runtime;

namespace BetRunner.Engine.Diagnostics;

/// <summary>
/// Marks on the way from the process start to the first frames, for finding where a fresh start
/// spends its time: with BETRUNNER_STARTUP_TRACE set, each mark writes one line to the error
/// stream with the time since the process started, the time since the previous mark, the methods
/// the JIT compiled so far (and its time), the garbage collections by generation (and their
/// pauses) and the bytes allocated so far. Unset, a mark costs one field read. The runtime lists the compiled methods themselves
/// with DOTNET_JitDisasmSummary=1 (and DOTNET_JitStdOutFile=FILE).
/// </summary>
public static class StartupTrace
{
    public const string EnvironmentVariable = "BETRUNNER_STARTUP_TRACE";

    private static readonly bool Enabled = Environment.GetEnvironmentVariable(EnvironmentVariable) is { Length: > 0 } value && value != "0";

    public static bool IsEnabled => Enabled;

    /// <summary>Writes the mark's line when tracing is on.</summary>
    public static void Mark(string name)
    {
        if (Enabled) Writer.Write(name);
    }

    // Apart, so a run without tracing never loads what the lines need.
    private static class Writer
    {
        private static readonly object Gate = new();
        private static readonly DateTime ProcessStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        private static double _lastMs;
        private static long _lastMethods;

        public static void Write(string name)
        {
            lock (Gate)
            {
                var ms = (DateTime.UtcNow - ProcessStart).TotalMilliseconds;
                var methods = JitInfo.GetCompiledMethodCount(currentThread: false);
                var jitMs = JitInfo.GetCompilationTime(currentThread: false).TotalMilliseconds;
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"[startup] {ms,7:0.0} ms (+{ms - _lastMs,6:0.0}) {name}: jit {methods} methods (+{methods - _lastMethods}), {jitMs:0.0} ms, gc {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} ({GC.GetTotalPauseDuration().TotalMilliseconds:0.0} ms), allocated {GC.GetTotalAllocatedBytes() / 1048576.0:0.0} MB, thread {Environment.CurrentManagedThreadId}"));
                _lastMs = ms;
                _lastMethods = methods;
            }
        }
    }
}
