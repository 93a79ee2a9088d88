using Tavrel.UI.Views;
using Wevra.Core.Tasks;

namespace Tavrel.GameStates;

/// <summary>
/// The common base of the states: it makes the state's screen from the context's template and opens, closes
/// and destroys it as the stack activates, deactivates and removes the state.
/// </summary>
public abstract class GameStateBase<TContext> : IGameState
    where TContext : GameStateContextBase
{
    public TContext Context = null!;
    protected bool isActive;
    protected Task<Screen>? viewTask;

    /// <summary>The state's view once made; null before, or when making it failed.</summary>
    internal Screen? View => viewTask is { IsCompletedSuccessfully: true } task ? task.Result : null;

    internal bool IsActive => isActive;

    public virtual bool AlwaysActive => false;

    public virtual bool RemoveOnDeactivated => false;

    public abstract void OnAdd();

    public virtual void OnActivate(Action? activated)
    {
        isActive = true;
        if (viewTask is null)
        {
            activated?.Invoke();
            return;
        }

        viewTask.Callback(t =>
        {
            if (t.IsCompletedSuccessfully && isActive)
            {
                t.Result.Open(activated, back: false, immediate: false);
            }
        });
    }

    public virtual void OnDeactivate(Action? deactivated)
    {
        isActive = false;
        if (viewTask is null)
        {
            deactivated?.Invoke();
            return;
        }

        viewTask.Callback(t =>
        {
            if (t.IsCompletedSuccessfully && !isActive)
            {
                t.Result.Close(deactivated, back: false, immediate: false);
            }
        });
    }

    public virtual void OnRemove()
    {
        viewTask?.Callback(t =>
        {
            if (t.IsCompletedSuccessfully)
            {
                t.Result.Destroy();
            }
        });
    }

    /// <summary>The view made from the context's template under the layer's canvas; it fails when the template is absent or of another type.</summary>
    public Task<TView> CreateView<TView>(UICanvasRoot.CanvasLayer layer)
        where TView : Screen
    {
        Task<TView> task;
        var views = ViewManager.Instance;
        if (Context.ViewTemplate is not TView template)
        {
            task = Task.FromException<TView>(new InvalidOperationException("The state's template is not a " + typeof(TView).Name));
        }
        else if (views is null)
        {
            task = Task.FromException<TView>(new InvalidOperationException("No view manager to make a " + typeof(TView).Name));
        }
        else
        {
            task = views.CreateViewTask(template, layer);
        }

        viewTask = task.CallbackOrForwardErrors(t => (Screen)t.Result);
        return task;
    }
}
