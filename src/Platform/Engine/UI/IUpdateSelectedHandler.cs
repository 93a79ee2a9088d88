namespace Platform.Engine.UI;

/// <summary>A component told once a frame, by the current event system, while its object is the selected one.</summary>
public interface IUpdateSelectedHandler
{
    void OnUpdateSelected(UIEventData eventData);
}
