using System.Collections;
using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// The results screen every run ends on: the run's score, coins and tokens, the balances counting
/// up to what was banked, the run's flag (great run or new high score), the missions of the set,
/// the double-coins video and the buttons Home, Shop, Restart and Missions.
/// </summary>
public sealed class EndGamePanel : ShownPanel
{
    public static EndGamePanel? instance;
    /// <summary>Double-coins videos granted since the last Restart or Home.</summary>
    public static int FreeCoinCount;

    public PanelButton? Restart, Home, Store, DoubleCoin, Missions;
    public UILabel? CurrentCoins, CurrentPremiumCoins, multiplierLabel, scoreLabel, runCoinsLabel, runTokensLabel;
    public GameObject? highScore, objGreatRun, highScoreBrandingOn, greatRunBrandingOn, adsLogo, bossLadderUnclaimedRewardBadge;
    public readonly MissionRow[] missionRows = new MissionRow[3];
    public int curMissionEnd;

    [NonSerialized] private BalanceWalk? _balances;
    public BalanceWalk balances => _balances ??= new BalanceWalk(this);
    private int _runCompleteSent = -1;

    protected override void Awake()
    {
        instance = this;
    }

    protected override void OnDestroy() { if (instance == this) instance = null; }

    protected override string ScreenName => "The results screen";

    protected override void OnDisable() => balances.Forget();

    protected override void Shown()
    {
        PanelReport.Count("EndGame");
        DataManager? data = DataManager.instance;
        GameManager? gm = GameManager.instance;
        MissionManager? mm = MissionManager.instance;
        bossLadderUnclaimedRewardBadge?.SetActive(false);
        if (gm is { isBossFightActive: true })
        {
            gm.isBossFightActive = false;
            FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_Boss_Fight_End(A_BossFightStatus.Failed);
        }
        MissionCompletePanel._Source = MissionCompletePanel.eSourceType.MAINMENU;
        curMissionEnd = 0;
        if (mm is not null) foreach (Mission? m in mm.missions) if (m is not null && m.IsCompleted()) curMissionEnd++;
        data?.SetCurrentRunMissionCompleted();

        int level = data?.GetProgressionLevel() ?? 0;
        if (multiplierLabel is not null) multiplierLabel.Text = "x" + PanelKit.Num(Math.Clamp(level + 1, 0, 30));

        bool high = data?.isHighScore ?? false;
        bool branded = BrandingManager.IsBrandingEnabled;
        adsLogo?.SetActive(branded);
        highScore?.SetActive(!branded && high);
        objGreatRun?.SetActive(!branded && !high);
        highScoreBrandingOn?.SetActive(branded && high);
        greatRunBrandingOn?.SetActive(branded && !high);

        if (GUIManager.instance is { } gui) gui.guiState = GUIState.EndGame;
        if (Restart is not null) Restart.clickType = ClickType.Restart;
        if (Home is not null) Home.clickType = ClickType.MainMenu;
        if (Store is not null) { Store.clickType = ClickType.StoreFromEndGameScreen; Store.SetAvailable(false); }
        if (DoubleCoin is not null) DoubleCoin.clickType = ClickType.DoubleCoinEndGame;
        if (data is not null) data.scoreMult = 1f;
        AudioManager.instance?.ResetTriggerZone();

        // the run's own figures, then the balances walking up from where they stood before the run
        int runCoins = data?.levelCoins ?? 0, runTokens = data?.levelPremiumCoins ?? 0;
        if (scoreLabel is not null) PanelKit.SetNumber(scoreLabel, data?.getScore(false) ?? 0);
        if (runCoinsLabel is not null) runCoinsLabel.Text = "+" + PanelKit.Num(runCoins);
        if (runTokensLabel is not null) runTokensLabel.Text = "+" + PanelKit.Num(runTokens);
        if (CurrentCoins is not null) PanelKit.SetNumber(CurrentCoins, Math.Max(0, BalanceWalk.CoinBalance - runCoins));
        if (CurrentPremiumCoins is not null) PanelKit.SetNumber(CurrentPremiumCoins, Math.Max(0, BalanceWalk.TokenBalance - runTokens));
        CoinUpdate();
        TokenUpdate();
        PanelReport.ResultsCoinsTarget = BalanceWalk.CoinBalance;

        MissionRow.FillActive(missionRows, mm, skip: false);
        DoubleCoin?.GameObject.SetActive(false);
        StartCoroutine(CheckDoubleCoinButton());

        // one "Run_Complete" per run: coming back from the mission screen or the store shows the screen again
        int run = data?.RunNumber ?? 0;
        if (_runCompleteSent != run)
        {
            _runCompleteSent = run;
            FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_Run_Complete();
            FirebaseAnalyticsManager.SharedInstance.SetUserProperty_Current_Run_Number(run);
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

    /// <summary>The double-coins videos left today (the daily caps keep it; none until they do).</summary>
    public static Func<int> CoinMultiplierCount { get; set; } = static () => 0;

    private IEnumerator CheckDoubleCoinButton()
    {
        yield return null;
        bool show = PanelAds.Available("Coin_multiplier") && (DataManager.instance?.levelCoins ?? 0) != 0
            && FreeCoinCount < DoubleCoinLimit() && CoinMultiplierCount() > 0;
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

    // ----- layout -----

    public static EndGamePanel Build(GameObject parent)
    {
        var root = PanelKit.Child(parent, "EndGamePanel");
        root.SetActive(false);
        root.AddComponent<UIPanel>().Depth = 20;
        PanelKit.Sprite(root, "white", 2400, 1320, 0, new Color(0.06f, 0.08f, 0.2f, 0.92f), sliced: false);
        PanelKit.Sprite(PanelKit.Child(root, "Glow", 0, 330), "glow", 760, 560, 1, new Color(0.35f, 0.5f, 1f, 0.35f), sliced: false);
        EndGamePanel p = root.AddComponent<EndGamePanel>();
        EndGamePanel.instance = p;
        p.shownMarker = new ShowMarker(root);
        root.AddComponent<GUIClickEventReceiver>().clickType = ClickType.MainMenu;   // the back key: Home
        PanelMirror mirror = root.AddComponent<PanelMirror>();

        p.CurrentCoins = PanelKit.Chip(root, "Coins", -240, 588, "coin", 10);
        p.CurrentPremiumCoins = PanelKit.Chip(root, "Tokens", -30, 588, "token", 10);
        p.balances.coins = p.CurrentCoins;
        p.balances.tokens = p.CurrentPremiumCoins;
        mirror.targets.Add(p.CurrentCoins.Transform.Parent!);
        mirror.targets.Add(p.CurrentPremiumCoins.Transform.Parent!);

        // the run's flag: great run or new high score (sponsor-branded twins when branding is on)
        var flags = PanelKit.Child(root, "Flags", 0, 470);
        p.objGreatRun = Ribbon(flags, "GreatRun", "Result_GreatRun", PanelKit.Gold);
        p.highScore = Ribbon(flags, "HighScore", "Result_NewHighScore", new Color(1f, 0.55f, 0.2f, 1f));
        p.greatRunBrandingOn = Ribbon(flags, "GreatRunBranded", "Result_GreatRun", PanelKit.Gold);
        p.highScoreBrandingOn = Ribbon(flags, "HighScoreBranded", "Result_NewHighScore", new Color(1f, 0.55f, 0.2f, 1f));
        p.adsLogo = PanelKit.Child(root, "SponsorLogo", 300, 588);
        PanelKit.Sprite(p.adsLogo, "badge", 80, 80, 12, Color.White, sliced: false);

        // the run's figures
        GameObject run = PanelKit.CardPanel(root, "Run", 0, 240, 660, 330, 10, "", out _);
        PanelKit.Label(run, "ScoreCaption", 0, 120, 600, 40, 30, 13, PanelKit.Soft, "Result_Score");
        p.scoreLabel = PanelKit.Label(run, "Score", 0, 58, 600, 84, 76, 13, Color.White);
        p.scoreLabel.Effect = UILabelEffect.Outline;
        p.scoreLabel.EffectColor = new Color(0.1f, 0.1f, 0.3f, 1f);
        var earned = PanelKit.Child(run, "Earned", 0, -30);
        PanelKit.Icon(earned, "RunCoinIcon", "coin", -250, 0, 52, 13);
        p.runCoinsLabel = PanelKit.Label(earned, "RunCoins", -150, 0, 140, 50, 38, 13, PanelKit.Gold, align: UITextAlignment.Left);
        PanelKit.Icon(earned, "RunTokenIcon", "token", -30, 0, 46, 13);
        p.runTokensLabel = PanelKit.Label(earned, "RunTokens", 60, 0, 110, 50, 38, 13, new Color(0.6f, 0.9f, 1f, 1f), align: UITextAlignment.Left);
        p.DoubleCoin = PanelKit.Button(earned, "DoubleCoin", 220, 0, 170, 66, 14, "orange", "video", "Result_DoubleCoins", ClickType.DoubleCoinEndGame, 26);
        mirror.targets.Add(earned.Transform);
        var mult = PanelKit.Child(run, "Multiplier", 0, -110);
        PanelKit.Label(mult, "Caption", -70, 0, 300, 44, 30, 13, PanelKit.Soft, "Result_Multiplier", UITextAlignment.Right);
        p.multiplierLabel = PanelKit.Label(mult, "Value", 152, 0, 120, 56, 46, 13, PanelKit.Gold, align: UITextAlignment.Left);
        mirror.targets.Add(mult.Transform);

        // the missions of the set
        GameObject missions = PanelKit.CardPanel(root, "MissionTab", 0, -140, 660, 390, 10, "", out _);
        PanelKit.Label(missions, "Caption", 0, 155, 600, 44, 32, 13, PanelKit.Gold, "Missions_Title");
        for (int i = 0; i < 3; i++) p.missionRows[i] = MissionRow.Build(missions, i, 70 - i * 96, 620, 13, skipButton: false);

        p.Restart = PanelKit.Button(root, "Restart", 0, -410, 380, 120, 14, "green", "restart", "Button_Restart", ClickType.Restart, 42);
        var buttons = PanelKit.Child(root, "Buttons", 0, -560);
        p.Home = PanelKit.Button(buttons, "Home", -225, 0, 210, 96, 14, "blue", "home", "Button_Home", ClickType.MainMenu, 30);
        p.Store = PanelKit.Button(buttons, "Store", 0, 0, 210, 96, 14, "purple", "shop", "Button_Shop", ClickType.StoreFromEndGameScreen, 30);
        p.Missions = PanelKit.Button(buttons, "Missions", 225, 0, 210, 96, 14, "teal", "trophy", "Missions_Title", ClickType.NONE, 28);
        p.Missions.handler = p.OnMutiplerButton;
        p.Restart.handler = ResetFreeCoinCount;
        p.Home.handler = ResetFreeCoinCount;
        foreach (PanelButton b in new[] { p.Home, p.Store, p.Missions }) mirror.targets.Add(b.Transform);
        return p;
    }

    private static GameObject Ribbon(GameObject parent, string name, string labelId, Color colour)
    {
        var go = PanelKit.Child(parent, name);
        PanelKit.Sprite(go, "header", 600, 96, 12, colour);
        UILabel l = PanelKit.Label(go, "Text", 0, 2, 540, 70, 46, 13, PanelKit.Night, labelId);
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
            row.skipCost = PanelKit.Label(row.skip.GameObject, "Cost", 18, 0, 90, 40, 24, depth + 4, PanelKit.Night, align: UITextAlignment.Left);
            row.skipCost.Effect = UILabelEffect.None;
            if (row.skip.icon is { } ic) { ic.Transform.LocalPosition = new Vector3(-40, 0, 0); ic.Width = ic.Height = 40; }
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
            int goal = live ? mm.GetActiveMissionGoal(i) : Math.Max(0, m.GetMissionGoal());
            int current = done ? goal : Math.Max(0, live ? mm.GetActiveMissionCurrentProgess(i) : m.CurrentProgress);
            if (r.description is not null) SetFixed(r.description, m.GetMissioneDescription() ?? "");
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
