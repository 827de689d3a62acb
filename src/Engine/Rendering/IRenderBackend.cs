using System.Numerics;

namespace Brakkon.Engine;

/// <summary>The engine's draws of one mesh with one material: every instance's world matrix.</summary>
public sealed class RenderBatch
{
    /// <summary>Instances a batch has room for when made.</summary>
    public const int FirstRoom = 16;
    private Matrix4x4[] _transforms = new Matrix4x4[FirstRoom];
    private float[] _depths = new float[FirstRoom];
    private ulong[] _shown = new ulong[FirstRoom];
    // every instance draws its whole mesh (no section left out)
    private bool _whole = true;

    /// <summary>An instance that draws every section of its mesh.</summary>
    public const ulong AllSections = ulong.MaxValue;

    public Mesh Mesh { get; internal set; } = null!;
    public Material Material { get; internal set; } = null!;
    public int Count { get; private set; }
    /// <summary>Row-vector world matrices (System.Numerics convention), <see cref="Count"/> of them.</summary>
    public Matrix4x4[] Transforms => _transforms;
    /// <summary>
    /// For each instance, the sections of a sectioned mesh (<see cref="Mesh.Sections"/>) it draws,
    /// one bit each, the first the lowest; <see cref="AllSections"/> for an instance drawn whole.
    /// </summary>
    public ulong[] Shown => _shown;
    /// <summary>Whether every instance draws its whole mesh.</summary>
    public bool Whole => _whole;
    /// <summary>View depth of the nearest instance, for ordering batches.</summary>
    public float SortDepth { get; internal set; }
    /// <summary>The last frame the batch was filled in (batches not used for a while are let go).</summary>
    internal int LastUsed { get; set; }

    /// <summary>Instances the batch holds before it must grow.</summary>
    internal int Room => _transforms.Length;

    /// <summary>Makes room for at least <paramref name="count"/> instances now (not while a frame is filled).</summary>
    internal void Reserve(int count)
    {
        if (count <= _transforms.Length) return;
        Array.Resize(ref _transforms, count);
        Array.Resize(ref _depths, count);
        Array.Resize(ref _shown, count);
    }

    internal void Reset(Mesh mesh, Material material) { Mesh = mesh; Material = material; Count = 0; SortDepth = float.MaxValue; _whole = true; }

    internal void Add(in Matrix4x4 world, float depth, ulong shown = AllSections)
    {
        if (Count == _transforms.Length)
        {
            Array.Resize(ref _transforms, _transforms.Length * 2);
            Array.Resize(ref _depths, _transforms.Length);
            Array.Resize(ref _shown, _transforms.Length);
        }
        _depths[Count] = depth;
        _shown[Count] = shown;
        _whole &= shown == AllSections;
        _transforms[Count++] = world;
        if (depth < SortDepth) SortDepth = depth;
    }

    /// <summary>Nearest first, so the depth test rejects hidden pixels before they are shaded.</summary>
    internal void SortFrontToBack()
    {
        if (Count < 2) return;
        if (_whole) { Array.Sort(_depths, _transforms, 0, Count); return; }
        if (Count > SortedWithSections)
        {
            // a crowd of one sectioned mesh: drawn whole rather than sorted three ways
            for (int i = 0; i < Count; i++) _shown[i] = AllSections;
            _whole = true;
            Array.Sort(_depths, _transforms, 0, Count);
            return;
        }
        // a few instances (a street's scenery): by insertion, each keeping its sections
        for (int i = 1; i < Count; i++)
        {
            float d = _depths[i];
            Matrix4x4 t = _transforms[i];
            ulong s = _shown[i];
            int j = i - 1;
            for (; j >= 0 && _depths[j] > d; j--) { _depths[j + 1] = _depths[j]; _transforms[j + 1] = _transforms[j]; _shown[j + 1] = _shown[j]; }
            _depths[j + 1] = d; _transforms[j + 1] = t; _shown[j + 1] = s;
        }
    }

    private const int SortedWithSections = 32;

    /// <summary>Farthest first, so blended instances layer correctly.</summary>
    internal void SortBackToFront()
    {
        if (Count < 2) return;
        SortFrontToBack();
        Array.Reverse(_depths, 0, Count);
        Array.Reverse(_transforms, 0, Count);
        Array.Reverse(_shown, 0, Count);
    }
}

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>One camera's frame as the backend draws it: where it looks from, what it clears to, what it draws.</summary>
public sealed class RenderView
{
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.3f, FarClip = 1000f;
    public bool Orthographic;
    public float OrthographicSize = 5f;
    public CameraClearFlags ClearFlags = CameraClearFlags.SolidColor;
    public Color ClearColor = new(0.19f, 0.3f, 0.47f);
    /// <summary>Where to draw; null is the screen.</summary>
    public RenderTexture? Target;
    /// <summary>Normalised viewport (x, y, width, height), y up like the screen.</summary>
    public Vector4 Viewport = new(0, 0, 1, 1);

    public Vector3 LightDirection = Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f));
    public Color LightColor = Color.White;

    /// <summary>
    /// What this frame changes against the same camera's view of the frame before (set by the
    /// pipeline): a backend that kept its last picture may draw only <see cref="ChangedArea"/>, or nothing.
    /// </summary>
    public ViewChange Change = ViewChange.Everything;
    /// <summary>Pixels of the target (x and y from the bottom-left corner, width, height) holding every change when <see cref="Change"/> is <see cref="ViewChange.Area"/>; the whole target otherwise.</summary>
    public (int X, int Y, int Width, int Height) ChangedArea;

    // room for a busy frame's batches, so filling a view grows none in play
    public readonly List<RenderBatch> Opaque = new(128);
    public readonly List<RenderBatch> Transparent = new(64);
    public readonly List<ParticleBuffer> Particles = new(16);

    /// <summary>The camera's world-to-view matrix (left-handed, looking down +Z).</summary>
    public Matrix4x4 WorldToView
    {
        get
        {
            Matrix4x4 camToWorld = Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);
            return Matrix4x4.Invert(camToWorld, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    public void ClearDraws() { Opaque.Clear(); Transparent.Clear(); Particles.Clear(); }
}

/// <summary>
/// What the engine needs from whatever draws: frames of camera views, blits between targets,
/// and a word when a mesh or texture is dropped. Implemented over Raylib in the desktop host,
/// and by <see cref="NullRenderBackend"/> headless.
/// </summary>
public interface IRenderBackend
{
    string Name { get; }
    void BeginFrame(int width, int height);
    void DrawView(RenderView view);
    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/> (null: the screen) through a material's shader.</summary>
    void Blit(Texture? source, RenderTexture? destination, Material? material);
    void EndFrame();
    void Release(Mesh mesh);
    void Release(Texture texture);
    /// <summary>Whether <see cref="Prepare"/> does anything: only then does the pipeline look for meshes to prepare.</summary>
    bool PreparesMeshes => false;
    /// <summary>Readies a mesh for drawing (its vertex buffers built and sent) before the first frame that draws it.</summary>
    void Prepare(Mesh mesh) { }
    /// <summary>Readies what a label, shown or hidden, will draw in play (its number's glyph pictures), on its scene's loading frames only.</summary>
    void Prepare(UI.UILabel label) { }
}

/// <summary>The headless backend: draws nothing, but counts what it was asked so tests can look.</summary>
public sealed class NullRenderBackend : IRenderBackend
{
    public string Name => "null";
    public int Frames { get; private set; }
    public int ViewsDrawn { get; private set; }
    public int Blits { get; private set; }
    /// <summary>Batches and instances of the last frame (all views).</summary>
    public int LastBatchCount { get; private set; }
    public int LastInstanceCount { get; private set; }
    public int LastParticleCount { get; private set; }
    /// <summary>The last frame's view of the screen: what it changed, and where.</summary>
    public ViewChange LastScreenChange { get; private set; }
    public (int X, int Y, int Width, int Height) LastScreenArea { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    private int _batches, _instances, _particles;

    public void BeginFrame(int width, int height) { Width = width; Height = height; _batches = _instances = _particles = 0; }

    public void DrawView(RenderView view)
    {
        ViewsDrawn++;
        if (view.Target == null) { LastScreenChange = view.Change; LastScreenArea = view.ChangedArea; }
        foreach (var b in view.Opaque) { _batches++; _instances += b.Count; }
        foreach (var b in view.Transparent) { _batches++; _instances += b.Count; }
        foreach (var p in view.Particles) _particles += p.Count;
    }

    public void Blit(Texture? source, RenderTexture? destination, Material? material) => Blits++;

    public void EndFrame() { Frames++; LastBatchCount = _batches; LastInstanceCount = _instances; LastParticleCount = _particles; }
    public void Release(Mesh mesh) { }
    public void Release(Texture texture) { }
}
