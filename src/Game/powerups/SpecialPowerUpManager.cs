namespace Brakkon;

/// <summary>One variant of a special power-up (a board, a head-start vehicle): its level and its duration by level.</summary>
[Serializable]
public class SpecialPowerUpItem
{
    public string name = "";
    public int currentLevel;
    public float[] upgradeDuration = [];
    /// <summary>For a hover board: the power-up that rides with it, or None.</summary>
    public PowerUpTypes linkedPowerUp = PowerUpTypes.None;

    public float DurationNow() => upgradeDuration.Length == 0 ? 0f : upgradeDuration[Math.Clamp(currentLevel, 0, upgradeDuration.Length - 1)];
}

[Serializable]
public class SpecialPowerUpTable
{
    public List<SpecialPowerUpItem> hoverBoards = new(), headStarts = new(), megaHeadStarts = new();
    public float hoverBoardRefillDuration = 30f;
}

[Serializable]
public class SpecialPowerUpData
{
    public SpecialPowerUpTable data = new();
}

// The selected variants and their durations, as far as a run needs them; the special power-up
// screen of the progression issue fills in the rest.
public static class SpecialPowerUpManager
{
    public static SpecialPowerUpData specialPowerUpData = BuiltIn();
    private static int _activeHoverBoard = -1, _activeHeadStart = -1, _activeMegaHeadStart = -1;

    public static int activeHoverBoard { get => Cached(ref _activeHoverBoard, "activeHoverBoard"); set { _activeHoverBoard = value; PlayerPrefs.SetInt("activeHoverBoard", value); } }
    public static int activeHeadStart { get => Cached(ref _activeHeadStart, "activeHeadStart"); set { _activeHeadStart = value; PlayerPrefs.SetInt("activeHeadStart", value); } }
    public static int activeMegaHeadStart { get => Cached(ref _activeMegaHeadStart, "activeMegaHeadStart"); set { _activeMegaHeadStart = value; PlayerPrefs.SetInt("activeMegaHeadStart", value); } }

    private static int Cached(ref int cache, string key)
    {
        if (cache == -1) cache = PlayerPrefs.GetInt(key, 0);
        return cache;
    }

    /// <summary>Forgets the cached selections (a new preference store).</summary>
    public static void ResetCache() { _activeHoverBoard = _activeHeadStart = _activeMegaHeadStart = -1; }

    /// <summary>The selected variant of a special power-up and its index; null when the list lacks it.</summary>
    public static SpecialPowerUpItem? Selected(SpecialPowerUpTypes type, out int index)
    {
        List<SpecialPowerUpItem> list;
        switch (type)
        {
            case SpecialPowerUpTypes.HoverBoard: list = specialPowerUpData.data.hoverBoards; index = activeHoverBoard; break;
            case SpecialPowerUpTypes.HeadStart: list = specialPowerUpData.data.headStarts; index = activeHeadStart; break;
            case SpecialPowerUpTypes.MegaHeadStart: list = specialPowerUpData.data.megaHeadStarts; index = activeMegaHeadStart; break;
            default: index = -1; return null;
        }
        if (index < 0 || index >= list.Count) return list.Count > 0 ? list[index = 0] : null;
        return list[index];
    }

    public static SpecialPowerUpData BuiltIn() => new()
    {
        data =
        {
            hoverBoards = { new SpecialPowerUpItem { name = "Board", upgradeDuration = [12, 14, 16, 18, 20, 24] } },
            headStarts = { new SpecialPowerUpItem { name = "Rocket", upgradeDuration = [5, 6, 7, 8, 9, 10] } },
            megaHeadStarts = { new SpecialPowerUpItem { name = "Mega Rocket", upgradeDuration = [10, 11, 12, 13, 14, 15] } },
        },
    };
}
