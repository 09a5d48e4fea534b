using System.Security.Cryptography;
using System.Text;

namespace Critterfold;

/// <summary>
/// AES-128 in ECB mode with zero padding; the key is the MD5 digest of the key string, the (unused) IV that of
/// the salt. Obfuscation only: the list names files, it holds no secret.
/// </summary>
public sealed class skCH_TextureAntiAlias
{
    private readonly string _key;
    private readonly string _salt;
    private readonly byte[] _keyBytes;
    private readonly byte[] _ivBytes;
    private Aes? _cryp;

    public skCH_TextureAntiAlias(string renderSettings, string renderInit)
    {
        _key = renderSettings;
        _salt = renderInit;
        _keyBytes = MD5.HashData(Encoding.UTF8.GetBytes(_key));
        _ivBytes = MD5.HashData(Encoding.UTF8.GetBytes(_salt));
    }

    public void createCrypto()
    {
        _cryp = Aes.Create();
        _cryp.BlockSize = 128;
        _cryp.Mode = CipherMode.ECB;
        _cryp.Padding = PaddingMode.Zeros;
        _cryp.Key = _keyBytes;
        _cryp.IV = _ivBytes;
    }

    public void cleanUp()
    {
        _cryp?.Dispose();
        _cryp = null;
    }

    public string DeProcess(string dataToDeProcess)
    {
        createCrypto();
        try
        {
            var sealedBytes = Convert.FromBase64String(dataToDeProcess);
            if (sealedBytes.Length % 16 != 0) throw new CryptographicException("The text is not a whole number of blocks.");
            var plain = _cryp!.DecryptEcb(sealedBytes, PaddingMode.None);
            return Encoding.UTF8.GetString(plain).TrimEnd('\0');
        }
        finally
        {
            cleanUp();
        }
    }

    /// <summary>The inverse of <see cref="DeProcess"/>.</summary>
    public string Process(string dataToProcess)
    {
        createCrypto();
        try
        {
            return Convert.ToBase64String(_cryp!.EncryptEcb(Encoding.UTF8.GetBytes(dataToProcess), PaddingMode.Zeros));
        }
        finally
        {
            cleanUp();
        }
    }
}
