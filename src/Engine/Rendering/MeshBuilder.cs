using System.Numerics;

namespace Brakkon.Engine;

/// <summary>
/// Collects flat-shaded triangles (each face its own vertices and normal) and turns them into a
/// <see cref="Mesh"/>. The low-poly look comes from here: no shared normals across faces.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Color32> _c = new();
    private readonly List<Vector2> _uv = new();

    public Color32 Color { get; set; } = new(255, 255, 255, 255);
    public int VertexCount => _v.Count;

    /// <summary>One triangle, clockwise seen from its front.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector2 ua = default, Vector2 ub = default, Vector2 uc = default)
    {
        Vector3 n = Mesh.FaceNormalUnnormalised(a, b, c);
        float len = n.Length();
        if (len < 1e-12f) return; // degenerate: nothing to see, and it would poison the normal
        n /= len;
        Add(a, n, ua); Add(b, n, ub); Add(c, n, uc);
    }

    /// <summary>A quad a-b-c-d, clockwise seen from its front.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Triangle(a, b, c, new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1));
        Triangle(a, c, d, new Vector2(0, 0), new Vector2(1, 1), new Vector2(1, 0));
    }

    /// <summary>A triangle whose front faces along <paramref name="outward"/>, whatever order the corners come in.</summary>
    public void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
    {
        if (Vector3.Dot(Mesh.FaceNormalUnnormalised(a, b, c), outward) < 0) (b, c) = (c, b);
        Triangle(a, b, c);
    }

    /// <summary>A quad (corners in order around it) whose front faces along <paramref name="outward"/>.</summary>
    public void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
    {
        Vector3 n = Mesh.FaceNormalUnnormalised(a, b, c) + Mesh.FaceNormalUnnormalised(a, c, d);
        if (Vector3.Dot(n, outward) < 0) (b, d) = (d, b);
        Quad(a, b, c, d);
    }

    /// <summary>Appends another mesh moved by <paramref name="transform"/>, tinted by its colours times <paramref name="tint"/>.</summary>
    public void Append(Mesh mesh, in Matrix4x4 transform, Color tint)
    {
        var verts = mesh.Vertices; var norms = mesh.Normals; var cols = mesh.Colors; var uvs = mesh.Uv; var tris = mesh.Triangles;
        bool mirrored = transform.GetDeterminant() < 0;
        // Normals move by the inverse transpose, so squashed shapes keep faces lit correctly.
        Matrix4x4 normalMatrix = Matrix4x4.Invert(transform, out var inv) ? Matrix4x4.Transpose(inv) : transform;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                // A mirroring transform flips the winding; swap two corners to keep the front.
                int idx = tris[i + (mirrored ? (k == 1 ? 2 : k == 2 ? 1 : 0) : k)];
                Vector3 p = Vector3.Transform(verts[idx], transform);
                Vector3 n = norms.Length == verts.Length ? Vector3.TransformNormal(norms[idx], normalMatrix) : Vector3.UnitY;
                if (n.LengthSquared() > 1e-20f) n = Vector3.Normalize(n);
                Color baseColor = cols.Length == verts.Length ? cols[idx].ToColor() : Engine.Color.White;
                _v.Add(p); _n.Add(n); _c.Add((baseColor * tint).ToColor32());
                _uv.Add(uvs.Length == verts.Length ? uvs[idx] : Vector2.Zero);
            }
        }
    }

    /// <summary>
    /// Leaves out the triangles that face straight down and lie inside one of the given solid
    /// boxes (above its bottom, up to its top): the box's own faces hide them from every side.
    /// </summary>
    public void DropDownFacesInside(IReadOnlyList<(Vector3 min, Vector3 max)> solids)
    {
        const float Down = -0.999f, Slack = 1e-4f;
        static bool Inside(Vector3 p, (Vector3 min, Vector3 max) s) =>
            p.Y > s.min.Y + Slack && p.Y <= s.max.Y + Slack &&
            p.X >= s.min.X - Slack && p.X <= s.max.X + Slack && p.Z >= s.min.Z - Slack && p.Z <= s.max.Z + Slack;
        DropTriangles(i =>
        {
            if (!(_n[i].Y < Down && _n[i + 1].Y < Down && _n[i + 2].Y < Down)) return false;
            for (int s = 0; s < solids.Count; s++)
                if (Inside(_v[i], solids[s]) && Inside(_v[i + 1], solids[s]) && Inside(_v[i + 2], solids[s])) return true;
            return false;
        });
    }

    /// <summary>
    /// Leaves out the triangles that lie inside one of the given solid boxes, or on its surface
    /// facing into it: each corner moved a hair along the triangle's normal is still inside the
    /// box, whose own faces (or another solid's beside it) then hide it from every side. A box's
    /// own faces face out of it and stay.
    /// </summary>
    public void DropFacesInside(IReadOnlyList<(Vector3 min, Vector3 max)> solids)
    {
        const float Slack = 1e-4f, Push = 4e-4f;
        static bool Inside(Vector3 p, (Vector3 min, Vector3 max) s) =>
            p.X >= s.min.X - Slack && p.X <= s.max.X + Slack && p.Y >= s.min.Y - Slack && p.Y <= s.max.Y + Slack && p.Z >= s.min.Z - Slack && p.Z <= s.max.Z + Slack;
        DropTriangles(i =>
        {
            Vector3 a = _v[i] + _n[i] * Push, b = _v[i + 1] + _n[i + 1] * Push, c = _v[i + 2] + _n[i + 2] * Push;
            for (int s = 0; s < solids.Count; s++)
                if (Inside(a, solids[s]) && Inside(b, solids[s]) && Inside(c, solids[s])) return true;
            return false;
        });
    }

    // Keeps the triangles (by their first corner's index) the test does not hide, in their order.
    private void DropTriangles(Func<int, bool> hidden)
    {
        int kept = 0;
        for (int i = 0; i + 2 < _v.Count; i += 3)
        {
            if (hidden(i)) continue;
            for (int k = 0; k < 3; k++)
            {
                _v[kept + k] = _v[i + k]; _n[kept + k] = _n[i + k]; _c[kept + k] = _c[i + k]; _uv[kept + k] = _uv[i + k];
            }
            kept += 3;
        }
        int drop = _v.Count - kept;
        _v.RemoveRange(kept, drop); _n.RemoveRange(kept, drop); _c.RemoveRange(kept, drop); _uv.RemoveRange(kept, drop);
    }

    private void Add(Vector3 p, Vector3 n, Vector2 uv) { _v.Add(p); _n.Add(n); _c.Add(Color); _uv.Add(uv); }

    public Mesh ToMesh(string name) => ToMesh(name, 0f);

    /// <summary>
    /// The mesh, its triangles sorted into <see cref="Mesh.Sections"/> when it reaches further than
    /// two cells of <paramref name="cell"/> metres across or along (0: never): triangles longer or
    /// wider than a cell first, in one section, then the rest by the cell their middle lies in,
    /// along (z) and then across (x), so the nearest come first for a camera looking along +z. A
    /// mesh with more than <see cref="Mesh.MostSections"/> cells is cut in larger ones.
    /// </summary>
    public Mesh ToMesh(string name, float cell)
    {
        MeshSection[]? sections = cell > 0f ? SortIntoSections(cell) : null;
        Mesh mesh = Plain(name);
        mesh.SetSections(sections);
        return mesh;
    }

    private MeshSection[]? SortIntoSections(float cell)
    {
        int tris = _v.Count / 3;
        if (tris < 2) return null;
        Vector3 min = _v[0], max = _v[0];
        for (int i = 1; i < _v.Count; i++) { min = Vector3.Min(min, _v[i]); max = Vector3.Max(max, _v[i]); }
        if (max.X - min.X <= 2f * cell && max.Z - min.Z <= 2f * cell) return null;
        var keys = new long[tris];
        var order = new int[tris];
        int cells;
        while (true)
        {
            var seen = new HashSet<long>();
            for (int t = 0; t < tris; t++)
            {
                Vector3 a = _v[t * 3], b = _v[t * 3 + 1], c = _v[t * 3 + 2];
                Vector3 lo = Vector3.Min(a, Vector3.Min(b, c)), hi = Vector3.Max(a, Vector3.Max(b, c)), mid = (a + b + c) / 3f;
                // long or wide: the long ones' section (key 0) comes first
                keys[t] = hi.Z - lo.Z > cell || hi.X - lo.X > cell ? 0
                    : 1 + ((long)MathF.Floor((mid.Z - min.Z) / cell) << 20) + (long)MathF.Floor((mid.X - min.X) / cell);
                seen.Add(keys[t]);
            }
            cells = seen.Count;
            if (cells <= Mesh.MostSections) break;
            cell *= 2f;
        }
        if (cells < 2) return null;
        for (int t = 0; t < tris; t++) order[t] = t;
        // stable: triangles of a cell keep the order they were added in
        Array.Sort(order, (x, y) => keys[x] != keys[y] ? keys[x].CompareTo(keys[y]) : x.CompareTo(y));
        var v = new Vector3[_v.Count]; var n = new Vector3[_v.Count]; var col = new Color32[_v.Count]; var uv = new Vector2[_v.Count];
        var sections = new List<MeshSection>(cells);
        int start = 0;
        var box = new Bounds();
        for (int i = 0; i < tris; i++)
        {
            int t = order[i];
            for (int k = 0; k < 3; k++) { v[i * 3 + k] = _v[t * 3 + k]; n[i * 3 + k] = _n[t * 3 + k]; col[i * 3 + k] = _c[t * 3 + k]; uv[i * 3 + k] = _uv[t * 3 + k]; }
            Vector3 lo = Vector3.Min(v[i * 3], Vector3.Min(v[i * 3 + 1], v[i * 3 + 2])), hi = Vector3.Max(v[i * 3], Vector3.Max(v[i * 3 + 1], v[i * 3 + 2]));
            if (i == start) box.SetMinMax(lo, hi);
            else box.SetMinMax(Vector3.Min(box.Min, lo), Vector3.Max(box.Max, hi));
            if (i + 1 == tris || keys[order[i + 1]] != keys[t])
            {
                sections.Add(new MeshSection(start * 3, (i + 1 - start) * 3, box));
                start = i + 1;
            }
        }
        _v.Clear(); _v.AddRange(v); _n.Clear(); _n.AddRange(n); _c.Clear(); _c.AddRange(col); _uv.Clear(); _uv.AddRange(uv);
        return sections.ToArray();
    }

    private Mesh Plain(string name)
    {
        var mesh = new Mesh(name);
        mesh.Vertices = _v.ToArray();
        mesh.Normals = _n.ToArray();
        mesh.Colors = _c.ToArray();
        mesh.Uv = _uv.ToArray();
        var tris = new int[_v.Count];
        for (int i = 0; i < tris.Length; i++) tris[i] = i;
        mesh.Triangles = tris;
        return mesh;
    }
}
