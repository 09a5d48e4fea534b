using Critterfold.Engine.Audio;

namespace Critterfold.Tests.Audio;

/// <summary>A sound played again and again reuses its resolved clip and mixer group while the asset cache still holds them.</summary>
[Collection("Allocation measurements")]
public sealed class SoundReplayAllocationTests : DirectorFixture
{
    // The measurement runs longer than a held level download waits.
    public SoundReplayAllocationTests() : base(true) { }

    private int PlayCoins(int inCount)
    {
        int mark = Mark;
        for (int i = 0; i < inCount; i++)
        {
            FrolixAudioManager.Coin(null, true, false, i % 3);
            Host.Step(20);
        }
        return Heard(mark).Length;
    }

    [Fact]
    public void Replaying_warm_coin_sounds_costs_a_fraction_of_a_first_lookup_and_each_play_sounds()
    {
        PlayCoins(12); // every voice of the three sounds has played once
        Host.Step(40);
        long idle = SteadyState.FewestBytes(() => Host.Step(200));

        int heard = 0;
        long plays = SteadyState.FewestBytes(() => heard = PlayCoins(10));
        long perPlay = (plays - idle) / 10;

        Assert.Equal(10, heard);
        // Asking the cache for the mixer and the clip on every play cost about 4.5 KB.
        Assert.InRange(perPlay, 0, 2000);
    }

    [Fact]
    public void Replaying_warm_coin_sounds_allocates_nothing_and_each_play_sounds()
    {
        PlayCoins(12);
        Host.Step(40);
        int mark = Mark;
        int windows = 0;
        long bytes = SteadyState.FewestBytes(() =>
        {
            windows++;
            for (int i = 0; i < 10; i++)
            {
                FrolixAudioManager.Coin(null, true, false, i % 3);
                Host.Step(20);
            }
        });

        Assert.Equal(0, bytes);
        Assert.Equal(10 * windows, Heard(mark).Length);
    }

    [Fact]
    public void A_clip_the_cache_let_go_of_is_asked_for_again_and_held_for_the_sound_once_more()
    {
        var sound = D._coinAudioSources![0]!;
        PlayCoins(12);
        FrolixAudioManager.Coin(null, true, false, 0);
        Host.Step(20);
        var clip = AudioOutput.started[^1].Clip;
        Assert.Equal(sound.bundledAssetsAudioClipPath, Names.PathOf(clip));
        Assert.True(Cache.Holds(clip, sound.gameObject));

        Cache.ClearCachedObject(sound.gameObject);
        Assert.False(Cache.Holds(clip, sound.gameObject));
        int mark = Mark;
        for (int i = 0; i < sound.Sources.Count; i++)
        {
            FrolixAudioManager.Coin(null, true, false, 0);
            Host.Step(20);
        }

        Assert.Equal(sound.Sources.Count, Heard(mark).Length);
        Assert.True(Cache.Holds(AudioOutput.started[^1].Clip, sound.gameObject));
    }
}
