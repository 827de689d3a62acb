/*
 * Checks the engine's drawing model without a window: mesh shapes, merged models, batching,
 * culling, cameras, materials, textures and shader globals. A typical drawing test makes a camera
 * with MakeCamera, places objects with Model, calls RenderPipeline.RenderFrame, and reads what
 * reached the backend: counts from NullRenderBackend, or batches and section masks from the two
 * recorders at the end. Graphics.Backend, RenderSettings and the shader globals are static, so the
 * constructor resets them before each test. Mesh tests skip the frame and examine vertices and
 * triangles through SignedVolume and TriangleList.
 */
using System.Numerics;
using Brakkon.Engine;
using Color = Brakkon.Engine.Color;

namespace Brakkon.Desktop.Tests;

/// <summary>The headless drawing model: shapes that are closed and face out, batching, culling, the post-process hook.</summary>
public sealed class DrawingModelTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host already exists when the
    /// constructor installs its own backend.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly NullRenderBackend _backend = new();

    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before each one and clears fog,
    /// bend and other globals that an earlier test set.
    /// </summary>
    public DrawingModelTests()
    {
        Graphics.Backend = _backend;
        RenderSettings.Reset();
        Shader.ResetGlobals();
    }

    /// <summary>
    /// A test may have put its own recorder in the static slot, so a fresh null backend replaces
    /// whatever is there once the host is gone.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        Graphics.Backend = new NullRenderBackend();
    }

    /// <summary>Volume by the divergence theorem: positive only when every face points outward.</summary>
    private static float SignedVolume(Mesh m)
    {
        float v = 0;
        var p = m.Vertices; var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // Our triangles wind clockwise from the front, so the outward normal is (b-a)x(c-a).
            Vector3 a = p[t[i]], b = p[t[i + 1]], c = p[t[i + 2]];
            // Signed volume of the tetrahedron from the origin to this triangle. Corners (1,0,0),
            // (0,1,0), (0,0,1) give 1/6; the opposite winding gives -1/6. In a closed mesh the
            // parts outside the shape cancel, so it need not contain the origin.
            v += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
        }
        return v;
    }

    /// <summary>
    /// Name, factory, and the least and greatest volume accepted. Flat facets cut inside a curved
    /// surface, so the ranges reach down from the smooth volume: the cylinder's is 6.283, and with
    /// 32 sides it holds about 6.243. The capsule's height of 3 includes its caps: 1.571 for the
    /// middle plus 0.524 for the two ends makes 2.094. Box and ramp are exact, so both bounds are
    /// equal.
    /// </summary>
    public static TheoryData<string, Func<Mesh>, float, float> Shapes => new()
    {
        { "box", () => MeshFactory.Box(new Vector3(1, 2, 3)), 6f, 6f },
        { "rounded box", () => MeshFactory.RoundedBox(new Vector3(2, 2, 2), 0.4f, 3), 7.0f, 8f },
        { "cylinder", () => MeshFactory.Cylinder(1f, 2f, 32), 6.1f, 6.3f },
        { "cone", () => MeshFactory.Cone(1f, 3f, 32), 3.0f, 3.15f },
        { "sphere", () => MeshFactory.Sphere(1f, 24, 16), 4.0f, 4.19f },
        { "capsule", () => MeshFactory.Capsule(0.5f, 3f, 24, 12), 2.0f, 2.1f },
        { "torus", () => MeshFactory.Torus(2f, 0.5f, 48, 16), 9.5f, 9.87f },
        { "ramp", () => MeshFactory.Ramp(new Vector3(2, 1, 4)), 4f, 4f },
        { "prism", () => MeshFactory.Prism(1f, 2f, 6), 5.19f, 5.2f },
        // between its edge band (pi r^2 * t/2) and a full disc (pi r^2 * t)
        { "coin", () => MeshFactory.Coin(1f, 0.2f, 32, Color.Yellow, Color.Red), 0.4f, 0.6f },
    };

    /// <summary>
    /// A missing face or one turned inward shifts the signed volume out of its range; the loop
    /// after it then looks at single triangles, where a small error would be lost in the sum.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_are_closed_face_outward_and_have_their_volume(string name, Func<Mesh> make, float minVolume, float maxVolume)
    {
        Mesh m = make();
        Assert.True(m.TriangleCount > 0, name);
        Assert.InRange(SignedVolume(m), minVolume, maxVolume);
        // Stored normals agree with the winding and are unit length (flat shading needs both).
        var t = m.Triangles; var p = m.Vertices; var n = m.Normals;
        for (int i = 0; i < t.Length; i += 3)
        {
            // Left unnormalised because just the sign of the dot product counts. A triangle
            // without area has a zero cross product and so fails the test below as well.
            Vector3 face = Vector3.Cross(p[t[i + 1]] - p[t[i]], p[t[i + 2]] - p[t[i]]);
            Assert.True(Vector3.Dot(face, n[t[i]]) > 0, $"{name}: triangle {i / 3} normal disagrees with its winding");
            Assert.InRange(n[t[i]].Length(), 0.999f, 1.001f);
        }
    }

    /// <summary>
    /// Area 5 times depth 2 gives 10. An extrusion that kept the caller's winding would give -10
    /// for one of the two directions, so Extrude has to settle the direction itself.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Concave_outlines_extrude_to_their_area_whichever_way_they_wind(bool reversed)
    {
        // An L: 3x1 bar plus a 1x2 leg, area 5.
        var outline = new List<Vector2> { new(0, 0), new(3, 0), new(3, 1), new(1, 1), new(1, 3), new(0, 3) };
        if (reversed) outline.Reverse();
        Mesh m = MeshFactory.Extrude(outline, 2f);
        Assert.Equal(10f, SignedVolume(m), 3);
    }

    /// <summary>
    /// The last two points coincide, so the outline encloses no area. The result is a mesh with
    /// zero triangles, not an exception.
    /// </summary>
    [Fact]
    public void Degenerate_outline_gives_an_empty_mesh()
    {
        Assert.Equal(0, MeshFactory.Extrude(new[] { new Vector2(0, 0), new Vector2(1, 1), new Vector2(1, 1) }, 1f).TriangleCount);
    }

    /// <summary>
    /// Triangles are checked against the vertices when assigned: index 3 is refused because three
    /// vertices allow 0 to 2, and a list of two indices because it is not a multiple of three.
    /// </summary>
    [Fact]
    public void Mesh_refuses_bad_indices_and_counts_its_changes()
    {
        var m = new Mesh { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY } };
        int v = m.Version;
        Assert.Throws<ArgumentException>(() => m.Triangles = new[] { 0, 1, 3 });
        Assert.Throws<ArgumentException>(() => m.Triangles = new[] { 0, 1 });
        m.Triangles = new[] { 0, 2, 1 };
        Assert.True(m.Version > v);
        // The vertices span 0 to 1 in x and y and stay at 0 in z, hence the centre at one half.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), m.Bounds.Center);
        m.Vertices = new[] { Vector3.Zero, Vector3.UnitX }; // fewer than the triangle uses
        // Index 2 no longer has a vertex, so the triangles are dropped rather than left pointing
        // outside the array.
        Assert.Equal(0, m.TriangleCount);
    }

    /// <summary>
    /// Sharing goes by the value of the parts, not by reference: each of the ten coins gets its own
    /// list of cloned parts and still ends up in one batch. The rock adds the second batch and the
    /// eleventh instance.
    /// </summary>
    [Fact]
    public void Same_parts_share_one_mesh_so_they_draw_as_one_batch()
    {
        Camera cam = MakeCamera();
        var coin = new List<ModelPart> { new() { Shape = PartShape.Cylinder, Size = new(1, 0.2f, 1), Color = Color.Yellow } };
        var rock = new List<ModelPart> { new() { Shape = PartShape.Sphere, Color = Color.Gray } };
        for (int i = 0; i < 10; i++) Model(new List<ModelPart>(coin.Select(Clone)), new Vector3(i - 5, 0, 10));
        Model(rock, new Vector3(0, 0, 12));
        RenderPipeline.RenderFrame();
        Assert.Equal(2, _backend.LastBatchCount);
        Assert.Equal(11, _backend.LastInstanceCount);
        Assert.Same(ModelParts.BuildMesh(coin), ModelParts.BuildMesh(coin.Select(Clone).ToList()));
        Assert.NotNull(cam);
    }

    [Fact]
    public void Copies_of_a_model_get_its_meshes_when_made_so_their_first_frame_builds_nothing()
    {
        MakeCamera();
        Model(new List<ModelPart> { new() { Shape = PartShape.Box } }, new Vector3(0, 0, 10));
        // Draws the box first, so that the pipeline's own first-frame costs are paid before the
        // measured frame.
        RenderPipeline.RenderFrame();
        // A model never drawn (as a template's is), with enough parts to cost something to merge.
        var parts = new List<ModelPart>();
        for (int i = 0; i < 12; i++) parts.Add(new() { Shape = i % 2 == 0 ? PartShape.Cylinder : PartShape.Sphere, Offset = new Vector3(i * 0.3f, 0, 0), Color = Color.Green });
        // At y = -500 the original is out of view, so its mesh cannot have been prepared by the
        // frame that drew it.
        GameObject original = Model(parts, new Vector3(0, -500, 10));
        var copies = new List<GameObject>();
        for (int i = 0; i < 4; i++)
        {
            GameObject c = EngineObject.Instantiate(original);
            c.Transform.Position = new Vector3(i - 2, 0, 12);
            copies.Add(c);
        }
        // A copy made from a copy has to carry the mesh along too, not just one made from the
        // original.
        GameObject copyOfCopy = EngineObject.Instantiate(copies[0]);
        copyOfCopy.Transform.Position = new Vector3(3, 0, 12);

        // Nothing but the one frame lies between the two readings. It is the first to show the
        // copies, so merging their twelve parts here would show up as allocated bytes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        RenderPipeline.RenderFrame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(2, _backend.LastBatchCount); // the box, and the five copies together
        // Asked for after the measurement, so that reading the property cannot have built the mesh
        // in advance.
        Mesh shared = original.GetComponent<ModelParts>()!.Mesh;
        Assert.All(copies.Append(copyOfCopy), c => Assert.Same(shared, c.GetComponent<ModelParts>()!.Mesh));

        // A copy whose parts change draws its own model once rebuilt, and the others keep theirs.
        ModelParts changed = copies[1].GetComponent<ModelParts>()!;
        // Changes the list in place, which is why Rebuild is called next. The other copies keep
        // the shared mesh, so the edit must not reach their parts.
        changed.Parts[0] = new ModelPart { Shape = PartShape.Box, Size = new Vector3(2, 2, 2), Color = Color.Red };
        changed.Rebuild();
        RenderPipeline.RenderFrame();
        Assert.NotSame(shared, changed.Mesh);
        Assert.Same(shared, copies[2].GetComponent<ModelParts>()!.Mesh);
        // The box, the four copies left unchanged, and the rebuilt one.
        Assert.Equal(3, _backend.LastBatchCount);
    }

    /// <summary>
    /// Copies just shape, size, offset and colour. A part that sets Rotation, Segments or NearOnly
    /// would lose it here and no longer equal its source.
    /// </summary>
    private static ModelPart Clone(ModelPart p) => new() { Shape = p.Shape, Size = p.Size, Offset = p.Offset, Color = p.Color };

    /// <summary>
    /// Seven models share the same parts, and six of them each have one reason to be left out. A
    /// count of 1 therefore proves the six rules together; a higher count means that one of them
    /// stopped working.
    /// </summary>
    [Fact]
    public void Hidden_disabled_masked_behind_and_fogged_out_renderers_are_not_drawn()
    {
        Camera cam = MakeCamera();
        var parts = new List<ModelPart> { new() { Shape = PartShape.Box } };
        Model(parts, new Vector3(0, 0, 10));                              // drawn
        Model(parts, new Vector3(0, 0, -10));                             // behind the camera
        Model(parts, new Vector3(0, 0, 10)).SetActive(false);             // inactive
        Model(parts, new Vector3(0, 0, 10)).GetComponent<ModelParts>()!.Enabled = false;
        var masked = Model(parts, new Vector3(0, 0, 10)); masked.Layer = 5;
        Model(parts, new Vector3(300, 0, 10));                            // far off to the side
        Model(parts, new Vector3(0, 0, 500));                             // past the fog's end
        // Clears bit 5 and leaves the other layers visible, so the model on layer 5 is the one
        // masked.
        cam.CullingMask = ~(1 << 5);
        RenderSettings.Fog = true; RenderSettings.FogMode = FogMode.Linear; RenderSettings.FogEndDistance = 100;
        RenderPipeline.RenderFrame();
        Assert.Equal(1, _backend.LastInstanceCount);
        Assert.Equal(1, RenderPipeline.LastRenderersDrawn);
    }

    /// <summary>
    /// Two renderers batch together while they hold the same material object. Going through
    /// Material instead of SharedMaterial gives the renderer its own copy, so the red reaches b
    /// alone, the batch splits in two and the shared material stays white.
    /// </summary>
    [Fact]
    public void Own_material_takes_a_renderer_out_of_the_shared_batch()
    {
        MakeCamera();
        var parts = new List<ModelPart> { new() { Shape = PartShape.Box } };
        var a = Model(parts, new Vector3(-1, 0, 10)).GetComponent<ModelParts>()!;
        var b = Model(parts, new Vector3(1, 0, 10)).GetComponent<ModelParts>()!;
        var shared = new Material();
        a.SharedMaterial = shared; b.SharedMaterial = shared;
        RenderPipeline.RenderFrame();
        Assert.Equal(1, _backend.LastBatchCount);
        b.Material.Color = Color.Red;
        RenderPipeline.RenderFrame();
        Assert.Equal(2, _backend.LastBatchCount);
        Assert.Equal(Color.White, shared.Color);
    }

    [Fact]
    public void Post_process_hook_gets_the_frame_and_a_failing_one_falls_back_to_a_copy()
    {
        Camera cam = MakeCamera();
        RenderTexture? seen = null;
        // The hook replaces the plain copy, so it has to blit the image itself. That blit is the
        // one counted below.
        cam.OnRenderImage = (src, dst) => { seen = src; Graphics.Blit(src, dst); };
        RenderPipeline.RenderFrame();
        Assert.NotNull(seen);
        Assert.Equal((Screen.Width, Screen.Height), (seen!.Width, seen.Height));
        Assert.Equal(1, _backend.Blits);

        var lines = new List<string>();
        void Listen(LogType t, string s) { if (t == LogType.Error) lines.Add(s); }
        // The event is static, so the finally block has to unsubscribe even if a frame throws;
        // otherwise the listener would outlive this test.
        Debug.MessageLogged += Listen;
        try
        {
            cam.OnRenderImage = (_, _) => throw new InvalidOperationException("broken effect");
            RenderPipeline.RenderFrame();
            RenderPipeline.RenderFrame();
        }
        finally { Debug.MessageLogged -= Listen; }
        // The count runs on from the first frame: 1 from the working hook plus one fallback copy
        // for each of the two failing frames.
        Assert.Equal(3, _backend.Blits); // the plain copy each time
        // The effect throws in both frames but is logged once, so a broken effect does not fill
        // the log frame after frame.
        Assert.Single(lines, l => l.Contains("broken effect"));
    }

    [Fact]
    public void Main_camera_and_screen_points()
    {
        Camera cam = MakeCamera();
        var other = new GameObject("Other").AddComponent<Camera>();
        // The second camera has no main camera tag, so it must not take the first one's place.
        Assert.Same(cam, Camera.Main);
        // The camera stands at the origin looking along +z, so a point 10 ahead falls on the
        // middle of the screen, and Z carries its distance from the camera.
        Vector3 p = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(Screen.Width / 2f, p.X, 2);
        Assert.Equal(Screen.Height / 2f, p.Y, 2);
        Assert.Equal(10f, p.Z, 3);
        // The Z given here is a depth in world units. Going to the world and back must return the
        // same pixel.
        Vector3 back = cam.ScreenToWorldPoint(new Vector3(100, 200, 10));
        Vector3 again = cam.WorldToScreenPoint(back);
        Assert.Equal(100f, again.X, 2);
        Assert.Equal(200f, again.Y, 2);
        Assert.NotNull(other);
    }

    /// <summary>
    /// If the second release put the target into the pool again, the two requests that follow would
    /// both receive it, and two users would draw into one texture. So b may be the released target,
    /// but c must be another.
    /// </summary>
    [Fact]
    public void Temporary_targets_are_reused_and_a_double_release_is_harmless()
    {
        RenderTexture a = RenderTexture.GetTemporary(64, 32);
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(a);
        RenderTexture b = RenderTexture.GetTemporary(64, 32);
        RenderTexture c = RenderTexture.GetTemporary(64, 32);
        Assert.Same(a, b);
        Assert.NotSame(b, c);
        // A free target is matched by size: 32 by 32 cannot be served from one of 64 by 32.
        Assert.NotSame(a, RenderTexture.GetTemporary(32, 32));
        RenderTexture.ReleaseTemporary(b);
        RenderTexture.ReleaseTemporary(c);
    }

    /// <summary>
    /// In a 4 by 2 texture the last pixel is (3, 1), so x = 4 is out of range. SetPixels32 wants
    /// all 8 pixels and refuses 3, and a width of zero is refused on construction.
    /// </summary>
    [Fact]
    public void Textures_keep_their_pixels_in_bounds_and_count_changes()
    {
        var t = new Texture2D(4, 2);
        int v = t.Version;
        t.SetPixel(3, 1, Color.Red);
        t.Apply();
        Assert.True(t.Version > v);
        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixel32(3, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPixel(4, 0));
        Assert.Throws<ArgumentException>(() => t.SetPixels32(new Color32[3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(0, 4));
    }

    /// <summary>
    /// The copy takes over floats, colours and texture scale, after which the two are separate:
    /// setting _Glow to 5 and the colour to red on the copy leaves 2 and white in the source.
    /// </summary>
    [Fact]
    public void A_copied_material_is_independent()
    {
        var m = new Material { Name = "Coin" };
        m.SetFloat("_Glow", 2f);
        m.SetColor("_Rim", Color.Yellow);
        m.MainTextureScale = new Vector2(2, 3);
        var copy = new Material(m);
        copy.SetFloat("_Glow", 5f);
        copy.Color = Color.Red;
        Assert.Equal(2f, m.GetFloat("_Glow"));
        Assert.Equal(Color.White, m.Color);
        Assert.Equal(Color.Yellow, copy.GetColor("_Rim"));
        Assert.Equal(new Vector2(2, 3), copy.MainTextureScale);
        // The queue comes from the shader: nothing here sets it on the material.
        Assert.Equal(3000, new Material(Shader.Find(Shader.TransparentName)).RenderQueue);
        Assert.True(new Material(Shader.Find(Shader.TransparentName)).IsTransparent);
    }

    [Fact]
    public void Quality_levels_clamp_and_go_by_name()
    {
        QualitySettings.Configure(new[] { "Low", "Medium", "High" }, 2);
        // Starts at -1, which is no level, so that the 0 found later shows that the event was
        // raised.
        int changed = -1;
        void On(int l) => changed = l;
        QualitySettings.LevelChanged += On;
        try
        {
            // Past the last of three levels, so it clamps to index 2 instead of throwing.
            QualitySettings.SetQualityLevel(9);
            Assert.Equal(2, QualitySettings.GetQualityLevel());
            // Names match without regard to case, and the event passes the new index. An unknown
            // name returns false and leaves the level as it was.
            Assert.True(QualitySettings.SetQualityLevel("low"));
            Assert.Equal((0, 0, "Low"), (changed, QualitySettings.CurrentLevel, QualitySettings.CurrentName));
            Assert.False(QualitySettings.SetQualityLevel("Ultra"));
            Assert.Equal(0, QualitySettings.CurrentLevel);
        }
        finally { QualitySettings.LevelChanged -= On; }
    }

    [Fact]
    public void Shader_globals_and_keywords()
    {
        Shader.SetGlobalFloat(Shader.CurveX, 0.002f);
        Shader.SetGlobalColor("_Tint", Color.Red);
        Shader.EnableKeyword("BLOOM");
        Assert.Equal(0.002f, Shader.GetGlobalFloat(Shader.CurveX));
        Assert.Equal(Color.Red, Shader.GetGlobalColor("_Tint"));
        // Reading a float that was not set gives 0 rather than an error.
        Assert.Equal(0f, Shader.GetGlobalFloat("_Missing"));
        Assert.True(Shader.IsKeywordEnabled("BLOOM"));
        Shader.DisableKeyword("BLOOM");
        Assert.False(Shader.IsKeywordEnabled("BLOOM"));
    }

    /// <summary>
    /// Shapes with enough facets to have a simpler version for the distance. The fewest here is the
    /// cone with 10; a cylinder of 6 is shown further down to have none.
    /// </summary>
    public static TheoryData<string, Func<Mesh>> CurvedShapes => new()
    {
        { "coin", () => MeshFactory.Cylinder(0.5f, 0.1f, 16, Color.Yellow) },
        { "rimmed coin", () => MeshFactory.Coin(0.3f, 0.12f, 12, Color.Yellow, new Color(0.8f, 0.45f, 0.1f)) },
        { "cylinder", () => MeshFactory.Cylinder(1f, 2f, 12, Color.Red) },
        { "cone", () => MeshFactory.Cone(1f, 3f, 10, Color.Green) },
        { "sphere", () => MeshFactory.Sphere(1f, 10, 6, Color.Blue) },
        { "capsule", () => MeshFactory.Capsule(0.5f, 3f, 10, 6, Color.Gray) },
        { "torus", () => MeshFactory.Torus(2f, 0.5f, 16, 6, Color.Yellow) },
    };

    [Theory]
    [MemberData(nameof(CurvedShapes))]
    public void Curved_shapes_have_a_far_twin_with_fewer_facets_in_the_same_place_and_colour(string name, Func<Mesh> make)
    {
        Mesh near = make();
        Mesh? far = near.FarDetail;
        Assert.True(far is not null, $"{name} has no far twin");
        Assert.True(far.VertexCount < near.VertexCount, $"{name}: {far.VertexCount} vertices far, {near.VertexCount} near");
        // Fewer facets lose some volume, and a fifth is allowed. The cylinder of 12 sides holds
        // 6.0, so its twin needs more than 4.8; even a hexagonal one would hold 5.2. A twin turned
        // inside out would be negative and fail.
        Assert.True(SignedVolume(far) > 0.8f * SignedVolume(near), $"{name}: the far twin is not closed and outward, or much smaller");
        Assert.True(Vector3.Distance(near.Bounds.Center, far.Bounds.Center) < 0.05f && Vector3.Distance(near.Bounds.Extents, far.Bounds.Extents) < 0.1f * near.Bounds.Extents.Length(),
            $"{name}: far {far.Bounds.Center}/{far.Bounds.Extents}, near {near.Bounds.Center}/{near.Bounds.Extents}");
        // Distinct keeps the order of first appearance, so the twin must have the same colours and
        // also meet them in the same order.
        Assert.Equal(near.Colors.Distinct(), far.Colors.Distinct());
        // The twin is the same object on each reading, which batching by mesh depends on, and it
        // has no twin of its own, so the chain ends after one step.
        Assert.Same(far, near.FarDetail);
        Assert.Null(far.FarDetail);
    }

    /// <summary>
    /// Three models are compared: a bare body, one with a near-only wheel and one with an ordinary
    /// wheel. Up close the two wheeled ones match; from afar the near-only one shrinks to the bare
    /// body while the ordinary wheel stays.
    /// </summary>
    [Fact]
    public void Near_only_details_are_left_out_of_the_far_twin_alone()
    {
        ModelPart Body() => new() { Shape = PartShape.Box, Size = new Vector3(2, 1, 4), Color = Color.Blue };
        ModelPart Wheel(bool nearOnly) => new() { Shape = PartShape.Cylinder, Size = new Vector3(0.6f, 0.3f, 0.6f), Offset = new Vector3(1, 0, 1), Rotation = new Vector3(0, 0, 90), Color = Color.Black, NearOnly = nearOnly };
        var body = new List<ModelPart> { Body() };
        var detailed = new List<ModelPart> { Body(), Wheel(true) };
        var plain = new List<ModelPart> { Body(), Wheel(false) };
        Assert.Equal(ModelParts.BuildMesh(body, far: true).VertexCount, ModelParts.BuildMesh(detailed, far: true).VertexCount);
        Assert.Equal(ModelParts.BuildMesh(plain).VertexCount, ModelParts.BuildMesh(detailed).VertexCount);
        Assert.True(ModelParts.BuildMesh(plain, far: true).VertexCount > ModelParts.BuildMesh(detailed, far: true).VertexCount);
        // the flag is part of what makes two part lists the same model
        Assert.NotSame(ModelParts.BuildMesh(plain, far: true), ModelParts.BuildMesh(detailed, far: true));
    }

    [Fact]
    public void Faces_sunk_inside_a_solid_box_are_left_out_where_a_model_hides_them_and_nowhere_else()
    {
        // a road piece: a slab with its top at 0, a stripe sunk into it, a kerb over its side, a sign in the air
        static ModelPart Box(Vector3 size, Vector3 at, float alpha = 1f) => new() { Shape = PartShape.Box, Size = size, Offset = at, Color = new Color(1, 1, 1, alpha) };
        // Heights of the undersides looked up below: slab -0.6, stripe -0.005, kerb -0.05, sign
        // 2.5. The stripe's bottom lies just under the slab's top at 0. The kerb runs from x = 2.7
        // to 3.3 and so passes the slab's edge at 3.
        List<ModelPart> Road(float slabAlpha) => new()
        {
            Box(new Vector3(6, 0.6f, 10), new Vector3(0, -0.3f, 0), slabAlpha),
            Box(new Vector3(0.2f, 0.03f, 2), new Vector3(0, 0.01f, 0)),
            Box(new Vector3(0.6f, 0.2f, 1), new Vector3(3f, 0.05f, 0)),
            Box(new Vector3(1, 1, 0.1f), new Vector3(0, 3, 0)),
        };
        // Counts the vertices at height y whose normal points straight down. A box's underside has
        // 6, since its two triangles do not share corners.
        static int DownCorners(Mesh m, float y)
        {
            int n = 0;
            for (int i = 0; i < m.VertexCount; i++) if (m.Normals[i].Y < -0.999f && MathF.Abs(m.Vertices[i].Y - y) < 1e-3f) n++;
            return n;
        }
        Mesh plain = ModelParts.BuildMesh(Road(1f)), hidden = ModelParts.BuildMesh(Road(1f), hideInner: true);
        // One face of two triangles is gone, the underside of the stripe. Its sides stay because
        // they rise above the slab.
        Assert.Equal(plain.VertexCount - 6, hidden.VertexCount);
        Assert.Equal(0, DownCorners(hidden, -0.005f));
        // the slab's own bottom stays (the world's bend shows it past the horizon), and so do the
        // bottoms of the kerb that sticks out of the slab and of the sign
        Assert.Equal(6, DownCorners(hidden, -0.6f));
        Assert.Equal(6, DownCorners(hidden, -0.05f));
        Assert.Equal(6, DownCorners(hidden, 2.5f));
        Assert.Equal(ModelParts.BuildMesh(Road(1f), far: true).VertexCount - 6, ModelParts.BuildMesh(Road(1f), far: true, hideInner: true).VertexCount);
        // a see-through slab hides nothing
        Assert.Equal(ModelParts.BuildMesh(Road(0.5f)).VertexCount, ModelParts.BuildMesh(Road(0.5f), hideInner: true).VertexCount);
        // the renderer builds by its flag
        ModelParts model = new GameObject("road").AddComponent<ModelParts>();
        // Set before Parts, so the flag is already in place when the meshes are asked for.
        model.HidesInnerFaces = true;
        model.Parts = Road(1f);
        Assert.Equal(hidden.VertexCount, model.Mesh.VertexCount);
        Assert.Equal(hidden.VertexCount, model.FarMesh.VertexCount);
    }

    /// <summary>
    /// A box part, opaque and unturned unless told otherwise; the InnerFaces table sets alpha or
    /// rotation where a box must not hide anything.
    /// </summary>
    private static ModelPart Solid(Vector3 size, Vector3 at, float alpha = 1f, Vector3 turned = default) =>
        new() { Shape = PartShape.Box, Size = size, Offset = at, Color = new Color(1, 1, 1, alpha), Rotation = turned };

    /// <summary>
    /// A face is 2 triangles and a whole box 12. The wall in the first row ends at x = 3 and the
    /// window's back lies at 2.99, inside it, so 2 go. The boxes meeting at x = 1 lose a face each,
    /// 4 together, while a gap of 0.01 is enough to lose none.
    /// </summary>
    public static TheoryData<string, List<ModelPart>, int> InnerFaces => new()
    {
        // the parts, and the triangles a model that hides inner faces leaves out
        { "a window's back against its wall", new() { Solid(new(6, 8, 5), default), Solid(new(0.06f, 1.1f, 0.9f), new(3.02f, 1, 0)) }, 2 },
        { "a house's top under its wider roof (the roof's bottom sticks out and stays)", new() { Solid(new(6, 8, 5), new(0, 4, 0)), Solid(new(6.4f, 0.4f, 5.4f), new(0, 8.2f, 0)) }, 2 },
        { "two boxes meeting face to face: both faces where they meet", new() { Solid(new(2, 2, 2), default), Solid(new(2, 2, 2), new(2, 0, 0)) }, 4 },
        { "a box sticking out of another: its face inside, not the other's face it pokes through", new() { Solid(new(2, 2, 2), default), Solid(new(1, 1, 1), new(0.8f, 0, 0)) }, 2 },
        { "a box wholly inside another", new() { Solid(new(2, 2, 2), default), Solid(new(0.5f, 0.5f, 0.5f), new(0.2f, 0.1f, 0)) }, 12 },
        { "a box standing on another: its bottom", new() { Solid(new(4, 1, 4), new(0, -0.5f, 0)), Solid(new(1, 1, 1), new(0, 0.5f, 0)) }, 2 },
        { "a see-through wall hides nothing", new() { Solid(new(6, 8, 5), default, 0.5f), Solid(new(0.06f, 1.1f, 0.9f), new(3.02f, 1, 0)) }, 0 },
        { "a turned wall hides nothing", new() { Solid(new(6, 8, 5), default, 1f, new(0, 10, 0)), Solid(new(0.06f, 1.1f, 0.9f), new(3.02f, 1, 0)) }, 0 },
        { "boxes apart hide nothing", new() { Solid(new(2, 2, 2), default), Solid(new(2, 2, 2), new(2.01f, 0, 0)) }, 0 },
    };

    /// <summary>
    /// Two checks, for the near mesh and its far twin: the number of triangles left out is exact,
    /// and each of them really was hidden. The count alone would also pass if the wrong face had
    /// been dropped.
    /// </summary>
    [Theory]
    [MemberData(nameof(InnerFaces))]
    public void Faces_inside_a_solid_box_or_facing_into_it_are_left_out_and_its_own_faces_stay(string what, List<ModelPart> parts, int leftOut)
    {
        foreach (bool far in new[] { false, true })
        {
            Mesh plain = ModelParts.BuildMesh(parts, far), hidden = ModelParts.BuildMesh(parts, far, hideInner: true);
            Assert.True(plain.TriangleCount - hidden.TriangleCount == leftOut, $"{what}{(far ? " (far twin)" : "")}: {plain.TriangleCount - hidden.TriangleCount} triangles left out, not {leftOut}");
            // each triangle left out lies within one of the other solid boxes, its front facing into it
            var kept = new HashSet<string>(TriangleList(hidden, 0, hidden.Triangles.Length));
            Vector3[] v = plain.Vertices, n = plain.Normals;
            int[] t = plain.Triangles;
            for (int i = 0; i < t.Length; i += 3)
            {
                // Triangles are compared as text, because leaving some out shifts the positions of
                // the others.
                if (kept.Contains(TriangleList(plain, i, 3)[0])) continue;
                bool within = parts.Any(p => p.Rotation == Vector3.Zero && p.Color.A >= 1f && Enumerable.Range(0, 3).All(k =>
                {
                    // Steps 0.01 out along the normal before testing. A face touching another box
                    // thus lands inside it: a corner at x = 1 facing right moves to 1.01, within a
                    // box from 1 to 3. The step also takes the point out of its own box, which
                    // therefore cannot count as hiding itself.
                    Vector3 q = v[t[i + k]] + n[t[i + k]] * 0.01f, lo = p.Offset - p.Size * 0.5f, hi = p.Offset + p.Size * 0.5f;
                    // Clamping leaves a point unchanged exactly when it is in the box, borders
                    // included. The three corners must lie in the same box.
                    return Vector3.Clamp(q, lo, hi) == q;
                }));
                Assert.True(within, $"{what}: left out a triangle at {v[t[i]]} facing {n[t[i]]} outside every solid box");
            }
        }
    }

    /// <summary>
    /// Six sides or a plain box leave nothing worth simplifying, so FarDetail is null. The sphere
    /// is first shown to have a twin, so that the null after its colours change is due to the edit.
    /// </summary>
    [Fact]
    public void Shapes_with_few_facets_or_edited_keep_one_mesh_at_any_distance()
    {
        Assert.Null(MeshFactory.Cylinder(1f, 1f, 6).FarDetail);
        Assert.Null(MeshFactory.Box(Vector3.One).FarDetail);
        Mesh edited = MeshFactory.Sphere(1f, 10, 6);
        Assert.NotNull(edited.FarDetail);
        edited.Colors = Enumerable.Repeat(new Color32(255, 0, 0, 255), edited.VertexCount).ToArray();
        Assert.Null(edited.FarDetail);
    }

    [Fact]
    public void A_mesh_renderer_draws_the_far_twin_past_the_far_detail_distance()
    {
        MakeCamera();
        var backend = new BatchRecorder();
        Graphics.Backend = backend;
        Mesh coin = MeshFactory.Cylinder(0.5f, 0.1f, 16, Color.Yellow);
        var material = new Material();
        GameObject Coin(float z)
        {
            var go = new GameObject("Coin");
            go.Transform.Position = new Vector3(0, 0, z);
            go.AddComponent<MeshFilter>().SharedMesh = coin;
            go.AddComponent<MeshRenderer>().SharedMaterial = material;
            return go;
        }
        Coin(10);
        // Just past the switching distance, while the first coin at 10 is well before it. The
        // batches are then expected nearest first.
        Coin(RenderPipeline.FarDetailDistance + 20);
        RenderPipeline.RenderFrame();
        Assert.Equal(new[] { (coin, 1), (coin.FarDetail!, 1) }, backend.Batches);

        // Edited after it was made: the far twin would show the old shape, so the mesh itself draws.
        coin.Colors = Enumerable.Repeat(new Color32(255, 0, 0, 255), coin.VertexCount).ToArray();
        RenderPipeline.RenderFrame();
        // With the twin dropped, both coins use the same mesh and material and fall into one batch
        // of two.
        Assert.Equal(new[] { (coin, 2) }, backend.Batches);
    }

    /// <summary>Keeps the last frame's batches: which mesh, how many instances, nearest first.</summary>
    [Theory]
    [InlineData(0f, 0f, 4f, 1f)]     // no fade set: whole at any depth
    [InlineData(5f, 3f, 1f, 1f)]     // a fade the wrong way round is off
    [InlineData(3f, 5f, 2f, 0f)]     // nearer than gone: gone
    [InlineData(3f, 5f, 3f, 0f)]
    [InlineData(3f, 5f, 4f, 0.5f)]
    [InlineData(3f, 5f, 5f, 1f)]
    [InlineData(3f, 5f, 40f, 1f)]    // far beyond: whole
    public void Near_fade_turns_into_alpha_by_view_depth(float gone, float whole, float depth, float alpha)
    {
        // NearFadeTerms turns the two distances into a slope X and an offset Y, so that alpha is
        // depth * X + Y, clamped to 0 to 1. For gone 3 and whole 5, a slope of 0.5 and an offset
        // of -1.5 give 0.5 at depth 4.
        var m = new Material();
        // The row with two zeros leaves the property unset, so it covers a material that does not
        // mention the fade.
        if (gone != 0f || whole != 0f) m.SetVector(Material.NearFadeProperty, new Vector4(gone, whole, 0, 0));
        Vector2 terms = Brakkon.Engine.Desktop.RaylibRenderBackend.NearFadeTerms(m);
        Assert.Equal(alpha, Math.Clamp(depth * terms.X + terms.Y, 0f, 1f), 3);
    }

    /// <summary>A street of a slab, houses with windows both sides and lamps, <paramref name="length"/> metres along z.</summary>
    private static List<ModelPart> Street(float length)
    {
        // For 120 metres the loop makes 19 rows, z from -57 to 51. A row has a house, three
        // windows (y = 2, 4.5 and 7) and a lamp on both sides, 10 parts, so with the slab there
        // are 191.
        var parts = new List<ModelPart> { new() { Shape = PartShape.Box, Size = new(12, 0.6f, length), Offset = new(0, -0.3f, 0), Color = Color.Gray } };
        for (float z = -length * 0.5f + 3f; z < length * 0.5f - 3f; z += 6f)
            for (int side = -1; side <= 1; side += 2)
            {
                parts.Add(new() { Shape = PartShape.Box, Size = new(6, 8, 5), Offset = new(side * 12, 4, z), Color = Color.White });
                for (float y = 2; y < 8; y += 2.5f) parts.Add(new() { Shape = PartShape.Box, Size = new(0.06f, 1.1f, 0.9f), Offset = new(side * 8.98f, y, z), Color = Color.Blue });
                parts.Add(new() { Shape = PartShape.Cylinder, Size = new(0.2f, 4f, 0.2f), Offset = new(side * 7f, 2f, z + 3f), Color = Color.Gray, Segments = 6 });
            }
        return parts;
    }

    /// <summary>
    /// Merges the parts directly through MeshBuilder, so a test can choose the cell size; 0 leaves
    /// the mesh uncut. It handles boxes and cylinders and ignores rotation, which is enough for
    /// what Street makes.
    /// </summary>
    private static Mesh Built(List<ModelPart> parts, float cell)
    {
        var b = new MeshBuilder();
        foreach (ModelPart p in parts)
        {
            Mesh unit = p.Shape == PartShape.Box ? MeshFactory.Box(p.Size) : MeshFactory.Cylinder(p.Size.X * 0.5f, p.Size.Y, p.Segments);
            b.Append(unit, Matrix4x4.CreateTranslation(p.Offset), p.Color);
        }
        return b.ToMesh("street", cell);
    }

    /// <summary>
    /// Describes triangles by their corner positions plus the first corner's normal and colour,
    /// then sorts, so two meshes compare equal whatever order their triangles are in. Both first
    /// and count are positions in the index array and must be multiples of three.
    /// </summary>
    private static List<string> TriangleList(Mesh m, int first, int count)
    {
        var list = new List<string>();
        for (int i = first; i < first + count; i += 3)
            list.Add($"{m.Vertices[m.Triangles[i]]} {m.Vertices[m.Triangles[i + 1]]} {m.Vertices[m.Triangles[i + 2]]} {m.Normals[m.Triangles[i]]} {m.Colors[m.Triangles[i]]}");
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>
    /// The flag says whether the model is expected to be cut. The last row is one 12 metre row of
    /// the street; keeping x above 1 drops the slab and the left side, which leaves a house, its
    /// windows and a lamp.
    /// </summary>
    public static TheoryData<string, Func<List<ModelPart>>, bool> SectionedModels => new()
    {
        { "a street of 120 m", () => Street(120f), true },
        { "a street of 2 km: more cells than a draw keeps bits for, so larger ones", () => Street(2000f), true },
        { "a house with its windows: within two cells, drawn whole", () => Street(12f).Where(p => p.Offset.X > 1f).ToList(), false },
    };

    [Theory]
    [MemberData(nameof(SectionedModels))]
    public void A_long_merged_model_is_cut_in_sections_that_hold_each_of_its_triangles_once(string what, Func<List<ModelPart>> make, bool cut)
    {
        List<ModelPart> parts = make();
        Mesh whole = Built(parts, 0f), cutUp = Built(parts, ModelParts.SectionCell);
        // The uncut mesh is the reference: cutting may reorder triangles but must not lose, double
        // or change one.
        Assert.Null(whole.Sections);
        Assert.True(cut == (cutUp.Sections != null), $"{what}: sections {cutUp.Sections?.Length}");
        // the same triangles, whatever their order
        Assert.Equal(TriangleList(whole, 0, whole.Triangles.Length), TriangleList(cutUp, 0, cutUp.Triangles.Length));
        // the merged model's meshes, near and far, are cut alike
        ModelParts model = new GameObject("street").AddComponent<ModelParts>();
        model.Parts = parts;
        Assert.Equal(cut, model.Mesh.Sections != null);
        Assert.Equal(cut, model.FarMesh.Sections != null);
        if (!cut) return;
        MeshSection[] sections = cutUp.Sections!;
        Assert.InRange(sections.Length, 2, Mesh.MostSections);
        // The corner where the next section has to begin. Checking each start against it rules out
        // gaps and overlaps, and the comparison with the full length after the loop shows that the
        // last section reaches the end.
        int next = 0;
        foreach (MeshSection section in sections)
        {
            // one after the other, whole triangles, each inside its section's box
            Assert.Equal(next, section.FirstCorner);
            Assert.True(section.CornerCount > 0 && section.CornerCount % 3 == 0, $"{what}: a section of {section.CornerCount} corners");
            next += section.CornerCount;
            for (int i = section.FirstCorner; i < next; i++)
            {
                // The box is widened by a thousandth to absorb rounding.
                Vector3 v = cutUp.Vertices[cutUp.Triangles[i]], lo = section.Bounds.Min - new Vector3(1e-3f), hi = section.Bounds.Max + new Vector3(1e-3f);
                Assert.True(Vector3.Clamp(v, lo, hi) == v, $"{what}: corner {i} at {v} lies outside its section {section.Bounds}");
            }
        }
        Assert.Equal(cutUp.Triangles.Length, next);
        // an edit forgets the sections: they held the old triangles
        cutUp.Triangles = cutUp.Triangles.Reverse().ToArray();
        Assert.Null(cutUp.Sections);
    }

    /// <summary>
    /// The street is 120 metres long and centred at z = 20, so it runs from -40 to 80. The last
    /// flag guards both ways: true demands that something was culled, false that nothing was.
    /// </summary>
    public static TheoryData<string, Vector3, float, float, float, float, bool> StreetViews => new()
    {
        // camera at, turned (yaw, pitch: degrees), the world's bend sideways and up; whether some sections are out of sight
        { "in the street looking along it", new(0, 3, 0), 0f, 10f, 0f, 0f, true },
        { "the same, bent right and down as a run bends", new(0, 3, 0), 0f, 10f, 0.0035f, -0.0013f, true },
        { "the same, bent left and up", new(0, 3, 0), 0f, 10f, -0.0035f, 0.0014f, true },
        { "turned away to the left, bent hard left: the far houses swing into view", new(0, 3, -40), -60f, 5f, -0.02f, 0f, true },
        { "looking back down the street", new(0, 4, 30), 180f, 15f, 0.003f, -0.0008f, true },
        { "far off to the side, the bend bringing the street's far end into view", new(-75, 3, -60), 0f, 0f, -0.0035f, 0f, true },
        { "turned to face the houses at the street's end", new(0, 3, 55), 90f, 0f, 0.003f, 0f, true },
        { "from high above, behind its start: its far end past the fog", new(0, 40, -110), 0f, 20f, 0.001f, -0.0005f, true },
        { "from in front of its start, all of it in view and short of the fog", new(0, 5, -64), 0f, 0f, 0.001f, -0.0005f, false },
    };

    /// <summary>
    /// Recomputes by brute force what the camera can see and compares it with the section mask that
    /// the pipeline handed to the backend. Drawing a section needlessly is tolerated, but leaving
    /// out one with a visible triangle fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(StreetViews))]
    public void Culling_by_section_keeps_every_triangle_in_view_and_leaves_out_those_behind_and_beside(string what, Vector3 at, float yaw, float pitch, float bendSideways, float bendUp, bool leavesOut)
    {
        Camera cam = MakeCamera();
        cam.Transform.Position = at;
        cam.Transform.Rotation = QuaternionEx.Euler(pitch, yaw, 0);
        RenderSettings.Fog = true; RenderSettings.FogMode = FogMode.Linear; RenderSettings.FogEndDistance = 150;
        // The third value is the depth at which the bend begins; Bent below repeats the same 12
        // and has to change with it.
        new WorldBend(bendSideways, bendUp, 12f).Apply();
        var recorder = new SectionRecorder();
        Graphics.Backend = recorder;
        GameObject street = Model(Street(120f), new Vector3(0, 0, 20));
        ModelParts model = street.GetComponent<ModelParts>()!;
        RenderPipeline.RenderFrame();

        // the near mesh, or its far twin from far off
        Mesh mesh = recorder.Shown.ContainsKey(model.Mesh) ? model.Mesh : model.FarMesh;
        Assert.True(recorder.Shown.TryGetValue(mesh, out ulong shown), $"{what}: the street is not drawn at all");
        MeshSection[] sections = mesh.Sections!;
        Matrix4x4 toView = street.Transform.LocalToWorldMatrix * new RenderView { Position = at, Rotation = cam.Transform.Rotation }.WorldToView;
        // Half the field of view in radians, hence 360 rather than 180: 60 degrees gives tan 30,
        // about 0.577. The far limit repeats the fog's end set above.
        float tanV = MathF.Tan(cam.FieldOfView * MathF.PI / 360f), tanH = tanV * cam.Aspect, near = cam.NearClipPlane, far = 150f;
        // Mirrors the bend in view space: beyond depth 12 the shift grows with the square of the
        // distance. At depth 52, d is 40, and 0.0035 * 1600 moves the point 5.6 sideways.
        Vector3 Bent(Vector3 p)
        {
            Vector3 v = Vector3.Transform(p, toView);
            float d = MathF.Max(v.Z - 12f, 0f);
            return new Vector3(v.X + bendSideways * d * d, v.Y + bendUp * d * d, v.Z);
        }
        bool InView(Vector3 p) => p.Z >= near && p.Z <= far && MathF.Abs(p.X) <= p.Z * tanH && MathF.Abs(p.Y) <= p.Z * tanV;
        int inView = 0;
        for (int si = 0; si < sections.Length; si++)
            for (int i = sections[si].FirstCorner; i < sections[si].FirstCorner + sections[si].CornerCount; i += 3)
            {
                // The corners are bent first and the triangle is taken as flat between them, since
                // a long triangle does not curve along its length.
                Vector3 a = Bent(mesh.Vertices[mesh.Triangles[i]]), b = Bent(mesh.Vertices[mesh.Triangles[i + 1]]), c = Bent(mesh.Vertices[mesh.Triangles[i + 2]]);
                // the triangle as drawn, between its bent corners, sampled across
                bool seen = false;
                // The weights u, w and 8 - u - w walk over 45 points of the triangle, corners and
                // edges included, so a large triangle whose corners are all off screen can still
                // be found in view.
                for (int u = 0; u <= 8 && !seen; u++)
                    for (int w = 0; w <= 8 - u && !seen; w++)
                        seen = InView((a * u + b * w + c * (8 - u - w)) / 8f);
                if (!seen) continue;
                inView++;
                // Bit si of the mask stands for section si.
                Assert.True((shown >> si & 1) != 0, $"{what}: a triangle in view ({a}, {b}, {c}) is in section {si}, left out");
            }
        // Without this, a camera that saw nothing would pass the loop without checking anything.
        Assert.True(inView > 0, $"{what}: nothing of the street in view");
        // The marker for a whole mesh is replaced by a mask with one bit for each real section, so
        // the count cannot exceed their number: 10 sections give 1023, which has ten bits.
        int drawn = System.Numerics.BitOperations.PopCount(shown == RenderBatch.AllSections ? (1UL << sections.Length) - 1 : shown);
        Assert.True(leavesOut == (drawn < sections.Length), $"{what}: {drawn} of {sections.Length} sections drawn");
    }

    /// <summary>The sections each mesh's first instance draws in the last frame.</summary>
    private sealed class SectionRecorder : IRenderBackend
    {
        /// <summary>
        /// Cleared at the start of a frame and filled while drawing, so it holds the latest frame.
        /// Just the first instance's mask is kept, which suffices for a test that places a single
        /// street.
        /// </summary>
        public readonly Dictionary<Mesh, ulong> Shown = new();
        public string Name => "sections";
        public void BeginFrame(int width, int height) => Shown.Clear();
        public void DrawView(RenderView view) { foreach (RenderBatch b in view.Opaque) Shown[b.Mesh] = b.Shown[0]; }
        public void Blit(Texture? source, RenderTexture? destination, Material? material) { }
        public void EndFrame() { }
        public void Release(Mesh mesh) { }
        public void Release(Texture texture) { }
    }

    /// <summary>
    /// Collects batches in _frame while drawing and publishes them as an array in EndFrame, so a
    /// test reads a finished frame that the next one does not alter.
    /// </summary>
    private sealed class BatchRecorder : IRenderBackend
    {
        private readonly List<(Mesh, int)> _frame = new();
        public (Mesh, int)[] Batches { get; private set; } = Array.Empty<(Mesh, int)>();
        public string Name => "recorder";
        public void BeginFrame(int width, int height) => _frame.Clear();
        public void DrawView(RenderView view) { foreach (RenderBatch b in view.Opaque) _frame.Add((b.Mesh, b.Count)); }
        public void Blit(Texture? source, RenderTexture? destination, Material? material) { }
        public void EndFrame() => Batches = _frame.ToArray();
        public void Release(Mesh mesh) { }
        public void Release(Texture texture) { }
    }

    /// <summary>
    /// The tag is what lets Camera.Main find this camera. It is left at its starting place, where
    /// it looks along +z, which is why the tests put visible objects at positive z.
    /// </summary>
    private static Camera MakeCamera()
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// Places the parts as one object drawn by a ModelParts renderer, and returns it so that the
    /// caller can hide, mask or copy it.
    /// </summary>
    private static GameObject Model(List<ModelPart> parts, Vector3 at)
    {
        var go = new GameObject("Model");
        go.Transform.Position = at;
        go.AddComponent<ModelParts>().Parts = parts;
        return go;
    }
}
