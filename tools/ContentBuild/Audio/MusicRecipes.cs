using static Critterfold.ContentBuild.Audio.Dsp;

namespace Critterfold.ContentBuild.Audio;

/// <summary>A small pattern sequencer: tempo, key and chord progression drive a triangle bass, a square
/// lead with vibrato, a filtered saw pad and sine-kick, noise-snare and hat drums.</summary>
internal static class MusicRecipes
{
    public sealed record Song(float Bpm, int Root, int[] Progression, int Bars, int BeatsPerBar = 4, bool Drums = true,
        Wave Lead = Wave.Square, bool MusicBox = false, bool Tremolo = false);

    // Chord degrees in a major key: I ii iii IV V vi.
    private static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };

    public static Song? SongFor(string name) => name switch
    {
        "MainMenu" => new(100f, 60, new[] { 0, 5, 3, 4 }, 8, Drums: true),
        "Gameplay01" => new(132f, 67, new[] { 0, 4, 5, 3 }, 8),
        "Gameplay02" => new(136f, 62, new[] { 5, 3, 0, 4 }, 8),
        "Gameplay03" => new(140f, 69, new[] { 0, 3, 4, 3 }, 8),
        "GuestGameplay01" => new(134f, 64, new[] { 0, 5, 1, 4 }, 8, Lead: Wave.Pulse25),
        "Results" => new(90f, 65, new[] { 0, 2, 3, 4 }, 8),
        "Daycare" => new(96f, 72, new[] { 0, 3, 4, 0 }, 8, Drums: false, MusicBox: true),
        "PirateGameplay" => new(120f, 62, new[] { 0, 4, 3, 4 }, 8, BeatsPerBar: 6, Lead: Wave.Saw, Tremolo: true),
        _ => null,
    };

    private static int[] Chord(int root, int degree) =>
        new[] { root + Major[degree % 7], root + Major[(degree + 2) % 7] + ((degree + 2) >= 7 ? 12 : 0), root + Major[(degree + 4) % 7] + ((degree + 4) >= 7 ? 12 : 0) };

    /// <summary>A looping track: one bar more is rendered and folded onto the start.</summary>
    public static float[] Render(Song song, Rng rng, out int loopFrames)
    {
        float beat = 60f / song.Bpm * (song.BeatsPerBar == 6 ? 0.5f : 1f);
        float bar = beat * song.BeatsPerBar;
        loopFrames = Samples(bar * song.Bars);
        var m = new Mix(bar * (song.Bars + 1) + 0.5f, 2);
        // The melody walks the pentatonic scale; one phrase per two bars, repeated with a variation.
        int[] penta = { 0, 2, 4, 7, 9, 12, 14, 16 };
        var phrase = new int[song.BeatsPerBar * 4];
        int pos = 3;
        for (int i = 0; i < phrase.Length; i++) { pos = Math.Clamp(pos + rng.Int(5) - 2, 0, penta.Length - 1); phrase[i] = rng.Int(4) == 0 ? -1 : penta[pos]; }

        for (int b = 0; b <= song.Bars; b++)
        {
            int barIndex = b % song.Bars;
            var chord = Chord(song.Root - 12, song.Progression[barIndex % song.Progression.Length]);
            float t0 = b * bar;
            // Pad: the chord on a filtered saw (or bells for the music box).
            foreach (var n in chord)
            {
                if (song.MusicBox) m.Pluck(t0, MidiToHz(n + 12), bar * 0.4f, Wave.Sine, 0.1f, -0.3f);
                else m.Tone(t0, bar * 0.95f, MidiToHz(n), MidiToHz(n), Wave.Triangle, 0.06f, 0.05f, 0.2f, 0.8f, 0.1f, 0.4f);
            }
            for (int k = 0; k < song.BeatsPerBar; k++)
            {
                float t = t0 + k * beat;
                // Bass on every beat, root and fifth.
                float bassNote = chord[0] - 12 + (k % 2 == 1 ? 7 : 0);
                m.Tone(t, beat * 0.8f, MidiToHz(bassNote), MidiToHz(bassNote), Wave.Triangle, 0.35f, 0.005f, 0.1f, 0.6f, 0.05f);
                int step = (barIndex % 2) * song.BeatsPerBar + k + (barIndex >= song.Bars / 2 ? song.BeatsPerBar * 2 : 0);
                int deg = phrase[step % phrase.Length];
                if (deg >= 0)
                {
                    float f = MidiToHz(song.Root + deg);
                    if (song.MusicBox) m.Pluck(t, f * 2f, beat * 0.6f, Wave.Sine, 0.25f, 0.2f);
                    else m.Tone(t, beat * 0.7f, f, f, song.Lead, song.Tremolo ? 0.1f : 0.08f, 0.01f, 0.1f, 0.7f, 0.08f, 0.15f,
                        vibrato: song.Tremolo ? 0f : 0.006f);
                }
                if (!song.Drums) continue;
                bool six = song.BeatsPerBar == 6;
                if (six ? k % 3 == 0 : k % 2 == 0) m.Kick(t, 0.55f);
                if (six ? k == 3 : k % 2 == 1) m.Snare(rng, t, 0.25f);
                m.Hat(rng, t, 0.12f, 0.3f);
                m.Hat(rng, t + beat * 0.5f, 0.07f, 0.3f);
            }
        }
        if (song.Tremolo)
            for (int i = 0; i < m.Frames; i++)
            {
                float g = 0.85f + 0.15f * Sine(i / (float)Rate * 6f);
                m.Data[i * 2] *= g; m.Data[i * 2 + 1] *= g;
            }
        Reverb(m.Data, 0.15f);
        return LoopFold(m.Data, 2, loopFrames, Samples(bar));
    }

    /// <summary>A short sting (egg or pounce): a rising arpeggio into a held chord.</summary>
    public static float[] Sting(string name, Rng rng)
    {
        bool egg = name == "EggSequence";
        var m = new Mix(egg ? 6f : 5f, 2);
        int root = egg ? 72 : 67;
        int[] arp = { 0, 4, 7, 12, 16, 19, 24 };
        for (int i = 0; i < arp.Length; i++) m.Pluck(i * 0.15f, MidiToHz(root + arp[i]), 0.3f, egg ? Wave.Sine : Wave.Square, egg ? 0.3f : 0.15f, i % 2 == 0 ? -0.4f : 0.4f);
        if (!egg) for (int i = 0; i < 8; i++) m.Snare(rng, i * 0.12f, 0.15f + i * 0.02f);
        foreach (var n in new[] { 0, 4, 7, 12 }) m.Tone(1.1f, 2.5f, MidiToHz(root + n - 12), MidiToHz(root + n - 12), Wave.Saw, 0.07f, 0.05f, 0.3f, 0.7f, 1.2f, n % 2 == 0 ? -0.3f : 0.3f);
        m.Kick(1.1f, 0.6f);
        Reverb(m.Data, 0.2f);
        return m.Data;
    }
}
