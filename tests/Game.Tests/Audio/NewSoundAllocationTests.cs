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
}
