using System.Numerics;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Brakkon.Engine.Desktop;

/// <summary>How the desktop window starts.</summary>
public sealed class DesktopOptions
{
    public string Title { get; set; } = "Tiny Brakkon Dash";
    public int WindowWidth { get; set; } = 1280;
    public int WindowHeight { get; set; } = 720;
    /// <summary>The game's own resolution; the window shows it scaled to fit.</summary>
    public int VirtualWidth { get; set; } = 1280;
    public int VirtualHeight { get; set; } = 720;
    /// <summary>Frames a second when the game sets no target (0: as fast as possible).</summary>
    public int DefaultFrameRate { get; set; } = 60;
    public bool VSync { get; set; }
    /// <summary>No frame cap at all, whatever the game asks (for measuring what a frame costs).</summary>
    public bool Uncapped { get; set; }
    public bool Sound { get; set; } = true;
    /// <summary>
    /// Milliseconds of a frame's own work within which work done ahead in steps (a scene built
    /// ahead, a splash's loads) may run another step (<see cref="AheadBudget"/>): about half a beat,
    /// so the frame's drawing and the meshes it sends still fit.
    /// </summary>
    public double AheadBudgetMs { get; set; } = 8;
}

/// <summary>
/// Runs the engine in a native window: real time, Raylib drawing, the mouse as a finger,
/// keys as swipes and taps, sound where a device exists. Focus loss and minimising reach the
/// game as application focus and pause; closing the window quits (stores flush).
/// One per process, on the thread that made it.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly DesktopOptions _options;
    private RaylibRenderBackend? _render;
    private RaylibAudioBackend? _audio;
    private readonly Stopwatch _wall = new();
    private bool _focused = true, _minimised, _open, _quitDone;
    private int _appliedFps = int.MinValue;
    private bool _mouseDown;
    private double _last;

    public DesktopHost(DesktopOptions? options = null)
    {
        _options = options ?? new DesktopOptions();
        World = World.HasCurrent ? World.Current : new World();
    }

    public World World { get; }
    public InputFeed Input => Engine.Input.Feed;
    public int Frames { get; private set; }
    /// <summary>Wall seconds since the first frame.</summary>
    public double WallSeconds => _wall.Elapsed.TotalSeconds;
    /// <summary>Set when the player closed the window.</summary>
    public bool CloseRequested { get; private set; }
    public string? ScreenshotError => _render?.ScreenshotError;
    public bool ScreenshotTaken => _render?.ScreenshotTaken ?? false;
    public int LastDrawCalls => _render?.LastDrawCalls ?? 0;
    public int LastInstances => _render?.LastInstances ?? 0;
    public long LastVertices => _render?.LastVertices ?? 0;
    public long LastTriangles => _render?.LastTriangles ?? 0;
    /// <summary>Seconds summed over all frames: the engine's frame (no drawing), drawing and presenting, and the wait for the frame rate.</summary>
    public double SimulationSeconds { get; private set; }
    /// <summary>What the main thread allocated in the last frame's world step and sound, and in its drawing (scene walk, 3D, UI, present).</summary>
    public long LastStepBytes { get; private set; }
    public long LastDrawBytes { get; private set; }
    public double DrawSeconds { get; private set; }
    /// <summary>The backend's split of <see cref="DrawSeconds"/>: views, UI, present; and the uploads it made.</summary>
    public (double views, double ui, double present, int meshUploads, int textureUploads) BackendSplit =>
        _render == null ? default : (_render.ViewSeconds, _render.UISeconds, _render.PresentSeconds, _render.MeshUploads, _render.TextureUploads);

    /// <summary>Frames drawn into the picture kept in the window (while <see cref="Application.IdleFrameRate"/> is set) whole, in part, or not at all; the pixels the parts redrew; the frames drawn twice.</summary>
    public (int whole, int part, int same, long partPixels, int twice) KeptPicture =>
        _render == null ? default : (_render.PictureWhole, _render.PicturePart, _render.PictureSame, _render.PicturePartPixels, _render.PictureTwice);

    /// <summary>What the last frame drew and showed of the screen: everything, a rectangle, or nothing (a kept picture, still).</summary>
    public ViewChange LastFrameChange => _render?.LastFrameChange ?? ViewChange.Everything;
    public (int X, int Y, int Width, int Height) LastFrameArea => _render?.LastFrameArea ?? default;

    /// <summary>The drawing backend, once the window is open.</summary>
    internal RaylibRenderBackend? Render => _render;

    /// <summary>Called after each frame's simulation with its cost in seconds (drawing excluded).</summary>
    public Action<double>? FrameSimulated { get; set; }
    /// <summary>Called after each frame's drawing with its cost in seconds, from the start of drawing to the end of the buffer swap.</summary>
    public Action<double>? FrameDrawn { get; set; }
    /// <summary>Meshes first sent while drawing after the scene had loaded (see <see cref="MeshPreparation"/>).</summary>
    public int MeshUploadsInPlay => _render?.MeshUploadsInPlay ?? 0;

    /// <summary>
    /// Opens the window. False, with the reason, when no display can be had. Each of
    /// <paramref name="whileOpening"/> (a host's boot, its fonts) runs on a worker thread of its own
    /// while this one makes the window and its GL context, which only this thread may touch; they are
    /// joined before this returns, and what one threw is thrown here. They see the virtual screen's
    /// size but no backend: the drawing and sound backends are handed to the engine only after the
    /// join, so they must neither draw nor sound, and nothing here races them.
    /// </summary>
    public bool Open(out string? error, params Action[] whileOpening)
    {
        error = null;
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            error = "no display (DISPLAY is not set); run under xvfb-run or use --headless";
            return false;
        }
        NativeHeap.KeepMemory();
        Screen.SetResolution(_options.VirtualWidth, _options.VirtualHeight, false);
        var alongside = new Alongside[whileOpening.Length];
        for (int i = 0; i < whileOpening.Length; i++) alongside[i] = Alongside.Start(whileOpening[i]);
        bool opened = OpenWindow();
        foreach (Alongside a in alongside) a.Join();
        if (!opened || _render is null) { error = _openError ?? "the window could not be opened"; return false; }
        Graphics.Backend = _render;
        if (_audio != null) Audio.Backend = _audio;
        AheadBudget.Milliseconds = _options.AheadBudgetMs;
        ApplyFrameRate();
        _wall.Start();
        _last = Clock.RealtimeSeconds;
        return true;
    }

    private string? _openError;

    // The window, the GL context and the backends, on this thread; the engine is not told of them yet.
    private bool OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var flags = ConfigFlags.ResizableWindow;
        if (_options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        if (!NativeWindow.TryOpen(_options.WindowWidth, _options.WindowHeight, _options.Title, out _openError)) return false;
        _open = true;
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not "close"
        Raylib.SetWindowMinSize(320, 180);
        _render = new RaylibRenderBackend { AfterSwap = AfterSwap, BeforeSwap = BeforeSwap };
        _render.EnsureScreen(_options.VirtualWidth, _options.VirtualHeight);
        if (_options.Sound) _audio = RaylibAudioBackend.TryOpen();
        // The host keeps the frame rate itself (FrameBeat): raylib's cap stays off.
        Raylib.SetTargetFPS(0);
        return true;
    }

    /// <summary>Work run on a worker thread beside the window's opening; its failure is thrown again on the joining thread.</summary>
    private sealed class Alongside
    {
        private readonly Thread _thread;
        private System.Runtime.ExceptionServices.ExceptionDispatchInfo? _failed;

        private Alongside(Action work)
        {
            _thread = new Thread(() =>
            {
                try { work(); }
                catch (Exception e) { _failed = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e); }
            }) { Name = "boot beside the window", IsBackground = true };
        }

        public static Alongside Start(Action work)
        {
            var a = new Alongside(work);
            a._thread.Start();
            return a;
        }

        public void Join()
        {
            _thread.Join();
            _failed?.Throw();
        }
    }

    /// <summary>A PNG of the next frame drawn (written to a temporary name, then moved into place).</summary>
    public void RequestScreenshot(string path) => _render?.RequestScreenshot(path);

    /// <summary>Runs one frame: window events, input, the engine's frame, sound, drawing.</summary>
    public void Step()
    {
        if (!_open) throw new InvalidOperationException("the window is not open");
        if (Raylib.WindowShouldClose()) { CloseRequested = true; Application.Quit(); }
        WatchFocus();
        PollInput();
        ApplyFrameRate();

        double now = Clock.RealtimeSeconds;
        double dt = Math.Max(0, now - _last);
        _last = now;
        long t0 = Stopwatch.GetTimestamp();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        World.Step(dt);
        double sim = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        Audio.Update((float)dt);
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        LastStepBytes = a1 - a0;
        FrameSimulated?.Invoke(sim);
        long t1 = Stopwatch.GetTimestamp();
        _drawStart = t1;
        // A screen the game says holds still keeps its picture in the window and draws only what changed.
        if (_render != null) _render.KeepPicture = Application.IdleFrameRate > 0 || Application.ScreenMostlyStill;
        long a2 = GC.GetAllocatedBytesForCurrentThread();
        RenderPipeline.RenderFrame();
        LastDrawBytes = GC.GetAllocatedBytesForCurrentThread() - a2;
        bool settled = MeshPreparation.SceneSettled;
        if (settled && !_sceneSettled) CompactAfterLoad();
        _sceneSettled = settled;
        _heapLevel.AfterFrame(settled);
        long t2 = Stopwatch.GetTimestamp();
        SimulationSeconds += sim;
        Frames++;
        // Frame-to-frame times past the first second (start-up and first draws compile shaders): a
        // drawn frame's swap ends just before, so these are the times between the pictures shown.
        if (_lastFrameEnd != 0 && Frames > 60)
        {
            int bin = (int)(Stopwatch.GetElapsedTime(_lastFrameEnd, t2).TotalMilliseconds * 10);
            _frameTimes[Math.Min(bin, _frameTimes.Length - 1)]++;
            _frameTimesCount++;
        }
        _lastFrameEnd = t2;
    }

    private bool _sceneSettled;
    private readonly HeapLevel _heapLevel = new(YoungGeneration.Budget, NativeHeap.FrameHeadroom);

    /// <summary>
    /// Once a scene's loading frames are over, one full compacting collection: a load leaves
    /// garbage and free space behind (templates copied, files read, meshes built; after the main
    /// scene 6 to 9 MB of a 35 MB heap) that steady play, allocating almost nothing, would keep
    /// for minutes. It lands on the frame that prepares the rest of the scene's meshes, already a long one.
    /// An aggressive one: the space the load's garbage took is handed back to the system too (a
    /// forced collection kept it committed for the next allocations, about 19 MB for the main scene).
    /// What play comes to hold anyway is taken a few seconds later (<see cref="HeapLevel"/>).
    /// </summary>
    private void CompactAfterLoad()
    {
        _render?.ReleaseScratch();
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    private readonly int[] _frameTimes = new int[2001]; // tenths of a millisecond, the last bin is 200 ms and more
    private int _frameTimesCount;
    private long _lastFrameEnd;

    /// <summary>
    /// The median time from one frame to the next (one picture shown to the next), in milliseconds (0 before the first second).
    /// On a shared machine it says more than the mean: other work's bursts move the mean, not the median.
    /// </summary>
    public double MedianFrameMs => FrameMsAt(0.5);

    /// <summary>The frame-to-frame time (ms) that this share of frames past the first second stays under.</summary>
    public double FrameMsAt(double share)
    {
        int seen = 0;
        for (int i = 0; i < _frameTimes.Length; i++)
            if ((seen += _frameTimes[i]) >= share * _frameTimesCount && _frameTimesCount > 0) return (i + 0.5) / 10.0;
        return 0;
    }

    /// <summary>Frames until the game quits, the window closes or <paramref name="stop"/> says so.</summary>
    public void Run(Func<bool>? stop = null)
    {
        while (!Application.QuitRequested && !CloseRequested && (stop == null || !stop())) Step();
    }

    /// <summary>The game's quit handlers and store flush, once.</summary>
    public void Quit()
    {
        if (_quitDone) return;
        _quitDone = true;
        World.Quit();
    }

    private void ApplyFrameRate()
    {
        double now = Clock.RealtimeSeconds;
        int fps = FrameRateFor(_options, Application.TargetFrameRate, Application.IdleFrameRate, _still.SecondsStill(Application.IdleFrameRate, _lastInputAt, now));
        if (fps == _appliedFps) return;
        _appliedFps = fps;
        _pacer.Beat = new FrameBeat(fps > 0 ? Stopwatch.Frequency / fps : 0);
    }

    /// <summary>
    /// The frame rate to keep (0: no cap): the game's target, else the default; a still screen
    /// (the game's idle rate set) that nobody has touched for <see cref="IdleAfterSeconds"/> at
    /// the idle rate; nothing capped when measuring uncapped.
    /// </summary>
    internal static int FrameRateFor(DesktopOptions options, int target, int idle, double secondsSinceInput)
    {
        if (options.Uncapped) return 0;
        int fps = target > 0 ? target : options.DefaultFrameRate;
        if (idle > 0 && (fps <= 0 || idle < fps) && secondsSinceInput >= IdleAfterSeconds) fps = idle;
        return fps;
    }

    /// <summary>Seconds without input before a screen that allows it drops to <see cref="Application.IdleFrameRate"/>.</summary>
    public const double IdleAfterSeconds = 1.0;
    private double _lastInputAt;
    private StillScreen _still;
    private Vector2 _lastMouse;

    // The frame is drawn (the software renderer's threads have finished it): its picture waits for
    // its beat, so the swap after the wait is only the copy and shows on the beat. A frame with a
    // scene switch under way only counts off the frames the switch takes (an asynchronous load's),
    // as do the frames the game only counts behind a still cover: nothing in them moves on the
    // beat, so they go out at once.
    private void BeforeSwap()
    {
        if (World.SceneSwitchUnderWay || Application.FramesOnlyCounted) _pacer.ShowNow();
        else _pacer.Ready();
    }

    private void AfterSwap()
    {
        // a kept picture is shown without a swap (so without BeforeSwap); one that only counts goes out at once as well
        if (_render is { ShownWithoutSwap: true } && (World.SceneSwitchUnderWay || Application.FramesOnlyCounted)) _pacer.ShowNow();
        long now = Stopwatch.GetTimestamp();
        int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1);
        long heldBeforeSwap = _pacer.Swapped(gc0 - _gc0, gc1 - _gc1);
        _gc0 = gc0; _gc1 = gc1;
        if (_drawStart != 0)
        {
            double drawn = (now - _drawStart - heldBeforeSwap) / (double)Stopwatch.Frequency;
            DrawSeconds += drawn;
            FrameDrawn?.Invoke(drawn);
        }
        _drawStart = 0;
        // Input is read after the wait and the swap, as late as it can be before the next frame uses it.
        Raylib.PollInputEvents();
        _pacer.Started();
    }
    private long _drawStart;
    private int _gc0, _gc1;
    private readonly FramePacer _pacer = new(Stopwatch.GetTimestamp, Wait, Stopwatch.Frequency);

    /// <summary>Seconds summed over all frames waiting for the frame rate.</summary>
    public double WaitSeconds => _pacer.WaitTicks / (double)Stopwatch.Frequency;

    /// <summary>The last frame's times (see <see cref="FrameTiming"/>).</summary>
    public FrameTiming LastFrameTiming => _pacer.Last;

    /// <summary>Ticks at the end of a wait that are spun rather than slept.</summary>
    internal static readonly long SpinTicks = Stopwatch.Frequency / 500;

    /// <summary>
    /// Waits until <paramref name="due"/> (stopwatch ticks): sleeps all but the last two milliseconds
    /// and spins those. raylib's own wait sleeps all but the last twentieth of what it is given, and
    /// that sleep, short as it is, ended up to a millisecond or two past the beat on a busy machine
    /// (the frame then shows a beat's length and more after the one before); a spin ends on time.
    /// </summary>
    private static long Wait(long due)
    {
        long left = due - Stopwatch.GetTimestamp(), overslept = 0;
        if (left > 2 * SpinTicks)
        {
            long wake = due - SpinTicks;
#pragma warning disable RS0030 // the frame's own wait for its beat, where the host has nothing else to do
            Thread.Sleep(TimeSpan.FromSeconds((left - SpinTicks) / (double)Stopwatch.Frequency));
#pragma warning restore RS0030
            long t = Stopwatch.GetTimestamp();
            overslept = Math.Max(1, t - wake);
            left = due - t;
        }
        while (Stopwatch.GetTimestamp() < due) Thread.SpinWait(32);
        return overslept;
    }

    private void WatchFocus()
    {
        bool minimised = Raylib.IsWindowMinimized() || Raylib.IsWindowHidden();
        bool focused = Raylib.IsWindowFocused() && !minimised;
        // As a phone does: focus goes before the pause, and the pause ends before focus returns.
        if (!focused && _focused) { _focused = false; World.SetApplicationFocus(false); }
        if (minimised != _minimised) { _minimised = minimised; World.SetApplicationPause(minimised); }
        if (focused && !_focused) { _focused = true; World.SetApplicationFocus(true); }
        // What the window showed while away (covered, minimised) is not trusted: the next frame is drawn whole.
        if (!focused) ForgetPicture();
    }

    /// <summary>The next frame draws and shows the whole screen, whatever it kept.</summary>
    public void ForgetPicture() => _render?.ForgetPicture();

    private void PollInput()
    {
        InputFeed feed = Engine.Input.Feed;
        var (rx, ry, rw, rh) = RaylibRenderBackend.FitRect(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), _options.VirtualWidth, _options.VirtualHeight);
        Vector2 m = Raylib.GetMousePosition();
        // Window pixels (y down, letterboxed) to the game's pixels (y up).
        var p = new Vector2((m.X - rx) * _options.VirtualWidth / rw, _options.VirtualHeight - (m.Y - ry) * _options.VirtualHeight / rh);
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down || m != _lastMouse || Raylib.GetKeyPressed() != 0 || feed.HasPendingGestures || Engine.Input.TouchCount > 0) _lastInputAt = Clock.RealtimeSeconds;
        _lastMouse = m;
        if (down && !_mouseDown) feed.TouchDown(0, p);
        else if (down) feed.TouchMove(0, p);
        else if (_mouseDown) feed.TouchUp(0, p);
        _mouseDown = down;

        KeyMapper.Poll(feed);
    }

    public void Dispose()
    {
        Quit();
        if (!_open) return;
        _open = false;
        Graphics.Backend = new NullRenderBackend();
        Audio.Backend = new NullAudioBackend();
        _audio?.Dispose();
        _render?.Dispose();
        Raylib.CloseWindow();
    }
}

/// <summary>
/// How long a still screen (the game's idle rate set) has been left alone: since the last input,
/// or since the screen came up when that was later. A screen that has just come up, as the main
/// menu does at launch before anybody touched the window, is not yet idle: its opening is drawn
/// at the full rate, and only a second without input brings the idle rate.
/// </summary>
internal struct StillScreen
{
    private double _since;
    private bool _still;

    /// <summary>Seconds the screen has been still at <paramref name="now"/> (0 when the game sets no idle rate).</summary>
    public double SecondsStill(int idleRate, double lastInputAt, double now)
    {
        if (idleRate <= 0) { _still = false; return 0; }
        if (!_still) { _still = true; _since = now; }
        return now - Math.Max(lastInputAt, _since);
    }
}

/// <summary>
/// Holds the frame rate: frames are due on a fixed beat of <see cref="FrameTicks"/> (stopwatch
/// ticks), and <see cref="Next"/> says how long to wait after a frame. Raylib's own cap starts each
/// wait from the end of the last one, so every late frame (a busy core, a scene load) is time lost
/// for good; on the beat a frame a little late is followed by one without a wait. More than a
/// frame behind, the beat starts again from now instead of rushing to make up for it.
/// </summary>
internal struct FrameBeat
{
    private long _due;

    public FrameBeat(long frameTicks) { FrameTicks = frameTicks; _due = 0; }

    /// <summary>Ticks a frame (0: no cap).</summary>
    public long FrameTicks { get; }

    /// <summary>A frame went out at <paramref name="now"/> without waiting: the next one is due a beat after it.</summary>
    public void Restart(long now) => _due = now;

    /// <summary>Ticks to wait, from <paramref name="now"/>, before the next frame starts.</summary>
    public long Next(long now)
    {
        if (FrameTicks <= 0) return 0;
        _due = _due == 0 ? now + FrameTicks : _due + FrameTicks;
        if (now - _due > FrameTicks) { _due = now; return 0; }
        return Math.Max(0, _due - now);
    }
}

/// <summary>
/// The software renderer allocates and frees large blocks every frame (its scene bins, the
/// instance buffers). glibc hands such blocks back to the system each time, and every return
/// stops all cores to flush their address caches. Keeping freed memory in the process avoids it.
/// </summary>
internal static class NativeHeap
{
#pragma warning disable IDE1006 // glibc's own names for mallopt's parameters
    private const int M_TRIM_THRESHOLD = -1, M_MMAP_THRESHOLD = -3, M_ARENA_MAX = -8;
#pragma warning restore IDE1006

    /// <summary>Blocks below this come from the heap and stay with the process when freed (<see cref="KeepMemory"/>).</summary>
    private const int KeptBlocksBelow = 256 * 1024 * 1024;
    /// <summary>While <see cref="LargeBlocksReturned"/> holds: blocks from this size are mapped apart and go back to the system when freed.</summary>
    internal const int ReturnedBlocksFrom = 1024 * 1024;
    private static bool _keeping;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallOpt(int param, int value);

    public static void KeepMemory()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _keeping = MallOpt(M_MMAP_THRESHOLD, KeptBlocksBelow) == 1;
            _ = MallOpt(M_TRIM_THRESHOLD, 512 * 1024 * 1024);
            // The threads beside the main one (the boot's and the fonts' workers, the runtime's,
            // the rasteriser's) share few heaps instead of one each: glibc gave every thread that
            // ever allocated a heap of its own, about 50 in a window run, each holding its pages.
            // Set here it only caps what glibc makes once its first eight heaps exist; the Runner's
            // window starts with MALLOC_ARENA_MAX=1, every thread in the main heap from the first,
            // and this then changes nothing.
            _ = MallOpt(M_ARENA_MAX, 2);
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    /// <summary>
    /// For a one-off piece of work with large blocks of its own (a capture of the window: its
    /// pixels twice over and the PNG's buffers, about 7 MB at 1280x720): while the returned scope
    /// lasts, blocks from <see cref="ReturnedBlocksFrom"/> are mapped apart, so freeing them gives
    /// them back instead of keeping them in the heap for the rest of the session.
    /// </summary>
    public static LargeBlockScope LargeBlocksReturned()
    {
        if (!_keeping) return default;
        try { return new LargeBlockScope(MallOpt(M_MMAP_THRESHOLD, ReturnedBlocksFrom) == 1); }
        catch (EntryPointNotFoundException) { return default; }
    }

    /// <summary>Puts the kept threshold back when disposed.</summary>
    public readonly ref struct LargeBlockScope
    {
        private readonly bool _changed;
        internal LargeBlockScope(bool changed) => _changed = changed;
        public void Dispose()
        {
            if (_changed) _ = MallOpt(M_MMAP_THRESHOLD, KeptBlocksBelow);
        }
    }

    /// <summary>
    /// The main heap's room beyond what a settled scene holds, for what frames allocate and free: the
    /// software renderer bins each batch of triangles into blocks of 64 KB, freed once its threads
    /// have drawn it, and a busier frame (more of the track in view) needs more of them
    /// at once; first textures and label pictures land among them. Over half an hour the heap grew
    /// by up to 7 MB after the main scene's load (54 to 61 MB), a step at each new busiest frame;
    /// this much of blocks held together brings it to about that level (12 MB went 2.6 MB beyond).
    /// </summary>
    public const int FrameHeadroom = 10 * 1024 * 1024;

    /// <summary>Block size of the room: the software renderer's own, so the room is laid as its frames take it.</summary>
    internal const int ReserveBlock = 64 * 1024;

    /// <summary>One block of <see cref="ReserveBlock"/> bytes from the heap, written so its pages are the process's; zero where the heap is not glibc's or has none to give.</summary>
    public static unsafe IntPtr TakeBlock()
    {
        if (!OperatingSystem.IsLinux()) return IntPtr.Zero;
        void* block;
        try { block = NativeMemory.Alloc(ReserveBlock); }
        catch (OutOfMemoryException) { return IntPtr.Zero; }
        // written, so the pages are there; untouched ones would only be mapped
        NativeMemory.Fill(block, ReserveBlock, 0x5A);
        return (IntPtr)block;
    }

    /// <summary>Hands a block from <see cref="TakeBlock"/> back to the heap, which keeps its pages (<see cref="KeepMemory"/>).</summary>
    public static unsafe void GiveBlock(IntPtr block)
    {
        if (block != IntPtr.Zero) NativeMemory.Free((void*)block);
    }
}

/// <summary>
/// Takes what play would come to hold over minutes once a scene has settled: the youngest
/// generation's budget (<see cref="YoungGeneration"/>) and the native heap's room for busy frames
/// (<see cref="NativeHeap.FrameHeadroom"/>). Play that took them bit by bit made the working set
/// creep; taken here, later collections and frames reuse the same pages and it holds its level.
/// It starts <see cref="AfterFrames"/> frames into a settled scene, so the start-up's short
/// scenes, gone by then, never pay for it, and is spread over <see cref="Frames"/> frames of about
/// a millisecond each instead of one frame of ten (the native blocks are held until the last, so
/// the heap grows by them). A scene left before the last frame gives the blocks back and starts
/// again in the next one.
/// </summary>
internal sealed class HeapLevel
{
    /// <summary>Frames a scene stays settled before the taking starts (3 s at 60 frames a second).</summary>
    public const int AfterFrames = 180;
    /// <summary>Frames the taking is spread over.</summary>
    public const int Frames = 8;

    private readonly long _budget, _room;
    private readonly List<IntPtr> _blocks = new(256);
    private int _settledFrames, _step;

    public HeapLevel(long budget, long room) { _budget = Math.Max(0, budget); _room = Math.Max(0, room); }

    /// <summary>Frames of the taking done in this scene (0 before, <see cref="Frames"/> when done).</summary>
    public int StepsDone => _step;

    /// <summary>Native blocks held now (all given back after the last frame).</summary>
    public int BlocksHeld => _blocks.Count;

    /// <summary>Bytes of short-lived pieces allocated, blocks reserved, over the whole taking so far.</summary>
    public long PiecesAllocated { get; private set; }
    public long RoomReserved { get; private set; }

    /// <summary>Called after each drawn frame with whether the scene has settled.</summary>
    public void AfterFrame(bool settled)
    {
        if (!settled)
        {
            // a new scene: whatever was taken for the last one was its own; start again
            if (_settledFrames > 0 && _step < Frames) GiveBack();
            _settledFrames = 0; _step = 0;
            return;
        }
        if (_step >= Frames || ++_settledFrames <= AfterFrames) return;
        _step++;
        PiecesAllocated += YoungGeneration.Allocate(Share(_budget));
        long room = Share(_room);
        for (long taken = 0; taken < room; taken += NativeHeap.ReserveBlock)
        {
            IntPtr block = NativeHeap.TakeBlock();
            if (block == IntPtr.Zero) break;
            _blocks.Add(block);
            RoomReserved += NativeHeap.ReserveBlock;
        }
        if (_step < Frames) return;
        GiveBack();
        // the budget spent: its collection now, so the space is committed from this frame on
        if (_budget > 0) GC.Collect(0, GCCollectionMode.Forced, blocking: true);
    }

    private long Share(long total) => _step < Frames ? total / Frames : total - total / Frames * (Frames - 1);

    private void GiveBack()
    {
        foreach (IntPtr block in _blocks) NativeHeap.GiveBlock(block);
        _blocks.Clear();
    }
}

/// <summary>
/// The managed heap's youngest generation, as steady play uses it. The collection that ends a
/// load hands its space back; play then allocates a few KB a minute while running and a results
/// screen's worth between runs, so the generation fills its budget again over minutes and the
/// working set creeps up by that much. Taken again at once, the level is reached at load and held:
/// each later collection of the generation reuses the same space.
/// </summary>
internal static class YoungGeneration
{
    /// <summary>The runtime setting that caps the youngest generation's budget (the Runner's runtimeconfig sets it).</summary>
    public const string BudgetSetting = "System.GC.Gen0MaxBudget";

    /// <summary>The capped budget in bytes, or 0 when none is set: uncapped, the runtime sizes it by the processor's cache, several times as much.</summary>
    public static long Budget => BudgetFrom(AppContext.GetData(BudgetSetting));

    /// <summary>A runtime setting's value as bytes (its text in decimal or 0x hexadecimal, or a number); 0 for anything else.</summary>
    internal static long BudgetFrom(object? value)
    {
        switch (value)
        {
            case long l: return Math.Max(0, l);
            case int i: return Math.Max(0, i);
            case ulong u: return (long)Math.Min(u, long.MaxValue);
            case string s:
                s = s.Trim();
                if (s.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
                    ? long.TryParse(s.AsSpan(2), System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out long hex)
                    : long.TryParse(s, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out hex))
                    return hex;
                return 0;
            default: return 0;
        }
    }

    /// <summary>Pieces small enough for the youngest generation (the large object heap starts at 85,000 bytes).</summary>
    private const int Piece = 8 * 1024;
    private static byte[]? _piece;

    /// <summary>Allocates at least <paramref name="bytes"/> in short-lived pieces, no collection asked for; returns the bytes allocated.</summary>
    public static long Allocate(long bytes)
    {
        if (bytes <= 0) return 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        while (GC.GetAllocatedBytesForCurrentThread() - before < bytes) _piece = new byte[Piece];
        _piece = null;
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}

/// <summary>
/// The keyboard as the game reads it: arrows and WASD are the arrow keys (a run takes each as its
/// swipe on the frame it is pressed), Space is Space (a run's tap), Escape is the back key. Scripts'
/// swipes and taps are finger strokes through the middle of the screen.
/// </summary>
public static class KeyMapper
{
    /// <summary>A swipe's travel, as a share of the screen height.</summary>
    public const float SwipeLength = 0.25f;
    public const int SwipeFrames = 4;

    /// <summary>The window's keys and the game's key each stands for.</summary>
    public static readonly IReadOnlyList<(KeyboardKey Key, KeyCode Game)> Keys = new[]
    {
        (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.W, KeyCode.UpArrow),
        (KeyboardKey.Down, KeyCode.DownArrow), (KeyboardKey.S, KeyCode.DownArrow),
        (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.A, KeyCode.LeftArrow),
        (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.D, KeyCode.RightArrow),
        (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Escape, KeyCode.Escape),
    };

    internal static void Poll(InputFeed feed) => Press(feed, static k => Raylib.IsKeyPressed(k));

    /// <summary>The keys pressed since the last frame, each once as the game's key (an arrow and its letter pressed together are one press).</summary>
    public static void Press(InputFeed feed, Func<KeyboardKey, bool> isPressed)
    {
        for (int i = 0; i < Keys.Count; i++)
        {
            if (!isPressed(Keys[i].Key)) continue;
            bool already = false;
            for (int j = 0; j < i && !already; j++) already = Keys[j].Game == Keys[i].Game && isPressed(Keys[j].Key);
            if (!already) feed.KeyPress(Keys[i].Game);
        }
    }

    /// <summary>Queues a finger stroke from the screen's centre; false for a direction it does not know.</summary>
    public static bool Swipe(InputFeed feed, string direction, int width, int height)
    {
        Vector2 c = new(width * 0.5f, height * 0.5f);
        float d = height * SwipeLength;
        Vector2 delta = direction switch
        {
            "up" => new Vector2(0, d), "down" => new Vector2(0, -d),
            "left" => new Vector2(-d, 0), "right" => new Vector2(d, 0),
            _ => new Vector2(float.NaN),
        };
        if (float.IsNaN(delta.X)) return false;
        feed.QueueSwipe(c - delta * 0.5f, c + delta * 0.5f, SwipeFrames);
        return true;
    }

    public static void Tap(InputFeed feed, int width, int height) => feed.QueueTap(new Vector2(width * 0.5f, height * 0.5f));
}
