using System.Text.Json.Nodes;

namespace Brakkon.Platform;

/// <summary>How the simulated Facebook account answers a login.</summary>
public enum FacebookLoginAnswer
{
    /// <summary>The player logs in: the simulated profile comes back.</summary>
    Login,
    /// <summary>The player cancels the dialog.</summary>
    Cancel,
    /// <summary>The dialog goes away without a result (the game comes back to the front with nothing).</summary>
    NoAnswer,
}

/// <summary>Where a login is answered: by the settings (headless) or by the player on the account sheet (the window).</summary>
public enum FacebookPlayback { Settings, OnScreen }

/// <summary>What the account keeps on the device of a login: who logged in and the permissions given.</summary>
public sealed record FacebookSession(string Id, string Name, IReadOnlyList<string> Permissions);

/// <summary>A login the account was asked for and has not answered yet.</summary>
public sealed record PendingFacebookLogin(string Permissions, Action<FacebookLoginAnswer> Answer, int AskedFrame);

/// <summary>
/// The Facebook account of this machine. There is no Facebook here: a login asked by the game waits
/// for the account, which answers from the settings (headless: "login", "cancel" or "none", a frame
/// after the ask, so callers see the ask before its answer) or from the player on
/// <see cref="SimulatedFacebookSheet"/> (the window). The account's profile is the settings' id and
/// name; its friends are what the boot gave the game.
/// </summary>
public static class SimulatedFacebook
{
    public static FacebookPlayback Playback { get; set; } = FacebookPlayback.Settings;

    /// <summary>The headless answer when nothing overrides it (a test sets it; the setting names it for a run).</summary>
    public static FacebookLoginAnswer Answer { get; set; } = FacebookLoginAnswer.Login;

    /// <summary>The login waiting for its answer, or none. One at a time: a second ask while one waits joins it.</summary>
    public static PendingFacebookLogin? Pending { get; private set; }

    /// <summary>Logins asked since start (answered or not).</summary>
    public static int LoginsAsked { get; private set; }

    /// <summary>Reads "login", "cancel" or "none"; anything else keeps the answer as it was, with a log line.</summary>
    public static void UseAnswerSetting(string? setting)
    {
        switch ((setting ?? "").Trim().ToLowerInvariant())
        {
            case "": return;
            case "login": Answer = FacebookLoginAnswer.Login; return;
            case "cancel": Answer = FacebookLoginAnswer.Cancel; return;
            case "none": Answer = FacebookLoginAnswer.NoAnswer; return;
            default: Debug.LogWarning("Simulated Facebook: the login answer '" + setting + "' is not login, cancel or none; keeping " + Answer); return;
        }
    }

    /// <summary>The dialog of a login: shown on the sheet, or answered from the settings on a later frame.</summary>
    public static void AskLogin(string permissions, Action<FacebookLoginAnswer> answer)
    {
        LoginsAsked++;
        if (Pending is { } waiting)
        {
            // the dialog is already up: both askers hear its one answer
            Action<FacebookLoginAnswer> first = waiting.Answer;
            Pending = waiting with { Answer = a => { first(a); answer(a); } };
            return;
        }
        Pending = new PendingFacebookLogin(permissions ?? "", answer, Time.FrameCount);
    }

    /// <summary>The sheet's answer (Log in or Cancel), or the settings' on the frame after the ask.</summary>
    public static void AnswerPending(FacebookLoginAnswer answer)
    {
        PendingFacebookLogin? p = Pending;
        if (p is null) return;
        Pending = null;
        try { p.Answer(answer); }
        catch (Exception e) { Debug.LogError("Simulated Facebook: the login's answer failed: " + e.Message); }
    }

    /// <summary>Called every frame by the sheet (and by the asker a frame on): headless, a login asked on an earlier frame is answered now.</summary>
    public static void Step()
    {
        if (Playback != FacebookPlayback.Settings || Pending is not { } p || p.AskedFrame >= Time.FrameCount) return;
        AnswerPending(Answer);
    }

    /// <summary>
    /// Where the account keeps its session on this device, as the SDK keeps its token: a login lasts
    /// from launch to launch until a logout.
    /// </summary>
    public static string SessionFile => Path.Combine(Application.PersistentDataPath, "simulated_facebook", "session.json");

    private static readonly object SessionGate = new();

    /// <summary>The session a login left on this device (who logged in, the permissions given); null when none is kept (never logged in, logged out, or no readable record, logged).</summary>
    public static FacebookSession? KeptSession()
    {
        lock (SessionGate)
        {
            if (!File.Exists(SessionFile) && !File.Exists(KeptFile.LastCopyPathFor(SessionFile))) return null;
            var warnings = new List<string>();
            KeptFile.Found<FacebookSession> found = KeptFile.Read(SessionFile, ParseSession, warnings);
            foreach (string w in warnings) Debug.LogWarning("Simulated Facebook: " + w);
            if (found.Value is null && warnings.Count > 0) Debug.LogWarning("Simulated Facebook: no readable session is left; the player logs in again");
            return found.Value;
        }
    }

    /// <summary>A login the account answered: its session is kept for the next launches.</summary>
    public static void KeepSession(string id, string name, IEnumerable<string> permissions)
    {
        var list = new JsonArray();
        foreach (string p in permissions) list.Add(p);
        var record = new JsonObject { ["id"] = id, ["name"] = name, ["permissions"] = list };
        lock (SessionGate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(SessionFile)!);
                KeptFile.Write(SessionFile, System.Text.Encoding.UTF8.GetBytes(record.ToJsonString()));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning("Simulated Facebook: the session could not be kept (" + e.Message + "); the next launch asks for the login again");
            }
        }
    }

    /// <summary>A logout: the device keeps no session.</summary>
    public static void ForgetSession()
    {
        lock (SessionGate)
        {
            foreach (string path in new[] { SessionFile, KeptFile.LastCopyPathFor(SessionFile) })
            {
                try { File.Delete(path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogWarning("Simulated Facebook: the session's record could not be removed: " + e.Message); }
            }
        }
    }

    private static FacebookSession? ParseSession(ReadOnlyMemory<byte> bytes)
    {
        if (StrictJson.ParseNode(System.Text.Encoding.UTF8.GetString(bytes.Span)) is not JsonObject o || o["permissions"] is not JsonArray a) return null;
        static string? Text(JsonNode? n) => n is JsonValue v && v.TryGetValue(out string? t) ? t : null;
        string? id = Text(o["id"]);
        if (string.IsNullOrEmpty(id)) return null;
        return new FacebookSession(id, Text(o["name"]) ?? "", a.Select(Text).OfType<string>().ToList());
    }

    static SimulatedFacebook() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        Playback = FacebookPlayback.Settings;
        Answer = FacebookLoginAnswer.Login;
        Pending = null;
        LoginsAsked = 0;
    }
}
