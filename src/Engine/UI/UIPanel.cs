namespace Brakkon.Engine.UI;

public enum UIClipping { None, SoftClip, ConstrainButDontClip }

/// <summary>
/// A group of widgets drawn together: a depth that orders it among the other panels, an alpha that
/// multiplies its widgets', and an optional clipping rectangle (scroll views move the panel and shift
/// <see cref="ClipOffset"/> the other way, so the window stays while the content moves).
/// </summary>
public sealed class UIPanel : Behaviour
{
    private float _alpha = 1f;
    internal int _treeOrderHint;

    public int Depth;
    public int depth { get => Depth; set => Depth = value; }

    public float Alpha { get => _alpha; set => _alpha = Mathf.Clamp01(value); }
    public float alpha { get => Alpha; set => Alpha = value; }

    public UIClipping Clipping = UIClipping.None;

    /// <summary>The clip window in the panel's local space: centre x, centre y, width, height.</summary>
    public Vector4 BaseClipRegion = new(0, 0, 300, 200);

    /// <summary>Shift of the clip window against the panel (scrolling moves both in opposite ways).</summary>
    public Vector2 ClipOffset;

    /// <summary>Soft edge of the clip window, in virtual pixels (kept for layouts; drawing clips hard).</summary>
    public Vector2 ClipSoftness = new(4, 4);

    public UIPanel? ParentPanel => Transform.Parent is { } p ? Find(p) : null;

    /// <summary>Its alpha times every panel above it.</summary>
    public float FinalAlpha
    {
        get
        {
            float a = _alpha;
            for (UIPanel? p = ParentPanel; p is not null; p = p.ParentPanel) a *= p._alpha;
            return a;
        }
    }

    public bool HasClipping => Clipping == UIClipping.SoftClip;
    public bool IsConstrained => Clipping != UIClipping.None;

    /// <summary>The clip window now, in local space: centre x, centre y, width, height.</summary>
    public Vector4 FinalClipRegion =>
        Clipping == UIClipping.None
            ? new Vector4(0, 0, Screen.Width, Screen.Height)
            : new Vector4(BaseClipRegion.X + ClipOffset.X, BaseClipRegion.Y + ClipOffset.Y, BaseClipRegion.Z, BaseClipRegion.W);

    /// <summary>The clip window's corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldClipCorners(Span<Vector3> corners)
    {
        Vector4 c = FinalClipRegion;
        float hx = c.Z * 0.5f, hy = c.W * 0.5f;
        Matrix4x4 m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(c.X - hx, c.Y - hy, 0), m);
        corners[1] = Vector3.Transform(new Vector3(c.X - hx, c.Y + hy, 0), m);
        corners[2] = Vector3.Transform(new Vector3(c.X + hx, c.Y + hy, 0), m);
        corners[3] = Vector3.Transform(new Vector3(c.X + hx, c.Y - hy, 0), m);
    }

    /// <summary>Whether a world point is inside this panel's clip window and those of every clipping panel above.</summary>
    public bool IsVisible(Vector3 world)
    {
        for (UIPanel? p = this; p is not null; p = p.ParentPanel)
        {
            if (!p.HasClipping) continue;
            Vector3 l = p.Transform.InverseTransformPoint(world);
            Vector4 c = p.FinalClipRegion;
            if (MathF.Abs(l.X - c.X) > c.Z * 0.5f || MathF.Abs(l.Y - c.Y) > c.W * 0.5f) return false;
        }
        return true;
    }

    /// <summary>The nearest enabled panel on a transform or above it.</summary>
    public static UIPanel? Find(Transform t)
    {
        for (Transform? p = t; p is not null; p = p.Parent)
            if (p.GameObject.GetComponent<UIPanel>() is { Enabled: true } panel && panel.IsAlive) return panel;
        return null;
    }
}
