using System.Globalization;
using System.Xml;

namespace Brakkon;

/// <summary>
/// One upgradable power-up (a row of the upgrade screen): its stored id ("upgrade_" + id holds the
/// level), the price of each level as text and its duration in seconds at each level.
/// </summary>
public class UpgradeDataItem
{
    public static int UPGRADE_LEVELS = 6;

    public string id = "", name = "", description = "";
    public string[] cost = new string[6];
    public int[] duration = new int[6];
    public int currentUpgradeLevel;

    public const string LevelKeyPrefix = "upgrade_";

    private int TopLevel => UPGRADE_LEVELS - 1;
    private bool _damageLogged;

    /// <summary>The top level (5): the power-up is fully upgraded there.</summary>
    public static int TopUpgradeLevel => UPGRADE_LEVELS - 1;

    /// <summary>
    /// The stored level, kept and returned. Levels only grow from 0 to 5 by purchase, so a stored
    /// value outside that range is damage: it reads as the nearest level rather than as a
    /// power-up of no length (or an index outside the table), logged once.
    /// </summary>
    public int getUpgradelevel()
    {
        int stored = StoredLevel();
        currentUpgradeLevel = Math.Clamp(stored, 0, TopLevel);
        if (stored != currentUpgradeLevel && !_damageLogged)
        {
            _damageLogged = true;
            Debug.LogWarning("UpgradeDataItem: the stored level " + stored + " of " + name + " (" + LevelKeyPrefix + id + ") is outside 0.." + TopLevel + "; it reads as " + currentUpgradeLevel);
        }
        return currentUpgradeLevel;
    }

    // the player-data store's own key, read also when its component is gone (the report at exit)
    private int StoredLevel() => DataManager.instance?.GetUpgradeLevel(id) ?? SecurePlayerPrefs.GetInt(LevelKeyPrefix + id, 0, DataManager.encryptionKey);

    public void SetCurrentUpgradeLevel() => getUpgradelevel();

    /// <summary>Stores the next level; at the top level nothing changes. The cached level is not refreshed.</summary>
    public void incrementUpgradeLevel()
    {
        DataManager? data = DataManager.instance;
        if (data is null) return;
        int level = Math.Clamp(data.GetUpgradeLevel(id), 0, TopLevel);
        if (level < TopLevel) data.SetUpgradeLevel(id, level + 1);
    }

    /// <summary>The price of the next level; "-1" at the top level.</summary>
    public string getCost() => currentUpgradeLevel < TopLevel ? getCost(currentUpgradeLevel + 1) : "-1";

    /// <summary>
    /// The coins the next level costs (-1 at the top level), false when the price text is not a whole
    /// number of 0 or more: such a level is not sold, neither free nor for a refund.
    /// </summary>
    public bool TryGetNextPrice(out int price)
    {
        string text = getCost();
        if (text == "-1") { price = -1; return true; }
        return TryPrice(text, out price);
    }

    /// <summary>A price text as the table holds it: a whole number of coins, 0 or more.</summary>
    public static bool TryPrice(string? text, out int price) =>
        int.TryParse(text?.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out price);

    /// <summary>Seconds at the cached level; 0 beyond the table.</summary>
    public int getDuration() => currentUpgradeLevel is >= 0 && currentUpgradeLevel < 6 && currentUpgradeLevel < duration.Length ? duration[currentUpgradeLevel] : 0;

    public int GetDuration(int i) => i >= 0 && i < duration.Length ? duration[i] : 0;
    public string getCost(int index) => index >= 0 && index < cost.Length ? cost[index] ?? "" : "";

    public string getProductName() => name;
    public void setProductName(string text) => name = (text ?? "").ToUpperInvariant();
    public void setProductID(string text) => id = text ?? "";
    public string getDescription() => description;
    public void setProductDescription(string text) => description = text ?? "";
    public void setCost(int index, string text) { if (index >= 0 && index < cost.Length) cost[index] = text; }
    public void setDuration(int index, int seconds) { if (index >= 0 && index < duration.Length) duration[index] = seconds; }
}

/// <summary>
/// The upgrade table the run's power-up durations come from, rows in the order of "GD_Upgrades":
/// 0 coin magnet, 1 coin doubler, 2 shield, 3 speed boost, 4 jet pack. The levels live in the
/// player-data store; the table is rebuilt whenever it is read.
/// </summary>
public class UpgradeData
{
    public const string ResourcePath = UpgradeXMLReader.Resource;
    public const int Magnet = 0, CoinDoubler = 1, Shield = 2, SpeedBoost = 3, JetPack = 4;
    /// <summary>Rows of the upgrade screen.</summary>
    public const int Rows = 5;

    public UpgradeDataItem?[] upgradeDataItem = new UpgradeDataItem?[Rows];

    static UpgradeData() => ProcessState.Register(ResetProcessState);

    // the table is read again when next asked for
    private static void ResetProcessState() => _instance = null;

    private static UpgradeData? _instance;
    public static UpgradeData instance { get => _instance ??= Load(ResourcePath); set => _instance = value; }

    /// <summary>A table read from a resource (the built-in one when it is missing or broken, logged once).</summary>
    public static UpgradeData Load(string resource)
    {
        var data = new UpgradeData();
        UpgradeXMLReader.ReadUpgradesXML(data, resource);
        return data;
    }

    /// <summary>The item at a row, or null.</summary>
    public UpgradeDataItem? At(int position) => position >= 0 && position < upgradeDataItem.Length ? upgradeDataItem[position] : null;

    /// <summary>Seconds of the row's power-up at its stored level; 0 for a row outside the table.</summary>
    public float DurationAt(int position)
    {
        UpgradeDataItem? item = At(position);
        if (item is null) return 0f;
        item.getUpgradelevel();
        return item.getDuration();
    }
}

/// <summary>Reads "GD_Upgrades": each "Upgrade" element fills the row of its position.</summary>
public static class UpgradeXMLReader
{
    public const string Resource = "GD_Upgrades";

    /// <summary>Fills the shared table again (the levels are in the player-data store and stay).</summary>
    public static void ReadUpgradesXML() => ReadUpgradesXML(UpgradeData.instance, Resource);

    public static void ReadUpgradesXML(UpgradeData data, string resource)
    {
        string? text = Resources.Load<TextAsset>(resource)?.Text;
        if (string.IsNullOrEmpty(text))
        {
            Debug.LogError("UpgradeXMLReader: the resource " + resource + " is missing; the built-in upgrade table is used");
            FillBuiltIn(data);
            return;
        }
        Read(data, text, resource);
    }

    /// <summary>Fills the table from a table's text; rows it cannot read keep the built-in ones (logged).</summary>
    public static void Read(UpgradeData data, string text, string resource)
    {
        if (XmlTable.Load(text, out string error) is not { } doc)
        {
            Debug.LogError("UpgradeXMLReader: " + resource + " is not XML (" + error + "); the built-in upgrade table is used");
            FillBuiltIn(data);
            return;
        }
        XmlNodeList elements = doc.GetElementsByTagName("Upgrade");
        var rows = new UpgradeDataItem?[UpgradeData.Rows];
        for (int i = 0; i < elements.Count && i < rows.Length; i++)
        {
            XmlNode e = elements[i]!;
            var item = new UpgradeDataItem();
            item.setProductName(e["Name"]?.InnerText ?? "");
            item.setProductID(e["Id"]?.InnerText ?? "");
            item.setProductDescription(e["Description"]?.InnerText ?? "");
            for (int k = 0; k < 6; k++)
            {
                XmlNode? price = Child(e, 4 + 3 * k), seconds = Child(e, 5 + 3 * k);
                if (price is null || seconds is null || !int.TryParse(seconds.InnerText.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int d))
                {
                    // an error of the resource: reading stops at this entry
                    Debug.LogError("UpgradeXMLReader: " + resource + " upgrade " + i + " has no whole-number duration at level " + k + "; reading stops there");
                    Keep(data, rows);
                    return;
                }
                item.setCost(k, price.InnerText.Trim());
                item.setDuration(k, d);
            }
            // a level without a readable price of 0 or more would be sold for nothing, or pay the buyer
            int bad = Array.FindIndex(item.cost, 1, c => !UpgradeDataItem.TryPrice(c, out _));
            if (bad > 0)
            {
                Debug.LogError("UpgradeXMLReader: " + resource + " upgrade " + i + " has the price \"" + item.cost[bad] + "\" at level " + bad + ", not a whole number of 0 or more; the row is refused and the built-in one is used");
                continue;
            }
            item.SetCurrentUpgradeLevel();
            rows[i] = item;
        }
        Keep(data, rows);
    }

    // rows not read keep a whole built-in entry: a run never starts a power-up of no length
    private static void Keep(UpgradeData data, UpgradeDataItem?[] rows)
    {
        UpgradeDataItem[] builtIn = BuiltInRows();
        for (int i = 0; i < rows.Length; i++) data.upgradeDataItem[i] = rows[i] ?? builtIn[i];
    }

    private static XmlNode? Child(XmlNode e, int index) => index < e.ChildNodes.Count ? e.ChildNodes[index] : null;

    private static void FillBuiltIn(UpgradeData data) => Keep(data, new UpgradeDataItem?[UpgradeData.Rows]);

    /// <summary>The same rows as the shipped resource.</summary>
    private static UpgradeDataItem[] BuiltInRows()
    {
        string[] prices = { "0", "500", "1000", "2500", "5000", "10000" };
        UpgradeDataItem Row(string id, string name, int[] seconds)
        {
            var item = new UpgradeDataItem();
            item.setProductID(id);
            item.setProductName(name);
            for (int k = 0; k < 6; k++) { item.setCost(k, prices[k]); item.setDuration(k, seconds[k]); }
            return item;
        }
        return new[]
        {
            Row("1", "Coin Magnet", new[] { 10, 12, 14, 16, 18, 20 }),
            Row("2", "Double Coin", new[] { 10, 12, 14, 16, 18, 20 }),
            Row("3", "Body Armour", new[] { 10, 12, 14, 16, 18, 20 }),
            Row("4", "Power Boots", new[] { 6, 7, 8, 9, 10, 12 }),
            Row("5", "Jet Pack", new[] { 8, 9, 10, 11, 12, 15 }),
        };
    }
}
