using System.Security.Cryptography;
using System.Text;

namespace Brakkon;

public partial class DataManager
{
    // Keys older installations kept encrypted, with the default a missing one moves over as.
    private static readonly (string Key, int Default)[] MigratedValues =
    {
        ("Coins", 0), ("numOfSpeedPowerUpsCollected", 0), ("numOfDoublePowerUpsCollected", 0), ("numOfShieldPowerUpsCollected", 0),
        ("HighScore", 0), ("megaHeadStartCount", 0), ("headStartCount", 0), ("reviveCount", 5), ("scoreBoosterCount", 0),
        ("ShielCount", 0), ("SpeedBoost", 0), ("Magnet", 0), ("CoinDoubler", 0),
        ("upgrade_1", 0), ("upgrade_2", 0), ("upgrade_3", 0), ("upgrade_4", 0), ("upgrade_5", 0),
        ("CharacterPurchased0", 0), ("CharacterPurchased1", 0), ("CharacterPurchased2", 0), ("CharacterPurchased3", 0), ("CharacterPurchased4", 0),
        ("missions_completed", 0), ("_OnPauseScore_", 0), ("_OnPauseCoins_", 0),
    };

    /// <summary>
    /// Moves the values older installations kept encrypted to their plain decimal-text keys,
    /// once per installation ("FirstTimeLaunch"). Everything is read before anything is written,
    /// the marker is written last and the store is flushed, so a second start never redoes it.
    /// A value that cannot be decrypted counts as missing (logged, without its contents); a
    /// missing value never replaces a plain value that is already there.
    /// </summary>
    public void SecurePlayerprefToPlayerPref()
    {
        if (PlayerPrefs.HasKey("FirstTimeLaunch")) return;
        string password = encryptionKey;
        var values = new (string Key, int Value, bool Write)[MigratedValues.Length];
        int moved = 0, unreadable = 0;
        for (int i = 0; i < MigratedValues.Length; i++)
        {
            var (key, fallback) = MigratedValues[i];
            var read = SecurePlayerPrefs.ReadLegacy(key, password, out int value);
            if (read == SecurePlayerPrefs.LegacyRead.Unreadable)
            {
                unreadable++;
                Debug.LogWarning($"DataManager: the old value of \"{key}\" cannot be read; it is treated as missing");
            }
            if (read == SecurePlayerPrefs.LegacyRead.Ok) { values[i] = (key, value, true); moved++; }
            else values[i] = (key, fallback, !SecurePlayerPrefs.HasValidInt(key));
        }
        foreach (var (key, value, write) in values)
            if (write) SecurePlayerPrefs.SetInt(key, value, password);
        PlayerPrefs.SetInt("FirstTimeLaunch", 1);
        PlayerPrefs.Save();
        if (moved > 0 || unreadable > 0) Debug.Log($"DataManager: moved {moved} old values to the plain store ({unreadable} unreadable)");
    }

    /// <summary>The weekly-challenge request signature: lower-case hex HMAC-MD5 of the text under the configured key.</summary>
    public static string CreateSignature(string text)
    {
        string key = DataSecrets.SignatureKey;
        if (key.Length == 0)
        {
            Debug.LogError("DataManager: cannot sign the request, no signing key is configured");
            return "";
        }
        return Convert.ToHexStringLower(HMACMD5.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(text ?? "")));
    }
}
