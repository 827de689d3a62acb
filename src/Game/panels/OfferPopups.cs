using System.Globalization;
using Brakkon.Engine.UI;
using Brakkon.KTPlugins.Billing;

namespace Brakkon;

/// <summary>
/// What the three real-money offer popups share: the buy button (offline, the no-network message
/// and no purchase), and the purchase-complete event joined exactly while the popup is shown.
/// </summary>
public abstract class ProductOfferPopup : ShownPanel
{
    protected abstract string ProductId { get; }
    protected abstract KTPurchaseType PurchaseType { get; }
    [NonSerialized] public PricingItem? pricingItem;

    protected override void OnEnable()
    {
        base.OnEnable();
        IAPManager.OnPurcahseComplete -= OnPurchase;
        IAPManager.OnPurcahseComplete += OnPurchase;
    }

    protected override void OnDisable() => IAPManager.OnPurcahseComplete -= OnPurchase;

    // filled a frame after showing: the screen manager shows a popup with all its parts, the tool tip too
    protected override void Shown() => Fill();

    protected abstract void Fill();

    public abstract void OnPurchase();

    public abstract void HideScreen();

    /// <summary>The device back key (through the receiver on the root): the offer closes, as its close button does.</summary>
    public virtual void OnClick() => HideScreen();

    public void OnBuyButtonClicked()
    {
        if (!PanelKit.Online) { FullyUpgradePopUp.Show("No_Network_Connection"); return; }
        IAPManager.Instance.PurchaseIAPItem(ProductId, PurchaseType, "");
    }

    protected static string Price(string productId) => IAPManager.Instance.GetIAPPrice(productId);

    // ----- layout shared by the three -----

    internal static GameObject Root(GameObject parent, string name, out PanelMirror mirror)
    {
        var root = PanelKit.Child(parent, name);
        root.SetActive(false);
        root.AddComponent<UIPanel>().Depth = 90;
        // the back key reaches the popup's own OnClick through this receiver (it has no action of its own)
        root.AddComponent<GUIClickEventReceiver>().clickType = ClickType.NONE;
        PanelKit.Veil(root, 0);
        mirror = root.AddComponent<PanelMirror>();
        return root;
    }

    protected void Marked(GameObject root) => shownMarker = new ShowMarker(root);

    protected static void Discount(UILabel? label, string text)
    {
        if (label is null) return;
        label.Text = text;
        // no discount, no star
        label.Transform.Parent?.GameObject.SetActive(text.Length > 0);
    }

    internal static PanelButton Close(GameObject window, float x, float y, Action handler)
    {
        PanelButton close = PanelKit.Button(window, "CloseBtn", x, y, 80, 80, 12, "red", "close", "", ClickType.NONE);
        close.handler = handler;
        return close;
    }

    internal static UILabel Ribbon(GameObject window, string name, float x, float y, out GameObject badge)
    {
        badge = PanelKit.Child(window, name, x, y);
        PanelKit.Sprite(badge, "star", 150, 150, 12, new Color(1f, 0.3f, 0.25f, 1f), sliced: false);
        UILabel l = PanelKit.Label(badge, "Value", 0, -4, 90, 50, 34, 13, Color.White);
        l.Effect = UILabelEffect.Outline;
        l.EffectColor = new Color(0.4f, 0.05f, 0.05f, 1f);
        return l;
    }

    // the green (or purple) buy button, its face the price once it is known
    protected UILabel BuyButton(GameObject window, float y, string colour)
    {
        PanelButton buy = PanelKit.Button(window, "BuyBtn", 0, y, 360, 120, 8, colour, "", "", ClickType.NONE);
        buy.handler = OnBuyButtonClicked;
        return PanelKit.Label(buy.GameObject, "Price", 0, 0, 320, 90, 44, 10, Color.White);
    }

    /// <summary>
    /// The full price before a discount, in the store price's own currency and style (see
    /// <see cref="PriceText"/>). Empty when either text is not a number or the discount is the whole
    /// price, rather than a made-up figure.
    /// </summary>
    public static string FullPrice(string? discount, string? storePrice) => PriceText.FullPrice(storePrice, discount) ?? "";
}

/// <summary>An offer popup reached through its own <c>instance</c> while it lives.</summary>
public abstract class ProductOfferPopup<TSelf> : ProductOfferPopup where TSelf : ProductOfferPopup<TSelf>, new()
{
    public static TSelf? instance;

    protected override void Awake() => instance = (TSelf)this;
    protected override void OnDestroy() { if (instance == this) instance = null; }

    // the hidden root and the popup on it, reachable before its first showing
    protected static TSelf Create(GameObject parent, string name)
    {
        GameObject root = Root(parent, name, out _);
        TSelf p = root.AddComponent<TSelf>();
        instance = p;
        p.Marked(root);
        return p;
    }
}

/// <summary>
/// A festival pack: tokens and coins for real money, with the price before the discount struck
/// through. It fills itself from its price record and the store price each time it shows.
/// </summary>
public abstract class FestivalPackPopup<TSelf> : ProductOfferPopup<TSelf> where TSelf : FestivalPackPopup<TSelf>, new()
{
    public UILabel? PriceLabel, RealPriceLabel, DiscLabel, TokenQty, CoinQty;
    public GameObject? Strike;

    protected override KTPurchaseType PurchaseType => KTPurchaseType.NON_CONSUMABLE;

    /// <summary>The pack's record in the price list.</summary>
    protected abstract string PricingKey { get; }

    protected override void Fill()
    {
        pricingItem = GameManager.GetPricingToolItem(PricingKey);
        string price = Price(ProductId);
        if (PriceLabel is not null) PriceLabel.Text = price;
        string discount = pricingItem?.Discount ?? "";
        Discount(DiscLabel, discount);
        if (RealPriceLabel is not null)
        {
            // a discount that is no number has no price before it: the label stays empty, not "∞"
            RealPriceLabel.Text = FullPrice(discount, price);
            Strike?.SetActive(RealPriceLabel.Text.Length > 0);
        }
        if (TokenQty is not null) PanelKit.SetNumber(TokenQty, pricingItem?.Price1 ?? 0);
        if (CoinQty is not null) PanelKit.SetNumber(CoinQty, pricingItem?.Price2 ?? 0);
    }

    // the tokens and coins rows, the struck price, the discount star and the buy button (its label returned)
    protected UILabel Contents(GameObject window)
    {
        TokenQty = Row(window, "Tokens", "token", 40);
        CoinQty = Row(window, "Coins", "coin", -70);
        RealPriceLabel = PanelKit.Label(window, "RealPrice", 0, -165, 300, 50, 32, 10, PanelKit.Soft);
        Strike = PanelKit.Child(window, "Strike", 0, -165);
        PanelKit.Sprite(Strike, "white", 160, 4, 11, new Color(1f, 0.3f, 0.25f, 0.9f), sliced: false);
        DiscLabel = Ribbon(window, "Discount", 230, 320, out _);
        return PriceLabel = BuyButton(window, -270, "green");
    }

    private static UILabel Row(GameObject window, string name, string icon, float y)
    {
        var row = PanelKit.Child(window, name, 0, y);
        PanelKit.Sprite(row, "panel_dark", 420, 90, 4, new Color(0.05f, 0.07f, 0.16f, 0.85f));
        PanelKit.Icon(row, "Icon", icon, -140, 0, 70, 5);
        return PanelKit.Label(row, "Qty", 40, 0, 260, 70, 44, 6, PanelKit.Gold);
    }
}

/// <summary>The mega sale: every character, hover board and head start for real money, once.</summary>
public sealed class MegaSalePopup : ProductOfferPopup<MegaSalePopup>
{
    public const string Product = "com.plumo.tinybrakkondash.allcontent";
    public GameObject? ToolTip;
    public UILabel? PriceLabel, DiscLabel;

    protected override string ProductId => Product;
    protected override KTPurchaseType PurchaseType => KTPurchaseType.NON_CONSUMABLE;

    protected override string ScreenName => "The mega-sale popup";

    protected override void Fill()
    {
        pricingItem = GameManager.GetPricingToolItem("MEGA_SALE");
        ToolTip?.SetActive(false);
        if (PriceLabel is not null) PriceLabel.Text = Price(Product);
        Discount(DiscLabel, pricingItem?.Discount ?? "");
    }

    /// <summary>A purchase completed while shown closes it; only its own product marks the mega sale bought.</summary>
    public override void OnPurchase()
    {
        if (IAPManager.LastGrantedProductId == Product && DataManager.instance is { } d) d.MegaSalePurchased = true;
        HideScreen();
    }

    public override void HideScreen()
    {
        GUIManager? gui = GUIManager.instance;
        if (gui?.MegaSalePopUp is not null) gui.activateObject(gui.MegaSalePopUp, false);
        else GameObject.SetActive(false);
    }

    public void EnableToolTip() => ToolTip?.SetActive(true);

    public static MegaSalePopup Build(GameObject parent)
    {
        MegaSalePopup p = Create(parent, "MegaSalePopUp");
        var window = PanelKit.CardPanel(p.GameObject, "Window", 0, 0, 640, 860, 1, "MegaSale_Title", out _);
        PanelKit.Label(window, "Desc", 0, 270, 560, 100, 30, 10, PanelKit.Cream, "MegaSale_Desc");
        string[] icons = { "heart", "hoverboard", "head_start", "mega_head_start" };
        for (int i = 0; i < icons.Length; i++)
        {
            var tile = PanelKit.Child(window, "Item" + PanelKit.Num(i), -210 + i * 140, 120);
            PanelKit.Sprite(tile, "panel_dark", 120, 120, 4, new Color(0.05f, 0.07f, 0.16f, 0.85f));
            PanelKit.Icon(tile, "Icon", icons[i], 0, 0, 88, 5);
        }
        PanelKit.Sprite(PanelKit.Child(window, "Glow", 0, -40), "glow", 420, 200, 3, new Color(1f, 0.8f, 0.3f, 0.35f), sliced: false);
        PanelKit.Icon(window, "Chest", "mystery_box", 0, -40, 150, 5);
        p.DiscLabel = Ribbon(window, "Discount", 230, 360, out _);
        PanelButton info = PanelKit.Button(window, "InfoBtn", -250, -40, 70, 70, 8, "blue", "", "", ClickType.NONE);
        UILabel infoMark = PanelKit.Label(info.GameObject, "I", 0, 0, 50, 50, 40, 9, Color.White);
        infoMark.Text = "i";
        info.handler = p.EnableToolTip;
        p.PriceLabel = p.BuyButton(window, -270, "green");
        p.PriceLabel.Text = "BUY";
        Close(window, 290, 400, p.HideScreen);
        // the contents told in words, over the window until the next showing
        p.ToolTip = PanelKit.Child(window, "ToolTip", 0, -130);
        PanelKit.Sprite(p.ToolTip, "panel_dark", 560, 150, 20, new Color(0.03f, 0.04f, 0.1f, 0.95f));
        PanelKit.Label(p.ToolTip, "Text", 0, 0, 520, 130, 26, 21, PanelKit.Cream, "MegaSale_ToolTip");
        p.ToolTip.SetActive(false);
        return p;
    }
}

/// <summary>The Republic Day festival offer: tokens and coins for real money, with its price before the discount.</summary>
public sealed class RepublicDayPopup : FestivalPackPopup<RepublicDayPopup>
{
    public const string Product = "com.plumo.tinybrakkondash.festival.republicday";

    protected override string ProductId => Product;
    protected override string PricingKey => "REPUBLIC_DAY_SALE";

    protected override string ScreenName => "The Republic Day popup";

    /// <summary>Its own purchase leaves it open: the goods are the store's to grant.</summary>
    [KeptByDesign("its own purchase leaves the popup open")]
    public override void OnPurchase() { }

    [KeptByDesign("named by the design; there is nothing for it to do")]
    public override void HideScreen() { }

    // the layout's own close control
    private void CloseWindow() => GameObject.SetActive(false);

    /// <summary>The back key closes it as its close control does.</summary>
    public override void OnClick() => CloseWindow();

    public static RepublicDayPopup Build(GameObject parent)
    {
        RepublicDayPopup p = Create(parent, "RepublicDayPopUp");
        var window = PanelKit.CardPanel(p.GameObject, "Window", 0, 0, 640, 780, 1, "RepublicDay_Title", out _);
        // the flag's three bands behind the contents
        Color[] bands = { new(1f, 0.6f, 0.2f, 0.9f), new(1f, 1f, 1f, 0.9f), new(0.1f, 0.55f, 0.2f, 0.9f) };
        for (int b = 0; b < 3; b++) PanelKit.Sprite(PanelKit.Child(window, "Band" + PanelKit.Num(b), 0, 210 - b * 50), "white", 560, 50, 3, bands[b], sliced: false);
        PanelKit.Icon(window, "Wheel", "circle", 0, 160, 40, 4, new Color(0.05f, 0.1f, 0.5f, 1f));
        p.Contents(window);
        Close(window, 290, 360, p.CloseWindow);
        return p;
    }
}

/// <summary>The weekly subscription, offered when the player picks the subscription character.</summary>
public sealed class SubscriptionPopup : ProductOfferPopup<SubscriptionPopup>
{
    public const string Product = "com.plumo.tinybrakkondash.subscription1w";
    public UILabel? SubscriptionCost, SubscriptionDesc;

    protected override string ProductId => Product;
    protected override KTPurchaseType PurchaseType => KTPurchaseType.SUBSCRIPTION;

    protected override string ScreenName => "The subscription popup";

    protected override void Fill()
    {
        if (SubscriptionCost is not null) SubscriptionCost.Text = Price(Product);
        if (SubscriptionDesc is not null) PanelKit.SetText(SubscriptionDesc, "subscription_desc");
    }

    public override void OnPurchase() => HideScreen();

    public override void HideScreen()
    {
        GUIManager? gui = GUIManager.instance;
        if (gui?.SubscriptionPopUp is not null) gui.activateObject(gui.SubscriptionPopUp, false);
        else GameObject.SetActive(false);
    }

    public static SubscriptionPopup Build(GameObject parent)
    {
        SubscriptionPopup p = Create(parent, "SubscriptionPopUp");
        var window = PanelKit.CardPanel(p.GameObject, "Window", 0, 0, 640, 700, 1, "Subscription_Title", out _);
        PanelKit.Sprite(PanelKit.Child(window, "Glow", 0, 130), "glow", 360, 300, 3, new Color(0.6f, 0.5f, 1f, 0.45f), sliced: false);
        PanelKit.Icon(window, "Badge", "badge", 0, 130, 180, 5);
        p.SubscriptionDesc = PanelKit.Label(window, "Desc", 0, -60, 560, 140, 30, 10, PanelKit.Cream);
        p.SubscriptionCost = p.BuyButton(window, -230, "purple");
        Close(window, 290, 320, p.HideScreen);
        return p;
    }
}

/// <summary>Hides one object whenever its own object is shown.</summary>
public sealed class HideBuyNaansScreen : Behaviour
{
    public GameObject? hideBuyNaansScreen;

    protected override void OnEnable() => hideBuyNaansScreen?.SetActive(false);
}
