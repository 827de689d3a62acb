namespace Brakkon.Engine.UI;

/// <summary>
/// Makes its object touchable: the UI camera sends press, click, drag and hover messages to it.
/// By default it covers the widget on the same object; switch it off and touches pass through.
/// </summary>
public sealed class UIHitArea : Behaviour
{
    /// <summary>Follow the rectangle of the widget on this object (else <see cref="Center"/> and <see cref="Size"/>).</summary>
    public bool FitWidget = true;
    public Vector2 Center;
    public Vector2 Size = new(100, 100);

    /// <summary>The rectangle in local space: x min, y min, x max, y max.</summary>
    public Vector4 LocalRect
    {
        get
        {
            if (FitWidget && GameObject.GetComponent<UIWidget>() is { } w) return w.LocalRect;
            return new Vector4(Center.X - Size.X * 0.5f, Center.Y - Size.Y * 0.5f, Center.X + Size.X * 0.5f, Center.Y + Size.Y * 0.5f);
        }
    }

    /// <summary>Whether a touch at <paramref name="world"/>, looking straight into the window, lands on the rectangle.</summary>
    public bool Contains(Vector3 world) => Contains(world, Vector3.UnitZ);

    /// <summary>
    /// Whether the line through <paramref name="world"/> along <paramref name="look"/> (the window's
    /// depth) crosses the rectangle where it stands: a widget turned out of the window's plane takes
    /// taps only over what shows of it, and one turned edge-on takes none. An unturned widget's box
    /// is its rectangle, whatever its depth.
    /// </summary>
    public bool Contains(Vector3 world, Vector3 look)
    {
        Vector3 l = Transform.InverseTransformPoint(world);
        Vector3 d = Transform.InverseTransformPoint(world + look) - l;
        // edge-on, or as near as no finger can tell: the line runs along the widget's plane
        if (MathF.Abs(d.Z) <= 1e-3f * d.Length()) return false;
        if (d.X != 0f || d.Y != 0f) l -= d * (l.Z / d.Z);
        Vector4 r = LocalRect;
        return l.X >= r.X && l.X <= r.Z && l.Y >= r.Y && l.Y <= r.W;
    }

    /// <summary>
    /// The depth a touch is sorted by: the panel's, then the widget's (the object's own widget, or the
    /// deepest widget under it when it has none).
    /// </summary>
    public (int panelDepth, int widgetDepth) HitDepth
    {
        get
        {
            UIWidget? w = GameObject.GetComponent<UIWidget>();
            UIPanel? panel = w?.Panel ?? UIPanel.Find(Transform);
            int wd = w?.Depth ?? MaxChildDepth(Transform, int.MinValue);
            if (wd == int.MinValue) wd = 0;
            return (panel?.Depth ?? 0, wd);
        }
    }

    private static int MaxChildDepth(Transform t, int best)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            Transform c = t.GetChild(i);
            if (!c.GameObject.ActiveInHierarchy) continue;
            if (c.GameObject.GetComponent<UIWidget>() is { Enabled: true } w && w.Depth > best) best = w.Depth;
            best = MaxChildDepth(c, best);
        }
        return best;
    }
}
