/*
 * Answers questions about the device, such as its ids, model, build and platform, through one
 * installed object that the rest of the program reaches by static calls. A concrete class creates
 * its single object in Initialize and hands it to DeviceInfoManager, which must happen before the
 * manager can give real answers. Most manager queries then run through Guard, which supplies a
 * fallback when no object is installed and logs exceptions. The Android classes ask native code
 * and keep many of the answers in the static fields of DeviceInformation, while the editor class
 * mostly returns constants. Resets registered with ProcessState put the shared fields and the
 * manager back to their starting values.
 */
namespace Brakkon.KTPlugins.Utilities;

/// <summary>The base of the device-information objects, with one process-wide cache field per fact.</summary>
public abstract class DeviceInformation
{
    /// <summary>
    /// The text "null", not a null reference, marks a fact that has not been fetched. The fields
    /// are static and therefore shared by every subclass: a value fetched through one Android
    /// object is served by the others too.
    /// </summary>
    public static string? deviceUniqueId = "null";
    public static string? vendorId = "null";
    public static string? deviceOSVersion = "null";
    public static string? deviceModel = "null";
    public static string? deviceLanguage = "null";
    public static string? locale = "null";
    public static string? deviceMACId = "null";
    public static string? deviceMACSha1 = "null";
    public static string? deviceODIN1 = "null";
    public static string? deviceManufacturer = "null";
    public static string? buildVersion = "null";
    public static string? advertiserId = "null";
    public static string? bundleIdentifier = "null";
    public static string? applicationName = "null";
    public static string? deviceCurrentCountry = "null";
    /// <summary>
    /// Any negative number means not asked yet; zero and above count as an answer.
    /// </summary>
    public static int deviceAPILevel = -1;

    public abstract string? GetDeviceUniqueIdentifier();
    public abstract string? GetVendorId();
    public abstract string? GetDeviceOSVersion();
    public abstract string? GetDeviceModel();
    public abstract string? GetDeviceMACId();
    public abstract string? GetDeviceMACIdSHA1();
    public abstract string? GetDeviceODIN1();
    public abstract string? GetDeviceManufacturer();
    public abstract string? GetBuildVersion();
    public abstract string? GetAdvertiserId();
    public abstract string? GetBundleIdentifier();
    public abstract string? GetApplicationName();
    public abstract string? GetDeviceCurrentCountry();
    public abstract int GetDeviceAPILevel();
    public abstract string? GetCPU_ABI1();
    public abstract string? GetCPU_ABI2();
    public abstract long GetMillsecondsSinceBoot();
    /// <summary>
    /// Asks the runtime by default; a subclass overrides it where the platform is fixed by the
    /// class itself.
    /// </summary>
    public virtual Plateform GetPlatform() => Util.GetRuntimePlatform();

    /// <summary>
    /// An explicit static constructor runs before the first object is made or the first static
    /// field is touched, so the reset is registered before any cached value can exist.
    /// </summary>
    static DeviceInformation() => ProcessState.Register(ResetProcessState);

    /// <summary>
    /// Must put back the same markers as the field initializers, because the fetch tests depend on
    /// them. A new cached field has to be added here as well, or its value outlives the reset.
    /// </summary>
    private static void ResetProcessState()
    {
        deviceUniqueId = vendorId = deviceOSVersion = deviceModel = deviceLanguage = locale = "null";
        deviceMACId = deviceMACSha1 = deviceODIN1 = deviceManufacturer = buildVersion = "null";
        advertiserId = bundleIdentifier = applicationName = deviceCurrentCountry = "null";
        deviceAPILevel = -1;
    }
}

/// <summary>Android device facts from the maker's device class, each asked at most once while it answers.</summary>
public class DeviceInfoAndroid : DeviceInformation
{
    public const string DEVICE_CLASS = "com.corvantagames.plugins.utilities.DeviceUtility";

    private static DeviceInfoAndroid? _instance;

    public static DeviceInfoAndroid Initialize()
    {
        // Only the call that creates the object installs it in the manager. A later call just
        // returns the object, so it does not displace another device installed in between.
        if (_instance == null)
        {
            _instance = new DeviceInfoAndroid();
            DeviceInfoManager.Initialize(_instance);
        }
        return _instance;
    }

    /// <summary>
    /// Null, empty and "null" all count as no answer, so a query that failed to get a value is
    /// tried again next time.
    /// </summary>
    private static bool Missing(string? v) => string.IsNullOrEmpty(v) || v == "null";

    /// <summary>
    /// Serves a fact from its cache field, or asks the native class and stores what comes back. A
    /// model field of "null" leads to one native call; if that returns "X1", the next query returns
    /// "X1" with neither a call nor a log line. The field is passed by reference so that the answer
    /// lands in the shared static. With lowerCaseTest, spellings such as "NULL" also count as
    /// missing.
    /// </summary>
    private static string? Fetch(ref string? field, string method, bool withActivity, string logPrefix, bool lowerCaseTest = false)
    {
        bool missing = lowerCaseTest ? string.IsNullOrEmpty(field) || field.ToLowerInvariant() == "null" : Missing(field);
        if (!missing) return field;
        // Stored even when it is null or empty; the test above then sees the field as missing and
        // asks again. Methods that need an Android context receive it as their only argument.
        field = withActivity ? CallNativeMethod(method, AndroidNativeManager.GetContextForAndroid()) : CallNativeMethod(method);
        KTPluginsLogs.Log(logPrefix + field);
        return field;
    }

    protected static string? CallNativeMethod(string methodName) => AndroidNativeManager.CallStatic<string>(DEVICE_CLASS, methodName);
    protected static string? CallNativeMethod(string methodName, object? context) => AndroidNativeManager.CallStatic<string>(DEVICE_CLASS, methodName, context);
    /// <summary>
    /// For facts that are not text: with int as T the result is a plain int, not a nullable one.
    /// </summary>
    protected static T? CallNativeMethod<T>(string methodName) => AndroidNativeManager.CallStatic<T>(DEVICE_CLASS, methodName);

    public override string? GetDeviceUniqueIdentifier() => Fetch(ref deviceUniqueId, "getAndroidId", true, "Device Unique Id: ");
    public override string? GetDeviceModel() => Fetch(ref deviceModel, "getDeviceModel", false, "Device Model: ", lowerCaseTest: true);
    public override string? GetDeviceMACId() => Fetch(ref deviceMACId, "getMACId", false, "Mac ID: ");
    public override string? GetDeviceMACIdSHA1() => Fetch(ref deviceMACSha1, "getMACIdSHA1", false, "MacSHA1: ");
    public override string? GetDeviceODIN1() => Fetch(ref deviceODIN1, "getODIN1", false, "DeviceODIN1: ");
    public override string? GetDeviceManufacturer() => Fetch(ref deviceManufacturer, "getDeviceManufacturer", false, "Device Manufacturer: ");
    public override string? GetBuildVersion() => Fetch(ref buildVersion, "getBuildVersion", true, "Build Version: ");
    public override string? GetApplicationName() => Fetch(ref applicationName, "getApplicationName", true, "Application Name: ");
    public override string? GetBundleIdentifier() => Fetch(ref bundleIdentifier, "getBundleIdentifier", true, "Bundle Identifier: ");
    public override string? GetAdvertiserId() => Fetch(ref advertiserId, "getAdvertiserId", true, "Advertiser ID: ");

    /// <summary>
    /// Exists only on the Android classes, not in the base contract, so it can't be reached through
    /// a DeviceInformation reference. The value is cached like the others, but the log line is
    /// written on every call.
    /// </summary>
    public string? GetDeviceLanguage()
    {
        if (string.IsNullOrEmpty(deviceLanguage) || deviceLanguage.ToLowerInvariant() == "null") deviceLanguage = CallNativeMethod("getDeviceLanguage");
        KTPluginsLogs.Log("Device language: " + deviceLanguage);
        return deviceLanguage;
    }

    public override int GetDeviceAPILevel()
    {
        // The cache starts at -1, so the first call asks the native class; a result such as 30 is
        // then kept, and so is 0.
        if (deviceAPILevel < 0)
        {
            deviceAPILevel = CallNativeMethod<int>("getDeviceAPILevel");
            KTPluginsLogs.Log("Device API Level: " + deviceAPILevel);
        }
        return deviceAPILevel;
    }

    /// <summary>
    /// This and the OS version are not asked of the native class; callers get the text "null",
    /// which is not a null reference.
    /// </summary>
    public override string? GetVendorId() => "null";
    public override string? GetDeviceOSVersion() => "null";
    /// <summary>
    /// Only reads the shared field, without fetching. The answer is "null" until some code assigns
    /// the field.
    /// </summary>
    public override string? GetDeviceCurrentCountry() => deviceCurrentCountry;
    /// <summary>
    /// The two ABI queries keep no cache, so each call goes to the native class.
    /// </summary>
    public override string? GetCPU_ABI1() => CallNativeMethod("getCPU_ABI1");
    public override string? GetCPU_ABI2() => CallNativeMethod("getCPU_ABI2");
    public override long GetMillsecondsSinceBoot() => Brakkon.Platform.KtPluginsNativeLibrary._GetMillisecondsSinceBoot();

    /// <summary>
    /// Depends on its argument and not on the device, hence no cache field. It calls the general
    /// utility class instead of DEVICE_CLASS.
    /// </summary>
    public static string? GetLanguageCode(string language) => AndroidNativeManager.CallStatic<string>(AndroidNativeManager.UTIL_CLASS, "getLanguageCode", language);

    static DeviceInfoAndroid() => ProcessState.Register(ResetProcessState);

    /// <summary>
    /// Drops only the object; the cached facts are cleared by the base class's own reset. The next
    /// Initialize then creates and installs a new one.
    /// </summary>
    private static void ResetProcessState() => _instance = null;
}

/// <summary>
/// Adds nothing to its base. Initialize called through this name is the inherited static method, so
/// it yields a DeviceInfoAndroid object and not a DeviceInfo.
/// </summary>
public class DeviceInfo : DeviceInfoAndroid { }

/// <summary>
/// Uses the Android queries and their shared cache unchanged; only the reported platform differs.
/// </summary>
public sealed class DeviceInfoAmazon : DeviceInfoAndroid
{
    private static DeviceInfoAmazon? _amazon;

    /// <summary>
    /// Hides the inherited static method instead of overriding it, so the class name written at the
    /// call decides which object is created. The object lives in its own field, apart from the
    /// Android one.
    /// </summary>
    public static new DeviceInfoAmazon Initialize()
    {
        if (_amazon == null)
        {
            _amazon = new DeviceInfoAmazon();
            DeviceInfoManager.Initialize(_amazon);
        }
        return _amazon;
    }

    public override Plateform GetPlatform() => Plateform.Amazon;
}

/// <summary>
/// Stands in where no native device class can be asked: the answers are constants, apart from the
/// device id, the country field and the tick count.
/// </summary>
public sealed class DeviceInfoDrovixEditor : DeviceInformation
{
    private static DeviceInfoDrovixEditor? _instance;

    public static DeviceInfoDrovixEditor Initialize()
    {
        if (_instance == null)
        {
            _instance = new DeviceInfoDrovixEditor();
            DeviceInfoManager.Initialize(_instance);
        }
        return _instance;
    }

    public override string? GetDeviceUniqueIdentifier() => Util.GetDrovixDeviceID();
    public override string? GetVendorId() => "null";
    public override string? GetDeviceOSVersion() => "null";
    public override string? GetDeviceModel() => "null";
    public override string? GetDeviceMACId() => "null";
    public override string? GetDeviceMACIdSHA1() => "null";
    public override string? GetDeviceODIN1() => "null";
    public override string? GetDeviceManufacturer() => "Drovix Editor";
    public override string? GetBuildVersion() => "null";
    public override string? GetAdvertiserId() => "null";
    public override string? GetBundleIdentifier() => "null";
    public override string? GetApplicationName() => "null";
    public override string? GetDeviceCurrentCountry() => deviceCurrentCountry;
    public override int GetDeviceAPILevel() => 8;
    public override string? GetCPU_ABI1() => "";
    public override string? GetCPU_ABI2() => "";
    /// <summary>
    /// Milliseconds since the system started, the same unit as the Android query; the 64-bit count
    /// does not wrap after some 25 days as the 32-bit one does.
    /// </summary>
    public override long GetMillsecondsSinceBoot() => Environment.TickCount64;
    /// <summary>
    /// Reports Android, so code that branches on the platform takes its Android path in the editor.
    /// </summary>
    public override Plateform GetPlatform() => Plateform.Android;
}

/// <summary>The static face of the device facts; every query answers something, failures are logged.</summary>
public static class DeviceInfoManager
{
    public const int MAX_UNIQUE_ID_LENGTH = 60;

    private static DeviceInformation? _instance;
    public static bool isEditor;
    public static string? language;

    /// <summary>
    /// The last device installed wins. The editor flag is read once here and stays false until a
    /// device is installed.
    /// </summary>
    public static void Initialize(DeviceInformation obj)
    {
        _instance = obj;
        isEditor = Util.IsEditor();
    }

    public static DeviceInformation? GetInstance() => _instance;

    /// <summary>
    /// Runs a query with three possible outcomes: the device's own answer, withoutObject when none
    /// is installed, or onFailure when the query throws. A null answer from the device is passed on
    /// as it is and not replaced by withoutObject.
    /// </summary>
    private static T Guard<T>(Func<DeviceInformation, T> query, T withoutObject, T onFailure, bool logMissing = false)
    {
        try
        {
            // Read once into a local, so the null test and the query work on the same object even
            // if the field is changed between them.
            DeviceInformation? device = _instance;
            if (device == null)
            {
                // Thrown to reach the catch below, which logs it. With logMissing set, a missing
                // device therefore yields onFailure, and withoutObject is not used.
                if (logMissing) throw new InvalidOperationException("No device information installed.");
                return withoutObject;
            }
            return query(device);
        }
        catch (Exception e)
        {
            KTPluginsLogs.LogException(e, "");
            return onFailure;
        }
    }

    /// <summary>The device's unique id, at most 60 characters (a longer id keeps its first 60).</summary>
    public static string? GetDeviceUniqueIdentifier() => Guard(d =>
    {
        // The cut applies only to the returned copy; the cache field keeps the full id. The null
        // test lets a missing id through as null.
        string? id = d.GetDeviceUniqueIdentifier();
        return id != null && id.Length > MAX_UNIQUE_ID_LENGTH ? id.Substring(0, MAX_UNIQUE_ID_LENGTH) : id;
    }, null, null, logMissing: true);

    /// <summary>
    /// The fallback is an argument, so it is worked out on each call, before Guard looks for a
    /// device.
    /// </summary>
    public static string? GetVendorId() => Guard(d => d.GetVendorId(), Util.GetDrovixDeviceID(), null);
    /// <summary>
    /// Three different results can mean that no version is known: "1.0.0" without a device, "null"
    /// from the Android and editor classes, and a null reference after an exception.
    /// </summary>
    public static string? GetDeviceOSVersion() => Guard(d => d.GetDeviceOSVersion(), "1.0.0", null);
    public static string? GetDeviceModel() => Guard(d => d.GetDeviceModel(), "null", null);
    public static string? GetDeviceMACId() => Guard(d => d.GetDeviceMACId(), "null", null);
    public static string? GetDeviceMACIdSHA1() => Guard(d => d.GetDeviceMACIdSHA1(), "null", null);
    public static string? GetDeviceODIN1() => Guard(d => d.GetDeviceODIN1(), "null", null);
    public static string? GetDeviceManufacturer() => Guard(d => d.GetDeviceManufacturer(), "null", null);
    public static string? GetBuildVersion() => Guard(d => d.GetBuildVersion(), "null", null);
    public static string? GetAdvertiserId() => Guard(d => d.GetAdvertiserId(), "null", null);
    public static string? GetBundleIdentifier() => Guard(d => d.GetBundleIdentifier(), "null", null);
    public static string? GetApplicationName() => Guard(d => d.GetApplicationName(), "null", null);
    public static string? GetDeviceCurrentCountry() => Guard(d => d.GetDeviceCurrentCountry(), "null", null);
    /// <summary>
    /// Reads the language set on this class and does not ask the device, so it works before
    /// Initialize.
    /// </summary>
    public static string GetLanguage() => string.IsNullOrEmpty(language) ? "English" : language;
    public static Plateform GetPlatform() => Guard(d => d.GetPlatform(), Plateform.None, Plateform.None);
    /// <summary>
    /// Without a device the two ABI queries give a null reference, not the "null" text that most
    /// other queries fall back to.
    /// </summary>
    public static string? getCPU_ABI1() => _instance?.GetCPU_ABI1();
    public static string? getCPU_ABI2() => _instance?.GetCPU_ABI2();
    /// <summary>
    /// Zero stands for both a missing device and a failed query; the log tells them apart.
    /// </summary>
    public static int GetDeviceAPILevel() => Guard(d => d.GetDeviceAPILevel(), 0, 0, logMissing: true);
    public static long GetMillsecondsSinceBoot() => Guard(d => d.GetMillsecondsSinceBoot(), 0L, 0L, logMissing: true);

    static DeviceInfoManager() => ProcessState.Register(ResetProcessState);

    /// <summary>
    /// Afterwards the queries give their fallbacks until a device is installed again.
    /// </summary>
    private static void ResetProcessState()
    {
        _instance = null;
        language = null;
        isEditor = false;
    }
}
