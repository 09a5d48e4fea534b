using Critterfold.Engine.Audio;

namespace Critterfold.Tests.Audio;

/// <summary>
/// A sound new to the run (a prop's sound woken from its pool, a copy of a sound already heard) plays its first time
/// through the mixer group and the clip the other sounds already have, with no routine and nothing allocated.
/// </summary>
[Collection("Allocation measurements")]
public sealed class NewSoundAllocationTests : DirectorFixture
{
    public NewSoundAllocationTests() : base(true) { }

    private CoreAudioSource WarmCopy()
    {
        var sound = D._coinAudioSources![0]!;
        for (int i = 0; i < sound.Sources.Count + 1; i++)
        {
            sound.PlayAtPosition(Vector3.Zero, 0f);
            Host.Step(20);
        }
        var copy = Object.Instantiate(sound.gameObject).GetComponent<CoreAudioSource>()!;
        Host.Step(20); // awake and initialised, as a woken spare is before it first sounds
        return copy;
    }

    [Fact]
    public void The_first_play_of_a_copy_of_a_heard_sound_allocates_nothing_and_holds_the_clip_for_the_copy()
    {
        var copies = new List<CoreAudioSource>();
        for (int i = 0; i < 3; i++) copies.Add(WarmCopy());
        Host.Step(40);
        int next = 0, mark = Mark;
        long fewest = SteadyState.FewestBytes(() =>
        {
            copies[next++].PlayAtPosition(Vector3.Zero, 0f);
        });

        Host.Step(2);
        Assert.Equal(0, fewest);
        Assert.Equal(next, Heard(mark).Length);
        var clip = AudioOutput.started[^1].Clip;
        Assert.True(Cache.Holds(clip, copies[next - 1].gameObject), "the cache does not hold the clip for the copy");
    }
    // The voice lines of a set each sound for the first time mid-run: after the director has cached every sound of
    // the loaded level, such a first play joins the director's hold at once.
    [Theory]
    [InlineData(VOCharacter.Pimbo, new[] { "pizzaVO", "keyVO", "chestVO", "jumpVO" })]
    [InlineData(VOCharacter.Tobbin, new[] { "tobbinTagVO", "tobbinTobbinAppearanceVO" })]
    public void After_the_level_cache_a_voice_line_first_played_sounds_at_once_and_allocates_nothing(VOCharacter channel, string[] lines)
    {
        var cached = D.StartCoroutine(D.PreCacheLoadedSounds());
        Assert.True(Host.StepUntil(() => cached.isDone, 120), "the level's sounds were not cached");
        // One line of another set first, so the measured plays meet no first call of the play's code.
        FrolixAudioManager.PlayVOSound(D._voDataGuest!.pimboIntroVO, VOCharacter.Bunzo);
        Host.Step(40);
        foreach (var line in lines)
        {
            var sound = (CoreAudioSource)typeof(VOData).GetField(line)!.GetValue(D._voDataNormal)!;
            int mark = Mark;
            long before = GC.GetAllocatedBytesForCurrentThread();
            FrolixAudioManager.PlayVOSound(sound, channel);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, bytes);
            Host.Step(1);
            var heard = Assert.Single(Heard(mark));
            Assert.StartsWith(AudioContent.VoiceRoot + "Normal/" + line, heard);
            Host.Step(40); // the line ends before the next, so no play cuts one short
        }
    }
    // Every few tunnels the music changes: the old track ramps down and stops, the next ramps up, and after the level's
    // sounds are cached a change makes nothing.
    [Fact]
    public void A_music_change_after_the_level_cache_makes_nothing_and_crossfades_in_a_second()
    {
        var cached = D.StartCoroutine(D.PreCacheLoadedSounds());
        Assert.True(Host.StepUntil(() => cached.isDone, 120), "the level's sounds were not cached");
        FrolixAudioManager.GoToGameplayTrack();
        Host.StepSeconds(1.2f);
        for (int i = 0; i < 4; i++)
        {
            var old = D._currentMusic!;
            long before = GC.GetAllocatedBytesForCurrentThread();
            FrolixAudioManager.GoToNextGameplayTrack();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (i > 0) Assert.Equal(0, bytes);
            var next = D._currentMusic!;
            Assert.NotSame(old, next);
            Host.StepSeconds(0.5f);
            Assert.InRange(next.Volume, 0.05f, 0.95f);
            Assert.True(old.IsPlaying, "the old track stopped before its ramp ended");
            Host.StepSeconds(0.7f);
            Assert.Equal(1f, next.Volume, 3);
            Assert.False(old.IsPlaying, "the old track still plays after its ramp");
            Assert.True(next.IsPlaying);
        }
    }
}
