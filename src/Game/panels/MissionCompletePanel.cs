using System.Collections;
using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// The mission screen: the three missions of the set with their skips, the set's progress with
/// three badges, the next level's multiplier and coin bonus, the balances, and a Next button that
/// pops up when a level-up is due (its Next flow leads on to the level-up screen).
/// </summary>
public sealed class MissionCompletePanel : ShownPanel
{
    static MissionCompletePanel() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        instance = null;
        Source = 0;
    }

    public enum eSourceType { NONE = 0, MAINMENU = 1, INGAME = 2 }

    public static MissionCompletePanel? instance;
    /// <summary>Where the screen was opened from.</summary>
    public static eSourceType _Source;
    /// <summary>The screen was opened from the results screen's Missions button; Close returns there.</summary>
    public static bool returnToResults;

    /// <summary>The source as its stored number (1 the main menu, 2 a run).</summary>
    public static int Source { get => (int)_Source; set => _Source = (eSourceType)value; }

    public PanelButton? NextLevel, SkipMission1, SkipMission2, SkipMission3, adbtn2, adbtn3, Close, MissionInfo;
    public UILabel? _MultiplierText, _RewardAmount, MissionSet, m_CurrentCoinsText, m_CurrentPremiumCoins, m_infolabel, starsLabel, MissionOverLabel;
    public UISprite? _ProgressBar, blacktexture;
    public readonly UISprite[] Progress_badges = new UISprite[3];
    public readonly MissionRow[] rows = new MissionRow[3];
    public readonly List<GameObject> DisableObjects = new();
    public bool popped;
    public int adButtonDisabled, adForSkipShown;
    [NonSerialized] private BalanceWalk? _balances;
    public BalanceWalk balances => _balances ??= new BalanceWalk(this);
    private bool _showsActiveSet = true;

    protected override void OnEnable()
    {
        instance = this;
        base.OnEnable();
    }

    protected override string ScreenName => "The mission screen";

    protected override void OnDisable()
    {
        balances.Forget();
        UiAds.Banner(false, BannerPlacement);
    }

    public const string BannerPlacement = "Banner_Missions";

    protected override void Shown()
    {
        PanelReport.Count("MissionComplete");
        UiAds.Banner(true, BannerPlacement, UiAds.BANNER_BOTTOM);
        DataManager? d = DataManager.instance;
        MissionManager? mm = MissionManager.instance;
        int level = d?.GetProgressionLevel() ?? 0;
        if (NextLevel is not null) NextLevel.clickType = ClickType.MissionCompletionNextButton;
        if (SkipMission1 is not null) SkipMission1.clickType = ClickType.BuyMission1;
        if (SkipMission2 is not null) SkipMission2.clickType = ClickType.BuyMission2;
        if (SkipMission3 is not null) SkipMission3.clickType = ClickType.BuyMission3;
        if (MissionSet is not null) PanelKit.SetWithFigures(MissionSet, "ScoreMultiplier", " " + PanelKit.Num(Math.Clamp(level + 1, 0, 30)) + "/30");
        MissionManager._LoadMissionCompletePanel = false;
        if (mm is null || level + 2 < mm.maxLevel)
        {
            MissionOverLabel?.GameObject.SetActive(false);
            foreach (GameObject g in DisableObjects) g.Transform.LocalScale = Vector3.One;
            UpdateData();
            GoToLevelUp();
        }
        else
        {
            ShowAfterLevelLimitPanel();
            // the last sets still finish and still make a level-up: its Next has to stand as a due
            // level-up sets it, not as an earlier showing left it (edge-on, the screen had no way on)
            GoToLevelUp();
        }
        // the balances as they stand; from here they walk with every change the store makes
        balances.Snap();
        KTAnalyticsManager.SendEvent_TinyBrakkon("Mission", PanelKit.Num(level + 1));
        // the first showing explains the missions by itself
        if (PlayerPrefs.GetInt(PopUpMissionInfo.DisplayedKey, 0) == 0) StartCoroutine(ShowInfoSoon());
        AdForMissionSkip();
    }

    private System.Collections.IEnumerator ShowInfoSoon()
    {
        yield return new WaitForSeconds(0.1f);
        if (PlayerPrefs.GetInt(PopUpMissionInfo.DisplayedKey, 0) == 0) ShowInfo();
    }

    /// <summary>How missions work, remembered as seen; the info button opens it without remembering.</summary>
    public void ShowInfo() => PopUpMissionInfo.ShowInfo();
    public void OnMissionInfoBtn() => PopUpMissionInfo.Open();

    public void CoinUpdate() => balances.CoinUpdate();
    public void TokenUpdate() => balances.TokenUpdate();

    public void UpdateData()
    {
        DataManager? d = DataManager.instance;
        MissionManager? mm = MissionManager.instance;
        int level = d?.GetProgressionLevel() ?? 0;
        if (_MultiplierText is not null) _MultiplierText.Text = "X" + PanelKit.Num(Math.Clamp(level + 2, 0, 30));
        if (_RewardAmount is not null) _RewardAmount.Text = PanelKit.Num(LevelUpManager.instance?.GetBonusCoinsForCurrentLevel() ?? 0);
        if (mm is null) return;
        // the set to collect first: a finished set waits at the head of the progression list
        Mission?[] set = mm.MissionProgressionList.Count > 0 ? mm.MissionProgressionList[0] : mm.activeMissions;
        _showsActiveSet = ReferenceEquals(set, mm.activeMissions);
        MissionRow.FillSet(rows, set, mm, skip: true);
        float sum = 0;
        int price = GUIManager.instance?.GetSkipCost() ?? 0;
        for (int i = 0; i < 3; i++)
        {
            Mission? m = i < set.Length ? set[i] : null;
            if (m is not null) sum += m.IsCompleted() ? 1f : Math.Clamp(m.Progress, 0f, 1f);
            if (rows[i]?.skipCost is { } c) c.Text = PanelKit.Num(price);
        }
        float progress = sum / 3f;
        if (_ProgressBar is not null) _ProgressBar.FillAmount = progress;
        for (int k = 0; k < 3; k++)
            if (Progress_badges[k] is { } b) b.SpriteName = progress >= PausePanel.BadgeThresholds[k] ? "star" : "star_empty";
        if (starsLabel is not null) starsLabel.Text = StarsText(d?.GetStarCount() ?? 0, LevelUpManager.instance?.GetNumberOfStarsRequiredforCurrenLevel() ?? 0);
    }

    /// <summary>
    /// The next level's stars as earned over needed. The level's star grid fills no more slots than the
    /// level needs, so stars earned beyond that read as the full count ("3/3", never "7/3").
    /// </summary>
    public static string StarsText(int earned, int needed) =>
        PanelKit.Num(Math.Clamp(earned, 0, Math.Max(needed, 0))) + "/" + PanelKit.Num(Math.Max(needed, 0));

    /// <summary>The Next button pops up while a level-up is due.</summary>
    public void GoToLevelUp()
    {
        if (MissionManager.instance?.IsLevelUp() ?? false)
        {
            popped = true;
            NextLevel?.GameObject.SetActive(true);
            if (NextLevel is not null) NextLevel.Transform.LocalRotation = Quaternion.Identity;
            // no dimmer over the set: the missions just finished and their stars are what the
            // player is to read, and the Next button stands out on its own
            blacktexture?.GameObject.SetActive(false);
            if (m_infolabel is not null) m_infolabel.Transform.LocalScale = Vector3.Zero;
        }
        else ClosePoppedUpState();
    }

    public void ClosePoppedUpState()
    {
        popped = false;
        // turned edge-on the button is out of sight and out of reach
        NextLevel?.GameObject.SetActive(false);
        if (NextLevel is not null) NextLevel.Transform.LocalRotation = QuaternionEx.Euler(0f, 90f, 0f);
        // put away rather than shrunk to nothing, so no dimmer is left lying on the screen
        blacktexture?.GameObject.SetActive(false);
        if (m_infolabel is not null) m_infolabel.Transform.LocalScale = Vector3.One;
    }

    public void ShowAfterLevelLimitPanel()
    {
        foreach (GameObject g in DisableObjects) g.Transform.LocalScale = Vector3.Zero;
        MissionOverLabel?.GameObject.SetActive(true);
    }

    public void EnableSkipButtons(bool activate)
    {
        SkipMission1?.GameObject.SetActive(activate);
        SkipMission2?.GameObject.SetActive(activate);
        SkipMission3?.GameObject.SetActive(activate);
    }

    public void DisableADButton()
    {
        adButtonDisabled++;
        adbtn2?.GameObject.SetActive(false);
        adbtn3?.GameObject.SetActive(false);
    }

    public void AdForMissionSkip()
    {
        adForSkipShown++;
        adbtn2?.GameObject.SetActive(false);
        adbtn3?.GameObject.SetActive(false);
        MissionManager? mm = MissionManager.instance;
        // a finished set waiting for its level-up has nothing to skip: the video skips act on the active slots
        if (mm is null || !_showsActiveSet) return;
        bool done1 = mm.getMission(1)?.IsCompleted() ?? true, done2 = mm.getMission(2)?.IsCompleted() ?? true;
        if (done1 && done2) return;
        bool first = mm.currAdButton == 1;
        Mission? m = mm.getMission(first ? 1 : 2);
        if (m is null || m.IsCompleted()) return;
        (first ? SkipMission2 : SkipMission3)?.GameObject.SetActive(false);
        (first ? adbtn2 : adbtn3)?.GameObject.SetActive(true);
    }

    /// <summary>Skips a slot's mission for a granted rewarded video.</summary>
    public void OnButton_AD(int index) => PanelAds.Watch(KTAdSupportManager.MISSION_SKIP, () =>
    {
        if (MissionManager.instance is { } mm) mm.adwatched = true;
        SkipMission(index, "0");
        DisableADButton();
    });

    /// <summary>The mission side of a skip: counted, marked, completed; then the screen refreshes.</summary>
    public void SkipMission(int index, string skipCost)
    {
        MissionManager? manager = MissionManager.instance;
        Mission? mission = manager?.getMission(index);
        if (manager == null || mission == null) return;
        if (DataManager.instance is { } data) data.TotalSkippedMission++;
        mission.MarkCompleteStatus(true);
        UpdateData();
        manager.MissionComplete(mission);
        // the skipped mission's stars are paid at once, as when the screen shows a completed one, and
        // the screen shows them now rather than at its next opening
        GUIManager.instance?.PayFinishedSetStars();
        UpdateData();
        GoToLevelUp();
        if (DataManager.instance is { } d)
            KTAnalyticsManager.SendEvent_TinyBrakkon("Mission_Skip", PanelKit.Num(d.GetProgressionLevel() + 1), mission.id ?? "",
                param10: "Sink", curr_name: "1", curr_value: skipCost, acc_balance: PanelKit.Num(d.GetTotalCoins()));
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_MissionSkip(index, "missions");
        AdForMissionSkip();
    }

    /// <summary>Close (and the back key): the Next flow when popped, else back where the screen was opened from.</summary>
    public void OnButton_Close()
    {
        if (!PanelKit.NoPopupButNotification) return;
        if (popped) MissionClickActions.OnMissionCompletionNextButtonEvent();
        else if (returnToResults)
        {
            returnToResults = false;
            PanelScreens.Show(GUIState.EndGame);
        }
        else if (_Source != eSourceType.INGAME)
        {
            // put away as the back key puts it away: left up behind the menu, its buttons would
            // still take taps (its Close stands over the run's pause button in Arabic)
            GUIManager.instance?.HideMissionCompletePanel(false);
            PanelScreens.Show(GUIState.MainMenu);
            if ((DataManager.instance?.ShowAds() ?? false) && PanelAds.IsInterstitialAvailable(KTAdSupportManager.MISSIONS_HOME))
            {
                UiAds.ShowInterstitialAd(KTAdSupportManager.MISSIONS_HOME);
                FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_Watch_Ad("Interstitial", KTAdSupportManager.MISSIONS_HOME);
            }
        }
        popped = false;
    }

    // ----- layout -----

    /// <summary>How far from the centre the two cards stand in a wide window.</summary>
    public const float WideColumnX = 360f;

    /// <summary>
    /// The height of the middle of a toast (the mission, achievement and tutorial notices) over this
    /// screen: under the cards and Next, clear of every line they show. In a wide window it stays above
    /// where a bottom banner goes; a tall window has room only below Next.
    /// </summary>
    public float NoticeY => WideLayout.IsWide(Transform) ? -400f : -570f;

    public static MissionCompletePanel Build(GameObject parent)
    {
        var root = PanelKit.Child(parent, "MissionCompletedPanel");
        root.SetActive(false);
        root.AddComponent<UIPanel>().Depth = 40;
        PanelKit.FullScreen(PanelKit.Sprite(root, "white", 2400, 1320, 0, new Color(0.06f, 0.08f, 0.2f, 0.95f), sliced: false));
        UISprite glow = PanelKit.Sprite(PanelKit.Child(root, "Glow", 0, 300), "glow", 760, 600, 1, new Color(0.3f, 0.55f, 1f, 0.3f), sliced: false);
        MissionCompletePanel p = root.AddComponent<MissionCompletePanel>();
        MissionCompletePanel.instance = p;
        p.shownMarker = new ShowMarker(root);
        root.AddComponent<GUIClickEventReceiver>().clickType = ClickType.BackFromMissionCompletePanel;   // the back key
        PanelMirror mirror = root.AddComponent<PanelMirror>();
        p.m_CurrentCoinsText = PanelKit.Chip(root, "Coins", -240, 588, "coin", 10);
        p.m_CurrentPremiumCoins = PanelKit.Chip(root, "Tokens", -30, 588, "token", 10);
        p.balances.coins = p.m_CurrentCoinsText;
        p.balances.tokens = p.m_CurrentPremiumCoins;
        mirror.targets.Add(p.m_CurrentCoinsText.Transform.Parent!);
        mirror.targets.Add(p.m_CurrentPremiumCoins.Transform.Parent!);
        p.Close = PanelKit.Button(root, "Close", 300, 588, 76, 76, 12, "red", "close", "", ClickType.NONE);
        p.Close.handler = p.OnButton_Close;
        mirror.targets.Add(p.Close.Transform);
        // the balances in the window's top corner, the close button in the other
        PanelKit.PinTo(UIPivot.TopLeft, p.m_CurrentCoinsText.Transform.Parent!.GameObject, p.m_CurrentPremiumCoins.Transform.Parent!.GameObject);
        PanelKit.PinTo(UIPivot.TopRight, p.Close.GameObject);

        GameObject card = PanelKit.CardPanel(root, "Card", 0, 230, 680, 560, 4, "Missions_Title", out _);
        p.MissionSet = PanelKit.Label(card, "MissionSet", 0, 190, 620, 40, 30, 8, PanelKit.Gold);
        p.MissionInfo = PausePanel.InfoButton(card, 290, 190, 9);
        p.MissionInfo.handler = p.OnMissionInfoBtn;
        mirror.targets.Add(p.MissionInfo.Transform);
        var list = PanelKit.Child(card, "Rows");
        p.DisableObjects.Add(list);
        for (int i = 0; i < 3; i++) p.rows[i] = MissionRow.Build(list, i, 100 - i * 100, 640, 8, skipButton: true);
        p.SkipMission1 = p.rows[0].skip;
        p.SkipMission2 = p.rows[1].skip;
        p.SkipMission3 = p.rows[2].skip;
        p.adbtn2 = PanelKit.Button(p.rows[1].root!, "VideoSkip", 240, 0, 140, 66, 11, "orange", "video", "", ClickType.NONE);
        p.adbtn2.handler = () => p.OnButton_AD(1);
        p.adbtn3 = PanelKit.Button(p.rows[2].root!, "VideoSkip", 240, 0, 140, 66, 11, "orange", "video", "", ClickType.NONE);
        p.adbtn3.handler = () => p.OnButton_AD(2);
        foreach (MissionRow r in p.rows) if (r.skip is { } sk) mirror.targets.Add(sk.Transform);
        mirror.targets.Add(p.adbtn2.Transform);
        mirror.targets.Add(p.adbtn3.Transform);
        var progress = PanelKit.Child(card, "SetProgress", 0, -205);
        p.DisableObjects.Add(progress);
        p._ProgressBar = PanelKit.Bar(progress, "Bar", 0, 0, 560, 30, 8, PanelKit.Gold);
        for (int k = 0; k < 3; k++) p.Progress_badges[k] = PanelKit.Icon(progress, "Badge" + (k + 1), "star_empty", -280 + 560 * PausePanel.BadgeThresholds[k], 0, 54, 11);
        p.MissionOverLabel = PanelKit.Label(card, "MissionsOver", 0, 40, 600, 160, 36, 9, PanelKit.Cream, "Missions_Over");

        // the next level's reward
        GameObject next = PanelKit.CardPanel(root, "NextLevelCard", 0, -210, 680, 240, 4, "Mission_NextLevel", out _);
        var reward = PanelKit.Child(next, "Reward", 0, -20);
        PanelKit.Label(reward, "MultiplierCaption", -210, 50, 220, 34, 24, 8, PanelKit.Soft, "Result_Multiplier");
        p._MultiplierText = PanelKit.Label(reward, "Multiplier", -210, -10, 220, 84, 70, 8, PanelKit.Gold);
        p._MultiplierText.Effect = UILabelEffect.Outline;
        p._MultiplierText.EffectColor = new Color(0.35f, 0.15f, 0f, 1f);
        PanelKit.Icon(reward, "CoinIcon", "coin", -20, 0, 60, 8);
        p._RewardAmount = PanelKit.Label(reward, "Amount", 80, 0, 140, 60, 44, 8, PanelKit.Cream, align: UITextAlignment.Left);
        PanelKit.Icon(reward, "StarIcon", "star", 190, 0, 56, 8);
        p.starsLabel = PanelKit.Label(reward, "Stars", 275, 0, 110, 56, 36, 8, PanelKit.Cream, align: UITextAlignment.Left);
        mirror.targets.Add(reward.Transform);
        p.m_infolabel = PanelKit.Label(root, "Info", 0, -420, 620, 70, 28, 8, PanelKit.Soft, "Mission_Info");

        p.blacktexture = PanelKit.FullScreen(PanelKit.Sprite(PanelKit.Child(root, "Blacktexture", 0, 0), "white", 760, 1320, 20, new Color(0f, 0f, 0.05f, 0.55f), sliced: false));
        p.NextLevel = PanelKit.Button(root, "NextLevel", 0, -440, 380, 120, 22, "green", "arrow_right", "Button_Next", ClickType.MissionCompletionNextButton, 44);

        // a wide window: the missions on one side, the next level's reward and the way on beside them
        root.AddComponent<WideLayout>()
            .Move(card, -WideColumnX, -270)
            .Move(next, WideColumnX, 310)
            .Move(WideColumnX, 320, p.m_infolabel.GameObject, p.NextLevel.GameObject)
            .Move(glow.GameObject, 0, -300)
            .Also(wide => glow.Width = wide ? 1700 : 760);
        return p;
    }
}

/// <summary>The level-up screen: the level about to be reached, its multiplier and bonus, and Collect.</summary>
public sealed class LevelUpPanel : Behaviour
{
    public static LevelUpPanel? instance;
    public PanelButton? Collectbtn;
    public UILabel? _Level, _ScoreMultiplier, _Bonus, _Stars;
    public GameObject? starGrid;

    protected override void OnEnable()
    {
        instance = this;
        int level = DataManager.instance?.GetProgressionLevel() ?? 0;
        if (_Level is not null) _Level.Text = PanelKit.Num(level + 2);
        if (_ScoreMultiplier is not null) _ScoreMultiplier.Text = "X" + PanelKit.Num(Math.Clamp(level + 2, 0, 30));
        if (_Bonus is not null) _Bonus.Text = PanelKit.Num(LevelUpManager.instance?.GetBonusCoinsForCurrentLevel() ?? 0);
        if (_Stars is not null) _Stars.Text = PanelKit.Num(LevelUpManager.instance?.GetNumberOfStarsRequiredforCurrenLevel() ?? 0);
        if (Collectbtn is not null) Collectbtn.clickType = ClickType.LevelUpCollect;
        _layStars = true;
        PanelReport.Count("LevelUp");
    }

    private bool _layStars;

    // The screen manager fills the star grid as the screen is shown; the stars are then set in a
    // centred row each, at this screen's size.
    protected override void LateUpdate()
    {
        if (!_layStars || starGrid is null) return;
        _layStars = false;
        for (int r = 0; r < starGrid.Transform.ChildCount; r++)
        {
            Transform row = starGrid.Transform.GetChild(r);
            int n = 0;
            for (int k = 0; k < row.ChildCount; k++) if (row.GetChild(k).GameObject.ActiveSelf) n++;
            int i = 0;
            for (int k = 0; k < row.ChildCount; k++)
            {
                GameObject slot = row.GetChild(k).GameObject;
                if (!slot.ActiveSelf || slot.GetComponent<UISprite>() is not { } sprite) continue;
                slot.Transform.LocalPosition = new Vector3((i++ - (n - 1) / 2f) * 104f, 0, 0);
                sprite.Width = sprite.Height = sprite.SpriteName == "star" ? 96 : 72;
            }
        }
    }

    public static LevelUpPanel Build(GameObject parent)
    {
        var root = PanelKit.Child(parent, "LevelUpPanel");
        root.SetActive(false);
        root.AddComponent<UIPanel>().Depth = 45;
        PanelKit.FullScreen(PanelKit.Sprite(root, "white", 2400, 1320, 0, new Color(0.06f, 0.08f, 0.2f, 0.96f), sliced: false));
        LevelUpPanel p = root.AddComponent<LevelUpPanel>();
        LevelUpPanel.instance = p;
        root.AddComponent<GUIClickEventReceiver>().clickType = ClickType.NoBackKey;   // Collect is the one way on
        PanelMirror mirror = root.AddComponent<PanelMirror>();
        PanelKit.Sprite(PanelKit.Child(root, "Rays", 0, 200), "glow", 760, 760, 1, new Color(1f, 0.8f, 0.3f, 0.55f), sliced: false);
        GameObject card = PanelKit.CardPanel(root, "Card", 0, 60, 640, 760, 3, "LevelUp_Title", out _);
        PanelKit.Label(card, "LevelCaption", 0, 290, 400, 40, 30, 7, PanelKit.Soft, "Level_Small");
        PanelKit.Icon(card, "Star", "star", 0, 120, 300, 6);
        p._Level = PanelKit.Label(card, "Level", 0, 110, 200, 110, 86, 8, PanelKit.Night);
        p._Level.Effect = UILabelEffect.None;
        var mult = PanelKit.Child(card, "Multiplier", -150, -120);
        PanelKit.Label(mult, "Caption", 0, 40, 260, 40, 26, 7, PanelKit.Soft, "Result_Multiplier");
        p._ScoreMultiplier = PanelKit.Label(mult, "Value", 0, -20, 240, 80, 64, 7, PanelKit.Gold);
        var bonus = PanelKit.Child(card, "Bonus", 150, -120);
        PanelKit.Label(bonus, "Caption", 0, 40, 260, 40, 26, 7, PanelKit.Soft, "LevelUp_Bonus");
        PanelKit.Icon(bonus, "CoinIcon", "coin", -60, -20, 56, 7);
        p._Bonus = PanelKit.Label(bonus, "Value", 40, -20, 150, 70, 50, 7, PanelKit.Cream, align: UITextAlignment.Left);
        // the level's stars: two rows of five slots, filled by the screen manager's star grid
        p.starGrid = PanelKit.Child(card, "Stars", 0, -255);
        for (int r = 0; r < 2; r++)
        {
            var row = PanelKit.Child(p.starGrid, "Row" + r, 0, -r * 90);
            for (int k = 0; k < 5; k++) PanelKit.Icon(row, "Star" + k, "star_empty", -200 + 100 * k, 0, 90, 7);
        }
        mirror.targets.Add(mult.Transform);
        mirror.targets.Add(bonus.Transform);
        p.Collectbtn = PanelKit.Button(root, "Collectbtn", 0, -480, 380, 120, 10, "green", "check", "Button_Collect", ClickType.LevelUpCollect, 44);
        return p;
    }
}
