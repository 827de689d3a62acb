/*
 * Checks that start-up turns encrypted legacy entries into plain text under their readable keys,
 * and that DataManager.CreateSignature yields the expected digests. WriteLegacy plants entries in
 * PlayerPrefs, which has to happen before _fixture.Boot() runs the move. Passwords and keys come
 * from DataSecrets; a test overrides them with an environment variable followed by
 * DataSecrets.Reload(), and Dispose undoes both. Log lines are gathered throughout, so tests can
 * count failed reads and check that no secret was printed.
 */
using System.Security.Cryptography;
using System.Text;
using Brakkon;

namespace Brakkon.Tests.Data;

/// <summary>
/// The one-time move of values that older installations kept encrypted, and the request
/// signature. The legacy fixture is written here with the platform's own DES, independently
/// of the game's reader.
/// </summary>
public class MigrationAndSignatureTests : IDisposable
{
    private readonly DataStoreFixture _fixture = new();
    private readonly List<string> _log = new();

    /// <summary>
    /// Listening starts before a test body runs, so messages from start-up are caught.
    /// </summary>
    public MigrationAndSignatureTests() => Debug.MessageLogged += OnLog;

    public void Dispose()
    {
        // MessageLogged is static and would keep this instance alive if the handler stayed. Below,
        // the variables are cleared before Reload, as the reverse order would carry a test's
        // secrets into the next one.
        Debug.MessageLogged -= OnLog;
        Environment.SetEnvironmentVariable(DataSecrets.LegacyPasswordVariable, null);
        Environment.SetEnvironmentVariable(DataSecrets.SignatureKeyVariable, null);
        DataSecrets.Reload();
        _fixture.Dispose();
    }

    private void OnLog(LogType type, string line) { lock (_log) _log.Add(line); }

    /// <summary>Writes a value the way older installations did: MD5 key, Base64 of IV + DES-CBC ciphertext.</summary>
    internal static void WriteLegacy(string key, string plainText, string password, byte ivSeed = 7)
    {
        // The cast wraps at 256: seed 7 gives 217, 234, 251, then 268 becomes 12. Fixed seeds make
        // each ciphertext, and so each result, the same on every run.
        byte[] iv = Enumerable.Range(0, 8).Select(i => (byte)(ivSeed * 31 + i * 17)).ToArray();
        // The IV doubles as the salt, so entries with different seeds have different keys, and a
        // reader needs the IV before it can derive the key. The 8 bytes asked for are the size of
        // a DES key.
        byte[] desKey = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), iv, 1000, HashAlgorithmName.SHA1, 8);
#pragma warning disable SYSLIB0021, CA5351
        using var des = DES.Create();
#pragma warning restore SYSLIB0021, CA5351
        des.Key = desKey;
        byte[] cipher = des.EncryptCbc(Encoding.UTF8.GetBytes(plainText), iv, PaddingMode.PKCS7);
        // ToHexString gives uppercase, which must match SecurePlayerPrefs.GenerateMD5 exactly or
        // the entry would not be found.
        string md5Key = Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(key)));
        PlayerPrefs.SetString(md5Key, Convert.ToBase64String(iv.Concat(cipher).ToArray()));
    }

    private static string Password => DataSecrets.LegacyPassword;

    [Fact]
    public void GenerateMD5_is_the_uppercase_hex_digest_of_the_key()
    {
        Assert.Equal("A2AA6B4BEBF569D55787E53BB224C072", SecurePlayerPrefs.GenerateMD5("Coins"));
    }

    [Fact]
    public void Legacy_values_move_to_plain_decimal_text_once()
    {
        // Comparing just the length keeps the password itself out of a failure message.
        Assert.Equal(7, Password.Length);
        WriteLegacy("Coins", "1500", Password);
        WriteLegacy("reviveCount", "12", Password, 2);
        WriteLegacy("HighScore", "9000", Password, 3);
        WriteLegacy("upgrade_3", "2", Password, 4);
        WriteLegacy("CharacterPurchased2", "1", Password, 5);
        // The leading space is gone after the move, so values are parsed as numbers and written
        // anew, not copied as text.
        WriteLegacy("_OnPauseScore_", " 77", Password, 6);

        var store = _fixture.Boot();

        Assert.Equal("1500", PlayerPrefs.GetString("Coins", ""));
        Assert.Equal("12", PlayerPrefs.GetString("reviveCount", ""));
        Assert.Equal("9000", PlayerPrefs.GetString("HighScore", ""));
        Assert.Equal("2", PlayerPrefs.GetString("upgrade_3", ""));
        Assert.Equal("77", PlayerPrefs.GetString("_OnPauseScore_", ""));
        Assert.True(store.IsCharacterPurchased(2));
        Assert.Equal(1500, store.GetTotalCoins());
        Assert.Equal(1, PlayerPrefs.GetInt("FirstTimeLaunch", 0));
        Assert.True(PlayerPrefs.HasKey(SecurePlayerPrefs.GenerateMD5("Coins")));   // old entries are left alone

        // The old entry still says 1500. A second move at the restart would bring that back over
        // the 1600, so this proves that the move runs once.
        store.adjustTotalCoins(100, "Gift");
        var again = _fixture.Restart();
        Assert.Equal(1600, again.GetTotalCoins());
        Assert.Equal("1600", PlayerPrefs.GetString("Coins", ""));
        Assert.DoesNotContain(_log, l => l.Contains(Password, StringComparison.Ordinal));
    }

    [Fact]
    public void Without_legacy_values_every_migrated_key_gets_its_default()
    {
        _fixture.Boot();
        // The "<absent>" default tells a stored "0" from a key that was never written.
        foreach (string key in new[] { "Coins", "numOfSpeedPowerUpsCollected", "numOfDoublePowerUpsCollected", "numOfShieldPowerUpsCollected", "HighScore",
                     "megaHeadStartCount", "headStartCount", "scoreBoosterCount", "ShielCount", "SpeedBoost", "Magnet", "CoinDoubler",
                     "upgrade_1", "upgrade_5", "CharacterPurchased1", "CharacterPurchased4", "missions_completed", "_OnPauseScore_", "_OnPauseCoins_" })
            Assert.Equal("0", PlayerPrefs.GetString(key, "<absent>"));
        Assert.Equal("5", PlayerPrefs.GetString("reviveCount", ""));
        Assert.Equal("1", PlayerPrefs.GetString("CharacterPurchased0", ""));   // start-up owns character 0
    }

    [Fact]
    public void An_unreadable_legacy_value_counts_as_missing_and_the_rest_still_moves()
    {
        // Four entries fail in different ways: a wrong password, text that decrypts but is no
        // integer, invalid Base64, and 5 bytes, too few even for the 8-byte IV. Each reads as 0
        // and logs one line, while ShielCount, moved in the same start-up, still arrives as 4.
        WriteLegacy("Coins", "1500", "wrongpw");
        WriteLegacy("HighScore", "12a", Password);
        PlayerPrefs.SetString(SecurePlayerPrefs.GenerateMD5("Magnet"), "not base64 at all");
        PlayerPrefs.SetString(SecurePlayerPrefs.GenerateMD5("SpeedBoost"), Convert.ToBase64String(new byte[5]));
        WriteLegacy("ShielCount", "4", Password);

        var store = _fixture.Boot();

        Assert.Equal(0, store.GetTotalCoins());
        Assert.Equal(0, store.getHighScore());
        Assert.Equal(0, store.GetMagnetCount());
        Assert.Equal(0, store.GetSpeedBoostCount());
        Assert.Equal(4, store.GetShieldCount());
        // Failed reads do not hold back the end of the first launch.
        Assert.Equal(1, PlayerPrefs.GetInt("FirstTimeLaunch", 0));
        Assert.Contains(_log, l => l.Contains("\"Coins\"", StringComparison.Ordinal) && l.Contains("cannot be read", StringComparison.Ordinal));
        Assert.Equal(4, _log.Count(l => l.Contains("cannot be read", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_plain_value_already_there_is_never_replaced_by_a_default()
    {
        // 2500 and 40 differ from the defaults of 0 and 5, so a default written over them would
        // show.
        SecurePlayerPrefs.SetInt("Coins", 2500, "");
        SecurePlayerPrefs.SetInt("reviveCount", 40, "");
        var store = _fixture.Boot();
        Assert.Equal(2500, store.GetTotalCoins());
        Assert.Equal(40, store.GetReviveCount());
    }

    [Fact]
    public void The_password_can_come_from_the_environment()
    {
        Environment.SetEnvironmentVariable(DataSecrets.LegacyPasswordVariable, "abcdefg");
        // Reload must come before WriteLegacy and Boot so that the entry is read with the same
        // password it was written with.
        DataSecrets.Reload();
        WriteLegacy("Coins", "321", "abcdefg");
        Assert.Equal(321, _fixture.Boot().GetTotalCoins());
        Assert.DoesNotContain(_log, l => l.Contains("abcdefg", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("what do ya want for nothing?", "750c783e6ab0b503eaa86e310a5db738")]   // RFC 2104
    [InlineData("", "60b57da4237ed7c91b475eddf0e798d3")]
    [InlineData("دبي", "2ac14c59050fdbc12e71e60cbdcba662")]                            // UTF-8 bytes
    public void The_signature_is_lowercase_HMAC_MD5_under_the_configured_key(string text, string expected)
    {
        Environment.SetEnvironmentVariable(DataSecrets.SignatureKeyVariable, "Jefe");
        DataSecrets.Reload();
        Assert.Equal(expected, DataManager.CreateSignature(text));
    }

    [Fact]
    public void The_shipped_settings_sign_with_their_placeholder_key_and_never_log_it()
    {
        Assert.Equal(49, DataSecrets.SignatureKey.Length);
        // No variable is set here, so the key comes from the settings; a changed key or letter
        // case would alter this digest.
        Assert.Equal("ce05bca3cec435cee20b1a44382f8faf", DataManager.CreateSignature("{\"score\":1200}"));
        Assert.DoesNotContain(_log, l => l.Contains(DataSecrets.SignatureKey, StringComparison.Ordinal));
    }
}
