using System.Globalization;
using Brakkon.Engine.UI;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon;

/// <summary>
/// The boss-ladder screen: the event's steps as a ladder climbing from the bottom, a bar up to the
/// bosses beaten, the time left, and the claims of the reached steps (some after a rewarded video).
/// </summary>
public sealed partial class BossFightLadderPanel : ShownPanel
{
    public static BossFightLadderPanel? instance;
    public const string Modename = "BossFightLadder";
    public const string LadderPlacement = KTAdSupportManager.BOSS_FIGHT_LADDER;

    public GameObject? steps, parent, thumb, thumbPos, scroller, progressForeground, progressBackground;
    public UIGrid? grid;
    public UIScrollView? scroll;
    public UIProgressBar? progressBar;
    public UISprite? progressFill;
    public UILabel? timer, currentScore, m_CurrentCoinsText, m_CurrentPremiumCoins;
    public PanelButton? backButton, infoButton;
    public Vector3 progressHeight;
    public readonly List<RewardSteps> instances = new();
    [NonSerialized] private BalanceWalk? _balances;
    public BalanceWalk balances => _balances ??= new BalanceWalk(this);
    [NonSerialized] public GUIClickEventReceiver? backKey;
    /// <summary>The bar's value after the last build (what the fill shows).</summary>
    public float progressValue;
    /// <summary>Where the ladder was last sprung to (view height).</summary>
    public float scrollTarget;
    private int _shownCount = -1;
    private long _shownSeconds = long.MinValue;
    // the event (season) the rows were built for
    private string? _builtFor;

    public const float RowHeight = 150f, WindowHeight = 760f, WindowY = -92f;

    protected override string ScreenName => "The boss-ladder screen";
    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }

    protected override void Shown()
    {
        balances.Snap();
        AboutUs.PointBack(backButton);
        _shownCount = -1;
        _shownSeconds = long.MinValue;
        Refresh();
    }

    protected override void OnDisable() => balances.Forget();

    protected override void Update() => Refresh();

    // the timer and the count change rarely: their texts are rebuilt only then
    private void Refresh()
    {
        BossFightLadderManager ladder = BossFightLadderManager.Instance;
        // the next season began while the screen is open: its fresh ladder, not the last season's claims
        if (instances.Count > 0 && _builtFor is not null && EventName(ladder) != _builtFor) CreateInstances();
        long left = Math.Max(0, ladder.GetRemainingTime());
        if (timer is not null && left != _shownSeconds)
        {
            _shownSeconds = left;
            timer.Text = Utility.FormattedTime(left);
        }
        if (currentScore is not null && ladder.Currentladderval != _shownCount)
        {
            _shownCount = ladder.Currentladderval;
            PanelKit.SetLocalised(currentScore, string.Format(CultureInfo.InvariantCulture, PanelKit.Raw("Current_Score"), PanelKit.Num(_shownCount)));
        }
    }


    public void CreateInstances()
    {
        DestroyInstances();
        BossFightLadderManager ladder = BossFightLadderManager.Instance;
        List<Steps> list = ladder.StepList;
        if (steps is null || parent is null) return;
        _builtFor = EventName(ladder);
        steps.SetActive(true);
        for (int i = list.Count - 1; i >= 0; i--)
        {
            // the template is mirrored with the screen for Arabic, so its copies are too
            GameObject copy = Instantiate(steps, parent.Transform);
            copy.Name = "Step " + PanelKit.Num(i + 1);
            copy.Transform.LocalPosition = Vector3.Zero;
            RewardSteps row = copy.GetComponent<RewardSteps>()!;
            // a copy does not carry bound handlers: the row's two buttons are bound to it here
            if (row.unlockedImg?.GetComponent<PanelButton>() is { } claim) claim.handler = row.Claim;
            if (row.lockedImg?.GetComponent<PanelButton>() is { } notice) notice.handler = row.OnClickNotification;
            instances.Add(row);
            row.Lock();
            Steps s = list[i];
            string n = PanelKit.Num(s.numberOfBossFights);
            if (row.number is not null) row.number.Text = n;
            if (row.number2 is not null) row.number2.Text = n;
            SetReward(row.rewardImg1, row.itemText1, s.rewards.Count > 0 ? s.rewards[0] : null);
            SetReward(row.rewardImg2, row.itemText2, s.rewards.Count > 1 ? s.rewards[1] : null);
            row.index = i;
            row.ad?.SetActive(s.byAd);
            switch (ladder.GetRewardStepsStatus(i))
            {
                case eRewardStepsStatus.Claimed: row.ClaimedState(); break;
                case eRewardStepsStatus.Unlocked: row.UnlockedState(); break;
                default: row.LockedState(); break;
            }
        }
        steps.SetActive(false);
        // rows top to bottom in creation order (the last step on top); rows on their way out do not count
        for (int k = 0; k < instances.Count; k++) instances[k].Transform.LocalPosition = new Vector3(0, -k * RowHeight, 0);
        progressValue = BarValue(list, ladder.Currentladderval);
        if (progressBar is not null) progressBar.Value = progressValue;
        if (progressFill is not null) progressFill.FillAmount = progressValue;
        LayBar(list.Count);
        SpringTo(progressValue, list.Count);
    }

    private static string EventName(BossFightLadderManager ladder) => ladder.BossLadder?.BFL_Configdata.m_name ?? "";

    private static void SetReward(GameObject? img, UILabel? text, reward? r)
    {
        if (img?.GetComponent<UISprite>() is { } sprite)
        {
            string name = r is null ? "" : PowerUpDataManager.SpriteOf(r.rewardType);
            sprite.SpriteName = name;
            img.SetActive(name.Length > 0);
        }
        if (text is not null) text.Text = r is null ? "" : "x" + PanelKit.Num(r.quantity);
    }

    /// <summary>
    /// The bar's value for a beaten count: a bit under a step's row at its count, full at the last,
    /// a little above the lower step between two, a sliver below the first.
    /// </summary>
    public static float BarValue(IReadOnlyList<Steps> list, int c)
    {
        int count = list.Count;
        float value = 0f;
        if (count == 0) return 0f;
        // past the last step the bar stays full
        if (c >= list[count - 1].numberOfBossFights && count > 1) return 1f;
        for (int k = 0; k < count - 1; k++)
        {
            int nk = list[k].numberOfBossFights, next = list[k + 1].numberOfBossFights;
            if (c == nk)
            {
                value = (k + 1f) / count - 0.05f;
                PlayerPrefs.SetFloat("SavedProgress", value);
            }
            if (nk < c && c < next) value = PlayerPrefs.GetFloat("SavedProgress", 0f) + 0.14f / (next - nk) * (c - nk);
            if (0 < c && c < list[0].numberOfBossFights) value = 0.05f / list[0].numberOfBossFights;
            if (c == next) value = (k + 2f) / count;
        }
        return value;
    }

    // the bar runs beside the rows, from the first step's row up to the last's
    private void LayBar(int count)
    {
        float h = Math.Max(count, 1) * RowHeight;
        progressHeight = new Vector3(0, h, 0);
        float bottom = LadderTop - h;
        foreach (GameObject? g in new[] { progressBackground, progressForeground })
        {
            if (g is null) continue;
            g.Transform.LocalPosition = new Vector3(g.Transform.LocalPosition.X, bottom + h / 2f, 0);
            if (g.GetComponent<UISprite>() is { } s) s.Height = (int)h - 20;
        }
        if (thumb is not null)
            thumb.Transform.LocalPosition = new Vector3(thumb.Transform.LocalPosition.X, bottom + 26 + (h - 52) * progressValue, 0);
        if (scroller?.GetComponent<UISprite>() is { } area)
        {
            area.Height = (int)h;
            scroller.Transform.LocalPosition = new Vector3(0, bottom + h / 2f, 0);
        }
    }

    private static float LadderTop => WindowY + WindowHeight / 2f;

    /// <summary>The view's height for a bar value: the top rungs above 0.7, the first ones below 0.3, else the middle.</summary>
    public static float ScrollFor(float value, int count)
    {
        float travel = Math.Max(0f, count * RowHeight - WindowHeight);
        return value > 0.7f ? 0f : value < 0.3f ? travel : travel / 2f;
    }

    private void SpringTo(float value, int count)
    {
        if (scroll is null) return;
        scrollTarget = ScrollFor(value, count);
        Vector3 at = scroll.Transform.LocalPosition;
        SpringPanel.Begin(scroll.GameObject, new Vector3(at.X, scrollTarget, at.Z), 8f);
    }

    public void DestroyInstances()
    {
        foreach (RewardSteps r in instances)
            if (r is not null && r.IsAlive) { r.GameObject.SetActive(false); Destroy(r.GameObject); }
        instances.Clear();
    }

    public void CloseNotification()
    {
        foreach (RewardSteps r in instances) r.lockedNotication?.SetActive(false);
    }

    public void ShowLadderInfo() => PopupManager.ActivatePopUp<PopUpLadderInfo>(Popup.LadderInfo);

    public static void Toast(string text) => AndroidUtil.ShowToast(text, ToastDuration.LENGTH_LONG, ToastPosition.CENTER_BOTTOM);

    public void Claim(int index)
    {
        BossFightLadderManager ladder = BossFightLadderManager.Instance;
        List<Steps> list = ladder.StepList;
        if (index < 0 || index >= list.Count) return;
        // a reached, unclaimed step only: a second tap on a claimed row pays nothing
        if (ladder.GetRewardStepsStatus(index) != eRewardStepsStatus.Unlocked) return;
        Steps s = list[index];
        if (!s.byAd)
        {
            if (ladder.ClaimReward(index)) GiveReward(s.rewards);
            return;
        }
        // an event that is over (or not yet running) pays no step: no video is played for nothing
        if (ladder.IsEventCompleted() || ladder.Status != eEventStatus.Running) return;
        if (!PanelKit.Online) { FullyUpgradePopUp.Show("No_Network_Connection"); return; }
        if (!KTAdSupportManager.IsVideoAvailable(LadderPlacement)) { FullyUpgradePopUp.Show("NoVideoAvail"); return; }
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_Watch_Ad("Rewarded", LadderPlacement);
        KTAdSupportManager.ShowVideoRewardAd(LadderPlacement, info => OnVideo(index, info));
    }

    private void OnVideo(int index, KTPlugins.AdMediation.AdRequestInfo info)
    {
        KTAdSupportManager.OnAdResult(info);
        if (!info.isRequestSuccessfull || !info.shouldReleaseReward) return;
        BossFightLadderManager ladder = BossFightLadderManager.Instance;
        if (!ladder.ClaimReward(index)) return;
        GiveReward(ladder.StepList[index].rewards);
        if (GameObject.ActiveInHierarchy) CreateInstances();
        Toast("Rewards Claimed");
    }

    public void GiveReward(List<reward> rewards)
    {
        DataManager? data = DataManager.instance;
        if (data is null) return;
        foreach (reward r in rewards)
        {
            int q = r.quantity;
            if (q <= 0) continue;        // a file's negative amount must not take from the player
            data.GiveReward(r.rewardType, q, Modename + "_Coins", Modename + "_Tokens");
            if (r.rewardType == PowerUpDataManager.eRewardType.COINS) CoinUpdate();
            else if (r.rewardType == PowerUpDataManager.eRewardType.PREMIUM_CURRENCY) TokenUpdate();
        }
    }

    public void CoinUpdate() => balances.CoinUpdate();
    public void TokenUpdate() => balances.TokenUpdate();

    /// <summary>Back: nothing while a popup is up.</summary>
    public void ClosePanel()
    {
        if (PopupManager.PopupActive) return;
        CloseScreen();
    }

    /// <summary>Leaves the screen: rows gone, back sound, the main menu unless a run is on.</summary>
    public void CloseScreen()
    {
        DestroyInstances();
        GUIManager? gui = GUIManager.instance;
        gui?.hideBossLadder();
        if (GameObject.ActiveSelf) GameObject.SetActive(false);
        if (DataManager.instance?.getSFXState() ?? true) AudioManager.instance?.playSoundEffect(SoundEffects.ButtonBack, 0);
        if (!(GameManager.instance?.gameActive ?? false)) gui?.showGUI(GUIState.MainMenu);
    }
}
