using System.Globalization;
using System.Numerics;
using Platform.Engine.UI;
using Wevra.GameEngine.UI.Internal;

namespace Wevra.GameEngine.UI;

/// <summary>
/// A value between a minimum and a maximum, optionally whole numbers, shown by a fill and a handle along one of
/// four directions and by an optional text, and changed by pressing and dragging.
/// </summary>
public partial class WSlider : WSelectable, IPointerDragHandler, IInitializePotentialDragHandler, ICanvasElement
{
    public enum Direction
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    /// <summary>A saved event carrying the new value.</summary>
    [Serializable]
    public class SliderEvent : UIEvent<float>
    {
    }

    private WText? m_Text;
    private UIRectangle? m_FillRect;
    private UIRectangle? m_HandleRect;
    private Direction m_Direction = Direction.LeftToRight;
    private float m_MinValue;
    private float m_MaxValue = 1f;
    private bool m_WholeNumbers;
    protected float m_Value;
    private SliderEvent m_OnValueChanged = new();

    private WImage? m_FillImage;
    private UIRectangle? m_FillTransform;
    private UIRectangle? m_FillContainerRect;
    private UIRectangle? m_HandleTransform;
    private UIRectangle? m_HandleContainerRect;
    private bool m_IsSliding;
    private Vector2 m_Offset = Vector2.Zero;
    private readonly DrivenRectTracker m_Tracker = new();

    public WText? text
    {
        get => m_Text;
        set
        {
            if (SetPropertyUtility.SetClass(ref m_Text, value))
            {
                UpdateCachedReferences();
                UpdateVisuals();
            }
        }
    }

    public UIRectangle? fillRect
    {
        get => m_FillRect;
        set
        {
            if (SetPropertyUtility.SetClass(ref m_FillRect, value))
            {
                UpdateCachedReferences();
                UpdateVisuals();
            }
        }
    }

    public UIRectangle? handleRect
    {
        get => m_HandleRect;
        set
        {
            if (SetPropertyUtility.SetClass(ref m_HandleRect, value))
            {
                UpdateCachedReferences();
                UpdateVisuals();
            }
        }
    }

    public Direction direction
    {
        get => m_Direction;
        set
        {
            if (SetPropertyUtility.SetStruct(ref m_Direction, value))
            {
                UpdateVisuals();
            }
        }
    }

    public float minValue
    {
        get => m_MinValue;
        set => SetLimit(ref m_MinValue, value);
    }

    public float maxValue
    {
        get => m_MaxValue;
        set => SetLimit(ref m_MaxValue, value);
    }

    public bool wholeNumbers
    {
        get => m_WholeNumbers;
        set
        {
            if (SetPropertyUtility.SetStruct(ref m_WholeNumbers, value))
            {
                Set(m_Value, true);
                UpdateVisuals();
            }
        }
    }

    public virtual float value
    {
        get => wholeNumbers ? MathF.Round(m_Value) : m_Value;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        get => Approximately(minValue, maxValue) ? 0f : Math.Clamp((value - minValue) / (maxValue - minValue), 0f, 1f);
        set => this.value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    public SliderEvent onValueChanged
    {
        get => m_OnValueChanged;
        set => m_OnValueChanged = value;
    }

    /// <summary>True from an accepted press to its release.</summary>
    public bool IsSliding => m_IsSliding;

    /// <summary>Whole numbers step by 1, others by a tenth of the range; the slider itself does not step.</summary>
    public float stepSize => wholeNumbers ? 1f : (maxValue - minValue) * 0.1f;

    public Axis axis => m_Direction is Direction.LeftToRight or Direction.RightToLeft ? Axis.Horizontal : Axis.Vertical;

    public bool reverseValue => m_Direction is Direction.RightToLeft or Direction.TopToBottom;

    /// <summary>Which rectangle values the slider drives (the anchors of fill and handle).</summary>
    public DrivenRectTracker Tracker => m_Tracker;

    public void Set(float input) => Set(input, true);

    public virtual void Set(float input, bool sendCallback)
    {
        // Not a number compares unequal to everything: it would be announced on every call and reach the anchors.
        if (float.IsNaN(input))
        {
            return;
        }

        var newValue = ClampValue(input);
        if (m_Value == newValue)
        {
            return;
        }

        m_Value = newValue;
        UpdateVisuals();
        if (m_Text is not null)
        {
            m_Text.text = newValue.ToString("G7", CultureInfo.InvariantCulture);
        }

        if (sendCallback)
        {
            m_OnValueChanged.Invoke(newValue);
        }
    }

    public virtual void Rebuild(CanvasUpdate executing)
    {
    }

    public virtual void LayoutComplete()
    {
    }

    public virtual void GraphicUpdateComplete()
    {
    }

    private void SetLimit(ref float limit, float value)
    {
        if (!float.IsNaN(value) && SetPropertyUtility.SetStruct(ref limit, value))
        {
            Set(m_Value, true);
            UpdateVisuals();
        }
    }

    private float ClampValue(float input)
    {
        // With crossed limits the minimum wins below it and the maximum above it.
        var clamped = input < minValue ? minValue : input > maxValue ? maxValue : input;
        return wholeNumbers ? MathF.Round(clamped) : clamped;
    }

    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);
}
