/*
 * Opens, queues, fills and answers the message popups, checking their texts, body width and the
 * order of callback and closing. A test first serves a template under the popup's window ID,
 * either a small one built here or the game's own recipe, then opens it through the popup's static
 * methods or CoreWindowManager and steps the host until the manager returns the window. The
 * callbacks note the window's state when they run, which is how the tests prove that the answer
 * arrives before the close. Setup may be called again on a live popup and replaces its callback.
 */
using Critterfold.ContentBuild.Bundles;
using Critterfold.ContentBuild.Bundles.Recipes.Windows;
using Critterfold.Engine.UI;

namespace Critterfold.Tests.UI;

/// <summary>The OK, yes/no and info popups over small templates, opened and queued through the window manager.</summary>
public sealed class PopupTests : WindowFixture
{
    /// <summary>
    /// Puts the label directly under the window unless a parent is given; the parent matters where
    /// a popup hides a title together with its group.
    /// </summary>
    private static QFRichTextLabel Label(UI_Window window, string name, string text, Transform? parent = null)
    {
        var label = TemplateObjects.CreateRect(name, parent ?? window.transform).AddComponent<QFRichTextLabel>();
        label.text = text;
        return label;
    }

    /// <summary>An OK popup whose body is 500 wide and prefers the given height, with buckets (100, 400) and (300, 600).</summary>
    private static UI_Window_OkPopup OkTemplate(float bodyPreferredHeight)
    {
        var window = Template<UI_Window_OkPopup>(CoreWindowManager.OkPopupID);
        var body = (RectTransform)TemplateObjects.CreateRect("Body", window.transform).transform;
        body.sizeDelta = new Vector2(500f, 100f);
        // Fixes the preferred height that the popup compares with its buckets, independent of the
        // label texts.
        body.gameObject.AddComponent<LayoutElement>().preferredHeight = bodyPreferredHeight;
        window._body = body;
        window._rootLayout = body;
        window._titleText = Label(window, "Title", "Template title", body);
        window._messageText = Label(window, "Message", "Template message", body);
        window._okBtnText = Label(window, "OkLabel", "Template OK", body);
        // Each bucket is a largest height followed by a width: up to 100 high gives 400 wide, up
        // to 300 gives 600. The list is searched in order, so it has to run from small to large.
        window._sizeBuckets = new List<UI_Window_OkPopup.SizeBucket> { new(100f, 400f), new(300f, 600f) };
        return window;
    }

    private static UI_Window_YesNoPopup YesNoTemplate()
    {
        var window = Template<UI_Window_YesNoPopup>(CoreWindowManager.YesNoPopupID);
        var header = TemplateObjects.CreateRect("Header", window.transform);
        window._headerGroup = header;
        // The title sits inside the header, so switching the header off hides it too.
        window._titleText = Label(window, "Title", "Template title", header.transform);
        window._messageText = Label(window, "Message", "Template message");
        window._yesBtnText = Label(window, "Yes", "Template yes");
        window._noBtnText = Label(window, "No", "Template no");
        return window;
    }

    private static float Width(UI_Window_OkPopup popup) => popup._body!.rect.width;

    [Fact]
    public void An_ok_popup_keeps_the_template_title_and_button_for_empty_texts_and_runs_its_callback_before_closing()
    {
        Serve(CoreWindowManager.OkPopupID, OkTemplate(250f));
        var states = new List<UI_Window.WindowState>();
        // The callback looks the popup up when it runs, but it never does run here: the Setup
        // calls below replace it, so states ends with a single entry.
        UI_Window_OkPopup.OpenWindow("", "", "", () => states.Add(CoreWindowManager.GetWindow<UI_Window_OkPopup>()!.CurrentState));
        Assert.True(Host.StepUntil(() => CoreWindowManager.GetWindow<UI_Window_OkPopup>() is { IsOpen: true }, 20));
        var popup = CoreWindowManager.GetWindow<UI_Window_OkPopup>()!;

        // Only the title and button fall back to the template; an empty message is really shown as
        // empty.
        Assert.Equal(("Template title", "", "Template OK"), (popup._titleText!.text, popup._messageText!.text, popup._okBtnText!.text));
        popup.Setup("Hello", "World", "Sure", null);
        Assert.Equal(("Hello", "World", "Sure"), (popup._titleText.text, popup._messageText.text, popup._okBtnText.text));

        popup.Setup("", "Again", "", () => states.Add(popup.CurrentState));
        popup.BtnClicked_Ok();
        // Open, not Closed, shows that the callback ran before the popup began to close.
        Assert.Equal(new[] { UI_Window.WindowState.Open }, states);
        Assert.Equal(UI_Window.WindowState.Closed, popup.CurrentState);
        // The popup is closed at once, but the manager is checked for its removal only after the
        // next frame.
        Host.Step();
        Assert.Null(CoreWindowManager.GetWindow(CoreWindowManager.OkPopupID));
    }

    [Fact]
    public void A_tap_on_the_ok_button_of_the_game_template_closes_the_popup_and_a_tap_beside_it_does_nothing()
    {
        Serve(CoreWindowManager.OkPopupID, StandardPopupsRecipe.OkPopup());
        int oks = 0;
        CoreWindowManager.QueueOkWindow("Tap test", "Tap the button", CoreWindowManager.QueuePriority.Low, () => oks++);
        UI_Window_OkPopup? popup = null;
        Assert.True(Host.StepUntil(() => (popup = CoreWindowManager.GetWindow<UI_Window_OkPopup>()) is { IsOpen: true }, 60));
        // Lets the layout settle before the button's centre is worked out, because a popup can
        // still change width in the frame after it shows.
        Host.Step(2);
        var button = popup!.GetComponentInChildren<QFButton>()!;

        // The dimmed backdrop swallows a tap beside the popup.
        In.Click(new Vector2(10f, 10f));
        Host.Step(3);
        Assert.True(popup.IsOpen);
        In.Click(ScreenCentre(button));
        Host.Step(3);
        Assert.Equal(1, oks);
        // The callback has already been counted by now; the object itself may take more frames to
        // close and be destroyed.
        Assert.True(Host.StepUntil(() => !popup.IsAlive(), 30));
        // The run's input hears the taps too; nothing of either may log an error.
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(250f, 600f)]
    [InlineData(90f, 400f)]
    [InlineData(300f, 600f)]
    [InlineData(350f, 500f)]
    public void The_body_takes_the_width_of_the_first_bucket_that_holds_its_preferred_height(float preferredHeight, float width)
    {
        // Traced through the buckets: 250 is over 100 but within 300, so 600; 90 fits the first,
        // so 400; 300 equals its limit and still fits, so 600; 350 fits neither, so the template's
        // own 500 stays.
        Serve(CoreWindowManager.OkPopupID, OkTemplate(preferredHeight));
        UI_Window_OkPopup.OpenWindow("T", "M", "OK", null);
        Assert.True(Host.StepUntil(() => CoreWindowManager.GetWindow<UI_Window_OkPopup>() is { IsOpen: true }, 20));
        // The width is applied one frame after the popup shows, so reading it without this step
        // would be too early.
        Host.Step();
        Assert.Equal(width, Width(CoreWindowManager.GetWindow<UI_Window_OkPopup>()!));
    }

    [Fact]
    public void A_queued_ok_popup_is_filled_before_it_opens_and_measured_only_once_it_is_shown()
    {
        Serve(CoreWindowManager.OkPopupID, OkTemplate(250f));
        var seen = new List<string>();
        CoreWindowManager.QueueOkWindow("Queued", "Filled first", "Go", CoreWindowManager.QueuePriority.Medium, () => seen.Add("ok"));
        UI_Window_OkPopup? popup = null;
        // Stops at the first frame in which the manager has the popup, to catch it before the body
        // has been measured.
        Assert.True(Host.StepUntil(() => (popup = CoreWindowManager.GetWindow<UI_Window_OkPopup>()) != null, 20));

        Assert.Equal(UI_Window.WindowState.Open, popup!.CurrentState);
        Assert.Equal("Filled first", popup._messageText!.text);
        // Setup ran while the popup was still switched off by its attach: its width came only after it showed.
        Assert.Equal(500f, Width(popup));
        Host.Step();
        Assert.Equal(600f, Width(popup));
        popup.BtnClicked_Ok();
        Assert.Equal(new[] { "ok" }, seen);
    }

    [Fact]
    public void A_yes_no_popup_hides_its_header_for_an_empty_title_and_hands_the_answer_over_before_it_closes()
    {
        Serve(CoreWindowManager.YesNoPopupID, YesNoTemplate());
        var answers = new List<string>();
        UI_Window_YesNoPopup? popup = null;
        // The lambda captures the variable, not its present null; popup is assigned by the
        // StepUntil below, before any button is pressed.
        UI_Window_YesNoPopup.OpenWindow("", "Really?", "", "Nope", a => answers.Add(a + " " + popup!.CurrentState));
        Assert.True(Host.StepUntil(() => (popup = CoreWindowManager.GetWindow<UI_Window_YesNoPopup>()) != null, 20));

        Assert.False(popup!._headerGroup!.activeSelf);
        Assert.Equal(("", "Really?", "Template yes", "Nope"), (popup._titleText!.text, popup._messageText!.text, popup._yesBtnText!.text, popup._noBtnText!.text));
        // Setup switches the header off for an empty title but does not switch it back on, so it
        // stays hidden although a title is now given. This call also replaces the callback, which
        // is why one answer is noted.
        popup.Setup("Title now", "m", "y", "n", a => answers.Add(a + " " + popup.CurrentState));
        Assert.False(popup._headerGroup.activeSelf);

        popup.BtnClicked_Response(false);
        Assert.Equal(new[] { "False Open" }, answers);
        Assert.Equal(UI_Window.WindowState.Closed, popup.CurrentState);

        // The answer buttons close even a popup that is no longer open.
        Serve(CoreWindowManager.YesNoPopupID, YesNoTemplate());
        // Gives the closed popup a frame to leave the manager, so the wait below finds the queued
        // one and not its predecessor.
        Host.Step();
        UI_Window_YesNoPopup.QueueWindow("Q", "m", "", "", a => answers.Add("queued " + a));
        Assert.True(Host.StepUntil(() => (popup = CoreWindowManager.GetWindow<UI_Window_YesNoPopup>()) is { IsOpen: true }, 20));
        // Drops the events of opening, leaving just those of the two closes that follow.
        Heard.Clear();
        popup!.CloseInstant();
        popup.BtnClicked_Response(true);
        Assert.Equal("queued True", answers[^1]);
        // CloseInstant raises the first pair and the answer button the second: answering a closed
        // popup still runs the callback and goes through closing again.
        Assert.Equal(new[] { "Closed UI_Window_YesNoPopup", "CloseComplete UI_Window_YesNoPopup", "Closed UI_Window_YesNoPopup",
            "CloseComplete UI_Window_YesNoPopup" }, Heard);
    }

    [Fact]
    public void The_info_popup_shows_its_title_group_only_when_asked_and_the_error_popup_opens_nothing()
    {
        LogLines.Expect("Missing URL setting");
        var window = Template<UI_Window_Info>(nameof(UI_Window_Info));
        var group = TemplateObjects.CreateRect("TitleGroup", window.transform);
        // The popup shows or hides the parent of its title label, so the title needs a group of
        // its own; placed directly under the window, it would take the whole window with it.
        window._titleText = Label(window, "Title", "T", group.transform);
        window._messageText = Label(window, "Message", "M");
        Serve(nameof(UI_Window_Info), window);
        var info = Load<UI_Window_Info>(nameof(UI_Window_Info));

        info.Setup("Only the message", false);
        Assert.False(info._titleText!.transform.parent!.gameObject.activeSelf);
        Assert.Equal("Only the message", info._messageText!.text);
        // The second argument is left out here, and its default shows the title group again.
        info.Setup("A title", "And a message");
        Assert.True(info._titleText.transform.parent!.gameObject.activeSelf);
        Assert.Equal(("A title", "And a message"), (info._titleText.text, info._messageText.text));

        // Counted before the call, so the check holds whatever windows are already open.
        // ErrorPopup only logs its text: the count stays the same and the bundle loads stay at
        // one.
        int windows = CoreWindowManager.WindowsDict.Count;
        ErrorPopup.OpenPopupWithText("Missing URL setting");
        Host.Step(5);
        Assert.Contains("Missing URL setting", Errors);
        Assert.Equal(windows, CoreWindowManager.WindowsDict.Count);
        Assert.Single(BundleLoads);
    }
}
