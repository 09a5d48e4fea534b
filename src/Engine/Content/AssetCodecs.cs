/*
 * Turns the bytes of a bundle's entries into engine objects, in two steps. Prepare goes over a
 * checked container on a worker and leaves, per entry, a parsed document, field values, pixels or
 * sound samples, or null where nothing was made ahead. Decode later takes one entry with its
 * prepared part, picks the decoder by the entry's type, and falls back to the raw bytes when that
 * part is null. Documents go on to ContentReader, which reports its own faults; the binary
 * decoders return null with an error text, which Report logs.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text.Json;

namespace Critterfold.Engine.Content;

/// <summary>Turns a bundle entry into its asset. Every failure is one error line and a null asset.</summary>
internal static class AssetCodecs
{
    /// <summary>A mesh entry: u32 vertex count, u32 index count, u8 stream flags, then the streams and the indices;
    /// with <see cref="MeshLods"/>, then u8 level count and per level f32 largest size in pixels, u32 length and a mesh entry without levels.</summary>
    public const byte MeshNormals = 1, MeshUv = 2, MeshColors = 4, MeshLods = 8;
    public const int MaxMeshLods = 8;
    /// <summary>
    /// That is 16,777,216. Indices may number six times as many, so the largest stream is
    /// 100,663,296 * 4 = 402,653,184 bytes and the int sizes computed in DecodeMesh cannot
    /// overflow.
    /// </summary>
    public const int MaxMeshVertices = 1 << 24;

    /// <summary>An entry's asset; <paramref name="prepared"/> is what <see cref="Prepare"/> made of it ahead, when anything.</summary>
    public static Object? Decode(BundleFormat.Entry entry, ReadOnlyMemory<byte> data, AssetBundle bundle, List<GameObject> owned,
        Action<Object> created, object? prepared = null)
    {
        // Null when the prepared part is of another kind or missing; the reader then parses the
        // bytes itself. A document handed over here is disposed by the reader that takes it.
        var parsed = prepared as JsonDocument;
        switch (entry.Type)
        {
            case BundleFormat.Template: return ContentReader.ReadTemplate(data, entry.Name, bundle, owned, created, parsed);
            case BundleFormat.Data: return ContentReader.ReadData(data, entry.Name, bundle, created, parsed, prepared as ContentReader.DataReadAhead);
            case BundleFormat.Material: return ContentReader.ReadMaterial(data, entry.Name, bundle, parsed);
            case BundleFormat.Sprite: return ContentReader.ReadSprite(data, entry.Name, bundle, parsed);
            case BundleFormat.Mesh: return Report(entry, DecodeMesh(data.Span, out var error), error);
            case BundleFormat.Texture: return Report(entry, DecodeTexture(data.Span, prepared as DecodedImage, out error), error);
            case BundleFormat.Text: return new TextAsset(data.ToArray());
            case BundleFormat.Font: return Report(entry, DecodeFont(data.Span, out error), error);
            case BundleFormat.AudioClip:
                if (prepared is Audio.AudioDecoder.DecodedSound sound) return Audio.AudioDecoder.ToClip(entry.Name, sound);
                return Report(entry, Audio.AudioDecoder.Decode(entry.Name, data.Span, out error), error);
            case BundleFormat.AudioMixer: return Report(entry, Audio.AudioMixerFormat.Read(entry.Name, data, out error), error);
            case BundleFormat.Scene:
                Debug.LogError("The asset '" + entry.Name + "' is a scene: load it by name through the scene manager");
                return null;
            default:
                Debug.LogError("The asset '" + entry.Name + "' has the unknown type '" + entry.Type + "'");
                return null;
        }
    }

    /// <summary>
    /// Arguments are evaluated left to right, so at each call the decoder has already set the error
    /// by the time it is passed on here.
    /// </summary>
    private static Object? Report(BundleFormat.Entry entry, Object? asset, string? error)
    {
        if (asset == null) Debug.LogError("Unable to load the asset '" + entry.Name + "': " + error);
        return asset;
    }

    public static Mesh? DecodeMesh(ReadOnlySpan<byte> d, out string? error) => DecodeMesh(d, true, out error);

    /// <summary>
    /// Levels are decoded through this same method with levelsAllowed false, so the recursion ends
    /// after one step.
    /// </summary>
    private static Mesh? DecodeMesh(ReadOnlySpan<byte> d, bool levelsAllowed, out string? error)
    {
        error = null;
        // Two 4-byte counts and the flag byte make the 9 bytes read below.
        if (d.Length < 9) { error = "the mesh data is truncated"; return null; }
        uint vc = BinaryPrimitives.ReadUInt32LittleEndian(d);
        uint ic = BinaryPrimitives.ReadUInt32LittleEndian(d[4..]);
        byte flags = d[8];
        if (vc > MaxMeshVertices || ic > MaxMeshVertices * 6L) { error = "the mesh is over the size cap"; return null; }
        if ((flags & MeshLods) != 0 && !levelsAllowed) { error = "a mesh level has levels of its own"; return null; }
        // The exact size the header promises, summed as long. For example 24 vertices with normals
        // and UVs and 36 indices need 9 + 288 + 288 + 192 + 144 = 921 bytes.
        long need = 9 + vc * 12L + ((flags & MeshNormals) != 0 ? vc * 12L : 0) + ((flags & MeshUv) != 0 ? vc * 8L : 0) +
                    ((flags & MeshColors) != 0 ? vc * 4L : 0) + ic * 4L;
        // With levels, at least one byte must follow the indices, because DecodeLevels reads its
        // count without a check; it also checks where the levels end. Without levels the length
        // must match exactly.
        if ((flags & MeshLods) != 0 ? d.Length <= need : d.Length != need) { error = "the mesh data has the wrong length"; return null; }
        if (ic % 3 != 0) { error = "the mesh's index count is not a multiple of 3"; return null; }
        int pos = 9;
        // Copies count elements out of the data and moves pos past them, so the calls below must
        // keep the order of the streams in the entry. The size must be the byte size of T.
        static T[] Take<T>(ReadOnlySpan<byte> d, ref int pos, int count, int size) where T : struct
        {
            var a = MemoryMarshal.Cast<byte, T>(d.Slice(pos, count * size)).ToArray();
            pos += count * size;
            return a;
        }
        // The casts in Take read numbers in the machine's own byte order, which has to be that of
        // the bundle.
        if (!BitConverter.IsLittleEndian) throw new PlatformNotSupportedException("bundles are read on little-endian machines");
        int n = (int)vc;
        // From here on the mesh exists, so a failing path has to destroy it before returning null.
        var mesh = new Mesh { vertices = Take<Vector3>(d, ref pos, n, 12) };
        if ((flags & MeshNormals) != 0) mesh.normals = Take<Vector3>(d, ref pos, n, 12);
        if ((flags & MeshUv) != 0) mesh.uv = Take<Vector2>(d, ref pos, n, 8);
        if ((flags & MeshColors) != 0) mesh.colors32 = Take<Color32>(d, ref pos, n, 4);
        var indices = Take<int>(d, ref pos, (int)ic, 4);
        foreach (int i in indices)
        {
            // The cast covers negative indices too: -1 becomes 4,294,967,295, which is above any
            // vertex count.
            if ((uint)i >= vc)
            {
                Object.DestroyImmediate(mesh);
                error = "the mesh's triangles name a vertex it does not have";
                return null;
            }
        }
        mesh.triangles = indices;
        if ((flags & MeshLods) != 0 && !DecodeLevels(d[pos..], mesh, out error))
        {
            Object.DestroyImmediate(mesh);
            return null;
        }
        return mesh;
    }

    /// <summary>
    /// Reads the level list that fills the rest of the entry. On failure it destroys the level
    /// meshes made so far and leaves the main mesh to the caller.
    /// </summary>
    private static bool DecodeLevels(ReadOnlySpan<byte> d, Mesh mesh, out string? error)
    {
        error = null;
        int count = d[0], pos = 1;
        if (count == 0 || count > MaxMeshLods) { error = "the mesh has " + count + " levels"; return false; }
        var levels = new List<MeshLod>(count);
        for (int i = 0; i < count; i++)
        {
            if (d.Length - pos < 8) { error = "a mesh level is truncated"; break; }
            float pixels = BinaryPrimitives.ReadSingleLittleEndian(d[pos..]);
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(d[(pos + 4)..]);
            pos += 8;
            // Written as a negated comparison so that NaN, for which every comparison is false, is
            // refused as well; infinity falls to the second test.
            if (!(pixels > 0f) || !float.IsFinite(pixels)) { error = "a mesh level's size is not above 0"; break; }
            // Compared as long, so a huge unsigned length is refused before it is cast to int.
            if (length > d.Length - pos) { error = "a mesh level is truncated"; break; }
            var level = DecodeMesh(d.Slice(pos, (int)length), false, out error);
            // DecodeMesh has set the error whenever it returns null, so the clean-up below runs.
            if (level == null) break;
            levels.Add(new MeshLod(level, pixels));
            pos += (int)length;
        }
        // Bytes left after the last level are a fault, as they are in a mesh without levels.
        if (error == null && pos != d.Length) error = "the mesh data has the wrong length";
        if (error != null)
        {
            foreach (var l in levels) Object.DestroyImmediate(l.mesh);
            return false;
        }
        mesh.SetLods(levels.ToArray());
        return true;
    }

    /// <summary>A texture entry: u8 filter mode, u8 wrap mode, then a PNG file.</summary>
    public static Texture2D? DecodeTexture(ReadOnlySpan<byte> d, out string? error) => DecodeTexture(d, null, out error);

    /// <summary>
    /// Pixels prepared on the worker are used when there are some; otherwise the PNG behind the two
    /// header bytes is decoded here. The header is needed in both cases for the filter and wrap
    /// modes.
    /// </summary>
    private static Texture2D? DecodeTexture(ReadOnlySpan<byte> d, DecodedImage? decoded, out string? error)
    {
        error = null;
        if (!TextureHeaderValid(d))
        {
            error = "the texture header is not valid";
            return null;
        }
        decoded ??= DecodeImage(d[2..], out error);
        if (decoded == null) return null;
        var t = new Texture2D(decoded.Width, decoded.Height) { filterMode = (FilterMode)d[0], wrapMode = (TextureWrapMode)d[1] };
        t.SetPixels32(decoded.Pixels);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Bytes are never negative, so only the upper bounds are tested. Prepare and DecodeTexture
    /// share this check.
    /// </summary>
    private static bool TextureHeaderValid(ReadOnlySpan<byte> d) =>
        d.Length >= 2 && d[0] <= (byte)FilterMode.Trilinear && d[1] <= (byte)TextureWrapMode.Mirror;

    /// <summary>A texture's pixels, rows bottom first, decoded from its PNG file.</summary>
    internal sealed record DecodedImage(int Width, int Height, Color32[] Pixels);

    private static DecodedImage? DecodeImage(ReadOnlySpan<byte> png, out string? error)
    {
        if (!PngCodec.TryDecode(png, out int w, out int h, out var topDown, out error)) return null;
        // PNG rows run top first; texture rows bottom first.
        var pixels = new Color32[topDown.Length];
        // Mirrors the rows: in an image 4 wide and 3 high, row 0 goes to index 8, row 1 to 4 and
        // row 2 to 0.
        for (int y = 0; y < h; y++) Array.Copy(topDown, y * w, pixels, (h - 1 - y) * w, w);
        return new DecodedImage(w, h, pixels);
    }

    /// <summary>
    /// The work of decoding a bundle's entries that needs no engine object, done on the worker thread that read
    /// the file: documents parsed, texture pixels decoded. What cannot be made ahead stays null and is decoded
    /// (and its fault reported) on the main thread as before.
    /// </summary>
    internal static object?[] Prepare(BundleFormat.Parsed file)
    {
        // Runs parallel to the entries: slot i belongs to entry i. Types without a case below,
        // such as meshes and fonts, keep null.
        var prepared = new object?[file.Entries.Length];
        for (int i = 0; i < prepared.Length; i++)
        {
            var entry = file.Entries[i];
            // The offset counts from the start of the data, hence DataStart. BundleFormat.Parse
            // has checked that each entry lies inside the file, so the int casts keep the value.
            var data = new ReadOnlyMemory<byte>(file.Bytes, file.DataStart + (int)entry.Offset, (int)entry.Length);
            switch (entry.Type)
            {
                case BundleFormat.Data:
                    try
                    {
                        // ReadDataAhead answers null instead of throwing, so the document is still
                        // open and can be passed on when reading ahead is not possible.
                        var doc = JsonDocument.Parse(data, ContentReader.DocumentOptions);
                        // Plain data is read whole here; the document is then no longer needed.
                        if (ContentReader.ReadDataAhead(doc, entry.Name) is { } ahead)
                        {
                            doc.Dispose();
                            prepared[i] = ahead;
                        }
                        else prepared[i] = doc;
                    }
                    catch (JsonException) { }
                    break;
                case BundleFormat.Template or BundleFormat.Scene or BundleFormat.Material or BundleFormat.Sprite:
                    try { prepared[i] = JsonDocument.Parse(data, ContentReader.DocumentOptions); }
                    catch (JsonException) { }
                    break;
                // A faulty header matches no case and leaves null, so DecodeTexture meets it again
                // and reports it.
                case BundleFormat.Texture when TextureHeaderValid(data.Span):
                    prepared[i] = DecodeImage(data.Span[2..], out _);
                    break;
                // A faulty sound is left to the load, which reports it.
                case BundleFormat.AudioClip:
                    prepared[i] = Audio.AudioDecoder.DecodeSamples(data.Span, out _);
                    break;
            }
        }
        return prepared;
    }

    /// <summary>A font entry is a TrueType file; the text backend reads fonts from files, so it is kept in the cache folder.</summary>
    private static Font? DecodeFont(ReadOnlySpan<byte> d, out string? error)
    {
        error = null;
        if (d.Length < 12) { error = "the font data is truncated"; return null; }
        // The file is named by the first 32 hex digits of the content's hash, so equal fonts share
        // one file and a changed font gets a new name.
        var hash = Convert.ToHexString(SHA256.HashData(d))[..32].ToLowerInvariant();
        var folder = Path.Combine(Application.temporaryCachePath, "Fonts");
        var path = Path.Combine(folder, hash + ".ttf");
        try
        {
            // A file of the right name but the wrong length, such as one cut short, is written
            // again.
            if (!File.Exists(path) || new FileInfo(path).Length != d.Length)
            {
                Directory.CreateDirectory(folder);
                AtomicFile.Write(path, d, AtomicWrite.UniqueTemp);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Disk and permission faults become an ordinary load error; other exceptions pass
            // through.
            error = "the font cannot be kept in the cache folder: " + e.Message;
            return null;
        }
        return new Font(path);
    }
}
