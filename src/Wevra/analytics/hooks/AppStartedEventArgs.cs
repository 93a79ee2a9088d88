namespace Wevra.Metrics.Analytics;

/// <summary>Arguments of the app started hook; they carry nothing.</summary>
public class AppStartedEventArgs : HooksBaseEventArgs
{
}
