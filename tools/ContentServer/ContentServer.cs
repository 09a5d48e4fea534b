using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Critterfold.ContentServer;

/// <summary>
/// A scripted answer for one request of a path: a status, a replaced body, a delay before answering,
/// a body that stops after some bytes and then stays open without sending more, or one that trickles.
/// </summary>
public sealed record Fault
{
    public int? Status { get; init; }
    public byte[]? Body { get; init; }
    public TimeSpan Delay { get; init; }
    public long? StallAfterBytes { get; init; }
    /// <summary>With <see cref="TrickleEvery"/>: the body goes out this many bytes at a time.</summary>
    public int TrickleBytes { get; init; }
    public TimeSpan TrickleEvery { get; init; }

    public static Fault WithStatus(int status) => new() { Status = status };
    public static Fault WithBody(string text) => new() { Body = Encoding.UTF8.GetBytes(text) };
    public static Fault WithBody(byte[] body) => new() { Body = body };
    public static Fault Delayed(TimeSpan delay) => new() { Delay = delay };
    public static Fault StallAfter(long bytes) => new() { StallAfterBytes = bytes };
    public static Fault Trickle(int bytes, TimeSpan every) => new() { TrickleBytes = Math.Max(1, bytes), TrickleEvery = every };
}

/// <summary>One request the server answered.</summary>
public sealed record ServedRequest(string Method, string Target, string Path, int Status, long BytesSent);

/// <summary>
/// A static HTTP server for a published content tree, on 127.0.0.1 only. Paths are looked up without
/// their query string, repeated slashes count as one, and nothing outside the root is served. Faults
/// can be scripted per path; each request of that path takes the next scripted fault, then the file is
/// served as usual.
/// </summary>
public sealed class ContentServer : IDisposable
{
    private const int MaxHeaderBytes = 16 * 1024;

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, ConcurrentQueue<Fault>> _faults = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<ServedRequest> _requests = new();
    private readonly Task _acceptLoop;
    private readonly string _root;
    private readonly string _realRootPrefix;

    /// <summary>Starts serving the folder on 127.0.0.1; port 0 picks a free port.</summary>
    public ContentServer(string root, int port = 0, Action<string>? log = null)
    {
        // "dir/" and "dir" are one root; the containment check below adds the separator itself.
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        if (!Directory.Exists(_root)) throw new DirectoryNotFoundException("No content tree at " + _root);
        var realRoot = Path.TrimEndingDirectorySeparator(RealPath(_root) ?? _root);
        _realRootPrefix = Path.EndsInDirectorySeparator(realRoot) ? realRoot : realRoot + Path.DirectorySeparatorChar;
        this.log = log;
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptLoop = Task.Run(AcceptLoopAsync);
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string BaseURL => "http://127.0.0.1:" + Port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/";

    public string Root => _root;

    /// <summary>Where each answered request is written, one line each.</summary>
    public Action<string>? log { get; set; }

    /// <summary>The requests answered so far, in order.</summary>
    public IReadOnlyList<ServedRequest> Requests => _requests.ToArray();

    public void ClearRequests() => _requests.Clear();

    /// <summary>Queues faults for the next requests of a path (given as in a URL, with or without leading slash).</summary>
    public void Script(string path, params Fault[] faults)
    {
        var queue = _faults.GetOrAdd(NormalisePath(path), _ => new ConcurrentQueue<Fault>());
        foreach (var f in faults) queue.Enqueue(f);
    }

    /// <summary>The path part of a request target: no query, no repeated or leading slashes, percent escapes decoded.</summary>
    public static string NormalisePath(string target)
    {
        int q = target.IndexOfAny(new[] { '?', '#' });
        var path = q >= 0 ? target[..q] : target;
        path = Uri.UnescapeDataString(path);
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        return string.Join('/', parts);
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException)
            {
                continue;
            }
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            var token = _stop.Token;
            try
            {
                var stream = client.GetStream();
                var head = await ReadHeadAsync(stream, token).ConfigureAwait(false);
                if (head == null) return;
                var line = head.Split("\r\n", 2)[0].Split(' ');
                if (line.Length != 3 || !line[2].StartsWith("HTTP/1.", StringComparison.Ordinal))
                {
                    await AnswerAsync(stream, "?", "?", "", 400, Encoding.ASCII.GetBytes("Bad Request"), true, null, token).ConfigureAwait(false);
                    return;
                }
                string method = line[0], target = line[1];
                var path = NormalisePath(target);
                bool head_ = method == "HEAD";
                if (method != "GET" && !head_)
                {
                    await AnswerAsync(stream, method, target, path, 405, Encoding.ASCII.GetBytes("Method Not Allowed"), true, null, token).ConfigureAwait(false);
                    return;
                }

                Fault? fault = _faults.TryGetValue(path, out var queue) && queue.TryDequeue(out var next) ? next : null;
                if (fault is { Delay.Ticks: > 0 }) await Task.Delay(fault.Delay, token).ConfigureAwait(false);

                byte[]? body = fault?.Body;
                int status = fault?.Status ?? 200;
                if (body == null)
                {
                    if (fault?.Status is { } s && s != 200) body = Encoding.ASCII.GetBytes(Reason(s));
                    else
                    {
                        var file = Resolve(path);
                        if (file == null)
                        {
                            status = 404;
                            body = Encoding.ASCII.GetBytes("Not Found");
                        }
                        else body = await File.ReadAllBytesAsync(file, token).ConfigureAwait(false);
                    }
                }
                await AnswerAsync(stream, method, target, path, status, body, !head_, fault, token).ConfigureAwait(false);
            }
            catch (Exception) when (token.IsCancellationRequested)
            {
            }
            catch (IOException)
            {
                // The client went away.
            }
            catch (SocketException)
            {
            }
        }
    }

    private string? Resolve(string path)
    {
        if (path.Length == 0) return null;
        foreach (var part in path.Split('/'))
            if (part is "." or ".." || part.Contains('\\') || part.Contains(':') || part.Contains('\0')) return null;
        var full = Path.GetFullPath(Path.Combine(_root, path));
        var prefix = Path.EndsInDirectorySeparator(_root) ? _root : _root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal)) return null;
        if (!File.Exists(full)) return null;
        // A link under the root may point anywhere: serve only what really lies inside the real root.
        var real = RealPath(full);
        return real != null && real.StartsWith(_realRootPrefix, StringComparison.Ordinal) && File.Exists(real) ? real : null;
    }

    /// <summary>The path with every symbolic link along it resolved, or none when a link cannot be followed.</summary>
    internal static string? RealPath(string fullPath)
    {
        var rootOfPath = Path.GetPathRoot(fullPath) ?? "/";
        var current = rootOfPath;
        var parts = fullPath.Substring(rootOfPath.Length).Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < parts.Length; i++)
        {
            current = Path.Combine(current, parts[i]);
            try
            {
                FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
                if (info.LinkTarget == null) continue;
                var target = info.ResolveLinkTarget(returnFinalTarget: true);
                if (target == null) return null;
                // The target may itself lie under further links.
                var resolved = RealPath(Path.GetFullPath(target.FullName));
                if (resolved == null) return null;
                current = resolved;
            }
            catch (IOException)
            {
                return null;
            }
            catch (UnauthorizedAccessException)
            {
                return null;
            }
        }
        return current;
    }

    private static async Task<string?> ReadHeadAsync(NetworkStream stream, CancellationToken token)
    {
        var buffer = new byte[MaxHeaderBytes];
        int filled = 0;
        while (filled < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(filled), token).ConfigureAwait(false);
            if (n == 0) return null;
            filled += n;
            var text = Encoding.ASCII.GetString(buffer, 0, filled);
            if (text.Contains("\r\n\r\n", StringComparison.Ordinal)) return text;
        }
        return null;
    }

    private async Task AnswerAsync(NetworkStream stream, string method, string target, string path, int status, byte[] body,
        bool sendBody, Fault? fault, CancellationToken token)
    {
        long? stallAfter = fault?.StallAfterBytes;
        var header = "HTTP/1.1 " + status + " " + Reason(status) + "\r\n" +
                     "Content-Type: " + (status == 200 ? "application/octet-stream" : "text/plain") + "\r\n" +
                     "Content-Length: " + body.Length + "\r\n" +
                     "Cache-Control: no-store\r\n" +
                     "Connection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(header), token).ConfigureAwait(false);
        long sent = 0;
        if (sendBody)
        {
            int count = stallAfter is { } limit ? (int)Math.Clamp(limit, 0, body.Length) : body.Length;
            if (fault is { TrickleEvery.Ticks: > 0 } trickle)
            {
                for (int at = 0; at < count; at += trickle.TrickleBytes)
                {
                    if (at > 0) await Task.Delay(trickle.TrickleEvery, token).ConfigureAwait(false);
                    await stream.WriteAsync(body.AsMemory(at, Math.Min(trickle.TrickleBytes, count - at)), token).ConfigureAwait(false);
                    await stream.FlushAsync(token).ConfigureAwait(false);
                }
            }
            else await stream.WriteAsync(body.AsMemory(0, count), token).ConfigureAwait(false);
            sent = count;
        }
        await stream.FlushAsync(token).ConfigureAwait(false);
        var served = new ServedRequest(method, target, path, status, sent);
        _requests.Enqueue(served);
        log?.Invoke(method + " " + target + " -> " + status + " (" + sent + " bytes" + (stallAfter != null ? ", stalled" : "") + ")");
        if (stallAfter != null)
        {
            // Hold the connection open without sending more, until the client or the server gives up.
            var probe = new byte[1];
            while (await stream.ReadAsync(probe, token).ConfigureAwait(false) > 0) { }
        }
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        400 => "Bad Request",
        403 => "Forbidden",
        404 => "Not Found",
        405 => "Method Not Allowed",
        500 => "Internal Server Error",
        502 => "Bad Gateway",
        503 => "Service Unavailable",
        _ => "Status",
    };

    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _listener.Stop();
        try { _acceptLoop.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
    }
}
