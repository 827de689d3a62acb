using Brakkon.KTPlugins.Utilities;

namespace Brakkon.KTPlugins;

/// <summary>
/// The plugin root's static operations that the foundation owns: data folders and the debug switches.
/// The root component itself (start-up, pause relay, remote-configuration facade) extends this class.
/// </summary>
public abstract partial class PluginsManager : Behaviour
{
    public const string NAME_KT_PLUGINS_MANAGER = "KTPluginManager";
    public const string FILE_NAME_KT_PLUGINS_CONFIG = "KTPluginsConfig.txt";

    /// <summary>
    /// Where configuration files come from: the remote configuration registers itself here (the
    /// downloaded copy, else its built-in copy; the flag asks for the built-in copy to be decrypted).
    /// </summary>
    public static Func<string, bool, string?>? FileDataSource { get; set; }

    /// <summary>The text of a configuration file, or null when no copy exists.</summary>
    public static string? GetFileData(string fileName) => GetFileData(fileName, false);

    public static string? GetFileData(string fileName, bool isLocalFileEncrypted)
    {
        try { return FileDataSource?.Invoke(fileName, isLocalFileEncrypted); }
        catch (Exception e)
        {
            KTPluginsLogs.LogException(e, "PluginsManager.GetFileData");
            return null;
        }
    }

    public static string GetKTPluginsDataFolderPath() => KTDrovixManager.GetKTPluginsDataFolderPath();

    public static string GetFolderPathForDatabase() => KTDrovixManager.GetKTPluginsDataFolderPath() + "/KT_Database/";

    public static void DeleteLogFiles()
    {
        if (KTPluginsLogs.isKTPluginsDebugOn)
        {
            KTPluginsLogs.LogImportant("KT Debug is on So Cant delete log files");
            return;
        }
        KTPluginsLogs.DeleteLogFiles();
    }

    /// <summary>
    /// Sets plugin logging at start-up: on in debug builds. Only debug builds read the optional debug
    /// configuration (it can redirect the services and copy the plugin data to shared storage), so a
    /// release build ignores it entirely.
    /// </summary>
    public static void ManageKTPluginsDebugger(string? jsonData)
    {
        KTPluginsLogs.DebugLogEnabled = Debug.IsDebugBuild;
#if DEBUG
        KTDebugConfigData? config = KTDebugConfigData.ParseJsonData(jsonData);
        if (config != null)
        {
            if (config.ShouldBackupKTPluginsPrefData())
                KTPluginsLogs.LogImportant("Plugins Backup End, Backup Copied in path: " + BackupKTPluginsData());
            KTPluginsLogs.DebugLogEnabled = config.IsLogEnabled;
            config.SetStagingUrls();
        }
#endif
        KTPluginsLogs.LogImportant("Corvanta Games Plugins Logger: " + (KTPluginsLogs.isKTPluginsDebugOn ? "True" : "False"));
    }

    /// <summary>The text of a file on external storage, else of the file of that name in the app's data folder; null when neither reads.</summary>
    public static string? ReadFromExternalStorage(string fileName)
    {
        try
        {
            string? text = Util.ReadFromExternalStorage_Android(fileName);
            if (string.IsNullOrEmpty(text)) text = Util.ReadFile(Path.Combine(Application.PersistentDataPath, fileName), "");
            return text;
        }
        catch (Exception e)
        {
            KTPluginsLogs.Log(e.Message);
            return null;
        }
    }

    /// <summary>Copies the plugin data to external storage for a developer; debug builds on Android only.</summary>
    public static string BackupKTPluginsData()
    {
#if DEBUG
        if (Util.GetRuntimePlatform() != Plateform.Android) return "";
        string? config = Util.ReadFromExternalStorage_Android(FILE_NAME_KT_PLUGINS_CONFIG);
        if (config == null || !config.Contains("ktpluginsdatabackup", StringComparison.Ordinal)) return "";
        string? external = Util.ExternalStorage?.GetExternalStoragePath();
        if (string.IsNullOrEmpty(external)) return "";
        string dataFolder = KTDrovixManager.GetKTPluginsDataFolderPath();
        string nativeFolder = Path.GetDirectoryName(dataFolder) + "/KTPluginsNativeFiles";
        string target = external + "/KTPluginsBackupData";
        Directory.CreateDirectory(target);
        Util.DeleteDirectory(target, true);
        if (Directory.Exists(dataFolder)) Util.CopyDirectory(dataFolder, target + "/PluginData", true, "", null);
        if (Directory.Exists(nativeFolder)) Util.CopyDirectory(nativeFolder, target + "/NativeFiles", true, "", null);
        return target;
#else
        return "";
#endif
    }
}
