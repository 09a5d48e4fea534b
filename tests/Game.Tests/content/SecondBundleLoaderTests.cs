/*
 * Runs CoreBundleManager2 through its static calls and checks quality choice, shared downloads,
 * delayed unloading, retries, cache pruning and grouped loads. Each test calls Start, which
 * readies the BundleManagerTests helper with its settings, creates the manager and starts a
 * routine that runs the unload pass once a frame. Loads finish over real time, so tests step until
 * a callback or log line appears, while unloading is measured in game time. The loaded entries are
 * static, so Dispose resets them before letting go of the manager and the helper.
 */
using Critterfold.ContentBuild.Bundles.Recipes;
using Critterfold.Engine.Net;

namespace Critterfold.Tests.Content;

/// <summary>The second bundle loader over the tool's bundles served on 127.0.0.1.</summary>
[Collection("Engine statics")]
public sealed class SecondBundleLoaderTests : IDisposable
{
    /// <summary>
    /// The id of the test prop's manifest row, which is also its key among the loaded entries;
    /// loads themselves are asked for by bundle path.
    /// </summary>
    private const string PropDefID = "android_props_testprop";
    private readonly BundleManagerTests _b = new();
    private CoreBundleManager2 _manager = null!;

    public void Dispose()
    {
        CoreBundleManager2.CoreReset();
        // Null when Start failed before making the manager, hence the conditional call.
        _manager?.UnsetInstance();
        _b.Dispose();
    }

    private void Start(Dictionary<string, string>? settings = null)
    {
        // Comes first, since the manager is created on the host and settings that the helper sets
        // up.
        _b.StartWith(settings ?? new());
        if (QRoutineMaster.Instance == null) QRoutineMaster.Init();
        _manager = new GameObject("CoreBundleManager2").AddComponent<CoreBundleManager2>();
        _manager.InitInternal();
        // No core ticks the manager here: its per-frame pass runs from a routine instead.
        _manager.StartCoroutine(Tick());
    }

    private System.Collections.IEnumerator Tick()
    {
        while (true)
        {
            _manager.UnloadPass();
            // Gives the frame back after each pass; without it the loop would never return.
            yield return null;
        }
    }

    /// <summary>
    /// Keeps only requests for the prop's own bundle, so other traffic to the server does not upset
    /// the count.
    /// </summary>
    private string[] PropRequests => _b.Server.Requests.Select(r => r.Path).Where(p => p.Contains("testprop", StringComparison.Ordinal)).ToArray();

    [Theory]
    [InlineData(DeviceQualityLevel.Default, AssetQualityLevel.High)]
    [InlineData(DeviceQualityLevel.Highest, AssetQualityLevel.High)]
    [InlineData(DeviceQualityLevel.High, AssetQualityLevel.High)]
    [InlineData(DeviceQualityLevel.Medium, AssetQualityLevel.Low)]
    [InlineData(DeviceQualityLevel.Low, AssetQualityLevel.Low)]
    [InlineData(DeviceQualityLevel.Lowest, AssetQualityLevel.Low)]
    [InlineData(DeviceQualityLevel.Unsupported, AssetQualityLevel.Low)]
    public void Quality_none_follows_the_device_and_a_named_quality_stays(DeviceQualityLevel device, AssetQualityLevel expected)
    {
        Start();
        CorePlatformManager.DeviceQuality = device;
        Assert.Equal(expected, CoreBundleManager2.ResolveQuality(AssetQualityLevel.None));
        // No device level above maps to Medium, so this passes only if a named quality comes back
        // untouched.
        Assert.Equal(AssetQualityLevel.Medium, CoreBundleManager2.ResolveQuality(AssetQualityLevel.Medium));
    }

    [Fact]
    public void Two_requests_in_one_frame_download_once_share_the_entry_and_the_bundle_goes_5_s_after_its_last_user()
    {
        Start();
        var user = new GameObject("user");
        var results = new List<GameObject?>();
        CoreBundleManager2.LoadBundledAsset<GameObject>(TestPropRecipe.BundlePath, user, results.Add);
        // Asked before any step, while the first load is still under way, so it has to join that
        // one rather than find a finished bundle.
        CoreBundleManager2.LoadBundledAsset<GameObject>(TestPropRecipe.BundlePath, user, results.Add);
        Assert.True(_b.StepUntilReal(() => results.Count == 2, 10));
        Assert.All(results, Assert.NotNull);
        Assert.Same(results[0], results[1]);
        Assert.Single(PropRequests);
        var entry = CoreBundleManager2.LoadedAssetBundles(BundleLoadType.LoadAsset)[PropDefID];
        Assert.Equal(LoadedAssetBundleState.Ready, entry.state);
        // The user asked twice but is listed once, so its end alone leaves the bundle without
        // users.
        Assert.Equal(new Object[] { user }, entry.references);
        Assert.True(File.Exists(ManifestChartData.FindRow(PropDefID)!.BundleCacheFilePath));
        // No temporary file may stay beside the finished one.
        Assert.Empty(Directory.GetFiles(ManifestChartData.BundleCacheFolderPath, "*.tmp"));

        // A user keeps it however long; once it is gone the 5 s count starts.
        _b.StepGameTime(0.25f, 32);
        Assert.True(CoreBundleManager2.HasLoadedBundledAsset(TestPropRecipe.BundlePath, BundleLoadType.LoadAsset, AssetQualityLevel.None));
        Object.DestroyImmediate(user);
        // 17 steps make 4.25 s without a user, still short of 5 s; the 8 steps further down add 2
        // s and bring it to 6.25 s.
        _b.StepGameTime(0.25f, 17);
        Assert.True(CoreBundleManager2.HasLoadedBundledAsset(TestPropRecipe.BundlePath, BundleLoadType.LoadAsset, AssetQualityLevel.None));
        Assert.True(results[0].IsAlive());
        _b.StepGameTime(0.25f, 8);
        Assert.False(CoreBundleManager2.HasLoadedBundledAsset(TestPropRecipe.BundlePath, BundleLoadType.LoadAsset, AssetQualityLevel.None));
        // Unloaded with every asset loaded from it.
        Assert.False(results[0].IsAlive());
    }

    [Fact]
    public void A_body_of_another_length_is_retried_and_the_third_try_is_logged_as_corrupted_timeout_leaving_no_file()
    {
        // The body is the real bundle, but the announced length of 99999 does not match it, so
        // each try fails on length alone.
        var transport = new BundleLengthCheckTests.LyingTransport { Body = BundleManagerTests.PropBytes, AnnouncedLength = "99999" };
        WebRequest.transport = transport;
        Start(new Dictionary<string, string> { ["2727"] = "1" });
        var results = new List<GameObject?>();
        CoreBundleManager2.LoadBundledAsset<GameObject>(TestPropRecipe.BundlePath, null, results.Add);
        Assert.True(_b.StepUntilReal(() => _b.ErrorLines.Any(e => e.Contains("Failed to download: ", StringComparison.Ordinal)), 10));

        // One first try and two retries, which matches the two retry lines below; the third
        // failure logs the final line instead.
        Assert.Equal(3, transport.Requests);
        Assert.Equal(2, _b.ErrorLines.Count(e => e.Contains("Retry downloading ", StringComparison.Ordinal) && e.EndsWith(" due to timeout", StringComparison.Ordinal)));
        Assert.Single(_b.ErrorLines, e => e.Contains(" failed due to corrupted timeout", StringComparison.Ordinal));
        // The callback is not run on failure, not even with null, so a caller learns of it only
        // from the entry's state or the log.
        Assert.Empty(results);
        var row = ManifestChartData.FindRow(PropDefID)!;
        Assert.False(File.Exists(row.BundleCacheFilePath));
        Assert.False(File.Exists(row.BundleCacheTempFilePath));
        // The failed entry stays listed under its id.
        Assert.Equal(LoadedAssetBundleState.FailedToDownload, CoreBundleManager2.LoadedAssetBundles(BundleLoadType.LoadAsset)[PropDefID].state);
    }

    [Fact]
    public void Pruning_without_a_byte_count_deletes_every_old_file_of_both_caches_but_the_archives_and_answers_false()
    {
        Start();
        string Old(string folder, string name)
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, name);
            File.WriteAllText(path, name);
            // Must follow the write, which stamps the file with the present time.
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddHours(-5));
            return path;
        }
        var cache = ManifestChartData.BundleCacheFolderPath;
        var tar = ManifestChartData.BundleTarCacheFolderPath;
        var gone = new[] { Old(cache, "a.bnd"), Old(cache, "b.bnd"), Old(tar, "c.bnd") };
        // Just as old as the others, so only their archive names spare them, with or without the
        // .tmp ending.
        var kept = new[] { Old(tar, "android_bundles_tgz_0.x.bnd"), Old(tar, "android_bundles_tar_1.x.bnd.tmp") };
        // Same folder and ending as a.bnd, so only its age spares it.
        var fresh = Path.Combine(cache, "fresh.bnd");
        File.WriteAllText(fresh, "new");

        // False comes back even though three files are deleted, so the answer does not tell
        // whether anything was removed.
        Assert.False(CoreBundleManager2.PruneBundleCache(2, 0, true));
        Assert.All(gone, p => Assert.False(File.Exists(p), p));
        Assert.All(kept.Append(fresh), p => Assert.True(File.Exists(p), p));
        Assert.DoesNotContain(_b.ErrorLines, e => e.StartsWith("Reset:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_collection_starts_only_loads_of_bundles_that_have_a_row_and_waits_for_them()
    {
        Start();
        var target = new GameObject("target");
        var collection = new BundleDownloadCollection(target);
        var got = new List<GameObject?>();
        // A path without a manifest row gives null and adds no routine, so waiting on the
        // collection cannot hang on it.
        Assert.Null(collection.AddBundleLoadIfExists<GameObject>("Props/NoSuchProp", got.Add));
        Assert.False(collection.HasQRoutines);

        Assert.NotNull(collection.AddBundleLoadIfExists<GameObject>(TestPropRecipe.BundlePath, got.Add));
        bool waited = false;
        GCR.instance!.StartCoroutine(BundleManagerTests.Run(collection.WaitForQRoutines(), () => waited = true));
        Assert.True(_b.StepUntilReal(() => waited, 10));
        // Exactly one result: the missing prop never called back, and the real one had arrived by
        // the time the wait ended.
        Assert.NotNull(Assert.Single(got));
        // The collection's target becomes the user of the bundle, so the bundle is held for as
        // long as the target lives.
        Assert.Equal(new Object[] { target }, CoreBundleManager2.LoadedAssetBundles(BundleLoadType.LoadAsset)[PropDefID].references);
    }
}
