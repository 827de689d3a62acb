namespace Brakkon;

// Stand-in: records the achievements unlocked. The Play Games issue replaces this file.
public sealed class GPGSManager
{
    static GPGSManager() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState() => _instance = null;

    private static GPGSManager? _instance;
    public static GPGSManager Instance => _instance ??= new GPGSManager();

    /// <summary>The Play Games id configured for a game achievement id (configuration of the social side).</summary>
    public Dictionary<string, string> AchievementIds { get; } = new(StringComparer.Ordinal);

    public List<string> Unlocked { get; } = new();

    /// <summary>Whether the splash has started the Play Games client (the sign-in belongs to the Play Games issue).</summary>
    public bool Initialized { get; private set; }

    public void Init() => Initialized = true;

    public void UnlockAchievement(string id)
    {
        if (string.IsNullOrEmpty(id)) return;
        Unlocked.Add(id);
    }
}
