using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// Lays the menu screens (main menu, results, pause, mission-complete, level-up, about, credits, settings),
/// the reward popup and the share popups under the main scene's UI root, each in the place of the layout's slot of the same name,
/// and hands them (and the labels its screen steps write) to the screen manager, so its screen
/// switch shows and hides them and its back key reaches their roots' receivers.
/// </summary>
public sealed class PanelScreens : Behaviour
{
    public static PanelScreens? instance;

    public MainMenuPanel? mainMenu;
    public EndGamePanel? endGame;
    public PausePanel? pause;
    public MissionCompletePanel? missionComplete;
    public LevelUpPanel? levelUp;
    public RewardPopup? reward;
    public AboutUs? aboutUs;
    public CreditsPanel? credits;
    public SettingsEventReceiver? settings;
    public ErrorPopUpShare? sharePopup;
    public FacebookAchievementsPrompt? facebookAchievements;
    public ErrorBadgeSharePopUp? badgeSharePopup;
    public SpecialPowerUpPanel? characters;
    public BossFightLadderPanel? bossLadder;
    public MysteryBox? mysteryBox;
    public FreeSpinPanel? freeSpin;
    public WelcomeBackPanel? welcomeBack;
    public FreeRewardPanel? freeReward;
    public AchievementsPanel? achievements;
    public CharacterCustomization? costumes;
    public MegaSalePopup? megaSale;
    public RepublicDayPopup? republicDay;
    public SubscriptionPopup? subscription;
    public LeaderBoardPanel? leaderboard;
    public StorePanel? store;
    public ProfileManager? profile;
    public HoliSalePopup? holiSale;
    public CharacterSalePopup? characterSale;
    public DiwaliRewardsPanel? diwaliReward;
    public UpgradePanel? upgrades;
    public StoreBrowsePanel? storeBrowse;
    public InboxPanel? inbox;
    public GPGSPanel? gpgs;
    public WeeklyChallengeTabEventListener? weekly;
    public RedeemPanel? redeem;
    public MoreGamesPanel? moreGames;
    public TickerPostBox? tickerPost;

    protected override void Awake() => instance = this;

    protected override void OnDestroy() { if (instance == this) instance = null; }

    /// <summary>Switches the screen (through the screen manager).</summary>
    public static void Show(GUIState state) => GUIManager.instance?.showGUI(state);

    /// <summary>Builds the screens into the screen manager's slots (under its UI root; a root of their own when it has none).</summary>
    public static PanelScreens Build(GUIManager? gui = null)
    {
        PanelScreens? built = null;
        foreach (PanelScreens? s in BuildInSteps(gui)) built = s ?? built;
        return built!;
    }

    /// <summary>
    /// <see cref="Build"/> in eleven steps of about four screens (the main menu alone), the same screens laid in the same
    /// order: a scene built ahead lays one step a frame (the forty
    /// screens in one frame were the dearest frame of its build). The last step hands the screens
    /// to the screen manager and yields them.
    /// </summary>
    public static IEnumerable<PanelScreens?> BuildInSteps(GUIManager? gui = null)
    {
        gui ??= GUIManager.instance;
        // a screen manager on the UI root lends it; a detached one (tests of other systems) has none
        GUIManager? onObject = FindObjectOfType<GUIManager>();
        GameObject? uiRoot = onObject is not null && onObject == gui && onObject.GameObject.GetComponent<UIRoot>() is not null ? onObject.GameObject : null;
        if (uiRoot is null)
        {
            uiRoot = new GameObject("UI Root");
            UIRoot root = uiRoot.AddComponent<UIRoot>();
            root.ManualWidth = PanelKit.FrameWidth;
            root.ManualHeight = PanelKit.FrameHeight;
            uiRoot.AddComponent<UICamera>();
            uiRoot.AddComponent<UIPanel>();
        }
        var holder = uiRoot;
        PanelScreens s = PanelKit.Child(uiRoot, "MenuScreens").AddComponent<PanelScreens>();
        s.GameObject.AddComponent<FacebookEventListener>();
        s.GameObject.AddComponent<SocialManager>();
        s.mainMenu = MainMenuPanel.Build(holder);
        // the main menu, the first screen laid, is the dearest: a step of its own
        yield return null;
        s.endGame = EndGamePanel.Build(holder);
        s.pause = PausePanel.Build(holder);
        s.missionComplete = MissionCompletePanel.Build(holder);
        s.levelUp = LevelUpPanel.Build(holder);
        yield return null;
        s.reward = RewardPopup.Build(holder);
        s.aboutUs = AboutUs.Build(holder);
        s.credits = CreditsPanel.Build(holder);
        yield return null;
        s.settings = SettingsEventReceiver.Build(holder);
        s.sharePopup = ErrorPopups.BuildShare(holder);
        s.badgeSharePopup = ErrorPopups.BuildBadgeShare(holder);
        s.facebookAchievements = FacebookAchievementsPrompt.Build(holder);
        yield return null;
        s.characters = SpecialPowerUpPanel.Build(holder);
        s.bossLadder = BossFightLadderPanel.Build(holder);
        s.mysteryBox = MysteryBoxScreen.Build(holder);
        DailyChallengeScreens.Build(holder, gui);
        yield return null;
        s.freeSpin = FreeSpinPanel.Build(holder);
        s.welcomeBack = WelcomeBackPanel.Build(holder);
        s.freeReward = FreeRewardPanel.Build(holder);
        s.achievements = AchievementsPanel.Build(holder);
        yield return null;
        s.costumes = CharacterCustomization.Build(holder);
        s.megaSale = MegaSalePopup.Build(holder);
        s.republicDay = RepublicDayPopup.Build(holder);
        s.subscription = SubscriptionPopup.Build(holder);
        yield return null;
        s.leaderboard = LeaderBoardPanel.Build(holder);
        s.store = StorePanel.Build(holder);
        s.profile = ProfileManager.Build(holder);
        s.holiSale = HoliSalePopup.Build(holder);
        s.characterSale = CharacterSalePopup.Build(holder);
        yield return null;
        s.diwaliReward = DiwaliRewardsPanel.Build(holder);
        s.upgrades = UpgradePanel.Build(holder);
        s.storeBrowse = StoreBrowsePanel.Build(holder);
        yield return null;
        s.inbox = InboxPanel.Build(holder);
        s.gpgs = GPGSPanel.Build(holder);
        s.weekly = WeeklyChallengeTabEventListener.Build(holder, gui);
        s.redeem = RedeemPanel.Build(holder);
        yield return null;
        s.moreGames = MoreGamesPanel.Build(holder);
        s.tickerPost = TickerPostBox.Build(holder);
        if (GameManager.instance is { } gm) SubscribeToRun(s, gm);
        if (gui is not null) RivalPanels.Build(gui, GameManager.instance);
        if (gui is not null)
        {
            gui.mainMenuPanel = Replace(gui.mainMenuPanel, s.mainMenu.GameObject);
            gui.endGamePanel = Replace(gui.endGamePanel, s.endGame.GameObject);
            gui.pausePanel = Replace(gui.pausePanel, s.pause.GameObject);
            gui.missionCompletedPanel = Replace(gui.missionCompletedPanel, s.missionComplete.GameObject);
            gui.levelUpPanel = Replace(gui.levelUpPanel, s.levelUp.GameObject);
            gui.RewardPopupObj = Replace(gui.RewardPopupObj, s.reward.GameObject);
            gui.AboutUsPanel = Replace(gui.AboutUsPanel, s.aboutUs.GameObject);
            gui.CreditsPanel = Replace(gui.CreditsPanel, s.credits.GameObject);
            gui.settingsPanel = Replace(gui.settingsPanel, s.settings.GameObject);
            gui.SharePopUp = Replace(gui.SharePopUp, s.sharePopup.GameObject);
            gui.BadgeSharePopUp = Replace(gui.BadgeSharePopUp, s.badgeSharePopup.GameObject);
            gui.FacebookAchiev = Replace(gui.FacebookAchiev, s.facebookAchievements.GameObject);
            // the characters button and the "Me" button open the same character screen
            gui.specialPowerUpPanel = Replace(gui.specialPowerUpPanel, s.characters.GameObject);
            gui.CharacterSelectionPanel = Replace(gui.CharacterSelectionPanel, s.characters.GameObject);
            gui.bossFightLadderPanel = Replace(gui.bossFightLadderPanel, s.bossLadder.GameObject);
            gui.MysteryBoxPanel = Replace(gui.MysteryBoxPanel, s.mysteryBox.GameObject);
            gui.freeSpinPanel = Replace(gui.freeSpinPanel, s.freeSpin.GameObject);
            gui.WelcomeBackPanel = Replace(gui.WelcomeBackPanel, s.welcomeBack.GameObject);
            gui.FreeRewardPanel = Replace(gui.FreeRewardPanel, s.freeReward.GameObject);
            gui.achievementsPanel = Replace(gui.achievementsPanel, s.achievements.GameObject);
            gui.CustomizationPopupGO = Replace(gui.CustomizationPopupGO, s.costumes.GameObject);
            gui.MegaSalePopUp = Replace(gui.MegaSalePopUp, s.megaSale.GameObject);
            gui.SubscriptionPopUp = Replace(gui.SubscriptionPopUp, s.subscription.GameObject);
            gui.leaderboardPanel = Replace(gui.leaderboardPanel, s.leaderboard.GameObject);
            gui.storePanel = Replace(gui.storePanel, s.store.GameObject);
            gui.statsPanel = Replace(gui.statsPanel, s.profile.GameObject);
            gui.HoliSalePopUp = Replace(gui.HoliSalePopUp, s.holiSale.GameObject);
            gui.CharacterSalePopUp = Replace(gui.CharacterSalePopUp, s.characterSale.GameObject);
            gui.DiwaliRewardPanel = Replace(gui.DiwaliRewardPanel, s.diwaliReward.GameObject);
            gui.upgradesPanel = Replace(gui.upgradesPanel, s.upgrades.GameObject);
            gui.GPGSPanel = Replace(gui.GPGSPanel, s.gpgs.GameObject);
            gui.upgradeScreenScore = s.upgrades.CurrentCoins;
            // the store's sections and its browse view
            gui.storePowerUpsPanel = s.store.powerUpsSection;
            gui.storeUpgradesPanel = s.store.upgradesSection;
            gui.storeFreeCoinsPanel = s.store.freeStuffSection;
            gui.storeBrowsePanel = s.storeBrowse.GameObject;
            gui.storeTitle = s.storeBrowse.title;
            gui.storeDescription = s.storeBrowse.description;
            gui.storeCoins = s.storeBrowse.coins;
            gui.storePowerUpSelectionButton = s.storeBrowse.switchLabel;
            gui.storeBuyButton = s.storeBrowse.buyButton?.GameObject;
            gui.storePowerUpPreviewTransform = s.storeBrowse.powerUpPlace;
            gui.storeCharacterPreviewTransform = s.storeBrowse.characterPlace;
            // the count-ups the screen manager runs for the results write these labels
            BalanceLabels.EndGameCoins = s.endGame.CurrentCoins;
            BalanceLabels.EndGameTokens = s.endGame.CurrentPremiumCoins;
            // what its screen steps write goes to these screens' own widgets (each screen then fills itself)
            gui.endGameScore = s.endGame.scoreLabel;
            gui.endGameCoins = s.endGame.runCoinsLabel;
            gui.endGamePremiumCoins = s.endGame.runTokensLabel;
            gui.endGameTotalCoins = null;          // the balance walks up from before the run instead
            gui.Highscore = s.endGame.highScore;
            gui.levelUpRewardAmount = s.levelUp._Bonus;
            gui.levelUpStars = s.levelUp.starGrid;
            gui.missionCompletedScore = s.missionComplete.m_CurrentCoinsText;
            gui.missionCompletedStars = null;
            gui.missionCompletedCurrentLevel = null;
            gui.pauseMenuActiveMissions = Rows(s.pause.rows);
            gui.endGameActiveMissions = Rows(s.endGame.missionRows);
            gui.missionCompletionMissions = CompletedRows(s.missionComplete.rows);
            // already on the main menu (the screens came after the switch): show it now
            if (gui.guiState == GUIState.MainMenu) s.mainMenu.GameObject.SetActive(true);
        }
        yield return s;
    }

    // The layout's own placeholder for a slot gives way to the screen, which takes its place among the root's children.
    /// <summary>The screens that follow the run director's events subscribe as they are laid.</summary>
    private static void SubscribeToRun(PanelScreens s, GameManager gm)
    {
        s.mainMenu?.Subscribe(gm);
        s.endGame?.Subscribe(gm);
        s.freeSpin?.Subscribe(gm);
    }

    private static GameObject Replace(GameObject? old, GameObject screen)
    {
        if (old is not null && old != screen && old.IsAlive)
        {
            if (old.Transform.Parent == screen.Transform.Parent) screen.Transform.SetSiblingIndex(old.Transform.GetSiblingIndex());
            old.Name += " (replaced)";
            old.SetActive(false);
            Destroy(old);
        }
        return screen;
    }

    private static GUIManager.AciveMissionDetails[] Rows(MissionRow[] rows)
    {
        var r = new GUIManager.AciveMissionDetails[rows.Length];
        for (int i = 0; i < rows.Length; i++) r[i] = new GUIManager.AciveMissionDetails { description = rows[i].description };
        return r;
    }

    private static GUIManager.CompletedMissionDetails[] CompletedRows(MissionRow[] rows)
    {
        var r = new GUIManager.CompletedMissionDetails[rows.Length];
        for (int i = 0; i < rows.Length; i++)
            r[i] = new GUIManager.CompletedMissionDetails { description = rows[i].description, checkMark = rows[i].tick, SkipButton = rows[i].skip?.receiver, SkipButtonCost = rows[i].skipCost };
        return r;
    }
}
