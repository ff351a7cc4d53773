using System.Diagnostics;
using System.Runtime.InteropServices;

namespace BetRunner.Desktop.Tests;

/// <summary>
/// An X server of the test's own (Xvfb) for the game's window, stopped when the test ends however
/// it ends, with a client connection to it for doing to the window what a player does: here,
/// pressing its close button.
/// </summary>
internal sealed partial class VirtualScreen : IDisposable
{
    private readonly Process _server;

    private VirtualScreen(Process server, string display)
    {
        _server = server;
        Display = display;
    }

    /// <summary>The DISPLAY value of this screen, e.g. ":5".</summary>
    public string Display { get; }

    /// <summary>
    /// The environment for a game started on this screen: its DISPLAY, and no Wayland display the
    /// window library could prefer over it.
    /// </summary>
    public IReadOnlyDictionary<string, string?> ChildEnvironment => new Dictionary<string, string?> { ["DISPLAY"] = Display, ["WAYLAND_DISPLAY"] = null };

    /// <summary>
    /// A screen for a test that needs one. Without Xvfb the test is skipped, except under CI
    /// (<c>CI=true</c>), where a machine that cannot run the window tests is a failure.
    /// </summary>
    public static VirtualScreen Require(string size = "1280x1024", params string[] serverOptions)
    {
        var screen = Start(size, serverOptions);
        if (screen is null)
        {
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "CI must be able to run the window tests: Xvfb is missing");
            Skip.If(true, "no virtual screen (Xvfb) on this machine");
        }

        return screen!;
    }

    /// <summary>
    /// Starts Xvfb on a display number it picks itself and reports once it is ready
    /// (<c>-displayfd</c>); null without Xvfb. Picking the number here would race with every other
    /// X server started on the machine at the same moment, and a game window could then meet the
    /// wrong one: of another size, without OpenGL, or shutting down.
    /// </summary>
    private static VirtualScreen? Start(string size, string[] serverOptions)
    {
        var xvfb = ChildProcess.FindOnPath("Xvfb");
        if (xvfb is null) return null;
        var start = new ProcessStartInfo(xvfb, ["-displayfd", "1", "-screen", "0", size + "x24", "-nolisten", "tcp", .. serverOptions])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var server = Process.Start(start)!;
        var errors = new System.Text.StringBuilder();
        server.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        var number = line.Wait(TimeSpan.FromSeconds(30)) ? line.Result : null;
        if (string.IsNullOrWhiteSpace(number) || !int.TryParse(number.Trim(), out _))
        {
            Stop(server);
            server.Dispose();
            string output;
            lock (errors) output = errors.ToString();
            throw new InvalidOperationException($"Xvfb {string.Join(' ', start.ArgumentList)} did not report its display number: {output}");
        }

        return new VirtualScreen(server, ":" + number.Trim());
    }

    /// <summary>Asks the top-level window titled <paramref name="title"/> to close, as its close button does (WM_DELETE_WINDOW).</summary>
    public unsafe bool Close(string title)
    {
        var display = XOpenDisplay(Display);
        if (display == IntPtr.Zero) throw new InvalidOperationException($"cannot connect to {Display}");
        try
        {
            var window = FindWindow(display, title);
            if (window == IntPtr.Zero) return false;
            var protocols = XInternAtom(display, "WM_PROTOCOLS", 0);
            var delete = XInternAtom(display, "WM_DELETE_WINDOW", 0);
            // XClientMessageEvent on a 64-bit system: type, serial, send_event, display, window, message_type, format, data.l[5].
            var e = stackalloc byte[192];
            new Span<byte>(e, 192).Clear();
            *(int*)e = 33; // ClientMessage
            *(int*)(e + 16) = 1;
            *(IntPtr*)(e + 24) = display;
            *(IntPtr*)(e + 32) = window;
            *(IntPtr*)(e + 40) = protocols;
            *(int*)(e + 48) = 32;
            *(IntPtr*)(e + 56) = delete;
            var sent = XSendEvent(display, window, 0, 0, e) != 0;
            _ = XFlush(display);
            return sent;
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    private static unsafe IntPtr FindWindow(IntPtr display, string title)
    {
        if (XQueryTree(display, XDefaultRootWindow(display), out _, out _, out var children, out var count) == 0) return IntPtr.Zero;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var window = ((IntPtr*)children)[i];
                if (XFetchName(display, window, out var name) == 0 || name == IntPtr.Zero) continue;
                var found = Marshal.PtrToStringUTF8(name) == title;
                _ = XFree(name);
                if (found) return window;
            }

            return IntPtr.Zero;
        }
        finally
        {
            if (children != IntPtr.Zero) _ = XFree(children);
        }
    }

    public void Dispose()
    {
        Stop(_server);
        _server.Dispose();
    }

    // SIGTERM lets the server remove its lock file and socket; a killed one leaves them behind.
    private static void Stop(Process server)
    {
        try
        {
            if (server.HasExited) return;
            _ = SendSignal(server.Id, SigTerm);
            if (server.WaitForExit(5000)) return;
            server.Kill();
            server.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
    }

    private const int SigTerm = 15;

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int SendSignal(int pid, int signal);

    private const string X11 = "libX11.so.6";

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out int count);

    [LibraryImport(X11)]
    private static partial int XFetchName(IntPtr display, IntPtr window, out IntPtr name);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport(X11)]
    private static unsafe partial int XSendEvent(IntPtr display, IntPtr window, int propagate, nint eventMask, byte* e);

    [LibraryImport(X11)]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XFree(IntPtr data);
}
