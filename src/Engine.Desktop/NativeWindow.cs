using System.Runtime.InteropServices;
using Raylib_cs;

namespace Brakkon.Engine.Desktop;

/// <summary>
/// Opens raylib's window only where it can be opened. raylib sets up its GL state even after a
/// window it failed to open, calling GL through its function pointers: empty in a process that never
/// had a window, and left pointing into libraries unloaded since in one whose earlier window closed
/// (GLFW unloads the GL libraries when its last window goes). Either call kills the process. So the
/// GL libraries stay loaded for the process once a window has been asked for, and on X the display
/// is opened and asked for GL first, and that connection is held while raylib opens its own: a
/// display server that resets when its last client leaves (Xvfb does) cannot reset in between.
/// On that connection an OpenGL 3.3 core context, as raylib asks for, is made and destroyed first:
/// a display with GL but not that version is refused here, as one without GL.
/// </summary>
internal static unsafe class NativeWindow
{
    /// <summary>The window, or false with the reason (nothing of raylib's touched then).</summary>
    public static bool TryOpen(int width, int height, string title, out string? error)
    {
        error = null;
        KeepGLLoaded();
        IntPtr held = IntPtr.Zero;
        if (OperatingSystem.IsLinux() && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !TryHoldDisplay(out held, out error))
            return false;
        try
        {
            Raylib.InitWindow(width, height, title);
        }
        finally
        {
            if (held != IntPtr.Zero) _ = Xlib.XCloseDisplay(held);
        }
        if (Raylib.IsWindowReady()) return true;
        error = $"the window could not be opened (no usable OpenGL 3.3 display{DisplayName()})";
        return false;
    }

    // Each window's open adds a reference that is never given back: the libraries, and so every
    // function pointer raylib took from them, stay where they are for the life of the process.
    private static void KeepGLLoaded()
    {
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGLX.so.0", "libGL.so.1" };
        foreach (string name in names) NativeLibrary.TryLoad(name, out _);
    }

    /// <summary>A connection to the X display that has GL, held by the caller; false with the reason when there is none.</summary>
    private static bool TryHoldDisplay(out IntPtr display, out string? error)
    {
        display = IntPtr.Zero;
        error = null;
        try
        {
            // once more at once: a server resetting as its last client left refuses a connection made meanwhile
            display = Xlib.XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) display = Xlib.XOpenDisplay(IntPtr.Zero);
        }
        catch (DllNotFoundException) { return true; } // no Xlib here: GLFW says what it finds
        catch (EntryPointNotFoundException) { return true; }
        if (display == IntPtr.Zero)
        {
            error = $"the display{DisplayName()} could not be opened";
            return false;
        }
        bool gl;
        try { gl = Xlib.glXQueryExtension(display, out _, out _) != 0; }
        catch (DllNotFoundException) { gl = false; }
        catch (EntryPointNotFoundException) { gl = false; }
        if (!gl) error = $"the display{DisplayName()} has no OpenGL (GLX)";
        else if (!CanMakeCoreContext(display, out string? why)) error = $"the display{DisplayName()} cannot make an OpenGL 3.3 context ({why})";
        else return true;
        _ = Xlib.XCloseDisplay(display);
        display = IntPtr.Zero;
        return false;
    }

    private const int GlxDoubleBuffer = 5, GlxDrawableType = 0x8010, GlxRenderType = 0x8011, GlxXRenderable = 0x8012, GlxWindowBit = 1, GlxRgbaBit = 1;
    private const int ContextMajor = 0x2091, ContextMinor = 0x2092, ContextProfileMask = 0x9126, CoreProfileBit = 1;

    /// <summary>
    /// Whether the display makes the context raylib's window will ask for (GL 3.3, core profile,
    /// direct, on a double-buffered RGBA window config): made and destroyed at once, its X errors
    /// caught. GLFW failing to make it leaves raylib setting up GL with no functions to call.
    /// </summary>
    private static bool CanMakeCoreContext(IntPtr display, out string? why)
    {
        why = null;
        int screen = Xlib.XDefaultScreen(display);
        string extensions = Marshal.PtrToStringAnsi(Xlib.glXQueryExtensionsString(display, screen)) ?? "";
        if (!extensions.Contains("GLX_ARB_create_context_profile", StringComparison.Ordinal))
        {
            why = "no GLX_ARB_create_context_profile";
            return false;
        }
        delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr> create;
        fixed (byte* name = "glXCreateContextAttribsARB"u8) create = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)Xlib.glXGetProcAddressARB(name);
        if (create == null)
        {
            why = "no glXCreateContextAttribsARB";
            return false;
        }
        int[] config = { GlxXRenderable, 1, GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, GlxDoubleBuffer, 1, 0 };
        int* attributes = stackalloc int[] { ContextMajor, 3, ContextMinor, 3, ContextProfileMask, CoreProfileBit, 0 };
        XErrorTrap trap = XErrorTrap.Begin(display);
        IntPtr configs = Xlib.glXChooseFBConfig(display, screen, config, out int count), context = IntPtr.Zero;
        if (configs != IntPtr.Zero && count > 0) context = create(display, Marshal.ReadIntPtr(configs), IntPtr.Zero, 1, attributes);
        if (context != IntPtr.Zero) Xlib.glXDestroyContext(display, context);
        if (configs != IntPtr.Zero) _ = Xlib.XFree(configs);
        XError failed = trap.End();
        if (context != IntPtr.Zero && !failed.Raised) return true;
        why = configs == IntPtr.Zero || count == 0 ? "no double-buffered RGBA window config" : failed.Raised ? $"a core context was refused, {failed}" : "a core context was refused";
        return false;
    }

    private static string DisplayName() => Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? " " + d : "";
}
