using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Brakkon;

/// <summary>
/// Balances, stocks, purchases and high scores live as decimal text under their plain keys.
/// The password arguments are only used by the legacy reader, which reads the encrypted form
/// older installations wrote (MD5 of the key name, DES-encrypted value).
/// </summary>
public static class SecurePlayerPrefs
{
    static SecurePlayerPrefs() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState() => ResetWarnings();

    private static readonly DESEncryption LegacyCipher = new();
    private const NumberStyles DecimalStyle = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;

    public static void SetInt(string key, int value, string password) =>
        PlayerPrefs.SetString(key, value.ToString(CultureInfo.InvariantCulture));

    public static int GetInt(string key, int defaultValue, string password)
    {
        if (!PlayerPrefs.HasKey(key)) return defaultValue;
        if (TryParse(PlayerPrefs.GetString(key, ""), out int v)) return v;
        WarnOnce(key);
        return defaultValue;
    }

    // Reads happen often (every spawn asks for the high score): one line per bad key is enough.
    private static readonly HashSet<string> Warned = new(StringComparer.Ordinal);

    private static void WarnOnce(string key)
    {
        lock (Warned)
            if (!Warned.Add(key)) return;
        Debug.LogWarning($"SecurePlayerPrefs: \"{key}\" does not hold a whole number; reading the default");
    }

    /// <summary>Forget which keys were reported (a new session of the store, in tests).</summary>
    internal static void ResetWarnings() { lock (Warned) Warned.Clear(); }

    public static void SetString(string key, string value, string password) => PlayerPrefs.SetString(key, value ?? "");

    public static string GetString(string key, string password) => PlayerPrefs.GetString(key, "");

    public static string GetString(string key, string defaultValue, string password) =>
        PlayerPrefs.HasKey(key) ? PlayerPrefs.GetString(key, defaultValue) : defaultValue;

    public static bool HasKey(string key) => PlayerPrefs.HasKey(key);

    /// <summary>True when the key holds decimal text that parses; an entry of another kind or junk does not count.</summary>
    internal static bool HasValidInt(string key) => PlayerPrefs.HasKey(key) && TryParse(PlayerPrefs.GetString(key, ""), out _);

    public static string GenerateMD5(string text) =>
        Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(text ?? "")));

    public static int GetIntForPlayerPref(string key, int defaultValue, string password) =>
        ReadLegacy(key, password, out int value) == LegacyRead.Ok ? value : defaultValue;

    internal enum LegacyRead { Absent, Ok, Unreadable }

    /// <summary>Reads one legacy entry; tells apart a missing entry from one that cannot be decrypted or parsed.</summary>
    internal static LegacyRead ReadLegacy(string key, string password, out int value)
    {
        value = 0;
        string legacyKey = GenerateMD5(key);
        if (!PlayerPrefs.HasKey(legacyKey)) return LegacyRead.Absent;
        string cipher = PlayerPrefs.GetString(legacyKey, "");
        if (!LegacyCipher.TryDecrypt(cipher, password, out string plain)) return LegacyRead.Unreadable;
        return TryParse(plain, out value) ? LegacyRead.Ok : LegacyRead.Unreadable;
    }

    internal static bool TryParse(string? text, out int value)
    {
        value = 0;
        return text != null && int.TryParse(text, DecimalStyle, CultureInfo.InvariantCulture, out value);
    }
}
