using System.Globalization;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon;

/// <summary>The free-skin trials' configuration, "FreeSkinViaAd.txt": how often the offer popup may show, and the looks per character.</summary>
[Serializable]
public class FreeSkinViaAd
{
    public int PopShowCount;
    public List<FreeSkinData> Characters = new();

    /// <summary>Authoring: writes the record as the packaged file, replacing it. The game never calls it.</summary>
    public void SaveJson() =>
        File.WriteAllText(Path.Combine("Assets/Resources/CorvantaGamesData/game_variable_api_files/cdn_files/", FreeSkinViaAdManager.ConfigFile), JsonUtility.ToJson(this, true));
}

/// <summary>One character's looks that can be tried for videos; entry i of the list is character i, look 0 its base look.</summary>
[Serializable]
public class FreeSkinData
{
    public CharacterType type;
    public List<Skin> Character = new();
}

/// <summary>
/// Looks lent for watched rewarded videos. Each "Free_Skin" video granted counts towards the look
/// the character screen shows; the last one needed lends the look for the file's hours, measured on
/// the server clock, and the loan ends when that clock passes the end. A loan is never ownership:
/// it lives in the character manager's memory, rebuilt from the trial records ("FreeSkinData") at
/// each launch, and is usable only while the server clock is known. The look a player wears falls
/// back to one he owns once its loan is gone.
/// </summary>
public sealed class FreeSkinViaAdManager
{
    public const string ConfigFile = "FreeSkinViaAd.txt", PrefsKey = "FreeSkinData";
    /// <summary>Longest trial a file may ask for (hours): a larger value is taken as this.</summary>
    public const float MaxTrialHours = 24f * 30f;

    private static FreeSkinViaAdManager? _instance;
    public static FreeSkinViaAdManager Instance
    {
        get
        {
            if (_instance is not null) return _instance;
            _instance = new FreeSkinViaAdManager();
            _instance.ReadData();
            return _instance;
        }
    }

    /// <summary>The manager when it was made, without making it.</summary>
    public static FreeSkinViaAdManager? Existing => _instance;

    static FreeSkinViaAdManager() => ProcessState.Register(static () => _instance = null);

    private FreeSkinViaAdManager() { }

    public FreeSkinViaAd? freeSkinViaAd;
    public int selectedChar, subSelectedChar;
    private Dictionary<string, string>? m_FreeSkinPrefsData;

    /// <summary>A trial started, ended or was counted: the character screen draws again.</summary>
    public event Action? onTrialsChanged;

    // ================= configuration =================

    /// <summary>Reads "FreeSkinViaAd.txt": a file that does not parse keeps no trials (one log line); out-of-range numbers are brought in range.</summary>
    public void ReadData()
    {
        string? text = Utility.GetFileData(ConfigFile);
        if (string.IsNullOrEmpty(text)) return;
        var fresh = new FreeSkinViaAd();
        try { JsonUtility.FromJsonOverwrite(text, fresh); }
        catch (ArgumentException e)
        {
            Debug.LogError("FreeSkinViaAdManager: " + ConfigFile + " does not parse (" + e.Message + "); no free skins are offered");
            return;
        }
        fresh.Characters ??= new List<FreeSkinData>();
        foreach (FreeSkinData? c in fresh.Characters)
        {
            if (c is null) continue;
            c.Character ??= new List<Skin>();
            foreach (Skin? s in c.Character)
            {
                if (s is null) continue;
                s.AdValue = Math.Max(1, s.AdValue);
                s.Timer = float.IsFinite(s.Timer) ? Math.Clamp(s.Timer, 0f, MaxTrialHours) : 0f;
                s.SkData = Sane(s.SkData);
            }
        }
        freeSkinViaAd = fresh;
    }

    /// <summary>How many times the free-skin offer popup may show (0 without a configuration).</summary>
    public int FreeSkinViaAdPopUpShowCount
    {
        get => freeSkinViaAd?.PopShowCount ?? 0;
        set => (freeSkinViaAd ??= new FreeSkinViaAd()).PopShowCount = value;
    }

    private Skin? SkinOf(int character, int look)
    {
        List<FreeSkinData>? list = freeSkinViaAd?.Characters;
        if (list is null || character < 0 || character >= list.Count || list[character]?.Character is not { } skins) return null;
        return look >= 0 && look < skins.Count ? skins[look] : null;
    }

    private Skin? Selected => SkinOf(selectedChar, subSelectedChar);

    private static CharacterType TypeAt(int character) => (CharacterType)character;

    /// <summary>Whether the look can be tried for videos at all.</summary>
    public bool HasTrial(int character, int look) => SkinOf(character, look) is { Timer: > 0f };

    // ================= the clock =================

    /// <summary>The server clock's Unix seconds, or null while it is not known (no network, no server time yet).</summary>
    public static long? ServerNow =>
        Util.IsNetworkAvailable() && KTTimer.Instance.IsTimerReady ? KTTimer.Instance.CurrentTimeInSeconds : null;

    // ================= what the character screen asks =================

    /// <summary>Remembers the look the character screen shows; the calls below work on it.</summary>
    public void GetCharIndex(int character, int skin)
    {
        selectedChar = character;
        subSelectedChar = skin;
    }

    /// <summary>Seconds left of the shown look's trial; 0 without the server clock; negative after its end.</summary>
    public long FreeSkinUnlockTimer() => SecondsLeft(Selected);

    private static long SecondsLeft(Skin? s) => s is null || ServerNow is not long now ? 0 : s.SkData.EndTime - now;

    public bool CurrentCharacterStatus => Selected?.SkData.Status ?? false;
    public bool IsBaseCharacterUnlocked => SkinOf(selectedChar, 0)?.SkData.Status ?? false;
    public CharacterType CurrentCharacter => freeSkinViaAd?.Characters is { } l && selectedChar >= 0 && selectedChar < l.Count && l[selectedChar] is { } d ? d.type : CharacterType.NONE;

    /// <summary>Whether the look's trial runs now (granted and not yet ended).</summary>
    public bool IsOnTrial(CharacterType type, int look) => SkinOf((int)type, look)?.SkData.Status ?? false;

    /// <summary>Seconds left of a look's trial (0 without the server clock or without a trial).</summary>
    public long SecondsLeft(CharacterType type, int look) => SkinOf((int)type, look) is { SkData.Status: true } s ? Math.Max(0, SecondsLeft(s)) : 0;

    /// <summary>"watched/needed" of the shown look.</summary>
    public string DisplayWatchedAd() => Selected is { } s
        ? Math.Min(s.SkData.WatchedAdCount, s.AdValue).ToString(CultureInfo.InvariantCulture) + "/" + s.AdValue.ToString(CultureInfo.InvariantCulture)
        : "";

    /// <summary>The trial's length as the screen writes it: "UNLOCKSKIPTRIAL", the number and its unit, unshaped (the label shapes it once).</summary>
    public string TimerTextDisplay()
    {
        float hours = Selected?.Timer ?? 0f;
        string number, unit;
        if (hours >= 1f) { number = Num(hours); unit = "HOURS"; }
        else if (hours * 60f >= 1f) { number = Num(hours * 60f); unit = "MINUTES"; }
        else { number = Num(hours * 3600f); unit = "SECONDS"; }
        return Globals.GetText("UNLOCKSKIPTRIAL", false) + number + Globals.GetText(unit, false);
    }

    private static string Num(float v) => MathF.Round(v, 4).ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>Which of the two buttons the shown look offers: the video button for a look that is neither owned nor on trial, the locked one (the countdown) while its trial runs.</summary>
    public (bool Watch, bool Running) AdButtonStatus()
    {
        if (CharacterManager.instance is not { } cm || Selected is not { Timer: > 0f } s) return (false, false);
        CharacterType type = TypeAt(selectedChar);
        if (s.SkData.Status) return (false, FreeSkinUnlockTimer() > 0);
        if (cm.IsCharacterOwned(type, subSelectedChar)) return (false, false);
        // a costume is tried on a character the player has, or has on trial itself
        if (subSelectedChar > 0 && !cm.IsCharacterUnlocked(type)) return (false, false);
        return (true, false);
    }

    // ================= watching =================

    /// <summary>The screen's video button: online with a "Free_Skin" video, the video; its reward counts in <see cref="IncrementWatchAdCount"/>.</summary>
    public void AdWatched()
    {
        if (!Util.IsNetworkAvailable()) { GUIManager.instance?.ShowMessage("No_Network_Connection"); return; }
        if (!KTAdSupportManager.IsVideoAvailable(KTAdSupportManager.FREE_SKIN)) { GUIManager.instance?.ShowMessage("NoVideoAvail"); return; }
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_Watch_Ad("Rewarded", KTAdSupportManager.FREE_SKIN);
        // the look is the one shown when the video began, whatever the screen shows when it ends
        int character = selectedChar, look = subSelectedChar;
        bool answered = false;
        KTAdSupportManager.ShowVideoRewardAd(KTAdSupportManager.FREE_SKIN, info =>
        {
            if (answered) return;
            answered = true;
            selectedChar = character;
            subSelectedChar = look;
            GameManager.instance?.OnIronSourceVideoGratified(KTAdSupportManager.FREE_SKIN, info.shouldReleaseReward && info.isRequestSuccessfull);
        });
    }

    /// <summary>
    /// One granted video for the shown look: the last one needed starts its trial when the server
    /// clock is known; otherwise the count waits, full, and the trial starts once the clock is back.
    /// </summary>
    public void IncrementWatchAdCount()
    {
        if (Selected is not { Timer: > 0f } s || s.SkData.Status) return;
        s.SkData.WatchedAdCount = Math.Min(s.SkData.WatchedAdCount + 1, s.AdValue);
        if (s.SkData.WatchedAdCount >= s.AdValue) StartTrial(selectedChar, subSelectedChar, s);
        Store(selectedChar, subSelectedChar, s);
        onTrialsChanged?.Invoke();
    }

    private bool StartTrial(int character, int look, Skin s)
    {
        if (ServerNow is not long now) return false;
        s.SkData.Status = true;
        s.SkData.EndTime = now + (long)Math.Floor(s.Timer * 3600.0);
        s.SkData.WatchedAdCount = 0;
        UnlockSkin(character, look);
        return true;
    }

    /// <summary>Lends the look of a running trial and tells the screens.</summary>
    private void UnlockSkin(int character, int look)
    {
        CharacterType type = TypeAt(character);
        CharacterManager.instance?.SetCharacterLent(type, look, true);
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticEvent_Skin_Trial(type + "_" + look.ToString(CultureInfo.InvariantCulture));
    }

    // ================= the records =================

    private static string Key(int character, int look) =>
        character.ToString(CultureInfo.InvariantCulture) + "|" + look.ToString(CultureInfo.InvariantCulture);

    private void Store(int character, int look, Skin s)
    {
        m_FreeSkinPrefsData ??= new Dictionary<string, string>(StringComparer.Ordinal);
        m_FreeSkinPrefsData[Key(character, look)] = JsonUtility.ToJson(s.SkData);
        var all = new System.Text.Json.Nodes.JsonObject();
        foreach (KeyValuePair<string, string> kv in m_FreeSkinPrefsData) all[kv.Key] = kv.Value;
        PlayerPrefs.SetString(PrefsKey, all.ToJsonString());
        PlayerPrefs.Save();
    }

    /// <summary>
    /// The main menu's start: the stored trial records over the configuration. A record that does
    /// not parse, or names no look of the configuration, is kept as it is and not used (one log line).
    /// </summary>
    public void init()
    {
        m_FreeSkinPrefsData = new Dictionary<string, string>(StringComparer.Ordinal);
        string text = PlayerPrefs.GetString(PrefsKey, "");
        if (text.Length == 0) return;
        System.Text.Json.Nodes.JsonObject? map;
        try { map = StrictJson.ParseNode(text) as System.Text.Json.Nodes.JsonObject; }
        catch (System.Text.Json.JsonException e) { map = null; Debug.LogWarning("FreeSkinViaAdManager: " + PrefsKey + " does not parse (" + e.Message + ")"); }
        if (map is null) { Debug.LogWarning("FreeSkinViaAdManager: " + PrefsKey + " holds no records; no trial is restored"); return; }
        foreach (KeyValuePair<string, System.Text.Json.Nodes.JsonNode?> kv in map)
        {
            string? value = kv.Value is System.Text.Json.Nodes.JsonValue v && v.TryGetValue(out string? s) ? s : null;
            if (value is null) { Debug.LogWarning("FreeSkinViaAdManager: the trial record " + kv.Key + " is not a text; dropped"); continue; }
            m_FreeSkinPrefsData[kv.Key] = value;
            string[] parts = kv.Key.Split('|');
            if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int character)
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int look) || SkinOf(character, look) is not { } skin)
            {
                Debug.LogWarning("FreeSkinViaAdManager: the trial record " + kv.Key + " names no look of the configuration");
                continue;
            }
            var data = new SkinData();
            try { JsonUtility.FromJsonOverwrite(value, data); }
            catch (ArgumentException e) { Debug.LogWarning("FreeSkinViaAdManager: the trial record " + kv.Key + " does not parse (" + e.Message + ")"); continue; }
            skin.SkData = Sane(data);
        }
    }

    private static SkinData Sane(SkinData? d)
    {
        d ??= new SkinData();
        d.WatchedAdCount = Math.Max(0, d.WatchedAdCount);
        if (d.EndTime < 0) d.EndTime = 0;
        // a running trial without an end has nothing to run to
        if (d.Status && d.EndTime == 0) d.Status = false;
        return d;
    }

    // ================= each physics step =================

    /// <summary>
    /// Each physics step (the run director calls it): trials whose end the server clock passed end
    /// and their looks go back; a trial whose end lies further ahead than its length is brought back
    /// to its length; loans follow the server clock (none while it is unknown); counts that filled
    /// while the clock was unknown start their trial; on the menus the look worn falls back when
    /// its loan is gone.
    /// </summary>
    public void Update()
    {
        if (freeSkinViaAd?.Characters is not { } list || CharacterManager.instance is not { } cm) return;
        long? now = ServerNow;
        bool changed = false;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i]?.Character is not { } skins) continue;
            CharacterType type = TypeAt(i);
            for (int j = 0; j < skins.Count; j++)
            {
                if (skins[j] is not { } s) continue;
                SkinData d = s.SkData;
                if (!d.Status)
                {
                    if (d.WatchedAdCount >= s.AdValue && s.Timer > 0f && now is not null && StartTrial(i, j, s))
                    {
                        Store(i, j, s);
                        changed = true;
                    }
                    else if (cm.IsLent(type, j)) { cm.SetCharacterLent(type, j, false); changed = true; }
                    continue;
                }
                if (now is not long t)
                {
                    // without the server clock a trial cannot be measured: its look waits
                    if (cm.IsLent(type, j)) { cm.SetCharacterLent(type, j, false); changed = true; }
                    continue;
                }
                long longest = (long)Math.Floor(s.Timer * 3600.0);
                if (d.EndTime - t <= 0)
                {
                    d.Status = false;
                    d.EndTime = 0;
                    cm.SetCharacterLent(type, j, false);
                    Store(i, j, s);
                    changed = true;
                    continue;
                }
                if (d.EndTime - t > longest)
                {
                    d.EndTime = t + longest;
                    Store(i, j, s);
                }
                if (!cm.IsLent(type, j)) { cm.SetCharacterLent(type, j, true); changed = true; }
            }
        }
        if (changed) onTrialsChanged?.Invoke();
        // only between runs: a run on its way in (Play pressed, its cutscene playing) keeps its hero
        if (GUIManager.instance is { guiState: GUIState.MainMenu or GUIState.SpecialPowerUp, GameStarted: false }
            && GameManager.instance is { gameActive: false } && !WornLookAvailable(cm)) SetDefault();
    }

    /// <summary>
    /// Before a run that does not pass the menus (Play again on the results): a worn look whose loan
    /// is gone (the trial ended in the run before, or cannot be measured) goes back to one the
    /// player owns, as the menus do. True when it went back.
    /// </summary>
    public bool FallBackBeforeRun()
    {
        if (CharacterManager.instance is not { } cm || WornLookAvailable(cm)) return false;
        SetDefault();
        return true;
    }

    private static bool WornLookAvailable(CharacterManager cm)
    {
        CharacterType worn = cm.CurrentSelChar;
        int look = cm.GetCurrentCostume(worn);
        return cm.IsCharacterUnlocked(worn) && cm.IsCharacterUnlocked(worn, look);
    }

    /// <summary>Whether the look worn is a loan, not the player's own.</summary>
    public static bool WearingTrial(CharacterManager cm)
    {
        CharacterType worn = cm.CurrentSelChar;
        int look = cm.GetCurrentCostume(worn);
        return !(cm.IsCharacterOwned(worn) && cm.IsCharacterOwned(worn, look));
    }

    /// <summary>
    /// Back to a look the player owns: the worn character's base look when he owns the character,
    /// else the first character in its base look; the hero is dressed again with the change's puff.
    /// </summary>
    public void SetDefault()
    {
        if (CharacterManager.instance is not { } cm) return;
        CharacterType worn = cm.CurrentSelChar;
        CharacterType to = cm.IsCharacterOwned(worn) ? worn : CharacterType.POLICE;
        if (cm.GetCharacterData(to) is not { } c) return;
        int wornLook = c.CurrentActive;
        if (!cm.IsCharacterOwned(to, c.CurrentActive)) c.CurrentActive = 0;
        // what the player owns is worn already: nothing to change
        if (to == worn && c.CurrentActive == wornLook) return;
        cm.WriteCutomizationData(to);
        cm.CurrentSelChar = to;
        NarrativeManager.instance?.InitializeNarrative();
        if (GameManager.instance is { } gm)
        {
            gm.activeCharacter = -1;
            gm.UpdateActiveCharacter();
            gm.FreeSkinViaAdChangeSkin();
        }
        InfiniteObjectManager.instance?.SetPowerupFrequency(cm.GetLinkedPowerup(to), cm.GetPowerupFrequency(to));
        selectedChar = subSelectedChar = 0;
        onTrialsChanged?.Invoke();
    }

    /// <summary>The main menu's start offline: a worn look that is only on loan goes back, and the message says why (not during the tutorial).</summary>
    public void IsPlayerOffline()
    {
        if (Util.IsNetworkAvailable() || CharacterManager.instance is not { } cm) return;
        if (DataManager.instance?.getTutorialState() ?? false) return;
        if (!WearingTrial(cm)) return;
        SetDefault();
        GUIManager.instance?.ShowMessage("FREESKINOFFLINE");
    }

    /// <summary>The look worn, when it is on trial: its seconds left (0 without the server clock); null when it is not on trial.</summary>
    public long? WornTrialSecondsLeft()
    {
        if (CharacterManager.instance is not { } cm) return null;
        CharacterType worn = cm.CurrentSelChar;
        int look = cm.GetCurrentCostume(worn);
        if (!WearingTrial(cm)) return null;
        // a worn costume is on loan, or its character's base look is
        int onTrial = !cm.IsCharacterOwned(worn, look) ? look : 0;
        return SkinOf((int)worn, onTrial) is { SkData.Status: true } s ? Math.Max(0, SecondsLeft(s)) : null;
    }
}
