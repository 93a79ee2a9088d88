/*
 * Pins down the settings builder: its defaults, the checks that make Build return null, and
 * copying from existing settings, together with the values a new Demographic starts with. A failed
 * check is logged and does not throw, so tests read the precondition failures from the scope's log
 * beside the result. The checks sit in two places: the constructors report a missing argument and
 * carry on, while Build tests the values and refuses to produce settings.
 */
using Wevra.Core.WLogger;
using Wevra.Metrics.Analytics;
using Wevra.Metrics.Analytics.Adapters;
using Wevra.Tests.Core.Logging;
using Environment = Wevra.Metrics.Analytics.Environment;

namespace Wevra.Tests.Analytics;

[Collection(ProcessStateCollection.Name)]
public class AnalyticsSettingsTests
{
    [Fact]
    public void Build_FromAppIdAndVersion_HasTheDefaults()
    {
        using var scope = new AnalyticsScope();
        var s = new AnalyticsSettings.Builder("app", "1.0").Build()!;

        Assert.Equal(("app", "1.0"), (s.AppId, s.AppVersion));
        Assert.Equal(Environment.Production, s.Environment);
        Assert.True(s.TrackNonCritical);
        Assert.True(s.LogServiceAnalyticsRequired);
        Assert.False(s.IsOffline || s.WasAlreadyInstalled);
        Assert.Null(s.LogServiceFacade);
        Assert.Null(s.UserAcquisitionAdapter);
        Assert.Equal(0, s.ColdStartLoadTime);
        // The two arrays are matched by position, so a new time span has to be added at the same
        // place in both.
        Assert.Equal(
            new[] { TimeSpan.FromMinutes(15), TimeSpan.FromMinutes(1), TimeSpan.FromDays(7), TimeSpan.FromDays(7), TimeSpan.FromDays(7), TimeSpan.FromHours(12) },
            new[] { s.NewSessionAfterInactivityTimeSpan, s.AutoSaveEndSessionAfterTimeSpan, s.BetweenLanguageLogTimeSpan,
                s.BetweenDemographicLogTimeSpan, s.BetweenNotificationLogTimeSpan, s.BetweenVisitLogTimeSpan });
        // Compared without a tolerance, so the default must be this exact float.
        Assert.Equal(66.666664f, s.LowFrameRateInMs);
        Assert.Equal(2.0f, s.FrameRateLimiterMultiplier);
        Assert.Equal((TimeSpan.FromSeconds(60), TimeSpan.FromSeconds(15)),
            (s.SendFpsToBackendForHighFrameRatesTimeSpan, s.SendFpsToBackendForLowFrameRatesTimeSpan));
        Assert.Equal(250, s.MaxFrameTimeStored);
        Assert.Equal((TimeSpan.FromMinutes(5), TimeSpan.FromMinutes(5)), (s.DiscardRecordedEventTimeSpan, s.MissingCodeFlowTimeSpan));
        Assert.Equal((TimeSpan.FromSeconds(60), 2.0f, TimeSpan.FromSeconds(60), 2.0f),
            (s.SendRecordedEventEveryTimeSpan, s.SentRecordedEventLimiterMultiplier, s.SendCodeFlowEveryTimeSpan, s.SentCodeFlowLimiterMultiplier));
        Assert.Equal((TimeSpan.FromMinutes(1), 1.5, 500, 500, TimeSpan.FromSeconds(1)),
            (s.MaxRecordedEventTime, s.RecordedEventTimePowerBase, s.TelemetryCodeFlowLimit, s.TelemetryRecordEventLimit, s.TelemetryHeartBeatPeriod));
    }

    [Fact]
    public void Builder_WithAnAbsentAppId_KeepsNeitherText_AndStillBuilds()
    {
        using var scope = new AnalyticsScope();
        // The two texts are kept or dropped together: the version "1.0" is valid but is lost with
        // the missing id. The failure is logged by the constructor and does not make Build return
        // null.
        var s = new AnalyticsSettings.Builder(null, "1.0").Build()!;
        Assert.Null(s.AppId);
        Assert.Null(s.AppVersion);
        Assert.Contains(scope.Log.PreconditionFailures, m => m.Contains("appId"));
    }

    /// <summary>
    /// Pairs a change that breaks the builder with the text expected in the log. NaN belongs here
    /// because a comparison with it is false, so "LowFrameRateInMs &gt;= 0" fails. The last row
    /// breaks two values to show that Build goes on after the first failure.
    /// </summary>
    public static TheoryData<Action<AnalyticsSettings.Builder>, string[]> FailingBuilders => new()
    {
        { b => b.FrameRateLimiterMultiplier = 0, new[] { "FrameRateLimiterMultiplier > 0" } },
        { b => b.ColdStartLoadTime = -1, new[] { "ColdStartLoadTime >= 0" } },
        { b => b.TelemetryHeartBeatPeriod = TimeSpan.Zero, new[] { "TelemetryHeartBeatPeriod > TimeSpan.Zero" } },
        { b => b.Demographic = null, new[] { "Demographic" } },
        { b => b.LowFrameRateInMs = float.NaN, new[] { "LowFrameRateInMs >= 0" } },
        { b => { b.MaxFrameTimeStored = -1; b.RecordedEventTimePowerBase = -0.5; }, new[] { "MaxFrameTimeStored >= 0", "RecordedEventTimePowerBase >= 0" } },
    };

    [Theory]
    [MemberData(nameof(FailingBuilders))]
    public void Build_WithAFailingCheck_BuildsNothing_AndLogsEveryFailure(Action<AnalyticsSettings.Builder> configure, string[] failures)
    {
        using var scope = new AnalyticsScope();
        // Clears what building the scope may have logged, since the number of failures is compared
        // exactly below.
        scope.Log.Clear();
        var builder = new AnalyticsSettings.Builder("app", "1.0");
        configure(builder);

        Assert.Null(builder.Build());
        var logged = scope.Log.PreconditionFailures.ToArray();
        // Equal lengths rule out extra failures; the loop then finds the expected texts in any
        // order.
        Assert.Equal(failures.Length, logged.Length);
        foreach (var failure in failures) Assert.Contains(logged, m => m.Contains(failure));
    }

    [Fact]
    public void Build_AdmitsAPowerBaseAndACodeFlowMultiplierOfZero()
    {
        using var scope = new AnalyticsScope();
        // Zero passes for these two, unlike FrameRateLimiterMultiplier, which has to be above 0 in
        // the rows above.
        var s = new AnalyticsSettings.Builder("app", "1.0") { RecordedEventTimePowerBase = 0, SentCodeFlowLimiterMultiplier = 0 }.Build();
        Assert.NotNull(s);
    }

    [Fact]
    public void Builder_FromSettings_CopiesEveryValue_AndSharesTheDemographic()
    {
        using var scope = new AnalyticsScope();
        // These values differ from the defaults, so a property the copy forgot would show up:
        // MaxFrameTimeStored, for instance, would come back as 250 instead of 100.
        var source = new AnalyticsSettings.Builder("app", "1.0")
        {
            Environment = Environment.Sandbox,
            TrackNonCritical = false,
            ColdStartLoadTime = 3,
            MaxFrameTimeStored = 100,
            RecordedEventTimePowerBase = 2,
            TelemetryCodeFlowLimit = 7,
            BetweenVisitLogTimeSpan = TimeSpan.FromHours(1),
        }.Build()!;

        var copy = new AnalyticsSettings.Builder(source).Build()!;

        // Reflection walks the public properties, so one added later is compared without a change
        // to this test.
        foreach (var property in typeof(AnalyticsSettings).GetProperties())
        {
            Assert.Equal(property.GetValue(source), property.GetValue(copy));
        }

        Assert.Equal((source.AppId, source.AppVersion), (copy.AppId, copy.AppVersion));
        // The copy holds the same Demographic object, so a change made through one settings object
        // after Build is visible through the other, as the age of 30 shows.
        Assert.Same(source.Demographic, copy.Demographic);
        source.Demographic.Age = 30;
        Assert.Equal(30, copy.Demographic.Age);
    }

    [Fact]
    public void Builder_FromAbsentSettings_LogsAndKeepsTheDefaults()
    {
        using var scope = new AnalyticsScope();
        var builder = new AnalyticsSettings.Builder((AnalyticsSettings?)null);
        Assert.Contains(scope.Log.PreconditionFailures, m => m.Contains("settings"));
        // The constructor does not throw on null; the builder stays usable with its default
        // values.
        Assert.Equal(250, builder.MaxFrameTimeStored);
    }

    [Fact]
    public void NewDemographic_HasTheDeviceLocale_AndNothingElse()
    {
        using var scope = new AnalyticsScope();
        // The answer has to be in place before the constructor runs, because that is where the
        // locale is read from the device.
        scope.Device.Answer("LocaleCode", "fr-CA");
        var d = new Demographic();

        Assert.Equal("fr-CA", d.Locale);
        Assert.Equal(0, d.Age);
        // Age is left out because it is a number, whose unset value is 0 and not null. The other
        // properties are found by reflection, so a new one must start as null or be exempted here.
        foreach (var property in typeof(Demographic).GetProperties().Where(p => p.Name is not ("Locale" or "Age")))
        {
            Assert.Null(property.GetValue(d));
        }
    }
}
