namespace Brakkon;

/// <summary>The leaderboard screen's buttons in the dispatcher: open from the main menu, the two tab types, back.</summary>
public static class LeaderboardClickActions
{
    /// <summary>Handles the leaderboard's click types; false for any other.</summary>
    public static bool TryHandle(ClickType type)
    {
        switch (type)
        {
            case ClickType.Leaderboards: Open(); return true;
            case ClickType.BackFromLeaderboard: Back(); return true;
            case ClickType.FacebookLeaderboardTab: LeaderBoardPanel.instance?.FacebookLeaderboardTab(); return true;
            case ClickType.GlobalLeaderboardTab: LeaderBoardPanel.instance?.GlobalLeaderboardTab(); return true;
            default: return false;
        }
    }

    /// <summary>The main menu's button: a logged-in player offline gets the message; anyone else the screen.</summary>
    public static void Open()
    {
        if (FacebookSDKManager.IsPlayerLoggedIn() && !PanelKit.Online)
        {
            FullyUpgradePopUp.Show("No_Network_Connection");
            return;
        }
        GUIManager.instance?.ShowLeaderboards();
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticEvent_HomeTap(A_HomeTap.Leaderboard);
        KTAnalyticsManager.SendEvent_TinyBrakkon("Main_Menu", "Leaderboard");
    }

    /// <summary>Back (and the back key): the interstitial when one is ready, then the main menu.</summary>
    public static void Back()
    {
        if (PopupManager.PopupActive) return;
        if (UiAds.ShowAds())
        {
            QuitGamePopUp.Banner(false, LeaderBoardPanel.BannerPlacement);
            if (UiAds.IsInterstitialAvailable(UiAds.LEADERBOARD_HOME))
            {
                FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_Watch_Ad("Interstitial", UiAds.LEADERBOARD_HOME);
                UiAds.ShowInterstitialAd(UiAds.LEADERBOARD_HOME);
            }
        }
        AudioManager.instance?.playSoundEffect(SoundEffects.ButtonBack, 0);
        GUIManager.instance?.ShowLeaderboardLoading(false, true);
        GUIManager.instance?.HideLeaderboard();
        GameManager.instance?.UpdateFont();
    }
}
