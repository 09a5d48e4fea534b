/*
 * Turns the bytes of a sound file into interleaved float samples, choosing the WAV or the Ogg
 * Vorbis path by the leading bytes. The WAV path walks the chunks, takes the layout from the
 * format chunk and converts the sample data itself; the Ogg path first checks that the page
 * structure is whole, then lets NVorbis decode. Both give a sound with its channel count and rate,
 * or null with the reason in the error text. No state is kept between calls. Making the clip is a
 * separate last step, so decoding can run without touching engine objects.
 */
using System.Buffers.Binary;

namespace Critterfold.Engine.Audio;

/// <summary>
/// Reads WAV (PCM 8/16/24/32-bit, 32-bit float) and Ogg Vorbis files into clips. Files that claim more
/// than they hold, end inside a frame or a page, or break their own format are refused with the reason.
/// </summary>
internal static class AudioDecoder
{
    public const int MaxChannels = 8;
    public const int MinFrequency = 1000, MaxFrequency = 384000;
    /// <summary>No clip holds more samples (all channels): a quarter of an hour of 48 kHz stereo and some.</summary>
    public const long MaxSamples = 1L << 26;

    public static AudioClip? Decode(string name, ReadOnlySpan<byte> bytes, out string? error) =>
        DecodeSamples(bytes, out error) is { } sound ? ToClip(name, sound) : null;

    /// <summary>A sound file's samples, interleaved, with their layout: what a clip is made of.</summary>
    internal sealed record DecodedSound(float[] Samples, int Channels, int Frequency);

    /// <summary>The samples alone, without making a clip: safe on a worker thread.</summary>
    public static DecodedSound? DecodeSamples(ReadOnlySpan<byte> bytes, out string? error)
    {
        // The length is tested first because slicing a shorter span would throw. The size stored
        // in bytes 4 to 7 is not read; each chunk is checked against the real length instead.
        if (bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes[8..12].SequenceEqual("WAVE"u8))
            return DecodeWav(bytes, out error);
        if (bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8))
            return DecodeOgg(bytes, out error);
        error = bytes.Length < 12 ? "the data is too short to be a sound file" : "neither a WAV nor an Ogg Vorbis file";
        return null;
    }

    /// <summary>
    /// The clip keeps this very array, not a copy, so the samples must not be changed through the
    /// decoded sound afterwards.
    /// </summary>
    public static AudioClip ToClip(string name, DecodedSound sound) => AudioClip.FromSamples(name, sound.Samples, sound.Channels, sound.Frequency);

    // ---- WAV ----

    private const ushort WavPcm = 1, WavFloat = 3, WavExtensible = 0xFFFE;

    /// <summary>
    /// Walks the chunks that follow the 12-byte header and skips unknown ones. The first data chunk
    /// ends the walk, so nothing after it is read.
    /// </summary>
    private static DecodedSound? DecodeWav(ReadOnlySpan<byte> d, out string? error)
    {
        error = null;
        int pos = 12;
        // The format is read as an unsigned 16-bit value, so -1 can only mean that no format chunk
        // has been seen yet.
        int format = -1, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        while (pos + 8 <= d.Length)
        {
            var id = d.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(d[(pos + 4)..]);
            pos += 8;
            if (id.SequenceEqual("fmt "u8))
            {
                // An unsigned size compared with an int is widened to long, so a size above the
                // int range is refused here before the cast below.
                if (size < 16 || size > d.Length - pos) { error = "the format chunk is truncated"; return null; }
                var f = d.Slice(pos, (int)size);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                // Capped before the cast so a huge rate cannot turn negative; the range check in
                // ReadWavSamples then refuses it.
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(f[4..]), int.MaxValue);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == WavExtensible)
                {
                    if (size < 40) { error = "the extended format chunk is truncated"; return null; }
                    // The extensible form keeps the real format code in the first two bytes of its
                    // sub-format field, at offset 24.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format < 0) { error = "the sample data comes before the format chunk"; return null; }
                if (size > d.Length - pos) { error = "the file is truncated (its sample data claims " + size + " bytes, " + (d.Length - pos) + " are there)"; return null; }
                return ReadWavSamples(d.Slice(pos, (int)size), format, channels, rate, bits, blockAlign, out error);
            }
            // Chunks are padded to an even size.
            long next = pos + (long)size + (size & 1);
            // The sum is a long because a size near 4 GB would overflow an int. A 5-byte chunk
            // whose body starts at 20 gives 20 + 5 + 1 = 26; if the pad byte is missing at the end
            // of the file, that counts as truncated too.
            if (next > d.Length) { error = "the file is truncated inside a chunk"; return null; }
            pos = (int)next;
        }
        error = format < 0 ? "the file has no format chunk" : "the file has no sample data";
        return null;
    }

    /// <summary>
    /// Checks the layout before converting anything. The order matters: once the channel count and
    /// sample size are known to be good, the frame size must equal their product, so it is at least
    /// 1 and the remainder below cannot divide by zero.
    /// </summary>
    private static DecodedSound? ReadWavSamples(ReadOnlySpan<byte> d, int format, int channels, int rate, int bits, int blockAlign, out string? error)
    {
        error = null;
        if (format != WavPcm && format != WavFloat) { error = "the sample format " + format + " is not PCM or float"; return null; }
        if (channels is < 1 or > MaxChannels) { error = "the channel count " + channels + " is not 1 to " + MaxChannels; return null; }
        if (rate is < MinFrequency or > MaxFrequency) { error = "the sample rate " + rate + " is not " + MinFrequency + " to " + MaxFrequency; return null; }
        bool ok = format == WavFloat ? bits == 32 : bits is 8 or 16 or 24 or 32;
        if (!ok) { error = "the sample size of " + bits + " bits is not supported"; return null; }
        int bytesPer = bits / 8;
        // For example, 16-bit stereo needs 2 * 2 = 4 bytes a frame.
        if (blockAlign != bytesPer * channels) { error = "the frame size does not match the channels and sample size"; return null; }
        if (d.Length % blockAlign != 0) { error = "the file is truncated (the sample data ends inside a frame)"; return null; }
        long count = d.Length / bytesPer;
        if (count == 0) { error = "the file holds no samples"; return null; }
        if (count > MaxSamples) { error = "the sound is over the size cap"; return null; }
        var samples = new float[count];
        for (int i = 0, p = 0; i < samples.Length; i++, p += bytesPer)
        {
            // Integer samples are divided by half their range, so the lowest value gives exactly
            // -1 and the highest falls just short of 1. 8-bit data is unsigned around 128: 0 gives
            // -1 and 128 gives 0. In 24-bit data the signed cast of the top byte carries the sign:
            // bytes 00 00 80 give -8388608, which is -1.
            samples[i] = (format, bits) switch
            {
                (WavFloat, _) => Math.Clamp(BinaryPrimitives.ReadSingleLittleEndian(d[p..]), -1f, 1f),
                (_, 8) => (d[p] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(d[p..]) / 32768f,
                (_, 24) => ((d[p] | (d[p + 1] << 8) | ((sbyte)d[p + 2] << 16))) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(d[p..]) / 2147483648f,
            };
        }
        return new DecodedSound(samples, channels, rate);
    }

    // ---- Ogg Vorbis ----

    private static DecodedSound? DecodeOgg(ReadOnlySpan<byte> d, out string? error)
    {
        // Runs before the decoder so that a cut-off file is refused rather than decoded as far as
        // it goes.
        if (!CheckOggPages(d, out error)) return null;
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(d.ToArray(), writable: false), closeOnDispose: true);
            int channels = reader.Channels, rate = reader.SampleRate;
            if (channels is < 1 or > MaxChannels) { error = "the channel count " + channels + " is not 1 to " + MaxChannels; return null; }
            if (rate is < MinFrequency or > MaxFrequency) { error = "the sample rate " + rate + " is not " + MinFrequency + " to " + MaxFrequency; return null; }
            // The stream's own length is only a first guess in frames, held between 1 and the cap
            // so that a false claim cannot ask for a larger array. For stereo the cap is 67108864
            // / 2 = 33554432 frames.
            var all = new float[Math.Clamp(reader.TotalSamples, 1, MaxSamples / channels) * channels];
            long filled = 0;
            var chunk = new float[4096 * channels];
            while (true)
            {
                int n = reader.ReadSamples(chunk, 0, chunk.Length);
                if (n <= 0) break;
                if (filled + n > MaxSamples) { error = "the sound is over the size cap"; return null; }
                // Doubling keeps the number of copies low. The cap cannot cut off needed room, as
                // the line above has already refused anything beyond it.
                if (filled + n > all.Length) Array.Resize(ref all, (int)Math.Min(MaxSamples, Math.Max(all.Length * 2L, filled + n)));
                for (int i = 0; i < n; i++) all[filled + i] = Math.Clamp(chunk[i], -1f, 1f);
                filled += n;
            }
            // Drops a partial last frame so that the array length stays a multiple of the channel
            // count.
            filled -= filled % channels;
            if (filled == 0) { error = "the stream holds no samples"; return null; }
            if (filled != all.Length) Array.Resize(ref all, (int)filled);
            return new DecodedSound(all, channels, rate);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever the decoder throws on broken data becomes an ordinary error text; only
            // running out of memory passes on to the caller.
            error = "the Vorbis stream cannot be decoded (" + e.Message + ")";
            return null;
        }
    }

    /// <summary>
    /// Walks the Ogg pages: each must be whole, and the last must end the stream, so a cut-off file is
    /// refused instead of playing short.
    /// </summary>
    private static bool CheckOggPages(ReadOnlySpan<byte> d, out string? error)
    {
        error = null;
        int pos = 0;
        bool ended = false;
        while (pos < d.Length)
        {
            // Tested before the next page is read, so the page marked as last must also end the
            // file; a second stream joined on behind it is refused.
            if (ended) { error = "the file has data after the end of its stream"; return false; }
            if (d.Length - pos < 27) { error = "the file is truncated inside a page header"; return false; }
            if (!d.Slice(pos, 4).SequenceEqual("OggS"u8) || d[pos + 4] != 0) { error = "a page does not start where the last one ended"; return false; }
            int segments = d[pos + 26];
            if (d.Length - pos < 27 + segments) { error = "the file is truncated inside a page header"; return false; }
            int body = 0;
            // The page body is as long as the sum of its segment sizes: sizes 255, 255 and 10 make
            // 520 bytes, and the whole page 27 + 3 + 520 = 550. At most 255 segments of 255 bytes
            // keep the sum far within an int.
            for (int i = 0; i < segments; i++) body += d[pos + 27 + i];
            if (d.Length - pos - 27 - segments < body) { error = "the file is truncated inside a page"; return false; }
            // Bit 0x04 of the header flags marks the last page of a stream.
            ended = (d[pos + 5] & 0x04) != 0;
            pos += 27 + segments + body;
        }
        if (!ended) { error = "the file is truncated (the stream has no last page)"; return false; }
        return true;
    }
}
