using System.Security.Cryptography;
using System.Text;

namespace Critterfold;

/// <summary>AES text encryption of the chart-data tools, and the hex helpers it reads keys with.</summary>
public static class ZRCrypto
{
    // Kept for texts the tools already exchange. A fixed IV gives equal cipher texts for equal texts, so
    // nothing new is protected with it: new data goes through EncryptPassword or the settings store.
    private const string FixedIVHex = "9c1f03e5d7b2a48e6f0c3d9b7a5e1f24";

    /// <summary>AES-CBC with PKCS7 under the hex key (32, 48 or 64 digits) and the fixed IV, as Base64.</summary>
    public static string EncryptText(string plainText, string encryptionKey)
    {
        using var aes = Aes.Create();
        aes.Key = HexStringToByte(encryptionKey);
        aes.IV = HexStringToByte(FixedIVHex);
        return Convert.ToBase64String(EncryptStringToBytes(plainText, aes));
    }

    /// <summary>AES-CBC with PKCS7 under SHA-256 of the key text and a fresh IV: Base64 of the IV followed by the cipher text.</summary>
    public static string EncryptPassword(string inPassword, string inKey)
    {
        using var aes = Aes.Create();
        aes.Key = CreateEncryptionKeyBytesFromHashKey(inKey);
        aes.GenerateIV();
        var cipher = EncryptStringToBytes(inPassword, aes);
        var blob = new byte[aes.IV.Length + cipher.Length];
        aes.IV.CopyTo(blob, 0);
        cipher.CopyTo(blob, aes.IV.Length);
        return Convert.ToBase64String(blob);
    }

    /// <summary>The cipher bytes of the UTF-8 text under the object's key and IV (CBC, PKCS7).</summary>
    public static byte[] EncryptStringToBytes(string plainText, Aes aes)
    {
        if (string.IsNullOrEmpty(plainText)) throw new ArgumentNullException(nameof(plainText));
        ArgumentNullException.ThrowIfNull(aes);
        return aes.EncryptCbc(Encoding.UTF8.GetBytes(plainText), aes.IV, PaddingMode.PKCS7);
    }

    /// <summary>The UTF-8 text of AES-CBC/PKCS7 cipher bytes.</summary>
    public static string DecryptStringFromBytes(byte[] cipherText, byte[] Key, byte[] IV)
    {
        if (cipherText == null || cipherText.Length == 0) throw new ArgumentNullException(nameof(cipherText));
        if (Key == null || Key.Length == 0) throw new ArgumentNullException(nameof(Key));
        // The tools have always named the key for a missing IV as well.
        if (IV == null || IV.Length == 0) throw new ArgumentNullException(nameof(Key));
        using var aes = Aes.Create();
        aes.Key = Key;
        return Encoding.UTF8.GetString(aes.DecryptCbc(cipherText, IV, PaddingMode.PKCS7));
    }

    /// <summary>SHA-256 of the UTF-8 text.</summary>
    public static byte[] CreateEncryptionKeyBytesFromHashKey(string hashKey) => SHA256.HashData(Encoding.UTF8.GetBytes(hashKey));

    /// <summary>The UTF-8 bytes as lower-case hex.</summary>
    public static string StringToHexString(string inInput) => ByteArrayToHexString(Encoding.UTF8.GetBytes(inInput));

    /// <summary>Each pair of hex digits as a byte; a last single digit is ignored; anything not hex is a <see cref="FormatException"/>.</summary>
    public static byte[] HexStringToByte(string hexString)
    {
        ArgumentNullException.ThrowIfNull(hexString);
        return Convert.FromHexString(hexString.AsSpan(0, hexString.Length & ~1));
    }

    public static string ByteArrayToHexString(byte[] ba) => Convert.ToHexStringLower(ba);
}
