using Brakkon;

namespace Brakkon.Tests.Data;

/// <summary>
/// The harness booted into a scene of its own over a fresh data folder, where the player-data store
/// is created the way the main scene creates it (on an object, started on the first frame), and
/// restarted over the same stored data as a relaunch of the app.
/// </summary>
internal sealed class DataStoreFixture : IDisposable
{
    private readonly GameHarness _harness;

    public DataManager Store { get; private set; } = null!;
    public HeadlessHost Host => _harness.Host;
    public FirebaseAnalyticsManager Analytics => FirebaseAnalyticsManager.SharedInstance;
    private readonly List<FirebaseAnalyticsManager.AnalyticsEvent> _sentBefore = new();

    /// <summary>The analytics events sent since the first launch, the restarts' included (what the analytics service has received).</summary>
    public List<FirebaseAnalyticsManager.AnalyticsEvent> SentEvents => _sentBefore.Concat(Analytics.RecordedEvents).ToList();

    public DataStoreFixture()
    {
        _harness = new GameHarness(GameHarness.Options.Unanswered with { OwnScene = static () => { }, BeforeScene = Adult });
    }

    public string PrefsFile => _harness.PrefsFile;

    /// <summary>The one reset of the process, and a player old enough for everything (for tests of the store's parts without a boot).</summary>
    public static void Clean()
    {
        ProcessState.ResetAll();
        Adult();
    }

    private static void Adult()
    {
        AgeGateManager.LegalAge = 13;
        AgeGateManager.Age = 30;
    }

    /// <summary>Creates and starts a store over whatever the preferences hold now.</summary>
    public DataManager Boot()
    {
        Store = new GameObject("DataManager").AddComponent<DataManager>();
        _harness.Step();
        return Store;
    }

    /// <summary>
    /// The app is closed (the prefs saved to their file) and started again: the process's memory is
    /// gone, the prefs are read back from the file; the store starts over them.
    /// </summary>
    public DataManager Restart()
    {
        _sentBefore.AddRange(Analytics.RecordedEvents);
        _harness.Relaunch();
        return Boot();
    }

    public void Dispose() => _harness.Dispose();
}
