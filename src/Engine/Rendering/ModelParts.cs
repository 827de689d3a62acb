using System.Globalization;
using System.Text;

namespace Brakkon.Engine;

public enum PartShape { Box, RoundedBox, Cylinder, Cone, Sphere, Capsule, Torus, Ramp, Prism, Extrusion }

/// <summary>
/// One piece of a composed model: a shape fitted into <see cref="Size"/> (x width, y height,
/// z depth), moved by <see cref="Offset"/>, turned by <see cref="Rotation"/> (Euler degrees),
/// in one colour. Public fields so templates can fill them.
/// </summary>
public sealed class ModelPart
{
    public PartShape Shape = PartShape.Box;
    public Vector3 Size = Vector3.One;
    public Vector3 Offset;
    public Vector3 Rotation;
    public Color Color = Color.White;
    /// <summary>Facets round a curve; 0 picks the shape's low-poly default.</summary>
    public int Segments;
    /// <summary>Bevel of a rounded box (0: a fifth of the smallest side).</summary>
    public float Radius;
    /// <summary>The outline of an extrusion, in a unit square (-0.5..0.5), scaled by Size.</summary>
    public Vector2[]? Outline;
    /// <summary>A detail the far twin leaves out (wheels, lamps, handles): past the far-detail distance the fog hides it anyway.</summary>
    public bool NearOnly;

    /// <summary>A copy of this part's look, sharing nothing with it.</summary>
    internal ModelPart Copy() => new()
    {
        Shape = Shape, Size = Size, Offset = Offset, Rotation = Rotation, Color = Color,
        Segments = Segments, Radius = Radius, Outline = (Vector2[]?)Outline?.Clone(), NearOnly = NearOnly,
    };

    internal void AppendKey(StringBuilder sb)
    {
        sb.Append((int)Shape).Append('|').Append(Size).Append(Offset).Append(Rotation).Append(Color.ToColor32().GetHashCode())
          .Append('|').Append(Segments).Append('|').Append(Radius.ToString(CultureInfo.InvariantCulture)).Append(NearOnly ? "n" : "");
        if (Outline != null) foreach (var p in Outline) sb.Append(p);
        sb.Append(';');
    }
}

/// <summary>
/// Draws a model composed of coloured parts as one mesh (vertex colours, one batch per model
/// type): how heroes, obstacles, coins and scenery are built without art files. Identical
/// part lists share one mesh, so a hundred coins are one instanced draw. Call
/// <see cref="Rebuild"/> after changing <see cref="Parts"/>.
/// </summary>
public sealed class ModelParts : Renderer
{
    // Keyed by content. An entry is made by whoever asks first and built once: a thread that asks
    // for a mesh another is still building waits for it rather than building it again.
    private static readonly Dictionary<string, Lazy<Mesh>> Cache = new(StringComparer.Ordinal);
    // Models that share one part list (a template's copies, a scene's coins) skip even the key.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<List<ModelPart>, Mesh?[]> ByList = new();
    // Part lists already handed to the workers, with inner faces hidden and without: a scene's build
    // prepares templates an earlier scene prepared already (the splash's track templates). Forgotten,
    // as the meshes above are, when the parts change through Add or Rebuild.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<List<ModelPart>, bool[]> Queued = new();
    private Mesh? _mesh, _far;

    public List<ModelPart> Parts = new();

    /// <summary>
    /// The model is always drawn opaque, as the track's pieces are: the faces that lie inside
    /// another (unturned, opaque) box of the model, or on its surface facing into it, are left out:
    /// a road's stripes and kerbs sunk into its slab, a window's back against its wall, a house's
    /// top under its roof, two boxes' faces where they meet. No view from outside the model's boxes
    /// can see them, but the software renderer shades every vertex before it culls. Set before the
    /// mesh is first built.
    /// </summary>
    public bool HidesInnerFaces;

    /// <summary>The composed mesh (built on first use).</summary>
    public Mesh Mesh => _mesh ??= Shared(SharedList(), far: false, HidesInnerFaces);

    /// <summary>The same model with the fewest facets, drawn far away where fog hides the difference.</summary>
    public Mesh FarMesh => _far ??= Shared(SharedList(), far: true, HidesInnerFaces);

    // The list a copy's parts were copied from (a template's, say). While the copy still holds the
    // same parts, it looks its meshes up by that list: a pool of copies then shares one entry
    // instead of building the parts' key again on each copy's first frame.
    private List<ModelPart>? _copiedFrom;

    private List<ModelPart> SharedList()
    {
        List<ModelPart>? from = _copiedFrom;
        if (from is null || from.Count != Parts.Count) return Parts;
        for (int i = 0; i < from.Count; i++) if (!ReferenceEquals(from[i], Parts[i])) return Parts;
        return from;
    }

    private static Mesh Shared(List<ModelPart> parts, bool far, bool hideInner)
    {
        Mesh?[] slots = ByList.GetValue(parts, static _ => new Mesh?[4]);
        return slots[(far ? 1 : 0) + (hideInner ? 2 : 0)] ??= BuildMesh(parts, far, hideInner);
    }

    internal override Mesh? DrawMesh => Parts.Count == 0 ? null : Mesh;
    internal override Mesh? DrawMeshFar => Parts.Count == 0 ? null : FarMesh;

    public ModelParts Add(PartShape shape, Vector3 size, Vector3 offset, Color color, Vector3 rotation = default)
    {
        Parts.Add(new ModelPart { Shape = shape, Size = size, Offset = offset, Color = color, Rotation = rotation });
        _mesh = _far = null;
        _copiedFrom = null;
        ByList.Remove(Parts);
        Queued.Remove(Parts);
        return this;
    }

    /// <summary>Call after changing the parts: the next frame draws the new model.</summary>
    public void Rebuild() { _mesh = _far = null; _copiedFrom = null; ByList.Remove(Parts); Queued.Remove(Parts); }

    internal override void EngineCloned()
    {
        base.EngineCloned();
        _copiedFrom = SharedList();
        Parts = new List<ModelPart>(Parts);
        // Merging a model's parts is the costliest thing a frame can meet (a park platform's
        // scenery: up to a megabyte of garbage). Copies are made as pools fill, before
        // play: build the model's meshes then, not on the frame it first comes into view. Where
        // nothing is drawn (headless) they are built only if something asks for them.
        if (Parts.Count > 0 && Drawn) { _mesh = Mesh; _far = FarMesh; }
    }

    // A backend that uploads, or any frame drawn: meshes are worth building ahead.
    private static bool Drawn => Graphics.Backend.PreparesMeshes || RenderPipeline.HasDrawn;

    /// <summary>The merged mesh of a part list; the same list (by content) always gives the same mesh.</summary>
    public static Mesh BuildMesh(IReadOnlyList<ModelPart> parts, bool far = false, bool hideInner = false)
    {
        var sb = new StringBuilder(far ? "far:" : "");
        if (hideInner) sb.Append("inner:");
        foreach (var p in parts) p.AppendKey(sb);
        string key = sb.ToString();
        Lazy<Mesh>? entry;
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out entry))
            {
                entry = new Lazy<Mesh>(() => Compose(parts, far, hideInner), LazyThreadSafetyMode.ExecutionAndPublication);
                Cache[key] = entry;
            }
        }
        return entry.Value;
    }

    /// <summary>
    /// Builds these models' meshes (near and far) on worker threads, from a copy of their parts
    /// taken now: a scene's templates, whose first copies would otherwise merge them one after
    /// another on the main thread while the scene starts. Nothing waits for the work; a mesh asked
    /// for before it is done is built by whichever thread comes first, the other one waiting for it.
    /// Where nothing is drawn (a backend that prepares no meshes, and no frame drawn yet) nothing is built ahead.
    /// A part list handed over once (a template's, which its copies share) is not handed over again
    /// until its parts change through <see cref="Add"/> or <see cref="Rebuild"/>. The meshes built are
    /// also left in the list's own slots, so a template's first copies do not work out the parts' key
    /// (a few hundred of them on the main scene's first frame). Main thread only.
    /// </summary>
    /// <returns>the work, done when every mesh is in the cache (tests and benchmarks wait on it); a finished task when nothing was new</returns>
    public static Task PrepareAhead(IEnumerable<ModelParts> models)
    {
        if (!Drawn) return Task.CompletedTask;
        var jobs = new List<(ModelPart[] parts, bool hideInner, Mesh?[] slots)>();
        foreach (ModelParts m in models)
        {
            List<ModelPart> list = m.SharedList();
            if (list.Count == 0) continue;
            bool[] queued = Queued.GetValue(list, static _ => new bool[2]);
            int flag = m.HidesInnerFaces ? 1 : 0;
            if (queued[flag]) continue;
            queued[flag] = true;
            var copy = new ModelPart[list.Count];
            for (int i = 0; i < copy.Length; i++) copy[i] = list[i].Copy();
            // the list's own slots go with the job: its models and their copies then find the meshes without working out the parts' key
            jobs.Add((copy, m.HidesInnerFaces, ByList.GetValue(list, static _ => new Mesh?[4])));
        }
        if (jobs.Count == 0) return Task.CompletedTask;
        // A few threads: enough to be done before the first copies ask, leaving the main thread its core.
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 4) };
        return Task.Run(() => Parallel.ForEach(jobs, options, static job =>
        {
            try
            {
                Mesh near = BuildMesh(job.parts, far: false, job.hideInner);
                Mesh far = BuildMesh(job.parts, far: true, job.hideInner);
                // (parts changed through Add or Rebuild meanwhile left these slots behind: nothing reads them then)
                int slot = job.hideInner ? 2 : 0;
                Interlocked.CompareExchange(ref job.slots[slot], near, null);
                Interlocked.CompareExchange(ref job.slots[slot + 1], far, null);
            }
            catch (Exception e)
            {
                // the main thread builds this model itself when a copy asks, and meets the same fault there
                Debug.LogWarning("A model's mesh could not be built ahead: " + e.Message);
            }
        }));
    }

    private static Mesh Compose(IReadOnlyList<ModelPart> parts, bool far, bool hideInner)
    {
        // The mesh's own copy of its parts: a window may let the merged arrays go once they are
        // uploaded, and they are made again from this copy if anything asks for them.
        var own = new ModelPart[parts.Count];
        for (int i = 0; i < own.Length; i++) own[i] = parts[i].Copy();
        Mesh mesh = Merge(own, far, hideInner);
        mesh.IsStatic = true;
        mesh.SetRemake(() => Merge(own, far, hideInner));
        return mesh;
    }

    private static Mesh Merge(IReadOnlyList<ModelPart> parts, bool far, bool hideInner)
    {
        var b = new MeshBuilder();
        foreach (var p in parts)
        {
            if (far && p.NearOnly) continue;
            Mesh unit = UnitShape(p, far);
            Matrix4x4 m = Matrix4x4.CreateFromQuaternion(QuaternionEx.Euler(p.Rotation)) * Matrix4x4.CreateTranslation(p.Offset);
            b.Append(unit, m, p.Color);
        }
        if (hideInner)
        {
            var solids = new List<(Vector3 min, Vector3 max)>();
            foreach (var p in parts)
                if (p.Shape == PartShape.Box && p.Rotation == Vector3.Zero && p.Color.A >= 1f && !(far && p.NearOnly))
                    solids.Add((p.Offset - p.Size * 0.5f, p.Offset + p.Size * 0.5f));
            if (solids.Count > 0)
            {
                if (DownFacesOnly) b.DropDownFacesInside(solids);
                else b.DropFacesInside(solids);
            }
        }
        // a street's worth of parts is cut in cells, so the walk leaves out what lies behind the camera or off to the sides
        return b.ToMesh("Model", SectionCell);
    }

    /// <summary>Set on a thread, its merges leave out only the downward inner faces (as they once did), to compare pictures.</summary>
    [ThreadStatic] internal static bool DownFacesOnly;

    static ModelParts() => ProcessState.Register(static () => DownFacesOnly = false);

    /// <summary>Metres of a merged model's cells across and along (<see cref="MeshBuilder.ToMesh(string, float)"/>).</summary>
    public const float SectionCell = 8f;

    private static Mesh UnitShape(ModelPart p, bool far)
    {
        Vector3 s = Vector3.Max(p.Size, new Vector3(1e-4f));
        int seg = far ? 4 : p.Segments;
        if (far && p.Shape == PartShape.RoundedBox) return MeshFactory.Box(s);
        if (far && p.Shape == PartShape.Sphere) return Scaled(MeshFactory.Sphere(0.5f, 5, 3), s);
        if (far && p.Shape == PartShape.Torus) seg = 8;
        Mesh m;
        switch (p.Shape)
        {
            case PartShape.Box: return MeshFactory.Box(s);
            case PartShape.RoundedBox:
                return MeshFactory.RoundedBox(s, p.Radius > 0 ? p.Radius : MathF.Min(s.X, MathF.Min(s.Y, s.Z)) * 0.2f, seg > 0 ? seg : 1);
            case PartShape.Cylinder: m = MeshFactory.Cylinder(0.5f, 1f, seg > 0 ? seg : 12); break;
            case PartShape.Cone: m = MeshFactory.Cone(0.5f, 1f, seg > 0 ? seg : 10); break;
            case PartShape.Sphere: m = MeshFactory.Sphere(0.5f, seg > 0 ? seg : 10, seg > 0 ? Math.Max(3, seg / 2 + 1) : 6); break;
            case PartShape.Capsule:
                return MeshFactory.Capsule(MathF.Min(s.X, s.Z) * 0.5f, s.Y, seg > 0 ? seg : 10);
            case PartShape.Torus:
            {
                float tube = MathF.Min(s.Y, s.X) * 0.5f;
                m = MeshFactory.Torus(MathF.Max(s.X * 0.5f - tube, 1e-3f), tube, seg > 0 ? seg : 16, 6);
                return Scaled(m, new Vector3(1, 1, s.Z / s.X));
            }
            case PartShape.Ramp: return MeshFactory.Ramp(s);
            case PartShape.Prism: m = MeshFactory.Prism(0.5f, 1f, seg > 0 ? seg : 3); break;
            case PartShape.Extrusion:
                if (p.Outline == null || p.Outline.Length < 3) return MeshFactory.Box(s);
                m = MeshFactory.Extrude(p.Outline, 1f);
                break;
            default: return MeshFactory.Box(s);
        }
        return Scaled(m, s);
    }

    private static Mesh Scaled(Mesh m, Vector3 s)
    {
        var b = new MeshBuilder();
        b.Append(m, Matrix4x4.CreateScale(s), Color.White);
        return b.ToMesh(m.Name);
    }
}
