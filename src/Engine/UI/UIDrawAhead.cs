namespace Brakkon.Engine.UI;

/// <summary>
/// Screens about to be shown, whose labels a backend that draws text into pictures may draw ahead
/// (inactive ones too), so the frame they first show in does not pay for it. A request changes
/// nothing a player sees: a label drawn ahead whose text or look has changed by the time it shows
/// is drawn again then. Without such a backend requests are simply let go.
/// </summary>
public static class UIDrawAhead
{
    private static readonly Queue<GameObject> Pending = new();

    static UIDrawAhead() => ProcessState.Register(static () => Pending.Clear());

    /// <summary>Requests kept at most: with no backend to take them the oldest are let go.</summary>
    public const int MostPending = 4;

    /// <summary>Asks for the labels under <paramref name="subtree"/> to be drawn ahead.</summary>
    public static void Request(GameObject subtree)
    {
        if (subtree is null || Pending.Contains(subtree)) return;
        while (Pending.Count >= MostPending) Pending.Dequeue();
        Pending.Enqueue(subtree);
    }

    public static int PendingCount => Pending.Count;

    /// <summary>The next subtree asked for that still exists (for the backend).</summary>
    public static bool TryTake(out GameObject subtree)
    {
        while (Pending.TryDequeue(out GameObject? next))
        {
            if (!next.IsAlive) continue;
            subtree = next;
            return true;
        }
        subtree = null!;
        return false;
    }
}
