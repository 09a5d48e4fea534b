using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Critterfold.Engine.Content;

/// <summary>
/// The bundle container, one file, little-endian:
/// <code>
/// header:  magic "CFBUNDLE" | u32 format version | u64 payload length | 32 bytes SHA-256 of the payload
/// payload: str bundle ID | u32 entry count | entries (str name, str type, u64 offset, u64 length) | data
/// </code>
/// str is a u16 byte count and UTF-8 text; entry offsets count from the start of the data. The first
/// entry is the bundle's main asset.
/// </summary>
public static class BundleFormat
{
    public static ReadOnlySpan<byte> Magic => "CFBUNDLE"u8;
    public const uint Version = 1;
    public const int HeaderSize = 8 + 4 + 8 + 32;
    /// <summary>Where the SHA-256 digest of the body sits in the header.</summary>
    public const int DigestOffset = 20, DigestLength = 32;
    /// <summary>No bundle is larger: a bigger file is refused before it is read.</summary>
    public const long MaxFileBytes = 512L * 1024 * 1024;
    public const int MaxEntries = 65536;

    // Entry types.
    public const string Template = "Template";
    public const string Scene = "Scene";
    public const string Mesh = "Mesh";
    public const string Texture = "Texture2D";
    public const string Material = "Material";
    public const string Font = "Font";
    public const string Text = "TextAsset";
    public const string Data = "Data";
    /// <summary>A WAV or Ogg Vorbis file.</summary>
    public const string AudioClip = "AudioClip";
    public const string AudioMixer = "AudioMixer";
    /// <summary>A rectangle of a texture of the bundle, with its pivot, pixels per unit and nine-slice borders.</summary>
    public const string Sprite = "Sprite";

    /// <summary>One asset of the index.</summary>
    public readonly record struct Entry(string Name, string Type, long Offset, long Length);

    /// <summary>A container checked whole: header, digest and every entry inside the data.</summary>
    internal sealed class Parsed
    {
        public required string Id;
        public required Entry[] Entries;
        public required byte[] Bytes;
        public required int DataStart;
    }

    /// <summary>Reads and checks a container; the error is the reason it cannot be opened.</summary>
    internal static Parsed? Parse(byte[] bytes, out string? error)
    {
        error = null;
        if (bytes.Length < Magic.Length) { error = "the file is truncated"; return null; }
        if (!bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic)) { error = "not a bundle file (wrong magic)"; return null; }
        if (bytes.Length < HeaderSize) { error = "the file is truncated"; return null; }
        uint version = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(8));
        if (version != Version) { error = "unsupported format version " + version; return null; }
        ulong payload = BinaryPrimitives.ReadUInt64LittleEndian(bytes.AsSpan(12));
        if (payload > (ulong)(MaxFileBytes - HeaderSize)) { error = "the payload size " + payload + " is over the cap of " + MaxFileBytes + " bytes"; return null; }
        if ((ulong)(bytes.Length - HeaderSize) < payload) { error = "the file is truncated"; return null; }
        if ((ulong)(bytes.Length - HeaderSize) > payload) { error = "the file has bytes after its payload"; return null; }
        var body = bytes.AsSpan(HeaderSize);
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(body, digest);
        if (!digest.SequenceEqual(bytes.AsSpan(DigestOffset, DigestLength))) { error = "the content digest does not match"; return null; }

        int pos = 0;
        string? id = ReadString(body, ref pos);
        if (id == null || pos + 4 > body.Length) { error = "the index is truncated"; return null; }
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(body[pos..]);
        pos += 4;
        if (count > MaxEntries) { error = "the entry count " + count + " is over the cap of " + MaxEntries; return null; }
        var entries = new Entry[count];
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            string? name = ReadString(body, ref pos);
            string? type = name == null ? null : ReadString(body, ref pos);
            if (type == null || pos + 16 > body.Length) { error = "the index is truncated"; return null; }
            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(body[pos..]);
            ulong length = BinaryPrimitives.ReadUInt64LittleEndian(body[(pos + 8)..]);
            pos += 16;
            if (name!.Length == 0) { error = "an entry has no name"; return null; }
            // A scene is registered by its file name, which cannot be empty.
            if (type == Scene && AssetBundle.SceneNameOf(name).Length == 0) { error = "the scene entry '" + name + "' has no scene name"; return null; }
            if (!names.Add(name)) { error = "the entry '" + name + "' is listed twice"; return null; }
            entries[i] = new Entry(name, type, (long)Math.Min(offset, long.MaxValue), (long)Math.Min(length, long.MaxValue));
            if (offset > (ulong)body.Length || length > (ulong)body.Length) entries[i] = entries[i] with { Offset = -1 };
        }
        int dataLength = body.Length - pos;
        foreach (var e in entries)
        {
            if (e.Offset < 0 || e.Offset + e.Length > dataLength) { error = "the entry '" + e.Name + "' lies outside the payload"; return null; }
        }
        return new Parsed { Id = id, Entries = entries, Bytes = bytes, DataStart = HeaderSize + pos };
    }

    private static string? ReadString(ReadOnlySpan<byte> body, ref int pos)
    {
        if (pos + 2 > body.Length) return null;
        int n = BinaryPrimitives.ReadUInt16LittleEndian(body[pos..]);
        if (pos + 2 + n > body.Length) return null;
        var s = Encoding.UTF8.GetString(body.Slice(pos + 2, n));
        pos += 2 + n;
        return s;
    }
}
