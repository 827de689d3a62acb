namespace Brakkon.KTPlugins.Utilities;

/// <summary>
/// The plugin data folder (the app's data folder plus "/tessagames", fixed by its first computation)
/// and the component on which the layer's static code starts its timed tasks.
/// </summary>
public static class KTDrovixManager
{
    public const string FOLDER_DATA = "tessagames";

    public static Behaviour? drovixManager;
    public static volatile string persistentDataPathDrovix = "";
    private static volatile string folderPathForKTPlugin = "";
    private static readonly object Gate = new();

    public static void Initialize(Behaviour? pluginManager) => drovixManager = pluginManager;

    public static string GetKTPluginsDataFolderPath()
    {
        if (string.IsNullOrEmpty(persistentDataPathDrovix)) persistentDataPathDrovix = EnginePersistentDataPath();
        if (!string.IsNullOrEmpty(folderPathForKTPlugin)) return folderPathForKTPlugin;
        lock (Gate)
        {
            if (string.IsNullOrEmpty(folderPathForKTPlugin))
            {
                string basePath = GetStoragePathForPluginData();
                if (string.IsNullOrEmpty(basePath)) basePath = persistentDataPathDrovix;
                if (!string.IsNullOrEmpty(basePath)) folderPathForKTPlugin = basePath + "/" + FOLDER_DATA;
            }
            return folderPathForKTPlugin;
        }
    }

    /// <summary>
    /// The base of the plugin data folder. On the device the maker's Android class reports the app's
    /// private data folder; this build's app data folder is the engine's persistent data path.
    /// </summary>
    public static string GetStoragePathForPluginData()
    {
        string native = "";
        switch (Util.GetRuntimePlatform())
        {
            case Plateform.Android:
            case Plateform.Amazon:
            case Plateform.TIZEN:
                native = AppDataDirFromDevice();
                break;
        }
        if (!string.IsNullOrEmpty(native)) return native;
        if (!string.IsNullOrEmpty(persistentDataPathDrovix)) return persistentDataPathDrovix;
        string engine = EnginePersistentDataPath();
        Debug.Log("No native path found for KTPluginsBase folder, using the engine's persistent data path: " + engine);
        return engine;
    }

    public static string GetExternalKTPluginsDataFolder()
    {
        string path = Util.GetExternalStoragePath();
        KTPluginsLogs.LogImportant("Native KTPluginsBaseFolder: " + (string.IsNullOrEmpty(path) ? "Null" : path));
        if (string.IsNullOrEmpty(path))
        {
            path = EnginePersistentDataPath();
            Debug.Log("No native path found for KTPluginsBase folder, using the engine's persistent data path: " + path);
        }
        return path + "/CorvantaGames";
    }

    /// <summary>The app's private data folder as the device reports it; the same folder as the engine's here.</summary>
    private static string AppDataDirFromDevice() => EnginePersistentDataPath();

    private static string EnginePersistentDataPath()
    {
        try { return PluginEngine.PersistentDataPath() ?? ""; }
        catch (Exception) { return ""; }
    }

    static KTDrovixManager() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        persistentDataPathDrovix = "";
        folderPathForKTPlugin = "";
        drovixManager = null;
    }
}
