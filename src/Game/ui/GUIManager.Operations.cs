using System.Collections;
using System.Globalization;
using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>The start and length of the active power-up indicator.</summary>
public sealed class PowerUpDuration
{
    public float startTime;
    public float duration;
}

// The small operations the dispatcher, the panels and the game logic call: single panels and
// popups, self-closing notices, the balance count-ups, the HUD feeds, the skip price and the
// start-up power-up buttons.
public sealed partial class GUIManager
{
    // ----- more panels and popup objects -----
    public GameObject? RateusPanel, RevivePopup, CodePopup, QuitPopUp, RewardPopupObj, MegaSalePopUp, HoliSalePopUp, CharacterSalePopUp;
    public GameObject? SubscriptionPopUp, BuyMoreCoinsPopup, BuyMoreCurrencyPopUp, IAPPopupPanel, FreePowerUpPopUp, FreeFaceBookRewardPopUp;
    public GameObject? FaceBookLoginGiftPopUp, FacebookAchiev, SharePopUp, BadgeSharePopUp, Feedback_popup_Text, Feedback_popup_Conformation;
    /// <summary>The feedback confirmation's text.</summary>
    [NonSerialized] public UILabel? Feedback_Conf_Text;
    public GameObject? CustomizationPopupGO, bossFightLadderLockPopup, DailyChallengePanelGO, DailyChallengePanelGrid;
    public UILabel? DailyTextStatustText;
    public UISprite? inGameActivePowerUp;
    public UIWidget? inGameActivePowerUpCutoff;
    public Material? inGameActivePowerUpCutoffMaterial;
    [NonSerialized] public object? inGamePowerUpProgressWaitForSeconds;

    // ----- popup handles kept for the callers that fill them -----
    [NonSerialized] public PopUpPleaseWait? popUpPleaseWait;
    [NonSerialized] public FullyUpgradePopUp? fullyUpgradePopUp;
    [NonSerialized] public PopUpDailyChallengeNotification? popUpDailyChallengeNotification;
    [NonSerialized] public MainMenuPopUp? mainMenuPopUp;

    [NonSerialized] public bool powerUpActive;
    [NonSerialized] public PowerUpDuration inGamePowerUpData = new();

    // ================= show and hide =================

    public void ActivateMainMenuPanel() => activateObject(mainMenuPanel, true);
    public void ActiavteMainMenuPanel(bool flag) => activateObject(mainMenuPanel, flag);

    public void ToggleMainMenuPanel(bool flag)
    {
        activateObject(mainMenuPanel, flag);
        if (flag) StartCoroutine(MenuBackdrop());
    }

    public void ShowMysteryBoxPanel()
    {
        activateObject(levelUpPanel, false);
        SwitchOff(inGameLeftPanel);
        Dimmer(false);
        activateObject(BadgePanel, false);
        activateObject(missionCompletedPanel, false);
        PopupManager.ClosePopup<RateUsPanel>();
        activateObject(storePanel, false);
        activateObject(MysteryBoxPanel, true);
    }

    /// <summary>
    /// Leaves the box screen. The run's spawn count starts again; the stock of unopened boxes
    /// stays (each opening lowers it), so leaving the results or visiting the store loses none.
    /// </summary>
    public void HideMysteryBoxPanel()
    {
        if (InfiniteObjectManager.instance is { } objects) objects.mysterybox_SpawnCount = 0;
        activateObject(MysteryBoxPanel, false);
        activateObject(levelUpPanel, false);
        SwitchOff(inGameLeftPanel);
        activateObject(BadgePanel, false);
    }

    public void HideMissionCompletePanel(bool activate)
    {
        missionCompletePanelShown = activate;
        activateObject(missionCompletedPanel, activate);
    }

    public void ShowDailyChallengeRewardPanel()
    {
        activateObject(levelUpPanel, false);
        SwitchOff(inGameLeftPanel);
        Dimmer(false);
        activateObject(BadgePanel, false);
        PopupManager.ClosePopup<RateUsPanel>();
        activateObject(RateusPanel, false);
        activateObject(storePanel, false);
        activateObject(DailyChallengeRewardPanel, true);
    }

    public void HideDailyChallengeRewardPanel()
    {
        activateObject(DailyChallengeRewardPanel, false);
        activateObject(levelUpPanel, false);
        SwitchOff(inGameLeftPanel);
        activateObject(BadgePanel, false);
    }

    public void HideLevelUpPanel() { levelUpPanelHidden = true; activateObject(levelUpPanel, false); }
    /// <summary>Back to the menu from the upgrades: the dimmer the screen was shown with goes too, so the street behind the menu is bright again.</summary>
    public void hideUpgradesScreen() { activateObject(mainMenuPanel, true); activateObject(upgradesPanel, false); Dimmer(false); }
    public void hideCharacterSelection() { SwitchOff(CharacterSelectionPanel); activateObject(mainMenuLeftPanel, false); activateObject(mainMenuPanel, true); }
    public void hideDailyChallenge() => SwitchOff(DailyChallengePanelObj);
    public void HideDiwaliRewardPanel() => activateObject(DiwaliRewardPanel, false);
    public void ShowRateusPopup(bool activate) { activateObject(endGamePanel, false); activateObject(RateusPanel, activate); }
    public void hideRateUsPanel() => SwitchOff(RateusPanel);
    public void hideGPGSPanel() => SwitchOff(GPGSPanel);
    public void hideSettings() => SwitchOff(settingsPanel);
    public void showAboutPanel() { activateObject(settingsPanel, false); activateObject(AboutUsPanel, true); }
    public void showCreditsPanel() { activateObject(settingsPanel, false); activateObject(CreditsPanel, true); }

    public void ShowProfile()
    {
        guiState = GUIState.Stats;
        SwitchOff(settingsPanel);
        Dimmer(false);
        activateObject(statsPanel, true);
        activateObject(mainMenuLeftPanel, false);
        activateObject(mainMenuPanel, false);
    }

    public void HideStats() { activateObject(statsPanel, false); showGUI(GUIState.Settings); }
    public void HideMissions() { activateObject(missionsPanel, false); activateObject(mainMenuPanel, true); }
    public void ShowAchiements()
    {
        activateObject(FacebookAchiev, false);
        AchievementXMLReader.ReadXML();
        if (AchievementManager.instance is { } achievements) StartCoroutine(achievements.FillAchievementUIDetails());
        activateObject(achievementsPanel, true);
        activateObject(mainMenuLeftPanel, false);
        activateObject(mainMenuPanel, false);
        AchievementsPanel.instance?.scrollView?.ResetPosition();
    }
    public void ShowFacebookAchievemetns(bool activate) => activateObject(FacebookAchiev, activate);
    public void HideAchievements() { activateObject(achievementsPanel, false); activateObject(mainMenuPanel, true); }
    public void showBossLadder() => SwitchOn(bossFightLadderPanel);
    public void hideBossLadder() => SwitchOff(bossFightLadderPanel);
    public void showBossLadderLockedPopup() => activateObject(bossFightLadderLockPopup, true);
    public void hideBossLadderLockedPopup() => PopupManager.ClosePopup<PopUpBossFightLadderLock>();
    public void ToggleCountdownPanel(bool enable) => activateObject(countdownPanel, enable);
    public void TogglePlaceholderTutorial(bool flag) => activateObject(placeholderTutorialPanel, flag);
    public void hideMainMenuLeftPanel() => activateObject(mainMenuLeftPanel, false);
    /// <summary>The profile screen shows the Facebook picture the game holds, when it holds one.</summary>
    public void showMainMenuLeftPanel()
    {
        if (GameManager.instance?.facebookPic is Texture2D picture && ProfileManager.instance is { } profile) profile.UserImage = picture;
    }

    public void TogglePauseMenu(bool toggle)
    {
        pauseMenuShown = toggle;
        if (inGameLeftPanel != null && inGameLeftPanel.ActiveSelf && ArrowImg != null) ArrowImg.SetActive(!toggle);
        if (inGameLeftPanel != null) inGameLeftPanel.SetActive(!toggle);
        // the right panel's buttons (start-up offers among them) go with the rest of the HUD
        if (inGameRightPanel != null) inGameRightPanel.SetActive(!toggle);
        if (pausePanel != null) pausePanel.SetActive(toggle);
        TopLeftPanel.skipFTUEOnce = false;
    }

    public void ToggleRevivePanel(bool flag)
    {
        if (GameManager.instance is { } gm) gm.isReviveActive = flag;
        if (flag) PopupManager.ActivatePopUp<RevivePanel>(Popup.Revive);
        else PopupManager.ClosePopup<RevivePanel>();
    }

    public void ShowRevive() => ToggleRevivePanel(true);
    public void ShowRevivePopUp() => activateObject(RevivePopup, true);
    public void ShowRewardPopup(int type, int Qty)
    {
        SwitchOn(RewardPopupObj);
        if (RewardPopupObj?.GetComponent<RewardPopup>() is { } popup) popup.ShowReward(type, Qty);
        else FeatureNotBuilt.Rewards("the reward popup (" + type + " x " + Qty + ")");
    }
    public void HideRewardPopup() => SwitchOff(RewardPopupObj);
    public void ShowCodePopup(bool activate) => activateObject(CodePopup, activate);
    public void ShowQuitPopup() => activateObject(QuitPopUp, true);
    public void ShowMegaSalePopup() => activateObject(MegaSalePopUp, true);
    public void ShowHoliSalePopup() => activateObject(HoliSalePopUp, true);
    public void ShowCharacterSalePopup() => activateObject(CharacterSalePopUp, true);
    public void ShowSubscriptionPopup() => activateObject(SubscriptionPopUp, true);
    public void ShowBuyMoreCoinsPopup() => activateObject(BuyMoreCoinsPopup, true);
    public void HideBuyMoreCoinsPopup() => activateObject(BuyMoreCoinsPopup, false);
    public void ShowBuyMoreCurrencyPopup() => activateObject(BuyMoreCurrencyPopUp, true);
    public void HideBuyMoreCurrencyPopup() => activateObject(BuyMoreCurrencyPopUp, false);
    public void ShowIAPPopup(bool activate) => activateObject(IAPPopupPanel, activate);

    public void ShowInsufficientCurrencyPopup(InsufficientType eType, int iInsufficientBy, bool isReviving)
    {
        insufficientPopup = (eType, iInsufficientBy, isReviving);
        InsufficientCurrencyPopup.eInsufficientType = eType;
        InsufficientCurrencyPopup.iInsufficientBy = iInsufficientBy;
        InsufficientCurrencyPopup.bIsReviving = isReviving;
        PopupManager.ActivatePopUp<InsufficientCurrencyPopup>(Popup.InsufficientCurrency);
    }

    public void HideInsufficientCurrencyPopup() => PopupManager.ClosePopup<InsufficientCurrencyPopup>();
    public void ShowHeadstartPopup() => PopupManager.ActivatePopUp<HeadStartPopup>(Popup.HeadStart);
    public void HideHeadstartPopup() => PopupManager.ClosePopup<HeadStartPopup>();

    public void ShowMysterBoxTimerPopup(bool activate)
    {
        if (activate) PopupManager.ActivatePopUp<PopUpMysteryBoxTimer>(Popup.MysteryBoxTimer);
        else PopupManager.ClosePopup<PopUpMysteryBoxTimer>();
    }

    public void ShowPauseAfterVideoAd(bool activate)
    {
        Dimmer(false);
        if (activate) PopupManager.ActivatePopUp<PopUpPauseAfterVideoAd>(Popup.PauseAfterVideoAd);
        else PopupManager.ClosePopup<PopUpPauseAfterVideoAd>();
    }

    public void ShowFreePowerUpPopUp(bool activate)
    {
        Dimmer(true);
        GameManager.instance?.pauseGame(true, false, false);
        activateObject(FreePowerUpPopUp, activate);
    }

    public void ShowFreeFackbookReward(bool activate) => activateObject(FreeFaceBookRewardPopUp, activate);
    public void ShowFackLoginGift(bool activate) => activateObject(FaceBookLoginGiftPopUp, activate);
    public void ToggleStorePanel(bool flag) => activateObject(storePanel, flag);
    public void CustomizationPopup(bool activate) => activateObject(CustomizationPopupGO, activate);
    /// <summary>The error popup, saying <paramref name="descriptionId"/> (a failed login unless its opener says otherwise).</summary>
    public void ShowErrorPopUp(string descriptionId = ErrorPopUp.DescriptionId) => PopupManager.ActivatePopUp<ErrorPopUp>(Popup.ErrorPopup)?.Describe(descriptionId);
    public void ShareErrorPopUp(bool active) => activateObject(SharePopUp, active);
    public void BadgeShareErrorPopUp(bool active) => activateObject(BadgeSharePopUp, active);
    public void FeedBaack_ConformationPopup(bool activate) => activateObject(Feedback_popup_Conformation, activate);

    public void FeedBaack_TextPopup(bool activate)
    {
        activateObject(Feedback_popup_Text, activate);
        DataManager.instance?.SetFeedbackStatus(true);
    }

    public void ShowMysteryBoxRewardPanel()
    {
        IsmysteryboxRewardPanelOpen = true;
        UIManager.SetBlackTiltDepth(100);
        if (PopupManager.ActivatePopUp<MysteryBoxRewardPanel>(Popup.MysteryBoxReward) is not null) return;
        // no popup came up (its template is missing): nothing may stay blocked behind it
        UIManager.SetBlackTiltDepth(0);
        IsmysteryboxRewardPanelOpen = false;
    }

    public void HideMysteryBoxRewardPanel()
    {
        UIManager.SetBlackTiltDepth(0);
        PopupManager.ClosePopup<MysteryBoxRewardPanel>();
        IsmysteryboxRewardPanelOpen = false;
    }

    public void DisableSingleUseItems()
    {
        SwitchOff(inGameRightPanel_MegaHeadStart);
        SwitchOff(inGameRightPanel_HeadStart);
        SwitchOff(inGameRightPanel_Hoverboard);
        SwitchOff(inGameRightPanel_ScoreBooster);
    }

    public void DisableInGameRightPanelItems() => StopCoroutine("ShowInGameRightpanel");
    [KeptByDesign("named by the design; there is nothing for it to do")]
    public void ShowLoadingPanel(bool activate) { }
    [KeptByDesign("named by the design; there is nothing for it to do")]
    public void ShowErrorPopUpForTapjoy() { }
    [KeptByDesign("named by the design; there is nothing for it to do")]
    public void DailyChallengeNotification(bool activate) { }

    public void ShowLeaderboardLoading(bool activate, bool showAnimation)
    {
        if (activate) guiState = GUIState.Loading;
        if (loadingPanel?.GetComponent<Animation>() is { } anim) anim.Enabled = showAnimation;
        activateObject(loadingPanel, activate);
    }

    public void StartCoroutineForInternetCheck() => StartCoroutine(InternetCheck());

    private IEnumerator InternetCheck()
    {
        ShowLoadingPanel(true);
        yield return new WaitForSeconds(1f);
        ShowLoadingPanel(false);
    }

    // ================= blocker and message popups =================

    /// <summary>The input blocker: while it is on, every button answers only with the "Can't go back" toast. The please-wait popup shows meanwhile.</summary>
    public void EnableBlockerPopup(bool enabled)
    {
        GUIClickEventReceiver.enableGameBlockerPopup = enabled;
        if (enabled) { popUpPleaseWait = PopupManager.ActivatePopUp<PopUpPleaseWait>(Popup.PleaseWait); GUIClickEventReceiver.BlockerStarted(); }
        else PopupManager.ClosePopup<PopUpPleaseWait>();
    }

    /// <summary>The general message popup: opened and switched on at once, so the caller can write its message into <c>m_desc</c>.</summary>
    public void ShowFullyUpgradePopup(bool activate)
    {
        if (activate)
        {
            fullyUpgradePopUp = PopupManager.ActivatePopUp<FullyUpgradePopUp>(Popup.FullyUpgrade);
            if (fullyUpgradePopUp != null) fullyUpgradePopUp.GameObject.SetActive(true);
        }
        else PopupManager.ClosePopup<FullyUpgradePopUp>();
    }

    /// <summary>The message popup with a localised text.</summary>
    public void ShowMessage(string labelId)
    {
        ShowFullyUpgradePopup(true);
        if (fullyUpgradePopUp?.m_desc is { } desc) PanelKit.SetText(desc, labelId);
    }

    // ================= notifications that close themselves =================

    public void ShowMissionNotification()
    {
        missionNotificationsShown++;
        if (!CanCloseItself()) return;
        PopupManager.ActivatePopUp<PopUpMissionNotification>(Popup.MissionNotification);
        StartCoroutine(CloseAfter<PopUpMissionNotification>(5f));
    }

    public void ShowMilestoneNotification()
    {
        if (!CanCloseItself()) return;
        PopupManager.ActivatePopUp<PopUpMilestoneNotification>(Popup.MilestoneNotification);
        StartCoroutine(CloseAfter<PopUpMilestoneNotification>(5f));
    }

    public void ShowDailyChallengeNotification()
    {
        if (!CanCloseItself()) return;
        popUpDailyChallengeNotification = PopupManager.ActivatePopUp<PopUpDailyChallengeNotification>(Popup.DailyChallengeNotification);
        StartCoroutine(CloseAfter<PopUpDailyChallengeNotification>(2f));
    }

    public void ShowCharacterTokenNotification(CharacterType type)
    {
        CharacterTokenNotification.CollectedCharToken = type;
        if (!CanCloseItself()) return;
        PopupManager.ActivatePopUp<CharacterTokenNotification>(Popup.CharacterTokenNotification);
        StartCoroutine(CloseAfter<CharacterTokenNotification>(2f));
    }

    // A notice opens only where its closing task can run (not on a detached or hidden manager): it would stay forever.
    private bool CanCloseItself() => IsActiveAndEnabled;

    // real seconds: pausing and the game's time scale do not hold a notice on screen
    private static IEnumerator CloseAfter<T>(float seconds) where T : PopUpBase
    {
        yield return new WaitForSecondsRealtime(seconds);
        PopupManager.ClosePopup<T>();
    }

    // ================= balance count-ups =================

    public void CoinUpdate()
    {
        StopCoroutine("CoinUpdateAnimation");
        StartCoroutine("CoinUpdateAnimation");
    }

    public void TokenUpdate()
    {
        StopCoroutine("TokenUpdateAnimation");
        StartCoroutine("TokenUpdateAnimation");
    }

    private IEnumerator CoinUpdateAnimation() => CountUp(guiState == GUIState.EndGame ? BalanceLabels.EndGameCoins : BalanceLabels.StoreCoins,
        DataManager.instance?.GetTotalCoins() ?? 0);

    private IEnumerator TokenUpdateAnimation() => CountUp(guiState == GUIState.EndGame ? BalanceLabels.EndGameTokens : BalanceLabels.StoreTokens,
        DataManager.instance?.GetReviveCount() ?? 0);

    /// <summary>The label counts towards the balance in tenths, a step every 0.1 s of game time; small gaps in steps of one, up or down.</summary>
    public static IEnumerator CountUp(UILabel? label, int target)
    {
        if (label == null || !int.TryParse(label.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int shown)) yield break;
        int step = CountStep(shown, target);
        while (shown != target)
        {
            shown = step > 0 ? Math.Min(target, shown + step) : Math.Max(target, shown + step);
            label.Text = shown.ToString(CultureInfo.InvariantCulture);
            yield return new WaitForSeconds(0.1f);
        }
    }

    /// <summary>A tenth of the gap (truncated), or one step of 1 towards the target when the gap is under 10.</summary>
    public static int CountStep(int shown, int target)
    {
        long gap = (long)target - shown;
        if (gap == 0) return 0;
        if (gap > -10 && gap < 10) return gap > 0 ? 1 : -1;
        return (int)(gap / 10);
    }

    // ================= HUD feeds =================

    public void setInGameScore(int score)
    {
        shownScore = score;
        InGameHud.instance?.setInGameScore(score);
        if (inGameScore != null) inGameScore.Text = score.ToString(CultureInfo.InvariantCulture);
    }

    public void setInGameCoinCount(int coins)
    {
        shownCoins = coins;
        InGameHud.instance?.setInGameCoinCount(coins);
        Pulse(inGameCoins, coins);
    }

    public void setInGameCurrencyCount(int currency)
    {
        shownTokens = currency;
        InGameHud.instance?.setInGameCurrencyCount(currency);
        Pulse(inGameCurrency, currency);
    }

    private static void Pulse(UILabel? label, int value)
    {
        if (label == null) return;
        label.Text = value.ToString(CultureInfo.InvariantCulture);
        if (label.GetComponent<TweenScale>() is { } tween) { tween.Enabled = true; tween.ResetToBeginning(); tween.PlayForward(); }
    }

    // ================= mission skip price =================

    // the run director holds the remote prices once it is made
    public int GetSkipCost() => (GameManager.instance?.MissionSkipBasePrice ?? MissionSkipBasePrice)
        + (GameManager.instance?.MissionSkipDifference ?? MissionSkipDifference) * ((DataManager.instance?.GetMissionSetCount() ?? 1) - 1);

    // ================= start-up power-up buttons =================

    public void ShowStartupPowerUp()
    {
        startupPowerUpShows++;
        DataManager? data = DataManager.instance;
        GameManager? gm = GameManager.instance;
        if (data == null || data.getTutorialState())
        {
            activateObject(inGameRightPanel_MegaHeadStart, false);
            activateObject(inGameRightPanel_HeadStart, false);
            activateObject(inGameRightPanel_ScoreBooster, false);
            activateObject(inGameRightPanel_Hoverboard, false);
            return;
        }
        if (PlayerController.instance is { Enabled: false }) return;
        if (gm == null || !gm.isgamepaused)
        {
            ShowStartupButton(inGameRightPanel_MegaHeadStart, data.GetMegaHeadStartCount());
            ShowStartupButton(inGameRightPanel_HeadStart, data.GetHeadStartCount());
            ShowStartupButton(inGameRightPanel_ScoreBooster, data.GetScoreBoosterCount());
        }
        StopCoroutine("ShowInGameRightpanel");
        StartCoroutine("ShowInGameRightpanel");
    }

    private void ShowStartupButton(GameObject? button, int count)
    {
        if (button == null) return;
        activateObject(button, true);
        if (button.Transform.Find("Count")?.GameObject is { } countObject && countObject.GetComponent<UILabel>() is { } label)
        {
            // the offer is held as its label id, so a language chosen while it is on show re-writes it; a stock is a number in any language
            PanelText offer = countObject.GetComponent<PanelText>() ?? countObject.AddComponent<PanelText>();
            offer.labelId = count > 0 ? "" : OfferId;
            if (count > 0) PanelKit.SetNumber(label, count);
            else PanelKit.SetLocalised(label, GetText());
        }
        // the caption's text came with its showing; the screens' writer gives it the language's font too
        if (button.Transform.Find("Caption")?.GameObject is { } caption
            && caption.GetComponent<UILabel>() is { } captionLabel && caption.GetComponent<Fix3dTextCS>() is { LabelID.Length: > 0 } fixer
            && Globals.GetText(fixer.LabelID, false) is { Length: > 0 } captionText)
            PanelKit.SetLocalised(captionLabel, captionText);
    }

    // an empty stock offers to get one, in the player's language (English while the table is not read)
    private const string OfferId = "HUD_Get";

    private static string GetText()
    {
        string text = Globals.GetText(OfferId, false);
        return text.Length > 0 ? text : "GET";
    }

    private IEnumerator ShowInGameRightpanel()
    {
        RightPanel?.DisableAll();
        float timer = 0f;
        while (timer < 5f)
        {
            if (!(GameManager.instance?._gamePaused ?? false)) timer += Time.DeltaTime;
            yield return null;
        }
        // The window counts unpaused play only, so this normally hides the offer; a run paused in
        // this very frame keeps it up (the buttons' taps are off while paused).
        bool paused = GameManager.instance?._gamePaused ?? false;
        activateObject(inGameRightPanel_MegaHeadStart, paused);
        activateObject(inGameRightPanel_HeadStart, paused);
        activateObject(inGameRightPanel_ScoreBooster, paused);
        if (GameManager.instance is { } gm) gm.isgamepaused = true;
        timer = 0f;
        while (timer < 2f)
        {
            if (GameManager.instance?._gamePaused ?? false) timer = 0f;
            else timer += Time.DeltaTime;
            yield return null;
        }
        if (guiState != GUIState.MainMenu && PowerUpManager.instance is { } pm && pm.activePowerUp == PowerUpTypes.None
            && PlayerController.instance is { Enabled: true })
            RightPanel?.enablePowerUps();
    }

    // ================= active power-up indicator =================

    public void activatePowerUp(PowerUpTypes powerUpType, bool active, float length) => powerUpActive = active;

    /// <summary>The pause event's handler: the indicator stops while paused and goes on after.</summary>
    public void gamePaused(bool paused)
    {
        if (!powerUpActive) return;
        if (paused) StopCoroutine("updatePowerUpProgress");
        else StartCoroutine("updatePowerUpProgress");
    }

    private IEnumerator updatePowerUpProgress()
    {
        RightPanel?.DisableAll();
        inGamePowerUpData.startTime = Time.GameTime;
        Material? m = inGameActivePowerUpCutoffMaterial;
        float cutoff = m?.GetFloat("_Cutoff") ?? 0f;
        // a float division: with no duration set the step is infinite and the indicator ends at once
        float step = 0.05f / inGamePowerUpData.duration;
        while (cutoff < 1f)
        {
            cutoff += step;
            m?.SetFloat("_Cutoff", cutoff);
            yield return inGamePowerUpProgressWaitForSeconds;
        }
        if (inGameActivePowerUpCutoff != null) inGameActivePowerUpCutoff.Enabled = false;
    }

    // ================= tutorial =================

    public void showTutorial(bool show, TutorialType tutorial)
    {
        activateObject(tutorialPanel, show);
        if (!show || tutorialLabel == null) return;
        string? text = tutorial switch
        {
            TutorialType.Jump => "Swipe up to jump",
            TutorialType.Slide => "Swipe down to slide",
            TutorialType.Strafe => "Tilt to turn",
            TutorialType.Attack => "Tap to attack",
            TutorialType.Turn => "Swipe left or right\nto turn",
            TutorialType.GoodLuck => "Good luck!",
            _ => null,
        };
        if (text != null) tutorialLabel.Text = text;
    }

    public void gameOver()
    {
        if (tutorialPanel != null && tutorialPanel.ActiveSelf) tutorialPanel.SetActive(false);
    }

    /// <summary>A task that, once run, waits the time and then enables the components in order.</summary>
    public IEnumerator enableComponents(float length, Behaviour?[] components)
    {
        yield return new WaitForSeconds(length);
        foreach (Behaviour? b in components) if (b != null) b.Enabled = true;
    }

    // ================= daily word =================

    /// <summary>The reward sprite for the day of the daily-challenge streak.</summary>
    public string CurrentDayReward()
    {
        int day = Math.Clamp(PlayerPrefs.GetInt("TodayDayCount", 0), 0, 4);
        return day == 0 ? "safe" : day == 4 ? "safeBox_silver" : "bag";
    }

    /// <summary>The last letter of today's word was collected: three seconds later the notice shows the word complete and the day's reward.</summary>
    public void waitforDailyChallengeCompletePanel()
    {
        if (!CanCloseItself()) return;
        StartCoroutine(DailyChallengeComplete());
    }

    /// <summary>Word-complete notices shown since the process started (the tests read it).</summary>
    [NonSerialized] public int dailyWordCompleteShown;

    private IEnumerator DailyChallengeComplete()
    {
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_DailyChallenge();
        yield return new WaitForSeconds(3f);
        ShowDailyChallengeNotification();
        if (DailyWordNotice.On(popUpDailyChallengeNotification) is { } notice)
        {
            notice.ShowComplete(CurrentDayReward());
            dailyWordCompleteShown++;
        }
    }
    /// <summary>The main menu's daily word panel: today's word with the letters picked up so far in green.</summary>
    public void HandleDailyChallengePanel(bool activate)
    {
        activateObject(mainMenuLeftPanel, false);
        activateObject(DailyChallengePanelGO, activate);
        DataManager? d = DataManager.instance;
        if (d == null) return;
        string complete = d.GetDailyChallengeLanguage() == "Ar" ? d.GetActiveDailyChallengeWord_Ar() : d.GetActiveDailyChallengeWord_En();
        UpdateDailyChallengeText(DailyChallengePanelGrid, complete, d.GetActiveDailyChallengePickedUpWord());
    }

    private static readonly Color PickedGreen = new(0f, 1f, 0f, 1f);

    /// <summary>
    /// The letter row (the grid's first child) shows the day's word, white; each picked letter turns
    /// the first still-white label of that letter green, at most one label a letter. Positions past
    /// the shorter of the two words are left as they are.
    /// </summary>
    public void UpdateDailyChallengeText(GameObject? grid, string completeWord, string pickedUpWord)
    {
        if (grid == null || grid.Transform.ChildCount == 0) return;
        Transform row = grid.Transform.GetChild(0);
        string shown = GameManager.instance?.GetDailyChallengeWord() ?? completeWord;
        int n = Math.Min(completeWord.Length, row.ChildCount);
        for (int i = 0; i < n; i++)
        {
            if (row.GetChild(i).GameObject.GetComponent<UILabel>() is not { } l) continue;
            l.Text = i < shown.Length ? shown[i].ToString() : "";
            l.Color = Color.White;
        }
        foreach (char letter in pickedUpWord)
        {
            for (int i = 0; i < n; i++)
            {
                if (completeWord[i] != letter || row.GetChild(i).GameObject.GetComponent<UILabel>() is not { } l || l.Color != Color.White) continue;
                l.Color = PickedGreen;
                break;
            }
        }
        row.GameObject.GetComponent<UIGrid>()?.Reposition();
        grid.GetComponent<UIGrid>()?.Reposition();
    }
}

/// <summary>The balance labels the count-ups write: the results panel and the store panel put theirs here when they are created.</summary>
public static class BalanceLabels
{
    public static UILabel? EndGameCoins, EndGameTokens, StoreCoins, StoreTokens;
}
