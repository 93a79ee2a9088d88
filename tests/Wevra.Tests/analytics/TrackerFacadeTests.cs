/*
 * Exercises the static Tracker facade and the InitializationOptions it starts from. Initialize
 * builds the one process-wide tracker over the given strategies and starts its session; the
 * forwarders then pass calls on to it, or log an error and answer false when there is none. A
 * RecordingStrategy shows what arrived at the far end. Because the tracker outlives a test,
 * Dispose has to tear it down before the next test can initialize again.
 */
using Platform.Android;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Metrics.UserAcquisition;
using Wevra.Tests.Core.Platform;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Analytics;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters here because Tracker and
/// AndroidRuntime hold static state.
/// </summary>
[Collection(Wevra.Tests.Core.Logging.ProcessStateCollection.Name)]
public sealed class TrackerFacadeTests : IDisposable
{
    private readonly CapturedLog _log = new();
    private readonly RecordingStrategy _strategy = new();
    private readonly InitializationOptions _options = new("20000000001", "app", TrackerEnvironment.Sandbox, "1.0", new InMemoryPreferences());

    public void Dispose()
    {
        // Returns false and logs an error when the test left no tracker, so it can run after each
        // test. The log capture is disposed last and still receives that line.
        Tracker.TearDown();
        AndroidRuntime.Reset();
        _log.Dispose();
    }

    [Fact]
    public void Initialize_StartsTheSession_AndRefusesASecondTime_UntilTornDown()
    {
        Assert.True(Tracker.Initialize(_options, new TrackerStrategyBase[] { _strategy }));
        // The refused call leaves the first tracker in place: the strategy below has one start,
        // not two.
        Assert.False(Tracker.Initialize(_options));
        Assert.True(Tracker.IsInitialized);
        // The options set no log level, so Info is the default carried into the session settings.
        Assert.Equal(TrackerLogLevel.Info, Assert.Single(_strategy.Starts)!.LogLevel);
        // Starting the session is enough to send AppOpen; the test tracks nothing itself.
        Assert.Equal(new[] { "AppOpen" }, _strategy.Names);

        Assert.True(Tracker.TearDown());
        Assert.False(Tracker.IsInitialized);
        Assert.Equal(1, _strategy.Disposals);
        Assert.True(Tracker.Initialize(_options));
    }

    [Fact]
    public void WithoutATracker_ForwardersAnswerFalseWithTheirError()
    {
        Assert.False(Tracker.OnApplicationPaused());
        Assert.False(Tracker.OnFTUECompleted());
        Assert.False(Tracker.TearDown());

        Assert.Contains("Tracker not initialized. Please call Tracker.Initialize method before OnApplicationPaused.", _log.Messages(LogLevel.Error));
        Assert.Contains("Tracker not initialized. Please call Tracker.Initialize method before calling TearDown.", _log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// The text is resolved as a network id first, and the registrar sent is that id's name for the
    /// backend. This is why "GooglePlay" arrives as "GooglePlus", the same value that
    /// Snid.GooglePlay gives.
    /// </summary>
    [Theory]
    [InlineData("Facebook", "Facebook")]
    [InlineData("Wevra", "Wevra")]
    [InlineData("GooglePlay", "GooglePlus")]
    public void OnRegistrationByText_GoesTheNetworkIdWay_ForNamesOfBothEnumerations(string text, string registrar)
    {
        Tracker.Initialize(_options, new TrackerStrategyBase[] { _strategy });

        Assert.True(Tracker.OnRegistration(text));

        var registration = _strategy.Events.Last();
        Assert.Equal("Registration", registration.Name);
        Assert.Equal(registrar, Assert.Single(registration.Parameters!).Value);
    }

    /// <summary>
    /// Matching is by exact member name: "facebook" fails on case, and "21" fails although enum
    /// parsing in .NET would accept a number. Both conversions are tried, and each logs its own
    /// error before the final message.
    /// </summary>
    [Theory]
    [InlineData("facebook")]
    [InlineData("21")]
    [InlineData("")]
    public void OnRegistrationByText_ThatNamesNoMember_LogsBothConversions_AndTracksNothing(string text)
    {
        Tracker.Initialize(_options, new TrackerStrategyBase[] { _strategy });

        Assert.False(Tracker.OnRegistration(text));

        var errors = _log.Messages(LogLevel.Error).ToList();
        Assert.Contains(errors, e => e.StartsWith("Conversion to Snid failed", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("Conversion to RegistrationMethod failed", StringComparison.Ordinal));
        Assert.Contains(text + " is not a valid social network ID. Registration will not be tracked.", errors);
        // The strategy still holds the AppOpen event from Initialize, so the check is for the
        // absence of a registration and not for an empty list.
        Assert.DoesNotContain("Registration", _strategy.Names);
    }

    /// <summary>
    /// Going by method skips the network id, so Google is sent as "GooglePlay" here, whereas the
    /// text "GooglePlay" is sent as "GooglePlus".
    /// </summary>
    [Fact]
    public void OnRegistrationByMethod_SendsTheCustomEventWithTheMethodName()
    {
        Tracker.Initialize(_options, new TrackerStrategyBase[] { _strategy });

        Assert.True(Tracker.OnRegistration(RegistrationMethod.Google));

        Assert.Equal("GooglePlay", Assert.Single(_strategy.Events.Last().Parameters!).Value);
    }

    [Fact]
    public void Options_FromTheThreeArgumentForm_ReadTheAndroidIdFromSecureSettings()
    {
        // The runtime must be installed before the options are constructed, because the
        // constructor itself reads the Android id.
        var runtime = AndroidRuntime.Install(new AndroidDeviceProfile { AndroidId = "5a1b2c3d4e5f6071" });

        var options = new InitializationOptions("20000000001", "app", TrackerEnvironment.Production);

        Assert.Equal("5a1b2c3d4e5f6071", options.AndroidID);
        Assert.Contains(runtime.Calls, c => c.ClassName == AndroidRuntime.SecureSettingsClassName && c.Member == "getString");
        // A count of zero shows that the handles opened for the read were released again.
        Assert.Equal(0, runtime.LiveHandles);
    }

    [Fact]
    public void Options_DeepClone_KeepsEverythingButTheAndroidId()
    {
        // Error differs from the default Info, so a clone that forgot to copy the level would be
        // noticed.
        _options.LogLevel = TrackerLogLevel.Error;
        var clone = _options.DeepClone();

        Assert.Equal((_options.WID, _options.GameID, _options.GameBundleVersion, _options.Preferences, TrackerLogLevel.Error),
            (clone.WID, clone.GameID, clone.GameBundleVersion, clone.Preferences, clone.LogLevel));
        Assert.Null(clone.AndroidID);
    }

    /// <summary>
    /// Without preferences the clone has nothing to carry over for them, yet the other values must
    /// still arrive and Preferences must stay null.
    /// </summary>
    [Fact]
    public void Options_DeepClone_WithoutPreferences_StillKeepsTheValues()
    {
        var options = new InitializationOptions("20000000001", "app", TrackerEnvironment.Production, "2.1");

        var clone = options.DeepClone();

        Assert.Equal(("20000000001", "app", TrackerEnvironment.Production, "2.1"),
            (clone.WID, clone.GameID, clone.Environment, clone.GameBundleVersion));
        Assert.Null(clone.Preferences);
    }
}
