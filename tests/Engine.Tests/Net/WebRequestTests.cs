/*
 * Exercises WebRequest against transports written for the tests: size caps, aborts, timeouts,
 * repeated sends and files on disk. The constructor installs ScriptedTransport in the static
 * WebRequest.transport, and a test may swap in another. The request hands its transport a message,
 * a sink and a token, and the transport reports status and body through the sink. Several
 * transports pause at a chosen point and raise a flag there, so that a test can place an abort or
 * a second send exactly. Waits have time limits, so a request that does not end fails its test
 * instead of hanging it.
 */
using Critterfold.Engine.Net;

namespace Critterfold.Engine.Tests.Net;

/// <summary>Web requests over a scripted transport: no socket is opened.</summary>
public class WebRequestTests : Critterfold.Tests.ScopedTest
{
    /// <summary>
    /// Answers from fields that a test can change between sends and records the messages it got. It
    /// awaits nothing but the sink, so the exchange can finish inside SendWebRequest.
    /// </summary>
    private sealed class ScriptedTransport : IWebTransport
    {
        public int status = 200;
        public byte[][] chunks = { "ab"u8.ToArray(), "cd"u8.ToArray() };
        public readonly List<WebRequestMessage> sent = new();

        public async Task SendAsync(WebRequestMessage request, IWebResponseSink sink, CancellationToken token)
        {
            sent.Add(request);
            // The announced length is the sum of the pieces, 2 + 2 = 4 by default, the same figure
            // downloadedBytes must reach.
            sink.OnResponse(status, new Dictionary<string, string> { ["X-Version"] = "7" }, chunks.Sum(c => c.Length));
            foreach (var chunk in chunks) await sink.WriteAsync(chunk, token);
        }
    }

    private readonly LogCapture _log = new();
    private readonly ScriptedTransport _transport = new();
    /// <summary>
    /// A folder of its own for each test instance, so a test can list its whole content and catch a
    /// partial file left beside the target.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("critterfold-web-").FullName;

    public WebRequestTests() => WebRequest.transport = _transport;

    public override void Dispose()
    {
        // The transport is static and outlives the test, so the real one is put back before the
        // rest is torn down.
        WebRequest.transport = HttpClientTransport.shared;
        base.Dispose();
        Directory.Delete(_folder, true);
        _log.Dispose();
    }

    [Theory]
    [InlineData(true)]   // the answer announces its size
    [InlineData(false)]  // the size shows only as the body arrives
    public void A_body_over_the_cap_ends_the_request_and_leaves_no_file(bool announced)
    {
        var big = new CappedTransport { announce = announced };
        WebRequest.transport = big;
        var path = Path.Combine(_folder, "big.bin");
        using var request = WebRequest.GetToFile("https://content.example/big", path);
        // The cap equals one piece. An announced 1,000,000 is too much before the body starts;
        // without the announcement, the first piece just fits and the second goes over.
        request.maxBytes = 1000;
        request.SendWebRequest();
        Assert.True(SpinWait.SpinUntil(() => request.isDone, 5000));
        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.StartsWith(WebRequest.TooLargeError, request.error);
        // The piece that crosses the cap must not be counted, so the total cannot read 2000.
        Assert.True(request.downloadedBytes <= 1000);
        Assert.Empty(Directory.GetFiles(_folder));
    }

    /// <summary>
    /// Offers 1000 pieces of 1000 bytes, and gives the length beforehand when announce is set.
    /// </summary>
    private sealed class CappedTransport : IWebTransport
    {
        public bool announce;

        public async Task SendAsync(WebRequestMessage request, IWebResponseSink sink, CancellationToken token)
        {
            sink.OnResponse(200, new Dictionary<string, string>(), announce ? 1_000_000 : null);
            for (int i = 0; i < 1000; i++) await sink.WriteAsync(new byte[1000], token);
        }
    }

    [Fact]
    public void A_request_carries_its_method_body_and_headers_and_reads_the_answer()
    {
        using var request = WebRequest.Post("https://content.example/api", "{}"u8.ToArray(), "application/json");
        request.requestHeaders["X-Client"] = "c1";
        request.SendWebRequest();

        // No wait is needed, since the scripted answer has been taken in full by the time
        // SendWebRequest returns.
        Assert.True(request.isDone);
        var sent = Assert.Single(_transport.sent);
        Assert.Equal(("POST", "{}", "application/json", "c1"),
            (sent.method, System.Text.Encoding.UTF8.GetString(sent.body!), sent.contentType, sent.headers["X-Client"]));
        // The header was sent as X-Version and is asked for as x-version, so the lookup has to
        // ignore case.
        Assert.Equal((WebRequestResult.Success, 200L, "abcd", "7"), (request.result, request.responseCode, request.text, request.GetResponseHeader("x-version")));
        Assert.Equal(4UL, request.downloadedBytes);
        // A request made by Post goes out once, even after it has ended well; GetRepeatable makes
        // one that may be sent again.
        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
    }

    // The first answer sends half its body and then stalls, noticing the abort only when let go; the next answers at once.
    private sealed class StallingTransport : IWebTransport
    {
        /// <summary>
        /// RunContinuationsAsynchronously keeps SetResult from running the rest of the stalled
        /// exchange on the test's own thread inside LetGo.
        /// </summary>
        private readonly TaskCompletionSource _letGo = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// Exchanges may start on different threads, hence the interlocked count: the first call
        /// stalls, later ones take the short answer.
        /// </summary>
        private int _calls;
        /// <summary>
        /// Volatile because the test's thread polls what the transfer's thread sets.
        /// </summary>
        public volatile bool stalled, firstEnded;

        public void LetGo() => _letGo.SetResult();

        public async Task SendAsync(WebRequestMessage request, IWebResponseSink sink, CancellationToken token)
        {
            if (Interlocked.Increment(ref _calls) > 1)
            {
                sink.OnResponse(200, new Dictionary<string, string>(), 2);
                await sink.WriteAsync("xy"u8.ToArray(), token);
                return;
            }
            try
            {
                sink.OnResponse(200, new Dictionary<string, string>(), 4);
                await sink.WriteAsync("ab"u8.ToArray(), token);
                stalled = true;
                // This await does not watch the token, so an abort leaves the exchange asleep
                // until LetGo; the write after it is the first to meet the cancelled token.
                await _letGo.Task;
                await sink.WriteAsync("cd"u8.ToArray(), token);
            }
            finally { firstEnded = true; }
        }
    }

    [Fact]
    public void A_new_transfer_into_the_file_right_after_an_aborted_one_lands_its_own_bytes_whenever_the_old_one_lets_go()
    {
        var transport = new StallingTransport();
        WebRequest.transport = transport;
        var path = Path.Combine(_folder, "b.bundle");
        using var aborted = WebRequest.GetToFile("https://content.example/b", path);
        aborted.SendWebRequest();
        // Waiting for the stall makes sure that "ab" has gone through the sink, so the abort hits
        // a transfer with bytes already taken in.
        Assert.True(SpinWait.SpinUntil(() => transport.stalled, 5000));
        // Its final failure: the owner's next try starts at once.
        aborted.Abort();
        // Abort ends the request for its caller while the exchange is still asleep, which is why a
        // second transfer to the same path can overlap the first.
        Assert.True(aborted.isDone);
        using var next = WebRequest.GetToFile("https://content.example/b", path);
        next.SendWebRequest();
        Assert.True(SpinWait.SpinUntil(() => next.isDone, 5000));
        transport.LetGo();
        // The flag is set in a finally block, so it comes even if the late write throws. The
        // request's own clean-up may still be running then, and the pause below gives it time to
        // show an effect.
        Assert.True(SpinWait.SpinUntil(() => transport.firstEnded, 5000));
        // Its late end touches nothing of the next transfer.
        Thread.Sleep(50);

        Assert.Equal((WebRequestResult.Success, (string?)null), (next.result, next.error));
        Assert.Equal("xy", File.ReadAllText(path));
        // Listing the folder, rather than checking one path, also catches a temporary file under
        // another name.
        Assert.Equal(new[] { "b.bundle" }, Directory.GetFileSystemEntries(_folder).Select(Path.GetFileName));
    }

    [Fact]
    public void An_abort_aimed_at_the_moment_the_file_lands_finds_the_request_ended_with_success()
    {
        var path = Path.Combine(_folder, "a.bundle");
        using var request = WebRequest.GetToFile("https://content.example/a", path);
        Thread? aborter = null;
        // The hook runs once the file has landed but before the request has ended. The abort comes
        // from another thread, and the wait is held to 500 ms because the request may be unable to
        // end until this hook returns.
        request.afterLanding = () =>
        {
            // The owner gives up on the main thread just as the transfer's thread lands the file.
            aborter = new Thread(request.Abort);
            aborter.Start();
            SpinWait.SpinUntil(() => request.isDone, 500);
        };
        request.SendWebRequest();
        Assert.True(SpinWait.SpinUntil(() => request.isDone, 5000));
        // A successful join shows that Abort returned and did not lock up against the landing; a
        // null aborter would mean that the hook never ran.
        Assert.True(aborter!.Join(5000));

        Assert.Equal((WebRequestResult.Success, (string?)null, 200L), (request.result, request.error, request.responseCode));
        Assert.Equal("abcd", File.ReadAllText(path));
        Assert.Equal(new[] { "a.bundle" }, Directory.GetFileSystemEntries(_folder).Select(Path.GetFileName));
    }

    // The whole body arrives, and the request's timer runs out before the transport hands back.
    private sealed class LateTimerTransport : IWebTransport
    {
        public async Task SendAsync(WebRequestMessage request, IWebResponseSink sink, CancellationToken token)
        {
            sink.OnResponse(200, new Dictionary<string, string>(), 2);
            await sink.WriteAsync("ok"u8.ToArray(), token);
            // Sleeps until the request's one-second timeout cancels the token, at most 5 s.
            // Task.Run is not given the token, so the await ends normally and the transport
            // returns without an exception.
            await Task.Run(() => token.WaitHandle.WaitOne(5000));
        }
    }

    [Fact]
    public void A_timer_running_out_after_the_whole_body_came_still_lands_what_it_reports_as_success()
    {
        WebRequest.transport = new LateTimerTransport();
        var path = Path.Combine(_folder, "late.db");
        using var request = WebRequest.GetToFile("https://content.example/late.db", path);
        request.timeout = 1;
        request.SendWebRequest();
        Assert.True(SpinWait.SpinUntil(() => request.isDone, 10000));

        // Both announced bytes came before the timer fired, so result and disk have to agree:
        // success, and "ok" in the file.
        Assert.Equal((WebRequestResult.Success, (string?)null), (request.result, request.error));
        Assert.Equal("ok", File.ReadAllText(path));
        Assert.Equal(new[] { "late.db" }, Directory.GetFileSystemEntries(_folder).Select(Path.GetFileName));
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_a_data_error_and_leaves_nothing()
    {
        // A plain file stands where the target path needs a folder, so nothing can be created
        // beneath it.
        File.WriteAllText(Path.Combine(_folder, "blocker"), "a file where a folder should be");
        using var request = WebRequest.GetToFile("https://content.example/a.db", Path.Combine(_folder, "blocker", "a.db"));
        request.SendWebRequest();

        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.NotNull(request.error);
        Assert.Equal(new[] { "blocker" }, Directory.GetFileSystemEntries(_folder).Select(Path.GetFileName));
    }

    [Fact]
    public void A_repeatable_request_sent_again_after_an_abort_ends_with_its_new_answer_whenever_the_old_exchange_lets_go()
    {
        var transport = new StallingTransport();
        WebRequest.transport = transport;
        using var request = WebRequest.GetRepeatable("https://content.example/page");
        request.SendWebRequest();
        Assert.True(SpinWait.SpinUntil(() => transport.stalled, 5000));
        // Not yet ended: a second send would share the first one's answer.
        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
        request.Abort();
        // Result and error are in place as soon as Abort returns, and from then on the request may
        // be sent again.
        Assert.Equal((WebRequestResult.ConnectionError, WebRequest.AbortedError), (request.result, request.error));

        var again = request.SendWebRequest();
        Assert.True(SpinWait.SpinUntil(() => request.isDone, 5000));
        transport.LetGo();
        Assert.True(SpinWait.SpinUntil(() => transport.firstEnded, 5000));
        Thread.Sleep(50);

        Assert.False(again.keepWaiting);
        // The count of 2 is "xy" alone. Neither the "ab" taken in before the abort nor the late
        // "cd" may appear in the text or the count.
        Assert.Equal((WebRequestResult.Success, 200L, (string?)null, "xy", 2UL), (request.result, request.responseCode, request.error, request.text, request.downloadedBytes));
    }

    // Answers only once let go, whatever the token says: a server whose answer was on its way when the abort came.
    private sealed class LateAnswerTransport : IWebTransport
    {
        /// <summary>
        /// asked tells the test that the exchange has begun, and letGo holds the answer back until
        /// the abort is done.
        /// </summary>
        public readonly ManualResetEventSlim asked = new(), letGo = new();
        public volatile bool ended;

        public async Task SendAsync(WebRequestMessage request, IWebResponseSink sink, CancellationToken token)
        {
            asked.Set();
            await Task.Run(() => letGo.Wait(5000));
            sink.OnResponse(200, new Dictionary<string, string> { ["X-Version"] = "7" }, 0);
            // Reached if OnResponse returns, so a sink that threw on the late answer would fail
            // the test as well.
            ended = true;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // repeatable: its send begins on a pool thread
    public void An_answer_arriving_after_the_abort_leaves_the_ended_request_as_the_abort_left_it(bool repeatable)
    {
        var transport = new LateAnswerTransport();
        WebRequest.transport = transport;
        const string url = "https://content.example/page";
        using var request = repeatable ? WebRequest.GetRepeatable(url) : WebRequest.Get(url);
        request.SendWebRequest();
        // The abort has to meet an exchange under way, and a repeatable send may not have reached
        // the transport when SendWebRequest returns.
        Assert.True(transport.asked.Wait(5000));
        request.Abort();
        transport.letGo.Set();
        Assert.True(SpinWait.SpinUntil(() => transport.ended, 5000));
        // ended is set before the request sees its transport return, so the pause lets that last
        // stretch run before the state is read.
        Thread.Sleep(50);

        Assert.Equal((WebRequestResult.ConnectionError, WebRequest.AbortedError, 0L, (string?)null, 0),
            (request.result, request.error, request.responseCode, request.GetResponseHeader("X-Version"), request.data.Length));
    }

    // A piece whose bytes are read only once the test lets go: the write of it is held in the middle.
    private sealed class HeldPiece(byte[] bytes) : System.Buffers.MemoryManager<byte>
    {
        public readonly ManualResetEventSlim reading = new(), letGo = new();

        /// <summary>
        /// The base class's Memory property calls GetSpan to learn the length, which would block
        /// here before the piece was handed over. CreateMemory takes the length without touching
        /// the bytes.
        /// </summary>
        public override Memory<byte> Memory => CreateMemory(bytes.Length);

        public override Span<byte> GetSpan()
        {
            // Signals first and then waits, so the test knows that the writer is in the middle of
            // its read.
            reading.Set();
            letGo.Wait(5000);
            return bytes;
        }

        /// <summary>
        /// Without pinning, the bytes have to be read through the span, which is where the hold
        /// sits.
        /// </summary>
        public override System.Buffers.MemoryHandle Pin(int elementIndex = 0) => throw new NotSupportedException();
        public override void Unpin() { }
        protected override void Dispose(bool disposing) { }
    }

    // The first exchange is held inside the write of its body; the next one writes once the test opens its gate.
    private sealed class HeldWriteTransport : IWebTransport
    {
        public readonly HeldPiece piece = new("abcd"u8.ToArray());
        /// <summary>
        /// Keeps the second body back until the test has looked at the byte count.
        /// </summary>
        public readonly ManualResetEventSlim secondGate = new();
        public volatile bool firstEnded;
        private int _calls;

        public async Task SendAsync(WebRequestMessage request, IWebResponseSink sink, CancellationToken token)
        {
            if (Interlocked.Increment(ref _calls) > 1)
            {
                sink.OnResponse(200, new Dictionary<string, string>(), 2);
                await Task.Run(() => secondGate.Wait(5000));
                await sink.WriteAsync("xy"u8.ToArray(), token);
                return;
            }
            try
            {
                sink.OnResponse(200, new Dictionary<string, string>(), 4);
                await sink.WriteAsync(piece.Memory, token);
            }
            finally { firstEnded = true; }
        }
    }

    [Fact]
    public void The_bytes_of_an_aborted_send_still_writing_count_neither_in_the_next_send_nor_against_its_cap()
    {
        var transport = new HeldWriteTransport();
        WebRequest.transport = transport;
        using var request = WebRequest.GetRepeatable("https://content.example/page");
        // Chosen to expose mixing: the 4 old bytes and the 2 new ones make 6, over the cap, while
        // either body alone fits.
        request.maxBytes = 5;
        request.SendWebRequest();
        Assert.True(transport.piece.reading.Wait(5000));
        request.Abort();
        request.SendWebRequest();
        // The old write ends while the next send is under way, before that send's own body comes.
        transport.piece.letGo.Set();
        Assert.True(SpinWait.SpinUntil(() => transport.firstEnded, 5000));
        // The new body is still behind its gate, so a 4 here could come from nothing but the
        // aborted send.
        Assert.Equal(0UL, request.downloadedBytes);
        transport.secondGate.Set();
        Assert.True(SpinWait.SpinUntil(() => request.isDone, 5000));

        Assert.Equal((WebRequestResult.Success, (string?)null, "xy", 2UL), (request.result, request.error, request.text, request.downloadedBytes));
    }

    [Fact]
    public void A_repeatable_request_sent_again_forgets_the_last_answer()
    {
        _transport.status = 503;
        using var request = WebRequest.GetRepeatable("https://content.example/page");
        request.SendWebRequest();
        Assert.True(SpinWait.SpinUntil(() => request.isDone, 5000));
        Assert.Equal((WebRequestResult.ProtocolError, 503L), (request.result, request.responseCode));

        _transport.status = 200;
        // Changed after the first exchange has ended, so the transport is not reading the field
        // meanwhile. The shorter body would also show up leftovers of "abcd".
        _transport.chunks = new[] { "ok"u8.ToArray() };
        request.SendWebRequest();
        Assert.True(SpinWait.SpinUntil(() => request.isDone, 5000));
        Assert.Equal((WebRequestResult.Success, 200L, (string?)null, "ok", "7"), (request.result, request.responseCode, request.error, request.text, request.GetResponseHeader("X-Version")));
        Assert.Equal(2, _transport.sent.Count);
    }

    [Fact]
    public void An_error_status_is_a_protocol_error_with_its_status_line()
    {
        // The transport passes on the bare number, so the words "Service Unavailable" have to be
        // supplied on the request's side.
        _transport.status = 503;
        using var request = WebRequest.Get("http://127.0.0.1:1/x");
        request.SendWebRequest();

        Assert.Equal((WebRequestResult.ProtocolError, 503L, "HTTP/1.1 503 Service Unavailable"), (request.result, request.responseCode, request.error));
    }

    [Fact]
    public void Every_completed_handler_added_after_the_end_runs_at_once()
    {
        using var host = new HeadlessHost();
        WebRequest.transport = _transport; // a new host starts on the real transport
        using var request = WebRequest.Get("https://content.example/a");
        var operation = request.SendWebRequest();
        host.Step();
        var calls = new List<string>();
        // The operation is already over, so each handler must run during its own +=; one stored
        // for a later signal would be missing from calls.
        operation.completed += _ => calls.Add("first");
        operation.completed += _ => calls.Add("second");
        Assert.Equal(new[] { "first", "second" }, calls);
    }
}
