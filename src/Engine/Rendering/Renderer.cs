namespace Brakkon.Engine;

/// <summary>
/// Base of what draws: enabled flag, materials, world bounds. Registers with the render
/// registry while its object is active, so a frame walks only live renderers.
/// </summary>
public abstract class Renderer : Component
{
    private Material[] _materials = Array.Empty<Material>();
    internal int _registryIndex = -1;

    public bool Enabled { get; set; } = true;
    // Alias spelled the way the game's code was written.
    public bool enabled { get => Enabled; set => Enabled = value; }

    /// <summary>Shared materials, one per sub-mesh; the first one draws the mesh.</summary>
    public Material[] SharedMaterials { get => _materials; set => _materials = value ?? Array.Empty<Material>(); }

    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (value == null) { _materials = Array.Empty<Material>(); return; }
            if (_materials.Length == 0) _materials = new Material[1];
            _materials[0] = value;
        }
    }

    /// <summary>
    /// This renderer's own material: the first read copies the shared one, so changing it
    /// changes only this renderer (and takes it out of its batch).
    /// </summary>
    public Material Material
    {
        get
        {
            if (_ownMaterial != null && SharedMaterial == _ownMaterial) return _ownMaterial;
            _ownMaterial = SharedMaterial != null ? new Material(SharedMaterial) { Name = SharedMaterial.Name + " (Instance)" } : new Material();
            SharedMaterial = _ownMaterial;
            return _ownMaterial;
        }
        set => SharedMaterial = value;
    }
    private Material? _ownMaterial;

    public Material[] Materials { get => _materials; set => SharedMaterials = value; }

    /// <summary>The baked lightmap slot this renderer reads; <see cref="NoLightmap"/>: none.</summary>
    public int LightmapIndex { get; set; } = NoLightmap;
    /// <summary>Scale (x, y) and offset (z, w) of this renderer's lightmap coordinates.</summary>
    public Vector4 LightmapScaleOffset { get; set; } = new(1f, 1f, 0f, 0f);
    public const int NoLightmap = 255;

    /// <summary>Sorts transparent renderers of the same queue (higher draws later).</summary>
    public int SortingOrder { get; set; }

    public bool IsVisible => Enabled && OwnerOrNull is { ActiveInHierarchy: true };

    /// <summary>The mesh this renderer puts on screen, if any.</summary>
    internal abstract Mesh? DrawMesh { get; }
    /// <summary>The mesh to draw past <see cref="RenderPipeline.FarDetailDistance"/> (the same one unless the renderer has a simpler one).</summary>
    internal virtual Mesh? DrawMeshFar => DrawMesh;

    /// <summary>The world-space box around what this renderer draws.</summary>
    public Bounds Bounds
    {
        get
        {
            Mesh? m = DrawMesh;
            if (m == null || OwnerOrNull == null) return new Bounds(OwnerOrNull?.Transform.Position ?? default, default);
            return m.Bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }

    internal override void EngineActivated() => RenderRegistry.Add(this);
    internal override void EngineDeactivated() => RenderRegistry.Remove(this);

    internal override void EngineCloned()
    {
        _registryIndex = -1;
        _materials = (Material[])_materials.Clone();
        _ownMaterial = null; // the copy shares the material until it asks for its own
    }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh { get; set; }
    /// <summary>The same mesh as <see cref="SharedMesh"/>: our meshes are shared until the game makes its own.</summary>
    public Mesh? Mesh { get => SharedMesh; set => SharedMesh = value; }
}

/// <summary>Draws the <see cref="MeshFilter"/>'s mesh on the same object with the first material.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    /// <summary>The mesh to draw (the filter's), cached after the first look-up.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_filter == null || _filter.OwnerOrNull != OwnerOrNull) _filter = OwnerOrNull?.GetComponent<MeshFilter>();
            return _filter?.SharedMesh;
        }
    }

    internal override Mesh? DrawMesh => Mesh;
    internal override Mesh? DrawMeshFar => Mesh is { } m ? m.FarDetail ?? m : null;

    internal override void EngineCloned() { base.EngineCloned(); _filter = null; }
}

/// <summary>The live renderers, cameras, lights and particle systems, kept in flat lists a frame can walk without allocating.</summary>
internal static class RenderRegistry
{
    public static readonly List<Renderer> Renderers = new(1024);
    public static readonly List<Camera> Cameras = new(4);
    public static readonly List<Light> Lights = new(2);
    public static readonly List<ParticleSystem> Particles = new(16);

    public static void Add(Renderer r)
    {
        if (r._registryIndex >= 0) return;
        r._registryIndex = Renderers.Count;
        Renderers.Add(r);
    }

    public static void Remove(Renderer r)
    {
        int i = r._registryIndex;
        if (i < 0 || i >= Renderers.Count || Renderers[i] != r) { r._registryIndex = -1; return; }
        int last = Renderers.Count - 1;
        Renderers[i] = Renderers[last];
        Renderers[i]._registryIndex = i;
        Renderers.RemoveAt(last);
        r._registryIndex = -1;
    }

    public static void Clear()
    {
        foreach (var r in Renderers) r._registryIndex = -1;
        Renderers.Clear(); Cameras.Clear(); Lights.Clear(); Particles.Clear();
    }
}
