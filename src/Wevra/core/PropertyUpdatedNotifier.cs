namespace Wevra.Core.Util;

/// <summary>A base for objects that announce which of their properties changed.</summary>
public class PropertyUpdatedNotifier<TProp>
{
    // A field-like event subscribes and unsubscribes with a compare-and-swap loop.
    public event EventHandler<PropertyUpdatedEventArgs<TProp>>? PropertyUpdated;

    protected void NotifyPropertyUpdated(TProp property)
    {
        var handler = PropertyUpdated;
        handler?.Invoke(this, new PropertyUpdatedEventArgs<TProp>(property));
    }

    /// <summary>Stores <paramref name="value"/> and notifies when it differs from the field; false when equal.</summary>
    protected bool TryNotifyPropertyUpdated<TType>(ref TType current, TType value, TProp property)
    {
        if (EqualityComparer<TType>.Default.Equals(current, value))
        {
            return false;
        }
        current = value;
        NotifyPropertyUpdated(property);
        return true;
    }
}
