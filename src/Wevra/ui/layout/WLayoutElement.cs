/*
 * Stores the sizes an object reports to the layout system and keeps its minimum sizes within
 * limits. Setters go through SetAndDirty, which stores the value and marks the rectangle for a
 * rebuild on a change. The minimum sizes are limited twice: by Limit when written and by
 * ClampedMinimum when read, because a limit can change after the value was stored. Text and GIF
 * sizes arrive from this class's own vertical pass, while a grid on the same object writes its
 * size in from outside.
 */
using Platform.Engine.UI;
using Wevra.GameEngine.UI.Internal;

namespace Wevra.GameEngine.UI.Layout;

/// <summary>
/// Reports minimum, preferred and flexible sizes to the layout system, with limits on the minimum sizes and
/// minimum sizes taken from the object's <see cref="WText"/>, <see cref="WGridLayoutGroup"/> or <see cref="WGifPlayer"/>.
/// </summary>
public partial class WLayoutElement : UIComponent, ILayoutElement, ILayoutIgnorer
{
    private bool m_IgnoreLayout;
    /// <summary>
    /// Negative means unset; WContentSizeFitter counts such a minimum as 0.
    /// </summary>
    private float m_MinWidth = -1f;
    private float m_MinHeight = -1f;
    private float m_MinWidthLimit = -1f;
    private float m_MinHeightLimit = -1f;
    /// <summary>
    /// A negative maximum switches the upper limit off, while 0 is a real limit.
    /// </summary>
    private float m_MaxWidthLimit = -1f;
    private float m_MaxHeightLimit = -1f;
    private float m_PreferredWidth = -1f;
    private float m_PreferredHeight = -1f;
    private float m_FlexibleWidth = -1f;
    private float m_FlexibleHeight = -1f;
    private int m_LayoutPriority = 1;
    private bool m_UseAspectRatioFitterSize;
    private bool m_UseWTextWidth;
    private bool m_UseWTextHeight;
    /// <summary>
    /// Read by WGridLayoutGroup at the end of its vertical pass, not by this class's own pass.
    /// </summary>
    private bool m_UseWGridWidth;
    private bool m_UseWGridHeight;
    private bool m_UseWGifWidth;
    private bool m_UseWGifHeight;

    private WText? _wText;
    private WGifPlayer? _wGifPlayer;
    private string _previousTextContent = string.Empty;
    /// <summary>
    /// Raised when the rectangle changes and lowered after the text has been measured.
    /// </summary>
    private bool _dimensionsChanged;

    public virtual bool ignoreLayout
    {
        get => m_IgnoreLayout;
        // WContentSizeFitter leaves out an ignored child altogether, so it adds neither size nor
        // spacing.
        set => SetAndDirty(ref m_IgnoreLayout, value);
    }

    public virtual float minWidth
    {
        // Reading can write: a stored value outside the limits is corrected in the field itself.
        get => ClampedMinimum(ref m_MinWidth, m_MinWidthLimit, m_MaxWidthLimit);
        set => SetAndDirty(ref m_MinWidth, Limit(value, m_MinWidthLimit, m_MaxWidthLimit));
    }

    public virtual float minHeight
    {
        get => ClampedMinimum(ref m_MinHeight, m_MinHeightLimit, m_MaxHeightLimit);
        set => SetAndDirty(ref m_MinHeight, Limit(value, m_MinHeightLimit, m_MaxHeightLimit));
    }

    public virtual float minWidthLimit
    {
        get => m_MinWidthLimit;
        set
        {
            // Raising the limit lifts the stored width with it: a width of 50 and a new limit of
            // 80 give 80, unless the maximum is lower.
            if (value > m_MinWidth)
            {
                minWidth = value;
            }

            SetAndDirty(ref m_MinWidthLimit, value);
        }
    }

    public virtual float minHeightLimit
    {
        get => m_MinHeightLimit;
        set
        {
            if (value > m_MinHeight)
            {
                minHeight = value;
            }

            SetAndDirty(ref m_MinHeightLimit, value);
        }
    }

    public virtual float maxWidthLimit
    {
        get => m_MaxWidthLimit;
        set
        {
            // Lowering the maximum pulls the stored width down: 120 with a new maximum of 80
            // becomes 80, unless the minimum limit is higher.
            if (value < m_MinWidth)
            {
                minWidth = value;
            }

            SetAndDirty(ref m_MaxWidthLimit, value);
        }
    }

    public virtual float maxHeightLimit
    {
        get => m_MaxHeightLimit;
        set
        {
            if (value < m_MinHeight)
            {
                minHeight = value;
            }

            SetAndDirty(ref m_MaxHeightLimit, value);
        }
    }

    public virtual float preferredWidth
    {
        get => m_PreferredWidth;
        // The limits apply to the minimum sizes alone; a preferred size is stored as given.
        set => SetAndDirty(ref m_PreferredWidth, value);
    }

    public virtual float preferredHeight
    {
        get => m_PreferredHeight;
        set => SetAndDirty(ref m_PreferredHeight, value);
    }

    public virtual float flexibleWidth
    {
        get => m_FlexibleWidth;
        set => SetAndDirty(ref m_FlexibleWidth, value);
    }

    public virtual float flexibleHeight
    {
        get => m_FlexibleHeight;
        set => SetAndDirty(ref m_FlexibleHeight, value);
    }

    public virtual int layoutPriority
    {
        get => m_LayoutPriority;
        set => SetAndDirty(ref m_LayoutPriority, value);
    }

    public virtual bool useAspectRatioFitterSize
    {
        get => m_UseAspectRatioFitterSize;
        set => SetAndDirty(ref m_UseAspectRatioFitterSize, value);
    }

    public virtual bool useWTextWidth
    {
        get => m_UseWTextWidth;
        set => SetAndDirty(ref m_UseWTextWidth, value);
    }

    public virtual bool useWTextHeight
    {
        get => m_UseWTextHeight;
        set => SetAndDirty(ref m_UseWTextHeight, value);
    }

    public virtual bool useWGridWidth
    {
        get => m_UseWGridWidth;
        set => SetAndDirty(ref m_UseWGridWidth, value);
    }

    public virtual bool useWGridHeight
    {
        get => m_UseWGridHeight;
        set => SetAndDirty(ref m_UseWGridHeight, value);
    }

    public virtual bool useWGifWidth
    {
        get => m_UseWGifWidth;
        set => SetAndDirty(ref m_UseWGifWidth, value);
    }

    public virtual bool useWGifHeight
    {
        get => m_UseWGifHeight;
        set => SetAndDirty(ref m_UseWGifHeight, value);
    }

    /// <summary>The object's text, looked up when first needed.</summary>
    public WText? wText => _wText ??= Owner.GetComponent<WText>();

    /// <summary>The object's GIF player, looked up when first needed.</summary>
    public WGifPlayer? wGifPlayer => _wGifPlayer ??= Owner.GetComponent<WGifPlayer>();

    /// <summary>Marks the rectangle for a layout rebuild while active.</summary>
    public void SetDirty()
    {
        // An inactive element, or one without a rectangle, makes no request; OnEnable makes one
        // when the element comes back.
        if (IsActive() && Owner.GetComponent<UIRectangle>() is { } rect)
        {
            UILayout.MarkLayoutForRebuild(rect);
        }
    }

    /// <summary>
    /// The maximum is applied first and the minimum last, so the minimum wins if they cross. Limits
    /// of 100 and 200 turn 300 into 200 and 50 into 100; limits of 250 and 200 turn 300 into 250.
    /// With both at -1, an unset -1 passes through unchanged.
    /// </summary>
    private static float Limit(float value, float minLimit, float maxLimit)
    {
        if (maxLimit >= 0f)
        {
            value = Math.Min(value, maxLimit);
        }

        return Math.Max(value, minLimit);
    }

    // A stored minimum outside its limits is corrected (and the layout marked) as it is read.
    private float ClampedMinimum(ref float stored, float minLimit, float maxLimit)
    {
        // With the default limit of -1 an unset value of -1 is not below it, so nothing is
        // corrected or marked.
        if (stored < minLimit)
        {
            stored = minLimit;
            SetDirty();
        }

        if (maxLimit >= 0f && stored > maxLimit)
        {
            stored = maxLimit;
            SetDirty();
        }

        return stored;
    }

    private void SetAndDirty<T>(ref T field, T value)
        where T : struct
    {
        // Layout passes write the minimum sizes again and again; marking only when SetStruct
        // returns true keeps a pass that changes nothing from asking for another.
        if (SetPropertyUtility.SetStruct(ref field, value))
        {
            SetDirty();
        }
    }
}
