namespace Brakkon.Engine.UI;

/// <summary>
/// Triangles of one widget in its local space: three vertices per triangle, each with a texture
/// coordinate (u right, v down from the texture's top) and a colour. Reused frame to frame.
/// </summary>
public sealed class UIGeometry
{
    public readonly List<Vector3> Positions = new(64);
    public readonly List<Vector2> Uvs = new(64);
    public readonly List<Color> Colors = new(64);

    public int VertexCount => Positions.Count;
    public int TriangleCount => Positions.Count / 3;

    public void Clear() { Positions.Clear(); Uvs.Clear(); Colors.Clear(); }

    public void AddTriangle(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 uv0, Vector2 uv1, Vector2 uv2, Color c)
    {
        Positions.Add(new Vector3(p0, 0)); Uvs.Add(uv0); Colors.Add(c);
        Positions.Add(new Vector3(p1, 0)); Uvs.Add(uv1); Colors.Add(c);
        Positions.Add(new Vector3(p2, 0)); Uvs.Add(uv2); Colors.Add(c);
    }

    /// <summary>A rectangle (x0,y0)-(x1,y1) with its texture rectangle u0,v0 (at x0,y1, top-left) to u1,v1 (at x1,y0).</summary>
    public void AddQuad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color c)
    {
        if (x1 <= x0 || y1 <= y0) return;
        var bl = new Vector2(x0, y0); var tl = new Vector2(x0, y1); var tr = new Vector2(x1, y1); var br = new Vector2(x1, y0);
        var ubl = new Vector2(u0, v1); var utl = new Vector2(u0, v0); var utr = new Vector2(u1, v0); var ubr = new Vector2(u1, v1);
        AddTriangle(bl, tl, tr, ubl, utl, utr, c);
        AddTriangle(bl, tr, br, ubl, utr, ubr, c);
    }

    /// <summary>Total area covered by the triangles (for tests and diagnostics).</summary>
    public float Area
    {
        get
        {
            float a = 0;
            for (int i = 0; i + 2 < Positions.Count; i += 3)
            {
                Vector3 p0 = Positions[i], p1 = Positions[i + 1], p2 = Positions[i + 2];
                a += MathF.Abs((p1.X - p0.X) * (p2.Y - p0.Y) - (p2.X - p0.X) * (p1.Y - p0.Y)) * 0.5f;
            }
            return a;
        }
    }

    /// <summary>The bounds of the vertices: x min, y min, x max, y max (zero when empty).</summary>
    public Vector4 Bounds
    {
        get
        {
            if (Positions.Count == 0) return default;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (Vector3 p in Positions)
            {
                x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
            }
            return new Vector4(x0, y0, x1, y1);
        }
    }
}
