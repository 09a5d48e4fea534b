/*
 * Draws a long list with few row objects by working out which list positions the viewport covers.
 * The panel calls Initialize first, handing over its own entry and index lists, and then reports
 * changes; those calls end in UpdateRows, which returns rows that left the view to the panel's
 * pool, borrows rows for positions that entered it, and writes content and position again. _shown
 * maps a list position to its row, while the row itself remembers the entry it displays.
 */
using Critterfold.Engine.UI;

namespace QF.Debug;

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
        // A zero or negative height falls back to the default, which keeps the division below
        // finite.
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
        // Matches by entry, not by list position; an entry scrolled out of view has no row, and
        // gets its current count when one is filled for it.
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
        // The content is as tall as the whole list, so the scroll range is right although few rows
        // exist.
        transformComponent!.sizeDelta = new Vector2(transformComponent.sizeDelta.X, count * _itemHeight);
        float viewHeight = viewportTransform.IsAlive() ? viewportTransform!.rect.height : count * _itemHeight;
        float top = Math.Max(0f, transformComponent.anchoredPosition.Y);
        // With rows 32 high, a scroll offset of 80 and a view of 128, first is 2 and last is 2 + 4
        // + 1 = 7; the extra row covers one cut off at the edge. An empty list gives last = -1, so
        // all rows are dropped.
        int first = Math.Clamp((int)(top * _oneOverItemHeight), 0, Math.Max(0, count - 1));
        int last = Math.Min(count - 1, first + (int)(viewHeight * _oneOverItemHeight) + 1);
        _drop.Clear();
        // Positions are collected before removal so _shown does not change while its keys are
        // enumerated. Dropping comes before the loop below, which can then reuse the same rows.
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
