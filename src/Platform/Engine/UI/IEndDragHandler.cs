namespace Platform.Engine.UI;

/// <summary>A component told when a pointer that was dragging its object is released.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(UIPointerEvent pointerEvent);
}
