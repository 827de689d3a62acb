/*
 * Opens the daily word screen from the main menu and closes it again, returning to the pause menu
 * during a run and otherwise to the main menu, where an interstitial may follow.
 */
namespace Brakkon;

/// <summary>The daily word's buttons: the main menu's entry and the screen's back.</summary>
public static class DailyChallengeActions
{
    public static void Open()
    {
        // Both events go out before the network check, so a tap made offline is counted too.
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticEvent_HomeTap(A_HomeTap.DailyChallenge);
        KTAnalyticsManager.SendEvent_TinyBrakkon("Main_Menu", "Daily_Challenge");
        GUIManager? gui = GUIManager.instance;
        if (PanelKit.Online) { gui?.showGUI(GUIState.DailyChallenge); return; }
        gui?.ShowIAPPopup(false);
        gui?.ShowLoadingPanel(false);
        FullyUpgradePopUp.Show("No_Network_Connection");
    }

    public static void Back()
    {
        if (!PanelKit.NoPopupButNotification) { Debug.Log("there is a pop up"); return; }
        GUIManager? gui = GUIManager.instance;
        gui?.hideDailyChallenge();
        AudioManager.instance?.playSoundEffect(SoundEffects.ButtonBack, 0);
        GameManager? gm = GameManager.instance;
        // A run in progress returns before the interstitial below, which belongs to the way back
        // to the main menu.
        if (gm is { gameActive: true })
        {
            gm.pauseGame(true, true, false);
            gui?.TogglePauseMenu(true);
            return;
        }
        gui?.showGUI(GUIState.MainMenu);
        if (UiAds.ShowAds() && UiAds.IsInterstitialAvailable(UiAds.WORDHUNT_HOME))
        {
            UiAds.ShowInterstitialAd(UiAds.WORDHUNT_HOME);
            FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_Watch_Ad("Interstitial", UiAds.WORDHUNT_HOME);
        }
    }
}
