/*
 * Checks that engine state belongs to one host: a new host starts from defaults, and two hosts on
 * two threads do not affect each other. The first test takes its cases from a table that pairs a
 * change with a probe for the untouched state. It applies the change in one host, disposes it, and
 * probes a second one. The other test runs two hosts in lockstep on their own threads and compares
 * a summary string from each.
 */
using System.Numerics;
using Critterfold.Engine.Net;
using Critterfold.Engine.Tweening;

namespace Critterfold.Tests;

/// <summary>What one host run sets never reaches the next, and hosts on separate threads share nothing.</summary>
public class HostScopeTests : IDisposable
{
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    private sealed class HoldsSpace : IInputSource
    {
        public void Poll(InputSnapshot snapshot) => snapshot.SetKey(KeyCode.Space, true);
    }

    private sealed class Overlay : IScreenOverlay
    {
        public int overlayOrder => 0;
        public void OnScreenDraw() { }
    }

    private sealed class Sink : IGizmoSink
    {
        public void DrawLine(Vector3 from, Vector3 to, Color color) { }
    }

    private sealed class Silent : IWebTransport
    {
        /// <summary>
        /// Completes at once without touching the sink, which is enough because the case only
        /// compares which transport is set.
        /// </summary>
        public Task SendAsync(WebRequestMessage request, IWebResponseSink sink, CancellationToken token) => Task.CompletedTask;
    }

    /// <summary>
    /// The generator state right after seeding with 5, taken in a host of its own. The "random"
    /// case needs a new host to differ from it.
    /// </summary>
    private static readonly Random.State Seeded = SeededState();

    private static Random.State SeededState()
    {
        using var h = new HeadlessHost();
        Random.InitState(5);
        return Random.state;
    }

    /// <summary>
    /// These flags belong to the test class and outlive a host, so the probes that read them clear
    /// them first.
    /// </summary>
    private static bool s_quitHeard, s_hookRan;

    /// <summary>
    /// Clears the flag, runs one frame of the current host and reports true if no hook set it
    /// again. A hook can only be noticed by stepping.
    /// </summary>
    private static bool StepWithoutHook()
    {
        s_hookRan = false;
        ((HeadlessHost)Host.Current!).Step();
        return !s_hookRan;
    }

    // Each case: what a run changes, and how a run that changed nothing reads.
    private static readonly Dictionary<string, (Action Change, Func<bool> Clean)> Cases = new()
    {
        ["input source"] = (() => Input.source = new HoldsSpace(), () => Input.source == null),
        ["time"] = (() => { Time.timeScale = 0.5f; Time.fixedDeltaTime = 0.1f; }, () => Time.timeScale == 1f && Time.fixedDeltaTime == 0.02f && Time.frameCount == 0),
        ["tweens"] = (() => { float v = 0; TweenManager.To(() => v, x => v = x, 1f, 5f); TweenManager.defaultEase = Ease.Linear; },
            () => TweenManager.TotalActiveTweens() == 0 && TweenManager.defaultEase == Ease.OutQuad),
        ["overlay"] = (() => ScreenGraphics.AddOverlay(new Overlay()), () => ScreenGraphics.overlayCount == 0),
        ["fog"] = (() => { RenderSettings.fog = true; RenderSettings.fogEndDistance = 5f; }, () => !RenderSettings.fog && RenderSettings.fogEndDistance == 300f),
        ["shader global"] = (() => Shader.SetGlobalFloat("_Scope", 2f), () => Shader.GetGlobalFloat("_Scope") == 0f),
        ["screen"] = (() => Screen.SetSize(640, 480), () => Screen.width == 1280 && Screen.height == 720),
        ["scene"] = (() => SceneManager.RegisterScene("Extra", () => { }), () => !SceneManager.HasScene("Extra")),
        ["transport"] = (() => WebRequest.transport = new Silent(), () => WebRequest.transport == HttpClientTransport.shared),
        ["clock"] = (() => Clock.SetFixed(new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc)), () => Clock.UtcNow.Year > 2001),
        ["device"] = (() => SystemInfo.deviceType = DeviceType.Handheld, () => SystemInfo.deviceType == DeviceType.Desktop),
        ["gizmo sink"] = (() => Gizmos.sink = new Sink(), () => Gizmos.sink == null),
        ["random"] = (() => Random.InitState(5), () => Random.state != Seeded),
        ["quit listener"] = (() => Application.quitting += () => s_quitHeard = true, () => { s_quitHeard = false; Application.Quit(); return !s_quitHeard; }),
        ["objects"] = (() => new GameObject("left over"), () => GameObject.Find("left over") == null),
        ["frame hook"] = (() => EngineLoop.Register(new HookSlot(FramePhase.Update, 0), () => s_hookRan = true), StepWithoutHook),
    };

    /// <summary>
    /// Only the names are handed to xUnit, and the test looks the delegates up by name. A new entry
    /// in the table becomes a test case by itself.
    /// </summary>
    public static TheoryData<string> RunState => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(RunState))]
    public void A_new_host_starts_without_what_the_last_one_set(string what)
    {
        var (change, clean) = Cases[what];
        using (new HeadlessHost())
        {
            change();
            // Proves that the probe notices the change. Without this, a probe that is true in both
            // states would pass the test without testing anything.
            Assert.False(clean(), what + " did not change");
        }
        using var next = new HeadlessHost();
        Assert.True(clean(), what + " reached the next host");
    }

    private sealed class Counter : Behaviour
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    [Fact]
    public void Hosts_on_separate_threads_keep_their_own_objects_clock_and_input()
    {
        // Both threads must signal equally often, 20 times in the loop and once after it, or the
        // other one stays blocked.
        using var bothAlive = new Barrier(2);
        string Run(float timeScale, int objects, bool space)
        {
            using var host = new HeadlessHost(0.1f);
            Time.timeScale = timeScale;
            if (space) Input.source = new HoldsSpace();
            var counters = Enumerable.Range(0, objects).Select(i => new GameObject("c" + i).AddComponent<Counter>()).ToList();
            for (int f = 0; f < 20; f++)
            {
                bothAlive.SignalAndWait(); // the two hosts step in lockstep
                host.Step();
            }
            // The last meeting keeps either host from being disposed before the other has finished
            // its 20 steps.
            bothAlive.SignalAndWait();
            return string.Join(" ", Object.FindObjectsOfType<Counter>().Length, counters.Sum(c => c.Updates), Time.frameCount,
                Time.time.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture), Input.GetKey(KeyCode.Space));
        }
        // LongRunning gives each run a thread of its own instead of one from the pool, as the runs
        // block on each other.
        var a = Task.Factory.StartNew(() => Run(1f, 3, true), TaskCreationOptions.LongRunning);
        var b = Task.Factory.StartNew(() => Run(0.5f, 5, false), TaskCreationOptions.LongRunning);
        // If one run throws, the other waits at the barrier without end, so the time limit turns
        // that into a failed assertion.
        Assert.True(Task.WaitAll(new Task[] { a, b }, TimeSpan.FromSeconds(30)));
        // Three counters times 20 frames give 60 updates, and 20 frames of 0.1 s at scale 1 give
        // 2.0 s. In the second host, 5 times 20 gives 100, and scale 0.5 halves the time to 1.0 s
        // but not the updates.
        Assert.Equal("3 60 20 2.0 True", a.Result);
        Assert.Equal("5 100 20 1.0 False", b.Result);
    }
}
