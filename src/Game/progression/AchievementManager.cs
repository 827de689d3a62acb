using System.Collections;
using System.Globalization;
using System.Xml;
using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>One achievement of the design table; its completion lives in the preferences, not here.</summary>
public sealed class Achievement
{
    public const string CompletionKey = "AchievementId_";

    private string id = "";
    private string achievementName = "";
    private int achievementGoal = -1;
    private string? achievementDescription;
    private string icon = "";

    public string GetId() => id;
    public void SetId(string value) => id = value ?? "";
    public string GetName() => achievementName;
    public void SetName(string value) => achievementName = value ?? "";
    public int GetAchievementGoal() => achievementGoal;

    /// <summary>Reads the goal as a whole number; a text that is not one is an error of the table.</summary>
    public void SetAchievementGoal(string value)
    {
        if (!int.TryParse(value?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int goal))
            throw new FormatException("the goal \"" + value + "\" of " + id + " is not a whole number");
        achievementGoal = goal;
    }

    public string? GetAchievementDescription() => achievementDescription;
    public void SetAchievemtnDescription(string value) => achievementDescription = value;
    public string GetIcon() => icon;
    public void SetIcon(string value) => icon = value ?? "";

    public bool IsCompleted() => PlayerPrefs.GetString(CompletionKey + id, "0") != "0";

    /// <summary>
    /// Stores the completion (flushed). The award events reach it through
    /// <see cref="AchievementManager.AchievementComplete"/>; the social graph post waits for the Facebook side.
    /// </summary>
    public void MarkCompleteStatus(bool status)
    {
        PlayerPrefs.SetString(CompletionKey + id, status ? "1" : "0");
        PlayerPrefs.SaveThisFrame();
    }
}

/// <summary>
/// The 19 achievements of the design table: reads it, fills the achievements screen with its icons
/// and ticks, and at each results screen reports the two counter achievements (coins held, total
/// distance) to Play Games. The other awards come from the events that earn them.
/// </summary>
public sealed class AchievementManager : Behaviour
{
    static AchievementManager() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState() => instance = null;

    public const int TOTAL_ACHIEVEMENTS = 19;
    /// <summary>The Play Games identifiers of the achievements, by the game's own id.</summary>
    public const string PlayGamesIdsResource = "PlayGamesAchievements";

    public static AchievementManager? instance;

    public sealed class AciveAchievementsDetails
    {
        public UILabel? title, description;
        public UISprite? icon;
        public GameObject? tick;
        public bool IsCompleted;
    }

    public Achievement?[] achievements = new Achievement?[TOTAL_ACHIEVEMENTS];
    [NonSerialized] public DataManager? dataManager;
    [NonSerialized] public AciveAchievementsDetails[]? activeAchievementsUI;
    /// <summary>The screen's grid: children 0 to 18 are the rows, each with an "ICON" sprite and a "Tick".</summary>
    [NonSerialized] public GameObject? achievementsGrid;

    protected override void Awake()
    {
        instance = this;
        achievements = new Achievement?[TOTAL_ACHIEVEMENTS];
        LoadPlayGamesIds();
        AchievementXMLReader.ReadXML();
    }

    protected override void Start()
    {
        dataManager = DataManager.instance;
        activeAchievementsUI = new AciveAchievementsDetails[TOTAL_ACHIEVEMENTS];
        for (int i = 0; i < activeAchievementsUI.Length; i++) activeAchievementsUI[i] = new AciveAchievementsDetails();
    }

    protected override void OnEnable() => CheckAchievementsComplete();

    protected override void OnDestroy() { if (instance == this) instance = null; }

    /// <summary>Reports the counter achievements whose counters have reached their goals (again at every check).</summary>
    public void CheckAchievementsComplete()
    {
        DataManager? data = dataManager ?? DataManager.instance;
        if (data == null) return;
        foreach (Achievement? a in achievements)
        {
            if (a == null) continue;
            switch (a.GetId())
            {
                case "Collect_Coins_50000":
                    if (data.GetTotalCoins() >= a.GetAchievementGoal()) Report(a.GetId());
                    break;
                case "Run_100000":
                    if (data.GetTotalDistanceCovered() >= a.GetAchievementGoal()) Report(a.GetId());
                    break;
            }
        }
    }

    /// <summary>
    /// Reports an achievement to Play Games under the identifier configured for it (none: nothing);
    /// an achievement of the table is stored as completed, so the screen shows its tick.
    /// </summary>
    public static void Report(string achievementId)
    {
        instance?.AchievementComplete(achievementId);
        GPGSManager.Instance.AchievementIds.TryGetValue(achievementId, out string? playGamesId);
        GPGSManager.Instance.UnlockAchievement(playGamesId ?? "");
    }

    /// <summary>Fills the screen two frames after it opens: each row's icon, and the tick on a completed row only.</summary>
    public IEnumerator FillAchievementUIDetails()
    {
        yield return null;
        yield return null;
        if (achievementsGrid == null) yield break;
        Transform grid = achievementsGrid.Transform;
        for (int i = 0; i < TOTAL_ACHIEVEMENTS && i < grid.ChildCount; i++)
        {
            Transform row = grid.GetChild(i);
            Achievement? a = achievements[i];
            // a short table leaves its last rows without an entry: nothing to show there
            row.GameObject.SetActive(a != null);
            if (a == null) continue;
            if (row.Find("ICON")?.GameObject.GetComponent<UISprite>() is { } icon) icon.SpriteName = a.GetIcon();
            if (row.Find("Name")?.GameObject.GetComponent<UILabel>() is { } name) PanelKit.SetLocalised(name, a.GetName());
            if (row.Find("Description")?.GameObject.GetComponent<UILabel>() is { } description) PanelKit.SetLocalised(description, a.GetAchievementDescription() ?? "");
            // shown again for a row completed since an earlier opening took it away
            row.Find("Tick")?.GameObject.SetActive(a.IsCompleted());
        }
    }

    /// <summary>The first achievement with that id, or null.</summary>
    public Achievement? GetAchievement(string id)
    {
        foreach (Achievement? a in achievements)
            if (a != null && a.GetId() == id) return a;
        return null;
    }

    /// <summary>
    /// An award event fired: an achievement of the table is stored as completed (once, flushed), so
    /// its row shows the tick. The social graph is not told; an id the table lacks changes nothing.
    /// </summary>
    public void AchievementComplete(string achId)
    {
        if (string.IsNullOrEmpty(achId) || GetAchievement(achId) is not { } a || a.IsCompleted()) return;
        a.MarkCompleteStatus(true);
    }

    /// <summary>An achievement is to show its description in the mission toast (the screens answer).</summary>
    public event Action<Achievement>? onAchievementNotification;

    /// <summary>Shows the achievement's description in the mission toast.</summary>
    public void ShowNotification(Achievement ach) => onAchievementNotification?.Invoke(ach);

    // The identifiers ship with the game; ones already set (a test, an earlier scene) are kept.
    public static void LoadPlayGamesIds()
    {
        string? text = Resources.Load<TextAsset>(PlayGamesIdsResource)?.Text;
        if (string.IsNullOrWhiteSpace(text)) return;
        try
        {
            using var doc = StrictJson.Parse(text);
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object) throw new System.Text.Json.JsonException("not a JSON object");
            foreach (System.Text.Json.JsonProperty p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == System.Text.Json.JsonValueKind.String)
                    GPGSManager.Instance.AchievementIds.TryAdd(p.Name, p.Value.GetString() ?? "");
        }
        catch (System.Text.Json.JsonException e)
        {
            Debug.LogError("AchievementManager: " + PlayGamesIdsResource + " is not JSON (" + e.Message + "); no achievement reaches Play Games");
        }
    }
}

/// <summary>Reads the achievements design table ("GD_Achievements", the Arabic one in Arabic) into the manager's slots.</summary>
public static class AchievementXMLReader
{
    public const string Resource = "GD_Achievements", ArabicResource = "GD_Achievements_Arabic";

    public static string ResourceFor(int language) => language == (int)LanguageSelectionType.Arabic ? ArabicResource : Resource;

    public static void ReadXML()
    {
        AchievementManager? manager = AchievementManager.instance;
        if (manager == null) return;
        int language = DataManager.instance?.getLanguage() ?? PlayerPrefs.GetInt("language", 0);
        ReadXML(manager.achievements, ResourceFor(language));
    }

    /// <summary>
    /// Puts the "Achievement" elements into the slots in order. An entry whose goal is not a whole
    /// number of at least 0 is left out with a log line and the next entry takes its slot; slots past
    /// the last good entry are emptied, and entries past the last slot are left out.
    /// </summary>
    public static void ReadXML(Achievement?[] slots, string resource)
    {
        string? text = Resources.Load<TextAsset>(resource)?.Text;
        if (string.IsNullOrEmpty(text)) { Debug.LogError("AchievementXMLReader: the resource " + resource + " is missing; the achievements stay as they were"); return; }
        Read(slots, text, resource);
    }

    /// <summary>Reads a table's text (named <paramref name="resource"/> in the log) into the slots.</summary>
    public static void Read(Achievement?[] slots, string text, string resource)
    {
        if (XmlTable.Load(text, out string error) is not { } doc)
        {
            Debug.LogError("AchievementXMLReader: " + resource + " is not XML (" + error + "); the achievements stay as they were");
            return;
        }
        XmlNodeList elements = doc.GetElementsByTagName("Achievement");
        // a half-read entry never reaches a slot: its goal would be -1, which every counter passes
        var read = new List<Achievement>(slots.Length);
        for (int i = 0; i < elements.Count; i++)
        {
            XmlNode e = elements[i]!;
            var a = new Achievement();
            _ = e["StackId"];   // the table's stack number: read, no use
            a.SetName((e["Name"]?.InnerText ?? "").ToUpperInvariant());
            a.SetId(e["UniqueId"]?.InnerText ?? "");
            if (e["Description"] is { } description) a.SetAchievemtnDescription(description.InnerText);
            try { a.SetAchievementGoal(e["Goal"]?.InnerText ?? ""); }
            catch (FormatException x)
            {
                Debug.LogError("AchievementXMLReader: " + resource + " entry " + i + ": " + x.Message + "; the entry is left out");
                continue;
            }
            if (a.GetAchievementGoal() < 0)
            {
                Debug.LogError("AchievementXMLReader: " + resource + " entry " + i + ": the goal " + a.GetAchievementGoal() + " of " + a.GetId() + " is below 0; the entry is left out");
                continue;
            }
            a.SetIcon(e["Icon"]?.InnerText ?? "");
            read.Add(a);
        }
        if (read.Count > slots.Length)
            Debug.LogWarning("AchievementXMLReader: " + resource + " has " + read.Count + " achievements; the screen holds " + slots.Length + ", the rest are left out");
        for (int i = 0; i < slots.Length; i++) slots[i] = i < read.Count ? read[i] : null;
    }
}
