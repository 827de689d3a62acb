using System.Numerics;

namespace Brakkon.Engine;

/// <summary>
/// Triangles with per-vertex positions, normals, colours and uvs. Owned by the game (built by
/// <see cref="MeshFactory"/> or from vertex data); the render backend uploads it once and again
/// only when <see cref="Version"/> moves, so changing a mesh every frame is allowed but not free.
/// Triangles wind clockwise seen from the front, the engine's left-handed convention.
/// </summary>
/// <summary>A run of a mesh's triangles (corners <see cref="FirstCorner"/> on, <see cref="CornerCount"/> of them) and the box round them.</summary>
public readonly record struct MeshSection(int FirstCorner, int CornerCount, Bounds Bounds);

public sealed class Mesh
{
    private static int _nextId;
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Color32[] _colors = Array.Empty<Color32>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private int[] _triangles = Array.Empty<int>();
    private Bounds _bounds;

    public Mesh() { Id = Interlocked.Increment(ref _nextId); }
    public Mesh(string name) : this() { Name = name; }

    /// <summary>A process-wide number, stable for the mesh's life (backends key uploads by it).</summary>
    public int Id { get; }
    public string Name { get; set; } = "Mesh";

    /// <summary>Moves on every change; a backend re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Set when the mesh will never change again (templates share such meshes); changes after it
    /// are still honoured, this only tells a backend it may keep the upload forever.
    /// </summary>
    public bool IsStatic { get; set; }

    /// <summary>Setting fewer vertices than the triangles use drops the triangles (with a warning): set vertices first, then triangles.</summary>
    public Vector3[] Vertices
    {
        get { HandOut(); return _vertices; }
        set
        {
            Restore();
            _vertices = value ?? Array.Empty<Vector3>();
            for (int i = 0; i < _triangles.Length; i++)
                if ((uint)_triangles[i] >= (uint)_vertices.Length)
                {
                    Debug.LogWarning($"mesh '{Name}': {_vertices.Length} vertices are fewer than its triangles use; the triangles are dropped");
                    _triangles = Array.Empty<int>();
                    break;
                }
            RecalculateBounds();
            Touch();
        }
    }
    public Vector3[] Normals { get { HandOut(); return _normals; } set { Restore(); _normals = value ?? Array.Empty<Vector3>(); Touch(); } }
    public Color32[] Colors { get { HandOut(); return _colors; } set { Restore(); _colors = value ?? Array.Empty<Color32>(); Touch(); } }
    public Vector2[] Uv { get { HandOut(); return _uv; } set { Restore(); _uv = value ?? Array.Empty<Vector2>(); Touch(); } }

    /// <summary>Indices into the vertex arrays, three per triangle.</summary>
    public int[] Triangles
    {
        get { HandOut(); return _triangles; }
        set
        {
            Restore();
            value ??= Array.Empty<int>();
            if (value.Length % 3 != 0) throw new ArgumentException($"mesh '{Name}': triangle index count {value.Length} is not a multiple of 3");
            for (int i = 0; i < value.Length; i++)
                if ((uint)value[i] >= (uint)_vertices.Length)
                    throw new ArgumentException($"mesh '{Name}': triangle index {value[i]} at {i} is outside the {_vertices.Length} vertices");
            _triangles = value;
            Touch();
        }
    }

    public int VertexCount => _released ? _releasedVertices : _vertices.Length;
    public int TriangleCount => (_released ? _releasedCorners : _triangles.Length) / 3;
    public Bounds Bounds => _bounds;

    /// <summary>Tells backends the arrays were edited in place.</summary>
    public void MarkModified() { Restore(); RecalculateBounds(); Touch(); }

    public void Clear()
    {
        _released = false;
        _vertices = Array.Empty<Vector3>(); _normals = Array.Empty<Vector3>();
        _colors = Array.Empty<Color32>(); _uv = Array.Empty<Vector2>(); _triangles = Array.Empty<int>();
        _bounds = default;
        Touch();
    }

    public void RecalculateBounds()
    {
        Restore();
        if (_vertices.Length == 0) { _bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        for (int i = 1; i < _vertices.Length; i++) { min = Vector3.Min(min, _vertices[i]); max = Vector3.Max(max, _vertices[i]); }
        _bounds = default;
        _bounds.SetMinMax(min, max);
    }

    /// <summary>Area-weighted smooth normals from the triangles (clockwise front faces).</summary>
    public void RecalculateNormals()
    {
        Restore();
        var n = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            Vector3 face = FaceNormalUnnormalised(_vertices[a], _vertices[b], _vertices[c]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        _normals = n;
        Touch();
    }

    /// <summary>The front of a clockwise triangle in a left-handed space.</summary>
    internal static Vector3 FaceNormalUnnormalised(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a);

    /// <summary>
    /// A twin with fewer facets round its curves, drawn past <see cref="RenderPipeline.FarDetailDistance"/>
    /// (the software renderer pays per vertex, and a few pixels wide no one sees the facets). The
    /// factory's curved shapes make one on first use; any change to this mesh drops it, so an
    /// edited mesh is never drawn far away in its old shape.
    /// </summary>
    public Mesh? FarDetail => _far ??= _farMaker?.Invoke();
    private Func<Mesh>? _farMaker;
    private Mesh? _far;

    internal void SetFarDetail(Func<Mesh>? maker) { _farMaker = maker; _far = null; }

    private void Touch() { Version++; _farMaker = null; _far = null; _remake = null; _sections = null; }

    /// <summary>
    /// The mesh's triangles in runs that lie together in space (a merged street's scenery in cells
    /// across and along it), each with its bounds, so the scene walk can leave out those no camera
    /// sees; null: the mesh is drawn whole. Any change to the mesh drops them.
    /// </summary>
    public MeshSection[]? Sections => _sections;
    private MeshSection[]? _sections;

    /// <summary>The most sections a mesh is cut in: a draw keeps one bit an instance for each.</summary>
    public const int MostSections = 64;

    internal void SetSections(MeshSection[]? sections) => _sections = sections;

    // A mesh made by a recipe that gives the same arrays every time (a model merged from its
    // parts) may let go of them once a backend holds its upload: the software renderer keeps the
    // welded copy, and nothing else in a window reads them. Asked for again, the arrays are made
    // again. Arrays once handed to a caller are never let go (the caller may edit them in place).
    private Func<Mesh>? _remake;
    private bool _handedOut, _released;
    private int _releasedVertices, _releasedCorners;

    /// <summary>True while the arrays are let go (a backend holds the upload; reading them makes them again).</summary>
    internal bool ArraysReleased => _released;

    /// <summary>Says how to make this mesh's arrays again: <paramref name="remake"/> must give the same arrays each time. Any change forgets it.</summary>
    internal void SetRemake(Func<Mesh> remake) => _remake = remake;

    /// <summary>The mesh made afresh from its recipe (a merged model's parts), or null without one: for comparing how it is built.</summary>
    internal Mesh? MadeAgain() => _remake?.Invoke();

    /// <summary>The arrays for a backend's upload, without counting them as handed out.</summary>
    internal void ReadArrays(out Vector3[] vertices, out Vector3[] normals, out Color32[] colors, out Vector2[] uv, out int[] triangles)
    {
        Restore();
        vertices = _vertices; normals = _normals; colors = _colors; uv = _uv; triangles = _triangles;
    }

    /// <summary>
    /// Called by a backend once its upload holds the mesh: a static mesh with a recipe whose
    /// arrays no caller holds lets them go (bounds and counts stay). Returns whether it did.
    /// </summary>
    internal bool ReleaseArrays()
    {
        lock (_remakeLock)
        {
            if (_released || _remake is null || !IsStatic || _handedOut) return false;
            _releasedVertices = _vertices.Length; _releasedCorners = _triangles.Length;
            _released = true;
            _vertices = Array.Empty<Vector3>(); _normals = Array.Empty<Vector3>();
            _colors = Array.Empty<Color32>(); _uv = Array.Empty<Vector2>(); _triangles = Array.Empty<int>();
            return true;
        }
    }

    private readonly object _remakeLock = new();

    private void HandOut() { _handedOut = true; Restore(); }

    private void Restore()
    {
        if (!Volatile.Read(ref _released)) return;
        lock (_remakeLock)
        {
            if (!_released) return;
            Mesh m = _remake!();
            _vertices = m._vertices; _normals = m._normals; _colors = m._colors; _uv = m._uv; _triangles = m._triangles;
            _released = false;
        }
    }
}
