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

    /// <summary>
    /// The full price before a discount: the discount text without its last sign ("25%") as d, the
    /// price's first sign as its currency and the rest as p; shown as the currency and p / (1 − d/100)
    /// with two decimals and group separators. Empty when either text is not a number (or the
    /// discount is the whole price), rather than a made-up figure.
    /// </summary>
    public static string FullPrice(string? discount, string? storePrice)
    {
        if (string.IsNullOrEmpty(discount) || string.IsNullOrEmpty(storePrice) || storePrice.Length < 2) return "";
        if (!float.TryParse(discount[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out float d)) return "";
        if (!float.TryParse(storePrice[1..], NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out float p)) return "";
        float factor = 1f - d / 100f;
        if (!(factor > 0f)) return "";
        return storePrice[0] + (p / factor).ToString("N2", CultureInfo.InvariantCulture);
    }
}

/// <summary>The mega sale: every character, hover board and head start for real money, once.</summary>
public sealed class MegaSalePopup : ProductOfferPopup
{
    public const string Product = "com.plumo.tinybrakkondash.allcontent";
    public static MegaSalePopup? instance;
    public GameObject? ToolTip;
    public UILabel? PriceLabel, DiscLabel;

    protected override string ProductId => Product;
    protected override KTPurchaseType PurchaseType => KTPurchaseType.NON_CONSUMABLE;

    protected override string ScreenName => "The mega-sale popup";
    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }

    protected override void Fill()
    {
        pricingItem = GameManager.GetPricingToolItem("MEGA_SALE");
        ToolTip?.SetActive(false);
        if (PriceLabel is not null) PriceLabel.Text = Price(Product);
        Discount(DiscLabel, pricingItem?.Discount ?? "");
    }

    /// <summary>Any completed purchase while shown marks the mega sale bought and closes it.</summary>
    public override void OnPurchase()
    {
        if (DataManager.instance is { } d) d.MegaSalePurchased = true;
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
        GameObject root = Root(parent, "MegaSalePopUp", out _);
        MegaSalePopup p = root.AddComponent<MegaSalePopup>();
        instance = p;
        p.Marked(root);
        var window = PanelKit.CardPanel(root, "Window", 0, 0, 640, 860, 1, "MegaSale_Title", out _);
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
        PanelButton buy = PanelKit.Button(window, "BuyBtn", 0, -270, 360, 120, 8, "green", "", "", ClickType.NONE);
        buy.handler = p.OnBuyButtonClicked;
        p.PriceLabel = PanelKit.Label(buy.GameObject, "Price", 0, 0, 320, 90, 44, 10, Color.White);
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
public sealed class RepublicDayPopup : ProductOfferPopup
{
    public const string Product = "com.plumo.tinybrakkondash.festival.republicday";
    public static RepublicDayPopup? instance;
    public UILabel? PriceLabel, RealPriceLabel, DiscLabel, CoinQty, TokenQty;
    public GameObject? Strike;

    protected override string ProductId => Product;
    protected override KTPurchaseType PurchaseType => KTPurchaseType.NON_CONSUMABLE;

    protected override string ScreenName => "The Republic Day popup";
    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }

    protected override void Fill()
    {
        pricingItem = GameManager.GetPricingToolItem("REPUBLIC_DAY_SALE");
        string price = Price(Product);
        if (PriceLabel is not null) PriceLabel.Text = price;
        Discount(DiscLabel, pricingItem?.Discount ?? "");
        if (RealPriceLabel is not null)
        {
            RealPriceLabel.Text = pricingItem is null ? "" : FullPrice(pricingItem.Discount, price);
            Strike?.SetActive(RealPriceLabel.Text.Length > 0);
        }
        if (TokenQty is not null) PanelKit.SetNumber(TokenQty, pricingItem?.Price1 ?? 0);
        if (CoinQty is not null) PanelKit.SetNumber(CoinQty, pricingItem?.Price2 ?? 0);
    }

    /// <summary>Its own purchase leaves it open: the goods are the store's to grant.</summary>
    public override void OnPurchase() { }

    public override void HideScreen() { }

    // the layout's own close control
    private void CloseWindow() => GameObject.SetActive(false);

    public static RepublicDayPopup Build(GameObject parent)
    {
        GameObject root = Root(parent, "RepublicDayPopUp", out _);
        RepublicDayPopup p = root.AddComponent<RepublicDayPopup>();
        instance = p;
        p.Marked(root);
        var window = PanelKit.CardPanel(root, "Window", 0, 0, 640, 780, 1, "RepublicDay_Title", out _);
        // the flag's three bands behind the contents
        Color[] bands = { new(1f, 0.6f, 0.2f, 0.9f), new(1f, 1f, 1f, 0.9f), new(0.1f, 0.55f, 0.2f, 0.9f) };
        for (int b = 0; b < 3; b++) PanelKit.Sprite(PanelKit.Child(window, "Band" + PanelKit.Num(b), 0, 210 - b * 50), "white", 560, 50, 3, bands[b], sliced: false);
        PanelKit.Icon(window, "Wheel", "circle", 0, 160, 40, 4, new Color(0.05f, 0.1f, 0.5f, 1f));
        var tokens = PanelKit.Child(window, "Tokens", 0, 40);
        PanelKit.Sprite(tokens, "panel_dark", 420, 90, 4, new Color(0.05f, 0.07f, 0.16f, 0.85f));
        PanelKit.Icon(tokens, "Icon", "token", -140, 0, 70, 5);
        p.TokenQty = PanelKit.Label(tokens, "Qty", 40, 0, 260, 70, 44, 6, PanelKit.Gold);
        var coins = PanelKit.Child(window, "Coins", 0, -70);
        PanelKit.Sprite(coins, "panel_dark", 420, 90, 4, new Color(0.05f, 0.07f, 0.16f, 0.85f));
        PanelKit.Icon(coins, "Icon", "coin", -140, 0, 70, 5);
        p.CoinQty = PanelKit.Label(coins, "Qty", 40, 0, 260, 70, 44, 6, PanelKit.Gold);
        p.RealPriceLabel = PanelKit.Label(window, "RealPrice", 0, -165, 300, 50, 32, 10, PanelKit.Soft);
        p.Strike = PanelKit.Child(window, "Strike", 0, -165);
        PanelKit.Sprite(p.Strike, "white", 160, 4, 11, new Color(1f, 0.3f, 0.25f, 0.9f), sliced: false);
        p.DiscLabel = Ribbon(window, "Discount", 230, 320, out _);
        PanelButton buy = PanelKit.Button(window, "BuyBtn", 0, -270, 360, 120, 8, "green", "", "", ClickType.NONE);
        buy.handler = p.OnBuyButtonClicked;
        p.PriceLabel = PanelKit.Label(buy.GameObject, "Price", 0, 0, 320, 90, 44, 10, Color.White);
        Close(window, 290, 360, p.CloseWindow);
        return p;
    }
}

/// <summary>The weekly subscription, offered when the player picks the subscription character.</summary>
public sealed class SubscriptionPopup : ProductOfferPopup
{
    public const string Product = "com.plumo.tinybrakkondash.subscription1w";
    public static SubscriptionPopup? instance;
    public UILabel? SubscriptionCost, SubscriptionDesc;

    protected override string ProductId => Product;
    protected override KTPurchaseType PurchaseType => KTPurchaseType.SUBSCRIPTION;

    protected override string ScreenName => "The subscription popup";
    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }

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
        GameObject root = Root(parent, "SubscriptionPopUp", out _);
        SubscriptionPopup p = root.AddComponent<SubscriptionPopup>();
        instance = p;
        p.Marked(root);
        var window = PanelKit.CardPanel(root, "Window", 0, 0, 640, 700, 1, "Subscription_Title", out _);
        PanelKit.Sprite(PanelKit.Child(window, "Glow", 0, 130), "glow", 360, 300, 3, new Color(0.6f, 0.5f, 1f, 0.45f), sliced: false);
        PanelKit.Icon(window, "Badge", "badge", 0, 130, 180, 5);
        p.SubscriptionDesc = PanelKit.Label(window, "Desc", 0, -60, 560, 140, 30, 10, PanelKit.Cream);
        PanelButton buy = PanelKit.Button(window, "BuyBtn", 0, -230, 360, 120, 8, "purple", "", "", ClickType.NONE);
        buy.handler = p.OnBuyButtonClicked;
        p.SubscriptionCost = PanelKit.Label(buy.GameObject, "Price", 0, 0, 320, 90, 44, 10, Color.White);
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
