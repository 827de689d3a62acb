/*
 * Turns game moments into named analytics events with a fixed parameter layout. A named-event
 * method reads the current level, run and character through the delegates of AnalyticsGameState,
 * builds a fresh parameter list, and hands it to Send or SendOne, which pass it to Firebase,
 * usually to ByteBrew, and then into RecordedEvents. The general SendAnalyticEvent overloads and
 * the user properties bypass that path, so they reach neither ByteBrew nor RecordedEvents. State
 * is read at the moment of the call, so callers must send before the run or player values they
 * describe are changed or reset.
 */
using System.Globalization;
using Brakkon.KTPlugins;

namespace Brakkon;

/// <summary>
/// The member's name is itself the value sent as AgreementTap, through ToString, so renaming a
/// member changes the reported data.
/// </summary>
public enum A_LegalStage { EULA, Disclaimer, TermsConditions, PrivacyPolicy }
/// <summary>
/// Sent by name as ShopTap; a rename here changes the event's value.
/// </summary>
public enum A_ShopStages { Store, Boosters, Upgrades }
/// <summary>
/// Sent by name as HomeTap, underscores included, for example "Spin_Wheel". None is sent as the
/// text "None", not skipped.
/// </summary>
public enum A_HomeTap { None, Me, Home, Play, Shop, Settings, DailyChallenge, Missions, Leaderboard, Spin_Wheel, GPGS, WatchVideo, MoreGames, Gift_Box }
/// <summary>
/// Sent by name as BossFightStatus when a boss fight ends.
/// </summary>
public enum A_BossFightStatus { Success, Failed }

/// <summary>
/// The game state the analytics events carry. The player-data store answers the level and run;
/// the run director, the track and the character manager plug in the rest as they arrive.
/// </summary>
public static class AnalyticsGameState
{
    /// <summary>
    /// Counted from 0, and 0 while there is no data store. The events add 1 when they send it, so a
    /// replacement delegate must keep returning the zero-based level.
    /// </summary>
    public static Func<int> ProgressionLevel { get; set; } = static () => DataManager.instance != null ? DataManager.instance.GetProgressionLevel() : 0;
    /// <summary>
    /// Sent as it is, with no 1 added, unlike the level.
    /// </summary>
    public static Func<int> RunNumber { get; set; } = static () => DataManager.instance != null ? DataManager.instance.RunNumber : 0;
    /// <summary>The selected character's type number and name, and its active costume index.</summary>
    public static Func<(int type, string name, int costume)> Character { get; set; } = static () => (0, "POLICE", 0);
    /// <summary>
    /// Answers 0 until another delegate is assigned. It is called anew for each event that carries
    /// a distance, so it should return the live value and not one captured earlier.
    /// </summary>
    public static Func<float> RunDistance { get; set; } = static () => 0f;
    public static Func<int> RevivesUsed { get; set; } = static () => 0;
    public static Func<int> BossFightCount { get; set; } = static () => 0;
    /// <summary>
    /// Subtracted from RunDistance to get the length of a boss fight, so both must use the same
    /// unit and origin.
    /// </summary>
    public static Func<float> BossFightStartDistance { get; set; } = static () => 0f;
    /// <summary>The daily word's letters the run picked up, as the run's end counted them.</summary>
    public static Func<int> LettersCollected { get; set; } = static () => DataManager.instance?.GetCurrentRunCollectedLetters() ?? 0;
    /// <summary>The run's coins, the amount its end banked.</summary>
    public static Func<int> RunCoins { get; set; } = static () => DataManager.instance?.getLevelCoins() ?? 0;
    /// <summary>Missions completed between the run's start and the results.</summary>
    public static Func<int> MissionsCompletedInRun { get; set; } = static () => DataManager.instance?.GetCurrentRunMissionCompleted() ?? 0;
    /// <summary>Days of the daily-word streak behind the player (the stored day count).</summary>
    public static Func<int> DailyChallengeDays { get; set; } = static () => DataManager.instance?.GetTotalDaysForDailyChallenge() ?? 0;
    /// <summary>
    /// Falls back to 1, not 0, while there is no character manager.
    /// </summary>
    public static Func<int> UnlockedCharacters { get; set; } = static () => CharacterManager.instance?.GetUnlockedCharacterCount() ?? 1;
    public static Func<int> CoinBalance { get; set; } = static () => DataManager.instance != null ? DataManager.instance.GetTotalCoins() : 0;
    /// <summary>
    /// The token balance is the store's revive count.
    /// </summary>
    public static Func<int> TokenBalance { get; set; } = static () => DataManager.instance != null ? DataManager.instance.GetReviveCount() : 0;
}

/// <summary>
/// The game's one place for named analytics events: each operation builds its parameters in a fixed
/// order, sends them to Firebase and the same to ByteBrew ("More_Games" to Firebase only).
/// A component on the persistent object "FireBaseAnalyticsManager". Main thread only.
/// </summary>
public sealed class FirebaseAnalyticsManager : Behaviour
{
    /// <summary>
    /// Registers the reset the first time the class is used, so the static references below can be
    /// dropped together with the other process state.
    /// </summary>
    static FirebaseAnalyticsManager() => ProcessState.Register(ResetProcessState);

    /// <summary>
    /// Clears both fields together, because the instance is only valid along with the world it was
    /// recorded for. The next SharedInstance call then builds a new component.
    /// </summary>
    private static void ResetProcessState()
    {
        _Instance = null;
        _instanceWorld = null;
    }

    public const string OBJECT_NAME = "FireBaseAnalyticsManager";

    /// <summary>One named event as the facade sent it (the currency fields read its parameters).</summary>
    public sealed class AnalyticsEvent
    {
        /// <summary>
        /// Keeps the given list itself, not a copy. Send passes the same list to the analytics
        /// managers, so it must not be changed after sending.
        /// </summary>
        public AnalyticsEvent(string name, List<KeyValuePair<string, object?>> parameters)
        {
            Name = name;
            Parameters = parameters;
        }

        public string Name { get; }
        public IReadOnlyList<KeyValuePair<string, object?>> Parameters { get; }

        /// <summary>
        /// A linear search where the first match wins. Null means either that the key is absent or
        /// that its value is null; the typed properties below turn both into "" or 0.
        /// </summary>
        public object? Get(string key)
        {
            foreach (var p in Parameters)
                if (p.Key == key) return p.Value;
            return null;
        }

        public string LevelNum => Get("LevelNum") as string ?? "";
        public string Mode => Get("Mode") as string ?? "";
        public string CurrencyType => Get("CurrencyType") as string ?? "";
        /// <summary>
        /// Only a boxed int counts: an amount stored as a long or as text reads as 0. Currency
        /// stores it as an int for this reason to hold.
        /// </summary>
        public int Amount => Get("Amount") is int i ? i : 0;
        public string LoggedIn => Get("LoggedIn") as string ?? "";
    }

    private static FirebaseAnalyticsManager? _Instance;
    // A facade left in a world that is no longer the current one (a host replaced without closing) is not ours.
    private static World? _instanceWorld;

    /// <summary>
    /// Creates the component on first use, and again when the remembered one belongs to another
    /// world. The getter does not store the world itself: Awake does, so it relies on Awake having
    /// run for the new component.
    /// </summary>
    public static FirebaseAnalyticsManager SharedInstance
    {
        get
        {
            if (_Instance == null || !ReferenceEquals(_instanceWorld, World.Current))
            {
                // Drops the stale reference before the new component is added, so Awake does not
                // meet an instance from the earlier world.
                _Instance = null;
                var go = new GameObject(OBJECT_NAME);
                _Instance = go.AddComponent<FirebaseAnalyticsManager>();
            }
            return _Instance;
        }
    }

    /// <summary>The named events sent through this facade, most recent last (bounded).</summary>
    public List<AnalyticsEvent> RecordedEvents { get; } = new();

    protected override void Awake()
    {
        // Refuses a second component only when another one is already registered for the current
        // world. One left from a different world does not count, and the newcomer takes over
        // below.
        if (_Instance != null && !ReferenceEquals(_Instance, this) && ReferenceEquals(_instanceWorld, World.Current))
        {
            // Removes the whole game object, not just this component; the return keeps the
            // registered instance in place.
            Destroy(GameObject);
            return;
        }
        _Instance = this;
        // Must be set together with _Instance, as SharedInstance compares this world with the
        // current one to decide whether the instance may still be used.
        _instanceWorld = World.Current;
        DontDestroyOnLoad(GameObject);
    }

    // ---- names ----

    public static string GetFtueStageName(int stage) => stage switch
    {
        1 => "1_Jump", 2 => "2_Skid", 3 => "3_Left", 4 => "4_Right", 5 => "5_Skip", _ => "",
    };

    /// <summary>
    /// Numbers without a name here, such as 10 or 0, give "".
    /// </summary>
    public static string GetRewardName(int rewardType) => rewardType switch
    {
        1 => "Coin", 2 => "Shield", 3 => "SuperSpeed", 4 => "Headstart", 5 => "Magnet", 6 => "DoubleCoin",
        7 => "ScoreBooster", 8 => "MegaHeadstart", 9 => "Token", 11 => "CharTokens", _ => "",
    };

    // ---- general operations (Firebase only) ----

    public void SendAnalyticEvent(string eventName) => KTFirebaseManager.LogFirebaseAnalyticEvent(eventName, null);

    /// <summary>
    /// A null or empty value is logged as an error, yet the event still goes out with "" as its
    /// value.
    /// </summary>
    public void SendAnalyticEvent(string eventName, string paramName, string? paramVal)
    {
        if (string.IsNullOrEmpty(paramVal)) LogNull(eventName, paramName);
        KTFirebaseManager.LogFirebaseAnalyticEvent(eventName, new List<KeyValuePair<string, object?>> { new(paramName, paramVal ?? "") });
    }

    public void SendAnalyticEvent(string eventName, List<KeyValuePair<string, object?>>? parameters) => KTFirebaseManager.LogFirebaseAnalyticEvent(eventName, parameters);

    /// <summary>
    /// Sends nothing. A call with an int value binds to this overload, since long is the closer
    /// conversion than double; to report a number, use the overload that takes a parameter list.
    /// </summary>
    [KeptByDesign("named by the design; there is nothing for it to do")]
    public void SendAnalyticEvent(string eventName, string paramName, long paramVal) { }

    [KeptByDesign("named by the design; there is nothing for it to do")]
    public void SendAnalyticEvent(string eventName, string paramName, double paramVal) { }

    public void SetPropertyEvent(string propertyname, string? value) => KTFirebaseManager.SetUserProperty(propertyname, value);

    public void PrintFirebaseInitError() => Debug.Log("Firebase is not initialized, NULL");

    private static void LogNull(string eventName, string paramName) =>
        Debug.LogError(string.Format(CultureInfo.InvariantCulture, "#### FirebaseAnalyticsManager -> EventName {0}, ParamName {1} value is Null", eventName, paramName));

    // ---- sending a named event ----

    private void Send(string eventName, List<KeyValuePair<string, object?>> p, bool toByteBrew = true)
    {
        // Firebase is called first and without a condition here; ByteBrew gets the same list only
        // if the event allows it and the service is enabled.
        KTFirebaseManager.LogFirebaseAnalyticEvent(eventName, p);
        if (toByteBrew && KTByteBrewManager.Instance.IsByteBrewEnable) KTByteBrewManager.Instance.CustomEvent(eventName, p);
        // Trims before adding: at 10000 events the oldest 1000 go, so the list holds 9001 after
        // the add. Removing a block avoids shifting the whole list on each later event.
        if (RecordedEvents.Count >= AnalyticsSink.RecentLimit) RecordedEvents.RemoveRange(0, AnalyticsSink.RecentLimit / 10);
        RecordedEvents.Add(new AnalyticsEvent(eventName, p));
    }

    /// <summary>
    /// Sends an event with a single text parameter. An empty value is logged but not held back:
    /// FTUE stage 6 has no name, so it logs an error and sends FTUETap as "".
    /// </summary>
    private void SendOne(string eventName, string paramName, string? value, bool toByteBrew = true)
    {
        if (string.IsNullOrEmpty(value)) LogNull(eventName, paramName);
        Send(eventName, new List<KeyValuePair<string, object?>> { new(paramName, value ?? "") }, toByteBrew);
    }

    /// <summary>
    /// The level as players count it, in text form: stored level 0 is sent as "1".
    /// </summary>
    private static string Level() => (AnalyticsGameState.ProgressionLevel() + 1).ToString(CultureInfo.InvariantCulture);
    private static int Run() => AnalyticsGameState.RunNumber();
    /// <summary>
    /// Joins name and costume index, so the default character gives "POLICE_0".
    /// </summary>
    private static string CharText()
    {
        var c = AnalyticsGameState.Character();
        return c.name + "_" + c.costume.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Keeps the items in the order written, which becomes the event's parameter order. A new list
    /// on each call keeps recorded events from sharing their parameters.
    /// </summary>
    private static List<KeyValuePair<string, object?>> P(params (string key, object? value)[] items)
    {
        var list = new List<KeyValuePair<string, object?>>(items.Length + 4);
        foreach (var (k, v) in items) list.Add(new(k, v));
        return list;
    }

    // ---- named events ----

    public void SendAnalyticEvent_FTUE(int stage) => SendOne("FTUE", "FTUETap", GetFtueStageName(stage));
    public void SendAnalyticEvent_LegalStage(A_LegalStage legalStage) => SendOne("Agreement", "AgreementTap", legalStage.ToString());
    public void SendAnalyticEvent_ShopStage(A_ShopStages stage) => SendOne("Shop", "ShopTap", stage.ToString());
    public void SendAnalyticEvent_HomeTap(A_HomeTap tap) => SendOne("Home", "HomeTap", tap.ToString());
    public void SendAnalyticEvent_unlock_achievement(string achievementId) => SendOne("unlock_achievement", "achievement_id", achievementId);
    public void SendAnalyticEvent_UserConsent_Accept() => Send("UserConsent_Accept", P());
    public void SendAnalyticEvent_tutorial_begin() => Send("tutorial_begin", P());
    public void SendAnalyticEvent_tutorial_complete() => Send("tutorial_complete", P());

    /// <summary>
    /// Both level and mission index are zero-based: level 2 with index 0 sends LevelNum "3" and
    /// MissionNum "Mission_Level3_1".
    /// </summary>
    public void SendAnalyticsEvent_MissionSkip(int index, string accessedPanel)
    {
        int level = AnalyticsGameState.ProgressionLevel();
        Send("Mission_Skip", P(("LevelNum", Level()),
            ("MissionNum", "Mission_Level" + (level + 1).ToString(CultureInfo.InvariantCulture) + "_" + (index + 1).ToString(CultureInfo.InvariantCulture)),
            ("PanelAccess", accessedPanel), ("RunNumber", Run())));
    }

    public void SendAnalyticsEvent_Earn_Virtual_Currency(int levelNum, string mode, string currenyType, int amount, string isLoggedIn) =>
        Send("earn_virtual_currency", Currency(levelNum, mode, currenyType, amount, isLoggedIn));

    public void SendAnalyticsEvent_Spend_Virtual_Currency(int levelNum, string mode, string currenyType, int amount, string isLoggedIn) =>
        Send("spend_virtual_currency", Currency(levelNum, mode, currenyType, amount, isLoggedIn));

    /// <summary>
    /// Shared by earning and spending so both carry the same keys and types, which the typed
    /// properties of AnalyticsEvent read back. The level is sent as given, with no 1 added, so the
    /// caller passes the number to be reported.
    /// </summary>
    private static List<KeyValuePair<string, object?>> Currency(int levelNum, string mode, string currenyType, int amount, string isLoggedIn) =>
        P(("LevelNum", levelNum.ToString(CultureInfo.InvariantCulture)), ("Mode", mode), ("CurrencyType", currenyType), ("Amount", amount), ("LoggedIn", isLoggedIn));

    /// <summary>
    /// Reads the level when called: sent after the store has moved from 3 to 4, it reports "5".
    /// </summary>
    public void SendAnalyticsEvent_LevelUp() => Send("level_Up", P(("level", Level())));

    public void SendAnalyticsEvent_Spinwheel(string reward, string rewardAction) =>
        Send("Spinwheel", P(("LevelNum", Level()), ("SpinRewardType", reward), ("SpinwheelRewardAction", rewardAction)));

    /// <summary>
    /// The stored count is of days already behind the player, so 0 is sent as "Day1".
    /// </summary>
    public void SendAnalyticsEvent_DailyChallenge() =>
        Send("DailyChallenge", P(("LevelNum", Level()), ("RunNumber", Run()), ("DayCount", "Day" + (AnalyticsGameState.DailyChallengeDays() + 1).ToString(CultureInfo.InvariantCulture))));

    public void SendAnalyticsEvent_select_content(string contentType, string itemId) =>
        Send("select_content", P(("content_type", contentType), ("item_id", itemId)));

    public void SendAnalyticsEvent_PowerupUpgrade(string itemName, int level, string status) =>
        Send("PowerupUpgrade", P(("LevelNum", Level()), ("RunNumber", Run()), ("ItemName", itemName), ("Upgrade_Level", level), ("Status", status)));

    public void SendAnalyticsEvent_Boss_Fight_Start() =>
        Send("Boss_Fight_Start", P(("LevelNum", Level()), ("RunNumber", Run()), ("CharSelection", CharText()), ("RunDistance", AnalyticsGameState.RunDistance()), ("BossFightCount", AnalyticsGameState.BossFightCount())));

    public void SendAnalyticsEvent_Boss_Fight_End(A_BossFightStatus status)
    {
        // Read once, so that RunDistance and BossFightDistance come from the same reading. The
        // fight's length is cut to whole units: 1530.5 minus a start of 1200 sends 330.
        float distance = AnalyticsGameState.RunDistance();
        Send("Boss_Fight_End", P(("LevelNum", Level()), ("RunNumber", Run()), ("CharSelection", CharText()), ("RunDistance", distance),
            ("RevivesUsed", AnalyticsGameState.RevivesUsed()), ("BossFightCount", AnalyticsGameState.BossFightCount()),
            ("BossFightDistance", (int)(distance - AnalyticsGameState.BossFightStartDistance())), ("BossFightStatus", status.ToString())));
    }

    /// <summary>
    /// The level is the caller's number, sent unchanged, not the one from the game state.
    /// </summary>
    public void SendAnalyticsEvent_Bossfight_Ladder(string eventID, int levelNum, string milestone_Index_Collected) =>
        Send("Bossfight_Ladder", P(("Event_ID", eventID), ("LevelNum", levelNum.ToString(CultureInfo.InvariantCulture)), ("Milestone_Index_Collected", milestone_Index_Collected)));

    /// <summary>
    /// CharSelection carries the character's type number here, whereas the pause, complete and
    /// boss-fight events carry the name and costume text.
    /// </summary>
    public void SendAnalyticsEvent_Run_Start() =>
        Send("Run_Start", P(("LevelNum", Level()), ("RunNumber", Run()), ("CharSelection", AnalyticsGameState.Character().type), ("RunDistance", AnalyticsGameState.RunDistance()), ("RevivesUsed", AnalyticsGameState.RevivesUsed())));

    public void SendAnalyticsEvent_Run_Pause() =>
        Send("Run_Pause", P(("LevelNum", Level()), ("RunNumber", Run()), ("CharSelection", CharText()), ("RunDistance", AnalyticsGameState.RunDistance()), ("RevivesUsed", AnalyticsGameState.RevivesUsed())));

    /// <summary>
    /// Gathers the run's totals from the game state at the moment of sending, so call it once the
    /// run's end has counted them and before a new run resets them.
    /// </summary>
    public void SendAnalyticsEvent_Run_Complete() =>
        Send("Run_Complete", P(("LevelNum", Level()), ("RunNumber", Run()), ("CharSelection", CharText()), ("RunDistance", AnalyticsGameState.RunDistance()),
            ("RevivesUsed", AnalyticsGameState.RevivesUsed()), ("LastObstacle", KTAnalyticsManager.LastCollidedObstacleName), ("LetterCollected", AnalyticsGameState.LettersCollected()),
            ("BossFightCount", AnalyticsGameState.BossFightCount()), ("CoinsCollected", AnalyticsGameState.RunCoins()),
            ("LoggedIn", FacebookSDKManager.isValidLogin ? "True" : "False"), ("MissionCompleted", AnalyticsGameState.MissionsCompletedInRun())));

    public void SendAnalyticsEvent_FreePowerUp(string tapButton, string reward) => Send("FreePowerUp", P(("UserTap", tapButton), ("ItemName", reward)));

    public void SendAnalyticsEvent_Watch_Ad(string adType, string placementName) =>
        Send("Watch_Ad", P(("LevelNum", Level()), ("AdType", adType), ("PlacementName", placementName), ("RunNumber", Run())));

    public void SendAnalyticsEvent_SBOpen(string source, string rewardType, int rewardCount) =>
        Send("SBOpen", P(("LevelNum", Level()), ("RunNumber", Run()), ("AccessedPanel", source), ("MBRewardType", rewardType), ("MBRewardCount", rewardCount)));

    public void SendAnalyticsEvent_SBCollected(string source) => Send("SBCollected", P(("LevelNum", Level()), ("RunNumber", Run()), ("MBSource", source)));

    /// <summary>
    /// The age is cut, not rounded: 12.9 is sent as "12". The minor flag is the caller's own
    /// decision and is not derived from the age.
    /// </summary>
    public void SendAnalyticEvent_User_Age(float age, bool isMinor) =>
        Send("User_Age", P(("Age", ((int)age).ToString(CultureInfo.InvariantCulture)), ("is_minor", isMinor ? "True" : "False")));

    public void SendAnalyticEvent_PromotionalPopup_Displayed(string popupid, int displayCount) =>
        Send("Popup_Displayed", P(("Popup_ID", popupid), ("Display_count", displayCount)));

    /// <summary>The caller's parameters, then the player's state; a caller key of the same name is overwritten, not thrown on.</summary>
    public void SendAnalyticEvent_PromotionalPopup_Rewarded(List<KeyValuePair<string, object?>>? parameters)
    {
        // Works on a copy, so the additions below do not reach the caller's list.
        var p = parameters == null ? new List<KeyValuePair<string, object?>>() : new List<KeyValuePair<string, object?>>(parameters);
        // Sent as a number, while LevelNum in other events is text.
        Set(p, "Player_level", AnalyticsGameState.ProgressionLevel() + 1);
        Set(p, "Current_owned_characters", AnalyticsGameState.UnlockedCharacters());
        Set(p, "Current_player_coins", AnalyticsGameState.CoinBalance());
        Set(p, "Current_player_tokens", AnalyticsGameState.TokenBalance());
        Send("Popup_Rewarded", p);
    }

    /// <summary>
    /// Replaces the first entry with this key in its place, or appends when there is none, so the
    /// caller's order is kept. With Popup_ID then Player_level given, Player_level stays second and
    /// only its value changes.
    /// </summary>
    private static void Set(List<KeyValuePair<string, object?>> p, string key, object? value)
    {
        for (int i = 0; i < p.Count; i++)
        {
            if (p[i].Key != key) continue;
            p[i] = new(key, value);
            return;
        }
        p.Add(new(key, value));
    }

    public void SendAnalyticEvent_PromotionalPopup_Closed(string popupid) => SendOne("Popup_Closed", "Popup_ID", popupid);

    public void SendAnalyticEvent_Welcome_Back(string hourStep, int guaranteedRwdClaimed, int multipliedRwdClaimed) =>
        Send("Welcome_Back", P(("Hour_Step", hourStep), ("Guaranteed_Reward_Claimed", guaranteedRwdClaimed), ("Multiplied_Reward_Claimed", multipliedRwdClaimed)));

    public void SendAnalyticEvent_Insufficient_Headstarts(string booster, string method) =>
        Send("Insufficient_Headstarts", P(("Booster_Selected", booster), ("Claim_Method", method)));

    public void SendAnalyticEvent_Skin_Trial(string skin) => SendOne("Skin_Trial", "Skin_Tried", skin);

    public void SendAnalyticEvent_More_Games(string button) => SendOne("More_Games", "Interacted_Button", button, toByteBrew: false);

    /// <summary>
    /// Adds 1 to the zero-based level, so 4 becomes "Level_5"; the run number below is sent
    /// unchanged.
    /// </summary>
    public void SetUserProperty_Current_Player_Level(int level) => SetPropertyEvent("Current_Level", "Level_" + (level + 1).ToString(CultureInfo.InvariantCulture));

    public void SetUserProperty_Current_Run_Number(int runNum) => SetPropertyEvent("Current_Run", runNum.ToString(CultureInfo.InvariantCulture));
}
