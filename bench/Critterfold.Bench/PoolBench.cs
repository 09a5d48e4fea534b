using BenchmarkDotNet.Attributes;
using System.Numerics;
using Critterfold.Engine;

namespace Critterfold.Bench;

/// <summary>
/// Spawning and despawning 10,000 pooled track objects across both art-set slots and the global pools,
/// once the pools have grown to hold them all (one operation = one spawn + one despawn).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PoolBench
{
    private const int Objects = 10_000;
    private static readonly string[] Names = { "Rock", "Tree", "Fence", "Palm", "Shell", "PB_Bend" };

    private HeadlessHost? _host;
    private PoolManager? _pools;
    private readonly GameObject[] _live = new GameObject[Objects];

    [GlobalSetup]
    public void Setup()
    {
        Debug.consoleEnabled = false;
        _host = new HeadlessHost();
        _pools = new GameObject("PoolManager").AddComponent<PoolManager>();
        for (int i = 0; i < 3; i++) _pools.CreatePool(Template(Names[i]), 1, true, 0, 0, "Meadow");
        for (int i = 3; i < 5; i++) _pools.CreatePool(Template(Names[i]), 1, true, 1, 1, "Beach");
        _pools.CreateGlobalPool(Template(Names[5]), 1, true);
        // Warm: every pool grows to its share of the 10,000.
        Round();
    }

    private static GameObject Template(string name)
    {
        var t = new GameObject(name);
        t.SetActive(false);
        return t;
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    private void Round()
    {
        var pools = _pools!;
        for (int i = 0; i < Objects; i++)
            _live[i] = pools.Spawn(Names[i % Names.Length], new Vector3(0, 0, i), Quaternion.Identity, true)!;
        for (int i = 0; i < Objects; i++) pools.Despawn(_live[i]);
    }

    [Benchmark(OperationsPerInvoke = Objects)]
    public void SpawnAndDespawn() => Round();
}
