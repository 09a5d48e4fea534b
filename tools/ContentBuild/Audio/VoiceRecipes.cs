/*
 * Synthesises one speech-like line as mono samples. Render first fixes the speaker's pitch, the
 * contour and, by random draws, the syllable count, syllable length and vowels; the sample loop
 * then filters one saw wave through the current vowel's three formants and adds a noise burst at
 * each syllable start. The draws share one generator, so their order and number affect the result.
 * SoundsStep seeds it from the path, then trims and normalises the samples.
 */
using static Critterfold.ContentBuild.Audio.Dsp;

namespace Critterfold.ContentBuild.Audio;

/// <summary>Gibberish speech: a glottal saw through three band-pass vowel formants, in syllables with a
/// pitch contour per kind of line, at each character's own pitch.</summary>
internal static class VoiceRecipes
{
    /// <summary>
    /// RecipeHash covers only the recipe version and the path, so after a change here cached clips
    /// stay in use until the voice version is raised.
    /// </summary>
    private static readonly (float F1, float F2, float F3)[] Vowels =
    {
        (800f, 1200f, 2800f), // a
        (450f, 2000f, 2800f), // e
        (320f, 2500f, 3200f), // i
        (500f, 900f, 2600f),  // o
        (350f, 800f, 2400f),  // u
    };

    private enum Contour { Rise, Fall, Yay }

    public static float[] Render(string set, string line, Rng rng)
    {
        string who = line.StartsWith("bunzo", StringComparison.Ordinal) ? "bunzo" : line.StartsWith("tobbin", StringComparison.Ordinal) ? "tobbin" : "pimbo";
        float basePitch = who switch { "bunzo" => 250f, "tobbin" => 320f, _ => 400f };
        // The guest set is the same voices with a shifted timbre.
        float formantShift = set == "Guest" ? 1.18f : set == "BunzoPimbo" ? 1.06f : 1f;
        if (set == "Guest") basePitch *= 1.1f;
        var contour = line.Contains("GameOver") || line.Contains("Worried") ? Contour.Fall
            : line is "pizzaVO" or "keyVO" or "chestVO" or "jumpVO" or "GuestPowerUp" ? Contour.Yay : Contour.Rise;
        int syllables = contour == Contour.Yay ? 3 + rng.Int(2) : 3 + rng.Int(3);
        float syl = rng.Range(0.13f, 0.18f);
        // The last 0.15 s is an unvoiced tail: 4 syllables of 0.15 s give 0.75 s in total.
        float total = syllables * syl + 0.15f;
        var buf = new float[Samples(total)];
        float phase = 0f;
        var f1 = new Svf();
        var f2 = new Svf();
        var f3 = new Svf();
        var breath = new OnePole();
        int n = buf.Length;
        var vowelOf = new int[syllables];
        for (int s = 0; s < syllables; s++) vowelOf[s] = rng.Int(Vowels.Length);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float x = Math.Clamp(t / (total - 0.15f), 0f, 1f);
            // Rise climbs from 0.9 to 1.35 times the base pitch, Fall drops from 1.25 to 0.75, and
            // Yay jumps from 1 to 1.5 at the midpoint.
            float pitch = basePitch * contour switch
            {
                Contour.Rise => 0.9f + 0.45f * x * x,
                Contour.Fall => 1.25f - 0.5f * x,
                _ => x < 0.5f ? 1f : 1.5f,
            };
            // Without the cap, the tail would index past the last vowel.
            int s = Math.Min((int)(t / syl), syllables - 1);
            float inSyl = t - s * syl;
            // Each syllable: a short consonant burst, then the voiced vowel.
            float env = Adsr(inSyl, syl * 0.75f, 0.015f, 0.03f, 0.8f, syl * 0.2f) * (t < total - 0.15f ? 1f : 0f);
            pitch *= 1f + 0.02f * Sine(t * 5.5f);
            float dt = pitch / Rate;
            phase += dt;
            if (phase > 1f) phase -= 1f;
            float glottal = Saw(phase, dt);
            var v = Vowels[vowelOf[s]];
            float voiced = f1.BandPass(glottal, v.F1 * formantShift, 6f) * 1f
                + f2.BandPass(glottal, v.F2 * formantShift, 8f) * 0.6f
                + f3.BandPass(glottal, v.F3 * formantShift, 10f) * 0.3f;
            // The burst is added outside env, so it sounds at full level while the vowel is still
            // fading in; noise is drawn only in these first 20 ms.
            float consonant = inSyl < 0.02f ? breath.HighPass(rng.Noise(), 3000f) * 0.4f : 0f;
            buf[i] = voiced * env + consonant;
        }
        return buf;
    }
}
