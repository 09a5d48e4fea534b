using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;

namespace Critterfold.ContentServer;

/// <summary>
/// The game's server: a published content tree as static files and, with a data folder, gift-code
/// redemption and the players' cloud saves. Listens on 127.0.0.1 unless told otherwise. Paths are
/// looked up without their query string, repeated slashes count as one, and nothing outside the root
/// is served. Faults can be scripted per path; each request of that path takes the next scripted
/// fault, then the request is answered as usual.
/// </summary>
public sealed class ContentServer : IDisposable
{
    private const string PathItem = "cf.path", RecordedItem = "cf.recorded";

    private readonly WebApplication _app;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, ConcurrentQueue<Fault>> _faults = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<ServedRequest> _requests = new();
    private readonly string _root;
    private readonly string _realRootPrefix;
    private readonly ServerDatabase? _database;
    private bool _disposed;

    /// <summary>Starts serving the folder on 127.0.0.1; port 0 picks a free port.</summary>
    public ContentServer(string root, int port = 0, Action<string>? log = null)
        : this(root, new ServerOptions { Port = port, Log = log })
    {
    }

    public ContentServer(string root, ServerOptions options)
    {
        // "dir/" and "dir" are one root; the containment check adds the separator itself.
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        if (!Directory.Exists(_root)) throw new DirectoryNotFoundException("No content tree at " + _root);
        var realRoot = Path.TrimEndingDirectorySeparator(RealPath(_root) ?? _root);
        _realRootPrefix = realRoot + Path.DirectorySeparatorChar;
        log = options.Log;

        if (options.DataFolder != null)
        {
            Directory.CreateDirectory(options.DataFolder);
            _database = new ServerDatabase(Path.Combine(options.DataFolder, ServerDatabase.FileName));
            GiftCodes = new GiftCodeService(_database,
                new GiftCodeFile(options.GiftCodesFile ?? Path.Combine(options.DataFolder, GiftCodeFile.DefaultName), line => this.log?.Invoke(line)),
                options.UtcNow);
            Profiles = new ProfileService(_database);
        }

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = _root });
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = ProfileService.MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Listen(options.Address, options.Port);
        });
        builder.Services.AddRoutingCore();
        // Signals belong to the process that hosts the server (the command line, a test run), not to it.
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, QuietLifetime>();
        _app = builder.Build();
        Configure(_app);
        try
        {
            // Off the caller's synchronisation context: a test host pumps its own, and it is blocked here.
            Task.Run(() => _app.StartAsync()).GetAwaiter().GetResult();
        }
        catch (IOException e)
        {
            _database?.Dispose();
            throw new IOException("Cannot listen on " + options.Address + ":" + options.Port + ": " + e.Message, e);
        }
        var address = _app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        Port = new Uri(address).Port;
        Host = options.Address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? "[" + options.Address + "]" : options.Address.ToString();
    }

    public int Port { get; }

    private string Host { get; }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string BaseURL => "http://" + Host + ":" + Port.ToString(CultureInfo.InvariantCulture) + "/";

    public string Root => _root;

    /// <summary>Redemption of the operator's codes; none without a data folder.</summary>
    public GiftCodeService? GiftCodes { get; }

    /// <summary>The players' cloud saves; none without a data folder.</summary>
    public ProfileService? Profiles { get; }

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

    private void Configure(WebApplication app)
    {
        app.Use(RecordAsync);
        app.Use(FaultsAsync);
        app.UseRouting();
        GiftCodes?.Map(app);
        Profiles?.Map(app);
        app.UseWhen(c => c.GetEndpoint() == null, content =>
        {
            content.Use(ContentGateAsync);
            content.UseStaticFiles(new StaticFileOptions
            {
                FileProvider = new PhysicalFileProvider(_realRootPrefix, ExclusionFilters.None),
                ServeUnknownFileTypes = true,
                DefaultContentType = "application/octet-stream",
                OnPrepareResponse = c => c.Context.Response.Headers.CacheControl = "no-store",
            });
            content.Run(c => PlainAsync(c, 404));
        });
    }

    // Every request: its normalised path for the rest of the pipeline, and one record and log line when answered.
    private async Task RecordAsync(HttpContext context, RequestDelegate next)
    {
        var target = context.Features.GetRequiredFeature<IHttpRequestFeature>().RawTarget;
        var path = NormalisePath(target);
        context.Items[PathItem] = path;
        context.Request.Path = "/" + path;
        context.Request.QueryString = QueryString.Empty;
        var counter = new CountingStream(context.Response.Body);
        context.Response.Body = counter;
        // Recorded as the answer completes, before the client can see it whole: a test reading the
        // records right after its request finds it there.
        counter.Completing = sent => Record(context, target, path, sent, false);
        counter.Expected = () => HttpMethods.IsHead(context.Request.Method) ? 0 : context.Response.ContentLength;
        context.Response.OnStarting(() =>
        {
            if (counter.Expected() == 0 && !context.Items.ContainsKey(RecordedItem)) Record(context, target, path, 0, false);
            return Task.CompletedTask;
        });
        try
        {
            await next(context).ConfigureAwait(false);
        }
        finally
        {
            if (!context.Items.ContainsKey(RecordedItem)) Record(context, target, path, counter.Count, false);
        }
    }

    private void Record(HttpContext context, string target, string path, long sent, bool stalled)
    {
        if (context.Items.ContainsKey(RecordedItem)) return;
        context.Items[RecordedItem] = true;
        int status = context.Response.StatusCode;
        _requests.Enqueue(new ServedRequest(context.Request.Method, target, path, status, sent));
        // The target never carries a secret: the saves' secret travels in a header only.
        log?.Invoke(context.Request.Method + " " + target + " -> " + status + " (" + sent + " bytes" + (stalled ? ", stalled" : "") + ")");
    }

    private async Task FaultsAsync(HttpContext context, RequestDelegate next)
    {
        var path = (string)context.Items[PathItem]!;
        if (!_faults.TryGetValue(path, out var queue) || !queue.TryDequeue(out var fault))
        {
            await next(context).ConfigureAwait(false);
            return;
        }
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stop.Token);
        var token = linked.Token;
        try
        {
            if (fault.Delay > TimeSpan.Zero) await Task.Delay(fault.Delay, token).ConfigureAwait(false);
            if (fault.OnlyDelays)
            {
                await next(context).ConfigureAwait(false);
                return;
            }
            int status = fault.Status ?? 200;
            byte[]? body = fault.Body;
            if (body == null)
            {
                if (status != 200) body = Encoding.ASCII.GetBytes(Reason(status));
                else if (Resolve(path) is { } file) body = await File.ReadAllBytesAsync(file, token).ConfigureAwait(false);
                else
                {
                    status = 404;
                    body = Encoding.ASCII.GetBytes(Reason(404));
                }
            }
            await WriteFaultAsync(context, status, body, fault, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // The client gave up or the server is stopping.
            context.Abort();
        }
    }

    private async Task WriteFaultAsync(HttpContext context, int status, byte[] body, Fault fault, CancellationToken token)
    {
        var response = context.Response;
        var counter = (CountingStream)response.Body;
        response.StatusCode = status;
        response.ContentType = status == 200 ? "application/octet-stream" : "text/plain";
        response.ContentLength = body.Length;
        response.Headers.CacheControl = "no-store";
        bool sendBody = !HttpMethods.IsHead(context.Request.Method);
        int count = fault.StallAfterBytes is { } limit ? (int)Math.Clamp(limit, 0, body.Length) : body.Length;
        if (sendBody)
        {
            if (fault.TrickleEvery > TimeSpan.Zero)
            {
                for (int at = 0; at < count; at += fault.TrickleBytes)
                {
                    if (at > 0) await Task.Delay(fault.TrickleEvery, token).ConfigureAwait(false);
                    await response.Body.WriteAsync(body.AsMemory(at, Math.Min(fault.TrickleBytes, count - at)), token).ConfigureAwait(false);
                    await response.Body.FlushAsync(token).ConfigureAwait(false);
                }
            }
            else await response.Body.WriteAsync(body.AsMemory(0, count), token).ConfigureAwait(false);
        }
        await response.Body.FlushAsync(token).ConfigureAwait(false);
        if (fault.StallAfterBytes == null) return;
        Record(context, context.Features.GetRequiredFeature<IHttpRequestFeature>().RawTarget, (string)context.Items[PathItem]!, counter.Count, true);
        // Hold the connection open without sending more, until the client or the server gives up.
        await Task.Delay(Timeout.Infinite, token).ConfigureAwait(false);
    }

    // Content is read only, and only files that really lie inside the root.
    private async Task ContentGateAsync(HttpContext context, RequestDelegate next)
    {
        var method = context.Request.Method;
        if (!HttpMethods.IsGet(method) && !HttpMethods.IsHead(method))
        {
            await PlainAsync(context, 405).ConfigureAwait(false);
            return;
        }
        var file = Resolve((string)context.Items[PathItem]!);
        if (file == null)
        {
            await PlainAsync(context, 404).ConfigureAwait(false);
            return;
        }
        // The static files are served from the real root, by the file's real path: a link's own size is not its file's.
        context.Request.Path = "/" + file[_realRootPrefix.Length..].Replace(Path.DirectorySeparatorChar, '/');
        await next(context).ConfigureAwait(false);
    }

    internal static Task PlainAsync(HttpContext context, int status)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain";
        context.Response.Headers.CacheControl = "no-store";
        var body = Encoding.ASCII.GetBytes(Reason(status));
        context.Response.ContentLength = body.Length;
        return HttpMethods.IsHead(context.Request.Method) ? Task.CompletedTask : context.Response.Body.WriteAsync(body, 0, body.Length);
    }

    private string? Resolve(string path)
    {
        if (path.Length == 0) return null;
        foreach (var part in path.Split('/'))
            if (part is "." or ".." || part.Contains('\\') || part.Contains(':') || part.Contains('\0')) return null;
        var full = Path.GetFullPath(Path.Combine(_root, path));
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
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

    internal static string Reason(int status) => status switch
    {
        200 => "OK",
        400 => "Bad Request",
        401 => "Unauthorized",
        403 => "Forbidden",
        404 => "Not Found",
        405 => "Method Not Allowed",
        409 => "Conflict",
        413 => "Payload Too Large",
        415 => "Unsupported Media Type",
        422 => "Unprocessable Entity",
        500 => "Internal Server Error",
        502 => "Bad Gateway",
        503 => "Service Unavailable",
        _ => "Status",
    };

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _stop.Cancel();
        try
        {
            using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            Task.Run(() => _app.StopAsync(grace.Token)).GetAwaiter().GetResult();
        }
        catch (OperationCanceledException) { }
        Task.Run(() => _app.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        _database?.Dispose();
    }

    private sealed class QuietLifetime : Microsoft.Extensions.Hosting.IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>Counts what goes out, for the request record.</summary>
    private sealed class CountingStream(Stream inner) : Stream
    {
        public long Count;
        public Action<long>? Completing;
        public Func<long?> Expected = () => null;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        private void Counting(int bytes)
        {
            Count += bytes;
            if (bytes > 0 && Expected() == Count) Completing?.Invoke(Count);
        }

        public override void Write(byte[] buffer, int offset, int count)
        {
            Counting(count);
            inner.Write(buffer, offset, count);
        }

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            Counting(buffer.Length);
            return inner.WriteAsync(buffer, cancellationToken);
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();
    }
}
