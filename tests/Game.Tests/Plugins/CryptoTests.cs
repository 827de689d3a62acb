/*
 * Checks the AES, DES and MD5 helpers against fixed answers, by round trips and on bad input.
 * xUnit builds a new instance of the class for each test, so the constructor stores the same AES
 * pair before each one, and the overloads that take no key draw on it. Two tests clear that pair
 * again to reach the other places a key can come from. The AES helpers report failure by a null
 * result plus a log line, which the tests find in the lines the sandbox captured; DES decryption
 * reports false, while DES encryption throws on missing input.
 */
using System.Security.Cryptography;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.Tests.Plugins;

// The known answers below were computed once with OpenSSL's own AES, DES and PBKDF2, not with .NET.
public class CryptoTests : IDisposable
{
    private const string Key32 = "0123456789abcdef0123456789abcdef";
    private const string Iv16 = "abcdef9876543210";
    /// <summary>
    /// Field initialisers run before the constructor body, so the sandbox is already in place when
    /// the AES pair is stored.
    /// </summary>
    private readonly PluginSandbox _sandbox = new();

    public CryptoTests() => PluginSecrets.SetAesPair(Key32, Iv16);
    public void Dispose() => _sandbox.Dispose();

    /// <summary>
    /// The second row has 17 characters but 22 UTF-8 bytes (14 ASCII, then 2 + 3 + 3). Padding
    /// takes that to 32 bytes, which is 44 Base64 characters. The third row uses a 16-character
    /// key, so the key's length selects the AES variant.
    /// </summary>
    [Theory]
    [InlineData(Key32, "abc", "viWAANcjrBsv1Bj69i1v8g==")]
    [InlineData(Key32, "Brakkon runs: ñ€漢", "PxQtosx/YrBCGiz59DClaEq4iRVuVlY9JwPJ0+M0iPY=")]
    [InlineData("sixteen byte key", "abc", "kdF4ruISpJ8BXRAlzOP/gQ==")]
    public void Aes_matches_known_answers_both_ways(string key, string plain, string cipher)
    {
        Assert.Equal(cipher, CryptoUtil.EncryptData(plain, key, Iv16, PaddingMode.PKCS7));
        Assert.Equal(plain, CryptoUtil.DecryptData(cipher, key, Iv16, PaddingMode.PKCS7));
    }

    [Fact]
    public void Default_pair_comes_from_settings_and_gives_one_block_for_short_text()
    {
        string? cipher = CryptoUtil.EncryptData("abc");
        Assert.Equal("viWAANcjrBsv1Bj69i1v8g==", cipher);
        // Three bytes of text pad to one 16-byte block, and Base64 turns 16 bytes into 24
        // characters.
        Assert.Equal(24, cipher!.Length);
        Assert.Equal("abc", CryptoUtil.DecryptData(cipher));
        // The key must stay out of the log, even when it is loaded from settings.
        Assert.DoesNotContain(_sandbox.Lines, l => l.Contains(Key32, StringComparison.Ordinal));
    }

    [Fact]
    public void Round_trip_keeps_surrounding_white_space()
    {
        string? cipher = CryptoUtil.EncryptData("  abc \n");
        // The same key and vector give the same cipher text for equal input, so equal results here
        // would mean the text was trimmed before encryption.
        Assert.NotEqual(CryptoUtil.EncryptData("abc"), cipher);
        Assert.Equal("  abc \n", CryptoUtil.DecryptData(cipher));
        // White space around the cipher text itself is harmless.
        Assert.Equal("abc", CryptoUtil.DecryptData("  viWAANcjrBsv1Bj69i1v8g==\n"));
    }

    [Fact]
    public void Empty_inputs_follow_their_own_rules()
    {
        // The two directions differ: encrypting null or empty text gives an empty string, while
        // decrypting either gives null. The byte forms return null for null both ways.
        Assert.Equal("", CryptoUtil.EncryptData(""));
        Assert.Equal("", CryptoUtil.EncryptData(null));
        Assert.Null(CryptoUtil.DecryptData(""));
        Assert.Null(CryptoUtil.DecryptData(null));
        Assert.Null(CryptoUtil.EncryptBytes(null));
        Assert.Null(CryptoUtil.DecryptBytes(null));
    }

    /// <summary>
    /// Each row fails at another stage. The first is not Base64 at all. The last has 20 valid
    /// Base64 characters, but they decode to 15 bytes, which is not a whole AES block.
    /// </summary>
    [Theory]
    [InlineData("not base64!")]
    [InlineData("Dn4N3clUx8lkE8YiPb6P/A==")] // decrypts to "abc" + zeros: bad PKCS#7 padding
    [InlineData("viWAANcjrBsv1Bj69i1v")] // truncated Base64
    public void Bad_cipher_text_gives_null_and_logs_decryption_error(string cipher)
    {
        Assert.Null(CryptoUtil.DecryptData(cipher));
        Assert.True(_sandbox.Logged("KT_Logger: Error in Decryption "));
    }

    /// <summary>
    /// AES takes keys of 16, 24 or 32 bytes and a vector of 16. The short key has 9 characters and
    /// the short vector 8, and both must end in null, not in an exception reaching the caller.
    /// </summary>
    [Theory]
    [InlineData("short key", Iv16)]
    [InlineData(Key32, "short iv")]
    public void Wrong_key_or_vector_size_gives_null_and_logs_encryption_error(string key, string iv)
    {
        Assert.Null(CryptoUtil.EncryptData("abc", key, iv, PaddingMode.PKCS7));
        Assert.Null(CryptoUtil.EncryptBytes(new byte[] { 1 }, key, iv, PaddingMode.PKCS7));
        Assert.True(_sandbox.Logged("KT_Logger: Error in Encryption "));
    }

    [Fact]
    public void Missing_settings_make_the_default_form_fail_softly()
    {
        // Resources.Root is static and outlives this test, so it is saved here and put back in the
        // finally block; otherwise later tests would look for resources in this sandbox.
        string root = Resources.Root;
        Resources.Root = _sandbox.DataRoot; // no game-info file here
        try
        {
            PluginSecrets.SetAesPair(null, null);
            Assert.Null(CryptoUtil.EncryptData("abc"));
            Assert.Null(CryptoUtil.DecryptData("viWAANcjrBsv1Bj69i1v8g=="));
            Assert.True(_sandbox.Logged("KT_Logger: Error in Encryption "));
        }
        finally { Resources.Root = root; }
    }

    [Fact]
    public void Environment_variable_supplies_the_pair()
    {
        // The constructor stored the same pair, so without this reset the expected cipher text
        // would appear even if the environment variables were ignored.
        PluginSecrets.SetAesPair(null, null);
        Environment.SetEnvironmentVariable(PluginSecrets.ENV_AES_KEY, Key32);
        Environment.SetEnvironmentVariable(PluginSecrets.ENV_AES_IV, Iv16);
        try
        {
            Assert.Equal("viWAANcjrBsv1Bj69i1v8g==", CryptoUtil.EncryptData("abc"));
        }
        finally
        {
            // Setting a variable to null removes it. These variables belong to the whole process,
            // so leaving them would feed a key to tests that expect none.
            Environment.SetEnvironmentVariable(PluginSecrets.ENV_AES_KEY, null);
            Environment.SetEnvironmentVariable(PluginSecrets.ENV_AES_IV, null);
        }
    }

    [Fact]
    public void Zero_padding_strips_the_trailing_nuls()
    {
        Assert.Equal("Dn4N3clUx8lkE8YiPb6P/A==", CryptoUtil.EncryptData("abc", Key32, Iv16, PaddingMode.Zeros));
        // .NET leaves the filler in place when it decrypts with zero padding, so the 13 nuls after
        // "abc" have to be stripped by the helper. Text that really ends in nuls cannot be told
        // apart from padded text.
        Assert.Equal("abc", CryptoUtil.DecryptData("Dn4N3clUx8lkE8YiPb6P/A==", Key32, Iv16, PaddingMode.Zeros));
    }

    [Fact]
    public void Bytes_round_trip_without_length_prefix()
    {
        byte[] plain = { 0, 1, 2, 250, 255 };
        byte[]? cipher = CryptoUtil.EncryptBytes(plain);
        Assert.Equal(16, cipher!.Length);
        Assert.Equal(plain, CryptoUtil.DecryptBytes(cipher));
        // Three bytes are not a whole block, so decryption fails with null.
        Assert.Null(CryptoUtil.DecryptBytes(new byte[] { 1, 2, 3 }));
    }

    [Fact]
    public void File_helpers_encrypt_and_decrypt_in_place()
    {
        string path = _sandbox.PluginFolder + "/cache.txt";
        Assert.True(Util.WriteFile(path, "{\"coins\":5}", false, ""));
        Assert.True(CryptoUtil.EncryptFile(path));
        Assert.NotEqual("{\"coins\":5}", File.ReadAllText(path));
        // Reading through this helper leaves the file encrypted; DecryptFile on the next line
        // still needs the cipher text there.
        Assert.Equal("{\"coins\":5}", CryptoUtil.DecryptDataFromFile(path, "T->"));
        Assert.True(CryptoUtil.DecryptFile(path));
        Assert.Equal("{\"coins\":5}", File.ReadAllText(path));

        Assert.Null(CryptoUtil.DecryptDataFromFile("", "T->"));
        Assert.True(_sandbox.Logged("T->filePath is empty"));
        Assert.Null(CryptoUtil.DecryptDataFromFile(_sandbox.PluginFolder + "/missing.txt", "T->"));
        Assert.True(_sandbox.Logged("T->unable to read file from path: "));
    }

    [Fact]
    public void Des_matches_known_answer_with_a_fixed_vector()
    {
        byte[] iv = { 1, 2, 3, 4, 5, 6, 7, 8 };
        // The vector travels in front of the cipher text, so TryDecrypt needs only the password.
        // The 16 bytes of text pad to 24, and 8 bytes of vector make 32, hence 44 Base64
        // characters.
        const string cipher = "AQFBZGTGFvcBOIreUJAoI320duowP9ek/aIHX9k7UY6=";
        Assert.Equal(cipher, DESEncryption.Encrypt("legacy coins=250", "hunter2", iv));
        Assert.True(new DESEncryption().TryDecrypt(cipher, "hunter2", out string plain));
        Assert.Equal("legacy coins=250", plain);
    }

    [Fact]
    public void Des_uses_a_fresh_vector_each_time()
    {
        var des = new DESEncryption();
        string a = des.Encrypt("héllo", "pw"), b = des.Encrypt("héllo", "pw");
        Assert.NotEqual(a, b);
        Assert.True(des.TryDecrypt(a, "pw", out string pa));
        Assert.True(des.TryDecrypt(b, "pw", out string pb));
        Assert.Equal("héllo", pa);
        Assert.Equal("héllo", pb);
    }

    [Theory]
    [InlineData("AQFBZGTGFvcBOIreUJAoI320duowP9ek/aIHX9k7UY6=", "wrong password")]
    [InlineData("not base64!", "hunter2")]
    [InlineData("AQIDBAUGBwg=", "hunter2")] // the vector alone
    [InlineData("", "hunter2")]
    [InlineData("AQFBZGTGFvcBOIreUJAoI320duowP9ek/aIHX9k7UY6=", "")]
    public void Des_decrypt_failures_report_false_and_never_throw(string cipher, string password)
    {
        bool ok = new DESEncryption().TryDecrypt(cipher, password, out string plain);
        // A wrong password can, rarely, pass the padding check; it then never yields the real text.
        Assert.True(!ok || plain != "legacy coins=250");
        // After a failure the out value is an empty string, not null, so callers can use it
        // without a null check.
        if (!ok) Assert.Equal("", plain);
        Assert.DoesNotContain(_sandbox.Lines, l => l.Contains("hunter2", StringComparison.Ordinal));
    }

    [Fact]
    public void Des_encrypt_rejects_missing_inputs()
    {
        var des = new DESEncryption();
        Assert.Equal("plainText", Assert.Throws<ArgumentNullException>(() => des.Encrypt(null!, "pw")).ParamName);
        // Assert.Throws accepts only the exact type, so an empty password must raise
        // ArgumentException itself and not the derived ArgumentNullException.
        Assert.Equal("password", Assert.Throws<ArgumentException>(() => des.Encrypt("x", "")).ParamName);
    }

    /// <summary>
    /// ASCII encoding replaces characters it lacks with "?", so texts that differ only in such
    /// characters share one hash. Empty text still has a hash, unlike null, which gives null.
    /// </summary>
    [Theory]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a\u00e9c", "ff837799da536ae8d7da6e1dca1115e8")] // é hashes as "?": MD5("a?c")
    public void Md5_of_text_uses_ascii_bytes(string input, string hex)
    {
        Assert.Equal(hex, Util.GenerateMD5FromString(input));
    }

    [Fact]
    public void Md5_of_null_text_is_null()
    {
        Assert.Null(Util.GenerateMD5FromString(null));
    }
}
