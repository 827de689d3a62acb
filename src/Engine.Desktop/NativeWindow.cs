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
/// </summary>
internal static class NativeWindow
{
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libGL.so.1")] private static extern int glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);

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
            if (held != IntPtr.Zero) _ = XCloseDisplay(held);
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
            display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) display = XOpenDisplay(IntPtr.Zero);
        }
        catch (DllNotFoundException) { return true; } // no Xlib here: GLFW says what it finds
        catch (EntryPointNotFoundException) { return true; }
        if (display == IntPtr.Zero)
        {
            error = $"the display{DisplayName()} could not be opened";
            return false;
        }
        bool gl;
        try { gl = glXQueryExtension(display, out _, out _) != 0; }
        catch (DllNotFoundException) { gl = false; }
        catch (EntryPointNotFoundException) { gl = false; }
        if (gl) return true;
        _ = XCloseDisplay(display);
        display = IntPtr.Zero;
        error = $"the display{DisplayName()} has no OpenGL (GLX)";
        return false;
    }

    private static string DisplayName() => Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? " " + d : "";
}
