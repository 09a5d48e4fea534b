/*
 * Exercises four parts of the audio code: random clip sets, audio events, automation of mixer
 * parameters, and triggers. The tests build components in code, step the host so that set-up and
 * loading can finish, then read the started clips, mixer values or logged errors. The constructor
 * ships the step clips that the random-set tests share, while event, UI and trigger tests add
 * clips of their own. Components that need their fields filled before they wake are made switched
 * off and activated afterwards.
 */
using Critterfold.Engine.Audio;
using Critterfold.Tests.Content;

namespace Critterfold.Tests.Audio;

public sealed class RandomEventAutomationTests : AudioFixture
{
    /// <summary>
    /// The largest set a test here may ask for: Clips does not check its count, and a higher index
    /// would name a clip that the constructor never shipped.
    /// </summary>
    private const int StepClips = 4;

    // The sets' clips ship at the device's variant, as a built game's do: an enabled set loads every one.
    public RandomEventAutomationTests()
    {
        for (int i = 0; i < StepClips; i++)
        {
            TestBundles.Ship(TestClips.Bundle("Audio/SFX/Step" + i, 0.1f));
            Names.Add("Audio/SFX/Step" + i);
        }
    }

    /// <summary>
    /// Makes new clip entries on each call, with only the path filled in, so two sets share paths
    /// but not entries, and a loaded audioClip must come from the set itself.
    /// </summary>
    private static List<CoreAudioClip> Clips(int count) =>
        Enumerable.Range(0, count).Select(i => new CoreAudioClip { bundledAssetsAudioClipPath = "Audio/SFX/Step" + i }).ToList();

    /// <summary>A sound with a random set beside it; the set is initialised when it is enabled.</summary>
    private CoreAudioRandom RandomSound(int clips, int avoidLast, string name = "steps")
    {
        // Filled in by the set-up callback, which gives the component its clips and avoidLast
        // before the wait below.
        CoreAudioRandom? set = null;
        Sound(name, s =>
        {
            set = s.gameObject.AddComponent<CoreAudioRandom>();
            set._sounds = Clips(clips);
            set.avoidLast = avoidLast;
        });
        // The avoid queue is null until the set has initialised, so its presence shows that the
        // set is ready for callers, which read _audioSource and the clamped count straight away.
        Assert.True(Host.StepUntil(() => set!._clipsToAvoid != null, 10));
        return set!;
    }

    /// <summary>
    /// The third number is the smaller of avoidLast and the clip count less one: 3 clips with
    /// avoidLast 5 give 2, and 4 clips with avoidLast 1 give 1.
    /// </summary>
    [Theory]
    [InlineData(4, 1, 1)]
    [InlineData(3, 5, 2)] // clamped to count - 1
    [InlineData(1, 3, 0)] // nothing to avoid with one clip
    [InlineData(2, 0, 0)]
    public void Picks_never_repeat_one_of_the_last_avoided_clips(int clips, int avoidLast, int clamped)
    {
        var set = RandomSound(clips, avoidLast);
        var source = set._audioSource!;
        Assert.Equal(clamped, set._clampedAvoidLast);
        // Initialising has already picked a clip, so the list starts with that path, and the first
        // explicit pick must avoid it too.
        var picks = new List<string> { source.bundledAssetsAudioClipPath };
        for (int i = 0; i < 100; i++)
        {
            set.ChooseRandomClip(source);
            picks.Add(source.bundledAssetsAudioClipPath);
        }
        Assert.All(picks, p => Assert.StartsWith("Audio/SFX/Step", p));
        // Compares each pick with up to clamped picks before it. With clamped 2, pick 5 is checked
        // against picks 4 and 3, while pick 0 has nothing before it.
        for (int i = 0; i < picks.Count; i++)
            for (int back = 1; back <= clamped && back <= i; back++)
                Assert.NotEqual(picks[i - back], picks[i]);
        Assert.True(set._clipsToAvoid!.Count <= clamped);
        // Every clip the rules allow does come up.
        Assert.Equal(clips, picks.Distinct().Count());
    }

    [Fact]
    public void An_enabled_set_loads_each_of_its_clips_in_the_device_variant()
    {
        // Shipped at the device's variant only: a load of another would log its missing row and leave the clip unset.
        var set = RandomSound(3, 0);
        // Loading finishes over later frames, so the test waits for all three clips before it
        // compares them.
        Assert.True(Host.StepUntil(() => set._sounds.All(c => c.audioClip != null), 30));
        Assert.Equal(new[] { "Audio/SFX/Step0", "Audio/SFX/Step1", "Audio/SFX/Step2" }, set._sounds.Select(c => Names.PathOf(c.audioClip)));
        // The set itself, not its game object, is the holder the cache records for each clip.
        Assert.All(set._sounds, c => Assert.Contains(set, HoldersOf(c.bundledAssetsAudioClipPath + "/HQ")));
        Assert.Empty(MissingRows);
    }

    [Fact]
    public void A_smaller_set_copied_in_keeps_the_queue_but_always_leaves_a_clip_free()
    {
        var set = RandomSound(4, 3);
        var source = set._audioSource!;
        for (int i = 0; i < 5; i++) set.ChooseRandomClip(source); // the queue holds three indexes now
        // Two clips cannot satisfy the kept limit of three avoided indexes. The picks below show
        // that the set still finds a free clip, and that both clips keep coming up.
        var template = MakeOff<CoreAudioRandom>("one clip");
        template._sounds = Clips(2);
        template.avoidLast = 1;
        set.CopyFromPrefab(template);
        // The list is shared by reference, so a later change to the template's list also shows in
        // this set.
        Assert.Same(template._sounds, set._sounds);
        Assert.Equal(3, set._clampedAvoidLast); // made once and kept
        var picks = new List<string>();
        for (int i = 0; i < 20; i++)
        {
            set.ChooseRandomClip(source);
            picks.Add(source.bundledAssetsAudioClipPath);
        }
        Assert.All(picks, p => Assert.Contains(p, new[] { "Audio/SFX/Step0", "Audio/SFX/Step1" }));
        Assert.Contains("Audio/SFX/Step0", picks);
        Assert.Contains("Audio/SFX/Step1", picks);
    }

    [Fact]
    public void Picking_without_a_component_or_clips_logs_and_leaves_the_path()
    {
        // One expected error for each of the three calls below; the final comparison also fixes
        // their order: empty list, null list, null component.
        LogLines.Expect("_sounds.Count: 0");
        LogLines.Expect("_sounds is NULL");
        LogLines.Expect("ChooseRandomClip called with null CoreAudioSource.");
        var set = RandomSound(2, 1);
        var source = set._audioSource!;
        var before = source.bundledAssetsAudioClipPath;
        set._sounds = new List<CoreAudioClip>();
        set.ChooseRandomClip(source);
        set._sounds = null!;
        set.ChooseRandomClip(source);
        set.ChooseRandomClip(null);
        Assert.Equal(before, source.bundledAssetsAudioClipPath);
        Assert.Equal(new[] { "_sounds.Count: 0", "_sounds is NULL", "ChooseRandomClip called with null CoreAudioSource." },
            LogLines.OfType(LogType.Error).Select(e => e.Message).Where(m => m.Contains("_sounds") || m.Contains("ChooseRandomClip")));
    }

    [Fact]
    public void The_first_play_already_has_a_clip_and_each_play_picks_once_however_often_the_set_is_initialised()
    {
        foreach (var i in Enumerable.Range(0, 2)) Clip("Audio/SFX/Step" + i, 0.05f);
        var set = RandomSound(2, 1);
        var source = set._audioSource!;
        // With no minimum gap, the four plays below can all start although they are only a few
        // frames apart.
        source.minTimeBetweenPlays = 0f;
        // Enabling and each of the two calls load the set, in the device's variant.
        foreach (var c in set._sounds) c.audioClip = null;
        set.Initialize();
        Assert.True(Host.StepUntil(() => set._sounds.All(c => c.audioClip != null), 30));
        // Cleared again so that the next wait can only be met by the load that CopyFromPrefab
        // starts, not by clips left over from Initialize.
        foreach (var c in set._sounds) c.audioClip = null;
        set.CopyFromPrefab(set);
        Assert.True(Host.StepUntil(() => set._sounds.All(c => c.audioClip != null), 30));
        // A second listener would pick twice per play. With two clips avoiding the last one, that
        // goes from 0 to 1 and back to 0, so the same clip would be heard each time.
        Assert.Equal(1, source.OnPlayListenerCount);

        for (int i = 0; i < 4; i++)
        {
            source.Play(0f, "", "", "", 1f, null);
            Host.Step(4);
        }
        var heard = StartedClips();
        Assert.Equal(4, heard.Length);
        // Two clips avoiding the last one alternate, so one pick per play alternates the plays too.
        for (int i = 1; i < heard.Length; i++) Assert.NotEqual(heard[i - 1], heard[i]);
    }

    [Fact]
    public void A_ui_sound_with_a_random_set_gives_the_shared_component_its_set()
    {
        Clip("Audio/UI/Pop0", 0.05f);
        var audio = MainCore.frolixAudioManager!;
        // The shared source has no path and an empty random set, so whatever it plays has to come
        // from the button.
        audio.defaultAudioSource = Sound("shared", x => { x.minTimeBetweenPlays = 0f; x.gameObject.AddComponent<CoreAudioRandom>(); }, clipPath: "");
        var button = Sound("button", x =>
        {
            var set = x.gameObject.AddComponent<CoreAudioRandom>();
            set._sounds = new List<CoreAudioClip> { new() { bundledAssetsAudioClipPath = "Audio/UI/Pop0" } };
        }, clipPath: "Audio/UI/Ignored");
        // Gives both sounds frames to initialise before the play.
        Host.Step(3);
        CoreAudioManager.PlayUISound(button);
        Host.Step(4);
        Assert.Equal(new[] { "Audio/UI/Pop0" }, StartedClips());
        // The shared component takes over the button's list itself, not a copy. The path
        // "Audio/UI/Ignored" on the button's own source is never played.
        Assert.Same(button.GetComponent<CoreAudioRandom>()!._sounds, audio.defaultAudioSource.GetComponent<CoreAudioRandom>()!._sounds);
    }

    // ---------------------------------------------------------------- events

    /// <summary>A mixer shipped at its path; gives the copy the audio manager's look-up gets.</summary>
    private AudioMixer FxMixer()
    {
        // Only Calm moves the bus, to -20 dB, so the bus level tells whether that snapshot was
        // applied. Tests must read the returned mixer, because a transition acts on that copy and
        // not on this local one.
        var fx = new AudioMixer("Fx");
        var bus = fx.AddGroup("Bus");
        fx.AddSnapshot("Default");
        fx.AddSnapshot("Calm").SetValue(bus, AudioGroupParameter.Volume, -20f);
        return Shipped("Audio/Mixers/Fx", fx);
    }

    [Theory]
    [InlineData(true, -20f)]
    [InlineData(false, 0f)] // no snapshot reference: the mixer "" is looked up and nothing is applied
    public void An_event_transitions_its_snapshots_and_plays_only_the_sounds_with_a_path(bool withReference, float busDb)
    {
        var fx = FxMixer();
        Clip("Audio/SFX/Chime", 0.5f);
        Clip("Audio/SFX/Routed", 0.5f);
        var audio = MainCore.frolixAudioManager!;
        // The event's sounds all go through this one shared source, so it needs room for Chime and
        // Routed to sound together.
        audio.defaultAudioSource = Sound("shared", x => { x.minTimeBetweenPlays = 0f; x._simultaneousSoundsLimit = 3; }, clipPath: "");
        // The snapshot reference only leads to the mixer, and snapshotName chooses the target: the
        // reference is Default, yet the bus ends at Calm's -20 dB. The second sound has a group
        // but no path, so it must be skipped.
        var ev = new CoreAudioEvent
        {
            mixerSnapshots = new[] { new MixerSnapshotAction { snapshot = withReference ? fx.FindSnapshot("Default") : null, snapshotName = "Calm" } },
            soundsToPlay = new[]
            {
                new PlaySoundAction { audioClipBundledAssetPath = "Audio/SFX/Chime" },
                new PlaySoundAction { audioClipBundledAssetPath = "" , outputAudioMixerGroupName = "UserMusic", audioMixerName = "Master" },
                new PlaySoundAction { audioClipBundledAssetPath = "Audio/SFX/Routed", audioMixerName = "Master", outputAudioMixerGroupName = "UserMusic" },
            },
        };
        Host.Step(2);
        CoreAudioManager.ExecuteEvent(audio, ev);
        // A null event has to pass quietly; the exact list of started clips below would show any
        // extra sound.
        CoreAudioManager.ExecuteEvent(audio, null);
        Host.StepSeconds(0.7f);
        Assert.Equal(busDb, fx.FindGroup("Master/Bus")!.volumeDb, 1);
        // Chime names no group and comes out in UserSounds, while Routed goes to the group it
        // names.
        Assert.Equal(new[] { ("Audio/SFX/Chime", "UserSounds"), ("Audio/SFX/Routed", "UserMusic") },
            AudioOutput.started.Select(v => (Names.PathOf(v.Clip), v.Group!.name)));
    }

    // ---------------------------------------------------------------- automation

    private sealed class Engine : Component, IAudioDrivingProperties
    {
        /// <summary>
        /// Read again on each look-up, so the automation sees the current value.
        /// </summary>
        public float rpm;
        public readonly Gearbox gearbox = new();

        /// <summary>
        /// Returns false for an unknown name. For "gearbox" it hands back an object that answers
        /// look-ups itself, which lets a path such as "gearbox.gear" continue one step further.
        /// </summary>
        public bool TryGetAudioProperty(string inName, out object? outValue)
        {
            outValue = inName switch { "rpm" => rpm, "gearbox" => gearbox, _ => null };
            return outValue != null;
        }
    }

    private sealed class Gearbox : IAudioDrivingProperties
    {
        public int gear = 3;

        public bool TryGetAudioProperty(string inName, out object? outValue)
        {
            outValue = inName == "gear" ? gear : null;
            return outValue != null;
        }
    }

    /// <summary>
    /// The driving value becomes t between 0 and 1, then a level between -10 and 0 dB. An rpm of 5
    /// in 0 to 10 gives t 0.5 and -5 dB; gear 3 in 1 to 5 gives (3 - 1) / 4 = 0.5, also -5 dB.
    /// </summary>
    [Theory]
    [InlineData("rpm", 0f, 10f, 15f, 0f)]     // clamped to t = 1
    [InlineData("rpm", 0f, 10f, 5f, -5f)]
    [InlineData("rpm", 0f, 10f, -3f, -10f)]
    [InlineData("rpm", 2f, 2f, 7f, -10f)]     // equal limits: t = 0
    [InlineData("gearbox.gear", 1f, 5f, 0f, -5f)] // a nested value: gear 3
    [InlineData("gearbox.clutch", 0f, 1f, 0f, -80f)] // a missing step drives nothing
    [InlineData("horn", 0f, 1f, 0f, -80f)]
    public void Automation_maps_the_driving_range_onto_each_parameter(string path, float min, float max, float rpm, float expectedDb)
    {
        // The null entry among the driven parameters is reported on every drive; a property that drives nothing reports nothing.
        bool drove = expectedDb != -80f;
        if (drove) LogLines.Expect("DrivenAudioParameter is NULL");
        var mixer = new AudioMixer("Car");
        var motor = mixer.AddGroup("Motor");
        mixer.ExposeParameter("MotorVolume", motor, AudioGroupParameter.Volume);
        // A start level outside the driven range of -10 to 0 dB, so reading -80 at the end proves
        // that nothing was written.
        mixer.SetFloat("MotorVolume", -80f);
        var engine = new GameObject("car").AddComponent<Engine>();
        engine.rpm = rpm;
        var auto = MakeOff<CoreAudioAutomation>("auto");
        auto.componentThatWillDrive = engine;
        auto.propertyThatWillDrive = path;
        (auto.minForDrivingProperty, auto.maxForDrivingProperty) = (min, max);
        // The null comes first, so the motor is driven only if the loop carries on past it.
        auto.drivenProperties = new[]
        {
            null,
            new DrivenAudioParameter { targetMixerGroup = motor, audioPropertyThatWillBeDriven = "MotorVolume", minForAudioProperty = -10f, maxForAudioProperty = 0f },
        };
        // Activated last, when the component, path, limits and driven list are all in place.
        auto.gameObject.SetActive(true);
        Host.Step(3);
        Assert.True(mixer.GetFloat("MotorVolume", out var db));
        Assert.Equal(expectedDb, db, 3);
        Assert.Equal(drove, LogLines.OfType(LogType.Error).Any(e => e.Message == "DrivenAudioParameter is NULL"));
    }

    [Fact]
    public void A_driven_parameter_follows_its_curve_unclamped()
    {
        var mixer = new AudioMixer("Car");
        mixer.ExposeParameter("MotorPitch", mixer.AddGroup("Motor"), AudioGroupParameter.Pitch);
        var p = new DrivenAudioParameter
        {
            targetMixerGroup = mixer.FindGroup("Master/Motor"), audioPropertyThatWillBeDriven = "MotorPitch",
            minForAudioProperty = 1f, maxForAudioProperty = 2f, adjustmentCurve = AnimationCurve.Linear(0f, 0f, 1f, 1.5f),
        };
        // The curve gives 1.5 at input 1, so the pitch is 1 + 1.5 * (2 - 1) = 2.5. Clamping to
        // maxForAudioProperty would give 2.
        p.UpdateValue(1f);
        Assert.True(mixer.GetFloat("MotorPitch", out var pitch));
        Assert.Equal(2.5f, pitch, 3);
        new DrivenAudioParameter().UpdateValue(1f); // no group: nothing to drive
    }

    // ---------------------------------------------------------------- triggers

    [Fact]
    public void A_trigger_stops_its_other_sound_each_time_and_starts_its_own_only_when_silent()
    {
        // Five seconds outlast the few frames stepped below, so a sound that falls silent was
        // stopped and did not simply end.
        Clip("Audio/Ambience/Stream", 5f);
        Clip("Audio/Ambience/Wind", 5f);
        var stream = Sound("stream", x => x.minTimeBetweenPlays = 0f, clipPath: "Audio/Ambience/Stream");
        var wind = Sound("wind", x => x.minTimeBetweenPlays = 0f, clipPath: "Audio/Ambience/Wind");
        var trigger = MakeOff<CoreAudioTrigger>("gate");
        (trigger.audioSource, trigger.sourceToStop) = (stream, wind);
        trigger.gameObject.SetActive(true);
        Host.Step(2);

        for (int i = 0; i < 2; i++)
        {
            wind.Play(0f, "", "", "", 1f, null);
            Host.Step(4);
            Assert.True(wind.IsPlaying);
            // The trigger must work without reading the collider, which is null here.
            trigger.OnTriggerEnter(null!);
            // No frame is stepped in between: the stop has to take effect within the trigger call.
            Assert.False(wind.IsPlaying);
            Host.Step(4);
            Assert.True(stream.IsPlaying);
        }
        // The stream still plays on the second pass, so the trigger leaves it alone and it starts
        // once. The wind is stopped and played again in each pass, hence two starts.
        Assert.Equal(1, StartedClips().Count(c => c == "Audio/Ambience/Stream"));
        Assert.Equal(2, StartedClips().Count(c => c == "Audio/Ambience/Wind"));
    }
}
