namespace Wevra.Wdk.Services.Orvo;

/// <summary>The experiment-assignment package.</summary>
public abstract class OrvoPackageBase : IOrvoPackage
{
    /// <summary>The experiment service; null once the package is disposed.</summary>
    public abstract OrvoServiceBase? Service { get; }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected abstract void Dispose(bool disposing);
}
