using Brakkon.KTPlugins.Utilities;
using System.Collections;
using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// The results screen every run ends on: the run's score, coins and tokens, the balances counting
/// up to what was banked, the run's flag (great run or new high score), the selected character's
/// figure, the missions of the set and the friends' scores on two tabs, the Facebook login and its
/// reward, the double-coins and free-reward videos, the boss-ladder badge and the buttons Home,
/// Shop, Restart and Missions.
/// </summary>
public sealed partial class EndGamePanel : ShownPanel
{
    static EndGamePanel() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        instance = null;
        FreeCoinCount = 0;
    }

    public static EndGamePanel? instance;
    /// <summary>Double-coins videos granted since the last Restart or Home.</summary>
    public static int FreeCoinCount;

    public PanelButton? Restart, Home, Store, DoubleCoin, Missions, InviteFriends_btn, FBLogin_Btn, FreeReward;
    public UILabel? CurrentCoins, CurrentPremiumCoins, multiplierLabel, scoreLabel, runCoinsLabel, runTokensLabel;
    public GameObject? highScore, objGreatRun, highScoreBrandingOn, greatRunBrandingOn, adsLogo, bossLadderUnclaimedRewardBadge;
    public UILabel? bossLadderUnclaimedCount;
    public UISprite? TokenSprite, CoinSprite;
    public readonly MissionRow[] missionRows = new MissionRow[3];
    public int curMissionEnd;
    public SocailTabEventListener? tabs;

    [NonSerialized] private BalanceWalk? _balances;
    public BalanceWalk balances => _balances ??= new BalanceWalk(this);
    private int _runCompleteSent = -1;
    /// <summary>The run whose balances were set back to where they stood before it, once, at its first showing.</summary>
    private int _balancesFromRun = -1;

    protected override void Awake()
    {
        instance = this;
    }

    protected override void OnDestroy()
    {
        LeaveFacebook();
        if (instance == this) instance = null;
        Unsubscribe();
    }

    [NonSerialized] private VideoRewardFollow? _videos;

    /// <summary>Follows the run director's rewarded videos: the doubled run shows here (what the free-reward banner pays, the balances follow).</summary>
    public void Subscribe(GameManager gm) => (_videos ??= new VideoRewardFollow(OnVideoRewardGranted)).Follow(gm);

    private void Unsubscribe() => _videos?.Leave();

    private void OnVideoRewardGranted(string placement, int coins, int tokens)
    {
        switch (placement)
        {
            case KTAdSupportManager.COIN_MULTIPLIER:
                FreeCoinCount++;
                ShowDoubledRun();
                break;
        }
    }

    protected override string ScreenName => "The results screen";

    protected override void OnDisable()
    {
        balances.Forget();
        LeaveFacebook();
        ClearGrid();
        UiAds.Banner(false, BannerPlacement);
    }

    public const string BannerPlacement = "Banner_Result";

    /// <summary>
    /// A run below the best earns "Great run!" only when it came close: at least half the best
    /// score. A short stumble (60 against a best of thousands) is praised by nothing.
    /// </summary>
    public static bool IsGreatRun(int score, int best) => score > 0 && best > 0 && (long)score * 2 >= best;

    protected override void Shown()
    {
        UiAds.Banner(true, BannerPlacement, UiAds.BANNER_TOP);
        PanelReport.Count("EndGame");
        DataManager? data = DataManager.instance;
        GameManager? gm = GameManager.instance;
        MissionManager? mm = MissionManager.instance;
        ShowLadderBadge();
        if (gm is { isBossFightActive: true })
        {
            gm.isBossFightActive = false;
            FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_Boss_Fight_End(A_BossFightStatus.Failed);
        }
        MissionCompletePanel._Source = MissionCompletePanel.eSourceType.MAINMENU;
        // the lifetime count of completed missions now, less the count at the run's start
        curMissionEnd = data?.GetTotalMissionsCompleted() ?? 0;
        data?.SetCurrentRunMissionCompleted(curMissionEnd);

        bool high = data?.isHighScore ?? false;
        figure?.Show(CharacterManager.instance?.CurrentSelChar ?? CharacterType.POLICE, high);

        // the Facebook login reward, and the friends block with its content up
        PricingItem fb = GameManager.GetPricingToolItem("FB_REWARD");
        if (CoinsCurrentCoins is not null) CoinsCurrentCoins.Text = "x" + PanelKit.Num(fb.Price2);
        if (Revive_btn_CurrentPremiumCoins is not null) Revive_btn_CurrentPremiumCoins.Text = "x" + PanelKit.Num(fb.Price1);
        if (ScoreBooster_freeTokensLabel is not null) ScoreBooster_freeTokensLabel.Text = "x" + PanelKit.Num(fb.Price3);
        MissionCompletePanel.returnToResults = false;
        loadingObject?.SetActive(false);
        _PlayerDataObject?.SetActive(true);
        Friends_gameObject?.SetActive(false);

        int level = data?.GetProgressionLevel() ?? 0;
        if (multiplierLabel is not null) multiplierLabel.Text = "x" + PanelKit.Num(Math.Clamp(level + 1, 0, 30));

        bool branded = BrandingManager.IsBrandingEnabled;
        bool great = !high && IsGreatRun(data?.getScore(false) ?? 0, data?.getHighScore() ?? 0);
        adsLogo?.SetActive(branded);
        highScore?.SetActive(!branded && high);
        objGreatRun?.SetActive(!branded && great);
        highScoreBrandingOn?.SetActive(branded && high);
        greatRunBrandingOn?.SetActive(branded && great);

        if (GUIManager.instance is { } gui) gui.guiState = GUIState.EndGame;
        if (Restart is not null) Restart.clickType = ClickType.Restart;
        if (Home is not null) Home.clickType = ClickType.MainMenu;
        if (Store is not null) { Store.clickType = ClickType.StoreFromEndGameScreen; Store.SetAvailable(true); }
        if (DoubleCoin is not null) DoubleCoin.clickType = ClickType.DoubleCoinEndGame;
        if (InviteFriends_btn is not null) InviteFriends_btn.clickType = ClickType.FacebookLogin;
        if (data is not null) data.scoreMult = 1f;
        AudioManager.instance?.ResetTriggerZone();

        // the run's own figures, then the balances walking up from where they stood before the run;
        // back from the store or the mission screen they go on from what they showed when left
        int runCoins = data?.levelCoins ?? 0, runTokens = data?.levelPremiumCoins ?? 0;
        if (scoreLabel is not null) PanelKit.SetNumber(scoreLabel, data?.getScore(false) ?? 0);
        if (runCoinsLabel is not null) runCoinsLabel.Text = "+" + PanelKit.Num(runCoins);
        if (runTokensLabel is not null) runTokensLabel.Text = "+" + PanelKit.Num(runTokens);
        int shownRun = data?.RunNumber ?? 0;
        if (_balancesFromRun != shownRun)
        {
            _balancesFromRun = shownRun;
            if (CurrentCoins is not null) PanelKit.SetNumber(CurrentCoins, Math.Max(0, BalanceWalk.CoinBalance - runCoins));
            if (CurrentPremiumCoins is not null) PanelKit.SetNumber(CurrentPremiumCoins, Math.Max(0, BalanceWalk.TokenBalance - runTokens));
        }
        CoinUpdate();
        TokenUpdate();
        PlayCounters.Current.ResultsCoinsTarget = BalanceWalk.CoinBalance;

        MissionRow.FillActive(missionRows, mm, skip: false);
        PatchOwnScore(LeaderBoardManager.FacebookFriendDataList, GameManager.m_userID, data?.getScore(false) ?? 0, data?.getHighScore() ?? 0);
        DoubleCoin?.GameObject.SetActive(false);
        StartCoroutine(CheckDoubleCoinButton());
        RestartLeaderboard();
        JoinFacebook();

        FBLogin_Btn?.GameObject.SetActive(false);
        bool offerLogin = !FacebookSDKManager.isValidLogin && !AgeGateManager.IsMinor;
        InviteFriends_btn?.GameObject.SetActive(offerLogin);
        BannerPanel?.SetActive(offerLogin);
        LeaderboardObject?.SetActive(FacebookSDKManager.isValidLogin);

        bool coinsReward = (GameManager.virtualItems.GetItem(FreeRewardItem)?.Price1 ?? 0) <= 0;
        CoinSprite?.GameObject.SetActive(coinsReward);
        TokenSprite?.GameObject.SetActive(!coinsReward);

        tabs?.SetMissionTabSelected(sound: false);
        if (Globals.CurrentLanguage == (int)LanguageSelectionType.Hindi) EndPanelLabel_Hindi();
        else if (Globals.CurrentLanguage == (int)LanguageSelectionType.English) EndPanelLabel_English();

        // one "Run_Complete" per run: coming back from the mission screen or the store shows the screen again
        int run = data?.RunNumber ?? 0;
        if (_runCompleteSent != run)
        {
            _runCompleteSent = run;
            FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_Run_Complete();
            FirebaseAnalyticsManager.SharedInstance.SetUserProperty_Current_Run_Number(run);
        }
    }

    /// <summary>
    /// The badge of reached but unclaimed ladder steps, with their count; a ladder event that began
    /// away from the main menu shows the badge alone once the ladder is unlocked.
    /// </summary>
    private void ShowLadderBadge()
    {
        BossFightLadderManager ladder = BossFightLadderManager.Instance;
        int n = ladder.UnClaimedRewardsCount();
        bossLadderUnclaimedRewardBadge?.SetActive(n > 0);
        if (bossLadderUnclaimedCount is not null)
        {
            bossLadderUnclaimedCount.GameObject.SetActive(n > 0);
            bossLadderUnclaimedCount.Text = PanelKit.Num(n);
        }
        if (BossFightLadderManager.notMainMenu && ladder.IsBossLadderModeEnabled())
        {
            bossLadderUnclaimedRewardBadge?.SetActive(true);
            bossLadderUnclaimedCount?.GameObject.SetActive(false);
        }
    }

    public void CoinUpdate() => balances.CoinUpdate();
    public void TokenUpdate() => balances.TokenUpdate();

    /// <summary>The limit of double-coins videos between two Restarts ("Free2XCount", 1 when absent or empty).</summary>
    public static int DoubleCoinLimit()
    {
        string? v = Brakkon.KTPlugins.PluginsManager.GetVariableValue("Free2XCount");
        return int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : 1;
    }

    /// <summary>
    /// After a granted double-coins video (the run director has paid it): the run's labels show
    /// the run's counters, the balances walk to them, and the offer goes.
    /// </summary>
    public static void ShowDoubledRun()
    {
        if (instance is not { } p) return;
        DataManager? data = DataManager.instance;
        if (p.runCoinsLabel is not null) p.runCoinsLabel.Text = "+" + PanelKit.Num(data?.levelCoins ?? 0);
        if (p.runTokensLabel is not null) p.runTokensLabel.Text = "+" + PanelKit.Num(data?.levelPremiumCoins ?? 0);
        p.CoinUpdate();
        p.TokenUpdate();
        p.DoubleCoin?.GameObject.SetActive(false);
    }

    private IEnumerator CheckDoubleCoinButton()
    {
        yield return null;
        bool show = PanelAds.Available(KTAdSupportManager.COIN_MULTIPLIER) && (DataManager.instance?.levelCoins ?? 0) != 0
            && FreeCoinCount < DoubleCoinLimit() && (GameManager.instance?.Coin_multiplier_count ?? 0) > 0;
        DoubleCoin?.GameObject.SetActive(show);
    }

    /// <summary>Restart and Home (not a popup over them) start the double-coins count again.</summary>
    private static void ResetFreeCoinCount()
    {
        if (!PopupManager.PopupActive) FreeCoinCount = 0;
    }

    /// <summary>The Missions button: the mission screen with this screen as the way back.</summary>
    public void OnMutiplerButton()
    {
        GameObject.SetActive(false);
        MissionCompletePanel.returnToResults = true;
        PanelScreens.Show(GUIState.MissionComplete);
        MissionCompletePanel.instance?.AdForMissionSkip();
        KTAnalyticsManager.SendEvent_TinyBrakkon("End_Game", "Missions");
    }

    // ----- the free-reward banner -----

    public const string RewardBannerPlacement = "Result_Screen_Reward_Banner";
    /// <summary>The name the banner's video is counted under in the analytics (the dashboards key on it).</summary>
    public const string RewardBannerAnalyticsName = "Result_Screen_Free_Rewards";
    public const string FreeRewardItem = GameManager.ResultBannerItem;

    /// <summary>
    /// The free-reward banner: offline "No_Network_Connection", no video "NoVideoAvail", else the
    /// video; its one answer goes to the run director's reward of the placement, then "Watch_Ad" is
    /// counted, granted or not.
    /// </summary>
    public void OnWatchADButton()
    {
        if (!PanelKit.Online) { FullyUpgradePopUp.Show("No_Network_Connection"); return; }
        bool available;
        try { available = PanelAds.IsVideoAvailable(RewardBannerPlacement); }
        catch (Exception e) { Debug.LogWarning("Asking for a video of '" + RewardBannerPlacement + "' failed: " + e.Message); available = false; }
        if (!available) { FullyUpgradePopUp.Show("NoVideoAvail"); return; }
        bool answered = false;
        try
        {
            PanelAds.ShowVideo(RewardBannerPlacement, granted =>
            {
                // the mediation answers once; a second answer must neither pay nor count again
                if (answered) return;
                answered = true;
                if (GameManager.instance is { } gm) gm.OnIronSourceVideoGratified(RewardBannerPlacement, granted);
                // no run director to grant it: the screen has the same reward paid itself
                else if (granted) GrantFreeReward();
                FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_Watch_Ad("Rewarded", RewardBannerAnalyticsName);
            });
        }
        catch (Exception e) { Debug.LogError("The rewarded video '" + RewardBannerPlacement + "' failed: " + e.Message); }
    }

    /// <summary>The free reward of a granted banner video (tokens when the item prices them, else coins), paid by the run director's rule.</summary>
    public static void GrantFreeReward() => GameManager.GrantResultBannerReward(null);

    // ----- button captions per script -----

    /// <summary>The Home and Shop captions in Hindi, in the Devanagari font.</summary>
    public void EndPanelLabel_Hindi() => Captions(hindi: true);

    /// <summary>The Home and Shop captions in English, in the plain font.</summary>
    public void EndPanelLabel_English() => Captions(hindi: false);

    // our buttons carry text captions, not label art: the same switch done on their texts
    private void Captions(bool hindi)
    {
        Caption(Home, "Button_Home", hindi);
        Caption(Store, "Button_Shop", hindi);
    }

    private static void Caption(PanelButton? b, string labelId, bool hindi)
    {
        if (b?.caption is not { } c) return;
        Dictionary<string, string>? map = LocalizationXML.MapFor((int)LanguageSelectionType.Hindi);
        if (hindi && map is not null && map.TryGetValue(labelId, out string? text) && text.Length > 0)
        {
            c.FontName = PanelKit.HindiFont;
            c.Text = Globals.GetHindiText(text);
            return;
        }
        c.FontName = "Default";
        c.Text = Globals.GetEnglishText(labelId);
    }

    /// <summary>Hands back no object: the figure is the screen's own.</summary>
    public GameObject? EnableCharacter() => null;

    [KeptByDesign("named by the design; there is nothing for it to do")]
    public void DisableAllCharacter() { }

    // ----- layout -----

    [NonSerialized] public ResultFigure? figure;

    public static EndGamePanel Build(GameObject parent)
    {
        var root = PanelKit.Child(parent, "EndGamePanel");
        root.SetActive(false);
        root.AddComponent<UIPanel>().Depth = 20;
        PanelKit.FullScreen(PanelKit.Sprite(root, "white", 2400, 1320, 0, new Color(0.06f, 0.08f, 0.2f, 0.92f), sliced: false));
        UISprite glow = PanelKit.Sprite(PanelKit.Child(root, "Glow", 0, 330), "glow", 760, 560, 1, new Color(0.35f, 0.5f, 1f, 0.35f), sliced: false);
        EndGamePanel p = root.AddComponent<EndGamePanel>();
        EndGamePanel.instance = p;
        p.shownMarker = new ShowMarker(root);
        root.AddComponent<GUIClickEventReceiver>().clickType = ClickType.MainMenu;   // the back key: Home
        root.AddComponent<PanelMirror>();

        p.CurrentCoins = PanelKit.Chip(root, "Coins", -240, 588, "coin", 10);
        p.CurrentPremiumCoins = PanelKit.Chip(root, "Tokens", -30, 588, "token", 10);
        p.balances.coins = p.CurrentCoins;
        p.balances.tokens = p.CurrentPremiumCoins;

        // the free-reward banner: a video for coins or tokens, by the price item
        p.FreeReward = PanelKit.Button(root, "FreeReward", 222, 588, 216, 64, 14, "orange", "video", "Result_FreeReward", ClickType.NONE, 26);
        p.FreeReward.handler = p.OnWatchADButton;
        if (p.FreeReward.caption is { } fc) { fc.Width = 100; fc.Transform.LocalPosition = new Vector3(6, 0, 0); }
        p.CoinSprite = PanelKit.Icon(p.FreeReward.GameObject, "CoinSprite", "coin", 78, 0, 38, 16);
        p.TokenSprite = PanelKit.Icon(p.FreeReward.GameObject, "TokenSprite", "token", 78, 0, 36, 16);
        // the balances in the window's top corner, the video offer in the other
        PanelKit.PinTo(UIPivot.TopLeft, p.CurrentCoins.Transform.Parent!.GameObject, p.CurrentPremiumCoins.Transform.Parent!.GameObject);
        PanelKit.PinTo(UIPivot.TopRight, p.FreeReward.GameObject);

        // the run's flag: great run or new high score (sponsor-branded twins, with the sponsor's logo, when branding is on)
        var flags = PanelKit.Child(root, "Flags", 0, 470);
        p.objGreatRun = Ribbon(flags, "GreatRun", "Result_GreatRun", PanelKit.Gold);
        p.highScore = Ribbon(flags, "HighScore", "Result_NewHighScore", new Color(1f, 0.55f, 0.2f, 1f));
        p.greatRunBrandingOn = Ribbon(flags, "GreatRunBranded", "Result_GreatRun", PanelKit.Gold);
        p.highScoreBrandingOn = Ribbon(flags, "HighScoreBranded", "Result_NewHighScore", new Color(1f, 0.55f, 0.2f, 1f));
        p.adsLogo = PanelKit.Child(flags, "SponsorLogo", 288, 0);
        PanelKit.SponsorBadge(p.adsLogo, 76, 12);

        // the run's figures beside the hero
        GameObject run = PanelKit.CardPanel(root, "Run", 0, 240, 660, 330, 10, "", out _);
        p.figure = ResultFigure.Build(run, -205, 0, 226, 298, 11, new Color(0.16f, 0.22f, 0.43f, 1f));
        PanelKit.Sprite(PanelKit.Child(run, "FigureFrame", -205, 0), "frame", 236, 308, 12, new Color(1f, 0.84f, 0.2f, 0.8f));
        var numbers = PanelKit.Child(run, "Numbers", 118, 0);
        PanelKit.Label(numbers, "ScoreCaption", 0, 125, 380, 40, 30, 13, PanelKit.Soft, "Result_Score");
        p.scoreLabel = PanelKit.Label(numbers, "Score", 0, 66, 380, 84, 76, 13, Color.White);
        p.scoreLabel.Effect = UILabelEffect.Outline;
        p.scoreLabel.EffectColor = new Color(0.1f, 0.1f, 0.3f, 1f);
        var earned = PanelKit.Child(numbers, "Earned", 0, -4);
        PanelKit.Icon(earned, "RunCoinIcon", "coin", -150, 0, 48, 13);
        p.runCoinsLabel = PanelKit.Label(earned, "RunCoins", -55, 0, 130, 50, 36, 13, PanelKit.Gold, align: UITextAlignment.Left);
        PanelKit.Icon(earned, "RunTokenIcon", "token", 45, 0, 44, 13);
        p.runTokensLabel = PanelKit.Label(earned, "RunTokens", 125, 0, 110, 50, 36, 13, new Color(0.6f, 0.9f, 1f, 1f), align: UITextAlignment.Left);
        var mult = PanelKit.Child(numbers, "Multiplier", 0, -66);
        PanelKit.Label(mult, "Caption", -50, 0, 240, 44, 28, 13, PanelKit.Soft, "Result_Multiplier", UITextAlignment.Right);
        p.multiplierLabel = PanelKit.Label(mult, "Value", 125, 0, 100, 56, 44, 13, PanelKit.Gold, align: UITextAlignment.Left);
        p.DoubleCoin = PanelKit.Button(numbers, "DoubleCoin", 0, -126, 250, 58, 14, "orange", "video", "Result_DoubleCoins", ClickType.DoubleCoinEndGame, 26);

        BuildTabs(p, root);

        p.Restart = PanelKit.Button(root, "Restart", 0, -410, 380, 120, 14, "green", "restart", "Button_Restart", ClickType.Restart, 42);
        var buttons = PanelKit.Child(root, "Buttons", 0, -560);
        p.Home = PanelKit.Button(buttons, "Home", -225, 0, 210, 96, 14, "blue", "home", "Button_Home", ClickType.MainMenu, 30);
        p.Store = PanelKit.Button(buttons, "Store", 0, 0, 210, 96, 14, "purple", "shop", "Button_Shop", ClickType.StoreFromEndGameScreen, 30);
        p.Missions = PanelKit.Button(buttons, "Missions", 225, 0, 210, 96, 14, "teal", "trophy", "Missions_Title", ClickType.NONE, 28);
        p.Missions.handler = p.OnMutiplerButton;
        p.Restart.handler = ResetFreeCoinCount;
        p.Home.handler = ResetFreeCoinCount;

        // the boss-ladder badge on the way to the ladder (Home): reached steps not yet claimed
        p.bossLadderUnclaimedRewardBadge = PanelKit.Child(p.Home.GameObject, "BossLadderBadge", 92, 40);
        PanelKit.Sprite(p.bossLadderUnclaimedRewardBadge, "circle", 46, 46, 18, new Color(0.9f, 0.15f, 0.15f, 1f), sliced: false);
        p.bossLadderUnclaimedCount = PanelKit.Label(p.bossLadderUnclaimedRewardBadge, "Count", 0, 1, 40, 36, 26, 19, Color.White);
        p.bossLadderUnclaimedRewardBadge.SetActive(false);

        // a wide window: the run's figures and the missions side by side, the buttons centred below them
        GameObject? tabs = root.Transform.Find("Tabs")?.GameObject;
        WideLayout layout = root.AddComponent<WideLayout>()
            .Move(-WideColumnX, -140, flags, run)
            .Move(tabs, WideColumnX, 210)
            .Move(0, 160, p.Restart.GameObject, buttons)
            .Move(glow.GameObject, 0, -230)
            .Also(wide => glow.Width = wide ? 1700 : 760);
        // under a top banner in one column: the top row steps below it, the flag and the cards close up to the bottom row
        layout.CloseUp(flags, 48).CloseUp(run, 35).CloseUp(glow.GameObject, 35).CloseUp(tabs, 23).CloseUp(p.Restart.GameObject, 16);
        TopBannerRoom.Attach(root, layout, p.CurrentCoins.Transform.Parent!.GameObject, p.CurrentPremiumCoins.Transform.Parent!.GameObject, p.FreeReward.GameObject);
        return p;
    }

    /// <summary>How far from the centre the two cards stand in a wide window.</summary>
    public const float WideColumnX = 350f;

    /// <summary>The card with the missions tab and the friends tab.</summary>
    private static void BuildTabs(EndGamePanel p, GameObject root)
    {
        GameObject card = PanelKit.CardPanel(root, "Tabs", 0, -140, 660, 390, 10, "", out _);
        SocailTabEventListener tabs = root.AddComponent<SocailTabEventListener>();
        p.tabs = tabs;
        tabs.MissionsTabButton = PanelKit.Button(card, "MissionsTab", -162, 152, 306, 62, 13, "yellow", "", "Missions_Title", ClickType.OnClickMissionTab, 28);
        tabs.ShareTabButton = PanelKit.Button(card, "ShareTab", 162, 152, 306, 62, 13, "yellow", "", "Result_Friends", ClickType.OnClickShareTab, 28);
        foreach (PanelButton b in new[] { tabs.MissionsTabButton, tabs.ShareTabButton })
        {
            // a tab is a flat strip, not a round button
            if (b.background is { } bg) { bg.SpriteName = "panel_dark"; b.normalSprite = "panel_dark"; }
        }
        tabs.MissionsTabButton.handler = () => tabs.SetMissionTabSelected(sound: false);
        tabs.ShareTabButton.handler = () => tabs.SetSocialTabSelected(sound: false);

        // the missions tab: the rows, then (second child) the "log in" prompt
        var missions = PanelKit.Child(card, "MissionTab");
        var rows = PanelKit.Child(missions, "Rows", 0, -2);
        for (int i = 0; i < 3; i++) p.missionRows[i] = MissionRow.Build(rows, i, 88 - i * 90, 620, 13, skipButton: false);
        var prompt = PanelKit.Child(missions, "LoginPrompt", 0, -164);
        PanelKit.Icon(prompt, "Icon", "leaderboard", -262, 0, 30, 13, PanelKit.Soft);
        PanelKit.Label(prompt, "Text", 14, 0, 520, 30, 22, 13, PanelKit.Soft, "Result_LoginPrompt", UITextAlignment.Left);
        tabs.MissionTab = missions;

        // the friends tab: a spinner while the scores come, then the scores or the login offer; the share button
        var social = PanelKit.Child(card, "SocialTab");
        tabs.SocialTab = social;
        p.loadingObject = PanelKit.Child(social, "Loading", 0, 0);
        PanelKit.Icon(p.loadingObject, "Spinner", "restart", 0, 10, 72, 14, PanelKit.Soft).GameObject.AddComponent<SpinIcon>();
        p._PlayerDataObject = PanelKit.Child(social, "PlayerData");
        BuildFriendsList(p, p._PlayerDataObject);
        BuildLoginOffer(p, p._PlayerDataObject);
        PanelButton share = PanelKit.Button(social, "Share", 0, -152, 280, 62, 14, "teal", "arrow_up", "Result_Share", ClickType.OnNativeShare, 28);
        share.GameObject.Name = "ShareButton";
        Brakkon.KTPlugins.NativeManager.ScoreSource ??= static () => DataManager.instance?.getScore(false) ?? 0;
        social.SetActive(false);
    }

    /// <summary>The friends list: a window the rows scroll in, and the row template.</summary>
    private static void BuildFriendsList(EndGamePanel p, GameObject parent)
    {
        const float scale = 0.5f;
        p.LeaderboardObject = PanelKit.Child(parent, "LeaderboardObject");
        var window = PanelKit.Child(p.LeaderboardObject, "Window", 0, -2);
        UIPanel clip = window.AddComponent<UIPanel>();
        clip.Depth = 21;
        clip.Clipping = UIClipping.SoftClip;
        clip.BaseClipRegion = new Vector4(0, 0, 624, 228);
        UIScrollView scroll = window.AddComponent<UIScrollView>();
        scroll.Movement = UIScrollMovement.Vertical;
        var grid = PanelKit.Child(window, "Grid", 0, 114 - RowSpacing * scale / 2f);
        grid.Transform.LocalScale = new Vector3(scale);
        p.leaderboardGrid = grid.AddComponent<UIGrid>();
        p.leaderboardGrid.Arrangement = UIGridArrangement.Vertical;
        p.leaderboardGrid.CellHeight = RowSpacing;
        // the rows are placed by the panel; the grid keeps the spacing
        p.leaderboardGrid.Enabled = false;

        // the row template: 0 name, 1 score, 2 rank, 3 picture, 4 highlight
        // laid in the grid's units (the grid scales the rows down to the window)
        var row = PanelKit.Child(p.LeaderboardObject, "FriendRow");
        PanelKit.Sprite(row, "panel_dark", 1220, 110, 1, new Color(0.05f, 0.08f, 0.2f, 0.9f));
        PanelKit.Label(row, "Name", -50, 0, 620, 70, 42, 3, PanelKit.Cream, align: UITextAlignment.Left);
        PanelKit.Label(row, "Score", 430, 0, 300, 70, 44, 3, PanelKit.Cream, align: UITextAlignment.Right);
        UILabel rank = PanelKit.Label(row, "Rank", -545, 0, 100, 70, 48, 3, PanelKit.Gold);
        rank.Effect = UILabelEffect.Outline;
        var picture = PanelKit.Child(row, "Picture", -420, 0);
        UITexture tex = picture.AddComponent<UITexture>();
        tex.Width = tex.Height = 88;
        tex.Depth = 3;
        var blank = PanelKit.Child(picture, "NoPicture");
        PanelKit.Sprite(blank, "circle", 88, 88, 2, new Color(0.3f, 0.45f, 0.85f, 1f), sliced: false);
        PanelKit.Label(blank, "Initial", 0, 2, 80, 70, 48, 3, Color.White);
        var glow = PanelKit.Child(row, "Highlight");
        PanelKit.Sprite(glow, "frame", 1226, 116, 2, PanelKit.Gold);
        row.AddComponent<UIHitArea>();
        row.AddComponent<UIDragScrollView>();
        row.SetActive(false);
        p.Friends_gameObject = row;
    }

    /// <summary>The Facebook login offer: what the login pays, and the login button (never shown to a minor).</summary>
    private static void BuildLoginOffer(EndGamePanel p, GameObject parent)
    {
        p.BannerPanel = PanelKit.Child(parent, "BannerPanel", 0, 58);
        PanelKit.Sprite(p.BannerPanel, "panel_dark", 620, 86, 12, new Color(0.05f, 0.08f, 0.2f, 0.85f));
        PanelKit.Label(p.BannerPanel, "Caption", 0, 22, 600, 34, 24, 13, PanelKit.Soft, "Result_FBReward");
        var amounts = PanelKit.Child(p.BannerPanel, "Amounts", 0, -16);
        PanelKit.Icon(amounts, "CoinIcon", "coin", -200, 0, 38, 13);
        p.CoinsCurrentCoins = PanelKit.Label(amounts, "Coins", -135, 0, 90, 36, 28, 13, PanelKit.Gold, align: UITextAlignment.Left);
        PanelKit.Icon(amounts, "TokenIcon", "token", -40, 0, 36, 13);
        p.Revive_btn_CurrentPremiumCoins = PanelKit.Label(amounts, "Tokens", 20, 0, 80, 36, 28, 13, new Color(0.6f, 0.9f, 1f, 1f), align: UITextAlignment.Left);
        PanelKit.Icon(amounts, "HeadStartIcon", "head_start", 110, 0, 38, 13);
        p.ScoreBooster_freeTokensLabel = PanelKit.Label(amounts, "HeadStarts", 170, 0, 80, 36, 28, 13, PanelKit.Cream, align: UITextAlignment.Left);

        p.InviteFriends_btn = PanelKit.Button(parent, "InviteFriends_btn", 0, -42, 430, 84, 14, "blue", "leaderboard", "Result_FBLogin", ClickType.FacebookLogin, 30);
        p.FBLogin_Btn = PanelKit.Button(parent, "FBLogin_Btn", 0, -42, 430, 84, 14, "blue", "leaderboard", "Result_FBLogin", ClickType.NONE, 30);
        p.FBLogin_Btn.GameObject.SetActive(false);
    }

    private static GameObject Ribbon(GameObject parent, string name, string labelId, Color colour)
    {
        var go = PanelKit.Child(parent, name);
        PanelKit.Sprite(go, "header", 480, 92, 12, colour);
        UILabel l = PanelKit.Label(go, "Text", 0, 2, 430, 68, 44, 13, PanelKit.Night, labelId);
        l.Effect = UILabelEffect.None;
        return go;
    }
}

/// <summary>One mission row of the results, pause and mission screens: description, bar, progress, tick and skip.</summary>
public sealed class MissionRow
{
    public GameObject? root;
    public UILabel? description, info;
    public UISprite? bar, tick, icon;
    public PanelButton? skip;
    public UILabel? skipCost;

    public static MissionRow Build(GameObject parent, int slot, float y, int width, int depth, bool skipButton, bool skipByDispatcher = true)
    {
        var row = new MissionRow { root = PanelKit.Child(parent, "Mission" + (slot + 1), 0, y) };
        GameObject go = row.root;
        PanelKit.Sprite(go, "panel_dark", width, 84, depth, new Color(0.05f, 0.08f, 0.2f, 0.8f));
        float left = -width / 2f;
        row.icon = PanelKit.Icon(go, "Icon", "star_empty", left + 42, 0, 52, depth + 1);
        row.tick = PanelKit.Icon(go, "Tick", "check", left + 42, 0, 44, depth + 2, new Color(0.4f, 1f, 0.45f, 1f));
        int textW = skipButton ? width - 260 : width - 110;
        float textX = left + 80 + textW / 2f;
        row.description = PanelKit.Label(go, "Description", textX, 12, textW, 50, 22, depth + 1, Color.White, align: UITextAlignment.Left);
        row.bar = PanelKit.Bar(go, "Bar", textX - 40, -26, textW - 90, 16, depth + 1, new Color(0.35f, 0.9f, 0.4f, 1f));
        row.info = PanelKit.Label(go, "Info", textX + textW / 2f - 40, -26, 90, 26, 20, depth + 1, PanelKit.Soft, align: UITextAlignment.Right);
        if (skipButton)
        {
            row.skip = PanelKit.Button(go, "Skip", width / 2f - 80, 0, 140, 66, depth + 2, "yellow", "coin", "", skipByDispatcher ? (ClickType)((int)ClickType.BuyMission1 + slot) : ClickType.NONE);
            // the coin left, the price right of it: the figures never run under the coin
            row.skipCost = PanelKit.Label(row.skip.GameObject, "Cost", 21, 0, 82, 40, 24, depth + 4, PanelKit.Night, align: UITextAlignment.Left);
            row.skipCost.Effect = UILabelEffect.None;
            if (row.skip.icon is { } ic) { ic.Transform.LocalPosition = new Vector3(-44, 0, 0); ic.Width = ic.Height = 40; }
        }
        return row;
    }

    /// <summary>Fills the rows from the active missions: description, progress/goal, bar, tick; skip buttons for open ones.</summary>
    public static void FillActive(MissionRow[] rows, MissionManager? mm, bool skip) => FillSet(rows, mm?.activeMissions, mm, skip);

    /// <summary>
    /// Fills the rows from a set of missions (the active ones, or a finished set still to be
    /// collected): a mission of the active slots reads its live progress, any other its stored one.
    /// </summary>
    public static void FillSet(MissionRow[] rows, Mission?[]? set, MissionManager? mm, bool skip)
    {
        for (int i = 0; i < rows.Length; i++)
        {
            MissionRow r = rows[i];
            if (r is null || r.root is null) continue;
            Mission? m = set is not null && i < set.Length ? set[i] : null;
            r.root.SetActive(m is not null);
            if (m is null || mm is null) continue;
            bool done = m.IsCompleted();
            bool live = ReferenceEquals(mm.getMission(i), m);
            int goal = live ? mm.GetActiveMissionGoal(i) : mm.GetMissionGoalShown(m);
            int current = done ? goal : Math.Max(0, live ? mm.GetActiveMissionCurrentProgess(i) : m.CurrentProgress);
            // a finished mission reads its description alone, as on the pause screen: no "0 to go" beside its tick
            if (r.description is not null) SetFixed(r.description, (done ? m.GetMissionNotification() : m.GetMissioneDescription()) ?? "");
            if (r.info is not null) r.info.Text = PanelKit.Num(current) + "/" + PanelKit.Num(goal);
            if (r.bar is not null) r.bar.FillAmount = done ? 1f : goal > 0 ? Math.Clamp((float)current / goal, 0f, 1f) : 0f;
            r.tick?.GameObject.SetActive(done);
            if (r.tick is not null) r.tick.Enabled = true;
            if (r.icon is not null) r.icon.SpriteName = done ? "star" : "star_empty";
            r.skip?.GameObject.SetActive(skip && !done);
        }
    }

    /// <summary>A text the text table already prepared for drawing (shaped Arabic, converted Hindi).</summary>
    public static void SetFixed(UILabel label, string text)
    {
        label.FontName = StartupScreens.FontFor(Globals.CurrentLanguage);
        label.Text = text;   // the label breaks right-to-left lines from the end itself
    }
}
