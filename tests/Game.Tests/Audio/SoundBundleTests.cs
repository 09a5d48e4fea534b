/*
 * Builds the content with its sounds once for the class and checks that clips and mixers load from
 * the shipped bundles. For each test the constructor writes the shipped folder and a manifest
 * chart describing the same build, starts the charts, and only then creates the bundle manager and
 * waits for its start-up coroutine. The tests request assets through LoadAll, which steps the host
 * until the answers are in, and then inspect the assets and the error log.
 */
using Critterfold.ContentBuild.Bundles;
using Critterfold.ContentBuild.Charts;
using Critterfold.Engine.Audio;
using Critterfold.Tests.Content;
using Critterfold.Tests.Data;

namespace Critterfold.Tests.Audio;

/// <summary>One content build with the sounds, as the app's build makes it; its sound cache is deleted afterwards.</summary>
public sealed class SoundContentBuild : IDisposable
{
    /// <summary>
    /// The GUID gives each build a cache folder of its own, so two runs on one machine cannot share
    /// or delete each other's files.
    /// </summary>
    private readonly string _cache = Path.Combine(Path.GetTempPath(), "critterfold-sound-cache-" + Guid.NewGuid().ToString("N"));
    public readonly ContentBuildResult Built;

    public SoundContentBuild()
    {
        var dir = RepoPaths.Root;
        var content = Path.Combine(dir, "content");
        using var world = new WorldScope();
        Built = DeliveryStep.Build(content, new ChartsStepOptions { Scrambled = false }, BundlesStep.Recipes(content, _cache));
    }

    public void Dispose()
    {
        // Deleting a folder that does not exist throws, hence the check for a build that never
        // made one.
        if (Directory.Exists(_cache)) Directory.Delete(_cache, true);
    }
}

/// <summary>The director's clips and the global mixers, loaded by the bundle manager from the shipped folder the
/// content tool writes, with no content server: the app's sounds work offline.</summary>
public sealed class SoundBundleTests : IDisposable, IClassFixture<SoundContentBuild>
{
    /// <summary>
    /// The order must match the cells of the rows built in the constructor. The bundle's hash goes
    /// in the Timestamp column.
    /// </summary>
    private static readonly string[] ManifestHeader = { "DefID", "Timestamp", "Size" };
    private readonly SoundContentBuild _build;
    private readonly ContentChartsFixture _c = new();
    private readonly GlobalSettingsManager _settings;
    private BundleManager _manager = null!;

    public SoundBundleTests(SoundContentBuild build)
    {
        _build = build;
        _settings = new GameObject("GlobalSettingsManager").AddComponent<GlobalSettingsManager>();
        _settings.InitInternal();
        // The platform name here has to agree with the chart name charts_bundles_android below and
        // with the android_audio_ prefix that the mixer test filters on.
        DeliveryStep.WriteShipped(build.Built, Application.streamingAssetsPath, "android");
        // The size is written with the invariant culture, so the chart text does not depend on the
        // machine's regional settings.
        var rows = build.Built.Bundles.Select(b => new ChartRow(b.DefID,
            new[] { b.DefID, b.Hash, b.Size.ToString(System.Globalization.CultureInfo.InvariantCulture) })).ToArray();
        _c.WriteShared();
        _c.F.WriteDb("charts_bundles", "charts_bundles_android", false, false, new ChartTable("ManifestChart", ManifestHeader, rows));
        _c.Start();
        _manager = new GameObject("BundleManager").AddComponent<BundleManager>();
        _manager.InitInternal();
        // Start-up runs as a coroutine over several frames. The flag is set when it ends, and the
        // wait gives up after 5 real seconds.
        bool done = false;
        GCR.instance!.StartCoroutine(BundleManagerTests.Run(_manager.InitCoroutine(), () => done = true));
        Assert.True(StepUntil(() => done, 5));
    }

    public void Dispose()
    {
        // The instances are static and outlive the test, so they are cleared before the next test
        // creates its own managers. The charts fixture goes last because the managers were started
        // on its host.
        _manager?.UnsetInstance();
        _settings.UnsetInstance();
        CoreManagerBase<CoreGlobalSettingsManager>.coreInstance = null;
        _c.Dispose();
    }

    private bool StepUntil(Func<bool> condition, double seconds) => _c.F.Host.StepUntilReal(condition, seconds);

    /// <summary>Asks for every path at once, as the director's preload does, and waits for all the answers.</summary>
    private Dictionary<string, T?> LoadAll<T>(IReadOnlyCollection<string> paths) where T : Object
    {
        var results = new Dictionary<string, T?>();
        // Counts coroutines still running, not assets received, so a load that answers with null
        // also ends the wait. Such a path stays in the dictionary with a null value, and the
        // caller has to check for it.
        int pending = paths.Count;
        foreach (var path in paths)
            GCR.instance!.StartCoroutine(BundleManagerTests.Run(
                CoreBundleManager.LoadBundledAsset<T>(path, r => results[path] = r, BundleLoadType.LoadAsset, BundleQueue.Default, AssetQualityLevel.None),
                () => pending--));
        Assert.True(StepUntil(() => pending == 0, 60), pending + " loads did not finish");
        return results;
    }

    /// <summary>
    /// The query runs when it is enumerated, so an assertion sees the errors logged up to that
    /// moment.
    /// </summary>
    private IEnumerable<string> Errors => _c.F.Log.OfType(LogType.Error).Select(e => e.Message);

    [Theory]
    [InlineData("/HQ", 44100)]
    [InlineData("/LQ", 22050)]
    public void Every_clip_the_director_names_loads_from_the_shipped_bundles_in_both_variants(string variant, int rate)
    {
        // The variant is a suffix on the path: Audio/SFX/A is asked for as Audio/SFX/A/HQ or
        // Audio/SFX/A/LQ.
        var named = DirectorTemplateTests.NamedClipPaths(AudioContent.DirectorTemplate());
        // First throws when the template names no music, so the channel check below cannot be
        // skipped unnoticed.
        var music = named.First(p => p.StartsWith("Audio/Music/", StringComparison.Ordinal));
        var clips = LoadAll<AudioClip>(named.Select(p => p + variant).ToList());

        Assert.Empty(Errors);
        // A load that ended without calling back would leave no entry, which this count reveals.
        Assert.Equal(named.Count, clips.Count);
        Assert.All(clips, kv =>
        {
            Assert.True(kv.Value != null, kv.Key + " did not load");
            Assert.Equal(rate, kv.Value!.frequency);
            Assert.InRange(kv.Value.length, 0.02f, 60f);
        });
        // Only high quality keeps the music in stereo.
        Assert.Equal(variant == "/HQ" ? 2 : 1, clips[music + variant]!.channels);
        // The clips were opened from the shipped folder: nothing was downloaded or cached.
        Assert.Empty(Directory.GetFiles(ManifestChartData.BundleCacheFolderPath));
    }

    [Fact]
    public void The_global_mixers_load_from_their_shipped_bundles_with_groups_parameters_and_snapshots()
    {
        var mixers = LoadAll<AudioMixer>(new[] { CoreAudioManager.MasterMixerPath, CoreAudioManager.UIMixerPath });

        Assert.Empty(Errors);
        var master = mixers[CoreAudioManager.MasterMixerPath]!;
        Assert.NotNull(CoreAudioManager.GetGlobalMixerGroup(master, CoreAudioManager.MusicGroupName));
        Assert.NotNull(master.FindGroup("Master/" + CoreAudioManager.SoundGroupName + "/" + AudioMixerLayouts.EffectsGroup));
        // The arrays are compared in order, so the music volume must be exposed before the sound
        // volume.
        Assert.Equal(new[] { CoreAudioManager.MusicVolumeKey, CoreAudioManager.SoundVolumeKey }, master.exposedParameters);
        Assert.NotNull(master.FindSnapshot(AudioMixerLayouts.PausedSnapshot));
        Assert.NotNull(CoreAudioManager.GetGlobalMixerGroup(mixers[CoreAudioManager.UIMixerPath], CoreAudioManager.UIGroupName));
        Assert.All(_build.Built.Bundles.Where(b => b.DefID.StartsWith("android_audio_", StringComparison.Ordinal)), b => Assert.True(b.Shipped, b.DefID));
    }
}
