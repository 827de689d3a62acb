using Brakkon.KTPlugins.Utilities;

namespace Brakkon;

/// <summary>
/// Turns the Facebook layer's results into what the player sees: after a login the profile is
/// asked for (its reply validates the login and starts the friends board), a failed login toasts
/// and resets the settings' Facebook label, and the first graph request that succeeds pays the
/// login reward once ("FbClaim"). Lives on the UI root while the screens do.
/// </summary>
public sealed class FacebookEventListener : Behaviour
{
    public static FacebookEventListener? instance;

    static FacebookEventListener() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState() => instance = null;

    protected override void Awake() => instance = this;

    protected override void OnEnable()
    {
        FacebookSDKManager.OnLoginSucceded += LoginSuccess;
        FacebookSDKManager.OnLoginFailed += LoginFailed;
        FacebookSDKManager.OnGraphApiSucceded += ReleaseFBReward;
        FacebookSDKManager.OnFeedShareSucceded += ShareSuccess;
        FacebookSDKManager.OnFeedShareFailed += ShareFailed;
        FacebookSDKManager.OnAppRequestSucceded += InviteSuccess;
        FacebookSDKManager.OnAppRequestFailed += InviteFailed;
    }

    protected override void OnDisable()
    {
        FacebookSDKManager.OnLoginSucceded -= LoginSuccess;
        FacebookSDKManager.OnLoginFailed -= LoginFailed;
        FacebookSDKManager.OnGraphApiSucceded -= ReleaseFBReward;
        FacebookSDKManager.OnFeedShareSucceded -= ShareSuccess;
        FacebookSDKManager.OnFeedShareFailed -= ShareFailed;
        FacebookSDKManager.OnAppRequestSucceded -= InviteSuccess;
        FacebookSDKManager.OnAppRequestFailed -= InviteFailed;
    }

    public void ShareSuccess(string result) => Toast("FB_Share_Done");

    public void ShareFailed(string result) => Toast("FB_Share_Failed");

    /// <summary>The coins an invitation pays, once per request whatever the number of friends asked.</summary>
    public const int InviteReward = 20;

    /// <summary>An app request that reached friends ("to" lists them): 20 coins, the message, the balances shown.</summary>
    public void InviteSuccess(string result)
    {
        string to = "";
        try
        {
            if (StrictJson.ParseNode(result ?? "") is System.Text.Json.Nodes.JsonObject o && o["to"] is System.Text.Json.Nodes.JsonValue v && v.TryGetValue(out string? s)) to = s ?? "";
        }
        catch (System.Text.Json.JsonException) { to = ""; }
        if (to.Length == 0) return;
        DataManager? data = DataManager.instance;
        if (data is null) return;
        KTAnalyticsManager.SendEvent_TinyBrakkon("Invite_Friends", "Leaderboards", param10: "Source", curr_name: "1", curr_value: PanelKit.Num(InviteReward), acc_balance: PanelKit.Num(data.GetTotalCoins()));
        data.adjustTotalCoins(InviteReward, "SocialLogin");
        FullyUpgradePopUp.Show("CoinsAdded");
        if (GUIManager.instance?.fullyUpgradePopUp?.m_desc is { } desc) desc.Text = PanelKit.Num(InviteReward) + " " + desc.Text;
    }

    public void InviteFailed(string result) => FullyUpgradePopUp.Show("FacebookInviteFailed");

    protected override void OnDestroy() { if (ReferenceEquals(instance, this)) instance = null; }

    public void LoginSuccess(string result)
    {
        // a login asked from the weekly challenge goes back to it (once: the flag is spent)
        if (GUIManager.instance is { isFromWeeklyChallenge: true } gui)
        {
            gui.isFromWeeklyChallenge = false;
            gui.ShowWeeklyChallengeScreen();
            return;
        }
        // a board laid by a script has no account behind it to ask
        if (!FacebookSDKManager.AccountLogin) return;
        GameManager.instance?.GetFacebookProfile();
        if (StorePanel.IsFBClaimed()) Toast("FB_Logged_In");
    }

    public void LoginFailed(string result)
    {
        Toast("FB_Login_Failed");
        SettingsEventReceiver? settings = SettingsEventReceiver.instance;
        if (settings?.fb_Label is { } label) PanelKit.SetLocalised(label, settings.loggedOut);
    }

    /// <summary>Every successful graph request comes here: the first one after a login pays the reward.</summary>
    public void ReleaseFBReward(string result)
    {
        if (!FacebookSDKManager.AccountLogin || PlayerPrefs.GetInt(StorePanel.FB_CLAIM_KEY, 0) == 1) return;
        ShowFaceBookRewards();
    }

    /// <summary>The login reward: the "FB_REWARD" item's tokens, coins and head starts, paid and marked in one frame.</summary>
    public static void ShowFaceBookRewards()
    {
        DataManager? data = DataManager.instance;
        if (data is null) return;
        PricingItem fb = GameManager.GetPricingToolItem("FB_REWARD");
        PopupManager.ActivatePopUp<FreeFaceBookRewardy>(Popup.FacebookReward);
        data.GiveReward(PowerUpDataManager.eRewardType.PREMIUM_CURRENCY, fb.Price1, "FB_Login");
        data.GiveReward(PowerUpDataManager.eRewardType.COINS, fb.Price2, "FB_Login");
        data.GiveReward(PowerUpDataManager.eRewardType.HEADSTART, fb.Price3, "FB_Login");
        PlayerPrefs.SetInt(StorePanel.FB_CLAIM_KEY, 1);
        // the events report what the item really paid
        KTAnalyticsManager.SendEvent_TinyBrakkon("Shop", "FacebookClaim", param10: "Source", curr_name: "1", curr_value: PanelKit.Num(fb.Price2), acc_balance: PanelKit.Num(data.GetTotalCoins()));
        KTAnalyticsManager.SendEvent_TinyBrakkon("Shop", "FacebookClaim", param10: "Source", curr_name: "3", curr_value: PanelKit.Num(fb.Price1), acc_balance: PanelKit.Num(data.GetReviveCount()));
        StorePanel.instance?.UpdateFbButton();
    }

    // the device's toast draws in its plain font: Hindi as written in Devanagari, not the legacy font's code points
    private static void Toast(string id) => AndroidUtil.ShowToast(Globals.CurrentLanguage == (int)LanguageSelectionType.Hindi ? PanelKit.Raw(id) : PanelKit.T(id),
        ToastDuration.LENGTH_SHORT, ToastPosition.CENTER_BOTTOM);
}
