using Critterfold.Engine.Audio;
using Critterfold.Engine.Physics;

namespace Critterfold.Tests.Audio;

/// <summary>
/// The stream of a water strip: heard as the listener comes near the strip, looping, from the point of the strip
/// nearest the listener; silent while the strip waits put away, and heard again, with nothing allocated, when the
/// strip is used again.
/// </summary>
[Collection("Allocation measurements")]
public sealed class StreamSoundTests : DirectorFixture
{
    private const string Stream = AudioContent.AmbienceRoot + "Stream";

    private readonly GameObject _water;
    private readonly BoxCollider _box;

    public StreamSoundTests()
    {
        // The game's one listener hears, as in the run.
        foreach (var other in Object.FindObjectsOfType<AudioListener>())
            if (!ReferenceEquals(other, D._listener)) other.gameObject.SetActive(false);
        _water = new GameObject("water");
        _water.transform.position = new Vector3(0f, 0f, 50f);
        _box = _water.AddComponent<BoxCollider>();
        _box.size = new Vector3(4f, 1f, 40f);
        FrolixAudioManager.PlayStreamSfxWithVolumeticShape(_box);
    }

    private void ListenAt(float inX, float inZ) => D._listener!.transform.position = new Vector3(inX, 0f, inZ);

    private HeardVoice[] StreamVoices() => AudioOutput.voices.Where(v => Names.PathOf(v.Clip) == Stream).ToArray();

    private CoreAudioSource Sound => _water.GetComponentInChildren<CoreAudioSource>(true)!;

    [Fact]
    public void The_stream_loops_from_the_point_of_the_box_nearest_the_listener_and_fades_with_the_distance()
    {
        ListenAt(0f, 45f);
        Host.Step(5);
        var inside = Assert.Single(StreamVoices());
        Assert.True(inside.Source.loop, "the stream does not loop");
        Assert.True(inside.Volume > 0f, "the stream is not heard over its strip");
        Assert.Equal(new Vector3(0f, 0f, 45f), Sound.transform.position);

        // Past the end of the box (z 70): 22.5 away is half way between the near and the far distance.
        float half = 70f + (AudioContent.StreamNearDistance + AudioContent.StreamFarDistance) / 2f;
        ListenAt(0f, half);
        Host.Step(2);
        Assert.Equal(inside.Volume / 2f, Assert.Single(StreamVoices()).Volume, 3);
        Assert.Equal(new Vector3(0f, 0f, 70f), Sound.transform.position);

        ListenAt(0f, 70f + AudioContent.StreamFarDistance + 1f);
        Host.Step(2);
        Assert.Equal(0f, Assert.Single(StreamVoices()).Volume);

        // The volume that took the runner switches its collider off: the sound stays on the box.
        _box.enabled = false;
        ListenAt(10f, 40f);
        Host.Step(2);
        Assert.Equal(new Vector3(2f, 0f, 40f), Sound.transform.position);
        Assert.True(Assert.Single(StreamVoices()).Volume > 0f);
        Assert.Single(Heard(), p => p == Stream);
    }

    [Fact]
    public void A_strip_put_away_is_silent_and_plays_its_stream_again_when_used_again()
    {
        ListenAt(0f, 45f);
        Host.Step(5);
        Assert.Single(StreamVoices());

        // Put away as the track does: switched off, under the track's holder.
        var holder = new GameObject("holder");
        _water.SetActive(false);
        _water.transform.SetParent(holder.transform, false);
        Host.Step(3);
        Assert.Empty(StreamVoices());
        Assert.False(Sound.IsPlaying);

        int mark = Mark;
        _water.SetActive(true);
        Host.Step(3);
        Assert.Single(StreamVoices());
        Assert.Equal(new[] { Stream }, Heard(mark).Where(p => p == Stream));
        Assert.True(Sound.IsPlaying);
    }

    [Fact]
    public void A_strip_used_again_plays_its_stream_with_nothing_allocated()
    {
        ListenAt(0f, 45f);
        Host.Step(5);
        _water.SetActive(false);
        Host.Step(2);
        _water.SetActive(true);
        Host.Step(2);

        int mark = Mark, plays = 0;
        long fewest = SteadyState.FewestBytes(() =>
        {
            _water.SetActive(false);
            Host.Step();
            _water.SetActive(true);
            Host.Step();
            plays++;
        });

        Assert.Equal(0, fewest);
        Assert.Equal(plays, Heard(mark).Count(p => p == Stream));
        Assert.Single(StreamVoices());
    }
}
