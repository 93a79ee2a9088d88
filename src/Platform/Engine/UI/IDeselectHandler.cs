namespace Platform.Engine.UI;

/// <summary>A component that hears its object ceasing to be the selected object.</summary>
public interface IDeselectHandler
{
    void OnDeselect(UIEventData eventData);
}
