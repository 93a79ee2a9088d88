using Wevra.Metrics.Analytics;

namespace Tavrel.Tests.Support;

/// <summary>Analytics hooks the tests raise themselves.</summary>
public sealed class TestAnalyticsHooks : AnalyticsHooksBase
{
    public override event EventHandler<AppStartedEventArgs>? AppStarted;

    public override event EventHandler<UserAuthenticatedEventArgs>? UserAuthenticated;

    public override event EventHandler<StartInteractiveEventArgs>? StartInteractive;

    public int Subscribers => (AppStarted?.GetInvocationList().Length ?? 0)
        + (UserAuthenticated?.GetInvocationList().Length ?? 0)
        + (StartInteractive?.GetInvocationList().Length ?? 0);

    public void RaiseAppStarted() => AppStarted?.Invoke(this, new AppStartedEventArgs());

    public void RaiseStartInteractive() => StartInteractive?.Invoke(this, new StartInteractiveEventArgs(null));

    public void RaiseUserAuthenticated() => UserAuthenticated?.Invoke(this, new UserAuthenticatedEventArgs(default));
}

/// <summary>An analytics service that counts first-time-experience reports.</summary>
public sealed class TestAnalyticsService : AnalyticsServiceBase
{
    public int FtueCompletions { get; private set; }

    public override bool OnFtueCompleted()
    {
        FtueCompletions++;
        return true;
    }

    protected override void Dispose(bool disposing)
    {
    }
}

public sealed class TestAnalyticsPackage : AnalyticsPackageBase
{
    public TestAnalyticsHooks Hooks { get; } = new();

    public TestAnalyticsService Service { get; } = new();

    public override AnalyticsServiceBase AnalyticsService => Service;

    public override AnalyticsHooksBase AnalyticsHooks => Hooks;

    protected override void Dispose(bool disposing)
    {
    }
}
