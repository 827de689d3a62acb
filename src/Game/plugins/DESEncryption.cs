using System.Security.Cryptography;
using System.Text;

namespace Brakkon;

/// <summary>Text encryption under a password, as the legacy encrypted preferences use it.</summary>
public interface IEncryption
{
    string Encrypt(string plainText, string password);
    bool TryDecrypt(string cipherText, string password, out string plainText);
}

/// <summary>
/// DES-CBC under a key derived by PBKDF2 (HMAC-SHA1, 1000 rounds) from the password. The cipher text
/// is Base64 of the 8-byte random vector (also the salt) followed by the cipher bytes. Stateless.
/// </summary>
public sealed class DESEncryption : IEncryption
{
    public const int Iterations = 1000;
    private const int BlockSize = 8;
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    public string Encrypt(string plainText, string password)
    {
        ArgumentNullException.ThrowIfNull(plainText);
        if (string.IsNullOrEmpty(password)) throw new ArgumentException("The password is empty.", nameof(password));
        return Encrypt(plainText, password, RandomNumberGenerator.GetBytes(BlockSize));
    }

    /// <summary>The encryption with a given vector; only known-answer tests pass one.</summary>
    internal static string Encrypt(string plainText, string password, byte[] iv)
    {
        using DES des = DES.Create();
        des.Key = DeriveKey(password, iv);
        byte[] cipher = des.EncryptCbc(Utf8NoBom.GetBytes(plainText), iv, PaddingMode.PKCS7);
        byte[] all = new byte[iv.Length + cipher.Length];
        iv.CopyTo(all, 0);
        cipher.CopyTo(all, iv.Length);
        return Convert.ToBase64String(all);
    }

    public bool TryDecrypt(string cipherText, string password, out string plainText)
    {
        plainText = "";
        if (string.IsNullOrEmpty(cipherText) || string.IsNullOrEmpty(password)) return false;
        try
        {
            byte[] all = Convert.FromBase64String(cipherText);
            if (all.Length < BlockSize * 2) throw new CryptographicException("The cipher text is too short.");
            byte[] iv = all[..BlockSize];
            using DES des = DES.Create();
            des.Key = DeriveKey(password, iv);
            byte[] plain = des.DecryptCbc(all.AsSpan(BlockSize), iv, PaddingMode.PKCS7);
            plainText = Utf8NoBom.GetString(plain);
            return true;
        }
        catch (Exception e)
        {
            // The reason only: the password and the texts stay out of the log.
            Debug.LogWarning("DESEncryption->>TryDecrypt failed: " + e.GetType().Name + ": " + e.Message);
            plainText = "";
            return false;
        }
    }

    private static byte[] DeriveKey(string password, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(Utf8NoBom.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA1, BlockSize);
}
