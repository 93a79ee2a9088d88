namespace Wevra.Wdk.Services.Track;

/// <summary>The periodic report of the tracking client's own call counts.</summary>
public abstract class TrackHeartbeatBase : IDisposable
{
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected abstract void Dispose(bool disposing);
}
