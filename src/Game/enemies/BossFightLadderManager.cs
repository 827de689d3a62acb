namespace Brakkon;

// Stand-in: the boss-ladder event as the results screen's badge reads it, and the count of bosses
// beaten that the boss fight adds to. The live-events issue replaces this file (the event's
// configuration, its times, the steps and their rewards).
public sealed class BossFightLadderManager
{
    private static BossFightLadderManager? _instance;
    public static BossFightLadderManager Instance => _instance ??= new BossFightLadderManager();

    /// <summary>Set when a ladder event started while the player was not on the main menu.</summary>
    public static bool notMainMenu;

    /// <summary>Bosses beaten during the event, not capped.</summary>
    public int Currentladderval;

    /// <summary>The bosses each step asks for, in order; a step is reached at that many.</summary>
    public readonly List<int> stepBossFights = new();
    private readonly HashSet<int> _claimed = new();

    /// <summary>Whether the ladder's event runs (none is configured yet).</summary>
    public bool IsRunning;

    /// <summary>The player's level + 1 reaches the ladder's unlock level ("BossLadderMode_Unlock_Level", 2 when empty).</summary>
    public bool IsBossLadderModeEnabled()
    {
        int unlock = 2;
        string? v = Brakkon.KTPlugins.PluginsManager.GetVariableValue("BossLadderMode_Unlock_Level");
        if (!string.IsNullOrEmpty(v) && int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n)) unlock = n;
        int level = DataManager.instance?.GetProgressionLevel() ?? 0;
        return level + 1 >= unlock;
    }

    /// <summary>Reached but unclaimed steps while the event runs, else 0.</summary>
    public int UnClaimedRewardsCount()
    {
        if (!IsRunning) return 0;
        int n = 0;
        for (int i = 0; i < stepBossFights.Count; i++)
            if (Currentladderval >= stepBossFights[i] && !_claimed.Contains(i)) n++;
        return n;
    }

    public bool IsRewardClaimed(int index) => _claimed.Contains(index);

    public void ClaimReward(int index) => _claimed.Add(index);

    /// <summary>A boss beaten: one more on the ladder while its event runs.</summary>
    public void IncrementBossFight()
    {
        if (IsRunning) Currentladderval++;
    }

    internal static void ResetForTests()
    {
        _instance = null;
        notMainMenu = false;
    }
}
