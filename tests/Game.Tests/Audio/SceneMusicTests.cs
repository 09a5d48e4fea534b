/*
 * Checks the scene music as it loops, crossfades, stops, pauses and gives way to temporary or
 * override tracks. The constructor registers five tracks, builds an object with one child source
 * and steps the host until music plays, so a test begins with track S sounding. The tests call the
 * static entry points of CoreAudioManager and CoreSceneMusic, step the host clock, then read the
 * component's two sources and AudioOutput.voices. Those two sources trade places when a crossfade
 * ends.
 */
using Critterfold.Engine.Audio;

namespace Critterfold.Tests.Audio;

public sealed class SceneMusicTests : AudioFixture
{
    private readonly CoreSceneMusic _music;

    public SceneMusicTests()
    {
        foreach (var track in new[] { "S", "T", "O", "B", "C" }) Clip("Audio/Music/" + track, 30f);
        var go = new GameObject("SceneMusic");
        // The object stays inactive while it is put together, so that the music component wakes
        // only once its child source exists to be found.
        go.SetActive(false);
        _music = go.AddComponent<CoreSceneMusic>();
        Sound("Music Source", clipPath: "Audio/Music/S", parent: go.transform, group: "UserMusic");
        go.SetActive(true);
        Assert.True(Host.StepUntil(() => CoreSceneMusic.IsPlaying, 20));
    }

    /// <summary>
    /// Both properties read the component's fields anew on each use, and a finished fade swaps
    /// those fields. A test that follows one source across a fade must keep it in a local.
    /// </summary>
    private CoreAudioSource Music => _music._CoreAudioSource!;
    private CoreAudioSource Incoming => _music._transitionSource!;

    private static float VoiceVolume(CoreAudioSource s) => s.Sources[0]._audioSource!.volume;

    [Fact]
    public void The_scene_track_loops_on_the_first_child_source_beside_a_silent_copy()
    {
        Assert.Equal(0f, AudioListener.volume); // the manager fades it in after the load
        Assert.Equal("Music Source", Music.name);
        Assert.Equal((_music.transform, ""), (Incoming.transform.parent, Incoming.bundledAssetsAudioClipPath));
        Assert.True(Music.Loop);
        // A minimum of zero keeps a music play from being dropped for coming too soon after the
        // last one.
        Assert.Equal((0f, 0f), (Music.minTimeBetweenPlays, Incoming.minTimeBetweenPlays));
        Assert.Equal("Audio/Music/S", CoreAudioManager.CurrentMusicPath);
        Assert.Equal(("Master", "UserMusic"), (CoreSceneMusic.CurrentMixer, CoreSceneMusic.CurrentMixerGroup));
    }

    [Fact]
    public void A_transition_crossfades_along_both_curves_over_game_time_then_swaps_and_stops_the_old_track()
    {
        var old = Music;
        // S is already the current track, so this request starts no fade.
        CoreAudioManager.TransitionMusic("Audio/Music/S", "", "");
        Assert.False(_music.Transitioning);

        CoreAudioManager.TransitionMusic("Audio/Music/T", "", "");
        var incoming = Incoming;
        Assert.True(_music.Transitioning);
        // The fade takes 0.5 s of game time, so 0.25 s is its middle, where both volumes are near
        // 0.5. Comparing to one decimal leaves room for the length of a frame.
        Host.StepSeconds(0.25f);
        Assert.Equal(0.5f, VoiceVolume(old), 1);
        Assert.Equal(0.5f, VoiceVolume(incoming), 1);
        Time.timeScale = 0f;
        Host.StepSeconds(1f); // a frozen game clock holds the fade
        Time.timeScale = 1f;
        Assert.True(_music.Transitioning);
        // 0.25 s and 0.3 s make 0.55 s, just past the fade. The frozen second adds nothing.
        Host.StepSeconds(0.3f);

        Assert.False(_music.Transitioning);
        // The sources change roles and no clip moves between them: the one that faded in is now
        // Music, and the old one waits as Incoming with its path cleared.
        Assert.Same(incoming, Music);
        Assert.Same(old, Incoming);
        Assert.Equal(("Audio/Music/T", ""), (Music.bundledAssetsAudioClipPath, old.bundledAssetsAudioClipPath));
        Assert.False(old.IsPlaying);
        Assert.True(Music.IsPlaying);
        Assert.Equal(1f, VoiceVolume(Music), 3);
        Assert.Equal("Audio/Music/T", Names.PathOf(Assert.Single(AudioOutput.voices).Clip));
    }

    [Fact]
    public void A_transition_to_the_incoming_track_is_ignored_and_to_another_restarts_the_fade()
    {
        CoreAudioManager.TransitionMusic("Audio/Music/B", "", "");
        Host.StepSeconds(0.3f);
        // The timer counts down from 0.5, so about 0.2 is left here. A restarted fade would show
        // 0.5 again.
        float left = _music._crossFadeTimeCur;
        CoreAudioManager.TransitionMusic("Audio/Music/B", "", "");
        Assert.Equal(left, _music._crossFadeTimeCur);

        CoreAudioManager.TransitionMusic("Audio/Music/C", "Master", "UserSounds");
        Assert.Equal(0.5f, _music._crossFadeTimeCur);
        Assert.Equal(("Audio/Music/C", "UserSounds"), (Incoming.bundledAssetsAudioClipPath, Incoming.outputAudioMixerGroupName));
        Host.StepSeconds(0.7f);
        Assert.Equal("Audio/Music/C", CoreSceneMusic.CurrentClipPath);
        Assert.Equal(new[] { "Audio/Music/C" }, AudioOutput.voices.Select(v => Names.PathOf(v.Clip)));
    }

    [Fact]
    public void Stopped_music_stays_silent_until_restarted()
    {
        CoreAudioManager.StopMusic();
        // Even a direct play on the source is refused after the stop, until Restart lifts it.
        Music.Play(0f, "", "", "", 1f, null);
        Host.Step(5);
        Assert.False(CoreSceneMusic.IsPlaying);
        Assert.Empty(AudioOutput.voices);

        CoreSceneMusic.Restart();
        Host.Step(5);
        Assert.True(CoreSceneMusic.IsPlaying);
        CoreAudioManager.PauseMusic();
        Assert.True(Music.IsPaused);
        CoreAudioManager.ResumeMusic();
        Assert.True(CoreSceneMusic.IsPlaying);
    }

    [Theory]
    [InlineData(false, "Audio/Music/S")]
    [InlineData(true, "Audio/Music/O")]
    public void Temporary_music_comes_back_to_the_scene_track_or_its_override(bool overridden, string expected)
    {
        if (overridden)
        {
            CoreSceneMusic.OverrideSceneMusic("Audio/Music/O", "", "");
            // Stepping 0.7 s outlasts the 0.5 s fade, so the next call starts from a settled
            // track.
            Host.StepSeconds(0.7f);
            Assert.Equal("Audio/Music/O", CoreSceneMusic.CurrentClipPath);
        }
        CoreSceneMusic.PlayTemporaryMusic("Audio/Music/T", "", "");
        Host.StepSeconds(0.7f);
        Assert.Equal("Audio/Music/T", CoreSceneMusic.CurrentClipPath);
        CoreSceneMusic.ResumeOriginalMusic();
        Host.StepSeconds(0.7f);
        Assert.Equal(expected, CoreSceneMusic.CurrentClipPath);
        Assert.Equal(new[] { expected }, AudioOutput.voices.Select(v => Names.PathOf(v.Clip)));
    }

    [Fact]
    public void Without_a_scene_music_object_the_operations_do_nothing()
    {
        // Destroying at once matters: a deferred destroy would leave the instance in place for the
        // checks that follow.
        Object.DestroyImmediate(_music.gameObject);
        Assert.Null(CoreSceneMusic.Instance);
        Assert.Null(CoreAudioManager.CurrentMusicPath);
        CoreAudioManager.TransitionMusic("Audio/Music/T", "", "");
        CoreSceneMusic.PlayTemporaryMusic("Audio/Music/T", "", "");
        CoreSceneMusic.ResumeOriginalMusic();
        CoreAudioManager.StopMusic();
        Host.Step(3);
        Assert.False(CoreSceneMusic.WeAreGood);
    }
}
