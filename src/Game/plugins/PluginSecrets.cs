using System.Text.Json.Nodes;

namespace Brakkon.KTPlugins.Utilities;

/// <summary>
/// The plugin layer's cipher settings. The AES key and vector are shared with the services, so they
/// are configuration, not code: a value set by the host wins, then an environment variable, then the
/// settings resource "Settings/PluginSecrets". The game-info file carries no secrets; any it still
/// holds are taken out of it unread. Values are never logged.
/// </summary>
public static class PluginSecrets
{
    public const string ENV_AES_KEY = "BRAKKON_KT_AES_KEY";
    public const string ENV_AES_IV = "BRAKKON_KT_AES_IV";
    public const string ENV_QR_KEY = "BRAKKON_QR_AES_KEY";
    public const string ENV_QR_IV = "BRAKKON_QR_AES_IV";
    public const string SettingsResource = "Settings/PluginSecrets";

    /// <summary>Members of the game-info file that once held the secrets; they are stripped from the text kept for the native side.</summary>
    internal const string JSON_AES_KEY = "cryptoKey";
    internal const string JSON_AES_IV = "cryptoIv";

    // Plain references: each read or write of one is atomic, and workers only read them.
    private static volatile SecretsFile? s_file;
    private static volatile string? s_overrideKey;
    private static volatile string? s_overrideIv;

    /// <summary>The AES key text (its ASCII bytes are the key), or null when nothing configures it.</summary>
    public static string? AesKey => Resolve(s_overrideKey, ENV_AES_KEY, static f => f.aesKey);

    /// <summary>The AES initialisation vector text, or null when nothing configures it.</summary>
    public static string? AesIv => Resolve(s_overrideIv, ENV_AES_IV, static f => f.aesIv);

    /// <summary>The QR service's own AES key text (distinct from the shared pair), or null when nothing configures it.</summary>
    public static string? QrKey => Resolve(null, ENV_QR_KEY, static f => f.qrKey);

    /// <summary>The QR service's own initialisation vector text, or null when nothing configures it.</summary>
    public static string? QrIv => Resolve(null, ENV_QR_IV, static f => f.qrIv);

    /// <summary>Lets a host (or a test) set the pair directly, above the environment and the file.</summary>
    public static void SetAesPair(string? key, string? iv)
    {
        s_overrideKey = key;
        s_overrideIv = iv;
    }

    private sealed class SecretsFile
    {
        public string? aesKey = null;
        public string? aesIv = null;
        public string? qrKey = null;
        public string? qrIv = null;
    }

    private static string? Resolve(string? overrideValue, string envName, Func<SecretsFile, string?> fromFile)
    {
        if (!string.IsNullOrEmpty(overrideValue)) return overrideValue;
        string? env = Environment.GetEnvironmentVariable(envName);
        if (!string.IsNullOrEmpty(env)) return env;
        string? value = fromFile(s_file ??= ReadSettings());
        return string.IsNullOrEmpty(value) ? null : value;
    }

    // Read once; a missing or unreadable file configures nothing (the environment may still).
    private static SecretsFile ReadSettings()
    {
        TextAsset? asset = Resources.Load<TextAsset>(SettingsResource);
        if (asset is null) return new SecretsFile();
        try
        {
            return JsonUtility.FromJson<SecretsFile>(asset.Text) ?? new SecretsFile();
        }
        catch (ArgumentException e)
        {
            Debug.LogWarning($"PluginSecrets: settings \"{SettingsResource}\" do not read ({e.Message}); using the environment only");
            return new SecretsFile();
        }
    }

    /// <summary>Takes any secret members out of the parsed game-info JSON, unread: the settings resource holds the pair.</summary>
    internal static void TakeFromSettings(JsonObject settings)
    {
        bool held = settings.Remove(JSON_AES_KEY) | settings.Remove(JSON_AES_IV);
        if (held) Debug.LogWarning("PluginSecrets: the game-info file holds cipher members; they are ignored (the pair comes from \"" + SettingsResource + "\" or the environment)");
    }

    static PluginSecrets() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        s_file = null;
        s_overrideKey = s_overrideIv = null;
    }
}
