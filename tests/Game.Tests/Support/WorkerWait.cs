using Brakkon.KTPlugins.Internet;

namespace Brakkon.Tests;

/// <summary>
/// A headless test's wait for the work the game handed to workers (a request to the loopback
/// services, a file read): before a frame, until that work's results are on the main thread's queue,
/// so frames that run far ahead of real time see them when a device would. Work still out after a
/// whole cap is taken as hung (a service that never answers) and not waited for again; the cap only
/// keeps it from holding the test. Outcomes are counted in frames.
/// </summary>
internal sealed class WorkerWait
{
    public const int CapMillis = 5_000;
    private int _hung;

    /// <summary>Waits (bounded) until the work out, hung work aside, has come back.</summary>
    public void BeforeFrame()
    {
        int pending = Outstanding();
        if (pending < _hung) _hung = pending;
        if (pending <= _hung) return;
        if (!SpinWait.SpinUntil(() => Outstanding() <= _hung, CapMillis)) _hung = Outstanding();
    }

    /// <summary>Work on workers whose result is not yet on the main thread's queue.</summary>
    public static int Outstanding() => BackgroundWork.Pending + KTInternet.ActiveFetches;
}
