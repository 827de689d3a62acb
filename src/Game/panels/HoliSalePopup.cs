using Brakkon.Engine.UI;
using Brakkon.KTPlugins.Billing;

namespace Brakkon;

/// <summary>
/// The Holi festival pack (tokens, coins and mega head starts for real money). It fills itself from
/// the "HOLI_SALE" price record and the store price each time it shows, and closes on any purchase
/// completed while it is up.
/// </summary>
public sealed class HoliSalePopup : ProductOfferPopup
{
    public const string Product = "com.plumo.tinybrakkondash.festival.holi";
    public static HoliSalePopup? instance;
    public string productId = Product;
    public UILabel? PriceLabel, RealPriceLabel, DiscLabel, TokenQty, CoinQty;
    public GameObject? Strike;

    protected override string ProductId => productId;
    protected override KTPurchaseType PurchaseType => KTPurchaseType.NON_CONSUMABLE;

    protected override string ScreenName => "The Holi sale popup";
    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }

    protected override void Fill()
    {
        pricingItem = GameManager.GetPricingToolItem("HOLI_SALE");
        string price = Price(productId);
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

    public override void OnPurchase() => HideScreen();

    public override void HideScreen()
    {
        if (GUIManager.instance is { } gui && gui.HoliSalePopUp == GameObject) gui.activateObject(GameObject, false);
        else GameObject.SetActive(false);
    }

    public static HoliSalePopup Build(GameObject parent)
    {
        GameObject root = Root(parent, "HoliSalePopUp", out _);
        HoliSalePopup p = root.AddComponent<HoliSalePopup>();
        instance = p;
        p.Marked(root);
        var window = PanelKit.CardPanel(root, "Window", 0, 0, 640, 780, 1, "HoliSale_Title", out _);
        // splashes of the festival's colours behind the contents
        (float x, float y, int size, Color c)[] splashes =
        {
            (-200, 230, 150, new Color(1f, 0.25f, 0.55f, 0.7f)), (190, 250, 120, new Color(0.2f, 0.75f, 1f, 0.7f)),
            (-40, 270, 100, new Color(1f, 0.85f, 0.15f, 0.75f)), (60, 170, 130, new Color(0.35f, 0.9f, 0.35f, 0.65f)),
            (-150, 150, 90, new Color(0.65f, 0.35f, 1f, 0.65f)), (230, 130, 80, new Color(1f, 0.5f, 0.1f, 0.7f)),
        };
        for (int i = 0; i < splashes.Length; i++)
            PanelKit.Icon(window, "Splash" + PanelKit.Num(i), "circle", splashes[i].x, splashes[i].y, splashes[i].size, 3, splashes[i].c);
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
        p.PriceLabel.Text = "BUY";
        Close(window, 290, 360, p.HideScreen);
        return p;
    }
}
