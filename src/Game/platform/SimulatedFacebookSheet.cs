using Brakkon.Engine.UI;
using static Brakkon.Platform.OverlayWidgets;

namespace Brakkon.Platform;

/// <summary>
/// The simulated accounts' sign-in sheet, drawn on its own root above the game (as the account's
/// dialog slides over an app): who asks, what it gets, the account, Log in and Cancel. It serves
/// the Facebook account and, in Play Games' colours, the Play Games account. Shown only while a
/// sign-in waits for the player in the window; headless it only steps the accounts, which answer
/// from the settings.
/// </summary>
public sealed class SimulatedFacebookSheet : Behaviour
{
    public const string OBJECT_NAME = "SimulatedFacebookSheet";
    public const int PanelDepth = 28600;

    private static readonly Color Shade = new(0f, 0f, 0f, 0.55f);
    private static readonly Color Sheet = Color.FromBytes(0xFA, 0xFA, 0xFC);
    private static readonly Color Ink = Color.FromBytes(0x1C, 0x1E, 0x21);
    private static readonly Color Grey = Color.FromBytes(0x65, 0x67, 0x6B);
    private static readonly Color Blue = Color.FromBytes(0x18, 0x77, 0xF2);

    private static SimulatedFacebookSheet? _instance;

    private UIRoot _root = null!;
    private GameObject _sheet = null!;
    private UISprite _shade = null!, _card = null!, _band = null!, _loginFace = null!, _cancelFace = null!;
    private UILabel _brand = null!, _title = null!, _body = null!, _account = null!, _login = null!, _cancel = null!, _note = null!;
    private GameObject _loginButton = null!, _cancelButton = null!;
    private object? _shown;
    private bool _playGames;
    private static readonly Color Green = Color.FromBytes(0x01, 0x87, 0x5F);

    public static SimulatedFacebookSheet? Existing => _instance is { IsAlive: true } v ? v : null;
    public bool SheetShown => _sheet.ActiveSelf;
    public GameObject LoginButton => _loginButton;
    public GameObject CancelButton => _cancelButton;

    /// <summary>The account's name as the sheet shows it (the game gives its settings' profile).</summary>
    public static string AccountName { get; set; } = "";

    public static SimulatedFacebookSheet Install()
    {
        if (Existing is { } live) return live;
        return _instance = OverlayWidgets.Install<SimulatedFacebookSheet>(OBJECT_NAME);
    }

    protected override void Awake()
    {
        GameObject panel = RootPanel(this, PanelDepth, out _root);
        _sheet = Child(panel.Transform, "Sheet");
        _shade = Sprite(_sheet.Transform, "Shade", "white", 0, Shade);
        _shade.GameObject.AddComponent<UIHitArea>(); // the game beneath takes no touches while the sheet is up
        _card = Sprite(_sheet.Transform, "Card", "panel", 1, Sheet);
        _card.Type = UISpriteType.Sliced;
        _band = Sprite(_sheet.Transform, "Band", "white", 2, Blue);
        _brand = CentredLabel(_sheet.Transform, "Brand", "facebook", 34, 3, Color.White);
        _title = CentredLabel(_sheet.Transform, "Title", "", 34, 3, Ink);
        _body = CentredLabel(_sheet.Transform, "Body", "", 24, 3, Grey);
        _account = CentredLabel(_sheet.Transform, "Account", "", 28, 3, Ink);
        _note = CentredLabel(_sheet.Transform, "Note", "", 20, 3, Grey);
        (_loginButton, _loginFace, _login) = Button(_sheet.Transform, "Login", Blue, Color.White, () => Answer(true));
        (_cancelButton, _cancelFace, _cancel) = Button(_sheet.Transform, "Cancel", Color.FromBytes(0xE4, 0xE6, 0xEB), Ink, () => Answer(false));
        _sheet.SetActive(false);
    }

    private static (GameObject, UISprite, UILabel) Button(Transform parent, string name, Color colour, Color ink, Action onClick)
    {
        GameObject b = Child(parent, name);
        UISprite face = b.AddComponent<UISprite>();
        face.SpriteName = "panel";
        face.Type = UISpriteType.Sliced;
        face.Depth = 4;
        face.Color = colour;
        UILabel l = CentredLabel(b.Transform, "Label", "", 30, 5, ink);
        b.AddComponent<UIHitArea>();
        UIButton button = b.AddComponent<UIButton>();
        button.TweenTarget = face;
        button.onClick.Add(() => onClick());
        return (b, face, l);
    }

    private void Answer(bool yes)
    {
        if (_playGames) SimulatedPlayGames.AnswerPending(yes ? PlayGamesAnswer.SignIn : PlayGamesAnswer.Cancel);
        else SimulatedFacebook.AnswerPending(yes ? FacebookLoginAnswer.Login : FacebookLoginAnswer.Cancel);
    }

    protected override void Update()
    {
        SimulatedFacebook.Step();
        SimulatedPlayGames.Step();
        object? p = SimulatedFacebook.Playback == FacebookPlayback.OnScreen ? SimulatedFacebook.Pending : null;
        _playGames = p is null && SimulatedPlayGames.Playback == FacebookPlayback.OnScreen && SimulatedPlayGames.Pending is not null;
        if (_playGames) p = SimulatedPlayGames.Pending;
        if (ReferenceEquals(p, _shown)) return;
        _shown = p;
        if (p != null) Layout();
        _sheet.SetActive(p != null);
        _root.Invalidate();
    }

    protected override void LateUpdate()
    {
        if (_shown is null) return;
        KeepAbove(_root, AndroidSystemUIView.Existing?.GameObject, SimulatedAdvertView.Existing?.GameObject);
    }

    private static string T(string id) => Globals.GetText(id, true);

    private void Layout()
    {
        Vector2 v = _root.VisibleSize;
        Place(_shade, 0, 0, v.X, v.Y);
        float w = Math.Min(v.X * 0.9f, 720), h = Math.Min(v.Y * 0.56f, 430);
        float cy = -v.Y / 2f + h / 2f - 8;
        Place(_card, 0, cy, w, h);
        Place(_band, 0, cy + h / 2f - 36, w - 8, 64);
        Place(_brand, 0, cy + h / 2f - 36, w - 60, 48);
        _band.Color = _playGames ? Green : Blue;
        _loginFace.Color = _playGames ? Green : Blue;
        _brand.Text = _playGames ? "Google Play Games" : "facebook";
        _title.Text = T(_playGames ? "GPGS_Sheet_Title" : "FB_Sheet_Title");
        Place(_title, 0, cy + h * 0.24f, w - 60, 48);
        _body.Text = T(_playGames ? "GPGS_Sheet_Body" : "FB_Sheet_Body");
        Place(_body, 0, cy + h * 0.1f, w - 70, 60);
        _account.Text = _playGames ? SimulatedPlayGames.AccountName : AccountName;
        Place(_account, 0, cy - h * 0.04f, w - 60, 40);
        _login.Text = T(_playGames ? "GPGS_Sheet_SignIn" : "FB_Sheet_Login");
        _cancel.Text = T("FB_Sheet_Cancel");
        float bw = Math.Min(w * 0.4f, 260), bh = 76;
        _cancelButton.Transform.LocalPosition = new Vector3(-w * 0.22f, cy - h * 0.22f, 0);
        _loginButton.Transform.LocalPosition = new Vector3(w * 0.22f, cy - h * 0.22f, 0);
        foreach (UISprite f in new[] { _loginFace, _cancelFace }) { f.Width = (int)bw; f.Height = (int)bh; }
        foreach (UILabel l in new[] { _login, _cancel }) { l.Width = (int)bw - 20; l.Height = (int)bh - 16; }
        _note.Text = T("FB_Sheet_Note");
        Place(_note, 0, cy - h * 0.41f, w - 60, 28);
    }

    static SimulatedFacebookSheet() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState() => AccountName = "";

    protected override void OnDestroy() { if (ReferenceEquals(_instance, this)) _instance = null; }
}
