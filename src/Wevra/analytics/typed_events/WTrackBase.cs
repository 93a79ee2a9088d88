namespace Wevra.Metrics.WTrack;

/// <summary>The base of the typed-event core and of every domain logger.</summary>
public abstract class WTrackBase : IDisposable
{
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected abstract void Dispose(bool disposing);
}
