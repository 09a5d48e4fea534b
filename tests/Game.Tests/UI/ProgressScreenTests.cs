/*
 * Steps a progress overlay through a headless host and checks when it is visible, which look it
 * wears, what its labels hold and when a stalled bar raises a reset. Make builds an overlay from
 * the template and runs its first frames; BarAt continues from there to the bar look with a target
 * set. Each fact then calls the screen directly, lets simulated time pass through Seconds and
 * reads the state back. xUnit makes a new instance of the class for each fact, so the host and the
 * log capture are fresh each time and Dispose takes both down.
 */
using Critterfold.Engine.UI;

namespace Critterfold.Tests.UI;

/// <summary>The progress overlay made from its own template, stepped frame by frame at 60 frames a second.</summary>
public sealed class ProgressScreenTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();

    /// <summary>
    /// The host goes first, so the log capture is still in place while the host shuts down.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// The two frames let the overlay's start run before a fact looks at it. The returned component
    /// may already be destroyed, as it is when another overlay holds the instance.
    /// </summary>
    private UI_ProgressScreen Make()
    {
        var go = Object.Instantiate(UI_ProgressScreen.BuildTemplate("UI_ProgressScreen"));
        go.SetActive(true);
        _host.Step(2);
        return go.GetComponent<UI_ProgressScreen>();
    }

    private void Seconds(float s) => _host.StepSeconds(s);

    [Fact]
    public void It_comes_up_by_itself_and_a_second_one_destroys_itself()
    {
        var screen = Make();
        Assert.Same(screen, UI_ProgressScreen.instance);
        Assert.True(screen.IsVisible);
        Assert.False(screen.IsFading);
        Assert.Equal(1f, screen.mainCanvasGroup!.alpha);
        Assert.True(screen.groupBlocker!.activeInHierarchy);
        Assert.Equal(UI_ProgressScreen.UI_ProgressState.Spinner, screen.State);

        // The first overlay is still alive here, so the new one gives way within Make's two
        // frames. The C# reference outlives the destroyed object, which is why IsAlive is asked
        // instead of comparing with null.
        var second = Make();
        Assert.False(second.IsAlive());
        Assert.Same(screen, UI_ProgressScreen.instance);
    }

    [Fact]
    public void Shown_by_a_caller_in_the_frame_it_was_made_it_stays_shown_after_its_start()
    {
        var go = Object.Instantiate(UI_ProgressScreen.BuildTemplate("UI_ProgressScreen"));
        go.SetActive(true);
        // No frame has run yet, so the instance has to be set by the activation itself. The start
        // that follows in the next frames must neither undo this Show nor count a second one.
        UI_ProgressScreen.instance!.Show();
        _host.Step(2);
        var screen = go.GetComponent<UI_ProgressScreen>();
        Assert.True(screen.IsVisible);
        Assert.True(screen.mainCanvasGroup!.gameObject.activeInHierarchy);
        Assert.Equal(1f, screen.mainCanvasGroup.alpha);
        Assert.Equal(1, screen.shownCount);
    }

    [Fact]
    public void Show_and_hide_act_once_and_the_hide_fades_out_before_resetting()
    {
        var screen = Make();
        int shown = 0, hidden = 0, hideCompleted = 0;
        screen.OnShowEvent.AddListener(() => shown++);
        screen.OnHideEvent.AddListener(() => hidden++);
        screen.OnHideCompleteEvent.AddListener(() => hideCompleted++);
        // The overlay came up visible, so this Show has nothing to change and raises no event.
        screen.Show();
        Assert.Equal(0, shown);

        screen.Hide();
        screen.Hide();
        Assert.Equal(1, hidden);
        // IsVisible drops as soon as the hide begins, while the picture is still fading. Code that
        // needs to know whether anything is on screen has to ask IsVisibleOrFading.
        Assert.True(screen.IsFading && !screen.IsVisible && screen.IsVisibleOrFading);
        Seconds(0.25f);
        Assert.InRange(screen.mainCanvasGroup!.alpha, 0.05f, 0.95f); // part way, whatever the ease
        // The blocker stays up for the whole fade. It goes only with the reset, which is done by
        // 0.25 + 0.35 = 0.6 seconds.
        Assert.True(screen.groupBlocker!.activeInHierarchy);
        Seconds(0.35f);
        Assert.Equal(1, hideCompleted);
        Assert.False(screen.IsVisibleOrFading);
        Assert.False(screen.mainCanvasGroup.gameObject.activeSelf);
        Assert.False(screen.groupBlocker.activeSelf);

        screen.Show();
        screen.Show();
        Assert.Equal(1, shown);
        // Two frames are enough for full alpha, so showing does not take the time that hiding
        // does.
        _host.Step(2);
        Assert.Equal(1f, screen.mainCanvasGroup.alpha);
        Assert.False(screen.IsFading);
    }

    [Fact]
    public void A_value_of_100_soon_after_50_never_shows_the_bar()
    {
        var screen = Make();
        screen.SetProgressBar(50f);
        Seconds(0.3f);
        // The 50 starts a wait of about half a second before the look changes. The 100 arrives at
        // 0.3 seconds and calls that change off, yet the slider still takes the value although its
        // group is inactive.
        screen.SetProgressBar(100f);
        Seconds(1f);
        Assert.Equal(UI_ProgressScreen.UI_ProgressState.Spinner, screen.State);
        Assert.Equal(100f, screen.progressBarSlider!.value);
        Assert.False(screen.progressBarGroup!.activeSelf);
    }

    [Fact]
    public void The_bar_look_comes_half_a_second_after_a_value_and_the_bar_climbs_a_fifth_a_second()
    {
        var screen = Make();
        screen.SetProgressBar(10f);
        // The checks at 0.45 and 0.55 seconds bracket the half-second delay from both sides.
        Seconds(0.45f);
        Assert.Equal(UI_ProgressScreen.UI_ProgressState.Spinner, screen.State);
        Seconds(0.1f);
        Assert.Equal(UI_ProgressScreen.UI_ProgressState.ProgressBar, screen.State);
        // The switch started the bar from nothing; the next value is what it runs to.
        Assert.Equal(0f, screen.progressBarValue);
        Seconds(0.3f);
        Assert.False(screen.spinnerCanvasGroup!.gameObject.activeSelf);
        Assert.True(screen.progressBarGroup!.activeSelf);

        screen.SetProgressBar(60f);
        // The bar climbs 20 of its 100 units a second, so 1.5 seconds bring it to about 30, with a
        // unit either way for frame rounding. The full 60 takes 3 seconds and is exact at 3.1, so
        // the bar stops on its target without overshooting.
        Seconds(1.5f);
        Assert.InRange(screen.progressBarSlider!.value, 29f, 31f);
        Seconds(1.6f);
        Assert.Equal(60f, screen.progressBarSlider.value);
        // A further value inside the range starts no second switch.
        screen.SetProgressBar(70f);
        Seconds(1f);
        Assert.Equal(UI_ProgressScreen.UI_ProgressState.ProgressBar, screen.State);
        Assert.InRange(screen.progressBarSlider.value, 69f, 70f);
    }

    /// <summary>
    /// Setting State directly skips the half-second wait. The target has to come after it, because
    /// the switch starts the bar from zero.
    /// </summary>
    private UI_ProgressScreen BarAt(float inTarget)
    {
        var screen = Make();
        screen.State = UI_ProgressScreen.UI_ProgressState.ProgressBar;
        screen.SetProgressBar(inTarget);
        return screen;
    }

    [Fact]
    public void A_bar_that_stays_put_for_three_minutes_resets_the_core_once_with_a_slow_connection()
    {
        // Both messages are registered before the reset that logs them can happen.
        _log.Expect("RESET: SLOW_INTERNET Error Code: 27 Hanging loading screen.");
        _log.Expect("Reset: SLOW_INTERNET");
        // The reset is observed through this overlay, whose raised list holds the error and code
        // of each one.
        var overlay = new GameObject("UI_Reset").AddComponent<UI_Reset>();
        var screen = BarAt(40f);
        // The bar reaches 40 after about 2 seconds, but the limit counts from when the target was
        // set. Counted from the bar's arrival, the reset would come at 182 seconds and be missed
        // at 181.
        Seconds(179f);
        Assert.Empty(overlay.raised);
        Seconds(2f);
        var (error, code) = Assert.Single(overlay.raised);
        Assert.Equal((SplashError.SLOW_INTERNET, 27), (error, code.Code));
        // This is longer than another full three minutes, so a repeating reset would show up here.
        Seconds(200f);
        Assert.Single(overlay.raised);
    }

    [Fact]
    public void A_moving_target_or_a_chart_download_restarts_the_three_minutes()
    {
        _log.Expect("RESET: SLOW_INTERNET Error Code: 27 Hanging loading screen.");
        _log.Expect("Reset: SLOW_INTERNET");
        var overlay = new GameObject("UI_Reset").AddComponent<UI_Reset>();
        var screen = BarAt(40f);
        Seconds(170f);
        screen.SetProgressBar(41f);
        // By now 340 seconds have passed in all, but only 170 since the target moved from 40 to
        // 41.
        Seconds(170f);
        Assert.Empty(overlay.raised);
        // The flag is static and would leak into other tests, so the finally block clears it even
        // when the assertion fails. While it is set, even 370 seconds on the same target raise
        // nothing.
        CoreChartDataManager._isDownloading = true;
        try
        {
            Seconds(200f);
            Assert.Empty(overlay.raised);
        }
        finally { CoreChartDataManager._isDownloading = false; }
        // A whole period is allowed after the download, enough for a restarted three-minute clock
        // to run out.
        Seconds(181f);
        Assert.Single(overlay.raised);
    }

    [Fact]
    public void Labels_fade_in_once_and_empty_ones_switch_off()
    {
        var screen = Make();
        var status = screen.labelListSpinner[0];
        screen.SetSpinnerLabelWithIndex(0, "Getting ready");
        Assert.True(status.gameObject.activeInHierarchy);
        Seconds(0.3f);
        Assert.Equal(1f, status.color.a);

        // The same text again starts no fade.
        var c = status.color;
        // The half alpha is a marker: a new fade would have driven it to 1 within the 0.3 seconds,
        // as it did above.
        c.a = 0.5f;
        status.color = c;
        screen.SetSpinnerLabelWithIndex(0, "Getting ready");
        Seconds(0.3f);
        Assert.Equal(0.5f, status.color.a);

        screen.SetSpinnerLabelWithIndex(0, "");
        _host.Step(2);
        Assert.False(status.gameObject.activeSelf);

        // Both indexes lie one past the end of their lists. Such a call only logs a message, so
        // the caller is not interrupted.
        screen.SetSpinnerLabelWithIndex(2, "Too far");
        screen.SetProgressLabelWithIndex(3, "12 MB");
        Assert.Contains("Unable to find Spinner label with index 2 for string Too far", _log.Messages);
        Assert.Contains("Unable to find Progress Bar label with index 3 for string 12 MB", _log.Messages);
    }

    [Fact]
    public void Switching_the_look_clears_every_label_and_hides_their_rows()
    {
        var screen = Make();
        screen.SetSpinnerLabelWithIndex(1, "Waking the critters");
        screen.State = UI_ProgressScreen.UI_ProgressState.ProgressBar;
        // The label is set after the switch, so that the switch back is what has to clear it.
        screen.SetProgressLabelWithIndex(2, "3 of 12 MB");
        Assert.Equal("", screen.labelListSpinner[1].text);
        Assert.False(screen.labelListSpinner[0].transform.parent!.gameObject.activeSelf);
        Assert.True(screen.labelListProgressBar[2].gameObject.activeInHierarchy);

        screen.State = UI_ProgressScreen.UI_ProgressState.Spinner;
        Assert.Equal("", screen.labelListProgressBar[2].text);
        Assert.False(screen.labelListProgressBar[0].transform.parent!.gameObject.activeSelf);
        // Texts and rows change at once with the look, but the bar's group is switched off only
        // after a short fade, hence the wait.
        Seconds(0.3f);
        Assert.False(screen.progressBarGroup!.activeSelf);
        Assert.Equal(1f, screen.spinnerCanvasGroup!.alpha);
    }

    [Fact]
    public void An_overlay_without_labels_or_groups_still_shows_hides_and_switches()
    {
        // The bare component has none of the template's groups, sliders or labels, so each of the
        // calls below has to cope with missing references.
        var screen = new GameObject("UI_ProgressScreen").AddComponent<UI_ProgressScreen>();
        _host.Step(2);
        screen.State = UI_ProgressScreen.UI_ProgressState.ProgressBar;
        screen.State = UI_ProgressScreen.UI_ProgressState.Spinner;
        screen.SetProgressBar(30f);
        screen.Hide();
        Seconds(0.6f);
        Assert.False(screen.IsVisibleOrFading);
        // The log is searched as well, so a failure that was only logged still fails the fact.
        Assert.Empty(_log.OfType(LogType.Error).Concat(_log.OfType(LogType.Exception)));
    }

    [Fact]
    public void Hide_and_destroy_takes_the_overlay_away_after_its_fade()
    {
        var screen = Make();
        screen.HideAndDestroy();
        // The fade is over between 0.5 and 0.7 seconds, and the object must outlive it.
        // Assert.Null compares the plain reference, so the static instance has to be really
        // cleared and not just point to a destroyed object.
        Seconds(0.5f);
        Assert.True(screen.IsAlive());
        Seconds(0.2f);
        Assert.False(screen.IsAlive());
        Assert.Null(UI_ProgressScreen.instance);
    }
}
