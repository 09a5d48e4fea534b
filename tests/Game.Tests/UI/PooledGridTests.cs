/*
 * Builds a four-column recycling grid inside a clamped vertical scroll view and checks which items
 * have elements, and where those elements sit, as the content moves. Build wires the hierarchy
 * while the content is inactive, switches it on, steps the layout and records the elements that
 * exist then in _made. The tests scroll or change the item count, step the host and compare with
 * Shown and AssertViewportCovered. Elements outside _made after scrolling would mean the grid
 * created new ones instead of renumbering the old.
 */
using Critterfold.Engine.UI;

namespace Critterfold.Tests.UI;

/// <summary>The recycling grid in a vertical scroll view: how many elements it makes, and recycling while scrolling.</summary>
public sealed class PooledGridTests : HostTest
{
    /// <summary>
    /// A row repeats every Cell + Gap = 160 units, so the default viewport is 3.5 * 160 = 560 high
    /// and the overflow is worth two more rows.
    /// </summary>
    public const float Cell = 150f, Gap = 10f, Overflow = 320f;

    private ScrollRect _scroll = null!;
    private PooledGridLayoutGroup _grid = null!;
    /// <summary>
    /// Holds the elements present at the end of Build; it is not updated afterwards, so it serves
    /// as the reference for reuse.
    /// </summary>
    private readonly HashSet<PooledGridLayoutElement> _made = new();

    // A 4-column grid in a viewport 3.5 rows high.
    private void Build(int items, float viewportHeight = 3.5f * (Cell + Gap), Action<PooledGridLayoutGroup>? setUp = null)
    {
        TestScreen.Set(1280, 720);
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var scrollRt = (RectTransform)new GameObject("Scroll", typeof(RectTransform)).transform;
        scrollRt.SetParent(canvas.transform, false);
        scrollRt.sizeDelta = new Vector2(4 * (Cell + Gap), viewportHeight);
        var viewport = (RectTransform)new GameObject("Viewport", typeof(RectTransform)).transform;
        viewport.SetParent(scrollRt, false);
        viewport.anchorMin = Vector2.Zero;
        viewport.anchorMax = Vector2.One;
        viewport.sizeDelta = Vector2.Zero;
        viewport.gameObject.AddComponent<RectMask2D>();

        var content = (RectTransform)new GameObject("Content", typeof(RectTransform)).transform;
        // Kept inactive until every field below is set, so the grid does not come alive with a
        // missing prefab, scroll view or item count.
        content.gameObject.SetActive(false);
        content.SetParent(viewport, false);
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = Vector2.Zero;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;

        var template = new GameObject("Tile", typeof(RectTransform));
        template.SetActive(false);
        template.AddComponent<Image>();
        var element = template.AddComponent<PooledGridLayoutElement>();

        _grid = content.gameObject.AddComponent<PooledGridLayoutGroup>();
        _grid.cellSize = new Vector2(Cell, Cell);
        _grid.spacing = new Vector2(Gap, Gap);
        _grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        _grid.constraintCount = 4;
        _grid.startAxis = GridLayoutGroup.Axis.Horizontal;
        _grid.m_ItemCount = items;
        _grid.m_ViewportOverflow = Overflow;
        _grid.m_ItemPrefab = element;
        // Runs after the defaults and before activation, so a test can override any grid setting
        // before the first layout.
        setUp?.Invoke(_grid);

        _scroll = scrollRt.gameObject.AddComponent<ScrollRect>();
        _scroll.content = content;
        _scroll.viewport = viewport;
        _scroll.horizontal = false;
        _scroll.vertical = true;
        // Without inertia a position set by a test stays where it was put instead of drifting over
        // the following frames.
        _scroll.inertia = false;
        _scroll.movementType = ScrollRect.MovementType.Clamped;
        // Needs the ScrollRect above to exist already, which is why it comes last before
        // activation.
        _grid.AutoAssignScrollRect();
        content.gameObject.SetActive(true);
        Host.Step(3);
        foreach (var e in _grid.LayoutElements) _made.Add(e);
    }

    /// <summary>
    /// Sorted item numbers of all elements, including those in the overflow outside the viewport;
    /// child order says nothing, since recycling renumbers elements.
    /// </summary>
    private int[] Shown => _grid.LayoutElements.Select(e => e.elementIndex).OrderBy(i => i).ToArray();

    // Every item whose cell overlaps the viewport has an element in that cell.
    private void AssertViewportCovered()
    {
        var view = _scroll.viewport!;
        float top = _scroll.content!.anchoredPosition.Y;           // how far the content has moved up
        float bottom = top + view.rect.height;
        int firstRow = (int)MathF.Floor(top / (Cell + Gap));
        // The 0.01 keeps out a row that only touches the bottom edge: with top 80 the bottom is
        // 640, and 639.99 / 160 gives row 3, not row 4.
        int lastRow = (int)MathF.Floor((bottom - 0.01f) / (Cell + Gap));
        var shown = Shown.ToHashSet();
        for (int row = firstRow; row <= lastRow; row++)
            for (int col = 0; col < 4; col++)
            {
                int item = row * 4 + col;
                // The last row may be only partly filled, so cells past the item count need no
                // element.
                if (item >= _grid.ItemCount) continue;
                Assert.True(shown.Contains(item), "item " + item + " in view at " + top + " has no element; shown " + string.Join(",", Shown));
                var e = _grid.LayoutElements.Single(x => x.elementIndex == item);
                var at = ((RectTransform)e.transform).anchoredPosition;
                // Anchored positions are cell centres, so half a cell is taken off to get the top
                // left corner. Item 5 is row 1, column 1: its centre (235, -235) becomes (160,
                // -160).
                Assert.Equal((col * (Cell + Gap), -row * (Cell + Gap)), (MathF.Round(at.X - Cell / 2f, 2), MathF.Round(at.Y + Cell / 2f, 2)));
            }
    }

    [Theory]
    [InlineData(100, 24)]     // ceiling((560 + 320) / 155) = 6 rows of 4
    [InlineData(10, 10)]      // fewer items than fit: one element each
    [InlineData(0, 0)]
    public void The_grid_makes_as_many_elements_as_fit_but_never_more_than_the_items(int items, int elements)
    {
        Build(items);
        Assert.Equal(elements, _grid.FittableElements);
        Assert.Equal(elements, _grid.transform.childCount);
        Assert.Equal(Enumerable.Range(0, elements), Shown);
        Assert.Equal(items == 0 ? 1 : 4, _grid.m_ColumnCount);
        // The last row has no gap below it: 100 items give 25 * 160 - 10 = 3990, 10 items give 3 *
        // 160 - 10 = 470, and an empty grid gives 0.
        Assert.Equal(MathF.Ceiling(items / 4f) * (Cell + Gap) - (items > 0 ? Gap : 0f), _grid.rectTransform.rect.height, 2);
    }

    [Fact]
    public void Scrolling_to_the_bottom_shows_the_last_item_and_back_to_the_top_numbers_from_zero()
    {
        Build(100);
        // Normalized position 0 is the bottom of the content and 1 the top.
        _scroll.verticalNormalizedPosition = 0f;
        Host.Step(30);
        Assert.Contains(99, Shown);
        AssertViewportCovered();
        // Still 24 different items, so no two elements ended up showing the same one.
        Assert.Equal(24, Shown.Distinct().Count());

        _scroll.verticalNormalizedPosition = 1f;
        Host.Step(30);
        Assert.Equal(Enumerable.Range(0, 24), Shown);
        AssertViewportCovered();
        Assert.True(_grid.LayoutElements.All(_made.Contains), "elements are reused, never made while scrolling");
    }

    [Fact]
    public void Scrolling_a_thousand_items_step_by_step_recycles_the_same_elements_and_always_covers_the_view()
    {
        Build(1000);
        Assert.Equal(24, _made.Count);
        float end = _scroll.content!.rect.height - _scroll.viewport!.rect.height;
        // Steps of 97 are shorter than a row, so rows enter one at a time. The content is 39990
        // high and the end 39430; the last step stops at 39382, where the final row, starting at
        // 39840, is already in view.
        for (float y = 0f; y <= end; y += 97f)
        {
            _scroll.content.anchoredPosition = new Vector2(0f, y);
            Host.Step();
            AssertViewportCovered();
        }
        Assert.Contains(999, Shown);
        // Going back, 311 is almost two rows per move, so several rows are recycled at once; two
        // frames are allowed for it.
        for (float y = end; y >= 0f; y -= 311f)
        {
            _scroll.content.anchoredPosition = new Vector2(0f, y);
            Host.Step(2);
            AssertViewportCovered();
        }
        Assert.Equal(24, _grid.transform.childCount);
        Assert.True(_grid.LayoutElements.All(_made.Contains));
        Assert.Empty(Log.Entries.Where(e => e.Type is LogType.Error or LogType.Exception));
    }

    [Fact]
    public void A_new_item_count_rebuilds_the_elements_and_the_helpers_fill_in_scroll_view_and_overflow()
    {
        // Announced before anything runs, because turning on both scroll axes at the end logs this
        // line on purpose.
        Log.Expect("Omnidirectional Scroll Rect Not Supported! Should change to be just horizontal or vertical");
        Build(100);
        _grid.ItemCount = 6;
        Host.Step(2);
        Assert.Equal(Enumerable.Range(0, 6), Shown);
        Assert.Equal(6, _grid.transform.childCount);

        // Sets the overflow to two rows, 2 * 160 = 320.
        _grid.AutoSetViewportOverflow();
        Assert.Equal(2f * (Cell + Gap), _grid.ViewportOverflow);
        Assert.Same(_scroll, _grid.ScrollRect);

        // Refreshing sets each element up again for its own item.
        var before = Shown;
        _grid.RefreshElements();
        Assert.Equal(before, Shown);

        _scroll.horizontal = true;
        _grid.UpdateElementIndices(Vector2.Zero);
        Assert.Contains(PooledGridLayoutGroup.OmnidirectionalLine, Log.Messages);
    }

    [Fact]
    public void A_cell_without_height_makes_an_element_per_item_instead_of_dividing_by_zero()
    {
        // With no height and no spacing a row takes up 0 units, so the number of fitting rows
        // cannot be calculated and the item count is used instead.
        Build(7, setUp: g => { g.cellSize = new Vector2(Cell, 0f); g.spacing = new Vector2(Gap, 0f); });
        Assert.Equal(7, _grid.FittableElements);
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(0.5f, 0f, 1f, 1f)]
    [InlineData(1f / 12f, 1f, 0.5f, 0f)]
    [InlineData(0.75f, 0.5f, 0f, 1f)]
    [InlineData(-3f, 1f, 0f, 0f)]
    public void The_rainbow_runs_through_the_hues(float p, float r, float g, float b)
    {
        // The input is a fraction of the colour circle: 0.5 is cyan, and 1/12, or 30 degrees, is
        // orange with green at 0.5. The whole negative number -3 gives the same red as 0.
        var c = PooledLayoutElement_Colored.Rainbow(p);
        Assert.Equal((r, g, b), (MathF.Round(c.r, 3), MathF.Round(c.g, 3), MathF.Round(c.b, 3)));
    }
}
