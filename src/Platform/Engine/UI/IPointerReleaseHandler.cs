namespace Platform.Engine.UI;

/// <summary>A component that receives the release of a pointer pressed over its object, wherever it is released.</summary>
public interface IPointerReleaseHandler
{
    void OnPointerRelease(UIPointerEvent pointerEvent);
}
