/*
 * Feeds measured text and GIF sizes into the element's minimum sizes and marks the layout when
 * something they depend on changes. Text, parent and dimension events lead to SetDirty; the
 * rebuild then reaches CalculateLayoutInputVertical, which measures through CalculateWTextBounds
 * and pushes the result to a fitter on the parent. _previousTextContent and _dimensionsChanged
 * decide whether the text is measured again.
 */
using System.Numerics;
using Platform.Engine.UI;

namespace Wevra.GameEngine.UI.Layout;

public partial class WLayoutElement
{
    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    /// <summary>Takes the minimum sizes from the text (when its length or the rectangle changed) and from the GIF.</summary>
    public virtual void CalculateLayoutInputVertical()
    {
        if ((m_UseWTextWidth || m_UseWTextHeight) && wText is { } text)
        {
            var length = text.text?.Length ?? 0;
            if (length != _previousTextContent.Length || _dimensionsChanged)
            {
                // This call also records the measured text, so the length test stays quiet on the
                // next pass.
                var bounds = CalculateWTextBounds();
                if (m_UseWTextWidth)
                {
                    minWidth = bounds.X;
                }

                if (m_UseWTextHeight)
                {
                    minHeight = bounds.Y;
                }

                // Cleared before the fitter runs, so a resize caused by ForceUpdate can raise it
                // again for the next pass.
                _dimensionsChanged = false;
                // The fitter sums the children's minimum sizes, so it must run after they are
                // assigned above.
                if (Owner.Parent?.GetComponent<WContentSizeFitter>() is { } fitter)
                {
                    if (m_UseWTextWidth)
                    {
                        fitter.ForceUpdate(0);
                    }

                    if (m_UseWTextHeight)
                    {
                        fitter.ForceUpdate(1);
                    }
                }
            }
        }

        if ((m_UseWGifWidth || m_UseWGifHeight) && wGifPlayer is { } gif)
        {
            if (m_UseWGifWidth)
            {
                minWidth = gif.Width;
            }

            if (m_UseWGifHeight)
            {
                minHeight = gif.Height;
            }
        }
    }

    /// <summary>The text's size as laid out now: the plain-text fallback's when it shows, else the text's own.</summary>
    public Vector2 CalculateWTextBounds()
    {
        var text = wText;
        if (text is null)
        {
            return Vector2.Zero;
        }

        // Brings the text's mesh up to date before the preferred sizes are read.
        text.ForceMeshUpdate();
        _previousTextContent = text.text ?? string.Empty;
        if (_previousTextContent.Length == 0)
        {
            // Empty text asks for no room; the limits in the setters can still raise the minimum.
            return Vector2.Zero;
        }

        if (text.EngineText is { Enabled: true } fallback)
        {
            return new Vector2(fallback.PreferredWidth, fallback.PreferredHeight);
        }

        return new Vector2(text.PreferredWidth, text.PreferredHeight);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (wText is { } text)
        {
            text.OnTextChanged += SetDirty;
        }

        // Forgetting the old text makes any non-empty text differ in length, so it is measured
        // afresh after enabling.
        _previousTextContent = string.Empty;
        SetDirty();
    }

    protected override void OnDisable()
    {
        if (wText is { } text)
        {
            // Pairs with the subscription in OnEnable, so that repeated enabling does not stack up
            // handlers.
            text.OnTextChanged -= SetDirty;
        }

        SetDirty();
        // The parent measured this text; without it the parent's layout must follow at once.
        if ((m_UseWTextWidth || m_UseWTextHeight) && Owner.Parent?.GetComponent<UIRectangle>() is { } parent)
        {
            UILayout.ForceRebuildLayoutImmediate(parent);
        }

        base.OnDisable();
    }

    protected override void OnBeforeTransformParentChanged() => SetDirty();

    protected override void OnTransformParentChanged() => SetDirty();

    protected override void OnAnimationPropertiesApplied() => SetDirty();

    protected override void OnRectTransformDimensionsChange()
    {
        // A new width can wrap the same text differently, so it is measured again even at equal
        // length.
        _dimensionsChanged = true;
        SetDirty();
    }
}
