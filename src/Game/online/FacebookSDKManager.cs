using Brakkon.KTPlugins;
namespace Brakkon;

// The Facebook layer, as far as the game uses it: the login flag, a login and a logout and their
// events, the account's friends and the graph queries the leaderboard makes. A login shows the input
// blocker and asks the simulated account (src/Game/platform/SimulatedFacebook.cs), which answers on
// its sheet or from the settings; a dialog that comes back without a result releases the blocker
// 2 s later. Scripts and tests may also answer with CompleteLogin.
public static class FacebookSDKManager
{
    /// <summary>A login is outstanding: the blocker may be released by the time-out.</summary>
    public static bool canTimeout;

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
        Debug.Log("Facebook: login asked with '" + LastReadPermissions + "'");
        GUIManager.instance?.EnableBlockerPopup(true);
        canTimeout = true;
        Brakkon.Platform.SimulatedFacebookSheet.AccountName = SimulatedProfile().name;
        Brakkon.Platform.SimulatedFacebook.AskLogin(LastReadPermissions, HandleLogin);
        // headless the account answers on the next frame, whether or not its sheet is installed
        if (GUIManager.instance is { IsActiveAndEnabled: true } gui) gui.StartCoroutine(AccountRoundTrip());
    }

    private static System.Collections.IEnumerator AccountRoundTrip()
    {
        yield return null;
        Brakkon.Platform.SimulatedFacebook.Step();
    }

    public static void LoginWithPublishPermission() => LoginWithReadPermissions("publish_actions");

    /// <summary>The account's profile, from the settings.</summary>
    public static (string id, string name) SimulatedProfile()
    {
        ProjectManager? settings = ProjectManager.GetInstance();
        string id = settings?.facebookUserId ?? "";
        return (id.Length > 0 ? id : "100000000000100", settings?.facebookUserName ?? "");
    }

    /// <summary>The account's answer to a login.</summary>
    public static void HandleLogin(Brakkon.Platform.FacebookLoginAnswer answer)
    {
        if (answer == Brakkon.Platform.FacebookLoginAnswer.NoAnswer)
        {
            // the dialog went away without a result: the game is back in front, so the blocker goes soon
            if (canTimeout && GUIManager.instance is { IsActiveAndEnabled: true } gui) gui.StartCoroutine(TimeoutCall(2f));
            else ReleaseBlocker();
            return;
        }
        ReleaseBlocker();
        if (answer == Brakkon.Platform.FacebookLoginAnswer.Cancel)
        {
            Debug.Log("Facebook: the login was cancelled");
            // a refused publish permission is remembered: the game does not ask for it again
            if (LastReadPermissions.Contains("publish_actions", StringComparison.Ordinal))
            {
                PlayerPrefs.SetInt("isPublishPermissionDenied", 1);
                PlayerPrefs.Save();
            }
            FailLogin("cancelled");
            return;
        }
        (string id, string name) = SimulatedProfile();
        Debug.Log("in OnLoginSucceded");
        AccountLogin = true;
        if (LastReadPermissions.Contains("publish_actions", StringComparison.Ordinal)) _permissions.Add("publish_actions");
        _permissions.Add("user_friends");
        // the account keeps the session on the device: the next launches are logged in until a logout
        Brakkon.Platform.SimulatedFacebook.KeepSession(id, name, _permissions);
        CompleteLogin(id, "{\"access_token\":\"simulated\"}", name);
    }

    /// <summary>
    /// A launch after a login: the account kept its session, so the player is logged in again without
    /// a dialog or the login event, and his friends' board is asked for; the caller then asks the
    /// profile as at a login. Only online (offline the profile cannot be had: logged out this launch,
    /// the session still kept). True when the session was taken up.
    /// </summary>
    public static bool ResumeSession()
    {
        if (isValidLogin || !Brakkon.KTPlugins.Utilities.Util.IsNetworkAvailable() || Brakkon.Platform.SimulatedFacebook.KeptSession() is not { } session) return false;
        AccountLogin = true;
        foreach (string p in session.Permissions) _permissions.Add(p);
        Debug.Log("Facebook: the login kept from an earlier launch is taken up");
        OpenSession(session.Id, session.Name);
        LeaderBoardManager.instance?.OnFacebookProfile();
        return true;
    }

    /// <summary>
    /// The login was answered by the account (not laid by a script or a test with
    /// <see cref="CompleteLogin"/>): its profile is then asked for and answered, and it pays the login reward.
    /// </summary>
    public static bool AccountLogin { get; private set; }

    /// <summary>Releases the blocker a while after a dialog came back without a result; a late result still counts.</summary>
    public static System.Collections.IEnumerator TimeoutCall(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        if (canTimeout) ReleaseBlocker();
    }

    private static void ReleaseBlocker()
    {
        canTimeout = false;
        GUIManager.instance?.EnableBlockerPopup(false);
    }

    /// <summary>The answer of a login: the player's Facebook id (and name) kept and the login event raised.</summary>
    /// <param name="fetchFriends">false keeps the friends board as it is (a scripted board)</param>
    public static void CompleteLogin(string userId, string result = "", string name = "", bool fetchFriends = true)
    {
        OpenSession(userId, name);
        Raise(OnLoginSucceded, result ?? "");
        // the profile comes with the login here: it starts the friends board
        if (fetchFriends) LeaderBoardManager.instance?.OnFacebookProfile();
    }

    private static void OpenSession(string? userId, string? name)
    {
        isValidLogin = true;
        GameManager.m_userID = userId ?? "";
        // the account's token names its player; it goes only to the weekly challenge and is never logged
        _accessToken = "sim." + GameManager.m_userID;
        if (!string.IsNullOrEmpty(name)) GameManager.m_username = name;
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
        if (!isValidLogin) return;
        if (query is "/me?fields=name" or "/me" && AccountLogin)
        {
            (string id, string name) = SimulatedProfile();
            string myId = GameManager.m_userID.Length > 0 ? GameManager.m_userID : id;
            string myName = GameManager.m_username.Length > 0 ? GameManager.m_username : name;
            Raise(OnGraphApiSucceded, new System.Text.Json.Nodes.JsonObject { ["id"] = myId, ["name"] = myName }.ToJsonString());
            return;
        }
        if (query != "/me/friends") return;
        Raise(OnGraphApiSucceded, FriendsReply());
    }

    // what the account answers to "/me/friends": its friends as the graph lists them
    private static string FriendsReply()
    {
        var data = new System.Text.Json.Nodes.JsonArray();
        foreach ((string id, string name) in Friends) data.Add(new System.Text.Json.Nodes.JsonObject { ["id"] = id, ["name"] = name });
        return new System.Text.Json.Nodes.JsonObject { ["data"] = data }.ToJsonString();
    }

    /// <summary>
    /// A graph request sent straight to the account, without the blocker or the graph event: only
    /// <paramref name="answer"/> hears its raw result, on the same frame. Without a login, or for a
    /// query the account does not answer, the result is the graph's error reply.
    /// </summary>
    public static void GraphRequest(string query, Brakkon.KTPlugins.Utilities.HTTPMethod method, Dictionary<string, string>? form, Action<string> answer)
    {
        GraphQueries.Add(query ?? "");
        string reply = isValidLogin && query == "/me/friends" ? FriendsReply() : "{\"error\":{\"message\":\"An active access token must be used\",\"code\":2500}}";
        try { answer(reply); }
        catch (Exception x) { Debug.LogError("Facebook: a graph request's handler failed: " + x.Message); }
    }

    /// <summary>Logs out: the logout event, then the login flag cleared.</summary>
    public static void Logout()
    {
        Brakkon.Platform.SimulatedFacebook.ForgetSession();
        Raise(OnLogout);
        isValidLogin = false;
        AccountLogin = false;
        _accessToken = "";
        _permissions.Clear();
    }

    private static string _accessToken = "";
    private static readonly HashSet<string> _permissions = new(StringComparer.Ordinal);

    /// <summary>The current access token's text (empty without a login the account answered).</summary>
    public static string GetAccessToken() => isValidLogin ? _accessToken : "";

    /// <summary>The current access token carries the publish permission.</summary>
    public static bool HasGrantedPublishPermission() => isValidLogin && string.Join(",", _permissions).Contains("publish_actions", StringComparison.Ordinal);

    // ----- feed share and app requests: the account answers on the next frame, as its dialog would -----

    public static event Action<string>? OnFeedShareSucceded, OnFeedShareFailed, OnAppRequestSucceded, OnAppRequestFailed;

    /// <summary>Feed shares asked since start: recipient, link, name, caption, description, picture.</summary>
    public static readonly List<(string To, string Link, string Name, string Caption, string Description, string Picture)> FeedShares = new();

    /// <summary>App requests asked since start (their messages).</summary>
    public static readonly List<string> AppRequests = new();

    /// <summary>How many friends the account picks in the invite dialog (its friends, at most this many); 0 cancels.</summary>
    public static int InvitePicks { get; set; } = 5;

    public static void FeedShare(string toID, string link, string linkname, string linkCaption, string linkDescription, string pictureLink)
    {
        FeedShares.Add((toID ?? "", link ?? "", linkname ?? "", linkCaption ?? "", linkDescription ?? "", pictureLink ?? ""));
        Call(() =>
        {
            bool ok = isValidLogin && Brakkon.Platform.SimulatedFacebook.Answer == Brakkon.Platform.FacebookLoginAnswer.Login;
            if (!ok) Debug.LogError("in HandleFeedShare");
            Raise(ok ? OnFeedShareSucceded : OnFeedShareFailed, ok ? "{\"postId\":\"simulated\"}" : "");
        });
    }

    public static void SendAppRequest(string message)
    {
        AppRequests.Add(message ?? "");
        Call(() =>
        {
            List<string> to = Friends.Take(Math.Max(0, InvitePicks)).Select(f => f.id).ToList();
            bool ok = isValidLogin && to.Count > 0 && Brakkon.Platform.SimulatedFacebook.Answer == Brakkon.Platform.FacebookLoginAnswer.Login;
            if (!ok) { Raise(OnAppRequestFailed, ""); return; }
            Raise(OnAppRequestSucceded, new System.Text.Json.Nodes.JsonObject { ["request"] = "simulated", ["to"] = string.Join(",", to) }.ToJsonString());
        });
    }

    // a dialog call: the blocker while it is up, the answer a frame later, the blocker gone with it
    private static void Call(Action answer)
    {
        GUIManager.instance?.EnableBlockerPopup(true);
        canTimeout = true;
        if (GUIManager.instance is { IsActiveAndEnabled: true } gui) gui.StartCoroutine(Answer(answer));
        else { ReleaseBlocker(); answer(); }
    }

    private static System.Collections.IEnumerator Answer(Action answer)
    {
        yield return null;
        ReleaseBlocker();
        answer();
    }

    /// <summary>Listeners of the two events (the screens join while shown).</summary>
    /// (The game's own event listener, there while the screens are, is not counted.)
    public static int LoginListeners => Count(OnLoginSucceded);
    public static int LogoutListeners => Count(OnLogout);

    private static int Count(Delegate? e) => e?.GetInvocationList().Count(d => d.Target is not FacebookEventListener) ?? 0;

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

    public static int GraphListeners => Count(OnGraphApiSucceded);
    public static int LoginFailListeners => Count(OnLoginFailed);

    static FacebookSDKManager() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        _accessToken = "";
        _permissions.Clear();
        OnFeedShareSucceded = OnFeedShareFailed = OnAppRequestSucceded = OnAppRequestFailed = null;
        FeedShares.Clear();
        AppRequests.Clear();
        InvitePicks = 5;
        OnLoginFailed = null;
        SharedLinks.Clear();
        isValidLogin = false;
        canTimeout = false;
        AccountLogin = false;
        OnLoginSucceded = null;
        OnLogout = null;
        OnGraphApiSucceded = null;
        Friends.Clear();
        GraphQueries.Clear();
        LastReadPermissions = "";
    }
}
