namespace Brakkon.Engine;

/// <summary>
/// Counts work the game has handed to worker threads and not yet got back (a file read, a
/// request). A device's frames wait on nothing; a headless host, whose frames run far faster than
/// real time, may give such work a bounded moment so that a run plays as it would on a device.
/// </summary>
public static class BackgroundWork
{
    private static int _pending;

    static BackgroundWork() => ProcessState.Register(ResetProcessState);

    // work a test left running ends later; End never counts below 0
    private static void ResetProcessState() => Volatile.Write(ref _pending, 0);

    public static int Pending => Volatile.Read(ref _pending);

    public static void Begin() => Interlocked.Increment(ref _pending);

    /// <summary>Called on the worker once its result is on its way to the main thread.</summary>
    public static void End()
    {
        if (Interlocked.Decrement(ref _pending) < 0) Interlocked.Exchange(ref _pending, 0);
    }
}
