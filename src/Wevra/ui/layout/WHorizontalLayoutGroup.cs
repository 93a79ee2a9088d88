/*
 * Runs the shared linear layout with isVertical false, so widths are added up along axis 0.
 */
namespace Wevra.GameEngine.UI.Layout;

/// <summary>Places its children side by side from the left.</summary>
public class WHorizontalLayoutGroup : WHorizontalOrVerticalLayoutGroup
{
    public WHorizontalLayoutGroup()
    {
        childForceExpandWidth = true;
        childForceExpandHeight = true;
    }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, false);
    }

    /// <summary>
    /// Axis 1 runs across the row, so the largest child decides the height and spacing plays no
    /// part.
    /// </summary>
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}
