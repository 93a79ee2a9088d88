/*
 * Tells PropertyUpdated handlers which property changed, not its new value.
 */
namespace Wevra.Core.Util;

public class PropertyUpdatedEventArgs<TProp> : EventArgs
{
    public readonly TProp Property;

    public PropertyUpdatedEventArgs(TProp property)
    {
        Property = property;
    }
}
