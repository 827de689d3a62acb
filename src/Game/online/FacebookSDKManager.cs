namespace Brakkon;

// Stand-in: the Facebook layer as far as the screens use it (the login flag, a login and a logout,
// their events). There is no Facebook on this machine: a login is asked and waits for an answer,
// which a test (or a later social layer) gives with CompleteLogin. The social issue replaces this file.
public static class FacebookSDKManager
{
    public static bool isValidLogin;

    /// <summary>Raised after a successful login, with the login result.</summary>
    public static event Action<string>? OnLoginSucceded;

    /// <summary>Raised after a logout.</summary>
    public static event Action? OnLogout;

    /// <summary>Logins asked since start (nothing answers them here).</summary>
    public static int LoginsAsked { get; private set; }

    /// <summary>The read permissions of the last login asked.</summary>
    public static string LastReadPermissions { get; private set; } = "";

    public static bool IsPlayerLoggedIn() => isValidLogin;

    /// <summary>Initialised and logged in.</summary>
    public static bool IsSessionValid() => isValidLogin;

    public static void LoginWithReadPermissions(string readPermissions)
    {
        LoginsAsked++;
        LastReadPermissions = readPermissions ?? "";
        Debug.Log("Facebook: login asked with '" + LastReadPermissions + "'; there is no Facebook on this device, so no answer comes");
    }

    /// <summary>The answer of a login: the player's Facebook id is kept and the login event raised.</summary>
    public static void CompleteLogin(string userId, string result = "")
    {
        isValidLogin = true;
        GameManager.m_userID = userId ?? "";
        Raise(OnLoginSucceded, result ?? "");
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
            catch (Exception x) { Debug.LogError("Facebook: a login listener failed: " + x.Message); }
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

    /// <summary>Raised with the reply of every successful graph request (its fields, when it has any).</summary>
    public static event Action<IDictionary<string, object>?>? OnGraphApiSucceded;

    /// <summary>Graph requests asked since start ("/me?fields=name", ...); nothing answers them here.</summary>
    public static readonly List<string> GraphRequests = new();

    /// <summary>Links shared since start.</summary>
    public static readonly List<(string Link, string Title, string Description, string Picture)> SharedLinks = new();

    public static void GraphAPI(string query, string method, Dictionary<string, string>? data)
    {
        GraphRequests.Add(query ?? "");
        Debug.Log("Facebook: graph " + method + " '" + query + "' asked; there is no Facebook on this device, so no answer comes");
    }

    /// <summary>The answer of a graph request (a test, or a later social layer).</summary>
    public static void CompleteGraph(IDictionary<string, object>? result)
    {
        Action<IDictionary<string, object>?>? e = OnGraphApiSucceded;
        if (e is null) return;
        foreach (Delegate d in e.GetInvocationList())
        {
            try { ((Action<IDictionary<string, object>?>)d)(result); }
            catch (Exception x) { Debug.LogError("Facebook: a graph listener failed: " + x.Message); }
        }
    }

    /// <summary>A login that did not succeed: the failure event.</summary>
    public static void FailLogin(string result = "") => Raise(OnLoginFailed, result ?? "");

    public static void ShareLink(string link, string title, string description, string pictureLink)
    {
        SharedLinks.Add((link ?? "", title ?? "", description ?? "", pictureLink ?? ""));
        Debug.Log("Facebook: sharing " + link);
    }

    public static int GraphListeners => OnGraphApiSucceded?.GetInvocationList().Length ?? 0;
    public static int LoginFailListeners => OnLoginFailed?.GetInvocationList().Length ?? 0;

    internal static void ResetForTests()
    {
        OnLoginFailed = null;
        OnGraphApiSucceded = null;
        GraphRequests.Clear();
        SharedLinks.Clear();
        isValidLogin = false;
        OnLoginSucceded = null;
        OnLogout = null;
        LoginsAsked = 0;
        LastReadPermissions = "";
    }
}
