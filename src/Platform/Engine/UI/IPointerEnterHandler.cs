namespace Platform.Engine.UI;

/// <summary>A component that hears the pointer coming over its object (or a child's graphic).</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(UIPointerEvent eventData);
}
