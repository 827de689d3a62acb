/*
 * Runs the daily word screen, its five day panels and the reward screen that pays for a completed
 * word. DailyChallengePanel asks the timer service for the time left and counts it down, fills the
 * letter row from DataManager and gives the day panels a status, which they draw as it is set. The
 * static m_TodayRewardPanel joins the two screens: the first points it at today's panel, and
 * DailyChallengeReward marks that panel CLAIMED as it pays. In both screens OnEnable prepares the
 * state and Shown follows it, hiding again the parts that showing has switched on.
 */
using System.Collections;
using System.Globalization;
using Brakkon.Engine.UI;
using Brakkon.KTPlugins.Utilities;


namespace Brakkon;

/// <summary>One of the five day panels of the daily word screen: the day's reward and how far the player got.</summary>
public sealed class DailyRewardSubPanel : Behaviour
{
    public enum PanelStatus { NONE = 0, LOCKED = 1, UNLOCKED = 2, FINISHED = 3, CLAIMED = 4 }
    public enum Rewards { NONE = 0, COINS = 1, MYSTERY_BOX = 2, SUPER_MYSTERY_BOX = 3 }

    public UILabel? m_DayName, m_RewardValue;
    public UISprite? m_RewardSprite, m_Tick, m_OuterGlow, m_BlackBg, m_fadeImage;
    public GameObject? MysteryBox;
    /// <summary>
    /// Zero-based place in the ladder, 0 to 4. The text ids count from one, so DayNumber 2 reads
    /// "Day_3".
    /// </summary>
    public int DayNumber;
    public PanelButton? ClaimButton;

    private PanelStatus _status;
    private Rewards _reward;

    /// <summary>
    /// Assigning redraws even when the value is unchanged, which lets UpdateDailyRewardsPanel
    /// restore a day's marks after the screen manager has switched them on.
    /// </summary>
    public PanelStatus m_PanelStatus { get => _status; set { _status = value; UpdatePanelData(); } }
    public Rewards m_Rewards { get => _reward; set { _reward = value; UpdateRewardData(); } }

    protected override void OnEnable()
    {
        // The first and last day show a box, the three between them coins. DailyChallengeReward
        // works out the payout from the day count on its own, so a change here has to be made
        // there too.
        switch (DayNumber)
        {
            case 0: m_Rewards = Rewards.MYSTERY_BOX; SetValue("Day_1_Reward"); break;
            case 1: case 2: case 3: m_Rewards = Rewards.COINS; SetValue("Day_" + (DayNumber + 1).ToString(CultureInfo.InvariantCulture) + "_Reward"); break;
            case 4: m_Rewards = Rewards.SUPER_MYSTERY_BOX; if (m_RewardValue is not null) m_RewardValue.Text = ""; break;
        }
        if (m_DayName is not null) PanelKit.SetText(m_DayName, "Day_" + (DayNumber + 1).ToString(CultureInfo.InvariantCulture));
        if (ClaimButton is not null) ClaimButton.clickType = ClickType.ClaimDailyBonus;
    }

    private void SetValue(string labelId)
    {
        if (m_RewardValue is not null) PanelKit.SetText(m_RewardValue, labelId);
    }

    public void UpdateRewardData()
    {
        MysteryBox?.SetActive(false);
        m_RewardSprite?.GameObject.SetActive(true);
        if (_reward is Rewards.MYSTERY_BOX or Rewards.SUPER_MYSTERY_BOX)
        {
            m_RewardSprite?.GameObject.SetActive(false);
            MysteryBox?.SetActive(true);
        }
    }

    public void UpdatePanelData()
    {
        m_Tick?.GameObject.SetActive(false);
        ClaimButton?.GameObject.SetActive(false);
        switch (_status)
        {
            case PanelStatus.LOCKED: Show(false, false, true); break;
            case PanelStatus.UNLOCKED: Show(true, false, false); break;
            case PanelStatus.FINISHED: Show(true, true, false); break;
            case PanelStatus.CLAIMED: Show(true, true, false); m_Tick?.GameObject.SetActive(true); break;
        }
    }

    private void Show(bool glow, bool black, bool fade)
    {
        m_OuterGlow?.GameObject.SetActive(glow);
        m_BlackBg?.GameObject.SetActive(black);
        m_fadeImage?.GameObject.SetActive(fade);
    }
}

/// <summary>
/// The daily word screen: today's word with the letters found, the time left until the next word
/// (from the timer service, so the device clock cannot shorten it) and the five-day reward ladder.
/// </summary>
public sealed class DailyChallengePanel : ShownPanel
{
    public static DailyChallengePanel? instance;
    /// <summary>Today's day panel; the results screen offers the reward while it is FINISHED.</summary>
    public static DailyRewardSubPanel? m_TodayRewardPanel;

    public PanelButton? Back_Btn;
    public UILabel? m_TimeLeft, m_TimeLeftChallengeComplete;
    public GameObject? LetterGrid;
    public UILabel? m_CompleteChallengeIn;
    public GameObject? ChallengeCompleteWidget, ChallengeNotCompleteWidget;
    public int milliseconds;
    public Color m_LetterColor = PanelKit.Gold, m_TintColor = new(0.55f, 0.62f, 0.8f, 1f), m_DisableColor;
    /// <summary>
    /// The index is the day number: FindToday and UpdateDailyRewardsPanel compare it with Today(),
    /// so the panels must be added in ladder order.
    /// </summary>
    public List<DailyRewardSubPanel> m_DailyRewardSubPanelList = new();
    public string DailyChallengeWord = "", PickedUpWord = "";
    public UISprite? Reward_safebox, Reward_coin, Reward_superbox;
    [NonSerialized] public GUIClickEventReceiver? ownReceiver;

    /// <summary>Timer requests this screen started (tests read it).</summary>
    public int timerRequests;

    protected override void Awake()
    {
        instance = this;
        m_DisableColor = new Color(93f / 255f, 93f / 255f, 93f / 255f, 1f);
    }

    /// <summary>
    /// Clears the reference only while it still points here, so a screen destroyed late does not
    /// wipe out its successor's.
    /// </summary>
    protected override void OnDestroy() { if (instance == this) instance = null; }

    protected override string ScreenName => "The daily word screen";

    protected override void OnEnable()
    {
        base.OnEnable();
        instance = this;
        Ask();
        // the results switch the screen on and off in one frame to read today's panel
        FindToday();
        ShowLastAnswer();
    }

    // Until this showing's own answer comes: the last one, counted on to now (it may be hours old,
    // and a slow network keeps the screen waiting on the new one).
    private void ShowLastAnswer()
    {
        GameManager? gm = GameManager.instance;
        if (gm?.TimerRemainingMillis() is not long left) { OnTimerAPIResult(); return; }
        // Capped at int.MaxValue, just under 25 days in milliseconds, because a larger long could
        // turn negative in the cast and read as expired.
        milliseconds = PanelKit.Online ? (int)Math.Min(left, int.MaxValue) : 0;
        ParseData();
    }

    // The screen manager shows the screen with all its descendants after this one's OnEnable,
    // which shows every letter and every day's marks: the screen is filled once, after that.
    protected override void Shown() => Fill();

    protected override void OnApplicationFocus(bool focus)
    {
        if (focus && GameObject.ActiveInHierarchy) Initialize();
    }

    /// <summary>
    /// Serves a screen already on view, on regained focus and after AskAgain's wait. Unlike
    /// OnEnable it leaves the clock as it is until the answer arrives.
    /// </summary>
    public void Initialize()
    {
        Ask();
        Fill();
    }

    private void Ask()
    {
        if (ownReceiver is not null) ownReceiver.clickType = ClickType.BackFromDailyChallenge;
        if (Back_Btn is not null) Back_Btn.clickType = ClickType.BackFromDailyChallenge;
        if (GameManager.instance is { } gm && GameObject.ActiveInHierarchy) StartCoroutine(AskTimer(gm));
    }

    private void Fill()
    {
        UpdateDailyLetters();
        UpdateDailyRewardsPanel();
        UpdateWidgetPanel();
        if (GameObject.ActiveInHierarchy) StartCoroutine(RewardPicture());
    }

    // A frame later: the results switch this screen on and off in one frame to read today's
    // panel, and a request cut off by that would never be counted as answered.
    private IEnumerator AskTimer(GameManager gm)
    {
        yield return null;
        timerRequests++;
        yield return gm.AccessTimerAPI(OnTimerAPIResult, 0);
    }

    /// <summary>
    /// Hides the three pictures, then shows the one for today's reward; with no panel set, or a
    /// reward of NONE, all three stay hidden.
    /// </summary>
    private IEnumerator RewardPicture()
    {
        yield return null;
        Reward_coin?.GameObject.SetActive(false);
        Reward_safebox?.GameObject.SetActive(false);
        Reward_superbox?.GameObject.SetActive(false);
        switch (m_TodayRewardPanel?.m_Rewards)
        {
            case DailyRewardSubPanel.Rewards.COINS: Reward_coin?.GameObject.SetActive(true); break;
            case DailyRewardSubPanel.Rewards.MYSTERY_BOX: Reward_safebox?.GameObject.SetActive(true); break;
            case DailyRewardSubPanel.Rewards.SUPER_MYSTERY_BOX: Reward_superbox?.GameObject.SetActive(true); break;
        }
    }

    public void OnTimerAPIResult()
    {
        string text = GameManager.instance?.TimerAPIDATA_Obj.timeRemaining ?? "0";
        // Being offline, a missing text and one that is no int all count as 0, which makes
        // ParseData ask again after a second while the screen is active.
        milliseconds = PanelKit.Online && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int ms) ? ms : 0;
        ParseData();
    }

    /// <summary>
    /// True while a Countdown waits out its second. With _asking it tells ParseData which coroutine
    /// to stop; at most one of the two is set.
    /// </summary>
    private bool _counting;

    /// <summary>
    /// Writes the clock, then picks the next step: a Countdown, which calls back here after a
    /// second, or AskAgain when minutes and seconds both read zero.
    /// </summary>
    public void ParseData()
    {
        if (milliseconds < 0) milliseconds = 0;
        // Integer division drops the fractions: 5,025,000 ms gives 1 hour, 83 % 60 = 23 minutes
        // and 5025 % 60 = 45 seconds, shown as 01:23:45. Hours wrap at 24, so 25 hours left would
        // read 01.
        int hours = milliseconds / 3_600_000 % 24, minutes = milliseconds / 60_000 % 60, seconds = milliseconds / 1000 % 60;
        string text = GetDoubleDigitNumber(hours) + ":" + GetDoubleDigitNumber(minutes) + ":" + GetDoubleDigitNumber(seconds);
        if (m_TimeLeft is not null) m_TimeLeft.Text = text;
        if (m_TimeLeftChallengeComplete is not null) m_TimeLeftChallengeComplete.Text = text;
        if (!GameObject.ActiveInHierarchy) return;
        // An answer can arrive while an earlier wait is still running; left alone, the two chains
        // would take off 1000 twice a second. Stopping by name relies on the coroutines being
        // started by name, as they are below.
        if (_counting) StopCoroutine(nameof(Countdown));
        if (_asking) StopCoroutine(nameof(AskAgain));
        _counting = _asking = false;
        if (minutes != 0 || seconds != 0)
        {
            _counting = true;
            StartCoroutine(nameof(Countdown));
        }
        else
        {
            // A failed request answers at once with "0": asking again on the spot would recurse
            // without end, so the next request waits a second, as the countdown's tick does.
            _asking = true;
            StartCoroutine(nameof(AskAgain));
        }
    }

    private bool _asking;

    private IEnumerator AskAgain()
    {
        yield return new WaitForSeconds(1f);
        _asking = false;
        Initialize();
    }

    private IEnumerator Countdown()
    {
        yield return new WaitForSeconds(1f);
        // Cleared before ParseData is called, which would otherwise stop the very coroutine it is
        // running in.
        _counting = false;
        // From 1,400 ms, shown as 00:00:01, one tick leaves 400 ms: the clock reads 00:00:00 and
        // ParseData turns to AskAgain.
        milliseconds -= 1000;
        ParseData();
    }

    /// <summary>
    /// Switching the screen off cuts its coroutines short, so the flags must not go on claiming
    /// that one is waiting.
    /// </summary>
    protected override void OnDisable() => _counting = _asking = false;

    /// <summary>
    /// Pads a single digit: 7 gives "07", 23 stays "23". ParseData clamps negative times first, as
    /// -5 would come out as "0-5".
    /// </summary>
    public static string GetDoubleDigitNumber(int n) => n <= 9 ? "0" + n.ToString(CultureInfo.InvariantCulture) : n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes the grid's direct children in child order, which is the reading order of the word.
    /// </summary>
    private List<UILabel> Letters()
    {
        var list = new List<UILabel>();
        if (LetterGrid is null) return list;
        for (int i = 0; i < LetterGrid.Transform.ChildCount; i++)
            if (LetterGrid.Transform.GetChild(i).GameObject.GetComponent<UILabel>() is { } l) list.Add(l);
        return list;
    }

    /// <summary>
    /// Writes today's word and lights the letters picked. Once the word is complete the row shows
    /// the next day's word in grey instead, with nothing lit.
    /// </summary>
    public void UpdateDailyLetters()
    {
        DataManager? data = DataManager.instance;
        DailyChallengeWord = data?.GetActiveDailyChallengeWord_En() ?? "";
        PickedUpWord = data?.GetActiveDailyChallengePickedUpWord() ?? "";
        List<UILabel> labels = Letters();
        foreach (UILabel l in labels) l.GameObject.SetActive(false);
        // The length test keeps a missing word from passing as finished, since both lengths would
        // then be 0.
        bool finished = DailyChallengeWord.Length > 0 && PickedUpWord.Length == DailyChallengeWord.Length;
        if (m_CompleteChallengeIn is not null) PanelKit.SetText(m_CompleteChallengeIn, finished ? "DC_Wait_State" : "DC_Time_State");
        string shown = finished ? GameManager.instance?.NextDayWord ?? "" : DailyChallengeWord;
        int n = Math.Min(shown.Length, labels.Count);
        for (int i = 0; i < n; i++)
        {
            UILabel l = labels[i];
            l.GameObject.SetActive(true);
            l.Text = shown[i].ToString();
            l.Color = finished ? m_DisableColor : m_TintColor;
            l.Effect = UILabelEffect.None;
            l.ApplyGradient = false;
        }
        if (!finished)
        {
            int marked = 0;
            for (int i = 0; i < n; i++)
            {
                // The counter caps the lit letters at the number picked: for APPLE with one P
                // picked, the first P lights and the second is passed over because marked is
                // already 1.
                if (PickedUpWord.IndexOf(shown[i]) < 0 || marked >= PickedUpWord.Length) continue;
                labels[i].Color = m_LetterColor;
                labels[i].Effect = UILabelEffect.Outline8;
                labels[i].ApplyGradient = true;
                marked++;
            }
        }
        // cell width 80, the row centred
        for (int i = 0; i < n; i++) labels[i].Transform.LocalPosition = new Vector3((i - (n - 1) / 2f) * 80f, 0, 0);
    }

    /// <summary>Letters of the screen's row: which are marked as found (tests read it).</summary>
    public string MarkedLetters()
    {
        // Hidden labels are skipped, so the result is as long as the word on show: APPLE with one
        // P picked gives "-+---". A finished word gives dashes alone, as its labels have no
        // outline.
        var marks = new System.Text.StringBuilder();
        foreach (UILabel l in Letters())
            if (l.GameObject.ActiveSelf) marks.Append(l.Effect == UILabelEffect.Outline8 ? '+' : '-');
        return marks.ToString();
    }

    public void UpdateDailyRewardsPanel()
    {
        // The place in the ladder decides, not a record kept per day: with d = 2, days 0 and 1
        // become CLAIMED, 3 and 4 LOCKED, and SetToday works out day 2.
        int d = Today();
        for (int i = 0; i < m_DailyRewardSubPanelList.Count; i++)
        {
            DailyRewardSubPanel day = m_DailyRewardSubPanelList[i];
            // the screen was switched on with every descendant: the coin and the box both; the day shows its own again
            day.UpdateRewardData();
            if (i < d) day.m_PanelStatus = DailyRewardSubPanel.PanelStatus.CLAIMED;
            else if (i > d) day.m_PanelStatus = DailyRewardSubPanel.PanelStatus.LOCKED;
            else SetToday(day);
        }
    }

    /// <summary>Today's day panel and its status alone (what the results read).</summary>
    private void FindToday()
    {
        // Runs within OnEnable and waits for no timer answer, so m_TodayRewardPanel can be read as
        // soon as the screen is switched on. With no panels in the list the field keeps its old
        // value.
        int d = Today();
        if (d < m_DailyRewardSubPanelList.Count) SetToday(m_DailyRewardSubPanelList[d]);
    }

    /// <summary>
    /// Clamped to the five panels: a total of 7 stays on the last one, and without a DataManager it
    /// is day 0.
    /// </summary>
    private static int Today() => Math.Clamp(DataManager.instance?.GetTotalDaysForDailyChallenge() ?? 0, 0, 4);

    private static void SetToday(DailyRewardSubPanel day)
    {
        // The first match below wins. An unfinished word is UNLOCKED whatever the claim flag says,
        // and a complete one already paid is CLAIMED even offline. Being offline or having no word
        // then gives NONE, which leaves FINISHED for a complete, unpaid word while online.
        DataManager? data = DataManager.instance;
        string word = data?.GetActiveDailyChallengeWord_En() ?? "";
        string picked = data?.GetActiveDailyChallengePickedUpWord() ?? "";
        m_TodayRewardPanel = day;
        if (picked.Length < word.Length) day.m_PanelStatus = DailyRewardSubPanel.PanelStatus.UNLOCKED;
        else if (PlayerPrefs.GetInt("DailyChallenge_Claimed", 0) == 1) day.m_PanelStatus = DailyRewardSubPanel.PanelStatus.CLAIMED;
        else if (!PanelKit.Online || word.Length == 0) day.m_PanelStatus = DailyRewardSubPanel.PanelStatus.NONE;
        else day.m_PanelStatus = DailyRewardSubPanel.PanelStatus.FINISHED;
    }

    public void UpdateWidgetPanel()
    {
        // Both widgets hold a clock at the same spot of the card with the same text, so one has to
        // go off again after the screen manager has shown all descendants.
        ChallengeCompleteWidget?.SetActive(false);
        ChallengeNotCompleteWidget?.SetActive(true);
    }
}

/// <summary>
/// The day's reward, shown by the results screen once the word is complete: granted as it shows
/// (once a day, the claim flag is stored at once) and doubled by a rewarded video.
/// </summary>
public sealed class DailyChallengeReward : ShownPanel
{
    public static DailyChallengeReward? instance;

    public GameObject? IngameCurrency, SafeBox;
    public PanelButton? WatchVideo_Btn;
    public UILabel? mysteryBoxCount, coinAmount;
    public PanelButton? DailyChallengeRewardPanel;
    public UILabel? panelHUD;

    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }

    protected override string ScreenName => "The daily reward screen";

    protected override void OnEnable()
    {
        base.OnEnable();
        instance = this;
        GameManager? gm = GameManager.instance;
        bool video = PanelKit.Online && PanelAds.IsVideoAvailable(KTAdSupportManager.DAILY_CHALLENGE_REWARD_DOUBLE) && (gm?.Daily_Challenge_Reward_Double_count ?? 0) > 0;
        WatchVideo_Btn?.GameObject.SetActive(video);
        IngameCurrency?.SetActive(false);
        if (DailyChallengeRewardPanel is not null) DailyChallengeRewardPanel.clickType = ClickType.OnDailyChallengeRewardClick;
        // Switching the object on is what pays, so enable it only when a reward is due. Shown
        // redraws the result and pays nothing.
        ShowReward();
        if (mysteryBoxCount is not null) mysteryBoxCount.Text = PanelKit.Num(BoxesOf(Day()));
        _shown = _video = video;
        PanelReport.Count("DailyChallengeReward");
    }

    /// <summary>
    /// _video keeps what OnEnable decided, because Shown comes later and must hide the button again
    /// if there was no offer. DoubleReward clears _shown, so a later Shown does not bring back an
    /// offer already used.
    /// </summary>
    private bool _video, _shown;

    // shown with all its descendants after OnEnable: only the granted reward and an offered video stay
    protected override void Shown()
    {
        int d = Day();
        EnableReward(d is >= 1 and <= 3 ? IngameCurrency : SafeBox);
        WatchVideo_Btn?.GameObject.SetActive(_video && _shown);
        if (panelHUD is not null) panelHUD.Text = PanelKit.Num(DataManager.instance?.GetTotalCoins() ?? 0);
    }

    /// <summary>
    /// Zero-based and not clamped, unlike DailyChallengePanel.Today(): a total of 6 reaches the
    /// last day's reward through the &gt;= 4 in BoxesOf.
    /// </summary>
    private static int Day() => DataManager.instance?.GetTotalDaysForDailyChallenge() ?? 0;

    /// <summary>
    /// Days 1 to 3 also give 1 here, but they pay coins and keep the box picture with its count
    /// hidden.
    /// </summary>
    private static int BoxesOf(int d) => d >= 4 ? 3 : 1;

    public void ShowReward()
    {
        // The panel and the stored flag turn to claimed before the payout; from then on SetToday
        // finds the flag and reports a complete word as CLAIMED.
        if (DailyChallengePanel.m_TodayRewardPanel is { } today) today.m_PanelStatus = DailyRewardSubPanel.PanelStatus.CLAIMED;
        PlayerPrefs.SetInt("DailyChallenge_Claimed", 1);
        DataManager? data = DataManager.instance;
        if (data is null) return;
        int d = Day();
        string day = (d + 1).ToString(CultureInfo.InvariantCulture);
        if (d is >= 1 and <= 3)
        {
            // Day indexes 1, 2 and 3 pay 500, 1000 and 1500 coins. DoubleReward repeats the
            // formula and must change with it.
            int coins = d * 500;
            data.adjustTotalCoins(coins, "MysteryBox");
            EnableReward(IngameCurrency);
            if (coinAmount is not null) coinAmount.Text = PanelKit.Num(coins);
            Toast(Globals.GetEnglishText("Cong_Coins").Replace("{0}", PanelKit.Num(coins)));
            KTAnalyticsManager.SendEvent_TinyBrakkon("Daily_Challenges", "Coins", day, param10: "Source",
                curr_name: "1", curr_value: PanelKit.Num(coins), acc_balance: PanelKit.Num(data.GetTotalCoins()));
            return;
        }
        // The coin days have returned by now, so testing d == 0 below is enough to tell the
        // one-box day from the three-box day.
        int boxes = BoxesOf(d);
        data.SetNumOfMysteryBoxCollected(data.GetNumOfMysteryBoxCollected() + boxes);
        EnableReward(SafeBox);
        Toast(Globals.GetEnglishText(d == 0 ? "Cong_1Mystery_box" : "Cong_3Mystery_boxes"));
        KTAnalyticsManager.SendEvent_TinyBrakkon("Daily_Challenges", d == 0 ? "SafeBox" : "ThreeSafeBoxes", day);
        for (int i = 0; i < boxes; i++) FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_SBCollected("DailyChallengeReward");
    }

    public void EnableReward(GameObject? obj)
    {
        IngameCurrency?.SetActive(false);
        SafeBox?.SetActive(false);
        obj?.SetActive(true);
    }

    /// <summary>The double-it button: a rewarded video, paid through the run director's video handler.</summary>
    public void WatchAd()
    {
        const string placement = KTAdSupportManager.DAILY_CHALLENGE_REWARD_DOUBLE;
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_Watch_Ad("Rewarded", placement);
        // Pays nothing here: the outcome goes to GameManager together with the placement, and
        // without a GameManager it is dropped.
        PanelAds.ShowVideo(placement, granted => GameManager.instance?.OnIronSourceVideoGratified(placement, granted));
    }

    /// <summary>
    /// Pays the day's amount a second time and writes the total on the label, so ShowReward must
    /// have paid before. On day index 2 it adds 1000 coins and shows 2000; on day 4 it adds 3 boxes
    /// and shows 6.
    /// </summary>
    public void DoubleReward()
    {
        _shown = false;
        WatchVideo_Btn?.GameObject.SetActive(false);
        Toast(Globals.GetEnglishText("Reward_Doubled"));
        DataManager? data = DataManager.instance;
        if (data is null) return;
        int d = Day();
        if (d is >= 1 and <= 3)
        {
            data.adjustTotalCoins(d * 500, "MysteryBox");
            EnableReward(IngameCurrency);
            if (coinAmount is not null) coinAmount.Text = PanelKit.Num(d * 1000);
        }
        else
        {
            data.SetNumOfMysteryBoxCollected(data.GetNumOfMysteryBoxCollected() + BoxesOf(d));
            EnableReward(SafeBox);
            if (mysteryBoxCount is not null) mysteryBoxCount.Text = PanelKit.Num(BoxesOf(d) * 2);
        }
        if (panelHUD is not null) panelHUD.Text = PanelKit.Num(data.GetTotalCoins());
    }

    /// <summary>
    /// The reward was paid when the screen came on, so leaving at once loses nothing but the offer
    /// to double it.
    /// </summary>
    public void OnDailyChallengeRewardClick() => GUIManager.instance?.showGUI(GUIState.EndGame);

    private static void Toast(string text) => AndroidUtil.ShowToast(text, ToastDuration.LENGTH_SHORT, ToastPosition.CENTER_BOTTOM);
}
