using System.Runtime.InteropServices;

namespace Brakkon.Engine.Desktop.Tests;

/// <summary>A test that opens a window: skipped (one line) where there is no display and no Xvfb.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!TestDisplay.Available)
            Skip = "No display and no Xvfb: UI window tests skipped (install xvfb)";
    }
}

/// <summary>
/// The display window tests draw on: the one there is, else a private Xvfb started once for this
/// test run (and stopped when it ends).
/// </summary>
internal static class TestDisplay
{
    private static readonly object Gate = new();
    private static System.Diagnostics.Process? _xvfb;
    private static bool _ready;

    private static string? XvfbPath => Environment.GetEnvironmentVariable("PATH")?.Split(':')
        .Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);

    public static bool Available => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || XvfbPath is not null;

    public static void Ensure()
    {
        lock (Gate)
        {
            if (_ready || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { _ready = true; Keep(); return; }
            string xvfb = XvfbPath ?? throw new InvalidOperationException("no Xvfb");
            // The server picks its own display number (-displayfd): it takes the first free one as
            // it locks it and writes it to us once it takes connections. A number picked here by
            // looking for free ones can be picked by another test run starting at the same moment
            // (several share a machine): one server loses, and its test draws on the other run's
            // display until that run stops it.
            // -noreset: by default the server resets whenever its last client leaves, as each test's
            // window closes, and a window opened during the reset is refused (a busy machine makes
            // the reset long enough to hit).
            _xvfb = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(xvfb, "-displayfd 1 -screen 0 1280x720x24 -nolisten tcp -noreset")
            {
                UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true,
            });
            // Its output is read (the first line is the display's number) and the rest dropped: an
            // unread pipe fills, and a server blocked on writing to it stops answering the windows
            // of later tests.
            string? number = null;
            _xvfb!.OutputDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line) Interlocked.CompareExchange(ref number, line.Trim(), null); };
            _xvfb.ErrorDataReceived += static (_, _) => { };
            _xvfb.BeginOutputReadLine();
            _xvfb.BeginErrorReadLine();
            AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { _xvfb?.Kill(); } catch (InvalidOperationException) { } };
            // Bounded: the server says its number within moments or the test fails.
            if (!SpinWait.SpinUntil(() => Volatile.Read(ref number) is not null || _xvfb.HasExited, TimeSpan.FromSeconds(30))
                || !int.TryParse(Volatile.Read(ref number), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n))
                throw new InvalidOperationException("Xvfb did not start (it gave no display number)");
            if (!Answers($"/tmp/.X11-unix/X{n}")) throw new InvalidOperationException($"Xvfb :{n} does not take connections");
            // The window library reads the process's own environment, not .NET's copy of it.
            TestNative.SetEnvironment("DISPLAY", $":{n}");
            Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
            _ready = true;
            Keep();
        }
    }

    // One connection held for the test run: a display given from outside (xvfb-run's resets too)
    // never sees its last client leave between two tests' windows.
    private static IntPtr _kept;

    private static void Keep()
    {
        if (_kept == IntPtr.Zero) _kept = Xlib.XOpenDisplay(IntPtr.Zero);
    }

    private static bool Answers(string socket)
    {
        if (!File.Exists(socket)) return false;
        try
        {
            using var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
            s.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(socket));
            return true;
        }
        catch (System.Net.Sockets.SocketException) { return false; }
    }

    /// <summary>
    /// Opens the test's window on the display as the game's host does; a window that cannot be
    /// opened fails the test here, with the reason, instead of crashing the test host.
    /// </summary>
    public static void OpenWindow(int width, int height, string title)
    {
        Ensure();
        if (!NativeWindow.TryOpen(width, height, title, out string? error))
            throw new InvalidOperationException($"the window '{title}': {error}");
    }

    /// <summary>A display number no server here has (no socket, no lock).</summary>
    public static string Unused()
    {
        int n = 5000 + Environment.ProcessId % 1000;
        while (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) n++;
        return $":{n}";
    }

    /// <summary>Points this process's windows at another display (the window library reads the process's own environment).</summary>
    public static void Use(string display)
    {
        TestNative.SetEnvironment("DISPLAY", display);
        Environment.SetEnvironmentVariable("DISPLAY", display);
    }
}

/// <summary>
/// The native calls only the window tests make (the window's own Xlib and GLX calls are
/// <see cref="Xlib"/>'s): reading the screen and the frame held, the process's environment.
/// </summary>
internal static class TestNative
{
    [DllImport("libGL.so.1")] public static extern void glReadPixels(int x, int y, int width, int height, int format, int type, byte[] pixels);
    [DllImport("libGL.so.1")] public static extern void glFinish();
    [DllImport("libX11.so.6")] public static extern int XDisplayWidth(IntPtr display, int screen);
    [DllImport("libX11.so.6")] public static extern int XDisplayHeight(IntPtr display, int screen);
    [DllImport("libX11.so.6")] public static extern IntPtr XGetImage(IntPtr display, nuint drawable, int x, int y, uint width, uint height, nuint planes, int format);
    [DllImport("libX11.so.6")] public static extern int XDestroyImage(IntPtr image);
    [DllImport("libc")] private static extern int setenv(byte[] name, byte[] value, int overwrite);

    /// <summary>Sets a variable in the process's own environment (native libraries read that one, not .NET's copy).</summary>
    public static void SetEnvironment(string name, string value) => _ = setenv(Text(name), Text(value), 1);

    private static byte[] Text(string s) => System.Text.Encoding.UTF8.GetBytes(s + "\0");
}
