using System.Runtime.InteropServices;

namespace BetRunner.Desktop;

/// <summary>
/// Looks for a usable display before the window library is called: on a desktop without one that
/// library fails half-way and the next call into it takes the process down. On X11 a connection
/// is opened and closed again (it also reads the desktop's work area, which the window library
/// does not offer); elsewhere the window library's own ready check has the last word.
/// </summary>
internal static partial class DisplayProbe
{
    public const string NoDisplayMessage = "no display: run with --headless --frames N, or under xvfb-run";

    public const string NoOpenGlMessage = "no OpenGL context: the display offers no OpenGL 3.3; run with --headless --frames N, or under xvfb-run";

    /// <summary>
    /// What was found: whether there may be a display, whether a connection to it was actually
    /// made (then a window that still fails lacks OpenGL), whether it may offer OpenGL (an X
    /// server without the GLX extension does not, and the window library crashes on it), and the
    /// desktop's work area when the display tells it.
    /// </summary>
    public readonly record struct Result(bool HasDisplay, bool Connected, WorkArea? Area, bool MayHaveOpenGl = true);

    public readonly record struct WorkArea(int X, int Y, int Width, int Height);

    public static Result Probe(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new Result(true, false, null);
        var x11 = environment("DISPLAY");
        if (string.IsNullOrWhiteSpace(x11))
            return new Result(!string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY")), false, null);
        try
        {
            return ProbeX11(x11);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X library to ask: the window library finds out, and its ready check tells.
            return new Result(true, false, null);
        }
    }

    private static Result ProbeX11(string name)
    {
        var display = XOpenDisplay(name);
        if (display == IntPtr.Zero) return new Result(false, false, null);
        try
        {
            var glx = XQueryExtension(display, "GLX", out _, out _, out _) != 0 && CanCreateGlContext(display);
            return new Result(true, true, ReadWorkArea(display), glx);
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    /// <summary>The first desktop's _NET_WORKAREA (the screen less the panels), set by most window managers.</summary>
    private static unsafe WorkArea? ReadWorkArea(IntPtr display)
    {
        var atom = XInternAtom(display, "_NET_WORKAREA", onlyIfExists: 1);
        if (atom == IntPtr.Zero) return null;
        const long XaCardinal = 6;
        var status = XGetWindowProperty(display, XDefaultRootWindow(display), atom, 0, 4, 0, new IntPtr(XaCardinal),
            out _, out var format, out var items, out _, out var data);
        try
        {
            if (status != 0 || data == IntPtr.Zero || format != 32 || items.ToInt64() < 4) return null;
            // Format 32 properties come as C longs.
            var values = (nint*)data;
            var area = new WorkArea((int)values[0], (int)values[1], (int)values[2], (int)values[3]);
            return area.Width > 0 && area.Height > 0 ? area : null;
        }
        finally
        {
            if (data != IntPtr.Zero) _ = XFree(data);
        }
    }

    /// <summary>
    /// Whether the display makes the OpenGL 3.3 core context the renderer asks for. The window
    /// library crashes when that context fails (it asks the missing window where it is), so the
    /// context is tried here first and thrown away. Unknown (no GL library to ask) counts as yes.
    /// </summary>
    private static unsafe bool CanCreateGlContext(IntPtr display)
    {
        try
        {
            int[] configAttributes = [GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, GlxDoubleBuffer, 1, 0];
            int count;
            IntPtr configs;
            fixed (int* attributes = configAttributes) configs = GlXChooseFBConfig(display, XDefaultScreen(display), attributes, &count);
            if (configs == IntPtr.Zero || count == 0) return false;
            try
            {
                var create = GlXGetProcAddressArb("glXCreateContextAttribsARB");
                if (create == IntPtr.Zero) return false;
                int[] contextAttributes = [GlxContextMajor, 3, GlxContextMinor, 3, GlxContextProfileMask, GlxCoreProfileBit, 0];
                var createContext = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)create;
                // A refused context is an X protocol error, which Xlib's default handler answers by ending the process.
                var previous = XSetErrorHandler(&IgnoreXError);
                try
                {
                    IntPtr context;
                    fixed (int* attributes = contextAttributes) context = createContext(display, *(IntPtr*)configs, IntPtr.Zero, 1, attributes);
                    _ = XSync(display, 0);
                    if (context == IntPtr.Zero) return false;
                    GlXDestroyContext(display, context);
                    _ = XSync(display, 0);
                    return true;
                }
                finally
                {
                    XSetErrorHandler(previous);
                }
            }
            finally
            {
                _ = XFree(configs);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int IgnoreXError(IntPtr display, IntPtr errorEvent) => 0;

    private const int GlxDrawableType = 0x8010;
    private const int GlxWindowBit = 0x1;
    private const int GlxRenderType = 0x8011;
    private const int GlxRgbaBit = 0x1;
    private const int GlxDoubleBuffer = 5;
    private const int GlxContextMajor = 0x2091;
    private const int GlxContextMinor = 0x2092;
    private const int GlxContextProfileMask = 0x9126;
    private const int GlxCoreProfileBit = 0x1;

    private const string Gl = "libGL.so.1";

    [LibraryImport(Gl, EntryPoint = "glXChooseFBConfig")]
    private static unsafe partial IntPtr GlXChooseFBConfig(IntPtr display, int screen, int* attributes, int* count);

    [LibraryImport(Gl, EntryPoint = "glXGetProcAddressARB", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr GlXGetProcAddressArb(string name);

    [LibraryImport(Gl, EntryPoint = "glXDestroyContext")]
    private static partial void GlXDestroyContext(IntPtr display, IntPtr context);

    private const string X11 = "libX11.so.6";

    [LibraryImport(X11)]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport(X11)]
    private static unsafe partial IntPtr XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);

    [LibraryImport(X11, EntryPoint = "XSetErrorHandler")]
    private static partial IntPtr XSetErrorHandler(IntPtr handler);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, nint offset, nint length, int delete,
        IntPtr requestedType, out IntPtr actualType, out int actualFormat, out IntPtr items, out IntPtr bytesAfter, out IntPtr data);

    [LibraryImport(X11)]
    private static partial int XFree(IntPtr data);
}
