/*
 * Measures and places children in cells of one size. The horizontal calculation refreshes the
 * child list and reports widths; the vertical one counts rows, from the width set in between when
 * the grid is flexible. The horizontal layout step only sizes the children, and the vertical step
 * then positions them on both axes, using the grid that Shape derives from the final rectangle.
 * Subclasses can leave cells empty or reorder them by overriding CellCount and CellIndexOf, which
 * have to agree with each other.
 */
namespace Critterfold.Engine.UI;

/// <summary>Children in a grid of equal cells, filled from a start corner along a start axis, optionally with a fixed column or row count.</summary>
public class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    [SerializeField] private Corner _startCorner = Corner.UpperLeft;
    [SerializeField] private Axis _startAxis = Axis.Horizontal;
    [SerializeField] private Vector2 _cellSize = new(100, 100);
    [SerializeField] private Vector2 _spacing = Vector2.Zero;
    [SerializeField] private Constraint _constraint = Constraint.Flexible;
    [SerializeField] private int _constraintCount = 2;

    public Corner startCorner { get => _startCorner; set => SetProperty(ref _startCorner, value); }
    public Axis startAxis { get => _startAxis; set => SetProperty(ref _startAxis, value); }
    public Vector2 cellSize { get => _cellSize; set => SetProperty(ref _cellSize, value); }
    public Vector2 spacing { get => _spacing; set => SetProperty(ref _spacing, value); }
    public Constraint constraint { get => _constraint; set => SetProperty(ref _constraint, value); }
    /// <summary>
    /// The count is used as a divisor, so the setter holds it at 1 or more.
    /// </summary>
    public int constraintCount { get => _constraintCount; set => SetProperty(ref _constraintCount, Math.Max(1, value)); }

    /// <summary>The number of cells laid out: one per child here.</summary>
    protected virtual int CellCount => rectChildren.Count;

    /// <summary>The cell a laid-out child takes: its place among the children here.</summary>
    protected virtual int CellIndexOf(int childIndex, RectTransform child) => childIndex;

    /// <summary>Columns and rows of the last layout.</summary>
    public int columnCount { get; private set; }
    /// <summary>
    /// Both counts stay 0 until the first vertical step; after that each is at least 1, even with
    /// no cells.
    /// </summary>
    public int rowCount { get; private set; }

    public override void CalculateLayoutInputHorizontal()
    {
        // Has to come first: the base call refills rectChildren, which CellCount reads, and clears
        // the tracker.
        base.CalculateLayoutInputHorizontal();
        int count = CellCount;
        int minColumns, preferredColumns;
        // Columns for a fixed row count are the cells divided by the rows, rounded up: 7 cells in
        // 3 rows need 3 columns. Subtracting 0.001 keeps float error in an exact quotient from
        // adding a column. A flexible grid can shrink to 1 column but prefers a near square: 7
        // cells give a root of about 2.65, so 3 columns.
        if (_constraint == Constraint.FixedColumnCount) minColumns = preferredColumns = _constraintCount;
        else if (_constraint == Constraint.FixedRowCount) minColumns = preferredColumns = Mathf.CeilToInt(count / (float)_constraintCount - 0.001f);
        else { minColumns = 1; preferredColumns = Mathf.CeilToInt(MathF.Sqrt(count)); }
        // Columns have one gap fewer than their number, so one spacing comes off: 3 columns of 100
        // with spacing 10 take 110 * 3 - 10 = 320 plus padding. The -1 states no flexible size.
        SetLayoutInputForAxis(
            _padding.horizontal + (_cellSize.X + _spacing.X) * minColumns - _spacing.X,
            _padding.horizontal + (_cellSize.X + _spacing.X) * preferredColumns - _spacing.X, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int count = CellCount;
        int minRows;
        if (_constraint == Constraint.FixedColumnCount) minRows = Mathf.CeilToInt(count / (float)_constraintCount - 0.001f);
        else if (_constraint == Constraint.FixedRowCount) minRows = _constraintCount;
        else
        {
            float width = rectTransform.rect.width;
            // The width is already final here, because the horizontal layout step runs before this
            // calculation. One spacing is added to make up for the missing last gap: 320 wide with
            // cells of 100 and spacing 10 gives 330 / 110 = 3 columns. The 0.001 absorbs a width
            // that falls just short through rounding.
            int cellCountX = Math.Max(1, Mathf.FloorToInt((width - _padding.horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            minRows = Mathf.CeilToInt(count / (float)cellCountX);
        }
        float minSpace = _padding.vertical + (_cellSize.Y + _spacing.Y) * minRows - _spacing.Y;
        // Minimum and preferred height are equal because the number of rows is settled by now.
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        var children = rectChildren;
        int count = children.Count;
        if (axis == 0)
        {
            // Sizes only; positions need both axes and are set in the vertical step.
            for (int i = 0; i < count; i++)
            {
                var rect = children[i];
                _tracker.Add(this, rect, DrivenTransformProperties.Anchors | DrivenTransformProperties.AnchoredPosition | DrivenTransformProperties.SizeDelta);
                // With both anchors on the parent's top-left corner, sizeDelta is the child's
                // plain size, whatever the parent's size.
                rect.anchorMin = new Vector2(0f, 1f);
                rect.anchorMax = new Vector2(0f, 1f);
                rect.sizeDelta = _cellSize;
            }
            return;
        }
        // The shape comes from CellCount, not from the number of children, so cells a subclass
        // leaves empty still take up room.
        var (cellsPerMainAxis, actualX, actualY) = Shape(CellCount);
        columnCount = actualX;
        rowCount = actualY;
        // Padding is left out of the required size because GetStartOffset adds it.
        float requiredX = actualX * _cellSize.X + (actualX - 1) * _spacing.X;
        float requiredY = actualY * _cellSize.Y + (actualY - 1) * _spacing.Y;
        float startX = GetStartOffset(0, requiredX), startY = GetStartOffset(1, requiredY);
        // Relies on the numeric values of Corner: the remainder by 2 marks the right side and the
        // quotient marks the bottom. LowerLeft is 2, giving 0 and 1.
        int cornerX = (int)_startCorner % 2, cornerY = (int)_startCorner / 2;
        for (int i = 0; i < count; i++)
        {
            int cell = CellIndexOf(i, children[i]);
            int px, py;
            // With 3 cells per line, cell 5 lands in column 2, row 1 on a horizontal start axis,
            // and in column 1, row 2 on a vertical one.
            if (_startAxis == Axis.Horizontal) { px = cell % cellsPerMainAxis; py = cell / cellsPerMainAxis; }
            else { px = cell / cellsPerMainAxis; py = cell % cellsPerMainAxis; }
            // Starting from the right or the bottom mirrors the index within the used grid: with 3
            // columns, column 0 becomes 2.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            SetChildAlongAxis(children[i], 0, startX + (_cellSize.X + _spacing.X) * px, _cellSize.X);
            SetChildAlongAxis(children[i], 1, startY + (_cellSize.Y + _spacing.Y) * py, _cellSize.Y);
        }
    }

    /// <summary>The columns and rows <paramref name="count"/> cells take in the current rectangle.</summary>
    public (int columns, int rows) GridCounts(int count)
    {
        // Answers from the current rectangle and leaves columnCount and rowCount as the last
        // layout set them.
        var (_, x, y) = Shape(count);
        return (x, y);
    }

    /// <summary>
    /// Returns the line length for turning a cell index into a column and row, and the columns and
    /// rows actually used for alignment. They differ when cells don't fill a line: with room for 5
    /// columns and only 3 cells on a horizontal start axis, the line length is 5 but the used grid
    /// is 3 by 1, so centring applies to 3 columns.
    /// </summary>
    private (int cellsPerMainAxis, int actualX, int actualY) Shape(int count)
    {
        var r = rectTransform.rect;
        int cellCountX = 1, cellCountY = 1;
        if (_constraint == Constraint.FixedColumnCount)
        {
            cellCountX = _constraintCount;
            // Integer division rounded up: 7 cells in 3 columns give 2 full rows plus 1 for the
            // remainder.
            if (count > cellCountX) cellCountY = count / cellCountX + (count % cellCountX > 0 ? 1 : 0);
        }
        else if (_constraint == Constraint.FixedRowCount)
        {
            cellCountY = _constraintCount;
            if (count > cellCountY) cellCountX = count / cellCountY + (count % cellCountY > 0 ? 1 : 0);
        }
        else
        {
            // A step of zero or less would make the division meaningless, so the room counts as
            // unlimited and the clamps below cut it down to the cell count.
            cellCountX = _cellSize.X + _spacing.X <= 0 ? int.MaxValue
                : Math.Max(1, Mathf.FloorToInt((r.width - _padding.horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            cellCountY = _cellSize.Y + _spacing.Y <= 0 ? int.MaxValue
                : Math.Max(1, Mathf.FloorToInt((r.height - _padding.vertical + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
        }
        int cellsPerMainAxis, actualX, actualY;
        if (_startAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, count));
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, Mathf.CeilToInt(count / (float)cellsPerMainAxis)));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, count));
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, Mathf.CeilToInt(count / (float)cellsPerMainAxis)));
        }
        return (cellsPerMainAxis, actualX, actualY);
    }
}
