using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using RlShader = Raylib_cs.Shader;
using RlMaterial = Raylib_cs.Material;
using RlTexture = Raylib_cs.Texture2D;
using RlBatch = Raylib_cs.RenderBatch;

namespace Brakkon.Engine.Desktop;

/// <summary>
/// Draws the engine's model through Raylib: every mesh uploaded once (again only when its
/// version moves), every (mesh, material) pair one instanced draw, particles as instanced
/// billboards, all into a virtual-resolution target that the window shows scaled to fit.
/// Lives on the window's thread, between window open and close.
/// </summary>
internal sealed unsafe class RaylibRenderBackend : IRenderBackend, IDisposable
{
    private sealed class GpuMesh
    {
        public RlMesh Mesh; public int Version; public int Vertices;
        // a sectioned mesh's sections and the welded vertices each one's corners span
        public MeshSection[]? Sections; public int[]? SectionVertices;
    }
    private sealed class GpuTexture { public RlTexture Texture; public int Version; public int Width, Height; }

    private readonly Dictionary<int, GpuMesh> _meshes = new();
    private readonly Dictionary<int, GpuTexture> _textures = new();
    private readonly Dictionary<int, RenderTexture2D> _targets = new();
    /// <summary>One compiled variant of the lit program and where its uniforms live.</summary>
    private struct LitProgram
    {
        public RlShader Shader;
        public int View, Proj, Curve, TexST, LightDir, LightColor, Ambient, FogColor, Fog, Unlit, NearFade, Model;

        public static LitProgram Load(string vertex, string fragment)
        {
            var p = new LitProgram { Shader = Raylib.LoadShaderFromMemory(vertex, fragment) };
            if (p.Shader.Id == Rlgl.GetShaderIdDefault()) Debug.LogError("a lit shader variant did not compile; its surfaces draw flat white");
            p.Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(p.Shader, "instanceTransform");
            p.View = Raylib.GetShaderLocation(p.Shader, "u_view");
            p.Proj = Raylib.GetShaderLocation(p.Shader, "u_proj");
            p.Curve = Raylib.GetShaderLocation(p.Shader, "u_curve");
            p.TexST = Raylib.GetShaderLocation(p.Shader, "u_texST");
            p.LightDir = Raylib.GetShaderLocation(p.Shader, "u_lightDir");
            p.LightColor = Raylib.GetShaderLocation(p.Shader, "u_lightColor");
            p.Ambient = Raylib.GetShaderLocation(p.Shader, "u_ambient");
            p.FogColor = Raylib.GetShaderLocation(p.Shader, "u_fogColor");
            p.Fog = Raylib.GetShaderLocation(p.Shader, "u_fog");
            p.Unlit = Raylib.GetShaderLocation(p.Shader, "u_unlit");
            p.NearFade = Raylib.GetShaderLocation(p.Shader, "u_nearFade");
            p.Model = Raylib.GetShaderLocation(p.Shader, "matModel");
            return p;
        }

        public readonly void SetView(in Matrix4x4 view, in Matrix4x4 proj, Vector4 curve, Vector3 light, Vector3 lightColor, Vector3 ambient, Vector4 fogColor, Vector4 fog)
        {
            Raylib.SetShaderValueMatrix(Shader, View, view);
            Raylib.SetShaderValueMatrix(Shader, Proj, proj);
            Raylib.SetShaderValue(Shader, Curve, curve, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(Shader, LightDir, light, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, LightColor, lightColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, Ambient, ambient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, FogColor, fogColor, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(Shader, Fog, fog, ShaderUniformDataType.Vec4);
        }
    }

    // Untextured surfaces (nearly all of ours) take a variant that carries one colour per vertex
    // to the rasteriser; textured ones carry uv and fog as well.
    // Each in two fog kinds: linear (or none) and exponential.
    private LitProgram _flat, _textured, _flatExp, _texturedExp;
    // The same four drawing one instance a call (a model uniform instead of the instance buffer).
    private LitProgram _flat1, _textured1, _flatExp1, _texturedExp1;
    /// <summary>Batches of up to this many instances draw one call an instance through the single-draw programs.</summary>
    internal int SingleDrawMax { get; set; } = 4;
    private bool _expFog;
    private RlShader _particles;
    private RlMaterial _particleMaterial;
    private RlMesh _quad;
    private RlTexture _white, _black;
    private RlBatch* _batch;
    /// <summary>Vertex buffers in raylib's batch ring: more than the flushes of any frame (scissor changes, targets).</summary>
    internal const int BatchBuffers = 24;
    /// <summary>
    /// Quads a buffer of the ring holds. A flush seldom carries more than a few hundred (each
    /// label or sprite texture is a draw of its own, and a batch flushes at 256 draws); a fuller
    /// buffer just flushes into the next one. Every buffer is held twice, in raylib's arrays and
    /// in the renderer's copy: at 4096 quads the ring took 40 MB, at 1024 10 MB, at this size 2.5.
    /// </summary>
    internal const int BatchQuads = 256;
    private RenderTexture2D _screen;
    private Matrix4x4[] _particleInstances = new Matrix4x4[256];
    private int _screenW, _screenH;
    private string? _screenshotPath;
    private bool _disposed;
    private bool _direct, _screenTouched;

    // Uniform locations of the lit program.
    private int _pView, _pProj, _pCurve, _pFogColor, _pFog, _pTextured;

    public string Name => "raylib";
    public int VirtualWidth => _screenW;
    public int VirtualHeight => _screenH;

    /// <summary>Draw calls and instances of the last frame, for the frame probe.</summary>
    public int LastDrawCalls { get; private set; }
    public int LastInstances { get; private set; }
    private int _drawCalls, _instances;

    public string? ScreenshotError { get; private set; }
    public bool ScreenshotTaken { get; private set; }

    public RaylibRenderBackend()
    {
        _flat = LitProgram.Load(Shaders.LitVertex, Shaders.LitFragment);
        _textured = LitProgram.Load(Shaders.Textured(Shaders.LitVertex), Shaders.Textured(Shaders.LitFragment));
        _flatExp = LitProgram.Load(Shaders.ExponentialFog(Shaders.LitVertex), Shaders.LitFragment);
        _texturedExp = LitProgram.Load(Shaders.ExponentialFog(Shaders.Textured(Shaders.LitVertex)), Shaders.Textured(Shaders.LitFragment));
        _flat1 = LitProgram.Load(Shaders.SingleDraw(Shaders.LitVertex), Shaders.LitFragment);
        _textured1 = LitProgram.Load(Shaders.SingleDraw(Shaders.Textured(Shaders.LitVertex)), Shaders.Textured(Shaders.LitFragment));
        _flatExp1 = LitProgram.Load(Shaders.SingleDraw(Shaders.ExponentialFog(Shaders.LitVertex)), Shaders.LitFragment);
        _texturedExp1 = LitProgram.Load(Shaders.SingleDraw(Shaders.ExponentialFog(Shaders.Textured(Shaders.LitVertex))), Shaders.Textured(Shaders.LitFragment));

        _particles = Raylib.LoadShaderFromMemory(Shaders.ParticleVertex, Shaders.ParticleFragment);
        _particles.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_particles, "instanceTransform");
        _pView = Raylib.GetShaderLocation(_particles, "u_view");
        _pProj = Raylib.GetShaderLocation(_particles, "u_proj");
        _pCurve = Raylib.GetShaderLocation(_particles, "u_curve");
        _pFogColor = Raylib.GetShaderLocation(_particles, "u_fogColor");
        _pFog = Raylib.GetShaderLocation(_particles, "u_fog");
        _pTextured = Raylib.GetShaderLocation(_particles, "u_textured");

        // raylib's own batch (the UI, blits, post-process passes) refills one vertex buffer at
        // every flush. The software renderer cannot overwrite a buffer that commands still
        // waiting to be drawn read, so each flush after the first stalled this thread until all
        // drawn so far was rasterised. With a ring of buffers a flush takes the next one.
        _batch = (RlBatch*)NativeMemory.Alloc((nuint)sizeof(RlBatch));
        *_batch = Rlgl.LoadRenderBatch(BatchBuffers, BatchQuads);
        Rlgl.SetRenderBatchActive(_batch);

        _white = new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        uint black = 0xFF000000;
        _black = new RlTexture { Id = Rlgl.LoadTexture(&black, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _particleMaterial = Raylib.LoadMaterialDefault();
        _particleMaterial.Shader = _particles;
        _quad = UploadQuad();
        // UI textures may hold the engine's textures: the UI draws them through this backend's copies.
        UI.UIRenderer.TextureResolver = o => o is Texture t ? TextureOf(t) : null;
    }

    /// <summary>The virtual screen everything draws into (the game's resolution, whatever the window).</summary>
    public void EnsureScreen(int width, int height)
    {
        if (_screenW == width && _screenH == height) return;
        if (_screen.Id != 0) Raylib.UnloadRenderTexture(_screen);
        _screen = default;
        _screenW = width; _screenH = height;
    }

    // The virtual screen's target is made only when the window is not exactly its size: drawn
    // straight into the window it would be two full-screen buffers (colour and depth) never used.
    private void EnsureScreenTarget()
    {
        if (_screen.Id != 0) return;
        _screen = Raylib.LoadRenderTexture(_screenW, _screenH);
        Raylib.SetTextureFilter(_screen.Texture, TextureFilter.Bilinear);
    }

    public void RequestScreenshot(string path) { _screenshotPath = path; ScreenshotTaken = false; ScreenshotError = null; }

    public void BeginFrame(int width, int height)
    {
        EnsureScreen(width, height);
        UI.UIRenderer.BeforeFrame();
        _direct = Raylib.GetRenderWidth() == width && Raylib.GetRenderHeight() == height;
        if (!_direct) EnsureScreenTarget();
        // The picture in the window is kept (and changed in place) only where it can be shown in part.
        bool keeping = KeepPicture && _direct && PartialPresentHere();
        if (!keeping || _keptW != width || _keptH != height) { _pictureHeld = false; Array.Clear(_uiAreasBefore); }
        _keeping = keeping; _keptW = width; _keptH = height;
        _frameChange = _keeping && _pictureHeld ? ViewChange.Nothing : ViewChange.Everything;
        _frameArea = default;
        // A widget that changed in the last frames (a tween, a wobble) is likely to change again,
        // a pixel or two further: where it changed, and a little round it, is drawn from the start,
        // so the UI seldom finds it must draw the frame twice.
        if (_frameChange == ViewChange.Nothing)
            foreach (var before in _uiAreasBefore)
                if (before is { } a)
                {
                    int x0 = Math.Max(a.X - UIAreaRoom, 0), y0 = Math.Max(a.Y - UIAreaRoom, 0);
                    int x1 = Math.Min(a.X + a.Width + UIAreaRoom, width), y1 = Math.Min(a.Y + a.Height + UIAreaRoom, height);
                    MergeChange(ViewChange.Area, (x0, y0, x1 - x0, y1 - y0));
                }
        _screenViews.Clear();
        Raylib.BeginDrawing();
        _screenTouched = false;
        _drawCalls = 0; _instances = 0; _vertices = 0; _triangles = 0; _instanceSlot = 0; _trianglesSinceFlush = 0;
    }

    /// <summary>
    /// Seconds summed over all frames (the frame probe's split): submitting the camera views, drawing
    /// the UI, and presenting (the swap, which waits for the rasteriser's threads to finish the frame).
    /// </summary>
    public double ViewSeconds { get; private set; }
    public double UISeconds { get; private set; }
    public double PresentSeconds { get; private set; }
    /// <summary>Meshes and textures sent to the renderer, summed over all frames (none in steady play).</summary>
    public int MeshUploads { get; private set; }
    /// <summary>Uploaded meshes whose own arrays were let go (see <see cref="Mesh"/>: made again if read).</summary>
    public int ArraysReleased { get; private set; }

    public int TextureUploads { get; private set; }
    /// <summary>Meshes first sent while drawing once the scene had loaded: each one work a frame of play paid for that loading could have done.</summary>
    public int MeshUploadsInPlay { get; private set; }

    public bool PreparesMeshes => true;

    public void Prepare(Mesh mesh)
    {
        if (mesh.VertexCount > 0) Upload(mesh);
    }

    public void Prepare(Brakkon.Engine.UI.UILabel label) => UI.UIRenderer.PrepareGlyphs(label);

    public void DrawView(RenderView view)
    {
        long probe0 = System.Diagnostics.Stopwatch.GetTimestamp();
        DrawViewInner(view);
        ViewSeconds += System.Diagnostics.Stopwatch.GetElapsedTime(probe0).TotalSeconds;
    }

    private void DrawViewInner(RenderView view) => DrawViewInner(view, null, default);

    /// <param name="redraw">Set when a kept picture's view is drawn again over what the UI changed too.</param>
    private void DrawViewInner(RenderView view, ViewChange? redraw, (int X, int Y, int Width, int Height) redrawArea)
    {
        int tw = view.Target?.Width ?? _screenW, th = view.Target?.Height ?? _screenH;
        // Into the kept picture only what changed since it was drawn: nothing, or one rectangle.
        ViewChange change = ViewChange.Everything;
        var area = view.ChangedArea;
        if (_keeping && view.Target == null)
        {
            if (redraw is { } again) { change = again; area = redrawArea; }
            else
            {
                // One view of the screen draws into the kept picture (the pipeline says everything
                // changes when there are more): what it changed, and what the frame redraws anyway.
                // A picture kept without any view (black under the UI) is no picture of this view.
                if (_keptUnviewed) _frameChange = ViewChange.Everything;
                _screenViews.Add(view);
                MergeChange(view.Change, view.ChangedArea);
                change = _frameChange;
                area = _frameArea;
                if (change == ViewChange.Nothing) { _screenTouched = true; return; }
            }
        }
        bool clip = change == ViewChange.Area;
        BeginTarget(view.Target);
        int vx = (int)(view.Viewport.X * tw), vy = (int)(view.Viewport.Y * th);
        int vw = Math.Max(1, (int)(view.Viewport.Z * tw)), vh = Math.Max(1, (int)(view.Viewport.W * th));
        bool partial = vx != 0 || vy != 0 || vw != tw || vh != th;
        // The scissor holds the clear and every draw inside the changed rectangle; the rest of the picture stays.
        if (clip) { Rlgl.EnableScissorTest(); Rlgl.Scissor(area.X, area.Y, area.Width, area.Height); }
        else if (partial) { Rlgl.EnableScissorTest(); Rlgl.Scissor(vx, vy, vw, vh); }
        switch (view.ClearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                Clear(ToRl(view.ClearColor));
                break;
            case CameraClearFlags.Depth:
                ClearDepth();
                break;
        }
        if (partial && !clip) Rlgl.DisableScissorTest();
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(vx, vy, vw, vh);

        Matrix4x4 viewM = view.WorldToView * Matrix4x4.CreateScale(1, 1, -1); // left-handed world -> GL eye space
        Matrix4x4 proj = view.Orthographic
            ? Orthographic(view.OrthographicSize, vw / (float)vh, view.NearClip, view.FarClip)
            : Perspective(view.FieldOfView, vw / (float)vh, view.NearClip, view.FarClip);
        var curve = new Vector4(Shader.GetGlobalFloat(Shader.CurveX), Shader.GetGlobalFloat(Shader.CurveY), Shader.GetGlobalFloat(Shader.CurveStart), 0);
        var (fog, fogLinear) = FogTerms();
        Vector4 fogColor = RenderSettings.FogColor.ToVector4();

        Vector3 light = view.LightDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(view.LightDirection) : -Vector3.UnitY;
        var lightColor = new Vector3(view.LightColor.R, view.LightColor.G, view.LightColor.B);
        Color amb = RenderSettings.AmbientLight;
        var ambient = new Vector3(amb.R, amb.G, amb.B);
        _expFog = fogLinear < 0.5f;
        (_expFog ? _flatExp : _flat).SetView(viewM, proj, curve, light, lightColor, ambient, fogColor, fog);
        (_expFog ? _texturedExp : _textured).SetView(viewM, proj, curve, light, lightColor, ambient, fogColor, fog);
        (_expFog ? _flatExp1 : _flat1).SetView(viewM, proj, curve, light, lightColor, ambient, fogColor, fog);
        (_expFog ? _texturedExp1 : _textured1).SetView(viewM, proj, curve, light, lightColor, ambient, fogColor, fog);

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // raylib leaves blending on: opaque surfaces write their colour as it is instead
        if (OpaqueUnblended) Rlgl.DisableColorBlend();
        for (int i = 0; i < view.Opaque.Count; i++) DrawBatch(view.Opaque[i]);
        Rlgl.EnableColorBlend();
        if (view.Transparent.Count > 0 || view.Particles.Count > 0)
        {
            Rlgl.DisableDepthMask();
            Raylib.BeginBlendMode(BlendMode.Alpha);
            for (int i = 0; i < view.Transparent.Count; i++) DrawBatch(view.Transparent[i]);
            if (view.Particles.Count > 0) DrawParticles(view, viewM, proj, curve, fog, fogLinear, fogColor);
            Raylib.EndBlendMode();
            Rlgl.EnableDepthMask();
        }
        Rlgl.DisableDepthTest();
        if (clip) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableScissorTest(); }
        EndTarget(view.Target);
    }

    /// <summary>
    /// Set by the host while the game says its screen holds still: the window's picture is kept
    /// from frame to frame and only what changed is drawn and shown (<see cref="RenderView.Change"/>
    /// for the 3D, the UI's digest for the rest): one rectangle, or nothing at all. Needs a window
    /// shown straight (the virtual size) and a display that copies part of a frame to the window.
    /// </summary>
    public bool KeepPicture { get; set; }
    /// <summary>Frames drawn while the picture was kept: whole, in part, or not at all; and the pixels the parts covered.</summary>
    public int PictureWhole { get; private set; }
    public int PicturePart { get; private set; }
    public int PictureSame { get; private set; }
    public long PicturePartPixels { get; private set; }
    /// <summary>Frames the UI found changed outside what the 3D redrew, drawn a second time over both.</summary>
    public int PictureTwice { get; private set; }
    /// <summary>What the last frame drew and showed of the screen (everything when the picture is not kept).</summary>
    public ViewChange LastFrameChange { get; private set; }
    public (int X, int Y, int Width, int Height) LastFrameArea { get; private set; }
    private bool _keeping, _pictureHeld, _uiHeld;
    // this frame has no view on the screen; the kept picture was drawn so
    private bool _unviewed, _keptUnviewed;

    /// <summary>The last frame was shown by copying (part of) the kept picture, or not at all: no swap, so no <see cref="BeforeSwap"/>.</summary>
    public bool ShownWithoutSwap { get; private set; }
    /// <summary>The UI's changed rectangles of the last frames (none where it changed nothing or everything).</summary>
    private readonly (int X, int Y, int Width, int Height)?[] _uiAreasBefore = new (int, int, int, int)?[UIAreasAhead];
    private int _uiAreaNext;
    /// <summary>Frames whose UI changes a frame draws from the start: a wobble's back and forth, not a tween's whole path.</summary>
    internal const int UIAreasAhead = 4;
    private const int UIAreaRoom = 4;
    private int _keptW, _keptH;
    private ViewChange _frameChange;
    private (int X, int Y, int Width, int Height) _frameArea;
    private readonly List<RenderView> _screenViews = new(2);

    private int _partialPresent = -1;

    /// <summary>The window the kept picture is copied to: 0, the one whose context is current (the tests name another to see a refused copy).</summary>
    internal nuint CopyDrawable { get; set; }

    // Asked once for this window, with its context current (a window opened later may be on another display).
    private bool PartialPresentHere()
    {
        if (_partialPresent < 0) _partialPresent = PartialPresent.Available() ? 1 : 0;
        return _partialPresent == 1;
    }

    /// <summary>Forgets the kept picture: the next frame draws and shows the whole screen (the window was covered, say).</summary>
    public void ForgetPicture() => _pictureHeld = false;

    private void MergeChange(ViewChange change, (int X, int Y, int Width, int Height) area)
    {
        if (_frameChange == ViewChange.Everything || change == ViewChange.Nothing) return;
        if (change == ViewChange.Everything) { _frameChange = ViewChange.Everything; return; }
        if (_frameChange == ViewChange.Nothing) { _frameChange = ViewChange.Area; _frameArea = area; return; }
        int x0 = Math.Min(_frameArea.X, area.X), y0 = Math.Min(_frameArea.Y, area.Y);
        int x1 = Math.Max(_frameArea.X + _frameArea.Width, area.X + area.Width), y1 = Math.Max(_frameArea.Y + _frameArea.Height, area.Y + area.Height);
        _frameArea = (x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// The UI over a kept picture: first inside what the 3D redrew alone; when it changed
    /// elsewhere too (its widgets against the frame before), the 3D and the UI are drawn again
    /// over both rectangles together.
    /// </summary>
    private void DrawKeptUI()
    {
        try
        {
            UI.UIRenderer.ClipTo = UIClip();
            UI.UIRenderer.Draw();
            ViewChange ui = _uiHeld ? UI.UIRenderer.LastChange : ViewChange.Everything;
            var (x0, y0, x1, y1) = UI.UIRenderer.LastChangedArea;
            ViewChange was = _frameChange;
            var wasArea = _frameArea;
            // the UI's rectangle counts from the top; the 3D's from the bottom
            MergeChange(ui, (x0, _screenH - y1, x1 - x0, y1 - y0));
            _uiAreasBefore[_uiAreaNext++ % _uiAreasBefore.Length] = ui == ViewChange.Area ? (x0, _screenH - y1, x1 - x0, y1 - y0) : null;
            if (_frameChange != was || _frameArea != wasArea)
            {
                PictureTwice++;
                if (_unviewed) ClearBlack();
                for (int i = 0; i < _screenViews.Count; i++) DrawViewInner(_screenViews[i], _frameChange, _frameArea);
                BeginTarget(null);
                UI.UIRenderer.ClipTo = UIClip();
                UI.UIRenderer.DrawAgain();
            }
        }
        finally { UI.UIRenderer.ClipTo = null; }
        _uiHeld = true;
        _pictureHeld = true;
    }

    // Black where this frame draws (a frame without a view on the screen: nothing but the UI over black).
    private void ClearBlack()
    {
        if (_frameChange == ViewChange.Nothing) return;
        Rlgl.DrawRenderBatchActive();
        bool clip = _frameChange == ViewChange.Area;
        if (clip) { Rlgl.EnableScissorTest(); Rlgl.Scissor(_frameArea.X, _frameArea.Y, _frameArea.Width, _frameArea.Height); }
        Clear(RlColor.Black);
        if (clip) Rlgl.DisableScissorTest();
    }

    private Rectangle? UIClip() => _frameChange switch
    {
        ViewChange.Everything => null,
        ViewChange.Nothing => new Rectangle(0, 0, 0, 0),
        // raylib's scissor windows count from the top; ours from the bottom.
        _ => new Rectangle(_frameArea.X, _screenH - (_frameArea.Y + _frameArea.Height), _frameArea.Width, _frameArea.Height),
    };

    // When the window is exactly the virtual size the frame is drawn straight into it: the
    // extra full-screen copy costs a fifth of a software-rendered frame.
    private void BeginTarget(RenderTexture? rt)
    {
        if (rt == null) _screenTouched = true;
        if (rt != null) Raylib.BeginTextureMode(Target(rt));
        else if (!_direct) Raylib.BeginTextureMode(_screen);
        else Rlgl.DrawRenderBatchActive();
    }

    private void EndTarget(RenderTexture? rt)
    {
        if (rt != null || !_direct) { Raylib.EndTextureMode(); return; }
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, _screenW, _screenH);
    }

    private void DrawBatch(RenderBatch batch)
    {
        if (batch.Count == 0 || batch.Mesh.VertexCount == 0) return;
        int uploads = MeshUploads;
        GpuMesh gpu = Upload(batch.Mesh);
        if (MeshUploads != uploads && MeshPreparation.SceneSettled) MeshUploadsInPlay++;
        if (gpu.Vertices == 0) return;
        Material m = batch.Material;
        bool single = batch.Count <= SingleDrawMax;
        ref LitProgram prog = ref ProgramFor(m.MainTexture != null, single);
        if (m.MainTexture != null)
            Raylib.SetShaderValue(prog.Shader, prog.TexST, new Vector4(m.MainTextureScale, m.MainTextureOffset.X, m.MainTextureOffset.Y), ShaderUniformDataType.Vec4);
        float unlit = m.Shader.Name == Shader.LitName ? 0f : (m.Shader.Name.Contains("Unlit", StringComparison.Ordinal) || m.Shader.Name == Shader.TransparentName ? 1f : 0f);
        Raylib.SetShaderValue(prog.Shader, prog.Unlit, unlit, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(prog.Shader, prog.NearFade, NearFadeTerms(m), ShaderUniformDataType.Vec2);
        long triangles = 0, vertices = 0;
        if (single) DrawSingles(gpu, prog, ToRl(m.Color), TextureOf(m.MainTexture), batch, DrawSections, ref triangles, ref vertices);
        else
        {
            fixed (Matrix4x4* p = batch.Transforms)
                DrawInstanced(gpu.Mesh, prog.Shader, ToRl(m.Color), TextureOf(m.MainTexture), p, batch.Count);
            triangles = (long)gpu.Mesh.TriangleCount * batch.Count;
            vertices = (long)gpu.Vertices * batch.Count;
        }
        _drawCalls++; _instances += batch.Count; _vertices += vertices; _triangles += triangles;
        _trianglesSinceFlush += triangles;
        if (_trianglesSinceFlush >= FlushTriangles) Flush();
    }
    private long _vertices, _triangles;

    /// <summary>
    /// Whether opaque batches draw with blending off (off only to compare pictures): blended, the
    /// software renderer reads back and mixes every pixel they write, which an opaque colour (alpha 1) leaves as it was.
    /// </summary>
    internal bool OpaqueUnblended { get; set; } = true;
    /// <summary>Welded vertices and triangles the last frame's 3D handed over (sections left out not counted).</summary>
    public long LastVertices { get; private set; }
    public long LastTriangles { get; private set; }
    /// <summary>The same for the frame being drawn, so far.</summary>
    internal long FrameVertices => _vertices;
    internal long FrameTriangles => _triangles;

    private ref LitProgram ProgramFor(bool textured, bool single)
    {
        if (single) return ref textured ? ref (_expFog ? ref _texturedExp1 : ref _textured1) : ref (_expFog ? ref _flatExp1 : ref _flat1);
        return ref textured ? ref (_expFog ? ref _texturedExp : ref _textured) : ref (_expFog ? ref _flatExp : ref _flat);
    }

    // A call an instance with the matrix as a uniform: what a plain DrawMesh loop does, without its
    // per-call matrix products and state changes.
    /// <summary>Whether single draws leave out the sections the scene walk found out of sight (off only to compare pictures).</summary>
    internal bool DrawSections { get; set; } = true;

    /// <summary>Corners of sections out of sight drawn through between two in sight: a call costs more than a few triangles.</summary>
    internal const int BridgedCorners = 96;

    private static void DrawSingles(GpuMesh gpu, in LitProgram prog, RlColor color, RlTexture texture, RenderBatch batch, bool sections, ref long triangles, ref long vertices)
    {
        RlMesh mesh = gpu.Mesh;
        Matrix4x4[] transforms = batch.Transforms;
        ulong[] shown = batch.Shown;
        int count = batch.Count;
        MeshSection[]? secs = sections && !batch.Whole ? gpu.Sections : null;
        Rlgl.EnableShader(prog.Shader.Id);
        var c = new Vector4(color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f);
        Rlgl.SetUniform(prog.Shader.Locs[(int)ShaderLocationIndex.ColorDiffuse], &c, (int)ShaderUniformDataType.Vec4, 1);
        int unit = 0;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture.Id);
        Rlgl.SetUniform(prog.Shader.Locs[(int)ShaderLocationIndex.MapAlbedo], &unit, (int)ShaderUniformDataType.Int, 1);
        if (!Rlgl.EnableVertexArray(mesh.VaoId)) { Rlgl.DisableShader(); return; }
        for (int i = 0; i < count; i++)
        {
            // raylib's matrices are the engine's transposed: the uniform then holds the floats the instance buffer would.
            Rlgl.SetUniformMatrix(prog.Model, Matrix4x4.Transpose(transforms[i]));
            ulong bits = shown[i];
            if (secs == null || bits == RenderBatch.AllSections)
            {
                if (mesh.Indices != null) Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
                else Rlgl.DrawVertexArray(0, mesh.VertexCount);
                triangles += mesh.TriangleCount; vertices += gpu.Vertices;
                continue;
            }
            // the sections in sight, in runs (a short run out of sight between two drawn through)
            int s = 0;
            while (s < secs.Length)
            {
                if ((bits >> s & 1) == 0) { s++; continue; }
                int first = secs[s].FirstCorner;
                vertices += gpu.SectionVertices![s++];
                while (s < secs.Length)
                {
                    if ((bits >> s & 1) != 0) { vertices += gpu.SectionVertices![s++]; continue; }
                    int gap = s, corners = 0;
                    while (gap < secs.Length && (bits >> gap & 1) == 0) corners += secs[gap++].CornerCount;
                    if (gap == secs.Length || corners > BridgedCorners) break;
                    while (s < gap) vertices += gpu.SectionVertices![s++];
                }
                int end = secs[s - 1].FirstCorner + secs[s - 1].CornerCount;
                if (mesh.Indices != null) Rlgl.DrawVertexArrayElements(first, end - first, null);
                else Rlgl.DrawVertexArray(first, end - first);
                triangles += (end - first) / 3;
            }
        }
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    /// <summary>
    /// A material's near fade (<see cref="Material.NearFadeProperty"/>: x the depth where it is
    /// gone, y where it is whole) as the vertex program's alpha terms a*depth + b.
    /// </summary>
    internal static Vector2 NearFadeTerms(Material m)
    {
        Vector4 f = m.GetVector(Material.NearFadeProperty);
        if (f.Y <= f.X) return new Vector2(0f, 1f);
        float a = 1f / (f.Y - f.X);
        return new Vector2(a, -f.X * a);
    }

    /// <summary>
    /// Triangles handed over between flushes. The software renderer shades vertices and sorts
    /// triangles into screen tiles on this thread, and fills pixels on its own threads only when
    /// the commands are flushed: a flush every few thousand triangles lets those threads fill the
    /// first part of the frame while this one prepares the rest, instead of all of it at the swap.
    /// </summary>
    internal int FlushTriangles { get; set; } = 8000;
    private long _trianglesSinceFlush;
    private static readonly delegate* unmanaged<void> GlFlush = LoadGl("glFlush"), GlFinish = LoadGl("glFinish");

    private static delegate* unmanaged<void> LoadGl(string name) => (delegate* unmanaged<void>)LoadGlProc(name);

    private static IntPtr LoadGlProc(string name)
    {
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (NativeLibrary.TryLoad(lib, out IntPtr h) && NativeLibrary.TryGetExport(h, name, out IntPtr f)) return f;
        return IntPtr.Zero;
    }

    private const uint ColorBufferBit = 0x4000, DepthBufferBit = 0x100, StencilBufferBit = 0x400;
    private static readonly delegate* unmanaged<uint, void> GlClear = (delegate* unmanaged<uint, void>)LoadGlProc("glClear");

    /// <summary>Whether a clear of the depth buffer clears its stencil bits with it (off only to compare).</summary>
    internal bool ClearsStencil { get; set; } = true;

    // The window's depth buffer holds depth and stencil in one word a pixel. Cleared alone, its
    // depth is written round the stencil bits, a read and a masked write a pixel on the software
    // renderer (a tenth of its threads' time in a running frame); cleared together, the word is
    // only written. Nothing draws with stencil, so clearing it changes nothing else.
    private void Clear(RlColor color)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        if (GlClear != null && ClearsStencil) GlClear(ColorBufferBit | DepthBufferBit | StencilBufferBit);
        else Rlgl.ClearScreenBuffers();
    }

    private void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        if (GlClear != null && ClearsStencil) { GlClear(DepthBufferBit | StencilBufferBit); return; }
        // glClear honours the colour mask: this clears depth and keeps what is drawn.
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    private void Flush()
    {
        _trianglesSinceFlush = 0;
        if (GlFlush != null) GlFlush();
    }

    // Instance matrices go to the GPU raw (rows of the engine's matrices become the shader's
    // columns, so the shaders multiply matrix-times-vector). Each draw of a frame has its own
    // buffer, kept from frame to frame: making and deleting one per draw, as the stock
    // instanced call does, costs the software renderer a flush each time.
    private readonly List<(uint id, int bytes)> _instanceBuffers = new(128);
    private int _instanceSlot;

    private void DrawInstanced(RlMesh mesh, RlShader shader, RlColor color, RlTexture texture, Matrix4x4* transforms, int count)
    {
        int bytes = count * sizeof(Matrix4x4);
        int slot = _instanceSlot++;
        if (slot == _instanceBuffers.Count) _instanceBuffers.Add((0, 0));
        var (id, cap) = _instanceBuffers[slot];
        Rlgl.EnableShader(shader.Id);
        var c = new Vector4(color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f);
        Rlgl.SetUniform(shader.Locs[(int)ShaderLocationIndex.ColorDiffuse], &c, (int)ShaderUniformDataType.Vec4, 1);
        int unit = 0;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture.Id);
        Rlgl.SetUniform(shader.Locs[(int)ShaderLocationIndex.MapAlbedo], &unit, (int)ShaderUniformDataType.Int, 1);
        if (!Rlgl.EnableVertexArray(mesh.VaoId)) { Rlgl.DisableShader(); return; }
        if (id == 0 || bytes > cap)
        {
            if (id != 0) Rlgl.UnloadVertexBuffer(id);
            cap = Math.Max(bytes, 64 * 64);
            id = Rlgl.LoadVertexBuffer(null, cap, true);
            _instanceBuffers[slot] = (id, cap);
        }
        Rlgl.EnableVertexBuffer(id);
        Rlgl.UpdateVertexBuffer(id, transforms, bytes, 0);
        uint loc = (uint)shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        for (uint i = 0; i < 4; i++)
        {
            Rlgl.EnableVertexAttribute(loc + i);
            Rlgl.SetVertexAttribute(loc + i, 4, 0x1406 /* GL_FLOAT */, false, sizeof(Matrix4x4), (int)(i * 16));
            Rlgl.SetVertexAttributeDivisor(loc + i, 1);
        }
        Rlgl.DisableVertexBuffer();
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        else Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, count);
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    private void DrawParticles(RenderView view, in Matrix4x4 viewM, in Matrix4x4 proj, Vector4 curve, Vector4 fog, float fogLinear, Vector4 fogColor)
    {
        Raylib.SetShaderValueMatrix(_particles, _pView, viewM);
        Raylib.SetShaderValueMatrix(_particles, _pProj, proj);
        Raylib.SetShaderValue(_particles, _pCurve, curve, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_particles, _pFogColor, fogColor, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_particles, _pFog, fogLinear > 0.5f ? fog : Vector4.Zero, ShaderUniformDataType.Vec4);
        Rlgl.DisableBackfaceCulling();
        for (int s = 0; s < view.Particles.Count; s++)
        {
            ParticleBuffer buf = view.Particles[s];
            int n = buf.Count;
            if (n == 0) continue;
            if (_particleInstances.Length < n) _particleInstances = new Matrix4x4[Math.Max(n, _particleInstances.Length * 2)];
            for (int i = 0; i < n; i++)
            {
                Vector3 c = buf.Positions[i]; Color col = buf.Colors[i];
                _particleInstances[i] = new Matrix4x4(
                    buf.Sizes[i], 0, 0, col.R,
                    0, 1, 0, col.G,
                    0, 0, 1, col.B,
                    c.X, c.Y, c.Z, col.A);
            }
            Raylib.SetShaderValue(_particles, _pTextured, buf.Texture != null ? 1f : 0f, ShaderUniformDataType.Float);
            _particleMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = TextureOf(buf.Texture);
            if (buf.Additive) Rlgl.SetBlendMode(BlendMode.Additive); else Rlgl.SetBlendMode(BlendMode.Alpha);
            fixed (Matrix4x4* p = _particleInstances)
                DrawInstanced(_quad, _particles, RlColor.White, TextureOf(buf.Texture), p, n);
            _drawCalls++; _instances += n;
        }
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
    }

    public void Blit(Texture? source, RenderTexture? destination, Material? material)
    {
        if (destination == null) MergeChange(ViewChange.Everything, default);
        int dw = destination?.Width ?? _screenW, dh = destination?.Height ?? _screenH;
        BeginTarget(destination);
        if (source != null)
        {
            RlTexture tex = TextureOf(source);
            // Render targets and our textures both keep row 0 at the bottom; raylib's 2D draw is top-down.
            var src = new Rectangle(0, 0, tex.Width, -tex.Height);
            bool bloom = material != null && material.Shader.Name == Shader.BloomName && BeginBloomPass(material, dw, dh);
            // Every pass writes whole pixels: what it draws replaces the target, alpha and all.
            if (bloom) Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(tex, src, new Rectangle(0, 0, dw, dh), Vector2.Zero, 0, material != null && !bloom ? ToRl(material.Color) : RlColor.White);
            if (bloom) { Raylib.EndShaderMode(); Rlgl.EnableColorBlend(); }
        }
        EndTarget(destination);
    }

    /// <summary>The bloom's three programs, compiled on the first bloom blit (never, where the tier has no bloom).</summary>
    private struct BloomProgram
    {
        public RlShader Shader;
        public int Params, Tap, Offsets, Bloom;

        public static BloomProgram Load(string fragment)
        {
            var p = new BloomProgram { Shader = Raylib.LoadShaderFromMemory(null, fragment) };
            p.Params = Raylib.GetShaderLocation(p.Shader, "_BloomParams");
            p.Tap = Raylib.GetShaderLocation(p.Shader, "u_tap");
            p.Offsets = Raylib.GetShaderLocation(p.Shader, "_Offsets");
            p.Bloom = Raylib.GetShaderLocation(p.Shader, "_Bloom");
            return p;
        }
    }
    private BloomProgram[]? _bloom;
    private bool _bloomFailed;

    private bool BeginBloomPass(Material material, int dw, int dh)
    {
        if (_bloomFailed) return false;
        if (_bloom == null)
        {
            _bloom = new[] { BloomProgram.Load(Shaders.BloomCompositeFragment), BloomProgram.Load(Shaders.BloomBlurFragment), BloomProgram.Load(Shaders.BloomBrightFragment) };
            foreach (var b in _bloom)
                if (b.Shader.Id == 0 || b.Shader.Id == Rlgl.GetShaderIdDefault())
                {
                    // Without its programs the bloom draws as plain copies: the picture stays whole.
                    _bloomFailed = true;
                    Debug.LogError("bloom: a pass did not compile; the image is shown without bloom");
                    return false;
                }
        }
        int pass = Math.Clamp((int)material.GetFloat("_Pass"), 0, _bloom.Length - 1);
        ref BloomProgram p = ref _bloom[pass];
        Raylib.BeginShaderMode(p.Shader);
        Raylib.SetShaderValue(p.Shader, p.Params, material.GetVector("_BloomParams"), ShaderUniformDataType.Vec4);
        if (p.Tap >= 0)
            Raylib.SetShaderValue(p.Shader, p.Tap, new Vector2(0.25f / dw, 0.25f / dh), ShaderUniformDataType.Vec2);
        if (p.Offsets >= 0)
            Raylib.SetShaderValue(p.Shader, p.Offsets, material.GetVector("_Offsets"), ShaderUniformDataType.Vec4);
        if (p.Bloom >= 0)
        {
            // With no bloom texture set the composite adds black.
            RlTexture bloom = material.GetTexture("_Bloom") is { } t ? TextureOf(t) : _black;
            Raylib.SetShaderValueTexture(p.Shader, p.Bloom, bloom);
        }
        return true;
    }

    /// <summary>Shows the virtual screen in the window (scaled to fit, letterboxed) and swaps.</summary>
    public void EndFrame()
    {
        long probe0 = System.Diagnostics.Stopwatch.GetTimestamp();
        // A frame that drew nothing on the screen shows black, not what the window held before; a
        // kept picture drawn so too (black under the UI, a loading screen) is cleared only where this frame draws.
        _unviewed = !_screenTouched;
        if (_unviewed)
        {
            if (!(_keeping && _pictureHeld && _keptUnviewed)) _frameChange = ViewChange.Everything;
            if (_direct) ClearBlack();
        }
        _keptUnviewed = _unviewed;
        // The UI goes over the 3D frame, in the virtual screen.
        BeginTarget(null);
        if (_keeping) DrawKeptUI();
        else { UI.UIRenderer.Draw(); _uiHeld = false; }
        EndTarget(null);
        LastFrameChange = _keeping ? _frameChange : ViewChange.Everything;
        LastFrameArea = _frameChange == ViewChange.Area ? _frameArea : (0, 0, _screenW, _screenH);
        if (_keeping)
        {
            if (_frameChange == ViewChange.Nothing) PictureSame++;
            else if (_frameChange == ViewChange.Area) { PicturePart++; PicturePartPixels += (long)_frameArea.Width * _frameArea.Height; }
            else PictureWhole++;
        }
        long probe1 = System.Diagnostics.Stopwatch.GetTimestamp();
        UISeconds += System.Diagnostics.Stopwatch.GetElapsedTime(probe0, probe1).TotalSeconds;
        _heldTicks = 0;
        Present();
        // the host's wait for the beat before the swap is not presenting
        PresentSeconds += (System.Diagnostics.Stopwatch.GetTimestamp() - probe1 - _heldTicks) / (double)System.Diagnostics.Stopwatch.Frequency;
        AfterSwap?.Invoke();
    }

    private void Present()
    {
        ShownWithoutSwap = false;
        LastDrawCalls = _drawCalls; LastInstances = _instances; LastVertices = _vertices; LastTriangles = _triangles;
        if (!_direct)
        {
            Clear(RlColor.Black);
            var (x, y, w, h) = FitRect(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), _screenW, _screenH);
            Raylib.DrawTexturePro(_screen.Texture, new Rectangle(0, 0, _screenW, -_screenH), new Rectangle(x, y, w, h), Vector2.Zero, 0, RlColor.White);
        }
        Rlgl.DrawRenderBatchActive();
        if (_screenshotPath != null) { Capture(_screenshotPath); _screenshotPath = null; }
        if (_keeping)
        {
            // The kept picture stays in the back buffer: only what changed is copied to the window, and a still frame shows nothing new.
            XError error = default;
            PartShown shown = _frameChange switch
            {
                ViewChange.Area => PartialPresent.Show(_frameArea.X, _frameArea.Y, _frameArea.Width, _frameArea.Height, CopyDrawable, out error),
                ViewChange.Everything => PartialPresent.Show(0, 0, _screenW, _screenH, CopyDrawable, out error),
                _ => PartShown.Shown,
            };
            if (shown == PartShown.Shown)
            {
                ShownWithoutSwap = true;
                if (AfterSwap == null) Raylib.PollInputEvents();
                return;
            }
            // Nothing could be copied (no window's context is current here, or the display refused
            // the copy): the back buffer holds the whole picture, so it is swapped whole, and after a
            // swap it holds none. A display that refused a copy is not asked again for this window.
            _pictureHeld = false;
            LastFrameChange = ViewChange.Everything;
            LastFrameArea = (0, 0, _screenW, _screenH);
            if (shown == PartShown.Failed)
            {
                _partialPresent = 0;
                Debug.LogWarning($"window: the display refused to show part of a frame ({error}); frames are shown whole from now on");
            }
        }
        // A host that paces frames reads input itself, after its wait (raylib's end of frame with
        // its cap off would read it before).
        if (AfterSwap == null) Raylib.EndDrawing();
        else
        {
            if (BeforeSwap != null)
            {
                // the software renderer's threads finish the picture, so the swap after the wait is only the copy
                FinishDrawing();
                long hold = System.Diagnostics.Stopwatch.GetTimestamp();
                BeforeSwap();
                _heldTicks = System.Diagnostics.Stopwatch.GetTimestamp() - hold;
            }
            Raylib.SwapScreenBuffer();
        }
    }

    private long _heldTicks;

    /// <summary>
    /// Set by a host that shows its frames on a beat: called right before the swap, once the frame
    /// is drawn and finished, to wait for the moment the picture is due (not counted in <see cref="PresentSeconds"/>).
    /// A frame that keeps its picture in the window does not call it.
    /// </summary>
    public Action? BeforeSwap { get; set; }

    // Waits until everything drawn so far is in the back buffer (the software renderer's threads are done with it).
    private void FinishDrawing()
    {
        Rlgl.DrawRenderBatchActive();
        _trianglesSinceFlush = 0;
        if (GlFinish != null) GlFinish();
    }

    /// <summary>
    /// Set by a host that keeps the frame rate itself: called right after each swap, in place of
    /// raylib's own wait and input poll (it must poll input, <c>Raylib.PollInputEvents</c>).
    /// </summary>
    public Action? AfterSwap { get; set; }

    /// <summary>
    /// The scene's fog as the shaders' branch-free terms: linear a*d + b; exponential
    /// exp2(-(c*d + e*d^2)) (c for plain, e for squared, both already times log2(e)).
    /// </summary>
    internal static (Vector4 terms, float linear) FogTerms()
    {
        if (!RenderSettings.Fog) return (Vector4.Zero, 1f);
        const float Log2E = 1.442695f;
        float density = MathF.Max(0f, RenderSettings.FogDensity);
        switch (RenderSettings.FogMode)
        {
            case FogMode.Linear:
                float start = RenderSettings.FogStartDistance, span = MathF.Max(RenderSettings.FogEndDistance - start, 1e-3f);
                return (new Vector4(1f / span, -start / span, 0, 0), 1f);
            case FogMode.Exponential: return (new Vector4(0, 0, density * Log2E, 0), 0f);
            default: return (new Vector4(0, 0, 0, density * density * Log2E), 0f);
        }
    }

    /// <summary>Where the virtual screen sits inside a window of this size.</summary>
    public static (float X, float Y, float W, float H) FitRect(int windowW, int windowH, int virtualW, int virtualH)
    {
        if (windowW <= 0 || windowH <= 0) return (0, 0, virtualW, virtualH);
        float scale = MathF.Min(windowW / (float)virtualW, windowH / (float)virtualH);
        float w = virtualW * scale, h = virtualH * scale;
        return ((windowW - w) * 0.5f, (windowH - h) * 0.5f, w, h);
    }

    private void Capture(string path)
    {
        // The PNG goes to a temporary name first, so a failed write never leaves half a file.
        string full = Path.GetFullPath(path);
        string tmp = full + ".tmp.png";
        // A player's share takes a capture too: its blocks must not stay in the heap for good.
        using NativeHeap.LargeBlockScope scope = NativeHeap.LargeBlocksReturned();
        Image img = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(img, tmp)) { ScreenshotError = $"cannot write screenshot {path}"; return; }
            File.Move(tmp, full, overwrite: true);
            ScreenshotTaken = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ScreenshotError = $"cannot write screenshot {path}: {e.Message}";
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        finally { Raylib.UnloadImage(img); }
    }

    public void Release(Mesh mesh)
    {
        if (_meshes.Remove(mesh.Id, out var g) && g.Vertices > 0) Unload(g.Mesh);
    }

    public void Release(Texture texture)
    {
        if (_textures.Remove(texture.Id, out var t)) Raylib.UnloadTexture(t.Texture);
        if (_targets.Remove(texture.Id, out var rt)) Raylib.UnloadRenderTexture(rt);
    }

    private GpuMesh Upload(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh.Id, out var gpu) && gpu.Version == mesh.Version) return gpu;
        if (gpu != null && gpu.Vertices > 0) Unload(gpu.Mesh);
        gpu ??= new GpuMesh();
        gpu.Version = mesh.Version;
        gpu.Sections = mesh.Sections;
        gpu.Mesh = Build(mesh, out gpu.Vertices, gpu.Sections, out gpu.SectionVertices);
        MeshUploads++;
        _meshes[mesh.Id] = gpu;
        return gpu;
    }

    /// <summary>
    /// Vertex arrays with identical corners shared through an index (a flat quad is four
    /// vertices, not six: the software renderer's cost is mostly per vertex). Meshes too big
    /// for 16-bit indices go unindexed.
    /// </summary>
    private RlMesh Build(Mesh mesh, out int vertexCount) => Build(mesh, out vertexCount, null, out _);

    private RlMesh Build(Mesh mesh, out int vertexCount, MeshSection[]? sections, out int[]? sectionVertices)
    {
        sectionVertices = null;
        mesh.ReadArrays(out var verts, out var norms, out var cols, out var uvs, out int[] tris);
        bool hasN = norms.Length == verts.Length, hasC = cols.Length == verts.Length, hasUv = uvs.Length == verts.Length;
        var rl = new RlMesh();
        vertexCount = tris.Length;
        if (vertexCount == 0) return rl;

        // Corner order reversed per triangle: ours wind clockwise from the front, GL culls those.
        WeldScratch w = _weld ??= new WeldScratch();
        int[] corners = w.Corners(tris.Length), remap = w.Remap(tris.Length);
        for (int i = 0; i < tris.Length; i += 3) { corners[i] = tris[i]; corners[i + 1] = tris[i + 2]; corners[i + 2] = tris[i + 1]; }

        var unique = w.Unique; unique.Clear();
        var order = w.Order; order.Clear();
        for (int i = 0; i < tris.Length; i++)
        {
            int v = corners[i];
            var key = (verts[v], hasN ? norms[v] : Vector3.UnitY, hasC ? cols[v] : new Color32(255, 255, 255, 255), hasUv ? uvs[v] : Vector2.Zero);
            if (!unique.TryGetValue(key, out int slot)) { slot = order.Count; unique[key] = slot; order.Add(v); }
            remap[i] = slot;
        }
        bool indexed = order.Count <= ushort.MaxValue;
        int n = indexed ? order.Count : tris.Length;
        rl.VertexCount = n;
        rl.TriangleCount = tris.Length / 3;
        rl.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        rl.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        rl.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        rl.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        for (int i = 0; i < n; i++)
        {
            int v = indexed ? order[i] : corners[i];
            Vector3 p = verts[v];
            rl.Vertices[i * 3] = p.X; rl.Vertices[i * 3 + 1] = p.Y; rl.Vertices[i * 3 + 2] = p.Z;
            Vector3 nn = hasN ? norms[v] : Vector3.UnitY;
            rl.Normals[i * 3] = nn.X; rl.Normals[i * 3 + 1] = nn.Y; rl.Normals[i * 3 + 2] = nn.Z;
            Vector2 uv = hasUv ? uvs[v] : Vector2.Zero;
            rl.TexCoords[i * 2] = uv.X; rl.TexCoords[i * 2 + 1] = uv.Y;
            Color32 c = hasC ? cols[v] : new Color32(255, 255, 255, 255);
            rl.Colors[i * 4] = c.R; rl.Colors[i * 4 + 1] = c.G; rl.Colors[i * 4 + 2] = c.B; rl.Colors[i * 4 + 3] = c.A;
        }
        if (indexed)
        {
            rl.Indices = (ushort*)Raylib.MemAlloc((uint)(tris.Length * sizeof(ushort)));
            for (int i = 0; i < tris.Length; i++) rl.Indices[i] = (ushort)remap[i];
        }
        if (sections != null)
        {
            // the welded vertices a section's corners span (welded in corner order, so a section's lie together)
            sectionVertices = new int[sections.Length];
            for (int s = 0; s < sections.Length; s++)
            {
                int lo = int.MaxValue, hi = -1, end = Math.Min(tris.Length, sections[s].FirstCorner + sections[s].CornerCount);
                for (int i = sections[s].FirstCorner; i < end; i++) { lo = Math.Min(lo, remap[i]); hi = Math.Max(hi, remap[i]); }
                sectionVertices[s] = !indexed ? sections[s].CornerCount : hi < lo ? 0 : hi - lo + 1;
            }
        }
        Raylib.UploadMesh(ref rl, false);
        // The GL buffers hold the vertices and indices from now on: raylib's copies of them would
        // only sit in memory (a re-upload builds them afresh, and raylib frees a null array as
        // nothing). Drawing tells an indexed mesh by a non-null index array (ours and raylib's
        // DrawMesh alike), so an indexed one keeps the shared mark instead of its copy.
        Raylib.MemFree(rl.Vertices); rl.Vertices = null;
        Raylib.MemFree(rl.Normals); rl.Normals = null;
        Raylib.MemFree(rl.TexCoords); rl.TexCoords = null;
        Raylib.MemFree(rl.Colors); rl.Colors = null;
        if (rl.Indices != null) { Raylib.MemFree(rl.Indices); rl.Indices = IndexedMark; }
        // Likewise the mesh's own arrays, where it can make them again (merged models): they are
        // most of the managed heap, and a window reads only the upload, the bounds and the counts.
        if (mesh.ReleaseArrays()) ArraysReleased++;
        vertexCount = n;
        return rl;
    }

    /// <summary>What an indexed mesh's index array points at once its indices live in the GL buffer alone (never read, never freed).</summary>
    private static readonly ushort* IndexedMark = (ushort*)NativeMemory.AllocZeroed(2);

    // raylib frees a mesh's arrays with it: the shared mark is not its to free.
    private static void Unload(RlMesh mesh)
    {
        if (mesh.Indices == IndexedMark) mesh.Indices = null;
        Raylib.UnloadMesh(mesh);
    }

    private RlMesh UploadQuad()
    {
        var m = MeshFactory.Quad(1, 1);
        return Build(m, out _);
    }

    /// <summary>
    /// The welding's working arrays and table, kept from one mesh to the next: the main scene's
    /// load welds over 300 meshes, and a table and arrays made for each raised the managed heap's
    /// peak while loading by about 5 MB. Let go once the scene has settled (<see cref="ReleaseScratch"/>).
    /// </summary>
    private sealed class WeldScratch
    {
        public readonly Dictionary<(Vector3, Vector3, Color32, Vector2), int> Unique = new();
        public readonly List<int> Order = new();
        private int[] _corners = [], _remap = [];
        public int[] Corners(int n) => _corners.Length >= n ? _corners : _corners = new int[n];
        public int[] Remap(int n) => _remap.Length >= n ? _remap : _remap = new int[n];
    }

    private WeldScratch? _weld;

    /// <summary>Lets go of what loading keeps at hand (the welding's working arrays); the next upload makes them again.</summary>
    public void ReleaseScratch() => _weld = null;

    /// <summary>The welded buffers a mesh draws with (sent now if they were not yet): the side-by-side bench draws the same ones.</summary>
    internal RlMesh Uploaded(Mesh mesh) => Upload(mesh).Mesh;

    internal RlTexture TextureOf(Texture? texture)
    {
        switch (texture)
        {
            case null: return _white;
            case RenderTexture rt: return Target(rt).Texture;
            case Texture2D t2:
                if (_textures.TryGetValue(t2.Id, out var g) && g.Version == t2.Version) return g.Texture;
                fixed (Color32* px = t2.Pixels)
                {
                    if (g != null && g.Width == t2.Width && g.Height == t2.Height) Raylib.UpdateTexture(g.Texture, px);
                    else
                    {
                        if (g != null) Raylib.UnloadTexture(g.Texture);
                        var img = new Image { Data = px, Width = t2.Width, Height = t2.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                        g = new GpuTexture { Texture = Raylib.LoadTextureFromImage(img), Width = t2.Width, Height = t2.Height };
                        _textures[t2.Id] = g;
                    }
                }
                g.Version = t2.Version;
                TextureUploads++;
                Raylib.SetTextureFilter(g.Texture, t2.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
                Raylib.SetTextureWrap(g.Texture, t2.WrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
                return g.Texture;
            default: return _white;
        }
    }

    private RenderTexture2D Target(RenderTexture rt)
    {
        if (_targets.TryGetValue(rt.Id, out var t)) return t;
        t = rt.Depth > 0 ? Raylib.LoadRenderTexture(rt.Width, rt.Height) : ColourTarget(rt.Width, rt.Height);
        Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        // Filters that sample around a pixel must not wrap to the far edge.
        Raylib.SetTextureWrap(t.Texture, TextureWrap.Clamp);
        _targets[rt.Id] = t;
        return t;
    }

    /// <summary>A target without a depth buffer (post-process buffers only ever take full-screen quads).</summary>
    private static RenderTexture2D ColourTarget(int width, int height)
    {
        var t = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (t.Id == 0) return Raylib.LoadRenderTexture(width, height);
        Rlgl.EnableFramebuffer(t.Id);
        t.Texture = new RlTexture { Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1), Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Rlgl.FramebufferAttach(t.Id, t.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(t.Id);
        Rlgl.DisableFramebuffer();
        if (complete) return t;
        Raylib.UnloadRenderTexture(t);
        return Raylib.LoadRenderTexture(width, height);
    }

    /// <summary>GL clip space from a vertical field of view, in the row-vector layout the shaders expect.</summary>
    internal static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(Math.Clamp(fovDegrees, 1f, 179f) * MathF.PI / 360f);
        near = MathF.Max(near, 1e-4f); far = MathF.Max(far, near + 1e-3f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    internal static Matrix4x4 Orthographic(float size, float aspect, float near, float far)
    {
        float h = MathF.Max(size, 1e-4f), w = h * aspect;
        return new Matrix4x4(
            1 / w, 0, 0, 0,
            0, 1 / h, 0, 0,
            0, 0, -2 / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
    }

    internal static RlColor ToRl(Color c) => new((byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // the batch's pending draws go first, while the shaders and textures they name still exist
        if (_batch != null)
        {
            Rlgl.SetRenderBatchActive(null);
            Rlgl.UnloadRenderBatch(*_batch);
            NativeMemory.Free(_batch);
            _batch = null;
        }
        UI.UIRenderer.Shutdown();
        UI.UIRenderer.TextureResolver = null;
        foreach (var g in _meshes.Values) if (g.Vertices > 0) Unload(g.Mesh);
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t.Texture);
        foreach (var t in _targets.Values) Raylib.UnloadRenderTexture(t);
        _meshes.Clear(); _textures.Clear(); _targets.Clear();
        foreach (var (id, _) in _instanceBuffers) if (id != 0) Rlgl.UnloadVertexBuffer(id);
        _instanceBuffers.Clear();
        Unload(_quad);
        if (_screen.Id != 0) Raylib.UnloadRenderTexture(_screen);
        Raylib.UnloadShader(_flat.Shader);
        Raylib.UnloadShader(_textured.Shader);
        Raylib.UnloadShader(_flatExp.Shader);
        Raylib.UnloadShader(_texturedExp.Shader);
        Raylib.UnloadShader(_flat1.Shader);
        Raylib.UnloadShader(_textured1.Shader);
        Raylib.UnloadShader(_flatExp1.Shader);
        Raylib.UnloadShader(_texturedExp1.Shader);
        Raylib.UnloadShader(_particles);
        if (_bloom != null) foreach (var b in _bloom) if (b.Shader.Id != 0 && b.Shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(b.Shader);
        Rlgl.UnloadTexture(_black.Id);
    }
}

/// <summary>
/// Shows part of the back buffer in the window without a swap (GLX_MESA_copy_sub_buffer, which
/// Mesa's software renderer has): the back buffer keeps the whole frame, so the next frame need
/// draw only what changed. Unavailable where the display lacks it; then every frame is swapped whole.
/// </summary>
internal static unsafe class PartialPresent
{
    private static readonly delegate* unmanaged<IntPtr> GetDisplay, GetDrawable;
    private static readonly delegate* unmanaged<IntPtr, nuint, int, int, int, int, void> CopySubBuffer;
    private static readonly delegate* unmanaged<IntPtr, int, byte*> QueryExtensions;

    static PartialPresent()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libGL.so.1", out IntPtr gl)) return;
        if (NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out IntPtr d) && NativeLibrary.TryGetExport(gl, "glXGetCurrentDrawable", out IntPtr w)
            && NativeLibrary.TryGetExport(gl, "glXCopySubBufferMESA", out IntPtr c) && NativeLibrary.TryGetExport(gl, "glXQueryExtensionsString", out IntPtr q))
        {
            GetDisplay = (delegate* unmanaged<IntPtr>)d;
            GetDrawable = (delegate* unmanaged<IntPtr>)w;
            CopySubBuffer = (delegate* unmanaged<IntPtr, nuint, int, int, int, int, void>)c;
            QueryExtensions = (delegate* unmanaged<IntPtr, int, byte*>)q;
        }
    }

    /// <summary>Whether the window whose context is current here can be shown in part (its display has the extension).</summary>
    public static bool Available()
    {
        if (CopySubBuffer == null) return false;
        IntPtr dpy = GetDisplay();
        if (dpy == IntPtr.Zero || GetDrawable() == IntPtr.Zero) return false;
        string? ext = Marshal.PtrToStringAnsi((IntPtr)QueryExtensions(dpy, 0));
        return ext != null && ext.Contains("GLX_MESA_copy_sub_buffer", StringComparison.Ordinal);
    }

    /// <summary>
    /// Copies a rectangle of the back buffer (pixels from the bottom-left corner) to the window
    /// (<paramref name="drawable"/>, 0 for the one current here); flushes first, as a swap does.
    /// <see cref="PartShown.NoWindow"/>, and nothing copied, when no window's context is current on
    /// this thread (the display would be null); <see cref="PartShown.Failed"/> when the copy raised an
    /// X error (caught, with the previous handler put back: Xlib's own would end the process). Either
    /// way the caller shows the frame another way.
    /// </summary>
    public static PartShown Show(int x, int y, int width, int height, nuint drawable, out XError error)
    {
        error = default;
        if (width <= 0 || height <= 0) return PartShown.Shown;
        if (CopySubBuffer == null) return PartShown.NoWindow;
        IntPtr dpy = GetDisplay();
        if (drawable == 0) drawable = (nuint)GetDrawable();
        if (dpy == IntPtr.Zero || drawable == 0) return PartShown.NoWindow;
        XErrorTrap trap = XErrorTrap.Begin(dpy);
        CopySubBuffer(dpy, drawable, x, y, width, height);
        error = trap.End();
        return error.Raised ? PartShown.Failed : PartShown.Shown;
    }
}

internal enum PartShown { Shown, NoWindow, Failed }
