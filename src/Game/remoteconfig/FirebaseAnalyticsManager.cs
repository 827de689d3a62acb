namespace Brakkon;

/// <summary>The home-screen taps the analytics count.</summary>
public enum A_HomeTap { None, Me, Home, Play, Shop, Settings, DailyChallenge, Missions, Leaderboard, Spin_Wheel, GPGS, WatchVideo, MoreGames, Gift_Box }

// Stand-in: the events of the analytics facade the store and the missions send, kept in memory
// so tests can read them. The analytics issue replaces this file with the real facade.
public sealed class FirebaseAnalyticsManager
{
    public sealed record AnalyticsEvent(string Name, string LevelNum, string Mode, string CurrencyType, int Amount, string LoggedIn);

    private static FirebaseAnalyticsManager? _instance;
    public static FirebaseAnalyticsManager SharedInstance => _instance ??= new FirebaseAnalyticsManager();

    public List<AnalyticsEvent> RecordedEvents { get; } = new();

    public void SendAnalyticsEvent_Earn_Virtual_Currency(int levelNum, string mode, string currenyType, int amount, string isLoggedIn) =>
        RecordedEvents.Add(new AnalyticsEvent("earn_virtual_currency", levelNum.ToString(System.Globalization.CultureInfo.InvariantCulture), mode, currenyType, amount, isLoggedIn));

    public void SendAnalyticsEvent_Spend_Virtual_Currency(int levelNum, string mode, string currenyType, int amount, string isLoggedIn) =>
        RecordedEvents.Add(new AnalyticsEvent("spend_virtual_currency", levelNum.ToString(System.Globalization.CultureInfo.InvariantCulture), mode, currenyType, amount, isLoggedIn));

    public void SendAnalyticsEvent_LevelUp() =>
        RecordedEvents.Add(new AnalyticsEvent("level_Up", ((DataManager.instance?.GetProgressionLevel() ?? 0) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), "", "", 0, ""));

    public void SetUserProperty_Current_Player_Level(int level) =>
        RecordedEvents.Add(new AnalyticsEvent("Current_Level", "Level_" + level.ToString(System.Globalization.CultureInfo.InvariantCulture), "", "", 0, ""));

    /// <summary>"Run_Start": the level (progression + 1), with the run number in Mode and the revives used in Amount.</summary>
    public void SendAnalyticsEvent_Run_Start() =>
        RecordedEvents.Add(new AnalyticsEvent("Run_Start", ((DataManager.instance?.GetProgressionLevel() ?? 0) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
            (DataManager.instance?.RunNumber ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture), "", GameManager.instance?.ReviveUsedCount ?? 0, ""));

    public void SendAnalyticEvent_HomeTap(A_HomeTap tap) => RecordedEvents.Add(new AnalyticsEvent("Home", "", tap.ToString(), "", 0, ""));
}

// Stand-in: the maker's own analytics call, recorded. The analytics issue replaces it.
public static class KTAnalyticsManager
{
    public static readonly List<(string Event, string SubEvent, string Param10, string CurrencyValue, string Balance)> Sent = new();

    public static void SendEvent_TinyBrakkon(string eventname, string subeventname, string param1 = "", string param2 = "", string param3 = "", string param4 = "",
        string param5 = "", string param6 = "", string param7 = "", string param8 = "", string param9 = "", string param10 = "",
        string curr_name = "", string curr_value = "", string acc_balance = "") =>
        Sent.Add((eventname, subeventname, param10, curr_value, acc_balance));
}
