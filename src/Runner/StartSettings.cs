using System.Runtime.InteropServices;
using System.Text;

namespace Brakkon.Runner;

/// <summary>
/// Settings that the C library and the runtime read only as a process starts, wanted by a window's
/// run to keep its memory flat over a long session (see <see cref="ForWindow"/>). A window's
/// launch whose environment lacks them starts itself again with them, once, before anything else
/// runs: <c>execve</c> keeps the process, its id, its start time and its open files, and costs about
/// as long as the runtime takes to start (30 ms here). The relaunched process takes what it added
/// back out of the environment it hands on, so nothing it opens inherits them. Where any of this
/// is not possible (not Linux, no /proc, the call refused) the game plays on without them.
/// </summary>
internal static class StartSettings
{
    /// <summary>Set in the relaunched process's environment: the names this launch added, comma-separated.</summary>
    internal const string Marker = "BRAKKON_START_SETTINGS";

    /// <summary>
    /// What a window's process wants from its start. Every thread beside the main one uses the
    /// main malloc heap: glibc otherwise gives new threads heaps of their own, and the runtime's
    /// tiered-compilation worker, which ended when idle and came back every ten seconds or so on a
    /// new thread, landed each time on the next of about nine heaps and grew it by the compiler's
    /// blocks (6 MB over half an hour). The worker also stays once started (the runtime reads the
    /// value in hexadecimal: about 25 days), so its compilations reuse the same memory.
    /// </summary>
    internal static readonly (string Name, string Value)[] ForWindow =
    {
        ("MALLOC_ARENA_MAX", "1"),
        ("DOTNET_TC_BackgroundWorkerTimeoutMs", "7FFFFFFF"),
    };

    /// <summary>The settings of <paramref name="wanted"/> the environment lacks; one the player set is theirs and kept.</summary>
    internal static List<(string Name, string Value)> Missing(IEnumerable<(string Name, string Value)> wanted, Func<string, string?> environment)
    {
        var missing = new List<(string, string)>();
        foreach ((string name, string value) in wanted)
            if (environment(name) == null) missing.Add((name, value));
        return missing;
    }

    /// <summary>
    /// In a relaunched process, drops the marker and what the launch added from the environment
    /// children get; elsewhere, relaunches with the missing settings. Returns only when this
    /// process is the one to play.
    /// </summary>
    public static void ApplyForWindow()
    {
        if (!OperatingSystem.IsLinux()) return;
        string? added = Environment.GetEnvironmentVariable(Marker);
        if (added != null)
        {
            foreach (string name in added.Split(',', StringSplitOptions.RemoveEmptyEntries))
                Environment.SetEnvironmentVariable(name, null);
            Environment.SetEnvironmentVariable(Marker, null);
            return;
        }
        List<(string Name, string Value)> missing = Missing(ForWindow, Environment.GetEnvironmentVariable);
        if (missing.Count == 0) return;
        try { Relaunch(missing); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    /// <summary>The environment block with the settings and the marker added, as the bytes <c>execve</c> takes.</summary>
    internal static List<byte[]> EnvironmentWith(IEnumerable<byte[]> current, IReadOnlyList<(string Name, string Value)> settings)
    {
        var block = new List<byte[]>(current);
        foreach ((string name, string value) in settings) block.Add(Encoding.UTF8.GetBytes($"{name}={value}"));
        block.Add(Encoding.UTF8.GetBytes($"{Marker}={string.Join(',', settings.Select(s => s.Name))}"));
        return block;
    }

    /// <summary>A /proc file of NUL-ended strings (the command line, the environment) as its strings' bytes.</summary>
    internal static List<byte[]> Strings(byte[] file)
    {
        var strings = new List<byte[]>();
        int start = 0;
        for (int i = 0; i <= file.Length; i++)
        {
            if (i < file.Length && file[i] != 0) continue;
            if (i > start || i < file.Length) strings.Add(file[start..i]);
            start = i + 1;
        }
        return strings;
    }

    private static void Relaunch(IReadOnlyList<(string Name, string Value)> settings)
    {
        // the process's own bytes: its arguments and environment exactly as it was started with them
        List<byte[]> argv = Strings(File.ReadAllBytes("/proc/self/cmdline"));
        if (argv.Count == 0) return;
        List<byte[]> envp = EnvironmentWith(Strings(File.ReadAllBytes("/proc/self/environ")), settings);
        var held = new List<IntPtr>();
        try
        {
            IntPtr args = Table(argv, held), env = Table(envp, held);
            // the program's own path, not /proc/self/exe: the process keeps its name in the system's lists
            string program = Environment.ProcessPath ?? "/proc/self/exe";
            _ = ExecVe(Hold(Encoding.UTF8.GetBytes(program), held), args, env); // returns only when refused
        }
        finally
        {
            foreach (IntPtr p in held) Marshal.FreeHGlobal(p);
        }
    }

    /// <summary>A NULL-ended table of NUL-ended strings in native memory.</summary>
    private static IntPtr Table(List<byte[]> strings, List<IntPtr> held)
    {
        var pointers = new IntPtr[strings.Count + 1];
        for (int i = 0; i < strings.Count; i++) pointers[i] = Hold(strings[i], held);
        IntPtr table = Marshal.AllocHGlobal(IntPtr.Size * pointers.Length);
        held.Add(table);
        Marshal.Copy(pointers, 0, table, pointers.Length);
        return table;
    }

    private static IntPtr Hold(byte[] text, List<IntPtr> held)
    {
        IntPtr p = Marshal.AllocHGlobal(text.Length + 1);
        held.Add(p);
        Marshal.Copy(text, 0, p, text.Length);
        Marshal.WriteByte(p, text.Length, 0);
        return p;
    }

    [DllImport("libc", EntryPoint = "execve", SetLastError = true)]
    private static extern int ExecVe(IntPtr path, IntPtr argv, IntPtr envp);
}
