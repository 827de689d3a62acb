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
                FeatureNotBuilt.Social("the leaderboard screen");
                return;
            }
            if (guiState is GUIState.MainMenu or GUIState.Pause or GUIState.Settings)
            {
                FeatureNotBuilt.Social("the Facebook popup");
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
