/*
 * Checks the sound component: its pool of voices, the rule for a busy pool, the minimum time
 * between plays, pitch, missing or refused paths, stop and pause, and the shared UI sound. Sound
 * builds a component whose setUp values already apply when the voices are made. Play does not
 * start a clip at once, so tests step the host before they look at AudioOutput.started, the voices
 * in Sources or the number of finish callbacks. Tests that provoke error lines announce them
 * through LogLines.Expect first.
 */
using Critterfold.Engine.Audio;
using Critterfold.Tests.CoreFramework;

namespace Critterfold.Tests.Audio;

public sealed class SoundComponentTests : AudioFixture
{
    /// <summary>
    /// The limit is kept between 1 and 100, so 0 gives 1 voice and 250 gives 100. One-shot
    /// overrides it: a limit of 5 still gives 1. The clamped value is also written back to the
    /// field.
    /// </summary>
    [Theory]
    [InlineData(0, false, 1)]
    [InlineData(3, false, 3)]
    [InlineData(250, false, 100)]
    [InlineData(5, true, 1)]
    public void The_voice_count_is_clamped_and_one_shot_sounds_get_one_voice(int limit, bool oneShot, int voices)
    {
        var s = Sound("whoosh", x => { x._simultaneousSoundsLimit = limit; x._playAsOneShot = oneShot; });
        Assert.Equal(voices, s.Sources.Count);
        Assert.Equal(voices, s._simultaneousSoundsLimit);
        Assert.All(s.Sources, v => Assert.Equal(("[AudioSourceClone] whoosh", s.transform, AudioSourceState.Stopped),
            (v._audioSource!.gameObject.name, v._audioSource.transform.parent, v._curState)));
    }

    // Voice states as a string ("PS" = voice 0 playing, voice 1 stopped) and the voice used last.
    [Theory]
    [InlineData(KillRule.KillOldest, "SS", -1, 0)]
    [InlineData(KillRule.KillOldest, "PP", 1, 0)]   // the least recently chosen is cut
    [InlineData(KillRule.KillOldest, "SP", 0, 1)]   // even with voice 0 free, only the next one is looked at
    [InlineData(KillRule.KillNewest, "PPP", 2, 2)]
    [InlineData(KillRule.KillNewest, "PPP", -1, -1)] // nothing chosen yet
    [InlineData(KillRule.KillNewest, "PSP", 0, 1)]
    [InlineData(KillRule.DontPlay, "SP", 0, -1)]     // next busy, the other free: dropped
    [InlineData(KillRule.DontPlay, "PS", 0, 1)]
    public void A_play_takes_the_next_voice_in_rotation_or_follows_the_kill_rule(KillRule rule, string states, int last, int chosen)
    {
        // The pool gets one voice for each letter, so the index arithmetic wraps at the length of
        // the string.
        var s = Sound("s", x => { x._killRule = rule; x._simultaneousSoundsLimit = states.Length; });
        for (int i = 0; i < states.Length; i++)
            s.Sources[i]._curState = states[i] == 'P' ? AudioSourceState.Playing : AudioSourceState.Stopped;
        // "PPP" with nothing chosen yet leaves the index at -1.
        if (last >= 0 || rule != KillRule.KillNewest) s._lastPlayedSourceIndex = last;
        // Looks at voice (last + 1) mod count. For "PP" with last 1 that is voice 0, which is
        // busy, and KillOldest cuts it. For "PPP" with last 2 it is also voice 0, but KillNewest
        // stays on voice 2. DontPlay returns null when that voice is busy.
        var voice = s.DetermineSource();
        Assert.Equal(chosen, voice == null ? -1 : s.Sources.IndexOf(voice));
        // A dropped play leaves the index alone, so the next play looks at the same voice again.
        Assert.Equal(chosen < 0 ? last : chosen, s._lastPlayedSourceIndex);
    }

    [Fact]
    public void Played_through_the_pool_the_clip_sounds_in_its_group_and_a_cut_play_never_calls_back()
    {
        var first = Clip("Audio/SFX/A", 5f);
        var second = Clip("Audio/SFX/B", 5f);
        var third = Clip("Audio/SFX/C", 0.1f);
        // A minimum of zero lets both plays through in the same frame, and the 5 s clips keep both
        // voices busy when the third play comes.
        var s = Sound("s", x => { x._simultaneousSoundsLimit = 2; x.minTimeBetweenPlays = 0f; });
        var finished = new List<string>();
        s.Play(0f, "Audio/SFX/A", "", "", 0.5f, () => finished.Add("A"));
        s.Play(0f, "Audio/SFX/B", "", "", 1f, () => finished.Add("B"));
        Host.Step(3);
        Assert.Equal(new[] { first, second }, AudioOutput.started.Select(v => v.Clip));
        Assert.All(AudioOutput.started, v => Assert.Equal("UserSounds", v.Group?.name));
        Assert.Equal(0.5f, AudioOutput.started[0].Volume, 3);
        // The plays asked for the device's variant: the sound holds that entry of the cache.
        Assert.Contains(s.gameObject, HoldersOf("Audio/SFX/A/HQ"));

        s.Play(0f, "Audio/SFX/C", "", "", 1f, () => finished.Add("C"));
        Host.Step(3);
        Assert.Same(third, s.Sources[0]._audioSource!.clip); // voice (1 + 1) mod 2 was cut
        Host.StepSeconds(0.5f);
        // C lasts 0.1 s and has ended. A was cut, so its callback is gone for good, and B is still
        // sounding, which keeps the component playing.
        Assert.Equal(new[] { "C" }, finished);
        Assert.True(s.IsPlaying);
        Assert.True(CoreAudioManager.IsSoundPlaying(s, true));
    }

    [Theory]
    [InlineData(0.01f, 1f, 0, 1)] // the same frame
    [InlineData(0f, 1f, 0, 2)]
    [InlineData(0.01f, 1f, 1, 2)] // a frame later
    [InlineData(0.01f, 0f, 3, 1)] // a frozen clock drops the second play however long after
    public void Plays_closer_than_the_minimum_time_are_dropped(float minTime, float timeScale, int framesBetween, int plays)
    {
        Clip("Audio/SFX/Click");
        var s = Sound("s", x => { x.minTimeBetweenPlays = minTime; x._simultaneousSoundsLimit = 4; });
        // The listener is called for each play that is accepted, so this counts plays that passed
        // the time check.
        int prepared = 0;
        s.AddOnPlayListener(_ => prepared++);
        Host.Step(); // the clock moves on from 0, so the first play counts
        Time.timeScale = timeScale;
        s.Play(0f, "", "", "", 1f, null);
        // Zero frames leave the clock where it was. That gap of 0 is enough for a minimum of 0 but
        // too short for 0.01, while one running frame is longer than 0.01.
        Host.Step(framesBetween);
        s.Play(0f, "", "", "", 1f, null);
        Host.Step(2);
        // The time scale is static, so it is put back before the assertion, which could otherwise
        // fail and leave the clock frozen for later tests.
        Time.timeScale = 1f;
        Assert.Equal(plays, prepared);
    }

    [Fact]
    public void The_shared_ui_component_measures_the_time_between_plays_on_the_unscaled_clock()
    {
        Clip("Audio/SFX/Click");
        var s = Sound("ui", x => x.useUnscaledClock = true);
        int prepared = 0;
        s.AddOnPlayListener(_ => prepared++);
        Host.Step();
        Time.timeScale = 0f;
        // Game time stands still here, so measured on that clock the gap between plays would be 0.
        // The two frames after each play move only the unscaled clock, and all three plays are
        // accepted.
        for (int i = 0; i < 3; i++) { s.Play(0f, "", "", "", 1f, null); Host.Step(2); }
        Time.timeScale = 1f;
        Assert.Equal(3, prepared);
    }

    [Fact]
    public void A_pitch_of_zero_becomes_a_hundredth_and_a_range_stays_inside_its_limits()
    {
        Clip("Audio/SFX/Click");
        var flat = Sound("flat", x => (x._pitchMin, x._pitchMax) = (0f, 0f));
        var ranged = Sound("ranged", x => (x._pitchMin, x._pitchMax, x.minTimeBetweenPlays) = (0.8f, 1.2f, 0f));
        flat.Play(0f, "", "", "", 1f, null);
        var pitches = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            // With the minimum at zero none of the eight plays is dropped, and the two steps let
            // each one set its pitch before it is read.
            ranged.Play(0f, "", "", "", 1f, null);
            Host.Step(2);
            pitches.Add(ranged.Sources[0]._audioSource!.pitch);
        }
        // At a pitch of 0 a clip would not advance and so could not reach its end, hence the floor
        // of 0.01.
        Assert.Equal(0.01f, flat.Sources[0]._audioSource!.pitch, 4);
        Assert.All(pitches, p => Assert.InRange(p, 0.8f, 1.2f));
        // Eight equal draws from the range are practically impossible, so differing values show
        // that the pitch is drawn again for each play.
        Assert.True(pitches.Distinct().Count() > 1);
    }

    [Fact]
    public void An_empty_clip_path_plays_nothing_and_calls_back_at_the_next_tick()
    {
        // An empty path passed to Play means the component's own clip path. Here that is empty
        // too, so there is nothing to fall back on.
        var s = Sound("s", clipPath: "");
        int finished = 0;
        s.Play(0f, "", "", "", 1f, () => finished++);
        Host.Step(3);
        Assert.Equal(1, finished);
        Assert.Empty(AudioOutput.started);
        Assert.False(s.IsPlaying);
    }

    [Theory]
    [InlineData("../../Secrets")]
    [InlineData("Audio/../../Secrets")]
    [InlineData("/etc/passwd")]
    [InlineData("Audio\\SFX\\Click")]
    [InlineData("C:/Audio/Click")]
    [InlineData("Audio//Click")]
    public void A_clip_path_leaving_the_content_root_is_never_asked_for_and_the_play_still_finishes(string path)
    {
        // The play is refused with its line; nothing is asked of the bundle manager.
        LogLines.Expect("CoreAudioSource AudioClip not set for s path [" + path + "]");
        // The path is given in three places, on the component, in its random sounds and in the
        // call to Play, so whichever one is picked has to be refused.
        var s = Sound("s", clipPath: path, setUp: x => x.gameObject.AddComponent<CoreAudioRandom>()._sounds = new() { new() { bundledAssetsAudioClipPath = path } });
        int finished = 0;
        s.Play(0f, path, "", "", 1f, () => finished++);
        Host.Step(4);
        // The callback still comes, so a caller waiting for the end of the sound does not hang.
        Assert.Equal(1, finished);
        Assert.Empty(AudioOutput.started);
        // Nothing ships at such a path: had the bundle manager been asked, it would have logged the missing row.
        Assert.Empty(MissingRows);
    }

    [Fact]
    public void Stop_during_a_pending_load_calls_back_at_once_and_the_clip_never_starts()
    {
        var held = HeldClip("Audio/SFX/Click");
        var s = Sound("s");
        int finished = 0;
        s.Play(0f, "", "", "", 1f, () => finished++);
        // Both conditions are needed for the stop to land in the middle of a load: the voice is
        // pending and the download has been requested once.
        Assert.True(Host.StepUntilReal(() => s.Sources[0]._curState == AudioSourceState.PlayPending && held.Requests == 1, 5));
        s.Stop();
        Assert.Equal(1, finished);
        // These extra frames would show a second callback or a late start.
        Host.Step(5);
        Assert.Equal(1, finished);
        Assert.Empty(AudioOutput.started);

        // The clip that arrives after the stop is cached for the sound but does not start.
        held.Release();
        // The released download arrives off the main thread; its stall time counts game time, so frames keep to real time.
        Assert.True(Host.StepUntilInRealTime(() => HoldersOf("Audio/SFX/Click/HQ").Contains(s.gameObject), 5));
        Host.Step(3);
        Assert.Equal(1, finished);
        Assert.Empty(AudioOutput.started);
        // The voice is free for a new play although its load finished only after the stop.
        Assert.True(s.Sources[0].CanPlay);
    }

    [Fact]
    public void Pause_and_resume_on_an_idle_component_end_stopped_at_the_next_tick()
    {
        var s = Sound("s", x => x._simultaneousSoundsLimit = 2);
        // Pause marks even idle voices as paused, and Resume then marks them as playing. With no
        // clip behind them the next tick finds nothing sounding and stops them, so IsPlaying holds
        // only until that tick.
        s.Pause();
        Assert.All(s.Sources, v => Assert.True(v.IsPaused));
        s.Resume();
        Assert.All(s.Sources, v => Assert.True(v.IsPlaying));
        Host.Step();
        Assert.All(s.Sources, v => Assert.True(v.CanPlay));
    }

    [Fact]
    public void Missing_mixers_and_clips_log_their_lines_and_play_nothing()
    {
        // The mixer name Nowhere is looked up as Audio/Mixers/Nowhere, while a clip path gets the
        // device's variant added. The last line for the clip shows the path without the variant.
        LogLines.Expect("Unable to find manifest def with path: Audio/Mixers/Nowhere");
        LogLines.Expect("Can't find manifestdef for Audio/Mixers/Nowhere");
        LogLines.Expect("Mixer is NULL Nowhere - Bus");
        LogLines.Expect("Unable to find manifest def with path: Audio/SFX/Missing" + TestClips.Variant);
        LogLines.Expect("Can't find manifestdef for Audio/SFX/Missing" + TestClips.Variant);
        LogLines.Expect("CoreAudioSource AudioClip not set for s path [Audio/SFX/Missing]");
        var lost = Sound("lost", x => (x.audioMixerName, x.outputAudioMixerGroupName) = ("Nowhere", "Bus"));
        var s = Sound("s", clipPath: "Audio/SFX/Missing");
        int finished = 0;
        s.Play(0f, "", "", "", 1f, () => finished++);
        // Adding 10 tells the two callbacks apart: 1 means only the missing clip finished, while
        // 11 would mean the dropped play had called back too.
        lost.Play(0f, "", "", "", 1f, () => finished += 10);
        Host.Step(4);
        Assert.Equal(1, finished); // the missing clip still finishes; the unroutable play is dropped
        Assert.Empty(AudioOutput.started);
        var errors = LogLines.OfType(LogType.Error).Select(e => e.Message).ToArray();
        Assert.Contains("Mixer is NULL Nowhere - Bus", errors);
        Assert.Contains("CoreAudioSource AudioClip not set for s path [Audio/SFX/Missing]", errors);
    }

    [Fact]
    public void A_ui_sound_plays_on_the_shared_component_only_while_the_sound_volume_is_above_zero()
    {
        Clip("Audio/SFX/Click");
        var audio = MainCore.frolixAudioManager!;
        // The shared component has no clip of its own, so what it plays has to come from the
        // button.
        audio.defaultAudioSource = Sound("shared", x => x.minTimeBetweenPlays = 0f, clipPath: "");
        var button = Sound("button");
        // The inactive button shows that the sound does not depend on the button's own object, as
        // when a click closes its screen.
        button.gameObject.SetActive(false);
        int finished = 0;

        // At zero volume the play is dropped without a callback, so the final count of 1 comes
        // from the second play alone.
        audio.SoundVolume = 0f;
        CoreAudioManager.PlayUISound(button, () => finished++);
        Host.Step(3);
        Assert.Empty(AudioOutput.started);

        audio.SoundVolume = 0.2f;
        CoreAudioManager.PlayUISound(button, () => finished++);
        Host.Step(3);
        Assert.Equal(audio.defaultAudioSource.Sources[0]._audioSource, Assert.Single(AudioOutput.started).Source);
        Host.StepSeconds(1.5f);
        Assert.Equal(1, finished);
    }
}
