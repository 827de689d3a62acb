using System.Text;
using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// The credits screen, in the settings screen's place: the team, the publisher and the cast in a scroll view the
/// player drags, held every frame between its top and bottom by a soft spring; Back leads to the
/// pause screen during a run, else the main menu.
/// </summary>
public sealed class CreditsPanel : ShownPanel
{
    public static CreditsPanel? instance;

    public PanelButton? Backbutton;
    public UIScrollView? _ScrollView;
    public UILabel? _Content;
    /// <summary>
    /// The screen's place in the scroll view's space at the top and at the bottom of the roll. The
    /// bottom follows the roll's laid-out height (it differs by language and by the fonts' measures):
    /// at the bottom the last line sits as far above the window's lower edge as the first sits below its top.
    /// </summary>
    public float m_topScrollValue = -258f, m_bottomScrollValue = -3300f;
    /// <summary>The clipping window's height and the gap the roll keeps from its edges.</summary>
    public const float WindowHeight = 860f, RollMargin = 30f;
    /// <summary>How hard the roll is pulled back inside its range.</summary>
    public const float SpringStrength = 0.4f;
    [NonSerialized] public GUIClickEventReceiver? backKey;

    /// <summary>
    /// The sections of the roll, each a heading and its lines ("|" between them): who made the game,
    /// who publishes it, its cast, its languages and the thanks. Every heading is followed by the
    /// names it stands for, as the text table and the game's data give them.
    /// </summary>
    public static readonly string[] Sections =
    {
        "Credits_Developed", "Credits_Publishing", StarringSection, "Credits_Localisation", "Credits_Thanks",
    };

    /// <summary>The cast: its heading, then the name of every character the player can run as.</summary>
    public const string StarringSection = "Credits_Starring";

    private int _language = -1;

    protected override string ScreenName => "The credits screen";

    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }

    protected override void Shown()
    {
        if (Backbutton != null) Backbutton.clickType = ClickType.BackFromAbout;
        AboutUs.PointBack(Backbutton);
        // the back key leads to the settings screen; a scene without one goes back where Back leads
        if (backKey != null) backKey.clickType = GUIManager.instance?.settingsPanel != null ? ClickType.Settings : ClickType.BackFromAbout;
        if (_Content != null && _language != Globals.CurrentLanguage)
        {
            _language = Globals.CurrentLanguage;
            WriteRoll(_Content);
        }
    }

    /// <summary>The whole roll in the current language, unshaped: the game, the team, every section, the thanks.</summary>
    public static string RollText()
    {
        var sb = new StringBuilder(2048);
        foreach ((string line, bool _) in RollLines()) sb.Append(line).Append('\n');
        return sb.ToString(0, sb.Length - 1);
    }

    /// <summary>The roll's lines in the current language; a heading is drawn in gold.</summary>
    public static List<(string Line, bool Heading)> RollLines()
    {
        var lines = new List<(string, bool)>(64)
        {
            (PanelKit.Raw("UI_GameTitle"), true), (PanelKit.Raw("Credits_Intro"), false), ("", false), ("", false),
        };
        foreach (string id in Sections)
        {
            string[] parts = PanelKit.Raw(id).Split('|');
            for (int i = 0; i < parts.Length; i++) lines.Add((parts[i].Trim(), i == 0));
            if (id == StarringSection)
                for (var c = CharacterType.POLICE; c < CharacterType.MAX; c++)
                    lines.Add((PanelKit.Raw("Character_" + ((int)c + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)), false));
            lines.Add(("", false));
            lines.Add(("", false));
        }
        lines.Add(("", false));
        lines.Add((PanelKit.Raw("Credits_End"), true));
        return lines;
    }

    private const string GoldMarkup = "[FFD633]";

    /// <summary>
    /// Writes the roll: each line shaped on its own (Arabic right to left, Hindi in the legacy
    /// font's encoding), so the colour marks around the headings stay outside the shaped text.
    /// </summary>
    private static void WriteRoll(UILabel label)
    {
        int language = Globals.CurrentLanguage;
        bool hindi = language == (int)LanguageSelectionType.Hindi, arabic = language == (int)LanguageSelectionType.Arabic;
        var sb = new StringBuilder(4096);
        List<(string Line, bool Heading)> lines = RollLines();
        for (int i = 0; i < lines.Count; i++)
        {
            string line = lines[i].Line;
            if (hindi) line = Globals.GetHindiText(line);
            else if (arabic) line = ArabicFixer.Fix(line, false, false);
            if (lines[i].Heading && line.Length > 0) sb.Append(GoldMarkup).Append(line).Append("[-]");
            else sb.Append(line);
            if (i < lines.Count - 1) sb.Append('\n');
        }
        label.FontName = hindi ? PanelKit.HindiFont : "Default";
        label.SupportEncoding = true;
        label.Text = sb.ToString();
    }

    protected override void Update() => AutoScroll();

    [NonSerialized] private SpringPanel? _spring;

    /// <summary>
    /// Holds the roll inside its range: the screen's place seen from the scroll view, its height
    /// clamped between the bottom and the top value, and the scroll view springs back to it. The
    /// spring is started only for a new place, or when the roll has left the place it rests at.
    /// </summary>
    public void AutoScroll()
    {
        if (_ScrollView == null) return;
        if (_Content != null)
        {
            _Content.EnsureLayout();
            m_bottomScrollValue = m_topScrollValue - MathF.Max(0f, _Content.Height - (WindowHeight - 2f * RollMargin));
        }
        Vector3 local = _ScrollView.Transform.InverseTransformPoint(Transform.Position);
        float y = Math.Clamp(local.Y, m_bottomScrollValue, m_topScrollValue);
        var target = new Vector3(0f, -y, -local.Z);
        _spring ??= _ScrollView.GameObject.GetComponent<SpringPanel>();
        if (_spring != null && _spring.Target == target
            && (_spring.Enabled || (_ScrollView.Transform.LocalPosition - target).LengthSquared() < 0.01f)) return;
        _spring = SpringPanel.Begin(_ScrollView.GameObject, target, SpringStrength);
    }

    public static CreditsPanel Build(GameObject parent)
    {
        var root = PanelKit.Child(parent, "CreditsPanel");
        root.SetActive(false);
        root.AddComponent<UIPanel>().Depth = 52;
        PanelKit.Veil(root, 0, new Color(0.06f, 0.08f, 0.2f, 0.98f));
        PanelKit.Sprite(PanelKit.Child(root, "Glow", 0, 360), "glow", 760, 600, 1, new Color(0.3f, 0.55f, 1f, 0.3f), sliced: false);
        CreditsPanel p = root.AddComponent<CreditsPanel>();
        instance = p;
        p.shownMarker = new ShowMarker(root);
        p.backKey = root.AddComponent<GUIClickEventReceiver>();
        p.backKey.clickType = ClickType.BackFromAbout;
        root.AddComponent<PanelMirror>();

        PanelKit.CardPanel(root, "Card", 0, 40, 660, 1020, 4, "Credits_Title", out _);

        // the roll: a clipping window (centred 10 px below the screen's middle, 600 x 860) that the view slides through
        const float windowY = -10f, windowH = WindowHeight;
        float top = -p.m_topScrollValue;
        var view = PanelKit.Child(root, "_ScrollView", 0, top);
        // the screen's own spring holds the range, not the scroll view
        UIScrollView scroll = PanelKit.ScrollWindow(view, 53, new Vector4(0f, windowY - top, 600f, windowH), new Vector2(0f, 40f),
            UIScrollMovement.Vertical, UIDragEffect.Momentum, restrict: false);
        p._ScrollView = scroll;

        UILabel content = PanelKit.Label(view, "_Content", 0, windowY - top + windowH / 2f - RollMargin, 580, 200, 32, 6, PanelKit.Cream);
        content.Pivot = UIPivot.Top;
        content.Overflow = UIOverflow.ResizeHeight;
        content.SpacingY = 10;
        content.Effect = UILabelEffect.None;
        UIHitArea hit = content.GameObject.AddComponent<UIHitArea>();
        hit.FitWidget = true;
        content.GameObject.AddComponent<UIDragScrollView>().ScrollView = scroll;
        p._Content = content;

        p.Backbutton = PanelKit.Button(root, "Backbutton", 0, -560, 300, 96, 10, "red", "arrow_left", "UI_Back", ClickType.BackFromAbout);
        return p;
    }
}
