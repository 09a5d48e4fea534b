/*
 * Builds each effect by choosing a recipe by name and layering tones, plucks and noise bursts into
 * a new Mix, which the caller receives unfinished: no normalising, fading or folding happens here.
 * Chime is the shared helper for note runs and chords. Ui, Coin, Effect and Material make
 * one-shots, while Loop computes its samples directly and also reports where the loop ends. Where
 * a recipe uses the passed Rng, its sound depends on the seed and on the order of draws.
 */
using static Critterfold.ContentBuild.Audio.Dsp;

namespace Critterfold.ContentBuild.Audio;

/// <summary>Short, bright, major-key effects: interface blips and chimes, pickups, power-ups, hits,
/// deaths, swipes and footsteps per ground material.</summary>
internal static class EffectRecipes
{
    // Notes as MIDI numbers; C6 = 84.
    private static void Chime(Mix m, float[] notes, float step, Wave wave, float tau, float gain, float start = 0f)
    {
        // A step of 0 starts all notes together as a chord, and start delays the whole group.
        for (int i = 0; i < notes.Length; i++) m.Pluck(start + i * step, MidiToHz(notes[i]), tau, wave, gain);
    }

    public static Mix Ui(string name, Rng rng)
    {
        // The longer buffer makes room for cues whose notes start late: the last GiftReveal note
        // starts at 0.54 s, close to the end of a 0.7 s buffer.
        var m = new Mix(name is "HighScore" or "FullyUpgraded" or "ChestOpenPremium" or "GiftReveal" ? 1.4f : 0.7f);
        switch (name)
        {
            case "Click": m.Tone(0f, 0.03f, 1200f, 1100f, Wave.Sine, 0.8f, 0.002f, 0.02f, 0.5f, 0.01f); break;
            case "Toggle": m.Tone(0f, 0.03f, 900f, 900f, Wave.Sine, 0.7f, 0.002f, 0.02f, 0.5f, 0.01f); m.Tone(0.05f, 0.03f, 1350f, 1350f, Wave.Sine, 0.7f, 0.002f, 0.02f, 0.5f, 0.01f); break;
            case "WindowOpen": Chime(m, new[] { 72f, 76f, 79f }, 0.07f, Wave.Sine, 0.15f, 0.6f); break;
            // The WindowOpen notes in reverse, slightly faster, so opening rises and closing
            // falls.
            case "WindowClose": Chime(m, new[] { 79f, 76f, 72f }, 0.06f, Wave.Sine, 0.12f, 0.6f); break;
            case "PopupOpen": Chime(m, new[] { 76f, 83f }, 0.08f, Wave.Triangle, 0.15f, 0.6f); break;
            // The three counts are identical at 880 Hz, which is note 81, the lowest note of the
            // CountdownGo chord.
            case "Countdown3" or "Countdown2" or "Countdown1": m.Tone(0f, 0.15f, 880f, 880f, Wave.Sine, 0.7f, 0.003f, 0.05f, 0.8f, 0.05f); break;
            case "CountdownGo": foreach (var n in new[] { 81f, 85f, 88f }) m.Tone(0f, 0.35f, MidiToHz(n), MidiToHz(n), Wave.Triangle, 0.4f, 0.003f, 0.1f, 0.6f, 0.15f); break;
            // The run starts its fifth note at 0.4 s, and the second Chime adds the closing chord
            // at 0.5 s.
            case "HighScore" or "FullyUpgraded": Chime(m, new[] { 72f, 76f, 79f, 84f, 88f }, 0.1f, Wave.Square, 0.2f, 0.25f); Chime(m, new[] { 84f, 88f, 91f }, 0f, Wave.Sine, 0.4f, 0.3f, 0.5f); break;
            case "RowEntry": m.Pluck(0f, 1568f, 0.04f, Wave.Triangle, 0.7f); break;
            case "GemTick": m.Pluck(0f, 2093f, 0.03f, Wave.Sine, 0.7f); break;
            case "GemTickFinal": Chime(m, new[] { 84f, 88f, 91f }, 0f, Wave.Sine, 0.12f, 0.4f); break;
            case "GemTickBonus": m.Pluck(0f, 2637f, 0.03f, Wave.Sine, 0.7f); break;
            // The GemTickFinal chord with its C moved from the bottom to the top, 84 becoming 96,
            // so the bonus ends higher.
            case "GemTickBonusFinal": Chime(m, new[] { 88f, 91f, 96f }, 0f, Wave.Sine, 0.15f, 0.4f); break;
            // The chime is delayed by 0.08 s, the length given to the noise, so the notes follow
            // the thump. The premium chest does the same with 0.1 s.
            case "ChestOpenStandard": m.Noise(rng, 0f, 0.08f, 600f, 300f, 0f, 0.5f); Chime(m, new[] { 79f, 84f, 88f }, 0.06f, Wave.Sine, 0.15f, 0.5f, 0.08f); break;
            case "ChestOpenPremium": m.Noise(rng, 0f, 0.1f, 500f, 250f, 0f, 0.5f); Chime(m, new[] { 79f, 83f, 86f, 91f, 95f }, 0.06f, Wave.Sine, 0.25f, 0.45f, 0.1f); break;
            case "StatUpgrade": m.Tone(0f, 0.3f, 400f, 1200f, Wave.Triangle, 0.5f, 0.01f, 0.1f, 0.8f, 0.1f); break;
            // Each note takes its own draw from 84 to 95, so the seed decides the tune.
            case "GiftReveal": for (int i = 0; i < 10; i++) m.Pluck(i * 0.06f, MidiToHz(84 + rng.Int(12)), 0.1f, Wave.Sine, 0.35f); break;
            // Any name without a case lands here and no exception is thrown, so a new interface
            // sound needs its own case.
            default: m.Tone(0f, 0.12f, 220f, 200f, Wave.Square, 0.4f); m.Tone(0.14f, 0.16f, 180f, 160f, Wave.Square, 0.4f); break; // Error
        }
        return m;
    }

    public static Mix Coin(int index)
    {
        // A square two-note blip, one semitone higher per chain position.
        var m = new Mix(0.3f);
        // Index 0 plays notes 88 and 93, index 3 plays 91 and 96. The index is not clamped, so the
        // caller bounds the pitch.
        float b = 88f + index;
        m.Tone(0f, 0.05f, MidiToHz(b), MidiToHz(b), Wave.Square, 0.35f, 0.002f, 0.02f, 0.8f, 0.01f);
        // Starts at 0.05 s, where the first note's held part ends, so the two read as one blip.
        m.Tone(0.05f, 0.12f, MidiToHz(b + 5), MidiToHz(b + 5), Wave.Square, 0.35f, 0.002f, 0.05f, 0.6f, 0.08f);
        return m;
    }

    /// <summary>
    /// Power-up pairs mirror each other: the On sound mostly sweeps or steps upwards and the Off
    /// sound comes back down, so keep both directions when changing one.
    /// </summary>
    public static Mix Effect(string name, Rng rng)
    {
        var m = new Mix(1.2f);
        switch (name)
        {
            // Two coin blips in a row: 88 and 93 are the notes of Coin(0), then 95 and 100 are the
            // same pair seven semitones up.
            case "CoinX2": Chime(m, new[] { 88f, 93f, 95f, 100f }, 0.05f, Wave.Square, 0.06f, 0.3f); break;
            // Climbs in whole tones from 88 to 102, one note every 0.04 s.
            case "CoinHorde": for (int i = 0; i < 8; i++) m.Pluck(i * 0.04f, MidiToHz(88 + 2 * i), 0.06f, Wave.Square, 0.25f); break;
            case "Magnetize": m.Tone(0f, 0.12f, 600f, 1800f, Wave.Sine, 0.6f); break;
            case "SpeedBoostOn": m.Noise(rng, 0f, 0.5f, 400f, 3000f, 2f, 0.8f); m.Tone(0f, 0.5f, 200f, 800f, Wave.Saw, 0.2f); break;
            case "SpeedBoostOff": m.Noise(rng, 0f, 0.4f, 2500f, 400f, 2f, 0.7f); m.Tone(0f, 0.4f, 600f, 200f, Wave.Saw, 0.15f); break;
            // The six plucks climb from 2000 to 3500 Hz between 0.1 and 0.35 s, over the rising
            // tone.
            case "ShieldOn": m.Tone(0f, 0.4f, 300f, 1200f, Wave.Triangle, 0.4f); for (int i = 0; i < 6; i++) m.Pluck(0.1f + i * 0.05f, 2000f + 300f * i, 0.08f, Wave.Sine, 0.2f); break;
            case "ShieldOff": m.Tone(0f, 0.35f, 1000f, 250f, Wave.Triangle, 0.4f); break;
            case "ShieldUsed": m.Pluck(0f, 1400f, 0.25f, Wave.Sine, 0.6f, 0f, 1.41f, 2f); break;
            case "MagnetOn": m.Pluck(0f, 220f, 0.3f, Wave.Sine, 0.6f, 0f, 2f, 3f); m.Tone(0f, 0.3f, 300f, 900f, Wave.Sine, 0.3f); break;
            case "MagnetOff": m.Tone(0f, 0.3f, 900f, 250f, Wave.Sine, 0.4f); break;
            case "MultiplierOn": Chime(m, new[] { 76f, 79f, 84f, 88f }, 0.06f, Wave.Square, 0.08f, 0.3f); break;
            case "MultiplierOff": Chime(m, new[] { 88f, 84f, 79f, 76f }, 0.06f, Wave.Square, 0.08f, 0.3f); break;
            case "TractorBeamOn": m.Tone(0f, 0.5f, 300f, 700f, Wave.Sine, 0.5f, vibrato: 0.05f, vibRate: 9f); break;
            case "TractorBeamOff": m.Tone(0f, 0.4f, 700f, 250f, Wave.Sine, 0.5f, vibrato: 0.05f, vibRate: 9f); break;
            // Putting on the shoes and jumping with them share one sound, so a change here affects
            // both.
            case "SpringShoesOn" or "SpringShoesJump": m.Tone(0f, 0.3f, 200f, 600f, Wave.Triangle, 0.6f, vibrato: 0.12f, vibRate: 18f); break;
            case "SpringShoesOff": m.Tone(0f, 0.3f, 600f, 200f, Wave.Triangle, 0.6f, vibrato: 0.12f, vibRate: 18f); break;
            case "LurePickUp": Chime(m, new[] { 79f, 84f, 91f }, 0.07f, Wave.Sine, 0.2f, 0.5f); break;
            case "PetLureUsed": Chime(m, new[] { 84f, 79f, 84f }, 0.1f, Wave.Triangle, 0.15f, 0.5f); break;
            case "PlayerDamaged": m.Noise(rng, 0f, 0.08f, 300f, 150f, 0f, 0.9f); m.Tone(0f, 0.15f, 300f, 120f, Wave.Sine, 0.6f); break;
            // The noise thud starts at 0.55 s, just before the 0.6 s falling tone ends, so no gap
            // opens between them.
            case "PlayerDeath": m.Tone(0f, 0.6f, 700f, 120f, Wave.Square, 0.25f); m.Noise(rng, 0.55f, 0.12f, 250f, 100f, 0f, 1f); break;
            case "PlayerDeathCamera": m.Noise(rng, 0f, 0.15f, 400f, 120f, 0f, 1f); m.Noise(rng, 0f, 0.05f, 3000f, 2000f, 1f, 0.6f); m.Tone(0f, 0.3f, 160f, 60f, Wave.Sine, 0.7f); break;
            case "PlayerDeathFall": m.Tone(0f, 0.9f, 1200f, 150f, Wave.Sine, 0.5f, 0.01f, 0.1f, 0.8f, 0.1f); break;
            // Each bubble draws its own starting pitch between 500 and 900 Hz and heads for 1200
            // Hz. The draws come after the noise has been given the same rng, so swapping the two
            // can change the bubbles.
            case "PlayerDeathSplash": m.Noise(rng, 0f, 0.5f, 4000f, 300f, 0f, 1f, 0.002f, 0.2f); for (int i = 0; i < 5; i++) m.Tone(0.1f + i * 0.07f, 0.05f, 500f + rng.Range(0f, 400f), 1200f, Wave.Sine, 0.2f); break;
            case "PlayerStartled": m.Tone(0f, 0.08f, 500f, 1000f, Wave.Triangle, 0.5f); m.Tone(0.09f, 0.1f, 1000f, 600f, Wave.Triangle, 0.5f); break;
            case "PetWorried": m.Tone(0f, 0.4f, 700f, 450f, Wave.Triangle, 0.5f, vibrato: 0.04f, vibRate: 7f); break;
            case "PlayerFall": m.Tone(0f, 0.4f, 900f, 300f, Wave.Sine, 0.5f); break;
            case "TunnelStinger": foreach (var n in new[] { 67f, 71f, 74f, 79f }) m.Tone(0f, 0.3f, MidiToHz(n), MidiToHz(n), Wave.Saw, 0.15f, 0.005f, 0.1f, 0.5f, 0.3f); break;
            case "CaptureResultsPetNew": Chime(m, new[] { 72f, 76f, 79f, 84f, 79f, 84f }, 0.1f, Wave.Square, 0.15f, 0.25f); break;
            case "CaptureResultsPetStats": Chime(m, new[] { 79f, 81f, 83f, 84f }, 0.08f, Wave.Triangle, 0.12f, 0.45f); break;
            case "SwipeLeft": m.Noise(rng, 0f, 0.15f, 1500f, 700f, 1.5f, 0.8f); break;
            case "SwipeUp": m.Noise(rng, 0f, 0.15f, 800f, 2500f, 1.5f, 0.8f); break;
            case "SwipeDown": m.Noise(rng, 0f, 0.15f, 2000f, 500f, 1.5f, 0.8f); break;
            case "Tap": m.Pluck(0f, 1000f, 0.02f, Wave.Triangle, 0.6f); break;
            case "EggSequenceSfx": for (int i = 0; i < 12; i++) m.Pluck(i * 0.05f, MidiToHz(88 + rng.Int(10)), 0.12f, Wave.Sine, 0.3f); break;
            // The kick lands at 0.3 s, where the noise sweep's length runs out.
            case "PounceSequenceSfx": m.Noise(rng, 0f, 0.3f, 500f, 3000f, 1.5f, 0.7f); m.Kick(0.3f, 0.9f); break;
            // Vehicles: a friendly toy engine on land, splashy paddles on water.
            case "VehicleStart": for (int i = 0; i < 6; i++) m.Tone(i * 0.09f, 0.07f, 90f + 25f * i, 120f + 25f * i, Wave.Square, 0.3f); m.Tone(0.5f, 0.3f, 240f, 320f, Wave.Triangle, 0.4f); break;
            case "VehicleLaneChange": m.Noise(rng, 0f, 0.18f, 900f, 1800f, 1.2f, 0.5f); m.Tone(0f, 0.12f, 500f, 700f, Wave.Triangle, 0.25f); break;
            case "VehicleJump": m.Tone(0f, 0.3f, 180f, 520f, Wave.Triangle, 0.55f, vibrato: 0.08f, vibRate: 14f); break;
            case "VehicleCrash": m.Noise(rng, 0f, 0.2f, 400f, 150f, 0f, 0.9f); for (int i = 0; i < 4; i++) m.Pluck(0.05f + i * 0.06f, 900f + 200f * i, 0.05f, Wave.Square, 0.2f); break;
            case "VehicleSlide": m.Noise(rng, 0f, 0.35f, 2500f, 1200f, 1.4f, 0.5f); break;
            case "VehicleEnterWater": m.Noise(rng, 0f, 0.45f, 3500f, 400f, 0f, 0.9f, 0.002f, 0.2f); m.Tone(0.05f, 0.2f, 300f, 120f, Wave.Sine, 0.4f); break;
            // The start pitch rises from 600 to 1050 Hz while the target stays at 1300, so each
            // drip sweeps less than the one before.
            case "VehicleExitWater": for (int i = 0; i < 4; i++) m.Tone(i * 0.07f, 0.05f, 600f + 150f * i, 1300f, Wave.Sine, 0.25f); break;
            case "VehicleWaterLaneChange": m.Noise(rng, 0f, 0.25f, 1800f, 700f, 0.8f, 0.5f); m.Tone(0.05f, 0.06f, 700f, 1200f, Wave.Sine, 0.2f); break;
            case "VehicleWaterCrash": m.Noise(rng, 0f, 0.4f, 3000f, 300f, 0f, 1f, 0.002f, 0.2f); m.Tone(0f, 0.2f, 220f, 90f, Wave.Sine, 0.5f); break;
            case "EndCutScene": Chime(m, new[] { 84f, 79f, 76f, 72f }, 0.08f, Wave.Sine, 0.2f, 0.5f); break;
            // An unknown name gives this plain pluck instead of an error.
            default: m.Pluck(0f, 660f, 0.1f, Wave.Sine, 0.5f); break;
        }
        return m;
    }

    /// <summary>Hits and footsteps: each material has its own noise colour and tone.</summary>
    public static Mix Material(string material, string sound, Rng rng)
    {
        var m = new Mix(0.5f);
        // Anything other than the two hits counts as a footstep: half gain and 0.06 s, against 0.2
        // s for a front hit and 0.12 s for a side hit.
        float g = sound == "FrontHit" ? 1f : sound == "SideHit" ? 0.7f : 0.5f;
        float len = sound == "FrontHit" ? 0.2f : sound == "SideHit" ? 0.12f : 0.06f;
        // Drawn once before the switch, so every material uses this draw. It shifts pitches by up
        // to 10 percent, letting differently seeded takes of one material vary.
        float vary = rng.Range(0.9f, 1.1f);
        switch (material)
        {
            // For a front hit this is a 0.1 s noise crack over a 0.2 s tone that starts between
            // 162 and 198 Hz.
            case "Rock": m.Noise(rng, 0f, len * 0.5f, 2500f * vary, 1500f, 1.2f, g); m.Tone(0f, len, 180f * vary, 90f, Wave.Sine, g * 0.6f); break;
            case "Earth": m.Noise(rng, 0f, len, 500f * vary, 200f, 0f, g); m.Tone(0f, len, 120f, 70f, Wave.Sine, g * 0.5f); break;
            case "Snow": m.Noise(rng, 0f, len * 1.4f, 5000f * vary, 4000f, 0.9f, g); break;
            case "Ice": m.Pluck(0f, 2600f * vary, len, Wave.Sine, g * 0.6f, 0f, 2.7f, 1f); m.Noise(rng, 0f, len * 0.4f, 6000f, 5000f, 1f, g * 0.4f); break;
            case "Wood": m.Noise(rng, 0f, len * 0.6f, 300f * vary, 300f, 3f, g * 1.5f); m.Pluck(0f, 300f * vary, len * 0.6f, Wave.Triangle, g * 0.5f); break;
            case "Sand": m.Noise(rng, 0f, len * 1.5f, 3000f * vary, 2000f, 0.7f, g * 0.7f); break;
            // Drop spacing follows len: a front hit starts its drops at 0, 0.08 and 0.16 s, a
            // footstep at 0, 0.024 and 0.048 s.
            case "Water": for (int i = 0; i < 3; i++) m.Tone(i * len * 0.4f, 0.04f, 400f * vary + 150f * i, 1200f + 200f * i, Wave.Sine, g * 0.5f); break;
            case "Mud": m.Noise(rng, 0f, len * 1.5f, 400f * vary, 150f, 0f, g * 1.2f); m.Tone(0f, len * 1.5f, 160f, 90f, Wave.Sine, g * 0.4f, vibrato: 0.1f, vibRate: 25f); break;
            // At twice len a front hit lasts 0.4 s, near the limit of the 0.5 s buffer, so raise
            // that length before stretching this.
            case "Bounce": m.Tone(0f, len * 2f, 180f * vary, 420f, Wave.Triangle, g * 0.7f, vibrato: 0.15f, vibRate: 16f); break;
            default: m.Noise(rng, 0f, len * 2f, 2500f * vary, 3500f, 1f, g * 0.6f, 0.01f, 0.08f); break; // Plants: a rustle
        }
        return m;
    }

    /// <summary>The looping power-up sounds (two seconds each).</summary>
    public static Mix Loop(string name, Rng rng, out int loopFrames)
    {
        float seconds = 2f;
        loopFrames = Samples(seconds);
        // Half a second is rendered beyond loopFrames, giving LoopFold a tail to blend into the
        // start.
        var m = new Mix(seconds + 0.5f);
        int n = m.Frames;
        // Phases are summed step by step and never wrapped, so a changing frequency bends the
        // pitch without a jump.
        float phase = 0f, mod = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // This gives 4 Hz for MultiplierLoop and 2 Hz for the others. Another rate must also
            // complete whole cycles in two seconds, or the movement will jump at the wrap.
            float lfo = Sine(t / seconds * (name == "MultiplierLoop" ? 8f : 4f)); // whole cycles per loop
            float v;
            switch (name)
            {
                case "MagnetLoop": // an FM hum with a slow wobble
                    mod += 220f * 2f / Rate;
                    phase += 110f / Rate;
                    // The wobble moves the modulation depth between 0.3 and 0.9 cycles, twice a
                    // second.
                    v = Sine(phase + 0.6f * (1f + 0.5f * lfo) * Sine(mod)) * 0.5f;
                    break;
                case "MultiplierLoop":
                    phase += 440f / Rate;
                    // The level swings between 0.06 and 0.3.
                    v = Triangle(phase) * 0.3f * (0.6f + 0.4f * lfo);
                    break;
                case "VehicleIdleLoop": // a slow putt-putt
                    phase += 70f / Rate;
                    // Clamping the 6 Hz sine at zero silences half of each cycle, which separates
                    // the putts. Twelve of them fit the loop.
                    v = MathF.Sign(Sine(phase)) * 0.18f * MathF.Max(0f, Sine(t * 6f));
                    break;
                case "VehicleRunningLoop": // the same engine, busier
                    phase += 110f / Rate;
                    // The factor runs from 0.1 to 1, so this engine pulses 16 times a second
                    // without going silent.
                    v = MathF.Sign(Sine(phase)) * 0.16f * (0.55f + 0.45f * Sine(t * 16f));
                    break;
                case "VehicleSwimmingLoop": // paddles and bubbles
                    phase += 180f / Rate;
                    // The noise lies outside the clamped part, so it continues between paddle
                    // strokes.
                    v = Sine(phase) * 0.12f * MathF.Max(0f, Sine(t * 2f)) + rng.Noise() * 0.04f;
                    break;
                default: // TractorBeamLoop
                    phase += (330f * (1f + 0.03f * lfo)) / Rate;
                    // The second partial reads phase * 1.5, which stays continuous only because
                    // phase is not wrapped. Reducing it to 0..1 would add a half-cycle jump at
                    // each wrap.
                    v = Sine(phase) * 0.4f + Sine(phase * 1.5f) * 0.15f;
                    break;
            }
            // Written straight to the buffer, one value per frame, because this Mix is created
            // with a single channel.
            m.Data[i] = v;
        }
        return m;
    }
}
