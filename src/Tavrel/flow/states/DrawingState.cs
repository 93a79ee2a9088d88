using Tavrel.Core;
using Tavrel.UI.Controllers;
using Tavrel.UI.Models;
using Tavrel.UI.Views;
using Wevra.Core.Tasks;
using Wevra.Core.WLogger;

namespace Tavrel.GameStates;

/// <summary>The state of the level screen: the level's model and the controller that holds its rules.</summary>
public class DrawingState : GameStateBase<DrawingContext>
{
    private DrawingController? controller;

    public DrawingController? Controller => controller;

    public override void OnAdd() =>
        CreateView<DrawingScreen>(UICanvasRoot.CanvasLayer.Overlay).Callback(t =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                return;
            }

            if (Context.LevelData is null || Context.AISettings is null)
            {
                // Past the last level no chapter holds the level: the controller would send the player to the end screen.
                if (DrawingController.AllLevelsDone())
                {
                    Game.Instance?.GameStateManager?.GoToEndGameScreen(null);
                }
                else
                {
                    Log<DrawingState>.Instance.Error("No level to play: the level screen stays empty");
                }

                return;
            }

            var model = new DrawingModel(Context.LevelData, Context.AISettings, Context.UseGPU);
            controller = new DrawingController(model, t.Result);
        });

    public override void OnRemove()
    {
        base.OnRemove();
        controller?.Dispose();
    }
}
