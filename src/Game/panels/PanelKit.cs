using System.Globalization;
using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// The widgets the menu screens are laid from, in one look: night-blue cards with a gold header,
/// round coloured buttons with an icon and a caption, balance chips with their icon. Texts are
/// label ids of the text table; Hindi labels get the legacy Devanagari font, Arabic is shaped.
/// </summary>
public static class PanelKit
{
    public static readonly Color Night = new(0.08f, 0.11f, 0.23f, 1f);
    public static readonly Color Card = new(0.13f, 0.18f, 0.36f, 0.97f);
    public static readonly Color Gold = new(1f, 0.84f, 0.2f, 1f);
    public static readonly Color Cream = new(1f, 0.97f, 0.88f, 1f);
    public static readonly Color Soft = new(0.78f, 0.84f, 1f, 1f);
    public static readonly Color Dim = new(0f, 0f, 0.05f, 0.7f);

    /// <summary>The font Hindi texts are encoded for (the legacy Devanagari font the window makes).</summary>
    public const string HindiFont = FontManager.LegacyHindiFont;

    public static GameObject Child(GameObject parent, string name, float x = 0, float y = 0)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = new Vector3(x, y, 0);
        return go;
    }

    /// <summary>A 3D view laid in the screen: a model stage on its own layer drawn into a rectangle, its camera aimed at the stage.</summary>
    public static UIModelView ModelView(GameObject go, int width, int height, int depth, int layer, Color background, float fieldOfView, Vector3 camera, Vector3 lookAt)
    {
        UIModelView v = go.AddComponent<UIModelView>();
        v.Width = width;
        v.Height = height;
        v.Depth = depth;
        v.RenderLayer = layer;
        v.Background = background;
        v.FieldOfView = fieldOfView;
        v.CameraPosition = camera;
        v.LookAt = lookAt;
        return v;
    }

    public static UISprite Sprite(GameObject go, string sprite, int w, int h, int depth, Color color, bool sliced = true)
    {
        UISprite s = go.AddComponent<UISprite>();
        s.SpriteName = sprite;
        s.Type = sliced ? UISpriteType.Sliced : UISpriteType.Simple;
        s.Width = w;
        s.Height = h;
        s.Depth = depth;
        s.Color = color;
        return s;
    }

    /// <summary>
    /// A screen's sponsor mark: the campaign's badge over a soft halo, switched by the screen's
    /// banner switch, so it shows while a campaign runs.
    /// </summary>
    public static void SponsorBadge(GameObject holder, int size, int depth)
    {
        Sprite(holder, "glow", size + 24, size + 24, depth, new Color(1f, 0.85f, 0.4f, 0.8f), sliced: false);
        GameObject picture = Child(holder, "Picture");
        UITexture t = picture.AddComponent<UITexture>();
        t.MainTexture = BrandingArt.Badge;
        t.Width = t.Height = size;
        t.Depth = depth + 1;
        holder.AddComponent<BannerDisplay>().banner = picture;
    }

    public static UISprite Icon(GameObject parent, string name, string sprite, float x, float y, int size, int depth, Color? color = null)
        => Sprite(Child(parent, name, x, y), sprite, size, size, depth, color ?? Color.White, sliced: false);

    /// <summary>A label; <paramref name="labelId"/> (may be empty) is looked up now and again at every showing.</summary>
    public static UILabel Label(GameObject parent, string name, float x, float y, int w, int h, int size, int depth, Color color,
        string labelId = "", UITextAlignment align = UITextAlignment.Center)
    {
        UILabel l = PlainLabel(parent, name, x, y, w, h, size, depth, color, align);
        l.Effect = UILabelEffect.Shadow;
        l.EffectColor = new Color(0f, 0f, 0f, 0.55f);
        if (labelId.Length > 0)
        {
            l.GameObject.AddComponent<PanelText>().labelId = labelId;
            SetText(l, labelId);
        }
        Readable(l);
        return l;
    }

    /// <summary>A label without effect or text: several lines, shrunk to fit its box.</summary>
    public static UILabel PlainLabel(GameObject parent, string name, float x, float y, int w, int h, int size, int depth, Color color,
        UITextAlignment align = UITextAlignment.Center)
    {
        UILabel l = Child(parent, name, x, y).AddComponent<UILabel>();
        l.Width = w;
        l.Height = h;
        l.FontSize = size;
        l.Depth = depth;
        l.Color = color;
        l.Multiline = true;
        l.Overflow = UIOverflow.ShrinkContent;
        l.Alignment = align;
        return l;
    }

    /// <summary>A full-screen dark veil that also swallows taps meant for what lies below.</summary>
    public static GameObject Veil(GameObject parent, int depth, Color? color = null)
    {
        var go = Child(parent, "Veil");
        FullScreen(Sprite(go, "white", FrameWidth, FrameHeight, depth, color ?? Dim, sliced: false));
        UIHitArea hit = go.AddComponent<UIHitArea>();
        hit.FitWidget = true;
        return go;
    }

    /// <summary>
    /// Makes a backdrop or dimmer cover the whole window whatever its shape (a little past its
    /// edges, so no seam shows), centred on the window: it follows the window as it changes.
    /// </summary>
    public static UISprite FullScreen(UISprite sprite)
    {
        UIStretch stretch = sprite.GameObject.GetComponent<UIStretch>() ?? sprite.GameObject.AddComponent<UIStretch>();
        stretch.Style = UIStretchStyle.Both;
        stretch.BorderPadding = new Vector2(8, 8);
        UIAnchor centre = sprite.GameObject.GetComponent<UIAnchor>() ?? sprite.GameObject.AddComponent<UIAnchor>();
        centre.Side = UIPivot.Center;
        stretch.Apply();
        centre.Apply();
        return sprite;
    }

    /// <summary>
    /// Pins each object laid in the portrait frame to the window edges it sits nearest (see
    /// <see cref="UIAnchor.PinByPlace"/>): in a wide window the corners and side columns move out
    /// to the window's edges, the middle stays centred. Call after the objects are placed.
    /// </summary>
    public static void PinToEdges(params GameObject?[] objects)
    {
        foreach (GameObject? go in objects)
            if (go is not null) UIAnchor.PinByPlace(go, new Vector2(FrameWidth, FrameHeight));
    }

    /// <summary>
    /// Pins objects laid in the portrait frame (their parent at its centre) to one side or corner of
    /// the window, each keeping its distance to that side: a row of them keeps its spacing.
    /// </summary>
    public static void PinTo(UIPivot side, params GameObject?[] objects)
    {
        var frame = new Vector2(FrameWidth, FrameHeight);
        foreach (GameObject? go in objects)
        {
            if (go is null) continue;
            Vector3 p = go.Transform.LocalPosition;
            UIAnchor a = go.GetComponent<UIAnchor>() ?? go.AddComponent<UIAnchor>();
            a.Side = side;
            a.PixelOffset = new Vector2(p.X, p.Y) - (UIWidget.PivotToOffset(side) - new Vector2(0.5f, 0.5f)) * frame;
            a.Apply();
        }
    }

    /// <summary>A card with a gold header ribbon carrying <paramref name="titleId"/> (none when empty).</summary>
    public static GameObject CardPanel(GameObject parent, string name, float x, float y, int w, int h, int depth, string titleId, out UILabel? title)
    {
        var go = Child(parent, name, x, y);
        Sprite(go, "panel", w, h, depth, Card);
        Sprite(Child(go, "Frame"), "frame", w, h, depth + 1, new Color(1f, 1f, 1f, 0.35f));
        title = null;
        if (titleId.Length > 0)
        {
            var head = Child(go, "Header", 0, h / 2f - 6);
            Sprite(head, "header", Math.Min(w - 60, 520), 74, depth + 2, Gold);
            title = Label(head, "Title", 0, 2, Math.Min(w - 100, 480), 60, 38, depth + 3, Night, titleId);
            title.Effect = UILabelEffect.None;
        }
        return go;
    }

    /// <summary>
    /// A button: a coloured pill with an optional icon and caption; a click type other than NONE puts
    /// the dispatcher's receiver on it, and a panel may bind a handler of its own.
    /// </summary>
    public static PanelButton Button(GameObject parent, string name, float x, float y, int w, int h, int depth, string colour,
        string icon, string captionId, ClickType clickType, int captionSize = 34)
    {
        var go = Child(parent, name, x, y);
        UISprite bg = Sprite(go, "button_" + colour, w, h, depth, Color.White);
        go.AddComponent<UIHitArea>();
        UIButton b = go.AddComponent<UIButton>();
        b.TweenTarget = bg;
        PanelButton pb = go.AddComponent<PanelButton>();
        pb.button = b;
        pb.background = bg;
        if (clickType != ClickType.NONE) pb.receiver = go.AddComponent<GUIClickEventReceiver>();
        pb.clickType = clickType;
        float textX = 0;
        int textW = w - 24;
        if (icon.Length > 0)
        {
            int size = Math.Min(h - 24, 64);
            if (captionId.Length > 0)
            {
                pb.icon = Icon(go, "Icon", icon, -w / 2f + 16 + size / 2f, 0, size, depth + 1);
                textX = size / 2f + 6;
                textW = w - size - 40;
            }
            else pb.icon = Icon(go, "Icon", icon, 0, 0, size, depth + 1);
        }
        if (captionId.Length > 0)
        {
            pb.caption = Label(go, "Label", textX, 0, textW, h - 18, captionSize, depth + 2, Color.White, captionId);
            // one line: a long word shrinks rather than breaks
            pb.caption.Multiline = false;
            // white reads on the bright button colours only against a dark edge of the button's own colour
            Readable(pb.caption, bg.SpriteName, bg.Color);
        }
        pb.normalSprite = bg.SpriteName;
        if (icon == BackArrow) RightToLeftBack(pb);
        return pb;
    }

    /// <summary>The least contrast a text has against what it is written on.</summary>
    public const float ReadableContrast = 4.5f;

    /// <summary>
    /// Keeps a label readable on the sprite it is written on (its tone times the tint): when its colour
    /// does not stand out enough, the letters get an outline in a deep shade of the backdrop (light
    /// text) or a pale one (dark text). Call again after changing the label's colour or the backdrop.
    /// </summary>
    public static void Readable(UILabel label, string backdropSprite, Color tint)
    {
        if (!UISpriteTones.TryGet(backdropSprite, out Color tone)) return;
        var back = new Color(tone.R * tint.R, tone.G * tint.G, tone.B * tint.B, 1f);
        bool outlined = label.Effect is UILabelEffect.Outline or UILabelEffect.Outline8 && label.EffectColor.A >= 0.8f;
        if (outlined && UISpriteTones.Contrast(label.Color, label.EffectColor) >= ReadableContrast) return;
        if (UISpriteTones.Contrast(label.Color, back) >= ReadableContrast)
        {
            if (outlined) label.Effect = UILabelEffect.Shadow;
            return;
        }
        bool light = UISpriteTones.Contrast(label.Color, Color.Black) > UISpriteTones.Contrast(label.Color, Color.White);
        // a full edge two pixels wide: a thin one leaves the letters' insides on the bright backdrop
        label.Effect = UILabelEffect.Outline8;
        label.EffectDistance = new Vector2(2, 2);
        label.EffectColor = light
            ? new Color(back.R * 0.25f, back.G * 0.25f, back.B * 0.25f, 1f)
            : new Color(0.75f + back.R * 0.25f, 0.75f + back.G * 0.25f, 0.75f + back.B * 0.25f, 1f);
    }

    /// <summary>Keeps a label readable on the nearest sprite with a body colour above it (see <see cref="Readable(UILabel, string, Color)"/>).</summary>
    public static void Readable(UILabel label)
    {
        for (Transform? t = label.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<UIPanel>() is not null && t.GameObject.GetComponent<UISprite>() is null) return;
            if (t.GameObject.GetComponent<UISprite>() is { } back && UISpriteTones.TryGet(back.SpriteName, out _))
            {
                Readable(label, back.SpriteName, back.Color);
                return;
            }
        }
    }

    /// <summary>The back arrow's icon: buttons that carry it point the other way for Arabic.</summary>
    public const string BackArrow = "arrow_left";

    /// <summary>
    /// A back button read right to left in Arabic: its arrow flips and trades sides with its caption,
    /// which aligns right. Put back when the language is left to right again.
    /// </summary>
    public static arabicBackBtn RightToLeftBack(PanelButton back)
    {
        arabicBackBtn mirror = back.GameObject.AddComponent<arabicBackBtn>();
        if (back.icon is not null) mirror.Game_Objects.Add(back.icon.GameObject);
        if (back.caption is not null) mirror.Game_Objects.Add(back.caption.GameObject);
        back.GameObject.AddComponent<RightToLeftBinding>();
        return mirror;
    }

    /// <summary>A balance chip: icon and a right-aligned number that the count-up walks.</summary>
    public static UILabel Chip(GameObject parent, string name, float x, float y, string icon, int depth, string initial = "0")
    {
        var go = Child(parent, name, x, y);
        Sprite(go, "panel_dark", 200, 56, depth, new Color(0.05f, 0.07f, 0.16f, 0.85f));
        Icon(go, "Icon", icon, -78, 0, 48, depth + 1);
        UILabel l = Label(go, "Amount", 22, 0, 140, 46, 30, depth + 2, Cream);
        l.Text = initial;
        return l;
    }

    /// <summary>A horizontal bar: the returned foreground's fill amount is the value.</summary>
    public static UISprite Bar(GameObject parent, string name, float x, float y, int w, int h, int depth, Color fill)
    {
        var go = Child(parent, name, x, y);
        Sprite(go, "progress_bg", w, h, depth, Color.White);
        UISprite fg = Sprite(Child(go, "Fill"), "progress_fill", w - 6, h - 6, depth + 1, fill, sliced: false);
        fg.Type = UISpriteType.Filled;
        fg.FillDirection = UIFillDirection.Horizontal;
        fg.FillAmount = 0f;
        return fg;
    }

    /// <summary>
    /// A soft-clipped window on <paramref name="view"/> and the scroll view that slides the view's
    /// children through it.
    /// </summary>
    public static UIScrollView ScrollWindow(GameObject view, int depth, Vector4 region, Vector2 softness,
        UIScrollMovement movement, UIDragEffect drag = UIDragEffect.MomentumAndSpring, bool restrict = true)
    {
        UIPanel clip = view.AddComponent<UIPanel>();
        clip.Depth = depth;
        clip.Clipping = UIClipping.SoftClip;
        clip.BaseClipRegion = region;
        clip.ClipSoftness = softness;
        UIScrollView scroll = view.AddComponent<UIScrollView>();
        scroll.Movement = movement;
        scroll.DragEffect = drag;
        scroll.RestrictWithinPanel = restrict;
        return scroll;
    }

    // ----- text -----

    /// <summary>The localised text of a label id, the English text when the language lacks it.</summary>
    public static string T(string labelId)
    {
        string s = Globals.GetText(labelId, true);
        return s.Length > 0 ? s : Globals.GetEnglishText(labelId);
    }

    /// <summary>The raw (unshaped) text of a label id in the current language, English when missing: for formats.</summary>
    public static string Raw(string labelId)
    {
        Dictionary<string, string>? map = LocalizationXML.MapFor(Globals.CurrentLanguage);
        if (map is not null && map.TryGetValue(labelId, out string? s) && s.Length > 0) return s;
        return Globals.GetEnglishText(labelId);
    }

    /// <summary>Writes a label id's text and the language's font.</summary>
    public static void SetText(UILabel label, string labelId) => SetLocalised(label, Raw(labelId));

    /// <summary>
    /// Writes a text in the current language (already formatted, unshaped): Arabic is shaped for
    /// right-to-left display, Hindi converted to the legacy font's encoding and drawn in that font.
    /// </summary>
    public static void SetLocalised(UILabel label, string text)
    {
        int language = Globals.CurrentLanguage;
        if (language == (int)LanguageSelectionType.Hindi && HasDevanagari(text))
        {
            label.FontName = HindiFont;
            label.Text = Globals.GetHindiText(text);
            return;
        }
        label.FontName = "Default";
        if (language != (int)LanguageSelectionType.Arabic) { label.Text = text; return; }
        // shaped right to left; the label breaks a text of several lines from the end, so it starts on the first line
        label.Text = ArabicFixer.Fix(text, false, false);
    }

    /// <summary>
    /// A label id's text followed by figures ("Score Multiplier 3/30"): in Hindi its Devanagari as
    /// written in the plain font, which draws the letters and the figures (the legacy Devanagari font
    /// has no signs for the figures), as the mission lines beside it are drawn.
    /// </summary>
    public static void SetWithFigures(UILabel label, string labelId, string figures)
    {
        if (Globals.CurrentLanguage == (int)LanguageSelectionType.Hindi)
        {
            label.FontName = "Default";
            label.Text = Raw(labelId) + figures;
            return;
        }
        SetLocalised(label, Raw(labelId) + figures);
    }

    /// <summary>A number as the label shows it: plain decimal digits in every language, so the count-up can read it back.</summary>
    public static void SetNumber(UILabel label, int value)
    {
        label.FontName = "Default";
        label.Text = value.ToString(CultureInfo.InvariantCulture);
    }

    private static bool HasDevanagari(string s)
    {
        foreach (char c in s) if (c is >= '\u0900' and <= '\u097F') return true;
        return false;
    }

    public static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>A count and the name after it, unshaped, the name in the form the language gives that count ("1 Coin", "500 Coins").</summary>
    public static string Counted(int count, string nameId) => Num(count) + " " + Raw(CountText.NameFor(count, nameId));

    public static bool IsArabic => Globals.CurrentLanguage == (int)LanguageSelectionType.Arabic;

    /// <summary>No popup is shown, or only the mission notification (buttons still act under it).</summary>
    public static bool NoPopupButNotification => !PopupManager.PopupActive || PopupManager.ActivePopupTag == "MissionNotification";

    /// <summary>The portrait frame every screen is laid in (origin at the centre, y up).</summary>
    public const int FrameWidth = 720, FrameHeight = 1280;

    /// <summary>Whether the device can reach the network now.</summary>
    public static bool Online => Application.InternetReachability != NetworkReachability.NotReachable;
}

/// <summary>Re-reads its label's text at every showing, so a language change shows on the next opening.</summary>
public sealed class PanelText : Behaviour
{
    public string labelId = "";

    protected override void OnEnable()
    {
        if (labelId.Length > 0 && GameObject.GetComponent<UILabel>() is { } l) PanelKit.SetText(l, labelId);
    }
}

/// <summary>
/// A screen button's parts: its click type lives on the dispatcher's receiver; a handler bound by
/// the panel runs on the same tap (the toolkit sends the click to both).
/// </summary>
public sealed class PanelButton : Behaviour
{
    [NonSerialized] public UIButton? button;
    [NonSerialized] public UISprite? background, icon;
    [NonSerialized] public UILabel? caption;
    [NonSerialized] public GUIClickEventReceiver? receiver;
    [NonSerialized] public string normalSprite = "";
    /// <summary>A handler of the panel itself, bound with the layout.</summary>
    [NonSerialized] public Action? handler;
    public int presses;

    public ClickType clickType
    {
        get => receiver?.clickType ?? ClickType.NONE;
        set
        {
            if (receiver is null && value != ClickType.NONE) receiver = GameObject.AddComponent<GUIClickEventReceiver>();
            if (receiver is not null) receiver.clickType = value;
        }
    }

    /// <summary>The toolkit's click (the receiver on the same object gets it too).</summary>
    public void OnClick()
    {
        if (!GameObject.ActiveInHierarchy || (button is not null && !button.isEnabled)) return;
        if (!OneTapAFrame.Acts()) return;
        presses++;
        if (handler is null) return;
        // a button with a click type gets its sound from the dispatcher
        if (receiver is null) AudioManager.instance?.playSoundEffect(SoundEffects.ButtonPress);
        try { handler(); }
        catch (Exception e) { Debug.LogError("The button '" + GameObject.Name + "' failed: " + e); }
    }

    /// <summary>Greyed and deaf: a feature that is not available yet.</summary>
    public void SetAvailable(bool available)
    {
        if (button is not null) button.isEnabled = available;
        if (receiver is not null) receiver.Enabled = available;
        if (GameObject.GetComponent<UIHitArea>() is { } hit) hit.Enabled = available;
        if (background is not null && normalSprite.Length > 0) background.SpriteName = available ? normalSprite : "button_grey";
        if (icon is not null) icon.Alpha = available ? 1f : 0.5f;
        if (caption is not null) caption.Alpha = available ? 1f : 0.7f;
    }
}

/// <summary>
/// Applies the right-to-left arrangement of the <see cref="arabicBackBtn"/> on its object when
/// the screen first starts and each time it is shown again, so a language change shows next time.
/// </summary>
public sealed class RightToLeftBinding : Behaviour
{
    private arabicBackBtn? _mirror;
    private bool _started;

    protected override void Start()
    {
        _mirror = GetComponent<arabicBackBtn>();
        _mirror?.Start1();
        _started = true;
    }

    protected override void OnEnable()
    {
        if (_started) _mirror?.OnEnable1();
    }
}

/// <summary>
/// Mirrors a screen for right-to-left reading: while the language is Arabic every object below the
/// screen has its x negated (so rows read from the right, icons sit right of their captions), its
/// labels' left and right alignment swapped and its bars filled from the right; other languages put
/// it back. Checked at every showing.
/// </summary>
public sealed class PanelMirror : Behaviour
{
    /// <summary>Unused; the whole tree below the screen is mirrored.</summary>
    public readonly List<Transform> targets = new();
    private bool _mirrored;

    /// <summary>Whether the tree below the screen is laid right to left now.</summary>
    public bool Mirrored => _mirrored;

    protected override void OnEnable() => Apply(PanelKit.IsArabic);

    /// <summary>
    /// Keeps a grid's cells in the line's order: the grid lays them from the left, so on a screen
    /// laid right to left each of its layings is turned over at once, the first cell on the right.
    /// </summary>
    public static void FollowReadingSide(UIGrid grid) => grid.onReposition += () =>
    {
        if (grid.GetComponentInParent<PanelMirror>() is not { Mirrored: true }) return;
        foreach (Transform cell in grid.GetChildList())
        {
            Vector3 p = cell.LocalPosition;
            cell.LocalPosition = new Vector3(-p.X, p.Y, p.Z);
        }
    };

    public void Apply(bool mirrored)
    {
        if (mirrored == _mirrored) return;
        _mirrored = mirrored;
        Flip(Transform);
    }

    private static void Flip(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            Transform c = t.GetChild(i);
            Vector3 p = c.LocalPosition;
            if (p.X != 0f) c.LocalPosition = new Vector3(-p.X, p.Y, p.Z);
            // an object pinned to a window edge goes to the other edge
            c.GameObject.GetComponent<UIAnchor>()?.Mirror();
            if (c.GameObject.GetComponent<UILabel>() is { } l && l.Alignment is UITextAlignment.Left or UITextAlignment.Right)
                l.Alignment = l.Alignment == UITextAlignment.Left ? UITextAlignment.Right : UITextAlignment.Left;
            // an arrow turns with the line it stands in: Next leads to the left in Arabic, a carousel's arrows point outwards
            if (c.GameObject.GetComponent<UISprite>() is { SpriteName: "arrow_left" or "arrow_right" } arrow)
                arrow.Flip = arrow.Flip switch
                {
                    UIFlip.Nothing => UIFlip.Horizontally,
                    UIFlip.Horizontally => UIFlip.Nothing,
                    UIFlip.Vertically => UIFlip.Both,
                    _ => UIFlip.Vertically,
                };
            // a bar fills from the line's start, where its first mark stands
            if (c.GameObject.GetComponent<UISprite>() is { Type: UISpriteType.Filled, FillDirection: UIFillDirection.Horizontal } bar)
                bar.Invert = !bar.Invert;
            // a back button arranges its own arrow and caption (arabicBackBtn); a part that reads left
            // to right in every language keeps what it holds as laid
            if (c.GameObject.GetComponent<arabicBackBtn>() is not null || c.GameObject.GetComponent<ReadsLeftToRight>() is not null) continue;
            Flip(c);
        }
    }
}

/// <summary>
/// A part of a screen that reads left to right in every language, such as a keypad of letters and
/// digits that types a code: a mirrored screen (<see cref="PanelMirror"/>) moves it as a whole and
/// leaves what it holds as laid.
/// </summary>
public sealed class ReadsLeftToRight : Behaviour
{
}

/// <summary>
/// Tells a panel when it is shown again: the screen manager shows a panel by switching on it and
/// every object below it, which also switches on this hidden marker, though the panel itself may
/// have been on already (and so got no enable call).
/// </summary>
public sealed class ShowMarker
{
    private readonly GameObject _marker;

    public ShowMarker(GameObject panel)
    {
        _marker = PanelKit.Child(panel, "ShownMarker");
        _marker.SetActive(false);
    }

    /// <summary>Whether the panel was switched on with its descendants since the last call; the marker goes off again.</summary>
    public bool ShownAgain()
    {
        if (!_marker.ActiveSelf) return false;
        _marker.SetActive(false);
        return true;
    }

    public void Reset() => _marker.SetActive(false);
}

/// <summary>
/// A screen filled a frame after it is shown: the screen manager shows a panel with all its
/// descendants, which would undo what the panel hides while it is being shown. The marker tells a
/// showing of a panel that was on already.
/// </summary>
public abstract class ShownPanel : Behaviour
{
    private bool _pendingShow;
    [NonSerialized] public ShowMarker? shownMarker;

    /// <summary>The screen's name in the log line of a fill that failed.</summary>
    protected abstract string ScreenName { get; }

    protected abstract void Shown();

    private static readonly WaitForEndOfFrame FrameEnd = new();

    /// <summary>
    /// Whether a first showing in the middle of a frame is filled before that frame is drawn (below).
    /// The main menu says no: it first shows behind the loading screen's cover, and what its filling
    /// sets going (festival screens, offers) follows the menu's own timing.
    /// </summary>
    protected virtual bool FilledInTheFrameShown => true;

    protected override void OnEnable()
    {
        _pendingShow = true;
        if (FilledInTheFrameShown) StartCoroutine(FillBeforeDrawing());
    }

    // A screen switched on for the first time in the middle of a frame (a tap reaches its button in
    // Update) starts only in the next frame, so this frame's LateUpdate passes it by and the frame
    // would be drawn with the screen unfilled: its empty labels and every row on. It gets that
    // LateUpdate at the frame's end instead; a screen shown again has had it already.
    private System.Collections.IEnumerator FillBeforeDrawing()
    {
        yield return FrameEnd;
        if (_pendingShow && IsActiveAndEnabled) LateUpdate();
    }

    protected override void LateUpdate()
    {
        bool again = shownMarker?.ShownAgain() ?? false;
        if (!_pendingShow && !again) return;
        _pendingShow = false;
        try { Shown(); shownMarker?.Reset(); }
        catch (Exception e) { Debug.LogError(ScreenName + " could not be filled: " + e); }
    }
}
