using Critterfold.ContentBuild.Charts;
using Critterfold.Tests.Content;
using Critterfold.Tests.Data;

namespace Critterfold.Tests.Runner;

/// <summary>
/// The real bundle manager for tests that need bundles but start no core: a chart store of the manifest chart
/// alone, which learns the rows of what the test ships (<see cref="TestBundles"/>).
/// </summary>
public static class ShippedBundles
{
    private const string Hash = "shipped";

    /// <summary>
    /// In a host whose chart store (if any) has no manifest chart: the manifest chart's database written into
    /// the host's chart cache with the rows shipped so far, a store of that chart alone, and a bundle manager
    /// over it unless one runs already.
    /// </summary>
    public static void StartWithManifestOnly(HeadlessHost host)
    {
        Assert.True(host.StepUntilReal(StartManifestChart(), 10), "the chart store did not start");
        if (!CoreBundleManager.coreInstance.IsAlive()) StartManager(host);
    }

    /// <summary>Starts the store of the manifest chart alone; the returned check tells when it is up (a frame or so).</summary>
    public static Func<bool> StartManifestChart()
    {
        var cache = Path.Combine(Application.persistentDataPath, CoreChartDataManager.ChartCacheFolderName);
        Directory.CreateDirectory(cache);
        ChartDbWriter.Write(new ChartDatabase("charts_bundles_android", false,
            new[] { new ChartTable("ManifestChart", TestBundles.ManifestHeaderNames, TestBundles.ManifestRows) }, false),
            Path.Combine(cache, "charts_bundles_android." + Hash + ".db"));
        PlayerPrefs.SetString("Hash_" + ChartCatalog.Bundles, Hash);
        // The host has one chart store: a scene over the shipped settings keeps them in this one.
        bool keepSettings = ShippedSettings.Running;
        // Reads the cached database of the stored hash; no network pass.
        var store = new GameObject("ManifestStore").AddComponent<LocalPassStore>();
        Object.DontDestroyOnLoad(store.gameObject);
        store.manifestChartData = new GameObject(nameof(ManifestChartData)).AddComponent<ManifestChartData>();
        if (keepSettings) ShippedSettings.AddTo(store);
        store.InitInternal();
        return Run(store.InitCoroutine());
    }

    /// <summary>Starts a bundle manager over the running chart store (with the settings manager that names the download server).</summary>
    public static BundleManager StartManager(HeadlessHost host)
    {
        if (!CoreGlobalSettingsManager.coreInstance.IsAlive())
            new GameObject("GlobalSettingsManager").AddComponent<GlobalSettingsManager>().InitInternal();
        var manager = new GameObject("BundleManager").AddComponent<BundleManager>();
        manager.InitInternal();
        Assert.True(host.StepUntilReal(Run(manager.InitCoroutine()), 10), "the bundle manager did not start");
        return manager;
    }

    /// <summary>Runs the routine on the coroutine host; the returned check tells when it has ended.</summary>
    public static Func<bool> Run(System.Collections.IEnumerator routine)
    {
        bool done = false;
        GCR.instance!.StartCoroutine(Wrap(routine, () => done = true));
        return () => done;
    }

    private static System.Collections.IEnumerator Wrap(System.Collections.IEnumerator routine, Action done)
    {
        yield return routine;
        done();
    }
}
