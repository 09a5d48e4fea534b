using System.Security.Cryptography;
using System.Text.Json;

namespace Critterfold.CloudSave;

/// <summary>
/// Who this install is to the game's server: the player's record ID and the secret the record was made
/// with. Made at random on first use and kept in the data folder; a second install shares the profile
/// when it is given the same file.
/// </summary>
public sealed class CloudIdentity
{
    public const string FileName = "cloud-identity.json";

    public string playerId { get; set; } = "";
    public string secret { get; set; } = "";

    public bool IsValid =>
        playerId.Length == 32 && playerId.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f')
        && secret.Length is >= 32 and <= 128 && secret.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    public static CloudIdentity New() => new()
    {
        playerId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)),
        secret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_'),
    };

    /// <summary>The identity in the folder, made and written (atomically) when there is none or it does not check out.</summary>
    public static CloudIdentity LoadOrCreate(string inFolder)
    {
        var path = Path.Combine(inFolder, FileName);
        try
        {
            if (File.Exists(path) && new FileInfo(path).Length < 4096
                && JsonSerializer.Deserialize<CloudIdentity>(File.ReadAllBytes(path)) is { IsValid: true } kept)
                return kept;
        }
        catch (JsonException) { }
        var made = New();
        Directory.CreateDirectory(inFolder);
        AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(made), AtomicWrite.UniqueTemp);
        return made;
    }
}
