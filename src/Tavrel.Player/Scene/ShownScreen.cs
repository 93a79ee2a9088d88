using Platform.Engine;
using Tavrel.Core;
using Tavrel.GameStates;
using Tavrel.UI.Views;

namespace Tavrel.Player.Scene;

/// <summary>
/// Keeps the scene's screen manager's current screen on the screen the game's state stack shows on top, so that
/// its back key knows the home screen. The game opens and closes its screens itself: the manager never switches
/// them here (nothing is on its back stack), it only reads which one is up.
/// </summary>
public sealed class ShownScreen : EngineComponent
{
    private ScreenManager? _manager;

    protected override void OnCreate() => _manager = Owner.GetComponent<ScreenManager>();

    // After the frame's callbacks, so the manager's next frame reads the screen the game put up in this one.
    protected override void OnLateFrame()
    {
        if (_manager is null) return;
        var shown = Top();
        if (shown is not null && shown.Id != _manager.CurrentScreenId)
        {
            DesignerValues.SetField(_manager, "currentScreen", shown);
        }
    }

    private static Screen? Top()
    {
        var states = Game.Instance?.GameStateManager;
        if (states is null) return null;
        return states.Current<GameStateLoadingScreen>() ? Shown<LoadingScreen>()
            : states.Current<DrawingState>() ? Shown<DrawingScreen>()
            : states.Current<GameStateHome>() ? Shown<HomeScreen>()
            : states.Current<EndGameState>() ? Shown<EndGameScreen>()
            : null;
    }

    // Asked every late frame: the search fills a kept list and walks it without a closure.
    private static readonly List<Screen> Screens = new();

    private static Screen? Shown<T>()
        where T : Screen
    {
        EngineObject.FindComponents(Screens);
        for (var i = Screens.Count - 1; i >= 0; i--)
        {
            if (Screens[i] is T && Screens[i].Owner.ActiveInHierarchy)
            {
                return Screens[i];
            }
        }

        return null;
    }
}
