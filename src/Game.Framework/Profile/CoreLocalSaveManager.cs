using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Critterfold;

/// <summary>
/// The typed settings store over the preferences store: reads with defaults, an optional flush after
/// each write, and small ASCII side files under the persistent folder. Keys are stored unchanged, so
/// it shares its key space with the profile, which writes the preferences store directly.
/// </summary>
public class CoreLocalSaveManager
{
    /// <summary>Values held encrypted at rest: login secrets.</summary>
    private static readonly HashSet<string> ProtectedKeys = new(StringComparer.Ordinal) { "vennet_token" };

    private const string ProtectedPrefix = "enc1:";

    /// <summary>The per-user key of protected values, beside the preferences, readable by the user only.</summary>
    public const string KeyFileName = "settings.key";

    // The running host's store and the flushes asked of it; each host starts from these initialisers.
    private sealed class HostStatics
    {
        public CoreLocalSaveManager? instance;
        public int flushes;
    }

    private static HostStatics HS => HostState.Get<HostStatics>();

    public static CoreLocalSaveManager instance => HS.instance ??= new CoreLocalSaveManager();

    /// <summary>The device's identifier, as the platform reports it.</summary>
    public string deviceID;

    protected CoreLocalSaveManager() => deviceID = PlatformManager.GetDeviceID();

    /// <summary>Flushes asked of this store by the running host.</summary>
    public int flushCount => HS.flushes;

    // ---------------------------------------------------------------- keys

    /// <summary>The key a value is stored under: the key unchanged.</summary>
    public virtual string GetKey(string inKey, bool inUseUserID) => inKey;

    public void Save(bool inSaveNow)
    {
        if (!inSaveNow) return;
        HS.flushes++;
        PlayerPrefs.Save();
    }

    public bool HasKey(string inKey, bool inUseUserID = false) => PlayerPrefs.HasKey(GetKey(inKey, inUseUserID));

    public void DeleteKey(string inKey, bool inUseUserID = false) => PlayerPrefs.DeleteKey(GetKey(inKey, inUseUserID));

    /// <summary>Removes every key of the preferences store, the profile's included, and flushes.</summary>
    public void DeleteAll()
    {
        PlayerPrefs.DeleteAll();
        Save(true);
        Dbg.LogError("********** Delete All Local Saves **********");
    }

    // ---------------------------------------------------------------- typed values

    public void SetInt(string inKey, int inValue, bool inUseUserID = false, bool inSaveNow = true)
    {
        PlayerPrefs.SetInt(GetKey(inKey, inUseUserID), inValue);
        Save(inSaveNow);
    }

    public void SetFloat(string inKey, float inValue, bool inUseUserID = false, bool inSaveNow = true)
    {
        PlayerPrefs.SetFloat(GetKey(inKey, inUseUserID), inValue);
        Save(inSaveNow);
    }

    // Booleans are stored as the integers 0 and 1.
    public void SetBool(string inKey, bool inValue, bool inUseUserID = false, bool inSaveNow = true) =>
        SetInt(inKey, inValue ? 1 : 0, inUseUserID, inSaveNow);

    public void SetString(string inKey, string inValue, bool inUseUserID = false, bool inSaveNow = true)
    {
        inValue ??= "";
        var key = GetKey(inKey, inUseUserID);
        PlayerPrefs.SetString(key, ProtectedKeys.Contains(inKey) ? Protect(inValue) : inValue);
        Save(inSaveNow);
    }

    // Vectors are stored as "x,y,z" in the invariant culture.
    public void SetVector3(string inKey, Vector3 inValue, bool inUseUserID = false, bool inSaveNow = true)
    {
        PlayerPrefs.SetString(GetKey(inKey, inUseUserID), string.Create(CultureInfo.InvariantCulture, $"{inValue.X:R},{inValue.Y:R},{inValue.Z:R}"));
        Save(inSaveNow);
    }

    public int GetInt(string inKey, bool inUseUserID = false) => GetInt(inKey, 0, inUseUserID);

    public int GetInt(string inKey, int inDefault, bool inUseUserID = false) => PlayerPrefs.GetInt(GetKey(inKey, inUseUserID), inDefault);

    public float GetFloat(string inKey, bool inUseUserID = false) => GetFloat(inKey, 0f, inUseUserID);

    public float GetFloat(string inKey, float inDefault, bool inUseUserID = false) => PlayerPrefs.GetFloat(GetKey(inKey, inUseUserID), inDefault);

    public bool GetBool(string inKey, bool inUseUserID = false) => GetBool(inKey, false, inUseUserID);

    public bool GetBool(string inKey, bool inDefault, bool inUseUserID = false)
    {
        var key = GetKey(inKey, inUseUserID);
        return PlayerPrefs.HasKey(key) ? PlayerPrefs.GetInt(key, inDefault ? 1 : 0) != 0 : inDefault;
    }

    public string GetString(string inKey, bool inUseUserID = false) => GetString(inKey, "", inUseUserID);

    public string GetString(string inKey, string inDefault, bool inUseUserID = false)
    {
        var key = GetKey(inKey, inUseUserID);
        if (!PlayerPrefs.HasKey(key)) return inDefault;
        var stored = PlayerPrefs.GetString(key, inDefault);
        return ProtectedKeys.Contains(inKey) ? Unprotect(stored, inDefault) : stored;
    }

    public Vector3 GetVector3(string inKey, bool inUseUserID = false) => GetVector3(inKey, Vector3.Zero, inUseUserID);

    public Vector3 GetVector3(string inKey, Vector3 inDefault, bool inUseUserID = false)
    {
        var key = GetKey(inKey, inUseUserID);
        if (!PlayerPrefs.HasKey(key)) return inDefault;
        var parts = PlayerPrefs.GetString(key).Split(',');
        const NumberStyles style = NumberStyles.Float;
        var inv = CultureInfo.InvariantCulture;
        return parts.Length == 3 && float.TryParse(parts[0], style, inv, out var x) && float.TryParse(parts[1], style, inv, out var y)
               && float.TryParse(parts[2], style, inv, out var z)
            ? new Vector3(x, y, z)
            : inDefault;
    }

    // ---------------------------------------------------------------- side files

    public void SaveNonPrefs(string inFilename, int inValue) => SaveNonPrefs(inFilename, inValue.ToString(CultureInfo.InvariantCulture));

    /// <summary>Creates or replaces the side file with the text, as ASCII ('?' for anything else).</summary>
    public void SaveNonPrefs(string inFilename, string inValue)
    {
        var path = SharedUtils.SideFilePath(inFilename);
        if (path == null) return;
        try
        {
            AtomicFile.Write(path, Encoding.ASCII.GetBytes(inValue ?? ""));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Dbg.LogError(e.Message);
        }
    }

    /// <summary>The side file's text; empty when it does not exist.</summary>
    public string LoadNonPrefsString(string inFilename)
    {
        var path = SharedUtils.SideFilePath(inFilename);
        if (path == null || !File.Exists(path)) return "";
        try
        {
            return Encoding.ASCII.GetString(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Dbg.LogError(e.Message);
            return "";
        }
    }

    /// <summary>The side file's text as a decimal integer; -1 when it is missing or not an integer.</summary>
    public int LoadNonPrefsInt(string inFilename) =>
        int.TryParse(LoadNonPrefsString(inFilename), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : -1;

    public void DeleteNonPrefs(string inFilename)
    {
        var path = SharedUtils.SideFilePath(inFilename);
        if (path == null || !File.Exists(path)) return;
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Dbg.LogError(e.Message);
        }
    }

    // ---------------------------------------------------------------- protected values

    private static string Protect(string plain)
    {
        if (plain.Length == 0) return "";
        var key = ProtectionKey(create: true);
        if (key == null) return "";
        var data = Encoding.UTF8.GetBytes(plain);
        var blob = new byte[AesGcm.NonceByteSizes.MaxSize + AesGcm.TagByteSizes.MaxSize + data.Length];
        var nonce = blob.AsSpan(0, AesGcm.NonceByteSizes.MaxSize);
        var tag = blob.AsSpan(nonce.Length, AesGcm.TagByteSizes.MaxSize);
        RandomNumberGenerator.Fill(nonce);
        using (var aes = new AesGcm(key, tag.Length)) aes.Encrypt(nonce, data, blob.AsSpan(nonce.Length + tag.Length), tag);
        return ProtectedPrefix + Convert.ToBase64String(blob);
    }

    private static string Unprotect(string stored, string inDefault)
    {
        if (stored.Length == 0) return "";
        if (!stored.StartsWith(ProtectedPrefix, StringComparison.Ordinal)) return inDefault;
        var key = ProtectionKey(create: false);
        try
        {
            var blob = Convert.FromBase64String(stored[ProtectedPrefix.Length..]);
            int n = AesGcm.NonceByteSizes.MaxSize, t = AesGcm.TagByteSizes.MaxSize;
            if (key == null || blob.Length < n + t) return inDefault;
            var plain = new byte[blob.Length - n - t];
            using (var aes = new AesGcm(key, t)) aes.Decrypt(blob.AsSpan(0, n), blob.AsSpan(n + t), blob.AsSpan(n, t), plain);
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            // A value that does not open (another machine's key, a damaged text) reads as absent.
            Dbg.LogError("A protected setting could not be read and is ignored.");
            return inDefault;
        }
    }

    // The key file holds 32 random bytes and is made readable and writable by its owner only.
    private static byte[]? ProtectionKey(bool create)
    {
        var root = PersistentDataPathUtil.PersistentDataPath;
        if (root == null) return null;
        var path = Path.Combine(root, KeyFileName);
        try
        {
            if (File.Exists(path))
            {
                var existing = File.ReadAllBytes(path);
                if (existing.Length == 32) return existing;
            }
            if (!create) return null;
            var key = RandomNumberGenerator.GetBytes(32);
            AtomicFile.Write(path, key, AtomicWrite.OwnerOnly);
            return key;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Dbg.LogError("The settings key could not be read or made: " + e.Message);
            return null;
        }
    }
}
