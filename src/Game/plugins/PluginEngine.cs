namespace Brakkon.KTPlugins.Utilities;

/// <summary>The few engine facts the plugin layer reads, in one place.</summary>
internal static class PluginEngine
{
    internal static Func<string?> PersistentDataPath = () => Path.Combine(AppContext.BaseDirectory, "data");
}
