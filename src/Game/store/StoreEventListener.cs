/*
 * Carries out a press of a store button. OnClick filters the press and passes the configured
 * clickType to Run, whose switch either acts on the spot or hands over to a helper. Coin and token
 * purchases settle within the press against DataManager: the balance is checked, the price taken,
 * the goods added and analytics sent. Real-money cases only start a purchase through IAPManager;
 * no goods are added here for them. The bool that Run returns decides only whether the press sound
 * plays and says nothing about whether anything was bought.
 */
using System.Globalization;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Billing;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon;

/// <summary>What a store button does (the stored value is the number).</summary>
public enum StoreEventType
{
    /// <summary>
    /// A button's configuration stores these numbers, so a changed value would turn existing
    /// buttons into other kinds. Run also computes with them: PopupCoinPack1 to 3 print their
    /// number as the value minus 16, so 18 gives 2.
    /// </summary>
    VideoAd = 0, FacebookLike = 1, FacebookInvite = 2, FacebookLogin = 3, BuyMegaHeadStart = 4, BuyHeadStart = 5, BuyRevive = 6,
    BuyScoreBooster = 7, BuyPouchOfCurrency = 8, BuyPotOfCurrency = 9, BuyBarrelOfCurrency = 10, BuyStarterpack = 11,
    BuyPouchofCoin = 12, BuyPotofCoin = 13, BuyBarrelofCoin = 14, BuyMysteryBox = 15, ViewMysteryBoxPrice = 16,
    PopupCoinPack1 = 17, PopupCoinPack2 = 18, PopupCoinPack3 = 19, PopupCoinPack4 = 20, PopupCoinPack5 = 21, ZainPopup = 22,
    RealMoney_Panel = 23, None = 24, ShowCodePopup = 25, EnterCodeEvent = 26, BuyFortumoCoins = 27, AdRemoval = 28,
    RestorePurchase = 29, BuyHoverBoards = 30, BuyRunnerPack = 31, BuyHoliPack = 32, BuyBoosterPack = 33,
    ShowSpecialPackPopup = 34, BuySpecialPack = 35,
}

/// <summary>
/// A store button: its configured kind says what a click does (coin purchases of power-up stocks,
/// token-for-coin exchanges, real-money purchases, the mystery box, the Facebook buttons, screen switches).
/// </summary>
public sealed class StoreEventListener : Behaviour
{
    public const int MysteryBoxPrice = 500;
    /// <summary>The Play Games achievement for a hundred bought boxes (configuration of the build).</summary>
    public static string BoughtBoxesAchievement = "achievement_box_collector";
    public const string BoughtBoxesAchievementRow = "Buy_MysteryBox_100";
    /// <summary>The studio's Facebook page (configuration of the build).</summary>
    public static string FacebookPageUrl = "https://www.facebook.com/";
    public static bool isIAPEventLogEnebled;

    /// <summary>
    /// Starts as None (24) because the enum's zero is a real kind, VideoAd. A button left at None
    /// hides its parent object when pressed.
    /// </summary>
    public StoreEventType clickType = StoreEventType.None;
    /// <summary>
    /// Taken from StoreData.instance in Awake and null when no StoreData had woken by then, so its
    /// readers fall back to StoreData.instance at the time of the press.
    /// </summary>
    public StoreData? storeData;
    public GameObject? UpgradePanel;

    protected override void Awake() => storeData = StoreData.instance;

    private static GUIManager? Gui => GUIManager.instance;
    private static DataManager? Data => DataManager.instance;
    /// <summary>
    /// Read anew at each use from the same table that StoreData.UpdateDate writes to the price
    /// labels, so a press charges what the table holds at that moment.
    /// </summary>
    private static SpecialPowerUpSaveData Prices => SpecialPowerUpManager.specialPowerUpData.data;
    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);
    private static void Sound() => AudioManager.instance?.playSoundEffect(SoundEffects.ButtonPress);

    /// <summary>The toolkit's click.</summary>
    public void OnClick()
    {
        // The blocker flag is tested first, so OneTapAFrame.Acts() is not called for a press made
        // while the blocker is up.
        if (GUIClickEventReceiver.enableGameBlockerPopup || !OneTapAFrame.Acts()) return;
        // The sound comes after the action, and also after a refusal that returns true, such as a
        // coin purchase with too small a balance.
        if (Run(clickType)) Sound();
    }

    // true: the button sound follows
    private bool Run(StoreEventType type)
    {
        DataManager? data = Data;
        switch (type)
        {
            case StoreEventType.VideoAd:
                if (!Util.IsNetworkAvailable()) NoInternetOnPurchase();
                return false;
            case StoreEventType.FacebookLike:
                if (!Util.IsNetworkAvailable()) { NoInternetOnPurchase(); return false; }
                if (PlayerPrefs.GetInt("IsFacebookLiked", 0) != 0) return false;
                // This saved flag makes the reward a single one: it is set before the 1000 coins
                // are added, and each later press leaves at the check above.
                PlayerPrefs.SetInt("IsFacebookLiked", 1);
                Gui?.ShowFacebookLiked();
                Application.OpenURL(FacebookPageUrl);
                data?.adjustTotalCoins(1000, "SocialLogin");
                return false;
            case StoreEventType.FacebookInvite:
                if (!Util.IsNetworkAvailable()) NoInternetOnPurchase();
                else SocialClickActions.Invite();
                return false;
            case StoreEventType.FacebookLogin:
                StorePanel.instance?.OnClickFbLogin();
                return true;
            case StoreEventType.BuyMegaHeadStart:
                // The row number is the index in StoreData.powerUpDisplay (0 head start, 1 mega
                // head start, 2 score booster, 3 hover board), not the order of the cases here.
                // The first lambda adds one to the stock and the second reads the stored count
                // back for the row.
                return CoinPurchase(Prices.megaHeadStartPrice, "Store_MegaHeadStart", 1, "SUPER SPEED MODE", before: true, d => d.UpdateMegaHeadStartCount(1), d => d.GetMegaHeadStartCount());
            case StoreEventType.BuyHeadStart:
                return CoinPurchase(Prices.headStartPrice, "Store_HeadStart", 0, "SPEED MODE", before: false, d => d.UpdateHeadStartCount(1), d => d.GetHeadStartCount());
            case StoreEventType.BuyRevive:
                return CoinPurchase(Prices.scoreBoosterPrice, "Store_Revive", 2, null, before: false, d => d.UpdateReviveCount(1, " "), d => d.GetReviveCount());
            case StoreEventType.BuyScoreBooster:
                return CoinPurchase(Prices.scoreBoosterPrice, "Store_ScoreBooster", 2, "SCORE BOOSTER", before: true, d => d.UpdateScoreBoosterCount(1), d => d.GetScoreBoosterCount());
            case StoreEventType.BuyHoverBoards:
                return CoinPurchase(Prices.hoverBoardPrice, "Store_HoverBoards", 3, "HOVER BOARD", before: true, d => d.UpdateHoverBoardCount(1), d => d.GetHoverBoardCount());
            // The digits in the product ids run 5, 2, 3 over these three cases, so an id cannot be
            // worked out from a button's position.
            case StoreEventType.BuyPouchOfCurrency: return TokenPack("coinpack5");
            case StoreEventType.BuyPotOfCurrency: return TokenPack("coinpack2");
            case StoreEventType.BuyBarrelOfCurrency: return TokenPack("coinpack3");
            case StoreEventType.BuyStarterpack:
                if (!Util.IsNetworkAvailable()) { NoInternetOnPurchase(); return false; }
                // The pack is sold as a consumable, which a store lets a player buy again, so this
                // saved flag is what keeps it to one purchase. The network test comes before it,
                // so an owner who is offline gets the network message instead.
                if (data?.StarterPackPurchased == true) { OwnedPopup(); return true; }
                MainMenuPanel.instance?.StopStarterPackOffer();
                RealMoney("coinpack4", KTPurchaseType.CONSUMABLE);
                return true;
            // The first argument is an index into StoreCards.Keys: 8 is STACK_OF_COINS, 7
            // PILE_OF_COINS and 6 CHEST_OF_COINS. It selects the price record, so it must move
            // with that array.
            case StoreEventType.BuyPouchofCoin: return Exchange(8, "Shop_BunchOfCoins", "IAP_PouchofCoin", "StackOfCoins");
            case StoreEventType.BuyPotofCoin: return Exchange(7, "Shop_HeapOfCoins", "IAP_PotofCoin", "PileOfCoins");
            case StoreEventType.BuyBarrelofCoin: return Exchange(6, "Shop_ChestOfCoins", "IAP_BarrelofCoin", "ChestOfCoins");
            case StoreEventType.BuyMysteryBox: BuyMysteryBox(); return true;
            case StoreEventType.ViewMysteryBoxPrice:
                Gui?.ShowMysteryBoxRewardPanel();
                KTAnalyticsManager.SendEvent_TinyBrakkon("Safe_Box", "Click_View");
                return true;
            case StoreEventType.PopupCoinPack1: case StoreEventType.PopupCoinPack2: case StoreEventType.PopupCoinPack3:
                Debug.LogError("Error : Removed code PopupCoinPack" + ((int)type - 16));
                return false;
            case StoreEventType.PopupCoinPack4:
                Debug.LogError("Error : Removed code PopupCoinPack4");
                return true;
            case StoreEventType.RealMoney_Panel:
                Gui?.CustomizationPopup(false);
                Gui?.showGUI(GUIState.Store);
                Gui?.HideBuyMoreCoinsPopup();
                if (UpgradePanel != null)
                {
                    // Visibility has to be read before the next line hides the panel, as it would
                    // read false afterwards. Only a panel that was showing is stored as the
                    // callback object.
                    if (UpgradePanel.ActiveInHierarchy && Gui != null) Gui.CallBack_Object = UpgradePanel;
                    UpgradePanel.SetActive(false);
                }
                return true;
            case StoreEventType.None:
                Transform.Parent?.GameObject.SetActive(false);
                return true;
            case StoreEventType.AdRemoval:
                if (!Util.IsNetworkAvailable()) { NoInternetOnPurchase(); return false; }
                // The popup opens while either benefit is missing: ads still show, or the
                // CRICKETER character is locked. With ads already off but the character locked it
                // still opens. Absent character data counts as locked, because null is not true.
                if (data != null && (data.ShowAds() || CharacterManager.instance?.GetCharacterData(CharacterType.CRICKETER)?.bIsUnlocked != true))
                {
                    Gui?.ShowSubscriptionPopup();
                    return true;
                }
                OwnedPopup();
                return false;
            case StoreEventType.RestorePurchase:
                Debug.Log("$$$ Restore Purchase Initiated");
                KTAnalyticsManager.SendEvent_TinyBrakkon("Setting", "Restore_Purchase");
                // the store's owned items come back (ad removal among them) and what the ledger lacks is granted
                IAPManager.Instance.RestoreTransactions();
                IAPManager.Instance.RecoverPurchases();
                return true;
            case StoreEventType.BuyRunnerPack:
                if (!Util.IsNetworkAvailable()) { NoInternetOnPurchase(); return false; }
                if (data?.RunnerPackPurchased == true) { OwnedPopup(); return true; }
                RealMoney("coinpack44", KTPurchaseType.CONSUMABLE);
                return true;
            case StoreEventType.BuyHoliPack:
                if (!Util.IsNetworkAvailable()) { NoInternetOnPurchase(); return false; }
                if (data?.HoliSalePurchased == true) { OwnedPopup(); return true; }
                // Unlike the starter and runner packs this one is a non-consumable, so the
                // purchase type and the HoliSalePurchased flag both mark it as bought once.
                RealMoney("festival.holi", KTPurchaseType.NON_CONSUMABLE);
                return true;
            case StoreEventType.BuyBoosterPack:
                if (!Util.IsNetworkAvailable()) { NoInternetOnPurchase(); return false; }
                // No ownership test here: the pack may be bought again and again.
                RealMoney("boosterpack", KTPurchaseType.CONSUMABLE);
                return true;
            case StoreEventType.ShowSpecialPackPopup:
                // Raised before the popup is activated, so it already stands while the popup
                // opens.
                if (Gui != null) Gui.isPromotionalFromStore = true;
                PopupManager.ActivatePopUp<PromotionalOfferPopup>(Popup.PromotionalOffer);
                return true;
            case StoreEventType.BuySpecialPack:
                // the store's card buys the pack it shows without the popup
                PromotionalPopupManager promo = PromotionalPopupManager.Instance;
                if (promo.CanShowOfferInStore())
                {
                    // CanShowOfferInStore has just rebuilt finalOfferList, so an index kept from
                    // an earlier, longer list may lie past its end. With index 2 and two packs
                    // left it returns to 0; otherwise Current would be null and nothing would be
                    // bought.
                    if (promo.currentOfferIndex >= promo.finalOfferList.Count) promo.currentOfferIndex = 0;
                    // The result can be dropped because BuyCurrentOffer itself shows the offline,
                    // insufficient-balance and success messages.
                    promo.BuyCurrentOffer();
                }
                return true;
            default:
                return true;
        }
    }

    /// <summary>
    /// Callers test the network, and ownership where it matters, before coming here. The loading
    /// panel and blocker go up ahead of the purchase call, so they already cover the screen if the
    /// answer comes at once; neither is lowered here when that call returns. The full product id is
    /// IAPManager.PKG followed by shortId.
    /// </summary>
    private static void RealMoney(string shortId, KTPurchaseType type)
    {
        Gui?.HideBuyMoreCoinsPopup();
        Gui?.ShowLoadingPanel(true);
        Gui?.EnableBlockerPopup(true);
        IAPManager.Instance.PurchaseIAPItem(IAPManager.PKG + shortId, type, "");
    }

    /// <summary>
    /// Refreshes the store panel's coins even when offline, then starts a consumable purchase.
    /// False means no network, which leaves the press silent.
    /// </summary>
    private static bool TokenPack(string shortId)
    {
        StorePanel.instance?.CoinUpdate();
        if (!Util.IsNetworkAvailable()) { NoInternetOnPurchase(); return false; }
        RealMoney(shortId, KTPurchaseType.CONSUMABLE);
        return true;
    }

    /// <summary>One power-up for coins at the table's price; the maker event reports the balance before or after the spend.</summary>
    private bool CoinPurchase(int price, string reason, int row, string? sub, bool before, Action<DataManager> add, Func<DataManager, int> count)
    {
        DataManager? data = Data;
        if (data == null) return true;
        int coins = data.GetTotalCoins();
        // An exact balance is enough: 500 coins buy an item at 500 and leave 0. With 300 the popup
        // is given the shortfall of 200, and nothing has been spent or reported yet.
        if (coins < price)
        {
            Gui?.ShowInsufficientCurrencyPopup(InsufficientType.Coins, price - coins, false);
            return true;
        }
        // With before set, the event carries the balance read above; otherwise it is sent after
        // the spend with a fresh one. For 1000 coins and a price of 300 that is 1000 against 700.
        // A null sub sends no event.
        if (sub != null && before) SingleUse(sub, price, coins);
        data.adjustTotalCoins(-price, reason);
        data.SpentCoinOnShopping(price);
        // The stock must grow before the row is written, since count reads it back. ShowRow also
        // remembers the figure, so StoreData.Update finds no difference and does not write the row
        // again.
        add(data);
        (storeData ?? StoreData.instance)?.ShowRow(row, count(data));
        if (sub != null && !before) SingleUse(sub, price, data.GetTotalCoins());
        return true;
    }

    private static void SingleUse(string sub, int price, int balance) =>
        KTAnalyticsManager.SendEvent_TinyBrakkon("Single_Use", sub, param10: "Sink", curr_name: "1", curr_value: N(price), acc_balance: N(balance));

    /// <summary>Coins for tokens at the card's price record; the analytics report the coins given.</summary>
    private static bool Exchange(int card, string tokenReason, string coinReason, string sub)
    {
        DataManager? data = Data;
        if (data == null) return true;
        // Uses the record of the card on the store panel, or the pricing table's when there is
        // none. The fallback needs a card that has a key; card 11 has none. Price1 is the tokens
        // taken and Price2 the coins given, matching labels 1 and 0 in StoreCards.Expected.
        PricingItem item = StorePanel.instance?.CardItem(card) ?? GameManager.GetPricingToolItem(StoreCards.Keys[card]!);
        int tokens = data.GetReviveCount();
        // The token balance is what DataManager calls the revive count. With 30 tokens and a
        // Price1 of 50 the popup is given 20.
        if (tokens < item.Price1)
        {
            Gui?.ShowInsufficientCurrencyPopup(InsufficientType.Tokens, item.Price1 - tokens, false);
            return true;
        }
        data.UpdateReviveCount(-item.Price1, tokenReason);
        data.adjustTotalCoins(item.Price2, coinReason);
        // One exchange sends two events, a Sink for the tokens under currency name 3 and a Source
        // for the coins under 1. Both balances are read after the two updates, so they show the
        // finished exchange.
        KTAnalyticsManager.SendEvent_TinyBrakkon("Store", sub, param10: "Sink", curr_name: "3", curr_value: N(item.Price1), acc_balance: N(data.GetReviveCount()));
        KTAnalyticsManager.SendEvent_TinyBrakkon("Store", sub, param10: "Source", curr_name: "1", curr_value: N(item.Price2), acc_balance: N(data.GetTotalCoins()));
        Gui?.ShowMessage("Purchase_Successful");
        return true;
    }

    private void BuyMysteryBox()
    {
        DataManager? data = Data;
        if (data == null) return;
        int coins = data.GetTotalCoins();
        if (coins < MysteryBoxPrice)
        {
            Gui?.ShowInsufficientCurrencyPopup(InsufficientType.Coins, MysteryBoxPrice - coins, false);
            return;
        }
        data.adjustTotalCoins(-MysteryBoxPrice, "Store_MysteryBox");
        data.SpentCoinOnShopping(MysteryBoxPrice);
        // Redraws the store's coin label at once from the reduced balance; without a StoreData or
        // a label the purchase still goes on.
        if ((storeData ?? StoreData.instance)?.currentCoins is { } label) PanelKit.SetNumber(label, data.GetTotalCoins());
        MysteryBox.m_transitionfrom = GUIState.Store;
        // Two tallies grow by one per purchase: the boxes collected here, and further down the
        // boxes bought, which alone decides the achievement.
        data.SetNumOfMysteryBoxCollected(data.GetNumOfMysteryBoxCollected() + 1);
        Gui?.ShowMysteryBoxPanel();
        MysteryBox.m_ChestSource = MysteryBox.eChestSource.SHOP_BOX;
        KTAnalyticsManager.SendEvent_TinyBrakkon("Single_Use", "SafeBox", param10: "Sink", curr_name: "1", curr_value: N(MysteryBoxPrice), acc_balance: N(data.GetTotalCoins()));
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_SBCollected("Store");
        data.SetBoughtMysteryBoxCount(data.GetBoughtMysteryBoxCount() + 1);
        // The count was raised just above, so the hundredth purchase (99 to 100) already
        // qualifies. The test is "at least", so each later purchase reports the achievement again.
        if (data.GetBoughtMysteryBoxCount() >= 100)
        {
            // the achievements screen's row of it ticks too
            AchievementManager.instance?.AchievementComplete(BoughtBoxesAchievementRow);
            GPGSManager.Instance.UnlockAchievement(BoughtBoxesAchievement);
        }
    }

    /// <summary>
    /// Closes the purchase popup and the loading panel before the message, so neither is left up
    /// for a purchase that will not start.
    /// </summary>
    public static void NoInternetOnPurchase()
    {
        Gui?.ShowIAPPopup(false);
        Gui?.ShowLoadingPanel(false);
        Gui?.ShowMessage("No_Network_Connection");
    }

    /// <summary>
    /// Only closes the same two panels and shows the message; the caller must have established that
    /// the item is owned.
    /// </summary>
    public static void OwnedPopup()
    {
        Gui?.ShowIAPPopup(false);
        Gui?.ShowLoadingPanel(false);
        Gui?.ShowMessage("Already_Purchased");
    }
}
