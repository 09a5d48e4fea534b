/*
 * Runs coroutines in pairs in a host stepped by hand, one yielding a single waiter object again
 * and again, the other a new waiter each time, and compares the frames in which they resume. Make
 * builds a waiter, Again re-arms the kept one, and Waits is the shared routine that takes either
 * as a delegate. Frames last 0.1 s, so resume frames can be worked out on paper. The last test
 * does the same for DelayedCall and also measures what beginning it again allocates.
 */
using System.Collections;

namespace Critterfold.Tests;

/// <summary>A waiter its owner keeps and yields again waits exactly as a new one made at the yield would.</summary>
public class KeptWaiterTests : HostTest
{
    public enum Kind { Seconds, RealSeconds, Until, While }

    /// <summary>
    /// Until waits for this and While waits out its opposite, so both kinds resume on multiples of
    /// three.
    /// </summary>
    private static bool EveryThirdFrame() => Time.frameCount % 3 == 0;
    private static bool NotEveryThirdFrame() => Time.frameCount % 3 != 0;

    private static object Make(Kind kind, float seconds) => kind switch
    {
        Kind.Seconds => new WaitForSeconds(seconds),
        Kind.RealSeconds => new WaitForSecondsRealtime(seconds),
        Kind.Until => new WaitUntil(EveryThirdFrame),
        _ => new WaitWhile(NotEveryThirdFrame),
    };

    // The kept waiter's seconds set for the next yield, as a routine with waits of several lengths does.
    private static object Again(object kept, float seconds) => kept switch
    {
        WaitForSeconds w => w.For(seconds),
        WaitForSecondsRealtime r => r.For(seconds),
        _ => kept,
    };

    private RoutineHost NewHost() => new GameObject("host").AddComponent<RoutineHost>();

    // Two waits in a row, a frame, then a longer one; the frame of each resume.
    private static IEnumerator Waits(Func<float, object> wait, List<int> resumed)
    {
        // The delegate runs at each yield, so Again sets the kept waiter's seconds at the same
        // moment Make would build a new one.
        yield return wait(0.25f);
        resumed.Add(Time.frameCount);
        yield return wait(0.25f);
        resumed.Add(Time.frameCount);
        yield return null;
        yield return wait(0.45f);
        resumed.Add(Time.frameCount);
    }

    [Theory]
    [InlineData(Kind.Seconds, 1f)]
    [InlineData(Kind.Seconds, 0.5f)]
    [InlineData(Kind.Seconds, 0f)]
    [InlineData(Kind.RealSeconds, 1f)]
    [InlineData(Kind.RealSeconds, 0.5f)]
    [InlineData(Kind.RealSeconds, 0f)]
    [InlineData(Kind.Until, 1f)]
    [InlineData(Kind.While, 1f)]
    public void A_kept_waiter_yielded_again_resumes_in_the_frames_a_new_one_would(Kind kind, float timeScale)
    {
        Host.deltaTime = 0.1f;
        Host.Step();
        Time.timeScale = timeScale;
        // Made long before it is first yielded: the wait counts from the yield.
        var kept = Make(kind, 0.25f);
        Host.Step(4);
        var host = NewHost();
        var byKept = new List<int>();
        var byNew = new List<int>();
        host.StartCoroutine(Waits(s => Again(kept, s), byKept));
        host.StartCoroutine(Waits(s => Make(kind, s), byNew));
        // At time scale 0 a scaled wait does not end, so the 40-frame limit stops the stepping and
        // both lists stay empty.
        Host.StepUntil(() => byKept.Count == 3 && byNew.Count == 3, 40);

        Assert.Equal(byNew, byKept);
        bool frozen = kind == Kind.Seconds && timeScale == 0f;
        Assert.Equal(frozen ? 0 : 3, byNew.Count);
        // Both routines start after frame 5. 0.25 s needs three 0.1 s frames, giving 8 and then
        // 11; the bare yield takes frame 12, and 0.45 s needs five more, giving 17.
        if (kind == Kind.Seconds && timeScale == 1f) Assert.Equal(new[] { 8, 11, 17 }, byKept);
    }

    [Theory]
    [InlineData(Kind.Seconds)]
    [InlineData(Kind.RealSeconds)]
    [InlineData(Kind.Until)]
    public void A_waiter_left_by_a_stopped_routine_serves_the_next_routine_as_a_new_one_would(Kind kind)
    {
        Host.deltaTime = 0.1f;
        Host.Step();
        Time.timeScale = 0.5f;
        var kept = Make(kind, 0.35f);
        var host = NewHost();
        var stopped = new List<int>();
        var byKept = new List<int>();
        var byNew = new List<int>();
        var first = host.StartCoroutine(Waits(s => Again(kept, s), stopped));
        Host.Step();
        // Stopped one frame into its first wait, so its list must stay empty. Until depends on the
        // frame numbers here: started at 1 and stopped at 2, it ends before its condition holds at
        // 3.
        host.StopCoroutine(first);
        Host.Step();
        host.StartCoroutine(Waits(s => Again(kept, s), byKept));
        host.StartCoroutine(Waits(s => Make(kind, s), byNew));
        Host.StepUntil(() => byKept.Count == 3 && byNew.Count == 3, 60);

        Assert.Empty(stopped);
        Assert.Equal(3, byNew.Count);
        Assert.Equal(byNew, byKept);
    }

    [Theory]
    [InlineData(Kind.Seconds)]
    [InlineData(Kind.RealSeconds)]
    public void New_seconds_for_a_kept_waiter_leave_a_routine_already_waiting_on_it_alone(Kind kind)
    {
        Host.deltaTime = 0.1f;
        Host.Step();
        var kept = Make(kind, 0.25f);
        var host = NewHost();
        int resumed = -1, later = -1;
        IEnumerator Once(Action<int> done)
        {
            yield return kept;
            done(Time.frameCount);
        }
        host.StartCoroutine(Once(f => resumed = f));
        Host.Step();
        // A second routine takes the same waiter for a longer wait while the first still waits on it.
        Again(kept, 1f);
        host.StartCoroutine(Once(f => later = f));
        Host.StepUntil(() => later >= 0, 30);

        // The first wait began at frame 1 and needs three frames; the second began at frame 2 and
        // needs ten for 1 s. Had the first picked up the new seconds, it would resume later than
        // 4.
        Assert.Equal(4, resumed);
        Assert.Equal(12, later);
    }

    private static IEnumerator WaitThen(object wait, Action then)
    {
        yield return wait;
        then();
    }

    [Fact]
    public void A_kept_delayed_call_begun_again_runs_as_a_new_routine_would_and_makes_nothing()
    {
        Host.deltaTime = 0.1f;
        Host.Step();
        var host = NewHost();
        var wait = new WaitForSeconds(0.25f);
        var call = new DelayedCall();
        Coroutine? handle = null;
        var byKept = new List<int>();
        var byNew = new List<int>();
        Action kept = () => byKept.Add(Time.frameCount);
        Action fresh = () => byNew.Add(Time.frameCount);
        void Both(float seconds)
        {
            host.StartKeptCoroutine(ref handle, call.Begin(wait.For(seconds), kept));
            host.StartCoroutine(WaitThen(new WaitForSeconds(seconds), fresh));
        }
        Both(0.25f);
        var first = handle;
        Host.Step(5);
        // Stopped mid-wait, then begun again under the same handle.
        Both(0.45f);
        Host.Step(2);
        // The handle covers the kept call alone; StopAllCoroutines ends the fresh routine, whose
        // handle was not stored.
        host.StopCoroutine(handle!);
        host.StopAllCoroutines();
        Both(0.15f);
        Host.Step(5);

        Assert.Same(first, handle);
        // Begun at frame 1, 0.25 s ends at 4; begun at 6, 0.45 s is stopped at 8; begun again at
        // 8, 0.15 s ends at 10.
        Assert.Equal(new[] { 4, 10 }, byNew);
        Assert.Equal(byNew, byKept);
        byKept.Capacity = 8;
        Assert.Equal(0, SteadyState.Bytes(() => host.StartKeptCoroutine(ref handle, call.Begin(wait.For(0.2f), kept))));
        Host.Step(3);
        Assert.Equal(3, byKept.Count);
    }
}
