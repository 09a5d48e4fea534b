/*
 * Checks when the engine runs behaviour callbacks: on creation, activation, reparenting, enabling,
 * destruction, pause and quit. Most ordering cases sit in the Scenarios table, where a script
 * drives the host while Recorder components write to the shared Journal, and the whole journal
 * text is compared with the expected string. The other tests use small private behaviours that
 * count, throw, spawn, destroy or quit inside a tick. Order matters throughout: a script's Mark
 * calls and Journal.Clear decide what the expected text contains.
 */
namespace Critterfold.Tests;

public class LifecycleTests : HostTest
{
    /// <summary>
    /// The expected texts list one FixedUpdate per stepped frame, so another ratio would break
    /// them.
    /// </summary>
    public LifecycleTests() => Time.fixedDeltaTime = 1f / 60f; // exactly one fixed step per frame

    /// <summary>
    /// Writes into the same journal as the callbacks, so the text shows on which side of a host
    /// action each callback fell. The bar tells marks from callbacks.
    /// </summary>
    private static void Mark(string m) => Journal.Add("|" + m);

    public static TheoryData<string, Action<HeadlessHost>, string> Scenarios => new()
    {
        {
            "created active, then a frame",
            h =>
            {
                // Awake and OnEnable run inside the constructor, before the first mark, while
                // Start waits for the frame.
                new GameObject("A", typeof(Recorder));
                Mark("f1");
                h.Step();
            },
            "A.Awake A.OnEnable |f1 A.Start A.FixedUpdate A.Update A.LateUpdate"
        },
        {
            "added to an inactive object, activated later",
            h =>
            {
                var go = new GameObject("A");
                // Deactivating before the component is added holds back its Awake; the unmarked
                // step that follows must leave no trace in the journal.
                go.SetActive(false);
                go.AddComponent<Recorder>();
                h.Step();
                Mark("on");
                go.SetActive(true);
                Mark("f");
                h.Step();
            },
            "|on A.Awake A.OnEnable |f A.Start A.FixedUpdate A.Update A.LateUpdate"
        },
        {
            "parent deactivated and reactivated with a child",
            h =>
            {
                var p = new GameObject("P", typeof(Recorder));
                var c = new GameObject("C", typeof(Recorder));
                c.transform.SetParent(p.transform);
                h.Step();
                // Drops the callbacks of the setup, so the expected text begins with the
                // deactivation.
                Journal.Clear();
                p.SetActive(false);
                Mark("f");
                h.Step();
                Mark("on");
                p.SetActive(true);
            },
            "P.OnDisable C.OnDisable |f |on P.OnEnable C.OnEnable"
        },
        {
            "child of a deactivated parent wakes only when both are active",
            h =>
            {
                var p = new GameObject("P");
                p.SetActive(false);
                var c = new GameObject("C");
                c.transform.SetParent(p.transform);
                c.AddComponent<Recorder>();
                // The child is now held back twice, by its parent and by its own flag. Turning the
                // parent on clears one of them, so nothing may run until the child is turned on
                // too.
                c.SetActive(false);
                h.Step();
                Mark("parent on");
                p.SetActive(true);
                Mark("child on");
                c.SetActive(true);
                Mark("f");
                h.Step();
            },
            "|parent on |child on C.Awake C.OnEnable |f C.Start C.FixedUpdate C.Update C.LateUpdate"
        },
        {
            "moved out from under an inactive parent, then destroyed while inactive",
            h =>
            {
                var p = new GameObject("P");
                p.SetActive(false);
                // C is created as an active root, so it wakes at once; each later SetParent
                // changes whether it is active in the hierarchy and so runs OnDisable or OnEnable
                // on the spot.
                var c = new GameObject("C", typeof(Recorder));
                c.transform.SetParent(p.transform);
                Mark("move");
                c.transform.SetParent(null);
                Mark("back");
                c.transform.SetParent(p.transform);
                Mark("destroy");
                // C is already disabled under P, so its destruction runs OnDestroy without a
                // second OnDisable.
                Object.DestroyImmediate(p);
            },
            "C.Awake C.OnEnable C.OnDisable |move C.OnEnable |back C.OnDisable |destroy C.OnDestroy"
        },
        {
            "disabled before its first frame starts only when enabled",
            h =>
            {
                var r = new GameObject("A").AddComponent<Recorder>();
                // Awake and OnEnable have already run, so this adds an OnDisable, and the f1 frame
                // passes without a Start. Start comes in the first frame stepped while enabled.
                r.enabled = false;
                Mark("f1");
                h.Step();
                r.enabled = true;
                Mark("f2");
                h.Step();
                r.enabled = false;
                r.enabled = true;
            },
            "A.Awake A.OnEnable A.OnDisable |f1 A.OnEnable |f2 A.Start A.FixedUpdate A.Update A.LateUpdate A.OnDisable A.OnEnable"
        },
        {
            "deferred destroy of a tree: disable all, then destroy all, once",
            h =>
            {
                var p = new GameObject("P", typeof(Recorder));
                var c = new GameObject("C", typeof(Recorder));
                c.transform.SetParent(p.transform);
                h.Step();
                Journal.Clear();
                Object.Destroy(p);
                // The second request for the same object must not repeat any callback. The frame's
                // ticks still run in full, then the whole tree is disabled before any of it is
                // destroyed.
                Object.Destroy(p);
                Mark("f");
                h.Step();
                Mark("after");
                h.Step();
            },
            "|f P.FixedUpdate C.FixedUpdate P.Update C.Update P.LateUpdate C.LateUpdate P.OnDisable C.OnDisable P.OnDestroy C.OnDestroy |after"
        },
        {
            "destroying a never-awoken component runs no callback",
            h =>
            {
                var go = new GameObject("A");
                go.SetActive(false);
                // Its object is inactive, so Awake has not run; destroying it must then give
                // neither OnDisable nor OnDestroy, and activating the object finds nothing to
                // wake.
                var r = go.AddComponent<Recorder>();
                Object.DestroyImmediate(r);
                go.SetActive(true);
                h.Step();
            },
            ""
        },
        {
            "destroying one component leaves the object",
            h =>
            {
                var go = new GameObject("A", typeof(Recorder));
                h.Step();
                Journal.Clear();
                // Both closing callbacks run within this call, ahead of the mark, and the next
                // frame has nothing left to tick.
                Object.DestroyImmediate(go.GetComponent<Recorder>());
                Mark("f");
                h.Step();
                Mark(go.IsAlive() + "," + (go.GetComponent<Recorder>() == null));
            },
            "A.OnDisable A.OnDestroy |f |True,True"
        },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Callbacks_run_in_order(string scenario, Action<HeadlessHost> script, string expected)
    {
        script(Host);
        // Uses True with a built message rather than Equal, so a failure names the scenario and
        // shows both texts whole.
        Assert.True(expected == Journal.Text, scenario + "\nexpected: " + expected + "\nactual:   " + Journal.Text);
    }

    /// <summary>
    /// Destroys its own object in mid-Update and notes what it sees right after, showing that the
    /// call neither ends the method nor kills the object at once.
    /// </summary>
    private sealed class SelfDestroyer : Behaviour
    {
        public bool AliveAfterCall, ReachedEnd;
        protected override void Update()
        {
            Destroy(gameObject);
            AliveAfterCall = gameObject.IsAlive() && this.IsAlive();
            ReachedEnd = true;
        }
    }

    [Fact]
    public void A_deferred_destroy_stays_alive_until_the_end_of_the_frame()
    {
        var go = new GameObject("A");
        var s = go.AddComponent<SelfDestroyer>();
        var child = new GameObject("child");
        child.transform.SetParent(go.transform);
        Host.Step();
        Assert.True(s.AliveAfterCall);
        Assert.True(s.ReachedEnd);
        Assert.False(go.IsAlive());
        Assert.False(child.IsAlive());
        Assert.False(s.IsAlive());
        Assert.Empty(Object.FindObjectsOfType<SelfDestroyer>(true));
        // IsAlive can be called on a null reference and answers false.
        Assert.False(((GameObject?)null).IsAlive());
    }

    [Fact]
    public void A_delayed_destroy_waits_for_scaled_time()
    {
        Host.deltaTime = 0.1f;
        var go = new GameObject("A");
        Object.Destroy(go, 0.25f);
        // Two frames reach 0.2 s, short of 0.25 s; the third reaches 0.3 s and the object goes.
        Host.Step(2);
        Assert.True(go.IsAlive());
        Host.Step();
        Assert.False(go.IsAlive());
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    private sealed class Counter : Behaviour
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    [Fact]
    public void An_exception_in_one_Update_does_not_stop_the_next_component()
    {
        // One declaration covers all three exceptions; without it the log check at the end of the
        // test would fail.
        Log.Expect("InvalidOperationException: boom");
        var thrower = new GameObject("T").AddComponent<Thrower>();
        var counter = new GameObject("C").AddComponent<Counter>();
        Host.Step(3);
        // The thrower was made first, yet the counter ticks in each of the three frames, and three
        // logged exceptions show the thrower keeps ticking too.
        Assert.Equal(3, counter.Updates);
        var logged = Exceptions.ToList();
        Assert.Equal(3, logged.Count);
        Assert.All(logged, e => Assert.Same(thrower, e.Context));
        Assert.All(logged, e => Assert.Equal("boom", e.Exception!.Message));
    }

    /// <summary>
    /// The first Update makes a Counter, the second notes its count, and later ones change nothing;
    /// -1 means not yet noted.
    /// </summary>
    private sealed class Spawner : Behaviour
    {
        public Counter? Spawned;
        public int SpawnedUpdatesInSpawnFrame = -1;
        protected override void Update()
        {
            if (Spawned == null) Spawned = new GameObject("late").AddComponent<Counter>();
            else if (SpawnedUpdatesInSpawnFrame < 0) SpawnedUpdatesInSpawnFrame = Spawned.Updates;
        }
    }

    [Fact]
    public void A_component_made_during_Update_starts_ticking_the_next_frame()
    {
        var s = new GameObject("S").AddComponent<Spawner>();
        Host.Step();
        Assert.Equal(0, s.Spawned!.Updates);
        Host.Step();
        Assert.Equal(1, s.Spawned.Updates);
    }

    [Fact]
    public void Only_types_that_override_a_tick_are_ticked()
    {
        new GameObject("a").AddComponent<RoutineHost>();
        new GameObject("b").AddComponent<Counter>();
        Host.Step();
        var w = World.Current;
        Assert.Equal(0, w.FixedList.Count);
        // Counter overrides Update alone and RoutineHost none of the three ticks, so one entry in
        // one list is expected.
        Assert.Equal(1, w.UpdateList.Count);
        Assert.Equal(0, w.LateList.Count);
    }

    [Fact]
    public void Pause_focus_and_quit_reach_behaviours_after_the_quit_event()
    {
        new GameObject("A", typeof(Recorder));
        var inactive = new GameObject("B", typeof(Recorder));
        inactive.SetActive(false);
        Host.Step();
        Journal.Clear();
        Application.quitting += () => Journal.Add("quitting");
        Host.SimulateFocus(false);
        Host.SimulatePause(true);
        Host.SimulatePause(false);
        Host.SimulateFocus(true);
        Application.Quit();
        // B is inactive and must receive none of these messages. After the quit, a step no longer
        // advances the frame count.
        Assert.Equal("A.Focus(False) A.Pause(True) A.Pause(False) A.Focus(True) quitting A.Quit", Journal.Text);
        Assert.True(Host.HasQuit);
        Assert.False(Application.isPlaying);
        int frame = Time.frameCount;
        Host.Step();
        Assert.Equal(frame, Time.frameCount);
    }

    private sealed class QuitInUpdate : Behaviour
    {
        protected override void Update() => Application.Quit();
        protected override void LateUpdate() => Journal.Add("late");
        protected override void OnApplicationQuit() => Journal.Add("quit");
    }

    [Fact]
    public void Quit_from_inside_a_frame_takes_effect_at_its_end()
    {
        new GameObject("Q").AddComponent<QuitInUpdate>();
        Host.Step(2);
        // LateUpdate of the quitting frame still runs before the quit callback, and the second
        // step adds nothing.
        Assert.Equal("late quit", Journal.Text);
    }
}
