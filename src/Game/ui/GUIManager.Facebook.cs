namespace Brakkon;

/// <summary>The Facebook entries of the screens: the login button and the Facebook offer.</summary>
public sealed partial class GUIManager
{
    /// <summary>
    /// The Facebook entry: online with a valid login the leaderboard screen; without one on the main
    /// menu, pause or settings the Facebook popup; on the results screen (online or not) its player data;
    /// offline elsewhere "No_Network_Connection".
    /// </summary>
    public void ShowFacebookPopUp()
    {
        EndGamePanel? results = EndGamePanel.instance;
        if (PanelKit.Online)
        {
            if (FacebookSDKManager.IsSessionValid() && FacebookSDKManager.isValidLogin)
            {
                if (results is null) KTAnalyticsManager.SendEvent_TinyBrakkon("Leaderboards", "FB_Connect", "Yes");
                showFacebookLoginScreen();
                return;
            }
            if (guiState is GUIState.MainMenu or GUIState.Pause or GUIState.Settings)
            {
                OpenFacebookPopup();
                KTAnalyticsManager.SendEvent_TinyBrakkon("Leaderboards", "FB_Connect", "No");
                return;
            }
        }
        else if (results is null)
        {
            FullyUpgradePopUp.Show("No_Network_Connection");
            return;
        }
        results?.ShowPlayerData(true);
    }

    /// <summary>The Facebook popup: its Yes asks for the login through the leaderboard entry.</summary>
    public static void OpenFacebookPopup()
    {
        if (PopupManager.CountOf<FacebookPopUp>() > 0) { Debug.Log("The Facebook popup is already open"); return; }
        PopupManager.ActivatePopUp<FacebookPopUp>(Popup.Facebook);
    }

    /// <summary>
    /// The weekly challenge: online, its fetch starts and the screen shows over the menu; offline
    /// the no-network message.
    /// </summary>
    public void ShowWeeklyChallengeScreen()
    {
        Debug.Log("ShowWeeklyChallengeScreen:" + Application.InternetReachability);
        if (PanelKit.Online)
        {
            if (SocialManager.instance is { } social) StartCoroutine(social.GetWeeklyChallengeData());
            activateObject(weeklyChallengeScreen, true);
            activateObject(mainMenuLeftPanel, false);
            activateObject(mainMenuPanel, false);
            return;
        }
        activateObject(IAPPopupPanel, false);
        FullyUpgradePopUp.Show("No_Network_Connection");
    }

    public void HideWeeklyChallengeScreen()
    {
        activateObject(weeklyChallengeScreen, false);
        activateObject(mainMenuPanel, true);
    }

    /// <summary>The entry to the leaderboard screen: with a valid login the screen, else a login asked.</summary>
    public void showFacebookLoginScreen()
    {
        SocialManager.instance?.ResetPictureState();
        PopupManager.ClosePopup<FacebookPopUp>();
        PopupManager.ClosePopup<ErrorPopUp>();
        ShowFullyUpgradePopup(false);
        if (!PanelKit.Online)
        {
            FullyUpgradePopUp.Show("No_Network_Connection");
            return;
        }
        if (FacebookSDKManager.IsSessionValid() && FacebookSDKManager.isValidLogin)
        {
            ShowLeaderboards();
            Debug.Log("Showing Leaderboard");
            return;
        }
        Debug.Log("###Facebook Login() asking");
        FacebookSDKManager.LoginWithReadPermissions("user_friends");
        GameManager.FBLoginSource = 1;
    }

    /// <summary>The leaderboard screen over the main menu (which hides, with its left panel and the settings).</summary>
    public void ShowLeaderboards()
    {
        leaderboardFromGame = guiState == GUIState.EndGame;
        activateObject(leaderboardPanel, true);
        activateObject(mainMenuLeftPanel, false);
        activateObject(mainMenuPanel, false);
        if (settingsPanel is not null) settingsPanel.SetActive(false);
    }

    /// <summary>Opened over the results (their friends block asked for it): back goes to them, not the menu.</summary>
    [NonSerialized] public bool leaderboardFromGame;

    /// <summary>Back to the main menu (or to the results it was opened over).</summary>
    public void HideLeaderboard()
    {
        bool fromGame = leaderboardFromGame;
        leaderboardFromGame = false;
        activateObject(leaderboardPanel, false);
        if (fromGame) return;
        activateObject(mainMenuPanel, true);
        // the screen is a layer over the menu: the menu is what shows again
        guiState = GUIState.MainMenu;
    }
}

/// <summary>The Facebook login button: online it logs out a logged-in player, else asks for a login; offline the message.</summary>
public static class FacebookLoginButton
{
    /// <summary>The login started from the results screen.</summary>
    public const int SourceResults = 3;

    public static void Click()
    {
        if (!PanelKit.Online) { FullyUpgradePopUp.Show("No_Network_Connection"); return; }
        if (FacebookSDKManager.isValidLogin) { FacebookSDKManager.Logout(); return; }
        GameManager.FBLoginSource = SourceResults;
        FacebookSDKManager.LoginWithReadPermissions("user_friends");
    }
}
