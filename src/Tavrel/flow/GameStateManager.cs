namespace Tavrel.GameStates;

/// <summary>The stack of game states; the top is the current one.</summary>
public class GameStateManager : IDisposable
{
    public void Dispose() => GC.SuppressFinalize(this);
}
