/*
 * Checks when managed components get their steps, from MAwake to MOnDestroy, and in which order.
 * The probe components write the steps they receive into the shared CoreFixture.Trace, and the
 * tests compare that list with the expected one after stepping the host or switching a component.
 * StartTicking brings up the main core and a small second core whose manager ticks the Probe
 * components, then clears the trace, so earlier steps do not count. Under a loaded core, waking,
 * disabling and destroying act at once, while enabling and updating wait for the manager's next
 * tick.
 */
namespace Critterfold.Tests.CoreFramework;

/// <summary>
/// Notes its own update in the same trace as the components, which shows where it falls in a tick:
/// after the enable and start passes and before the components' updates.
/// </summary>
public class TickTestManager : CoreManagerBase<TickTestManager>
{
    public override void MUpdate() => CoreFixture.Trace.Add("manager.MUpdate");
}

/// <summary>
/// A core with a single manager, so that the ticks of Probe components can be traced apart from the
/// main core's own managers.
/// </summary>
public class TickCore : CoreBase<TickCore>
{
    public TickTestManager? ticker;

    /// <summary>
    /// The slot reads and fills the ticker field through these two delegates; the field is null
    /// until the core has created its manager.
    /// </summary>
    private static readonly ManagerSlot[] s_slots =
    {
        ManagerSlot.Of<TickCore, TickTestManager>(nameof(ticker), x => x.ticker, (x, m) => x.ticker = m),
    };

    protected override IReadOnlyList<ManagerSlot> Slots => s_slots;
}

/// <summary>
/// The manager is looked up by this text, so it has to stay equal to the name of the
/// TickTestManager class.
/// </summary>
[ManagedBehaviourManager("TickTestManager")]
public class Probe : ManagedBehaviour
{
    public bool throwInUpdate;
    /// <summary>
    /// Runs inside MStart, after the step is noted, so a test can create further components in the
    /// middle of a start pass.
    /// </summary>
    public Action? onStart;

    private void Note(string step) => CoreFixture.Trace.Add(name + "." + step);

    public override void MAwake() => Note("MAwake");
    public override void MOnEnable() => Note("MOnEnable");
    public override void MStart()
    {
        Note("MStart");
        onStart?.Invoke();
    }

    public override void MOnDisable() => Note("MOnDisable");
    public override void MOnDestroy() => Note("MOnDestroy");

    public override void MUpdate()
    {
        Note("MUpdate");
        // The step is noted before the throw, so a failing update still appears in the trace.
        if (throwInUpdate) throw new InvalidOperationException("probe failure");
    }
}

// No manager attribute: ticked by "PlatformManager".
public class PlainProbe : ManagedBehaviour
{
    public override void MOnEnable() => CoreFixture.Trace.Add(name + ".MOnEnable");
    public override void MUpdate() => CoreFixture.Trace.Add(name + ".MUpdate");
    public override void MOnDisable() => CoreFixture.Trace.Add(name + ".MOnDisable");
}

/// <summary>
/// Belongs to a manager that the splash core lacks and the main core has, which lets a test watch a
/// registration wait for its manager.
/// </summary>
[ManagedBehaviourManager("WindowManager")]
public class WindowProbe : ManagedBehaviour
{
}

public class CanvasProbe : SingletonManagedBehaviour<CanvasProbe>
{
}

public class ManagedTickTests : CoreFixture
{
    /// <summary>
    /// Returns the manager that ticks the probes, with both cores loaded and the trace empty.
    /// Components made before this call keep their registration, but the steps they got so far are
    /// gone from the trace.
    /// </summary>
    private TickTestManager StartTicking()
    {
        StartMainCore();
        var tick = StartCore<TickCore>("TickCore");
        Assert.True(Host.StepUntil(() => Core.Loaded && TickCore.Loaded, 30));
        Host.Step();
        Trace.Clear();
        return tick.ticker!;
    }

    private static Probe MakeProbe(string name) => new GameObject(name).AddComponent<Probe>();

    /// <summary>
    /// The dot ends the name, so asking for "p" does not also return the steps of "parent".
    /// </summary>
    private IEnumerable<string> TraceOf(string who) => Trace.Where(t => t.StartsWith(who + ".", StringComparison.Ordinal));

    [Fact]
    public void A_component_under_a_loaded_core_gets_enable_start_and_update_in_its_first_tick()
    {
        var manager = StartTicking();
        var a = MakeProbe("a");
        var b = MakeProbe("b");
        Assert.Equal(new[] { "a.MAwake", "b.MAwake" }, Trace);
        Assert.Equal(new ManagedBehaviour[] { a, b }, manager.registeredBehaviours);

        // Each pass goes through the components in registration order before the next pass begins,
        // so both are enabled before either one starts.
        Host.Step();
        Assert.Equal(new[]
        {
            "a.MAwake", "b.MAwake",
            "a.MOnEnable", "b.MOnEnable", "a.MStart", "b.MStart", "manager.MUpdate", "a.MUpdate", "b.MUpdate",
        }, Trace);
        Assert.True(a.managedRegistered && a.managedAwoken && a.managedStarted && a.managedEnabled && !a.managedDisabled);
    }

    [Fact]
    public void An_exception_skips_the_rest_of_that_managers_tick_for_one_frame()
    {
        StartTicking();
        var first = MakeProbe("first");
        var second = MakeProbe("second");
        var third = MakeProbe("third");
        Host.Step();
        Trace.Clear();
        LogLines.Clear();

        second.throwInUpdate = true;
        LogLines.Expect("#Core# Exception in managed behaviour");
        LogLines.Expect("probe failure");
        Host.Step();
        // The failing component's update is noted, the third one's is missing: the exception ends
        // the pass for those registered later, while the first has already had its update.
        Assert.Equal(new[] { "manager.MUpdate", "first.MUpdate", "second.MUpdate" }, Trace);
        var lines = LogLines.Entries;
        int at = lines.ToList().FindIndex(e => e.Message == "#Core# Exception in managed behaviour");
        Assert.True(at >= 0, LogLines.ToString());
        Assert.Equal(LogType.Error, lines[at].Type);
        Assert.Equal(LogType.Exception, lines[at + 1].Type);
        Assert.IsType<InvalidOperationException>(lines[at + 1].Exception);

        second.throwInUpdate = false;
        Trace.Clear();
        // The failure removes nothing from the manager's list; the next frame updates all three in
        // the old order.
        Host.Step();
        Assert.Equal(new[] { "manager.MUpdate", "first.MUpdate", "second.MUpdate", "third.MUpdate" }, Trace);
    }

    [Fact]
    public void A_component_is_ticked_only_once_the_main_core_is_loaded()
    {
        StartSplashCore();
        Assert.True(Host.StepUntil(() => SplashCore.Loaded, 30));
        var early = new GameObject("early").AddComponent<PlainProbe>();
        var splashPlatform = (PlatformManager)ManagerBase.GetInstanceForManagerName("PlatformManager")!;
        Assert.Contains(early, splashPlatform.registeredBehaviours);

        Host.Step(3);
        Assert.Empty(TraceOf("early"));

        StartMainCore();
        // The check comes before each step, so the frame that completes the loading is not
        // checked. The trace may therefore already hold a tick when the loop ends, and only its
        // first two entries are compared below.
        for (int i = 0; i < 60 && !Core.Loaded; i++)
        {
            Assert.Empty(TraceOf("early"));
            Host.Step();
        }
        Assert.True(Core.Loaded);
        Host.Step();
        Assert.Equal(new[] { "early.MOnEnable", "early.MUpdate" }, TraceOf("early").Take(2));
    }

    [Fact]
    public void A_component_without_its_manager_logs_every_attempt_and_registers_when_it_appears()
    {
        StartSplashCore();
        Assert.True(Host.StepUntil(() => SplashCore.Loaded, 30));
        const string line = "ManagedBehaviour window has null Manager with name: WindowManager";
        // The splash core has no window manager: each registration attempt says so.
        LogLines.Expect(line);
        var window = new GameObject("window").AddComponent<WindowProbe>();
        Host.Step(2);
        // One attempt when the component is created and one in each of the two frames make three.
        Assert.Equal(3, LogLines.Messages.Count(m => m == line));
        Assert.Same(window, LogLines.Entries.First(e => e.Message == line).Context);

        var core = StartMainCore();
        Host.Step(2);
        Assert.Contains(window, core.windowManager!.registeredBehaviours);
        // The count stays at three once the main core brings the window manager, so the attempts
        // have stopped.
        Assert.Equal(3, LogLines.Messages.Count(m => m == line));
    }

    [Fact]
    public void Disabling_before_the_first_tick_still_gives_start_and_enable_first()
    {
        StartTicking();
        var p = MakeProbe("p");
        // Disabling catches up on the missed steps before MOnDisable, with MStart ahead of
        // MOnEnable, the reverse of their order in a normal tick.
        p.enabled = false;
        Assert.Equal(new[] { "p.MAwake", "p.MStart", "p.MOnEnable", "p.MOnDisable" }, Trace);
        Host.Step();
        Assert.DoesNotContain("p.MUpdate", Trace);
    }

    [Fact]
    public void Disabling_and_enabling_a_registered_component_keeps_one_registration()
    {
        var manager = StartTicking();
        var p = MakeProbe("p");
        Host.Step();
        Trace.Clear();

        p.gameObject.SetActive(false);
        Assert.Equal(new[] { "p.MOnDisable" }, Trace);
        Trace.Clear();
        Host.Step();
        Assert.Equal(new[] { "manager.MUpdate" }, Trace);

        Trace.Clear();
        // Unlike the disable, the enable does not act at once: MOnEnable comes with the next tick,
        // ahead of the manager's update. MAwake and MStart are not repeated.
        p.gameObject.SetActive(true);
        Host.Step();
        Assert.Equal(new[] { "p.MOnEnable", "manager.MUpdate", "p.MUpdate" }, Trace);
        Assert.Single(manager.registeredBehaviours, b => b == p);
    }

    [Fact]
    public void A_component_disabled_while_its_registration_waits_registers_again_when_enabled()
    {
        var p = MakeProbe("p");
        Assert.True(p.managedRegistered);
        // No core runs yet, so the registration is still waiting. Disabling withdraws it, and the
        // component has to ask again when it is enabled.
        p.enabled = false;
        Assert.False(p.managedRegistered);
        Assert.Equal(new[] { "p.MAwake", "p.MStart", "p.MOnEnable", "p.MOnDisable" }, Trace);

        p.enabled = true;
        var manager = StartTicking();
        Assert.Contains(p, manager.registeredBehaviours);
        Host.Step();
        // The component was started when it was disabled, so this tick only enables and updates
        // it.
        Assert.Equal(new[] { "p.MOnEnable", "manager.MUpdate", "p.MUpdate" }, Trace);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void While_the_core_resets_or_quits_a_disable_runs_no_managed_step(bool resetting)
    {
        var manager = StartTicking();
        var p = MakeProbe("p");
        Host.Step();
        Trace.Clear();
        if (resetting) Core.IsResetting = true;
        else Application.Quit(); // sets the core's quitting flag; the host stops after this frame
        try
        {
            // The quitting flag is set, but the frame still has to run. As the trace was cleared
            // before it, the empty check below also shows that this frame does not update p.
            if (!resetting) Host.Step();
            p.gameObject.SetActive(false);
            Assert.Empty(TraceOf("p"));
            // MOnDisable was skipped, so the component still counts as enabled and stays in the
            // manager's list although its object is inactive.
            Assert.True(p.managedEnabled);
            Assert.Contains(p, manager.registeredBehaviours);
        }
        finally
        {
            // Cleared even when a check above fails, so the reset flag does not outlast the test.
            Core.IsResetting = false;
        }
    }

    [Fact]
    public void A_destroyed_component_leaves_its_managers_list_at_the_next_tick()
    {
        var manager = StartTicking();
        var p = MakeProbe("p");
        Host.Step();
        Trace.Clear();

        Object.DestroyImmediate(p.gameObject);
        Assert.Equal(new[] { "p.MOnDisable", "p.MOnDestroy" }, Trace);
        // Until the next tick the list still holds the destroyed component, so code that reads it
        // between ticks can meet one.
        Assert.Contains(p, manager.registeredBehaviours);
        Host.Step();
        Assert.DoesNotContain(p, manager.registeredBehaviours);
    }

    [Fact]
    public void A_component_added_during_the_start_pass_is_started_in_the_same_tick()
    {
        var manager = StartTicking();
        var parent = MakeProbe("parent");
        Probe? child = null;
        // The child joins the manager's list while the start pass is going through it, and the
        // pass still reaches it.
        parent.onStart = () => child = MakeProbe("child");
        Host.Step();
        Assert.Equal(new[] { "parent.MAwake", "parent.MOnEnable", "parent.MStart", "child.MAwake", "child.MStart" },
            Trace.Where(t => !t.StartsWith("manager", StringComparison.Ordinal)).Take(5));
        // Its enable pass had run already: enabled and updated from the next tick on.
        Assert.DoesNotContain("child.MUpdate", Trace);
        Trace.Clear();
        Host.Step();
        Assert.Equal(new[] { "child.MOnEnable", "manager.MUpdate", "parent.MUpdate", "child.MUpdate" }, Trace);
        Assert.Equal(2, manager.registeredBehaviours.Count);
    }

    [Fact]
    public void The_managers_start_step_wakes_components_registered_before_it()
    {
        StartLoadedMainCore();
        var core = Core.instance!;
        Assert.True(Core.Loaded);
        // Registered inside the creation frame, before any manager's start step has run.
        var p = new GameObject("p").AddComponent<PlainProbe>();
        // Cleared by hand so that the true value checked below can only come from the step that
        // follows, not from the component's creation.
        p.managedAwoken = false;
        Host.Step();
        Assert.True(p.managedAwoken);
        Assert.Contains(p, core.platformManager!.registeredBehaviours);
    }

    [Fact]
    public void A_singleton_component_is_its_classes_instance_from_creation_to_destruction()
    {
        StartMainCore();
        var canvas = new GameObject("canvas").AddComponent<CanvasProbe>();
        // No frame is stepped in this test: the instance is set while the component is being
        // added, and cleared by the immediate destruction.
        Assert.Same(canvas, CanvasProbe.instance);
        Object.DestroyImmediate(canvas.gameObject);
        Assert.Null(CanvasProbe.instance);
    }
}
