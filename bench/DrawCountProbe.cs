using Brakkon.Engine;
using Brakkon.Runner;

namespace Brakkon.Bench;

/// <summary>
/// What the running game asks the renderer to draw, counted without a window: the seeded autoplay
/// played headless (as /work/wt/figures.sh plays it), and after every frame's late step, while a
/// run is going, the main scene walked by the render pipeline at 1280x720 into a backend that
/// counts draw calls, instances and vertices (an instance's sections in sight only). The same seed
/// plays the same frames, so two builds compare exactly; with "sight", what of each kind the
/// camera could see (<see cref="Sightlines"/>).
/// Run: dotnet run -c Release --project bench -- draw-counts [seconds] [sight]
/// </summary>
public static class DrawCountProbe
{
    internal sealed class Counter : IRenderBackend
    {
        public readonly List<(int calls, int instances, long vertices)> Frames = new();
        private int _calls, _instances;
        private long _vertices;
        public string Name => "count";
        public void BeginFrame(int width, int height) { _calls = _instances = 0; _vertices = 0; }
        public void DrawView(RenderView view)
        {
            foreach (RenderBatch b in view.Opaque) Add(b);
            foreach (RenderBatch b in view.Transparent) Add(b);
            if (Sight != null && view.Target == null && Frames.Count % SightEvery == 0) Sight.Look(view);
        }
        public Sightlines? Sight;
        public const int SightEvery = 10;
        public readonly Dictionary<string, long> ByMesh = new();
        private void Add(RenderBatch b)
        {
            _calls++; _instances += b.Count;
            long v = 0;
            for (int i = 0; i < b.Count; i++) v += Corners(b, i);
            _vertices += v;
            string key = b.Mesh.Name + " " + b.Mesh.VertexCount;
            ByMesh[key] = ByMesh.GetValueOrDefault(key) + v;
        }
        // what an instance draws: its mesh's vertices, or those of its sections in sight (a merged mesh has a vertex a corner)
        public static long Corners(RenderBatch b, int i)
        {
            MeshSection[]? sections = b.Mesh.Sections;
            if (sections == null || b.Shown[i] == RenderBatch.AllSections) return b.Mesh.VertexCount;
            long n = 0;
            for (int s = 0; s < sections.Length; s++) if ((b.Shown[i] >> s & 1) != 0) n += sections[s].CornerCount;
            return n;
        }
        public void Blit(Texture? source, RenderTexture? destination, Material? material) { }
        public void EndFrame() => Frames.Add((_calls, _instances, _vertices));
        public void Release(Mesh mesh) { }
        public void Release(Texture texture) { }
    }

    public static int Run(string[] args)
    {
        string seconds = args.Length > 1 ? args[1] : "600";
        var counter = new Counter();
        // "sight": what of each kind's triangles and vertices the camera could see (see Sightlines)
        if (args.Length > 2 && args[2] == "sight") counter.Sight = new Sightlines();
        void Frame()
        {
            if (!(GameManager.instance?.gameActive ?? false)) return;
            Graphics.Backend = counter;
            RenderPipeline.RenderFrame();
        }
        InputScript.RegisterAction("count-draws", (string[] _, out string? error) => { error = null; return _ => World.Current.AddAfterLateUpdate(Frame); });
        string script = Path.Combine(Path.GetTempPath(), $"tbd-draws-{Environment.ProcessId}.txt");
        string data = Path.Combine(Path.GetTempPath(), $"tbd-draws-{Environment.ProcessId}");
        File.WriteAllText(script, "0.05 count-draws\n");
        int code = Brakkon.Runner.Program.Run(new[] { "--headless", "--seconds", seconds, "--seed", "7", "--offline", "--autoplay", "--data-dir", data, "--script", script });
        File.Delete(script);
        try { Directory.Delete(data, true); } catch (IOException) { }
        if (code != 0) return code;
        if (counter.Frames.Count == 0) { Console.WriteLine("draw counts: no running frame was drawn"); return 1; }
        static string Stat(IEnumerable<long> values)
        {
            long[] v = values.OrderBy(x => x).ToArray();
            return $"mean {v.Average():0}, median {v[v.Length / 2]}, p90 {v[(int)(v.Length * 0.9)]}, max {v[^1]}";
        }
        Console.WriteLine($"draw counts over {counter.Frames.Count} running frames ({seconds} s of seeded autoplay, 1280x720):");
        Console.WriteLine($"  draw calls: {Stat(counter.Frames.Select(f => (long)f.calls))}");
        Console.WriteLine($"  instances:  {Stat(counter.Frames.Select(f => (long)f.instances))}");
        Console.WriteLine($"  vertices:   {Stat(counter.Frames.Select(f => f.vertices))}");
        Console.WriteLine("  the meshes with the most vertices a frame (name and vertex count, mean vertices a frame):");
        foreach (var (mesh, total) in counter.ByMesh.OrderByDescending(kv => kv.Value).Take(12).Select(kv => (kv.Key, kv.Value)))
            Console.WriteLine($"    {mesh}: {total / counter.Frames.Count}");
        counter.Sight?.Print();
        return 0;
    }
}
