namespace Wevra.Wdk.Services.Vroon;

/// <summary>The realtime package: the realtime service and client.</summary>
public abstract class VroonPackageBase : IDisposable
{
    public abstract VroonServiceBase? Service { get; }

    public abstract VroonClientBase? Client { get; }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected abstract void Dispose(bool disposing);
}
