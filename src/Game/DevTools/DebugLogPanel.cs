/*
 * Keeps the engine's log messages in memory and decides which of them the list shows. Messages
 * logged on the panel's own thread reach ReceivedLog through the subscription made in OnEnable; a
 * repeat raises its entry's count, a new pair of texts adds an entry to collapsedLogEntries, and
 * either way one index goes to uncollapsedLogEntriesIndices. indicesOfListEntriesToShow is the
 * filtered result, extended as messages arrive and rebuilt by FilterLogs when the search, filter
 * or collapse mode changes. The recycled list view holds the same list objects, draws from them
 * and borrows its rows from the pool kept here.
 */
using Critterfold;
using Critterfold.Engine.UI;

namespace QF.Debug;

/// <summary>The log kinds a log tab shows.</summary>
[Flags]
public enum DebugLogFilter { None = 0, Info = 1, Warning = 2, Error = 4, All = 7 }

/// <summary>
/// The log tab: the engine's messages with counters, type filters, collapsing of repeats and a
/// case-insensitive search. It forgets everything when more than 1000 distinct messages are held.
/// </summary>
public class DebugLogPanel : DebugPanel
{
    public const int MaxDistinctEntries = 1000;
    public const string LogcatPrefix = "LOGCAT: ";

    public DebugLogItem? logItemPrefab;
    public RectTransform? logItemsContainer;
    /// <summary>There is no system log to read on the desktop; the switch is kept for the scene's data.</summary>
    public bool receiveLogcatLogsInAndroid;
    public string logcatArguments = "";
    public bool screenDimensionsChanged;
    public Sprite? infoLog, warningLog, errorLog;
    public Dictionary<LogType, Sprite?> logSpriteRepresentations = new();
    public Color collapseButtonNormalColor = Color.white, collapseButtonSelectedColor = Color.white;
    public Color filterButtonsNormalColor = Color.white, filterButtonsSelectedColor = Color.white;
    public Image? collapseButton, filterInfoButton, filterWarningButton, filterErrorButton;
    public Text? infoEntryCountText, warningEntryCountText, errorEntryCountText;
    public DebugLogRecycledListView? recycledListView;
    public DebugLogFilter logFilter = DebugLogFilter.All;
    /// <summary>
    /// Distinct entries in order of first arrival. The other lists store positions in this one, so
    /// removing a single entry would shift what they point at.
    /// </summary>
    public List<DebugLogEntry> collapsedLogEntries = new();
    /// <summary>
    /// Leads from an entry's two texts to its position in collapsedLogEntries; the two are filled
    /// and cleared together.
    /// </summary>
    public Dictionary<DebugLogEntry, int> collapsedLogEntriesMap = new(EntryTexts.Comparer);
    /// <summary>
    /// One position per arrival, repeats included: messages A, B, A give 0, 1, 0 here while
    /// collapsedLogEntries holds just A and B.
    /// </summary>
    public List<int> uncollapsedLogEntriesIndices = new();
    public List<int> indicesOfListEntriesToShow = new();
    public List<DebugLogItem> pooledLogItems = new();
    public int infoEntryCount, warningEntryCount, errorEntryCount;
    public string _searchString = "";
    public bool _searchHasResults = true;
    public bool isCollapseOn;
    private int _mainThread;
    private Action<LogEntry>? _onLog;

    protected override void OnEnable()
    {
        base.OnEnable();
        try
        {
            pooledLogItems = new List<DebugLogItem>();
            collapsedLogEntries = new List<DebugLogEntry>(128);
            collapsedLogEntriesMap = new Dictionary<DebugLogEntry, int>(128, EntryTexts.Comparer);
            uncollapsedLogEntriesIndices = new List<int>();
            indicesOfListEntriesToShow = new List<int>();
            float height = logItemPrefab.IsAlive() ? ((RectTransform)logItemPrefab!.transform).sizeDelta.Y : DebugConsoleKit.RowHeight;
            // The view keeps these two list objects, so later code clears them in place; assigning
            // new lists without another Initialize would leave it drawing the old ones.
            recycledListView!.Initialize(this, collapsedLogEntries, indicesOfListEntriesToShow, height);
            recycledListView.OnLogEntriesUpdated(true);
            // Errors, exceptions and asserts share one sprite, and KindOf reads the kind back from
            // the sprite, so the three answer to the same filter button.
            logSpriteRepresentations = new Dictionary<LogType, Sprite?>
            {
                [LogType.Log] = infoLog, [LogType.Warning] = warningLog,
                [LogType.Error] = errorLog, [LogType.Exception] = errorLog, [LogType.Assert] = errorLog,
            };
            Paint(filterInfoButton, filterButtonsSelectedColor);
            Paint(filterWarningButton, filterButtonsSelectedColor);
            Paint(filterErrorButton, filterButtonsSelectedColor);
            Subscribe();
            _inputField?.onValueChanged.AddListener(OnSearchUpdated);
        }
        catch (NullReferenceException e)
        {
            // A missing reference, such as an unset recycledListView, ends the set-up at that step
            // with a logged error; the steps after it, including the subscription, do not run.
            Dbg.LogError("Had a problem starting up DebugLogPanel. " + e);
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_onLog != null) Critterfold.Engine.Debug.logMessageReceived -= _onLog;
        _inputField?.onValueChanged.RemoveListener(OnSearchUpdated);
    }

    private void Subscribe()
    {
        _mainThread = Environment.CurrentManagedThreadId;
        // Removing the handler before adding it keeps a single registration when this runs again;
        // the delegate stays in _onLog so OnDisable can remove the same one.
        if (_onLog != null) Critterfold.Engine.Debug.logMessageReceived -= _onLog;
        _onLog ??= OnEngineLog;
        Critterfold.Engine.Debug.logMessageReceived += _onLog;
    }

    // The log event is raised on the logging thread; the tab takes what its own frame loop logs.
    private void OnEngineLog(LogEntry e)
    {
        if (Environment.CurrentManagedThreadId != _mainThread || !this.IsAlive()) return;
        // A message without an exception gets an empty stack trace, so such messages are told
        // apart by their text alone.
        ReceivedLog(e.Message, e.Exception?.StackTrace ?? "", e.Type);
    }

    private static void Paint(Image? inImage, Color inColor)
    {
        if (inImage != null) inImage.color = inColor;
    }

    /// <summary>
    /// An entry stores no LogType, so its kind comes from comparing sprite objects; a sprite that
    /// matches neither the warning nor the error one counts as Info.
    /// </summary>
    private DebugLogFilter KindOf(DebugLogEntry inEntry)
    {
        var s = inEntry.logTypeSpriteRepresentation;
        if (ReferenceEquals(s, warningLog)) return DebugLogFilter.Warning;
        if (ReferenceEquals(s, errorLog)) return DebugLogFilter.Error;
        return DebugLogFilter.Info;
    }

    private bool Passes(DebugLogEntry inEntry) =>
        (logFilter == DebugLogFilter.All || (logFilter & KindOf(inEntry)) != 0) && inEntry.MatchesSearch(_searchString);

    internal void ReceivedLog(string logString, string stackTrace, LogType logType)
    {
        // The check comes before the insert, so the 1001st distinct message is still stored; the
        // message after it, even a repeat, first empties the log.
        if (collapsedLogEntries.Count > MaxDistinctEntries) BtnClicked_Clear();
        logString ??= "";
        stackTrace ??= "";
        DebugLogEntry entry;
        // A repeated line is found by its two texts, so it makes no entry just to be compared.
        bool existed = collapsedLogEntriesMap.GetAlternateLookup<(string, string)>().TryGetValue((logString, stackTrace), out int index);
        if (existed)
        {
            // The entry keeps the sprite of its first arrival, so a repeat of the same texts under
            // another log type still shows and filters as the first kind.
            entry = collapsedLogEntries[index];
            entry.count++;
        }
        else
        {
            entry = new DebugLogEntry(logString, stackTrace, null);
            entry.logTypeSpriteRepresentation = logSpriteRepresentations.GetValueOrDefault(logType);
            index = collapsedLogEntries.Count;
            collapsedLogEntries.Add(entry);
            collapsedLogEntriesMap[entry] = index;
        }
        uncollapsedLogEntriesIndices.Add(index);
        // In collapsed mode a repeat adds no row and just refreshes the count. With collapsing off
        // it falls through to the filter test and is listed again. A hidden tab skips the redraw,
        // since LateUpdate lays out the rows once it is visible.
        if (existed && isCollapseOn)
        {
            if (_isVisible) recycledListView?.OnCollapsedLogEntryAtIndexUpdated(index);
        }
        else if (Passes(entry))
        {
            indicesOfListEntriesToShow.Add(index);
            if (_isVisible) recycledListView?.OnLogEntriesUpdated();
        }

        // The popup keeps its own counts of new messages, so it is told just while the console is
        // in popup mode.
        bool popup = _console.IsAlive() && _console!.IsInPopupMode;
        var popupView = popup ? _console!.DebugLogPopup : null;
        if (logType == LogType.Warning)
        {
            warningEntryCount++;
            SetCount(warningEntryCountText, warningEntryCount);
            popupView?.NewWarningLogArrived();
        }
        else if (logType == LogType.Log)
        {
            infoEntryCount++;
            SetCount(infoEntryCountText, infoEntryCount);
            popupView?.NewInfoLogArrived();
        }
        else
        {
            // Any type other than Warning and Log lands here, so exceptions and asserts raise the
            // error count.
            errorEntryCount++;
            SetCount(errorEntryCountText, errorEntryCount);
            popupView?.NewErrorLogArrived();
        }
    }

    // Entries are equal by message and stack trace; the pair of texts looks an entry up without making one.
    private sealed class EntryTexts : IEqualityComparer<DebugLogEntry>, IAlternateEqualityComparer<(string, string), DebugLogEntry>
    {
        public static readonly EntryTexts Comparer = new();

        public bool Equals(DebugLogEntry? x, DebugLogEntry? y) => x is null ? y is null : x.Equals(y);
        public int GetHashCode(DebugLogEntry obj) => obj.GetHashCode();
        public bool Equals((string, string) texts, DebugLogEntry other) => other.logString == texts.Item1 && other.stackTrace == texts.Item2;
        /// <summary>
        /// Must combine the same two strings in the same order as DebugLogEntry.GetHashCode; with a
        /// different hash the lookup by texts would miss entries that are stored.
        /// </summary>
        public int GetHashCode((string, string) texts) => HashCode.Combine(texts.Item1, texts.Item2);
        public DebugLogEntry Create((string, string) texts) => new(texts.Item1, texts.Item2, null);
    }

    private static void SetCount(Text? inText, int inCount)
    {
        if (inText != null) inText.text = inCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    internal void FilterLogs()
    {
        indicesOfListEntriesToShow.Clear();
        // With no kind switched on nothing can pass, so the walk is skipped and the list stays
        // empty.
        if (logFilter != DebugLogFilter.None)
        {
            if (isCollapseOn)
            {
                for (int i = 0; i < collapsedLogEntries.Count; i++)
                    if (Passes(collapsedLogEntries[i])) indicesOfListEntriesToShow.Add(i);
            }
            else
            {
                foreach (int i in uncollapsedLogEntriesIndices)
                    if (Passes(collapsedLogEntries[i])) indicesOfListEntriesToShow.Add(i);
            }
        }
        _searchHasResults = indicesOfListEntriesToShow.Count > 0;
        recycledListView?.DeselectSelectedLogItem();
        recycledListView?.OnLogEntriesUpdated(true);
        ValidateScrollPosition();
    }

    internal void OnSearchUpdated(string inText)
    {
        inText ??= "";
        // A longer text cannot match more than a search that already matched nothing.
        if (!_searchHasResults && inText.StartsWith(_searchString, StringComparison.Ordinal))
        {
            _searchString = inText;
            return;
        }
        _searchString = inText;
        FilterLogs();
    }

    public void CollapseButtonPressed()
    {
        isCollapseOn = !isCollapseOn;
        snapToBottom = true;
        Paint(collapseButton, isCollapseOn ? collapseButtonSelectedColor : collapseButtonNormalColor);
        // The view needs the new mode before FilterLogs redraws, because the rows show or hide
        // their count by it.
        recycledListView?.SetCollapseMode(isCollapseOn);
        FilterLogs();
    }

    public void FilterLogButtonPressed() => Flip(DebugLogFilter.Info, filterInfoButton);
    public void FilterWarningButtonPressed() => Flip(DebugLogFilter.Warning, filterWarningButton);
    public void FilterErrorButtonPressed() => Flip(DebugLogFilter.Error, filterErrorButton);

    private void Flip(DebugLogFilter inBit, Image? inButton)
    {
        // XOR flips one bit and leaves the others: All (7) with Warning (2) gives 5, Info and
        // Error, and the button then gets its normal colour because 5 & 2 is 0.
        logFilter ^= inBit;
        Paint(inButton, (logFilter & inBit) != 0 ? filterButtonsSelectedColor : filterButtonsNormalColor);
        FilterLogs();
    }

    public override void BtnClicked_Clear()
    {
        // The lists are emptied together, since positions left in one of them would point into an
        // empty collapsedLogEntries.
        collapsedLogEntries.Clear();
        collapsedLogEntriesMap.Clear();
        uncollapsedLogEntriesIndices.Clear();
        indicesOfListEntriesToShow.Clear();
        recycledListView?.DeselectSelectedLogItem();
        recycledListView?.OnLogEntriesUpdated(true);
        infoEntryCount = warningEntryCount = errorEntryCount = 0;
        SetCount(infoEntryCountText, 0);
        SetCount(warningEntryCountText, 0);
        SetCount(errorEntryCountText, 0);
        snapToBottom = true;
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (screenDimensionsChanged && _isVisible) recycledListView?.OnViewportDimensionsChanged();
        // Dropped even while the tab is hidden; the update below runs on each visible frame and
        // measures the viewport afresh.
        screenDimensionsChanged = false;
        if (_isVisible)
        {
            ValidateScrollPosition();
            // Runs without new messages too, because scrolling changes which rows are in view.
            recycledListView?.OnLogEntriesUpdated();
        }
    }

    public void PoolLogItem(DebugLogItem inItem)
    {
        inItem.gameObject.SetActive(false);
        pooledLogItems.Add(inItem);
    }

    public DebugLogItem PopLogItem()
    {
        if (pooledLogItems.Count > 0)
        {
            var item = pooledLogItems[^1];
            pooledLogItems.RemoveAt(pooledLogItems.Count - 1);
            item.gameObject.SetActive(true);
            return item;
        }
        // The pool starts empty and grows on demand, so the number of rows made follows the most
        // that were in use at once, not the number of messages.
        var made = Instantiate(logItemPrefab!, logItemsContainer);
        made.gameObject.SetActive(true);
        return made;
    }
}
