// Temporary: the plugin layer's legacy DES reader, until the plugin foundation is merged.
// Deleting this file switches the store to the plugin layer's own DESEncryption.
using System.Security.Cryptography;
using System.Text;

namespace Brakkon;

public sealed class DESEncryption
{
    public bool TryDecrypt(string cipherText, string password, out string plainText)
    {
        plainText = "";
        if (string.IsNullOrEmpty(cipherText) || string.IsNullOrEmpty(password)) return false;
        try
        {
            byte[] all = Convert.FromBase64String(cipherText);
            if (all.Length <= 8) return false;
            byte[] iv = all[..8];
            byte[] key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), iv, 1000, HashAlgorithmName.SHA1, 8);
#pragma warning disable SYSLIB0021, CA5351 // legacy data was written with DES
            using var des = DES.Create();
#pragma warning restore SYSLIB0021, CA5351
            des.Key = key;
            plainText = Encoding.UTF8.GetString(des.DecryptCbc(all.AsSpan(8), iv, PaddingMode.PKCS7));
            return true;
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException)
        {
            return false;
        }
    }
}
