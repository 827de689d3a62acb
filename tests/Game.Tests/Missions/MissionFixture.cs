using Brakkon;

namespace Brakkon.Tests.Missions;

/// <summary>A text label that just keeps what it is given.</summary>
internal sealed class TestLabel : ITextLabel
{
    public string Text { get; set; } = "";
    public int FontSize { get; set; }
    public string? FontName { get; set; }
    public bool RightAligned { get; set; }
}

/// <summary>
/// The mission side of the main scene, booted by the harness into a scene of its own over a fresh
/// data folder: the player-data store, the mission manager and the level table as components, the
/// run director, screens and the mission toast as their stand-ins, the shipped text table read as
/// the start-up reads it. Restart closes the app (prefs saved to their file, unless it was killed)
/// and boots it again from that file.
/// </summary>
internal sealed class MissionFixture : IDisposable
{
    private readonly GameHarness _harness;
    private readonly List<GameObject> _objects = new();
    public HeadlessHost Host => _harness.Host;
    public List<(LogType Type, string Text)> Log => _harness.Log;

    public DataManager Data { get; private set; } = null!;
    public MissionManager Missions { get; private set; } = null!;
    public LevelUpManager Levels { get; private set; } = null!;
    public GameManager Run { get; private set; } = null!;
    public GUIManager Screens { get; private set; } = null!;
    public TestLabel Toast { get; } = new();
    public MissionCompletePanel Panel { get; private set; } = null!;

    public string PrefsFile => _harness.PrefsFile;

    public MissionFixture(bool boot = true)
    {
        _harness = new GameHarness(GameHarness.Options.Unanswered with { OwnScene = ReadTexts });
        if (boot) Boot();
    }

    private static void ReadTexts()
    {
        if (!LocalizationXML.isXMLDone) LocalizationXML.ReadCSVData();
    }

    /// <summary>Creates the scene's managers and runs their first frame (start-up and mission choice).</summary>
    public void Boot()
    {
        Run = new GameManager();
        GameManager.instance = Run;
        Screens = new GUIManager();
        GUIManager.instance = Screens;
        PopUpMissionNotification.instance = new PopUpMissionNotification { missionNotificationText = Toast };
        Panel = new MissionCompletePanel();
        MissionCompletePanel.instance = Panel;
        Data = Add<DataManager>("DataManager");
        Levels = Add<LevelUpManager>("LevelUpManager");
        Missions = Add<MissionManager>("MissionManager");
        // the detached screen manager follows the managers as the laid one does
        Screens.FollowModel();
        _harness.Step();
    }

    private T Add<T>(string name) where T : Behaviour, new()
    {
        var go = new GameObject(name);
        _objects.Add(go);
        return go.AddComponent<T>();
    }

    /// <summary>The app closes (prefs saved to their file, unless it was killed) and starts again from that file.</summary>
    public void Restart(bool saveFirst = true)
    {
        _objects.Clear();
        _harness.Relaunch(killed: !saveFirst);
        Boot();
    }

    /// <summary>Runs frames with the run director's run flag as given.</summary>
    public void Frames(int frames, bool runActive)
    {
        Run.gameActive = runActive;
        Host.RunFrames(frames);
    }

    /// <summary>The run director's end of a run: bank, evaluate once more, pick the next screen.</summary>
    public void EndRun()
    {
        Run.gameActive = false;
        Data.gameOver();
        Missions.gameOver();
        MissionCompletePanel.Source = Missions.ShouldShowMissionCompleteAfterRun() ? 2 : MissionCompletePanel.Source;
        Screens.showGUI(Missions.ShouldShowMissionCompleteAfterRun() ? GUIState.MissionComplete : GUIState.EndGame);
        Missions.bAnyMissionCompletedInThisRun = false;
    }

    /// <summary>Puts a mission of the given id and goal into a slot and activates it, as the set choice would.</summary>
    public Mission Place(int slot, string id, int goal, string template = " (# to go)")
    {
        var m = new Mission { id = id, missionGoal = goal, difficulty = (MissionDifficulty)slot, missionType = 1, missionName = id.ToUpperInvariant(), missionConcatDes = template };
        m.SetMissionDescription("Do it");
        Missions.activeMissions[slot] = m;
        Missions.ActivateMission(m);
        m.SetMissionStart(true);
        Missions.LoadMissionStatus();
        return m;
    }

    public bool HasError(string part) => _harness.Errors.Exists(e => e.Contains(part, StringComparison.Ordinal));

    public void Dispose() => _harness.Dispose();
}

/// <summary>Points the configuration-file lookup at a test's text.</summary>
internal static class PluginsManagerFiles
{
    public static void Set(Func<string, string?>? files) =>
        Brakkon.KTPlugins.PluginsManager.FileDataSource = files == null ? null : (name, _) => files(name);
}
