/*
 * Brings the plugin layer up and offers static entry points to it. Initialize creates the
 * main-thread helper, then the utility classes, then the root object, whose Awake starts the
 * native library manager and push notifications and begins a delayed country event. A later call
 * returns the existing component. InitializeKTAnalytics is a separate step that this Awake does
 * not call itself. Analytics events go two ways, to the native library and to
 * KTAnalyticsSinks.Maker.
 */
using System.Collections;
using Brakkon.KTPlugins.CPPHelper;
using Brakkon.KTPlugins.Utilities;
using Brakkon.Platform;

namespace Brakkon.KTPlugins;

/// <summary>
/// The plugin root that is created: the layer's start-up in its fixed order, the persistent object
/// "KTPluginManager", and the maker-analytics and push entry points. Main thread only.
/// </summary>
public sealed class KTPluginsManager : PluginsManager
{
    public const string KEY_COUNTRY_NAME = "KT_PLUGINS_COUNTRY_NAME";
    public const string KEY_COUNTRY_CODE = "KT_PLUGINS_COUNTRY_CODE";

    public static KTPluginsManager? Instance => _instance as KTPluginsManager;

    public static KTPluginsManager Initialize()
    {
        if (Instance != null)
        {
            KTPluginsLogs.LogImportant("KTPluginsManagerInitialize()->>Already Initialized");
            return Instance;
        }
        // Comes first because KTPluginsLogs queues its lines through this helper, and the steps
        // after it can log.
        KTDrovixMainThreadHelper.CreateInstance();
        // Must come before the component exists: its Awake leads to SetSavedPBUserIdToNative,
        // which reads KTPlayerPref, and that is created here.
        InitializeUtilClasses();
        var root = new GameObject(NAME_KT_PLUGINS_MANAGER);
        return root.AddComponent<KTPluginsManager>();
    }

    /// <summary>The utility start-up; safe to run again: it only creates what is missing.</summary>
    public static void InitializeUtilClasses()
    {
        KTDrovixManager.persistentDataPathDrovix = Application.PersistentDataPath;
        if (!Application.IsEditor) KTTimer.Instance.Initialize();
        DeviceInfoAndroid.Initialize();
        KTAndroidNativeManager.Initilize();
        KTIOSNativeManager.Initialize();
        KTNativeLogs.Initialize();
        KTPlayerPref.CreateInstance();
        ManageKTPluginsDebugger(ReadFromExternalStorage(FILE_NAME_KT_PLUGINS_CONFIG));
        KTPluginsCloudPref.Initialize();
        GameBalancing.GameBalancingPlugin.RegisterReaders();
    }

    public static KTPluginsManager GetKTPluginManagerComponent() => Instance ?? Initialize();

    /// <summary>
    /// Gives null when there is no root yet, unlike GetKTPluginManagerComponent, which creates one.
    /// </summary>
    public static KTPluginsManager? GetManagerScriptComponent() => Instance?.GameObject.GetComponent<KTPluginsManager>();

    public static GameObject CreateGameObjectInScene(string name) => GameObject.Find(name) ?? new GameObject(name);

    public static Plateform GetPlateform() => Plateform.Android;

    protected override void Awake()
    {
        KTAndroidNativeManager.Initilize();
        base.Awake();
        KTPluginsCPPManager.Initialize();
        KTPushNotification.SetIsGameInBackground(false);
        KTPushNotification.AddScriptWithPluginManager();
        StartCoroutine(SendKTAEventForCountry());
    }

    public override void SetPushNotificationStateForIOS(bool state) { }

    private IEnumerator SendKTAEventForCountry()
    {
        // Waits in real time, so a paused game clock does not hold it up. The country values are
        // read after the wait, so values saved in the first five seconds are included; missing
        // ones go out as empty strings.
        yield return new WaitForSecondsRealtime(5f);
        var e = new KTA.KTAEvent
        {
            name = "Player_Data",
            param_1 = KTPlayerPref.GetString(KEY_COUNTRY_NAME, "") ?? "",
            param_2 = KTPlayerPref.GetString(KEY_COUNTRY_CODE, "") ?? "",
        };
        e.Send();
    }

    /// <summary>Starts the maker's native analytics with the game id, its addresses and the remote settings.</summary>
    public static void InitializeKTAnalytics()
    {
        KTPluginsCPPManager.InitializeKTAnalytics();
        // The sink gets the configuration text as stored, whereas the native library gets it after
        // UnescapeOnce. This start also runs in the editor, where the call above returns at once.
        KTAnalyticsSinks.Maker.Start(gameId, ProjectManager.GetInstance()?.ktaCheckUrl ?? "", "", GetVariableValue(KTPluginsCPPManager.VARIABLE_KTA_CONFIG) ?? "");
    }

    /// <summary>The maker's analytics event, handed to the native library (its stand-in writes it to the data folder).</summary>
    public static void SendAnalyticsEvent(string eventName, string subEventName, string currencyName, string currencyValue, string accountBalance)
    {
        if (Application.IsEditor) return;
        KtPluginsNativeLibrary._SendEvent(eventName, subEventName, currencyName, currencyValue, accountBalance);
        // Reached only once the native call has returned, so an exception there leaves the event
        // unrecorded.
        KTAnalyticsSinks.Maker.Record(eventName, new List<KeyValuePair<string, object?>>
        {
            new("subEventName", subEventName),
            new("currencyName", currencyName),
            new("currencyValue", currencyValue),
            new("accountBalance", accountBalance),
        });
    }

    public static void SendAnalyticsEvent(string eventName, string subEventName) => SendAnalyticsEvent(eventName, subEventName, "", "", "");

    public static void RegisterKTPushNotification()
    {
        KTPluginsLogs.Log("Register");
        // Without a ProjectManager the address is passed as an empty string.
        KTPushNotification.RegisterForPushNotification(gameId, ProjectManager.GetInstance()?.pushNotificationUrl ?? "");
    }
}
