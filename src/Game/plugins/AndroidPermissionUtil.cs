/*
 * Asks Android for runtime permissions and hands the answers back to the game. Queries are direct
 * bridge calls; a request first makes sure the callback object exists and then calls Java. The
 * answer arrives as text at one of the object's On... methods, which runs the matching static
 * delegate or event and then destroys the object through Done. Listeners therefore have to be set
 * before the request. In the editor the bridge queries answer without Java, false for all but
 * CanAskPermissionFromUser, and requests send nothing.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brakkon.KTPlugins.Utilities;

/// <summary>One permission's state as the Android side reports it.</summary>
[Serializable]
public sealed class PermissionData
{
    /// <summary>
    /// The key constants have to match the names in the JSON sent by the Java side; a key that
    /// differs reads as absent, not as an error.
    /// </summary>
    public const string KEY_PERMISSION = "permission";
    public const string KEY_GRANT_RESULT = "grantResult";
    public const string KEY_IS_RATIONAL_ASKED = "isRationalAsked";
    public const string KEY_CAN_SHOW_RATIONAL_DIALOG = "canShowRationalDialog";
    public const string KEY_IS_EXIT_CLICKED = "isExitClicked";

    public string? permission;
    public bool isRationalAsked;
    public bool isExitClicked;
    /// <summary>
    /// The raw JSON text of each value by key, null unless a non-empty object was parsed.
    /// JsonIgnore keeps it out of ToString's output.
    /// </summary>
    [System.Text.Json.Serialization.JsonIgnore] public Dictionary<string, object?>? dict;
    public string? displayableName;
    public string? name;
    public bool hasAskedAlready;
    public bool isRequired;
    public bool canShowRationalDialog;

    /// <summary>
    /// Leaves permission null and the flags false. ParsePermissionData returns such a record for an
    /// answer it cannot read.
    /// </summary>
    public PermissionData() { }

    public PermissionData(JsonObject answer)
    {
        // An empty object leaves the record as the parameterless constructor would, with dict
        // still null.
        if (answer.Count == 0) return;
        dict = new Dictionary<string, object?>(StringComparer.Ordinal);
        // Values are kept as JSON, so a string keeps its quotes here, true becomes the text true,
        // and a JSON null is stored as null.
        foreach (var pair in answer) dict[pair.Key] = pair.Value?.ToJsonString();
        // A JSON string is taken without its quotes. Any other kind is kept as its JSON text, so
        // the number 5 gives "5", and a missing or null value gives null.
        permission = answer[KEY_PERMISSION] is JsonValue p && p.TryGetValue(out string? s) ? s : answer[KEY_PERMISSION]?.ToJsonString();
        isRationalAsked = Flag(answer, KEY_IS_RATIONAL_ASKED);
        canShowRationalDialog = Flag(answer, KEY_CAN_SHOW_RATIONAL_DIALOG);
        isExitClicked = Flag(answer, KEY_IS_EXIT_CLICKED);
    }

    /// <summary>
    /// Only a JSON true counts: the string "true", the number 1, null and a missing key all give
    /// false, and none of them throws.
    /// </summary>
    private static bool Flag(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue(out bool b) && b;

    // The fields carry the JSON; these are the same values under their property names.
    [System.Text.Json.Serialization.JsonIgnore] public string? Permission { get => permission; set => permission = value; }
    [System.Text.Json.Serialization.JsonIgnore] public bool IsRationalAsked { get => isRationalAsked; set => isRationalAsked = value; }
    [System.Text.Json.Serialization.JsonIgnore] public bool CanShowRationalDialog { get => canShowRationalDialog; set => canShowRationalDialog = value; }

    public override string ToString() => KTJsonHelper.Serialize(this) ?? "";
}

/// <summary>
/// Runtime permissions: a thin face over the maker's permission classes, plus the callback object
/// "KTPermissionPluginObject" that lives while an answer is awaited.
/// </summary>
public sealed class AndroidPermissionUtil : Behaviour
{
    public const string PERMISSION_WRITE_EXTERNAL_STORAGE = "android.permission.WRITE_EXTERNAL_STORAGE";
    public const string PERMISSION_CAMERA = "android.permission.CAMERA";
    public const string PERMISSION_RECORD_AUDIO = "android.permission.RECORD_AUDIO";
    public const string PERMISSION_COARSE_LOCATION = "android.permission.ACCESS_COARSE_LOCATION";
    public const string PERMISSION_FINE_LOCATION = "android.permission.ACCESS_FINE_LOCATION";
    /// <summary>
    /// Initialize names the object with this and RequestSelectiveAndroidPermission passes it to
    /// Java as the receiver, so both must use the same constant.
    /// </summary>
    public const string GAME_OBJECT_NAME = "KTPermissionPluginObject";

    private const string PERMISSION_MANAGER = "com.corvantagames.plugins.permission.PermissionManager";
    private const string PERMISSION_UTIL = "com.corvantagames.plugins.utilities.PermissionUtil";
    private const string UTIL = AndroidNativeManager.UTIL_CLASS;

    public delegate void SelectivePermissionRequestCompleteDelegate(PermissionData[]? permissions);

    /// <summary>
    /// The callback object now awaiting an answer. Awake sets it, and Done or OnDestroy clears it.
    /// </summary>
    public static AndroidPermissionUtil? instance;
    public static event Action<PermissionData>? OnPermissionRequestCallback;
    /// <summary>
    /// Gets true when there is nothing left to ask; otherwise the argument depends on the text of
    /// the native answer.
    /// </summary>
    public static Action<bool>? onAllRequiredPermissionGrantedCallback;
    /// <summary>
    /// One slot: a second selective request replaces the first one's callback, and an answer does
    /// not clear it.
    /// </summary>
    public static SelectivePermissionRequestCompleteDelegate? selectivePermissionRequestCallback;
    public static bool usedOldMethod;

    private static object? Activity => AndroidNativeManager.GetContextForAndroid();
    private static bool Editor => Util.IsEditor();

    /// <summary>
    /// False also covers a failed bridge call, since CallStatic&lt;bool&gt; answers false then. The
    /// queries below share this, so false means "not confirmed" rather than "denied".
    /// </summary>
    public static bool IsPermissionGranted(string permission) => !Editor && AndroidNativeManager.CallStatic<bool>(UTIL, "isPermissionGranted", Activity, permission);
    public static bool CanAskForPermission(string permission) => !Editor && AndroidNativeManager.CallStatic<bool>(PERMISSION_UTIL, "canAskForPermission", Activity, permission);
    public static bool CanAskPermissionRational(string permission) => !Editor && AndroidNativeManager.CallStatic<bool>(PERMISSION_UTIL, "canAskPermissionRational", Activity, permission);
    public static bool IsAllRequiredPermissionsGranted() => !Editor && AndroidNativeManager.CallStatic<bool>(PERMISSION_MANAGER, "isAllRequiredPermissionsGranted", Activity);
    public static bool IsPermissionExistInManifest(string permissionName) => !Editor && AndroidNativeManager.CallStatic<bool>(PERMISSION_MANAGER, "isPermissionExistInManifest", Activity, permissionName);
    /// <summary>
    /// The editor's answer here is true, the reverse of the other queries.
    /// </summary>
    public static bool CanAskPermissionFromUser(string permissionName) => Editor || AndroidNativeManager.CallStatic<bool>(PERMISSION_MANAGER, "canAskPermission", Activity, permissionName);

    /// <summary>
    /// The manifest is checked first, and &amp;&amp; skips the second Java call for a permission
    /// the app does not declare.
    /// </summary>
    public static bool IsLocationPermissionGranted() => IsPermissionExistInManifest(PERMISSION_FINE_LOCATION) && IsPermissionGranted(PERMISSION_FINE_LOCATION);
    /// <summary>
    /// In the editor this is false although CanAskPermissionFromUser answers true there, because
    /// the manifest check already answers false.
    /// </summary>
    public static bool CanAskLocationPermissionFromUser() => IsPermissionExistInManifest(PERMISSION_FINE_LOCATION) && CanAskPermissionFromUser(PERMISSION_FINE_LOCATION);

    /// <summary>
    /// Stops at the first permission not granted. An empty sequence gives true; in the editor a
    /// non-empty one gives false.
    /// </summary>
    public static bool IsAllPermissionsGranted(IEnumerable<string> permissions)
    {
        foreach (string p in permissions) if (!IsPermissionGranted(p)) return false;
        return true;
    }

    /// <summary>
    /// Stops at the first granted permission. An empty sequence gives false, the opposite of
    /// IsAllPermissionsGranted.
    /// </summary>
    public static bool IsAnyPermissionsGranted(IEnumerable<string> permissions)
    {
        foreach (string p in permissions) if (IsPermissionGranted(p)) return true;
        return false;
    }

    public static void Initialize()
    {
        // IsAlive matters because a destroyed object can still be referenced; only a live one is
        // reused, otherwise a new one is made.
        if (instance is { IsAlive: true }) return;
        new GameObject(GAME_OBJECT_NAME).AddComponent<AndroidPermissionUtil>();
    }

    protected override void Awake()
    {
        // The answer may come after a scene change, and the object must still be there to receive
        // it.
        DontDestroyOnLoad(GameObject);
        instance = this;
    }

    protected override void OnDestroy()
    {
        // Done clears instance before destroying, so a new request may already have set a newer
        // object by now. The check keeps that newer one in place.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>
    /// Drops the permissions that are granted or can no longer be asked for, then sends the rest to
    /// Java as a JSON array. A null or empty list skips the filter and sends an empty string.
    /// </summary>
    public static void AskOnlyOptionalPermissions(List<string>? permissionsToAsk = null)
    {
        string list = "";
        if (permissionsToAsk != null && permissionsToAsk.Count > 0)
        {
            // A copy, because removing from the list being enumerated would throw. Remove takes
            // out one match at a time, so a permission listed twice is visited twice and both
            // entries go.
            var remaining = new List<string>(permissionsToAsk);
            foreach (string p in permissionsToAsk)
            {
                // In the editor both queries answer false, so every entry is removed and the
                // request ends in the callback below with true.
                if (IsPermissionGranted(p) || !CanAskForPermission(p))
                {
                    Debug.Log("Removing: " + p);
                    remaining.Remove(p);
                }
            }
            if (remaining.Count == 0)
            {
                KTPluginsLogs.Log("AndroidPermissionUtil.AskOnlyOptionalPermissions()->>Already Asked Once");
                // True here means nothing is left to ask. It does not mean that everything was
                // granted, since permissions that can no longer be asked for were removed too.
                onAllRequiredPermissionGrantedCallback?.Invoke(true);
                return;
            }
            list = KTJsonHelper.Serialize(remaining) ?? "";
        }
        // The object has to exist before Java is called, or the answer would have no receiver. The
        // other requests keep the same order.
        Initialize();
        AndroidNativeManager.CallStatic(PERMISSION_MANAGER, "askOnlyOptionalPermissions", Activity, list, true);
    }

    public static void AskAndroidPermissionsOnStart()
    {
        // The shortcut needs a listener as well as the grants; without a listener the request goes
        // on to Java.
        if (IsAllRequiredPermissionsGranted() && onAllRequiredPermissionGrantedCallback != null)
        {
            onAllRequiredPermissionGrantedCallback(true);
            return;
        }
        Initialize();
        AndroidNativeManager.CallStatic(PERMISSION_MANAGER, "askPermissions", Activity);
    }

    public static void RequestSelectiveAndroidPermission(string educationalMsg, string appSettingDialogMsg, string permissionName, SelectivePermissionRequestCompleteDelegate? callback)
    {
        Initialize();
        selectivePermissionRequestCallback = callback;
        // Java is given the object's name and the method to call on it as text. Renaming
        // OnSelectivePermissionRequestCallback means changing this string too, and the compiler
        // will not notice a mismatch.
        AndroidNativeManager.CallStatic(PERMISSION_MANAGER, "askSelectivePermission", Activity, GAME_OBJECT_NAME, "OnSelectivePermissionRequestCallback", educationalMsg, appSettingDialogMsg, permissionName);
    }

    /// <summary>The older single-permission request with a rationale dialog; the answer comes to the callback object.</summary>
    public static void RequestPermissionForAndroid(string permission, string rationalMsg, string positiveBtnTxt, string negativeBtnTxt, string neutralBtnTxt)
    {
        usedOldMethod = true;
        Initialize();
        AndroidNativeManager.CallStatic(UTIL, "requestForPermission", Activity, permission, rationalMsg, positiveBtnTxt, negativeBtnTxt, neutralBtnTxt);
    }

    /// <summary>
    /// This overload goes to a different Java class from the one above and passes no dialog texts.
    /// </summary>
    public static void RequestPermissionForAndroid(string permission)
    {
        Initialize();
        AndroidNativeManager.CallStatic(PERMISSION_UTIL, "askForPermission", Activity, permission);
    }

    public static void SetInfoForPermissionCallback(string gameObjectName, string functionName) =>
        AndroidNativeManager.CallStatic(UTIL, "setInfoForPermissionCallback", gameObjectName, functionName);

    public static void CancelOpenedDialog() => AndroidNativeManager.CallStatic(UTIL, "cancelPermissionDialog");

    public static void OpenAppSettings() => AndroidNativeManager.CallStatic(UTIL, "openAppSettings", Activity);

    /// <summary>
    /// Null means that no answer came, for null or empty text. An answer that cannot be used gives
    /// an empty record instead: "[]" is valid JSON but not an object, and a JsonException is logged
    /// first. Callers can so tell silence from a bad answer.
    /// </summary>
    public static PermissionData? ParsePermissionData(string? data)
    {
        if (string.IsNullOrEmpty(data)) return null;
        try { return StrictJson.ParseNode(data) is JsonObject o ? new PermissionData(o) : new PermissionData(); }
        catch (JsonException e)
        {
            KTPluginsLogs.LogException(e, "AndroidPermissionUtil.ParsePermissionData");
            return new PermissionData();
        }
    }

    /// <summary>
    /// The single-permission answer. Every answer is reported: the storage screen waits for it, and a
    /// grant that went unreported would leave that screen waiting for ever.
    /// </summary>
    public static void InvokePermissioRequestCallback(string? data)
    {
        PermissionData? record = ParsePermissionData(data);
        // Null or empty text reaches no handler; an unreadable answer goes on as a record whose
        // permission is null, so handlers must allow for that.
        if (record == null) return;
        KTPluginsLogs.Log("PermissionData: " + record);
        if (usedOldMethod) usedOldMethod = false;
        Action<PermissionData>? handlers = OnPermissionRequestCallback;
        if (handlers == null) return;
        // Handlers are called one by one because invoking the event as a whole would stop at the
        // first exception. Here a handler that throws is logged and the rest still get the record.
        foreach (Action<PermissionData> h in handlers.GetInvocationList())
        {
            try { h(record); }
            catch (Exception e) { KTPluginsLogs.LogException(e, "AndroidPermissionUtil.OnPermissionRequestCallback"); }
        }
    }

    // ---- native callbacks (one text each, sent to "KTPermissionPluginObject") ----

    public void OnAllRequiredPermissionGrantedCallback(string msg)
    {
        KTPluginsLogs.Log("AndroidPermissionUtil.OnAllRequiredPermissionGrantedCallback()->>Called");
        try
        {
            // Only the exact text "StartGameFromAndroid" gives true; any other text, or null,
            // gives false.
            if (onAllRequiredPermissionGrantedCallback != null) onAllRequiredPermissionGrantedCallback(msg == "StartGameFromAndroid");
            else KTPluginsLogs.Log("PluginsManager.OnAllRequiredPermissionGrantedCallback()->>callback is null");
        }
        finally { Done(); }
    }

    public void OnSelectivePermissionRequestCallback(string nativeJsonMsg)
    {
        KTPluginsLogs.Log("AndroidPermissionUtil.OnSelectivePermissionRequestCallback()->>Called, ReceivedNativeJson: " + (string.IsNullOrEmpty(nativeJsonMsg) ? "Null" : nativeJsonMsg));
        try
        {
            // The result may be null, and it is passed on as it is, so the callback has to check
            // before reading the array. If parsing or the callback throws, Done still runs and the
            // exception goes on.
            PermissionData[]? records = KTJsonHelper.Deserialize<PermissionData[]>(nativeJsonMsg);
            if (selectivePermissionRequestCallback != null) selectivePermissionRequestCallback(records);
            else KTPluginsLogs.Log("PluginsManager.OnAllRequiredPermissionGrantedCallback()->>callback is null");
        }
        finally { Done(); }
    }

    /// <summary>The route of the single-permission answer to <see cref="InvokePermissioRequestCallback"/>.</summary>
    public void OnPermissionRequestNativeCallback(string data)
    {
        try { InvokePermissioRequestCallback(data); }
        finally { Done(); }
    }

    /// <summary>
    /// Each object serves one answer, so every native callback ends here from a finally block, even
    /// when a listener throws.
    /// </summary>
    private void Done()
    {
        // Cleared before Destroy so that the next Initialize creates a new object instead of
        // relying on the one being destroyed.
        if (ReferenceEquals(instance, this)) instance = null;
        Destroy(GameObject);
    }

    static AndroidPermissionUtil() => ProcessState.Register(ResetProcessState);

    /// <summary>
    /// These static delegates would otherwise keep earlier listeners reachable and call them for
    /// answers to later requests.
    /// </summary>
    private static void ResetProcessState()
    {
        instance = null;
        OnPermissionRequestCallback = null;
        onAllRequiredPermissionGrantedCallback = null;
        selectivePermissionRequestCallback = null;
        usedOldMethod = false;
    }
}
