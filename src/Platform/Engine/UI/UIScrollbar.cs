namespace Platform.Engine.UI;

/// <summary>
/// The engine's scrollbar as far as a scroll view uses it: a value from 0 to 1 whose changes are heard, and the
/// handle's size as a fraction of the track. Setting the value by code raises the change too, as a drag would.
/// </summary>
public class UIScrollbar : UIComponent
{
    private float _value;
    private float _size = 0.2f;

    public UIEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => _value;
        set
        {
            var clamped = Math.Clamp(value, 0f, 1f);
            if (clamped == _value)
            {
                return;
            }

            _value = clamped;
            OnValueChanged.Invoke(clamped);
        }
    }

    public float Size
    {
        get => _size;
        set => _size = Math.Clamp(value, 0f, 1f);
    }

    public UIRectangle? Rectangle => Owner.GetComponent<UIRectangle>();
}
