/*
 * Follows single windows through Closed, Opening, Open and Closing, and checks at which frame or
 * within which call a change happens. Load opens a window and returns it as soon as it is handed
 * over, so one with tweens is usually still Opening at that point and the test steps frames from
 * there. Frames run at 60 to the second, so a 0.5 second tween lasts about 30 steps, and the step
 * counts and ranges are chosen around that. Heard collects messages from the load onwards, so
 * tests clear it when only later ones matter.
 */
using Critterfold.Engine.UI;

namespace Critterfold.Tests.UI;

/// <summary>The window's state machine frame by frame, with its tween groups, events, messages and back action.</summary>
public sealed class WindowStateTests : WindowFixture
{
    /// <summary>
    /// Without tweens there is nothing to wait for, so no frame is stepped anywhere in this test: a
    /// state change that slipped into a later frame would fail it.
    /// </summary>
    [Fact]
    public void A_window_without_tweens_opens_and_closes_within_the_calls_and_its_messages_carry_its_class_as_tag()
    {
        Serve("Plain", Template<TestWindow>("Plain", w => w.Configure(destroyOnClose: false)));
        var window = Load<TestWindow>("Plain");
        var events = new List<string>();
        var tagged = new List<string>();
        var otherTag = new List<string>();
        // These listeners are added after the load has sent its first Opened message, so they can
        // only hear the reopening. That is why one entry is expected here while Heard has two.
        CoreMessageManager.AddListener<WindowOpenedMessage>(m => tagged.Add("Opened"), nameof(TestWindow));
        CoreMessageManager.AddListener<WindowOpenedMessage>(m => otherTag.Add("Opened"), nameof(OtherWindow));
        window.OnOpenCompleteEvent.AddListener(w => events.Add("open complete " + w.CurrentState));
        window.OnCloseEvent.AddListener(w => events.Add("close " + w.CurrentState));

        // The load opened it already: both messages came within that call.
        Assert.Equal(UI_Window.WindowState.Open, window.CurrentState);
        Assert.Equal(new[] { "Opened TestWindow", "OpenComplete TestWindow" }, Heard);

        window.Close(false, true);
        Assert.Equal(UI_Window.WindowState.Closed, window.CurrentState);
        window.Open(false, true);
        Assert.Equal(UI_Window.WindowState.Open, window.CurrentState);

        Assert.Equal(new[] { "Opened TestWindow", "OpenComplete TestWindow", "Closed TestWindow", "CloseComplete TestWindow",
            "Opened TestWindow", "OpenComplete TestWindow" }, Heard);
        // The close event is raised while the state is still Closing, but the open-complete event
        // comes after the state has become Open. Handlers that read CurrentState depend on this
        // difference.
        Assert.Equal(new[] { "close Closing", "open complete Open" }, events);
        Assert.Equal(new[] { "Opened" }, tagged);
        Assert.Empty(otherTag);
    }

    /// <summary>
    /// A tween is given as group, duration and delay, and the two numbers index the open list
    /// followed by the close list. In the second row the sums are 1.0, 0.8 and 0.9, so tween 0 is
    /// the open reference, but duration minus delay gives 0, 0.8 and 0.5, so tween 1 is the close
    /// reference. In the last row the close sums are 0.5, 0.4 and 0.55, so the third close tween
    /// wins, which is index 3 after the one open tween.
    /// </summary>
    public static TheoryData<(string, float, float)[], (string, float, float)[]?, int, int> LongestTweens => new()
    {
        // Equal duration + delay: the first wins; with no delay it is also the close reference.
        { new[] { ("G", 1f, 0f), ("G", 0.5f, 0.5f) }, null, 0, 0 },
        // The longest open tween has a delay: the close waits for the greatest duration minus delay.
        { new[] { ("G", 0.5f, 0.5f), ("G", 0.8f, 0f), ("G", 0.7f, 0.2f) }, null, 0, 1 },
        // A strictly greater sum replaces the choice.
        { new[] { ("G", 0.2f, 0f), ("G", 0.3f, 0.1f) }, null, 1, 1 },
        // A separate close group is measured by duration plus delay.
        { new[] { ("G", 0.4f, 0f) }, new[] { ("C", 0.3f, 0.2f), ("C", 0.4f, 0f), ("C", 0.1f, 0.45f) }, 0, 3 },
    };

    [Theory]
    [MemberData(nameof(LongestTweens))]
    public void The_reference_tweens_are_chosen_by_duration_and_delay((string, float, float)[] open, (string, float, float)[]? close,
        int openIndex, int closeIndex)
    {
        var all = open.Concat(close ?? Array.Empty<(string, float, float)>()).ToArray();
        Serve("Measured", Template<TestWindow>("Measured", w => w.Configure("G", close == null ? "" : "C"), all));
        var window = Load<TestWindow>("Measured");
        // Looking up G before C rebuilds the order in which the template was given its tweens, so
        // the expected indexes apply. When close is null there is no C tween, and the close
        // reference has to be found among the G ones.
        var tweens = Critterfold.Engine.Tweening.TweenManager.TweensById("G").Concat(Critterfold.Engine.Tweening.TweenManager.TweensById("C")).ToList();

        Assert.Same(tweens[openIndex], window.LongestOpen);
        Assert.Same(tweens[closeIndex], window.LongestClose);
    }

    [Fact]
    public void An_animated_window_stays_opening_for_its_longest_open_tween_in_real_time_even_with_time_stopped()
    {
        Serve("Anim", Template<TestWindow>("Anim", w => w.Configure("A_Open", ""), ("A_Open", 0.5f, 0f)));
        // Set before the load, so the whole opening runs with game time stopped. The template's
        // tweens ignore the time scale, and the window's own wait must do so too or it would never
        // become Open.
        Time.timeScale = 0f;
        var window = Load<TestWindow>("Anim");
        var scaled = window.transform.GetChild(0);

        Assert.Equal(UI_Window.WindowState.Opening, window.CurrentState);
        Assert.Equal(new[] { "Opened TestWindow" }, Heard);
        Host.Step(20);
        Assert.Equal(UI_Window.WindowState.Opening, window.CurrentState);
        // 20 frames are a third of a second, two thirds of the way from scale 1 to 2, so about
        // 1.67. The wide range leaves room for a few frames of offset.
        Assert.InRange(scaled.localScale.X, 1.3f, 1.9f);
        Assert.True(Host.StepUntil(() => window.IsOpen, 30));
        Assert.Equal(2f, scaled.localScale.X, 3);
        Assert.Same(window, CoreWindowManager.GetFocusedWindow());

        // The close plays the open group backwards from where it stands.
        window.Close(false, true);
        Assert.Equal(UI_Window.WindowState.Closing, window.CurrentState);
        Host.Step(10);
        // Ten frames back from 2 at the same speed also gives about 1.67. A close that jumped to
        // the start would already be at 1.
        Assert.InRange(scaled.localScale.X, 1.2f, 1.9f);
        // About 20 frames of the backward run remain. The window uses the default destroyOnClose,
        // so the end of the close also destroys it and removes it from the registry.
        Assert.True(Host.StepUntil(() => !window.IsAlive(), 40));
        Assert.Null(CoreWindowManager.GetWindow("Anim"));
        Time.timeScale = 1f;
    }

    /// <summary>
    /// Skipping the animation affects only what is seen. The scale is 2 at once, but the state
    /// stays Opening for the full half second, so callers can't treat such a window as open
    /// straight away.
    /// </summary>
    [Fact]
    public void A_window_opened_without_animation_jumps_its_tweens_to_the_end_but_still_waits_their_length()
    {
        Serve("Instant", Template<TestWindow>("Instant", w => w.Configure("I_Open", ""), ("I_Open", 0.5f, 0f)));
        var window = Load<TestWindow>("Instant", animate: false);

        Assert.Equal(2f, window.transform.GetChild(0).localScale.X, 3);
        Assert.Equal(UI_Window.WindowState.Opening, window.CurrentState);
        Host.Step(20);
        Assert.True(window.IsOpening);
        Assert.True(Host.StepUntil(() => window.IsOpen, 20));
    }

    /// <summary>
    /// The delay leaves a gap in which the window is Opening but its tween hasn't started. Closing
    /// in that gap finishes within the call, without playing the half-second D_Close tween.
    /// </summary>
    [Fact]
    public void Closing_before_a_delayed_open_animation_ran_completes_at_once_and_reopening_a_closing_window_replays_the_open()
    {
        Serve("Delayed", Template<TestWindow>("Delayed", w => w.Configure("D_Open", "D_Close", destroyOnClose: false, delayOpen: true),
            ("D_Open", 0.5f, 0f), ("D_Close", 0.5f, 0f)));
        var window = Load<TestWindow>("Delayed");
        Assert.True(window.OpenAnimationIsDelaying);

        window.Close(false, true);
        Assert.Equal(UI_Window.WindowState.Closed, window.CurrentState);
        Assert.False(window.gameObject.activeSelf);

        window.Open(false, true);
        Assert.True(Host.StepUntil(() => window.IsOpen, 60));
        window.Close(false, true);
        Host.Step(10);
        var closeTween = window.LongestClose!;
        Assert.True(closeTween.IsPlaying());
        // Ten frames into the close, reopening must stop the close tween where it stands. Its
        // elapsed time is read here and compared ten frames later, so a tween that kept running
        // would be caught.
        window.Open(false, true);
        float pausedAt = closeTween.Elapsed();
        Assert.False(closeTween.IsPlaying());
        Host.Step(3);
        // The open tween had already run to 0.5 seconds, so a value under 0.2 after three frames
        // can only come from a fresh start and not from resuming at the end.
        Assert.True(window.LongestOpen!.Elapsed() < 0.2f, "the open group starts over");
        Host.Step(7);
        Assert.Equal(pausedAt, closeTween.Elapsed());
        Assert.True(Host.StepUntil(() => window.IsOpen, 60));
    }

    /// <summary>
    /// Handlers form a stack, and Back reaches the top one. Back and Custom give a count of 2,
    /// while NoBack adds nothing although it is opened last, so the key would still go to Custom.
    /// </summary>
    [Fact]
    public void The_back_action_is_ignored_while_the_window_moves_and_does_what_the_behaviour_says()
    {
        Serve("Back", Template<TestWindow>("Back", w => w.Configure("B_Open", ""), ("B_Open", 0.3f, 0f)));
        Serve("Custom", Template<OtherWindow>("Custom", w => w.Configure(back: UI_Window.BackButtonBehavior.Custom)));
        Serve("NoBack", Template<TestWindow>("NoBack", w => w.Configure(back: UI_Window.BackButtonBehavior.None)));

        var window = Load<TestWindow>("Back");
        int events = 0;
        window.BackEvent.AddListener(_ => events++);
        Assert.True(window.IsOpening);
        BackButtonHandler.Back();
        // The 0.3 second opening is still running, so neither the hook nor the event fires: the
        // press is swallowed and not saved for later.
        Assert.Equal((0, 0), (window.backHooks, events));
        Assert.True(Host.StepUntil(() => window.IsOpen, 40));

        var custom = Load<OtherWindow>("Custom");
        Assert.Equal(2, BackButtonHandler.Count);
        BackButtonHandler.Back();
        // Custom runs the hook but leaves the window open, so closing it is left to the window's
        // own code.
        Assert.Equal(1, custom.backHooks);
        Assert.True(custom.IsOpen);

        var none = Load<TestWindow>("NoBack");
        Assert.Equal(2, BackButtonHandler.Count);
        Assert.NotEqual(BackButtonHandler.Peek, (Action)none.BackButtonPressed);

        // The custom window closes by other means; the first one's Close behaviour closes it on the back key.
        custom.CloseInstant();
        Assert.Equal(1, BackButtonHandler.Count);
        BackButtonHandler.Back();
        Assert.Equal((1, 1), (window.backHooks, events));
        Assert.True(window.IsClosing);
        // The close takes another 0.3 seconds, and a second press during it must not run the hook
        // again.
        BackButtonHandler.Back();
        Assert.Equal(1, window.backHooks);
    }

    [Fact]
    public void A_window_kept_on_close_stays_registered_and_a_destroyed_open_one_still_sends_both_close_messages()
    {
        Serve("Kept", Template<TestWindow>("Kept", w => w.Configure(destroyOnClose: false)));
        Serve("Gone", Template<OtherWindow>("Gone"));
        var kept = Load<TestWindow>("Kept");
        var gone = Load<OtherWindow>("Gone");

        kept.Close(false, true);
        Assert.False(kept.gameObject.activeSelf);
        Assert.Same(kept, CoreWindowManager.GetWindow("Kept"));
        // Loading a kept window again reopens the same instance from the registry, so the bundle
        // was opened only once.
        Assert.Same(kept, Load<TestWindow>("Kept"));
        Assert.Single(BundleLoads, p => p.EndsWith("Kept", StringComparison.Ordinal));

        Heard.Clear();
        Object.Destroy(gone.gameObject);
        // Destroy takes effect at the end of the frame, so the close messages can only be expected
        // after a step.
        Host.Step();
        Assert.Equal(new[] { "Closed OtherWindow", "CloseComplete OtherWindow" }, Heard);
        Assert.Null(CoreWindowManager.GetWindow("Gone"));
        // Kept was reopened after Gone and so holds the focus. Removing Gone from beneath it must
        // not take that away.
        Assert.Same(kept, CoreWindowManager.GetFocusedWindow());
    }

    /// <summary>
    /// An exception in OnOpen is caught and logged, and the window is still handed to the caller,
    /// only in state Closed. Load returning at all shows that the failure doesn't stop the
    /// callback.
    /// </summary>
    [Fact]
    public void A_failing_open_step_is_logged_and_show_and_hide_report_missing_parts_but_still_send()
    {
        LogLines.Expect("Error during window OnOpen: System.InvalidOperationException: open failed");
        LogLines.Expect("No Canvas assigned to Broken! Cannot show properly");
        LogLines.Expect("No Graphic Raycaster assigned to Broken! Cannot show properly");
        LogLines.Expect("No Canvas assigned to Broken! Cannot hide properly");
        LogLines.Expect("No Graphic Raycaster assigned to Broken! Cannot hide properly");
        Serve("Broken", Template<TestWindow>("Broken", w => w.throwOnOpen = true));
        var window = Load<TestWindow>("Broken");
        Assert.Contains(Errors, e => e.StartsWith("Error during window OnOpen: System.InvalidOperationException: open failed", StringComparison.Ordinal));
        Assert.Equal(UI_Window.WindowState.Closed, window.CurrentState);

        Heard.Clear();
        window.Show();
        window.Hide();
        // Neither part is assigned yet, so nothing can be switched on or off, but the messages are
        // sent all the same: hearing Shown doesn't prove that anything is visible.
        Assert.Equal(new[] { "Shown TestWindow", "Hidden TestWindow" }, Heard);
        Assert.Contains("No Canvas assigned to Broken! Cannot show properly", Errors);
        Assert.Contains("No Graphic Raycaster assigned to Broken! Cannot hide properly", Errors);

        var canvas = window.gameObject.AddComponent<Canvas>();
        var raycaster = window.gameObject.AddComponent<GraphicRaycaster>();
        // With both parts supplied, Hide and Show switch them as a pair. Were the raycaster left
        // on, a hidden window could still take taps.
        window.SetCanvas(canvas, raycaster);
        window.Hide();
        Assert.False(canvas.enabled || raycaster.enabled);
        window.Show();
        Assert.True(canvas.enabled && raycaster.enabled);
    }
}
