namespace Tavrel.UI.Components;

/// <summary>The base class of every view.</summary>
public class AdjustForSafeArea : UIComponentBase
{
}
