using System.Collections;
using System.Globalization;
using Brakkon.Engine.UI;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Billing;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon;

/// <summary>
/// The popup for a purchase the player cannot pay: how much is missing and, for that currency only,
/// three packs and a free pack for a rewarded video (tokens: real-money packs; coins: packs bought
/// with tokens). Closed while a revive waits on tokens, it brings the revive offer back.
/// </summary>
public sealed class InsufficientCurrencyPopup : TaggedWhileShownPopup
{
    static InsufficientCurrencyPopup() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState() => bIsReviving = false;

    public static InsufficientCurrencyPopup? instance;
    /// <summary>What is short, by how much, and whether a revive waits on it (set by the opener).</summary>
    public static InsufficientType eInsufficientType;
    public static int iInsufficientBy;
    public static bool bIsReviving;

    public static readonly string[] TokenKeys = { "CHEST_OF_TOKENS", "HEAP_OF_TOKENS", "BUNCH_OF_TOKENS", "AD_OF_TOKENS" };
    public static readonly string[] CoinKeys = { "CHEST_OF_COINS", "PILE_OF_COINS", "STACK_OF_COINS", "AD_OF_COINS" };
    private static readonly string[] TokenProducts = { "coinpack3", "coinpack2", "coinpack5" };

    /// <summary>The text of the free card's price label (the table's "Free" is the mystery box's "Free box in").</summary>
    public const string FreeLabel = "InsufficientCurrency_Free";

    public Transform? transTokens, transCoins;
    public StoreIAPItem[] TokenItems = NewCards(TokenKeys), CoinItems = NewCards(CoinKeys);
    public UIGrid? gridToken, gridCoin;
    public UILabel? labelInsufficientBy, labelPopupHeader;
    public UISprite? insufficientIcon;
    /// <summary>The card buttons, in card order (tokens then coins), for the script and the tests.</summary>
    [NonSerialized] public PanelButton?[] tokenButtons = new PanelButton?[4], coinButtons = new PanelButton?[4];
    [NonSerialized] public PanelButton? closeButton;

    protected override string ShownTag => "InsufficientPopup";

    private static StoreIAPItem[] NewCards(string[] keys)
    {
        var cards = new StoreIAPItem[keys.Length];
        for (int i = 0; i < cards.Length; i++) cards[i] = new StoreIAPItem { name = keys[i] };
        return cards;
    }

    protected override void Awake()
    {
        instance = this;
        if (labelPopupHeader is null) Lay();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        IAPManager.OnPurcahseComplete -= OnPurchase;
        base.OnDestroy();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // the packs' prices as the pricing tool gives them (at once when it has answered)
        StartCoroutine(UpdateValuesFromPricingTool());
        IAPManager.OnPurcahseComplete -= OnPurchase;
        IAPManager.OnPurcahseComplete += OnPurchase;
        Show(transTokens, false);
        Show(transCoins, false);
        bool coins = eInsufficientType == InsufficientType.Coins;
        Show(coins ? transCoins : transTokens, true);
        if (labelInsufficientBy is not null)
            PanelKit.SetLocalised(labelInsufficientBy, iInsufficientBy.ToString(CultureInfo.InvariantCulture) + " " + PanelKit.Raw(ShortText(iInsufficientBy, coins)));
        if (insufficientIcon is not null) insufficientIcon.SpriteName = coins ? "coin" : "token";
        if (labelPopupHeader is not null) PanelKit.SetText(labelPopupHeader, coins ? "Not Enough Coins" : "Not Enough Currency");
        if (coins) AdjustCoinList(); else AdjustTokenList();
        QuitGamePopUp.Banner(true, "Banner_PopUps");
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        IAPManager.OnPurcahseComplete -= OnPurchase;
        QuitGamePopUp.Banner(false, "Banner_PopUps");
    }

    /// <summary>The label id of "N more coins (tokens) needed" for the amount short, in the player's language's number.</summary>
    public static string ShortText(int amount, bool coins) => coins
        ? CountText.IdFor(amount, "insufficient_coin", "insufficient_coins_two", "insufficient_coins_few", "insufficient_coins")
        : CountText.IdFor(amount, "insufficient_token", "insufficient_tokens_two", "insufficient_tokens_few", "insufficient_tokens");

    // ================= the cards =================

    /// <summary>Fills both lists once the price list has loaded.</summary>
    public IEnumerator UpdateValuesFromPricingTool()
    {
        while (GameManager.instance is { isPricingToolInitialized: false }) yield return null;
        for (int i = 0; i < TokenItems.Length; i++)
        {
            StoreIAPItem card = TokenItems[i];
            card.item = GameManager.GetPricingToolItem(TokenKeys[i]);
            Quantity(card, 0, card.item.Price1.ToString(CultureInfo.InvariantCulture));
            Quantity(card, 1, GetIAPPrice(i));
            FillCard(card);
        }
        for (int i = 0; i < CoinItems.Length; i++)
        {
            StoreIAPItem card = CoinItems[i];
            // the coin packs sold here are the store's cards 6, 7 and 8 (their price and amount)
            card.item = i < 3 ? StorePanel.instance?.CardItem(6 + i) ?? GameManager.GetPricingToolItem(CoinKeys[i]) : GameManager.GetPricingToolItem(CoinKeys[i]);
            Quantity(card, 0, card.item.Price2.ToString(CultureInfo.InvariantCulture));
            Quantity(card, 1, card.item.Price1.ToString(CultureInfo.InvariantCulture));
            FillCard(card);
        }
        AdjustTokenList();
        AdjustCoinList();
    }

    private static void Quantity(StoreIAPItem card, int label, string text)
    {
        if (label < card.quantityLabels.Length && card.quantityLabels[label] is { } l) { l.FontName = "Default"; l.Text = text; }
    }

    private static void FillCard(StoreIAPItem card)
    {
        PricingItem item = card.item!;
        if (card.offerLabel is not null)
        {
            if (item.IsOnDiscount)
            {
                card.offerLabel.Text = item.Discount;
                if (card.offerImage is not null) card.offerImage.Enabled = true;
            }
            else
            {
                card.offerLabel.Text = "";
                if (card.offerImage is not null) card.offerImage.Enabled = false;
                foreach (UILabel l in card.additionalLabels) if (l is not null) l.Text = "";
            }
        }
        if (card.objCard is not { } obj) return;
        obj.SetActive(true);
        // a grid sorting by name shows the cards in the record's order
        string name = obj.Name;
        int cut = name.IndexOf('_');
        if (cut >= 0 && int.TryParse(name.AsSpan(0, cut), NumberStyles.Integer, CultureInfo.InvariantCulture, out _)) name = name.Substring(cut + 1);
        obj.Name = item.Order.ToString(CultureInfo.InvariantCulture) + "_" + name;
    }

    /// <summary>The store price of the real-money token pack of that card; "BUY" for any other.</summary>
    public string GetIAPPrice(int index) =>
        index is >= 0 and < 3 ? (IAPManager.Current ?? IAPManager.Instance).GetIAPPrice(IAPManager.PKG + TokenProducts[index]) : "BUY";

    public void AdjustTokenList() => AdjustList(TokenItems, gridToken, tokens: true);
    public void AdjustCoinList() => AdjustList(CoinItems, gridCoin, tokens: false);

    // The free card takes the place of the pack its record's first extra names (0, 1 or 2).
    private static void AdjustList(StoreIAPItem[] cards, UIGrid? grid, bool tokens)
    {
        StoreIAPItem free = cards[3];
        PricingItem item = free.item ?? GameManager.GetPricingToolItem(tokens ? TokenKeys[3] : CoinKeys[3]);
        if (item.IsOnSale)
        {
            int hide = Utility.ParseStrToInt(item.param1, -1);
            for (int i = 0; i < 3; i++) cards[i].objCard?.SetActive(i != hide);
            free.objCard?.SetActive(true);
            // in the player's language, as the other cards' captions
            if (free.quantityLabels.Length > 1 && free.quantityLabels[1] is { } price) PanelKit.SetText(price, FreeLabel);
            if (GameManager.instance is { } gm)
            {
                if (tokens) gm.freePopupTokens = item.Price1;
                else gm.freePopupCoins = item.Price2;
            }
        }
        else free.objCard?.SetActive(false);
        grid?.Reposition();
    }

    // ================= buying =================

    public void BuyBarrelOfCurrency() => BuyTokens(0);
    public void BuyPotOfCurrency() => BuyTokens(1);
    public void BuyPouchOfCurrency() => BuyTokens(2);

    private void BuyTokens(int index)
    {
        StorePanel.instance?.CoinUpdate();
        if (!Util.IsNetworkAvailable())
        {
            Message("No_Network_Connection");
            return;
        }
        GUIManager? gui = GUIManager.instance;
        gui?.ShowLoadingPanel(true);
        gui?.EnableBlockerPopup(true);
        // the please-wait popup goes over this one, so nothing closes it under the purchase
        OnTop();
        IAPManager.Instance.PurchaseIAPItem(IAPManager.PKG + TokenProducts[index], KTPurchaseType.CONSUMABLE, "");
    }

    /// <summary>One coin pack for tokens, as a row of the table says.</summary>
    private sealed record CoinPack(int Card, string TokenReason, string CoinReason, string SubEvent);

    private static readonly CoinPack[] CoinPacks =
    {
        new(6, "InsufficientCurrency_BarrelOfCoin", "IAP_BarrelOfCoin", "ChestOfCoins"),
        new(7, "InsufficientCurrency_PotOfCoin", "IAP_PotofCoin", "PileOfCoins"),
        new(8, "InsufficientCurrency_PouchOfCoin", "IAP_PouchofCoin", "StackOfCoins"),
    };

    public void BuyBarrelOfCoin() => BuyCoins(0);
    public void BuyPotofCoin() => BuyCoins(1);
    public void BuyPouchofCoin() => BuyCoins(2);

    private void BuyCoins(int index)
    {
        DataManager? data = DataManager.instance;
        if (data is null) return;
        CoinPack pack = CoinPacks[index];
        PricingItem item = CoinItems[index].item ?? StorePanel.instance?.CardItem(pack.Card) ?? GameManager.GetPricingToolItem(StoreCards.Keys[pack.Card]!);
        int price = item.Price1;
        int balance = data.GetReviveCount();
        if (!data.TrySpendTokens(price, pack.TokenReason))
        {
            HideScreen();
            GUIManager.instance?.ShowInsufficientCurrencyPopup(InsufficientType.Tokens, price - balance, false);
            return;
        }
        data.GiveReward(PowerUpDataManager.eRewardType.COINS, item.Price2, pack.CoinReason);
        string N(int v) => v.ToString(CultureInfo.InvariantCulture);
        KTAnalyticsManager.SendEvent_TinyBrakkon("Store", pack.SubEvent, param10: "Sink", curr_name: "3", curr_value: N(price), acc_balance: N(data.GetReviveCount()));
        // the coins granted, whatever the pack's name once promised
        KTAnalyticsManager.SendEvent_TinyBrakkon("Store", pack.SubEvent, param10: "Source", curr_name: "1", curr_value: N(item.Price2), acc_balance: N(data.GetTotalCoins()));
        OnPurchase();
        FullyUpgradePopUp.Show("Purchase_Successful");
    }

    public void BuyAdOfCurrency() => BuyByVideo(KTAdSupportManager.FREE_POPUP_TOKEN);
    public void BuyAdOfCoins() => BuyByVideo(KTAdSupportManager.FREE_POPUP_COINS);

    private void BuyByVideo(string placement)
    {
        if (!Util.IsNetworkAvailable())
        {
            HideScreen();
            GUIManager.instance?.ShowMessage("No_Network_Connection");
            return;
        }
        // no video to show: say so, rather than ask for one that never answers
        if (!KTAdSupportManager.IsVideoAvailable(placement))
        {
            Message("NoVideoAvail");
            return;
        }
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_Watch_Ad("Rewarded", placement);
        KTAdSupportManager.ShowVideoRewardAd(placement, info =>
        {
            bool granted = info is { shouldReleaseReward: true, isRequestSuccessfull: true };
            GameManager.instance?.OnIronSourceVideoGratified(placement, granted);
            if (instance is { IsAlive: true } shown) shown.HideScreen();
        });
    }

    // ================= closing =================

    /// <summary>After a purchase the popup closes; the balances of the screens beneath follow the store by themselves.</summary>
    public void OnPurchase() => HideScreen();

    /// <summary>
    /// Closes the popup (the close button, the back key, after a purchase); not while a message or
    /// a purchase is on top of it. A revive that waited on tokens is offered again.
    /// </summary>
    public void HideScreen()
    {
        if (PopupManager.ActivePopupTag is "FullyUpgrade" or "PleaseWait") return;
        if (bIsReviving)
        {
            bIsReviving = false;
            GameManager.instance?.ResetToRevive();
        }
        if (GUIManager.instance is { } gui) gui.HideInsufficientCurrencyPopup();
        else PopupManager.ClosePopup<InsufficientCurrencyPopup>();
    }

    /// <summary>The back key does what the close button does.</summary>
    public void OnClick() => HideScreen();

    private static void Message(string labelId)
    {
        FullyUpgradePopUp.Show(labelId);
        OnTop();
    }

    private static void OnTop() => PopupManager.ShowQueuedOnTop();

    private static void Show(Transform? t, bool on) { if (t is not null && t.GameObject.ActiveSelf != on) t.GameObject.SetActive(on); }

    // ----- layout: the card with its title, the missing amount, two lists of four cards, the close button -----

    private const int CardW = 300, CardH = 300, CardDepth = 10;
    private static readonly Color CardColour = new(0.16f, 0.21f, 0.4f, 0.97f);
    private static readonly Color Ribbon = new(0.95f, 0.32f, 0.22f, 1f);

    private void Lay()
    {
        GameObject root = GameObject;
        // the back key reaches the popup through a receiver on its root
        root.AddComponent<GUIClickEventReceiver>().clickType = ClickType.NONE;
        PanelKit.Veil(root, 0);
        var window = PanelKit.CardPanel(root, "Window", 0, 0, 700, 880, 1, "Not Enough Currency", out UILabel? title);
        labelPopupHeader = title;
        if (title?.GameObject.GetComponent<PanelText>() is { } fixedText) fixedText.Enabled = false;

        var need = PanelKit.Child(window, "InsufficientBy", 0, 340);
        PanelKit.Sprite(need, "panel_dark", 560, 70, 3, new Color(0.05f, 0.07f, 0.16f, 0.85f));
        insufficientIcon = PanelKit.Icon(need, "Icon", "token", -236, 0, 50, 4);
        labelInsufficientBy = PanelKit.Label(need, "Amount", 26, 0, 460, 56, 34, 5, PanelKit.Cream);
        labelInsufficientBy.Multiline = false;

        transTokens = List(window, "Tokens", TokenItems, "token", tokens: true, out gridToken, tokenButtons).Transform;
        transCoins = List(window, "Coins", CoinItems, "coin", tokens: false, out gridCoin, coinButtons).Transform;

        closeButton = PanelKit.Button(window, "CloseBtn", 320, 416, 80, 80, 8, "red", "close", "", ClickType.NONE);
        closeButton.handler = HideScreen;
        root.AddComponent<PanelMirror>();
    }

    private GameObject List(GameObject window, string name, StoreIAPItem[] cards, string icon, bool tokens, out UIGrid grid, PanelButton?[] buttons)
    {
        var list = PanelKit.Child(window, name, 0, -66);
        grid = list.AddComponent<UIGrid>();
        grid.Arrangement = UIGridArrangement.Horizontal;
        grid.MaxPerLine = 2;
        grid.CellWidth = CardW + 20;
        grid.CellHeight = CardH + 20;
        grid.Pivot = UIPivot.Center;
        grid.Sorting = UIGridSorting.Alphabetic;
        PanelMirror.FollowReadingSide(grid);
        Action[] handlers = tokens
            ? new Action[] { BuyBarrelOfCurrency, BuyPotOfCurrency, BuyPouchOfCurrency, BuyAdOfCurrency }
            : new Action[] { BuyBarrelOfCoin, BuyPotofCoin, BuyPouchofCoin, BuyAdOfCoins };
        // the biggest pack shows the biggest heap
        int[] iconSizes = { 120, 104, 88, 96 };
        for (int i = 0; i < cards.Length; i++)
        {
            var card = PanelKit.Child(list, "Card" + i, 0, 0);
            PanelKit.Sprite(card, "panel", CardW, CardH, CardDepth, CardColour);
            PanelKit.Sprite(PanelKit.Child(card, "Frame"), "frame", CardW, CardH, CardDepth + 1, new Color(1f, 1f, 1f, 0.35f));
            bool free = i == 3;
            PanelKit.Sprite(PanelKit.Child(card, "Glow", 0, 62), "glow", 200, 160, CardDepth + 2, new Color(1f, 0.85f, 0.35f, 0.35f), sliced: false);
            PanelKit.Icon(card, "Icon", icon, 0, 66, iconSizes[i], CardDepth + 3);
            UILabel amount = PanelKit.Label(card, "Amount", 0, -32, 260, 50, 38, CardDepth + 3, PanelKit.Cream);
            amount.FontName = "Default";
            amount.Multiline = false;
            var offer = PanelKit.Child(card, "Offer", 104, 104);
            UISprite badge = PanelKit.Sprite(offer, "circle", 86, 86, CardDepth + 6, Ribbon, sliced: false);
            UILabel offerText = PanelKit.Label(offer, "Text", 0, 0, 74, 40, 26, CardDepth + 7, Color.White);
            offerText.FontName = "Default";
            string colour = free ? "orange" : tokens ? "green" : "blue";
            string buttonIcon = free ? "video" : tokens ? "" : "token";
            PanelButton buy = PanelKit.Button(card, "Buy", 0, -104, 240, 72, CardDepth + 4, colour, "", "", ClickType.NONE);
            float priceX = 0;
            if (buttonIcon.Length > 0)
            {
                buy.icon = PanelKit.Icon(buy.GameObject, "Icon", buttonIcon, -82, 0, 50, CardDepth + 5);
                priceX = 24;
            }
            UILabel price = PanelKit.Label(buy.GameObject, "Price", priceX, 0, buttonIcon.Length > 0 ? 160 : 216, 56, 32, CardDepth + 6, Color.White);
            price.FontName = "Default";
            price.Multiline = false;
            buy.handler = handlers[i];
            buttons[i] = buy;
            cards[i].objCard = card;
            cards[i].quantityLabels = new[] { amount, price };
            cards[i].offerLabel = offerText;
            cards[i].offerImage = badge;
            if (free) { badge.Enabled = false; offerText.Text = ""; }
        }
        grid.Reposition();
        return list;
    }
}
