/*
 * Follows a simulated advert from the request to show or load it until the listener has heard the
 * outcome. Play serves the window's template, shows an advert and waits for the window to open;
 * the tests then let time pass with Steps and close the window by a direct call, the back button
 * or a tap. The listener turns each callback into a line of text, so the asserts check the order
 * and number of calls as well as their content.
 */
using Critterfold.ContentBuild.Bundles.Recipes.Windows;
using Critterfold.Engine.UI;
using Critterfold.Tests.UI;

namespace Critterfold.Tests.Platform;

/// <summary>The simulated advert service and its window (the content tool's template) through the window manager.</summary>
public sealed class SimulatedAdvertTests : WindowFixture
{
    private sealed class Listener : IVideoAdListener
    {
        /// <summary>
        /// Repeats are kept, so an end reported twice would show up as an extra entry.
        /// </summary>
        public readonly List<string> heard = new();
        public void OnInitializationComplete() => heard.Add("init");
        public void OnInitializationFailed(string message) => heard.Add("init failed");
        public void OnAdLoaded(string placementId) => heard.Add("loaded " + placementId);
        public void OnAdFailedToLoad(string placementId, string message) => heard.Add("load failed " + placementId);
        public void OnShowFailure(string placementId, string message) => heard.Add("show failed " + placementId);
        public void OnShowStart(string placementId) => heard.Add("start " + placementId);
        public void OnShowClick(string placementId) => heard.Add("click " + placementId);
        public void OnShowComplete(string placementId, VideoAdCompletionState state) => heard.Add("complete " + placementId + " " + state);
    }

    /// <summary>
    /// The waits in the tests are picked around these times: 0.2 seconds is before the skip delay,
    /// 1.2 is between skip and end, and 2.2 is past the end. Changing a value here means checking
    /// those waits.
    /// </summary>
    private readonly SimulatedAdService _service = new() { advertSeconds = 2f, skipAfterSeconds = 1f, fillDelaySeconds = 0.5f };
    private readonly Listener _listener = new();

    private void Steps(float seconds)
    {
        // Counts 60 frames to the second, rounds up and adds one, so the wait does not end short
        // of the limit being tested: 0.2 seconds gives 12 + 1 = 13 frames.
        int frames = (int)MathF.Ceiling(seconds * 60f) + 1;
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
            // The service is pumped by hand after each host step, and a load is answered from
            // here.
            _service.Pump();
        }
    }

    private UI_Window_SimulatedAdvert Play()
    {
        Serve(UI_Window_SimulatedAdvert.WindowID, SimulatedAdvertRecipe.Window());
        new SimulatedAdService.Video(_service).Show("Keys2", _listener);
        // The window opens over some frames, up to 60 of them, so the caller gets it only once it
        // is open.
        Assert.True(Host.StepUntil(() => CoreWindowManager.GetWindow<UI_Window_SimulatedAdvert>() is { IsOpen: true }, 60));
        return CoreWindowManager.GetWindow<UI_Window_SimulatedAdvert>()!;
    }

    [Fact]
    public void A_watched_advert_counts_down_offers_done_and_reports_the_click_and_the_completion()
    {
        var window = Play();
        Assert.Equal(new[] { "start Keys2" }, _listener.heard);
        Assert.False(window._closeButton!.activeSelf);
        window.BtnClicked_Close(); // no way out before the skip delay
        Assert.True(window.IsOpen);

        window.BtnClicked_Visit();
        Steps(2.2f);
        Assert.True(window.finished);
        Assert.Equal((true, UI_Window_SimulatedAdvert.DoneText), (window._closeButton.activeSelf, window._closeBtnText!.text));
        window.BtnClicked_Close();
        // A second close must not report a second completion; the exact list below would show it.
        window.BtnClicked_Close();
        Assert.Equal(new[] { "start Keys2", "click Keys2", "complete Keys2 Completed" }, _listener.heard);
        Assert.True(Host.StepUntil(() => CoreWindowManager.GetWindow<UI_Window_SimulatedAdvert>() is null or { IsOpen: false }, 60));
    }

    [Fact]
    public void A_skipped_advert_is_reported_as_skipped()
    {
        var window = Play();
        // Past the skip delay of 1 second but short of the end at 2, so the button offers Skip and
        // closing counts as skipped.
        Steps(1.2f);
        Assert.False(window.finished);
        Assert.Equal((true, UI_Window_SimulatedAdvert.SkipText), (window._closeButton!.activeSelf, window._closeBtnText!.text));
        Assert.StartsWith("The pretend advert ends in ", window._countdownText!.text, StringComparison.Ordinal);
        window.BtnClicked_Close();
        Assert.Equal(new[] { "start Keys2", "complete Keys2 Skipped" }, _listener.heard);
    }

    // Closed by the back button before the skip delay, and after the end: the listener hears the close once, as it stood.
    [Theory]
    [InlineData(0.2f, "complete Keys2 Skipped")]
    [InlineData(2.2f, "complete Keys2 Completed")]
    public void An_advert_closed_by_the_back_button_still_reports_its_end(float seconds, string expected)
    {
        var window = Play();
        Steps(seconds);
        // Unlike the close button, the back button works before the skip delay. The report depends
        // on whether the advert had finished: Skipped after 0.2 seconds, Completed after 2.2.
        window.BackButtonPressed();
        Assert.Equal(new[] { "start Keys2", expected }, _listener.heard);
        Assert.False(window.IsOpen);
        // The window is already closed, so this late click must leave the listener at two entries.
        window.BtnClicked_Close();
        Assert.Equal(2, _listener.heard.Count);
    }

    private void Tap(GameObject inButton)
    {
        // Clicks the point on screen where the button is, so a button that is covered or misplaced
        // in the template fails the test. The three steps let the click be handled.
        In.Click(ScreenCentre(inButton.transform));
        Host.Step(3);
    }

    // The shipped template's buttons, tapped through the event system: Skip once it shows, or Visit and Done at the end.
    [Theory]
    [InlineData(1.2f, false, "complete Keys2 Skipped")]
    [InlineData(2.2f, true, "complete Keys2 Completed")]
    public void A_tap_on_the_close_button_ends_the_advert_and_a_tap_on_visit_counts_a_click(float seconds, bool visit, string expected)
    {
        var window = Play();
        Host.Step(2);
        // Inactive children are searched too, and Single fails unless the template has exactly one
        // button called Visit.
        var visitButton = window.GetComponentsInChildren<Button>(true).Single(b => b.name == "Visit").gameObject;
        Steps(seconds);
        Assert.True(window._closeButton!.activeSelf);
        if (visit)
        {
            Tap(visitButton);
            Host.Step(60); // past the buttons' shared cooldown
        }
        Tap(window._closeButton);
        var heard = new List<string> { "start Keys2" };
        if (visit) heard.Add("click Keys2");
        heard.Add(expected);
        Assert.Equal(heard, _listener.heard);
        Assert.True(Host.StepUntil(() => CoreWindowManager.GetWindow<UI_Window_SimulatedAdvert>() is null or { IsOpen: false }, 60));
        Assert.Empty(Errors);
    }

    // Fill rate, what the listener hears.
    [Theory]
    [InlineData(1f, "loaded SaveMe2")]
    [InlineData(0f, "load failed SaveMe2")]
    public void A_load_answers_after_the_fill_delay_in_a_later_frame(float fillRate, string expected)
    {
        _service.fillRate = fillRate;
        new SimulatedAdService.Video(_service).Load("SaveMe2", _listener);
        // Pumped at once, with no time passed, to show that the answer does not come in the frame
        // of the request.
        _service.Pump();
        Assert.Empty(_listener.heard);
        // Two waits of 0.3 seconds lie on either side of the 0.5 second delay: silence after the
        // first, one answer after the second.
        Steps(0.3f);
        Assert.Empty(_listener.heard);
        Steps(0.3f);
        Assert.Equal(new[] { expected }, _listener.heard);
    }
}
