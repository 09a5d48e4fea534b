/*
 * Drives the audio director with game messages and FrolixAudioManager's static calls, then checks
 * which clips began to sound, which still sound, and what the mixer and the director's fields
 * hold. A typical test takes a mark, sends a message, steps the host so that loads and playback
 * can happen, and compares the paths heard since that mark. Fades and crossfades are sampled
 * halfway through and again after their end. Many tests write the director's private fields first,
 * to reach a state without playing a whole game up to it.
 */
using Critterfold.Engine.Audio;

namespace Critterfold.Tests.Audio;

/// <summary>
/// xUnit builds a new instance for each test case, so the constructor clears the voice data before
/// each one and the exact lists of heard clips hold effects and music alone.
/// </summary>
[StartsFirst]
public sealed class AudioDirectorTests : DirectorFixture
{
    // The voice lines these plays also start are the voice tests' business.
    public AudioDirectorTests() => D._voData = null;

    /// <summary>
    /// Each row gives a message id, a factory and the paths expected in order. The factory delays
    /// building the message until the test body runs, after the fixture has been set up. Ids repeat
    /// where the payload decides the outcome: OnPlayerDamaged is heard for (false, true) and silent
    /// for (true, true), and SwipeRight shares SwipeLeft's clip.
    /// </summary>
    public static TheoryData<string, Func<Message>, string[]> Effects => new()
    {
        { "OnPounceEnded", () => new PounceEndedMessage(), new[] { "Audio/SFX/EndCutScene" } },
        { "OnEggSequenceEnded", () => new EggSequenceEndedMessage(), new[] { "Audio/SFX/EndCutScene" } },
        { "OnPounceStarted", () => new PounceStartedMessage(null), new[] { "Audio/SFX/PounceSequenceSfx", "Audio/Music/PounceSequence" } },
        { "OnEggCollected", () => new EggCollectedMessage(null), new[] { "Audio/SFX/EggSequenceSfx", "Audio/Music/EggSequence" } },
        { "OnPlayerDamaged", () => new PlayerDamageMessage(false, true), new[] { "Audio/SFX/PlayerDamaged" } },
        { "OnPlayerDamaged", () => new PlayerDamageMessage(true, true), Array.Empty<string>() },
        { "OnShieldUsed", () => new ShieldUsedMessage(true), new[] { "Audio/SFX/ShieldUsed" } },
        { "OnPimboDisplayStarted", () => new PimboDisplayMessage(true), new[] { "Audio/SFX/CaptureResultsPetNew" } },
        { "OnPimboDisplayStarted", () => new PimboDisplayMessage(false), new[] { "Audio/SFX/CaptureResultsPetStats" } },
        { "OnAttractorActivated", () => new AttractorActivatedMessage(null, true), new[] { "Audio/SFX/PetLureUsed" } },
        { "OnAttractorActivated", () => new AttractorActivatedMessage(null, false), Array.Empty<string>() },
        { "OnAttractorCollected", () => new AttractorCollectedMessage(null), new[] { "Audio/SFX/LurePickUp" } },
        { "OnTunnelEnter", () => new TunnelEnterMessage(), new[] { "Audio/SFX/TunnelStinger" } },
        { "OnInputAction", () => new InputMessage(InputAction.SwipeLeft), new[] { "Audio/SFX/SwipeLeft" } },
        { "OnInputAction", () => new InputMessage(InputAction.SwipeRight), new[] { "Audio/SFX/SwipeLeft" } },
        { "OnInputAction", () => new InputMessage(InputAction.SwipeUp), new[] { "Audio/SFX/SwipeUp" } },
        { "OnInputAction", () => new InputMessage(InputAction.Tap), new[] { "Audio/SFX/Tap" } },
        { "OnInputAction", () => new InputMessage(InputAction.None), Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Each_message_plays_its_sounds(string id, Func<Message> message, string[] expected)
    {
        // The run has to be going first, because the input rows are silent outside one. The mark
        // is taken after it, so that sounds the run itself starts are not counted.
        StartRun();
        int mark = Mark;
        Send(id, message());
        Host.Step(4);
        // Array equality checks order as well as content, so the pounce effect must begin before
        // the pounce music, and a silent row must give an empty array.
        Assert.Equal(expected, Heard(mark));
    }

    /// <summary>
    /// The first row meets all the conditions and each later row breaks exactly one of them, so a
    /// failing row points at the condition that is no longer checked.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, true)]
    [InlineData(true, true, false, false)]  // paused
    [InlineData(true, false, true, false)]  // the player died
    [InlineData(false, false, false, false)] // no run running
    public void Swipe_sounds_play_only_in_a_running_unpaused_run_of_a_living_player(bool running, bool paused, bool died, bool heard)
    {
        StartRun();
        // StartRun has to come first because it supplies the game manager and the player whose
        // flags are overwritten here. Setting the fields directly avoids the side effects of a
        // real pause or death.
        var gm = FrolixGameManager.instance!;
        (gm._running, gm._paused, gm.player!._died) = (running, paused, died);
        Send("OnInputAction", new InputMessage(InputAction.SwipeDown));
        Host.Step(4);
        // Looks for the one path instead of comparing the whole list, since starting the run may
        // have put other sounds into it.
        Assert.Equal(heard, Heard().Contains("Audio/SFX/SwipeDown"));
    }

    [Fact]
    public void At_sound_volume_zero_effects_are_gated_but_music_ambience_sequences_and_capture_sounds_still_start()
    {
        // Set before the requests, as the gate is expected to act on them. The pounce and egg
        // messages normally start an effect and a music track each; here only their music may
        // remain.
        D.SoundVolume = 0f;
        FrolixAudioManager.PlayShield(true);
        FrolixAudioManager.PlayDeathSfx(DeathType.Splat, false);
        FrolixAudioManager.Coin(null, true, false, 2);
        FrolixAudioManager.PlayFrontCollisionSound(FrolixTagObject.FrolixTagObjectMaterialType.Rock);
        Send("OnShieldUsed", new ShieldUsedMessage(false));
        Send("OnPounceStarted", new PounceStartedMessage(null));
        Send("OnEggCollected", new EggCollectedMessage(null));
        Send("OnPimboDisplayStarted", new PimboDisplayMessage(true));
        FrolixAudioManager.PlayMusicMainMenu();
        FrolixAudioManager.PlayVerundaAmbientSfx();
        Host.Step(5);
        // Both sides are sorted because this test is about which sounds start, not in which order
        // their loads finish.
        Assert.Equal(new[] { "Audio/Music/PounceSequence", "Audio/Music/EggSequence", "Audio/SFX/CaptureResultsPetNew",
            "Audio/Music/MainMenu", "Audio/Ambience/Verunda" }.Order(), Heard().Order());
    }

    /// <summary>
    /// The chain is clamped to the eight coin copies: 3 gives Coin04 at index 3, 20 gives Coin08 at
    /// index 7, and -2 gives Coin01 at index 0. Without allowSequence a chain of 5 still plays the
    /// first copy. A cloned coin plays CoinX2 and leaves the index alone.
    /// </summary>
    [Theory]
    [InlineData(0, true, false, "Audio/SFX/Coin01", 0)]
    [InlineData(3, true, false, "Audio/SFX/Coin04", 3)]
    [InlineData(20, true, false, "Audio/SFX/Coin08", 7)]
    [InlineData(-2, true, false, "Audio/SFX/Coin01", 0)]
    [InlineData(5, false, false, "Audio/SFX/Coin01", 0)]
    [InlineData(5, true, true, "Audio/SFX/CoinX2", -1)]
    public void A_coin_plays_the_copy_of_its_chain_position(int chain, bool allowSequence, bool cloned, string expected, int index)
    {
        // The index is static, so it is given a known value first. Starting at -1 lets the cloned
        // row prove that the index was not written, since a reset to 0 would show.
        FrolixAudioManager._coinSequenceIndex = -1;
        FrolixAudioManager.Coin(null, allowSequence, cloned, chain);
        Host.Step(4);
        Assert.Equal(new[] { expected }, Heard());
        Assert.Equal(index, FrolixAudioManager._coinSequenceIndex);
        // Playing a coin must neither add sources nor move them: the eight stay in the array and
        // remain children of the director.
        Assert.Equal(8, D._coinAudioSources!.Length);
        Assert.All(D._coinAudioSources, c => Assert.Same(D.transform, c!.transform.parent));
    }

    [Theory]
    [InlineData(FrolixTagObject.FrolixTagObjectMaterialType.Rock, "Rock")]
    [InlineData(FrolixTagObject.FrolixTagObjectMaterialType.Snow, "Snow")]
    [InlineData(FrolixTagObject.FrolixTagObjectMaterialType.Plants, "Plants")]
    public void Collision_sounds_come_from_the_set_of_the_material(FrolixTagObject.FrolixTagObjectMaterialType material, string name)
    {
        FrolixAudioManager.PlayFrontCollisionSound(material);
        FrolixAudioManager.PlaySideCollisionSound(material);
        var steps = new List<string>();
        // Each footstep gets its own mark, which ties every recorded step to one call. The filter
        // is needed because the two hits requested above may only begin to sound inside the first
        // window.
        for (int i = 0; i < 6; i++)
        {
            int mark = Mark;
            FrolixAudioManager.PlayFootstepSound(material);
            Host.Step(4);
            steps.AddRange(Heard(mark).Where(h => h.Contains("Footstep")));
        }
        // The footsteps' clips are preloaded with their set, so a step may sound before the hits' loads are done.
        Assert.Equal(new[] { Sfx(name + "/FrontHit"), Sfx(name + "/SideHit") }, Heard().Where(h => !h.Contains("Footstep")).Take(2));
        // Six calls must give six steps, none dropped or doubled. The prefix check then accepts
        // any variant of the material's footstep.
        Assert.Equal(6, steps.Count);
        Assert.All(steps, s => Assert.StartsWith(Sfx(name + "/Footstep"), s));
        for (int i = 1; i < steps.Count; i++) Assert.NotEqual(steps[i - 1], steps[i]); // the variants never repeat in a row
    }

    [Fact]
    public void A_material_beyond_the_list_or_an_unset_set_plays_nothing()
    {
        // Takes five sets out from index 5, which throws if the list holds fewer than ten.
        // Together with the null put at index 1, this covers both ways a material can lack sounds:
        // no entry in the list, and an entry without a set.
        D._obstacleCollisionSoundSets.RemoveRange(5, 5);
        D._obstacleCollisionSoundSets[1] = null;
        FrolixAudioManager.PlayFrontCollisionSound(FrolixTagObject.FrolixTagObjectMaterialType.Sand);
        FrolixAudioManager.PlayFrontCollisionSound(FrolixTagObject.FrolixTagObjectMaterialType.Earth);
        FrolixAudioManager.PlayFootstepSound(FrolixTagObject.FrolixTagObjectMaterialType.Plants);
        Host.Step(4);
        Assert.Empty(Heard());
    }

    /// <summary>
    /// Water matters only to a fall, which then splashes. The Splat row passes true for overWater
    /// and still expects the ordinary death clip.
    /// </summary>
    [Theory]
    [InlineData(DeathType.Fall, true, "Audio/SFX/PlayerDeathSplash")]
    [InlineData(DeathType.Fall, false, "Audio/SFX/PlayerDeathFall")]
    [InlineData(DeathType.CameraSplat, false, "Audio/SFX/PlayerDeathCamera")]
    [InlineData(DeathType.Splat, true, "Audio/SFX/PlayerDeath")]
    [InlineData(DeathType.Caught, false, "Audio/SFX/PlayerDeath")]
    public void Each_death_plays_its_one_off(DeathType death, bool overWater, string expected)
    {
        FrolixAudioManager.PlayDeathSfx(death, overWater);
        Host.Step(4);
        Assert.Equal(new[] { expected }, Heard());
        // Single throws unless exactly one of the one-off source's voices is playing, and that
        // voice must be the one behind the first clip started. This shows that the death sound
        // goes through the shared one-off source.
        Assert.Same(D._oneOffSource!.Sources.Single(v => v.IsPlaying)._audioSource, AudioOutput.started[0].Source);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Power_ups_play_their_on_and_loop_sounds_and_turning_off_stops_the_loop(bool withLoop)
    {
        // The magnet stands for power-ups with a loop and the speed boost for those without, so
        // the two rows expect two sounds and one sound on activation.
        if (withLoop) FrolixAudioManager.PlayMagnet(true);
        else FrolixAudioManager.PlaySpeedBoost(true);
        Host.Step(4);
        Assert.Equal(withLoop ? new[] { Sfx("MagnetOn"), Sfx("MagnetLoop") } : new[] { Sfx("SpeedBoostOn") }, Heard());
        int mark = Mark;
        if (withLoop) FrolixAudioManager.PlayMagnet(false);
        else FrolixAudioManager.PlaySpeedBoost(false);
        Host.Step(4);
        Assert.Equal(new[] { withLoop ? Sfx("MagnetOff") : Sfx("SpeedBoostOff") }, Heard(mark));
        // The off sound alone would not prove that the loop ended, as a loop already started adds
        // nothing new to Heard. Sounding shows what is still playing.
        Assert.DoesNotContain(Sfx("MagnetLoop"), Sounding());
    }

    [Fact]
    public void An_advert_mutes_both_buses_without_touching_the_stored_volumes_and_a_save_restores_them()
    {
        // Half volume for music makes the muted, stored and restored values all differ, so a mute
        // that overwrote the stored volume would be caught.
        D.MusicVolume = 0.5f;
        Send("OnAdStarted");
        Assert.Equal((-80f, -80f), (D.musicMixerVol, D.soundMixerVol));
        Assert.Equal((0.5f, 1f), (D.MusicVolume, D.SoundVolume));
        Assert.Equal(0.5f, CoreLocalSaveManager.instance.GetFloat("MusicVolume", -1f));
        // A save ends the mute by applying the stored volumes again: music returns to the level
        // for 0.5, and sound to 0 dB, the level for its volume of 1.
        Send("OnPlayerSaved", new Message("OnPlayerSaved"));
        Assert.Equal((D.VolumeInDb(0.5f), 0f), (D.musicMixerVol, D.soundMixerVol));
        // Muted a second time to show that OnAdWatched restores the levels as well, without a
        // save.
        Send("OnAdStarted");
        Send("OnAdWatched");
        Assert.Equal((D.VolumeInDb(0.5f), 0f), (D.musicMixerVol, D.soundMixerVol));
    }

    [Fact]
    public void Audio_paused_silences_the_mixer_and_keeps_the_saved_volumes()
    {
        Assert.False(FrolixAudioManager.AudioPaused);
        FrolixAudioManager.AudioPaused = true;
        Assert.True(FrolixAudioManager.AudioPaused);
        Assert.Equal((-80f, -80f), (D.musicMixerVol, D.soundMixerVol));
        // While paused, the two static fields keep the volumes from before the pause. The saved
        // values stay at 1 too, so quitting during a pause would not leave the player with silent
        // audio next time.
        Assert.Equal((1f, 1f), (FrolixAudioManager._prePauseMusicVolume, FrolixAudioManager._prepauseSoundVolume));
        var store = CoreLocalSaveManager.instance;
        Assert.Equal((1f, 1f), (store.GetFloat("MusicVolume", -1f), store.GetFloat("SoundVolume", -1f)));
        FrolixAudioManager.AudioPaused = true; // the same value changes nothing
        FrolixAudioManager.AudioPaused = false;
        Assert.False(FrolixAudioManager.AudioPaused);
        Assert.Equal((0f, 0f), (D.musicMixerVol, D.soundMixerVol));
        // Leaving the pause sets the remembered volumes back to 0, so here 0 means that nothing is
        // being held, not that the volume was zero.
        Assert.Equal((0f, 0f), (FrolixAudioManager._prePauseMusicVolume, FrolixAudioManager._prepauseSoundVolume));
    }

    /// <summary>
    /// The two tracks treat a repeated request differently. A second main menu call adds no start,
    /// while a second hub call adds another Daycare entry.
    /// </summary>
    [Fact]
    public void The_main_menu_music_starts_once_and_the_hub_music_restarts_each_time()
    {
        FrolixAudioManager.PlayMusicMainMenu();
        Host.Step(4);
        FrolixAudioManager.PlayMusicMainMenu();
        Host.Step(4);
        Assert.Equal(new[] { Music("MainMenu") }, Heard());
        FrolixAudioManager.PlayMusicDaycare();
        Host.Step(4);
        FrolixAudioManager.PlayMusicDaycare();
        Host.Step(4);
        Assert.Equal(new[] { Music("MainMenu"), Music("Daycare"), Music("Daycare") }, Heard());
        // Daycare was started twice but may sound only once, and the main menu music must have
        // given way to it.
        Assert.Equal(new[] { Music("Daycare") }, Sounding());
    }

    [Fact]
    public void Pausing_a_run_crossfades_to_the_results_music_in_real_time_with_the_pause_mix()
    {
        var master = D.masterMixer!;
        FrolixAudioManager.GoToGameplayTrack();
        Host.StepSeconds(1.2f);
        var gameplay = D._currentMusic!;
        Assert.Equal(new[] { Music("Gameplay01") }, Sounding());
        // With the game clock frozen, a fade that counted scaled time would never move, so the
        // volumes sampled below prove that the crossfade runs on real time.
        Time.timeScale = 0f;
        FrolixAudioManager.GoToPauseMenuTrack(true);
        Host.StepSeconds(0.5f);
        // Half a second into a one-second crossfade both tracks should be near 0.5. The wide range
        // leaves room for the shape of the curves and for the time the results clip needs to
        // start.
        Assert.InRange(gameplay.Volume, 0.35f, 0.65f);
        Assert.InRange(D._musicResults!.Volume, 0.35f, 0.65f);
        Assert.Equal(-12f, master.FindGroup("Master/UserSounds/SFX")!.volumeDb, 1); // 0.25 s transition, done
        Host.StepSeconds(0.7f);
        // The clock is set going again before the return to gameplay, whose own crossfade gets 1.2
        // seconds to finish.
        Time.timeScale = 1f;
        Assert.Equal(new[] { Music("Results") }, Sounding());
        Assert.Same(D._musicResults, D._currentMusic);
        FrolixAudioManager.GoToGameplayTrack();
        Host.StepSeconds(1.2f);
        Assert.Equal(0f, master.FindGroup("Master/UserSounds/SFX")!.volumeDb, 1);
        Assert.Equal(new[] { Music("Gameplay01") }, Sounding());
    }

    /// <summary>
    /// With a change every 3 tunnels, the third moves to track 1, the sixth to track 2, and the
    /// ninth wraps to track 0 of three. An interval of 0 means the track never changes, and it must
    /// not be used as a divisor.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 0, 0, 1, 1, 1, 2, 2, 2, 0 })]
    [InlineData(0, new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    public void Tunnels_change_the_track_every_so_many_and_always_sting(int every, int[] indexes)
    {
        D.transitionMusicOnTunnelCount = every;
        // Rotation in list order makes the expected indexes predictable.
        D._randomizedNextMusicTrack = false;
        var seen = new List<int>();
        for (int i = 0; i < 9; i++)
        {
            Send("OnTunnelEnter", new TunnelEnterMessage());
            // Read straight after the message and before any step, so the index has to change
            // inside the handler itself.
            seen.Add(D._currentMusicTrackIndex);
            Host.Step(2);
        }
        Host.Step(4);
        Assert.Equal(indexes, seen);
        Assert.Equal(9, Heard().Count(h => h == Sfx("TunnelStinger")));
        // The tunnels are counted even when the interval is 0.
        Assert.Equal(9, D._currentTunnelCount);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    public void Random_rotation_never_repeats_the_current_track_and_a_single_track_stays(int tracks)
    {
        // Shortens the list to the number of tracks under test. The loop below then takes index 0
        // as the current track, which is why the last index starts at 0.
        D._gameplayTracks.RemoveRange(tracks, D._gameplayTracks.Count - tracks);
        D._randomizedNextMusicTrack = true;
        int last = 0;
        // Thirty draws make a pass by luck unlikely: with three tracks, a plain random pick would
        // avoid repeats throughout with a chance of (2/3)^30, about 5 in a million.
        for (int i = 0; i < 30; i++)
        {
            FrolixAudioManager.GoToNextGameplayTrack();
            int now = D._currentMusicTrackIndex;
            Assert.InRange(now, 0, tracks - 1);
            if (tracks > 1) Assert.NotEqual(last, now);
            last = now;
        }
        // With one track there is no other index to choose, so the answer must be 0 and the search
        // for a different one must end.
        Assert.Equal(0, FrolixAudioManager.GetRandomGameplayTrackIndex(0, 1));
    }

    [Fact]
    public void An_index_from_a_longer_list_wraps_and_an_empty_list_plays_nothing()
    {
        // Index 7 in a list of three wraps to 7 mod 3 = 1, and the wrapped value is written back
        // to the field. That is why Gameplay02 is the clip heard at the end.
        D._currentMusicTrackIndex = 7;
        FrolixAudioManager.GoToGameplayTrack();
        Assert.Equal(1, D._currentMusicTrackIndex);
        // With the list empty, both calls must return without a division by zero or an index out
        // of range, and add nothing to what was heard.
        D._gameplayTracks.Clear();
        FrolixAudioManager.GoToNextGameplayTrack();
        FrolixAudioManager.GoToGameplayTrack();
        Host.Step(4);
        Assert.Equal(new[] { Music("Gameplay02") }, Heard());
    }

    [Fact]
    public void An_art_set_change_ramps_the_ambience_over_a_second_and_the_results_stop_it()
    {
        // The ambience follows the level generator's current art set; the game manager's own set-up starts the
        // menu's music and its art set's ambience first.
        var generator = new GameObject("FrolixGameManager").AddComponent<FrolixGameManager>().gameObject.AddComponent<FrolixLevelGenerator>();
        FrolixGameManager.instance!.levelGenerator = generator;
        // Waits until the manager's set-up has passed, so the menu music and first ambience it
        // starts fall before the mark.
        Host.StepSeconds(FrolixGameManager.SetupWait + 0.1f);
        int mark = Mark;
        generator._currentArtSet = new FrolixData.cArtSetData { artSetName = "Canyons" };
        Send("OnCurrentArtSetChanged");
        Host.StepSeconds(1.1f);
        var canyons = D._currentAmbientSfx!;
        Assert.Same(D._canyonsAmbientSfx, canyons);
        // A repeat for the same art set must not restart its ambience. The list checked further
        // down would otherwise hold Canyons twice.
        Send("OnCurrentArtSetChanged"); // the same art set again
        generator._currentArtSet = new FrolixData.cArtSetData { artSetName = "Verunda" };
        Send("OnCurrentArtSetChanged");
        Host.StepSeconds(0.5f);
        // Halfway through the one-second ramp the old ambience has fallen to about 0.5 and the new
        // one has risen to about the same.
        Assert.InRange(canyons.Volume, 0.4f, 0.6f);
        Assert.InRange(D._currentAmbientSfx!.Volume, 0.4f, 0.6f);
        Host.StepSeconds(0.6f);
        Assert.Equal(new[] { "Audio/Ambience/Canyons", "Audio/Ambience/Verunda" }, Heard(mark));
        // Filtered to ambience because the menu music started by the set-up may still be playing.
        Assert.Equal(new[] { "Audio/Ambience/Verunda" }, Sounding().Where(s => s.Contains("Ambience")));
        Send("OnRunResults", Results());
        // Two steps are far shorter than the ramp, so the results have to cut the ambience off
        // instead of fading it.
        Host.Step(2);
        Assert.DoesNotContain(Sounding(), s => s.Contains("Ambience"));
        Assert.Null(D._currentAmbientSfx);
    }

    [Fact]
    public void A_reset_stops_the_gameplay_and_hub_music_but_not_the_main_menu_music()
    {
        FrolixAudioManager.PlayMusicMainMenu();
        // Played on the sources directly, because PlayMusicDaycare would end the main menu music.
        // This way all three sound together before the reset.
        D._gameplayTracks[1]!.Play(0f, "", "", "", 1f, null);
        D._musicDaycare!.Play(0f, "", "", "", 1f, null);
        Host.Step(4);
        Send("ResetGame", new ResetGameMessage(false));
        Host.Step(2);
        Assert.Equal(new[] { Music("MainMenu") }, Sounding());
    }

    [Fact]
    public void The_capture_results_sound_stops_for_the_next_reveal_and_follows_the_pause()
    {
        // No step follows the later messages, so pausing, resuming and stopping must take effect
        // within their handlers. The new reveal has to stop the stats sound before it becomes the
        // current one.
        Send("OnPimboDisplayStarted", new PimboDisplayMessage(false));
        Host.Step(4);
        Send("OnPimboDisplayPaused", new PimboDisplayPausedMessage(true));
        Assert.True(D._captureResultsPetStats!.IsPaused);
        Send("OnPimboDisplayPaused", new PimboDisplayPausedMessage(false));
        Assert.True(D._captureResultsPetStats.IsPlaying);
        Send("OnPimboDisplayStarted", new PimboDisplayMessage(true));
        Assert.False(D._captureResultsPetStats.IsPlaying);
        Assert.Same(D._captureResultsPetNew, D._currentCaptureResultSound);
    }

    [Fact]
    public void Start_up_preloads_its_list_in_the_device_variant_and_a_second_coin_load_is_refused()
    {
        // Clips are bundled per variant: the director holds the device's one of each coin, and a request without
        // a variant would have found no row.
        Assert.All(Enumerable.Range(0, AudioContent.CoinChain), i => Assert.Contains(D.gameObject, HoldersOf(AudioContent.Coin(i) + "/HQ")));
        Assert.DoesNotContain(LogLines.OfType(LogType.Error), e => e.Message.Contains("find manifest def", StringComparison.Ordinal));
        // Announced before the second Init, which is the call that logs it. The refusal must also
        // leave the first coin array in place, which Assert.Same checks by reference.
        LogLines.Expect("Trying to load coins but they appear to already be loaded!");
        var coins = D._coinAudioSources;
        D.Init();
        Assert.Same(coins, D._coinAudioSources);
        Assert.Contains("Trying to load coins but they appear to already be loaded!", LogLines.OfType(LogType.Error).Select(e => e.Message));
    }

    [Fact]
    public void A_water_strip_gets_a_stream_sound_that_follows_the_listener_along_its_box()
    {
        var water = new GameObject("water");
        // The box is 4 wide and 40 long around z = 50, so it spans x from -2 to 2 and z from 30 to
        // 70. For a listener at x = 10, z = 45 the nearest point has x clamped to 2 and z
        // unchanged at 45.
        water.transform.position = new Vector3(0f, 0f, 50f);
        var box = water.AddComponent<Critterfold.Engine.Physics.BoxCollider>();
        box.size = new Vector3(4f, 1f, 40f);
        D._listener!.transform.position = new Vector3(10f, 0f, 45f);
        FrolixAudioManager.PlayStreamSfxWithVolumeticShape(box);
        // A missing box must be ignored without an exception.
        FrolixAudioManager.PlayStreamSfxWithVolumeticShape(null);
        Host.Step(5);
        var stream = water.GetComponentInChildren<CoreAudioSource>()!;
        Assert.Equal("Audio/Ambience/Stream", stream.bundledAssetsAudioClipPath);
        var p = stream.transform.position;
        Assert.Equal((2f, 45f), (p.X, p.Z));
    }

    [Fact]
    public void A_ramp_down_can_pause_instead_of_stopping_and_a_shuffle_picks_among_the_given()
    {
        var music = D._musicDaycare!;
        music.Play(0f, "", "", "", 1f, null);
        Host.Step(4);
        FrolixAudioManager.RampDownThenPause(music, 0.5f, D.rampDownCurve);
        Host.StepSeconds(0.25f);
        Assert.InRange(music.Volume, 0.4f, 0.6f);
        // By now 0.65 seconds have passed, beyond the half-second ramp, so the source should have
        // reached its end state: paused, with its position kept for the ramp up.
        Host.StepSeconds(0.4f);
        Assert.True(music.IsPaused);
        FrolixAudioManager.RampUp(music, 0.5f, D.rampUpCurve, true);
        Host.StepSeconds(0.6f);
        Assert.True(music.IsPlaying);
        Assert.Equal(1f, music.Volume, 3);
        Assert.Single(Heard()); // resumed, not started again

        var pool = new[] { D._coinX2, D._coinHorde, D._magnetize };
        // If the picks are even, sixty of them miss one of the three sources with a chance of
        // about 3 × (2/3)^60, less than one in a billion, so a missing source means the shuffle
        // cannot reach it.
        var picked = Enumerable.Range(0, 60).Select(_ => FrolixAudioManager.GetShuffledAudio(pool)).ToHashSet();
        Assert.Equal(pool.ToHashSet(), picked);
        Assert.Null(FrolixAudioManager.GetShuffledAudio(Array.Empty<CoreAudioSource?>()));
    }

    [Fact]
    public void Destroying_the_director_removes_its_listeners()
    {
        // Destroyed at once, not at the end of the frame, so the message below is sent with the
        // director already gone. The static call must also cope with having no director to play
        // on.
        Object.DestroyImmediate(D.gameObject);
        Host.Step();
        Send("OnShieldUsed", new ShieldUsedMessage(true));
        FrolixAudioManager.PlayCoinHorde();
        Host.Step(4);
        Assert.Empty(Heard());
    }
}
