namespace Platform.Engine.UI;

/// <summary>A component that receives the press of a pointer over its object (or a child's graphic).</summary>
public interface IPointerPressHandler
{
    void OnPointerPress(UIPointerEvent pointerEvent);
}
