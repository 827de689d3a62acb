/*
 * Brings the plugin layer up in Awake and keeps the static state that the rest of the class reads.
 * Awake publishes the root in _instance, loads the settings, picks the game id and compares the
 * build version with the saved one; a difference notifies subscribers and wipes cached data. Pause
 * and quit both leave through RaiseApplicationPaused. The static lookups and StartTask depend on
 * _instance, so they work only between Awake and OnDestroy. ProcessState gets a reset callback
 * that returns the static state to its starting values.
 */
using System.Collections;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.KTPlugins;

/// <summary>
/// The plugin root's shared state and platform-independent steps: the game id, the build-change
/// clean-up, deep links, the pause relay and the root's lifetime. <see cref="KTPluginsManager"/> is the
/// component actually created. Main thread only.
/// </summary>
public abstract partial class PluginsManager
{
    public const string KEY_BUILD_VERSION = "kt_plugin_build_version";
    public const string KEY_PRICING_DATA_VERSION = "KT_PRICING_DATA_VERSION";
    public const string NO_ROOT_ERROR = "Please add Corvanta Games Plugin Manager from CorvantaGames Menu option";

    protected static PluginsManager? _instance;
    /// <summary>
    /// Set as the last step of Awake, so an exception in an earlier step leaves it unset.
    /// </summary>
    public static bool hasInitilized;
    public static string gameId = "";
    /// <summary>
    /// Stays null when the settings cannot be read; GetGameId then asks ProjectManager again on
    /// each call.
    /// </summary>
    public static ProjectManager? projectManager;
    private static bool isBuildVersionChanged;

    /// <summary>
    /// Holds the result of the check made in Awake, and reads false before that.
    /// </summary>
    public static bool IsBuildVersionChanged => isBuildVersionChanged;
    public static bool IsApplicationQuit { get; private set; }

    public static event Action<string>? onDeepLinkActivated;
    public static event Action<string>? onGPGSUserInfoFetched;
    public static event Action? onBuildVersionChanged;

    /// <summary>The address the application was launched with (a deep link), empty for none. The host sets it.</summary>
    public static string LaunchUrl { get; set; } = "";

    /// <summary>
    /// The order matters: the data path is set before KTDrovixManager.Initialize, and both come
    /// before the version check, which may empty folders under the plugin data folder.
    /// </summary>
    protected override void Awake()
    {
        IsApplicationQuit = false;
        EngineObject.DontDestroyOnLoad(GameObject);
        _instance = this;
        // Only handlers subscribed before Awake hear the launch link, and they run before this
        // method loads the settings or picks the game id.
        if (!string.IsNullOrEmpty(LaunchUrl)) onDeepLinkActivated_Internal(LaunchUrl);
        KTDrovixManager.persistentDataPathDrovix = Application.PersistentDataPath;
        KTDrovixManager.Initialize(this);
        KTCountryUtil.Instance.Initialize();
        projectManager = ProjectManager.GetInstance();
        GetGameId();
        isBuildVersionChanged = CheckIfBuildVersionChanged();
        KTPluginsLogs.LogImportant("Library Selected Plateform=" + Util.GetRuntimePlatform());
        hasInitilized = true;
    }

    protected override void OnApplicationPause(bool pause) => OnPauseChanged(pause);

    /// <summary>
    /// Subscribers get the pause event first, so they still read IsApplicationQuit as false while
    /// handling it.
    /// </summary>
    protected override void OnApplicationQuit()
    {
        OnPauseChanged(true);
        IsApplicationQuit = true;
    }

    // The network and clock parts of the layer listen to the root's pause event.
    private static void OnPauseChanged(bool paused) => RaiseApplicationPaused(paused);

    /// <summary>
    /// The search may still return this object, so only a different reference counts as another
    /// root. The pointer is cleared only when it refers to this object: if a second root has taken
    /// over _instance in its Awake, destroying the first leaves the second in place.
    /// </summary>
    protected override void OnDestroy()
    {
        PluginsManager[] live = EngineObject.FindObjectsOfType<PluginsManager>();
        bool another = false;
        foreach (PluginsManager p in live) another |= !ReferenceEquals(p, this);
        if (another) Debug.Log("Find Multiple KTPlugins Manager Object");
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    public abstract void SetPushNotificationStateForIOS(bool state);

    public static GameObject GetKTPluginManager()
    {
        if (_instance == null) throw new InvalidOperationException(NO_ROOT_ERROR);
        return _instance.GameObject;
    }

    public static PluginsManager GetManagerScript()
    {
        if (_instance == null) throw new InvalidOperationException(NO_ROOT_ERROR);
        return _instance.GameObject.GetComponent<PluginsManager>() ?? throw new InvalidOperationException(NO_ROOT_ERROR);
    }

    /// <summary>
    /// Throws when the platform is None. With no settings, or a platform outside the switch, gameId
    /// keeps its previous value, which is empty at start.
    /// </summary>
    public static string GetGameId()
    {
        Plateform platform = Util.GetRuntimePlatform();
        if (platform == Plateform.None) throw new InvalidOperationException(ProjectManager.PLATFORM_ERROR);
        ProjectManager? settings = projectManager ?? ProjectManager.GetInstance();
        if (settings != null)
        {
            switch (platform)
            {
                case Plateform.Android: gameId = settings.gameIdAndroid; break;
                case Plateform.IOS: gameId = settings.gameIdIOS; break;
                case Plateform.Amazon: gameId = settings.gameIdAmazon; break;
                case Plateform.TVOS_IOS: gameId = settings.gameIdTVOS; break;
                case Plateform.TIZEN: gameId = settings.gameIdTizen; break;
            }
        }
        KTPluginsLogs.LogImportant(": Selected Game ID=" + gameId);
        return gameId;
    }

    /// <summary>A new build (or the first launch) wipes what the plugin layer downloaded and cached.</summary>
    public static bool CheckIfBuildVersionChanged()
    {
        try
        {
            // Placeholders keep the comparison free of nulls. On a first launch saved is "-1" and
            // current might be "1.2.0", so the result is true; on the next launch both are "1.2.0"
            // and nothing is wiped. The match is exact text, so a downgrade counts as a change
            // too.
            string current = DeviceInfoManager.GetBuildVersion() ?? "null";
            string saved = KTPlayerPref.GetString(KEY_BUILD_VERSION, "-1") ?? "-1";
            KTPluginsLogs.LogImportant("Saved Version: " + saved + ", Current Version: " + current);
            bool changed = !string.Equals(saved, current, StringComparison.Ordinal);
            KTPluginsLogs.LogImportant("IsBuild Version Changed: " + (changed ? "True" : "False"));
            if (!changed) return false;
            Action? handlers = onBuildVersionChanged;
            if (handlers != null)
            {
                // Handlers are called one by one so that a failing one is logged and the rest
                // still run. They run before the new version is saved and before the wipe, so they
                // can still read the old data.
                foreach (Action h in handlers.GetInvocationList())
                {
                    try { h(); }
                    catch (Exception e) { KTPluginsLogs.LogException(e, "onBuildVersionChanged"); }
                }
            }
            KTPlayerPref.SetString(KEY_BUILD_VERSION, current);
            DeleteKTPluginsData();
            return true;
        }
        catch (Exception e)
        {
            KTPluginsLogs.LogException(e, "");
            return false;
        }
    }

    public static void DeleteKTPluginsData()
    {
        KTPlayerPref.SetFloat("local_game_variable_version", 0f);
        KTPlayerPref.SetString(KEY_PRICING_DATA_VERSION, "0.0.0");
        string root = KTDrovixManager.GetKTPluginsDataFolderPath();
        // Each entry starts with a slash because it is appended directly to the root path.
        // EmptyFolder catches its own errors, so a failure in one folder does not stop the others
        // or the DeleteAll below.
        foreach (string folder in new[] { "/CDN_Files/", "//News_Feeds_Images", "//LogFiles", "/LogFiles" })
            EmptyFolder(root + folder);
        PluginsCloudPref.DeleteAll();
    }

    // Everything below goes, the folder itself stays.
    private static void EmptyFolder(string path)
    {
        // A missing folder is skipped silently. The first file or subfolder that cannot be deleted
        // ends the work on this folder, leaving the remaining entries in place.
        try
        {
            var dir = new DirectoryInfo(path);
            if (!dir.Exists) return;
            foreach (FileInfo f in dir.GetFiles()) f.Delete();
            foreach (DirectoryInfo d in dir.GetDirectories()) d.Delete(true);
        }
        catch (Exception e)
        {
            KTPluginsLogs.LogException(e, "DeleteKTPluginsData");
        }
    }

    /// <summary>
    /// With no subscriber the address is only logged, not kept for later.
    /// </summary>
    public void onDeepLinkActivated_Internal(string url)
    {
        KTPluginsLogs.Log("onDeepLinkActivated_Internal->>" + url);
        onDeepLinkActivated?.Invoke(url);
    }

    /// <summary>Native callback by name on "KTPluginManager".</summary>
    public void OnGPGSUserInfoFetched(string data) => onGPGSUserInfoFetched?.Invoke(data);

    /// <summary>Runs a timed task on the root; false when there is no root.</summary>
    public static bool StartTask(IEnumerator task)
    {
        // On false the task has not run at all, so the caller must deal with the work itself.
        if (_instance == null) return false;
        _instance.StartCoroutine(task);
        return true;
    }

    static PluginsManager() => ProcessState.Register(ResetProcessState);

    /// <summary>
    /// Static fields and events outlive the root object, so a new static member needs a line here
    /// or in ResetServiceSeams. Clearing the events drops their subscribers, who must subscribe
    /// again afterwards.
    /// </summary>
    private static void ResetProcessState()
    {
        _instance = null;
        hasInitilized = false;
        gameId = "";
        projectManager = null;
        isBuildVersionChanged = false;
        IsApplicationQuit = false;
        onDeepLinkActivated = null;
        onGPGSUserInfoFetched = null;
        onBuildVersionChanged = null;
        LaunchUrl = "";
        ResetServiceSeams();
    }
}
