using System.Buffers.Binary;
using System.IO.Compression;

namespace Critterfold.Engine;

/// <summary>PNG reading (every standard colour type, bit depth and interlace) and RGBA writing. Rows top first.</summary>
internal static class PngCodec
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    private const long MaxPixels = 8192L * 8192L;
    // Wider than any GPU texture; also keeps a row's byte count far inside int range.
    private const int MaxSide = 16384;
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out Color32[] pixels, out string? error)
    {
        width = height = 0;
        pixels = Array.Empty<Color32>();
        try
        {
            error = Decode(data, out width, out height, out pixels);
            return error is null;
        }
        catch (InvalidDataException ex) { error = "corrupt image data: " + ex.Message; }
        catch (EndOfStreamException) { error = "image data ends early"; }
        return false;
    }

    private static string? Decode(ReadOnlySpan<byte> data, out int width, out int height, out Color32[] pixels)
    {
        width = height = 0;
        pixels = Array.Empty<Color32>();
        if (data.Length < 8 || !data[..8].SequenceEqual(Signature)) return "not a PNG file";
        int pos = 8, bitDepth = 0, colorType = 0, interlace = 0;
        bool haveHeader = false, ended = false;
        byte[]? palette = null, trns = null;
        using var idat = new MemoryStream();
        while (pos + 12 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            if (len < 0 || pos + 12L + len > data.Length) return "truncated chunk";
            var type = data.Slice(pos + 4, 4);
            var body = data.Slice(pos + 8, len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + len)..]);
            if (Crc(data.Slice(pos + 4, len + 4)) != crc) return "chunk checksum mismatch";
            pos += 12 + len;
            string t = System.Text.Encoding.ASCII.GetString(type);
            if (t == "IHDR")
            {
                if (len != 13) return "bad header";
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                bitDepth = body[8]; colorType = body[9]; interlace = body[12];
                if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide || (long)width * height > MaxPixels) return "unsupported image size";
                if (body[10] != 0 || body[11] != 0 || interlace > 1) return "unsupported compression, filter or interlace method";
                if (!ValidDepth(colorType, bitDepth)) return "unsupported colour type or bit depth";
                haveHeader = true;
            }
            else if (!haveHeader) return "header missing";
            else if (t == "PLTE") palette = body.ToArray();
            else if (t == "tRNS") trns = body.ToArray();
            else if (t == "IDAT") idat.Write(body);
            else if (t == "IEND") { ended = true; break; }
        }
        if (!haveHeader) return "header missing";
        if (!ended) return "image data ends early";
        if (colorType == 3 && palette is null) return "palette missing";

        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bpp = Math.Max(1, channels * bitDepth / 8);
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var result = new Color32[width * height];

        (int x0, int y0, int dx, int dy)[] passes = interlace == 1
            ? new[] { (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2) }
            : new[] { (0, 0, 1, 1) };
        foreach (var (x0, y0, dx, dy) in passes)
        {
            int pw = (width - x0 + dx - 1) / dx, ph = (height - y0 + dy - 1) / dy;
            if (pw <= 0 || ph <= 0) continue;
            int stride = (pw * channels * bitDepth + 7) / 8;
            var prev = new byte[stride];
            var cur = new byte[stride];
            for (int row = 0; row < ph; row++)
            {
                int filter = z.ReadByte();
                if (filter < 0) throw new EndOfStreamException();
                z.ReadExactly(cur);
                Unfilter(filter, cur, prev, bpp);
                int y = y0 + row * dy;
                for (int col = 0; col < pw; col++)
                    result[y * width + x0 + col * dx] = Pixel(cur, col, colorType, bitDepth, palette, trns);
                (prev, cur) = (cur, prev);
            }
        }
        pixels = result;
        return null;
    }

    private static bool ValidDepth(int colorType, int depth) => colorType switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    private static void Unfilter(int filter, byte[] cur, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0: break;
            case 1: for (int i = bpp; i < cur.Length; i++) cur[i] += cur[i - bpp]; break;
            case 2: for (int i = 0; i < cur.Length; i++) cur[i] += prev[i]; break;
            case 3:
                for (int i = 0; i < cur.Length; i++)
                    cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) >> 1);
                break;
            case 4:
                for (int i = 0; i < cur.Length; i++)
                {
                    int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    cur[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default: throw new InvalidDataException("unknown row filter " + filter);
        }
    }

    private static int Sample(byte[] row, int index, int depth)
    {
        switch (depth)
        {
            case 8: return row[index];
            case 16: return row[index * 2]; // high byte
            default:
                int bit = index * depth, shift = 8 - depth - (bit & 7);
                return (row[bit >> 3] >> shift) & ((1 << depth) - 1);
        }
    }

    private static int Raw16(byte[] row, int index) => (row[index * 2] << 8) | row[index * 2 + 1];

    private static Color32 Pixel(byte[] row, int x, int colorType, int depth, byte[]? palette, byte[]? trns)
    {
        switch (colorType)
        {
            case 0:
            {
                int v = Sample(row, x, depth);
                byte g = (byte)(depth >= 8 ? v : v * 255 / ((1 << depth) - 1));
                byte a = 255;
                if (trns is { Length: >= 2 })
                {
                    int key = (trns[0] << 8) | trns[1];
                    if ((depth == 16 ? Raw16(row, x) : v) == key) a = 0;
                }
                return new Color32(g, g, g, a);
            }
            case 2:
            {
                var c = new Color32((byte)Sample(row, x * 3, depth), (byte)Sample(row, x * 3 + 1, depth), (byte)Sample(row, x * 3 + 2, depth), 255);
                if (trns is { Length: >= 6 })
                {
                    bool match = depth == 16
                        ? Raw16(row, x * 3) == ((trns[0] << 8) | trns[1]) && Raw16(row, x * 3 + 1) == ((trns[2] << 8) | trns[3]) && Raw16(row, x * 3 + 2) == ((trns[4] << 8) | trns[5])
                        : c.r == trns[1] && c.g == trns[3] && c.b == trns[5];
                    if (match) c.a = 0;
                }
                return c;
            }
            case 3:
            {
                int i = Sample(row, x, depth);
                if (i * 3 + 2 >= palette!.Length) throw new InvalidDataException("palette index out of range");
                byte a = trns is not null && i < trns.Length ? trns[i] : (byte)255;
                return new Color32(palette[i * 3], palette[i * 3 + 1], palette[i * 3 + 2], a);
            }
            case 4:
            {
                byte g = (byte)Sample(row, x * 2, depth);
                return new Color32(g, g, g, (byte)Sample(row, x * 2 + 1, depth));
            }
            default:
                return new Color32((byte)Sample(row, x * 4, depth), (byte)Sample(row, x * 4 + 1, depth), (byte)Sample(row, x * 4 + 2, depth), (byte)Sample(row, x * 4 + 3, depth));
        }
    }

    /// <summary>8-bit RGBA, non-interlaced, each row filtered with Sub.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<Color32> topDown)
    {
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            var row = new byte[1 + width * 4];
            for (int y = 0; y < height; y++)
            {
                row[0] = 1;
                for (int x = 0; x < width; x++)
                {
                    var c = topDown[y * width + x];
                    var p = x > 0 ? topDown[y * width + x - 1] : default;
                    int o = 1 + x * 4;
                    row[o] = (byte)(c.r - p.r); row[o + 1] = (byte)(c.g - p.g); row[o + 2] = (byte)(c.b - p.b); row[o + 3] = (byte)(c.a - p.a);
                }
                z.Write(row);
            }
        }
        using var png = new MemoryStream();
        png.Write(Signature);
        var hdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(hdr, width);
        BinaryPrimitives.WriteInt32BigEndian(hdr.AsSpan(4), height);
        hdr[8] = 8; hdr[9] = 6;
        WriteChunk(png, "IHDR", hdr);
        WriteChunk(png, "IDAT", raw.ToArray());
        WriteChunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void WriteChunk(Stream s, string type, byte[] body)
    {
        Span<byte> b4 = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b4, body.Length);
        s.Write(b4);
        var typed = new byte[4 + body.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        body.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(b4, Crc(typed));
        s.Write(b4);
    }

    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
