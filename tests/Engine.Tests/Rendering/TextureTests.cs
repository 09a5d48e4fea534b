/*
 * Checks how Texture2D reads and writes PNG data, on pixels alone and without stepping a host.
 * Valid images come from the base64 constants through Load, while damaged or hostile ones are made
 * by Flip, by cutting bytes off, or chunk by chunk with Chunk. The rule tested throughout is that
 * LoadImage reports bad data by returning false and logging an error, does not throw, and leaves
 * the texture's earlier image in place.
 */
namespace Critterfold.Tests;

public class TextureTests : ScopedTest
{
    // Small PNGs written by an independent encoder: 8-bit grey, 2-bit palette with transparency,
    // 16-bit RGB with a Paeth-filtered row, and an interlaced RGBA image.
    private const string Gray = "iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAAAAABX3VL4AAAADklEQVR4nGNg+M/Q4AAABUIBwHA2NtYAAAAASUVORK5CYII=";
    private const string Palette = "iVBORw0KGgoAAAANSUhEUgAAAAMAAAABAgMAAABmjvwnAAAACVBMVEX/AAAA/wAAAP8tSs2KAAAAAnRSTlP/gAgPs2oAAAAKSURBVHicY5AAAAAaABktiPQ2AAAAAElFTkSuQmCC";
    private const string Rgb16 = "iVBORw0KGgoAAAANSUhEUgAAAAEAAAACEAIAAABGc/0zAAAAE0lEQVR4nGMQMll99v9/FgYwAAAjzgPBWOL0DQAAAABJRU5ErkJggg==";
    private const string Adam7 = "iVBORw0KGgoAAAANSUhEUgAAAAMAAAADCAYAAAEhL4UpAAAAJUlEQVR4nBXHMREAAAzCwMyoQyJOaRk+B4BKFqLm4T1vYdUv7wAdtg7yGietQwAAAABJRU5ErkJggg==";

    private static Texture2D Load(string base64)
    {
        // Starts with an empty texture, so the size has to come from the decoded image.
        var t = new Texture2D(0, 0);
        Assert.True(t.LoadImage(Convert.FromBase64String(base64)));
        return t;
    }

    [Fact]
    public void Decoded_pixels_have_the_bottom_left_origin()
    {
        // Row 0 is the bottom one, so the file's first row, 0 255, is read back at y 1.
        var g = Load(Gray); // rows top first: 0 255 / 128 64
        Assert.Equal((2, 2), (g.width, g.height));
        Assert.Equal(new Color32(0, 0, 0, 255), g.GetPixel32(0, 1));
        Assert.Equal(new Color32(255, 255, 255, 255), g.GetPixel32(1, 1));
        Assert.Equal(new Color32(128, 128, 128, 255), g.GetPixel32(0, 0));
        Assert.Equal(new Color32(64, 64, 64, 255), g.GetPixel32(1, 0));
    }

    [Fact]
    public void Palette_transparency_sixteen_bit_and_interlaced_images_decode()
    {
        var p = Load(Palette);
        Assert.Equal(new Color32(255, 0, 0, 255), p.GetPixel32(0, 0));
        Assert.Equal(new Color32(0, 255, 0, 128), p.GetPixel32(1, 0));
        Assert.Equal(new Color32(0, 0, 255, 255), p.GetPixel32(2, 0));

        var d = Load(Rgb16);
        // Sixteen-bit samples come back as one byte per channel, and an image without alpha reads
        // as opaque.
        Assert.Equal(new Color32(0x12, 0xAB, 0xFF, 255), d.GetPixel32(0, 0));
        Assert.Equal(new Color32(0x12, 0xAB, 0xFF, 255), d.GetPixel32(0, 1));

        var a = Load(Adam7); // source pixel (x, y from the top) = (80x, 80y, 10)
        // The loop's y counts from the bottom and the source's from the top, so y 0 expects a
        // green of (2 - 0) * 80 = 160.
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
                Assert.Equal(new Color32((byte)(x * 80), (byte)((2 - y) * 80), 10, 255), a.GetPixel32(x, y));
    }

    [Fact]
    public void Encoded_png_decodes_to_the_same_pixels()
    {
        // Unequal sides show up swapped rows and columns, and each channel follows its own
        // formula, so mixed-up channels show too. The values stay within a byte: at most 200 for
        // red and green, and alpha from 255 down to 215.
        var t = new Texture2D(5, 3);
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 5; x++)
                t.SetPixel(x, y, new Color32((byte)(x * 50), (byte)(y * 100), (byte)(x + y), (byte)(255 - x * 10)));
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(t.EncodeToPNG()));
        Assert.Equal(t.GetPixels32(), back.GetPixels32());
    }

    [Theory]
    [InlineData("not a png")]
    [InlineData("bad checksum")]
    [InlineData("cut short")]
    public void Unreadable_data_is_refused_and_the_texture_keeps_its_image(string fault)
    {
        var good = Convert.FromBase64String(Gray);
        byte[] data = fault switch
        {
            "not a png" => "hello"u8.ToArray(),
            "bad checksum" => Flip(good, 20),
            _ => good[..(good.Length - 20)],
        };
        var t = new Texture2D(1, 1);
        // A red pixel marks the old image, so a load that failed halfway and wrote to the texture
        // would be noticed.
        t.SetPixel(0, 0, Color.red);
        using var log = new LogCapture();
        log.Expect("Texture2D.LoadImage: " + (fault switch { "not a png" => "not a PNG file", "bad checksum" => "chunk checksum mismatch", _ => "truncated chunk" }));
        Assert.False(t.LoadImage(data));
        Assert.Equal((1, 1), (t.width, t.height));
        Assert.Equal(Color.red, t.GetPixel(0, 0));
        Assert.Contains(log.Entries, e => e.Type == LogType.Error);
    }

    [Fact]
    public void A_texture_loads_from_a_png_file_or_reports_a_missing_one()
    {
        // A fresh folder guarantees that missing.png does not exist, and the finally block removes
        // it even when an assertion fails.
        string dir = Directory.CreateTempSubdirectory("cf-tex-").FullName;
        try
        {
            string file = Path.Combine(dir, "grey.png");
            File.WriteAllBytes(file, Convert.FromBase64String(Gray));
            var t = Texture2D.LoadFromFile(file);
            Assert.NotNull(t);
            Assert.Equal("grey", t!.name);
            using var log = new LogCapture();
            log.Expect("Texture2D: cannot read " + Path.Combine(dir, "missing.png"));
            Assert.Null(Texture2D.LoadFromFile(Path.Combine(dir, "missing.png")));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The width is 2^26. At four channels of 8 bits a row takes 2^31 bits, one more than an int
    /// can hold, and at 16 bits it takes 2^32, so the size must be refused before int arithmetic
    /// wraps.
    /// </summary>
    [Theory]
    [InlineData(67108864, 1, 6, 8)]
    [InlineData(67108864, 1, 6, 16)]
    public void A_header_too_wide_or_tall_is_refused_not_thrown(int width, int height, int colorType, int depth)
    {
        // These are the eight signature bytes that open a PNG file.
        var png = new List<byte> { 137, 80, 78, 71, 13, 10, 26, 10 };
        var hdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(hdr, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(hdr.AsSpan(4), height);
        // The header body holds width, height, bit depth and colour type; the last three bytes
        // stay zero, for standard compression and filtering and no interlacing.
        hdr[8] = (byte)depth; hdr[9] = (byte)colorType;
        Chunk(png, "IHDR", hdr);
        using (var raw = new MemoryStream())
        {
            // The compressor must be closed before raw is read, since closing writes the end of
            // the stream; leaveOpen keeps raw usable afterwards.
            using (var z = new System.IO.Compression.ZLibStream(raw, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
                z.Write(new byte[64]);
            Chunk(png, "IDAT", raw.ToArray());
        }
        Chunk(png, "IEND", Array.Empty<byte>());
        var t = new Texture2D(1, 1);
        using var log = new LogCapture();
        log.Expect("Texture2D.LoadImage: unsupported image size");
        Assert.False(t.LoadImage(png.ToArray()));
        Assert.Equal((1, 1), (t.width, t.height));
    }

    [Theory]
    [InlineData(1, 200)]   // a pixel names an entry beyond a one-colour palette
    [InlineData(2, 1)]     // a transparency table longer than its palette
    public void Crafted_palette_images_never_throw_out_of_the_decoder(int paletteEntries, byte index)
    {
        var png = new List<byte> { 137, 80, 78, 71, 13, 10, 26, 10 };
        var hdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(hdr, 1);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(hdr.AsSpan(4), 1);
        // Colour type 3 at depth 8 means that each pixel is one byte indexing the palette.
        hdr[8] = 8; hdr[9] = 3;
        Chunk(png, "IHDR", hdr);
        Chunk(png, "PLTE", Enumerable.Repeat((byte)90, paletteEntries * 3).ToArray());
        // Five alpha values for two colours: this case must be refused with the message expected
        // below.
        if (paletteEntries == 2) Chunk(png, "tRNS", new byte[] { 10, 20, 30, 40, 50 });
        using (var raw = new MemoryStream())
        {
            using (var z = new System.IO.Compression.ZLibStream(raw, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
                z.Write(new byte[] { 0, index });
            Chunk(png, "IDAT", raw.ToArray());
        }
        Chunk(png, "IEND", Array.Empty<byte>());
        var t = new Texture2D(1, 1);
        using var log = new LogCapture();
        if (paletteEntries == 2) log.Expect("Texture2D.LoadImage: corrupt image data: bad tRNS len");
        bool loaded = false;
        Assert.Null(Record.Exception(() => loaded = t.LoadImage(png.ToArray())));
        Assert.Equal((1, 1), (t.width, t.height));
        // Whether an index beyond the palette loads is left open; a refusal, though, must come
        // with a logged error.
        Assert.True(loaded || log.Entries.Any(e => e.Type == LogType.Error));
    }

    /// <summary>
    /// Appends one PNG chunk: big-endian body length, type, body, checksum. The length leaves out
    /// the type, while the checksum covers type and body, which is why the two are joined first. A
    /// 13-byte header body thus adds 4 + 4 + 13 + 4 = 25 bytes.
    /// </summary>
    private static void Chunk(List<byte> png, string type, byte[] body)
    {
        var typed = new byte[4 + body.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        body.CopyTo(typed, 4);
        // CRC-32 as PNG defines it, one bit at a time: it starts with all bits set and is inverted
        // at the end. With a wrong value the image would be refused for its checksum and never
        // reach the check under test.
        uint c = 0xFFFFFFFFu;
        foreach (byte b in typed)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        c ^= 0xFFFFFFFFu;
        var len = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        png.AddRange(len);
        png.AddRange(typed);
        var crc = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, c);
        png.AddRange(crc);
    }

    private static byte[] Flip(byte[] src, int index)
    {
        // Works on a copy so the caller's array stays intact; XOR with 0xFF is sure to change the
        // byte.
        var copy = (byte[])src.Clone();
        copy[index] ^= 0xFF;
        return copy;
    }
}
