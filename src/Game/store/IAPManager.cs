using System.Globalization;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Billing;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon;

/// <summary>One entry of the store product list: the store product id and how it is sold.</summary>
[Serializable]
public sealed class StoreProduct
{
    public string Name = "";
    public KTPurchaseType puchaseType;
}

/// <summary>The store product list asset ("SO/store/StoreProducts").</summary>
[Serializable]
public sealed class ProductCollection
{
    public List<StoreProduct> m_StoreProductCollectionList = new();
}

/// <summary>The same list as a plain record.</summary>
[Serializable]
public sealed class ProductCollectionWrapper
{
    public List<StoreProduct> m_StoreProductCollectionList = new();
}

/// <summary>
/// The game's side of real-money purchases, on the persistent object "IAPManager": starts purchases
/// through the billing facade, keeps the localised prices, turns each reply into a message and grants
/// the goods. A paid purchase is granted exactly once: its purchase token goes into a ledger saved in
/// the same preference write as the goods, a consumable is consumed only after that write, and at
/// each launch the purchases the store still holds are granted when the ledger does not know them.
/// </summary>
public sealed class IAPManager : Behaviour
{
    public const string PRODUCTS_RESOURCE = "SO/store/StoreProducts";
    public const string PKG = "com.plumo.tinybrakkondash.";
    /// <summary>The purchase tokens granted and not yet consumed (consumables) or kept (the rest), ';' separated.</summary>
    public const string LEDGER_KEY = "IAP_GrantedPurchases";

    private static IAPManager? instance;

    public Dictionary<string, SKUDetails> m_IAPItemList = new(StringComparer.Ordinal);
    public ProductCollection? m_ProductCollection;
    public string IAPSuccessSound = "Purchased";

    /// <summary>Raised after a product's goods were granted.</summary>
    public static event Action? OnPurcahseComplete;

    /// <summary>Raised once per paid purchase, with its product id, after its goods and its token are saved (not for one granted already).</summary>
    public static event Action<string>? OnProductGranted;

    private bool _recovered;

    public static IAPManager Instance
    {
        get
        {
            if (instance is { IsAlive: true } live) return live;
            if (GameObject.Find("IAPManager") is { } old) DestroyImmediate(old);
            var go = new GameObject("IAPManager");
            instance = go.AddComponent<IAPManager>();
            return instance;
        }
    }

    /// <summary>The manager when one exists, without making one.</summary>
    public static IAPManager? Current => instance is { IsAlive: true } live ? live : null;

    protected override void Awake()
    {
        if (instance is { IsAlive: true } && instance != this) { Destroy(GameObject); return; }
        instance = this;
        IAPController.onInitializationFinish += onInitialized;
        IAPController.onPurchaseComplete += onPurchaseCompleted;
        IAPController.onRestoreComplete += onRestoreComplete;
        IAPController.IsGrantStored = IsGranted;
        IAPController.OnGrantConsumed = OnConsumed;
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        IAPController.onInitializationFinish -= onInitialized;
        IAPController.onPurchaseComplete -= onPurchaseCompleted;
        IAPController.onRestoreComplete -= onRestoreComplete;
        IAPController.IsGrantStored = null;
        IAPController.OnGrantConsumed = null;
        instance = null;
    }

    /// <summary>
    /// Brings the billing up with the store's product list, once a launch: the first scene's start-up
    /// component calls it, and so does a launch that opens the main scene straight away.
    /// </summary>
    public static void StartBilling()
    {
        IAPManager iap = Instance;
        if (!iap.Init() || iap.products == null) return;
        var map = new Dictionary<string, KTPurchaseType>(StringComparer.Ordinal);
        foreach (StoreProduct p in iap.products) map[p.Name] = p.puchaseType;
        KTIAPManager.Initialize(map, null);
    }

    /// <summary>The product list, when it loaded.</summary>
    public List<StoreProduct>? products => m_ProductCollection?.m_StoreProductCollectionList;

    /// <summary>Loads the store product list; true when there is one.</summary>
    public bool Init()
    {
        var asset = Resources.Load<TextAsset>(PRODUCTS_RESOURCE);
        m_ProductCollection = asset != null ? JsonUtility.FromJson<ProductCollection>(asset.Text) : null;
        if (m_ProductCollection == null) Debug.LogWarning("IAPManager: no store product list at " + PRODUCTS_RESOURCE);
        return m_ProductCollection != null;
    }

    private readonly Queue<PurchaseDetails> _waiting = new();

    // The screens a grant writes into are up in the scene entered: a main scene built ahead behind
    // the splash wakes its screen manager long before its screens, its characters and its player
    // data are there (a starter pack granted then lost its character).
    private static bool ScreensUp => GUIManager.instance != null && World.Current.HeldScene is null;

    // Purchases the store still holds are looked at once per launch, when the screens are up (the
    // grant writes into the store screen and shows its message there).
    protected override void Update()
    {
        bool screensUp = ScreensUp;
        while (_waiting.Count > 0 && screensUp) onPurchaseCompleted(_waiting.Dequeue());
        if (_recovered || !screensUp || !KTPlugins.Billing.IAPManager.IsInitialized) return;
        _recovered = true;
        RecoverPurchases();
    }

    // ================= buying =================

    public void PurchaseIAPItem(string productId, KTPurchaseType purchaseType, string developerPayload)
    {
        GUIManager.instance?.HideBuyMoreCoinsPopup();
        GUIManager.instance?.ShowLoadingPanel(true);
        IAPController.PurchaseItem(productId, purchaseType, developerPayload, "", KTProrationType.DEFAULT);
    }

    public string GetIAPPrice(string productId)
    {
        if (!m_IAPItemList.TryGetValue(productId ?? "", out SKUDetails? s)) return "BUY";
        Debug.Log("priceWithLocalCurrency>>" + s.priceWithLocalCurrencySymbol);
        return string.IsNullOrEmpty(s.priceWithLocalCurrencySymbol) ? s.price ?? "" : s.priceWithLocalCurrencySymbol;
    }

    public void onInitialized(List<SKUDetails>? items, KTIAPErrorCodes errCode)
    {
        if (items == null) return;
        foreach (SKUDetails s in items) if (s.productId != null) m_IAPItemList[s.productId] = s;
    }

    public void onRestoreComplete(Dictionary<string, PurchaseDetails>? items) => Debug.Log("onRestoreComplete ");

    public void onPurchaseCompleted(PurchaseDetails purchaseDetails)
    {
        Debug.Log("onPurchaseCompleted " + purchaseDetails.productId + " " + purchaseDetails.isPurchased);
        GUIManager? gui = GUIManager.instance;
        if (gui == null || !ScreensUp)
        {
            // A paid purchase is never dropped: it waits here until the screens are up.
            Debug.LogWarning("UI not ready XXXX: purchase of " + purchaseDetails.productId + " queued");
            _waiting.Enqueue(purchaseDetails);
            return;
        }
        gui.ShowIAPPopup(false);
        gui.ShowLoadingPanel(false);
        gui.EnableBlockerPopup(false);
        if (purchaseDetails.isPurchased)
        {
            if (WasGranted(purchaseDetails)) Debug.Log("IAPManager: purchase " + purchaseDetails.orderId + " was granted already");
            else if (purchaseDetails.purchaseType == KTPurchaseType.SUBSCRIPTION)
            {
                Grant(purchaseDetails);
                Show("Purchase_Successful");
            }
            else
            {
                if (!InsufficientCurrencyPopup.bIsReviving)
                {
                    gui.HideInsufficientCurrencyPopup();
                    Show("Purchase_Successful");
                }
                Grant(purchaseDetails);
            }
        }
        else if (purchaseDetails.errCode == KTIAPErrorCodes.ITEM_ALREADY_OWNED)
        {
            Debug.Log("ITEM_ALREADY_OWNED ");
            Show("Already_Purchased");
            if (!Util.IsNetworkAvailable())
            {
                NoInternetOnPurchase();
                return;
            }
            StoreProduct? p = products?.FirstOrDefault(x => x.Name == purchaseDetails.productId);
            if (p == null) Debug.Log("StoreProduct null ");
            else if (p.puchaseType == KTPurchaseType.NON_CONSUMABLE)
            {
                Debug.Log("start restore " + p.puchaseType);
                IAPController.RequestAlreadyPurchasedItems();
            }
            else Debug.Log("else start restore " + p.puchaseType);
            // what the store holds and the ledger does not know is granted now, not lost
            RecoverPurchases();
        }
        else
        {
            Debug.Log("puchase failed " + purchaseDetails.errCode);
            PromotionalPopupManager.Existing?.DropPendingOffer(purchaseDetails.productId);
            Show("Purchase_Failed");
            KTAnalyticsManager.SendEvent_TinyBrakkon("Store", "BunchOfTokens", purchaseDetails.productId ?? "", "Unsuccessful");
        }
        if (KTByteBrewManager.Instance.IsByteBrewEnable)
        {
            SKUDetails? sku = purchaseDetails.skuDetails;
            KTByteBrewManager.Instance.OnPurchaseComplete(purchaseDetails.productId, purchaseDetails.isPurchased, purchaseDetails.errCode == KTIAPErrorCodes.ITEM_ALREADY_OWNED,
                sku?.price, sku?.priceCurrencyCode, purchaseDetails.purchaseType.ToString(), purchaseDetails.originalJson ?? purchaseDetails.purchaseToken, purchaseDetails.signature);
        }
    }

    public void NoInternetOnPurchase()
    {
        GUIManager.instance?.ShowIAPPopup(false);
        GUIManager.instance?.ShowLoadingPanel(false);
        GUIManager.instance?.ShowMessage("No_Network_Connection");
    }

    public void RestoreTransactions() => IAPController.RequestAlreadyPurchasedItems();

    public void OwnedPopup()
    {
        GUIManager.instance?.ShowIAPPopup(false);
        GUIManager.instance?.ShowLoadingPanel(false);
        Show("Already_Purchased");
    }

    private static void Show(string labelId) => GUIManager.instance?.ShowMessage(labelId);

    // ================= exactly once =================

    private static HashSet<string> Ledger()
    {
        string text = PlayerPrefs.GetString(LEDGER_KEY, "");
        return new HashSet<string>(text.Split(';', StringSplitOptions.RemoveEmptyEntries), StringComparer.Ordinal);
    }

    private static void SaveLedger(HashSet<string> tokens) => PlayerPrefs.SetString(LEDGER_KEY, string.Join(";", tokens));

    private static bool WasGranted(PurchaseDetails p) => !string.IsNullOrEmpty(p.purchaseToken) && Ledger().Contains(p.purchaseToken);

    /// <summary>
    /// True once the purchase's goods are in the saved preferences (a purchase without a token has
    /// nothing to track): its token is in the ledger and the file holds every change. A save that
    /// failed (a full disk) leaves the purchase at the store, which offers it again at the next launch.
    /// </summary>
    public static bool IsGranted(PurchaseDetails p) => string.IsNullOrEmpty(p.purchaseToken) || (Ledger().Contains(p.purchaseToken) && PlayerPrefs.Save());

    private static void OnConsumed(PurchaseDetails p)
    {
        if (string.IsNullOrEmpty(p.purchaseToken)) return;
        HashSet<string> l = Ledger();
        if (!l.Remove(p.purchaseToken)) return;
        SaveLedger(l);
        PlayerPrefs.Save();
    }

    /// <summary>Grants the goods and writes them to disk together with the purchase's token, in one save.</summary>
    private void Grant(PurchaseDetails p)
    {
        try { ProcessProduct(p.productId); }
        catch (Exception e) { Debug.LogError("IAPManager: granting " + p.productId + " stopped: " + e.Message); }
        if (!string.IsNullOrEmpty(p.purchaseToken))
        {
            HashSet<string> l = Ledger();
            l.Add(p.purchaseToken);
            SaveLedger(l);
        }
        PlayerPrefs.Save();
        try { OnProductGranted?.Invoke(p.productId ?? ""); }
        catch (Exception e) { Debug.LogError("IAPManager: a follower of the grant of " + p.productId + " failed: " + e.Message); }
    }

    /// <summary>
    /// The purchases the store still holds: the ones the ledger does not know are granted (with the
    /// success message) and consumables among them consumed; granted consumables are consumed again.
    /// </summary>
    public void RecoverPurchases()
    {
        Dictionary<string, PurchaseDetails>? owned = IAPController.GetAllPurchasedItems();
        if (owned == null || owned.Count == 0) return;
        foreach (PurchaseDetails p in owned.Values)
        {
            if (string.IsNullOrEmpty(p.productId) || string.IsNullOrEmpty(p.purchaseToken)) continue;
            p.isPurchased = true;
            p.purchaseType = IAPController.GetKTPurchaseType(p.productId);
            p.skuDetails = IAPController.GetItem(p.productId);
            if (!WasGranted(p))
            {
                Debug.Log("IAPManager: granting the unfinished purchase " + p.orderId + " of " + p.productId);
                if (GUIManager.instance != null && !InsufficientCurrencyPopup.bIsReviving) Show("Purchase_Successful");
                Grant(p);
            }
            if (p.purchaseType is KTPurchaseType.CONSUMABLE or KTPurchaseType.NONE) IAPController.ConsumeGranted(p);
        }
    }

    // ================= granting =================

    public void ProcessProduct(string? productId)
    {
        if (productId == null) return;
        LastGrantedProductId = productId;
        GrantProduct(productId);
        // the promotional pack bought with this product, and only that one (not every pack that names it)
        if (PromotionalPopupManager.Instance.GrantPendingOffer(productId)) PromotionalPopupManager.Instance.SelectRequiredCharacter();
    }

    /// <summary>
    /// Grants a promotional pack's contents (its character, currencies and stocks), raises the
    /// purchase-complete event and reports what was given.
    /// </summary>
    public void OnBuyPromotionalOffer(PromotionalOffer offer)
    {
        DataManager? data = DataManager.instance;
        // a pack paid in coins or tokens is no store product
        LastGrantedProductId = offer.purchaseType == UnlockingMethod.IAP ? offer.productId : null;
        var given = new List<KeyValuePair<string, object?>>();
        if (offer.rewardCharacter != CharacterType.NONE)
        {
            CharacterManager.instance?.SetCharacterUnlocked(offer.rewardCharacter, offer.subCharacter);
            given.Add(new("Character", offer.rewardCharacter.ToString()));
        }
        void Add(int qty, string key, Action<DataManager, int> credit)
        {
            if (qty <= 0) return;
            if (data != null) credit(data, qty);
            given.Add(new(key, qty));
        }
        Add(offer.premiumCurrencyQty, "Token_Rewad", (d, n) => d.UpdateReviveCount(n, "PromotionalOffer"));
        Add(offer.grindCurrencyQty, "Coin_Rewad", (d, n) => d.adjustTotalCoins(n, "PromotionalOffer"));
        Add(offer.headstartQty, "HeadStart", (d, n) => d.UpdateHeadStartCount(n));
        Add(offer.megaHeadstartQty, "MegaHeadStart", (d, n) => d.UpdateMegaHeadStartCount(n));
        Add(offer.scoreBooster, "ScoreBooster", (d, n) => d.UpdateScoreBoosterCount(n));
        Add(offer.magnetQty, "Magnet", (d, n) => d.UpdateMagnetCount(n));
        Add(offer.shieldQty, "Shield", (d, n) => d.UpdateShieldCount(n));
        Add(offer.speedQty, "SpeedBoost", (d, n) => d.UpdateSpeedBoostCount(n));
        Add(offer.doubleCoinQty, "CoinDoubler", (d, n) => d.UpdateCoinDoublerCount(n));
        RaisePurchaseComplete();
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticEvent_PromotionalPopup_Rewarded(given);
    }

    private void GrantProduct(string productId)
    {
        DataManager? data = DataManager.instance;
        switch (productId)
        {
            case PKG + "coinpack2": OnBuyTokens(3, "IAP_HeapOfTokens", "HeapOfTokens", productId); break;
            case PKG + "coinpack3": OnBuyTokens(2, "IAP_ChestOfTokens", "ChestOfTokens", productId); break;
            case PKG + "coinpack5": OnBuyTokens(4, "IAP_BunchOfTokens", "BunchOfTokens", productId); break;
            case PKG + "coinpack4": OnBuyStarterpack(data); break;
            case PKG + "coinpack44": OnBuyRunnerpack(data); break;
            case PKG + "boosterpack": OnBuyBoosterpack(data); break;
            case PKG + "noads":
                if (data != null) { data.AdRemoval = 1; data.Save(); }
                break;
            case PKG + "allcontent":
                // the mega sale is bought however its answer comes (a launch after the game went down
                // grants it with the popup nowhere on screen), so it is not offered again
                if (data != null) data.MegaSalePurchased = true;
                OnUnlockAllContent();
                break;
            case PKG + "festival.holi": OnUnlockHoliContent(data); break;
            case PKG + "subscription1w":
            case PKG + "subscription1mo":
                Unlock(CharacterType.CRICKETER);
                // every character and costume the table sells by subscription comes with it
                CharacterManager.instance?.UnlockSubscriptionLooks();
                if (data != null) { data.AdSubRemoval = 1; data.Save(); }
                RaisePurchaseComplete();
                break;
            default:
                // a character or costume the table sells for this product, else the store's character products
                if (CharacterManager.instance?.FindProduct(productId) is { } look)
                {
                    CharacterManager.instance.SetCharacterUnlocked(look.Type, look.Look);
                    RaisePurchaseComplete();
                }
                else if (productId.StartsWith(PKG + "char", StringComparison.Ordinal)
                    && int.TryParse(productId.AsSpan((PKG + "char").Length), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= 8)
                {
                    Unlock((CharacterType)n);
                    RaisePurchaseComplete();
                    PromotionalPopupManager.Instance.SelectRequiredCharacter();
                }
                else Debug.LogWarning("IAPManager: the product " + productId + " grants nothing");
                break;
        }
    }

    private static void RaisePurchaseComplete() => OnPurcahseComplete?.Invoke();

    /// <summary>The product whose goods were granted last (what the purchase-complete event is about).</summary>
    public static string? LastGrantedProductId { get; private set; }

    /// <summary>How many listen to the purchase-complete event (the screens join while shown).</summary>
    internal static int PurchaseListeners => OnPurcahseComplete?.GetInvocationList().Length ?? 0;

    private static void Unlock(CharacterType type) => CharacterManager.instance?.SetCharacterUnlocked(type, 0);

    private static void Maker(string sub, string p1, string p2, string currency, string value, string balance) =>
        KTAnalyticsManager.SendEvent_TinyBrakkon("Store", sub, p1, p2, param10: "Source", curr_name: currency, curr_value: value, acc_balance: balance);

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    // the analytics report the amounts granted, not the design's sample figures
    private void OnBuyTokens(int card, string reason, string sub, string productId)
    {
        DataManager? data = DataManager.instance;
        int tokens = StoreCards.Amount(card, 0);
        data?.UpdateReviveCount(tokens, reason);
        Maker(sub, productId, "Successfull", "3", Num(tokens), Num(data?.GetReviveCount() ?? 0));
        RaisePurchaseComplete();
    }

    private void OnBuyStarterpack(DataManager? data)
    {
        int tokens = StoreCards.Amount(0, 1), coins = StoreCards.Amount(0, 0);
        if (data != null)
        {
            data.UpdateReviveCount(tokens, "IAP_StarterPack");
            data.adjustTotalCoins(coins, "IAP_StarterPack");
            Unlock(CharacterType.AIRFORCE);
            data.StarterPackPurchased = true;
        }
        RefreshStore(combo: true, activate: true);
        Maker("Starterpack", "COINS", "Successful", "1", Num(coins), Num(data?.GetTotalCoins() ?? 0));
        Maker("Starterpack", "TOKENS", "Successful", "3", Num(tokens), Num(data?.GetReviveCount() ?? 0));
    }

    private void OnBuyRunnerpack(DataManager? data)
    {
        int tokens = StoreCards.Amount(10, 1), coins = StoreCards.Amount(10, 0), boosters = StoreCards.Amount(10, 2);
        if (data != null)
        {
            data.UpdateReviveCount(tokens, "IAP_Runnerpack");
            data.adjustTotalCoins(coins, "IAP_Runnerpack");
            data.UpdateScoreBoosterCount(boosters);
            data.RunnerPackPurchased = true;
        }
        StoreData.instance?.UpdateScoreBooster();
        RefreshStore(combo: false, activate: false);
        Maker("Runnerpack", "COINS", "Successful", "1", Num(coins), Num(data?.GetTotalCoins() ?? 0));
        Maker("Runnerpack", "TOKENS", "Successful", "3", Num(tokens), Num(data?.GetReviveCount() ?? 0));
        Maker("Runnerpack", "SCORE BOOSTER", "Successful", "", Num(boosters), "");
    }

    private void OnBuyBoosterpack(DataManager? data)
    {
        string[] parts = (GameManager.GetPricingToolItem("BOOSTER_PACK").param2 ?? "").Split(',');
        if (parts.Length >= 4 && data != null)
        {
            data.UpdateHoverBoardCount(Whole(parts[0]));
            data.UpdateScoreBoosterCount(Whole(parts[1]));
            data.UpdateHeadStartCount(Whole(parts[2]));
            data.UpdateMegaHeadStartCount(Whole(parts[3]));
        }
        if (StoreData.instance != null && StorePanel.instance is { } panel && panel.GameObject.ActiveInHierarchy)
            StoreData.instance.ShowStocks();
    }

    private static int Whole(string s) => int.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;

    private void OnUnlockAllContent()
    {
        Unlock(CharacterType.AIRFORCE);
        Unlock(CharacterType.ARMY);
        Unlock(CharacterType.NAVY);
        SpecialPowerUpData sp = SpecialPowerUpManager.specialPowerUpData;
        foreach (SpecialPowerUps[] kind in new[] { sp.data.hoverBoards, sp.data.headStarts, sp.data.megaHeadStarts })
            foreach (SpecialPowerUps v in kind)
            {
                v.status = SpecialPowerUpSelectionStates.unLocked;
                sp.SaveStatus(v);
            }
        RaisePurchaseComplete();
    }

    private void OnUnlockHoliContent(DataManager? data)
    {
        GameRewards.Instance.MegaHeadStartReward(2);
        PricingItem holi = GameManager.GetPricingToolItem("HOLI_SALE");
        if (data != null)
        {
            data.UpdateReviveCount(holi.Price1, "IAP_HoliContent");
            data.adjustTotalCoins(holi.Price2, "IAP");
            data.HoliSalePurchased = true;
        }
        RefreshStore(combo: false, activate: true);
        RaisePurchaseComplete();
    }

    private static void RefreshStore(bool combo, bool activate)
    {
        if (StorePanel.instance is not { } panel) return;
        // what was granted, the store's balances follow by themselves
        if (panel.Enabled && combo) panel.UpdateComboPack();
        if (activate && panel.GameObject.ActiveInHierarchy) panel.ActivatePanel();
    }

    static IAPManager() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        // only an object of the live world is destroyed; one of an earlier test's world is just let go
        if (instance is { IsAlive: true } live && GameObject.Find("IAPManager") == live.GameObject) DestroyImmediate(live.GameObject);
        instance = null;
        OnPurcahseComplete = null;
        LastGrantedProductId = null;
        OnProductGranted = null;
    }
}
