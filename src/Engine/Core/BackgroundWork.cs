namespace Brakkon.Engine;

/// <summary>
/// Counts work the game has handed to worker threads and not yet got back (a file read, a
/// request). A device's frames wait on nothing; a headless host, whose frames run far faster than
/// real time, may give such work a bounded moment so that a run plays as it would on a device.
/// </summary>
/// <remarks>
/// Each piece of work holds the <see cref="Ticket"/> it began with. A process reset (between tests)
/// starts a new generation: work begun before it still ends later on its worker, and its ticket
/// then neither lowers the new generation's count nor lets its result onto the new main-thread
/// queue (<see cref="IsCurrent"/>). The game itself never resets, so its tickets stay current.
/// </remarks>
public static class BackgroundWork
{
    private static readonly object Gate = new();
    private static int _pending;
    private static int _generation;

    /// <summary>A piece of work's claim on the count and the main thread, good for the generation it began in.</summary>
    public readonly record struct Ticket(int Generation);

    static BackgroundWork() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        lock (Gate)
        {
            _generation++;
            Volatile.Write(ref _pending, 0);
        }
    }

    public static int Pending => Volatile.Read(ref _pending);

    /// <summary>The generation work begun now would hold: it changes only at a process reset.</summary>
    public static int Generation => Volatile.Read(ref _generation);

    /// <summary>Counts a piece of work handed to a worker; its ticket goes with it.</summary>
    public static Ticket Begin()
    {
        lock (Gate)
        {
            _pending++;
            return new Ticket(_generation);
        }
    }

    /// <summary>Called on the worker once its result is on its way to the main thread; a ticket from before a reset counts for nothing.</summary>
    public static void End(Ticket ticket)
    {
        lock (Gate)
        {
            if (ticket.Generation != _generation || _pending == 0) return;
            _pending--;
        }
    }

    /// <summary>A ticket of this generation that counts nothing: for a result handed on by work that is counted elsewhere.</summary>
    public static Ticket Current => new(Generation);

    /// <summary>Whether the ticket's work still belongs to this process (no reset since it began).</summary>
    public static bool IsCurrent(Ticket ticket) => ticket.Generation == Generation;
}
