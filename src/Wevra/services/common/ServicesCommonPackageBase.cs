namespace Wevra.Wdk.Services.Common;

/// <summary>The kit package of the backend client: its settings and the one client of the process.</summary>
public abstract class ServicesCommonPackageBase : IDisposable
{
    public virtual void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    public abstract ServicesSettings? Settings { get; }

    public abstract ServiceClientBase? Client { get; }

    protected abstract void Dispose(bool disposing);
}
