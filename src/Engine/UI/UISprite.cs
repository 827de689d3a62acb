/*
 * Builds the quads and triangles that show an atlas sprite or a whole texture inside a widget's
 * rectangle. Property setters call MarkAsChanged only when the value differs, and OnFill writes
 * the shape into the geometry it is given. For a sprite, OnFill takes the local rectangle and the
 * atlas rectangle, swaps texture ends for flips, then picks a plain quad, a nine-slice or a
 * partial fill. Positions have y up while texture v runs down from the top, so the top edge (r.W)
 * always pairs with the first v (uv.Y).
 */
namespace Brakkon.Engine.UI;

public enum UISpriteType { Simple, Sliced, Tiled, Filled }
public enum UIFillDirection { Horizontal, Vertical, Radial360 }
public enum UIFlip { Nothing, Horizontally, Vertically, Both }

/// <summary>
/// A sprite from a named atlas: drawn whole (simple), nine-sliced around its borders, or filled
/// to a fraction horizontally, vertically or round the clock (radial, clockwise from the top).
/// </summary>
public class UISprite : UIWidget
{
    private string _atlasName = UIAtlas.DefaultName;
    private string _spriteName = "";
    private UISpriteType _type = UISpriteType.Simple;
    private UIFillDirection _fillDirection = UIFillDirection.Horizontal;
    private float _fillAmount = 1f;
    private bool _invert, _fillCenter = true;
    private UIFlip _flip = UIFlip.Nothing;

    /// <summary>
    /// Null is stored as an empty string, so the field itself never holds null.
    /// </summary>
    public string AtlasName { get => _atlasName; set { if (value != _atlasName) { _atlasName = value ?? ""; MarkAsChanged(); } } }
    public string SpriteName { get => _spriteName; set { if (value != _spriteName) { _spriteName = value ?? ""; MarkAsChanged(); } } }
    public string spriteName { get => SpriteName; set => SpriteName = value; }
    public UISpriteType Type { get => _type; set { if (value != _type) { _type = value; MarkAsChanged(); } } }
    public UIFillDirection FillDirection { get => _fillDirection; set { if (value != _fillDirection) { _fillDirection = value; MarkAsChanged(); } } }

    /// <summary>How much of a filled sprite shows, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        // Clamps before comparing, so setting 1.5 on a sprite that is already full marks nothing
        // as changed.
        set { float v = Mathf.Clamp01(value); if (v != _fillAmount) { _fillAmount = v; MarkAsChanged(); } }
    }

    public float fillAmount { get => FillAmount; set => FillAmount = value; }

    /// <summary>Fill from the other end (right to left, top to bottom, or anticlockwise).</summary>
    public bool Invert { get => _invert; set { if (value != _invert) { _invert = value; MarkAsChanged(); } } }
    public bool FillCenter { get => _fillCenter; set { if (value != _fillCenter) { _fillCenter = value; MarkAsChanged(); } } }
    public UIFlip Flip { get => _flip; set { if (value != _flip) { _flip = value; MarkAsChanged(); } } }
    public UIFlip flip { get => Flip; set => Flip = value; }

    public UIAtlas? Atlas => UIAtlas.Get(_atlasName);

    /// <summary>The sprite's place in its atlas (the placeholder for unknown names; null with no atlas).</summary>
    public UISpriteData? SpriteData => Atlas?.GetSprite(_spriteName);

    public override bool HasGeometry => true;

    public override void MakePixelPerfect()
    {
        // With no sprite data the widget keeps its current size.
        if (SpriteData is { } s) { Width = s.Width; Height = s.Height; }
    }

    /// <summary>The sprite's texture rectangle: u0, v0 (top-left), u1, v1 (bottom-right), flips applied.</summary>
    public Vector4 OuterUv
    {
        get
        {
            UIAtlas? atlas = Atlas;
            UISpriteData? s = atlas?.GetSprite(_spriteName);
            // Without an atlas or sprite data the rectangle spans the whole texture range, so
            // callers need no null check.
            if (atlas is null || s is null) return new Vector4(0, 0, 1, 1);
            // Half a texel in from the edge: filtering must not pull in the neighbours' pixels.
            float hx = 0.5f / atlas.Width, hy = 0.5f / atlas.Height;
            // In an atlas 256 wide, a sprite at X 64 with width 32 gets u from 64.5 / 256 to 95.5
            // / 256.
            return new Vector4(s.X / (float)atlas.Width + hx, s.Y / (float)atlas.Height + hy,
                (s.X + s.Width) / (float)atlas.Width - hx, (s.Y + s.Height) / (float)atlas.Height - hy);
        }
    }

    public override void OnFill(UIGeometry g)
    {
        Vector4 r = LocalRect;
        Vector4 uv = OuterUv;
        // OuterUv returns the rectangle unflipped; the flip is made here by swapping its ends,
        // while the corners on screen stay put.
        bool fx = _flip is UIFlip.Horizontally or UIFlip.Both, fy = _flip is UIFlip.Vertically or UIFlip.Both;
        if (fx) (uv.X, uv.Z) = (uv.Z, uv.X);
        if (fy) (uv.Y, uv.W) = (uv.W, uv.Y);
        Color c = Color;
        switch (_type)
        {
            case UISpriteType.Sliced: FillSliced(g, r, uv, c, fx, fy); break;
            case UISpriteType.Filled: FillFilled(g, r, uv, c); break;
            default: g.AddQuad(r.X, r.Y, r.Z, r.W, uv.X, uv.Y, uv.Z, uv.W, c); break;
        }
    }

    private void FillSliced(UIGeometry g, Vector4 r, Vector4 uv, Color c, bool fx, bool fy)
    {
        UIAtlas? atlas = Atlas;
        UISpriteData? s = atlas?.GetSprite(_spriteName);
        if (atlas is null || s is null || !s.HasBorder) { g.AddQuad(r.X, r.Y, r.Z, r.W, uv.X, uv.Y, uv.Z, uv.W, c); return; }
        float bl = s.BorderLeft, br = s.BorderRight, bt = s.BorderTop, bb = s.BorderBottom;
        // A flipped sprite shows its right border on the left, so the border sizes must swap along
        // with the texture ends.
        if (fx) (bl, br) = (br, bl);
        if (fy) (bt, bb) = (bb, bt);
        float w = r.Z - r.X, h = r.W - r.Y;
        // Borders shrink together when the widget is smaller than they are.
        float kx = bl + br > w && bl + br > 0 ? w / (bl + br) : 1f;
        // Borders of 20 and 20 in a height of 30 give 0.75: each takes 15 and the middle row has
        // no height left.
        float ky = bt + bb > h && bt + bb > 0 ? h / (bt + bb) : 1f;
        Span<float> xs = stackalloc float[] { r.X, r.X + bl * kx, r.Z - br * kx, r.Z };
        Span<float> ys = stackalloc float[] { r.W, r.W - bt * ky, r.Y + bb * ky, r.Y }; // top to bottom
        // Texture distance per sprite pixel. It turns negative when the ends are swapped, so the
        // same sums below step inwards either way.
        float du = (uv.Z - uv.X) / s.Width, dv = (uv.W - uv.Y) / s.Height;
        // The texture cuts use the full borders without kx or ky: a shrunken border still shows
        // all of its picture, squeezed.
        Span<float> us = stackalloc float[] { uv.X, uv.X + bl * du, uv.Z - br * du, uv.Z };
        Span<float> vs = stackalloc float[] { uv.Y, uv.Y + bt * dv, uv.W - bb * dv, uv.W };
        for (int row = 0; row < 3; row++)
        for (int col = 0; col < 3; col++)
        {
            if (row == 1 && col == 1 && !_fillCenter) continue;
            // ys runs from top to bottom, so row + 1 is the quad's lower edge, while vs[row] is
            // the v of its upper edge.
            g.AddQuad(xs[col], ys[row + 1], xs[col + 1], ys[row], us[col], vs[row], us[col + 1], vs[row + 1], c);
        }
    }

    private void FillFilled(UIGeometry g, Vector4 r, Vector4 uv, Color c)
    {
        float f = _fillAmount;
        if (f <= 0f) return;
        switch (_fillDirection)
        {
            case UIFillDirection.Horizontal:
            {
                // Position and texture are cut by the same fraction, so the picture is uncovered,
                // not squeezed: at 0.25 a width of 200 draws 50 with a quarter of the texture.
                float w = (r.Z - r.X) * f, du = (uv.Z - uv.X) * f;
                if (!_invert) g.AddQuad(r.X, r.Y, r.X + w, r.W, uv.X, uv.Y, uv.X + du, uv.W, c);
                else g.AddQuad(r.Z - w, r.Y, r.Z, r.W, uv.Z - du, uv.Y, uv.Z, uv.W, c);
                break;
            }
            case UIFillDirection.Vertical:
            {
                // As v grows downwards, a fill from the bottom takes the last part of the v range
                // and one from the top takes the first.
                float h = (r.W - r.Y) * f, dv = (uv.W - uv.Y) * f;
                // Upwards from the bottom (inverted: downwards from the top).
                if (!_invert) g.AddQuad(r.X, r.Y, r.Z, r.Y + h, uv.X, uv.W - dv, uv.Z, uv.W, c);
                else g.AddQuad(r.X, r.W - h, r.Z, r.W, uv.X, uv.Y, uv.Z, uv.Y + dv, c);
                break;
            }
            default:
                FillRadial(g, r, uv, c, f);
                break;
        }
    }

    /// <summary>
    /// Draws a fan of triangles from the centre to points on the rectangle's edge. The rim needs a
    /// point at each corner the sweep passes, or a triangle would cut straight across it.
    /// </summary>
    private void FillRadial(UIGeometry g, Vector4 r, Vector4 uv, Color c, float f)
    {
        if (f >= 1f) { g.AddQuad(r.X, r.Y, r.Z, r.W, uv.X, uv.Y, uv.Z, uv.W, c); return; }
        var centre = new Vector2((r.X + r.Z) * 0.5f, (r.Y + r.W) * 0.5f);
        float hw = (r.Z - r.X) * 0.5f, hh = (r.W - r.Y) * 0.5f;
        if (hw <= 0 || hh <= 0) return;
        float end = f * MathF.Tau;
        // The angle from straight up to the top right corner: 45 degrees for a square, about 63
        // when the half sizes are 100 and 50. The other corners follow by symmetry.
        float corner = MathF.Atan2(hw, hh);
        // Room for the start, four corners and the end.
        Span<float> angles = stackalloc float[6];
        int n = 0;
        angles[n++] = 0f;
        float c0 = corner, c1 = MathF.PI - corner, c2 = MathF.PI + corner, c3 = MathF.Tau - corner;
        // Corners are tested in rising order, so the angles stay sorted. A square at 0.5 ends at
        // 180 degrees and gets 0, 45, 135 and 180, which makes three triangles.
        if (c0 < end) angles[n++] = c0;
        if (c1 < end) angles[n++] = c1;
        if (c2 < end) angles[n++] = c2;
        if (c3 < end) angles[n++] = c3;
        angles[n++] = end;
        Vector2 uvc = RectToUv(centre, r, uv);
        Vector2 prev = EdgePoint(centre, hw, hh, angles[0]);
        for (int i = 1; i < n; i++)
        {
            Vector2 next = EdgePoint(centre, hw, hh, angles[i]);
            // Clockwise on screen from the top; inverted runs the other way.
            g.AddTriangle(centre, prev, next, uvc, RectToUv(prev, r, uv), RectToUv(next, r, uv), c);
            prev = next;
        }

        Vector2 EdgePoint(Vector2 o, float ex, float ey, float a)
        {
            // Angles start at the top, so sine gives x and cosine gives y. Inverting mirrors x,
            // which also reverses the winding of the triangles.
            float dx = MathF.Sin(a) * (_invert ? -1f : 1f), dy = MathF.Cos(a);
            // Distance along the ray to the left or right side. A nearly vertical ray never meets
            // one, so the huge value lets the top or bottom win below.
            float tx = MathF.Abs(dx) > 1e-6f ? ex / MathF.Abs(dx) : float.MaxValue;
            float ty = MathF.Abs(dy) > 1e-6f ? ey / MathF.Abs(dy) : float.MaxValue;
            // The nearer of the two crossings is where the ray leaves the rectangle.
            float t = MathF.Min(tx, ty);
            return new Vector2(o.X + dx * t, o.Y + dy * t);
        }
    }

    /// <summary>
    /// Maps a point of the local rectangle to the same relative place in the texture. Swapped ends
    /// in uv carry a flip through with no special case.
    /// </summary>
    private static Vector2 RectToUv(Vector2 p, Vector4 r, Vector4 uv)
    {
        float tx = (p.X - r.X) / MathF.Max(1e-6f, r.Z - r.X);
        float ty = (r.W - p.Y) / MathF.Max(1e-6f, r.W - r.Y); // from the top
        return new Vector2(uv.X + (uv.Z - uv.X) * tx, uv.Y + (uv.W - uv.Y) * ty);
    }
}

/// <summary>
/// A whole texture (or a rectangle of it) on the UI, with flips. The texture is the backend's or the
/// engine's texture object; the desktop renderer draws either.
/// </summary>
public sealed class UITexture : UIWidget
{
    private object? _texture;
    private Vector4 _uvRect = new(0, 0, 1, 1);
    private UIFlip _flip = UIFlip.Nothing;

    /// <summary>
    /// Equals is used because the field is a plain object, where != would compare references only.
    /// </summary>
    public object? MainTexture { get => _texture; set { if (!Equals(value, _texture)) { _texture = value; MarkAsChanged(); } } }
    public object? mainTexture { get => MainTexture; set => MainTexture = value; }

    /// <summary>The part of the texture shown: x, y (from the top-left), width, height, as fractions.</summary>
    public Vector4 UvRect { get => _uvRect; set { if (value != _uvRect) { _uvRect = value; MarkAsChanged(); } } }

    public UIFlip Flip { get => _flip; set { if (value != _flip) { _flip = value; MarkAsChanged(); } } }
    public UIFlip flip { get => Flip; set => Flip = value; }

    public override bool HasGeometry => true;

    public override void OnFill(UIGeometry g)
    {
        Vector4 r = LocalRect;
        // Turns x, y, width, height into two corners: (0.25, 0, 0.5, 1) shows u from 0.25 to 0.75.
        // Unlike atlas sprites, nothing is inset at the edges.
        float u0 = _uvRect.X, v0 = _uvRect.Y, u1 = _uvRect.X + _uvRect.Z, v1 = _uvRect.Y + _uvRect.W;
        if (_flip is UIFlip.Horizontally or UIFlip.Both) (u0, u1) = (u1, u0);
        if (_flip is UIFlip.Vertically or UIFlip.Both) (v0, v1) = (v1, v0);
        g.AddQuad(r.X, r.Y, r.Z, r.W, u0, v0, u1, v1, Color);
    }
}
