using System.Numerics;
using Brakkon.Engine;

namespace Brakkon.Bench;

/// <summary>
/// For the draw-count probe's frames: each batch's triangles and welded vertices (as the window's
/// backend welds them) by what the camera makes of them in the bent world: fully outside the view
/// (one side of the frustum, behind the camera included), facing away, past the fog's end (all
/// corners the sky's colour), or left to draw; and the vertices no drawable triangle uses. Named by
/// the objects drawing each mesh. An upper bound for culling and for faces left out of a merge.
/// </summary>
public sealed class Sightlines
{
    private sealed class Kind
    {
        public string Name = "";
        public int[] Corners = [];      // welded vertex of each corner
        public Vector3[] Points = [];   // welded vertices
        public float Winding = 1f;      // +1: a front face's cross product agrees with its normal
        public long Skipped;
        public long Frames, Instances, Tris, Outside, Back, Fogged, Verts, VertsIdle;
    }

    private readonly Dictionary<int, Kind> _kinds = new();
    private int _looks;
    private Vector3[] _view = new Vector3[1024];
    private bool[] _used = new bool[1024], _drawnVertex = new bool[1024];

    private Kind KindOf(Mesh mesh)
    {
        if (_kinds.TryGetValue(mesh.Id, out Kind? k)) return k;
        k = new Kind { Name = NameOf(mesh) };
        mesh.ReadArrays(out var v, out var n, out var c, out var uv, out int[] t);
        var unique = new Dictionary<(Vector3, Vector3, Color32, Vector2), int>();
        var points = new List<Vector3>();
        k.Corners = new int[t.Length];
        for (int i = 0; i < t.Length; i++)
        {
            int x = t[i];
            var key = (v[x], n.Length == v.Length ? n[x] : Vector3.UnitY, c.Length == v.Length ? c[x] : default, uv.Length == v.Length ? uv[x] : default);
            if (!unique.TryGetValue(key, out int slot)) { slot = points.Count; unique[key] = slot; points.Add(v[x]); }
            k.Corners[i] = slot;
        }
        k.Points = points.ToArray();
        // the winding of a front face: from the first triangle with a normal
        if (t.Length >= 3 && n.Length == v.Length)
        {
            Vector3 cross = Vector3.Cross(v[t[1]] - v[t[0]], v[t[2]] - v[t[0]]);
            k.Winding = Vector3.Dot(cross, n[t[0]]) >= 0 ? 1f : -1f;
        }
        _kinds[mesh.Id] = k;
        return k;
    }

    // the objects drawing a mesh: parent/child names, the first few
    private static string NameOf(Mesh mesh)
    {
        var names = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (Renderer r in RenderRegistry.Renderers)
        {
            if (r.DrawMesh?.Id != mesh.Id && r.DrawMeshFar?.Id != mesh.Id) continue;
            Transform t = r.Transform;
            string name = t.Parent is { } p ? p.GameObject.Name.Replace("(Clone)", "") + "/" + r.GameObject.Name : r.GameObject.Name;
            names[name] = names.GetValueOrDefault(name) + 1;
        }
        string far = mesh.Name.Contains("far", StringComparison.OrdinalIgnoreCase) ? " far" : "";
        return (names.Count == 0 ? mesh.Name : string.Join(", ", names.Keys.Take(3)) + (names.Count > 3 ? ", ..." : "")) + far + " (" + mesh.VertexCount + ")";
    }

    public void Look(RenderView view)
    {
        _looks++;
        Matrix4x4 toView = view.WorldToView;
        float tanV = MathF.Tan(view.FieldOfView * MathF.PI / 360f), tanH = tanV * Screen.Width / Screen.Height;
        float cx = Shader.GetGlobalFloat(Shader.CurveX), cy = Shader.GetGlobalFloat(Shader.CurveY), start = Shader.GetGlobalFloat(Shader.CurveStart);
        float fogEnd = RenderSettings.Fog && RenderSettings.FogMode == FogMode.Linear ? RenderSettings.FogEndDistance : float.MaxValue;
        float near = view.NearClip, far = view.FarClip;
        foreach (RenderBatch b in view.Opaque) Batch(b, false);
        foreach (RenderBatch b in view.Transparent) Batch(b, true);

        void Batch(RenderBatch b, bool blended)
        {
            Kind k = KindOf(b.Mesh);
            k.Frames++;
            if (_view.Length < k.Points.Length) { _view = new Vector3[k.Points.Length]; _used = new bool[k.Points.Length]; _drawnVertex = new bool[k.Points.Length]; }
            for (int i = 0; i < b.Count; i++)
            {
                Matrix4x4 m = b.Transforms[i] * toView;
                for (int p = 0; p < k.Points.Length; p++)
                {
                    Vector3 q = Vector3.Transform(k.Points[p], m);
                    float d = MathF.Max(q.Z - start, 0f);
                    q.X += cx * d * d; q.Y += cy * d * d;
                    _view[p] = q;
                    _used[p] = false;
                }
                k.Instances++;
                int[] c = k.Corners;
                MeshSection[]? sections = b.Mesh.Sections;
                ulong shown = b.Shown[i];
                for (int t = 0; t < c.Length; t += 3)
                {
                    // a section the walk left out is not drawn at all
                    if (sections != null && shown != RenderBatch.AllSections && !Drawn(sections, shown, t)) { k.Skipped++; continue; }
                    Vector3 a = _view[c[t]], bb = _view[c[t + 1]], cc = _view[c[t + 2]];
                    k.Tris++;
                    if (Out(a, bb, cc)) { k.Outside++; continue; }
                    // facing: the mesh's winding in view space, seen from the eye at the origin
                    float facing = Vector3.Dot(Vector3.Cross(bb - a, cc - a), -a) * k.Winding;
                    if (!blended && facing <= 0) { k.Back++; continue; }
                    if (a.Length() >= fogEnd && bb.Length() >= fogEnd && cc.Length() >= fogEnd) { k.Fogged++; continue; }
                    _used[c[t]] = _used[c[t + 1]] = _used[c[t + 2]] = true;
                }
                // the welded vertices of the drawn triangles (those of sections left out are not shaded)
                for (int t = 0; t < c.Length; t++)
                    if (sections == null || shown == RenderBatch.AllSections || Drawn(sections, shown, t - t % 3)) _drawnVertex[c[t]] = true;
                for (int p = 0; p < k.Points.Length; p++)
                {
                    if (!_drawnVertex[p]) continue;
                    _drawnVertex[p] = false;
                    k.Verts++;
                    if (!_used[p]) k.VertsIdle++;
                }
            }
        }

        static bool Drawn(MeshSection[] sections, ulong shown, int corner)
        {
            for (int s = 0; s < sections.Length; s++)
                if (corner >= sections[s].FirstCorner && corner < sections[s].FirstCorner + sections[s].CornerCount) return (shown >> s & 1) != 0;
            return true;
        }

        bool Out(Vector3 a, Vector3 b, Vector3 c)
        {
            if (a.Z < near && b.Z < near && c.Z < near) return true;
            if (a.Z > far && b.Z > far && c.Z > far) return true;
            if (a.X > a.Z * tanH && b.X > b.Z * tanH && c.X > c.Z * tanH) return true;
            if (a.X < -a.Z * tanH && b.X < -b.Z * tanH && c.X < -c.Z * tanH) return true;
            if (a.Y > a.Z * tanV && b.Y > b.Z * tanV && c.Y > c.Z * tanV) return true;
            if (a.Y < -a.Z * tanV && b.Y < -b.Z * tanV && c.Y < -c.Z * tanV) return true;
            return false;
        }
    }

    public void Print()
    {
        if (_looks == 0) return;
        long tris = _kinds.Values.Sum(k => k.Tris), verts = _kinds.Values.Sum(k => k.Verts);
        Console.WriteLine($"  triangles of sections the walk left out: {_kinds.Values.Sum(k => k.Skipped) / _looks} a frame (not counted below)");
        Console.WriteLine($"  sight lines, one frame in {DrawCountProbe.Counter.SightEvery}: {_looks} frames; a frame: {verts / _looks} welded vertices, {tris / _looks} triangles");
        Console.WriteLine($"    triangles outside the view {Pc(_kinds.Values.Sum(k => k.Outside), tris)}, facing away {Pc(_kinds.Values.Sum(k => k.Back), tris)}, past the fog {Pc(_kinds.Values.Sum(k => k.Fogged), tris)}; vertices no drawable triangle uses {Pc(_kinds.Values.Sum(k => k.VertsIdle), verts)}");
        Console.WriteLine("    by kind (a frame: welded vertices, idle; triangles: outside, away, fogged):");
        foreach (Kind k in _kinds.Values.OrderByDescending(k => k.Verts).Take(25))
            Console.WriteLine($"      {k.Name}: {k.Verts / _looks} v, {k.VertsIdle / _looks} idle; {k.Tris / _looks} t: {k.Outside / _looks} out, {k.Back / _looks} away, {k.Fogged / _looks} fog; in {100.0 * k.Frames / _looks:0}% of frames, {(double)k.Instances / Math.Max(1, k.Frames):0.0} a frame");
    }

    private static string Pc(long part, long whole) => $"{part / (double)Math.Max(1, whole) * 100:0.0}%";
}
