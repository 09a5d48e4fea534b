/*
 * Turns PNG bytes into Color32 pixels and back. TryDecode first runs Check over the chunks and
 * header fields; only when that returns null does the stb decoder run, and its result must match
 * the header's size before it is copied out. Encode flattens pixels to bytes and leaves the file
 * format to the stb writer. Crc serves Check from a table built when the type initialises, and no
 * call changes state that another call reads.
 */
using System.Buffers.Binary;
using StbImageSharp;
using StbImageWriteSharp;

namespace Critterfold.Engine;

/// <summary>
/// PNG reading and RGBA writing through the stb image libraries. Before anything is decoded the file's
/// chunks are walked, so a bad signature, a damaged chunk or a size beyond the limits is refused with a
/// clear reason and never allocates. Rows top first.
/// </summary>
internal static class PngCodec
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    /// <summary>
    /// 67,108,864 pixels: 16384 x 4096 just passes, 16384 x 8192 does not. At four bytes each the
    /// largest picture takes 268,435,456 bytes, which still fits an int.
    /// </summary>
    private const long MaxPixels = 8192L * 8192L;
    // Wider than any GPU texture; also keeps a row's byte count far inside int range.
    private const int MaxSide = 16384;
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out Color32[] pixels, out string? error)
    {
        // The outputs get their real values only at the very end, so a failure at any step leaves
        // zero sizes and an empty array.
        width = height = 0;
        pixels = Array.Empty<Color32>();
        error = Check(data, out int w, out int h);
        if (error != null) return false;
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is InvalidOperationException or InvalidDataException or IndexOutOfRangeException
                                       or ArgumentException or OverflowException or EndOfStreamException)
        {
            error = "corrupt image data: " + ex.Message;
            return false;
        }
        // The copy below trusts w and h from the header, so a decoder result of another size or
        // with too few bytes has to stop here.
        if (image == null || image.Width != w || image.Height != h || image.Data.Length < (long)w * h * 4)
        {
            error = "corrupt image data";
            return false;
        }
        var result = new Color32[w * h];
        var bytes = image.Data;
        for (int i = 0, o = 0; i < result.Length; i++, o += 4)
            result[i] = new Color32(bytes[o], bytes[o + 1], bytes[o + 2], bytes[o + 3]);
        width = w;
        height = h;
        pixels = result;
        return true;
    }

    // The structure the decoder is trusted with: signature, intact chunks in order, a header within the limits, an end.
    private static string? Check(ReadOnlySpan<byte> data, out int width, out int height)
    {
        // Both can already hold the header's values when an error is returned, so the caller must
        // test the error first.
        width = height = 0;
        if (data.Length < 8 || !data[..8].SequenceEqual(Signature)) return "not a PNG file";
        int pos = 8;
        bool haveHeader = false, haveData = false;
        // An empty chunk takes 12 bytes: length, type and checksum, four each.
        while (pos + 12 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            // A length with its top bit set reads as negative. 12L makes the sum a long, so a
            // length near int.MaxValue cannot wrap round and pass.
            if (len < 0 || pos + 12L + len > data.Length) return "truncated chunk";
            var type = data.Slice(pos + 4, 4);
            var body = data.Slice(pos + 8, len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + len)..]);
            // The checksum covers type and body but not the length field, hence len + 4 bytes
            // starting at pos + 4.
            if (Crc(data.Slice(pos + 4, len + 4)) != crc) return "chunk checksum mismatch";
            pos += 12 + len;
            if (type.SequenceEqual("IHDR"u8))
            {
                if (len != 13) return "bad header";
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
                    return "unsupported image size";
                if (body[10] != 0 || body[11] != 0 || body[12] > 1) return "unsupported compression, filter or interlace method";
                if (!ValidDepth(body[9], body[8])) return "unsupported colour type or bit depth";
                haveHeader = true;
            }
            else if (!haveHeader) return "header missing";
            else if (type.SequenceEqual("IDAT"u8)) haveData = true;
            else if (type.SequenceEqual("IEND"u8)) return haveData ? null : "image data missing";
        }
        // Reached when under 12 bytes remain and no IEND chunk was met.
        return haveHeader ? "image data ends early" : "header missing";
    }

    /// <summary>
    /// The depths PNG allows for each colour type: palette (3) at 16 bits is refused, RGBA (6) at 8
    /// passes.
    /// </summary>
    private static bool ValidDepth(int colorType, int depth) => colorType switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    /// <summary>8-bit RGBA.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<Color32> topDown)
    {
        // The buffer is sized from the span alone, so topDown must hold width * height pixels.
        var rgba = new byte[topDown.Length * 4];
        for (int i = 0, o = 0; i < topDown.Length; i++, o += 4)
        {
            var c = topDown[i];
            rgba[o] = c.r; rgba[o + 1] = c.g; rgba[o + 2] = c.b; rgba[o + 3] = c.a;
        }
        using var png = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }

    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        // Starts from all ones and inverts at the end, as PNG's CRC-32 requires; an empty span
        // gives 0.
        uint c = 0xFFFFFFFFu;
        foreach (byte b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            // Entry n is n after eight shifts, folding in the polynomial whenever a 1 bit drops
            // out: 128 reaches 1 after seven shifts, so its entry is 0xEDB88320.
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
