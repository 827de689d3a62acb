using System.Diagnostics;
using System.Numerics;
using Brakkon.Engine;
using Brakkon.Engine.Desktop;
using Brakkon.Engine.Desktop.UI;
using Brakkon.Runner;
using Raylib_cs;
using EngineMesh = Brakkon.Engine.Mesh;
using EngineMaterial = Brakkon.Engine.Material;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;
using RenderBatch = Brakkon.Engine.RenderBatch;

namespace Brakkon.Bench;

/// <summary>
/// The running game's own frame drawn two ways in the real window, side by side: through the
/// game's renderer and through a plain loop of raylib <c>DrawMesh</c> calls, one per instance,
/// with the same lit program (its model matrix a uniform instead of an instance attribute), the
/// same welded meshes, materials and transforms. The autoplay runs until the given moment of a
/// run; on that frame the world stands still and the same frame is drawn in alternating
/// pairs, each side a number of frames ending with the swap (which waits for the rasteriser).
///
/// Three sides a pair: the game's whole frame (scene walk, 3D, particles, UI, swap), the game's
/// 3D alone (the frame's mesh batches through the game's backend, swap), and the plain loop
/// (the same batches, swap). Views drawn into textures (the UI's model views) stay out of both 3D sides.
///
/// Run (a played-in data folder, copied fresh): xvfb-run -a -s "-screen 0 1280x720x24" \
///   dotnet run -c Release --project bench -- draw-peer DATA_DIR [pairs] [frames] [at-seconds]
/// </summary>
public static class DrawPeerProbe
{
    private static int _pairs = 11, _frames = 30;
    private static bool _done;

    public static int Run(string[] args)
    {
        if (args.Length < 2 || !Directory.Exists(args[1]))
        {
            Console.WriteLine("draw-peer needs a played-in data folder (see bench/README.md); it is copied, not changed");
            return 2;
        }
        if (args.Length > 2) _pairs = int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture);
        if (args.Length > 3) _frames = int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture);
        string at = args.Length > 4 ? args[4] : "40";
        string data = Path.Combine(Path.GetTempPath(), $"tbd-peer-{Environment.ProcessId}");
        CopyFolder(args[1], data);
        string script = Path.Combine(Path.GetTempPath(), $"tbd-peer-{Environment.ProcessId}.txt");
        File.WriteAllText(script, at + " draw-peer\n");
        UIKnobs();
        InputScript.RegisterAction("draw-peer", (string[] _, out string? error) => { error = null; return _ => World.Current.AddAfterLateUpdate(WhenRunning); });
        int code = Brakkon.Runner.Program.Run(new[] { "--autoplay", "--seconds", "600", "--offline", "--data-dir", data, "--script", script });
        File.Delete(script);
        try { Directory.Delete(data, true); } catch (IOException) { }
        if (!_done) { Console.WriteLine("draw-peer: no running frame was measured"); return code == 0 ? 1 : code; }
        return code;
    }

    /// <summary>
    /// The backend's drawing knobs from the environment, to try other settings in the same build:
    /// BRAKKON_FLUSH_TRIANGLES, BRAKKON_SINGLE_DRAW_MAX (and BRAKKON_UI_OWN_TEXTURES).
    /// </summary>
    internal static void BackendKnobs(RaylibRenderBackend backend)
    {
        if (Environment.GetEnvironmentVariable("BRAKKON_FLUSH_TRIANGLES") is { } flush) backend.FlushTriangles = int.Parse(flush, System.Globalization.CultureInfo.InvariantCulture);
        if (Environment.GetEnvironmentVariable("BRAKKON_SINGLE_DRAW_MAX") is { } single) backend.SingleDrawMax = int.Parse(single, System.Globalization.CultureInfo.InvariantCulture);
        UIKnobs();
    }

    /// <summary>BRAKKON_UI_OWN_TEXTURES=1: every label picture in a texture of its own (as before they shared the sprites');
    /// BRAKKON_UI_UNTRIMMED=1: pictures keep their clear margins (as before they were trimmed to their ink).</summary>
    internal static void UIKnobs()
    {
        if (Environment.GetEnvironmentVariable("BRAKKON_UI_OWN_TEXTURES") == "1") UIRenderer.SharedPictures = false;
        if (Environment.GetEnvironmentVariable("BRAKKON_UI_UNTRIMMED") == "1") UIRenderer.TrimPictures = false;
    }

    /// <summary>The knobs set on the window's backend as soon as the first scene is entered (the window is open by then).</summary>
    public static void BackendKnobsOnceOpen()
    {
        bool set = false;
        SceneManager.SceneLoaded += _ =>
        {
            if (set || Graphics.Backend is not RaylibRenderBackend backend) return;
            set = true;
            BackendKnobs(backend);
        };
    }

    /// <summary>
    /// A capped autoplay of a copy of a played-in data folder with <paramref name="perFrame"/> called
    /// after every frame's late update from the script's first action at <paramref name="at"/> seconds;
    /// the copy and the script are removed afterwards. Returns the Runner's exit code.
    /// </summary>
    internal static int PlayWithProbe(string name, string playedIn, string seconds, string at, Action perFrame, Action? beforeRun = null)
    {
        string data = Path.Combine(Path.GetTempPath(), $"tbd-{name}-{Environment.ProcessId}");
        CopyFolder(playedIn, data);
        beforeRun?.Invoke();
        string script = Path.Combine(Path.GetTempPath(), $"tbd-{name}-{Environment.ProcessId}.txt");
        File.WriteAllText(script, at + " " + name + "\n");
        InputScript.RegisterAction(name, (string[] _, out string? error) => { error = null; return _ => World.Current.AddAfterLateUpdate(perFrame); });
        int code = Brakkon.Runner.Program.Run(new[] { "--autoplay", "--seconds", seconds, "--offline", "--data-dir", data, "--script", script });
        File.Delete(script);
        try { Directory.Delete(data, true); } catch (IOException) { }
        return code;
    }

    internal static void CopyFolder(string from, string to)
    {
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), true);
    }

    private static int _runningFrames;

    // Waits for a run well under way (a second of it drawn), then measures on that frame.
    private static void WhenRunning()
    {
        if (_done) return;
        if (!(GameManager.instance?.gameActive ?? false) || ++_runningFrames < 60) { World.Current.AddAfterLateUpdate(WhenRunning); return; }
        _done = true;
        Measure();
        Application.Quit();
    }

    /// <summary>One screen view's mesh batches, copied out of the pipeline's frame.</summary>
    internal sealed class Captured : IRenderBackend
    {
        public readonly IRenderBackend Inner;
        public readonly List<RenderView> Views = new();
        public readonly List<(int Count, float Largest, bool Additive, bool Textured)> Particles = new();
        public Captured(IRenderBackend inner) => Inner = inner;
        public string Name => Inner.Name;
        public void BeginFrame(int width, int height) => Inner.BeginFrame(width, height);
        public void DrawView(RenderView view)
        {
            Inner.DrawView(view);
            if (view.Target != null) return;
            var copy = new RenderView
            {
                Position = view.Position, Rotation = view.Rotation, FieldOfView = view.FieldOfView, NearClip = view.NearClip, FarClip = view.FarClip,
                Orthographic = view.Orthographic, OrthographicSize = view.OrthographicSize, ClearFlags = view.ClearFlags, ClearColor = view.ClearColor,
                Viewport = view.Viewport, LightDirection = view.LightDirection, LightColor = view.LightColor,
            };
            foreach (ParticleBuffer pb in view.Particles) Particles.Add((pb.Count, pb.Count > 0 ? pb.Sizes.Take(pb.Count).Max() : 0, pb.Additive, pb.Texture != null));
            foreach (RenderBatch b in view.Opaque) copy.Opaque.Add(Copy(b));
            foreach (RenderBatch b in view.Transparent) copy.Transparent.Add(Copy(b));
            Views.Add(copy);
        }
        private static RenderBatch Copy(RenderBatch b)
        {
            var c = new RenderBatch();
            c.Reset(b.Mesh, b.Material);
            for (int i = 0; i < b.Count; i++) c.Add(b.Transforms[i], b.SortDepth, b.Shown[i]);
            return c;
        }
        public void Blit(Texture? source, RenderTexture? destination, EngineMaterial? material) => Inner.Blit(source, destination, material);
        public void EndFrame() => Inner.EndFrame();
        public void Release(EngineMesh mesh) => Inner.Release(mesh);
        public void Release(Texture texture) => Inner.Release(texture);
        public bool PreparesMeshes => Inner.PreparesMeshes;
        public void Prepare(EngineMesh mesh) => Inner.Prepare(mesh);
    }

    private static void Measure()
    {
        var backend = (RaylibRenderBackend)Graphics.Backend;
        BackendKnobs(backend);
        Action? afterSwap = backend.AfterSwap;
        // raylib's own end of frame swaps without the host's wait (its cap is off).
        backend.AfterSwap = null;
        var capture = new Captured(backend);
        Graphics.Backend = capture;
        RenderPipeline.RenderFrame();
        Graphics.Backend = backend;
        var plain = new PlainLoop(backend, capture.Views);

        // Wall-clock and processor (all threads, the rasteriser's included) milliseconds a frame.
        using var self = Process.GetCurrentProcess();
        (double wall, double cpu) Side(Action frame)
        {
            self.Refresh();
            TimeSpan cpu0 = self.TotalProcessorTime;
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < _frames; i++) frame();
            double wall = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / _frames;
            self.Refresh();
            return (wall, (self.TotalProcessorTime - cpu0).TotalMilliseconds / _frames);
        }
        // The whole frame's parts, summed over its sides: scene walk, 3D (particles included), UI, present.
        double walkS = 0, viewS = 0, uiS = 0, presentS = 0;
        int gameFrames = 0;
        void Game()
        {
            double w0 = RenderPipeline.WalkSeconds, v0 = backend.ViewSeconds, u0 = backend.UISeconds, p0 = backend.PresentSeconds;
            RenderPipeline.RenderFrame();
            walkS += RenderPipeline.WalkSeconds - w0; viewS += backend.ViewSeconds - v0; uiS += backend.UISeconds - u0; presentS += backend.PresentSeconds - p0;
            gameFrames++;
        }
        long cutTriangles = 0, wholeTriangles = 0;
        void Game3D()
        {
            backend.BeginFrame(Screen.Width, Screen.Height);
            foreach (RenderView v in capture.Views) backend.DrawView(v);
            if (backend.DrawSections) cutTriangles = backend.FrameTriangles; else wholeTriangles = backend.FrameTriangles;
            Rlgl.DrawRenderBatchActive();
            Raylib.EndDrawing();
        }
        // The game's 3D with the UI over it, as the whole frame draws it: what the UI adds, its pixels included.
        void Game3DUI()
        {
            backend.BeginFrame(Screen.Width, Screen.Height);
            foreach (RenderView v in capture.Views) backend.DrawView(v);
            Rlgl.DrawRenderBatchActive();
            UIRenderer.Draw();
            Rlgl.DrawRenderBatchActive();
            Raylib.EndDrawing();
        }
        void Plain() => plain.Frame();
        // A second setting of the single-draw bound, tried beside the first on the same frame.
        int? other = Environment.GetEnvironmentVariable("BRAKKON_PEER_SINGLE_DRAW_MAX") is { } o ? int.Parse(o, System.Globalization.CultureInfo.InvariantCulture) : null;
        void Game3DOther()
        {
            int was = backend.SingleDrawMax;
            backend.SingleDrawMax = other!.Value;
            Game3D();
            backend.SingleDrawMax = was;
        }

        // The game's 3D with every mesh drawn whole: what leaving out the sections out of sight saves, on the same frame.
        void Game3DWhole()
        {
            backend.DrawSections = false;
            Game3D();
            backend.DrawSections = true;
        }

        // warm every side once
        Side(Game); Side(Game3D); Side(Game3DUI); Side(Plain); Side(Game3DWhole);
        walkS = viewS = uiS = presentS = 0; gameFrames = 0;
        var whole = new List<(double game, double game3d, double plain, double other, double ui)>();
        var cpu = new List<(double game, double game3d, double plain, double other, double ui)>();
        var sectioned = new List<(double wall, double cpu, double wholeWall, double wholeCpu)>();
        for (int p = 0; p < _pairs; p++)
        {
            (double wall, double cpu) g, g3, pl, ui, ot = default;
            if (p % 2 == 0) { g3 = Side(Game3D); pl = Side(Plain); ui = Side(Game3DUI); g = Side(Game); if (other != null) ot = Side(Game3DOther); }
            else { if (other != null) ot = Side(Game3DOther); g = Side(Game); ui = Side(Game3DUI); pl = Side(Plain); g3 = Side(Game3D); }
            var (a, b) = p % 2 == 0 ? (Side(Game3DWhole), Side(Game3D)) : (default((double, double)), default((double, double)));
            if (p % 2 != 0) { b = Side(Game3D); a = Side(Game3DWhole); }
            sectioned.Add((b.Item1, b.Item2, a.Item1, a.Item2));
            whole.Add((g.wall, g3.wall, pl.wall, ot.wall, ui.wall));
            cpu.Add((g.cpu, g3.cpu, pl.cpu, ot.cpu, ui.cpu));
        }
        backend.AfterSwap = afterSwap;
        plain.Dispose();

        int batches = capture.Views.Sum(v => v.Opaque.Count + v.Transparent.Count);
        int instances = capture.Views.Sum(v => v.Opaque.Sum(b => b.Count) + v.Transparent.Sum(b => b.Count));
        static string Spread(IEnumerable<double> xs)
        {
            double[] v = xs.OrderBy(x => x).ToArray();
            return FormattableString.Invariant($"{v[0]:0.00} / {v[v.Length / 2]:0.00} / {v[^1]:0.00}");
        }
        Console.WriteLine(FormattableString.Invariant(
            $"draw-peer: {capture.Views.Count} screen view(s), {batches} batches, {instances} instances ({plain.Vertices} welded vertices a frame); {_pairs} alternating pairs of {_frames} frames at {Screen.Width}x{Screen.Height}; batches of up to {backend.SingleDrawMax} instances drawn a call each, a flush every {backend.FlushTriangles} triangles"));
        Console.WriteLine(FormattableString.Invariant(
            $"  the game's whole frame, mean ms: walk {walkS * 1000 / gameFrames:0.00}, 3D {viewS * 1000 / gameFrames:0.00}, UI {uiS * 1000 / gameFrames:0.00}, present {presentS * 1000 / gameFrames:0.00}; its UI: {UIRenderer.LastWidgets} widgets, {UIRenderer.LastQuads} quads, {UIRenderer.LastDraws} draw calls, pictures over {UIRenderer.LastPicturePixels} pixels, sprites over {UIRenderer.LastSpritePixels}; {backend.LastDrawCalls} 3D draw calls"));
        Console.WriteLine("  particles: " + string.Join("; ", capture.Particles.Select(p => FormattableString.Invariant($"{p.Count} up to {p.Largest:0.00} {(p.Additive ? "additive" : "blended")} {(p.Textured ? "textured" : "dots")}"))));
        Console.WriteLine($"  ms a frame, min / median / max: game whole frame {Spread(whole.Select(w => w.game))}, game 3D {Spread(whole.Select(w => w.game3d))}, plain DrawMesh loop {Spread(whole.Select(w => w.plain))}");
        Console.WriteLine("  the batches with the most welded vertices (mesh, welded vertices x instances):");
        foreach (RenderBatch b in capture.Views.SelectMany(v => v.Opaque.Concat(v.Transparent)).OrderByDescending(b => (long)backend.Uploaded(b.Mesh).VertexCount * b.Count).Take(10))
            Console.WriteLine(FormattableString.Invariant($"    {b.Mesh.Name} ({b.Mesh.VertexCount} corners): {backend.Uploaded(b.Mesh).VertexCount} x {b.Count}, material {b.Material.Name}, nearest at {b.SortDepth:0} m"));
        Console.WriteLine($"  ratio to the plain loop (pair by pair), min / median / max: game 3D {Spread(whole.Select(w => w.game3d / w.plain))}, game whole frame {Spread(whole.Select(w => w.game / w.plain))}");
        Console.WriteLine($"  processor ms a frame (all threads), min / median / max: game whole frame {Spread(cpu.Select(w => w.game))}, game 3D {Spread(cpu.Select(w => w.game3d))}, plain DrawMesh loop {Spread(cpu.Select(w => w.plain))}");
        Console.WriteLine($"  processor time's ratio to the plain loop: game 3D {Spread(cpu.Select(w => w.game3d / w.plain))}, game whole frame {Spread(cpu.Select(w => w.game / w.plain))}");
        Console.WriteLine($"  game 3D with the UI over it: ratio to the plain loop {Spread(whole.Select(w => w.ui / w.plain))}, to the game 3D {Spread(whole.Select(w => w.ui / w.game3d))}; processor time's to the game 3D {Spread(cpu.Select(w => w.ui / w.game3d))}, the whole frame's to it {Spread(cpu.Select(w => w.game / w.ui))}");
        Console.WriteLine($"  game 3D with its sections out of sight left out, to the same with every mesh whole ({cutTriangles} triangles against {wholeTriangles}), pair by pair: wall {Spread(sectioned.Select(w => w.wall / w.wholeWall))}, processor time {Spread(sectioned.Select(w => w.cpu / w.wholeCpu))}");
        if (other != null) Console.WriteLine($"  game 3D with batches of up to {other} drawn a call each, processor time's ratio to the plain loop {Spread(cpu.Select(w => w.other / w.plain))}, to the game 3D {Spread(cpu.Select(w => w.other / w.game3d))}");
        if (other != null) Console.WriteLine($"  game 3D with batches of up to {other} drawn a call each: ratio to the plain loop {Spread(whole.Select(w => w.other / w.plain))}, to the game 3D {Spread(whole.Select(w => w.other / w.game3d))}");
    }

    /// <summary>What a hand-written raylib loop does with the same batches: DrawMesh per instance.</summary>
    private sealed unsafe class PlainLoop : IDisposable
    {
        private readonly RaylibRenderBackend _backend;
        private readonly List<RenderView> _views;
        private readonly RlShader _flat, _textured;
        private readonly int _view, _proj, _curve, _light, _lightColor, _ambient, _fogColor, _fog, _unlit, _nearFade, _texST;
        private readonly int _viewT, _projT, _curveT, _lightT, _lightColorT, _ambientT, _fogColorT, _fogT, _unlitT, _nearFadeT, _texSTT;
        private readonly Dictionary<int, RlMaterial> _materials = new();
        public long Vertices;

        // The game's lit program with its model matrix as raylib's "matModel" uniform, which DrawMesh sets.
        private static string AsUniform(string vertex) => Shaders.SingleDraw(vertex);

        public PlainLoop(RaylibRenderBackend backend, List<RenderView> views)
        {
            _backend = backend;
            _views = views;
            bool exp = RaylibRenderBackend.FogTerms().linear < 0.5f;
            string vs = exp ? Shaders.ExponentialFog(Shaders.LitVertex) : Shaders.LitVertex;
            _flat = Raylib.LoadShaderFromMemory(AsUniform(vs), Shaders.LitFragment);
            _textured = Raylib.LoadShaderFromMemory(AsUniform(Shaders.Textured(vs)), Shaders.Textured(Shaders.LitFragment));
            (_view, _proj, _curve, _light, _lightColor, _ambient, _fogColor, _fog, _unlit, _nearFade, _texST) = Locations(_flat);
            (_viewT, _projT, _curveT, _lightT, _lightColorT, _ambientT, _fogColorT, _fogT, _unlitT, _nearFadeT, _texSTT) = Locations(_textured);
            foreach (RenderView v in views)
                foreach (RenderBatch b in v.Opaque.Concat(v.Transparent))
                {
                    Vertices += (long)backend.Uploaded(b.Mesh).VertexCount * b.Count;
                    if (_materials.ContainsKey(b.Material.Id)) continue;
                    RlMaterial m = Raylib.LoadMaterialDefault();
                    m.Shader = b.Material.MainTexture != null ? _textured : _flat;
                    m.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibRenderBackend.ToRl(b.Material.Color);
                    m.Maps[(int)MaterialMapIndex.Albedo].Texture = backend.TextureOf(b.Material.MainTexture);
                    _materials[b.Material.Id] = m;
                }
        }

        private static (int, int, int, int, int, int, int, int, int, int, int) Locations(RlShader s) =>
            (Raylib.GetShaderLocation(s, "u_view"), Raylib.GetShaderLocation(s, "u_proj"), Raylib.GetShaderLocation(s, "u_curve"),
             Raylib.GetShaderLocation(s, "u_lightDir"), Raylib.GetShaderLocation(s, "u_lightColor"), Raylib.GetShaderLocation(s, "u_ambient"),
             Raylib.GetShaderLocation(s, "u_fogColor"), Raylib.GetShaderLocation(s, "u_fog"), Raylib.GetShaderLocation(s, "u_unlit"),
             Raylib.GetShaderLocation(s, "u_nearFade"), Raylib.GetShaderLocation(s, "u_texST"));

        public void Frame()
        {
            Raylib.BeginDrawing();
            foreach (RenderView v in _views)
            {
                Raylib.ClearBackground(RaylibRenderBackend.ToRl(v.ClearColor));
                int w = Screen.Width, h = Screen.Height;
                Rlgl.DrawRenderBatchActive();
                Rlgl.Viewport(0, 0, w, h);
                Matrix4x4 viewM = v.WorldToView * Matrix4x4.CreateScale(1, 1, -1);
                Matrix4x4 proj = v.Orthographic
                    ? RaylibRenderBackend.Orthographic(v.OrthographicSize, w / (float)h, v.NearClip, v.FarClip)
                    : RaylibRenderBackend.Perspective(v.FieldOfView, w / (float)h, v.NearClip, v.FarClip);
                var curve = new Vector4(Engine.Shader.GetGlobalFloat(Engine.Shader.CurveX), Engine.Shader.GetGlobalFloat(Engine.Shader.CurveY), Engine.Shader.GetGlobalFloat(Engine.Shader.CurveStart), 0);
                var (fog, _) = RaylibRenderBackend.FogTerms();
                Vector4 fogColor = RenderSettings.FogColor.ToVector4();
                Vector3 light = v.LightDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(v.LightDirection) : -Vector3.UnitY;
                var lightColor = new Vector3(v.LightColor.R, v.LightColor.G, v.LightColor.B);
                var ambient = new Vector3(RenderSettings.AmbientLight.R, RenderSettings.AmbientLight.G, RenderSettings.AmbientLight.B);
                SetView(_flat, _view, _proj, _curve, _light, _lightColor, _ambient, _fogColor, _fog);
                SetView(_textured, _viewT, _projT, _curveT, _lightT, _lightColorT, _ambientT, _fogColorT, _fogT);
                void SetView(RlShader s, int lv, int lp, int lc, int ll, int llc, int la, int lfc, int lf)
                {
                    Raylib.SetShaderValueMatrix(s, lv, viewM);
                    Raylib.SetShaderValueMatrix(s, lp, proj);
                    Raylib.SetShaderValue(s, lc, curve, ShaderUniformDataType.Vec4);
                    Raylib.SetShaderValue(s, ll, light, ShaderUniformDataType.Vec3);
                    Raylib.SetShaderValue(s, llc, lightColor, ShaderUniformDataType.Vec3);
                    Raylib.SetShaderValue(s, la, ambient, ShaderUniformDataType.Vec3);
                    Raylib.SetShaderValue(s, lfc, fogColor, ShaderUniformDataType.Vec4);
                    Raylib.SetShaderValue(s, lf, fog, ShaderUniformDataType.Vec4);
                }
                Rlgl.EnableDepthTest();
                Rlgl.EnableDepthMask();
                Rlgl.EnableBackfaceCulling();
                foreach (RenderBatch b in v.Opaque) Draw(b);
                if (v.Transparent.Count > 0)
                {
                    Rlgl.DisableDepthMask();
                    Raylib.BeginBlendMode(BlendMode.Alpha);
                    foreach (RenderBatch b in v.Transparent) Draw(b);
                    Raylib.EndBlendMode();
                    Rlgl.EnableDepthMask();
                }
                Rlgl.DisableDepthTest();
            }
            Raylib.EndDrawing();
        }

        private void Draw(RenderBatch b)
        {
            EngineMaterial m = b.Material;
            RlMaterial rm = _materials[m.Id];
            bool textured = m.MainTexture != null;
            float unlit = m.Shader.Name == Engine.Shader.LitName ? 0f : (m.Shader.Name.Contains("Unlit", StringComparison.Ordinal) || m.Shader.Name == Engine.Shader.TransparentName ? 1f : 0f);
            Raylib.SetShaderValue(rm.Shader, textured ? _unlitT : _unlit, unlit, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(rm.Shader, textured ? _nearFadeT : _nearFade, RaylibRenderBackend.NearFadeTerms(m), ShaderUniformDataType.Vec2);
            if (textured) Raylib.SetShaderValue(rm.Shader, _texSTT, new Vector4(m.MainTextureScale, m.MainTextureOffset.X, m.MainTextureOffset.Y), ShaderUniformDataType.Vec4);
            Raylib_cs.Mesh mesh = _backend.Uploaded(b.Mesh);
            // raylib's matrices are the engine's transposed (its model uniform then holds the same floats the instance buffer does).
            for (int i = 0; i < b.Count; i++) Raylib.DrawMesh(mesh, rm, Matrix4x4.Transpose(b.Transforms[i]));
        }

        public void Dispose()
        {
            Raylib.UnloadShader(_flat);
            Raylib.UnloadShader(_textured);
        }
    }
}
