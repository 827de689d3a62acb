/*
 * Encrypts and decrypts text, byte arrays and whole files with AES in CBC mode, carrying text
 * ciphers as Base64. The short overloads supply the configured key and vector with PKCS7 padding
 * and pass the work to the overloads that take them as arguments. Those turn key and vector
 * strings into bytes, run the private Encrypt or Decrypt, and turn an exception into a log line
 * and a null result. The file methods add reading and writing through Util around the text
 * methods. No state is kept between calls, as each call creates and disposes its own Aes object.
 */
using System.Security.Cryptography;
using System.Text;

namespace Brakkon.KTPlugins.Utilities;

/// <summary>
/// AES-CBC for what the plugin layer exchanges with the services and caches on the device.
/// The default key and vector come from <see cref="PluginSecrets"/>. Never throws; any thread.
/// </summary>
public static class CryptoUtil
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    /// <summary>
    /// Read from PluginSecrets on each use, so a changed value counts from the next call. An absent
    /// key becomes an empty string, which AES rejects as a wrong size inside the callers' try
    /// blocks.
    /// </summary>
    private static string KEY => PluginSecrets.AesKey ?? "";
    private static string IV => PluginSecrets.AesIv ?? "";

    /// <summary>
    /// Encrypts with the configured key. The text is taken exactly as given: trimming it here would
    /// make a round trip lose the caller's surrounding white space.
    /// </summary>
    public static string? EncryptData(string? text)
    {
        // Null and empty text both give "" with no cipher block made, so null from this method
        // means only that encryption failed.
        if (string.IsNullOrEmpty(text)) return "";
        return EncryptData(text, KEY, IV, PaddingMode.PKCS7);
    }

    public static string? DecryptData(string? text)
    {
        // Null and empty input give null without a log line, so the "" that EncryptData returns
        // for an empty text comes back as null.
        if (string.IsNullOrEmpty(text)) return null;
        return DecryptData(text.Trim(), KEY, IV, PaddingMode.PKCS7);
    }

    /// <summary>
    /// The key must come to 16, 24 or 32 bytes and the vector to 16, at one byte per ASCII
    /// character. With PKCS7 a text of 5 bytes fills one block of 16, which is 24 Base64
    /// characters; a text of 16 bytes takes a second block and gives 44.
    /// </summary>
    public static string? EncryptData(string? text, string key, string iv, PaddingMode padding)
    {
        try
        {
            // Thrown inside the try on purpose: null text takes the same path as a failed
            // encryption, a log line and a null result.
            ArgumentNullException.ThrowIfNull(text);
            byte[] cipher = Encrypt(Utf8NoBom.GetBytes(text), Encoding.ASCII.GetBytes(key ?? ""), Encoding.ASCII.GetBytes(iv ?? ""), padding);
            return Convert.ToBase64String(cipher);
        }
        catch (Exception e)
        {
            KTPluginsLogs.Log("Error in Encryption " + e.Message);
            return null;
        }
    }

    public static string? DecryptData(string? text, string key, string iv, PaddingMode padding)
    {
        if (text == null) return null;
        try
        {
            byte[] plain = Decrypt(Convert.FromBase64String(text), Encoding.ASCII.GetBytes(key ?? ""), Encoding.ASCII.GetBytes(iv ?? ""), padding);
            string result;
            // The reader drops a leading byte order mark and lets it choose the encoding; without
            // a mark the bytes are read as UTF-8.
            using (var reader = new StreamReader(new MemoryStream(plain), Encoding.UTF8, detectEncodingFromByteOrderMarks: true))
                result = reader.ReadToEnd();
            // Decryption can't tell zero padding from data and leaves it in place, so the NUL
            // characters are removed here. The other modes take off their own padding.
            if (padding == PaddingMode.Zeros) result = result.Replace("\0", "", StringComparison.Ordinal);
            return result;
        }
        catch (Exception e)
        {
            KTPluginsLogs.Log("Error in Decryption " + e.Message);
            return null;
        }
    }

    public static byte[]? EncryptBytes(byte[]? bytes)
    {
        if (bytes == null) return null;
        return EncryptBytes(bytes, KEY, IV, PaddingMode.PKCS7);
    }

    public static byte[]? EncryptBytes(byte[]? bytes, string key, string iv, PaddingMode padding)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(bytes);
            return Encrypt(bytes, Encoding.ASCII.GetBytes(key ?? ""), Encoding.ASCII.GetBytes(iv ?? ""), padding);
        }
        catch (Exception e)
        {
            KTPluginsLogs.Log("Error in Encryption " + e.Message);
            return null;
        }
    }

    public static byte[]? DecryptBytes(byte[]? bytes)
    {
        if (bytes == null) return null;
        return DecryptBytes(bytes, KEY, IV, PaddingMode.PKCS7);
    }

    public static byte[]? DecryptBytes(byte[]? bytes, string key, string iv, PaddingMode padding)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(bytes);
            return Decrypt(bytes, Utf8NoBom.GetBytes(key ?? ""), Utf8NoBom.GetBytes(iv ?? ""), padding);
        }
        catch (Exception e)
        {
            KTPluginsLogs.Log("Error in Decryption " + e.Message);
            return null;
        }
    }

    public static string? DecryptDataFromFile(string? path, string logPrefix)
    {
        if (string.IsNullOrEmpty(path))
        {
            KTPluginsLogs.Log(logPrefix + "filePath is empty");
            return null;
        }
        string? text = Util.ReadFile(path, "KT_Util->>ReadFile_String->>");
        if (string.IsNullOrEmpty(text))
        {
            KTPluginsLogs.Log(logPrefix + "unable to read file from path: " + path);
            return null;
        }
        // Null after a failed decryption, "" when the cipher held an empty text. Both are logged
        // below and returned unchanged, so a caller must test for both.
        string? plain = DecryptData(text);
        if (string.IsNullOrEmpty(plain))
            // The cipher text is not the secret; the key never appears in this line.
            KTPluginsLogs.Log(logPrefix + "unable to decrypt data from filePath: " + path + ", data=" + text);
        return plain;
    }

    public static bool EncryptFile(string path)
    {
        string? text = Util.ReadFile(path, "KT_Util->>ReadFile_String->>");
        string? cipher = EncryptData(text);
        // Leaving before the write keeps the file's old content when encryption fails. On success
        // the cipher replaces the text under the same path, so a second run would encrypt the
        // cipher again and need two decryptions.
        if (cipher == null) return false;
        return Util.WriteFile(path, cipher, false, "KT_Util->>WriteFile_String->>");
    }

    public static bool DecryptFile(string path)
    {
        string? text = Util.ReadFile(path, "KT_Util->>ReadFile_String->>");
        string? plain = DecryptData(text);
        // An empty file also ends here, since DecryptData gives null for it, and nothing is
        // written.
        if (plain == null) return false;
        return Util.WriteFile(path, plain, false, "KT_Util->>WriteFile_String->>");
    }

    private static byte[] Encrypt(byte[] plain, byte[] key, byte[] iv, PaddingMode padding)
    {
        using Aes aes = Aes.Create();
        aes.Key = key; // a wrong key size throws here and is reported by the caller
        // The vector must be one block, 16 bytes, or this throws; the public methods catch that
        // together with key errors.
        return aes.EncryptCbc(plain, iv, padding);
    }

    private static byte[] Decrypt(byte[] cipher, byte[] key, byte[] iv, PaddingMode padding)
    {
        using Aes aes = Aes.Create();
        aes.Key = key;
        return aes.DecryptCbc(cipher, iv, padding);
    }
}
