/*
 * Exercises CoreBundleManager2 from request to unload against bundles served locally by a
 * BundleManagerTests fixture, which also supplies the clock stepping and the captured log. A test
 * that needs the manager calls Start, which brings up the fixture first and then the manager by
 * hand, then issues loads and steps frames until their routines finish. Results are read from the
 * callbacks, the manager's static table of loaded entries, the server's request list and the
 * logged error lines. Because the manager keeps static state, Dispose must clear it before the
 * next test runs.
 */
using Critterfold.ContentBuild.Bundles;
using Critterfold.ContentBuild.Bundles.Recipes;
using Critterfold.Engine.Net;

namespace Critterfold.Tests.Content;

/// <summary>The second bundle loader over the tool's bundles served on 127.0.0.1.</summary>
[StartsFirst]
public sealed class SecondBundleLoaderTests : IDisposable
{
    /// <summary>
    /// Key of the prop's entry in the loaded table when its load goes through a manifest row. In
    /// local files mode the entry is keyed by the bundle path instead. It holds the "testprop" text
    /// that PropRequests filters on.
    /// </summary>
    private const string PropDefID = "android_props_testprop";
    private readonly BundleManagerTests _b = new();
    /// <summary>
    /// Null until Start runs, and it stays null in a test that never starts the manager, hence the
    /// null check in Dispose.
    /// </summary>
    private CoreBundleManager2 _manager = null!;

    /// <summary>
    /// Runs after a failed test too, so state left by a half-finished load does not reach the next
    /// one. The manager is torn down before the fixture it was started on, the reverse of the order
    /// in Start.
    /// </summary>
    public void Dispose()
    {
        CoreBundleManager2.CoreReset();
        _manager?.UnsetInstance();
        _b.Dispose();
    }

    /// <summary>
    /// Null settings become an empty dictionary. Extra rows have to be passed here, so a test with
    /// its own bundle builds that bundle before it calls Start.
    /// </summary>
    private void Start(Dictionary<string, string>? settings = null, params Critterfold.ContentBuild.Charts.ChartRow[] extraRows)
    {
        _b.StartWith(settings ?? new(), extraRows);
        // Created only when absent, so a routine master that already exists is kept.
        if (QRoutineMaster.Instance == null) QRoutineMaster.Init();
        _manager = new GameObject("CoreBundleManager2").AddComponent<CoreBundleManager2>();
        _manager.InitInternal();
        // Runs initialisation to its end inside this call, with no frame stepped. The values it
        // yields are dropped, so a step that only progresses with frames would keep this loop
        // spinning.
        var init = _manager.InitCoroutine();
        while (init.MoveNext()) { }
        // No core ticks the manager here: its per-frame pass runs from a routine instead.
        _manager.StartCoroutine(Tick());
    }

    /// <summary>
    /// One unload pass per frame, without end. The yield hands control back to the frame loop;
    /// without it the first step would never return. The tests that wait for a bundle to be
    /// unloaded depend on this routine.
    /// </summary>
    private System.Collections.IEnumerator Tick()
    {
        while (true)
        {
            _manager.UnloadPass();
            yield return null;
        }
    }

    /// <summary>Declares the lines of a failed prop, an important bundle, and the reset its failure brings.</summary>
    private void ExpectReset(string failure, params string[] lines)
    {
        foreach (var line in lines) _b.Expect(line);
        // The failure word completes the sentence: "download" gives "Resetting due to failure to
        // download: " and the path, "load" the same for a load that failed without a download.
        _b.Expect("Resetting due to failure to " + failure + ": " + TestPropRecipe.BundlePath);
        _b.Expect("Reset: BUNDLE_INCOMPATIBLE");
        _b.Expect("UI_Reset instance is NULL");
    }

    /// <summary>
    /// Evaluated anew on each read, so it shows the requests made so far. The filter keeps requests
    /// for other files out of the count. A test that swaps WebRequest.transport counts on that
    /// transport instead.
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
        // Medium makes a sharp probe: none of the device levels above turns None into Medium, so
        // this result can only be the named quality passed through.
        Assert.Equal(AssetQualityLevel.Medium, CoreBundleManager2.ResolveQuality(AssetQualityLevel.Medium));
    }

    [Fact]
    public void Two_requests_in_one_frame_download_once_share_the_entry_and_the_bundle_goes_5_s_after_its_last_user()
    {
        Start();
        var user = new GameObject("user");
        var results = new List<GameObject?>();
        // Both calls come before any frame is stepped, so the second request arrives while the
        // first is still unfinished.
        CoreBundleManager2.LoadBundledAsset<GameObject>(TestPropRecipe.BundlePath, user, results.Add);
        CoreBundleManager2.LoadBundledAsset<GameObject>(TestPropRecipe.BundlePath, user, results.Add);
        Assert.True(_b.StepUntilReal(() => results.Count == 2, 10));
        Assert.All(results, Assert.NotNull);
        Assert.Same(results[0], results[1]);
        Assert.Single(PropRequests);
        var entry = CoreBundleManager2.LoadedAssetBundles(BundleLoadType.LoadAsset)[PropDefID];
        Assert.Equal(LoadedAssetBundleState.Ready, entry.state);
        // The same user was passed twice but is listed once, so destroying that one object is
        // enough to leave the entry without users.
        Assert.Equal(new Object[] { user }, entry.references);
        // The download ends under its final name, with no temporary file left beside it.
        Assert.True(File.Exists(ManifestChartData.FindRow(PropDefID)!.BundleCacheFilePath));
        Assert.Empty(Directory.GetFiles(ManifestChartData.BundleCacheFolderPath, "*.tmp"));

        // A user keeps it however long; once it is gone the 5 s count starts.
        _b.StepGameTime(0.25f, 32);
        Assert.True(CoreBundleManager2.HasLoadedBundledAsset(TestPropRecipe.BundlePath, BundleLoadType.LoadAsset, AssetQualityLevel.None));
        // Destroyed at once rather than at the end of a frame, so the very next step already sees
        // the entry without a user.
        Object.DestroyImmediate(user);
        // 17 steps of 0.25 s make 4.25 s, still short of 5 s, so the bundle must remain.
        _b.StepGameTime(0.25f, 17);
        Assert.True(CoreBundleManager2.HasLoadedBundledAsset(TestPropRecipe.BundlePath, BundleLoadType.LoadAsset, AssetQualityLevel.None));
        Assert.True(results[0].IsAlive());
        // Another 8 steps add 2 s, for 6.25 s since the user went, which is past the limit.
        _b.StepGameTime(0.25f, 8);
        Assert.False(CoreBundleManager2.HasLoadedBundledAsset(TestPropRecipe.BundlePath, BundleLoadType.LoadAsset, AssetQualityLevel.None));
        // Unloaded with every asset loaded from it.
        Assert.False(results[0].IsAlive());
    }

    [Fact]
    public void A_body_of_another_length_is_retried_and_the_third_try_is_logged_as_corrupted_timeout_leaving_no_file()
    {
        // The body is the real prop, but the announced length of 99999 does not match it, so each
        // try fails on the length check and not on the content.
        var transport = new BundleLengthCheckTests.LyingTransport { Body = BundleManagerTests.PropBytes, AnnouncedLength = "99999" };
        WebRequest.transport = transport;
        ExpectReset("download", "Retry downloading ", " failed due to corrupted timeout", "Failed to download: " + TestPropRecipe.BundlePath);
        Start(new Dictionary<string, string> { ["2727"] = "1" });
        var results = new List<GameObject?>();
        CoreBundleManager2.LoadBundledAsset<GameObject>(TestPropRecipe.BundlePath, null, results.Add);
        // Waits for the final log line and not for a callback, because a failed load makes none.
        Assert.True(_b.StepUntilReal(() => _b.ErrorLines.Any(e => e.Contains("Failed to download: ", StringComparison.Ordinal)), 10));

        // One first try and two retries: three requests, two "Retry downloading" lines, and one
        // closing line for the third failure.
        Assert.Equal(3, transport.Requests);
        Assert.Equal(2, _b.ErrorLines.Count(e => e.Contains("Retry downloading ", StringComparison.Ordinal) && e.EndsWith(" due to timeout", StringComparison.Ordinal)));
        Assert.Single(_b.ErrorLines, e => e.Contains(" failed due to corrupted timeout", StringComparison.Ordinal));
        // A failed download does not call back at all, not even with null.
        Assert.Empty(results);
        var row = ManifestChartData.FindRow(PropDefID)!;
        Assert.False(File.Exists(row.BundleCacheFilePath));
        Assert.False(File.Exists(row.BundleCacheTempFilePath));
        // The entry stays in the table after the failure and carries the failed state.
        Assert.Equal(LoadedAssetBundleState.FailedToDownload, CoreBundleManager2.LoadedAssetBundles(BundleLoadType.LoadAsset)[PropDefID].state);
    }

    // The files of a folder this process holds open (Linux lists them under /proc/self/fd).
    private static string[] OpenFilesIn(string inFolder) =>
        Directory.GetFiles("/proc/self/fd")
            .Select(fd => { try { return new FileInfo(fd).LinkTarget; } catch (IOException) { return null; } })
            .OfType<string>()
            .Where(target => target.StartsWith(inFolder + "/", StringComparison.Ordinal))
            .ToArray();

    /// <summary>
    /// The body is 48 &lt;&lt; 20, or 50,331,648 bytes. The download routine is stepped by hand
    /// inside another routine, so that it can be disposed at a chosen point of its copy.
    /// </summary>
    [Fact]
    public void A_download_stopped_while_its_copy_into_the_cache_runs_leaves_no_file_open()
    {
        // A body large enough that its copy into the cache takes frames.
        WebRequest.transport = new BundleLengthCheckTests.LyingTransport { Body = new byte[48 << 20] };
        Start();
        var row = ManifestChartData.FindRow(PropDefID)!;
        // OpenFilesIn compares against the absolute targets listed under /proc/self/fd, so these
        // folders must be absolute or nothing would match. Distinct avoids scanning a shared
        // folder twice.
        var folders = new[] { row.BundleCacheFilePath, row.BundleCacheTempFilePath }.Select(p => Path.GetDirectoryName(p)!).Distinct().ToArray();
        bool stopped = false;
        // Held outside the local function so that it is still reachable when the open files are
        // checked.
        System.Collections.IEnumerator? download = null;
        // Stopped in a frame its copy runs in (the downloaded file waits beside the cache then), as StopCoroutine or
        // the host's end leaves it.
        System.Collections.IEnumerator StopAtTheCopy()
        {
            download = CoreBundleManager2.InternalDownloadBundleRoutine(row);
            while (download.MoveNext())
            {
                // The temporary file's existence is the sign that the download has reached its
                // copy. Disposing the iterator then runs the finally blocks it is suspended in,
                // and its remaining steps never run.
                if (File.Exists(row.BundleCacheTempFilePath))
                {
                    ((IDisposable)download).Dispose();
                    stopped = true;
                    yield break;
                }
                // Passes on whatever the download yielded, so the host waits between steps just as
                // if it ran the download itself.
                yield return download.Current;
            }
        }
        _manager.StartCoroutine(StopAtTheCopy());
        Assert.True(_b.StepUntilReal(() => stopped, 10));

        // Waits in real time without stepping a frame, so the file has to land without further
        // help from any routine.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(row.BundleCacheFilePath), TimeSpan.FromSeconds(10)), "the copy did not land");
        // The copy has closed both files by the time it lands: looked at then, before the collector can come by and
        // close what a stopped routine dropped.
        Assert.Empty(folders.SelectMany(OpenFilesIn));
        // Keeps the disposed routine from being collected before the check above. Otherwise
        // finalizers could close streams it had left open, and the check would pass for the wrong
        // reason.
        GC.KeepAlive(download);
    }

    [Fact]
    public void Pruning_without_a_byte_count_deletes_every_old_file_of_both_caches_but_the_archives_and_answers_false()
    {
        Start();
        // Writes a small file and dates it five hours back.
        string Old(string folder, string name)
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, name);
            File.WriteAllText(path, name);
            // Must follow the write, which would set the time to now again.
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddHours(-5));
            return path;
        }
        var cache = ManifestChartData.BundleCacheFolderPath;
        var tar = ManifestChartData.BundleTarCacheFolderPath;
        var gone = new[] { Old(cache, "a.bnd"), Old(cache, "b.bnd"), Old(tar, "c.bnd") };
        // These are as old as c.bnd and lie in the same folder, so only their names can spare
        // them. The second shows that a .tmp ending does not change that.
        var kept = new[] { Old(tar, "android_bundles_tgz_0.x.bnd"), Old(tar, "android_bundles_tar_1.x.bnd.tmp") };
        // Written without Old, so it keeps its current time and shows that age matters in a folder
        // whose old files go.
        var fresh = Path.Combine(cache, "fresh.bnd");
        File.WriteAllText(fresh, "new");

        // The answer is false although three files are deleted, so a caller cannot read it as
        // "nothing was removed".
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
        // A path without a row gives null and adds nothing to the collection, so there is nothing
        // to wait for.
        Assert.Null(collection.AddBundleLoadIfExists<GameObject>("Props/NoSuchProp", got.Add));
        Assert.False(collection.HasQRoutines);

        Assert.NotNull(collection.AddBundleLoadIfExists<GameObject>(TestPropRecipe.BundlePath, got.Add));
        bool waited = false;
        // The flag is set only once WaitForQRoutines has run to its end, so the single result
        // checked below must have arrived by then.
        GCR.instance!.StartCoroutine(BundleManagerTests.Run(collection.WaitForQRoutines(), () => waited = true));
        Assert.True(_b.StepUntilReal(() => waited, 10));
        Assert.NotNull(Assert.Single(got));
        // The user of the load is the object given to the collection's constructor; the add call
        // names none.
        Assert.Equal(new Object[] { target }, CoreBundleManager2.LoadedAssetBundles(BundleLoadType.LoadAsset)[PropDefID].references);
    }

    [Fact]
    public void Loads_run_in_their_priority_groups_under_one_capped_group_and_a_load_without_an_object_runs_in_the_standard_group()
    {
        _b.Log.Expect("Unable to find manifest def with path: Levels/NoSuchLevel");
        _b.Log.Expect("#CoreBundle2#  (Error) Can't find manifestdef for Levels/NoSuchLevel");
        _b.Log.Expect("Unable to find manifest def with path: Global/NoSuchBundle");
        _b.Log.Expect("#CoreBundle2#  (Error) Can't find manifestdef for Global/NoSuchBundle");
        Start();
        var group = _manager.BundleManagerGroup!;
        // The cap sits on the parent of the three priority groups, so they share one limit rather
        // than having one each.
        Assert.Same(QRoutineMaster.MasterGroup, group.parentGroup);
        Assert.Equal(CoreBundleManager2.MaxRunningLoads, group.MaxRoutinesPerFrame);
        Assert.Equal(new[] { "High", "Normal", "Low" }, group.SubGroups.Select(g => g.Name));

        var user = new GameObject("user");
        var got = new List<GameObject?>();
        // With a user, the load goes into a group named after that object beneath its priority
        // group.
        var owned = CoreBundleManager2.LoadBundledAsset<GameObject>(TestPropRecipe.BundlePath, user, got.Add, inPriority: BundlePriority.Low);
        // With no user, it runs in the standard group, outside the capped one.
        var loose = CoreBundleManager2.LoadBundledAsset<GameObject>(TestPropRecipe.BundlePath, null, got.Add);
        // Rowless paths: these two only show where such loads run.
        var level = CoreBundleManager2.LoadBundledLevel("Levels/NoSuchLevel");
        // A global load sits directly in its priority group even though a user is passed. The
        // level above was given no priority and lands in High.
        var global = CoreBundleManager2.LoadGlobalAsset<GameObject>("Global/NoSuchBundle", user, null, inPriority: BundlePriority.Normal);
        Assert.Equal("Load " + TestPropRecipe.BundlePath, owned.Name);
        Assert.Equal("Master/BundleManager/Low/user", owned.parentGroup!.FullPathName);
        Assert.Same(QRoutineMaster.StandardGroup, loose.parentGroup);
        Assert.Equal("Load Level Levels/NoSuchLevel", level.Name);
        Assert.Equal("Master/BundleManager/High", level.parentGroup!.FullPathName);
        Assert.Equal("Master/BundleManager/Normal", global.parentGroup!.FullPathName);

        // Once running, the object's group outlives the object until the load is done.
        _b.StepGameTime(1f / 60f, 1);
        var ownedGroup = owned.parentGroup;
        Assert.False(ownedGroup.CanBeCanceledBeforeFinish);
        // The user goes while its load is under way, yet both prop loads must still deliver an
        // asset below.
        Object.DestroyImmediate(user);
        Assert.True(_b.StepUntilReal(() => !owned.Running && !loose.Running && !level.Running && !global.Running, 10));
        Assert.Equal(2, got.Count(g => g != null));
        Assert.Contains(_b.ErrorLines, e => e.EndsWith("Can't find manifestdef for Levels/NoSuchLevel", StringComparison.Ordinal));
        // Two further frames let the emptied group be dropped from Low; its absence is checked by
        // walking down from the master group by name.
        _b.StepGameTime(1f / 60f, 2);
        Assert.DoesNotContain(ownedGroup, QRoutineMaster.MasterGroup.SubGroups.Single(g => g.Name == "BundleManager").SubGroups.Single(g => g.Name == "Low").SubGroups);
    }

    [Fact]
    public void No_more_than_fifty_loads_run_at_once_and_the_rest_wait_their_turn()
    {
        Start();
        // Sixty users give sixty separate loads, more than the cap, so some have to queue.
        var users = Enumerable.Range(0, 60).Select(i => new GameObject("user" + i)).ToArray();
        var got = new List<GameObject?>();
        var routines = users.Select(u => CoreBundleManager2.LoadBundledAsset<GameObject>(TestPropRecipe.BundlePath, u, got.Add)).ToArray();
        int most = 0;
        Assert.True(_b.StepUntilReal(() =>
        {
            // Sampled each time the wait condition is evaluated, keeping the highest count seen.
            most = Math.Max(most, _manager.BundleManagerGroup!.CurrentRunningRoutineCount);
            return routines.All(r => !r.Running);
        }, 10));
        // Equality checks both sides: the cap is reached, so loads do run side by side, and no
        // sample goes over it.
        Assert.Equal(CoreBundleManager2.MaxRunningLoads, most);
        Assert.Equal(60, got.Count(g => g != null));
        Assert.Single(PropRequests);
    }

    [Fact]
    public void An_instantiation_lands_under_its_parent_at_the_origin_switched_off_when_asked_and_both_objects_use_the_bundle()
    {
        Start();
        var user = new GameObject("user");
        var parent = new GameObject("parent");
        // Moved off the origin so that a zero local position can be told apart from a zero world
        // position.
        parent.transform.position = new System.Numerics.Vector3(3f, 4f, 5f);
        var got = new List<GameObject?>();
        var collection = new BundleDownloadCollection(user);
        Assert.Null(collection.AddBundleInstantiateIfExists<GameObject>("Props/NoSuchProp", parent.transform, false, got.Add));
        collection.AddBundleInstantiate<GameObject>(TestPropRecipe.BundlePath, parent.transform, false, got.Add);
        user.InstantiateBundledAsset<GameObject>(TestPropRecipe.BundlePath, parent.transform, true, got.Add);
        Assert.True(_b.StepUntilReal(() => got.Count == 2, 10));

        Assert.All(got, g => Assert.Same(parent.transform, g!.transform.parent));
        Assert.All(got, g => Assert.Equal(System.Numerics.Vector3.Zero, g!.transform.localPosition));
        // The instances arrive in the order requested: the first was asked for switched off, the
        // second switched on.
        Assert.Equal(new[] { false, true }, got.Select(g => g!.activeSelf));
        var entry = CoreBundleManager2.LoadedAssetBundles(BundleLoadType.InstantiateAsset)[PropDefID];
        // The user appears once for its two loads, followed by each instance, so the instances
        // keep the bundle in use as well.
        Assert.Equal(new Object[] { user, got[0]!, got[1]! }, entry.references);
    }

    [Fact]
    public void A_global_bundle_of_several_assets_loads_each_kind_it_knows_and_calls_back_with_none()
    {
        _b.Log.Expect("#CoreBundle2#  (Error) Warming up shader collection warm");
        // Two textures, a material, a shader-variant collection and a text asset that the warm-up passes over.
        var catalog = new ContentCatalog();
        var bundle = catalog.Bundle("Global/Warm");
        var texture = new Texture2D(2, 2) { name = "dots" };
        bundle.AddAsset(bundle.AssetName("dots.png"), texture, "test");
        bundle.AddAsset(bundle.AssetName("stripes.png"), new Texture2D(2, 2) { name = "stripes" }, "test");
        bundle.AddAsset(bundle.AssetName("soft.mat"), new Material(Shader.toon) { name = "soft" }, "test");
        bundle.AddAsset(bundle.AssetName("notes.txt"), new TextAsset("hello") { name = "notes" }, "test");
        var warm = ScriptableObject.CreateInstance<ShaderVariantCollection>();
        warm.name = "warm";
        warm.shaders.Add(Shader.toon);
        bundle.AddAsset(bundle.AssetName("warm.shadervariants"), warm, "test");
        // Picked by the start of its name; cutting off the extension below leaves the ID that
        // serves as row and table key.
        var (file, bytes) = catalog.Build().Single(f => f.FileName.StartsWith("android_global_warm", StringComparison.Ordinal));
        var defID = file[..^AssetBundle.FileExtension.Length];
        // The hash is taken from the very bytes that are served, so the row and the download
        // agree.
        var built = new BuiltBundle(defID, DeliveryStep.HashOf(bytes), bytes, false);
        Start(null, _b.ServedCopyOf(built, defID));

        var calls = new List<Object?>();
        var routine = CoreBundleManager2.LoadGlobalAsset<Texture2D>("Global/Warm", null, calls.Add);
        Assert.True(_b.StepUntilReal(() => !routine.Running, 10));
        // One call, with null: the type argument does not make a global load hand back a texture.
        Assert.Equal(new Object?[] { null }, calls);
        var entry = CoreBundleManager2.LoadedAssetBundles(BundleLoadType.GlobalAsset)[defID];
        Assert.Equal(LoadedAssetBundleState.Ready, entry.state);
        Assert.DoesNotContain(_b.ErrorLines, e => e.StartsWith("Unable to load ", StringComparison.Ordinal));
        // Names come back in the order the assets were added, so the null belongs to notes.txt,
        // which the warm-up skips without an "Unable to load" line.
        Assert.Equal(new[] { typeof(Texture2D), typeof(Texture2D), typeof(Material), null, typeof(ShaderVariantCollection) },
            entry.assetBundle!.GetAllAssetNames().Select(CoreBundleManager2.GlobalAssetKind));
        Assert.Contains(_b.ErrorLines, e => e.EndsWith("Warming up shader collection warm", StringComparison.Ordinal));
        // Index 4 is warm.shadervariants in that same order. The test never warms it up itself, so
        // the flag checked next was set by the global load.
        var loaded = (ShaderVariantCollection)entry.assetBundle.LoadAsset(entry.assetBundle.GetAllAssetNames()[4], typeof(ShaderVariantCollection))!;
        Assert.True(loaded.isWarmedUp);
        Assert.Same(Shader.toon, Assert.Single(loaded.shaders));
    }

    /// <summary>
    /// Needs no Start, since the kind is worked out from the name alone. c.tga and c.mat differ
    /// only in their extension and give Texture2D and Material; .prefab gives null, the answer for
    /// a kind the warm-up does not load.
    /// </summary>
    [Theory]
    [InlineData("a/b/c.tga", "Texture2D")]
    [InlineData("a/b/c.exr", "Texture2D")]
    [InlineData("a/b/warm.shadervariants", "ShaderVariantCollection")]
    [InlineData("a/b/toon.shader", "Shader")]
    [InlineData("a/b/c.mat", "Material")]
    [InlineData("a/b/c.ttf", "Font")]
    [InlineData("a/b/c.prefab", null)]
    public void The_warm_up_judges_an_asset_kind_by_its_name(string name, string? kind) =>
        Assert.Equal(kind, CoreBundleManager2.GlobalAssetKind(name)?.Name);

    [Fact]
    public void In_local_files_mode_a_level_is_ready_at_once_and_anything_else_fails_to_load()
    {
        Start();
        ExpectReset("load", "Unable to find manifest def with path: Levels/Anything", "Failed to load: " + PropDefID);
        // Switched after Start, so the manager has already been initialised, and before the loads
        // that are to see the new mode.
        CoreManagerBase<CoreGlobalSettingsManager>.coreInstance!.bundleMode = BundleManagerMode.LocalFiles;
        var level = CoreBundleManager2.LoadBundledLevel("Levels/Anything");
        var calls = new List<GameObject?>();
        var asset = CoreBundleManager2.LoadBundledAsset<GameObject>(TestPropRecipe.BundlePath, null, calls.Add);
        Assert.True(_b.StepUntilReal(() => !level.Running && !asset.Running, 10));
        // The level has no manifest row, as the expected log line says, yet it becomes Ready under
        // its path.
        Assert.Equal(LoadedAssetBundleState.Ready, CoreBundleManager2.LoadedAssetBundles(BundleLoadType.Level)["Levels/Anything"].state);
        // Keyed by the bundle path here, although the logged failure names the prop by its ID.
        Assert.Equal(LoadedAssetBundleState.FailedToLoad, CoreBundleManager2.LoadedAssetBundles(BundleLoadType.LoadAsset)[TestPropRecipe.BundlePath].state);
        Assert.Contains(_b.ErrorLines, e => e.EndsWith("Failed to load: " + PropDefID, StringComparison.Ordinal));
        // The prop is an important bundle: failing it resets the core.
        Assert.Contains(_b.ErrorLines, e => e.EndsWith("Resetting due to failure to load: " + TestPropRecipe.BundlePath, StringComparison.Ordinal));
        Assert.Empty(calls);
        // The prop does have a row and a served file, so an empty list shows that this mode does
        // not fall back to downloading.
        Assert.Empty(PropRequests);
    }
}
