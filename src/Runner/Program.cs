using System.Diagnostics;
using Debug = Brakkon.Engine.Debug;
using Brakkon.Engine;
using Brakkon.Engine.Desktop;

namespace Brakkon.Runner;

/// <summary>The executable: reads the options, picks the host, starts the first scene, writes the report.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // a window's run starts again with the settings it wants from the start (returns here when it has them, or cannot)
        if (RunnerOptions.Parse(args, out _) is { Headless: false, Help: false }) StartSettings.ApplyForWindow();
        try { return Run(args); }
        catch (Exception e)
        {
            Console.Error.WriteLine($"TinyBrakkonDash: failed: {e.Message}");
            return 1;
        }
    }

    public static int Run(string[] args)
    {
        RunnerOptions? o = RunnerOptions.Parse(args, out string? error);
        if (o == null) return Fail(error!);
        if (o.Help)
        {
#pragma warning disable RS0030 // the command line's own answer, before any log exists
            Console.Out.Write(RunnerOptions.HelpText());
#pragma warning restore RS0030
            return 0;
        }
        // The console says little unless asked: warnings and errors; player.log keeps every line.
        Debug.ConsoleFrom = o.Verbose ? LogType.Log : LogType.Warning;
        // a window's launch: the settings record's reading rules are worked out from here on, beside
        // the rest of the command line's checks and the window's opening
        if (!o.Headless && !o.TestScene && !o.ThousandMeshes && !o.TrackScene && o.Screen is null) Brakkon.StartupWarmup.AheadOfTheBoot();

        ScriptActions.RegisterAll();
        InputScript? script = null;
        if (o.ScriptPath != null && (script = InputScript.Load(o.ScriptPath, out error)) == null) return Fail(error!);
        if (o.Screenshot != null && !RunReport.CanWrite(o.Screenshot, out error)) return Fail($"--screenshot: {error}");
        if (o.ReportPath != null && !RunReport.CanWrite(o.ReportPath, out error)) return Fail($"--report: {error}");

        string dataDir = Path.GetFullPath(o.DataDir ?? RunnerOptions.DefaultDataDir());
        // A folder the game cannot write would play on and silently keep nothing: say so before the first frame.
        if (!CanWriteFolder(dataDir, out string? why))
            return Fail(o.DataDir != null
                ? $"--data-dir: cannot write to {dataDir}: {why}"
                : $"the data folder {dataDir} cannot be written ({why}); choose another with --data-dir DIR");

        // a logout, a shutdown or Ctrl+C quits the game as its close button does, saving what it holds
        using StopSignals stop = StopSignals.Listen();
        return o.Headless ? RunHeadless(o, script, dataDir) : RunWindow(o, script, dataDir);
    }

    private static int RunHeadless(RunnerOptions o, InputScript? script, string dataDir)
    {
        using var host = new HeadlessHost(1.0 / 60.0);
        Screen.SetResolution(o.WindowWidth, o.WindowHeight, false);
        UseDataFolder(dataDir);
        Start(o, dataDir, host.World);
        int frames = o.Frames ?? (int)Math.Ceiling(o.Seconds!.Value * 60.0 - 1e-9);
        // The steady part starts after a quarter of the run (pools filled, every piece seen once).
        var report = new RunReport { WarmupFrames = Math.Max(120, frames / 4) };
        for (int i = 0; i < frames && !Application.QuitRequested; i++)
        {
            script?.Play(host.Clock.RealtimeSeconds, i, host.Input);
            RunnerServices.AwaitNetwork();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            report.AddFrame(Stopwatch.GetElapsedTime(t0).TotalSeconds);
            if (Brakkon.GameManager.instance is { MenuReady: true }) report.MenuReady();
            // sources keep their state on real time; without a window the host advances them here
            Audio.Update((float)host.StepSeconds);
        }
        report.EndRun();
        host.World.Quit();
        return Finish(o, report, host.World);
    }

    private static int RunWindow(RunnerOptions o, InputScript? script, string dataDir)
    {
        // The frame probe runs uncapped, to show what the frame really costs.
        using var host = new DesktopHost(new DesktopOptions
        {
            DefaultFrameRate = o.ThousandMeshes ? 0 : 60,
            WindowWidth = o.WindowWidth, WindowHeight = o.WindowHeight, VirtualWidth = o.WindowWidth, VirtualHeight = o.WindowHeight,
            Uncapped = o.Uncapped,
        });
        // The share stand-in captures the window the way the device's screenshot call would.
        Brakkon.KTPlugins.NativeManager.CaptureScreenshot = host.RequestScreenshot;
        // Adverts play on screen for their few seconds; an unattended run closes each one when it has run.
        Brakkon.Platform.SimulatedAdNetworks.Playback = Brakkon.Platform.AdPlayback.OnScreen;
        Brakkon.Platform.SimulatedAdNetworks.AutoClose = o.Autoplay;
        // Purchases ask on the simulated store's sheet (Buy or Cancel), as the platform store would.
        Brakkon.Platform.SimulatedBilling.Playback = Brakkon.Platform.BillingPlayback.OnScreen;
        // A Facebook login asks on the simulated account's sheet; an unattended run answers from the settings.
        if (!o.Autoplay) Brakkon.Platform.SimulatedFacebook.Playback = Brakkon.Platform.FacebookPlayback.OnScreen;
        if (!o.Autoplay) Brakkon.Platform.SimulatedAppleAccount.Playback = Brakkon.Platform.FacebookPlayback.OnScreen;
        // Play Games signs in by itself on a first launch: a scripted run answers that from the settings too
        if (!o.Autoplay && o.ScriptPath is null) Brakkon.Platform.SimulatedPlayGames.Playback = Brakkon.Platform.FacebookPlayback.OnScreen;
        // the service's achievements and leaderboards show over the game, as its own app would
        if (!o.Autoplay) Brakkon.Platform.SimulatedPlayGames.ScreensOnScreen = true;
        // A launch through the start-up boots while the window and its GL context are made: its first
        // scene neither draws nor sounds before its first frame. A third worker beside them makes
        // the boot's first-time costs (crypto, the settings' JSON rules) before the boot gets there. The engine's own scenes and a screen
        // on its own (the main scene built at once, its sounds started as it wakes) boot once the window is up.
        bool bootAlongside = !o.TestScene && !o.ThousandMeshes && !o.TrackScene && o.Screen is null;
        void Boot() => Start(o, dataDir, host.World);
        // the legacy Hindi font, read at the first draw of a Hindi label
        Action fonts = !o.TestScene && !o.ThousandMeshes ? DesktopFonts.Register : static () => { };
        bool opened;
        string? error;
        // the log is open before the workers start: what they read is logged as the boot's reads are
        UseDataFolder(dataDir);
        try { opened = host.Open(out error, bootAlongside ? new[] { Boot, Brakkon.StartupWarmup.BesideTheBoot, fonts } : new[] { fonts }); }
        catch
        {
            RunnerServices.Stop();
            throw;
        }
        if (!opened)
        {
            RunnerServices.Stop();
            return Fail(error!, 1);
        }
        if (!bootAlongside) Boot();
        var report = new RunReport { WarmupFrames = Math.Max(120, (o.Frames ?? (int)((o.Seconds ?? 0) * 60)) / 4) };
        host.FrameSimulated = report.AddFrame;
        host.FrameDrawn = report.AddDrawnFrame;
        double start = Clock.RealtimeSeconds;
        // The probe's steady part: the second half of the run (scene loads and first draws behind).
        double steadyFrom = (o.Seconds ?? (o.Frames ?? 0) / 60.0) / 2.0, steadyStart = -1;
        int steadyFrame = 0;
        // what the steady part's frames handed the renderer, summed (welded vertices, triangles)
        long steadyVertices = 0, steadyTriangles = 0;
        var steadyAt = (sim: 0.0, walk: 0.0, draw: 0.0, wait: 0.0, views: 0.0, ui: 0.0, present: 0.0, meshes: 0, textures: 0, labels: 0, cpu: 0.0, kept: default((int whole, int part, int same, long partPixels, int twice)));
        var machineAt = default(MachineTicks);
        var running = new RunningFrameAllocations();
        var slow = new SlowFrames();
        var slowLog = new SlowFrameLog();
        bool probing = o.ThousandMeshes || Environment.GetEnvironmentVariable("BRAKKON_PROBE") == "1";
        host.Run(() =>
        {
            double elapsed = Clock.RealtimeSeconds - start;
            // before the allocation count, which leaves out what the measuring allocates
            if (probing) slow.Add(host.LastFrameTiming, steadyStart >= 0, host.Frames, report.MenuReadyAtSeconds != null);
            if (probing) slowLog.Add(host, elapsed, steadyStart >= 0, report.MenuReadyAtSeconds != null);
            if (host.LastFrameTiming.Capped) report.AddShownFrame(host.LastFrameTiming.SwapIntervalMs);
            running.AfterFrame(steadyStart >= 0, host.LastStepBytes, host.LastDrawBytes);
            if (steadyStart >= 0) { steadyVertices += host.LastVertices; steadyTriangles += host.LastTriangles; }
            if (steadyStart < 0 && elapsed >= steadyFrom)
            {
                steadyStart = elapsed; steadyFrame = host.Frames;
                var b = host.BackendSplit;
                steadyAt = (host.SimulationSeconds, RenderPipeline.WalkSeconds, host.DrawSeconds, host.WaitSeconds, b.views, b.ui, b.present, b.meshUploads, b.textureUploads, Brakkon.Engine.Desktop.UI.UIRenderer.RasterisedCount, CpuSeconds(), host.KeptPicture);
                if (probing) machineAt = MachineTicks.Read();
            }
            if (Brakkon.GameManager.instance is { MenuReady: true }) report.MenuReady();
            if (o.Frames is { } f && host.Frames >= f) return true;
            if (o.Seconds is { } s && elapsed >= s) return true;
            script?.Play(elapsed, host.Frames, host.Input);
            return false;
        });
        report.EndRun();
        report.MeshUploadsInPlay = host.MeshUploadsInPlay;
        double wall = Clock.RealtimeSeconds - start;
        report.DrawFps = wall > 0 ? host.Frames / wall : 0;
        // The probe's split of the frame; BRAKKON_PROBE=1 prints it for any window run (the game's own scenes).
        if (probing)
            Debug.Log(ProbeLine(host, report.DrawFps ?? 0, wall - steadyStart, host.Frames - steadyFrame, steadyStart < 0 ? default : steadyAt, (steadyVertices, steadyTriangles)) + MachineTicks.Describe(machineAt, MachineTicks.Read()) + running.Describe() + slow.Describe() + slowLog.Describe());
        if (o.Screenshot != null)
        {
            // The last frame is drawn again, unchanged, with the capture on.
            host.RequestScreenshot(o.Screenshot);
            RenderPipeline.RenderFrame();
            if (!host.ScreenshotTaken) return Fail($"--screenshot: {host.ScreenshotError ?? "nothing was drawn"}");
        }
        host.Quit();
        return Finish(o, report, host.World);
    }

    /// <summary>
    /// The frame probe's line: the whole run's rate, then the steady part's rate and its frame split
    /// in milliseconds a frame (simulation; drawing = scene walk + 3D submission + UI + present; the
    /// wait for the frame rate), the welded vertices and triangles its 3D handed over a frame, the
    /// uploads made in it, and the last frame's counts.
    /// </summary>
    private static string ProbeLine(DesktopHost host, double drawFps, double steadySeconds, int steadyFrames,
        (double sim, double walk, double draw, double wait, double views, double ui, double present, int meshes, int textures, int labels, double cpu, (int whole, int part, int same, long partPixels, int twice) kept) at,
        (long vertices, long triangles) handed)
    {
        var b = host.BackendSplit;
        double n = Math.Max(1, steadyFrames);
        string Ms(double now, double then) => ((now - then) * 1000 / n).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
        double walk = RenderPipeline.WalkSeconds;
        var k = host.KeptPicture;
        int parts = k.part - at.kept.part;
        double partShare = parts > 0 ? (k.partPixels - at.kept.partPixels) / (double)parts / Math.Max(1, Screen.Width * Screen.Height) * 100 : 0;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"probe: {host.Frames} frames, drawFps {drawFps:0.0}, steady {(steadySeconds > 0 ? steadyFrames / steadySeconds : 0):0.0} fps; " +
            $"steady ms/frame: simulation {Ms(host.SimulationSeconds, at.sim)}, drawing {Ms(host.DrawSeconds, at.draw)} " +
            $"(walk {Ms(walk, at.walk)}, 3D {Ms(b.views, at.views)}, UI {Ms(b.ui, at.ui)}, present {Ms(b.present, at.present)}), wait {Ms(host.WaitSeconds, at.wait)}, " +
            $"processor time of all the process's threads {Ms(CpuSeconds(), at.cpu)}; " +
            $"steady 3D a frame: {handed.vertices / n:0} welded vertices, {handed.triangles / n:0} triangles; " +
            $"steady uploads: {b.meshUploads - at.meshes} meshes, {b.textureUploads - at.textures} textures, {Brakkon.Engine.Desktop.UI.UIRenderer.RasterisedCount - at.labels} labels; " +
            $"steady frames kept in the window: {k.whole - at.kept.whole} whole, {parts} in part ({partShare:0.0} % of the screen each), {k.same - at.kept.same} unchanged, {k.twice - at.kept.twice} drawn twice; " +
            $"last frame: {host.LastDrawCalls} draw calls, {host.LastInstances} instances, {host.LastVertices} vertices, {host.LastTriangles} triangles, {RenderPipeline.LastRenderersDrawn} renderers; median frame {host.MedianFrameMs:0.0} ms, p90 {host.FrameMsAt(0.9):0.0} ms, p99 {host.FrameMsAt(0.99):0.0} ms");
    }

    /// <summary>
    /// What the main thread allocated in the steady part's frames of a live run (the hero running, the
    /// HUD up): from one frame's end to the next, so each frame's input, world step and drawing count.
    /// </summary>
    private sealed class RunningFrameAllocations
    {
        private long _last = -1, _bytes, _step, _draw;
        private int _frames, _allocating;
        private bool _wasRunning;

        public void AfterFrame(bool steady, long stepBytes, long drawBytes)
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            // a frame counts when the run was live at both its ends
            bool runs = steady && Brakkon.GameManager.instance is { gameActive: true, _gamePaused: false } gm && !gm.gamePaused
                && Brakkon.GUIManager.instance is { guiState: Brakkon.GUIState.InGame };
            if (runs && _wasRunning && _last >= 0)
            {
                long d = now - _last;
                _bytes += d;
                _step += stepBytes;
                _draw += drawBytes;
                _frames++;
                if (d > 0) _allocating++;
            }
            _wasRunning = runs;
            // what this measuring allocated itself is not counted
            _last = GC.GetAllocatedBytesForCurrentThread();
        }

        public string Describe() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"; steady running frames: {_frames}, allocated {_bytes} B ({(_frames > 0 ? _bytes / (double)_frames : 0):0.0} B a frame, {_allocating} frames allocating; world step {_step} B, drawing {_draw} B)");
    }

    /// <summary>
    /// The steady part's frames over 17.5 ms from start to start, and what was in them: a garbage
    /// collection, a wait that ended late, work longer than the beat; beside it the swap-to-swap
    /// times; and for the whole run past its first second, where the frames over 17.5 ms fell
    /// (before the menu, or the screen the game showed).
    /// </summary>
    private sealed class SlowFrames
    {
        private const double Over = 17.5;
        private readonly List<double> _intervals = new(1 << 14), _swaps = new(1 << 14), _late = new(1 << 14), _overslept = new(1 << 14);
        private int _slow, _slowCollecting, _slowLate, _slowWork, _collections, _older;
        private readonly Dictionary<string, (int frames, int slowStarts, int slowSwaps)> _phases = new();

        public void Add(FrameTiming t, bool steady, int frame, bool menuSeen)
        {
            if (!t.Capped || t.IntervalMs <= 0) return;
            if (frame > 60)
            {
                string phase = !menuSeen ? "start-up" : Brakkon.GUIManager.instance is { } gui ? PhaseName(gui.guiState) : "no screen";
                var p = _phases.GetValueOrDefault(phase);
                _phases[phase] = (p.frames + 1, p.slowStarts + (t.IntervalMs > Over ? 1 : 0), p.slowSwaps + (t.SwapIntervalMs > Over ? 1 : 0));
            }
            if (!steady) return;
            _intervals.Add(t.IntervalMs);
            _swaps.Add(t.SwapIntervalMs);
            _late.Add(t.LateMs);
            if (t.OversleptMs > 0) _overslept.Add(t.OversleptMs);
            _collections += t.Collections;
            _older += t.OlderCollections;
            if (t.IntervalMs <= Over) return;
            _slow++;
            if (t.Collections > 0) _slowCollecting++;
            if (t.LateMs > 0.5) _slowLate++;
            if (t.WorkMs > 1000.0 / 60) _slowWork++;
        }

        private readonly Dictionary<Brakkon.GUIState, string> _names = new();
        private string PhaseName(Brakkon.GUIState state)
        {
            if (!_names.TryGetValue(state, out string? name))
            {
                name = state.ToString();
                _names[state] = name;
            }
            return name;
        }

        private static string At(List<double> xs, double share)
        {
            if (xs.Count == 0) return "-";
            var sorted = xs.OrderBy(x => x).ToList();
            return sorted[Math.Min(sorted.Count - 1, (int)(share * sorted.Count))].ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
        }

        public string Describe() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"; steady frames start to start: {_intervals.Count}, p50 {At(_intervals, 0.5)} p99 {At(_intervals, 0.99)} max {At(_intervals, 1)} ms, {_slow} over {Over} ms " +
            $"({_slowCollecting} collecting, {_slowLate} waking over 0.5 ms late, {_slowWork} working over the beat); collections {_collections} ({_older} older); " +
            $"wait's end past the beat p50 {At(_late, 0.5)} p99 {At(_late, 0.99)} max {At(_late, 1)} ms, sleep past its wake-up p50 {At(_overslept, 0.5)} p99 {At(_overslept, 0.99)} ms; " +
            $"swap to swap p50 {At(_swaps, 0.5)} p99 {At(_swaps, 0.99)} max {At(_swaps, 1)} ms; " +
            $"frames past the first second over {Over} ms start to start / swap to swap, by screen: {string.Join(", ", _phases.Select(p => $"{p.Key} {p.Value.slowStarts}/{p.Value.slowSwaps} of {p.Value.frames}"))}");
    }

    /// <summary>
    /// Each frame over 17.5 ms from start to start past the first second and out of the steady part
    /// (the start-up, the menu's opening, the run's first showings), with what it did: the scene on
    /// show and one built ahead, its work split (the engine's frame; the drawing's walk, 3D, UI,
    /// present and the rest, mostly the meshes' preparation), what it sent to the renderer, the
    /// label pictures it drew, the methods compiled on this thread and the collections in it.
    /// </summary>
    private sealed class SlowFrameLog
    {
        private const double Over = 17.5;
        private readonly List<string> _lines = new(128);
        private (double sim, double draw, double walk, double views, double ui, double present, int meshes, int textures, int labels, long jit, double jitMs, int gc) _last;
        private int _ahead, _prepared, _stages;

        public void Add(DesktopHost host, double elapsed, bool steady, bool menuSeen)
        {
            var b = host.BackendSplit;
            var now = (host.SimulationSeconds, host.DrawSeconds, RenderPipeline.WalkSeconds, b.views, b.ui, b.present, b.meshUploads, b.textureUploads,
                Brakkon.Engine.Desktop.UI.UIRenderer.RasterisedCount, System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true),
                System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds, GC.CollectionCount(0));
            var d = (sim: (now.Item1 - _last.sim) * 1000, draw: (now.Item2 - _last.draw) * 1000, walk: (now.Item3 - _last.walk) * 1000,
                views: (now.Item4 - _last.views) * 1000, ui: (now.Item5 - _last.ui) * 1000, present: (now.Item6 - _last.present) * 1000,
                meshes: now.Item7 - _last.meshes, textures: now.Item8 - _last.textures, labels: now.Item9 - _last.labels,
                jit: now.Item10 - _last.jit, jitMs: now.Item11 - _last.jitMs, gc: now.Item12 - _last.gc);
            _last = now;
            int ahead = Brakkon.Engine.Desktop.UI.UIRenderer.DrawnAheadCount - _ahead, prepared = MeshPreparation.MeshesPrepared - _prepared;
            _ahead += ahead; _prepared += prepared;
            // the held scene's stage this frame built, if it built one
            int stage = host.World.HeldStagesBuilt, builtStage = stage != _stages ? stage : 0;
            _stages = stage;
            FrameTiming t = host.LastFrameTiming;
            if (steady || host.Frames <= 60 || !t.Capped || t.IntervalMs <= Over || _lines.Count >= 400) return;
            World w = host.World;
            string phase = !menuSeen ? "start-up" : Brakkon.GUIManager.instance is { } gui ? gui.guiState.ToString() : "no screen";
            _lines.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"#{host.Frames} {elapsed:0.000}s {phase} '{w.ActiveScene.Name}'{(w.BuildingAhead || builtStage > 0 ? $" building '{w.HeldScene?.Name}'{(builtStage > 0 ? $" (stage {builtStage})" : "")}" : "")} {t.IntervalMs:0.0} ms (work {t.WorkMs:0.0}): " +
                $"sim {d.sim:0.0}, walk {d.walk:0.0}, 3D {d.views:0.0}, UI {d.ui:0.0}, present {d.present:0.0}, rest {d.draw - d.walk - d.views - d.ui - d.present:0.0}; " +
                $"{d.meshes} meshes sent ({prepared} walked), {d.textures} textures, {d.labels} pictures ({ahead} labels ahead), jit {d.jit} ({d.jitMs:0.0} ms), gc {d.gc}"));
        }

        public string Describe() => _lines.Count == 0 ? "" : "; slow frames out of the steady part:\n  " + string.Join("\n  ", _lines);
    }

    /// <summary>
    /// The whole machine's processor time from /proc/stat (Linux): on a virtual machine the share the
    /// host takes for others (steal) slows every thread of a frame at once, which is what the window's
    /// figures swing with from run to run at the same load.
    /// </summary>
    private readonly record struct MachineTicks(long Total, long Idle, long Steal)
    {
        public static MachineTicks Read()
        {
            try
            {
                using var r = new StreamReader("/proc/stat");
                var f = (r.ReadLine() ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (f.Length < 9 || f[0] != "cpu") return default;
                long total = 0;
                for (int i = 1; i < Math.Min(f.Length, 9); i++) total += long.Parse(f[i], System.Globalization.CultureInfo.InvariantCulture);
                return new MachineTicks(total, long.Parse(f[4], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(f[5], System.Globalization.CultureInfo.InvariantCulture), long.Parse(f[8], System.Globalization.CultureInfo.InvariantCulture));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or OverflowException) { return default; }
        }

        public static string Describe(MachineTicks from, MachineTicks to)
        {
            long total = to.Total - from.Total;
            if (from.Total == 0 || total <= 0) return "";
            double Share(long a, long b) => (a - b) * 100.0 / total;
            return string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"; the machine's processors over the steady part: {Share(to.Total - to.Idle - to.Steal, from.Total - from.Idle - from.Steal):0.0} % busy, {Share(to.Steal, from.Steal):0.0} % taken by the host (steal), {Share(to.Idle, from.Idle):0.0} % idle");
        }
    }

    // The rasteriser's threads included: on a shared machine it moves far less than wall time.
    private static double CpuSeconds() => Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;

    /// <summary>What both hosts do before the first frame: data folder, seed, the first scene (the game boots itself).</summary>
    private static void Start(RunnerOptions o, string dataDir, World world)
    {
        // the game's boot seeds itself; the engine's scenes are seeded here
        if (o.Seed is { } seed && (o.TrackScene || o.TestScene || o.ThousandMeshes)) Engine.Random.InitState(seed);
        if (o.TrackScene)
        {
            Brakkon.TrackRunScene.View = o.TrackView switch { "junction" => Brakkon.TrackView.Junction, "bend" => Brakkon.TrackView.Bend, "obstacles" => Brakkon.TrackView.Obstacles, _ => Brakkon.TrackView.Running };
            Brakkon.TrackRunScene.Register(SceneManager.SceneCountInBuildSettings);
            world.LoadSceneNow(Brakkon.TrackRunScene.Name);
            return;
        }
        if (o.TestScene || o.ThousandMeshes)
        {
            if (!SceneManager.HasScene(TestScene.Name)) TestScene.Register(SceneManager.SceneCountInBuildSettings);
            world.LoadSceneNow(o.ThousandMeshes ? TestScene.DenseName : TestScene.Name);
            return;
        }
        RunnerGame.Register(o.Autoplay);
        RunnerServices.BeginRun();
        RunnerServices.Variables = o.RemoteVariables;
        RunnerServices.SharedUrl = o.ServicesUrl;
        var boot = new GameBootOptions { DataDir = dataDir, Offline = o.Offline, Seed = o.Seed, StartServices = RunnerServices.Start, LaunchUrl = o.OpenLink };
        if (o.Screen is { } screen)
        {
            // the seeded player lives in a folder of its own, made afresh: the player's own data is never touched
            string screenDir = Path.Combine(dataDir, "screen");
            if (Directory.Exists(screenDir)) Directory.Delete(screenDir, true);
            Directory.CreateDirectory(screenDir);
            ScreenScene.Register(screen);
            boot = boot with { DataDir = screenDir, FirstScene = GameScenes.MainSceneName, PlayerData = ScreenScene.StoreEarlierSession };
        }
        GameBoot.Start(boot, world);
    }

    /// <summary>The data folder and its log, before anything of the game runs.</summary>
    private static void UseDataFolder(string dataDir)
    {
        Application.PersistentDataPath = dataDir;
        Debug.SetLogFile(Path.Combine(dataDir, "player.log"));
    }

    /// <summary>The game's own report figures, each subsystem filling its keys.</summary>
    private static readonly Action<IDictionary<string, object>>[] GameFigures = { Brakkon.DataReport.Fill, Brakkon.MissionReport.Fill, Brakkon.CharacterReport.Fill, Brakkon.Driver.Drive.Report.Screens, Brakkon.Driver.Drive.Report.Upgrades, Brakkon.PanelReport.Fill, RunnerGame.FillFigures, RunReport.FillRunFigures };

    private static int Finish(RunnerOptions o, RunReport report, World world)
    {
        RunnerServices.Stop();
        if (o.ReportPath != null)
            foreach (Action<IDictionary<string, object>> fill in GameFigures)
            {
                try { fill(report.Figures); }
                catch (Exception e) { Debug.LogWarning($"--report: some of the game's figures could not be read ({e.Message}); they are left out"); }
            }
        if (o.ReportPath != null && !RunReport.WriteAtomically(o.ReportPath, report.ToJson(world), out string? error)) return Fail($"--report: {error}");
        return 0;
    }

    /// <summary>The room the check asks for: the player data written beside its last good copy, with the log's first lines.</summary>
    internal const int RoomNeededBytes = 64 * 1024;

    /// <summary>
    /// Whether the folder exists or can be made, and a file with the room of a first save can be
    /// written into it and removed: a full disk still makes an empty file, and would keep nothing.
    /// </summary>
    internal static bool CanWriteFolder(string folder, out string? why)
    {
        why = null;
        string probe = Path.Combine(folder, ".write-check-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            Directory.CreateDirectory(folder);
            using (var check = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
                check.Write(new byte[RoomNeededBytes]);
                check.Flush();
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            why = e.Message;
            return false;
        }
    }

    private static int Fail(string message, int code = 2)
    {
#pragma warning disable RS0030 // the command line's own error line, before any log exists
        Console.Error.WriteLine($"TinyBrakkonDash: {message}");
#pragma warning restore RS0030
        return code;
    }
}
