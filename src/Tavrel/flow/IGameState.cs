namespace Tavrel.GameStates;

/// <summary>One state of the game-state stack, as the stack drives it.</summary>
public interface IGameState
{
    /// <summary>Stays active when another state is added on top of it.</summary>
    bool AlwaysActive { get; }

    /// <summary>Is popped, not merely deactivated, when another state is added on top of it.</summary>
    bool RemoveOnDeactivated { get; }

    void OnAdd();

    void OnActivate(Action? activated);

    void OnDeactivate(Action? deactivated);

    void OnRemove();
}
