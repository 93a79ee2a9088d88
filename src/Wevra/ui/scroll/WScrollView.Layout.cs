/*
 * Fits the scroll view into the layout system: it makes room in the viewport for auto-hiding
 * scrollbars and keeps bar sizes and values in step with the content. Rebuild caches the bar
 * rectangles and expand flags in its prelayout step, the SetLayout methods read them, and the
 * postlayout step stores the bounds and sets m_HasRebuiltLayout. OnEnable and OnDisable attach and
 * detach the listeners through which a scrollbar value moves the content.
 */
using System.Numerics;
using Platform.Engine.UI;

namespace Wevra.GameEngine.UI;

public partial class WScrollView
{
    public virtual float minWidth => -1f;

    public virtual float preferredWidth => -1f;

    public virtual float flexibleWidth => -1f;

    public virtual float minHeight => -1f;

    public virtual float preferredHeight => -1f;

    public virtual float flexibleHeight => -1f;

    public virtual int layoutPriority => -1;

    /// <summary>
    /// The 0.01 margin absorbs rounding: content of 400.005 in a viewport of 400 needs no bar. With
    /// no content both axes count as needing one, so layout still reserves its room.
    /// </summary>
    private bool hScrollingNeeded => m_Content is null || m_ContentBounds.size.X > m_ViewBounds.size.X + 0.01f;

    private bool vScrollingNeeded => m_Content is null || m_ContentBounds.size.Y > m_ViewBounds.size.Y + 0.01f;

    public virtual void Rebuild(CanvasUpdate executing)
    {
        if (executing == CanvasUpdate.Prelayout)
        {
            UpdateCachedData();
        }

        if (executing == CanvasUpdate.PostLayout)
        {
            UpdateBounds();
            UpdateScrollbars(Vector2.Zero);
            UpdatePrevData();
            m_HasRebuiltLayout = true;
        }
    }

    public virtual void LayoutComplete()
    {
    }

    public virtual void GraphicUpdateComplete()
    {
    }

    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    public virtual void SetLayoutHorizontal()
    {
        m_Tracker.Clear();
        if (!m_HSliderExpand && !m_VSliderExpand)
        {
            return;
        }

        m_Tracker.Add(this, viewRect, DrivenTransformProperties.Anchors | DrivenTransformProperties.SizeDelta | DrivenTransformProperties.AnchoredPosition);
        // Layout starts from a viewport that fills its parent, so the first measurement assumes no
        // bars at all.
        viewRect.AnchorMin = Vector2.Zero;
        viewRect.AnchorMax = Vector2.One;
        viewRect.SizeDelta = Vector2.Zero;
        viewRect.AnchoredPosition = Vector2.Zero;
        RebuildContent();
        // A bar 20 wide with spacing 5 gives a size delta of -25. The content is laid out again
        // afterwards because a narrower viewport can change its height.
        if (m_VSliderExpand && vScrollingNeeded)
        {
            viewRect.SizeDelta = new Vector2(-(m_VSliderWidth + m_VerticalScrollbarSpacing), viewRect.SizeDelta.Y);
            RebuildContent();
        }

        if (m_HSliderExpand && hScrollingNeeded)
        {
            viewRect.SizeDelta = new Vector2(viewRect.SizeDelta.X, -(m_HSliderHeight + m_HorizontalScrollbarSpacing));
            UpdateBounds();
        }

        // The horizontal bar may have taken the height that made the vertical one unnecessary:
        // content 390 high fits in 400, but not in the 380 left by a bar of 20. X at 0 shows that
        // no width was reserved yet, Y below 0 that height was.
        if (m_VSliderExpand && vScrollingNeeded && viewRect.SizeDelta.X == 0 && viewRect.SizeDelta.Y < 0)
        {
            viewRect.SizeDelta = new Vector2(-(m_VSliderWidth + m_VerticalScrollbarSpacing), viewRect.SizeDelta.Y);
        }
    }

    public virtual void SetLayoutVertical()
    {
        UpdateScrollbarLayout();
        UpdateBounds();
    }

    private void RebuildContent()
    {
        if (m_Content is not null)
        {
            UILayout.ForceRebuildLayoutImmediate(m_Content);
        }

        UpdateBounds();
    }

    /// <summary>
    /// Shortens one bar by the thickness of the other, so that they do not overlap in the corner
    /// where they meet. It needs the bounds SetLayoutHorizontal left behind.
    /// </summary>
    private void UpdateScrollbarLayout()
    {
        if (m_VSliderExpand && m_HorizontalScrollbarRect is { } h)
        {
            var width = vScrollingNeeded ? -(m_VSliderWidth + m_VerticalScrollbarSpacing) : 0f;
            h.AnchorMin = h.AnchorMin with { X = 0 };
            h.AnchorMax = h.AnchorMax with { X = 1 };
            h.SizeDelta = h.SizeDelta with { X = width };
        }

        if (m_HSliderExpand && m_VerticalScrollbarRect is { } v)
        {
            var height = hScrollingNeeded ? -(m_HSliderHeight + m_HorizontalScrollbarSpacing) : 0f;
            v.AnchorMin = v.AnchorMin with { Y = 0 };
            v.AnchorMax = v.AnchorMax with { Y = 1 };
            v.SizeDelta = v.SizeDelta with { Y = height };
        }
    }

    private void UpdateCachedData()
    {
        m_HorizontalScrollbarRect = m_HorizontalScrollbar?.Rectangle;
        m_VerticalScrollbarRect = m_VerticalScrollbar?.Rectangle;
        // Expanding requires the viewport and any existing bars to be direct children of this
        // object, since their anchors and size deltas are relative to their parent. With no
        // viewport set, viewRect is the view's own rectangle, which fails this test, so neither
        // bar expands.
        var viewIsChild = ReferenceEquals(viewRect.Owner.Parent, Owner);
        var hIsChild = m_HorizontalScrollbarRect is null || ReferenceEquals(m_HorizontalScrollbarRect.Owner.Parent, Owner);
        var vIsChild = m_VerticalScrollbarRect is null || ReferenceEquals(m_VerticalScrollbarRect.Owner.Parent, Owner);
        var allAreChildren = viewIsChild && hIsChild && vIsChild;
        m_HSliderExpand = allAreChildren && m_HorizontalScrollbarRect is not null
            && m_HorizontalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport;
        m_VSliderExpand = allAreChildren && m_VerticalScrollbarRect is not null
            && m_VerticalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport;
        m_HSliderHeight = m_HorizontalScrollbarRect?.Size.Y ?? 0f;
        m_VSliderWidth = m_VerticalScrollbarRect?.Size.X ?? 0f;
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        if (m_HorizontalScrollbar is { } h)
        {
            // The handle shows the visible share and shrinks while the content is pulled past an
            // edge: 400 of 1600 gives 0.25, and an overshoot of 80 gives 0.2. Content without
            // width gets a full handle.
            h.Size = m_ContentBounds.size.X > 0
                ? Math.Clamp((m_ViewBounds.size.X - MathF.Abs(offset.X)) / m_ContentBounds.size.X, 0f, 1f)
                : 1f;
            h.Value = horizontalNormalizedPosition;
        }

        if (m_VerticalScrollbar is { } v)
        {
            v.Size = m_ContentBounds.size.Y > 0
                ? Math.Clamp((m_ViewBounds.size.Y - MathF.Abs(offset.Y)) / m_ContentBounds.size.Y, 0f, 1f)
                : 1f;
            v.Value = verticalNormalizedPosition;
        }
    }

    private void UpdateScrollbarVisibility()
    {
        Show(m_HorizontalScrollbar, m_HorizontalScrollbarVisibility, hScrollingNeeded);
        Show(m_VerticalScrollbar, m_VerticalScrollbarVisibility, vScrollingNeeded);
    }

    private static void Show(UIScrollbar? bar, ScrollbarVisibility visibility, bool needed)
    {
        if (bar is not null && visibility != ScrollbarVisibility.Permanent && bar.Owner.ActiveSelf != needed)
        {
            bar.Owner.SetActive(needed);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_HorizontalScrollbar?.OnValueChanged.AddListener(SetHorizontalNormalizedPosition);
        m_VerticalScrollbar?.OnValueChanged.AddListener(SetVerticalNormalizedPosition);
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
    }

    /// <summary>
    /// Undoes OnEnable and drops motion state, so the view comes back at rest. Clearing
    /// m_HasRebuiltLayout makes the next use force a layout if none has run by then.
    /// </summary>
    protected override void OnDisable()
    {
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        m_HorizontalScrollbar?.OnValueChanged.RemoveListener(SetHorizontalNormalizedPosition);
        m_VerticalScrollbar?.OnValueChanged.RemoveListener(SetVerticalNormalizedPosition);
        m_HasRebuiltLayout = false;
        m_Tracker.Clear();
        m_Velocity = Vector2.Zero;
        m_Snapping = false;
        UILayout.MarkLayoutForRebuild(rectTransform);
        base.OnDisable();
    }

    protected override void OnRectTransformDimensionsChange() => SetDirty();
}
