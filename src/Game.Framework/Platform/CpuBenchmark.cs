using System.Diagnostics;

namespace Critterfold;

/// <summary>
/// The desktop's device benchmark: a fixed piece of arithmetic timed once at start and then once a frame
/// for <see cref="Samples"/> frames. A sample's score is how many times per millisecond the piece runs,
/// so a machine twice as fast scores twice as high; the quality threshold (setting "2426") is in this scale.
/// A loaded build machine scores about 2.5; the shipped threshold of 1 lets machines half as fast play at High.
/// </summary>
public sealed class CpuBenchmark : IDeviceBenchmark
{
    public const int Samples = 30;
    private const int Iterations = 5_000;

    private float _total;
    private int _count;

    public float averageScore => _count == 0 ? 0f : _total / _count;
    public float totalScore => _total;

    public void Start(GameObject host)
    {
        Sample();
        host.AddComponent<Sampler>().owner = this;
    }

    private void Sample()
    {
        long t0 = Stopwatch.GetTimestamp();
        float x = Workload();
        double ms = Math.Max(1e-3, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        if (float.IsNaN(x)) return; // never: keeps the work from being optimised away
        _total += (float)(1.0 / ms);
        _count++;
    }

    private static float Workload()
    {
        float a = 1.0001f, b = 0.5f;
        for (int i = 0; i < Iterations; i++)
        {
            a = a * 1.000001f + MathF.Sqrt(b + i);
            b = a % 7.3f;
        }
        return a + b;
    }

    private sealed class Sampler : Behaviour
    {
        public CpuBenchmark? owner;

        protected override void Update()
        {
            if (owner == null) return;
            owner.Sample();
            if (owner._count >= Samples + 1) Destroy(this);
        }
    }
}
