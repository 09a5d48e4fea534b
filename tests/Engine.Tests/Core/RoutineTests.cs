/*
 * Runs coroutines under a host that is stepped frame by frame, and checks when each step runs and
 * what ends a routine. Local iterator functions record frames, counts or text in captured
 * variables, which the tests compare after Host.Step. The first step runs inside StartCoroutine,
 * so the expected counts include one step before any frame passes. Covered are the frame in which
 * each kind of yield resumes, the ways a host ends its routines, the clean-up of nested ones, and
 * failures.
 */
using System.Collections;

namespace Critterfold.Tests;

public class RoutineTests : HostTest
{
    /// <summary>
    /// Keeps the frame of its last LateUpdate, so a routine that resumes can tell whether
    /// LateUpdate has already run in the current frame.
    /// </summary>
    private sealed class LateMarker : Behaviour
    {
        public int LateFrame;
        protected override void LateUpdate() => LateFrame = Time.frameCount;
    }

    private RoutineHost NewHost(string name = "host") => new GameObject(name).AddComponent<RoutineHost>();

    [Fact]
    public void The_first_step_runs_inside_StartCoroutine()
    {
        var steps = new List<int>();
        IEnumerator Body()
        {
            steps.Add(1);
            yield return null;
            steps.Add(2);
        }
        var c = NewHost().StartCoroutine(Body());
        Assert.Equal(new[] { 1 }, steps);
        Assert.False(c.isDone);
        Host.Step();
        Assert.Equal(new[] { 1, 2 }, steps);
        Assert.True(c.isDone);
    }

    public enum Kind { Null, Seconds, RealSeconds, EndOfFrame, FixedUpdate, Until, While, Nested, Handle }

    /// <summary>
    /// Needs three steps to end: started in frame 1, it steps again in 2 and finishes in 3. The
    /// Nested and Handle rows expect the outer routine to go on in that same frame 3.
    /// </summary>
    private static IEnumerator Twice()
    {
        yield return null;
        yield return null;
    }

    /// <summary>
    /// Called when the body reaches its yield, so waits count from frame 1. Nested hands over a
    /// bare enumerator for the outer routine to run; the default case starts the same enumerator as
    /// a routine of its own and waits on the handle.
    /// </summary>
    private static object Yield(Kind kind, RoutineHost host) => kind switch
    {
        Kind.Null => null!,
        Kind.Seconds => new WaitForSeconds(0.25f),
        Kind.RealSeconds => new WaitForSecondsRealtime(0.25f),
        Kind.EndOfFrame => new WaitForEndOfFrame(),
        Kind.FixedUpdate => new WaitForFixedUpdate(),
        Kind.Until => new WaitUntil(() => Time.frameCount >= 5),
        Kind.While => new WaitWhile(() => Time.frameCount < 5),
        Kind.Nested => Twice(),
        _ => host.StartCoroutine(Twice()),
    };

    // Started after frame 1 (time 0.1 s, 0.1 s a frame); -1: not resumed within 12 frames.
    [Theory]
    [InlineData(Kind.Null, 1f, 2)]
    [InlineData(Kind.Seconds, 1f, 4)]
    [InlineData(Kind.Seconds, 0.5f, 6)]
    [InlineData(Kind.Seconds, 0f, -1)]
    [InlineData(Kind.RealSeconds, 1f, 4)]
    [InlineData(Kind.RealSeconds, 0f, 4)]
    [InlineData(Kind.EndOfFrame, 1f, 2)]
    [InlineData(Kind.FixedUpdate, 1f, 2)]
    [InlineData(Kind.FixedUpdate, 0f, -1)]
    [InlineData(Kind.Until, 1f, 5)]
    [InlineData(Kind.While, 0f, 5)]
    [InlineData(Kind.Nested, 1f, 3)]
    [InlineData(Kind.Handle, 1f, 3)]
    public void Each_yield_resumes_in_its_frame(Kind kind, float timeScale, int expectedFrame)
    {
        // With 0.1 s a frame, a wait of 0.25 s begun at 0.1 s has seen only 0.2 s by frame 3 and
        // is over in frame 4. At half speed a frame adds 0.05 s, so it takes five frames and ends
        // in frame 6.
        Host.deltaTime = 0.1f;
        Time.fixedDeltaTime = 0.1f;
        var late = new GameObject("late").AddComponent<LateMarker>();
        Host.Step();
        // Set after the first step, so only the waiting is scaled. At 0 the scaled and fixed-step
        // waits stay pending, while real time and frame counts still move on.
        Time.timeScale = timeScale;
        var host = NewHost();
        // The start value doubles as the expected result of the rows that must not resume.
        int resumed = -1;
        bool afterLate = false;
        bool inFixed = false;
        IEnumerator Body()
        {
            yield return Yield(kind, host);
            resumed = Time.frameCount;
            afterLate = late.LateFrame == Time.frameCount;
            inFixed = Time.inFixedTimeStep;
        }
        host.StartCoroutine(Body());
        Host.StepUntil(() => resumed >= 0, 12);
        Assert.Equal(expectedFrame, resumed);
        if (kind == Kind.EndOfFrame) Assert.True(afterLate);
        // The row with a time scale of 0 does not resume, so its flag was not set and is left
        // unchecked.
        if (kind == Kind.FixedUpdate && resumed > 0) Assert.True(inFixed);
        if (kind == Kind.Null) Assert.False(afterLate);
    }

    [Fact]
    public void An_end_of_frame_wait_from_a_routine_started_in_Update_resumes_that_frame()
    {
        var frames = new List<int>();
        IEnumerator Body()
        {
            yield return new WaitForEndOfFrame();
            frames.Add(Time.frameCount);
            yield return new WaitForEndOfFrame();
            frames.Add(Time.frameCount);
        }
        // The routine starts in the Update of frame 1, whose end is still ahead, so the first wait
        // is over in frame 1. The second is asked for at that point and must last until the end of
        // frame 2, not return at once.
        var starter = new GameObject("s").AddComponent<StartInUpdate>();
        starter.Body = Body;
        Host.Step(3);
        Assert.Equal(new[] { 1, 2 }, frames);
    }

    private sealed class StartInUpdate : Behaviour
    {
        public Func<IEnumerator>? Body;
        protected override void Update()
        {
            if (Body == null) return;
            StartCoroutine(Body());
            // Cleared so that later frames do not start the routine again.
            Body = null;
        }
    }

    public enum Death { DeferredDestroy, DestroyImmediate, DestroyComponent, Deactivate, DeactivateParent, Disable, StopAll, StopHandle }

    [Theory]
    [InlineData(Death.DeferredDestroy, false)]
    [InlineData(Death.DestroyImmediate, false)]
    [InlineData(Death.DestroyComponent, false)]
    [InlineData(Death.Deactivate, false)]
    [InlineData(Death.DeactivateParent, false)]
    [InlineData(Death.Disable, true)]
    [InlineData(Death.StopAll, false)]
    [InlineData(Death.StopHandle, false)]
    public void Routines_end_with_their_host(Death death, bool keepsRunning)
    {
        var parent = new GameObject("parent");
        var host = NewHost();
        host.transform.SetParent(parent.transform);
        int ticks = 0;
        IEnumerator Body()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        var handle = host.StartCoroutine(Body());
        Host.Step();
        switch (death)
        {
            case Death.DeferredDestroy: Object.Destroy(host.gameObject); break;
            case Death.DestroyImmediate: Object.DestroyImmediate(host.gameObject); break;
            case Death.DestroyComponent: Object.DestroyImmediate(host); break;
            case Death.Deactivate: host.gameObject.SetActive(false); break;
            case Death.DeactivateParent: parent.SetActive(false); break;
            case Death.Disable: host.enabled = false; break;
            case Death.StopAll: host.StopAllCoroutines(); break;
            case Death.StopHandle: host.StopCoroutine(handle); break;
        }
        // The count is 2 here, one step from the start and one from the frame. Three more frames
        // make it 5 on a disabled host and 3 after a deferred destroy; the other cases stay at 2.
        int before = ticks;
        Host.Step(3);
        // A deferred destroy still lets the routine run in the frame it was asked in.
        int expectedDead = death == Death.DeferredDestroy ? before + 1 : before;
        Assert.Equal(keepsRunning ? before + 3 : expectedDead, ticks);
        Assert.Equal(!keepsRunning, handle.isDone);
        if (death == Death.Deactivate)
        {
            // Waking the object must not revive the routine that its deactivation ended.
            host.gameObject.SetActive(true);
            Host.Step();
            Assert.Equal(before, ticks);
        }
    }

    [Theory]
    [InlineData(Death.DeferredDestroy)]
    [InlineData(Death.DestroyImmediate)]
    [InlineData(Death.Deactivate)]
    [InlineData(Death.StopAll)]
    [InlineData(Death.StopHandle)]
    public void A_routine_ended_early_runs_its_clean_up_innermost_first_and_once(Death death)
    {
        var host = NewHost();
        var log = new List<string>();
        // A finally block around a suspended yield runs only when the enumerator is disposed. The
        // log therefore shows that the host disposes the nested enumerator first, then the outer
        // one, and each once.
        IEnumerator Inner()
        {
            try
            {
                while (true) yield return null;
            }
            finally { log.Add("inner"); }
        }
        IEnumerator Outer()
        {
            try
            {
                yield return Inner();
                log.Add("outer went on");
            }
            finally { log.Add("outer"); }
        }
        var handle = host.StartCoroutine(Outer());
        Host.Step();
        Assert.Empty(log);
        switch (death)
        {
            case Death.DeferredDestroy: Object.Destroy(host.gameObject); break;
            case Death.DestroyImmediate: Object.DestroyImmediate(host.gameObject); break;
            case Death.Deactivate: host.gameObject.SetActive(false); break;
            case Death.StopAll: host.StopAllCoroutines(); break;
            case Death.StopHandle: host.StopCoroutine(handle); break;
        }
        // The frames let a deferred destroy take effect, and would bring to light a second
        // clean-up in the other cases.
        Host.Step(3);
        Assert.True(handle.isDone);
        Assert.Equal(new[] { "inner", "outer" }, log);
    }

    [Fact]
    public void A_finished_or_failed_routine_runs_its_clean_up_once()
    {
        Log.Expect("InvalidOperationException: bad step");
        var host = NewHost();
        var log = new List<string>();
        IEnumerator Finishing()
        {
            try { yield return null; }
            finally { log.Add("finished"); }
        }
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("bad step");
        }
        // The exception leaves Failing's own MoveNext, which the host calls, and does not pass
        // through this body. Its finally block runs only because the host disposes the waiting
        // enumerator too.
        IEnumerator Waiting()
        {
            try { yield return Failing(); }
            finally { log.Add("failed"); }
        }
        host.StartCoroutine(Finishing());
        host.StartCoroutine(Waiting());
        Host.Step(3);
        // Both routines end in the first frame after their start, in the order they were started.
        Assert.Equal(new[] { "finished", "failed" }, log);
    }

    [Fact]
    public void A_failing_step_ends_that_routine_only_and_is_logged()
    {
        Log.Expect("InvalidOperationException: bad step");
        var host = NewHost();
        int other = 0;
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("bad step");
        }
        IEnumerator Outer()
        {
            yield return Failing();
            other = -100; // never reached: the nested failure ends the whole routine
        }
        IEnumerator Healthy()
        {
            while (true)
            {
                other++;
                yield return null;
            }
        }
        var failing = host.StartCoroutine(Outer());
        host.StartCoroutine(Healthy());
        Host.Step(3);
        Assert.True(failing.isDone);
        // One step in the start and one in each of three frames make 4; had the outer routine gone
        // on, the count would be far below zero.
        Assert.Equal(4, other);
        var e = Assert.Single(Exceptions);
        Assert.Equal("bad step", e.Exception!.Message);
        // The log entry names the behaviour that ran the routine, even though a nested enumerator
        // threw.
        Assert.Same(host, e.Context);
    }

    [Fact]
    public void A_start_routine_runs_after_Start_and_an_inactive_object_refuses_routines()
    {
        Log.Expect("Coroutine couldn't be started because the object 'off' is inactive or destroyed");
        var go = new GameObject("a");
        var s = go.AddComponent<RoutineStart>();
        Host.Step(3);
        // Start and the routine's first step both fall in frame 1, so three frames log three
        // ticks.
        Assert.Equal("Start routine:1 routine:2 routine:3", string.Join(" ", s.Log));

        var off = new GameObject("off");
        off.SetActive(false);
        // A refused start still returns a handle, one that is already done, so callers get neither
        // null nor an exception.
        var c = off.AddComponent<RoutineHost>().StartCoroutine(Twice());
        Assert.True(c.isDone);
        Assert.Contains(Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("couldn't be started"));
    }

    /// <summary>
    /// Only returns the enumerator from StartRoutine and does not call StartCoroutine; the engine
    /// starts it after Start.
    /// </summary>
    private sealed class RoutineStart : Behaviour
    {
        public readonly List<string> Log = new();
        protected override void Start() => Log.Add("Start");

        protected override IEnumerator StartRoutine()
        {
            while (true)
            {
                Log.Add("routine:" + Time.frameCount);
                yield return null;
            }
        }
    }
}
