/*
 * Runs the base class's shared axis routines with axis 0 in the horizontal passes and axis 1 in
 * the vertical ones; the constant true marks the stack as vertical on both axes.
 */
namespace Wevra.GameEngine.UI.Layout;

/// <summary>Places its children one below the other from the top.</summary>
public class WVerticalLayoutGroup : WHorizontalOrVerticalLayoutGroup
{
    public WVerticalLayoutGroup()
    {
        childForceExpandWidth = true;
        childForceExpandHeight = true;
    }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, true);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}
