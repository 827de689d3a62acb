using Brakkon;

namespace Brakkon.Tests.Data;

/// <summary>
/// Boots the player-data store the way the main scene does (creation, then start-up) over a
/// clean preference store, and restarts it over the same stored data.
/// </summary>
internal sealed class DataStoreFixture
{
    public DataManager Store { get; private set; } = null!;

    public FirebaseAnalyticsManager Analytics => FirebaseAnalyticsManager.SharedInstance;

    public DataStoreFixture(bool clean = true)
    {
        if (clean) Clean();
    }

    public static void Clean()
    {
        PlayerPrefs.DeleteAll();
        FirebaseAnalyticsManager.SharedInstance.RecordedEvents.Clear();
        GPGSManager.Instance.Unlocked.Clear();
        GPGSManager.Instance.AchievementIds.Clear();
        FacebookSDKManager.isValidLogin = false;
        AgeGateManager.IsMinor = false;
        GameManager.instance = null;
        GUIManager.instance = null;
        TopLeftPanel.instance = null;
        MissionManager.instance = null;
        AchievementManager.instance = null;
        EndGamePanel.instance = null;
        ProfileManager.instance = null;
        StoreData.instance = null;
        DataManager.instance = null;
        DataSecrets.Reload();
    }

    /// <summary>Creates and starts a store over whatever the preferences hold now.</summary>
    public DataManager Boot()
    {
        Store = new DataManager();
        Store.StandInAwake();
        Store.StandInStart();
        return Store;
    }

    /// <summary>The app is closed (the store is saved and flushed) and started again.</summary>
    public DataManager Restart()
    {
        Store?.StandInDestroy();
        PlayerPrefs.Save();
        return Boot();
    }
}
