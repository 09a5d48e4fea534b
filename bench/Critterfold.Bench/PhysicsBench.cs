using System.Numerics;
using BenchmarkDotNet.Attributes;
using Critterfold.Engine;
using Critterfold.Engine.Physics;

namespace Critterfold.Bench;

/// <summary>
/// A run-like scene stepped for 1,000 fixed steps of 0.02 s (one per headless frame): 60 track segments,
/// each a kinematic body moved toward -z every step and wrapped ahead when it has passed, carrying a ground
/// box and four obstacle boxes (300 colliders) and every other segment a coin trigger (30 triggers); a player
/// capsule held at z 0 that sphere-casts for ground every step. Divide the mean by 1,000 for the cost of
/// one step (and the frame around it), the allocated bytes likewise. <see cref="BruteForce"/> tests every pair
/// of boxes instead of sorting and sweeping.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PhysicsBench
{
    public const int Steps = 1000;
    private HeadlessHost? _host;

    [Params(false, true)]
    public bool BruteForce;

    private sealed class Segment : Behaviour
    {
        public const float Speed = 20f, Length = 10f, Count = 60;

        protected override void FixedUpdate()
        {
            var p = transform.position;
            p.Z -= Speed * Time.deltaTime;
            if (p.Z < -50f) p.Z += Length * Count;
            transform.position = p;
        }
    }

    private sealed class Player : Behaviour, ICollisionEnterHandler, ITriggerEnterHandler
    {
        private readonly RaycastHit[] _hits = new RaycastHit[16];
        public int Contacts, Grounded;

        protected override void FixedUpdate()
        {
            int n = Physics.SphereCastNonAlloc(transform.position + Vector3.UnitY * 2f, 0.5f, -Vector3.UnitY, _hits, 10f);
            for (int i = 0; i < n; i++)
                if (_hits[i].collider.CompareTag("Ground")) Grounded++;
        }

        public void OnCollisionEnter(Collision collision) => Contacts++;
        public void OnTriggerEnter(Collider other) => Contacts++;
    }

    [GlobalSetup]
    public void Setup()
    {
        Debug.consoleEnabled = false;
        _host = new HeadlessHost(0.02f);
        Time.fixedDeltaTime = 0.02f;
        PhysicsWorld.Current.Mode = BruteForce ? BroadPhase.BruteForce : BroadPhase.SortAndSweep;
        for (int s = 0; s < Segment.Count; s++)
        {
            var seg = new GameObject("segment" + s);
            seg.transform.position = new Vector3(0f, 0f, s * Segment.Length);
            seg.AddComponent<Rigidbody>().isKinematic = true;
            seg.AddComponent<Segment>();
            var ground = Child(seg, "ground", new Vector3(0f, -0.5f, 5f)).AddComponent<BoxCollider>();
            ground.size = new Vector3(12f, 1f, 10f);
            ground.tag = "Ground";
            for (int o = 0; o < 4; o++)
            {
                var obstacle = Child(seg, "obstacle", new Vector3(-4f + (o + s) % 3 * 4f, 1f, 2f + o * 2f)).AddComponent<BoxCollider>();
                obstacle.size = new Vector3(2.5f, o % 2 == 0 ? 2f : 0.6f, 0.8f);
            }
            if (s % 2 == 0)
            {
                var coin = Child(seg, "coin", new Vector3((s % 3 - 1) * 4f, 0.5f, 1f)).AddComponent<SphereCollider>();
                coin.isTrigger = true;
                coin.radius = 0.4f;
            }
        }
        var player = new GameObject("player");
        player.transform.position = new Vector3(0f, 0f, 0f);
        var capsule = player.AddComponent<CapsuleCollider>();
        capsule.center = new Vector3(0f, 0.625f, 0f);
        capsule.height = 1.25f;
        var body = player.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.constraints = RigidbodyConstraints.FreezePosition | RigidbodyConstraints.FreezeRotation;
        player.AddComponent<Player>();
        _host.Step(Steps);
    }

    private static GameObject Child(GameObject parent, string name, Vector3 local)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = local;
        return go;
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    /// <summary>
    /// A same-process comparison, steadier than a short job on a busy machine: the best of
    /// <paramref name="rounds"/> runs of 1,000 steps for each broad phase, and for the same frames with the
    /// physics emptied (the cost of the scene's behaviours and the frame around the step).
    /// </summary>
    public static void RunQuick(int rounds)
    {
        foreach (var (name, brute, empty) in new[] { ("sort and sweep", false, false), ("every pair", true, false), ("no physics", false, true) })
        {
            var b = new PhysicsBench { BruteForce = brute };
            b.Setup();
            if (empty) PhysicsWorld.Reset();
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
            Console.WriteLine($"{name,-16} {best / Steps * 1000.0,8:F1} us per step, {bytes / (double)Steps,6:F1} bytes per step, {PhysicsWorld.Current.LastCandidateCount} candidate pairs");
            b.Cleanup();
        }
    }

    /// <summary>1,000 fixed steps of the scene.</summary>
    [Benchmark]
    public void ThousandSteps() => _host!.Step(Steps);
}
