/*
 * Drives the internet probe, the background watchdog and the browser opener of CoreSharedUtils
 * without a network. PageScript stands in as the web transport: a test queues answers, the probe
 * uses them up, and the requested addresses are compared afterwards. The constructor installs it
 * and sets up the message and settings managers before a test starts a coroutine, which then moves
 * on as the test steps the host. The tests write static engine state, so they share a collection,
 * within which xUnit runs nothing in parallel.
 */
using Critterfold.Engine.Net;

namespace Critterfold.Tests.Platform;

/// <summary>Answers each page request with the next scripted status: a code, "refused", "drop" (200 then the connection breaks) or "hang".</summary>
public sealed class PageScript : IWebTransport
{
    public readonly Queue<string> answers = new();
    public readonly List<string> requested = new();

    public async Task SendAsync(WebRequestMessage request, IWebResponseSink sink, CancellationToken token)
    {
        string answer;
        // One lock covers both collections, so the order of recorded addresses matches the order
        // in which answers were handed out.
        lock (requested)
        {
            requested.Add(request.uri.AbsoluteUri);
            // A request beyond the end of the script is refused, so an unexpected extra probe
            // shows up as a failed page and a longer requested list, not as an exception from an
            // empty queue.
            answer = answers.Count > 0 ? answers.Dequeue() : "refused";
        }
        switch (answer)
        {
            case "refused": throw new HttpRequestException("Connection refused");
            // Only the token ends this wait, by throwing a cancellation, so the caller has to
            // enforce its own time limit.
            case "hang": await Task.Delay(Timeout.Infinite, token); return;
            case "drop":
                // The status arrives and 100 bytes are announced, but none follow: the caller has
                // already seen 200 when the request fails.
                sink.OnResponse(200, new Dictionary<string, string>(), 100);
                throw new HttpRequestException("Connection reset");
        }
        // Text after the first space becomes the body: "200 ok" gives status 200 and body "ok",
        // while "204" alone gives an empty body.
        var parts = answer.Split(' ', 2);
        var body = System.Text.Encoding.UTF8.GetBytes(parts.Length > 1 ? parts[1] : "");
        sink.OnResponse(int.Parse(parts[0]), new Dictionary<string, string>(), body.Length);
        await sink.WriteAsync(body, token);
    }
}

[Collection("Engine statics")]
public sealed class ConnectivityTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    private readonly PageScript _pages = new();
    private readonly GlobalSettingsManager _settings;

    public ConnectivityTests()
    {
        WebRequest.transport = _pages;
        CoreMessageManager.FastPlayModeReset();
        var bus = new GameObject("MessageManager").AddComponent<MessageManager>();
        bus.InitInternal();
        bus.Init();
        _settings = new GameObject("GlobalSettingsManager").AddComponent<GlobalSettingsManager>();
        _settings.SetInstance();
    }

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Runs one probe to its end and returns its answer. The two extra steps give a wrongly
    /// repeated callback time to show, and the count of exactly one also fails the test when no
    /// answer came at all.
    /// </summary>
    private bool? Probe()
    {
        bool? answer = null;
        int calls = 0;
        GCR.instance!.StartCoroutine(CoreSharedUtils.InternetConnected(a => { answer = a; calls++; }));
        _host.StepUntil(() => answer != null, 20);
        _host.Step(2);
        Assert.Equal(1, calls);
        return answer;
    }

    // Scripted answers of the pages, the probe's answer, the pages asked.
    [Theory]
    [InlineData("200", true, 1)]
    [InlineData("404,200", true, 2)]
    [InlineData("500,refused,200", true, 3)]
    [InlineData("refused,refused,refused", false, 3)]
    [InlineData("301,204,drop", false, 3)] // only 200 counts, and not when the connection broke
    public void The_probe_tries_the_pages_in_turn_until_one_answers_200(string answers, bool expected, int pages)
    {
        foreach (var a in answers.Split(',')) _pages.answers.Enqueue(a);
        Assert.Equal(expected, Probe());
        // Comparing with the first entries of probeUrls checks order and number together:
        // "404,200" must ask for the first two addresses and then stop.
        Assert.Equal(PlatformServices.current.probeUrls.Take(pages), _pages.requested);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void Airplane_mode_answers_false_without_a_request()
    {
        _settings.airplaneMode = true;
        Assert.False(Probe());
        Assert.Empty(_pages.requested);
        Assert.Equal("NetworkReachability.NotReachable", Assert.Single(_log.OfType(LogType.Error)).Message);
    }

    [Fact]
    public void A_page_that_never_answers_fails_after_the_time_limit()
    {
        var services = PlatformServices.Headless();
        // With a single page, one time limit is measured instead of the sum over several pages.
        services.probeUrls = new[] { services.probeUrls[0] };
        services.requestTimeout = 1;
        PlatformServices.current = services;
        _pages.answers.Enqueue("hang");

        bool? answer = null;
        GCR.instance!.StartCoroutine(CoreSharedUtils.InternetConnected(a => answer = a));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The short sleeps let real time pass between frames, since the limit is checked against a
        // stopwatch; ten seconds bounds the loop if the limit never takes effect.
        while (answer == null && clock.Elapsed.TotalSeconds < 10)
        {
            _host.Step();
            Thread.Sleep(5);
        }
        // Assert.False on a nullable also fails for null, so this covers the case where the loop
        // gave up without an answer.
        Assert.False(answer);
        // The lower bound lies just under the one-second limit because the clock starts slightly
        // after the coroutine.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 5);
    }

    // Probe answers of the cycle, whether the core is reset.
    [Theory]
    [InlineData("refused,refused,refused", true)]
    [InlineData("refused,refused,200", false)] // the third probe of the cycle succeeds
    [InlineData("200", false)]
    public void The_watchdog_resets_the_core_only_after_three_failed_probes_in_a_cycle(string answers, bool reset)
    {
        var services = PlatformServices.Headless();
        services.probeUrls = new[] { services.probeUrls[0] }; // one page a probe: one answer a probe
        PlatformServices.current = services;
        foreach (var a in answers.Split(',').Take(3)) _pages.answers.Enqueue(a);
        var overlay = new GameObject("UI_Reset").AddComponent<UI_Reset>();

        GCR.instance!.StartCoroutine(CoreSharedUtils.InternetConnectionTesterRoutine());
        _host.StepSeconds(3f);

        // The request count shows that a cycle ends at its first success: "200" costs one request,
        // "refused,refused,200" costs three.
        Assert.Equal(answers.Split(',').Length, _pages.requested.Count);
        if (reset)
        {
            var (error, code) = Assert.Single(overlay.raised);
            Assert.Equal((SplashError.NO_INTERNET, 8), (error, code.Code));
            Assert.Single(_log.Messages, m => m.Contains("Failed background internet check, resetting core"));
        }
        else Assert.Empty(overlay.raised);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_watchdog_watches_nothing_when_offline_play_is_allowed(bool allow, bool force)
    {
        (_settings.chartAllowOfflineMode, _settings.chartForceOfflineMode) = (allow, force);
        var overlay = new GameObject("UI_Reset").AddComponent<UI_Reset>();
        var routine = GCR.instance!.StartCoroutine(CoreSharedUtils.InternetConnectionTesterRoutine());
        _host.StepSeconds(40f);
        // Either setting alone must end the routine. Checking isDone tells a finished watchdog
        // from one that is merely waiting for its next cycle.
        Assert.True(routine.isDone);
        Assert.Empty(_pages.requested);
        Assert.Empty(overlay.raised);
    }

    // Address, whether it is opened.
    [Theory]
    [InlineData("https://www.critterfold.example/help", true)]
    [InlineData("http://127.0.0.1:8080/privacy", true)]
    [InlineData("", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/help", false)]
    [InlineData("https://x.example/a b\"; rm -rf ~", true)] // one argument, never a shell: escaped, not refused
    public void Only_absolute_web_addresses_open_in_the_browser(string url, bool opened)
    {
        CoreSharedUtils.OpenURL(url);
        Assert.Equal(opened ? 1 : 0, _host.OpenedUrls.Count);
        if (opened) Assert.DoesNotContain(' ', _host.OpenedUrls[0]);
    }
}
