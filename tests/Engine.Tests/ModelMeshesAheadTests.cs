namespace Brakkon.Engine.Tests;

/// <summary>Composed models' meshes built on worker threads ahead of the copies that draw them.</summary>
public sealed class ModelMeshesAheadTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    // A backend that draws: meshes are built ahead for it (where nothing draws, nothing is).
    private sealed class Drawing : IRenderBackend
    {
        public string Name => "drawing";
        public bool PreparesMeshes => true;
        public void BeginFrame(int width, int height) { }
        public void DrawView(RenderView view) { }
        public void Blit(Texture? source, RenderTexture? destination, Material? material) { }
        public void EndFrame() { }
        public void Release(Mesh mesh) { }
        public void Release(Texture texture) { }
    }

    public ModelMeshesAheadTests()
    {
        ProcessState.ResetAll();
        Graphics.Backend = new Drawing();
    }

    public void Dispose()
    {
        Graphics.Backend = new NullRenderBackend();
        _host.Dispose();
        ProcessState.ResetAll();
    }

    // Meshes made since a mark (every mesh takes the next number).
    private static int MeshesSince(int mark) => new Mesh().Id - mark - 1;

    // A colour no other test uses, so the content-keyed cache holds nothing of it beforehand.
    private static int _unique;
    private static Color Fresh() => new(0.1f, 0.2f, (Interlocked.Increment(ref _unique) % 997) / 997f);

    private static ModelParts Template(Color color, int segments)
    {
        var go = GameObject.CreateAsset("template");
        ModelParts m = go.AddComponent<ModelParts>();
        m.Add(PartShape.Sphere, Vector3.One, Vector3.Zero, color).Add(PartShape.Cylinder, new Vector3(1f, 2f, 1f), Vector3.UnitY, color);
        m.Parts[1].Segments = segments;
        return m;
    }

    [Fact]
    public async Task Copies_and_equal_models_draw_the_meshes_built_ahead_and_near_and_far_differ()
    {
        Color c = Fresh();
        ModelParts a = Template(c, 20), twin = Template(c, 20), other = Template(Fresh(), 7);
        await ModelParts.PrepareAhead(new[] { a, twin, other });
        ModelParts copy = EngineObject.Instantiate(a);
        Assert.Same(a.Mesh, copy.Mesh);
        Assert.Same(a.FarMesh, copy.FarMesh);
        Assert.Same(a.Mesh, twin.Mesh); // same content, one mesh: one instanced batch
        Assert.NotSame(a.Mesh, other.Mesh);
        Assert.True(a.FarMesh.VertexCount < a.Mesh.VertexCount);
        Assert.Same(a.Mesh, ModelParts.BuildMesh(new List<ModelPart>(a.Parts)));
    }

    [Fact]
    public async Task Parts_changed_after_the_work_began_are_what_the_model_draws()
    {
        Color before = Fresh(), after = Fresh();
        ModelParts m = Template(before, 12);
        Task work = ModelParts.PrepareAhead(new[] { m });
        // the work took its copy of the parts: changing them now must not reach it, nor it them
        foreach (ModelPart p in m.Parts) p.Color = after;
        m.Parts[1].Segments = 5;
        m.Rebuild();
        await work;
        Color32 want = after.ToColor32();
        Assert.All(m.Mesh.Colors, col => Assert.Equal(want, col));
        Assert.Equal(before, Template(before, 12).Parts[0].Color);
        Assert.All(Template(before, 12).Mesh.Colors, col => Assert.Equal(before.ToColor32(), col));
        Assert.NotEqual(Template(before, 12).Mesh.VertexCount, m.Mesh.VertexCount);
    }

    [Theory]
    [InlineData("a backend that uploads", true)]
    [InlineData("a frame drawn, nothing uploaded", true)]
    [InlineData("nothing drawn", false)]
    public async Task Copies_merge_their_meshes_when_made_only_where_something_draws(string world, bool drawing)
    {
        if (world != "a backend that uploads") Graphics.Backend = new NullRenderBackend();
        if (world == "a frame drawn, nothing uploaded") RenderPipeline.RenderFrame();
        ModelParts template = Template(Fresh(), 9);
        // colours are kept to 8 bits: an offset of its own keeps this model's content new
        template.Parts[0].Offset = new Vector3(0f, Interlocked.Increment(ref _unique) * 0.001f, 0f);
        int mark = new Mesh().Id;
        await ModelParts.PrepareAhead(new[] { template });
        ModelParts copy = EngineObject.Instantiate(template);
        // made ahead (near, far and their pieces), or not at all while nothing draws
        int made = MeshesSince(mark);
        Assert.True(drawing ? made > 0 : made == 0, $"{made} meshes made");
        mark = new Mesh().Id;
        Assert.Same(template.Mesh, copy.Mesh);
        Assert.True(copy.Mesh.VertexCount > copy.FarMesh.VertexCount);
        made = MeshesSince(mark);
        Assert.True(drawing ? made == 0 : made > 0, $"{made} meshes made when asked for"); // a mesh is there either way
    }

    [Fact]
    public async Task A_part_added_while_the_work_runs_is_drawn_though_the_work_finishes_after_it()
    {
        ModelParts m = Template(Fresh(), 14);
        Task work = ModelParts.PrepareAhead(new[] { m });
        m.Add(PartShape.Box, Vector3.One, Vector3.UnitX * 2, Fresh());
        await work;
        Assert.Same(ModelParts.BuildMesh(new List<ModelPart>(m.Parts)), m.Mesh);
        Assert.Same(ModelParts.BuildMesh(new List<ModelPart>(m.Parts), far: true), m.FarMesh);
        Assert.Equal(3, m.Parts.Count);
    }

    [Fact]
    public async Task A_part_list_handed_to_the_workers_once_is_handed_over_again_only_for_what_is_new()
    {
        ModelParts template = Template(Fresh(), 9);
        await ModelParts.PrepareAhead(new[] { template });
        ModelParts copy = EngineObject.Instantiate(template);
        // a later scene's build over the same templates and their copies: nothing new to merge
        Assert.Same(Task.CompletedTask, ModelParts.PrepareAhead(new[] { template, copy }));

        template.HidesInnerFaces = true;
        Task inner = ModelParts.PrepareAhead(new[] { template });
        Assert.NotSame(Task.CompletedTask, inner);
        await inner;

        foreach (ModelPart p in template.Parts) p.Color = Fresh();
        template.Rebuild();
        Task changed = ModelParts.PrepareAhead(new[] { template, copy });
        Assert.NotSame(Task.CompletedTask, changed);
        await changed;
        Assert.Same(ModelParts.BuildMesh(new List<ModelPart>(template.Parts), hideInner: true), template.Mesh);
        Assert.Same(Task.CompletedTask, ModelParts.PrepareAhead(new[] { template, copy }));
    }

    [Fact]
    public void A_merged_models_arrays_let_go_after_upload_come_back_the_same_and_changes_still_count()
    {
        // sizes no other test uses: the merged meshes are shared by content
        List<ModelPart> Parts() => new()
        {
            new ModelPart { Shape = PartShape.Box, Size = new Vector3(1.37f, 0.21f, 2.9f + (Interlocked.Increment(ref _unique) % 997) * 0.001f), Color = Color.Red },
            new ModelPart { Shape = PartShape.Cylinder, Size = new Vector3(0.43f, 0.77f, 0.43f), Offset = new Vector3(0, 0.5f, 0.3f), Color = Color.Yellow, Segments = 9 },
        };
        Mesh model = ModelParts.BuildMesh(Parts(), far: false);
        model.ReadArrays(out var v0, out var n0, out var c0, out var uv0, out var t0);
        (Vector3[] v, Vector3[] n, Color32[] c, Vector2[] uv, int[] t) before = (v0.ToArray(), n0.ToArray(), c0.ToArray(), uv0.ToArray(), t0.ToArray());
        (int vertices, int triangles, Bounds bounds, int version) kept = (model.VertexCount, model.TriangleCount, model.Bounds, model.Version);

        Assert.True(model.ReleaseArrays());
        Assert.True(model.ArraysReleased);
        Assert.Equal(kept, (model.VertexCount, model.TriangleCount, model.Bounds, model.Version));
        // read again: the same arrays, made from the parts, and the upload not asked for again
        Assert.Equal(before.v, model.Vertices);
        Assert.Equal(before.n, model.Normals);
        Assert.Equal(before.c, model.Colors);
        Assert.Equal(before.uv, model.Uv);
        Assert.Equal(before.t, model.Triangles);
        Assert.False(model.ArraysReleased);
        Assert.Equal(kept.version, model.Version);
        // arrays handed to a caller may be edited in place: never let go again
        Assert.False(model.ReleaseArrays());

        // nothing to make them again from, or not static: kept
        Mesh sphere = MeshFactory.Sphere(1f, 10, 6);
        sphere.IsStatic = true;
        Assert.False(sphere.ReleaseArrays());
        Mesh far = ModelParts.BuildMesh(Parts(), far: true);
        far.IsStatic = false;
        Assert.False(far.ReleaseArrays());

        // a change to a let-go mesh starts from its whole arrays, and forgets the recipe
        far.IsStatic = true;
        Assert.True(far.ReleaseArrays());
        int farVertices = far.VertexCount, farVersion = far.Version;
        far.ReadArrays(out _, out _, out _, out _, out _);
        Assert.True(far.ReleaseArrays());
        far.Colors = Enumerable.Repeat(new Color32(0, 0, 255, 255), farVertices).ToArray();
        far.ReadArrays(out var fv, out var fn, out var fc, out _, out var ft);
        Assert.Equal((farVertices, farVertices, farVertices, farVertices), (fv.Length, fn.Length, fc.Length, ft.Length));
        Assert.True(far.Version > farVersion);
        Assert.False(far.ReleaseArrays());
    }

    [Fact]
    public void A_mesh_asked_for_by_many_threads_at_once_is_built_once()
    {
        ModelParts m = Template(Fresh(), 40);
        var parts = new List<ModelPart>(m.Parts);
        var got = new Mesh[8];
        using var start = new Barrier(got.Length);
        var threads = Enumerable.Range(0, got.Length).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            got[i] = ModelParts.BuildMesh(parts);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.All(got, mesh => Assert.Same(got[0], mesh));
        Assert.Same(got[0], m.Mesh);
    }
}
