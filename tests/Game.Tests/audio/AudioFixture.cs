using Critterfold.Engine.Audio;
using Critterfold.Tests.CoreFramework;

namespace Critterfold.Tests.Audio;

/// <summary>A loaded main core whose asset cache holds the master mixer, a listener, and helpers for
/// clips and sound components.</summary>
public abstract class AudioFixture : CoreFixture
{
    protected readonly Core MainCore;
    protected CoreObjectCacheManager Cache => MainCore.objectCacheManager!;

    protected AudioFixture()
    {
        MainCore = StartMainCore();
        Assert.True(Host.StepUntil(() => Core.Loaded, 30));
        new GameObject("listener").AddComponent<AudioListener>();
    }

    /// <summary>A clip the cache answers at the path's "/HQ" variant.</summary>
    protected AudioClip Clip(string path, float seconds = 1f)
    {
        var clip = AudioClip.Create(path, (int)(8000 * seconds), 1, 8000);
        StandInScript.current.bundledAssets[path + "/HQ"] = () => clip;
        return clip;
    }

    /// <summary>A switched-off sound with a template source routed by name, switched on after its fields are set.</summary>
    protected static CoreAudioSource Sound(string name, Action<CoreAudioSource>? setUp = null, string clipPath = "Audio/SFX/Click",
        Transform? parent = null, string group = "UserSounds")
    {
        var go = new GameObject(name);
        go.SetActive(false);
        if (parent != null) go.transform.SetParent(parent, false);
        var template = go.AddComponent<AudioSource>();
        template.playOnAwake = false;
        var s = go.AddComponent<CoreAudioSource>();
        s.audioMixerName = "Master";
        s.outputAudioMixerGroupName = group;
        s.bundledAssetsAudioClipPath = clipPath;
        setUp?.Invoke(s);
        go.SetActive(true);
        return s;
    }

    /// <summary>The names of the clips that began to sound, in order.</summary>
    protected static string[] StartedClips() => AudioOutput.started.Select(v => v.Clip.name).ToArray();
}
