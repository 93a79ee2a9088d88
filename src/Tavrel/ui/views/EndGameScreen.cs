namespace Tavrel.UI.Views;

/// <summary>The screen shown once the player has finished every level.</summary>
public class EndGameScreen : Screen
{
    public override void Open(Action? opened, bool back, bool immediate) => Show(opened, back, immediate);

    public void Init()
    {
    }
}
