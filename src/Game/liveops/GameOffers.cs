using System.Collections;
using Brakkon.KTPlugins.Pricing;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon;

/// <summary>The Facebook login sources reported with a login.</summary>
public enum eFacebookLoginSource { NONE = 0, LEADERBOARD = 1, SETTINGS = 2, END_SCREEN = 3, STORE = 4 }

/// <summary>
/// The small offer decisions the screens rely on: when the main menu offers the starter pack, the
/// player's Facebook profile and its report, the login gift every so many sessions, the link share
/// with a login on demand, the banner report, the free-coin reminder, the free-skin popup's limited
/// showings and the wait for the price list. One per run director, which calls it under its own names.
/// </summary>
public sealed class GameOffers
{
    private readonly GameManager gm;

    public GameOffers(GameManager owner) => gm = owner;

    /// <summary>The quotient of runs by <see cref="StarterPack_RunCount"/> the next run-based starter-pack offer waits for; the main menu adds 1 per offer.</summary>
    public int starterPackDisplayCount = 1;
    /// <summary>The session-start starter-pack offer is still possible in this session.</summary>
    public bool displayOnSessionStart = true;
    /// <summary>A Facebook login started for a link share is under way.</summary>
    public bool ShareButtonTapped;
    /// <summary>The banner placement of the screen now showing.</summary>
    public string BannerAdPlacement = "";
    /// <summary>The last showing count of the free-skin popup written.</summary>
    public int FreeSkinPopUpVal;
    /// <summary>The price list reported its refresh.</summary>
    public bool isPricingToolInitialized;

    // the link share's own words
    public const string ShareTitle = "#TinyBrakkonDash";
    public const string ShareDescription = "Run, dodge and outsmart the villain with me in Tiny Brakkon Dash! Download it free and beat my score.";

    private static readonly string[] FreeCoinMessages =
    {
        "Your Free Coins reward is ready. Collect Now!",
        "Unlock your free coins reward!",
        "Your coins gift is awaiting. Collect Now!",
        "Your gift is awaiting. Collect your free coins now!",
    };

    /// <summary>What the game manager starts for the offers: the price list's refresh and the Facebook profile.</summary>
    public void Start()
    {
        gm.StartCoroutine(LoadPriceOnline());
        // a login of an earlier launch lasts: its profile is asked again, as the SDK's session stays
        FacebookSDKManager.ResumeSession();
        GetMe();
    }

    /// <summary>A game manager that goes leaves no handler on the Facebook layer behind.</summary>
    public void Stop()
    {
        FacebookSDKManager.OnGraphApiSucceded -= OnFacebookUserDetailsSuccess;
        OnLoginFailUnregisterLinkShare("");
    }

    // ================= starter pack =================

    /// <summary>Whether the main menu offers the starter pack now: after every so many runs, or once at the start of every so many sessions.</summary>
    public bool IsStarterPackAvailable()
    {
        if ((gm.dataManager ?? DataManager.instance)?.StarterPackPurchased ?? false) return false;
        int games = GameManager.TotalGamesPlayed;
        if (games > 0)
            // a run count of 0 means no run-based offer, as a session count of 0 means none at a session's start
            return gm.StarterPack_RunCount > 0 && (float)games / gm.StarterPack_RunCount >= starterPackDisplayCount;
        int every = gm.StarterPack_SessionCount, launches = gm.LaunchCountSessions;
        if (every == 0) return false;
        bool qualifies = every == 1 || (launches != 0 && launches % every == 0);
        if (!qualifies || !displayOnSessionStart) return false;
        displayOnSessionStart = false;
        starterPackDisplayCount = 0;
        return true;
    }

    /// <summary>Whether the mega sale may still be offered: until it is bought.</summary>
    public bool IsMegaSaleAvailable() => !((gm.dataManager ?? DataManager.instance)?.MegaSalePurchased ?? false);

    // ================= Facebook profile =================

    /// <summary>The "FirstFbLogin" flag: the first profile fetch succeeded.</summary>
    public bool FirstFbLoginDone => PlayerPrefs.GetInt("FirstFbLogin", 0) == 1;

    public void GetFacebookProfile() => GetMe();

    /// <summary>Asks for the player's id and name while a Facebook session is valid.</summary>
    public void GetMe()
    {
        if (!FacebookSDKManager.IsSessionValid()) return;
        FacebookSDKManager.OnGraphApiSucceded -= OnFacebookUserDetailsSuccess;
        FacebookSDKManager.OnGraphApiSucceded += OnFacebookUserDetailsSuccess;
        FacebookSDKManager.GraphAPI("/me?fields=name", Brakkon.KTPlugins.Utilities.HTTPMethod.GET, null);
    }

    /// <summary>The profile reply: with an id and a name the login is reported and marked valid; otherwise a toast.</summary>
    public void OnFacebookUserDetailsSuccess(string result)
    {
        // the graph event is shared by every query: only a profile (an object with an id) is ours
        if (!ReadProfile(result, out string? id, out string? name)) return;
        FacebookSDKManager.OnGraphApiSucceded -= OnFacebookUserDetailsSuccess;
        if (id is not null) FacebookProfile.m_userID = id;
        if (name is not null) FacebookProfile.m_username = name;
        SettingsEventReceiver? settings = SettingsEventReceiver.instance;
        if (FacebookProfile.m_userID.Length > 0 && FacebookProfile.m_username.Length > 0)
        {
            if (settings?.fb_Label is { } on) PanelKit.SetLocalised(on, settings.loggedIn);
            int from = FacebookProfile.FBLoginSource;
            string source = Enum.IsDefined(typeof(eFacebookLoginSource), from) ? ((eFacebookLoginSource)from).ToString() : from.ToString(System.Globalization.CultureInfo.InvariantCulture);
            KTAnalyticsManager.SendEvent_TinyBrakkon(FirstFbLoginDone ? "Facebook_Login" : "First_fb_Login", FacebookProfile.m_username, source);
            FacebookSDKManager.isValidLogin = true;
            PlayerPrefs.SetInt("FirstFbLogin", 1);
            // the store's Facebook banner follows the login; the friends board was started by the login itself (FacebookSDKManager.CompleteLogin)
            StorePanel.instance?.UpdateFbButton();
            return;
        }
        AndroidUtil.ShowToast("Cannot fetch facebook profile details", ToastDuration.LENGTH_SHORT, ToastPosition.CENTER_BOTTOM);
        if (settings?.fb_Label is { } off) PanelKit.SetLocalised(off, settings.loggedOut);
    }

    /// <summary>The login gift: online, before the first profile fetch, in a session the screen manager still allows it; shown once.</summary>
    public void ShowFackLoginGift()
    {
        GUIManager? gui = gm.guiManager ?? GUIManager.instance;
        if (!PanelKit.Online || FirstFbLoginDone || gm.LaunchCountSessions == 0 || gui is null || !gui.isFirstLaunchForFBclose) return;
        // the flags and the stored showing follow only a gift that really opened, or it would never come
        if (PopupManager.ActivatePopUp<FaceBookLogingGift>(Popup.FacebookLoginGift) is null) return;
        gui.isFirstLaunchForFB = false;
        gui.isFirstLaunchForFBclose = false;
        PlayerPrefs.SetInt("isFirstLaunchForFB", 1);
    }

    // ================= link share =================

    /// <summary>Shares the game's link to Facebook.</summary>
    public void FBLinkShare() => FacebookSDKManager.ShareLink(gm.FShareLink, ShareTitle, ShareDescription, gm.FShareImage);

    /// <summary>The share button: shares at once with a valid login, otherwise logs in first (once, however often it is tapped).</summary>
    public void ShareLinkWithLogin()
    {
        if (FacebookSDKManager.IsSessionValid() && FacebookSDKManager.isValidLogin) { FBLinkShare(); return; }
        if (ShareButtonTapped) return;
        ShareButtonTapped = true;
        FacebookProfile.FBLoginSource = (int)eFacebookLoginSource.END_SCREEN;
        FacebookSDKManager.OnLoginSucceded += OnLoginSucessFBLinkShare;
        FacebookSDKManager.OnLoginFailed += OnLoginFailUnregisterLinkShare;
        FacebookSDKManager.LoginWithReadPermissions("user_friends");
    }

    public void OnLoginSucessFBLinkShare(string result)
    {
        OnLoginFailUnregisterLinkShare(result);
        FBLinkShare();
    }

    public void OnLoginFailUnregisterLinkShare(string result)
    {
        ShareButtonTapped = false;
        FacebookSDKManager.OnLoginSucceded -= OnLoginSucessFBLinkShare;
        FacebookSDKManager.OnLoginFailed -= OnLoginFailUnregisterLinkShare;
    }

    // ================= banner, reminder, free skin =================

    /// <summary>A banner loaded: reported as a watched "Floater" of the screen's placement.</summary>
    public void OnBannerAdLoadedEvent() => FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_Watch_Ad("Floater", BannerAdPlacement);

    /// <summary>Reschedules the free-coin reminder (local notification 1005) with one of four messages.</summary>
    public void SetFreeCoinPushNotification()
    {
        string message = FreeCoinMessages[Random.Range(0, 4)];
        LocalPushNotification.CancelNotification(1005);
        LocalPushNotification.ScheduleLocalNoti_Message(message, "Data For Developer Message", 1005, LocalPushNotification.FreeCoinTime * 1000L);
    }

    /// <summary>
    /// The free-skin popup while its showing count allows: the configured count of showings in all.
    /// A showing is counted only when the popup really opened, so a missing popup does not use them up.
    /// </summary>
    public void ShowFreeSkinViaAdPopUpOnce()
    {
        int n = PlayerPrefs.GetInt("SkinTrialPopUpShown", 0);
        if (n >= FreeSkinViaAdManager.Instance.FreeSkinViaAdPopUpShowCount) return;
        if (PopupManager.ActivatePopUp<PopUpFreeSkinViaAd>(Popup.FreeSkinViaAd) is null) return;
        PlayerPrefs.SetInt("SkinTrialPopUpShown", n + 1);
        FreeSkinPopUpVal = n + 1;
    }

    // ================= price list =================

    /// <summary>
    /// Refreshes the price list and waits, in real time, until it reports, 20 s at most: a refresh
    /// that never reports leaves the cached or built-in prices in use rather than a store never filled.
    /// </summary>
    public IEnumerator LoadPriceOnline()
    {
        PricingPlugin.RefreshPricingItems(() => isPricingToolInitialized = true, 20);
        double until = Time.RealtimeSinceStartupAsDouble + 20;
        while (!isPricingToolInitialized && Time.RealtimeSinceStartupAsDouble < until) yield return new WaitForSecondsRealtime(0.1f);
        if (!isPricingToolInitialized) Debug.LogWarning("Pricing: the price list did not report within 20 s; the cached or built-in prices stay");
        isPricingToolInitialized = true;
    }

    private static bool ReadProfile(string reply, out string? id, out string? name)
    {
        id = name = null;
        try
        {
            using var doc = StrictJson.Parse(reply ?? "");
            System.Text.Json.JsonElement root = doc.RootElement;
            if (root.ValueKind != System.Text.Json.JsonValueKind.Object || root.TryGetProperty("data", out _)) return false;
            if (root.TryGetProperty("id", out var i)) id = i.ValueKind == System.Text.Json.JsonValueKind.String ? i.GetString() : i.GetRawText();
            if (root.TryGetProperty("name", out var n) && n.ValueKind == System.Text.Json.JsonValueKind.String) name = n.GetString();
            return true;
        }
        catch (System.Text.Json.JsonException) { return false; }
    }
}
