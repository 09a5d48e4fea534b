using System.Net;

namespace Critterfold.Engine.Net;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No response: refused address, unreachable host, time-out, abort, certificate failure.</summary>
    ConnectionError,
    /// <summary>The server answered with a status of 400 or above.</summary>
    ProtocolError,
    /// <summary>The response came but could not be stored (for example the target file could not be written).</summary>
    DataProcessingError,
}

/// <summary>
/// One HTTP request. Build it, call <see cref="SendWebRequest"/> on the main thread and yield the
/// returned operation from a routine (or poll <see cref="isDone"/> once a frame). The exchange runs
/// on the transport's own threads; the main thread only reads its state. HTTPS uses the platform's
/// certificate validation; plain http is refused unless the host is a loopback address.
/// </summary>
public sealed class WebRequest : IDisposable
{
    public const string InsecureConnectionError = "Insecure connection not allowed";
    public const string UnsupportedProtocolError = "Unsupported protocol";
    public const string TimeoutError = "Request timeout";
    public const string AbortedError = "Request aborted";
    public const string TooLargeError = "Response body larger than allowed";

    private sealed class Route
    {
        public IWebTransport transport = HttpClientTransport.shared;
        public int inFlight;
    }

    /// <summary>The transport the running host's requests go through; tests may swap it.</summary>
    public static IWebTransport transport
    {
        get => World.Current.Get<Route>().transport;
        set => World.Current.Get<Route>().transport = value;
    }

    /// <summary>The running host's requests sent and not yet ended (a headless host's frames can wait for them).</summary>
    public static int inFlight => Volatile.Read(ref World.Current.Get<Route>().inFlight);

    private Route? _route;

    // Every send counts in its host until it ends, which happens exactly once per send.
    private void Counted()
    {
        _route = World.Existing?.Get<Route>();
        if (_route != null) Interlocked.Increment(ref _route.inFlight);
    }

    private readonly object _lock = new();
    // Held while the part file is written, landed or dropped: an abort drops it at once, so the next transfer into
    // the same file finds the name free even while this one's transport has not yet noticed.
    private readonly object _fileLock = new();
    private PendingFile? _file;
    private readonly string? _filePath;
    private MemoryStream? _memory;
    private CancellationTokenSource? _cancel;
    private WebRequestAsyncOperation? _operation;
    private long _downloadedBytes;
    private long _expectedBytes = -1;
    private volatile bool _done;
    private bool _sent, _disposed;
    // A repeatable request: sent again once it has ended, its exchange begun on a pool thread.
    private readonly bool _repeatable;
    private Uri? _uri;
    private IWebTransport? _sendingTransport;
    private ExecutionContext? _sendingContext;
    private Launcher? _launcher;
    // The sends of a repeatable request, and the last one handed to the transport: an exchange that an abort left
    // winding down tells nothing to a later send, and a send is handed over once however often its launch is queued.
    private int _send, _launched;
    private WebRequestResult _result = WebRequestResult.InProgress;
    private long _responseCode;
    private string? _error;
    private byte[]? _data;
    private Dictionary<string, string>? _headers;

    private WebRequest(string url, string method, byte[]? body, string? contentType, string? filePath, bool repeatable = false)
    {
        this.url = url ?? throw new ArgumentNullException(nameof(url));
        this.method = method;
        uploadData = body;
        this.contentType = contentType;
        _filePath = filePath;
        _repeatable = repeatable;
    }

    /// <summary>A GET whose body is kept in memory.</summary>
    public static WebRequest Get(string url) => new(url, "GET", null, null, null);

    /// <summary>
    /// A GET into memory that may be sent again once it has ended, for a page asked every few seconds: each send
    /// clears the last answer, and everything of the exchange but the send's own bookkeeping happens on a pool thread,
    /// so sending it and seeing it end allocate nothing on the main thread.
    /// </summary>
    public static WebRequest GetRepeatable(string url) => new(url, "GET", null, null, null, repeatable: true);

    /// <summary>A GET whose body is written to a file; the file appears (whole) only on success.</summary>
    public static WebRequest GetToFile(string url, string path) =>
        new(url, "GET", null, null, Path.GetFullPath(path ?? throw new ArgumentNullException(nameof(path))));

    /// <summary>A POST of the given body; the answer is kept in memory.</summary>
    public static WebRequest Post(string url, byte[] body, string contentType) =>
        new(url, "POST", body ?? throw new ArgumentNullException(nameof(body)), contentType, null);

    /// <summary>A PUT of the given body; the answer is kept in memory.</summary>
    public static WebRequest Put(string url, byte[] body, string contentType) =>
        new(url, "PUT", body ?? throw new ArgumentNullException(nameof(body)), contentType, null);

    public string url { get; }
    public string method { get; }
    public byte[]? uploadData { get; }
    public string? contentType { get; }

    /// <summary>Seconds before the request gives up with a connection error; 0 means no limit.</summary>
    public int timeout { get; set; }

    /// <summary>The most bytes the body may have; a larger one (announced or arriving) ends the request. 0: no cap.</summary>
    public long maxBytes { get; set; }

    /// <summary>Extra request headers, set before sending.</summary>
    public Dictionary<string, string> requestHeaders { get; } = new(StringComparer.OrdinalIgnoreCase);

    public bool isDone => _done;

    public WebRequestResult result { get { lock (_lock) return _result; } }

    /// <summary>The HTTP status; 0 until a response arrives or when none did.</summary>
    public long responseCode { get { lock (_lock) return _responseCode; } }

    /// <summary>Why the request failed, or null.</summary>
    public string? error { get { lock (_lock) return _error; } }

    /// <summary>Body bytes received so far; safe to read every frame.</summary>
    public ulong downloadedBytes => (ulong)Math.Max(0, Interlocked.Read(ref _downloadedBytes));

    private volatile bool _storageFull;

    /// <summary>Whether the body could not be kept because the storage is full (a file request).</summary>
    public bool storageFull => _storageFull;

    /// <summary>The body length the response announced; -1 until it arrives or when it announced none.</summary>
    public long expectedBytes => Interlocked.Read(ref _expectedBytes);

    /// <summary>Share of the body received, 0 to 1; -1 while the length is unknown.</summary>
    public float downloadProgress
    {
        get
        {
            if (_done && result == WebRequestResult.Success) return 1f;
            long expected = Interlocked.Read(ref _expectedBytes);
            return expected <= 0 ? -1f : Math.Clamp((float)Interlocked.Read(ref _downloadedBytes) / expected, 0f, 1f);
        }
    }

    /// <summary>The received body of a memory request once done (empty before, or for a file request).</summary>
    public byte[] data { get { lock (_lock) return _data ?? Array.Empty<byte>(); } }

    /// <summary>The received body as UTF-8 text.</summary>
    public string text => System.Text.Encoding.UTF8.GetString(data);

    public string? GetResponseHeader(string name)
    {
        lock (_lock) return _headers != null && _headers.TryGetValue(name, out var v) ? v : null;
    }

    public IReadOnlyDictionary<string, string>? GetResponseHeaders()
    {
        lock (_lock) return _headers;
    }

    /// <summary>Starts the exchange; a request is sent at most once, a repeatable one again each time it has ended.</summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_repeatable) return SendAgain();
        if (_sent) throw new InvalidOperationException("A web request is sent only once.");
        _sent = true;
        _operation = new WebRequestAsyncOperation(this, CompletionContext());
        Counted();

        Uri.TryCreate(url, UriKind.Absolute, out var uri);
        if (Refusal(uri) is { } refused)
        {
            Finish(WebRequestResult.ConnectionError, 0, refused);
            return _operation;
        }

        _cancel = new CancellationTokenSource();
        if (timeout > 0) _cancel.CancelAfter(TimeSpan.FromSeconds(timeout));
        if (_filePath == null) _memory = new MemoryStream();
        var token = _cancel.Token;
        var message = new WebRequestMessage(uri!, method, uploadData, contentType, new Dictionary<string, string>(requestHeaders));
        // Runs inline up to its first wait on the transport; a transport that answers at once ends the request here.
        _ = RunAsync(message, token, transport, _memory, 0);
        return _operation;
    }

    private WebRequestAsyncOperation SendAgain()
    {
        if (_sent && !_done) throw new InvalidOperationException("A repeatable web request is sent again only once it has ended.");
        // The wait and the count are ready before the send is: a launch still queued for an aborted send may take it
        // and end it at once. Only this thread writes the send's number.
        int send = Volatile.Read(ref _send) + 1;
        (_operation ??= new WebRequestAsyncOperation(this, CompletionContext())).Rearm(CompletionContext(), send);
        Counted();
        lock (_lock)
        {
            _send = send;
            _result = WebRequestResult.InProgress;
            _responseCode = 0;
            _error = null;
            _data = null;
            _headers = null;
            Interlocked.Exchange(ref _downloadedBytes, 0);
            Interlocked.Exchange(ref _expectedBytes, -1);
            _storageFull = false;
            _abortRequested = false;
            // What the send reads from the running host is read here, with its number. The pool thread starts under
            // the caller's context, as an exchange begun inline would continue under it.
            _sendingTransport = transport;
            _sendingContext = ExecutionContext.Capture();
            _done = false;
        }
        _sent = true;
        ThreadPool.UnsafeQueueUserWorkItem(_launcher ??= new Launcher(this), preferLocal: false);
        return _operation;
    }

    private sealed class Launcher(WebRequest owner) : IThreadPoolWorkItem
    {
        private static readonly ContextCallback s_launch = state =>
        {
            var (request, send, transport) = ((WebRequest, int, IWebTransport?))state!;
            request.Launch(send, transport);
        };

        // The send, its transport and its context are taken together, so a send never starts with an earlier one's.
        public void Execute()
        {
            ExecutionContext? context;
            int send;
            IWebTransport? transport;
            lock (owner._lock)
            {
                // Ended (aborted) before it began, or handed over already by an earlier run of the launch.
                if (owner._done || owner._launched == owner._send) return;
                send = owner._launched = owner._send;
                transport = owner._sendingTransport;
                context = owner._sendingContext;
                owner._sendingContext = null;
            }
            if (context == null) owner.Launch(send, transport);
            else ExecutionContext.Run(context, s_launch, (owner, send, transport));
        }
    }

    // On a pool thread: the checks, the token and the exchange of the send a launcher took.
    private void Launch(int send, IWebTransport? transport)
    {
        if (_uri == null && Uri.TryCreate(url, UriKind.Absolute, out var parsed)) _uri = parsed;
        var uri = _uri;
        if (Refusal(uri) is { } refused)
        {
            Finish(WebRequestResult.ConnectionError, 0, refused, send);
            return;
        }
        CancellationTokenSource? last = null;
        var cancel = new CancellationTokenSource();
        bool aborted;
        CancellationToken token = default;
        // An abort reads the token under the lock: it finds this send's token, or it ended the send before this. A
        // send ended or overtaken meanwhile leaves the token in place (a later send's may be there already). The
        // token and its timeout are taken under the lock too: a dispose right after would make both throw here.
        lock (_lock)
        {
            aborted = _done || send != _send;
            if (!aborted)
            {
                last = _cancel;
                _cancel = cancel;
                if (timeout > 0) cancel.CancelAfter(TimeSpan.FromSeconds(timeout));
                token = cancel.Token;
            }
        }
        if (aborted)
        {
            cancel.Dispose();
            return;
        }
        last?.Dispose();
        var message = new WebRequestMessage(uri!, method, uploadData, contentType, new Dictionary<string, string>(requestHeaders));
        _ = RunAsync(message, token, transport ?? HttpClientTransport.shared, new MemoryStream(), send);
    }

    // Sent on the main thread, the completion goes straight to its queue: through a context that wraps it
    // (a test runner's) the post would count as pending work that only a later frame runs.
    private static SynchronizationContext? CompletionContext() =>
        Host.Current?.MainContext is MainThreadContext { IsMainThread: true } main ? main : SynchronizationContext.Current;

    // Why an address is not asked (not a web address, or plain http off this machine); null when it may be.
    private static string? Refusal(Uri? uri)
    {
        if (uri == null || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)) return UnsupportedProtocolError;
        return uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri) ? InsecureConnectionError : null;
    }

    /// <summary>True for 127.0.0.0/8, ::1 and "localhost".</summary>
    public static bool IsLoopback(Uri uri)
    {
        if (string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return IPAddress.TryParse(uri.Host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address);
    }

    private async Task RunAsync(WebRequestMessage message, CancellationToken token, IWebTransport inTransport, MemoryStream? memory, int send)
    {
        PendingFile? file = null;
        bool landed = false;
        WebRequestResult outcome;
        long code = 0;
        string? errorText = null;
        try
        {
            if (_filePath != null)
            {
                try
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(_filePath)!);
                    lock (_fileLock)
                    {
                        // Aborted before it began: nothing is opened.
                        if (_done) throw new OperationCanceledException(token);
                        // Other code looks for the transfer's part file by this name.
                        file = _file = AtomicFile.Begin(_filePath, AtomicWrite.Guarded, tempPath: _filePath + ".part");
                    }
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    throw new StoreException(ex);
                }
            }
            var sink = new Sink(this, (Stream?)file?.Stream ?? memory!, file != null, send);
            await inTransport.SendAsync(message, sink, token).ConfigureAwait(false);
            code = sink.statusCode;
            lock (_lock)
            {
                // An answer that came after an abort is not the ended request's.
                if (send == _send && !_done)
                {
                    _headers = sink.headers;
                    if (memory != null) _data = memory.ToArray();
                }
            }
            if (file != null)
            {
                if (code is >= 200 and < 300)
                {
                    try
                    {
                        // Landing and ending are one step under the file's lock, which an abort takes too: either the
                        // abort comes first and nothing lands, or it finds the request already ended with the file in place.
                        lock (_fileLock)
                        {
                            if (!_done)
                            {
                                file.Commit();
                                afterLanding?.Invoke();
                                landed = Settle(WebRequestResult.Success, code, null, send);
                            }
                        }
                    }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new StoreException(ex); }
                }
                DropFile();
                file = null;
            }
            if (code >= 400)
            {
                outcome = WebRequestResult.ProtocolError;
                errorText = "HTTP/1.1 " + code + " " + ReasonOf(code);
            }
            else outcome = WebRequestResult.Success;
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            (outcome, code, errorText) = (WebRequestResult.ConnectionError, 0, _abortRequested ? AbortedError : TimeoutError);
        }
        catch (TooLargeException)
        {
            (outcome, code, errorText) = (WebRequestResult.DataProcessingError, 0, TooLargeError + " (" + maxBytes + " bytes)");
        }
        catch (StoreException ex)
        {
            _storageFull = Storage.IsFull(ex.InnerException);
            (outcome, code, errorText) = (WebRequestResult.DataProcessingError, 0, ex.InnerException?.Message ?? ex.Message);
        }
        catch (Exception ex)
        {
            (outcome, code, errorText) = (WebRequestResult.ConnectionError, 0, ConnectionMessage(ex));
        }
        finally
        {
            // An unlanded part file is deleted with it.
            if (file != null) DropFile();
        }
        // Only once the files are settled does the request count as done.
        if (landed || Settle(outcome, code, errorText, send)) _operation?.Complete(send);
    }

    private static string ConnectionMessage(Exception ex)
    {
        if (ex is HttpRequestException { HttpRequestError: HttpRequestError.SecureConnectionError }) return "SSL CA certificate error";
        var inner = ex;
        while (inner.InnerException != null) inner = inner.InnerException;
        return inner == ex ? ex.Message : ex.Message + " (" + inner.Message + ")";
    }

    private static string ReasonOf(long code) =>
        Enum.IsDefined(typeof(HttpStatusCode), (int)code) ? SplitWords(((HttpStatusCode)(int)code).ToString()) : "Unknown";

    private static string SplitWords(string name)
    {
        var sb = new System.Text.StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i])) sb.Append(' ');
            sb.Append(name[i]);
        }
        return sb.ToString();
    }

    private volatile bool _abortRequested;

    /// <summary>Stops the exchange; the request ends at once with a connection error (unless it had ended).</summary>
    public void Abort()
    {
        if (_done || !_sent) return;
        _abortRequested = true;
        bool ended;
        // Under the file's lock: a transfer landing its file right now ends as a success before this looks.
        int send = Volatile.Read(ref _send);
        lock (_fileLock)
        {
            ended = Settle(WebRequestResult.ConnectionError, 0, AbortedError, send);
            DropFile();
        }
        if (ended) _operation?.Complete(send);
        CancellationTokenSource? cancel;
        lock (_lock) cancel = _cancel;
        try { cancel?.Cancel(); } catch (ObjectDisposedException) { }
    }

    // Tests hold a transfer here, its file landed and the request not yet ended, to aim an abort at that moment.
    internal Action? afterLanding;

    // Closes and deletes the part file unless it was landed; only the transfer's own file, only once.
    private void DropFile()
    {
        lock (_fileLock)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    private void Finish(WebRequestResult outcome, long code, string? errorText, int send = 0)
    {
        if (Settle(outcome, code, errorText, send)) _operation?.Complete(send);
    }

    // Records the end of the send once; false when it had already ended (or a later send began).
    private bool Settle(WebRequestResult outcome, long code, string? errorText, int send)
    {
        lock (_lock)
        {
            if (_done || send != _send) return false;
            _result = outcome;
            if (code != 0 || outcome != WebRequestResult.ConnectionError) _responseCode = code;
            _error = errorText;
            _done = true;
            if (_route != null) Interlocked.Decrement(ref _route.inFlight);
            return true;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Abort();
        lock (_lock) _cancel?.Dispose();
    }

    // The body is over the request's cap.
    private sealed class TooLargeException : Exception { }

    // The body arrived but could not be kept.
    private sealed class StoreException : Exception
    {
        public StoreException(Exception inner) : base(inner.Message, inner) { }
    }

    private sealed class Sink : IWebResponseSink
    {
        private readonly WebRequest _owner;
        private readonly Stream _target;
        private readonly bool _toFile;
        private readonly int _send;
        public long statusCode;
        public Dictionary<string, string>? headers;

        public Sink(WebRequest owner, Stream target, bool toFile, int send)
        {
            _owner = owner;
            _target = target;
            _toFile = toFile;
            _send = send;
        }

        // An exchange an abort ended, still winding down when its request was sent again, stops at its next piece.
        private bool Stale => _owner._done || _send != Volatile.Read(ref _owner._send);

        public void OnResponse(long code, IReadOnlyDictionary<string, string> responseHeaders, long? contentLength)
        {
            statusCode = code;
            headers = new Dictionary<string, string>(responseHeaders, StringComparer.OrdinalIgnoreCase);
            lock (_owner._lock)
            {
                if (Stale) return;
                _owner._responseCode = code;
                Interlocked.Exchange(ref _owner._expectedBytes, contentLength ?? -1);
            }
            if (_owner.maxBytes > 0 && contentLength > _owner.maxBytes) throw new TooLargeException();
        }

        // This send's own count: the request's counter is reset by a later send while a stale exchange may still write.
        private long _received;

        public async ValueTask WriteAsync(ReadOnlyMemory<byte> chunk, CancellationToken token)
        {
            if (Stale) throw new OperationCanceledException(token);
            if (_owner.maxBytes > 0 && _received + chunk.Length > _owner.maxBytes) throw new TooLargeException();
            try
            {
                if (_toFile)
                {
                    // Written on the transport's thread under the file's lock, so an abort never closes the file mid-write.
                    lock (_owner._fileLock)
                    {
                        if (_owner._done) throw new OperationCanceledException(token);
                        _target.Write(chunk.Span);
                    }
                }
                else await _target.WriteAsync(chunk, token).ConfigureAwait(false);
            }
            catch (IOException ex)
            {
                throw new StoreException(ex);
            }
            _received += chunk.Length;
            // Shown only while the send stands: the write may have ended after an abort and the next send began.
            lock (_owner._lock)
            {
                if (Stale) throw new OperationCanceledException(token);
                Interlocked.Exchange(ref _owner._downloadedBytes, _received);
            }
        }
    }
}

/// <summary>
/// The wait for a sent request: yield it from a routine to resume once the request is done.
/// <see cref="completed"/> is raised on the thread that sent the request (the main thread, pumped once a frame).
/// </summary>
public sealed class WebRequestAsyncOperation : CustomYieldInstruction
{
    private SynchronizationContext? _context;
    private Action<WebRequestAsyncOperation>? _completed;
    private int _raised;
    // The send of a repeatable request this wait is for: a completion posted for an earlier send raises nothing.
    private int _send;
    private static readonly SendOrPostCallback s_raise = state =>
    {
        var (operation, send) = ((WebRequestAsyncOperation, int))state!;
        if (send == Volatile.Read(ref operation._send)) operation.Raise();
    };

    internal WebRequestAsyncOperation(WebRequest request, SynchronizationContext? context)
    {
        webRequest = request;
        _context = context;
    }

    public WebRequest webRequest { get; }

    public bool isDone => webRequest.isDone;

    public override bool keepWaiting => !webRequest.isDone;

    public event Action<WebRequestAsyncOperation>? completed
    {
        add
        {
            // Once raised, a late handler is called at once rather than never.
            if (Volatile.Read(ref _raised) == 1) { value?.Invoke(this); return; }
            _completed += value;
            if (webRequest.isDone) Raise();
        }
        remove => _completed -= value;
    }

    // The next send of a repeatable request: handlers of the last one are dropped, as a new request would have none.
    internal void Rearm(SynchronizationContext? context, int send)
    {
        _context = context;
        _completed = null;
        Volatile.Write(ref _send, send);
        Volatile.Write(ref _raised, 0);
    }

    internal void Complete(int send)
    {
        if (_context != null) _context.Post(s_raise, (this, send));
        else if (send == Volatile.Read(ref _send)) Raise();
    }

    private void Raise()
    {
        if (_completed == null || Interlocked.Exchange(ref _raised, 1) == 1) return;
        _completed.Invoke(this);
    }
}
