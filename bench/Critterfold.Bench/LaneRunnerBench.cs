using System.Numerics;
using BenchmarkDotNet.Attributes;
using Critterfold.Engine;
using Critterfold.Engine.Physics;

namespace Critterfold.Bench;

/// <summary>
/// The player's runner on a floor with a row of obstacle boxes beside its lanes, stepped for 1,000 fixed
/// steps of 0.02 s (one per headless frame) while it changes lanes every 25 steps and jumps every 60: the
/// ground check, lane change, jump and air steps, the jumped-over ray and the frame bookkeeping. Divide by
/// 1,000 for one step; <see cref="WithRunner"/> false is the same scene without the runner.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class LaneRunnerBench
{
    public const int Steps = 1000;
    private HeadlessHost? _host;

    [Params(false, true)]
    public bool WithRunner;

    private sealed class Driver : Behaviour
    {
        public Runner_Player? runner;
        private int _step, _direction = 1;

        protected override void FixedUpdate()
        {
            if (runner == null) return;
            _step++;
            if (_step % 25 == 0)
            {
                if (runner.CurrentLaneIndex == 2) _direction = -1;
                else if (runner.CurrentLaneIndex == 0) _direction = 1;
                runner.ChangeLanes(_direction, true, false);
            }
            if (_step % 60 == 0) runner.Jump();
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        Debug.consoleEnabled = false;
        _host = new HeadlessHost(0.02f);
        Time.fixedDeltaTime = 0.02f;
        var game = new GameObject("GameManager").AddComponent<FrolixGameManager>();
        var floor = new GameObject("Floor") { tag = Runner.GroundTag };
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 400f);
        for (int i = 0; i < 40; i++)
        {
            var box = new GameObject("Prop " + i);
            box.transform.position = new Vector3(i % 2 == 0 ? -9f : 9f, 1f, -50f + i * 5f);
            box.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 2f);
            box.AddComponent<Rigidbody>().isKinematic = true;
        }
        var driver = new GameObject("Driver").AddComponent<Driver>();
        if (WithRunner)
        {
            var go = new GameObject("Player");
            go.SetActive(false);
            go.AddComponent<Rigidbody>().useGravity = false;
            var capsule = go.AddComponent<CapsuleCollider>();
            capsule.center = new Vector3(0f, 0.625f, 0f);
            capsule.height = 1.25f;
            go.AddComponent<ConstantForce>();
            var runner = go.AddComponent<Runner_Player>();
            go.SetActive(true);
            _host.Step();
            runner.SetRunning(true);
            driver.runner = runner;
        }
        _host.Step(Steps);
        _ = game;
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    /// <summary>Best of <paramref name="rounds"/> runs of 1,000 steps with and without the runner, in one process.</summary>
    public static void RunQuick(int rounds)
    {
        foreach (bool with in new[] { true, false })
        {
            var b = new LaneRunnerBench { WithRunner = with };
            b.Setup();
            double best = double.MaxValue;
            long bytes = 0;
            for (int r = 0; r < rounds; r++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                var sw = System.Diagnostics.Stopwatch.StartNew();
                b.ThousandSteps();
                best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
                bytes = Math.Max(bytes, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            Console.WriteLine($"{(with ? "with runner" : "no runner"),-12} {best / Steps * 1000.0,8:F2} us per step, {bytes / (double)Steps,6:F1} bytes per step");
            b.Cleanup();
        }
    }

    [Benchmark]
    public void ThousandSteps() => _host!.Step(Steps);
}
