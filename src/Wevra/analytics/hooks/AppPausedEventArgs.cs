namespace Wevra.Metrics.Analytics;

/// <summary>Arguments of the app paused hook; they carry nothing.</summary>
public class AppPausedEventArgs : HooksBaseEventArgs
{
}
