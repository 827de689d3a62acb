using System.Text.Json.Nodes;

namespace Brakkon.Platform;

/// <summary>How the simulated Play Games account answers a sign-in.</summary>
public enum PlayGamesAnswer
{
    /// <summary>The player signs in.</summary>
    SignIn,
    /// <summary>The player cancels the sign-in dialog.</summary>
    Cancel,
}

/// <summary>A screen of the service on show: its name and how many achievements the game has there.</summary>
public sealed record PlayGamesScreen(string Name, int AchievementCount)
{
    public const string Achievements = "achievements", Leaderboards = "leaderboards";
}

/// <summary>A sign-in the account was asked for and has not answered yet.</summary>
public sealed record PendingPlayGamesSignIn(Action<bool> Answer, int AskedFrame);

/// <summary>
/// The Play Games account of this machine. There is no Play Games service here: a sign-in waits
/// for the account, which answers from the settings (headless, a frame after the ask) or from the
/// player on the account sheet (the window). Signed in, it keeps what the game reports: unlocked
/// achievements, scores by leaderboard, and the screens asked for. Reports made while signed out
/// wait in its queue and are delivered at the next sign-in, as the service does; a report the
/// account is told to lose (<see cref="LoseReports"/>) is answered as failed.
/// </summary>
public static class SimulatedPlayGames
{
    public static FacebookPlayback Playback { get; set; } = FacebookPlayback.Settings;

    public static PlayGamesAnswer Answer { get; set; } = PlayGamesAnswer.SignIn;

    public static bool SignedIn { get; private set; }

    /// <summary>The account's display name (the sheet shows it).</summary>
    public static string AccountName { get; set; } = "";

    public static PendingPlayGamesSignIn? Pending { get; private set; }

    public static int SignInsAsked { get; private set; }

    /// <summary>The score reports are lost on their way (a device that drops them): each is answered as failed.</summary>
    public static bool LoseReports { get; set; }

    /// <summary>What the service holds: the best score per leaderboard, the achievements at 100, and every report in order.</summary>
    public static readonly Dictionary<string, long> Scores = new(StringComparer.Ordinal);
    public static readonly HashSet<string> Unlocked = new(StringComparer.Ordinal);
    public static readonly List<string> Reports = new();

    /// <summary>The service's own screens opened ("achievements", "leaderboards").</summary>
    public static readonly List<string> ScreensOpened = new();

    private static readonly List<Action> Queued = new();

    /// <summary>Reads "signin" or "cancel"; anything else keeps the answer as it was, with a log line.</summary>
    public static void UseAnswerSetting(string? setting)
    {
        switch ((setting ?? "").Trim().ToLowerInvariant())
        {
            case "": return;
            case "signin": Answer = PlayGamesAnswer.SignIn; return;
            case "cancel": Answer = PlayGamesAnswer.Cancel; return;
            default: Debug.LogWarning("Simulated Play Games: the sign-in answer '" + setting + "' is not signin or cancel; keeping " + Answer); return;
        }
    }

    /// <summary>The sign-in dialog: shown on the sheet, or answered from the settings on a later frame. A second ask joins the first.</summary>
    public static void AskSignIn(Action<bool> answer)
    {
        SignInsAsked++;
        if (Pending is { } waiting)
        {
            Action<bool> first = waiting.Answer;
            Pending = waiting with { Answer = ok => { first(ok); answer(ok); } };
            return;
        }
        Pending = new PendingPlayGamesSignIn(answer, Time.FrameCount);
    }

    public static void AnswerPending(PlayGamesAnswer answer)
    {
        PendingPlayGamesSignIn? p = Pending;
        if (p is null) return;
        Pending = null;
        bool ok = answer == PlayGamesAnswer.SignIn;
        if (ok)
        {
            Remember();
            SignedIn = true;
            foreach (Action a in Queued.ToArray()) a();
            Queued.Clear();
        }
        try { p.Answer(ok); }
        catch (Exception e) { Debug.LogError("Simulated Play Games: the sign-in's answer failed: " + e.Message); }
    }

    /// <summary>Called every frame by the sheet: headless, a sign-in asked on an earlier frame is answered now.</summary>
    public static void Step()
    {
        if (Playback != FacebookPlayback.Settings || Pending is not { } p || p.AskedFrame >= Time.FrameCount) return;
        AnswerPending(Answer);
    }

    public static void SignOut() => SignedIn = false;

    /// <summary>An achievement at 100 (0 only reveals it). Signed out it waits for the next sign-in.</summary>
    public static void ReportProgress(string id, double progress, Action<bool> done)
    {
        void Deliver()
        {
            Reports.Add("achievement " + id + " " + progress.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Remember();
            if (progress >= 100 && Unlocked.Add(id)) Keep();
            done(true);
        }
        if (SignedIn) Deliver();
        else Queued.Add(Deliver);
    }

    /// <summary>A score for a leaderboard; the service keeps the best. Signed out it waits for the next sign-in.</summary>
    public static void ReportScore(string leaderboardId, long score, Action<bool> done)
    {
        void Deliver()
        {
            if (LoseReports) { done(false); return; }
            Reports.Add("score " + leaderboardId + " " + score.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Remember();
            long best = Math.Max(score, Scores.GetValueOrDefault(leaderboardId));
            if (!Scores.TryGetValue(leaderboardId, out long held) || held != best) { Scores[leaderboardId] = best; Keep(); }
            done(true);
        }
        if (SignedIn) Deliver();
        else Queued.Add(Deliver);
    }

    /// <summary>The service's screens draw in the window (<see cref="SimulatedPlayGamesScreen"/>); headless they are only counted.</summary>
    public static bool ScreensOnScreen { get; set; }

    /// <summary>The service's screen up in the window (a record for each showing), or none.</summary>
    public static PlayGamesScreen? ScreenShown { get; private set; }

    /// <summary>One of the service's screens, asked by the game; <paramref name="achievementCount"/> is how many achievements the game has there.</summary>
    public static void OpenScreen(string name, int achievementCount = 0)
    {
        ScreensOpened.Add(name);
        if (ScreensOnScreen) ScreenShown = new PlayGamesScreen(name, achievementCount);
    }

    /// <summary>The screen's own button to the other screen (the game is not asked).</summary>
    public static void SwitchScreen()
    {
        if (ScreenShown is not { } s) return;
        ScreenShown = s with { Name = s.Name == PlayGamesScreen.Achievements ? PlayGamesScreen.Leaderboards : PlayGamesScreen.Achievements };
    }

    /// <summary>Back on the screen: the game is in front again.</summary>
    public static void CloseScreen() => ScreenShown = null;

    static SimulatedPlayGames() => ProcessState.Register(ResetProcessState);

    /// <summary>
    /// What the service holds for the account lives on the service, not in the game: kept on this
    /// device's disk ("simulated_play_games/service.json", a kept file), so a later launch signs in
    /// to the unlocks and best scores of the earlier ones.
    /// </summary>
    public static string ServiceFile => Path.Combine(Application.PersistentDataPath, "simulated_play_games", "service.json");

    private static string? _rememberedFrom;

    // the service's record read once per data folder, before the account's first use of it
    private static void Remember()
    {
        string path = ServiceFile;
        if (_rememberedFrom == path) return;
        _rememberedFrom = path;
        if (!File.Exists(path) && !File.Exists(KeptFile.LastCopyPathFor(path))) return;
        var warnings = new List<string>();
        KeptFile.Found<JsonObject> found = KeptFile.Read(path, b => StrictJson.ParseNode(System.Text.Encoding.UTF8.GetString(b.Span)) as JsonObject, warnings);
        foreach (string w in warnings) Debug.LogWarning("Simulated Play Games: " + w);
        if (found.Value is not { } record) return;
        if (record["unlocked"] is JsonArray unlocked)
            foreach (JsonNode? n in unlocked)
                if (n is JsonValue v && v.TryGetValue(out string? id) && !string.IsNullOrEmpty(id)) Unlocked.Add(id);
        if (record["scores"] is JsonObject scores)
            foreach ((string board, JsonNode? n) in scores)
                if (n is JsonValue v && v.TryGetValue(out long score)) Scores[board] = Math.Max(score, Scores.GetValueOrDefault(board));
    }

    private static void Keep()
    {
        var scores = new JsonObject();
        foreach ((string board, long score) in Scores) scores[board] = score;
        var record = new JsonObject { ["unlocked"] = new JsonArray(Unlocked.Order(StringComparer.Ordinal).Select(u => (JsonNode)u).ToArray()), ["scores"] = scores };
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(ServiceFile)!);
            KeptFile.Write(ServiceFile, System.Text.Encoding.UTF8.GetBytes(record.ToJsonString()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Simulated Play Games: the service's record could not be kept: " + e.Message);
        }
    }

    private static void ResetProcessState()
    {
        _rememberedFrom = null;
        Playback = FacebookPlayback.Settings;
        Answer = PlayGamesAnswer.SignIn;
        SignedIn = false;
        AccountName = "";
        Pending = null;
        SignInsAsked = 0;
        LoseReports = false;
        Scores.Clear();
        Unlocked.Clear();
        Reports.Clear();
        ScreensOpened.Clear();
        ScreensOnScreen = false;
        ScreenShown = null;
        Queued.Clear();
    }
}
