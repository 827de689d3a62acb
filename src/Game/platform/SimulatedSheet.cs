using Brakkon.Engine.UI;
using static Brakkon.Platform.OverlayWidgets;

namespace Brakkon.Platform;

/// <summary>
/// A simulated system sheet, drawn with the UI toolkit on its own root above the game (as a
/// platform's sheet slides over an app): a shade that takes every touch, a card at the bottom of
/// the window, the sheet's own lines and two buttons, an answer and a refusal. Shown only while
/// something waits for the player's answer in the window.
/// </summary>
public abstract class SimulatedSheet<TSelf> : Behaviour where TSelf : SimulatedSheet<TSelf>, new()
{
    private static readonly Color Shade = new(0f, 0f, 0f, 0.55f);
    private static readonly Color SheetColour = Color.FromBytes(0xFA, 0xFA, 0xFC);

    private static TSelf? _instance;

    private UIRoot _root = null!;
    private GameObject _sheet = null!;
    private UISprite _shade = null!, _card = null!;
    private UISprite _answerFace = null!, _refuseFace = null!;
    private object? _shown;

    public static TSelf? Existing => _instance is { IsAlive: true } v ? v : null;
    public bool SheetShown => _sheet.ActiveSelf;

    /// <summary>The sheet's two buttons: the answer on the right, the refusal on the left.</summary>
    protected GameObject AnswerButton { get; private set; } = null!;
    protected GameObject RefuseButton { get; private set; } = null!;
    protected UILabel AnswerLabel { get; private set; } = null!;
    protected UILabel RefuseLabel { get; private set; } = null!;
    protected UISprite AnswerFace => _answerFace;

    protected static TSelf InstallSheet(string objectName)
    {
        if (Existing is { } live) return live;
        return _instance = OverlayWidgets.Install<TSelf>(objectName);
    }

    /// <summary>A look and an action for one of the two buttons.</summary>
    protected readonly record struct ButtonLook(string Name, string Text, Color Face, Color Ink, Action OnClick);

    protected abstract int PanelDepthOf { get; }
    /// <summary>The card's height as a share of the window's and at most; where the buttons sit, as a share of the card below its middle.</summary>
    protected abstract (float Share, float Max, float ButtonsBelow) CardShape { get; }
    protected abstract ButtonLook Answer { get; }
    protected abstract ButtonLook Refuse { get; }
    /// <summary>What waits for the player's answer (null: nothing, the sheet is down).</summary>
    protected abstract object? Waiting { get; }

    /// <summary>The sheet's own widgets, between the card and the buttons.</summary>
    protected abstract void BuildContent(Transform sheet);

    /// <summary>Places the sheet's own widgets on the card (centred at <paramref name="cy"/>, w by h) for what waits.</summary>
    protected abstract void LayoutContent(object waiting, float cy, float w, float h);

    protected override void Awake()
    {
        SystemSheets.Add(this, () => _sheet.ActiveSelf);
        GameObject panel = RootPanel(this, PanelDepthOf, out _root);
        _sheet = Child(panel.Transform, "Sheet");
        _shade = Sprite(_sheet.Transform, "Shade", "white", 0, Shade);
        _shade.GameObject.AddComponent<UIHitArea>(); // the game beneath takes no touches while the sheet is up
        _card = Sprite(_sheet.Transform, "Card", "panel", 1, SheetColour);
        _card.Type = UISpriteType.Sliced;
        BuildContent(_sheet.Transform);
        ButtonLook answer = Answer, refuse = Refuse;
        (GameObject a, _answerFace, UILabel al) = Button(_sheet.Transform, answer);
        (GameObject r, _refuseFace, UILabel rl) = Button(_sheet.Transform, refuse);
        (AnswerButton, AnswerLabel, RefuseButton, RefuseLabel) = (a, al, r, rl);
        _sheet.SetActive(false);
    }

    private static (GameObject, UISprite, UILabel) Button(Transform parent, ButtonLook look)
    {
        GameObject b = Child(parent, look.Name);
        UISprite face = b.AddComponent<UISprite>();
        face.SpriteName = "panel";
        face.Type = UISpriteType.Sliced;
        face.Depth = 4;
        face.Color = look.Face;
        UILabel l = CentredLabel(b.Transform, "Label", look.Text, 30, 5, look.Ink);
        b.AddComponent<UIHitArea>();
        UIButton button = b.AddComponent<UIButton>();
        button.TweenTarget = face;
        Action onClick = look.OnClick;
        button.onClick.Add(() => onClick());
        return (b, face, l);
    }

    protected override void Update()
    {
        object? p = Waiting;
        if (ReferenceEquals(p, _shown)) return;
        _shown = p;
        if (p != null) Layout(p);
        _sheet.SetActive(p != null);
        _root.Invalidate();
    }

    // Stay above the game's roots (and under the device's own view), as a system sheet does.
    protected override void LateUpdate()
    {
        if (_shown is null) return;
        KeepAbove(_root, AndroidSystemUIView.Existing?.GameObject, SimulatedAdvertView.Existing?.GameObject);
    }

    private void Layout(object waiting)
    {
        Vector2 v = _root.VisibleSize;
        Place(_shade, 0, 0, v.X, v.Y);
        (float share, float max, float below) = CardShape;
        float w = Math.Min(v.X * 0.9f, 720), h = Math.Min(v.Y * share, max);
        float cy = -v.Y / 2f + h / 2f - 8;
        Place(_card, 0, cy, w, h);
        LayoutContent(waiting, cy, w, h);
        float bw = Math.Min(w * 0.4f, 260), bh = 76;
        RefuseButton.Transform.LocalPosition = new Vector3(-w * 0.22f, cy - h * below, 0);
        AnswerButton.Transform.LocalPosition = new Vector3(w * 0.22f, cy - h * below, 0);
        foreach (UISprite f in new[] { _answerFace, _refuseFace }) { f.Width = (int)bw; f.Height = (int)bh; }
        foreach (UILabel l in new[] { AnswerLabel, RefuseLabel }) { l.Width = (int)bw - 20; l.Height = (int)bh - 16; }
    }

    protected override void OnEnable() => UICamera.onBack += OnBackKey;
    protected override void OnDisable() => UICamera.onBack -= OnBackKey;

    // A platform's sheet takes the back key itself, as its refusal: the game beneath never sees it.
    private void OnBackKey()
    {
        if (_sheet.ActiveSelf) Refuse.OnClick();
    }

    protected override void OnDestroy()
    {
        UICamera.onBack -= OnBackKey;
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    static SimulatedSheet() => ProcessState.Register(static () => _instance = null);
}

/// <summary>
/// Whether a system sheet (the store's purchase sheet, the account sign-in) stands over the game now:
/// what the game shows while it waits on the sheet's answer steps aside under it, as under a
/// platform's own sheet.
/// </summary>
public static class SystemSheets
{
    private static readonly List<(Behaviour sheet, Func<bool> shown)> Sheets = new();

    static SystemSheets() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState() => Sheets.Clear();

    public static bool AnyShown
    {
        get
        {
            Sheets.RemoveAll(static s => !s.sheet.IsAlive);
            foreach ((Behaviour _, Func<bool> shown) in Sheets) if (shown()) return true;
            return false;
        }
    }

    internal static void Add(Behaviour sheet, Func<bool> shown) => Sheets.Add((sheet, shown));
}
