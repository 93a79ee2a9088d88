/*
 * Keeps the fill and handle rectangles in step with the slider's value. UpdateCachedReferences
 * looks up the containers and the fill image, and UpdateVisuals relies on them, so it has to run
 * first whenever the fill or handle changes. UpdateVisuals writes the anchors and registers them
 * with m_Tracker as driven by the slider. Enabling, resizing and animation each lead back to
 * UpdateVisuals.
 */
using System.Globalization;
using System.Numerics;
using Platform.Engine.UI;

namespace Wevra.GameEngine.UI;

public partial class WSlider
{
    /// <summary>Shows the value: the fill's anchors (or a filled image's amount) and the handle's anchors on the axis.</summary>
    private void UpdateVisuals()
    {
        // Registrations are rebuilt on each call, so a rectangle no longer in use does not stay
        // listed as driven.
        m_Tracker.Clear();
        var a = (int)axis;
        var normalized = normalizedValue;
        if (m_FillContainerRect is not null && m_FillRect is not null)
        {
            m_Tracker.Add(this, m_FillRect, DrivenTransformProperties.Anchors);
            var anchorMin = Vector2.Zero;
            var anchorMax = Vector2.One;
            if (m_FillImage is { type: WImage.Type.Filled })
            {
                // A filled image shows the value by its amount, so its anchors stay stretched over
                // the whole container.
                m_FillImage.fillAmount = normalized;
            }
            else if (reverseValue)
            {
                // At 0.3 a reversed fill spans 0.7 to 1 on the axis, a normal one 0 to 0.3.
                anchorMin = With(anchorMin, a, 1f - normalized);
            }
            else
            {
                anchorMax = With(anchorMax, a, normalized);
            }

            m_FillRect.AnchorMin = anchorMin;
            m_FillRect.AnchorMax = anchorMax;
        }

        if (m_HandleContainerRect is not null && m_HandleRect is not null)
        {
            m_Tracker.Add(this, m_HandleRect, DrivenTransformProperties.Anchors);
            var place = reverseValue ? 1f - normalized : normalized;
            // Equal anchors on the axis pin the handle to one point, while 0 and 1 on the other
            // axis stretch it across the container.
            m_HandleRect.AnchorMin = With(Vector2.Zero, a, place);
            m_HandleRect.AnchorMax = With(Vector2.One, a, place);
        }
    }

    private void UpdateCachedReferences()
    {
        if (m_FillRect is { IsAlive: true } fill)
        {
            m_FillTransform = fill;
            m_FillImage = fill.Owner.GetComponent<WImage>();
            m_FillContainerRect = fill.ParentRectangle;
        }
        else
        {
            // With the containers cleared, UpdateVisuals and UpdateDrag skip the missing part.
            m_FillTransform = null;
            m_FillContainerRect = null;
            m_FillImage = null;
        }

        if (m_HandleRect is { IsAlive: true } handle)
        {
            m_HandleTransform = handle;
            m_HandleContainerRect = handle.ParentRectangle;
        }
        else
        {
            m_HandleTransform = null;
            m_HandleContainerRect = null;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateCachedReferences();
        // Applies the limits and rounding to the stored value without raising the change event.
        Set(m_Value, false);
        // Still needed after Set, which returns early without drawing when the value is unchanged.
        UpdateVisuals();
    }

    protected override void OnDisable()
    {
        m_Tracker.Clear();
        base.OnDisable();
    }

    protected override void OnRectTransformDimensionsChange()
    {
        base.OnRectTransformDimensionsChange();
        if (IsActive())
        {
            UpdateVisuals();
        }
    }

    /// <summary>An animation moved the fill or handle: the value follows what they show, and listeners hear of a change.</summary>
    protected override void OnAnimationPropertiesApplied()
    {
        // The stored value decides here: the anchors or fill amount are only read to detect a
        // change, and UpdateVisuals then overwrites them.
        m_Value = ClampValue(m_Value);
        // Serves as the fallback: with neither fill nor handle, both sides of the later comparison
        // match and no event is raised.
        var oldNormalizedValue = normalizedValue;
        var a = (int)axis;
        if (m_FillContainerRect is not null && m_FillRect is not null)
        {
            // Must be read before UpdateVisuals replaces it, and undoes the reversal: a minimum
            // anchor of 0.7 means 0.3.
            oldNormalizedValue = m_FillImage is { type: WImage.Type.Filled }
                ? m_FillImage.fillAmount
                : reverseValue ? 1f - Get(m_FillRect.AnchorMin, a) : Get(m_FillRect.AnchorMax, a);
        }
        else if (m_HandleContainerRect is not null && m_HandleRect is not null)
        {
            oldNormalizedValue = reverseValue ? 1f - Get(m_HandleRect.AnchorMin, a) : Get(m_HandleRect.AnchorMin, a);
        }

        UpdateVisuals();
        if (m_Text is not null)
        {
            m_Text.text = m_Value.ToString("G7", CultureInfo.InvariantCulture);
        }

        if (oldNormalizedValue != normalizedValue)
        {
            m_OnValueChanged.Invoke(m_Value);
        }

        base.OnAnimationPropertiesApplied();
    }

    /// <summary>
    /// Returns a changed copy; axis 0 is x and anything else y, matching the values of the Axis
    /// enum.
    /// </summary>
    private static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
}
