/*
 * Tests the code that decides whether the game is online: the single probe, the watchdog behind
 * the progress overlay, the InternetConnectionManager loop and the public IP lookup, as well as
 * the opening of web addresses. PageScript takes the transport's place and uses up one queued
 * answer a request, so tests queue answers first and count the requested pages afterwards. Stepped
 * frames run far faster than real time, while request time limits run on the real clock; tests of
 * those limits therefore pace their frames with a stopwatch and short sleeps. The last test
 * replaces the script with the real transport and a loopback server.
 */
using Fault = Critterfold.ContentServer.Fault;
using LoopbackServer = Critterfold.ContentServer.ContentServer;
using Critterfold.Engine.Net;

namespace Critterfold.Tests.Platform;

/// <summary>Answers each page request with the next scripted status: a code, "refused", "drop" (200 then the connection breaks) or "hang".</summary>
public sealed class PageScript : IWebTransport
{
    public readonly Queue<string> answers = new();
    /// <summary>
    /// Doubles as the lock around each request's bookkeeping, because the manager's loop sends from
    /// a pool thread while the test reads on its own.
    /// </summary>
    public readonly List<string> requested = new();

    public async Task SendAsync(WebRequestMessage request, IWebResponseSink sink, CancellationToken token)
    {
        string answer;
        lock (requested)
        {
            requested.Add(request.uri.AbsoluteUri);
            // An exhausted script refuses, so a request too many looks like a lost connection and
            // still shows up in the count.
            answer = answers.Count > 0 ? answers.Dequeue() : "refused";
        }
        switch (answer)
        {
            case "refused": throw new HttpRequestException("Connection refused");
            // Only the token ends this wait, by throwing, so the request lasts until the caller's
            // time limit or cancellation.
            case "hang": await Task.Delay(Timeout.Infinite, token); return;
            case "drop":
                // Promises 100 bytes and then breaks off, so the caller has seen a 200 but never
                // gets the body.
                sink.OnResponse(200, new Dictionary<string, string>(), 100);
                throw new HttpRequestException("Connection reset");
        }
        var parts = answer.Split(' ', 2);
        var body = System.Text.Encoding.UTF8.GetBytes(parts.Length > 1 ? parts[1] : "");
        sink.OnResponse(int.Parse(parts[0]), new Dictionary<string, string>(), body.Length);
        await sink.WriteAsync(body, token);
    }
}

public sealed class ConnectivityTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    private readonly PageScript _pages = new();
    private readonly GlobalSettingsManager _settings;

    public ConnectivityTests()
    {
        WebRequest.transport = _pages;
        // The bus is static, so it is reset before a new one is built. The settings object is made
        // the instance by hand because the probe and the watchdog read the offline flags from it.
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
    /// Runs one probe to its answer. The two extra frames give a wrong second callback time to
    /// arrive, and the count then proves exactly one; a probe that never answers fails there with
    /// zero.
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
        // Comparing with the first few configured pages checks both the order and that the probe
        // stopped at the first success.
        Assert.Equal(PlatformServices.current.probeUrls.Take(pages), _pages.requested);
        // A page that fails is part of normal probing and leaves nothing in the log.
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void Airplane_mode_answers_false_without_a_request()
    {
        _log.Expect("NetworkReachability.NotReachable");
        // The flag makes the probe answer false before it reaches the transport, so no page is
        // requested and the one error line is the only trace.
        _settings.airplaneMode = true;
        Assert.False(Probe());
        Assert.Empty(_pages.requested);
        Assert.Equal("NetworkReachability.NotReachable", Assert.Single(_log.OfType(LogType.Error)).Message);
    }

    [Fact]
    public void A_page_that_never_answers_fails_after_the_time_limit()
    {
        var services = PlatformServices.Headless();
        // With a single page the probe lasts one time limit. With three, the limits would add up
        // and blur the measurement.
        services.probeUrls = new[] { services.probeUrls[0] };
        services.requestTimeout = 1;
        PlatformServices.current = services;
        _pages.answers.Enqueue("hang");

        bool? answer = null;
        GCR.instance!.StartCoroutine(CoreSharedUtils.InternetConnected(a => answer = a));
        // The one-second limit runs in real time, so the loop sleeps between frames and gives up
        // after 10 seconds.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (answer == null && clock.Elapsed.TotalSeconds < 10)
        {
            _host.Step();
            Thread.Sleep(5);
        }
        // Fails on null as well as on true, so it also catches a probe that never answered.
        Assert.False(answer);
        // The lower bound shows that the probe waited for its limit and didn't fail at once; the
        // upper one leaves room for a slow machine.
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
        if (reset)
        {
            _log.Expect("Failed background internet check, resetting core");
            _log.Expect("Reset: NO_INTERNET");
            _log.Expect("RESET: NO_INTERNET");
        }

        GCR.instance!.StartCoroutine(CoreSharedUtils.InternetConnectionTesterRoutine());
        // Three seconds hold the probes of one cycle, which lie a second apart, but not the next
        // cycle, which comes only after the 15-second pause.
        _host.StepSeconds(3f);

        // As many requests as scripted answers: three for a cycle that fails or recovers at the
        // last probe, and one when the first succeeds.
        Assert.Equal(answers.Split(',').Length, _pages.requested.Count);
        if (reset)
        {
            // Exactly one reset may be raised for a failed cycle, with the no-internet error and
            // its code 8.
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
        // Longer than two full cycles, so a watchdog that merely started late would still have
        // been seen asking.
        _host.StepSeconds(40f);
        // The routine ends by itself; it doesn't keep running with its probes skipped.
        Assert.True(routine.isDone);
        Assert.Empty(_pages.requested);
        Assert.Empty(overlay.raised);
    }

    // Address, whether it is opened.
    [Theory]
    // the address, whether it opens, the refusal it logs
    [InlineData("https://www.critterfold.example/help", true, null)]
    [InlineData("http://127.0.0.1:8080/privacy", true, null)]
    [InlineData("", false, null)]
    [InlineData("javascript:alert(1)", false, "Refused to open: javascript:alert(1)")]
    [InlineData("file:///etc/passwd", false, "Refused to open: file:///etc/passwd")]
    [InlineData("/help", false, "Refused to open: /help")]
    [InlineData("https://x.example/a b\"; rm -rf ~", true, null)] // one argument, never a shell: escaped, not refused
    public void Only_absolute_web_addresses_open_in_the_browser(string url, bool opened, string? refused)
    {
        if (refused != null) _log.Expect(refused);
        CoreSharedUtils.OpenURL(url);
        // An empty address is dropped without a log line, while the other refused ones are logged.
        Assert.Equal(opened ? 1 : 0, _host.OpenedUrls.Count);
        // The address with a space and quotes still opens, but the space must have been escaped on
        // the way.
        if (opened) Assert.DoesNotContain(' ', _host.OpenedUrls[0]);
    }

    /// <summary>
    /// The extra settings are applied before the services become current, so no probe can see them
    /// half set.
    /// </summary>
    private void OnePageProbes(Action<PlatformServices>? more = null)
    {
        var services = PlatformServices.Headless();
        services.probeUrls = new[] { services.probeUrls[0] }; // one page a probe: one scripted answer a probe
        more?.Invoke(services);
        PlatformServices.current = services;
    }

    [Fact]
    public void The_watchdog_runs_exactly_while_the_progress_overlay_shows()
    {
        OnePageProbes();
        for (int i = 0; i < 10; i++) _pages.answers.Enqueue("200");
        var overlay = new GameObject("UI_ProgressScreen").AddComponent<UI_ProgressScreen>();

        overlay.Show();
        // A second Show while the overlay is already up must not start a second watchdog, which
        // would double the requests counted below.
        overlay.Show();
        _host.StepSeconds(1f);
        Assert.Single(_pages.requested); // one watchdog, its first probe
        _host.StepSeconds(18f);
        Assert.Equal(2, _pages.requested.Count); // the next cycle: 1 s + 1 s + 15 s later

        overlay.Hide();
        // Forty seconds would hold two more cycles, so the unchanged count shows that hiding
        // stopped the watchdog and didn't just delay it.
        _host.StepSeconds(40f);
        Assert.Equal(2, _pages.requested.Count);

        // Showing again starts afresh with a probe at once, without waiting out the rest of the
        // old pause.
        overlay.Show();
        _host.StepSeconds(1f);
        Assert.Equal(3, _pages.requested.Count);
    }

    // ---------------------------------------------------------------- the connection manager

    private readonly List<bool> _announced = new();

    /// <summary>
    /// Makes a manager without starting its loop, which only Init or CheckInternetRoutine does.
    /// Each call adds another listener, so a second call in one test would record every change
    /// twice.
    /// </summary>
    private InternetConnectionManager MakeManager(int attempts = 1)
    {
        CoreMessageManager.AddListener<InternetConnectionChangeMessage>(m => _announced.Add(m.isConnected));
        var manager = new GameObject("InternetConnectionManager").AddComponent<InternetConnectionManager>();
        manager._attemptsPerTest = attempts;
        return manager;
    }

    private int Asked()
    {
        lock (_pages.requested) return _pages.requested.Count;
    }

    // The manager's loop sends its pages from a pool thread, as the real transport answers them: frames, which step
    // far faster than real time here, wait for a page asked to be answered before going on.
    private void StepSecondsAnswered(float inSeconds)
    {
        // One second is 60 frames, so 15 seconds take 900 steps.
        for (int i = 0, frames = (int)MathF.Round(inSeconds * 60f); i < frames; i++)
        {
            _host.Step();
            Assert.True(SpinWait.SpinUntil(() => WebRequest.inFlight == 0, 5000), "a page was never answered");
        }
    }

    [Fact]
    public void The_manager_tests_every_15_seconds_and_announces_only_changes()
    {
        OnePageProbes();
        // Tests at about 0, 15, 30, 45, 60 s; the state after each and what was announced by then.
        var script = new (string Answer, bool Connected, bool[] Announced)[]
        {
            ("refused", false, new bool[0]), // already false: nothing to announce
            ("200", true, new[] { true }),
            ("200", true, new[] { true }),
            ("refused", false, new[] { true, false }),
            ("200", true, new[] { true, false, true }),
        };
        foreach (var step in script) _pages.answers.Enqueue(step.Answer);
        var manager = MakeManager();
        manager.Init();

        // Moves the checks one second past each test. With tests at about 0, 15 and 30 s, the
        // state is read at about 1, 16 and 31 s, clear of the moment it changes.
        StepSecondsAnswered(1f);
        for (int i = 0; i < script.Length; i++)
        {
            Assert.Equal(i + 1, Asked());
            Assert.Equal(script[i].Connected, manager.IsConnected);
            Assert.Equal(script[i].Announced, _announced);
            StepSecondsAnswered(15f);
        }
        Assert.Empty(_log.OfType(LogType.Error));
        Assert.Empty(_log.OfType(LogType.Exception));
    }

    [Fact]
    public void In_airplane_mode_the_manager_announces_nothing()
    {
        _log.Expect("NetworkReachability.NotReachable");
        _settings.airplaneMode = true;
        var manager = MakeManager();
        manager.Init();
        // Long enough for the tests at about 0, 15 and 30 s. Each fails, but the state was false
        // from the start, so there is no change to announce.
        _host.StepSeconds(31f);
        Assert.False(manager.IsConnected);
        Assert.Empty(_announced);
        Assert.Empty(_pages.requested);
    }

    // Scripted probe answers, probes a test may make, probes made, the test's answer.
    [Theory]
    [InlineData("refused,200", 1, 1, false)] // one probe a test as constructed
    [InlineData("200", 3, 1, true)] // a success ends the test
    [InlineData("refused,refused,200", 3, 3, true)]
    [InlineData("refused,refused,refused,200", 3, 3, false)]
    public void A_test_probes_up_to_its_attempts_a_second_apart(string answers, int attempts, int probes, bool connected)
    {
        OnePageProbes();
        foreach (var a in answers.Split(',')) _pages.answers.Enqueue(a);
        var manager = MakeManager(attempts);

        // Calls a single test directly, without the loop, and steps frames until it ends, because
        // its continuations need them.
        var test = manager.CheckInternet();
        // Allows a second of frames for each attempt and one to spare: 240 frames for three
        // attempts.
        Assert.True(_host.StepUntil(() => test.IsCompleted, 60 * (attempts + 1)), string.Join(",", _pages.requested) + " " + manager.IsConnected + " " + _log);
        Assert.True(test.IsCompletedSuccessfully, test.Exception?.ToString());
        Assert.Equal(connected, Ended(test));
        Assert.Equal(connected, manager.IsConnected);
        Assert.Equal(probes, _pages.requested.Count);
        // A new manager counts as not connected, so only a success is a change; a failed test
        // announces nothing.
        Assert.Equal(connected ? new[] { true } : new bool[0], _announced);
        _host.StepSeconds(5f);
        Assert.Equal(probes, _pages.requested.Count); // no loop without Init
    }

    [Fact]
    public void The_loop_ends_when_the_manager_is_destroyed_during_a_wait_or_a_probe()
    {
        OnePageProbes();
        _pages.answers.Enqueue("200");
        _pages.answers.Enqueue("hang");
        _pages.answers.Enqueue("hang");
        var waiting = MakeManager();
        // The loop is called directly and not through Init, so that its task can be watched to the
        // end.
        var waitingLoop = waiting.CheckInternetRoutine();
        StepSecondsAnswered(5f); // tested, now in the 15 s pause
        // Built by hand because MakeManager would add a second listener. Its loop and the caller's
        // own test each take one of the two hanging answers.
        var probing = new GameObject("Other").AddComponent<InternetConnectionManager>();
        var probingLoop = probing.CheckInternetRoutine();
        var callersTest = probing.CheckInternet();
        _host.StepSeconds(1f); // their pages never answer
        // One answered page of the waiting manager and two hanging ones of the other. Only now is
        // each of them known to be where the test wants it.
        Assert.True(SpinWait.SpinUntil(() => Asked() == 3, 5000), "asked: " + Asked());
        Assert.False(callersTest.IsCompleted);

        Object.Destroy(waiting.gameObject);
        Object.Destroy(probing.gameObject);
        // Goes well past the 15-second pause, so a loop that survived its manager would have asked
        // for another page.
        _host.StepSeconds(40f);

        // Both loops must end normally: a cancelled or faulted task would fail here.
        Assert.True(waitingLoop.IsCompletedSuccessfully);
        Assert.True(probingLoop.IsCompletedSuccessfully);
        Assert.False(Ended(callersTest)); // a caller's test ends too: it failed
        Assert.Equal(3, _pages.requested.Count);
        Assert.Empty(_log.OfType(LogType.Exception));
    }

    // ---------------------------------------------------------------- the public IP

    // The echo's answer, the address taken.
    [Theory]
    [InlineData("200  203.0.113.7\n", "203.0.113.7")]
    [InlineData("200 2001:db8::1", "2001:db8::1")]
    [InlineData("200 10", "")] // a short form the parser would take as 0.0.0.10
    [InlineData("200 203.0.113.7/../x", "")]
    [InlineData("200 <html>captive portal</html>", "")]
    [InlineData("500 203.0.113.7", "")]
    [InlineData("refused", "")]
    public void The_ip_lookup_takes_only_an_address(string answer, string expected)
    {
        _pages.answers.Enqueue(answer);
        var lookup = PlatformManager.LookUpIPAddressAsync();
        Assert.True(_host.StepUntil(() => lookup.IsCompleted, 30));
        // Only a 200 whose trimmed body is a full address gives a result. Each other answer, a
        // refused connection included, gives an empty string and not an exception.
        Assert.Equal(expected, Ended(lookup));
        Assert.Equal(new[] { PlatformServices.current.ipEchoUrl }, _pages.requested);
        bool logged = _log.Messages.Any(m => m.StartsWith("IP=================:", StringComparison.Ordinal));
        // The line depends on the status and not on the result: a debug build logs it for "200 10"
        // too, although that body is rejected.
        Assert.Equal(Application.isDebugBuild && answer.StartsWith("200", StringComparison.Ordinal), logged);
    }

    [Fact]
    public void The_ip_property_never_waits_and_keeps_the_last_address()
    {
        OnePageProbes(s => s.ipLookupTimeout = 1);
        _pages.answers.Enqueue("hang");
        _pages.answers.Enqueue("200 198.51.100.4");

        // The property starts a lookup and returns the last known address, here still empty. The
        // hanging answer keeps that lookup open, so the second read must not start another.
        Assert.Equal("", PlatformManager.IPAddress); // starts a lookup, answers at once
        Assert.Equal("", PlatformManager.IPAddress); // one lookup at a time
        Assert.Single(_pages.requested);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Reading the property is what starts the next lookup, so the loop keeps polling it. One
        // answer left means the first lookup is still holding; the loop ends once the second is
        // taken or an address appears.
        while (_pages.answers.Count == 1 && PlatformManager.IPAddress == "" && clock.Elapsed.TotalSeconds < 10) { _host.Step(); Thread.Sleep(5); }

        // The first lookup ran out of time; the read after it asked again, and that answer is kept.
        Assert.Equal("198.51.100.4", PlatformManager.IPAddress);
        _host.Step(5);
        Assert.Equal("198.51.100.4", PlatformManager.IPAddress);
        // Once an address is known, the reads above return it without asking again, so the count
        // stays at two.
        Assert.Equal(2, _pages.requested.Count);
    }

    [Fact]
    public void The_ip_lookup_and_the_probe_give_up_on_a_loopback_server_that_never_answers()
    {
        using var server = new LoopbackServer(Directory.CreateTempSubdirectory("echo-").FullName);
        // The answers are used in order: one address with spaces and a line break to trim, then
        // one delay for the lookup and one for the probe. Both delays of 30 seconds far outlast
        // the one-second limits.
        server.Script("", Fault.WithBody(" 192.0.2.9\r\n"), Fault.Delayed(TimeSpan.FromSeconds(30)), Fault.Delayed(TimeSpan.FromSeconds(30)));
        WebRequest.transport = new HttpClientTransport();
        OnePageProbes(s =>
        {
            s.ipEchoUrl = server.BaseURL;
            s.probeUrls = new[] { server.BaseURL };
            s.ipLookupTimeout = 8;
            s.requestTimeout = 1;
        });

        // The answered lookup has room, since test classes run side by side and a first connection can take a while.
        Assert.Equal("192.0.2.9", RunRealTime(PlatformManager.LookUpIPAddressAsync(), out _));
        // Changed only after the answered lookup, so that one keeps its 8 seconds and just the
        // next is cut short.
        PlatformServices.current.ipLookupTimeout = 1;
        Assert.Equal("", RunRealTime(PlatformManager.LookUpIPAddressAsync(), out var lookupTook));
        Assert.InRange(lookupTook, 0.9, 5);

        bool? connected = null;
        var probe = GCR.instance!.StartCoroutine(CoreSharedUtils.InternetConnected(a => connected = a));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Waits for the routine itself to finish, not just for the callback. The probe's limit
        // runs in real time, hence the sleeps.
        while (!probe.isDone && clock.Elapsed.TotalSeconds < 10) { _host.Step(); Thread.Sleep(5); }
        Assert.False(connected);
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 5);
    }

    // Steps frames in real time until the task ends (never waits on it: its continuations need the frames).
    private string RunRealTime(Task<string> task, out double seconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The 10-second cap keeps a stuck task from hanging the test run; Ended then reports it as
        // not ended.
        while (!task.IsCompleted && clock.Elapsed.TotalSeconds < 10) { _host.Step(); Thread.Sleep(5); }
        seconds = clock.Elapsed.TotalSeconds;
        return Ended(task);
    }

    // The answer of a task that has ended (a test never waits on one: its continuations need the frames).
    private static T Ended<T>(Task<T> task)
    {
        // Checked before Result is read, because reading it on an unfinished task would block the
        // very thread that steps the frames.
        Assert.True(task.IsCompletedSuccessfully, "the task has not ended");
        return task.Result;
    }
}
