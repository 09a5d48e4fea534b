using System.Collections;
using Critterfold.Engine.Net;

namespace Critterfold;

/// <summary>
/// The probe's steps, run again for each probe; yield <see cref="pass"/> to probe, and <see cref="connected"/> holds the
/// answer. A kept probe (one that repeats every few seconds) also keeps its requests, one per home page, and sends
/// them again, so its probes after the first cost the main thread nothing; a probe asked once sends new requests.
/// </summary>
public sealed class ConnectionProbe : IDisposable
{
    private readonly bool _kept;
    private string[] _urls = Array.Empty<string>();
    private WebRequest[] _requests = Array.Empty<WebRequest>();

    public ConnectionProbe(bool inKept = false)
    {
        _kept = inKept;
        pass = new RoutinePasses(Passes());
    }

    /// <summary>One probe per yield.</summary>
    public readonly RoutinePasses pass;

    /// <summary>The last probe's answer: the first page answering 200 without a connection error means connected.</summary>
    public bool connected;

    private IEnumerator Passes()
    {
        while (true)
        {
            connected = false;
            var settings = CoreManagerBase<CoreGlobalSettingsManager>.coreInstance;
            if (settings.IsAlive() && settings!.airplaneMode)
            {
                Dbg.LogError("NetworkReachability.NotReachable");
                yield return RoutinePasses.End;
                continue;
            }
            var services = PlatformServices.current;
            // The requests go out from a frame, so their completion is observed on the main thread's context
            // even when the probe was started from outside one.
            yield return null;
            var urls = services.probeUrls;
            var kept = _kept ? RequestsFor(urls) : null;
            for (int i = 0; i < urls.Length; i++)
            {
                var request = kept?[i] ?? WebRequest.Get(urls[i]);
                request.timeout = services.requestTimeout;
                try
                {
                    yield return request.SendWebRequest();
                    connected = request.responseCode == 200 && request.result != WebRequestResult.ConnectionError;
                }
                // A probe stopped while a page is asked leaves nothing running.
                finally
                {
                    if (kept == null) request.Dispose();
                    else if (!request.isDone) request.Abort();
                }
                if (connected) break;
            }
            yield return RoutinePasses.End;
        }
    }

    // The pages are kept while the platform's list stays the same.
    private WebRequest[] RequestsFor(string[] inUrls)
    {
        bool same = inUrls.Length == _urls.Length;
        for (int i = 0; same && i < inUrls.Length; i++) same = inUrls[i] == _urls[i];
        if (same) return _requests;
        foreach (var request in _requests) request.Dispose();
        _urls = inUrls;
        _requests = new WebRequest[inUrls.Length];
        for (int i = 0; i < inUrls.Length; i++) _requests[i] = WebRequest.GetRepeatable(inUrls[i]);
        return _requests;
    }

    public void Dispose()
    {
        pass.Dispose();
        foreach (var request in _requests) request.Dispose();
        _requests = Array.Empty<WebRequest>();
    }
}
