namespace Brakkon;

// How the screen manager follows the run director: it subscribes to the director's events as it
// brings the UI up and answers each one with its own screens, popups and HUD. The director names
// no screen; what it asks for is in src/Game/core/GameManager.ScreenEvents.cs.
public sealed partial class GUIManager
{
    private GameManager? _followed;

    /// <summary>Whether the screen the run director names is the one on show.</summary>
    public bool Shows(RunScreen screen) => guiState == StateOf(screen);

    private static GUIState StateOf(RunScreen screen) => screen switch
    {
        RunScreen.Menu => GUIState.MainMenu,
        RunScreen.Run => GUIState.InGame,
        RunScreen.Settings => GUIState.Settings,
        RunScreen.Results => GUIState.EndGame,
        RunScreen.MissionComplete => GUIState.MissionComplete,
        _ => GUIState.None,
    };

    /// <summary>Follows a run director (once; a second one replaces the first).</summary>
    public void Subscribe(GameManager gm)
    {
        if (_followed == gm) return;
        Unsubscribe();
        _followed = gm;
        gm.onScreenAsked += OnScreenAsked;
        gm.onPlay += OnPlay;
        gm.onPauseScreenAsked += OnPauseScreenAsked;
        gm.onPauseMenuAsked += TogglePauseMenu;
        gm.onResumeCountdown += ToggleCountdownPanel;
        gm.onRunControlsChanged += OnRunControlsChanged;
        gm.onMessageAsked += ShowMessage;
        gm.onMissionNoticeDismissed += CloseMissionNotice;
        gm.onLoginGiftDue += OnLoginGiftDue;
        gm.onStartupPowerUpsAsked += ShowStartupPowerUp;
        gm.onFreePowerUpOffered += OnFreePowerUpOffered;
        gm.onPowerUpButtonsAsked += OnPowerUpButtonsAsked;
        gm.onReviveOffered += OnReviveOffered;
        gm.onReviveClosed += CloseRevive;
        gm.onReviveReopened += OnReviveReopened;
        gm.onReviveBackFromStore += OnReviveBackFromStore;
        gm.onReviveShortOfTokens += OnReviveShortOfTokens;
        gm.onInRunBannerAsked += ShowInRunBanner;
        gm.onVideoRewardGranted += OnVideoRewardGranted;
        gm.onVideoRewardResumed += OnVideoRewardResumed;
        gm.onRewardPopupAsked += OnRewardPopupAsked;
    }

    public void Unsubscribe()
    {
        if (_followed is not { } gm) return;
        _followed = null;
        gm.onScreenAsked -= OnScreenAsked;
        gm.onPlay -= OnPlay;
        gm.onPauseScreenAsked -= OnPauseScreenAsked;
        gm.onPauseMenuAsked -= TogglePauseMenu;
        gm.onResumeCountdown -= ToggleCountdownPanel;
        gm.onRunControlsChanged -= OnRunControlsChanged;
        gm.onMessageAsked -= ShowMessage;
        gm.onMissionNoticeDismissed -= CloseMissionNotice;
        gm.onLoginGiftDue -= OnLoginGiftDue;
        gm.onStartupPowerUpsAsked -= ShowStartupPowerUp;
        gm.onFreePowerUpOffered -= OnFreePowerUpOffered;
        gm.onPowerUpButtonsAsked -= OnPowerUpButtonsAsked;
        gm.onReviveOffered -= OnReviveOffered;
        gm.onReviveClosed -= CloseRevive;
        gm.onReviveReopened -= OnReviveReopened;
        gm.onReviveBackFromStore -= OnReviveBackFromStore;
        gm.onReviveShortOfTokens -= OnReviveShortOfTokens;
        gm.onInRunBannerAsked -= ShowInRunBanner;
        gm.onVideoRewardGranted -= OnVideoRewardGranted;
        gm.onVideoRewardResumed -= OnVideoRewardResumed;
        gm.onRewardPopupAsked -= OnRewardPopupAsked;
    }

    // ----- screens -----

    private void OnScreenAsked(RunScreen screen)
    {
        // the run's end with a mission completed: the mission-complete screen, which goes on to the results
        if (screen == RunScreen.MissionComplete) MissionCompletePanel.Source = 2;
        showGUI(StateOf(screen));
        // the score ticker's next friend above the player, taken as the run's screen comes up
        if (screen == RunScreen.Run) StartFriendTicker();
    }

    private void OnPlay() => GameStarted = true;

    private void OnPauseScreenAsked(bool pause)
    {
        // the mission toast holds the switch back no more than it holds the pause button: a pause
        // while it shows is the pause screen with its missions refreshed (they read no "to go" else)
        if (!PopupManager.PopupActive || PopupManager.ActivePopupTag == "MissionNotification") showGUI(pause ? GUIState.Pause : GUIState.InGame);
    }

    private void OnRunControlsChanged() => UpdatePauseButton(_followed);

    private static void CloseMissionNotice() => PopupManager.ClosePopup<PopUpMissionNotification>();

    private void OnLoginGiftDue()
    {
        if (!isFirstLaunchForFB) return;
        if (PopupManager.ActivatePopUp<FaceBookLogingGift>(Popup.FacebookLoginGift) is null) return;
        isFirstLaunchForFB = false;
        PlayerPrefs.SetInt("isFirstLaunchForFB", 1);
    }

    // ----- the run's start-up offers and the HUD's power-up buttons -----

    private void OnFreePowerUpOffered()
    {
        Dimmer(true);
        if (PopupManager.ActivatePopUp<FreePowerUpPopUp>(Popup.FreePowerUp) is null)
        {
            // no offer to answer: the run goes on as if it were declined
            Dimmer(false);
            _followed?.pauseGame(false, false, false);
            ShowStartupPowerUp();
            return;
        }
        CloseMissionNotice();
    }

    private void OnPowerUpButtonsAsked(PowerUpButtons ask)
    {
        switch (ask)
        {
            case PowerUpButtons.OffWithStartUpOffers:
                DisableSingleUseItems();
                RightPanel?.DisableAll();
                break;
            case PowerUpButtons.Off: RightPanel?.DisableAll(); break;
            case PowerUpButtons.HoverBoardOff: RightPanel?.ForceDisableHoverBoard(); break;
            case PowerUpButtons.On: RightPanel?.enablePowerUps(); break;
            case PowerUpButtons.StartUpOffersEnd:
                DisableInGameRightPanelItems();
                activateObject(inGameRightPanel_MegaHeadStart, false);
                activateObject(inGameRightPanel_HeadStart, false);
                activateObject(inGameRightPanel_ScoreBooster, false);
                break;
        }
    }

    // ----- the revive offer -----

    private void OnReviveOffered()
    {
        // a death inside the start-up window ends the offer: its buttons must not stand under the
        // revive popup, nor come back after a revive
        DisableInGameRightPanelItems();
        activateObject(inGameRightPanel_MegaHeadStart, false);
        activateObject(inGameRightPanel_HeadStart, false);
        activateObject(inGameRightPanel_ScoreBooster, false);
        if (GameManager.instance is { } gm) gm.isgamepaused = true;
        // the popup reads the offer's price and countdown from the run director; one at a time
        if (IsActiveAndEnabled && PopupManager.CountOf<RevivePanel>() == 0)
        {
            PopupManager.ActivatePopUp<RevivePanel>(Popup.Revive);
            // over a self-closing notice (a ladder step, a mission) at once: the offer's countdown
            // runs from now, so waiting behind one would eat the player's time to answer
            PopupManager.ShowByPriority();
        }
    }

    private static void CloseRevive() => PopupManager.ClosePopup<RevivePanel>();

    private void OnReviveReopened()
    {
        // the wait behind the insufficient-currency popup left the pause state with its menu hidden: the offer comes back over the run's screen
        if (guiState == GUIState.Pause && !pauseMenuShown) showGUI(GUIState.InGame);
    }

    private void OnReviveBackFromStore()
    {
        TogglePauseMenu(false);
        isReviveUsed = false;
    }

    private void OnReviveShortOfTokens(int missing)
    {
        MissionCompletePanel.Source = 2;
        ShowInsufficientCurrencyPopup(InsufficientType.Tokens, missing, true);
    }

    private static void ShowInRunBanner() => TopLeftPanel.instance?.ShowInGameTopADBanner();

    // ----- rewarded videos -----

    private void OnVideoRewardGranted(string placement, int coins, int tokens)
    {
        switch (placement)
        {
            case KTAdSupportManager.BOOST: PopupManager.ClosePopup<FreePowerUpPopUp>(); break;
            case KTAdSupportManager.INSUFFICIENT_HEADSTART: HideHeadstartPopup(); break;
        }
    }

    private void OnVideoRewardResumed(string placement)
    {
        switch (placement)
        {
            case KTAdSupportManager.BOOST:
                PopupManager.ClosePopup<FreePowerUpPopUp>();
                Dimmer(false);
                break;
            case KTAdSupportManager.INSUFFICIENT_HEADSTART: ShowPauseAfterVideoAd(false); break;
        }
    }

    private void OnRewardPopupAsked(int kind, int quantity)
    {
        // a character token's popup shows the character the free-coins menu chose
        if (kind == (int)PowerUpDataManager.eRewardType.CAP) RewardPopup.CapType = (int)FreeCoinsMenuManager.CurrentCap;
        ShowRewardPopup(kind, quantity);
    }
}
