/*
 * Sets the engine's frame loop against bare method calls on the same behaviours. Setup builds the
 * host, the behaviours with routines on the first of them, and a second set of enumerators that
 * only the plain loop advances. Both benchmarks reuse that state, so Setup has to come first and
 * Cleanup disposes the host last.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Critterfold.Engine;

namespace Critterfold.Bench;

/// <summary>
/// One engine frame with 10,000 behaviours (Update + LateUpdate) and 1,000 routines yielding null,
/// against a plain loop that calls the same methods through arrays. Divide the means by 10,000 for
/// the cost per behaviour per frame.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    public const int Behaviours = 10_000;
    public const int Routines = 1_000;

    private sealed class Ticked : Behaviour
    {
        /// <summary>
        /// Update adds one and LateUpdate takes it off again, so the count returns to its old value
        /// after a full pass and cannot overflow in a long run.
        /// </summary>
        public int Count;
        protected override void Update() => Count++;
        protected override void LateUpdate() => Count--;
    }

    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    private HeadlessHost _host = null!;
    private Behaviour[] _array = null!;
    private IEnumerator[] _enumerators = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.consoleEnabled = false;
        _host = new HeadlessHost();
        Time.fixedDeltaTime = 0f;
        _array = new Behaviour[Behaviours];
        for (int i = 0; i < Behaviours; i++) _array[i] = new GameObject("b" + i).AddComponent<Ticked>();
        for (int i = 0; i < Routines; i++) _array[i].StartCoroutine(Forever());
        _enumerators = new IEnumerator[Routines];
        for (int i = 0; i < Routines; i++) _enumerators[i] = Forever();
        // Ten frames run ahead of the measurement so that first-time work stays out of it.
        _host.Step(10);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "plain array loop")]
    public void PlainLoop()
    {
        var a = _array;
        for (int i = 0; i < a.Length; i++) a[i].CallUpdate();
        var e = _enumerators;
        for (int i = 0; i < e.Length; i++) e[i].MoveNext();
        for (int i = 0; i < a.Length; i++) a[i].CallLateUpdate();
    }

    [Benchmark(Description = "engine frame")]
    public void EngineFrame() => _host.Step();
}
