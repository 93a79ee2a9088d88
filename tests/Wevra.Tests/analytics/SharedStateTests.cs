/*
 * Checks the state that the analytics trackers share: the phase label, the device facts cached at
 * construction, the started flag, the common builder fields and the clock. Most tests take a ready
 * instance from AnalyticsScope, which also scripts the device and captures the log. Two tests
 * construct SharedState themselves, to leave out its collaborators or its clock.
 */
using ClientId = Wevra.Core.Platform.ClientId;
using Wevra.Core.Util;
using Assert = Xunit.Assert;
using Wevra.Core.WLogger;
using Wevra.Metrics.Analytics;
using Wevra.Metrics.Analytics.Adapters;
using Wevra.Tests.Core.Logging;

namespace Wevra.Tests.Analytics;

[Collection(ProcessStateCollection.Name)]
public class SharedStateTests
{
    /// <summary>
    /// The user data follows a hyphen only when it is neither null nor empty. A value with no enum
    /// member, such as 42, prints as its number, giving "42-x".
    /// </summary>
    [Theory]
    [InlineData(GamePhase.InCoreLoop, "", "InCoreLoop")]
    [InlineData(GamePhase.InCoreLoop, null, "InCoreLoop")]
    [InlineData(GamePhase.InLoading, "level_3", "InLoading-level_3")]
    [InlineData((GamePhase)42, "x", "42-x")]
    public void GetCurrentGamePhase_IsTheMemberName_WithTheUserData(GamePhase phase, string? userData, string label)
    {
        Assert.Equal(label, SharedState.GetCurrentGamePhase(phase, userData));
    }

    [Fact]
    public void Construction_CachesTheDeviceFacts_AndStartsEmpty()
    {
        using var scope = new AnalyticsScope();
        var shared = scope.Shared;

        Assert.Equal(("Model", ClientId.AndroidPhone, 4096.0, "Carrier"),
            (shared.CachedDeviceModel, shared.CachedClientId, shared.CachedDeviceMemoryMB, shared.CachedCarrierName));
        Assert.Equal((false, false, null, GamePhase.InGame, ""),
            (shared.HasStarted, shared.IsOffline, shared.SessionId, shared.CurrentGamePhase, shared.CurrentUserData));
        // Null is stored as the empty string, so readers of CurrentUserData need no null check.
        shared.CurrentUserData = null!;
        Assert.Equal("", shared.CurrentUserData);
    }

    [Fact]
    public void Construction_WithMissingParts_ReportsEach_AndReadsNoFact()
    {
        using var scope = new AnalyticsScope();
        // Building the scope may have logged already; clearing here makes the count of two below
        // belong to this one construction.
        scope.Log.Clear();
        // The baseline count of reads. It must stay the same, which shows that the constructor
        // gives up before it caches device facts.
        var reads = scope.Device.Reads("DeviceModel");
        var shared = new SharedState(scope.Settings, null, null);

        Assert.Null(shared.Settings);
        // Two arguments are null and two failures appear, so the first failing check does not hide
        // the second.
        Assert.Equal(2, scope.Log.PreconditionFailures.Count());
        Assert.Equal(reads, scope.Device.Reads("DeviceModel"));
    }

    [Fact]
    public void CheckStarted_BeforeTheStart_LogsTheOperation()
    {
        using var scope = new AnalyticsScope();
        Assert.False(scope.Shared.CheckStarted("OnLevelUp"));
        scope.Log.Single(LogLevel.Error, "OnLevelUp() has been called before OnAppStarted().");
        scope.Shared.HasStarted = true;
        Assert.True(scope.Shared.CheckStarted("OnLevelUp"));
    }

    [Fact]
    public void FillBuilder_SetsEveryCommonField_ButTheCategory()
    {
        using var scope = new AnalyticsScope();
        scope.Device.Answer("CurrentMemoryMB", 123.5);
        scope.Shared.SessionId = "s-1";
        // The category is set beforehand to show that FillBuilder leaves the caller's value alone
        // while it fills the rest.
        var builder = new LogPerformanceBuilder { Category = "mine" };

        scope.Shared.FillBuilder(builder, GamePhase.InDialog, "shop");

        Assert.Equal(("mine", "InDialog-shop", "1.4.0", 123.5, "s-1"),
            (builder.Category, builder.GamePhase, builder.AppVersion, builder.MemoryUsageMB, builder.SessionId));
        Assert.Equal(("Model", (ClientId?)ClientId.AndroidPhone, (double?)4096.0, "Carrier"),
            (builder.DeviceModel, builder.ClientId, builder.DeviceMemoryMB, builder.CarrierName));
    }

    [Fact]
    public void UtcNow_WithoutAClock_IsTheSystemsUtcNow()
    {
        using var scope = new AnalyticsScope();
        // This constructor form takes no clock, so UtcNow falls back to system time. The window of
        // a minute either side allows for a slow run.
        var shared = new SharedState(scope.Settings, scope.Track, scope.Preferences);
        var now = shared.UtcNow;
        Assert.Equal(DateTimeKind.Utc, now.Kind);
        Assert.InRange(now, DateTime.UtcNow.AddMinutes(-1), DateTime.UtcNow.AddMinutes(1));
    }
}
