using Tavrel.Core;
using Tavrel.UI.Controllers;
using Tavrel.UI.Core;
using Tavrel.UI.Views;
using Wevra.Core.Util;
using Wevra.Core.WLogger;

namespace Tavrel.GameStates;

/// <summary>The stack of game states; the top is the current one. Main thread only.</summary>
public class GameStateManager : IDisposable
{
    private readonly Stack<IGameState> gameStates = new();
    private bool disposed;

    /// <summary>Makes a state of the type with the context and puts it on top, deactivating (or popping) the one beneath as told.</summary>
    public void Add<TGameState, TGameStateContext>(TGameStateContext context, Action? activated)
        where TGameState : GameStateBase<TGameStateContext>, new()
        where TGameStateContext : GameStateContextBase
    {
        var state = new TGameState { Context = context };
        if (gameStates.Count > 0)
        {
            var top = gameStates.Peek();
            if (!top.AlwaysActive && context.DeactivatesPreviousGameState)
            {
                Trace("Deactivate {0}", top);
                if (top.RemoveOnDeactivated)
                {
                    Pop(null, false);
                }
                else
                {
                    top.OnDeactivate(null);
                }
            }
        }

        gameStates.Push(state);
        state.OnAdd();

        // A state that put another over itself while being added stays beneath it, inactive.
        if (ReferenceEquals(Peek(), state))
        {
            state.OnActivate(activated);
        }
    }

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

    /// <summary>Empties the stack, removing each state right after its deactivation; nothing is activated.</summary>
    public void PopAll()
    {
        while (gameStates.Count > 0)
        {
            var popped = gameStates.Pop();
            Trace("Deactivate {0}", popped);
            popped.OnDeactivate(null);
            Trace("Remove {0}", popped);
            popped.OnRemove();
        }
    }

    public void PopUntil<T>()
    {
        if (gameStates.Count == 0 || !Contains<T>())
        {
            return;
        }

        while (!Current<T>() && gameStates.Count > 0)
        {
            Pop(null, true);
        }
    }

    public void PopUntilAndIncluding<T>()
    {
        PopUntil<T>();
        if (gameStates.Count > 0 && Current<T>())
        {
            Pop(null, true);
        }
    }

    public bool Current<T>() => gameStates.Count > 0 && gameStates.Peek() is T;

    public bool Contains<T>()
    {
        foreach (var state in gameStates)
        {
            if (state is T)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The home screen: nothing when it is on top, back to it when it is below, else a new home state.</summary>
    public void Home(GameStateContextBase? context) => GoTo<GameStateHome>(context, AssetManifest.Instance?.HomeScreenTemplate);

    /// <summary>The end screen, as <see cref="Home"/> does for the home screen.</summary>
    public void GoToEndGameScreen(GameStateContextBase? context) => GoTo<EndGameState>(context, AssetManifest.Instance?.EndGameScreenTemplate);

    /// <summary>
    /// Adds the level screen of the player's current level; called twice, it stacks two. Levels whose file
    /// cannot be read are skipped; past the last level (after a reset, or a player file beyond it) it goes to
    /// the end screen instead.
    /// </summary>
    public void GoToDrawingScreen()
    {
        var game = GameManager.Instance;
        var states = Game.Instance?.GameStateManager ?? this;
        game?.SkipUnplayableLevels();
        if (game is not null && DrawingController.AllLevelsDone())
        {
            states.GoToEndGameScreen(null);
            return;
        }

        var context = new DrawingContext
        {
            UseGPU = true,
            DeactivatesPreviousGameState = true,
            ViewTemplate = AssetManifest.Instance?.DrawingScreenTemplate,
            LevelData = game?.GetCurrentLevelData(),
            AISettings = game?.GetCurrentAISettings(),
        };
        states.Add<DrawingState, DrawingContext>(context, null);
    }

    /// <summary>The current state, or null on an empty stack.</summary>
    internal IGameState? Peek() => gameStates.Count == 0 ? null : gameStates.Peek();

    /// <summary>The states from the top down.</summary>
    internal IReadOnlyList<IGameState> States => gameStates.ToArray();

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (disposing)
        {
            PopAll();
        }
    }

    private void GoTo<TGameState>(GameStateContextBase? context, BaseView? template)
        where TGameState : GameStateBase<GameStateContextBase>, new()
    {
        if (Current<TGameState>())
        {
            return;
        }

        if (Contains<TGameState>())
        {
            PopUntil<TGameState>();
            return;
        }

        context ??= new GameStateContextBase { DeactivatesPreviousGameState = true, ViewTemplate = template };
        Add<TGameState, GameStateContextBase>(context, null);
    }

    private static void Trace(string format, IGameState state) =>
        Log<GameStateManager>.Trace(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, state.GetType().Name));
}
