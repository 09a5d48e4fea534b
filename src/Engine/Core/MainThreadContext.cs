using System.Collections.Concurrent;

namespace Critterfold.Engine;

/// <summary>
/// The main thread's synchronisation context: continuations posted from any thread run on the
/// main thread when the host pumps it, once per frame. Work posted during a pump waits for the next frame.
/// </summary>
internal sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly int _mainThreadId = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public int PendingCount => _queue.Count;

    private int _closed;

    public override void Post(SendOrPostCallback d, object? state)
    {
        _queue.Enqueue((d, state));
        // Posted as the host ended: nothing will pump it.
        if (Interlocked.CompareExchange(ref _closed, 0, 0) != 0) DropPending();
    }

    /// <summary>The host has ended: what is queued, and what comes later, never runs; work holding pooled buffers lets them go.</summary>
    public void Close()
    {
        Interlocked.Exchange(ref _closed, 1);
        DropPending();
    }

    private void DropPending()
    {
        while (_queue.TryDequeue(out var item)) (item.State as IDroppedWork)?.Drop();
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error != null) throw new InvalidOperationException("A call sent to the main thread failed", error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>When set, the bytes each kind of continuation allocates are added up here (the bench's allocation census).</summary>
    internal static Dictionary<string, long>? allocationsByCallback;

    private static void Note(Dictionary<string, long> census, SendOrPostCallback callback, object? state, long bytes)
    {
        // An awaited task's continuation names its state machine.
        var target = state is null ? callback.Method.DeclaringType?.FullName + "." + callback.Method.Name : state.GetType().FullName;
        var key = target ?? "?";
        census[key] = census.GetValueOrDefault(key) + bytes;
    }

    public void Pump()
    {
        for (int n = _queue.Count; n > 0 && _queue.TryDequeue(out var item); n--)
        {
            var census = allocationsByCallback;
            long before = census is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
            try { item.Callback(item.State); }
            catch (Exception e) { Debug.LogException(e); }
            if (census is not null) Note(census, item.Callback, item.State, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }
}
