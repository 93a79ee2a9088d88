/*
 * Checks that an analytics manager takes three subscriptions on its package's hooks, drops them
 * once the events have fired, and passes a finished FTUE on to the package's service.
 */
using Tavrel.Core;
using Tavrel.Tests.Support;

namespace Tavrel.Tests.Core;

public class AnalyticsManagerTests
{
    [Fact]
    public void Handlers_RecordWhatAnalyticsSaw_EachOnlyOnce()
    {
        var package = new TestAnalyticsPackage();
        var manager = new AnalyticsManager(package);
        Assert.Equal(3, package.Hooks.Subscribers);

        package.Hooks.RaiseAppStarted();
        package.Hooks.RaiseUserAuthenticated();
        package.Hooks.RaiseStartInteractive();

        Assert.True(manager.AppStarted);
        Assert.True(manager.UserAuthenticated);
        Assert.True(manager.StartInteractive);
        // The load time depends on the real clock, so only its sign is checked.
        Assert.True(manager.LoadTime >= TimeSpan.Zero);
        Assert.Equal(0, package.Hooks.Subscribers);
    }

    [Fact]
    public void TrackFTUECompletion_ReportsToTheAnalyticsService()
    {
        var package = new TestAnalyticsPackage();
        new AnalyticsManager(package).TrackFTUECompletion();
        Assert.Equal(1, package.Service.FtueCompletions);
        // No assertion follows: without a package the call must simply return, and an exception
        // would fail the test.
        new AnalyticsManager(null).TrackFTUECompletion();
    }

    [Fact]
    public void Dispose_Unsubscribes_AndASecondDisposeDoesNothing()
    {
        var package = new TestAnalyticsPackage();
        var manager = new AnalyticsManager(package);
        manager.Dispose();
        Assert.Equal(0, package.Hooks.Subscribers);
        manager.Dispose();
        package.Hooks.RaiseAppStarted();
        // The event was raised after disposal, so a handler left behind would have set this flag.
        Assert.False(manager.AppStarted);
    }
}
