namespace Brakkon.KTPlugins.Utilities;

/// <summary>
/// The main-thread action queue: worker threads and the log facade post here, and the queue runs the
/// posts on the main thread in the next frame, in posting order.
/// </summary>
public sealed partial class KTDrovixMainThreadHelper
{
    public const string OBJECT_NAME = "KTDrovixMainThreadHelper";

    private static volatile KTDrovixMainThreadHelper? _instance;
    private readonly MainThreadActionQueue _queue = new();

    internal static KTDrovixMainThreadHelper? Instance => _instance;
    internal MainThreadActionQueue Queue => _queue;

    public static void ExecuteActionOnMainThread(Action action)
    {
        KTDrovixMainThreadHelper? live = LiveInstance;
        if (live == null)
        {
            Debug.Log("KTDrovixMainThreadHelper->>ExecuteActionOnMainThread->>Not Initialized");
            return;
        }
        live._queue.Post(action);
    }

    /// <summary>
    /// A worker's result for the main thread, from the work that holds <paramref name="from"/>: work
    /// begun before a process reset (a test that ended) does not reach the next one's frames.
    /// </summary>
    public static void ExecuteActionOnMainThread(Action action, BackgroundWork.Ticket from)
    {
        KTDrovixMainThreadHelper? live = LiveInstance;
        if (live == null)
        {
            Debug.Log("KTDrovixMainThreadHelper->>ExecuteActionOnMainThread->>Not Initialized");
            return;
        }
        live._queue.Post(action, from);
    }

    public static void ExecuteLogsOnMainThread(Action action, string logMsg)
    {
        if (KTPluginsLogs.isEditor)
        {
            action();
            return;
        }
        KTDrovixMainThreadHelper? live = LiveInstance;
        if (live == null)
        {
            Debug.Log("KTDrovixMainThreadHelper->>ExecuteOnMainThread->>Not Initialized");
            Debug.Log(KTPluginsLogs.DEBUG_PREFIX + logMsg);
            return;
        }
        live._queue.Post(action);
    }
}
