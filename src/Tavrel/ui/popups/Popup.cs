using Tavrel.UI.Components;

namespace Tavrel.UI.Popups;

/// <summary>A dialog laid over the current screen, shown by id through the popup manager.</summary>
public class Popup : UIComponentBase
{
}
