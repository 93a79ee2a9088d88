using Wevra.Core.Util;

namespace Wevra.Metrics.Analytics;

/// <summary>The automatic analytics service: the application reports its lifecycle and milestones to it.</summary>
public abstract class AnalyticsServiceBase : IDisposable
{
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>The current session id; null before the first start and after shutdown.</summary>
    public abstract string? SessionId { get; }

    /// <summary>Opens or continues the session; must be the first call.</summary>
    public abstract bool OnAppStarted();

    public abstract bool OnAppShutdown();

    public abstract bool OnUserAuthenticated(Snid snid);

    /// <summary>Reports the end of the first-time experience; false when refused or failed.</summary>
    public abstract bool OnFtueCompleted();

    protected abstract void Dispose(bool disposing);

    public abstract bool OnAppPaused();

    public abstract bool OnAppResumed();

    public abstract bool OnHeartBeat();
}
