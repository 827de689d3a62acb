/*
 * Answers where the player is, and runs the question for location permission and service. A
 * request enters through KTLocationManager, which makes sure its component exists and hands over
 * to KTLocationPermission; that class keeps the handler and texts in static fields because the
 * answer can come in a later native callback or on resume. CallGameCallback ends a request by
 * reading both states afresh and clearing the handler. Location texts from the platform readers
 * are parsed through KTJsonHelper and replace lastKnownLocation when usable. The static state of
 * both classes is put back through ProcessState.
 */
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.KTPlugins.Location;

/// <summary>
/// Filled from native JSON by field name, ignoring case, so renaming a field breaks the match.
/// Members absent from the text keep their defaults: 0 for the coordinates, null for the texts.
/// </summary>
[Serializable]
public sealed class KTLocation
{
    public double longitude;
    public double latitude;
    public string? name;
    public string? countryCode;
    public string? country;
    public string? postalAddress;
    public string? postalCode;
    public string? administrativeArea;
    public string? subAdministrativeArea;
    public string? locality;
    public string? subLocality;
    public string? throughFare;
    public string? subThroughFare;

    /// <summary>
    /// Null texts are left out but zero coordinates are written, so an empty record gives
    /// {"longitude":0,"latitude":0}. A value JSON cannot hold, such as a NaN coordinate, makes
    /// Serialize return null and this return "".
    /// </summary>
    public override string ToString() => KTJsonHelper.Serialize(this) ?? "";
}

/// <summary>
/// A struct, so the running request holds its own copy of the set; changes the caller makes to its
/// variable afterwards do not reach it. A default value has null in each text.
/// </summary>
public struct LocationPopupParams
{
    public string permissionDisabledTitle;
    public string permissionDisabledMsg;
    public string serviceDisabledTitle;
    public string serviceDisabledMsg;
    public string appSettingsEducationalMsg;
    public string appSettingText;
    public string settingsText;
    public string cancelText;
    public string okText;
}

/// <summary>The Android location readers; this build has no location source, so they answer "none".</summary>
public static class AndroidLocation
{
    public const string LOCATION_SERVICE_CLASS = "com.corvantagames.plugins.location.KTFuseLocationService";

    public static void Initialize() { }
    public static string? GetUserLastKnownLocation() => null;
    public static bool IsLocationServiceEnabled() => false;
    public static void AskForLocationService() { }
    public static bool IsLocationPermissionGranted() => false;

    /// <summary>
    /// Asks for the fine location permission and reports the outcome through the callback, which
    /// also runs with false on refusal.
    /// </summary>
    public static void RequestLocationPermissionForAndroid(string educationalMsg, string appSettingDialogMsg, Action<bool>? callback)
    {
        AndroidPermissionUtil.RequestSelectiveAndroidPermission(educationalMsg, appSettingDialogMsg, AndroidPermissionUtil.PERMISSION_FINE_LOCATION, records =>
        {
            bool granted = false;
            // Null records count as an empty list, so granted stays false and the callback still
            // gets its answer.
            foreach (PermissionData record in records ?? Array.Empty<PermissionData>())
            {
                KTPluginsLogs.Log("KTLocationManager.RequestLocationPermission_Callback()->>Permission: " + record.name);
                if (record.name == AndroidPermissionUtil.PERMISSION_FINE_LOCATION)
                {
                    // The record only shows that this permission was part of the answer; whether
                    // it is granted is asked again here.
                    granted = AndroidPermissionUtil.IsPermissionGranted(record.name);
                    break;
                }
            }
            KTPluginsLogs.Log("KTLocationManager.AskForLocationPermission()->>Is location permission granted" + (granted ? "True" : "False"));
            // Updates start only once the permission is there, and before the callback runs.
            if (granted) AndroidNativeManager.CallStatic(LOCATION_SERVICE_CLASS, "startLocationUpdates", AndroidNativeManager.GetContextForAndroid());
            callback?.Invoke(granted);
        });
    }
}

/// <summary>
/// The iOS counterpart of AndroidLocation. Its empty location text is treated by GetUserLocation
/// just like Android's null: the remembered location stays.
/// </summary>
public static class IOSLocation
{
    public static void InitializeKTLocationService() { }
    public static bool IsLocationServiceEnabled() => false;
    public static bool IsLocationPermissionGranted() => false;
    public static void AskForLocationPermission(string title, string msg, string settingsText, string cancelText) { }
    public static string GetLastKnownUserLocation() => "";
    public static void AskForLocationService(string title, string msg, string okText) { }
}

/// <summary>The location flow's state: the game's handler and the texts of the running request.</summary>
public static class KTLocationPermission
{
    /// <summary>
    /// Receives (service enabled, permission granted), in that order. There is one slot: a request
    /// made while another waits replaces its handler.
    /// </summary>
    public static Action<bool, bool>? callbackToGame;
    /// <summary>
    /// Kept after the request call returns because the iOS permission question is put later, from
    /// OnLocationServiceNativeCallback, and needs these texts.
    /// </summary>
    public static LocationPopupParams popupParams;
    /// <summary>
    /// Set when the Android service question is put; it lets OnPause tell a resume that follows
    /// this question from an ordinary one.
    /// </summary>
    public static bool isLocationServiceAsked;

    /// <summary>
    /// Stores the request first, since the paths below read it from the fields, then follows the
    /// platform's order: Android asks for permission and then service, iOS for service and then
    /// permission.
    /// </summary>
    public static void AskForLocationPermissionAndService(LocationPopupParams popupMessagesParams, Action<bool, bool>? callback)
    {
        popupParams = popupMessagesParams;
        callbackToGame = callback;
        // Both state checks answer true in the editor, so the handler gets (true, true) before
        // this method returns.
        if (Util.IsEditor())
        {
            CallGameCallback();
            return;
        }
        switch (DeviceInfoManager.GetPlatform())
        {
            case Plateform.Android:
            case Plateform.Amazon:
                AndroidLocation.RequestLocationPermissionForAndroid(popupParams.permissionDisabledMsg, popupParams.permissionDisabledMsg, _ =>
                {
                    // The callback's own result is ignored and both states are read again. With
                    // the service on, or the permission refused, there is nothing left to ask;
                    // only a granted permission with the service off goes on to the service
                    // question. When both readers say false, the handler gets (false, false) here.
                    if (KTLocationManager.IsLocationServiceEnabled() || !KTLocationManager.IsLocationPermissionGranted()) CallGameCallback();
                    else
                    {
                        // Raised before the question is put, so that an answer arriving during the
                        // call can lower it again.
                        isLocationServiceAsked = true;
                        AndroidLocation.AskForLocationService();
                    }
                });
                break;
            case Plateform.IOS:
                IOSLocation.AskForLocationService(popupParams.serviceDisabledTitle, popupParams.serviceDisabledMsg, popupParams.okText);
                break;
        }
    }

    /// <summary>
    /// Answers the waiting request with the states as they are now. The handler is cleared
    /// afterwards, so if a resume and a native callback both report the same request, the second
    /// finds null and only logs.
    /// </summary>
    public static void CallGameCallback()
    {
        Action<bool, bool>? cb = callbackToGame;
        if (cb != null) cb(KTLocationManager.IsLocationServiceEnabled(), KTLocationManager.IsLocationPermissionGranted());
        else KTPluginsLogs.Log("KTLocationManager.CallGameCallback()->>Callback is null");
        callbackToGame = null;
    }

    /// <summary>
    /// The player may return from the system's settings without a native answer, so a resume after
    /// the service question also answers the game.
    /// </summary>
    public static void OnPause(bool paused)
    {
        if (!paused && Application.Platform == RuntimePlatform.Android && isLocationServiceAsked) CallGameCallback();
    }

    /// <summary>
    /// Last step of the iOS flow. The message is not read; CallGameCallback asks for the states
    /// itself.
    /// </summary>
    public static void OnIOSLocationPermissionNativeCallback(string? msg)
    {
        if (Application.Platform == RuntimePlatform.IPhonePlayer) CallGameCallback();
        else KTPluginsLogs.Log("KTLocationManager.OnIOSLocationPermissionNativeCallback()->>Unknown Platform: " + Application.Platform);
    }

    /// <summary>
    /// On Android the service answer ends the flow. On iOS it is the middle step: with the service
    /// on the permission question follows, otherwise the game is answered at once.
    /// </summary>
    public static void OnLocationServiceNativeCallback(string? msg)
    {
        if (Application.Platform == RuntimePlatform.Android)
        {
            // Lowered before the handler runs, so a later resume does not count as an answer to
            // this question.
            isLocationServiceAsked = false;
            CallGameCallback();
        }
        else if (Application.Platform == RuntimePlatform.IPhonePlayer)
        {
            if (IOSLocation.IsLocationServiceEnabled())
                IOSLocation.AskForLocationPermission(popupParams.permissionDisabledTitle, popupParams.permissionDisabledMsg, popupParams.settingsText, popupParams.cancelText);
            else CallGameCallback();
        }
        else KTPluginsLogs.Log("KTLocationManager.OnLocationServiceNativeCallback()->>Unknown Platform");
    }

    /// <summary>
    /// Runs before the first use of the class, so the reset is registered before any request can
    /// leave state behind.
    /// </summary>
    static KTLocationPermission() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        callbackToGame = null;
        popupParams = default;
        isLocationServiceAsked = false;
    }
}

/// <summary>The location component on the persistent object "KTLocationManager".</summary>
public sealed class KTLocationManager : Behaviour
{
    public const string OBJECT_NAME = "KTLocationManager";

    public static KTLocationManager? instance;
    /// <summary>
    /// Starts as an empty record rather than null and is replaced whole, so a record handed out
    /// earlier does not change.
    /// </summary>
    public static KTLocation lastKnownLocation = new();

    /// <summary>
    /// May be called repeatedly: the object is created only when there is no living instance, while
    /// the platform's own initialisation runs on each call outside the editor.
    /// </summary>
    public static void Initialize()
    {
        // The pattern matches both null and a component that is no longer alive.
        if (instance is not { IsAlive: true }) new GameObject(OBJECT_NAME).AddComponent<KTLocationManager>();
        if (Util.IsEditor()) return;
        switch (DeviceInfoManager.GetPlatform())
        {
            case Plateform.Android:
            case Plateform.Amazon:
                AndroidLocation.Initialize();
                break;
            case Plateform.IOS:
                IOSLocation.InitializeKTLocationService();
                break;
        }
    }

    protected override void Awake()
    {
        DontDestroyOnLoad(GameObject);
        instance = this;
    }

    protected override void OnDestroy()
    {
        // A component destroyed after a newer one took its place must not clear the newer one's
        // reference.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>
    /// Asks the platform for a fresh text and falls back to the remembered location when it is
    /// null, empty or refused. Before any fix that is the empty record, so callers should expect
    /// (0, 0).
    /// </summary>
    public static KTLocation GetUserLocation()
    {
        Initialize();
        string? text = null;
        if (!Util.IsEditor())
        {
            text = DeviceInfoManager.GetPlatform() switch
            {
                Plateform.Android or Plateform.Amazon => AndroidLocation.GetUserLastKnownLocation(),
                Plateform.IOS => IOSLocation.GetLastKnownUserLocation(),
                _ => "",
            };
        }
        if (!string.IsNullOrEmpty(text)) AcceptNativeLocation(text);
        return lastKnownLocation;
    }

    /// <summary>
    /// Takes a location text from the native side. Only (0, 0), the "no fix" answer, is refused: every
    /// real place south of the equator or west of Greenwich has a negative coordinate.
    /// </summary>
    internal static void AcceptNativeLocation(string text)
    {
        KTPluginsLogs.Log("KTLocationManager.GetUserLocation()->>Location Received from Native: " + text);
        KTLocation? parsed = KTJsonHelper.Deserialize<KTLocation>(text);
        // Text that fails to parse gives null and leaves the earlier location standing. Latitude 0
        // with longitude 32.5 is accepted, as one non-zero coordinate is enough; "{}" gives (0, 0)
        // and is refused.
        if (parsed != null && (parsed.latitude != 0 || parsed.longitude != 0)) lastKnownLocation = parsed;
    }

    /// <summary>
    /// The switch binds tighter than ||, so the platform is asked only outside the editor.
    /// Platforms without a case here count as granted.
    /// </summary>
    public static bool IsLocationPermissionGranted() => Util.IsEditor() || DeviceInfoManager.GetPlatform() switch
    {
        Plateform.Android or Plateform.Amazon => AndroidLocation.IsLocationPermissionGranted(),
        Plateform.IOS => IOSLocation.IsLocationPermissionGranted(),
        _ => true,
    };

    public static bool IsLocationServiceEnabled() => Util.IsEditor() || DeviceInfoManager.GetPlatform() switch
    {
        Plateform.Android or Plateform.Amazon => AndroidLocation.IsLocationServiceEnabled(),
        Plateform.IOS => IOSLocation.IsLocationServiceEnabled(),
        _ => true,
    };

    /// <summary>
    /// The component comes first, because the native callbacks and the resume report reach the flow
    /// through it.
    /// </summary>
    public static void AskForLocationPermissionAndService(LocationPopupParams popupMessagesParams, Action<bool, bool>? callback)
    {
        Initialize();
        KTLocationPermission.AskForLocationPermissionAndService(popupMessagesParams, callback);
    }

    public void OnIOSLocationPermissionNativeCallback(string msg) => KTLocationPermission.OnIOSLocationPermissionNativeCallback(msg);
    public void OnLocationServiceNativeCallback(string msg) => KTLocationPermission.OnLocationServiceNativeCallback(msg);

    protected override void OnApplicationPause(bool pause)
    {
        // A waiting request is answered before the location is refreshed; the refresh happens on
        // resume only.
        KTLocationPermission.OnPause(pause);
        if (!pause) GetUserLocation();
    }

    static KTLocationManager() => ProcessState.Register(ResetProcessState);

    /// <summary>
    /// Drops the reference without destroying the object; the next Initialize creates a new one.
    /// </summary>
    private static void ResetProcessState()
    {
        instance = null;
        lastKnownLocation = new KTLocation();
    }
}
