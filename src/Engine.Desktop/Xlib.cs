using System.Runtime.InteropServices;

namespace Brakkon.Engine.Desktop;

/// <summary>
/// The Xlib and GLX calls the window makes of its own, beside raylib's (the display asked for GL
/// before the window opens, the X errors of a part-frame copy caught). Declared once, here; the
/// window tests use these too.
/// </summary>
internal static unsafe class Xlib
{
    private const string X11 = "libX11.so.6", GL = "libGL.so.1";

    [DllImport(X11)] public static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] public static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] public static extern int XSync(IntPtr display, int discard);
    [DllImport(X11)] public static extern int XDefaultScreen(IntPtr display);
    [DllImport(X11)] public static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] public static extern IntPtr XSetErrorHandler(IntPtr handler);
    [DllImport(X11)] public static extern int XFree(IntPtr data);

    [DllImport(GL)] public static extern int glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);
    [DllImport(GL)] public static extern IntPtr glXQueryExtensionsString(IntPtr display, int screen);
    [DllImport(GL)] public static extern IntPtr glXChooseFBConfig(IntPtr display, int screen, int[] attributes, out int count);
    [DllImport(GL)] public static extern IntPtr glXGetProcAddressARB(byte* name);
    [DllImport(GL)] public static extern void glXDestroyContext(IntPtr display, IntPtr context);
    [DllImport(GL)] public static extern IntPtr glXGetCurrentDisplay();
    [DllImport(GL)] public static extern nuint glXGetCurrentDrawable();
}

/// <summary>An X error: its code, and the request (major and minor) that raised it; code 0 is none.</summary>
internal readonly record struct XError(int Code, int Request, int Minor)
{
    public bool Raised => Code != 0;
    public override string ToString() => $"X error {Code} on request {Request}.{Minor}";
}

/// <summary>
/// Catches the X errors of the calls made between <see cref="Begin"/> and <see cref="End"/>, on the
/// main thread: Xlib's default handler ends the process at any error. Errors come back from the
/// server later than the call that raised them, so <see cref="End"/> waits for the server's answer
/// to everything sent, keeps the first error raised meanwhile, and puts the previous handler back.
/// </summary>
internal readonly unsafe struct XErrorTrap
{
    private readonly IntPtr _display, _previous;
    private static XError _first;

    private XErrorTrap(IntPtr display, IntPtr previous) { _display = display; _previous = previous; }

    public static XErrorTrap Begin(IntPtr display)
    {
        _first = default;
        return new XErrorTrap(display, Xlib.XSetErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&Keep));
    }

    public XError End()
    {
        _ = Xlib.XSync(_display, 0);
        _ = Xlib.XSetErrorHandler(_previous);
        XError first = _first;
        _first = default;
        return first;
    }

    // XErrorEvent: type, display, resource, serial, then the error code, the request's major and minor codes.
    [UnmanagedCallersOnly]
    private static int Keep(IntPtr display, IntPtr e)
    {
        if (!_first.Raised) _first = new XError(Marshal.ReadByte(e, 32), Marshal.ReadByte(e, 33), Marshal.ReadByte(e, 34));
        return 0;
    }
}
