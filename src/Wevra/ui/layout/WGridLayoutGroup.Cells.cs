/*
 * Lays out the grid on both axes in the vertical pass and answers how many children share a line.
 * SetLayoutVertical settles the cell counts, aligns the block of used cells, places the children
 * and then records the counts and the size. WContentSizeFitter runs the same method to get a fresh
 * Size, so it can be called outside a regular layout pass. The line queries work separately, from
 * the children's world positions.
 */
using System.Numerics;
using Platform.Engine.UI;
using Wevra.GameEngine.UI.Extensions;

namespace Wevra.GameEngine.UI.Layout;

public partial class WGridLayoutGroup
{
    /// <summary>Places every child in its cell, then measures the grid and hands its size to the layout element.</summary>
    public override void SetLayoutVertical()
    {
        var n = rectChildren.Count;
        var size = rectTransform.Rect.Size;
        var padH = padding.horizontal;
        var padV = padding.vertical;
        int cellCountX, cellCountY;
        switch (m_Constraint)
        {
            case Constraint.FixedRowCount:
                cellCountY = m_ConstraintCount;
                // Seven children in 3 rows need LinesFor(7, 3) = 3 columns. With at least one
                // child the result is 1 or more, which keeps the divisions below from dividing by
                // zero.
                cellCountX = LinesFor(n, cellCountY);
                break;
            case Constraint.FixedColumnCount:
                cellCountX = m_ConstraintCount;
                cellCountY = LinesFor(n, cellCountX);
                break;
            default:
                cellCountX = FlexibleCount(size.X, padH, m_CellSize.X, m_Spacing.X);
                cellCountY = FlexibleCount(size.Y, padV, m_CellSize.Y, m_Spacing.Y);
                break;
        }

        int cellsPerMainAxis, actualCellCountX, actualCellCountY;
        if (m_StartAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            // Counts are cut to the cells in use so that alignment moves the visible block: two
            // children in a row of four are aligned as two cells. With no children the upper bound
            // is 0, but then the placing loop does not run.
            actualCellCountX = Clamp(cellCountX, 1, n);
            actualCellCountY = Clamp(cellCountY, 1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualCellCountY = Clamp(cellCountY, 1, n);
            actualCellCountX = Clamp(cellCountX, 1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis));
        }

        // One gap fewer than cells: 3 cells of 100 with spacing 10 need 320. Padding is left out
        // here.
        var required = new Vector2(
            actualCellCountX * m_CellSize.X + (actualCellCountX - 1) * m_Spacing.X,
            actualCellCountY * m_CellSize.Y + (actualCellCountY - 1) * m_Spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));

        for (var i = 0; i < n; i++)
        {
            int positionX, positionY;
            if (m_StartAxis == Axis.Horizontal)
            {
                // With 3 cells a row, child 4 lands in column 1 of row 1; filling by columns swaps
                // the two formulas.
                positionX = i % cellsPerMainAxis;
                positionY = i / cellsPerMainAxis;
            }
            else
            {
                positionX = i / cellsPerMainAxis;
                positionY = i % cellsPerMainAxis;
            }

            if (m_StartCorner is Corner.UpperRight or Corner.LowerRight)
            {
                // Mirrors within the used cells, not the full count: with 3 used columns, column 0
                // becomes 2.
                positionX = actualCellCountX - 1 - positionX;
            }

            if (m_StartCorner is Corner.LowerLeft or Corner.LowerRight)
            {
                positionY = actualCellCountY - 1 - positionY;
            }

            SetChildAlongAxis(rectChildren[i], 0, start.X + (m_CellSize.X + m_Spacing.X) * positionX, m_CellSize.X);
            SetChildAlongAxis(rectChildren[i], 1, start.Y + (m_CellSize.Y + m_Spacing.Y) * positionY, m_CellSize.Y);
        }

        HorizontalElements = cellCountX;
        VerticalElements = cellCountY;
        // Must follow the loop, since it reads where the last child has just been placed.
        var bottom = n > 0 ? MathF.Abs(rectChildren[n - 1].GetBottom().Y) : 0f;
        // The width takes the full cell count, not the used one: 3 fixed columns of 100 with
        // spacing 10 and padding 20 give 340 even for a single child.
        m_Size = new Vector2(m_CellSize.X * cellCountX + m_Spacing.X * (cellCountX - 1) + padH, bottom + padV);

        if (LayoutElement is { } element)
        {
            if (element.useWGridWidth)
            {
                // The setter applies the element's width limits, so the stored minimum can differ
                // from m_Size.
                element.minWidth = m_Size.X;
            }

            if (element.useWGridHeight)
            {
                element.minHeight = m_Size.Y;
            }
        }
    }

    /// <summary>Children of the transform (active or not) on the first child's line (x for Horizontal, y for Vertical).</summary>
    public int GetNumberOfElementsAtStart(Axis axis) => ElementsInLineWith(axis, first: true);

    /// <summary>Children of the transform (active or not) on the last child's line.</summary>
    public int GetNumberOfElementsAtEnd(Axis axis) => ElementsInLineWith(axis, first: false);

    private int ElementsInLineWith(Axis axis, bool first)
    {
        var children = Owner.Children;
        if (children.Count == 0)
        {
            return 0;
        }

        var reference = Position(children[first ? 0 : children.Count - 1], axis);
        var count = 0;
        foreach (var child in children)
        {
            // The tolerance absorbs rounding in world positions; the reference child matches
            // itself.
            if (MathF.Abs(Position(child, axis) - reference) < 0.01f)
            {
                count++;
            }
        }

        return count;
    }

    private static float Position(Platform.Engine.EngineObject child, Axis axis)
    {
        // A child without a rectangle is treated as standing at the world origin.
        var world = child.GetComponent<UIRectangle>()?.WorldPosition ?? Vector3.Zero;
        return axis == Axis.Vertical ? world.Y : world.X;
    }

    /// <summary>
    /// One gap is added to the room because the last cell needs none after it: (350 - 20 + 10) /
    /// 110 floors to 3. The 0.001 keeps an exact fit from being rounded down, and a step of zero or
    /// less would break the division, so the count becomes unlimited.
    /// </summary>
    private static int FlexibleCount(float size, int pad, float cell, float gap) =>
        cell + gap <= 0f ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size - pad + gap + 0.001f) / (cell + gap)));

    // Bounds may cross for an empty grid; the lower bound wins, as the engine's clamp does.
    private static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;
}
