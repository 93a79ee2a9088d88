using Wevra.Core.Util;
using Wevra.Core.WLogger;

namespace Tavrel.GameStates;

/// <summary>The stack of game states; the top is the current one.</summary>
public class GameStateManager : IDisposable
{
    private readonly Stack<IGameState> gameStates = new();

    /// <summary>Takes the current state off the stack: it is removed once it has deactivated; the one below may activate at once.</summary>
    public void Pop(Action? deactivated, bool activateNextState)
    {
        if (gameStates.Count == 0)
        {
            return;
        }

        var popped = gameStates.Pop();
        Trace("Deactivate {0}", popped);
        popped.OnDeactivate(() =>
        {
            EventsUtil.SafeInvoke(deactivated, Log<GameStateManager>.Instance);
            Trace("Remove {0} (async)", popped);
            popped.OnRemove();
        });

        if (gameStates.Count > 0 && activateNextState)
        {
            var next = gameStates.Peek();
            Trace("Activate {0}", next);
            next.OnActivate(null);
        }
    }

    public void Dispose() => GC.SuppressFinalize(this);

    /// <summary>Puts a state on top as it is; the stack's own adding comes with the states.</summary>
    internal void Push(IGameState state) => gameStates.Push(state);

    private static void Trace(string format, IGameState state) =>
        Log<GameStateManager>.Trace(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, state.GetType().Name));
}
