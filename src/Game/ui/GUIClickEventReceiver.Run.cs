using Brakkon.KTPlugins.Utilities;
using System.Globalization;

namespace Brakkon;

// The buttons that act on a run: play, restart, home, pause and resume, leaving and quitting,
// the revive offer, the free power-up offer and the in-run boosts.
public sealed partial class GUIClickEventReceiver
{
    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
    private static string Level() => Num((DataManager.instance?.GetProgressionLevel() ?? 0) + 1);
    private static string WordLength() => Num(DataManager.instance?.GetActiveDailyChallengePickedUpWord().Length ?? 0);

    /// <summary>The main menu's play button: the main road into a run.</summary>
    private static void Play()
    {
        // a look on trial with its last seconds left is not taken into a run: online the player is
        // told, offline the look goes back (it cannot be measured) and he is told why
        if (FreeSkinViaAdManager.Existing is { } fs && fs.WornTrialSecondsLeft() is long left && left <= 5)
        {
            if (KTPlugins.Utilities.Util.IsNetworkAvailable()) Gui()?.ShowMessage("INSUFFICIENTTIME");
            else
            {
                fs.SetDefault();
                Gui()?.ShowMessage("FREESKINOFFLINE");
            }
            return;
        }
        if (PopupManager.PopupActive) return;
        GameManager? gm = GameManager.instance;
        if (gm == null) { Debug.LogWarning("UI: play pressed without a run director"); return; }
        if (!gm.MenuReady) { Debug.Log("UI: play pressed before the main menu is up; ignored"); return; }
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticEvent_HomeTap(A_HomeTap.Play);
        MissionManager.instance?.ResetExactlyGoals();
        gm.PlayGame();
        gm.bossFightCount = 0;
        gm.Revive_Used = 0;
        if (gm.showTutorial) FirebaseAnalyticsManager.SharedInstance.SendAnalyticEvent_tutorial_begin();
        GUIManager? gui = Gui();
        if (gui?.mainMenuPanel is { ActiveSelf: true }) gui.ToggleMainMenuPanel(false);
    }

    /// <summary>The results screen's restart.</summary>
    private static void Restart()
    {
        GameManager? gm = GameManager.instance;
        if (gm == null) return;
        if (DataManager.instance is { } data) data.levelPremiumCoins = 0;
        GUIManager.bStoreFromEndGameScreen = false;
        MissionManager.instance?.ResetExactlyGoals();
        // a look lent by a trial that ended in the run just over is not worn into the next one
        FreeSkinViaAdManager.Existing?.FallBackBeforeRun();
        gm.OnRestartButton();
    }

    /// <summary>The results screen's home.</summary>
    private static void Home()
    {
        if (PopupManager.PopupActive) return;
        GameManager? gm = GameManager.instance;
        if (gm == null) return;
        if (DataManager.instance is { } data) data.levelPremiumCoins = 0;
        gm.postPauseBlocker?.SetActive(true);
        gm.backToMainMenu(false);
        BackSound();
        GUIManager.bStoreFromEndGameScreen = false;
    }

    /// <summary>Yes on the leave-the-run popup.</summary>
    private static void LeaveRun()
    {
        Time.TimeScale = 1f;
        BossDifficultyManager.Instance.bossval = 1;
        // as Home does: the pause screen stays up until the menu comes, and nothing on it may act meanwhile
        GameManager.instance?.postPauseBlocker?.SetActive(true);
        GameManager.instance?.backToMainMenu(true);
        BackSound();
        GUIManager.instance?.RightPanel?.ForceDisableHoverBoard();
        PopupManager.ClosePopup<MainMenuPopUp>();
        PlayerController.instance?.ResetParticles();
        TopLeftPanel.skipFTUEOnce = true;
    }

    /// <summary>The pause screen's home: asks first.</summary>
    private static void AskLeaveRun()
    {
        if (BlockedButForToast()) return;
        RunPauseEvent("Resume", LapPercentageText());
        MainMenuPopUp? popup = PopupManager.ActivatePopUp<MainMenuPopUp>(Popup.MainMenu);
        if (Gui() is { } gui) gui.mainMenuPopUp = popup;
        popup?.SetProgressionLostText();
    }

    /// <summary>The main menu's back key: the exit advert when there is one, else the quit popup. False: ends the tap without a sound.</summary>
    private static bool AskQuit()
    {
        if (GUIManager.IsPromoPopupOpen) return false;
        if (BlockedButForToast()) return true;
        if (UiAds.ShowAds() && UiAds.IsInterstitialAvailable(UiAds.EXIT))
        {
            FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_Watch_Ad("Interstitial", UiAds.EXIT);
            UiAds.ShowInterstitialAd(UiAds.EXIT, OnExitAd);
        }
        else PopupManager.ActivatePopUp<QuitGamePopUp>(Popup.QuitGame);
        return true;
    }

    /// <summary>The end of the exit advert: the quit popup.</summary>
    public static void OnExitAd() => PopupManager.ActivatePopUp<QuitGamePopUp>(Popup.QuitGame);

    private static bool _killInitiated;

    private static void QuitGame()
    {
        if (_killInitiated) return;
        _killInitiated = true;
        Application.Quit();
    }

    /// <summary>A new main scene may quit again.</summary>
    internal static void ResetQuit() => _killInitiated = false;

    private static void Pause()
    {
        if (BlockedButForToast()) return;
        GameManager? gm = GameManager.instance;
        if (gm == null || !gm.gameActive || gm.gamePaused) return;
        gm.pauseGame(true, true, false);
        Gui()?.TogglePauseMenu(true);
    }

    private static void Resume()
    {
        if (BlockedButForToast()) return;
        GameManager? gm = GameManager.instance;
        if (gm == null || !gm.gamePaused) return;
        UIManager.SetActiveBlackTilt(false);
        gm.countdown1?.SetActive(false); gm.countdown2?.SetActive(false); gm.countdown3?.SetActive(false);
        GUIManager? gui = Gui();
        // a run that waits on a revive goes back to its offer, never on as a dead run
        if (gui is { isReviveUsed: true } || gm.ReviveWaitingOnTokens)
        {
            RunCalls.ReturnToReviveOffer(gm);
            TopLeftPanel.instance?.ShowInGameTopADBanner();
            return;
        }
        gui?.TogglePauseMenu(false);
        MissionCompletePanel.Source = 2;
        gm.pauseGame(false, true, true);
        RunPauseEvent("Resume", "");
        TopLeftPanel.instance?.ShowInGameTopADBanner();
    }

    private static void PauseSettings()
    {
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticEvent_HomeTap(A_HomeTap.Settings);
        RunPauseEvent("Settings", LapPercentageText());
        Gui()?.showGUI(GUIState.Settings);
        PopupManager.ClosePopup<PopUpMissionNotification>();
    }

    private static void RunPauseEvent(string button, string lap)
    {
        DataManager? d = DataManager.instance;
        KTAnalyticsManager.SendEvent_TinyBrakkon("Run_Pause", Level(), Num(d?.getScore(false) ?? 0), Num(d?.GetReviveCount() ?? 0), lap, "",
            WordLength(), Num(GameManager.TotalGamesPlayed), button);
    }

    // ----- revive -----

    /// <summary>Pay tokens on the revive popup (short of tokens: the insufficient-currency popup, the run waiting).</summary>
    private static void Revive()
    {
        GameManager? gm = GameManager.instance;
        if (gm == null) return;
        // the run director closes the offer when it acts on the tap
        if (!gm.ReviveWithTokens() && gm.ReviveWaitingOnTokens && Gui() is { } gui)
        {
            gui.CallBack_Object = gui.RevivePopup;
            UIManager.SetActiveBlackTilt(false);
        }
    }

    private static void ReviveYes()
    {
        if (Gui() is not { } gui) return;
        gui.isReviveUsed = true;
        gui.ShowStoreNaans_Revive();
    }

    private static void ReviveNo(GUIClickEventReceiver? source)
    {
        if (source?.Transform.Parent is { } parent) parent.GameObject.SetActive(false);
        if (GameManager.instance is { } gm) RunCalls.ResetToRevive(gm);
    }

    private static void ReviveWatchVideo()
    {
        GameManager? gm = GameManager.instance;
        if (gm == null) return;
        // the day's revive videos used up count as no video (a row that asks only for a video shows its button still)
        if (Application.InternetReachability == NetworkReachability.NotReachable || gm.Retry_count <= 0 || !UiAds.IsVideoAvailable(UiAds.RETRY))
        {
            Gui()?.ShowMessage("No_Network_Connection");
            if (Application.InternetReachability != NetworkReachability.NotReachable) Maker("Revive_Popup", "Watch_Video");
            return;
        }
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_Watch_Ad("Rewarded", UiAds.RETRY);
        // the run director pays the bonus and counts the revive only for a video watched to the end
        gm.ReviveWithVideo();
    }

    /// <summary>No thanks on the revive popup: the countdown ends at once (unless a purchase is waiting).</summary>
    private static void ClearReviveTimer()
    {
        if (PopupManager.PopupActive && PopupManager.ActivePopupTag == "PleaseWait") return;
        if (GameManager.instance is { } gm) RunCalls.ClearReviveTimer(gm);
    }

    // ----- videos at the start and the end of a run -----

    private static void DoubleCoins()
    {
        if (Application.InternetReachability != NetworkReachability.NotReachable && UiAds.IsVideoAvailable(UiAds.COIN_MULTIPLIER))
        {
            FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_Watch_Ad("Rewarded", UiAds.COIN_MULTIPLIER);
            UiAds.ShowVideoRewardAd(UiAds.COIN_MULTIPLIER, granted => { if (GameManager.instance is { } gm) RunCalls.VideoGratified(gm, UiAds.COIN_MULTIPLIER, granted); });
        }
        else Gui()?.ShowMessage("No_Network_Connection");
    }

    private static void FreePowerUpContinue()
    {
        PopupManager.ClosePopup<FreePowerUpPopUp>();
        UIManager.SetActiveBlackTilt(false);
        TopLeftPanel.instance?.ShowInGameTopADBanner();
        GameManager.instance?.pauseGame(false, true, false);
        Maker("Watch_Video_Freepowerup", "Cancel");
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_FreePowerUp("Cancel", "None");
        Gui()?.ShowStartupPowerUp();
    }

    private static readonly string[] FreePowerUpNames = { "Shield", "Magnet", "Super_Speed" };
    private static readonly int[] FreePowerUpKinds = { 1, 3, 2 };

    private static void FreePowerUpAdShow()
    {
        Maker("Watch_Video_Freepowerup", "Continue");
        if (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            AndroidUtil.ShowToast("No Internet Available", ToastDuration.LENGTH_SHORT, ToastPosition.CENTER_BOTTOM);
            return;
        }
        int pick = Random.Range(0, 3);
        FreePowerUpPopUp.m_PowerUp = FreePowerUpKinds[pick];
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_FreePowerUp("Continue", FreePowerUpNames[pick]);
        BoostVideo();
    }

    private static void FreePowerUpChoice(int kind, string name)
    {
        FreePowerUpPopUp.m_PowerUp = kind;
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_FreePowerUp(name, name);
        BoostVideo();
    }

    // A boost with no video to show would leave the run paused behind the offer: say so instead.
    private static void BoostVideo()
    {
        if (!UiAds.IsVideoAvailable(UiAds.BOOST)) { Gui()?.ShowMessage("NoVideoAvail"); return; }
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_Watch_Ad("Rewarded", UiAds.BOOST);
        UiAds.ShowVideoRewardAd(UiAds.BOOST, granted =>
        {
            if (GameManager.instance is { } gm) RunCalls.VideoGratified(gm, UiAds.BOOST, granted);
            // the run's banner is back once the video is over, as after a revive by video
            TopLeftPanel.instance?.ShowInGameTopADBanner();
        });
    }

    // ----- in-run buttons -----

    private static void HeadStart(bool mega)
    {
        GameManager? gm = GameManager.instance;
        DataManager? d = DataManager.instance;
        if (gm == null || d == null) return;
        int stock = mega ? d.GetMegaHeadStartCount() : d.GetHeadStartCount();
        if (stock > 0 && gm.gameActive)
        {
            RunCalls.ActivateSpecialPowerUp(gm, mega ? PowerUpTypes.MegaHeadStart : PowerUpTypes.HeadStart);
            if (mega) { d.UpdateMegaHeadStartCount(-1); d.SetUsedMegaHeadStartCount(d.GetUsedMegaHeadStartCount() + 1); }
            else { d.UpdateHeadStartCount(-1); d.SetUsedHeadStartCount(d.GetUsedHeadStartCount() + 1); }
            HideStartupButtons();
            HeadStartPopup.fromMegaHeadstart = HeadStartPopup.fromHeadstart = HeadStartPopup.fromScoreBooster = false;
        }
        else
        {
            HeadStartPopup.fromMegaHeadstart = mega;
            HeadStartPopup.fromHeadstart = !mega;
            HeadStartPopup.fromScoreBooster = false;
            Gui()?.ShowHeadstartPopup();
        }
    }

    private static void ScoreBooster()
    {
        GameManager? gm = GameManager.instance;
        DataManager? d = DataManager.instance;
        if (gm == null || d == null) return;
        if (d.GetScoreBoosterCount() < 1 || !gm.gameActive)
        {
            HeadStartPopup.fromMegaHeadstart = HeadStartPopup.fromHeadstart = false;
            HeadStartPopup.fromScoreBooster = true;
            Gui()?.ShowHeadstartPopup();
            return;
        }
        RunCalls.ActivatePowerUp(gm, PowerUpTypes.ScoreBooster);
        AudioManager.instance?.playSoundEffect(SoundEffects.SpeedBoost, 0);
        d.UpdateScoreBoosterCount(-1);
        HideStartupButtons();
        HeadStartPopup.fromMegaHeadstart = HeadStartPopup.fromHeadstart = HeadStartPopup.fromScoreBooster = false;
    }

    private static void HoverBoard()
    {
        GameManager? gm = GameManager.instance;
        if (gm == null || !gm.gameActive) return;
        RunCalls.ActivatePowerUp(gm, PowerUpTypes.HoverBoard);
        HideStartupButtons();
    }

    // A stocked power-up bought in the run; no stock, no power-up (the button may still be on screen).
    private static void InRunPowerUp(PowerUpTypes type)
    {
        GameManager? gm = GameManager.instance;
        DataManager? d = DataManager.instance;
        if (gm == null || d == null) return;
        int stock = type switch
        {
            PowerUpTypes.Invincibility => d.GetShieldCount(),
            PowerUpTypes.SpeedIncrease => d.GetSpeedBoostCount(),
            PowerUpTypes.CoinMagnet => d.GetMagnetCount(),
            _ => d.GetCoinDoublerCount(),
        };
        if (stock <= 0) { Debug.Log("UI: " + type + " pressed with no stock; nothing starts"); return; }
        RunCalls.ActivatePowerUp(gm, type);
        switch (type)
        {
            case PowerUpTypes.Invincibility: d.UpdateShieldCount(-1); break;
            case PowerUpTypes.SpeedIncrease: d.UpdateSpeedBoostCount(-1); break;
            case PowerUpTypes.CoinMagnet: d.UpdateMagnetCount(-1); break;
            default: d.UpdateCoinDoublerCount(-1); break;
        }
        InGameRightPanel? panel = GUIManager.instance?.RightPanel;
        panel?.enablePowerUps();
        panel?.DisableAll();
    }

    private static void HideStartupButtons()
    {
        GUIManager? gui = Gui();
        if (gui == null) return;
        gui.activateObject(gui.inGameRightPanel_MegaHeadStart, false);
        gui.activateObject(gui.inGameRightPanel_HeadStart, false);
        gui.activateObject(gui.inGameRightPanel_ScoreBooster, false);
        gui.activateObject(gui.inGameRightPanel_Hoverboard, false);
    }

    // ----- menus -----

    /// <summary>Back from the store (or a store-like screen) to the screen that opened it.</summary>
    public static void GotoSpecificPanel()
    {
        GUIManager? gui = Gui();
        if (gui == null) return;
        GameObject? from = gui.CallBack_Object;
        GUIState? state = null;
        if (from != null && from == gui.endGamePanel) state = GUIState.EndGame;
        else if (from != null && from == gui.RevivePopup)
        {
            GameManager.instance?.pauseGame(true, false, false);
            GameManager.instance?.sRevivePanel_Show();
            gui.ToggleStorePanel(false);
            return;
        }
        else if (from != null && from == gui.pausePanel) { gui.TogglePauseMenu(true); state = GUIState.Pause; }
        else if (from != null && from == gui.missionCompletedPanel) state = GUIState.MissionComplete;
        else if (from != null && from == gui.upgradesPanel) state = GUIState.Upgrade;
        else if (from != null && from == gui.storePanel) state = GUIState.Store;
        else if (from != null && from == gui.specialPowerUpPanel) state = GUIState.SpecialPowerUp;
        if (state is { } s)
        {
            gui.showGUI(s);
            gui.ToggleStorePanel(false);
            return;
        }
        UIManager.SetActiveBlackTilt(false);
        gui.ActiavteMainMenuPanel(true);
        gui.ToggleStorePanel(false);
    }

    /// <summary>A long toast at the bottom (for bindings in the templates).</summary>
    public void ShowToastmsg(string msg) => AndroidUtil.ShowToast(msg, ToastDuration.LENGTH_LONG, ToastPosition.CENTER_BOTTOM);

    /// <summary>Two seconds of game time, then the button's own object goes (for bindings in the templates).</summary>
    public void Disable() => StartCoroutine(DisableLater());

    private System.Collections.IEnumerator DisableLater()
    {
        yield return new WaitForSeconds(2f);
        GameObject.SetActive(false);
    }

    private static void OpenSettings()
    {
        PopupManager.ClosePopup<PopUpMissionNotification>();
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticEvent_HomeTap(A_HomeTap.Settings);
        Gui()?.showGUI(GUIState.Settings);
        Maker("Main_Menu", "Settings");
    }

    private static void BackFromSettings()
    {
        if (PopupManager.PopupActive) return;
        Gui()?.hideSettings();
        BackSound();
        if (!PauseIfRunning())
        {
            Gui()?.showGUI(GUIState.MainMenu);
            HomeInterstitial(UiAds.SETTINGS_HOME);
        }
    }

    private static void BackFromAbout()
    {
        if (PopupManager.CountOf<PopUp_Eula>() > 0 && PopupManager.ActivePopupTag is not null && PopupManager.Instance?.Shown is PopUp_Eula) return;
        BackSound();
        GameManager? gm = GameManager.instance;
        gm?.UpdateFont();
        if (gm is { gameActive: true })
        {
            gm.pauseGame(true, true, false);
            Gui()?.TogglePauseMenu(true);
            if (Gui()?.AboutUsPanel is { } about) about.SetActive(false);
            if (Gui()?.CreditsPanel is { } credits) credits.SetActive(false);
        }
        else Gui()?.showGUI(GUIState.MainMenu);
    }

    /// <summary>Back to the pause screen when a run is on (the screen was opened from it); false when no run is on.</summary>
    private static bool PauseIfRunning()
    {
        GameManager? gm = GameManager.instance;
        if (gm is not { gameActive: true }) return false;
        gm.pauseGame(true, true, false);
        Gui()?.TogglePauseMenu(true);
        return true;
    }

    private static void HomeInterstitial(string placement)
    {
        if (!UiAds.ShowAds() || !UiAds.IsInterstitialAvailable(placement)) return;
        UiAds.ShowInterstitialAd(placement);
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_Watch_Ad("Interstitial", placement);
    }
}

/// <summary>The run director's revive, power-up and video calls the buttons make.</summary>
internal static class RunCalls
{
    public static void ActivateRevive(GameManager gm, bool byVideo) => gm.ActivateRevive(byVideo);
    public static void ResetToRevive(GameManager gm) => gm.ResetToRevive();
    public static void ClearReviveTimer(GameManager gm) => gm.ClearReviveTimer();
    public static void ReturnToReviveOffer(GameManager gm)
    {
        if (GUIManager.instance is { } gui) gui.isReviveUsed = false;
        gm.sRevivePanel_Show();
    }
    public static void SetWatchingRetryVideo(GameManager gm, bool watching) => gm.m_watchingRetryVideo = watching;
    public static void VideoGratified(GameManager gm, string placement, bool granted) => gm.OnIronSourceVideoGratified(placement, granted);
    /// <summary>The head starts of the start-up buttons: the variant the player selected, at its level.</summary>
    public static void ActivateSpecialPowerUp(GameManager gm, PowerUpTypes type)
    {
        if (PowerUpManager.instance is { } pm && type.AsSpecial() != SpecialPowerUpTypes.None)
        {
            // a timed power-up picked up meanwhile ends first, as any power-up's start ends the running one
            pm.deactivatePowerUp();
            pm.ActivateSpecialPowerUp(type.AsSpecial());
        }
        else gm.activatePowerUp(type, true);
    }
    public static void ActivatePowerUp(GameManager gm, PowerUpTypes type) => gm.activatePowerUp(type, true);
}
