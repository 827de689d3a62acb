namespace Brakkon;

// The simulated Facebook layer, as far as the game uses it: the login flag, a login and a logout and
// their events, the account's friends and the graph queries the leaderboard makes. There is no
// Facebook on this machine: a login is asked and waits for an answer, which the driver (the script's
// "leaderboard login" and "social") or a test gives with CompleteLogin.
public static class FacebookSDKManager
{
    public static bool isValidLogin;

    /// <summary>Raised after a successful login, with the login result.</summary>
    public static event Action<string>? OnLoginSucceded;

    /// <summary>Raised after a logout.</summary>
    public static event Action? OnLogout;

    /// <summary>The read permissions of the last login asked.</summary>
    public static string LastReadPermissions { get; private set; } = "";

    public static bool IsPlayerLoggedIn() => isValidLogin;

    /// <summary>Initialised and logged in.</summary>
    public static bool IsSessionValid() => isValidLogin;

    public static void LoginWithReadPermissions(string readPermissions)
    {
        PlayCounters.Current.LoginsAsked++;
        LastReadPermissions = readPermissions ?? "";
        Debug.Log("Facebook: login asked with '" + LastReadPermissions + "'; there is no Facebook on this device, so no answer comes");
    }

    /// <summary>The answer of a login: the player's Facebook id (and name) kept and the login event raised.</summary>
    /// <param name="fetchFriends">false keeps the friends board as it is (a scripted board)</param>
    public static void CompleteLogin(string userId, string result = "", string name = "", bool fetchFriends = true)
    {
        isValidLogin = true;
        GameManager.m_userID = userId ?? "";
        if (!string.IsNullOrEmpty(name)) GameManager.m_username = name;
        Raise(OnLoginSucceded, result ?? "");
        // the profile comes with the login here: it starts the friends board
        if (fetchFriends) LeaderBoardManager.instance?.OnFacebookProfile();
    }

    /// <summary>Raised with the raw reply of every graph query that succeeded.</summary>
    public static event Action<string>? OnGraphApiSucceded;

    /// <summary>The simulated account's friends (id, name), what "/me/friends" answers.</summary>
    public static List<(string id, string name)> Friends { get; } = new();

    /// <summary>Graph queries asked since start.</summary>
    public static List<string> GraphQueries { get; } = new();

    /// <summary>
    /// A graph query of the simulated account: with a valid login "/me/friends" answers its friend
    /// list at once; other queries and a player without login get no answer.
    /// </summary>
    public static void GraphAPI(string query, Brakkon.KTPlugins.Utilities.HTTPMethod method, Dictionary<string, string>? form)
    {
        GraphQueries.Add(query ?? "");
        if (!isValidLogin || query != "/me/friends") return;
        var data = new System.Text.Json.Nodes.JsonArray();
        foreach ((string id, string name) in Friends) data.Add(new System.Text.Json.Nodes.JsonObject { ["id"] = id, ["name"] = name });
        string reply = new System.Text.Json.Nodes.JsonObject { ["data"] = data }.ToJsonString();
        Raise(OnGraphApiSucceded, reply);
    }

    /// <summary>Logs out: the logout event, then the login flag cleared.</summary>
    public static void Logout()
    {
        Raise(OnLogout);
        isValidLogin = false;
    }

    /// <summary>Listeners of the two events (the screens join while shown).</summary>
    public static int LoginListeners => OnLoginSucceded?.GetInvocationList().Length ?? 0;
    public static int LogoutListeners => OnLogout?.GetInvocationList().Length ?? 0;

    // one listener that fails must not keep the others from hearing it
    private static void Raise(Action<string>? e, string result)
    {
        if (e is null) return;
        foreach (Delegate d in e.GetInvocationList())
        {
            try { ((Action<string>)d)(result); }
            catch (Exception x) { Debug.LogError("Facebook: a listener failed: " + x.Message); }
        }
    }

    private static void Raise(Action? e)
    {
        if (e is null) return;
        foreach (Delegate d in e.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception x) { Debug.LogError("Facebook: a logout listener failed: " + x.Message); }
        }
    }

    // ----- the graph request, the link share and a failed login, as the offers use them -----

    /// <summary>Raised after a login that failed or was cancelled, with its result.</summary>
    public static event Action<string>? OnLoginFailed;

    /// <summary>Links shared since start.</summary>
    public static readonly List<(string Link, string Title, string Description, string Picture)> SharedLinks = new();

    /// <summary>The answer of a graph query the simulated account does not answer itself (a test gives it): its raw reply.</summary>
    public static void CompleteGraph(string reply) => Raise(OnGraphApiSucceded, reply ?? "");

    /// <summary>A login that did not succeed: the failure event.</summary>
    public static void FailLogin(string result = "") => Raise(OnLoginFailed, result ?? "");

    public static void ShareLink(string link, string title, string description, string pictureLink)
    {
        SharedLinks.Add((link ?? "", title ?? "", description ?? "", pictureLink ?? ""));
        Debug.Log("Facebook: sharing " + link);
    }

    public static int GraphListeners => OnGraphApiSucceded?.GetInvocationList().Length ?? 0;
    public static int LoginFailListeners => OnLoginFailed?.GetInvocationList().Length ?? 0;

    static FacebookSDKManager() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        OnLoginFailed = null;
        SharedLinks.Clear();
        isValidLogin = false;
        OnLoginSucceded = null;
        OnLogout = null;
        OnGraphApiSucceded = null;
        Friends.Clear();
        GraphQueries.Clear();
        LastReadPermissions = "";
    }
}
