namespace Wevra.Metrics.Analytics;

/// <summary>An empty base with no operations.</summary>
public abstract class TrackSoxServiceBase
{
    protected TrackSoxServiceBase()
    {
    }
}
