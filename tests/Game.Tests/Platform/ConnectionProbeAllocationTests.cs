using Critterfold.Engine.Net;
using LoopbackServer = Critterfold.ContentServer.ContentServer;

namespace Critterfold.Tests.Platform;

/// <summary>
/// The connection manager's test every 15 s, through the real transport to a loopback server: once its first test has
/// made its requests, the tests that follow allocate nothing on the main thread, with the same answer.
/// </summary>
[Collection("Allocation measurements")]
public sealed class ConnectionProbeAllocationTests : IDisposable
{
    // Counts the exchanges begun.
    private sealed class Counted(IWebTransport inner) : IWebTransport
    {
        public int started;

        public Task SendAsync(WebRequestMessage request, IWebResponseSink sink, CancellationToken token)
        {
            Interlocked.Increment(ref started);
            return inner.SendAsync(request, sink, token);
        }
    }

    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("probe-alloc-").FullName;
    private readonly LoopbackServer _server;
    private readonly Counted _transport = new(new HttpClientTransport());
    private readonly List<bool> _announced = new();

    public ConnectionProbeAllocationTests()
    {
        File.WriteAllText(Path.Combine(_folder, "home.html"), "<html>home</html>");
        _server = new LoopbackServer(_folder);
        WebRequest.transport = _transport;
        CoreMessageManager.FastPlayModeReset();
        var bus = new GameObject("MessageManager").AddComponent<MessageManager>();
        bus.InitInternal();
        bus.Init();
        new GameObject("GlobalSettingsManager").AddComponent<GlobalSettingsManager>().SetInstance();
        CoreMessageManager.AddListener<InternetConnectionChangeMessage>(m => _announced.Add(m.isConnected));
    }

    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
        _log.Dispose();
        Directory.Delete(_folder, true);
    }

    // One frame. The frames run far faster than real time, so after each the thread waits (without allocating) while a
    // page asked is in flight: a page is answered within the frame that asked, as in real time.
    private void StepFrame()
    {
        _host.Step();
        for (int waited = 0; waited < 10_000 && WebRequest.inFlight > 0; waited++) Thread.Sleep(1);
    }

    // Frames until the transport has begun this many exchanges, then a second more for the test begun to end; the
    // seconds stepped.
    private float StepUntilStarted(int inExchanges, float inAtMost)
    {
        int frames = 0;
        while (Volatile.Read(ref _transport.started) < inExchanges && frames < inAtMost * 60f) { StepFrame(); frames++; }
        for (int i = 0; i < 60; i++) StepFrame();
        return (frames + 60) / 60f;
    }

    // Whether the pages answer, the pages a test asks, the state after the tests.
    [Theory]
    [InlineData(true, 1, true)]
    [InlineData(false, 3, false)]
    public void Tests_every_15_seconds_after_the_first_allocate_nothing_on_the_main_thread(bool inAnswering, int inPagesPerTest, bool inConnected)
    {
        var services = PlatformServices.Headless();
        // A page the server has, or one it has not (404): both a full exchange through the real transport.
        var page = _server.BaseURL + (inAnswering ? "home.html" : "missing.html");
        services.probeUrls = new[] { page, page, page };
        PlatformServices.current = services;
        var manager = new GameObject("InternetConnectionManager").AddComponent<InternetConnectionManager>();
        manager.Init();
        // The first test makes the requests; the second is the first with everything made.
        StepUntilStarted(inPagesPerTest + 1, 20f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        float seconds = StepUntilStarted(4 * inPagesPerTest + 1, 50f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // Three more tests, 15 s apart.
        Assert.Equal(5 * inPagesPerTest, _transport.started);
        Assert.InRange(seconds, 44f, 47f);
        Assert.Equal(inConnected, manager.IsConnected);
        Assert.Equal(inConnected ? new[] { true } : new bool[0], _announced);
        // A new request, its wait, its token and the exchange begun on the main thread cost about 2 KB a page.
        Assert.True(bytes == 0, $"three tests allocated {bytes} B on the main thread");
        Assert.Empty(_log.OfType(LogType.Error));
        Assert.Empty(_log.OfType(LogType.Exception));
    }
}
