/*
 * Takes audio content through a written bundle and back, and checks how unreadable audio entries
 * are refused. The first test builds a mixer and a template in memory, writes both with the
 * content tool, loads them again and compares groups, snapshots, source settings and samples, then
 * plays a clone to see the settings reach the output voice. The theory goes round the catalog and
 * packs raw bytes into a container, so each row can break the mixer document in its own way.
 */
using System.Text;
using System.Text.RegularExpressions;
using Critterfold.ContentBuild.Bundles;
using Critterfold.Engine.Animation;
using Critterfold.Engine.Audio;
using Critterfold.Engine.Content;

namespace Critterfold.Tests;

/// <summary>
/// Gives a template a saved field that points at a mixer snapshot, so the test can see that
/// reference resolve to the loaded mixer's own snapshot.
/// </summary>
public sealed class SnapshotHolder : Behaviour
{
    public AudioMixerSnapshot? snapshot;
}

public class AudioAssetTests : BundleTest
{
    /// <summary>
    /// The order of the AddGroup calls fixes the indices the test reads later: Master 0, UserMusic
    /// 1, UserSounds 2, Voice 3.
    /// </summary>
    private static AudioMixer Mixer()
    {
        var mixer = new AudioMixer("Master");
        var music = mixer.AddGroup("UserMusic");
        var sounds = mixer.AddGroup("UserSounds");
        var voice = mixer.AddGroup("Voice", sounds);
        mixer.ExposeParameter("MusicVolume", music, AudioGroupParameter.Volume);
        mixer.ExposeParameter("SoundVolume", sounds, AudioGroupParameter.Volume);
        var normal = mixer.AddSnapshot("Default");
        // A gain of 10^(-6.0206 / 20) is 0.5, which keeps the volume expected at the end of the
        // playback test a round number.
        normal.SetValue(voice, AudioGroupParameter.Volume, -6.0206f);
        var paused = mixer.AddSnapshot("Paused");
        paused.SetValue(sounds, AudioGroupParameter.Volume, -12f);
        paused.SetValue(music, AudioGroupParameter.Pitch, 0.5f);
        return mixer;
    }

    [Fact]
    public void A_template_source_keeps_its_clip_group_and_settings_and_plays_through_the_loaded_mixer()
    {
        var clip = AudioClip.Create("chirp", 300, 2, 22050);
        // 300 frames of 2 channels make 600 interleaved values, and the factor 0.9 keeps them
        // inside the range -1 to 1.
        var samples = Enumerable.Range(0, 600).Select(i => MathF.Sin(i * 0.1f) * 0.9f).ToArray();
        clip.SetData(samples, 0);
        var mixer = Mixer();
        var root = Template("Chirper");
        var source = root.AddComponent<AudioSource>();
        (source.clip, source.outputAudioMixerGroup, source.volume, source.pitch, source.loop, source.playOnAwake) =
            (clip, mixer.FindGroup("Master/UserSounds/Voice"), 0.5f, 1.5f, true, false);
        (source.spatialBlend, source.rolloffMode, source.minDistance, source.maxDistance) = (1f, AudioRolloffMode.Custom, 2f, 30f);
        source.customRolloff = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(1f, 0.25f));
        root.AddComponent<SnapshotHolder>().snapshot = mixer.FindSnapshot("Paused");

        var catalog = new ContentCatalog();
        var b = catalog.Bundle("Audio/Mixers/AaaGlobal");
        b.AddAsset(b.AssetName("master.mixer"), mixer, "test");
        b.AddTemplate(b.AssetName("chirper.prefab"), root, "test");
        var bundle = AssetBundle.LoadFromFile(WriteAll(catalog)[b.Id])!;

        var readMixer = bundle.LoadAsset<AudioMixer>("master")!;
        Assert.Equal(new[] { "Master", "Master/UserMusic", "Master/UserSounds", "Master/UserSounds/Voice" }, readMixer.groups.Select(g => g.path));
        Assert.Equal(new[] { "MusicVolume", "SoundVolume" }, readMixer.exposedParameters);
        var readPaused = readMixer.FindSnapshot("Paused")!;
        // Index 2 is UserSounds and index 1 is UserMusic, so one value of each parameter is
        // checked on the group it was set on.
        Assert.Equal((-12f, 0.5f), (readPaused.GetValue(readMixer.groups[2], AudioGroupParameter.Volume), readPaused.GetValue(readMixer.groups[1], AudioGroupParameter.Pitch)));

        var copy = Object.Instantiate(bundle.LoadAsset<GameObject>("chirper")!);
        var s = copy.GetComponent<AudioSource>()!;
        // Identity matters here: an equal copy of the group would not follow changes made to the
        // loaded mixer.
        Assert.Same(readMixer.FindGroup("Master/UserSounds/Voice"), s.outputAudioMixerGroup);
        Assert.Same(readPaused, copy.GetComponent<SnapshotHolder>()!.snapshot);
        Assert.Equal((0.5f, 1.5f, true, false, 1f, AudioRolloffMode.Custom, 2f, 30f),
            (s.volume, s.pitch, s.loop, s.playOnAwake, s.spatialBlend, s.rolloffMode, s.minDistance, s.maxDistance));
        Assert.Equal(0.25f, s.customRolloff!.Evaluate(1f), 4);
        var readClip = s.clip!;
        Assert.Equal((2, 22050, 300), (readClip.channels, readClip.frequency, readClip.samples));
        var back = new float[600];
        readClip.GetData(back, 0);
        // The samples may come back slightly rounded, so each may differ by just under 0.0001.
        Assert.All(back.Zip(samples), p => Assert.True(MathF.Abs(p.First - p.Second) < 1e-4f));

        // Heard through the loaded mixer: half volume, -6 dB in the voice group, 3D at the listener.
        s.spatialBlend = 0f;
        new GameObject("ear").AddComponent<AudioListener>();
        s.Play();
        Host.Step();
        var heard = Assert.Single(AudioOutput.voices);
        // Source volume 0.5 times the voice group's gain of 0.5 gives 0.25. The blend was set to 0
        // above, so the custom rolloff does not enter into it.
        Assert.Equal(0.25f, heard.Volume, 3);
        Assert.Equal(1.5f, heard.Pitch);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Each row holds a label for the failure message, the mixer document, and a piece of the
    /// reason the error line must contain. In the parent row, group 1 names group 2, which is only
    /// listed after it; in the snapshot row, two groups get a single value pair.
    /// </summary>
    public static TheoryData<string, string, string> FaultyMixers => new()
    {
        { "not a document", "{groups", "not a readable document" },
        { "no groups", "{\"groups\": []}", "no groups" },
        { "a parent that comes later", "{\"groups\": [{\"name\": \"Master\"}, {\"name\": \"A\", \"parent\": 2}, {\"name\": \"B\", \"parent\": 0}]}", "earlier group" },
        { "an unknown parameter", "{\"groups\": [{\"name\": \"Master\"}], \"exposed\": [{\"name\": \"X\", \"group\": 0, \"parameter\": \"Reverb\"}]}", "not Volume or Pitch" },
        { "an exposed group that is not there", "{\"groups\": [{\"name\": \"Master\"}], \"exposed\": [{\"name\": \"X\", \"group\": 3, \"parameter\": \"Volume\"}]}", "names no group" },
        { "a snapshot short of values", "{\"groups\": [{\"name\": \"Master\"}, {\"name\": \"A\", \"parent\": 0}], \"snapshots\": [{\"name\": \"S\", \"values\": [[0, 1]]}]}", "one value pair per group" },
    };

    [Theory]
    [MemberData(nameof(FaultyMixers))]
    public void A_faulty_mixer_entry_gives_no_mixer_and_one_error_line(string name, string json, string reason)
    {
        // The reason is escaped so that it matches as plain text, while the wildcard lets other
        // words stand before it.
        Log.Expect(new Regex("Unable to load the asset 'm.mixer': .*" + Regex.Escape(reason)));
        Log.Expect("Unable to load the asset 'c.wav': the data is too short to be a sound file");
        var path = Folder["bad.bnd"];
        File.WriteAllBytes(path, BundleBuilder.WriteContainer("android_bad_mixer", new[]
        {
            ("m.mixer", BundleFormat.AudioMixer, Encoding.UTF8.GetBytes(json)),
            ("c.wav", BundleFormat.AudioClip, new byte[] { 1, 2, 3 }),
        }));
        var bundle = AssetBundle.LoadFromFile(path)!;
        Assert.Null(bundle.LoadAsset<AudioMixer>("m.mixer"));
        // Checked before the clip is asked for, so this one line can only belong to the mixer; the
        // clip then brings the count to two.
        var error = Assert.Single(Errors);
        Assert.True(error.Contains("m.mixer") && error.Contains(reason), name + ": " + error);
        Assert.Null(bundle.LoadAsset<AudioClip>("c.wav"));
        Assert.Equal(2, Errors.Count());
    }
}
