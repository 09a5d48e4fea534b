using System.Security.Cryptography;
using System.Text;

namespace Critterfold;

/// <summary>
/// The key, salt and marker of the shipped-bundle list. The game reads the list with them and the content
/// tool writes it with them, so both read this one instance. A build may replace <see cref="Current"/>
/// before the bundle manager starts. The values are never logged or shown.
/// </summary>
public sealed class BundleCryptoSettings
{
    // Shipped defaults; every shipped-bundle list of the project is sealed with them unless a build overrides.
    private const string DefaultKey = "Rv4nCq8Lw2Ht";
    private const string DefaultSalt = "pZ7sKe3Xa9";
    private const string DefaultMarker = "~CFR-BND-SEALED~";

    /// <summary>The marker's fixed length: a list that starts with the marker has it cut off before it is opened.</summary>
    public const int MarkerLength = 16;

    public string Key { get; }
    public string Salt { get; }
    public string Marker { get; }

    public BundleCryptoSettings(string key = DefaultKey, string salt = DefaultSalt, string marker = DefaultMarker)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("The key cannot be empty.", nameof(key));
        if (string.IsNullOrEmpty(salt)) throw new ArgumentException("The salt cannot be empty.", nameof(salt));
        if (marker is not { Length: MarkerLength }) throw new ArgumentException("The marker has " + MarkerLength + " characters.", nameof(marker));
        Key = key;
        Salt = salt;
        Marker = marker;
    }

    private sealed class HostStatics { public BundleCryptoSettings current = new(); }

    /// <summary>The settings in force for the running host (and the tool).</summary>
    public static BundleCryptoSettings Current
    {
        get => HostState.Get<HostStatics>().current;
        set => HostState.Get<HostStatics>().current = value ?? throw new ArgumentNullException(nameof(value));
    }

    public override string ToString() => nameof(BundleCryptoSettings); // never the values
}

/// <summary>Opens (and, for the content tool, seals) the shipped-bundle list's body.</summary>
public static class CDNParser
{
    /// <summary>The plain text of a body without its marker. Bad Base64 or a partial block throws.</summary>
    public static string DeProcess(string inText)
    {
        var settings = BundleCryptoSettings.Current;
        var crypto = new skCH_TextureAntiAlias(settings.Key, settings.Salt);
        return crypto.DeProcess(inText);
    }

    /// <summary>The sealed body of a plain text (no marker).</summary>
    public static string Process(string inText)
    {
        var settings = BundleCryptoSettings.Current;
        var crypto = new skCH_TextureAntiAlias(settings.Key, settings.Salt);
        return crypto.Process(inText);
    }

    /// <summary>The stored form: the marker when asked, then the sealed body.</summary>
    public static string Seal(string inText, bool inWithMarker) =>
        (inWithMarker ? BundleCryptoSettings.Current.Marker : "") + Process(inText);
}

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
