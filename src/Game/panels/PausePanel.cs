using System.Collections;
using System.Globalization;
using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// The pause screen: the score multiplier, the missions of the set with their skips, the set's
/// progress, the letters of the daily word with the countdown to the next one, and Resume, Home
/// and Settings. A level-up due while paused opens its popup, once per opening.
/// </summary>
public sealed class PausePanel : ShownPanel
{
    static PausePanel() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        instance = null;
        TimerSource = RunDirectorTimer;
    }

    public static PausePanel? instance;

    public static readonly float[] BadgeThresholds = { 0.07f, 0.40f, 0.74f };
    public static readonly Color m_LetterColor = new(19 / 255f, 87 / 255f, 152 / 255f, 1f);
    public static readonly Color m_TintColor = new(90 / 255f, 36 / 255f, 16 / 255f, 1f);
    public static readonly Color m_DisableColor = new(93 / 255f, 93 / 255f, 93 / 255f, 1f);

    /// <summary>The timer service's milliseconds to the next daily word (the run director's answer); null while there is no answer.</summary>
    public static Func<long?> TimerSource { get; set; } = RunDirectorTimer;

    private static long? RunDirectorTimer() => GameManager.instance?.DailyWordTimerMillis();

    public PanelButton? Resume, MainMenu, Settings, MissionInfo;
    public UILabel? MultiplierSet, m_TimeLeft, m_CompleteChallengeIn, m_ProgressText;
    public GameObject? dailyWord, missionsGrid, moreMissions, Reward_safebox, Reward_coin, Reward_superbox;
    public readonly List<UILabel> LetterGrid = new();
    public readonly MissionRow[] rows = new MissionRow[3];
    public readonly UISprite[] Progress_badges = new UISprite[3];
    public UISprite? m_Progressbar;
    public PanelButton? adbtn2, adbtn3;
    [NonSerialized] public UISprite? cardBack, cardFrame;
    [NonSerialized] public GameObject? buttons;
    private const int CardTop = 560, CardFull = 1000, CardShort = 600;
    public int milliseconds;
    /// <summary>Seconds before an unanswered countdown asks the timer service again; doubles up to five minutes.</summary>
    public float retrySeconds = RetryStart;
    public int levelUpPopupsOpened;
    private const float RetryStart = 15f;
    private Coroutine? _countdown, _levelUpCheck, _asking;
    private bool _levelUpShown;
    private readonly WaitForSecondsRealtime _second = new(1f);

    protected override void OnEnable()
    {
        instance = this;
        base.OnEnable();
    }

    protected override string ScreenName => "The pause screen";

    protected override void OnDisable() { _countdown = null; _levelUpCheck = null; _asking = null; }

    protected override void Shown()
    {
        PanelReport.Count("Pause");
        // the pause screen covers the run: any banner goes (resume asks for the in-run one again)
        UiAds.DestroyBanner();
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_Run_Pause();
        int level = DataManager.instance?.GetProgressionLevel() ?? 0;
        if (MultiplierSet is not null)
            PanelKit.SetWithFigures(MultiplierSet, "ScoreMultiplier", " " + PanelKit.Num(Math.Clamp(level + 1, 0, 30)) + "/30");
        if (Resume is not null) Resume.clickType = ClickType.Resume;
        if (MainMenu is not null) MainMenu.clickType = ClickType.MainMenuPopUp;
        if (Settings is not null) { Settings.clickType = ClickType.Pause_Settings; Settings.SetAvailable(true); }
        if (m_TimeLeft is not null) m_TimeLeft.Text = "00:00:00";
        MissionCompletePanel._Source = MissionCompletePanel.eSourceType.MAINMENU;
        _levelUpShown = false;
        retrySeconds = RetryStart;
        Initialize();
    }

    public void Initialize()
    {
        ResetMissionIcons();
        // the last answer counted on to now, until the timer service's fresh one comes
        OnTimerAPIResult(PanelKit.Online ? TimerSource() : null);
        AskTimer();
        UpdateDailyLetters();
        UpdateWidgetPanel();
        StartCoroutine(UpdateRewardImage());
        if (_levelUpCheck is not null) StopCoroutine(_levelUpCheck);
        _levelUpCheck = StartCoroutine(CheckForLevelUpLater());
        AdForMissionSkip();
    }

    protected override void OnApplicationFocus(bool focus)
    {
        if (focus && IsActiveAndEnabled) Initialize();
    }

    // ----- the countdown to the next daily word -----

    // The day's word came from the timer service: it is asked again, as the pause screen opens
    // hours after the start and the service's day may have moved on since.
    private static bool AskAgainOfService => PanelKit.Online && GameManager.instance is { DailyWordFromService: true };

    private void AskTimer()
    {
        if (!AskAgainOfService || !IsActiveAndEnabled) return;
        if (_asking is not null) StopCoroutine(_asking);
        _asking = StartCoroutine(AskTimerTask(GameManager.instance!));
    }

    private IEnumerator AskTimerTask(GameManager gm)
    {
        // a frame later, as the daily word screen asks: a screen shown and hidden in one frame leaves no request begun
        yield return null;
        yield return gm.AccessTimerAPI(null, 0);
        _asking = null;
        OnTimerAPIResult(PanelKit.Online ? TimerSource() : null);
    }

    public void OnTimerAPIResult(long? remaining)
    {
        milliseconds = remaining is long ms ? (int)Math.Clamp(ms, 0, int.MaxValue) : 0;
        ParseData();
    }

    /// <summary>The countdown text of a number of milliseconds: hours (of the day), minutes and seconds, two digits each.</summary>
    public static string Format(int ms)
    {
        if (ms < 0) ms = 0;
        int h = ms / 3_600_000 % 24, m = ms / 60_000 % 60, s = ms / 1_000 % 60;
        return GetDoubleDigitNumber(h) + ":" + GetDoubleDigitNumber(m) + ":" + GetDoubleDigitNumber(s);
    }

    public static string GetDoubleDigitNumber(int a) => a <= 9 ? "0" + a.ToString(CultureInfo.InvariantCulture) : a.ToString(CultureInfo.InvariantCulture);

    public void ParseData()
    {
        if (milliseconds < 0) milliseconds = 0;
        if (m_TimeLeft is not null) m_TimeLeft.Text = Format(milliseconds);
        if (_countdown is not null) StopCoroutine(_countdown);
        _countdown = null;
        if (!IsActiveAndEnabled) return;
        // Counting down goes on through whole hours; only a countdown at 0 asks again, and with a
        // growing pause, so an unreachable timer service is not asked every frame.
        _countdown = StartCoroutine(milliseconds > 0 ? StartTimer() : AskAgainLater());
    }

    private IEnumerator StartTimer()
    {
        yield return _second;
        milliseconds = Math.Max(0, milliseconds - 1000);
        ParseData();
    }

    private IEnumerator AskAgainLater()
    {
        float wait = retrySeconds;
        retrySeconds = Math.Min(retrySeconds * 2f, 300f);
        yield return new WaitForSecondsRealtime(wait);
        // the period over, or no answer yet: the service is asked, not only its last answer read
        if (AskAgainOfService) yield return GameManager.instance!.AccessTimerAPI(null, 0);
        long? answer = PanelKit.Online ? TimerSource() : null;
        if (answer is > 0) retrySeconds = RetryStart;
        OnTimerAPIResult(answer);
    }

    // ----- the daily word -----

    /// <summary>
    /// Which positions of <paramref name="word"/> the found letters light: each found letter lights
    /// the first position with its letter that no earlier found letter took.
    /// </summary>
    public static bool[] LitPositions(string word, string found)
    {
        var lit = new bool[word.Length];
        foreach (char f in found)
        {
            for (int p = 0; p < word.Length; p++)
            {
                if (lit[p] || char.ToUpperInvariant(word[p]) != char.ToUpperInvariant(f)) continue;
                lit[p] = true;
                break;
            }
        }
        return lit;
    }

    public void UpdateDailyLetters()
    {
        string word = DataManager.instance?.GetActiveDailyChallengeWord_En() ?? "";
        string found = DataManager.instance?.GetActiveDailyChallengePickedUpWord() ?? "";
        if (word.Length == 0) word = GameManager.instance?.GetDailyChallengeWord() ?? "";
        // without a daily word (the daily challenge is not running) the strip is not shown
        dailyWord?.SetActive(word.Length > 0);
        int height = word.Length > 0 ? CardFull : CardShort;
        if (cardBack is not null) cardBack.Height = height;
        if (cardFrame is not null) cardFrame.Height = height;
        if (buttons is not null) buttons.Transform.LocalPosition = new Vector3(0, CardTop - height - 100, 0);
        if (word.Length == 0) return;
        if (m_CompleteChallengeIn is not null) PanelKit.SetText(m_CompleteChallengeIn, "DC_Wait_State");
        foreach (UILabel l in LetterGrid) l.GameObject.SetActive(false);
        bool complete = found.Length >= word.Length;
        string shown = complete ? (GameManager.instance?.GetDailyChallengeWord() ?? word) : word;
        bool[] lit = complete ? new bool[shown.Length] : LitPositions(word, found);
        for (int p = 0; p < shown.Length && p < LetterGrid.Count; p++)
        {
            UILabel l = LetterGrid[p];
            l.GameObject.SetActive(true);
            l.Text = shown[p].ToString();
            bool on = lit[p];
            l.Color = complete ? m_DisableColor : on ? m_LetterColor : m_TintColor;
            l.Effect = on ? UILabelEffect.Outline8 : UILabelEffect.None;
            l.ApplyGradient = on;
        }
        // the letters sit centred, 60 apart
        int n = Math.Min(shown.Length, LetterGrid.Count);
        for (int p = 0; p < n; p++) LetterGrid[p].Transform.LocalPosition = new Vector3((p - (n - 1) / 2f) * 60f, 0, 0);
        if (m_ProgressText is not null) m_ProgressText.Text = PanelKit.Num(Math.Clamp(found.Length, 0, word.Length)) + "/" + PanelKit.Num(word.Length);
    }

    // ----- missions -----

    public static int SkipPrice() => GUIManager.instance?.GetSkipCost() ?? 0;

    public void UpdateWidgetPanel()
    {
        MissionManager? mm = MissionManager.instance;
        int level = DataManager.instance?.GetProgressionLevel() ?? 0;
        if (mm is null) return;
        if (level + 2 >= mm.maxLevel) { OverloadMissions(); return; }
        missionsGrid?.SetActive(true);
        moreMissions?.SetActive(false);
        MissionRow.FillActive(rows, mm, skip: true);
        float sum = 0;
        for (int i = 0; i < 3; i++)
        {
            Mission? m = mm.getMission(i);
            if (m is not null) sum += Math.Clamp(m.Progress, 0f, 1f);
            if (rows[i]?.skipCost is { } cost) cost.Text = PanelKit.Num(SkipPrice());
        }
        float set = sum / 3f;
        if (m_Progressbar is not null) m_Progressbar.FillAmount = set;
        for (int k = 0; k < 3; k++)
            if (Progress_badges[k] is { } b) b.SpriteName = set >= BadgeThresholds[k] ? "star" : "star_empty";
    }

    public void OverloadMissions()
    {
        missionsGrid?.SetActive(false);
        moreMissions?.SetActive(true);
    }

    public void ResetMissionIcons()
    {
        foreach (MissionRow r in rows) { r?.tick?.GameObject.SetActive(false); if (r?.icon is { } i) i.SpriteName = "star_empty"; }
    }

    /// <summary>The missions' info button: how missions work, remembered as seen.</summary>
    public void ShowInfo() => PopUpMissionInfo.ShowInfo();
    public void OnMissionInfoBtn() => PopUpMissionInfo.Open();

    public void BuyMission1() => BuyMission(0);
    public void BuyMission2() => BuyMission(1);
    public void BuyMission3() => BuyMission(2);

    /// <summary>Skips a slot's mission for coins; with too few coins the insufficient-currency popup reports the shortfall.</summary>
    public void BuyMission(int a)
    {
        MissionManager? mm = MissionManager.instance;
        DataManager? d = DataManager.instance;
        if (mm is null || d is null) return;
        if (mm.adwatched) { DisableADButton(); mm.adwatched = false; }
        Mission? mission = mm.getMission(a);
        if (mission is null || mission.IsCompleted()) return;   // nothing to skip: nothing is charged
        int price = SkipPrice();
        int coins = d.GetTotalCoins();
        if (!d.TrySpendCoins(price, "Mission", shopping: true)) { GUIManager.instance?.ShowInsufficientCurrencyPopup(InsufficientType.Coins, price - coins, false); return; }
        SkipMission(a, PanelKit.Num(price));
        if (d.GetCurrentMissionsCompleted() % 3 == 0) DisableADButton();
    }

    /// <summary>Skips a slot's mission for a granted rewarded video.</summary>
    public void OnButton_AD(int index) => PanelAds.Watch(KTAdSupportManager.MISSION_SKIP, () =>
    {
        SkipMission(index, "0");
        DisableADButton();
    });

    public void SkipMission(int index, string skipCost)
    {
        MissionManager? mm = MissionManager.instance;
        DataManager? d = DataManager.instance;
        Mission? mission = mm?.getMission(index);
        if (mm is null || d is null || mission is null || mission.IsCompleted()) return;
        d.TotalSkippedMission++;
        mission.MarkCompleteStatus(true);
        UpdateWidgetPanel();
        mm.MissionComplete(mission);
        UpdateWidgetPanel();
        CheckForLevelUp();
        KTAnalyticsManager.SendEvent_TinyBrakkon("Mission_Skip", PanelKit.Num(d.GetProgressionLevel() + 1), mission.id ?? "",
            param10: "Sink", curr_name: "1", curr_value: skipCost, acc_balance: PanelKit.Num(d.GetTotalCoins()));
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_MissionSkip(index, "pause");
        AdForMissionSkip();
    }

    public void DisableADButton()
    {
        adbtn2?.GameObject.SetActive(false);
        adbtn3?.GameObject.SetActive(false);
    }

    public void AdForMissionSkip()
    {
        DisableADButton();
        MissionManager? mm = MissionManager.instance;
        if (mm is null) return;
        bool done1 = mm.getMission(1)?.IsCompleted() ?? true, done2 = mm.getMission(2)?.IsCompleted() ?? true;
        if (done1 && done2) return;
        int slot = mm.currAdButton == 1 ? 1 : 2;
        PanelButton? video = slot == 1 ? adbtn2 : adbtn3;
        if (mm.getMission(slot)?.IsCompleted() ?? true) return;
        rows[slot]?.skip?.GameObject.SetActive(false);
        video?.GameObject.SetActive(true);
    }

    private IEnumerator CheckForLevelUpLater()
    {
        yield return new WaitForSeconds(0.2f);
        _levelUpCheck = null;
        CheckForLevelUp();
    }

    /// <summary>A level-up that is due opens the level-up popup, once while the screen stays open.</summary>
    public void CheckForLevelUp()
    {
        MissionManager? mm = MissionManager.instance;
        if (mm is null || !mm.IsLevelUp() || _levelUpShown) return;
        _levelUpShown = true;
        MissionManager._LoadMissionCompletePanel = false;
        levelUpPopupsOpened++;
        PopupManager.ClosePopup<PopUpMissionNotification>();
        PopupManager.ActivatePopUp<LevelUpPopup>(Popup.LevelUp);
    }

    private IEnumerator UpdateRewardImage()
    {
        yield return null;
        Reward_safebox?.SetActive(false);
        Reward_coin?.SetActive(false);
        Reward_superbox?.SetActive(false);
        int d = DataManager.instance?.GetTotalDaysForDailyChallenge() ?? -1;
        if (d == 0) Reward_safebox?.SetActive(true);
        else if (d is >= 1 and <= 3) Reward_coin?.SetActive(true);
        else if (d >= 4) Reward_superbox?.SetActive(true);
    }

    // ----- layout -----

    /// <summary>The round "?" that opens how missions work (the pause and mission screens).</summary>
    internal static PanelButton InfoButton(GameObject parent, float x, float y, int depth)
    {
        PanelButton b = PanelKit.Button(parent, "MissionInfo", x, y, 60, 60, depth, "blue", "", "", ClickType.NONE);
        UILabel mark = PanelKit.Label(b.GameObject, "Mark", 0, 2, 50, 50, 36, depth + 2, Color.White);
        mark.Text = "?";
        return b;
    }

    public static PausePanel Build(GameObject parent)
    {
        var root = PanelKit.Child(parent, "PausePanel");
        root.SetActive(false);
        root.AddComponent<UIPanel>().Depth = 30;
        PanelKit.Veil(root, 0);
        PausePanel p = root.AddComponent<PausePanel>();
        PausePanel.instance = p;
        p.shownMarker = new ShowMarker(root);
        root.AddComponent<GUIClickEventReceiver>().clickType = ClickType.Resume;   // the back key: Resume
        PanelMirror mirror = root.AddComponent<PanelMirror>();
        // the card hangs from its top edge: without a daily word it is shorter and the buttons move up
        GameObject card = PanelKit.Child(root, "Card", 0, CardTop);
        p.cardBack = PanelKit.Sprite(card, "panel", 680, CardFull, 2, new Color(0.13f, 0.18f, 0.36f, 1f));
        p.cardBack.Pivot = UIPivot.Top;
        p.cardFrame = PanelKit.Sprite(PanelKit.Child(card, "Frame"), "frame", 680, CardFull, 3, new Color(1f, 1f, 1f, 0.35f));
        p.cardFrame.Pivot = UIPivot.Top;
        var head = PanelKit.Child(card, "Header", 0, -6);
        PanelKit.Sprite(head, "header", 520, 74, 4, PanelKit.Gold);
        PanelKit.Label(head, "Title", 0, 2, 480, 60, 38, 5, PanelKit.Night, "Pause_Title").Effect = UILabelEffect.None;
        p.MultiplierSet = PanelKit.Label(card, "Multiplier", 0, -100, 620, 44, 30, 6, PanelKit.Gold);

        p.missionsGrid = PanelKit.Child(card, "Missions", 0, -500);
        PanelKit.Label(p.missionsGrid, "Caption", 0, 345, 620, 40, 30, 6, PanelKit.Cream, "Missions_Title");
        p.MissionInfo = InfoButton(p.missionsGrid, 285, 345, 8);
        p.MissionInfo.handler = p.ShowInfo;
        mirror.targets.Add(p.MissionInfo.Transform);
        for (int i = 0; i < 3; i++)
        {
            // the pause screen's own skips (bound here), not the mission screen's click types
            p.rows[i] = MissionRow.Build(p.missionsGrid, i, 265 - i * 96, 640, 6, skipButton: true, skipByDispatcher: false);
            int slot = i;
            p.rows[i].skip!.handler = () => p.BuyMission(slot);
            mirror.targets.Add(p.rows[i].skip!.Transform);
        }
        p.adbtn2 = PanelKit.Button(p.rows[1].root!, "VideoSkip", 240, 0, 140, 66, 9, "orange", "video", "", ClickType.NONE);
        p.adbtn2.handler = () => p.OnButton_AD(1);
        p.adbtn3 = PanelKit.Button(p.rows[2].root!, "VideoSkip", 240, 0, 140, 66, 9, "orange", "video", "", ClickType.NONE);
        p.adbtn3.handler = () => p.OnButton_AD(2);
        mirror.targets.Add(p.adbtn2.Transform);
        mirror.targets.Add(p.adbtn3.Transform);
        p.moreMissions = PanelKit.Child(card, "MoreMissions", 0, -330);
        PanelKit.Label(p.moreMissions, "Text", 0, 0, 600, 120, 34, 6, PanelKit.Cream, "Missions_Over");
        p.m_Progressbar = PanelKit.Bar(card, "SetProgress", 0, -520, 560, 28, 6, PanelKit.Gold);
        for (int k = 0; k < 3; k++)
            p.Progress_badges[k] = PanelKit.Icon(card, "Badge" + (k + 1), "star_empty", -280 + 560 * BadgeThresholds[k], -520, 50, 9);

        p.dailyWord = PanelKit.Child(card, "DailyWord", 0, -730);
        PanelKit.Sprite(p.dailyWord, "panel_dark", 640, 220, 6, new Color(0.05f, 0.08f, 0.2f, 0.8f));
        PanelKit.Label(p.dailyWord, "Caption", 0, 80, 600, 36, 28, 8, PanelKit.Gold, "Menu_DailyWord");
        var letters = PanelKit.Child(p.dailyWord, "LetterGrid", 0, 20);
        for (int i = 0; i < 10; i++)
        {
            UILabel l = PanelKit.Label(letters, "Letter" + i, 0, 0, 56, 60, 46, 8, m_TintColor);
            l.GradientTop = Color.White;
            l.GradientBottom = new Color(0.7f, 0.85f, 1f, 1f);
            l.EffectColor = Color.White;
            p.LetterGrid.Add(l);
        }
        p.m_ProgressText = PanelKit.Label(p.dailyWord, "Progress", -250, -60, 100, 40, 30, 8, PanelKit.Cream);
        p.m_CompleteChallengeIn = PanelKit.Label(p.dailyWord, "WaitCaption", 10, -45, 260, 28, 20, 8, PanelKit.Soft);
        p.m_TimeLeft = PanelKit.Label(p.dailyWord, "TimeLeft", 10, -75, 200, 34, 28, 8, PanelKit.Gold);
        p.Reward_safebox = PanelKit.Icon(p.dailyWord, "SafeBox", "mystery_box", 250, -60, 60, 8).GameObject;
        p.Reward_coin = PanelKit.Icon(p.dailyWord, "Coins", "coin", 250, -60, 60, 8).GameObject;
        p.Reward_superbox = PanelKit.Icon(p.dailyWord, "SuperBox", "mystery_box", 250, -60, 60, 8, PanelKit.Gold).GameObject;

        var buttons = PanelKit.Child(root, "Buttons", 0, CardTop - CardFull - 100);
        p.buttons = buttons;
        // the side buttons wide enough for their word beside the icon, both captions one size
        p.MainMenu = PanelKit.Button(buttons, "MainMenu", -240, 0, 196, 96, 10, "blue", "home", "Button_Home", ClickType.MainMenuPopUp, 26);
        p.Resume = PanelKit.Button(buttons, "Resume", 0, 0, 264, 116, 10, "green", "play", "Button_Resume", ClickType.Resume, 38);
        p.Settings = PanelKit.Button(buttons, "Settings", 240, 0, 196, 96, 10, "purple", "settings", "Menu_Settings", ClickType.Pause_Settings, 26);
        SlimIcon(p.MainMenu);
        SlimIcon(p.Settings);
        mirror.targets.Add(p.MainMenu.Transform);
        mirror.targets.Add(p.Settings.Transform);
        mirror.targets.Add(p.m_ProgressText.Transform);
        mirror.targets.Add(p.Reward_safebox.Transform);
        mirror.targets.Add(p.Reward_coin.Transform);
        mirror.targets.Add(p.Reward_superbox.Transform);
        return p;
    }

    // A smaller icon leaves a side button's word more room (German's "Einstellungen" kept a readable size).
    private static void SlimIcon(PanelButton b)
    {
        if (b.icon is not { } icon || b.caption is not { } caption || b.background is not { } bg) return;
        const int size = 48;
        float left = -bg.Width / 2f + 12;
        icon.Width = icon.Height = size;
        icon.Transform.LocalPosition = new Vector3(left + size / 2f, 0f, 0f);
        caption.Width = bg.Width - size - 34;
        caption.Transform.LocalPosition = new Vector3(left + size + 4 + caption.Width / 2f, 0f, 0f);
    }
}
