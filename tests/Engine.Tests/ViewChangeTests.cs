/*
 * Drives small scenes through the render pipeline and checks the change and rectangle that the
 * backend records for the screen. The constructor resets process-wide state, installs a recording
 * backend and builds a camera with two boxes, one to stay put and one to alter. A test calls Frame
 * until the picture has settled, alters something, then calls Frame again and judges the result.
 * The settling matters because a change is measured against the frame before, so an unsettled
 * scene would hide what the alteration itself caused.
 */
namespace Brakkon.Engine.Tests;

/// <summary>
/// Each frame's view of the screen says what it changes against the frame before, so a backend
/// keeping its last picture redraws only that: nothing while all stands still, the rectangle of
/// what moved (where it was and where it is), everything when it cannot bound the change.
/// </summary>
public sealed class ViewChangeTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly NullRenderBackend _backend = new();
    private readonly Camera _camera;
    private readonly GameObject _still, _mover;
    /// <summary>
    /// Held in a field so a test can recolour the mover through its shared material. The still box
    /// has a material of its own, which keeps such a change within the mover's rectangle.
    /// </summary>
    private readonly Material _moverLook = new() { Color = new Color(0.2f, 0.6f, 0.9f) };

    /// <summary>
    /// xUnit builds a new instance for each test and each theory case, so every one starts from
    /// this scene with no earlier frame.
    /// </summary>
    public ViewChangeTests()
    {
        ProcessState.ResetAll();
        Graphics.Backend = _backend;
        Screen.SetResolution(1280, 720, false);
        var cam = new GameObject("Camera");
        _camera = cam.AddComponent<Camera>();
        _still = Box("still", new Vector3(-3, 0, 12), new Material());
        _mover = Box("mover", new Vector3(3, 0, 12), _moverLook);
    }

    public void Dispose()
    {
        // The backend is static, so without this swap later rendering would still reach this
        // test's instance.
        Graphics.Backend = new NullRenderBackend();
        _host.Dispose();
        ProcessState.ResetAll();
    }

    private static GameObject Box(string name, Vector3 at, Material look)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().Mesh = MeshFactory.Box(Vector3.One);
        go.AddComponent<MeshRenderer>().SharedMaterial = look;
        go.Transform.Position = at;
        return go;
    }

    /// <summary>
    /// Steps the host before rendering, then reads what the backend recorded. Calling it also makes
    /// this frame the baseline for the next, so an extra call between an alteration and its
    /// assertion would swallow the change.
    /// </summary>
    private (ViewChange change, (int X, int Y, int Width, int Height) area) Frame()
    {
        _host.Step();
        RenderPipeline.RenderFrame();
        return (_backend.LastScreenChange, _backend.LastScreenArea);
    }

    /// <summary>
    /// Half-open on both axes: with X = 100 and Width = 50, 100 is inside and 150 is not. The
    /// point's Z is ignored.
    /// </summary>
    private static bool Holds((int X, int Y, int Width, int Height) a, Vector3 screen) =>
        screen.X >= a.X && screen.X < a.X + a.Width && screen.Y >= a.Y && screen.Y < a.Y + a.Height;

    [Fact]
    public void Under_a_screen_of_the_UI_that_covers_it_all_only_the_cameras_drawing_into_textures_draw()
    {
        var texture = new GameObject("Model view camera").AddComponent<Camera>();
        texture.TargetTexture = new RenderTexture(128, 128);
        Frame();
        Frame();
        // The counter runs on across frames, so the assertions below compare against this reading.
        int views = _backend.ViewsDrawn;
        RenderPipeline.ScreenCoveredByUI = true;
        Frame();
        Assert.Equal(views + 1, _backend.ViewsDrawn); // the texture's camera alone
        RenderPipeline.ScreenCoveredByUI = false;
        Assert.Equal(ViewChange.Everything, Frame().change); // uncovered, the screen is drawn whole
        // One view from the covered frame plus two from the uncovered one, where both the screen
        // camera and the texture camera draw: 1 + 2 = 3.
        Assert.Equal(views + 3, _backend.ViewsDrawn);
        Assert.Equal(ViewChange.Nothing, Frame().change);
    }

    /// <summary>
    /// The strings are keys into the switch of the theory below; a row without a matching case
    /// throws ArgumentException there.
    /// </summary>
    public static TheoryData<string, ViewChange> Cases => new()
    {
        { "nothing", ViewChange.Nothing },
        { "the same colour set again", ViewChange.Nothing },
        { "the mover steps aside", ViewChange.Area },
        { "the mover turns", ViewChange.Area },
        { "the mover's colour", ViewChange.Area },
        { "the mover's mesh edited", ViewChange.Area },
        { "the camera turns", ViewChange.Everything },
        { "the fog", ViewChange.Everything },
        { "the bend", ViewChange.Everything },
        { "the light", ViewChange.Everything },
        { "a box comes into view", ViewChange.Everything },
        { "the mover comes past the near plane", ViewChange.Everything },
        { "a second camera draws on the screen", ViewChange.Everything },
        { "the first frame of another camera", ViewChange.Everything },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_frame_tells_what_it_changed(string what, ViewChange expected)
    {
        var light = new GameObject("Sun").AddComponent<Light>();
        light.Type = LightType.Directional;
        Assert.Equal(ViewChange.Everything, Frame().change); // no frame before it
        Assert.Equal(ViewChange.Nothing, Frame().change);
        // Taken before the switch, since moving the box loses its old position.
        Vector3 before = _camera.WorldToScreenPoint(_mover.Transform.Position);
        switch (what)
        {
            case "nothing": break;
            case "the same colour set again": _moverLook.Color = _moverLook.Color; break;
            case "the mover steps aside": _mover.Transform.Position += new Vector3(1.5f, 0.5f, 0); break;
            case "the mover turns": _mover.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f); break;
            case "the mover's colour": _moverLook.Color = new Color(1, 0, 0); break;
            // No vertex changes here; marking the mesh modified is enough to be reported as a
            // change.
            case "the mover's mesh edited": _mover.GetComponent<MeshFilter>()!.SharedMesh!.MarkModified(); break;
            case "the camera turns": _camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.05f); break;
            case "the fog": RenderSettings.Fog = !RenderSettings.Fog; break;
            case "the bend": Shader.SetGlobalFloat(Shader.CurveX, 0.002f); break;
            case "the light": light.Intensity *= 0.5f; break;
            case "a box comes into view": Box("newcomer", new Vector3(0, 2, 15), new Material()); break;
            // At depth 0.4 a box one unit across reaches behind the camera, where projecting its
            // corners gives no usable rectangle.
            case "the mover comes past the near plane": _mover.Transform.Position = new Vector3(0.2f, 0, 0.4f); break;
            case "a second camera draws on the screen":
                Camera second = new GameObject("Overlay").AddComponent<Camera>();
                second.Depth = 1; second.ClearFlags = CameraClearFlags.Depth;
                break;
            case "the first frame of another camera":
                _camera.Enabled = false;
                new GameObject("Other").AddComponent<Camera>();
                break;
            default: throw new ArgumentException(what);
        }
        var (change, area) = Frame();
        Assert.True(expected == change, $"{what}: {change}, expected {expected}");
        // The rectangle is checked for Area results alone; the other cases end here.
        if (change != ViewChange.Area) return;
        // the rectangle holds where the mover was and where it is, and leaves the still box out
        Vector3 after = _camera.WorldToScreenPoint(_mover.Transform.Position);
        Vector3 still = _camera.WorldToScreenPoint(_still.Transform.Position);
        Assert.True(Holds(area, before) && Holds(area, after), $"{what}: {area} misses the mover ({before} -> {after})");
        Assert.False(Holds(area, still), $"{what}: {area} holds the still box at {still}");
        // The limit is 1280 * 720 / 4 = 230400 pixels, so an overly generous rectangle fails even
        // when it holds the right points.
        Assert.True(area.Width * area.Height < Screen.Width * Screen.Height / 4, $"{what}: {area} is most of the screen");
        // and the frame after, with nothing moving, changes nothing
        Assert.Equal(ViewChange.Nothing, Frame().change);
    }

    [Fact]
    public void A_bent_world_keeps_what_moved_inside_the_rectangle()
    {
        const float bend = 0.004f;
        Shader.SetGlobalFloat(Shader.CurveX, bend);
        Shader.SetGlobalFloat(Shader.CurveStart, 2f);
        Frame();
        Frame();
        Vector3 from = _mover.Transform.Position, to = from + new Vector3(0, 0, 30);
        _mover.Transform.Position = to;
        var (change, area) = Frame();
        Assert.Equal(ViewChange.Area, change);
        // where the shaders put the box's centre: moved sideways by the bend at its depth
        foreach (Vector3 p in new[] { from, to })
        {
            // Depth equals Z because the camera stays unmoved at the origin. The start distance of
            // 2 is taken off and clamped at zero, as squaring a negative would bend nearer points
            // too. From Z = 12, d = 10 and the shift is 0.004 * 100 = 0.4; at Z = 42, d = 40 and
            // it is 6.4.
            float d = MathF.Max(p.Z - 2f, 0f);
            Vector3 bent = _camera.WorldToScreenPoint(p + new Vector3(bend * d * d, 0, 0));
            Assert.True(Holds(area, bent), $"{area} misses the bent box at {bent}");
        }
    }

    [Fact]
    public void Blended_boxes_that_swap_places_in_depth_change_everything()
    {
        var glass = new Material(Shader.Find(Shader.TransparentName));
        var glass2 = new Material(Shader.Find(Shader.TransparentName));
        GameObject near = Box("near", new Vector3(0, 0, 8), glass), far = Box("far", new Vector3(0.3f, 0, 16), glass2);
        Frame();
        Assert.Equal(ViewChange.Nothing, Frame().change);
        // Moves from depth 8 to 20, behind the other box at 16. Blending depends on draw order, so
        // the swap can alter the picture beyond what moved, and a full redraw is expected.
        near.Transform.Position = new Vector3(0, 0, 20);
        Assert.Equal(ViewChange.Everything, Frame().change);
        Assert.Equal(ViewChange.Nothing, Frame().change);
        Assert.NotNull(far);
    }
}
