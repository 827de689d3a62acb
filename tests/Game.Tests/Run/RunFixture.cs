using Brakkon;

namespace Brakkon.Tests.Run;

/// <summary>
/// Boots the main scene headless over a clean preference store, on a test track: a long flat
/// platform under the hero (top at the hero's running height), optionally a junction or a slope.
/// The track stands still; the hero's own distance and speed are what the run counts.
/// </summary>
internal sealed class RunFixture : IDisposable
{
    public const float Ground = -0.88f;
    public readonly HeadlessHost Host;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brakkon-run-tests", Guid.NewGuid().ToString("N"));
    public GameManager Game { get; private set; } = null!;
    public GameObject? Floor { get; private set; }

    /// <param name="prefsFile">a preference file of an earlier boot to start from (a restart of the game), kept as it is</param>
    /// <param name="beforeBoot">runs over the preferences before the scene is built (stored values of an earlier session)</param>
    /// <param name="beforeScene">runs just before the scene is built (a launch's state)</param>
    public RunFixture(bool tutorial = false, Action<RunFixture>? track = null, double frameSeconds = 1.0 / 60.0, string? prefsFile = null, Action? beforeBoot = null, Action? beforeScene = null)
    {
        // a fresh launch: no adverts started, no remembered age, nothing of an earlier test
        ProcessState.ResetAll();
        Host = new HeadlessHost(frameSeconds);
        Directory.CreateDirectory(_dir);
        // the plugin layer's files lie beside the preferences: a fresh folder, or the earlier boot's
        Application.PersistentDataPath = Path.GetDirectoryName(Path.GetFullPath(prefsFile ?? PrefsFile))!;
        PlayerPrefs.Open(prefsFile ?? Path.Combine(_dir, "prefs.json"));
        if (prefsFile is null) PlayerPrefs.DeleteAll();
        PlayerPrefs.SetInt("tutorial", tutorial ? 1 : 0);
        beforeBoot?.Invoke();
        beforeScene?.Invoke();
        Screen.SetResolution(1280, 720, false);
        Random.InitState(1218);
        // the headless host does not advance sound sources; a window host does, once a frame
        new GameObject("AudioClock").AddComponent<AudioClock>();
        Game = MainScene.Build(() => { if (track is null) Floor = AddPlatform("Floor", new Vector3(0, Ground, 10.5f), 400f).GameObject; else track(this); });
    }

    /// <summary>A platform piece whose top lies at the given point, running along +z.</summary>
    public PlatformObject AddPlatform(string name, Vector3 top, float length, bool rightTurn = false, bool leftTurn = false, PlatformSlope slope = PlatformSlope.None)
    {
        var go = new GameObject(name) { Layer = GameLayers.Platform };
        go.Transform.Position = top + new Vector3(0, -0.5f, 0);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(9f, 1f, length);
        var p = go.AddComponent<PlatformObject>();
        p.rightTurn = rightTurn;
        p.leftTurn = leftTurn;
        p.slope = slope;
        return p;
    }

    /// <summary>The preference file this boot reads and writes.</summary>
    public string PrefsFile => Path.Combine(_dir, "prefs.json");

    public PlayerController Hero => PlayerController.instance!;
    public GUIManager Gui => GUIManager.instance!;

    /// <summary>Boots to the main menu (the backdrop laid and its start-up task done).</summary>
    public void ToMenu() => Assert.True(Host.RunUntil(() => Game.MenuReady, 5), "the main menu never came up");

    /// <summary>Play, then through the narrative until the run is live and the InGame screen is up.</summary>
    public void ToRun()
    {
        ToMenu();
        Game.PlayGame();
        Assert.True(Host.RunUntil(() => Game.gameActive && Gui.guiState == GUIState.InGame, 10), "the run never started");
    }

    public void Swipe(Vector2 from, Vector2 to, int frames = 4)
    {
        Host.Input.QueueSwipe(from, to, frames);
        Host.RunUntil(() => !Host.Input.HasPendingGestures, 2);
        Host.RunFrames(2);
    }

    public static readonly Vector2 Centre = new(640, 360);
    public void SwipeRight() => Swipe(Centre, Centre + new Vector2(120, 0));
    public void SwipeLeft() => Swipe(Centre, Centre + new Vector2(-120, 0));
    public void SwipeUp() => Swipe(Centre, Centre + new Vector2(0, 120));
    public void SwipeDown() => Swipe(Centre, Centre + new Vector2(0, -120));

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        // a test that went offline before its boot leaves the next one online
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
    }
}

/// <summary>Advances the sound sources by each frame's real time, as a window host does.</summary>
internal sealed class AudioClock : Behaviour
{
    protected override void LateUpdate() => Audio.Update(Time.UnscaledDeltaTime);
}
