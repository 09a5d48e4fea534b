using BenchmarkDotNet.Attributes;
using Critterfold.Engine;
using QF.Waiters;

namespace Critterfold.Bench;

/// <summary>
/// One headless frame with 1,000 waiting callback waiters (half counting time, half polling a
/// condition, over the four update kinds), against the same frame without waiters.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class WaiterBench
{
    private HeadlessHost? _host;
    private bool _never;

    [Params(0, 1000)]
    public int Waiters;

    [GlobalSetup]
    public void Setup()
    {
        Debug.consoleEnabled = false;
        _host = new HeadlessHost();
        for (int i = 0; i < Waiters / 2; i++)
        {
            var kind = (UpdateType)(i % 4);
            WaitController.DoAfterWait(1e9f, () => { }).SetUpdateType(kind);
            WaitController.DoAfter(() => _never, () => { }).SetUpdateType(kind);
        }
        _host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void Frame() => _host!.Step();
}
