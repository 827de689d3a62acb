namespace Brakkon;

/// <summary>
/// Work the main scene's build would otherwise pay for, done on a worker thread while the splash
/// holds the screen on its timer: the synthesised sound set, the costliest single item of that
/// build (every clip made sample by sample). It touches neither the world, the random streams
/// nor any player data, so the main thread gets the same sound set whether or not the worker is
/// done, only sooner (the set is made once a process, by whichever thread asks first). Started
/// once a launch; the worker is a background thread, so it never holds the game open.
/// </summary>
/// <remarks>
/// Compiling the game's methods ahead on the worker was tried and left: the build it ran beside
/// got slower, not faster, and the process held more memory.
/// </remarks>
public static class StartupWarmup
{
    private static int _started;

    // A reset lets the next launch in the process start its own worker; the sound set itself is
    // the process's, so that worker finds it made and ends at once.
    static StartupWarmup() => ProcessState.Register(static () => _started = 0);

    /// <summary>Starts the worker once a launch (later calls do nothing).</summary>
    public static void Begin()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        var worker = new Thread(Run) { IsBackground = true, Name = "Start-up warm-up" };
        worker.Start();
    }

    private static void Run()
    {
        try { _ = SoundBank.Shared; }
        catch (Exception e)
        {
            // the audio manager meets the same failure when it asks for the set, and logs it as before
            Debug.LogWarning("The start-up warm-up stopped early: " + e.Message);
        }
    }
}
