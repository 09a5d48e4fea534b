using Critterfold.ContentBuild.Charts;
using Critterfold.Engine.Net;
using Critterfold.Tests.Data;

namespace Critterfold.Tests.Content;

/// <summary>
/// A real bundle manager for tests without a core, over a chart store of <see cref="ContentChartsFixture"/>:
/// the manifest chart holds the rows of the bundles the test has shipped or held (later ones are parsed in as
/// they come), and held downloads are answered by the test transport.
/// </summary>
public sealed class TestBundleManager : IDisposable
{
    private readonly GlobalSettingsManager _settings;
    private readonly BundleManager _manager;

    /// <summary>Writes the manifest database; call before the fixture's <see cref="ContentChartsFixture.Start"/>.</summary>
    public static void WriteManifest(ContentChartsFixture charts) =>
        charts.F.WriteDb("charts_bundles", "charts_bundles_android", false, false,
            new ChartTable("ManifestChart", TestBundles.ManifestHeaderNames, TestBundles.ManifestRows));

    /// <summary>Starts the manager on the fixture's started store and waits for its start-up.</summary>
    public TestBundleManager(ContentChartsFixture charts)
    {
        WebRequest.transport = TestBundles.Transport(WebRequest.transport);
        _settings = new GameObject("GlobalSettingsManager").AddComponent<GlobalSettingsManager>();
        _settings.InitInternal();
        _manager = new GameObject("BundleManager").AddComponent<BundleManager>();
        _manager.InitInternal();
        bool done = false;
        GCR.instance!.StartCoroutine(BundleManagerTests.Run(_manager.InitCoroutine(), () => done = true));
        Assert.True(charts.F.Host.StepUntilReal(() => done, 5), "the bundle manager's start-up did not end");
    }

    public void Dispose()
    {
        _manager.UnsetInstance();
        _settings.UnsetInstance();
        CoreManagerBase<CoreGlobalSettingsManager>.coreInstance = null;
    }
}

/// <summary>
/// A core's chart store that holds only the manifest chart, over the rows of the host's test bundles: the
/// bundles database is written into the chart cache and its hash answered, so the store opens it offline.
/// Rows shipped after the store is up are parsed in as they come.
/// </summary>
public static class TestManifest
{
    private const string HashFile = "charts_bundles_android_hash.txt";
    private static int s_writes;

    /// <summary>Gives the switched-off core such a store; call after the bundles the core starts with are shipped.</summary>
    public static void Prepare(Core core)
    {
        var db = new ChartDatabase("charts_bundles_android", false, new[]
        {
            new ChartTable("ManifestChart", TestBundles.ManifestHeaderNames, TestBundles.ManifestRows),
        }, UseNewDb: false);
        string hash = "m" + Interlocked.Increment(ref s_writes);
        var folder = CoreChartDataManager.ChartCacheFolderPath!;
        Directory.CreateDirectory(folder);
        ChartDbWriter.Write(db, Path.Combine(folder, db.FileStem + "." + hash + ".db"));
        PlayerPrefs.SetString("Hash_charts_bundles", hash);
        WebRequest.transport = new HashAnswer(hash, TestBundles.Transport(WebRequest.transport));

        var store = new GameObject("ChartDataManager");
        store.SetActive(false);
        core.chartDataManager = store.AddComponent<ChartDataManager>();
        var chart = new GameObject("ManifestChartData");
        chart.SetActive(false);
        core.chartDataManager.manifestChartData = chart.AddComponent<ManifestChartData>();
    }

    /// <summary>A main core with a progress overlay template and such a store, switched on after the set-up.</summary>
    public static Core StartMainCore(Action<Core>? setUp = null)
    {
        var go = new GameObject("Core");
        go.SetActive(false);
        var core = go.AddComponent<Core>();
        var progress = new GameObject("ProgressScreen");
        progress.SetActive(false);
        core.progressScreenPrefab = progress.AddComponent<UI_ProgressScreen>();
        setUp?.Invoke(core);
        Prepare(core);
        go.SetActive(true);
        return core;
    }

    private sealed class HashAnswer(string hash, IWebTransport inner) : IWebTransport
    {
        public async Task SendAsync(WebRequestMessage request, IWebResponseSink sink, CancellationToken token)
        {
            if (!request.uri.AbsolutePath.EndsWith(HashFile, StringComparison.Ordinal))
            {
                await inner.SendAsync(request, sink, token);
                return;
            }
            var body = System.Text.Encoding.ASCII.GetBytes(hash);
            sink.OnResponse(200, new Dictionary<string, string>(), body.Length);
            await sink.WriteAsync(body, token);
        }
    }
}
