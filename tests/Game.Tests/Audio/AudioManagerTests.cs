/*
 * Checks the core audio manager: how volumes are stored, saved and turned into mixer decibels, how
 * the listener fades and follows its anchor, and how mixers, groups and snapshots are found by
 * name. Tests of start-up load a whole core through LoadedCore, and whatever start-up reads, such
 * as saved volumes or the shipped mixers, must be arranged before that call. Tests of the volume
 * arithmetic and setters use BareManager, which needs no load and records its hook calls. The
 * errors a test provokes are announced with LogLines.Expect before the action that logs them.
 */
using Critterfold.ContentBuild.Audio;
using Critterfold.Engine.Audio;
using Critterfold.Tests.Content;
using Critterfold.Tests.CoreFramework;

namespace Critterfold.Tests.Audio;

public sealed class AudioManagerTests : CoreFixture
{
    /// <summary>
    /// Records each hook call with its value, in order, so a test can tell a write that changed the
    /// volume from one that repeated it.
    /// </summary>
    private sealed class CountingAudioManager : CoreAudioManager
    {
        public readonly List<(string Which, float Value)> hooks = new();
        public override void MusicVolumeChanged(float inVolume) => hooks.Add(("music", inVolume));
        public override void SoundVolumeChanged(float inVolume) => hooks.Add(("sound", inVolume));
    }

    /// <summary>
    /// Starts the main core and steps the host until it reports loaded, failing the test if the
    /// limit runs out. Saved values and bundle changes have to be in place before this call,
    /// because start-up reads them.
    /// </summary>
    private Core LoadedCore()
    {
        var core = TestManifest.StartMainCore();
        Assert.True(Host.StepUntil(() => Core.Loaded, 60));
        return core;
    }

    /// <summary>
    /// Gives a manager the two mixer groups by hand, in place of the start-up that would otherwise
    /// look them up. Without a group, the volume parameters read 0 whatever the volume is.
    /// </summary>
    private CountingAudioManager BareManager()
    {
        var m = MakeOff<CountingAudioManager>("audio");
        var master = MasterMixer;
        m.musicMixerGroup = master.FindGroup("Master/UserMusic");
        m.sfxMixerGroup = master.FindGroup("Master/UserSounds");
        return m;
    }

    [Fact]
    public void A_fresh_install_reads_full_volumes_saves_them_and_sets_both_parameters_to_0_dB()
    {
        var audio = LoadedCore().frolixAudioManager!;
        var store = CoreLocalSaveManager.instance;

        Assert.Equal((1f, 1f), (audio.MusicVolume, audio.SoundVolume));
        // The -1 fallback tells a saved 1 from a missing entry, so this proves that a fresh
        // install writes its defaults to the store.
        Assert.Equal((1f, 1f), (store.GetFloat("MusicVolume", -1f), store.GetFloat("SoundVolume", -1f)));
        Assert.Equal((0f, 0f), (audio.musicMixerVol, audio.soundMixerVol));
        Assert.Equal(("UserMusic", "UserSounds", "GenericUISounds"),
            (audio.musicMixerGroup?.name, audio.sfxMixerGroup?.name, audio.uiMixerGroup?.name));
        Assert.Same(audio.musicMixerGroup, CoreAudioManager.MasterMusicMixerGroup);
        var listener = audio._listener!;
        // The manager makes its own listener object as a child of itself.
        Assert.Equal(("AudioListener", audio.transform), (listener.gameObject.name, listener.transform.parent));
        Assert.DoesNotContain(LogLines.OfType(LogType.Error), e => true);
    }

    [Fact]
    public void Saved_volumes_are_applied_at_start_up()
    {
        // Written before the core starts, since the manager reads them while starting. On the
        // default range 0.25 gives -80 + 0.25 × 80 = -60 dB, and 0 gives the bottom of the range.
        CoreLocalSaveManager.instance.SetFloat("MusicVolume", 0f);
        CoreLocalSaveManager.instance.SetFloat("SoundVolume", 0.25f);
        var audio = LoadedCore().frolixAudioManager!;
        Assert.Equal((0f, 0.25f), (audio.MusicVolume, audio.SoundVolume));
        Assert.Equal((-80f, -60f), (audio.musicMixerVol, audio.soundMixerVol));
    }

    /// <summary>
    /// The level is min + v × (max - min), with v held between 0 and 1. The last row gives -60 +
    /// 0.25 × 66 = -43.5, and volumes of -0.5 and 3 land on the two ends of the range.
    /// </summary>
    [Theory]
    [InlineData(-80f, 0f, 0f, -80f)]
    [InlineData(-80f, 0f, 0.5f, -40f)]
    [InlineData(-80f, 0f, 1f, 0f)]
    [InlineData(-80f, 0f, -0.5f, -80f)]
    [InlineData(-80f, 0f, 3f, 0f)]
    [InlineData(-60f, 6f, 0.25f, -43.5f)]
    public void Volume_maps_across_the_curve_onto_the_dB_range(float min, float max, float volume, float db)
    {
        var m = BareManager();
        (m._volumeMin, m._volumeMax) = (min, max);
        Assert.Equal(db, m.VolumeInDb(volume), 3);
    }

    [Fact]
    public void The_curve_shapes_the_mapping_and_its_value_is_clamped()
    {
        var m = BareManager();
        // The curve is applied first and its result clamped to 0..1 before it is spread over the
        // range. A volume of 0.5 gives -1 + 0.5 × 3 = 0.5 and so -40 dB, while the curve's -1 and
        // 2 are cut to 0 and 1.
        m.volumeAdjustCurve = AnimationCurve.Linear(0f, -1f, 1f, 2f); // 0 → -1, 1/3 → 0, 2/3 → 1, 1 → 2
        var expected = new[] { -80f, -80f, -40f, 0f, 0f };
        var actual = new[] { 0f, 1f / 3f, 0.5f, 2f / 3f, 1f }.Select(m.VolumeInDb).ToArray();
        // Compared one by one to three decimals, as a third has no exact float value.
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], actual[i], 3);
    }

    [Theory]
    [InlineData("music")]
    [InlineData("sound")]
    public void A_volume_write_calls_its_hook_only_on_change_but_always_saves_and_sets_the_parameter(string which)
    {
        var m = BareManager();
        var store = CoreLocalSaveManager.instance;
        string key = which == "music" ? "MusicVolume" : "SoundVolume";
        // These local functions let one body test both volumes. Other reads the opposite
        // parameter, to show that a write to one bus leaves the other alone.
        void Write(float v) { if (which == "music") m.MusicVolume = v; else m.SoundVolume = v; }
        float Db() => which == "music" ? m.musicMixerVol : m.soundMixerVol;
        float Other() => which == "music" ? m.soundMixerVol : m.musicMixerVol;

        int flushes = store.flushCount;
        Write(0f);
        Assert.Equal((-80f, 0f, 0f, flushes + 1), (Db(), Other(), store.GetFloat(key, -1f), store.flushCount));
        // Repeats the value already set: it must add no hook call, yet still save. Three writes
        // therefore give two hooks and three flushes.
        Write(0f);
        Write(1f);
        Assert.Equal(new[] { (which, 0f), (which, 1f) }, m.hooks);
        Assert.Equal((0f, 1f, flushes + 3), (Db(), store.GetFloat(key, -1f), store.flushCount));

        Write(0.2f);
        // Reopening the file replaces the values in memory, so the 0.2 read next can only have
        // come from a write that was flushed.
        PlayerPrefs.Open(PlayerPrefs.FilePath); // what reached the disk
        Assert.Equal(0.2f, store.GetFloat(key, -1f));
    }

    [Fact]
    public void Without_a_group_a_volume_is_still_stored_and_saved_and_the_parameter_reads_0()
    {
        // No groups are assigned here, so there is no mixer parameter to set. The write must still
        // reach the field and the store without an exception.
        var m = MakeOff<CountingAudioManager>("audio");
        m.MusicVolume = 0.5f;
        Assert.Equal((0.5f, 0.5f, 0f), (m.MusicVolume, CoreLocalSaveManager.instance.GetFloat("MusicVolume", -1f), m.musicMixerVol));
    }

    [Fact]
    public void Movie_start_silences_both_parameters_and_movie_end_restores_the_stored_volumes()
    {
        var audio = LoadedCore().frolixAudioManager!;
        // A sound volume other than the default shows that the end of the movie restores each bus
        // from its own stored value: 0.5 gives -80 + 0.5 × 80 = -40 dB, and music at 1 gives 0 dB.
        audio.SoundVolume = 0.5f;
        CoreAudioManager.AdjustVolumeForMovieStart();
        Assert.Equal((-80f, -80f, 1f, 0.5f), (audio.musicMixerVol, audio.soundMixerVol, audio.MusicVolume, audio.SoundVolume));
        CoreAudioManager.AdjustVolumeForMovieEnd();
        Assert.Equal((0f, -40f), (audio.musicMixerVol, audio.soundMixerVol));
    }

    [Fact]
    public void Start_up_routes_through_the_mixers_the_cache_loads_and_the_director_pauses_on_that_master()
    {
        // The game's director, whose template names its snapshots; its clips ship so its preload finds them.
        TestBundles.Ship(SoundList.All().Select(sound => TestClips.Bundle(sound.Path, 0.1f)));
        // The callback swaps in the director's template before the core starts, so the manager
        // created at start-up is the game's director with its snapshot lists.
        var core = TestManifest.StartMainCore(c => c.frolixAudioManager = AudioContent.DirectorTemplate());
        Assert.True(Host.StepUntil(() => Core.Loaded, 60));
        var audio = core.frolixAudioManager!;
        var master = audio.masterMixer!;
        // Both came through the asset cache, which holds them for the audio manager.
        Assert.True(core.objectCacheManager!.Holds(master, audio.gameObject));
        Assert.True(core.objectCacheManager.Holds(audio.uiMixerGroup!.audioMixer, audio.gameObject));
        Assert.Equal(("Master", "UISounds"), (master.name, audio.uiMixerGroup.audioMixer.name));
        Assert.Same(master.FindGroup("Master/UserMusic"), audio.musicMixerGroup);
        Assert.Same(master.FindGroup("Master/UserSounds"), audio.sfxMixerGroup);
        // The template named its snapshots on the layout; the director holds those of the loaded mixer.
        Assert.NotEmpty(audio._pausedSnapshots);
        // Snapshots belong to one mixer instance, so those named in the template have to be
        // replaced by the ones of the loaded master. A leftover from the layout would fail the
        // reference check.
        Assert.All(audio._defaultSnapshots.Concat(audio._pausedSnapshots), s => Assert.Same(master, s!.audioMixer));
        Assert.Empty(LogLines.OfType(LogType.Error));
    }

    [Fact]
    public void Mixers_that_do_not_load_leave_the_groups_unset_with_their_lines_and_the_core_still_loads()
    {
        // Both mixers are taken off the list before the core starts, so the start-up requests for
        // them fail. Each failed request logs two lines, and each group that cannot then be found
        // logs one more.
        TestBundles.Unlist(CoreAudioManager.MasterMixerPath);
        TestBundles.Unlist(CoreAudioManager.UIMixerPath);
        foreach (var path in new[] { CoreAudioManager.MasterMixerPath, CoreAudioManager.UIMixerPath })
        {
            LogLines.Expect("Unable to find manifest def with path: " + path);
            LogLines.Expect("Can't find manifestdef for " + path);
        }
        foreach (var group in new[] { "UserMusic", "UserSounds", "GenericUISounds" }) LogLines.Expect("cAudioMixerGroup is NULL " + group);
        // LoadedCore also asserts that the load completes, which is the proof that missing mixers
        // do not hold up the core.
        var audio = LoadedCore().frolixAudioManager!;
        Assert.Null(audio.masterMixer);
        Assert.Equal((null, null, null), (audio.musicMixerGroup, audio.sfxMixerGroup, audio.uiMixerGroup));
        var errors = LogLines.OfType(LogType.Error).Select(e => e.Message).ToList();
        Assert.Contains("Unable to find manifest def with path: " + CoreAudioManager.MasterMixerPath, errors);
        Assert.Contains("Unable to find manifest def with path: " + CoreAudioManager.UIMixerPath, errors);
        Assert.Contains("cAudioMixerGroup is NULL UserMusic", errors);
        Assert.Contains("cAudioMixerGroup is NULL UserSounds", errors);
        Assert.Contains("cAudioMixerGroup is NULL GenericUISounds", errors);
    }

    [Fact]
    public void A_missing_global_group_logs_its_name_as_an_error()
    {
        LogLines.Expect("cAudioMixerGroup is NULL GenericUISounds");
        LogLines.Expect("cAudioMixerGroup is NULL UserMusic");
        // Covers both ways to find no group: a mixer that lacks it, and no mixer at all. Both
        // answer null and log the name asked for.
        Assert.Null(CoreAudioManager.GetGlobalMixerGroup(new AudioMixer("Other"), "UserMusic"));
        Assert.Null(CoreAudioManager.GetGlobalMixerGroup(null, "GenericUISounds"));
        var mixer = new AudioMixer("M");
        // The longer name is added first, so a look-up that took the first partial match would
        // return the wrong group.
        mixer.AddGroup("UserMusicLoud");
        var exact = mixer.AddGroup("UserMusic");
        Assert.Same(exact, CoreAudioManager.GetGlobalMixerGroup(mixer, "UserMusic"));
        // The lines come in the order of the two calls, and the successful look-up adds none.
        Assert.Equal(new[] { "cAudioMixerGroup is NULL UserMusic", "cAudioMixerGroup is NULL GenericUISounds" },
            LogLines.OfType(LogType.Error).Select(e => e.Message));
    }

    // ---------------------------------------------------------------- listener fade and focus

    [Fact]
    public void After_a_load_the_listener_rises_linearly_over_one_second_of_game_time_and_the_loading_ui_closing_restarts_it()
    {
        // The counts below rest on 60 steps to a second, so 30 steps of a one-second linear rise
        // give 0.5.
        LoadedCore();
        CoreMessageManager.SendMessage(CoreEventID.OnLoadingStart);
        Assert.Equal(0f, AudioListener.volume);
        Host.Step(5);
        Assert.Equal(0f, AudioListener.volume); // no fade until the load finishes

        CoreMessageManager.SendMessage(CoreEventID.OnLoadingFinish);
        Host.Step(30);
        Assert.Equal(0.5f, AudioListener.volume, 2);
        // Sent halfway up to tell a restart from a continuation: after 15 more steps a restarted
        // fade is at 0.25, while one that carried on would be at 0.75.
        CoreMessageManager.SendMessage(CoreEventID.OnLoadingUIClosed);
        Host.Step(15);
        Assert.Equal(0.25f, AudioListener.volume, 2);

        Time.timeScale = 0f;
        Host.Step(30);
        Assert.Equal(0.25f, AudioListener.volume, 2); // a frozen clock holds the fade
        Time.timeScale = 1f;
        // The fade resumes from 0.25, and 45 steps add the missing 0.75. The ten steps after that
        // check that the volume stays at 1 and does not overshoot.
        Host.Step(45);
        Assert.Equal(1f, AudioListener.volume, 3);
        Host.Step(10);
        Assert.Equal(1f, AudioListener.volume);
    }

    [Fact]
    public void Losing_focus_silences_the_listener_at_once_and_regaining_it_restores_full_volume()
    {
        // No step is taken between the focus change and each check, so the volume must be set in
        // the focus handler itself and not by a fade.
        LoadedCore();
        Host.SimulateFocus(false);
        Assert.Equal(0f, AudioListener.volume);
        Host.SimulateFocus(true);
        Assert.Equal(1f, AudioListener.volume);
    }

    [Fact]
    public void The_listener_follows_the_last_anchor_and_its_rotation_only_when_asked()
    {
        var audio = LoadedCore().frolixAudioManager!;
        var anchor = new GameObject("camera").AddComponent<CoreAudioListener>();
        var turn = Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f);
        anchor.transform.position = new Vector3(3f, 2f, -7f);
        anchor.transform.rotation = turn;
        Host.Step(2);
        var listener = audio._listener!.transform;
        Assert.Equal(new Vector3(3f, 2f, -7f), listener.position);
        // The position is followed by default but the turn is not. The anchor is rotated by one
        // radian so that the two rotations cannot match by chance.
        Assert.NotEqual(turn, listener.rotation);

        anchor.matchRotation = true;
        Host.Step();
        Assert.Equal(turn, listener.rotation);

        // Destroy takes effect at the end of the frame, hence the step before checking that the
        // static reference to the anchor was cleared.
        Object.Destroy(anchor.gameObject);
        Host.Step();
        Assert.Null(CoreAudioListener._instance);
    }

    // ---------------------------------------------------------------- mixers by name

    [Theory]
    [InlineData("UISounds", "Audio/Mixers/AaaGlobal/UISounds")]
    [InlineData("Master", "Audio/Mixers/AaaGlobal/Master")]
    [InlineData("Ambience", "Audio/Mixers/Ambience")]
    [InlineData("", "Audio/Mixers/")]
    public void Mixer_names_become_asset_paths(string name, string path) =>
        Assert.Equal(path, CoreAudioManager.MixerPath(name));

    [Fact]
    public void GetMixer_answers_the_group_then_the_mixer_and_none_for_what_does_not_load()
    {
        var core = LoadedCore();
        var cache = core.objectCacheManager!;
        var written = new AudioMixer("Ambience");
        // WindLoud is added before Wind so that a match on part of the name would pick the wrong
        // group.
        written.AddGroup("WindLoud");
        written.AddGroup("Wind");
        written.AddSnapshot("Calm");
        TestBundles.Ship("Audio/Mixers/Ambience", written);

        var calls = new Dictionary<string, List<object?>>();
        // Both callbacks write to the same list, which therefore also records their order: the
        // group arrives first and the mixer second. A null answer is added as well, so an answer
        // of none can be told from no answer yet.
        void Ask(string name, string group)
        {
            var seen = calls[name + "|" + group] = new List<object?>();
            core.StartCoroutine(CoreAudioManager.GetMixer(name, group, null, m => seen.Add(m), g => seen.Add(g)));
        }
        Ask("Ambience", "Wind");
        Ask("Ambience", "Win"); // a partial name matches no group exactly
        Ask("", "Wind");
        Ask("../../Secrets", "Wind");
        AudioMixerSnapshot? calm = null, storm = null;
        int snapshots = 0;
        // The counter is needed because the Storm request answers null, which looks the same as
        // the variable's starting value.
        core.StartCoroutine(CoreAudioManager.ResolveMixerSnapshot("Ambience", "Calm", null, s => (calm, snapshots) = (s, snapshots + 1)));
        core.StartCoroutine(CoreAudioManager.ResolveMixerSnapshot("Ambience", "Storm", null, s => (storm, snapshots) = (s, snapshots + 1)));
        // Waits for the number of answers and not for their values, so requests that find nothing
        // must still call back or the wait runs out.
        Assert.True(Host.StepUntil(() => calls.Values.All(c => c.Count == 2) && snapshots == 2, 30));

        var mixer = Assert.IsType<AudioMixer>(calls["Ambience|Wind"][1]);
        var wind = mixer.FindGroup("Master/Wind");
        Assert.NotNull(wind);
        Assert.Equal(new object?[] { wind, mixer }, calls["Ambience|Wind"]);
        // When only the group name is wrong, the mixer is still handed over. When the mixer name
        // is empty or climbs out of the folder, both answers are null.
        Assert.Equal(new object?[] { null, mixer }, calls["Ambience|Win"]);
        Assert.Equal(new object?[] { null, null }, calls["|Wind"]);
        Assert.Equal(new object?[] { null, null }, calls["../../Secrets|Wind"]);
        Assert.NotNull(calm);
        // The snapshot must come from the same loaded mixer that GetMixer answered with, and not
        // from a second copy.
        Assert.Same(mixer.FindSnapshot("Calm"), calm);
        Assert.Null(storm);
        // Names that leave the mixer folder, or name none, are never asked for: nothing ships there, so a
        // request would have logged its missing row.
        Assert.DoesNotContain(LogLines.OfType(LogType.Error), e => e.Message.Contains("find manifest def", StringComparison.Ordinal));
    }
}
