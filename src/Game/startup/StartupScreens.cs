using System.Numerics;
using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// The widgets of the start-up screens, laid over the scenes' logic objects: the year-of-birth wheel
/// beside the licence agreement, the update popup and the loading screen. Texts come from the text table.
/// Children, sprites and texts come from <see cref="PanelKit"/>; the labels here are plain (no shadow
/// unless asked) and take their text as given.
/// </summary>
public static class StartupScreens
{
    private static readonly Color Night = new(0.09f, 0.12f, 0.24f, 1f);

    public static UIRoot Root(string name)
    {
        var go = new GameObject(name);
        UIRoot root = go.AddComponent<UIRoot>();
        go.AddComponent<UICamera>();
        go.AddComponent<UIPanel>();
        return root;
    }

    public static UILabel Label(GameObject parent, string name, Vector3 at, string text, int size, int w, int h, int depth, Color color)
    {
        UILabel l = PanelKit.PlainLabel(parent, name, at.X, at.Y, w, h, size, depth, color);
        l.Text = text;
        return l;
    }

    /// <summary>A label of a localised text, in the font and line order of the player's language.</summary>
    public static UILabel LocalLabel(GameObject parent, string name, Vector3 at, string text, int size, int w, int h, int depth, Color color)
    {
        UILabel l = Label(parent, name, at, text, size, w, h, depth, color);
        l.FontName = FontFor(Globals.CurrentLanguage);
        return l;
    }

    /// <summary>The font the text table's texts need: Hindi comes in the legacy encoding of its own font.</summary>
    public static string FontFor(int language) => language == (int)LanguageSelectionType.Hindi ? PanelKit.HindiFont : "Default";

    public static UIButton Button(GameObject go, string sprite, int w, int h, int depth, string text, Action click)
    {
        PanelKit.Sprite(go, sprite, w, h, depth, Color.White);
        go.AddComponent<UIHitArea>();
        UIButton b = go.AddComponent<UIButton>();
        b.onClick.Add(click);
        if (text.Length > 0)
        {
            UILabel label = LocalLabel(go, "Label", Vector3.Zero, text, 26, w - 20, h - 10, depth + 1, Color.White);
            label.Effect = UILabelEffect.Shadow;
            PanelKit.Readable(label);
        }
        return b;
    }

    /// <summary>
    /// The update popup of the quality check: title, message, and the Update and Later buttons that
    /// <see cref="ForceUpdatePopup.SetPopUpInformation"/> lays out. Hidden until an update is offered.
    /// </summary>
    public static ForceUpdatePopup UpdatePopup(GameObject root)
    {
        var white = Color.White;
        var go = PanelKit.Child(root, "ForceUpdatePopup");
        go.SetActive(false);
        ForceUpdatePopup popup = go.AddComponent<ForceUpdatePopup>();
        Backdrop(go);
        var card = PanelKit.Child(go, "Card");
        PanelKit.Sprite(card, "panel", 760, 640, 2, white);
        var badge = PanelKit.Child(card, "Badge", 0, 125);
        PanelKit.Sprite(badge, "circle", 150, 150, 3, new Color(0.27f, 0.59f, 0.9f, 1f), sliced: false);
        var ring = PanelKit.Child(badge, "Ring");
        PanelKit.Sprite(ring, "circle", 124, 124, 4, new Color(0.16f, 0.4f, 0.75f, 1f), sliced: false);
        var arrow = PanelKit.Child(badge, "Arrow");
        PanelKit.Sprite(arrow, "arrow_up", 92, 92, 5, white, sliced: false);
        var header = PanelKit.Child(card, "Header", 0, 262);
        PanelKit.Sprite(header, "header", 560, 76, 3, white);
        popup.title = LocalLabel(header, "Title", Vector3.Zero, PanelKit.T("Update_Title"), 32, 520, 60, 4, white);
        popup.title.Effect = UILabelEffect.Shadow;
        popup.message = LocalLabel(card, "Message", new Vector3(0, -50, 0), PanelKit.T("Update_Optional_Desc"), 30, 640, 140, 3, new Color(0.2f, 0.22f, 0.3f, 1f));

        // The buttons hang from the popup itself: their places are the popup's own units.
        popup.yesBtn = PanelKit.Child(go, "YesButton");
        Button(popup.yesBtn, "button_green", 280, 84, 5, PanelKit.T("Update_Yes"), popup.YesResponse);
        popup.skipBtn = PanelKit.Child(go, "SkipButton");
        Button(popup.skipBtn, "button_blue", 280, 84, 5, PanelKit.T("Update_Skip"), popup.NoResponse);
        popup.SetPopUpInformation(true);
        var layout = root.AddComponent<UpdatePopupLayout>();
        layout.root = root.GetComponent<UIRoot>();
        layout.popup = go.Transform;
        layout.Apply();
        return popup;
    }

    // ---- the studio logos of the first scene ----

    /// <summary>
    /// The first scene's screen: the start-up backdrop, which stays while remote configuration loads,
    /// and over it the logo holder (built hidden; the start-up component shows it for its 4 s).
    /// </summary>
    public static GameObject FirstSceneScreen()
    {
        UIRoot root = Root("UI Root");
        Backdrop(root.GameObject);
        var logos = PanelKit.Child(root.GameObject, "Logos");
        logos.SetActive(false);
        Logos(logos);
        return logos;
    }

    public const string StudioName = "CORVANTA";
    public const string StudioLine = "GAMES";
    public const string PublisherName = "plumo";

    /// <summary>
    /// The maker's and the publisher's logos, drawn with the toolkit: an emblem and a word mark each,
    /// side by side on the start-up backdrop. The names are marks, not text, so they are not translated
    /// (the text table is not even loaded while they show).
    /// </summary>
    public static void Logos(GameObject holder)
    {
        var gold = new Color(1f, 0.78f, 0.22f, 1f);

        var studio = PanelKit.Child(holder, "StudioLogo", -280, 10);
        var outer = PanelKit.Child(studio, "Emblem", 0, 70);
        PanelKit.Sprite(outer, "circle", 180, 180, 3, gold, sliced: false);
        var inner = PanelKit.Child(outer, "Inner");
        PanelKit.Sprite(inner, "circle", 150, 150, 4, new Color(0.3f, 0.17f, 0.55f, 1f), sliced: false);
        var star = PanelKit.Child(outer, "Star", 0, -2);
        PanelKit.Sprite(star, "star", 104, 104, 5, Color.White, sliced: false);
        UILabel name = Label(studio, "Name", new Vector3(0, -72, 0), StudioName, 64, 460, 80, 5, Color.White);
        name.Effect = UILabelEffect.Outline;
        name.EffectColor = new Color(0.3f, 0.17f, 0.55f, 1f);
        Label(studio, "Line", new Vector3(0, -128, 0), StudioLine, 30, 460, 44, 5, gold);

        var rule = PanelKit.Child(holder, "Rule", 0, 0);
        PanelKit.Sprite(rule, "white", 3, 300, 3, new Color(1f, 1f, 1f, 0.25f), sliced: false);

        var publisher = PanelKit.Child(holder, "PublisherLogo", 280, 10);
        var drop = PanelKit.Child(publisher, "Emblem", 0, 70);
        PanelKit.Sprite(drop, "circle", 180, 180, 3, new Color(0.12f, 0.72f, 0.66f, 1f), sliced: false);
        var shine = PanelKit.Child(drop, "Shine", -30, 34);
        PanelKit.Sprite(shine, "circle", 44, 44, 4, new Color(1f, 1f, 1f, 0.35f), sliced: false);
        UILabel p = Label(drop, "Initial", new Vector3(2, 18, 0), "p", 132, 160, 160, 5, Color.White);
        p.Effect = UILabelEffect.Shadow;
        UILabel word = Label(publisher, "Name", new Vector3(0, -80, 0), PublisherName, 76, 460, 96, 5, Color.White);
        word.Effect = UILabelEffect.Shadow;
        var dot = PanelKit.Child(publisher, "Dot", 118, -62);
        PanelKit.Sprite(dot, "circle", 18, 18, 5, new Color(1f, 0.45f, 0.35f, 1f), sliced: false);

        holder.AddComponent<UIPanel>().Depth = 1; // above the backdrop, fading on its own
        holder.AddComponent<LogoFade>();
    }

    // ---- the age gate and licence, the splash ----

    /// <summary>The year-of-birth wheel beside the licence agreement, on one screen.</summary>
    public static void LegalPermissionsScreen()
    {
        UIRoot root = Root("UI Root");
        Backdrop(root.GameObject);
        var white = Color.White;

        // Built inactive so the components start with their references in place.
        var panel = PanelKit.Child(root.GameObject, "LicenseAgreementPanel", 250, 0);
        panel.SetActive(false);
        var licence = panel.AddComponent<LicenseAgreement>();
        licence.LicenseAgreementPanel = panel;
        PanelKit.Sprite(panel, "panel", 700, 620, 2, white);
        licence.bg = PanelKit.Child(panel, "bg");
        licence.bg_branding = PanelKit.Child(panel, "bg_branding");
        var header = PanelKit.Child(panel, "Header", 0, 270);
        PanelKit.Sprite(header, "header", 520, 70, 3, white);
        LocalLabel(header, "Title", Vector3.Zero, PanelKit.T("EULA_Full"), 30, 480, 56, 4, white);

        var docs = new (string label, A_LegalStage stage, Action toggle)[]
        {
            ("EULA_Full", A_LegalStage.EULA, licence.ToggleEulaWindow),
            ("Legal_Disclaimer", A_LegalStage.Disclaimer, licence.ToggleDisclaimerWindow),
            ("Terms_Condition", A_LegalStage.TermsConditions, licence.ToggleTCWindow),
            ("Privacy_Policy", A_LegalStage.PrivacyPolicy, licence.TogglePpWindow),
        };
        var windows = new GameObject[4];
        for (int i = 0; i < docs.Length; i++)
        {
            var link = PanelKit.Child(panel, "Link" + i, 0, 170 - i * 70);
            Button(link, "button_blue", 460, 58, 5, PanelKit.T(docs[i].label), docs[i].toggle);
            var underline = PanelKit.Child(link, "Underline", 0, -24);
            PanelKit.Sprite(underline, "white", 300, 3, 8, new Color(1, 1, 1, 0.7f), sliced: false);
            underline.SetActive(false);
            licence.UnderlineObjects.Add(underline);

            // The document opens in place over the panel; a tap on it, or on its OK, closes it again.
            var window = PanelKit.Child(panel, "Window" + i, 0, 10);
            window.AddComponent<UIPanel>().Depth = 10;
            Button(window, "panel_dark", 660, 560, 20, "", docs[i].toggle);
            LocalLabel(window, "Heading", new Vector3(0, 230, 0), PanelKit.T(docs[i].label), 30, 600, 50, 21, PanelKit.Gold);
            LocalLabel(window, "Text", new Vector3(0, 5, 0), LicenseAgreement.DocumentText(docs[i].stage), 22, 600, 370, 21, white);
            Button(PanelKit.Child(window, "OkButton", 0, -225), "button_green", 220, 64, 22, PanelKit.T("UI_OK"), docs[i].toggle);
            window.SetActive(false);
            windows[i] = window;
        }
        licence.Eula = windows[0];
        licence.DisclaimerDescribe = windows[1];
        licence.TermsConditions = windows[2];
        licence.PpDescribe = windows[3];

        // the box leads its sentence from the side the language reads from
        float lead = PanelKit.IsArabic ? -1f : 1f;
        var tickBox = PanelKit.Child(panel, "TickBox", -270 * lead, -140);
        Button(tickBox, "frame", 56, 56, 5, "", licence.OnCheckBoxTapped);
        licence.TickMark = PanelKit.Child(tickBox, "TickMark");
        PanelKit.Sprite(licence.TickMark, "check", 44, 44, 7, white, sliced: false);
        LocalLabel(panel, "TickText", new Vector3(40 * lead, -140, 0), PanelKit.T("Legal_Tick"), 21, 540, 70, 5, new Color(0.2f, 0.22f, 0.3f, 1f)).Alignment =
            PanelKit.IsArabic ? UITextAlignment.Right : UITextAlignment.Left;

        licence.AcceptBtn = PanelKit.Child(panel, "AcceptBtn", 0, -240);
        var view = panel.AddComponent<LicenceView>();
        view.licence = licence;
        view.accept = Button(licence.AcceptBtn, "button_green", 300, 80, 5, PanelKit.T("Legal_Accept"), licence.OnEulaAccept);
        view.acceptLabel = licence.AcceptBtn.Transform.Find("Label")?.GameObject.GetComponent<UILabel>();

        var wheelObject = PanelKit.Child(root.GameObject, "AgeScroller", -360, 0);
        wheelObject.SetActive(false);
        var wheel = wheelObject.AddComponent<AgeScroller>();
        wheel.wayPoints = new List<Vector3> { new(0, 140, 0), new(0, 70, 0), Vector3.Zero, new(0, -70, 0), new(0, -140, 0) };
        wheel.inActiveScale = new Vector3(0.8f, 0.8f, 1f);
        // tall enough that the confirm button stands inside its edge
        PanelKit.Sprite(wheelObject, "panel_blue", 460, 680, 12, white);
        UILabel title = LocalLabel(wheelObject, "Title", new Vector3(0, 288, 0), PanelKit.T("AgeGate_Title"), 28, 400, 60, 13, white);
        PanelKit.Readable(title);
        var rows = PanelKit.Child(wheelObject, "Rows");
        PanelKit.Sprite(rows, "panel_dark", 300, 360, 13, new Color(1, 1, 1, 0.85f));
        rows.AddComponent<UIHitArea>();
        var wheelView = rows.AddComponent<AgeWheelView>();
        wheelView.wheel = wheel;
        var band = PanelKit.Child(rows, "CentreBand");
        PanelKit.Sprite(band, "frame", 280, 76, 14, PanelKit.Gold);
        for (int i = 0; i < AgeScroller.RowCount; i++)
        {
            UILabel l = Label(rows, "Cell" + i, Vector3.Zero, "", 40, 240, 64, 15, white);
            wheel.cellTexts.Add(l.GameObject);
            wheelView.labels.Add(l);
        }
        foreach (var (name, direction, y, sprite) in new[] { ("ArrowUp", -1, 212, "arrow_up"), ("ArrowDown", 1, -212, "arrow_down") })
        {
            var arrowObject = PanelKit.Child(rows, name, 0, y);
            PanelKit.Sprite(arrowObject, sprite, 64, 48, 16, white, sliced: false);
            arrowObject.AddComponent<UIHitArea>();
            var arrow = arrowObject.AddComponent<HoldableButton>();
            arrow.OnButtonHold = () => wheel.ButtonDown(direction);
            arrow.OnButtonReleased = wheel.ButtonReleased;
        }
        wheel.activeButton = PanelKit.Child(wheelObject, "SelectButton", 0, -280);
        wheelView.select = Button(wheel.activeButton, "button_orange", 240, 60, 14, PanelKit.T("AgeGate_Select"), wheel.SelectAge);
        wheel.disabledButton = PanelKit.Child(wheelObject, "SelectButtonDisabled", 0, -280);
        PanelKit.Sprite(wheel.disabledButton, "button_grey", 240, 60, 14, white);
        // greyed, yet readable: white letters with a dark edge, not grey on grey
        UILabel disabled = LocalLabel(wheel.disabledButton, "Label", Vector3.Zero, PanelKit.T("AgeGate_Select"), 26, 220, 56, 15, white);
        PanelKit.Readable(disabled);

        var layout = root.GameObject.AddComponent<LegalScreenLayout>();
        layout.root = root;
        layout.wheel = wheelObject.Transform;
        layout.licence = panel.Transform;
        layout.Apply();
        panel.SetActive(true);
        // a year of birth given at an earlier launch (killed before the licence was accepted) is not asked again
        wheelObject.SetActive(AgeGateManager.Age < 0);
    }

    /// <summary>The splash: backdrop, the game's name, the spinner and a loading tip while the main scene is prepared.</summary>
    public static void SplashScreen()
    {
        UIRoot root = Root("UI Root");
        var splash = PanelKit.Child(root.GameObject, "Splash");
        splash.SetActive(false);
        var c = splash.AddComponent<LoadMainSceneFromSplash>();
        c.bg = PanelKit.Child(splash, "bg");
        Backdrop(c.bg);
        c.bg_branding = PanelKit.Child(splash, "bg_branding");
        Backdrop(c.bg_branding);
        GameName(splash);
        LoadingWidgets(splash);
        splash.SetActive(true);
    }

    // ---- loading screens ----

    /// <summary>The spinner and the tip line of a loading screen.</summary>
    public static void LoadingWidgets(GameObject parent)
    {
        var spinnerObject = PanelKit.Child(parent, "Spinner", 0, -40);
        var spin = PanelKit.Sprite(spinnerObject, "coin", 110, 110, 6, Color.White, sliced: false);
        var anim = spinnerObject.AddComponent<LoadingAnim>();
        var tipBar = PanelKit.Child(parent, "TipBar", 0, -230);
        PanelKit.Sprite(tipBar, "panel_dark", 1000, 100, 6, new Color(1, 1, 1, 0.9f));
        UILabel tip = LocalLabel(tipBar, "Tip", Vector3.Zero, "", 28, 940, 80, 7, Color.White);
        var bar = tip.GameObject.AddComponent<LoadingBar>();
        var view = parent.AddComponent<LoadingView>();
        view.bar = bar;
        view.spinner = anim;
        view.tip = tip;
        view.spin = spin;
    }

    /// <summary>The game's name over a loading screen.</summary>
    public static void GameName(GameObject parent) =>
        Label(parent, "GameName", new Vector3(0, 150, 0), Application.ProductName, 84, 1100, 120, 5, PanelKit.Gold).Effect = UILabelEffect.Outline;

    /// <summary>
    /// The main scene's loading screen on a root of its own above the scene: up while the scene lays
    /// out its menu, gone once the menu is ready.
    /// </summary>
    public static MainSceneLoading MainLoadingScreen()
    {
        UIRoot root = Root("Loading UI Root");
        root.GameObject.GetComponent<UIPanel>()!.Depth = LoadingDepth;
        var screen = PanelKit.Child(root.GameObject, "LoadingScreen");
        screen.SetActive(false);
        Backdrop(screen);
        GameName(screen);
        LoadingWidgets(screen);
        MainSceneLoading loading = root.GameObject.AddComponent<MainSceneLoading>();
        loading.screen = screen;
        screen.SetActive(true);
        return loading;
    }

    /// <summary>Above the game's screens, below the device's own overlays.</summary>
    public const int LoadingDepth = 20000;

    /// <summary>A full-screen backdrop of the start-up scenes.</summary>
    public static void Backdrop(GameObject root)
    {
        var bg = PanelKit.Child(root, "Backdrop");
        // wider than the virtual screen, so a window of another shape shows no edge
        PanelKit.Sprite(bg, "white", 4096, 2304, 0, Night, sliced: false);
        var glow = PanelKit.Child(bg, "Glow", 0, 120);
        PanelKit.Sprite(glow, "glow", 900, 500, 1, new Color(0.3f, 0.45f, 0.9f, 0.45f), sliced: false);
    }
}

/// <summary>
/// Lays the age gate for the window's shape: in a landscape window the wheel beside the licence in
/// a 1280 x 720 frame; in a portrait one the wheel above the licence in a 720 x 1280 frame, so on a
/// phone held upright neither is shrunk to a third of the screen. Laid again when the window turns.
/// </summary>
public sealed class LegalScreenLayout : Behaviour
{
    public UIRoot? root;
    public Transform? wheel, licence;
    private (bool portrait, bool wheelShown)? _laid;

    public static bool Portrait => Screen.Height > Screen.Width;

    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        if (root is null || wheel is null || licence is null) return;
        bool portrait = Portrait, wheelShown = wheel.GameObject.ActiveSelf;
        if (_laid == (portrait, wheelShown)) return;
        _laid = (portrait, wheelShown);
        (root.ManualWidth, root.ManualHeight) = portrait ? (720, 1280) : (1280, 720);
        Place(wheel, portrait ? new Vector3(0, 340, 0) : new Vector3(-360, 0, 0), portrait ? 0.85f : 1f);
        // once the year is given the licence is alone on the screen, in its middle
        Vector3 beside = portrait ? new Vector3(0, -325, 0) : new Vector3(250, 0, 0);
        Place(licence, wheelShown ? beside : Vector3.Zero, portrait ? 0.95f : 1f);
    }

    private static void Place(Transform t, Vector3 at, float scale)
    {
        t.LocalPosition = at;
        t.LocalScale = new Vector3(scale, scale, 1f);
    }
}

/// <summary>
/// Lays the update popup for the window's shape: a 1280 x 720 frame in a landscape window, a
/// 720 x 1280 one in a portrait window with the popup fitted to its width, so on a phone held
/// upright the popup is not shrunk to the width of a landscape frame. Laid again when the window turns.
/// </summary>
public sealed class UpdatePopupLayout : Behaviour
{
    /// <summary>The popup's card, the widest thing it lays (design pixels), and the margin kept round it.</summary>
    public const float CardWidth = 760f, Margin = 20f;

    public UIRoot? root;
    public Transform? popup;
    private bool? _portrait;

    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        if (root is null || popup is null) return;
        bool portrait = LegalScreenLayout.Portrait;
        if (_portrait == portrait) return;
        _portrait = portrait;
        (root.ManualWidth, root.ManualHeight) = portrait ? (720, 1280) : (1280, 720);
        float scale = portrait ? (720f - 2f * Margin) / CardWidth : 1f;
        popup.LocalScale = new Vector3(scale, scale, 1f);
    }
}

/// <summary>Shows the wheel's rows on their labels and lets the rows be dragged.</summary>
public sealed class AgeWheelView : Behaviour
{
    public AgeScroller? wheel;
    public readonly List<UILabel> labels = new();
    public UIButton? select;
    public float dragStep = 60f;
    private float _drag;

    protected override void LateUpdate()
    {
        if (wheel == null) return;
        for (int i = 0; i < labels.Count && i < wheel.cells.Count; i++)
        {
            AgeCell c = wheel.cells[i];
            UILabel l = labels[i];
            if (l.Text != c.Caption) l.Text = c.Caption;
            l.Transform.LocalPosition = c.Position;
            l.Transform.LocalScale = c.Scale;
            l.Color = c.Color;
        }
        if (select != null) select.isEnabled = wheel.SelectEnabled;
    }

    // Dragging the rows: every step of the finger moves the wheel one row.
    public void OnDrag(Vector2 delta)
    {
        if (wheel == null) return;
        _drag += delta.Y;
        while (_drag <= -dragStep) { _drag += dragStep; wheel.Scroll(+1); }
        while (_drag >= dragStep) { _drag -= dragStep; wheel.Scroll(-1); }
    }

    public void OnDragEnd() => _drag = 0f;
}

/// <summary>Shows the licence screen's state (tick, accept button) on its widgets.</summary>
public sealed class LicenceView : Behaviour
{
    public LicenseAgreement? licence;
    public UIButton? accept;
    public UILabel? acceptLabel;

    protected override void LateUpdate()
    {
        if (licence == null) return;
        // The wheel stands beside the licence, so the tick can come before the year: accepting then
        // would do nothing, and the button does not look as if it would.
        bool pressable = licence.AcceptInteractable && AgeGateManager.Age >= 0;
        if (accept != null) accept.isEnabled = pressable;
        if (acceptLabel != null)
        {
            acceptLabel.Effect = UILabelEffect.Outline;
            acceptLabel.EffectColor = pressable ? licence.AcceptOutline : LicenseAgreement.GreyOutline;
        }
    }
}

/// <summary>Shows the loading tip and spinner on their widgets.</summary>
public sealed class LoadingView : Behaviour
{
    public LoadingBar? bar;
    public LoadingAnim? spinner;
    public UILabel? tip;
    public UISprite? spin;
    private string? _shownTip;

    // A loading screen is a still picture but for its spinner and tip: the window need only draw
    // what changed (it would otherwise fill the whole screen sixty times a second beside the load).
    protected override void OnDisable() => Application.ScreenMostlyStill = false;

    protected override void LateUpdate()
    {
        Application.ScreenMostlyStill = true;
        if (bar != null && tip != null && !ReferenceEquals(_shownTip, bar.Text))
        {
            _shownTip = bar.Text;
            if (bar.Font.Length > 0) tip.FontName = bar.Font;
            tip.Text = bar.Text;
        }
        if (spinner != null && spin != null)
        {
            // the two frames of the spinner: a coin seen face on and edge on
            spin.Transform.LocalScale = spinner.SpriteName == "Loading" ? Vector3.One : new Vector3(0.35f, 1f, 1f);
        }
    }
}
