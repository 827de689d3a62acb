/*
 * Carries calls from the game to static Java methods and fields, looked up by class and method
 * name. The static facade on AndroidNativeManager forwards to whichever bridge is installed, and
 * KTAndroidNativeManager does the Java calls through cached class handles. Its Initilize has to
 * run first: until then the Bridge property throws, and the guarded facade methods log that and
 * return a default. AndroidUtil builds the dialog, toast, restart and asset calls on the facade.
 * The iOS types give fixed local answers and never reach Java. Static state is dropped by resets
 * registered with ProcessState.
 */
using Brakkon.Platform;

namespace Brakkon.KTPlugins.Utilities;

/// <summary>
/// NONE is both the type's default and the answer of ParseStringToDialogButton for a text it does
/// not know.
/// </summary>
public enum DialogButton { NONE = 0, POSITIVE = 1, NEGATIVE = 2, NEUTRAL = 3 }

/// <summary>
/// ShowToast casts these to int and passes the number to Java, so the values are part of that call
/// and must not be renumbered.
/// </summary>
public enum ToastDuration { LENGTH_SHORT = 0, LENGTH_LONG = 1 }

public enum ToastPosition { CENTER_TOP = 0, CENTER_BOTTOM = 1 }

/// <summary>
/// The one bridge to the maker's Android classes: static calls by class and method name. Every call
/// through the facade is guarded: a failure is logged and the caller gets nothing, false, 0 or null.
/// </summary>
public abstract class AndroidNativeManager
{
    public const string UTIL_CLASS = "com.corvantagames.plugins.utilities.Util";
    public const string PLAYER_CLASS = AndroidRuntime.PlayerClass;

    /// <summary>
    /// Null until SetInstance runs. It is volatile so that a bridge installed on one thread is seen
    /// by calls made on another.
    /// </summary>
    private static volatile AndroidNativeManager? _instance;

    /// <summary>
    /// An implementation may throw from here: the facade's CallStatic methods catch it, log it and
    /// give the caller a default.
    /// </summary>
    public abstract void CallStaticMethod(string className, string methodName, params object?[] parameters);
    public abstract T CallStaticMethod<T>(string className, string methodName, params object?[] parameters);
    public abstract void CallMethod(string className, string methodName, params object?[] parameters);
    public abstract T CallMethod<T>(string className, string methodName, params object?[] parameters);
    public abstract AndroidJavaObject? GetAndroidJavaObjectStatic(string className, string variableName);
    public abstract void SetAndroidVariableStatic<T>(string className, string variableName, T value);

    /// <summary>
    /// Unlike Bridge, this answers null when nothing is installed, so it can be used to test for a
    /// bridge without an exception.
    /// </summary>
    internal static AndroidNativeManager? Current => _instance;

    public static void SetInstance(AndroidNativeManager? instance) => _instance = instance;

    /// <summary>
    /// Callers read this inside their own try block, so a missing bridge takes the same path as a
    /// failed Java call: logged, then a default result.
    /// </summary>
    private static AndroidNativeManager Bridge => _instance ?? throw new InvalidOperationException("The Android bridge is not initialised.");

    public static void CallStatic(string className, string methodName, params object?[] parameters)
    {
        // In the editor a call without a result ends here, before the bridge is needed. The
        // generic overload has no such check, so callers that want a set answer in the editor test
        // for it themselves, as AndroidPermissionUtil does.
        if (Util.IsEditor()) return;
        try { Bridge.CallStaticMethod(className, methodName, parameters); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>
    /// On failure the result is default(T): false for bool, 0 for int, null for string. A caller
    /// cannot tell a failed call from a real false or 0, so the log is the only sign.
    /// </summary>
    public static T? CallStatic<T>(string className, string methodName, params object?[] parameters)
    {
        try { return Bridge.CallStaticMethod<T>(className, methodName, parameters); }
        catch (Exception e)
        {
            Debug.LogException(e);
            return default;
        }
    }

    public static AndroidJavaObject? GetAndroidJavaObject_Static(string className, string variableName)
    {
        try { return Bridge.GetAndroidJavaObjectStatic(className, variableName); }
        catch (Exception e)
        {
            Debug.LogException(e);
            return null;
        }
    }

    public static void SetAndroidVariable_Static<T>(string className, string variableName, T value)
    {
        try { Bridge.SetAndroidVariableStatic(className, variableName, value); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>The current activity, fetched anew at every use.</summary>
    public static AndroidJavaObject? GetContextForAndroid() => GetAndroidJavaObject_Static(PLAYER_CLASS, "currentActivity");

    public static void NativeLog(string message)
    {
        try { Bridge.CallStaticMethod(UTIL_CLASS, "printLog", "KTPlugins_Native->>", message); }
        catch (Exception e) { Debug.LogException(e); }
    }

    public static void SetNativeLogs(bool value)
    {
        try { Bridge.CallStaticMethod(UTIL_CLASS, "setDebugFlag", value); }
        catch (Exception e) { Debug.LogException(e); }
    }

    public static string GetAppDataDir()
    {
        // Two kinds of failure end in an empty string. A missing bridge throws and is caught
        // below, while a failed Java call is already logged by KTAndroidNativeManager and comes
        // back as null, which ?? turns into "".
        try { return Bridge.CallStaticMethod<string>(UTIL_CLASS, "getAppDataDir", GetContextForAndroid()) ?? ""; }
        catch (Exception e)
        {
            Debug.Log("This Exception is not harmfull, Please Ignore");
            Debug.LogException(e);
            return "";
        }
    }

    public static string GetExternalStoragePath()
    {
        // Same two routes to an empty string as in GetAppDataDir, so callers must check for ""
        // before building a path from the result.
        try { return Bridge.CallStaticMethod<string>(UTIL_CLASS, "getExternalStoragePath", GetContextForAndroid()) ?? ""; }
        catch (Exception e)
        {
            Debug.LogException(e);
            return "";
        }
    }

    public static bool IsAppInPinnedMode() => Bridge.CallMethod<bool>(UTIL_CLASS, "isAppInPinnedMode", GetContextForAndroid());

    static AndroidNativeManager() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState() => _instance = null;
}

/// <summary>The bridge over the Android runtime, with class handles cached by name for the life of the process.</summary>
public sealed class KTAndroidNativeManager : AndroidNativeManager
{
    /// <summary>
    /// Separate from the base class's private field of the same name: this one remembers the bridge
    /// that was created, the other holds the one installed. Initilize can therefore put the same
    /// object back after SetInstance has replaced or cleared it.
    /// </summary>
    private static KTAndroidNativeManager? _instance;
    /// <summary>
    /// Java class handles by full class name, null until the first lookup.
    /// </summary>
    private static Dictionary<string, AndroidJavaClass>? nativeClassCache;

    public static void Initilize()
    {
        _instance ??= new KTAndroidNativeManager();
        SetInstance(_instance);
    }

    /// <summary>
    /// Reads the cache without creating it, so asking never changes the state: no cache yet counts
    /// as 0.
    /// </summary>
    internal static int CachedClassCount => nativeClassCache?.Count ?? 0;
    internal static bool IsCached(string className) => nativeClassCache?.ContainsKey(className) ?? false;

    /// <summary>
    /// Looks the handle up in the cache and creates it on a miss. The first call for UTIL_CLASS
    /// creates and stores a handle, and the second returns that same object. Names are compared
    /// ordinally, so letter case matters, as it does in Java.
    /// </summary>
    public static AndroidJavaClass GetAndroidJavaClassObject(string className)
    {
        nativeClassCache ??= new Dictionary<string, AndroidJavaClass>(StringComparer.Ordinal);
        if (nativeClassCache.TryGetValue(className, out AndroidJavaClass? cached)) return cached;
        var created = new AndroidJavaClass(className); // throws for an unknown class: nothing cached
        nativeClassCache[className] = created;
        return created;
    }

    /// <summary>
    /// Failures are logged and swallowed here, so the facade's own catch is left with cases such as
    /// a missing bridge.
    /// </summary>
    public override void CallStaticMethod(string className, string methodName, params object?[] parameters)
    {
        try { GetAndroidJavaClassObject(className).CallStatic(methodName, parameters); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>
    /// A failure ends differently by type. For string it is logged once here and null is returned.
    /// For bool it is logged here, thrown on, logged again by the facade's CallStatic and answered
    /// there with false.
    /// </summary>
    public override T CallStaticMethod<T>(string className, string methodName, params object?[] parameters)
    {
        try { return GetAndroidJavaClassObject(className).CallStatic<T>(methodName, parameters); }
        catch (Exception e)
        {
            Debug.LogException(e);
            if (typeof(T).IsValueType) throw; // booleans and numbers: the facade logs it and answers false or 0
            return default!;
        }
    }

    /// <summary>
    /// Goes through the same class cache and calls a static Java method, so no Java object is
    /// needed. There is no catch here: a failure goes on to the caller.
    /// </summary>
    public override void CallMethod(string className, string methodName, params object?[] parameters) =>
        GetAndroidJavaClassObject(className).CallStatic(methodName, parameters);

    public override T CallMethod<T>(string className, string methodName, params object?[] parameters) =>
        GetAndroidJavaClassObject(className).CallStatic<T>(methodName, parameters);

    /// <summary>
    /// An unknown class or field gives null and a log line with the message alone.
    /// GetContextForAndroid passes that null on, so code using the activity has to allow for it.
    /// </summary>
    public override AndroidJavaObject? GetAndroidJavaObjectStatic(string className, string variableName)
    {
        try { return GetAndroidJavaClassObject(className).GetStatic<AndroidJavaObject>(variableName); }
        catch (Exception e)
        {
            KTPluginsLogs.Log(e.Message);
            return null;
        }
    }

    public override void SetAndroidVariableStatic<T>(string className, string variableName, T value)
    {
        try { GetAndroidJavaClassObject(className).SetStatic(variableName, value); }
        catch (Exception e) { KTPluginsLogs.Log(e.Message); }
    }

    static KTAndroidNativeManager() => ProcessState.Register(ResetProcessState);

    /// <summary>
    /// Both fields must go together with the base class's own reset. If this _instance stayed, the
    /// next Initilize would install the old bridge again instead of creating one.
    /// </summary>
    private static void ResetProcessState()
    {
        _instance = null;
        nativeClassCache = null;
    }
}

/// <summary>The iOS bridge; in this Android build its answers are fixed.</summary>
public abstract class IOSNativeManager
{
    /// <summary>
    /// Null until KTIOSNativeManager.Initialize runs; the static wrappers below catch the exception
    /// which that null causes.
    /// </summary>
    private static IOSNativeManager? _instance;

    public abstract string GetPersistentDataPath();
    public abstract void PrintNativeLog(string msg);
    public abstract void SetKTPluginsLoggerState(bool value);

    public static void SetInstance(IOSNativeManager instance) => _instance = instance;

    public static string _GetPersistentDataPath()
    {
        // The ! only quiets the compiler. Before Initialize the null throws inside the try, so the
        // caller gets "" and a log entry.
        try { return _instance!.GetPersistentDataPath(); }
        catch (Exception e)
        {
            KTPluginsLogs.LogException(e);
            return "";
        }
    }

    public static void _PrintNativeLog(string msg)
    {
        try { _instance!.PrintNativeLog(msg); }
        catch (Exception e) { KTPluginsLogs.LogException(e); }
    }

    public static void _SetKTPluginsLoggerState(bool value)
    {
        try { _instance!.SetKTPluginsLoggerState(value); }
        catch (Exception e) { KTPluginsLogs.LogException(e); }
    }
}

public sealed class KTIOSNativeManager : IOSNativeManager
{
    /// <summary>
    /// Each call installs a new object; the class has no fields, so nothing is lost with the
    /// earlier one.
    /// </summary>
    public static void Initialize() => SetInstance(new KTIOSNativeManager());

    public override string GetPersistentDataPath() => Application.PersistentDataPath;
    public override void PrintNativeLog(string msg) { }
    public override void SetKTPluginsLoggerState(bool value) { }
    [KeptByDesign("iOS only; nothing to do on this device")]
    public static void RegisterForAdNetworkAttribution() { }
    [KeptByDesign("iOS only; nothing to do on this device")]
    public static void ShowIDFAPermissionPopup() { }
    [KeptByDesign("iOS only; nothing to do on this device")]
    public static void InitializeAttributionPlugin() { }
    /// <summary>
    /// Read with CanAskIDFATrackingPermission, this tells a caller that tracking is allowed and
    /// that there is no prompt to show.
    /// </summary>
    public static bool IsIDFATrackingAllowed() => true;
    public static bool CanAskIDFATrackingPermission() => false;
    public static bool IsReplayKitAvailable() => false;
    public static bool IsPermissionRestricted(string permissionName) => true;
    public static bool CanMakePayment() => true;
    public static bool IsAppleSignInAvailable() => false;
}

public static class IOSCanOpenURL
{
    /// <summary>
    /// The answer does not depend on the text: empty, malformed and valid URLs all give false.
    /// </summary>
    public static bool CheckUrl(string url) => false;
}

/// <summary>The maker's native dialog, toasts, restart and packaged asset reads, over the bridge.</summary>
public static class AndroidUtil
{
    public delegate void onClicked(DialogButton clickedButton);

    public const string DIALOG_CLASS = "com.corvantagames.plugins.utilities.AndroidDialogUtil";

    /// <summary>
    /// One slot for the dialog's answer: showing another dialog replaces it, and an answer does not
    /// clear it.
    /// </summary>
    public static onClicked? callback;

    public static void ShowNativeDialog(string msg, string txtPositiveBtn, string txtNegativeBtn, string txtNeutralBtn, onClicked? callbackFunction)
    {
        // Stored before the Java call so that it is in place whenever the answer comes. In the
        // editor CallStatic returns at once, so the callback is kept but no dialog is shown.
        callback = callbackFunction;
        AndroidNativeManager.CallStatic(DIALOG_CLASS, "showDialog", AndroidNativeManager.GetContextForAndroid(), msg, txtPositiveBtn, txtNegativeBtn, txtNeutralBtn);
    }

    /// <summary>
    /// The match is exact and case-sensitive: "positive" gives POSITIVE, while "Positive", "" and
    /// null all give NONE.
    /// </summary>
    public static DialogButton ParseStringToDialogButton(string? buttonName) => buttonName switch
    {
        "positive" => DialogButton.POSITIVE,
        "negative" => DialogButton.NEGATIVE,
        "neutral" => DialogButton.NEUTRAL,
        _ => DialogButton.NONE,
    };

    /// <summary>
    /// NONE is passed on like any button, so the callback has to handle it; with no callback stored
    /// nothing happens.
    /// </summary>
    public static void InvokeNativeDialogCallback(DialogButton clickedButton) => callback?.Invoke(clickedButton);

    public static void ShowToast(string msg, ToastDuration duration, ToastPosition toastPosition)
    {
        if (Util.IsEditor()) return;
        Plateform platform = DeviceInfoManager.GetPlatform();
        if (platform != Plateform.Android) return;
        try
        {
            // The duration travels as its number, so LENGTH_LONG arrives in Java as 1.
            AndroidNativeManager.CallStatic(AndroidNativeManager.UTIL_CLASS, "showToast", AndroidNativeManager.GetContextForAndroid(), msg, (int)duration);
        }
        catch (Exception e) { KTPluginsLogs.LogException(e); }
    }

    public static void RestartGame()
    {
        KTPluginsLogs.Log("AndroidUtil->RestartGame->>Called");
        AndroidNativeManager.CallStatic(AndroidNativeManager.UTIL_CLASS, "restartApplication", AndroidNativeManager.GetContextForAndroid());
    }

    /// <summary>
    /// Null is the result when the bridge is missing or the Java call throws, since CallStatic logs
    /// the failure and returns the default for string.
    /// </summary>
    public static string? ReadFileDataFromAndroidAssetFolder(string filePath)
    {
        KTPluginsLogs.Log("AndroidUtil->ReadFileFromAndroidAssetFolder->>Path:{0}", filePath);
        return AndroidNativeManager.CallStatic<string>(AndroidNativeManager.UTIL_CLASS, "readFileFromAsset", AndroidNativeManager.GetContextForAndroid(), filePath);
    }

    static AndroidUtil() => ProcessState.Register(ResetProcessState);

    /// <summary>
    /// Drops the delegate so that a late dialog answer cannot reach a listener from before the
    /// reset.
    /// </summary>
    private static void ResetProcessState() => callback = null;
}
