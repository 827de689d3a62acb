using Brakkon.Engine.UI;
using static Brakkon.Platform.OverlayWidgets;

namespace Brakkon.Platform;

/// <summary>
/// Draws what the device shows above the game (<see cref="AndroidSystemUI"/>) with the UI toolkit, on
/// its own root and a panel deeper than every game screen: the start-up image, the spinners, the toasts
/// and the top system dialog, whose buttons answer it. Widgets are rebuilt only when the model changes.
/// </summary>
public sealed class AndroidSystemUIView : Behaviour
{
    public const string OBJECT_NAME = "AndroidSystemUIView";

    /// <summary>Above every game screen and the game's own toasts.</summary>
    public const int PanelDepth = 30000;

    // The start-up image in the game's own colours (the night backdrop and gold name of the start-up screens).
    private static readonly Color Backdrop = Color.FromBytes(0x17, 0x1F, 0x3D);
    private static readonly Color Glow = new(0.3f, 0.45f, 0.9f, 0.45f);
    private static readonly Color Gold = new(1f, 0.84f, 0.2f, 1f);
    private static readonly Color CardColor = Color.FromBytes(0xFA, 0xFA, 0xFA);
    private static readonly Color Ink = Color.FromBytes(0x20, 0x21, 0x24);
    private static readonly Color SubInk = Color.FromBytes(0x5F, 0x63, 0x68);
    private static readonly Color Accent = Color.FromBytes(0x1A, 0x73, 0xE8);
    private static readonly Color ToastColor = Color.FromBytes(0x32, 0x32, 0x32, 0xE6);

    private static AndroidSystemUIView? _instance;

    private UIRoot _root = null!;
    private Transform _panel = null!;
    private GameObject _startup = null!, _dialog = null!;
    private UISprite _frameSpinner = null!, _circleSpinner = null!;
    private UISprite _backdrop = null!, _glow = null!, _dimmer = null!, _card = null!;
    private UILabel _title = null!, _dialogTitle = null!, _dialogMessage = null!;
    private readonly List<GameObject> _buttons = new();
    private readonly List<GameObject> _toasts = new();

    // What the widgets show now; compared by reference each frame (nothing allocated).
    private SystemDialog? _shownDialog;
    private SystemToast? _shownLastToast;
    private int _shownToastCount = -1;
    private bool _shownStartup;
    private int _shownWidth, _shownHeight;
    private string? _frameSpinnerAt, _circleSpinnerAt;

    /// <summary>The live view, or null before <see cref="Install"/>.</summary>
    public static AndroidSystemUIView? Existing => _instance is { IsAlive: true } v ? v : null;

    /// <summary>The dialog's button objects, in the model's order (for tests and the window host).</summary>
    public IReadOnlyList<GameObject> DialogButtons => _buttons;

    /// <summary>The button answering with a choice on the dialog on show, or null.</summary>
    public GameObject? ButtonFor(DialogChoice choice)
    {
        for (int i = 0; i < _buttons.Count; i++)
            if (_buttons[i].Name == ButtonNames[(int)choice]) return _buttons[i];
        return null;
    }

    private static readonly string[] ButtonNames = { "Button Positive", "Button Negative", "Button Neutral" };

    /// <summary>The toast labels on show.</summary>
    public IReadOnlyList<GameObject> ToastObjects => _toasts;

    public bool DialogShown => _dialog.ActiveSelf;
    public bool StartupImageShown => _startup.ActiveSelf;
    public UILabel DialogTitle => _dialogTitle;
    public UILabel DialogMessage => _dialogMessage;
    public UISprite DialogCard => _card;
    public UISprite CircleSpinnerSprite => _circleSpinner;

    /// <summary>Creates the view once (it lives across scenes). Idempotent.</summary>
    public static AndroidSystemUIView Install()
    {
        if (Existing is { } live) return live;
        return _instance = OverlayWidgets.Install<AndroidSystemUIView>(OBJECT_NAME);
    }

    protected override void Awake()
    {
        GameObject panel = RootPanel(this, PanelDepth, out _root);
        _panel = panel.Transform;

        _startup = Child(_panel, "StartupImage");
        _backdrop = Sprite(_startup.Transform, "Backdrop", "white", 0, Backdrop);
        _backdrop.GameObject.AddComponent<UIHitArea>(); // the game beneath is not touchable while it shows
        _glow = Sprite(_startup.Transform, "Glow", "glow", 1, Glow);
        _title = Label(_startup.Transform, "Title", Application.ProductName, 84, 2, Gold);
        _title.Alignment = UITextAlignment.Center;
        _title.Effect = UILabelEffect.Outline;

        _frameSpinner = Spinner("FrameSpinner");
        _circleSpinner = Spinner("CircleSpinner");

        _dialog = Child(_panel, "Dialog");
        _dimmer = Sprite(_dialog.Transform, "Dimmer", "dimmer", 20, Color.White);
        _dimmer.GameObject.AddComponent<UIHitArea>(); // a system dialog is modal
        _card = Sprite(_dialog.Transform, "Card", "toast", 21, CardColor);
        _card.Type = UISpriteType.Sliced;
        _dialogTitle = Label(_dialog.Transform, "Title", "", 34, 22, Ink);
        _dialogTitle.Alignment = UITextAlignment.Left;
        _dialogMessage = Label(_dialog.Transform, "Message", "", 26, 22, SubInk);
        _dialogMessage.Alignment = UITextAlignment.Left;
        _dialogMessage.Overflow = UIOverflow.ShrinkContent;
        _dialogMessage.Multiline = true;

        _startup.SetActive(false);
        _dialog.SetActive(false);
        _frameSpinner.GameObject.SetActive(false);
        _circleSpinner.GameObject.SetActive(false);
    }

    private UISprite Spinner(string name)
    {
        UISprite s = Sprite(_panel, name, "circle", 10, Accent);
        s.Type = UISpriteType.Filled;
        s.FillDirection = UIFillDirection.Radial360;
        s.FillAmount = 0.75f;
        return s;
    }

    protected override void Update()
    {
        AndroidSystemUI? ui = AndroidSystemUI.Existing;
        bool resized = Screen.Width != _shownWidth || Screen.Height != _shownHeight;
        if (resized) { _shownWidth = Screen.Width; _shownHeight = Screen.Height; }

        bool startup = ui is { BackgroundImageVisible: true };
        if (startup != _shownStartup || resized)
        {
            _shownStartup = startup;
            LayoutStartup();
            _startup.SetActive(startup);
        }

        UpdateSpinner(_frameSpinner, ui?.FrameSpinner, ref _frameSpinnerAt, resized);
        UpdateSpinner(_circleSpinner, ui?.CircleSpinner, ref _circleSpinnerAt, resized);

        int toastCount = ui?.Toasts.Count ?? 0;
        SystemToast? lastToast = toastCount > 0 ? ui!.Toasts[toastCount - 1] : null;
        if (toastCount != _shownToastCount || !ReferenceEquals(lastToast, _shownLastToast) || resized)
        {
            _shownToastCount = toastCount;
            _shownLastToast = lastToast;
            BuildToasts(ui);
        }

        UpdateBanners(ui, resized);

        SystemDialog? top = ui?.TopDialog;
        if (!ReferenceEquals(top, _shownDialog) || resized)
        {
            _shownDialog = top;
            BuildDialog(top);
        }
    }

    // Roots draw in the order they were enabled: stay the last one so the device draws over the game.
    protected override void LateUpdate()
    {
        IReadOnlyList<UIRoot> roots = UIRoot.List;
        if (roots.Count > 1 && !ReferenceEquals(roots[roots.Count - 1], _root))
        {
            _root.Enabled = false;
            _root.Enabled = true;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    // ---- layout (model rectangles are fractions of the screen, y down; the root is y up, centred) ----

    private Vector2 Visible => _root.VisibleSize;

    private void Place(UIWidget w, float fx, float fy, float fw, float fh)
    {
        Vector2 v = Visible;
        w.Transform.LocalPosition = new Vector3((fx + fw / 2 - 0.5f) * v.X, (0.5f - fy - fh / 2) * v.Y, 0);
        w.Width = Math.Max(2, (int)MathF.Round(fw * v.X));
        w.Height = Math.Max(2, (int)MathF.Round(fh * v.Y));
    }

    private void LayoutStartup()
    {
        Place(_backdrop, 0, 0, 1, 1);
        Place(_glow, 0.15f, 0.1f, 0.7f, 0.8f);
        Place(_title, 0.05f, 0.42f, 0.9f, 0.16f);
    }

    private void UpdateSpinner(UISprite sprite, SpinnerState? state, ref string? shownAt, bool resized)
    {
        bool visible = state is { Visible: true };
        if (sprite.GameObject.ActiveSelf != visible) sprite.GameObject.SetActive(visible);
        if (!visible) return;
        if (!ReferenceEquals(shownAt, state!.Position) || resized)
        {
            shownAt = state.Position;
            float size = 0.08f * Visible.Y / Visible.X; // a square, sized by the height
            float h = 0.08f;
            (float x, float y) = AndroidSystemUI.SpinnerCorner(state.Position, size, h);
            Place(sprite, x, y, size, h);
        }
        float turn = (float)(Clock.RealtimeSeconds * 360.0 % 360.0);
        sprite.Transform.LocalRotation = QuaternionEx.Euler(0, 0, -turn);
    }

    private void BuildToasts(AndroidSystemUI? ui)
    {
        for (int i = 0; i < _toasts.Count; i++) Destroy(_toasts[i]);
        _toasts.Clear();
        if (ui == null) return;
        IReadOnlyList<SystemToast> toasts = ui.Toasts;
        Vector2 v = Visible;
        for (int i = 0; i < toasts.Count; i++)
        {
            float fy = 0.86f - 0.08f * (toasts.Count - 1 - i);
            GameObject go = Child(_panel, "Toast");
            // Above the dialog and its dimmer, as Android draws toasts.
            UILabel label = Label(go.Transform, "Text", toasts[i].Text, 26, 41, Color.White);
            label.Overflow = UIOverflow.ResizeFreely;
            label.Transform.LocalPosition = new Vector3(0, (0.5f - fy - 0.03f) * v.Y, 0);
            label.EnsureLayout();
            float textWidth = label.Width;
            UISprite bg = Sprite(go.Transform, "Background", "toast", 40, ToastColor);
            bg.Type = UISpriteType.Sliced;
            bg.Width = (int)Math.Clamp(textWidth + 64, 160, v.X * 0.8f);
            bg.Height = (int)(0.065f * v.Y);
            bg.Transform.LocalPosition = label.Transform.LocalPosition;
            _toasts.Add(go);
        }
    }

    private void BuildDialog(SystemDialog? top)
    {
        for (int i = 0; i < _buttons.Count; i++) Destroy(_buttons[i]);
        _buttons.Clear();
        if (top == null) { _dialog.SetActive(false); return; }

        var (dx, dy, dw, dh) = AndroidSystemUI.DialogRect;
        Place(_dimmer, 0, 0, 1, 1);
        Place(_card, dx, dy, dw, dh);
        const float pad = 0.025f;
        _dialogTitle.Text = top.Title;
        Place(_dialogTitle, dx + pad, dy + 0.035f, dw - 2 * pad, 0.07f);
        _dialogMessage.Text = top.Message;
        Place(_dialogMessage, dx + pad, dy + 0.12f, dw - 2 * pad, dh - 0.24f);
        _dialogTitle.GameObject.SetActive(!string.IsNullOrEmpty(top.Title));

        // Text buttons along the card's bottom, right-aligned, the positive one rightmost (as Android lays them out).
        IReadOnlyList<(DialogChoice choice, string text)> buttons = top.Buttons;
        const float bh = 0.08f, gap = 0.01f;
        float right = dx + dw - pad * 0.6f;
        float by = dy + dh - bh - 0.02f;
        for (int i = 0; i < buttons.Count; i++) _buttons.Add(null!);
        for (int i = buttons.Count - 1; i >= 0; i--)
        {
            (DialogChoice choice, string text) = buttons[i];
            string caption = text.ToUpperInvariant();
            GameObject go = Child(_dialog.Transform, ButtonNames[(int)choice]);
            UISprite face = go.AddComponent<UISprite>();
            face.SpriteName = "white"; // a flat text button: the same white as the card until pressed
            face.Depth = 23;
            face.Color = CardColor;
            UILabel label = Label(go.Transform, "Text", caption, 26, 24, Accent);
            label.Overflow = UIOverflow.ResizeFreely;
            _buttons[i] = go;
            go.AddComponent<UIHitArea>();
            UIButton button = go.AddComponent<UIButton>();
            button.TweenTarget = face;
            button.HoverColor = Color.FromBytes(0xE8, 0xF0, 0xFE);
            button.PressedColor = Color.FromBytes(0xD2, 0xE3, 0xFC);
            button.onClick.Add(() => Answer(top, choice));
        }
        // Place right to left: positive, negative, neutral.
        for (int r = 0; r < 3; r++)
            for (int i = 0; i < buttons.Count; i++)
            {
                if (OrderFromRight(buttons[i].choice) != r) continue;
                UISprite face = _buttons[i].GetComponent<UISprite>()!;
                UILabel label = _buttons[i].Transform.GetChild(0).GameObject.GetComponent<UILabel>()!;
                float fw = Math.Max(0.09f, (label.Measure(label.Text) + 40) / Visible.X);
                right -= fw;
                Place(face, right, by, fw, bh);
                right -= gap;
            }
        _dialog.SetActive(true);
        _root.Invalidate();
    }

    // Only the dialog these buttons were built for: a tap must not answer one that opened since.
    private static void Answer(SystemDialog dialog, DialogChoice choice)
    {
        if (AndroidSystemUI.Existing is { } ui && ReferenceEquals(ui.TopDialog, dialog)) ui.AnswerTop(choice);
    }

    private static int OrderFromRight(DialogChoice c) => c switch { DialogChoice.Positive => 0, DialogChoice.Negative => 1, _ => 2 };

    // ---- notification banners: a white card at the top, the app's name above the message ----

    private readonly List<GameObject> _bannerObjects = new();
    private SystemNotification? _shownLastBanner;
    private int _shownBannerCount = -1;

    /// <summary>The notification banners on show.</summary>
    public IReadOnlyList<GameObject> BannerObjects => _bannerObjects;

    private void UpdateBanners(AndroidSystemUI? ui, bool resized)
    {
        int count = ui?.Banners.Count ?? 0;
        SystemNotification? last = count > 0 ? ui!.Banners[count - 1] : null;
        if (count == _shownBannerCount && ReferenceEquals(last, _shownLastBanner) && !resized) return;
        _shownBannerCount = count;
        _shownLastBanner = last;
        for (int i = 0; i < _bannerObjects.Count; i++) Destroy(_bannerObjects[i]);
        _bannerObjects.Clear();
        if (ui == null) return;
        IReadOnlyList<SystemNotification> banners = ui.Banners;
        // the newest on top, at most two, as the heads-up stack shows them
        int shown = Math.Min(2, banners.Count);
        for (int k = 0; k < shown; k++)
        {
            SystemNotification n = banners[banners.Count - 1 - k];
            float fy = 0.02f + k * 0.15f;
            GameObject go = Child(_panel, "Notification");
            UISprite card = Sprite(go.Transform, "Card", "toast", 42, CardColor);
            card.Type = UISpriteType.Sliced;
            Place(card, 0.25f, fy, 0.5f, 0.13f);
            UILabel title = Label(go.Transform, "Title", n.Title, 22, 43, Accent);
            title.Alignment = UITextAlignment.Left;
            title.Overflow = UIOverflow.ShrinkContent;
            Place(title, 0.27f, fy + 0.012f, 0.46f, 0.045f);
            UILabel message = Label(go.Transform, "Message", n.Message, 24, 43, Ink);
            message.Alignment = UITextAlignment.Left;
            message.Overflow = UIOverflow.ShrinkContent;
            Place(message, 0.27f, fy + 0.058f, 0.46f, 0.06f);
            _bannerObjects.Add(go);
        }
        _root.Invalidate();
    }
}
