/*
 * Drives the static CoreWindowManager through whole frames and checks what callers can see of it:
 * window states, callbacks, bundle opens, heard messages and error lines. A test ships templates
 * under their IDs, asks the manager for them, and steps Host until the load or the queue has moved
 * on, because a window that isn't registered arrives only after its bundle does. Tests that
 * provoke errors name the lines through LogLines.Expect before the call that logs them. The
 * registry, queue and focus stack are shared static state, so the order of opens, closes and steps
 * inside a test is part of what it proves.
 */
using System.Text.RegularExpressions;
namespace Critterfold.Tests.UI;

/// <summary>The window manager's registry, direct loads, priority queue and focus stack.</summary>
public sealed class WindowManagerTests : WindowFixture
{
    /// <summary>
    /// An enum cast isn't range-checked in C#, so this lets a test hand the queue numbers that its
    /// enum doesn't name, such as -1 or 21.
    /// </summary>
    private static CoreWindowManager.QueuePriority P(int p) => (CoreWindowManager.QueuePriority)p;

    /// <summary>
    /// The held download keeps the first request pending, so the second one certainly meets a load
    /// in progress. Served normally, the window might already be registered by then, and the second
    /// call would take the path for an open window instead.
    /// </summary>
    [Fact]
    public void Two_opens_of_one_unregistered_window_in_a_frame_load_it_once_and_the_second_request_is_refused()
    {
        LogLines.Expect("Window already loading: Twice");
        var held = ServeHeld("Twice", Template<TestWindow>("Twice").gameObject);
        var got = new List<string>();
        bool failed = false;
        CoreWindowManager.OpenWindow<TestWindow>("Twice", w => got.Add("first " + w.CurrentState), true);
        CoreWindowManager.OpenWindow<TestWindow>("Twice", w => got.Add("second"), true, () => failed = true);
        Host.Step();
        // While the download is held, the ID counts as taken although no window can be looked up
        // yet. Code that tests only GetWindow for null would miss this state.
        Assert.True(CoreWindowManager.ExistsOrIsLoading("Twice"));
        Assert.Null(CoreWindowManager.GetWindow("Twice"));
        Assert.True(Root.IsInputBlocked);

        held.Release();
        // The released download arrives off the main thread; its stall time counts game time, so frames keep to real time.
        Assert.True(Host.StepUntilInRealTime(() => got.Count > 0, 10));
        // The wait above ends at the first callback. These extra frames give a wrongly accepted
        // second request time to add its own entry, instance or bundle open before the checks
        // below count them.
        Host.Step(3);
        Assert.Equal(new[] { "first Open" }, got);
        Assert.Contains("Window already loading: Twice", Errors);
        Assert.True(failed, "the refused request hears that it gets nothing");
        Assert.Single(BundleLoads);
        Assert.Single(Object.FindObjectsOfType<TestWindow>());
        Assert.False(Root.IsInputBlocked);
        Assert.Same(Root.WindowCanvas!.transform, CoreWindowManager.GetWindow("Twice")!.transform.parent);
    }

    /// <summary>
    /// The level is one that isn't registered, so the load ends with the expected error line. What
    /// matters here is only the stretch during which IsLoading is true.
    /// </summary>
    [Fact]
    public void A_direct_open_during_a_level_load_waits_for_the_load_to_finish()
    {
        LogLines.Expect("Scene 'Main_Menu' couldn't be loaded because it has not been registered");
        Serve("During", Template<TestWindow>("During"));
        var loading = LoadingManager.instance!;
        GCR.instance!.StartCoroutine(loading.LoadLevel("Main_Menu", new List<string>()));
        Assert.True(CoreLoadingManager.IsLoading);

        TestWindow? got = null;
        CoreWindowManager.OpenWindow<TestWindow>("During", w => got = w);
        while (CoreLoadingManager.IsLoading)
        {
            // Checks bundle opens and not just the callback: a window fetched early but handed
            // over late would leave got null and still break the rule. The check comes before the
            // step, so the frame in which loading ends isn't judged.
            Assert.Empty(BundleLoads);
            Host.Step();
        }
        Assert.True(Host.StepUntil(() => got != null, 10));
    }

    /// <summary>
    /// The two paths call back at different moments. A direct open reports a window that is already
    /// Open, since this template has no tweens to wait for, while a queued one reports it still
    /// Closed. A queue callback may therefore prepare the window but can't rely on it being open.
    /// </summary>
    [Fact]
    public void A_direct_open_calls_back_after_the_open_and_a_queued_one_before_it()
    {
        Serve("Direct", Template<TestWindow>("Direct", w => w.Configure(destroyOnClose: false)));
        Serve("Queued", Template<OtherWindow>("Queued", w => w.Configure(destroyOnClose: false)));
        var states = new List<string>();
        var direct = Load<TestWindow>("Direct", w => states.Add("direct " + w.CurrentState));
        CoreWindowManager.QueueWindow<OtherWindow>("Queued", CoreWindowManager.QueuePriority.Low, w => states.Add("queued " + w.CurrentState), true);
        // Waits on IsOpen and not on the callback, because the queued callback runs before the
        // open and would end the wait too early.
        Assert.True(Host.StepUntil(() => CoreWindowManager.GetWindow<OtherWindow>("Queued") is { IsOpen: true }, 10));

        // Opening one that is open already leaves it open and visible, in front, and still calls back.
        direct.transform.SetAsFirstSibling();
        // No frame is stepped before the checks that follow, so the move to the front and the
        // callback must both happen within this call. The window was put first among its siblings
        // above, so ending up last can't be a leftover.
        CoreWindowManager.OpenWindow<TestWindow>("Direct", w => states.Add("again " + w.CurrentState), true);
        Assert.True(direct.gameObject.activeInHierarchy);
        Assert.Equal(direct.transform.parent!.childCount - 1, direct.transform.GetSiblingIndex());

        Assert.Equal(new[] { "direct Open", "queued Closed", "again Open" }, states);
    }

    /// <summary>
    /// Low1 opens on an idle queue and Medium opens over it because it ranks higher. Low2 and Low3
    /// only equal Low1, so they wait their turn. The list therefore grows in the order Low1,
    /// Medium, Low2, Low3, at indexes 0 to 3, and the frame stored with an entry shows when its
    /// turn came.
    /// </summary>
    [Fact]
    public void The_queue_opens_higher_priorities_over_lower_ones_and_the_rest_in_turn_one_frame_after_each_close()
    {
        // Loaded and closed beforehand, so each opens within the frame its turn comes.
        foreach (var id in new[] { "Low1", "Low2", "Medium", "Low3" })
        {
            // Keeping the windows on close leaves them registered, so queueing them later needs no
            // load. With a load in between, the frame comparisons below would measure the bundle
            // and not the queue.
            Serve(id, Template<TestWindow>(id, w => w.Configure(destroyOnClose: false)));
            Load<TestWindow>(id).CloseInstant();
        }
        var opened = new List<(string Id, int Frame)>();
        // The queue calls back just before it opens the window, so the recorded frame is the one
        // in which the turn came.
        void Queue(string id, CoreWindowManager.QueuePriority p) =>
            CoreWindowManager.QueueWindow<TestWindow>(id, p, w => opened.Add((id, Time.frameCount)), true);
        TestWindow W(string id) => CoreWindowManager.GetWindow<TestWindow>(id)!;

        Queue("Low1", CoreWindowManager.QueuePriority.Low);
        Assert.True(Host.StepUntil(() => opened.Count == 1, 10));
        Queue("Medium", CoreWindowManager.QueuePriority.Medium);
        Queue("Low2", CoreWindowManager.QueuePriority.Low);
        Queue("Low3", CoreWindowManager.QueuePriority.Low);
        Assert.True(Host.StepUntil(() => opened.Count == 2, 10));
        Assert.Equal("Medium", opened[1].Id);
        Assert.True(W("Low1").IsOpen && W("Medium").IsOpen);

        // Low1 closing frees nothing while Medium, above it, is open.
        W("Low1").CloseInstant();
        // Five frames are well past the one-frame wait that follows a close, so a count still at 2
        // means the queue is blocked and not merely late.
        Host.Step(5);
        Assert.Equal(2, opened.Count);

        // The next one opens when a one-frame waiter started with the close fires, never within the close itself.
        int OneFrameAfter(string id)
        {
            W(id).CloseInstant();
            int waiterFrame = -1;
            // Started right after the close, this waiter runs alongside the queue's own. Comparing
            // against the frame in which it really fires avoids assuming how the controller counts
            // a wait of one frame.
            QF.Waiters.WaitController.DoAfterFrames(1, () => waiterFrame = Time.frameCount);
            Assert.True(Host.StepUntil(() => waiterFrame >= 0, 10));
            return waiterFrame;
        }
        int frame = OneFrameAfter("Medium");
        Assert.Equal(("Low2", frame), opened[2]);
        // Low3 has the same priority as the open Low2, so it must stay queued however many frames
        // pass. Only Low2's close lets it through.
        Host.Step(5);
        Assert.Equal(3, opened.Count);
        frame = OneFrameAfter("Low2");
        Assert.Equal(("Low3", frame), opened[3]);
    }

    /// <summary>
    /// A failed load isn't a close, so it doesn't advance the queue. Behind stays pending until
    /// another window has opened and closed, which is why the test brings in Later to set things
    /// moving again.
    /// </summary>
    [Fact]
    public void A_queued_window_that_fails_to_load_is_dropped_and_the_requests_behind_it_wait_for_the_next_close()
    {
        LogLines.Expect("#Bundle#  (Error) Unable to load asset UI/Windows/Broken from bundle");
        LogLines.Expect("Unable to load bundled window: Broken");
        ServeBroken("Broken");
        Serve("Behind", Template<TestWindow>("Behind"));
        Serve("Later", Template<OtherWindow>("Later"));
        int behind = 0;
        CoreWindowManager.QueueWindow("Broken", CoreWindowManager.QueuePriority.Medium);
        // No frame has been stepped yet, and the ID is already free: a failed load must not leave
        // it marked as loading, or later requests for it would be refused.
        Assert.False(CoreWindowManager.ExistsOrIsLoading("Broken"));
        CoreWindowManager.QueueWindow<TestWindow>("Behind", CoreWindowManager.QueuePriority.Low, _ => behind++, true);
        Host.Step(10);
        Assert.Contains("Unable to load bundled window: Broken", Errors);
        Assert.Equal(0, behind);

        // High outranks the waiting Low request, so Later opens at once even though Behind was
        // queued first. Its close is then the event that finally gives Behind its turn.
        CoreWindowManager.QueueWindow<OtherWindow>("Later", CoreWindowManager.QueuePriority.High, null, true);
        Assert.True(Host.StepUntil(() => CoreWindowManager.GetWindow("Later") is { IsOpen: true }, 10));
        CoreWindowManager.CloseWindow("Later", false);
        Assert.True(Host.StepUntil(() => behind == 1, 10));
    }

    /// <summary>
    /// -1 and 21 are the nearest values outside the accepted range of 0 to 20, so an off-by-one at
    /// either end would let one of them through.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(21)]
    public void A_priority_outside_the_queue_is_refused_with_a_line(int priority)
    {
        LogLines.Expect("Queue priority " + priority.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is outside 0-20; Odd is not queued");
        Serve("Odd", Template<TestWindow>("Odd"));
        CoreWindowManager.QueueWindow("Odd", P(priority));
        Host.Step(5);
        // No bundle was opened, so the priority is checked before any loading starts, and a
        // refused request costs nothing.
        Assert.Empty(BundleLoads);
        Assert.Contains(Errors, e => e.StartsWith("Queue priority " + priority + " is outside 0-20", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers two ways to fail: Empty has no manifest row, so nothing can be fetched, while Wrong
    /// arrives but holds an OtherWindow where UI_Window_OkPopup was asked for. Both must end in the
    /// same three lines and in the failure callback.
    /// </summary>
    [Fact]
    public void A_failed_direct_load_logs_each_step_unblocks_input_and_calls_only_the_failure_callback()
    {
        // The pattern is anchored at both ends and lists whole lines, so unrelated errors aren't
        // covered. The two manifest lines are allowed for Empty alone, because Wrong does have a
        // manifest row.
        LogLines.Expect(new Regex(@"^(#Bundle#  \(Error\) Can't find manifestdef for UI/Windows/Empty|Unable to find manifest def with path: UI/Windows/Empty|Unable to load bundled window: (Empty|Wrong)|Window is NULL: (Empty|Wrong)|loadedWindow is null (Empty|Wrong))$"));
        Serve("Wrong", Template<OtherWindow>("Wrong"));
        Serve("Empty", (GameObject?)null);
        int opened = 0, failed = 0;
        CoreWindowManager.OpenWindow<TestWindow>("Empty", _ => opened++, true, () => failed++);
        // The template carries another window class than the one asked for.
        CoreWindowManager.OpenWindow<UI_Window_OkPopup>("Wrong", _ => opened++, true, () => failed++);
        Host.Step(10);

        // Two failures and no success: the failure callback ran once for each request, and neither
        // caller was handed a null or mistyped window.
        Assert.Equal((0, 2), (opened, failed));
        foreach (var id in new[] { "Empty", "Wrong" })
        {
            Assert.Contains("Unable to load bundled window: " + id, Errors);
            Assert.Contains("Window is NULL: " + id, Errors);
            Assert.Contains("loadedWindow is null " + id, Errors);
        }
        Assert.False(Root.IsInputBlocked);
        // A window of the wrong class must not stay in the scene after its load is rejected, since
        // no caller holds a reference with which to close it.
        Assert.Empty(Object.FindObjectsOfType<OtherWindow>());
    }

    /// <summary>
    /// Layers and the exception are told apart by giving the five windows different layers and
    /// comparing their IsOpen values by position: W1, W2, Over, Pop, Rec.
    /// </summary>
    [Fact]
    public void Closing_by_id_instant_reruns_the_close_step_and_close_all_spares_the_ignored_layers_and_the_exception()
    {
        Serve("W1", Template<TestWindow>("W1", w => w.Configure(destroyOnClose: false)));
        Serve("W2", Template<TestWindow>("W2", w => w.Configure(destroyOnClose: false)));
        Serve("Over", Template<TestWindow>("Over", w => w.Configure(destroyOnClose: false, layer: CoreWindowManager.UILayer.Overlay)));
        Serve("Pop", Template<TestWindow>("Pop", w => w.Configure(destroyOnClose: false, layer: CoreWindowManager.UILayer.Popup)));
        Serve("Rec", Template<TestWindow>("Rec", w => w.Configure(destroyOnClose: false, layer: CoreWindowManager.UILayer.Recording)));
        var w1 = Load<TestWindow>("W1");
        w1.CloseInstant();
        Heard.Clear();
        // W1 is closed already. Passing true sends nothing, but passing false runs the close step
        // again and repeats both messages, so listeners must cope with a close they have heard
        // before.
        CoreWindowManager.CloseWindow("W1", true);
        Assert.Empty(Heard);
        CoreWindowManager.CloseWindow("W1", false);
        Assert.Equal(new[] { "Closed TestWindow", "CloseComplete TestWindow" }, Heard);
        // An ID that was never registered must pass through without throwing.
        CoreWindowManager.CloseWindow("Nobody", false);

        var windows = new[] { "W1", "W2", "Over", "Pop", "Rec" }.Select(id => Load<TestWindow>(id)).ToArray();
        CoreWindowManager.CloseAllWindows(windows[1], inIgnoreWindowLayer: false, inIgnoreOverlayLayer: true, inIgnorePopupLayer: false);
        // W2 survives as the named exception and Over through its layer flag. W1, Pop and Rec have
        // neither, so they close.
        Assert.Equal(new[] { false, true, true, false, false }, windows.Select(w => w.IsOpen));

        // Reopens the whole set, so that the second call starts with all five open and its result
        // doesn't depend on the first.
        foreach (var w in windows) w.Open(false, true);
        CoreWindowManager.CloseAllWindows(null, inIgnoreWindowLayer: true, inIgnoreOverlayLayer: true, inIgnorePopupLayer: true);
        // With all three flags set, Rec still closes: the Recording layer has no flag of its own,
        // so only the exception argument can spare such a window.
        Assert.Equal(new[] { true, true, true, true, false }, windows.Select(w => w.IsOpen));
    }

    /// <summary>
    /// Follows one window through its life by class alone: unknown, loading, open, closed and open
    /// again. Toggle can start a load, whereas show and hide only act on a window that is
    /// registered.
    /// </summary>
    [Fact]
    public void Toggling_opens_an_unregistered_window_and_toggles_a_registered_one_and_show_and_hide_need_it_registered()
    {
        LogLines.Expect(new Regex(@"^(Cannot (hide|show) ToggleWindow\. It probably has not been opened|No (Canvas|Graphic Raycaster) assigned to ToggleWindow! Cannot (hide|show) properly)$"));
        // A window class's ID is its full name without the game's own namespace.
        Assert.Equal("Tests.UI.OtherWindow", CoreWindowManager.GetWindowID<OtherWindow>());
        Assert.Equal("UI_Window_OkPopup", CoreWindowManager.GetWindowID<UI_Window_OkPopup>());
        string id = CoreWindowManager.GetWindowID<ToggleWindow>();
        Assert.Equal("ToggleWindow", id);
        // The template has to be shipped under the computed ID, because the calls below pass only
        // the type and derive the same ID from it.
        Serve(id, Template<ToggleWindow>(id, w => w.Configure(destroyOnClose: false)));
        CoreWindowManager.ShowWindow<ToggleWindow>();
        CoreWindowManager.HideWindow<ToggleWindow>();
        Assert.Contains("Cannot show " + id + ". It probably has not been opened", Errors);
        Assert.Contains("Cannot hide " + id + ". It probably has not been opened", Errors);

        // The first toggle has nothing to return, as the window arrives some frames later. Once it
        // is registered, toggling returns it with the change already made, since it has no tweens
        // to wait for.
        Assert.Null(CoreWindowManager.ToggleWindow<ToggleWindow>());
        Assert.True(Host.StepUntil(() => CoreWindowManager.GetWindow<ToggleWindow>() is { IsOpen: true }, 10));
        var window = CoreWindowManager.ToggleWindow<ToggleWindow>();
        Assert.NotNull(window);
        Assert.Equal(UI_Window.WindowState.Closed, window!.CurrentState);
        Assert.Same(window, CoreWindowManager.ToggleWindow<ToggleWindow>());
        Assert.True(window.IsOpen);

        Heard.Clear();
        CoreWindowManager.HideWindow<ToggleWindow>();
        CoreWindowManager.ShowWindow<ToggleWindow>();
        // The template carries neither a Canvas nor a GraphicRaycaster, so both calls log the
        // missing parts allowed above, yet the messages still go out.
        Assert.Equal(new[] { "Hidden ToggleWindow", "Shown ToggleWindow" }, Heard);
        // The typed lookup treats a window of another class under the ID as not registered.
        Assert.Null(CoreWindowManager.GetWindow<UI_Window_OkPopup>(id));
        // The type check accepts base classes: ToggleWindow derives from TestWindow, so asking for
        // the base finds the same instance.
        Assert.Same(window, CoreWindowManager.GetWindow<TestWindow>(id));
    }

    /// <summary>
    /// Panels are listed from the bottom of the stack to the focused one. A then B gives A, B.
    /// Focusing C with true removes B first, leaving A, C, whereas false would have kept B
    /// underneath.
    /// </summary>
    [Fact]
    public void The_focus_stack_tells_the_old_panel_before_the_new_one_and_replacing_drops_the_focused_panel()
    {
        var a = new GameObject("A").AddComponent<FocusProbe>();
        var b = new GameObject("B").AddComponent<FocusProbe>();
        var c = new GameObject("C").AddComponent<FocusProbe>();
        Journal.Clear();

        CoreWindowManager.FocusPanel(a, false);
        CoreWindowManager.FocusPanel(b, false);
        Assert.True(b.IsFocused);
        CoreWindowManager.FocusPanel(c, true);
        Assert.Equal(new[] { "A.receive", "A.lose", "B.receive", "B.lose", "C.receive" }, Journal.Lines);
        Assert.Equal(new UI_Panel[] { a, c }, CoreWindowManager.FocusStack);

        Journal.Clear();
        // A is already on the stack beneath C and is brought to the top. Defocusing B, which was
        // dropped earlier, writes nothing to the journal, and defocusing A hands focus back to C.
        CoreWindowManager.FocusPanel(a, false);
        CoreWindowManager.DefocusPanel(b);
        CoreWindowManager.DefocusPanel(a);
        Assert.Equal(new[] { "C.lose", "A.receive", "A.lose", "C.receive" }, Journal.Lines);
        Assert.Same(c, CoreWindowManager.GetFocusedWindow());
    }

    [Fact]
    public void On_a_phone_focus_changes_clear_the_selection_but_never_select_a_control()
    {
        // The rest of the test depends on this: it states the platform that the null selections
        // below belong to.
        Assert.True(Application.isMobilePlatform);
        var events = Critterfold.Engine.UI.EventSystem.current!;
        var control = new GameObject("Control");
        var a = new GameObject("A").AddComponent<FocusProbe>();
        // Gives A a control to select, so the null selections below show that the phone rule
        // overrides a real setting and not that there was nothing to select.
        a._selectOnFocus = control;
        var b = new GameObject("B").AddComponent<FocusProbe>();

        CoreWindowManager.FocusPanel(a, false);
        Assert.Null(events.currentSelectedGameObject);
        events.SetSelectedGameObject(control);
        CoreWindowManager.FocusPanel(b, false);
        Assert.Null(events.currentSelectedGameObject);
        // Going back to A is a second chance for its control to be selected, so the rule is
        // checked on regained focus as well as on first focus.
        CoreWindowManager.DefocusPanel(b);
        Assert.True(a.IsFocused);
        Assert.Null(events.currentSelectedGameObject);
    }

    /// <summary>
    /// The reader enumerates the registry without a lock while the main thread adds windows. That
    /// only works if registering replaces the dictionary and leaves the old one alone, because
    /// changing it in place could make the enumeration throw.
    /// </summary>
    [Fact]
    public void Readers_on_another_thread_read_an_unchanging_copy_of_the_registry_while_windows_arrive()
    {
        Serve("First", Template<TestWindow>("First"));
        Load<TestWindow>("First");
        var before = CoreWindowManager.WindowsDict;
        using var stop = new CancellationTokenSource();
        using var reading = new ManualResetEventSlim();
        var reader = Task.Run(() =>
        {
            long seen = 0;
            // The body runs before the first check for cancellation, so at least one full pass is
            // made. With First registered, that pass alone adds 5 to seen, which makes the final
            // check above zero reliable.
            do
            {
                foreach (var entry in CoreWindowManager.WindowsDict) seen += entry.Key.Length;
                reading.Set();
            } while (!stop.IsCancellationRequested);
            return seen;
        });
        // The windows arrive only once the reader is at work.
        Assert.True(reading.Wait(10000));
        for (int i = 0; i < 15; i++)
        {
            Serve("More" + i, Template<TestWindow>("More" + i));
            Load<TestWindow>("More" + i);
        }
        stop.Cancel();
        // If the enumeration threw on the other thread, the exception surfaces here, so this line
        // checks more than the time limit.
        Assert.True(reader.Wait(5000));
        Assert.True(reader.Result > 0);
        // The copy taken before the loads still holds just its one key, while a fresh read gives
        // 16, the first window plus the 15 added in the loop.
        Assert.Equal(new[] { "First" }, before.Keys);
        Assert.Equal(16, CoreWindowManager.WindowsDict.Count);
    }
}
