using System.Diagnostics;
using System.Numerics;
using Brakkon.Engine;
using Brakkon.Engine.Desktop;
using Brakkon.Engine.Desktop.UI;
using Brakkon.Engine.UI;
using Brakkon.Runner;

namespace Brakkon.Bench;

/// <summary>
/// The window's slow frames and what was in them: the autoplay in the real window (capped, as a
/// player sees it), and for every frame of a run past the warm-up its frame-to-frame time split
/// into the scene walk, the 3D submission, the UI, the present (the swap,
/// waiting for the rasteriser) and the rest (the engine's frame, the wait for the beat), with the label pictures drawn, meshes
/// sent and garbage collections in it. Prints the share of frames over 17.5 ms and the slowest ones.
/// Run (a played-in data folder, copied fresh): xvfb-run -a -s "-screen 0 1280x720x24" \
///   dotnet run -c Release --project bench -- frame-spikes DATA_DIR [seconds]
/// </summary>
public static class FrameSpikeProbe
{
    private readonly record struct Sample(double Total, double Walk, double View, double UI, double Present, double Rest, int Labels, int Meshes, int Textures, int Gc0, int Gc1, int Gc2, bool Running);

    private static readonly List<Sample> Samples = new();
    private static long _last;
    private static (double walk, double view, double ui, double present, int labels, int meshes, int textures, int gc0, int gc1, int gc2) _at;
    private static bool _running;

    public static int Run(string[] args)
    {
        if (args.Length < 2 || !Directory.Exists(args[1]))
        {
            Console.WriteLine("frame-spikes needs a played-in data folder (see bench/README.md); it is copied, not changed");
            return 2;
        }
        string seconds = args.Length > 2 ? args[2] : "60";
        int code = DrawPeerProbe.PlayWithProbe("frame-spikes", args[1], seconds, "0.05", EveryFrame, DrawPeerProbe.BackendKnobsOnceOpen);
        if (code != 0) return code;
        // the first quarter is start-up and first draws
        var steady = Samples.Skip(Samples.Count / 4).Where(s => s.Running).ToList();
        if (steady.Count == 0) { Console.WriteLine("frame-spikes: no running frame"); return 1; }
        double[] totals = steady.Select(s => s.Total).OrderBy(x => x).ToArray();
        int over = steady.Count(s => s.Total > 17.5);
        Console.WriteLine(FormattableString.Invariant(
            $"frame-spikes: {steady.Count} running frames past the first quarter of {seconds} s; frame-to-frame p50 {totals[totals.Length / 2]:0.0} ms, p99 {totals[(int)(totals.Length * 0.99)]:0.0} ms, max {totals[^1]:0.0} ms; {over} over 17.5 ms ({100.0 * over / steady.Count:0.0} %)"));
        Sample Mean(IEnumerable<Sample> xs)
        {
            var l = xs.ToList();
            return new Sample(l.Average(s => s.Total), l.Average(s => s.Walk), l.Average(s => s.View), l.Average(s => s.UI), l.Average(s => s.Present), l.Average(s => s.Rest),
                l.Sum(s => s.Labels), l.Sum(s => s.Meshes), l.Sum(s => s.Textures), l.Sum(s => s.Gc0), l.Sum(s => s.Gc1), l.Sum(s => s.Gc2), true);
        }
        string Line(Sample s) => FormattableString.Invariant(
            $"{s.Total,6:0.0} ms: walk {s.Walk:0.0}, 3D {s.View:0.0}, UI {s.UI:0.0}, present {s.Present:0.0}, simulation, wait and the rest {s.Rest:0.0}; labels {s.Labels}, meshes {s.Meshes}, textures {s.Textures}, gc {s.Gc0}/{s.Gc1}/{s.Gc2}");
        Console.WriteLine("  mean of all:        " + Line(Mean(steady)));
        if (over > 0) Console.WriteLine("  mean of those over: " + Line(Mean(steady.Where(s => s.Total > 17.5))));
        Console.WriteLine("  the UI of a running frame (600 frames into a run): " + string.Join("; ", Census));
        Console.WriteLine("  the slowest frames:");
        foreach (Sample s in steady.OrderByDescending(s => s.Total).Take(15)) Console.WriteLine("    " + Line(s));
        return 0;
    }

    private static int _runningFrames;
    private static readonly List<string> Census = new();

    // The UI widgets a running frame draws over a large part of the window (each a layer the rasteriser fills and blends).
    private static void UICensus()
    {
        Span<Vector3> c = stackalloc Vector3[4];
        double screen = Screen.Width * (double)Screen.Height, sum = 0;
        int drawn = 0;
        foreach (UIRoot root in UIRoot.List)
        {
            if (!root.IsAlive || !root.GameObject.ActiveInHierarchy) continue;
            Matrix4x4 toRoot = root.Transform.WorldToLocalMatrix;
            float scale = root.PixelScale;
            foreach (UIWidget w in root.GetDrawList())
            {
                if (w.FinalAlpha <= 0.001f) continue;
                w.GetWorldCorners(c);
                float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
                for (int k = 0; k < 4; k++)
                {
                    Vector3 p = Vector3.Transform(c[k], toRoot) * scale;
                    x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X); y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
                }
                double area = Math.Max(0, Math.Min(x1, Screen.Width / 2f) - Math.Max(x0, -Screen.Width / 2f)) * Math.Max(0, Math.Min(y1, Screen.Height / 2f) - Math.Max(y0, -Screen.Height / 2f));
                drawn++;
                sum += area;
                if (area > 0.15 * screen)
                    Census.Add(FormattableString.Invariant($"{w.GetType().Name} '{PathOf(w.Transform)}' alpha {w.FinalAlpha:0.00}: {100 * area / screen:0} % of the window"));
            }
        }
        Census.Insert(0, FormattableString.Invariant($"{drawn} widgets drawn, covering {sum / screen:0.00} windows in all"));
    }

    private static string PathOf(Transform t) => t.Parent == null ? t.GameObject.Name : PathOf(t.Parent) + "/" + t.GameObject.Name;

    // Called after each frame's late step: what was spent since the last call is the last frame's drawing and this frame's simulation.
    private static void EveryFrame()
    {
        World.Current.AddAfterLateUpdate(EveryFrame);
        var backend = Graphics.Backend as RaylibRenderBackend;
        long now = Stopwatch.GetTimestamp();
        double walk = RenderPipeline.WalkSeconds;
        var at = (walk, view: backend?.ViewSeconds ?? 0, ui: backend?.UISeconds ?? 0, present: backend?.PresentSeconds ?? 0, labels: UIRenderer.RasterisedCount,
            meshes: backend?.MeshUploads ?? 0, textures: backend?.TextureUploads ?? 0, gc0: GC.CollectionCount(0), gc1: GC.CollectionCount(1), gc2: GC.CollectionCount(2));
        if (_last != 0)
        {
            double total = Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
            double Ms(double a, double b) => (a - b) * 1000;
            double walkMs = Ms(at.walk, _at.walk), view = Ms(at.view, _at.view), ui = Ms(at.ui, _at.ui), present = Ms(at.present, _at.present);
            Samples.Add(new Sample(total, walkMs, view, ui, present, total - walkMs - view - ui - present, at.labels - _at.labels, at.meshes - _at.meshes, at.textures - _at.textures,
                at.gc0 - _at.gc0, at.gc1 - _at.gc1, at.gc2 - _at.gc2, _running));
        }
        _running = GameManager.instance?.gameActive ?? false;
        if (_running && ++_runningFrames == 600) UICensus();
        _last = now;
        _at = at;
    }
}
