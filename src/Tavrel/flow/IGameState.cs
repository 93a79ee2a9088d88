namespace Tavrel.GameStates;

/// <summary>One state of the game-state stack, as the stack drives it.</summary>
public interface IGameState
{
    void OnActivate(Action? activated);

    void OnDeactivate(Action? deactivated);

    void OnRemove();
}
