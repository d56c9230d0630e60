/*
 * Turns a child count, a cell size and a constraint into row and column counts, first to report
 * the size the group wants and then to place the cells. The four layout overrides depend on their
 * order: horizontal input, horizontal set, vertical input, vertical set. The vertical input reads
 * the width that the horizontal step gave this group, because a flexible grid's row count follows
 * from how many columns fit. Both set methods go through SetCellsAlongAxis, which sizes the
 * children on axis 0 and positions them on both axes on axis 1.
 */
namespace Engine.UI;

/// <summary>
/// Places its children in a grid of equal cells, filling rows or columns from a start corner, with an
/// optional fixed number of columns or rows.
/// </summary>
public class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The numeric values matter: SetCellsAlongAxis takes value % 2 as "right" and value / 2 as
    /// "lower", so reordering the members would flip the grid.
    /// </summary>
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    private Corner _startCorner = Corner.UpperLeft;
    private Axis _startAxis = Axis.Horizontal;
    private Vector2 _cellSize = new(100f, 100f);
    private Vector2 _spacing = Vector2.zero;
    private Constraint _constraint = Constraint.Flexible;
    private int _constraintCount = 2;

    public Corner startCorner { get => _startCorner; set => SetProperty(ref _startCorner, value); }
    public Axis startAxis { get => _startAxis; set => SetProperty(ref _startAxis, value); }
    public Vector2 cellSize { get => _cellSize; set => SetProperty(ref _cellSize, value); }
    public Vector2 spacing { get => _spacing; set => SetProperty(ref _spacing, value); }
    public Constraint constraint { get => _constraint; set => SetProperty(ref _constraint, value); }
    /// <summary>
    /// Kept at 1 or more because the count is used as a divisor when rows or columns are worked
    /// out.
    /// </summary>
    public int constraintCount { get => _constraintCount; set => SetProperty(ref _constraintCount, Math.Max(1, value)); }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int minColumns, preferredColumns;
        int count = rectChildren.Count;
        // Subtracting 0.001 before rounding up stops a quotient a hair above a whole number from
        // adding a column. With 3 fixed rows, 6 children give 1.999, so 2 columns, and 7 give
        // 2.332, so 3.
        if (_constraint == Constraint.FixedColumnCount) minColumns = preferredColumns = _constraintCount;
        else if (_constraint == Constraint.FixedRowCount) minColumns = preferredColumns = (int)MathF.Ceiling(count / (float)_constraintCount - 0.001f);
        else
        {
            // A flexible grid can shrink to one column but prefers a roughly square shape: 10
            // children have a root of about 3.16, so it asks for 4 columns.
            minColumns = 1;
            preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
        }
        // Each column brings one spacing with it, so one is taken off for the gap after the last
        // column. The flexible size of -1 means the grid has no opinion on extra room.
        SetLayoutInputForAxis(
            padding.horizontal + (_cellSize.x + _spacing.x) * minColumns - _spacing.x,
            padding.horizontal + (_cellSize.x + _spacing.x) * preferredColumns - _spacing.x,
            -1f, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int count = rectChildren.Count;
        int minRows;
        if (_constraint == Constraint.FixedColumnCount) minRows = (int)MathF.Ceiling(count / (float)_constraintCount - 0.001f);
        else if (_constraint == Constraint.FixedRowCount) minRows = _constraintCount;
        else
        {
            // This width is final only once the horizontal layout has been set, so running this
            // step earlier would count columns from an old width.
            float width = rectTransform.rect.size.x;
            // One spacing is added to the width because n columns have only n - 1 gaps. With width
            // 350, no padding, cells of 100 and spacing 10, 360 / 110 gives 3 columns, and 7
            // children then need 3 rows. The 0.001 keeps an exact fit from being rounded down, and
            // the minimum of 1 covers a group narrower than one cell.
            int cellCountX = Math.Max(1, (int)MathF.Floor((width - padding.horizontal + _spacing.x + 0.001f) / (_cellSize.x + _spacing.x)));
            minRows = (int)MathF.Ceiling(count / (float)cellCountX);
        }
        float minSpace = padding.vertical + (_cellSize.y + _spacing.y) * minRows - _spacing.y;
        SetLayoutInputForAxis(minSpace, minSpace, -1f, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        int count = rectChildren.Count;
        if (axis == 0)
        {
            // Cells take their size on the first pass so that children can size their own content.
            for (int i = 0; i < count; i++)
            {
                RectTransform rect = rectChildren[i];
                // Both anchors sit on the parent's upper left corner, so sizeDelta is the cell's
                // actual size and does not stretch with the parent.
                rect.anchorMin = new Vector2(0f, 1f);
                rect.anchorMax = new Vector2(0f, 1f);
                rect.sizeDelta = _cellSize;
            }
            // Positions wait for the vertical pass, since a flexible grid needs the final width
            // and height to know its columns and rows.
            return;
        }

        Vector2 size = rectTransform.rect.size;
        int cellCountX, cellCountY;
        if (_constraint == Constraint.FixedColumnCount)
        {
            cellCountX = _constraintCount;
            // Integer division rounded up: 7 children in 3 columns give 2 full rows plus 1 for the
            // remainder. With no more children than columns, zero included, the result is 1.
            cellCountY = count > cellCountX ? count / cellCountX + (count % cellCountX > 0 ? 1 : 0) : 1;
        }
        else if (_constraint == Constraint.FixedRowCount)
        {
            cellCountY = _constraintCount;
            cellCountX = count > cellCountY ? count / cellCountY + (count % cellCountY > 0 ? 1 : 0) : 1;
        }
        else
        {
            // A cell plus spacing of zero or less would make the division meaningless, so the line
            // is treated as having unlimited room.
            cellCountX = _cellSize.x + _spacing.x <= 0f ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.x - padding.horizontal + _spacing.x + 0.001f) / (_cellSize.x + _spacing.x)));
            cellCountY = _cellSize.y + _spacing.y <= 0f ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.y - padding.vertical + _spacing.y + 0.001f) / (_cellSize.y + _spacing.y)));
        }

        int cornerX = (int)_startCorner % 2, cornerY = (int)_startCorner / 2;
        int cellsPerMainAxis, actualCellCountX, actualCellCountY;
        if (_startAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            // The counts are cut down to the cells in use, so that 2 children in a group with room
            // for 5 are aligned as a block 2 wide. The inner Math.Max(1, count) keeps the upper
            // bound from falling below 1 in an empty group, where Math.Clamp would throw.
            actualCellCountX = Math.Clamp(cellCountX, 1, Math.Max(1, count));
            actualCellCountY = Math.Clamp(cellCountY, 1, Math.Max(1, (int)MathF.Ceiling(count / (float)cellsPerMainAxis)));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualCellCountY = Math.Clamp(cellCountY, 1, Math.Max(1, count));
            actualCellCountX = Math.Clamp(cellCountX, 1, Math.Max(1, (int)MathF.Ceiling(count / (float)cellsPerMainAxis)));
        }

        // The block's size without padding: n cells and n - 1 gaps on each axis, from which the
        // starting offset is found.
        var required = new Vector2(actualCellCountX * _cellSize.x + (actualCellCountX - 1) * _spacing.x,
                                   actualCellCountY * _cellSize.y + (actualCellCountY - 1) * _spacing.y);
        var start = new Vector2(GetStartOffset(0, required.x), GetStartOffset(1, required.y));

        for (int i = 0; i < count; i++)
        {
            int posX, posY;
            if (_startAxis == Axis.Horizontal) { posX = i % cellsPerMainAxis; posY = i / cellsPerMainAxis; }
            else { posX = i / cellsPerMainAxis; posY = i % cellsPerMainAxis; }
            // Starting from the right or the bottom mirrors the index within the used cells: in 3
            // columns, place 0 becomes 2 and place 2 becomes 0.
            if (cornerX == 1) posX = actualCellCountX - 1 - posX;
            if (cornerY == 1) posY = actualCellCountY - 1 - posY;
            SetChildAlongAxis(rectChildren[i], 0, start.x + (_cellSize.x + _spacing.x) * posX, _cellSize.x);
            SetChildAlongAxis(rectChildren[i], 1, start.y + (_cellSize.y + _spacing.y) * posY, _cellSize.y);
        }
    }
}
