/*
 * Creates the end screen when the state is added and, once the view is ready, the controller that
 * drives it.
 */
using Tavrel.UI.Controllers;
using Tavrel.UI.Models;
using Tavrel.UI.Views;
using Wevra.Core.Tasks;

namespace Tavrel.GameStates;

/// <summary>The state of the end screen, shown once every level is done.</summary>
public class EndGameState : GameStateBase<GameStateContextBase>
{
    private EndGameController? viewController;

    /// <summary>
    /// Stays null until the view has been made, and for good if making it failed.
    /// </summary>
    public EndGameController? Controller => viewController;

    public override void OnAdd() =>
        CreateView<EndGameScreen>(UICanvasRoot.CanvasLayer.Default).Callback(t =>
        {
            if (t.IsCompletedSuccessfully)
            {
                viewController = new EndGameController(new EndGameModel(), t.Result);
            }
        });

    public override void OnRemove()
    {
        base.OnRemove();
        // The controller is null here if the view never arrived.
        viewController?.Dispose();
    }
}
