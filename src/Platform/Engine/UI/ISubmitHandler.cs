namespace Platform.Engine.UI;

/// <summary>A component that acts when its selected object is submitted (the confirm key).</summary>
public interface ISubmitHandler
{
    void OnSubmit(UIEventData eventData);
}
