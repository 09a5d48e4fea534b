/*
 * Builds a sound by adding voices into one fixed-length sample buffer. Tone, Pluck and Noise each
 * turn a start time into a frame, compute one enveloped sample per frame and pass it to Add, which
 * pans it and sums it with what is there; Kick, Snare and Hat are presets over Tone and Noise.
 * Nothing limits the sum here, so overlapping voices can exceed full scale until SoundsStep
 * normalises the result.
 */
using static Critterfold.ContentBuild.Audio.Dsp;

namespace Critterfold.ContentBuild.Audio;

/// <summary>A mix buffer (interleaved, one or two channels) that notes, sweeps and noise bursts are added into.</summary>
internal sealed class Mix
{
    public readonly int Channels;
    public readonly float[] Data;
    public int Frames => Data.Length / Channels;

    /// <summary>
    /// channels must be 1 or 2, because Add writes anything but mono as left and right pairs.
    /// </summary>
    public Mix(float seconds, int channels = 1)
    {
        Channels = channels;
        Data = new float[Samples(seconds) * channels];
    }

    private void Add(int frame, float v, float pan)
    {
        // A release tail may run past the end of the buffer, where it is cut off.
        if (frame < 0 || frame >= Frames) return;
        if (Channels == 1) { Data[frame] += v; return; }
        // Equal-power pan: -1 left, 1 right.
        float a = (pan + 1f) * MathF.PI / 4f;
        // At pan 0 both factors are about 0.707; their squares sum to 1 at any pan, which keeps
        // the power constant.
        Data[frame * 2] += v * MathF.Cos(a);
        Data[frame * 2 + 1] += v * MathF.Sin(a);
    }

    /// <summary>A tone gliding from f0 to f1 (exponentially) with an ADSR envelope.</summary>
    public void Tone(float start, float length, float f0, float f1, Wave wave, float gain,
        float a = 0.005f, float d = 0.05f, float s = 0.7f, float r = 0.05f, float pan = 0f, float vibrato = 0f, float vibRate = 5.5f)
    {
        int first = Samples(start), n = Samples(length + r);
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // The frequency ratio is raised to the elapsed share of length: a glide from 150 to 45
            // Hz passes about 82 Hz halfway, then holds at f1 through the release. Both
            // frequencies must be above 0.
            float f = f0 * MathF.Pow(f1 / f0, MathF.Min(t / length, 1f));
            if (vibrato > 0f) f *= 1f + vibrato * MathF.Sin(Tau * vibRate * t);
            float dt = f / Rate;
            // Phase is accumulated in cycles rather than computed from t, so a changing pitch does
            // not make the wave jump.
            phase += dt;
            if (phase > 1f) phase -= 1f;
            Add(first + i, Osc(wave, phase, dt) * gain * Adsr(t, length, a, d, s, r), pan);
        }
    }

    /// <summary>A tone with an exponential decay (bells, plucks, blips).</summary>
    public void Pluck(float start, float freq, float tau, Wave wave, float gain, float pan = 0f, float fmRatio = 0f, float fmDepth = 0f)
    {
        // By six times tau an exponential decay has fallen to about 0.25% of its start, so little
        // is lost by stopping there.
        int first = Samples(start), n = Samples(tau * 6f);
        float phase = 0f, mod = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float env = Decay(t, tau);
            float f = freq;
            if (fmDepth > 0f)
            {
                mod += freq * fmRatio / Rate;
                f += fmDepth * freq * env * Sine(mod);
            }
            float dt = f / Rate;
            phase += dt;
            if (phase > 1f) phase -= 1f;
            Add(first + i, Osc(wave, phase, dt) * gain * env, pan);
        }
    }

    /// <summary>Noise through a band-pass (or low-pass when q is 0) whose centre glides from c0 to c1.</summary>
    public void Noise(Rng rng, float start, float length, float c0, float c1, float q, float gain,
        float a = 0.005f, float r = 0.05f, float pan = 0f)
    {
        int first = Samples(start), n = Samples(length + r);
        var svf = new Svf();
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float c = c0 * MathF.Pow(c1 / c0, MathF.Min(t / length, 1f));
            // One number is drawn per sample, even for frames Add drops, so a changed length or
            // call order alters later draws from the same rng.
            float x = rng.Noise();
            float y = q > 0f ? svf.BandPass(x, c, q) : svf.LowPass(x, c, 0.7f);
            Add(first + i, y * gain * Adsr(t, length, a, 0.01f, 1f, r), pan);
        }
    }

    /// <summary>A kick: a sine dropping fast in pitch.</summary>
    public void Kick(float start, float gain) => Tone(start, 0.12f, 150f, 45f, Wave.Sine, gain, 0.001f, 0.1f, 0.2f, 0.06f);

    /// <summary>
    /// Lays about 0.16 s of noise over a 0.09 s falling tone: each lasts its length plus its
    /// release.
    /// </summary>
    public void Snare(Rng rng, float start, float gain)
    {
        Noise(rng, start, 0.08f, 3000f, 1800f, 0.8f, gain * 1.6f, 0.001f, 0.08f);
        Tone(start, 0.05f, 220f, 180f, Wave.Triangle, gain * 0.6f, 0.001f, 0.04f, 0.2f, 0.04f);
    }

    public void Hat(Rng rng, float start, float gain, float pan) => Noise(rng, start, 0.02f, 9000f, 8000f, 1.5f, gain, 0.001f, 0.03f, pan);
}
