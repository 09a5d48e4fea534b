using System.Collections;
using Critterfold.Engine.Net;

namespace Critterfold;

public static partial class CoreSharedUtils
{
    private sealed partial class HostStatics { public Coroutine? _globalInternetConnectionTester; }

    public const float TesterProbeGap = 1f, TesterCycleGap = 15f;

    /// <summary>
    /// The one-shot probe: the home pages in turn, the first answering 200 without a connection error
    /// means connected. Calls back exactly once. Airplane mode answers false without a request.
    /// </summary>
    public static IEnumerator InternetConnected(Action<bool> internetConnectedCallback)
    {
        using var probe = new ConnectionProbe();
        yield return probe.pass;
        internetConnectedCallback(probe.connected);
    }

    /// <summary>
    /// The probe's pages when a development content server stands in for the public hosts: a file every
    /// published tree holds (the shared charts' hash), asked up to three times as the three home pages are,
    /// so one failed answer of that server does not read as "offline".
    /// </summary>
    public static string[] ContentServerProbeUrls(string inBaseURL, string inBuild)
    {
        var page = inBaseURL + inBuild + "/charts/" + ChartCatalog.Shared + "_hash.txt";
        return new[] { page, page, page };
    }

    /// <summary>
    /// The watchdog: a cycle of up to three probes a second apart, repeated every 15 s; three failures in
    /// one cycle reset the core. Ends at once when offline play is allowed.
    /// </summary>
    public static IEnumerator InternetConnectionTesterRoutine()
    {
        while (GlobalSettingsManager.instance == null) yield return null;
        var settings = GlobalSettingsManager.instance;
        if (settings.chartForceOfflineMode || settings.chartAllowOfflineMode) yield break;
        while (true)
        {
            bool connected = false;
            yield return Probe(answer => connected = answer);
            yield return new WaitForSeconds(TesterProbeGap);
            if (!connected) yield return Probe(answer => connected = answer);
            yield return new WaitForSeconds(TesterProbeGap);
            if (!connected) yield return Probe(answer => connected = answer);
            yield return new WaitForEndOfFrame();
            if (!connected)
            {
                Dbg.Report("Failed background internet check, resetting core");
                CoreReset(SplashError.NO_INTERNET, ErrorCode.FailedBackgroundInternetCheck);
            }
            yield return new WaitForSeconds(TesterCycleGap);
        }
    }

    // Each probe runs as a routine of its own on the global routine host.
    private static object? Probe(Action<bool> answer)
    {
        var host = GCR.instance;
        if (host == null)
        {
            answer(false);
            return null;
        }
        return host.StartCoroutine(InternetConnected(answer));
    }

    public static void StartGlobalInternetConnectionTester()
    {
        var slot = HostState.Get<HostStatics>();
        if (slot._globalInternetConnectionTester != null) return;
        slot._globalInternetConnectionTester = GCR.instance?.StartCoroutine(InternetConnectionTesterRoutine());
    }

    public static void StopGlobalInternetConnectionTester()
    {
        var slot = HostState.Get<HostStatics>();
        if (slot._globalInternetConnectionTester != null && GCR.instance is { } host) host.StopCoroutine(slot._globalInternetConnectionTester);
        slot._globalInternetConnectionTester = null;
    }

    /// <summary>The store page of the running platform, from the production column whatever the tier; "" without the row.</summary>
    public static string GetAppUpdateURL() => GetAppUpdateURL(Application.platform);

    internal static string GetAppUpdateURL(RuntimePlatform platform)
    {
        var id = platform switch
        {
            RuntimePlatform.IPhonePlayer => URLDefDefines.APPUPDATEIOS,
            RuntimePlatform.Android => URLDefDefines.APPUPDATEGOOGLEPLAY,
            _ => URLDefDefines.QUILLFEN,
        };
        return URLChartData.GetDefWithDefID(id)?.prod ?? "";
    }

    /// <summary>Opens an address from the charts in the browser: only absolute http or https addresses; "" does nothing.</summary>
    public static void OpenURL(string inUrl)
    {
        if (string.IsNullOrEmpty(inUrl)) return;
        if (!IsOpenableURL(inUrl))
        {
            Dbg.LogError("Refused to open: " + inUrl);
            return;
        }
        Application.OpenURL(inUrl);
    }

    public static bool IsOpenableURL(string? inUrl) =>
        Uri.TryCreate(inUrl, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);
}

/// <summary>Sent keyed by its type name when the connection manager's state changes.</summary>
public class InternetConnectionChangeMessage : Message
{
    public InternetConnectionChangeMessage(bool inIsConnected) => isConnected = inIsConnected;

    public bool isConnected;
}

/// <summary>
/// Tests the connection at start and then every few seconds, keeps the result and announces changes.
/// Its loop runs on the main thread, stepped with the frames, and ends when the manager goes (a core reset).
/// </summary>
public class InternetConnectionManager : SingletonManagerBase<InternetConnectionManager>
{
    public int _attemptsPerTest = 1;
    public float _delaysBetweenAttempts = 1f;
    public float _delaysBetweenTests = 15f;
    private bool _isConnected;
    private readonly CancellationTokenSource _lifetime = new();

    public bool IsConnected => _isConnected;

    public override void Init()
    {
        base.Init();
        AsyncUtils.FireAndForget(CheckInternetRoutine());
    }

    /// <summary>
    /// Tests, waits, and tests again for as long as the manager lives; the task ends with the manager.
    /// The steps are routines on the manager rather than awaits, so nothing of the loop ever waits in a
    /// synchronization context's queue or runs on a pool thread.
    /// </summary>
    public Task CheckInternetRoutine()
    {
        var ended = new TaskCompletionSource();
        var token = _lifetime.Token;
        if (token.IsCancellationRequested) ended.TrySetResult();
        else
        {
            token.Register(() => ended.TrySetResult());
            if (StartCoroutine(Loop(token)).isDone) ended.TrySetResult();
        }
        return ended.Task;
    }

    // The loop's tests share one test's steps and probe, made here once.
    private IEnumerator Loop(CancellationToken token)
    {
        using var test = new ConnectionTest(this, inKept: true);
        WaitForSecondsRealtime? between = null;
        while (!token.IsCancellationRequested)
        {
            yield return test.pass;
            yield return Wait(ref between, _delaysBetweenTests);
        }
    }

    private static WaitForSecondsRealtime Wait(ref WaitForSecondsRealtime? ioKept, float inSeconds)
    {
        if (ioKept == null || ioKept.waitTime != inSeconds) ioKept = new WaitForSecondsRealtime(inSeconds);
        return ioKept;
    }

    /// <summary>One test of up to the configured number of probes; completes with the state it set in <see cref="IsConnected"/>.</summary>
    public Task<bool> CheckInternet()
    {
        var answer = new TaskCompletionSource<bool>();
        // A manager destroyed before the test ends (its routine with it) answers that it failed.
        var registration = _lifetime.Token.Register(() => answer.TrySetResult(false));
        // An inactive manager starts no routine (the engine logs it): that test failed too.
        if (_lifetime.IsCancellationRequested || StartCoroutine(Checked(answer, registration)).isDone)
        {
            registration.Dispose();
            answer.TrySetResult(false);
        }
        return answer.Task;
    }

    private IEnumerator Checked(TaskCompletionSource<bool> answer, CancellationTokenRegistration registration)
    {
        using var test = new ConnectionTest(this, inKept: false);
        yield return test.pass;
        registration.Dispose();
        answer.TrySetResult(test.result);
    }

    /// <summary>A test's steps, run again for each test: up to the configured number of probes, then the state set.</summary>
    private sealed class ConnectionTest : IDisposable
    {
        private readonly InternetConnectionManager _owner;
        private readonly ConnectionProbe _probe;
        private WaitForSecondsRealtime? _apart;
        public readonly RoutinePasses pass;
        public bool result;

        public ConnectionTest(InternetConnectionManager inOwner, bool inKept)
        {
            _owner = inOwner;
            _probe = new ConnectionProbe(inKept);
            pass = new RoutinePasses(Passes());
        }

        private IEnumerator Passes()
        {
            while (true)
            {
                int attempts = 0;
                while (true)
                {
                    if (attempts > 0) yield return Wait(ref _apart, _owner._delaysBetweenAttempts);
                    yield return _probe.pass;
                    result = _probe.connected;
                    attempts++;
                    if (result || attempts >= _owner._attemptsPerTest) break;
                }
                _owner.SetIsConnected(result);
                yield return RoutinePasses.End;
            }
        }

        public void Dispose()
        {
            pass.Dispose();
            _probe.Dispose();
        }
    }

    public void SetIsConnected(bool inIsConnected)
    {
        if (inIsConnected == _isConnected) return;
        _isConnected = inIsConnected;
        CoreMessageManager.SendMessage(new InternetConnectionChangeMessage(inIsConnected));
    }

    protected override void OnDestroy()
    {
        _lifetime.Cancel();
        base.OnDestroy();
    }
}
