/*
 * Computes and applies the sizes of children in a row or column. CalcAlongAxis folds the
 * children's sizes into totals and stores them with SetLayoutInputForAxis; SetChildrenAlongAxis
 * later reads those totals to share out the real size, so it relies on the calculation having run
 * for that axis. Both read the children through Sizes, which keeps force-expand consistent between
 * them.
 */
using Platform.Engine.UI;

namespace Wevra.GameEngine.UI.Layout;

/// <summary>
/// Base of the linear groups: children one after another along the group's axis, spaced, every child sized by
/// the group; extra room goes to flexible children (every child counts as flexible when force-expand is on).
/// </summary>
public abstract class WHorizontalOrVerticalLayoutGroup : UILayoutGroup
{
    private float m_Spacing;
    private bool m_ChildForceExpandWidth = true;
    private bool m_ChildForceExpandHeight = true;

    public float spacing
    {
        get => m_Spacing;
        set => SetProperty(ref m_Spacing, value);
    }

    public bool childForceExpandWidth
    {
        get => m_ChildForceExpandWidth;
        set => SetProperty(ref m_ChildForceExpandWidth, value);
    }

    public bool childForceExpandHeight
    {
        get => m_ChildForceExpandHeight;
        set => SetProperty(ref m_ChildForceExpandHeight, value);
    }

    /// <summary>The group's three inputs on the axis from its children's.</summary>
    public void CalcAlongAxis(int axis, bool isVertical)
    {
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        var totalMin = pad;
        var totalPreferred = pad;
        var totalFlexible = 0f;
        // True when the axis is the one the children follow each other on; there sizes add up,
        // otherwise the largest counts.
        var along = isVertical == (axis == 1);
        foreach (var child in rectChildren)
        {
            var (min, preferred, flexible) = Sizes(child, axis);
            if (along)
            {
                totalMin += min + m_Spacing;
                totalPreferred += preferred + m_Spacing;
                totalFlexible += flexible;
            }
            else
            {
                totalMin = Math.Max(min + pad, totalMin);
                totalPreferred = Math.Max(preferred + pad, totalPreferred);
                totalFlexible = Math.Max(flexible, totalFlexible);
            }
        }

        // Each child added a spacing, so the last one is taken back: 20 + 3 * (50 + 10) - 10 =
        // 190. An empty group keeps just its padding.
        if (along && rectChildren.Count > 0)
        {
            totalMin -= m_Spacing;
            totalPreferred -= m_Spacing;
        }

        SetLayoutInputForAxis(totalMin, Math.Max(totalMin, totalPreferred), totalFlexible, axis);
    }

    /// <summary>Sizes and places every child on the axis.</summary>
    public void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var size = rectTransform.GetSize((RectAxis)axis);
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        if (isVertical != (axis == 1))
        {
            var innerSize = size - pad;
            foreach (var child in rectChildren)
            {
                var (min, preferred, flexible) = Sizes(child, axis);
                // A child with no flexible size stops at its preferred size, a flexible one fills
                // the inner room: in a room of 80, a preferred 50 gives 50 or 80. A room below the
                // minimum gives the minimum.
                var requiredSpace = Clamp(innerSize, min, flexible > 0f ? size : preferred);
                SetChildAlongAxis(child, axis, GetStartOffset(axis, requiredSpace), requiredSpace);
            }

            return;
        }

        float pos = axis == 0 ? padding.left : padding.top;
        var totalMin = GetTotalMinSize(axis);
        var totalPreferred = GetTotalPreferredSize(axis);
        var totalFlexible = GetTotalFlexibleSize(axis);
        // With nobody to take the spare room, the whole block is shifted by the group's alignment
        // instead.
        if (totalFlexible == 0f && totalPreferred < size)
        {
            pos = GetStartOffset(axis, totalPreferred - pad);
        }

        // Places children between minimum and preferred: totals of 190 and 290 in a size of 240
        // give 0.5. Equal totals would divide by zero, hence the fixed 0; below the total minimum,
        // children keep their minimum and overflow.
        var minMaxLerp = totalMin != totalPreferred ? Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0f, 1f) : 0f;
        // Room beyond the preferred total is split by weight: 60 spare over a total of 3 gives 20
        // per unit.
        var flexibleShare = size > totalPreferred && totalFlexible > 0f ? (size - totalPreferred) / totalFlexible : 0f;
        foreach (var child in rectChildren)
        {
            var (min, preferred, flexible) = Sizes(child, axis);
            var childSize = min + (preferred - min) * minMaxLerp + flexible * flexibleShare;
            SetChildAlongAxis(child, axis, pos, childSize);
            pos += childSize + m_Spacing;
        }
    }

    private (float Min, float Preferred, float Flexible) Sizes(UIRectangle child, int axis)
    {
        var flexible = UILayoutUtility.GetFlexibleSize(child, axis);
        if (axis == 0 ? m_ChildForceExpandWidth : m_ChildForceExpandHeight)
        {
            // Raises the weight to at least 1, so a child with weight 3 still gets three shares.
            flexible = Math.Max(flexible, 1f);
        }

        return (UILayoutUtility.GetMinSize(child, axis), UILayoutUtility.GetPreferredSize(child, axis), flexible);
    }

    // The lower bound wins when the bounds cross, as the engine's clamp does.
    private static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;
}
