/*
 * Checks what the audio layer reports as heard, without looking at samples: tests start sources,
 * advance the host and read volume, pan, pitch and time from AudioOutput.voices, or starts from
 * AudioOutput.started. The constructor gives each test a Master mixer with music and sound groups,
 * a voice group nested under the sounds, three exposed parameters and a listener. A step lasts a
 * sixtieth of a second, and a voice stands at time 0 on the first step after Play, so after n
 * steps it has advanced n - 1 frames. The second class measures allocations of a busy mix.
 */
using System.Numerics;
using Critterfold.Engine.Animation;
using Critterfold.Engine.Audio;

namespace Critterfold.Tests;

[Collection("Allocation measurements")]
public class AudioMixTests : HostTest
{
    // -6.0206 dB halves a gain.
    private const float Half = -6.0206f;

    private readonly AudioMixer _mixer;
    private readonly AudioMixerGroup _music, _sounds, _voice;
    private readonly AudioListener _listener;

    public AudioMixTests()
    {
        // Made here rather than in its initialiser, which runs before the base class starts the host.
        _mixer = new AudioMixer("Master");
        _music = _mixer.AddGroup("UserMusic");
        _sounds = _mixer.AddGroup("UserSounds");
        // Nested under the sounds group, so a voice played here takes the gains of Voice,
        // UserSounds and Master together.
        _voice = _mixer.AddGroup("Voice", _sounds);
        _mixer.ExposeParameter("MusicVolume", _music, AudioGroupParameter.Volume);
        _mixer.ExposeParameter("SoundVolume", _sounds, AudioGroupParameter.Volume);
        _mixer.ExposeParameter("VoicePitch", _voice, AudioGroupParameter.Pitch);
        _listener = new GameObject("ear").AddComponent<AudioListener>();
    }

    /// <summary>A clip of <paramref name="seconds"/> at 1000 frames a second.</summary>
    private static AudioClip Clip(float seconds = 1f, string name = "clip") => AudioClip.Create(name, (int)(seconds * 1000), 1, 1000);

    /// <summary>
    /// Each call makes its own object, so sources can be placed apart. With playOnAwake off a sound
    /// begins only when the test calls Play, and without a clip the source gets one of a second.
    /// </summary>
    private static AudioSource Source(AudioClip? clip = null, AudioMixerGroup? group = null, Vector3 at = default)
    {
        var go = new GameObject("src");
        go.transform.position = at;
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.clip = clip ?? Clip();
        s.outputAudioMixerGroup = group;
        return s;
    }

    /// <summary>
    /// Requires exactly one voice for the source, so it fails on a silent source that has no voice
    /// and on overlapping one-shots; tests of those read the list themselves.
    /// </summary>
    private static HeardVoice Heard(AudioSource s) => Assert.Single(AudioOutput.voices, v => v.Source == s);

    /// <summary>
    /// Gains are 10^(dB/20) and multiply down the chain: three halvings give 0.125, and -20 dB at
    /// half source volume gives 0.1 * 0.5 = 0.05. In the last row 12.04 dB is a gain of 4, which at
    /// half volume would be 2 and is held at 1.
    /// </summary>
    public static TheoryData<string, float, float, float, float?, float, float> Chains => new()
    {
        // name, master dB, sounds dB, voice dB, exposed "SoundVolume" (null: not set), source volume, expected volume
        { "all at 0 dB", 0f, 0f, 0f, null, 1f, 1f },
        { "one group at -6 dB halves", 0f, 0f, Half, null, 1f, 0.5f },
        { "master, parent and own group multiply", Half, Half, Half, null, 1f, 0.125f },
        { "the exposed parameter wins over the snapshot", 0f, Half, 0f, 0f, 1f, 1f },
        { "exposed -20 dB and half source volume", 0f, 0f, 0f, -20f, 0.5f, 0.05f },
        { "-80 dB is silence", 0f, 0f, 0f, -80f, 1f, 0f },
        { "a boost past full is held at full", 0f, 0f, 6.0206f * 2, null, 0.5f, 1f },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void Nested_groups_and_exposed_parameters_multiply_in_dB(string name, float masterDb, float soundsDb, float voiceDb, float? exposed, float sourceVolume, float expected)
    {
        // The first snapshot added is in force at once, so the values set on it are heard without
        // a transition.
        var snap = _mixer.AddSnapshot("Default");
        snap.SetValue(_mixer.master, AudioGroupParameter.Volume, masterDb);
        snap.SetValue(_sounds, AudioGroupParameter.Volume, soundsDb);
        snap.SetValue(_voice, AudioGroupParameter.Volume, voiceDb);
        // A null row skips the call, which leaves the parameter under the snapshot's control.
        if (exposed is float db) Assert.True(_mixer.SetFloat("SoundVolume", db));
        var s = Source(group: _voice);
        s.volume = sourceVolume;
        s.Play();
        Host.Step();
        var heard = Heard(s);
        Assert.True(MathF.Abs(expected - heard.Volume) < 1e-3f, $"{name}: heard {heard.Volume}, expected {expected}");
        Assert.Same(_voice, heard.Group);
    }

    [Fact]
    public void Exposed_parameters_are_read_clamped_and_handed_back_to_the_snapshots()
    {
        // Added first and left without values, so the mix starts at 0 dB and returns there when
        // this snapshot is chosen again.
        var loud = _mixer.AddSnapshot("Loud");
        var quiet = _mixer.AddSnapshot("Quiet");
        quiet.SetValue(_sounds, AudioGroupParameter.Volume, -30f);
        quiet.SetValue(_music, AudioGroupParameter.Volume, -30f);

        Assert.False(_mixer.SetFloat("NoSuchParameter", 1f));
        Assert.False(_mixer.GetFloat("NoSuchParameter", out _));
        Assert.True(_mixer.GetFloat("MusicVolume", out float start));
        Assert.Equal(0f, start);

        Assert.True(_mixer.SetFloat("MusicVolume", -200f));
        Assert.True(_mixer.GetFloat("MusicVolume", out float clamped));
        // -80 dB is the lower limit of a volume parameter; the read returns the held value, not
        // the -200 that was set.
        Assert.Equal(-80f, clamped);

        // The snapshot moves what the game has not set, and leaves the set parameter alone.
        quiet.TransitionTo(0f);
        Assert.True(_mixer.GetFloat("SoundVolume", out float sounds));
        Assert.True(_mixer.GetFloat("MusicVolume", out float music));
        Assert.Equal((-30f, -80f), (sounds, music));

        // Clearing hands the parameter back at once: it reads the -30 of the current snapshot
        // without a new transition, and follows the next one to 0.
        Assert.True(_mixer.ClearFloat("MusicVolume"));
        Assert.True(_mixer.GetFloat("MusicVolume", out music));
        Assert.Equal(-30f, music);
        loud.TransitionTo(0f);
        Assert.True(_mixer.GetFloat("MusicVolume", out music));
        Assert.Equal(0f, music);
    }

    /// <summary>
    /// Half a second is 30 frames, so frame 24 stands at 24/30 of -12, which is -9.6. From frame 30
    /// on the target is held.
    /// </summary>
    public static TheoryData<int, float> TransitionFrames => new()
    {
        // frames after TransitionTo(0.5 s) from 0 dB to -12 dB, expected dB
        { 0, 0f }, { 15, -6f }, { 24, -9.6f }, { 30, -12f }, { 90, -12f },
    };

    [Theory]
    [MemberData(nameof(TransitionFrames))]
    public void A_snapshot_transition_moves_linearly_in_dB_over_real_time(int frames, float expectedDb)
    {
        _mixer.AddSnapshot("Default");
        var paused = _mixer.AddSnapshot("Paused");
        paused.SetValue(_sounds, AudioGroupParameter.Volume, -12f);
        var s = Source(group: _sounds);
        // The clip lasts 60 frames, so without looping the voice would be gone before the 90-frame
        // row is checked.
        s.loop = true;
        s.Play();
        Host.Step();
        // A paused game clock does not hold the pause mix back.
        Time.timeScale = 0f;
        paused.TransitionTo(0.5f);
        Host.Step(frames);
        Assert.Equal(expectedDb, _sounds.volumeDb, 3);
        // Voices are brought up to date by a host step, so the row without frames checks the group
        // value alone.
        if (frames > 0) Assert.Equal(AudioMixer.DbToGain(expectedDb), Heard(s).Volume, 3);
    }

    [Fact]
    public void Weighted_snapshots_blend_to_the_weighted_mean()
    {
        var a = _mixer.AddSnapshot("A");
        var b = _mixer.AddSnapshot("B");
        a.SetValue(_music, AudioGroupParameter.Volume, -4f);
        b.SetValue(_music, AudioGroupParameter.Volume, -20f);
        b.SetValue(_voice, AudioGroupParameter.Pitch, 2f);
        // Weights are divided by their sum: (-4 * 1 - 20 * 3) / 4 = -16 dB. Snapshot A sets no
        // pitch and counts with the default 1, so the pitch is (1 + 2 * 3) / 4 = 1.75.
        _mixer.TransitionToSnapshots(new[] { a, b }, new[] { 1f, 3f }, 0f);
        Assert.Equal(-16f, _music.volumeDb, 4);
        Assert.Equal(1.75f, _voice.pitch, 4);
        // Weights that sum to nothing change nothing.
        _mixer.TransitionToSnapshots(new[] { a }, new[] { 0f }, 0f);
        Assert.Equal(-16f, _music.volumeDb, 4);
    }

    [Fact]
    public void Listener_volume_scales_everything_and_pause_holds_every_voice()
    {
        var s = Source(Clip(1f));
        s.Play();
        Host.Step(10);
        AudioListener.volume = 0.5f;
        Host.Step();
        Assert.Equal(0.5f, Heard(s).Volume, 5);
        // The listener's volume is held between 0 and 1, and goes back to 1 here so that the pause
        // checks start from the normal level.
        AudioListener.volume = 3f;
        Assert.Equal(1f, AudioListener.volume);
        AudioListener.volume = -1f;
        Assert.Equal(0f, AudioListener.volume);
        AudioListener.volume = 1f;

        float before = s.time;
        AudioListener.pause = true;
        // Started during the pause: it must get no voice and no entry among the starts until the
        // pause ends.
        var late = Source(Clip(1f, "late"));
        late.Play();
        Host.Step(30);
        Assert.Empty(AudioOutput.voices);
        Assert.Equal(before, s.time);
        // Pausing the listener freezes a source's time, yet the source still counts as playing.
        Assert.True(s.isPlaying);
        Assert.DoesNotContain(AudioOutput.started, v => v.Source == late);

        AudioListener.pause = false;
        Host.Step();
        // Just one frame has been added, so the half second of pause is not caught up. The late
        // source begins at its start for the same reason.
        Assert.Equal(before + 1 / 60f, s.time, 4);
        Assert.Equal(0f, Heard(late).Time, 4);
        Assert.Contains(AudioOutput.started, v => v.Source == late);
    }

    [Fact]
    public void Without_an_enabled_listener_nothing_is_heard_and_that_is_said_once()
    {
        _listener.enabled = false;
        var s = Source();
        s.Play();
        Host.Step(5);
        // The voice stays in the list at volume 0, so its playback goes on and it is audible again
        // as soon as the listener returns.
        Assert.Equal(0f, Heard(s).Volume);
        // Five frames passed without a listener, but the warning may appear only once.
        Assert.Single(Log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("listener"));
        _listener.enabled = true;
        Host.Step();
        Assert.Equal(1f, Heard(s).Volume);
    }

    /// <summary>
    /// With limits 2 and 12, logarithmic falloff is 2 / distance and stops falling at 12. Linear
    /// falloff is (12 - distance) / 10, so 7 gives 0.5. The blend mixes the result with full
    /// volume: at 12 a blend of 0.5 gives 0.5. The custom curve is read at distance / 12, so 3
    /// reads it at 0.25 and gives 0.75.
    /// </summary>
    public static TheoryData<string, AudioRolloffMode, float, float, float> Rolloffs => new()
    {
        // name, mode, distance, spatial blend, expected attenuation (min 2, max 12)
        { "log inside the near limit", AudioRolloffMode.Logarithmic, 1f, 1f, 1f },
        { "log at twice the near limit", AudioRolloffMode.Logarithmic, 4f, 1f, 0.5f },
        { "log at ten times", AudioRolloffMode.Logarithmic, 20f * 0.5f, 1f, 0.2f },
        { "log beyond the far limit holds", AudioRolloffMode.Logarithmic, 100f, 1f, 2f / 12f },
        { "linear half way", AudioRolloffMode.Linear, 7f, 1f, 0.5f },
        { "linear at the far limit", AudioRolloffMode.Linear, 12f, 1f, 0f },
        { "linear beyond", AudioRolloffMode.Linear, 40f, 1f, 0f },
        { "half 3D blends with the flat sound", AudioRolloffMode.Linear, 12f, 0.5f, 0.5f },
        { "flat ignores distance", AudioRolloffMode.Linear, 40f, 0f, 1f },
        { "custom curve at a quarter of the far limit", AudioRolloffMode.Custom, 3f, 1f, 0.75f },
    };

    [Theory]
    [MemberData(nameof(Rolloffs))]
    public void Sources_in_3D_fall_off_with_their_distance_to_the_listener(string name, AudioRolloffMode mode, float distance, float blend, float expected)
    {
        // Away from the origin, so a falloff measured from the world's centre instead of the
        // listener would give other values.
        _listener.transform.position = new Vector3(5f, 1f, -3f);
        var s = Source(at: new Vector3(5f, 1f, -3f + distance));
        s.spatialBlend = blend;
        s.rolloffMode = mode;
        s.minDistance = 2f;
        s.maxDistance = 12f;
        // Tangents of -1 make this a straight line from 1 to 0. It is set in each row but only
        // counts in Custom mode.
        s.customRolloff = new AnimationCurve(new Keyframe(0f, 1f, -1f, -1f), new Keyframe(1f, 0f, -1f, -1f));
        s.Play();
        Host.Step();
        var heard = Heard(s);
        Assert.True(MathF.Abs(expected - heard.Volume) < 1e-3f, $"{name}: heard {heard.Volume}, expected {expected}");
    }

    [Fact]
    public void A_3D_source_pans_by_the_listeners_right_side()
    {
        // A quarter turn about the vertical axis takes the listener's right away from the world's
        // X axis, so panning by world position would fail.
        _listener.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var right = _listener.transform.right;
        var r = Source(at: right * 3f);
        var l = Source(at: -right * 3f);
        // Stands on the right like the first source but keeps its default blend, so its pan comes
        // from panStereo and not from its place.
        var flat = Source(at: right * 3f);
        r.spatialBlend = l.spatialBlend = 1f;
        flat.panStereo = -0.5f;
        r.Play(); l.Play(); flat.Play();
        Host.Step();
        Assert.Equal((1f, -1f, -0.5f), (Heard(r).Pan, Heard(l).Pan, Heard(flat).Pan));
    }

    [Fact]
    public void One_shots_overlap_on_one_source_and_end_on_their_own()
    {
        var s = Source(Clip(1f, "main"));
        s.volume = 0.8f;
        var shot = Clip(0.5f, "shot");
        s.PlayOneShot(shot);
        Host.Step(6);
        s.PlayOneShot(shot, 0.5f);
        Host.Step(6);
        // The scale is held at 1 before it multiplies: the shot sounds at 0.8, where an unheld
        // scale would give 1.6 and end at full volume.
        s.PlayOneShot(shot, 2f);
        Host.Step();
        var heard = AudioOutput.voices.Where(v => v.Source == s).ToArray();
        Assert.Equal(3, heard.Length);
        Assert.All(heard, v => Assert.True(v.OneShot));
        Assert.Equal(new[] { 0.8f, 0.4f, 0.8f }, heard.Select(v => v.Volume));
        // Step 13 has just run. The shots were first heard on steps 1, 7 and 13, so they are 12, 6
        // and 0 frames old.
        Assert.Equal(new[] { 12 / 60f, 6 / 60f, 0f }, heard.Select(v => v.Time), new FloatNear(1e-4f));
        Assert.True(s.isPlaying);
        // The first ends half a second after it began; the others follow.
        Host.Step(30 - 13 + 1);
        // This is step 31, where the first shot has played its 30 frames and is gone.
        Assert.Equal(2, AudioOutput.voices.Count);
        // The remaining shots end on steps 37 and 43, and this reaches step 43.
        Host.Step(12);
        Assert.Empty(AudioOutput.voices);
        Assert.False(s.isPlaying);

        s.PlayOneShot(shot);
        s.PlayOneShot(shot);
        Host.Step();
        // Stop also ends one-shots, including several on the same source.
        s.Stop();
        Host.Step();
        Assert.Empty(AudioOutput.voices);
    }

    [Fact]
    public void A_delayed_play_is_playing_at_once_and_sounds_after_its_delay()
    {
        var s = Source();
        s.PlayDelayed(0.5f);
        Assert.True(s.isPlaying);
        // The delay is counted from the first step: it falls due at 1/60 + 30/60, so 30 steps are
        // still silent and the next one is heard, at time 0.
        Host.Step(30);
        Assert.Empty(AudioOutput.voices);
        Host.Step();
        var heard = Heard(s);
        Assert.Equal(0f, heard.Time);
        Assert.Equal(31 / 60f, heard.StartTime, 4);
        Assert.Equal(0.5f, heard.StartTime - 1 / 60f, 4);
    }

    [Fact]
    public void Pitch_sets_the_rate_and_multiplies_with_the_group_pitch()
    {
        var s = Source(Clip(1f), _voice);
        s.pitch = 2f;
        s.Play();
        Host.Step(11);
        Assert.Equal(2f, Heard(s).Pitch);
        // Eleven steps make ten advances, each of 2/60 s at pitch 2.
        Assert.Equal(20 / 60f, s.time, 4);
        _mixer.SetFloat("VoicePitch", 0.5f);
        Host.Step();
        Assert.Equal(1f, Heard(s).Pitch);
        // The 1 s clip ends after 0.5 s at pitch 2 (less the last frame at the group's pitch).
        _mixer.ClearFloat("VoicePitch");
        // These steps bring the clip to 59/60 s, just inside its one second. The next adds 2/60
        // and passes the end.
        Host.Step(19);
        Assert.True(s.isPlaying);
        Host.Step();
        Assert.False(s.isPlaying);
        // Pitch is held between 0 and 3, so a negative value cannot play a clip backwards.
        Assert.Equal((0f, 3f), (ClampPitch(-1f), ClampPitch(9f)));
    }

    private static float ClampPitch(float p)
    {
        var s = Source();
        s.pitch = p;
        return s.pitch;
    }

    [Fact]
    public void A_looping_clip_wraps_and_a_plain_one_ends()
    {
        var looping = Source(Clip(0.5f));
        looping.loop = true;
        var plain = Source(Clip(0.5f));
        looping.Play();
        plain.Play();
        // The clip is 30 frames long and the first step stands at 0, so step 31 is where the plain
        // source ends and the looping one wraps.
        Host.Step(31);
        Assert.True(looping.isPlaying);
        Assert.False(plain.isPlaying);
        Host.Step(45);
        // 75 frames have been played, 1.25 s; taking off two clip lengths leaves 0.25 s.
        Assert.Equal(45 / 60f - 0.5f + 30 / 60f - 0.5f, looping.time, 3);
        // Wrapping is not a new start, so two wraps leave the single entry from Play.
        Assert.Single(AudioOutput.started, v => v.Source == looping);
    }

    [Fact]
    public void A_source_or_clip_destroyed_while_playing_falls_silent_without_faults()
    {
        var a = Source();
        var b = Source(Clip(1f, "doomed"));
        var c = Source();
        a.Play(); b.Play(); c.Play();
        Host.Step();
        // One source loses its object and another only its clip, while the third goes on and shows
        // that the rest of the mix is untouched.
        Object.Destroy(a.gameObject);
        Object.Destroy(b.clip);
        Host.Step(2);
        Assert.Equal(new[] { c }, AudioOutput.voices.Select(v => v.Source));
        // Deactivating the object stops the source itself, so it no longer counts as playing.
        c.gameObject.SetActive(false);
        Host.Step();
        Assert.Empty(AudioOutput.voices);
        Assert.False(c.isPlaying);
        Assert.DoesNotContain(Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void Source_values_are_clamped_and_mute_silences()
    {
        var s = Source();
        (s.volume, s.spatialBlend, s.panStereo) = (2f, -1f, 5f);
        Assert.Equal((1f, 0f, 1f), (s.volume, s.spatialBlend, s.panStereo));
        // NaN needs its own check, since an ordinary clamp passes it through; here it becomes 0.
        s.volume = float.NaN;
        Assert.Equal(0f, s.volume);
        s.volume = 1f;
        s.mute = true;
        s.Play();
        Host.Step();
        // A muted source keeps its voice, at volume 0.
        Assert.Equal(0f, Heard(s).Volume);
    }

    [Fact]
    public void Play_on_awake_starts_when_enabled_and_a_new_clip_stops_the_old()
    {
        var go = new GameObject("auto");
        // Inactive while the clip is assigned, so enabling the object is what starts playback.
        // playOnAwake is left at its default, which this test relies on.
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.clip = Clip(1f, "first");
        go.SetActive(true);
        Host.Step();
        Assert.Equal("first", Heard(s).Clip.name);
        s.clip = Clip(1f, "second");
        // Assigning another clip ends playback at once, and the new one waits for its own Play.
        Assert.False(s.isPlaying);
        s.Play();
        Host.Step();
        Assert.Equal("second", Heard(s).Clip.name);
    }

    [Fact]
    public void Mixers_route_into_other_mixers_and_refuse_loops()
    {
        Log.Expect("cannot play into its own group");
        var ui = new AudioMixer("UISounds");
        var generic = ui.AddGroup("GenericUISounds");
        // Links the two trees: the source now passes through GenericUISounds, the UISounds master,
        // UserSounds and Master, so halving UserSounds halves it.
        ui.outputAudioMixerGroup = _sounds;
        _mixer.SetFloat("SoundVolume", Half);
        var s = Source(group: generic);
        s.Play();
        Host.Step();
        Assert.Equal(0.5f, Heard(s).Volume, 3);

        // The generic group already leads into this mixer, so this route would close a circle. It
        // is refused: the output stays null and one error is logged.
        _mixer.outputAudioMixerGroup = generic;
        Assert.Null(_mixer.outputAudioMixerGroup);
        Assert.Single(Log.Entries, e => e.Type == LogType.Error);
        // The search ignores case and looks at the whole path, so Voice matches through its
        // parent's name.
        Assert.Equal(new[] { "Master/UserSounds", "Master/UserSounds/Voice" }, _mixer.FindMatchingGroups("usersounds").Select(g => g.path));
        Assert.Equal(4, _mixer.FindMatchingGroups("").Length);
    }

    /// <summary>
    /// Lets sequences of times be compared within a tolerance. The constant hash keeps the rule
    /// that values counted as equal have equal hashes.
    /// </summary>
    private sealed class FloatNear(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;
        public int GetHashCode(float obj) => 0;
    }
}

[Collection("Allocation measurements")]
public class AudioAllocationTests : HostTest
{
    [Fact]
    public void Sixty_four_voices_through_groups_and_a_running_snapshot_allocate_nothing_a_frame()
    {
        var mixer = new AudioMixer("Master");
        var sounds = mixer.AddGroup("UserSounds");
        var voice = mixer.AddGroup("Voice", sounds);
        mixer.ExposeParameter("SoundVolume", sounds, AudioGroupParameter.Volume);
        mixer.AddSnapshot("Default");
        var quiet = mixer.AddSnapshot("Quiet");
        quiet.SetValue(voice, AudioGroupParameter.Volume, -20f);
        new GameObject("ear").AddComponent<AudioListener>();
        // Half a second long, so the loops wrap within the measured steps and wrapping is covered
        // too.
        var clip = AudioClip.Create("loop", 500, 1, 1000);
        var sources = new List<AudioSource>();
        for (int i = 0; i < 64; i++)
        {
            var go = new GameObject("s" + i);
            go.transform.position = new System.Numerics.Vector3(i, 0f, 0f);
            // The settings alternate flat and 3D sources and send every third one straight to the
            // parent group, so the measurement crosses these different paths.
            var s = go.AddComponent<AudioSource>();
            (s.clip, s.loop, s.spatialBlend, s.outputAudioMixerGroup) = (clip, true, i % 2, i % 3 == 0 ? sounds : voice);
            s.Play();
            sources.Add(s);
        }
        // Runs the mix in first, so that work done once at the start stays out of the count.
        Host.Step(30);
        // Ten seconds are 600 frames, which keeps the fade moving into the measurement; the two
        // steps after it take its beginning out of the count.
        quiet.TransitionTo(10f);
        Host.Step(2);

        Assert.Equal(0, SteadyState.FewestBytes(() => Host.Step(100)));
        Assert.Equal(64, AudioOutput.voices.Count);
        // A level below -0.1 dB proves that the transition really moved while frames were
        // measured.
        Assert.InRange(voice.volumeDb, -20f, -0.1f);
    }
}
