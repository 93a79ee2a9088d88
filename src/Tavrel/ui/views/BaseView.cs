using Tavrel.UI.Components;

namespace Tavrel.UI.Views;

/// <summary>The base of the game's views.</summary>
public class BaseView : AdjustForSafeArea
{
}
