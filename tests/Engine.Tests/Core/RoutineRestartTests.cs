/*
 * Exercises RestartCoroutine, which runs a new routine on the handle of one that has ended, and
 * holds it against a fresh StartCoroutine. Steps writes frame and name to a shared log, so the
 * order of steps can be read back, while Act runs a callback from inside its own step. The tests
 * cover the place in the frame's order, allocation, refused restarts, and a routine that stops and
 * restarts its own handle while it is being stepped.
 */
using System.Collections;

namespace Critterfold.Tests;

public class RoutineRestartTests : HostTest
{
    // A routine of a few frames that logs its name each step and can be begun again.
    private sealed class Steps : IEnumerator
    {
        private readonly List<(int, char)> _log;
        private char _name;
        private int _left;

        public Steps(List<(int, char)> inLog) => _log = inLog;

        /// <summary>
        /// Rearms this same object and returns it, so a restart needs no new enumerator. It
        /// overwrites the count in use, so the earlier run should be over.
        /// </summary>
        public Steps Begin(char inName, int inFrames)
        {
            _name = inName;
            _left = inFrames;
            return this;
        }

        public object? Current => null;

        public bool MoveNext()
        {
            _log.Add((Time.frameCount, _name));
            // The old value is compared, so a count of n logs n + 1 steps: 2 returns true, true,
            // false, and 0 logs once and ends inside the starting call.
            return _left-- > 0;
        }

        public void Reset() => throw new NotSupportedException();
    }

    private static RoutineHost NewHost(string name = "host") => new GameObject(name).AddComponent<RoutineHost>();

    [Fact]
    public void A_restarted_handle_steps_where_a_routine_started_then_would_from_its_first_step_in_the_call()
    {
        var log = new List<(int, char)>();
        var host = NewHost();
        var reused = new Steps(log);
        var handle = host.StartCoroutine(reused.Begin('R', 0));
        Assert.True(handle.isDone);
        host.StartCoroutine(new Steps(log).Begin('A', 3));
        Host.Step();
        host.StartCoroutine(new Steps(log).Begin('B', 3));
        log.Clear();
        int frame = Time.frameCount;

        var again = host.RestartCoroutine(handle, reused.Begin('R', 2));

        Assert.Same(handle, again);
        Assert.Equal(new[] { (frame, 'R') }, log);
        Assert.False(handle.isDone);
        log.Clear();
        Host.Step();
        // Last in the frame's order, as one started after B.
        Assert.Equal(new[] { (frame + 1, 'A'), (frame + 1, 'B'), (frame + 1, 'R') }, log);
        // R began with 2, so it logs in frame, frame + 1 and frame + 2 and ends there; frame + 3
        // must show none.
        Host.Step(2);
        Assert.True(handle.isDone);
        Assert.Contains((frame + 2, 'R'), log);
        Assert.DoesNotContain((frame + 3, 'R'), log);
    }

    public enum Ending { Finished, Stopped, HostDisabled }

    [Theory]
    [InlineData(Ending.Finished)]
    [InlineData(Ending.Stopped)]
    [InlineData(Ending.HostDisabled)]
    public void Restarting_an_ended_handle_allocates_nothing(Ending ending)
    {
        // Room reserved up front spares the measured restarts a growth of the list, which would
        // count as allocation.
        var log = new List<(int, char)>(64);
        var host = NewHost();
        var steps = new Steps(log);
        // A count of 0 ends inside the start; 5 leaves the routine running, so that the stops
        // below have something to end.
        var handle = host.StartCoroutine(steps.Begin('R', ending == Ending.Finished ? 0 : 5));
        if (ending == Ending.Stopped) host.StopCoroutine(handle);
        if (ending == Ending.HostDisabled)
        {
            host.enabled = false;
            // Disabling a host does not end its routines, so this call does it while the host is
            // disabled.
            host.StopAllCoroutines();
            host.enabled = true;
        }
        Assert.True(handle.isDone);
        // Warm: the first restart of the kind may meet first calls.
        handle = host.RestartCoroutine(handle, steps.Begin('R', 0));
        log.Clear();

        long bytes = SteadyState.FewestBytes(() => host.RestartCoroutine(handle, steps.Begin('R', 0)));
        long started = SteadyState.Bytes(() => host.StartCoroutine(steps.Begin('N', 0)));

        Assert.Equal(0, bytes);
        Assert.True(started > 0, "a new start allocated nothing: the measurement sees nothing");
        Assert.Equal('R', log[0].Item2);
    }

    [Fact]
    public void A_running_handle_or_another_behaviours_cannot_be_restarted()
    {
        var log = new List<(int, char)>();
        var host = NewHost();
        var running = host.StartCoroutine(new Steps(log).Begin('R', 3));
        // A handle that still runs is refused with InvalidOperationException, an ended one of
        // another host with ArgumentException.
        Assert.Throws<InvalidOperationException>(() => host.RestartCoroutine(running, new Steps(log).Begin('S', 0)));
        var ended = host.StartCoroutine(new Steps(log).Begin('E', 0));
        Assert.Throws<ArgumentException>(() => NewHost("other").RestartCoroutine(ended, new Steps(log).Begin('S', 0)));
        Assert.False(running.isDone);
    }

    // A step that runs an action and then goes on (yielding what it is given) or ends.
    private sealed class Act : IEnumerator
    {
        private readonly Action _act;
        private readonly object? _then;
        private readonly bool _goOn;
        private int _step;

        public Act(Action inAct, bool inGoOn, object? inThen)
        {
            _act = inAct;
            _goOn = inGoOn;
            _then = inThen;
        }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            // The first step waits a frame; the second acts.
            if (_step++ == 0) return true;
            // The counter reads 1 after the waiting step and 2 during the acting one, so 3 means
            // the host kept stepping the routine that the restart replaced.
            if (_step > 2) throw new InvalidOperationException("the routine left by a restart stepped again");
            _act();
            Current = _then;
            return _goOn;
        }

        public void Reset() => throw new NotSupportedException();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_handle_its_own_step_stops_and_restarts_runs_the_new_routine_as_a_new_start_would(bool inLeftRoutineGoesOn)
    {
        var log = new List<(int, char)>();
        var host = NewHost();
        var steps = new Steps(log);
        // Declared ahead because the callback captures it. Act's first step only waits, so the
        // variable is assigned before the second step reads it.
        Coroutine? handle = null;
        int frame = -1;
        // The routine left behind would wait long, or end: neither may touch the restarted one.
        handle = host.StartCoroutine(new Act(() =>
        {
            frame = Time.frameCount;
            host.StopCoroutine(handle);
            host.RestartCoroutine(handle!, steps.Begin('R', 2));
        }, inLeftRoutineGoesOn, new WaitForSeconds(1000f)));
        Host.Step();
        Assert.Equal(new[] { (frame, 'R') }, log);
        Assert.False(handle.isDone);
        Host.Step(3);
        Assert.Equal(new[] { (frame, 'R'), (frame + 1, 'R'), (frame + 2, 'R') }, log);
        Assert.True(handle.isDone);
        // The host's count of running routines is whole again: a routine started now runs and can be stopped with the rest.
        var later = host.StartCoroutine(new Steps(log).Begin('L', 5));
        host.StopAllCoroutines();
        Assert.True(later.isDone);
    }
}
