/*
 * Checks the sound step from end to end and the fault checks it relies on. SoundBuild runs the
 * whole step once into a temporary folder, and xUnit hands that one result to every
 * SoundContentTests case, which then reads the written WAV files back as samples. Other cases
 * render single entries again and compare bytes, or feed made-up waves to SoundChecks. The output
 * folder is shared, so cases should read it and write elsewhere.
 */
using Critterfold.ContentBuild.Audio;
using Critterfold.Engine.Audio;

namespace Critterfold.Tests;

/// <summary>One full run of the sound step, shared by the checks on what it wrote.</summary>
public sealed class SoundBuild : IDisposable
{
    /// <summary>
    /// Holds the "out" and "cache" folders for all cases, so it is disposed with the fixture and
    /// not after a single test.
    /// </summary>
    public readonly TempFolder Folder = new();
    public readonly IReadOnlyList<string> Written;
    public readonly IReadOnlyList<string> Faults;

    public SoundBuild()
    {
        // The world is needed only while the step runs and ends with the constructor; each test
        // gets its own from ScopedTest.
        using var world = new WorldScope();
        (Written, Faults) = SoundsStep.Run(Folder["out"], Folder["cache"]);
    }

    public void Dispose() => Folder.Dispose();
}

public sealed class SoundContentTests(SoundBuild build) : ScopedTest, IClassFixture<SoundBuild>
{
    private static (float[] Samples, int Channels, int Rate) Read(string path)
    {
        var clip = AudioClip.FromBytes(Path.GetFileName(path), File.ReadAllBytes(path))!;
        // The clip counts samples per channel, so a stereo clip needs twice that many floats.
        // Callers divide by Channels to get back to frames.
        var data = new float[clip.samples * clip.channels];
        clip.GetData(data, 0);
        return (data, clip.channels, clip.frequency);
    }

    [Fact]
    public void The_step_writes_both_variants_of_every_sound_the_game_names_and_every_check_passes()
    {
        Assert.Empty(build.Faults);
        var all = SoundList.All().ToList();
        // Two sounds with one path would overwrite each other's files.
        Assert.Equal(all.Count, all.Select(s => s.Path).Distinct().Count());
        // Written holds one entry per sound, not one per variant.
        Assert.Equal(all.Count, build.Written.Count);
        foreach (var s in all)
            foreach (var variant in new[] { "HQ.wav", "LQ.wav" })
                Assert.True(File.Exists(Path.Combine(build.Folder["out"], s.Path, variant)), s.Path + "/" + variant);
        var master = AudioMixerFormat.Read("Master", File.ReadAllBytes(Path.Combine(build.Folder["out"], SoundsStep.MixerFolder, "Master.mixer")), out var error);
        Assert.Null(error);
        Assert.NotNull(master!.FindGroup("Master/UserSounds/SFX"));
        Assert.NotNull(master.FindSnapshot("Paused"));
        Assert.Equal(new[] { "MusicVolume", "SoundVolume" }, master.exposedParameters);
    }

    [Theory]
    [InlineData("Audio/Music/Gameplay01", 2, 44100)]
    [InlineData("Audio/Ambience/Verunda", 2, 44100)]
    [InlineData("Audio/SFX/Coin01", 1, 44100)]
    [InlineData("Audio/VO/Normal/jumpVO1", 1, 44100)]
    public void High_quality_keeps_stereo_for_music_and_ambience_and_low_quality_is_half_rate_mono(string path, int channels, int rate)
    {
        var hq = Read(Path.Combine(build.Folder["out"], path, "HQ.wav"));
        var lq = Read(Path.Combine(build.Folder["out"], path, "LQ.wav"));
        Assert.Equal((channels, rate), (hq.Channels, hq.Rate));
        Assert.Equal((1, 22050), (lq.Channels, lq.Rate));
        // Compares frames with frames: one second in stereo is 88200 floats or 44100 frames,
        // against 22050 in low quality, which gives 0.5. The margin leaves room for rounding at
        // the ends.
        Assert.InRange(lq.Samples.Length / (float)(hq.Samples.Length / hq.Channels), 0.49f, 0.51f);
    }

    [Fact]
    public void The_coin_chain_rises_a_semitone_per_position()
    {
        var pitches = Enumerable.Range(0, AudioContent.CoinChain).Select(i =>
        {
            var (s, _, rate) = Read(Path.Combine(build.Folder["out"], AudioContent.Coin(i), "HQ.wav"));
            // Zero crossings of the first note's 40 ms give its pitch.
            int n = rate * 40 / 1000, crossings = 0;
            // A sign change between neighbours is one crossing. At 44100 Hz the window is 1764
            // samples, and the coin sounds are mono, so neighbours in the array are neighbours in
            // time.
            for (int k = 1; k < n; k++) if ((s[k - 1] < 0f) != (s[k] < 0f)) crossings++;
            // A cycle crosses zero twice, so 80 crossings in 0.04 s are 40 cycles, or 1000 Hz.
            return crossings / 2f / 0.04f;
        }).ToArray();
        // A semitone is a ratio of about 1.059. The range allows for the coarse count but shuts
        // out an equal pitch (1.0) and a whole tone (about 1.122).
        for (int i = 1; i < pitches.Length; i++)
            Assert.InRange(pitches[i] / pitches[i - 1], 1.03f, 1.09f);
    }

    [Fact]
    public void An_unchanged_recipe_is_taken_from_the_cache_and_not_synthesised_again()
    {
        var sound = new SoundEntry("Audio/SFX/Tap", SoundKind.Effect);
        // The cache keeps a folder per recipe hash, so path and kind must be those of a sound the
        // full run has made, or there is no file to read.
        var cached = Path.Combine(build.Folder["cache"], SoundsStep.RecipeHash(sound), "HQ.wav");
        var marked = File.ReadAllBytes(cached);
        // Flipping one bit marks the cached file. Fresh synthesis would bring the unmarked bytes
        // back, so finding the mark in the new output proves that the cache was used.
        marked[^1] ^= 0x01;
        File.WriteAllBytes(cached, marked);
        using var again = new TempFolder();
        SoundsStep.Run(again["out"], build.Folder["cache"], new[] { sound });
        Assert.Equal(marked, File.ReadAllBytes(Path.Combine(again["out"], sound.Path, "HQ.wav")));
        // The kind is part of the hash; otherwise a sound moved to another kind would keep its old
        // render.
        Assert.NotEqual(SoundsStep.RecipeHash(sound), SoundsStep.RecipeHash(sound with { Kind = SoundKind.UI }));
    }

    /// <summary>
    /// Each path must be in the sound list with this same kind, because its render is compared with
    /// the file the shared run wrote.
    /// </summary>
    public static TheoryData<string, SoundKind> OnePerKind => new()
    {
        { "Audio/UI/WindowOpen", SoundKind.UI },
        { "Audio/SFX/Snow/Footstep2", SoundKind.Effect },
        { "Audio/SFX/MagnetLoop", SoundKind.LoopEffect },
        { "Audio/Music/PirateGameplay", SoundKind.Music },
        { "Audio/Ambience/Stream", SoundKind.Ambience },
        { "Audio/VO/Guest/pimboIntroVO2", SoundKind.Voice },
    };

    [Theory]
    [MemberData(nameof(OnePerKind))]
    public void The_same_recipe_gives_the_same_bytes_and_the_written_file_is_that_render(string path, SoundKind kind)
    {
        var entry = new SoundEntry(path, kind);
        var a = SoundsStep.Render(entry);
        var b = SoundsStep.Render(entry);
        Assert.Equal(SoundsStep.HqWav(a), SoundsStep.HqWav(b));
        Assert.Equal(SoundsStep.LqWav(a), SoundsStep.LqWav(b));
        Assert.Equal(SoundsStep.HqWav(a), File.ReadAllBytes(Path.Combine(build.Folder["out"], path, "HQ.wav")));
    }

    [Fact]
    public void Variants_of_one_line_differ()
    {
        // The last argument picks the take of the line. Two takes with equal bytes would make the
        // variation pointless.
        var one = SoundsStep.HqWav(SoundsStep.Render(new SoundEntry(AudioContent.Voice("Normal", "pizzaVO", 0), SoundKind.Voice)));
        var two = SoundsStep.HqWav(SoundsStep.Render(new SoundEntry(AudioContent.Voice("Normal", "pizzaVO", 1), SoundKind.Voice)));
        Assert.NotEqual(one, two);
    }

    // ---------------------------------------------------------------- the checks themselves

    private static byte[] Wav(float[] samples, int channels = 1) =>
        SoundsStep.HqWav(new RenderedSound(samples, channels, false));

    /// <summary>
    /// Makes a mono wave at 44100 Hz, the fraction of a last sample being cut off: 0.01 s gives 441
    /// samples.
    /// </summary>
    private static float[] Sine(float seconds, float amplitude, float hz = 440f) =>
        Enumerable.Range(0, (int)(44100 * seconds)).Select(i => amplitude * MathF.Sin(2 * MathF.PI * hz * i / 44100f)).ToArray();

    /// <summary>
    /// Changes the given array in place and returns it; it needs more than 100 samples.
    /// </summary>
    private static float[] Spike(float[] samples)
    {
        samples[100] = 1f;
        return samples;
    }

    /// <summary>
    /// Each wave breaks one rule and keeps the others. The seam case holds 2.0113 s x 3 Hz = 6.03
    /// cycles, so it stops near 0.1 and jumps back to 0 where the loop restarts.
    /// </summary>
    public static TheoryData<string, float[], bool, string> Faulty => new()
    {
        { "clipped", Spike(Sine(0.5f, 0.3f)), false, "peak" },
        { "too short", Sine(0.01f, 0.5f), false, "s is outside" },
        { "too quiet", Sine(0.5f, 0.001f), false, "loudness" },
        { "seam jump", Sine(2.0113f, 0.5f, 3f), true, "loop seam" },
    };

    [Theory]
    [MemberData(nameof(Faulty))]
    public void The_checks_report_clipping_lengths_loudness_and_seams(string what, float[] samples, bool loops, string fault)
    {
        var kind = loops ? SoundKind.LoopEffect : SoundKind.Effect;
        var faults = SoundChecks.Check(new SoundEntry("Audio/SFX/" + what, kind), Wav(samples), loops, "HQ");
        Assert.Contains(faults, f => f.Contains(fault));
        // One fault only: a second would mean that the checks overlap or that the wave breaks more
        // than it should.
        Assert.Single(faults);
    }

    [Fact]
    public void An_empty_loop_is_reported_as_faulty_rather_than_failing_the_check()
    {
        // With no samples there is no first and last one to compare, so the length is reported and
        // the seam left out.
        var faults = SoundChecks.Check(new SoundEntry("Audio/SFX/empty", SoundKind.LoopEffect), Wav(Array.Empty<float>()), true, "HQ");
        Assert.Contains(faults, f => f.Contains("s is outside"));
        Assert.DoesNotContain(faults, f => f.Contains("loop seam"));
    }

    [Fact]
    public void A_sound_within_its_range_passes_and_a_whole_cycle_loop_has_a_continuous_seam()
    {
        Assert.Empty(SoundChecks.Check(new SoundEntry("Audio/SFX/ok", SoundKind.Effect), Wav(Sine(0.5f, 0.5f)), false, "HQ"));
        // 2 s at 220 Hz are 440 whole cycles, so the last sample runs on smoothly into the first.
        Assert.Empty(SoundChecks.Check(new SoundEntry("Audio/SFX/loop", SoundKind.LoopEffect), Wav(Sine(2f, 0.5f, 220f)), true, "HQ"));
    }
}
