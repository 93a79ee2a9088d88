namespace Platform.Engine.UI;

/// <summary>A component that hears a navigation move while its object is selected.</summary>
public interface IMoveHandler
{
    void OnMove(UIAxisEventData eventData);
}
