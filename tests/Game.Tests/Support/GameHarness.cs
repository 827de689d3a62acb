using Brakkon;
using Brakkon.Engine.UI;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Billing;
using Brakkon.KTPlugins.GameBalancing;
using Brakkon.KTPlugins.GameVariables;
using Brakkon.KTPlugins.Utilities;
using Brakkon.Platform;
using Brakkon.Services;

namespace Brakkon.Tests;

/// <summary>
/// The shipped game booted headless through its own <see cref="GameBoot"/>, as the Runner boots it,
/// into a data folder of its own: the start-up scenes, the age gate and licence passed as a player
/// passes them, the main menu, and the run. Everything is driven as a player drives it: buttons
/// pressed by click type or tapped through the UI camera, swipes, the back key; every wait is
/// bounded in frames. Offline unless asked; online, the local services run in the test on an
/// ephemeral loopback port. The fixtures are presets of it: each fills <see cref="Options"/> and adds
/// only what its tests are about.
/// </summary>
internal sealed class GameHarness : IDisposable
{
    /// <summary>Frames a second: the headless host's fixed step, as the Runner's.</summary>
    public const int Fps = 60;

    public sealed record Options
    {
        /// <summary>The local services on loopback (the leaderboard among them); false: a device without network.</summary>
        public bool Online { get; init; }
        /// <summary>The random seed the boot sets.</summary>
        public int Seed { get; init; } = 1218;
        /// <summary>The age the player chooses on the age gate of a first launch.</summary>
        public int Age { get; init; } = 25;
        /// <summary>A player who has played before: his age and the licence stored, the first-run tutorial behind him.</summary>
        public bool Returning { get; init; }
        /// <summary>
        /// A folder of the test's that outlives the harness (launches over one kept data folder, a
        /// restart from an earlier boot's files); null: a temporary folder of its own, deleted at the end.
        /// </summary>
        public string? DataDir { get; init; }
        /// <summary>The scene entered first: the start-up's, or the main scene straight away (<see cref="GameScenes.MainSceneName"/>).</summary>
        public string FirstScene { get; init; } = GameScenes.FirstScene;
        /// <summary>Lays the main scene's track (null: the level design's endless track).</summary>
        public Action? Track { get; init; }
        /// <summary>A part of the game on its own as the first scene (the track without a run, a manager over the player data).</summary>
        public Action? OwnScene { get; init; }
        /// <summary>What an earlier session stored, written over the player data before the first scene (after <see cref="Returning"/>'s).</summary>
        public Action? PlayerData { get; init; }
        /// <summary>A launch's state, set just before the first scene: the files the plugin layer reads, the network, a device fact.</summary>
        public Action? BeforeScene { get; init; }
        /// <summary>The services the boot is given instead of the local ones (a test's own service, an address nobody answers); online only.</summary>
        public Func<GameServiceNeeds, GameServiceAddresses?>? Services { get; init; }
        /// <summary>The widgets the text layer writes (null: the engine toolkit's, as shipped): a text test's own, to read what was written.</summary>
        public IUiWidgets? Widgets { get; init; }
        /// <summary>The boot runs on a worker thread of its own, as the window boots while it opens its window; the frames run on the test's thread.</summary>
        public bool BootOnWorker { get; init; }

        /// <summary>
        /// Work run on a thread of its own beside the boot, started after the process's reset as
        /// the window starts it (its warm-up), and joined once the boot is done.
        /// </summary>
        public Action? BesideTheBoot { get; init; }
        /// <summary>The headless host's fixed step.</summary>
        public double FrameSeconds { get; init; } = 1.0 / Fps;
        /// <summary>The device's clock (null: a manual clock of the host's own).</summary>
        public ManualClock? Clock { get; init; }
        /// <summary>Sound sources advanced each frame, as a window host advances them (the headless host does not).</summary>
        public bool Sound { get; init; }
        /// <summary>The device's wall clock (UTC) at launch, when no <see cref="Clock"/> is given; null: the manual clock's own start.</summary>
        public DateTime? DeviceUtc { get; init; }
        /// <summary>The local services' clock (what the server says the time is), online; null: the machine's.</summary>
        public TimeProvider? ServerTime { get; init; }
        /// <summary>
        /// Configuration files an earlier online launch of this build left downloaded, by name: each
        /// on disk under the plugin folder with the digests stored when it was written.
        /// </summary>
        public IReadOnlyDictionary<string, byte[]>? CachedFiles { get; init; }

        /// <summary>The link the game is launched with (a promotion's QR code opened it); empty: none.</summary>
        public string LaunchUrl { get; init; } = "";

        /// <summary>Sets up the price list service before the game's first request (online only).</summary>
        public Action<PricingService>? Pricing { get; init; }
        /// <summary>Online: game variables the services' remote configuration publishes (the maker's switches, "Branding").</summary>
        public IReadOnlyDictionary<string, string>? RemoteVariables { get; init; }

        /// <summary>Sets up the remote-variables service before the game's first request (online only): its variables, its files.</summary>
        public Action<RemoteConfigService>? Remote { get; init; }

        /// <summary>A device on a network where none of the maker's services answers (see <see cref="NoServiceAnswers"/>).</summary>
        public static Options Unanswered => new() { Online = true, Services = NoServiceAnswers };
    }

    private readonly string _dir;
    private readonly bool _ownDir;
    private readonly Options _options;
    private readonly List<(LogType Type, string Text)> _log = new();
    private GameServiceAddresses? _addresses;
    private bool _killed;

    public HeadlessHost Host { get; private set; }
    public LocalServices? Services { get; private set; }
    /// <summary>The news cards' pictures of the local services (online only).</summary>
    public NewsFeedImages? NewsImages { get; private set; }
    /// <summary>The remote-variables service of the local services (online only).</summary>
    public RemoteConfigService? RemoteConfig { get; private set; }
    /// <summary>The inbox service of the local services (online only).</summary>
    public InboxService? Inbox { get; private set; }
    /// <summary>The leaderboard service the harness started (online, with the keys).</summary>
    public LeaderboardService? Leaderboard { get; private set; }
    /// <summary>The redeem service of the local services (online only).</summary>
    public RedeemService? Redeem { get; private set; }
    /// <summary>The ticker service of the local services (online only).</summary>
    public TickerService? Ticker { get; private set; }
    /// <summary>The QR service of the local services (online only).</summary>
    public QrCodeService? Qr { get; private set; }
    /// <summary>The link the next launch (and a relaunch) is opened with; starts as the options'.</summary>
    public string LaunchUrl { get; set; } = "";
    /// <summary>The price list service of the local services (online only).</summary>
    public PricingService? Pricing { get; private set; }
    public string DataDir => _dir;
    /// <summary>The player data file this boot reads and writes.</summary>
    public string PrefsFile => Path.Combine(_dir, GameBoot.PrefsFileName);
    /// <summary>Whether the boot put the services in use.</summary>
    public bool Online { get; private set; }

    public GameManager Game => GameManager.instance ?? throw new InvalidOperationException("the main scene is not up");
    public GUIManager Gui => GUIManager.instance ?? throw new InvalidOperationException("there are no screens");
    public DataManager Data => DataManager.instance ?? throw new InvalidOperationException("there is no player data store");
    public PanelScreens Screens => PanelScreens.instance ?? throw new InvalidOperationException("the menu screens are not laid");
    public string Scene => Host.World.ActiveScene.Name;

    /// <summary>Boots the game; the first scene is entered, no frame has run yet.</summary>
    public GameHarness(Options? options = null)
    {
        _options = options ?? new Options();
        _ownDir = _options.DataDir is null;
        _dir = _options.DataDir ?? NewDataDir();
        LaunchUrl = _options.LaunchUrl;
        Directory.CreateDirectory(_dir);
        Host = Boot(seeded: false);
    }

    /// <summary>A fresh folder for a harness the test keeps across restarts.</summary>
    public static string NewDataDir() => Path.Combine(Path.GetTempPath(), "brakkon-harness", Guid.NewGuid().ToString("N"));

    /// <summary>Removes a folder <see cref="NewDataDir"/> gave, as far as it can (a file still held stays).</summary>
    public static void DeleteDataDir(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>A harness booted with the options, <paramref name="before"/> run on it, then at the main menu; disposed when any of that fails.</summary>
    public static GameHarness AtMenu(Options options, Action<GameHarness>? before = null)
    {
        var h = new GameHarness(options);
        try
        {
            before?.Invoke(h);
            h.ToMenu();
            return h;
        }
        catch
        {
            h.Dispose();
            throw;
        }
    }

    // A fresh process: the one reset, a new host, then the game's own boot over the data folder.
    private HeadlessHost Boot(bool seeded)
    {
        ResetProcess();
        Debug.MessageLogged += OnLog;
        if (!seeded && _options.CachedFiles is { } files) StoreDownloadedFiles(files);
        var host = new HeadlessHost(_options.FrameSeconds, _options.Clock ?? new ManualClock(_options.DeviceUtc));
        if (_options.Sound)
        {
            var clock = new GameObject("AudioClock");
            clock.AddComponent<AudioClock>();
            EngineObject.DontDestroyOnLoad(clock);
        }
        Host = host;
        var boot = new GameBootOptions
        {
            DataDir = _dir,
            Offline = !_options.Online,
            Seed = _options.Seed,
            StartServices = StartServices,
            FirstScene = _options.FirstScene,
            Track = _options.Track,
            OwnScene = _options.OwnScene,
            PlayerData = seeded ? null : StoreEarlierSession,
            BeforeFirstScene = _options.BeforeScene,
            Widgets = _options.Widgets,
            LaunchUrl = LaunchUrl,
        };
        Thread? beside = _options.BesideTheBoot is { } work ? new Thread(() => work()) { Name = "beside the boot" } : null;
        beside?.Start();
        if (!_options.BootOnWorker) Online = GameBoot.Start(boot, host.World);
        else
        {
            Exception? failed = null;
            var worker = new Thread(() =>
            {
                try { Online = GameBoot.Start(boot, host.World); }
                catch (Exception e) { failed = e; }
            });
            worker.Start();
            worker.Join();
            if (failed is not null) throw new InvalidOperationException("the boot on its worker thread failed", failed);
        }
        beside?.Join();
        return host;
    }

    /// <summary>
    /// The app is closed (the player data saved on the way out, unless it was killed) and started
    /// again over the same data folder: the process's memory is gone, the files stay (no seed is
    /// written again), the services run on. The first scene is entered, no frame has run yet.
    /// </summary>
    public void Relaunch(bool killed = false)
    {
        // killed: the memory goes before anything could be saved on the way out
        if (killed) ProcessState.ResetAll();
        Host.Dispose();
        Host = Boot(seeded: true);
    }

    // What an earlier session left in the player data: the age chosen, the licence accepted, the tutorial done; then the test's own.
    private void StoreEarlierSession()
    {
        if (_options.Returning)
        {
            PlayerPrefs.SetFloat(AgeGateManager.USER_AGE_KEY, _options.Age);
            PlayerPrefs.SetInt(QualityCheck.EulaAcceptedKey, 1);
            PlayerPrefs.SetInt("tutorial", 0);
        }
        _options.PlayerData?.Invoke();
    }

    // What an earlier launch of the same build left in the plugin layer's store: its version (so
    // nothing is wiped as for a new build) and the downloaded files with their digests.
    private void StoreDownloadedFiles(IReadOnlyDictionary<string, byte[]> files)
    {
        Application.PersistentDataPath = _dir;
        // the device reports the application's version as its build
        string build = Application.Version;
        KTPlayerPref.SetString(PluginsManager.KEY_BUILD_VERSION, build);
        KTPlayerPref.SetString(GameBalancingPlugin.KEY_BUILD_VERSION, build);
        string folder = KTDrovixManager.GetKTPluginsDataFolderPath() + CDNFileInfo.FOLDER_CDN_FILES;
        Directory.CreateDirectory(folder);
        foreach ((string name, byte[] bytes) in files)
        {
            File.WriteAllBytes(folder + name, bytes);
            string digest = CDNFileInfo.Md5Hex(bytes);
            KTPlayerPref.SetString(name + CDNFileInfo.LOCAL_MD5_SUFFIX, digest);
            KTPlayerPref.SetString(name + CDNFileInfo.COPY_MD5_SUFFIX, digest);
        }
        // the boot reads them back from disk, as a new process does
        ProcessState.Reset(typeof(KTPlayerPref), typeof(KTDrovixManager));
    }

    /// <summary>
    /// A device on a network where none of the maker's services answers: reachable, every address
    /// empty and the time servers on a closed loopback port, so each request fails at once (never
    /// reaching past this machine) and its caller takes its default.
    /// </summary>
    public static GameServiceAddresses NoServiceAnswers(GameServiceNeeds needs) => Nowhere;

    /// <summary>The addresses of a network where none of the maker's services answers, to fill in the ones a test runs.</summary>
    public static GameServiceAddresses Nowhere => new("", "", "", "", ClosedTimeServers, 0, "", "");

    /// <summary>A time server nobody answers: a closed loopback port, which refuses at once.</summary>
    public static readonly IReadOnlyList<string> ClosedTimeServers = new[] { "http://127.0.0.1:9/generate_204" };

    // As the Runner's: the timer and, with the keys, the remote configuration and the leaderboard
    // (or the test's own); a relaunch finds them running.
    private GameServiceAddresses? StartServices(GameServiceNeeds needs)
    {
        if (_addresses is not null) return _addresses;
        if (_options.Services is { } own) return _addresses = own(needs);
        RemoteConfigService? remote = needs.HasKeys ? RemoteConfigService.FromGameResources(needs.ResourcesRoot, needs.AesKey!, needs.AesIv!) : null;
        var options = new LocalServicesOptions { RemoteConfig = remote, SntpPort = -1 };
        if (_options.ServerTime is { } serverTime) options.Time = serverTime;
        options.Modules.Add(new TimerService(needs.TimerGameId));
        if (remote != null) remote.NewsFeeds = NewsFeedImages.DefaultFeeds();
        if (remote != null) _options.Remote?.Invoke(remote);
        if (remote != null && _options.RemoteVariables is { } variables)
            foreach ((string name, string value) in variables) remote.SetVariable(name, value);
        RemoteConfig = remote;
        NewsImages = new NewsFeedImages();
        options.Modules.Add(NewsImages);
        if (needs.HasKeys) options.Modules.Add(Inbox = new InboxService(needs.AesKey!, needs.AesIv!));
        // the boards are kept in the data folder, as the Runner keeps them: a later harness on the same folder finds them
        string? store = needs.DataDir.Length > 0 ? Path.Combine(needs.DataDir, "services") : null;
        if (needs.HasKeys) options.Modules.Add(Redeem = new RedeemService(needs.AesKey!, needs.AesIv!));
        options.Modules.Add(Ticker = new TickerService());
        if (needs.QrKey is { } qrKey && needs.QrIv is { } qrIv) options.Modules.Add(Qr = new QrCodeService(qrKey, qrIv));
        if (needs.HasKeys) options.Modules.Add(Leaderboard = new LeaderboardService(needs.LeaderboardGameId, needs.AesKey!, needs.AesIv!, storeFolder: store) { SignatureKey = needs.SignatureKey, PluginGameId = needs.PluginGameId });
        if (needs.HasKeys)
        {
            Pricing = new PricingService(needs.ResourcesRoot, needs.AesKey!, needs.AesIv!);
            _options.Pricing?.Invoke(Pricing);
            options.Modules.Add(Pricing);
        }
        Services = LocalServices.StartAsync(options).GetAwaiter().GetResult();
        string root = Services.Addresses.BaseUrl.TrimEnd('/');
        LocalServiceAddresses a = Services.Addresses;
        return _addresses = new GameServiceAddresses(a.BaseUrl, a.CountryUrl, a.CurrencyUrl, a.ImagesUrl, a.TimeServers, a.SntpPort,
            Services.GameVariablesUrl, root + TimerService.Path,
            needs.HasKeys ? root : null, needs.HasKeys ? root + LeaderboardService.GraphPrefix : null,
            needs.HasKeys ? LeaderboardService.SeedFriendIds : null)
        { PricingUrl = needs.HasKeys ? root + PricingService.Prefix : null };
    }

    // ---- what the game logged ----

    private void OnLog(LogType type, string text) { lock (_log) _log.Add((type, text)); }

    /// <summary>The lines logged since the boot (and across relaunches), oldest first.</summary>
    public List<(LogType Type, string Text)> Log { get { lock (_log) return _log.ToList(); } }

    /// <summary>The warnings and errors logged.</summary>
    public List<string> Problems { get { lock (_log) return _log.Where(l => l.Type != LogType.Log).Select(l => l.Text).ToList(); } }

    /// <summary>The errors logged.</summary>
    public List<string> Errors { get { lock (_log) return _log.Where(l => l.Type == LogType.Error).Select(l => l.Text).ToList(); } }

    public bool Logged(string fragment) { lock (_log) return _log.Exists(l => l.Text.Contains(fragment, StringComparison.Ordinal)); }

    /// <summary>Forgets the lines logged so far.</summary>
    public void ClearLog() { lock (_log) _log.Clear(); }

    // ---- the player data on disk ----

    /// <summary>A whole number as the player data file holds it now (null when the file does not hold it), whatever the store has in memory.</summary>
    public int? StoredInt(string key)
    {
        if (!File.Exists(PrefsFile)) return null;
        // the file ends with its seal, a comment line
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(PrefsFile), new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip });
        return doc.RootElement.TryGetProperty(key, out var e) && e.TryGetProperty("i", out var i) ? i.GetInt32() : null;
    }

    // ---- advancing ----

    /// <summary>One frame, after the work on its way has landed.</summary>
    public void Step()
    {
        AwaitReplies();
        Host.Step();
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !Application.QuitRequested; i++) Step();
    }

    /// <summary>Seconds, as whole frames of this host's step.</summary>
    public void RunSeconds(double seconds) => RunFrames(FramesOf(seconds));

    /// <summary>Seconds as whole frames of this host's step.</summary>
    public int FramesOf(double seconds) => (int)Math.Ceiling(seconds / Host.StepSeconds - 1e-9);

    public static int Frames(double seconds) => (int)Math.Ceiling(seconds * Fps - 1e-9);

    /// <summary>Runs frames until the condition holds, at most <paramref name="maxFrames"/>; whether it held.</summary>
    public bool TryRunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (Application.QuitRequested) break;
            Step();
        }
        return condition();
    }

    // Frames run far ahead of real time: work on a worker lands before the next frame, as on a device.
    private readonly WorkerWait _work = new();

    /// <summary>Waits (bounded) until the work the game handed to workers has come back (see <see cref="WorkerWait"/>).</summary>
    public void AwaitReplies() => _work.BeforeFrame();

    /// <summary>Runs until the condition holds; fails the test naming <paramref name="what"/> (and where the game stands) when it does not within the frames.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames, string what) =>
        Assert.True(TryRunUntil(condition, maxFrames), $"{what} (within {maxFrames} frames; {Where()})");

    /// <summary>Where the game stands, for a failing assertion.</summary>
    public string Where()
    {
        string gui = GUIManager.instance is { } g ? g.guiState.ToString() : "no screens";
        string popup = PopupManager.Instance?.Shown is { } p ? p.GetType().Name : "none";
        return $"scene {Scene}, screen {gui}, popup {popup}, frame {Time.FrameCount}";
    }

    // ---- the way in ----

    /// <summary>Through the start-up: the logos, a first launch's age gate and licence, the splash, up to the main menu.</summary>
    public void ToMenu()
    {
        if (GameManager.instance is { } gm && gm.MenuReady) return;
        RunUntil(() => Scene is GameScenes.LegalPermissions or GameScenes.Splash or GameScenes.MainSceneName, 20 * Fps, "the start-up never reached the age gate or the splash");
        if (Scene == GameScenes.LegalPermissions) PassAgeGate();
        RunUntil(() => GameManager.instance is { MenuReady: true } && Screens.mainMenu is { GameObject.ActiveInHierarchy: true }, 20 * Fps, "the main menu never came up");
    }

    /// <summary>On the age gate: the year of the options' age on the wheel, the tick, Accept; then the splash.</summary>
    public void PassAgeGate()
    {
        // the screen's components wake on its first frame
        // (a year given at an earlier launch leaves the licence alone)
        RunUntil(() => EngineObject.FindObjectOfType<AgeScroller>() is { cells.Count: > 0 } || (AgeGateManager.Age >= 0 && EngineObject.FindObjectOfType<LicenseAgreement>() != null), Fps, "the age gate's wheel never filled");
        Assert.True(AgeGatePass.Pass(_options.Age), "the age gate does not offer age " + _options.Age);
        RunUntil(() => Scene != GameScenes.LegalPermissions, 2 * Fps, "the licence, accepted, did not lead on");
    }

    /// <summary>From the main menu: Play pressed, until the run is live with its HUD.</summary>
    public void ToRun()
    {
        ToMenu();
        Press(ClickType.PlaceholderTutorial);
        RunUntil(() => Game.gameActive && Gui.guiState == GUIState.InGame, 10 * Fps, "the run never started");
    }

    // ---- the player's hands ----

    /// <summary>Presses the visible, uncovered button of that click type, as a tap on it would; fails when none is on screen.</summary>
    public void Press(ClickType type)
    {
        Assert.True(GUIClickEventReceiver.OnClick((int)type), $"no {type} button on screen ({Where()})");
        RunFrames(2);
    }

    /// <summary>Taps the widget's centre through the UI camera; false when it is not on screen or something covers it.</summary>
    public bool Tap(Behaviour widget)
    {
        if (!widget.GameObject.ActiveInHierarchy) return false;
        Vector2 at = ScreenPoint(widget.Transform);
        if (UICamera.Raycast(at) != widget.GameObject) return false;
        Host.Input.QueueTap(at);
        TryRunUntil(() => !Host.Input.HasPendingGestures, Fps);
        RunFrames(2);
        return true;
    }

    /// <summary>The screen point of a widget's centre (pixels, y up).</summary>
    public static Vector2 ScreenPoint(Transform t)
    {
        UIRoot root = UIRoot.Find(t)!;
        Vector3 local = root.Transform.InverseTransformPoint(t.Position);
        return root.UIToScreen(new Vector2(local.X, local.Y));
    }

    public enum Direction { Left, Right, Up, Down }

    /// <summary>A finger's swipe across the middle of the screen.</summary>
    public void Swipe(Direction direction)
    {
        StartSwipe(direction);
        TryRunUntil(() => !Host.Input.HasPendingGestures, Fps);
        RunFrames(2);
    }

    /// <summary>The same swipe begun, its frames left for the test to step (one at a time, to watch each).</summary>
    public void StartSwipe(Direction direction)
    {
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        Vector2 by = direction switch
        {
            Direction.Left => new Vector2(-120, 0),
            Direction.Right => new Vector2(120, 0),
            Direction.Up => new Vector2(0, 120),
            _ => new Vector2(0, -120),
        };
        Host.Input.QueueSwipe(centre, centre + by);
    }

    /// <summary>A finger's drag from a widget's centre by <paramref name="by"/> screen pixels (y up); false when the widget is not under the finger.</summary>
    public bool Drag(Behaviour widget, Vector2 by, int frames = 8)
    {
        if (!widget.GameObject.ActiveInHierarchy) return false;
        Vector2 at = ScreenPoint(widget.Transform);
        if (UICamera.Raycast(at) != widget.GameObject) return false;
        Host.Input.QueueSwipe(at, at + by, frames);
        TryRunUntil(() => !Host.Input.HasPendingGestures, Fps);
        RunFrames(2);
        return true;
    }

    /// <summary>The device's back key.</summary>
    public void Back()
    {
        Host.Input.KeyPress(KeyCode.Escape);
        RunFrames(2);
    }

    /// <summary>The game quits and is launched again on the same data folder (<see cref="Relaunch"/>); this harness, for chaining.</summary>
    public GameHarness Restart()
    {
        Relaunch();
        return this;
    }

    // ---- process state ----

    // What a fresh process would hold: every registered reset; then the facts of the test device.
    private void ResetProcess()
    {
        Debug.MessageLogged -= OnLog;
        ProcessState.ResetAll();
        // the device's language is a fact of the device, not of the machine the tests run on
        KTUtils.DeviceLanguageSource = static () => "English";
    }

    /// <summary>
    /// The process stops dead, as a kill does: no quit or pause handler runs, nothing more is saved,
    /// and the data folder stays as the disk holds it; a new harness on <see cref="DataDir"/> is the
    /// next launch. Nothing of the game runs after it (its disposal only drops what the test made).
    /// </summary>
    public void Kill()
    {
        if (_killed) return;
        _killed = true;
        // the store lets go of its file first: nothing the world does while it is dropped reaches
        // the disk; the world is disposed, not quit (no quit or pause handler, no flush), so the
        // engine forgets its objects as a new process would never have known them
        ProcessState.ResetAll();
        Host.World.Dispose();
        ProcessState.ResetAll();
        if (Services is not null) Services.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Services = null;
    }

    public void Dispose()
    {
        if (_killed)
        {
            ResetProcess();
            if (_ownDir) DeleteDataDir(_dir);
            return;
        }
        Host.Dispose();
        PlayerPrefs.Save();
        if (Services is not null) Services.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Services = null;
        ResetProcess();
        if (_ownDir) DeleteDataDir(_dir);
    }
}

/// <summary>Advances the sound sources by each frame's real time, as a window host does.</summary>
internal sealed class AudioClock : Behaviour
{
    protected override void LateUpdate() => Audio.Update(Time.UnscaledDeltaTime);
}
