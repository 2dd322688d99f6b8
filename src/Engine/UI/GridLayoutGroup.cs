/*
 * Sizes and places a group's children as a uniform grid. The Calculate methods report the space
 * the grid wants, and the Set methods then place the children through SetCells, one axis at a
 * time. Horizontal calculation must run first, because it refills the child list that everything
 * else counts.
 */
namespace Engine.UI;

/// <summary>
/// Lays children out in cells of <see cref="cellSize"/>, filling rows (or columns) from <see cref="startCorner"/>;
/// the number of columns comes from the constraint or, when flexible, from how many fit the width.
/// </summary>
public class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public Corner startCorner;
    public Axis startAxis;
    public Constraint constraint;
    public int constraintCount = 2;

    private int Count => rectChildren.Count;
    private int FixedCount => Math.Max(1, constraintCount);

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int minColumns, preferredColumns;
        switch (constraint)
        {
            case Constraint.FixedColumnCount: minColumns = preferredColumns = FixedCount; break;
            case Constraint.FixedRowCount: minColumns = preferredColumns = CeilDiv(Count, FixedCount); break;
            // Aims for a roughly square grid: 10 children have a root of about 3.16, so 4 columns
            // are preferred.
            default: minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(Count)); break;
        }
        // The flexible size of -1 means no opinion, since LayoutUtility skips negative values.
        SetLayoutInputForAxis(Span(0, minColumns), Span(0, preferredColumns), -1, 0);
    }

    /// <summary>
    /// In flexible mode the row count comes from the rectangle's current width, so the width must
    /// be set before this runs.
    /// </summary>
    public override void CalculateLayoutInputVertical()
    {
        int rows = constraint switch
        {
            Constraint.FixedColumnCount => CeilDiv(Count, FixedCount),
            Constraint.FixedRowCount => FixedCount,
            _ => CeilDiv(Count, Fitting(0)),
        };
        SetLayoutInputForAxis(Span(1, rows), Span(1, rows), -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCells(0);
    public override void SetLayoutVertical() => SetCells(1);

    private float Span(int axis, int cells) =>
        (axis == 0 ? padding.horizontal : padding.vertical) + cellSize[axis] * cells + spacing[axis] * Math.Max(0, cells - 1);

    /// <summary>How many cells fit across the rectangle along the axis (at least one).</summary>
    private int Fitting(int axis)
    {
        float room = rectTransform.rect.size[axis] - (axis == 0 ? padding.horizontal : padding.vertical);
        // One spacing is added to the room because n cells have only n - 1 gaps: room 320, cell
        // 100 and spacing 10 give 330 / 110 = 3. The 0.001 keeps float rounding from losing a cell
        // that fits exactly.
        return Math.Max(1, (int)MathF.Floor((room + spacing[axis] + 0.001f) / (cellSize[axis] + spacing[axis])));
    }

    /// <summary>
    /// Rounds up, so 7 children in lines of 3 need 3 lines; zero children still give 1.
    /// </summary>
    private static int CeilDiv(int a, int b) => Math.Max(1, (a + b - 1) / b);

    private void SetCells(int axis)
    {
        if (Count == 0) return;
        int columns, rows;
        switch (constraint)
        {
            case Constraint.FixedColumnCount: columns = FixedCount; rows = CeilDiv(Count, columns); break;
            case Constraint.FixedRowCount: rows = FixedCount; columns = CeilDiv(Count, rows); break;
            default: columns = Fitting(0); rows = Fitting(1); break;
        }
        int perLine = startAxis == Axis.Horizontal ? columns : rows;
        bool rowsFirst = startAxis == Axis.Horizontal;
        int usedColumns = rowsFirst ? Math.Min(columns, Count) : CeilDiv(Count, rows);
        int usedRows = rowsFirst ? CeilDiv(Count, columns) : Math.Min(rows, Count);
        int used = axis == 0 ? usedColumns : usedRows;
        // Span includes the padding but GetStartOffset expects the bare block, so it is taken off
        // again.
        float start = GetStartOffset(axis, Span(axis, used) - (axis == 0 ? padding.horizontal : padding.vertical));
        bool flip = axis == 0 ? startCorner is Corner.UpperRight or Corner.LowerRight : startCorner is Corner.LowerLeft or Corner.LowerRight;
        for (int i = 0; i < Count; i++)
        {
            int column = rowsFirst ? i % perLine : i / perLine;
            int row = rowsFirst ? i / perLine : i % perLine;
            int cell = axis == 0 ? column : row;
            // Mirrors within the used cells only: with 3 used columns, column 0 becomes 2.
            if (flip) cell = used - 1 - cell;
            SetChildAlongAxis(rectChildren[i], axis, start + (cellSize[axis] + spacing[axis]) * cell, cellSize[axis]);
        }
    }
}
