namespace Brakkon.KTPlugins.Utilities;

/// <summary>
/// The lists behind <see cref="KTDrovixMainThreadHelper"/>: producers append under the pending list's
/// lock from any thread; the main thread moves one frame's batch out and runs it outside the lock.
/// </summary>
internal sealed class MainThreadActionQueue
{
    private readonly List<Action> actions = new();
    private readonly List<Action> currentActions = new();
    private int _pendingCount; // read without the lock so an idle frame costs one test
    // work begun before the process reset that came before this queue posts nothing here
    private readonly int _generation = BackgroundWork.Generation;

    public int PendingCount => Volatile.Read(ref _pendingCount);

    public void Post(Action action)
    {
        lock (actions)
        {
            actions.Add(action);
            Volatile.Write(ref _pendingCount, actions.Count);
        }
    }

    /// <summary>Posts a worker's result, unless its work began before this queue's process was reset; whether it was posted.</summary>
    public bool Post(Action action, BackgroundWork.Ticket from)
    {
        lock (actions)
        {
            if (from.Generation != _generation) return false;
            actions.Add(action);
            Volatile.Write(ref _pendingCount, actions.Count);
            return true;
        }
    }

    /// <summary>
    /// Runs the actions posted before this call, in posting order. An action that throws is logged
    /// and the rest of the batch still runs: the batch holds callbacks nobody would send again.
    /// </summary>
    public void Drain()
    {
        if (Volatile.Read(ref _pendingCount) == 0) return;
        lock (actions)
        {
            currentActions.Clear();
            currentActions.AddRange(actions);
            actions.Clear();
            Volatile.Write(ref _pendingCount, 0);
        }
        for (int i = 0; i < currentActions.Count; i++)
        {
            Action action = currentActions[i];
            currentActions[i] = null!; // release the captures as soon as they have run
            try
            {
                action();
            }
            catch (Exception e)
            {
                Debug.LogError("KTDrovixMainThreadHelper->>Action failed: " + e);
            }
        }
        currentActions.Clear();
    }

    /// <summary>Discards what is pending (the end of the process, or a test).</summary>
    public void Clear()
    {
        lock (actions)
        {
            actions.Clear();
            Volatile.Write(ref _pendingCount, 0);
        }
    }
}
