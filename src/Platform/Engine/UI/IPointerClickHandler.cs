namespace Platform.Engine.UI;

/// <summary>A component told when a pointer pressed on its object is released over it (or a child) without dragging.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(UIPointerEvent pointerEvent);
}
