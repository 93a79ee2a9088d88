namespace Wevra.Metrics.Analytics;

/// <summary>Arguments of the application-started hook; it carries nothing.</summary>
public class AppStartedEventArgs : HooksBaseEventArgs
{
}
