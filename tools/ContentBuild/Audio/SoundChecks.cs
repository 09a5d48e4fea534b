/*
 * Decodes a finished WAV and measures its peak, length, RMS loudness and, for a loop, the jump
 * from its last frame back to its first. Each broken limit adds a message naming the sound and
 * variant, so an empty list means the sound passed. SoundsStep.Produce runs Check on both
 * variants, cached or fresh, and SoundBundlesRecipe throws if there is any fault.
 */
using NAudio.Wave;

namespace Critterfold.ContentBuild.Audio;

/// <summary>What every written sound must meet: no clipping (peak at most -1 dBFS), a continuous loop
/// seam, and a length and loudness inside its kind's range.</summary>
public static class SoundChecks
{
    public const float MaxPeakDb = -1f;

    /// <summary>Seconds and RMS loudness (dBFS) allowed per kind.</summary>
    public static (float MinSeconds, float MaxSeconds, float MinRmsDb, float MaxRmsDb) RangeOf(SoundKind inKind, bool inLoops) => inKind switch
    {
        SoundKind.UI => (0.02f, 2f, -40f, -6f),
        SoundKind.Effect => (0.03f, 3f, -40f, -6f),
        SoundKind.LoopEffect => (1f, 6f, -30f, -6f),
        SoundKind.Music when inLoops => (10f, 45f, -30f, -8f),
        SoundKind.Music => (3f, 9f, -30f, -8f),
        SoundKind.Ambience => (8f, 30f, -50f, -14f),
        _ => (0.3f, 3f, -32f, -6f),
    };

    /// <summary>
    /// inLoops must say how the clip was rendered: it turns the seam test on, and for music it
    /// picks the 10 to 45 s range instead of 3 to 9 s.
    /// </summary>
    public static IReadOnlyList<string> Check(SoundEntry inSound, byte[] inWav, bool inLoops, string inVariant)
    {
        var faults = new List<string>();
        string what = inSound.Path + "/" + inVariant;
        float[] samples;
        int channels, rate;
        using (var reader = new WaveFileReader(new MemoryStream(inWav)))
        {
            if (reader.WaveFormat.Encoding != WaveFormatEncoding.Pcm || reader.WaveFormat.BitsPerSample != 16)
                return new[] { what + ": not 16-bit PCM" };
            (channels, rate) = (reader.WaveFormat.Channels, reader.WaveFormat.SampleRate);
            var provider = reader.ToSampleProvider();
            var all = new List<float>();
            var buffer = new float[8192];
            int read;
            while ((read = provider.Read(buffer, 0, buffer.Length)) > 0) all.AddRange(buffer.AsSpan(0, read));
            samples = all.ToArray();
        }
        int frames = samples.Length / channels;
        float seconds = frames / (float)rate;
        float peak = 0f;
        double sum = 0;
        foreach (var s in samples) { peak = MathF.Max(peak, MathF.Abs(s)); sum += s * (double)s; }
        float peakDb = Db(peak);
        // An empty clip has a sum of 0 divided by 1, so it reads as -200 dB and gets length and
        // loudness faults instead of a NaN.
        float rmsDb = Db((float)Math.Sqrt(sum / Math.Max(1, samples.Length)));
        var (minS, maxS, minDb, maxDb) = RangeOf(inSound.Kind, inLoops);
        if (peakDb > MaxPeakDb + 0.01f) faults.Add(what + ": peak " + peakDb.ToString("0.00", Inv) + " dBFS is above " + MaxPeakDb.ToString(Inv));
        if (seconds < minS || seconds > maxS) faults.Add(what + ": " + seconds.ToString("0.000", Inv) + " s is outside " + minS.ToString(Inv) + ".." + maxS.ToString(Inv));
        if (rmsDb < minDb || rmsDb > maxDb) faults.Add(what + ": loudness " + rmsDb.ToString("0.0", Inv) + " dBFS is outside " + minDb.ToString(Inv) + ".." + maxDb.ToString(Inv));
        // An empty loop has no seam: its length fault already says what is wrong.
        if (inLoops && frames > 0)
            for (int c = 0; c < channels; c++)
            {
                float seam = MathF.Abs(samples[c] - samples[(frames - 1) * channels + c]);
                // The limit scales with how fast the channel itself moves: a 99th percentile step
                // of 0.01 allows a seam of 0.032. The 0.002 leaves room for tiny differences in a
                // nearly still channel.
                float limit = 3f * StepPercentile(samples, channels, c, 0.99f) + 0.002f;
                if (seam > limit) faults.Add(what + ": the loop seam jumps " + seam.ToString("0.0000", Inv) + " (limit " + limit.ToString("0.0000", Inv) + ")");
            }
        return faults;
    }

    private static readonly System.Globalization.CultureInfo Inv = System.Globalization.CultureInfo.InvariantCulture;

    /// <summary>
    /// Silence is floored at -200, since the logarithm of 0 is negative infinity; an amplitude of
    /// 0.5 gives about -6 dB.
    /// </summary>
    private static float Db(float inLinear) => inLinear <= 1e-9f ? -200f : 20f * MathF.Log10(inLinear);

    /// <summary>The given percentile of the sample-to-sample steps of one channel.</summary>
    public static float StepPercentile(float[] inSamples, int inChannels, int inChannel, float inPercentile)
    {
        int frames = inSamples.Length / inChannels;
        // At least one slot, so a clip of one frame yields 0 rather than indexing an empty array.
        var steps = new float[Math.Max(1, frames - 1)];
        for (int i = 1; i < frames; i++) steps[i - 1] = MathF.Abs(inSamples[i * inChannels + inChannel] - inSamples[(i - 1) * inChannels + inChannel]);
        Array.Sort(steps);
        // With 101 frames there are 100 sorted steps and 0.99 picks index 98, which leaves out the
        // single largest jump. inPercentile is a fraction from 0 to 1.
        return steps[(int)((steps.Length - 1) * inPercentile)];
    }
}
