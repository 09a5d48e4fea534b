/*
 * Runs a real HTTP listener on the loopback address so code under test can talk to a server whose
 * answers the test controls. The constructor binds a port and starts ServeAsync in the background,
 * which hands each request to its own AnswerAsync task, so one delayed reply does not hold up
 * another request. The test thread and the tasks meet in two concurrent collections: Script adds
 * replies and Requests reads what has come in, both usable while the server runs. Dispose cancels
 * the shared token first, which ends the loop and cuts pending delays short.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Critterfold.Tests.Platform;

/// <summary>
/// The studio's data and account servers as one loopback HTTP server: it records every request and
/// answers each path with the next scripted reply (a status, a body and a delay), else 404.
/// </summary>
public sealed class FakeDataServer : IDisposable
{
    /// <summary>
    /// Path has no query string; RawUrl keeps it as the client sent it.
    /// </summary>
    public sealed record Received(string Method, string Path, string Body, string RawUrl = "", IReadOnlyDictionary<string, string>? Headers = null);

    public sealed record Reply(int Status, string Body, TimeSpan Delay = default);

    private HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, ConcurrentQueue<Reply>> _replies = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<Received> _received = new();

    public FakeDataServer()
    {
        // A free port: the listener cannot pick one itself.
        for (int attempt = 0; ; attempt++)
        {
            // Binding to port 0 makes the system choose an unused port, which is given back before
            // the listener asks for it by number.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            try
            {
                _listener.Prefixes.Clear();
                _listener.Prefixes.Add("http://127.0.0.1:" + port + "/");
                _listener.Start();
                BaseURL = "http://127.0.0.1:" + port;
                break;
            }
            catch (HttpListenerException) when (attempt < 10)
            {
                // Another process took the port in between; a listener that failed to start is closed for good.
                _listener = new HttpListener();
            }
        }
        _ = Task.Run(ServeAsync);
    }

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string BaseURL { get; }

    public IReadOnlyList<Received> Requests => _received.ToArray();

    /// <summary>
    /// Replies are appended and each is used once, so a path scripted with two replies gives 404 on
    /// the third request.
    /// </summary>
    public void Script(string path, params Reply[] replies)
    {
        var queue = _replies.GetOrAdd(path, _ => new ConcurrentQueue<Reply>());
        foreach (var r in replies) queue.Enqueue(r);
    }

    public void Script(string path, string body) => Script(path, new Reply(200, body));

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                // Stopping the listener makes this wait throw, and the filter below turns that
                // into a normal end of the loop.
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception) when (_stop.IsCancellationRequested || !_listener.IsListening)
            {
                return;
            }
            _ = Task.Run(() => AnswerAsync(context));
        }
    }

    private async Task AnswerAsync(HttpListenerContext context)
    {
        try
        {
            string body;
            using (var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8)) body = await reader.ReadToEndAsync().ConfigureAwait(false);
            var path = context.Request.Url!.AbsolutePath;
            var headers = context.Request.Headers.AllKeys.Where(k => k != null).ToDictionary(k => k!, k => context.Request.Headers[k] ?? "", StringComparer.OrdinalIgnoreCase);
            // Recorded before the reply is chosen or delayed, so a test can see a request that is
            // still waiting for its answer.
            _received.Enqueue(new Received(context.Request.HttpMethod, path, body, context.Request.RawUrl ?? "", headers));
            var reply = _replies.TryGetValue(path, out var queue) && queue.TryDequeue(out var next) ? next : new Reply(404, "Not Found");
            if (reply.Delay > TimeSpan.Zero) await Task.Delay(reply.Delay, _stop.Token).ConfigureAwait(false);
            var bytes = Encoding.UTF8.GetBytes(reply.Body);
            context.Response.StatusCode = reply.Status;
            context.Response.ContentType = "application/json";
            context.Response.ContentLength64 = bytes.Length;
            await context.Response.OutputStream.WriteAsync(bytes, _stop.Token).ConfigureAwait(false);
            context.Response.Close();
        }
        catch (Exception) when (_stop.IsCancellationRequested) { }
        catch (HttpListenerException) { }
        catch (IOException) { }
    }

    public void Dispose()
    {
        // Cancelled before the listener stops, so that the exceptions this raises in the tasks
        // meet a filter that already sees the stop.
        _stop.Cancel();
        try { _listener.Stop(); } catch (ObjectDisposedException) { }
        // Closing looks the port up again; another process on the machine may have taken it meanwhile.
        try { _listener.Close(); } catch (HttpListenerException) { }
    }
}
