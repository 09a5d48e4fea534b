using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Critterfold;

/// <summary>
/// Waits for asynchronous code. The condition of <see cref="WaitFor(Func{bool, bool}, double)"/> is
/// tested in the awaiting code's context, after each 1 ms delay: on the main thread (once a frame,
/// through the engine's main-thread context) when awaited there, so it may read game state freely.
/// Time-outs run on the monotonic clock.
/// </summary>
public static class AsyncUtils
{
    /// <summary>True once the condition (called with true) holds; false when the time-out passed first.
    /// The condition is tested before the clock, so one that already holds answers true even with no time-out.</summary>
    public static async Task<bool> WaitFor(Func<bool, bool> condition, double timeoutSeconds)
    {
        long start = Stopwatch.GetTimestamp();
        while (true)
        {
            if (condition(true)) return true;
            if (Stopwatch.GetElapsedTime(start).TotalSeconds >= timeoutSeconds) return false;
            await Task.Delay(1);
        }
    }

    /// <summary>The same; the component is not used (the form lets a component call it on itself).</summary>
    public static Task<bool> WaitFor(this Component component, Func<bool, bool> condition, double timeoutSeconds) =>
        WaitFor(condition, timeoutSeconds);

    /// <summary>The first untagged message of T sent from now on, or none after the time-out (its listener is then removed).</summary>
    public static async Task<T?> WaitForMessage<T>(double timeoutSeconds) where T : Message
    {
        T? received = null;
        var handle = CoreMessageManager.OnMessage<T>(message => received = message);
        if (!await WaitFor(_ => received != null, timeoutSeconds)) CoreMessageManager.RemoveListener(handle);
        return received;
    }

    /// <summary>The same; the component is not used.</summary>
    public static Task<T?> WaitForMessage<T>(this Component component, double timeoutSeconds) where T : Message =>
        WaitForMessage<T>(timeoutSeconds);

    /// <summary>
    /// Lets a task run unawaited. A failure is raised again in the caller's context, where the engine
    /// reports it as an unhandled error; without a context it is logged.
    /// </summary>
    public static void FireAndForget(Task task)
    {
        var context = SynchronizationContext.Current;
        task.ContinueWith(static (t, state) =>
        {
            Exception failure = t.IsCanceled
                ? new TaskCanceledException(t)
                : t.Exception!.InnerExceptions.Count == 1 ? t.Exception.InnerException! : t.Exception;
            var error = ExceptionDispatchInfo.Capture(failure);
            if (state is SynchronizationContext ctx) ctx.Post(static e => ((ExceptionDispatchInfo)e!).Throw(), error);
            else Dbg.LogException(failure);
        }, context, CancellationToken.None,
            TaskContinuationOptions.NotOnRanToCompletion | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
