using Tavrel.UI.Models;
using Tavrel.UI.Views;

namespace Tavrel.UI.Controllers;

/// <summary>The common base of the screens' controllers: it holds the model and the view; disposing only marks it.</summary>
public abstract class BaseController<TModel, TView> : IDisposable
    where TModel : ModelBase
    where TView : BaseView
{
    protected bool disposed;
    protected TModel model;
    protected TView view;

    protected BaseController(TModel model, TView view)
    {
        this.model = model;
        this.view = view;
    }

    public bool IsDisposed => disposed;

    public virtual void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (!disposed)
        {
            disposed = true;
        }
    }
}
