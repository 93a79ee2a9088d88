namespace Platform.Engine.UI;

/// <summary>What the UI's event system hands to a handler of a selection change (and the base of pointer events).</summary>
public class UIEventData
{
    public UIEventData(UIEventSystem? eventSystem = null)
    {
        EventSystem = eventSystem;
    }

    public UIEventSystem? EventSystem { get; }

    /// <summary>The object currently selected, when the data went out.</summary>
    public EngineObject? SelectedObject => EventSystem?.CurrentSelectedObject;
}
