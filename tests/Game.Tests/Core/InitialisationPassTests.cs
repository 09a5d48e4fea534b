/*
 * Runs small cores through the framework's initialisation pass and checks its order frame by
 * frame. The slot managers write into the shared Trace, which also gets a "send" line for
 * messages, so one list shows how Init, routines and messages interleave. The pass starts when a
 * core's object wakes, takes the slots in table order and waits for an initialisation routine
 * before it goes to the next slot. The core becomes Loaded and sends CoreLoaded once the finish
 * routines have ended. Expected log lines are declared before the core wakes, because it can log
 * inside that very call.
 */
using System.Text.RegularExpressions;
using System.Collections;

namespace Critterfold.Tests.CoreFramework;

// Slot A: no routine. Slot B: an initialisation routine of two frames. Slot C: a finish routine.
public class SlotA : CoreManagerBase<SlotA>
{
    public override void Init() => CoreFixture.Trace.Add("A.Init");
}

public class SlotB : CoreManagerBase<SlotB>
{
    public override void Init() => CoreFixture.Trace.Add("B.Init");
    public override bool HasInitCoroutine() => true;

    /// <summary>
    /// Two yields make two frames: the part up to the first runs in the call that starts the
    /// routine, the first Host.Step reaches the second yield, and the second Step writes "B.routine
    /// end".
    /// </summary>
    public override IEnumerator InitCoroutine()
    {
        CoreFixture.Trace.Add("B.routine");
        yield return null;
        yield return null;
        CoreFixture.Trace.Add("B.routine end");
    }
}

public class SlotC : CoreManagerBase<SlotC>
{
    public override void Init() => CoreFixture.Trace.Add("C.Init");
    public override bool HasFinishCoroutine() => true;

    public override IEnumerator FinishCoroutine()
    {
        CoreFixture.Trace.Add("C.finish");
        yield return null;
        CoreFixture.Trace.Add("C.finish end");
    }
}

// Joins a loaded core later; it has a finish routine of its own.
public class SlotD : CoreManagerBase<SlotD>
{
    public override void Init() => CoreFixture.Trace.Add("D.Init");
    public override bool HasFinishCoroutine() => true;

    public override IEnumerator FinishCoroutine()
    {
        CoreFixture.Trace.Add("D.finish");
        yield return null;
    }
}

public class AbcCore : CoreBase<AbcCore>
{
    public SlotA? a;
    public SlotB? b;
    public SlotC? c;
    public SlotD? d;

    /// <summary>
    /// The order of this table is the order of initialisation. D has no factory, so its slot stays
    /// null until a scene manager is handed in. The table is static and shared by the cores of this
    /// class, which is why the accessors are given the core as x.
    /// </summary>
    private static readonly ManagerSlot[] s_slots =
    {
        ManagerSlot.Of<AbcCore, SlotA>(nameof(a), x => x.a, (x, m) => x.a = m),
        ManagerSlot.Of<AbcCore, SlotB>(nameof(b), x => x.b, (x, m) => x.b = m),
        ManagerSlot.Of<AbcCore, SlotC>(nameof(c), x => x.c, (x, m) => x.c = m),
        ManagerSlot.Of<AbcCore, SlotD>(nameof(d), x => x.d, (x, m) => x.d = m, withFactory: false),
    };

    protected override IReadOnlyList<ManagerSlot> Slots => s_slots;

    /// <summary>
    /// Writes Loaded into the trace, so a test can see that it was already true when this hook ran.
    /// </summary>
    protected override void OnManagersInitialized() => CoreFixture.Trace.Add("OnManagersInitialized loaded=" + Loaded);
}

public class NoSlotCore : CoreBase<NoSlotCore>
{
    public int initialisedCalls;
    protected override IReadOnlyList<ManagerSlot> Slots => Array.Empty<ManagerSlot>();
    protected override void OnManagersInitialized() => initialisedCalls++;
}

// Slots filled by hand: a template, an empty slot, a destroyed template, a manager taken before.
public class TemplateCore : CoreBase<TemplateCore>
{
    public SlotA? a;
    public SlotB? b;
    public SlotC? c;
    public SlotD? d;

    /// <summary>
    /// Without a factory a null slot stays empty instead of getting a new manager, so the outcome
    /// depends on what the test puts in.
    /// </summary>
    private static readonly ManagerSlot[] s_slots =
    {
        ManagerSlot.Of<TemplateCore, SlotA>(nameof(a), x => x.a, (x, m) => x.a = m, withFactory: false),
        ManagerSlot.Of<TemplateCore, SlotB>(nameof(b), x => x.b, (x, m) => x.b = m, withFactory: false),
        ManagerSlot.Of<TemplateCore, SlotC>(nameof(c), x => x.c, (x, m) => x.c = m, withFactory: false),
        ManagerSlot.Of<TemplateCore, SlotD>(nameof(d), x => x.d, (x, m) => x.d = m, withFactory: false),
    };

    protected override IReadOnlyList<ManagerSlot> Slots => s_slots;
}

public class InitialisationPassTests : CoreFixture
{
    [Fact]
    public void Managers_start_one_after_another_and_the_core_announces_itself_once()
    {
        LogLines.Expect("#AbcCore# (Error) No progress screen prefab set on AbcCore");
        var core = new GameObject("AbcCore").AddComponent<AbcCore>();

        // Inside the creation call: A and B initialised, the pass waits in B's routine.
        Assert.Equal(new[] { "A.Init", "B.Init", "B.routine" }, Trace);
        Assert.False(AbcCore.Loaded);
        Assert.True(core.a!.loaded);
        Assert.False(core.b!.loaded);

        // The first step only takes B's routine to its second yield, so C may not start yet.
        Host.Step();
        Assert.DoesNotContain("C.Init", Trace);
        // The second step ends B's routine, and in the same frame the pass goes on through C's
        // Init and finish message to the yield in C's finish routine.
        Host.Step();
        Assert.Equal(new[] { "A.Init", "B.Init", "B.routine", "B.routine end", "C.Init", "send OnCoreFinishManager SlotC", "C.finish" }, Trace);
        Assert.False(AbcCore.Loaded);

        Host.Step();
        Assert.True(AbcCore.Loaded);
        // Seven entries were checked above, so Skip(7) leaves just what the third step added.
        Assert.Equal(new[] { "C.finish end", "send CoreLoaded", "OnManagersInitialized loaded=True" }, Trace.Skip(7));
        // A and B have no finish routine and send no OnCoreFinishManager; the one here is C's.
        Assert.Equal(new[] { "OnCoreFinishManager", "CoreLoaded" }, SentIds);
        Assert.Equal("OnCoreFinishManager", Sent[0].Message!.EventId);

        // Slots now hold the live managers: children of the core named after their class.
        Assert.All(new ManagerBase[] { core.a, core.b, core.c! }, m =>
        {
            Assert.Same(core.transform, m.transform.parent);
            Assert.Equal(m.GetType().Name, m.name);
            Assert.True(m.initedByCore && m.Inited && m.loaded);
        });
        // A, B and C make 3; D's slot is empty and adds nothing.
        Assert.Equal(3, core.currentSplashProgressNumber);
        Assert.Equal("SlotC", core.currentSplashProgressName);
        Assert.Equal("DontDestroyOnLoad", core.gameObject.scene.name);

        // Further frames would bring out a second announcement if the pass ran again.
        Host.Step(5);
        Assert.Single(SentIds, "CoreLoaded");
    }

    [Fact]
    public void A_core_without_slots_is_loaded_inside_its_creation_call()
    {
        LogLines.Expect("#Empty# (Error) No progress screen prefab set on Empty");
        var core = new GameObject("Empty").AddComponent<NoSlotCore>();
        Assert.True(NoSlotCore.Loaded);
        Assert.Same(core, NoSlotCore.instance);
        Assert.Equal(new[] { "CoreLoaded" }, SentIds);
        Assert.Equal(1, core.initialisedCalls);
        // No overlay template was set: the core says so and goes on.
        Assert.Contains("#Empty# (Error) No progress screen prefab set on Empty", LogLines.Messages);
    }

    [Fact]
    public void A_scene_manager_joining_a_loaded_core_pauses_loaded_and_runs_only_its_own_finish()
    {
        LogLines.Expect("#AbcCore# (Error) No progress screen prefab set on AbcCore");
        var core = new GameObject("AbcCore").AddComponent<AbcCore>();
        Host.StepUntil(() => AbcCore.Loaded, 10);
        Trace.Clear();
        // Watch adds the value of Loaded at each send, which shows that the flag was already down
        // while D's finish message went out, not just after the call.
        var loadedDuringSend = new List<bool>();
        var watching = WatchSends(Watch);
        try
        {
            var d = new GameObject("Placed D").AddComponent<SlotD>();
            // Init, the finish message and the first part of the finish routine all run inside
            // this call, so the checks below need no step.
            core.AddSceneManagerAndInit(d);

            Assert.False(AbcCore.Loaded);
            Assert.Same(d, core.d);
            Assert.True(d.sceneManager);
            Assert.Null(d.transform.parent); // used where it stands, not cloned
            Assert.Equal(new[] { "D.Init", "send OnCoreFinishManager Placed D", "D.finish" }, Trace);
            Assert.Equal(new[] { false }, loadedDuringSend);

            Host.Step(2);
            Assert.True(AbcCore.Loaded);
            // SentIds was not cleared with Trace, so the one CoreLoaded is that of the first load:
            // joining does not send it again.
            Assert.Single(SentIds, "CoreLoaded");
            Assert.Equal(4, core.currentSplashProgressNumber); // taken slots counted, not initialised again
            Assert.DoesNotContain("A.Init", Trace);
        }
        finally
        {
            watching.Dispose();
        }

        void Watch(Message m) => loadedDuringSend.Add(AbcCore.Loaded);
    }

    [Fact]
    public void Templates_are_cloned_and_bad_or_empty_slots_are_skipped()
    {
        LogLines.Expect("#TemplateCore# (Error) Manager is null or not a GameObject");
        LogLines.Expect("#TemplateCore# (Error) No progress screen prefab set on TemplateCore");
        // The core is made switched off so that its slots can be filled first; SetActive below
        // starts the pass.
        var core = MakeOff<TemplateCore>("TemplateCore");
        var template = MakeOff<SlotA>("A template");
        var dead = MakeOff<SlotB>("B template");
        // The variable still holds a reference, but Unity's comparison treats a destroyed object
        // as null. That sets this slot apart from D's, which was never filled, and brings the
        // logged error.
        Object.DestroyImmediate(dead.gameObject);
        var taken = MakeOff<SlotC>("C taken");
        // This flag marks the manager as already taken, so the pass does not run its Init again.
        taken.initedByCore = true;
        core.a = template;
        core.b = dead;
        core.c = taken;
        core.gameObject.SetActive(true);

        // No step is needed: A has no routine, and neither B nor C starts one.
        Assert.True(TemplateCore.Loaded);
        Assert.NotSame(template, core.a);
        Assert.Equal("SlotA", core.a!.name);
        Assert.True(core.a.gameObject.activeInHierarchy);
        Assert.Same(core.transform, core.a.transform.parent);
        // The pass sets its flag on the clone and leaves the template as it was.
        Assert.False(template.initedByCore);
        Assert.Same(core.a, CoreManagerBase<SlotA>.coreInstance);
        // The destroyed template and the manager taken before are counted; the empty slot is not.
        Assert.Equal(3, core.currentSplashProgressNumber);
        Assert.Contains("#TemplateCore# (Error) Manager is null or not a GameObject", LogLines.Messages);
        Assert.Equal(new[] { "A.Init" }, Trace.Where(t => t.EndsWith(".Init")));
        Assert.Equal(new[] { "CoreLoaded" }, SentIds); // C was taken earlier, so no finish for it
    }

    [Fact]
    public void Destroying_a_core_empties_its_class_and_a_newer_core_wins()
    {
        LogLines.Expect("#First# (Error) No progress screen prefab set on First");
        LogLines.Expect("#Second# (Error) No progress screen prefab set on Second");
        var first = new GameObject("First").AddComponent<NoSlotCore>();
        var second = new GameObject("Second").AddComponent<NoSlotCore>();
        // Both cores share the static instance of their class, and the newer takes it over while
        // the older still lives.
        Assert.Same(second, NoSlotCore.instance);

        // Destroying the older core must not clear the statics, since they now stand for the
        // second.
        Object.DestroyImmediate(first.gameObject);
        Assert.Same(second, NoSlotCore.instance);
        Assert.True(NoSlotCore.Loaded);

        Object.DestroyImmediate(second.gameObject);
        Assert.Null(NoSlotCore.instance);
        Assert.False(NoSlotCore.Loaded);
        // With no instance left, the name falls back to a plain "#Core# " without an object name.
        Assert.Equal("#Core# ", NoSlotCore.DebugVerboseName);
    }

    [Fact]
    public void The_lookups_log_when_nothing_matches()
    {
        LogLines.Expect(new Regex("^ManagedBehaviour has null Manager$"));
        LogLines.Expect(new Regex("^Couldn't find field with type Critterfold.CoreSteamManager in Core AbcCore$"));
        // A core always has its progress overlay template, as the game's do.
        var core = MakeOff<AbcCore>("AbcCore");
        core.progressScreenPrefab = MakeOff<UI_ProgressScreen>("ProgressScreen");
        core.gameObject.SetActive(true);
        Assert.Same(core.a, AbcCore.GetManagerInstance(typeof(SlotA)));
        // D has a slot, but nothing has joined it, so the answer is null.
        Assert.Null(AbcCore.GetManagerInstance(typeof(SlotD)));
        // The cast picks the ManagerBase overload; a bare null would fit the one that takes a Type
        // as well.
        Assert.Null(AbcCore.GetManagerInstance((ManagerBase?)null));
        Assert.Contains("ManagedBehaviour has null Manager", LogLines.Messages);

        // The lookup goes by type and no slot of AbcCore has this one, so it finds nothing and
        // logs.
        var stranger = new GameObject("Stranger").AddComponent<CoreSteamManager>();
        Assert.Null(core.GetManagerField(stranger));
        Assert.Contains("Couldn't find field with type Critterfold.CoreSteamManager in Core AbcCore", LogLines.Messages);
        // A manager without a slot is not taken in: sceneManager stays false, whereas it was set
        // on the placed D.
        core.AddSceneManagerAndInit(stranger);
        Assert.False(stranger.sceneManager);
    }
}
