using Critterfold.Engine.Audio;
using Critterfold.Tests.Content;
using Critterfold.Tests.CoreFramework;

namespace Critterfold.Tests.Audio;

/// <summary>A loaded main core whose asset cache holds the master mixer, a listener, and helpers for
/// clips and sound components.</summary>
public abstract class AudioFixture : CoreFixture
{
    protected readonly Core MainCore;
    protected CoreObjectCacheManager Cache => MainCore.objectCacheManager!;
    protected readonly ClipNames Names = new();
    private readonly GameObject _keeper;

    protected AudioFixture()
    {
        // Made here rather than in its initialiser, which runs before the base class starts the host.
        _keeper = new GameObject("clip keeper");
        Object.DontDestroyOnLoad(_keeper);
        MainCore = TestManifest.StartMainCore();
        Assert.True(Host.StepUntil(() => Core.Loaded, 60));
        new GameObject("listener").AddComponent<AudioListener>();
    }

    /// <summary>A clip shipped at the path's "/HQ" variant and already held by the cache; gives the copy plays get.</summary>
    protected AudioClip Clip(string path, float seconds = 1f)
    {
        TestBundles.Ship(TestClips.Bundle(path, seconds));
        Names.Add(path);
        return TestClips.Warm(Host, Cache, _keeper, new[] { path })[path];
    }

    /// <summary>An asset shipped at the bundle path and already held by the cache; gives the copy the game's look-ups get.</summary>
    protected T Shipped<T>(string bundlePath, T asset) where T : Object
    {
        TestBundles.Ship(bundlePath, asset);
        return TestClips.Cached<T>(Host, Cache, _keeper, new[] { bundlePath })[bundlePath];
    }

    /// <summary>A clip listed at the path's "/HQ" variant whose download waits until released.</summary>
    protected HeldBundle HeldClip(string path, float seconds = 1f)
    {
        Names.Add(path);
        return TestBundles.Hold(TestClips.Bundle(path, seconds));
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

    /// <summary>The paths of the clips that began to sound, in order.</summary>
    protected string[] StartedClips() => AudioOutput.started.Select(v => Names.PathOf(v.Clip)).ToArray();

    /// <summary>The cache's holders of the bundle path.</summary>
    protected Object[] HoldersOf(string bundlePath) =>
        Cache.cachedObjects.Where(e => e.bundlePath == bundlePath).SelectMany(e => e.gameObjectReferences).ToArray();

    /// <summary>Lines of the bundle manager asked for a path nothing ships or holds.</summary>
    protected IEnumerable<string> MissingRows => LogLines.OfType(LogType.Error).Select(e => e.Message)
        .Where(m => m.Contains("Unable to find manifest def with path: ", StringComparison.Ordinal) || m.Contains("Can't find manifestdef for ", StringComparison.Ordinal));
}
