/*
 * Covers the event hooks of the tracking services and how they treat subscribers that throw, use
 * after disposal, and missing collaborators. Most tests subscribe lambdas to one TrackHooks, raise
 * its events directly and then look at what the lambdas recorded or at the log lines in Capture.
 * The provider tests go one layer up: a TrackAppLoadIdProvider raises the hooks itself while a
 * service starts up. The assertions directly after a raise rely on handlers running synchronously.
 */
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Track;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Tracking;

public sealed class TrackHooksTests : TrackingTest
{
    /// <summary>
    /// xUnit creates a new class instance for each test, so subscriptions and the disposal in one
    /// test do not reach another.
    /// </summary>
    private readonly TrackHooks _hooks = new();

    [Fact]
    public void Raise_ReachesSubscribers_WithTheHooksAsSender()
    {
        var seen = new List<string>();
        _hooks.AppLoadIdInitialized += (s, e) => seen.Add($"{ReferenceEquals(s, _hooks)} cold {e.AppLoadId}");
        _hooks.AppLoadIdRefreshed += (_, e) => seen.Add($"warm {e.AppLoadId}");
        _hooks.TrackCallsGenerated += (_, e) => seen.Add($"{e.TrackType} {e.Count}");

        _hooks.RaiseAppLoadIdInitialized(5);
        _hooks.RaiseAppLoadIdRefreshed(7);
        _hooks.RaiseTrackCallsGenerated("count", 3);

        Assert.Equal(new[] { "True cold 5", "warm 7", "count 3" }, seen);
    }

    [Fact]
    public void FailingSubscriber_IsLogged_AndStopsThatRaise()
    {
        var later = 0;
        _hooks.AppLoadIdRefreshed += (_, _) => throw new InvalidOperationException("boom");
        // Handlers run in subscription order, so this one has to come second: it stays at 0 only
        // because the throw before it ends the raise.
        _hooks.AppLoadIdRefreshed += (_, _) => later++;

        _hooks.RaiseAppLoadIdRefreshed(1);

        Assert.Equal(0, later);
        // Filtering on level and logger name shows that TrackHooks itself caught the exception,
        // and that it logged it once.
        var line = Assert.Single(Capture.Lines, l => l.Level == LogLevel.Error && l.Name == typeof(TrackHooks).FullName);
        Assert.Equal("AppLoadIdRefreshed() failed", line.Message);
        Assert.IsType<InvalidOperationException>(line.Exception);
    }

    [Fact]
    public void AfterDisposal_NothingIsRaised_AndTheCheckIsLogged()
    {
        var calls = 0;
        _hooks.AppLoadIdInitialized += (_, _) => calls++;
        _hooks.TrackCallsGenerated += (_, _) => calls++;
        _hooks.Dispose();

        _hooks.RaiseAppLoadIdInitialized(1);
        // No handler is attached to this event, yet its disposal check is expected in the log as
        // well.
        _hooks.RaiseAppLoadIdRefreshed(1);
        _hooks.RaiseTrackCallsGenerated("count", 1);

        Assert.Equal(0, calls);
        Assert.True(CheckFailed("TrackHooks was already disposed when calling RaiseAppLoadIdInitialized()"));
        Assert.True(CheckFailed("TrackHooks was already disposed when calling RaiseAppLoadIdRefreshed()"));
        Assert.True(CheckFailed("TrackHooks was already disposed when calling RaiseTrackCallsGenerated()"));
    }

    [Fact]
    public void FailingHookSubscriber_NeverReachesTheProvider()
    {
        _hooks.AppLoadIdInitialized += (_, _) => throw new InvalidOperationException("boom");
        var provider = new TrackAppLoadIdProvider(new InMemoryPreferences(), new SessionClient(), _hooks, "1", false);
        var service = new RecordingTrackService { Provider = provider };

        var id = service.InitializeAppLoadId();

        Assert.NotNull(id);
        Assert.Contains(Capture.Lines, l => l.Message == "AppLoadIdInitialized() failed");
        // A non-null id does not tell where the exception stopped, so the absence of the
        // provider's own failure line is checked too.
        Assert.DoesNotContain(Capture.Lines, l => l.Message == "InternalInitializeAppLoadId() failed");
    }

    [Fact]
    public void Provider_WithoutItsCollaborators_LogsEachMissingOne()
    {
        // Construction must neither throw nor stop at the first missing argument, or the later
        // checks would not be logged.
        _ = new TrackAppLoadIdProvider(null!, null!, null!, null, false);

        Assert.True(CheckFailed("prefs"));
        Assert.True(CheckFailed("serviceClient"));
        Assert.True(CheckFailed("trackHooks"));
    }
}
