/*
 * Holds the fitter's settings and decides when fitting runs. The layout system enters through
 * SetLayoutHorizontal and SetLayoutVertical, while a child's fitter or layout element enters
 * through ForceUpdate; these paths meet in HandleSelfFittingAlongAxis. Changed modes, enabling and
 * changed dimensions do not fit at once but mark the rectangle for a rebuild. The last width and
 * height are kept between fits to tell whether the parent must follow.
 */
using Platform.Engine.UI;
using Wevra.GameEngine.UI.Extensions;
using Wevra.GameEngine.UI.Internal;

namespace Wevra.GameEngine.UI.Layout;

/// <summary>
/// Sizes its rectangle to the sum of its children's minimum sizes or to what its layout group needs, never below
/// the viewport, and passes a change of size up to a fitter on its parent.
/// </summary>
public partial class WContentSizeFitter : UIComponent, ILayoutSelfController
{
    private UIRectangle? m_Viewport;
    private UILayoutGroup? m_LayoutGroup;
    private WLayoutElement? m_LayoutElement;
    private WFitMode m_HorizontalFit = WFitMode.Expand;
    private WFitMode m_VerticalFit = WFitMode.MinSize;

    private UIRectangle? _rect;
    private WContentSizeFitter? _parentFitter;
    private readonly DrivenRectTracker m_Tracker = new();
    /// <summary>
    /// Both start at 0, so the first fit that yields another size informs the parent's fitter.
    /// </summary>
    private float _lastWidth;
    private float _lastHeight;

    public UIRectangle? Viewport
    {
        get => m_Viewport;
        // Assigning this does not mark the layout; the next fit reads the new value.
        set => m_Viewport = value;
    }

    public UILayoutGroup? LayoutGroup
    {
        get => m_LayoutGroup;
        set => m_LayoutGroup = value;
    }

    public WLayoutElement? LayoutElement
    {
        get => m_LayoutElement;
        set => m_LayoutElement = value;
    }

    public WFitMode horizontalFit
    {
        get => m_HorizontalFit;
        set
        {
            if (SetPropertyUtility.SetStruct(ref m_HorizontalFit, value))
            {
                SetDirty();
            }
        }
    }

    public WFitMode verticalFit
    {
        get => m_VerticalFit;
        set
        {
            if (SetPropertyUtility.SetStruct(ref m_VerticalFit, value))
            {
                SetDirty();
            }
        }
    }

    /// <summary>The driven-properties recorder (only ever cleared).</summary>
    public DrivenRectTracker Tracker => m_Tracker;

    /// <summary>
    /// The cached rectangle is looked up again once it is no longer alive.
    /// </summary>
    private UIRectangle RectTransform => _rect is { IsAlive: true } rect ? rect : _rect = Owner.GetComponent<UIRectangle>()!;

    private WContentSizeFitter? ParentFitter
    {
        get
        {
            // While no fitter has been found, the parent is asked again at each access.
            if (_parentFitter is null && Owner.Parent is { } parent)
            {
                _parentFitter = parent.GetComponent<WContentSizeFitter>();
            }

            return _parentFitter;
        }
    }

    public virtual void SetLayoutHorizontal()
    {
        m_Tracker.Clear();
        HandleSelfFittingAlongAxis(0);
    }

    public virtual void SetLayoutVertical() => HandleSelfFittingAlongAxis(1);

    /// <summary>Fits along the axis, then has the layout group lay its children out along it.</summary>
    public void ForceUpdate(int axis)
    {
        // Fitting goes first so that the group spreads its children over the new size, not the old
        // one.
        HandleSelfFittingAlongAxis(axis);
        if (m_LayoutGroup is null)
        {
            return;
        }

        if (axis == 0)
        {
            // The input step must precede the set step: a linear group stores its totals in the
            // first and shares out room from them in the second.
            m_LayoutGroup.CalculateLayoutInputHorizontal();
            m_LayoutGroup.SetLayoutHorizontal();
        }
        else
        {
            m_LayoutGroup.CalculateLayoutInputVertical();
            m_LayoutGroup.SetLayoutVertical();
        }
    }

    protected void SetDirty()
    {
        if (IsActive())
        {
            UILayout.MarkLayoutForRebuild(RectTransform);
        }
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable()
    {
        m_Tracker.Clear();
        // Marks directly instead of through SetDirty, whose IsActive test could drop the request
        // while the component is being disabled.
        UILayout.MarkLayoutForRebuild(RectTransform);
    }

    protected override void OnRectTransformDimensionsChange() => SetDirty();
}
