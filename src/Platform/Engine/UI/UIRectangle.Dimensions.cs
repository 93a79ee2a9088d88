/*
 * Stores a changed anchor or size delta, then notifies the object and, recursively, the children
 * whose size depends on it.
 */
using System.Numerics;

namespace Platform.Engine.UI;

public sealed partial class UIRectangle
{
    private void ChangeDimension(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return;
        }

        field = value;
        // The field is already written, so listeners read the new size.
        if (IsAlive)
        {
            DimensionsChanged(Owner);
        }
    }

    // Children follow a change of size only where their anchors stretch.
    private static void DimensionsChanged(EngineObject obj)
    {
        UIComponent.Notify(obj, c => c.OnRectTransformDimensionsChange(), descendants: false);
        // Iterates a copy, so a listener may add or remove children meanwhile.
        foreach (var child in obj.Children.ToArray())
        {
            if (child.GetComponent<UIRectangle>() is { } rect && rect.AnchorMin != rect.AnchorMax)
            {
                DimensionsChanged(child);
            }
        }
    }
}
