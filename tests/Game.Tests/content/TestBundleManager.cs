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
