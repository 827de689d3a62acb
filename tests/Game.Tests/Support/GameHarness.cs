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
/// ephemeral loopback port.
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
        /// Boots on this data folder as a later launch finds it (one an earlier harness left, quit or
        /// killed); the harness neither makes nor deletes it. Null: a fresh folder of its own.
        /// </summary>
        public string? DataDir { get; init; }
        /// <summary>The device's wall clock (UTC) at launch; null: the manual clock's own start.</summary>
        public DateTime? DeviceUtc { get; init; }
        /// <summary>The local services' clock (what the server says the time is), online; null: the machine's.</summary>
        public TimeProvider? ServerTime { get; init; }
        /// <summary>Sets up the price list service before the game's first request (online only).</summary>
        public Action<PricingService>? Pricing { get; init; }
    }

    private readonly IUiWidgets _widgets = UiWidgets.Current;
    private readonly string _dir;
    private readonly bool _ownsDir;
    private readonly Options _options;
    private bool _killed;

    public HeadlessHost Host { get; }
    public LocalServices? Services { get; private set; }
    /// <summary>The news cards' pictures of the local services (online only).</summary>
    public NewsFeedImages? NewsImages { get; private set; }
    /// <summary>The remote-variables service of the local services (online only).</summary>
    public RemoteConfigService? RemoteConfig { get; private set; }
    /// <summary>The price list service of the local services (online only).</summary>
    public PricingService? Pricing { get; private set; }
    public string DataDir => _dir;

    public GameManager Game => GameManager.instance ?? throw new InvalidOperationException("the main scene is not up");
    public GUIManager Gui => GUIManager.instance ?? throw new InvalidOperationException("there are no screens");
    public DataManager Data => DataManager.instance ?? throw new InvalidOperationException("there is no player data store");
    public PanelScreens Screens => PanelScreens.instance ?? throw new InvalidOperationException("the menu screens are not laid");
    public string Scene => Host.World.ActiveScene.Name;

    /// <summary>Boots the game; the first scene is entered, no frame has run yet.</summary>
    public GameHarness(Options? options = null)
    {
        _options = options ?? new Options();
        _ownsDir = _options.DataDir is null;
        _dir = _options.DataDir ?? NewDataDir();
        ResetProcess();
        Directory.CreateDirectory(_dir);
        if (_options.Returning) StoreEarlierSession();
        Host = new HeadlessHost(1.0 / Fps, new ManualClock(_options.DeviceUtc));
        GameBoot.Start(new GameBootOptions
        {
            DataDir = _dir,
            Offline = !_options.Online,
            Seed = _options.Seed,
            StartServices = StartServices,
        }, Host.World);
    }

    /// <summary>A fresh folder for a harness the test keeps across restarts.</summary>
    public static string NewDataDir() => Path.Combine(Path.GetTempPath(), "brakkon-harness", Guid.NewGuid().ToString("N"));

    // What an earlier session left in the player data: the age chosen, the licence accepted, the tutorial done.
    private void StoreEarlierSession()
    {
        PlayerPrefs.Open(Path.Combine(_dir, GameBoot.PrefsFileName));
        PlayerPrefs.SetFloat(AgeGateManager.USER_AGE_KEY, _options.Age);
        PlayerPrefs.SetInt(QualityCheck.EulaAcceptedKey, 1);
        PlayerPrefs.SetInt("tutorial", 0);
        PlayerPrefs.Save();
        ProcessState.Reset(typeof(PlayerPrefs));
    }

    // As the Runner's: the timer and, with the keys, the remote configuration and the leaderboard.
    private GameServiceAddresses StartServices(GameServiceNeeds needs)
    {
        RemoteConfigService? remote = needs.HasKeys ? RemoteConfigService.FromGameResources(needs.ResourcesRoot, needs.AesKey!, needs.AesIv!) : null;
        var options = new LocalServicesOptions { RemoteConfig = remote, SntpPort = -1 };
        if (_options.ServerTime is { } serverTime) options.Time = serverTime;
        options.Modules.Add(new TimerService(needs.TimerGameId));
        if (remote != null) remote.NewsFeeds = NewsFeedImages.DefaultFeeds();
        RemoteConfig = remote;
        NewsImages = new NewsFeedImages();
        options.Modules.Add(NewsImages);
        if (needs.HasKeys) options.Modules.Add(new LeaderboardService(needs.LeaderboardGameId, needs.AesKey!, needs.AesIv!));
        if (needs.HasKeys)
        {
            Pricing = new PricingService(needs.ResourcesRoot, needs.AesKey!, needs.AesIv!);
            _options.Pricing?.Invoke(Pricing);
            options.Modules.Add(Pricing);
        }
        Services = LocalServices.StartAsync(options).GetAwaiter().GetResult();
        string root = Services.Addresses.BaseUrl.TrimEnd('/');
        LocalServiceAddresses a = Services.Addresses;
        return new GameServiceAddresses(a.BaseUrl, a.CountryUrl, a.CurrencyUrl, a.ImagesUrl, a.TimeServers, a.SntpPort,
            Services.GameVariablesUrl, root + TimerService.Path,
            needs.HasKeys ? root : null, needs.HasKeys ? root + LeaderboardService.GraphPrefix : null,
            needs.HasKeys ? LeaderboardService.SeedFriendIds : null)
        { PricingUrl = needs.HasKeys ? root + PricingService.Prefix : null };
    }

    // ---- advancing ----

    public void RunFrames(int frames) => Host.RunFrames(frames);

    /// <summary>Game seconds, as whole frames.</summary>
    public void RunSeconds(double seconds) => Host.RunFrames(Frames(seconds));

    public static int Frames(double seconds) => (int)Math.Ceiling(seconds * Fps - 1e-9);

    /// <summary>Runs frames until the condition holds, at most <paramref name="maxFrames"/>; whether it held.</summary>
    public bool TryRunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (Application.QuitRequested) break;
            AwaitReplies();
            Host.Step();
        }
        return condition();
    }

    // Frames run far ahead of real time: a reply of the loopback services (or work on a worker) on
    // its way lands before the next frame, as on a device, the wait ending the moment it lands. The
    // cap only keeps a hung service from holding the test; outcomes are counted in frames.
    private static void AwaitReplies()
    {
        // offline too: the start-up reads files on workers (its picture, a launch's cached copies)
        if (!Outstanding()) return;
        SpinWait.SpinUntil(static () => !Outstanding(), 250);
    }

    private static bool Outstanding() => RemoteConfigHttp.InFlight > 0 || BackgroundWork.Pending > 0 || Brakkon.KTPlugins.Internet.KTInternet.ActiveFetches > 0;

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
        RunUntil(() => EngineObject.FindObjectOfType<AgeScroller>() is { cells.Count: > 0 }, Fps, "the age gate's wheel never filled");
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
        Host.RunFrames(2);
    }

    /// <summary>Taps the widget's centre through the UI camera; false when it is not on screen or something covers it.</summary>
    public bool Tap(Behaviour widget)
    {
        if (!widget.GameObject.ActiveInHierarchy) return false;
        Vector2 at = ScreenPoint(widget.Transform);
        if (UICamera.Raycast(at) != widget.GameObject) return false;
        Host.Input.QueueTap(at);
        TryRunUntil(() => !Host.Input.HasPendingGestures, Fps);
        Host.RunFrames(2);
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
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        Vector2 by = direction switch
        {
            Direction.Left => new Vector2(-120, 0),
            Direction.Right => new Vector2(120, 0),
            Direction.Up => new Vector2(0, 120),
            _ => new Vector2(0, -120),
        };
        Host.Input.QueueSwipe(centre, centre + by);
        TryRunUntil(() => !Host.Input.HasPendingGestures, Fps);
        Host.RunFrames(2);
    }

    /// <summary>The device's back key.</summary>
    public void Back()
    {
        Host.Input.KeyPress(KeyCode.Escape);
        Host.RunFrames(2);
    }

    // ---- process state ----

    // What a fresh process would hold: the plugin layer's memory, the platform stand-ins, the
    // start-up's and the run's statics that earlier tests in this process may have moved.
    private static void ResetProcess()
    {
        ProcessState.ResetAll();
        // the device's language is a fact of the device, not of the machine the tests run on
        KTUtils.DeviceLanguageSource = static () => "English";
        // the first-run tutorial's step flags live on the obstacle class, which keeps no reset of its own
        ObstacleObject.Up_Complete = ObstacleObject.Down_Complete = ObstacleObject.Left_Complete = ObstacleObject.Right_Complete = false;
        PopupManager.Clear();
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
            UiWidgets.Current = _widgets;
            ResetProcess();
            Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
            if (_ownsDir) DeleteDir();
            return;
        }
        Host.Dispose();
        PlayerPrefs.Save();
        if (Services is not null) Services.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Services = null;
        UiWidgets.Current = _widgets;
        ResetProcess();
        // the boot's offline device leaves the next test online
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        if (_ownsDir) DeleteDir();
    }

    private void DeleteDir()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
