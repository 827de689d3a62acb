using Brakkon.Engine.UI;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon;

/// <summary>
/// The welcome-back offer: the guaranteed reward of the player's time away, or a larger reward for a
/// rewarded video. Closing reports what was claimed and lets the promotional offer follow.
/// </summary>
public sealed class WelcomeBackNewPopup : PopUpBase
{
    public static WelcomeBackNewPopup? instance;
    public PanelButton? claimBtn, adBtn, closeBtn;
    public UILabel? guaranteedRewardText, multiplierRewardText, bonusText;
    public UISprite? rewardIcon;
    [NonSerialized] private bool _closed;

    protected override void Awake()
    {
        instance = this;
        callbackTag = "NewWelcomeBack";
        if (guaranteedRewardText is null) Lay();
    }

    protected override void OnDestroy() { if (instance == this) instance = null; base.OnDestroy(); }

    private static WelcomeBackNewManager Manager => WelcomeBackNewManager.Instance;

    protected override void OnEnable()
    {
        WBOffer? offer = Manager.WBValidOffer;
        WBOffer.Reward? first = offer?.listReward is { Count: > 0 } l ? l[0] : null;
        if (guaranteedRewardText is not null) PanelKit.SetNumber(guaranteedRewardText, first?.quantity ?? 0);
        if (rewardIcon is not null) rewardIcon.SpriteName = IconOf(first?.rewardType ?? PowerUpDataManager.eRewardType.COINS);
        int bonus = offer?.multiplierValue ?? 0;
        if (multiplierRewardText is not null) PanelKit.SetLocalised(multiplierRewardText, PanelKit.Raw("Get") + PanelKit.Num(bonus));
        if (bonusText is not null) PanelKit.SetLocalised(bonusText, PanelKit.Raw("x") + (offer?.bonusMultiplier ?? ""));
        PanelReport.Count("NewWelcomeBack");
    }

    /// <summary>Claim: the guaranteed reward, counted, and a toast of its amount.</summary>
    public void OnButton_Get()
    {
        if (_closed) return;
        WelcomeBackNewManager m = Manager;
        m.GiveGuaranteedReward();
        PlayerPrefs.SetInt(WelcomeBackNewManager.ClaimedCountKey, PlayerPrefs.GetInt(WelcomeBackNewManager.ClaimedCountKey, 0) + 1);
        int shown = m.WBValidOffer?.listReward is { Count: > 0 } l ? l[0].quantity : 0;
        m.OfferClaimed();
        HideScreen();
        Toast(PanelKit.Num(shown) + ToastText("ClaimedCoins"));
    }

    /// <summary>The video: the additional reward once it is watched to its end; otherwise the popup stays.</summary>
    public void OnButton_Ad()
    {
        if (_closed) return;
        PanelAds.Watch(KTAdSupportManager.WELCOME_BACK_NEW, () =>
        {
            WelcomeBackNewManager m = Manager;
            m.GiveAdditionalReward();
            PlayerPrefs.SetInt(WelcomeBackNewManager.AdCountKey, PlayerPrefs.GetInt(WelcomeBackNewManager.AdCountKey, 0) + 1);
            int shown = m.WBValidOffer?.multiplierValue ?? 0;
            m.OfferClaimed();
            if (IsAlive) HideScreen();
            Toast(PanelKit.Num(shown) + ToastText("ClaimedCoins"));
        });
    }

    public void OnButton_Close() => HideScreen();

    /// <summary>The device back key: as the close button.</summary>
    public void OnClick() => HideScreen();

    /// <summary>Closes the popup, reports the claims and, when allowed, opens the promotional offer next.</summary>
    public void HideScreen()
    {
        if (_closed) return;
        _closed = true;
        ClosePopup(true);
        WelcomeBackNewManager m = Manager;
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticEvent_Welcome_Back("Hour_Value_" + m.segmentCount,
            PlayerPrefs.GetInt(WelcomeBackNewManager.ClaimedCountKey, 0), PlayerPrefs.GetInt(WelcomeBackNewManager.AdCountKey, 0));
        MainMenuPanel.OpenPromotionalOfferIfAllowed();
    }

    private static void Toast(string text) => AndroidUtil.ShowToast(text, ToastDuration.LENGTH_LONG, ToastPosition.CENTER_BOTTOM);

    // The localised text for a toast: the device draws plain Unicode, so Hindi stays in Devanagari.
    private static string ToastText(string labelId) =>
        Globals.CurrentLanguage == (int)LanguageSelectionType.Hindi ? PanelKit.Raw(labelId) : PanelKit.T(labelId);

    // a kind this offer does not grant (a board) or one without an icon shows the coin
    private static string IconOf(PowerUpDataManager.eRewardType type) =>
        type != PowerUpDataManager.eRewardType.HOVERBOARD && PowerUpDataManager.SpriteOf(type) is { Length: > 0 } s ? s : "coin";

    // The window: a greeting, the guaranteed reward with its claim button, the video offer with its multiplier, a close button.
    private void Lay()
    {
        GameObject root = GameObject;
        var window = PanelKit.CardPanel(root, "Window", 0, 0, 620, 760, 1, "WB_Title", out _);
        PanelKit.Label(window, "Desc", 0, 250, 540, 80, 30, 10, PanelKit.Soft, "WB_Desc");

        var gift = PanelKit.Child(window, "Guaranteed", 0, 110);
        PanelKit.Sprite(gift, "panel_dark", 460, 150, 4, new Color(0.05f, 0.07f, 0.16f, 0.85f));
        PanelKit.Sprite(PanelKit.Child(gift, "Glow", -110, 0), "glow", 170, 170, 5, new Color(1f, 0.8f, 0.3f, 0.5f), sliced: false);
        rewardIcon = PanelKit.Icon(gift, "Icon", "coin", -110, 0, 100, 6);
        guaranteedRewardText = PanelKit.Label(gift, "Amount", 60, 0, 240, 100, 64, 7, PanelKit.Gold);
        guaranteedRewardText.Effect = UILabelEffect.Outline;
        guaranteedRewardText.EffectColor = new Color(0.35f, 0.1f, 0.05f, 1f);

        claimBtn = PanelKit.Button(window, "ClaimButton", 0, -40, 340, 100, 6, "green", "", "WB_Claim", ClickType.NONE, 40);
        claimBtn.handler = OnButton_Get;

        PanelKit.Label(window, "Or", 0, -135, 400, 50, 28, 10, PanelKit.Soft, "WB_Or");
        adBtn = PanelKit.Button(window, "AdButton", 0, -250, 420, 120, 6, "orange", "video", "", ClickType.NONE);
        adBtn.handler = OnButton_Ad;
        if (adBtn.icon is not null) adBtn.icon.Transform.LocalPosition = new Vector3(-150, 0, 0);
        multiplierRewardText = PanelKit.Label(adBtn.GameObject, "Amount", 30, 0, 260, 80, 40, 10, Color.White);
        var badge = PanelKit.Child(adBtn.GameObject, "Bonus", 190, 52);
        PanelKit.Sprite(badge, "circle", 84, 84, 11, new Color(1f, 0.25f, 0.2f, 1f), sliced: false);
        bonusText = PanelKit.Label(badge, "Text", 0, 0, 70, 50, 34, 12, Color.White);

        closeBtn = PanelKit.Button(window, "CloseButton", 270, 340, 76, 76, 8, "red", "close", "", ClickType.NONE);
        closeBtn.handler = OnButton_Close;
        root.AddComponent<PanelMirror>();
    }
}
