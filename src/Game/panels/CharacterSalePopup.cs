using Brakkon.Engine.UI;
using Brakkon.KTPlugins.Billing;

namespace Brakkon;

/// <summary>
/// The sale of one character for real money, opened from that character's offer on the character
/// screen. Buy goes through the store's purchase; only when the store's answer has been granted
/// (the character unlocked and saved) is the character selected and worn in its base look, the
/// offer reported, the hero dressed again and the popup closed. A failed or cancelled purchase
/// leaves it open and changes nothing.
/// </summary>
public sealed class CharacterSalePopup : ProductOfferPopup<CharacterSalePopup>
{
    public const CharacterType Character = SpecialPowerUpPanel.SaleCharacter;
    public static readonly string Product = IAPManager.PKG + "char" + ((int)Character).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public UILabel? PriceLabel, RealPriceLabel, CoinQty, TokenQty, NameLabel, DescLabel;
    [NonSerialized] public UIModelView? figureView;
    private GameObject? _figure;
    private static readonly Vector3 FigureStage = new(60f, -700f, 0f);

    protected override string ProductId => Product;
    protected override KTPurchaseType PurchaseType => KTPurchaseType.NON_CONSUMABLE;
    protected override string ScreenName => "The character-sale popup";

    protected override void OnEnable()
    {
        base.OnEnable();
        IAPManager.OnProductGranted -= OnGranted;
        IAPManager.OnProductGranted += OnGranted;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        IAPManager.OnProductGranted -= OnGranted;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_figure is { IsAlive: true }) Destroy(_figure);
    }

    protected override void Fill()
    {
        if (PriceLabel is not null) PriceLabel.Text = Price(Product);
        if (NameLabel is not null) PanelKit.SetText(NameLabel, "Character_" + PanelKit.Num((int)Character + 1));
        if (DescLabel is not null) PanelKit.SetText(DescLabel, "CharSale_Desc");
        if (_figure is null)
        {
            _figure = new GameObject("SaleFigure");
            _figure.Transform.Position = FigureStage;
            HeroRig.BuildFigure(_figure, HeroRig.LookOf(Character, 0));
            SetLayer(_figure.Transform);
        }
    }

    private static void SetLayer(Transform t)
    {
        t.GameObject.Layer = SpecialPowerUpPanel.CarouselLayer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i));
    }

    // the purchase-complete event of any product: this popup waits for its own product's grant
    [KeptByDesign("the popup acts on its own product's grant, not on every completed purchase")]
    public override void OnPurchase() { }

    private void OnGranted(string productId)
    {
        if (productId != Product) return;
        CharacterManager? cm = CharacterManager.instance;
        if (cm is null) return;
        // the grant unlocked it; the offer's character is worn at once, in its base look
        // the stage, the track's power-ups and the hero follow the choice there
        cm.Select(Character, 0);
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_select_content("Character_Offer", CharacterManager.GetCharacterNameInEnglish(Character));
        SpecialPowerUpPanel.instance?.EnablePanel(SelectableType.characters);
        HideScreen();
    }

    public override void HideScreen()
    {
        GUIManager? gui = GUIManager.instance;
        if (gui?.CharacterSalePopUp is not null) gui.activateObject(gui.CharacterSalePopUp, false);
        else GameObject.SetActive(false);
    }

    public static CharacterSalePopup Build(GameObject parent)
    {
        CharacterSalePopup p = Create(parent, "CharacterSalePopUp");
        var window = PanelKit.CardPanel(p.GameObject, "Window", 0, 0, 640, 860, 1, "CharSale_Title", out _);
        var view = PanelKit.Child(window, "Figure", 0, 150);
        UIModelView v = PanelKit.ModelView(view, 360, 360, 3, SpecialPowerUpPanel.CarouselLayer, new Color(0.12f, 0.17f, 0.36f, 1f), 30f,
            FigureStage + new Vector3(0f, 1.1f, 4.4f), FigureStage + new Vector3(0f, 0.95f, 0f));
        p.figureView = v;
        p.NameLabel = PanelKit.Label(window, "Name", 0, -70, 560, 60, 44, 10, PanelKit.Gold);
        p.DescLabel = PanelKit.Label(window, "Desc", 0, -150, 560, 90, 28, 10, PanelKit.Cream);
        p.PriceLabel = p.BuyButton(window, -300, "green");
        p.PriceLabel.Text = "BUY";
        Close(window, 290, 400, p.HideScreen);
        return p;
    }
}
