/*
 * Checks the load times reported when the app becomes interactive. OnStartInteractive closes a
 * span that began at app start, at a resume or at OnStopInteractive, and the family of the sent
 * taxonomy tells which of these it was. A second start is refused until a resume or a stop opens a
 * new span. The scope's clock moves only through Advance, so the expected seconds are exact.
 */
using Wevra.Core.WLogger;
using Wevra.Metrics.Analytics;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Track;

namespace Wevra.Tests.Analytics;

[Collection(ProcessStateCollection.Name)]
public class AnalyticsInteractiveTests
{
    /// <summary>
    /// Halves go to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4. The configured cold start
    /// time is added to the measured one, so 2 + 3.4 = 5.4 is sent as 5.
    /// </summary>
    [Theory]
    [InlineData(0, 2.5, 2)]
    [InlineData(0, 3.5, 4)]
    [InlineData(0, 5.4, 5)]
    [InlineData(2, 3.4, 5)]
    public void ColdBoot_ReportsTheLoadTimeRoundedHalfToEven(int coldStart, double seconds, long reported)
    {
        using var scope = new AnalyticsScope(b => b.ColdStartLoadTime = coldStart);
        scope.Service.OnAppStarted();
        scope.Advance(TimeSpan.FromSeconds(seconds));

        Assert.True(scope.Service.OnStartInteractive("menu"));

        var load = Assert.Single(LoadTimes(scope));
        Assert.Equal((new Taxonomy("load_time", "load_screen", "total_time", "cold_boot", "1.4.0"), reported, "menu"),
            (load.Taxonomy, load.Value, load.Attribute));
        Assert.Equal("menu", scope.Shared.CurrentUserData);
        Assert.Equal(scope.Now, scope.Service.mActiveSessionUtc);
    }

    [Fact]
    public void BackgroundStay_IsLeftOutOfTheLoadTime()
    {
        using var scope = new AnalyticsScope();
        scope.Service.OnAppStarted();
        scope.Advance(TimeSpan.FromSeconds(2));
        scope.Service.OnAppPaused();
        scope.Advance(TimeSpan.FromSeconds(30));
        scope.Service.OnAppResumed();
        scope.Advance(TimeSpan.FromSeconds(1));

        scope.Service.OnStartInteractive();

        // 2 seconds before the pause plus 1 after the resume; the 30 in the background do not
        // count.
        Assert.Equal(3, Assert.Single(LoadTimes(scope)).Value);
    }

    [Fact]
    public void SecondStart_IsRefused_UntilAResume_WhichReportsAfterResume()
    {
        using var scope = new AnalyticsScope();
        scope.Service.OnAppStarted();
        scope.Service.OnStartInteractive();
        // Kept to show below that only the first interactive start sets this time; a start after a
        // resume leaves it alone.
        var active = scope.Service.mActiveSessionUtc;

        Assert.False(scope.Service.OnStartInteractive());
        Assert.Contains("OnStartInteractive() has been called but the application is already interactive. Last state is StartedInteractive.",
            scope.Log.Messages(LogLevel.Info));

        scope.Service.OnAppPaused();
        scope.Advance(TimeSpan.FromSeconds(10));
        scope.Service.OnAppResumed();
        scope.Advance(TimeSpan.FromSeconds(3));
        Assert.True(scope.Service.OnStartInteractive());

        var loads = LoadTimes(scope);
        // The new span begins at the resume, so neither the time before the pause nor the 10
        // seconds in the background are part of the 3.
        Assert.Equal(("after_resume", 3L), (loads[^1].Taxonomy!.Family, loads[^1].Value));
        Assert.Equal(active, scope.Service.mActiveSessionUtc);
    }

    [Fact]
    public void StopThenStart_ReportsAPhaseTransition()
    {
        using var scope = new AnalyticsScope();
        scope.Service.OnAppStarted();
        Assert.False(scope.Service.OnStopInteractive());
        Assert.Contains(scope.Log.PreconditionFailures, m => m.Contains("OnStopInteractive() has been called, but OnStartInteractive() was not called."));
        scope.Service.OnStartInteractive();
        var stopped = 0;
        // Subscribed after the refused stop above, so the count of 1 below covers the successful
        // stop alone.
        scope.Hooks.StopInteractive += (_, _) => stopped++;

        Assert.True(scope.Service.OnStopInteractive());
        scope.Advance(TimeSpan.FromSeconds(4));
        Assert.True(scope.Service.OnStartInteractive());

        Assert.Equal(("phase_transition", 4L), (LoadTimes(scope)[^1].Taxonomy!.Family, LoadTimes(scope)[^1].Value));
        Assert.Equal(1, stopped);
    }

    [Fact]
    public void Facade_GetsTheUnroundedLoadTime()
    {
        var facade = new RecordingFacade();
        using var scope = new AnalyticsScope(b => b.LogServiceFacade = facade);
        scope.Service.OnAppStarted();
        scope.Advance(TimeSpan.FromSeconds(2.5));

        scope.Service.OnStartInteractive();

        Assert.Empty(LoadTimes(scope));
        // The facade receives 2.5 as it is, whereas the count in the first test would carry 2.
        Assert.Equal([("cold_boot", 2.5)], facade.LoadTimes);
    }

    [Fact]
    public void BeforeStart_IsRefused()
    {
        using var scope = new AnalyticsScope();

        Assert.False(scope.Service.OnStartInteractive());
        Assert.Contains("OnStartInteractive() has been called before OnAppStarted().", scope.Log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Frame time metrics share the "performance" counter, so the kingdom is needed to single out
    /// load times.
    /// </summary>
    private static IReadOnlyList<AnalyticsScope.Count> LoadTimes(AnalyticsScope scope) =>
        scope.Counts("performance").Where(c => c.Taxonomy!.Kingdom == "load_time").ToArray();
}
