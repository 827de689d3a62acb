namespace Brakkon.Engine.UI;

/// <summary>
/// The top of a UI tree. Its children are laid out in virtual pixels (origin at the centre, y up);
/// the whole virtual screen is scaled to fit the window keeping its aspect, and centred.
/// </summary>
public sealed class UIRoot : Behaviour
{
    internal static readonly List<UIRoot> _roots = new();

    /// <summary>Every enabled root, in the order they were enabled.</summary>
    public static IReadOnlyList<UIRoot> List => _roots;

    public int ManualWidth = 1280;
    public int ManualHeight = 720;

    /// <summary>The virtual height every layout works in (the game's screens are built for it).</summary>
    public int ActiveHeight => ManualHeight;
    public int activeHeight => ManualHeight;

    /// <summary>Window pixels per virtual pixel.</summary>
    public float PixelScale => MathF.Min(Screen.Width / (float)Math.Max(1, ManualWidth), Screen.Height / (float)Math.Max(1, ManualHeight));

    /// <summary>Virtual pixels per window pixel (the inverse of <see cref="PixelScale"/>).</summary>
    public float PixelSizeAdjustment => 1f / MathF.Max(1e-6f, PixelScale);

    /// <summary>The window's size in virtual pixels: at least the virtual screen, more on the side with bars.</summary>
    public Vector2 VisibleSize => new Vector2(Screen.Width, Screen.Height) * PixelSizeAdjustment;

    /// <summary>A window point (pixels, y up, origin bottom-left) in root space.</summary>
    public Vector2 ScreenToUI(Vector2 screen)
    {
        float s = PixelSizeAdjustment;
        return new Vector2((screen.X - Screen.Width * 0.5f) * s, (screen.Y - Screen.Height * 0.5f) * s);
    }

    /// <summary>A root-space point as window pixels (y up, origin bottom-left).</summary>
    public Vector2 UIToScreen(Vector2 ui)
    {
        float s = PixelScale;
        return new Vector2(ui.X * s + Screen.Width * 0.5f, ui.Y * s + Screen.Height * 0.5f);
    }

    /// <summary>A world point as root space (the root's own transform undone).</summary>
    public Vector3 WorldToRoot(Vector3 world) => Transform.InverseTransformPoint(world);

    /// <summary>The first enabled root, or null.</summary>
    public static UIRoot? First
    {
        get
        {
            for (int i = 0; i < _roots.Count; i++) if (_roots[i].IsAlive) return _roots[i];
            return null;
        }
    }

    /// <summary>The root above a transform, or null.</summary>
    public static UIRoot? Find(Transform t)
    {
        for (Transform? p = t; p is not null; p = p.Parent)
            if (p.GameObject.GetComponent<UIRoot>() is { } r) return r;
        return null;
    }

    protected override void OnEnable()
    {
        if (!_roots.Contains(this)) _roots.Add(this);
        UIToast.RootAppeared();
    }
    protected override void OnDisable() => _roots.Remove(this);
    protected override void OnDestroy() => _roots.Remove(this);

    // ----- the draw and hit order -----

    private List<UIWidget> _drawList = new(256);
    private int _drawFrame = -1;
    private static readonly Comparison<UIWidget> DrawOrder = CompareDrawOrder;

    /// <summary>
    /// Every visible widget under this root in the order they are drawn: panel depth, then widget
    /// depth, then tree order. Built once per frame and reused.
    /// </summary>
    public IReadOnlyList<UIWidget> GetDrawList()
    {
        if (_drawFrame == Time.FrameCount && _drawList.Count > 0) return _drawList;
        _drawFrame = Time.FrameCount;
        _drawList.Clear();
        int order = 0;
        Collect(Transform, ref order);
        _drawList.Sort(DrawOrder);
        return _drawList;
    }

    /// <summary>Forgets this frame's order (after widgets were added or depths changed mid-frame).</summary>
    public void Invalidate() => _drawFrame = -1;

    private void Collect(Transform t, ref int order)
    {
        GameObject go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        if (go.GetComponent<UIPanel>() is { } panel) panel._treeOrderHint = order++;
        UIWidget? w = go.GetComponent<UIWidget>();
        if (w is not null && w.Enabled)
        {
            w._treeOrder = order++;
            w.RefreshPanel();
            _drawList.Add(w);
        }
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), ref order);
    }

    internal override void EngineCloned()
    {
        base.EngineCloned();
        _drawList = new List<UIWidget>(256);
        _drawFrame = -1;
    }

    private static int CompareDrawOrder(UIWidget a, UIWidget b)
    {
        int pa = a.Panel?.Depth ?? 0, pb = b.Panel?.Depth ?? 0;
        if (pa != pb) return pa.CompareTo(pb);
        if (a.Panel != b.Panel) return (a.Panel?._treeOrderHint ?? 0).CompareTo(b.Panel?._treeOrderHint ?? 0);
        if (a.Depth != b.Depth) return a.Depth.CompareTo(b.Depth);
        return a._treeOrder.CompareTo(b._treeOrder);
    }
}
