using System.Numerics;
using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// The widgets of the start-up screens, laid over the scenes' logic objects: the year-of-birth wheel
/// beside the licence agreement, the update popup and the loading screen. Texts come from the text table.
/// </summary>
public static class StartupScreens
{
    private static readonly Color Night = new(0.09f, 0.12f, 0.24f, 1f);
    private static readonly Color Gold = new(1f, 0.84f, 0.2f, 1f);

    public static UIRoot Root(string name)
    {
        var go = new GameObject(name);
        UIRoot root = go.AddComponent<UIRoot>();
        go.AddComponent<UICamera>();
        go.AddComponent<UIPanel>();
        return root;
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

    public static UILabel Label(GameObject parent, string name, Vector3 at, string text, int size, int w, int h, int depth, Color color)
    {
        var go = Child(parent, name, at);
        UILabel l = go.AddComponent<UILabel>();
        l.Width = w;
        l.Height = h;
        l.FontSize = size;
        l.Depth = depth;
        l.Color = color;
        l.Multiline = true;
        l.Overflow = UIOverflow.ShrinkContent;
        l.Alignment = UITextAlignment.Center;
        l.Text = text;
        return l;
    }

    public static GameObject Child(GameObject parent, string name, Vector3 at = default)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = at;
        return go;
    }

    public static UIButton Button(GameObject go, string sprite, int w, int h, int depth, string text, Action click)
    {
        Sprite(go, sprite, w, h, depth, Color.White);
        go.AddComponent<UIHitArea>();
        UIButton b = go.AddComponent<UIButton>();
        b.onClick.Add(click);
        if (text.Length > 0) Label(go, "Label", Vector3.Zero, text, 26, w - 20, h - 10, depth + 1, Color.White).Effect = UILabelEffect.Shadow;
        return b;
    }

    public static string T(string id)
    {
        string s = Globals.GetText(id, true);
        return s.Length > 0 ? s : Globals.GetEnglishText(id);
    }

    /// <summary>A full-screen backdrop of the start-up scenes.</summary>
    public static void Backdrop(GameObject root)
    {
        var bg = Child(root, "Backdrop");
        Sprite(bg, "white", 1280, 720, 0, Night, sliced: false);
        var glow = Child(bg, "Glow", new Vector3(0, 120, 0));
        Sprite(glow, "glow", 900, 500, 1, new Color(0.3f, 0.45f, 0.9f, 0.45f), sliced: false);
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
        if (accept != null) accept.isEnabled = licence.AcceptInteractable;
        if (acceptLabel != null)
        {
            acceptLabel.Effect = UILabelEffect.Outline;
            acceptLabel.EffectColor = licence.AcceptOutline;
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

    protected override void LateUpdate()
    {
        if (bar != null && tip != null && tip.Text != bar.Text) tip.Text = bar.Text;
        if (spinner != null && spin != null)
        {
            // the two frames of the spinner: a coin seen face on and edge on
            spin.Transform.LocalScale = spinner.SpriteName == "Loading" ? Vector3.One : new Vector3(0.35f, 1f, 1f);
        }
    }
}
