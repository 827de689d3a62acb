using Brakkon;

namespace Brakkon.Tests.Run;

/// <summary>
/// The harness's main scene straight away (no start-up scenes) over a fresh data folder, on a test
/// track: a long flat platform under the hero (top at the hero's running height), or the track the
/// test lays. The flat floor stands still; the hero's own distance and speed are what the run counts.
/// Sound sources advance as in a window.
/// </summary>
internal sealed class RunFixture : IDisposable
{
    public const float Ground = -0.88f;
    public GameHarness Harness { get; }
    public HeadlessHost Host => Harness.Host;
    public GameManager Game { get; private set; }
    public GameObject? Floor { get; private set; }

    /// <param name="track">lays the track (the flat floor when null); called after the managers exist</param>
    /// <param name="beforeBoot">runs over the player data before the scene is built (stored values of an earlier session)</param>
    /// <param name="beforeScene">runs just before the scene is built (a launch's state)</param>
    /// <param name="services">where the services the boot is given answer (null: none answers)</param>
    public RunFixture(bool tutorial = false, Action<RunFixture>? track = null, double frameSeconds = 1.0 / 60.0, Action? beforeBoot = null, Action? beforeScene = null,
        Func<GameServiceNeeds, GameServiceAddresses?>? services = null)
    {
        Harness = new GameHarness(GameHarness.Options.Unanswered with
        {
            Services = services ?? GameHarness.NoServiceAnswers,
            FirstScene = GameScenes.MainSceneName,
            FrameSeconds = frameSeconds,
            Sound = true,
            PlayerData = () =>
            {
                PlayerPrefs.SetInt("tutorial", tutorial ? 1 : 0);
                beforeBoot?.Invoke();
            },
            BeforeScene = beforeScene,
            Track = () =>
            {
                if (track is null) Floor = AddPlatform("Floor", new Vector3(0, Ground, 10.5f), 400f).GameObject;
                else track(this);
            },
        });
        Game = Harness.Game;
    }

    /// <summary>The app closed and started again over the same data folder (see <see cref="GameHarness.Relaunch"/>).</summary>
    public void Relaunch(bool killed = false)
    {
        Harness.Relaunch(killed);
        Game = Harness.Game;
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
    public string PrefsFile => Harness.PrefsFile;

    public PlayerController Hero => PlayerController.instance!;
    public GUIManager Gui => GUIManager.instance!;

    /// <summary>Boots to the main menu (the backdrop laid and its start-up task done).</summary>
    public void ToMenu() => Harness.RunUntil(() => Game.MenuReady, Harness.FramesOf(5), "the main menu never came up");

    /// <summary>Play, then through the narrative until the run is live and the InGame screen is up.</summary>
    public void ToRun()
    {
        ToMenu();
        Game.PlayGame();
        Harness.RunUntil(() => Game.gameActive && Gui.guiState == GUIState.InGame, Harness.FramesOf(10), "the run never started");
    }

    public void Swipe(Vector2 from, Vector2 to, int frames = 4)
    {
        Host.Input.QueueSwipe(from, to, frames);
        Harness.TryRunUntil(() => !Host.Input.HasPendingGestures, Harness.FramesOf(2));
        Harness.RunFrames(2);
    }

    public static readonly Vector2 Centre = new(640, 360);
    public void SwipeRight() => Swipe(Centre, Centre + new Vector2(120, 0));
    public void SwipeLeft() => Swipe(Centre, Centre + new Vector2(-120, 0));
    public void SwipeUp() => Swipe(Centre, Centre + new Vector2(0, 120));
    public void SwipeDown() => Swipe(Centre, Centre + new Vector2(0, -120));

    public void Dispose() => Harness.Dispose();
}
