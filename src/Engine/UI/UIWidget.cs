namespace Brakkon.Engine.UI;

public enum UIPivot { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// Anything drawn on the UI: a rectangle of <see cref="Width"/> x <see cref="Height"/> virtual pixels
/// around its pivot, with a depth inside its panel, a colour and an alpha.
/// </summary>
public class UIWidget : Behaviour
{
    private int _width = 100, _height = 100, _depth;
    private UIPivot _pivot = UIPivot.Center;
    private Color _color = Color.White;
    private UIPanel? _panel;
    private Transform? _panelParent;
    internal int _treeOrder;

    /// <summary>Moves whenever something that changes the drawing changes (size, colour, content).</summary>
    public int Version { get; private set; }

    public int Width
    {
        get => _width;
        set { int v = Math.Max(0, value); if (v != _width) { _width = v; MarkAsChanged(); } }
    }

    public int Height
    {
        get => _height;
        set { int v = Math.Max(0, value); if (v != _height) { _height = v; MarkAsChanged(); } }
    }

    public int width { get => Width; set => Width = value; }
    public int height { get => Height; set => Height = value; }

    public Vector2 LocalSize => new(_width, _height);

    public int Depth
    {
        get => _depth;
        set { if (value != _depth) { _depth = value; MarkAsChanged(); } }
    }

    public int depth { get => Depth; set => Depth = value; }

    public UIPivot Pivot
    {
        get => _pivot;
        set { if (value != _pivot) { _pivot = value; MarkAsChanged(); } }
    }

    public Color Color
    {
        get => _color;
        set { if (value != _color) { _color = value; MarkAsChanged(); } }
    }

    public Color color { get => Color; set => Color = value; }

    /// <summary>The widget's own alpha (its colour's alpha).</summary>
    public float Alpha
    {
        get => _color.A;
        set { if (value != _color.A) { _color.A = value; MarkAsChanged(); } }
    }

    public float alpha { get => Alpha; set => Alpha = value; }

    /// <summary>The alpha it is drawn with: its own times its panels'.</summary>
    public float FinalAlpha => _color.A * (Panel?.FinalAlpha ?? 1f);

    /// <summary>The pivot as a fraction of the size: (0,0) bottom-left, (1,1) top-right.</summary>
    public Vector2 PivotOffset => PivotToOffset(_pivot);

    public static Vector2 PivotToOffset(UIPivot p) => p switch
    {
        UIPivot.TopLeft => new(0f, 1f), UIPivot.Top => new(0.5f, 1f), UIPivot.TopRight => new(1f, 1f),
        UIPivot.Left => new(0f, 0.5f), UIPivot.Center => new(0.5f, 0.5f), UIPivot.Right => new(1f, 0.5f),
        UIPivot.BottomLeft => new(0f, 0f), UIPivot.Bottom => new(0.5f, 0f), _ => new(1f, 0f),
    };

    /// <summary>The rectangle in the object's local space: x min, y min, x max, y max.</summary>
    public Vector4 LocalRect
    {
        get
        {
            Vector2 po = PivotOffset;
            float x0 = -po.X * _width, y0 = -po.Y * _height;
            return new Vector4(x0, y0, x0 + _width, y0 + _height);
        }
    }

    /// <summary>The centre of the rectangle in local space.</summary>
    public Vector2 LocalCenter { get { Vector4 r = LocalRect; return new((r.X + r.Z) * 0.5f, (r.Y + r.W) * 0.5f); } }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        Vector4 r = LocalRect;
        Matrix4x4 m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.W, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.Z, r.W, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.Z, r.Y, 0), m);
    }

    /// <summary>Whether a world point (on the UI plane) falls inside the rectangle.</summary>
    public bool ContainsWorldPoint(Vector3 world)
    {
        Vector3 l = Transform.InverseTransformPoint(world);
        Vector4 r = LocalRect;
        return l.X >= r.X && l.X <= r.Z && l.Y >= r.Y && l.Y <= r.W;
    }

    /// <summary>The nearest panel above (or on) this object; null when it has none.</summary>
    public UIPanel? Panel
    {
        get
        {
            if (_panel is null || !_panel.IsAlive || _panelParent != Transform.Parent) RefreshPanel();
            return _panel;
        }
    }

    public UIPanel? panel => Panel;

    internal void RefreshPanel()
    {
        _panelParent = Transform.Parent;
        _panel = UIPanel.Find(Transform);
    }

    /// <summary>Call after changing something the widget draws from.</summary>
    public void MarkAsChanged() { Version++; OnChanged(); }

    protected virtual void OnChanged() { }

    /// <summary>Fills the widget's triangles in local space (sprites and textures; labels draw their own).</summary>
    public virtual void OnFill(UIGeometry geometry) { }

    /// <summary>Whether the widget draws through <see cref="OnFill"/>.</summary>
    public virtual bool HasGeometry => false;

    /// <summary>Makes the widget's size and look match its content (a sprite's own size, a label's text).</summary>
    public virtual void MakePixelPerfect() { }

    protected override void OnEnable() => MarkAsChanged();

    // A copy finds its own panel.
    internal override void EngineCloned()
    {
        base.EngineCloned();
        _panel = null;
        _panelParent = null;
    }
}
