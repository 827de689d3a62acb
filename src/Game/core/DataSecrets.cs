namespace Brakkon;

/// <summary>
/// The two secrets of the player-data store: the password that older installations encrypted
/// their values with (read only, to move them over once) and the key that signs the
/// weekly-challenge requests. They are settings, never code: an environment variable wins,
/// else the settings resource "Settings/DataManagerSecrets". Their values are never logged.
/// </summary>
public static class DataSecrets
{
    static DataSecrets() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState() => Reload();

    public const string LegacyPasswordVariable = "BRAKKON_LEGACY_PREFS_PASSWORD";
    public const string SignatureKeyVariable = "BRAKKON_WEEKLY_CHALLENGE_KEY";
    public const string SettingsResource = "Settings/DataManagerSecrets";

    private static string? _legacyPassword;
    private static string? _signatureKey;
    private static bool _loaded;

    /// <summary>The old installations' password; empty when not configured (nothing to migrate then).</summary>
    public static string LegacyPassword { get { Load(); return _legacyPassword ?? ""; } }

    /// <summary>The shared signing key; empty when not configured.</summary>
    public static string SignatureKey { get { Load(); return _signatureKey ?? ""; } }

    /// <summary>Forget what was read, so the next use reads the settings again (tests, a changed environment).</summary>
    public static void Reload() { _loaded = false; _legacyPassword = null; _signatureKey = null; }

    private sealed class SecretsFile
    {
        public string? encryptionKey = null;
        public string? signatureKey = null;
    }

    private static void Load()
    {
        if (_loaded) return;
        _loaded = true;
        SecretsFile? file = null;
        var asset = Resources.Load<TextAsset>(SettingsResource);
        if (asset != null)
        {
            try { file = JsonUtility.FromJson<SecretsFile>(asset.Text); }
            catch (ArgumentException e) { Debug.LogWarning($"DataSecrets: settings \"{SettingsResource}\" is not valid JSON ({e.Message}); using the environment only"); }
        }
        _legacyPassword = Pick(LegacyPasswordVariable, file?.encryptionKey);
        _signatureKey = Pick(SignatureKeyVariable, file?.signatureKey);
        if (string.IsNullOrEmpty(_legacyPassword)) Debug.LogWarning("DataSecrets: no legacy preference password configured; old encrypted values cannot be read");
        if (string.IsNullOrEmpty(_signatureKey)) Debug.LogWarning("DataSecrets: no weekly-challenge signing key configured");
    }

    private static string? Pick(string variable, string? fromFile)
    {
        string? env = Environment.GetEnvironmentVariable(variable);
        return !string.IsNullOrEmpty(env) ? env : fromFile;
    }
}
