namespace Brakkon;

public enum SpecialPowerUpSelectionStates { locked = 0, unLocked = 1 }

/// <summary>One variant of a special power-up (a board, a head-start vehicle): price, level and duration by level.</summary>
[Serializable]
public class SpecialPowerUps
{
    public string name = "";
    public string displayName = "", description = "";
    public SpecialPowerUpTypes powerUpType;
    public int unlockCost;
    public float[] upgradeCost = [];
    public float[] upgradeDuration = [];
    /// <summary>For a hover board: the power-up that rides with it, or None.</summary>
    public PowerUpTypes linkedPowerUp = PowerUpTypes.None;
    public int currentLevel;
    public SpecialPowerUpSelectionStates status;

    /// <summary>Seconds at the current level; a stored level outside the table reads as the nearest one rather than failing the run.</summary>
    public float DurationNow() => DurationAt(currentLevel);

    /// <summary>Seconds at a level, the nearest level of the table for one outside it.</summary>
    public float DurationAt(int level) => upgradeDuration is not { Length: > 0 } ? 0f : upgradeDuration[Math.Clamp(level, 0, upgradeDuration.Length - 1)];

    /// <summary>The top level: the last index of the prices (0 for a variant without prices).</summary>
    public int TopLevel => Math.Max(0, (upgradeCost?.Length ?? 0) - 1);

    public bool IsUnlocked => status == SpecialPowerUpSelectionStates.unLocked;
    public bool IsFullyUpgraded => currentLevel >= TopLevel;

    /// <summary>The whole coins the next level costs; false at the top level or for a price that is not a finite number of 0 or more.</summary>
    public bool TryGetUpgradePrice(out int price)
    {
        price = 0;
        if (IsFullyUpgraded || upgradeCost is null) return false;
        float p = upgradeCost[Math.Clamp(currentLevel + 1, 0, upgradeCost.Length - 1)];
        if (!float.IsFinite(p) || p < 0f || p > int.MaxValue) return false;
        price = (int)p;
        return true;
    }
}

/// <summary>The content of "SpecialPowerUpData.txt".</summary>
[Serializable]
public class SpecialPowerUpSaveData
{
    public int hoverBoardPrice, headStartPrice, megaHeadStartPrice, scoreBoosterPrice;
    public float hoverBoardRefillDuration = 30f;
    public SpecialPowerUps[] hoverBoards = [], headStarts = [], megaHeadStarts = [];
}

/// <summary>The holder of the special power-up configuration; levels and states go to the preferences by variant name.</summary>
[Serializable]
public class SpecialPowerUpData
{
    public const string FileName = "SpecialPowerUpData.txt";
    public const string projectFilePath = "Resources\\CorvantaGamesData\\game_variable_api_files\\cdn_files\\SpecialPowerUpData.txt";
    public const string STATUS = " status";

    public SpecialPowerUpSaveData data = new();

    /// <summary>Reads the delivered file; a file without text or without usable data leaves the table as it is (logged).</summary>
    public void ReadDataFromPlugin()
    {
        string? text = Utility.GetFileData(FileName);
        if (string.IsNullOrEmpty(text)) { Debug.LogError("SpecialPowerUpData: " + FileName + " has no text; the built-in variants are used"); return; }
        try
        {
            SpecialPowerUpSaveData? read = JsonUtility.FromJson<SpecialPowerUpSaveData>(text);
            if (read is not null && SafeCheck(read) && Whole(read)) data = read;
            else Debug.LogError("SpecialPowerUpData: " + FileName + " lacks variants, durations or the refill time; the built-in variants are used");
        }
        catch (ArgumentException e)
        {
            Debug.LogError("SpecialPowerUpData: " + FileName + " does not parse (" + e.Message + "); the built-in variants are used");
        }
    }

    public static bool SafeCheck(SpecialPowerUpSaveData? d) =>
        d is not null && d.hoverBoards is { Length: > 0 } && d.headStarts is { Length: > 0 } && d.megaHeadStarts is { Length: > 0 } && d.hoverBoardRefillDuration != 0f;

    // every variant needs a name and a duration at each level it can be bought up to
    private static bool Whole(SpecialPowerUpSaveData d)
    {
        foreach (SpecialPowerUps[] kind in new[] { d.hoverBoards, d.headStarts, d.megaHeadStarts })
            foreach (SpecialPowerUps? v in kind)
                if (v is null || string.IsNullOrEmpty(v.name) || v.upgradeDuration is not { Length: > 0 } || v.upgradeCost is null || v.upgradeDuration.Length < v.upgradeCost.Length) return false;
        return true;
    }

    private IEnumerable<SpecialPowerUps> All()
    {
        foreach (SpecialPowerUps v in data.hoverBoards) yield return v;
        foreach (SpecialPowerUps v in data.headStarts) yield return v;
        foreach (SpecialPowerUps v in data.megaHeadStarts) yield return v;
    }

    /// <summary>Every variant's level from "&lt;name&gt;"; a stored level outside 0 to the top level reads as the nearest one, logged.</summary>
    public void LoadAllCurrentLevels()
    {
        foreach (SpecialPowerUps v in All())
        {
            int stored = PlayerPrefs.GetInt(v.name, 0);
            v.currentLevel = Math.Clamp(stored, 0, v.TopLevel);
            if (stored != v.currentLevel) Debug.LogWarning("SpecialPowerUpData: the stored level " + stored + " of " + v.name + " is outside 0.." + v.TopLevel + "; it reads as " + v.currentLevel);
        }
    }
    public void SaveAllCurrentLevels() { foreach (SpecialPowerUps v in All()) SaveLevel(v); }
    public void SaveLevel(SpecialPowerUps v) => PlayerPrefs.SetInt(v.name, v.currentLevel);

    /// <summary>The first variant of each kind is always unlocked; the others come from "&lt;name&gt; status" (only 1 unlocks).</summary>
    public void LoadAllStatus()
    {
        foreach (SpecialPowerUps[] kind in new[] { data.hoverBoards, data.headStarts, data.megaHeadStarts })
            for (int i = 0; i < kind.Length; i++)
                kind[i].status = i == 0 || PlayerPrefs.GetInt(kind[i].name + STATUS, 0) == 1 ? SpecialPowerUpSelectionStates.unLocked : SpecialPowerUpSelectionStates.locked;
    }

    public void SaveAllStatus() { foreach (SpecialPowerUps v in All()) SaveStatus(v); }
    public void SaveStatus(SpecialPowerUps v) => PlayerPrefs.SetInt(v.name + STATUS, (int)v.status);
}

/// <summary>
/// The special power-ups (hover boards, head starts, mega head starts): the variants, their levels
/// and unlock states and the three selections. The data is read once when the main scene starts;
/// it is kept for the process so the HUD and the run read the same table.
/// </summary>
public sealed class SpecialPowerUpManager : Behaviour
{
    static SpecialPowerUpManager() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        specialPowerUpData = BuiltIn();
        ResetCache();
    }

    public static SpecialPowerUpManager? instance;
    public static SpecialPowerUpData specialPowerUpData = BuiltIn();
    private static int _activeHoverBoard = -1, _activeHeadStart = -1, _activeMegaHeadStart = -1;

    /// <summary>The three kinds, in the tabs' order.</summary>
    public static readonly SpecialPowerUpTypes[] Kinds = { SpecialPowerUpTypes.HoverBoard, SpecialPowerUpTypes.HeadStart, SpecialPowerUpTypes.MegaHeadStart };

    // A selection outside the variants, or of a locked one, is refused (logged): the run could not start it.
    public static int activeHoverBoard { get => Cached(ref _activeHoverBoard, "activeHoverBoard"); set => Select(SpecialPowerUpTypes.HoverBoard, value); }
    public static int activeHeadStart { get => Cached(ref _activeHeadStart, "activeHeadStart"); set => Select(SpecialPowerUpTypes.HeadStart, value); }
    public static int activeMegaHeadStart { get => Cached(ref _activeMegaHeadStart, "activeMegaHeadStart"); set => Select(SpecialPowerUpTypes.MegaHeadStart, value); }

    /// <summary>The preference of a kind's selection.</summary>
    public static string KeyOf(SpecialPowerUpTypes kind) => kind switch
    {
        SpecialPowerUpTypes.HoverBoard => "activeHoverBoard",
        SpecialPowerUpTypes.HeadStart => "activeHeadStart",
        _ => "activeMegaHeadStart",
    };

    /// <summary>A kind's name in the report: "hoverBoard", "headStart", "megaHeadStart".</summary>
    public static string ReportName(SpecialPowerUpTypes kind) => kind switch
    {
        SpecialPowerUpTypes.HoverBoard => "hoverBoard",
        SpecialPowerUpTypes.HeadStart => "headStart",
        _ => "megaHeadStart",
    };

    /// <summary>The selected index of a kind as stored (-1 for None).</summary>
    public static int SelectionOf(SpecialPowerUpTypes kind) => kind switch
    {
        SpecialPowerUpTypes.HoverBoard => activeHoverBoard,
        SpecialPowerUpTypes.HeadStart => activeHeadStart,
        SpecialPowerUpTypes.MegaHeadStart => activeMegaHeadStart,
        _ => -1,
    };

    /// <summary>Whether the index names an unlocked variant of the kind.</summary>
    public static bool IsSelectable(SpecialPowerUpTypes kind, int index)
    {
        SpecialPowerUps[] list = Variants(kind);
        return index >= 0 && index < list.Length && list[index].IsUnlocked;
    }

    /// <summary>Makes an unlocked variant the one the run uses (stored at once); anything else is refused, logged, and changes nothing.</summary>
    public static bool Select(SpecialPowerUpTypes kind, int index)
    {
        if (kind == SpecialPowerUpTypes.None) return false;
        if (!IsSelectable(kind, index))
        {
            Debug.LogWarning("SpecialPowerUpManager: " + kind + " " + index + " is not an unlocked variant; the selection stays " + SelectionOf(kind));
            return false;
        }
        Store(kind, index);
        // the player's choice outlives a kill right after the screen shows it
        PlayerPrefs.SaveThisFrame();
        return true;
    }

    private static void Store(SpecialPowerUpTypes kind, int index)
    {
        switch (kind)
        {
            case SpecialPowerUpTypes.HoverBoard: _activeHoverBoard = index; break;
            case SpecialPowerUpTypes.HeadStart: _activeHeadStart = index; break;
            case SpecialPowerUpTypes.MegaHeadStart: _activeMegaHeadStart = index; break;
            default: return;
        }
        PlayerPrefs.SetInt(KeyOf(kind), index);
    }

    protected override void Awake()
    {
        instance = this;
        specialPowerUpData.ReadDataFromPlugin();
        LoadAllSelections();
        specialPowerUpData.LoadAllCurrentLevels();
        specialPowerUpData.LoadAllStatus();
        ValidateSelections();
    }

    /// <summary>
    /// A stored selection that names no variant, or a locked one, is damage (only unlocked variants
    /// are chosen): it becomes the first variant of its kind, which is always unlocked, and is stored so.
    /// </summary>
    public static void ValidateSelections()
    {
        foreach (SpecialPowerUpTypes kind in Kinds)
        {
            int index = SelectionOf(kind);
            if (IsSelectable(kind, index)) continue;
            Debug.LogWarning("SpecialPowerUpManager: the stored " + KeyOf(kind) + " " + index + " names no unlocked variant; the first one is selected");
            Store(kind, 0);
        }
    }

    protected override void OnDestroy() { if (instance == this) instance = null; }

    private static int Cached(ref int cache, string key)
    {
        if (cache == -1) cache = PlayerPrefs.GetInt(key, 0);
        return cache;
    }

    /// <summary>Each selection from its preference (default 0), stored back; <see cref="ValidateSelections"/> then corrects damage.</summary>
    public static void LoadAllSelections()
    {
        foreach (SpecialPowerUpTypes kind in Kinds) Store(kind, PlayerPrefs.GetInt(KeyOf(kind), 0));
    }

    public static void SaveAllSelections()
    {
        PlayerPrefs.SetInt("activeHoverBoard", activeHoverBoard);
        PlayerPrefs.SetInt("activeHeadStart", activeHeadStart);
        PlayerPrefs.SetInt("activeMegaHeadStart", activeMegaHeadStart);
    }

    /// <summary>Forgets the cached selections (a new preference store).</summary>
    public static void ResetCache() { _activeHoverBoard = _activeHeadStart = _activeMegaHeadStart = -1; }

    /// <summary>The variants of a kind, in display order (empty for None).</summary>
    public static SpecialPowerUps[] Variants(SpecialPowerUpTypes type) => type switch
    {
        SpecialPowerUpTypes.HoverBoard => specialPowerUpData.data.hoverBoards,
        SpecialPowerUpTypes.HeadStart => specialPowerUpData.data.headStarts,
        SpecialPowerUpTypes.MegaHeadStart => specialPowerUpData.data.megaHeadStarts,
        _ => [],
    };

    /// <summary>
    /// The selected variant of a kind and its index. A run cannot start a variant that is not there
    /// or is locked: it starts the first one instead.
    /// </summary>
    public static SpecialPowerUps? Selected(SpecialPowerUpTypes type, out int index)
    {
        SpecialPowerUps[] list = Variants(type);
        index = SelectionOf(type);
        if (list.Length == 0) { index = -1; return null; }
        if (!IsSelectable(type, index)) index = 0;
        return list[index];
    }

    /// <summary>The report's figure: per kind the selected index and the indices of the unlocked variants.</summary>
    public static Dictionary<string, object> ReportFigures()
    {
        var figures = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (SpecialPowerUpTypes kind in Kinds)
        {
            SpecialPowerUps[] list = Variants(kind);
            var unlocked = new List<string>(list.Length);
            var levels = new Dictionary<string, object>(StringComparer.Ordinal);
            for (int i = 0; i < list.Length; i++)
            {
                // the first of each kind is unlocked whether or not the stored states were read
                if (i == 0 || list[i].IsUnlocked) unlocked.Add(list[i].name);
                levels[list[i].name] = list[i].currentLevel;
            }
            Selected(kind, out int index);
            figures[ReportName(kind)] = new Dictionary<string, object>(StringComparer.Ordinal)
            {
                ["selected"] = index >= 0 ? list[index].name : "",
                ["unlocked"] = unlocked,
                ["levels"] = levels,
            };
        }
        return figures;
    }

    /// <summary>The variants the scene carries when the file gives nothing usable; the same as the shipped file's first entries.</summary>
    public static SpecialPowerUpData BuiltIn() => new()
    {
        data = new SpecialPowerUpSaveData
        {
            hoverBoardPrice = 300, headStartPrice = 500, megaHeadStartPrice = 1500, scoreBoosterPrice = 1000, hoverBoardRefillDuration = 30f,
            hoverBoards = [new SpecialPowerUps { name = "HoverBoard_Street", status = SpecialPowerUpSelectionStates.unLocked, displayName = "HoverBoard_1", description = "HoverBoard_1_desc", powerUpType = SpecialPowerUpTypes.HoverBoard, upgradeCost = [0, 500, 1000, 2000, 4000, 8000], upgradeDuration = [12, 14, 16, 18, 20, 24] }],
            headStarts = [new SpecialPowerUps { name = "HeadStart_Rocket", status = SpecialPowerUpSelectionStates.unLocked, displayName = "HeadStart_1", description = "HeadStart_1_desc", powerUpType = SpecialPowerUpTypes.HeadStart, upgradeCost = [0, 500, 1000, 2000, 4000, 8000], upgradeDuration = [5, 6, 7, 8, 9, 10] }],
            megaHeadStarts = [new SpecialPowerUps { name = "MegaHeadStart_Rocket", status = SpecialPowerUpSelectionStates.unLocked, displayName = "MegaHeadStart_1", description = "MegaHeadStart_1_desc", powerUpType = SpecialPowerUpTypes.MegaHeadStart, upgradeCost = [0, 1000, 2000, 4000, 8000, 16000], upgradeDuration = [10, 11, 12, 13, 14, 15] }],
        },
    };
}
