namespace Wevra.Metrics.WTrack;

/// <summary>The typed-event package: the core lifecycle logger and the domain loggers.</summary>
public abstract class WTrackPackageBase : IDisposable
{
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected abstract void Dispose(bool disposing);
}
