using Brakkon.Engine.UI;
using static Brakkon.Platform.OverlayWidgets;

namespace Brakkon.Platform;

/// <summary>
/// The simulated store's purchase sheet, drawn with the UI toolkit on its own root above the game
/// (as the platform store's sheet slides over an app): the product, its local price, Buy and
/// Cancel. Only while a purchase waits for the player in the window.
/// </summary>
public sealed class SimulatedBillingSheet : Behaviour
{
    public const string OBJECT_NAME = "SimulatedBillingSheet";
    public const int PanelDepth = 28500;

    private static readonly Color Shade = new(0f, 0f, 0f, 0.55f);
    private static readonly Color Sheet = Color.FromBytes(0xFA, 0xFA, 0xFC);
    private static readonly Color Ink = Color.FromBytes(0x20, 0x24, 0x30);
    private static readonly Color Grey = Color.FromBytes(0x6B, 0x72, 0x80);
    private static readonly Color Green = Color.FromBytes(0x1A, 0x9E, 0x5A);

    private static SimulatedBillingSheet? _instance;

    private UIRoot _root = null!;
    private GameObject _sheet = null!;
    private UISprite _shade = null!, _card = null!, _buyFace = null!, _cancelFace = null!;
    private UILabel _store = null!, _title = null!, _price = null!, _buy = null!, _cancel = null!, _note = null!;
    private GameObject _buyButton = null!, _cancelButton = null!;
    private PendingPurchase? _shown;

    public static SimulatedBillingSheet? Existing => _instance is { IsAlive: true } v ? v : null;
    public bool SheetShown => _sheet.ActiveSelf;
    public GameObject BuyButton => _buyButton;
    public GameObject CancelButton => _cancelButton;

    public static SimulatedBillingSheet Install()
    {
        if (Existing is { } live) return live;
        return _instance = OverlayWidgets.Install<SimulatedBillingSheet>(OBJECT_NAME);
    }

    protected override void Awake()
    {
        GameObject panel = RootPanel(this, PanelDepth, out _root);
        _sheet = Child(panel.Transform, "Sheet");
        _shade = Sprite(_sheet.Transform, "Shade", "white", 0, Shade);
        _shade.GameObject.AddComponent<UIHitArea>(); // the game beneath takes no touches while the sheet is up
        _card = Sprite(_sheet.Transform, "Card", "panel", 1, Sheet);
        _card.Type = UISpriteType.Sliced;
        _store = CentredLabel(_sheet.Transform, "Store", "SIMULATED STORE", 24, 3, Grey);
        _title = CentredLabel(_sheet.Transform, "Title", "", 40, 3, Ink);
        _price = CentredLabel(_sheet.Transform, "Price", "", 36, 3, Green);
        _note = CentredLabel(_sheet.Transform, "Note", "Test purchase: no money is charged", 22, 3, Grey);
        (_buyButton, _buyFace, _buy) = Button(_sheet.Transform, "Buy", "BUY", Green, () => SimulatedBilling.AnswerSheet(true));
        (_cancelButton, _cancelFace, _cancel) = Button(_sheet.Transform, "Cancel", "CANCEL", Grey, () => SimulatedBilling.AnswerSheet(false));
        _sheet.SetActive(false);
    }

    private static (GameObject, UISprite, UILabel) Button(Transform parent, string name, string text, Color colour, Action onClick)
    {
        GameObject b = Child(parent, name);
        UISprite face = b.AddComponent<UISprite>();
        face.SpriteName = "panel";
        face.Type = UISpriteType.Sliced;
        face.Depth = 4;
        face.Color = colour;
        UILabel l = CentredLabel(b.Transform, "Label", text, 30, 5, Color.White);
        b.AddComponent<UIHitArea>();
        UIButton button = b.AddComponent<UIButton>();
        button.TweenTarget = face;
        button.onClick.Add(() => onClick());
        return (b, face, l);
    }

    protected override void Update()
    {
        PendingPurchase? p = SimulatedBilling.Playback == BillingPlayback.OnScreen ? SimulatedBilling.Pending : null;
        if (ReferenceEquals(p, _shown)) return;
        _shown = p;
        if (p != null) Layout(p);
        _sheet.SetActive(p != null);
        _root.Invalidate();
    }

    // Stay above the game's roots (and under the device's own view), as the store's sheet does.
    protected override void LateUpdate()
    {
        if (_shown is null) return;
        KeepAbove(_root, AndroidSystemUIView.Existing?.GameObject, SimulatedAdvertView.Existing?.GameObject);
    }

    private void Layout(PendingPurchase p)
    {
        Vector2 v = _root.VisibleSize;
        Place(_shade, 0, 0, v.X, v.Y);
        float w = Math.Min(v.X * 0.9f, 720), h = Math.Min(v.Y * 0.46f, 330);
        float bottom = -v.Y / 2f;
        float cy = bottom + h / 2f - 8;
        Place(_card, 0, cy, w, h);
        Place(_store, 0, cy + h * 0.36f, w - 60, 32);
        _title.Text = p.Product.Title;
        Place(_title, 0, cy + h * 0.18f, w - 60, 52);
        _price.Text = p.Product.Symbol + p.Product.Price.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
        Place(_price, 0, cy + h * 0.02f, w - 60, 46);
        float bw = Math.Min(w * 0.4f, 260), bh = 76;
        _cancelButton.Transform.LocalPosition = new Vector3(-w * 0.22f, cy - h * 0.2f, 0);
        _buyButton.Transform.LocalPosition = new Vector3(w * 0.22f, cy - h * 0.2f, 0);
        foreach (UISprite f in new[] { _buyFace, _cancelFace }) { f.Width = (int)bw; f.Height = (int)bh; }
        foreach (UILabel l in new[] { _buy, _cancel }) { l.Width = (int)bw - 20; l.Height = (int)bh - 16; }
        Place(_note, 0, cy - h * 0.4f, w - 60, 28);
    }

    protected override void OnDestroy() { if (ReferenceEquals(_instance, this)) _instance = null; }
}
