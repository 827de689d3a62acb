using System.Globalization;
using System.Text.Json;

namespace Brakkon.Platform;

/// <summary>A local notification the device holds until its time on the device clock.</summary>
public sealed record DeviceScheduledNotification(int Id, string PayloadJson, DateTime FireAtUtc, string ImagePath);

// The maker's notification classes: local reminders wait on the device clock and are then shown
// as the device's notification; push registration answers with a token of this device.
public static partial class AndroidDevice
{
    public const string PushClass = PKG + "pushnotification.KTPushNotification";
    public const string LocalNotificationClass = PKG + "pushnotification.KTLocalNotification";

    private static readonly List<DeviceScheduledNotification> _scheduled = new();
    private static bool _gameInBackground;
    private static bool _pushEnabled = true;
    private static string _nightConfig = "";
    private static string _pushToken = "";

    /// <summary>The local notifications waiting on the device, soonest first.</summary>
    public static IReadOnlyList<DeviceScheduledNotification> ScheduledNotifications
    {
        get { lock (Gate) return _scheduled.OrderBy(n => n.FireAtUtc).ToArray(); }
    }

    public static bool GameInBackground => _gameInBackground;
    public static string NightConfig => _nightConfig;

    private static void InstallNotifications()
    {
        AndroidRuntime.Register(LocalNotificationClass, "scheduleLocalNotification", c =>
        {
            c.RequireActivity();
            string json = c.Text(1) ?? throw new AndroidJavaException("scheduleLocalNotification: no payload");
            long millis = c.Arg(2) is long l ? l : throw new AndroidJavaException("scheduleLocalNotification: argument 2 is not a long");
            int id;
            // as the device's JSON classes do, a payload that does not read is the caller's exception
            try
            {
                using JsonDocument doc = StrictJson.Parse(json);
                if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("pnid", out JsonElement pnid) || !pnid.TryGetInt32(out id))
                    throw new AndroidJavaException("scheduleLocalNotification: the payload has no whole-number pnid");
            }
            catch (JsonException e) { throw new AndroidJavaException("scheduleLocalNotification: the payload is not JSON (" + e.Message + ")"); }
            lock (Gate)
            {
                // one pending notification per id, as the platform's alarm for the same id replaces the old one
                _scheduled.RemoveAll(n => n.Id == id);
                _scheduled.Add(new DeviceScheduledNotification(id, json, Clock.UtcNow.AddMilliseconds(millis), c.Text(3) ?? ""));
            }
            _ = UI; // the overlay's frame is what fires them
        });
        AndroidRuntime.Register(LocalNotificationClass, "cancelLocalNotification", c =>
        {
            c.RequireActivity();
            int id = c.Int(1);
            lock (Gate) _scheduled.RemoveAll(n => n.Id == id);
        });
        AndroidRuntime.Register(PushClass, "registerForGCM", c => Register(c));
        AndroidRuntime.Register(PushClass, "registerForADM", c => Register(c));
        AndroidRuntime.Register(PushClass, "setPushNotificationState", c => { c.RequireActivity(); _pushEnabled = c.Bool(1); });
        AndroidRuntime.Register(PushClass, "isNotificationEnabled", c => { c.RequireActivity(); return _pushEnabled; });
        AndroidRuntime.Register(PushClass, "setIsGameInBackground", c => { c.RequireActivity(); _gameInBackground = c.Bool(1); });
        AndroidRuntime.Register(PushClass, "clearNotifications", c => { c.RequireActivity(); UI.ClearNotifications(); });
        AndroidRuntime.Register(PushClass, "getSavedPushPayloadData", c => { c.RequireActivity(); return UI.TakeOpenedPayloads(); });
        AndroidRuntime.Register(PushClass, "getPushNotificationToken", c => { c.RequireActivity(); return _pushToken; });
        AndroidRuntime.Register(PushClass, "updateNotificationConfigData", c => { c.RequireActivity(); _nightConfig = c.Text(1) ?? ""; });
    }

    private static string Register(AndroidCall c)
    {
        c.RequireActivity();
        // without a connection the platform's push service cannot be reached: an empty id reports the failure
        _pushToken = Application.InternetReachability == NetworkReachability.NotReachable
            ? ""
            : "tbd-" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(Utf8.GetBytes(Facts.UniqueId + "|" + (c.Text(2) ?? ""))))[..32].ToLowerInvariant();
        Post(PluginManagerObject, "OnPushNotificationRegistration", _pushToken);
        return _pushToken;
    }

    /// <summary>Shows every local notification whose time has come on the device clock.</summary>
    internal static void FireDueNotifications(AndroidSystemUI ui)
    {
        DeviceScheduledNotification[] due;
        DateTime now = Clock.UtcNow;
        lock (Gate)
        {
            // checked every frame: nothing is allocated until one is due
            bool any = false;
            for (int i = 0; i < _scheduled.Count && !any; i++) any = _scheduled[i].FireAtUtc <= now;
            if (!any) return;
            due = TakeDue(now);
        }
        foreach (DeviceScheduledNotification n in due) ui.ShowNotification(n.Id, n.PayloadJson);
    }

    // Apart from the frame check, so its lambdas' captured time is only allocated when one is due.
    private static DeviceScheduledNotification[] TakeDue(DateTime now)
    {
        DeviceScheduledNotification[] due = _scheduled.Where(n => n.FireAtUtc <= now).OrderBy(n => n.FireAtUtc).ToArray();
        _scheduled.RemoveAll(n => n.FireAtUtc <= now);
        return due;
    }

    private static void ResetNotifications()
    {
        lock (Gate) _scheduled.Clear();
        _gameInBackground = false;
        _pushEnabled = true;
        _nightConfig = "";
        _pushToken = "";
    }

}
