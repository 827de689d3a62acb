using System.Numerics;

namespace Brakkon.Engine;

/// <summary>
/// The procedural content kit: low-poly, flat-shaded primitives centred on the origin (axis Y
/// unless noted), in white unless a colour is given. Heroes, obstacles, coins and scenery are
/// composed of these (see <see cref="ModelParts"/>), so every model shares one look.
/// </summary>
public static class MeshFactory
{
    public static Mesh Box(Vector3 size, Color? color = null)
    {
        var b = Builder(color);
        AddBox(b, Vector3.Zero, size * 0.5f);
        return b.ToMesh("Box");
    }

    /// <summary>A box with bevelled edges: <paramref name="segments"/> facets round each edge.</summary>
    public static Mesh RoundedBox(Vector3 size, float radius, int segments = 2, Color? color = null)
    {
        Vector3 h = size * 0.5f;
        radius = Math.Clamp(radius, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        segments = Math.Clamp(segments, 1, 8);
        var b = Builder(color);
        if (radius <= 1e-5f) { AddBox(b, Vector3.Zero, h); return b.ToMesh("RoundedBox"); }
        Vector3 inner = h - new Vector3(radius);
        // Each cube face is a grid whose lines crowd into the bevel band; every grid point is
        // pushed onto the rounded surface (inner box plus a sphere of the radius).
        float[] gx = BevelGrid(h.X, radius, segments), gy = BevelGrid(h.Y, radius, segments), gz = BevelGrid(h.Z, radius, segments);
        Vector3 Project(Vector3 p)
        {
            Vector3 c = Vector3.Clamp(p, -inner, inner);
            Vector3 d = p - c;
            return d.LengthSquared() < 1e-12f ? p : c + Vector3.Normalize(d) * radius;
        }
        void Grid(float[] us, float[] vs, Func<float, float, Vector3> at, Vector3 outward)
        {
            for (int i = 0; i + 1 < us.Length; i++)
                for (int j = 0; j + 1 < vs.Length; j++)
                {
                    Vector3 a = Project(at(us[i], vs[j])), bb = Project(at(us[i + 1], vs[j]));
                    Vector3 c = Project(at(us[i + 1], vs[j + 1])), d = Project(at(us[i], vs[j + 1]));
                    Vector3 mid = (a + bb + c + d) * 0.25f;
                    b.Face(a, bb, c, d, Vector3.Dot(mid, outward) > 0 ? mid : outward);
                }
        }
        Grid(gy, gz, (u, v) => new Vector3(h.X, u, v), Vector3.UnitX);
        Grid(gy, gz, (u, v) => new Vector3(-h.X, u, v), -Vector3.UnitX);
        Grid(gx, gz, (u, v) => new Vector3(u, h.Y, v), Vector3.UnitY);
        Grid(gx, gz, (u, v) => new Vector3(u, -h.Y, v), -Vector3.UnitY);
        Grid(gx, gy, (u, v) => new Vector3(u, v, h.Z), Vector3.UnitZ);
        Grid(gx, gy, (u, v) => new Vector3(u, v, -h.Z), -Vector3.UnitZ);
        return b.ToMesh("RoundedBox");
    }

    public static Mesh Cylinder(float radius, float height, int segments = 12, Color? color = null)
    {
        var b = Builder(color);
        segments = Math.Clamp(segments, 3, 64);
        AddPrism(b, radius, radius, height, segments, 0f);
        return WithFarDetail(b.ToMesh("Cylinder"), segments, 0, (s, _) => Cylinder(radius, height, s, color));
    }

    /// <summary>
    /// A coin on the Y axis: a flat face of <paramref name="face"/> colour on each side, a bevelled
    /// border and an edge of <paramref name="rim"/> colour, so a coin seen at any turn shows its
    /// outline against the next one. 24 vertices a facet; its far twin, flat, 12.
    /// </summary>
    public static Mesh Coin(float radius, float thickness, int segments, Color face, Color rim) => Coin(radius, thickness, segments, face, rim, bevel: true);

    // Far away a coin is a few pixels: its twin keeps the face and the edge and drops the bevel (12 vertices a facet).
    private static Mesh Coin(float radius, float thickness, int segments, Color face, Color rim, bool bevel)
    {
        segments = Math.Clamp(segments, 3, 64);
        var b = new MeshBuilder();
        Color32 faceC = face.ToColor32(), rimC = rim.ToColor32();
        float h = thickness * 0.5f, edge = h * 0.5f, inner = radius * 0.74f;
        Vector3 Ring(float r, float y, int i)
        {
            float a = i * MathF.Tau / segments;
            return new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a));
        }
        for (int i = 0; i < segments; i++)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                Vector3 up = new(0, side, 0);
                if (!bevel)
                {
                    b.Color = faceC;
                    b.Face(new Vector3(0, side * h, 0), Ring(radius, side * h, i), Ring(radius, side * h, i + 1), up);
                    continue;
                }
                Vector3 i0 = Ring(inner, side * h, i), i1 = Ring(inner, side * h, i + 1);
                Vector3 o0 = Ring(radius, side * edge, i), o1 = Ring(radius, side * edge, i + 1);
                b.Color = faceC;
                b.Face(new Vector3(0, side * h, 0), i0, i1, up);
                b.Color = rimC;
                Vector3 mid = (i0 + i1 + o0 + o1) * 0.25f;
                b.Face(i0, i1, o1, o0, new Vector3(mid.X, 0, mid.Z) + up * radius);
            }
            float band = bevel ? edge : h;
            Vector3 a0 = Ring(radius, -band, i), a1 = Ring(radius, -band, i + 1), c0 = Ring(radius, band, i), c1 = Ring(radius, band, i + 1);
            Vector3 m = (a0 + a1) * 0.5f;
            b.Color = rimC;
            b.Face(a0, a1, c1, c0, new Vector3(m.X, 0, m.Z));
        }
        Mesh coin = b.ToMesh("Coin");
        if (!bevel) return coin;
        return WithFarDetail(coin, segments, 0, (s, _) => Coin(radius, thickness, s, face, rim, bevel: false));
    }

    // Far twins: half the facets round a curve, never below a hexagon (a sphere's rings: four).
    private const int FarSegments = 6, FarRings = 4;

    private static Mesh WithFarDetail(Mesh mesh, int segments, int rings, Func<int, int, Mesh> make)
    {
        int s = Math.Max(FarSegments, segments / 2), r = Math.Max(FarRings, rings / 2);
        if (s >= segments && (rings == 0 || r >= rings)) return mesh;
        if (rings == 0) r = 0; else r = Math.Min(r, rings);
        s = Math.Min(s, segments);
        mesh.SetFarDetail(() =>
        {
            Mesh far = make(s, r);
            far.SetFarDetail(null);
            far.Name = mesh.Name + " (far)";
            return far;
        });
        return mesh;
    }

    /// <summary>An n-sided prism (3 sides is a wedge-shaped bar, 6 a hexagonal column).</summary>
    public static Mesh Prism(float radius, float height, int sides = 3, Color? color = null)
    {
        var b = Builder(color);
        AddPrism(b, radius, radius, height, Math.Clamp(sides, 3, 64), MathF.PI / 2f);
        return b.ToMesh("Prism");
    }

    /// <summary>Base at -height/2, tip at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments = 10, Color? color = null)
    {
        var b = Builder(color);
        segments = Math.Clamp(segments, 3, 64);
        AddPrism(b, radius, 0f, height, segments, 0f);
        return WithFarDetail(b.ToMesh("Cone"), segments, 0, (s, _) => Cone(radius, height, s, color));
    }

    public static Mesh Sphere(float radius, int segments = 10, int rings = 6, Color? color = null)
    {
        var b = Builder(color);
        segments = Math.Clamp(segments, 3, 64); rings = Math.Clamp(rings, 2, 32);
        AddCapsuleLike(b, radius, 0f, segments, rings);
        return WithFarDetail(b.ToMesh("Sphere"), segments, rings, (s, r) => Sphere(radius, s, r, color));
    }

    /// <summary>Total height along Y (clamped to at least the diameter), hemispheres at both ends.</summary>
    public static Mesh Capsule(float radius, float height, int segments = 10, int rings = 6, Color? color = null)
    {
        var b = Builder(color);
        float straight = MathF.Max(0f, height - 2f * radius);
        segments = Math.Clamp(segments, 3, 64); rings = Math.Clamp(rings + (rings & 1), 2, 32);
        AddCapsuleLike(b, radius, straight, segments, rings);
        return WithFarDetail(b.ToMesh("Capsule"), segments, rings, (s, r) => Capsule(radius, height, s, r, color));
    }

    /// <summary>A ring lying in the XZ plane around the Y axis.</summary>
    public static Mesh Torus(float radius, float tube, int segments = 16, int sides = 6, Color? color = null)
    {
        segments = Math.Clamp(segments, 3, 96); sides = Math.Clamp(sides, 3, 32);
        var b = Builder(color);
        Vector3 P(int i, int j)
        {
            float u = i * MathF.Tau / segments, v = j * MathF.Tau / sides;
            float r = radius + tube * MathF.Cos(v);
            return new Vector3(r * MathF.Cos(u), tube * MathF.Sin(v), r * MathF.Sin(u));
        }
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
            {
                Vector3 a = P(i, j), c1 = P(i + 1, j), c2 = P(i + 1, j + 1), d = P(i, j + 1);
                Vector3 mid = (a + c1 + c2 + d) * 0.25f;
                Vector3 ring = new Vector3(mid.X, 0, mid.Z);
                ring = ring.LengthSquared() > 1e-12f ? Vector3.Normalize(ring) * radius : Vector3.Zero;
                b.Face(a, c1, c2, d, mid - ring);
            }
        // Only round the ring: a thinner tube would show.
        return WithFarDetail(b.ToMesh("Torus"), segments, 0, (s, _) => Torus(radius, tube, s, sides, color));
    }

    /// <summary>A wedge: full floor, rising from the front edge (-Z, floor height) to the back edge (+Z, top).</summary>
    public static Mesh Ramp(Vector3 size, Color? color = null)
    {
        Vector3 h = size * 0.5f;
        var b = Builder(color);
        Vector3 fl = new(-h.X, -h.Y, -h.Z), fr = new(h.X, -h.Y, -h.Z);
        Vector3 bl = new(-h.X, -h.Y, h.Z), br = new(h.X, -h.Y, h.Z);
        Vector3 tl = new(-h.X, h.Y, h.Z), tr = new(h.X, h.Y, h.Z);
        b.Face(fl, fr, br, bl, -Vector3.UnitY);                  // floor
        b.Face(bl, br, tr, tl, Vector3.UnitZ);                   // back wall
        b.Face(fl, fr, tr, tl, new Vector3(0, size.Z, -size.Y)); // slope
        b.Face(fl, bl, tl, -Vector3.UnitX);
        b.Face(fr, br, tr, Vector3.UnitX);
        return b.ToMesh("Ramp");
    }

    /// <summary>
    /// A flat outline in the XY plane (any winding, simple polygon) extruded along Z, centred on
    /// z = 0. Fewer than three distinct points gives an empty mesh.
    /// </summary>
    public static Mesh Extrude(IReadOnlyList<Vector2> outline, float depth, Color? color = null)
    {
        var b = Builder(color);
        var pts = new List<Vector2>(outline.Count);
        foreach (var p in outline) if (pts.Count == 0 || Vector2.DistanceSquared(pts[^1], p) > 1e-12f) pts.Add(p);
        if (pts.Count > 1 && Vector2.DistanceSquared(pts[0], pts[^1]) < 1e-12f) pts.RemoveAt(pts.Count - 1);
        if (pts.Count < 3) return b.ToMesh("Extrusion");
        if (SignedArea(pts) < 0) pts.Reverse(); // counter-clockwise in XY from here on
        float hz = depth * 0.5f;
        foreach (var (i0, i1, i2) in Triangulate(pts))
        {
            Vector2 a = pts[i0], c = pts[i1], d = pts[i2];
            b.Face(new Vector3(a, -hz), new Vector3(c, -hz), new Vector3(d, -hz), -Vector3.UnitZ);
            b.Face(new Vector3(a, hz), new Vector3(c, hz), new Vector3(d, hz), Vector3.UnitZ);
        }
        for (int i = 0; i < pts.Count; i++)
        {
            Vector2 p0 = pts[i], p1 = pts[(i + 1) % pts.Count];
            Vector2 edge = p1 - p0;
            var outward = new Vector3(edge.Y, -edge.X, 0); // right of a counter-clockwise edge is outside
            b.Face(new Vector3(p0, -hz), new Vector3(p1, -hz), new Vector3(p1, hz), new Vector3(p0, hz), outward);
        }
        return b.ToMesh("Extrusion");
    }

    /// <summary>A flat quad in the XZ plane facing up (ground tiles, shadows, track pieces).</summary>
    public static Mesh Plane(float width, float length, Color? color = null)
    {
        var b = Builder(color);
        float x = width * 0.5f, z = length * 0.5f;
        b.Face(new Vector3(-x, 0, -z), new Vector3(x, 0, -z), new Vector3(x, 0, z), new Vector3(-x, 0, z), Vector3.UnitY);
        return b.ToMesh("Plane");
    }

    /// <summary>A quad in the XY plane facing -Z, towards a camera looking down +Z (billboards, screens).</summary>
    public static Mesh Quad(float width, float height, Color? color = null)
    {
        var b = Builder(color);
        float x = width * 0.5f, y = height * 0.5f;
        b.Face(new Vector3(-x, -y, 0), new Vector3(-x, y, 0), new Vector3(x, y, 0), new Vector3(x, -y, 0), -Vector3.UnitZ);
        return b.ToMesh("Quad");
    }

    private static MeshBuilder Builder(Color? color) => new() { Color = (color ?? Color.White).ToColor32() };

    internal static void AddBox(MeshBuilder b, Vector3 c, Vector3 h)
    {
        Vector3 P(float x, float y, float z) => c + new Vector3(x * h.X, y * h.Y, z * h.Z);
        b.Face(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), Vector3.UnitX);
        b.Face(P(-1, -1, -1), P(-1, 1, -1), P(-1, 1, 1), P(-1, -1, 1), -Vector3.UnitX);
        b.Face(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitY);
        b.Face(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), -Vector3.UnitY);
        b.Face(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitZ);
        b.Face(P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), -Vector3.UnitZ);
    }

    private static float[] BevelGrid(float h, float r, int segments)
    {
        var list = new List<float>();
        for (int i = 0; i <= segments; i++) list.Add(-h + r * i / segments);
        for (int i = 0; i <= segments; i++)
        {
            float v = h - r + r * i / segments;
            if (v > list[^1] + 1e-6f) list.Add(v);
        }
        return list.ToArray();
    }

    /// <summary>Frustum of a cone (or a cylinder, or a cone when the top radius is zero), with caps.</summary>
    private static void AddPrism(MeshBuilder b, float bottomRadius, float topRadius, float height, int sides, float phase)
    {
        float hy = height * 0.5f;
        Vector3 Ring(float r, float y, int i)
        {
            float a = phase + i * MathF.Tau / sides;
            return new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a));
        }
        Vector3 top = new(0, hy, 0), bottom = new(0, -hy, 0);
        for (int i = 0; i < sides; i++)
        {
            Vector3 b0 = Ring(bottomRadius, -hy, i), b1 = Ring(bottomRadius, -hy, i + 1);
            Vector3 t0 = Ring(topRadius, hy, i), t1 = Ring(topRadius, hy, i + 1);
            Vector3 mid = (b0 + b1 + t0 + t1) * 0.25f;
            Vector3 outward = new(mid.X, 0, mid.Z);
            if (topRadius > 0) b.Face(b0, b1, t1, t0, outward);
            else b.Face(b0, b1, top, outward + new Vector3(0, bottomRadius * bottomRadius / MathF.Max(height, 1e-4f), 0));
            b.Face(bottom, b0, b1, -Vector3.UnitY);
            if (topRadius > 0) b.Face(top, t0, t1, Vector3.UnitY);
        }
    }

    /// <summary>A sphere split at the equator by a straight band of <paramref name="straight"/> length.</summary>
    private static void AddCapsuleLike(MeshBuilder b, float radius, float straight, int segments, int rings)
    {
        float half = straight * 0.5f;
        // Rings from the north pole to the south pole as (height, radius); a capsule repeats the
        // equator, once at the top of its band and once at the bottom.
        var ringList = new List<(float y, float r)>();
        int equator = rings / 2;
        for (int ring = 0; ring <= rings; ring++)
        {
            float phi = MathF.PI * ring / rings;
            float y = radius * MathF.Cos(phi), r = radius * MathF.Sin(phi);
            if (ring == 0 || ring == rings) r = 0;
            if (straight > 0 && rings % 2 == 0 && ring == equator) { ringList.Add((y + half, r)); ringList.Add((y - half, r)); }
            else ringList.Add((y + (ring <= equator ? half : -half), r));
        }
        Vector3 P(int ring, int seg)
        {
            float theta = seg * MathF.Tau / segments;
            var (y, r) = ringList[ring];
            return new Vector3(r * MathF.Cos(theta), y, r * MathF.Sin(theta));
        }
        int last = ringList.Count - 1;
        for (int ring = 0; ring < last; ring++)
            for (int seg = 0; seg < segments; seg++)
            {
                Vector3 a = P(ring, seg), c1 = P(ring, seg + 1), c2 = P(ring + 1, seg + 1), d = P(ring + 1, seg);
                Vector3 mid = (a + c1 + c2 + d) * 0.25f;
                Vector3 centre = new(0, Math.Clamp(mid.Y, -half, half), 0);
                if (ring == 0) b.Face(a, c2, d, mid - centre);
                else if (ring == last - 1) b.Face(a, c1, c2, mid - centre);
                else b.Face(a, c1, c2, d, mid - centre);
            }
    }

    private static float SignedArea(List<Vector2> pts)
    {
        float a = 0;
        for (int i = 0; i < pts.Count; i++) { Vector2 p = pts[i], q = pts[(i + 1) % pts.Count]; a += p.X * q.Y - q.X * p.Y; }
        return a * 0.5f;
    }

    /// <summary>Ear clipping of a counter-clockwise simple polygon.</summary>
    internal static List<(int, int, int)> Triangulate(List<Vector2> pts)
    {
        var result = new List<(int, int, int)>();
        var idx = new List<int>(pts.Count);
        for (int i = 0; i < pts.Count; i++) idx.Add(i);
        int guard = pts.Count * pts.Count + 8;
        while (idx.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i + idx.Count - 1) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                Vector2 a = pts[ia], bb = pts[ib], c = pts[ic];
                float cross = (bb.X - a.X) * (c.Y - a.Y) - (bb.Y - a.Y) * (c.X - a.X);
                if (cross <= 1e-9f) continue; // reflex or flat corner is no ear
                bool inside = false;
                foreach (int j in idx)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (InTriangle(pts[j], a, bb, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add((ia, ib, ic));
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break; // self-intersecting outline: keep what was clipped, drop the rest
        }
        if (idx.Count == 3) result.Add((idx[0], idx[1], idx[2]));
        return result;
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
        float d2 = (c.X - b.X) * (p.Y - b.Y) - (c.Y - b.Y) * (p.X - b.X);
        float d3 = (a.X - c.X) * (p.Y - c.Y) - (a.Y - c.Y) * (p.X - c.X);
        return d1 >= 0 && d2 >= 0 && d3 >= 0;
    }
}
