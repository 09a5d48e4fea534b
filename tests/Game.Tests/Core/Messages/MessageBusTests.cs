/*
 * Exercises the string-keyed message bus through its static facade, from registration and delivery
 * to one-shots and timed awaits. A typical test creates a bus with the fixture, registers probes
 * that append their names to the shared _calls list, sends, and compares that list with an
 * expected order. Listeners added while no bus exists are kept for later buses; those added while
 * one is up normally live in that bus alone. Changes asked for during a delivery are queued and
 * applied by the next send, even a nested one, or by the bus's tick, and many expected sequences
 * follow from that.
 */
using System.Text.RegularExpressions;
namespace Critterfold.Tests;

public class MessageBusTests : IDisposable
{
    private readonly BusFixture _f = new();
    /// <summary>
    /// The test framework builds a new instance of the class for each test, so the list starts
    /// empty; some tests clear it midway to look at a later send alone.
    /// </summary>
    private readonly List<string> _calls = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Each call makes a new target object, so two probes with the same name are different
    /// listeners. Keep the probe in a variable when the test must remove it or register it twice.
    /// </summary>
    private Probe P(string name) => new(name, _calls);

    /// <summary>
    /// Needs a bus to be up, since it reads the live one. Listeners whose removal is still queued
    /// are included in the count.
    /// </summary>
    private static int Live(string id) => CoreMessageManager.Live!.CountListeners(id);

    [Fact]
    public void Listeners_run_in_registration_order_and_the_bus_is_idle_after()
    {
        var bus = _f.CreateBus();
        foreach (var n in new[] { "A", "B", "C" }) CoreMessageManager.AddListener("OnRunStarted", P(n).On);
        CoreMessageManager.SendMessage("OnRunStarted");
        Assert.Equal(new[] { "A", "B", "C" }, _calls);
        Assert.False(bus.IsDispatching);
    }

    [Fact]
    public void Listeners_kept_without_a_bus_do_not_reach_the_next_host_run()
    {
        CoreMessageManager.AddListener("OnRunStarted", P("Old").On);
        Assert.Equal(1, CoreMessageManager.CountKeptListeners("OnRunStarted"));
        // Starting another host is what empties the kept registry, so the count falls from 1 to 0
        // before any bus exists to take the listener over.
        using var next = new HeadlessHost();
        Assert.Equal(0, CoreMessageManager.CountKeptListeners("OnRunStarted"));
        _f.CreateBus();
        CoreMessageManager.SendMessage("OnRunStarted");
        Assert.Empty(_calls);
    }

    /// <summary>
    /// An empty tag stands for the untagged send. A tag nobody registered, such as UI_Window_Other,
    /// still reaches the untagged listener.
    /// </summary>
    [Theory]
    [InlineData("", "U")]
    [InlineData("UI_Window_Main", "U,Main")]
    [InlineData("UI_Window_Shop", "U,Shop")]
    [InlineData("UI_Window_Other", "U")]
    public void A_tagged_send_reaches_untagged_listeners_and_its_own_tag_only(string sendTag, string expected)
    {
        _f.CreateBus();
        CoreMessageManager.AddListener<WindowTestMessage>(P("Main").On, "UI_Window_Main");
        CoreMessageManager.AddListener<WindowTestMessage>(P("U").On);
        CoreMessageManager.AddListener<WindowTestMessage>(P("Shop").On, "UI_Window_Shop");
        var message = new WindowTestMessage(sendTag);
        if (sendTag.Length == 0) CoreMessageManager.SendMessage(message);
        else CoreMessageManager.SendTaggedMessage(message);
        // Both sides are sorted because this test settles who hears the message, not in which
        // order. The registration order is Main, U, Shop, whereas the expected strings put U
        // first.
        Assert.Equal(expected.Split(',').OrderBy(x => x), _calls.OrderBy(x => x));
        Assert.Equal("WindowTestMessage", message.EventId);
    }

    [Fact]
    public void An_untagged_send_of_a_tagged_message_misses_tagged_listeners()
    {
        _f.CreateBus();
        CoreMessageManager.AddListener<WindowTestMessage>(P("Main").On, "UI_Window_Main");
        // The tag carried by the message plays no part here: the choice of SendMessage over
        // SendTaggedMessage decides whether tagged listeners are considered.
        CoreMessageManager.SendMessage(new WindowTestMessage("UI_Window_Main"));
        Assert.Empty(_calls);
    }

    /// <summary>
    /// The bar separates the first send from the second. Without nesting, B is still queued while A
    /// runs, so the first send gives A and the second gives A,B. With nesting, the send of Other
    /// adds B to the list the outer walk is still going through, so both sends give A,B.
    /// </summary>
    [Theory]
    [InlineData(false, "A|A,B")]   // added during a delivery: heard from the next send
    [InlineData(true, "A,B|A,B")]  // a nested send applies the addition: the outer loop reaches it
    public void A_listener_added_during_a_delivery(bool nestedSend, string expected)
    {
        _f.CreateBus();
        var a = P("A");
        var b = P("B");
        bool added = false;
        a.During = _ =>
        {
            // A runs again on the second send; without this guard it would queue B a second time,
            // which is a duplicate.
            if (added) return;
            added = true;
            CoreMessageManager.AddListener("E", b.On);
            if (nestedSend) CoreMessageManager.SendMessage("Other");
        };
        CoreMessageManager.AddListener("E", a.On);
        CoreMessageManager.SendMessage("E");
        var first = string.Join(",", _calls);
        _calls.Clear();
        CoreMessageManager.SendMessage("E");
        Assert.Equal(expected, first + "|" + string.Join(",", _calls));
    }

    /// <summary>
    /// A stands first in the list A, B, C. When the nested send takes it out, B moves into the
    /// place A had, so a walk that simply stepped on by one would skip B. The failing cases throw
    /// after the removal has been applied, to show that the position is corrected on that path as
    /// well.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]   // and then fails: the walk resumes at the right listener all the same
    [InlineData(false, true)]
    public void A_listener_removing_itself_keeps_the_others_reached(bool nestedSend, bool thenFails)
    {
        if (thenFails) _f.Log.Expect("InvalidOperationException: after removal");
        var bus = _f.CreateBus();
        var a = P("A");
        a.During = _ =>
        {
            CoreMessageManager.RemoveListener("E", a.On);
            if (nestedSend) CoreMessageManager.SendMessage("Other");
            if (thenFails) throw new InvalidOperationException("after removal");
        };
        CoreMessageManager.AddListener("E", a.On);
        CoreMessageManager.AddListener("E", P("B").On);
        CoreMessageManager.AddListener("E", P("C").On);
        CoreMessageManager.SendMessage("E");
        Assert.Equal(new[] { "A", "B", "C" }, _calls);
        // Without a nested send the removal waits for the next send or the bus's tick.
        Assert.Equal(nestedSend ? 2 : 3, Live("E"));
        // The fixture's bus is ticked by hand here. In the nested cases nothing is left to apply,
        // and the count stays at 2.
        bus.MUpdate();
        Assert.Equal(2, Live("E"));
        _calls.Clear();
        CoreMessageManager.SendMessage("E");
        Assert.Equal(new[] { "B", "C" }, _calls);
    }

    [Fact]
    public void A_listener_removing_another_during_the_delivery_still_lets_it_hear_this_message()
    {
        _f.CreateBus();
        var b = P("B");
        var a = P("A");
        // The removal is only queued, so B still hears the first message. The second send applies
        // it before walking the list, which leaves A alone and gives A, B, A.
        a.During = _ => CoreMessageManager.RemoveListener("E", b.On);
        CoreMessageManager.AddListener("E", a.On);
        CoreMessageManager.AddListener("E", b.On);
        CoreMessageManager.SendMessage("E");
        CoreMessageManager.SendMessage("E");
        Assert.Equal(new[] { "A", "B", "A" }, _calls);
    }

    /// <summary>
    /// The removal does not cancel an addition made in the same delivery: B is on the bus by the
    /// second send. Code that adds and then changes its mind within one callback cannot count on
    /// the listener being gone.
    /// </summary>
    [Fact]
    public void Adding_then_removing_a_new_listener_in_one_delivery_leaves_it_registered()
    {
        _f.CreateBus();
        var b = P("B");
        var a = P("A");
        a.During = _ =>
        {
            CoreMessageManager.AddListener("E", b.On);
            CoreMessageManager.RemoveListener("E", b.On);
        };
        CoreMessageManager.AddListener("E", a.On);
        CoreMessageManager.SendMessage("E");
        // Clearing the callback keeps the second send from queuing the same pair of changes again.
        a.During = null;
        CoreMessageManager.SendMessage("E");
        Assert.Equal(new[] { "A", "A", "B" }, _calls);
    }

    /// <summary>
    /// In the adding case A runs and sends E again; the nested walk gives A, B, C, and the outer
    /// one then goes on with B, C. In the removing case the nested walk gives A, C, and the outer
    /// one has only C left. The changed flag stops A from nesting without end.
    /// </summary>
    [Theory]
    [InlineData(false, "A,A,B,C,B,C")] // the nested delivery already hears the added C; the outer one reaches it too
    [InlineData(true, "A,A,C,C")]      // the removed B is heard by neither
    public void A_nested_send_of_the_same_id_applies_a_change_and_the_outer_delivery_follows_it(bool remove, string expected)
    {
        _f.CreateBus();
        var a = P("A");
        var b = P("B");
        var c = P("C");
        bool changed = false;
        a.During = _ =>
        {
            if (changed) return;
            changed = true;
            if (remove) CoreMessageManager.RemoveListener("E", b.On);
            else CoreMessageManager.AddListener("E", c.On);
            CoreMessageManager.SendMessage("E");
        };
        CoreMessageManager.AddListener("E", a.On);
        CoreMessageManager.AddListener("E", b.On);
        if (remove) CoreMessageManager.AddListener("E", c.On);
        CoreMessageManager.SendMessage("E");
        Assert.Equal(expected, string.Join(",", _calls));
    }

    /// <summary>
    /// B runs at index 1 of A, B, C, D. Removing A moves B to index 0, and removing A and B leaves
    /// C at index 0, yet in both cases C must come next. Removals behind the current listener shift
    /// the walk back, while those ahead of it only shorten what remains, as when C goes and D
    /// follows B.
    /// </summary>
    [Theory]
    [InlineData("A", "A,B,C,D")]      // B removes the listener before it, then sends: C and D still hear this message
    [InlineData("A,B", "A,B,C,D")]    // and itself too
    [InlineData("A,D", "A,B,C")]      // one before and one after it: the one after is gone at once
    [InlineData("C", "A,B,D")]        // only the next one: the walk goes straight on to D
    public void Removals_applied_by_a_nested_send_keep_the_walk_in_place(string removedByB, string expected)
    {
        _f.CreateBus();
        var listeners = new[] { "A", "B", "C", "D" }.ToDictionary(n => n, P);
        bool done = false;
        listeners["B"].During = _ =>
        {
            if (done) return;
            done = true;
            foreach (var name in removedByB.Split(',')) CoreMessageManager.RemoveListener("E", listeners[name].On);
            CoreMessageManager.SendMessage("Other");
        };
        foreach (var l in listeners.Values) CoreMessageManager.AddListener("E", l.On);
        CoreMessageManager.SendMessage("E");
        Assert.Equal(expected, string.Join(",", _calls));
    }

    private sealed class DarkThemeTestMessage : ThemeTestMessage { }

    /// <summary>
    /// A plain Message cannot be cast to ThemeTestMessage, so the typed listener fails and the
    /// untyped one still runs. The explicit id E is what lets all three classes reach the same
    /// listeners.
    /// </summary>
    [Theory]
    [InlineData(typeof(ThemeTestMessage), "typed,any", false)]
    [InlineData(typeof(DarkThemeTestMessage), "typed,any", false)]
    [InlineData(typeof(Message), "any", true)]
    public void Untagged_listeners_of_one_class_get_only_messages_they_can_take(Type sent, string expected, bool refused)
    {
        if (refused) _f.Log.Expect("InvalidCastException: Unable to cast object of type 'Critterfold.Message'");
        _f.CreateBus();
        CoreMessageManager.AddListener<ThemeTestMessage>("E", _ => _calls.Add("typed"));
        CoreMessageManager.AddListener("E", P("any").On);
        // The second round shows that a listener refused once stays registered: it fails again,
        // hence two exceptions.
        for (int i = 0; i < 2; i++) CoreMessageManager.SendMessage("E", (Message)Activator.CreateInstance(sent)!);
        Assert.Equal(expected + "," + expected, string.Join(",", _calls));
        Assert.Equal(refused ? 2 : 0, _f.Exceptions.Count(e => e.Exception is InvalidCastException));
    }

    [Fact]
    public void Nested_sends_are_delivered_depth_first()
    {
        _f.CreateBus();
        var a = P("A");
        a.During = _ =>
        {
            CoreMessageManager.SendMessage("Inner");
            _calls.Add("A-end");
        };
        CoreMessageManager.AddListener("Outer", a.On);
        CoreMessageManager.AddListener("Outer", P("B").On);
        CoreMessageManager.AddListener("Inner", P("I").On);
        CoreMessageManager.SendMessage("Outer");
        Assert.Equal(new[] { "A", "I", "A-end", "B" }, _calls);
    }

    /// <summary>
    /// A duplicate means the same target, method and tag together. Changing the tag to x or the
    /// method to OnOther makes a separate registration, so the tagged send gives three calls: two
    /// from On and one from OnOther.
    /// </summary>
    [Fact]
    public void The_same_target_and_method_twice_is_refused_once_but_other_tags_stand()
    {
        _f.Log.Expect("#Message#  (Error) Unable to add listener for OnLoadingStart_ with method  as it already");
        _f.CreateBus();
        var a = P("A");
        CoreMessageManager.AddListener(CoreEventID.OnLoadingStart, a.On);
        CoreMessageManager.AddListener(CoreEventID.OnLoadingStart, a.On);
        CoreMessageManager.AddListener(CoreEventID.OnLoadingStart, a.On, "x");
        CoreMessageManager.AddListener(CoreEventID.OnLoadingStart, a.OnOther);
        Assert.Equal(new[] { "#Message#  (Error) Unable to add listener for OnLoadingStart_ with method  as it already exists" }, _f.Errors);
        CoreMessageManager.SendTaggedMessage(CoreEventID.OnLoadingStart, new TaggedMessage("x"));
        Assert.Equal(new[] { "A", "A", "A'" }, _calls);
    }

    /// <summary>
    /// Queued changes are checked when they are applied, not when they are asked for, so both
    /// errors come from the second send. Of the two additions of B one takes effect, and of the two
    /// removals of C likewise, leaving A and B. The wording differs from that of a duplicate
    /// refused outside a delivery.
    /// </summary>
    [Fact]
    public void Deferred_duplicates_and_removals_of_gone_listeners_are_logged_and_skipped()
    {
        _f.Log.Expect("#Message#  (Error) Attempted to add listener that already exists: NULL_ with method");
        _f.Log.Expect("#Message#  (Error) Attempted to remove listener that doesn't already exist: NULL_ with method");
        _f.CreateBus();
        var b = P("B");
        var c = P("C");
        var a = P("A");
        CoreMessageManager.AddListener("E", c.On);
        a.During = _ =>
        {
            CoreMessageManager.AddListener("E", b.On);
            CoreMessageManager.AddListener("E", b.On);
            CoreMessageManager.RemoveListener("E", c.On);
            CoreMessageManager.RemoveListener("E", c.On);
        };
        CoreMessageManager.AddListener("E", a.On);
        CoreMessageManager.SendMessage("E");
        // The queue from the first send is already filled; with the callback left in place, the
        // second send would fill it again.
        a.During = null;
        _calls.Clear();
        CoreMessageManager.SendMessage("E");
        Assert.Equal(new[] { "A", "B" }, _calls);
        Assert.Equal(new[]
        {
            "#Message#  (Error) Attempted to add listener that already exists: NULL_ with method ",
            "#Message#  (Error) Attempted to remove listener that doesn't already exist: NULL_ with method ",
        }, _f.Errors);
    }

    /// <summary>
    /// A delegate made from a static method has a null Target, which is the case the test below
    /// needs. The counter is static too and outlives a single test, so the test resets it before
    /// use.
    /// </summary>
    private static void StaticListener(Message m) => StaticCalls++;
    private static int StaticCalls;

    [Fact]
    public void A_listener_without_a_target_is_never_a_duplicate_and_never_removed()
    {
        _f.CreateBus();
        StaticCalls = 0;
        CoreMessageManager.AddListener("E", StaticListener);
        CoreMessageManager.AddListener("E", StaticListener);
        CoreMessageManager.RemoveListener("E", StaticListener);
        CoreMessageManager.SendMessage("E");
        // Both registrations run, so the second was not treated as a duplicate and the removal
        // took neither away, all without an error.
        Assert.Equal(2, StaticCalls);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void Listeners_registered_before_any_bus_are_handed_to_every_later_bus()
    {
        var a = P("A");
        CoreMessageManager.AddListener("E", a.On);
        CoreMessageManager.SendMessage("E"); // no bus: dropped
        Assert.Empty(_calls);

        var splash = _f.CreateBus();
        CoreMessageManager.SendMessage("E");
        // With a bus up, the removal changes that bus only. The send after it is unheard, but the
        // kept entry is handed to the next bus, and the two recorded calls come one from each bus.
        CoreMessageManager.RemoveListener("E", a.On);
        CoreMessageManager.SendMessage("E");
        Object.DestroyImmediate(splash.gameObject);

        _f.CreateBus();
        CoreMessageManager.SendMessage("E");
        Assert.Equal(new[] { "A", "A" }, _calls);
        Assert.Empty(_f.Errors);
    }

    /// <summary>
    /// Without a bus, the kept registry makes the duplicate check itself, and its error lacks the
    /// prefix that the bus puts on its own. The later removal has no bus to act on, so the one kept
    /// entry is still heard.
    /// </summary>
    [Fact]
    public void A_kept_duplicate_is_refused_through_the_facade_and_a_removal_without_a_bus_changes_nothing()
    {
        _f.Log.Expect("Unable to add listener for NULL_ with method  as it already exists");
        var a = P("A");
        CoreMessageManager.AddListener("OnRunStarted", a.On);
        CoreMessageManager.AddListener("OnRunStarted", a.On);
        CoreMessageManager.RemoveListener("OnRunStarted", a.On);
        Assert.Equal(new[] { "Unable to add listener for NULL_ with method  as it already exists" }, _f.Errors);
        _f.CreateBus();
        CoreMessageManager.SendMessage("OnRunStarted");
        Assert.Equal(new[] { "A" }, _calls);
    }

    [Fact]
    public void A_static_listener_is_kept_and_also_live_when_a_bus_exists()
    {
        var first = _f.CreateBus();
        // An ordinary AddListener at this point would end with the first bus. The static form
        // registers on the live bus and in the kept registry, so each of the two buses delivers
        // once.
        CoreMessageManager.AddStaticListener("E", P("A").On);
        CoreMessageManager.SendMessage("E");
        Object.DestroyImmediate(first.gameObject);
        _f.CreateBus();
        CoreMessageManager.SendMessage("E");
        Assert.Equal(new[] { "A", "A" }, _calls);
    }

    /// <summary>
    /// Counts how often the bus hands the message back, which shows when a send has finished with
    /// it.
    /// </summary>
    private sealed class CountingMessage : Message
    {
        public int Returned;
        public override void ReturnToPool() => Returned++;
    }

    /// <summary>
    /// With no bus the send leaves the message untouched: EventId stays empty and nothing is
    /// returned or logged. With a bus it is stamped and returned once even though nobody listens,
    /// so the return does not depend on a delivery.
    /// </summary>
    [Fact]
    public void A_send_without_a_bus_is_dropped_without_stamping_or_returning_the_message()
    {
        var message = new CountingMessage();
        CoreMessageManager.SendMessage("OnPlayerDied", message);
        Assert.Equal(0, message.Returned);
        Assert.Equal("", message.EventId);
        Assert.Empty(_f.Log.Entries);

        _f.CreateBus();
        CoreMessageManager.SendMessage("OnPlayerDied", message); // no listener: still handed back
        Assert.Equal(1, message.Returned);
        Assert.Equal("OnPlayerDied", message.EventId);
    }

    /// <summary>
    /// Each listener's failure is caught on its own, so the walk gets from A to B past three
    /// faults. A is still in the call list because a probe records its name before running During.
    /// The null listener leaves two traces, an error line and an exception.
    /// </summary>
    [Fact]
    public void A_failing_or_mismatched_listener_is_logged_and_the_next_one_runs()
    {
        // The throwing, mistyped and null listeners are the faults under test.
        _f.Log.Expect("InvalidOperationException: boom");
        _f.Log.Expect("InvalidCastException: Unable to cast object of type 'Critterfold.Message' to type 'Critterfold.Tests.ThemeTestMessage'.");
        _f.Log.Expect(new Regex("^#Message#  \\(Error\\)  listener is null on Invoke$"));
        _f.Log.Expect("NullReferenceException: The listener of NULL_ has no method");
        var bus = _f.CreateBus();
        var a = P("A");
        a.During = _ => throw new InvalidOperationException("boom");
        CoreMessageManager.AddListener("E", a.On);
        CoreMessageManager.AddListener<ThemeTestMessage>("E", _ => _calls.Add("typed"));
        CoreMessageManager.AddListener("E", (Action<Message>?)null);
        CoreMessageManager.AddListener("E", P("B").On);

        CoreMessageManager.SendMessage("E");

        Assert.Equal(new[] { "A", "B" }, _calls);
        Assert.False(bus.IsDispatching);
        Assert.Equal(new[] { "#Message#  (Error)  listener is null on Invoke" }, _f.Errors);
        Assert.Collection(_f.Exceptions,
            e => Assert.IsType<InvalidOperationException>(e.Exception),
            e => Assert.IsType<InvalidCastException>(e.Exception),
            e => Assert.IsType<NullReferenceException>(e.Exception));
    }

    [Fact]
    public void Typed_forms_key_by_class_name_and_a_typed_listener_takes_subclasses()
    {
        _f.CreateBus();
        ThemeTestMessage? got = null;
        CoreMessageManager.AddListener<ThemeTestMessage>(m => got = m);
        // Registering under the bare class name as a string joins the same key as the typed form,
        // so one send reaches both. The key has no namespace in it.
        CoreMessageManager.AddListener<Message>("ThemeTestMessage", P("any").On);
        var sent = new ThemeTestMessage();
        CoreMessageManager.SendMessage(sent);
        Assert.Same(sent, got);
        Assert.Equal(new[] { "any" }, _calls);
        Assert.Equal("ThemeTestMessage", CoreMessageManager.GetTypeName(typeof(ThemeTestMessage)));
    }

    [Fact]
    public void A_one_shot_fires_once_and_its_handle_removes_it_early()
    {
        _f.CreateBus();
        int fired = 0, early = 0;
        CoreMessageManager.OnMessage<ThemeTestMessage>(_ => fired++);
        var handle = CoreMessageManager.OnTaggedMessage<WindowTestMessage>("UI_Window_Main", _ => early++);
        // The handle has to be given back with the tag it was registered under. No delivery is
        // running, so the removal takes effect at once and early stays 0.
        CoreMessageManager.RemoveListener(handle, "UI_Window_Main");
        for (int i = 0; i < 3; i++)
        {
            CoreMessageManager.SendMessage(new ThemeTestMessage());
            CoreMessageManager.SendTaggedMessage(new WindowTestMessage("UI_Window_Main"));
        }
        Assert.Equal((1, 0), (fired, early));
        // The one-shot removes itself during the first pass of the loop; the later sends apply
        // whatever that delivery queued, so none is left to count.
        Assert.Equal(0, Live("ThemeTestMessage") + Live("WindowTestMessage"));
    }

    [Fact]
    public void A_one_shot_whose_callback_sends_its_own_message_again_still_fires_once()
    {
        _f.CreateBus();
        int fired = 0;
        // Bounded, so a one-shot that fires again shows as a count rather than endless recursion.
        CoreMessageManager.OnMessage<ThemeTestMessage>(_ =>
        {
            if (++fired < 3) CoreMessageManager.SendMessage(new ThemeTestMessage());
        });
        // The nested send happens while the callback is still running, so the one-shot has to be
        // spent before its callback starts. Otherwise fired would climb to 3.
        CoreMessageManager.SendMessage(new ThemeTestMessage());
        CoreMessageManager.SendMessage(new ThemeTestMessage());
        Assert.Equal(1, fired);
        Assert.Equal(0, Live("ThemeTestMessage"));
    }

    [Fact]
    public void Only_the_first_of_either_one_shot_runs()
    {
        _f.CreateBus();
        CoreMessageManager.OnEitherMessage<ThemeTestMessage, SwimTestMessage>(_ => _calls.Add("theme"), _ => _calls.Add("swim"));
        // The swim message uses up the pair, so the theme listener must go as well although its
        // own message never came. The two sends that follow would expose either one if it were
        // left behind.
        CoreMessageManager.SendMessage(new SwimTestMessage());
        CoreMessageManager.SendMessage(new ThemeTestMessage());
        CoreMessageManager.SendMessage(new SwimTestMessage());
        Assert.Equal(new[] { "swim" }, _calls);
        Assert.Equal(0, Live("ThemeTestMessage") + Live("SwimTestMessage"));
    }

    [Fact]
    public void Either_one_shots_in_the_same_delivery_still_run_once()
    {
        _f.CreateBus();
        // Both halves listen to E, one untagged and one with tag t, so a single tagged send
        // reaches both in one walk. Removing the second half from within the first would only be
        // queued, so something more than removal has to keep it quiet.
        CoreMessageManager.OnEitherTaggedMessageWithEventID<Message, Message>("E", "", _ => _calls.Add("1"), "E", "t", _ => _calls.Add("2"));
        CoreMessageManager.SendTaggedMessage("E", new TaggedMessage("t"));
        CoreMessageManager.SendTaggedMessage("E", new TaggedMessage("t"));
        Assert.Equal(new[] { "1" }, _calls);
    }

    [Fact]
    public void An_await_with_no_time_left_completes_empty_and_leaves_no_listener()
    {
        _f.CreateBus();
        // A zero time-out is settled within the call, so the task can be checked without stepping
        // a frame.
        var task = CoreMessageManager.AwaitTaggedMessage<WindowTestMessage>("UI_Window_Main", 0);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Null(BusFixture.ResultOf(task));
        Assert.Equal(0, Live("WindowTestMessage"));
    }

    [Fact]
    public void An_await_completes_with_the_message_on_the_main_thread_or_empty_after_its_time_out()
    {
        _f.OnMainThread();
        _f.CreateBus();
        // These time-outs are in milliseconds, unlike the seconds AsyncUtils takes. At 5000 the
        // wait outlasts the 3000 that StepUntil allows, so only the message can complete it in
        // time.
        var got = CoreMessageManager.AwaitMessage<ThemeTestMessage>(5000);
        var sent = new ThemeTestMessage();
        CoreMessageManager.SendMessage(sent);
        _f.StepUntil(() => got.IsCompleted);
        Assert.Same(sent, BusFixture.ResultOf(got));

        var watch = System.Diagnostics.Stopwatch.StartNew();
        var late = CoreMessageManager.AwaitMessage<SwimTestMessage>(40);
        _f.StepUntil(() => late.IsCompleted);
        Assert.True(watch.ElapsedMilliseconds >= 40);
        Assert.Null(BusFixture.ResultOf(late));
        Assert.Equal(0, Live("ThemeTestMessage") + Live("SwimTestMessage"));
    }

    [Fact]
    public void Await_any_calls_the_callback_of_the_arriving_id_once()
    {
        _f.OnMainThread();
        _f.CreateBus();
        // The three arrays are read in parallel, tags first: index 0 is untagged A with callback
        // a, index 1 is B under tag t with callback b. Sending B with tag t therefore runs b, and
        // the A sent afterwards finds the wait already used up.
        var task = CoreMessageManager.AwaitAnyTaggedMessage(new[] { "", "t" }, new[] { "A", "B" },
            new Action<Message>[] { _ => _calls.Add("a"), _ => _calls.Add("b") }, 5000);
        CoreMessageManager.SendTaggedMessage("B", new TaggedMessage("t"));
        CoreMessageManager.SendMessage("A");
        _f.StepUntil(() => task.IsCompleted);
        Assert.Equal(new[] { "b" }, _calls);
        Assert.Equal(0, Live("A") + Live("B"));
    }

    /// <summary>
    /// B is sent while the callback for A is still running, so its listener may not have been
    /// removed yet. The wait must count as answered before the callback runs, or b would be
    /// recorded too.
    /// </summary>
    [Fact]
    public void Await_any_ignores_an_awaited_id_that_its_own_callback_sends()
    {
        _f.OnMainThread();
        _f.CreateBus();
        var task = CoreMessageManager.AwaitAnyMessage(new[] { "A", "B" }, new Action<Message>[]
        {
            _ =>
            {
                _calls.Add("a");
                CoreMessageManager.SendMessage("B");
            },
            _ => _calls.Add("b"),
        }, 5000);
        CoreMessageManager.SendMessage("A");
        _f.StepUntil(() => task.IsCompleted);
        // The next send applies the removals deferred by the first delivery.
        CoreMessageManager.SendMessage("A");
        Assert.Equal(new[] { "a" }, _calls);
        Assert.Equal(0, Live("A") + Live("B"));
    }

    /// <summary>
    /// The result is a display name, an underscore and the tag, with the underscore kept when the
    /// tag is empty. Some ids show under another name, and an id without one shows as NULL, which
    /// is why errors about E read NULL_. The lookup is case-sensitive, as the lower-case
    /// onloadingstart shows.
    /// </summary>
    [Theory]
    [InlineData("OnLoadingUIClosed", "", "OnLoadingUIClosed_")]
    [InlineData("LoadingScreenOpen", "", "LoadingScreenOpened_")]
    [InlineData("PopupAndResetCore", "w", "PopupAndCallback_w")]
    [InlineData("OnRunStarted", "x", "NULL_x")]
    [InlineData("onloadingstart", "", "NULL_")]
    public void Display_names(string id, string tag, string expected) =>
        Assert.Equal(expected, CoreMessageManager.GetTaggedName(id, tag));
}
