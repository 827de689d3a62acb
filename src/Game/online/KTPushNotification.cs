/*
 * Drives the device's two Java notification classes by static calls and hands their answers to the
 * game as events. The static methods do the work; the component exists to receive lifecycle events
 * and the native registration callback. Registration switches the push state on, registers by
 * platform and then sends the night configuration, and its result arrives later through
 * OnPushNotificationRegistration. Opened payloads are fetched at Awake and at each resume, and
 * reach only handlers subscribed by then. Native calls funnel through Push, Local and Call, which
 * put the Android context first and turn an exception into a log line.
 */
using System.Globalization;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon;

/// <summary>
/// Push and local notifications through the device's notification classes: registration, the
/// foreground flag, the night configuration, clearing what is shown, the payloads that opened the
/// game, and local reminders scheduled and cancelled by id. Every native call is guarded: a failure
/// is logged and the call answers nothing, false or null.
/// </summary>
public sealed class KTPushNotification : Behaviour
{
    public const string CLASS_JAVA_KT_PUSH_NOTIFICATION = "com.corvantagames.plugins.pushnotification.KTPushNotification";
    public const string CLASS_JAVA_KT_LOCAL_NOTIFICATION = "com.corvantagames.plugins.pushnotification.KTLocalNotification";
    public const string DefaultChannel = "CorvantaGames";

    /// <summary>The registration id; empty when the registration failed.</summary>
    public static event Action<string>? onPushNotificationRegistration;

    /// <summary>The payloads of the notifications that opened the game (possibly null).</summary>
    public static event Action<PushNotificationData[]?>? onNotificationOpened;

    /// <summary>
    /// TimeInMillis is the delay given at scheduling, not a clock time, so an entry alone does not
    /// tell when its reminder fires.
    /// </summary>
    public readonly record struct Scheduled(PushNotificationData Data, long TimeInMillis);

    /// <summary>The last reminder this run handed to the device, by id, until it is cancelled.</summary>
    public static readonly Dictionary<string, Scheduled> Pending = new();

    private static bool Editor => Util.IsEditor();

    /// <summary>
    /// Wider than the Android-only tests in SetPushNotificationState and IsPushNotificationEnabled:
    /// Amazon and TIZEN get reminders, clearing and the night configuration, but not the on/off
    /// state.
    /// </summary>
    private static bool AndroidFamily => DeviceInfoManager.GetPlatform() is Plateform.Android or Plateform.Amazon or Plateform.TIZEN;

    public static void AddScriptWithPluginManager()
    {
        KTPluginsManager? root = KTPluginsManager.Instance;
        if (root == null)
        {
            KTPluginsLogs.Log("KTPluginManager is not setup properly");
            return;
        }
        // A second component would receive the same pause events and deliver payloads twice, so
        // repeated calls must end here.
        if (root.GameObject.GetComponent<KTPushNotification>() != null) return;
        KTPluginsLogs.Log("Adding KTPushNotification Script with KTPluginManager Game Object");
        root.GameObject.AddComponent<KTPushNotification>();
    }

    public static void RegisterForPushNotification() =>
        RegisterForPushNotification(PluginsManager.gameId, ProjectManager.GetInstance()?.pushNotificationUrl ?? "");

    /// <summary>
    /// Each call sets the push state to true first, even after an earlier
    /// SetPushNotificationState(false). IOS has no case in the switch, so there the state step
    /// alone has an effect beyond logging.
    /// </summary>
    public static void RegisterForPushNotification(string gameId, string url)
    {
        KTPluginsLogs.Log("Initialization of Push Notification");
        if (Editor) return;
        SetPushNotificationState(true);
        switch (DeviceInfoManager.GetPlatform())
        {
            case Plateform.None: KTPluginsLogs.Log("No Plateform Selected in KT Plugins Manager"); break;
            case Plateform.Android:
            case Plateform.TIZEN: RegisterForPushNoti_Android(gameId, url); break;
            case Plateform.Amazon: RegisterForPushNoti_Amazon(); break;
            case Plateform.TVOS_IOS: KTPluginsLogs.Log("Not supported in this platform"); break;
        }
        UpdateNotificationConfigData();
    }

    public static void RegisterForPushNoti_Android(string gameId, string url) =>
        Push<string>("registerForGCM", ProjectManager.GetInstance()?.androidProjectId ?? "", gameId, url);

    /// <summary>
    /// Takes the game id and address from the managers, so values a caller passed to
    /// RegisterForPushNotification do not reach Amazon.
    /// </summary>
    public static void RegisterForPushNoti_Amazon() =>
        Push<string>("registerForADM", PluginsManager.gameId, ProjectManager.GetInstance()?.pushNotificationUrl ?? "");

    /// <summary>
    /// On IOS the flag is kept in the preferences, where IsPushNotificationEnabled reads it back;
    /// on Android the native class keeps it. Other platforms ignore the call.
    /// </summary>
    public static void SetPushNotificationState(bool enabled)
    {
        if (Editor) return;
        if (DeviceInfoManager.GetPlatform() == Plateform.IOS)
        {
            KTPlayerPref.SetBool("kt_notification_stat", enabled);
            KTPluginsManager.Instance?.SetPushNotificationStateForIOS(enabled);
        }
        else if (DeviceInfoManager.GetPlatform() == Plateform.Android) Push("setPushNotificationState", enabled);
    }

    /// <summary>
    /// False can also mean that the native call failed, or that the platform is neither IOS nor
    /// Android.
    /// </summary>
    public static bool IsPushNotificationEnabled()
    {
        if (Editor) return false;
        return DeviceInfoManager.GetPlatform() switch
        {
            Plateform.IOS => KTPlayerPref.GetBool("kt_notification_stat", false),
            Plateform.Android => Push<bool>("isNotificationEnabled"),
            _ => false,
        };
    }

    public static bool IsNotificationEnabled()
    {
        KTPluginsLogs.Log("This Flag is not valid for this platform");
        return false;
    }

    public static void UpdateNotificationConfigData()
    {
        if (Editor) return;
        string? config = PluginsManager.GetVariableValue("kt_night_push_config_data");
        KTPluginsLogs.Log("UpdateNotificationConfigData()->>night config_data: " + (config ?? "null"));
        // With no value the device is not called, so whatever configuration it was given before is
        // left alone.
        if (string.IsNullOrEmpty(config)) return;
        // The value may arrive with escaped quotes: {\"a\":1} becomes {"a":1}. Every backslash
        // goes, so the configuration cannot carry one as data.
        config = config.Replace("\\", "", StringComparison.Ordinal);
        KTPluginsLogs.Log(config);
        if (AndroidFamily) Push("updateNotificationConfigData", config);
    }

    public static void SetIsGameInBackground(bool value) => Push("setIsGameInBackground", value);

    public static void ClearAllNotifications()
    {
        KTPluginsLogs.Log("ClearAllNotifications()->>");
        if (AndroidFamily) Push("clearNotifications");
    }

    public static PushNotificationData[]? GetDeveloperDataOfNotifications()
    {
        if (Editor || DeviceInfoManager.GetPlatform() is Plateform.IOS or Plateform.TVOS_IOS) return null;
        string? text = GetDeveloperData_Android("getSavedPushPayloadData");
        KTPluginsLogs.Log("NotificationData from Native: " + (text ?? "null"));
        return PushNotificationData.ParseJson(text);
    }

    public static string? GetDeveloperData_Android(string methodName) => Push<string>(methodName);

    public static PushNotificationData[]? GetDeveloperDataForIOS() => null;

    /// <summary>
    /// The native class is asked only when someone listens. Handlers must accept null, which stands
    /// for a platform without payloads among other cases.
    /// </summary>
    public static void GetPendingPushData()
    {
        if (onNotificationOpened is { } handlers) handlers(GetDeveloperDataOfNotifications());
    }

    public static string? GetPushNotificationToken() => Push<string>("getPushNotificationToken");

    /// <summary>Hands a local reminder to the device, to fire <paramref name="timeInMillis"/> ms from now.</summary>
    public static void ScheduleLocalNotification(PushNotificationData data, long timeInMillis, string? imagePathInStreamingAsset = null)
    {
        // Refused before Pending is touched, so an earlier reminder with the same id stays
        // recorded and scheduled.
        if (timeInMillis <= 0)
        {
            KTPluginsLogs.Log("Not scheduling Local Notification, timeInMillis <= 0, timeInMillis:{0}", timeInMillis);
            return;
        }
        // An Android device gets the path relative to the streaming assets, "img/a.png" as it is;
        // elsewhere the folder is put in front.
        string imagePath = Application.Platform == RuntimePlatform.Android && !Editor
            ? imagePathInStreamingAsset ?? ""
            : Application.StreamingAssetsPath + "/" + imagePathInStreamingAsset;
        // Filled in before the record and the JSON are made, so both are built from data that has
        // a channel.
        if (string.IsNullOrEmpty(data.channelName)) data.channelName = DefaultChannel;
        // Recorded on every platform, before the native call and whatever its outcome. A repeated
        // id replaces its entry, and firing does not remove it. The invariant text must match the
        // key CancelLocalNotification builds.
        Pending[data.pnid.ToString(CultureInfo.InvariantCulture)] = new Scheduled(data, timeInMillis);
        if (AndroidFamily) Local("scheduleLocalNotification", data.ToJsonString(), timeInMillis, imagePath);
        else if (DeviceInfoManager.GetPlatform() != Plateform.IOS) KTPluginsLogs.Log("Message Notification not supported on this plateform");
    }

    public static void CancelLocalNotification(int id)
    {
        Pending.Remove(id.ToString(CultureInfo.InvariantCulture));
        // Sent even when Pending has no such id, since that table lives in memory and does not
        // know reminders from an earlier run.
        Local("cancelLocalNotification", id);
    }

    /// <summary>The picture of a rich reminder as bytes (null for no path or an unreadable one), on the next frame.</summary>
    public static IEnumerator<object?> ReadImageFromStreamingAssets(string? imagePath, Action<byte[]?>? callback)
    {
        byte[]? bytes = null;
        if (!string.IsNullOrEmpty(imagePath))
        {
            string path = Path.Combine(Application.StreamingAssetsPath, imagePath);
            try
            {
                // the device's own notification layout takes the picture file's bytes as they are
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception e)
            {
                KTPluginsLogs.Log("KTLocalNotification.ReadImageFromStreamingAssets()->>Error in reading texture at path: " + imagePath + ", Error: " + e.Message);
            }
        }
        // The file is read in the first step, within that frame; the callback waits for the next
        // step and still runs with null after a failed read.
        yield return null;
        if (callback != null) callback(bytes);
        else KTPluginsLogs.Log("KTLocalNotification.ReadImageFromStreamingAssets()->>callback is null");
    }

    // Native callback by name on "KTPluginManager".
    public void OnPushNotificationRegistration(string regId)
    {
        if (string.IsNullOrEmpty(regId)) KTPluginsLogs.Log("Registration Failed");
        else KTPluginsLogs.Log("Registration Succeed : " + regId);
        // A failed registration is passed on too, as an empty id, so handlers must test for it.
        if (onPushNotificationRegistration is { } handlers) handlers(regId ?? "");
        else KTPluginsLogs.Log("onPushNotificationRegistration is Null");
    }

    protected override void Awake()
    {
        KTPluginsLogs.Log("KTPushNotification created");
        GetPendingPushData();
    }

    protected override void OnApplicationPause(bool paused)
    {
        KTPluginsLogs.Log("KTPushNotification paused: " + paused);
        if (Editor) return;
        if (!paused)
        {
            // On resume the shown notifications are cleared and the payloads delivered before the
            // device is told that the game is in front.
            ClearAllNotifications();
            GetPendingPushData();
        }
        SetIsGameInBackground(paused);
    }

    protected override void OnApplicationQuit()
    {
        KTPluginsLogs.Log("KTPushNotification quit");
        SetIsGameInBackground(true);
    }

    private static void Push(string method, params object?[] args) => Call(CLASS_JAVA_KT_PUSH_NOTIFICATION, method, args);

    /// <summary>
    /// A failed call yields the type's default, null for a string and false for a bool, which
    /// callers cannot tell from a real answer of that value.
    /// </summary>
    private static T? Push<T>(string method, params object?[] args)
    {
        try { return AndroidNativeManager.CallStatic<T>(CLASS_JAVA_KT_PUSH_NOTIFICATION, method, Prepend(args)); }
        catch (Exception e) { KTPluginsLogs.LogException(e, "KTPushNotification." + method); return default; }
    }

    private static void Local(string method, params object?[] args) => Call(CLASS_JAVA_KT_LOCAL_NOTIFICATION, method, args);

    private static void Call(string className, string method, object?[] args)
    {
        try { AndroidNativeManager.CallStatic(className, method, Prepend(args)); }
        catch (Exception e) { KTPluginsLogs.LogException(e, "KTPushNotification." + method); }
    }

    /// <summary>
    /// The context takes the first slot and the arguments move up by one: (id) becomes (context,
    /// id), and no arguments become (context). Callers run this inside their try, so a failure to
    /// get the context is logged as well.
    /// </summary>
    private static object?[] Prepend(object?[] args)
    {
        var all = new object?[args.Length + 1];
        all[0] = AndroidNativeManager.GetContextForAndroid();
        Array.Copy(args, 0, all, 1, args.Length);
        return all;
    }
}
