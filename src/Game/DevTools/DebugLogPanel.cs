using Critterfold;
using Critterfold.Engine.UI;

namespace QF.Debug;

/// <summary>The log kinds a log tab shows.</summary>
[Flags]
public enum DebugLogFilter { None = 0, Info = 1, Warning = 2, Error = 4, All = 7 }

/// <summary>One distinct log message with how often it arrived; equal when message and stack trace are.</summary>
public sealed class DebugLogEntry : IEquatable<DebugLogEntry>
{
    public readonly string logString;
    public readonly string stackTrace;
    public Sprite? logTypeSpriteRepresentation;
    public int count;

    public DebugLogEntry(string inLogString, string inStackTrace, Sprite? inSprite)
    {
        logString = inLogString ?? "";
        stackTrace = inStackTrace ?? "";
        logTypeSpriteRepresentation = inSprite;
        count = 1;
    }

    /// <summary>An empty search matches everything; otherwise the message must contain it, ignoring case.</summary>
    public bool MatchesSearch(string inSearch) =>
        string.IsNullOrEmpty(inSearch) || logString.Contains(inSearch, StringComparison.OrdinalIgnoreCase);

    public bool Equals(DebugLogEntry? other) => other != null && logString == other.logString && stackTrace == other.stackTrace;
    public override bool Equals(object? obj) => Equals(obj as DebugLogEntry);
    public override int GetHashCode() => HashCode.Combine(logString, stackTrace);
}

/// <summary>A row of the log list: icon, message and (collapsed) count.</summary>
public class DebugLogItem : Behaviour
{
    public Image? logTypeImage;
    public Text? logText;
    public GameObject? logCountParent;
    public Text? logCountText;
    public int entryIndex = -1;

    public RectTransform rectTransform => (RectTransform)transform;

    public void SetContent(DebugLogEntry inEntry, int inIndex, bool inShowCount)
    {
        entryIndex = inIndex;
        if (logText != null) logText.text = inEntry.logString;
        if (logTypeImage != null) logTypeImage.sprite = inEntry.logTypeSpriteRepresentation;
        if (logCountParent.IsAlive()) logCountParent!.SetActive(inShowCount);
        if (inShowCount && logCountText != null) logCountText.text = inEntry.count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// Shows the log tab's entries as fixed-height rows, making rows only for the lines in view and
/// handing the others back to the tab's pool.
/// </summary>
public class DebugLogRecycledListView : Behaviour
{
    public RectTransform? transformComponent;
    public RectTransform? viewportTransform;
    private DebugLogPanel? _manager;
    private List<DebugLogEntry>? _collapsedEntries;
    private List<int>? _indicesToShow;
    private float _itemHeight = DebugConsoleKit.RowHeight, _oneOverItemHeight = 1f / DebugConsoleKit.RowHeight;
    private bool _isCollapseOn;
    private readonly Dictionary<int, DebugLogItem> _shown = new();
    private readonly List<int> _drop = new();
    private int _firstShown = -1, _lastShown = -1;

    public int SelectedIndex { get; private set; } = -1;

    /// <summary>The rows in view: list position to row.</summary>
    public IReadOnlyDictionary<int, DebugLogItem> ShownRows => _shown;

    public void Initialize(DebugLogPanel inManager, List<DebugLogEntry> inCollapsedEntries, List<int> inIndicesToShow, float inItemHeight)
    {
        _manager = inManager;
        _collapsedEntries = inCollapsedEntries;
        _indicesToShow = inIndicesToShow;
        _itemHeight = inItemHeight > 0f ? inItemHeight : DebugConsoleKit.RowHeight;
        _oneOverItemHeight = 1f / _itemHeight;
    }

    public void SetCollapseMode(bool inCollapse) => _isCollapseOn = inCollapse;

    public void DeselectSelectedLogItem() => SelectedIndex = -1;

    /// <summary>New entries were appended to the shown list.</summary>
    public void OnLogEntriesUpdated() => OnLogEntriesUpdated(false);

    public void OnLogEntriesUpdated(bool inUpdateAll)
    {
        if (inUpdateAll) HideAll();
        UpdateRows();
    }

    /// <summary>An existing entry's count changed.</summary>
    public void OnCollapsedLogEntryAtIndexUpdated(int inEntryIndex)
    {
        foreach (var row in _shown.Values)
            if (row.entryIndex == inEntryIndex && _collapsedEntries != null) row.SetContent(_collapsedEntries[inEntryIndex], inEntryIndex, _isCollapseOn);
    }

    public void OnViewportDimensionsChanged() => UpdateRows();

    private void HideAll()
    {
        foreach (var row in _shown.Values) _manager?.PoolLogItem(row);
        _shown.Clear();
        _firstShown = _lastShown = -1;
    }

    private void UpdateRows()
    {
        if (_indicesToShow == null || _collapsedEntries == null || _manager == null || !transformComponent.IsAlive()) return;
        int count = _indicesToShow.Count;
        transformComponent!.sizeDelta = new Vector2(transformComponent.sizeDelta.X, count * _itemHeight);
        float viewHeight = viewportTransform.IsAlive() ? viewportTransform!.rect.height : count * _itemHeight;
        float top = Math.Max(0f, transformComponent.anchoredPosition.Y);
        int first = Math.Clamp((int)(top * _oneOverItemHeight), 0, Math.Max(0, count - 1));
        int last = Math.Min(count - 1, first + (int)(viewHeight * _oneOverItemHeight) + 1);
        _drop.Clear();
        foreach (var position in _shown.Keys) if (position < first || position > last) _drop.Add(position);
        foreach (var position in _drop)
        {
            _manager.PoolLogItem(_shown[position]);
            _shown.Remove(position);
        }
        for (int i = first; i <= last && count > 0; i++)
        {
            if (!_shown.TryGetValue(i, out var row))
            {
                row = _manager.PopLogItem();
                _shown[i] = row;
            }
            int entry = _indicesToShow[i];
            row.SetContent(_collapsedEntries[entry], entry, _isCollapseOn);
            var rt = row.rectTransform;
            rt.anchoredPosition = new Vector2(0f, -i * _itemHeight);
        }
        _firstShown = first;
        _lastShown = last;
    }
}

/// <summary>The console collapsed to a small button with the counts of new messages; a click opens it.</summary>
public class DebugLogPopup : Behaviour
{
    public DebugConsoleWindow? debugManager;
    public Text? newInfoCountText, newWarningCountText, newErrorCountText;
    public Image? backgroundImage;
    public int newInfoCount, newWarningCount, newErrorCount;

    public void NewInfoLogArrived() => SetCount(newInfoCountText, ++newInfoCount);
    public void NewWarningLogArrived() => SetCount(newWarningCountText, ++newWarningCount);
    public void NewErrorLogArrived() => SetCount(newErrorCountText, ++newErrorCount);

    private static void SetCount(Text? inText, int inCount)
    {
        if (inText != null) inText.text = inCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void Show()
    {
        newInfoCount = newWarningCount = newErrorCount = 0;
        SetCount(newInfoCountText, 0);
        SetCount(newWarningCountText, 0);
        SetCount(newErrorCountText, 0);
        gameObject.SetActive(true);
    }

    /// <summary>Opens the console window.</summary>
    public void Click()
    {
        gameObject.SetActive(false);
        debugManager?.Show();
    }

    /// <summary>Keeps the popup inside the screen after a resize.</summary>
    public void OnViewportDimensionsChanged()
    {
        if (transform is not RectTransform rt || rt.parent is not RectTransform parent) return;
        var area = parent.rect.size;
        var size = rt.rect.size;
        // Before the canvas has its screen size (the first frame) there is nothing to fit into.
        if (area.X < size.X || area.Y < size.Y) return;
        var p = rt.anchoredPosition;
        // The position is measured from the popup's anchor; its pivot sits inside its own rectangle.
        float Clamp(float v, float anchor, float pivot, float span, float own) =>
            Math.Clamp(v, -anchor * span + own * pivot, Math.Max(-anchor * span + own * pivot, (1f - anchor) * span - own * (1f - pivot)));
        rt.anchoredPosition = new Vector2(Clamp(p.X, rt.anchorMin.X, rt.pivot.X, area.X, size.X), Clamp(p.Y, rt.anchorMin.Y, rt.pivot.Y, area.Y, size.Y));
    }
}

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
    public List<DebugLogEntry> collapsedLogEntries = new();
    public Dictionary<DebugLogEntry, int> collapsedLogEntriesMap = new();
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
            collapsedLogEntriesMap = new Dictionary<DebugLogEntry, int>(128);
            uncollapsedLogEntriesIndices = new List<int>();
            indicesOfListEntriesToShow = new List<int>();
            float height = logItemPrefab.IsAlive() ? ((RectTransform)logItemPrefab!.transform).sizeDelta.Y : DebugConsoleKit.RowHeight;
            recycledListView!.Initialize(this, collapsedLogEntries, indicesOfListEntriesToShow, height);
            recycledListView.OnLogEntriesUpdated(true);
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
        if (_onLog != null) Critterfold.Engine.Debug.logMessageReceived -= _onLog;
        _onLog ??= OnEngineLog;
        Critterfold.Engine.Debug.logMessageReceived += _onLog;
    }

    // The log event is raised on the logging thread; the tab takes what its own frame loop logs.
    private void OnEngineLog(LogEntry e)
    {
        if (Environment.CurrentManagedThreadId != _mainThread || !this.IsAlive()) return;
        ReceivedLog(e.Message, e.Exception?.StackTrace ?? "", e.Type);
    }

    private static void Paint(Image? inImage, Color inColor)
    {
        if (inImage != null) inImage.color = inColor;
    }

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
        if (collapsedLogEntries.Count > MaxDistinctEntries) BtnClicked_Clear();
        var entry = new DebugLogEntry(logString, stackTrace, null);
        bool existed = collapsedLogEntriesMap.TryGetValue(entry, out int index);
        if (existed)
        {
            entry = collapsedLogEntries[index];
            entry.count++;
        }
        else
        {
            entry.logTypeSpriteRepresentation = logSpriteRepresentations.GetValueOrDefault(logType);
            index = collapsedLogEntries.Count;
            collapsedLogEntries.Add(entry);
            collapsedLogEntriesMap[entry] = index;
        }
        uncollapsedLogEntriesIndices.Add(index);
        if (existed && isCollapseOn)
        {
            if (_isVisible) recycledListView?.OnCollapsedLogEntryAtIndexUpdated(index);
        }
        else if (Passes(entry))
        {
            indicesOfListEntriesToShow.Add(index);
            if (_isVisible) recycledListView?.OnLogEntriesUpdated();
        }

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
            errorEntryCount++;
            SetCount(errorEntryCountText, errorEntryCount);
            popupView?.NewErrorLogArrived();
        }
    }

    private static void SetCount(Text? inText, int inCount)
    {
        if (inText != null) inText.text = inCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    internal void FilterLogs()
    {
        indicesOfListEntriesToShow.Clear();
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
        recycledListView?.SetCollapseMode(isCollapseOn);
        FilterLogs();
    }

    public void FilterLogButtonPressed() => Flip(DebugLogFilter.Info, filterInfoButton);
    public void FilterWarningButtonPressed() => Flip(DebugLogFilter.Warning, filterWarningButton);
    public void FilterErrorButtonPressed() => Flip(DebugLogFilter.Error, filterErrorButton);

    private void Flip(DebugLogFilter inBit, Image? inButton)
    {
        logFilter ^= inBit;
        Paint(inButton, (logFilter & inBit) != 0 ? filterButtonsSelectedColor : filterButtonsNormalColor);
        FilterLogs();
    }

    public override void BtnClicked_Clear()
    {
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
        screenDimensionsChanged = false;
        if (_isVisible)
        {
            ValidateScrollPosition();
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
        var made = Instantiate(logItemPrefab!, logItemsContainer);
        made.gameObject.SetActive(true);
        return made;
    }
}
