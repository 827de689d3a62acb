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
    private static XvfbServer? _xvfb;
    private static bool _ready;

    public static bool Available => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || XvfbServer.Installed;

    public static void Ensure()
    {
        lock (Gate)
        {
            if (_ready || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { _ready = true; Keep(); return; }
            _xvfb = XvfbServer.Start();
            AppDomain.CurrentDomain.ProcessExit += (_, _) => _xvfb?.Dispose();
            int n = _xvfb.Number;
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
/// An Xvfb server of this test process's own. It picks its display number itself (-displayfd): it
/// takes the first free one as it locks it and tells us once it takes connections. A number picked
/// here by looking for free ones (as xvfb-run -a does) can be picked by another test run starting at
/// the same moment on this shared machine: one server loses, and its test draws on the other run's
/// display. No wrapper stands between a test and the game it starts either: xvfb-run's own
/// clean-up (its folder's removal, the cookie's, the server's stop) can fail after the game has
/// ended and turn the game's exit code into its own.
/// -noreset: by default the server resets whenever its last client leaves, as each test's window
/// closes, and a window opened during the reset is refused (a busy machine makes the reset long
/// enough to hit).
/// </summary>
internal sealed class XvfbServer : IDisposable
{
    private readonly System.Diagnostics.Process _process;

    private XvfbServer(System.Diagnostics.Process process, int number)
    {
        _process = process;
        Number = number;
    }

    /// <summary>The display's number: the server is ":" and this.</summary>
    public int Number { get; }

    public string Display => ":" + Number.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string? Path => Environment.GetEnvironmentVariable("PATH")?.Split(':')
        .Select(d => System.IO.Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);

    public static bool Installed => Path is not null;

    /// <summary>Starts a server and returns once it takes connections; throws (the test fails) when it does not within a bound.</summary>
    public static XvfbServer Start()
    {
        string xvfb = Path ?? throw new InvalidOperationException("no Xvfb on PATH");
        var process = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(xvfb, "-displayfd 1 -screen 0 1280x720x24 -nolisten tcp -noreset")
        {
            UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true,
        })!;
        // Its output is read (the first line is the display's number) and the rest dropped: an
        // unread pipe fills, and a server blocked on writing to it stops answering its windows.
        string? number = null;
        process.OutputDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line) Interlocked.CompareExchange(ref number, line.Trim(), null); };
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Bounded: the server says its number within moments or the test fails.
        if (!SpinWait.SpinUntil(() => Volatile.Read(ref number) is not null || process.HasExited, TimeSpan.FromSeconds(60))
            || !int.TryParse(Volatile.Read(ref number), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n))
        {
            Stop(process);
            throw new InvalidOperationException("Xvfb did not start (it gave no display number)");
        }
        if (!Answers($"/tmp/.X11-unix/X{n}"))
        {
            Stop(process);
            throw new InvalidOperationException($"Xvfb :{n} does not take connections");
        }
        return new XvfbServer(process, n);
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

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    // Asked to stop (SIGTERM), the server removes its lock and socket, so its number is free again
    // for the next server; killed, it would leave them to be found stale.
    private static void Stop(System.Diagnostics.Process process)
    {
        try
        {
            if (!process.HasExited && kill(process.Id, 15) == 0 && process.WaitForExit(10_000)) return;
            if (!process.HasExited) process.Kill();
        }
        catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        Stop(_process);
        _process.Dispose();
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
