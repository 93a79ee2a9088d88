/*
 * Makes the home screen's view on being added and attaches its controller when the view task
 * succeeds; removal has the base destroy the view and then disposes the controller.
 */
using Tavrel.UI.Controllers;
using Tavrel.UI.Models;
using Tavrel.UI.Views;
using Wevra.Core.Tasks;

namespace Tavrel.GameStates;

/// <summary>The state of the home screen.</summary>
public class GameStateHome : GameStateBase<GameStateContextBase>
{
    private HomeController? viewController;

    /// <summary>
    /// Null until the view task has succeeded, so callers must allow for that.
    /// </summary>
    public HomeController? Controller => viewController;

    public override void OnAdd() =>
        CreateView<HomeScreen>(UICanvasRoot.CanvasLayer.Default).Callback(t =>
        {
            if (t.IsCompletedSuccessfully)
            {
                viewController = new HomeController(new HomeModel(), t.Result);
            }
        });

    public override void OnRemove()
    {
        base.OnRemove();
        viewController?.Dispose();
    }
}
