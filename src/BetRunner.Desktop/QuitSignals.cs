using System.Runtime.InteropServices;

namespace BetRunner.Desktop;

/// <summary>
/// Turns Ctrl+C, SIGTERM and SIGHUP (the terminal closing) into a request to stop after the
/// current frame, so the run leaves by the same way as the window's close button: preferences
/// saved, report written, lock released. A second signal of a kind is let through and ends the
/// process at once, for a run that no longer answers.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = [];
    private readonly Action<string> _onSignal;
    private readonly HashSet<PosixSignal> _seen = [];

    private QuitSignals(Action<string> onSignal) => _onSignal = onSignal;

    public static QuitSignals Listen(Action<string> onSignal)
    {
        var signals = new QuitSignals(onSignal);
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try
            {
                signals._registrations.Add(PosixSignalRegistration.Create(signal, signals.Handle));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every platform has every signal; the others still stop the run cleanly.
            }
        }

        return signals;
    }

    private void Handle(PosixSignalContext context)
    {
        lock (_seen)
        {
            if (!_seen.Add(context.Signal)) return; // the second one ends the process
            context.Cancel = true;
            _onSignal(context.Signal.ToString());
        }
    }

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
        _registrations.Clear();
    }
}
