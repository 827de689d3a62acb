namespace Brakkon.KTPlugins.Utilities;

public sealed partial class KTDrovixMainThreadHelper : Behaviour
{
    // A destroyed component counts as missing (its world ended, or a test threw it away).
    private static KTDrovixMainThreadHelper? LiveInstance => _instance is { IsAlive: true } live ? live : null;

    /// <summary>Whether a live queue exists to take posts.</summary>
    internal static bool IsQueueLive => LiveInstance != null;

    /// <summary>Creates the one queue object, persistent across scene loads, unless a live one exists.</summary>
    public static void CreateInstance()
    {
        if (LiveInstance != null || !Application.IsPlaying) return;
        var go = new GameObject(OBJECT_NAME);
        _instance = go.AddComponent<KTDrovixMainThreadHelper>();
    }

    protected override void Awake()
    {
        DontDestroyOnLoad(GameObject);
    }

    // Per-frame handler; it also runs while the game is paused in game time.
    protected override void Update()
    {
        _queue.Drain();
    }

    static KTDrovixMainThreadHelper() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        _instance?._queue.Clear();
        _instance = null;
    }
}
