using System.Text.Json.Nodes;

namespace Brakkon.KTPlugins.Utilities;

/// <summary>
/// The plugin layer's cipher settings. The AES key and vector are shared with the services, so they
/// are configuration, not code: a value set by the host wins, then an environment variable, then the
/// game-info settings file. Values are never logged and never handed on with the game-info text.
/// </summary>
public static class PluginSecrets
{
    public const string ENV_AES_KEY = "BRAKKON_KT_AES_KEY";
    public const string ENV_AES_IV = "BRAKKON_KT_AES_IV";

    /// <summary>Members of the game-info file that hold secrets; they are stripped from the text kept for the native side.</summary>
    internal const string JSON_AES_KEY = "cryptoKey";
    internal const string JSON_AES_IV = "cryptoIv";

    // Plain references: each read or write of one is atomic, and workers only read them.
    private static volatile string? s_fileKey;
    private static volatile string? s_fileIv;
    private static volatile string? s_overrideKey;
    private static volatile string? s_overrideIv;
    private static volatile bool s_settingsRead;

    /// <summary>The AES key text (its ASCII bytes are the key), or null when nothing configures it.</summary>
    public static string? AesKey => Resolve(s_overrideKey, ENV_AES_KEY, static () => s_fileKey);

    /// <summary>The AES initialisation vector text, or null when nothing configures it.</summary>
    public static string? AesIv => Resolve(s_overrideIv, ENV_AES_IV, static () => s_fileIv);

    /// <summary>Lets a host (or a test) set the pair directly, above the environment and the file.</summary>
    public static void SetAesPair(string? key, string? iv)
    {
        s_overrideKey = key;
        s_overrideIv = iv;
    }

    private static string? Resolve(string? overrideValue, string envName, Func<string?> fromFile)
    {
        if (!string.IsNullOrEmpty(overrideValue)) return overrideValue;
        string? env = Environment.GetEnvironmentVariable(envName);
        if (!string.IsNullOrEmpty(env)) return env;
        if (!s_settingsRead)
        {
            // A cipher call before the plugin root: load the settings now (they load once).
            s_settingsRead = true;
            ProjectManager.GetInstance();
        }
        string? value = fromFile();
        return string.IsNullOrEmpty(value) ? null : value;
    }

    /// <summary>Takes the secret members out of the parsed game-info JSON and remembers them.</summary>
    internal static void TakeFromSettings(JsonObject settings)
    {
        string? key = ReadAndRemove(settings, JSON_AES_KEY);
        string? iv = ReadAndRemove(settings, JSON_AES_IV);
        if (key != null) s_fileKey = key;
        if (iv != null) s_fileIv = iv;
        s_settingsRead = true;
    }

    private static string? ReadAndRemove(JsonObject obj, string name)
    {
        if (!obj.TryGetPropertyValue(name, out JsonNode? node)) return null;
        obj.Remove(name);
        return node is JsonValue v && v.TryGetValue(out string? s) ? s : null;
    }

    static PluginSecrets() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        s_fileKey = s_fileIv = s_overrideKey = s_overrideIv = null;
        s_settingsRead = false;
    }
}
