namespace Wevra.Metrics.Analytics;

/// <summary>Arguments of the ftue completed hook; they carry nothing.</summary>
public class FtueCompletedEventArgs : HooksBaseEventArgs
{
}
