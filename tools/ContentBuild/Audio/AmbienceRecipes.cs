using static Critterfold.ContentBuild.Audio.Dsp;

namespace Critterfold.ContentBuild.Audio;

/// <summary>Ambience loops: a noise bed under slow movement, with events placed at random (birds,
/// crickets, wind gusts, distant calls, a babbling stream).</summary>
internal static class AmbienceRecipes
{
    public const float LoopSeconds = 12f;

    public static float[] Render(string name, Rng rng, out int loopFrames)
    {
        loopFrames = Samples(LoopSeconds);
        var m = new Mix(LoopSeconds + 2f, 2);
        var pinkL = new Pink();
        var pinkR = new Pink();
        var lpL = new Svf();
        var lpR = new Svf();
        float bed = name switch { "Frostmere" => 0.35f, "Canyons" => 0.3f, "Stream" => 0.2f, _ => 0.12f };
        for (int i = 0; i < m.Frames; i++)
        {
            float t = i / (float)Rate;
            // Whole cycles over the loop, so the bed moves the same way across the wrap.
            float slow = 0.5f + 0.5f * Sine(t / LoopSeconds * 2f);
            float cutoff = name switch
            {
                "Frostmere" => 600f + 1400f * slow,
                "Canyons" => 200f + 300f * slow,
                "Stream" => 2500f + 1000f * slow,
                _ => 800f + 400f * slow,
            };
            float q = name == "Frostmere" ? 3f : 0.8f;
            m.Data[i * 2] = lpL.BandPass(pinkL.Next(rng.Noise()), cutoff, q) * bed;
            m.Data[i * 2 + 1] = lpR.BandPass(pinkR.Next(rng.Noise()), cutoff * 1.05f, q) * bed;
        }
        int events = name switch { "Verunda" => 14, "Mossgrove" => 30, "Canyons" => 4, "Stream" => 60, _ => 5 };
        for (int e = 0; e < events; e++)
        {
            float t = rng.Range(0f, LoopSeconds);
            float pan = rng.Range(-0.8f, 0.8f);
            switch (name)
            {
                case "Verunda": // birdsong: quick FM chirps
                    for (int c = 0; c < 2 + rng.Int(3); c++)
                        m.Tone(t + c * 0.09f, 0.06f, rng.Range(2500f, 3500f), rng.Range(3800f, 5000f), Wave.Sine, 0.12f, 0.005f, 0.02f, 0.8f, 0.02f, pan, 0.03f, 30f);
                    break;
                case "Mossgrove": // crickets: a pulsed high tone
                    for (int c = 0; c < 4; c++) m.Tone(t + c * 0.035f, 0.015f, 4500f, 4500f, Wave.Sine, 0.06f, 0.002f, 0.005f, 1f, 0.005f, pan);
                    break;
                case "Canyons": // a distant call with its echoes
                    for (int c = 0; c < 3; c++) m.Tone(t + c * 0.45f, 0.3f, 500f, 380f, Wave.Triangle, 0.08f / (c + 1), 0.05f, 0.1f, 0.7f, 0.2f, -pan * (c % 2 == 0 ? 1 : -1));
                    break;
                case "Stream": // bubbles
                    m.Tone(t, 0.03f, rng.Range(300f, 700f), rng.Range(900f, 1600f), Wave.Sine, 0.08f, 0.003f, 0.01f, 0.8f, 0.01f, pan);
                    break;
                default: // Frostmere: gusts
                    m.Noise(rng, t, 1.2f, 400f, 1800f, 2f, 0.15f, 0.4f, 0.6f, pan);
                    break;
            }
        }
        // Events spilling past the loop's end continue at its start.
        return LoopFold(m.Data, 2, loopFrames, Samples(2f));
    }
}
