using System.Numerics;
using Platform.Engine.UI;

namespace Wevra.GameEngine.UI.Layout;

/// <summary>
/// Places its children in a grid of equal cells and measures itself: the cell counts per row and column and the
/// grid's size after each vertical pass, which a layout element on the object can take as its minimum size.
/// </summary>
public partial class WGridLayoutGroup : UILayoutGroup
{
    public enum Corner
    {
        UpperLeft = 0,
        UpperRight = 1,
        LowerLeft = 2,
        LowerRight = 3,
    }

    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public enum Constraint
    {
        Flexible = 0,
        FixedColumnCount = 1,
        FixedRowCount = 2,
    }

    private Corner m_StartCorner = Corner.UpperLeft;
    private Axis m_StartAxis = Axis.Horizontal;
    private Vector2 m_CellSize = new(100f, 100f);
    private Vector2 m_Spacing = Vector2.Zero;
    private Constraint m_Constraint = Constraint.Flexible;
    private int m_ConstraintCount = 2;
    private Vector2 m_Size;
    private WLayoutElement? _layoutElement;

    public Corner startCorner
    {
        get => m_StartCorner;
        set => SetProperty(ref m_StartCorner, value);
    }

    public Axis startAxis
    {
        get => m_StartAxis;
        set => SetProperty(ref m_StartAxis, value);
    }

    public Vector2 cellSize
    {
        get => m_CellSize;
        set => SetProperty(ref m_CellSize, value);
    }

    public Vector2 spacing
    {
        get => m_Spacing;
        set => SetProperty(ref m_Spacing, value);
    }

    public Constraint constraint
    {
        get => m_Constraint;
        set => SetProperty(ref m_Constraint, value);
    }

    public int constraintCount
    {
        get => m_ConstraintCount;
        set => SetProperty(ref m_ConstraintCount, Math.Max(1, value));
    }

    /// <summary>The grid's size after the last vertical pass.</summary>
    public Vector2 Size => m_Size;

    /// <summary>Cells per row, from the last vertical pass.</summary>
    public int HorizontalElements { get; set; }

    /// <summary>Cells per column, from the last vertical pass.</summary>
    public int VerticalElements { get; set; }

    /// <summary>The object's layout element, looked up once.</summary>
    public WLayoutElement? LayoutElement => _layoutElement ??= Owner.GetComponent<WLayoutElement>();

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int minColumns, preferredColumns;
        var n = rectChildren.Count;
        switch (m_Constraint)
        {
            case Constraint.FixedColumnCount:
                minColumns = preferredColumns = m_ConstraintCount;
                break;
            case Constraint.FixedRowCount:
                minColumns = preferredColumns = LinesFor(n, m_ConstraintCount);
                break;
            default:
                minColumns = 1;
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
                break;
        }

        var padH = padding.horizontal;
        SetLayoutInputForAxis(
            padH + (m_CellSize.X + m_Spacing.X) * minColumns - m_Spacing.X,
            padH + (m_CellSize.X + m_Spacing.X) * preferredColumns - m_Spacing.X,
            -1f,
            0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int rows;
        var n = rectChildren.Count;
        switch (m_Constraint)
        {
            case Constraint.FixedColumnCount:
                rows = LinesFor(n, m_ConstraintCount);
                break;
            case Constraint.FixedRowCount:
                rows = m_ConstraintCount;
                break;
            default:
                var width = rectTransform.Rect.Width;
                var columns = Math.Max(1, (int)MathF.Floor((width - padding.horizontal + m_Spacing.X + 0.001f) / (m_CellSize.X + m_Spacing.X)));
                rows = (int)MathF.Ceiling(n / (float)columns);
                break;
        }

        var minimum = padding.vertical + (m_CellSize.Y + m_Spacing.Y) * rows - m_Spacing.Y;
        SetLayoutInputForAxis(minimum, minimum, -1f, 1);
    }

    /// <summary>
    /// Lines needed for n children at k a line: at least one once there is a child, which the small tolerance
    /// would otherwise round away when k is 1,000 or more.
    /// </summary>
    private static int LinesFor(int n, int k) => n <= 0 ? 0 : Math.Max(1, (int)MathF.Ceiling(n / (float)k - 0.001f));

    public override void SetLayoutHorizontal()
    {
        foreach (var child in rectChildren)
        {
            m_Tracker.Add(this, child, DrivenTransformProperties.Anchors | DrivenTransformProperties.AnchoredPosition | DrivenTransformProperties.SizeDelta);
            child.AnchorMin = Vector2.UnitY;
            child.AnchorMax = Vector2.UnitY;
            child.SizeDelta = m_CellSize;
        }
    }
}
