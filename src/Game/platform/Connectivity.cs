using System.Collections;
using Critterfold.Engine.Net;

namespace Critterfold;

public static partial class CoreSharedUtils
{
    private sealed class TesterSlot { public Coroutine? _globalInternetConnectionTester; }

    public const float TesterProbeGap = 1f, TesterCycleGap = 15f;

    /// <summary>
    /// The one-shot probe: the home pages in turn, the first answering 200 without a connection error
    /// means connected. Calls back exactly once. Airplane mode answers false without a request.
    /// </summary>
    public static IEnumerator InternetConnected(Action<bool> internetConnectedCallback)
    {
        var settings = CoreManagerBase<CoreGlobalSettingsManager>.coreInstance;
        if (settings.IsAlive() && settings!.airplaneMode)
        {
            Dbg.LogError("NetworkReachability.NotReachable");
            internetConnectedCallback(false);
            yield break;
        }
        var services = PlatformServices.current;
        bool connected = false;
        // The requests go out from a frame, so their completion is observed on the main thread's context
        // even when the probe was started from outside one.
        yield return null;
        foreach (var url in services.probeUrls)
        {
            using var request = WebRequest.Get(url);
            request.timeout = services.requestTimeout;
            yield return request.SendWebRequest();
            connected = request.responseCode == 200 && request.result != WebRequestResult.ConnectionError;
            if (connected) break;
        }
        internetConnectedCallback(connected);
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
        var slot = HostState.Get<TesterSlot>();
        if (slot._globalInternetConnectionTester != null) return;
        slot._globalInternetConnectionTester = GCR.instance?.StartCoroutine(InternetConnectionTesterRoutine());
    }

    public static void StopGlobalInternetConnectionTester()
    {
        var slot = HostState.Get<TesterSlot>();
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
/// Its loop runs on the main thread and ends when the manager goes (a core reset).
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

    /// <summary>Tests, waits, and tests again for as long as the manager lives.</summary>
    public async Task CheckInternetRoutine()
    {
        var token = _lifetime.Token;
        try
        {
            while (!token.IsCancellationRequested)
            {
                await CheckInternet(token);
                await Wait(_delaysBetweenTests, token);
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>One test of up to the configured number of probes; updates <see cref="IsConnected"/>.</summary>
    public Task<bool> CheckInternet() => CheckInternet(_lifetime.Token);

    private async Task<bool> CheckInternet(CancellationToken token)
    {
        int attempts = 0;
        bool result = false;
        while (true)
        {
            if (attempts > 0) await Wait(_delaysBetweenAttempts, token);
            result = await Probe(token);
            attempts++;
            if (result || attempts >= _attemptsPerTest)
            {
                SetIsConnected(result);
                return result;
            }
        }
    }

    public void SetIsConnected(bool inIsConnected)
    {
        if (inIsConnected == _isConnected) return;
        _isConnected = inIsConnected;
        CoreMessageManager.SendMessage(new InternetConnectionChangeMessage(inIsConnected));
    }

    // The probe as a routine on the manager. Its answer is set inside a routine step on the main thread; the
    // awaits keep that thread's context, so the loop resumes there (at the frame's end), never on a pool thread.
    private async Task<bool> Probe(CancellationToken token)
    {
        var answer = new TaskCompletionSource<bool>();
        using (token.Register(() => answer.TrySetCanceled(token)))
        {
            // An inactive object starts no routine (the engine logs it): that test failed.
            if (!token.IsCancellationRequested && StartCoroutine(CoreSharedUtils.InternetConnected(connected => answer.TrySetResult(connected))).isDone)
                answer.TrySetResult(false);
            return await answer.Task;
        }
    }

    // Real seconds on the engine's clock, resumed on the main thread.
    private async Task Wait(float seconds, CancellationToken token)
    {
        var done = new TaskCompletionSource();
        using (token.Register(() => done.TrySetCanceled(token)))
        {
            // Without a routine there is no clock to wait on: the loop ends rather than spinning.
            if (!token.IsCancellationRequested && StartCoroutine(WaitRoutine(seconds, done)).isDone)
                done.TrySetCanceled(CancellationToken.None);
            await done.Task;
        }
    }

    private static IEnumerator WaitRoutine(float seconds, TaskCompletionSource done)
    {
        yield return new WaitForSecondsRealtime(seconds);
        done.TrySetResult();
    }

    protected override void OnDestroy()
    {
        _lifetime.Cancel();
        base.OnDestroy();
    }
}
