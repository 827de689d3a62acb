namespace Brakkon.Engine;

/// <summary>
/// Turns the live world into the backend's draws once a frame, after LateUpdate: cameras by
/// depth, each camera's visible renderers grouped by (mesh, material) into instanced batches,
/// the scene light, particles, and the post-process hook through a temporary target.
/// Walks flat lists and reuses every buffer: no allocation in steady play.
/// </summary>
public static class RenderPipeline
{
    private static readonly List<Camera> Sorted = new(4);
    private static readonly List<RenderView> Views = new(4);
    // Each view's frame before, so the next can say what it changed (a kept picture redraws only that).
    private static readonly List<ViewRecord> Records = new(4);
    private static readonly Dictionary<long, RenderBatch> BatchByKey = new(256);
    // Each view's batch of one mesh and material is its own from frame to frame, so its arrays
    // grow once to what that mesh needs (shared pooled batches went on growing for minutes).
    private static readonly Dictionary<(int View, long Key), RenderBatch> Owned = new(256);
    private static readonly List<(int View, long Key)> Unused = new(256);
    // Batches made ahead and let go, for kinds drawn for the first time: their frame makes none.
    // A batch let go always comes back here (their number stays at the most ever drawn at once),
    // so kinds that leave the view and come back take one instead of making another.
    private static readonly Stack<RenderBatch> Spare = MakeSpare();
    // Batches sized ahead for kinds (mesh and material) the loaded scene has more of than a batch's
    // first room: the first frame that draws a kind takes its batch from here, so no frame of play
    // grows one; a batch of such a kind let go comes back here.
    private static readonly Dictionary<long, RenderBatch> Sized = new(256);
    private static readonly HashSet<long> SizedKinds = new(256);
    // What the views' records are made ready for: every renderer of the scene drawn at once.
    private static int _recordBatches, _recordInstances;

    private static Stack<RenderBatch> MakeSpare()
    {
        var spare = new Stack<RenderBatch>(SpareBatches);
        for (int i = 0; i < SpareBatches; i++) spare.Push(new RenderBatch());
        return spare;
    }

    private const int SpareBatches = 256;
    private static int _viewIndex, _fills;
    private static bool _hookFailed;

    private sealed class DepthOrder : IComparer<Camera> { public int Compare(Camera? a, Camera? b) => a!.Depth.CompareTo(b!.Depth); }
    private sealed class BackToFront : IComparer<RenderBatch>
    {
        public int Compare(RenderBatch? a, RenderBatch? b)
        {
            int q = a!.Material.RenderQueue.CompareTo(b!.Material.RenderQueue);
            return q != 0 ? q : b.SortDepth.CompareTo(a.SortDepth);
        }
    }
    private sealed class QueueOrder : IComparer<RenderBatch>
    {
        public int Compare(RenderBatch? a, RenderBatch? b)
        {
            int q = a!.Material.RenderQueue.CompareTo(b!.Material.RenderQueue);
            return q != 0 ? q : a.SortDepth.CompareTo(b.SortDepth);
        }
    }
    // Cached delegates: sorting through an IComparer would wrap it in a new delegate each call.
    private static readonly Comparison<Camera> ByDepth = new DepthOrder().Compare;
    private static readonly Comparison<RenderBatch> ByDistance = new BackToFront().Compare;
    private static readonly Comparison<RenderBatch> ByQueue = new QueueOrder().Compare;

    /// <summary>
    /// View depth past which composed models draw with their fewest facets: the software
    /// renderer pays per vertex, and at that distance the fog already softens every edge.
    /// </summary>
    public static float FarDetailDistance { get; set; } = 30f;

    /// <summary>Renderers whose bounding sphere covers less than this radius in pixels are skipped.</summary>
    public static float MinPixelRadius { get; set; } = 1.5f;

    /// <summary>Renderers drawn and batches made in the last frame (for the frame probe and tests).</summary>
    public static int LastRenderersDrawn { get; private set; }
    public static int LastBatches { get; private set; }
    /// <summary>Seconds spent walking the renderers (culling, batching, sorting), summed over all frames (the frame probe's split).</summary>
    public static double WalkSeconds { get; private set; }

    /// <summary>Whether a frame has been drawn since the launch (a headless run draws none).</summary>
    public static bool HasDrawn { get; private set; }

    /// <summary>
    /// Set while an opaque screen of the UI covers the whole window (a loading screen): the cameras
    /// drawing on the screen are neither walked nor drawn, as nothing of them would show; those
    /// drawing into textures still are. The first frame after draws them whole.
    /// </summary>
    public static bool ScreenCoveredByUI { get; set; }

    /// <summary>Draws one frame of every enabled camera through <see cref="Graphics.Backend"/>.</summary>
    public static void RenderFrame()
    {
        IRenderBackend backend = Graphics.Backend;
        int drawn = 0, batches = 0;
        HasDrawn = true;
        MeshPreparation.BeforeFrame(backend);
        backend.BeginFrame(Screen.Width, Screen.Height);
        Sorted.Clear();
        var cams = RenderRegistry.Cameras;
        for (int i = 0; i < cams.Count; i++) if (cams[i].IsActiveAndEnabled) Sorted.Add(cams[i]);
        Sorted.Sort(ByDepth);
        // A picture kept of the screen holds every camera drawing on it: only a screen drawn by one
        // camera, whole and straight, can be redrawn in part.
        int onScreen = 0;
        bool screenWhole = true;
        for (int c = 0; c < Sorted.Count; c++)
        {
            if (Sorted[c].TargetTexture != null) continue;
            onScreen++;
            screenWhole &= Sorted[c].OnRenderImage == null && Sorted[c].Rect == new Vector4(0, 0, 1, 1);
        }
        for (int c = 0; c < Sorted.Count; c++)
        {
            Camera cam = Sorted[c];
            while (Views.Count <= c) Views.Add(new RenderView());
            while (Records.Count <= c) { var record = new ViewRecord(); record.Reserve(_recordBatches, _recordInstances); Records.Add(record); }
            RenderView view = Views[c];
            if (ScreenCoveredByUI && cam.TargetTexture == null) { Records[c].Forget(); continue; }
            long walk0 = System.Diagnostics.Stopwatch.GetTimestamp();
            _viewIndex = c;
            Fill(view, cam, ref drawn);
            if (Records[c].Camera != cam.InstanceId) { Records[c].Forget(); Records[c].Camera = cam.InstanceId; }
            Records[c].Compare(view, cam.TargetTexture?.Width ?? Screen.Width, cam.TargetTexture?.Height ?? Screen.Height, _fills + 1);
            if (cam.TargetTexture == null && (onScreen != 1 || !screenWhole)) { view.Change = ViewChange.Everything; view.ChangedArea = (0, 0, Screen.Width, Screen.Height); }
            WalkSeconds += System.Diagnostics.Stopwatch.GetElapsedTime(walk0).TotalSeconds;
            batches += view.Opaque.Count + view.Transparent.Count;
            RenderImageHandler? hook = cam.OnRenderImage;
            if (hook == null) { Draw(backend, view); continue; }
            RenderTexture source = RenderTexture.GetTemporary(cam.PixelWidth, cam.PixelHeight);
            view.Target = source;
            view.Viewport = new Vector4(0, 0, 1, 1);
            Draw(backend, view);
            try { hook(source, cam.TargetTexture); }
            catch (Exception e)
            {
                // A broken effect must not black out the game: show the plain image instead.
                if (!_hookFailed) Debug.LogError($"post-process on camera '{cam.Name}' failed, drawing without it: {e.Message}");
                _hookFailed = true;
                Graphics.Blit(source, cam.TargetTexture);
            }
            RenderTexture.ReleaseTemporary(source);
        }
        try { backend.EndFrame(); }
        catch (Exception e) { Debug.LogError($"presenting the frame failed: {e.Message}"); }
        LastRenderersDrawn = drawn; LastBatches = batches;
        ForgetUnusedBatches();
    }

    private static void Draw(IRenderBackend backend, RenderView view)
    {
        try { backend.DrawView(view); }
        catch (Exception e) { Debug.LogError($"drawing a camera view failed: {e.Message}"); }
    }

    private static void Fill(RenderView view, Camera cam, ref int drawn)
    {
        view.ClearDraws();
        Transform ct = cam.Transform;
        view.Position = ct.Position;
        view.Rotation = ct.Rotation;
        view.FieldOfView = cam.FieldOfView;
        view.NearClip = cam.NearClipPlane;
        view.FarClip = cam.FarClipPlane;
        view.Orthographic = cam.Orthographic;
        view.OrthographicSize = cam.OrthographicSize;
        view.ClearFlags = cam.ClearFlags;
        view.ClearColor = cam.BackgroundColor.WithAlpha(1f);
        view.Target = cam.TargetTexture;
        view.Viewport = cam.Rect;

        view.LightDirection = new Vector3(0, -1, 0);
        view.LightColor = Color.Black;
        var lights = RenderRegistry.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            Light l = lights[i];
            if (l.Type != LightType.Directional || !l.IsActiveAndEnabled) continue;
            view.LightDirection = l.Transform.Forward;
            view.LightColor = l.Color * l.Intensity;
            break;
        }

        Vector3 camPos = view.Position, camFwd = ct.Forward, camRight = ct.Right, camUp = ct.Up;
        float far = cam.FarClipPlane;
        // Past the end of linear fog everything is the fog colour: no need to draw it.
        if (RenderSettings.Fog && RenderSettings.FogMode == FogMode.Linear && RenderSettings.FogEndDistance > 0) far = MathF.Min(far, RenderSettings.FogEndDistance);
        float tanV = MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathF.PI / 360f), tanH = tanV * cam.Aspect;
        float pixelsPerUnit = cam.PixelHeight * 0.5f / tanV;
        float bendX = MathF.Abs(Shader.GetGlobalFloat(Shader.CurveX)), bendY = MathF.Abs(Shader.GetGlobalFloat(Shader.CurveY));
        int mask = cam.CullingMask;
        var bent = new BentView(tanH, tanV, cam.NearClipPlane, far, Shader.GetGlobalFloat(Shader.CurveX), Shader.GetGlobalFloat(Shader.CurveY), Shader.GetGlobalFloat(Shader.CurveStart));
        BatchByKey.Clear();
        var renderers = RenderRegistry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            Renderer r = renderers[i];
            if (!r.Enabled) continue;
            GameObject go = r.GameObject;
            if (!go.ActiveInHierarchy || (mask & (1 << go.Layer)) == 0) continue;
            Mesh? mesh = r.DrawMesh;
            Material? mat = r.SharedMaterial;
            if (mesh == null || mesh.VertexCount == 0) continue;
            mat ??= DefaultMaterial;
            Matrix4x4 world = r.Transform.LocalToWorldMatrix;
            // Coarse culling: behind the camera or past the far plane, by a sphere round the mesh.
            Vector3 centre = Vector3.Transform(mesh.Bounds.Center, world);
            float scale = MathF.Sqrt(MathF.Max(world.M11 * world.M11 + world.M12 * world.M12 + world.M13 * world.M13,
                MathF.Max(world.M21 * world.M21 + world.M22 * world.M22 + world.M23 * world.M23, world.M31 * world.M31 + world.M32 * world.M32 + world.M33 * world.M33)));
            float radius = mesh.Bounds.Extents.Length() * scale;
            float depth = Vector3.Dot(centre - camPos, camFwd);
            if (depth - radius > far) continue;
            if (!cam.Orthographic)
            {
                if (depth < -radius) continue;
                // Smaller than about a pixel on screen: nothing a player could see.
                if (radius * pixelsPerUnit < depth * MinPixelRadius) continue;
                // Sides of the view, widened by how far the bend can move a thing at that depth (a
                // sectioned mesh is a long one: the bound that holds for it is its sections' below).
                float d2 = depth > 0 ? depth * depth : 0;
                Vector3 rel = centre - camPos;
                if (mesh.Sections is null && MathF.Abs(Vector3.Dot(rel, camRight)) - radius > MathF.Max(depth, 0) * tanH + bendX * d2 + radius) continue;
                if (mesh.Sections is null && MathF.Abs(Vector3.Dot(rel, camUp)) - radius > MathF.Max(depth, 0) * tanV + bendY * d2 + radius) continue;
            }

            if (depth - radius > FarDetailDistance && r.DrawMeshFar is { VertexCount: > 0 } farMesh) mesh = farMesh;
            ulong shown = RenderBatch.AllSections;
            if (mesh.Sections is { } sections && !cam.Orthographic)
            {
                shown = 0;
                for (int s = 0; s < sections.Length; s++)
                {
                    Bounds b = sections[s].Bounds;
                    if (SphereInView(Vector3.Transform(b.Center, world) - camPos, b.Extents.Length() * scale, camFwd, camRight, camUp, in bent))
                        shown |= 1UL << s;
                }
                // every section out of sight: nothing of it to draw
                if (shown == 0) continue;
                if (sections.Length == Mesh.MostSections ? shown == RenderBatch.AllSections : shown == (1UL << sections.Length) - 1) shown = RenderBatch.AllSections;
            }
            long key = ((long)mesh.Id << 32) | (uint)mat.Id;
            if (!BatchByKey.TryGetValue(key, out RenderBatch? batch))
            {
                batch = NextBatch(key);
                batch.Reset(mesh, mat);
                BatchByKey[key] = batch;
                (mat.IsTransparent ? view.Transparent : view.Opaque).Add(batch);
            }
            batch.Add(world, depth, shown);
            drawn++;
        }
        for (int i = 0; i < view.Opaque.Count; i++) view.Opaque[i].SortFrontToBack();
        for (int i = 0; i < view.Transparent.Count; i++) view.Transparent[i].SortBackToFront();
        if (view.Opaque.Count > 1) view.Opaque.Sort(ByQueue);
        if (view.Transparent.Count > 1) view.Transparent.Sort(ByDistance);

        var systems = RenderRegistry.Particles;
        for (int i = 0; i < systems.Count; i++)
        {
            ParticleSystem ps = systems[i];
            if (ps.Buffer.Count == 0 || !ps.IsActiveAndEnabled || (mask & (1 << ps.GameObject.Layer)) == 0) continue;
            view.Particles.Add(ps.Buffer);
        }
    }

    /// <summary>What a section's test needs of the view: the frustum's slopes, near and far (the fog's end), the bend.</summary>
    internal readonly record struct BentView(float TanH, float TanV, float Near, float Far, float CurveX, float CurveY, float CurveStart)
    {
        public readonly float SecH = MathF.Sqrt(1f + TanH * TanH), SecV = MathF.Sqrt(1f + TanV * TanV);
    }

    /// <summary>
    /// Whether a sphere (its centre from the camera) may show anything in the bent view: it is out
    /// only when wholly nearer than the near plane, past the far one, or outside a side of the
    /// frustum wherever the bend moves it. The bend moves a point at view depth d sideways by
    /// CurveX * (d - start)^2 and up by CurveY * (d - start)^2, so each side is tested with the least
    /// the sphere's depths can move it towards the inside.
    /// </summary>
    internal static bool SphereInView(Vector3 rel, float radius, Vector3 forward, Vector3 right, Vector3 up, in BentView v)
    {
        float depth = Vector3.Dot(rel, forward);
        if (depth + radius < v.Near || depth - radius > v.Far) return false;
        float d0 = MathF.Max(depth - radius - v.CurveStart, 0f), d1 = MathF.Max(depth + radius - v.CurveStart, 0f);
        float x = Vector3.Dot(rel, right), sx0 = v.CurveX * d0 * d0, sx1 = v.CurveX * d1 * d1;
        float reachX = radius * v.SecH;
        if (x + MathF.Min(sx0, sx1) - depth * v.TanH > reachX) return false;
        if (x + MathF.Max(sx0, sx1) + depth * v.TanH < -reachX) return false;
        float y = Vector3.Dot(rel, up), sy0 = v.CurveY * d0 * d0, sy1 = v.CurveY * d1 * d1;
        float reachY = radius * v.SecV;
        if (y + MathF.Min(sy0, sy1) - depth * v.TanV > reachY) return false;
        if (y + MathF.Max(sy0, sy1) + depth * v.TanV < -reachY) return false;
        return true;
    }

    // Each view keeps its own batch per mesh and material, so views of several cameras in one frame never share one.
    private static RenderBatch NextBatch(long key)
    {
        if (!Owned.TryGetValue((_viewIndex, key), out RenderBatch? batch))
            Owned[(_viewIndex, key)] = batch = Sized.Remove(key, out RenderBatch? sized) ? sized : Spare.Count > 0 ? Spare.Pop() : new RenderBatch();
        batch.LastUsed = _fills;
        return batch;
    }

    /// <summary>Lets go of batches of meshes not drawn for about ten seconds (meshes made and freed in play).</summary>
    private static void ForgetUnusedBatches()
    {
        if (++_fills % 600 != 0) return;
        Unused.Clear();
        foreach (KeyValuePair<(int View, long Key), RenderBatch> kv in Owned)
            if (_fills - kv.Value.LastUsed > 600) Unused.Add(kv.Key);
        for (int i = 0; i < Unused.Count; i++)
        {
            if (!Owned.Remove(Unused[i], out RenderBatch? gone)) continue;
            // (a kind the scene was not counted for, a mesh made and freed in play, goes to the spares)
            if (SizedKinds.Contains(Unused[i].Key) && Sized.TryAdd(Unused[i].Key, gone)) continue;
            Spare.Push(gone);
        }
    }

    /// <summary>
    /// Makes the batches and the views' records ready for a scene whose renderers were counted by
    /// kind (mesh id in the high half of the key, material id in the low half), the hidden ones
    /// too: a kind never has more instances in a frame than renderers, so no frame of play grows an
    /// array. Called once a scene has loaded (<see cref="MeshPreparation"/>).
    /// </summary>
    internal static void ReserveFor(Dictionary<long, int> renderersByKind)
    {
        int instances = 0;
        foreach (KeyValuePair<long, int> kind in renderersByKind)
        {
            instances += kind.Value;
            if (kind.Value <= RenderBatch.FirstRoom) continue;
            SizedKinds.Add(kind.Key);
            bool drawn = false;
            foreach (KeyValuePair<(int View, long Key), RenderBatch> owned in Owned)
                if (owned.Key.Key == kind.Key) { owned.Value.Reserve(kind.Value); drawn = true; }
            if (drawn) continue;
            if (!Sized.TryGetValue(kind.Key, out RenderBatch? batch))
                Sized[kind.Key] = batch = Spare.Count > 0 ? Spare.Pop() : new RenderBatch();
            batch.Reserve(kind.Value);
        }
        // a record holds every instance of a frame: room for all of them, within reason
        _recordBatches = Math.Min(renderersByKind.Count, MostRecordBatches);
        _recordInstances = Math.Min(instances, MostRecordInstances);
        for (int i = 0; i < Records.Count; i++) Records[i].Reserve(_recordBatches, _recordInstances);
    }

    private const int MostRecordBatches = 1024, MostRecordInstances = 8192;

    /// <summary>What a renderer without a material draws with: lit white (vertex colours show through).</summary>
    public static Material DefaultMaterial { get; } = new() { Name = "Default-Material" };

    static RenderPipeline() => ProcessState.Register(Reset);

    /// <summary>
    /// Forgets the views, batches, settings and counts, as a fresh launch finds them; the batches go
    /// back to the spares, so the next world's first frames still make none.
    /// </summary>
    public static void Reset()
    {
        Sorted.Clear();
        Views.Clear();
        Records.Clear();
        BatchByKey.Clear();
        Unused.Clear();
        foreach (RenderBatch b in Owned.Values) Spare.Push(b);
        Owned.Clear();
        foreach (RenderBatch b in Sized.Values) Spare.Push(b);
        Sized.Clear();
        SizedKinds.Clear();
        _recordBatches = 0; _recordInstances = 0;
        _viewIndex = 0; _fills = 0;
        _hookFailed = false;
        FarDetailDistance = 30f;
        MinPixelRadius = 1.5f;
        LastRenderersDrawn = 0; LastBatches = 0;
        WalkSeconds = 0;
        HasDrawn = false;
        ScreenCoveredByUI = false;
    }
}
