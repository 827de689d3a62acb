/*
 * Puts one static face on remote configuration for the rest of the game: nearly every lookup is
 * passed straight to GameVariableAPI, while this class keeps two progress flags, the events and
 * the log prefix. Initialize hands the plugin root its readers, stores the language, starts
 * GameVariableAPI and, when that calls back, raises the completion events. Later download progress
 * comes back through the internal Raise and Set methods. Lookups made before the first reply has
 * been handled find no variables and fall back to packaged files.
 */
using System.Globalization;
using Brakkon.KTPlugins.GameVariables;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.KTPlugins.GameBalancing;

/// <summary>
/// The static front of remote configuration: start-up and its completion, variables (also typed),
/// configuration files and their download state, and the events plugin parts subscribe to.
/// Main thread only.
/// </summary>
public static class GameBalancingPlugin
{
    public const string KEY_BUILD_VERSION = "kt_plugin_game_balancing_build_version";
    public const string LOG_PREFIX = "GameBalancing->";

    public delegate void OnGameBalancingFilesQueryComplete(bool isChanged);

    /// <summary>
    /// Becomes true once start-up has finished, even if neither the server nor the local data gave
    /// a usable reply; it says that lookups are settled, not that remote data arrived.
    /// </summary>
    private static bool isInitialized;
    /// <summary>
    /// Written by GameVariableAPI at two moments: when a reply is put in use, and when the last
    /// required download ends.
    /// </summary>
    private static bool isAllRequiredFilesDownload;

    public static event Action? OnGameBalancingInitializeComplete;
    public static event Action<string>? OnFileDownloadComplete;
    public static event Action? OnAllRequiredFilesDownloadComplete;

    /// <summary>The device language name the request sends; "English" until start-up stores one.</summary>
    public static string DeviceLanguage => DeviceInfoManager.GetLanguage();

    public static bool IsInitialized => isInitialized;
    public static bool IsAllRequiredFilesDownload => isAllRequiredFilesDownload;

    /// <summary>
    /// With nothing stored the preference reads "-1", which differs from a real version or "null",
    /// so a first launch counts as a changed build. Initialize overwrites the stored value near its
    /// end, after which this reads false.
    /// </summary>
    public static bool IsBuildVersionChanged => KTPlayerPref.GetString(KEY_BUILD_VERSION, "-1") != BuildVersion;

    internal static string BuildVersion => DeviceInfoManager.GetBuildVersion() ?? "null";

    /// <summary>
    /// The callback may run before this method returns, for instance when there is no live runner
    /// for the request, so a caller must have its own state ready beforehand.
    /// </summary>
    public static void Initialize(string? language, bool shouldDownloadNewsFeedImages, Action? callback, bool isNewsFeedsEnabled)
    {
        RegisterReaders();
        // Set before GameVariableAPI starts, because the request query reads the language through
        // DeviceLanguage.
        DeviceInfoManager.language = string.IsNullOrEmpty(language) ? "English" : language;
        ProjectManager? settings = ProjectManager.GetInstance();
        string gameId = "";
        // Reading GameId may throw InvalidOperationException; start-up then goes on with an empty
        // id instead of stopping, and the caller still gets its callback.
        try { gameId = settings?.GameId ?? ""; }
        catch (InvalidOperationException e) { Log("Initialize->>Exception:" + e.Message); }
        GameVariableAPI.Initialize(gameId, settings?.gameVariableApiUrl ?? "", shouldDownloadNewsFeedImages, () =>
        {
            // The flag goes up before anyone is told, so a subscriber that checks IsInitialized
            // sees true. Subscribers come first, then the plugin root, then the caller's own
            // callback.
            isInitialized = true;
            RaiseEach(OnGameBalancingInitializeComplete, "OnGameBalancingInitializeComplete");
            PluginsManager.RaiseRemoteConfigurationComplete();
            callback?.Invoke();
        }, isNewsFeedsEnabled);
        // Must stay after GameVariableAPI.Initialize, which compares the stored version with the
        // running one to decide whether to take over the packaged digests. Storing it earlier
        // would hide a build update.
        KTPlayerPref.SetString(KEY_BUILD_VERSION, BuildVersion);
    }

    /// <summary>Makes the plugin root's variable and file readers answer from remote configuration.</summary>
    public static void RegisterReaders()
    {
        PluginsManager.FileDataSource = GameVariableAPI.GetFileData;
        PluginsManager.VariableSource = GameVariableAPI.GetVariableValue;
    }

    public static string? GetVariableValue(string variableName) => GameVariableAPI.GetVariableValue(variableName);

    public static T? GetVariableValue<T>(string variableName, T? defaultValue)
    {
        string? text = GameVariableAPI.GetVariableValue(variableName);
        // A missing variable and an empty one both give the default, without an attempt to
        // convert. The default also goes along to the conversion of a text that is present.
        if (string.IsNullOrEmpty(text)) return defaultValue;
        return Util.ConvertStringTo(text, defaultValue);
    }

    public static string? GetFileData(string fileName, bool isLocalFileEncrypted) => GameVariableAPI.GetFileData(fileName, isLocalFileEncrypted);
    public static byte[]? GetFileData_Bytes(string fileName, bool isLocalFileEncrypted) => GameVariableAPI.GetFileData_Bytes(fileName, isLocalFileEncrypted);
    public static void GetFileData_Asynchronous(string fileName, Action<string?>? callback, bool isLocalFileEncrypted) => GameVariableAPI.GetFileData_Asynchronous(fileName, callback, isLocalFileEncrypted);
    public static void GetFileData_Asynchronous_Bytes(string fileName, Action<byte[]?>? callback, bool isLocalFileEncrypted) => GameVariableAPI.GetFileData_Asynchronous_Bytes(fileName, callback, isLocalFileEncrypted);

    /// <summary>
    /// Wraps the text reader: null or empty text reaches the callback as null, and other text is
    /// deserialized first. The callback itself must not be null, as it is invoked without a check.
    /// </summary>
    public static void GetFileData_Asynchronous<T>(string fileName, Action<T?> callback, bool isLocalFileEncrypted) where T : class =>
        GameVariableAPI.GetFileData_Asynchronous(fileName, text => callback(string.IsNullOrEmpty(text) ? null : KTJsonHelper.Deserialize<T>(text)), isLocalFileEncrypted);

    public static string? GetDefaultFileData(string fileName, bool isLocalFileEncrypted) => GameVariableAPI.GetDefaultFileData(fileName, isLocalFileEncrypted);

    public static bool IsAllRequiredFilesDownloadComplete()
    {
        try
        {
            List<CDNFileInfo>? required = GameVariableAPI.GetAllRequiredFilesInfo();
            // Null means that no file list is known, either before a reply or because the reply
            // had none; with nothing to wait for, that counts as complete.
            if (required == null)
            {
                Log("IsAllRequiredFilesDownloaded->>Returning True");
                return true;
            }
            bool all = true;
            foreach (CDNFileInfo f in required)
            {
                Log("IsAllRequiredFilesDownloadComplete->>FileName: {0}, isRequiredOnLaunch: {1}, isFileDownloaded: {2}", f.name, f.isRequiredOnLaunch, f.isFileDownloaded);
                // No early exit, so the state of every required file is logged. Flags true, false,
                // true give false; an empty list leaves the starting value true.
                all &= f.isFileDownloaded;
            }
            Log("IsAllRequiredFilesDownloaded->>Returning: {0}", all);
            return all;
        }
        catch (Exception e)
        {
            Log("IsAllRequiredFilesDownloaded->>Exception: {0}", e.Message);
            return true;
        }
    }

    /// <summary>
    /// Also acts as a gate: GameVariableAPI.Initialize refuses a new start while this is false, and
    /// the query for changed required files is not sent. An unknown list counts as downloaded.
    /// </summary>
    public static bool IsAllFilesDownloaded()
    {
        List<CDNFileInfo>? files = GameVariableAPI.GetAllFilesInfo();
        if (files == null)
        {
            Log("IsAllFilesDownloaded->>Returning True");
            return true;
        }
        bool all = JsonSchema.AllDownloaded(files);
        Log("IsAllFilesDownloaded->>Returning Result: {0}", all);
        return all;
    }

    public static bool IsFileChangeOnServer(string fileName)
    {
        // Answers from the reply already in use; no request is made. A name that the list lacks
        // gives false.
        CDNFileInfo? info = GameVariableAPI.GetFileInfo(fileName);
        if (info == null)
        {
            Log("IsFileChangeOnServer->>File not found in JsonSchema, Name: {0}", fileName);
            return false;
        }
        return info.isFileChangedOnServer;
    }

    public static bool IsFileExist(string fileName)
    {
        // Looks at listed files, so a file that exists just as a packaged copy gives false here
        // although GetFileData can still read it.
        CDNFileInfo? info = GameVariableAPI.GetFileInfo(fileName);
        if (info == null)
        {
            Log("IsFileExist->>File not found in JsonSchema, Name: {0}", fileName);
            return false;
        }
        return info.IsFileExist();
    }

    public static void DownloadNonRequiredFiles() => GameVariableAPI.DownloadNonRequiredFiles();

    public static void IsAnyRequiredFileChangeOnServer(OnGameBalancingFilesQueryComplete? callback)
    {
        try
        {
            Behaviour? runner = KTDrovixManager.drovixManager;
            // The service is asked when nothing is left to download and a live component can run
            // the task. Otherwise control falls through to the immediate false at the end.
            if (IsAllFilesDownloaded() && runner != null && runner.IsAlive)
            {
                ProjectManager? settings = ProjectManager.GetInstance();
                // Missing settings become an empty url, which the task answers with false without
                // a request. The return below keeps the false at the end from being reported as
                // well.
                runner.StartCoroutine(GameVariableAPI.IsAnyRequiredFileChangeOnServer(settings?.GameId ?? "", settings?.gameVariableApiUrl ?? "", changed => callback?.Invoke(changed), false));
                return;
            }
        }
        catch (Exception e)
        {
            Log("IsAnyRequiredFileChangeOnServer->>Exception, Message: {0}", e.Message);
        }
        Log("IsAnyRequiredFileChangeOnServer->>Returning False");
        callback?.Invoke(false);
    }

    internal static void SetAllRequiredFilesDownload(bool value) => isAllRequiredFilesDownload = value;

    internal static void RaiseFileDownloadComplete(string fileName)
    {
        // The plugin root hears of the file first, and does so even when nobody subscribes to the
        // event here.
        PluginsManager.RaiseConfigurationFileDownloaded(fileName);
        Action<string>? handlers = OnFileDownloadComplete;
        if (handlers == null) return;
        foreach (Action<string> h in handlers.GetInvocationList())
        {
            // Caught per handler, so a subscriber that throws is logged and the rest still get the
            // file name.
            try { h(fileName); }
            catch (Exception e) { Log("OnFileDownloadComplete->>Exception: {0}", e.Message); }
        }
    }

    internal static void RaiseAllRequiredFilesDownloadComplete()
    {
        if (OnAllRequiredFilesDownloadComplete == null)
        {
            Log("DownloadFile_Bytes->>OnAllRequiredFilesDownloadComplete is null, so not calling");
            return;
        }
        RaiseEach(OnAllRequiredFilesDownloadComplete, "OnAllRequiredFilesDownloadComplete");
    }

    // One failing subscriber does not keep the others from hearing the event.
    private static void RaiseEach(Action? handlers, string name)
    {
        if (handlers == null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            try { h(); }
            catch (Exception e) { Log(name + "->>Exception: {0}", e.Message); }
        }
    }

    /// <summary>
    /// Takes the message as it stands, without formatting, so braces in an exception text or in
    /// JSON do no harm. Use the other overload for placeholders.
    /// </summary>
    public static void Log(string message) => KTPluginsLogs.Log(LOG_PREFIX + message);

    public static void Log(string message, params object?[] args)
    {
        // Leaves before any formatting, so detailed messages cost little while debugging is off.
        if (!KTPluginsLogs.isKTPluginsDebugOn) return;
        string line;
        try
        {
            var shown = new object?[args.Length];
            // Gives null a visible word, since string.Format would print nothing for it: "a {0}, b
            // {1}" with null and true becomes "a Null, b True".
            for (int i = 0; i < args.Length; i++) shown[i] = args[i] switch { null => "Null", bool b => b ? "True" : "False", _ => args[i] };
            line = string.Format(CultureInfo.InvariantCulture, message, shown);
        }
        catch (FormatException e)
        {
            // A template with a bad placeholder is reported in the log and does not throw into the
            // caller, whose work matters more than its message.
            KTPluginsLogs.Log(LOG_PREFIX + "Exception: " + e.Message);
            return;
        }
        KTPluginsLogs.Log(LOG_PREFIX + line);
    }

    /// <summary>What was refused from the server or the cache: always written, so a bad reply is never silent.</summary>
    internal static void LogRefusal(string message)
    {
        KTPluginsLogs.LogImportant(LOG_PREFIX + message);
    }

    static GameBalancingPlugin() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        // Dropping the events also drops their subscribers, who have to subscribe again after a
        // reset.
        isInitialized = false;
        isAllRequiredFilesDownload = false;
        OnGameBalancingInitializeComplete = null;
        OnFileDownloadComplete = null;
        OnAllRequiredFilesDownloadComplete = null;
    }
}
