namespace Platform.Engine.UI;

/// <summary>A component told of the scroll wheel over its object.</summary>
public interface IScrollHandler
{
    void OnScroll(UIPointerEvent pointerEvent);
}
