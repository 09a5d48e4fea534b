/*
 * Checks the host's frame loop and the services bound to it: time, hooks, modules, posted work,
 * preferences, links and data folders. HostTest supplies a headless host, a log and a journal.
 * Tests set the host up, advance it with Step or its variants, and then read counters or the order
 * of journal entries. Simulated time moves only with steps, while the tests for background work
 * and awaiting also depend on real time.
 */
namespace Critterfold.Tests;

/// <summary>
/// Classes in one named collection do not run in parallel with each other. That matters because the
/// data folder test changes environment variables, which the whole process shares.
/// </summary>
[Collection("Process environment")]
public class HostTests : HostTest
{
    /// <summary>
    /// Also records the delta time read inside a fixed step, which must be the fixed delta and not
    /// that of the frame.
    /// </summary>
    private sealed class FixedCounter : Behaviour
    {
        public int Steps;
        public float SeenDelta;
        protected override void FixedUpdate()
        {
            Steps++;
            SeenDelta = Time.deltaTime;
        }
    }

    /// <summary>
    /// Expected steps are the scaled time divided by the fixed delta. 60 frames of 1/60 s make 1 s,
    /// so 0.02 gives 50 steps, and half speed gives 25. A time scale or fixed delta of zero gives
    /// none. In the last row, three frames capped at 1/3 s also make 1 s, hence 50.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 0.02f, 1f, 60, 50)]
    [InlineData(1f / 60f, 1f / 60f, 1f, 60, 60)]
    [InlineData(1f / 60f, 0.02f, 0.5f, 60, 25)]
    [InlineData(1f / 60f, 0.02f, 2f, 30, 50)]
    [InlineData(1f / 60f, 0.02f, 0f, 60, 0)]
    [InlineData(1f / 60f, 0f, 1f, 60, 0)]
    [InlineData(0.5f, 0.02f, 1f, 3, 50)] // each long frame is capped at the maximum delta (1/3 s)
    public void Fixed_steps_follow_the_scaled_accumulator(float dt, float fixedDt, float timeScale, int frames, int expected)
    {
        Host.deltaTime = dt;
        Time.fixedDeltaTime = fixedDt;
        Time.timeScale = timeScale;
        var c = new GameObject("f").AddComponent<FixedCounter>();
        Host.Step(frames);
        Assert.Equal(expected, c.Steps);
        // Without a step the recorded delta would still be its initial 0, so it is only compared
        // where steps were expected.
        if (expected > 0) Assert.Equal(fixedDt, c.SeenDelta);
    }

    [Fact]
    public void Time_advances_scaled_and_unscaled()
    {
        Host.deltaTime = 0.1f;
        Host.Step(2);
        Time.timeScale = 0f;
        Host.Step(3);
        // Five frames ran, but only the first two count for scaled time: 2 times 0.1 is 0.2 s,
        // against 0.5 s unscaled.
        Assert.Equal(5, Time.frameCount);
        Assert.Equal(0.2f, Time.time, 4);
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal(0.5f, Time.unscaledTime, 4);
        Assert.Equal(0.1f, Time.unscaledDeltaTime, 4);
        Assert.Equal(0.5f, Time.realtimeSinceStartup, 4);

        // Two steps lead from frame 5 to frame 7. The next call uses up its three steps without
        // success, which makes frame 10.
        Assert.True(Host.StepUntil(() => Time.frameCount == 7, 10));
        Assert.False(Host.StepUntil(() => false, 3));
        Assert.Equal(10, Time.frameCount);
        // The time scale is still 0, so the second is measured in unscaled time: 10 more frames of
        // 0.1 s.
        Host.StepSeconds(1f);
        Assert.Equal(20, Time.frameCount);
    }

    private sealed class PhaseProbe : Behaviour
    {
        protected override void FixedUpdate() => Journal.Add("FixedUpdate");
        protected override void Update() => Journal.Add("Update");
        protected override void LateUpdate() => Journal.Add("LateUpdate");
    }

    [Fact]
    public void Hooks_run_at_their_phase_in_frame_order()
    {
        // The expected text names one FixedUpdate, so the fixed delta has to fit exactly once into
        // the frame.
        Time.fixedDeltaTime = 1f / 60f;
        // Registers one hook per phase that writes the phase's name, and an earlier one in Update.
        // ToList matters: Select is lazy, and without it the phase hooks would not be registered
        // before the step.
        var hooks = Enum.GetValues<FramePhase>()
            .Select(p => EngineLoop.Register(new HookSlot(p, 0), () => Journal.Add(p.ToString())))
            .Append(EngineLoop.Register(new HookSlot(FramePhase.Update, -1), () => Journal.Add("Update-early")))
            .ToList();
        try
        {
            var probe = new GameObject("p").AddComponent<PhaseProbe>();
            probe.StartCoroutine(Routine());
            Host.Step();
            // The first "Update" is the probe's own and the second comes from the hook of order 0,
            // after the hook of order -1. The coroutine resumes after these hooks, and its last
            // part runs after Render.
            Assert.Equal(
                "Input FixedUpdate FixedStep Update Update-early Update routine PreLateUpdate LateUpdate LateUpdate UILayout Render end-of-frame",
                Journal.Text);
        }
        finally
        {
            foreach (var h in hooks) h.Dispose();
        }
        Journal.Clear();
        Host.Step();
        // Only a hook writes "Input", while the probe goes on writing "Update" and "LateUpdate",
        // so this name shows that disposing removed the hooks.
        Assert.DoesNotContain("Input", Journal.Lines);
    }

    /// <summary>
    /// Asks for a slot that TweenModule already holds, and the refusal must name that module.
    /// </summary>
    private sealed class TakesTheTweenSlot : EngineModule
    {
        protected override void Install() => Hook(EngineOrder.Tweens, () => Journal.Add("intruder"));
    }

    /// <summary>
    /// Asks for an order within Update that the EngineOrder table has no entry for.
    /// </summary>
    private sealed class PicksItsOwnOrder : EngineModule
    {
        protected override void Install() => Hook(new HookSlot(FramePhase.Update, 150), () => Journal.Add("intruder"));
    }

    [Fact]
    public void A_module_cannot_take_a_slot_another_module_holds_nor_one_the_order_table_lacks()
    {
        var taken = Assert.Throws<InvalidOperationException>(() => EngineModules.Install(new TakesTheTweenSlot()));
        Assert.Contains("TweenModule", taken.Message);
        var undeclared = Assert.Throws<InvalidOperationException>(() => EngineModules.Install(new PicksItsOwnOrder()));
        Assert.Contains("EngineOrder does not declare", undeclared.Message);
        // Runs a frame to make sure that a refused module has not left its hook behind.
        Host.Step();
        Assert.DoesNotContain("intruder", Journal.Lines);
    }

    /// <summary>
    /// StartCoroutine runs it up to the first yield before the frame begins, so "routine" is
    /// written in the first step and "end-of-frame" at the end of that same step.
    /// </summary>
    private static System.Collections.IEnumerator Routine()
    {
        yield return null;
        Journal.Add("routine");
        yield return new WaitForEndOfFrame();
        Journal.Add("end-of-frame");
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_frame_goes_on()
    {
        Log.Expect("InvalidOperationException: hook");
        // Both hooks share one slot and the failing one is registered first, so "good" is only
        // written if the loop goes on after the exception.
        using var bad = EngineLoop.Register(new HookSlot(FramePhase.Update, 0), () => throw new InvalidOperationException("hook"));
        using var good = EngineLoop.Register(new HookSlot(FramePhase.Update, 0), () => Journal.Add("good"));
        Host.Step();
        Assert.Equal("good", Journal.Text);
        Assert.Single(Exceptions);
    }

    [Fact]
    public void Continuations_posted_from_any_thread_run_on_the_main_thread_in_the_next_frame()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        var ran = new List<(int frame, int thread)>();
        var ctx = SynchronizationContext.Current!;
        var worker = new Thread(() => ctx.Post(_ => ran.Add((Time.frameCount, Environment.CurrentManagedThreadId)), null));
        worker.Start();
        // After the join the post has surely been made, so an empty list means the work is queued
        // and not just late.
        worker.Join();
        Assert.Empty(ran);
        Host.Step();
        // The frame count is already 1 when the queue is run during the first step.
        Assert.Equal(new[] { (1, mainThread) }, ran);

        // Work posted while the queue is pumped waits for the next frame.
        ctx.Post(_ => ctx.Post(_ => ran.Add((Time.frameCount, 0)), null), null);
        // Frame 2 runs the outer callback, which only queues the inner one. That one runs in frame
        // 3.
        Host.Step();
        Assert.Single(ran);
        Host.Step();
        Assert.Equal((3, 0), ran[1]);
    }

    /// <summary>
    /// Passed as the state of a post. When the callback will not run, Drop is called on the state
    /// instead, and the count shows that it happens once.
    /// </summary>
    private sealed class HeldWork : IDroppedWork
    {
        public int Drops;
        public void Drop() => Drops++;
    }

    [Fact]
    public void Work_queued_when_the_host_ends_or_posted_after_it_never_runs_and_what_it_holds_is_let_go_once()
    {
        var ctx = Host.MainContext;
        var ran = new List<string>();
        var queued = new HeldWork();
        var late = new HeldWork();
        ctx.Post(_ => ran.Add("queued"), queued);
        // A post without state has nothing to let go, and ending the host must cope with that.
        ctx.Post(_ => ran.Add("plain"), null);
        Host.Dispose();
        Assert.Equal((1, 0), (queued.Drops, late.Drops));

        // Posting to an ended host does not throw. The state is dropped within the call, and the
        // one dropped earlier is not dropped again.
        ctx.Post(_ => ran.Add("late"), late);
        Assert.Equal((1, 1), (queued.Drops, late.Drops));
        Assert.Empty(ran);
    }

    [Fact]
    public void A_frame_waits_for_background_work_and_gives_up_on_work_that_hangs_without_waiting_for_it_again()
    {
        // Well above the 50 ms jobs, so that they finish in time, yet short, because the hung work
        // costs the test one full wait.
        var wait = TimeSpan.FromMilliseconds(400);
        Host.backgroundWait = wait;
        var ctx = SynchronizationContext.Current!;
        var ran = new List<string>();

        // Work that posts its result after a while: the frame waits, so the result runs in that frame's continuations.
        void Work(string name, int ms)
        {
            // Work is announced on the main thread before the task starts, so the next step cannot
            // miss it. The returned number tells which work has ended.
            long work = Host.BeginBackgroundWork();
            Task.Run(() =>
            {
                Thread.Sleep(ms);
                // The result is posted before the work is reported as ended. In the other order,
                // the frame could stop waiting and run its continuations before the result is in
                // the queue.
                ctx.Post(_ => ran.Add(name), null);
                Host.EndBackgroundWork(work);
            });
        }
        Work("quick", 50);
        Host.Step();
        Assert.Equal(new[] { "quick" }, ran);

        // Work that never ends (a read that hangs): one frame waits the full time, later frames do not wait for it again.
        long hung = Host.BeginBackgroundWork();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Host.Step();
        // The tenth allows for timer inaccuracy: at least 360 of the 400 ms must have passed.
        Assert.True(clock.Elapsed >= wait * 0.9, "the frame gave up before the wait was over: " + clock.Elapsed);
        clock.Restart();
        // All five frames together must stay under one wait, so waiting again in even one of them
        // fails the test.
        Host.Step(5);
        Assert.True(clock.Elapsed < wait, "later frames waited for the hung work again: " + clock.Elapsed);

        // New work is still waited for while the hung one stays out.
        Work("after", 50);
        Host.Step();
        Assert.Equal(new[] { "quick", "after" }, ran);

        // The hung work ending after all leaves nothing behind: the next work is waited for as before.
        Host.EndBackgroundWork(hung);
        Work("last", 50);
        Host.Step();
        Assert.Equal(new[] { "quick", "after", "last" }, ran);
    }

    [Fact]
    public void Await_resumes_on_the_main_thread()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        int resumedOn = -1, resumedFrame = -1;
        async Task Go()
        {
            await Task.Delay(1).ConfigureAwait(true);
            resumedOn = Environment.CurrentManagedThreadId;
            resumedFrame = Time.frameCount;
        }
        var t = Go();
        // Steps cost almost no real time, but the delay is a real one. Sleeping 1 ms in each check
        // gives the timer a chance to fire within the 2000 steps.
        Assert.True(Host.StepUntil(() =>
        {
            Thread.Sleep(1);
            return t.IsCompleted;
        }, 2000));
        Assert.Equal(mainThread, resumedOn);
        Assert.True(resumedFrame >= 1);
    }

    [Fact]
    public void The_host_binds_the_persistent_folder_and_preferences()
    {
        Assert.True(Directory.Exists(Application.persistentDataPath));
        Assert.Equal(Path.Combine(Application.persistentDataPath, PlayerPrefs.FileName), PlayerPrefs.FilePath);
        Assert.Equal(RuntimePlatform.Android, Application.platform);
        Assert.True(Application.isPlaying);
        // There is no explicit save, so the file that exists after Quit was written by quitting.
        PlayerPrefs.SetInt("k", 3);
        Application.Quit();
        Assert.True(File.Exists(PlayerPrefs.FilePath!));
        // Host is the inherited member here, so the static Current has to be reached through
        // Engine.Host. Reading the statics with no current host throws instead of giving defaults.
        Host.Dispose();
        // The ended host's world, preferences included, is gone with it.
        Assert.Null(Engine.Host.Current);
        Assert.Throws<InvalidOperationException>(() => Application.isPlaying);
        Assert.Throws<InvalidOperationException>(() => PlayerPrefs.FilePath);
    }

    [Fact]
    public void A_preferences_save_that_fails_at_quit_is_logged_and_the_application_still_quits()
    {
        Log.Expect("PlayerPrefs: could not save");
        PlayerPrefs.SetInt("k", 3);
        // A directory at this path makes opening the file fail whatever rights the test runs with.
        Directory.CreateDirectory(PlayerPrefs.FilePath + ".tmp"); // the temp file cannot be written
        Application.Quit();
        Assert.True(Host.HasQuit);
        Assert.False(Application.isPlaying);
        Assert.Single(Log.Entries, e => e.Type == LogType.Error && e.Message.StartsWith("PlayerPrefs: could not save", StringComparison.Ordinal));
    }

    /// <summary>
    /// Text without a scheme and empty text are refused as well. A refusal does not throw: it logs
    /// a warning, and nothing is added to the host's list of opened links.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/help?x=1", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org", false)]
    [InlineData("", false)]
    public void OpenURL_accepts_only_http_and_https(string url, bool opened)
    {
        Application.OpenURL(url);
        Assert.Equal(opened ? 1 : 0, Host.OpenedUrls.Count);
        if (!opened) Assert.Contains(Log.Entries, e => e.Type == LogType.Warning);
    }

    /// <summary>
    /// An encoding suffix does not matter. For Chinese the region decides between the scripts, "C"
    /// counts as English, and a language not known gives Unknown.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", SystemLanguage.German)]
    [InlineData("pt_BR", SystemLanguage.Portuguese)]
    [InlineData("zh_TW.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_CN", SystemLanguage.ChineseSimplified)]
    [InlineData("C", SystemLanguage.English)]
    [InlineData("xx_YY", SystemLanguage.Unknown)]
    public void The_system_language_comes_from_the_locale(string locale, SystemLanguage expected) =>
        Assert.Equal(expected, Application.LanguageFromLocale(locale));

    [Fact]
    public void The_data_folder_follows_the_environment()
    {
        const string variable = "ENGINE_TEST_APP_DATA";
        // The old values are kept and put back in the finally block, so a failed assertion does
        // not leave changed variables to later tests.
        var savedXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var savedCache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        try
        {
            Environment.SetEnvironmentVariable(variable, "/tmp/cf-data");
            Assert.Equal("/tmp/cf-data", Application.UserDataFolder("someapp", variable));
            // The application's own variable comes first and names the folder itself, without the
            // application name. The cache is then a subfolder of it, while the XDG folders get the
            // name appended.
            Assert.Equal("/tmp/cf-data/cache", Application.UserCacheFolder("someapp", variable));
            Environment.SetEnvironmentVariable(variable, null);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/tmp/xdg");
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", "/tmp/xdg-cache");
            Assert.Equal("/tmp/xdg/someapp", Application.UserDataFolder("someapp", variable));
            Assert.Equal("/tmp/xdg-cache/someapp", Application.UserCacheFolder("someapp", null));
            // A relative path is not accepted for this variable, so the folder falls back to
            // .local/share.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/ignored");
            Assert.EndsWith("/.local/share/someapp", Application.UserDataFolder("someapp", variable));
        }
        finally
        {
            Environment.SetEnvironmentVariable(variable, null);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", savedXdg);
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", savedCache);
        }
    }
}
