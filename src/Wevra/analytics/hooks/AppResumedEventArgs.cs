namespace Wevra.Metrics.Analytics;

/// <summary>Arguments of the app resumed hook; they carry nothing.</summary>
public class AppResumedEventArgs : HooksBaseEventArgs
{
}
