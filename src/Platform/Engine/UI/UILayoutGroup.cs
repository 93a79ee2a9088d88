using System.Numerics;

namespace Platform.Engine.UI;

/// <summary>
/// Base of the components that place their object's children: padding, child alignment, the children that take
/// part (active, with a rectangle, not ignoring layout), three layout inputs per axis, the start offset of a
/// block under the alignment, and placing a child along an axis.
/// </summary>
public abstract class UILayoutGroup : UIComponent, ILayoutElement, ILayoutGroup
{
    private readonly List<UIRectangle> _rectChildren = new();
    private readonly Vector2[] _totals = new Vector2[2];
    private readonly Vector2[] _flexible = new Vector2[2];
    private RectOffset m_Padding = new();
    private TextAnchor m_ChildAlignment = TextAnchor.UpperLeft;
    private UIRectangle? _rect;

    public RectOffset padding
    {
        get => m_Padding;
        set => SetProperty(ref m_Padding, value);
    }

    public TextAnchor childAlignment
    {
        get => m_ChildAlignment;
        set => SetProperty(ref m_ChildAlignment, value);
    }

    /// <summary>The driven-properties recorder of the children this group places.</summary>
    public DrivenRectTracker m_Tracker { get; } = new();

    public UIRectangle rectTransform => _rect is { IsAlive: true } rect ? rect : _rect = Owner.GetComponent<UIRectangle>()!;

    /// <summary>The children that took part in the last horizontal calculation.</summary>
    public List<UIRectangle> rectChildren => _rectChildren;

    public virtual float minWidth => GetTotalMinSize(0);

    public virtual float preferredWidth => GetTotalPreferredSize(0);

    public virtual float flexibleWidth => GetTotalFlexibleSize(0);

    public virtual float minHeight => GetTotalMinSize(1);

    public virtual float preferredHeight => GetTotalPreferredSize(1);

    public virtual float flexibleHeight => GetTotalFlexibleSize(1);

    public virtual int layoutPriority => 0;

    /// <summary>Collects the children that take part.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        _rectChildren.Clear();
        foreach (var child in Owner.Children)
        {
            if (!child.ActiveInHierarchy || child.GetComponent<UIRectangle>() is not { } rect)
            {
                continue;
            }

            var ignorers = child.GetComponents<ILayoutIgnorer>();
            if (ignorers.Count == 0 || ignorers.Any(i => !i.ignoreLayout))
            {
                _rectChildren.Add(rect);
            }
        }

        m_Tracker.Clear();
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    protected float GetTotalMinSize(int axis) => axis == 0 ? _totals[0].X : _totals[1].X;

    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _totals[0].Y : _totals[1].Y;

    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _flexible[0].X : _flexible[1].X;

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        _totals[axis] = new Vector2(totalMin, totalPreferred);
        _flexible[axis] = new Vector2(totalFlexible, 0f);
    }

    /// <summary>Where a block of the given size (padding not included) starts on the axis under the alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var requiredSpace = requiredSpaceWithoutPadding + (axis == 0 ? padding.horizontal : padding.vertical);
        var availableSpace = rectTransform.GetSize((RectAxis)axis);
        var surplusSpace = availableSpace - requiredSpace;
        var alignment = axis == 0 ? (int)childAlignment % 3 * 0.5f : (int)childAlignment / 3 * 0.5f;
        return (axis == 0 ? padding.left : padding.top) + surplusSpace * alignment;
    }

    /// <summary>Places the child along the axis at a distance from the group's left (or top) edge, with a size.</summary>
    protected void SetChildAlongAxis(UIRectangle rect, int axis, float pos, float size)
    {
        if (rect is null)
        {
            return;
        }

        m_Tracker.Add(this, rect, DrivenTransformProperties.Anchors | (axis == 0
            ? DrivenTransformProperties.AnchoredPositionX | DrivenTransformProperties.SizeDeltaX
            : DrivenTransformProperties.AnchoredPositionY | DrivenTransformProperties.SizeDeltaY));
        rect.AnchorMin = Vector2.UnitY;
        rect.AnchorMax = Vector2.UnitY;
        var sizeDelta = rect.SizeDelta;
        var position = rect.AnchoredPosition;
        if (axis == 0)
        {
            rect.SizeDelta = new Vector2(size, sizeDelta.Y);
            rect.AnchoredPosition = new Vector2(pos + size * rect.Pivot.X, position.Y);
        }
        else
        {
            rect.SizeDelta = new Vector2(sizeDelta.X, size);
            rect.AnchoredPosition = new Vector2(position.X, -pos - size * (1f - rect.Pivot.Y));
        }
    }

    /// <summary>Stores a changed value and marks the layout dirty.</summary>
    protected void SetProperty<T>(ref T currentValue, T newValue)
    {
        if (EqualityComparer<T>.Default.Equals(currentValue, newValue))
        {
            return;
        }

        currentValue = newValue;
        SetDirty();
    }

    protected void SetDirty()
    {
        if (IsActive())
        {
            UILayout.MarkLayoutForRebuild(rectTransform);
        }
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable()
    {
        m_Tracker.Clear();
        if (rectTransform is { IsAlive: true } rect)
        {
            UILayout.MarkLayoutForRebuild(rect);
        }
    }

    protected internal override void OnRectTransformDimensionsChange() => SetDirty();

    protected override void OnTransformChildrenChanged() => SetDirty();
}
