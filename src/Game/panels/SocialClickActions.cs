using Brakkon.Engine.UI;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon;

/// <summary>
/// The social buttons in the dispatcher: the weekly challenge's entry and back, the Facebook
/// invite and badge share, the Facebook achievements prompt, the feedback popups, the network
/// re-check, the storage-permission yes, the credits' studio link and links inside labels.
/// </summary>
public static class SocialClickActions
{
    /// <summary>The credited studio's site (configuration).</summary>
    public static string CreditedStudioUrl { get; set; } = DefaultStudioUrl;
    private const string DefaultStudioUrl = "https://corvantagames.com/";

    public const string InviteMessage = "Can you beat my score in tiny brakkon";

    static SocialClickActions() => ProcessState.Register(() => CreditedStudioUrl = DefaultStudioUrl);

    /// <summary>Handles the click type; false for the ones it does not own. <paramref name="sound"/>: whether the button sound follows.</summary>
    public static bool TryHandle(ClickType type, GUIClickEventReceiver? source, out bool sound)
    {
        sound = true;
        GUIManager? gui = GUIManager.instance;
        switch (type)
        {
            case ClickType.WeeklyChallengeFacebookPopup:
                if (!PanelKit.Online) gui?.ShowErrorPopUp("No_Network_Connection");
                else if (!LoggedIn)
                {
                    if (gui is not null) gui.isFromWeeklyChallenge = true;
                    gui?.ShowFacebookPopUp();
                }
                else gui?.ShowWeeklyChallengeScreen();
                return true;
            case ClickType.WeeklyChallenge: gui?.ShowWeeklyChallengeScreen(); return true;
            case ClickType.BackFromWeeklyChallenge:
                AudioManager.instance?.playSoundEffect(SoundEffects.ButtonBack, 0);
                gui?.HideWeeklyChallengeScreen();
                return true;
            case ClickType.FacebookInvite:
                if (!PanelKit.Online) { FullyUpgradePopUp.Show("No_Network_Connection"); sound = false; return true; }
                Invite();
                return true;
            case ClickType.FBAchv:
                // the awards as they are once the player has answered the permission, or when there is
                // no network to ask over; otherwise the prompt asks first
                if (FacebookSDKManager.HasGrantedPublishPermission() || PlayerPrefs.GetInt("isPublishPermissionDenied", 0) != 0 || !PanelKit.Online) gui?.ShowAchiements();
                else gui?.ShowFacebookAchievemetns(true);
                return true;
            case ClickType.AchievementsFBYes:
                if (!PanelKit.Online) { FullyUpgradePopUp.Show("No_Network_Connection"); return true; }
                if (!LoggedIn) FacebookSDKManager.LoginWithReadPermissions("user_friends");
                else if (PlayerPrefs.GetInt("isPublishPermissionDenied", 0) == 0 && !FacebookSDKManager.HasGrantedPublishPermission())
                    FacebookSDKManager.LoginWithPublishPermission();
                gui?.ShowAchiements();
                return true;
            case ClickType.Feedback: gui?.FeedBaack_TextPopup(true); return true;
            case ClickType.Feedback_Text_ok:
                gui?.FeedBaack_TextPopup(false);
                gui?.FeedBaack_ConformationPopup(true);
                // there is no feedback service: the note is "sent" when the device has a network
                if (gui?.Feedback_Conf_Text is { } text) PanelKit.SetText(text, PanelKit.Online ? "Thankyou" : "Unable to connect to network");
                return true;
            case ClickType.Feedback_No:
            case ClickType.FeedbackConf_No:
                if (GameManager.instance is { gameActive: true } gm) gm.pauseGame(false, false, false);
                if (type == ClickType.Feedback_No) gui?.FeedBaack_TextPopup(false);
                else gui?.FeedBaack_ConformationPopup(false);
                return true;
            case ClickType.CheckInternetAgain: gui?.StartCoroutineForInternetCheck(); return true;
            case ClickType.Marshmallow_Yes:
                MarshMallowManager.hasUserGoneToSettings = true;
                AndroidPermissionUtil.OpenAppSettings();
                return true;
            case ClickType.QORIncreditsClicked: LegalLinks.Open(CreditedStudioUrl); return true;
            case ClickType.OnClick_Hyperlink: Hyperlink(source); return true;
            default: return false;
        }
    }

    private static bool LoggedIn => FacebookSDKManager.IsSessionValid() && FacebookSDKManager.isValidLogin;

    /// <summary>The invite dialog; without a login, the login first.</summary>
    public static void Invite()
    {
        if (!LoggedIn) { FacebookSDKManager.LoginWithReadPermissions("user_friends"); return; }
        FacebookSDKManager.SendAppRequest(InviteMessage);
    }

    /// <summary>
    /// A link inside a label, under the last touch: opened only when it is an https page. The
    /// labels come from the text table, which a downloaded file may replace: the address is never trusted.
    /// </summary>
    public static void Hyperlink(GUIClickEventReceiver? source)
    {
        Debug.Log("I am getting clicked");
        UILabel? label = source?.GameObject.GetComponent<UILabel>() ?? source?.GameObject.GetComponentInChildren<UILabel>();
        if (label is null || UICamera.currentTouch is not { } touch) return;
        string? url = label.GetUrlAtPosition(touch.worldPos);
        Debug.Log("URL: " + url);
        LegalLinks.Open(url);
    }

    // ----- the badge share -----

    private static readonly (string id, string message)[] BadgeMessages =
    {
        ("Bronze_Medal", "The fun has just started, Keep playing and unlock Silver Badge"),
        ("Silver_Medal", "The fun has just started, Keep playing and unlock Gold Badge"),
        ("Gold_Medal", "The fun has just started, Keep playing and unlock Platinum Badge"),
        ("Platinum_Medal", "IN HONOUR OF COMPLETEING 100 LEVELS PLATINUM BADGE AWARDED"),
    };

    /// <summary>The studio's name, the game's store page and where its badge pictures live (configuration).</summary>
    public const string StudioName = "TOVIK";
    public static string StorePageUrl { get; set; } = "https://play.google.com/store/apps/details?id=com.corvantagames.tinybrakkondash";
    public static string BadgeImageBase { get; set; } = "https://corvantagames.com/images/";

    /// <summary>The badge the player level has reached (the last of the table's order wins) and its message; empty when none.</summary>
    public static (string message, string icon) ChosenBadge()
    {
        AchievementManager? achievements = AchievementManager.instance;
        int level = (DataManager.instance?.GetProgressionLevel() ?? 0) + 1;
        (string message, string icon) chosen = ("", "");
        if (achievements is null) return chosen;
        foreach (Achievement? a in achievements.achievements)
        {
            if (a is null) continue;
            foreach ((string id, string message) in BadgeMessages)
                if (a.GetId() == id && a.GetAchievementGoal() <= level) chosen = (message, a.GetIcon());
        }
        return chosen;
    }

    /// <summary>The badge share: a feed post of the badge reached, with its picture.</summary>
    public static void BadgeShare()
    {
        (string message, string icon) = ChosenBadge();
        FacebookSDKManager.FeedShare("", StorePageUrl, StudioName, StudioName, message, BadgeImageBase + icon + ".png");
    }
}

/// <summary>
/// Keeps its object on show only while the Facebook login is valid and the device has a network
/// (the leaderboard's Invite button): a logout or a lost network takes it away at once.
/// </summary>
public sealed class FBTopRunPanel : Behaviour
{
    protected override void Update()
    {
        if (!GameObject.ActiveSelf && !FacebookSDKManager.isValidLogin) return;
        bool show = FacebookSDKManager.IsSessionValid() && PanelKit.Online;
        if (GameObject.ActiveSelf != show) GameObject.SetActive(show);
    }
}
