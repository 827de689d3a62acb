using System.Diagnostics;
using System.Runtime.InteropServices;
using Brakkon.Engine;
using Brakkon.Engine.Desktop;
using Brakkon.Engine.Desktop.UI;
using Brakkon.Runner;
using Raylib_cs;
using RenderBatch = Brakkon.Engine.RenderBatch;

namespace Brakkon.Bench;

/// <summary>
/// What the software renderer shades in a running frame: the capped autoplay in the real window,
/// and every Nth running frame that frame's 3D drawn again batch by batch under the driver's
/// pipeline statistics (fragment programs run, vertices shaded, triangles into and out of the
/// clipper) and its sample count (fragments that passed the depth test and were written). A
/// batch's fragments over its written samples is what the depth test threw away after shading;
/// the frame's written samples over the window's pixels is its overdraw. The frame is then drawn
/// whole, as it stands and in each other order the check knows, the pictures compared pixel by
/// pixel and each order's rasterising time taken side by side (alternating, to the driver's finish).
/// Run: xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench -- shading-check DATA_DIR [seconds] [every]
/// </summary>
public static unsafe class ShadingCheck
{
    [DllImport("libGL.so.1")] private static extern void glReadPixels(int x, int y, int width, int height, int format, int type, byte[] pixels);
    [DllImport("libGL.so.1")] private static extern void glFinish();
    [DllImport("libGL.so.1")] private static extern IntPtr glXGetProcAddressARB(byte* name);
    [DllImport("libc")] private static extern int getrusage(int who, long* usage);

    // processor time of all the process's threads (the rasteriser's included), microseconds
    private static long ProcessorMicros()
    {
        long* u = stackalloc long[18];
        _ = getrusage(0, u);
        return (u[0] + u[2]) * 1_000_000 + u[1] + u[3];
    }

    private const uint SamplesPassed = 0x8914, VertexInvocations = 0x82F0, FragmentInvocations = 0x82F4,
        ClipIn = 0x82F6, ClipOut = 0x82F7, QueryResult = 0x8866;
    private static readonly uint[] Targets = { SamplesPassed, FragmentInvocations, VertexInvocations, ClipIn, ClipOut };

    private static delegate* unmanaged<int, uint*, void> _genQueries;
    private static delegate* unmanaged<uint, uint, void> _beginQuery;
    private static delegate* unmanaged<uint, void> _endQuery;
    private static delegate* unmanaged<uint, uint, ulong*, void> _getQueryU64;
    private static readonly uint[] Queries = new uint[Targets.Length];

    /// <summary>One draw's counts: samples written, fragment programs run, vertices shaded, triangles into and out of the clipper.</summary>
    internal record struct Counts(long Samples, long Fragments, long Vertices, long ClipIn, long ClipOut)
    {
        public static Counts operator +(Counts a, Counts b) => new(a.Samples + b.Samples, a.Fragments + b.Fragments, a.Vertices + b.Vertices, a.ClipIn + b.ClipIn, a.ClipOut + b.ClipOut);
    }

    private static int _running, _every = 30, _checks;
    private static Counts _opaque, _transparent, _frameWhole;
    private static long _uiPixels;
    private static readonly Dictionary<string, (Counts counts, long instances, int frames)> ByKind = new();
    /// <summary>
    /// The other ways a frame is drawn beside the way it stands: name, how the opaque batches are
    /// put, and the backend's setting for it (set before, put back after).
    /// </summary>
    private static readonly List<(string name, Action<List<RenderBatch>> order, Action<RaylibRenderBackend, bool> setting)> Orders = new();
    private static void Unchanged(List<RenderBatch> _) { }
    private static void Standing(RaylibRenderBackend _, bool __) { }
    private static readonly Dictionary<string, (Counts counts, int differing, long pixels, int most, List<double> ratio)> ByOrder = new();
    // each way's processor time against the standing way's, summed over every timed frame
    private static readonly Dictionary<string, (double mine, double standing)> CpuByOrder = new();

    public static int Run(string[] args)
    {
        if (args.Length < 2 || !Directory.Exists(args[1])) { Console.WriteLine("shading-check needs a played-in data folder (see bench/README.md); it is copied, not changed"); return 2; }
        string seconds = args.Length > 2 ? args[2] : "60";
        if (args.Length > 3) _every = int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture);
        int code = DrawPeerProbe.PlayWithProbe("shading-check", args[1], seconds, "1", Frame);
        if (_checks == 0) { Console.WriteLine("shading-check: no running frame was checked"); return code == 0 ? 1 : code; }
        Report();
        return code;
    }

    private static void Report()
    {
        long pixels = (long)Screen.Width * Screen.Height;
        string F(long v) => (v / (double)_checks).ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
        string X(long v) => (v / (double)_checks / pixels).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
        Console.WriteLine($"shading-check: {_checks} running frames at {Screen.Width}x{Screen.Height}, a frame's mean:");
        Console.WriteLine($"  batch by batch: opaque {F(_opaque.Fragments)} fragments shaded ({X(_opaque.Fragments)} windows), {F(_opaque.Samples)} written ({X(_opaque.Samples)}); transparent {F(_transparent.Fragments)} shaded, {F(_transparent.Samples)} written");
        Console.WriteLine($"  vertices shaded {F(_opaque.Vertices + _transparent.Vertices)}; triangles into the clipper {F(_opaque.ClipIn + _transparent.ClipIn)}, out of it {F(_opaque.ClipOut + _transparent.ClipOut)}");
        Console.WriteLine($"  the frame drawn whole: {F(_frameWhole.Fragments)} fragments shaded ({X(_frameWhole.Fragments)} windows), {F(_frameWhole.Samples)} written; the UI's quads over {F(_uiPixels)} pixels ({X(_uiPixels)} windows)");
        Console.WriteLine("  by kind (the mesh's name), fragments shaded / written / vertices shaded a frame, instances a frame:");
        foreach (var (name, (c, inst, _)) in ByKind.OrderByDescending(k => k.Value.counts.Fragments).Take(25))
            Console.WriteLine($"    {name}: {F(c.Fragments)} / {F(c.Samples)} / {F(c.Vertices)}, {inst / (double)_checks:0.0}");
        foreach (var (name, (c, differing, px, most, ratio)) in ByOrder)
        {
            double[] r = ratio.OrderBy(x => x).ToArray();
            Console.WriteLine(FormattableString.Invariant(
                $"  order '{name}': {F(c.Fragments)} fragments shaded ({X(c.Fragments)} windows), {F(c.Samples)} written; {differing} frames differ from the order as it stands ({px} pixels, by at most {most} of 255); its time to the driver's finish over the standing order's, min / median / max {(r.Length > 0 ? $"{r[0]:0.00} / {r[r.Length / 2]:0.00} / {r[^1]:0.00}" : "-")}; processor time of all threads, all frames, {CpuByOrder[name].mine / 1000 / (_checks * 8):0.00} ms a frame against {CpuByOrder[name].standing / 1000 / (_checks * 8):0.00} ({CpuByOrder[name].mine / CpuByOrder[name].standing:0.000})"));
        }
    }

    private static void Load()
    {
        if (_genQueries != null) return;
        static IntPtr Proc(string name)
        {
            byte[] b = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* p = b) return glXGetProcAddressARB(p);
        }
        _genQueries = (delegate* unmanaged<int, uint*, void>)Proc("glGenQueries");
        _beginQuery = (delegate* unmanaged<uint, uint, void>)Proc("glBeginQuery");
        _endQuery = (delegate* unmanaged<uint, void>)Proc("glEndQuery");
        _getQueryU64 = (delegate* unmanaged<uint, uint, ulong*, void>)Proc("glGetQueryObjectui64v");
        fixed (uint* q = Queries) _genQueries(Queries.Length, q);
    }

    private static void Begin()
    {
        for (int i = 0; i < Targets.Length; i++) _beginQuery(Targets[i], Queries[i]);
    }

    private static Counts End()
    {
        Rlgl.DrawRenderBatchActive();
        for (int i = 0; i < Targets.Length; i++) _endQuery(Targets[i]);
        var v = new ulong[Targets.Length];
        for (int i = 0; i < Targets.Length; i++) { ulong r; _getQueryU64(Queries[i], QueryResult, &r); v[i] = r; }
        return new Counts((long)v[0], (long)v[1], (long)v[2], (long)v[3], (long)v[4]);
    }

    static ShadingCheck()
    {
        // the opaque batches strictly by their nearest instance, whatever their queue
        Orders.Add(("nearest first", list => list.Sort((a, b) => a.SortDepth.CompareTo(b.SortDepth)), Standing));
        // the opaque batches farthest first: what the depth test saves as the order stands
        Orders.Add(("farthest first", list => list.Sort((a, b) => b.SortDepth.CompareTo(a.SortDepth)), Standing));
        // depth cleared round the stencil bits, as raylib's clear does
        Orders.Add(("depth cleared alone", Unchanged, (b, on) => b.ClearsStencil = !on));
        // the opaque batches blended over what is behind them, as raylib leaves its blending
        Orders.Add(("opaque blended", Unchanged, (b, on) => b.OpaqueUnblended = !on));
        // the rasteriser handed the frame in other sizes of flush
        Orders.Add(("a flush every 4000 triangles", Unchanged, (b, on) => b.FlushTriangles = on ? 4000 : 8000));
        Orders.Add(("a flush every 16000 triangles", Unchanged, (b, on) => b.FlushTriangles = on ? 16000 : 8000));
    }

    private static void Frame()
    {
        World.Current.AddAfterLateUpdate(Frame);
        if (!(GameManager.instance?.gameActive ?? false) || ++_running % _every != 0) return;
        Load();
        var backend = (RaylibRenderBackend)Graphics.Backend;
        var capture = new DrawPeerProbe.Captured(backend);
        Action? afterSwap = backend.AfterSwap;
        backend.AfterSwap = null;
        Graphics.Backend = capture;
        try { RenderPipeline.RenderFrame(); }
        finally { Graphics.Backend = backend; }
        _uiPixels += UIRenderer.LastPicturePixels + UIRenderer.LastSpritePixels;

        // batch by batch: each its own view over what the ones before drew
        backend.BeginFrame(Screen.Width, Screen.Height);
        foreach (RenderView v in capture.Views)
        {
            bool first = true;
            foreach (RenderBatch b in v.Opaque) { Counts c = DrawOne(backend, v, b, first, false); first = false; _opaque += c; Add(b, c); }
            foreach (RenderBatch b in v.Transparent) { Counts c = DrawOne(backend, v, b, first, true); first = false; _transparent += c; Add(b, c); }
        }
        Raylib.EndDrawing();

        // whole, as it stands, then each other order: counts and pictures
        byte[] standing = Whole(backend, capture.Views, out Counts whole);
        _frameWhole += whole;
        var saved = capture.Views.Select(v => v.Opaque.ToList()).ToList();
        foreach (var (name, order, setting) in Orders)
        {
            foreach (RenderView v in capture.Views) order(v.Opaque);
            setting(backend, true);
            byte[] other = Whole(backend, capture.Views, out Counts c);
            setting(backend, false);
            var (cs, differing, px, most, ratio) = ByOrder.TryGetValue(name, out var was) ? was : (default, 0, 0L, 0, new List<double>());
            int n = Compare(standing, other, ref most);
            if (n > 0) differing++;
            // rasterising time, the two orders alternating on the same frame
            double mine = 0, theirs = 0;
            var (cpuMine, cpuStanding) = CpuByOrder.GetValueOrDefault(name);
            for (int pass = 0; pass < 9; pass++)
            {
                bool standingFirst = pass % 2 == 0;
                for (int side = 0; side < 2; side++)
                {
                    bool isStanding = standingFirst == (side == 0);
                    for (int i = 0; i < capture.Views.Count; i++) { capture.Views[i].Opaque.Clear(); capture.Views[i].Opaque.AddRange(saved[i]); }
                    if (!isStanding) foreach (RenderView v in capture.Views) order(v.Opaque);
                    setting(backend, !isStanding);
                    long cpu0 = ProcessorMicros();
                    double ms = Timed(backend, capture.Views);
                    double cpu = ProcessorMicros() - cpu0;
                    setting(backend, false);
                    if (pass == 0) continue; // warm
                    if (isStanding) { theirs += ms; cpuStanding += cpu; } else { mine += ms; cpuMine += cpu; }
                }
            }
            ratio.Add(mine / theirs);
            CpuByOrder[name] = (cpuMine, cpuStanding);
            ByOrder[name] = (cs + c, differing, px + n, most, ratio);
            for (int i = 0; i < capture.Views.Count; i++) { capture.Views[i].Opaque.Clear(); capture.Views[i].Opaque.AddRange(saved[i]); }
        }
        backend.AfterSwap = afterSwap;
        _checks++;
    }

    private static void Add(RenderBatch b, Counts c)
    {
        string name = NameOf(b.Mesh) + (b.Material.IsTransparent ? " (transparent)" : "");
        var (was, inst, frames) = ByKind.TryGetValue(name, out var k) ? k : default;
        ByKind[name] = (was + c, inst + b.Count, frames + 1);
    }

    private static readonly Dictionary<int, string> Names = new();

    // the first object drawing a mesh, by its parent's name and its own
    private static string NameOf(Brakkon.Engine.Mesh mesh)
    {
        if (Names.TryGetValue(mesh.Id, out string? known)) return known;
        string name = mesh.Name;
        foreach (Renderer r in RenderRegistry.Renderers)
        {
            if (r.DrawMesh?.Id != mesh.Id && r.DrawMeshFar?.Id != mesh.Id) continue;
            Brakkon.Engine.Transform t = r.Transform;
            name = (t.Parent is { } p ? p.GameObject.Name.Replace("(Clone)", "", StringComparison.Ordinal) + "/" : "") + r.GameObject.Name.Replace("(Clone)", "", StringComparison.Ordinal);
            break;
        }
        if (mesh.Name.Contains("far", StringComparison.OrdinalIgnoreCase)) name += " far";
        return Names[mesh.Id] = name;
    }

    private static Counts DrawOne(RaylibRenderBackend backend, RenderView source, RenderBatch batch, bool first, bool transparent)
    {
        var v = new RenderView
        {
            Position = source.Position, Rotation = source.Rotation, FieldOfView = source.FieldOfView, NearClip = source.NearClip, FarClip = source.FarClip,
            Orthographic = source.Orthographic, OrthographicSize = source.OrthographicSize, ClearFlags = first ? source.ClearFlags : CameraClearFlags.Nothing,
            ClearColor = source.ClearColor, Viewport = source.Viewport, LightDirection = source.LightDirection, LightColor = source.LightColor,
        };
        (transparent ? v.Transparent : v.Opaque).Add(batch);
        if (first)
        {
            // the clear outside the counts
            var clear = new RenderView { ClearFlags = source.ClearFlags, ClearColor = source.ClearColor, Viewport = source.Viewport };
            backend.DrawView(clear);
            v.ClearFlags = CameraClearFlags.Nothing;
        }
        Rlgl.DrawRenderBatchActive();
        Begin();
        backend.DrawView(v);
        return End();
    }

    private static byte[] Whole(RaylibRenderBackend backend, List<RenderView> views, out Counts counts)
    {
        backend.BeginFrame(Screen.Width, Screen.Height);
        Rlgl.DrawRenderBatchActive();
        Begin();
        foreach (RenderView v in views) backend.DrawView(v);
        counts = End();
        var px = new byte[Screen.Width * Screen.Height * 4];
        glFinish();
        glReadPixels(0, 0, Screen.Width, Screen.Height, 0x1908, 0x1401, px);
        Raylib.EndDrawing();
        return px;
    }

    private static double Timed(RaylibRenderBackend backend, List<RenderView> views)
    {
        glFinish();
        long t0 = Stopwatch.GetTimestamp();
        backend.BeginFrame(Screen.Width, Screen.Height);
        foreach (RenderView v in views) backend.DrawView(v);
        Rlgl.DrawRenderBatchActive();
        glFinish();
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        Raylib.EndDrawing();
        return ms;
    }

    private static int Compare(byte[] a, byte[] b, ref int most)
    {
        int n = 0;
        for (int i = 0; i < a.Length; i += 4)
        {
            int d = Math.Max(Math.Abs(a[i] - b[i]), Math.Max(Math.Abs(a[i + 1] - b[i + 1]), Math.Abs(a[i + 2] - b[i + 2])));
            if (d == 0) continue;
            n++;
            most = Math.Max(most, d);
        }
        return n;
    }
}
