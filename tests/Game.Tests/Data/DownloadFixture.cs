using System.Diagnostics;
using Critterfold.ContentBuild.Charts;
using Critterfold.ContentServer;

namespace Critterfold.Tests.Data;

public class DlSharedChartData : ChartDataObject<FixtureDef, DlSharedChartData> { }

public class DlBundlesChartData : ChartDataObject<FixtureDef, DlBundlesChartData>
{
    public override string DatabaseName => "charts_bundles";
    public override bool PlatformSpecific => true;
}

public class DlTextsChartData : ChartDataObject<FixtureDef, DlTextsChartData>
{
    public override string DatabaseName => "charts_localized";
    public override bool Localized => true;
}

/// <summary>A store with one chart per database: shared, bundles (android) and localized (en).</summary>
public class DownloadStore : CoreChartDataManager
{
    public ChartDataObject? sharedChartData;
    public ChartDataObject? bundlesChartData;
    public ChartDataObject? textsChartData;
}

/// <summary>
/// A content server (and an alternate one) on 127.0.0.1 serving a tree published by the content tool,
/// a headless host stepped in real time, a settings manager pointed at the servers, and the resets
/// the store requests.
/// </summary>
public sealed class DownloadFixture : IDisposable
{
    public static readonly string[] Bases = { "charts_shared", "charts_bundles_android", "charts_localized_en" };

    public readonly LogCapture Log = new();
    public readonly HeadlessHost Host = new();
    public readonly string ServerRoot;
    public readonly ContentServer.ContentServer Server;
    public readonly ContentServer.ContentServer Alternate;
    public readonly GlobalSettingsManager Settings;
    public readonly List<(SplashError Error, int Code, string? Subcode)> Resets = new();
    public IReadOnlyList<PublishedDatabase> Published = Array.Empty<PublishedDatabase>();
    public DownloadStore Store = null!;
    /// <summary>The connectivity probe's pages, answered in memory; the content server is reached as usual.</summary>
    public readonly Critterfold.Tests.Platform.ProbeAnswers Probes;
    private readonly Action<SplashError, ErrorCode> _previousReset = ChartStoreHooks.CoreResetWithError;

    public DownloadFixture()
    {
        ServerRoot = Path.Combine(Application.temporaryCachePath, "server");
        Publish("v1");
        Server = new ContentServer.ContentServer(ServerRoot);
        Alternate = new ContentServer.ContentServer(ServerRoot);
        ChartStoreHooks.CoreResetWithError = (e, c) => Resets.Add((e, c.Code, c.Subcode));
        Critterfold.Engine.Net.WebRequest.transport = Probes = new Critterfold.Tests.Platform.ProbeAnswers(Critterfold.Engine.Net.WebRequest.transport);
        Settings = ChartFixture.Make<GlobalSettingsManager>();
        Settings.devBaseURL = Server.BaseURL;
        Settings.stageBaseURL = Server.BaseURL;
        Settings.prodBaseURL = Server.BaseURL;
        Settings.stageAlternateBaseURL = Alternate.BaseURL;
        Settings.prodAlternateBaseURL = Alternate.BaseURL;
        Settings.InitInternal();
    }

    public string CacheFolder => Path.Combine(Application.persistentDataPath, CoreChartDataManager.ChartCacheFolderName);

    public string ShippedFolder => Application.streamingAssetsPath;

    public string HashOf(string fileBase) => Published.Single(p => p.FileStem == fileBase).Hash;

    /// <summary>Publishes the three databases (rows labelled with the version) into the server tree and the shipped folder.</summary>
    public void Publish(string version)
    {
        ChartDatabase Db(string stem) => new(stem, true, new[]
        {
            ChartFixture.Table("DlSharedChart", ChartFixture.Row("5", "Five", version, "50")),
            ChartFixture.Table("DlBundlesChart", ChartFixture.Row("b1", "Bundle", version, "1")),
            ChartFixture.Table("DlTextsChart", ChartFixture.Row("t1", "Text", version, "2")),
        });
        Published = PublishStep.Publish(Bases.Select(Db).ToArray(), ServerRoot, ShippedFolder, "Dev");
    }

    /// <summary>Makes a fresh store and runs its start-up routine in real time; true when it ended in time.</summary>
    public bool Start(double seconds = 15)
    {
        Store = ChartFixture.Make<DownloadStore>();
        Store.sharedChartData = ChartFixture.Make<DlSharedChartData>();
        Store.bundlesChartData = ChartFixture.Make<DlBundlesChartData>();
        Store.textsChartData = ChartFixture.Make<DlTextsChartData>();
        Store.InitInternal();
        bool done = false;
        Store.StartCoroutine(Run(Store.InitCoroutine(), () => done = true));
        return StepUntil(() => done, seconds);
    }

    /// <summary>Steps frames whose length is the real time that passed, so the stall watchdog sees real seconds.</summary>
    public bool StepUntil(Func<bool> condition, double seconds)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(2);
            var now = clock.Elapsed;
            Host.deltaTime = (float)(now - last).TotalSeconds;
            last = now;
            Host.Step();
        }
        return true;
    }

    private static System.Collections.IEnumerator Run(System.Collections.IEnumerator routine, Action done)
    {
        yield return routine;
        done();
    }

    /// <summary>The request targets (path and query) a server answered, in order.</summary>
    public static string[] Targets(ContentServer.ContentServer server) => server.Requests.Select(r => r.Target).ToArray();

    public string[] CacheFiles() => Directory.Exists(CacheFolder)
        ? Directory.GetFiles(CacheFolder).Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal).ToArray()!
        : Array.Empty<string>();

    public int Count(string fragment) => Log.Messages.Count(m => m.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        ChartFixture.Make<DlSharedChartData>().UnsetInstance();
        ChartFixture.Make<DlBundlesChartData>().UnsetInstance();
        ChartFixture.Make<DlTextsChartData>().UnsetInstance();
        if (Store != null) Store.UnsetInstance();
        Settings.UnsetInstance();
        CoreChartDataManager.coreInstance = null;
        CoreManagerBase<CoreGlobalSettingsManager>.coreInstance = null;
        ChartStoreHooks.CoreResetWithError = _previousReset;
        Server.Dispose();
        Alternate.Dispose();
        Host.Dispose();
        Log.Dispose();
    }
}
