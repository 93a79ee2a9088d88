namespace Wevra.Metrics.UserAcquisition;

/// <summary>Names the logger of the static <see cref="Tracker"/>.</summary>
public class TrackerLog
{
}
