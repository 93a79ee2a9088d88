namespace Wevra.Metrics.Analytics;

/// <summary>The events through which others follow what automatic analytics sees.</summary>
public abstract class AnalyticsHooksBase
{
    public abstract event EventHandler<AppStartedEventArgs>? AppStarted;

    public abstract event EventHandler<UserAuthenticatedEventArgs>? UserAuthenticated;

    public abstract event EventHandler<StartInteractiveEventArgs>? StartInteractive;
}
