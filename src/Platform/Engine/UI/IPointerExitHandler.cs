namespace Platform.Engine.UI;

/// <summary>A component that hears the pointer leaving its object.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(UIPointerEvent eventData);
}
