/*
 * Carries one web request over a pooled HTTP connection and streams the answer to a sink.
 * SendAsync builds the message, waits for the headers, passes them to OnResponse, then hands over
 * the body through WriteAsync. Calls on one instance share only the client and its connection
 * pool.
 */
using System.Net.Http.Headers;

namespace Critterfold.Engine.Net;

/// <summary>The real transport over one shared <see cref="HttpClient"/>, with the platform's certificate checks.</summary>
public sealed class HttpClientTransport : IWebTransport
{
    public static readonly HttpClientTransport shared = new();

    private readonly HttpClient _client;

    public HttpClientTransport()
    {
        var handler = new SocketsHttpHandler
        {
            // A redirect could leave https or the loopback host; callers see the 3xx instead.
            AllowAutoRedirect = false,
            ConnectTimeout = TimeSpan.FromSeconds(10),
            AutomaticDecompression = System.Net.DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        // The client's own 100-second default limit is off, so the caller's token decides how long
        // an exchange may last.
        _client = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public async Task SendAsync(WebRequestMessage request, IWebResponseSink sink, CancellationToken token)
    {
        // The request is built and handed to the connection on a pool thread: the caller is the frame.
        await Task.CompletedTask.ConfigureAwait(ConfigureAwaitOptions.ForceYielding);
        using var message = new HttpRequestMessage(new HttpMethod(request.method), request.uri);
        foreach (var (name, value) in request.headers) message.Headers.TryAddWithoutValidation(name, value);
        if (request.body != null)
        {
            message.Content = new ByteArrayContent(request.body);
            if (request.contentType != null) message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(request.contentType);
        }
        // Returns once the headers are in, so the sink can reject an oversized body by throwing
        // before it is read. A 404 or 500 does not throw here.
        using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
        // HttpClient keeps headers such as Content-Type apart from the rest, so both sets are
        // merged.
        foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
        sink.OnResponse((long)response.StatusCode, headers, response.Content.Headers.ContentLength);
        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new byte[16 * 1024];
        while (true)
        {
            int n = await body.ReadAsync(buffer, token).ConfigureAwait(false);
            if (n == 0) break;
            // Awaited before the next read because the buffer is reused: a sink must copy what it
            // keeps. A 40,000-byte body takes at least three passes.
            await sink.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
        }
    }
}
