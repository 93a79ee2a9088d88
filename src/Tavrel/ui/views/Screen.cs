namespace Tavrel.UI.Views;

/// <summary>A full-screen view, opened and closed by the game-state stack.</summary>
public class Screen : BaseView
{
}
