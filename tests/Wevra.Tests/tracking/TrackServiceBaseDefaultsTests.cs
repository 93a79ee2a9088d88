/*
 * Checks what a tracking service gets from default interface methods alone, by calling one form of
 * an operation and reading what reached the paired form. The recording service stores the
 * arguments of the calls that arrive, and OnlyCall fetches them by method name, so the tests
 * compare argument counts and positions. The last test needs no service: it builds the result and
 * error types directly and reads their values back.
 */
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Track;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Tracking;

/// <summary>The defaults the service interface itself gives the paired forms.</summary>
public sealed class TrackServiceBaseDefaultsTests : TrackingTest
{
    private readonly RecordingTrackService _service = new();

    /// <summary>
    /// Overloads share a name here, so a default form that forwarded twice, or not at all, fails in
    /// Assert.Single before any argument is looked at. A test can therefore call each operation
    /// only once.
    /// </summary>
    private object?[] OnlyCall(string name) => Assert.Single(_service.CallsNamed(name)).Args;

    [Fact]
    public async Task FractionalEconomy_TruncatesTowardZero_AndHoldsTheRange()
    {
        // The fractional form must fit int parameters: 2.9 becomes 2 and -1.5 becomes -1, where
        // flooring would give -2. 1e12 is held at int.MaxValue, NaN becomes 0 and null stays null.
        var result = await _service.LogEconomy(2.9, "gold", null, null, null, null, null, -1.5, null, 1e12, double.NaN);

        Assert.True(result.IsSuccessful);
        var args = OnlyCall(nameof(TrackServiceBase.LogEconomy));
        Assert.Equal(2, args[0]);
        Assert.Equal(-1, args[7]);
        Assert.Null(args[8]);
        Assert.Equal(int.MaxValue, args[9]);
        Assert.Equal(0, args[10]);
    }

    [Fact]
    public async Task ShortBuildAndRebuildSendKey_ReachTheLongFormsWithoutPlayerIds()
    {
        var built = await _service.BuildSendKey("ch", toWid: new Wid(3));
        await _service.RebuildSendKey("old", overrideKey5: "k5");

        Assert.Equal("key", built.SendKey);
        var build = OnlyCall(nameof(TrackServiceBase.BuildSendKey));
        Assert.Equal(11, build.Length);
        Assert.Equal(new Wid(3), build[7]);
        // The short form has no player ids to pass, so the slots after toWid at index 7 must
        // arrive as null.
        Assert.All(build[8..], Assert.Null);
        var rebuild = OnlyCall(nameof(TrackServiceBase.RebuildSendKey));
        Assert.Equal(18, rebuild.Length);
        Assert.Equal("k5", rebuild[8]);
        Assert.All(rebuild[15..], Assert.Null);
    }

    [Fact]
    public async Task LongForms_DropTheirPlayerIds_AndReachTheShortForms()
    {
        // Each call passes one argument group too many for the short form. LogVisit goes from nine
        // arguments to eight and LogSocial from thirteen to twelve, while LogInstall goes from six
        // to four because its time is dropped with the player id.
        await _service.LogVisit(true, null, "ch", null, null, null, null, null, new Pid(6));
        await _service.LogInstall("c", null, null, null, Utc(5), new Pid(6));
        await _service.LogPreInstall(null, null, new Pid(6));
        await _service.LogMessageSendKey("sk", "s", null, null, new[] { new Pid(6) });
        await _service.LogSocial("a", null, null, null, null, null, null, null, null, null, null, null, new[] { new Pid(6) });

        Assert.Equal(8, OnlyCall(nameof(TrackServiceBase.LogVisit)).Length);
        Assert.Equal(new object?[] { "c", null, null, null }, OnlyCall(nameof(TrackServiceBase.LogInstall)));
        Assert.Equal(2, OnlyCall(nameof(TrackServiceBase.LogPreInstall)).Length);
        Assert.Equal(4, OnlyCall(nameof(TrackServiceBase.LogMessageSendKey)).Length);
        Assert.Equal(12, OnlyCall(nameof(TrackServiceBase.LogSocial)).Length);
    }

    [Fact]
    public async Task InstallWithTheChannelAlone_IsAValidCall()
    {
        var result = await _service.LogInstall("organic");

        Assert.True(result.IsSuccessful);
        Assert.Equal(new object?[] { "organic", null, null, null }, OnlyCall(nameof(TrackServiceBase.LogInstall)));
        Assert.Equal("\"channel\":\"organic\",\"clientDeviceTs\":1700000000",
            _service.GetTrackCallFactory().CreateInstallTrack("organic")!.SerializeData());
    }

    [Fact]
    public void ResultTypes_CarryTheirValues()
    {
        var error = new ErrorInfo(null, "broken");

        Assert.Equal(new[] { true, false }, new TrackMultiResult(new List<bool> { true, false }).CallResults);
        // A failed result still has an empty CallResults list rather than null, so callers can
        // enumerate it without checking success first.
        var failedMulti = new TrackMultiResult(error, true);
        Assert.False(failedMulti.IsSuccessful);
        Assert.True(failedMulti.IsRetryable);
        Assert.Empty(failedMulti.CallResults);
        Assert.Equal("broken", new SendKeyResult(error).ErrorInfo!.Message);
        var flow = new AnalyticsFlowResult("f", true);
        Assert.True(flow.IsSuccessful && flow.IsSandbox && flow.AnalyticsFlow == "f");
        Assert.False(new AnalyticsFlowResult(error).IsSuccessful);
        Assert.True(new LogBatchError(true).IsRetryable);
        Assert.False(new LogEventsError(false).IsRetryable);
        Assert.Equal(-1, (int)LogBatchCallError.Unknown);
        Assert.Equal(-2, (int)LogBatchCallError.InternalError);
        var unknown = TrackEventError.UnknownTrackEventError;
        Assert.Same(unknown, TrackEventError.UnknownTrackEventError);
        Assert.Equal((-1, "unknown error", false), (unknown.ErrorCode, unknown.ErrorMsg, unknown.EventHasBeenLogged));
        var perEvent = new List<Result<TrackEventError>> { Result<TrackEventError>.Error(unknown) };
        // Success keeps the list it is given instead of copying it, so later changes to that list
        // show in the result.
        Assert.Same(perEvent, LogEventsResult.Success(perEvent).EventResults);
        Assert.Same(unknown, perEvent[0].ErrorValue);
    }
}
