/*
 * Shows the loading screen and, when its view is ready, hands the context's login task to a new
 * model and pairs that model with a controller.
 */
using Tavrel.UI.Controllers;
using Tavrel.UI.Models;
using Tavrel.UI.Views;
using Wevra.Core.Tasks;

namespace Tavrel.GameStates;

/// <summary>The state of the loading screen, which waits for a new player's first login.</summary>
public class GameStateLoadingScreen : GameStateBase<GameStateLoadingScreenContext>
{
    private LoadingController? controller;

    public LoadingController? Controller => controller;

    public override void OnAdd() =>
        CreateView<LoadingScreen>(UICanvasRoot.CanvasLayer.Overlay).Callback(t =>
        {
            if (t.IsCompletedSuccessfully)
            {
                // The model starts watching the login as it is constructed, so the outcome may be
                // known before the controller subscribes; the controller checks for that.
                controller = new LoadingController(new LoadingModel(Context.LoginTask), t.Result);
            }
        });

    public override void OnRemove()
    {
        base.OnRemove();
        controller?.Dispose();
    }
}
