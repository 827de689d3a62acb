using System.Collections;
using System.Globalization;
using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>The screens of the game; the numbers are stored and compared.</summary>
public enum GUIState
{
    MainMenu = 0, InGame = 1, EndGame = 2, Store = 3, Stats = 4, Pause = 5, Tutorial = 6, Missions = 7, Inactive = 8,
    Settings = 9, MissionComplete = 10, LevelUp = 11, LevelNext = 12, Upgrade = 13, Achievements = 14, Loading = 15,
    BadgeUnlock = 16, CharacterSelection = 17, DailyChallenge = 18, GPGSPanelOpen = 19, None = 20, TimerMysteryBox = 21,
    DiwaliRewardPanel = 22, FreeSpin = 23, SpecialPowerUp = 24, WelcomeBack = 25, FreeReward = 26, BossLadder = 27,
    FreeSkinViaAd = 28,
}

/// <summary>The short currency of the insufficient-currency popup.</summary>
public enum InsufficientType { Tokens = 0, Coins = 1 }

/// <summary>
/// The one UI component of the main scene: it holds every screen panel, popup object and HUD
/// label, brings the UI up when the scene starts and switches the screens by <see cref="GUIState"/>
/// through <see cref="showGUI"/>. Each state fills its screen and runs its side effects.
/// Works detached too (no object): then it only records what it was asked, which the tests of
/// the neighbouring systems read.
/// </summary>
public sealed partial class GUIManager : Behaviour
{
    static GUIManager() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        instance = null;
        bStoreFromEndGameScreen = false;
        _mysteryBoxRewardPanelOpen = false;
        IsPromoPopupOpen = false;
    }

    public static GUIManager? instance;
    /// <summary>The results screen sent its run report; the dispatcher clears it (the store was opened from the results when set).</summary>
    public static bool bStoreFromEndGameScreen;
    /// <summary>
    /// The store's box-prizes popup is up. It stands only while that popup is queued or shown, so a
    /// popup closed or destroyed by any path, or one that never opened, blocks the store's Back no more.
    /// </summary>
    public static bool IsmysteryboxRewardPanelOpen
    {
        get => _mysteryBoxRewardPanelOpen && PopupManager.CountOf<MysteryBoxRewardPanel>() > 0;
        set => _mysteryBoxRewardPanelOpen = value;
    }

    private static bool _mysteryBoxRewardPanelOpen;
    public static bool IsPromoPopupOpen;
    /// <summary>The promotional popup was opened from the store's special pack: it offers every pack that qualifies, whatever the launch.</summary>
    public bool isPromotionalFromStore;

    // ----- menu screens -----
    public GameObject? mainMenuPanel, mainMenuLeftPanel, specialPowerUpPanel, CharacterSelectionPanel, upgradesPanel, achievementsPanel;
    public GameObject? leaderboardPanel, weeklyChallengeScreen, settingsPanel, AboutUsPanel, CreditsPanel, statsPanel, profilePanel;
    public GameObject? missionsPanel, GPGSPanel, freeSpinPanel, WelcomeBackPanel, FreeRewardPanel, DiwaliRewardPanel, bossFightLadderPanel;
    public GameObject? storePanel, loadingPanel, DailyChallengePanelObj;
    public GameObject? loadingPanelNaan;

    // ----- run screens -----
    public GameObject? inGameLeftPanel, ArrowImg, inGameRightPanel;
    /// <summary>The HUD's power-up button panel on the right-panel slot, when the slot holds a live one.</summary>
    public InGameRightPanel? RightPanel => inGameRightPanel is { } p && p.IsAlive ? p.GetComponent<InGameRightPanel>() : null;
    public GameObject? inGameRightPanel_MegaHeadStart, inGameRightPanel_HeadStart, inGameRightPanel_ScoreBooster, inGameRightPanel_Hoverboard;
    public GameObject? pauseButton, pausePanel, countdownPanel, tutorialPanel, placeholderTutorialPanel;

    // ----- results and progression -----
    public GameObject? endGamePanel, Highscore, missionCompletedPanel, levelUpPanel, nextLevelPanel, BadgePanel, MysteryBoxPanel, DailyChallengeRewardPanel;

    // ----- labels -----
    public UILabel? inGameScore, inGameCoins, inGameCurrency, introTimer;
    public UILabel? endGameScore, endGameCoins, endGamePremiumCoins, endGameTotalCoins;
    public UILabel? statsHighScore, statsCoins, statsPlayCount;
    public UILabel? missionCompletedScore, missionCompletedCurrentLevel, levelUpRewardAmount, levelNextScore, levelNextCurrentLevel;
    public UILabel? upgradeScreenScore, tutorialLabel;

    // ----- star grids (first two children: rows of five star sprites) -----
    public GameObject? missionCompletedStars, levelUpStars, levelNextStars;

    // ----- mission rows -----
    public AciveMissionDetails[] pauseMenuActiveMissions = [];
    public AciveMissionDetails[] endGameActiveMissions = [];
    public CompletedMissionDetails[] missionCompletionMissions = [];

    // ----- layout references (opposite corners of the UI) -----
    public GameObject? topLeftReference, bottomRightReference;

    // ----- state -----
    public GUIState guiState = GUIState.None;
    /// <summary>The state to come back to after the mystery-box and free-spin screens.</summary>
    [NonSerialized] public GUIState formerState = GUIState.None;
    /// <summary>The panel the dispatcher returns to after a detour (store, upgrades, mission complete).</summary>
    [NonSerialized] public GameObject? CallBack_Object;
    [NonSerialized] public bool GameStarted;
    [NonSerialized] public bool isReviveUsed;
    [NonSerialized] public bool isFirstLaunchForFB;
    [NonSerialized] public bool isFirstLaunchForFBclose = true;
    [NonSerialized] public bool isFromWeeklyChallenge;
    /// <summary>The lap length of the lap meter.</summary>
    public int distanceforlap = 6000;
    [NonSerialized] public int[] gameOverFakeData = new int[20];
    [NonSerialized] public float actualScreenHeight, actualScreenWidth, aspectRatio;
    [NonSerialized] public GameManager? gameManager;
    [NonSerialized] public DataManager? dataManager;
    [NonSerialized] public MissionManager? missionManager;
    [NonSerialized] public CoinGUICollection? coinGUICollection;
    [NonSerialized] public Mission?[] currentMissionSet = [];
    [NonSerialized] public int playerindex = -1;

    // ----- what the neighbouring systems asked for, as the tests read it -----
    [NonSerialized] public int shownScore, shownCoins, shownTokens;
    [NonSerialized] public int startupPowerUpShows;
    /// <summary>The last screens switched to, oldest first (at most 64).</summary>
    [NonSerialized] public readonly List<GUIState> shownStates = new(64);
    [NonSerialized] public int missionNotificationsShown;
    [NonSerialized] public bool missionCompletePanelShown, levelUpPanelHidden, pauseMenuShown;
    [NonSerialized] public (InsufficientType Type, int Shortfall, bool Revive)? insufficientPopup;
    /// <summary>The main menu's level-up check opened the mission-complete screen (it stays on show while the state says MainMenu).</summary>
    [NonSerialized] public int levelUpChecksShown;

    /// <summary>The remote base price and step of a skip (their local defaults until the game variables arrive).</summary>
    public int MissionSkipBasePrice = 1500, MissionSkipDifference = 100;

    private bool _broughtUp;

    /// <summary>The main menu panel is on screen (always true detached, where there is no panel).</summary>
    public bool MainMenuShown => mainMenuPanel == null || mainMenuPanel.ActiveInHierarchy;

    /// <summary>
    /// A screen stands over the main menu: the menu is up and another screen of the UI root, at the
    /// menu's depth or above it, is shown over it with the menu left standing beneath (the inbox, the
    /// redeem screen, the promoted games, an offer shown as a screen). What belongs to the bare menu
    /// (the greeting box) steps aside while this holds. The queue's popup is not a screen: its own
    /// blocker covers the menu.
    /// </summary>
    public bool ScreenOverMenu
    {
        get
        {
            if (mainMenuPanel is not { ActiveInHierarchy: true } menu || menu.Transform.Parent is not { } root) return false;
            int depth = menu.GetComponent<UIPanel>()?.Depth ?? 0;
            GameObject? popup = PopupManager.Instance?.Shown?.GameObject;
            for (int i = 0; i < root.ChildCount; i++)
            {
                GameObject screen = root.GetChild(i).GameObject;
                if (screen == menu || screen == popup || !screen.ActiveSelf) continue;
                if (screen.GetComponent<UIPanel>() is { } panel && panel.Depth >= depth) return true;
            }
            return false;
        }
    }

    // ================= bringing the UI up =================

    protected override void Awake()
    {
        instance = this;
        if (topLeftReference != null && bottomRightReference != null)
        {
            Vector3 a = topLeftReference.Transform.LocalPosition, b = bottomRightReference.Transform.LocalPosition;
            actualScreenHeight = MathF.Abs(b.Y - a.Y);
            actualScreenWidth = MathF.Abs(b.X - a.X);
        }
        aspectRatio = Screen.Height > 0 ? Screen.Width / (float)Screen.Height : 1f;
        gameOverFakeData = new int[20];
        distanceforlap = 6000;
        _ownRoot = GetComponent<UIRoot>();
        FollowModel();
    }

    protected override void OnEnable() => UICamera.onBack += OnBackKey;
    protected override void OnDisable() => UICamera.onBack -= OnBackKey;

    protected override void OnDestroy()
    {
        UICamera.onBack -= OnBackKey;
        UnfollowModel();
        if (instance == this) instance = null;
        if (gameManager != null) gameManager.onPauseGame -= gamePaused;
        Unsubscribe();
    }

    protected override void Start()
    {
        // the managers laid after the UI (the run director, the hero, the track) are there now
        FollowModel();
        StartCoroutine(LoadUI());
        if (PlayerPrefs.GetInt("isFirstLaunchForFB", 0) == 0) isFirstLaunchForFB = true;
    }

    private IEnumerator LoadUI()
    {
        // the text table gets one frame of grace, then the UI comes up either way
        if (!LocalizationXML.isXMLDone) yield return null;
        CacheManagers();
        guiState = GUIState.MainMenu;
        inGamePowerUpData = new PowerUpDuration();
        if (gameManager != null && !_broughtUp)
        {
            gameManager.onPauseGame += gamePaused;
            // what the run director asks of the screens (GUIManager.RunEvents.cs)
            Subscribe(gameManager);
        }
        _broughtUp = true;
        activateObject(mainMenuPanel, false);
        activateObject(storePanel, true);
        activateObject(inGameRightPanel_MegaHeadStart, false);
        activateObject(inGameRightPanel_HeadStart, false);
        activateObject(inGameRightPanel_ScoreBooster, false);
        activateObject(inGameRightPanel_Hoverboard, false);
        activateObject(endGamePanel, false);
        activateObject(storePanel, false);
        activateObject(countdownPanel, false);
        SwitchOff(pausePanel);
        activateObject(settingsPanel, false);
        activateObject(AboutUsPanel, false);
        activateObject(profilePanel, false);
        activateObject(leaderboardPanel, false);
        activateObject(loadingPanel, false);
        activateObject(levelUpPanel, false);
        activateObject(missionCompletedPanel, false);
        activateObject(BuyMoreCoinsPopup, false);
        activateObject(MysteryBoxPanel, false);
        activateObject(IAPPopupPanel, false);
        activateObject(BuyMoreCurrencyPopUp, false);
        Camera_Pan();
    }

    private void CacheManagers()
    {
        gameManager = GameManager.instance;
        dataManager = DataManager.instance;
        missionManager = MissionManager.instance;
        coinGUICollection = CoinGUICollection.instance;
    }

    /// <summary>The opening sequence: menu music, then the menu backdrop a frame later.</summary>
    public void Camera_Pan() => StartCoroutine(OpeningSequence());

    private IEnumerator OpeningSequence()
    {
        yield return null;
        if (Camera.Main?.GetComponent<AudioListener>() is { } listener) listener.Enabled = true;
        PlayMenuMusic();
        yield return MenuBackdrop();
    }

    private IEnumerator MenuBackdrop()
    {
        yield return null;
        (gameManager ?? GameManager.instance)?.startGame(false);
    }

    private void PlayMenuMusic()
    {
        AudioManager? a = AudioManager.instance;
        if (a != null && (DataManager.instance?.getMusicState() ?? true)) a.playBackgroundMusic(true, a.backgroundMusic_Menu, 0.3f);
    }

    // ================= show / hide =================

    /// <summary>Shows or hides a panel with all its descendants (children hidden one by one show again). A missing panel is ignored.</summary>
    public void activateObject(GameObject? panel, bool activate)
    {
        if (panel == null) return;
        SetTree(panel.Transform, activate);
        if (activate && panel == mainMenuPanel)
        {
            GameStarted = false;
            guiState = GUIState.MainMenu;
        }
    }

    private static void SetTree(Transform t, bool active)
    {
        t.GameObject.SetActive(active);
        if (!active) return;
        for (int i = 0; i < t.ChildCount; i++) SetTree(t.GetChild(i), true);
    }

    /// <summary>Switches the object alone on or off; its children keep their own flags.</summary>
    private static void SwitchOn(GameObject? go) { if (go != null) go.SetActive(true); }
    private static void SwitchOff(GameObject? go) { if (go != null) go.SetActive(false); }

    private static void Dimmer(bool on) => UIManager.SetActiveBlackTilt(on);

    // ================= the screen switch =================

    /// <summary>Switches to a screen: the dimmer goes on, the state's steps run, and the state is stored last (also after nested switches).</summary>
    public void showGUI(GUIState state)
    {
        GUIState previous = guiState;
        FollowModel();
        Dimmer(true);
        // the tutorial's arrow sits on the UI root, not on the run's HUD: off every screen but the run's
        if (state != GUIState.InGame && ArrowImg is { ActiveSelf: true }) TutorialTrigger.HideArrow();
        try { RunSteps(state, previous); }
        catch (Exception e) { Debug.LogError("showGUI(" + state + ") failed: " + e); }
        guiState = state;
        // the run screen switched the button on; it stays only if the run can be paused now
        UpdatePauseButton();
        if (shownStates.Count == 64) shownStates.RemoveAt(0);
        shownStates.Add(state);
        if (_levelUpAfterMenu)
        {
            _levelUpAfterMenu = false;
            showGUI(GUIState.MissionComplete);
        }
    }

    // The main menu, shown with a level-up due, leads on to the mission screen once it is itself
    // shown: opened from inside the menu's steps, the mission screen was left under the menu's state.
    private bool _levelUpAfterMenu;

    private void RunSteps(GUIState state, GUIState previous)
    {
        DataManager? data = DataManager.instance;
        switch (state)
        {
            case GUIState.MainMenu: MainMenuSteps(); break;
            case GUIState.InGame:
                activateObject(endGamePanel, false);
                activateObject(mainMenuPanel, false);
                if (inGameActivePowerUp != null) inGameActivePowerUp.Enabled = powerUpActive;
                if (inGameActivePowerUpCutoff != null) inGameActivePowerUpCutoff.Enabled = powerUpActive;
                data?.ReAssignTotalCoins();
                SwitchOn(inGameLeftPanel);
                SwitchOn(inGameRightPanel);
                SwitchOn(pauseButton);
                Dimmer(false);
                break;
            case GUIState.EndGame: ResultsSteps(previous); break;
            case GUIState.Store: StoreSteps(); break;
            case GUIState.Stats:
                SetText(statsHighScore, data?.getHighScore() ?? 0);
                SetText(statsCoins, data?.GetTotalCoins() ?? 0);
                SetText(statsPlayCount, data?.getPlayCount() ?? 0);
                break;
            case GUIState.Pause:
                MissionManager.instance?.UpdateDescription();
                FillActiveRows(pauseMenuActiveMissions, results: false);
                break;
            case GUIState.Missions:
                ShowMissionsPanel();
                MissionManager.instance?.UpdateDescription();
                MissionManager.instance?.UpdateActiveMissionStatus();
                activateObject(mainMenuPanel, false);
                break;
            case GUIState.Settings:
                if (PopupManager.PopupActive && PopupManager.ActivePopupTag != "MissionNotification") break;
                activateObject(AboutUsPanel, false);
                activateObject(CreditsPanel, false);
                SwitchOff(mainMenuPanel);
                activateObject(settingsPanel, true);
                SwitchOff(pausePanel);
                break;
            case GUIState.MissionComplete: MissionCompleteSteps(); break;
            case GUIState.LevelUp:
                activateObject(missionCompletedPanel, false);
                activateObject(levelUpPanel, true);
                activateObject(BadgePanel, false);
                data?.ReAssignTotalCoins();
                PayFinishedSetStars();
                SetText(levelUpRewardAmount, LevelUpManager.instance?.GetBonusCoinsForCurrentLevel() ?? 0);
                updateStarsGrid(levelUpStars, LevelUpManager.instance?.GetNumberOfStarsRequiredforCurrenLevel() ?? 0, data?.GetStarCount() ?? 0);
                if (MissionManager.instance is { EasyMissionComplete: true, StandardMissionComplete: true, HardMissionComplete: true } mm) mm.ResetMissions();
                break;
            case GUIState.LevelNext:
                activateObject(levelUpPanel, false);
                activateObject(nextLevelPanel, true);
                updateStarsGrid(levelNextStars, LevelUpManager.instance?.GetNumberOfStarsRequiredforCurrenLevel() ?? 0, data?.GetStarCount() ?? 0);
                data?.ReAssignTotalCoins();
                if (levelNextCurrentLevel != null) levelNextCurrentLevel.Text = LevelLabel((data?.GetProgressionLevel() ?? 0) + 1);
                SetText(levelNextScore, data?.GetTotalCoins() ?? 0);
                break;
            case GUIState.Upgrade:
                UpgradeXMLReader.ReadUpgradesXML();
                activateObject(mainMenuLeftPanel, false);
                activateObject(mainMenuPanel, false);
                activateObject(upgradesPanel, true);
                SetText(upgradeScreenScore, data?.GetTotalCoins() ?? 0);
                UpgradePanel.instance?.rows?.ShowUpgradeData();
                break;
            case GUIState.BadgeUnlock:
                activateObject(endGamePanel, false);
                data?.ReAssignTotalCoins();
                break;
            case GUIState.CharacterSelection:
                SwitchOff(pausePanel);
                activateObject(mainMenuPanel, false);
                activateObject(CharacterSelectionPanel, true);
                activateObject(pausePanel, false);
                break;
            case GUIState.DailyChallenge:
                activateObject(MysteryBoxPanel, false);
                activateObject(mainMenuPanel, false);
                activateObject(DailyChallengePanelObj, true);
                SwitchOff(pausePanel);
                break;
            case GUIState.GPGSPanelOpen:
                activateObject(AboutUsPanel, false);
                activateObject(mainMenuPanel, false);
                activateObject(GPGSPanel, true);
                SwitchOff(pausePanel);
                break;
            case GUIState.DiwaliRewardPanel:
                activateObject(mainMenuPanel, false);
                activateObject(DiwaliRewardPanel, true);
                break;
            case GUIState.FreeSpin:
                SwitchOff(missionCompletedPanel); SwitchOff(storePanel); SwitchOff(DailyChallengePanelObj); SwitchOff(mainMenuPanel);
                SwitchOn(freeSpinPanel);
                break;
            case GUIState.SpecialPowerUp:
                Dimmer(false);
                SwitchOff(mainMenuPanel); SwitchOff(MysteryBoxPanel);
                SwitchOn(specialPowerUpPanel);
                break;
            case GUIState.WelcomeBack:
                Dimmer(false);
                SwitchOff(mainMenuPanel);
                activateObject(WelcomeBackPanel, true);
                break;
            case GUIState.FreeReward:
                Dimmer(false);
                SwitchOff(mainMenuPanel);
                activateObject(FreeRewardPanel, true);
                break;
            case GUIState.BossLadder:
                guiState = GUIState.BossLadder;
                SwitchOff(missionCompletedPanel); SwitchOff(storePanel); SwitchOff(DailyChallengePanelObj); SwitchOff(mainMenuPanel);
                activateObject(bossFightLadderPanel, true);
                SwitchOff(pausePanel);
                break;
            case GUIState.FreeSkinViaAd:
                SwitchOff(mainMenuPanel);
                break;
            default:
                // Tutorial, Inactive, Achievements, Loading, None, TimerMysteryBox and any other value: the dimmer and the stored value only
                break;
        }
    }

    private void MainMenuSteps()
    {
        guiState = GUIState.MainMenu;
        Dimmer(false);
        PlayMenuMusic();
        GameStarted = false;
        PlayerController.instance?.SendMessage("ActivateHoverBoard", false, SendMessageOptions.DontRequireReceiver);
        if (GameManager.instance is { } gm) gm.portalCoinEntry = false;
        UiAds.InterstitialRule(UiAds.MAIN_MENU);
        SwitchOff(specialPowerUpPanel);
        activateObject(endGamePanel, false);
        SwitchOff(pausePanel);
        SwitchOff(inGameLeftPanel);
        activateObject(inGameRightPanel_Hoverboard, false);
        PopupManager.ClosePopup<RevivePanel>();
        activateObject(MysteryBoxPanel, false);
        activateObject(DiwaliRewardPanel, false);
        activateObject(mainMenuPanel, true);
        activateObject(inGameRightPanel_MegaHeadStart, false);
        activateObject(inGameRightPanel_HeadStart, false);
        activateObject(inGameRightPanel_ScoreBooster, false);
        SwitchOff(AboutUsPanel);
        SwitchOff(CreditsPanel);
        RightPanel?.DisableAll();
        MissionManager? mm = MissionManager.instance;
        if (mm != null && mm.IsLevelUp() && (DataManager.instance?.GetProgressionLevel() ?? 0) + 2 <= mm.maxLevel)
        {
            MissionCompletePanel.Source = 1;
            levelUpChecksShown++;
            _levelUpAfterMenu = true;
        }
    }

    private void StoreSteps()
    {
        guiState = GUIState.Store;
        UiAds.InterstitialRule(UiAds.STORE);
        activateObject(missionCompletedPanel, false);
        SwitchOff(specialPowerUpPanel);
        activateObject(storePanel, true);
        activateObject(mainMenuPanel, false);
        activateObject(endGamePanel, false);
        HideMysteryBoxPanel();
        StoreClickActions.Shown(StorePanel.instance);
        UpgradeXMLReader.ReadUpgradesXML();
    }

    private void ShowMissionsPanel()
    {
        MissionManager.instance?.UpdateDescription();
        activateObject(missionsPanel, true);
    }

    // ================= results =================

    private void ResultsSteps(GUIState previous)
    {
        _score = 0;
        DataManager? data = DataManager.instance;
        activateObject(DailyChallengePanelObj, true);
        activateObject(DailyChallengePanelObj, false);
        // the day's word is complete: its reward comes first (once; granting it marks the day claimed)
        if (DailyChallengePanel.m_TodayRewardPanel is { m_PanelStatus: DailyRewardSubPanel.PanelStatus.FINISHED } && DailyChallengeRewardPanel != null)
        {
            ShowDailyChallengeRewardPanel();
            return;
        }
        int boxes = data?.GetNumOfMysteryBoxCollected() ?? 0;
        HideDailyChallengeRewardPanel();
        if (boxes > 0 && MysteryBoxPanel != null)
        {
            // the box screen (its own feature) takes over; the results come after it
            formerState = GUIState.EndGame;
            ShowMysteryBoxPanel();
            return;
        }
        if (boxes > 0) FeatureNotBuilt.LiveEvents("the mystery-box screen (" + boxes + " boxes wait)");
        HideMysteryBoxPanel();

        if (data != null)
        {
            SetText(endGameScore, data.getScore(false));
            SetText(endGameCoins, data.levelCoins);
            SetText(endGamePremiumCoins, data.levelPremiumCoins);
            int balance = data.GetTotalCoins();
            for (int i = 0; i < gameOverFakeData.Length; i++) gameOverFakeData[i] = balance;
            SetText(endGameTotalCoins, data.GetTotalCoinsFromPref());
            // distances, not scores: the lap meter builds on the total
            int distance = data.GetRunDistance();
            data.UpdateLongestRun(distance);
            data.UpdateTotalDistanceCovered(distance);
            data.UpdateOnlyDistance(distance);
            data.UpdateRunDistance();
            AchievementManager.instance?.CheckAchievementsComplete();
        }
        MissionManager? mm = MissionManager.instance;
        if (mm != null && (data?.GetProgressionLevel() ?? 0) <= mm.maxLevel) mm.UpdateDescription();
        FillActiveRows(endGameActiveMissions, results: true);
        if (previous != GUIState.EndGame && CallBack_Object != endGamePanel && UiAds.ShowAds() && UiAds.IsInterstitialAvailable(UiAds.RESULT_SCREEN))
        {
            UiAds.ShowInterstitialAd(UiAds.RESULT_SCREEN);
            FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_Watch_Ad("Interstitial", UiAds.RESULT_SCREEN);
        }
        activateObject(missionCompletedPanel, false);
        activateObject(endGamePanel, false);
        activateObject(endGamePanel, true);
        if (previous == GUIState.InGame)
        {
            activateObject(inGameRightPanel_MegaHeadStart, false);
            activateObject(inGameRightPanel_HeadStart, false);
            activateObject(inGameRightPanel_ScoreBooster, false);
            activateObject(inGameRightPanel_Hoverboard, false);
            RightPanel?.DisableAll();
        }
        if (data != null && !data.isHighScore) activateObject(Highscore, false);
        if (!bStoreFromEndGameScreen && data != null)
        {
            bStoreFromEndGameScreen = true;
            string level = Num(data.GetProgressionLevel() + 1);
            KTAnalyticsManager.SendEvent_TinyBrakkon("Run_Complete", level, Num(data.getScore(false)), Num(data.GetReviveCount()), "",
                KTAnalyticsManager.LastCollidedObstacleName ?? "", Num(data.GetActiveDailyChallengePickedUpWord().Length), Num(GameManager.TotalGamesPlayed),
                "", "", "", "Source", "1", Num(data.levelCoins), Num(data.GetTotalCoins()));
            KTAnalyticsManager.SendEvent_TinyBrakkon("Current_Level", level);
            KTAnalyticsManager.SendEvent_TinyBrakkon("Current_Run", Num(data.RunNumber));
        }
        if (GameManager.instance is { } gm) gm.Revive_Used++;
    }

    // ================= mission complete =================

    private void MissionCompleteSteps()
    {
        guiState = GUIState.MissionComplete;
        DataManager? data = DataManager.instance;
        MissionManager? mm = MissionManager.instance;
        activateObject(inGameRightPanel_MegaHeadStart, false);
        activateObject(inGameRightPanel_HeadStart, false);
        activateObject(inGameRightPanel_ScoreBooster, false);
        activateObject(inGameRightPanel_Hoverboard, false);
        SwitchOff(inGameLeftPanel);
        activateObject(levelUpPanel, false);
        activateObject(MysteryBoxPanel, false);
        activateObject(missionCompletedPanel, true);
        missionCompletePanelShown = true;
        activateObject(mainMenuPanel, false);
        activateObject(endGamePanel, false);
        mm?.UpdateDescription();
        data?.ReAssignTotalCoins();
        int skipCost = GetSkipCost();
        currentMissionSet = mm is { MissionProgressionList.Count: > 0 } ? mm.MissionProgressionList[0] : [];
        PayStarsOfFinishedMissions(currentMissionSet, data, mm);
        for (int i = 0; i < missionCompletionMissions.Length && i < currentMissionSet.Length; i++)
        {
            CompletedMissionDetails row = missionCompletionMissions[i];
            Mission? mission = currentMissionSet[i];
            if (row == null || mission == null) continue;
            if (row.description != null) row.description.Text = mission.GetMissionNotification() ?? "";
            SetText(row.SkipButtonCost, skipCost);
            SetSprite(row.baseIcon, mission.iconBaseImage);
            MissionDifficulty d = mission.GetDifficulty();
            if (mission.IsCompleted())
            {
                if (row.checkMark != null) row.checkMark.Enabled = true;
                if (row.SkipButton != null) row.SkipButton.GameObject.SetActive(false);
                SetSprite(row.baseIcon, "Indian-patch");
            }
            else
            {
                if (row.checkMark != null) { row.checkMark.GameObject.SetActive(false); row.checkMark.Enabled = false; }
                if (d is MissionDifficulty.Easy or MissionDifficulty.Standard or MissionDifficulty.Hard && row.grid != null)
                    for (int k = 0; k < 3 && k < row.grid.Transform.ChildCount; k++) SetSprite(row.grid.Transform.GetChild(k).GameObject.GetComponent<UISprite>(), "star_empty");
            }
            if (row.grid != null)
            {
                Transform g = row.grid.Transform;
                if (d == MissionDifficulty.Easy) { HideChild(g, 2); HideChild(g, 1); }
                else if (d == MissionDifficulty.Standard) HideChild(g, 2);
            }
        }
        updateStarsGrid(missionCompletedStars, LevelUpManager.instance?.GetNumberOfStarsRequiredforCurrenLevel() ?? 0, data?.GetStarCount() ?? 0);
        SetText(missionCompletedScore, data?.GetTotalCoins() ?? 0);
        SetText(missionCompletedCurrentLevel, Math.Clamp((data?.GetProgressionLevel() ?? 0) + 2, 0, 50));
    }

    /// <summary>
    /// Pays the stars of the completed missions of the set at the head of the progression list: 1, 2
    /// or 3 by difficulty, each mission once however often it is shown (the ledger is stored). The
    /// mission screen pays them, and so does the level-up screen, which a finished set can reach
    /// straight from the pause screen's level-up popup: its level-up needs those stars.
    /// </summary>
    /// <summary>Pays what the set at the head of the progression list has earned and not yet been paid (a skip on the mission screen).</summary>
    public void PayFinishedSetStars()
    {
        if (MissionManager.instance is { MissionProgressionList.Count: > 0 } mm)
            PayStarsOfFinishedMissions(mm.MissionProgressionList[0], DataManager.instance, mm);
    }

    private static void PayStarsOfFinishedMissions(Mission?[] set, DataManager? data, MissionManager? mm)
    {
        if (data == null || mm == null) return;
        StarLedger paid = StarLedger.For(set);
        foreach (Mission? mission in set)
        {
            if (mission == null || !mission.IsCompleted() || !paid.TryPay(mission)) continue;
            MissionDifficulty d = mission.GetDifficulty();
            if (d == MissionDifficulty.Easy && !mm.EasyMissionComplete) data.UpdateStarCount(1);
            else if (d == MissionDifficulty.Standard && !mm.StandardMissionComplete) data.UpdateStarCount(2);
            else if (d == MissionDifficulty.Hard && !mm.HardMissionComplete) data.UpdateStarCount(3);
        }
    }

    private static void HideChild(Transform t, int i) { if (i < t.ChildCount) t.GetChild(i).GameObject.SetActive(false); }

    // ================= rows, grids, labels =================

    private static void FillActiveRows(AciveMissionDetails[] rows, bool results)
    {
        MissionManager? mm = MissionManager.instance;
        if (mm == null) return;
        for (int i = 0; i < rows.Length && i < mm.activeMissions.Length; i++)
        {
            AciveMissionDetails row = rows[i];
            Mission? m = mm.activeMissions[i];
            if (row == null || m == null) continue;
            if (row.title != null) row.title.Text = Fix3dTextCS.hindiglyphchange(m.missionName ?? "");
            string desc = (m.IsCompleted() ? m.GetMissionNotification() : m.GetMissioneDescription()) ?? "";
            if (row.description != null) row.description.Text = desc;
            if (results) { SetSprite(row.Icon, m.iconImage); SetSprite(row.BaseIcon, m.iconBaseImage); }
            else SetSprite(row.Icon, "Indian-patch");
        }
    }

    /// <summary>Fills a two-row star grid with the stars a level needs and those earned.</summary>
    public void updateStarsGrid(GameObject? grid, int levelStars, int earnedStars)
    {
        if (grid == null || grid.Transform.ChildCount < 2) return;
        Transform row0 = grid.Transform.GetChild(0), row1 = grid.Transform.GetChild(1);
        for (int r = 0; r < 2; r++)
        {
            Transform row = r == 0 ? row0 : row1;
            for (int k = 0; k < row.ChildCount && k < 5; k++)
            {
                UISprite? s = row.GetChild(k).GameObject.GetComponent<UISprite>();
                SetSprite(s, "star_empty");
                updatestargridSize(s);
            }
        }
        if (levelStars < 6)
        {
            row1.GameObject.SetActive(false);
            FillRow(row0, levelStars, earnedStars, showRest: true);
            Relay(row0);
        }
        else
        {
            int count0 = (levelStars + 1) / 2;
            FillRow(row0, count0, earnedStars, showRest: false);
            FillRow(row1, levelStars - count0, earnedStars - count0, showRest: false);
            Relay(row0);
            Relay(row1);
        }
        Relay(grid.Transform);
    }

    private static void FillRow(Transform row, int count, int earned, bool showRest)
    {
        for (int k = 0; k < row.ChildCount && k < 5; k++)
        {
            GameObject slot = row.GetChild(k).GameObject;
            if (k >= count) { slot.SetActive(false); continue; }
            if (k < earned)
            {
                UISprite? s = slot.GetComponent<UISprite>();
                SetSprite(s, "star");
                updatestargridSize(s);
                slot.GetComponent<Animation>()?.Play();
            }
            else if (showRest) slot.SetActive(true);
        }
    }

    private static void Relay(Transform t) => t.GameObject.GetComponent<UIGrid>()?.Reposition();

    /// <summary>A full star slot is 172 x 172, an empty one 116 x 112; other sprites keep their size.</summary>
    public static void updatestargridSize(UISprite? s)
    {
        if (s == null) return;
        if (s.SpriteName == "star") { s.Width = 172; s.Height = 172; }
        else if (s.SpriteName == "star_empty") { s.Width = 116; s.Height = 112; }
    }

    private string LevelLabel(int level)
    {
        string word = Globals.GetText("Level_Small", true);
        string n = Num(level);
        return Globals.CurrentLanguage == 5 ? n + " " + word : word + " " + n;
    }

    // A design sprite the drawn atlas lacks (the mission icons, "Indian-patch") shows as the badge, not as the missing-sprite checker.
    private static void SetSprite(UISprite? s, string? name)
    {
        if (s == null || name == null) return;
        if (UIAtlas.Get(s.AtlasName) is { } atlas && !atlas.Contains(name) && atlas.Contains("badge")) name = "badge";
        s.SpriteName = name;
    }
    private static void SetText(UILabel? l, int value) { if (l != null) l.Text = Num(value); }
    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    // ================= the back key =================

    /// <summary>
    /// The device back key goes to the receiver on the root of what is on top: the popup drawn on top
    /// (a message over the shown one) when it has one (its "no"), else the topmost screen that answers the back key. Elsewhere it does
    /// nothing, logged; nor while a system sheet stands over the game, which takes the key, or while an advert covers the game.
    /// </summary>
    public void OnBackKey()
    {
        // a system sheet over the game (the store's purchase sheet, a sign-in) answers the key itself
        if (Brakkon.Platform.SystemSheets.AnyShown)
        {
            Debug.Log("UI: the back key goes to the system sheet over the game");
            return;
        }
        if (Brakkon.Platform.SimulatedAdNetworks.TakeBackKey())
        {
            // the advert covers the screens: closing what waits behind it would lose what the video is for
            Debug.Log("UI: the back key goes to the advert over the game");
            return;
        }
        GameObject? target = null;
        if (PopupManager.Instance?.Topmost is { } popup)
        {
            if (HasBackAction(popup.GameObject)) target = popup.GameObject;
            else if (popup.GameObject.GetComponentInChildren<UIHitArea>() is not null)
            {
                // a popup that takes the screen but has no back action keeps the key from the screen behind
                Debug.Log("UI: the back key does nothing on the " + popup.GetType().Name + " popup");
                return;
            }
        }
        target ??= TopScreenWithBack();
        if (target == null)
        {
            Debug.Log("UI: the back key does nothing on the " + guiState + " screen");
            return;
        }
        target.SendMessage("OnClick", null, SendMessageOptions.DontRequireReceiver);
    }

    private static bool HasBackAction(GameObject go) =>
        go.GetComponent<GUIClickEventReceiver>() is not null || go.GetComponent<PopupCloseButton>() is not null || go.GetComponent<PopupBackKey>() is not null;

    private GameObject? TopScreenWithBack()
    {
        if (!IsAlive || OwnerObject is not { } root) return null;
        GameObject? best = null;
        int bestDepth = int.MinValue;
        Transform t = root.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            GameObject panel = t.GetChild(i).GameObject;
            if (!panel.ActiveInHierarchy || panel.GetComponent<GUIClickEventReceiver>() is null) continue;
            int depth = panel.GetComponent<UIPanel>()?.Depth ?? 0;
            if (depth > bestDepth) { best = panel; bestDepth = depth; }
        }
        return best;
    }

    private GameObject? OwnerObject => IsActiveAndEnabled ? GameObject : null;

    // ================= every frame =================

    /// <summary>The window's frame rate while the main menu is up and the player does nothing: the menu holds still.</summary>
    public const int MenuIdleFrameRate = 8;

    protected override void Update()
    {
        if (gameManager is { gameActive: true }) FriendTickerStep();
        Application.IdleFrameRate = GameManager.instance is { MenuReady: true } ? MenuIdleFrameRate : 0;
        if (guiState == GUIState.Loading && loadingPanelNaan != null)
            loadingPanelNaan.Transform.Rotate(new Vector3(0f, 20f, 0f));
    }

    /// <summary>
    /// The pause button is there only while a tap on it can pause: in a run, not over the revive
    /// offer nor during the countdown back into the run. Called where one of these changes.
    /// </summary>
    public void UpdatePauseButton(GameManager? gm = null)
    {
        gm ??= GameManager.instance;
        if (gm == null || pauseButton == null || guiState != GUIState.InGame) return;
        bool canPause = gm.gameActive && gm.countdownShowing == 0 && !gm.isReviveActive;
        if (pauseButton.ActiveSelf != canPause) pauseButton.SetActive(canPause);
    }


    /// <summary>A mission row of the pause and results screens.</summary>
    [Serializable]
    public sealed class AciveMissionDetails
    {
        public UILabel? title, description;
        public UISprite? Icon, BaseIcon;
    }

    /// <summary>A mission row of the mission-complete screen.</summary>
    [Serializable]
    public sealed class CompletedMissionDetails
    {
        public UILabel? title, description;
        public GameObject? grid;
        public UISprite? checkMark, Icon, baseIcon;
        public GUIClickEventReceiver? SkipButton;
        public UILabel? SkipButtonCost;
    }
}

/// <summary>
/// Which completed missions of the set on the mission-complete screen have paid their stars:
/// stored as the set's ids and the paid ids, so that showing the screen again (also after a
/// restart) pays nothing twice, and a new set starts clean.
/// </summary>
internal readonly struct StarLedger
{
    public const string Key = "MissionStarsPaid";
    private readonly string _set;
    private readonly List<string> _paid;

    private StarLedger(string set, List<string> paid) { _set = set; _paid = paid; }

    public static StarLedger For(Mission?[] set)
    {
        var ids = new List<string>(3);
        foreach (Mission? m in set) ids.Add(m?.id ?? "-");
        string setKey = string.Join(",", ids);
        string stored = PlayerPrefs.GetString(Key, "");
        int bar = stored.IndexOf('|');
        var paid = new List<string>(3);
        if (bar >= 0 && stored.AsSpan(0, bar).SequenceEqual(setKey))
            foreach (string id in stored[(bar + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries)) paid.Add(id);
        return new StarLedger(setKey, paid);
    }

    public bool TryPay(Mission m)
    {
        string id = m.id ?? "";
        if (_paid.Contains(id)) return false;
        _paid.Add(id);
        PlayerPrefs.SetString(Key, _set + "|" + string.Join(",", _paid));
        return true;
    }
}
