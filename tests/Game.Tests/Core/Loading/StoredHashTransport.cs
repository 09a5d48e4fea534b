using Critterfold.Engine.Net;

namespace Critterfold.Tests.CoreFramework;

/// <summary>
/// The content server of the core tests: every hash file names the hash the test charts were last
/// written under, so a chart store finds that file in its cache and downloads nothing; anything else
/// is not found. No request leaves the process.
/// </summary>
internal sealed class StoredHashTransport : IWebTransport
{
    public async Task SendAsync(WebRequestMessage request, IWebResponseSink sink, CancellationToken token)
    {
        bool hash = request.uri.AbsolutePath.EndsWith("_hash.txt", StringComparison.Ordinal);
        var body = System.Text.Encoding.ASCII.GetBytes(hash ? TestCharts.currentHash : "Not Found");
        sink.OnResponse(hash ? 200 : 404, new Dictionary<string, string>(), body.Length);
        await sink.WriteAsync(body, token);
    }
}
