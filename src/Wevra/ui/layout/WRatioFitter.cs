using System.Numerics;
using Platform.Engine.UI;
using Wevra.GameEngine.UI.Extensions;
using Wevra.GameEngine.UI.Internal;

namespace Wevra.GameEngine.UI.Layout;

// The file is named for what the component keeps (a width-to-height ratio), not after the type.
/// <summary>Keeps its rectangle at an aspect ratio (width ÷ height) and can hand the resulting height to a <see cref="WLayoutElement"/>.</summary>
public class WAspectRatioFitter : UIComponent, ILayoutSelfController
{
    public enum AspectMode
    {
        None = 0,
        WidthControlsHeight = 1,
        HeightControlsWidth = 2,
        FitInParent = 3,
        EnvelopeParent = 4,
    }

    /// <summary>The smallest ratio kept: smaller ones, 0 among them, are raised to it.</summary>
    public const float MinAspectRatio = 0.001f;

    private AspectMode m_AspectMode = AspectMode.None;
    private float m_AspectRatio = 1f;
    private UIRectangle? _rect;
    private WLayoutElement? _layoutElement;
    private readonly DrivenRectTracker m_Tracker = new();

    public AspectMode aspectMode
    {
        get => m_AspectMode;
        set
        {
            if (SetPropertyUtility.SetStruct(ref m_AspectMode, value))
            {
                SetDirty();
            }
        }
    }

    /// <summary>Width ÷ height; at least <see cref="MinAspectRatio"/>, and not-a-number or infinity is ignored.</summary>
    public float aspectRatio
    {
        get => m_AspectRatio;
        set
        {
            // A ratio of 0 (or less) would give an infinite or negative height; one that is no number, NaN sizes.
            if (float.IsFinite(value) && SetPropertyUtility.SetStruct(ref m_AspectRatio, Math.Max(value, MinAspectRatio)))
            {
                SetDirty();
            }
        }
    }

    /// <summary>The object's layout element, looked up on first use.</summary>
    public WLayoutElement? LayoutElement => _layoutElement ??= Owner.GetComponent<WLayoutElement>();

    public DrivenRectTracker Tracker => m_Tracker;

    private UIRectangle RectTransform => _rect is { IsAlive: true } rect ? rect : _rect = Owner.GetComponent<UIRectangle>()!;

    public virtual void SetLayoutHorizontal() => UpdateLayoutElement();

    public virtual void SetLayoutVertical() => UpdateLayoutElement();

    /// <summary>Hands the height the width asks for to a layout element that accepts it.</summary>
    public virtual void UpdateLayoutElement()
    {
        if (m_AspectMode == AspectMode.WidthControlsHeight && LayoutElement is { useAspectRatioFitterSize: true } element)
        {
            element.minHeight = RectTransform.GetWidth() / m_AspectRatio;
            element.minWidth = -1f;
        }
    }

    protected void SetDirty() => UpdateRect();

    protected override void OnEnable() => UpdateRect();

    protected override void OnDisable()
    {
        m_Tracker.Clear();
        UILayout.MarkLayoutForRebuild(RectTransform);
    }

    protected override void OnRectTransformDimensionsChange() => UpdateRect();

    private void UpdateRect()
    {
        if (!IsActive())
        {
            return;
        }

        m_Tracker.Clear();
        var rect = RectTransform;
        switch (m_AspectMode)
        {
            case AspectMode.HeightControlsWidth:
                m_Tracker.Add(this, rect, DrivenTransformProperties.SizeDeltaX);
                rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, rect.Rect.Height * m_AspectRatio);
                break;
            case AspectMode.WidthControlsHeight:
                m_Tracker.Add(this, rect, DrivenTransformProperties.SizeDeltaY);
                rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, rect.Rect.Width / m_AspectRatio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                m_Tracker.Add(this, rect, DrivenTransformProperties.Anchors | DrivenTransformProperties.AnchoredPosition | DrivenTransformProperties.SizeDelta);
                rect.AnchorMin = Vector2.Zero;
                rect.AnchorMax = Vector2.One;
                rect.AnchoredPosition = Vector2.Zero;
                var parent = rect.GetParent()?.Rect.Size ?? Vector2.Zero;
                var span = rect.AnchorMax - rect.AnchorMin;
                rect.SizeDelta = (parent.Y * m_AspectRatio < parent.X) != (m_AspectMode == AspectMode.FitInParent)
                    ? new Vector2(0f, parent.X / m_AspectRatio - parent.Y * span.Y)
                    : new Vector2(parent.Y * m_AspectRatio - parent.X * span.X, 0f);
                break;
        }
    }
}
