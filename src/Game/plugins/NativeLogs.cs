namespace Brakkon.KTPlugins.Utilities;

/// <summary>The device's native log, one implementation active per process.</summary>
public abstract class NativeLogs
{
    public bool isEditor;
    public string baseFolderPath = "";

    private static volatile NativeLogs? _instance;

    public abstract void PrintNativeLog(string message);
    public abstract void SetNativeLogState(bool value);

    public static void SetInstance(NativeLogs instance, string baseFolderPath, bool isEditor)
    {
        instance.baseFolderPath = baseFolderPath ?? "";
        instance.isEditor = isEditor;
        _instance = instance;
        KTDrovixMainThreadHelper.CreateInstance();
    }

    public static void PrintLog(string? message)
    {
        NativeLogs? active = _instance;
        if (active != null && !string.IsNullOrEmpty(message)) active.PrintNativeLog(message);
    }

    public static string GetBaseFolderPath() => _instance?.baseFolderPath ?? "";

    public static void SetNativeLogStateFlag(bool value) => _instance?.SetNativeLogState(value);

    static NativeLogs() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState() => _instance = null;
}

/// <summary>
/// The native log of this build. The Android side prints each line under the tag "KTPlugins_Native->>";
/// on this desktop that log is the engine's own.
/// </summary>
public sealed class KTNativeLogs : NativeLogs
{
    private bool _nativeLogsOn;

    /// <summary>Raised for every native line (tests and the device console stand-in listen here).</summary>
    public static event Action<string>? NativeLinePrinted;

    public static void Initialize() =>
        SetInstance(new KTNativeLogs(), KTDrovixManager.GetKTPluginsDataFolderPath(), KTPluginsLogs.isEditor);

    public override void PrintNativeLog(string message)
    {
        // Through the maker's utility class once the bridge is up; before that, straight to the engine's log.
        if (AndroidNativeManager.Current != null) AndroidNativeManager.NativeLog(message);
        else Debug.Log("KTPlugins_Native->>" + message);
        NativeLinePrinted?.Invoke(message);
    }

    public override void SetNativeLogState(bool value)
    {
        if (isEditor) return;
        _nativeLogsOn = value;
        if (AndroidNativeManager.Current != null) AndroidNativeManager.SetNativeLogs(value);
    }

    internal bool NativeLogsOn => _nativeLogsOn;
}
