using System.Runtime.InteropServices;

namespace Brakkon.Tools.Fuzz;

/// <summary>
/// The processor time the calling thread has used, in milliseconds: what reading an input cost,
/// whatever else the machine was doing meanwhile (a busy machine stretches the wall clock, not this).
/// Where the system has no clock of a thread's own, the wall clock stands in.
/// </summary>
internal static class ThreadTime
{
    private const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID
    private static bool _unavailable;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>A reading to subtract from a later one.</summary>
    public static double Milliseconds() => Read(out double ms) ? ms : System.Diagnostics.Stopwatch.GetTimestamp() * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    private static bool Read(out double ms)
    {
        ms = 0;
        if (_unavailable || !OperatingSystem.IsLinux()) return false;
        try
        {
            if (ClockGetTime(ThreadCpuClock, out TimeSpec t) != 0) return false;
            ms = t.Seconds * 1000.0 + t.Nanoseconds / 1_000_000.0;
            return true;
        }
        catch (DllNotFoundException) { _unavailable = true; }
        catch (EntryPointNotFoundException) { _unavailable = true; }
        return false;
    }
}
