namespace Brakkon.KTPlugins.Utilities;

/// <summary>The few engine facts the plugin layer reads, in one place (tests point them elsewhere).</summary>
internal static class PluginEngine
{
    internal static Func<string?> PersistentDataPath = DefaultPersistentDataPath;

    static PluginEngine() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState() => PersistentDataPath = DefaultPersistentDataPath;

    private static string? DefaultPersistentDataPath() => Application.PersistentDataPath;
}
