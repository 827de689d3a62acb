namespace Brakkon.Engine;

/// <summary>
/// Readies what a scene can draw while it loads, so no frame of play pays for welding and
/// sending a mesh the first time it comes into view (on the software renderer a big model's
/// first upload is a visible spike). For the first <see cref="LoadFrames"/> frames of a scene
/// every object's renderers are walked, the inactive ones too (pools, templates, hidden
/// screens), near mesh and far twin, each frame going on where the last one stopped for up to
/// <see cref="FrameBudgetSeconds"/> (what a frame draws is sent when drawn anyway, so the loading
/// screen keeps moving instead of one frame paying for the whole scene); the frame after them
/// walks everything whatever it costs. Afterwards only objects added since the last frame, on
/// that frame and the next (a mesh is often given in Start). The loading walks also hand every
/// label to the backend (<see cref="IRenderBackend.Prepare(UI.UILabel)"/>: the window draws a number's
/// glyph pictures ahead), within the same budget; newcomers after them are not. Only backends that
/// upload anything ask for it: headless nothing is walked.
/// </summary>
public static class MeshPreparation
{
    /// <summary>Frames after a scene is entered in which everything in the world is walked (the scene's builds and Starts run in them).</summary>
    public const int LoadFrames = 30;

    /// <summary>Real time a loading frame spends preparing before it leaves the rest to the next one.</summary>
    public const double FrameBudgetSeconds = 0.006;

    private static Scene? _scene;
    private static int _framesInScene;
    private static long _seenAdded;
    private static int _lastAdded;
    private static int _cursor;

    static MeshPreparation() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        _scene = null; _framesInScene = 0; _seenAdded = 0; _lastAdded = 0; _cursor = 0; MeshesPrepared = 0;
        LoadWalkHeld = false;
        Kinds.Clear();
    }

    /// <summary>True once the active scene's load frames are over: an upload while drawing from then on is one made in play.</summary>
    public static bool SceneSettled => _scene != null && _framesInScene > LoadFrames;

    /// <summary>The scene whose loading frames are counted (null before a backend that prepares drew a frame).</summary>
    public static Scene? PreparedScene => _scene;

    /// <summary>
    /// While set, the scene's loading frames do not prepare and are not counted: frames the scene
    /// counts off before something (a screen's opening that waits a frame at a time) are left
    /// short, and its loading frames, each with its budget, begin once it is cleared. What is drawn
    /// meanwhile is still sent when drawn, and newcomers after the loading frames are walked as ever.
    /// </summary>
    public static bool LoadWalkHeld { get; set; }

    /// <summary>Meshes handed to the backend to prepare (it skips those it has already).</summary>
    public static int MeshesPrepared { get; private set; }

    /// <summary>Called by the pipeline before each frame is drawn.</summary>
    internal static void BeforeFrame(IRenderBackend backend)
    {
        if (!backend.PreparesMeshes || !World.HasCurrent) return;
        World world = World.Current;
        IReadOnlyList<GameObject> all = world.AllObjects;
        if (!ReferenceEquals(world.ActiveScene, _scene)) { _scene = world.ActiveScene; _framesInScene = 0; _cursor = 0; }
        int added = (int)Math.Min(all.Count, world.ObjectsAdded - _seenAdded);
        _seenAdded = world.ObjectsAdded;
        if (_framesInScene <= LoadFrames)
        {
            if (LoadWalkHeld) { _lastAdded = added; return; }
            _framesInScene++;
            if (_framesInScene > LoadFrames)
            {
                // the last loading walk meets every renderer: the draw batches are sized from it
                Kinds.Clear();
                Walk(backend, all, 0, double.PositiveInfinity, labels: true, Kinds);
                RenderPipeline.ReserveFor(Kinds);
            }
            else
            {
                // A pass that reaches the end starts over next frame: what joined meanwhile is met then.
                _cursor = Walk(backend, all, Math.Min(_cursor, all.Count), Clock.RealtimeSeconds + FrameBudgetSeconds, labels: true);
                if (_cursor >= all.Count) _cursor = 0;
            }
        }
        else if (added + _lastAdded > 0)
        {
            // Objects join the world's list at its end; this frame's and the last frame's newcomers.
            Walk(backend, all, Math.Max(0, all.Count - added - _lastAdded), double.PositiveInfinity, labels: false);
        }
        _lastAdded = added;
    }

    // renderers of the scene by kind (mesh and material), counted by the last loading walk
    private static readonly Dictionary<long, int> Kinds = new(1024);

    /// <summary>
    /// Prepares the renderers (and with <paramref name="labels"/> the labels) of objects from
    /// <paramref name="from"/> on until the end or the deadline, counting them by kind into
    /// <paramref name="kinds"/> when given; returns where it stopped.
    /// </summary>
    private static int Walk(IRenderBackend backend, IReadOnlyList<GameObject> all, int from, double until, bool labels, Dictionary<long, int>? kinds = null)
    {
        for (int i = from; i < all.Count; i++)
        {
            if (!double.IsPositiveInfinity(until) && i > from && Clock.RealtimeSeconds >= until) return i;
            List<Component> components = all[i]._components;
            for (int c = 0; c < components.Count; c++)
            {
                if (labels && components[c] is UI.UILabel { _destroyed: false } label) { backend.Prepare(label); continue; }
                if (components[c] is not Renderer { _destroyed: false } r) continue;
                Mesh? near = r.DrawMesh;
                if (near is { VertexCount: > 0 }) { backend.Prepare(near); MeshesPrepared++; Count(kinds, near, r); }
                Mesh? far = r.DrawMeshFar;
                if (far is { VertexCount: > 0 } && !ReferenceEquals(far, near)) { backend.Prepare(far); MeshesPrepared++; Count(kinds, far, r); }
            }
        }
        return all.Count;
    }

    // the key a frame batches a renderer's draw by (RenderPipeline.Fill)
    private static void Count(Dictionary<long, int>? kinds, Mesh mesh, Renderer r)
    {
        if (kinds is null) return;
        Material material = r.SharedMaterial ?? RenderPipeline.DefaultMaterial;
        long key = ((long)mesh.Id << 32) | (uint)material.Id;
        kinds[key] = kinds.GetValueOrDefault(key) + 1;
    }
}
