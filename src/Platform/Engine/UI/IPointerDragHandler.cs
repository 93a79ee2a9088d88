namespace Platform.Engine.UI;

/// <summary>A component that receives the moves of a pointer pressed over its object.</summary>
public interface IPointerDragHandler
{
    void OnPointerDrag(UIPointerEvent pointerEvent);
}
