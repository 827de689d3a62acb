using System.Collections;
using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// The home screen between runs: Play, the balances, missions, and the buttons of the features
/// around the runs; while the first-run tutorial is pending only Play, the top bar, Settings,
/// the first-run text and the logo show.
/// </summary>
public sealed partial class MainMenuPanel : ShownPanel
{
    // once-per-process flags: a new process checks the welcome back again
    static MainMenuPanel() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        instance = null;
        bMoreGamesShown = isWelcomeBackCheck = festivalOfferShown = false;
    }

    public static MainMenuPanel? instance;
    public static bool bMoreGamesShown, isWelcomeBackCheck;

    public PanelButton? FreeSpin;
    public PanelButton? LeaderboardButton;
    /// <summary>The inbox: rewards addressed to the player.</summary>
    public PanelButton? InboxButton, WeeklyChallengeButton;
    /// <summary>What other runners posted.</summary>
    public MenuTicker? ticker;
    public PanelButton? Character_Selection, SettingsButton, FreeCoins, StoreButton, Profile, Play, DailyChallenge, Missions, BossLadder;
    public PanelButton? AchievementsButton, UpgradesButton;
    public GameObject? TopAnchor, FTUE_text, gameLogo, adsLogo, starterPack, objLBNotification, MoreGamesButton, MoreGamesNewBtn;
    /// <summary>
    /// The sponsor's badge while a campaign runs: just under the top bar, between the two button
    /// columns, where the window shows it whatever its shape.
    /// </summary>
    public static readonly Vector3 SponsorLogoPlace = new(0, 470, 0);
    public GameObject? bossLadderLock, greyButton, dornImg, Notification, CTANEW;
    public UISprite? bossLadderCTA;
    public UILabel? bossLadderCTALabel, bossTimer, bossLadderStartOrEnd, Counter, unseendrewardlabel, levelLabel;
    [NonSerialized] private BalanceWalk? _balances;
    public BalanceWalk balances => _balances ??= new BalanceWalk(this);
    public int shownCount;
    public GameObject? MystryBox;
    /// <summary>The menu's dialogues: the hero greets a player who has finished the first run, once a launch.</summary>
    public DialogManager? dialogues;
    /// <summary>The festival decorations; the one in force shows at each showing.</summary>
    public UIDecorationController? decorations;
    public const int HeroGreetingDialog = 1;

    protected override void Awake()
    {
        instance = this;
        // while a more-games screen is open the menu beneath is hidden (and its buttons with it)
        KTMoreGames.KTMoreGameManger.SetCamState = visible =>
        {
            if (instance?.GameObject.GetComponent<UIPanel>() is { } panel) panel.Alpha = visible ? 1f : 0f;
        };
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        Unsubscribe();
    }

    [NonSerialized] private VideoRewardFollow? _videos;

    /// <summary>Follows the run director's rewarded videos: the free-coins button goes with the day's last free-coins video.</summary>
    public void Subscribe(GameManager gm) => (_videos ??= new VideoRewardFollow(OnVideoRewardGranted)).Follow(gm);

    private void Unsubscribe()
    {
        _videos?.Leave();
        if (!_moreGamesHooked) return;
        _moreGamesHooked = false;
        KTMoreGames.KTMoreGameManger.Instance.OnInitilise -= OnMoreGamesIn;
        Brakkon.KTPlugins.GameBalancing.GameBalancingPlugin.OnGameBalancingInitializeComplete -= KTMoreGames.KTMoreGameManger.Instance.GetNewsFeeds;
    }

    private void OnVideoRewardGranted(string placement, int coins, int tokens)
    {
        if (placement is not (KTAdSupportManager.FREE_COINS or KTAdSupportManager.FREE_REWARD1 or KTAdSupportManager.FREE_REWARD2
            or KTAdSupportManager.FREE_REWARD3 or KTAdSupportManager.FREE_REWARD4)) return;
        if (_videos?.Followed is { Free_Coins_count: < 1 }) FreeCoins?.GameObject.SetActive(false);
    }

    protected override void Start()
    {
        WelcomeBackNewManager.Instance.Init();
        // the trial records come back; offline, a look only on trial goes back to one the player owns
        FreeSkinViaAdManager.Instance.init();
        FreeSkinViaAdManager.Instance.IsPlayerOffline();
        // what an earlier launch began and went down before paying: a spin's prize, a festival gift's rewards
        SpinWheelTimer.PayOwedPrize();
        MysteryBox.PayUnfinishedGift();
        // once per process
        if (!isWelcomeBackCheck) Invoke(nameof(WelcomeBackCheck), 0.2f);
    }

    protected override string ScreenName => "The main menu";
    protected override bool FilledInTheFrameShown => false;

    protected override void OnDisable()
    {
        RewardPopup.OnRewardPopupClose -= OnRewardPopupClose;
        balances.Forget();
        // a festival offer still waiting is asked again at the next showing
        if (_festivalOffer is not null) { StopCoroutine(_festivalOffer); _festivalOffer = null; }
    }

    protected override void Shown()
    {
        PanelReport.Count("MainMenu");
        MysteryBoxTimer.m_mysteryboxSource = MysteryBoxTimer.MysteryBoxSource.NONE;
        MissionCompletePanel.returnToResults = false;
        shownCount++;
        DataManager? data = DataManager.instance;
        bool tutorial = data?.getTutorialState() ?? false;
        BossLadderStates();
        if (PlayerPrefs.GetInt("FreeSkinCtaClicked", 0) > 0) CTANEW?.SetActive(false);
        UpdateFreeRewardCounter();
        RewardPopup.OnRewardPopupClose -= OnRewardPopupClose;
        RewardPopup.OnRewardPopupClose += OnRewardPopupClose;
        DisableButtonsForFTUE(tutorial);
        // after the lock, which shows every direct child of an unlocked menu
        StarterPackOnShown();
        objLBNotification?.SetActive(BrandingManager.IsBrandingEnabled && PlayerPrefs.GetInt("LB_NOTIFICATION", 0) == 0);
        if (adsLogo is not null)
            adsLogo.Transform.LocalPosition = BrandingManager.IsBrandingEnabled && tutorial ? new Vector3(83, -103, 0) : SponsorLogoPlace;
        AssignClickTypes();
        StartCoroutine(UpdateUnseerewards());
        FreeCoins?.GameObject.SetActive(PlayerPrefs.GetInt("Free_Coins_count", 0) > 0 && !tutorial);
        MoreGamesOnShown(!tutorial);
        if (levelLabel is not null) levelLabel.Text = PanelKit.Num((data?.GetProgressionLevel() ?? 0) + 1);
        SetDailyChallengePushNotification();
        balances.Snap();
        FestivalOnShown();
        // the starter pack's banner has the band above Play while it shows: the greeting waits for it to go
        bool banner = starterPack is { ActiveSelf: true };
        _greetingAllowed = !tutorial && !banner;
        dialogues?.GameObject.SetActive(_greetingAllowed && !Overlaid());
        // an ended greeting stays ended for the launch: its box opens and closes at once
        if (!tutorial && !banner) dialogues?.ShowDialogWithId(HeroGreetingDialog, false);
        // the pack popup closed away from the menu: the free-skin offer follows here
        if (PromotionalPopupManager.Existing is { popUpStatus: true } promo)
        {
            promo.popUpStatus = false;
            GameManager.instance?.ShowFreeSkinViaAdPopUpOnce();
        }
    }

    private void AssignClickTypes()
    {
        void Set(PanelButton? b, ClickType type, bool available)
        {
            if (b is null) return;
            b.clickType = type;
            b.SetAvailable(available);
        }
        Set(Character_Selection, ClickType.CharacterSelection, true);
        Set(SettingsButton, ClickType.Settings, true);
        Set(FreeCoins, ClickType.FreeCoins, true);
        Set(StoreButton, ClickType.Store, true);
        Set(Profile, ClickType.OnClickSpecialPowerUpPanel, true);
        Set(Play, ClickType.PlaceholderTutorial, true);
        Set(DailyChallenge, ClickType.DailyChallengeClick, true);
        Set(Missions, ClickType.OnClickMission, true);
        Set(FreeSpin, ClickType.OnClickFreeSpin, true);
        Set(AchievementsButton, ClickType.FBAchv, true);
        Set(LeaderboardButton, ClickType.Leaderboards, true);
        Set(UpgradesButton, ClickType.Upgrades, true);
    }

    /// <summary>
    /// The ladder button: below its level it opens the lock popup; with an event it shows the time to
    /// its start or end and the count of reached, unclaimed steps; without an event file it is greyed.
    /// </summary>
    public void BossLadderStates()
    {
        BossFightLadderManager ladder = BossFightLadderManager.Instance;
        if (!ladder.IsIntialised) ladder.Init();
        bool unlocked = ladder.IsBossLadderModeEnabled();
        bool hasEvent = ladder.BossLadder is not null;
        greyButton?.SetActive(!hasEvent);
        dornImg?.SetActive(hasEvent);
        bossLadderLock?.SetActive(!unlocked);
        bossTimer?.GameObject.SetActive(hasEvent && unlocked && ladder.Status != eEventStatus.Completed);
        bossLadderStartOrEnd?.GameObject.SetActive(hasEvent && unlocked);
        bossLadderStartOrEnd?.Transform.Parent?.Find("TimeBack")?.GameObject.SetActive(hasEvent && unlocked);
        _ladderShown = long.MinValue;
        _ladderStatusShown = (eEventStatus)(-1);
        LadderTimer();
        LadderBadge(ladder);
        if (BossLadder is not null)
        {
            BossLadder.clickType = unlocked ? ClickType.BossLadderBtn : ClickType.BossLadderLockBtn;
            BossLadder.SetAvailable(hasEvent);
        }
        // a running event the player has not joined yet (or one that began away from here) shows its intro
        bool tutorial = DataManager.instance?.getTutorialState() ?? false;
        if (hasEvent && unlocked && !tutorial && ladder.Status == eEventStatus.Running && (!ladder.IsParticipated || BossFightLadderManager.notMainMenu))
            ShowIntroPopup();
    }

    [NonSerialized] private long _ladderShown = long.MinValue;
    [NonSerialized] private eEventStatus _ladderStatusShown = (eEventStatus)(-1);
    [NonSerialized] private string? _ladderSeasonShown;

    // the count of reached steps still to claim (none below the ladder's level)
    private void LadderBadge(BossFightLadderManager ladder)
    {
        int unclaimed = ladder.IsBossLadderModeEnabled() ? ladder.UnClaimedRewardsCount() : 0;
        bossLadderCTA?.GameObject.SetActive(unclaimed > 0);
        if (bossLadderCTALabel is not null) bossLadderCTALabel.Text = PanelKit.Num(unclaimed);
    }

    // the button's countdown: its text is rebuilt only when the second or the status changes
    private void LadderTimer()
    {
        BossFightLadderManager? ladder = BossFightLadderManager.Current;
        if (ladder?.BossLadder is null || bossTimer is null) return;
        eEventStatus status = ladder.Status;
        // an event over has nothing left to count (the menu follows it every frame, between seasons too)
        long left = status == eEventStatus.UpComing
            ? ladder.BossLadder.BFL_Configdata.StartTimeStamp - ladder.CurrentTimeStamp
            : status == eEventStatus.Completed ? 0 : ladder.GetRemainingTime();
        string season = ladder.BossLadder.BFL_Configdata.m_name;
        if (left == _ladderShown && status == _ladderStatusShown && season == _ladderSeasonShown) return;
        if (status != _ladderStatusShown && bossLadderStartOrEnd is not null)
            PanelKit.SetText(bossLadderStartOrEnd, status == eEventStatus.UpComing ? "LadderStart" : status == eEventStatus.Running ? "LadderEnd" : "EVENT OVER");
        // the event ended, or its next season began, while the menu is up: its steps to claim went with it
        if ((status != _ladderStatusShown || season != _ladderSeasonShown) && _ladderStatusShown != (eEventStatus)(-1)) LadderBadge(ladder);
        _ladderSeasonShown = season;
        if (status == eEventStatus.Completed) bossTimer.GameObject.SetActive(false);
        // the next season of a repeating event began after a pause between seasons: its countdown is back
        else if (_ladderStatusShown == eEventStatus.Completed) bossTimer.GameObject.SetActive(true);
        _ladderShown = left;
        _ladderStatusShown = status;
        bossTimer.Text = Utility.FormattedTime(Math.Max(0, left));
    }

    protected override void Update()
    {
        // followed while the button tells the event's state (the countdown itself is hidden between seasons)
        if ((bossTimer?.GameObject.ActiveInHierarchy ?? false) || (bossLadderStartOrEnd?.GameObject.ActiveInHierarchy ?? false)) LadderTimer();
        // the greeting's box belongs to the bare menu: a screen opened over it puts the box away until it closes
        if (dialogues is { } talk && talk.GameObject.ActiveSelf != (_greetingAllowed && !Overlaid())) talk.GameObject.SetActive(!talk.GameObject.ActiveSelf);
        SyncMoreGamesButtons(!(DataManager.instance?.getTutorialState() ?? false));
        // a promotion's QR code that opened the game is checked over the menu (what it pays, the balances follow)
        Brakkon.Online.QrCodeClaims.OnMenuShown();
        // until the promoted games are in (the remote variables may come after the menu), ask again now and then
        if (++_moreGamesFrames % 180 == 0) KTMoreGames.KTMoreGameManger.Instance.GetNewsFeeds();
    }

    // In a window too narrow for the columns to stand clear of the middle, the columns reach down
    // to the ladder's countdown: the greeting's box then sits smaller in the band between that and Play.
    // Play then stands lower, nearer the window's bottom, to make that band tall enough.
    private const float GreetingY = -322f, NarrowGreetingY = -391f, NarrowGreetingScale = 0.86f, NarrowPlayDrop = 56f;
    private float _playOffsetY = float.NaN;
    // In a narrow window the side columns also close up a little, each row a few pixels nearer the
    // one above, so their lower rows (More Games) stand clear of the greeting's band.
    private const float NarrowRowLift = 8f;
    private const float BannerY = -300f, NarrowBannerY = -400f, NarrowBannerScale = 0.7f;
    private float _bannerOffsetY = float.NaN, _tickerOffsetY = float.NaN;
    [NonSerialized] private (UIAnchor Pin, int Row, float Y)[] _columnPins = Array.Empty<(UIAnchor, int, float)>();

    // laid by the screen's WideLayout, whenever the window's shape changes
    private void LayGreetingForWindow(bool wide)
    {
        if (dialogues is not { } talk) return;
        Transform t = talk.Transform;
        t.LocalPosition = new Vector3(t.LocalPosition.X, wide ? GreetingY : NarrowGreetingY, t.LocalPosition.Z);
        t.LocalScale = wide ? Vector3.One : new Vector3(NarrowGreetingScale, NarrowGreetingScale, 1f);
        if (Play?.GameObject.GetComponent<UIAnchor>() is { } pin)
        {
            if (float.IsNaN(_playOffsetY)) _playOffsetY = pin.PixelOffset.Y;
            pin.PixelOffset = new Vector2(pin.PixelOffset.X, wide ? _playOffsetY : _playOffsetY - NarrowPlayDrop);
            pin.Apply();
        }
        // the starter pack's banner takes the greeting's band in its stead: smaller there, under the columns
        if (starterPack is { } banner)
        {
            float s = wide ? 1f : NarrowBannerScale;
            banner.Transform.LocalScale = new Vector3(s, s, 1f);
            if (banner.GetComponent<TweenScale>() is { } entry)
            {
                entry.From = new Vector3(0.6f * s, 0.6f * s, 1f);
                entry.To = new Vector3(s, s, 1f);
            }
            if (banner.GetComponent<UIAnchor>() is { } bannerPin)
            {
                if (float.IsNaN(_bannerOffsetY)) _bannerOffsetY = bannerPin.PixelOffset.Y;
                bannerPin.PixelOffset = new Vector2(bannerPin.PixelOffset.X, wide ? _bannerOffsetY : _bannerOffsetY + NarrowBannerY - BannerY);
                bannerPin.Apply();
            }
        }
        // so does the ticker's strip, once the greeting is read
        if (ticker?.GameObject.GetComponent<UIAnchor>() is { } tickerPin)
        {
            if (float.IsNaN(_tickerOffsetY)) _tickerOffsetY = tickerPin.PixelOffset.Y;
            tickerPin.PixelOffset = new Vector2(tickerPin.PixelOffset.X, wide ? _tickerOffsetY : _tickerOffsetY + NarrowBannerY - BannerY);
            tickerPin.Apply();
        }
        foreach ((UIAnchor column, int row, float y) in _columnPins)
        {
            if (!column.IsAlive) continue;
            column.PixelOffset = new Vector2(column.PixelOffset.X, wide ? y : y + row * NarrowRowLift);
            column.Apply();
        }
    }

    private int _moreGamesFrames;
    private bool _greetingAllowed;

    // a screen opened over the menu, which stays standing beneath it (the screen manager tells)
    private static bool Overlaid() => GUIManager.instance?.ScreenOverMenu ?? false;

    /// <summary>The intro of a running ladder event: seen, the player joins it.</summary>
    public void ShowIntroPopup()
    {
        PopupManager.ActivatePopUp<PopUpBossLadderIntro>(Popup.BossLadderIntro);
        BossFightLadderManager.notMainMenu = false;
        BossFightLadderManager.Instance.Participate();
    }

    /// <summary>The level the ladder opens at ("BossLadderMode_Unlock_Level", 2 when empty).</summary>
    public static int BossLadderUnlockLevel => BossFightLadderManager.BossLadderUnlockLevel;

    /// <summary>The free-reward badge: five slots a day (the coin slot and four ladder slots).</summary>
    public int UpdateFreeRewardCounter()
    {
        // a lock that ran out while the screen was closed holds nothing any more
        FreeRewards.OpenEndedLocks();
        int claimed = 0;
        bool open = false;
        int coin = PlayerPrefs.GetInt("Claim_Coin", 0);
        if (coin == 1) claimed++;
        for (int i = 0; i < 4; i++)
        {
            int v = PlayerPrefs.GetInt("Claim_" + PanelKit.Num(i), 0);
            if (v == 0) open = true;
            else if (v == 1) claimed++;
        }
        if (Counter is not null) Counter.Text = PanelKit.Num(5 - claimed);
        // the badge says something waits: shown again once a slot opens (a new day), not only ever hidden
        Notification?.SetActive(open || coin != 1);
        if (GameManager.instance is { } gm)
        {
            gm.AdRewardLadderCounter = claimed;
            if (coin == 0) gm.SetFreeCoinPushNotification();
        }
        return 5 - claimed;
    }

    /// <summary>
    /// The first-run lock: with the tutorial pending every direct child is hidden but Play, the top
    /// bar, Settings, the first-run text and the logo; otherwise all show but the text and the logo.
    /// </summary>
    public void DisableButtonsForFTUE(bool tutorialPending)
    {
        Transform t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.SetActive(!tutorialPending);
        if (tutorialPending)
        {
            Play?.GameObject.SetActive(true);
            TopAnchor?.SetActive(true);
            SettingsButton?.GameObject.SetActive(true);
            FTUE_text?.SetActive(true);
            gameLogo?.SetActive(true);
        }
        else
        {
            FTUE_text?.SetActive(false);
            gameLogo?.SetActive(false);
            adsLogo?.SetActive(BrandingManager.IsBrandingEnabled);
        }
        // the backdrop stays under everything
        Transform.Find("Backdrop")?.GameObject.SetActive(true);
    }

    private IEnumerator UpdateUnseerewards()
    {
        yield return null;
        if (unseendrewardlabel is null) yield break;
        int n = DataManager.instance?.m_unseenRewards ?? 0;
        unseendrewardlabel.Text = PanelKit.Num(n);
        if (unseendrewardlabel.Transform.Parent?.GameObject.GetComponent<UISprite>() is { } badge) badge.Color = new Color(1f, 1f, 1f, n != 0 ? 1f : 0f);
        unseendrewardlabel.Alpha = n != 0 ? 1f : 0f;
    }

    public void OnRewardPopupClose()
    {
        // the free reward shown is spent
        FreeCoinsMenuManager.CurrentReward = null;
    }

    // ----- layout -----

    public static MainMenuPanel Build(GameObject parent)
    {
        var root = PanelKit.Child(parent, "MainMenuPanel");
        root.SetActive(false);
        root.AddComponent<UIPanel>().Depth = 10;
        MainMenuPanel p = root.AddComponent<MainMenuPanel>();
        MainMenuPanel.instance = p;
        p.shownMarker = new ShowMarker(root);
        root.AddComponent<GUIClickEventReceiver>().clickType = ClickType.QuitMenuPopUp;   // the back key: the quit flow
        PanelMirror mirror = root.AddComponent<PanelMirror>();

        // a soft band along the top keeps the balances readable over the 3D backdrop; it spans the window
        var backdrop = PanelKit.Child(root, "Backdrop");
        GameObject band = PanelKit.Child(backdrop, "Top");
        PanelKit.Sprite(band, "white", PanelKit.FrameWidth, 112, 0, new Color(0.05f, 0.07f, 0.2f, 0.5f), sliced: false);
        band.AddComponent<UIStretch>().Style = UIStretchStyle.Horizontal;
        UIAnchor bandPin = band.AddComponent<UIAnchor>();
        bandPin.Side = UIPivot.Top;
        bandPin.PixelOffset = new Vector2(0, -48);

        // the balances in the top corner, settings in the other
        p.TopAnchor = PanelKit.Child(root, "TopAnchor", -236, 588);
        UILabel coins = PanelKit.Chip(p.TopAnchor, "Coins", 0, 0, "coin", 10);
        UILabel tokens = PanelKit.Chip(p.TopAnchor, "Tokens", 212, 0, "token", 10);
        p.balances.coins = coins;
        p.balances.tokens = tokens;
        var level = PanelKit.Child(p.TopAnchor, "Level", 394, 0);
        PanelKit.Sprite(level, "panel_dark", 140, 56, 10, new Color(0.05f, 0.07f, 0.16f, 0.85f));
        PanelKit.Icon(level, "Star", "star", -40, 0, 46, 11);
        p.levelLabel = PanelKit.Label(level, "Value", 18, 0, 76, 46, 30, 12, PanelKit.Cream);
        mirror.targets.Add(coins.Transform.Parent!);
        mirror.targets.Add(tokens.Transform.Parent!);
        mirror.targets.Add(level.Transform);

        p.SettingsButton = PanelKit.Button(root, "SettingsButton", 296, 588, 80, 80, 12, "blue", "settings", "", ClickType.Settings);
        mirror.targets.Add(p.SettingsButton.Transform);

        // the game's name, shown in the first-run lock
        p.gameLogo = PanelKit.Child(root, "GameLogo", 0, 400);
        PanelKit.Sprite(p.gameLogo, "glow", 700, 300, 4, new Color(1f, 0.8f, 0.3f, 0.45f), sliced: false);
        UILabel logo = PanelKit.Label(p.gameLogo, "Title", 0, 0, 640, 220, 92, 6, PanelKit.Gold);
        logo.Text = "TINY BRAKKON\nDASH";
        logo.Effect = UILabelEffect.Outline8;
        logo.EffectColor = new Color(0.35f, 0.1f, 0.05f, 1f);

        // two columns at the window's sides, the hero free between them: the features around the runs
        p.Character_Selection = SideButton(root, "Character_Selection", -ColumnX, Row(0), "purple", "heart", "Menu_Characters", ClickType.CharacterSelection);
        p.StoreButton = SideButton(root, "StoreButton", -ColumnX, Row(1), "orange", "shop", "Menu_Shop", ClickType.Store);
        p.Profile = SideButton(root, "Profile", -ColumnX, Row(2), "teal", "trophy", "Menu_Me", ClickType.OnClickSpecialPowerUpPanel);
        p.FreeCoins = SideButton(root, "FreeCoins", -ColumnX, Row(3), "yellow", "video", "Menu_Free", ClickType.FreeCoins);
        p.CTANEW = Badge(p.Profile.GameObject, "CTANEW", "!", out _);
        p.Notification = Badge(p.FreeCoins.GameObject, "Notification", "5", out UILabel counter);
        p.Counter = counter;

        // right column; the ladder last, its countdown hanging below it
        p.Missions = SideButton(root, "Missions", ColumnX, Row(0), "green", "star", "Missions_Title", ClickType.OnClickMission);
        p.DailyChallenge = SideButton(root, "DailyChallenge", ColumnX, Row(1), "blue", "mystery_box", "Menu_DailyWord", ClickType.DailyChallengeClick);
        p.FreeSpin = SideButton(root, "FreeSpinButton", ColumnX, Row(2), "purple", "star", "Menu_Spin", ClickType.OnClickFreeSpin);
        FreeSpinBtnStateManager.Dress(p.FreeSpin);
        p.AchievementsButton = SideButton(root, "AchievementsButton", ColumnX, Row(3), "teal", "trophy", "Menu_Achievements", ClickType.FBAchv);
        p.BossLadder = SideButton(root, "BossLadderButton", ColumnX, Row(6), "red", "badge", "Menu_BossLadder", ClickType.BossLadderLockBtn);
        GameObject unseen = Badge(p.Missions.GameObject, "UnseenRewards", "0", out UILabel unseenLabel);
        p.unseendrewardlabel = unseenLabel;
        unseen.SetActive(true);
        p.bossLadderLock = PanelKit.Child(p.BossLadder.GameObject, "Lock", -86, 26);
        PanelKit.Sprite(p.bossLadderLock, "lock", 38, 38, 16, Color.White, sliced: false);
        p.greyButton = PanelKit.Child(p.BossLadder.GameObject, "Grey");
        p.dornImg = PanelKit.Child(p.BossLadder.GameObject, "Dorn");
        // the event's countdown under the button, on a dark pill so it reads over the street
        var ladderTime = PanelKit.Child(p.BossLadder.GameObject, "TimeBack", 0, -76);
        PanelKit.Sprite(ladderTime, "panel_dark", 220, 60, 15, new Color(0.05f, 0.07f, 0.16f, 0.9f));
        p.bossLadderStartOrEnd = PanelKit.Label(p.BossLadder.GameObject, "StartOrEnd", 0, -61, 200, 24, 18, 16, PanelKit.Soft);
        p.bossTimer = PanelKit.Label(p.BossLadder.GameObject, "Timer", 0, -87, 200, 28, 22, 16, PanelKit.Cream);
        GameObject cta = Badge(p.BossLadder.GameObject, "CTA", "0", out UILabel ctaLabel);
        p.bossLadderCTA = cta.GetComponent<UISprite>();
        p.bossLadderCTALabel = ctaLabel;
        p.MystryBox = MysteryBoxScreen.BuildButton(root, -ColumnX, Row(4)).GameObject;
        foreach (PanelButton b in new[] { p.Character_Selection, p.StoreButton, p.Profile, p.FreeCoins, p.Missions, p.DailyChallenge, p.BossLadder })
            mirror.targets.Add(b.Transform);

        p.decorations = BuildDecorations(root);
        // in the free band between the side buttons and Play, so it covers none of them while it reads a line
        var talk = PanelKit.Child(root, "Dialogues", 0, GreetingY);
        p.dialogues = talk.AddComponent<DialogManager>();
        p.dialogues.canvasObject = talk;
#if DEBUG
        // a developer's build opens the greeting again with the L key
        talk.AddComponent<TestScripts>().dialogManager = p.dialogues;
#endif
        p.Play = PanelKit.Button(root, "PlayButton", 0, -480, 400, 136, 14, "green", "play", "Button_Play", ClickType.PlaceholderTutorial, 52);
        p.FTUE_text = PanelKit.Child(root, "FTUE_text", 0, -360);
        PanelKit.Sprite(p.FTUE_text, "panel_dark", 640, 70, 12, new Color(0.05f, 0.07f, 0.16f, 0.8f));
        PanelKit.Label(p.FTUE_text, "Text", 0, 0, 600, 58, 30, 13, PanelKit.Cream, "Menu_FirstRun");

        p.adsLogo = PanelKit.Child(root, "SponsorLogo", SponsorLogoPlace.X, SponsorLogoPlace.Y);
        PanelKit.SponsorBadge(p.adsLogo, 80, 12);
        p.starterPack = PanelKit.Child(root, "StarterPack", 0, BannerY);
        p.BuildStarterPack();
        p.LeaderboardButton = SideButton(root, "LeaderboardButton", ColumnX, Row(4), "teal", "leaderboard", "Menu_Leaderboard", ClickType.Leaderboards);
        p.UpgradesButton = SideButton(root, "UpgradesButton", -ColumnX, Row(5), "green", "speed_boost", "Upgrade_Title", ClickType.Upgrades);
        p.InboxButton = InboxPanel.BuildMenuButton(root, ColumnX, Row(5));
        p.WeeklyChallengeButton = SideButton(root, "WeeklyChallengeButton", -ColumnX, Row(6), "purple", "trophy", "Menu_Weekly", ClickType.WeeklyChallengeFacebookPopup);
        p.objLBNotification = PanelKit.Child(p.LeaderboardButton.GameObject, "LBNotification", 100, 32);
        PanelKit.Sprite(p.objLBNotification, "circle", 30, 30, 17, new Color(1f, 0.25f, 0.2f, 1f), sliced: false);
        p.ticker = MenuTicker.Build(root, p.starterPack, BannerY);
        // it shares the banner's band, so it follows the window's bottom as the banner does
        PanelKit.PinTo(UIPivot.Bottom, p.ticker.GameObject);
        p.ticker.greeting = p.dialogues;
        p.BuildMoreGames(root);
        GameObject?[] columns =
        {
            p.Character_Selection.GameObject, p.StoreButton.GameObject, p.Profile.GameObject, p.FreeCoins.GameObject, p.MystryBox,
            p.UpgradesButton.GameObject, p.WeeklyChallengeButton.GameObject, p.MoreGamesButton, p.MoreGamesNewBtn,
            p.Missions.GameObject, p.DailyChallenge.GameObject, p.FreeSpin.GameObject, p.AchievementsButton.GameObject,
            p.LeaderboardButton.GameObject, p.InboxButton.GameObject, p.BossLadder.GameObject,
        };
        // corners, columns and the bottom row follow the window's edges (the sponsor logo is placed by the screen)
        PanelKit.PinToEdges(p.TopAnchor, p.SettingsButton.GameObject, p.gameLogo, p.Character_Selection.GameObject, p.StoreButton.GameObject,
            p.Profile.GameObject, p.FreeCoins.GameObject, p.Missions.GameObject, p.DailyChallenge.GameObject, p.FreeSpin.GameObject,
            p.AchievementsButton.GameObject, p.BossLadder.GameObject, p.MystryBox, p.Play.GameObject, p.FTUE_text, p.starterPack,
            p.LeaderboardButton.GameObject, p.UpgradesButton.GameObject, p.InboxButton.GameObject, p.WeeklyChallengeButton.GameObject, p.MoreGamesButton, p.MoreGamesNewBtn);
        p._columnPins = columns.Where(go => go?.GetComponent<UIAnchor>() is not null).Select(go =>
        {
            UIAnchor pin = go!.GetComponent<UIAnchor>()!;
            return (pin, (int)MathF.Round((Row(0) - go.Transform.LocalPosition.Y) / RowStep), pin.PixelOffset.Y);
        }).ToArray();
        // the corner buttons' arrangement: the menu is laid left to right, so it has nothing to swap
        ArabicMenu corners = root.AddComponent<ArabicMenu>();
        corners.Store_GO = p.StoreButton.GameObject;
        corners.Settings_GO = p.SettingsButton.GameObject;
        corners.MenuDrawer_GO = p.Character_Selection.GameObject;
        corners.LeaderBoard_GO = p.LeaderboardButton.GameObject;
        corners.Parent_Left = corners.Parent_Right = corners.Parent_TopLeft = corners.Parent_TopRight = root.Transform;
        root.AddComponent<WideLayout>().Also(p.LayGreetingForWindow);
        return p;
    }

    /// <summary>The side columns' buttons: their size, the columns' distance from the centre (24 from the frame's edge) and the row step.</summary>
    public const int ColumnButtonWidth = 232, ColumnButtonHeight = 88;
    private const float ColumnX = PanelKit.FrameWidth / 2f - 24 - ColumnButtonWidth / 2f;

    private const float RowStep = 108;
    private static float Row(int i) => 440 - i * RowStep;

    /// <summary>The more-games buttons' thumbnail: the next promoted game's icon.</summary>
    [NonSerialized] public UITexture? moreGamesThumb;
    private void BuildMoreGames(GameObject root)
    {
        PanelButton more = SideButton(root, "MoreGamesButton", -ColumnX, Row(7), "orange", "", "Menu_MoreGames", ClickType.OnClickMoreGames);
        var thumb = PanelKit.Child(more.GameObject, "Thumbnail", -72, 0);
        moreGamesThumb = thumb.AddComponent<UITexture>();
        moreGamesThumb.Width = moreGamesThumb.Height = 56;
        moreGamesThumb.Depth = 14;
        if (more.caption is { } c) { c.Transform.LocalPosition = new Vector3(32, 0, 0); c.Width = 130; }
        MoreGamesButton = more.GameObject;
        MoreGamesNewBtn = SideButton(root, "MoreGamesNewBtn", -ColumnX, Row(8), "orange", "mystery_box", "Menu_NewGames", ClickType.OnClickMoreGamesNew).GameObject;
        MoreGamesButton.SetActive(false);
        MoreGamesNewBtn.SetActive(false);
    }

    // the more-games buttons: shown outside the first run once the promoted games are in; the launch show asked once a process
    private void MoreGamesOnShown(bool tutorialDone)
    {
        KTMoreGames.KTMoreGameManger m = KTMoreGames.KTMoreGameManger.Instance;
        if (!_moreGamesHooked)
        {
            _moreGamesHooked = true;
            m.OnInitilise += OnMoreGamesIn;
            Brakkon.KTPlugins.GameBalancing.GameBalancingPlugin.OnGameBalancingInitializeComplete += m.GetNewsFeeds;
        }
        m.GetNewsFeeds();
        bool classic = SyncMoreGamesButtons(tutorialDone);
        if (classic && moreGamesThumb is not null) moreGamesThumb.MainTexture = m.GetMoreGamePreviewImage();
        if (classic && !bMoreGamesShown)
        {
            bMoreGamesShown = true;
            m.ShowMoreGamesOnLaunch();
        }
    }

    private bool _moreGamesHooked;

    // the buttons follow the lists (the menu's lock shows every direct child, so they are set again each frame); true when the classic button shows
    private bool SyncMoreGamesButtons(bool tutorialDone)
    {
        KTMoreGames.KTMoreGameManger m = KTMoreGames.KTMoreGameManger.Instance;
        bool ready = m.bIsMoreGameInitilized && tutorialDone;
        bool classic = ready && m.m_MoreGameInfo.GameInfoList.Count > 0;
        if (MoreGamesButton is { } b && b.ActiveSelf != classic) b.SetActive(classic);
        // the new list's button sits where the starter pack's card may be
        bool fresh = ready && m.m_MoreGameInfo.GameInfoList_new.Count > 0 && starterPack is not { ActiveSelf: true };
        if (MoreGamesNewBtn is { } n && n.ActiveSelf != fresh) n.SetActive(fresh);
        return classic;
    }

    private void OnMoreGamesIn()
    {
        if (GameObject.ActiveInHierarchy) MoreGamesOnShown(!(DataManager.instance?.getTutorialState() ?? false));
    }

    // Festival dressing along the top band and round Play: lamps for Diwali, colour splashes for
    // Holi, the tricolour for the national days, hearts for Valentine's day, snow stars for Santa.
    private static UIDecorationController BuildDecorations(GameObject root)
    {
        GameObject holder = PanelKit.Child(root, "Decorations");
        UIDecorationController c = holder.AddComponent<UIDecorationController>();
        GameObject Set(string name, Festival festival)
        {
            GameObject go = PanelKit.Child(holder, name);
            go.SetActive(false);
            c.decorationObjects.Add(new DecorationObject { name = name, festivalType = festival, decorations = { go } });
            return go;
        }
        GameObject lamps = Set("DiwaliLamps", Festival.Diwali);
        for (int i = 0; i < 7; i++)
        {
            float x = -300 + i * 100;
            PanelKit.Icon(lamps, "Glow" + i, "glow", x, 520, 90, 1, new Color(1f, 0.6f, 0.1f, 0.75f));
            PanelKit.Icon(lamps, "Lamp" + i, "circle", x, 520, 26, 2, new Color(1f, 0.85f, 0.3f, 1f));
        }
        GameObject holi = Set("HoliColours", Festival.Holi);
        Color[] splash = { new(1f, 0.3f, 0.6f, 0.55f), new(0.3f, 0.9f, 0.3f, 0.55f), new(1f, 0.9f, 0.2f, 0.55f), new(0.3f, 0.6f, 1f, 0.55f) };
        for (int i = 0; i < 8; i++)
            PanelKit.Icon(holi, "Splash" + i, "glow", -320 + (i % 4) * 213, i < 4 ? 520 : -590, 150, 1, splash[i % 4]);
        foreach (Festival day in new[] { Festival.IndependenceDay, Festival.RepublicDay })
        {
            GameObject flag = Set("Tricolour" + day, day);
            PanelKit.Sprite(PanelKit.Child(flag, "Saffron", 0, 536), "white", 720, 10, 1, new Color(1f, 0.6f, 0.2f, 0.9f), sliced: false);
            PanelKit.Sprite(PanelKit.Child(flag, "White", 0, 526), "white", 720, 10, 1, new Color(1f, 1f, 1f, 0.9f), sliced: false);
            PanelKit.Sprite(PanelKit.Child(flag, "Green", 0, 516), "white", 720, 10, 1, new Color(0.1f, 0.55f, 0.2f, 0.9f), sliced: false);
        }
        GameObject hearts = Set("ValentineHearts", Festival.ValentinesDay);
        for (int i = 0; i < 6; i++) PanelKit.Icon(hearts, "Heart" + i, "heart", -300 + i * 120, 520, 44, 2, new Color(1f, 0.4f, 0.55f, 0.9f));
        GameObject snow = Set("SantaSnow", Festival.Santa);
        for (int i = 0; i < 9; i++) PanelKit.Icon(snow, "Flake" + i, "star", -320 + i * 80, 500 + (i % 2) * 30, 30, 2, new Color(1f, 1f, 1f, 0.85f));
        return c;
    }

    private static PanelButton SideButton(GameObject root, string name, float x, float y, string colour, string icon, string captionId, ClickType type)
        => PanelKit.Button(root, name, x, y, ColumnButtonWidth, ColumnButtonHeight, 12, colour, icon, captionId, type, 28);

    private static GameObject Badge(GameObject button, string name, string text, out UILabel label)
    {
        var go = PanelKit.Child(button, name, ColumnButtonWidth / 2f - 14, 32);
        PanelKit.Sprite(go, "circle", 40, 40, 17, new Color(1f, 0.25f, 0.2f, 1f), sliced: false);
        label = PanelKit.Label(go, "Count", 0, 0, 36, 30, 22, 18, Color.White);
        label.Text = text;
        return go;
    }
}
