using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Brakkon.Engine;

namespace Brakkon.Runner;

/// <summary>
/// The run's figures, gathered without allocating per frame: a histogram of frame costs
/// (0.01 ms buckets up to 100 ms), the allocation counter after warm-up, GC counts.
/// Written at exit as one JSON object (temporary file, then renamed into place).
/// </summary>
public sealed class RunReport
{
    private const double BucketMs = 0.01;
    private readonly int[] _buckets = new int[10000];
    private int _overflow;
    private double _maxMs;
    private int _samples;
    private long _allocAtWarm = -1;
    private int _framesAtWarm;
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private readonly int _gc0 = GC.CollectionCount(0), _gc1 = GC.CollectionCount(1), _gc2 = GC.CollectionCount(2);

    /// <summary>Frames counted as start-up before the steady part begins.</summary>
    public int WarmupFrames { get; set; } = 120;
    public int Frames { get; private set; }
    public double? DrawFps { get; set; }
    /// <summary>Seconds from the process's start to the first frame with the main menu up and taking input.</summary>
    public double? MenuReadyAtSeconds { get; set; }
    /// <summary>The frames run by then: a script's "@F" line with this F plays right after the menu is up.</summary>
    public int? MenuReadyAtFrame { get; set; }
    /// <summary>Meshes first sent while drawing after the scene had loaded (window runs).</summary>
    public int? MeshUploadsInPlay { get; set; }

    // Drawing's cost a frame (window runs), in the same buckets as the simulation's.
    private readonly int[] _drawBuckets = new int[10000];
    private int _drawSamples;
    private double _drawMaxMs;

    /// <summary>One frame's drawing cost, from the start of drawing to the end of the buffer swap.</summary>
    public void AddDrawnFrame(double seconds)
    {
        double ms = seconds * 1000.0;
        if (ms > _drawMaxMs) _drawMaxMs = ms;
        int b = (int)(ms / BucketMs);
        if ((uint)b < (uint)_drawBuckets.Length) _drawBuckets[b]++;
        _drawSamples++;
    }

    // The time between two pictures shown in the window (capped window runs), past the warm-up.
    private readonly int[] _shownBuckets = new int[10000];
    private int _shownSamples;
    private double _shownMaxMs;

    /// <summary>The time from the last picture shown to this frame's (the swaps), counted once the warm-up is over.</summary>
    public void AddShownFrame(double ms)
    {
        if (Frames <= WarmupFrames || ms <= 0) return;
        if (ms > _shownMaxMs) _shownMaxMs = ms;
        int b = (int)(ms / BucketMs);
        if ((uint)b < (uint)_shownBuckets.Length) _shownBuckets[b]++;
        _shownSamples++;
    }

    public double ShownPercentile(double p) => Percentile(_shownBuckets, _shownSamples, _shownMaxMs, p);

    /// <summary>Marks the menu's first interactive frame (only the first call counts).</summary>
    public void MenuReady()
    {
        if (MenuReadyAtSeconds != null) return;
        MenuReadyAtFrame = Frames;
        using var p = Process.GetCurrentProcess();
#pragma warning disable RS0030 // the process's start is only known as a date: the runtime's own start-up counts too
        MenuReadyAtSeconds = (DateTime.Now - p.StartTime).TotalSeconds;
#pragma warning restore RS0030
    }

    /// <summary>One frame's simulation cost.</summary>
    public void AddFrame(double seconds)
    {
        Frames++;
        double ms = seconds * 1000.0;
        if (ms > _maxMs) _maxMs = ms;
        int b = (int)(ms / BucketMs);
        if ((uint)b < (uint)_buckets.Length) _buckets[b]++; else _overflow++;
        _samples++;
        if (Frames == WarmupFrames) { _allocAtWarm = GC.GetAllocatedBytesForCurrentThread(); _framesAtWarm = Frames; }
    }

    private long _allocAtEnd = -1;
    private double _wallAtEnd = -1;

    /// <summary>Closes the run: later work (writing this report) is not counted as the run's.</summary>
    public void EndRun()
    {
        _allocAtEnd = GC.GetAllocatedBytesForCurrentThread();
        _wallAtEnd = _wall.Elapsed.TotalSeconds;
    }

    public double WallSeconds => _wallAtEnd >= 0 ? _wallAtEnd : _wall.Elapsed.TotalSeconds;

    public double Percentile(double p) => Percentile(_buckets, _samples, _maxMs, p);

    /// <summary>The drawing cost (ms) this share of drawn frames stays under.</summary>
    public double DrawPercentile(double p) => Percentile(_drawBuckets, _drawSamples, _drawMaxMs, p);

    private static double Percentile(int[] buckets, int samples, double maxMs, double p)
    {
        if (samples == 0) return 0;
        int rank = (int)Math.Ceiling(p * samples);
        int seen = 0;
        for (int i = 0; i < buckets.Length; i++)
        {
            seen += buckets[i];
            if (seen >= rank) return (i + 0.5) * BucketMs;
        }
        return maxMs;
    }

    /// <summary>Bytes allocated per frame on the main thread after warm-up (null when the run was too short).</summary>
    public double? AllocatedBytesPerFrame
    {
        get
        {
            if (_allocAtWarm < 0 || Frames <= _framesAtWarm) return null;
            long end = _allocAtEnd >= 0 ? _allocAtEnd : GC.GetAllocatedBytesForCurrentThread();
            return (end - _allocAtWarm) / (double)(Frames - _framesAtWarm);
        }
    }

    /// <summary>The game's own figures (score, coins, ...), filled at exit; a figure not there is left out.</summary>
    public Dictionary<string, object> Figures { get; } = new(StringComparer.Ordinal);

    public string ToJson(World world)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", Frames);
            w.WriteNumber("gameSeconds", Math.Round(Time.GameTimeAsDouble, 3));
            w.WriteNumber("wallSeconds", Math.Round(WallSeconds, 3));
            w.WriteString("scene", world.ActiveScene.Name);
            w.WriteStartArray("scenesEntered");
            foreach (var (name, at) in world.ScenesEntered)
            {
                w.WriteStartObject();
                w.WriteString("name", name);
                w.WriteNumber("atSeconds", Math.Round(at, 3));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartObject("frameMs");
            w.WriteNumber("p50", Math.Round(Percentile(0.5), 3));
            w.WriteNumber("p99", Math.Round(Percentile(0.99), 3));
            w.WriteNumber("max", Math.Round(_maxMs, 3));
            w.WriteEndObject();
            if (DrawFps is { } fps) w.WriteNumber("drawFps", Math.Round(fps, 1));
            if (_drawSamples > 0)
            {
                w.WriteStartObject("frameMsDraw");
                w.WriteNumber("p50", Math.Round(DrawPercentile(0.5), 3));
                w.WriteNumber("p99", Math.Round(DrawPercentile(0.99), 3));
                w.WriteEndObject();
            }
            if (_shownSamples > 0)
            {
                w.WriteStartObject("frameMsShown");
                w.WriteNumber("p50", Math.Round(ShownPercentile(0.5), 3));
                w.WriteNumber("p99", Math.Round(ShownPercentile(0.99), 3));
                w.WriteEndObject();
            }
            if (MenuReadyAtSeconds is { } menu) w.WriteNumber("menuReadyAtSeconds", Math.Round(menu, 3));
            if (MenuReadyAtFrame is { } menuFrame) w.WriteNumber("menuReadyAtFrame", menuFrame);
            if (MeshUploadsInPlay is { } uploads) w.WriteNumber("meshUploadsInPlay", uploads);
            w.WriteStartObject("gc");
            w.WriteNumber("gen0", GC.CollectionCount(0) - _gc0);
            w.WriteNumber("gen1", GC.CollectionCount(1) - _gc1);
            w.WriteNumber("gen2", GC.CollectionCount(2) - _gc2);
            w.WriteEndObject();
            if (AllocatedBytesPerFrame is { } a) w.WriteNumber("allocatedBytesPerFrame", Math.Round(a, 1));
            GCMemoryInfo gcInfo = GC.GetGCMemoryInfo();
            w.WriteNumber("gcHeapMB", Math.Round(gcInfo.HeapSizeBytes / (1024.0 * 1024.0), 1));
            w.WriteNumber("gcCommittedMB", Math.Round(gcInfo.TotalCommittedBytes / (1024.0 * 1024.0), 1));
            using (var p = Process.GetCurrentProcess()) w.WriteNumber("peakWorkingSetMB", Math.Round(p.PeakWorkingSet64 / (1024.0 * 1024.0), 1));
            foreach (var (key, value) in Figures)
            {
                w.WritePropertyName(key);
                JsonSerializer.Serialize(w, value, value.GetType());
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Writes the file whole or not at all.</summary>
    public static bool WriteAtomically(string path, string text, out string? error)
    {
        error = null;
        string full = Path.GetFullPath(path);
        string tmp = full + ".tmp";
        try
        {
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                byte[] bytes = new UTF8Encoding(false).GetBytes(text + "\n");
                f.Write(bytes);
                f.Flush(true);
            }
            File.Move(tmp, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = $"cannot write {path}: {e.Message}";
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>Whether a file could be created at this path (its folder exists and takes writes).</summary>
    public static bool CanWrite(string path, out string? error)
    {
        error = null;
        try
        {
            string full = Path.GetFullPath(path);
            if (Directory.Exists(full)) { error = $"{path} is a folder"; return false; }
            string? dir = Path.GetDirectoryName(full);
            if (dir == null || !Directory.Exists(dir)) { error = $"folder of {path} does not exist"; return false; }
            string probe = Path.Combine(dir, $".probe-{Environment.ProcessId}.tmp");
            using (File.Create(probe)) { }
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot write {path}: {e.Message}";
            return false;
        }
    }

    /// <summary>The run director's figures for --report: runs ended, hits, stumbles, deaths, revives, power-ups collected, the ends by cause and each run's figures.</summary>
    public static void FillRunFigures(IDictionary<string, object> report)
    {
        if (Brakkon.GameManager.instance is { } gm)
        {
            Brakkon.RunTally t = gm.tally;
            report["runsEnded"] = t.runsEnded;
            report["hits"] = t.hits;
            report["stumbles"] = t.stumbles;
            report["deaths"] = t.deaths;
            report["revives"] = t.revives;
            Brakkon.DataReport.FillRuns(report, gm);
        }
        // the store's lifetime pickup counters; on a fresh data folder they are the session's
        report["powerUpsCollected"] = PlayerPrefs.GetInt("numOfMagnetPowerUpsCollected", 0)
            + Brakkon.SecurePlayerPrefs.GetInt("numOfSpeedPowerUpsCollected", 0, "")
            + Brakkon.SecurePlayerPrefs.GetInt("numOfDoublePowerUpsCollected", 0, "")
            + Brakkon.SecurePlayerPrefs.GetInt("numOfShieldPowerUpsCollected", 0, "");
    }
}
