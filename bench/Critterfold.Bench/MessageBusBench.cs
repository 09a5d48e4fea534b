using BenchmarkDotNet.Attributes;
using Critterfold.Engine;

namespace Critterfold.Bench;

/// <summary>
/// One pooled message sent to 10 listeners, against calling the same 10 listener methods directly.
/// Each operation is 1,000,000 sends; the per-send figures are per operation.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class MessageBusBench
{
    private const int Sends = 1_000_000;
    private const int ListenerCount = 10;

    private readonly Action<BenchMessage>[] _direct = new Action<BenchMessage>[ListenerCount];
    private readonly BenchListener[] _listeners = new BenchListener[ListenerCount];
    private readonly BenchMessage _reused = new();
    private readonly PlainBenchMessage _plain = new();
    private WorldScope? _world;

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();

    [GlobalSetup]
    public void Setup()
    {
        Debug.consoleEnabled = false;
        _world = new WorldScope();
        var bus = new GameObject("MessageManager").AddComponent<MessageManager>();
        bus.InitInternal();
        bus.Init();
        for (int i = 0; i < ListenerCount; i++)
        {
            _listeners[i] = new BenchListener();
            _direct[i] = _listeners[i].On;
            CoreMessageManager.AddListener<BenchMessage>(_listeners[i].On);
            CoreMessageManager.AddListener<PlainBenchMessage>(_listeners[i].On);
        }
        // Warm the pool so the measured sends run in steady state.
        CoreMessageManager.SendMessage(BenchMessage.Create(0));
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Sends)]
    public int DirectDelegates()
    {
        var message = _reused;
        for (int n = 0; n < Sends; n++)
        {
            message.value = n;
            for (int i = 0; i < _direct.Length; i++) _direct[i](message);
        }
        return _listeners[0].sum;
    }

    [Benchmark(OperationsPerInvoke = Sends)]
    public int PooledSend()
    {
        for (int n = 0; n < Sends; n++) CoreMessageManager.SendMessage(BenchMessage.Create(n));
        return _listeners[0].sum;
    }

    // The two halves of a pooled send, for reading the figure above.
    [Benchmark(OperationsPerInvoke = Sends)]
    public int SendWithoutPool()
    {
        var message = _plain;
        for (int n = 0; n < Sends; n++)
        {
            message.value = n;
            CoreMessageManager.SendMessage(message);
        }
        return _listeners[0].sum;
    }

    [Benchmark(OperationsPerInvoke = Sends)]
    public void PoolTakeAndReturn()
    {
        for (int n = 0; n < Sends; n++) BenchMessage.Create(n).ReturnToPool();
    }

    public sealed class BenchListener
    {
        public int sum;
        public void On(BenchMessage message) => sum += message.value;
        public void On(PlainBenchMessage message) => sum += message.value;
    }

    /// <summary>The same payload, not pooled: its hand-back does nothing.</summary>
    public sealed class PlainBenchMessage : Message
    {
        public int value;
    }

    /// <summary>A pooled message following the pool protocol: taken with Create, handed back after delivery.</summary>
    public sealed class BenchMessage : Message
    {
        public int value;

        public static BenchMessage Create(int inValue)
        {
            var message = CoreMessageManager.MessagePool.RemoveMessageFromPool<BenchMessage>() ?? new BenchMessage();
            message.value = inValue;
            return message;
        }

        public override void ReturnToPool()
        {
            value = 0;
            CoreMessageManager.MessagePool.AddMessageToPool(this);
        }
    }
}
