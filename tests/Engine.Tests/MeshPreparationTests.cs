using Brakkon.Engine.UI;

namespace Brakkon.Engine.Tests;

/// <summary>What a scene can draw is handed to the backend while the scene loads, not on the frame it first comes into view.</summary>
public sealed class MeshPreparationTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Recorder _backend = new();

    private sealed class Recorder : IRenderBackend
    {
        public readonly HashSet<Mesh> Prepared = new();
        public readonly List<UILabel> Labels = new();
        public bool Prepares = true;
        /// <summary>Runs at each mesh prepared (a test moves the clock here: sending a mesh takes time).</summary>
        public Action? Preparing;
        public string Name => "recorder";
        public bool PreparesMeshes => Prepares;
        public void Prepare(Mesh mesh) { Prepared.Add(mesh); Preparing?.Invoke(); }
        public void Prepare(UILabel label) { Labels.Add(label); Preparing?.Invoke(); }
        public void BeginFrame(int width, int height) { }
        public void DrawView(RenderView view) { }
        public void Blit(Texture? source, RenderTexture? destination, Material? material) { }
        public void EndFrame() { }
        public void Release(Mesh mesh) { }
        public void Release(Texture texture) { }
    }

    public MeshPreparationTests()
    {
        ProcessState.ResetAll();
        Graphics.Backend = _backend;
    }

    public void Dispose()
    {
        Graphics.Backend = new NullRenderBackend();
        _host.Dispose();
        ProcessState.ResetAll();
    }

    private static GameObject Drawn(string name, Mesh mesh, bool active)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material();
        go.SetActive(active);
        return go;
    }

    private static ModelParts Model(bool active)
    {
        var go = new GameObject("model");
        var m = go.AddComponent<ModelParts>();
        m.Add(PartShape.Sphere, Vector3.One, Vector3.Zero, Color.Red).Add(PartShape.Box, Vector3.One, Vector3.UnitY, Color.Blue);
        go.SetActive(active);
        return m;
    }

    private static UILabel Label(string name, bool active)
    {
        var go = new GameObject(name);
        UILabel label = go.AddComponent<UILabel>();
        label.Text = "1234";
        go.SetActive(active);
        return label;
    }

    private void Frame()
    {
        _host.Step();
        RenderPipeline.RenderFrame();
    }

    [Fact]
    public void Loading_frames_prepare_near_meshes_and_far_twins_of_shown_and_hidden_objects_and_later_newcomers()
    {
        Mesh shown = MeshFactory.Sphere(1f), pooled = MeshFactory.Cylinder(0.5f, 1f), late = MeshFactory.Cone(0.5f, 1f);
        Mesh plain = MeshFactory.Box(Vector3.One);
        ModelParts? model = null;
        SceneManager.Register("Prep", 0, () =>
        {
            Drawn("shown", shown, active: true);
            Drawn("pooled", pooled, active: false);
            Drawn("plain", plain, active: false);
            model = Model(active: false);
        });
        SceneManager.LoadScene("Prep");
        Frame();
        Assert.False(MeshPreparation.SceneSettled);

        var cases = new (string what, Mesh mesh)[]
        {
            ("shown mesh", shown), ("its far twin", shown.FarDetail!),
            ("pooled mesh", pooled), ("its far twin", pooled.FarDetail!),
            ("plain mesh", plain),
            ("composed model", model!.Mesh), ("its far twin", model.FarMesh),
        };
        foreach (var (what, mesh) in cases) Assert.True(_backend.Prepared.Contains(mesh), what);

        for (int i = 0; i <= MeshPreparation.LoadFrames; i++) Frame();
        Assert.True(MeshPreparation.SceneSettled);

        // an object made in play is prepared on the frame it joins the world, hidden or not
        Drawn("late", late, active: false);
        Frame();
        Assert.Contains(late, _backend.Prepared);
        Assert.Contains(late.FarDetail!, _backend.Prepared);

        // the next scene starts its own loading frames
        SceneManager.Register("Next", 1, () => Drawn("next", MeshFactory.Sphere(2f), active: false));
        SceneManager.LoadScene("Next");
        Frame();
        Assert.False(MeshPreparation.SceneSettled);
    }

    [Fact]
    public void Held_loading_frames_prepare_nothing_and_do_not_count_and_the_loading_frames_follow_once_let_go()
    {
        _backend.Preparing = () => _host.Clock.Advance(MeshPreparation.FrameBudgetSeconds / 2);
        var meshes = new List<Mesh>();
        SceneManager.Register("Held", 0, () =>
        {
            for (int i = 0; i < 8; i++)
            {
                Mesh m = MeshFactory.Sphere(0.5f + i * 0.01f);
                meshes.Add(m);
                Drawn("pooled " + i, m, active: false);
            }
        });
        MeshPreparation.LoadWalkHeld = true;
        SceneManager.LoadScene("Held");
        for (int i = 0; i < MeshPreparation.LoadFrames * 2; i++) Frame();
        Assert.Empty(_backend.Prepared);
        Assert.False(MeshPreparation.SceneSettled);
        // let go: the budgeted loading frames begin, then the scene settles with everything sent
        MeshPreparation.LoadWalkHeld = false;
        Frame();
        Assert.InRange(meshes.Count(_backend.Prepared.Contains), 1, 2);
        for (int i = 1; i <= MeshPreparation.LoadFrames; i++)
        {
            Assert.False(MeshPreparation.SceneSettled);
            Frame();
        }
        Assert.True(MeshPreparation.SceneSettled);
        Assert.All(meshes, m => Assert.Contains(m, _backend.Prepared));
    }

    [Fact]
    public void A_loading_frame_leaves_what_its_budget_cannot_pay_to_the_next_and_the_scene_settles_with_everything_prepared()
    {
        // each mesh sent takes half the frame's budget: a frame prepares one object (near mesh and far twin)
        _backend.Preparing = () => _host.Clock.Advance(MeshPreparation.FrameBudgetSeconds / 2);
        const int pooled = MeshPreparation.LoadFrames * 2;
        var meshes = new List<Mesh>();
        SceneManager.Register("Pools", 0, () =>
        {
            for (int i = 0; i < pooled; i++)
            {
                Mesh m = MeshFactory.Sphere(0.5f + i * 0.01f);
                meshes.Add(m);
                Drawn("pooled " + i, m, active: false);
            }
        });
        SceneManager.LoadScene("Pools");
        Frame();
        int afterFirst = meshes.Count(_backend.Prepared.Contains);
        Assert.InRange(afterFirst, 1, 2);

        Frame();
        Assert.True(meshes.Count(_backend.Prepared.Contains) > afterFirst, "the next frame goes on where the first stopped");

        for (int i = 2; i <= MeshPreparation.LoadFrames; i++)
        {
            Assert.False(MeshPreparation.SceneSettled);
            Frame();
        }
        // the frame after the loading frames sends the rest, whatever it costs, before the scene counts as settled
        Assert.True(MeshPreparation.SceneSettled);
        Assert.All(meshes, m => Assert.Contains(m, _backend.Prepared));
        Assert.All(meshes, m => Assert.Contains(m.FarDetail!, _backend.Prepared));
    }

    [Fact]
    public void Loading_frames_hand_shown_and_hidden_labels_to_the_backend_within_the_same_budget_but_not_labels_made_in_play()
    {
        // each label or mesh handed over takes half the frame's budget
        _backend.Preparing = () => _host.Clock.Advance(MeshPreparation.FrameBudgetSeconds / 2);
        var labels = new List<UILabel>();
        Mesh pooled = MeshFactory.Capsule(0.5f, 2f, 9);
        SceneManager.Register("Labels", 0, () =>
        {
            Drawn("pooled", pooled, active: false);
            for (int i = 0; i < MeshPreparation.LoadFrames; i++) labels.Add(Label("label " + i, active: i % 2 == 0));
        });
        SceneManager.LoadScene("Labels");
        Frame();
        // one budget for both: the first frame's mesh and its far twin use it up
        Assert.Contains(pooled, _backend.Prepared);
        Assert.True(_backend.Labels.Count <= 1, $"{_backend.Labels.Count} labels beside the mesh on the first frame");
        Frame();
        Assert.NotEmpty(_backend.Labels);

        for (int i = 2; i <= MeshPreparation.LoadFrames; i++) Frame();
        Assert.True(MeshPreparation.SceneSettled);
        Assert.All(labels, l => Assert.Contains(l, _backend.Labels));

        UILabel late = Label("late", active: false);
        Frame();
        Frame();
        Assert.DoesNotContain(late, _backend.Labels);
    }

    [Fact]
    public void A_backend_that_uploads_nothing_is_never_walked()
    {
        _backend.Prepares = false;
        SceneManager.Register("Prep", 0, () => Drawn("shown", MeshFactory.Sphere(1f), active: true));
        SceneManager.LoadScene("Prep");
        for (int i = 0; i < 3; i++) Frame();
        Assert.Empty(_backend.Prepared);
        Assert.Equal(0, MeshPreparation.MeshesPrepared);
    }
    // A pool's copies wait hidden while the scene loads; minutes into play more of one kind than a
    // batch's first room come into view at once, or pass the far-detail line (their far twin is a
    // kind of its own): the arrays of their batches and of the view's record were made at load.
    [Fact]
    public void Batches_are_sized_at_load_for_every_hidden_copy_so_a_crowd_shown_in_play_allocates_nothing()
    {
        Mesh coin = MeshFactory.Cylinder(0.5f, 0.1f);
        var material = new Material();
        var copies = new List<GameObject>();
        SceneManager.Register("Pool", 0, () =>
        {
            var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            camera.AddComponent<Camera>().FarClipPlane = 500f;
            // a few things in view from the start: a frame's sorting has run before play
            Mesh box = MeshFactory.Box(Vector3.One);
            for (int i = 0; i < 3; i++)
            {
                var shown = new GameObject("shown" + i);
                shown.AddComponent<MeshFilter>().SharedMesh = box;
                shown.AddComponent<MeshRenderer>().SharedMaterial = material;
                shown.Transform.Position = new Vector3(i, 0, 10 + i);
            }
            for (int i = 0; i < 200; i++)
            {
                var go = new GameObject("coin" + i);
                go.AddComponent<MeshFilter>().SharedMesh = coin;
                go.AddComponent<MeshRenderer>().SharedMaterial = material;
                go.Transform.Position = new Vector3(i % 10 - 5, 0, 5 + i / 10 * 3f);
                go.SetActive(false);
                copies.Add(go);
            }
        });
        SceneManager.LoadScene("Pool");
        for (int i = 0; i <= MeshPreparation.LoadFrames + 2; i++) Frame();
        Assert.True(MeshPreparation.SceneSettled);
        foreach (GameObject go in copies) go.SetActive(true);
        var frames = new FrameAllocations();
        Action render = RenderPipeline.RenderFrame;
        // enough frames that one a collection began in still leaves the stretch counted
        for (int i = 0; i < 20; i++) frames.Frame(render);
        // near and far both drawn, each far more than a batch's first room
        Assert.True(RenderPipeline.LastRenderersDrawn >= 150, $"{RenderPipeline.LastRenderersDrawn} drawn");
        frames.AssertMostCounted();
        Assert.True(frames.Bytes == 0, frames.ToString());
    }
}
