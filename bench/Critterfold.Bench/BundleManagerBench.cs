/*
 * Times loading 200 small bundles in three ways over the same cached files and prints the best
 * round of each in microseconds per bundle. Run makes a temp folder, Prepare builds the bundles
 * and writes the manifest chart that lists them, and Start brings up the chart store and then the
 * bundle manager. The order matters: the manifest has to be on disk before the store starts, and
 * its rows have to be readable before the bundle files can be put at their cache paths. Every wait
 * is a loop of host steps, and a load that yields nothing throws instead of giving a figure.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Critterfold.ContentBuild.Bundles;
using Critterfold.ContentBuild.Charts;
using Critterfold.Engine;
using Object = Critterfold.Engine.Object;

namespace Critterfold.Bench;

/// <summary>A store that reads its cached chart files as they are, without asking a server.</summary>
public sealed class BenchChartStore : CoreChartDataManager
{
    /// <summary>
    /// Takes each entry's cached hash as its current one, one entry per frame, so the store settles
    /// on the chart files already on disk.
    /// </summary>
    public override IEnumerator GetCurrentHashesAndDownloadDBsIfNeeded(bool inInitialCall, bool inCheckForResetHash)
    {
        foreach (var entry in DBEntries.Values)
        {
            // Has to come before the next assignment, which overwrites the hash being kept here.
            entry.previousHash = entry.currentHash;
            entry.currentHash = entry.CachedHash;
            ClearAllCharts();
            yield return null;
        }
        // Runs after the loop, when every entry has its hash.
        SetChartObjectInstances();
    }
}

/// <summary>
/// 200 cached bundles of a small template each, loaded one after the other through the bundle manager
/// (row lookup, open, main asset, close at the end of the frame), against opening, loading and closing
/// the same files with the engine's bundle container alone. Reports the best of several rounds, per bundle.
/// </summary>
public static class BundleManagerBench
{
    private const int Bundles = 200;
    /// <summary>
    /// Goes into both the manifest's file name and the saved preference, and the two have to agree
    /// for the store to find the file.
    /// </summary>
    private const string Hash = "bench";

    /// <summary>
    /// Needs at least one round, because the best times start at double.MaxValue and only a
    /// finished round lowers them.
    /// </summary>
    public static void Run(int rounds)
    {
        Critterfold.Engine.Debug.consoleEnabled = Environment.GetEnvironmentVariable("BENCH_LOG") == "1";
        var folder = Directory.CreateTempSubdirectory("cf-bundles-bench-").FullName;
        try
        {
            using var host = new HeadlessHost(Path.Combine(folder, "data"));
            var (paths, built, assets) = Prepare();
            var manager = Start(host);
            var files = new string[Bundles];
            for (int i = 0; i < Bundles; i++)
            {
                // The manifest row decides where the manager looks for a bundle, so the files can
                // be written only after Start has made the rows readable.
                files[i] = ManifestChartData.FindRow(built[i].DefID)!.BundleCacheFilePath;
                File.WriteAllBytes(files[i], built[i].Bytes);
            }

            double managerBest = double.MaxValue, containerBest = double.MaxValue, togetherBest = double.MaxValue;
            long managerBytes = 0;
            // Each round runs all three cases in turn, and taking the minimum drops the slow first
            // round, which also pays for JIT compilation.
            for (int round = 0; round < rounds; round++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                var clock = Stopwatch.StartNew();
                for (int i = 0; i < Bundles; i++) LoadThroughManager(host, paths[i]);
                // Milliseconds times 1000 give microseconds, shared over the bundles: a 10 ms pass
                // is 10 * 1000 / 200 = 50 us per bundle.
                managerBest = Math.Min(managerBest, clock.Elapsed.TotalMilliseconds * 1000.0 / Bundles);
                // Counts this thread's allocations only, and keeps the last round's figure, not
                // the lowest.
                managerBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / Bundles;

                clock.Restart();
                LoadAllTogether(host, paths);
                togetherBest = Math.Min(togetherBest, clock.Elapsed.TotalMilliseconds * 1000.0 / Bundles);

                clock.Restart();
                for (int i = 0; i < Bundles; i++)
                {
                    var bundle = AssetBundle.LoadFromFile(files[i])!;
                    bundle.LoadAsset<GameObject>(assets[i]);
                    bundle.Unload(false);
                    host.Step(); // the same frame count as the manager's close at the end of the frame
                }
                containerBest = Math.Min(containerBest, clock.Elapsed.TotalMilliseconds * 1000.0 / Bundles);
                // Comes after the container time is taken, so compacting is in none of the three
                // figures.
                World.Current.CompactObjects();
            }
            GC.KeepAlive(manager);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"bundle manager, one after the other: {managerBest:F1} us per bundle ({managerBytes} B), all 200 asked at once: {togetherBest:F1} us per bundle; engine container alone: {containerBest:F1} us per bundle; ratios {managerBest / containerBest:F2}x and {togetherBest / containerBest:F2}x"));
        }
        finally
        {
            // The host's using scope ends with the try block, so it is disposed before its folder
            // is deleted. An IOException here is dropped, as a leftover temp folder does not spoil
            // the result.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    // Builds the bundles and writes the manifest chart that lists them.
    private static (string[] Paths, List<BuiltBundle> Built, string[] Assets) Prepare()
    {
        var paths = new string[Bundles];
        var assets = new string[Bundles];
        var built = new List<BuiltBundle>();
        var catalog = new ContentCatalog();
        for (int i = 0; i < Bundles; i++)
        {
            paths[i] = "Bench/B" + i;
            var bundle = catalog.Bundle(paths[i]);
            assets[i] = bundle.AssetName("prop.prefab");
            // Each bundle carries its own mesh and material, so every one opens on its own.
            var mesh = Primitives.Box(Vector3.One);
            mesh.name = "box";
            var material = new Material(Shader.toon) { name = "orange", color = new Color(1f, 0.6f, 0.1f, 1f) };
            var root = TemplateObjects.Create("Prop" + i, null);
            for (int k = 0; k < 5; k++)
            {
                var part = TemplateObjects.Create("Part" + k, root.transform);
                part.AddComponent<MeshFilter>().sharedMesh = mesh;
                part.AddComponent<MeshRenderer>().sharedMaterial = material;
            }
            bundle.AddTemplate(assets[i], root, "bench");
        }
        // Run pairs files[i], which follows the order of this list, with assets[i], which follows
        // the order of adding, so Build has to return the bundles in the order they were added.
        // Cutting the extension off the file name leaves the DefID.
        foreach (var (fileName, bytes) in catalog.Build())
            built.Add(new BuiltBundle(fileName[..^AssetBundle.FileExtension.Length], PublishStep.HashOf(bytes), bytes, Shipped: false));

        // The cells follow the column order of the table below, so the bundle's hash lands in the
        // Timestamp column.
        var rows = built.Select(b => new ChartRow(b.DefID, new[] { b.DefID, b.Hash, b.Size.ToString(CultureInfo.InvariantCulture) })).ToArray();
        var cache = Path.Combine(Application.persistentDataPath, CoreChartDataManager.ChartCacheFolderName);
        Directory.CreateDirectory(cache);
        var stem = "charts_bundles_" + ChartStoreHooks.PlatformName().ToLowerInvariant();
        ChartDbWriter.Write(new ChartDatabase(stem, false, new[] { new ChartTable("ManifestChart", new[] { "DefID", "Timestamp", "Size" }, rows) }, false),
            Path.Combine(cache, stem + "." + Hash + ".db"));
        PlayerPrefs.SetString("Hash_" + ChartCatalog.Bundles, Hash);
        return (paths, built, assets);
    }

    private static BundleManager Start(HeadlessHost host)
    {
        var store = new GameObject("BenchChartStore").AddComponent<BenchChartStore>();
        store.manifestChartData = new GameObject("ManifestChartData").AddComponent<ManifestChartData>();
        store.InitInternal();
        bool storeDone = false;
        // Then sets the flag only once InitCoroutine has run to its end, and StepUntil supplies
        // the frames it needs for that.
        store.StartCoroutine(Then(store.InitCoroutine(), () => storeDone = true));
        StepUntil(host, () => storeDone);

        var manager = new GameObject("BundleManager").AddComponent<BundleManager>();
        manager.InitInternal();
        bool done = false;
        GCR.instance!.StartCoroutine(Then(manager.InitCoroutine(), () => done = true));
        StepUntil(host, () => done);
        return manager;
    }

    /// <summary>
    /// Loads one bundle and steps until its routine ends, so each bundle pays for at least the
    /// closing frame on its own.
    /// </summary>
    private static void LoadThroughManager(HeadlessHost host, string path)
    {
        bool done = false;
        GameObject? loaded = null;
        GCR.instance!.StartCoroutine(Then(CoreBundleManager.LoadBundledAsset<GameObject>(path, r => loaded = r, BundleLoadType.LoadAsset,
            BundleQueue.Default, AssetQualityLevel.None), () => done = true));
        StepUntil(host, () => done);
        host.Step(); // the end-of-frame close
        if (loaded == null) throw new InvalidOperationException("the bundle manager did not load " + path);
    }

    private static void LoadAllTogether(HeadlessHost host, string[] paths)
    {
        // A failed load still finishes its routine, so done ends the wait while loaded tells
        // whether each result was there.
        int done = 0, loaded = 0;
        foreach (var path in paths)
            GCR.instance!.StartCoroutine(Then(CoreBundleManager.LoadBundledAsset<GameObject>(path, r => { if (r != null) loaded++; }, BundleLoadType.LoadAsset,
                BundleQueue.Default, AssetQualityLevel.None), () => done++));
        StepUntil(host, () => done == paths.Length);
        // One closing frame serves the whole batch, against one per bundle when they are loaded in
        // turn.
        host.Step();
        if (loaded != paths.Length) throw new InvalidOperationException("the bundle manager loaded " + loaded + " of " + paths.Length);
    }

    private static IEnumerator Then(IEnumerator routine, Action done)
    {
        yield return routine;
        done();
    }

    /// <summary>
    /// Tests the condition before each step, so a condition already met costs no frame. After
    /// 100,000 steps it is tested once more, so finishing on the last step still counts, and
    /// otherwise a stuck routine throws instead of hanging the run.
    /// </summary>
    private static void StepUntil(HeadlessHost host, Func<bool> condition)
    {
        for (int i = 0; i < 100000 && !condition(); i++) host.Step();
        if (!condition()) throw new InvalidOperationException("did not finish");
    }
}
