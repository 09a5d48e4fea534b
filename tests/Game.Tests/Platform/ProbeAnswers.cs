using Critterfold.Engine.Net;

namespace Critterfold.Tests.Platform;

/// <summary>
/// Answers the connectivity probe's pages in memory: 200 while online, a refused connection otherwise;
/// every other request goes to the inner transport. Nothing leaves the process.
/// </summary>
public sealed class ProbeAnswers(IWebTransport? inner = null) : IWebTransport
{
    public volatile bool online = true;
    private int _probes, _requests;

    /// <summary>Probes started (requests to the first page) and page requests in all.</summary>
    public int probes => Volatile.Read(ref _probes);
    public int requests => Volatile.Read(ref _requests);

    public async Task SendAsync(WebRequestMessage request, IWebResponseSink sink, CancellationToken token)
    {
        int page = Array.IndexOf(PlatformServices.Headless().probeUrls, request.uri.AbsoluteUri);
        if (page < 0)
        {
            if (inner == null) throw new HttpRequestException("No route in the test to " + request.uri);
            await inner.SendAsync(request, sink, token);
            return;
        }
        Interlocked.Increment(ref _requests);
        if (page == 0) Interlocked.Increment(ref _probes);
        if (!online) throw new HttpRequestException("Connection refused");
        var body = "<html>home</html>"u8.ToArray();
        sink.OnResponse(200, new Dictionary<string, string>(), body.Length);
        await sink.WriteAsync(body, token);
    }
}
