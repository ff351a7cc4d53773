using System.Diagnostics;
using System.Globalization;
using System.Runtime;

namespace BetRunner.Engine.Diagnostics;

/// <summary>
/// Marks on the way from the process start to the first frames, for finding where a fresh start
/// spends its time: with BETRUNNER_STARTUP_TRACE set, each mark writes one line to the error
/// stream with the time since the process started, the time since the previous mark and the
/// methods the JIT compiled so far (and its time). Unset, a mark costs one field read.
/// </summary>
public static class StartupTrace
{
    public const string EnvironmentVariable = "BETRUNNER_STARTUP_TRACE";

    private static readonly bool Enabled = Environment.GetEnvironmentVariable(EnvironmentVariable) is { Length: > 0 } value && value != "0";
    private static readonly object Gate = new();
    private static DateTime _processStart;
    private static double _lastMs;
    private static long _lastMethods;

    public static bool IsEnabled => Enabled;

    // With the value "methods", every method the JIT compiles is listed as it is compiled.
    private static readonly JitListener? Methods = Enabled && Environment.GetEnvironmentVariable(EnvironmentVariable) == "methods" ? new JitListener() : null;

    /// <summary>Writes the mark's line when tracing is on.</summary>
    public static void Mark(string name)
    {
        if (!Enabled) return;
        lock (Gate)
        {
            _ = Methods;
            if (_processStart == default) _processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
            var ms = (DateTime.UtcNow - _processStart).TotalMilliseconds;
            var methods = JitInfo.GetCompiledMethodCount(currentThread: false);
            var jitMs = JitInfo.GetCompilationTime(currentThread: false).TotalMilliseconds;
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"[startup] {ms,7:0.0} ms (+{ms - _lastMs,6:0.0}) {name}: jit {methods} methods (+{methods - _lastMethods}), {jitMs:0.0} ms, thread {Environment.CurrentManagedThreadId}"));
            _lastMs = ms;
            _lastMethods = methods;
        }
    }
}

/// <summary>The runtime's JIT events, one line per method compiled (tracing only).</summary>
internal sealed class JitListener : System.Diagnostics.Tracing.EventListener
{
    private const long JitKeyword = 0x10;

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource eventSource)
    {
        if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(eventSource, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)JitKeyword);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs eventData)
    {
        if (eventData.EventName is not { } name || !name.StartsWith("MethodLoadVerbose", StringComparison.Ordinal) || eventData.Payload is null || eventData.PayloadNames is null) return;
        string Field(string field) => eventData.PayloadNames.IndexOf(field) is var i and >= 0 ? eventData.Payload[i]?.ToString() ?? "" : "";
        Console.Error.WriteLine($"[jit] {Field("MethodNamespace")}::{Field("MethodName")} {Field("MethodSignature")}");
    }
}
