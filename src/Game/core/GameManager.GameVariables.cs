using System.Globalization;

namespace Brakkon;

/// <summary>
/// The values the studio tunes remotely (prices, counts, timings, the daily video caps), each with
/// a stored copy for offline starts and a literal default for the very first one; the count of the
/// game's starts; and the eight daily counts of rewarded videos still allowed, refilled to their
/// caps on the first start of each calendar day. All of it is settled once, when the run director
/// is made; the counts then live in the preference store.
/// </summary>
public partial class GameManager
{
    // ----- numeric game variables: the value in use (stored under the same key) -----
    [NonSerialized] public int MissionSkipBasePrice = 1500, MissionSkipDifference = 100;
    [NonSerialized] public int mysteryboxSpeedUpTime = 3600, freeTokens = 2;
    [NonSerialized] public int FBLoingLaunchSession, StarterPack_RunCount = 4, StarterPack_SessionCount = 2, DailyLeaderBoard;
    [NonSerialized] public int Retry_cap = DefaultDailyCap, Coin_multiplier_cap = DefaultDailyCap, Boost_cap = DefaultDailyCap, Free_Coins_cap = DefaultDailyCap;
    [NonSerialized] public int Daily_Challenge_Reward_Double_cap = DefaultDailyCap, Safe_Box_Reward_Double_cap = DefaultDailyCap,
        Free_Tokens_Store_cap = DefaultDailyCap, Speed_Up_MysteryBox_cap = DefaultDailyCap;

    /// <summary>Each daily cap's literal, before any stored or remote value.</summary>
    public const int DefaultDailyCap = 10;

    /// <summary>This start's number among all starts of the game (1 on the first).</summary>
    [NonSerialized] public int LaunchCountSessions;
    /// <summary>When the daily counts were last refilled.</summary>
    public static DateTime lastPlayedStamp;

    public const string DefaultShareLink = "https://corvanta.games/s/tbdash";
    public const string DefaultShareImage = "https://cdn.corvanta.games/tinybrakkondash/share/share_image.png";

    private delegate ref int CapField(GameManager g);

    /// <summary>The lowest value a price or a reward may take; a remote value below it counts as not sent.</summary>
    private static readonly Dictionary<string, int> Lowest = new(StringComparer.Ordinal)
    {
        ["MissionSkipBasePrice"] = 0,
        ["MissionSkipDifference"] = 0,
        ["MysteryBoxSpeedUpTime"] = 1,
        ["Free_Tokens"] = 1,
    };

    /// <summary>The cap keys, the key of the count each one fills and the field holding the cap in use; a cap with no count of its own is not here.</summary>
    private static readonly (string Cap, string Count, CapField Field)[] DailyCaps =
    {
        ("Retry_cap", "Retry_count", g => ref g.Retry_cap),
        ("Coin_multiplier_cap", "Coin_multiplier_count", g => ref g.Coin_multiplier_cap),
        ("Boost_cap", "Boost_count", g => ref g.Boost_cap),
        ("Free_Coins_cap", "Free_Coins_count", g => ref g.Free_Coins_cap),
        ("Daily_Challenge_Reward_Double_cap", "Daily_Challenge_Reward_Double_count", g => ref g.Daily_Challenge_Reward_Double_cap),
        ("Safe_Box_Reward_Double_cap", "Safe_Box_Reward_Double_count", g => ref g.Safe_Box_Reward_Double_cap),
        ("Free_Tokens_Store_cap", "Free_Tokens_Store_count", g => ref g.Free_Tokens_Store_cap),
        ("Speed_Up_MysteryBox_cap", "Speed_Up_MysteryBox_count", g => ref g.Speed_Up_MysteryBox_cap),
    };

    // ----- the daily counts: read and written straight through the preference store -----
    public int Retry_count { get => PlayerPrefs.GetInt("Retry_count", 0); set => PlayerPrefs.SetInt("Retry_count", value); }
    public int Coin_multiplier_count { get => PlayerPrefs.GetInt("Coin_multiplier_count", 0); set => PlayerPrefs.SetInt("Coin_multiplier_count", value); }
    public int Boost_count { get => PlayerPrefs.GetInt("Boost_count", 0); set => PlayerPrefs.SetInt("Boost_count", value); }
    public int Free_Coins_count { get => PlayerPrefs.GetInt("Free_Coins_count", 0); set => PlayerPrefs.SetInt("Free_Coins_count", value); }
    public int Daily_Challenge_Reward_Double_count { get => PlayerPrefs.GetInt("Daily_Challenge_Reward_Double_count", 0); set => PlayerPrefs.SetInt("Daily_Challenge_Reward_Double_count", value); }
    public int Safe_Box_Reward_Double_count { get => PlayerPrefs.GetInt("Safe_Box_Reward_Double_count", 0); set => PlayerPrefs.SetInt("Safe_Box_Reward_Double_count", value); }
    public int Free_Tokens_Store_count { get => PlayerPrefs.GetInt("Free_Tokens_Store_count", 0); set => PlayerPrefs.SetInt("Free_Tokens_Store_count", value); }
    public int Speed_Up_MysteryBox_count { get => PlayerPrefs.GetInt("Speed_Up_MysteryBox_count", 0); set => PlayerPrefs.SetInt("Speed_Up_MysteryBox_count", value); }

    public string FShareLink { get => PlayerPrefs.GetString("FShareLink", DefaultShareLink); set => PlayerPrefs.SetString("FShareLink", value); }
    public string FShareImage { get => PlayerPrefs.GetString("FShareImage", DefaultShareImage); set => PlayerPrefs.SetString("FShareImage", value); }

    /// <summary>
    /// Settles every game variable, the session count and the day's counts. A cap changed remotely
    /// refills its count while it is read, before the day's refill is considered.
    /// </summary>
    private void ReadGameVariables()
    {
        // a copy below its range (kept by an earlier build) gives way to the literal
        int Stored(string key, int literal)
        {
            int stored = PlayerPrefs.GetInt(key, literal);
            return Lowest.TryGetValue(key, out int lowest) && stored < lowest ? literal : stored;
        }
        FreePowerUpFrequency = Stored("FreePowerupCount", 3);
        MissionSkipBasePrice = Stored("MissionSkipBasePrice", 1500);
        MissionSkipDifference = Stored("MissionSkipDifference", 100);
        mysteryboxSpeedUpTime = Stored("MysteryBoxSpeedUpTime", 3600);
        freeTokens = Stored("Free_Tokens", 2);
        StarterPack_RunCount = Stored("StarterPack_RunCount", 4);
        StarterPack_SessionCount = Stored("StarterPack_SessionCount", 2);
        DailyLeaderBoard = Stored("DailyLeaderBoard", 0);
        ReviveTimer = Stored("ReviveTimer", 3);
        foreach ((string cap, _, CapField field) in DailyCaps) field(this) = Stored(cap, DefaultDailyCap);

        // any whole number spaces the offers: 0 and -1 are read at the run start (FreePowerUpDue)
        FreePowerUpFrequency = GetValueFromGameVariables("FreePowerupCount", FreePowerUpFrequency);
        MissionSkipBasePrice = GetValueFromGameVariables("MissionSkipBasePrice", MissionSkipBasePrice);
        MissionSkipDifference = GetValueFromGameVariables("MissionSkipDifference", MissionSkipDifference);
        mysteryboxSpeedUpTime = GetValueFromGameVariables("MysteryBoxSpeedUpTime", mysteryboxSpeedUpTime);
        freeTokens = GetValueFromGameVariables("Free_Tokens", freeTokens);
        // the stored copy of this one is written but never read back
        FBLoingLaunchSession = GetValueFromGameVariables("FBLoingLaunchSession", 0);
        StarterPack_RunCount = GetValueFromGameVariables("StarterPack_RunCount", StarterPack_RunCount);
        StarterPack_SessionCount = GetValueFromGameVariables("StarterPack_SessionCount", StarterPack_SessionCount);
        DailyLeaderBoard = GetValueFromGameVariables("DailyLeaderBoard", DailyLeaderBoard);
        ReviveTimer = GetValueFromGameVariables("ReviveTimer", ReviveTimer);
        foreach ((string cap, _, CapField field) in DailyCaps) field(this) = GetValueFromGameVariables(cap, field(this));

        FShareLink = GetStringFromGameVariables("FShareLink", DefaultShareLink);
        FShareImage = GetStringFromGameVariables("FShareImage", DefaultShareImage);

        IncrementLaunchCountSessions();
        CapsControl();
    }

    /// <summary>
    /// A numeric game variable: offline the caller's fallback as it is (nothing stored); online the
    /// remote whole number within its range, else the fallback; the value in use is stored. A cap that differs from
    /// the stored one sets its day's count to the new cap at once.
    /// </summary>
    public int GetValueFromGameVariables(string key, int defaultvalue)
    {
        if (!KTPlugins.Utilities.Util.IsNetworkAvailable()) return defaultvalue;
        int value = defaultvalue;
        string? remote = KTPlugins.PluginsManager.GetVariableValue(key);
        if (!string.IsNullOrEmpty(remote))
        {
            // a text that is not a whole number counts as not sent
            if (!int.TryParse(remote, NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed))
                Debug.LogWarning("GameManager: the game variable " + key + " '" + remote + "' is not a whole number; " + defaultvalue + " is used");
            // a price below nothing, or a reward of nothing or less, would take from the player what a video or a skip offers
            else if (Lowest.TryGetValue(key, out int lowest) && parsed < lowest)
                Debug.LogWarning("GameManager: the game variable " + key + " " + parsed + " is below " + lowest + "; " + defaultvalue + " is used");
            else value = parsed;
        }
        if (key.Contains("cap", StringComparison.Ordinal) && value != PlayerPrefs.GetInt(key, 0))
        {
            foreach ((string cap, string count, _) in DailyCaps)
                if (cap == key) { PlayerPrefs.SetInt(count, value); break; }
        }
        PlayerPrefs.SetInt(key, value);
        return value;
    }

    /// <summary>A text game variable: the remote text when online and sent, else the stored text, else the caller's default.</summary>
    public string GetStringFromGameVariables(string key, string defaultvalue)
    {
        string stored = PlayerPrefs.GetString(key, "");
        string fallback = stored.Length > 0 ? stored : defaultvalue;
        if (!KTPlugins.Utilities.Util.IsNetworkAvailable()) return fallback;
        string? remote = KTPlugins.PluginsManager.GetVariableValue(key);
        return string.IsNullOrEmpty(remote) ? fallback : remote;
    }

    public void IncrementLaunchCountSessions()
    {
        LaunchCountSessions = PlayerPrefs.HasKey("LaunchCountSessions") ? PlayerPrefs.GetInt("LaunchCountSessions", 0) + 1 : 1;
        PlayerPrefs.SetInt("LaunchCountSessions", LaunchCountSessions);
    }

    /// <summary>On the first start of a calendar day every count is filled to its cap.</summary>
    public void CapsControl()
    {
        DateTime now = Clock.Now;
        lastPlayedStamp = ReadTimestamp("LastPlayedStamp", now);
        if (lastPlayedStamp.Date == now.Date) return;
        lastPlayedStamp = now;
        WriteTimestamp("LastPlayedStamp", now);
        RefillDailyCounts();
    }

    /// <summary>A stored moment; with none stored (the first start) the counts are filled and the default is stored.</summary>
    public DateTime ReadTimestamp(string key, DateTime defaultValue)
    {
        // a stamp that is no number or no date counts as none stored
        if (StoredTime.TryRead(key, out DateTime stamp, out string text)) return stamp;
        if (text != "0") Debug.LogWarning("GameManager: the stored " + key + " '" + text + "' is not a date; the counts are filled again");
        RefillDailyCounts();
        WriteTimestamp(key, defaultValue);
        return defaultValue;
    }

    public void WriteTimestamp(string key, DateTime time) => StoredTime.Write(key, time);

    private void RefillDailyCounts()
    {
        foreach ((_, string count, CapField field) in DailyCaps) PlayerPrefs.SetInt(count, field(this));
    }
}
