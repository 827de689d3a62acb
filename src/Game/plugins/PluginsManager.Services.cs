using Brakkon.KTPlugins.Utilities;

namespace Brakkon.KTPlugins;

/// <summary>
/// The plugin root's events and lookups the network, clock and native bridges lean on. The remote
/// configuration registers its variable source and raises its completion here; the root's pause handler
/// raises the pause event.
/// </summary>
public abstract partial class PluginsManager
{
    /// <summary>Where remote variables come from (the remote configuration registers itself).</summary>
    public static Func<string, string?>? VariableSource { get; set; }

    /// <summary>True on pause and on quit, false on resume.</summary>
    public static event Action<bool>? OnApplicationPaused;

    /// <summary>Raised once remote configuration has ended (server reply, cached copy or built-in default).</summary>
    public static event Action? OnRemoteConfigurationComplete;

    /// <summary>Raised with a file's name when remote configuration has downloaded a configuration file.</summary>
    public static event Action<string>? OnConfigurationFileDownloaded;

    /// <summary>A remote variable as text; null when absent or not loaded yet.</summary>
    public static string? GetVariableValue(string name)
    {
        try { return VariableSource?.Invoke(name); }
        catch (Exception e)
        {
            KTPluginsLogs.LogException(e, "PluginsManager.GetVariableValue");
            return null;
        }
    }

    public static void RaiseApplicationPaused(bool paused) => RaiseEach(OnApplicationPaused, paused, "OnApplicationPaused");

    public static void RaiseRemoteConfigurationComplete()
    {
        Action? handlers = OnRemoteConfigurationComplete;
        if (handlers == null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            try { h(); }
            catch (Exception e) { KTPluginsLogs.LogException(e, "PluginsManager.OnRemoteConfigurationComplete"); }
        }
    }

    public static void RaiseConfigurationFileDownloaded(string fileName) => RaiseEach(OnConfigurationFileDownloaded, fileName, "OnConfigurationFileDownloaded");

    // One failing subscriber does not keep the others from hearing the event.
    private static void RaiseEach<T>(Action<T>? handlers, T value, string name)
    {
        if (handlers == null) return;
        foreach (Action<T> h in handlers.GetInvocationList())
        {
            try { h(value); }
            catch (Exception e) { KTPluginsLogs.LogException(e, "PluginsManager." + name); }
        }
    }

    /// <summary>The native dialog's answer ("positive", "negative" or "neutral"), sent to "KTPluginManager".</summary>
    public void OnAndroidNativeDialogClicked(string data)
    {
        KTPluginsLogs.Log("OnAndroidNativeDialogClicked->>data: " + data);
        AndroidUtil.InvokeNativeDialogCallback(AndroidUtil.ParseStringToDialogButton(data));
    }

    private static void ResetServiceSeams()
    {
        VariableSource = null;
        OnApplicationPaused = null;
        OnRemoteConfigurationComplete = null;
        OnConfigurationFileDownloaded = null;
        FileDataSource = null;
    }
}
