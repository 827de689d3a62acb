using System.Collections;
using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// The free mystery box's countdown: the time left, refreshed every second, with a video that
/// brings the box nearer; it closes itself when the box unlocks.
/// </summary>
public sealed class PopUpMysteryBoxTimer : PopUpBase
{
    public static PopUpMysteryBoxTimer? instance;
    public GUIClickEventReceiver? Ok_btn;
    public UILabel? m_desc, timerReductionText, timerText, ButtonLabel;
    public GameObject? Video_btn;
    [NonSerialized] public int steps;
    /// <summary>The countdown's words, in the player's language: under an hour, the speed-up's call and what it takes off.</summary>
    public const string OpenNowId = "MB_Open_Now", SpeedUpId = "MB_Speed_Up", MinutesId = "MB_Speed_Up_Mins";

    protected override void Awake()
    {
        instance = this;
        callbackTag = "MysteryBoxTimer";
        if (timerText is null) Lay();
    }

    protected override void OnDestroy() { if (instance == this) instance = null; base.OnDestroy(); }

    protected override void OnEnable()
    {
        if (ButtonLabel is not null) ButtonLabel.Text = "";
        GameManager? gm = GameManager.instance;
        int speedUp = gm?.mysteryboxSpeedUpTime ?? 3600;
        if (timerReductionText is not null && gm is not null) timerReductionText.Text = gm.GetTimerText(speedUp);
        if (Ok_btn is not null) Ok_btn.clickType = ClickType.mysteryBoxTimerPopupDisable;
        StartCoroutine(Countdown());
        int count = gm?.Speed_Up_MysteryBox_count ?? 0;
        bool available = KTAdSupportManager.IsVideoAvailable(KTAdSupportManager.SPEED_UP_MYSTERYBOX);
        Video_btn?.SetActive(PanelKit.Online && available && count > 0);
        Debug.Log(PanelKit.Num(count) + " IsVideoAdAvailable>>" + (available ? "True" : "False"));
    }

    /// <summary>The back key: as its OK.</summary>
    public void OnClick() => GUIManager.instance?.ShowMysterBoxTimerPopup(false);

    private IEnumerator Countdown()
    {
        while (true)
        {
            steps++;
            string left = MysteryBoxTimer.TotalTimeRemaining;
            // the words stand on the caption's side of the video icon: its right, its left in Arabic
            float side = GameObject.GetComponent<PanelMirror>() is { Mirrored: true } ? -1f : 1f;
            if (left.StartsWith("0:", StringComparison.Ordinal))
            {
                if (timerReductionText is not null) { timerReductionText.Transform.LocalPosition = new Vector3(20 * side, 0, 0); PanelKit.SetText(timerReductionText, OpenNowId); }
                ButtonLabel?.GameObject.SetActive(false);
            }
            else
            {
                if (timerReductionText is not null)
                {
                    timerReductionText.Transform.LocalPosition = new Vector3(28 * side, -18, 0);
                    PanelKit.SetLocalised(timerReductionText, PanelKit.Raw(MinutesId).Replace("{0}", "60", StringComparison.Ordinal));
                }
                if (ButtonLabel is not null) { PanelKit.SetText(ButtonLabel, SpeedUpId); ButtonLabel.GameObject.SetActive(true); }
            }
            if (timerText is not null) timerText.Text = left;
            if (left == "0:00:00")
            {
                GUIManager.instance?.ShowMysterBoxTimerPopup(false);
                if (GUIManager.instance is null) ClosePopup(true);
                yield break;
            }
            yield return new WaitForSeconds(1f);
            if (!GameObject.ActiveInHierarchy || !Enabled) yield break;
        }
    }

    /// <summary>The video button: the box comes nearer by the speed-up time when the video is watched.</summary>
    public void WatchAd()
    {
        string placement = KTAdSupportManager.SPEED_UP_MYSTERYBOX;
        if (!PanelAds.CanWatch(placement, GameManager.instance?.Speed_Up_MysteryBox_count ?? 0)) return;
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_Watch_Ad("Rewarded", placement);
        KTAdSupportManager.ShowVideoRewardAd(placement, (Brakkon.KTPlugins.AdMediation.AdRequestInfo info) =>
        {
            GameManager.instance?.OnIronSourceVideoGratified(placement, info.shouldReleaseReward && info.isRequestSuccessfull);
            // the day's last speed-up takes its button with it, as a showing with none left has none
            if (IsAlive && (GameManager.instance?.Speed_Up_MysteryBox_count ?? 0) <= 0) Video_btn?.SetActive(false);
        });
    }

    // The window: title, the box, the time left, OK and the speed-up video.
    private void Lay()
    {
        GameObject root = GameObject;
        var window = PanelKit.CardPanel(root, "Window", 0, 0, 600, 620, 1, "Free_Mystery_Box", out _);
        PanelKit.Icon(window, "Box", "mystery_box", 0, 150, 150, 6);
        m_desc = PanelKit.Label(window, "Desc", 0, 40, 520, 60, 28, 10, PanelKit.Soft, "Next_Free_Box_In");
        timerText = PanelKit.Label(window, "Timer", 0, -20, 520, 70, 56, 10, PanelKit.Gold);
        timerText.Text = MysteryBoxTimer.TotalTimeRemaining;
        PanelButton video = PanelKit.Button(window, "Video_btn", 0, -130, 400, 100, 6, "orange", "video", "", ClickType.NONE);
        video.handler = WatchAd;
        Video_btn = video.GameObject;
        // the icon leads the button, as on a captioned button, and the words fill the rest
        if (video.icon is not null) video.icon.Transform.LocalPosition = new Vector3(-152, 0, 0);
        ButtonLabel = PanelKit.Label(Video_btn, "ButtonLabel", 28, 18, 260, 40, 28, 10, Color.White);
        timerReductionText = PanelKit.Label(Video_btn, "Reduction", 28, -18, 260, 36, 24, 10, PanelKit.Cream);
        PanelButton ok = PanelKit.Button(window, "Ok", 0, -250, 240, 90, 6, "green", "", "Button_Ok", ClickType.mysteryBoxTimerPopupDisable);
        Ok_btn = ok.receiver;
        root.AddComponent<PanelMirror>();
    }
}
