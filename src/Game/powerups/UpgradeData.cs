namespace Brakkon;

/// <summary>
/// One upgradable power-up of the upgrade screen: its stored id ("upgrade_" + id holds its level)
/// and its duration at each level.
/// </summary>
[Serializable]
public class UpgradeDataItem
{
    public string id = "";
    public string name = "";
    public PowerUpTypes powerUp = PowerUpTypes.None;
    public float[] durations = [];

    /// <summary>The level the player has bought, held to the levels this item has.</summary>
    public int currentLevel
    {
        get
        {
            int stored = DataManager.instance?.GetUpgradeLevel(id) ?? 0;
            int top = Math.Max(durations.Length - 1, 0);
            return Math.Clamp(stored, 0, top);
        }
    }

    /// <summary>Seconds the power-up lasts at the current level.</summary>
    public float getDuration() => durations.Length == 0 ? 0f : durations[currentLevel];

    /// <summary>Seconds at a given level, held to the table.</summary>
    public float getDuration(int level) => durations.Length == 0 ? 0f : durations[Math.Clamp(level, 0, durations.Length - 1)];
}

/// <summary>
/// The upgrade table the power-up durations come from, read once from "SO/UpgradeData".
/// Positions: 0 coin magnet, 1 coin doubler, 2 shield, 3 speed boost, 4 jet pack. A missing or
/// broken table logs once and the built-in one serves, so a run never starts a 0-second power-up.
/// </summary>
[Serializable]
public class UpgradeData
{
    public const string ResourcePath = "SO/UpgradeData";
    public const int Magnet = 0, CoinDoubler = 1, Shield = 2, SpeedBoost = 3, JetPack = 4;

    public List<UpgradeDataItem> upgradeDataItem = new();

    private static UpgradeData? _instance;
    public static UpgradeData instance { get => _instance ??= Load(ResourcePath); set => _instance = value; }

    internal static UpgradeData Load(string path)
    {
        var asset = Resources.Load<TextAsset>(path);
        if (asset is null)
        {
            Debug.LogError($"UpgradeData: design resource \"{path}\" is missing; the built-in durations serve");
            return BuiltIn();
        }
        try
        {
            UpgradeData data = JsonUtility.FromJson<UpgradeData>(asset.Text) ?? BuiltIn();
            if (!data.IsWhole())
            {
                Debug.LogError($"UpgradeData: \"{path}\" lacks one of the five items or their durations; the built-in durations serve");
                return BuiltIn();
            }
            return data;
        }
        catch (ArgumentException e)
        {
            Debug.LogError($"UpgradeData: \"{path}\" does not parse ({e.Message}); the built-in durations serve");
            return BuiltIn();
        }
    }

    private bool IsWhole()
    {
        if (upgradeDataItem is null || upgradeDataItem.Count < 5) return false;
        for (int i = 0; i < 5; i++)
        {
            UpgradeDataItem? item = upgradeDataItem[i];
            if (item is null || item.durations is null || item.durations.Length == 0) return false;
            for (int l = 0; l < item.durations.Length; l++) if (!(item.durations[l] > 0f)) return false;
        }
        return true;
    }

    /// <summary>The same table as the shipped file.</summary>
    public static UpgradeData BuiltIn() => new()
    {
        upgradeDataItem =
        {
            new UpgradeDataItem { id = "1", name = "Coin Magnet", powerUp = PowerUpTypes.CoinMagnet, durations = [10, 12, 14, 16, 18, 20] },
            new UpgradeDataItem { id = "2", name = "Double Coin", powerUp = PowerUpTypes.DoubleCoin, durations = [10, 12, 14, 16, 18, 20] },
            new UpgradeDataItem { id = "3", name = "Body Armour", powerUp = PowerUpTypes.Invincibility, durations = [10, 12, 14, 16, 18, 20] },
            new UpgradeDataItem { id = "4", name = "Power Boots", powerUp = PowerUpTypes.SpeedIncrease, durations = [6, 7, 8, 9, 10, 12] },
            new UpgradeDataItem { id = "5", name = "Jet Pack", powerUp = PowerUpTypes.JetPack, durations = [8, 9, 10, 11, 12, 15] },
        },
    };

    /// <summary>The item at a position, or null (logged by the caller).</summary>
    public UpgradeDataItem? At(int position) => position >= 0 && position < upgradeDataItem.Count ? upgradeDataItem[position] : null;

    /// <summary>Seconds of the item at a position at its current level; 0 for a position outside the table.</summary>
    public float DurationAt(int position) => At(position)?.getDuration() ?? 0f;
}
