using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// The Holi festival pack (tokens, coins and mega head starts for real money). It fills itself from
/// the "HOLI_SALE" price record and the store price each time it shows, and closes on any purchase
/// completed while it is up.
/// </summary>
public sealed class HoliSalePopup : FestivalPackPopup<HoliSalePopup>
{
    public const string Product = "com.plumo.tinybrakkondash.festival.holi";
    public string productId = Product;

    protected override string ProductId => productId;
    protected override string PricingKey => "HOLI_SALE";

    protected override string ScreenName => "The Holi sale popup";

    public override void OnPurchase() => HideScreen();

    public override void HideScreen()
    {
        if (GUIManager.instance is { } gui && gui.HoliSalePopUp == GameObject) gui.activateObject(GameObject, false);
        else GameObject.SetActive(false);
    }

    public static HoliSalePopup Build(GameObject parent)
    {
        HoliSalePopup p = Create(parent, "HoliSalePopUp");
        var window = PanelKit.CardPanel(p.GameObject, "Window", 0, 0, 640, 780, 1, "HoliSale_Title", out _);
        // splashes of the festival's colours behind the contents
        (float x, float y, int size, Color c)[] splashes =
        {
            (-200, 230, 150, new Color(1f, 0.25f, 0.55f, 0.7f)), (190, 250, 120, new Color(0.2f, 0.75f, 1f, 0.7f)),
            (-40, 270, 100, new Color(1f, 0.85f, 0.15f, 0.75f)), (60, 170, 130, new Color(0.35f, 0.9f, 0.35f, 0.65f)),
            (-150, 150, 90, new Color(0.65f, 0.35f, 1f, 0.65f)), (230, 130, 80, new Color(1f, 0.5f, 0.1f, 0.7f)),
        };
        for (int i = 0; i < splashes.Length; i++)
            PanelKit.Icon(window, "Splash" + PanelKit.Num(i), "circle", splashes[i].x, splashes[i].y, splashes[i].size, 3, splashes[i].c);
        p.Contents(window).Text = "BUY";
        Close(window, 290, 360, p.HideScreen);
        return p;
    }
}
