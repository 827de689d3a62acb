using System.Globalization;
using Brakkon.Engine.UI;
using Brakkon.KTPlugins.AdMediation;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon;

/// <summary>
/// The run-start offer of a head start, a mega head start or a score booster the player has none
/// of: it pauses the run and sells the item for coins or a rewarded video; buying or a watched video
/// starts the item at once and hides the start buttons; closing resumes the run. Which item it
/// offers is the opener's choice, in the three class-wide flags.
/// </summary>
public sealed class HeadStartPopup : PopUpBase
{
    static HeadStartPopup() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState() => fromMegaHeadstart = fromHeadstart = fromScoreBooster = false;

    public static HeadStartPopup? instance;
    public static bool fromMegaHeadstart, fromHeadstart, fromScoreBooster;

    public UILabel? coinText, titleText;
    public UISprite? image;
    public GameObject? buyBtn, adBtn, panelHUD;
    [NonSerialized] public UILabel? hudCoins, hudTokens, hudBoxes;
    [NonSerialized] private int _hudCoinsShown = int.MinValue, _hudTokensShown = int.MinValue, _hudBoxesShown = int.MinValue;

    /// <summary>What one mode sells and how it reports it.</summary>
    public sealed record Mode(string TitleId, string Sprite, string Name, string Toast, string SubEvent, string Reason, int RowIndex);

    public static readonly Mode HeadStart = new("HeadstartPopup", "Headstart", "HeadStart", "HEADSTART ACTIVATED", "SPEED MODE", "Store_HeadStart", 0);
    public static readonly Mode MegaHeadStart = new("MegaHeadstartPopup", "Megaheadstart", "MegaHeadStart", "MEGAHEADSTART ACTIVATED", "SUPER SPEED MODE", "Store_MegaHeadStart", 1);
    public static readonly Mode ScoreBooster = new("ScoreBoosterPopup", "shop_Scorebooster", "ScoreBooster", "SCOREBOOSTER ACTIVATED", "SCORE BOOSTER", "Store_ScoreBooster", 2);

    /// <summary>The mode the flags name (head start first, as the opener sets one only); null when none is set.</summary>
    public static Mode? Current => fromHeadstart ? HeadStart : fromMegaHeadstart ? MegaHeadStart : fromScoreBooster ? ScoreBooster : null;

    /// <summary>The coin price of a mode, from the special power-up data.</summary>
    public static int PriceOf(Mode mode)
    {
        SpecialPowerUpSaveData d = SpecialPowerUpManager.specialPowerUpData.data;
        return mode == MegaHeadStart ? d.megaHeadStartPrice : mode == ScoreBooster ? d.scoreBoosterPrice : d.headStartPrice;
    }

    // one callback serves every video request
    private static readonly AdMediationManager.OnAdRequestResult VideoCallback = info =>
        GameManager.instance?.OnIronSourceVideoGratified(KTAdSupportManager.INSUFFICIENT_HEADSTART, info.shouldReleaseReward && info.isRequestSuccessfull);

    protected override void Awake()
    {
        instance = this;
        if (titleText is null) Lay();
    }

    protected override void OnDestroy()
    {
        ShowRunCounters();
        if (instance == this) instance = null;
        base.OnDestroy();
    }

    protected override void OnEnable()
    {
        GameManager.instance?.pauseGame(true, false, false);
        Details();
        bool online = PanelKit.Online;
        if (buyBtn is not null)
        {
            buyBtn.SetActive(true);
            buyBtn.Transform.LocalPosition = online ? new Vector3(200, -300, 0) : new Vector3(0, -280, 0);
        }
        if (adBtn is not null)
        {
            adBtn.SetActive(online);
            adBtn.Transform.LocalPosition = new Vector3(-200, -300, 0);
        }
        RefreshHud();
        HideRunCounters();
    }

    // The popup's own balances stand where the run's score and counters are: those make way while
    // it is up and come back with the run.
    private static readonly string[] RunCounters = { "ScoreBox", "CoinsBox", "TokensBox" };
    private readonly List<GameObject> _hiddenCounters = new();

    private void HideRunCounters()
    {
        if (GUIManager.instance?.inGameLeftPanel is not { } hud) return;
        foreach (string name in RunCounters)
            if (hud.Transform.Find(name)?.GameObject is { ActiveSelf: true } box) { box.SetActive(false); _hiddenCounters.Add(box); }
    }

    protected override void OnDisable() => ShowRunCounters();

    private void ShowRunCounters()
    {
        foreach (GameObject box in _hiddenCounters) if (box.IsAlive) box.SetActive(true);
        _hiddenCounters.Clear();
    }

    // The currency bar follows the balances while the run is paused (no fixed steps then), so it
    // is checked every frame and written only when a number changed.
    protected override void Update() => RefreshHud();

    private void RefreshHud()
    {
        DataManager? d = DataManager.instance;
        if (d is null) return;
        int coins = d.GetTotalCoins(), tokens = d.GetReviveCount();
        if (hudCoins is not null && coins != _hudCoinsShown) { _hudCoinsShown = coins; PanelKit.SetNumber(hudCoins, coins); }
        if (hudTokens is not null && tokens != _hudTokensShown) { _hudTokensShown = tokens; PanelKit.SetNumber(hudTokens, tokens); }
        int boxes = d.GetNumOfMysteryBoxCollected();
        if (hudBoxes is not null && boxes != _hudBoxesShown) { _hudBoxesShown = boxes; PanelKit.SetNumber(hudBoxes, boxes); }
    }

    /// <summary>The mode's price, title and picture.</summary>
    public void Details()
    {
        Mode? mode = Current;
        if (mode is null) return;
        if (coinText is not null) PanelKit.SetNumber(coinText, PriceOf(mode));
        if (titleText is not null) PanelKit.SetText(titleText, mode.TitleId);
        if (image is not null) image.SpriteName = mode.Sprite;
    }

    /// <summary>Buys the mode's item for coins and starts it; short of coins, the insufficient-currency popup asks for the rest.</summary>
    public void BuyBtn()
    {
        Mode? mode = Current;
        DataManager? d = DataManager.instance;
        GameManager? gm = GameManager.instance;
        if (mode is null || d is null || gm is null) return;
        int price = PriceOf(mode);
        int balance = d.GetTotalCoins();
        if (balance < price)
        {
            GUIManager.instance?.ShowInsufficientCurrencyPopup(InsufficientType.Coins, price - balance, false);
            OnTop();
            return;
        }
        // the mega head start and the score booster report the balance before the purchase
        if (mode != HeadStart) SingleUse(mode, price, d);
        d.adjustTotalCoins(-price, mode.Reason);
        d.SpentCoinOnShopping(price);
        AddStock(mode, d, 1);
        if (mode == HeadStart) SingleUse(mode, price, d);
        Activate(mode, gm);
        AddStock(mode, d, -1);
        Started(mode, d, "Coins");
    }

    /// <summary>After the item is running: start buttons gone, its use counted and reported, the toast, the popup closed.</summary>
    private static void Started(Mode mode, DataManager d, string paidWith)
    {
        HideStartButtons();
        if (mode == HeadStart) d.SetUsedHeadStartCount(d.GetUsedHeadStartCount() + 1);
        else if (mode == MegaHeadStart) d.SetUsedMegaHeadStartCount(d.GetUsedMegaHeadStartCount() + 1);
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticEvent_Insufficient_Headstarts(mode.Name, paidWith);
        Toast(mode.Toast);
        HidePopup();
    }

    /// <summary>Asks for the video of the offer; offline or without a video, the message popup says why.</summary>
    public void AdBtn()
    {
        if (!PanelKit.Online) { Message("No_Network_Connection"); return; }
        string placement = KTAdSupportManager.INSUFFICIENT_HEADSTART;
        if (!KTAdSupportManager.IsVideoAvailable(placement)) { Message("NoVideoAvail"); return; }
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_Watch_Ad("Rewarded", placement);
        KTAdSupportManager.ShowVideoRewardAd(placement, VideoCallback);
    }

    public void CloseBtn() => HidePopup();

    /// <summary>The back key does what the close button does.</summary>
    public void OnClick() => CloseBtn();

    /// <summary>
    /// The item for a watched video: started without touching the stock. The video's reward closes
    /// the popup first, so this works from the flags alone.
    /// </summary>
    public static void Ad()
    {
        Mode? mode = Current;
        DataManager? d = DataManager.instance;
        GameManager? gm = GameManager.instance;
        if (mode is null || d is null || gm is null) return;
        Activate(mode, gm);
        Started(mode, d, "Ad");
    }

    /// <summary>Resumes the run and closes the offer, unless a message, wait or insufficient-currency popup is on top of it.</summary>
    public static void HidePopup()
    {
        string? tag = PopupManager.ActivePopupTag;
        if (tag is "FullyUpgrade" or "PleaseWait" or "InsufficientPopup") return;
        GameManager.instance?.pauseGame(false, false, false);
        if (GUIManager.instance is { } gui) gui.HideHeadstartPopup();
        else PopupManager.ClosePopup<HeadStartPopup>();
    }

    private static void Activate(Mode mode, GameManager gm)
    {
        if (mode == ScoreBooster)
        {
            gm.activatePowerUp(PowerUpTypes.ScoreBooster, true);
            AudioManager.instance?.playSoundEffect(SoundEffects.SpeedBoost, 0);
        }
        else
        {
            // the head start the player selected, at its level
            SpecialPowerUpTypes kind = mode == MegaHeadStart ? SpecialPowerUpTypes.MegaHeadStart : SpecialPowerUpTypes.HeadStart;
            if (PowerUpManager.instance is { } pm)
            {
                pm.deactivatePowerUp();
                pm.ActivateSpecialPowerUp(kind);
            }
            else gm.activatePowerUp(kind == SpecialPowerUpTypes.MegaHeadStart ? PowerUpTypes.MegaHeadStart : PowerUpTypes.HeadStart, true);
        }
    }

    private static void AddStock(Mode mode, DataManager d, int n)
    {
        if (mode == HeadStart) d.UpdateHeadStartCount(n);
        else if (mode == MegaHeadStart) d.UpdateMegaHeadStartCount(n);
        else d.UpdateScoreBoosterCount(n);
    }

    private static void SingleUse(Mode mode, int price, DataManager d) =>
        KTAnalyticsManager.SendEvent_TinyBrakkon("Single_Use", mode.SubEvent, param10: "Sink", curr_name: "1",
            curr_value: price.ToString(CultureInfo.InvariantCulture), acc_balance: d.GetTotalCoins().ToString(CultureInfo.InvariantCulture));

    private static void HideStartButtons()
    {
        GUIManager? gui = GUIManager.instance;
        if (gui is null) return;
        gui.activateObject(gui.inGameRightPanel_MegaHeadStart, false);
        gui.activateObject(gui.inGameRightPanel_HeadStart, false);
        gui.activateObject(gui.inGameRightPanel_ScoreBooster, false);
        gui.activateObject(gui.inGameRightPanel_Hoverboard, false);
    }

    private void Message(string labelId)
    {
        FullyUpgradePopUp.Show(labelId);
        OnTop();
    }

    private static void OnTop() => PopupManager.ShowQueuedOnTop();

    private static void Toast(string text) => AndroidUtil.ShowToast(text, ToastDuration.LENGTH_SHORT, ToastPosition.CENTER_BOTTOM);

    // ----- layout: the window, the balances above it, the item, its price, Buy, Video and Close -----

    private void Lay()
    {
        GameObject root = GameObject;
        // the device back key reaches a popup through a receiver on its root; it closes as Close does
        root.AddComponent<GUIClickEventReceiver>().clickType = ClickType.NONE;
        PanelKit.Veil(root, 0);
        panelHUD = PanelKit.Child(root, "HUDPanel", 0, 470);
        hudCoins = PanelKit.Chip(panelHUD, "Coins", -215, 0, "coin", 10);
        hudTokens = PanelKit.Chip(panelHUD, "Tokens", 0, 0, "token", 10);
        hudBoxes = PanelKit.Chip(panelHUD, "Boxes", 215, 0, "mystery_box", 10);
        var window = PanelKit.CardPanel(root, "Window", 0, 0, 700, 780, 1, "", out _);
        var head = PanelKit.Child(window, "Header", 0, 384);
        PanelKit.Sprite(head, "header", 540, 84, 3, PanelKit.Gold);
        titleText = PanelKit.Label(head, "Title", 0, 2, 480, 68, 38, 4, PanelKit.Night);
        titleText.Effect = UILabelEffect.None;
        PanelKit.Sprite(PanelKit.Child(window, "Glow", 0, 110), "glow", 380, 380, 3, new Color(1f, 0.85f, 0.35f, 0.5f), sliced: false);
        image = PanelKit.Icon(window, "Image", "head_start", 0, 110, 220, 5);
        var price = PanelKit.Child(window, "Price", 0, -110);
        PanelKit.Sprite(price, "panel_dark", 300, 80, 4, new Color(0.05f, 0.07f, 0.16f, 0.85f));
        PanelKit.Icon(price, "Coin", "coin", -90, 0, 56, 5);
        coinText = PanelKit.Label(price, "Amount", 30, 0, 180, 64, 44, 6, PanelKit.Gold);
        PanelButton buy = PanelKit.Button(root, "BuyBtn", 200, -300, 270, 110, 6, "green", "coin", "Button_Buy", ClickType.NONE);
        buy.handler = BuyBtn;
        buyBtn = buy.GameObject;
        PanelButton ad = PanelKit.Button(root, "AdBtn", -200, -300, 270, 110, 6, "orange", "video", "Watch_Video_AD", ClickType.NONE, 28);
        ad.handler = AdBtn;
        adBtn = ad.GameObject;
        PanelButton close = PanelKit.Button(window, "CloseBtn", 320, 360, 80, 80, 8, "red", "close", "", ClickType.NONE);
        close.handler = CloseBtn;
        root.AddComponent<PanelMirror>();
    }
}
