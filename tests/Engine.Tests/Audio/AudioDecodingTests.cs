/*
 * Feeds sound files to AudioClip.FromBytes and checks either the decoded samples or the error that
 * is logged in place of a clip. WAV files are built in memory by Wav, which writes its arguments
 * into the header unchecked, so one helper serves both the valid and the faulty tables. Ogg Vorbis
 * data comes from a fixture beside the test binaries, which the tests then cut or alter. The
 * failure tests register the message with Log.Expect before they decode.
 */
using System.Buffers.Binary;
using Critterfold.Engine.Audio;

namespace Critterfold.Tests;

public class AudioDecodingTests : HostTest
{
    /// <summary>A WAV file; <paramref name="claimedData"/> lets the data chunk claim another size than it has.</summary>
    internal static byte[] Wav(int format, int channels, int rate, int bits, byte[] data, int? claimedData = null, bool withFormat = true)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // Placeholder for the RIFF size, filled in at the end when the full length is known.
        w.Write(0);
        w.Write("WAVE"u8);
        if (withFormat)
        {
            w.Write("fmt "u8);
            // Length of the format fields that follow: 2 + 2 + 4 + 4 + 2 + 2 bytes.
            w.Write(16);
            w.Write((ushort)format);
            w.Write((ushort)channels);
            w.Write(rate);
            // Bytes a second, then bytes a frame: 16-bit stereo at 8000 Hz gives 32000 and 4.
            w.Write(rate * channels * bits / 8);
            w.Write((ushort)(channels * bits / 8));
            w.Write((ushort)bits);
        }
        w.Write("data"u8);
        w.Write(claimedData ?? data.Length);
        w.Write(data);
        var bytes = ms.ToArray();
        // The RIFF size leaves out the first eight bytes, the tag and the size itself. It is taken
        // from the real length, so a false claimedData affects the data chunk alone.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    private int Errors => Log.Entries.Count(e => e.Type == LogType.Error);

    /// <summary>
    /// Integer samples are divided by half their range, so the lowest gives -1 and the highest
    /// stays just under 1. 8-bit data is centred on 128 first: (192 - 128) / 128 = 0.5. Wider ones
    /// are little-endian and signed, so the 24-bit bytes 0, 0, 0xC0 give -0.5.
    /// </summary>
    public static TheoryData<string, int, int, byte[], float[]> Formats => new()
    {
        // name, format tag, bits, sample bytes, expected samples
        { "8-bit unsigned", 1, 8, new byte[] { 128, 255, 0, 192 }, new[] { 0f, 127 / 128f, -1f, 0.5f } },
        { "16-bit", 1, 16, new byte[] { 0, 0, 0xFF, 0x7F, 0, 0x80, 0, 0x40 }, new[] { 0f, 32767 / 32768f, -1f, 0.5f } },
        { "24-bit", 1, 24, new byte[] { 0, 0, 0, 0, 0, 0x80, 0, 0, 0x40, 0, 0, 0xC0 }, new[] { 0f, -1f, 0.5f, -0.5f } },
        { "32-bit", 1, 32, new byte[] { 0, 0, 0, 0x40, 0, 0, 0, 0x80 }, new[] { 0.5f, -1f } },
        { "float, over-range clamped", 3, 32, Floats(0.25f, -2f, 1.5f, -0.75f), new[] { 0.25f, -1f, 1f, -0.75f } },
    };

    private static byte[] Floats(params float[] v)
    {
        var b = new byte[v.Length * 4];
        for (int i = 0; i < v.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(i * 4), v[i]);
        return b;
    }

    [Theory]
    [MemberData(nameof(Formats))]
    public void Wav_sample_formats_decode_to_floats(string name, int format, int bits, byte[] data, float[] expected)
    {
        // The rows are decoded as stereo, so the frame count is half the number of expected
        // values.
        var clip = AudioClip.FromBytes(name, Wav(format, 2, 8000, bits, data));
        Assert.NotNull(clip);
        Assert.Equal((2, 8000, expected.Length / 2, AudioDataLoadState.Loaded), (clip.channels, clip.frequency, clip.samples, clip.loadState));
        Assert.Equal(expected.Length / 2 / 8000f, clip.length, 6);
        // GetData delivers the channels interleaved, so the buffer needs frames times channels.
        var got = new float[expected.Length];
        Assert.True(clip.GetData(got, 0));
        // Exact comparison works because the divisors are powers of two and these quotients fit a
        // float.
        Assert.Equal(expected, got);
        Assert.Equal(0, Errors);
    }

    /// <summary>
    /// Each row pairs a damaged file with a fragment its error must contain. Six bytes hold one and
    /// a half 16-bit stereo frames, and 30 bytes end inside the format chunk, which spans bytes 20
    /// to 35.
    /// </summary>
    public static TheoryData<string, byte[], string> Faulty => new()
    {
        { "data chunk claims more than the file holds", Wav(1, 1, 8000, 16, new byte[40], claimedData: 400), "truncated" },
        { "data ends inside a stereo frame", Wav(1, 2, 8000, 16, new byte[6]), "inside a frame" },
        { "no format chunk", Wav(1, 1, 8000, 16, new byte[4], withFormat: false), "format chunk" },
        { "no channels", Wav(1, 0, 8000, 16, new byte[4]), "channel count" },
        { "compressed sample format", Wav(2, 1, 8000, 16, new byte[4]), "not PCM" },
        { "absurd sample rate", Wav(1, 1, 7, 16, new byte[4]), "sample rate" },
        { "no samples", Wav(1, 1, 8000, 16, Array.Empty<byte>()), "no samples" },
        { "header cut short", Wav(1, 1, 8000, 16, new byte[4])[..30], "truncated" },
        { "not a sound file", "hello, this is plain text"u8.ToArray(), "neither" },
        { "empty", Array.Empty<byte>(), "too short" },
    };

    [Theory]
    [MemberData(nameof(Faulty))]
    public void Faulty_data_gives_no_clip_and_one_error_line(string name, byte[] bytes, string reason)
    {
        Log.Expect("Unable to decode the audio clip '" + name + "'");
        Assert.Null(AudioClip.FromBytes(name, bytes));
        var error = Assert.Single(Log.Entries);
        Assert.Equal(LogType.Error, error.Type);
        Assert.Contains("'" + name + "'", error.Message);
        Assert.Contains(reason, error.Message);
    }

    /// <summary>
    /// Reads the file anew at each access, so a test may change its array without affecting
    /// another.
    /// </summary>
    private static byte[] Ogg => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", "tone440.ogg"));

    [Fact]
    public void Ogg_vorbis_decodes_a_quarter_second_440_hz_tone()
    {
        // The fixture: 5512 frames of a 440 Hz sine at half scale, mono, 22050 Hz.
        var clip = AudioClip.FromBytes("tone", Ogg);
        Assert.NotNull(clip);
        Assert.Equal((1, 22050, 5512), (clip.channels, clip.frequency, clip.samples));
        var s = new float[clip.samples];
        clip.GetData(s, 0);
        float peak = s.Max(MathF.Abs);
        Assert.InRange(peak, 0.4f, 0.6f);
        // A sine changes sign twice a cycle: 880 times a second, or 220 times in a quarter second.
        // The range allows five either way.
        int crossings = 0;
        for (int i = 1; i < s.Length; i++)
            if ((s[i - 1] < 0f) != (s[i] < 0f)) crossings++;
        Assert.InRange(crossings, 215, 225);
        Assert.Equal(0, Errors);
    }

    /// <summary>
    /// An Ogg page header takes at least 27 bytes, so 20 ends inside it. The -1 is a marker that
    /// the test replaces with the start of the last page.
    /// </summary>
    public static TheoryData<string, int> OggCuts => new()
    {
        // name, bytes kept
        { "cut in the middle", 1900 },
        { "cut inside the first page header", 20 },
        { "cut just before the last page", -1 },
    };

    [Theory]
    [MemberData(nameof(OggCuts))]
    public void A_truncated_ogg_file_gives_no_clip_and_one_error_line(string name, int keep)
    {
        Log.Expect("Unable to decode the audio clip '" + name + "': the file is truncated");
        var bytes = Ogg;
        // Cutting at a page boundary leaves whole pages only, so the loss shows solely in the
        // missing end of the stream.
        if (keep < 0) keep = LastPageStart(bytes);
        Assert.Null(AudioClip.FromBytes(name, bytes[..keep]));
        var error = Assert.Single(Log.Entries);
        Assert.Equal(LogType.Error, error.Type);
        Assert.Contains("truncated", error.Message);
    }

    /// <summary>
    /// Searches backwards for the "OggS" mark that opens a page. It starts four bytes from the end
    /// to keep the last index in range, and stops before index 0, so a file with a single page
    /// throws.
    /// </summary>
    private static int LastPageStart(byte[] b)
    {
        for (int i = b.Length - 4; i > 0; i--)
            if (b[i] == 'O' && b[i + 1] == 'g' && b[i + 2] == 'g' && b[i + 3] == 'S') return i;
        throw new InvalidOperationException("no page");
    }

    [Fact]
    public void A_corrupted_vorbis_header_gives_no_clip_and_one_error_line()
    {
        Log.Expect("Unable to decode the audio clip 'bad'");
        var bytes = Ogg;
        // Inside the first page's body (the identification header), the page frame stays whole.
        for (int i = 30; i < 50; i++) bytes[i] ^= 0x5A;
        Assert.Null(AudioClip.FromBytes("bad", bytes));
        // Counts errors only, so entries of other types may accompany this one.
        Assert.Single(Log.Entries, e => e.Type == LogType.Error);
    }
}
