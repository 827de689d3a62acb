using System.Globalization;
using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>One pack card of the store: its price record, badge and the labels of its amounts.</summary>
[Serializable]
public sealed class StoreIAPItem
{
    public string name = "";
    [NonSerialized] public PricingItem? item;
    public UILabel? offerLabel;
    public UISprite? offerImage;
    public UILabel[] additionalLabels = Array.Empty<UILabel>();
    public UILabel[] quantityLabels = Array.Empty<UILabel>();
    public GameObject? objCard;
}

/// <summary>
/// The store screen: one long scroll list of the packs (real money and coins for tokens), the
/// single-use power-ups and the free stuff, three tabs that spring the list to a section and light
/// the section in view, the coin and token balances with their count-ups, and the localised prices.
/// </summary>
public sealed partial class StorePanel : ShownPanel
{
    public enum eStore { NONE = 0, UPGRADE = 1, COINS = 2, ONE_TIME_USE = 3, BOOSTER_UPGRADE = 4 }

    public static StorePanel? instance;

    [NonSerialized] public PanelButton? UpgradeButton, IAPButton, PowerUpsButton, BackButton;
    [NonSerialized] public UISprite? upgradesButton, storeButton, singleUseButton;
    [NonSerialized] public StoreEventListener? BuyHeadStart, BuyMegaHeadStart, BuyScoreBooster, BuyHoverBoards, CurrencyPouch, CurrencyPot, CurrencyBarrel,
        CoinPouch, CoinPot, CoinBarrel, AdRemoval, MysteryBox, ViewMysteryBoxPrice, FacebookInvite, FbLoginbtn, StarterPackBuy, RunnerPackBuy, BoosterPackBuy;
    [NonSerialized] public UILabel? PouchPrice, PotPrice, BarrelPrice, StarterpackPrice, RunnerpackPrice, NoAdPrice, boosterPackPrice;
    [NonSerialized] public UILabel? StarterPackRealPrice, AdRemovalPackRealPrice, BoosterPackRealPrice, RunnerPackRealPrice;
    [NonSerialized] public UILabel? CurrentCoins, CurrentPremiumCoins;
    [NonSerialized] public StoreIAPItem[] IAPItems = new StoreIAPItem[StoreCards.Count];
    [NonSerialized] public GameObject? starterpackobj, runnerpackobj, remove_ads_obj, holiPackObj, RepublicDayPackObj, FbLogin, Invite_Friends, freeStuffToken, freeStuffSpinWheel;
    [NonSerialized] public UIScrollView[] storeScrollViews = Array.Empty<UIScrollView>();
    [NonSerialized] public UIPanel? scrollPanel;
    [NonSerialized] public Transform? transIAP, transBooster, transFreeStuff;
    /// <summary>The promotional pack's card, the rows below the packs (they close up when no pack is offered) and the list they sit in.</summary>
    [NonSerialized] public SpecialPackCard? specialPack;
    [NonSerialized] public GameObject? belowPacks;
    [NonSerialized] public Transform? listRoot;
    /// <summary>The characters' strip at the end of the list (its price label and the highlighted character).</summary>
    [NonSerialized] public ScrollViewDelegate? characterStrip;
    /// <summary>The store's Facebook like button (the screen manager greys it once the page was liked).</summary>
    [NonSerialized] public GameObject? FacebookLikeButton;
    [NonSerialized] public PanelButton? freeTokensButton, spinButton;
    /// <summary>The buy buttons of the five upgrade rows (click types Upgrade1 to Upgrade5).</summary>
    [NonSerialized] public GUIClickEventReceiver? Upgrade1, Upgrade2, Upgrade3, Upgrade4, Upgrade5;
    [NonSerialized] public UpgradeRowSet? upgradeRows;
    /// <summary>The sections the secret-box view hides (the packs and the mystery box stay).</summary>
    [NonSerialized] public GameObject? powerUpsSection, freeStuffSection, upgradesSection;
    public Vector3 IAPPos, BoosterPos, FreeStuffPos;
    public float offsetY, scrollOffset = 485f, tabOffset = 750f;
    public string unselectedButtonText = "ButtonOn", selectedButtonText = "ButtonoOff";
    public eStore m_estore = eStore.NONE;

    /// <summary>The subscription product whose price the ad-removal row shows.</summary>
    public string subscriptionProductId = IAPManager.PKG + "subscription1w";

    public const string FB_CLAIM_KEY = "FbClaim";

    private BalanceWalk? _walk;
    private BalanceWalk _balances => _walk ??= new BalanceWalk(this) { coins = CurrentCoins, tokens = CurrentPremiumCoins };
    private StoreData? _data;

    protected override string ScreenName => "The store";

    public eStore _estore
    {
        get => m_estore;
        set
        {
            m_estore = value;
            ActivatePanel();
        }
    }

    protected override void Awake()
    {
        instance = this;
        _data = GameObject.GetComponent<StoreData>();
        InitializeScrollPosition();
    }

    protected override void Start()
    {
        InitializeIAPItems();
        SetRealPrices();
    }

    protected override void OnDestroy()
    {
        upgradeRows?.Forget();
        if (instance != this) return;
        instance = null;
    }

    protected override void OnDisable()
    {
        _balances.Forget();
        if (storeScrollViews.Length > 0) storeScrollViews[0].onDragFinished -= OnDragFinished;
        IAPManager.OnPurcahseComplete -= OnPurchased;
    }

    // Each showing: the banner ad goes, the tabs get their click types, the Facebook banner, the balances and the prices are fresh.
    protected override void Shown()
    {
        UiAds.DestroyBanner();
        if (UpgradeButton != null) UpgradeButton.clickType = ClickType.StoreUpgrades;
        if (IAPButton != null) IAPButton.clickType = ClickType.StoreNaans;
        if (PowerUpsButton != null) PowerUpsButton.clickType = ClickType.StorePowerUps;
        if (BackButton != null) BackButton.clickType = ClickType.BackFromStore;
        GUIClickEventReceiver?[] rows = { Upgrade1, Upgrade2, Upgrade3, Upgrade4, Upgrade5 };
        for (int i = 0; i < rows.Length; i++) if (rows[i] is { } r) r.clickType = ClickType.Upgrade1 + i;
        UpdateFbButton();
        if (IsFBClaimed() && FbLogin != null) FbLogin.SetActive(false);
        if (GUIManager.instance is { } gui)
        {
            gui.facebookLikeUsButton ??= FacebookLikeButton;
            if (PlayerPrefs.GetInt("IsFacebookLiked", 0) == 1) gui.ShowFacebookLiked();
        }
        if (storeScrollViews.Length > 0)
        {
            storeScrollViews[0].onDragFinished -= OnDragFinished;
            storeScrollViews[0].onDragFinished += OnDragFinished;
        }
        IAPManager.OnPurcahseComplete -= OnPurchased;
        IAPManager.OnPurcahseComplete += OnPurchased;
        _data?.UpdateDate();
        _balances.Snap();
        // the showing switched on every card's row: the packs hide again what they do not pay, and a full price there is none of
        UpdatePrice();
        ShowSpecialPack();
        FitScroller();
    }

    // what the purchase paid, the balances follow by themselves
    private void OnPurchased()
    {
        _data?.ShowStocks();
        ShowSpecialPack();
    }

    /// <summary>
    /// The special pack card: the promotional pack the store offers now (whatever the launch), its
    /// contents and price; without one the card goes and the rows below close up.
    /// </summary>
    public void ShowSpecialPack()
    {
        if (specialPack?.root is not { } card) return;
        PromotionalPopupManager m = PromotionalPopupManager.Instance;
        bool offered = m.CanShowOfferInStore();
        if (offered && m.currentOfferIndex >= m.finalOfferList.Count) m.currentOfferIndex = 0;
        PromotionalOffer? o = offered ? m.Current : null;
        _specialShown = o;
        card.SetActive(o != null);
        if (belowPacks != null)
        {
            Vector3 at = belowPacks.Transform.LocalPosition;
            float y = o != null ? BelowWithSpecialPack : BelowWithoutSpecialPack;
            if (at.Y != y) belowPacks.Transform.LocalPosition = new Vector3(at.X, y, at.Z);
            LayColumns();
        }
        if (o == null) return;
        if (specialPack.title != null)
        {
            if (o.title.Length > 0 && Globals.GetEnglishText(o.title) != o.title) PanelKit.SetText(specialPack.title, o.title);
            else if (o.title.Length > 0) specialPack.title.Text = o.title;
            else PanelKit.SetText(specialPack.title, "Store_SpecialPack");
        }
        (string sprite, int qty)[] all =
        {
            ("token", o.premiumCurrencyQty), ("coin", o.grindCurrencyQty), ("head_start", o.headstartQty), ("mega_head_start", o.megaHeadstartQty),
            ("score_booster", o.scoreBooster), ("magnet", o.magnetQty), ("shield", o.shieldQty), ("speed_boost", o.speedQty), ("coin_doubler", o.doubleCoinQty),
        };
        var given = all.Where(c => c.qty > 0).ToList();
        // a character leads the contents
        if (o.rewardCharacter != CharacterType.NONE) given.Insert(0, ("badge", 1));
        for (int i = 0; i < specialPack.contents.Count; i++)
        {
            bool on = i < given.Count;
            specialPack.contents[i].icon.GameObject.SetActive(on);
            specialPack.contents[i].amount.GameObject.SetActive(on);
            if (!on) continue;
            specialPack.contents[i].icon.SpriteName = given[i].sprite;
            // the character shows by its name, in the language's letters and font; the figures in the plain font
            if (given[i].sprite == "badge" && i == 0 && o.rewardCharacter != CharacterType.NONE)
                PanelKit.SetText(specialPack.contents[i].amount, CharacterNameId(o.rewardCharacter));
            else PanelKit.SetNumber(specialPack.contents[i].amount, given[i].qty);
        }
        if (specialPack.discount != null)
        {
            specialPack.discount.Text = o.discount;
            specialPack.discount.Transform.Parent?.GameObject.SetActive(o.discount.Length > 0);
        }
        bool store = o.purchaseType == UnlockingMethod.IAP;
        specialPack.currency?.GameObject.SetActive(!store);
        if (specialPack.currency != null) specialPack.currency.SpriteName = o.purchaseType == UnlockingMethod.GrindCurrency ? "coin" : "token";
        if (specialPack.price != null)
        {
            specialPack.price.FontName = "Default";
            specialPack.price.Text = store ? (IAPManager.Current ?? IAPManager.Instance).GetIAPPrice(o.productId) : PanelKit.Num(o.purchaseCost);
        }
    }

    // ================= tabs and activation =================

    public void ActivatePanel()
    {
        FirebaseAnalyticsManager fa = FirebaseAnalyticsManager.SharedInstance;
        fa.SendAnalyticEvent_ShopStage(A_ShopStages.Upgrades);
        upgradeRows?.ShowUpgradeData();
        fa.SendAnalyticEvent_ShopStage(A_ShopStages.Store);
        UpdateFbButton();
        UpdateIAPPrice();
        fa.SendAnalyticEvent_ShopStage(A_ShopStages.Boosters);
        UpdateComboPack();
        switch (m_estore)
        {
            case eStore.UPGRADE: Highlight_ActivatedPanel(upgradesButton); break;
            case eStore.COINS: Highlight_ActivatedPanel(storeButton); break;
            case eStore.ONE_TIME_USE: case eStore.BOOSTER_UPGRADE: Highlight_ActivatedPanel(singleUseButton); break;
        }
        CancelInvoke(nameof(GetPositions));
        Invoke(nameof(GetPositions), 0.5f);
    }

    public void UpdateComboPack()
    {
        RepublicDayPackObj?.SetActive(false);
        remove_ads_obj?.SetActive(false);
        holiPackObj?.SetActive(false);
        bool starterBought = DataManager.instance?.StarterPackPurchased ?? false;
        starterpackobj?.SetActive(!starterBought);
        runnerpackobj?.SetActive(starterBought);
    }

    public void GetPositions()
    {
        if (scrollPanel != null) offsetY = (scrollPanel.BaseClipRegion.W - ListHeight) * 0.5f;
        InitializeScrollPosition();
        UpdateScrollPosition(m_estore);
    }

    public void InitializeScrollPosition()
    {
        IAPPos = Target(transIAP);
        BoosterPos = Target(transBooster);
        FreeStuffPos = Target(transFreeStuff);
    }

    private Vector3 Target(Transform? header)
    {
        if (header == null) return Vector3.Zero;
        // the header's place in the list, through the sections it sits in
        Vector3 p = header.LocalPosition;
        for (Transform? t = header.Parent; t != null && t != listRoot; t = t.Parent) p += t.LocalPosition;
        // the list only slides up and down: a header in a side column keeps the list centred
        return new Vector3(0f, -(p.Y - scrollOffset - offsetY), -p.Z);
    }

    public void UpdateScrollPosition(eStore tab)
    {
        if (storeScrollViews.Length == 0) return;
        GameObject list = storeScrollViews[0].GameObject;
        switch (tab)
        {
            case eStore.UPGRADE:
                SpringPanel.Begin(list, FreeStuffPos, 8f);
                foreach (GameObject? o in new[] { freeStuffToken, freeStuffSpinWheel })
                    if (o != null) o.Transform.LocalPosition = new Vector3(0f, o.Transform.LocalPosition.Y, o.Transform.LocalPosition.Z);
                break;
            case eStore.COINS: SpringPanel.Begin(list, IAPPos, 8f); break;
            case eStore.ONE_TIME_USE: SpringPanel.Begin(list, BoosterPos, 8f); break;
            // the booster upgrades sit with the single-use power-ups in this list
            case eStore.BOOSTER_UPGRADE: SpringPanel.Begin(list, BoosterPos, 8f); break;
        }
    }

    private void Highlight_ActivatedPanel(UISprite? tab)
    {
        foreach (UISprite? s in new[] { upgradesButton, storeButton, singleUseButton }) TabLook(s, false);
        TabLook(tab, true);
    }

    // "ButtonOn"/"ButtonoOff" are the layout's sprite names; ours draw the lit tab gold and the others blue
    private void TabLook(UISprite? s, bool lit)
    {
        if (s == null) return;
        s.SpriteName = lit ? TabLit : TabUnlit;
        if (s.GameObject.GetComponent<TabState>() is { } state) state.sprite = lit ? selectedButtonText : unselectedButtonText;
    }

    private const string TabLit = "button_yellow", TabUnlit = "button_blue";

    /// <summary>The tab whose section is in view after a drag is lit (the stored tab stays).</summary>
    public void OnDragFinished()
    {
        if (storeScrollViews.Length == 0) return;
        // in three columns every section stands at the top of its own: the tab pressed stays lit
        if (Columns > 2) return;
        float y = storeScrollViews[0].Transform.LocalPosition.Y;
        // in two columns the free stuff is always beside the packs: only the packs and the power-ups take turns in view
        UISprite? inView = y < BoosterPos.Y - tabOffset ? storeButton
            : TwoColumns || y < FreeStuffPos.Y - tabOffset ? singleUseButton : upgradesButton;
        if (inView?.GameObject.GetComponent<TabState>() is { } st && st.sprite == unselectedButtonText) Highlight_ActivatedPanel(inView);
    }

    // ================= cards and prices =================

    public PricingItem? CardItem(int card) => card >= 0 && card < IAPItems.Length ? IAPItems[card]?.item : null;

    // the price list the cards were filled from and how many store prices there were: a list or
    // prices that come while the store is up (a late answer at launch) are shown at once, so a card
    // never shows other amounts than its purchase pays
    [NonSerialized] private object? _cardsFrom;
    [NonSerialized] private int _storePricesShown = -1;

    // the promotional pack on the card; a timed one whose hours run out while the store is up leaves it
    // (not under the pack popup, which buys from the same list: it would be handed another pack)
    [NonSerialized] private PromotionalOffer? _specialShown;

    protected override void Update()
    {
        if (!ReferenceEquals(_cardsFrom, PriceRecords.ListInUse) || _storePricesShown != (IAPManager.Current?.m_IAPItemList.Count ?? 0))
            UpdatePrice();
        if (_specialShown is { duration: > 0 } pack && !GUIManager.IsPromoPopupOpen && PromotionalPopupManager.Instance.SecondsLeft(pack) <= 0) ShowSpecialPack();
    }

    public void InitializeIAPItems()
    {
        _cardsFrom = PriceRecords.ListInUse;
        for (int k = 0; k < StoreCards.Count; k++)
        {
            if (StoreCards.Keys[k] is not { } key || IAPItems[k] is not { } card) continue;
            card.item = GameManager.GetPricingToolItem(key);
            for (int j = 0; j < card.quantityLabels.Length; j++)
                if (StoreCards.Expected(k, j, card.item) is { } text && card.quantityLabels[j] != null)
                {
                    card.quantityLabels[j].FontName = "Default";
                    card.quantityLabels[j].Text = text;
                    // a combo pack without one of its three goods shows only what it pays
                    if (card.objCard?.Transform.Find("Icon" + j) is { } icon)
                    {
                        bool some = text != "0";
                        icon.GameObject.SetActive(some);
                        card.quantityLabels[j].GameObject.SetActive(some);
                    }
                }
            if (card.offerLabel == null) continue;
            if (card.item.IsOnDiscount)
            {
                card.offerLabel.Text = card.item.Discount;
                if (card.offerImage != null) card.offerImage.Enabled = true;
                card.offerLabel.GameObject.SetActive(true);
            }
            else
            {
                card.offerLabel.Text = "";
                if (card.offerImage != null) card.offerImage.Enabled = false;
                foreach (UILabel l in card.additionalLabels) if (l != null) l.Text = "";
            }
        }
        UpdateIAPPrice();
    }

    public void UpdatePrice()
    {
        InitializeIAPItems();
        SetRealPrices();
    }

    public void UpdateIAPPrice()
    {
        IAPManager iap = IAPManager.Current ?? IAPManager.Instance;
        _storePricesShown = iap.m_IAPItemList.Count;
        void Put(UILabel? l, string shortId) { if (l != null) { l.FontName = "Default"; l.Text = iap.GetIAPPrice(IAPManager.PKG + shortId); } }
        Put(PouchPrice, "coinpack5");
        Put(PotPrice, "coinpack2");
        Put(BarrelPrice, "coinpack3");
        Put(StarterpackPrice, "coinpack4");
        Put(RunnerpackPrice, "coinpack44");
        Put(boosterPackPrice, "boosterpack");
        if (NoAdPrice != null) { NoAdPrice.FontName = "Default"; NoAdPrice.Text = iap.GetIAPPrice(subscriptionProductId); }
        // the promotional pack's card, when the store sells it
        if (_specialShown is { purchaseType: UnlockingMethod.IAP } pack && specialPack?.price is { } special) special.Text = iap.GetIAPPrice(pack.productId);
    }

    private void SetRealPrices()
    {
        SetRealPriceOnPacks(IAPManager.PKG + "subscription1w", "REMOVE_ADS", AdRemovalPackRealPrice, NoAdPrice);
        SetRealPriceOnPacks(IAPManager.PKG + "boosterpack", "BOOSTER_PACK", BoosterPackRealPrice, boosterPackPrice);
        SetRealPriceOnPacks(IAPManager.PKG + "coinpack44", "RUNNER_PACK", RunnerPackRealPrice, RunnerpackPrice);
        SetRealPriceOnPacks(IAPManager.PKG + "coinpack4", "STARTER_PACK", StarterPackRealPrice, StarterpackPrice);
    }

    /// <summary>The struck-through full price of a discounted pack: the store price divided by (1 − discount).</summary>
    public void SetRealPriceOnPacks(string productId, string key, UILabel? RealPriceLabel, UILabel? PriceLabel)
    {
        PricingItem record = GameManager.GetPricingToolItem(key);
        if (!record.IsOnDiscount)
        {
            RealPriceLabel?.GameObject.SetActive(false);
            if (PriceLabel != null) PriceLabel.Transform.LocalPosition = new Vector3(0f, 27.7f, 0f);
            return;
        }
        if (RealPriceLabel == null) return;
        string price = (IAPManager.Current ?? IAPManager.Instance).GetIAPPrice(productId);
        string? full = FullPrice(price, record.Discount);
        // a price or discount that does not read as a number (the store's "BUY"), or a discount of
        // 100% or more, shows no full price
        RealPriceLabel.GameObject.SetActive(full != null);
        if (full != null)
        {
            RealPriceLabel.FontName = "Default";
            RealPriceLabel.Text = full;
        }
    }

    /// <summary>"₹80.00" at "20%" is "₹100.00"; null when either does not read as a number or the discount is 100% or more.</summary>
    public static string? FullPrice(string storePrice, string discount) => PriceText.FullPrice(storePrice, discount);

    // ================= balances =================

    public void CoinUpdate() => _balances.CoinUpdate();
    public void TokenUpdate() => _balances.TokenUpdate();

    // ================= Facebook and free stuff =================

    // a login finished outside the game hides or relabels the banner when the game comes back
    protected override void OnApplicationFocus(bool focus)
    {
        if (!focus || FbLoginbtn == null || !FbLoginbtn.GameObject.ActiveInHierarchy || !FbLoginbtn.Enabled) return;
        CancelInvoke(nameof(UpdateFbButton));
        Invoke(nameof(UpdateFbButton), 0.5f);
    }

    public void EnableDisableFacebookObjects(bool enable)
    {
        FbLogin?.SetActive(enable);
        Invite_Friends?.SetActive(enable);
    }

    // The run director's "FirstFbLogin" flag is set by a profile reply, which the simulated Facebook
    // layer never sends (it answers the friends query only): a valid login stands for it.
    private static bool FirstFbLoginDone => FacebookSDKManager.IsPlayerLoggedIn();

    /// <summary>The text table's row of a character's name.</summary>
    public static string CharacterNameId(CharacterType type) => "Character_" + PanelKit.Num((int)type + 1);

    public static bool IsFBClaimed() => PlayerPrefs.GetInt(FB_CLAIM_KEY, 0) == 1;

    public void UpdateFbButton()
    {
        if (FbLogin == null) return;
        bool show = !AgeGateManager.IsMinor && !IsFBClaimed() && !FirstFbLoginDone;
        FbLogin.SetActive(show);
    }

    public void OnClickFbLogin()
    {
        if (FirstFbLoginDone)
        {
            GrantFbReward();
            return;
        }
        if (!PanelKit.Online && !FacebookSDKManager.IsSessionValid())
        {
            FullyUpgradePopUp.Show("No_Network_Connection");
            UpdateFbButton();
            return;
        }
        if (!FacebookSDKManager.IsSessionValid() || !FacebookSDKManager.isValidLogin)
        {
            GameManager.FBLoginSource = 4;     // STORE
            FacebookSDKManager.LoginWithReadPermissions("user_friends");
            UpdateFbButton();
            return;
        }
        GrantFbReward();
    }

    // the maker events report what was granted, whichever way the press came here
    private void GrantFbReward()
    {
        PricingItem fb = CardItem(9) ?? GameManager.GetPricingToolItem("FB_REWARD");
        FullyUpgradePopUp.Show("FacebookRewardsClaimed");
        DataManager? data = DataManager.instance;
        if (data != null)
        {
            data.GiveReward(PowerUpDataManager.eRewardType.PREMIUM_CURRENCY, fb.Price1, "IAP_FB");
            data.GiveReward(PowerUpDataManager.eRewardType.COINS, fb.Price2, "IAP_FB");
            data.GiveReward(PowerUpDataManager.eRewardType.HEADSTART, fb.Price3, "IAP_FB");
        }
        CoinUpdate();
        TokenUpdate();
        PlayerPrefs.SetInt(FB_CLAIM_KEY, 1);
        KTAnalyticsManager.SendEvent_TinyBrakkon("Shop", "FacebookClaim", param10: "Source", curr_name: "1", curr_value: PanelKit.Num(fb.Price2), acc_balance: PanelKit.Num(data?.GetTotalCoins() ?? 0));
        KTAnalyticsManager.SendEvent_TinyBrakkon("Shop", "FacebookClaim", param10: "Source", curr_name: "3", curr_value: PanelKit.Num(fb.Price1), acc_balance: PanelKit.Num(data?.GetReviveCount() ?? 0));
        UpdateFbButton();
    }

    /// <summary>Free tokens for a video, a few times a day.</summary>
    public void WatchAd()
    {
        const string placement = KTAdSupportManager.FREE_TOKENS_STORE;
        if (!PanelKit.Online) { FullyUpgradePopUp.Show("No_Network_Connection"); return; }
        if ((GameManager.instance?.Free_Tokens_Store_count ?? 0) <= 0 || !PanelAds.Available(placement)) { FullyUpgradePopUp.Show("NoVideoAvail"); return; }
        PanelAds.Watch(placement, TokenUpdate);
    }

    public void OnClickFreeSpin()
    {
        GUIManager? gui = GUIManager.instance;
        if (gui == null) return;
        gui.formerState = gui.guiState;
        if (AudioManager.instance is { } audio && AudioManager._playSound) audio.playSoundEffect(SoundEffects.SpinWheelModeTransitionSound);
        gui.showGUI(GUIState.FreeSpin);
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticEvent_HomeTap(A_HomeTap.Spin_Wheel);
    }

    public void ShowStarterPackJson()
    {
        var q = IAPItems[0]?.quantityLabels.Select(l => l?.Text ?? "").ToArray() ?? Array.Empty<string>();
        Debug.Log(System.Text.Json.JsonSerializer.Serialize(new { quantities = q }));
    }
}

/// <summary>The store's second component: only its pointer, set before its first frame.</summary>
public sealed class StoreManager : Behaviour
{
    public static StoreManager? instance;

    protected override void Awake() => instance = this;
}

/// <summary>The sprite name a tab shows in the layout's terms (lit or not), read by the drag check.</summary>
public sealed class TabState : Behaviour
{
    public string sprite = "ButtonOn";
}
