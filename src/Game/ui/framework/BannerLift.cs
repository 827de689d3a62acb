using Brakkon.Engine.UI;
using Brakkon.Platform;

namespace Brakkon;

/// <summary>
/// Keeps a screen's bottom button clear of a bottom banner: while one shows, the button stands just
/// above it (raised by what the banner would cover of it); when the banner goes, it goes back to where
/// it was laid. For a widget laid on a screen's root, in the portrait frame.
/// </summary>
public sealed class BannerLift : Behaviour
{
    private const float Margin = 4f;
    private float _laidY, _lift, _height;
    private bool _lifted;
    private readonly List<(UIPanel clip, Vector4 laid)> _clips = new();

    /// <summary>Lifts the widget of that height (laid on a screen's root) above a bottom banner while one shows.</summary>
    public static BannerLift Attach(GameObject widget, float height)
    {
        BannerLift lift = widget.GetComponent<BannerLift>() ?? widget.AddComponent<BannerLift>();
        lift._laidY = Laid(widget);
        lift._height = height;
        // where it stands in the frame (a pinned widget is laid there too before it is pinned)
        float bottom = widget.Transform.LocalPosition.Y - height / 2;
        lift._lift = Math.Max(0f, -PanelKit.FrameHeight / 2 + SimulatedBanners.BannerHeight + Margin - bottom);
        return lift;
    }

    /// <summary>
    /// Scroll windows the raised widget would stand over: while it is raised, each window's clipping
    /// ends just above it, so no row of the list runs on under the button; lowered, the window is as laid.
    /// </summary>
    public BannerLift ClipAbove(params UIPanel?[] clips)
    {
        foreach (UIPanel? clip in clips)
            if (clip is not null) _clips.Add((clip, clip.BaseClipRegion));
        return this;
    }

    private static float Laid(GameObject w) => w.GetComponent<UIAnchor>() is { } pin ? pin.PixelOffset.Y : w.Transform.LocalPosition.Y;

    /// <summary>Whether the widget stands raised now.</summary>
    public bool Lifted => _lifted;

    protected override void OnEnable()
    {
        KTAdmobManager.onBannerShown += OnShown;
        KTAdmobManager.onBannerHidden += OnHidden;
        Apply(KTAdmobManager.IsShown(KTAdmobManager.BOTTOM));
    }

    protected override void OnDisable()
    {
        KTAdmobManager.onBannerShown -= OnShown;
        KTAdmobManager.onBannerHidden -= OnHidden;
    }

    private void OnShown(string placement, int position) => Apply(position == KTAdmobManager.BOTTOM);
    private void OnHidden(string placement, int position) { if (position == KTAdmobManager.BOTTOM) Apply(false); }

    private void Apply(bool lifted)
    {
        if (lifted == _lifted || _lift <= 0f) return;
        _lifted = lifted;
        float to = _laidY + (lifted ? _lift : 0f);
        if (GameObject.GetComponent<UIAnchor>() is { } pin)
        {
            pin.PixelOffset = new Vector2(pin.PixelOffset.X, to);
            pin.Apply();
        }
        else
        {
            Vector3 p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(p.X, to, p.Z);
        }
        ClipWindows(lifted);
    }

    private void ClipWindows(bool lifted)
    {
        foreach ((UIPanel clip, Vector4 laid) in _clips)
        {
            if (!clip.IsAlive) continue;
            if (!lifted) { clip.BaseClipRegion = laid; continue; }
            // the widget's top in the window's own space; the window keeps its top and ends above it
            Vector3 top = clip.Transform.InverseTransformPoint(Transform.TransformPoint(new Vector3(0, _height / 2 + Margin, 0)));
            float high = laid.Y + laid.W / 2, low = MathF.Min(high, MathF.Max(laid.Y - laid.W / 2, top.Y));
            clip.BaseClipRegion = new Vector4(laid.X, (high + low) / 2, laid.Z, high - low);
        }
    }
}

/// <summary>
/// Makes room under a top banner for a screen's top row: while one shows over any of the row's widgets
/// (a window too narrow for the row's corners to clear it), the whole row steps down just below it
/// and the screen's one-column layout closes up beneath it (<see cref="WideLayout.ClosedUp"/>); when
/// the banner goes, or the window is wide enough for the corners to clear it, all goes back where it
/// was laid. For widgets pinned by a <see cref="UIAnchor"/>, laid on a screen's root in the portrait frame.
/// </summary>
public sealed class TopBannerRoom : Behaviour
{
    private const float Margin = 4f;
    private readonly List<(UIAnchor pin, float laidY, float halfWidth)> _row = new();
    private WideLayout? _layout;
    private float _step;
    private bool _stepped;

    /// <summary>Gives the row of pinned widgets, and the layout that closes up beneath it, room under a top banner.</summary>
    public static TopBannerRoom Attach(GameObject screen, WideLayout? layout, params GameObject[] row)
    {
        TopBannerRoom room = screen.GetComponent<TopBannerRoom>() ?? screen.AddComponent<TopBannerRoom>();
        room._layout = layout;
        foreach (GameObject w in row)
        {
            if (w.GetComponent<UIAnchor>() is not { } pin || w.GetComponent<UIWidget>() is not { } widget) continue;
            room._row.Add((pin, pin.PixelOffset.Y, widget.Width / 2f));
            // the row's highest top, where it stands in the frame, to just below the banner
            float top = w.Transform.LocalPosition.Y + widget.Height / 2f;
            room._step = Math.Max(room._step, top - (PanelKit.FrameHeight / 2f - SimulatedBanners.BannerHeight - Margin));
        }
        return room;
    }

    /// <summary>Whether the row stands stepped down now.</summary>
    public bool Stepped => _stepped;

    protected override void OnEnable() => Apply(force: true);

    protected override void Update() => Apply(force: false);

    private void Apply(bool force)
    {
        // the banner spans the frame's width at the window's top; a row pinned to the corners of a wide window clears it
        bool covered = KTAdmobManager.IsShown(KTAdmobManager.TOP)
            && _row.Exists(r => r.pin.IsAlive && MathF.Abs(r.pin.Transform.LocalPosition.X) - r.halfWidth < PanelKit.FrameWidth / 2f);
        if (!force && covered == _stepped) return;
        _stepped = covered;
        foreach ((UIAnchor pin, float laidY, _) in _row)
        {
            if (!pin.IsAlive) continue;
            pin.PixelOffset = new Vector2(pin.PixelOffset.X, laidY - (covered ? _step : 0f));
            pin.Apply();
        }
        if (_layout is not null) _layout.ClosedUp = covered;
    }
}
