/*
 * Supplies the randomness and signal processing that the sound recipes are built from. Rng turns a
 * seed into a repeatable stream of numbers, so a sound changes if draws are added, removed or
 * reordered. Dsp holds stateless oscillators and envelopes evaluated per sample, filters that
 * carry state from one sample to the next, and effects that work on a finished buffer. Oscillator
 * phase is counted in cycles and times are in seconds, converted to sample counts through Samples.
 */
namespace Critterfold.ContentBuild.Audio;

/// <summary>A small deterministic random source (xorshift), seeded per sound.</summary>
internal sealed class Rng
{
    private ulong _s;

    /// <summary>
    /// Zero is replaced because xorshift maps a zero state to zero and would return nothing else.
    /// </summary>
    public Rng(ulong seed) => _s = seed == 0 ? 0x9E3779B97F4A7C15UL : seed;

    /// <summary>
    /// Hashes the text one UTF-16 unit at a time by xor and multiply, so a name gives the same seed
    /// in every run, which string.GetHashCode does not promise.
    /// </summary>
    public static ulong Seed(string text)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in text) { h ^= c; h *= 1099511628211UL; }
        return h;
    }

    public ulong Next()
    {
        _s ^= _s << 13; _s ^= _s >> 7; _s ^= _s << 17;
        return _s;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Value() => (Next() >> 40) / (float)(1UL << 24);

    /// <summary>
    /// Interpolates from a towards b with one draw, so a may also be the larger end.
    /// </summary>
    public float Range(float a, float b) => a + (b - a) * Value();

    /// <summary>
    /// Needs a positive bound, since zero would divide by zero. Int(3) yields 0, 1 or 2.
    /// </summary>
    public int Int(int maxExclusive) => (int)(Next() % (ulong)maxExclusive);

    /// <summary>White noise in [-1, 1).</summary>
    public float Noise() => Value() * 2f - 1f;
}

/// <summary>Oscillators, envelopes, filters and effects for the sound recipes, all at one sample rate.</summary>
internal static class Dsp
{
    public const int Rate = 44100;
    public const float Tau = MathF.PI * 2f;

    /// <summary>
    /// Rounds to the nearest sample and never returns less than 1, so delays and fades built on it
    /// have a usable length. For example, 0.03 s gives 1323.
    /// </summary>
    public static int Samples(float seconds) => Math.Max(1, (int)MathF.Round(seconds * Rate));

    /// <summary>
    /// Note 69 is 440 Hz and each 12 notes double it, so 81 gives 880 Hz. Fractional notes work
    /// too.
    /// </summary>
    public static float MidiToHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    // ---------------------------------------------------------------- oscillators (phase in cycles, 0..1)

    public static float Sine(float phase) => MathF.Sin(Tau * phase);

    /// <summary>
    /// Starts at -1 for phase 0, crosses 0 at 0.25 and peaks at 1 at 0.5, unlike Sine, which starts
    /// at 0.
    /// </summary>
    public static float Triangle(float phase)
    {
        float p = phase - MathF.Floor(phase);
        return p < 0.5f ? 4f * p - 1f : 3f - 4f * p;
    }

    // Band-limited edges (polyBLEP) so the bright waves do not alias.
    private static float Blep(float t, float dt)
    {
        // Here t is the wrapped phase and dt the cycles per sample, so only the samples within one
        // step of the edge are changed. The correction runs from -1 at the edge back to 0 at t =
        // dt, and mirrors that before the wrap.
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    public static float Saw(float phase, float dt)
    {
        float p = phase - MathF.Floor(phase);
        // The saw drops from 1 to -1 at the wrap, so the correction is subtracted. At p = 0 this
        // gives -1 + 1 = 0, the middle of the jump.
        return 2f * p - 1f - Blep(p, dt);
    }

    public static float Pulse(float phase, float dt, float width = 0.5f)
    {
        float p = phase - MathF.Floor(phase);
        float v = p < width ? 1f : -1f;
        // q is the phase measured from the falling edge: it wraps to 0 exactly where p reaches
        // width. The rising edge at p = 0 adds its correction and the falling one subtracts it.
        float q = p + (1f - width);
        q -= MathF.Floor(q);
        return v + Blep(p, dt) - Blep(q, dt);
    }

    public enum Wave { Sine, Triangle, Saw, Square, Pulse25 }

    public static float Osc(Wave wave, float phase, float dt) => wave switch
    {
        Wave.Sine => Sine(phase),
        Wave.Triangle => Triangle(phase),
        Wave.Saw => Saw(phase, dt),
        Wave.Square => Pulse(phase, dt),
        _ => Pulse(phase, dt, 0.25f),
    };

    /// <summary>Pink noise (Paul Kellet's filter) from white noise.</summary>
    public sealed class Pink
    {
        /// <summary>
        /// Filter memory, so each noise channel needs its own instance.
        /// </summary>
        private float b0, b1, b2, b3, b4, b5, b6;

        public float Next(float white)
        {
            b0 = 0.99886f * b0 + white * 0.0555179f;
            b1 = 0.99332f * b1 + white * 0.0750759f;
            b2 = 0.96900f * b2 + white * 0.1538520f;
            b3 = 0.86650f * b3 + white * 0.3104856f;
            b4 = 0.55000f * b4 + white * 0.5329522f;
            b5 = -0.7616f * b5 - white * 0.0168980f;
            float pink = b0 + b1 + b2 + b3 + b4 + b5 + b6 + white * 0.5362f;
            // Stored after the sum is taken, so b6 contributes the previous sample's white noise.
            b6 = white * 0.115926f;
            return pink * 0.11f;
        }
    }

    // ---------------------------------------------------------------- envelopes

    public static float Adsr(float t, float length, float a, float d, float s, float r)
    {
        // length covers attack, decay and sustain, and the release r follows it. A zero a, d or r
        // never reaches its division, because the matching range is then empty.
        if (t < 0f || t > length + r) return 0f;
        float level = t < a ? t / a : t < a + d ? 1f - (1f - s) * (t - a) / d : s;
        // The release scales whatever level the earlier stages give at t. With length 0.03, s 0.5
        // and r 0.01, t = 0.035 gives 0.5 * 0.5 = 0.25.
        if (t > length) level *= 1f - (t - length) / r;
        return MathF.Max(level, 0f);
    }

    /// <summary>
    /// After the attack the level is exp(-t / tau), about 0.37 at t = tau. The fall is already
    /// running during the attack ramp.
    /// </summary>
    public static float Decay(float t, float tau, float attack = 0.002f) =>
        t < 0f ? 0f : (t < attack ? t / attack : 1f) * MathF.Exp(-t / tau);

    // ---------------------------------------------------------------- filters

    public struct OnePole
    {
        /// <summary>
        /// State lives in the struct, so a copy filters independently and a readonly field would
        /// lose its updates.
        /// </summary>
        private float _z;

        public float LowPass(float x, float cutoff)
        {
            float a = 1f - MathF.Exp(-Tau * cutoff / Rate);
            _z += a * (x - _z);
            return _z;
        }

        /// <summary>
        /// Advances the same state as LowPass, so call just one of the two per sample.
        /// </summary>
        public float HighPass(float x, float cutoff) => x - LowPass(x, cutoff);
    }

    /// <summary>A resonant state-variable filter (low, band and high outputs).</summary>
    public struct Svf
    {
        private float _low, _band;

        public void Step(float x, float cutoff, float q, out float low, out float band, out float high)
        {
            // The cap at Rate / 6 keeps f at or below 2 * sin(30°) = 1, and q is held at 0.5 or
            // more so the damping stays at or below 2. Both limits bound the feedback.
            float f = 2f * MathF.Sin(MathF.PI * MathF.Min(cutoff, Rate / 6f) / Rate);
            float damp = 1f / MathF.Max(q, 0.5f);
            // Order matters: low uses the previous band, high uses the new low, and band then uses
            // the new high.
            _low += f * _band;
            float h = x - _low - damp * _band;
            _band += f * h;
            low = _low; band = _band; high = h;
        }

        public float BandPass(float x, float cutoff, float q) { Step(x, cutoff, q, out _, out var b, out _); return b; }
        public float LowPass(float x, float cutoff, float q) { Step(x, cutoff, q, out var l, out _, out _); return l; }
    }

    /// <summary>
    /// Dividing by tanh(drive) maps an input of 1 to 1 whatever the drive, which must not be zero.
    /// </summary>
    public static float Shape(float x, float drive) => MathF.Tanh(x * drive) / MathF.Tanh(drive);

    // ---------------------------------------------------------------- buffer effects

    public static void Echo(float[] buf, float delaySeconds, float feedback, float mix)
    {
        int d = Samples(delaySeconds);
        var wet = new float[buf.Length];
        // Feeding wet back into itself makes the repeats: with feedback 0.5 they arrive at 0.5,
        // 0.25 and so on. buf stays dry until the second loop, and the delay counts array
        // elements.
        for (int i = d; i < buf.Length; i++) wet[i] = (buf[i - d] + wet[i - d]) * feedback;
        for (int i = 0; i < buf.Length; i++) buf[i] += wet[i] * mix;
    }

    /// <summary>A small Schroeder reverb: four combs into two all-passes.</summary>
    public static void Reverb(float[] buf, float mix, float size = 1f)
    {
        int[] combs = { 1116, 1188, 1277, 1356 };
        int[] passes = { 556, 441 };
        var wet = new float[buf.Length];
        foreach (var c in combs)
        {
            // size scales only the comb delays and must leave each at least one element long.
            int len = (int)(c * size);
            var line = new float[len];
            int idx = 0;
            float store = 0f;
            for (int i = 0; i < buf.Length; i++)
            {
                float y = line[idx];
                // Smoothing the fed-back signal dulls each pass round the comb, and the 0.78 below
                // makes the tail die away.
                store = y * 0.8f + store * 0.2f;
                line[idx] = buf[i] + store * 0.78f;
                idx = (idx + 1) % len;
                wet[i] += y * 0.25f;
            }
        }
        foreach (var p in passes)
        {
            var line = new float[p];
            int idx = 0;
            for (int i = 0; i < wet.Length; i++)
            {
                float y = line[idx];
                line[idx] = wet[i] + y * 0.5f;
                // Uses the old wet[i], which the line above has already stored in the delay, so
                // these two lines cannot swap.
                wet[i] = y - wet[i];
                idx = (idx + 1) % p;
            }
        }
        for (int i = 0; i < buf.Length; i++) buf[i] += wet[i] * mix;
    }

    public static float Peak(float[] buf)
    {
        float p = 0f;
        foreach (var x in buf) p = MathF.Max(p, MathF.Abs(x));
        return p;
    }

    /// <summary>Scales the buffer to the peak level in dBFS (a silent buffer stays silent).</summary>
    public static void Normalize(float[] buf, float peakDb)
    {
        float peak = Peak(buf);
        if (peak <= 1e-9f) return;
        // Converts decibels to a linear peak: -6 dB is about 0.5, so a buffer peaking at 0.25 is
        // doubled.
        float g = MathF.Pow(10f, peakDb / 20f) / peak;
        for (int i = 0; i < buf.Length; i++) buf[i] *= g;
    }

    /// <summary>Short fades at both ends so a one-shot starts and stops without a click.</summary>
    public static void FadeEdges(float[] buf, int channels, float seconds = 0.005f)
    {
        int frames = buf.Length / channels;
        // Limited to half the frames so the two ramps never overlap. Frame 0 and the last frame
        // get gain 0.
        int n = Math.Min(Samples(seconds), frames / 2);
        for (int i = 0; i < n; i++)
        {
            float g = i / (float)n;
            for (int c = 0; c < channels; c++)
            {
                buf[i * channels + c] *= g;
                buf[(frames - 1 - i) * channels + c] *= g;
            }
        }
    }

    /// <summary>A seamless loop of <paramref name="frames"/> frames from a longer render: the part after the
    /// loop's end is folded onto its start with a crossfade, so the wrap continues the signal.</summary>
    public static float[] LoopFold(float[] rendered, int channels, int frames, int foldFrames)
    {
        // rendered must hold at least frames whole frames, and foldFrames must not exceed frames.
        var loop = new float[frames * channels];
        Array.Copy(rendered, loop, loop.Length);
        int fold = Math.Min(foldFrames, rendered.Length / channels - frames);
        for (int i = 0; i < fold; i++)
        {
            float w = i / (float)fold;
            for (int c = 0; c < channels; c++)
            {
                int k = i * channels + c;
                // At i = 0 the loop opens with the sample that followed its last one, so the wrap
                // is continuous. By the end of the fold it has faded to the original opening.
                loop[k] = rendered[frames * channels + k] * (1f - w) + rendered[k] * w;
            }
        }
        return loop;
    }
}
