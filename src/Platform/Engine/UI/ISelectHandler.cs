namespace Platform.Engine.UI;

/// <summary>A component that hears its object becoming the event system's selected object.</summary>
public interface ISelectHandler
{
    void OnSelect(UIEventData eventData);
}
