using Brakkon;

namespace Brakkon.Tests.Data;

/// <summary>
/// Boots the player-data store the way the main scene does (created on an object, started on
/// the first frame) over a clean preference store, and restarts it over the same stored data.
/// </summary>
internal sealed class DataStoreFixture : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brakkon-data-tests", Guid.NewGuid().ToString("N"));
    private GameObject? _object;

    public DataManager Store { get; private set; } = null!;
    public HeadlessHost Host => _host;
    public FirebaseAnalyticsManager Analytics => FirebaseAnalyticsManager.SharedInstance;

    public DataStoreFixture(bool clean = true)
    {
        if (clean) Clean();
        Directory.CreateDirectory(_dir);
        PlayerPrefs.Open(Path.Combine(_dir, "prefs.json"));
        PlayerPrefs.DeleteAll();
    }

    public string PrefsFile => Path.Combine(_dir, "prefs.json");

    public static void Clean()
    {
        ProcessState.ResetAll();
        AgeGateManager.LegalAge = 13;
        AgeGateManager.Age = 30;
    }

    /// <summary>Creates and starts a store over whatever the preferences hold now.</summary>
    public DataManager Boot()
    {
        _object = new GameObject("DataManager");
        Store = _object.AddComponent<DataManager>();
        _host.Step();
        return Store;
    }

    /// <summary>
    /// The app is closed (the store is destroyed, the prefs saved to their file) and started
    /// again: the prefs are read back from the file, not from memory.
    /// </summary>
    public DataManager Restart()
    {
        if (_object != null) EngineObject.DestroyImmediate(_object);
        PlayerPrefs.Save();
        PlayerPrefs.Open(PrefsFile);
        return Boot();
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
