/*
 * Checks how a grid group counts its columns and rows, places its children and reports its size.
 * The Grid helper creates the children, applies a test's settings, rebuilds once and returns the
 * grid with its children in sibling order. Cells are 100 by 100 unless a test changes them, and
 * the container's lower-left corner is at (100, 100), so expected positions are world coordinates
 * with y growing upwards. TopLeft reads the corner that most tests compare.
 */
using System.Numerics;
using Platform.Engine.UI;
using Wevra.GameEngine.UI.Extensions;
using Wevra.GameEngine.UI.Layout;
using Wevra.Tests.Core.Platform;
using static Wevra.GameEngine.UI.Layout.WGridLayoutGroup;

namespace Wevra.Tests.UI.Layout;

public class WGridLayoutGroupTests : EngineTest
{
    /// <summary>
    /// A fixed count sets one axis and the other is the number of children divided by it, rounded
    /// up: 7 children in 3 columns need 3 rows, and in 2 rows need 4 columns. A flexible grid
    /// counts whole cells that fit the container, 3 by 2 in 350 by 250, whatever the number of
    /// children.
    /// </summary>
    [Theory]
    [InlineData(Constraint.FixedColumnCount, 3, 7, 300, 300, 3, 3)]
    [InlineData(Constraint.FixedRowCount, 2, 7, 300, 300, 4, 2)]
    [InlineData(Constraint.FixedColumnCount, 3, 3, 300, 300, 3, 1)]
    [InlineData(Constraint.Flexible, 1, 7, 350, 250, 3, 2)]
    [InlineData(Constraint.Flexible, 1, 0, 350, 250, 3, 2)]
    // More lines than children: at least one cell on the other axis, never a division by zero.
    [InlineData(Constraint.FixedRowCount, 1000, 1, 300, 300, 1, 1000)]
    [InlineData(Constraint.FixedColumnCount, 1000, 1, 300, 300, 1000, 1)]
    [InlineData(Constraint.FixedRowCount, 5000, 3, 300, 300, 1, 5000)]
    public void Counts_FollowTheConstraint(Constraint constraint, int count, int children, float width, float height, int perRow, int perColumn)
    {
        var (grid, _) = Grid(children, new Vector2(width, height), g =>
        {
            g.constraint = constraint;
            g.constraintCount = count;
        });

        Assert.Equal(perRow, grid.HorizontalElements);
        Assert.Equal(perColumn, grid.VerticalElements);
    }

    [Fact]
    public void AFlexibleGridWithoutPositiveCellPitch_CountsTheLargestInteger()
    {
        // Cell width plus spacing is 0, so the width cannot be divided by it; the column count
        // becomes int.MaxValue instead.
        var (grid, _) = Grid(3, new Vector2(300, 300), g => g.cellSize = new Vector2(0, 100));

        Assert.Equal(int.MaxValue, grid.HorizontalElements);
    }

    [Fact]
    public void ConstraintCount_IsAtLeastOne()
    {
        var (grid, _) = Grid(0, new Vector2(100, 100), g => g.constraintCount = 0);

        // A count of 0 is raised to 1 when it is assigned, which keeps it usable as a divisor.
        Assert.Equal(1, grid.constraintCount);
    }

    [Fact]
    public void Cells_FillRowByRowFromTheUpperLeft_AndTheGridMeasuresItself()
    {
        var (grid, children) = Grid(7, new Vector2(300, 400), g =>
        {
            g.constraint = Constraint.FixedColumnCount;
            g.constraintCount = 3;
            g.padding = new RectOffset(5, 5, 10, 20);
            g.spacing = new Vector2(2, 4);
        });

        // The container's upper-left corner is at world (100, 500); cells start inside the padding.
        Assert.Equal(new Vector2(105, 490), TopLeft(children[0]));
        // One column further is 100 + 2 units to the right, and one row further is 100 + 4 units
        // down, so the third row starts at 490 - 208 = 282.
        Assert.Equal(new Vector2(207, 490), TopLeft(children[1]));
        Assert.Equal(new Vector2(105, 386), TopLeft(children[3]));
        Assert.Equal(new Vector2(105, 282), TopLeft(children[6]));
        Assert.Equal(new Vector2(100, 100), children[6].SizeDelta);
        // Width: 3 cells, 2 gaps, padding; height: the last child's bottom (10 + 3 * 100 + 2 * 4) plus padding.
        Assert.Equal(new Vector2(300 + 4 + 10, 318 + 30), grid.Size);
        // The grid claims anchors, position and size of a child, so values set on the child by
        // hand do not last through a layout.
        Assert.Equal(DrivenTransformProperties.Anchors | DrivenTransformProperties.AnchoredPosition | DrivenTransformProperties.SizeDelta,
            grid.m_Tracker.DrivenOn(children[0]));
    }

    /// <summary>
    /// The cells' upper-left corners are at x 100 or 200 and y 300 or 200. The first child takes
    /// the named corner, the second its neighbour in the same row, and the fourth the diagonally
    /// opposite cell.
    /// </summary>
    [Theory]
    [InlineData(Corner.UpperRight, 200, 300, 100, 300, 100, 200)]
    [InlineData(Corner.LowerRight, 200, 200, 100, 200, 100, 300)]
    [InlineData(Corner.LowerLeft, 100, 200, 200, 200, 200, 300)]
    public void AStartCorner_FillsFromItsCell(Corner corner, float x0, float y0, float x1, float y1, float x3, float y3)
    {
        var (_, children) = Grid(4, new Vector2(200, 200), g =>
        {
            g.constraint = Constraint.FixedColumnCount;
            g.constraintCount = 2;
            g.startCorner = corner;
        });

        Assert.Equal(new Vector2(x0, y0), TopLeft(children[0]));
        Assert.Equal(new Vector2(x1, y1), TopLeft(children[1]));
        Assert.Equal(new Vector2(x3, y3), TopLeft(children[3]));
    }

    [Fact]
    public void AVerticalStartAxis_FillsColumnByColumn()
    {
        var (_, children) = Grid(4, new Vector2(200, 200), g =>
        {
            g.constraint = Constraint.FixedRowCount;
            g.constraintCount = 2;
            g.startAxis = Axis.Vertical;
        });

        // The second child goes below the first, and the third opens the next column at the top.
        Assert.Equal(new Vector2(100, 200), TopLeft(children[1]));
        Assert.Equal(new Vector2(200, 300), TopLeft(children[2]));
    }

    [Fact]
    public void ElementsAtTheStartAndEndOfALine_CountChildrenInLineWithTheFirstOrLast()
    {
        var (grid, _) = Grid(7, new Vector2(300, 300), g =>
        {
            g.constraint = Constraint.FixedColumnCount;
            g.constraintCount = 3;
        });

        // Seven children in three columns give rows of 3, 3 and 1. Vertical counts along a row: 3
        // in the first one, and 1 in the last one.
        Assert.Equal(3, grid.GetNumberOfElementsAtStart(Axis.Vertical));
        Assert.Equal(3, grid.GetNumberOfElementsAtStart(Axis.Horizontal));
        Assert.Equal(1, grid.GetNumberOfElementsAtEnd(Axis.Vertical));
        // Horizontal at the end counts the column of the last child, not the rightmost one. Child
        // 6 is in the first column with 0 and 3, which gives 3, while the rightmost column holds
        // only 2.
        Assert.Equal(3, grid.GetNumberOfElementsAtEnd(Axis.Horizontal));
    }

    /// <summary>
    /// With no first or last child to line up with, both queries return 0.
    /// </summary>
    [Fact]
    public void ElementsAtStart_IsZeroWithoutChildren()
    {
        var (grid, _) = Grid(0, new Vector2(300, 300));

        Assert.Equal(0, grid.GetNumberOfElementsAtStart(Axis.Vertical));
        Assert.Equal(0, grid.GetNumberOfElementsAtEnd(Axis.Horizontal));
    }

    [Fact]
    public void ALayoutElementOnTheGrid_TakesTheGridsSizeAsItsMinimum()
    {
        var (grid, _) = Grid(5, new Vector2(300, 300), g =>
        {
            g.constraint = Constraint.FixedColumnCount;
            g.constraintCount = 2;
            // The element is added before the rebuild that Grid performs, so the grid can hand
            // over its size in that same pass.
            var element = g.Owner.AddComponent<WLayoutElement>();
            element.useWGridWidth = true;
            element.useWGridHeight = true;
        });

        // Five children in two columns fill three rows, so the minimum is 2 * 100 by 3 * 100.
        Assert.Equal(200, grid.LayoutElement!.minWidth);
        Assert.Equal(300, grid.LayoutElement.minHeight);
    }

    [Fact]
    public void InputSizes_FollowTheColumnsAndRows()
    {
        var (grid, _) = Grid(7, new Vector2(300, 300), g =>
        {
            g.constraint = Constraint.FixedColumnCount;
            g.constraintCount = 3;
            g.spacing = new Vector2(10, 10);
        });

        // Three cells of 100 and two gaps of 10 in both directions, as 7 children in 3 columns
        // also make 3 rows.
        Assert.Equal(320, grid.minWidth);
        Assert.Equal(320, grid.minHeight);
        // The grid asks for no flexible width, which -1 expresses.
        Assert.Equal(-1, grid.flexibleWidth);
    }

    [Fact]
    public void ChildrenThatIgnoreLayoutOrAreInactive_TakeNoCell()
    {
        var scene = new LayoutScene(new Vector2(300, 300));
        var grid = scene.Add<WGridLayoutGroup>();
        var ignored = scene.Child();
        ignored.Owner.AddComponent<WLayoutElement>().ignoreLayout = true;
        scene.Child().Owner.SetActive(false);
        var placed = scene.Child();

        scene.Rebuild();

        Assert.Equal(new[] { placed }, grid.rectChildren);
        // The placed child was created third but gets the first cell, so skipped children leave no
        // gap.
        Assert.Equal(new Vector2(100, 400), TopLeft(placed));
    }

    private static (WGridLayoutGroup Grid, List<UIRectangle> Children) Grid(int count, Vector2 size, Action<WGridLayoutGroup>? configure = null)
    {
        var scene = new LayoutScene(size);
        var grid = scene.Add<WGridLayoutGroup>();
        // ToList is needed because Select is lazy: without it no child would exist yet at the
        // rebuild, and each later enumeration would create new ones.
        var children = Enumerable.Range(0, count).Select(i => scene.Child("c" + i)).ToList();
        // Settings are applied after the children exist and before the rebuild, so one layout pass
        // sees the whole setup.
        configure?.Invoke(grid);
        scene.Rebuild();
        return (grid, children);
    }

    private static Vector2 TopLeft(UIRectangle rect)
    {
        var corner = rect.WorldCorners()[1];
        return new Vector2(corner.X, corner.Y);
    }
}
