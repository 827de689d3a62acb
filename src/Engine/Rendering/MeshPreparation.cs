namespace Brakkon.Engine;

/// <summary>
/// Readies what a scene can draw while it loads, so no frame of play pays for welding and
/// sending a mesh the first time it comes into view (on the software renderer a big model's
/// first upload is a visible spike). For the first <see cref="LoadFrames"/> frames of a scene
/// every object's renderers are walked, the inactive ones too (pools, templates, hidden
/// screens), near mesh and far twin; afterwards only objects added since the last frame, on
/// that frame and the next (a mesh is often given in Start). Only backends that upload
/// anything ask for it: headless nothing is walked.
/// </summary>
public static class MeshPreparation
{
    /// <summary>Frames after a scene is entered in which everything in the world is walked (the scene's builds and Starts run in them).</summary>
    public const int LoadFrames = 30;

    private static Scene? _scene;
    private static int _framesInScene;
    private static long _seenAdded;
    private static int _lastAdded;

    static MeshPreparation() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        _scene = null; _framesInScene = 0; _seenAdded = 0; _lastAdded = 0; MeshesPrepared = 0;
    }

    /// <summary>True once the active scene's load frames are over: an upload while drawing from then on is one made in play.</summary>
    public static bool SceneSettled => _scene != null && _framesInScene > LoadFrames;

    /// <summary>Meshes handed to the backend to prepare (it skips those it has already).</summary>
    public static int MeshesPrepared { get; private set; }

    /// <summary>Called by the pipeline before each frame is drawn.</summary>
    internal static void BeforeFrame(IRenderBackend backend)
    {
        if (!backend.PreparesMeshes || !World.HasCurrent) return;
        World world = World.Current;
        IReadOnlyList<GameObject> all = world.AllObjects;
        if (!ReferenceEquals(world.ActiveScene, _scene)) { _scene = world.ActiveScene; _framesInScene = 0; }
        int added = (int)Math.Min(all.Count, world.ObjectsAdded - _seenAdded);
        _seenAdded = world.ObjectsAdded;
        if (_framesInScene <= LoadFrames)
        {
            _framesInScene++;
            Walk(backend, all, 0);
        }
        else if (added + _lastAdded > 0)
        {
            // Objects join the world's list at its end; this frame's and the last frame's newcomers.
            Walk(backend, all, Math.Max(0, all.Count - added - _lastAdded));
        }
        _lastAdded = added;
    }

    private static void Walk(IRenderBackend backend, IReadOnlyList<GameObject> all, int from)
    {
        for (int i = from; i < all.Count; i++)
        {
            List<Component> components = all[i]._components;
            for (int c = 0; c < components.Count; c++)
            {
                if (components[c] is not Renderer { _destroyed: false } r) continue;
                Mesh? near = r.DrawMesh;
                if (near is { VertexCount: > 0 }) { backend.Prepare(near); MeshesPrepared++; }
                Mesh? far = r.DrawMeshFar;
                if (far is { VertexCount: > 0 } && !ReferenceEquals(far, near)) { backend.Prepare(far); MeshesPrepared++; }
            }
        }
    }
}
