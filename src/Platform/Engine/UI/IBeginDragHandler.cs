namespace Platform.Engine.UI;

/// <summary>A component told once when a pointer pressed over its object starts dragging.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(UIPointerEvent pointerEvent);
}
