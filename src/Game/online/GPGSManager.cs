using System.Globalization;
using Brakkon.KTPlugins;
using Brakkon.Platform;

namespace Brakkon;

/// <summary>
/// Play Games for the game, over the simulated account (src/Game/platform/SimulatedPlayGames.cs):
/// the sign-in (by itself only on the first launch, and never again once one failed or the player
/// signed out: "DontAskForLogin"), the service's achievements and leaderboards screens (signing in
/// first when needed), achievement unlocks with a local record ("&lt;id&gt;" = 1) so unlocks earned
/// signed out are reported after the first sign-in, and the high score with a local best
/// ("Score&lt;leaderboard id&gt;") that keeps lower scores from being sent. A score whose report was
/// lost stays marked ("ScorePending&lt;id&gt;") and is sent again at the next sign-in or post.
/// </summary>
public sealed class GPGSManager
{
    static GPGSManager() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState() => _instance = null;

    private static GPGSManager? _instance;
    public static GPGSManager Instance => _instance ??= new GPGSManager();

    public const string DontAskForLoginKey = "DontAskForLogin";
    public const string FirstLaunchKey = "isFirstLaunch";
    public const string ScoreKeyPrefix = "Score";
    public const string PendingScoreKeyPrefix = "ScorePending";

    /// <summary>The Play Games id configured for a game achievement id (configuration of the social side).</summary>
    public Dictionary<string, string> AchievementIds { get; } = new(StringComparer.Ordinal);

    /// <summary>Every unlock asked of this manager, in order (an id may repeat).</summary>
    public List<string> Unlocked { get; } = new();

    /// <summary>Whether the splash has started the Play Games client.</summary>
    public bool Initialized { get; private set; }

    /// <summary>What to run after the next successful sign-in (it stays set).</summary>
    public Action? Loginsuccesshandler;

    /// <summary>The last <see cref="Init"/> found no sign-in attempt completed before.</summary>
    public bool isFirstLaunch;

    /// <summary>Starts the client; on the first launch, unless a sign-in failed before, signs in and re-reports the unlocks.</summary>
    public void Init()
    {
        Initialized = true;
        if (PlayerPrefs.GetInt(FirstLaunchKey, 0) == 0) isFirstLaunch = true;
        if (PlayerPrefs.GetInt(DontAskForLoginKey, 0) != 0 || !isFirstLaunch) return;
        Loginsuccesshandler = ShowAllUnlockedAchievements;
        Login();
    }

    public void Login()
    {
        if (IsGPGSLoggedIn()) return;
        SimulatedPlayGames.AccountName = ProjectManager.GetInstance()?.facebookUserName ?? "";
        SimulatedPlayGames.AskSignIn(ok =>
        {
            PlayerPrefs.SetInt(FirstLaunchKey, 1);
            if (ok) OnLoginSuccess();
            else OnLoginFailed();
            PlayerPrefs.Save();
        });
        // headless the account answers on the next frame, whether or not its sheet is installed
        if (GUIManager.instance is { IsActiveAndEnabled: true } gui) gui.StartCoroutine(AccountRoundTrip());
    }

    private static System.Collections.IEnumerator AccountRoundTrip()
    {
        yield return null;
        SimulatedPlayGames.Step();
    }

    public void OnLoginSuccess()
    {
        Debug.Log("GPGS: signed in");
        RetryPendingScores();
        try { Loginsuccesshandler?.Invoke(); }
        catch (Exception e) { Debug.LogError("GPGS: the sign-in handler failed: " + e.Message); }
    }

    public void OnLoginFailed()
    {
        Debug.Log("GPGS: the sign-in failed; no sign-in is asked by itself again");
        PlayerPrefs.SetInt(DontAskForLoginKey, 1);
    }

    public bool IsGPGSLoggedIn() => SimulatedPlayGames.SignedIn;

    public void ShowAchievementsUI() => SignedInThen(() => SimulatedPlayGames.OpenScreen(PlayGamesScreen.Achievements, AchievementIds.Values.Distinct(StringComparer.Ordinal).Count()));

    public void ShowLeaderBoard() => SignedInThen(() => SimulatedPlayGames.OpenScreen(PlayGamesScreen.Leaderboards, AchievementIds.Values.Distinct(StringComparer.Ordinal).Count()));

    // a screen of the service: at once when signed in, else after a successful sign-in
    private void SignedInThen(Action open)
    {
        Loginsuccesshandler = null;
        if (IsGPGSLoggedIn()) { open(); return; }
        Loginsuccesshandler = open;
        Login();
    }

    /// <summary>An achievement reached: the analytics event on its first unlock, the local record, the report.</summary>
    public void UnlockAchievement(string id)
    {
        if (string.IsNullOrEmpty(id)) return;
        Unlocked.Add(id);
        if (PlayerPrefs.GetInt(id, 0) == 0) FirebaseAnalyticsManager.SharedInstance.SendAnalyticEvent_unlock_achievement(id);
        PlayerPrefs.SetInt(id, 1);
        SimulatedPlayGames.ReportProgress(id, 100, ok => Debug.Log("GPGS: unlock " + id + " " + (ok ? "reported" : "failed")));
    }

    public void RevealAchievement(string id) =>
        SimulatedPlayGames.ReportProgress(id ?? "", 0, ok => Debug.Log("GPGS: reveal " + id + " " + (ok ? "reported" : "failed")));

    public void IncrementAchievement(string id, int steps) =>
        Debug.Log("GPGS: increment " + id + " by " + steps.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// A score for a leaderboard: nothing when the stored best is as high; otherwise stored, marked
    /// as not yet reported, and reported (the mark goes when the service took it).
    /// </summary>
    public void PostScore(string leaderboardId, long score)
    {
        if (string.IsNullOrEmpty(leaderboardId)) return;
        string key = ScoreKeyPrefix + leaderboardId;
        if (PlayerPrefs.HasKey(key) && long.TryParse(PlayerPrefs.GetString(key, ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out long best) && best >= score)
        {
            RetryPendingScore(leaderboardId);
            return;
        }
        string text = score.ToString(CultureInfo.InvariantCulture);
        PlayerPrefs.SetString(key, text);
        PlayerPrefs.SetString(PendingScoreKeyPrefix + leaderboardId, text);
        PlayerPrefs.Save();
        Report(leaderboardId, score);
    }

    private static void Report(string leaderboardId, long score)
    {
        SimulatedPlayGames.ReportScore(leaderboardId, score, ok =>
        {
            Debug.Log("GPGS: score " + score.ToString(CultureInfo.InvariantCulture) + " for " + leaderboardId + " " + (ok ? "reported" : "failed"));
            if (!ok) return;
            string pending = PendingScoreKeyPrefix + leaderboardId;
            if (PlayerPrefs.GetString(pending, "") == score.ToString(CultureInfo.InvariantCulture)) PlayerPrefs.DeleteKey(pending);
        });
    }

    private static void RetryPendingScore(string leaderboardId)
    {
        if (!SimulatedPlayGames.SignedIn) return;
        string text = PlayerPrefs.GetString(PendingScoreKeyPrefix + leaderboardId, "");
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long pending)) Report(leaderboardId, pending);
    }

    private static void RetryPendingScores() => RetryPendingScore(GPGSAchievement.LeaderboardId);

    /// <summary>Re-reports every achievement of the table unlocked on this device (after the first sign-in).</summary>
    public void ShowAllUnlockedAchievements()
    {
        foreach (string id in GPGSAchievement.AchievementArray)
            if (!string.IsNullOrEmpty(id) && PlayerPrefs.GetInt(id, 0) == 1) UnlockAchievement(id);
    }

    public void Logout()
    {
        PlayerPrefs.SetInt(DontAskForLoginKey, 1);
        SimulatedPlayGames.SignOut();
    }
}

/// <summary>The twelve Play Games ids the game reports to, in their fixed slots (slot 11 is the high-score leaderboard).</summary>
public static class GPGSAchievement
{
    // the game's achievement names of each slot; the Play Games ids come from the game's configuration
    private static readonly string[] Names =
    {
        "Complete_Tutorial", "Upgrade_All_SpeedBoost", "Upgrade_All_Shield", "Upgrade_All_Magnet", "Run_100000", "Spend_Coins_50000",
        "Upgrade_All_DoubleCoin", "Run_100000", "ReviveUsed25", "Buy_MysteryBox_100", "Collect_Coins_50000", "Leaderboard_HighScore",
    };

    public static string[] AchievementArray
    {
        get
        {
            Dictionary<string, string> ids = GPGSManager.Instance.AchievementIds;
            // before the main scene (the splash's sign-in) the shipped ids are read here
            if (ids.Count == 0) AchievementManager.LoadPlayGamesIds();
            return Names.Select(n => ids.TryGetValue(n, out string? id) ? id : "").ToArray();
        }
    }

    /// <summary>The high-score leaderboard (slot 11).</summary>
    public static string LeaderboardId => AchievementArray[11];
}
