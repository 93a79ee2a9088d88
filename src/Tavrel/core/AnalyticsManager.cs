/*
 * Listens to three analytics hooks from construction on and turns each event into a flag that
 * other code can poll. The start handler also stores the time from which the interactive handler
 * measures LoadTime, so that figure depends on the start event coming first. Dispose detaches
 * whichever handlers are still waiting. Without analytics or its hooks nothing is attached and the
 * flags stay false.
 */
using Wevra.Metrics.Analytics;

namespace Tavrel.Core;

/// <summary>Records when analytics saw the start, the interactive point and the sign-in, and reports the first-time experience's end.</summary>
public class AnalyticsManager : IDisposable
{
    private readonly AnalyticsPackageBase? analytics;
    /// <summary>
    /// Keeps the default DateTime until the start event.
    /// </summary>
    private DateTime startTime;
    private bool disposed;

    public AnalyticsManager(AnalyticsPackageBase? analytics)
    {
        this.analytics = analytics;
        var hooks = analytics?.AnalyticsHooks;
        if (hooks is not null)
        {
            hooks.AppStarted += OnAppStarted;
            hooks.StartInteractive += OnStartInteractive;
            hooks.UserAuthenticated += OnUserAuthenticated;
        }
    }

    public static AnalyticsManager? Instance => Game.Instance.AnalyticsManager;

    public TimeSpan LoadTime { get; private set; }

    public bool AppStarted { get; private set; }

    public bool StartInteractive { get; private set; }

    public bool UserAuthenticated { get; private set; }

    /// <summary>
    /// Does nothing when analytics or its service is absent.
    /// </summary>
    public void TrackFTUECompletion() => analytics?.AnalyticsService?.OnFtueCompleted();

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        // Makes a repeated Dispose harmless.
        if (disposed)
        {
            return;
        }

        disposed = true;
        var hooks = analytics?.AnalyticsHooks;
        if (disposing && hooks is not null)
        {
            // Removing a handler that has already taken itself off has no effect, so there is no
            // need to check which events have fired.
            hooks.AppStarted -= OnAppStarted;
            hooks.StartInteractive -= OnStartInteractive;
            hooks.UserAuthenticated -= OnUserAuthenticated;
        }
    }

    // Each handler acts once: it takes itself off its hook first.
    private void OnAppStarted(object? sender, AppStartedEventArgs e)
    {
        if (analytics?.AnalyticsHooks is { } hooks)
        {
            hooks.AppStarted -= OnAppStarted;
        }

        startTime = DateTime.Now;
        AppStarted = true;
    }

    private void OnStartInteractive(object? sender, StartInteractiveEventArgs e)
    {
        if (analytics?.AnalyticsHooks is { } hooks)
        {
            hooks.StartInteractive -= OnStartInteractive;
        }

        // A start at 10:00:00 and an interactive point at 10:00:04 give 4 seconds. It is set
        // before the flag, so whoever sees StartInteractive true also finds LoadTime filled.
        LoadTime = DateTime.Now - startTime;
        StartInteractive = true;
    }

    private void OnUserAuthenticated(object? sender, UserAuthenticatedEventArgs e)
    {
        if (analytics?.AnalyticsHooks is { } hooks)
        {
            hooks.UserAuthenticated -= OnUserAuthenticated;
        }

        UserAuthenticated = true;
    }
}
