using System.Collections;
using Brakkon.Engine.UI;
using Brakkon.KTPlugins.Billing;

namespace Brakkon;

/// <summary>
/// The main menu's starter-pack banner: filled once from the price list, and played in on every
/// showing of the menu while the run director offers the pack (each showing counts as an offer).
/// </summary>
public sealed partial class MainMenuPanel
{
    public const string StarterPackProduct = "com.plumo.tinybrakkondash.coinpack4";

    /// <summary>The banner's card: the record it shows and its quantity, offer and price labels.</summary>
    [NonSerialized] public PricingItem? StarterPackItem;
    public UILabel? StarterpackPrice, starterPackOffer;
    public UILabel[] starterPackQuantities = [];
    public GameObject? starterPackOfferImage;
    [NonSerialized] private bool _starterPackFilled;
    [NonSerialized] private Coroutine? _displayStarterPack;

    /// <summary>How many times the banner played in (the tests read it).</summary>
    [NonSerialized] public int starterPackEntries;

    // Each showing: hidden unless the pack is offered now; then the card is filled (once) and the
    // banner plays in once the price list is there.
    private void StarterPackOnShown()
    {
        starterPack?.SetActive(false);
        if (_displayStarterPack is not null) { StopCoroutine(_displayStarterPack); _displayStarterPack = null; }
        if (!_starterPackFilled) StartCoroutine(UpdateStarterPack());
        // the first-run lock shows nothing but Play: the offer waits for a menu after the tutorial
        if (DataManager.instance?.getTutorialState() ?? false) return;
        if (GameManager.instance is { } gm && gm.IsStarterPackAvailable()) _displayStarterPack = StartCoroutine(DisplayStarterPack());
    }

    private static bool PriceListLoaded => GameManager.instance?.isPricingToolInitialized ?? false;

    /// <summary>Fills the card from the record "STARTER_PACK" once the price list is loaded.</summary>
    public IEnumerator UpdateStarterPack()
    {
        while (!PriceListLoaded) yield return null;
        _starterPackFilled = true;
        PricingItem item = GameManager.GetPricingToolItem("STARTER_PACK");
        StarterPackItem = item;
        int[] amounts = { item.Price2, item.Price1, item.Price3 };
        for (int i = 0; i < starterPackQuantities.Length && i < amounts.Length; i++) PanelKit.SetNumber(starterPackQuantities[i], amounts[i]);
        HideEmptyContents();
        if (starterPackOffer is not null)
        {
            starterPackOffer.Text = item.IsOnDiscount ? item.Discount : "";
            starterPackOfferImage?.SetActive(item.IsOnDiscount && item.Discount.Length > 0);
        }
        if (StarterpackPrice is not null) StarterpackPrice.Text = IAPManager.Instance.GetIAPPrice(StarterPackProduct);
    }

    /// <summary>Waits for the price list, counts the offer and plays the banner in.</summary>
    public IEnumerator DisplayStarterPack()
    {
        while (!PriceListLoaded) yield return null;
        if (GameManager.instance is { } gm) gm.starterPackDisplayCount++;
        ShowStarterPack();
        yield return null;
        _displayStarterPack = null;
    }

    /// <summary>Opens the mega-sale popup once the price list is loaded, when its record is on sale. The menu itself never starts it.</summary>
    public IEnumerator DisplayMegaSalePack()
    {
        while (!PriceListLoaded) yield return null;
        if (GameManager.GetPricingToolItem("MEGA_SALE").IsOnSale) GUIManager.instance?.ShowMegaSalePopup();
        yield return null;
    }

        public void ShowStarterPack()
    {
        if (starterPack is null) return;
        starterPack.SetActive(true);
        starterPackEntries++;
        HideEmptyContents();
        if (starterPack.GetComponent<TweenScale>() is { } entry) { entry.ResetToBeginning(); entry.PlayForward(); }
    }

    // A content the record does not give is not shown as "0"; after every showing, as the menu's
    // showing switches on all its parts.
    private void HideEmptyContents()
    {
        if (StarterPackItem is not { } item) return;
        int[] amounts = { item.Price2, item.Price1, item.Price3 };
        for (int i = 0; i < starterPackQuantities.Length && i < amounts.Length; i++)
            starterPackQuantities[i].Transform.Parent?.GameObject.SetActive(amounts[i] > 0);
    }

    public void HideStarterPack() => starterPack?.SetActive(false);

    /// <summary>A purchase of the pack has started: the banner's entry task stops and the banner goes.</summary>
    public void StopStarterPackOffer()
    {
        if (_displayStarterPack is not null) { StopCoroutine(_displayStarterPack); _displayStarterPack = null; }
        HideStarterPack();
    }

    /// <summary>The banner's buy: offline the message; owned, nothing; otherwise the banner goes and the purchase starts.</summary>
    public void BuyStarterPack()
    {
        if (!PanelKit.Online) { FullyUpgradePopUp.Show("No_Network_Connection"); return; }
        if (DataManager.instance?.StarterPackPurchased ?? false) return;
        StopStarterPackOffer();
        IAPManager.Instance.PurchaseIAPItem(StarterPackProduct, KTPurchaseType.CONSUMABLE, "");
    }

    // The banner between the side buttons and Play: title, coins and tokens, the offer star and the price.
    private void BuildStarterPack()
    {
        if (starterPack is null) return;
        GameObject b = starterPack;
        PanelKit.Sprite(b, "panel", 600, 190, 20, PanelKit.Card);
        PanelKit.Sprite(PanelKit.Child(b, "Frame"), "frame", 600, 190, 21, new Color(1f, 0.84f, 0.2f, 0.9f));
        UILabel title = PanelKit.Label(b, "Title", -110, 58, 340, 50, 34, 22, PanelKit.Gold, "StarterPack_Title", UITextAlignment.Left);
        title.Effect = UILabelEffect.Outline;
        title.EffectColor = new Color(0.3f, 0.12f, 0.02f, 1f);
        // the record's third amount is the pack's score boosters, as on the store's card
        string[] icons = { "coin", "token", "score_booster" };
        var labels = new UILabel[icons.Length];
        for (int i = 0; i < icons.Length; i++)
        {
            var row = PanelKit.Child(b, "Qty" + PanelKit.Num(i), -220 + i * 150, -22);
            PanelKit.Icon(row, "Icon", icons[i], -40, 0, 52, 22);
            labels[i] = PanelKit.Label(row, "Value", 44, 0, 100, 44, 30, 23, PanelKit.Cream, "", UITextAlignment.Left);
        }
        starterPackQuantities = labels;
        PanelButton buy = PanelKit.Button(b, "Buy", 200, -20, 170, 90, 22, "green", "", "", ClickType.NONE);
        buy.handler = BuyStarterPack;
        StarterpackPrice = PanelKit.Label(buy.GameObject, "Price", 0, 0, 150, 70, 32, 24, Color.White);
        StarterpackPrice.Text = "BUY";
        starterPackOfferImage = PanelKit.Child(b, "Offer", 270, 80);
        PanelKit.Sprite(starterPackOfferImage, "star", 100, 100, 25, new Color(1f, 0.3f, 0.25f, 1f), sliced: false);
        starterPackOffer = PanelKit.Label(starterPackOfferImage, "Value", 0, -3, 64, 36, 24, 26, Color.White);
        TweenScale entry = b.AddComponent<TweenScale>();
        entry.From = new Vector3(0.6f, 0.6f, 1f);
        entry.To = Vector3.One;
        entry.Duration = 0.3f;
        entry.Enabled = false;
    }
}
