/*
 * Carries out the taps that start, pause, leave or boost a run, as static handlers of the click
 * receiver. A handler first checks what it needs (the run director, the player's data, no popup in
 * the way) and returns early without it; it then changes GameManager, the stocks in DataManager
 * and the panels of GUIManager. Some of the run director's actions go through RunCalls, which
 * sends them as messages by method name. Video offers give UiAds a callback that gets a granted
 * flag, so their outcome is handled after the tap's handler has returned.
 */
using Brakkon.KTPlugins.Utilities;
using System.Globalization;

namespace Brakkon;

// The buttons that act on a run: play, restart, home, pause and resume, leaving and quitting,
// the revive offer, the free power-up offer and the in-run boosts.
public sealed partial class GUIClickEventReceiver
{
    /// <summary>
    /// The invariant culture keeps the numbers sent to analytics written alike, minus sign
    /// included, whatever the device's language.
    /// </summary>
    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// Levels are reported counting from one: progression level 0 goes out as "1", and so does a
    /// missing data manager.
    /// </summary>
    private static string Level() => Num((DataManager.instance?.GetProgressionLevel() ?? 0) + 1);
    private static string WordLength() => Num(DataManager.instance?.GetActiveDailyChallengePickedUpWord().Length ?? 0);

    /// <summary>The main menu's play button: the main road into a run.</summary>
    private static void Play()
    {
        if (PopupManager.PopupActive) return;
        GameManager? gm = GameManager.instance;
        if (gm == null) { Debug.LogWarning("UI: play pressed without a run director"); return; }
        // An early tap is dropped before anything is logged or reset, so it leaves no trace in the
        // goals or the analytics.
        if (!gm.MenuReady) { Debug.Log("UI: play pressed before the main menu is up; ignored"); return; }
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticEvent_HomeTap(A_HomeTap.Play);
        MissionManager.instance?.ResetExactlyGoals();
        gm.PlayGame();
        // Revive_Used counts the revives of one run, so it starts again from zero here; Revive and
        // ReviveWatchVideo add to it.
        gm.Revive_Used = 0;
        if (gm.showTutorial) FirebaseAnalyticsManager.SharedInstance.SendAnalyticEvent_tutorial_begin();
        GUIManager? gui = Gui();
        // The panel is switched off only if it is still showing once PlayGame has returned.
        if (gui?.mainMenuPanel is { ActiveSelf: true }) gui.ToggleMainMenuPanel(false);
    }

    /// <summary>The results screen's restart.</summary>
    private static void Restart()
    {
        GameManager? gm = GameManager.instance;
        if (gm == null) return;
        // The premium coins counted for the finished run are cleared before the next one starts;
        // Home clears them too.
        if (DataManager.instance is { } data) data.levelPremiumCoins = 0;
        GUIManager.bStoreFromEndGameScreen = false;
        MissionManager.instance?.ResetExactlyGoals();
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
        // Game time goes back to normal speed first, so the main menu does not inherit a slowed or
        // stopped clock from the run.
        Time.TimeScale = 1f;
        // The argument is true when a run is left midway; Home, coming from the results screen,
        // passes false.
        GameManager.instance?.backToMainMenu(true);
        BackSound();
        InGameRightPanelSeam.Send("ForceDisableHoverBoard");
        PopupManager.ClosePopup<MainMenuPopUp>();
    }

    /// <summary>The pause screen's home: asks first.</summary>
    private static void AskLeaveRun()
    {
        if (BlockedButForToast()) return;
        RunPauseEvent("Resume", LapPercentageText());
        MainMenuPopUp? popup = PopupManager.ActivatePopUp<MainMenuPopUp>(Popup.MainMenu);
        // The popup may come back null: the GUI's reference is then set to null as well, and the
        // text is skipped.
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
            // The quit popup is left to the callback here; opening it in this branch too would ask
            // the player twice.
            UiAds.ShowInterstitialAd(UiAds.EXIT, OnExitAd);
        }
        else PopupManager.ActivatePopUp<QuitGamePopUp>(Popup.QuitGame);
        return true;
    }

    /// <summary>The end of the exit advert: the quit popup.</summary>
    public static void OnExitAd() => PopupManager.ActivatePopUp<QuitGamePopUp>(Popup.QuitGame);

    /// <summary>
    /// Set by the first quit and held until ResetQuit, so repeated taps call Application.Quit only
    /// once.
    /// </summary>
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
        // Only a run that is active and not yet paused can be paused, so a second tap does not
        // pause it again or reopen the menu.
        if (gm == null || !gm.gameActive || gm.gamePaused) return;
        gm.pauseGame(true, true, false);
        Gui()?.TogglePauseMenu(true);
    }

    /// <summary>
    /// Ends a pause in one of two ways: back to the revive offer when isReviveUsed is set, or back
    /// into the run. The blackout and the countdown figures are cleared before the choice, so
    /// neither way shows them left over.
    /// </summary>
    private static void Resume()
    {
        if (BlockedButForToast()) return;
        GameManager? gm = GameManager.instance;
        if (gm == null || !gm.gamePaused) return;
        UIManager.SetActiveBlackTilt(false);
        gm.countdown1?.SetActive(false); gm.countdown2?.SetActive(false); gm.countdown3?.SetActive(false);
        GUIManager? gui = Gui();
        // ReviveYes sets this flag. The return below skips the unpausing, so the run does not move
        // on while the offer is still to be answered.
        if (gui is { isReviveUsed: true })
        {
            RunCalls.ReturnToReviveOffer(gm);
            return;
        }
        gui?.TogglePauseMenu(false);
        MissionCompletePanel.Source = 2;
        // The first argument is false to let the run go on, where Pause passes true; the pause
        // menu is closed before that.
        gm.pauseGame(false, true, true);
        RunPauseEvent("Resume", "");
    }

    private static void PauseSettings()
    {
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticEvent_HomeTap(A_HomeTap.Settings);
        RunPauseEvent("Settings", LapPercentageText());
        FeatureNotBuilt.Social("the settings screen");
        PopupManager.ClosePopup<PopUpMissionNotification>();
    }

    /// <summary>
    /// Reports a button of the pause screen. The values go by position: level, score, revive count,
    /// lap, an empty field, word length, games played and last the button's name. Without a data
    /// manager the score and the revive count go out as 0.
    /// </summary>
    private static void RunPauseEvent(string button, string lap)
    {
        DataManager? d = DataManager.instance;
        KTAnalyticsManager.SendEvent_TinyBrakkon("Run_Pause", Level(), Num(d?.getScore(false) ?? 0), Num(d?.GetReviveCount() ?? 0), lap, "",
            WordLength(), Num(GameManager.TotalGamesPlayed), button);
    }

    // ----- revive -----

    /// <summary>Pay tokens on the revive popup.</summary>
    private static void Revive()
    {
        GameManager? gm = GameManager.instance;
        DataManager? d = DataManager.instance;
        if (gm == null || d == null) return;
        // The offer is closed before the price is checked, so it is gone whether the player can
        // pay or not.
        PopupManager.ClosePopup<RevivePanel>();
        KTAnalyticsManager.SendEvent_TinyBrakkon("Run_Obstacle_Revives", Level(), Num(d.getScore(false)), Num(d.GetReviveCount()), "",
            KTAnalyticsManager.LastCollidedObstacleName ?? "", WordLength(), Num(GameManager.TotalGamesPlayed));
        // Price and holding are read once, so the test and the shortfall shown below rest on the
        // same two numbers.
        int price = RevivePrice.Current();
        int held = d.GetReviveCount();
        // Holding exactly the price is enough. With a price of 4 and 1 held, the run is paused and
        // the popup asks for the missing 3; no revive is counted.
        if (held < price)
        {
            MissionCompletePanel.Source = 2;
            gm.isReviveActive = false;
            gm.pauseGame(true, true, false);
            if (Gui() is { } gui)
            {
                gui.CallBack_Object = gui.RevivePopup;
                UIManager.SetActiveBlackTilt(false);
                gui.ShowInsufficientCurrencyPopup(InsufficientType.Tokens, price - held, true);
            }
            return;
        }
        // This method takes no tokens itself: it sends the run director ActivateRevive with false,
        // for a revive not earned by video, and then does the counting.
        RunCalls.ActivateRevive(gm, byVideo: false);
        gm.Revive_Used++;
        // A second count, kept in PlayerPrefs across runs and sessions: the first revive ever paid
        // for here gives 1. Revive_Used, beside it in the event, covers the current run only.
        int lifetime = PlayerPrefs.GetInt("ReviveUsed", 0) + 1;
        PlayerPrefs.SetInt("ReviveUsed", lifetime);
        // The revive count is read afresh here rather than taken from held, so the event carries
        // what remains after ActivateRevive.
        KTAnalyticsManager.SendEvent_TinyBrakkon("Revive_Popup", "Revive", "", Num(d.GetReviveCount()), "", "", "", Num(GameManager.TotalGamesPlayed),
            "", "", "", "Sink", "3", Num(gm.Revive_Used), Num(lifetime));
    }

    /// <summary>
    /// Raises the flag that makes a later Resume return to the revive offer instead of the run.
    /// </summary>
    private static void ReviveYes()
    {
        if (Gui() is { } gui) gui.isReviveUsed = true;
        FeatureNotBuilt.Store("the store's token tab");
    }

    /// <summary>
    /// Hides the parent of the tapped button, then sends the run director ResetToRevive. Without a
    /// source or a parent only the hiding is skipped.
    /// </summary>
    private static void ReviveNo(GUIClickEventReceiver? source)
    {
        if (source?.Transform.Parent is { } parent) parent.GameObject.SetActive(false);
        if (GameManager.instance is { } gm) RunCalls.ResetToRevive(gm);
    }

    private static void ReviveWatchVideo()
    {
        GameManager? gm = GameManager.instance;
        if (gm == null) return;
        // With no network the tap ends here, before the advert service is asked and before the
        // Watch_Video event at the end is sent.
        if (Application.InternetReachability == NetworkReachability.NotReachable) { Gui()?.ShowMessage("No_Network_Connection"); return; }
        if (UiAds.IsVideoAvailable(UiAds.RETRY))
        {
            RunCalls.SetWatchingRetryVideo(gm, true);
            FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_Watch_Ad("Rewarded", UiAds.RETRY);
            UiAds.ShowVideoRewardAd(UiAds.RETRY, granted =>
            {
                RunCalls.SetWatchingRetryVideo(gm, false);
                RunCalls.VideoGratified(gm, UiAds.RETRY, granted);
                // the reward (and the revive count) only for a video watched to the end
                if (granted) gm.Revive_Used++;
            });
        }
        else Gui()?.ShowMessage("No_Network_Connection");
        // Reached whether or not a video was available, so the event counts taps made with a
        // network, not videos watched.
        Maker("Revive_Popup", "Watch_Video");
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
        // The network is tested first, so the advert service is asked only when it can be reached;
        // either failure gives the same message.
        if (Application.InternetReachability != NetworkReachability.NotReachable && UiAds.IsVideoAvailable(UiAds.COIN_MULTIPLIER))
        {
            FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_Watch_Ad("Rewarded", UiAds.COIN_MULTIPLIER);
            // The run director is looked up when the video ends, not when the button is tapped: if
            // there is none by then, nothing is called.
            UiAds.ShowVideoRewardAd(UiAds.COIN_MULTIPLIER, granted => { if (GameManager.instance is { } gm) RunCalls.VideoGratified(gm, UiAds.COIN_MULTIPLIER, granted); });
        }
        else Gui()?.ShowMessage("No_Network_Connection");
    }

    /// <summary>
    /// Turns the video offer down, as the Cancel events show. The popup and the blackout go before
    /// the run is let on, so it does not move behind them, and the startup boosts are offered last.
    /// </summary>
    private static void FreePowerUpContinue()
    {
        PopupManager.ClosePopup<FreePowerUpPopUp>();
        UIManager.SetActiveBlackTilt(false);
        GameManager.instance?.pauseGame(false, true, false);
        Maker("Watch_Video_Freepowerup", "Cancel");
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_FreePowerUp("Cancel", "None");
        Gui()?.ShowStartupPowerUp();
    }

    /// <summary>
    /// Paired by index with the kinds below: pick 1 reports "Magnet" and stores kind 3. Reordering
    /// one array alone would report one power-up and store another.
    /// </summary>
    private static readonly string[] FreePowerUpNames = { "Shield", "Magnet", "Super_Speed" };
    private static readonly int[] FreePowerUpKinds = { 1, 3, 2 };

    private static void FreePowerUpAdShow()
    {
        // Logged before the network check, so a tap made offline is counted too.
        Maker("Watch_Video_Freepowerup", "Continue");
        if (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            AndroidUtil.ShowToast("No Internet Available", ToastDuration.LENGTH_SHORT, ToastPosition.CENTER_BOTTOM);
            return;
        }
        // The pick must stay within 0 to 2, the indices of both arrays; another power-up needs an
        // entry in each and a wider range here.
        int pick = Random.Range(0, 3);
        FreePowerUpPopUp.m_PowerUp = FreePowerUpKinds[pick];
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_FreePowerUp("Continue", FreePowerUpNames[pick]);
        BoostVideo();
    }

    /// <summary>
    /// The player's own choice rather than a random one. The kind is stored before the video is
    /// asked for, so it is in place when the callback runs, and the name fills both fields of the
    /// event.
    /// </summary>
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
        UiAds.ShowVideoRewardAd(UiAds.BOOST, granted => { if (GameManager.instance is { } gm) RunCalls.VideoGratified(gm, UiAds.BOOST, granted); });
    }

    // ----- in-run buttons -----

    private static void HeadStart(bool mega)
    {
        GameManager? gm = GameManager.instance;
        DataManager? d = DataManager.instance;
        if (gm == null || d == null) return;
        int stock = mega ? d.GetMegaHeadStartCount() : d.GetHeadStartCount();
        // Stock alone is not enough: with boosts in hand but no active run, the tap falls to the
        // popup and nothing is spent.
        if (stock > 0 && gm.gameActive)
        {
            RunCalls.ActivateSpecialPowerUp(gm, mega ? PowerUpTypes.MegaHeadStart : PowerUpTypes.HeadStart);
            // One boost moves from stock to used: 3 in stock and 0 used become 2 and 1. The two
            // kinds keep separate counts.
            if (mega) { d.UpdateMegaHeadStartCount(-1); d.SetUsedMegaHeadStartCount(d.GetUsedMegaHeadStartCount() + 1); }
            else { d.UpdateHeadStartCount(-1); d.SetUsedHeadStartCount(d.GetUsedHeadStartCount() + 1); }
            HideStartupButtons();
            // These three flags record which boost the popup was opened for. A boost that starts
            // clears them all, and opening the popup sets exactly one.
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
        // The same rule as HeadStart with the test turned round: no stock or no active run leads
        // to the popup, and the return keeps the stock untouched.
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

    /// <summary>
    /// Works only in an active run; a refused tap is dropped silently, where HeadStart and
    /// ScoreBooster would open a popup.
    /// </summary>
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
        // A type not named here falls to the coin doubler's stock. This switch and the one that
        // takes the stock must pair types and counts alike, or one stock would be checked and
        // another spent.
        int stock = type switch
        {
            PowerUpTypes.Invincibility => d.GetShieldCount(),
            PowerUpTypes.SpeedIncrease => d.GetSpeedBoostCount(),
            PowerUpTypes.CoinMagnet => d.GetMagnetCount(),
            _ => d.GetCoinDoublerCount(),
        };
        if (stock <= 0) { Debug.Log("UI: " + type + " pressed with no stock; nothing starts"); return; }
        RunCalls.ActivatePowerUp(gm, type);
        // The stock goes down by one only after the check has passed and the start has been sent,
        // so a refused tap costs nothing.
        switch (type)
        {
            case PowerUpTypes.Invincibility: d.UpdateShieldCount(-1); break;
            case PowerUpTypes.SpeedIncrease: d.UpdateSpeedBoostCount(-1); break;
            case PowerUpTypes.CoinMagnet: d.UpdateMagnetCount(-1); break;
            default: d.UpdateCoinDoublerCount(-1); break;
        }
        InGameRightPanelSeam.EnablePowerUps();
        InGameRightPanelSeam.DisableAll();
    }

    /// <summary>
    /// Takes all four startup buttons away together once one boost has been used, so no other can
    /// be started from them.
    /// </summary>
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

    private static void OpenSettings()
    {
        PopupManager.ClosePopup<PopUpMissionNotification>();
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticEvent_HomeTap(A_HomeTap.Settings);
        Maker("Main_Menu", "Settings");
        FeatureNotBuilt.Social("the settings screen");
    }

    private static void BackFromSettings()
    {
        if (PopupManager.PopupActive) return;
        Gui()?.hideSettings();
        BackSound();
        // With a run on, PauseIfRunning has already brought back the pause screen, so the menu and
        // its advert are skipped.
        if (!PauseIfRunning())
        {
            Gui()?.showGUI(GUIState.MainMenu);
            HomeInterstitial(UiAds.SETTINGS_HOME);
        }
    }

    private static void BackFromAbout()
    {
        // The tap is ignored only while the popup on show is a PopUp_Eula; another popup does not
        // stop it, where BackFromSettings stops for any.
        if (PopupManager.CountOf<PopUp_Eula>() > 0 && PopupManager.ActivePopupTag is not null && PopupManager.Instance?.Shown is PopUp_Eula) return;
        BackSound();
        GameManager? gm = GameManager.instance;
        if (gm is { gameActive: true })
        {
            gm.pauseGame(true, true, false);
            Gui()?.TogglePauseMenu(true);
            // The pause menu is opened over a run here without a call to showGUI, so the about
            // panel is switched off by hand.
            if (Gui()?.AboutUsPanel is { } about) about.SetActive(false);
        }
        else Gui()?.showGUI(GUIState.MainMenu);
    }

    /// <summary>Back to the pause screen when a run is on (the screen was opened from it); false when no run is on.</summary>
    private static bool PauseIfRunning()
    {
        GameManager? gm = GameManager.instance;
        if (gm is not { gameActive: true }) return false;
        // Unlike Pause, this does not ask whether the run is already paused: coming back from a
        // screen opened over a paused run must still show the menu.
        gm.pauseGame(true, true, false);
        Gui()?.TogglePauseMenu(true);
        return true;
    }

    /// <summary>
    /// Shows an advert only when adverts are allowed and one is ready for this placement; otherwise
    /// it does nothing, and no event is sent.
    /// </summary>
    private static void HomeInterstitial(string placement)
    {
        if (!UiAds.ShowAds() || !UiAds.IsInterstitialAvailable(placement)) return;
        UiAds.ShowInterstitialAd(placement);
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_Watch_Ad("Interstitial", placement);
    }
}

/// <summary>The run director's revive, power-up and video calls the buttons make, by the run director's names.</summary>
internal static class RunCalls
{
    /// <summary>
    /// The names are plain strings, so renaming a method on the run director still compiles but
    /// breaks the call. RequireReceiver has an unanswered message reported instead of passed over.
    /// </summary>
    private static void Call(GameManager gm, string method, object? arg = null) => gm.SendMessage(method, arg, SendMessageOptions.RequireReceiver);

    public static void ActivateRevive(GameManager gm, bool byVideo) => Call(gm, "ActivateRevive", byVideo);
    public static void ResetToRevive(GameManager gm) => Call(gm, "ResetToRevive");
    public static void ClearReviveTimer(GameManager gm) => Call(gm, "ClearReviveTimer");
    /// <summary>
    /// The message's name differs from this method's, so look for the string when tracing the call.
    /// </summary>
    public static void ReturnToReviveOffer(GameManager gm) => Call(gm, "sRevivePanel_Show");
    public static void SetWatchingRetryVideo(GameManager gm, bool watching) { }
    public static void VideoGratified(GameManager gm, string placement, bool granted) => Debug.Log("UI: video " + placement + " granted " + granted);
    /// <summary>
    /// Sends the same message as ActivatePowerUp; the run director can tell the two apart only by
    /// the type passed.
    /// </summary>
    public static void ActivateSpecialPowerUp(GameManager gm, PowerUpTypes type) => Call(gm, "activatePowerUp", type);
    public static void ActivatePowerUp(GameManager gm, PowerUpTypes type) => Call(gm, "activatePowerUp", type);
}
