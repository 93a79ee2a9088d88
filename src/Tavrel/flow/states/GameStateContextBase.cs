using Tavrel.UI.Views;

namespace Tavrel.GameStates;

/// <summary>The parameters of a state, made by whoever adds it.</summary>
public class GameStateContextBase
{
    public GameStateContextBase()
    {
        DeactivatesPreviousGameState = true;
    }

    /// <summary>The screen template the state makes its view from.</summary>
    public BaseView? ViewTemplate { get; set; }

    /// <summary>Whether adding the state deactivates the one beneath it.</summary>
    public bool DeactivatesPreviousGameState { get; set; }
}
