using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>
/// A grid of many items shown with only as many element objects as fit in the scroll view's viewport
/// (plus an overflow band): elements that scroll out on one side are set up again as the items coming
/// in on the other, and each element sits in the cell of the item it shows.
/// </summary>
public class PooledGridLayoutGroup : GridLayoutGroup
{
    public const string OmnidirectionalLine = "Omnidirectional Scroll Rect Not Supported! Should change to be just horizontal or vertical";

    // Beyond the viewport the kept band reaches this share of the overflow on each side.
    private const float BandShare = 0.5f + 0.2f;

    [SerializeField] protected internal int m_ItemCount;
    [SerializeField] protected internal float m_ViewportOverflow;
    [SerializeField] protected internal PooledGridLayoutElement? m_ItemPrefab;
    [SerializeField] protected internal ScrollRect? m_ScrollRect;

    protected internal readonly List<PooledGridLayoutElement> m_LayoutElements = new();
    protected internal float m_LastHorizontalScrollbarValue, m_LastVerticalScrollbarValue;
    protected internal int m_FittableElements;
    protected internal int m_LowerElementIndex;
    protected internal bool m_indicesChangedLastCheck, m_indiciesCheckedThisFrame, m_initialized, m_ignoreNextScrollbarUpdate, m_ignroeNextScrollRectUpdate;

    private readonly Vector3[] _corners = new Vector3[4];
    private readonly Vector3[] _viewCorners = new Vector3[4];
    private Action<Vector2>? _onScroll;
    private Action<float>? _onHorizontalBar, _onVerticalBar;
    private static readonly Comparison<PooledGridLayoutElement> ByIndex = static (a, b) => a.elementIndex.CompareTo(b.elementIndex);

    public int ItemCount
    {
        get => m_ItemCount;
        set
        {
            value = Math.Max(0, value);
            if (m_ItemCount != value)
            {
                m_ItemCount = value;
                SetDirty();
            }
            if (Application.isPlaying && isActiveAndEnabled) CreateElements();
        }
    }

    public float ViewportOverflow { get => m_ViewportOverflow; set => m_ViewportOverflow = value; }
    public PooledGridLayoutElement? ItemPrefab => m_ItemPrefab;
    public ScrollRect? ScrollRect { get => m_ScrollRect; set => m_ScrollRect = value; }
    public int FittableElements => m_FittableElements;
    public int LowerElementIndex => m_LowerElementIndex;
    public int UpperElementIndex => m_LowerElementIndex + m_FittableElements - 1;
    public IReadOnlyList<PooledGridLayoutElement> LayoutElements => m_LayoutElements;
    public int m_ColumnCount => columnCount;
    public int m_RowCount => rowCount;

    // The grid's cells are its items, not its child objects; each element sits in its item's cell.
    protected override int CellCount => m_ItemCount;

    protected override int CellIndexOf(int childIndex, RectTransform child) =>
        child.GetComponent<PooledGridLayoutElement>() is { } e && e.elementIndex >= 0 ? e.elementIndex : 0;

    protected override void LateUpdate()
    {
        if (!Application.isPlaying) return;
        if (!m_initialized)
        {
            Initialize();
            return;
        }
        if (m_indicesChangedLastCheck && !m_indiciesCheckedThisFrame) UpdateElementIndices(Vector2.Zero);
        m_indiciesCheckedThisFrame = false;
    }

    private void Initialize()
    {
        if (m_ScrollRect.IsAlive())
        {
            var scroll = m_ScrollRect!;
            _onScroll ??= OnScrollRectValueChanged;
            scroll.onValueChanged.AddListener(_onScroll);
            if (scroll.horizontalScrollbar is { } h)
            {
                _onHorizontalBar ??= OnHorizontalScrollbarValueChanged;
                h.onValueChanged.AddListener(_onHorizontalBar);
                m_LastHorizontalScrollbarValue = h.value;
            }
            if (scroll.verticalScrollbar is { } v)
            {
                _onVerticalBar ??= OnVerticalScrollbarValueChanged;
                v.onValueChanged.AddListener(_onVerticalBar);
                m_LastVerticalScrollbarValue = v.value;
            }
        }
        CreateElements();
        m_initialized = true;
    }

    protected override void OnDestroy()
    {
        if (m_ScrollRect.IsAlive())
        {
            if (_onScroll != null) m_ScrollRect!.onValueChanged.RemoveListener(_onScroll);
            if (_onHorizontalBar != null) m_ScrollRect!.horizontalScrollbar?.onValueChanged.RemoveListener(_onHorizontalBar);
            if (_onVerticalBar != null) m_ScrollRect!.verticalScrollbar?.onValueChanged.RemoveListener(_onVerticalBar);
        }
        base.OnDestroy();
    }

    public void OnScrollRectValueChanged(Vector2 inValue)
    {
        if (m_ignroeNextScrollRectUpdate)
        {
            m_ignroeNextScrollRectUpdate = false;
            return;
        }
        UpdateElementIndices(inValue);
    }

    public void OnHorizontalScrollbarValueChanged(float inValue)
    {
        m_LastHorizontalScrollbarValue = inValue;
        OnScrollbarValueChanged();
    }

    public void OnVerticalScrollbarValueChanged(float inValue)
    {
        m_LastVerticalScrollbarValue = inValue;
        OnScrollbarValueChanged();
    }

    private void OnScrollbarValueChanged()
    {
        if (m_ignoreNextScrollbarUpdate)
        {
            m_ignoreNextScrollbarUpdate = false;
            return;
        }
        UpdateElementIndices(Vector2.Zero);
    }

    private RectTransform? Viewport => m_ScrollRect.IsAlive() ? m_ScrollRect!.viewport ?? (RectTransform)m_ScrollRect.transform : null;

    /// <summary>How many element objects the viewport and its overflow need, never more than the items.</summary>
    public void CalculateVisibleElements()
    {
        var (columns, rows) = GridCounts(m_ItemCount);
        var view = Viewport;
        var size = view != null ? view.rect.size : rectTransform.rect.size;
        int count;
        if (startAxis == Axis.Horizontal)
        {
            float step = cellSize.Y + spacing.Y * 0.5f;
            // A cell without height would need endless rows: then every item gets an element.
            count = step > 0f ? (int)Math.Ceiling((size.Y + m_ViewportOverflow) / step) * columns : m_ItemCount;
        }
        else
        {
            float step = cellSize.X + spacing.X * 0.5f;
            count = step > 0f ? (int)Math.Ceiling((size.X + m_ViewportOverflow) / step) * rows : m_ItemCount;
        }
        m_FittableElements = Math.Max(0, Math.Min(count, m_ItemCount));
    }

    /// <summary>Throws the element objects away and makes as many as fit, set up as items 0, 1, 2, ...</summary>
    public void CreateElements()
    {
        CalculateVisibleElements();
        foreach (var e in m_LayoutElements)
        {
            if (!e.IsAlive()) continue;
            // Out of the layout at once; the object goes at the end of the frame.
            e.gameObject.SetActive(false);
            Destroy(e.gameObject);
        }
        m_LayoutElements.Clear();
        if (m_ItemPrefab.IsAlive())
        {
            for (int i = 0; i < m_FittableElements; i++)
            {
                var made = Instantiate(m_ItemPrefab!, transform, false);
                made.gameObject.SetActive(true);
                m_LayoutElements.Add(made);
                made.Setup(i);
            }
        }
        rectTransform.anchoredPosition = Vector2.Zero;
        m_LowerElementIndex = 0;
        m_indicesChangedLastCheck = false;
        m_indiciesCheckedThisFrame = false;
        m_ignoreNextScrollbarUpdate = true;
        m_ignroeNextScrollRectUpdate = true;
        SetDirty();
    }

    /// <summary>Sets every element up again for the item it already shows.</summary>
    public void RefreshElements()
    {
        foreach (var e in m_LayoutElements)
        {
            if (!e.IsAlive()) continue;
            int index = e.elementIndex;
            e.elementIndex = -1;
            e.Setup(index);
        }
    }

    /// <summary>The scroll view among the grid's parents, when there is one.</summary>
    public void AutoAssignScrollRect()
    {
        if (transform.parent?.GetComponentInParent<ScrollRect>() is { } found) m_ScrollRect = found;
    }

    public void AutoSetViewportOverflow() =>
        m_ViewportOverflow = constraint == Constraint.FixedColumnCount ? 2f * (cellSize.Y + spacing.Y) : 2f * (cellSize.X + spacing.X);

    /// <summary>Moves the elements that left the kept band to the other end of the run of shown items, then places every cell.</summary>
    public void UpdateElementIndices(Vector2 moveDirection)
    {
        m_indiciesCheckedThisFrame = true;
        var view = Viewport;
        if (view == null || m_LayoutElements.Count == 0)
        {
            m_indicesChangedLastCheck = false;
            return;
        }
        var scroll = m_ScrollRect!;
        if (scroll.horizontal && scroll.vertical) Dbg.LogError(OmnidirectionalLine);
        bool verticalScroll = scroll.vertical;

        view.GetWorldCorners(_viewCorners);
        // corners: 0 bottom left, 1 top left, 2 top right, 3 bottom right
        float viewHeight = view.rect.height, viewWidth = view.rect.width;
        float worldPerUnit = verticalScroll
            ? (viewHeight > 0f ? (_viewCorners[1].Y - _viewCorners[0].Y) / viewHeight : 1f)
            : (viewWidth > 0f ? (_viewCorners[3].X - _viewCorners[0].X) / viewWidth : 1f);
        float band = m_ViewportOverflow * worldPerUnit * BandShare;
        float bandTop = _viewCorners[1].Y + band, bandBottom = _viewCorners[0].Y - band;
        float bandLeft = _viewCorners[0].X - band, bandRight = _viewCorners[3].X + band;
        bool startsAtTop = startCorner is Corner.UpperLeft or Corner.UpperRight;
        bool startsAtLeft = startCorner is Corner.UpperLeft or Corner.LowerLeft;

        bool changed = false;
        for (int i = 0; i < m_LayoutElements.Count; i++)
        {
            var e = m_LayoutElements[i];
            if (!e.IsAlive()) continue;
            ((RectTransform)e.transform).GetWorldCorners(_corners);
            int side; // -1 left the start side, +1 the far side, 0 stays
            if (verticalScroll)
            {
                bool outTop = _corners[0].Y > bandTop, outBottom = _corners[1].Y < bandBottom;
                side = outTop ? (startsAtTop ? -1 : 1) : outBottom ? (startsAtTop ? 1 : -1) : 0;
            }
            else
            {
                bool outRight = _corners[0].X > bandRight, outLeft = _corners[3].X < bandLeft;
                side = outLeft ? (startsAtLeft ? -1 : 1) : outRight ? (startsAtLeft ? 1 : -1) : 0;
            }
            if (side < 0 && m_LowerElementIndex + m_FittableElements < m_ItemCount)
            {
                e.Setup(m_LowerElementIndex + m_FittableElements);
                m_LowerElementIndex++;
                changed = true;
            }
            else if (side > 0 && m_LowerElementIndex - 1 >= 0)
            {
                m_LowerElementIndex--;
                e.Setup(m_LowerElementIndex);
                changed = true;
            }
        }
        if (changed) RepairRun();
        PlaceCells();
        m_indicesChangedLastCheck = changed;
    }

    // Sorted by item; a run that no longer counts up in one piece is renumbered from whichever end it touches.
    private void RepairRun()
    {
        m_LayoutElements.Sort(ByIndex);
        int n = m_LayoutElements.Count;
        if (n == 0) return;
        int first = m_LayoutElements[0].elementIndex, last = m_LayoutElements[n - 1].elementIndex;
        if (last - first < m_FittableElements) return;
        if (first == 0)
        {
            for (int i = 0; i < n; i++)
                if (m_LayoutElements[i].elementIndex != i) m_LayoutElements[i].Setup(i);
            m_LowerElementIndex = 0;
        }
        else if (last == m_ItemCount - 1)
        {
            for (int i = 0; i < n; i++)
            {
                int index = last - (n - 1 - i);
                if (m_LayoutElements[i].elementIndex != index) m_LayoutElements[i].Setup(index);
            }
            m_LowerElementIndex = last - (n - 1);
        }
    }

    private void PlaceCells()
    {
        CalculateLayoutInputHorizontal();
        SetLayoutHorizontal();
        CalculateLayoutInputVertical();
        SetLayoutVertical();
    }
}
