namespace Wevra.Metrics.UserAcquisition;

/// <summary>The user-acquisition package: it owns the attribution tracker.</summary>
public abstract class UserAcquisitionPackageBase : IDisposable
{
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    public abstract UATrackerBase? Tracker { get; }

    protected abstract void Dispose(bool disposing);
}
