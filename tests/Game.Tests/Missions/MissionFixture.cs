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
/// The mission side of the main scene over a clean preference store: the player-data store,
/// the mission manager and the level table as components, the run director, screens and the
/// mission toast as their stand-ins, the shipped localisation table loaded. Restart closes the
/// app (prefs saved to their file) and boots it again from that file.
/// </summary>
internal sealed class MissionFixture : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brakkon-mission-tests", Guid.NewGuid().ToString("N"));
    private readonly List<GameObject> _objects = new();
    public HeadlessHost Host { get; } = new();
    public List<(LogType Type, string Text)> Log { get; } = new();

    public DataManager Data { get; private set; } = null!;
    public MissionManager Missions { get; private set; } = null!;
    public LevelUpManager Levels { get; private set; } = null!;
    public GameManager Run { get; private set; } = null!;
    public GUIManager Screens { get; private set; } = null!;
    public TestLabel Toast { get; } = new();
    public MissionCompletePanel Panel { get; private set; } = null!;

    public string PrefsFile => Path.Combine(_dir, "prefs.json");

    public MissionFixture(bool boot = true)
    {
        Debug.MessageLogged += OnLog;
        Data_Tests_Clean();
        Directory.CreateDirectory(_dir);
        PlayerPrefs.Open(PrefsFile);
        PlayerPrefs.DeleteAll();
        LocalizationXML.Clear();
        Resources.UnloadUnusedAssets();
        LocalizationXML.ReadCSVData();
        if (boot) Boot();
    }

    private void OnLog(LogType type, string text) { lock (Log) Log.Add((type, text)); }

    public static void Data_Tests_Clean()
    {
        PopupManager.Clear();
        ProcessState.ResetAll();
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
        Host.Step();
    }

    private T Add<T>(string name) where T : Behaviour, new()
    {
        var go = new GameObject(name);
        _objects.Add(go);
        return go.AddComponent<T>();
    }

    /// <summary>The app closes (prefs saved to their file) and starts again from that file.</summary>
    public void Restart(bool saveFirst = true)
    {
        foreach (GameObject go in _objects) EngineObject.DestroyImmediate(go);
        _objects.Clear();
        if (saveFirst) PlayerPrefs.Save();
        PlayerPrefs.Open(PrefsFile);
        GameManager.instance = null;
        GUIManager.instance = null;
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

    public bool HasError(string part) => Log.Exists(l => l.Type == LogType.Error && l.Text.Contains(part, StringComparison.Ordinal));

    public void Dispose()
    {
        Debug.MessageLogged -= OnLog;
        foreach (GameObject go in _objects) EngineObject.DestroyImmediate(go);
        Host.Dispose();
        LocalizationXML.Clear();
        Data_Tests_Clean();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Points the configuration-file lookup at a test's text.</summary>
internal static class PluginsManagerFiles
{
    public static void Set(Func<string, string?>? files) =>
        Brakkon.KTPlugins.PluginsManager.FileDataSource = files == null ? null : (name, _) => files(name);
}
