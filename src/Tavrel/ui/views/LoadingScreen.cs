namespace Tavrel.UI.Views;

/// <summary>A screen template of the designer's manifest.</summary>
public class LoadingScreen : Screen
{
}
