using System.Collections.Concurrent;
using Critterfold.Engine.Audio;
using Critterfold.Tests.Content;

namespace Critterfold.Tests.Audio;

/// <summary>
/// Silent 8 kHz clips as bundles at a path's "/HQ" variant (the device's one in tests), written once per path
/// and length; and the warm-up that has the asset cache hold them, so plays are answered from the cache in the
/// frame they ask instead of waiting for a file read off the main thread.
/// </summary>
public static class TestClips
{
    public const string Variant = "/HQ";
    private const int Rate = 8000;

    private static readonly ConcurrentDictionary<(string Path, int Samples), Lazy<TestBundle>> s_bundles = new();

    /// <summary>The bundle of a clip of that length at the path's variant; the clip is named after the path.</summary>
    public static TestBundle Bundle(string path, float seconds)
    {
        int samples = (int)(Rate * seconds);
        return s_bundles.GetOrAdd((path, samples), k => new Lazy<TestBundle>(() =>
            TestBundles.Write(k.Path + Variant, AudioClip.Create(k.Path, k.Samples, 1, Rate)))).Value;
    }

    /// <summary>Asks the cache for every path's clip, held by the keeper, and steps until all have arrived.</summary>
    public static Dictionary<string, AudioClip> Warm(HeadlessHost host, CoreObjectCacheManager cache, Object keeper, IReadOnlyCollection<string> paths) =>
        Cached<AudioClip>(host, cache, keeper, paths.Select(p => p + Variant).ToArray()).ToDictionary(kv => kv.Key[..^Variant.Length], kv => kv.Value);

    /// <summary>Asks the cache for every bundle path's asset (loaded as the game's plays and mixer look-ups load them), held
    /// by the keeper, and steps until all have arrived.</summary>
    public static Dictionary<string, T> Cached<T>(HeadlessHost host, CoreObjectCacheManager cache, Object keeper, IReadOnlyCollection<string> bundlePaths)
        where T : Object
    {
        var got = new Dictionary<string, T>(StringComparer.Ordinal);
        int answered = 0;
        foreach (var path in bundlePaths)
            GCR.instance!.StartCoroutine(cache.GetCachedObject<T>(path, keeper, BundleLoadType.LoadAsset, BundleQueue.Default,
                c =>
                {
                    answered++;
                    if (c != null) got[path] = c;
                }, AssetQualityLevel.None, null, false));
        Assert.True(host.StepUntil(() => answered == bundlePaths.Count, 600), answered + " of " + bundlePaths.Count + " assets arrived");
        Assert.Equal(bundlePaths.Count, got.Count);
        return got;
    }
}

/// <summary>What the clips that sounded are called: a loaded clip carries its entry's name, read back as its path.</summary>
public sealed class ClipNames
{
    private readonly Dictionary<string, string> _paths = new(StringComparer.Ordinal);

    public void Add(string path) => _paths[TestBundles.NameOnceLoaded(path)] = path;

    public string PathOf(AudioClip? clip) => clip == null ? "" : _paths.GetValueOrDefault(clip.name, clip.name);
}
