/*
 * Checks the waiting helpers that turn a polled condition, a bus message or a stray task into
 * something a caller can await or drop. The tests first step the host through the fixture, so that
 * continuations come back to the thread that pumps frames, then start a wait and step frames until
 * its task completes. Time-outs here are in seconds. The message waits also need a live bus and
 * are judged by the listeners they leave on it.
 */
namespace Critterfold.Tests;

public class AsyncUtilsTests : IDisposable
{
    private readonly BusFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(0.0)]
    [InlineData(-1.0)]
    [InlineData(10.0)]
    public void A_condition_that_already_holds_answers_true_at_once(double timeout)
    {
        _f.OnMainThread();
        var task = AsyncUtils.WaitFor(_ => true, timeout);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.True(BusFixture.ResultOf(task));
    }

    [Fact]
    public void A_condition_that_never_holds_answers_false_after_the_time_out_testing_only_on_the_main_thread()
    {
        _f.OnMainThread();
        int mainThread = Environment.CurrentManagedThreadId;
        var threads = new HashSet<int>();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // An assertion that fails inside the condition isn't lost: a throwing condition faults the
        // task, and ResultOf rethrows it. The set folds repeated calls, so one id at the end means
        // that no call ran on another thread.
        var task = AsyncUtils.WaitFor(inArg => { Assert.True(inArg); threads.Add(Environment.CurrentManagedThreadId); return false; }, 0.05);
        _f.StepUntil(() => task.IsCompleted);
        Assert.False(BusFixture.ResultOf(task));
        Assert.True(watch.ElapsedMilliseconds >= 50);
        Assert.Equal(new[] { mainThread }, threads);
    }

    [Fact]
    public void A_condition_that_becomes_true_answers_true_and_a_failing_one_fails_the_wait()
    {
        _f.OnMainThread();
        // A responder belongs to the bus the game always has, kept as its core keeps it.
        Object.DontDestroyOnLoad(_f.CreateBus());
        bool open = false;
        // The five-second time-out is longer than the three seconds StepUntil allows, so the wait
        // can only pass by seeing the flag.
        var task = new GameObject("c").AddComponent<MessageResponder>().WaitFor(_ => open, 5);
        _f.Host.Step(3);
        Assert.False(task.IsCompleted);
        open = true;
        _f.StepUntil(() => task.IsCompleted);
        Assert.True(BusFixture.ResultOf(task));

        var failing = AsyncUtils.WaitFor(_ => throw new InvalidOperationException("cond"), 5);
        // No frame is stepped before this read, so the condition is first tried inside the WaitFor
        // call itself.
        Assert.IsType<InvalidOperationException>(failing.Exception!.InnerException);
    }

    [Fact]
    public void A_message_wait_gets_the_first_message_and_hears_no_second()
    {
        _f.OnMainThread();
        _f.CreateBus();
        var task = AsyncUtils.WaitForMessage<ThemeTestMessage>(5);
        var first = new ThemeTestMessage();
        CoreMessageManager.SendMessage(first);
        // Sent before any frame runs, so the wait must already hold its answer from the first
        // delivery.
        CoreMessageManager.SendMessage(new ThemeTestMessage());
        _f.StepUntil(() => task.IsCompleted);
        Assert.Same(first, BusFixture.ResultOf(task));
        Assert.Equal(0, CoreMessageManager.Live!.CountListeners("ThemeTestMessage"));
    }

    [Fact]
    public void A_message_wait_that_times_out_answers_none_and_leaves_no_listener()
    {
        _f.OnMainThread();
        _f.CreateBus();
        var task = AsyncUtils.WaitForMessage<ThemeTestMessage>(0.03);
        // Registration happens within the call, which gives the zero after the time-out its
        // meaning.
        Assert.Equal(1, CoreMessageManager.Live!.CountListeners("ThemeTestMessage"));
        _f.StepUntil(() => task.IsCompleted);
        Assert.Null(BusFixture.ResultOf(task));
        Assert.Equal(0, CoreMessageManager.Live!.CountListeners("ThemeTestMessage"));
    }

    [Fact]
    public void A_fired_and_forgotten_failure_surfaces_on_the_main_thread_and_a_success_says_nothing()
    {
        _f.Log.Expect("InvalidOperationException: lost");
        _f.OnMainThread();
        var ok = new TaskCompletionSource();
        var bad = new TaskCompletionSource();
        AsyncUtils.FireAndForget(ok.Task);
        AsyncUtils.FireAndForget(bad.Task);
        ok.SetResult();
        bad.SetException(new InvalidOperationException("lost"));
        Assert.Empty(_f.Exceptions); // not before the main thread's next pump
        _f.Host.Step();
        // Exactly one entry also shows that the successful task logged no exception.
        var entry = Assert.Single(_f.Exceptions);
        Assert.Equal("lost", entry.Exception!.Message);
    }
}
