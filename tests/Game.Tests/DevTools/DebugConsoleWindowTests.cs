/*
 * Exercises the debug console window that DebugConsoleKit builds, and the log tab inside it. Both
 * classes open PlayerPrefs and fix the screen size before building, then activate the window and
 * run a frame so that its start-up is done. The window tests press the popup and the buttons and
 * read the fades of the panels. The log tests send messages through ReceivedLog or the engine's
 * Debug calls: distinct messages are kept in collapsedLogEntries, and indicesOfListEntriesToShow
 * holds the positions in that list that are on view after collapsing, filters and search.
 */
using Critterfold.Engine.UI;
using QF.Debug;

namespace Critterfold.Tests.Devtools;

/// <summary>The console window made from its template: the tier gate, the popup, the key, the tabs and the log tab.</summary>
public sealed class DebugConsoleWindowTests : HostTest
{
    /// <summary>
    /// xUnit makes a new instance per test, so this runs before each one. It has to come ahead of
    /// Make, since the window keeps its last tab in PlayerPrefs and fits its popup to the screen.
    /// </summary>
    public DebugConsoleWindowTests()
    {
        PlayerPrefs.Open(null);
        TestScreen.Set(1280, 720);
    }

    /// <summary>
    /// Only for tests in which the window outlives its start-up. On the production tier the object
    /// is gone after the same single step, so that test builds its own.
    /// </summary>
    private DebugConsoleWindow Make()
    {
        var go = DebugConsoleKit.BuildWindow();
        go.SetActive(true);
        Host.Step(1);
        return go.GetComponent<DebugConsoleWindow>()!;
    }

    [Fact]
    public void Off_production_it_starts_collapsed_to_the_popup_and_the_back_quote_opens_the_command_line()
    {
        var window = Make();
        Assert.Same(window, DebugConsoleWindow.instance);
        Assert.True(window.IsInPopupMode);
        Assert.True(window.DebugLogPopup!.gameObject.activeSelf);

        window.DebugLogPopup.Click();
        // The panels fade over time; half a second lets the fade end before the alphas are
        // compared with exact values.
        Host.StepSeconds(0.5f);
        Assert.False(window.IsInPopupMode);
        // The popup's click opens the window on the console group, with the command line at alpha
        // 0.
        Assert.Equal((1f, 1f, 0f), (window._debugWindowCanvasGroup!.alpha, window._consoleCanvasGroup!.alpha, window._commandLineCanvasGroup!.alpha));
        window.ButtonPanelTabButtonPressed();
        // The choice of tab is stored as the button is pressed, without waiting for the window to
        // close.
        Assert.Equal(DebugConsoleWindow.LAST_PANEL_BUTTON, PlayerPrefs.GetString(DebugConsoleWindow.LAST_PANEL_KEY));
        window.HideButtonPressed();
        Host.StepSeconds(0.5f);
        Assert.Equal(0f, window._debugWindowCanvasGroup.alpha);
        Assert.True(window.IsInPopupMode);
    }

    [Fact]
    public void On_production_the_window_removes_itself_as_it_is_made()
    {
        // Set before the window is built, because it looks at the tier as it is made.
        CoreGlobalSettingsManager.ServerTier = ServerTier.PROD;
        var go = DebugConsoleKit.BuildWindow();
        go.SetActive(true);
        Host.Step(1);
        // The whole game object is destroyed, not just the component, and the static instance is
        // left empty.
        Assert.False(go.IsAlive());
        Assert.Null(DebugConsoleWindow.instance);
    }
    [Fact]
    public void The_popup_stays_where_it_was_placed_and_comes_back_inside_when_it_would_leave_the_screen()
    {
        var window = Make();
        var popup = (RectTransform)window.DebugLogPopup!.transform;
        var placed = popup.anchoredPosition;
        // The first frame's fit, before the canvas had its screen size, left it where the kit put it.
        Assert.Equal(new Vector2(60f, 17f), placed);
        window.DebugLogPopup.OnViewportDimensionsChanged();
        Assert.Equal(placed, popup.anchoredPosition);

        // Anchored at the bottom middle: pushed past the right and bottom edges, it comes back into that corner.
        var area = ((RectTransform)popup.parent!).rect.size;
        // With x measured from the middle, the right edge lies at half the area's width, so this
        // puts the popup half an area too far. It comes back to half its own size inside each
        // edge: for an area 1280 wide and a popup 100 wide, x would be 640 - 50 = 590.
        popup.anchoredPosition = new Vector2(area.X, -200f);
        window.DebugLogPopup.OnViewportDimensionsChanged();
        Assert.Equal(new Vector2(area.X / 2f - popup.rect.width / 2f, popup.rect.height / 2f), popup.anchoredPosition);
    }
}


/// <summary>The log tab: counters, collapsing, the filters, the search and the cap on distinct messages.</summary>
[Collection("Allocation measurements")]
public sealed class DebugLogPanelTests : HostTest
{
    private readonly DebugLogPanel _panel;
    private readonly DebugConsoleWindow _window;

    /// <summary>
    /// The true passed to GetComponentInChildren also finds a panel on an inactive object.
    /// </summary>
    public DebugLogPanelTests()
    {
        PlayerPrefs.Open(null);
        TestScreen.Set(1280, 720);
        var go = DebugConsoleKit.BuildWindow();
        go.SetActive(true);
        Host.Step(1);
        _window = go.GetComponent<DebugConsoleWindow>()!;
        _panel = go.GetComponentInChildren<DebugLogPanel>(true)!;
        // Drops whatever reached the tab while the window was being made, so the tests count from
        // zero.
        _panel.BtnClicked_Clear();
        // Opens the window, so the list lays out its rows. Tests that need the folded state call
        // HideButtonPressed themselves.
        _window.DebugLogPopup!.Click();
        Host.Step(1);
    }

    /// <summary>
    /// Turns the positions on view into texts, in their order. A repeated message is one entry
    /// whose position occurs twice, so it reads "careful,careful".
    /// </summary>
    private string Shown() => string.Join(",", _panel.indicesOfListEntriesToShow.Select(i => _panel.collapsedLogEntries[i].logString));

    [Fact]
    public void Repeats_show_once_per_arrival_or_once_with_a_count_when_collapsed()
    {
        _panel.ReceivedLog("careful", "", LogType.Warning);
        _panel.ReceivedLog("careful", "", LogType.Warning);
        Assert.Equal(("careful,careful", 2, "2"), (Shown(), _panel.warningEntryCount, _panel.warningEntryCountText!.text));

        _panel.CollapseButtonPressed();
        Assert.Equal("careful", Shown());
        Assert.Equal(2, _panel.collapsedLogEntries[0].count);
        // The list view makes its rows during a frame, so ShownRows is read only after this step.
        Host.Step(1);
        var row = Assert.Single(_panel.recycledListView!.ShownRows.Values);
        Assert.Equal(("careful", "2", true), (row.logText!.text, row.logCountText!.text, row.logCountParent!.activeSelf));
        Assert.Same(_panel.warningLog, row.logTypeImage!.sprite);
        // A repeat while collapsed adds no line.
        _panel.ReceivedLog("careful", "", LogType.Warning);
        Assert.Equal("careful", Shown());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_line_the_tab_already_holds_is_counted_and_shown_again_without_making_anything(bool collapsed)
    {
        // As the console waits during a run: folded to its popup.
        if (collapsed) _panel.CollapseButtonPressed();
        _window.HideButtonPressed();
        _panel.ReceivedLog("Starting Pounce: Follower", "", LogType.Log);
        _panel.ReceivedLog("other", "at somewhere", LogType.Log);
        _panel.ReceivedLog("Starting Pounce: Follower", "", LogType.Log);
        // Room is reserved up front because a list that outgrows its array allocates a new one,
        // which would be counted against ReceivedLog.
        _panel.uncollapsedLogEntriesIndices.Capacity = 64;
        _panel.indicesOfListEntriesToShow.Capacity = 64;
        // The same text in another string, as a line built again would be.
        string again = new("Starting Pounce: Follower".AsSpan());

        // The measured call raises the entry's count from 2 to 3, and the tab's and the popup's
        // info counts from 3 to 4. Since the string is a different object with the same
        // characters, the held entry must be found by content.
        long bytes = SteadyState.Bytes(() => _panel.ReceivedLog(again, "", LogType.Log));

        Assert.Equal(0, bytes);
        Assert.Equal(2, _panel.collapsedLogEntries.Count);
        Assert.Equal(3, _panel.collapsedLogEntries[0].count);
        Assert.Equal(4, _panel.infoEntryCount);
        Assert.Equal(4, _window.DebugLogPopup!.newInfoCount);
        Assert.Equal(collapsed ? "Starting Pounce: Follower,other" : "Starting Pounce: Follower,other,Starting Pounce: Follower,Starting Pounce: Follower", Shown());
        // Same message, other stack trace: a distinct entry.
        _panel.ReceivedLog("other", "", LogType.Log);
        Assert.Equal(3, _panel.collapsedLogEntries.Count);
    }

    [Fact]
    public void The_engine_log_reaches_the_tab_and_errors_exceptions_and_asserts_count_as_errors()
    {
        // The expectations are listed in another order than the messages arrive.
        Log.Expect("InvalidOperationException: worse");
        Log.Expect("bad");
        Debug.Log("hello");
        Debug.LogError("bad");
        // An exception is shown as its type name and message, and counts as an error next to
        // LogError, which makes two.
        Debug.LogException(new InvalidOperationException("worse"));
        Assert.Equal("hello,bad,InvalidOperationException: worse", Shown());
        Assert.Equal((1, 0, 2), (_panel.infoEntryCount, _panel.warningEntryCount, _panel.errorEntryCount));
        Assert.Equal("2", _panel.errorEntryCountText!.text);
    }

    [Fact]
    public void Filters_hide_their_kind_only_and_all_off_shows_nothing()
    {
        _panel.ReceivedLog("info", "", LogType.Log);
        _panel.ReceivedLog("warn", "", LogType.Warning);
        _panel.ReceivedLog("err", "", LogType.Error);

        // Each press switches one kind on or off. With warnings off, info and errors remain; the
        // next two presses leave None, and pressing warnings again brings back that kind alone.
        _panel.FilterWarningButtonPressed();
        Assert.Equal("info,err", Shown());
        Assert.Equal(_panel.filterButtonsNormalColor, _panel.filterWarningButton!.color);
        _panel.FilterLogButtonPressed();
        _panel.FilterErrorButtonPressed();
        Assert.Equal((DebugLogFilter.None, ""), (_panel.logFilter, Shown()));
        _panel.FilterWarningButtonPressed();
        Assert.Equal("warn", Shown());
        // New messages obey the filter too.
        _panel.ReceivedLog("more info", "", LogType.Log);
        Assert.Equal("warn", Shown());
    }

    [Fact]
    public void Search_ignores_case_and_a_longer_text_after_an_empty_result_does_not_filter_again()
    {
        _panel.ReceivedLog("Loading Bundle", "", LogType.Log);
        _panel.ReceivedLog("chart ready", "", LogType.Log);
        _panel.OnSearchUpdated("BUNDLE");
        Assert.Equal("Loading Bundle", Shown());
        _panel.OnSearchUpdated("zz");
        Assert.False(_panel._searchHasResults);
        // Nothing re-filters, even though "Loading Bundle" was added meanwhile to the held entries.
        _panel.indicesOfListEntriesToShow.Add(0);
        // "zzz" contains "zz", which matched nothing, so it can't match either and the list is
        // left alone. The position added by hand is the marker: a new filtering would have removed
        // it. The search text itself is still updated.
        _panel.OnSearchUpdated("zzz");
        Assert.Equal(("zzz", "Loading Bundle"), (_panel._searchString, Shown()));
        _panel.OnSearchUpdated("");
        Assert.Equal("Loading Bundle,chart ready", Shown());
    }

    [Fact]
    public void Past_a_thousand_distinct_messages_the_next_one_clears_the_tab_first()
    {
        // The loop includes its upper bound, so it sends 1001 messages. The limit is tested before
        // a message is added, which is why the list can stand at one above 1000.
        for (int i = 0; i <= DebugLogPanel.MaxDistinctEntries; i++) _panel.ReceivedLog("line " + i, "", LogType.Log);
        Assert.Equal(1001, _panel.collapsedLogEntries.Count);
        _panel.ReceivedLog("line 5", "", LogType.Error);
        Assert.Equal("line 5", Assert.Single(_panel.collapsedLogEntries).logString);
        Assert.Equal((0, 1, "0"), (_panel.infoEntryCount, _panel.errorEntryCount, _panel.infoEntryCountText!.text));
        Assert.Single(_panel.uncollapsedLogEntriesIndices);
    }

    [Fact]
    public void In_popup_mode_the_popup_counts_new_messages_by_kind()
    {
        // The popup's own counters are read in popup mode, so the window is folded before the
        // messages arrive. An assert lands in the error counter.
        _window.HideButtonPressed();
        _panel.ReceivedLog("a", "", LogType.Log);
        _panel.ReceivedLog("b", "", LogType.Assert);
        var popup = _window.DebugLogPopup!;
        Assert.Equal((1, 0, 1), (popup.newInfoCount, popup.newWarningCount, popup.newErrorCount));
        Assert.Equal("1", popup.newErrorCountText!.text);
    }
}
