using Tavrel.Core;
using Tavrel.GameStates;
using Tavrel.UI.Models;
using Tavrel.UI.Views;

namespace Tavrel.UI.Controllers;

/// <summary>Drives the home screen: its play action opens the current level, or the end screen once every level is done.</summary>
public class HomeController : BaseController<HomeModel, HomeScreen>
{
    public HomeController(HomeModel model, HomeScreen screen)
        : base(model, screen)
    {
        screen.HandleStartGameButtonClicked += HandleStartGame;
        screen.Init();
    }

    public void HandleStartGame()
    {
        var states = Game.Instance?.GameStateManager;
        if (states is null)
        {
            return;
        }

        // A second press while a level screen is on top would stack another one sharing this level's state.
        if (states.Current<DrawingState>())
        {
            return;
        }

        var level = (int)(LocalDataManager.Instance?.PlayerData?.CurrentLevelID ?? 1);
        var total = GameManager.Instance?.TotalNumberOfLevels ?? 0;
        if (level > total)
        {
            states.GoToEndGameScreen(null);
            return;
        }

        states.GoToDrawingScreen();
    }
}
